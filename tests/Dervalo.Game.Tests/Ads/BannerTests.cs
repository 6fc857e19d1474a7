using Dervalo.Game.Ads;
using Dervalo.Game.Services;
using Dervalo.Game.State;
using Dervalo.Services.Ads;

namespace Dervalo.Game.Tests.Ads;

/// <summary>The one banner of a run: loaded at the ads' start, never in the menu, on screen in levels as the display rule allows.</summary>
public sealed class BannerTests
{
    private static void UntilBanner(AdGame a) => Assert.True(a.Until(() => a.Events.Contains("ad_bannerOpened")), "no banner loaded");

    /// <summary>
    /// The first load in the menu is hidden twice, a quarter of a second apart: the second hide takes
    /// away a banner that came back meanwhile. The first level shows it.
    /// </summary>
    [Fact]
    public void The_first_load_in_the_menu_is_hidden_twice_and_the_first_level_shows_it()
    {
        var a = new AdGame();
        // Not even the frame it lands in shows it: it loads hidden in the menu.
        Assert.True(a.Until(() => a.Ads.IsBannerLoaded));
        Assert.False(a.BannerShowing);
        UntilBanner(a);
        Assert.True(ironSource_Banner.firstLoad);
        Assert.True(a.Ads.IsBannerLoaded);
        Assert.False(a.BannerShowing);
        a.Ads.DisplayBanner();
        Assert.True(a.BannerShowing);
        a.Seconds(0.2f);
        Assert.True(a.BannerShowing);
        a.Seconds(0.1f);
        Assert.False(a.BannerShowing);

        a.Level(1);
        Assert.True(a.BannerShowing);
        // The menu button hides it on the way back, and the menu keeps it hidden.
        a.Menu();
        Assert.False(a.BannerShowing);
        a.Seconds(2);
        Assert.False(a.BannerShowing);
        Assert.Equal(1, a.Events.Count(e => e == "ad_bannerOpened"));
    }

    [Fact]
    public void A_first_load_that_lands_in_a_level_is_not_hidden()
    {
        var a = new AdGame(new AdSettings { AppKey = AdGame.Key, LoadDelaySeconds = 2, VideoSeconds = 2 });
        a.Level(1);
        Assert.False(a.Ads.IsBannerLoaded);
        UntilBanner(a);
        a.Seconds(0.5f);
        Assert.False(ironSource_Banner.firstLoad);
        Assert.True(a.BannerShowing);
    }

    [Fact]
    public void Pause_hides_it_and_resume_brings_it_back()
    {
        var a = new AdGame();
        UntilBanner(a);
        a.Level(1);
        a.Gui.Pause_Button();
        Assert.False(a.BannerShowing);
        a.Gui.UnPause_Button();
        Assert.True(a.BannerShowing);
    }

    public static TheoryData<int, int, bool> Screens() => new()
    {
        // width, height, displayed
        { 481, 321, true },
        { 480, 720, false },
        { 1280, 320, false },
        { 480, 320, false },
        { 1280, 321, true },
        { 481, 1000, true },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_of_480_by_320_or_less_either_way_never_shows_a_banner(int width, int height, bool displayed)
    {
        var a = new AdGame(width: width, height: height);
        UntilBanner(a);
        a.Level(1);
        a.Seconds(0.5f);
        Assert.True(a.Ads.IsBannerLoaded);
        Assert.Equal(displayed, a.BannerShowing);
    }

    [Fact]
    public void Switched_off_remotely_the_banner_still_loads_but_never_shows_and_each_load_is_hidden()
    {
        var a = new AdGame(stored: p => p.SetString(PrefKeys.RconfNoBannerAds, PrefKeys.RconfNoBannerAdsTag));
        UntilBanner(a);
        Assert.True(a.Ads.IsBannerLoaded);
        a.Level(1);
        Assert.False(a.BannerShowing);
        a.Gui.Pause_Button();
        a.Gui.UnPause_Button();
        Assert.False(a.BannerShowing);
        // A load that the network makes shown is hidden again as it lands, even in a level.
        a.Ads.DisplayBanner();
        ironSource_Banner.instance!.LoadBannerAgain();
        a.Seconds(0.6f);
        Assert.Equal(1, a.Events.Count(e => e == "ad_bannerOpened"));
        ironSource_Banner.instance.LoadBanner();
        a.Seconds(0.6f);
        Assert.Equal(2, a.Events.Count(e => e == "ad_bannerOpened"));
        Assert.False(a.BannerShowing);
    }

    [Fact]
    public void Without_the_remote_switch_a_load_asked_for_again_shows_in_a_level()
    {
        var a = new AdGame();
        UntilBanner(a);
        a.Level(1);
        ironSource_Banner.instance!.LoadBannerAgain();
        a.Seconds(0.6f);
        Assert.Equal(2, a.Events.Count(e => e == "ad_bannerOpened"));
        Assert.True(a.BannerShowing);
    }

    /// <summary>After a remove-banners reward no later level of the run shows one, and the shop no longer offers it; a new run has banners again.</summary>
    [Fact]
    public void Banners_removed_by_a_reward_stay_away_until_the_process_ends()
    {
        var a = new AdGame();
        UntilBanner(a);
        a.UntilVideo();
        a.Gui.Open_Shop_Menu();
        a.Watch(g => g.ShowRewardedAd_RemoveBannerAds_Button());
        Assert.True(timeInGame.bannerAdsRemoved);
        a.Gui.Exit_Shop_Menu();
        for (int level = 1; level <= 3; level++)
        {
            a.Level(level);
            a.Gui.Pause_Button();
            a.Gui.UnPause_Button();
            a.Seconds(1);
            Assert.False(a.BannerShowing);
            a.Menu();
        }
        a.UntilVideo();
        a.Gui.Open_Shop_Menu();
        Assert.False(a.Game.IsActive("Shop_Button_Remove_Banners_for_Session"));
        Assert.Equal("BANNERS ARE OFF UNTIL YOU CLOSE THE GAME", a.Gui.Shop_RemoveBanners_Status!.Content);

        var next = new AdGame();
        Assert.False(timeInGame.bannerAdsRemoved);
        UntilBanner(next);
        next.Level(1);
        Assert.True(next.BannerShowing);
    }

    [Fact]
    public void Opening_the_shop_without_a_video_takes_its_offer_away_and_says_why_and_its_button_then_shows_the_popup()
    {
        var a = new AdGame(start: false);
        a.Gui.Open_Shop_Menu();
        a.Frames(1);
        Assert.False(a.Game.IsActive("Shop_Button_Remove_Banners_for_Session"));
        Assert.Equal("NO VIDEO RIGHT NOW", a.Gui.Shop_RemoveBanners_Status!.Content);
        Assert.Contains("panel_shop", a.Events);
        // A video coming later does not bring the button back in this visit of the menu.
        a.StartAds();
        a.UntilVideo();
        Assert.False(a.Game.IsActive("Shop_Button_Remove_Banners_for_Session"));
        a.Gui.Exit_Shop_Menu();
        a.Gui.Open_Shop_Menu();
        Assert.False(a.Game.IsActive("Shop_Button_Remove_Banners_for_Session"));
        // A new menu does.
        a.Level(1);
        a.Menu();
        a.Gui.Open_Shop_Menu();
        Assert.True(a.Game.IsActive("Shop_Button_Remove_Banners_for_Session"));

        a.Ads.SetFill(AdUnit.RewardedVideo, false);
        a.Frames(1);
        a.Game.Driver.Click("Shop_Button_Remove_Banners_for_Session");
        Assert.True(a.Game.IsActive("nointernet_panel_shop"));
        a.Seconds(2.1f);
        Assert.False(a.Game.IsActive("nointernet_panel_shop"));
    }

    [Fact]
    public void The_network_going_away_while_the_banner_loads_fails_the_load_and_nothing_tries_again()
    {
        var a = new AdGame(new AdSettings { AppKey = AdGame.Key, LoadDelaySeconds = 2, VideoSeconds = 2 });
        a.Frames(10);
        a.App.IsInternetReachable = false;
        a.Frames(2);
        Assert.Contains("ad_bannerFailed", a.Events);
        a.App.IsInternetReachable = true;
        a.Level(1);
        a.Seconds(5);
        Assert.False(a.Ads.IsBannerLoaded);
        Assert.False(a.BannerShowing);
        Assert.Equal(1, a.Events.Count(e => e == "ad_bannerFailed"));
    }

    [Fact]
    public void The_shop_is_a_page_of_the_menu_with_its_back_key_and_event()
    {
        var a = new AdGame();
        a.UntilVideo();
        a.Game.Driver.Click("Open_Shop_Menu");
        Assert.True(a.Game.IsActive("Panel_Shop"));
        Assert.False(a.Game.IsActive("Panel_Start"));
        Assert.Equal(Game.Menus.Navigation.BackMarker.Shop, Game.Menus.Navigation.returnButton.Instance!.Marker);
        Assert.Equal("panel_shop", a.Events[^1]);
        a.Game.Driver.Key(Engine.Input.Key.Escape);
        Assert.False(a.Game.IsActive("Panel_Shop"));
        Assert.True(a.Game.IsActive("Panel_Start"));
        // The shop's ways to the skins and the settings leave it for those pages.
        a.Game.Driver.Click("Open_Shop_Menu");
        a.Game.Driver.Click("Shop_Open_Settings");
        Assert.True(a.Game.IsActive("Panel_Settings"));
        Assert.False(a.Game.IsActive("Panel_Shop"));
        a.Game.Driver.Key(Engine.Input.Key.Escape);
        Assert.True(a.Game.IsActive("Panel_Start"));
    }
}
