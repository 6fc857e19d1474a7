namespace Dervalo.Engine;

/// <summary>
/// The game clock, one per world. Game time advances by the frame's real time times
/// <see cref="TimeScale"/>; a scale of 0 stops game time, physics steps and every game-time wait,
/// while unscaled time (UI animation, real-time waits) keeps running.
///
/// Physics steps are counted as an integer and fixed time is derived from the count, so a run fed
/// the same frame times takes the same steps at the same fixed times, however long it lasts.
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private double _time, _unscaledTime, _sceneStart;
    // Fixed time = _fixedBase + _stepsSinceBase × step; the base moves only when the step length changes.
    private double _fixedBase;
    private long _stepsSinceBase;

    /// <summary>The physics step in game seconds.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), "the physics step must be a positive number of seconds");
            _fixedBase = FixedTimeAsDouble;
            _stepsSinceBase = 0;
            _fixedDeltaTime = value;
        }
    }

    /// <summary>A long frame (a stall, a breakpoint) counts as at most this much real time.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    private int _holds;

    /// <summary>
    /// True while something over the game (an ad covering the frame) holds game time still. The hold
    /// stops game time as a time scale of 0 would, but leaves <see cref="TimeScale"/> as the game set
    /// it, before and during the hold: a game that pauses itself meanwhile is still paused afterwards.
    /// </summary>
    public bool IsHeld => _holds > 0;

    /// <summary>Holds game time still until the returned hold is disposed (holds nest; disposing one twice counts once).</summary>
    public IDisposable HoldStill()
    {
        _holds++;
        return new Hold(this);
    }

    private sealed class Hold(Clock clock) : IDisposable
    {
        private bool _released;
        public void Dispose()
        {
            if (_released) return;
            _released = true;
            clock._holds--;
        }
    }

    /// <summary>Frames per second the game asks for; -1 (not asked yet) leaves the backend's default, 60.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public float Time => (float)TimeAsDouble;
    public double TimeAsDouble => InFixedStep ? FixedTimeAsDouble : _time;
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; private set; }
    public float UnscaledTime => (float)_unscaledTime;
    public double UnscaledTimeAsDouble => _unscaledTime;
    public float UnscaledDeltaTime { get; private set; }
    public float FixedTime => (float)FixedTimeAsDouble;
    public double FixedTimeAsDouble => _fixedBase + _stepsSinceBase * (double)_fixedDeltaTime;
    /// <summary>Physics steps run since the world began.</summary>
    public long FixedStepCount { get; private set; }
    public float TimeSinceLevelLoad => (float)(_time - _sceneStart);
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>True while a frame is being run (between the clock advance and the end of the frame).</summary>
    public bool InFrame { get; internal set; }

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        if (realDelta > MaximumDeltaTime) realDelta = MaximumDeltaTime;
        InFrame = true;
        UnscaledDeltaTime = realDelta;
        _unscaledTime += realDelta;
        FrameDeltaTime = IsHeld ? 0f : realDelta * _timeScale;
        _time += FrameDeltaTime;
    }

    /// <summary>True, and counts one more step, while another physics step fits into elapsed game time.</summary>
    internal bool NextFixedStep()
    {
        double next = _fixedBase + (_stepsSinceBase + 1) * (double)_fixedDeltaTime;
        // The small tolerance keeps 0.02 s steps in step with 1/50 s frames despite rounding.
        if (next > _time + 1e-7) return false;
        _stepsSinceBase++;
        FixedStepCount++;
        return true;
    }

    internal void EndFrame() { FrameCount++; InFrame = false; }
    internal void MarkSceneStart() => _sceneStart = _time;
}
