/*
 * Drives the menu as a player would who taps a locked level, watches a video and is taken into the
 * level, and checks the panels, stored keys and reported events along the way. AdGame supplies the
 * game together with its ad network. TapLocked goes through ToPage to the offer, and WatchAndLoad
 * carries on from the watch button to the loaded scene. Tests that check events note the event
 * count as a mark and read what came later. The wanted level travels in the static
 * GUIController.levelToUnlock, a string holding a lock number such as "24", which can differ from
 * the scene id.
 */
using Dervalo.Game.Flow;
using Dervalo.Game.Menus.LevelSelect;
using Dervalo.Game.State;
using Dervalo.Game.Tests.Ads;
using Dervalo.Services.Ads;

namespace Dervalo.Game.Tests.Menus.LevelSelect;

/// <summary>
/// A locked level opened with a video, played through the level pages over the house ad network:
/// the run's cap of three, the level loaded at once without an interstitial, the open padlock until
/// the next launch, and the controls question for a new player.
/// </summary>
public sealed class RewardedUnlockTests
{
    /// <summary>The events since <paramref name="mark"/>, without the impressions and banner loads the network reports meanwhile.</summary>
    private static string[] Since(AdGame a, int mark) =>
        a.EventsSince(mark).Where(e => e is not ("custom_ad_impression" or "ad_bannerOpened")).ToArray();

    /// <summary>From the menu's start page to the tap on the locked level of <paramref name="id"/>.</summary>
    private static void TapLocked(AdGame a, int id)
    {
        // The button is clicked on its own season's page, so the page is turned first; for level
        // 11 the catalog gives season 2.
        ToPage(a, LevelCatalog.Get(id).Season);
        a.Game.Driver.Click(LevelSelectPages.ButtonName(id));
    }

    /// <summary>The level select open on the page of a season; it opens on the page last seen.</summary>
    private static void ToPage(AdGame a, int season)
    {
        a.Gui.Open_ChooseLevel1();
        // Steps right from page 1 and left from any other page: season 2 is one step from page 1,
        // and season 1 one step from page 2. The loop ends as soon as the wanted panel is active,
        // so a page that is already open takes no step.
        while (!a.Game.IsActive("Panel_ChooseLevel" + season))
        {
            if (a.Game.IsActive("Panel_ChooseLevel1")) a.Gui.Arrow_Right();
            else a.Gui.Arrow_Left();
        }
    }

    /// <summary>The watch button, the video to its end, and the level it opened loaded.</summary>
    private static void WatchAndLoad(AdGame a, int id)
    {
        a.Game.Driver.Click("ShowRewardedAd_UnlockLevel_Button");
        // The video is looked for one frame after the click, and it must be showing before it can
        // be finished.
        a.Frames(1);
        Assert.True(a.VideoShowing);
        a.FinishVideo();
        a.Game.WaitForScene(id);
    }

    [Fact]
    public void Three_unlocks_in_a_run_count_down_the_texts_and_the_fourth_tap_meets_the_cap()
    {
        var a = new AdGame();
        // An interstitial is waited for up front, so that its absence after the unlocks below
        // means it was held back and not that none had loaded.
        a.UntilInterstitial();
        int[] levels = [2, 3, 4];
        for (int i = 0; i < levels.Length; i++)
        {
            // A video has to be ready before the tap: without one the tap ends at the cap panel
            // even while unlocks are left.
            a.UntilVideo();
            TapLocked(a, levels[i]);
            // The number is read before the video is watched, so it runs 3, 2, 1 over the three
            // rounds, while the stored count checked after the load runs 1, 2, 3.
            Assert.Equal((3 - i).ToString(), a.Gui.Text_UnlocksLeft1!.Content);
            Assert.True(a.Game.IsActive("Panel_UnlockLevel"));
            Assert.Equal("VIDEO UNLOCKS LEFT THIS RUN: " + (3 - i), a.Gui.UnlockOfferLeft_text!.Content);
            WatchAndLoad(a, levels[i]);
            Assert.False(a.InterstitialShowing);
            Assert.Equal(i + 1, a.Prefs.GetInt(PrefKeys.AdCount));
            a.Menu();
        }
        a.Gui.Open_ChooseLevel1();
        // The two counters belong to different level pages and must agree, although just one of
        // those pages is open.
        Assert.Equal(("0", "0"), (a.Gui.Text_UnlocksLeft1!.Content, a.Gui.Text_UnlocksLeft2!.Content));
        foreach (int id in levels)
        {
            Assert.True(a.Game.IsActive("PadlockOpen_Level" + id), "level " + id);
            Assert.False(a.Game.IsActive("PadlockClosed_Level" + id), "level " + id);
        }

        // With a video ready again, the spent cap is the one reason left for refusing the fourth
        // tap; the reason text and the events below confirm it.
        a.UntilVideo();
        int mark = a.Events.Count;
        TapLocked(a, 5);
        Assert.True(a.Game.IsActive("Panel_UnlockLevelCapExceeded"));
        Assert.False(a.Game.IsActive("Panel_UnlockLevel"));
        Assert.Equal(GUIController.CapReachedText, a.Gui.UnlockCapReason_text!.Content);
        // The whole list is compared in order, so a "noAdToShow" event slipping in here would fail
        // the test.
        Assert.Equal(["panel_LevelUnlockVideoAd_Exceeded", "panel_openLevelUnlockVideoAd"], Since(a, mark));
        a.Game.Driver.Click("ExitUnlockLevelPanel");
        Assert.False(a.Game.IsActive("Panel_UnlockLevelCapExceeded"));
        Assert.Equal("panel_exitLevelUnlockVideoAd", a.Events[^1]);
    }

    [Fact]
    public void With_unlocks_left_but_no_video_the_cap_panel_says_so()
    {
        var a = new AdGame();
        // Takes the rewarded video away and gives the game two frames to notice before the tap.
        a.Ads.SetFill(AdUnit.RewardedVideo, false);
        a.Frames(2);
        int mark = a.Events.Count;
        TapLocked(a, 3);
        Assert.True(a.Game.IsActive("Panel_UnlockLevelCapExceeded"));
        Assert.Equal(GUIController.NoVideoReasonText, a.Gui.UnlockCapReason_text!.Content);
        // The same panel as for a spent cap, told apart by its reason text and by the extra
        // "noAdToShow" event between the other two.
        Assert.Equal(["panel_LevelUnlockVideoAd_Exceeded", "panel_LevelUnlockVideoAd_noAdToShow", "panel_openLevelUnlockVideoAd"], Since(a, mark));
        // Still "3": being refused for want of a video costs no unlock.
        Assert.Equal("3", a.Gui.Text_UnlocksLeft1!.Content);
    }

    [Fact]
    public void Number_24_loads_level_11_at_once_without_an_interstitial_and_its_padlock_stays_open_until_the_next_launch()
    {
        // Level 11 has two numbers. Scenes and the catalog know it as 11, while the offer, the
        // padlocks and the ad placement use 24, for season 2, maze 4. A mix-up would pass
        // unnoticed with levels 2 to 5, where both numbers are the same.
        var a = new AdGame();
        a.UntilInterstitial();
        a.UntilVideo();
        TapLocked(a, 11);
        Assert.Equal("24", GUIController.levelToUnlock);
        Assert.Equal("SEASON 2, MAZE 4: " + LevelCatalog.Get(11).Name, a.Gui.UnlockLevelName_text!.Content);
        // Marked after the tap, so the events of the opening panel stay out of the lists compared
        // below.
        int mark = a.Events.Count;
        a.Game.Driver.Click("ShowRewardedAd_UnlockLevel_Button");
        a.Frames(1);
        Assert.Contains(a.Log.Lines, l => l.Contains("placement \"Rewarded_UnlockLevel_24\"", StringComparison.Ordinal));
        // Finishes the video on the ad network itself and then runs a single frame, so that the
        // checks below see the state right after the reward.
        Assert.True(a.Ads.FinishVideo(out var why), why);
        a.Frames(1);
        // The load starts in the frame of the reward, under the loading screen.
        Assert.True(a.World.Scenes.IsLoading || a.Scene == 11);
        // The loading screen and the flag that holds ads back matter while the load runs; if scene
        // 11 is already there, both checks count as met.
        Assert.True(a.Game.IsActive("LoadingScreen") || a.Scene == 11);
        Assert.True(a.Gui.dontShowAd || a.Scene == 11);
        a.Game.WaitForScene(11);
        // Two more seconds inside the level give a late interstitial the chance to appear before
        // its absence is checked.
        a.Seconds(2);
        Assert.False(a.InterstitialShowing);
        // The reward is reported twice, with the lock number 24 and without it, and the load after
        // that under the scene id 11. The filter drops unrelated events but keeps the order.
        Assert.Equal(["ad_rewardedRewarded_unlocklevel_24", "ad_rewardedRewarded_unlocklevel", "ad_Rewarded_load_level_ID_11"],
            Since(a, mark).Where(e => e.Contains("unlocklevel", StringComparison.Ordinal) || e.StartsWith("ad_Rewarded_load_level_ID_", StringComparison.Ordinal)));
        Assert.DoesNotContain("ad_interstitialOpened", Since(a, mark));

        a.Menu();
        ToPage(a, 2);
        Assert.True(a.Game.IsActive("PadlockOpen_Level24"));
        Assert.False(a.Game.IsActive("PadlockClosed_Level24"));

        // The next launch shuts it again and gives the run its three unlocks back.
        var next = new Dervalo.Game.Testing.GameHarness(a.Prefs, services: a.World.Services);
        // The second harness runs on the same preference store and services, so the shut padlock
        // comes from the new start and not from an empty store.
        next.Gui.Open_ChooseLevel1();
        // The level select opens on the page last seen, so the arrow is pressed just when season 2
        // is not showing yet.
        if (!next.IsActive("Panel_ChooseLevel2")) next.Gui.Arrow_Right();
        Assert.True(next.IsActive("Panel_ChooseLevel2"));
        Assert.True(next.IsActive("PadlockClosed_Level24"));
        Assert.False(next.IsActive("PadlockOpen_Level24"));
        Assert.Equal("3", next.Gui.Text_UnlocksLeft2!.Content);
    }

    [Fact]
    public void A_new_player_answers_the_controls_question_after_the_reward_and_the_unlocked_level_loads()
    {
        // The stored callback edits the preferences before the game starts. With this key gone no
        // control scheme is chosen, and that is what brings up the question.
        var a = new AdGame(stored: p => p.DeleteKey(PrefKeys.ControlsJoystick));
        a.UntilVideo();
        TapLocked(a, 4);
        int mark = a.Events.Count;
        a.Game.Driver.Click("ShowRewardedAd_UnlockLevel_Button");
        a.Frames(1);
        a.FinishVideo();
        Assert.True(a.Game.IsActive("Panel_Controls"));
        Assert.False(a.Game.IsActive("Panel_UnlockLevel"));
        // The unlock is stored before the question is answered, so the reward already counts while
        // the load is still waiting.
        Assert.Equal(PrefKeys.UnlockTag, a.Prefs.GetString(PrefKeys.TempUnlockLevel(4)));
        Assert.Contains("game_openControlsAfterRV_", Since(a, mark));
        Assert.DoesNotContain(Since(a, mark), e => e.StartsWith("ad_Rewarded_load_level_ID_", StringComparison.Ordinal));
        // A second passes without an answer and the menu is still the scene: the load waits for
        // the choice and does not run behind the panel.
        a.Seconds(1);
        Assert.Equal(LevelCatalog.MenuId, a.Scene);

        // The answer does two things: it stores the scheme and goes on to level 4, the level
        // tapped before the video.
        a.Game.Driver.Click("Panel_Controls_Controls_Swipe");
        a.Game.WaitForScene(4);
        Assert.Equal(PrefKeys.ControlsSwipeTag, a.Prefs.GetString(PrefKeys.ControlsSwipe));
    }

    [Fact]
    public void A_video_closed_early_opens_nothing_and_the_offer_stays()
    {
        var a = new AdGame();
        a.UntilVideo();
        TapLocked(a, 2);
        a.Game.Driver.Click("ShowRewardedAd_UnlockLevel_Button");
        a.Frames(1);
        // Closes the ad before its end, so the game gets no reward, in contrast to FinishVideo.
        Assert.True(a.Ads.CloseAd(out var why), why);
        a.Frames(2);
        Assert.False(a.VideoShowing);
        // Neither key may exist at all. An AdCount stored as 0 would fail too, since HasKey asks
        // for presence and not for a value.
        Assert.False(a.Prefs.HasKey(PrefKeys.TempUnlockLevel(2)));
        Assert.False(a.Prefs.HasKey(PrefKeys.AdCount));
        Assert.True(a.Game.IsActive("Panel_UnlockLevel"));
        a.Seconds(1);
        Assert.Equal(LevelCatalog.MenuId, a.Scene);
    }

    [Fact]
    public void A_video_gone_between_the_offer_and_the_watch_button_shows_the_general_notice_and_keeps_the_code()
    {
        var a = new AdGame();
        a.UntilVideo();
        TapLocked(a, 2);
        // The order matters: the offer is opened while a video is ready, and the video goes away
        // afterwards. Taken away before the tap, it would lead to the cap panel instead.
        a.Ads.SetFill(AdUnit.RewardedVideo, false);
        a.Frames(2);
        a.Game.Driver.Click("ShowRewardedAd_UnlockLevel_Button");
        a.Frames(1);
        Assert.True(a.Game.IsActive("nointernet_panel"));
        // The pending reward's code outlives the failed attempt, and the offer is still open once
        // the notice has gone, within 2.1 seconds.
        Assert.Equal("unlocklevel", a.Gui.myRewardIs);
        Assert.False(a.VideoShowing);
        a.Seconds(2.1f);
        Assert.False(a.Game.IsActive("nointernet_panel"));
        Assert.True(a.Game.IsActive("Panel_UnlockLevel"));
    }

    /// <summary>A reward with no locked level named (none tapped in this run) opens nothing and loads nothing.</summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("7")]
    [InlineData("99")]
    [InlineData("2; rm")]
    public void A_reward_naming_no_lockable_level_opens_nothing(string? number)
    {
        // The reward handler is called directly, with no offer and no video, so that levelToUnlock
        // alone decides. Null and "" name nothing, and "7" and "99" are numbers that open no lock.
        // "2; rm" begins with the lockable 2, so a reader that stopped at the first non-digit
        // would wrongly open level 2.
        var a = new AdGame();
        GUIController.levelToUnlock = number;
        int mark = a.Events.Count;
        a.Gui.Watch_Video_UnlockLevel_Completed();
        a.Seconds(1);
        Assert.Equal(LevelCatalog.MenuId, a.Scene);
        Assert.False(a.World.Scenes.IsLoading);
        Assert.False(a.Prefs.HasKey(PrefKeys.AdCount));
        Assert.DoesNotContain(a.Prefs.Keys, k => k.StartsWith(PrefKeys.TempUnlockLevelPrefix, StringComparison.Ordinal));
        // Even the reward events are absent, so the number has to be checked before anything is
        // reported or stored.
        Assert.Empty(Since(a, mark));
    }
}

/// <summary>With the remote switch that offers the unlock video on the skins page too.</summary>
public sealed class SkinsPageUnlockTests
{
    [Fact]
    public void From_the_skins_page_the_video_opens_the_shown_skins_level_and_loads_it()
    {
        // The first key turns the skins page offer on, and the second makes the page open at skin
        // 3, which the check of skin_selected confirms.
        var a = new AdGame(stored: p =>
        {
            p.SetString(PrefKeys.RconfDontBlockRvInSkins, "1");
            p.SetInt(PrefKeys.SkinToPlay, 3);
        });
        a.UntilVideo();
        // A level tapped earlier in the run does not decide what the skins page unlocks.
        GUIController.levelToUnlock = "25";
        a.Game.Driver.Click("Open_Skins");
        a.Seconds(1);
        Assert.Equal(3, a.Gui.skin_selected);
        a.Game.Driver.Click("Skins_Unlock_Button");
        Assert.True(a.Game.IsActive("Panel_UnlockLevel"));
        // The button replaced the "25" set above with the shown skin's level. Without that the
        // reward would open 25, which the key checks after the video rule out.
        Assert.Equal("3", GUIController.levelToUnlock);
        Assert.True(a.Game.IsActive("Panel_Skins"));
        int mark = a.Events.Count;
        a.Game.Driver.Click("ShowRewardedAd_UnlockLevel_Button");
        a.Frames(1);
        a.FinishVideo();
        Assert.Equal(PrefKeys.UnlockTag, a.Prefs.GetString(PrefKeys.TempUnlockLevel(3)));
        Assert.False(a.Prefs.HasKey(PrefKeys.TempUnlockLevel(25)));
        // A third reward event, ending in "skins_3", joins the two known from the level pages and
        // comes before the load event.
        Assert.Equal(["ad_rewardedRewarded_unlocklevel_3", "ad_rewardedRewarded_unlocklevel", "ad_rewardedRewarded_unlocklevel_skins_3", "ad_Rewarded_load_level_ID_3"],
            a.EventsSince(mark).Where(e => e.Contains("unlocklevel", StringComparison.Ordinal) || e.StartsWith("ad_Rewarded_load", StringComparison.Ordinal)));
        a.Game.WaitForScene(3);
    }

    [Fact]
    public void A_new_player_unlocking_from_the_skins_page_answers_the_controls_question_and_the_skins_level_loads()
    {
        // Joins the two special cases: no scheme chosen, so the question comes after the video,
        // and skin 4 shown, so the level comes from the skin and not from a tap.
        var a = new AdGame(stored: p =>
        {
            p.DeleteKey(PrefKeys.ControlsJoystick);
            p.SetString(PrefKeys.RconfDontBlockRvInSkins, "1");
            p.SetInt(PrefKeys.SkinToPlay, 4);
        });
        a.UntilVideo();
        a.Game.Driver.Click("Open_Skins");
        a.Seconds(1);
        a.Game.Driver.Click("Skins_Unlock_Button");
        a.Game.Driver.Click("ShowRewardedAd_UnlockLevel_Button");
        a.Frames(1);
        a.FinishVideo();
        Assert.True(a.Game.IsActive("Panel_Controls"));
        a.Game.Driver.Click("Panel_Controls_Controls_Joystick");
        // The expected scene is looked up in the catalog, so the test follows the catalog if skin
        // 4 moves to another level.
        a.Game.WaitForScene(LevelCatalog.LevelUnlockingSkin(4)!.Value);
    }

    [Fact]
    public void A_skin_whose_level_is_open_already_sends_the_player_to_the_level_pages_instead()
    {
        // Level 3 is open for good here through its permanent key, so there is nothing left for a
        // video to unlock.
        var a = new AdGame(stored: p =>
        {
            p.SetString(PrefKeys.RconfDontBlockRvInSkins, "1");
            p.SetInt(PrefKeys.SkinToPlay, 3);
            p.SetString(PrefKeys.PermUnlockLevel(3), PrefKeys.UnlockTag);
        });
        a.UntilVideo();
        a.Game.Driver.Click("Open_Skins");
        a.Seconds(1);
        int mark = a.Events.Count;
        // Called directly, so the outcome does not depend on whether the page still shows a
        // clickable unlock button. The two seconds leave time for the change from the skins page
        // to the level page.
        a.Gui.OpenUnlockLevelPanel();
        a.Seconds(2);
        Assert.False(a.Game.IsActive("Panel_UnlockLevel"));
        Assert.False(a.Game.IsActive("Panel_Skins"));
        Assert.True(a.Game.IsActive("Panel_ChooseLevel1"));
        Assert.Contains("panel_skins_level_locked_3", a.EventsSince(mark));
    }
}
