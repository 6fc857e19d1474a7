using System.Collections.Concurrent;
using System.Threading.Channels;
using Dervalo.Server.Storage;

namespace Dervalo.Server.Messages;

/// <summary>
/// The open message streams. A message is handed to them once it is committed; a stream that falls more than a
/// few hundred messages behind is closed, and its client comes back with Last-Event-ID for what it missed.
/// </summary>
internal sealed class MessageHub
{
    public sealed class Subscriber(string installId)
    {
        public string InstallId { get; } = installId;
        public Channel<MessageRow> Inbox { get; } = Channel.CreateBounded<MessageRow>(new BoundedChannelOptions(256) { SingleReader = true });
        public volatile bool Overflowed;
    }

    private readonly ConcurrentDictionary<Subscriber, byte> _subscribers = new();
    private readonly ConcurrentDictionary<string, int> _perInstall = new(StringComparer.Ordinal);

    public int Count => _subscribers.Count;

    /// <summary>A new stream for the install, or null when it already holds <paramref name="maxPerInstall"/>.</summary>
    public Subscriber? Subscribe(string installId, int maxPerInstall)
    {
        while (true)
        {
            int n = _perInstall.GetOrAdd(installId, 0);
            if (n >= maxPerInstall) return null;
            if (_perInstall.TryUpdate(installId, n + 1, n)) break;
        }
        var s = new Subscriber(installId);
        _subscribers[s] = 0;
        return s;
    }

    public void Unsubscribe(Subscriber s)
    {
        if (!_subscribers.TryRemove(s, out _)) return;
        while (true)
        {
            int n = _perInstall.GetValueOrDefault(s.InstallId);
            if (n <= 1)
            {
                if (_perInstall.TryRemove(new KeyValuePair<string, int>(s.InstallId, n))) return;
            }
            else if (_perInstall.TryUpdate(s.InstallId, n - 1, n)) return;
            if (!_perInstall.ContainsKey(s.InstallId)) return;
        }
    }

    /// <summary>Hands a committed message to every stream it is for; returns how many took it.</summary>
    public int Publish(MessageRow message)
    {
        int delivered = 0;
        foreach (var s in _subscribers.Keys)
        {
            if (message.TargetInstall is { } target && target != s.InstallId) continue;
            if (s.Inbox.Writer.TryWrite(message)) delivered++;
            else
            {
                s.Overflowed = true;
                s.Inbox.Writer.TryComplete();
            }
        }
        return delivered;
    }
}
