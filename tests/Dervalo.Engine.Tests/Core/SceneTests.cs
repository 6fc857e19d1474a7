/*
 * Covers scene loading, object lookup and the lists kept for rendering. Tests register numbered
 * builders, ask for a load and then step frames, because the switch happens in a step and not in
 * the request. Where timing matters, events hold a builder at a known point, and time limits keep
 * a stuck worker from hanging the run. Outcomes are read from the active scene index, the load
 * operation, the log and the journals filled by Recorder components.
 */
using Dervalo.Engine;

namespace Dervalo.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Claims the singleton place as it wakes and keeps the answer in Kept. Woke is static and
    /// counts across worlds and scenes, so a test has to set it to zero first.
    /// </summary>
    private sealed class Keeper : Component
    {
        public static int Woke;
        public bool Kept;
        protected override void Awake()
        {
            Woke++;
            Kept = World.ClaimPersistentSingleton(this);
        }
    }

    [Fact]
    public void Reparenting_keeps_the_scene_roots_true_so_finds_and_the_unload_see_every_object()
    {
        var journal = new List<string>();
        var w = new World();
        GameObject holder = null!, child = null!, other = null!;
        w.Scenes.Register(0, "first", s =>
        {
            holder = s.Create("holder");
            // Built with a parent, the child belongs to the scene but is not one of its roots.
            child = new GameObject("child", holder.Transform);
            var r = child.AddComponent<Recorder>(); r.Journal = journal; r.Tag = "child.";
            other = s.Create("other");
        });
        w.Scenes.Register(1, "second", _ => { });
        w.Scenes.LoadScene(0);
        w.Run(2);
        var scene = w.ActiveScene!;
        Assert.Equal(["holder", "other"], scene.Roots.Select(r => r.Name));

        // Detached, the child is a root of its own: found, listed once, and unloaded with the scene.
        child.Transform.SetParent(null);
        Assert.Equal(["holder", "other", "child"], scene.Roots.Select(r => r.Name));
        Assert.Same(child, w.Find("child"));
        // A root moved under another is no longer listed on its own.
        other.Transform.SetParent(holder.Transform);
        Assert.Equal(["holder", "child"], scene.Roots.Select(r => r.Name));
        Assert.Same(other, w.Find("other"));
        // Going under the holder and out again must leave the child listed exactly once, neither
        // doubled nor lost.
        child.Transform.SetParent(holder.Transform);
        child.Transform.SetParent(null);
        Assert.Equal(["holder", "child"], scene.Roots.Select(r => r.Name));

        journal.Clear();
        w.Scenes.LoadScene(1);
        w.Run(2);
        // By now the child is a root and other sits under the holder, so the unload has to reach
        // one directly and one through its parent.
        Assert.Contains("child.OnDestroy", journal);
        Assert.True(child.IsDestroyed && other.IsDestroyed);
    }

    [Fact]
    public void A_load_destroys_the_old_scene_before_the_new_one_wakes()
    {
        var journal = new List<string>();
        var w = new World();
        // Both scenes write to the same journal, and the tags tell them apart, so the order
        // between old and new objects can be checked.
        w.Scenes.Register(0, "first", s => { var r = s.Create("old").AddComponent<Recorder>(); r.Journal = journal; r.Tag = "old."; });
        w.Scenes.Register(1, "second", s => { var r = s.Create("new").AddComponent<Recorder>(); r.Journal = journal; r.Tag = "new."; });
        w.Scenes.LoadScene(0);
        w.Run(2);
        Assert.Equal(("first", 0), (w.Scenes.ActiveName, w.Scenes.ActiveBuildIndex));
        // Drops the entries from the first scene's start, so the list begins with its unload.
        journal.Clear();
        var op = w.Scenes.LoadSceneAsync(1);
        // The request alone changes nothing; the single step below does the build, the unload and
        // the switch.
        Assert.False(op.IsDone);
        Assert.Equal(0, w.Scenes.ActiveBuildIndex);
        w.Step(TestWorld.Frame);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(("second", 1), (w.Scenes.ActiveName, w.Scenes.ActiveBuildIndex));
        // Only the first five entries are compared, so callbacks that follow Start do not matter.
        Assert.Equal(["old.OnDisable", "old.OnDestroy", "new.Awake", "new.OnEnable", "new.Start"], journal.Take(5));
        Assert.Null(w.FindAny("old"));
        // Compared to one decimal place, which leaves room for a frame's worth of time already
        // counted.
        Assert.Equal(0f, w.Clock.TimeSinceLevelLoad, 1);
    }

    [Fact]
    public void A_persistent_singleton_survives_loads_and_later_copies_are_destroyed()
    {
        Keeper.Woke = 0;
        var w = new World();
        // Both scenes share this builder, so each of the three loads creates another Keeper.
        Action<Scene> build = s => s.Create("keeper").AddComponent<Keeper>();
        w.Scenes.Register(0, "a", build);
        w.Scenes.Register(1, "b", build);
        w.Scenes.LoadScene(0);
        w.Run(2);
        var first = w.FindObjectOfType<Keeper>()!;
        Assert.True(first.Kept);
        w.Scenes.LoadScene(1);
        w.Run(2);
        w.Scenes.LoadScene(0);
        w.Run(2);
        // One original and two copies. The claim is made in Awake, so a copy wakes and is counted
        // before it is destroyed.
        Assert.Equal(3, Keeper.Woke);
        Assert.False(first.IsDestroyed);
        var all = new List<Keeper>();
        w.FindObjectsOfType(all);
        Assert.Same(first, Assert.Single(all));
    }

    [Fact]
    public void Background_builds_run_off_the_main_thread_and_switch_in_when_ready()
    {
        var gate = new ManualResetEventSlim(false);
        int builderThread = -1;
        var w = new World(new WorldOptions { BuildScenesOnWorker = true });
        w.Scenes.Register(0, "menu", s => s.Create("menu"));
        w.Scenes.Register(1, "slow", s =>
        {
            builderThread = Environment.CurrentManagedThreadId;
            // Keeps the build unfinished until the test opens the gate; the limit frees the worker
            // if the test fails before that.
            gate.Wait(TimeSpan.FromSeconds(30));
            s.Create("slow object");
        });
        w.Scenes.LoadScene(0);
        // The worker is a real thread: on a loaded machine it may not run for a while, so the
        // bound is generous and only a load that never finishes fails.
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (w.Scenes.ActiveBuildIndex != 0 && deadline.Elapsed < TimeSpan.FromSeconds(30)) { w.Step(TestWorld.Frame); Thread.Sleep(1); }
        var op = w.Scenes.LoadSceneAsync(1);
        // These frames complete while the builder is blocked, which shows that the main thread
        // does not wait for it.
        w.Run(5);
        Assert.Equal(0, w.Scenes.ActiveBuildIndex);
        Assert.Equal(0f, op.Progress);
        gate.Set();
        deadline.Restart();
        while (!op.IsDone && deadline.Elapsed < TimeSpan.FromSeconds(30)) { w.Step(TestWorld.Frame); Thread.Sleep(1); }
        Assert.True(op.IsDone);
        Assert.Equal(1, w.Scenes.ActiveBuildIndex);
        Assert.NotEqual(Environment.CurrentManagedThreadId, builderThread);
        Assert.NotNull(w.Find("slow object"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_builder_sees_the_world_s_random_numbers_as_they_stood_when_the_load_was_asked_for(bool onWorker)
    {
        var w = new World(new WorldOptions { RandomSeed = 5, BuildScenesOnWorker = onWorker });
        var gate = new ManualResetEventSlim(false);
        int seen = 0;
        w.Scenes.Register(0, "menu", s => s.Create("menu"));
        w.Scenes.Register(1, "level", s =>
        {
            gate.Wait(TimeSpan.FromSeconds(30));
            seen = s.RandomAtLoad.Range(0, 1_000_000);
        });
        w.Scenes.LoadScene(0);
        w.Step(TestWorld.Frame);
        // Moves the generator off its starting state, so a builder handed a fresh generator with
        // the same seed would not pass.
        w.Random.Range(0, 10);
        // Looks ahead through a copy, so the world's own generator does not move before the load
        // is asked for.
        int expected = w.Random.Copy().Range(0, 1_000_000);
        // The state has to be captured in this call. Without a worker the builder runs only in a
        // later step, after the extra draw below.
        var op = w.Scenes.LoadSceneAsync(1);
        // Draws made while the scene builds move the world on, not what the builder was handed.
        w.Random.Range(0, 10);
        var after = w.Random.Copy();
        // Opened before any further step, because a build made in the frame would otherwise block
        // this very thread on the gate.
        gate.Set();
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (!op.IsDone && deadline.Elapsed < TimeSpan.FromSeconds(30)) { w.Step(TestWorld.Frame); Thread.Sleep(1); }
        Assert.Equal(1, w.Scenes.ActiveBuildIndex);
        Assert.Equal(expected, seen);
        Assert.True(w.Random.SameStateAs(after), "the builder's draws moved the world's numbers");
    }

    [Fact]
    public void A_load_held_back_waits_at_ninety_percent()
    {
        var w = new World();
        w.Scenes.Register(0, "a", s => s.Create("a"));
        w.Scenes.Register(1, "b", s => s.Create("b"));
        w.Scenes.LoadScene(0);
        w.Run(1);
        var op = w.Scenes.LoadSceneAsync(1);
        // Set before the next step, which would otherwise build the scene and switch it in at
        // once.
        op.AllowSceneActivation = false;
        w.Run(3);
        Assert.Equal(0.9f, op.Progress);
        Assert.Equal(0, w.Scenes.ActiveBuildIndex);
        op.AllowSceneActivation = true;
        w.Run(1);
        Assert.Equal(1, w.Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void A_builder_that_throws_leaves_the_current_scene_and_logs()
    {
        var w = new World();
        w.Scenes.Register(0, "a", s => s.Create("a"));
        w.Scenes.Register(1, "broken", _ => throw new InvalidDataException("bad layout"));
        w.Scenes.LoadScene(0);
        w.Run(1);
        var op = w.Scenes.LoadSceneAsync(1);
        w.Run(1);
        // A failed load counts as done too, so a caller must look at Error to tell it from a
        // success.
        Assert.True(op.IsDone);
        Assert.IsType<InvalidDataException>(op.Error);
        Assert.Equal(0, w.Scenes.ActiveBuildIndex);
        Assert.Contains(((MemoryLog)w.Log).Lines, l => l.Contains("scene 1 could not be built"));
        // An index without a registered scene is refused in the call itself, unlike a failing
        // builder, which is reported through the operation.
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Scenes.LoadScene(7));
    }

    /// <summary>
    /// Replaces a load before its build begins, in the middle of it, and once it is built but held.
    /// The middle case runs only with a worker, since a builder waiting on the gate in the frame
    /// would block the test thread.
    /// </summary>
    [Theory]
    [InlineData("requested", false)]
    [InlineData("built and held", false)]
    [InlineData("building", true)]
    [InlineData("built and held", true)]
    public void A_replaced_load_ends_as_cancelled_and_its_worker_stops(string stage, bool onWorker)
    {
        var gate = new ManualResetEventSlim(false);
        var builderDone = new ManualResetEventSlim(false);
        var started = new ManualResetEventSlim(false);
        int madeAfterGate = 0, woke = 0;
        var w = new World(new WorldOptions { BuildScenesOnWorker = onWorker });
        w.Scenes.Register(0, "menu", s => s.Create("menu"));
        w.Scenes.Register(1, "replaced", s =>
        {
            // A cancelled build can be ended by an exception out of Create, so builderDone is set
            // in the finally block; otherwise the test's wait for it would time out.
            try
            {
                s.Create("first").AddComponent<Recorder>().Journal = new List<string>();
                started.Set();
                if (stage == "building") gate.Wait(TimeSpan.FromSeconds(30));
                // The count goes up only after Create returns, so a Create that throws at once
                // leaves it at 0.
                for (int i = 0; i < 1000; i++) { s.Create("more"); madeAfterGate++; }
            }
            finally { builderDone.Set(); }
        });
        w.Scenes.Register(2, "wanted", s => s.Create("wanted"));
        w.Scenes.SceneLoaded += sc => { if (sc.BuildIndex == 1) woke++; };
        w.Scenes.LoadScene(0);
        Until(w, () => w.Scenes.ActiveBuildIndex == 0);

        var first = w.Scenes.LoadSceneAsync(1);
        if (stage == "built and held")
        {
            // Without the hold the scene would switch in, and there would be no pending load left
            // to replace. Progress of 0.9 then tells that the build is finished.
            first.AllowSceneActivation = false;
            Until(w, () => first.Progress == 0.9f);
        }
        else if (stage == "building") Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        var second = w.Scenes.LoadSceneAsync(2);

        // Checked with no step in between: the new request itself ends the old load, as both done
        // and cancelled.
        Assert.True(first.IsCancelled);
        Assert.True(first.IsDone);
        Assert.False(second.IsCancelled);
        gate.Set();
        // Replaced before the frame that would have built it, an in-frame load never builds at all.
        if (stage == "requested") Assert.False(started.IsSet);
        else Assert.True(builderDone.Wait(TimeSpan.FromSeconds(10)));
        Until(w, () => second.IsDone);
        w.Run(2);

        Assert.Equal(2, w.Scenes.ActiveBuildIndex);
        // The replaced scene must not have been announced as loaded, even in the cases where it
        // was fully built.
        Assert.Equal(0, woke);
        Assert.Null(w.FindAny("first"));
        Assert.Null(w.Scenes.PendingLoad);
        // A worker stops at the first object it adds after the load was replaced.
        if (stage == "building") Assert.Equal(0, madeAfterGate);
        Assert.Contains(((MemoryLog)w.Log).Lines, l => l.Contains("scene 1 load cancelled: scene 2 was asked for"));
        // Stopping a builder this way is expected, so it must not be counted as a fault.
        Assert.Equal(0, w.FaultCount);
    }

    /// <summary>
    /// The condition is tested once more after the loop, so one that comes true in the last step
    /// still passes, and a timeout fails here and not in a later, less clear assertion.
    /// </summary>
    private static void Until(World w, Func<bool> condition)
    {
        // A generous bound: the worker thread may wait long for a core on a loaded machine.
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && deadline.Elapsed < TimeSpan.FromSeconds(30)) { w.Step(TestWorld.Frame); Thread.Sleep(1); }
        Assert.True(condition());
    }

    [Fact]
    public void Find_sees_active_objects_and_find_any_sees_all()
    {
        var w = TestWorld.With(s =>
        {
            var p = s.Create("panel");
            new GameObject("button", p.Transform);
            // Only the panel is switched off. The button drops out of Find through its parent and
            // returns when the panel does, with no frame needed in between.
            p.SetActive(false);
        });
        w.Run(1);
        Assert.Null(w.Find("button"));
        Assert.NotNull(w.FindAny("button"));
        w.FindAny("panel")!.SetActive(true);
        Assert.NotNull(w.Find("button"));
    }
}

/// <summary>
/// Checks that the world's render lists follow components as they are enabled, disabled and
/// destroyed, using one small scene that is then replaced by an empty one.
/// </summary>
public class RenderRegistryTests
{
    [Fact]
    public void Cameras_lights_and_renderers_are_listed_while_enabled_and_live()
    {
        GameObject? lamp = null;
        var w = TestWorld.With(s =>
        {
            s.Create("cam").AddComponent<Rendering.Camera>();
            lamp = s.Create("lamp");
            lamp.AddComponent<Rendering.Light>();
            var wall = s.Create("wall");
            wall.AddComponent<Rendering.MeshRenderer>();
            // A second renderer on the same object, disabled, so a count of one shows that the
            // list goes by component and not by object.
            wall.AddComponent<Rendering.MeshRenderer>().Enabled = false;
        });
        // Nothing is listed before the first frame has run.
        Assert.Empty(w.Rendering.Renderers);
        w.Run(1);
        Assert.Single(w.Rendering.Cameras);
        Assert.Single(w.Rendering.Lights);
        Assert.Single(w.Rendering.Renderers);
        lamp!.SetActive(false);
        // No frame runs after the lamp is switched off, so the light must leave the list within
        // SetActive.
        Assert.Empty(w.Rendering.Lights);
        w.Scenes.Register(1, "empty", _ => { });
        w.Scenes.LoadScene(1);
        w.Run(1);
        // Camera and wall were still enabled when their scene was unloaded, so destroying them has
        // to remove them from the lists.
        Assert.Empty(w.Rendering.Cameras);
        Assert.Empty(w.Rendering.Renderers);
    }
}
