namespace Dervalo.Game.Play.Ghost;

/// <summary>
/// Samples a run at the ghost's fixed rate from whatever frames the game happens to run: each tick
/// of the level clock (every 1 / <see cref="GhostRun.SampleRate"/> s) gets the runner as it stood
/// then, interpolated between the two game frames around it, so a ghost recorded at 30 frames a
/// second replays as one recorded at 144.
/// </summary>
public sealed class GhostRecorder
{
    private const int TickMs = 1000 / GhostRun.SampleRate;

    private readonly List<GhostFrame> _frames = new();
    private GhostFrame _last;
    private float _lastClock;
    private bool _seen;

    /// <summary>The frames sampled so far, tick 0 first.</summary>
    public IReadOnlyList<GhostFrame> Frames => _frames;

    /// <summary>
    /// One game frame: the clock's time and whether it runs, and the runner as it stands. Before the
    /// clock runs the frame only stands ready as the start of the first tick's span.
    /// </summary>
    public void Observe(float clockSeconds, bool running, in GhostFrame now)
    {
        if (!running || !_seen && clockSeconds <= 0)
        {
            if (_frames.Count == 0)
            {
                _last = now;
                _lastClock = 0;
                _seen = true;
            }
            return;
        }
        if (!_seen)
        {
            // The clock was already running when the recording began: its first frame stands for tick 0.
            _last = now;
            _lastClock = 0;
            _seen = true;
        }
        // Each tick in (last frame, this frame], placed between the two frames.
        while (_frames.Count * TickMs <= clockSeconds * 1000f && _frames.Count < GhostRun.MaxFrames - 1)
        {
            float tick = _frames.Count * TickMs / 1000f;
            float span = clockSeconds - _lastClock;
            float t = span <= 0 ? 1 : Math.Clamp((tick - _lastClock) / span, 0, 1);
            _frames.Add(GhostFrame.Lerp(_last, now, t));
        }
        _last = now;
        _lastClock = clockSeconds;
    }

    /// <summary>
    /// The run as a ghost, finished in <paramref name="finishMs"/> with the runner as it stands at
    /// the finish; null for a run longer than a ghost keeps.
    /// </summary>
    public GhostRun? Finish(int finishMs, in GhostFrame atFinish, int level, string mazeCode, int skin, int startLineMs, int firstThirdMs, int secondThirdMs)
    {
        if (finishMs is < 0 or > GhostRun.MaxFinishMs) return null;
        if (!_seen) { _last = atFinish; _lastClock = 0; _seen = true; }
        int ticks = finishMs / TickMs + 1;
        var frames = new List<GhostFrame>(ticks + 1);
        frames.AddRange(_frames.Take(ticks));
        // Ticks the frames never reached (the finish came between two frames) lie between the last frame and the finish.
        float finish = finishMs / 1000f;
        while (frames.Count < ticks)
        {
            float tick = frames.Count * TickMs / 1000f;
            float span = finish - _lastClock;
            float t = span <= 0 ? 1 : Math.Clamp((tick - _lastClock) / span, 0, 1);
            frames.Add(GhostFrame.Lerp(_last, atFinish, t));
        }
        frames.Add(atFinish);
        int first = Math.Clamp(firstThirdMs, 0, finishMs);
        int second = Math.Clamp(secondThirdMs, first, finishMs);
        return new GhostRun(level, mazeCode, skin, Math.Max(0, startLineMs), first, second, finishMs, frames);
    }
}
