/*
 * Runs scene loads with a fake preparer that records its calls and can be told to fail. Menu makes
 * scene 0 active and attaches the preparer only then, so the records cover just the load under
 * test. The tests step the world frame by frame, or poll through Until when a worker may be
 * building, and compare the active scene with the recorded calls. What Stage returned has to come
 * back in each Ready call for that scene.
 */
using Dervalo.Engine;

namespace Dervalo.Engine.Tests.Core;

/// <summary>
/// A backend's preparation of a built scene: staged on the thread that built it, readied a share a
/// frame on the main thread, and only then switched in; a scene built during the frame switches in
/// on that frame as without a preparer; a preparer that fails never keeps a scene from showing.
/// </summary>
public class ScenePreparerTests
{
    /// <summary>
    /// Stage may run on a worker thread while the test steps frames, so the tests read what it
    /// recorded only after Ready has been called or the scene has switched in.
    /// </summary>
    private sealed class Preparer : IScenePreparer
    {
        /// <summary>
        /// How many Ready calls it takes to answer true when they are made without the all flag.
        /// </summary>
        public int Shares = 3;
        public int StageThread = -1, ReadyCalls;
        public List<bool> AllFlags { get; } = new();
        /// <summary>
        /// When set, its result replaces the normal one; the failing cases give a lambda that
        /// throws.
        /// </summary>
        public Func<Scene, object?>? StageFails;
        public bool ReadyThrows;
        public List<string> SeenInStage { get; } = new();
        public List<string> ReadiedScenes { get; } = new();

        public object? Stage(Scene scene)
        {
            StageThread = Environment.CurrentManagedThreadId;
            foreach (var root in scene.Roots) SeenInStage.Add(root.Name);
            if (StageFails is { } fail) return fail(scene);
            return "staged " + scene.Name;
        }

        public bool Ready(Scene scene, object? staged, bool all)
        {
            Assert.Equal("staged " + scene.Name, staged);
            ReadyCalls++;
            AllFlags.Add(all);
            ReadiedScenes.Add(scene.Name);
            if (ReadyThrows) throw new InvalidOperationException("the driver went away");
            // With all set the first call finishes the job whatever Shares says. Otherwise, with
            // Shares at 3, calls one and two answer false and the third true. The count runs on
            // across scenes and is not reset.
            return all || ReadyCalls >= Shares;
        }
    }

    private static World Menu(bool onWorker, Preparer preparer)
    {
        var w = new World(new WorldOptions { BuildScenesOnWorker = onWorker });
        w.Scenes.Register(0, "menu", s => s.Create("menu"));
        w.Scenes.Register(1, "level", s => s.Create("maze"));
        w.Scenes.LoadScene(0);
        Until(w, () => w.Scenes.ActiveBuildIndex == 0);
        w.Scenes.Preparer = preparer;
        return w;
    }

    [Fact]
    public void A_scene_built_on_the_worker_is_staged_there_and_switches_in_once_every_share_is_ready()
    {
        var preparer = new Preparer { Shares = 3 };
        var w = Menu(onWorker: true, preparer);
        var op = w.Scenes.LoadSceneAsync(1);
        // Until checks before each step, so it stops right after the frame that did the first
        // share, leaving two to go.
        Until(w, () => preparer.ReadyCalls == 1);
        Assert.NotEqual(Environment.CurrentManagedThreadId, preparer.StageThread);
        Assert.Equal(["maze"], preparer.SeenInStage);
        // Built and waiting: the menu stays while the shares are done, one a frame.
        Assert.Equal(0, w.Scenes.ActiveBuildIndex);
        Assert.Equal(0.9f, op.Progress);
        w.Step(TestWorld.Frame);
        Assert.Equal(0, w.Scenes.ActiveBuildIndex);
        // The third call brings ReadyCalls up to Shares, and the switch follows in this same step.
        w.Step(TestWorld.Frame);
        Assert.Equal(1, w.Scenes.ActiveBuildIndex);
        Assert.Equal([false, false, false], preparer.AllFlags);
        w.Run(3);
        Assert.Equal(3, preparer.ReadyCalls);
    }

    [Fact]
    public void A_scene_built_in_the_frame_is_readied_whole_and_switches_in_on_the_same_frame()
    {
        var preparer = new Preparer { Shares = 100 };
        var w = Menu(onWorker: false, preparer);
        w.Scenes.LoadSceneAsync(1);
        w.Step(TestWorld.Frame);
        Assert.Equal(1, w.Scenes.ActiveBuildIndex);
        // One call with the all flag was enough, although 100 single shares would have been needed
        // without it.
        Assert.Equal([true], preparer.AllFlags);
        Assert.Equal(Environment.CurrentManagedThreadId, preparer.StageThread);
    }

    [Fact]
    public void A_held_load_is_readied_while_it_waits_and_switches_in_when_let_go()
    {
        var preparer = new Preparer { Shares = 2 };
        var w = Menu(onWorker: false, preparer);
        var op = w.Scenes.LoadSceneAsync(1);
        op.AllowSceneActivation = false;
        w.Run(5);
        Assert.Equal(0, w.Scenes.ActiveBuildIndex);
        // Five frames passed but Ready ran once: the scene was built in the frame and so readied
        // whole. The count must still be 1 after the release, since finished work is not repeated.
        Assert.Equal(1, preparer.ReadyCalls);
        op.AllowSceneActivation = true;
        w.Step(TestWorld.Frame);
        Assert.Equal(1, w.Scenes.ActiveBuildIndex);
        Assert.Equal(1, preparer.ReadyCalls);
    }

    [Theory]
    [InlineData("stage throws", true)]
    [InlineData("stage throws", false)]
    [InlineData("ready throws", true)]
    [InlineData("ready throws", false)]
    public void A_preparer_that_fails_is_logged_and_the_scene_still_switches_in(string fault, bool onWorker)
    {
        var preparer = new Preparer
        {
            StageFails = fault == "stage throws" ? _ => throw new InvalidOperationException("no staging today") : null,
            ReadyThrows = fault == "ready throws",
        };
        var w = Menu(onWorker, preparer);
        var op = w.Scenes.LoadSceneAsync(1);
        Until(w, () => op.IsDone);
        Assert.Equal(1, w.Scenes.ActiveBuildIndex);
        Assert.NotNull(w.Find("maze"));
        Assert.Contains(((MemoryLog)w.Log).Lines, l => l.Contains("scene 1 could not be made ready to draw ahead") && l.Contains(fault == "stage throws" ? "no staging today" : "the driver went away"));
        // A throw in Stage means Ready is not called at all; a throw in Ready is not retried,
        // which leaves the count at 1.
        Assert.Equal(fault == "stage throws" ? 0 : 1, preparer.ReadyCalls);
    }

    [Fact]
    public void A_load_replaced_while_it_is_readied_is_never_readied_again()
    {
        var preparer = new Preparer { Shares = 1000 };
        var w = Menu(onWorker: true, preparer);
        w.Scenes.Register(2, "other", s => s.Create("other"));
        var first = w.Scenes.LoadSceneAsync(1);
        Until(w, () => preparer.ReadyCalls > 0);
        // The first load was far from its 1000 shares and so still waiting. With 0, the second
        // load is ready at its first call.
        preparer.Shares = 0;
        var second = w.Scenes.LoadSceneAsync(2);
        Assert.True(first.IsCancelled);
        // Names up to this point may be the replaced scene's; those recorded later must all belong
        // to the second load.
        int readiedBefore = preparer.ReadiedScenes.Count;
        Until(w, () => second.IsDone);
        Assert.Equal(2, w.Scenes.ActiveBuildIndex);
        Assert.Null(w.FindAny("maze"));
        Assert.All(preparer.ReadiedScenes.Skip(readiedBefore), name => Assert.Equal("other", name));
        Assert.Contains("other", preparer.ReadiedScenes);
    }

    /// <summary>
    /// Steps frames until the condition holds, sleeping between them so a worker can get on. A
    /// condition that is already true costs no frame, and a timeout fails the test.
    /// </summary>
    private static void Until(World w, Func<bool> condition)
    {
        // A generous bound: the worker thread may wait long for a core on a loaded machine.
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && deadline.Elapsed < TimeSpan.FromSeconds(30)) { w.Step(TestWorld.Frame); Thread.Sleep(1); }
        Assert.True(condition());
    }
}
