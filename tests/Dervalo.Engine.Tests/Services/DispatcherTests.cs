/*
 * Checks how callbacks posted from other threads reach the world's main thread. Dispatcher.Post
 * only queues an action; World.Run(n) then plays n frames on the calling thread, and each frame
 * runs the actions that were waiting before it updates its components. The tests therefore post,
 * assert that nothing has run yet, call Run, and then look at what was recorded. The same path
 * carries task continuations, and an action that throws becomes a counted fault that goes to the
 * log and the crash reports.
 */
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Engine.Tests.Core;

namespace Dervalo.Engine.Tests.Services;

public class DispatcherTests
{
    /// <summary>Notes, in the frame's own order, when its Update runs against when posts run.</summary>
    private sealed class Stamp : Component
    {
        public readonly List<string> Journal = new();
        protected override void Start() => Journal.Add("Start");
        protected override void Update() => Journal.Add("Update");
    }

    [Fact]
    public void Posts_from_many_threads_run_on_the_main_thread_in_each_thread_s_order_before_the_frame_s_updates()
    {
        Stamp? stamp = null;
        var w = TestWorld.With(s => stamp = s.Create("stamp").AddComponent<Stamp>());
        // This first frame gets Start and its first Update out of the way. With the journal
        // cleared, the next frame holds only posts and one Update.
        w.Run(1);
        stamp!.Journal.Clear();
        int main = Environment.CurrentManagedThreadId;
        // These lists need no lock: the workers only queue the actions that fill them, and the
        // actions run later on the main thread.
        var seen = new List<(int Thread, int Item)>();
        var ran = new List<int>();
        var workers = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // A copy for each turn of the loop. The lambda would otherwise share i, and since
                // it runs after the loop has ended it would record 50 every time.
                int item = i;
                w.Dispatcher.Post(() => { ran.Add(Environment.CurrentManagedThreadId); seen.Add((t, item)); stamp.Journal.Add("post"); }, "test");
            }
        })).ToArray();
        foreach (var worker in workers) worker.Start();
        // Joining first makes sure that all 4 x 50 posts are queued, so the empty list below shows
        // that posting by itself runs nothing.
        foreach (var worker in workers) worker.Join();
        Assert.Empty(seen);

        w.Run(1);

        Assert.Equal(200, seen.Count);
        Assert.All(ran, id => Assert.Equal(main, id));
        // Grouping keeps the order within each thread; how the four threads interleave is left
        // open.
        foreach (var thread in seen.GroupBy(x => x.Thread))
            Assert.Equal(Enumerable.Range(0, 50), thread.Select(x => x.Item));
        Assert.Equal("Update", stamp.Journal[^1]);
        // The 200 posts fill places 0 to 199, so the first Update at 200 is also the last entry.
        Assert.Equal(200, stamp.Journal.IndexOf("Update"));
    }

    [Fact]
    public void A_post_made_by_a_post_waits_for_the_next_frame()
    {
        var w = TestWorld.With(_ => { });
        int runs = 0;
        // Posts itself again on each run. If a frame kept going until the queue was empty, it
        // would never end; one run per frame shows that it takes only what was waiting at its
        // start.
        void Again() { runs++; w.Dispatcher.Post(Again, "again"); }
        w.Dispatcher.Post(Again, "again");

        w.Run(1);
        Assert.Equal(1, runs);
        Assert.Equal(1, w.Dispatcher.Pending);
        w.Run(3);
        // One run in the first frame and one in each of the next three.
        Assert.Equal(4, runs);
    }

    [Fact]
    public void A_throwing_post_is_reported_to_the_log_and_the_crash_reports_and_the_next_post_still_runs()
    {
        var crashes = new RecordingCrashes();
        var log = new MemoryLog();
        // Built by hand so that the test holds both the log and the crash reporter that the world
        // writes to.
        var w = new World(new WorldOptions { Log = log, Services = ServiceSet.Unavailable() with { Crashes = crashes } });
        w.Scenes.Register(0, "test", _ => { });
        w.Scenes.LoadScene(0);
        bool second = false;
        w.Dispatcher.Post(() => throw new InvalidOperationException("bad answer"), "fetch completed");
        w.Dispatcher.Post(() => second = true, "activation completed");

        w.Run(1);

        Assert.True(second);
        // One throw counts as one fault, although it is reported in two places.
        Assert.Equal(1, w.FaultCount);
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR ", StringComparison.Ordinal) && l.Contains("service callback 'fetch completed'", StringComparison.Ordinal));
        var report = Assert.Single(crashes.Reports);
        // The name given to Post ends up inside the operation text, which is how a report tells
        // one callback from another.
        Assert.Equal("service callback 'fetch completed'", report.Operation);
        Assert.Equal("bad answer", report.Exception.Message);
    }

    [Fact]
    public void A_crash_reporter_that_throws_is_logged_and_does_not_become_a_second_fault()
    {
        var log = new MemoryLog();
        var w = new World(new WorldOptions { Log = log, Services = ServiceSet.Unavailable() with { Crashes = new ThrowingCrashes() } });
        w.Scenes.Register(0, "test", _ => { });
        w.Scenes.LoadScene(0);
        w.Dispatcher.Post(() => throw new InvalidOperationException("first"), "x");

        // Two frames, so that the world also has to carry on after the one in which both the
        // callback and the reporter threw.
        var e = Record.Exception(() => w.Run(2));

        Assert.Null(e);
        Assert.Equal(1, w.FaultCount);
        Assert.Contains(log.Lines, l => l.Contains("the crash report of that fault failed: disk gone", StringComparison.Ordinal));
    }

    public static TheoryData<string> Endings() => new() { "completed", "faulted", "cancelled" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_task_s_continuation_runs_on_the_main_thread_at_the_next_frame_however_the_task_ended(string ending)
    {
        var w = TestWorld.With(_ => { });
        int main = Environment.CurrentManagedThreadId;
        var source = new TaskCompletionSource<int>();
        int? thread = null;
        TaskStatus? status = null;
        // Registered while the task is still open, so the continuation is triggered by the thread
        // that ends it.
        source.Task.ContinueOnMainThread(w, t => { thread = Environment.CurrentManagedThreadId; status = t.Status; }, "test");

        // The task ends on another thread. A continuation run in place there would set thread
        // before the world's next frame and fail the null check.
        var finisher = new Thread(() =>
        {
            if (ending == "completed") source.SetResult(7);
            else if (ending == "faulted") source.SetException(new IOException("no route"));
            else source.SetCanceled();
        });
        finisher.Start();
        finisher.Join();
        // The continuation may reach the queue a little after the finisher has ended, so the test
        // waits for it, for 10 seconds at most.
        SpinWait.SpinUntil(() => w.Dispatcher.Pending == 1, TimeSpan.FromSeconds(10));
        Assert.Null(thread);

        w.Run(1);

        Assert.Equal(main, thread);
        Assert.Equal(ending switch { "completed" => TaskStatus.RanToCompletion, "faulted" => TaskStatus.Faulted, _ => TaskStatus.Canceled }, status);
    }

    private sealed class RecordingCrashes : ICrashReporting
    {
        public readonly List<(string Where, string Operation, Exception Exception)> Reports = new();
        public bool IsCrashlyticsCollectionEnabled { get; set; } = true;
        public void Report(string where, string operation, Exception exception) => Reports.Add((where, operation, exception));
    }

    private sealed class ThrowingCrashes : ICrashReporting
    {
        public bool IsCrashlyticsCollectionEnabled { get; set; } = true;
        /// <summary>
        /// The message is the one the test looks for in the log.
        /// </summary>
        public void Report(string where, string operation, Exception exception) => throw new IOException("disk gone");
    }
}
