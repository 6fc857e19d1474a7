using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Game.Services;

namespace Dervalo.Game.Ads;

/// <summary>
/// The interstitial side of the ad network, kept for the whole run: it reports the callbacks to
/// analytics and nothing more. It never loads: the first load is asked for at the ads' start
/// (<see cref="GDPRboot.LoadInterstitial"/>) and every scene start asks again while none is ready;
/// the menu controller's show rule decides when one shows.
/// </summary>
public sealed class ironSource_Interstitial : Component
{
    public static ironSource_Interstitial? instance;

    public string ApiLevel_27 = AdDevice.ApiLevel27;
    public string DeviceModel_HuaweiY5Lite = AdDevice.HuaweiY5Lite;

    private bool _kept;

    protected override void Awake()
    {
        _kept = World.ClaimPersistentSingleton(this);
        if (_kept) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (!_kept || AdDevice.IsExcluded(World, ApiLevel_27, DeviceModel_HuaweiY5Lite)) return;
        var ads = World.Services.Ads;
        ads.InterstitialAdReady += InterstitialAdReadyEvent;
        ads.InterstitialAdLoadFailed += InterstitialAdLoadFailedEvent;
        ads.InterstitialAdShowSucceeded += InterstitialAdShowSucceededEvent;
        ads.InterstitialAdShowFailed += InterstitialAdShowFailedEvent;
        ads.InterstitialAdClicked += InterstitialAdClickedEvent;
        ads.InterstitialAdOpened += InterstitialAdOpenedEvent;
        ads.InterstitialAdClosed += InterstitialAdClosedEvent;
    }

    public void InterstitialAdReadyEvent() { }
    public void InterstitialAdLoadFailedEvent(AdError? error) => LogEvent("ad_interstitialFailed");
    public void InterstitialAdShowSucceededEvent() { }
    public void InterstitialAdShowFailedEvent(AdError? error) => LogEvent("ad_interstitialShowFailed");
    public void InterstitialAdClickedEvent() => LogEvent("ad_interstitialLeaving");
    public void InterstitialAdOpenedEvent() => LogEvent("ad_interstitialOpened");
    public void InterstitialAdClosedEvent() { }

    private void LogEvent(string name) => Analytics.LogEvent(World, name);
}
