/*
 * Tests the two nestable, disposable tokens by which a world can be suspended: HoldStill on the
 * clock and Silence on the audio. Each test takes a token, changes or runs the world under it, and
 * checks what stood still, what went on and what comes back on disposal. State is compared with
 * snapshots taken just after the hold begins, so the order of those lines matters.
 */
using Dervalo.Engine;
using Dervalo.Engine.Audio;

namespace Dervalo.Engine.Tests.Core;

public class HoldAndSilenceTests
{
    private sealed class Stepper : Component
    {
        public int FixedSteps;
        protected override void FixedUpdate() => FixedSteps++;
    }

    [Fact]
    public void A_hold_stops_game_time_physics_and_game_time_waits_but_not_real_time_and_leaves_the_time_scale_alone()
    {
        Host? host = null;
        Stepper? stepper = null;
        var w = TestWorld.With(s =>
        {
            host = s.Create("host").AddComponent<Host>();
            stepper = host.GameObject.AddComponent<Stepper>();
        });
        w.Clock.TimeScale = 0.5f;
        w.Run(2);
        // A hundred waits of 0.1 s need ten seconds of game time, so the routine cannot finish
        // within this test and its counter stays a usable sign of progress.
        host!.StartRoutine(host.CountEvery(new WaitSeconds(0.1f), 100));
        var real = w.Clock.UnscaledTime;
        var hold = w.Clock.HoldStill();
        float time = w.Clock.Time;
        int steps = stepper!.FixedSteps, count = host.Counter;
        w.Run(120);
        Assert.Equal(time, w.Clock.Time);
        Assert.Equal(0f, w.Clock.DeltaTime);
        Assert.Equal(steps, stepper.FixedSteps);
        Assert.Equal(count, host.Counter);
        Assert.Equal(0.5f, w.Clock.TimeScale);
        // 120 frames of 1/60 s make 2 s of real time; the bound of 1.99 leaves room for float
        // rounding.
        Assert.True(w.Clock.UnscaledTime >= real + 1.99f);

        // The game may set its scale while held; it takes effect once the hold ends.
        w.Clock.TimeScale = 1f;
        w.Run(10);
        Assert.Equal(time, w.Clock.Time);
        hold.Dispose();
        w.Run(60);
        // 60 frames at scale 1 give 1 s. Had the scale set during the hold been lost, the old 0.5
        // would give only 0.5 s.
        Assert.InRange(w.Clock.Time - time, 0.99f, 1.01f);
        Assert.True(stepper.FixedSteps > steps);
        Assert.True(host.Counter > count);
    }

    [Fact]
    public void Holds_nest_and_ending_one_twice_ends_it_once()
    {
        var w = TestWorld.With(_ => { });
        var a = w.Clock.HoldStill();
        var b = w.Clock.HoldStill();
        a.Dispose();
        // If the second disposal were counted again, it would use up b's hold and the clock would
        // run on.
        a.Dispose();
        Assert.True(w.Clock.IsHeld);
        float time = w.Clock.Time;
        w.Run(5);
        Assert.Equal(time, w.Clock.Time);
        b.Dispose();
        Assert.False(w.Clock.IsHeld);
        w.Run(5);
        Assert.True(w.Clock.Time > time);
    }

    /// <summary>
    /// An audio backend that records the listener volumes it is sent, in order, and ignores
    /// playback.
    /// </summary>
    private sealed class Device : IAudioBackend
    {
        public readonly List<float> Listener = new();
        public bool IsAvailable => true;
        public void Play(AudioSource source, AudioClip clip, float fromSeconds) { }
        public void Stop(AudioSource source) { }
        public void Pause(AudioSource source) { }
        public void Resume(AudioSource source) { }
        public void SetVolume(AudioSource source, float volume) { }
        public void PlayOneShot(AudioSource source, AudioClip clip, float volume) { }
        public void StopOneShots(AudioSource source) { }
        public void SetListenerVolume(float volume) => Listener.Add(volume);
        public void Update() { }
    }

    [Fact]
    public void A_silence_mutes_the_device_keeps_what_the_game_sets_meanwhile_and_gives_the_device_that_afterwards()
    {
        var device = new Device();
        var w = new World(new WorldOptions { Audio = device });
        w.Audio.ListenerVolume = 0.8f;
        var outer = w.Audio.Silence();
        var inner = w.Audio.Silence();
        Assert.True(w.Audio.IsSilenced);
        Assert.Equal(0f, device.Listener[^1]);
        Assert.Equal(0.8f, w.Audio.ListenerVolume);
        // The player mutes and unmutes while the game is silenced: the device hears none of it.
        w.Audio.ListenerVolume = 0f;
        w.Audio.ListenerVolume = 0.4f;
        Assert.Equal(0f, device.Listener[^1]);
        inner.Dispose();
        // The repeated disposal must not end the outer silence, so the device still has to read 0
        // afterwards.
        inner.Dispose();
        Assert.Equal(0f, device.Listener[^1]);
        outer.Dispose();
        Assert.False(w.Audio.IsSilenced);
        Assert.Equal(0.4f, device.Listener[^1]);
        // The whole history: 0.8 from the first setting, 0 when the outer silence starts and 0.4
        // when it ends. The inner silence and the settings made meanwhile add no entry.
        Assert.Equal([0.8f, 0f, 0.4f], device.Listener);
    }
}
