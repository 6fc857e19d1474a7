using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.Services;
using Dervalo.Engine.UI;
using Dervalo.Services.Ads;

namespace Dervalo.Services.Tests.Ads;

[Collection(GameCollection.Name)]
public sealed class RewardedVideoTests
{
    private const string Rv = HouseAdNetwork.RewardedName;

    [Fact]
    public void A_video_run_to_its_end_grants_its_reward_once_with_the_events_a_network_sends_in_their_order()
    {
        var w = new AdWorld();
        w.Ads.SetConsent(true);
        w.StartWithVideo();
        w.Events.Heard.Clear();
        w.Ads.ShowRewardedVideo("Rewarded_UnlockLevel_3");
        Assert.True(w.Active(Rv));
        Assert.False(w.Ads.IsRewardedVideoAvailable);
        // Nothing reaches the game inside the call: the events come through the dispatcher, next frame.
        Assert.Empty(w.Events.Heard);
        w.Frames(1);
        Assert.Equal(["rv opened", "rv unavailable", "rv started", "impression"], w.Events.Names);
        var impression = Assert.Single(w.Events.Impressions);
        Assert.Equal("rewarded_video", impression.AdUnit);
        Assert.Equal(HouseAdNetwork.NetworkName, impression.AdNetwork);
        Assert.Equal("house_volcano", impression.InstanceName);
        Assert.Equal("Rewarded_UnlockLevel_3", impression.Placement);
        Assert.Equal(HouseAdNetwork.RewardedValue, impression.Revenue);
        Assert.Equal("REWARD IN 15", w.TextOf(Rv + "_Countdown"));

        w.Seconds(14.9f);
        Assert.Empty(w.Events.Rewards);
        Assert.Equal("REWARD IN 1", w.TextOf(Rv + "_Countdown"));
        w.Seconds(0.2f);
        var reward = Assert.Single(w.Events.Rewards);
        Assert.Equal("Rewarded_UnlockLevel_3", reward.Name);
        Assert.Equal(AdScreen.Earned, w.TextOf(Rv + "_Countdown"));
        // The video is over but its page stays until the player closes it.
        Assert.True(w.Active(Rv));
        w.Game.Driver.Click(Rv + "_Close");
        w.Frames(1);
        Assert.False(w.Active(Rv));
        Assert.Equal(["rv opened", "rv unavailable", "rv started", "impression", "rv ended", "rv rewarded", "rv closed"], w.Events.Names);

        // Nothing more is granted, whatever is asked of the network afterwards.
        Assert.False(w.Ads.FinishVideo(out var why));
        Assert.Equal("no rewarded video is showing", why);
        w.Seconds(20);
        Assert.Single(w.Events.Rewards);
        // The next video loads by itself.
        Assert.True(w.Ads.IsRewardedVideoAvailable);
    }

    [Fact]
    public void Closing_early_asks_first_and_grants_nothing_and_resuming_carries_on_where_the_video_was()
    {
        var w = new AdWorld();
        w.StartWithVideo();
        w.Ads.ShowRewardedVideo("Rewarded_HelpPath_LevelID_3");
        w.Seconds(5);
        w.Game.Driver.Click(Rv + "_Close");
        Assert.True(w.Active(Rv + "_Confirm"));
        Assert.Equal(AdScreen.ConfirmText, w.TextOf(Rv + "_ConfirmText"));
        var screen = w.Get<AdScreen>(Rv);
        double left = screen.Remaining;
        w.Seconds(20);
        Assert.Equal(left, screen.Remaining);
        Assert.Empty(w.Events.Rewards);

        w.Game.Driver.Click(Rv + "_Resume");
        Assert.False(w.Active(Rv + "_Confirm"));
        w.Seconds(2);
        Assert.InRange(screen.Remaining, left - 2.1, left - 1.9);

        w.Game.Driver.Click(Rv + "_Close");
        w.Game.Driver.Click(Rv + "_CloseVideo");
        w.Frames(1);
        Assert.False(w.Active(Rv));
        Assert.Empty(w.Events.Rewards);
        Assert.Equal(0, w.Events.Count("rv ended"));
        Assert.Equal(1, w.Events.Count("rv closed"));
        Assert.Equal(1, w.Log.Count("closed before its end: no reward"));
        w.Seconds(30);
        Assert.Empty(w.Events.Rewards);
    }

    [Fact]
    public void The_keyboard_and_a_gamepad_play_the_video_s_page_and_the_back_key_is_its_close_control()
    {
        var w = new AdWorld();
        w.StartWithVideo();
        w.Ads.ShowRewardedVideo("Rewarded_Unlock_Blockwend");
        w.Frames(2);
        var ui = w.World.UI;
        // The arrows walk the page's buttons, never the menu beneath.
        w.Game.Driver.Key(Key.Down);
        Assert.StartsWith(Rv, ui.Focused!.Name);
        Assert.All(ui.FocusableButtons(), b => Assert.StartsWith(Rv, b.Name));
        // The back key (Escape, a gamepad's B) asks before closing; again, and it resumes.
        w.Game.Driver.Key(Key.Escape);
        Assert.True(w.Active(Rv + "_Confirm"));
        Assert.False(w.Active("Panel_Exit"));
        w.World.Input.Enqueue(InputEvent.PressAction(InputAction.Back));
        w.Frames(1);
        w.World.Input.Enqueue(InputEvent.ReleaseAction(InputAction.Back));
        w.Frames(1);
        Assert.False(w.Active(Rv + "_Confirm"));
        Assert.True(w.Active(Rv));

        // A gamepad's d-pad and A arrive as the arrows and Enter: the action button's click is the video's.
        Assert.Contains(ui.FocusableButtons(), b => b.Name == Rv + "_Action");
        for (int i = 0; i < 4 && ui.Focused?.Name != Rv + "_Action"; i++) w.Game.Driver.Key(Key.Down);
        Assert.Equal(Rv + "_Action", ui.Focused?.Name);
        w.Game.Driver.Key(Key.Enter);
        w.Frames(1);
        Assert.Equal(1, w.Events.Count("rv clicked"));
        Assert.Equal(new VolcanoPromotionTexts().WhereToFind, w.TextOf(Rv + "_Action"));

        w.Game.Driver.Key(Key.Escape);
        for (int i = 0; i < 3 && ui.Focused?.Name != Rv + "_CloseVideo"; i++) w.Game.Driver.Key(Key.Right);
        Assert.Equal(Rv + "_CloseVideo", ui.Focused?.Name);
        w.Game.Driver.Key(Key.Enter);
        w.Frames(1);
        Assert.False(w.Active(Rv));
        Assert.Empty(w.Events.Rewards);
        // The page has gone: the back key is the menu's again.
        w.Game.Driver.Key(Key.Escape);
        Assert.True(w.Active("Panel_Exit"));
    }

    [Fact]
    public void Losing_the_window_s_focus_pauses_the_countdown_until_it_comes_back()
    {
        var w = new AdWorld();
        w.StartWithVideo();
        w.Ads.ShowRewardedVideo("Rewarded_Extra_Time_Volcano");
        w.Seconds(4);
        var screen = w.Get<AdScreen>(Rv);
        w.World.SetApplicationPaused(true);
        // The game's menu controller also tells the network; hearing it twice changes nothing.
        w.Ads.OnApplicationPause(true);
        double left = screen.Remaining;
        w.Seconds(30);
        Assert.Equal(left, screen.Remaining);
        Assert.True(w.Active(Rv + "_Paused"));
        Assert.Empty(w.Events.Rewards);

        w.World.SetApplicationPaused(false);
        w.Ads.OnApplicationPause(false);
        w.Frames(1);
        Assert.False(w.Active(Rv + "_Paused"));
        w.Seconds((float)left - 0.3f);
        Assert.Empty(w.Events.Rewards);
        w.Seconds(0.5f);
        Assert.Single(w.Events.Rewards);
    }

    [Fact]
    public void A_show_while_another_ad_is_up_is_refused_and_says_so_and_the_video_pays_once()
    {
        var w = new AdWorld();
        w.StartAll();
        w.LoadInterstitial();
        Assert.True(w.Game.Driver.Until(() => w.Ads.IsRewardedVideoAvailable, 300));
        w.Ads.ShowRewardedVideo("Rewarded_RemoveBannerAds");
        w.Frames(1);
        w.Events.Heard.Clear();

        w.Ads.ShowRewardedVideo("Rewarded_RemoveBannerAds");
        w.Ads.ShowInterstitial();
        w.Frames(1);
        Assert.Equal(["rv show failed", "is show failed"], w.Events.Names);
        Assert.All(w.Events.Errors, e => Assert.Equal(AdErrorCodes.AnotherAdShowing, e.Error.Code));
        Assert.Contains("a rewarded video", w.Events.Errors[0].Error.Description);
        // The interstitial that could not show is still there for later.
        Assert.True(w.Ads.IsInterstitialReady);
        Assert.False(w.Active(HouseAdNetwork.InterstitialName));

        Assert.True(w.Ads.FinishVideo(out _));
        Assert.False(w.Ads.FinishVideo(out _));
        w.Frames(1);
        Assert.Single(w.Events.Rewards);
        Assert.Equal(1, w.Events.Count("rv closed"));
        w.Ads.ShowInterstitial();
        w.Frames(1);
        Assert.True(w.Active(HouseAdNetwork.InterstitialName));
    }

    [Fact]
    public void A_reward_after_the_scene_that_asked_was_unloaded_reaches_the_game_and_leaves_the_destroyed_objects_alone()
    {
        var w = new AdWorld();
        w.StartWithVideo();
        // A listener in the menu scene (as a scene's own component would be), and the persistent one.
        var inMenu = w.World.ActiveScene!.Create("MenuAdListener").AddComponent<AdEventLog>();
        inMenu.Listen(w.Ads);
        w.Frames(1);
        w.Ads.ShowRewardedVideo("Rewarded_Unlock_Trial_Skin");
        w.Frames(1);
        Assert.Equal(1, inMenu.Count("rv opened"));

        w.World.Scenes.LoadScene(1);
        w.Frames(3);
        Assert.Equal(1, w.World.Scenes.ActiveBuildIndex);
        Assert.True(inMenu.IsDestroyed);
        // The video's page belongs to no scene: the load left it showing.
        Assert.True(w.Active(Rv));

        int faults = w.World.FaultCount;
        Assert.True(w.Ads.FinishVideo(out _));
        w.Frames(2);
        Assert.Single(w.Events.Rewards);
        Assert.Equal(1, w.Events.Count("rv closed"));
        Assert.Equal(1, inMenu.Count("rv opened"));
        Assert.Empty(inMenu.Rewards);
        Assert.Equal(faults, w.World.FaultCount);
    }

    [Fact]
    public void A_listener_destroyed_between_the_reward_and_its_delivery_is_not_called()
    {
        var w = new AdWorld();
        w.StartWithVideo();
        var doomed = w.World.Persistent.Create("Doomed").AddComponent<AdEventLog>();
        doomed.Listen(w.Ads);
        w.Ads.ShowRewardedVideo("Rewarded_Test");
        w.Frames(1);
        // In one frame the video ends and the component is destroyed (at that frame's end); the reward is delivered in the next.
        var step = w.World.Persistent.Create("Step").AddComponent<DuringFrame>();
        step.Once = () =>
        {
            Assert.True(w.Ads.FinishVideo(out _));
            w.World.Destroy(doomed.GameObject);
        };
        w.Frames(1);
        Assert.True(doomed.IsDestroyed);
        Assert.Empty(w.Events.Rewards);
        w.Frames(1);
        Assert.Single(w.Events.Rewards);
        Assert.Empty(doomed.Rewards);
        Assert.Equal(0, w.World.FaultCount);
    }

    [Fact]
    public void A_listener_that_fails_is_a_fault_of_its_own_and_the_others_still_hear_the_reward()
    {
        var w = new AdWorld();
        w.StartWithVideo();
        w.Game.Driver.ThrowOnFault = false;
        var broken = w.World.Persistent.Create("Broken").AddComponent<Thrower>();
        w.Ads.RewardedVideoAdRewarded += broken.Fail;
        var after = w.World.Persistent.Create("After").AddComponent<AdEventLog>();
        after.Listen(w.Ads);
        w.Ads.ShowRewardedVideo("Rewarded_Test");
        w.Ads.FinishVideo(out _);
        w.Frames(1);
        Assert.Equal(1, w.World.FaultCount);
        Assert.Single(w.Events.Rewards);
        Assert.Single(after.Rewards);
        Assert.Contains(w.Log.Lines, l => l.Contains("rewarded video rewarded, to Thrower on Broken (Fail)", StringComparison.Ordinal));
    }

    /// <summary>Runs an action once, inside a frame's update, as game code does.</summary>
    private sealed class DuringFrame : Component
    {
        public Action? Once;
        protected override void Update()
        {
            var a = Once;
            Once = null;
            a?.Invoke();
        }
    }

    private sealed class Thrower : Component
    {
        public void Fail(AdPlacement p) => throw new InvalidOperationException("a handler that breaks");
    }

    private sealed class VolcanoPromotionTexts
    {
        public string WhereToFind => HousePromotion.All[0].WhereToFind;
    }
}

[Collection(GameCollection.Name)]
public sealed class InterstitialTests
{
    private const string Is = HouseAdNetwork.InterstitialName;

    [Fact]
    public void An_interstitial_shows_once_closes_after_three_seconds_and_reports_its_events_in_order()
    {
        var w = new AdWorld();
        w.Ads.Init(AdWorld.Key, AdUnit.Interstitial);
        w.LoadInterstitial();
        w.Events.Heard.Clear();
        w.Ads.ShowInterstitial();
        Assert.False(w.Ads.IsInterstitialReady);
        w.Frames(1);
        Assert.Equal(["is opened", "is show succeeded", "impression"], w.Events.Names);
        Assert.Equal("interstitial", w.Events.Impressions[0].AdUnit);
        Assert.Equal("3", w.TextOf(Is + "_Close"));
        Assert.Equal("\u0027" + Is + "_Close\u0027 is not interactable", w.Game.Driver.WhyNotClickable(Is + "_Close", out _));

        w.Seconds(1.5f);
        Assert.Equal("2", w.TextOf(Is + "_Close"));
        Assert.False(w.Ads.CloseAd(out var why));
        Assert.Contains("1.5 s to go", why);
        // The back key waits for the close control too.
        w.Game.Driver.Key(Key.Escape);
        Assert.True(w.Active(Is));
        Assert.False(w.Active("Panel_Exit"));

        w.Seconds(1.5f);
        Assert.Equal("X", w.TextOf(Is + "_Close"));
        w.Game.Driver.Click(Is + "_Action");
        w.Game.Driver.Click(Is + "_Close");
        w.Frames(1);
        Assert.False(w.Active(Is));
        Assert.Equal(["is opened", "is show succeeded", "impression", "is clicked", "is closed"], w.Events.Names);

        w.Ads.ShowInterstitial();
        w.Frames(1);
        Assert.Equal(AdErrorCodes.NothingToShow, Assert.Single(w.Events.Errors).Error.Code);
        Assert.False(w.Active(Is));
    }

    [Fact]
    public void The_three_seconds_do_not_run_while_the_window_is_away()
    {
        var w = new AdWorld();
        w.StartAll();
        w.LoadInterstitial();
        w.Ads.ShowInterstitial();
        w.Seconds(1);
        w.World.SetApplicationPaused(true);
        w.Seconds(10);
        Assert.False(w.Get<AdScreen>(Is).CanClose);
        w.World.SetApplicationPaused(false);
        w.Seconds(2.1f);
        Assert.True(w.Ads.CloseAd(out _));
    }

    [Fact]
    public void The_player_s_switch_stops_interstitials_and_banners_at_once_and_leaves_rewarded_videos_alone()
    {
        var w = new AdWorld();
        w.StartWithVideo();
        w.LoadInterstitial();
        w.Ads.LoadBanner(BannerSize.Banner, BannerPosition.Top);
        w.Seconds(1.5f);
        Assert.True(w.Active(HouseAdNetwork.BannerName));

        w.World.Prefs.SetString(AdPreferenceKeys.NoInterstitialsOrBanners, "on");
        w.Frames(1);
        Assert.False(w.Active(HouseAdNetwork.BannerName));
        Assert.False(w.Ads.IsInterstitialReady);
        w.Events.Heard.Clear();
        w.Ads.ShowInterstitial();
        w.Ads.DisplayBanner();
        w.Frames(1);
        Assert.Equal(AdErrorCodes.SwitchedOffByPlayer, Assert.Single(w.Events.Errors).Error.Code);
        Assert.False(w.Active(Is));
        Assert.False(w.Active(HouseAdNetwork.BannerName));
        w.Ads.ShowRewardedVideo("Rewarded_Test");
        w.Frames(1);
        Assert.True(w.Active(HouseAdNetwork.RewardedName));
        w.Ads.FinishVideo(out _);

        w.World.Prefs.DeleteKey(AdPreferenceKeys.NoInterstitialsOrBanners);
        w.Frames(1);
        Assert.True(w.Active(HouseAdNetwork.BannerName));
        Assert.True(w.Ads.IsInterstitialReady);
    }
}

[Collection(GameCollection.Name)]
public sealed class BannerTests
{
    private const string Bn = HouseAdNetwork.BannerName;

    [Theory]
    [InlineData(1280, 720, 640, 100)]
    [InlineData(1920, 1080, 960, 150)]
    [InlineData(540, 960, 480, 75)]
    public void The_plain_banner_shows_at_the_top_once_loaded_scaled_as_the_game_s_pages_are(int width, int height, float w_, float h_)
    {
        var w = new AdWorld(width: width, height: height);
        w.Ads.Init(AdWorld.Key, AdUnit.Banner);
        w.Ads.LoadBanner(BannerSize.Banner, BannerPosition.Top);
        w.Seconds(0.9f);
        Assert.False(w.Active(Bn));
        w.Seconds(0.2f);
        Assert.True(w.Active(Bn));
        w.Frames(1);
        Assert.Equal(["bn loaded", "impression"], w.Events.Names);
        Assert.Equal("banner", w.Events.Impressions[0].AdUnit);
        var rect = w.Get<Image>(Bn).Rect;
        Assert.Equal(w_, rect.Width, 0.5f);
        Assert.Equal(h_, rect.Height, 0.5f);
        Assert.Equal(0, rect.Y, 0.5f);
        Assert.Equal(width / 2f, rect.Center.X, 0.5f);
    }

    [Fact]
    public void Hide_display_and_destroy_are_obeyed_at_once_and_a_destroyed_banner_needs_another_load()
    {
        var w = new AdWorld();
        w.StartAll();
        // Hidden before it loaded: the load leaves it hidden.
        w.Ads.LoadBanner(BannerSize.Banner, BannerPosition.Top);
        w.Ads.HideBanner();
        w.Seconds(2);
        Assert.True(w.Ads.IsBannerLoaded);
        Assert.False(w.Active(Bn));
        w.Ads.DisplayBanner();
        Assert.True(w.Active(Bn));
        w.Ads.HideBanner();
        Assert.False(w.Active(Bn));
        w.Ads.DisplayBanner();
        w.Ads.DestroyBanner();
        Assert.False(w.Active(Bn));
        w.Ads.DisplayBanner();
        w.Seconds(2);
        Assert.False(w.Active(Bn));
        w.Ads.LoadBanner(BannerSize.Large, BannerPosition.Bottom);
        w.Seconds(2);
        var rect = w.Get<Image>(Bn).Rect;
        Assert.Equal(720, rect.Bottom, 0.5f);
        Assert.Equal(180, rect.Height, 0.5f);
    }

    [Fact]
    public void A_banner_click_opens_its_screen_leaving_the_app_from_it_is_reported_and_closing_it_dismisses_it()
    {
        var w = new AdWorld();
        w.Ads.Init(AdWorld.Key, AdUnit.Banner);
        w.Ads.LoadBanner(BannerSize.Banner, BannerPosition.Top);
        w.Seconds(2);
        w.Events.Heard.Clear();
        w.Game.Driver.Click(Bn);
        w.Frames(1);
        Assert.Equal(["bn clicked", "bn presented"], w.Events.Names);
        Assert.True(w.Active(HouseAdNetwork.BannerScreenName));
        // A full screen over the game: the game's clock holds still behind it.
        float before = w.World.Clock.Time;
        w.Seconds(1);
        Assert.Equal(before, w.World.Clock.Time);
        w.World.SetApplicationPaused(true);
        w.Frames(1);
        w.World.SetApplicationPaused(false);
        w.World.SetApplicationPaused(true);
        w.World.SetApplicationPaused(false);
        w.Frames(1);
        Assert.Equal(1, w.Events.Count("bn left"));
        w.Game.Driver.Click(HouseAdNetwork.BannerScreenName + "_Close");
        w.Frames(1);
        Assert.Equal(["bn clicked", "bn presented", "bn left", "bn dismissed"], w.Events.Names);
        Assert.False(w.Active(HouseAdNetwork.BannerScreenName));
        Assert.True(w.Active(Bn));
        w.Seconds(1);
        Assert.True(w.World.Clock.Time > before);
        // Leaving the app with no banner screen and no recent click is nothing to do with the banner.
        w.Seconds(6);
        w.World.SetApplicationPaused(true);
        w.Frames(1);
        Assert.Equal(1, w.Events.Count("bn left"));
    }

    [Fact]
    public void A_banner_load_fails_offline_or_without_fill_and_a_shown_one_changes_its_promotion_each_minute()
    {
        var w = new AdWorld(online: false);
        w.StartAll();
        w.Ads.LoadBanner(BannerSize.Banner, BannerPosition.Top);
        w.Frames(1);
        Assert.Equal(AdErrorCodes.NoInternet, Assert.Single(w.Events.Errors).Error.Code);
        w.App.IsInternetReachable = true;
        w.Ads.SetFill(AdUnit.Banner, false);
        w.Ads.LoadBanner(BannerSize.Banner, BannerPosition.Top);
        w.Seconds(1.5f);
        Assert.Equal(AdErrorCodes.NoFill, w.Events.Errors[^1].Error.Code);
        Assert.False(w.Active(Bn));

        w.Ads.SetFill(AdUnit.Banner, true);
        w.Ads.LoadBanner(BannerSize.Banner, BannerPosition.Top);
        w.Seconds(1.5f);
        var first = w.Ads.BannerView!.Promotion;
        Assert.Equal(1, w.Events.Count("bn loaded"));
        w.Seconds((float)HouseAdNetwork.BannerRefreshSeconds + 1.5f);
        Assert.Equal(2, w.Events.Count("bn loaded"));
        Assert.NotSame(first, w.Ads.BannerView.Promotion);
        Assert.Equal(2, w.Events.Impressions.Count);
        // Hidden, it does not refresh.
        w.Ads.HideBanner();
        w.Seconds((float)HouseAdNetwork.BannerRefreshSeconds * 2);
        Assert.Equal(2, w.Events.Count("bn loaded"));
    }
}

[Collection(GameCollection.Name)]
public sealed class BannerUnderAdTests
{
    [Fact]
    public void A_banner_under_a_full_screen_ad_neither_refreshes_nor_counts_impressions()
    {
        var w = new AdWorld();
        w.StartWithVideo();
        w.Ads.LoadBanner(BannerSize.Banner, BannerPosition.Top);
        w.Seconds(1.5f);
        w.Ads.ShowRewardedVideo("Rewarded_Test");
        w.Seconds((float)HouseAdNetwork.BannerRefreshSeconds * 2);
        Assert.Equal(1, w.Events.Count("bn loaded"));
        Assert.Equal(["banner", "rewarded_video"], w.Events.Impressions.Select(i => i.AdUnit));
        Assert.True(w.Ads.CloseAd(out _));
        w.Seconds((float)HouseAdNetwork.BannerRefreshSeconds + 1.5f);
        Assert.Equal(2, w.Events.Count("bn loaded"));
    }
}

[Collection(GameCollection.Name)]
public sealed class AdPauseAndConsentTests
{
    public enum Kind { Rewarded, Interstitial, BannerScreen }

    private static void Open(AdWorld w, Kind kind)
    {
        w.StartWithVideo();
        switch (kind)
        {
            case Kind.Rewarded: w.Ads.ShowRewardedVideo("Rewarded_Test"); break;
            case Kind.Interstitial: w.LoadInterstitial(); w.Ads.ShowInterstitial(); break;
            default:
                w.Ads.LoadBanner(BannerSize.Banner, BannerPosition.Top);
                w.Seconds(1.5f);
                w.Game.Driver.Click(HouseAdNetwork.BannerName);
                break;
        }
    }

    private static void Close(AdWorld w, Kind kind)
    {
        if (kind == Kind.Rewarded) Assert.True(w.Ads.FinishVideo(out _));
        else { w.Seconds(3.1f); Assert.True(w.Ads.CloseAd(out var why), why); }
        w.Frames(1);
    }

    [Theory]
    [InlineData(Kind.Rewarded)]
    [InlineData(Kind.Interstitial)]
    [InlineData(Kind.BannerScreen)]
    public void A_full_screen_ad_holds_the_game_s_clock_and_sound_and_gives_back_exactly_what_the_game_had(Kind kind)
    {
        var w = new AdWorld();
        w.World.Clock.TimeScale = 0.75f;
        w.World.Audio.ListenerVolume = 0.6f;
        Open(w, kind);
        w.Frames(1);
        float time = w.World.Clock.Time;
        w.Seconds(2);
        Assert.Equal(time, w.World.Clock.Time);
        Assert.Equal(0f, w.Sound.Listener);
        // The game's own values are untouched while it is held.
        Assert.Equal(0.75f, w.World.Clock.TimeScale);
        Assert.Equal(0.6f, w.World.Audio.ListenerVolume);

        Close(w, kind);
        Assert.False(w.World.Clock.IsHeld);
        Assert.False(w.World.Audio.IsSilenced);
        Assert.Equal(0.75f, w.World.Clock.TimeScale);
        Assert.Equal(0.6f, w.Sound.Listener);
        w.Seconds(1);
        Assert.True(w.World.Clock.Time > time + 0.7f);
    }

    [Fact]
    public void A_game_that_pauses_or_mutes_itself_behind_a_video_is_still_paused_and_muted_afterwards()
    {
        var w = new AdWorld();
        Open(w, Kind.Rewarded);
        w.Frames(1);
        // The window lost focus meanwhile and a level paused itself; the player muted in the settings.
        w.World.Clock.TimeScale = 0f;
        w.World.Audio.ListenerVolume = 0f;
        w.World.Audio.ListenerVolume = 0.3f;
        Assert.Equal(0f, w.Sound.Listener);
        Close(w, Kind.Rewarded);
        Assert.Equal(0f, w.World.Clock.TimeScale);
        Assert.Equal(0.3f, w.Sound.Listener);
    }

    public static TheoryData<bool?, string?, double> Personalisation() => new()
    {
        { null, null, HouseAdNetwork.RewardedValue * HouseAdNetwork.NonPersonalisedShare },
        { true, null, HouseAdNetwork.RewardedValue },
        { true, "false", HouseAdNetwork.RewardedValue },
        { true, "true", HouseAdNetwork.RewardedValue * HouseAdNetwork.NonPersonalisedShare },
        { false, "false", HouseAdNetwork.RewardedValue * HouseAdNetwork.NonPersonalisedShare },
        { true, "yes", HouseAdNetwork.RewardedValue },
    };

    [Theory]
    [MemberData(nameof(Personalisation))]
    public void Consent_and_do_not_sell_decide_whether_ads_are_personalised_and_what_an_impression_is_worth(bool? consent, string? doNotSell, double value)
    {
        var w = new AdWorld();
        if (consent is { } c) w.Ads.SetConsent(c);
        if (doNotSell is { } d) w.Ads.SetMetaData("do_not_sell", d);
        Open(w, Kind.Rewarded);
        w.Frames(1);
        Assert.Equal(value, Assert.Single(w.Events.Impressions).Revenue);
        if (doNotSell == "yes") Assert.Equal(1, w.Log.Count("meta-data \"do_not_sell\" takes \"true\" or \"false\", not \"yes\""));
    }

    [Fact]
    public void Impressions_carry_everything_the_game_reports_and_add_up_over_the_run()
    {
        var w = new AdWorld();
        w.Ads.SetConsent(true);
        Open(w, Kind.Rewarded);
        Close(w, Kind.Rewarded);
        w.LoadInterstitial();
        w.Ads.ShowInterstitial();
        w.Frames(1);
        var (first, second) = (w.Events.Impressions[0], w.Events.Impressions[1]);
        Assert.All(w.Events.Impressions, i =>
        {
            Assert.NotNull(i.AdNetwork);
            Assert.NotNull(i.AdUnit);
            Assert.NotNull(i.InstanceName);
            Assert.NotNull(i.Revenue);
            Assert.Equal("estimated", i.Precision);
        });
        Assert.NotEqual(first.AuctionId, second.AuctionId);
        Assert.NotEqual(first.InstanceName, second.InstanceName);
        Assert.Equal(HouseAdNetwork.RewardedValue + HouseAdNetwork.InterstitialValue, second.LifetimeRevenue!.Value, 9);
    }
}

[Collection(GameCollection.Name)]
public sealed class AdPageLayoutTests
{
    public static TheoryData<string, int, int> Pages()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var page in new[] { HouseAdNetwork.RewardedName, HouseAdNetwork.InterstitialName, HouseAdNetwork.BannerScreenName })
            foreach (var (w, h) in new[] { (1280, 720), (540, 960), (1024, 768), (2560, 1080), (800, 1280), (640, 480) })
                data.Add(page, w, h);
        return data;
    }

    private static void Show(AdWorld w, string page)
    {
        if (page == HouseAdNetwork.RewardedName) { w.StartWithVideo(); w.Ads.ShowRewardedVideo("Rewarded_Test"); }
        else if (page == HouseAdNetwork.InterstitialName) { w.StartAll(); w.LoadInterstitial(); w.Ads.ShowInterstitial(); }
        else
        {
            w.StartAll();
            w.Ads.LoadBanner(BannerSize.Banner, BannerPosition.Top);
            w.Seconds(1.5f);
            w.Game.Driver.Click(HouseAdNetwork.BannerName);
        }
        w.Frames(2);
    }

    [Theory]
    [MemberData(nameof(Pages))]
    public void Every_part_of_a_page_lies_in_the_window_and_its_words_and_buttons_clear_the_promotion(string page, int width, int height)
    {
        var w = new AdWorld(width: width, height: height);
        Show(w, page);
        var screen = new RectF(0, 0, width, height);
        var parts = new[] { "_Badge", "_Label", "_Close", "_Stage", "_Title", "_Tagline", "_Action" }.Select(p => page + p).ToList();
        if (page == HouseAdNetwork.RewardedName) parts.AddRange([page + "_Countdown", page + "_Progress"]);
        foreach (var name in parts)
        {
            var r = w.Get<UIElement>(name).Rect;
            Assert.True(r.Width > 0 && r.X >= -0.5f && r.Y >= -0.5f && r.Right <= width + 0.5f && r.Bottom <= height + 0.5f, $"{name} at {r} is not inside {screen}");
        }
        var stage = w.Get<UIElement>(page + "_Stage").Rect;
        foreach (var name in new[] { "_Title", "_Tagline", "_Action", "_Close" })
        {
            var r = w.Get<UIElement>(page + name).Rect;
            Assert.True(r.Intersect(stage).Width <= 0.5f || r.Intersect(stage).Height <= 0.5f, $"{page + name} at {r} overlaps the promotion at {stage}");
        }
        // The player can reach both controls with the pointer.
        w.Seconds(3.1f);
        Assert.Null(w.Game.Driver.WhyNotClickable(page + "_Close", out _));
        Assert.Null(w.Game.Driver.WhyNotClickable(page + "_Action", out _));
    }

    [Fact]
    public void A_window_turned_upright_during_a_video_lays_the_page_out_again()
    {
        var w = new AdWorld();
        Show(w, HouseAdNetwork.RewardedName);
        var stage = w.Get<UIElement>(HouseAdNetwork.RewardedName + "_Stage");
        Assert.True(stage.Rect.Center.X < 640);
        w.World.Screen.Width = 540;
        w.World.Screen.Height = 960;
        w.Frames(2);
        Assert.Equal(270, stage.Rect.Center.X, 0.5f);
        Assert.True(w.Get<UIElement>(HouseAdNetwork.RewardedName + "_Title").Rect.Y > stage.Rect.Bottom);
    }

    [Fact]
    public void Pages_destroyed_from_outside_are_built_again_and_a_video_that_went_with_them_is_closed_without_its_reward()
    {
        var w = new AdWorld();
        Show(w, HouseAdNetwork.RewardedName);
        w.World.Destroy(w.World.Persistent.FindAny(HouseAdNetwork.CanvasName)!);
        w.Frames(3);
        Assert.Equal(1, w.Events.Count("rv closed"));
        Assert.Empty(w.Events.Rewards);
        Assert.False(w.World.Clock.IsHeld);
        Assert.Equal(1, w.Log.Count("ads: the ad pages were destroyed from outside"));
        Assert.True(w.Game.Driver.Until(() => w.Ads.IsRewardedVideoAvailable, 300));
        w.Ads.ShowRewardedVideo("Rewarded_Test");
        w.Frames(1);
        Assert.True(w.Active(HouseAdNetwork.RewardedName));
        Assert.True(w.Ads.FinishVideo(out _));
        w.Frames(1);
        Assert.Single(w.Events.Rewards);
        Assert.Equal(0, w.World.FaultCount);
    }
}
