using Dervalo.Engine;
using Dervalo.Engine.Audio;
using Raylib_cs;
using System.Runtime.InteropServices;
using RlSound = Raylib_cs.Sound;

namespace Dervalo.Desktop;

/// <summary>
/// Plays the engine's sounds through raylib. Each clip is uploaded once, the first time it plays; each
/// source gets its own voice (an alias sharing the clip's samples) so two sources can play one clip at
/// once, and one-shots rotate through a few voices per clip so quick repeats overlap instead of cutting
/// each other off. A source that loops when it starts plays through a music stream instead, which
/// raylib wraps round without a gap (a sound alias can only be restarted once a frame notices it
/// ended, which leaves a hole in a seamless loop). The engine keeps the truth about what plays; this
/// only mirrors it.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const int OneShotVoices = 4;
    private const int StreamBufferFrames = 16384;

    private sealed class UploadedClip
    {
        public UploadedClip(RaylibAudioBackend owner, RlSound sound) { Owner = owner; Sound = sound; }
        public RaylibAudioBackend Owner { get; }
        public RlSound Sound { get; }
        public bool Empty => Sound.FrameCount == 0;
        public readonly List<RlSound> OneShots = new(OneShotVoices);
        /// <summary>When each voice last started, in one-shots played by the backend.</summary>
        public readonly long[] StartedAt = new long[OneShotVoices];
        /// <summary>The source that started each voice, so stopping a source silences its one-shots.</summary>
        public readonly AudioSource?[] StartedBy = new AudioSource?[OneShotVoices];
    }

    private sealed class Voice
    {
        public AudioClip? Clip;
        public RlSound Alias;
        public bool HasAlias;
        public bool Playing;
        public bool Paused;
        public float Volume = 1f;
        /// <summary>A looping voice streams the clip from its encoded bytes, held in native memory.</summary>
        public bool IsMusic;
        public Music Music;
        public byte* MusicBytes;
        /// <summary>The voice's loop is still being made; it starts in the first update after.</summary>
        public bool AwaitingMusic;
    }

    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<UploadedClip> _clips = new();
    private readonly List<AudioSource> _gone = new();
    private long _oneShotsPlayed;
    private int _updates;

    private RaylibAudioBackend() { }

    /// <summary>Opens the sound device; a machine without one gets the engine's silent backend.</summary>
    public static IAudioBackend Create(ILog log)
    {
        AlsaQuiet.Apply();
        // raylib's own warning would only repeat the line below.
        RaylibLog.MuteWarnings = true;
        Raylib.InitAudioDevice();
        RaylibLog.MuteWarnings = false;
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
        log.Info("no audio device could be opened; the game runs without sound");
        return new SilentAudioBackend();
    }

    public bool IsAvailable => true;

    public void Play(AudioSource source, AudioClip clip, float fromSeconds)
    {
        var v = VoiceOf(source);
        if (source.Loop && !clip.IsMade)
        {
            // A loop is made beside the game and starts in the frame it is ready: the music comes a
            // moment late rather than the frame.
            Release(v);
            if (_updates > 1) clip.MakeInBackground();
            v.Clip = clip; v.AwaitingMusic = true;
            v.Playing = true; v.Paused = false;
            return;
        }
        v.AwaitingMusic = false;
        if (source.Loop && clip.Samples.Length > 0)
        {
            if (!v.IsMusic || !ReferenceEquals(v.Clip, clip)) ToMusic(v, clip);
            if (!v.IsMusic) return;
            Raylib.StopMusicStream(v.Music);
            Raylib.SetMusicVolume(v.Music, v.Volume);
            Raylib.PlayMusicStream(v.Music);
            v.Playing = true; v.Paused = false;
            return;
        }
        var up = Upload(clip);
        if (v.IsMusic || !ReferenceEquals(v.Clip, clip)) Retarget(v, clip, up);
        if (!v.HasAlias) return;
        // A raylib sound always starts from its beginning; the engine only ever starts sources at 0.
        Raylib.StopSound(v.Alias);
        Raylib.SetSoundVolume(v.Alias, v.Volume);
        Raylib.PlaySound(v.Alias);
        v.Playing = true; v.Paused = false;
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        if (v.IsMusic) Raylib.StopMusicStream(v.Music);
        else if (v.HasAlias) Raylib.StopSound(v.Alias);
        v.Playing = false; v.Paused = false;
    }

    public void Pause(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v) || !v.Playing) return;
        if (v.IsMusic) Raylib.PauseMusicStream(v.Music);
        else if (v.HasAlias) Raylib.PauseSound(v.Alias);
        v.Paused = true;
    }

    public void Resume(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v) || !v.Paused) return;
        if (v.IsMusic) Raylib.ResumeMusicStream(v.Music);
        else if (v.HasAlias) Raylib.ResumeSound(v.Alias);
        v.Paused = false;
    }

    public void SetVolume(AudioSource source, float volume)
    {
        var v = VoiceOf(source);
        v.Volume = Math.Clamp(volume, 0f, 1f);
        if (v.IsMusic) Raylib.SetMusicVolume(v.Music, v.Volume);
        else if (v.HasAlias) Raylib.SetSoundVolume(v.Alias, v.Volume);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        var up = Upload(clip);
        if (up.Empty) return;
        int pick = -1;
        for (int i = 0; i < up.OneShots.Count; i++)
            if (!Raylib.IsSoundPlaying(up.OneShots[i])) { pick = i; break; }
        if (pick < 0 && up.OneShots.Count < OneShotVoices)
        {
            // The clip's own sound is the first voice; further ones are aliases sharing its samples.
            up.OneShots.Add(up.OneShots.Count == 0 ? up.Sound : Raylib.LoadSoundAlias(up.Sound));
            pick = up.OneShots.Count - 1;
        }
        if (pick < 0)
        {
            // Every voice is busy: the one started longest ago gives way.
            pick = 0;
            for (int i = 1; i < up.OneShots.Count; i++)
                if (up.StartedAt[i] < up.StartedAt[pick]) pick = i;
        }
        var voice = up.OneShots[pick];
        up.StartedAt[pick] = ++_oneShotsPlayed;
        up.StartedBy[pick] = source;
        Raylib.StopSound(voice);
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    public void StopOneShots(AudioSource source)
    {
        foreach (var up in _clips)
            for (int i = 0; i < up.OneShots.Count; i++)
                if (ReferenceEquals(up.StartedBy[i], source))
                {
                    Raylib.StopSound(up.OneShots[i]);
                    up.StartedBy[i] = null;
                }
    }

    public void SetListenerVolume(float volume) => Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));

    public void Update()
    {
        // The first update comes before the first frame is shown: loops start being made from the
        // second on, so making them never competes with start-up.
        if (_updates < 2) _updates++;
        _gone.Clear();
        foreach (var (source, v) in _voices)
        {
            if (source.IsDestroyed) { _gone.Add(source); continue; }
            if (v.AwaitingMusic)
            {
                if (v.Clip is not { IsMade: true } ready)
                {
                    if (_updates > 1) v.Clip?.MakeInBackground();
                    continue;
                }
                v.AwaitingMusic = false;
                if (ready.Samples.Length == 0) { v.Clip = null; continue; }
                ToMusic(v, ready);
                if (!v.IsMusic) continue;
                Raylib.SetMusicVolume(v.Music, v.Volume);
                if (!v.Playing) continue;
                Raylib.PlayMusicStream(v.Music);
                if (v.Paused) Raylib.PauseMusicStream(v.Music);
            }
            if (v.IsMusic)
            {
                if (v.Playing && !v.Paused) Raylib.UpdateMusicStream(v.Music);
                continue;
            }
            if (!v.Playing || v.Paused || !v.HasAlias || Raylib.IsSoundPlaying(v.Alias)) continue;
            // raylib sounds do not loop by themselves; a looping source restarts when its voice ends.
            if (source.Loop) Raylib.PlaySound(v.Alias);
            else v.Playing = false;
        }
        for (int i = 0; i < _gone.Count; i++)
        {
            Release(_voices[_gone[i]]);
            _voices.Remove(_gone[i]);
        }
    }

    private Voice VoiceOf(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) _voices[source] = v = new Voice();
        return v;
    }

    private static void Release(Voice v)
    {
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            NativeMemory.Free(v.MusicBytes);
            v.IsMusic = false; v.MusicBytes = null;
        }
        if (v.HasAlias) { Raylib.StopSound(v.Alias); Raylib.UnloadSoundAlias(v.Alias); v.HasAlias = false; }
        v.Clip = null;
        v.AwaitingMusic = false;
    }

    /// <summary>
    /// Gives a voice its own music stream of the clip. raylib reads the encoded file from memory as it
    /// plays, so the bytes live in native memory until the voice lets the stream go.
    /// </summary>
    private static void ToMusic(Voice v, AudioClip clip)
    {
        Release(v);
        int n = Wav.EncodedLength(clip);
        var bytes = (byte*)NativeMemory.Alloc((nuint)n);
        Wav.Encode(clip, new Span<byte>(bytes, n));
        var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        // A deep buffer (about 0.37 s) rides out slow frames, which would otherwise starve the stream.
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        var music = Raylib.LoadMusicStreamFromMemory(type, bytes, n);
        if (!Raylib.IsMusicValid(music)) { NativeMemory.Free(bytes); return; }
        music.Looping = true;
        v.Clip = clip; v.IsMusic = true; v.Music = music; v.MusicBytes = bytes;
    }

    private static void Retarget(Voice v, AudioClip clip, UploadedClip up)
    {
        Release(v);
        v.Clip = clip;
        v.HasAlias = !up.Empty;
        if (v.HasAlias) v.Alias = Raylib.LoadSoundAlias(up.Sound);
    }

    private UploadedClip Upload(AudioClip clip)
    {
        if (clip.BackendHandle is UploadedClip mine && ReferenceEquals(mine.Owner, this)) return mine;
        RlSound sound = default;
        if (clip.Samples.Length > 0)
        {
            fixed (short* samples = clip.Samples)
            {
                // raylib converts the 16-bit mono samples to the device's format on load.
                var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = samples };
                sound = Raylib.LoadSoundFromWave(wave);
            }
        }
        var up = new UploadedClip(this, sound);
        clip.BackendHandle = up;
        _clips.Add(up);
        return up;
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var up in _clips)
        {
            for (int i = 1; i < up.OneShots.Count; i++) Raylib.UnloadSoundAlias(up.OneShots[i]);
            if (!up.Empty) Raylib.UnloadSound(up.Sound);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
