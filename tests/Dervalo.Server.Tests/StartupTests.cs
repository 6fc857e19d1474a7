/*
 * Checks what the server does as it starts: StartupTests covers the database schema, and
 * SettingsTests covers settings that must be refused. The schema tests start and stop servers on
 * one TestStorage, and between runs Execute edits the database directly to imitate an older or a
 * newer schema. Saved credentials let a later client act as the same install, which shows that its
 * data survived. SettingsTests uses no TestStorage and calls DervaloServer.Create and RunAsync
 * directly.
 */
using Dervalo.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Dervalo.Server.Tests;

public abstract class StartupTests(Database db)
{
    [DatabaseFact]
    public async Task A_new_database_gets_the_schema_a_restart_keeps_the_data_and_a_newer_schema_is_refused()
    {
        using var storage = TestStorage.Create(db);
        ServerClient.Credentials credentials;
        await using (var server = await TestServer.StartAsync(storage))
        {
            using var c = await server.InstallAsync();
            credentials = c.Credentials!;
            Assert.Equal(2, (await c.HealthAsync()).Expect().SchemaVersion);
            Assert.Equal(db == Database.Sqlite ? "sqlite" : "postgres", (await c.HealthAsync()).Expect().Database);
            (await c.PostScoreAsync("leaderboard_level_4", 30_000)).Expect();
        }
        await using (var server = await TestServer.StartAsync(storage))
        {
            // This client does not register; the saved credentials identify the install, and the
            // count of 1 below confirms that no second one was added.
            using var c = server.Client();
            c.Credentials = credentials;
            Assert.Equal(30_000, (await c.GetBoardAsync("leaderboard_level_4", aroundMe: true)).Expect().Me!.TimeMs);
            Assert.Equal(1, (await server.StatsAsync()).Rows["installs"]);
        }
        Execute(storage, "UPDATE schema_version SET version = 99");
        // The start itself has to fail, so that no request is served on a schema the server does
        // not know.
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(storage));
        Assert.Contains("schema version 99, newer than this server knows (2)", refused.Message);
    }

    [DatabaseFact]
    public async Task A_database_of_the_first_schema_is_brought_up_to_date_and_keeps_its_data()
    {
        using var storage = TestStorage.Create(db);
        ServerClient.Credentials credentials;
        await using (var server = await TestServer.StartAsync(storage))
        {
            using var c = await server.InstallAsync();
            credentials = c.Credentials!;
            (await c.PostScoreAsync("leaderboard_level_4", 30_000)).Expect();
        }
        // The first schema had no player names.
        Execute(storage, "DROP TABLE profiles");
        // The version must go back along with the table; left at 2, the schema would pass for
        // current and the upgrade would not be tested.
        Execute(storage, "UPDATE schema_version SET version = 1");
        await using (var server = await TestServer.StartAsync(storage))
        {
            using var c = server.Client();
            c.Credentials = credentials;
            Assert.Equal(2, (await c.HealthAsync()).Expect().SchemaVersion);
            Assert.Equal(30_000, (await c.GetBoardAsync("leaderboard_level_4", aroundMe: true)).Expect().Me!.TimeMs);
            // A null name in a successful answer shows that the profiles table is back and holds
            // nothing for this install.
            Assert.Null((await c.GetProfileAsync()).Expect().Name);
            (await c.PutProfileAsync("Ana")).Expect();
            Assert.Equal("Ana", (await c.GetBoardAsync("leaderboard_level_4")).Expect().Rows.Single().Name);
        }
    }

    /// <summary>
    /// Runs one statement outside the server, for use after one server has been disposed and before
    /// the next starts.
    /// </summary>
    private static void Execute(TestStorage storage, string sql)
    {
        if (storage.Database == Database.Sqlite)
        {
            // Pooled connections of the stopped server can keep the file open after they are
            // closed. Pooling=False keeps this connection from doing the same.
            SqliteConnection.ClearAllPools();
            using var c = new SqliteConnection("Data Source=" + Path.Combine(storage.DataDir, "dervalo.db") + ";Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        else
        {
            using var c = new NpgsqlConnection(storage.PostgresConnection);
            c.Open();
            using var cmd = new NpgsqlCommand(sql, c);
            cmd.ExecuteNonQuery();
        }
    }
}

public sealed class StartupTestsOnSqlite() : StartupTests(Database.Sqlite);

public sealed class StartupTestsOnPostgres() : StartupTests(Database.Postgres), IPostgresTests;

/// <summary>Settings that cannot work stop the server at start, each problem said in words.</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// Each row gives one bad argument and a piece of the message that must name the problem.
    /// </summary>
    [Theory]
    [InlineData("--Dervalo:Database=mysql", "it must be \"sqlite\" or \"postgres\"")]
    [InlineData("--database=postgres", "Dervalo:ConnectionString is not set")]
    [InlineData("--Dervalo:AdminKy=x", "AdminKy")]
    [InlineData("--Dervalo:Leaderboards:MinimumMs:leaderboard_level_99=1000", "names \"leaderboard_level_99\", which is no board")]
    [InlineData("--Dervalo:Leaderboards:FloorMs=0", "FloorMs must be at least 1")]
    [InlineData("--Dervalo:Limits:Scores:PerMinute=-1", "Limits:Scores:PerMinute must be 0 (no limit) or more")]
    [InlineData("--Dervalo:SqliteSynchronous=off", "it must be \"full\" or \"normal\"")]
    [InlineData("--Dervalo:ConfigMinFetchIntervalSeconds=lots", "could not be read")]
    public void A_setting_that_cannot_work_stops_the_start_with_a_clear_message(string arg, string why)
    {
        string dir = Path.Combine(Path.GetTempPath(), "dervalo-settings-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // Create throws by itself, before the server is run. Port 0 asks the system for a free
            // port, so no fixed one is claimed.
            var e = Assert.Throws<ServerSettingsException>(() => DervaloServer.Create(["--urls", "http://127.0.0.1:0", "--data-dir", dir, arg]));
            Assert.Contains(why, e.Message, StringComparison.Ordinal);
        }
        finally
        {
            // Create can throw before the directory is made, and deleting a missing one would hide
            // the test's own result.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task The_program_exits_with_code_2_and_the_reason_on_bad_settings()
    {
        var error = new StringWriter();
        var saved = Console.Error;
        // Console.Error is shared by the whole process, so the finally block puts the saved writer
        // back even if RunAsync throws.
        Console.SetError(error);
        int code;
        try
        {
            code = await DervaloServer.RunAsync(["--urls", "http://127.0.0.1:0", "--database", "oracle"]);
        }
        finally
        {
            Console.SetError(saved);
        }
        // Where Create throws, RunAsync turns the same kind of problem into an exit code and a
        // line on standard error.
        Assert.Equal(2, code);
        Assert.Contains("dervalo-server: Dervalo:Database is \"oracle\"", error.ToString());
    }
}
