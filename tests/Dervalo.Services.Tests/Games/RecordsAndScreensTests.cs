/*
 * Plays score and achievement reports through a running game, then checks them in the saved file,
 * in a second provider on the same folder and on the two screens. Runs started from one fixture
 * share its folder, clock and log, so a later run or provider sees what an earlier one wrote. A
 * test signs in first, because reports made before a sign-in fail. Score and Unlock then wait for
 * the report's callback and return its answer. Two data tables feed the theories on refused
 * reports and damaged files.
 */
using System.Text.Json;
using Dervalo.Engine.Input;
using Dervalo.Engine.Services;
using Dervalo.Services.Games;

namespace Dervalo.Services.Tests.Games;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these never overlap with other
/// classes that carry the same collection name.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class RecordsAndScreensTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with its
    /// own fixture; only the runs inside one test share it.
    /// </summary>
    private readonly GamesFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Goes through the real dialog, so it suits a folder where no one is signed in yet. The
    /// assertion here makes a broken sign-in fail at this point and not later as a puzzling refused
    /// report.
    /// </summary>
    private GamesFixture.Run SignedIn(string name = "Ana", float requestSeconds = 0.1f)
    {
        var run = _f.Start(requestSeconds);
        Assert.True(run.SignInThroughDialog(name).Succeeded);
        return run;
    }

    /// <summary>
    /// Times are in milliseconds: 15_833 is shown as 0:15.83. The result is the answer given to the
    /// callback, which says that the report was taken, not that it beat the best time.
    /// </summary>
    private static bool Score(GamesFixture.Run run, long ms, string board = "leaderboard_level_1") =>
        run.Report(cb => run.Games.ReportScore(ms, board, cb));

    /// <summary>
    /// A percent below 100 stores progress and leaves the achievement locked; only the default of
    /// 100 unlocks it here.
    /// </summary>
    private static bool Unlock(GamesFixture.Run run, string id, double percent = 100) =>
        run.Report(cb => run.Games.ReportProgress(id, percent, cb));

    /// <summary>
    /// The second of the three times is the lowest, so keeping either the first or the last would
    /// fail. The slower 17,000 is still answered with true: a report that does not improve the best
    /// is no error.
    /// </summary>
    [Fact]
    public async Task A_board_keeps_the_player_s_best_time_the_lowest_and_a_later_run_reads_it_back()
    {
        var run = SignedIn();
        Assert.True(Score(run, 20_000));
        Assert.True(Score(run, 15_833));
        Assert.True(Score(run, 17_000));
        Assert.True(Score(run, 30_000, "leaderboard_5_cosmo"));

        // A new provider has nothing in memory from the run above, so what it returns must have
        // come from the folder.
        var provider = new LocalGamesProvider(_f.Data.Path, _f.Log, _f.Clock);
        var standings = await provider.LoadStandingsAsync(["leaderboard_level_1", "leaderboard_5_cosmo", "leaderboard_level_2"], default);
        // Standings come back in the order asked for. A board with no time is still listed, with
        // null for score and rank and a count of 0.
        Assert.Equal(
            [new("leaderboard_level_1", 15_833, 1, 1), new("leaderboard_5_cosmo", 30_000, 1, 1), new LeaderboardStanding("leaderboard_level_2", null, null, 0)],
            standings);
        // 16,000 is 167 ms slower than the best, so the answer carries both the time sent and the
        // 15,833 that stays, with false for improved.
        var worse = await provider.SubmitScoreAsync("leaderboard_level_1", 16_000, default);
        Assert.Equal(new ScoreSubmission("leaderboard_level_1", 16_000, 15_833, false, 1, 1), worse);
        // An equal time does not count as an improvement; only a strictly lower one does.
        var tie = await provider.SubmitScoreAsync("leaderboard_level_1", 15_833, default);
        Assert.False(tie.Improved);
    }

    [Fact]
    public async Task An_achievement_is_unlocked_once_and_keeps_the_moment_it_was_first_unlocked()
    {
        var run = SignedIn();
        // The record must carry exactly this moment, so it is read before the report and the clock
        // is moved only afterwards. The second unlock, three days later, must not replace it.
        var first = _f.Clock.Now;
        Assert.True(Unlock(run, "achievement_level_1_passed"));
        _f.Clock.Advance(TimeSpan.FromDays(3));
        Assert.True(Unlock(run, "achievement_level_1_passed"));
        // 40 followed by 25 must leave 40: progress does not go down, and a smaller report is
        // still answered with true.
        Assert.True(Unlock(run, "achievement_level_blue_passed", 40));
        Assert.True(Unlock(run, "achievement_level_blue_passed", 25));

        var provider = new LocalGamesProvider(_f.Data.Path, _f.Log, _f.Clock);
        // Sorting by id makes the comparison independent of the order in which the provider
        // returns its records. The unfinished achievement has null for its moment.
        var kept = (await provider.LoadAchievementsAsync(default)).OrderBy(a => a.Id).ToList();
        Assert.Equal([new AchievementRecord("achievement_level_1_passed", 100, first), new AchievementRecord("achievement_level_blue_passed", 40, null)], kept);
    }

    /// <summary>
    /// Each row holds a label, shown when the assertion fails, and one report with a single thing
    /// wrong. MaxScore + 1 is the first time beyond the limit. NaN needs a row of its own because
    /// each ordered comparison with it is false, so a plain test for below 0 or above 100 would let
    /// it through.
    /// </summary>
    public static TheoryData<string, Func<GamesFixture.Run, bool>> RefusedReports() => new()
    {
        { "a board the game does not have", r => Score(r, 20_000, "leaderboard_level_99") },
        { "an achievement's id as a board", r => Score(r, 20_000, "achievement_level_1_passed") },
        { "a board's id as an achievement", r => Unlock(r, "leaderboard_level_1") },
        { "a time of nothing", r => Score(r, 0) },
        { "a negative time", r => Score(r, -5) },
        { "a time over a day", r => Score(r, LocalGamesProvider.MaxScore + 1) },
        { "progress that is not a number", r => Unlock(r, "achievement_level_1_passed", double.NaN) },
        { "progress above 100", r => Unlock(r, "achievement_level_1_passed", 150) },
        { "progress below 0", r => Unlock(r, "achievement_level_1_passed", -1) },
    };

    [Theory]
    [MemberData(nameof(RefusedReports))]
    public void A_report_the_service_cannot_take_fails_and_changes_nothing(string what, Func<GamesFixture.Run, bool> report)
    {
        var run = SignedIn();
        // The sign-in has already written the file, so there is text to compare with. Comparing
        // all of it shows that neither the player nor any record changed.
        var before = File.ReadAllText(_f.FilePath);
        Assert.False(report(run), what);
        Assert.Equal(before, File.ReadAllText(_f.FilePath));
    }

    /// <summary>
    /// Both kinds of report are answered with false, and the refusal must not even create the file.
    /// </summary>
    [Fact]
    public void Nothing_is_reported_before_a_sign_in()
    {
        var run = _f.Start();
        Assert.False(Score(run, 20_000));
        Assert.False(Unlock(run, "achievement_level_1_passed"));
        Assert.False(File.Exists(_f.FilePath));
    }

    [Fact]
    public void The_leaderboards_screen_shows_each_board_with_the_player_s_best_time_and_rank()
    {
        var run = SignedIn();
        Assert.True(Score(run, 15_833));
        // 3,723,400 ms is 3,600,000 + 120,000 + 3,400, that is 1 hour, 2 minutes and 3.4 seconds,
        // shown as 1:02:03.40. The shorter time has no hours part.
        Assert.True(Score(run, 3_723_400, "leaderboard_birthday_level"));
        run.Games.ShowLeaderboardUI();
        // The rows are filled from a request, so it must be answered before the texts are read; by
        // then the status line is hidden again.
        run.Settle();
        Assert.True(run.Shows("Panel_Leaderboards"));
        Assert.Equal("LEADERBOARDS", run.TextOf("Leaderboards_Title"));
        Assert.Equal("Ana · RANKS ON THIS COMPUTER", run.TextOf("Leaderboards_Summary"));
        Assert.False(run.Shows("Leaderboards_Status"));
        Assert.Equal("LEVEL 1", run.TextOf("leaderboard_level_1_Title"));
        Assert.Equal("BEST 0:15.83", run.TextOf("leaderboard_level_1_Best"));
        Assert.Equal("RANK 1 OF 1", run.TextOf("leaderboard_level_1_Rank"));
        Assert.Equal("BEST 1:02:03.40", run.TextOf("leaderboard_birthday_level_Best"));
        Assert.Equal("NO TIME YET", run.TextOf("leaderboard_5_cosmo_Best"));
        Assert.Equal("NOT RANKED", run.TextOf("leaderboard_5_cosmo_Rank"));
        foreach (var name in GPGSIds.LeaderboardNames) Assert.True(run.Shows(name), name);

        // Escape must remove the panel altogether and go no further: if the menu beneath also got
        // the key, Panel_Exit would show.
        run.Game.Driver.Key(Key.Escape);
        Assert.Null(run.World.FindAny("Panel_Leaderboards"));
        Assert.False(run.Shows("Panel_Exit"));
    }

    [Fact]
    public void The_achievements_screen_shows_each_achievement_locked_or_unlocked_with_its_date()
    {
        var run = SignedIn();
        Assert.True(Unlock(run, "achievement_level_1_passed"));
        Assert.True(Unlock(run, "achievement_level_2_unlocked"));
        // Half-done progress shows as a percentage and is left out of the unlocked count, so three
        // reports give 2 of 14.
        Assert.True(Unlock(run, "achievement_you_escaped_from_the_island", 50));
        run.Games.ShowAchievementsUI();
        // Checked before Settle: the panel opens at once, and its contents follow when the request
        // is answered.
        Assert.True(run.Shows("Panel_Achievements"));
        run.Settle();
        Assert.Equal("Ana · 2 OF 14 UNLOCKED", run.TextOf("Achievements_Summary"));
        Assert.Equal("LEVEL 1 PASSED", run.TextOf("achievement_level_1_passed_Title"));
        Assert.Equal("Finish level 1.", run.TextOf("achievement_level_1_passed_Description"));
        // 18:02 UTC on 31 January is the 1st of February on the player's calendar.
        Assert.Equal("UNLOCKED 1 FEB 2026", run.TextOf("achievement_level_1_passed_State"));
        Assert.Equal("UNLOCKED 1 FEB 2026", run.TextOf("achievement_level_2_unlocked_State"));
        Assert.Equal("LOCKED, 50 % DONE", run.TextOf("achievement_you_escaped_from_the_island_State"));
        Assert.Equal("LOCKED", run.TextOf("achievement_you_finished_all_new_levels_State"));
        // A filled star marks an unlocked achievement and an outlined one a locked achievement.
        Assert.Equal("\u2605", run.TextOf("achievement_level_1_passed_Badge"));
        Assert.Equal("\u2606", run.TextOf("achievement_level_3_unlocked_Badge"));
        foreach (var name in GPGSIds.AchievementNames) Assert.True(run.Shows(name), name);

        run.Game.Driver.Click("Achievements_Close");
        Assert.Null(run.World.FindAny("Panel_Achievements"));
    }

    /// <summary>
    /// Without a player the screen explains itself and sends no request, so RequestsOut stays at 0.
    /// Opening the second screen must remove the first one, not just cover it.
    /// </summary>
    [Fact]
    public void Opening_one_screen_closes_the_other_and_a_player_not_signed_in_is_told_to_sign_in()
    {
        var run = _f.Start();
        run.Games.ShowAchievementsUI();
        run.Game.Driver.Frames(1);
        Assert.Equal("NOT SIGNED IN", run.TextOf("Achievements_Summary"));
        Assert.Equal("Sign in to see your achievements.", run.TextOf("Achievements_Status"));
        Assert.Equal(0, run.Games.RequestsOut);
        run.Games.ShowLeaderboardUI();
        run.Game.Driver.Frames(1);
        Assert.Null(run.World.FindAny("Panel_Achievements"));
        Assert.Equal("Sign in to see your times and ranks.", run.TextOf("Leaderboards_Status"));
    }

    [Fact]
    public void The_busy_indicator_shows_while_a_request_is_out_and_the_screen_fills_when_it_is_in()
    {
        // Half a second per request leaves time to look at the screen while the answers are still
        // out.
        var run = SignedIn(requestSeconds: 0.5f);
        Assert.False(run.Shows("GamesBusy"));
        bool? reported = null;
        run.Games.ReportScore(15_833, "leaderboard_level_1", ok => reported = ok);
        run.Games.ShowLeaderboardUI();
        run.Game.Driver.Frames(1);
        Assert.True(run.Shows("GamesBusy"));
        // One request is the score report and the other is the screen's own load; the board's row
        // does not exist until the load is answered.
        Assert.Equal(2, run.Games.RequestsOut);
        Assert.Equal("LOADING...", run.TextOf("Leaderboards_Status"));
        Assert.Null(run.World.FindAny("leaderboard_level_1"));
        // The indicator is drawn above the screen, and lets clicks through to it.
        var order = run.World.UI.DrawList.Select(e => e.Name).ToList();
        Assert.True(order.IndexOf("GamesBusy") > order.IndexOf("Panel_Leaderboards"));
        Assert.Null(run.Game.Driver.WhyNotClickable("Leaderboards_Close", out _));

        // 0.4 seconds and the one frame before it are still short of the 0.5 a request takes, so
        // neither answer may have arrived.
        run.Game.Driver.Seconds(0.4f);
        Assert.True(run.Shows("GamesBusy"));
        Assert.Null(reported);
        run.Settle();
        Assert.False(run.Shows("GamesBusy"));
        Assert.True(reported);
        // Requests are answered in the order they were made: the screen shows the score reported before it.
        Assert.Equal("BEST 0:15.83", run.TextOf("leaderboard_level_1_Best"));
    }

    [Fact]
    public void The_file_is_replaced_whole_through_a_temporary_one_which_a_later_start_clears()
    {
        var run = SignedIn();
        // The watcher must be listening before the score is reported, or the rename could pass
        // unseen. Its events arrive on another thread, hence the lock around each use of the list.
        using var watcher = new FileSystemWatcher(_f.Data.Path) { EnableRaisingEvents = true };
        var renames = new List<(string From, string To)>();
        watcher.Renamed += (_, e) => { lock (renames) renames.Add((e.OldName!, e.Name!)); };
        Assert.True(Score(run, 15_833));
        // Events can arrive after the write has finished, so this waits up to five seconds of real
        // time and stops at the first rename. If none comes, the assertion below fails.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < deadline) { lock (renames) if (renames.Count > 0) break; Thread.Sleep(10); }
        lock (renames) Assert.Contains((LocalGamesProvider.FileName + ".tmp", LocalGamesProvider.FileName), renames);
        Assert.False(File.Exists(_f.FilePath + ".tmp"));
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(_f.FilePath)))
            Assert.Equal(15_833, doc.RootElement.GetProperty("leaderboards").GetProperty("leaderboard_level_1")[0].GetProperty("score").GetInt64());

        // A temporary copy left by a run that stopped mid-write is never taken for the file.
        File.WriteAllText(_f.FilePath + ".tmp", "{\"format\": 1, \"leaderb");
        // The half-written copy is not valid JSON, yet the silent sign-in succeeds because the
        // player is read from the real file, and the leftover is gone afterwards.
        var later = _f.Start();
        later.Games.Authenticate(SignInMode.Silent, _ => { });
        later.Settle();
        Assert.True(later.Games.IsAuthenticated);
        Assert.False(File.Exists(_f.FilePath + ".tmp"));
    }

    /// <summary>
    /// Each row is a label and the file's full text. The first rows fail as JSON or as a format;
    /// the later ones parse well but break one rule on their values, such as player a1 standing
    /// twice on a board with 9 and 8.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles() => new()
    {
        { "not JSON", "{\"format\": 1, \"player\": {" },
        { "empty", "" },
        { "not an object", "[1, 2]" },
        { "another format", """{"format": 2, "leaderboards": {}, "achievements": {}}""" },
        { "a name the dialog would refuse", """{"format": 1, "player": {"id": "a1", "name": "<b>x</b>", "createdAt": "2026-01-31T18:02:11.250Z", "signedIn": true}, "leaderboards": {}, "achievements": {}}""" },
        { "a negative time", """{"format": 1, "leaderboards": {"leaderboard_level_1": [{"player": "a1", "name": "Ana", "score": -3, "at": "2026-01-31T18:02:11.250Z"}]}, "achievements": {}}""" },
        { "two rows of one player", """{"format": 1, "leaderboards": {"leaderboard_level_1": [{"player": "a1", "name": "Ana", "score": 9, "at": "2026-01-31T18:02:11.250Z"}, {"player": "a1", "name": "Ana", "score": 8, "at": "2026-01-31T18:02:11.250Z"}]}, "achievements": {}}""" },
        { "an unlocked achievement without its moment", """{"format": 1, "leaderboards": {}, "achievements": {"achievement_level_1_passed": {"percent": 100}}}""" },
        { "progress over 100", """{"format": 1, "leaderboards": {}, "achievements": {"achievement_level_1_passed": {"percent": 140, "unlockedAt": "2026-01-31T18:02:11.250Z"}}}""" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_and_the_folder_starts_with_no_player(string what, string content)
    {
        File.WriteAllText(_f.FilePath, content);
        var run = _f.Start();
        SignInResult? result = null;
        run.Games.Authenticate(SignInMode.Silent, r => result = r);
        run.Settle();
        // A silent sign-in also fails on an empty folder, so the status alone proves little. The
        // copy moved aside with its text unchanged and the single log line show that the damage
        // was noticed.
        Assert.Equal(SignInStatus.Failed, result!.Status);
        var aside = Assert.Single(Directory.GetFiles(_f.Data.Path, LocalGamesProvider.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(_f.FilePath), what);
        Assert.Equal(1, _f.Log.Count("is damaged"));

        // The folder works again from nothing.
        Assert.True(run.SignInThroughDialog("Ana").Succeeded);
        Assert.True(File.Exists(_f.FilePath));
    }
}
