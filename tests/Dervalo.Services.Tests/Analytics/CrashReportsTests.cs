/*
 * Tests how CrashReports turns faults into JSON files in a data folder, whether they are handed to
 * it directly or caught by the guards of a running World. Each test builds a reporter with Reports
 * over a temporary folder, a log and a hand-moved clock, feeds it faults, then reads the folder
 * back with Files. Report only hands its work on, so a test calls Flush and checks its result
 * before looking at the disk; ReportUnhandled has to have written by the time it returns.
 */
using System.Text.Json;
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Services.Analytics;

namespace Dervalo.Services.Tests.Analytics;

public sealed class CrashReportsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's files, log
    /// lines or clock.
    /// </summary>
    private readonly TempFolder _data = new();
    private readonly MemoryLog _log = new();
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Calls within one test share the folder, so a second reporter stands for a later run of the
    /// game: without switches passed in, it builds its own from what the first run saved.
    /// </summary>
    private CrashReports Reports(Action<string, byte[]>? write = null, CollectionSwitches? switches = null) =>
        new(_data.Path, "1.2.3", _log, switches ?? new CollectionSwitches(_data.Path, _log), Guid.NewGuid(), _clock, write);

    /// <summary>
    /// The folder need not exist before the first report, hence the empty result. The names begin
    /// with the time, so ordinal order is oldest first.
    /// </summary>
    private string[] Files() =>
        Directory.Exists(Path.Combine(_data.Path, CrashReports.FolderName))
            ? Directory.GetFiles(Path.Combine(_data.Path, CrashReports.FolderName)).Order(StringComparer.Ordinal).ToArray()
            : [];

    private static Exception Thrown(string message)
    {
        // Really thrown, because an exception that is only constructed has no stack trace.
        try { throw new InvalidOperationException(message); }
        catch (InvalidOperationException e) { return e; }
    }

    /// <summary>Throws in its frame step, as a fault in game code would.</summary>
    private sealed class Faulty : Component
    {
        protected override void Update() => throw new InvalidOperationException("the timer lost its text");
    }

    [Fact]
    public void A_fault_the_world_guards_catch_becomes_one_report_file_and_repeats_of_it_are_counted()
    {
        var reports = Reports();
        var world = new World(new WorldOptions { Services = ServiceSet.Unavailable() with { Crashes = reports } });
        world.Persistent.Create("Timer").AddComponent<Faulty>();
        // The clock stands still through the ten steps. The first fault makes the file and the
        // other nine only raise Repeats, while FaultCount takes all ten.
        for (int i = 0; i < 10; i++) world.Step(1f / 60f);
        Assert.True(reports.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(10, world.FaultCount);

        var file = Assert.Single(Files());
        Assert.Matches(@"crash-20260301-120000-000-[0-9a-f]{8}-0001\.json$", file);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        var o = doc.RootElement;
        Assert.Equal("2026-03-01T12:00:00.000Z", o.GetProperty("time").GetString());
        Assert.Equal("1.2.3", o.GetProperty("version").GetString());
        Assert.Equal("Faulty on Timer", o.GetProperty("object").GetString());
        Assert.Equal("Update", o.GetProperty("operation").GetString());
        Assert.False(o.GetProperty("fatal").GetBoolean());
        Assert.StartsWith("System.InvalidOperationException: the timer lost its text", o.GetProperty("exception").GetString());
        Assert.Equal(9, reports.Repeats);
    }

    [Fact]
    public void With_collection_off_nothing_is_written_and_the_switch_outlives_the_run()
    {
        var reports = Reports();
        reports.IsCrashlyticsCollectionEnabled = false;
        reports.Report("a", "Update", Thrown("x"));
        reports.ReportUnhandled(Thrown("y"), terminating: true);
        Assert.True(reports.Flush(TimeSpan.FromSeconds(10)));
        Assert.Empty(Files());
        Assert.False(Reports().IsCrashlyticsCollectionEnabled);
    }

    [Fact]
    public void At_most_a_hundred_reports_are_kept_the_newest()
    {
        var reports = Reports();
        // The messages differ, so none counts as a repeat, and the 5 ms steps give the file names
        // an order. Of faults 0 to 129 the last hundred stay, so the oldest left is 130 - 100 =
        // 30.
        for (int i = 0; i < 130; i++)
        {
            reports.Report("obj", "Update", Thrown("fault " + i));
            _clock.Advance(TimeSpan.FromMilliseconds(5));
        }
        Assert.True(reports.Flush(TimeSpan.FromSeconds(30)));
        var files = Files();
        Assert.Equal(CrashReports.MaxReports, files.Length);
        using var oldest = JsonDocument.Parse(File.ReadAllBytes(files[0]));
        Assert.Contains("fault 30", oldest.RootElement.GetProperty("exception").GetString());
    }

    [Fact]
    public void An_exception_nothing_caught_is_on_disk_when_the_call_returns()
    {
        var reports = Reports();
        // No Flush here: the process may end right after this call, so the file has to be there
        // when it returns.
        reports.ReportUnhandled(Thrown("the end"), terminating: true);
        var file = Assert.Single(Files());
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        Assert.True(doc.RootElement.GetProperty("fatal").GetBoolean());
        Assert.Equal("the process", doc.RootElement.GetProperty("object").GetString());
    }

    [Fact]
    public void A_full_disk_loses_the_reports_says_so_once_and_never_throws()
    {
        bool full = true;
        var reports = Reports((path, bytes) =>
        {
            if (full) throw new IOException("No space left on device");
            File.WriteAllBytes(path, bytes);
        });
        reports.Report("a", "Update", Thrown("one"));
        reports.Report("a", "Update", Thrown("two"));
        reports.ReportUnhandled(Thrown("three"), terminating: false);
        // Flush still returns true after three failed writes: a report that cannot be written is
        // dropped, not kept for later, which is why only "four" is on disk at the end.
        Assert.True(reports.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, _log.Count("crash reports: could not write"));
        Assert.Empty(Files());

        full = false;
        reports.Report("a", "Update", Thrown("four"));
        Assert.True(reports.Flush(TimeSpan.FromSeconds(10)));
        Assert.Single(Files());
        Assert.Equal(1, _log.Count("crash reports: writing to"));
    }
}
