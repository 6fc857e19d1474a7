/*
 * Exercises sound sources, clips and animation by driving a World through frames of 1/60 s and
 * reading the state back. Live builds a one-object scene around the component under test and runs
 * one frame, so a test starts with the component live. Expected values follow from frame counts:
 * w.Run(30) is half a second, and checks near an end leave a margin for float rounding. Setting
 * Clock.TimeScale to 0 tells the two clocks apart, since sounds go on while animation holds. The
 * tests of clips made on demand count calls to the sample factory to show when it runs.
 */
using Dervalo.Engine;
using Dervalo.Engine.Animation;
using Dervalo.Engine.Audio;

namespace Dervalo.Engine.Tests.Core;

public class AudioAndAnimationTests
{
    /// <summary>
    /// At 1000 samples a second one sample is one millisecond, so Clip(0.5f) holds 500 samples and
    /// lasts 0.5 s.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("beep", new float[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// Setup runs inside the scene's build action, so settings such as PlayOnAwake are in place
    /// before the first frame. That frame has already passed on return, so a sound started by
    /// PlayOnAwake is then about 1/60 s in.
    /// </summary>
    private static (World World, T Component) Live<T>(Action<T>? setup = null) where T : Component, new()
    {
        T? c = null;
        var w = TestWorld.With(s => { c = s.Create("thing").AddComponent<T>(); setup?.Invoke(c); });
        w.Run(1);
        return (w, c!);
    }

    [Fact]
    public void A_sound_plays_for_its_length_in_real_time_even_when_the_game_is_stopped()
    {
        var (w, src) = Live<AudioSource>(s => s.Clip = Clip(0.5f));
        w.Clock.TimeScale = 0;
        src.Play();
        Assert.True(src.IsPlaying);
        // 25 frames are about 0.42 s, still inside the 0.5 s clip; the next 6 bring it to about
        // 0.52 s, past the end.
        w.Run(25);
        Assert.True(src.IsPlaying);
        w.Run(6);
        Assert.False(src.IsPlaying);
        Assert.Empty(w.Audio.Playing);
    }

    [Fact]
    public void A_looping_sound_keeps_playing_until_stopped_and_pause_resumes()
    {
        var (w, src) = Live<AudioSource>(s => { s.Clip = Clip(0.2f); s.Loop = true; });
        src.Play();
        // One second is five lengths of the 0.2 s clip, so only looping can keep it playing.
        w.Run(60);
        Assert.True(src.IsPlaying);
        src.Pause();
        Assert.False(src.IsPlaying);
        src.UnPause();
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
        // UnPause resumes a paused source but must not restart a stopped one.
        src.UnPause();
        Assert.False(src.IsPlaying);
    }

    /// <summary>Counts what reaches the device, by source.</summary>
    private sealed class CountingBackend : IAudioBackend
    {
        public readonly List<(AudioSource Source, AudioClip Clip)> OneShots = new();
        public readonly List<AudioSource> OneShotStops = new();
        public bool IsAvailable => true;
        /// <summary>
        /// The empty members record nothing, so IsPlaying and IsPlayingOneShot have to come from
        /// the source's own timekeeping, not from an answer by the device.
        /// </summary>
        public void Play(AudioSource source, AudioClip clip, float fromSeconds) { }
        public void Stop(AudioSource source) { }
        public void Pause(AudioSource source) { }
        public void Resume(AudioSource source) { }
        public void SetVolume(AudioSource source, float volume) { }
        public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => OneShots.Add((source, clip));
        public void StopOneShots(AudioSource source) => OneShotStops.Add(source);
        public void SetListenerVolume(float volume) { }
        public void Update() { }
    }

    [Fact]
    public void A_one_shot_sounds_for_its_length_over_the_clip_and_stopping_the_source_silences_both()
    {
        var backend = new CountingBackend();
        AudioSource? src = null;
        var w = new World(new WorldOptions { Audio = backend });
        // The looping 5 s clip outlasts the 0.5 s one-shot, so the two can be seen to end
        // independently.
        w.Scenes.Register(0, "test", s => { src = s.Create("thing").AddComponent<AudioSource>(); src.Clip = Clip(5); src.Loop = true; });
        w.Scenes.LoadScene(0);
        w.Run(1);
        var shot = Clip(0.5f);
        src!.Play();
        src.PlayOneShot(shot);
        Assert.Equal([(src, shot)], backend.OneShots);
        Assert.Same(shot, src.LastOneShot);
        Assert.True(src.IsPlayingOneShot);
        w.Clock.TimeScale = 0;   // sound keeps real time
        w.Run(25);
        Assert.True(src.IsPlayingOneShot);
        w.Run(6);
        Assert.False(src.IsPlayingOneShot);
        Assert.True(src.IsPlaying);

        src.PlayOneShot(shot);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.False(src.IsPlayingOneShot);
        Assert.Null(src.LastOneShot);
        // One stop call in the whole test: the first one-shot ran out by itself without one, and
        // Stop sent this one. OneShotCount is a running total that Stop does not reset.
        Assert.Equal([src], backend.OneShotStops);
        Assert.Equal(2, src.OneShotCount);

        src.GameObject.SetActive(false);
        src.PlayOneShot(shot);
        Assert.Equal(2, backend.OneShots.Count);   // a hidden source is silent
    }

    [Fact]
    public void A_clip_made_on_demand_is_made_once_whichever_thread_asks_first()
    {
        int made = 0;
        // The counter is raised with Interlocked because a faulty clip could run the factory on
        // several threads at once, and a plain increment might then lose a count.
        var clip = new AudioClip("lazy", 1000, () => { Interlocked.Increment(ref made); return new float[500]; });
        Assert.False(clip.IsMade);
        var lengths = new float[8];
        // Reading Length is what makes the clip, so parallel readers compete to be first; each
        // must still see 500 / 1000 = 0.5 s.
        Parallel.For(0, lengths.Length, i => lengths[i] = clip.Length);
        Assert.All(lengths, l => Assert.Equal(0.5f, l));
        Assert.Equal(1, made);
        Assert.True(clip.IsMade);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("bad", 0, () => []));
    }

    [Fact]
    public void A_clip_keeps_16_bit_samples_and_counts_the_ones_that_were_not_numbers()
    {
        float[] made = [0f, 0.5f, -0.5f, 1.7f, -3f, float.NaN, float.PositiveInfinity, 0.25f];
        // Values are clamped to -1..1 before scaling, so 1.7 gives 32767 and -3 gives -32767, not
        // -32768. 0.5 * 32767 = 16383.5 is kept as 16384. NaN becomes silence and positive
        // infinity full scale.
        short[] kept = [0, 16384, -16384, 32767, -32767, 0, 32767, 8192];
        foreach (var clip in new[] { new AudioClip("now", made, 8000), new AudioClip("later", 8000, () => made) })
        {
            Assert.Equal(kept, clip.Samples);
            // NaN and infinity are the two counted; 1.7 and -3 are out of range but finite, so
            // they are clamped without being counted.
            Assert.Equal(2, clip.NonFiniteSamples);
            Assert.Equal(8 / 8000f, clip.Length);
        }
        Assert.Equal(0, new AudioClip("clean", [0.1f, -0.1f], 8000).NonFiniteSamples);
    }

    [Fact]
    public void Playing_a_sound_headless_never_makes_its_clip_until_its_length_is_asked()
    {
        // One counter serves both clips, so 0 means neither was made and 2 means one making for
        // each.
        int made = 0;
        var music = new AudioClip("music", 1000, () => { Interlocked.Increment(ref made); return new float[200]; });
        var shot = new AudioClip("shot", 1000, () => { Interlocked.Increment(ref made); return new float[100]; });
        var (w, src) = Live<AudioSource>(s => { s.Clip = music; s.Loop = true; s.PlayOnAwake = true; });
        src.PlayOneShot(shot);
        w.Run(30);
        src.PlayOneShot(shot);
        w.Run(30);
        Assert.Equal(0, made);
        Assert.True(src.IsPlaying);
        // With the length unknown the position cannot wrap, so it has run on to about 1 s although
        // the clip lasts 0.2 s.
        Assert.True(src.Time > 0.9f);   // half a second of loop per 30 frames, counted while unmade

        // Once made, the loop wraps into its length and the later one-shot sets when one-shots end.
        Assert.Equal(0.2f, music.Length);
        w.Run(1);
        Assert.InRange(src.Time, 0f, 0.2f);
        Assert.False(src.IsPlayingOneShot);   // the last shot started 0.5 s ago and lasts 0.1 s
        // Reading music.Length made the first clip; telling whether the one-shot had ended needed
        // the length of the second.
        Assert.Equal(2, made);
        src.PlayOneShot(shot);
        Assert.True(src.IsPlayingOneShot);
        // 7 frames are about 0.117 s, just past the 0.1 s shot.
        w.Run(7);
        Assert.False(src.IsPlayingOneShot);
    }

    [Fact]
    public void A_one_shot_of_an_unmade_clip_counts_from_its_own_start_and_stop_forgets_it()
    {
        var shot = new AudioClip("shot", 1000, () => new float[1000]);
        var (w, src) = Live<AudioSource>();
        src.PlayOneShot(shot);
        w.Run(30);
        Assert.False(shot.IsMade);
        Assert.True(src.IsPlayingOneShot);   // 0.5 s into a 1 s clip
        src.Stop();
        Assert.False(src.IsPlayingOneShot);
    }

    [Fact]
    public void A_clip_made_in_the_background_is_made_once_below_normal_priority_off_the_caller()
    {
        int made = 0;
        // Starts at a value the assertion rejects, so the check passes only if the factory has
        // overwritten it.
        ThreadPriority priority = ThreadPriority.Highest;
        int thread = -1;
        using var done = new ManualResetEventSlim();
        var clip = new AudioClip("bg", 1000, () =>
        {
            Interlocked.Increment(ref made);
            priority = Thread.CurrentThread.Priority;
            thread = Environment.CurrentManagedThreadId;
            // Set after priority and thread are written, so the test reads them only once they
            // hold their values. The samples are not yet returned at this point, so the later read
            // of Length may have to wait for the same making instead of starting another.
            done.Set();
            return new float[300];
        });
        clip.MakeInBackground();
        clip.MakeInBackground();
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)), "the clip was never made");
        Assert.Equal(0.3f, clip.Length);
        clip.MakeInBackground();
        Assert.Equal(1, made);
        Assert.Equal(ThreadPriority.BelowNormal, priority);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void Play_on_awake_starts_with_the_object_and_disabling_stops()
    {
        var (w, src) = Live<AudioSource>(s => { s.Clip = Clip(5); s.PlayOnAwake = true; });
        Assert.True(src.IsPlaying);
        // Deactivating the object must also take the source off the world's playing list, not just
        // change its own flag.
        src.GameObject.SetActive(false);
        Assert.False(src.IsPlaying);
        Assert.Empty(w.Audio.Playing);
    }

    /// <summary>
    /// NaN needs its own case because comparisons with it are false and an ordinary clamp would let
    /// it through; here it must become 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void The_listener_volume_stays_between_zero_and_one(float set, float expected)
    {
        var w = new World();
        w.Audio.ListenerVolume = set;
        Assert.Equal(expected, w.Audio.ListenerVolume);
    }

    [Fact]
    public void A_cross_fade_blends_weights_over_its_time_on_game_time()
    {
        // The type is written Animation.Animation because the bare name resolves to the namespace
        // Dervalo.Engine.Animation from here.
        var (w, anim) = Live<Animation.Animation>(a =>
        {
            a.AddClip(new AnimationClip("idle", 1f));
            a.AddClip(new AnimationClip("run", 0.6f));
        });
        anim.Play("idle");
        anim.CrossFade("run", 0.5f);
        w.Run(15);   // a quarter of a second: half-way
        Assert.Equal(0.5f, anim["run"]!.Weight, 1);
        Assert.Equal(0.5f, anim["idle"]!.Weight, 1);
        w.Clock.TimeScale = 0;
        w.Run(60);
        Assert.Equal(0.5f, anim["run"]!.Weight, 1);
        w.Clock.TimeScale = 1;
        // 20 frames are about 0.33 s, more than the 0.25 s of fade left, so the weight ends at
        // exactly 1 and idle has stopped.
        w.Run(20);
        Assert.Equal(1f, anim["run"]!.Weight);
        Assert.True(anim.IsPlaying("run"));
        Assert.False(anim.IsPlaying("idle"));
        // An unknown clip name is answered with false, not an exception.
        Assert.False(anim.CrossFade("fly"));
    }

    [Fact]
    public void A_once_clip_stops_at_its_end_and_a_loop_wraps()
    {
        var (w, anim) = Live<Animation.Animation>(a =>
        {
            a.AddClip(new AnimationClip("jump", 0.5f, WrapMode.Once));
            a.AddClip(new AnimationClip("run", 0.5f));
        });
        anim.Play("jump");
        // 31 frames are about 0.52 s, past the 0.5 s end. The loop below runs 40 frames, about
        // 0.67 s, and wraps to about 0.17 s.
        w.Run(31);
        Assert.False(anim.IsPlaying("jump"));
        anim.Play("run");
        w.Run(40);
        Assert.True(anim.IsPlaying("run"));
        Assert.InRange(anim["run"]!.Time, 0f, 0.5f);
    }

    [Fact]
    public void An_animator_plays_named_states_and_reports_unknown_ones()
    {
        var (w, animator) = Live<Animator>(a => a.AddState(new AnimationClip("cameraMenuBack", 1f, WrapMode.Once)));
        animator.Play("cameraMenuBack");
        w.Run(30);
        Assert.Equal("cameraMenuBack", animator.CurrentState);
        Assert.Equal(0.5f, animator.NormalizedTime, 1);
        animator.Play("nope");
        Assert.Equal("cameraMenuBack", animator.CurrentState);
        // The cast works because TestWorld.With creates the world without options, and its log is
        // then a MemoryLog. An unknown state is reported there and leaves the current state
        // untouched.
        Assert.Contains(((MemoryLog)w.Log).Lines, l => l.Contains("no state 'nope'"));
    }

    [Fact]
    public void Playing_the_clip_already_playing_keeps_its_time_and_stops_the_others()
    {
        var (w, anim) = Live<Animation.Animation>(a =>
        {
            a.AddClip(new AnimationClip("idle", 1f));
            a.AddClip(new AnimationClip("run", 0.6f));
        });
        anim.Play("run");
        w.Run(12);
        float t = anim["run"]!.Time;
        Assert.True(t > 0.15f);
        // Three frames into a 0.2 s fade both clips are part-weighted. Playing run again must
        // restore its full weight at once and keep its time, which is about 0.2 s or more by then.
        anim.CrossFade("idle", 0.2f);
        w.Run(3);
        anim.Play("run");
        Assert.True(anim["run"]!.Time >= t);
        Assert.Equal(1f, anim["run"]!.Weight);
        Assert.False(anim.IsPlaying("idle"));
        anim.Play("idle");
        // idle had advanced during the fade, but it was stopped, so playing it again starts from
        // 0.
        Assert.Equal(0f, anim["idle"]!.Time);
    }
}
