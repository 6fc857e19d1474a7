using Dervalo.Engine.Input;
using Dervalo.Game.Menus.Navigation;
using Dervalo.Game.Services;
using Dervalo.Game.State;
using Dervalo.Game.Testing;
using Dervalo.Game.Tests.Flow;

namespace Dervalo.Game.Tests.Play.Pause;

public class PauseTests
{
    // MENU on the pause panel starts the way back, which waits half a second of game time. A resume and
    // a second pause in that half second (the back key twice, or the II button) must not stop the
    // clock again: the load would wait on it until the player resumed.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pause_asked_for_while_the_way_back_is_under_way_does_not_hold_it_up(bool backKey)
    {
        var g = LoadingTests.WithScheme();
        g.Gui.Load_ID_Level(2);
        g.WaitForScene(2);
        g.Driver.Key(Key.Escape);
        Assert.True(g.IsActive("Panel_Pause"));
        g.Driver.Click("Menu_Button");
        g.Driver.Key(Key.Escape);
        Assert.False(g.IsActive("Panel_Pause"));
        if (backKey) g.Driver.Key(Key.Escape);
        else g.Driver.Click("Pause_Button");
        Assert.Equal(1f, g.World.Clock.TimeScale);
        g.WaitForScene(0, maxFrames: 120);
    }

    [Fact]
    public void Pause_stops_the_clock_and_the_menu_button_still_reaches_the_menu()
    {
        var ads = new LoadingTests.SpyAds();
        var g = LoadingTests.WithScheme(ads);
        firebase_init_zyq.isFirebaseInit = true;
        g.Gui.Load_ID_Level(2);
        g.WaitForScene(2);
        ads.Calls.Clear();
        g.Driver.Click("Pause_Button");
        Assert.Equal(0f, g.World.Clock.TimeScale);
        Assert.True(g.IsActive("Panel_Pause"));
        Assert.False(g.IsActive("OnScreen_GUI"));
        Assert.Equal(["hide"], ads.Calls);
        Assert.Contains("panel_pause", ((RecordingAnalytics)g.World.Services.Analytics).Events);
        // Game time stands still while paused.
        float t = g.World.Clock.Time;
        g.Driver.Seconds(2);
        Assert.Equal(t, g.World.Clock.Time);

        g.Driver.Click("Menu_Button");
        Assert.Equal(1f, g.World.Clock.TimeScale);
        g.WaitForScene(0);
        Assert.Equal(["hide", "hide"], ads.Calls);
    }

    [Fact]
    public void Resume_restarts_the_clock_and_shows_the_banner_again()
    {
        var ads = new LoadingTests.SpyAds();
        var g = LoadingTests.WithScheme(ads);
        g.Gui.Load_ID_Level(2);
        g.WaitForScene(2);
        g.Driver.Click("Pause_Button");
        ads.Calls.Clear();
        g.Driver.Click("UnPause_Button");
        Assert.Equal(1f, g.World.Clock.TimeScale);
        Assert.True(g.IsActive("OnScreen_GUI"));
        Assert.False(g.IsActive("Panel_Pause"));
        Assert.Equal(["banner"], ads.Calls);
    }

    [Fact]
    public void Losing_focus_during_play_pauses_the_level_and_tells_the_ad_network()
    {
        var ads = new LoadingTests.SpyAds();
        var g = LoadingTests.WithScheme(ads);
        g.World.SetApplicationPaused(true);
        Assert.Contains("app paused True", ads.Calls);
        Assert.Equal(1f, g.World.Clock.TimeScale);   // the menu has nothing to pause

        g.Gui.Load_ID_Level(4);
        g.WaitForScene(4);
        ads.Calls.Clear();
        g.World.SetApplicationPaused(true);
        Assert.Equal(0f, g.World.Clock.TimeScale);
        Assert.True(g.IsActive("Panel_Pause"));
        g.World.SetApplicationPaused(false);
        // Coming back leaves the level paused: the player resumes it.
        Assert.Equal(0f, g.World.Clock.TimeScale);
        Assert.Equal(["app paused True", "hide", "app paused False"], ads.Calls);

        // At the end of a level there is no run to pause.
        g.Driver.Click("UnPause_Button");
        g.Gui.EndLevel_Panel!.SetActive(true);
        g.World.SetApplicationPaused(true);
        Assert.Equal(1f, g.World.Clock.TimeScale);
        Assert.False(g.IsActive("Panel_Pause"));
    }

    [Fact]
    public void Back_key_in_a_level_walks_no_menu_page_and_toggles_the_pause()
    {
        var g = new GameHarness();
        g.Prefs.SetString(PrefKeys.ControlsSwipe, PrefKeys.ControlsSwipeTag);
        g.Gui.Load_ID_Level(5);
        g.WaitForScene(5);
        var back = returnButton.Instance!;
        Assert.True(back.inMainMenu);
        back.WhereIam();
        Assert.True(back.inMainMenu);
        Assert.Equal(5, g.World.Scenes.ActiveBuildIndex);
        Assert.Equal(1f, g.World.Clock.TimeScale);

        g.Driver.Key(Key.Escape);
        Assert.Equal(0f, g.World.Clock.TimeScale);
        Assert.True(g.IsActive("Panel_Pause"));
        Assert.False(g.IsActive("OnScreen_GUI"));
        g.Driver.Key(Key.Escape);
        Assert.Equal(1f, g.World.Clock.TimeScale);
        Assert.False(g.IsActive("Panel_Pause"));
        Assert.True(g.IsActive("OnScreen_GUI"));
        Assert.Equal(5, g.World.Scenes.ActiveBuildIndex);
    }

    // The pause answered from the keyboard or a gamepad alone: the pause key (Escape, or B or Start,
    // which the desktop sends as the button and as the actions bound to it: pause, and the menu's back)
    // opens the panel with RESUME ringed, so Enter (A on a gamepad) resumes at once; the arrows reach
    // MENU, and Enter goes to the menu. Opened with the mouse, the panel rings nothing.
    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void The_pause_is_played_with_keys_or_a_gamepad(string device)
    {
        var g = GameHarness.InLevel(1, joystick: true);
        void Back()
        {
            if (device == "keyboard") { g.Driver.Key(Key.Escape); g.Driver.Frames(1); return; }
            g.World.Input.Enqueue(InputEvent.PressPad(PadButton.B));
            g.World.Input.Enqueue(InputEvent.PressAction(InputAction.Pause));
            g.World.Input.Enqueue(InputEvent.PressAction(InputAction.Back));
            g.Driver.Frames(1);
            g.World.Input.Enqueue(InputEvent.ReleasePad(PadButton.B));
            g.World.Input.Enqueue(InputEvent.ReleaseAction(InputAction.Pause));
            g.World.Input.Enqueue(InputEvent.ReleaseAction(InputAction.Back));
            g.Driver.Frames(2);
        }
        Back();
        Assert.True(g.IsActive("Panel_Pause"));
        Assert.Equal("UnPause_Button", g.World.UI.Focused?.Name);
        g.Driver.Key(Key.Enter);
        Assert.False(g.IsActive("Panel_Pause"));
        Assert.Equal(1f, g.World.Clock.TimeScale);

        Back();
        Assert.Equal("UnPause_Button", g.World.UI.Focused?.Name);
        // MENU lies below RESUME, beside what else the panel offers: down, then across if need be.
        g.Driver.Key(Key.Down);
        Assert.NotEqual("UnPause_Button", g.World.UI.Focused?.Name);
        for (int i = 0; i < 3 && g.World.UI.Focused?.Name != "Menu_Button"; i++) g.Driver.Key(Key.Right);
        Assert.Equal("Menu_Button", g.World.UI.Focused?.Name);
        g.Driver.Key(Key.Enter);
        g.WaitForScene(LevelCatalog.MenuId);
    }

    [Fact]
    public void The_pause_opened_with_the_mouse_rings_nothing()
    {
        var g = GameHarness.InLevel(1, joystick: true);
        g.Driver.Click("Pause_Button");
        g.Driver.Frames(2);
        Assert.True(g.IsActive("Panel_Pause"));
        Assert.Null(g.World.UI.Focused);
    }

    // RESTART on the pause panel: the same level loads afresh (a new scene, its clock back at zero and
    // waiting for the start line), through the replay operation, though the clock was stopped. Pressed
    // with the mouse, and reached with the keys alone as a keyboard or gamepad player would.
    [Theory]
    [InlineData(3, false)]
    [InlineData(3, true)]
    [InlineData(LevelCatalog.VolcanoLevelId, true)]
    [InlineData(11, false)]
    public void Restart_on_the_pause_panel_loads_the_same_level_afresh(int level, bool keys)
    {
        var g = LoadingTests.WithScheme(new LoadingTests.SpyAds());
        firebase_init_zyq.isFirebaseInit = true;
        g.Gui.Load_ID_Level(level);
        g.WaitForScene(level);
        var before = g.Gui;
        Dervalo.Game.Play.Timer.timer.Instance!.StartLineCrossed();
        g.Driver.Seconds(4);
        if (keys)
        {
            g.Driver.Key(Key.Escape);
            // RESTART sits in the row below RESUME: down into the row, then across to it.
            g.Driver.Key(Key.Down);
            for (int i = 0; i < 4 && g.World.UI.Focused?.Name != "Restart_Button"; i++) g.Driver.Key(Key.Left);
            Assert.Equal("Restart_Button", g.World.UI.Focused?.Name);
            g.Driver.Key(Key.Enter);
        }
        else
        {
            g.Driver.Click("Pause_Button");
            Assert.Equal(0f, g.World.Clock.TimeScale);
            g.Driver.Click("Restart_Button");
        }
        Assert.Equal(1f, g.World.Clock.TimeScale);
        Assert.Contains("load_level_same", ((RecordingAnalytics)g.World.Services.Analytics).Events);
        g.Driver.Until(() => g.Gui != before && !g.World.Scenes.IsLoading, 300);
        g.Driver.Frames(2);
        Assert.NotSame(before, g.Gui);
        Assert.Equal(level, g.World.Scenes.ActiveBuildIndex);
        var clock = Dervalo.Game.Play.Timer.timer.Instance!;
        Assert.False(clock.timerStart);
        Assert.Equal(0f, clock.guiTime);
        Assert.False(g.IsActive("Panel_Pause"));
        Assert.True(g.IsActive("OnScreen_GUI"));
    }

    // The pause panel says where the clock stopped, in the clock's own form; before the start line it
    // says the clock has not started, and the volcano's countdown, not yet started, the time it starts from.
    [Theory]
    [InlineData(2, 0f, "The clock starts at the start line.")]
    [InlineData(2, 65.5f, "The clock is stopped at 0:01:05")]
    [InlineData(LevelCatalog.VolcanoLevelId, 0f, "The countdown starts at 0:10:00")]
    [InlineData(LevelCatalog.VolcanoLevelId, 30.5f, "The countdown is stopped at 0:09:29")]
    public void The_pause_panel_shows_the_stopped_clock(int level, float run, string expected)
    {
        var g = LoadingTests.WithScheme();
        g.Gui.Load_ID_Level(level);
        g.WaitForScene(level);
        if (run > 0)
        {
            Dervalo.Game.Play.Timer.timer.Instance!.StartLineCrossed();
            g.Driver.Seconds(run);
        }
        g.Driver.Click("Pause_Button");
        var note = g.Object("PauseNote").GetComponent<Engine.UI.Text>()!;
        Assert.Equal(expected, note.PlainText);
        // The clock on the panel is the clock behind it.
        if (run > 0 || level == LevelCatalog.VolcanoLevelId) Assert.Contains(Dervalo.Game.Play.Timer.timer.Instance!.ShownText, note.PlainText);
    }
}
