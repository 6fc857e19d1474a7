using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.Storage;
using Dervalo.Game.Flow;
using Dervalo.Game.Menus.Navigation;
using Dervalo.Game.Menus.Offers;
using Dervalo.Game.Menus.Splash;
using Dervalo.Game.Play.Sound;
using Dervalo.Game.Services;
using Dervalo.Game.State;
using Dervalo.Game.Testing;
using Dervalo.Game.Tests.Ads;
using Dervalo.Services.Ads;

namespace Dervalo.Game.Tests.Menus.Offers;

/// <summary>
/// The skin offer at play, over the desktop's house ad network: when it comes (the remote switch, the
/// splash, a video, the launches and the level starts against the remote number), which skin it
/// draws, and the trial a watched video lends.
/// </summary>
public sealed class SkinOfferTests
{
    /// <summary>The skins' lock keys as the offer reads them, with each offer's title.</summary>
    public static readonly TheoryData<int, string, string> Table = new()
    {
        { 2, "0HScore", "TEST AFROMAZE SKIN" },
        { 3, "0HScoreRainy", "TEST CRAZYMAZY SKIN" },
        { 4, "0HScoreCircle", "TEST MAJORMAZE SKIN" },
        { 5, "0HScoreVolcano", "TEST BUSINESSMAZE SKIN" },
        { 6, "0HScoreBirthday", "TEST COOLMAZE SKIN" },
        { 7, "0HScore1V2", "TEST GOLDENON SKIN" },
        { 8, "0HScore2V2", "TEST PINKYMAZEY SKIN" },
        { 9, "0HScore3V2", "TEST SPACEMAZE SKIN" },
        { 10, "0HScore4V2", "TEST WORKIMAZE SKIN" },
    };

    private static readonly string[] AllKeys = ["0HScore", "0HScoreRainy", "0HScoreCircle", "0HScoreVolcano", "0HScoreBirthday", "0HScore1V2", "0HScore2V2", "0HScore3V2", "0HScore4V2"];

    /// <summary>A remote configuration whose number of level starts between offers the test turns, counting the reads.</summary>
    private sealed class DialConfig(long playedGames) : IRemoteConfig
    {
        public long PlayedGames = playedGames;
        public int Reads;
        public bool IsAvailable => true;
        public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults) => Task.CompletedTask;
        public Task FetchAsync(TimeSpan cacheExpiration) => Task.CompletedTask;
        public Task<bool> ActivateAsync() => Task.FromResult(false);
        public bool GetBoolean(string key) => false;
        public long GetLong(string key)
        {
            if (key != GUIController.OfferPlayedGamesParameter) return 0;
            Reads++;
            return PlayedGames;
        }
        public ConfigFetchInfo Info => default;
    }

    /// <summary>
    /// A menu where offers are allowed (the remote switch stored, the splash over, a video ready), on
    /// launch <paramref name="launches"/> (0: no count stored), with the skins whose keys are given unlocked.
    /// </summary>
    private static AdGame Ready(int launches = 2, IRemoteConfig? config = null, IEnumerable<string>? unlocked = null, Action<IPreferenceStore>? stored = null)
    {
        var a = new AdGame(remoteConfig: config ?? new DialConfig(2), stored: p =>
        {
            p.SetString(PrefKeys.RconfTestOffers, PrefKeys.RconfTestOffersTag);
            foreach (var key in unlocked ?? []) p.SetFloat(key, 60f);
            stored?.Invoke(p);
        });
        // The launch counter has counted this start; the test says which launch it is.
        if (launches == 0) a.Prefs.DeleteKey(PrefKeys.TimesLaunched);
        else a.Prefs.SetInt(PrefKeys.TimesLaunched, launches);
        splash_screen.normalSplashDone = true;
        a.UntilVideo();
        return a;
    }

    private static AdGame OnlyLocked(int skin, int launches = 2, Action<IPreferenceStore>? stored = null) =>
        Ready(launches, unlocked: AllKeys.Where(k => k != SkinOffers.Get(skin)!.UnlockKey), stored: stored);

    private static bool Offered(AdGame a) => a.Game.IsActive("testOfferPanel");

    [Theory]
    [MemberData(nameof(Table))]
    public void The_offer_table_names_each_skins_lock_key_and_title_and_a_code_finds_its_own_skin(int skin, string key, string title)
    {
        var offer = SkinOffers.Get(skin)!;
        Assert.Equal(key, offer.UnlockKey);
        Assert.Equal(title, offer.Title);
        Assert.Same(offer, SkinOffers.Matching(skin.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Skin_one_and_numbers_outside_the_skins_are_never_offered()
    {
        Assert.Equal(Enumerable.Range(2, 9), SkinOffers.All.Select(o => o.Skin));
        Assert.Null(SkinOffers.Get(1));
        Assert.Null(SkinOffers.Get(11));
        Assert.Null(SkinOffers.Matching("1"));
        Assert.Null(SkinOffers.Matching(""));
        Assert.Null(SkinOffers.Matching(null));
    }

    /// <summary>
    /// Launches and level starts decide: on the first launch (or with no count stored) one level
    /// played brings the offer once a menu visit; on a later launch the first press does; after that
    /// every so many level starts, whatever the once-a-visit flag says, and the count starts over at 1.
    /// </summary>
    [Theory]
    //          launches games offeredThisVisit threshold | offer gamesAfter offeredFlagAfter
    [InlineData(1, 0, false, 2, false, 0, false)]
    [InlineData(1, 1, false, 2, true, 1, true)]
    [InlineData(1, 1, true, 2, false, 1, true)]
    [InlineData(0, 1, false, 2, true, 1, true)]
    [InlineData(0, 0, false, 2, false, 0, false)]
    [InlineData(1, 2, false, 2, true, 1, false)]
    [InlineData(1, 2, false, 3, false, 2, false)]
    [InlineData(1, -3, false, 0, false, -3, false)]
    [InlineData(2, 0, false, 2, true, 0, true)]
    [InlineData(2, 0, true, 2, false, 0, true)]
    [InlineData(2, 1, false, 2, false, 1, false)]
    [InlineData(2, 1, false, 1, true, 1, false)]
    [InlineData(2, 2, false, 2, true, 1, false)]
    [InlineData(7, 5, true, 2, true, 1, true)]
    [InlineData(3, 4, false, 0, true, 1, false)]
    [InlineData(2, -1, false, 0, false, -1, false)]
    public void Play_offers_a_skin_by_the_launches_the_level_starts_and_the_remote_number(
        int launches, int games, bool offeredThisVisit, long threshold, bool offer, int gamesAfter, bool offeredFlagAfter)
    {
        var a = Ready(launches, new DialConfig(threshold));
        a.Gui.testoffer_once_per_menu = offeredThisVisit;
        playedGamesCounter.played_games_count = games;
        int mark = a.Events.Count;
        var sounds = musicSwitcher.Instance!.Own!;
        int shots = sounds.OneShotCount;
        a.Game.Driver.Click("Play_Button");

        Assert.Equal(offer, Offered(a));
        // The offer comes with its sparkle.
        Assert.Equal(offer ? shots + 1 : shots, sounds.OneShotCount);
        if (offer) Assert.Same(GameSounds.RewardedUnlocked, sounds.LastOneShot);
        Assert.Equal(!offer, a.Game.IsActive("Panel_ChooseLevel1"));
        // The start screen stays beneath the offer.
        Assert.Equal(offer, a.Game.IsActive("Panel_Start"));
        var events = a.EventsSince(mark);
        Assert.Equal(!offer, events.Contains("panel_offers_did_not_shown"));
        Assert.Equal(offer, events.Contains("panel_test_offer"));
        Assert.Equal(gamesAfter, playedGamesCounter.played_games_count);
        Assert.Equal(offeredFlagAfter, a.Gui.testoffer_once_per_menu);
    }

    public enum Missing { RemoteSwitch, Splash, Video }

    /// <summary>Without the remote switch, before the splash has ended or without a video, play opens the levels and says no offer came.</summary>
    [Theory]
    [InlineData(Missing.RemoteSwitch)]
    [InlineData(Missing.Splash)]
    [InlineData(Missing.Video)]
    public void Without_the_switch_the_splash_done_or_a_video_play_opens_the_levels(Missing missing)
    {
        var a = Ready(launches: 2);
        if (missing == Missing.RemoteSwitch) a.Prefs.DeleteKey(PrefKeys.RconfTestOffers);
        if (missing == Missing.Splash) splash_screen.normalSplashDone = false;
        if (missing == Missing.Video)
        {
            a.Ads.SetFill(AdUnit.RewardedVideo, false);
            a.Frames(2);
            Assert.False(a.Ads.IsRewardedVideoAvailable);
        }
        int mark = a.Events.Count;
        a.Game.Driver.Click("Play_Button");
        Assert.False(Offered(a));
        Assert.True(a.Game.IsActive("Panel_ChooseLevel1"));
        Assert.Equal(["panel_offers_did_not_shown"], a.EventsSince(mark).Where(e => e.StartsWith("panel_", StringComparison.Ordinal) || e.StartsWith("test_offer", StringComparison.Ordinal)));
        Assert.False(a.Gui.testoffer_once_per_menu);
    }

    /// <summary>The number of level starts between offers is asked of the service at each check, so a change there counts at the next press of play.</summary>
    [Fact]
    public void The_level_starts_between_offers_are_read_from_the_remote_configuration_at_each_check()
    {
        var config = new DialConfig(3);
        var a = Ready(launches: 2, config);
        playedGamesCounter.played_games_count = 2;
        a.Game.Driver.Click("Play_Button");
        Assert.False(Offered(a));
        Assert.Equal(1, config.Reads);

        a.Game.Driver.Click("backArrowLevelPanel1");
        config.PlayedGames = 2;
        a.Game.Driver.Click("Play_Button");
        Assert.True(Offered(a));
        Assert.Equal(2, config.Reads);
        Assert.Equal(1, playedGamesCounter.played_games_count);
        // Nothing of it is kept in the store.
        Assert.DoesNotContain(a.Prefs.Keys, k => k.Contains("played_games", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>A run without the service has no number to read: the game's own default (2) holds, not the 0 an absent value reads as.</summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Without_the_remote_configuration_the_default_number_of_level_starts_holds(int games, bool offer)
    {
        var a = Ready(launches: 2, NoService.Instance);
        playedGamesCounter.played_games_count = games;
        a.Game.Driver.Click("Play_Button");
        Assert.Equal(offer, Offered(a));
    }

    public enum Decline { NoThanks, BackKey }

    /// <summary>Declining, by the panel's button or the back key, leads on to the levels; play again in the same menu visit offers nothing, the next visit's threshold may.</summary>
    [Theory]
    [InlineData(Decline.NoThanks)]
    [InlineData(Decline.BackKey)]
    public void An_offer_declined_leads_to_the_levels_and_comes_once_a_menu_visit(Decline how)
    {
        var a = Ready(launches: 1);
        playedGamesCounter.played_games_count = 1;
        a.Game.Driver.Click("Play_Button");
        Assert.True(Offered(a));
        int mark = a.Events.Count;
        if (how == Decline.NoThanks) a.Game.Driver.Click("Exit_OneTime_Offer_Panel");
        else a.Game.Driver.Key(Key.Escape);
        Assert.False(Offered(a));
        Assert.True(a.Game.IsActive("Panel_ChooseLevel1"));
        Assert.False(a.Game.IsActive("Panel_Start"));
        Assert.DoesNotContain(a.EventsSince(mark), e => e.StartsWith("panel_", StringComparison.Ordinal));
        Assert.False(a.Prefs.HasKey(PrefKeys.SkinTemporary));

        // The back key on the levels still leads to the start screen: no trial was watched.
        a.Game.Driver.Key(Key.Escape);
        Assert.True(a.Game.IsActive("Panel_Start"));
        mark = a.Events.Count;
        a.Game.Driver.Click("Play_Button");
        Assert.False(Offered(a));
        Assert.Contains("panel_offers_did_not_shown", a.EventsSince(mark));

        // A level started (the second of the run) and the next menu visit: the threshold rule offers again.
        a.Level(1);
        a.Menu();
        Assert.Equal(2, playedGamesCounter.played_games_count);
        a.UntilVideo();
        a.Game.Driver.Click("Play_Button");
        Assert.True(Offered(a));
        Assert.Equal(1, playedGamesCounter.played_games_count);
    }

    /// <summary>With only one skin left locked the offer is always that one: its title, its preview alone, its event.</summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void With_one_skin_locked_the_offer_is_always_that_skin(int skin, string key, string title)
    {
        var a = OnlyLocked(skin);
        Assert.False(a.Gui.Check_for_All_Unlocked());
        int mark = a.Events.Count;
        a.Game.Driver.Click("Play_Button");
        Assert.True(Offered(a));
        Assert.Equal([skin.ToString(System.Globalization.CultureInfo.InvariantCulture)], a.Gui.unlockedC);
        Assert.Equal(title, a.Gui.test_character_name!.Content);
        foreach (var offer in SkinOffers.All)
            Assert.Equal(offer.Skin == skin, a.Gui.OfferPreview(offer.Skin)!.ActiveInHierarchy);
        Assert.Equal(["test_offer_skin_" + skin, "panel_test_offer"], a.EventsSince(mark).Where(e => e.Contains("offer", StringComparison.Ordinal)));
        Assert.False(a.Prefs.HasKey(key));
    }

    /// <summary>Every skin unlocked: play opens the levels without looking for an offer, and says nothing of one.</summary>
    [Fact]
    public void With_every_skin_unlocked_play_opens_the_levels_and_no_offer_check_runs()
    {
        var config = new DialConfig(0);
        var a = Ready(launches: 2, config, unlocked: AllKeys);
        Assert.True(a.Gui.Check_for_All_Unlocked());
        int mark = a.Events.Count;
        a.Game.Driver.Click("Play_Button");
        Assert.False(Offered(a));
        Assert.True(a.Game.IsActive("Panel_ChooseLevel1"));
        Assert.DoesNotContain(a.EventsSince(mark), e => e.Contains("offer", StringComparison.Ordinal));
        Assert.Equal(0, config.Reads);
        Assert.Empty(a.Gui.unlockedC);
        Assert.False(a.Gui.testoffer_once_per_menu);
    }

    /// <summary>Asked to offer with nothing locked (a control that runs the check itself), the player still reaches the levels.</summary>
    [Fact]
    public void An_offer_check_with_nothing_left_to_offer_still_opens_the_levels()
    {
        var a = Ready(launches: 2, unlocked: AllKeys);
        a.Gui.Check_Test_Offer();
        Assert.False(Offered(a));
        Assert.True(a.Game.IsActive("Panel_ChooseLevel1"));
        Assert.Contains("panel_offers_did_not_shown", a.Events);
        Assert.Null(a.Gui.generated_string);
    }

    /// <summary>The draw is over the locked skins only, in their order, each as likely as the others; the panel shows the one drawn.</summary>
    [Fact]
    public void The_offered_skin_is_drawn_uniformly_from_the_locked_ones_and_the_panel_shows_it()
    {
        var a = Ready(launches: 2, unlocked: AllKeys.Where(k => k is not ("0HScore" or "0HScoreVolcano" or "0HScore4V2")));
        a.Gui.Check_Unlocked_Items();
        Assert.Equal(["2", "5", "10"], a.Gui.unlockedC);

        var counts = new Dictionary<string, int>();
        const int Draws = 3000;
        for (int i = 0; i < Draws; i++)
        {
            var drawn = a.Gui.GetRandomInspectorString();
            counts[drawn] = counts.GetValueOrDefault(drawn) + 1;
        }
        Assert.Equal(["10", "2", "5"], counts.Keys.Order(StringComparer.Ordinal));
        // 1000 each expected; 100 either way is about four standard deviations.
        Assert.All(counts.Values, c => Assert.InRange(c, 900, 1100));

        var seen = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            a.Gui.Generate_Offer();
            var code = a.Gui.generated_string!;
            seen.Add(code);
            int skin = int.Parse(code, System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(SkinOffers.Get(skin)!.Title, a.Gui.test_character_name!.Content);
            Assert.Equal([skin], SkinOffers.All.Where(o => a.Gui.OfferPreview(o.Skin)!.ActiveSelf).Select(o => o.Skin));
            MenuPages.SkinOffer.Close(a.Gui);
        }
        Assert.Equal(3, seen.Count);
    }

    /// <summary>
    /// The watched video lends the skin: the menu's runner wears it, the levels come with no way back
    /// (no MENU on any page, the back key waits), the next level loads without an interstitial and is
    /// run in it; the next launch has the chosen skin again.
    /// </summary>
    [Fact]
    public void The_trial_skin_is_worn_in_the_next_level_without_an_interstitial_and_gone_at_the_next_launch()
    {
        var a = OnlyLocked(8, stored: p => p.SetInt(PrefKeys.SkinToPlay, 3));
        a.Game.Driver.Click("Play_Button");
        Assert.Equal("TEST PINKYMAZEY SKIN", a.Gui.test_character_name!.Content);
        a.Game.Driver.Click("ShowRewardedAd_TestOffer_Button");
        Assert.True(a.VideoShowing);
        Assert.True(Offered(a));
        a.FinishVideo();

        Assert.False(Offered(a));
        Assert.Equal(8, a.Prefs.GetInt(PrefKeys.SkinTemporary));
        Assert.Equal(3, a.Prefs.GetInt(PrefKeys.SkinToPlay));
        Assert.True(a.Gui.Skins_models[7]!.ActiveSelf);
        Assert.False(a.Gui.Skins_models[2]!.ActiveSelf);
        Assert.True(a.Game.IsActive("Panel_ChooseLevel1"));
        Assert.All([a.Gui.backArrowLevelPanel1, a.Gui.backArrowLevelPanel2, a.Gui.backArrowLevelPanel3], b => Assert.False(b!.ActiveSelf));
        Assert.True(a.Gui.watchedOfferAd && a.Gui.dontShowAd && a.Gui.testoffer_once_per_menu);
        a.Game.Driver.Key(Key.Escape);
        Assert.True(a.Game.IsActive("Panel_ChooseLevel1"));
        Assert.False(a.Game.IsActive("Panel_Start"));
        a.Gui.Arrow_Right();
        a.Gui.Arrow_Right();
        Assert.True(a.Game.IsActive("Panel_ChooseLevel3"));
        a.Game.Driver.Key(Key.Escape);
        Assert.True(a.Game.IsActive("Panel_ChooseLevel3"));
        a.Gui.Arrow_Left();
        a.Gui.Arrow_Left();

        a.UntilInterstitial();
        a.Game.Driver.Click("Level1_button");
        a.Frames(1);
        Assert.False(a.InterstitialShowing);
        a.Game.WaitForScene(1);
        Assert.True(a.Gui.Skins_models[7]!.ActiveSelf);
        Assert.Equal(1, a.Gui.Skins_models.Count(m => m!.ActiveSelf));

        // The game closed in the level: the next launch starts in the menu, which ends the trial.
        var next = new GameHarness(a.Prefs);
        Assert.False(next.Prefs.HasKey(PrefKeys.SkinTemporary));
        Assert.True(next.Gui.Skins_models[2]!.ActiveSelf);
        next.Gui.Load_Level_From_List(1);
        next.WaitForScene(1);
        Assert.Equal([2], Enumerable.Range(0, 10).Where(i => next.Gui.Skins_models[i]!.ActiveSelf));
    }

    /// <summary>A video closed early, or one the network cannot show, leaves the offer up and lends nothing.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_closed_early_or_not_shown_leaves_the_offer_up(bool videoShows)
    {
        var a = OnlyLocked(5);
        a.Game.Driver.Click("Play_Button");
        if (!videoShows)
        {
            a.Ads.SetFill(AdUnit.RewardedVideo, false);
            a.Frames(2);
        }
        int mark = a.Events.Count;
        a.Game.Driver.Click("ShowRewardedAd_TestOffer_Button");
        a.Frames(1);
        Assert.Equal(videoShows, a.VideoShowing);
        if (videoShows)
        {
            a.Game.Driver.Click(HouseAdNetwork.RewardedName + "_Close");
            a.Game.Driver.Click(HouseAdNetwork.RewardedName + "_CloseVideo");
            a.Seconds(3);
            Assert.False(a.VideoShowing);
        }
        else Assert.Contains("ad_rewardedFailed", a.EventsSince(mark));
        Assert.True(Offered(a));
        Assert.False(a.Prefs.HasKey(PrefKeys.SkinTemporary));
        Assert.False(a.Gui.watchedOfferAd);
        Assert.DoesNotContain(a.EventsSince(mark), e => e.StartsWith("ad_rewardedReward", StringComparison.Ordinal));
        // The player can still decline.
        a.Game.Driver.Click("Exit_OneTime_Offer_Panel");
        Assert.True(a.Game.IsActive("Panel_ChooseLevel1"));
    }

    /// <summary>A keyboard or gamepad player: Enter on PLAY brings the offer with its video button ringed, and Enter again watches.</summary>
    [Fact]
    public void A_keyboard_player_answers_the_offer_with_the_keys()
    {
        var a = OnlyLocked(9);
        a.Game.Driver.Key(Key.Down);
        Assert.Equal("Play_Button", a.World.UI.Focused!.Name);
        a.Game.Driver.Key(Key.Enter);
        Assert.True(Offered(a));
        a.Frames(1);
        Assert.Equal("ShowRewardedAd_TestOffer_Button", a.World.UI.Focused?.Name);
        Assert.Equal(["ShowRewardedAd_TestOffer_Button", "Exit_OneTime_Offer_Panel"], a.World.UI.FocusableButtons().Select(b => b.Name));
        a.Game.Driver.Key(Key.Down);
        Assert.Equal("Exit_OneTime_Offer_Panel", a.World.UI.Focused!.Name);
        a.Game.Driver.Key(Key.Up);
        a.Game.Driver.Key(Key.Enter);
        Assert.True(a.VideoShowing);
        a.FinishVideo();
        Assert.Equal(9, a.Prefs.GetInt(PrefKeys.SkinTemporary));
    }

    /// <summary>With the remote switch for it, choosing a skin goes on through play: the offer may come over the bare menu, and the back key declines it.</summary>
    [Fact]
    public void After_a_skin_is_chosen_the_play_path_may_bring_the_offer()
    {
        var a = OnlyLocked(4, stored: p => p.SetString(PrefKeys.RconfShowOfferAfterSkinSelected, PrefKeys.RconfShowOfferAfterSkinSelectedTag));
        a.Game.Driver.Click("Open_Skins");
        a.Seconds(1);
        a.Game.Driver.Click("Skins_Play_Button");
        Assert.False(Offered(a));
        a.Seconds(1);
        Assert.True(Offered(a));
        Assert.False(a.Game.IsActive("Panel_Start"));
        Assert.Equal("TEST MAJORMAZE SKIN", a.Gui.test_character_name!.Content);
        Assert.Contains("panel_test_offer_after_skin_selected", a.Events);
        a.Game.Driver.Key(Key.Escape);
        Assert.False(Offered(a));
        Assert.True(a.Game.IsActive("Panel_ChooseLevel1"));
    }

    /// <summary>A code that names no offerable skin lends nothing.</summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1")]
    [InlineData("11")]
    [InlineData("-3")]
    [InlineData(" 4")]
    public void A_code_that_names_no_offerable_skin_lends_nothing(string? code)
    {
        var a = Ready();
        a.Gui.generated_string = code;
        a.Gui.Set_Proper_Item();
        Assert.False(a.Prefs.HasKey(PrefKeys.SkinTemporary));
    }
}
