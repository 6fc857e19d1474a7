namespace Dervalo.Engine.Services;

// Every stand-in for a service, in one place: what a run without the real service uses, and what
// tests and QA scripts read back.

/// <summary>The service that is not there: it says so and does nothing.</summary>
public sealed class NoService : IAdNetwork, IAnalytics, IRemoteConfig, IConsent, IGamesService, IReview, IPush
{
    public static readonly NoService Instance = new();
    private NoService() { }
    public bool IsAvailable => false;
    public bool IsInterstitialReady => false;
    public bool IsSignedIn => false;
    public bool IsRewardedVideoAvailable => false;
    public void LoadInterstitial() { }
    public void DisplayBanner() { }
    public void HideBanner() { }
    public void LogEvent(string name, params AnalyticsParameter[] parameters) { }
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

/// <summary>
/// An analytics service that keeps every event it is given. QA scripts run with one, which is how
/// <c>expect event</c> sees what the game logged.
/// </summary>
public sealed class RecordingAnalytics : IAnalytics
{
    private readonly List<string> _events = new();
    public bool IsAvailable => true;
    public IReadOnlyList<string> Events => _events;
    public void LogEvent(string name, params AnalyticsParameter[] parameters) => _events.Add(name);
}
