namespace Dervalo.Engine.Services;

/// <summary>What the operating system offers the game: version, links, reachability, device facts.</summary>
public interface IAppServices
{
    string Version { get; }
    /// <summary>Hands the address to the system's browser or handler; false when that failed.</summary>
    bool OpenUrl(string url);
    bool IsInternetReachable { get; }
    string SystemDescription { get; }
    string DeviceModel { get; }
    string DataFolder { get; }
}

/// <summary>The ad network, reduced to what the game asks of it so far.</summary>
public interface IAdNetwork
{
    bool IsAvailable { get; }
    bool IsInterstitialReady { get; }
    void LoadInterstitial();
    bool IsRewardedVideoAvailable { get; }
    void DisplayBanner();
    void HideBanner();
    /// <summary>Shows the loaded interstitial; a network without one ready ignores the call.</summary>
    void ShowInterstitial() { }
    /// <summary>The app went to the background (true) or came back (false).</summary>
    void OnApplicationPause(bool paused) { }
}

public readonly record struct AnalyticsParameter(string Name, string? Text, double? Number);

public interface IAnalytics
{
    bool IsAvailable { get; }
    void LogEvent(string name, params AnalyticsParameter[] parameters);
}

public interface IRemoteConfig { bool IsAvailable { get; } }
public interface IConsent { bool IsAvailable { get; } }
public interface IGamesService { bool IsAvailable { get; } bool IsSignedIn { get; } }
public interface IReview { bool IsAvailable { get; } }
public interface IPush { bool IsAvailable { get; } }

/// <summary>
/// The services a world runs with. Each starts as one that offers nothing; a run or a test swaps
/// just the ones it cares about: <c>ServiceSet.Unavailable() with { Analytics = recorder }</c>.
/// The stand-ins themselves live together in ServiceDoubles.cs.
/// </summary>
public sealed record ServiceSet
{
    public required IAppServices App { get; init; }
    public required IAdNetwork Ads { get; init; }
    public required IAnalytics Analytics { get; init; }
    public required IRemoteConfig RemoteConfig { get; init; }
    public required IConsent Consent { get; init; }
    public required IGamesService Games { get; init; }
    public required IReview Review { get; init; }
    public required IPush Push { get; init; }

    public static ServiceSet Unavailable(IAppServices? app = null) => new()
    {
        App = app ?? new HeadlessAppServices(),
        Ads = NoService.Instance, Analytics = NoService.Instance, RemoteConfig = NoService.Instance, Consent = NoService.Instance,
        Games = NoService.Instance, Review = NoService.Instance, Push = NoService.Instance,
    };
}
