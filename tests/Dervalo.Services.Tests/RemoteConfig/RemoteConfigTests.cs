using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Services.RemoteConfig;

namespace Dervalo.Services.Tests.RemoteConfig;

public sealed class RemoteConfigTests : IDisposable
{
    /// <summary>The game's table of defaults, as its start-up registers it.</summary>
    public static readonly IReadOnlyDictionary<string, object> Defaults = new Dictionary<string, object>
    {
        ["rconf_dvl1_nointerstitial_global"] = false,
        ["rconf_dvl1_nobanner_global"] = false,
        ["rconf_dvl1_no_gpgs"] = false,
        ["rconf_dvl1_timer_rmbads"] = 60L,
        ["rconf_dvl1_rmbads_enabler"] = false,
        ["rconf_dvl1_helppath_enabler"] = true,
        ["rconf_dvl1_helppath_unlocksavailable"] = 2L,
        ["rconf_dvl1_helppath_unlocksreward"] = 2L,
        ["rconf_test_offers"] = false,
        ["rconf_test_offers_played_games"] = 2L,
        ["rconf_is_init_huawei_y5lite"] = false,
        ["rconf_set_joy_default"] = false,
        ["rconf_show_offer_after_skin_selected"] = false,
        ["rconf_dont_block_rv_in_skins"] = false,
        ["ironsource_enabler"] = false,
    };

    /// <summary>A document every value of which differs from the defaults it sets, so "unchanged" shows.</summary>
    private const string Good = """{"rconf_dvl1_timer_rmbads": 90, "ironsource_enabler": true, "rconf_dvl1_helppath_enabler": false, "rconf_dvl1_helppath_unlocksavailable": 5}""";

    private static readonly TimeSpan ShortTimeout = TimeSpan.FromSeconds(1);

    private readonly TempFolder _data = new();
    private readonly MemoryLog _log = new();
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));

    public void Dispose() => _data.Dispose();

    private RemoteConfigService Service(Uri? address, TimeSpan? timeout = null, NetworkReachability? network = null) =>
        new(address, _data.Path, _log, network ?? new NetworkReachability(() => true), "1.2.3", timeout ?? ShortTimeout, _clock);

    private static async Task<RemoteConfigService> Ready(RemoteConfigService rc)
    {
        await rc.SetDefaultsAsync(Defaults);
        return rc;
    }

    private Uri FileWith(string name, string text)
    {
        var path = _data.File(name);
        File.WriteAllText(path, text);
        return new Uri(path);
    }

    /// <summary>A first start that fetched and activated <see cref="Good"/>: what every hostile answer must leave in force.</summary>
    private async Task<DateTime> ActivateGood()
    {
        using var rc = await Ready(Service(FileWith("good.json", Good)));
        await rc.FetchAsync(TimeSpan.Zero);
        Assert.True(await rc.ActivateAsync());
        return rc.Info.FetchTime;
    }

    private static void AssertGoodInForce(IRemoteConfig rc)
    {
        Assert.Equal(90, rc.GetLong("rconf_dvl1_timer_rmbads"));
        Assert.True(rc.GetBoolean("ironsource_enabler"));
        Assert.False(rc.GetBoolean("rconf_dvl1_helppath_enabler"));
        Assert.Equal(5, rc.GetLong("rconf_dvl1_helppath_unlocksavailable"));
        // Not in the document: the default.
        Assert.Equal(2, rc.GetLong("rconf_dvl1_helppath_unlocksreward"));
        Assert.False(rc.GetBoolean("rconf_dvl1_nobanner_global"));
    }

    private string KeptParameters()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(_data.File(RemoteConfigService.CacheFileName)));
        return doc.RootElement.GetProperty("parameters").GetRawText();
    }

    [Fact]
    public async Task A_fetched_document_is_in_force_once_activated_and_at_the_next_start_also_offline()
    {
        await using var server = LoopbackServer.Answering(200, Good, "Content-Type: application/json");
        using (var rc = await Ready(Service(server.Url())))
        {
            Assert.Equal(60, rc.GetLong("rconf_dvl1_timer_rmbads"));
            await rc.FetchAsync(TimeSpan.Zero);
            var info = rc.Info;
            Assert.Equal(LastFetchStatus.Success, info.LastFetchStatus);
            Assert.Equal(_clock.Now.UtcDateTime, info.FetchTime);
            // Fetched is not in force until activated.
            Assert.Equal(60, rc.GetLong("rconf_dvl1_timer_rmbads"));
            Assert.True(await rc.ActivateAsync());
            AssertGoodInForce(rc);
            Assert.False(await rc.ActivateAsync());
        }
        var request = Assert.Single(server.Requests);
        Assert.StartsWith("GET /config.json HTTP/1.1", request.Line);
        Assert.Equal("Dervalo/1.2.3", request.Headers["User-Agent"]);

        // The next start, with no server at all: the kept document is in force before anything is fetched.
        using var later = await Ready(Service(null));
        AssertGoodInForce(later);
        Assert.Equal(_clock.Now.UtcDateTime, later.Info.FetchTime);
    }

    [Fact]
    public async Task With_nothing_defined_remotely_every_read_is_the_default()
    {
        using var rc = await Ready(Service(FileWith("empty.json", "{}")));
        await rc.FetchAsync(TimeSpan.Zero);
        Assert.False(await rc.ActivateAsync());
        foreach (var (name, value) in Defaults)
        {
            if (value is bool b) Assert.Equal(b, rc.GetBoolean(name));
            else Assert.Equal((long)value, rc.GetLong(name));
        }
        Assert.False(rc.GetBoolean("never_registered"));
        Assert.Equal(0, rc.GetLong("never_registered"));
    }

    /// <summary>What a hostile or broken source does, and what the fetch information must then say.</summary>
    public sealed record Hostile(string Name, Func<LoopbackServer?> Server, FetchFailureReason Reason, string Detail)
    {
        public override string ToString() => Name;
    }

    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    public static TheoryData<string> HostileAnswers()
    {
        var names = new TheoryData<string>();
        foreach (var h in Hostiles) names.Add(h.Name);
        return names;
    }

    private static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    private static readonly Hostile[] Hostiles =
    [
        new Hostile("slow: no answer past the timeout", () => new LoopbackServer(async (_, _, cancel) => await Task.Delay(Timeout.Infinite, cancel)),
            FetchFailureReason.Error, "no complete answer within 1 s"),
        new Hostile("slow: the body stalls past the timeout", () => new LoopbackServer(async (_, s, cancel) =>
            {
                await s.WriteAsync(Bytes("HTTP/1.1 200 OK\r\nContent-Length: 200\r\n\r\n{\"rconf_dvl1_timer_rmbads\": "), cancel);
                await Task.Delay(Timeout.Infinite, cancel);
            }), FetchFailureReason.Error, "no complete answer within 1 s"),
        new Hostile("connection refused", () => null, FetchFailureReason.Error, "the connection was refused"),
        new Hostile("500", () => LoopbackServer.Answering(500, "oops"), FetchFailureReason.Error, "the server answered 500 Internal Server Error"),
        new Hostile("503 without Retry-After", () => LoopbackServer.Answering(503, ""), FetchFailureReason.Error, "the server answered 503"),
        new Hostile("429 with Retry-After in seconds", () => LoopbackServer.Answering(429, "", "Retry-After: 120"), FetchFailureReason.Throttled, "429 Too Many Requests"),
        new Hostile("429 without Retry-After", () => LoopbackServer.Answering(429, ""), FetchFailureReason.Throttled, "429"),
        new Hostile("503 with Retry-After as a date", () => LoopbackServer.Answering(503, "", "Retry-After: Sun, 01 Mar 2026 12:05:00 GMT"), FetchFailureReason.Throttled, "503 Service Unavailable"),
        new Hostile("a 10 MiB body with its length", () => LoopbackServer.Answering(200, new byte[10 * 1024 * 1024]), FetchFailureReason.Error, "10485760 bytes by its length"),
        new Hostile("a 10 MiB body without a length", () => LoopbackServer.Answering(200, Bytes("{\"ironsource_enabler\": false, \"x\": \"" + new string('a', 10 * 1024 * 1024) + "\"}"), "no-length"),
            FetchFailureReason.Error, "runs past the 65536 bytes allowed"),
        new Hostile("invalid UTF-8", () => LoopbackServer.Answering(200, Join(Bytes("{\"ironsource_enabler"), [0xC3, 0x28], Bytes("\": false}"))), FetchFailureReason.Error, "not valid UTF-8"),
        new Hostile("the connection closed mid-body", () => new LoopbackServer(async (_, s, cancel) =>
            await s.WriteAsync(Bytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\n{\"ironsource_enabler\": fal"), cancel)),
            FetchFailureReason.Error, "the connection broke before the document was complete"),
        new Hostile("not JSON", () => LoopbackServer.Answering(200, "<html>maintenance</html>"), FetchFailureReason.Error, "the document is not JSON"),
        new Hostile("an array", () => LoopbackServer.Answering(200, "[{\"ironsource_enabler\": false}]"), FetchFailureReason.Error, "an array, not an object of parameters"),
        new Hostile("an empty body", () => LoopbackServer.Answering(200, ""), FetchFailureReason.Error, "the document is empty"),
        new Hostile("a boolean as a text", () => LoopbackServer.Answering(200, "{\"ironsource_enabler\": \"false\"}"), FetchFailureReason.Error, "\"ironsource_enabler\" must be true or false, not a text"),
        new Hostile("an integer as a boolean", () => LoopbackServer.Answering(200, "{\"rconf_dvl1_timer_rmbads\": true}"), FetchFailureReason.Error, "\"rconf_dvl1_timer_rmbads\" must be a whole number, not a boolean"),
        new Hostile("a negative integer", () => LoopbackServer.Answering(200, "{\"rconf_dvl1_timer_rmbads\": -1}"), FetchFailureReason.Error, "\"rconf_dvl1_timer_rmbads\" is -1, outside 0..1000000"),
        new Hostile("an integer past the range", () => LoopbackServer.Answering(200, "{\"rconf_dvl1_helppath_unlocksreward\": 1000001}"), FetchFailureReason.Error, "is 1000001, outside 0..1000000"),
        new Hostile("a fraction", () => LoopbackServer.Answering(200, "{\"rconf_dvl1_timer_rmbads\": 2.5}"), FetchFailureReason.Error, "must be a whole number written in digits, not 2.5"),
        new Hostile("an exponent", () => LoopbackServer.Answering(200, "{\"rconf_dvl1_timer_rmbads\": 1e400}"), FetchFailureReason.Error, "not 1e400"),
        new Hostile("good values beside one bad", () => LoopbackServer.Answering(200, "{\"rconf_dvl1_timer_rmbads\": 30, \"ironsource_enabler\": null}"), FetchFailureReason.Error, "\"ironsource_enabler\" must be true or false, not null"),
        new Hostile("a name given twice", () => LoopbackServer.Answering(200, "{\"ironsource_enabler\": true, \"ironsource_enabler\": false}"), FetchFailureReason.Error, "the document gives a name twice"),
        new Hostile("text after the object", () => LoopbackServer.Answering(200, "{\"ironsource_enabler\": false} {}"), FetchFailureReason.Error, "the document is not JSON"),
        new Hostile("a comment", () => LoopbackServer.Answering(200, "{\"ironsource_enabler\": false /* off */}"), FetchFailureReason.Error, "the document is not JSON"),
        // From the fuzzer: a \u escape for half a surrogate pair in a name.
        new Hostile("a name with half a surrogate pair", () => LoopbackServer.Answering(200, "{\"ironsource_enabler\\udc0a\": false}"), FetchFailureReason.Error, "half of a UTF-16 surrogate pair"),
        new Hostile("304 to a request that named no document", () => LoopbackServer.Answering(304, ""), FetchFailureReason.Error, "304 Not Modified to a request that named no document"),
    ];

    // The inputs with which the fuzzer made the reader throw something other than its own error.
    [Theory]
    [InlineData("""{"rctttttttttton f_dvl1_timd\udc0ads": 2.5, "x": 1}""", true)]
    [InlineData("""{"a_text": "t\u00e9xt \ud83dMudS09", "unknown": null}""", false)]
    [InlineData("""{"a_tmxt": "t B[d83[\udc09", "unknown": null}""", false)]
    [InlineData("""{"a_text": "t \ud83d\udc09", "unknow": "t \udf3d"}""", false)]
    [InlineData("""{"a_.ext": "t \ud80d\tdc09", "unkXown": null}""", false)]
    [InlineData("\uFEFF{\"axte\\t\": \"t \\ud8c09\", \"unknown\": null}", false)]
    [InlineData("\uFEFF{\"s\": -1, \"rconf_dvl1_gea_ \\\\d\": \"ttext8Hd\\udc09\"}", false)]
    public void A_document_with_half_a_surrogate_pair_is_refused_with_its_reason(string document, bool withGameTypes)
    {
        var types = withGameTypes ? Defaults.ToDictionary(d => d.Key, d => d.Value is bool ? ConfigValueType.Boolean : ConfigValueType.Integer) : null;
        var e = Assert.Throws<ConfigDocumentException>(() => ConfigDocument.Parse(Bytes(document), types));
        Assert.Contains("half of a UTF-16 surrogate pair", e.Message);
    }

    [Theory]
    [MemberData(nameof(HostileAnswers))]
    public async Task A_hostile_or_broken_answer_changes_nothing_and_the_fetch_information_says_why(string name)
    {
        var hostile = Hostiles.Single(h => h.Name == name);
        var fetchedAt = await ActivateGood();
        var kept = KeptParameters();
        _clock.Advance(TimeSpan.FromMinutes(1));

        await using var server = hostile.Server();
        var address = server?.Url() ?? new Uri($"http://127.0.0.1:{ClosedPort()}/config.json");
        using var rc = await Ready(Service(address));
        AssertGoodInForce(rc);

        var fetch = rc.FetchAsync(TimeSpan.Zero);
        var failure = await Assert.ThrowsAsync<RemoteConfigFetchException>(() => fetch);

        var info = rc.Info;
        Assert.Equal(LastFetchStatus.Failure, info.LastFetchStatus);
        Assert.Equal(hostile.Reason, info.LastFetchFailureReason);
        Assert.Equal(hostile.Reason, failure.Reason);
        Assert.Contains(hostile.Detail, info.FailureDetail);
        Assert.Equal(fetchedAt, info.FetchTime);
        Assert.False(await rc.ActivateAsync());
        AssertGoodInForce(rc);
        Assert.Equal(kept, KeptParameters());
        Assert.Equal(1, _log.Count("remote config: fetch from http://127.0.0.1"));
        if (hostile.Reason == FetchFailureReason.Throttled) Assert.True(info.ThrottledEndTime > _clock.Now.UtcDateTime);
        else Assert.Equal(DateTime.MinValue, info.ThrottledEndTime);
    }

    private static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public async Task A_throttled_source_is_not_asked_again_before_its_time_in_this_run_or_the_next()
    {
        await using var server = LoopbackServer.Answering(429, "", "Retry-After: 120");
        using (var rc = await Ready(Service(server.Url())))
        {
            await Assert.ThrowsAsync<RemoteConfigFetchException>(() => rc.FetchAsync(TimeSpan.Zero));
            var until = _clock.Now.UtcDateTime.AddSeconds(120);
            Assert.Equal(until, rc.Info.ThrottledEndTime);

            _clock.Advance(TimeSpan.FromSeconds(119));
            var again = await Assert.ThrowsAsync<RemoteConfigFetchException>(() => rc.FetchAsync(TimeSpan.Zero));
            Assert.Equal(FetchFailureReason.Throttled, again.Reason);
            Assert.Single(server.Requests);
        }
        // A new start on the folder remembers the time.
        using (var next = await Ready(Service(server.Url())))
        {
            await Assert.ThrowsAsync<RemoteConfigFetchException>(() => next.FetchAsync(TimeSpan.Zero));
            Assert.Single(server.Requests);
            _clock.Advance(TimeSpan.FromSeconds(2));
            await Assert.ThrowsAsync<RemoteConfigFetchException>(() => next.FetchAsync(TimeSpan.Zero));
            Assert.Equal(2, server.Requests.Count);
        }
    }

    [Theory]
    [InlineData("Retry-After: 31536000", 86400)]
    [InlineData("Retry-After: Sun, 01 Mar 2026 12:05:00 GMT", 300)]
    [InlineData("Retry-After: Sun, 01 Mar 2026 11:00:00 GMT", 1)]
    public async Task A_throttle_is_at_least_a_second_and_at_most_a_day(string header, int seconds)
    {
        await using var server = LoopbackServer.Answering(503, "", header);
        using var rc = await Ready(Service(server.Url()));
        await Assert.ThrowsAsync<RemoteConfigFetchException>(() => rc.FetchAsync(TimeSpan.Zero));
        Assert.Equal(_clock.Now.UtcDateTime.AddSeconds(seconds), rc.Info.ThrottledEndTime);
    }

    [Fact]
    public async Task Unknown_parameters_are_ignored_with_one_log_line_and_the_rest_applies()
    {
        await using var server = LoopbackServer.Answering(200, """{"rconf_dvl1_timer_rmbads": 75, "brand_new_switch": true, "other\u0001": [1, 2]}""");
        using var rc = await Ready(Service(server.Url()));
        await rc.FetchAsync(TimeSpan.Zero);
        Assert.True(await rc.ActivateAsync());
        Assert.Equal(75, rc.GetLong("rconf_dvl1_timer_rmbads"));
        Assert.False(rc.GetBoolean("brand_new_switch"));
        var line = Assert.Single(_log.Lines, l => l.Contains("ignored", StringComparison.Ordinal));
        Assert.Contains("ignored 2 parameter(s) the game does not know: brand_new_switch, other\\u0001", line);
    }

    [Fact]
    public async Task Unknown_names_beside_the_values_in_force_change_nothing()
    {
        await ActivateGood();
        var kept = KeptParameters();
        await using var server = LoopbackServer.Answering(200, Good[..^1] + """, "someone_elses_game": 3, "rconf_dvl2_new": {"x": 1}}""");
        using var rc = await Ready(Service(server.Url()));
        await rc.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Success, rc.Info.LastFetchStatus);
        Assert.False(await rc.ActivateAsync());
        AssertGoodInForce(rc);
        Assert.Equal(kept, KeptParameters());
        Assert.Equal(1, _log.Count("ignored 2 parameter(s)"));
    }

    [Fact]
    public async Task A_document_that_sets_nothing_the_game_knows_puts_the_defaults_in_force_as_an_empty_one_does()
    {
        await ActivateGood();
        await using var server = LoopbackServer.Answering(200, """{"someone_elses_game": 3}""");
        using var rc = await Ready(Service(server.Url()));
        await rc.FetchAsync(TimeSpan.Zero);
        // The document is the makers' whole configuration: what it leaves out is the game's default.
        Assert.True(await rc.ActivateAsync());
        Assert.Equal(60, rc.GetLong("rconf_dvl1_timer_rmbads"));
        Assert.False(rc.GetBoolean("ironsource_enabler"));
    }

    [Fact]
    public async Task A_file_address_is_read_and_a_missing_file_is_a_failure()
    {
        using (var rc = await Ready(Service(FileWith("doc.json", Good))))
        {
            await rc.FetchAsync(TimeSpan.Zero);
            Assert.True(await rc.ActivateAsync());
            AssertGoodInForce(rc);
        }
        using var missing = await Ready(Service(new Uri(_data.File("nothing-here.json"))));
        var e = await Assert.ThrowsAsync<RemoteConfigFetchException>(() => missing.FetchAsync(TimeSpan.Zero));
        Assert.Contains("there is no file", e.Message);
        AssertGoodInForce(missing);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[]")]
    [InlineData("""{"format": 2, "fetchTime": "2026-03-01T00:00:00Z", "parameters": {}}""")]
    [InlineData("""{"format": "1", "fetchTime": "2026-03-01T00:00:00Z", "parameters": {}}""")]
    [InlineData("""{"format": 1, "fetchTime": "yesterday", "parameters": {}}""")]
    [InlineData("""{"format": 1, "fetchTime": "2026-03-01T00:00:00Z", "parameters": {"rconf_dvl1_timer_rmbads": -5}}""")]
    [InlineData("""{"format": 1, "fetchTime": "2026-03-01T00:00:00Z", "parameters": []}""")]
    [InlineData("")]
    public async Task A_damaged_kept_document_is_moved_aside_at_start_and_the_defaults_are_in_force(string content)
    {
        var kept = _data.File(RemoteConfigService.CacheFileName);
        File.WriteAllText(kept, content);
        using var rc = await Ready(Service(null));
        Assert.Equal(60, rc.GetLong("rconf_dvl1_timer_rmbads"));
        Assert.True(rc.GetBoolean("rconf_dvl1_helppath_enabler"));
        Assert.Equal(DateTime.MinValue, rc.Info.FetchTime);
        Assert.False(File.Exists(kept));
        var aside = Assert.Single(Directory.GetFiles(_data.Path, RemoteConfigService.CacheFileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(1, _log.Count("is damaged"));
    }

    [Fact]
    public async Task A_fetch_younger_than_the_cache_expiration_asks_nothing_and_zero_always_asks()
    {
        await using var server = LoopbackServer.Answering(200, Good);
        using var rc = await Ready(Service(server.Url()));
        await rc.FetchAsync(TimeSpan.Zero);
        await rc.ActivateAsync();
        _clock.Advance(TimeSpan.FromMinutes(30));
        await rc.FetchAsync(TimeSpan.FromHours(1));
        Assert.Single(server.Requests);
        Assert.Equal(LastFetchStatus.Success, rc.Info.LastFetchStatus);
        await rc.FetchAsync(TimeSpan.Zero);
        Assert.Equal(2, server.Requests.Count);
        _clock.Advance(TimeSpan.FromHours(2));
        await rc.FetchAsync(TimeSpan.FromHours(1));
        Assert.Equal(3, server.Requests.Count);
    }

    [Fact]
    public async Task An_unchanged_document_is_not_sent_again_when_the_server_knows_its_tag()
    {
        await using var server = new LoopbackServer(async (req, s, cancel) =>
        {
            if (req.Headers.TryGetValue("If-None-Match", out var tag) && tag == "\"v1\"")
                await LoopbackServer.Respond(s, 304, [], ["ETag: \"v1\""], cancel);
            else
                await LoopbackServer.Respond(s, 200, Encoding.UTF8.GetBytes(Good), ["ETag: \"v1\""], cancel);
        });
        using (var rc = await Ready(Service(server.Url())))
        {
            await rc.FetchAsync(TimeSpan.Zero);
            Assert.True(await rc.ActivateAsync());
        }
        using var next = await Ready(Service(server.Url()));
        _clock.Advance(TimeSpan.FromMinutes(5));
        await next.FetchAsync(TimeSpan.Zero);
        Assert.Equal("\"v1\"", server.Requests[1].Headers["If-None-Match"]);
        Assert.Equal(LastFetchStatus.Success, next.Info.LastFetchStatus);
        Assert.Equal(_clock.Now.UtcDateTime, next.Info.FetchTime);
        Assert.False(await next.ActivateAsync());
        AssertGoodInForce(next);
    }

    [Fact]
    public async Task With_the_network_switched_off_a_fetch_fails_as_a_network_error_without_a_request()
    {
        await using var server = LoopbackServer.Answering(200, Good);
        var network = new NetworkReachability(() => true) { Override = false };
        using var rc = await Ready(Service(server.Url(), network: network));
        var e = await Assert.ThrowsAsync<RemoteConfigFetchException>(() => rc.FetchAsync(TimeSpan.Zero));
        Assert.Equal(FetchFailureReason.Error, e.Reason);
        Assert.Equal("the network is switched off", rc.Info.FailureDetail);
        Assert.Empty(server.Requests);
        network.Override = null;
        await rc.FetchAsync(TimeSpan.Zero);
        Assert.Single(server.Requests);
    }

    [Fact]
    public async Task A_fetch_runs_off_the_calling_thread_and_overlapping_fetches_are_one()
    {
        var release = new SemaphoreSlim(0);
        var arrived = new SemaphoreSlim(0);
        await using var server = new LoopbackServer(async (_, s, cancel) =>
        {
            arrived.Release();
            await release.WaitAsync(cancel);
            await LoopbackServer.Respond(s, 200, Encoding.UTF8.GetBytes(Good), [], cancel);
        });
        using var rc = await Ready(Service(server.Url(), timeout: TimeSpan.FromSeconds(30)));

        // The server holds its answer until released: a fetch that ran on this thread could not return before it.
        var first = rc.FetchAsync(TimeSpan.Zero);
        var second = rc.FetchAsync(TimeSpan.Zero);
        Assert.False(first.IsCompleted);
        Assert.Same(first, second);
        Assert.Equal(LastFetchStatus.Pending, rc.Info.LastFetchStatus);
        Assert.True(await arrived.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.False(first.IsCompleted);

        bool? onWorker = null;
        var noted = first.ContinueWith(_ => onWorker = Thread.CurrentThread.IsThreadPoolThread, TaskContinuationOptions.ExecuteSynchronously);
        release.Release();
        await first;
        await noted;
        Assert.True(onWorker);
        Assert.Single(server.Requests);
        Assert.Equal(LastFetchStatus.Success, rc.Info.LastFetchStatus);
    }

    [Fact]
    public async Task Completions_reach_the_game_on_its_main_thread_at_the_dispatcher_s_point_of_a_frame()
    {
        using var rc = await Ready(Service(FileWith("doc.json", Good)));
        var world = new World();
        // The main thread is whichever steps the world; a completion must run inside a step, on it.
        int stepper = -1;
        bool stepping = false;
        var seen = new List<(bool InStep, bool OnStepper, bool Activated)>();
        rc.FetchAsync(TimeSpan.Zero).ContinueOnMainThread(world, t =>
        {
            Assert.True(t.IsCompletedSuccessfully);
            rc.ActivateAsync().ContinueOnMainThread(world,
                a => seen.Add((stepping, Environment.CurrentManagedThreadId == stepper, a.Result)), "activated");
        }, "fetched");
        for (int i = 0; i < 600 && seen.Count == 0; i++)
        {
            stepper = Environment.CurrentManagedThreadId;
            stepping = true;
            world.Step(1f / 60f);
            stepping = false;
            if (seen.Count == 0) Thread.Sleep(5);
        }
        Assert.Equal((true, true, true), Assert.Single(seen));
        Assert.Equal(0, world.FaultCount);
        AssertGoodInForce(rc);
    }

    [Fact]
    public async Task Defaults_of_another_kind_are_refused()
    {
        using var rc = Service(null);
        await Assert.ThrowsAsync<ArgumentException>(() => rc.SetDefaultsAsync(new Dictionary<string, object> { ["x"] = 1.5 }));
    }

    [Fact]
    public void The_shipped_document_sets_what_a_desktop_player_should_have()
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Shipped", ServiceSettings.ShippedConfigName));
        var types = Defaults.ToDictionary(d => d.Key, d => d.Value is bool ? ConfigValueType.Boolean : ConfigValueType.Integer);
        var doc = ConfigDocument.Parse(bytes, types);
        Assert.Empty(doc.Ignored);
        Assert.Equal(Defaults.Keys.Order(), doc.Parameters.Keys.Order());
        Assert.True(doc.Parameters["ironsource_enabler"].Boolean);
        Assert.True(doc.Parameters["rconf_dvl1_helppath_enabler"].Boolean);
        Assert.True(doc.Parameters["rconf_dvl1_nointerstitial_global"].Boolean);
        Assert.True(doc.Parameters["rconf_dvl1_nobanner_global"].Boolean);
        // Everything else as the game's own defaults.
        foreach (var (name, value) in Defaults)
        {
            if (name is "ironsource_enabler" or "rconf_dvl1_nointerstitial_global" or "rconf_dvl1_nobanner_global") continue;
            var v = doc.Parameters[name];
            if (value is bool b) Assert.Equal(b, v.Boolean);
            else Assert.Equal((long)value, v.Integer);
        }
    }

    [Theory]
    [InlineData("http://example.com/c.json", "http")]
    [InlineData("https://example.com/c.json?key=1", "https")]
    [InlineData("file:///tmp/c.json", "file")]
    [InlineData("c.json", "file")]
    public void Addresses_are_http_https_file_or_a_path(string text, string scheme)
    {
        Assert.True(ConfigSource.TryParse(text, _data.Path, out var uri, out _));
        Assert.Equal(scheme, uri!.Scheme);
        if (text == "c.json") Assert.Equal(_data.File("c.json"), uri.LocalPath);
    }

    [Theory]
    [InlineData("ftp://example.com/c.json")]
    [InlineData("javascript:alert(1)")]
    [InlineData("  ")]
    public void Other_addresses_are_refused_with_a_reason(string text)
    {
        Assert.False(ConfigSource.TryParse(text, _data.Path, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public async Task The_log_names_the_source_without_its_query_or_credentials()
    {
        await using var server = LoopbackServer.Answering(500, "");
        var url = new Uri($"http://user:secret@127.0.0.1:{server.Port}/config.json?token=abc");
        using var rc = await Ready(Service(url));
        await Assert.ThrowsAsync<RemoteConfigFetchException>(() => rc.FetchAsync(TimeSpan.Zero));
        Assert.DoesNotContain(_log.Lines, l => l.Contains("secret", StringComparison.Ordinal) || l.Contains("token", StringComparison.Ordinal));
        Assert.Contains(_log.Lines, l => l.Contains($"http://127.0.0.1:{server.Port.ToString(CultureInfo.InvariantCulture)}/config.json", StringComparison.Ordinal));
    }
}
