using System.Text.Json;
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Server.Tests.Support;
using Dervalo.Services.Analytics;
using Dervalo.Services.Backend;
using Dervalo.Services.Games;

namespace Dervalo.Services.Tests.Backend;

public sealed class ServerConnectionTests
{
    [Fact]
    public async Task First_contact_makes_the_install_once_keeps_it_for_the_user_alone_and_never_logs_the_secret()
    {
        await using var server = await TestServer.StartAsync(Database.Sqlite);
        using var game = new GameInstall(Ports.Of(server));
        var first = await game.Server.CredentialsAsync(default);
        Assert.Matches("^[0-9a-f]{32}$", first.InstallId);
        // Asked again, in this run and in the next, it is the same install: no second registration.
        Assert.Same(first, await game.Server.CredentialsAsync(default));
        using var next = game.Restart();
        Assert.Equal(first, await next.Server.CredentialsAsync(default));
        Assert.Equal(1, (await server.StatsAsync()).Rows["installs"]);

        var file = next.Server.Installs.FilePath;
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(file)))
        {
            var entry = doc.RootElement.GetProperty("installs")[0];
            Assert.Equal(first.Secret, entry.GetProperty("secret").GetString());
            Assert.Equal(Ports.Of(server).ToString(), entry.GetProperty("server").GetString());
        }
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(file)!));
        }
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains(first.Secret, StringComparison.Ordinal));
        Assert.Equal(1, game.Log.Count("server: registered as install " + first.InstallId[..8]));
        // Nothing is left on the temporary name.
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public async Task A_file_others_may_read_is_made_the_user_s_alone_and_a_damaged_one_is_moved_aside_for_a_new_install()
    {
        if (OperatingSystem.IsWindows()) return;
        await using var server = await TestServer.StartAsync(Database.Sqlite);
        using var game = new GameInstall(Ports.Of(server));
        var made = await game.Server.CredentialsAsync(default);
        File.SetUnixFileMode(game.Server.Installs.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using (var next = game.Restart())
        {
            Assert.Equal(made, await next.Server.CredentialsAsync(default));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(next.Server.Installs.FilePath));
            Assert.Equal(1, game.Log.Count("was readable by other users"));
        }

        File.WriteAllText(game.Server.Installs.FilePath, "{\"format\": 1, \"installs\": [{\"server\": 7}]}");
        using var third = game.Restart();
        var fresh = await third.Server.CredentialsAsync(default);
        Assert.NotEqual(made.InstallId, fresh.InstallId);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(third.Server.Installs.FilePath)!, "install.json.corrupt-*"));
        Assert.Equal(1, game.Log.Count("is damaged (an install has no \"server\")"));
    }

    /// <summary>
    /// A 401 to the kept credentials: the server does not know them, so they are not this install's there. They are
    /// never sent again, kept aside for a look, this run makes no new install (a server refusing everything cannot
    /// make the game register again and again), every provider stands on its default, and the next start registers.
    /// </summary>
    [Fact]
    public async Task Credentials_the_server_refuses_are_set_aside_and_this_run_goes_on_without_the_server()
    {
        await using var server = await TestServer.StartAsync(Database.Sqlite);
        using var owner = await server.InstallAsync();
        (await owner.PostScoreAsync("leaderboard_level_1", 20_000)).Expect();
        using var game = new GameInstall(Ports.Of(server));
        // Another install's id with a secret that is not its own, as a copied or altered file would hold.
        string wrongSecret = new('A', 43);
        game.Server.Installs.Keep(new InstallCredentials(game.Server.Key, owner.Credentials!.InstallId, wrongSecret, null));
        Assert.Equal(1, (await server.StatsAsync()).Rows["installs"]);

        var local = new LocalGamesProvider(game.Folder.Path, game.Log);
        var games = new RemoteGamesProvider(game.Server, local, GPGSIds.Default, game.Log);
        await games.SignInAsync("Ana", default);
        var submitted = await games.SubmitScoreAsync("leaderboard_level_1", 18_000, default);
        Assert.Equal(new ScoreSubmission("leaderboard_level_1", 18_000, 18_000, true, 1, 1), submitted);
        Assert.Equal("on this computer", games.RankScope);
        Assert.Equal([new LeaderboardStanding("leaderboard_level_1", 18_000, 1, 1)], await games.LoadStandingsAsync(["leaderboard_level_1"], default));

        // The owner's record is untouched, and no install was made in this run.
        using var reader = await server.InstallAsync();
        var board = (await reader.GetBoardAsync("leaderboard_level_1")).Expect();
        Assert.Equal([20_000L], board.Rows.Select(r => r.TimeMs));
        Assert.Equal(2, (await server.StatsAsync()).Rows["installs"]);

        // The events stay in the files, the cursor where it was.
        var switches = new CollectionSwitches(game.Folder.Path, game.Log);
        using (var analytics = new AnalyticsFile(game.Folder.Path, game.Log, switches)) analytics.LogEvent("panel_pause");
        using var uploader = new AnalyticsUploader(game.Server, game.Folder.Path, switches, game.Log);
        Assert.False((await uploader.UploadPendingAsync(default)).Complete);
        Assert.False(File.Exists(uploader.CursorPath));

        Assert.NotNull(game.Server.Refused);
        Assert.Equal(1, game.Log.Count("does not know install " + owner.Credentials.InstallId[..8]));
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains(wrongSecret, StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(game.Server.Installs.FilePath)!, "install.json.refused-*"));
        Assert.Contains(wrongSecret, File.ReadAllText(aside));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(aside));
        Assert.DoesNotContain(wrongSecret, File.ReadAllText(game.Server.Installs.FilePath));

        // The next start registers anew and the folder's best time reaches the board.
        using var next = game.Restart();
        var again = new RemoteGamesProvider(next.Server, new LocalGamesProvider(next.Folder.Path, next.Log), GPGSIds.Default, next.Log);
        Assert.NotNull(await again.ResumeAsync(default));
        var standing = Assert.Single(await again.LoadStandingsAsync(["leaderboard_level_1"], default));
        Assert.Equal(new LeaderboardStanding("leaderboard_level_1", 18_000, 1, 2), standing);
        Assert.NotEqual(owner.Credentials.InstallId, (await next.Server.CredentialsAsync(default)).InstallId);
        Assert.Equal(3, (await server.StatsAsync()).Rows["installs"]);
    }

    [Fact]
    public async Task A_server_that_is_not_there_or_fails_is_unavailable_with_the_reason_and_its_Retry_After()
    {
        using (var game = new GameInstall(new Uri($"http://127.0.0.1:{Ports.Free()}/")))
        {
            var e = await Assert.ThrowsAsync<ServerUnavailableException>(() => game.Server.CredentialsAsync(default));
            Assert.Contains("could not connect: the connection was refused", e.Message);
            Assert.False(File.Exists(game.Server.Installs.FilePath));
        }

        await using var failing = LoopbackServer.Answering(503, "{\"error\": \"the server is shutting down\"}", "Retry-After: 7", "Content-Type: application/json");
        using (var game = new GameInstall(failing.Url("/")))
        {
            var e = await Assert.ThrowsAsync<ServerUnavailableException>(() => game.Server.CredentialsAsync(default));
            Assert.Contains("the server is shutting down", e.Message);
        }

        await using var silent = new LoopbackServer(async (_, _, ct) => await Task.Delay(Timeout.Infinite, ct));
        using (var game = new GameInstall(silent.Url("/")))
        {
            using var slow = new ServerConnection(silent.Url("/"), game.Folder.Path, game.Log, game.Network, timeout: TimeSpan.FromMilliseconds(300));
            var e = await Assert.ThrowsAsync<ServerUnavailableException>(() => slow.CredentialsAsync(default));
            Assert.Contains("no answer within 0.3 s", e.Message);
        }

        using (var game = new GameInstall(new Uri("http://127.0.0.1:1/"), network: new NetworkReachability(() => true) { Override = false }))
        {
            var e = await Assert.ThrowsAsync<ServerUnavailableException>(() => game.Server.CredentialsAsync(default));
            Assert.Equal("the network is switched off", e.Message);
        }
    }

    [Fact]
    public async Task An_answer_past_the_cap_is_not_read_into_memory()
    {
        var huge = new byte[ServerConnection.MaxAnswerBytes + 10];
        await using var server = LoopbackServer.Answering(201, huge, "Content-Type: application/json");
        using var game = new GameInstall(server.Url("/"));
        var e = await Assert.ThrowsAsync<ServerUnavailableException>(() => game.Server.CredentialsAsync(default));
        Assert.Contains("more than the 1048576 bytes taken", e.Message);
    }

    public static TheoryData<string, string?> Addresses => new()
    {
        { "http://127.0.0.1:5080", "http://127.0.0.1:5080/" },
        { "https://games.example/dervalo", "https://games.example/dervalo/" },
        { " http://localhost:5080/ ", "http://localhost:5080/" },
        { "ftp://127.0.0.1/", null },
        { "127.0.0.1:5080", null },
        { "http://ops:hunter2@127.0.0.1:5080/", null },
        { "http://127.0.0.1:5080/?key=1", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void A_server_address_is_an_http_or_https_address_without_credentials_or_query(string text, string? expected)
    {
        var parsed = ServerAddress.Parse(text, out var problem);
        Assert.Equal(expected, parsed?.ToString());
        Assert.Equal(expected is null, problem is not null);
    }

    [Fact]
    public void Plain_http_to_another_machine_is_said_in_the_log()
    {
        using var folder = new TempFolder();
        var log = new MemoryLog();
        using (new ServerConnection(new Uri("http://192.0.2.10:5080/"), folder.Path, log, NetworkReachability.None())) { }
        using (new ServerConnection(new Uri("http://127.0.0.1:5080/"), folder.Path, log, NetworkReachability.None())) { }
        using (new ServerConnection(new Uri("https://192.0.2.10/"), folder.Path, log, NetworkReachability.None())) { }
        Assert.Equal(1, log.Count("unencrypted"));
        Assert.Equal(1, log.Count("http://192.0.2.10:5080/ is plain http to another machine"));
    }

    [Fact]
    public void The_settings_file_and_the_command_line_name_the_server()
    {
        using var folder = new TempFolder();
        var log = new MemoryLog();
        string path = folder.File(ServiceSettings.FileName);
        File.WriteAllText(path, "{\"server\": \"http://127.0.0.1:5080\"}");
        Assert.Equal("http://127.0.0.1:5080", ServiceSettings.Load(path, log).Server);
        File.WriteAllText(path, "{\"server\": \"gopher://x\"}");
        Assert.Null(ServiceSettings.Load(path, log).Server);
        Assert.Equal(1, log.Count("\"server\" must be an http or https address or null"));
        File.WriteAllText(path, "{\"server\": null}");
        Assert.Null(ServiceSettings.Load(path, log).Server);
        Assert.Null(ServiceSettings.Load(folder.File("shipped-none.json"), log).Server);
    }
}
