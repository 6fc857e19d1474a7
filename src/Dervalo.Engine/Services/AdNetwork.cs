namespace Dervalo.Engine.Services;

/// <summary>The three kinds of ad the network serves; each is initialised on its own.</summary>
public enum AdUnit { RewardedVideo, Interstitial, Banner }

/// <summary>
/// Banner sizes in density-independent points: the plain banner 320x50, the large one 320x90, the
/// medium rectangle 300x250, and the smart banner, as wide as the screen and 50 tall.
/// </summary>
public enum BannerSize { Banner, Large, Rectangle, Smart }

public enum BannerPosition { Top, Bottom }

/// <summary>Where a rewarded video was shown, and what it pays.</summary>
public sealed record AdPlacement(string Name, string RewardName, int RewardAmount);

/// <summary>Why a load or a show failed. <see cref="Code"/> is one of <see cref="AdErrorCodes"/>.</summary>
public sealed record AdError(int Code, string Description)
{
    public override string ToString() => $"{Code}: {Description}";
}

public static class AdErrorCodes
{
    /// <summary>The ad unit was not initialised with a valid application key.</summary>
    public const int NotInitialised = 501;
    /// <summary>The network had no ad to give.</summary>
    public const int NoFill = 509;
    /// <summary>Nothing loaded to show (for a rewarded video: none available).</summary>
    public const int NothingToShow = 510;
    /// <summary>The network could not be reached when the load started.</summary>
    public const int NoInternet = 520;
    /// <summary>The network went away while the ad was loading.</summary>
    public const int ConnectionLost = 521;
    /// <summary>Another ad covers the screen; one ad at a time.</summary>
    public const int AnotherAdShowing = 530;
    /// <summary>The player switched interstitials and banners off.</summary>
    public const int SwitchedOffByPlayer = 540;
}

/// <summary>
/// What the network reports of each paid impression. Any field may be missing; the revenue is in
/// US dollars.
/// </summary>
public sealed record ImpressionData
{
    public string? AuctionId { get; init; }
    /// <summary>"rewarded_video", "interstitial" or "banner".</summary>
    public string? AdUnit { get; init; }
    /// <summary>The ad network that served the impression.</summary>
    public string? AdNetwork { get; init; }
    public string? InstanceName { get; init; }
    public string? InstanceId { get; init; }
    public string? Placement { get; init; }
    public double? Revenue { get; init; }
    /// <summary>How the revenue was arrived at ("estimated" for house ads).</summary>
    public string? Precision { get; init; }
    /// <summary>The revenue of every impression this process reported, this one included.</summary>
    public double? LifetimeRevenue { get; init; }
}

/// <summary>
/// The ad-mediation network, as the game calls it: each ad unit is initialised with the game's
/// application key, then rewarded videos, interstitials and a banner are loaded, shown and hidden.
/// Every event is raised on the main thread, through the world's dispatcher, in the frame after the
/// network decided it; a handler on a component that has been destroyed is not called.
/// </summary>
/// <remarks>
/// <para>Answers before a unit is initialised are "not available" and "not ready"; loads and shows
/// made then fail with <see cref="AdErrorCodes.NotInitialised"/>. Only one full-screen ad shows at a
/// time: a show asked for while one is up fails with <see cref="AdErrorCodes.AnotherAdShowing"/>.</para>
/// <para>A network that leaves a member out offers nothing through it: its calls do nothing and its
/// events never come (the stand-in for no network, and test doubles, need only the queries).</para>
/// </remarks>
public interface IAdNetwork
{
    bool IsAvailable { get; }

    /// <summary>The application key this build was given (a setting of the build); empty when none was.</summary>
    string ApplicationKey => "";
    /// <summary>Initialises the ad units with the application key: 8 lowercase hexadecimal characters, anything else is refused.</summary>
    void Init(string appKey, params AdUnit[] adUnits) { }
    /// <summary>Writes the integration's state to the log: key, units, adapters, what the network can reach.</summary>
    void ValidateIntegration() { }
    /// <summary>On: every load, show and event of the network is written to the log too.</summary>
    void SetAdaptersDebug(bool enabled) { }
    /// <summary>Whether the player consents to ads chosen from what is known about them.</summary>
    void SetConsent(bool consent) { }
    /// <summary>A named setting for the network, such as "do_not_sell" = "true" or "false".</summary>
    void SetMetaData(string key, string value) { }
    /// <summary>The app went to the background (true) or came back (false); a showing video waits meanwhile.</summary>
    void OnApplicationPause(bool paused) { }

    bool IsRewardedVideoAvailable { get; }
    /// <summary>Shows a rewarded video under a placement name (the name labels the impression).</summary>
    void ShowRewardedVideo(string placementName) { }

    bool IsInterstitialReady { get; }
    void LoadInterstitial();
    /// <summary>Shows the loaded interstitial; without one, <see cref="InterstitialAdShowFailed"/> says why.</summary>
    void ShowInterstitial() { }

    /// <summary>Loads the banner; once loaded it shows at the position until hidden.</summary>
    void LoadBanner(BannerSize size, BannerPosition position) { }
    void DisplayBanner();
    void HideBanner();
    /// <summary>Removes the banner; a later display shows nothing until another load.</summary>
    void DestroyBanner() { }

    event Action? RewardedVideoAdOpened { add { } remove { } }
    event Action? RewardedVideoAdClosed { add { } remove { } }
    event Action<bool>? RewardedVideoAvailabilityChanged { add { } remove { } }
    event Action? RewardedVideoAdStarted { add { } remove { } }
    event Action? RewardedVideoAdEnded { add { } remove { } }
    /// <summary>The video ran to its end: the reward is the player's. Raised once per video at most.</summary>
    event Action<AdPlacement>? RewardedVideoAdRewarded { add { } remove { } }
    event Action<AdError>? RewardedVideoAdShowFailed { add { } remove { } }
    event Action<AdPlacement>? RewardedVideoAdClicked { add { } remove { } }

    event Action? InterstitialAdReady { add { } remove { } }
    event Action<AdError>? InterstitialAdLoadFailed { add { } remove { } }
    event Action? InterstitialAdShowSucceeded { add { } remove { } }
    event Action<AdError>? InterstitialAdShowFailed { add { } remove { } }
    event Action? InterstitialAdClicked { add { } remove { } }
    event Action? InterstitialAdOpened { add { } remove { } }
    event Action? InterstitialAdClosed { add { } remove { } }

    event Action? BannerAdLoaded { add { } remove { } }
    event Action<AdError>? BannerAdLoadFailed { add { } remove { } }
    event Action? BannerAdClicked { add { } remove { } }
    event Action? BannerAdScreenPresented { add { } remove { } }
    event Action? BannerAdScreenDismissed { add { } remove { } }
    event Action? BannerAdLeftApplication { add { } remove { } }

    event Action<ImpressionData>? ImpressionDataReady { add { } remove { } }
}

/// <summary>What a QA script switches on the ad network (its <c>ads</c> verb).</summary>
public interface IAdNetworkControls
{
    /// <summary>Whether loads of <paramref name="unit"/> fill from now on; off also withdraws what was loaded and not shown.</summary>
    void SetFill(AdUnit unit, bool fills);
    /// <summary>The showing rewarded video runs to its end, grants its reward and closes; false, and why, when none shows.</summary>
    bool FinishVideo(out string why);
    /// <summary>Closes the showing full-screen ad as its close control would (a video early, without the reward); false, and why, when it cannot.</summary>
    bool CloseAd(out string why);
}

/// <summary>Preference keys the ad network reads.</summary>
public static class AdPreferenceKeys
{
    /// <summary>
    /// The player's switch "no interstitials and banners": while the key exists the network shows
    /// neither (rewarded videos, which the player asks for, still work). A flag key, read whenever the
    /// network decides, so switching it takes effect at once.
    /// </summary>
    public const string NoInterstitialsOrBanners = "Player_NoInterstitialsOrBanners";
}
