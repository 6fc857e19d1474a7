/*
 * Drives the menu through GameHarness and checks what it shows, stores, logs and carries from
 * scene to scene. MenuControllerTests clicks buttons by object name or calls the controller in
 * g.Gui, then reads panels, preferences, analytics events and the clock. Settings that a scene
 * start reads are put in a MemoryPreferenceStore before the harness is built, and handing the same
 * store to a second harness plays a later start. A scene load replaces the controller while static
 * fields stay, so g.Gui is read again after each WaitForScene. MenuKeyboardTests works with key
 * presses and follows the UI's focus.
 */
using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.Services;
using Dervalo.Engine.Storage;
using Dervalo.Game.Flow;
using Dervalo.Game.Menus.Navigation;
using Dervalo.Game.Services;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Flow;

public class MenuControllerTests
{
    [Fact]
    public void The_menu_starts_on_the_start_panel_with_normal_speed_and_60_fps()
    {
        var g = new GameHarness();
        Assert.Equal(0, g.World.Scenes.ActiveBuildIndex);
        Assert.Equal(0, g.Gui.currentLevelID);
        Assert.Equal(1f, g.World.Clock.TimeScale);
        Assert.Equal(60, g.World.Clock.TargetFrameRate);
        Assert.True(g.IsActive("Panel_Start"));
        foreach (var hidden in new[] { "Panel_Exit", "Panel_Credits", "Panel_CreditsImage", "Panel_Settings", "Panel_Debug_onio", "LoadingScreen" })
            Assert.False(g.IsActive(hidden), hidden);
    }

    [Fact]
    public void Fields_hold_their_initial_values()
    {
        var gui = new GameHarness().Gui;
        // The colours are compared for equality with no tolerance, so a change in the last digit
        // of a channel fails the test.
        Assert.Equal(new Color(0.16f, 1f, 0.79f, 1f), gui.activeButtonColor);
        Assert.Equal(new Color(0.6f, 0.16f, 1f, 1f), gui.inactiveButtonColor);
        Assert.Equal(new Color(0.361124f, 1f, 0f, 1f), gui.skins_activeButtonColor);
        Assert.Equal(new Color(0.67f, 0.67f, 0.67f, 1f), gui.skins_inactiveButtonColor);
        // Caps first, then counters: 5 for the volcano, 3 for unlocking a level, and both counts
        // at 0.
        Assert.Equal((5, 3, 0, 0), (gui.ad_volcano_cap, gui.ad_unlockLevel_cap, gui.ad_volcano_counter, gui.ad_unlockLevel_counter));
        Assert.False(gui.dontShowAd || gui.hp_isNowEnabled || gui.watchedOfferAd || gui.testoffer_once_per_menu || gui.level1 || gui.levelrandom);
        Assert.Null(gui.myRewardIs);
        // The collection has to exist from the start, empty and not null.
        Assert.NotNull(gui.unlockedC);
        Assert.Empty(gui.unlockedC);
    }

    [Fact]
    public void Scene_fields_point_at_objects_of_the_same_name()
    {
        var g = new GameHarness();
        var gui = g.Gui;
        // GetFields without flags returns public fields, static ones included, so the statics are
        // filtered out. Fields that hold null are dropped further down, which lets a scene leave
        // some of them unfilled.
        var filled = typeof(GUIController).GetFields()
            .Where(f => !f.IsStatic && (f.FieldType == typeof(GameObject) || typeof(Component).IsAssignableFrom(f.FieldType)))
            .Select(f => (f.Name, Value: f.GetValue(gui)))
            .Where(x => x.Value is not null).ToList();
        // Guards against an empty pass: if reflection found nothing, the loop below would check
        // nothing and still succeed.
        Assert.True(filled.Count >= 20, $"only {filled.Count} references filled");
        foreach (var (name, value) in filled)
        {
            // A field may hold the object itself or a component on it; for a component the name is
            // that of the object it sits on.
            var go = value as GameObject ?? ((Component)value!).GameObject;
            Assert.Equal(name, go.Name);
            // The name alone is not enough: the field must hold the very object that a search of
            // the world by that name gives.
            Assert.Same(go, g.World.FindAny(name));
        }
    }

    [Fact]
    public void Exit_panel_opens_and_closes_and_keeps_the_back_key_marker()
    {
        var g = new GameHarness();
        g.Driver.Click("Open_ExitPanel");
        Assert.True(g.IsActive("Panel_Exit"));
        Assert.False(g.IsActive("Panel_Start"));
        // returnButton keeps its own marker of the page on show. It has to move together with the
        // panels: inExit while the question is open, inMainMenu once it is closed.
        Assert.True(returnButton.Instance!.inExit);
        g.Driver.Click("Exit_ExitPanel");
        Assert.False(g.IsActive("Panel_Exit"));
        Assert.True(g.IsActive("Panel_Start"));
        Assert.True(returnButton.Instance!.inMainMenu);
        Assert.False(g.World.QuitRequested);
    }

    [Fact]
    public void Yes_on_the_exit_question_quits()
    {
        var g = new GameHarness();
        g.Driver.Click("Open_ExitPanel");
        g.Driver.Click("Exit_Game");
        // Quitting is a flag on the world, so the test can see the request without its own process
        // ending.
        Assert.True(g.World.QuitRequested);
    }

    [Fact]
    public void Closing_the_credits_returns_to_the_settings_panel()
    {
        var g = new GameHarness();
        Assert.False(g.IsActive("Open_Credits"), "the credits are reached from the settings page, not the start screen");
        g.Driver.Click("Open_Settings_Menu");
        g.Driver.Click("Open_Credits");
        Assert.True(g.IsActive("Panel_Credits"));
        Assert.True(g.IsActive("Panel_CreditsImage"));
        Assert.False(g.IsActive("Panel_Start"));
        Assert.False(g.IsActive("Panel_Settings"));
        g.Driver.Click("Exit_Credits");
        Assert.False(g.IsActive("Panel_Credits"));
        Assert.False(g.IsActive("Panel_CreditsImage"));
        Assert.True(g.IsActive("Panel_Settings"));
        Assert.False(g.IsActive("Panel_Start"));
        // Here inControls is the marker that goes with the settings page, although its name speaks
        // of controls.
        Assert.True(returnButton.Instance!.inControls);
    }

    [Fact]
    public void The_credits_roll_scrolls_inside_its_panel()
    {
        var g = new GameHarness();
        g.Driver.Click("Open_Settings_Menu");
        g.Driver.Click("Open_Credits");
        var text = g.Object("CreditsText").GetComponent<Engine.UI.Text>()!;
        float before = text.Position.Y;
        g.Driver.Seconds(2);
        // Y grows downwards, so a rising text has a falling Y. More than 100 units in 2 seconds
        // asks for a roll faster than 50 units a second.
        Assert.True(text.Position.Y < before - 100, $"roll moved from {before} to {text.Position.Y}");
    }

    // Whatever the window, the credits' roll is drawn only inside its frame's inner area: never over
    // the frame's edge or its rounded corners, never past its sides (every line fits across), the frame
    // inside the window and clear of the title and the close button. Checked through a whole pass.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 480)]
    [InlineData(800, 800)]
    [InlineData(1000, 1000)]
    [InlineData(540, 960)]
    [InlineData(2560, 1080)]
    public void The_credits_roll_stays_inside_its_frame(int width, int height)
    {
        var g = new GameHarness(width: width, height: height);
        g.Driver.Click("Open_Settings_Menu");
        g.Driver.Click("Open_Credits");
        g.Driver.Frames(2);
        var text = g.Object("CreditsText").GetComponent<Engine.UI.Text>()!;
        var frame = g.Object("CreditsViewport").GetComponent<Engine.UI.Image>()!;
        var title = g.Object("CreditsTitle").GetComponent<Engine.UI.Text>()!;
        var close = g.Object("Exit_Credits").GetComponent<Engine.UI.Image>()!;
        var f = frame.Rect;
        // CornerRadius is in the frame's own units and Rect is in window pixels, so the radius is
        // scaled before the two are mixed: a radius of 20 at scale 0.5 would take up 10 pixels.
        float corner = frame.CornerRadius * frame.Scale;
        Assert.True(f.X >= 0 && f.Y >= 0 && f.Right <= width && f.Bottom <= height, $"{width}x{height}: the frame {f} leaves the window");
        // Both sides are unscaled here, so the comparison holds at any window size.
        Assert.True(Dervalo.Game.Menus.Start.CreditsPage.Inset >= frame.CornerRadius, "the roll's window reaches into the frame's corners");
        Assert.True(title.Rect.Bottom <= f.Y && close.Rect.Y >= f.Bottom, $"{width}x{height}: the frame runs into the title or the close button");
        // Start at the far ends of the range, so that the first sample replaces both.
        float top = float.MaxValue, bottom = float.MinValue;
        // 60 steps of 1.5 seconds follow the roll for 90 seconds. A pass that takes longer than
        // that would not be seen to its end.
        for (int step = 0; step < 60; step++)
        {
            var clip = text.ClipRect;
            // The clip must keep the corner's width from each side of the frame. The half pixel
            // allows for rounding.
            Assert.True(clip.X >= f.X + corner - 0.5f && clip.Right <= f.Right - corner + 0.5f && clip.Y >= f.Y + corner - 0.5f && clip.Bottom <= f.Bottom - corner + 0.5f,
                $"{width}x{height}: the roll is drawn in {clip}, beyond the inner area of the frame {f}");
            // Just the left and right ends of the lines are held against the clip. Vertically the
            // text is meant to run past it and be cut off.
            var lines = Dervalo.Game.Content.TextPlate.LinesRect(text, g.World.UI.Fonts);
            Assert.True(lines.X >= clip.X - 0.5f && lines.Right <= clip.Right + 0.5f, $"{width}x{height}: a line of the roll is wider than its window");
            // Keeps the highest point that the first line reaches; the check after the loop needs
            // it more than 100 above the clip's upper edge.
            top = MathF.Min(top, lines.Y);
            bottom = MathF.Max(bottom, lines.Y);
            g.Driver.Seconds(1.5f);
        }
        // The pass covers the window: the text starts at its top and leaves through it.
        Assert.True(top < text.ClipRect.Y - 100, "the roll never left through the top");
    }

    [Fact]
    public void The_credits_name_what_the_game_is_made_with_and_each_licence()
    {
        // A Text outside any scene is enough to turn the credits into plain text, so no harness is
        // needed.
        string credits = new Engine.UI.Text { Content = Dervalo.Game.Menus.Start.CreditsPage.Credits }.PlainText;
        foreach (var (name, licence) in new[] { (".NET", "MIT License"), ("Raylib-cs", "zlib License"), ("raylib", "zlib License"), ("Mesa", "MIT License"), ("xUnit.net", "Apache License 2.0") })
        {
            // The line break ties the match to a name that ends its line, and the ordinal search
            // minds case, so "raylib" is not found in the "Raylib-cs" entry.
            int at = credits.IndexOf(name + "\n", StringComparison.Ordinal);
            Assert.True(at >= 0, $"the credits do not name {name}");
            // The licence is the entry's own, two lines on.
            var entry = credits[at..].Split('\n');
            // The text was cut at the name, so entry[0] is the name, entry[1] the line under it
            // and entry[2] the licence. A line added between them in the credits shifts the index.
            Assert.Equal(licence, entry[2]);
        }
    }

    [Fact]
    public void Credits_are_logged_only_behind_the_analytics_gate()
    {
        var g = new GameHarness();
        g.Gui.Open_Credits();
        Assert.DoesNotContain("panel_credits", g.Analytics.Events);
        firebase_init_zyq.isFirebaseInit = true;
        g.Gui.Open_Credits();
        // A single event after two openings: the one made while the gate was down is dropped, not
        // kept and sent later.
        Assert.Equal(["panel_credits"], g.Analytics.Events);
    }

    [Fact]
    public void Debug_panel_swaps_with_the_start_panel()
    {
        var g = new GameHarness();
        g.Gui.OpenDebugPanel();
        Assert.True(g.IsActive("Panel_Debug_onio"));
        Assert.False(g.IsActive("Panel_Start"));
        // Opened by a direct call but closed through its button, so the button's wiring is checked
        // as well.
        g.Driver.Click("ExitDebugPanel");
        Assert.False(g.IsActive("Panel_Debug_onio"));
        Assert.True(g.IsActive("Panel_Start"));
    }

    [Fact]
    public void Staged_menu_routines_wait_game_time()
    {
        var g = new GameHarness();
        g.Gui.Panel_Start!.SetActive(false);
        g.Gui.StartRoutine(g.Gui.DelayStartMenuShow());
        // The wait ends between 0.85 and 0.95 seconds: the panel is still hidden here and shown
        // 0.1 later.
        g.Driver.Seconds(0.85f);
        Assert.False(g.IsActive("Panel_Start"));
        g.Driver.Seconds(0.1f);
        Assert.True(g.IsActive("Panel_Start"));

        g.Gui.Panel_Start!.SetActive(false);
        // At scale 0 the driver still runs its 3 seconds, but no game time passes and the routine
        // keeps waiting. Once the scale is 1 again, one more second is enough to finish it.
        g.World.Clock.TimeScale = 0;
        g.Gui.StartRoutine(g.Gui.DelayStartMenuShow());
        g.Driver.Seconds(3);
        Assert.False(g.IsActive("Panel_Start"));
        g.World.Clock.TimeScale = 1;
        g.Driver.Seconds(1);
        Assert.True(g.IsActive("Panel_Start"));
    }

    [Theory]
    [InlineData(false, "panel_chooseLevel_after_skin_selected")]
    [InlineData(true, "panel_test_offer_after_skin_selected")]
    public void Delay_choose_level_show_picks_its_path_and_logs_it(bool offerSwitch, string expectedEvent)
    {
        var g = new GameHarness();
        firebase_init_zyq.isFirebaseInit = true;
        // The remote switch is read from the preferences, so storing its tag is all it takes to
        // turn the offer path on.
        if (offerSwitch) g.Prefs.SetString(PrefKeys.RconfShowOfferAfterSkinSelected, PrefKeys.RconfShowOfferAfterSkinSelectedTag);
        g.Gui.StartRoutine(g.Gui.DelayChooseLevelShow());
        // Nothing may be logged at 0.8 seconds; the event and the panel are both due by 1.0.
        g.Driver.Seconds(0.8f);
        Assert.Empty(g.Analytics.Events);
        g.Driver.Seconds(0.2f);
        // The play path is the first press of play with analytics up: no skin offer comes (none is
        // switched on), and it reports the consent status, before the path's own event.
        Assert.Equal(offerSwitch ? ["panel_offers_did_not_shown", "cmp_status_Unknown", expectedEvent] : [expectedEvent], g.Analytics.Events);
        // Both paths end on the level page, since the offer path finds no offer to show. The
        // events are what tells them apart.
        Assert.True(g.IsActive("Panel_ChooseLevel1"));
    }

    [Fact]
    public void Mute_is_applied_at_scene_start_and_survives_loads()
    {
        var prefs = new MemoryPreferenceStore();
        // Stored before the harness is built, because the start of the scene is what reads it.
        prefs.SetString(PrefKeys.Mute, PrefKeys.MuteTag);
        var g = new GameHarness(prefs);
        Assert.Equal(0f, g.World.Audio.ListenerVolume);
        // The button is named after the state it shows, not after what a press does: Button_Mute
        // is on show while the sound is off, and pressing it brings the sound back.
        Assert.True(g.IsActive("Button_Mute"));
        Assert.False(g.IsActive("Button_UnMute"));
        g.Driver.Click("Button_Mute");
        // Sound on is stored as no key at all, so the key must be gone and not merely hold another
        // value.
        Assert.False(g.Prefs.HasKey(PrefKeys.Mute));
        Assert.Equal(1f, g.World.Audio.ListenerVolume);
        Assert.True(g.IsActive("Button_UnMute"));
    }

    // The start screen's sound icon and the settings page's sound button are one switch: whichever
    // the player last pressed, both say the same word, and the settings page's is the fixed text.
    [Fact]
    public void The_sound_switch_has_one_name_on_both_pages()
    {
        var g = new GameHarness();
        // The start screen has two buttons that take turns, so the word is read from whichever is
        // active. The settings page has one text that changes.
        string StartWord() => g.Object(g.IsActive("Button_UnMute") ? "Button_UnMute" : "Button_Mute").GetComponentInChildren<Engine.UI.Text>()!.Content;
        string SettingsWord() => g.Object("Audio_Mute_Text").GetComponent<Engine.UI.Text>()!.Content;
        Assert.Equal("Audio ON", StartWord());
        // With nothing stored the sound is on and Button_UnMute is the one showing; pressing it
        // mutes, and the word names the new state.
        g.Driver.Click("Button_UnMute");
        Assert.Equal("Audio OFF", StartWord());
        g.Driver.Click("Open_Settings_Menu");
        Assert.Equal("Audio OFF", SettingsWord());
        g.Driver.Click("Button_Audio_Mute");
        Assert.Equal("Audio ON", SettingsWord());
        // Going back checks the other direction: a change made on the settings page has to reach
        // the start screen.
        g.Driver.Click("Exit_Settings_Menu");
        Assert.Equal("Audio ON", StartWord());
    }

    // The reduced-motion box on the settings page stores the game's own key while ticked, shows what is
    // stored each time the page opens, and takes the key back when unticked.
    [Fact]
    public void The_reduced_motion_box_stores_and_shows_its_key()
    {
        var g = new GameHarness();
        g.Driver.Click("Open_Settings_Menu");
        Assert.True(g.IsActive("ReducedMotion_unchecked"));
        Assert.False(g.IsActive("ReducedMotion_checked"));
        g.Driver.Click("ReducedMotion_Button");
        Assert.Equal(PrefKeys.Desktop.ReducedMotionTag, g.Prefs.GetString(PrefKeys.Desktop.ReducedMotion));
        Assert.True(g.IsActive("ReducedMotion_checked"));
        g.Driver.Click("Exit_Settings_Menu");
        // A new harness over the same preferences plays a later start of the game, so the tick can
        // come from nowhere but the stored key.
        var again = new GameHarness(g.Prefs);
        again.Driver.Click("Open_Settings_Menu");
        Assert.True(again.IsActive("ReducedMotion_checked"));
        again.Driver.Click("ReducedMotion_Button");
        // Unticking removes the key; no "off" value is stored.
        Assert.False(again.Prefs.HasKey(PrefKeys.Desktop.ReducedMotion));
        Assert.True(again.IsActive("ReducedMotion_unchecked"));
    }

    [Fact]
    public void The_games_service_buttons_hide_under_the_remote_switch_only_in_the_menu()
    {
        var prefs = new MemoryPreferenceStore();
        // The same store without the switch comes first: the button is there, so its absence below
        // is down to the switch.
        Assert.True(new GameHarness(prefs).IsActive("button_achv"));
        prefs.SetString(PrefKeys.RconfNoGpgs, PrefKeys.RconfNoGpgsTag);
        var g = new GameHarness(prefs);
        Assert.False(g.IsActive("button_achv"));
        Assert.False(g.IsActive("button_lead"));
    }

    [Fact]
    public void The_rewarded_unlock_counter_resets_once_per_run_in_whichever_scene_starts_first()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(PrefKeys.ResetUnlockLevelCap, PrefKeys.ResetUnlockLevelCapTag);
        prefs.SetInt(PrefKeys.AdCount, 2);
        var g = new GameHarness(prefs);
        // The first scene start has already run inside the constructor. It used up the marker key
        // and cleared the count of 2 with it.
        Assert.False(prefs.HasKey(PrefKeys.ResetUnlockLevelCap));
        Assert.False(prefs.HasKey(PrefKeys.AdCount));

        // Later in the same run the stored count is kept by every scene start.
        prefs.SetInt(PrefKeys.AdCount, 1);
        // Load_Level_From_List goes to the level without the controls question, so no scheme has
        // to be stored. This load and the return to the menu are two more scene starts, and the
        // count of 1 must outlive both.
        g.Gui.Load_Level_From_List(3);
        g.WaitForScene(3);
        g.Gui.Menu_Button();
        g.WaitForScene(0);
        Assert.Equal(1, prefs.GetInt(PrefKeys.AdCount));
    }

    [Fact]
    public void A_trial_skin_is_worn_in_levels_and_ends_back_in_the_menu()
    {
        var prefs = new MemoryPreferenceStore();
        var g = new GameHarness(prefs);
        prefs.SetInt(PrefKeys.SkinToPlay, 4);
        prefs.SetInt(PrefKeys.SkinTemporary, 7);
        g.Gui.Load_Level_From_List(1);
        g.WaitForScene(1);
        // While the trial lasts, the temporary 7 goes before the chosen 4, and starting the level
        // leaves its key in place.
        Assert.Equal(7, g.Gui.SkinWornInLevel());
        Assert.True(prefs.HasKey(PrefKeys.SkinTemporary));
        g.Gui.Menu_Button();
        g.WaitForScene(0);
        Assert.False(prefs.HasKey(PrefKeys.SkinTemporary));
        // The menu falls back to the chosen skin 4, neither the trial's 7 nor the default 1.
        Assert.True(g.IsActive("Skin4"));
        Assert.False(g.IsActive("Skin1"));
        Assert.False(g.IsActive("Skin7"));
    }

    [Theory]
    [InlineData(false, 0, 1)]
    [InlineData(true, 0, 1)]
    [InlineData(true, 6, 6)]
    public void Skin_to_play_zero_or_absent_means_skin_one(bool stored, int value, int expected)
    {
        var prefs = new MemoryPreferenceStore();
        // In the first row the key is left out altogether and the value is ignored; the second row
        // stores a real 0. Both must give skin 1.
        if (stored) prefs.SetInt(PrefKeys.SkinToPlay, value);
        var g = new GameHarness(prefs);
        Assert.Equal(expected, g.Gui.Skins_GetToPlay());
        Assert.True(g.IsActive("Skin" + expected));
        // With a predicate, Assert.Single demands exactly one match, so of Skin1 to Skin10 no
        // second one may be showing.
        Assert.Single(Enumerable.Range(1, 10), i => g.IsActive("Skin" + i));
    }

    [Fact]
    public void A_new_scene_brings_a_new_controller_while_statics_carry_over()
    {
        var g = new GameHarness();
        var first = g.Gui;
        // These three are instance fields and belong to this controller, so the next scene's
        // controller must come up with its initial values again.
        first.dontShowAd = true;
        first.ad_unlockLevel_counter = 2;
        first.level3 = true;
        // These three are static and belong to the type, so replacing the controller leaves them
        // as they are.
        GUIController.levelToUnlock = "23";
        GUIController.helpPathVideoEnabled = true;
        GUIController.dismissed_popup_rembads = true;
        first.Load_Level_From_List(2);
        g.WaitForScene(2);
        var second = g.Gui;
        Assert.NotSame(first, second);
        // The old controller is marked destroyed, so a reference kept across a load must not be
        // used as if it were current.
        Assert.True(first.IsDestroyed);
        Assert.Equal(2, second.currentLevelID);
        Assert.False(second.dontShowAd || second.level3);
        Assert.Equal(0, second.ad_unlockLevel_counter);
        Assert.Equal("23", GUIController.levelToUnlock);
        Assert.True(GUIController.helpPathVideoEnabled && GUIController.dismissed_popup_rembads);
    }

    /// <summary>
    /// The start step's order shows through what the ad network sees: the interstitial request comes
    /// before the banner, mute is already applied when the banner is asked for, and the once-per-run
    /// reset has not happened yet at that point.
    /// </summary>
    [Fact]
    public void The_start_step_runs_in_order()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(PrefKeys.Mute, PrefKeys.MuteTag);
        var ads = new SpyAds();
        var services = ServiceSet.Unavailable() with { Ads = ads };
        var g = new GameHarness(prefs, services: services);
        // The world exists only once the harness is built, so the spy gets it afterwards. That
        // works because the first start asks for no banner; DisplayBanner would fail on a null
        // World.
        ads.World = g.World;
        Assert.Equal(["ready?"], ads.Calls);   // no first request yet: nothing is loaded

        // Lets the next scene start request an interstitial, which the menu's start did not do.
        GDPRboot.firstLoadInter = true;
        // Written after the menu has started, so the reset is still pending when level 2 starts.
        prefs.SetString(PrefKeys.ResetUnlockLevelCap, PrefKeys.ResetUnlockLevelCapTag);
        // Set away from 1 so that the last check proves the scene start puts it back.
        g.World.Clock.TimeScale = 0.5f;
        g.Gui.Load_Level_From_List(2);
        g.WaitForScene(2);
        // The first entry is left from the menu. Level 2 then asks whether an interstitial is
        // ready, gets no and requests one. When the banner comes, volume 0 shows that mute is
        // already applied, and True shows that the reset key is still stored. Moving any of these
        // steps changes the list.
        Assert.Equal(["ready?", "ready?", "load", "banner volume=0 reset-pending=True"], ads.Calls);
        Assert.False(prefs.HasKey(PrefKeys.ResetUnlockLevelCap));
        Assert.Equal(1f, g.World.Clock.TimeScale);
    }

    /// <summary>
    /// Records the calls in the order they come, including the question whether an interstitial is
    /// ready. The answer is no, so a load can follow. Members of IAdNetwork not written here fall
    /// back to the interface's own defaults.
    /// </summary>
    private sealed class SpyAds : IAdNetwork
    {
        public World? World;
        public List<string> Calls { get; } = new();
        public bool IsAvailable => true;
        public bool IsInterstitialReady { get { Calls.Add("ready?"); return false; } }
        public void LoadInterstitial() => Calls.Add("load");
        public bool IsRewardedVideoAvailable => false;
        /// <summary>
        /// Mute and the reset never pass through the network, so their state is written into the
        /// entry at the moment of the call. That is how the list can show their place in the order.
        /// </summary>
        public void DisplayBanner() => Calls.Add($"banner volume={World!.Audio.ListenerVolume} reset-pending={World.Prefs.HasKey(PrefKeys.ResetUnlockLevelCap)}");
        public void HideBanner() => Calls.Add("hide");
    }
}

/// <summary>
/// Follows World.UI.Focused from key to key: arrows move the focus, Enter and Space press what has
/// it.
/// </summary>
public class MenuKeyboardTests
{
    [Fact]
    public void A_keyboard_player_reaches_the_exit_question_and_answers_it()
    {
        var g = new GameHarness();
        // Nothing has been focused yet, so the first arrow does not move on from a button but
        // lands on the page's starting one.
        g.Driver.Key(Key.Down);
        Assert.Equal("Play_Button", g.World.UI.Focused!.Name);
        // Play, then Skins (the shop sits beside it, not below), Settings, Exit.
        g.Driver.Key(Key.Down);
        Assert.Equal("Open_Skins", g.World.UI.Focused!.Name);
        g.Driver.Key(Key.Down);
        Assert.Equal("Open_Settings_Menu", g.World.UI.Focused!.Name);
        g.Driver.Key(Key.Down);
        Assert.Equal("Open_ExitPanel", g.World.UI.Focused!.Name);
        g.Driver.Key(Key.Enter);
        Assert.True(g.IsActive("Panel_Exit"));
        // The pressed button is gone with its page; the next arrow starts on staying.
        g.Driver.Key(Key.Right);
        Assert.Equal("Exit_ExitPanel", g.World.UI.Focused!.Name);
        g.Driver.Key(Key.Right);
        Assert.Equal("Exit_Game", g.World.UI.Focused!.Name);
        // Left goes back from quitting to staying, and Space then presses that button just as
        // Enter would.
        g.Driver.Key(Key.Left);
        g.Driver.Key(Key.Space);
        Assert.True(g.IsActive("Panel_Start"));
        Assert.False(g.World.QuitRequested);
    }

    /// <summary>Escape, any arrow, then Enter: the hasty way through the exit question keeps the game open.</summary>
    [Theory]
    [InlineData(Key.Up)]
    [InlineData(Key.Down)]
    [InlineData(Key.Left)]
    [InlineData(Key.Right)]
    public void Escape_an_arrow_and_enter_never_quit(Key arrow)
    {
        var g = new GameHarness();
        g.Driver.Key(Key.Escape);
        Assert.True(g.IsActive("Panel_Exit"));
        // No button of the question has the focus yet, so whichever arrow comes first must land on
        // the button that stays. Were the focus to start on Exit_Game, or a first arrow to step
        // over to it, Enter would quit.
        g.Driver.Key(arrow);
        g.Driver.Key(Key.Enter);
        Assert.False(g.World.QuitRequested);
        Assert.True(g.IsActive("Panel_Start"));
    }

    [Fact]
    public void Levels_leave_the_arrows_to_steering()
    {
        var g = new GameHarness();
        // Checked in the menu first, so that the False below is known to come from entering the
        // level.
        Assert.True(g.World.UI.KeyNavigation);
        g.Gui.Load_Level_From_List(1);
        g.WaitForScene(1);
        // With navigation left on, an arrow pressed to steer would also move the focus among the
        // level's buttons.
        Assert.False(g.World.UI.KeyNavigation);
    }
}
