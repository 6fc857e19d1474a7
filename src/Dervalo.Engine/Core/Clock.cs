namespace Dervalo.Engine;

/// <summary>
/// The game clock, one per world. Game time advances by the frame's real time times
/// <see cref="TimeScale"/>; a scale of 0 stops game time, physics steps and every game-time wait,
/// while unscaled time (UI animation, real-time waits) keeps running.
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;
    private double _time, _unscaledTime, _fixedTime, _sceneStart;

    /// <summary>The physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>A long frame (a stall, a breakpoint) counts as at most this much real time.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Frames per second the game asks for; -1 (not asked yet) leaves the backend's default, 60.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public float Time => (float)(InFixedStep ? _fixedTime : _time);
    public double TimeAsDouble => InFixedStep ? _fixedTime : _time;
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; private set; }
    public float UnscaledTime => (float)_unscaledTime;
    public double UnscaledTimeAsDouble => _unscaledTime;
    public float UnscaledDeltaTime { get; private set; }
    public float FixedTime => (float)_fixedTime;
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
        FrameDeltaTime = realDelta * _timeScale;
        _time += FrameDeltaTime;
    }

    /// <summary>True, and advances fixed time, while another physics step fits into elapsed game time.</summary>
    internal bool NextFixedStep()
    {
        // The small tolerance keeps 0.02 s steps in step with 1/50 s frames despite rounding.
        if (_fixedTime + FixedDeltaTime > _time + 1e-7) return false;
        _fixedTime += FixedDeltaTime;
        return true;
    }

    internal void EndFrame() { FrameCount++; InFrame = false; }
    internal void MarkSceneStart() => _sceneStart = _time;
}
