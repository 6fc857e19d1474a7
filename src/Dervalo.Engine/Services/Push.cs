namespace Dervalo.Engine.Services;

/// <summary>A push message: who sent it, and its data, a map of text keys to text values (empty when it has none).</summary>
public sealed class PushMessage(string from, IReadOnlyDictionary<string, string>? data = null)
{
    private static readonly IReadOnlyDictionary<string, string> NoData = new Dictionary<string, string>();

    public string From { get; } = from;
    public IReadOnlyDictionary<string, string> Data { get; } = data ?? NoData;
}

/// <summary>A registration token was made or changed: the address push messages for this install are sent to.</summary>
public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

public sealed class MessageReceivedEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}

/// <summary>
/// The push messaging service, as the messaging SDK offers it: two events, raised on the main thread
/// (through the world's dispatcher) whatever thread the service learnt of them on. Subscribing to
/// <see cref="TokenReceived"/> registers the install; a subscriber that comes after the token was
/// made is told it too. Messages arriving while nobody listens to <see cref="MessageReceived"/> are
/// kept for the next subscriber.
/// </summary>
public interface IPush
{
    bool IsAvailable { get; }
    event EventHandler<TokenReceivedEventArgs>? TokenReceived;
    event EventHandler<MessageReceivedEventArgs>? MessageReceived;
}
