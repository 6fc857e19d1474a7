using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Game.Services;

namespace Dervalo.Game.Ads;

/// <summary>
/// Starts the ad network once a run, with the game's application key, for each of the three ad units
/// the game uses, and reports every paid impression to analytics. It sits on an object that stays
/// off until consent and the remote switch allow ads (<see cref="GDPRboot.EnableIS"/>); switching
/// that object on runs the start-up at once, before the three format wrappers listen.
/// </summary>
public sealed class ironsourceInit : Component
{
    public static ironsourceInit? Instance;

    /// <summary>The application key; the build's own unless a scene sets another.</summary>
    public string? ironsourceID;
    public string ApiLevel_27 = AdDevice.ApiLevel27;
    public string DeviceModel_HuaweiY5Lite = AdDevice.HuaweiY5Lite;

    protected override void Awake()
    {
        // A later copy (a menu loaded again) goes at the end of this frame, having done nothing.
        if (!World.ClaimPersistentSingleton(this)) return;
        Instance = this;
        Initialize();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Initialize()
    {
        var ads = World.Services.Ads;
        // Impressions are heard on every device, even one where the network is not started.
        ads.ImpressionDataReady += ImpressionDataReadyEvent;
        if (AdDevice.IsExcluded(World, ApiLevel_27, DeviceModel_HuaweiY5Lite)) return;
        string key = ironsourceID ?? ads.ApplicationKey;
        ads.Init(key, AdUnit.RewardedVideo);
        ads.Init(key, AdUnit.Banner);
        ads.Init(key, AdUnit.Interstitial);
    }

    /// <summary>A paid impression becomes "custom_ad_impression", unless the network left out what it is made of.</summary>
    public void ImpressionDataReadyEvent(ImpressionData? impressionData)
    {
        if (impressionData is not { AdNetwork: { } source, AdUnit: { } unit, InstanceName: { } format, Revenue: { } value }) return;
        // The one event logged whatever the analytics gate says.
        World.Services.Analytics.LogEvent("custom_ad_impression",
            AnalyticsParameter.Of("ad_platform", "ironSource"),
            AnalyticsParameter.Of("ad_source", source),
            AnalyticsParameter.Of("ad_unit_name", unit),
            AnalyticsParameter.Of("ad_format", format),
            AnalyticsParameter.Of("currency", "USD"),
            AnalyticsParameter.Of("value", value));
    }
}

/// <summary>
/// The ad network's integration check: when its object starts, the network writes what it knows
/// about its set-up to the log, and then logs its every call from then on.
/// </summary>
public sealed class ironsource_integration_helper : Component
{
    protected override void Start()
    {
        var ads = World.Services.Ads;
        ads.ValidateIntegration();
        ads.SetAdaptersDebug(true);
    }
}
