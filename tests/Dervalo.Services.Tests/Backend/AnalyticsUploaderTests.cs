/*
 * Tests how AnalyticsUploader carries the events AnalyticsFile keeps on disk to a real server, and
 * that none is lost or stored twice when answers vanish, the server dies or the cursor is spoiled.
 * The nested Analytics writes events into an install's folder; UploadPendingAsync sends what lies
 * past the cursor, which moves on only once the server has answered. StoredAsync reads the
 * server's side, to be compared by id with Kept, the client's side. A FaultProxy stands between
 * the two where a test counts requests or breaks the line.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Server.Tests.Support;
using Dervalo.ServerClient;
using Dervalo.Services.Analytics;
using Dervalo.Services.Backend;

namespace Dervalo.Services.Tests.Backend;

public sealed class AnalyticsUploaderTests
{
    /// <summary>
    /// The server's program lies beside the tests. Running it as a process of its own lets a test
    /// kill it outright, which a server inside the test process would not allow.
    /// </summary>
    private static readonly string ServerDll = Path.Combine(AppContext.BaseDirectory, "Dervalo.Server.dll");

    /// <summary>The game's own analytics over the install's folder: the file, its switches, and an uploader to the install's server.</summary>
    private sealed class Analytics : IDisposable
    {
        public Analytics(GameInstall install, TimeProvider? clock = null, AnalyticsUploader.Timing? timing = null)
        {
            // One CollectionSwitches goes to both the file and the uploader, so turning a switch
            // affects keeping and sending together.
            Switches = new CollectionSwitches(install.Folder.Path, install.Log);
            File = new AnalyticsFile(install.Folder.Path, install.Log, Switches, clock);
            Uploader = new AnalyticsUploader(install.Server, install.Folder.Path, Switches, install.Log, timing);
        }

        public CollectionSwitches Switches { get; }
        /// <summary>
        /// Within this class the name File means this event log; in the tests outside it, a bare
        /// File is System.IO.File.
        /// </summary>
        public AnalyticsFile File { get; }
        public AnalyticsUploader Uploader { get; }

        /// <summary>Logs <paramref name="count"/> events of the game's kinds, every <paramref name="impressionEvery"/>th an ad impression with all its parameters.</summary>
        public void Log(int count, string prefix = "", int impressionEvery = 5)
        {
            for (int k = 0; k < count; k++)
            {
                // With 5, the impressions are k = 4, 9, 14 and so on; 1 makes each event an
                // impression, and int.MaxValue none. Of the rest, even k give panel_pause and odd
                // k give the even levels 2 to 12: k = 11 gives 11 % 12 + 1 = 12.
                if (k % impressionEvery == impressionEvery - 1)
                    File.LogEvent("custom_ad_impression",
                        AnalyticsParameter.Of("ad_platform", "ironSource"), AnalyticsParameter.Of("ad_source", "house"),
                        AnalyticsParameter.Of("ad_unit_name", prefix + new string('u', 90)), AnalyticsParameter.Of("ad_format", "banner_menu"),
                        AnalyticsParameter.Of("currency", "USD"), AnalyticsParameter.Of("value", 0.0012 * k));
                else File.LogEvent(k % 2 == 0 ? "panel_pause" : "end_level_" + (k % 12 + 1).ToString(CultureInfo.InvariantCulture));
            }
        }

        /// <summary>The ids of every whole event in the files, in order.</summary>
        public List<string> Kept() =>
            Directory.GetFiles(File.Folder, "*.jsonl").Order(StringComparer.Ordinal).SelectMany(AnalyticsFile.Read).Select(r => r.Id.ToString("D")).ToList();

        public void Dispose()
        {
            // The uploader goes first, so that its closing pass runs while the event file is still
            // open.
            Uploader.Dispose();
            File.Dispose();
        }
    }

    private static async Task<List<StoredEventDto>> StoredAsync(Uri server, GameInstall install)
    {
        // Callers pass the server's own address, not the proxy's, so this read is neither hit by
        // the proxy's faults nor counted among its requests. The install's credentials say whose
        // events to ask for.
        using var admin = new DervaloClient(server);
        var id = (await install.Server.CredentialsAsync(default)).InstallId;
        return (await admin.AdminEventsAsync(TestServer.AdminKey, id)).Expect().Events.ToList();
    }

    [Fact]
    public async Task Every_kept_event_arrives_once_in_batches_the_server_takes()
    {
        await using var server = await TestServer.StartAsync(Database.Sqlite);
        await using var proxy = new FaultProxy(server.BaseAddress.Port);
        using var install = new GameInstall(proxy.Address);
        using var analytics = new Analytics(install);
        // Short events, about 100 bytes each: 500 to a batch.
        analytics.Log(1_234, impressionEvery: int.MaxValue);
        // 1,234 events make batches of 500, 500 and 234, hence the three posts.
        Assert.Equal(new UploadOutcome(1_234, 0, 0, null, null), await analytics.Uploader.UploadPendingAsync(default));
        Assert.Equal(3, proxy.Requests("POST /v1/events"));
        // Ad impressions of about 330 bytes: 600 of them are some 200 KB, so the 64 KiB cap splits them into four or more.
        analytics.Log(600, impressionEvery: 1);
        Assert.Equal(new UploadOutcome(600, 0, 0, null, null), await analytics.Uploader.UploadPendingAsync(default));
        int posts = proxy.Requests("POST /v1/events");
        // The three posts taken off are those of the short events.
        Assert.InRange(posts - 3, 4, 5);

        var stored = await StoredAsync(server.BaseAddress, install);
        Assert.Equal(1_834, stored.Count);
        // Comparing the sorted ids, and not only the count, shows that the very events kept on
        // disk have arrived, in whatever order the server lists them.
        Assert.Equal(analytics.Kept().Order(StringComparer.Ordinal), stored.Select(e => e.Id).Order(StringComparer.Ordinal));
        var impression = stored.First(e => e.Name == "custom_ad_impression");
        Assert.Equal("house", impression.Params!.Value.GetProperty("ad_source").GetString());
        Assert.Equal(JsonValueKind.Number, impression.Params.Value.GetProperty("value").ValueKind);

        // Nothing new, nothing sent; a new run of the game starts from the kept cursor.
        Assert.Equal(new UploadOutcome(0, 0, 0, null, null), await analytics.Uploader.UploadPendingAsync(default));
        using var next = install.Restart();
        // Events the server already had would count in Sent too, so the 0 below cannot come from
        // the server passing over duplicates: the new uploader must have found the position the
        // first one left in the folder.
        using var again = new AnalyticsUploader(next.Server, next.Folder.Path, analytics.Switches, next.Log);
        Assert.Equal(0, (await again.UploadPendingAsync(default)).Sent);
        Assert.Equal(posts, proxy.Requests("POST /v1/events"));
        Assert.Equal(1, install.Log.Count("analytics: 1234 event(s) delivered to " + proxy.Address));
        Assert.Equal(1, install.Log.Count("analytics: 600 event(s) delivered to " + proxy.Address));
    }

    [Fact]
    public async Task A_server_that_goes_away_mid_upload_and_comes_back_gets_every_event_once()
    {
        using var storage = TestStorage.Create(Database.Sqlite);
        // Both processes are started with these arguments, so the second opens the storage the
        // first left behind.
        string[] args = [.. storage.Args(), .. TestServer.QuietLimits.Where(a => !a.StartsWith("--Logging", StringComparison.Ordinal))];
        var first = ServerProcess.Start(ServerDll, args);
        await using var proxy = new FaultProxy(first.BaseAddress.Port);
        using var install = new GameInstall(proxy.Address);
        using var analytics = new Analytics(install);
        // The install gets its credentials while answers still come through. Asked for first under
        // LoseAnswers, they would be lost on the way back and no batch would go out.
        await install.Server.CredentialsAsync(default);
        analytics.Log(1_200);

        // The first batch reaches the server and is stored, but its answer is lost on the way back.
        proxy.Current = FaultProxy.Mode.LoseAnswers;
        var lost = await analytics.Uploader.UploadPendingAsync(default);
        Assert.False(lost.Complete);
        // No batch was acknowledged, so no cursor exists, although the server has already stored
        // events. This is the state from which sending again must not store them twice.
        Assert.False(File.Exists(analytics.Uploader.CursorPath));
        using (var admin = new DervaloClient(first.BaseAddress))
            Assert.NotEmpty((await admin.AdminEventsAsync(TestServer.AdminKey, (await install.Server.CredentialsAsync(default)).InstallId)).Expect().Events);

        // Then the server dies outright, as a machine losing power.
        proxy.Current = FaultProxy.Mode.Pass;
        first.Kill();
        first.Dispose();
        // The proxy still accepts connections, but it finds nothing at its target port and closes
        // them.
        var away = await analytics.Uploader.UploadPendingAsync(default);
        Assert.False(away.Complete);
        // Two passes have failed by now, yet the log says it only once.
        Assert.Equal(1, install.Log.Count("analytics: the server " + proxy.Address + " cannot be reached"));

        // More events while it is away; then it comes back on its data, at another port behind the same address.
        analytics.Log(300, "later");
        using var second = ServerProcess.Start(ServerDll, args);
        proxy.Retarget(second.BaseAddress.Port);
        var back = await analytics.Uploader.UploadPendingAsync(default);
        Assert.True(back.Complete);
        // 1,200 + 300. Events the server already had count in Sent as well as in Duplicates, so
        // the total is right however many were stored before the answer was lost.
        Assert.Equal(1_500, back.Sent);
        Assert.True(back.Duplicates > 0, "the batch whose answer was lost is counted as delivered when the server says it has it");

        var stored = await StoredAsync(second.BaseAddress, install);
        Assert.Equal(1_500, stored.Count);
        Assert.Equal(analytics.Kept().Order(StringComparer.Ordinal), stored.Select(e => e.Id).Order(StringComparer.Ordinal));
        Assert.Equal(1, install.Log.Count("analytics: the server " + proxy.Address + " answers again"));
    }

    [Fact]
    public async Task What_the_run_logged_after_the_thread_s_last_look_goes_up_as_the_game_ends()
    {
        await using var server = await TestServer.StartAsync(Database.Sqlite);
        using var install = new GameInstall(Ports.Of(server));
        // There is no using here because Dispose is itself the step under test. The wait of an
        // hour keeps the thread from looking again, so the seven later events can only go up in
        // the closing pass.
        var analytics = new Analytics(install, timing: new AnalyticsUploader.Timing(TimeSpan.FromHours(1), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1)));
        analytics.Log(5);
        analytics.Uploader.Start();
        // Waits until the thread's first look has delivered the five events, so that the next
        // seven are sure to come after it. The time limit keeps a failure from hanging the test.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while ((await StoredAsync(server.BaseAddress, install)).Count < 5 && watch.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(20);
        analytics.Log(7);
        analytics.Dispose();
        Assert.Equal(analytics.Kept().Order(StringComparer.Ordinal), (await StoredAsync(server.BaseAddress, install)).Select(e => e.Id).Order(StringComparer.Ordinal));
        // 5 + 7. Without this count, the comparison above would also pass on two lists that are
        // equal but too short.
        Assert.Equal(12, analytics.Kept().Count);
    }

    [Fact]
    public async Task Nothing_is_sent_while_collection_is_off_and_what_was_kept_goes_once_it_is_on()
    {
        await using var server = await TestServer.StartAsync(Database.Sqlite);
        await using var proxy = new FaultProxy(server.BaseAddress.Port);
        using var install = new GameInstall(proxy.Address);
        using var analytics = new Analytics(install);
        analytics.Log(10);
        // Off stops both halves: the next ten events are not kept at all, while the first ten stay
        // on disk unsent.
        analytics.Switches.Analytics = false;
        analytics.Log(10);
        Assert.Equal(new UploadOutcome(0, 0, 0, null, null), await analytics.Uploader.UploadPendingAsync(default));
        Assert.Equal(0, proxy.Requests("POST /v1/events"));
        analytics.Switches.Analytics = true;
        // 10 and not 20, since turning the switch on does not bring back what was logged while it
        // was off.
        Assert.Equal(10, (await analytics.Uploader.UploadPendingAsync(default)).Sent);
    }

    [Fact]
    public async Task An_event_the_server_refuses_is_said_and_passed_over_and_the_rest_of_its_batch_arrives()
    {
        // The server is given no clock here, so the events' times have to start from the real one
        // for only the third to be stale.
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(Database.Sqlite);
        using var install = new GameInstall(Ports.Of(server));
        using var analytics = new Analytics(install, clock);
        analytics.File.LogEvent("panel_pause");
        analytics.File.LogEvent("an_event_the_server_does_not_know");
        // Dates the next event two days back, which makes it too old for the server and puts it in
        // another day's file. The clock is then moved forward again for the last event.
        clock.Advance(TimeSpan.FromDays(-2));
        analytics.File.LogEvent("panel_settings");
        clock.Advance(TimeSpan.FromDays(2));
        analytics.File.LogEvent("panel_credits");

        var outcome = await analytics.Uploader.UploadPendingAsync(default);
        // Of four events two are sent and two refused: a refused event is not counted in Sent.
        Assert.Equal(new UploadOutcome(2, 0, 2, null, null), outcome);
        Assert.Equal(["panel_credits", "panel_pause"], (await StoredAsync(server.BaseAddress, install)).Select(e => e.Name).Order(StringComparer.Ordinal));
        // Each day's file is its own batch: the one of two days ago held the stale event.
        Assert.Equal(2, install.Log.Count("the server refused 1 event(s) of"));
        Assert.Equal(1, install.Log.Count("(the first, an_event_the_server_does_not_know"));
        Assert.Equal(1, install.Log.Count("(the first, panel_settings"));
        // Passed over for good: the next pass has nothing to send.
        Assert.Equal(new UploadOutcome(0, 0, 0, null, null), await analytics.Uploader.UploadPendingAsync(default));
    }

    [Fact]
    public async Task A_line_the_game_is_still_writing_waits_for_its_end()
    {
        await using var server = await TestServer.StartAsync(Database.Sqlite);
        using var install = new GameInstall(Ports.Of(server));
        using var analytics = new Analytics(install);
        analytics.File.LogEvent("panel_pause");
        string path = Directory.GetFiles(analytics.File.Folder, "*.jsonl").Single();
        var id = Guid.NewGuid();
        string whole = $"{{\"id\":\"{id:D}\",\"session\":\"{Guid.NewGuid():D}\",\"time\":\"{DateTime.UtcNow:yyyy-MM-dd'T'HH:mm:ss.fff'Z'}\",\"name\":\"panel_shop\",\"params\":{{}}}}\n";
        // The first 40 characters end inside the id, without a newline, as if the game were caught
        // in the middle of a write. The pass sends only the whole panel_pause line and must leave
        // its cursor before the fragment; a cursor past it would lose the event once its end is
        // written.
        File.AppendAllText(path, whole[..40]);
        Assert.Equal(1, (await analytics.Uploader.UploadPendingAsync(default)).Sent);
        File.AppendAllText(path, whole[40..]);
        Assert.Equal(1, (await analytics.Uploader.UploadPendingAsync(default)).Sent);
        Assert.Contains(id.ToString("D"), (await StoredAsync(server.BaseAddress, install)).Select(e => e.Id));
    }

    [Fact]
    public async Task A_damaged_or_foreign_cursor_starts_over_and_the_server_keeps_nothing_twice()
    {
        await using var server = await TestServer.StartAsync(Database.Sqlite);
        using var install = new GameInstall(Ports.Of(server));
        using var analytics = new Analytics(install);
        analytics.Log(700);
        Assert.Equal(700, (await analytics.Uploader.UploadPendingAsync(default)).Sent);

        // JSON cut off in the middle. The unreadable file is set aside under a corrupt name and
        // the upload begins again at the first event: all 700 go out, the server has all 700, and
        // so Sent and Duplicates are equal.
        File.WriteAllText(analytics.Uploader.CursorPath, "{\"format\": 1, \"files\": [");
        // A new uploader stands for a new run of the game, holding nothing of the old position in
        // memory.
        using (var damaged = new AnalyticsUploader(install.Server, install.Folder.Path, analytics.Switches, install.Log))
            Assert.Equal(new UploadOutcome(700, 700, 0, null, null), await damaged.UploadPendingAsync(default));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(analytics.Uploader.CursorPath)!, "analytics-upload.json.corrupt-*"));

        // The pass above wrote a new cursor, which names its server by Key. With another key in
        // its place the position belongs to a different server and says nothing about this one, so
        // it has to be ignored.
        var text = File.ReadAllText(analytics.Uploader.CursorPath).Replace(install.Server.Key, "http://elsewhere.example/", StringComparison.Ordinal);
        File.WriteAllText(analytics.Uploader.CursorPath, text);
        using (var foreign = new AnalyticsUploader(install.Server, install.Folder.Path, analytics.Switches, install.Log))
            Assert.Equal(700, (await foreign.UploadPendingAsync(default)).Duplicates);
        Assert.Equal(1, install.Log.Count("the upload cursor was http://elsewhere.example/'s"));
        Assert.Equal(700, (await StoredAsync(server.BaseAddress, install)).Count);
    }

    [Fact]
    public async Task The_uploading_thread_waits_as_long_as_the_server_s_Retry_After_says()
    {
        // Nothing moves this clock, so the server's allowance of one batch a minute does not
        // refill however long the test takes.
        var clock = new Server.Tests.Support.ManualClock(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(Database.Sqlite, clock, "--Dervalo:Limits:EventBatches:PerMinute=1", "--Dervalo:Limits:EventBatches:Burst=1");
        await using var proxy = new FaultProxy(server.BaseAddress.Port);
        using var install = new GameInstall(proxy.Address);
        using var analytics = new Analytics(install, timing: new AnalyticsUploader.Timing(TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(20), TimeSpan.FromMilliseconds(100)));
        analytics.Log(1_200);

        // The first batch uses up the allowance. The second is turned away with a Retry-After of
        // nearly 60 seconds, which ends the pass: two posts, though 1,200 events at 500 to a batch
        // need at least three.
        var direct = await analytics.Uploader.UploadPendingAsync(default);
        Assert.False(direct.Complete);
        Assert.InRange(direct.RetryAfter!.Value.TotalSeconds, 59, 60);
        Assert.Equal(2, proxy.Requests("POST /v1/events"));

        // The thread, left to itself with waits of tens of milliseconds, asks once more and then holds off.
        analytics.Uploader.Start();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (proxy.Requests("POST /v1/events") < 3 && watch.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(10);
        // In this second, waits of 100 ms or less would bring several more posts if the thread
        // kept to its own timing. A count still at 3 shows that the server's wait has replaced it.
        await Task.Delay(1_000);
        Assert.Equal(3, proxy.Requests("POST /v1/events"));
    }
}
