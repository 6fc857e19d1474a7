/*
 * Runs the game inside an AdGame and checks when an interstitial is loaded, when one may cover the
 * screen, and what the level load does around it. One theory calls ShowInterstitial directly over
 * the inputs of the rule; the other invokes GUIController operations by name to learn which of
 * them ask for an ad. The facts follow the loading side across scene starts, a lost network and
 * the two switches. Loads finish over time, so a test waits for an ad to be ready, acts, steps
 * some frames and only then reads the state. Where events matter, it notes their count first and
 * looks at those added since.
 */
using Dervalo.Game.Flow;
using Dervalo.Game.Services;
using Dervalo.Game.State;
using Dervalo.Services.Ads;

namespace Dervalo.Game.Tests.Ads;

/// <summary>When an interstitial is loaded, and the rule and the places that show one before a level loads.</summary>
public sealed class InterstitialTests
{
    /// <summary>
    /// The first row meets all three conditions. The next three each break one condition alone, so
    /// a check dropped from the rule fails a row of its own; the last sets both switches at once.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool> Rule() => new()
    {
        // dontShowAd, "RCONF_NOINTERSTITIAL_ADS", one ready, shown
        { false, false, true, true },
        { true, false, true, false },
        { false, true, true, false },
        { false, false, false, false },
        { true, true, true, false },
    };

    [Theory]
    [MemberData(nameof(Rule))]
    public void One_shows_only_when_the_scene_and_the_remote_switch_allow_it_and_one_is_ready(bool dontShowAd, bool switchedOff, bool ready, bool shown)
    {
        var a = new AdGame(stored: p => { if (switchedOff) p.SetString(PrefKeys.RconfNoInterstitialAds, PrefKeys.RconfNoInterstitialAdsTag); });
        // Waiting makes the ready rows certain, and taking the fill away keeps a load from
        // succeeding in the row that needs none ready.
        if (ready) a.UntilInterstitial();
        else a.Ads.SetFill(AdUnit.Interstitial, false);
        a.Gui.dontShowAd = dontShowAd;
        // Taken after the wait, so that events from loading do not count as events of the show.
        int mark = a.Events.Count;
        a.Gui.ShowInterstitial();
        a.Frames(2);
        Assert.Equal(shown, a.InterstitialShowing);
        // A refused show must add no event at all, not even a failure. The banner loads on its own
        // timing and may land within these two frames, so its event is left out.
        Assert.Equal(shown ? ["ad_interstitialOpened", "custom_ad_impression"] : [], a.EventsSince(mark).Where(e => e != "ad_bannerOpened"));
    }

    /// <summary>
    /// The rows without a control scheme expect the controls panel in place of an ad. The rows with
    /// a scheme and no ad are operations that load or leave without asking, though an ad is ready.
    /// </summary>
    public static TheoryData<string, int, bool, bool> Sites() => new()
    {
        // operation, the scene it is made in, a control scheme stored, an interstitial shows first
        { nameof(GUIController.Load_ID_Level), 0, true, true },
        { nameof(GUIController.Load_ID_Level), 0, false, false },
        { nameof(GUIController.Load_Level_Fail_VideoAd), 0, true, true },
        { nameof(GUIController.Load_Level_Fail_VideoAd), 0, false, false },
        { nameof(GUIController.Load_Level_After_VideoAd), 0, true, false },
        { nameof(GUIController.Load_Level_From_List), 0, true, false },
        { nameof(GUIController.Load_ID_NextLevel), 1, true, true },
        { nameof(GUIController.Load_ID_SameLevel), 1, true, true },
        { nameof(GUIController.Menu_Button), 1, true, false },
    };

    [Theory]
    [MemberData(nameof(Sites))]
    public void The_rule_is_asked_right_before_a_level_load_by_the_level_choices_the_next_level_and_the_replay_only(string operation, int scene, bool scheme, bool shown)
    {
        var a = new AdGame();
        if (scene != LevelCatalog.MenuId) a.Level(scene);
        if (!scheme) a.Prefs.DeleteKey(PrefKeys.ControlsJoystick);
        // An ad is ready in every row, so a row that shows none does so because of the operation
        // and not for want of an ad.
        a.UntilInterstitial();
        var before = a.Gui;
        var method = typeof(GUIController).GetMethod(operation)!;
        // The controller is kept in a variable beforehand because a.Gui follows the scene.
        // Operations with one parameter get 7, the others no arguments.
        object? result = method.Invoke(a.Gui, method.GetParameters().Length == 1 ? [7] : null);
        a.Frames(1);
        // Invoke gives null for a void method. An operation turned into an iterator would return
        // an object that nobody steps, and would fail here.
        Assert.Null(result);
        Assert.Equal(shown, a.InterstitialShowing);
        // The level load goes on behind it and lands once it is closed.
        if (shown)
        {
            Assert.True(a.World.Scenes.ActiveBuildIndex == scene);
            a.Seconds(3.1f);
            Assert.True(a.Ads.CloseAd(out var why), why);
            // The old controller's object dying is the sign of the load. The build index would not
            // do, since Load_ID_SameLevel loads the scene that is already active.
            Assert.True(a.Until(() => !before.GameObject.IsLive), "no scene was loaded after the interstitial");
        }
        Assert.Equal(!scheme, a.Game.IsActive("Panel_Controls"));
        Assert.Equal(0, a.World.FaultCount);
    }

    [Fact]
    public void Scene_starts_ask_for_nothing_before_the_ads_start_and_for_one_after_each_interstitial_shown()
    {
        var a = new AdGame(start: false);
        a.Level(1);
        a.Menu();
        // A level and a menu have started by now, yet neither raised the flag nor logged a word
        // about interstitials.
        Assert.False(GDPRboot.firstLoadInter);
        Assert.Equal(0, a.Logged("interstitial"));

        a.StartAds();
        Assert.True(GDPRboot.firstLoadInter);
        a.UntilInterstitial();
        a.Gui.Load_ID_Level(1);
        a.Frames(1);
        Assert.True(a.InterstitialShowing);
        a.Seconds(3.1f);
        Assert.True(a.Ads.CloseAd(out _));
        a.Game.WaitForScene(1);
        // The level's start asks for the next one.
        Assert.True(a.Until(() => a.Ads.IsInterstitialReady));
    }

    [Fact]
    public void Switched_off_remotely_none_shows_anywhere_yet_every_scene_start_still_asks_for_one()
    {
        var a = new AdGame(stored: p => p.SetString(PrefKeys.RconfNoInterstitialAds, PrefKeys.RconfNoInterstitialAdsTag));
        // Getting one ready first shows that the remote switch stops the show and not the load.
        a.UntilInterstitial();
        a.Ads.SetFill(AdUnit.Interstitial, false);
        a.Frames(1);
        int mark = a.Events.Count;
        a.Gui.Load_ID_Level(1);
        a.Game.WaitForScene(1);
        // The second gives the failed ask time to report before the next scene starts. Two scenes
        // start after the mark, levels 1 and 2, hence two failures below.
        a.Seconds(1);
        a.Gui.Load_ID_NextLevel();
        a.Game.WaitForScene(2);
        a.Seconds(1);
        Assert.False(a.InterstitialShowing);
        // Each scene start asked; with no fill each ask failed, and said so.
        Assert.Equal(2, a.EventsSince(mark).Count(e => e == "ad_interstitialFailed"));
        Assert.DoesNotContain("ad_interstitialOpened", a.EventsSince(mark));
    }

    /// <summary>The network going away while an interstitial loads: the load fails, and the next scene start asks again.</summary>
    [Fact]
    public void The_network_going_away_mid_load_fails_the_load_and_the_next_scene_start_tries_again()
    {
        // The two-second load is still pending after ten frames, so the network goes away in the
        // middle of it.
        var a = new AdGame(new AdSettings { AppKey = AdGame.Key, LoadDelaySeconds = 2, VideoSeconds = 2 });
        a.Frames(10);
        a.App.IsInternetReachable = false;
        a.Frames(2);
        Assert.Contains("ad_interstitialFailed", a.Events);
        Assert.False(a.Ads.IsInterstitialReady);
        // A level chosen meanwhile loads without one.
        a.Gui.Load_ID_Level(1);
        a.Game.WaitForScene(1);
        Assert.False(a.InterstitialShowing);

        a.App.IsInternetReachable = true;
        a.Menu();
        Assert.True(a.Until(() => a.Ads.IsInterstitialReady));
        Assert.Equal(0, a.World.FaultCount);
    }

    [Fact]
    public void The_player_s_switch_keeps_interstitials_away_whatever_the_configuration_while_videos_stay()
    {
        var a = new AdGame();
        // One is ready before the switch is turned, so its absence later comes from the rule and
        // not from a missing load.
        a.UntilInterstitial();
        a.Gui.Open_Settings_Menu();
        a.Game.Driver.Click("Toggle_No_Interstitials_Or_Banners");
        Assert.True(a.Prefs.HasKey(AdPreferenceKeys.NoInterstitialsOrBanners));
        Assert.True(a.Game.IsActive("noads_checked"));
        a.Gui.Exit_Settings_Menu();
        a.Gui.Load_ID_Level(1);
        a.Frames(1);
        Assert.False(a.InterstitialShowing);
        a.Game.WaitForScene(1);
        Assert.False(a.BannerShowing);
        // Videos the player asks for still play and pay.
        a.Gui.rembads_panel = a.Panel("rembads_panel");
        int mark = a.Events.Count;
        a.Watch(g => g.ShowRewardedAd_RemoveBannerAds_Button());
        Assert.Contains("ad_rewardedReward_rembads", a.EventsSince(mark));
    }

    [Fact]
    public void The_player_s_switch_is_reached_and_turned_with_the_keys_and_shows_what_is_stored()
    {
        var a = new AdGame(start: false);
        a.Game.Driver.Click("Open_Settings_Menu");
        Assert.True(a.Game.IsActive("noads_unchecked"));
        var ui = a.World.UI;
        // Twelve presses at most: if the keys cannot reach the toggle, the next assertion fails
        // instead of the loop running on.
        for (int i = 0; i < 12 && ui.Focused?.Name != "Toggle_No_Interstitials_Or_Banners"; i++) a.Game.Driver.Key(Engine.Input.Key.Down);
        Assert.Equal("Toggle_No_Interstitials_Or_Banners", ui.Focused?.Name);
        a.Game.Driver.Key(Engine.Input.Key.Enter);
        Assert.True(a.Prefs.HasKey(AdPreferenceKeys.NoInterstitialsOrBanners));
        Assert.True(a.Game.IsActive("noads_checked"));
        Assert.False(a.Game.IsActive("noads_unchecked"));
        a.Game.Driver.Key(Engine.Input.Key.Enter);
        // The choice is the presence of the key, so turning the switch back removes it.
        Assert.False(a.Prefs.HasKey(AdPreferenceKeys.NoInterstitialsOrBanners));
        Assert.True(a.Game.IsActive("noads_unchecked"));

        // The page shows the stored choice each time it opens.
        a.Prefs.SetString(AdPreferenceKeys.NoInterstitialsOrBanners, "on");
        // The key was written past the toggle, so the checked mark can only come from reading the
        // store as the page opens.
        a.Gui.Exit_Settings_Menu();
        a.Game.Driver.Click("Open_Settings_Menu");
        Assert.True(a.Game.IsActive("noads_checked"));
    }
}
