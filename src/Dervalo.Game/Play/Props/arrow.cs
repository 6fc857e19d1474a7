using Dervalo.Engine;

namespace Dervalo.Game.Play.Props;

// The scenes know this component by its lower-case name.
#pragma warning disable CS8981

/// <summary>A tall marker arrow that bobs between heights 10 and 11, seen from across the maze.</summary>
public sealed class arrow : Component
{
    public const float BaseHeight = 10f;

    protected override void Update()
    {
        var p = Transform.Position;
        Transform.Position = p with { Y = BaseHeight + LevelBob.Height(Prefs, Clock.Time) };
    }
}
