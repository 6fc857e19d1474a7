/*
 * Plays the game through an AdGame rig and checks its two rewarded-video exchanges: a video that
 * removes the banners for the run, offered inside a level, and one that opens the Blockwend gate
 * for good. Each test builds its own rig, waits until a video is ready, then steps game time by
 * frames and seconds and presses buttons by name. Results are read from active panels, logged
 * events, stored preferences and static flags. The flags last for one run and a new harness clears
 * them, whereas preferences carry over when the same store is handed on.
 */
using Dervalo.Game.Flow;
using Dervalo.Game.Menus.Navigation;
using Dervalo.Game.Services;
using Dervalo.Game.State;
using Dervalo.Game.Testing;
using Dervalo.Game.Tests.Ads;
using Dervalo.Services.Ads;

namespace Dervalo.Game.Tests.Flow;

/// <summary>
/// The remove-banners offer in the levels and the Blockwend gate's video, over the house ad network.
/// </summary>
public sealed class RewardedExtrasTests
{
    /// <summary>
    /// Switches the offer on by storing the enabler's tag, and sets its delay as text in seconds:
    /// "3" is later read back as 3 in Int_popup_show. It has to run through the rig's stored
    /// callback, so that the values are in the preferences the game is started with.
    /// </summary>
    private static void PopupAfter(Engine.Storage.IPreferenceStore p, string seconds)
    {
        p.SetString(PrefKeys.RconfRembadsPopupEnabler, PrefKeys.RconfRembadsPopupEnablerTag);
        p.SetString(PrefKeys.RconfTimerRembadsPopup, seconds);
    }

    [Fact]
    public void A_dismissed_remove_banners_offer_brings_the_banner_back_and_stays_away_for_the_run()
    {
        var a = new AdGame(stored: p => PopupAfter(p, "3"));
        a.Level(1);
        a.UntilVideo();
        Assert.True(a.Until(() => a.BannerShowing));
        // Events are counted from here, so that what was logged while the level loaded and the ads
        // got ready stays out of the checks below.
        int mark = a.Events.Count;
        // One second more than the stored delay of 3, so the offer is due by now.
        a.Seconds(4);
        Assert.True(a.Game.IsActive("rembads_panel"));
        a.Frames(1);
        Assert.False(a.BannerShowing);
        // Single also fails on a second panel event, so the offer must be logged exactly once and
        // no other panel may open with it.
        Assert.Equal("panel_rembads", a.EventsSince(mark).Single(e => e.StartsWith("panel_", StringComparison.Ordinal)));

        a.Game.Driver.Click("Exit_RemoveBannerAds_Panel_Dismissed");
        Assert.False(a.Game.IsActive("rembads_panel"));
        Assert.True(GUIController.dismissed_popup_rembads);
        Assert.Contains("panel_rembads_dismissed", a.EventsSince(mark));
        Assert.True(a.Until(() => a.BannerShowing));

        // Every later level of the run: no offer.
        foreach (int level in new[] { 2, LevelCatalog.VolcanoLevelId, LevelCatalog.RandomLevelId })
        {
            a.Level(level);
            // Twice the delay: a missing offer here comes from the dismissal and not from too
            // short a wait.
            a.Seconds(6);
            Assert.False(a.Game.IsActive("rembads_panel"), "level " + level);
        }

        // After a restart it can come again.
        var next = new GameHarness(a.Prefs, services: a.World.Services);
        // The new harness is given the same preferences. The dismissal was held only in a static
        // flag and is gone, while the stored delay of 3 is still there and the check for the offer
        // is running again.
        Assert.False(GUIController.dismissed_popup_rembads);
        next.Gui.Load_Level_From_List(1);
        next.WaitForScene(1);
        Assert.True(timeInGame.Instance!.start_checking);
        Assert.Equal(3, timeInGame.Instance.Int_popup_show);
    }

    [Fact]
    public void The_back_key_turns_the_remove_banners_offer_down_as_its_close_button_does()
    {
        var a = new AdGame(stored: p => PopupAfter(p, "2"));
        a.Level(1);
        a.UntilVideo();
        a.Seconds(3);
        Assert.True(a.Game.IsActive("rembads_panel"));
        a.Game.Driver.Key(Engine.Input.Key.Escape);
        Assert.False(a.Game.IsActive("rembads_panel"));
        // The key must be used up by the offer: it may not open the pause panel as well.
        Assert.False(a.Game.IsActive("Panel_Pause"));
        Assert.True(GUIController.dismissed_popup_rembads);
    }

    [Fact]
    public void A_watched_remove_banners_video_in_a_level_removes_them_for_the_run()
    {
        var a = new AdGame(stored: p => PopupAfter(p, "2"));
        a.Level(1);
        a.UntilVideo();
        a.Seconds(3);
        a.Game.Driver.Click("ShowRewardedAd_RemoveBannerAds_Button");
        a.Frames(1);
        Assert.True(a.VideoShowing);
        a.FinishVideo();
        Assert.False(a.Game.IsActive("rembads_panel"));
        Assert.True(timeInGame.bannerAdsRemoved);
        // A watched video does not count as a dismissal, so the missing offer in level 2 below
        // follows from the removed banners alone.
        Assert.False(GUIController.dismissed_popup_rembads);
        a.Level(2);
        a.Seconds(4);
        Assert.False(a.BannerShowing);
        Assert.False(a.Game.IsActive("rembads_panel"));
    }

    [Fact]
    public void Without_a_video_the_remove_banners_button_shows_the_general_notice_for_two_seconds()
    {
        var a = new AdGame(stored: p => PopupAfter(p, "2"));
        a.Level(1);
        a.UntilVideo();
        a.Seconds(3);
        // The video is withdrawn only after the offer has opened, so the click meets an open offer
        // with nothing to play.
        a.Ads.SetFill(AdUnit.RewardedVideo, false);
        a.Frames(2);
        a.Game.Driver.Click("ShowRewardedAd_RemoveBannerAds_Button");
        a.Frames(1);
        Assert.True(a.Game.IsActive("nointernet_panel"));
        a.Seconds(2.1f);
        Assert.False(a.Game.IsActive("nointernet_panel"));
        // The notice closes by itself and leaves the offer open beneath it, with nothing granted.
        Assert.True(a.Game.IsActive("rembads_panel"));
        Assert.False(timeInGame.bannerAdsRemoved);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_Blockwend_reward_opens_the_gate_for_good_and_loads_the_level_after_the_controls_question_for_a_new_player(bool scheme)
    {
        // Without the stored joystick choice the player counts as new and is asked for the
        // controls before the level loads.
        var a = new AdGame(stored: p => { if (!scheme) p.DeleteKey(PrefKeys.ControlsJoystick); });
        // An interstitial is made ready on purpose: only then does its absence on the way into the
        // level, checked below, prove anything.
        a.UntilInterstitial();
        a.UntilVideo();
        a.Gui.Open_ChooseLevel1();
        a.Game.Driver.Click("Level7_button");
        Assert.True(a.Game.IsActive("Panel_Blockwend"));
        Assert.Equal(BackMarker.Blockwend, returnButton.Instance!.Marker);
        int mark = a.Events.Count;
        a.Game.Driver.Click("Open_Blockwend_VideoAd");
        a.Frames(1);
        Assert.Contains(a.Log.Lines, l => l.Contains("placement \"Rewarded_Unlock_Blockwend\"", StringComparison.Ordinal));
        a.FinishVideo();
        // This stored mark is what outlasts the run and keeps the gate open.
        Assert.Equal(PrefKeys.AdFinishedTag, a.Prefs.GetString(PrefKeys.AdFinished));
        Assert.Contains("load_level_7_afterRV", a.EventsSince(mark));
        Assert.Contains("ad_rewardedReward_blockwend", a.EventsSince(mark));
        if (!scheme)
        {
            Assert.True(a.Game.IsActive("Panel_Controls"));
            // A full second passes with the question unanswered, longer than the half second a
            // staged load waits, and the menu must still be the active scene.
            a.Seconds(1);
            Assert.Equal(LevelCatalog.MenuId, a.Scene);
            a.Game.Driver.Click("Panel_Controls_Controls_Swipe");
        }
        a.Game.WaitForScene(LevelCatalog.BlockwendLevelId);
        Assert.False(a.InterstitialShowing);
        Assert.DoesNotContain("ad_interstitialOpened", a.EventsSince(mark));

        // The gate stays open: the level button loads the level from now on.
        a.Menu();
        a.Gui.Open_ChooseLevel1();
        // The mark moves up to just before the click, so index 0 below is the first event of this
        // press: the plain load, without the afterRV ending of the rewarded one.
        mark = a.Events.Count;
        a.Game.Driver.Click("Level7_button");
        Assert.False(a.Game.IsActive("Panel_Blockwend"));
        Assert.Equal("load_level_7", a.EventsSince(mark)[0]);
        Assert.True(a.Gui.levelblockwend);
    }

    [Fact]
    public void Without_a_video_the_Blockwend_watch_button_shows_the_general_notice_over_the_gate()
    {
        var a = new AdGame();
        a.UntilVideo();
        a.Gui.Open_ChooseLevel1();
        a.Gui.Open_Blockwend();
        a.Ads.SetFill(AdUnit.RewardedVideo, false);
        a.Frames(2);
        a.Game.Driver.Click("Open_Blockwend_VideoAd");
        a.Frames(1);
        Assert.True(a.Game.IsActive("nointernet_panel"));
        Assert.True(a.Game.IsActive("Panel_Blockwend"));
        a.Seconds(2.1f);
        Assert.False(a.Game.IsActive("nointernet_panel"));
        // No video means no reward: the key that opens the gate must not be written at all.
        Assert.False(a.Prefs.HasKey(PrefKeys.AdFinished));
    }

    [Fact]
    public void Asking_again_while_the_no_video_notice_is_up_shows_it_for_two_whole_seconds_from_the_second_ask()
    {
        var a = new AdGame();
        a.UntilInterstitial();
        a.UntilVideo();
        a.Gui.Open_Blockwend();
        a.Ads.SetFill(AdUnit.RewardedVideo, false);
        a.Frames(2);
        a.Gui.Open_Blockwend_VideoAd();
        a.Seconds(1.5f);
        Assert.True(a.Game.IsActive("nointernet_panel"));
        a.Gui.Open_Blockwend_VideoAd();
        // The second ask came at 1.5 s. At 2.5 s the notice must still be up, although the first
        // ask's two seconds ended at 2.0; by 3.7 s it must be gone, as the second ask's end at
        // 3.5.
        a.Seconds(1f);
        Assert.True(a.Game.IsActive("nointernet_panel"));
        a.Seconds(1.2f);
        Assert.False(a.Game.IsActive("nointernet_panel"));
    }
}
