using System.Collections.Concurrent;
using Dervalo.Engine;
using Dervalo.Engine.Services;

namespace Dervalo.Services.Push;

/// <summary>
/// The desktop's push messaging service: the install's registration token (made once and kept in
/// the data folder, see <see cref="PushToken"/>) and the messages its sources deliver (the inbox
/// folder, <see cref="PushInbox"/>; later the backend's message stream, as another
/// <see cref="IPushSource"/>). Both events reach the game on its main thread through the world's
/// dispatcher, each handler in a post of its own, at most <see cref="MaxMessagesPerFrame"/> messages
/// a frame. The token is made, and the sources start, only once the game first listens.
/// </summary>
public sealed class PushService : IPush, IWorldService, IPushSink, IDisposable
{
    public const int MaxMessagesPerFrame = 16;
    /// <summary>Messages taken from their sources but not yet given to the game; a source waits while this many do.</summary>
    public const int MaxWaiting = 256;

    private readonly string _dataFolder;
    private readonly ILog _log;
    private readonly IPushSource[] _sources;
    private readonly ConcurrentQueue<PushMessage> _incoming = new();
    private readonly List<EventHandler<TokenReceivedEventArgs>> _tokenHandlers = new();
    private readonly List<EventHandler<MessageReceivedEventArgs>> _messageHandlers = new();
    private readonly object _gate = new();
    private World? _world;
    private string? _token;
    private bool _tokenAsked, _sourcesStarted, _disposed;
    private int _drainPosted, _listening;

    public PushService(string dataFolder, ILog log, IEnumerable<IPushSource> sources)
    {
        _dataFolder = dataFolder;
        _log = log;
        _sources = sources.ToArray();
    }

    /// <summary>The desktop's own: the inbox folder alone.</summary>
    public static PushService WithInbox(string dataFolder, ILog log) => new(dataFolder, log, [new PushInbox(dataFolder, log)]);

    public bool IsAvailable => true;

    public void Attach(World world) => _world = world;

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            if (value is null) return;
            string? known;
            bool ask;
            lock (_gate)
            {
                _tokenHandlers.Add(value);
                known = _token;
                ask = !_tokenAsked;
                _tokenAsked = true;
            }
            if (known is not null) Post(() => value(this, new TokenReceivedEventArgs(known)), "push token received");
            else if (ask) Task.Run(() => TokenMade(PushToken.LoadOrMake(_dataFolder, _log)));
        }
        remove { lock (_gate) _tokenHandlers.Remove(value!); }
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add
        {
            if (value is null) return;
            bool start;
            lock (_gate)
            {
                _messageHandlers.Add(value);
                _listening = _messageHandlers.Count;
                start = !_sourcesStarted;
                _sourcesStarted = true;
            }
            if (start)
                foreach (var source in _sources)
                {
                    try { source.Start(this); }
                    catch (Exception e) when (e is not OutOfMemoryException) { _log.Error($"push: the {source.Name} could not start ({e.Message})"); }
                }
            // Messages that arrived while nobody listened go to the new listener.
            PostDrain();
        }
        remove
        {
            lock (_gate)
            {
                _messageHandlers.Remove(value!);
                _listening = _messageHandlers.Count;
            }
        }
    }

    bool IPushSink.Accepting => Volatile.Read(ref _listening) > 0 && _incoming.Count < MaxWaiting && !_disposed;

    void IPushSink.Deliver(PushMessage message)
    {
        _incoming.Enqueue(message);
        PostDrain();
    }

    void IPushSink.TokenIssued(string token)
    {
        if (!PushToken.IsToken(token))
        {
            _log.Error("push: a source issued a registration token that is not one (empty, too long or not printable); the kept one stays");
            return;
        }
        lock (_gate) if (_token == token) return;
        PushToken.Keep(_dataFolder, token, _log);
        TokenMade(token);
    }

    private void TokenMade(string token)
    {
        EventHandler<TokenReceivedEventArgs>[] handlers;
        // Whoever subscribes from here on is told the token by its own subscription.
        lock (_gate)
        {
            _token = token;
            handlers = _tokenHandlers.ToArray();
        }
        var args = new TokenReceivedEventArgs(token);
        foreach (var h in handlers) Post(() => h(this, args), "push token received");
    }

    private void PostDrain()
    {
        if (Interlocked.Exchange(ref _drainPosted, 1) == 0) Post(Drain, "push messages");
    }

    // Main thread: hands a frame's share of the waiting messages to each listener.
    private void Drain()
    {
        Volatile.Write(ref _drainPosted, 0);
        EventHandler<MessageReceivedEventArgs>[] handlers;
        lock (_gate) handlers = _messageHandlers.ToArray();
        if (handlers.Length == 0) return;  // kept until someone listens
        for (int n = 0; n < MaxMessagesPerFrame && _incoming.TryDequeue(out var message); n++)
        {
            var args = new MessageReceivedEventArgs(message);
            foreach (var h in handlers) Post(() => h(this, args), "push message received");
        }
        if (!_incoming.IsEmpty) PostDrain();
    }

    private void Post(Action action, string what)
    {
        if (_world is { } world) world.Dispatcher.Post(action, what);
        else _log.Error($"push: {what} with no game to tell");
    }

    public void Dispose()
    {
        _disposed = true;
        foreach (var source in _sources) source.Dispose();
    }
}
