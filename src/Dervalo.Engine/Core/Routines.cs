using System.Collections;

namespace Dervalo.Engine;

/// <summary>What a staged routine yields to wait. A plain <c>yield return null</c> waits one frame.</summary>
public abstract class WaitInstruction { }

public sealed class WaitSeconds(float seconds) : WaitInstruction { public float Seconds { get; } = seconds; }
public sealed class WaitRealSeconds(float seconds) : WaitInstruction { public float Seconds { get; } = seconds; }
public sealed class WaitFrames(int frames) : WaitInstruction { public int Frames { get; } = frames; }
public sealed class WaitEndOfFrame : WaitInstruction { internal WaitEndOfFrame() { } }
public sealed class WaitUntil(Func<bool> condition) : WaitInstruction { public Func<bool> Condition { get; } = condition; }

public static class Wait
{
    public static readonly WaitEndOfFrame EndOfFrame = new();
    /// <summary>Game seconds: stops while the time scale is 0.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);
    public static WaitFrames Frames(int frames) => new(frames);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

/// <summary>A running staged routine. It ends when its steps end, when stopped, or with its owner.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator steps, object? origin) { Owner = owner; Steps = steps; Origin = origin; }

    public Component Owner { get; }
    /// <summary>What started it (see <see cref="Routines.OriginOfNew"/>); a nested routine has its parent's.</summary>
    public object? Origin { get; }
    internal IEnumerator Steps { get; }
    public bool IsRunning { get; internal set; } = true;

    /// <summary>
    /// Negative infinity means no time wait, since any clock value is past it.
    /// </summary>
    internal double ResumeAt = double.NegativeInfinity;
    internal double ResumeAtReal = double.NegativeInfinity;
    internal int ResumeFrame;
    internal bool AtEndOfFrame;
    internal Func<bool>? Until;
    internal Routine? Awaiting;

    /// <summary>
    /// Only sets the flag, so a routine may stop itself or another while the list is being walked.
    /// </summary>
    public void Stop() => IsRunning = false;
}

/// <summary>Steps the staged routines of a world after each frame update and at the end of the frame.</summary>
public sealed class Routines
{
    private readonly Clock _clock;
    private readonly List<Routine> _running = new();
    private readonly Action<Exception, Routine> _fault;

    internal Routines(Clock clock, Action<Exception, Routine> fault) { _clock = clock; _fault = fault; }

    public int Count => _running.Count;

    /// <summary>
    /// While set, the routines started are marked with it, and so are the routines they start: a
    /// tool that drives the game (a QA script's step) learns from <see cref="World.LastFaultOrigin"/>
    /// that a fault frames later came from something it started.
    /// </summary>
    public object? OriginOfNew { get; set; }

    internal Routine Start(Component owner, IEnumerator steps) => Start(owner, steps, OriginOfNew);

    private Routine Start(Component owner, IEnumerator steps, object? origin)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"a routine cannot start on the inactive or destroyed '{owner.GameObject.Name}'");
        var r = new Routine(owner, steps, origin);
        _running.Add(r);
        Advance(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _running) if (r.Owner == owner) r.IsRunning = false;
    }

    internal void StopAllOnObject(GameObject go)
    {
        foreach (var r in _running) if (r.Owner.GameObject == go) r.IsRunning = false;
    }

    /// <summary>Resumes every routine whose wait is over (all but end-of-frame waits).</summary>
    internal void RunFrame() => Pass(endOfFrame: false);

    internal void RunEndOfFrame() => Pass(endOfFrame: true);

    private void Pass(bool endOfFrame)
    {
        // Routines started by a step during this pass lie beyond the count; they have already run
        // their first step and wait for a later pass.
        int count = _running.Count;
        bool ended = false;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning) { ended = true; continue; }
            // Each pass handles only its own kind of wait, so an end-of-frame wait is passed over
            // by the frame pass and the other way round.
            if (r.AtEndOfFrame != endOfFrame) continue;
            if (!Ready(r)) { ended |= !r.IsRunning; continue; }
            Advance(r);
            if (!r.IsRunning) ended = true;
        }
        if (ended) _running.RemoveAll(static r => !r.IsRunning);
    }

    private bool Ready(Routine r)
    {
        if (r.AtEndOfFrame) return true;
        // Every wait must be over, and fields not in use pass by their defaults. The condition is
        // tested last, so it is not called before the resume frame is reached.
        if (_clock.FrameCount < r.ResumeFrame) return false;
        if (_clock.TimeAsDouble < r.ResumeAt) return false;
        if (_clock.UnscaledTimeAsDouble < r.ResumeAtReal) return false;
        if (r.Awaiting is { IsRunning: true }) return false;
        if (r.Until is not null)
        {
            bool met;
            // The condition is game code too; one that throws ends its routine like a failing step.
            try { met = r.Until(); }
            catch (Exception e) { r.IsRunning = false; _fault(e, r); return false; }
            if (!met) return false;
            // Advance does not reset this field, so a condition left here would go on holding back
            // later waits.
            r.Until = null;
        }
        return true;
    }

    private void Advance(Routine r)
    {
        if (r.Owner.IsDestroyed) { r.IsRunning = false; return; }
        bool more;
        try { more = r.Steps.MoveNext(); }
        catch (Exception e) { r.IsRunning = false; _fault(e, r); return; }
        if (!more || !r.IsRunning) { r.IsRunning = false; return; }

        r.ResumeAt = double.NegativeInfinity;
        r.ResumeAtReal = double.NegativeInfinity;
        r.AtEndOfFrame = false;
        r.Awaiting = null;
        // Started between frames, a one-frame wait ends in the very next frame.
        r.ResumeFrame = _clock.FrameCount + (_clock.InFrame ? 1 : 0);
        switch (r.Steps.Current)
        {
            case null: break;
            case WaitSeconds w: r.ResumeAt = _clock.TimeAsDouble + w.Seconds; break;
            case WaitRealSeconds w: r.ResumeAtReal = _clock.UnscaledTimeAsDouble + w.Seconds; break;
            case WaitFrames w: r.ResumeFrame += Math.Max(1, w.Frames) - 1; break;
            case WaitEndOfFrame: r.AtEndOfFrame = true; break;
            case WaitUntil w: r.Until = w.Condition; break;
            case Routine other: r.Awaiting = other; break;
            case IEnumerator nested: r.Awaiting = Start(r.Owner, nested, r.Origin); break;
            default: break;
        }
    }
}
