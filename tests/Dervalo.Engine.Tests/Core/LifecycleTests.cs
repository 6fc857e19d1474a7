/*
 * Checks the order in which the engine calls a component's lifecycle methods, and how activation,
 * destruction, faults, messages and copying affect those calls. Most tests build a scene in the
 * callback given to TestWorld.With, advance the world with Step or Run, and then compare a
 * journal. That journal is a plain list of strings which Recorder components append to, so the
 * position of an entry shows when its call happened. Several recorders can share one list, told
 * apart by the prefix in Tag. Tests often clear the list midway, so later indexes and counts cover
 * only what follows.
 */
using Dervalo.Engine;

namespace Dervalo.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void First_frame_runs_awake_enable_start_then_the_frame_phases()
    {
        var journal = new List<string>();
        var w = TestWorld.With(s =>
        {
            // The journal is assigned after AddComponent returns, yet Awake is still recorded:
            // while a scene is being built, waking is put off until later.
            s.Create("a").AddComponent<Recorder>().Journal = journal;
            var b = s.Create("b").AddComponent<Recorder>();
            b.Journal = journal; b.Tag = "b.";
        });
        w.Step(0.02f);
        // Waking and enabling run as a pair per object, but from Start on a phase finishes for
        // both objects before the next begins. The 0.02 step yields exactly one FixedUpdate here.
        Assert.Equal(["Awake", "OnEnable", "b.Awake", "b.OnEnable", "Start", "b.Start",
            "FixedUpdate", "b.FixedUpdate", "Update", "b.Update", "LateUpdate", "b.LateUpdate"], journal);
    }

    [Fact]
    public void Physics_steps_follow_game_time_and_stop_at_time_scale_zero()
    {
        var journal = new List<string>();
        var w = TestWorld.With(s => s.Create("a").AddComponent<Recorder>().Journal = journal);
        w.Run(60);
        // Sixty frames hold 50 physics steps, so physics does not run once per frame; at time
        // scale 2 the same sixty frames must give 100.
        Assert.Equal(50, journal.Count(j => j == "FixedUpdate"));
        journal.Clear();
        w.Clock.TimeScale = 0;
        w.Run(60);
        Assert.Equal(0, journal.Count(j => j == "FixedUpdate"));
        // Update follows frames rather than game time, so a paused clock still gives one call per
        // frame.
        Assert.Equal(60, journal.Count(j => j == "Update"));
        journal.Clear();
        w.Clock.TimeScale = 2;
        w.Run(60);
        Assert.Equal(100, journal.Count(j => j == "FixedUpdate"));
    }

    [Fact]
    public void An_inactive_object_wakes_only_when_activated()
    {
        var journal = new List<string>();
        GameObject? sleeper = null;
        var w = TestWorld.With(s =>
        {
            sleeper = s.Create("sleeper");
            sleeper.AddComponent<Recorder>().Journal = journal;
            // Switched off before the scene goes live, so not even Awake may run in the three
            // frames below.
            sleeper.SetActive(false);
        });
        w.Run(3);
        Assert.Empty(journal);
        sleeper!.SetActive(true);
        // Checked before another step: SetActive itself makes these two calls, while Start waits
        // for the next frame.
        Assert.Equal(["Awake", "OnEnable"], journal);
        w.Run(1);
        Assert.Equal("Start", journal[2]);
        sleeper.SetActive(false);
        Assert.Equal("OnDisable", journal[^1]);
    }

    [Fact]
    public void A_child_of_an_inactive_parent_is_inactive_in_the_hierarchy()
    {
        GameObject? parent = null, child = null;
        var journal = new List<string>();
        var w = TestWorld.With(s =>
        {
            parent = s.Create("parent");
            child = new GameObject("child", parent.Transform);
            child.AddComponent<Recorder>().Journal = journal;
        });
        w.Run(1);
        parent!.SetActive(false);
        // Deactivating the parent leaves the child's own flag alone; only the combined state
        // changes, and that is what triggers OnDisable.
        Assert.True(child!.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal("OnDisable", journal[^1]);
        w.Run(2);
        // Skips the updates recorded before deactivation by looking only from the last OnDisable
        // onward.
        Assert.DoesNotContain("Update", journal.Skip(journal.LastIndexOf("OnDisable")));
    }

    [Fact]
    public void A_component_added_at_runtime_wakes_at_once_and_starts_before_its_first_update()
    {
        var journal = new List<string>();
        GameObject? go = null;
        var w = TestWorld.With(s => go = s.Create("a"));
        w.Run(2);
        // In a running world Awake fires inside AddComponent, so the journal has to be set in the
        // initializer; assigned afterwards, it would miss both entries.
        go!.AddComponent(new Recorder { Journal = journal });
        Assert.Equal(["Awake", "OnEnable"], journal);
        w.Step(TestWorld.Frame);
        Assert.Equal("Start", journal[2]);
        Assert.Contains("Update", journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_children_included()
    {
        var journal = new List<string>();
        GameObject? parent = null;
        Recorder? child = null;
        var w = TestWorld.With(s =>
        {
            parent = s.Create("parent");
            parent.AddComponent<Recorder>().Journal = journal;
            child = new GameObject("child", parent.Transform).AddComponent<Recorder>();
            child.Journal = journal; child.Tag = "c.";
        });
        w.Run(1);
        journal.Clear();
        w.Destroy(parent!);
        // Destroy only marks the object at this point, which is why it still gets Update and
        // LateUpdate in the coming frame.
        Assert.False(parent!.IsDestroyed);
        w.Step(TestWorld.Frame);
        Assert.True(parent.IsDestroyed && child!.GameObject.IsDestroyed);
        // Teardown goes child first, and each object is disabled before it is destroyed. Physics
        // entries are filtered out by suffix, which also catches the prefixed "c.FixedUpdate", so
        // the result does not hinge on how many steps fall in this frame.
        Assert.Equal(["Update", "c.Update", "LateUpdate", "c.LateUpdate", "c.OnDisable", "c.OnDestroy", "OnDisable", "OnDestroy"], journal.Where(j => !j.EndsWith("FixedUpdate")));
        Assert.Null(w.FindAny("parent"));
        Assert.Null(w.FindAny("child"));
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_and_enabling_resumes_them()
    {
        var journal = new List<string>();
        Recorder? r = null;
        var w = TestWorld.With(s => { r = s.Create("a").AddComponent<Recorder>(); r.Journal = journal; });
        w.Run(1);
        r!.Enabled = false;
        // Cleared after disabling, so an OnDisable entry cannot spoil the check for silence.
        journal.Clear();
        w.Run(3);
        Assert.Empty(journal);
        r.Enabled = true;
        w.Run(1);
        Assert.Equal("OnEnable", journal[0]);
        Assert.Contains("Update", journal);
        // Enabling must be reported once, not again by the frame that follows.
        Assert.Single(journal, j => j == "OnEnable");
    }

    [Fact]
    public void An_exception_in_game_code_is_logged_and_the_frame_goes_on()
    {
        var journal = new List<string>();
        var w = TestWorld.With(s =>
        {
            // Created ahead of the recorder, so a fault that ended the frame early would cost the
            // recorder its Update.
            s.Create("bad").AddComponent<Thrower>();
            s.Create("good").AddComponent<Recorder>().Journal = journal;
        });
        w.Run(2);
        // One fault per frame over two frames: the throwing component keeps being updated after
        // its first failure.
        Assert.Equal(2, w.FaultCount);
        Assert.Equal(2, journal.Count(j => j == "Update"));
        Assert.Contains(((MemoryLog)w.Log).Lines, l => l.StartsWith("ERROR Update of Thrower"));
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Messages_reach_methods_by_name_with_and_without_an_argument()
    {
        var journal = new List<string>();
        GameObject? go = null;
        var w = TestWorld.With(s => { go = s.Create("a"); go.AddComponent<Recorder>().Journal = journal; });
        w.Run(1);
        journal.Clear();
        go!.SendMessage("Move_Run");
        go.SendMessage("Jump", 3);
        go.SendMessage("NoSuchMethod");
        // Read without stepping the world, so delivery is immediate. The argument 3 shows up in
        // "Jump3", and the unknown name neither throws nor leaves an entry.
        Assert.Equal(["Move_Run", "Jump3"], journal);
    }

    [Fact]
    public void A_message_aimed_at_a_component_without_its_method_logs_one_error_per_type_and_name()
    {
        Recorder? rec = null;
        Host? host = null;
        var w = TestWorld.With(s => { var go = s.Create("a"); rec = go.AddComponent<Recorder>(); host = go.AddComponent<Host>(); });
        w.Run(1);
        var log = (MemoryLog)w.Log;
        int before = log.Lines.Count;

        Assert.True(Messages.Send(rec!, "Move_Run"));
        // Three failed sends spread over frames must leave a single error line, so the memory of
        // what was told outlasts a frame.
        for (int frame = 0; frame < 3; frame++)
        {
            Assert.False(Messages.Send(rec!, "Move_Rn"));
            w.Run(1);
        }
        Assert.False(Messages.Send(rec!, "Fly"));
        // Same name as before but another component type, so it earns its own line.
        Assert.False(Messages.Send(host!, "Move_Rn"));
        // A broadcast over the object's components passes over the one without the method.
        rec!.GameObject.SendMessage("Move_Run");
        rec.GameObject.SendMessage("Swim");
        // Offer reports the missing method through its result alone; the list below has no line
        // for Swim.
        Assert.False(Messages.Offer(rec, "Swim"));

        var errors = log.Lines.Skip(before).Where(l => l.StartsWith("ERROR ", StringComparison.Ordinal)).ToList();
        Assert.Equal(
        [
            "ERROR message Move_Rn sent to 'a' found no receiver: Recorder has no method Move_Rn (told once)",
            "ERROR message Fly sent to 'a' found no receiver: Recorder has no method Fly (told once)",
            "ERROR message Move_Rn sent to 'a' found no receiver: Host has no method Move_Rn (told once)",
        ], errors);
        // One entry came from the direct Send, the other from the broadcast.
        Assert.Equal(2, rec.Journal.Count(j => j == "Move_Run"));

        // Each world tells its own log.
        Recorder? other = null;
        var w2 = TestWorld.With(s => other = s.Create("b").AddComponent<Recorder>());
        w2.Run(1);
        Assert.False(Messages.Send(other!, "Move_Rn"));
        Assert.Single(((MemoryLog)w2.Log).Lines, l => l.StartsWith("ERROR message Move_Rn sent to 'b'", StringComparison.Ordinal));
    }

    [Fact]
    public void Instantiate_copies_a_tree_and_points_internal_references_at_the_copies()
    {
        GameObject? template = null;
        var w = TestWorld.With(s =>
        {
            template = s.Create("template");
            var child = new GameObject("child", template.Transform);
            var link = template.AddComponent<Linker>();
            link.Target = child; link.Outside = s.Create("outside"); link.Many = [child];
            // An inactive template never wakes, which lets the last assertion tell the copy's
            // Awake from the template's.
            template.SetActive(false);
        });
        w.Run(1);
        var copy = w.Instantiate(template!);
        copy.SetActive(true);
        var link = copy.GetComponent<Linker>()!;
        Assert.NotSame(template, copy);
        // References into the copied tree are redirected, including those held in a list, while
        // one to an object outside it still points at the same object.
        Assert.Same(copy.Transform.GetChild(0).GameObject, link.Target);
        Assert.Same(copy.Transform.GetChild(0).GameObject, link.Many[0]);
        Assert.Same(w.FindAny("outside"), link.Outside);
        Assert.True(link.Woke);
        Assert.False(template!.GetComponent<Linker>()!.Woke);
    }

    private sealed class Linker : Component
    {
        public GameObject? Target, Outside;
        public List<GameObject> Many = new();
        public bool Woke;
        protected override void Awake() => Woke = true;
    }
}
