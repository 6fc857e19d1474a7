/*
 * Runs the menu's pages in a GameHarness and checks what a player sees and can reach: the splash,
 * the high scores, the settings, the debug panel and the moves of the arrow keys. A test usually
 * fills a MemoryPreferenceStore first, because the harness starts the game from it, and then
 * clicks, presses keys or lets time pass through Driver. Results are read back from active
 * objects, widget texts, stored keys, recorded events and log lines. Some state lives in static
 * fields, such as the splash flags and isFirebaseInit, and not in the harness.
 */
using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.Storage;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Menus.Debug;
using Dervalo.Game.Menus.Navigation;
using Dervalo.Game.Menus.Splash;
using Dervalo.Game.Play.Ghost;
using Dervalo.Game.Services;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Menus;

/// <summary>
/// The splash needs stored consent and a call to Start_Splash_Screen. Two static flags record its
/// course: splashscreenShown once it has appeared, and normalSplashDone once its four and a half
/// seconds have run out in the menu.
/// </summary>
public class SplashTests
{
    /// <summary>
    /// A store holding just the consent key, which is enough for the splash to begin with the game.
    /// No control scheme is set, so tests that load a level add one.
    /// </summary>
    private static MemoryPreferenceStore Consented()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(PrefKeys.GdprAccept, PrefKeys.GdprAcceptTag);
        return prefs;
    }

    [Fact]
    public void A_returning_player_sees_the_splash_for_four_and_a_half_seconds()
    {
        var g = new GameHarness(Consented());
        Assert.True(g.IsActive("fakeSplash"));
        Assert.True(splash_screen.splashscreenShown);
        // The splash lies over the start screen and catches its clicks.
        Assert.NotNull(g.Driver.WhyNotClickable("Play_Button", out var centre));
        // The start screen is already active underneath, so the button exists but cannot be
        // clicked. WhyNotClickable also hands back the button's centre, and the topmost object at
        // that point names what is in the way.
        Assert.Equal("fakeSplash", g.World.UI.TopmostAt(centre)!.GameObject.Name);
        // The two waits close in on the end from both sides: at 4.4 seconds the splash must still
        // show, and at 4.55 it must be gone.
        g.Driver.Seconds(4.4f);
        Assert.True(g.IsActive("fakeSplash"));
        Assert.False(splash_screen.normalSplashDone);
        g.Driver.Seconds(0.15f);
        Assert.False(g.IsActive("fakeSplash"));
        Assert.True(splash_screen.normalSplashDone);
    }

    [Fact]
    public void Without_consent_nothing_shows_until_the_consent_step_calls_again()
    {
        var g = new GameHarness();
        Assert.False(g.IsActive("fakeSplash"));
        // Five seconds is longer than a whole showing, so a splash that had started on its own
        // would have set the flags by now.
        g.Driver.Seconds(5);
        Assert.False(splash_screen.splashscreenShown || splash_screen.normalSplashDone);

        g.Prefs.SetString(PrefKeys.GdprAccept, PrefKeys.GdprAcceptTag);
        // Storing the consent is followed by an explicit call, as the consent step makes it; the
        // showing then takes its full time, counted from this call.
        splash_screen.Instance!.Start_Splash_Screen();
        Assert.True(g.IsActive("fakeSplash"));
        g.Driver.Seconds(4.55f);
        Assert.False(g.IsActive("fakeSplash"));
        Assert.True(splash_screen.normalSplashDone);
    }

    [Fact]
    public void The_debug_panel_can_record_consent_and_start_the_splash()
    {
        var g = new GameHarness();
        // The key does nothing unless the run is for developers, so the test raises that flag by
        // hand before pressing F12.
        g.World.FindObjectOfType<DebugPanelKey>()!.allowed = true;
        g.Driver.Key(Key.F12);
        g.Driver.Click("debug_AcceptConsent");
        Assert.Equal(PrefKeys.GdprAcceptTag, g.Prefs.GetString(PrefKeys.GdprAccept));
        Assert.True(g.IsActive("fakeSplash"));
        // One click both stored the consent and began the splash, so no further call is made
        // before waiting out its time.
        g.Driver.Seconds(4.6f);
        Assert.True(splash_screen.normalSplashDone);
        Assert.False(g.IsActive("fakeSplash"));
    }

    [Fact]
    public void A_second_call_during_the_showing_hides_it_at_once_and_the_first_still_ends_it()
    {
        var g = new GameHarness(Consented());
        g.Driver.Seconds(1);
        // The second call comes one second in and hides the splash without marking it done. The
        // first showing's clock runs on: 1 + 3.6 = 4.6 seconds is just past its end, and the flag
        // is set then.
        splash_screen.Instance!.Start_Splash_Screen();
        Assert.False(g.IsActive("fakeSplash"));
        Assert.False(splash_screen.normalSplashDone);
        g.Driver.Seconds(3.6f);
        Assert.True(splash_screen.normalSplashDone);
    }

    [Fact]
    public void Back_from_a_level_the_splash_stays_hidden()
    {
        var prefs = Consented();
        // A scheme must be stored, or Load_ID_Level would open the controls question instead of
        // loading the level.
        prefs.SetString(PrefKeys.ControlsSwipe, PrefKeys.ControlsSwipeTag);
        var g = new GameHarness(prefs);
        // Lets the first showing finish, so that the return to the menu is tested with the splash
        // already done.
        g.Driver.Seconds(5);
        g.Gui.Load_ID_Level(1);
        g.WaitForScene(1);
        g.Gui.Menu_Button();
        g.WaitForScene(0);
        Assert.False(g.IsActive("fakeSplash"));
        // Something that showed it again in the first two seconds would be hidden by then.
        g.Object("fakeSplash").SetActive(true);
        // Waits just past those two seconds; afterwards the start button must be clickable again,
        // which WhyNotClickable reports as null.
        g.Driver.Seconds(2.1f);
        Assert.False(g.IsActive("fakeSplash"));
        Assert.Null(g.Driver.WhyNotClickable("Play_Button", out _));
    }

    [Fact]
    public void Leaving_the_menu_during_the_showing_leaves_it_unfinished_for_the_run()
    {
        var prefs = Consented();
        prefs.SetString(PrefKeys.ControlsSwipe, PrefKeys.ControlsSwipeTag);
        var g = new GameHarness(prefs);
        // The level is loaded while the splash is still up. The five seconds spent there would
        // have been enough to finish it in the menu, yet the done flag stays false, so code
        // waiting for that flag must allow for this case.
        g.Gui.Load_ID_Level(2);
        g.WaitForScene(2);
        g.Driver.Seconds(5);
        Assert.True(splash_screen.splashscreenShown);
        Assert.False(splash_screen.normalSplashDone);
    }
}

/// <summary>
/// The high score page builds a row from a fixed label and the time text stored under the level's
/// own key, and reads the store afresh when it opens.
/// </summary>
public class HighScoreTests
{
    [Fact]
    public void A_fresh_install_shows_each_label_alone()
    {
        var g = new GameHarness();
        g.Driver.Click("Open_HS");
        Assert.True(g.IsActive("Panel_HS"));
        Assert.False(g.IsActive("Panel_Start"));
        Assert.True(returnButton.Instance!.inHS);
        // With no stored time a row is its bare label, trailing blank included. The list also
        // fixes the order: seven rows of the first season, then five of the second.
        string[] expected = ["Level 1 ... ", "Level 2 ... ", "Level 3 ... ", "Level 4 ... ", "Level 5 ... ", "Level Birthday ... ", "Level Blockwend ... ",
            "1. BLUE ... ", "2. GOLD ... ", "3. GLASS ... ", "4. SCIENCE ... ", "5. COSMO ... "];
        Assert.Equal(expected, g.Gui.HighScoreRows().Select(r => r.Widget!.Content));
    }

    [Fact]
    public void Each_row_shows_its_own_stored_time_and_the_two_special_widgets_are_swapped()
    {
        // The keys follow no common pattern: level 2 uses the bare "0HScoreString", while the
        // fifth row of season two ends in "4V2". A different time under each key shows up any two
        // rows that read each other's.
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("0HScoreStringHedge", "0:01:23");
        prefs.SetString("0HScoreStringBirthday", "0:02:00");
        prefs.SetString("0HScoreStringMinecraft", "0:03:30");
        prefs.SetString("0HScoreString", "0:00:59");
        prefs.SetString("0HScoreString4V2", "1:02:05");
        var g = new GameHarness(prefs);
        // Set after the harness is built and before the page opens, so that the page's event is
        // expected and nothing from the start is. The list compared below must hold that one
        // event.
        firebase_init_zyq.isFirebaseInit = true;
        g.Gui.Open_HS();
        Assert.Equal("Level 1 ... 0:01:23", g.Gui.l01s01!.Content);
        Assert.Equal("Level 2 ... 0:00:59", g.Gui.l02s01!.Content);
        Assert.Equal("Level 3 ... ", g.Gui.l03s01!.Content);
        Assert.Equal("Level Birthday ... 0:02:00", g.Gui.lminecraft_s01!.Content);
        // The field name and the row disagree: lbirthday_s01 carries the Blockwend row and its
        // time, and the Birthday row sits in the other special field. Go by the label when
        // changing either.
        Assert.Equal("Level Blockwend ... 0:03:30", g.Gui.lbirthday_s01!.Content);
        Assert.Equal("5. COSMO ... 1:02:05", g.Gui.l05s02!.Content);
        Assert.Equal(["panel_highscores"], ((RecordingAnalytics)g.World.Services.Analytics).Events);
        // The page is refilled from the store at every opening.
        prefs.SetString("0HScoreStringRainy", "0:04:00");
        g.Driver.Click("Exit_HS");
        Assert.True(g.IsActive("Panel_Start"));
        // Leaving the page also tells returnButton where the player is; its inHS and inMainMenu
        // flags have to follow the panels.
        Assert.True(returnButton.Instance!.inMainMenu);
        g.Driver.Click("Open_HS");
        Assert.Equal("Level 3 ... 0:04:00", g.Gui.l03s01!.Content);
    }
}

/// <summary>
/// The settings page shows stored choices in three ways: as texts, as marks beside the chosen
/// scheme and as button tints. The tests enter it by two routes, since the labels must be right on
/// both.
/// </summary>
public class SettingsPageTests
{
    [Fact]
    public void The_settings_page_shows_its_labels_however_it_was_reached()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(PrefKeys.Mute, PrefKeys.MuteTag);
        prefs.SetString(PrefKeys.ControlsJoystick, PrefKeys.ControlsJoystickTag);
        var g = new GameHarness(prefs);
        // Through the second way in, which runs no refresh of its own.
        g.Gui.Open_Controls_Menu();
        // One frame is needed here: the labels are filled while the page is active and not by the
        // call that opened it.
        g.Driver.Frames(1);
        Assert.Equal("Audio OFF", g.Gui.Audio_Mute_Text!.Content);
        Assert.Equal("VER. 0.0.0", g.Gui.AppVersion_text!.Content);
        Assert.True(g.IsActive("Controls_Chosen_Joystick"));
        Assert.False(g.IsActive("Controls_Chosen_Swipe"));
        // The tint and the mark are set separately, so both are checked for the chosen scheme.
        Assert.Equal(g.Gui.activeButtonColor, g.Gui.ControlsJoystick_settingsPanel!.Color);

        // Choosing the other scheme moves the mark at once.
        g.Driver.Click("ControlsSwipe_settingsPanel");
        Assert.True(g.IsActive("Controls_Chosen_Swipe"));
        Assert.False(g.IsActive("Controls_Chosen_Joystick"));
    }

    // Contrast of two colours as a reader sees it: 1 (the same) to 21 (black on white).
    private static float Contrast(Color a, Color b)
    {
        // Linear turns a stored colour channel into light, and Luminance weighs the three channels
        // by how bright they look. The weights add up to 1, so white gives 1 and black 0, and the
        // ratio is 1.05 / 0.05 = 21. The added 0.05 also keeps the divisor above zero for black,
        // and Max and Min make the order of the two colours irrelevant.
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
        float la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);
    }

    // The scheme and sound buttons turn light when chosen and dark when not; their captions must read
    // on either, however the page was reached and whatever the player pressed on it.
    [Theory]
    [InlineData(true, false, null)]
    [InlineData(false, true, null)]
    [InlineData(true, true, "ControlsSwipe_settingsPanel")]
    [InlineData(false, false, "Button_Audio_Mute")]
    [InlineData(true, false, "Button_Audio_Mute")]
    public void The_tinted_settings_buttons_keep_their_captions_readable(bool joystick, bool muted, string? press)
    {
        var prefs = new MemoryPreferenceStore();
        // Exactly one scheme is stored, so one scheme button starts out chosen and the other not,
        // and both tints are measured in the same run.
        if (joystick) prefs.SetString(PrefKeys.ControlsJoystick, PrefKeys.ControlsJoystickTag);
        else prefs.SetString(PrefKeys.ControlsSwipe, PrefKeys.ControlsSwipeTag);
        if (muted) prefs.SetString(PrefKeys.Mute, PrefKeys.MuteTag);
        var g = new GameHarness(prefs);
        g.Driver.Click("Open_Settings_Menu");
        // The press comes after the page has opened, so the tints change under captions already
        // drawn; null leaves the page as it was reached.
        if (press is not null) g.Driver.Click(press);
        g.Driver.Frames(1);
        foreach (var image in new[] { g.Gui.ControlsJoystick_settingsPanel!, g.Gui.ControlsSwipe_settingsPanel!, g.Gui.Button_Audio_Mute! })
        {
            var caption = image.GameObject.GetComponentInChildren<Engine.UI.Text>()!;
            float contrast = Contrast(caption.Color, image.Color);
            // 4.5 is the least ratio accepted. The message names the button, its caption and the
            // tint, because one run measures three buttons.
            Assert.True(contrast >= 4.5f, $"{image.GameObject.Name} \"{caption.Content}\": contrast {contrast:0.0} on its tint {image.Color}");
        }
    }

    [Fact]
    public void A_new_player_sees_no_scheme_marked_and_no_controls_event()
    {
        var g = new GameHarness();
        firebase_init_zyq.isFirebaseInit = true;
        // The tint is taken before the page opens; finding it unchanged afterwards proves that
        // opening the page marks no scheme for the player.
        var before = g.Gui.ControlsJoystick_settingsPanel!.Color;
        g.Driver.Click("Open_Settings_Menu");
        Assert.False(g.IsActive("Controls_Chosen_Joystick") || g.IsActive("Controls_Chosen_Swipe"));
        Assert.Equal(before, g.Gui.ControlsJoystick_settingsPanel.Color);
        // The list must hold the page's own event and nothing else, so a controls event sent
        // without a chosen scheme fails here.
        Assert.Equal(["panel_settings"], ((RecordingAnalytics)g.World.Services.Analytics).Events);
    }
}

/// <summary>
/// F12 opens the debug panel when DebugPanelKey.allowed is set. Its buttons change the real
/// preference store and the running menu, so the tests check both, along with the log.
/// </summary>
public class DebugPanelTests
{
    [Fact]
    public void F12_opens_nothing_in_a_run_not_started_for_developers()
    {
        var g = new GameHarness();
        g.Driver.Key(Key.F12);
        g.Driver.Frames(2);
        Assert.False(g.IsActive("Panel_Debug_onio"));
        Assert.True(g.IsActive("Panel_Start"));
        // The same key in the same run now works, which shows that the flag, and not a dead key,
        // kept the panel shut above.
        g.World.FindObjectOfType<DebugPanelKey>()!.allowed = true;
        g.Driver.Key(Key.F12);
        Assert.True(g.IsActive("Panel_Debug_onio"));
    }

    [Fact]
    public void The_debug_panel_changes_progress_and_writes_its_lines_to_the_log()
    {
        var log = new MemoryLog();
        var g = new GameHarness(log: log);
        g.World.FindObjectOfType<DebugPanelKey>()!.allowed = true;
        g.Driver.Key(Key.F12);
        Assert.True(g.IsActive("Panel_Debug_onio"));
        g.Driver.Click("debug_PermUnlock_Half");
        g.Driver.Click("debug_UnlockAllLevels");
        g.Driver.Click("debug_IncrementWatchAds");
        g.Driver.Click("Debug_TempFunctionsTest");
        g.Driver.Click("debug_UnlockPadlock2");
        // The half unlock covers 2 to 5 for good and leaves 22 alone, while the button for all
        // levels writes the temporary key for the catalog's lock numbers.
        foreach (var n in new[] { 2, 3, 4, 5 }) Assert.True(g.Prefs.HasKey(PrefKeys.PermUnlockLevel(n)));
        Assert.False(g.Prefs.HasKey(PrefKeys.PermUnlockLevel(22)));
        foreach (var n in LevelCatalog.UnlockNumbers) Assert.Equal("unlock", g.Prefs.GetString(PrefKeys.TempUnlockLevel(n)));
        // One counted ad takes the run's three unlocks down to two, and the visible text follows
        // at once.
        Assert.Equal("2", g.Gui.Text_UnlocksLeft1!.Content);
        // The conversion test leaves 99 both as text and as a number; the 66 in the log is 99 -
        // 33, worked out for the log line without changing the field.
        Assert.Equal("99", GUIController.levelToUnlock);
        Assert.Equal(99, g.Gui.levelToUnlockAsInt);
        Assert.True(g.IsActive("Debug_UnlockMe"));
        Assert.True(g.Gui.PadlockOpen_Level2!.ActiveSelf);
        string[] expected =
        [
            "INFO Levels 2-5 Perm Unlock",
            "INFO ad_unlockLevelCounter is: 0- incrementing now...",
            "INFO ad_unlockLevelCounter is: 1",
            "INFO Debug test - String To Int convert, level to unlock is 99",
            "INFO Debug test - Int level to unlock is 99",
            "INFO Debug test - After Math -33 Int level to unlock is 66",
            "INFO Lock - OPEN",
        ];
        // Other log lines are filtered out and the rest compared in order, so a line that is
        // absent, repeated or out of place fails the test.
        Assert.Equal(expected, log.Lines.Where(l => expected.Contains(l)));
    }

    [Fact]
    public void After_deleting_every_key_the_next_start_is_a_fresh_install()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(PrefKeys.ControlsSwipe, PrefKeys.ControlsSwipeTag);
        prefs.SetFloat("0HScoreHedge", 10);
        prefs.SetString(PrefKeys.GdprAccept, PrefKeys.GdprAcceptTag);
        var g = new GameHarness(prefs);
        // The keys are wiped in the very store the second harness starts from, so anything left
        // behind would show up there as a returning player.
        g.Gui.debug_DeletePrefs();
        Assert.Empty(prefs.Keys);
        var fresh = new GameHarness(prefs);
        Assert.False(fresh.IsActive("fakeSplash"));
        fresh.Driver.Click("Play_Button");
        fresh.Driver.Click("button_level_2s01");
        // Level 2 is locked again: tapping it brings up a panel and loads nothing.
        Assert.True(fresh.IsActive("Panel_UnlockLevelCapExceeded"));
    }
}

/// <summary>
/// Checks the arrow keys in three ways: that a page's buttons can all be reached, where single
/// moves lead, and how real key presses walk the start screen. The first two ask FocusNeighbour,
/// which answers for a button and a direction without moving the focus.
/// </summary>
public class ArrowKeyReachTests
{
    /// <summary>
    /// On every page the arrows reach every button from the one the first arrow focuses: a button no
    /// chain of arrows leads to would be out of a keyboard player's reach.
    /// </summary>
    [Theory]
    [InlineData("Panel_Start", 1280, 720)]
    [InlineData("Panel_ChooseLevel1", 1280, 720)]
    [InlineData("Panel_ChooseLevel2", 1280, 720)]
    [InlineData("Panel_ChooseLevel3", 1280, 720)]
    [InlineData("Panel_Random", 1280, 720)]
    [InlineData("Panel_Controls", 1280, 720)]
    [InlineData("Panel_Settings", 1280, 720)]
    [InlineData("Panel_HS", 1280, 720)]
    [InlineData("Panel_Exit", 1280, 720)]
    [InlineData("Panel_Debug_onio", 1280, 720)]
    [InlineData("Panel_ChooseLevel1", 540, 960)]
    [InlineData("Panel_ChooseLevel2", 2560, 1080)]
    [InlineData("Panel_Start", 540, 960)]
    [InlineData("Panel_Start", 2560, 1080)]
    [InlineData("Panel_Settings", 540, 960)]
    [InlineData("Panel_Skins", 1280, 720)]
    [InlineData("Panel_MoreGames", 1280, 720)]
    [InlineData("Panel_MoreGames", 540, 960)]
    [InlineData("testOfferPanel", 1280, 720)]
    [InlineData("testOfferPanel", 540, 960)]
    public void The_arrows_reach_every_button_of_a_page(string page, int width, int height)
    {
        var g = new GameHarness(width: width, height: height);
        // The size is set before the page is opened because the nearest button depends on the
        // layout; the tall and very wide cases place the same buttons differently.
        Open(g, page);
        g.Driver.Frames(2);
        Assert.True(g.IsActive(page), page);
        var all = g.World.UI.FocusableButtons();
        Assert.NotEmpty(all);
        // The first arrow on a page focuses a button without moving on from it, and that button is
        // where the search begins.
        g.Driver.Key(Engine.Input.Key.Down);
        var start = g.World.UI.Focused!;
        var seen = new HashSet<Engine.UI.Button> { start };
        var todo = new Queue<Engine.UI.Button>([start]);
        // Screen coordinates: y grows downwards, so (0, -1) is up and (0, 1) is down.
        System.Numerics.Vector2[] dirs = [new(0, -1), new(0, 1), new(-1, 0), new(1, 0)];
        // A breadth-first search over the arrow moves. Add returns false for a button already
        // seen, so a button enters the queue at most once and the loop ends even where moves lead
        // in circles. A null neighbour means that the arrow stays put.
        while (todo.Count > 0)
        {
            var b = todo.Dequeue();
            foreach (var d in dirs)
                if (g.World.UI.FocusNeighbour(b, d) is { } n && seen.Add(n)) todo.Enqueue(n);
        }
        // What is left over can be focused but has no path from the start. A way out of such a
        // button would not help, since moves count in the direction they are made.
        var missed = all.Where(b => !seen.Contains(b)).Select(b => b.GameObject.Name).ToList();
        Assert.True(missed.Count == 0, $"{page} at {width}x{height}: no arrow reaches {string.Join(", ", missed)}");
    }

    /// <summary>
    /// Brings a fresh game to the named page by the calls its buttons make. An unknown name opens
    /// nothing, and the callers then fail on the inactive page or on a button they cannot find.
    /// </summary>
    private static void Open(GameHarness g, string page)
    {
        var gui = g.Gui;
        switch (page)
        {
            case "Panel_Start": break;
            case "Panel_ChooseLevel1": gui.Open_ChooseLevel1(); break;
            case "Panel_ChooseLevel2": gui.Open_ChooseLevel1(); gui.Arrow_Right(); break;
            case "Panel_ChooseLevel3": gui.Open_ChooseLevel1(); gui.Arrow_Right(); gui.Arrow_Right(); break;
            case "Panel_Random": gui.Open_ChooseLevel1(); gui.Arrow_Right(); gui.Open_Random(); break;
            // On a fresh store no scheme is chosen, so asking for level 1 opens the controls
            // question instead of loading it.
            case "Panel_Controls": gui.Open_ChooseLevel1(); gui.Load_ID_Level(1); break;
            case "Panel_Settings": gui.Open_Settings_Menu(); break;
            case "Panel_HS": gui.Open_HS(); break;
            case "Panel_Exit": gui.Open_ExitPanel(); break;
            case "Panel_Debug_onio": gui.OpenDebugPanel(); break;
            // The skins page gets a second to open fully before its buttons are looked at.
            case "Panel_Skins": gui.Open_Skins(); g.Driver.Seconds(1f); break;
            case "Panel_MoreGames": gui.Open_MoreGames(); break;
            case "testOfferPanel": gui.Check_Unlocked_Items(); break;
        }
    }

    /// <summary>
    /// The rows read: page, button with the ring, arrow, button expected next, with "-" for no
    /// move. Moves are not always reversible, so the way back needs its own row: Down from
    /// Level1_button gives Level6_button, but Up from there gives button_level_2s01, which lies
    /// nearer.
    /// </summary>
    public static TheoryData<string, string, string, string> Moves() => new()
    {
        // The start screen: a column of buttons under PLAY, two to a row (SKINS and SHOP, SETTINGS and
        // SCORES, EXIT and MORE GAMES); SOUND alone at the top right; RATE, TROPHIES and RANKS in a row
        // at the bottom right.
        { "Panel_Start", "Play_Button", "Down", "Open_Skins" },
        { "Panel_Start", "Open_Skins", "Down", "Open_Settings_Menu" },
        { "Panel_Start", "Open_Settings_Menu", "Down", "Open_ExitPanel" },
        { "Panel_Start", "Open_Skins", "Right", "Open_Shop_Menu" },
        { "Panel_Start", "Open_Shop_Menu", "Up", "Play_Button" },
        { "Panel_Start", "Open_Shop_Menu", "Down", "Open_HS" },
        { "Panel_Start", "Open_Shop_Menu", "Left", "Open_Skins" },
        { "Panel_Start", "Open_Settings_Menu", "Right", "Open_HS" },
        { "Panel_Start", "Open_HS", "Up", "Open_Shop_Menu" },
        { "Panel_Start", "Open_HS", "Left", "Open_Settings_Menu" },
        { "Panel_Start", "Open_HS", "Down", "Open_MoreGames" },
        { "Panel_Start", "Open_HS", "Right", "Open_Rate_Panel" },
        { "Panel_Start", "Open_ExitPanel", "Right", "Open_MoreGames" },
        { "Panel_Start", "Open_MoreGames", "Right", "Open_Rate_Panel" },
        { "Panel_Start", "Open_Rate_Panel", "Right", "button_achv" },
        { "Panel_Start", "button_achv", "Right", "button_lead" },
        { "Panel_Start", "button_lead", "Up", "Button_UnMute" },
        { "Panel_Start", "Open_Rate_Panel", "Left", "Open_MoreGames" },
        { "Panel_Start", "Open_MoreGames", "Up", "Open_HS" },
        { "Panel_Start", "Open_ExitPanel", "Up", "Open_Settings_Menu" },
        { "Panel_Start", "Play_Button", "Right", "Button_UnMute" },
        { "Panel_Start", "Play_Button", "Left", "-" },
        { "Panel_Start", "Play_Button", "Up", "-" },
        { "Panel_Start", "Button_UnMute", "Left", "Play_Button" },
        { "Panel_Start", "Button_UnMute", "Down", "button_lead" },
        // The first page of levels: five cards, two under them, the back button and the next-page arrow.
        { "Panel_ChooseLevel1", "Level1_button", "Right", "button_level_2s01" },
        { "Panel_ChooseLevel1", "Level1_button", "Down", "Level6_button" },
        { "Panel_ChooseLevel1", "button_level_4s01", "Down", "Level7_button" },
        { "Panel_ChooseLevel1", "button_level_5s01", "Down", "Arrow_Right" },
        { "Panel_ChooseLevel1", "button_level_5s01", "Right", "-" },
        { "Panel_ChooseLevel1", "Level6_button", "Up", "button_level_2s01" },
        { "Panel_ChooseLevel1", "Level6_button", "Left", "Level1_button" },
        { "Panel_ChooseLevel1", "Level6_button", "Down", "backArrowLevelPanel1" },
        { "Panel_ChooseLevel1", "Level7_button", "Right", "Arrow_Right" },
        { "Panel_ChooseLevel1", "Arrow_Right", "Up", "button_level_5s01" },
        { "Panel_ChooseLevel1", "Arrow_Right", "Right", "-" },
        { "Panel_ChooseLevel1", "Arrow_Right", "Left", "backArrowLevelPanel1" },
        { "Panel_ChooseLevel1", "backArrowLevelPanel1", "Up", "Level6_button" },
        // Settings: the two schemes side by side, the sound switch beside reduced motion, the two
        // privacy check boxes side by side and the two privacy buttons under them, the ads' switch
        // and the ghost's across, then credits and back.
        { "Panel_Settings", "ControlsJoystick_settingsPanel", "Right", "ControlsSwipe_settingsPanel" },
        { "Panel_Settings", "ControlsSwipe_settingsPanel", "Down", "ReducedMotion_Button" },
        { "Panel_Settings", "ControlsJoystick_settingsPanel", "Down", "Button_Audio_Mute" },
        { "Panel_Settings", "Button_Audio_Mute", "Down", "Privacy_PersonalAds" },
        { "Panel_Settings", "Button_Audio_Mute", "Up", "ControlsJoystick_settingsPanel" },
        { "Panel_Settings", "Button_Audio_Mute", "Left", "-" },
        { "Panel_Settings", "Button_Audio_Mute", "Right", "ReducedMotion_Button" },
        { "Panel_Settings", "ReducedMotion_Button", "Left", "Button_Audio_Mute" },
        { "Panel_Settings", "ReducedMotion_Button", "Down", "Privacy_Analytics" },
        { "Panel_Settings", "Privacy_PersonalAds", "Right", "Privacy_Analytics" },
        { "Panel_Settings", "Privacy_PersonalAds", "Down", "ShowPrivacyOptionsForm" },
        { "Panel_Settings", "Privacy_Analytics", "Down", "Open_PP_Panel" },
        { "Panel_Settings", "ShowPrivacyOptionsForm", "Right", "Open_PP_Panel" },
        { "Panel_Settings", "Open_PP_Panel", "Down", "Toggle_No_Interstitials_Or_Banners" },
        { "Panel_Settings", "Toggle_No_Interstitials_Or_Banners", "Down", GhostSwitch.RowName },
        { "Panel_Settings", GhostSwitch.RowName, "Down", "Open_Credits" },
        { "Panel_Settings", "Open_Credits", "Right", "Exit_Settings_Menu" },
        { "Panel_Settings", "Exit_Settings_Menu", "Up", GhostSwitch.RowName },
        { "Panel_Settings", GhostSwitch.RowName, "Up", "Toggle_No_Interstitials_Or_Banners" },
    };

    /// <summary>
    /// An arrow moves the ring to the nearest button that way on the real pages at 1280x720, or leaves
    /// it where it is ("-") when nothing pressable lies that way before a greyed button does.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void An_arrow_moves_to_the_nearest_button_that_way(string page, string from, string key, string expected)
    {
        var g = new GameHarness();
        Open(g, page);
        g.Driver.Frames(2);
        // Single fails when the page has no focusable button of that name, or more than one, so a
        // renamed button cannot pass as "no move".
        var start = g.World.UI.FocusableButtons().Single(b => b.Name == from);
        // The last arm takes whatever is not "Up", "Down" or "Left" as right, so a misspelt key in
        // the table would be tested as "Right".
        var dir = key switch { "Up" => new System.Numerics.Vector2(0, -1), "Down" => new(0, 1), "Left" => new(-1, 0), _ => new(1, 0) };
        // A null neighbour becomes "-", the table's sign for a ring that stays where it is.
        Assert.Equal(expected, g.World.UI.FocusNeighbour(start, dir)?.Name ?? "-");
    }

    // Played with keys: the first arrow rings a page's first button, each further one moves as above,
    // and an arrow with nowhere to go leaves the ring where it was.
    [Fact]
    public void Arrow_keys_walk_the_start_screen()
    {
        var g = new GameHarness();
        // Presses a real key and reads the focus afterwards, so the steps below depend on one
        // another: each begins where the last one ended.
        string Ring(Engine.Input.Key key) { g.Driver.Key(key); return g.World.UI.Focused?.Name ?? "-"; }
        Assert.Equal("Play_Button", Ring(Engine.Input.Key.Down));
        Assert.Equal("Open_Skins", Ring(Engine.Input.Key.Down));
        Assert.Equal("Open_Shop_Menu", Ring(Engine.Input.Key.Right));
        Assert.Equal("Open_HS", Ring(Engine.Input.Key.Down));
        Assert.Equal("Open_Shop_Menu", Ring(Engine.Input.Key.Up));
        Assert.Equal("Play_Button", Ring(Engine.Input.Key.Up));
        // A second Up from the top button has nowhere to go, and the ring stays on it instead of
        // vanishing or wrapping round to the bottom.
        Assert.Equal("Play_Button", Ring(Engine.Input.Key.Up));
        Assert.Equal("Button_UnMute", Ring(Engine.Input.Key.Right));
        Assert.Equal("Play_Button", Ring(Engine.Input.Key.Left));
    }
}
