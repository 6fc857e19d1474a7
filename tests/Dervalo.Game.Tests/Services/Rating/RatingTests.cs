/*
 * A review request is followed from a level's finish to the store's card. Finishing a chosen level
 * leaves ShowRateRequest in the preferences, and the next menu visit uses it up, asks the review
 * service and, if granted, launches the card with the ticket received. Once NeverShowRateRequest
 * exists, that automatic step stops, though the rating page can still ask. Menu starts a game with
 * a recording review service, and FinishAndReturn plays one level and comes back.
 */
using Dervalo.Engine.Input;
using Dervalo.Engine.Storage;
using Dervalo.Game.Flow;
using Dervalo.Game.Menus.Navigation;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.Play.RandomMaze;
using Dervalo.Game.Services;
using Dervalo.Game.Services.Rating;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Services.Rating;

/// <summary>The store review after the chosen levels, and the rating page's choices.</summary>
public class RatingTests
{
    private sealed record Run(GameHarness Game, RecordingReview Review, HeadlessAppServices App)
    {
        public IPreferenceStore Prefs => Game.Prefs;
        public GUIController Gui => Game.Gui;
        public IReadOnlyList<string> Events => Game.Analytics.Events;
    }

    /// <summary>
    /// Values passed in are stored before the game starts, so a request among them is acted on by
    /// the very first menu. The gate is set afterwards and decides whether later events are logged.
    /// </summary>
    private static Run Menu(Action<IPreferenceStore>? stored = null, bool gate = true)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(PrefKeys.ControlsJoystick, PrefKeys.ControlsJoystickTag);
        stored?.Invoke(prefs);
        var review = new RecordingReview();
        var app = new HeadlessAppServices();
        var g = new GameHarness(prefs, services: ServiceSet.Unavailable(app) with { Review = review, Analytics = new RecordingAnalytics() });
        firebase_init_zyq.isFirebaseInit = gate;
        return new Run(g, review, app);
    }

    /// <summary>Plays level <paramref name="id"/> to its end (its finish entered, or a random maze's exit reached), then goes back to the menu.</summary>
    private static void FinishAndReturn(Run r, int id)
    {
        r.Gui.Load_Level_From_List(id);
        r.Game.WaitForScene(id);
        if (id == LevelCatalog.RandomLevelId) r.Game.World.FindObjectOfType<EndTimer2>()!.EndLevelForRandom();
        else r.Game.World.FindObjectOfType<EndTimer2>()!.FinishReached();
        // Gives the finish two frames to take effect before the level is left; the two frames
        // after the return do the same for the menu's request.
        r.Game.Driver.Frames(2);
        r.Gui.Menu_Button();
        r.Game.WaitForScene(LevelCatalog.MenuId);
        r.Game.Driver.Frames(2);
    }

    public static TheoryData<int, bool> EveryLevel()
    {
        var data = new TheoryData<int, bool>();
        // The bounds come from the catalog, so a level added within them gets a row of its own
        // that expects no request.
        for (int id = LevelCatalog.FirstLevelId; id <= LevelCatalog.LastLevelId; id++) data.Add(id, id is 5 or 7 or 12);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void The_next_menu_visit_asks_for_a_review_after_levels_5_7_and_12_and_after_no_other(int level, bool asks)
    {
        var r = Menu();
        FinishAndReturn(r, level);
        Assert.Equal(asks ? 1 : 0, r.Review.Requests);
        Assert.Equal(asks ? 1 : 0, r.Review.Launched.Count);
        Assert.Equal(asks, r.Events.Contains("panel_rate"));
        // Holds for both kinds of level: the key was either used up by the request or never set.
        Assert.False(r.Prefs.HasKey(PrefKeys.ShowRateRequest));
        // The catalog's own rule has to agree with what the played game did.
        Assert.Equal(LevelCatalog.AsksForRating(level), asks);
    }

    [Fact]
    public void A_finish_asks_once_and_the_next_finish_asks_again()
    {
        var r = Menu();
        FinishAndReturn(r, 12);
        // Answers the card without a rating, so it is out of the way before the next level.
        r.Review.Answer(null);
        // Level 1 is finished but is not a chosen level, and level 3 is left unfinished, so
        // neither may add a request to the first one.
        FinishAndReturn(r, 1);
        r.Gui.Load_Level_From_List(3);
        r.Game.WaitForScene(3);
        r.Gui.Menu_Button();
        r.Game.WaitForScene(0);
        r.Game.Driver.Seconds(2);
        Assert.Equal(1, r.Review.Requests);

        // The same level as before, which shows that a request is tied to a finish and not given
        // just once for each level.
        FinishAndReturn(r, 12);
        Assert.Equal(2, r.Review.Requests);
    }

    [Fact]
    public void A_declined_request_launches_nothing_and_is_still_used_up()
    {
        var r = Menu();
        r.Review.Grants = false;
        FinishAndReturn(r, 7);
        r.Game.Driver.Frames(5);
        Assert.Equal(1, r.Review.Requests);
        Assert.Empty(r.Review.Launched);
        // The key is removed even though the service said no, so a later menu visit does not
        // repeat the request.
        Assert.False(r.Prefs.HasKey(PrefKeys.ShowRateRequest));
        var manager = r.Gui._InAppReviewManager!;
        Assert.Null(manager._playReviewInfo);
        Assert.Same(r.Review, manager._reviewManager);
    }

    [Fact]
    public void The_review_flow_launches_with_the_requests_ticket_and_lets_it_go_once_the_card_is_answered()
    {
        // With the request already stored, the first menu asks at once and no level has to be
        // played.
        var r = Menu(p => p.SetString(PrefKeys.ShowRateRequest, PrefKeys.ShowRateRequestTag));
        var manager = r.Gui._InAppReviewManager!;
        Assert.Equal(1, r.Review.Requests);
        Assert.Single(r.Review.Launched);
        // The manager must hold the very object the launch was given, not another one like it.
        Assert.Same(r.Review.Launched[0], manager._playReviewInfo);
        Assert.Equal("_InAppReviewManager", manager.Name);
        // Time alone must not release the ticket: after 3 s without an answer the card is still up
        // and the reference still held.
        r.Game.Driver.Seconds(3);
        Assert.True(r.Review.CardShowing);
        Assert.NotNull(manager._playReviewInfo);
        r.Review.Answer(5);
        r.Game.Driver.Frames(1);
        Assert.Null(manager._playReviewInfo);
    }

    /// <summary>Each rating choice stops the automatic request for good, even after another finish of a chosen level.</summary>
    [Theory]
    [InlineData(nameof(GUIController.Rate_openLowRate), 0)]
    [InlineData(nameof(GUIController.Rate_openHighRate), 1)]
    [InlineData(nameof(GUIController.Open_Rate_URL), 1)]
    public void After_any_rating_choice_no_request_is_made_again(string choice, int stored)
    {
        var r = Menu();
        r.Gui.Open_Rate_Panel();
        typeof(GUIController).GetMethod(choice)!.Invoke(r.Gui, null);
        Assert.Equal(stored, r.Prefs.GetInt(PrefKeys.NeverShowRateRequest));
        // Both levels would normally lead to a request. The low choice stores 0 and the others 1,
        // yet each stops it, so what counts is that the key exists and not its value.
        FinishAndReturn(r, 5);
        FinishAndReturn(r, 12);
        Assert.Equal(0, r.Review.Requests);
        // The finishes still leave their request behind; with the automatic step stopped, nothing
        // uses it up.
        Assert.True(r.Prefs.HasKey(PrefKeys.ShowRateRequest));
    }

    [Fact]
    public void A_low_rating_logs_not_given_this_time_then_low_rate_given_and_closes_the_page()
    {
        var r = Menu(p => p.SetString(PrefKeys.ShowRateRequest, PrefKeys.ShowRateRequestTag));
        // The stored request has already brought up the card, so it is answered before the rating
        // page is used.
        r.Review.Answer(null);
        r.Game.Driver.Click("Open_Rate_Panel");
        Assert.True(r.Game.IsActive("Panel_Rate"));
        Assert.Equal(BackMarker.Rate, returnButton.Instance!.Marker);
        int before = r.Events.Count;
        r.Game.Driver.Click("Rate_openLowRate");
        // Skips the events logged up to the click and checks the order of the two that the choice
        // adds.
        Assert.Equal(["rate_notGivenThisTime", "rate_lowRateGiven"], r.Events.Skip(before));
        Assert.False(r.Game.IsActive("Panel_Rate"));
        Assert.True(r.Game.IsActive("Panel_Start"));
        Assert.Equal(BackMarker.MainMenu, returnButton.Instance!.Marker);
        // Reading a missing key also gives 0, so the stored type is what proves that a 0 was
        // written.
        Assert.Equal(PrefType.Int, r.Prefs.TypeOf(PrefKeys.NeverShowRateRequest));
        Assert.Equal(0, r.Prefs.GetInt(PrefKeys.NeverShowRateRequest));
    }

    [Fact]
    public void With_the_analytics_gate_down_the_choices_still_count_and_log_nothing()
    {
        var r = Menu(gate: false);
        r.Gui.Open_Rate_Panel();
        r.Gui.Rate_openLowRate();
        r.Gui.Open_Rate_Panel();
        // The low choice has stored 0 and this one replaces it with 1, so the choices take effect
        // although nothing is logged.
        r.Gui.Open_Rate_URL();
        Assert.Empty(r.Events);
        Assert.Equal(1, r.Prefs.GetInt(PrefKeys.NeverShowRateRequest));
    }

    [Fact]
    public void Yes_turns_the_page_to_where_to_rate_the_store_page_opens_and_rating_here_shows_the_review_card()
    {
        var r = Menu();
        r.Game.Driver.Click("Open_Rate_Panel");
        Assert.True(r.Game.IsActive("Rate_Question"));
        Assert.False(r.Game.IsActive("Rate_StoreChoice"));
        r.Game.Driver.Click("Rate_Show_Store_Choice");
        Assert.False(r.Game.IsActive("Rate_Question"));
        Assert.True(r.Game.IsActive("Rate_StoreChoice"));
        // Turning the page is not a choice yet, so it logs nothing.
        Assert.Empty(r.Events);

        r.Game.Driver.Click("Open_Rate_URL");
        Assert.Equal(["market://details?id=com.tavrin.Dervalo"], r.App.OpenedUrls);
        Assert.Equal(["rate_openurl"], r.Events);
        Assert.Equal(1, r.Prefs.GetInt(PrefKeys.NeverShowRateRequest));

        // The button does more than the method of the same name. Its own event is followed by the
        // two events of the reminder, and a review is requested, while the method called alone
        // requests none.
        r.Game.Driver.Click("Rate_openHighRate");
        Assert.Equal(["rate_openurl", "rate_highRateGiven", "panel_rate", "rate_remider"], r.Events);
        Assert.Equal(1, r.Review.Requests);
        r.Game.Driver.Frames(2);
        Assert.Single(r.Review.Launched);
        // The page stays up under the card; leaving it says no rating was given this time.
        r.Review.Answer(4);
        r.Game.Driver.Click("Exit_Rate_StoreChoice");
        Assert.Equal("rate_notGivenThisTime", r.Events[^1]);
        Assert.True(r.Game.IsActive("Panel_Start"));

        // Opened again, the page asks its question first.
        r.Gui.Open_Rate_Panel();
        Assert.True(r.Game.IsActive("Rate_Question"));
        Assert.False(r.Game.IsActive("Rate_StoreChoice"));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    public void The_store_page_says_when_a_rating_was_given_before(int? storedBefore, bool afterLow)
    {
        // With null the key is absent. The stored 1 expects the same extra event as 0, because the
        // game looks at whether the key exists.
        var r = Menu(p => { if (storedBefore is int v) p.SetInt(PrefKeys.NeverShowRateRequest, v); });
        r.Gui.Open_Rate_URL();
        string[] expected = afterLow ? ["rate_highRateGivenAfterLowRate", "rate_openurl"] : ["rate_openurl"];
        Assert.Equal(expected, r.Events);
        Assert.Equal(1, r.Prefs.GetInt(PrefKeys.NeverShowRateRequest));
    }

    [Fact]
    public void The_reminder_consumes_the_request_and_asks_for_the_review_and_prepare_only_asks()
    {
        // A choice made earlier stops the automatic request but not this one: calling the reminder
        // still asks for a review.
        var r = Menu(p => p.SetInt(PrefKeys.NeverShowRateRequest, 1));
        r.Prefs.SetString(PrefKeys.ShowRateRequest, PrefKeys.ShowRateRequestTag);
        r.Gui.Rate_Show_Reminder();
        Assert.False(r.Prefs.HasKey(PrefKeys.ShowRateRequest));
        Assert.Equal(["panel_rate", "rate_remider"], r.Events);
        Assert.Equal(1, r.Review.Requests);
        // Asks a second time, which raises the count to 2, and adds no event.
        r.Gui.Rate_preparePanel();
        Assert.Equal(2, r.Review.Requests);
        Assert.Equal(["panel_rate", "rate_remider"], r.Events);
    }

    [Fact]
    public void The_back_key_on_the_rating_page_leaves_it_and_drops_a_due_request()
    {
        var r = Menu();
        r.Gui.Open_Rate_Panel();
        // Stored once the page is open, so that it is still due when the back key is pressed;
        // leaving the page must then remove it.
        r.Prefs.SetString(PrefKeys.ShowRateRequest, PrefKeys.ShowRateRequestTag);
        r.Game.Driver.Key(Key.Escape);
        Assert.False(r.Game.IsActive("Panel_Rate"));
        Assert.True(r.Game.IsActive("Panel_Start"));
        Assert.False(r.Prefs.HasKey(PrefKeys.ShowRateRequest));
        Assert.Equal(["rate_notGivenThisTime"], r.Events);
        Assert.Equal(BackMarker.MainMenu, returnButton.Instance!.Marker);
        // The marker is back at the main menu, so the same key now opens the exit page.
        r.Game.Driver.Key(Key.Escape);
        Assert.True(r.Game.IsActive("Panel_Exit"));
    }

    [Fact]
    public void The_requester_acts_only_in_the_menu()
    {
        var r = Menu();
        r.Gui.Load_Level_From_List(2);
        r.Game.WaitForScene(2);
        r.Prefs.SetString(PrefKeys.ShowRateRequest, PrefKeys.ShowRateRequestTag);
        // A requester is put into a level's scene by hand. Neither its own start-up during two
        // frames nor the direct call may touch the stored request.
        var requester = r.Game.World.Scenes.ActiveScene!.Create("RateRequester").AddComponent<RateRequester>();
        r.Game.Driver.Frames(2);
        requester.RequestRatePanel();
        Assert.Equal(0, r.Review.Requests);
        Assert.True(r.Prefs.HasKey(PrefKeys.ShowRateRequest));
    }

    /// <summary>The shop marker's back key closes the shop page and brings the start screen back.</summary>
    [Fact]
    public void The_shop_markers_back_key_brings_the_start_screen_back()
    {
        var r = Menu();
        // The start screen is hidden and the marker set by hand, without opening the shop, so the
        // marker alone must lead the back key to the right page.
        r.Game.Gui.Panel_Start!.SetActive(false);
        returnButton.Instance!.ImInShop();
        r.Game.Driver.Key(Key.Escape);
        Assert.True(r.Game.IsActive("Panel_Start"));
        Assert.Equal(BackMarker.MainMenu, returnButton.Instance!.Marker);
        Assert.Same(MenuPages.Shop, r.Gui.Pages.Marked(BackMarker.Shop));
        // Closing a shop page that was never opened must not raise a fault in the world either.
        Assert.Equal(0, r.Game.World.FaultCount);
    }
}
