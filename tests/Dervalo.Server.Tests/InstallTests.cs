/*
 * Checks how installs register and prove who they are: the form of the credentials, what the
 * database keeps of them, which requests are refused and what reaches the log. Each test starts
 * its own server on the database given to the constructor, sends requests through clients, then
 * judges the answers, the row counts from StatsAsync or the captured log. ReadSecretHashes goes
 * round the HTTP interface and reads the installs table directly. The two sealed classes at the
 * end run the same tests once on SQLite and once on Postgres.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Dervalo.Server.Tests.Support;
using Dervalo.ServerClient;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Dervalo.Server.Tests;

public abstract class InstallTests(Database db)
{
    [DatabaseFact]
    public async Task Registration_hands_out_an_id_and_a_secret_of_which_only_a_hash_is_stored()
    {
        await using var server = await TestServer.StartAsync(db);
        using var a = server.Client();
        using var b = server.Client();
        var ca = await a.RegisterAsync();
        var cb = await b.RegisterAsync();
        Assert.Matches("^[0-9a-f]{32}$", ca.InstallId);
        // 43 characters of this alphabet is the length of 32 bytes in unpadded URL-safe base64:
        // 256 bits at 6 bits a character make 42.7, rounded up.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", ca.Secret);
        Assert.NotEqual(ca.InstallId, cb.InstallId);
        Assert.NotEqual(ca.Secret, cb.Secret);

        var stored = ReadSecretHashes(server.Storage);
        // The hash is taken over the UTF-8 bytes of the secret's text as the client received it,
        // not over bytes decoded from it. A change to either side of that breaks the credentials
        // already stored.
        Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(ca.Secret)), stored[ca.InstallId]);
        Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(cb.Secret)), stored[cb.InstallId]);
        if (db == Database.Sqlite)
        {
            // Nowhere in the database's files, the write-ahead log included, is the secret itself.
            foreach (string file in Directory.GetFiles(server.Storage.DataDir, "dervalo.db*"))
            {
                byte[] bytes = File.ReadAllBytes(file);
                // IndexOf gives -1 when the byte sequence occurs nowhere, so a plain-text copy
                // anywhere in the file fails here.
                Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(ca.Secret)));
                Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(cb.Secret)));
            }
        }
    }

    /// <summary>
    /// Pairs an Authorization header, null for none, with a fragment of the expected error. The
    /// rows go from no header, through a wrong scheme and wrong shapes, to the last one, which has
    /// the right shape and fails because no install has it. The capital-letter row shows that ids
    /// are taken in lower case alone.
    /// </summary>
    public static TheoryData<string?, string> BadCredentials => new()
    {
        { null, "needs the install's credentials" },
        { "Basic dXNlcjpwYXNz", "must read \"Bearer INSTALL_ID.SECRET\"" },
        { "Bearer", "must read \"Bearer INSTALL_ID.SECRET\"" },
        { "Bearer 0123456789abcdef0123456789abcdef", "a 32-character id, a dot and a 43-character secret" },
        { "Bearer 0123456789ABCDEF0123456789ABCDEF.aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "a 32-character id" },
        { "Bearer 0123456789abcdef0123456789abcdef.' OR '1'='1' --aaaaaaaaaaaaaaaaaaaaaaaaa", "a 32-character id" },
        { "Bearer 0123456789abcdef0123456789abcdef.aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "do not match a registered install" },
    };

    [DatabaseTheory]
    [MemberData(nameof(BadCredentials))]
    public async Task A_request_without_good_credentials_is_refused_and_changes_nothing(string? authorization, string why)
    {
        await using var server = await TestServer.StartAsync(db);
        using var c = server.Client();
        // A null header must be left out altogether, which auth: false does; the other rows send
        // their text as it stands.
        var answer = authorization is null
            ? await c.SendRawAsync(HttpMethod.Post, "/v1/scores", """{"board":"leaderboard_level_1","timeMs":20000}""", auth: false)
            : await c.SendRawAsync(HttpMethod.Post, "/v1/scores", """{"board":"leaderboard_level_1","timeMs":20000}""", authorization: authorization);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.Status);
        Assert.Contains(why, answer.Error, StringComparison.Ordinal);
        // Single also fails when the answer carries no challenge or more than one.
        Assert.Equal("Bearer", answer.Headers.WwwAuthenticate.Single().Scheme);
        Assert.Equal(0, (await server.StatsAsync()).Rows["scores"]);
    }

    [DatabaseFact]
    public async Task Another_installs_secret_opens_nothing_and_each_install_changes_only_its_own_records()
    {
        await using var server = await TestServer.StartAsync(db);
        using var a = await server.InstallAsync();
        using var b = await server.InstallAsync();
        using var forger = server.Client();
        // Both halves are genuine but belong to different installs, so a check that the id exists
        // and the secret exists would let this through. The pair has to match.
        forger.Credentials = new Credentials(a.Credentials!.InstallId, b.Credentials!.Secret);
        // The calls are wrapped in delegates so that each request is sent when the loop reaches
        // it, one after another, and its status is checked before the next.
        foreach (var attempt in new Func<Task<HttpStatusCode>>[]
                 {
                     async () => (await forger.PostScoreAsync("leaderboard_level_1", 20_000)).Status,
                     async () => (await forger.PostAchievementsAsync(("achievement_level_1_passed", null))).Status,
                     async () => (await forger.GetAchievementsAsync()).Status,
                     async () => (await forger.GetConfigAsync()).Status,
                     async () => (await forger.GetBoardAsync("leaderboard_level_1")).Status,
                     async () => (await forger.PostEventsAsync([new AnalyticsEvent("e1", "panel_pause", DateTimeOffset.UtcNow)])).Status,
                 })
            Assert.Equal(HttpStatusCode.Unauthorized, await attempt());
        var stats = await server.StatsAsync();
        // Counts cannot be negative, so a sum of 0 means all three tables are empty.
        Assert.Equal(0, stats.Rows["scores"] + stats.Rows["achievements"] + stats.Rows["events"]);

        (await b.PostScoreAsync("leaderboard_level_1", 25_000)).Expect();
        (await a.PostAchievementsAsync(("achievement_level_1_passed", null))).Expect();
        var board = (await a.GetBoardAsync("leaderboard_level_1")).Expect();
        // Only b has a score on this board: a has no place of its own, and the single row is not
        // marked as a's.
        Assert.Null(board.Me);
        Assert.False(board.Rows.Single().You);
        Assert.Empty((await b.GetAchievementsAsync()).Expect().Achievements);
        Assert.Single((await a.GetAchievementsAsync()).Expect().Achievements);
    }

    [DatabaseFact]
    public async Task No_secret_and_no_admin_key_ever_reaches_the_log_even_at_trace_level()
    {
        // The second switch is needed because a level set for a more specific category wins over
        // Default in .NET logging.
        await using var server = await TestServer.StartAsync(db, "--Logging:LogLevel:Default=Trace", "--Logging:LogLevel:Microsoft.AspNetCore=Trace");
        using var a = await server.InstallAsync();
        string secret = a.Credentials!.Secret;
        (await a.PostScoreAsync("leaderboard_level_1", 20_000)).Expect();
        await a.GetConfigAsync();
        using var wrong = server.Client();
        // 43 letters fit the form of a secret, so the request is refused for not matching rather
        // than for its shape.
        string wrongSecret = new('Q', 43);
        // The with expression makes a copy, so a keeps its working credentials for the admin calls
        // below.
        wrong.Credentials = a.Credentials with { Secret = wrongSecret };
        Assert.Equal(HttpStatusCode.Unauthorized, (await wrong.GetAchievementsAsync()).Status);
        (await a.AdminSendAsync(TestServer.AdminKey, "ops", new() { ["k"] = "v" })).Expect();
        // The refused admin key contains wrongSecret, so the search for that text below covers
        // rejected admin keys as well as rejected install secrets.
        Assert.Equal(HttpStatusCode.Unauthorized, (await a.AdminStatsAsync("not-the-key-" + wrongSecret)).Status);

        // DoesNotContain passes on an empty list. This line and the next prove that requests were
        // logged before the absence of secrets counts for anything.
        Assert.NotEmpty(server.Logs);
        Assert.Contains(server.Logs, l => l.Contains("/v1/scores", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Logs, l => l.Contains(secret, StringComparison.Ordinal));
        Assert.DoesNotContain(server.Logs, l => l.Contains(wrongSecret, StringComparison.Ordinal));
        Assert.DoesNotContain(server.Logs, l => l.Contains(TestServer.AdminKey, StringComparison.Ordinal));
    }

    [DatabaseFact]
    public async Task Registrations_from_one_address_are_rate_limited()
    {
        // A burst of 2 lets two registrations through at once; after that one place comes back per
        // minute.
        await using var server = await TestServer.StartAsync(db, "--Dervalo:Limits:Registrations:PerMinute=1", "--Dervalo:Limits:Registrations:Burst=2");
        using var c = server.Client();
        await c.RegisterAsync();
        await c.RegisterAsync();
        var third = await c.SendRawAsync(HttpMethod.Post, "/v1/installs", null, auth: false);
        Assert.Equal(HttpStatusCode.TooManyRequests, third.Status);
        Assert.Contains("new installs from this address", third.Error);
        // The wait is close to 60 seconds, less what passed since the burst was used. Asking for
        // more than 50 leaves about 10 seconds for a slow run.
        Assert.True(third.RetryAfter > TimeSpan.FromSeconds(50));
        Assert.Equal(2, (await server.StatsAsync()).Rows["installs"]);
    }

    /// <summary>
    /// Maps install id to stored hash, read over a connection of its own while the server is still
    /// running.
    /// </summary>
    private static Dictionary<string, byte[]> ReadSecretHashes(TestStorage storage)
    {
        var hashes = new Dictionary<string, byte[]>();
        if (storage.Database == Database.Sqlite)
        {
            // ReadOnly keeps the test from changing or creating the database, and without pooling
            // the file handle is released on dispose instead of lingering in the pool.
            using var c = new SqliteConnection("Data Source=" + Path.Combine(storage.DataDir, "dervalo.db") + ";Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT id, secret_hash FROM installs";
            // The cast to byte[] in the loop also checks the column's type: a hash stored as text
            // would throw.
            using var r = cmd.ExecuteReader();
            while (r.Read()) hashes[r.GetString(0)] = (byte[])r.GetValue(1);
        }
        else
        {
            using var c = new NpgsqlConnection(storage.PostgresConnection);
            c.Open();
            using var cmd = new NpgsqlCommand("SELECT id, secret_hash FROM installs", c);
            using var r = cmd.ExecuteReader();
            while (r.Read()) hashes[r.GetString(0)] = (byte[])r.GetValue(1);
        }
        return hashes;
    }
}

/// <summary>
/// xUnit does not run tests on an abstract class, so the inherited ones run through these sealed
/// classes.
/// </summary>
public sealed class InstallTestsOnSqlite() : InstallTests(Database.Sqlite);

public sealed class InstallTestsOnPostgres() : InstallTests(Database.Postgres), IPostgresTests;
