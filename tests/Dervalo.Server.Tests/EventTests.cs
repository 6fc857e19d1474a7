/*
 * Checks how the server takes batches of analytics events: what it stores, how it answers replays,
 * which sizes, names and fields it accepts, and that one bad event sinks its whole batch. The
 * tests send through the typed client, except the one for bad events, which posts raw JSON because
 * it needs wrong types and missing fields. They read back through the admin event list and the
 * server's row counts, which cover all installs. Each test starts its own server and expects exact
 * counts from an empty database.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Dervalo.Server.Tests.Support;
using Dervalo.ServerClient;

namespace Dervalo.Server.Tests;

public abstract class EventTests(Database db)
{
    /// <summary>
    /// One moment shared by all tests, so that expected times can be derived from the ones sent. It
    /// has to be the current time, as the server refuses events more than a day from its clock.
    /// </summary>
    private static readonly DateTimeOffset Now = DateTimeOffset.UtcNow;

    /// <summary>
    /// A parameter set the server accepts for custom_ad_impression. That event is refused without
    /// parameters, and a name outside the set is refused as an unknown field. Callers vary the
    /// source to carry odd or long text; a null value becomes 0.0012.
    /// </summary>
    private static Dictionary<string, object> Impression(string source = "house", object? value = null) => new()
    {
        ["ad_platform"] = "ironSource", ["ad_source"] = source, ["ad_unit_name"] = "banner", ["ad_format"] = "banner_menu",
        ["currency"] = "USD", ["value"] = value ?? 0.0012,
    };

    [DatabaseFact]
    public async Task A_batch_is_stored_as_sent_and_a_replay_adds_nothing()
    {
        await using var server = await TestServer.StartAsync(db);
        using var a = await server.InstallAsync();
        var batch = new List<AnalyticsEvent>
        {
            new("u1-1", "load_level_1", Now.AddMinutes(-3)),
            new("u1-2", "end_level_1", Now.AddMinutes(-2)),
            new("u1-3", "custom_ad_impression", Now.AddMinutes(-1), Impression()),
        };
        // The first number counts the events stored and the second the duplicates: 3 new, 0 known.
        Assert.Equal(new EventsResult(3, 0), (await a.PostEventsAsync(batch)).Expect());

        // The whole batch again, as after an answer lost on the way: refused as a replay, nothing doubled.
        var replay = await a.PostEventsAsync(batch);
        // A batch with nothing new is a conflict, while one with at least one new event succeeds
        // and reports its duplicates in the result, as the mixed batch below does.
        Assert.Equal(HttpStatusCode.Conflict, replay.Status);
        Assert.Contains("already stored", replay.Error);
        Assert.Equal(3, JsonDocument.Parse(replay.Body).RootElement.GetProperty("duplicates").GetInt32());
        // Part of it again with a new one: the new one is stored, the old ones are counted as duplicates.
        Assert.Equal(new EventsResult(1, 2), (await a.PostEventsAsync([batch[0], batch[1], new("u1-4", "panel_pause", Now)])).Expect());
        // Ids belong to their install: another install may use the same ones.
        using var b = await server.InstallAsync();
        Assert.Equal(new EventsResult(1, 0), (await b.PostEventsAsync([batch[0]])).Expect());

        var stored = (await a.AdminEventsAsync(TestServer.AdminKey, a.Credentials!.InstallId)).Expect().Events;
        // The times rise with the ids, from three minutes ago for u1-1 to Now for u1-4, so this
        // order is that of sending and of time alike.
        Assert.Equal(["u1-1", "u1-2", "u1-3", "u1-4"], stored.Select(e => e.Id));
        Assert.Equal(["load_level_1", "end_level_1", "custom_ad_impression", "panel_pause"], stored.Select(e => e.Name));
        // Compared in whole milliseconds, so that finer digits lost on the way do not matter.
        Assert.Equal(Now.AddMinutes(-3).ToUnixTimeMilliseconds(), new DateTimeOffset(stored[0].Time).ToUnixTimeMilliseconds());
        var p = stored[2].Params!.Value;
        Assert.Equal("ironSource", p.GetProperty("ad_platform").GetString());
        Assert.Equal(0.0012, p.GetProperty("value").GetDouble());
        // An event sent without parameters comes back with null, not with an empty object.
        Assert.Null(stored[0].Params);
        // Four events of the first install and one of the second; the replayed ones added no rows.
        Assert.Equal(5, (await server.StatsAsync()).Rows["events"]);
    }

    [DatabaseFact]
    public async Task A_batch_may_hold_500_events_and_64_KiB_and_no_more()
    {
        await using var server = await TestServer.StartAsync(db);
        using var a = await server.InstallAsync();
        var full = Enumerable.Range(0, 500).Select(k => new AnalyticsEvent("full-" + k.ToString(CultureInfo.InvariantCulture), "panel_settings", Now)).ToList();
        // Makes sure that this batch is at the limit for the count alone: 500 short events stay
        // under 65536 bytes.
        Assert.True(DervaloClient.EventsJson(full).Length < 64 * 1024);
        Assert.Equal(500, (await a.PostEventsAsync(full)).Expect().Stored);

        // One event over the limit, with short names, so that the count is what refuses it.
        var tooMany = Enumerable.Range(0, 501).Select(k => new AnalyticsEvent("many-" + k.ToString(CultureInfo.InvariantCulture), "panel_pause", Now)).ToList();
        var refused = await a.PostEventsAsync(tooMany);
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.Contains("has 501 items; at most 500", refused.Error);

        // The other way round: 400 events are within the count, but each carries a source of 100
        // characters. Above 163 bytes an event they pass 65536 bytes in total, which the next line
        // verifies.
        var tooBig = Enumerable.Range(0, 400).Select(k => new AnalyticsEvent("big-" + k.ToString(CultureInfo.InvariantCulture), "custom_ad_impression", Now, Impression(new string('s', 100)))).ToList();
        Assert.True(DervaloClient.EventsJson(tooBig).Length > 64 * 1024);
        var large = await a.PostEventsAsync(tooBig);
        // Too many bytes give 413, while too many events give 400, so a client can tell the two
        // apart.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, large.Status);
        Assert.Contains("larger than 65536 bytes", large.Error);
        // Only the first batch is there; neither refused batch left a part of itself behind.
        Assert.Equal(500, (await server.StatsAsync()).Rows["events"]);
    }

    /// <summary>Names the game logs, in each of the forms a name can take.</summary>
    public static TheoryData<string> KnownNames => new()
    {
        "panel_credits", "load_level_5_2", "load_level_with_skin_0", "load_level_with_skin_10", "end_level_1", "end_level_12",
        "end_level_random", "end_level_volcano", "cmp_status_NotRequired", "cmp_status_Obtained", "Skins_Selected_7",
        "panel_skins_level_locked_3", "test_offer_skin_2", "ad_rewardedReward_offer_10", "ad_rewardedRewarded_unlocklevel_25",
        "ad_rewardedRewarded_unlocklevel_skins_4", "ad_rewardedRewarded_unlocklevel", "ad_Rewarded_load_level_ID_9",
        "ad_rewardedReward_helppath_lvl_id_13", "crosspromo_mazerun", "crosspromo_paused_sky_jump2", "crosspromo_pause_x",
        "game_openControlsAfterRV_", "rate_remider", "gdpr_analytics_enabled", "panel_shop",
    };

    /// <summary>
    /// These names mark the accepted edge of ranges whose far side is in RefusedEvents:
    /// end_level_12 is taken and end_level_13 refused, load_level_with_skin_10 is taken and
    /// load_level_with_skin_11 refused.
    /// </summary>
    [DatabaseTheory]
    [MemberData(nameof(KnownNames))]
    public async Task Every_form_of_name_the_game_logs_is_taken(string name)
    {
        await using var server = await TestServer.StartAsync(db);
        using var a = await server.InstallAsync();
        // The id can be the same for every name because each case has a new server and install, so
        // it is never a duplicate.
        Assert.Equal(1, (await a.PostEventsAsync([new AnalyticsEvent("n1", name, Now)])).Expect().Stored);
    }

    /// <summary>One bad event among good ones: its index and why, and nothing of the batch stored.</summary>
    public static TheoryData<string, string> RefusedEvents => new()
    {
        { """{"id":"b","name":"level_hacked","time":"NOW"}""", "\"level_hacked\" is not an event the game logs" },
        { """{"id":"b","name":"end_level_13","time":"NOW"}""", "\"end_level_13\" is not an event" },
        { """{"id":"b","name":"end_level_03","time":"NOW"}""", "\"end_level_03\" is not an event" },
        { """{"id":"b","name":"load_level_with_skin_11","time":"NOW"}""", "is not an event" },
        { """{"id":"b","name":"cmp_status_Maybe","time":"NOW"}""", "is not an event" },
        { """{"id":"b","name":"crosspromo_","time":"NOW"}""", "is not an event" },
        { """{"id":"b","name":"crosspromo_a-b","time":"NOW"}""", "is not an event" },
        { """{"id":"b","name":"end_level_3'; DROP TABLE events; --","time":"NOW"}""", "is not an event" },
        { """{"id":"b","name":"","time":"NOW"}""", "$.events[1].name is empty" },
        { """{"id":"b","name":7,"time":"NOW"}""", "$.events[1].name must be a string, not a number" },
        { """{"id":"b","name":"panel_pause","time":"NOW","params":{"value":1}}""", "unknown field \"value\"" },
        { """{"id":"b","name":"custom_ad_impression","time":"NOW"}""", "$.events[1].params is missing" },
        { """{"id":"b","name":"custom_ad_impression","time":"NOW","params":{"ad_platform":"ironSource","ad_source":"s","ad_unit_name":"u","ad_format":"f","currency":"USD"}}""", "$.events[1].params.value is missing" },
        { """{"id":"b","name":"custom_ad_impression","time":"NOW","params":{"ad_platform":"ironSource","ad_source":"s","ad_unit_name":"u","ad_format":"f","currency":"USD","value":"0.1"}}""", "$.events[1].params.value must be a number, not a string" },
        { """{"id":"b","name":"custom_ad_impression","time":"NOW","params":{"ad_platform":"ironSource","ad_source":5,"ad_unit_name":"u","ad_format":"f","currency":"USD","value":0.1}}""", "$.events[1].params.ad_source must be a string, not a number" },
        { """{"id":"b","name":"custom_ad_impression","time":"NOW","params":{"ad_platform":"ironSource","ad_source":"s","ad_unit_name":"u","ad_format":"f","currency":"USD","value":0.1,"user":"x"}}""", "unknown field \"user\"" },
        { """{"id":"b","name":"custom_ad_impression","time":"NOW","params":{"ad_platform":"ironSource","ad_source":"s\u0000","ad_unit_name":"u","ad_format":"f","currency":"USD","value":0.1}}""", "contains a control character (U+0000)" },
        { """{"id":"b","name":"panel_pause","time":"2020-01-01T00:00:00Z"}""", "more than a day from the server's clock" },
        { """{"id":"b","name":"panel_pause","time":"LATER"}""", "more than a day from the server's clock" },
        { """{"id":"b","name":"panel_pause","time":"2026-01-31 18:02:11"}""", "ISO 8601 time with its offset" },
        { """{"id":"b","name":"panel_pause","time":"2026-01-31T18:02:11"}""", "ISO 8601 time with its offset" },
        { """{"id":"b","name":"panel_pause","time":1767200000000}""", "$.events[1].time must be a string, not a number" },
        { """{"id":"b","name":"panel_pause"}""", "$.events[1].time is missing" },
        { """{"id":"b c","name":"panel_pause","time":"NOW"}""", "$.events[1].id must be 1..64 letters" },
        { """{"id":"'; DELETE FROM events; --","name":"panel_pause","time":"NOW"}""", "$.events[1].id must be 1..64 letters" },
        { """{"id":"IDLONG","name":"panel_pause","time":"NOW"}""", "$.events[1].id is 65 characters long" },
        { """{"id":12,"name":"panel_pause","time":"NOW"}""", "$.events[1].id must be a string, not a number" },
        { """{"name":"panel_pause","time":"NOW"}""", "$.events[1].id is missing" },
        { """{"id":"b","name":"panel_pause","time":"NOW","at":"home"}""", "unknown field \"at\"" },
        { "\"panel_pause\"", "$.events[1] must be an object, not a string" },
    };

    /// <summary>
    /// The rows hold raw JSON text, and their messages name `$.events[1]` because the bad event is
    /// placed second of three. A new row must therefore expect index 1.
    /// </summary>
    [DatabaseTheory]
    [MemberData(nameof(RefusedEvents))]
    public async Task A_batch_with_a_bad_event_is_refused_whole_naming_the_event_and_why(string badEvent, string why)
    {
        await using var server = await TestServer.StartAsync(db);
        using var a = await server.InstallAsync();
        // Built with a current time, so that nothing but the bad event can cause the refusal.
        string good = $$"""{"id":"a","name":"panel_pause","time":"{{Iso(Now)}}"}""";
        // Fills in the markers the rows use for what cannot be a fixed text. NOW becomes the
        // current time, LATER a time 25 hours ahead, one hour past the allowed day, and IDLONG an
        // id of 65 characters, one more than the limit. The time markers are matched with their
        // quotes, so they replace whole JSON strings only.
        string bad = badEvent.Replace("\"NOW\"", "\"" + Iso(Now) + "\"").Replace("\"LATER\"", "\"" + Iso(Now.AddHours(25)) + "\"").Replace("IDLONG", new string('i', 65));
        // Good events stand on both sides of the bad one. The second gets the id "c", so that the
        // batch has no repeated id to complain about.
        var answer = await a.SendRawAsync(HttpMethod.Post, "/v1/events", $$"""{"events":[{{good}},{{bad}},{{good.Replace("\"a\"", "\"c\"")}}]}""");
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Contains("1 of 3 events were refused, so nothing of this batch was stored", answer.Error);
        // Single fails if the good events are reported too, or if the bad one is reported twice.
        var item = JsonDocument.Parse(answer.Body).RootElement.GetProperty("errors").EnumerateArray().Single();
        Assert.Equal(1, item.GetProperty("index").GetInt32());
        Assert.Contains(why, item.GetProperty("error").GetString(), StringComparison.Ordinal);
        // Two of the three events were valid, and still no row may exist.
        Assert.Equal(0, (await server.StatsAsync()).Rows["events"]);
    }

    [DatabaseFact]
    public async Task Texts_that_look_like_SQL_are_stored_as_text_and_touch_nothing_else()
    {
        await using var server = await TestServer.StartAsync(db);
        using var a = await server.InstallAsync();
        // Quotes, comment marks and whole statements that would do harm if joined into SQL text,
        // and characters outside ASCII that must come back unchanged.
        string[] sources = ["'; DROP TABLE events; --", "x' OR '1'='1", "\"); DELETE FROM installs; --", "Robert'); DROP TABLE scores;--", "ünïcødé ✓ 漢字", ""];
        var batch = sources.Select((s, k) => new AnalyticsEvent("sql-" + k.ToString(CultureInfo.InvariantCulture), "custom_ad_impression", Now, Impression(s))).ToList();
        Assert.Equal(sources.Length, (await a.PostEventsAsync(batch)).Expect().Stored);
        (await a.PostScoreAsync("leaderboard_level_1", 20_000)).Expect();
        var stored = (await a.AdminEventsAsync(TestServer.AdminKey, a.Credentials!.InstallId)).Expect().Events;
        // Every event carries the same time, so the test does not count on the order of the list;
        // both sides are sorted by ordinal value before they are compared.
        Assert.Equal(sources.OrderBy(s => s, StringComparer.Ordinal), stored.Select(e => e.Params!.Value.GetProperty("ad_source").GetString()!).OrderBy(s => s, StringComparer.Ordinal));
        // The row counts show that no statement in the texts ran. The score was posted after the
        // events, so its table still takes writes; that single post accounts for two rows.
        var stats = await server.StatsAsync();
        Assert.Equal(sources.Length, stats.Rows["events"]);
        Assert.Equal(1, stats.Rows["installs"]);
        Assert.Equal(2, stats.Rows["scores"]);
    }

    /// <summary>
    /// Converts to UTC first, so the fixed Z is true for any offset: 18:02:11 at +02:00 gives
    /// 16:02:11.000Z. A time without an offset would be refused. The invariant culture matters
    /// because a colon in a custom format stands for the culture's own time separator.
    /// </summary>
    private static string Iso(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}

/// <summary>
/// Adds no tests of its own: the subclass only passes its database to the inherited ones.
/// </summary>
public sealed class EventTestsOnSqlite() : EventTests(Database.Sqlite);

public sealed class EventTestsOnPostgres() : EventTests(Database.Postgres), IPostgresTests;
