namespace Dervalo.Services.Tests;

/// <summary>
/// The game keeps process-wide state in static fields, as a real run does; the tests that play it
/// take turns, after the others have run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlaysTheGame
{
    public const string Name = "plays the game";
}
