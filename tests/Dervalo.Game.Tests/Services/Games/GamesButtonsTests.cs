/*
 * Tests what the menu asks of the games service: when it signs in or out, and which scores,
 * achievements and screens follow a button press. Menu fills a preference store and sets whether
 * the player is signed in before it builds the game, because the menu's start acts on both. A test
 * then clicks, ends the pending sign-in with Answer, and compares the service's ordered list of
 * calls with lines built from the Boards and Achievements tables. Answer throws when no sign-in is
 * out, so a press or a silent sign-in has to come before it.
 */
using Dervalo.Engine.Storage;
using Dervalo.Game.Services.Games;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Services.Games;

/// <summary>The games service as the menu meets it: the silent sign-in at menu start, the two buttons, and the reports they send.</summary>
public class GamesButtonsTests
{
    /// <summary>Every leaderboard in reporting order, with the best-time key it is fed from.</summary>
    private static readonly (string Key, string Board)[] Boards =
    [
        ("0HScoreHedge", "leaderboard_level_1"), ("0HScore", "leaderboard_level_2"), ("0HScoreRainy", "leaderboard_level_3"),
        ("0HScoreCircle", "leaderboard_level_4"), ("0HScoreVolcano", "leaderboard_level_5"), ("0HScoreBirthday", "leaderboard_birthday_level"),
        ("0HScoreMinecraft", "leaderboard_blockwend_level"), ("0HScore0V2", "leaderboard_1_blue"), ("0HScore1V2", "leaderboard_2_gold"),
        ("0HScore2V2", "leaderboard_3_glass"), ("0HScore3V2", "leaderboard_4_science"), ("0HScore4V2", "leaderboard_5_cosmo"),
    ];

    /// <summary>Every achievement in reporting order, with the best-time key that unlocks it.</summary>
    private static readonly (string Key, string Achievement)[] Achievements =
    [
        ("0HScoreHedge", "achievement_level_1_passed"), ("0HScoreHedge", "achievement_level_2_unlocked"), ("0HScore", "achievement_level_3_unlocked"),
        ("0HScoreRainy", "achievement_level_4_unlocked"), ("0HScoreCircle", "achievement_level_5_unlocked"),
        ("0HScoreVolcano", "achievement_you_escaped_from_the_island"), ("0HScoreBirthday", "achievement_level_birthday_passed"),
        ("0HScoreMinecraft", "achievement_level_blockwend_passed"), ("0HScore0V2", "achievement_level_blue_passed"),
        ("0HScore0V2", "achievement_level_gold_unlocked"), ("0HScore1V2", "achievement_level_glass_unlocked"),
        ("0HScore2V2", "achievement_level_science_unlocked"), ("0HScore3V2", "achievement_level_cosmo_unlocked"),
        ("0HScore4V2", "achievement_you_finished_all_new_levels"),
    ];

    /// <summary>A best time for each level, all different: level n took 10n + 0.25 seconds.</summary>
    private static float TimeOf(int row) => 10f * (row + 1) + 0.25f;

    /// <summary>
    /// Row 0 gets 10.25 s and row 11 gets 120.25 s. As no two times are equal, a score sent to the
    /// wrong board shows up in the comparison.
    /// </summary>
    private static void StoreAllBestTimes(IPreferenceStore prefs)
    {
        for (int i = 0; i < Boards.Length; i++) prefs.SetFloat(Boards[i].Key, TimeOf(i));
    }

    /// <summary>
    /// Builds the lines in the form RecordingGamesService writes them. Row 0 is 10.25 s times 1000,
    /// so "score leaderboard_level_1 10250".
    /// </summary>
    private static string[] AllScores => Boards.Select((b, i) => $"score {b.Board} {(int)MathF.Floor(TimeOf(i) * 1000f)}").ToArray();
    /// <summary>
    /// There are 14 lines for 12 boards, because the keys "0HScoreHedge" and "0HScore0V2" each
    /// unlock two achievements.
    /// </summary>
    private static string[] AllProgress => Achievements.Select(a => $"progress {a.Achievement} 100").ToArray();

    /// <summary>How long a returning player's splash covers the menu at the first start of a run.</summary>
    private const float SplashSeconds = 4.6f;

    /// <summary>A player who accepted consent and once signed in through a button.</summary>
    private static void SignedInBefore(IPreferenceStore p)
    {
        // The silent sign-in at menu start needs both marks; with either one missing the menu does
        // not send it.
        p.SetString(PrefKeys.GpgsOk, PrefKeys.GpgsOkTag);
        p.SetString(PrefKeys.GdprAccept, PrefKeys.GdprAcceptTag);
    }

    private sealed record Run(GameHarness Game, RecordingGamesService Games)
    {
        /// <summary>
        /// Looked up at each read instead of being held, since a change of scene replaces the
        /// menu's objects.
        /// </summary>
        public GPautentication Gp => Game.World.FindObjectOfType<GPautentication>()!;
        public bool Busy => Game.IsActive("ActivityIndicator");
        public IPreferenceStore Prefs => Game.Prefs;
    }

    private static Run Menu(Action<IPreferenceStore>? stored = null, bool signedIn = false)
    {
        var prefs = new MemoryPreferenceStore();
        // The store must be filled before the harness is built: the menu's start runs during
        // construction, and its calls are already recorded when Menu returns.
        stored?.Invoke(prefs);
        var games = new RecordingGamesService { IsAuthenticated = signedIn };
        var g = new GameHarness(prefs, services: ServiceSet.Unavailable() with { Games = games, Analytics = new RecordingAnalytics() });
        return new Run(g, games);
    }

    /// <summary>The menu's start, by what the store holds: who is signed in without asking, and the one-time sign-out.</summary>
    [Theory]
    // signed in before | consent | cleaned up | signed in now -> calls; "GPGS_OK" and "Users_before_4_4v" afterwards
    [InlineData(false, false, false, false, "activate", false, false)]
    [InlineData(false, true, false, false, "activate", false, false)]
    [InlineData(true, true, false, false, "activate,sign-in Silent", true, false)]
    [InlineData(true, true, true, false, "activate,sign-in Silent", true, true)]
    [InlineData(true, true, false, true, "activate", true, false)]
    [InlineData(true, false, false, true, "activate,sign-out", false, true)]
    [InlineData(true, false, true, true, "activate", true, true)]
    public void Menu_start_signs_in_silently_only_a_player_with_consent_who_once_signed_in_through_a_button(
        bool gpgsOk, bool consent, bool cleanedUp, bool signedIn, string calls, bool gpgsOkAfter, bool cleanedUpAfter)
    {
        var r = Menu(p =>
        {
            if (gpgsOk) p.SetString(PrefKeys.GpgsOk, PrefKeys.GpgsOkTag);
            if (consent) p.SetString(PrefKeys.GdprAccept, PrefKeys.GdprAcceptTag);
            if (cleanedUp) p.SetString(PrefKeys.UsersBefore44v, PrefKeys.UsersBefore44vTag);
        }, signedIn);
        // Sign-out needs the "GPGS_OK" mark, no consent, no earlier clean-up and a player signed
        // in now. It removes that mark and stores the clean-up mark, which is why the sixth row
        // ends with false, true. In the seventh row the clean-up mark is already there, so the
        // same player stays signed in.
        Assert.Equal(calls.Split(','), r.Games.Calls);
        Assert.Equal(gpgsOkAfter, r.Prefs.HasKey(PrefKeys.GpgsOk));
        Assert.Equal(cleanedUpAfter, r.Prefs.HasKey(PrefKeys.UsersBefore44v));
        if (cleanedUpAfter) Assert.Equal("ub44", r.Prefs.GetString(PrefKeys.UsersBefore44v));
        Assert.Equal(0, r.Gp.currentLevelGP);
        // Nobody has answered yet, so a silent sign-in that was sent is still being waited for.
        // The indicator stays off all the same, as the player did not ask for anything.
        Assert.Equal(calls.Contains("sign-in"), r.Gp.mWaitingForAuth);
        Assert.False(r.Busy);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_silent_sign_in_ends_quietly_either_way_and_is_not_tried_again_in_the_visit(bool succeeds)
    {
        var r = Menu(p => { p.SetString(PrefKeys.GpgsOk, PrefKeys.GpgsOkTag); p.SetString(PrefKeys.GdprAccept, PrefKeys.GdprAcceptTag); });
        r.Games.Answer(succeeds);
        r.Game.Driver.Seconds(5);
        Assert.False(r.Gp.mWaitingForAuth);
        Assert.Equal(["activate", "sign-in Silent"], r.Games.Calls);
        // Even a failed silent sign-in leaves the mark in place, so a later menu start can try
        // again.
        Assert.True(r.Prefs.HasKey(PrefKeys.GpgsOk));
    }

    [Fact]
    public void The_one_time_sign_out_happens_once_then_a_later_menu_start_does_nothing()
    {
        var r = Menu(p => p.SetString(PrefKeys.GpgsOk, PrefKeys.GpgsOkTag), signedIn: true);
        Assert.Equal(["activate", "sign-out"], r.Games.Calls);
        // Signed in again through a button, the player keeps it at the next menu start.
        r.Prefs.SetString(PrefKeys.GpgsOk, PrefKeys.GpgsOkTag);
        // Going to a level and back gives a second menu start in the same run. It adds one more
        // "activate" and nothing else, and the mark put back above survives it.
        r.Game.Gui.Load_Level_From_List(1);
        r.Game.WaitForScene(1);
        r.Game.Gui.Menu_Button();
        r.Game.WaitForScene(0);
        Assert.Equal(["activate", "sign-out", "activate"], r.Games.Calls);
        Assert.True(r.Prefs.HasKey(PrefKeys.GpgsOk));
    }

    [Theory]
    [InlineData("button_achv", "show achievements")]
    [InlineData("button_lead", "show leaderboards")]
    public void A_press_before_sign_in_signs_in_then_reports_every_board_in_order_and_every_achievement_and_opens_its_screen(string button, string screen)
    {
        // With best times but no marks in the store, the menu's start sends no sign-in, so the
        // press makes the first request.
        var r = Menu(StoreAllBestTimes);
        r.Game.Driver.Click(button);
        Assert.Equal(["activate", "sign-in Interactive"], r.Games.Calls);
        Assert.True(r.Gp.mWaitingForAuth);
        Assert.True(r.Busy);
        Assert.Equal(ActivityIndicatorStyle.InversedLarge, r.Gp.activityIndicator!.Style);
        // Thirty frames pass without an answer, to show that the indicator keeps running until the
        // sign-in ends and not for a set time.
        r.Game.Driver.Frames(30);
        Assert.True(r.Busy);

        r.Games.Answer(true);
        // Answer runs the waiting callbacks before it returns, so all the reports are recorded
        // without another frame. After a fresh sign-in both kinds go out whichever button was
        // pressed: 12 scores, 14 achievements, then the screen of that button.
        Assert.Equal(["activate", "sign-in Interactive", .. AllScores, .. AllProgress, screen], r.Games.Calls);
        Assert.Equal("Authenticated", r.Prefs.GetString(PrefKeys.GpgsOk));
        Assert.False(r.Gp.mWaitingForAuth);
        Assert.False(r.Busy);
        var gp = r.Gp;
        // The fields follow the rows of Boards: L1 to L7 first, then the V2 levels. They hold
        // milliseconds, while the "_old" field checked below holds the stored time in seconds.
        Assert.Equal([10250, 20250, 30250, 40250, 50250, 60250, 70250, 80250, 90250, 100250, 110250, 120250],
            new[] { gp.L1score, gp.L2score, gp.L3score, gp.L4score, gp.L5score, gp.L6score, gp.L7score, gp.L1V2score, gp.L2V2score, gp.L3V2score, gp.L4V2score, gp.L5V2score });
        Assert.Equal(TimeOf(11), gp.L5V2score_old);
    }

    [Theory]
    [InlineData("button_lead", "score", "show leaderboards")]
    [InlineData("button_achv", "progress", "show achievements")]
    public void A_signed_in_player_reports_only_the_pressed_buttons_kind(string button, string kind, string screen)
    {
        var r = Menu(p => { StoreAllBestTimes(p); SignedInBefore(p); }, signedIn: true);
        // The splash has to be over before the click, since it covers the button until then.
        r.Game.Driver.Seconds(SplashSeconds);
        r.Game.Driver.Click(button);
        // With the mark stored and the player already signed in, no sign-in takes place, so the
        // full report of both kinds is not sent. The score button sends the 12 scores and the
        // other button the 14 achievements.
        string[] reports = kind == "score" ? AllScores : AllProgress;
        Assert.Equal(["activate", .. reports, screen], r.Games.Calls);
        Assert.False(r.Busy);
        Assert.Equal(0, r.Games.SignInRequests);
    }

    [Fact]
    public void Only_finished_levels_are_reported_and_a_time_is_whole_milliseconds_with_the_fraction_dropped()
    {
        var r = Menu(p =>
        {
            p.SetFloat("0HScoreRainy", 12.3456f);
            p.SetFloat("0HScore0V2", 95.0009f);
            p.SetString(PrefKeys.GpgsOk, PrefKeys.GpgsOkTag);
        }, signedIn: true);
        // The mark without consent makes the menu's start sign this player out, yet both updates
        // still send their reports. They do not look at the sign-in, and the recording service
        // writes a report down before it answers whether it was accepted.
        r.Gp.LeaderboardsUpdate();
        r.Gp.AchievementsUpdate();
        // 12.3456 s is 12345.6 ms and is sent as 12345; 95.0009 s is 95000.9 ms and is sent as
        // 95000. Rounding would give 12346 and 95001.
        Assert.Equal(["score leaderboard_level_3 12345", "score leaderboard_1_blue 95000"], r.Games.Scores);
        // Two finished levels give three achievements, because "0HScore0V2" unlocks two of them.
        Assert.Equal(["progress achievement_level_4_unlocked 100", "progress achievement_level_blue_passed 100", "progress achievement_level_gold_unlocked 100"],
            r.Games.Progress);
        // A level without a stored time keeps 0 in both of its fields, and that level is left out
        // of the reports.
        Assert.Equal((12.3456f, 0f, 12345, 0), (r.Gp.L3score_old, r.Gp.L1score_old, r.Gp.L3score, r.Gp.L1score));
    }

    [Theory]
    [InlineData(0.001f, 1)]
    [InlineData(12.3456f, 12345)]
    [InlineData(83.5f, 83500)]
    [InlineData(599.999f, 599999)]
    public void Milliseconds_are_the_time_times_1000_in_single_precision_with_the_fraction_dropped(float seconds, int millis) =>
        Assert.Equal(millis, GPautentication.Milliseconds(seconds));

    [Fact]
    public void The_reporting_order_follows_the_level_table()
    {
        // The tables in this class are written out by hand and not read from the game, so a level
        // that is added, moved or renamed there must be changed here too. SelectMany joins the
        // achievements of each level in level order, which puts the two of "0HScoreHedge" first.
        Assert.Equal(Boards.Select(b => b.Key), GPautentication.ReportedLevels.Select(l => l.BestTimeKey));
        Assert.Equal(Boards.Select(b => b.Board), GPautentication.ReportedLevels.Select(l => l.Leaderboard));
        Assert.Equal(Achievements.Select(a => a.Achievement), GPautentication.ReportedLevels.SelectMany(l => l.Achievements));
        Assert.Equal(GPGSIds.LeaderboardNames, Boards.Select(b => b.Board));
        Assert.Equal(GPGSIds.AchievementNames, Achievements.Select(a => a.Achievement));
    }

    [Fact]
    public void A_failed_sign_in_stores_nothing_reports_nothing_stops_the_indicator_and_is_not_tried_again_until_the_next_press()
    {
        var r = Menu(StoreAllBestTimes);
        r.Game.Driver.Click("button_lead");
        r.Games.Answer(false);
        // The mark is stored on success alone. Were it stored here, a later menu start with
        // consent would try a silent sign-in for a player who never got in.
        Assert.False(r.Prefs.HasKey(PrefKeys.GpgsOk));
        Assert.False(r.Gp.mWaitingForAuth);
        Assert.False(r.Busy);
        // Minutes of menu: no request goes out by itself.
        r.Game.Driver.Seconds(120);
        Assert.Equal(["activate", "sign-in Interactive"], r.Games.Calls);
        Assert.Equal(1, r.Games.SignInRequests);

        // The failed attempt has cleared the waiting flag, so this press can send a new request.
        r.Game.Driver.Click("button_lead");
        Assert.Equal(2, r.Games.SignInRequests);
        r.Games.Answer(true);
        Assert.True(r.Prefs.HasKey(PrefKeys.GpgsOk));
        Assert.Equal("show leaderboards", r.Games.Calls[^1]);
    }

    [Fact]
    public void A_second_press_while_the_sign_in_is_out_sends_no_second_request_and_its_end_stops_the_indicator()
    {
        var r = Menu(StoreAllBestTimes);
        r.Game.Driver.Click("button_achv");
        r.Game.Driver.Frames(5);
        r.Game.Driver.Click("button_achv");
        r.Game.Driver.Click("button_achv");
        // The first press is still waiting for its answer, so the two that follow must not start
        // another sign-in. One Answer is then enough to stop the indicator.
        Assert.Equal(1, r.Games.SignInRequests);
        Assert.True(r.Busy);
        r.Games.Answer(false);
        Assert.False(r.Busy);
        Assert.Empty(r.Games.Screens);
        Assert.Empty(r.Games.Scores);
    }

    /// <summary>
    /// "GPGS_OK" says the player once signed in through a button, not that the service has them now
    /// (offline at menu start, or no consent to sign in silently): the press signs in first, so the
    /// reports and the screen meet a signed-in player.
    /// </summary>
    [Fact]
    public void A_press_with_the_mark_but_nobody_signed_in_signs_in_first()
    {
        // The mark is there but consent is not, so the menu's start sends no silent sign-in and
        // the press makes the first request.
        var r = Menu(p => { StoreAllBestTimes(p); p.SetString(PrefKeys.GpgsOk, PrefKeys.GpgsOkTag); p.SetString(PrefKeys.UsersBefore44v, "ub44"); });
        r.Game.Driver.Click("button_lead");
        Assert.Equal(["activate", "sign-in Interactive"], r.Games.Calls);
        r.Games.Answer(true);
        // As this press had to sign in, both kinds are reported, just as for a player without the
        // mark.
        Assert.Equal(["activate", "sign-in Interactive", .. AllScores, .. AllProgress, "show leaderboards"], r.Games.Calls);
    }

    /// <summary>A press that meets the menu start's silent sign-in waits for it; if the player must be asked, it asks once.</summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void A_press_during_the_silent_sign_in_waits_for_it(bool silentSucceeds, int requests)
    {
        var r = Menu(p => { StoreAllBestTimes(p); SignedInBefore(p); });
        // The returning player's splash goes first; the silent sign-in is still out.
        r.Game.Driver.Seconds(SplashSeconds);
        r.Game.Driver.Click("button_achv");
        // The one request is still the silent one. The press shows the indicator and waits for
        // that result instead of sending its own.
        Assert.Equal(1, r.Games.SignInRequests);
        Assert.True(r.Busy);
        r.Games.Answer(silentSucceeds);
        Assert.Equal(requests, r.Games.SignInRequests);
        // When the silent sign-in fails, its callback sends the interactive one straight away,
        // while Answer is still running. That works because Answer empties its waiting list before
        // it calls back, so the new request counts as a second one and stays out until the next
        // Answer.
        if (!silentSucceeds)
        {
            Assert.Equal("sign-in Interactive", r.Games.Calls[^1]);
            Assert.True(r.Busy);
            r.Games.Answer(false);
            // A failed interactive sign-in ends the matter: no third request follows, the
            // indicator stops and no screen opens.
            Assert.Equal(2, r.Games.SignInRequests);
            Assert.False(r.Busy);
            Assert.Empty(r.Games.Screens);
            return;
        }
        // The two calls skipped are "activate" and "sign-in Silent"; the rest must be the full
        // report and then the screen.
        Assert.Equal([.. AllScores, .. AllProgress, "show achievements"], r.Games.Calls.Skip(2));
        Assert.False(r.Busy);
    }

    [Fact]
    public void Signed_in_from_elsewhere_a_press_counts_as_the_sign_in_and_marks_it()
    {
        var r = Menu(StoreAllBestTimes, signedIn: true);
        r.Game.Driver.Click("button_achv");
        Assert.Equal(0, r.Games.SignInRequests);
        Assert.True(r.Prefs.HasKey(PrefKeys.GpgsOk));
        // The service already has the player but the store has no mark, so the press stores it and
        // sends both kinds of report, as after a sign-in. With the mark stored beforehand, the
        // same press would send the achievements alone.
        Assert.Equal(["activate", .. AllScores, .. AllProgress, "show achievements"], r.Games.Calls);
        Assert.False(r.Busy);
    }

    [Fact]
    public void A_sign_in_that_ends_after_the_menu_was_left_touches_nothing()
    {
        var r = Menu(StoreAllBestTimes);
        r.Game.Driver.Click("button_lead");
        r.Game.Gui.Load_Level_From_List(1);
        r.Game.WaitForScene(1);
        // The answer comes when the menu that asked is gone. Its callback must not store the mark
        // or open a screen over the level, and the two frames that follow give any delayed work
        // time to show up as a fault.
        r.Games.Answer(true);
        r.Game.Driver.Frames(2);
        Assert.False(r.Prefs.HasKey(PrefKeys.GpgsOk));
        Assert.Empty(r.Games.Screens);
        Assert.Equal(0, r.Game.World.FaultCount);
    }

    [Fact]
    public void The_screens_open_directly_with_no_checks()
    {
        var r = Menu();
        // Nobody is signed in and no time is stored here, yet each call opens its screen at once.
        // Signing in and reporting belong to the button presses, not to these two methods.
        r.Gp.ShowLeaderboards();
        r.Gp.ShowAchievements();
        Assert.Equal(["activate", "show leaderboards", "show achievements"], r.Games.Calls);
    }

    [Fact]
    public void The_remote_switch_hides_both_buttons_at_menu_start_and_the_silent_sign_in_still_runs()
    {
        var r = Menu(p =>
        {
            p.SetString(PrefKeys.RconfNoGpgs, PrefKeys.RconfNoGpgsTag);
            p.SetString(PrefKeys.GpgsOk, PrefKeys.GpgsOkTag);
            p.SetString(PrefKeys.GdprAccept, PrefKeys.GdprAcceptTag);
        });
        Assert.False(r.Game.IsActive("button_achv"));
        Assert.False(r.Game.IsActive("button_lead"));
        // The start panel is checked as well, to tell hidden buttons apart from a menu that did
        // not open.
        Assert.True(r.Game.IsActive("Panel_Start"));
        Assert.Equal(["activate", "sign-in Silent"], r.Games.Calls);
    }

    [Fact]
    public void Without_the_remote_switch_both_buttons_show_and_work_and_the_switch_set_later_hides_them_at_the_next_menu_start()
    {
        var r = Menu();
        Assert.True(r.Game.IsActive("button_achv") && r.Game.IsActive("button_lead"));
        // Null means that nothing stops a click on the button.
        Assert.Null(r.Game.Driver.WhyNotClickable("button_achv", out _));
        Assert.Null(r.Game.Driver.WhyNotClickable("button_lead", out _));
        // The switch is read when the menu starts, so setting it now takes effect after the trip
        // to the level and back.
        r.Prefs.SetString(PrefKeys.RconfNoGpgs, PrefKeys.RconfNoGpgsTag);
        r.Game.Gui.Load_Level_From_List(1);
        r.Game.WaitForScene(1);
        // In a level there are no such buttons, and the switch does nothing.
        r.Game.Gui.Set_No_GPGS();
        r.Game.Gui.Menu_Button();
        r.Game.WaitForScene(0);
        Assert.False(r.Game.IsActive("button_achv") || r.Game.IsActive("button_lead"));
        Assert.Equal(0, r.Game.World.FaultCount);
    }

    [Fact]
    public void Finishing_a_level_reports_nothing_until_a_button_is_pressed()
    {
        var r = Menu(p => { SignedInBefore(p); p.SetString(PrefKeys.ControlsJoystick, "cojo"); }, signedIn: true);
        r.Game.Gui.Load_Level_From_List(1);
        r.Game.WaitForScene(1);
        // Calls the finish directly, so the level does not have to be driven.
        r.Game.World.FindObjectOfType<Dervalo.Game.Play.LevelEnd.EndTimer2>()!.FinishReached();
        r.Game.Driver.Frames(5);
        r.Game.Gui.Menu_Button();
        r.Game.WaitForScene(0);
        // Shows that a best time was stored, so the empty score list below does not come from a
        // level left unfinished.
        Assert.True(r.Prefs.HasKey("0HScoreHedge"));
        Assert.Empty(r.Games.Scores);
        r.Game.Driver.Seconds(SplashSeconds);
        r.Game.Driver.Click("button_lead");
        // The time depends on how the run went, so the expected score is worked out from the
        // stored value. One line is expected, as no other level has a time.
        Assert.Equal([$"score leaderboard_level_1 {GPautentication.Milliseconds(r.Prefs.GetFloat("0HScoreHedge"))}"], r.Games.Scores);
    }
}
