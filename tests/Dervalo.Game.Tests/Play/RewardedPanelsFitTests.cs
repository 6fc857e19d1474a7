/*
 * Opens the rewarded offers at several window sizes and fails on the first layout problem found.
 * For each size one game is taken through the menu's offers and then those of the volcano level,
 * each opened through the game's own Gui methods and handed to Check. In the level, one offer is
 * closed before the next opens, so that each is judged alone.
 */
using Dervalo.Game.Play.Timer;
using Dervalo.Game.State;
using Dervalo.Game.Tests.Ads;
using Dervalo.Game.Tests.Menus;
using Dervalo.Game.Tests.Menus.LevelSelect;

namespace Dervalo.Game.Tests.Play;

/// <summary>The rewarded offers fit every window shape the game is played in, their pieces clear of each other.</summary>
public sealed class RewardedPanelsFitTests
{
    /// <summary>
    /// From an upright 540 x 960, about 0.56 wide for each unit of height, to 3440 x 1440 at about
    /// 2.39.
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 800, 600 }, { 1280, 720 }, { 1920, 1080 }, { 3440, 1440 } };

    /// <summary>
    /// The frames let the layout settle before it is measured. Being active is checked first, as a
    /// panel that never opened has nothing to measure. The crowding check looks at the panel's box,
    /// found by name: "volcano_panel" needs a "volcano_panel_Box".
    /// </summary>
    private static void Check(AdGame a, string panel, int width, int height)
    {
        a.Frames(2);
        Assert.True(a.Game.IsActive(panel), panel);
        foreach (var problem in LevelSelectTests.LayoutProblems(a.Game, a.Game.Object(panel))) Assert.Fail($"{width}x{height} {panel}: {problem}");
        foreach (var problem in PopupLayoutTests.Crowding(a.Game.Object(panel + "_Box"))) Assert.Fail($"{width}x{height} {panel}: {problem}");
    }

    /// <summary>A no-video notice, shown as its routine shows it.</summary>
    private static void Notice(AdGame a, string popup, int width, int height)
    {
        a.Game.Object(popup).SetActive(true);
        a.Frames(2);
        foreach (var problem in LevelSelectTests.LayoutProblems(a.Game, a.Game.Object(popup))) Assert.Fail($"{width}x{height} {popup}: {problem}");
        // Hidden again so that it does not cover the offers checked after it.
        a.Game.Object(popup).SetActive(false);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_offers_fit_the_window(int width, int height)
    {
        var a = new AdGame(width: width, height: height);
        a.UntilVideo();
        a.Gui.Open_ChooseLevel1();
        a.Gui.Level3_button();
        Check(a, "Panel_UnlockLevel", width, height);
        a.Gui.ExitUnlockLevelPanel();
        a.Gui.Open_Blockwend();
        Check(a, "Panel_Blockwend", width, height);

        a.Prefs.SetInt(PrefKeys.ShowHelpCap, 0);
        a.Level(LevelCatalog.VolcanoLevelId);
        // Waited for again, because the level was loaded since the first wait.
        a.UntilVideo();
        a.Gui.Open_Help_Path_Panel();
        Check(a, "Panel_HelpPath", width, height);
        Notice(a, "nointernet_panel_helppath", width, height);
        a.Gui.Exit_Show_Path_Panel();
        Notice(a, "nointernet_panel", width, height);
        timer.Instance!.StartLineCrossed();
        a.Gui.Open_ExtraTime_Volcano_Panel();
        Check(a, "volcano_panel", width, height);
        a.Gui.Exit_ExtraTime_Volcano_Panel();
        a.Gui.Open_RemoveBannerAds_Panel();
        Check(a, "rembads_panel", width, height);
    }
}
