/*
 * Checks that admin messages reach installs over their event streams: to all or to one, after a
 * reconnect, after a restart, and within the limit on open streams. A stream's first event is a
 * token, which the tests read before they ask for messages through NextMessage. Messages are sent
 * with AdminSendAsync, and the id it returns is compared with the id on the stream. Reconnects
 * pass the last id seen, and the server then sends what came after it. Soon bounds the waits on a
 * stream.
 */
using System.Net;
using System.Text.Json;
using Dervalo.Server.Tests.Support;
using Dervalo.ServerClient;

namespace Dervalo.Server.Tests;

public abstract class MessageTests(Database db)
{
    /// <summary>
    /// Each call starts a fresh 20-second limit, so an event that never comes fails the test
    /// instead of hanging it.
    /// </summary>
    private static CancellationToken Soon() => new CancellationTokenSource(TimeSpan.FromSeconds(20)).Token;

    /// <summary>
    /// Takes the next event and insists that it is a message. The token must have been read
    /// already, or the assertion fails on it; a null from NextAsync means the stream ended and
    /// throws.
    /// </summary>
    private static async Task<StreamEvent> NextMessage(MessageStream s)
    {
        var e = await s.NextAsync(Soon()) ?? throw new InvalidOperationException("the stream ended");
        Assert.Equal("message", e.Event);
        return e;
    }

    [DatabaseFact]
    public async Task A_stream_opens_with_the_installs_token_and_carries_messages_to_everyone_or_to_one_install()
    {
        await using var server = await TestServer.StartAsync(db);
        using var a = await server.InstallAsync();
        using var b = await server.InstallAsync();
        await using var sa = await a.OpenStreamAsync();
        await using var sb = await b.OpenStreamAsync();
        Assert.Equal(HttpStatusCode.OK, sa.Status);
        var tokenA = await sa.NextAsync(Soon());
        var tokenB = await sb.NextAsync(Soon());
        Assert.Equal("token", tokenA!.Event);
        // The token differs per install, since it is what addresses a message to one of them
        // further down.
        Assert.NotEqual(tokenA.Data, tokenB!.Data);
        Assert.True(tokenA.Data.Length >= 32);

        var sent = (await a.AdminSendAsync(TestServer.AdminKey, "ops", new() { ["title"] = "Weekend race", ["level"] = "3" })).Expect();
        // Without a to argument the message goes to everyone, and Streams counts the open streams
        // it went to: one for a, one for b.
        Assert.Equal(2, sent.Streams);
        foreach (var s in new[] { sa, sb })
        {
            var m = await NextMessage(s);
            // Ids on the stream are text while AdminSendAsync returns a number, hence the
            // culture-independent formatting before the comparison.
            Assert.Equal(sent.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), m.Id);
            var body = JsonDocument.Parse(m.Data).RootElement;
            Assert.Equal("ops", body.GetProperty("from").GetString());
            Assert.Equal("Weekend race", body.GetProperty("data").GetProperty("title").GetString());
            Assert.Equal("3", body.GetProperty("data").GetProperty("level").GetString());
        }

        // To b alone: a's next message is the broadcast after it, not the one meant for b.
        var only = (await a.AdminSendAsync(TestServer.AdminKey, "support", new() { ["note"] = "for b" }, to: tokenB.Data)).Expect();
        // The to argument was the token from b's first event, so one of the two open streams is
        // counted.
        Assert.Equal(1, only.Streams);
        var after = (await a.AdminSendAsync(TestServer.AdminKey, "ops")).Expect();
        Assert.Equal(only.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), (await NextMessage(sb)).Id);
        var next = await NextMessage(sa);
        Assert.Equal(after.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), next.Id);
        // A message without data carries an empty map.
        Assert.Equal("{}", JsonDocument.Parse(next.Data).RootElement.GetProperty("data").GetRawText());
    }

    [DatabaseFact]
    public async Task A_stream_that_comes_back_with_Last_Event_ID_gets_what_it_missed_also_across_a_restart()
    {
        // The test owns the storage rather than letting a server create it, so the data outlives
        // the first server and the second one starts on it.
        using var storage = TestStorage.Create(db);
        long firstId;
        Credentials credentials;
        await using (var server = await TestServer.StartAsync(storage))
        {
            using var a = await server.InstallAsync();
            credentials = a.Credentials!;
            await using (var s = await a.OpenStreamAsync())
            {
                // Takes the token off the stream, as NextMessage below accepts nothing but a
                // message.
                await s.NextAsync(Soon());
                // Message 1 is the last one this client sees. Messages 2 and 3 go out after the
                // stream's block has closed, so they are what it has to catch up on.
                firstId = (await a.AdminSendAsync(TestServer.AdminKey, "ops", new() { ["n"] = "1" })).Expect().Id;
                Assert.Equal(firstId.ToString(System.Globalization.CultureInfo.InvariantCulture), (await NextMessage(s)).Id);
            }
            (await a.AdminSendAsync(TestServer.AdminKey, "ops", new() { ["n"] = "2" })).Expect();
            (await a.AdminSendAsync(TestServer.AdminKey, "ops", new() { ["n"] = "3" })).Expect();
        }
        await using (var server = await TestServer.StartAsync(storage))
        {
            using var a = server.Client();
            // The install is not registered again: its credentials must still be good after the
            // restart.
            a.Credentials = credentials;
            await using (var s = await a.OpenStreamAsync(lastEventId: firstId))
            {
                // The token comes first on a resumed stream too, followed by the missed messages
                // in the order sent. Reading 2 straight after it also shows that message 1, whose
                // id was given, is not repeated.
                Assert.Equal("token", (await s.NextAsync(Soon()))!.Event);
                Assert.Equal("2", JsonDocument.Parse((await NextMessage(s)).Data).RootElement.GetProperty("data").GetProperty("n").GetString());
                Assert.Equal("3", JsonDocument.Parse((await NextMessage(s)).Data).RootElement.GetProperty("data").GetProperty("n").GetString());
            }
            // Without Last-Event-ID a stream starts from now.
            await using (var s = await a.OpenStreamAsync())
            {
                // Message 4 is sent after the token has arrived, so the stream is open by then.
                // Had older messages been replayed, the next read would give one of them instead
                // of 4.
                await s.NextAsync(Soon());
                (await a.AdminSendAsync(TestServer.AdminKey, "ops", new() { ["n"] = "4" })).Expect();
                Assert.Equal("4", JsonDocument.Parse((await NextMessage(s)).Data).RootElement.GetProperty("data").GetProperty("n").GetString());
            }
        }
    }

    [DatabaseFact]
    public async Task A_new_stream_s_token_carries_the_newest_message_s_id_so_a_client_that_keeps_it_misses_nothing_sent_after()
    {
        // A closed stream holds its place until the server next writes to it: room for the three this test opens.
        await using var server = await TestServer.StartAsync(db, "--Dervalo:Limits:StreamsPerInstall=3");
        using var a = await server.InstallAsync();
        await using (var s = await a.OpenStreamAsync())
        {
            var token = (await s.NextAsync(Soon()))!;
            // With no message sent yet the token's id is 0.
            Assert.Equal(("token", "0"), (token.Event, token.Id));
        }
        (await a.AdminSendAsync(TestServer.AdminKey, "ops", new() { ["n"] = "1" })).Expect();
        long second = (await a.AdminSendAsync(TestServer.AdminKey, "ops", new() { ["n"] = "2" })).Expect().Id;
        string kept;
        await using (var s = await a.OpenStreamAsync())
        {
            var token = (await s.NextAsync(Soon()))!;
            kept = token.Id!;
            // The token takes the id of message 2, the newest, although this client received
            // neither message. It marks a position and replays nothing.
            Assert.Equal(second.ToString(System.Globalization.CultureInfo.InvariantCulture), kept);
        }
        // Sent while no stream was open: the kept id brings it, and only it.
        (await a.AdminSendAsync(TestServer.AdminKey, "ops", new() { ["n"] = "3" })).Expect();
        await using (var s = await a.OpenStreamAsync(lastEventId: long.Parse(kept, System.Globalization.CultureInfo.InvariantCulture)))
        {
            var token = (await s.NextAsync(Soon()))!;
            // A stream that came back with an id carries none on its token: the catch-up's own ids follow.
            Assert.Equal(("token", null), (token.Event, token.Id));
            // Reading 3 first shows that messages 1 and 2, at or before the kept id, are left out.
            Assert.Equal("3", JsonDocument.Parse((await NextMessage(s)).Data).RootElement.GetProperty("data").GetProperty("n").GetString());
        }
    }

    [DatabaseFact]
    public async Task An_install_holds_at_most_its_streams_and_a_closed_one_frees_its_place()
    {
        // Two streams fill the limit, and a keep-alive each second makes the server write often
        // enough to notice a closed stream soon.
        await using var server = await TestServer.StartAsync(db, "--Dervalo:Limits:StreamsPerInstall=2", "--Dervalo:Messages:KeepAliveSeconds=1");
        using var a = await server.InstallAsync();
        await using var s1 = await a.OpenStreamAsync();
        // Not declared with using, because it is closed by hand halfway through to free its place.
        var s2 = await a.OpenStreamAsync();
        await s1.NextAsync(Soon());
        await s2.NextAsync(Soon());
        // A refused stream does not throw on opening; the refusal is read from its Status.
        await using (var s3 = await a.OpenStreamAsync())
            Assert.Equal(HttpStatusCode.TooManyRequests, s3.Status);
        await s2.DisposeAsync();
        // The server notices the closed stream at its next write, a keep-alive at the latest.
        HttpStatusCode status = HttpStatusCode.TooManyRequests;
        // Retries up to 50 times with 200 ms between, about 10 seconds in all against a keep-alive
        // of 1 second. The loop stops on any status but TooManyRequests, so a different error ends
        // it at once and fails the assertion after it.
        for (int tries = 0; tries < 50 && status == HttpStatusCode.TooManyRequests; tries++)
        {
            await using var s = await a.OpenStreamAsync();
            status = s.Status;
            if (status == HttpStatusCode.TooManyRequests) await Task.Delay(200);
        }
        Assert.Equal(HttpStatusCode.OK, status);
    }

    /// <summary>
    /// Holds a body, the expected status and a fragment of the error. A body of the wrong form
    /// gives 400 and names the field by its path; a well-formed body whose token belongs to nobody
    /// gives 404. The row with SQL in it is treated like any other unknown token.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> RefusedMessages => new()
    {
        { """{"data":{"a":"b"}}""", HttpStatusCode.BadRequest, "$.from is missing" },
        { """{"from":""}""", HttpStatusCode.BadRequest, "$.from is empty" },
        { """{"from":"ops","data":{"n":1}}""", HttpStatusCode.BadRequest, "$.data.n must be a string, not a number" },
        { """{"from":"ops","data":["a"]}""", HttpStatusCode.BadRequest, "$.data must be an object, not an array" },
        { """{"from":"ops","to":"no-such-token"}""", HttpStatusCode.NotFound, "no install has that push token" },
        { """{"from":"ops","to":"' OR 1=1 --"}""", HttpStatusCode.NotFound, "no install has that push token" },
        { """{"from":"ops","title":"x"}""", HttpStatusCode.BadRequest, "unknown field \"title\"" },
    };

    [DatabaseTheory]
    [MemberData(nameof(RefusedMessages))]
    public async Task A_message_that_does_not_fit_is_refused_and_not_stored(string body, HttpStatusCode status, string why)
    {
        await using var server = await TestServer.StartAsync(db);
        // This client never registers: the admin key alone authorises the call, and auth: false
        // leaves out install credentials.
        using var a = server.Client();
        var answer = await a.SendRawAsync(HttpMethod.Post, "/v1/admin/messages", body, auth: false, adminKey: TestServer.AdminKey);
        Assert.Equal(status, answer.Status);
        Assert.Contains(why, answer.Error, StringComparison.Ordinal);
        Assert.Equal(0, (await server.StatsAsync()).Rows["messages"]);
    }
}

/// <summary>
/// The inherited tests run through these two classes, once per database, as xUnit skips the
/// abstract base.
/// </summary>
public sealed class MessageTestsOnSqlite() : MessageTests(Database.Sqlite);

public sealed class MessageTestsOnPostgres() : MessageTests(Database.Postgres), IPostgresTests;
