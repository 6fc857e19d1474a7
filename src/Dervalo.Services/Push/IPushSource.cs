using Dervalo.Engine.Services;

namespace Dervalo.Services.Push;

/// <summary>
/// Somewhere push messages come from: the inbox folder in the data folder, and (once the game talks
/// to its backend) the backend's message stream. A source runs on threads of its own and hands what
/// it gets to the sink; the push service brings it to the game's main thread.
/// </summary>
public interface IPushSource : IDisposable
{
    /// <summary>What the log calls it ("inbox").</summary>
    string Name { get; }

    /// <summary>Begins delivering into <paramref name="sink"/>; called once, when the game first listens for messages.</summary>
    void Start(IPushSink sink);
}

/// <summary>Where a source delivers. Every member may be called from any thread.</summary>
public interface IPushSink
{
    /// <summary>
    /// Whether a message handed over now will reach a listener soon: false while nobody listens or too
    /// many wait already. A source that can leave a message where it is (a file in the inbox) waits.
    /// </summary>
    bool Accepting { get; }

    void Deliver(PushMessage message);

    /// <summary>
    /// The install's token as a source that issues tokens gives it (the backend's stream opens with
    /// one); it replaces the token made here, is kept in the data folder, and is told to the game
    /// when it differs.
    /// </summary>
    void TokenIssued(string token);
}
