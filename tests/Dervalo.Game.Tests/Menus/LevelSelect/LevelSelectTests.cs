/*
 * Plays the level select through GameHarness, which runs the menu without a player, and checks
 * what the pages show, store, log and load. Tests press named buttons through the driver or call
 * the menu controller directly, then read panels, padlocks, preferences and analytics events. A
 * MemoryPreferenceStore handed to a second harness stands for a restart, so what is stored
 * outlives the run and the rest does not. Tests that expect a level to load first store a control
 * scheme, because without one the controls panel opens instead. LockedLevelOfferTests repeats the
 * locked and gated taps with an ad network whose video can be ready.
 */
using Dervalo.Engine;
using Dervalo.Engine.Storage;
using Dervalo.Engine.UI;
using Dervalo.Game.Flow;
using Dervalo.Game.Menus.LevelSelect;
using Dervalo.Game.Menus.Navigation;
using Dervalo.Game.Services;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Menus.LevelSelect;

public class LevelSelectTests
{
    /// <summary>
    /// White is the tint of an open level and grey that of a shut one. The tests compare with these
    /// exact values, so changing the shade in the menu means changing it here.
    /// </summary>
    private static readonly Color White = new(1, 1, 1, 1), Grey = new(0.44f, 0.44f, 0.44f, 1);

    /// <summary>What a lockable level shows: its closed and open padlocks and its button's tint.</summary>
    private static (bool Closed, bool Open, Color Tint) Shown(GameHarness g, int unlockNumber)
    {
        // Both padlocks must exist, so this works only for numbers of lockable levels; level 1,
        // for example, is not looked up this way.
        var (closed, open) = g.Gui.Padlocks(unlockNumber);
        return (closed!.ActiveSelf, open!.ActiveSelf, g.Gui.LevelButtonImage(unlockNumber)!.Color);
    }

    [Fact]
    public void A_fresh_install_shows_every_lockable_level_shut_and_grey_and_the_rest_open()
    {
        var g = new GameHarness();
        g.Driver.Click("Play_Button");
        Assert.True(g.IsActive("Panel_ChooseLevel1"));
        // A shut level shows the closed padlock, hides the open one and has a grey button.
        foreach (var n in LevelCatalog.UnlockNumbers) Assert.Equal((true, false, Grey), Shown(g, n));
        // Level 1, the birthday and Blockwend mazes on page 1; season 2's first and the random maze on page 2.
        foreach (var name in new[] { "Level1_button", "Level6_button", "Level7_button" })
            Assert.Null(g.Driver.WhyNotClickable(name, out _));
        // The buttons of page 2 are tested only after turning to it, since a button on a hidden
        // page could not be clicked.
        g.Driver.Click("Arrow_Right");
        foreach (var name in new[] { "Level1_2_button", "Open_Random" })
            Assert.Null(g.Driver.WhyNotClickable(name, out _));
    }

    // The card the keys have ringed (or the pointer is over) carries a bright frame and keeps its own
    // colour: an open card stays white, so it never looks like a locked one, which stays grey under the
    // frame too. Walked with the arrow keys along season 1's first row: level 1 open, level 2 locked.
    [Fact]
    public void The_focused_card_keeps_its_colour_and_is_framed_unlike_a_locked_one()
    {
        var g = new GameHarness();
        g.Driver.Click("Play_Button");
        // Multiplies the image's own colour by the button's current tint, so a change in either
        // one shows up. It hides the outer Shown, which reads the image colour alone.
        Color Shown(string name)
        {
            var img = g.Object(name).GetComponent<Image>()!;
            return img.Color * g.Object(name).GetComponent<Button>()!.CurrentTint;
        }
        bool Framed(string name) => g.Object(name).FindDescendant("FocusFrame")!.ActiveSelf;
        // Steps right until level 1 has the focus, so the test does not depend on where the focus
        // starts. Four presses are the limit, and the assertion below reports a card never
        // reached.
        for (int i = 0; i < 4 && g.World.UI.Focused?.Name != "Level1_button"; i++) g.Driver.Key(Engine.Input.Key.Right);
        Assert.Equal("Level1_button", g.World.UI.Focused?.Name);
        g.Driver.Frames(1);
        Assert.True(Framed("Level1_button"));
        Assert.False(Framed("button_level_2s01"));
        Assert.Equal(White, Shown("Level1_button"));
        Assert.Equal(Grey, Shown("button_level_2s01"));
        // Moving on to the locked level must take the frame along, while both cards keep the
        // colours they had before.
        g.Driver.Key(Engine.Input.Key.Right);
        g.Driver.Frames(1);
        Assert.Equal("button_level_2s01", g.World.UI.Focused?.Name);
        Assert.True(Framed("button_level_2s01"));
        Assert.False(Framed("Level1_button"));
        Assert.Equal(Grey, Shown("button_level_2s01"));
        Assert.Equal(White, Shown("Level1_button"));
    }

    /// <summary>
    /// The rows cover three states: shut shows the closed padlock and no white, a temporary unlock
    /// shows the open padlock on white, and a permanent one shows no padlock on white. When both
    /// keys are stored, the permanent look is expected.
    /// </summary>
    public static TheoryData<string, string[], int, (bool, bool, bool)> StoredKeys() => new()
    {
        // name, keys stored before the level select opens, unlock number looked at, (closed, open, white)
        { "previous best time, migrated", ["0HScoreHedge"], 2, (false, false, true) },
        { "permanent key", ["PermUnlockLevel23"], 23, (false, false, true) },
        { "temporary key", ["TempUnlockLevel23"], 23, (false, true, true) },
        { "permanent wins over temporary", ["TempUnlockLevel4", "PermUnlockLevel4"], 4, (false, false, true) },
        { "season 2 opens from its own previous time", ["0HScore0V2"], 22, (false, false, true) },
        { "another level's time opens nothing here", ["0HScoreHedge"], 3, (true, false, false) },
    };

    [Theory]
    [MemberData(nameof(StoredKeys))]
    public void Padlocks_and_tints_follow_the_stored_keys(string name, string[] keys, int unlock, (bool Closed, bool Open, bool White) expected)
    {
        var prefs = new MemoryPreferenceStore();
        // Stored once the run has started: its start deletes the temporary unlocks of the run before.
        var g = new GameHarness(prefs);
        // Best times are floats and unlock keys are strings, so the prefix of the key decides how
        // it is stored.
        foreach (var k in keys)
            if (k.StartsWith("0HScore", StringComparison.Ordinal)) prefs.SetFloat(k, 83.5f);
            else prefs.SetString(k, "unlock");
        g.Gui.Open_ChooseLevel1();
        var (closed, open, tint) = Shown(g, unlock);
        // Only white is told from not white here; the exact grey is checked by the fresh install
        // test. The tuple is compared as a whole so that the message can print all three values
        // with the row's name.
        Assert.True((closed, open, tint == White) == expected, $"{name}: closed {closed}, open {open}, tint {tint}");
    }

    [Fact]
    public void The_migration_writes_permanent_keys_for_old_best_times_once_and_deletes_nothing()
    {
        // The old times are in the store before the run starts, as they would be for a returning
        // player. Each opens the level after it: 0HScoreHedge opens 2 and 0HScore2V2 opens 24.
        var prefs = new MemoryPreferenceStore();
        prefs.SetFloat("0HScoreHedge", 50);
        prefs.SetFloat("0HScore2V2", 70);
        var g = new GameHarness(prefs);
        // Starting the run does not migrate anything; opening the level select does.
        Assert.False(prefs.HasKey("PermUnlockLevel2"));
        g.Gui.Open_ChooseLevel1();
        Assert.Equal("unlock", prefs.GetString("PermUnlockLevel2"));
        Assert.Equal("unlock", prefs.GetString("PermUnlockLevel24"));
        // This mark is what stops a second migration, as the end of the test shows.
        Assert.Equal("done", prefs.GetString("LevelPadlockRefreshed"));
        // Beside them only the run's start writes: the launch count and the help-path uses.
        Assert.Equal(["0HScore2V2", "0HScoreHedge", "LevelPadlockRefreshed", "PermUnlockLevel2", "PermUnlockLevel24", "ShowHelpCap", "TimesLaunched"], prefs.Keys);

        // Once marked, a later best time is not migrated by the page (the level end writes its own keys).
        prefs.SetFloat("0HScoreRainy", 60);
        // Turning the page refreshes it with a new best time in the store, so a migration that
        // ignored the mark would write the key here.
        g.Gui.Arrow_Right();
        Assert.False(prefs.HasKey("PermUnlockLevel4"));
    }

    [Fact]
    public void After_a_restart_a_video_unlocked_level_is_shut_again()
    {
        // Both runs share this store, so the temporary key would survive if the second start did
        // not delete it.
        var prefs = new MemoryPreferenceStore();
        var g = new GameHarness(prefs);
        // A video opens the level for this run.
        prefs.SetString("TempUnlockLevel23", "unlock");
        g.Gui.Open_ChooseLevel1();
        Assert.Equal((false, true, White), Shown(g, 23));
        // The next run's start deletes every temporary unlock.
        var again = new GameHarness(prefs);
        Assert.False(prefs.HasKey("TempUnlockLevel23"));
        again.Gui.Open_ChooseLevel1();
        Assert.Equal((true, false, Grey), Shown(again, 23));
    }

    [Fact]
    public void Page_two_is_remembered_across_runs_and_page_three_never()
    {
        // The key MenuPanel2 is the memory: turning right to page 2 writes it and turning left
        // from page 2 removes it. Page 3 has no part in it, so a run left on page 3 opens on page
        // 2 the next time.
        var prefs = new MemoryPreferenceStore();
        var g = new GameHarness(prefs);
        g.Driver.Click("Play_Button");
        g.Driver.Click("Arrow_Right");
        Assert.Equal("menu2", prefs.GetString("MenuPanel2"));
        Assert.Equal(2, g.Gui.CheckLevelPanel());
        g.Driver.Click("Arrow_Right");
        Assert.Equal(3, g.Gui.CheckLevelPanel());
        Assert.True(g.IsActive("Panel_ChooseLevel3"));
        Assert.False(g.IsActive("Panel_ChooseLevel2"));

        // The run before ended on page 3, yet this one must open on page 2.
        var next = new GameHarness(prefs);
        next.Driver.Click("Play_Button");
        Assert.True(next.IsActive("Panel_ChooseLevel2"));
        Assert.False(next.IsActive("Panel_ChooseLevel1") || next.IsActive("Panel_ChooseLevel3"));
        next.Driver.Click("Arrow_Left");
        Assert.False(prefs.HasKey("MenuPanel2"));
        // Leaves the level select and comes back within the same run, to show that removing the
        // key already takes effect without a restart.
        next.Driver.Click("backArrowLevelPanel1");
        next.Driver.Click("Play_Button");
        Assert.True(next.IsActive("Panel_ChooseLevel1"));
    }

    [Fact]
    public void A_locked_tap_raises_its_flag_loads_nothing_and_says_why()
    {
        var g = new GameHarness();
        // Set after the harness is built and before the first press of play, because that press
        // already logs events the test expects.
        firebase_init_zyq.isFirebaseInit = true;
        g.Prefs.SetString(PrefKeys.ControlsSwipe, PrefKeys.ControlsSwipeTag);
        g.Driver.Click("Play_Button");
        g.Driver.Click("Arrow_Right");
        // This button belongs to unlock number 23, which the tap leaves as text in levelToUnlock.
        g.Driver.Click("button_level_3s02");
        Assert.True(g.Gui.level3_2);
        Assert.Equal("23", GUIController.levelToUnlock);
        // No video is available in this harness, so the panel for an exceeded cap appears although
        // no unlock has been used.
        Assert.True(g.IsActive("Panel_UnlockLevelCapExceeded"));
        // The first press of play with analytics up reports the consent status, once.
        Assert.Equal(["panel_offers_did_not_shown", "cmp_status_Unknown", "panel_LevelUnlockVideoAd_Exceeded", "panel_LevelUnlockVideoAd_noAdToShow", "panel_openLevelUnlockVideoAd"], g.Analytics.Events);
        // Gives a wrongly started load a second to show itself; the active scene must still be 0,
        // the menu.
        g.Driver.Seconds(1);
        Assert.Equal(0, g.World.Scenes.ActiveBuildIndex);
        Assert.False(g.World.Scenes.IsLoading);
        g.Driver.Click("ExitUnlockLevelPanel");
        Assert.False(g.IsActive("Panel_UnlockLevelCapExceeded"));
        Assert.True(g.IsActive("Panel_ChooseLevel2"));
    }

    [Fact]
    public void Without_a_video_the_blockwend_button_loads_level_7_and_logs_it()
    {
        // With no video to offer, the button skips its gate page and goes straight to the level.
        // The stored control scheme keeps the controls panel out of the way.
        var g = new GameHarness();
        firebase_init_zyq.isFirebaseInit = true;
        g.Prefs.SetString(PrefKeys.ControlsJoystick, PrefKeys.ControlsJoystickTag);
        g.Driver.Click("Play_Button");
        g.Driver.Click("Level7_button");
        Assert.True(g.Gui.levelblockwend);
        Assert.Equal(["panel_offers_did_not_shown", "cmp_status_Unknown", "load_level_7"], g.Analytics.Events);
        g.WaitForScene(7);
    }

    [Fact]
    public void The_unlocks_left_labels_show_the_cap_less_the_stored_count()
    {
        var prefs = new MemoryPreferenceStore();
        var g = new GameHarness(prefs);
        g.Gui.Open_ChooseLevel1();
        Assert.Equal("3", g.Gui.Text_UnlocksLeft1!.Content);
        // The labels are worked out when a page is shown, so the count is changed first and the
        // page turned after. With a cap of 3 and 2 used, both pages read 1, while
        // ad_unlockLevel_counter holds the 2 that are used.
        prefs.SetInt(PrefKeys.AdCount, 2);
        g.Gui.Arrow_Right();
        Assert.Equal(("1", "1"), (g.Gui.Text_UnlocksLeft1.Content, g.Gui.Text_UnlocksLeft2!.Content));
        Assert.Equal(2, g.Gui.ad_unlockLevel_counter);
    }

    public static TheoryData<string, int> Difficulties() => new()
    {
        { "SetEasyMaze_Button", 1 }, { "SetMediumMaze_Button", 2 }, { "SetHardMaze_Button", 3 },
    };

    [Theory]
    [MemberData(nameof(Difficulties))]
    public void Each_difficulty_sets_itself_and_loads_the_random_maze(string button, int difficulty)
    {
        var g = new GameHarness();
        firebase_init_zyq.isFirebaseInit = true;
        g.Prefs.SetString(PrefKeys.ControlsSwipe, PrefKeys.ControlsSwipeTag);
        g.Driver.Click("Play_Button");
        g.Driver.Click("Arrow_Right");
        g.Driver.Click("Open_Random");
        Assert.True(g.IsActive("Panel_Random"));
        Assert.False(g.IsActive("Panel_ChooseLevel2"));
        Assert.True(returnButton.Instance!.inRandom);
        g.Driver.Click(button);
        // The three flags are static and may still hold the choice of an earlier case, so all of
        // them are compared: choosing one difficulty must also clear the other two.
        Assert.Equal((difficulty == 1, difficulty == 2, difficulty == 3), (setRandomMazeButton.easyMaze, setRandomMazeButton.mediumMaze, setRandomMazeButton.hardMaze));
        Assert.True(g.Gui.levelrandom);
        Assert.Equal(["panel_offers_did_not_shown", "cmp_status_Unknown", "panel_random_level", "load_level_random_" + (difficulty == 1 ? "easy" : difficulty == 2 ? "medium" : "hard")], g.Analytics.Events);
        g.WaitForScene(LevelCatalog.RandomLevelId);
    }

    [Fact]
    public void Page_three_sums_up_the_journey()
    {
        // Two best times make two finished levels of twelve. The random maze total of 3100.7
        // seconds is 51 minutes and 40 seconds with the fraction dropped, hence 0:51:40; rounding
        // would give 41.
        var prefs = new MemoryPreferenceStore();
        prefs.SetFloat("0HScoreHedge", 80);
        prefs.SetFloat("0HScore", 90);
        prefs.SetFloat(PrefKeys.HScoreRandomGlobal, 3100.7f);
        var g = new GameHarness(prefs);
        g.Gui.Open_ChooseLevel1();
        g.Gui.Arrow_Right();
        g.Gui.Arrow_Right();
        Assert.Equal("2 / 12", g.Gui.Journey_Finished_text!.Content);
        Assert.Equal("0:51:40", g.Gui.Journey_Random_text!.Content);
    }

    /// <summary>
    /// Every level page, at window shapes from a narrow portrait window to 21:9: nothing leaves the
    /// window, and no label's text is wider or taller than its box.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(3440, 1440)]
    public void The_level_pages_fit_the_window_without_cutting_a_label(int width, int height)
    {
        var g = new GameHarness(width: width, height: height);
        g.Gui.Open_ChooseLevel1();
        // The order matters, since each step starts from the page the one before it left open. The
        // random panel is reached by going back from page 3 to page 2, and the controls panel
        // appears because no control scheme is stored in this run.
        var pages = new (string Name, Action Open)[]
        {
            ("Panel_ChooseLevel1", () => { }),
            ("Panel_ChooseLevel2", () => g.Gui.Arrow_Right()),
            ("Panel_ChooseLevel3", () => g.Gui.Arrow_Right()),
            ("Panel_Random", () => { g.Gui.Arrow_Left(); g.Gui.Open_Random(); }),
            ("Panel_Controls", () => { g.Gui.Exit_Random(); g.Gui.Load_ID_Level(1); }),
        };
        foreach (var (name, open) in pages)
        {
            open();
            // Runs frames after the page opens, so that the draw list read below belongs to this
            // page and not to the previous one.
            g.Driver.Frames(2);
            Assert.True(g.IsActive(name), name);
            foreach (var problem in LayoutProblems(g, g.Object(name))) Assert.Fail($"{width}x{height} {name}: {problem}");
        }
    }

    /// <summary>
    /// Yields a description for each fault among the drawn elements under the page, and nothing
    /// when the page fits. Half a pixel is tolerated for rounding: in a window 1280 wide, a right
    /// edge at 1280.4 passes and one at 1280.6 is reported.
    /// </summary>
    internal static IEnumerable<string> LayoutProblems(GameHarness g, GameObject page)
    {
        var screen = new RectF(0, 0, g.World.Screen.Width, g.World.Screen.Height);
        var fonts = g.World.UI.Fonts;
        foreach (var el in g.World.UI.DrawList)
        {
            if (!IsUnder(el.GameObject, page)) continue;
            var r = el.Rect;
            if (r.X < screen.X - 0.5f || r.Y < screen.Y - 0.5f || r.Right > screen.Right + 0.5f || r.Bottom > screen.Bottom + 0.5f)
                yield return $"'{el.GameObject.Name}' leaves the window at {r}";
            if (el is Text t && t.PlainText.Length > 0)
            {
                // Width is checked line by line but height as the sum of the lines, so a text that
                // wraps to fit the width can still fail by growing too tall.
                var lines = t.Lines(fonts);
                float h = lines.Sum(l => l.Height);
                foreach (var line in lines)
                    if (line.Width > r.Width + 0.5f) yield return $"'{t.GameObject.Name}' (\"{t.PlainText}\") is {line.Width:F0} px wide in {r.Width:F0}";
                if (h > r.Height + 0.5f) yield return $"'{t.GameObject.Name}' (\"{t.PlainText}\") is {h:F0} px tall in {r.Height:F0}";
            }
        }
    }

    /// <summary>
    /// Climbs the parents from the object itself, so the page counts as being under itself;
    /// reaching the top without meeting it gives false.
    /// </summary>
    private static bool IsUnder(GameObject go, GameObject root)
    {
        for (var t = go.Transform; t is not null; t = t.Parent) if (t.GameObject == root) return true;
        return false;
    }
}

public class LockedLevelOfferTests
{
    /// <summary>
    /// Lets a test decide whether a rewarded video is ready. Interstitials are never ready, so the
    /// rewarded video is the one kind of ad that can affect the result.
    /// </summary>
    private sealed class VideoAds(bool video) : Engine.Services.IAdNetwork
    {
        public bool IsAvailable => true;
        public bool IsInterstitialReady => false;
        public void LoadInterstitial() { }
        public bool IsRewardedVideoAvailable => video;
        public void DisplayBanner() { }
        public void HideBanner() { }
    }

    /// <summary>
    /// Replaces just the ads and the analytics in a set of unavailable services. The analytics flag
    /// is raised before the caller's first click, so the events of that click are recorded.
    /// </summary>
    private static GameHarness With(bool video)
    {
        var services = Engine.Services.ServiceSet.Unavailable() with { Ads = new VideoAds(video), Analytics = new RecordingAnalytics() };
        var g = new GameHarness(services: services);
        firebase_init_zyq.isFirebaseInit = true;
        return g;
    }

    /// <summary>
    /// The cap is 3, so 2 used leaves one unlock and 3 used leaves none. Without a video the
    /// exceeded panel and its event come even at 0 used, with a further event saying there was no
    /// ad to show.
    /// </summary>
    public static TheoryData<string, bool, int, string, string[]> Offers() => new()
    {
        // name, video ready, unlocks used, panel shown, events
        { "video ready, unlocks left", true, 2, "Panel_UnlockLevel", ["panel_openLevelUnlockVideoAd"] },
        { "video ready, cap reached", true, 3, "Panel_UnlockLevelCapExceeded", ["panel_LevelUnlockVideoAd_Exceeded", "panel_openLevelUnlockVideoAd"] },
        { "no video, unlocks left", false, 0, "Panel_UnlockLevelCapExceeded",
            ["panel_LevelUnlockVideoAd_Exceeded", "panel_LevelUnlockVideoAd_noAdToShow", "panel_openLevelUnlockVideoAd"] },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void A_locked_tap_offers_the_video_only_while_one_is_ready_and_unlocks_are_left(string name, bool video, int used, string panel, string[] events)
    {
        var g = With(video);
        g.Prefs.SetInt(PrefKeys.AdCount, used);
        g.Driver.Click("Play_Button");
        g.Driver.Click("button_level_4s01");
        Assert.True(g.IsActive(panel), name);
        // After the consent status that the first press of play with analytics up reports.
        Assert.Equal(["panel_offers_did_not_shown", "cmp_status_Unknown", .. events], g.Analytics.Events);
        // The same button name closes either panel, so this step serves all the rows.
        g.Driver.Click("ExitUnlockLevelPanel");
        Assert.False(g.IsActive("Panel_UnlockLevel") || g.IsActive("Panel_UnlockLevelCapExceeded"), name);
    }

    [Fact]
    public void With_a_video_ready_the_blockwend_button_opens_its_gate_page_and_logs_no_load()
    {
        // A ready video is the difference from the test above that loads level 7 at once: here the
        // same button must stop at the gate page.
        var g = With(video: true);
        g.Driver.Click("Play_Button");
        g.Driver.Click("Level7_button");
        Assert.True(g.IsActive("Panel_Blockwend"));
        Assert.False(g.IsActive("Panel_ChooseLevel1"));
        Assert.True(returnButton.Instance!.inBlockwend);
        Assert.Equal(["panel_offers_did_not_shown", "cmp_status_Unknown", "panel_blockwend_level"], g.Analytics.Events);
        Assert.False(g.Gui.levelblockwend);
        g.Driver.Seconds(1);
        Assert.False(g.World.Scenes.IsLoading);

        // Once the gate is open the same button loads the level.
        g.Driver.Click("Exit_Blockwend");
        // The stored AdFinished tag opens the gate although a video is still ready, and the
        // control scheme is needed as well for the load to go ahead.
        g.Prefs.SetString(PrefKeys.AdFinished, PrefKeys.AdFinishedTag);
        g.Prefs.SetString(PrefKeys.ControlsSwipe, PrefKeys.ControlsSwipeTag);
        g.Driver.Click("Level7_button");
        Assert.Contains("load_level_7", g.Analytics.Events);
        g.WaitForScene(7);
    }
}
