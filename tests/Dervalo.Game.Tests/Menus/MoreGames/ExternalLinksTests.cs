/*
 * Checks the links that lead out of the game, from the MORE GAMES page and the pause panel: which
 * address each button hands to the platform and which analytics event it logs. The game runs in a
 * GameHarness; HeadlessAppServices collects the opened addresses and RecordingAnalytics the event
 * names, so a test clicks or presses keys and then reads those lists. For these links events
 * depend on the static isFirebaseInit, which outlives a single test, so the tests that check
 * events set it themselves after building the harness. Further tests cover the store address
 * format, keyboard focus and the page's layout.
 */
using Dervalo.Engine.Input;
using Dervalo.Game.Menus.MoreGames;
using Dervalo.Game.Services;
using Dervalo.Game.Testing;
using Dervalo.Game.Tests.Menus.LevelSelect;

namespace Dervalo.Game.Tests.Menus.MoreGames;

public class ExternalLinksTests
{
    /// <summary>
    /// The utm pairs are percent-encoded (%3D is =, %26 is &amp;), so they travel as one referrer
    /// value. A bare &amp; would end that value after DVL1 and turn the rest into separate
    /// parameters.
    /// </summary>
    private const string Referrer = "&referrer=utm_source%3DDVL1%26utm_medium%3DCrosspromo%26anid%3Dadmob";

    /// <summary>Every link out of the game: its button, the address it asks the platform to open, and its event. Written out, not built from the game's own table.</summary>
    public static TheoryData<string, string, string> MenuLinks => new()
    {
        { "Crosspromo_Glimmerfall", "market://details?id=com.tavrin.Glimmerfall" + Referrer, "crosspromo_glimmerfall" },
        { "Crosspromo_Quillrun", "market://details?id=com.tavrin.Quillrun" + Referrer, "crosspromo_quillrun" },
        { "Crosspromo_Ferrovia", "market://details?id=com.tavrin.Ferrovia" + Referrer, "crosspromo_ferrovia" },
        { "Crosspromo_Orbitwend", "market://details?id=com.tavrin.Orbitwend" + Referrer, "crosspromo_orbitwend" },
        { "Crosspromo_Tidecraft", "market://details?id=com.tavrin.Tidecraft" + Referrer, "crosspromo_tidecraft" },
        { "Crosspromo_Bramblebridge", "market://details?id=com.tavrin.Bramblebridge" + Referrer, "crosspromo_bramblebridge" },
        { "Crosspromo_Lanternhop", "market://details?id=com.tavrin.Lanternhop" + Referrer, "crosspromo_lanternhop" },
        { "Crosspromo_CobaltDrift", "market://details?id=com.tavrin.CobaltDrift" + Referrer, "crosspromo_cobaltdrift" },
        { "Crosspromo_Mossmarch", "market://details?id=com.tavrin.Mossmarch" + Referrer, "crosspromo_mossmarch" },
        { "Open_FB_URL", "fb://page/104862751903218", "facebook_url_opened" },
        { "Open_YT_Page", "https://www.youtube.com/@tavringames", "youtube_url_opened" },
        { "Open_Tavrin_Page", "https://play.google.com/store/apps/developer?id=Tavrin+Games", "moregames_url_opened" },
    };

    /// <summary>
    /// The addresses equal the menu's for the same games, but the buttons and events have names of
    /// their own: three say Paused and two say Pause. Both spellings are matched exactly, so
    /// renaming only one side breaks the click or the event check.
    /// </summary>
    public static TheoryData<string, string, string> PauseLinks => new()
    {
        { "Crosspromo_Paused_Glimmerfall", "market://details?id=com.tavrin.Glimmerfall" + Referrer, "crosspromo_paused_glimmerfall" },
        { "Crosspromo_Paused_Quillrun", "market://details?id=com.tavrin.Quillrun" + Referrer, "crosspromo_paused_quillrun" },
        { "Crosspromo_Paused_Ferrovia", "market://details?id=com.tavrin.Ferrovia" + Referrer, "crosspromo_paused_ferrovia" },
        { "Crosspromo_Pause_Orbitwend", "market://details?id=com.tavrin.Orbitwend" + Referrer, "crosspromo_pause_orbitwend" },
        { "Crosspromo_Pause_Tidecraft", "market://details?id=com.tavrin.Tidecraft" + Referrer, "crosspromo_pause_tidecraft" },
    };

    /// <summary>
    /// Opens the MORE GAMES page in a fresh game. The app services are returned beside the harness
    /// because the opened addresses are read from them.
    /// </summary>
    private static (GameHarness Game, HeadlessAppServices App) Menu(bool analytics)
    {
        var app = new HeadlessAppServices();
        var g = new GameHarness(services: ServiceSet.Unavailable(app) with { Analytics = new RecordingAnalytics() });
        firebase_init_zyq.isFirebaseInit = analytics;
        g.Driver.Click("Open_MoreGames");
        return (g, app);
    }

    /// <summary>A player on the MORE GAMES page clicks the button: the platform is asked to open the address, then the event is logged.</summary>
    [Theory]
    [MemberData(nameof(MenuLinks))]
    public void Each_menu_link_opens_its_address_and_logs_its_event(string button, string address, string eventName)
    {
        var (g, app) = Menu(analytics: true);
        g.Driver.Click(button);
        Assert.Equal([address], app.OpenedUrls);
        // The whole list is compared, so opening the page beforehand must not have logged anything
        // either.
        Assert.Equal([eventName], g.Analytics.Events);
        // The game does not leave its page or pause itself: the switch to the browser is the platform's.
        Assert.True(g.IsActive("Panel_MoreGames"));
        Assert.Equal(0, g.World.FaultCount);
    }

    [Theory]
    [MemberData(nameof(PauseLinks))]
    public void Each_pause_link_opens_its_address_and_logs_its_event_and_the_level_stays_paused(string button, string address, string eventName)
    {
        var app = new HeadlessAppServices();
        var g = new GameHarness(services: ServiceSet.Unavailable(app) with { Analytics = new RecordingAnalytics() });
        g.Gui.Controls_Joystick();
        g.Gui.Load_Level_From_List(1);
        g.WaitForScene(1);
        firebase_init_zyq.isFirebaseInit = true;
        g.Driver.Click("Pause_Button");
        // Analytics is already on when the pause button is clicked, so whatever was logged up to
        // here is counted and skipped below; only the link's own event is compared.
        int before = g.Analytics.Events.Count;
        g.Driver.Click(button);
        Assert.Equal([address], app.OpenedUrls);
        Assert.Equal([eventName], g.Analytics.Events.Skip(before));
        Assert.True(g.IsActive("Panel_Pause"));
        // Exactly zero: following a link must not restart the level's clock behind the panel.
        Assert.Equal(0f, g.World.Clock.TimeScale);
    }

    [Fact]
    public void With_analytics_not_started_every_link_still_opens_and_no_event_is_logged()
    {
        var (g, app) = Menu(analytics: false);
        // One game takes all twelve clicks in a row, which works because no link closes the page.
        // The next assertion then needs twelve addresses in table order.
        foreach (var row in MenuLinks) g.Driver.Click((string)row[0]);
        Assert.Equal(MenuLinks.Select(r => (string)r[1]), app.OpenedUrls);
        Assert.Empty(g.Analytics.Events);
    }

    [Fact]
    public void A_store_link_is_the_store_page_and_the_fixed_referrer_with_nothing_escaped_or_added()
    {
        // An id outside the menu, with capitals, an underscore and a digit, shows that StorePage
        // inserts the id unchanged.
        var game = new PromotedGame("X", "com.example.Some_Game2", "x");
        Assert.Equal("market://details?id=com.example.Some_Game2&referrer=utm_source%3DDVL1%26utm_medium%3DCrosspromo%26anid%3Dadmob", CrossPromotion.StorePage(game));
        // Each pause entry is one of the menu's.
        Assert.All(CrossPromotion.Paused, p => Assert.Contains(p.Game, CrossPromotion.Menu));
        // Nine different entries with nine different tags means that no two of them share a tag.
        Assert.Equal(9, CrossPromotion.Menu.Distinct().Count());
        Assert.Equal(9, CrossPromotion.Menu.Select(m => m.Tag).Distinct().Count());
    }

    /// <summary>A keyboard player reaches the page from the start screen, walks its buttons and leaves with the back key.</summary>
    [Fact]
    public void The_page_is_reached_and_left_with_the_keyboard()
    {
        var app = new HeadlessAppServices();
        var g = new GameHarness(services: ServiceSet.Unavailable(app) with { Analytics = new RecordingAnalytics() });
        // Play, Skins, Settings, Exit; More games stands beside Exit.
        for (int i = 0; i < 4; i++) g.Driver.Key(Key.Down);
        // Four presses for four buttons: the first Down lands on Play instead of moving past it,
        // so the fourth reaches Exit.
        Assert.Equal("Open_ExitPanel", g.World.UI.Focused!.Name);
        g.Driver.Key(Key.Right);
        Assert.Equal("Open_MoreGames", g.World.UI.Focused!.Name);
        g.Driver.Key(Key.Enter);
        Assert.True(g.IsActive("Panel_MoreGames"));
        Assert.False(g.IsActive("Panel_Start"));
        g.Driver.Key(Key.Down);
        Assert.Equal("Crosspromo_Glimmerfall", g.World.UI.Focused!.Name);
        // From Glimmerfall, first in MenuLinks, Right and then Down reaches Tidecraft, the fifth:
        // one step along, then one row of three down. Another row width would change the button
        // expected here.
        g.Driver.Key(Key.Right);
        g.Driver.Key(Key.Down);
        Assert.Equal("Crosspromo_Tidecraft", g.World.UI.Focused!.Name);
        g.Driver.Key(Key.Enter);
        Assert.Equal(["market://details?id=com.tavrin.Tidecraft" + Referrer], app.OpenedUrls);
        g.Driver.Key(Key.Escape);
        Assert.False(g.IsActive("Panel_MoreGames"));
        Assert.True(g.IsActive("Panel_Start"));
    }

    /// <summary>
    /// Window shapes from tall to very wide: 540x960 is 9:16, 800x600 is 4:3, 1280x720 is 16:9 and
    /// 2560x1080 is about 2.37:1.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void The_page_fits_the_window_without_cutting_a_label(int width, int height)
    {
        var g = new GameHarness(width: width, height: height);
        g.Gui.Open_MoreGames();
        g.Driver.Frames(2);
        // Assert.Fail throws, so a run reports the first problem for its window size, not the full
        // list.
        foreach (var problem in LevelSelectTests.LayoutProblems(g, g.Object("Panel_MoreGames"))) Assert.Fail($"{width}x{height}: {problem}");
    }
}
