/*
 * Checks the analytics writer against real files in a temporary folder: one JSON line per event,
 * one file per UTC day, and events dropped without an exception when collection is off or the disk
 * refuses them. xUnit makes a new instance of the class for each test, so the folder, log and
 * clock are shared only within one test. Two writers opened one after the other on the same folder
 * stand for two runs of the program, and the first is disposed before the second starts. Results
 * are read back from the day files, through LoggedThisRun, or from the log.
 */
using System.Text;
using System.Text.Json;
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Services.Analytics;

namespace Dervalo.Services.Tests.Analytics;

public sealed class AnalyticsFileTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly MemoryLog _log = new();
    /// <summary>
    /// Half a second before midnight UTC, so advancing by one second moves the writer into the next
    /// day's file.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 3, 1, 23, 59, 59, 500, TimeSpan.Zero));

    /// <summary>
    /// xUnit calls this after the test method has returned, when the writers declared there with
    /// using are already closed.
    /// </summary>
    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Builds new CollectionSwitches each time, so a later writer knows only what an earlier one
    /// saved to the folder.
    /// </summary>
    private AnalyticsFile Writer() => new(_data.Path, _log, new CollectionSwitches(_data.Path, _log), _clock);

    private string DayFile(string day) => Path.Combine(_data.Path, AnalyticsFile.FolderName, day + AnalyticsFile.Extension);

    [Fact]
    public void Each_event_is_one_line_with_its_own_id_the_run_s_session_its_time_name_and_parameters()
    {
        Guid session;
        using (var a = Writer())
        {
            session = a.Session;
            a.LogEvent("end_level_3");
            // Five parameters go in and four come out: of the two named value the first wins, so
            // 0.0012 is kept and 9 is dropped. NaN has no JSON number form and is written as null.
            // The line break in quote must be escaped, or the event would spread over two lines.
            a.LogEvent("custom_ad_impression",
                AnalyticsParameter.Of("ad_platform", "ironSource"), AnalyticsParameter.Of("value", 0.0012),
                AnalyticsParameter.Of("quote", "a \"b\"\n"), AnalyticsParameter.Of("bad", double.NaN), AnalyticsParameter.Of("value", 9));
        }
        var lines = File.ReadAllText(DayFile("2026-03-01")).Split('\n');
        // Two events, each ended by a line break, split into three pieces, the last one empty.
        // This also proves that the file ends with a line break, which the next append relies on.
        Assert.Equal(3, lines.Length);
        Assert.Equal("", lines[2]);

        using var first = JsonDocument.Parse(lines[0]);
        var o = first.RootElement;
        Assert.Equal(["id", "session", "time", "name", "params"], o.EnumerateObject().Select(p => p.Name));
        Assert.Equal(session, Guid.Parse(o.GetProperty("session").GetString()!));
        Assert.Equal("2026-03-01T23:59:59.500Z", o.GetProperty("time").GetString());
        Assert.Equal("end_level_3", o.GetProperty("name").GetString());
        Assert.Equal(JsonValueKind.Object, o.GetProperty("params").ValueKind);
        // An event without parameters still carries params, as an empty object, so a reader need
        // not handle its absence.
        Assert.Empty(o.GetProperty("params").EnumerateObject());

        using var second = JsonDocument.Parse(lines[1]);
        var p = second.RootElement.GetProperty("params");
        Assert.Equal(JsonValueKind.Number, p.GetProperty("value").ValueKind);
        Assert.Equal(0.0012, p.GetProperty("value").GetDouble());
        Assert.Equal("a \"b\"\n", p.GetProperty("quote").GetString());
        Assert.Equal(JsonValueKind.Null, p.GetProperty("bad").ValueKind);
        Assert.Equal(4, p.EnumerateObject().Count());

        var records = AnalyticsFile.Read(DayFile("2026-03-01")).ToList();
        Assert.Equal(2, records.Count);
        Assert.NotEqual(records[0].Id, records[1].Id);
        Assert.All(records, r => Assert.Equal(session, r.Session));
        Assert.Equal(AnalyticsParameter.Of("ad_platform", "ironSource"), records[1].Parameters[0]);
    }

    [Fact]
    public void Events_go_to_the_file_of_their_UTC_day_and_a_later_run_appends()
    {
        using (var a = Writer())
        {
            a.LogEvent("before_midnight");
            _clock.Advance(TimeSpan.FromSeconds(1));
            a.LogEvent("after_midnight");
        }
        // The clock is already past midnight, so this run adds to the second file. The records of
        // the two runs there are told apart by their session.
        using (var b = Writer()) b.LogEvent("next_run");
        Assert.Equal(["before_midnight"], AnalyticsFile.Read(DayFile("2026-03-01")).Select(r => r.Name));
        var second = AnalyticsFile.Read(DayFile("2026-03-02")).ToList();
        Assert.Equal(["after_midnight", "next_run"], second.Select(r => r.Name));
        Assert.NotEqual(second[0].Session, second[1].Session);
    }

    [Fact]
    public void Files_of_days_more_than_thirty_days_back_are_removed_at_start_and_nothing_else()
    {
        var folder = Path.Combine(_data.Path, AnalyticsFile.FolderName);
        Directory.CreateDirectory(folder);
        // The first kept name is the day exactly thirty days back and the last removed name is the
        // day before it, which pins the limit. The name notes is no date and month 13 does not
        // exist, so neither counts as a day and both stay.
        string[] kept = ["2026-01-30", "2026-02-01", "2026-03-01", "notes", "2026-13-01"];
        string[] removed = ["2025-12-31", "2026-01-29"];
        foreach (var name in kept.Concat(removed)) File.WriteAllText(Path.Combine(folder, name + ".jsonl"), "");
        File.WriteAllText(Path.Combine(folder, "2020-01-01.txt"), "");
        // Opening the writer is enough to remove old files; no event is logged.
        using var a = Writer();
        foreach (var name in kept) Assert.True(File.Exists(Path.Combine(folder, name + ".jsonl")), name);
        foreach (var name in removed) Assert.False(File.Exists(Path.Combine(folder, name + ".jsonl")), name);
        Assert.True(File.Exists(Path.Combine(folder, "2020-01-01.txt")));
        Assert.Equal(1, _log.Count("removed 2 file(s) of days before 2026-01-30"));
    }

    [Fact]
    public void Collection_off_drops_events_at_once_on_keeps_them_again_and_the_switch_outlives_the_run()
    {
        using (var a = Writer())
        {
            a.LogEvent("one");
            a.SetAnalyticsCollectionEnabled(false);
            a.LogEvent("dropped");
            Assert.Equal(["one"], a.LoggedThisRun());
        }
        using (var b = Writer())
        {
            Assert.False(b.CollectionEnabled);
            b.LogEvent("still_dropped");
            b.SetAnalyticsCollectionEnabled(true);
            b.LogEvent("two");
            Assert.Equal(["two"], b.LoggedThisRun());
        }
        Assert.Equal(["one", "two"], AnalyticsFile.Read(DayFile("2026-03-01")).Select(r => r.Name));
        // The third run shows that switching on is saved too, just as the second showed it for
        // switching off.
        using var c = Writer();
        Assert.True(c.CollectionEnabled);
    }

    /// <summary>
    /// Broken JSON, a value of the wrong type and a missing value are treated alike: the whole file
    /// is rejected. In the second case crashes is validly true and still ends up off.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"analytics\": \"yes\", \"crashes\": true}")]
    [InlineData("{\"analytics\": true}")]
    public void A_damaged_switch_file_is_moved_aside_and_nothing_is_collected(string content)
    {
        File.WriteAllText(_data.File(CollectionSwitches.FileName), content);
        var switches = new CollectionSwitches(_data.Path, _log);
        Assert.False(switches.Analytics);
        Assert.False(switches.Crashes);
        Assert.Single(Directory.GetFiles(_data.Path, CollectionSwitches.FileName + ".corrupt-*"));
        using var a = new AnalyticsFile(_data.Path, _log, switches, _clock);
        a.LogEvent("x");
        Assert.Empty(a.LoggedThisRun());
        // Nor at the next start: the switches stay off until the player switches them on.
        var next = new CollectionSwitches(_data.Path, _log);
        Assert.False(next.Analytics);
        Assert.False(next.Crashes);
    }

    [Fact]
    public void What_this_run_logged_excludes_earlier_runs_in_the_same_file()
    {
        using (var a = Writer()) a.LogEvent("earlier");
        using var b = Writer();
        b.LogEvent("mine");
        Assert.Equal(["mine"], b.LoggedThisRun());
    }

    [Fact]
    public void A_line_cut_short_by_an_earlier_run_is_passed_over_and_the_next_event_starts_a_fresh_line()
    {
        using (var a = Writer()) a.LogEvent("whole");
        // The fragment has no line break at its end. If the next event were appended straight
        // after it, both would form one unreadable line and the new event would be lost as well.
        File.AppendAllText(DayFile("2026-03-01"), "{\"id\":\"4b1c");
        using (var b = Writer()) b.LogEvent("after");
        Assert.Equal(["whole", "after"], AnalyticsFile.Read(DayFile("2026-03-01")).Select(r => r.Name));
    }

    [Fact]
    public void A_full_disk_drops_events_says_so_once_and_the_writer_recovers_when_the_disk_takes_them()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/dev/full")) return; // /dev/full is how a full disk looks without a root mount
        var file = DayFile("2026-03-01");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Writes to the day file now reach the device, which refuses them with a no-space error,
        // so the writer goes through its real failure path.
        File.CreateSymbolicLink(file, "/dev/full");
        using var a = Writer();
        for (int i = 0; i < 5; i++) a.LogEvent("lost_" + i);
        // Five events fail but only one message is written, so a full disk does not flood the log.
        Assert.Equal(1, _log.Count("analytics: could not write to"));
        Assert.Contains(_log.Lines, l => l.Contains("No space left on device", StringComparison.Ordinal));

        // Deletes the link and not the device. The same writer must then create an ordinary file
        // at this path, and it reports the five dropped events once it can write again.
        File.Delete(file);
        a.LogEvent("kept");
        Assert.Equal(1, _log.Count("analytics: writing to"));
        Assert.Equal(1, _log.Count("5 event(s) were dropped"));
        Assert.Equal(["kept"], a.LoggedThisRun());
    }

    [Fact]
    public void A_folder_that_cannot_be_made_never_throws()
    {
        // A file already has the folder's name, so the folder cannot be created. Neither opening
        // the writer nor logging may throw, and two lost events give one message.
        File.WriteAllText(_data.File(AnalyticsFile.FolderName), "a file where the folder belongs");
        using var a = Writer();
        a.LogEvent("x");
        a.LogEvent("y");
        Assert.Equal(1, _log.Count("analytics: could not write to"));
        Assert.Empty(a.LoggedThisRun());
    }

    [Fact]
    public void Events_from_many_threads_are_each_one_whole_line()
    {
        using var a = Writer();
        Parallel.For(0, 400, i => a.LogEvent("e" + i, AnalyticsParameter.Of("n", i)));
        var names = a.LoggedThisRun();
        Assert.Equal(400, names.Count);
        Assert.Equal(400, names.Distinct().Count());
        // Read while the writer is still open, so the events must reach the file without waiting
        // for Dispose.
        var bytes = File.ReadAllBytes(DayFile("2026-03-01"));
        Assert.Equal(400, bytes.Count(b => b == '\n'));
        // The second argument makes the decoder throw on invalid bytes, so the decoding itself is
        // the check that no characters were torn by interleaved writes.
        Assert.True(new UTF8Encoding(false, true).GetString(bytes).Length > 0);
    }
}
