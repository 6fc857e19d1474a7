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

/// <summary>The services a world runs with. Each starts as an implementation that offers nothing.</summary>
public sealed class ServiceSet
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
        Ads = Nothing.Instance, Analytics = Nothing.Instance, RemoteConfig = Nothing.Instance, Consent = Nothing.Instance,
        Games = Nothing.Instance, Review = Nothing.Instance, Push = Nothing.Instance,
    };

    /// <summary>The service that is not there: it says so and does nothing.</summary>
    private sealed class Nothing : IAdNetwork, IAnalytics, IRemoteConfig, IConsent, IGamesService, IReview, IPush
    {
        public static readonly Nothing Instance = new();
        public bool IsAvailable => false;
        public bool IsInterstitialReady => false;
        public bool IsSignedIn => false;
        public bool IsRewardedVideoAvailable => false;
        public void LoadInterstitial() { }
        public void DisplayBanner() { }
        public void HideBanner() { }
        public void LogEvent(string name, params AnalyticsParameter[] parameters) { }
    }
}

/// <summary>App services for runs without a desktop: no network, no browser, links are recorded.</summary>
public sealed class HeadlessAppServices : IAppServices
{
    private readonly List<string> _opened = new();
    public string Version { get; init; } = "0.0.0";
    public IReadOnlyList<string> OpenedUrls => _opened;
    public bool OpenUrl(string url) { _opened.Add(url); return false; }
    public bool IsInternetReachable { get; set; }
    public string SystemDescription { get; init; } = "headless";
    public string DeviceModel { get; init; } = "headless";
    public string DataFolder { get; init; } = "";
}
