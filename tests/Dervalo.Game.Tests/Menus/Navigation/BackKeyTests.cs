/*
 * Presses Escape in a running game and checks which panel is left showing. The menu tests keep one
 * harness through many presses, so every step starts from the page the last one left, and their
 * order matters. Other tests cover presses that must be ignored, during the splash and after a
 * skin trial, and the end of a level, where Escape must load the menu scene instead of pausing.
 */
using Dervalo.Engine.Input;
using Dervalo.Engine.Storage;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.Play.RandomMaze;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Menus.Navigation;

/// <summary>The back key (Escape) as a player meets it: page by page in the menu, and its edge cases.</summary>
public class BackKeyTests
{
    [Fact]
    public void Back_key_walks_the_menu_pages()
    {
        var g = new GameHarness();
        g.Driver.Key(Key.Escape);
        Assert.True(g.IsActive("Panel_Exit"));
        g.Driver.Key(Key.Escape);
        Assert.False(g.IsActive("Panel_Exit"));
        Assert.True(g.IsActive("Panel_Start"));

        // Relies on the start screen being up again after the exit question was cancelled above.
        g.Driver.Click("Open_Settings_Menu");
        g.Driver.Key(Key.Escape);
        Assert.False(g.IsActive("Panel_Settings"));
        Assert.True(g.IsActive("Panel_Start"));

        g.Driver.Click("Play_Button");
        Assert.True(g.IsActive("Panel_ChooseLevel1"));
        g.Driver.Key(Key.Escape);
        Assert.False(g.IsActive("Panel_ChooseLevel1"));
        Assert.True(g.IsActive("Panel_Start"));
    }

    /// <summary>Each step: how to get there, then the page the back key must leave showing.</summary>
    [Fact]
    public void The_back_key_walks_every_page_back_to_the_start_screen_and_the_exit_question()
    {
        // An empty Open starts from the page that the row before returned to: Credits goes back to
        // Panel_Settings, and the next row presses Escape from there. Moving or removing a row can
        // therefore break the one after it.
        var g = new GameHarness();
        (Action Open, string Shown, string Back)[] walk =
        [
            (() => g.Driver.Click("Open_Settings_Menu"), "Panel_Settings", "Panel_Start"),
            (() => { g.Driver.Click("Open_Settings_Menu"); g.Driver.Click("Open_Credits"); }, "Panel_Credits", "Panel_Settings"),
            (() => { }, "Panel_Settings", "Panel_Start"),
            (() => g.Driver.Click("Open_HS"), "Panel_HS", "Panel_Start"),
            (() => g.Driver.Click("Play_Button"), "Panel_ChooseLevel1", "Panel_Start"),
            (() => { g.Driver.Click("Play_Button"); g.Driver.Click("Arrow_Right"); g.Driver.Click("Open_Random"); }, "Panel_Random", "Panel_ChooseLevel2"),
            (() => { }, "Panel_ChooseLevel2", "Panel_Start"),
            // The level select now opens on page 2, where the player last was.
            (() => { g.Driver.Click("Play_Button"); g.Driver.Click("Arrow_Right"); }, "Panel_ChooseLevel3", "Panel_Start"),
            (() => { g.Driver.Click("Play_Button"); g.Driver.Click("Arrow_Left"); g.Driver.Click("Level1_button"); }, "Panel_Controls", "Panel_ChooseLevel1"),
            (() => g.Driver.Click("button_level_2s01"), "Panel_UnlockLevelCapExceeded", "Panel_ChooseLevel1"),
            (() => { g.Gui.Open_Blockwend(); }, "Panel_Blockwend", "Panel_ChooseLevel1"),
            (() => { }, "Panel_ChooseLevel1", "Panel_Start"),
            (() => g.Gui.OpenDebugPanel(), "Panel_Debug_onio", "Panel_Start"),
            (() => { }, "Panel_Start", "Panel_Exit"),
            (() => { }, "Panel_Exit", "Panel_Start"),
        ];
        // A page missing from this list could stay open unnoticed, so a new page in the walk
        // belongs here too.
        string[] pages = ["Panel_Start", "Panel_Settings", "Panel_Credits", "Panel_HS", "Panel_ChooseLevel1", "Panel_ChooseLevel2", "Panel_ChooseLevel3",
            "Panel_Random", "Panel_Controls", "Panel_UnlockLevelCapExceeded", "Panel_Blockwend", "Panel_Debug_onio", "Panel_Exit"];
        foreach (var (open, shown, back) in walk)
        {
            open();
            // Only the named page is checked here, since a panel such as Panel_Controls may lie
            // over a page that stays up. It also tells a failed opening from a failed return.
            Assert.True(g.IsActive(shown), $"{shown} is open before the back key");
            g.Driver.Key(Key.Escape);
            // Everything still showing is collected, so a leftover fails the step: Panel_Settings
            // together with Panel_Start is not the same as Panel_Start alone.
            var showing = pages.Where(g.IsActive).ToArray();
            Assert.True(showing.SequenceEqual([back]), $"back from {shown}: {string.Join(", ", showing)} showing, expected {back} alone");
        }
        // Escape on the exit question must cancel it, so fifteen presses, one of them on
        // Panel_Exit, end without a request to quit.
        Assert.False(g.World.QuitRequested);
    }

    [Fact]
    public void Back_on_the_level_pages_does_nothing_after_a_granted_skin_trial()
    {
        var g = new GameHarness();
        g.Driver.Click("Play_Button");
        // Set only once the level page is open, so the flag affects the key press and not the way
        // in.
        g.Gui.watchedOfferAd = true;
        g.Driver.Key(Key.Escape);
        Assert.True(g.IsActive("Panel_ChooseLevel1"));
        Assert.False(g.IsActive("Panel_Start"));
    }

    [Fact]
    public void The_back_key_waits_for_the_splash()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(PrefKeys.GdprAccept, PrefKeys.GdprAcceptTag);
        // With this store the game begins at its splash, whereas the harness built without one in
        // the tests above answers Escape at once.
        var g = new GameHarness(prefs);
        g.Driver.Key(Key.Escape);
        Assert.False(g.IsActive("Panel_Exit"));
        g.Driver.Seconds(4.6f);
        // The early press must be dropped, not kept for later: a kept one would open the exit
        // question after the splash, and this press would close it again.
        g.Driver.Key(Key.Escape);
        Assert.True(g.IsActive("Panel_Exit"));
    }

    /// <summary>
    /// Over the end-of-level panel the back key leaves for the menu, as the panel's MENU button does,
    /// in each kind of level that shows that panel over the volcano's failure panel and over the random maze's own end popup; it never
    /// pauses a finished run.
    /// </summary>
    [Theory]
    [InlineData(1, "EndLevel_Panel")]
    [InlineData(2, "EndLevel_Panel")]
    [InlineData(LevelCatalog.BlockwendLevelId, "EndLevel_Panel")]
    [InlineData(8, "EndLevel_Panel")]
    [InlineData(LevelCatalog.RandomLevelId, "Popup_EndLevel")]
    [InlineData(LevelCatalog.VolcanoLevelId, "EndPanelFailed")]
    public void Back_key_over_the_end_panel_goes_to_the_menu(int level, string panel)
    {
        var g = new GameHarness();
        g.Gui.Controls_Joystick();
        g.Gui.Load_Level_From_List(level);
        g.WaitForScene(level);
        var end = g.World.FindObjectOfType<EndTimer2>()!;
        // Each kind of level is ended in its own way: the random maze through its finishHandler,
        // the volcano by showing its failure panel, and the others through EndTimer2.
        if (level == LevelCatalog.RandomLevelId) g.World.FindObjectOfType<mazeSpawnerGenMazes>()!.finishHandler();
        else if (level == LevelCatalog.VolcanoLevelId)
        {
            // The eruption's ending, shown directly: waiting out the countdown is the clock's own test.
            g.Driver.Click("PlayLevel");
            g.Driver.Frames(2);
            end.EndPanelFailed!.SetActive(true);
        }
        else end.FinishReached();
        g.Driver.Frames(1);
        // Without this check, a panel that never opened would look like a fault of the back key.
        Assert.True(g.IsActive(panel));

        g.Driver.Key(Key.Escape);
        // Checked before the wait, while the level can still be the active scene, because a pause
        // panel would be gone once the menu has loaded.
        Assert.False(g.IsActive("Panel_Pause"));
        g.WaitForScene(LevelCatalog.MenuId);
        Assert.Equal(LevelCatalog.MenuId, g.World.Scenes.ActiveBuildIndex);
        // The time scale belongs to the world, not the scene, so a stopped or slowed level must
        // not leave the menu running at its speed.
        Assert.Equal(1f, g.World.Clock.TimeScale);
        Assert.Equal(0, g.World.FaultCount);
    }
}
