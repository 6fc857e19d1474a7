namespace Dervalo.Engine.Services;

/// <summary>
/// Whether the game can reach the internet, as the services see it: the operating system's network
/// state, corrected by how the game's own last request to an outside host went (an interface that is
/// up says nothing about a route out), and overridden outright by <see cref="Override"/> (a QA
/// script's <c>network on|off</c>). Safe to use from any thread.
/// </summary>
public sealed class NetworkReachability
{
    /// <summary>How long the outcome of a request counts for, unless the system's state changes first.</summary>
    public static readonly TimeSpan RequestOutcomeLifetime = TimeSpan.FromSeconds(60);

    private readonly Func<bool> _systemSaysOnline;
    private readonly TimeProvider _clock;
    private readonly object _gate = new();
    private bool? _override;
    private bool? _lastRequestReached;
    private DateTimeOffset _lastRequestAt;
    private bool? _lastSystemState;

    /// <param name="systemSaysOnline">The operating system's answer: some network interface is up.</param>
    public NetworkReachability(Func<bool> systemSaysOnline, TimeProvider? clock = null)
    {
        _systemSaysOnline = systemSaysOnline;
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>A network that is never there: runs without a desktop.</summary>
    public static NetworkReachability None() => new(() => false);

    /// <summary>Set: the services see exactly this (true online, false offline) whatever the system says. Null: they see the real state.</summary>
    public bool? Override
    {
        get { lock (_gate) return _override; }
        set { lock (_gate) _override = value; }
    }

    public bool IsReachable
    {
        get
        {
            bool? forced;
            lock (_gate) forced = _override;
            if (forced is { } f) return f;
            bool system = _systemSaysOnline();
            lock (_gate)
            {
                // A change of the system's state (a cable, a Wi-Fi network) makes an older request's outcome stale.
                if (_lastSystemState is { } before && before != system) _lastRequestReached = null;
                _lastSystemState = system;
                if (!system) return false;
                if (_lastRequestReached is { } reached && _clock.GetUtcNow() - _lastRequestAt < RequestOutcomeLifetime) return reached;
                return true;
            }
        }
    }

    /// <summary>
    /// How a request to an outside host went: <paramref name="reachedHost"/> is true when anything
    /// answered (an error status or a refused connection included), false when no route led there
    /// (no name resolution, no route, no answer in time).
    /// </summary>
    public void ReportRequest(bool reachedHost)
    {
        lock (_gate)
        {
            _lastRequestReached = reachedHost;
            _lastRequestAt = _clock.GetUtcNow();
        }
    }
}
