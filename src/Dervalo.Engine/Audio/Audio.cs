namespace Dervalo.Engine.Audio;

/// <summary>
/// Mono sound made in code, kept as signed 16-bit samples: half the memory of floats and what a WAV
/// file and the device take anyway. Samples made as floats (-1..1) are clamped, scaled by 32767 and
/// rounded to nearest; a sample that is not a number becomes silence and is counted.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<short[]> _samples;
    private int _nonFinite;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        ArgumentNullException.ThrowIfNull(samples);
        Name = name; SampleRate = sampleRate;
        var pcm = ToPcm(samples, out _nonFinite);
        _samples = new Lazy<short[]>(pcm);
    }

    /// <summary>
    /// A clip whose samples are made the first time anything needs them (playing it, its length), on
    /// whichever thread asks first; others asking meanwhile wait for the same result.
    /// </summary>
    public AudioClip(string name, int sampleRate, Func<float[]> make)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        ArgumentNullException.ThrowIfNull(make);
        Name = name; SampleRate = sampleRate;
        _samples = new Lazy<short[]>(() => ToPcm(make(), out _nonFinite), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The float-to-16-bit rule every clip and WAV file follows.</summary>
    public static short Quantise(float v) => float.IsNaN(v) ? (short)0 : (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);

    private static short[] ToPcm(float[] samples, out int nonFinite)
    {
        var pcm = new short[samples.Length];
        nonFinite = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            if (!float.IsFinite(samples[i])) nonFinite++;
            pcm[i] = Quantise(samples[i]);
        }
        return pcm;
    }

    public string Name { get; }
    public short[] Samples => _samples.Value;
    /// <summary>How many samples were made as NaN or infinity: always 0 from sound code without faults.</summary>
    public int NonFiniteSamples { get { _ = Samples; return _nonFinite; } }
    /// <summary>True once the samples exist (always, for a clip made from samples).</summary>
    public bool IsMade => _samples.IsValueCreated;
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;

    private int _background;

    /// <summary>
    /// Starts making the samples on a thread of its own below normal priority, so a frame never waits
    /// for them; once only, and not at all when they exist. Whoever needs them before it is done waits
    /// for the same result.
    /// </summary>
    public void MakeInBackground()
    {
        if (IsMade || Interlocked.Exchange(ref _background, 1) == 1) return;
        var t = new Thread(() => _ = Samples) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "make " + Name };
        t.Start();
    }
    /// <summary>Backend-owned handle (an uploaded sound), set lazily by the backend.</summary>
    public object? BackendHandle { get; set; }
}

/// <summary>
/// The sound device. The engine keeps the truth of what plays and for how long; a backend only
/// mirrors it, so the silent backend behaves the same headless.
/// </summary>
public interface IAudioBackend
{
    bool IsAvailable { get; }
    void Play(AudioSource source, AudioClip clip, float fromSeconds);
    void Stop(AudioSource source);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    /// <summary>Plays a clip once over whatever the source plays; stopping the source stops it too.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
    void StopOneShots(AudioSource source);
    void SetListenerVolume(float volume);
    /// <summary>Called once a frame; a streaming backend refills here.</summary>
    void Update();
}

public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsAvailable => false;
    public int OneShots { get; private set; }
    public void Play(AudioSource source, AudioClip clip, float fromSeconds) { }
    public void Stop(AudioSource source) { }
    public void Pause(AudioSource source) { }
    public void Resume(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => OneShots++;
    public void StopOneShots(AudioSource source) { }
    public void SetListenerVolume(float volume) { }
    public void Update() { }
}

/// <summary>The listener volume and the playing sources. Sound runs on real time, not game time.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> _playing = new();
    private float _listenerVolume = 1f;

    internal AudioSystem(IAudioBackend backend) => Backend = backend;

    public IAudioBackend Backend { get; }

    /// <summary>The global volume, 0..1; survives scene loads.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            _listenerVolume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (_silences == 0) Backend.SetListenerVolume(_listenerVolume);
        }
    }

    private int _silences;

    /// <summary>
    /// True while something over the game (an ad covering the frame) silences it: the device hears
    /// nothing, while <see cref="ListenerVolume"/> keeps what the game set, before and during, and is
    /// what the device hears again once the last silence ends.
    /// </summary>
    public bool IsSilenced => _silences > 0;

    /// <summary>Silences the game until the returned silence is disposed (silences nest; disposing one twice counts once).</summary>
    public IDisposable Silence()
    {
        if (_silences++ == 0) Backend.SetListenerVolume(0f);
        return new Silencing(this);
    }

    private sealed class Silencing(AudioSystem audio) : IDisposable
    {
        private bool _ended;
        public void Dispose()
        {
            if (_ended) return;
            _ended = true;
            if (--audio._silences == 0) audio.Backend.SetListenerVolume(audio._listenerVolume);
        }
    }

    public IReadOnlyList<AudioSource> Playing => _playing;

    internal void Started(AudioSource s) { if (!_playing.Contains(s)) _playing.Add(s); }
    internal void Ended(AudioSource s) => _playing.Remove(s);

    internal void Advance(float realDelta)
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (s.IsDestroyed) { _playing.RemoveAt(i); continue; }
            s.AdvanceInternal(realDelta);
        }
        Backend.Update();
    }
}

/// <summary>A sound emitter: a clip, loop, volume, and the play/pause/stop controls.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private bool _paused;
    private double _oneShotsEnd = double.NegativeInfinity;
    /// <summary>One-shots whose clip was not made when they started: their end is worked out when asked.</summary>
    private readonly List<(double At, AudioClip Clip)> _unmadeShots = new();

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public float Time { get; private set; }
    public bool IsPlaying { get; private set; }

    /// <summary>The clip last played once on this source (null when none since the last stop).</summary>
    public AudioClip? LastOneShot { get; private set; }

    /// <summary>How many one-shots were played on this source since it was made.</summary>
    public int OneShotCount { get; private set; }

    /// <summary>True while a one-shot of this source still sounds (real time, as all sound).</summary>
    public bool IsPlayingOneShot
    {
        get
        {
            if (GameObject.World is not { } w) return false;
            foreach (var (at, clip) in _unmadeShots) _oneShotsEnd = Math.Max(_oneShotsEnd, at + clip.Length);
            _unmadeShots.Clear();
            return w.Clock.UnscaledTimeAsDouble < _oneShotsEnd;
        }
    }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); if (IsPlaying) World.Audio.Backend.SetVolume(this, _volume); }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && !IsPlaying) Play();
    }

    protected internal override void OnDisable() => Stop();

    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled) return;
        Time = 0; IsPlaying = true; _paused = false;
        World.Audio.Backend.Play(this, Clip, 0);
        World.Audio.Backend.SetVolume(this, _volume);
        World.Audio.Started(this);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled) return;
        LastOneShot = clip;
        OneShotCount++;
        // Asking a clip its length makes it; the game itself never waits for that, only a backend that plays it.
        if (clip.IsMade) _oneShotsEnd = Math.Max(_oneShotsEnd, World.Clock.UnscaledTimeAsDouble + clip.Length);
        else
        {
            // Only the latest start of each clip can end last, so the list stays as short as the clips.
            int i = _unmadeShots.Count - 1;
            while (i >= 0 && !ReferenceEquals(_unmadeShots[i].Clip, clip)) i--;
            if (i >= 0) _unmadeShots[i] = (World.Clock.UnscaledTimeAsDouble, clip);
            else _unmadeShots.Add((World.Clock.UnscaledTimeAsDouble, clip));
        }
        World.Audio.Backend.PlayOneShot(this, clip, _volume * volumeScale);
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false; _paused = true;
        World.Audio.Backend.Pause(this);
        World.Audio.Ended(this);
    }

    public void UnPause()
    {
        if (!_paused || Clip is null) return;
        _paused = false; IsPlaying = true;
        World.Audio.Backend.Resume(this);
        World.Audio.Started(this);
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        if (LastOneShot is not null)
        {
            LastOneShot = null;
            _oneShotsEnd = double.NegativeInfinity;
            _unmadeShots.Clear();
            GameObject.World?.Audio.Backend.StopOneShots(this);
        }
        if (!IsPlaying && !_paused) return;
        IsPlaying = false; _paused = false; Time = 0;
        if (GameObject.World is { } w) { w.Audio.Backend.Stop(this); w.Audio.Ended(this); }
    }

    internal void AdvanceInternal(float dt)
    {
        if (!IsPlaying || Clip is null) return;
        Time += dt;
        // A loop not made yet (a backend makes it in the background) only counts its time; it wraps
        // once its length is known.
        if (Loop && !Clip.IsMade) return;
        if (Time < Clip.Length) return;
        if (Loop && Clip.Length > 0) { Time %= Clip.Length; return; }
        Stop();
    }
}
