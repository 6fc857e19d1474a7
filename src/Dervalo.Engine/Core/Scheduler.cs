namespace Dervalo.Engine;

/// <summary>A delayed or repeating call; cancel it through this handle.</summary>
public sealed class ScheduledCall
{
    internal ScheduledCall(Component? owner, Action action, double due, float interval, bool unscaled)
    {
        Owner = owner; Action = action; Due = due; Interval = interval; Unscaled = unscaled;
    }

    public Component? Owner { get; }
    internal Action Action { get; }
    internal double Due;
    internal float Interval { get; }
    internal bool Unscaled { get; }
    public bool IsActive { get; internal set; } = true;
    public void Cancel() => IsActive = false;
}

/// <summary>
/// Delayed and repeating calls on game time (or unscaled time). Calls run after the frame update, in
/// the order they fell due; a call whose owner is destroyed never runs.
/// </summary>
public sealed class Scheduler
{
    private readonly Clock _clock;
    private readonly List<ScheduledCall> _calls = new();
    private readonly Action<Exception, ScheduledCall> _fault;

    internal Scheduler(Clock clock, Action<Exception, ScheduledCall> fault) { _clock = clock; _fault = fault; }

    public int Pending => _calls.Count;

    public ScheduledCall Schedule(Component? owner, Action action, float delay, float interval, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        double now = unscaled ? _clock.UnscaledTimeAsDouble : _clock.TimeAsDouble;
        var call = new ScheduledCall(owner, action, now + Math.Max(0f, delay), interval, unscaled);
        _calls.Add(call);
        return call;
    }

    public void CancelAll(Component owner)
    {
        foreach (var c in _calls) if (c.Owner == owner) c.IsActive = false;
    }

    internal void Run()
    {
        int count = _calls.Count;
        bool finished = false;
        for (int i = 0; i < count; i++)
        {
            var call = _calls[i];
            if (call.IsActive && call.Owner is { IsDestroyed: true }) call.IsActive = false;
            if (!call.IsActive) { finished = true; continue; }
            double now = call.Unscaled ? _clock.UnscaledTimeAsDouble : _clock.TimeAsDouble;
            if (call.Due > now) continue;
            if (call.Interval > 0)
            {
                call.Due += call.Interval;
                // After a long stall, catch up to the present instead of firing a burst.
                if (call.Due <= now) call.Due = now + call.Interval;
            }
            else
            {
                call.IsActive = false;
                finished = true;
            }
            try { call.Action(); }
            catch (Exception e) { _fault(e, call); }
        }
        if (finished) _calls.RemoveAll(static c => !c.IsActive);
    }
}
