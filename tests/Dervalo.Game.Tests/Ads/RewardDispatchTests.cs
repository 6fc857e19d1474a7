/*
 * Plays rewarded videos in an AdGame and follows each grant to the feature it pays, through the
 * event list, the stored preferences, the counters and the panels. The usual path is to open a
 * panel or set a code, note the event count, run the video to its end and compare the reward
 * events added since. A feature's own events come before the plain ad_rewardedReward that counts
 * the grant. The reward code belongs to one scene's controller and goes with it, while
 * helpPathVideoEnabled and bannerAdsRemoved outlive scenes, so the order of scene loads and videos
 * matters. Later tests cover rewards that come late, videos closed early, two ads at once and a
 * paused window.
 */
using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Ads;
using Dervalo.Game.Flow;
using Dervalo.Game.Services;
using Dervalo.Game.State;
using Dervalo.Services.Ads;

namespace Dervalo.Game.Tests.Ads;

/// <summary>
/// Where a granted reward goes: by the reward code, the open panels, the active scene and the
/// help-path flag, each tested in turn; a reward handed to a feature shows in what that feature
/// changed (a stored key, a count, a closed panel).
/// </summary>
public sealed class RewardDispatchTests
{
    /// <summary>
    /// Keeps the order of the events and drops openings, failures and impressions. The prefix also
    /// matches the ad_rewardedRewarded_unlocklevel events, whose names only begin the same way.
    /// </summary>
    private static string[] Rewards(AdGame a, int mark) => a.EventsSince(mark).Where(e => e.StartsWith("ad_rewardedReward", StringComparison.Ordinal)).ToArray();

    /// <summary>A help-path button of the test's own on the level's controller, as the help path will give it one.</summary>
    private static GameObject HelpPathButton(AdGame a, bool active)
    {
        // The button goes on the controller of the scene active now, so call this after the level
        // is loaded; the next scene brings another controller. Both labels start empty, so a text
        // that is still empty was never written.
        var gui = a.Gui;
        var button = a.Panel("HelpPathButton", active);
        gui.HelpPathButton = button;
        gui.HelpPathLeft_text = Dervalo.Game.Content.Ui.Label(button.Transform, "HelpPathLeft_text", "", 30, Color.White);
        gui.HelpPath_GetMore_text = Dervalo.Game.Content.Ui.Label(button.Transform, "HelpPath_GetMore_text", "", 30, Color.White);
        return button;
    }

    /// <summary>
    /// Four rewards in the menu and seven in a level make eleven, so the tenth is the sixth of the
    /// level and the count has to survive the scene change. No offer panel is open, so no feature
    /// adds events of its own.
    /// </summary>
    [Fact]
    public void The_tenth_reward_of_the_run_is_told_once_wherever_the_rewards_come()
    {
        var a = new AdGame();
        int mark = a.Events.Count;
        for (int i = 0; i < 4; i++) a.Watch(g => g.ShowRewardedAd_RemoveBannerAds_Button());
        a.Level(1);
        for (int i = 0; i < 7; i++) a.Watch(g => g.ShowRewardedAd_RemoveBannerAds_Button());

        var rewards = Rewards(a, mark);
        // Twelve events for eleven rewards: the milestone follows the tenth plain event, and the
        // eleventh reward does not repeat it.
        string[] expected = [.. Enumerable.Repeat("ad_rewardedReward", 10), "ad_rewardedReward_10_reached", "ad_rewardedReward"];
        Assert.Equal(expected, rewards);
        Assert.Equal(11, ironSource_Rewarded.instance!.rv_count);
        Assert.Equal(11, a.EventsSince(mark).Count(e => e == "ad_rewardedOpened"));
    }

    [Fact]
    public void A_help_path_request_without_a_video_leaves_its_flag_up_and_a_later_reward_in_a_level_also_pays_help_path_uses()
    {
        var a = new AdGame();
        a.Level(1);
        a.Ads.SetFill(AdUnit.RewardedVideo, false);
        // A frame lets the lost availability reach the game before the request is made.
        a.Frames(1);
        int mark = a.Events.Count;
        a.Gui.ShowRewardedAd_Help_Path_VideoAd();
        a.Frames(1);
        // The request raises the flag even though no video can play, and it adds no event, not
        // even a failure.
        Assert.True(GUIController.helpPathVideoEnabled);
        Assert.False(a.VideoShowing);
        Assert.Empty(a.EventsSince(mark));

        // The menu's rewards leave it alone; the flag outlives the scenes.
        a.Ads.SetFill(AdUnit.RewardedVideo, true);
        a.Menu();
        a.Watch(g => g.ShowRewardedAd_RemoveBannerAds_Button());
        Assert.Equal(["ad_rewardedReward"], Rewards(a, mark));
        Assert.True(GUIController.helpPathVideoEnabled);

        a.Level(LevelCatalog.VolcanoLevelId);
        a.Gui.Open_ExtraTime_Volcano_Panel();
        // Both starting values are read after the panel opens and before the video, so the
        // differences below come from the one reward alone.
        int uses = a.Prefs.GetInt(PrefKeys.ShowHelpCap);
        int minutes = Dervalo.Game.Play.Timer.timer.Instance!.minutes_10;
        mark = a.Events.Count;
        a.Watch(g => g.ShowRewardedAd_ExtraTimeVolcano_Button());
        // The order is fixed: the open volcano panel is paid first, then the raised flag, with the
        // level's id 5 in its second event, and the plain count comes last.
        Assert.Equal(["ad_rewardedReward_volcano", "ad_rewardedReward_helppath", "ad_rewardedReward_helppath_lvl_id_5", "ad_rewardedReward"], Rewards(a, mark));
        // One reward, two features paid: the volcano's two minutes and the help path's uses.
        Assert.Equal((1, minutes + 2, false), (a.Gui.ad_volcano_counter, Dervalo.Game.Play.Timer.timer.Instance.minutes_10, a.Game.IsActive("volcano_panel")));
        Assert.Equal(uses + 2, a.Prefs.GetInt(PrefKeys.ShowHelpCap));
        // Paying the help path lowers the flag, so the reward after this one does not pay it
        // again.
        Assert.False(GUIController.helpPathVideoEnabled);
        Assert.Contains(a.Log.Lines, l => l.Contains("placement \"Rewarded_Extra_Time_Volcano\"", StringComparison.Ordinal));
        // Without a video the request asked the network for nothing.
        Assert.DoesNotContain(a.Log.Lines, l => l.Contains("\"Rewarded_HelpPath_LevelID_1\"", StringComparison.Ordinal));
        Assert.Equal(0, a.World.FaultCount);
    }

    /// <summary>
    /// The two offers follow different rules. Extra time needs the start line crossed and a video
    /// available; the help-path button stays while uses are left and depends on a video only once
    /// they are gone.
    /// </summary>
    [Fact]
    public void On_the_volcano_level_availability_moves_the_extra_time_offer_both_ways_and_the_help_path_button_only_as_uses_allow()
    {
        var a = new AdGame();
        a.Level(LevelCatalog.VolcanoLevelId);
        a.UntilVideo();
        var extra = a.Gui.extraminutes_button!;
        // Before the start line a video changes nothing.
        Assert.False(extra.ActiveSelf);
        // The video was available before the crossing, so the crossing itself has to bring the
        // offer up without waiting for another change of availability.
        Dervalo.Game.Play.Timer.timer.Instance!.StartLineCrossed();
        Assert.True(extra.ActiveSelf);
        var button = a.Gui.HelpPathButton!;
        a.Prefs.SetInt(PrefKeys.ShowHelpCap, 3);
        a.Gui.Help_Path_Button_Show();
        Assert.True(button.ActiveSelf);

        a.Ads.SetFill(AdUnit.RewardedVideo, false);
        // The frames let the change of fill reach the controller, which updates its buttons in
        // response.
        a.Frames(2);
        Assert.False(extra.ActiveSelf);
        // Uses are left: the button stays with its count.
        Assert.True(button.ActiveSelf);
        Assert.Equal("x 3", a.Gui.HelpPathLeft_text!.Content);

        // With no uses left and the button hidden by hand, only the return of a video can bring it
        // up again.
        a.Prefs.SetInt(PrefKeys.ShowHelpCap, 0);
        button.SetActive(false);
        a.Ads.SetFill(AdUnit.RewardedVideo, true);
        a.UntilVideo();
        Assert.True(extra.ActiveSelf);
        // A video to be had brings the button up with its offer of more.
        Assert.True(button.ActiveSelf);
        Assert.Equal("GET\nMORE!", a.Gui.HelpPath_GetMore_text!.Content);

        a.Ads.SetFill(AdUnit.RewardedVideo, false);
        a.Frames(2);
        // No uses and no video leave nothing to offer, so this time the button goes as well.
        Assert.False(button.ActiveSelf);
        Assert.False(extra.ActiveSelf);
    }

    [Theory]
    [InlineData(LevelCatalog.MenuId)]
    [InlineData(LevelCatalog.RandomLevelId)]
    public void In_the_menu_and_the_random_maze_availability_never_touches_the_help_path_button(int scene)
    {
        var a = new AdGame();
        if (scene != LevelCatalog.MenuId) a.Level(scene);
        a.UntilVideo();
        // No uses left is the state in which a level's button follows availability, so it is the
        // one that would show a wrong reaction here.
        a.Prefs.SetInt(PrefKeys.ShowHelpCap, 0);
        var button = HelpPathButton(a, active: false);
        a.Ads.SetFill(AdUnit.RewardedVideo, false);
        // Availability is moved both ways, down and up again, since either change could touch the
        // button.
        a.Frames(2);
        a.Ads.SetFill(AdUnit.RewardedVideo, true);
        a.UntilVideo();
        // The button began inactive and its label empty, so both checks show that neither change
        // wrote to them.
        Assert.False(button.ActiveSelf);
        Assert.Equal("", a.Gui.HelpPath_GetMore_text!.Content);
        Assert.Null(a.Gui.extraminutes_button);
    }

    [Fact]
    public void A_trial_skin_request_without_a_video_still_asks_for_one_and_its_failure_is_the_only_effect()
    {
        var a = new AdGame();
        a.Ads.SetFill(AdUnit.RewardedVideo, false);
        a.Seconds(1);
        Assert.False(a.Ads.IsRewardedVideoAvailable);
        int mark = a.Events.Count;
        a.Gui.Open_Shop_Menu();
        a.Gui.Exit_Shop_Menu();
        // The mark is taken again because opening the shop adds an event of its own, and the
        // comparison below allows just the failure.
        mark = a.Events.Count;
        a.Gui.ShowRewardedAd_TestOffer_Button();
        a.Frames(2);
        Assert.Equal(["ad_rewardedFailed"], a.EventsSince(mark));
        // The code is set before the show is known to succeed and stays after the failure, while
        // nothing is counted or lent.
        Assert.Equal("offer", a.Gui.myRewardIs);
        Assert.Contains(a.Log.Lines, l => l.Contains("placement \"Rewarded_Unlock_Trial_Skin\": no rewarded video is available", StringComparison.Ordinal));
        // This request opens no popup in the shop, unlike the remove-banners button when it has no
        // video.
        Assert.False(a.Game.IsActive("nointernet_panel_shop"));
        Assert.Equal(0, ironSource_Rewarded.instance!.rv_count);
        Assert.False(a.Prefs.HasKey(PrefKeys.SkinTemporary));
    }

    [Fact]
    public void The_reward_codes_reach_their_handlers_and_stay_for_the_rest_of_the_menu_visit()
    {
        var a = new AdGame();
        a.Gui.generated_string = "7";
        // The offer panel has to be open when the reward comes, for the skin to be lent.
        a.Gui.Open_OneTime_Offer_Panel();
        int mark = a.Events.Count;
        a.Watch(g => g.ShowRewardedAd_TestOffer_Button());
        // The text in generated_string is the skin's number: "7" is stored as the integer 7 and
        // also ends the second offer event.
        Assert.Equal(7, a.Prefs.GetInt(PrefKeys.SkinTemporary));
        Assert.False(a.Game.IsActive("testOfferPanel"));
        Assert.True(a.Gui.watchedOfferAd);
        Assert.Equal(["ad_rewardedReward_offer", "ad_rewardedReward_offer_7", "ad_rewardedReward"], Rewards(a, mark));

        // The code is never cleared: the next reward of the visit passes the same test, but with the
        // offer gone it lends nothing again.
        a.Gui.generated_string = "9";
        mark = a.Events.Count;
        a.Watch(g => g.ShowRewardedAd_RemoveBannerAds_Button());
        // The events name the new number 9, but the panel is closed by now, so the stored skin
        // stays 7.
        Assert.Equal(["ad_rewardedReward_offer", "ad_rewardedReward_offer_9", "ad_rewardedReward"], Rewards(a, mark));
        Assert.Equal(7, a.Prefs.GetInt(PrefKeys.SkinTemporary));

        // This one text drives the whole unlock: "3" picks the preference key, the event's ending,
        // the ad placement and the scene loaded at the end.
        GUIController.levelToUnlock = "3";
        mark = a.Events.Count;
        a.UntilVideo();
        // Shown step by step instead of through Watch, so that the code can be read while the
        // video is pending. It replaces "offer", which is why no offer event follows.
        a.Gui.ShowRewardedAd_UnlockLevel_Button();
        Assert.Equal("unlocklevel", a.Gui.myRewardIs);
        a.Frames(1);
        a.FinishVideo();
        Assert.Equal(PrefKeys.UnlockTag, a.Prefs.GetString(PrefKeys.TempUnlockLevel(3)));
        Assert.Equal(["ad_rewardedRewarded_unlocklevel_3", "ad_rewardedRewarded_unlocklevel", "ad_rewardedReward"], Rewards(a, mark));
        Assert.Contains(a.Log.Lines, l => l.Contains("placement \"Rewarded_UnlockLevel_3\"", StringComparison.Ordinal));
        // The unlocked level loads at once.
        a.Game.WaitForScene(3);

        // A new menu starts without a code.
        a.Level(1);
        a.Menu();
        // The code sat on the earlier menu's controller and went with it, so the next reward is
        // only counted.
        Assert.Null(a.Gui.myRewardIs);
        mark = a.Events.Count;
        a.Watch(g => g.ShowRewardedAd_RemoveBannerAds_Button());
        Assert.Equal(["ad_rewardedReward"], Rewards(a, mark));
    }

    [Fact]
    public void The_open_Blockwend_page_in_the_menu_takes_its_reward_without_a_code()
    {
        var a = new AdGame();
        a.Gui.Open_ChooseLevel1();
        a.Gui.Open_Blockwend();
        int mark = a.Events.Count;
        a.Watch(g => g.Open_Blockwend_VideoAd());
        // No code is set on this path, so the open page alone decides that the reward belongs to
        // it.
        Assert.Null(a.Gui.myRewardIs);
        Assert.Equal(PrefKeys.AdFinishedTag, a.Prefs.GetString(PrefKeys.AdFinished));
        Assert.Equal(["ad_rewardedReward_blockwend", "ad_rewardedReward"], Rewards(a, mark));
        Assert.Contains(a.Log.Lines, l => l.Contains("placement \"Rewarded_Unlock_Blockwend\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_remove_banners_reward_in_the_shop_removes_them_for_the_run_and_takes_the_offer_away()
    {
        var a = new AdGame();
        // The video has to be available before the shop opens, because the shop decides about its
        // offer on opening.
        a.UntilVideo();
        a.Gui.Open_Shop_Menu();
        Assert.True(a.Game.IsActive("Shop_Button_Remove_Banners_for_Session"));
        int mark = a.Events.Count;
        a.Game.Driver.Click("Shop_Button_Remove_Banners_for_Session");
        Assert.True(a.VideoShowing);
        a.FinishVideo();
        // In the shop the event ends in rembads_menu; the same reward taken in a level ends in
        // rembads.
        Assert.Equal(["ad_rewardedReward_rembads_menu", "ad_rewardedReward"], Rewards(a, mark));
        Assert.True(timeInGame.bannerAdsRemoved);
        Assert.False(a.Game.IsActive("Shop_Button_Remove_Banners_for_Session"));
        Assert.Equal("BANNERS ARE OFF UNTIL YOU CLOSE THE GAME", a.Gui.Shop_RemoveBanners_Status!.Content);
        Assert.Contains(a.Log.Lines, l => l.Contains("placement \"Rewarded_RemoveBannerAds\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_remove_banners_reward_in_a_level_hides_the_banner_at_once_and_closes_its_offer()
    {
        var a = new AdGame();
        // The banner has to be loaded first, or its absence after the reward would prove nothing.
        Assert.True(a.Until(() => a.Events.Contains("ad_bannerOpened")));
        a.Level(1);
        Assert.True(a.BannerShowing);
        // Kept in a variable so that the same panel can be checked and shut after the reward.
        var offer = a.Gui.rembads_panel!;
        a.Gui.Open_RemoveBannerAds_Panel();
        int mark = a.Events.Count;
        a.Watch(g => g.ShowRewardedAd_RemoveBannerAds_Button());
        Assert.Equal(["ad_rewardedReward_rembads", "ad_rewardedReward"], Rewards(a, mark));
        Assert.True(timeInGame.bannerAdsRemoved);
        Assert.False(a.BannerShowing);
        Assert.False(offer.ActiveSelf);
        // The same reward with the offer shut is only counted.
        offer.SetActive(false);
        mark = a.Events.Count;
        a.Watch(g => g.ShowRewardedAd_RemoveBannerAds_Button());
        // The request is the same as before, so the open panel, not the button pressed, is what
        // turns a reward into a removal.
        Assert.Equal(["ad_rewardedReward"], Rewards(a, mark));
    }

    /// <summary>
    /// A reward that arrives once the scene that asked for it has gone goes by what is open now: the
    /// new scene's controller has no code and no shop, so nothing is granted twice or to the wrong
    /// feature, and nothing of the old scene is touched.
    /// </summary>
    [Fact]
    public void A_reward_arriving_after_the_asking_scene_is_gone_is_only_counted()
    {
        var a = new AdGame();
        a.Gui.Open_Shop_Menu();
        a.UntilVideo();
        // This sets the code on the menu's controller while the shop is open as well, so a reward
        // still tied to the old scene would have two features to pay.
        a.Gui.ShowRewardedAd_TestOffer_Button();
        a.Frames(1);
        Assert.True(a.VideoShowing);
        var asking = a.Gui;
        // Loads the scene directly, past the controller's own operations, while the video is still
        // up.
        a.World.Scenes.LoadScene(1);
        a.Game.WaitForScene(1);
        Assert.True(asking.IsDestroyed);
        int mark = a.Events.Count;
        a.FinishVideo();
        Assert.Equal(["ad_rewardedReward"], Rewards(a, mark));
        // Neither claim of the old menu is honoured: the shop would have removed the banners, the
        // code would have lent a skin.
        Assert.False(timeInGame.bannerAdsRemoved);
        Assert.False(a.Prefs.HasKey(PrefKeys.SkinTemporary));

        // Between scenes there may be no controller at all.
        a.UntilVideo();
        a.Gui.ShowRewardedAd_RemoveBannerAds_Button();
        a.Frames(1);
        // Cleared by hand while the video is up, so the reward lands with no controller to ask. It
        // is still counted, and nothing faults.
        GUIController.Instance = null;
        mark = a.Events.Count;
        a.FinishVideo();
        Assert.Equal(["ad_rewardedReward"], Rewards(a, mark));
        Assert.Equal(0, a.World.FaultCount);
    }

    [Fact]
    public void A_video_closed_early_grants_nothing_and_the_offer_stays()
    {
        var a = new AdGame();
        a.UntilVideo();
        a.Gui.Open_Shop_Menu();
        int mark = a.Events.Count;
        a.Gui.ShowRewardedAd_RemoveBannerAds_Button();
        a.Frames(1);
        a.Game.Driver.Click(HouseAdNetwork.RewardedName + "_Close");
        // The first click asks to close and the second confirms it, so leaving early takes both.
        a.Game.Driver.Click(HouseAdNetwork.RewardedName + "_CloseVideo");
        // The wait gives a reward that was wrongly left pending the time to arrive.
        a.Seconds(3);
        Assert.False(a.VideoShowing);
        // The impression is reported for the opening, so it is there even though the video was not
        // watched to its end.
        Assert.Equal(["ad_rewardedOpened", "custom_ad_impression"], a.EventsSince(mark));
        Assert.False(timeInGame.bannerAdsRemoved);
        Assert.True(a.Game.IsActive("Shop_Button_Remove_Banners_for_Session"));
    }

    /// <summary>Only one ad covers the screen: a show asked for meanwhile fails, says so, and grants nothing.</summary>
    [Fact]
    public void A_show_while_another_ad_is_up_is_refused_and_the_ad_up_pays_once()
    {
        var a = new AdGame();
        a.UntilInterstitial();
        a.UntilVideo();
        a.Gui.Open_ChooseLevel1();
        a.Gui.Load_ID_Level(1);
        a.Frames(1);
        Assert.True(a.InterstitialShowing);
        int mark = a.Events.Count;
        a.Gui.ShowRewardedAd_RemoveBannerAds_Button();
        a.Frames(2);
        // The interstitial's opening may fall on either side of the mark, so it is taken out.
        // Except works on sets, so this compares which kinds of event came and not how often.
        Assert.Equal(["ad_rewardedFailed"], a.EventsSince(mark).Except(["ad_interstitialOpened"]));
        // The ad on screen is the interstitial, so there is no video to finish and the call
        // returns false.
        Assert.False(a.Ads.FinishVideo(out _));
        a.Seconds(3.1f);
        Assert.True(a.Ads.CloseAd(out var why), why);
        a.Game.WaitForScene(1);

        // The other way round: a video up, and the level's replay asks for an interstitial.
        a.UntilInterstitial();
        a.UntilVideo();
        // An open panel of this kind is needed for the reward in the level to reach the
        // remove-banners feature and not just the count.
        a.Gui.rembads_panel = a.Panel("rembads_panel");
        a.Gui.ShowRewardedAd_RemoveBannerAds_Button();
        a.Frames(1);
        mark = a.Events.Count;
        a.Gui.ShowInterstitial();
        a.Frames(2);
        // A refused show has an event of its own, apart from ad_interstitialFailed, which tells of
        // a failed load.
        Assert.Equal(["ad_interstitialShowFailed"], a.EventsSince(mark));
        Assert.True(a.VideoShowing);
        a.FinishVideo();
        a.Seconds(1);
        // The refused interstitial has not disturbed the video: its reward comes once, to the open
        // panel.
        Assert.Equal(["ad_rewardedReward_rembads", "ad_rewardedReward"], Rewards(a, mark));
        Assert.Equal(0, a.World.FaultCount);
    }

    /// <summary>The window losing focus holds the video's countdown; the level behind pauses itself, and the reward comes once the video has run its length.</summary>
    [Fact]
    public void Focus_lost_during_a_video_holds_it_and_the_reward_waits_for_its_end()
    {
        var a = new AdGame();
        a.Level(1);
        a.Gui.rembads_panel = a.Panel("rembads_panel");
        a.UntilVideo();
        a.Gui.ShowRewardedAd_RemoveBannerAds_Button();
        // Half a second of the video runs before the pause, and it counts towards the length.
        a.Seconds(0.5f);
        int mark = a.Events.Count;
        a.World.SetApplicationPaused(true);
        // Five seconds would be more than enough to finish the video if its countdown ran on
        // without focus.
        a.Seconds(5);
        Assert.True(a.VideoShowing);
        Assert.Empty(Rewards(a, mark));
        Assert.True(a.Game.IsActive("Panel_Pause"));

        a.World.SetApplicationPaused(false);
        a.Seconds(1);
        // Only 1.5 seconds have run by now, 0.5 before the pause and 1 after it, so the reward is
        // not due. One more second makes 2.5 and brings it.
        Assert.Empty(Rewards(a, mark));
        a.Seconds(1);
        Assert.Equal(["ad_rewardedReward_rembads", "ad_rewardedReward"], Rewards(a, mark));
        a.Seconds(5);
        // Still the same two events five seconds later, so the resumed video has paid once.
        Assert.Equal(2, Rewards(a, mark).Length);
        // Focus coming back and the video ending do not resume the level; its pause panel stays
        // open.
        Assert.True(a.Game.IsActive("Panel_Pause"));
        Assert.Equal(0, a.World.FaultCount);
    }
}
