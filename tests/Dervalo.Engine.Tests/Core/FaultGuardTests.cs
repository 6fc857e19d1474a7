/*
 * Checks that an exception thrown by game code inside the engine is caught, logged and counted,
 * and that the world keeps running. The main theory builds a world with a Thrower as victim and a
 * Ticker as witness, triggers one entry point, runs three more frames, then reads the fault count,
 * the last fault, the log and the ticker. The entry name picks both the set-up in the scene
 * builder and the branch in the switch, so a new row needs matching code there. Two further tests
 * count faults exactly, for neighbouring handlers and for a repeating call.
 */
using System.Collections;
using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.UI;

namespace Dervalo.Engine.Tests.Core;

/// <summary>
/// Every way the engine enters game code, with game code that throws there. The fault must be
/// logged with its object and operation, counted once, and the rest of the game must go on.
/// </summary>
public class FaultGuardTests
{
    /// <summary>
    /// A private type of its own, so an exact type check on the last fault tells a planned throw
    /// from a genuine engine error.
    /// </summary>
    private sealed class Boom(string where) : Exception($"boom in {where}");

    /// <summary>Throws from whichever life-cycle call it is told to.</summary>
    private sealed class Thrower : Component
    {
        public string Phase = "";
        /// <summary>
        /// An empty Phase matches none of the names passed in, so a Thrower left alone throws from
        /// no life-cycle call.
        /// </summary>
        private void Maybe(string phase) { if (Phase == phase) throw new Boom(phase); }
        protected override void Awake() => Maybe("Awake");
        protected override void OnEnable() => Maybe("OnEnable");
        protected override void Start() => Maybe("Start");
        protected override void FixedUpdate() => Maybe("FixedUpdate");
        protected override void Update() => Maybe("Update");
        protected override void LateUpdate() => Maybe("LateUpdate");
        protected override void OnDisable() => Maybe("OnDisable");
        protected override void OnDestroy() => Maybe("OnDestroy");
        protected override void OnApplicationPause(bool paused) => Maybe("OnApplicationPause");

        public IEnumerator FailingSteps()
        {
            // Yielding once first puts the throw in the second step, when the routine is resumed,
            // rather than in its first.
            yield return null;
            throw new Boom("routine");
        }

        /// <summary>
        /// The names of these methods appear in the expected log text of EntryPoints, so renaming
        /// one means changing its row too.
        /// </summary>
        public void Explode() => throw new Boom("click");
        public void ExplodeLater() => throw new Boom("delayed call");
        public void OnPhysics(float dt) => throw new Boom("physics step");
        public void OnFrameEnd() => throw new Boom("frame end");
        public void OnSceneLoaded(Scene s) => throw new Boom("scene loaded");
    }

    /// <summary>Proves the frame went on: counts its own updates.</summary>
    private sealed class Ticker : Component
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    private static Thrower MakeButton(Scene s, string name)
    {
        var canvas = s.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject(name, canvas.Transform);
        go.AddComponent<Image>().Place(0, 0, 100, 100, 300, 200);
        var thrower = go.AddComponent<Thrower>();
        // The throwing binding comes first, so the rename can only happen if the click carries on
        // past the fault. Each run adds one "+", which makes a binding that ran twice visible as
        // "victim++".
        go.AddComponent<Button>().Bind(thrower, nameof(Thrower.Explode)).OnClick(() => go.Name += "+", "MarkClicked");
        return thrower;
    }

    private static void Click(World w, string name)
    {
        // The layout is brought up to date first, because the touch point is taken from the
        // element's Rect.
        w.UI.Layout();
        var center = w.FindAny(name)!.GetComponent<UIElement>()!.Rect.Center;
        var touch = w.UI.ToTouch(center);
        w.Input.Enqueue(InputEvent.Down(0, touch));
        // Down and up go into separate frames, so a click costs exactly two steps; the frame-end
        // test counts on that number.
        w.Step(TestWorld.Frame);
        w.Input.Enqueue(InputEvent.Up(0, touch));
        w.Step(TestWorld.Frame);
    }

    /// <summary>
    /// Each row pairs an entry name with the text its error line must contain. The "routine
    /// condition" row expects only the prefix "routine ", since its iterator is a static method of
    /// the test class and not FailingSteps.
    /// </summary>
    public static TheoryData<string, string> EntryPoints() => new()
    {
        { "Awake", "Awake of Thrower on victim" },
        { "OnEnable", "OnEnable of Thrower on victim" },
        { "Start", "Start of Thrower on victim" },
        { "FixedUpdate", "FixedUpdate of Thrower on victim" },
        { "Update", "Update of Thrower on victim" },
        { "LateUpdate", "LateUpdate of Thrower on victim" },
        { "OnDisable", "OnDisable of Thrower on victim" },
        { "OnDestroy", "OnDestroy of Thrower on victim" },
        { "OnApplicationPause", "OnApplicationPause of Thrower on victim" },
        { "routine", "routine <FailingSteps>" },
        { "routine condition", "routine " },
        { "delayed call", "delayed call ExplodeLater of Thrower on victim" },
        { "click", "click on 'victim' running Explode of Thrower on victim" },
        { "key press", "click on 'victim' running Explode of Thrower on victim" },
        { "physics step", "physics step of Thrower on victim (OnPhysics)" },
        { "frame end", "frame end of Thrower on victim (OnFrameEnd)" },
        { "scene loaded", "scene-loaded handler of Thrower on victim (OnSceneLoaded)" },
        { "service callback", "service callback 'fetch completed' of Thrower on victim" },
    };

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void A_throwing_entry_is_logged_with_its_object_and_operation_and_the_game_goes_on(string entry, string logged)
    {
        var log = new MemoryLog();
        // The world is built by hand because TestWorld.With takes no options, and the log must be
        // one the test can read.
        var w = new World(new WorldOptions { Log = log });
        Thrower? victim = null;
        Ticker? ticker = null;
        w.Scenes.Register(0, "test", s =>
        {
            ticker = s.Create("ticker").AddComponent<Ticker>();
            if (entry is "click" or "key press") victim = MakeButton(s, "victim");
            else victim = s.Create("victim").AddComponent<Thrower>();
            // Phase is set after AddComponent has returned, so the Awake and OnEnable rows pass
            // only if those calls come after that. The remaining entries leave Phase empty and are
            // triggered in the switch.
            if (entry is "Awake" or "OnEnable" or "Start" or "FixedUpdate" or "Update" or "LateUpdate" or "OnDisable" or "OnDestroy" or "OnApplicationPause")
                victim.Phase = entry;
        });
        w.Scenes.Register(1, "next", s => s.Create("next"));
        w.Scenes.LoadScene(0);
        w.Run(2);
        var v = victim!;

        // The rows from Awake to LateUpdate have no case here: their faults were already raised
        // during the two frames above.
        switch (entry)
        {
            case "OnDisable": v.Enabled = false; break;
            case "OnDestroy": w.Destroy(v.GameObject); break;
            case "OnApplicationPause": w.SetApplicationPaused(true); break;
            case "routine": v.StartRoutine(v.FailingSteps()); break;
            case "routine condition": v.StartRoutine(UntilThrows()); break;
            // 0.01 s is shorter than one frame of 1/60 s, so the call falls due within the three
            // frames run below.
            case "delayed call": v.Invoke(v.ExplodeLater, 0.01f); break;
            case "click": Click(w, "victim"); break;
            case "key press":
                w.UI.KeyNavigation = true;
                // Down puts the ring on the only button and Enter then presses it; Enter alone
                // would have no focused button to act on.
                foreach (var k in new[] { Key.Down, Key.Enter })
                {
                    w.Input.Enqueue(InputEvent.Press(k));
                    w.Input.Enqueue(InputEvent.Release(k));
                    w.Step(TestWorld.Frame);
                }
                break;
            case "physics step": w.PhysicsStep += v.OnPhysics; break;
            case "frame end": w.FrameEnded += v.OnFrameEnd; break;
            case "scene loaded": w.Scenes.SceneLoaded += v.OnSceneLoaded; w.Scenes.LoadScene(1); break;
            case "service callback": OnOtherThread(() => w.Dispatcher.Post(v.Explode, "fetch completed")); break;
        }
        // Read after the trigger, because the click and key rows have already stepped frames that
        // would otherwise count towards the three.
        int updatesBefore = ticker!.Updates;
        var e = Record.Exception(() => w.Run(3));

        Assert.Null(e);
        // A lower bound, since a Thrower failing in Update, for one, throws again on each frame.
        Assert.True(w.FaultCount >= 1, $"{entry}: no fault was counted");
        Assert.IsType<Boom>(w.LastFault);
        var errors = log.Lines.Where(l => l.StartsWith("ERROR ", StringComparison.Ordinal)).ToList();
        Assert.Contains(errors, l => l.Contains(logged, StringComparison.Ordinal) && l.Contains("failed: ", StringComparison.Ordinal));
        // Loading scene 1 replaces the scene the ticker lives in, so that row looks at the active
        // scene index instead of the tick count.
        if (entry != "scene loaded") Assert.True(ticker.Updates >= updatesBefore + 3, $"{entry}: the frame stopped after the fault");
        else Assert.Equal(1, w.Scenes.ActiveBuildIndex);
    }

    private static void OnOtherThread(Action a)
    {
        // Join makes sure the post has happened before the test runs its frames. Were the callback
        // run directly on this thread, its exception would go unhandled and end the test process.
        var t = new Thread(() => a());
        t.Start();
        t.Join();
    }

    private static IEnumerator UntilThrows()
    {
        // The throw sits in the condition, not in the iterator body, so it surfaces when the
        // condition is evaluated.
        yield return Wait.Until(() => throw new Boom("condition"));
    }

    [Fact]
    public void A_fault_in_one_binding_or_handler_does_not_stop_the_next_one()
    {
        var w = TestWorld.With(s => MakeButton(s, "victim"));
        w.Run(2);
        int endings = 0;
        w.FrameEnded += () => throw new Boom("first");
        w.FrameEnded += () => endings++;
        Click(w, "victim");
        // The button's second binding renamed it once; the second frame-end handler ran every frame.
        Assert.Equal("victim+", w.FindAny("victim+")?.Name);
        Assert.Equal(2, endings);
        // Click steps two frames, so the first frame-end handler throws twice; the Explode binding
        // adds one, which makes three.
        Assert.Equal(3, w.FaultCount);
    }

    [Fact]
    public void A_repeating_call_that_throws_keeps_repeating_and_counts_each_fault()
    {
        var w = TestWorld.With(s => s.Create("victim").AddComponent<Thrower>());
        w.Run(1);
        var v = w.FindObjectOfType<Thrower>()!;
        v.InvokeRepeating(v.ExplodeLater, 0f, 0.1f);
        w.Run(33); // 0.55 s: the calls at 0, 0.1 ... 0.5
        // An exact count: it fails if the call is dropped after its first fault, and also if
        // anything else in the world faults.
        Assert.Equal(6, w.FaultCount);
    }
}
