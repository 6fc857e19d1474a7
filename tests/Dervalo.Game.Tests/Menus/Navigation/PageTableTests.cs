using Dervalo.Engine.Input;
using Dervalo.Engine.Storage;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Menus.Navigation;
using Dervalo.Game.Services;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Menus.Navigation;

public class PageTableTests
{
    /// <summary>
    /// One menu page as a player and the operations meet it: the way to the page it opens from, its
    /// operation and button, what shows and hides, the marker and events, and the page it returns to.
    /// </summary>
    public sealed record PageCase(
        string Row, string Open, string? Button, string Close, string[] Reach,
        string[] Shown, string[] Hidden, BackMarker Marker, string[] Events,
        string[] Beneath, BackMarker MarkerBeneath, string[] CloseEvents,
        bool Video = false, string? Pref = null, float Arrives = 0, string[]? ButtonEvents = null);

    private const string Start = "Panel_Start", Page1 = "Panel_ChooseLevel1", Page2 = "Panel_ChooseLevel2", Page3 = "Panel_ChooseLevel3";

    /// <summary>What each operation must do, as the menu's pages are meant to work; not read back from the table.</summary>
    public static readonly Dictionary<string, PageCase> Cases = new()
    {
        ["exit question"] = new("Exit", "Open_ExitPanel", "Open_ExitPanel", "Exit_ExitPanel", [],
            ["Panel_Exit"], [Start], BackMarker.Exit, [], [Start], BackMarker.MainMenu, []),
        ["settings"] = new("Settings", "Open_Settings_Menu", "Open_Settings_Menu", "Exit_Settings_Menu", [],
            ["Panel_Settings"], [Start], BackMarker.Controls, ["panel_settings"], [Start], BackMarker.MainMenu, []),
        ["settings, second way in"] = new("Settings", "Open_Controls_Menu", null, "Exit_Controls_Menu", [],
            ["Panel_Settings"], [Start], BackMarker.Controls, [], [Start], BackMarker.MainMenu, []),
        ["credits"] = new("Credits", "Open_Credits", "Open_Credits", "Exit_Credits", ["Open_Settings_Menu"],
            ["Panel_Credits", "Panel_CreditsImage"], ["Panel_Settings", Start], BackMarker.Controls, ["panel_credits"],
            ["Panel_Settings"], BackMarker.Controls, []),
        // Opened straight from the start screen (as a script can), it still covers the start screen.
        ["credits, from the start screen"] = new("Credits", "Open_Credits", null, "Exit_Credits", [],
            ["Panel_Credits", "Panel_CreditsImage"], ["Panel_Settings", Start], BackMarker.MainMenu, ["panel_credits"],
            ["Panel_Settings"], BackMarker.Controls, []),
        ["keys"] = new("Keys", "Open_Keys", "Open_Keys", "Exit_Keys", ["Open_Settings_Menu"],
            ["Panel_Keys"], ["Panel_Settings", Start], BackMarker.Controls, ["panel_keys"], ["Panel_Settings"], BackMarker.Controls, []),
        ["comfort"] = new("Comfort", "Open_Comfort", "Open_Comfort", "Exit_Comfort", ["Open_Settings_Menu"],
            ["Panel_Comfort"], ["Panel_Settings", Start], BackMarker.Controls, ["panel_comfort"], ["Panel_Settings"], BackMarker.Controls, []),
        // Laid over the settings page, which stays up beneath it.
        ["privacy policy"] = new("Privacy", "Open_PP_Panel", "Open_PP_Panel", "Exit_PP_Panel", ["Open_Settings_Menu"],
            ["ppPanel", "Panel_Settings"], [Start], BackMarker.Controls, [], ["Panel_Settings"], BackMarker.Controls, []),
        ["high scores"] = new("HighScores", "Open_HS", "Open_HS", "Exit_HS", [],
            ["Panel_HS"], [Start], BackMarker.HS, ["panel_highscores"], [Start], BackMarker.MainMenu, []),
        // Leaving without a choice says so, whichever way the page is left.
        ["rating"] = new("Rate", "Open_Rate_Panel", "Open_Rate_Panel", "Exit_Rate", [],
            ["Panel_Rate", "Rate_Question"], [Start, "Rate_StoreChoice"], BackMarker.Rate, [], [Start], BackMarker.MainMenu, ["rate_notGivenThisTime"]),
        // Analytics is up, so the first press of play says no skin offer came and reports the consent
        // status; opened by its operation, nothing is logged.
        ["level select"] = new("LevelSelect", "Open_ChooseLevel1", "Play_Button", "Exit_ChooseLevels", [],
            [Page1], [Start, Page2, Page3], BackMarker.ChooseLevel, [], [Start], BackMarker.MainMenu, [], ButtonEvents: ["panel_offers_did_not_shown", "cmp_status_Unknown"]),
        ["level select, back on page 2"] = new("LevelSelect", "Open_ChooseLevel1", "Play_Button", "Exit_ChooseLevels", [],
            [Page2], [Start, Page1, Page3], BackMarker.ChooseLevel, [], [Start], BackMarker.MainMenu, [], Pref: PrefKeys.MenuPanel2,
            ButtonEvents: ["panel_offers_did_not_shown", "cmp_status_Unknown"]),
        ["random maze"] = new("Random", "Open_Random", "Open_Random", "Exit_Random", ["Open_ChooseLevel1", "Arrow_Right"],
            ["Panel_Random"], [Page2], BackMarker.Random, ["panel_random_level"], [Page2], BackMarker.ChooseLevel, []),
        ["blockwend"] = new("Blockwend", "Open_Blockwend", "Level7_button", "Exit_Blockwend", ["Open_ChooseLevel1"],
            ["Panel_Blockwend"], [Page1], BackMarker.Blockwend, ["panel_blockwend_level"], [Page1], BackMarker.ChooseLevel, [], Video: true),
        // What a video buys, over the start screen; no video here, so the remove-banners offer goes at once.
        ["shop"] = new("Shop", "Open_Shop_Menu", "Open_Shop_Menu", "Exit_Shop_Menu", [],
            ["Panel_Shop"], [Start, "Shop_Button_Remove_Banners_for_Session"], BackMarker.Shop, ["panel_shop"], [Start], BackMarker.MainMenu, []),
        ["debug"] = new("Debug", "OpenDebugPanel", null, "ExitDebugPanel", [],
            ["Panel_Debug_onio"], [Start], BackMarker.MainMenu, [], [Start], BackMarker.MainMenu, []),
        // The question is laid over the page; back takes the request back to the level pages.
        ["controls question"] = new("Controls", "Open_Controls", null, "Exit_Controls", ["Open_ChooseLevel1"],
            ["Panel_Controls", Page1], [], BackMarker.ChooseLevel, [], [Page1], BackMarker.ChooseLevel, []),
        ["locked level, video offered"] = new("LockedLevel", "OpenUnlockLevelPanel", "button_level_2s01", "ExitUnlockLevelPanel", ["Open_ChooseLevel1"],
            ["Panel_UnlockLevel", Page1], ["Panel_UnlockLevelCapExceeded"], BackMarker.ChooseLevel, ["panel_openLevelUnlockVideoAd"],
            [Page1], BackMarker.ChooseLevel, ["panel_exitLevelUnlockVideoAd"], Video: true),
        ["locked level, no video"] = new("LockedLevel", "OpenUnlockLevelPanel", "button_level_2s01", "ExitUnlockLevelPanel", ["Open_ChooseLevel1"],
            ["Panel_UnlockLevelCapExceeded", Page1], ["Panel_UnlockLevel"], BackMarker.ChooseLevel,
            ["panel_LevelUnlockVideoAd_Exceeded", "panel_LevelUnlockVideoAd_noAdToShow", "panel_openLevelUnlockVideoAd"],
            [Page1], BackMarker.ChooseLevel, ["panel_exitLevelUnlockVideoAd"]),
        // Laid over the start screen without a marker of its own: the start screen's stays.
        ["more games"] = new("MoreGames", "Open_MoreGames", "Open_MoreGames", "Exit_MoreGames", [],
            ["Panel_MoreGames"], [Start], BackMarker.MainMenu, [], [Start], BackMarker.MainMenu, []),
        // Laid over the start screen, whose marker stays; its only way out, the back key's too, leads on to the levels.
        ["skin offer"] = new("SkinOffer", "Open_OneTime_Offer_Panel", null, "Exit_OneTime_Offer_Panel", [],
            ["testOfferPanel", Start], [Page1], BackMarker.MainMenu, ["panel_test_offer"], [Page1], BackMarker.ChooseLevel, [], Video: true),
        // The camera moves for 0.9 s each way; meanwhile the back key has nothing to answer.
        ["skins"] = new("Skins", "Open_Skins", "Open_Skins", "Exit_Skins", [],
            ["Panel_Skins"], [Start], BackMarker.None, [], [Start], BackMarker.MainMenu, [], Arrives: 0.9f),
    };

    /// <summary>Each page opened through its operation, and through its button where it has one; each left with the back key and through its closing operation.</summary>
    public static TheoryData<string, bool, bool> Walks()
    {
        var data = new TheoryData<string, bool, bool>();
        foreach (var (name, c) in Cases)
            foreach (bool byButton in c.Button is null ? [false] : new[] { false, true })
                foreach (bool byBackKey in new[] { true, false })
                    data.Add(name, byButton, byBackKey);
        return data;
    }

    private static GameHarness Game(bool video)
    {
        var services = ServiceSet.Unavailable() with { Ads = new VideoAds(video), Analytics = new RecordingAnalytics() };
        var g = new GameHarness(services: services);
        firebase_init_zyq.isFirebaseInit = true;
        return g;
    }

    private static void Call(GameHarness g, string operation) =>
        (typeof(GUIController).GetMethod(operation, Type.EmptyTypes) ?? throw new MissingMethodException(nameof(GUIController), operation)).Invoke(g.Gui, null);

    private static BackMarker Marker => returnButton.Instance!.Marker;

    /// <summary>Every page, whichever way it is opened and left: the same panels, marker and events.</summary>
    [Theory]
    [MemberData(nameof(Walks))]
    public void Each_page_shows_its_panels_sets_its_marker_logs_its_event_and_returns_to_the_page_beneath(string name, bool byButton, bool byBackKey)
    {
        var c = Cases[name];
        var g = Game(c.Video);
        if (c.Pref is not null) g.Prefs.SetString(c.Pref, "set");
        foreach (var op in c.Reach) Call(g, op);
        int logged = g.Analytics.Events.Count;

        if (byButton) g.Driver.Click(c.Button!);
        else Call(g, c.Open);
        if (c.Arrives > 0)
        {
            Assert.All(c.Hidden, p => Assert.False(g.IsActive(p), $"{name}: {p} goes at once"));
            Assert.All(c.Shown, p => Assert.False(g.IsActive(p), $"{name}: {p} waits for the camera"));
            g.Driver.Seconds(c.Arrives + 0.05f);
        }
        Assert.All(c.Shown, p => Assert.True(g.IsActive(p), $"{name}: {p} is showing"));
        Assert.All(c.Hidden, p => Assert.False(g.IsActive(p), $"{name}: {p} is hidden"));
        Assert.Equal(c.Marker, Marker);
        var events = byButton && c.ButtonEvents is not null ? c.ButtonEvents.Concat(c.Events).ToArray() : c.Events;
        Assert.Equal(events, g.Analytics.Events.Skip(logged));

        if (byBackKey) g.Driver.Key(Key.Escape);
        else Call(g, c.Close);
        if (c.Arrives > 0)
        {
            Assert.All(c.Beneath, p => Assert.False(g.IsActive(p), $"{name}: {p} waits for the camera"));
            Assert.Equal(BackMarker.None, Marker);
            g.Driver.Seconds(c.Arrives + 0.05f);
        }
        Assert.All(c.Beneath, p => Assert.True(g.IsActive(p), $"{name}: {p} is back"));
        Assert.All(c.Shown.Except(c.Beneath), p => Assert.False(g.IsActive(p), $"{name}: {p} has gone"));
        Assert.Equal(c.MarkerBeneath, Marker);
        Assert.Equal(events.Concat(c.CloseEvents), g.Analytics.Events.Skip(logged));
        Assert.Equal(0, g.World.FaultCount);
    }

    [Fact]
    public void Every_row_of_the_table_is_walked()
    {
        // The start screen is the one page nothing opens: its back key (the exit question) is walked by BackKeyTests.
        var walked = Cases.Values.Select(c => c.Row).Append(MenuPages.Start.Name).Distinct().Order();
        Assert.Equal(MenuPages.All.Select(r => r.Name).Order(), walked);
        Assert.Equal(MenuPages.All.Length, MenuPages.All.Select(r => r.Name).Distinct().Count());
    }

    public static TheoryData<string, string?, BackMarker> MarkerOperations() => new()
    {
        { nameof(returnButton.ImInMainMenu), "inMainMenu", BackMarker.MainMenu },
        { nameof(returnButton.ImInChooseLevel), "inChooseLevel", BackMarker.ChooseLevel },
        { nameof(returnButton.ImInRate), "inRate", BackMarker.Rate },
        { nameof(returnButton.ImInControls), "inControls", BackMarker.Controls },
        { nameof(returnButton.ImInHS), "inHS", BackMarker.HS },
        { nameof(returnButton.ImInBlockwend), "inBlockwend", BackMarker.Blockwend },
        { nameof(returnButton.ImInRandom), "inRandom", BackMarker.Random },
        { nameof(returnButton.ImInExit), "inExit", BackMarker.Exit },
        { nameof(returnButton.ImInShop), "inShop", BackMarker.Shop },
        { nameof(returnButton.SetAllMenusFalse), null, BackMarker.None },
    };

    /// <summary>Each marker operation raises its own flag and lowers all the others.</summary>
    [Theory]
    [MemberData(nameof(MarkerOperations))]
    public void A_marker_operation_leaves_exactly_its_own_flag_raised(string operation, string? flag, BackMarker marker)
    {
        var g = new GameHarness();
        var back = returnButton.Instance!;
        string[] flags = ["inMainMenu", "inChooseLevel", "inRate", "inControls", "inHS", "inBlockwend", "inRandom", "inExit", "inShop"];
        foreach (var f in flags) typeof(returnButton).GetField(f)!.SetValue(back, true);
        typeof(returnButton).GetMethod(operation)!.Invoke(back, null);
        var raised = flags.Where(f => (bool)typeof(returnButton).GetField(f)!.GetValue(back)!).ToArray();
        string[] expected = flag is null ? [] : [flag];
        Assert.Equal(expected, raised);
        Assert.Equal(marker, back.Marker);
    }

    /// <summary>
    /// A page the game does not have yet, added as one row over the live menu: a panel laid over a
    /// page without a marker (a popup over the level select's pages), which the back key closes before
    /// the page beneath, as it closes the privacy panel laid over the settings.
    /// </summary>
    [Fact]
    public void A_page_added_later_is_one_row_that_opens_closes_and_answers_the_back_key()
    {
        var g = Game(video: false);
        var gui = g.Gui;
        var canvas = gui.Panel_Start!.Transform.Parent!;
        // The menu's own no-video notice, taken here as a page that comes later.
        Assert.NotNull(gui.nointernet_panel);
        var privacy = MenuPages.Privacy;
        var popup = new MenuPage("NoInternet") { Panels = [x => x.nointernet_panel], Beneath = MenuPages.LevelSelect, Replaces = [] };
        gui.Pages.Add(popup);

        gui.Open_Settings_Menu();
        privacy.Open(gui);
        Assert.True(g.IsActive("ppPanel") && g.IsActive("Panel_Settings"));
        g.Driver.Key(Key.Escape);
        Assert.False(g.IsActive("ppPanel"));
        Assert.True(g.IsActive("Panel_Settings"));
        Assert.Equal(BackMarker.Controls, Marker);
        g.Driver.Key(Key.Escape);
        Assert.True(g.IsActive(Start));

        // A popup over the Blockwend gate (its watch button without a video) leaves the gate's marker alone.
        gui.Open_ChooseLevel1();
        gui.Open_Blockwend();
        popup.Open(gui);
        Assert.True(g.IsActive("nointernet_panel") && g.IsActive("Panel_Blockwend"));
        g.Driver.Key(Key.Escape);
        Assert.False(g.IsActive("nointernet_panel"));
        Assert.True(g.IsActive("Panel_Blockwend"));
        Assert.Equal(BackMarker.Blockwend, Marker);
        g.Driver.Key(Key.Escape);
        Assert.True(g.IsActive(Page1));
        g.Driver.Key(Key.Escape);
        Assert.True(g.IsActive(Start));

        Assert.Equal(["panel_settings", "panel_blockwend_level"], g.Analytics.Events);
        // A marker belongs to one page.
        Assert.Throws<ArgumentException>(() => gui.Pages.Add(new MenuPage("Shop again") { Marker = BackMarker.Shop }));
    }

    /// <summary>A scene built without one of a page's panels switches nothing: the fault is logged and the player stays where they were.</summary>
    [Theory]
    [InlineData("Open_HS", "Panel_HS", Start)]
    [InlineData("Open_HS", Start, Start)]
    [InlineData("Exit_HS", Start, "Panel_HS")]
    public void A_missing_panel_switches_nothing(string button, string missing, string staysUp)
    {
        var g = new GameHarness();
        g.Driver.ThrowOnFault = false;
        if (button == "Exit_HS") g.Gui.Open_HS();
        typeof(GUIController).GetField(missing)!.SetValue(g.Gui, null);
        var marker = Marker;

        g.Driver.Click(button);

        Assert.Equal(1, g.World.FaultCount);
        Assert.IsType<NullReferenceException>(g.World.LastFault);
        Assert.Equal([staysUp], new[] { Start, "Panel_HS" }.Where(g.IsActive));
        Assert.Equal(marker, Marker);
    }

    private sealed class VideoAds(bool video) : IAdNetwork
    {
        public bool IsAvailable => true;
        public bool IsInterstitialReady => false;
        public void LoadInterstitial() { }
        public bool IsRewardedVideoAvailable => video;
        public void DisplayBanner() { }
        public void HideBanner() { }
    }
}
