/*
 * Tests RemoteGamesProvider, which keeps scores and achievements both in a local file and on a
 * real server. Its answers carry the server's ranks while that can be reached and those of the
 * LocalGamesProvider's file otherwise; what the server missed goes up with later reads.
 * RemoteGamesProviderTests calls the provider directly, with a FaultProxy where the line must
 * break, and checks the server through clients of its own. GlobalRanksScreenTests puts the
 * provider under a GamesService in a headless game and checks the ranks on the screen, once by way
 * of a QA script.
 */
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Engine.Storage;
using Dervalo.Game.Testing;
using Dervalo.Server.Tests.Support;
using Dervalo.Services.Backend;
using Dervalo.Services.Games;
using Dervalo.Services.Tests.Games;

namespace Dervalo.Services.Tests.Backend;

public sealed class RemoteGamesProviderTests
{
    private const string Level1 = "leaderboard_level_1";
    private const string Level2 = "leaderboard_level_2";

    /// <summary>
    /// The local provider works on the install's own folder, so another provider made over that
    /// folder finds the same player and scores, as the next run of the game would.
    /// </summary>
    private static RemoteGamesProvider Games(GameInstall install, GPGSIds? ids = null) =>
        new(install.Server, new LocalGamesProvider(install.Folder.Path, install.Log), ids ?? GPGSIds.Default, install.Log);

    [Fact]
    public async Task Two_installs_are_ranked_against_each_other_under_their_players_names()
    {
        await using var server = await TestServer.StartAsync(Database.Sqlite);
        using var a = new GameInstall(Ports.Of(server));
        using var b = new GameInstall(Ports.Of(server));
        var ana = Games(a);
        var ben = Games(b);
        await ana.SignInAsync("Ana", default);
        await ben.SignInAsync("Ben", default);

        // After the board come the time sent, the best time, whether it improved, the rank and the
        // number of players ranked. Lower is better: Ben's 19,500 against Ana's 21,000 makes him
        // 1st of 2.
        Assert.Equal(new ScoreSubmission(Level1, 21_000, 21_000, true, 1, 1), await ana.SubmitScoreAsync(Level1, 21_000, default));
        Assert.Equal(new ScoreSubmission(Level1, 19_500, 19_500, true, 1, 2), await ben.SubmitScoreAsync(Level1, 19_500, default));
        // A slower run is no improvement, and the rank is the server's.
        Assert.Equal(new ScoreSubmission(Level1, 22_000, 21_000, false, 2, 2), await ana.SubmitScoreAsync(Level1, 22_000, default));
        await ana.SubmitScoreAsync(Level2, 30_000, default);

        var standings = await ana.LoadStandingsAsync([Level1, Level2, "leaderboard_level_3"], default);
        // A board without a time is not left out: it comes back with nulls and a count of 0, in
        // the place where it was asked for.
        Assert.Equal([new(Level1, 21_000, 2, 2), new(Level2, 30_000, 1, 1), new LeaderboardStanding("leaderboard_level_3", null, null, 0)], standings);
        Assert.Equal("worldwide", ana.RankScope);
        // A server on this computer answers within moments, as the file does; one elsewhere is the network's.
        Assert.True(ana.Local);
        using (var far = new GameInstall(new Uri("https://192.0.2.10/"), a.Folder)) Assert.False(Games(far).Local);

        // Everyone reading the board sees the players' names beside their times.
        using var reader = await server.InstallAsync();
        var board = (await reader.GetBoardAsync(Level1)).Expect();
        Assert.Equal([("Ben", 19_500L), ("Ana", 21_000L)], board.Rows.Select(r => (r.Name!, r.TimeMs)));

        // A new name goes to the server once; signing in again under the same one sends nothing.
        await ana.SignInAsync("Ana Li", default);
        // The restarted install goes on with the same log, so a count that has not changed after
        // ResumeAsync shows that the name was not sent again.
        int puts = a.Log.Count("the server shows this player as");
        using var next = a.Restart();
        Assert.Equal("Ana Li", (await Games(next).ResumeAsync(default))!.DisplayName);
        Assert.Equal(puts, a.Log.Count("the server shows this player as"));
        Assert.Equal("Ana Li", (await reader.GetBoardAsync(Level1)).Expect().Rows[1].Name);
    }

    [Fact]
    public async Task While_the_server_is_away_the_local_file_answers_and_what_was_done_meanwhile_reaches_the_server_later()
    {
        await using var server = await TestServer.StartAsync(Database.Sqlite);
        await using var proxy = new FaultProxy(server.BaseAddress.Port);
        // The rival talks to the server directly, so the proxy's faults hit only the player.
        using var rival = await server.InstallAsync();
        (await rival.PostScoreAsync(Level1, 20_000)).Expect();
        using var a = new GameInstall(proxy.Address);
        var games = Games(a);
        await games.SignInAsync("Ana", default);
        await games.SubmitScoreAsync(Level1, 25_000, default);
        // 25,000 against the rival's 20,000 is 2nd of 2. This also shows the provider using the
        // server's ranks before the line breaks.
        Assert.Equal([new LeaderboardStanding(Level1, 25_000, 2, 2)], await games.LoadStandingsAsync([Level1], default));

        // Connections already open do not escape this: the proxy looks at the mode after each read
        // and drops them at the next bytes.
        proxy.Current = FaultProxy.Mode.Refuse;
        // Kept here, answered from here, ranked here.
        Assert.Equal(new ScoreSubmission(Level1, 18_000, 18_000, true, 1, 1), await games.SubmitScoreAsync(Level1, 18_000, default));
        var unlocked = await games.ReportProgressAsync("achievement_level_1_passed", 100, default);
        Assert.True(unlocked.Unlocked);
        // The file knows only this player, so 18,000 is 1st of 1, and the rival is missing from
        // the count.
        Assert.Equal([new LeaderboardStanding(Level1, 18_000, 1, 1)], await games.LoadStandingsAsync([Level1], default));
        Assert.Equal("on this computer", games.RankScope);
        Assert.Single(await games.LoadAchievementsAsync(default));
        // Several calls have failed by now, but the absence is logged once and not for each call.
        Assert.Equal(1, a.Log.Count("games: the server " + proxy.Address + " cannot be reached"));

        proxy.Current = FaultProxy.Mode.Pass;
        // Reading the boards sends the better time kept while away; reading the achievements sends the unlock.
        Assert.Equal([new LeaderboardStanding(Level1, 18_000, 1, 2)], await games.LoadStandingsAsync([Level1], default));
        Assert.Equal("worldwide", games.RankScope);
        // Offline the same call was answered from the file, so this result alone does not prove
        // that the unlock was sent; the server itself is asked at the end.
        var fromServer = Assert.Single(await games.LoadAchievementsAsync(default));
        Assert.Equal(("achievement_level_1_passed", 100.0, true), (fromServer.Id, fromServer.Percent, fromServer.Unlocked));
        Assert.Equal(1, a.Log.Count("games: the server " + proxy.Address + " answers again"));
        Assert.Equal(1, a.Log.Count("cannot be reached"));

        Assert.Equal([18_000L, 20_000], (await rival.GetBoardAsync(Level1)).Expect().Rows.Select(r => r.TimeMs));
        // Asks the server as this install, past both the provider and the proxy, so that the local
        // file cannot answer in its place. The credentials decide whose achievements come back.
        var credentials = await a.Server.CredentialsAsync(default);
        using var asInstall = server.Client();
        asInstall.Credentials = new ServerClient.Credentials(credentials.InstallId, credentials.Secret);
        Assert.True(Assert.Single((await asInstall.GetAchievementsAsync()).Expect().Achievements).Unlocked);
    }

    [Fact]
    public async Task A_time_the_server_refuses_stays_in_the_local_file_and_is_said_once()
    {
        await using var server = await TestServer.StartAsync(Database.Sqlite);
        using var a = new GameInstall(Ports.Of(server));
        var games = Games(a);
        await games.SignInAsync("Ana", default);
        // Faster than the level can be run: the server refuses it, the local file keeps it.
        var kept = await games.SubmitScoreAsync(Level1, 5_000, default);
        // The refusal does not reach the caller as a failure: the answer is the local file's,
        // where the time is the best and 1st of 1.
        Assert.Equal(new ScoreSubmission(Level1, 5_000, 5_000, true, 1, 1), kept);
        Assert.Equal([new LeaderboardStanding(Level1, null, null, 0)], await games.LoadStandingsAsync([Level1], default));
        // Read a second time so that a refusal logged on each read would show as a count above 1.
        Assert.Equal([new LeaderboardStanding(Level1, null, null, 0)], await games.LoadStandingsAsync([Level1], default));
        Assert.Equal(1, a.Log.Count("games: the server did not take 5000 ms on leaderboard_level_1 (422"));
        // A new provider over the same folder reads the file alone. It still finds 5,000, although
        // the standings above, which are the server's, have no time.
        Assert.Equal(5_000, (await new LocalGamesProvider(a.Folder.Path, a.Log).LoadStandingsAsync([Level1], default))[0].Best);
    }

    [Fact]
    public async Task The_service_s_identifiers_are_mapped_to_the_server_s_board_names_and_back()
    {
        await using var server = await TestServer.StartAsync(Database.Sqlite);
        using var a = new GameInstall(Ports.Of(server));
        // The keys are the names the server uses, the values those the game passes and gets back.
        // The reader at the end has no such table and finds the time under leaderboard_level_1, so
        // the name was translated before it was sent.
        var ids = new GPGSIds(new Dictionary<string, string> { [Level1] = "CgkI_board_one", ["achievement_level_1_passed"] = "CgkI_ach_one" });
        var games = Games(a, ids);
        await games.SignInAsync("Ana", default);
        Assert.Equal(new ScoreSubmission("CgkI_board_one", 21_000, 21_000, true, 1, 1), await games.SubmitScoreAsync("CgkI_board_one", 21_000, default));
        Assert.Equal("CgkI_ach_one", (await games.ReportProgressAsync("CgkI_ach_one", 100, default)).Id);
        Assert.Equal("CgkI_ach_one", Assert.Single(await games.LoadAchievementsAsync(default)).Id);
        using var reader = await server.InstallAsync();
        Assert.Equal(21_000, Assert.Single((await reader.GetBoardAsync(Level1)).Expect().Rows).TimeMs);
    }
}

/// <summary>The leaderboards screen as the player sees it, the game playing headless over a folder with a server set.</summary>
[Collection(GameCollection.Name)]
public sealed class GlobalRanksScreenTests
{
    [Fact]
    public async Task The_leaderboards_screen_ranks_the_player_worldwide()
    {
        await using var server = await TestServer.StartAsync(Database.Sqlite);
        // The rival's times lie on either side of the player's: 15,000 beats 16,000 on the first
        // board and 40,000 loses to 35,000 on the second, so the screen has to show one rank 2 and
        // one rank 1.
        using (var rival = await server.InstallAsync())
        {
            (await rival.PostScoreAsync("leaderboard_level_1", 15_000)).Expect();
            (await rival.PostScoreAsync("leaderboard_level_2", 40_000)).Expect();
        }
        using var install = new GameInstall(Ports.Of(server));
        var provider = new RemoteGamesProvider(install.Server, new LocalGamesProvider(install.Folder.Path, install.Log), GPGSIds.Default, install.Log);
        var games = new GamesService(provider, install.Log, new GamesSettings { RequestSeconds = 0.05f });
        var game = new GameHarness(new MemoryPreferenceStore(), new MemoryLog(), services: ServiceSet.Unavailable() with { Games = games, Analytics = new RecordingAnalytics() });
        var run = new GamesFixture.Run(game, games);
        Assert.True(run.SignInThroughDialog("Ana").Succeeded);
        // Both reports must have succeeded before the screen is opened, since it shows the ranks
        // the server holds at that moment.
        Assert.True(run.Report(cb => games.ReportScore(16_000, "leaderboard_level_1", cb)));
        Assert.True(run.Report(cb => games.ReportScore(35_000, "leaderboard_level_2", cb)));

        games.ShowLeaderboardUI();
        // The standings are loaded asynchronously, so the texts are read only after the game has
        // settled.
        run.Settle();
        Assert.Equal("RANK 2 OF 2", run.TextOf("leaderboard_level_1_Rank"));
        // 16,000 ms is written as minutes, seconds and hundredths.
        Assert.Equal("BEST 0:16.00", run.TextOf("leaderboard_level_1_Best"));
        Assert.Equal("RANK 1 OF 2", run.TextOf("leaderboard_level_2_Rank"));
        // No time was reported here, so the board has a row but no rank.
        Assert.Equal("NOT RANKED", run.TextOf("leaderboard_level_3_Rank"));
        Assert.Equal("Ana \u00B7 RANKS WORLDWIDE", run.TextOf("Leaderboards_Summary"));
    }

    [Fact]
    public async Task A_QA_script_reports_a_time_as_a_finished_run_would_and_reads_it_back_ranked_worldwide()
    {
        await using var server = await TestServer.StartAsync(Database.Sqlite);
        using var install = new GameInstall(Ports.Of(server));
        var provider = new RemoteGamesProvider(install.Server, new LocalGamesProvider(install.Folder.Path, install.Log), GPGSIds.Default, install.Log);
        var games = new GamesService(provider, install.Log, new GamesSettings { RequestSeconds = 0.05f });
        var game = new GameHarness(new MemoryPreferenceStore(), new MemoryLog(), services: ServiceSet.Unavailable() with { Games = games, Analytics = new RecordingAnalytics() });
        var output = new StringWriter();
        int failures = new QaScript(game, output).Run(QaScript.Parse("""
            games answer ok
            games signin
            wait 0.5
            games score leaderboard_level_1 16000
            wait 0.5
            games score leaderboard_level_99 16000
            games score leaderboard_level_1 fast
            games show leaderboards
            wait 0.5
            expect text Leaderboards_Summary "Player · RANKS WORLDWIDE"
            expect text leaderboard_level_1_Rank "RANK 1 OF 1"
            """));
        Assert.Equal(2, failures);
        Assert.Contains("line 6", output.ToString());
        Assert.Contains("line 7", output.ToString());
        Assert.Contains("games score BOARD MS", output.ToString());
        using var reader = await server.InstallAsync();
        // A single row of 16,000 shows that the script's time reached the server and that the
        // failed lines added nothing to this board.
        Assert.Equal(16_000, Assert.Single((await reader.GetBoardAsync("leaderboard_level_1")).Expect().Rows).TimeMs);
    }
}
