namespace Dervalo.Engine.Services;

// Every stand-in for a service, in one place: what a run without the real service uses, and what
// tests and QA scripts read back.

/// <summary>The service that is not there: it says so and does nothing.</summary>
/// <remarks>
/// Its platform check reports the services missing, so remote configuration and analytics never
/// start; its consent service never answers, so no consent is ever recorded; a fetch fails.
/// </remarks>
public sealed class NoService : IAdNetwork, IServicePlatform, IAnalytics, ICrashReporting, IRemoteConfig, IConsent,
    IGamesService, IReview, IPush
{
    public static readonly NoService Instance = new();
    private NoService() { }
    public bool IsAvailable => false;
    public bool IsInterstitialReady => false;
    public bool IsAuthenticated => false;
    public bool IsRewardedVideoAvailable => false;
    public void LoadInterstitial() { }
    public void DisplayBanner() { }
    public void HideBanner() { }
    public void LogEvent(string name, params AnalyticsParameter[] parameters) { }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.UnavailableMissing);

    public bool IsCrashlyticsCollectionEnabled { get => false; set { } }
    public void Report(string where, string operation, Exception exception) { }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults) => Task.CompletedTask;
    public Task FetchAsync(TimeSpan cacheExpiration) => Task.FromException(new InvalidOperationException("no remote configuration service"));
    public Task<bool> ActivateAsync() => Task.FromResult(false);
    public bool GetBoolean(string key) => false;
    public long GetLong(string key) => 0;
    public ConfigFetchInfo Info => new(LastFetchStatus.Failure, FetchFailureReason.Error, DateTime.MinValue, DateTime.MinValue);

    public void Update(ConsentRequestParameters request, Action<FormError?> onConsentInfoUpdated) { }
    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed) { }
    public void ShowPrivacyOptionsForm(Action<FormError?> onDismissed) { }
    public bool CanRequestAds => false;
    public ConsentStatus ConsentStatus => ConsentStatus.Unknown;
    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus => PrivacyOptionsRequirementStatus.Unknown;

    public GPGSIds Ids => GPGSIds.Default;
    // No service to answer: every callback says it failed, at once.
    public void Authenticate(SignInMode mode, Action<SignInResult> onDone) => onDone(new SignInResult(SignInStatus.Failed, Message: "no games service"));
    public void SignOut() { }
    public void ReportScore(long score, string leaderboardId, Action<bool> onDone) => onDone(false);
    public void ReportProgress(string achievementId, double percent, Action<bool> onDone) => onDone(false);
    public void ShowAchievementsUI() { }
    public void ShowLeaderboardUI() { }

    public ReviewOperation<ReviewTicket> RequestReviewFlow() => ReviewOperation<ReviewTicket>.Failed(ReviewError.Unavailable);
    public ReviewOperation<ReviewOutcome> LaunchReviewFlow(ReviewTicket ticket) => ReviewOperation<ReviewOutcome>.Failed(ReviewError.Unavailable);

    // No push service: nothing is ever raised, so a subscription holds nothing.
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived { add { } remove { } }
    public event EventHandler<MessageReceivedEventArgs>? MessageReceived { add { } remove { } }
}

/// <summary>App services for runs without a desktop: no network, no browser, links are recorded.</summary>
public sealed class HeadlessAppServices : IAppServices
{
    private readonly List<string> _opened = new();
    public string Version { get; init; } = "0.0.0";
    public IReadOnlyList<string> OpenedUrls => _opened;
    public bool OpenUrl(string url) { _opened.Add(url); return false; }
    /// <summary>Offline unless a test or a script switches it on.</summary>
    public NetworkReachability Network { get; init; } = NetworkReachability.None();
    public bool IsInternetReachable { get => Network.IsReachable; set => Network.Override = value; }
    public string SystemDescription { get; init; } = "headless";
    public string DeviceModel { get; init; } = "headless";
    public string DataFolder { get; init; } = "";
    /// <summary>Not attached: no frames and no clipboard, unless a test attaches a backend of its own.</summary>
    public WindowServices Window { get; } = new();
    private readonly List<ShareContent> _shared = new();
    /// <summary>What the game offered to share, in order.</summary>
    public IReadOnlyList<ShareContent> Shared => _shared;
    public void Share(ShareContent content) => _shared.Add(content);
}

/// <summary>
/// An analytics service that keeps every event it is given in memory, for tests that read them back.
/// </summary>
public sealed class RecordingAnalytics : IAnalytics, IAnalyticsReadBack
{
    private readonly List<string> _events = new();
    public bool IsAvailable => true;
    public IReadOnlyList<string> Events => _events;
    public void LogEvent(string name, params AnalyticsParameter[] parameters) => _events.Add(name);
    public IReadOnlyList<string> LoggedThisRun() => _events.ToArray();
}
