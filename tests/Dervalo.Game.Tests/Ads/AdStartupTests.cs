using Dervalo.Engine;
using Dervalo.Game.Ads;
using Dervalo.Game.Services;
using Dervalo.Game.State;
using Dervalo.Services.Ads;
using Dervalo.Services.Analytics;
using Dervalo.Services.Consent;
using Dervalo.Services.Tests;

namespace Dervalo.Game.Tests.Ads;

/// <summary>The ad network's start-up: once a run, its device test, the application key, and the impressions it reports.</summary>
public sealed class AdStartupTests
{
    private static readonly AdUnit[] Units = [AdUnit.RewardedVideo, AdUnit.Banner, AdUnit.Interstitial];

    public static TheoryData<string, string, bool, bool> Devices() => new()
    {
        // system description, device model, "RCONF_IS_INIT_HUAWEI_Y5LITE" stored, the network starts
        { "Android 8.1.0 (API-27)", "HUAWEI DRA-LX5", false, false },
        { "Android 8.1.0 (API-27)", "HUAWEI DRA-LX5", true, true },
        { "Android 9 (API-28)", "HUAWEI DRA-LX5", false, true },
        { "Android 8.1.0 (API-27)", "HUAWEI DRA-LX2", false, true },
        // The test is exact: another case is another text.
        { "Android 8.1.0 (api-27)", "HUAWEI DRA-LX5", false, true },
        { "Android 8.1.0 (API-27)", "huawei dra-lx5", false, true },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_network_starts_everywhere_but_on_the_excluded_device_unless_the_remote_switch_allows_it(string system, string model, bool allowed, bool starts)
    {
        var a = new AdGame(system: system, model: model, stored: p => { if (allowed) p.SetString(PrefKeys.RconfIsInitHuaweiY5Lite, PrefKeys.RconfIsInitHuaweiY5LiteTag); });
        Assert.All(Units, u => Assert.Equal(starts, a.Ads.IsInitialised(u)));
        Assert.True(GDPRboot.isIronsourceEnabled);
        Assert.Equal(0, a.World.FaultCount);
        Assert.DoesNotContain(a.Log.Lines, l => l.Contains("excluded", StringComparison.OrdinalIgnoreCase));
        if (starts)
        {
            // The wrappers listen: the first video's availability and the first banner reach the game.
            a.UntilVideo();
            Assert.True(a.Until(() => a.Events.Contains("ad_bannerOpened")));
        }
    }

    /// <summary>
    /// On the excluded device nothing of the three formats listens, yet the impression listener is
    /// there: a network started by other means (a script's <c>ads start</c>) has its impressions
    /// reported, and nothing else.
    /// </summary>
    [Fact]
    public void On_the_excluded_device_only_the_impression_listener_is_registered()
    {
        var a = new AdGame(system: "Android 8.1.0 (API-27)", model: "DRA-LX5");
        Assert.False(a.Ads.IsInitialised(AdUnit.Interstitial));
        foreach (var u in Units) a.Ads.Init(AdGame.Key, u);
        a.Ads.LoadInterstitial();
        a.UntilInterstitial();
        a.Ads.ShowInterstitial();
        a.Frames(2);
        a.Ads.LoadBanner(BannerSize.Banner, BannerPosition.Top);
        a.Seconds(1);
        Assert.Equal(["custom_ad_impression"], a.Events);
    }

    [Fact]
    public void The_three_units_start_in_their_order_with_the_build_s_key_and_a_second_start_up_in_a_later_scene_does_nothing()
    {
        var a = new AdGame();
        var inits = a.Log.Lines.Where(l => l.EndsWith(" initialised", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["INFO ads: rewarded video initialised", "INFO ads: banner initialised", "INFO ads: interstitial initialised"], inits);
        var kept = ironsourceInit.Instance;
        Assert.NotNull(kept);
        Assert.Same(a.World.Persistent, kept!.GameObject.Scene);

        // A start-up object made by a level goes at once, having asked the network for nothing.
        a.Level(1);
        var copy = a.World.ActiveScene!.Create("IS_Init_copy").AddComponent<ironsourceInit>();
        a.Frames(1);
        Assert.True(copy.IsDestroyed);
        Assert.Same(kept, ironsourceInit.Instance);
        a.Menu();
        // A new menu has ad objects of its own, never switched on in this run.
        GDPRboot.Instance!.Check_toStartIronsource();
        a.Frames(1);
        Assert.False(a.World.ActiveScene!.FindAny("IS_Init")!.ActiveSelf);
        Assert.Equal(3, a.Log.Lines.Count(l => l.EndsWith(" initialised", StringComparison.Ordinal)));
        Assert.Equal(0, a.World.FaultCount);
    }

    [Theory]
    [InlineData("5D8E2B71")]
    [InlineData("5d8e2b7")]
    [InlineData("")]
    [InlineData("5d8e2b7g")]
    public void A_malformed_key_means_no_ads_with_a_line_in_the_log_and_the_game_plays_on(string key)
    {
        var a = new AdGame(new AdSettings { AppKey = key, LoadDelaySeconds = 0.5, VideoSeconds = 2 });
        Assert.All(Units, u => Assert.False(a.Ads.IsInitialised(u)));
        Assert.Equal(3, a.Logged("the application key is refused"));
        Assert.DoesNotContain(a.Log.Lines, l => key.Length > 0 && l.Contains(key, StringComparison.Ordinal));
        // The shop has nothing to offer: its button goes, and the game goes on into a level.
        a.Gui.Open_Shop_Menu();
        a.Frames(1);
        Assert.False(a.Game.IsActive("Shop_Button_Remove_Banners_for_Session"));
        a.Gui.ShowRewardedAd_RemoveBannerAds_Button();
        a.Frames(1);
        Assert.True(a.Game.IsActive("nointernet_panel_shop"));
        a.Gui.Exit_Shop_Menu();
        a.Gui.Load_ID_Level(1);
        a.Game.WaitForScene(1);
        Assert.False(a.InterstitialShowing || a.BannerShowing);
        Assert.Equal(0, a.World.FaultCount);
    }

    [Fact]
    public void A_diagnostic_component_checks_the_integration_and_then_logs_every_call()
    {
        var a = new AdGame();
        a.World.ActiveScene!.Create("helper").AddComponent<ironsource_integration_helper>();
        a.Frames(1);
        var lines = a.Log.Lines.Where(l => l.StartsWith("INFO ads: integration check", StringComparison.Ordinal) || l.Contains("adapter debug", StringComparison.Ordinal)).ToArray();
        Assert.StartsWith("INFO ads: integration check", lines[0]);
        Assert.Equal("INFO ads: adapter debug logging on", lines[^1]);
    }

    public static TheoryData<ImpressionData?> Incomplete() => new()
    {
        null,
        new ImpressionData { AdUnit = "banner", InstanceName = "house_volcano", Revenue = 0.1 },
        new ImpressionData { AdNetwork = "house", InstanceName = "house_volcano", Revenue = 0.1 },
        new ImpressionData { AdNetwork = "house", AdUnit = "banner", Revenue = 0.1 },
        new ImpressionData { AdNetwork = "house", AdUnit = "banner", InstanceName = "house_volcano" },
    };

    [Theory]
    [MemberData(nameof(Incomplete))]
    public void An_impression_missing_its_network_unit_instance_or_revenue_is_dropped(ImpressionData? data)
    {
        var a = new AdGame();
        int mark = a.Events.Count;
        ironsourceInit.Instance!.ImpressionDataReadyEvent(data);
        Assert.Empty(a.EventsSince(mark));
    }

    /// <summary>
    /// Impressions as the analytics file keeps them, with the six parameters in order, logged with the
    /// gate down too; what the player's consent to personalised ads is worth shows in their value.
    /// </summary>
    [Fact]
    public void Each_impression_is_one_event_with_its_six_parameters_and_follows_the_consent_calls()
    {
        using var dir = new TempFolder();
        var log = new MemoryLog();
        using var file = new AnalyticsFile(dir.Path, log, new CollectionSwitches(dir.Path, log));
        var a = new AdGame(analytics: file);
        firebase_init_zyq.isFirebaseInit = false;
        // The privacy check boxes: consent true with "do_not_sell" false, then consent false with it true.
        a.Gui.PP_Ads_Enable();
        a.Watch(g => g.ShowRewardedAd_RemoveBannerAds_Button());
        a.Gui.PP_Ads_Disable();
        a.Watch(g => g.ShowRewardedAd_RemoveBannerAds_Button());

        var impressions = AnalyticsFile.Read(file.PathFor(DateOnly.FromDateTime(DateTime.UtcNow)))
            .Where(r => r.Session == file.Session && r.Name == "custom_ad_impression").ToArray();
        Assert.Equal(2, impressions.Length);
        Assert.All(impressions, r =>
        {
            Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "currency", "value"], r.Parameters.Select(p => p.Name));
            Assert.Equal("ironSource", r.Parameters[0].Text);
            Assert.Equal(HouseAdNetwork.NetworkName, r.Parameters[1].Text);
            Assert.Equal("rewarded_video", r.Parameters[2].Text);
            Assert.StartsWith("house_", r.Parameters[3].Text);
            Assert.Equal("USD", r.Parameters[4].Text);
        });
        Assert.Equal(HouseAdNetwork.RewardedValue, impressions[0].Parameters[5].Number!.Value, 9);
        Assert.Equal(HouseAdNetwork.RewardedValue * HouseAdNetwork.NonPersonalisedShare, impressions[1].Parameters[5].Number!.Value, 9);
        Assert.False(a.Ads.Personalised);
        // Nothing else of the ads passes the closed gate.
        Assert.DoesNotContain(file.LoggedThisRun(), n => n != "custom_ad_impression");
    }
}
