using System.Collections;
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Game.Services;
using Dervalo.Game.State;

namespace Dervalo.Game.Ads;

/// <summary>
/// The banner side of the ad network, kept for the whole run: it loads the one banner of the run at
/// the ads' start, keeps it out of the menu, and reports the callbacks to analytics. Whether the
/// loaded banner is on screen in a level is the menu controller's <c>Show_Banner</c> and
/// <c>Hide_Banner</c>.
/// </summary>
public sealed class ironSource_Banner : Component
{
    public static ironSource_Banner? instance;
    /// <summary>The first banner load finished while the menu was up, and was hidden there.</summary>
    public static bool firstLoad;

    public string ApiLevel_27 = AdDevice.ApiLevel27;
    public string DeviceModel_HuaweiY5Lite = AdDevice.HuaweiY5Lite;

    /// <summary>How long after the first load in the menu the banner is hidden a second time.</summary>
    public const float SecondHideSeconds = 0.25f;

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
        LoadBanner();
        // The network shows a banner the moment it has loaded, and the first-load hiding only hears
        // of it a frame later: in the menu, or where banners are switched off, it loads hidden.
        if (World.Scenes.ActiveBuildIndex == LevelCatalog.MenuId || Prefs.HasKey(PrefKeys.RconfNoBannerAds)) World.Services.Ads.HideBanner();
        var ads = World.Services.Ads;
        ads.BannerAdLoaded += BannerAdLoadedEvent;
        ads.BannerAdLoadFailed += BannerAdLoadFailedEvent;
        ads.BannerAdClicked += BannerAdClickedEvent;
        ads.BannerAdScreenPresented += BannerAdScreenPresentedEvent;
        ads.BannerAdScreenDismissed += BannerAdScreenDismissedEvent;
        ads.BannerAdLeftApplication += BannerAdLeftApplicationEvent;
    }

    /// <summary>The plain banner, at the top.</summary>
    public void LoadBanner() => World.Services.Ads.LoadBanner(BannerSize.Banner, BannerPosition.Top);

    /// <summary>Loads the banner again, unless banners are switched off remotely; for a control to call.</summary>
    public void LoadBannerAgain()
    {
        if (Prefs.HasKey(PrefKeys.RconfNoBannerAds)) return;
        LoadBanner();
    }

    public void BannerAdLoadedEvent()
    {
        var ads = World.Services.Ads;
        if (!firstLoad && World.Scenes.ActiveBuildIndex == LevelCatalog.MenuId)
        {
            firstLoad = true;
            ads.HideBanner();
            StartRoutine(HideBannerWaiter());
        }
        if (Prefs.HasKey(PrefKeys.RconfNoBannerAds)) ads.HideBanner();
        LogEvent("ad_bannerOpened");
    }

    public void BannerAdLoadFailedEvent(AdError? error) => LogEvent("ad_bannerFailed");
    public void BannerAdClickedEvent() => LogEvent("ad_bannerLeaving");
    public void BannerAdScreenPresentedEvent() { }
    public void BannerAdScreenDismissedEvent() { }
    public void BannerAdLeftApplicationEvent() { }

    /// <summary>Hides the banner once more a moment later; this object outlives the menu, so it finishes even if the menu is left meanwhile.</summary>
    public IEnumerator HideBannerWaiter()
    {
        yield return Wait.Seconds(SecondHideSeconds);
        World.Services.Ads.HideBanner();
    }

    private void LogEvent(string name) => Analytics.LogEvent(World, name);
}
