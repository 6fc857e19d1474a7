/*
 * Checks the clock, routines and delayed calls by stepping a World through known frame times and
 * comparing counters with the frames passed. WorldWithHost supplies a live Host whose CountEvery
 * routine yields a given wait and then adds one to Counter, so Counter tells how many waits have
 * ended. Changing TimeScale between runs shows which waits follow game time, real time or frames.
 * The last tests step the world directly with odd, invalid or very many frame times to check the
 * clock's arithmetic.
 */
using Dervalo.Engine;

namespace Dervalo.Engine.Tests.Core;

public class ClockAndRoutineTests
{
    private static (World, Host) WorldWithHost()
    {
        Host? h = null;
        var w = TestWorld.With(s => h = s.Create("host").AddComponent<Host>());
        w.Run(1);
        return (w, h!);
    }

    [Fact]
    public void A_game_seconds_wait_resumes_on_the_first_frame_past_it()
    {
        var (w, h) = WorldWithHost();
        h.StartRoutine(h.CountEvery(Wait.Seconds(0.9f), 1));
        // 0.9 s is 54 frames. Checking at 53 and at 55 leaves a frame on either side for rounding
        // in the summed time.
        w.Run(53);
        Assert.Equal(0, h.Counter);
        w.Run(2);
        Assert.Equal(1, h.Counter);
    }

    [Fact]
    public void Time_scale_zero_holds_game_time_waits_but_not_frame_waits()
    {
        var (w, h) = WorldWithHost();
        // A second Host keeps its own Counter, so the frame wait and the game-time wait are told
        // apart. Three waits of two frames need 6 of the 120.
        var other = h.GameObject.AddComponent<Host>();
        w.Clock.TimeScale = 0;
        float held = w.Clock.Time;
        int framesBefore = w.Clock.FrameCount;
        h.StartRoutine(h.CountEvery(Wait.Seconds(0.1f), 1));
        other.StartRoutine(other.CountEvery(Wait.Frames(2), 3));
        w.Run(120);
        Assert.Equal(0, h.Counter);
        Assert.Equal(3, other.Counter);
        // Game time stood still for two seconds of frames, which themselves went on.
        Assert.Equal(held, w.Clock.Time);
        Assert.Equal(framesBefore + 120, w.Clock.FrameCount);
        w.Clock.TimeScale = 1;
        // 7 frames are about 0.117 s, enough for the 0.1 s wait that made no progress while time
        // was held.
        w.Run(7);
        Assert.Equal(1, h.Counter);
    }

    [Fact]
    public void Real_time_waits_ignore_the_time_scale()
    {
        var (w, h) = WorldWithHost();
        w.Clock.TimeScale = 0;
        h.StartRoutine(h.CountEvery(Wait.RealSeconds(0.5f), 1));
        w.Run(31);
        Assert.Equal(1, h.Counter);
    }

    [Fact]
    public void A_null_yield_waits_exactly_one_frame_and_the_first_step_runs_at_once()
    {
        var (w, h) = WorldWithHost();
        h.StartRoutine(h.CountEvery(null, 3));
        // The routine has run to its first yield inside StartRoutine, but the increment lies after
        // that yield. Had it started a frame late, the count after one frame would still be 0.
        Assert.Equal(0, h.Counter);
        w.Run(1); Assert.Equal(1, h.Counter);
        w.Run(1); Assert.Equal(2, h.Counter);
        w.Run(5); Assert.Equal(3, h.Counter);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_update_of_the_same_frame()
    {
        var journal = new List<string>();
        Recorder? r = null;
        var w = TestWorld.With(s => { r = s.Create("a").AddComponent<Recorder>(); r.Journal = journal; });
        w.Run(1);
        journal.Clear();
        r!.StartRoutine(EndOfFrame(journal));
        w.Step(TestWorld.Frame);
        // FixedUpdate is left out because the fixed step differs from the frame length, so a given
        // frame may hold none.
        Assert.Equal(["Update", "LateUpdate", "end of frame"], journal.Where(j => j != "FixedUpdate"));
    }

    private static System.Collections.IEnumerator EndOfFrame(List<string> journal)
    {
        yield return Wait.EndOfFrame;
        journal.Add("end of frame");
    }

    [Fact]
    public void Routines_end_with_their_component_and_when_their_object_is_deactivated()
    {
        var (w, h) = WorldWithHost();
        h.StartRoutine(h.CountEvery(null, 100));
        w.Run(3);
        h.GameObject.SetActive(false);
        // Read after deactivation, so a routine that survived or resumed on reactivation would
        // raise the counter above it.
        int at = h.Counter;
        h.GameObject.SetActive(true);
        w.Run(5);
        Assert.Equal(at, h.Counter);

        h.StartRoutine(h.CountEvery(null, 100));
        // Destroys the component alone; its object lives on, yet no routine may remain registered.
        w.Destroy(h);
        w.Run(5);
        Assert.Equal(0, w.Routines.Count);
    }

    [Fact]
    public void A_routine_can_wait_for_a_nested_routine()
    {
        var (w, h) = WorldWithHost();
        var order = new List<string>();
        h.StartRoutine(Outer(h, order));
        w.Run(70);
        Assert.Equal(["outer start", "inner done", "outer done"], order);
    }

    private static System.Collections.IEnumerator Outer(Host h, List<string> order)
    {
        order.Add("outer start");
        // Yielding another enumerator holds this routine until that one has finished. The inner
        // wait is 30 frames, well inside the 70 run.
        yield return Inner(order);
        order.Add("outer done");
    }

    private static System.Collections.IEnumerator Inner(List<string> order)
    {
        yield return Wait.Seconds(0.5f);
        order.Add("inner done");
    }

    [Fact]
    public void Delayed_and_repeating_calls_run_on_game_time_and_can_be_cancelled()
    {
        var (w, h) = WorldWithHost();
        int once = 0, repeated = 0, cancelled = 0;
        h.Invoke(() => once++, 1f);
        h.InvokeRepeating(() => repeated++, 0.5f, 0.25f);
        var handle = h.Invoke(() => cancelled++, 0.5f);
        handle.Cancel();
        // 59 frames are about 0.98 s, just short of the 1 s call; two more reach about 1.02 s. The
        // next repeat would be due at 1.25 s, which held game time never reaches.
        w.Run(59);
        Assert.Equal(0, once);
        w.Run(2);
        Assert.Equal(1, once);
        Assert.Equal(3, repeated);  // at 0.5, 0.75 and 1.0 s
        Assert.Equal(0, cancelled);

        w.Clock.TimeScale = 0;
        w.Run(120);
        Assert.Equal(3, repeated);
        Assert.Equal(1, once);
    }

    [Fact]
    public void A_delayed_call_whose_owner_is_destroyed_never_runs()
    {
        var (w, h) = WorldWithHost();
        int ran = 0;
        h.Invoke(() => ran++, 0.2f);
        w.Destroy(h.GameObject);
        w.Run(30);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void A_long_stall_counts_as_at_most_a_third_of_a_second()
    {
        var w = new World();
        w.Step(10f);
        Assert.Equal(1f / 3f, w.Clock.Time, 4);
        // NaN and negative frame times add no time, yet both still count as frames, which gives 3
        // in all.
        w.Step(float.NaN);
        w.Step(-1);
        Assert.Equal(1f / 3f, w.Clock.Time, 4);
        Assert.Equal(3, w.Clock.FrameCount);
    }

    /// <summary>
    /// The first case is 6000 s of play, about 300,000 fixed steps; the others use frame lengths
    /// that do not divide evenly into the step.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 360_000)]
    [InlineData(1f / 144f, 100_000)]
    [InlineData(0.0173f, 100_000)]
    public void Fixed_time_is_the_step_count_times_the_step_however_long_the_run(float frame, int frames)
    {
        var w = TestWorld.With(_ => { });
        for (int i = 0; i < frames; i++) w.Step(frame);
        long steps = w.Clock.FixedStepCount;
        // Exact equality holds only if fixed time is computed as count times step; adding the step
        // up over and over would gather rounding error.
        Assert.Equal(steps * (double)w.Clock.FixedDeltaTime, w.Clock.FixedTimeAsDouble);
        // Never more steps than game time, never a whole step behind it.
        Assert.InRange(w.Clock.TimeAsDouble - w.Clock.FixedTimeAsDouble, -1e-6, 0.02);
    }

    [Fact]
    public void Changing_the_step_length_keeps_fixed_time_continuous()
    {
        var w = TestWorld.With(_ => { });
        for (int i = 0; i < 50; i++) w.Step(0.02f);
        double before = w.Clock.FixedTimeAsDouble;
        w.Clock.FixedDeltaTime = 0.01f;
        // Steps already taken keep their old length. Multiplying the whole count by the new step
        // would drop fixed time from about 1 s to 0.5 s.
        Assert.Equal(before, w.Clock.FixedTimeAsDouble);
        for (int i = 0; i < 10; i++) w.Step(0.02f);
        // 10 frames of 0.02 s are 0.2 s, or 20 of the new 0.01 s steps.
        Assert.Equal(before + 20 * (double)0.01f, w.Clock.FixedTimeAsDouble, 9);
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Clock.FixedDeltaTime = 0f);
    }
}
