/*
 * Sends malformed, oversized and misdirected requests to a running test server and compares its
 * row counts before and after each one. The requests sit in one table, whose rows give the status
 * and a fragment of the message to expect. A separate test takes the opposite case: text that
 * looks like SQL but is valid has to be stored and delivered through the message stream as it was
 * sent. The last two classes run all of this on SQLite and on Postgres.
 */
using System.Net;
using Dervalo.Server.Tests.Support;

namespace Dervalo.Server.Tests;

/// <summary>
/// What a careless or hostile client may send to any endpoint: each is a 4xx with a message that says what is wrong,
/// nothing is stored, and the server goes on serving.
/// </summary>
public abstract class BadInputTests(Database db)
{
    /// <summary>
    /// The argument is the length of the filler; the JSON around it adds 12 bytes, so Big(2_000) is
    /// 2,012 bytes long. The result is well-formed, so a 413 can come only from its size. For
    /// endpoints that have no "board" field it also shows that size is checked before fields.
    /// </summary>
    private static string Big(int bytes) => "{\"board\":\"" + new string('x', bytes) + "\"}";

    public static TheoryData<string, string, string?, string?, HttpStatusCode, string> Requests => new()
    {
        // endpoint, path, body, content type, status, why
        { "POST", "/v1/scores", Big(2_000), "application/json", HttpStatusCode.RequestEntityTooLarge, "larger than 1024 bytes" },
        { "POST", "/v1/achievements", Big(5_000), "application/json", HttpStatusCode.RequestEntityTooLarge, "larger than 4096 bytes" },
        { "POST", "/v1/events", Big(70_000), "application/json", HttpStatusCode.RequestEntityTooLarge, "larger than 65536 bytes" },
        { "POST", "/v1/events", Big(300_000), "application/json", HttpStatusCode.RequestEntityTooLarge, "larger than" },
        { "POST", "/v1/installs", Big(2_000), "application/json", HttpStatusCode.RequestEntityTooLarge, "larger than 1024 bytes" },
        { "PUT", "/v1/admin/config", Big(70_000), "application/json", HttpStatusCode.RequestEntityTooLarge, "larger than 65536 bytes" },
        { "POST", "/v1/admin/messages", Big(70_000), "application/json", HttpStatusCode.RequestEntityTooLarge, "larger than 65536 bytes" },
        { "POST", "/v1/scores", """{"board":"leaderboard_level_1","timeMs":""", "application/json", HttpStatusCode.BadRequest, "not valid JSON" },
        { "POST", "/v1/scores", """{"board":"leaderboard_level_1","timeMs":20000} {}""", "application/json", HttpStatusCode.BadRequest, "not valid JSON" },
        { "POST", "/v1/scores", """{"board":"leaderboard_level_1",/* hi */"timeMs":20000}""", "application/json", HttpStatusCode.BadRequest, "not valid JSON" },
        { "POST", "/v1/scores", """{'board':'leaderboard_level_1','timeMs':20000}""", "application/json", HttpStatusCode.BadRequest, "not valid JSON" },
        { "POST", "/v1/scores", "{\"board\":\"\\ud800\",\"timeMs\":20000}", "application/json", HttpStatusCode.BadRequest, "$.board is not valid text" },
        { "POST", "/v1/scores", "{\"b\\udc00\":1}", "application/json", HttpStatusCode.BadRequest, "is not valid text" },
        { "POST", "/v1/scores", new string('[', 100) + new string(']', 100), "application/json", HttpStatusCode.BadRequest, "not valid JSON" },
        { "POST", "/v1/scores", "", "application/json", HttpStatusCode.BadRequest, "the body is empty" },
        { "POST", "/v1/scores", "board=leaderboard_level_1&timeMs=20000", "application/x-www-form-urlencoded", HttpStatusCode.UnsupportedMediaType, "must be JSON" },
        { "POST", "/v1/scores", """{"board":"leaderboard_level_1","timeMs":20000}""", "text/plain", HttpStatusCode.UnsupportedMediaType, "must be JSON" },
        { "POST", "/v1/scores", "null", "application/json", HttpStatusCode.BadRequest, "must be a JSON object, not null" },
        { "POST", "/v1/scores", "\"leaderboard_level_1\"", "application/json", HttpStatusCode.BadRequest, "must be a JSON object, not a string" },
        { "POST", "/v1/scores", """{"board":["leaderboard_level_1"],"timeMs":20000}""", "application/json", HttpStatusCode.BadRequest, "$.board must be a string, not an array" },
        { "POST", "/v1/scores", """{"board":"leaderboard_level_1","timeMs":true}""", "application/json", HttpStatusCode.BadRequest, "$.timeMs must be a whole number, not a boolean" },
        { "POST", "/v1/scores", """{"board":"leaderboard_level_1","timeMs":20000,"__proto__":{}}""", "application/json", HttpStatusCode.BadRequest, "unknown field \"__proto__\"" },
        { "POST", "/v1/scores", """{"board":"leaderboard_level_1' OR '1'='1","timeMs":20000}""", "application/json", HttpStatusCode.BadRequest, "is not a leaderboard" },
        { "POST", "/v1/scores", """{"board":"leaderboard_level_1\u0000","timeMs":20000}""", "application/json", HttpStatusCode.BadRequest, "control character (U+0000)" },
        { "POST", "/v1/events", """{"events":"all"}""", "application/json", HttpStatusCode.BadRequest, "$.events must be an array, not a string" },
        { "POST", "/v1/events", """{"events":[]}""", "application/json", HttpStatusCode.BadRequest, "$.events is empty" },
        { "POST", "/v1/events", """{"events":[{"id":"a","name":"panel_pause","time":"2026-01-01T00:00:00Z"}],"cursor":5}""", "application/json", HttpStatusCode.BadRequest, "unknown field \"cursor\"" },
        { "POST", "/v1/installs", """{"name":"me"}""", "application/json", HttpStatusCode.BadRequest, "unknown field \"name\"" },
        { "POST", "/v1/installs", "[", "application/json", HttpStatusCode.BadRequest, "not valid JSON" },
        { "GET", "/v1/leaderboards/leaderboard_level_1'%20OR%201=1--", null, null, HttpStatusCode.NotFound, "there is no leaderboard" },
        { "GET", "/v1/leaderboards/leaderboard_level_1?period='%3B%20DROP%20TABLE%20scores%3B--", null, null, HttpStatusCode.BadRequest, "is not one of \"all\", \"week\"" },
        { "GET", "/v1/admin/events?install='%20OR%201=1--", null, null, HttpStatusCode.BadRequest, "install must be an install id" },
        { "GET", "/v2/scores", null, null, HttpStatusCode.NotFound, "the endpoints are under /v1" },
        { "DELETE", "/v1/scores", null, null, HttpStatusCode.MethodNotAllowed, "DELETE is not taken by /v1/scores" },
    };

    [DatabaseTheory]
    [MemberData(nameof(Requests))]
    public async Task A_bad_request_gets_a_4xx_that_says_why_stores_nothing_and_the_server_keeps_serving(
        string method, string path, string? body, string? contentType, HttpStatusCode status, string why)
    {
        await using var server = await TestServer.StartAsync(db);
        using var c = await server.InstallAsync();
        // Counted after the install, because registering adds a row of its own; comparing with
        // zero would fail.
        var before = await server.StatsAsync();
        // Admin paths get the correct key, otherwise they would be refused for the key and the
        // body or query would never be looked at.
        var answer = await c.SendRawAsync(new HttpMethod(method), path, body, contentType, adminKey: path.Contains("/admin/", StringComparison.Ordinal) ? TestServer.AdminKey : null);
        Assert.Equal(status, answer.Status);
        // A missing error text is treated as empty, so the test fails on the comparison and not
        // with a null error.
        Assert.Contains(why, answer.Error ?? "", StringComparison.Ordinal);
        var after = await server.StatsAsync();
        // Comparing the counts of all tables also catches a refused POST to /v1/installs that
        // registered somebody anyway.
        Assert.Equal(before.Rows, after.Rows);
        Assert.False(File.Exists(server.Storage.ConfigFile));
        Assert.Equal("ok", (await c.HealthAsync()).Expect().Status);
        // A valid score adds a row, so this check has to come after the counts are compared.
        Assert.True((await c.PostScoreAsync("leaderboard_level_1", 20_000)).Ok);
    }

    [DatabaseFact]
    public async Task Texts_that_look_like_SQL_in_a_message_reach_the_stream_unchanged()
    {
        await using var server = await TestServer.StartAsync(db);
        using var a = await server.InstallAsync();
        await using var stream = await a.OpenStreamAsync();
        // The stream's first event arrives before any message is sent. It is read and dropped
        // here, so that the next read returns the message.
        await stream.NextAsync(CancellationToken.None);
        string from = "ops'); DROP TABLE messages; --";
        // The SQL-like text stands in a key as well as in a value, because both come from the
        // caller. The second entry adds a line break, which has to survive a stream that is itself
        // built of lines.
        var data = new Dictionary<string, string> { ["'; DELETE FROM installs; --"] = "\" OR \"\"=\"", ["text"] = "line one\nline two" };
        (await a.AdminSendAsync(TestServer.AdminKey, from, data)).Expect();
        // The time limit turns a message that never arrives into a failed test after 20 seconds
        // instead of an endless wait.
        var m = await stream.NextAsync(new CancellationTokenSource(TimeSpan.FromSeconds(20)).Token);
        var body = System.Text.Json.JsonDocument.Parse(m!.Data).RootElement;
        Assert.Equal(from, body.GetProperty("from").GetString());
        Assert.Equal("\" OR \"\"=\"", body.GetProperty("data").GetProperty("'; DELETE FROM installs; --").GetString());
        Assert.Equal("line one\nline two", body.GetProperty("data").GetProperty("text").GetString());
        var stats = await server.StatsAsync();
        // One install and one message are exactly what the test created, so neither the DROP nor
        // the DELETE text was executed.
        Assert.Equal(1, stats.Rows["installs"]);
        Assert.Equal(1, stats.Rows["messages"]);
    }
}

/// <summary>
/// Adds no tests of its own; xUnit finds the inherited ones here and runs them on the database
/// given to the base class.
/// </summary>
public sealed class BadInputTestsOnSqlite() : BadInputTests(Database.Sqlite);

public sealed class BadInputTestsOnPostgres() : BadInputTests(Database.Postgres), IPostgresTests;
