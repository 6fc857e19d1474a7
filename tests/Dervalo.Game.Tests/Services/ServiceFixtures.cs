using Dervalo.Engine;
using Dervalo.Engine.Storage;
using Dervalo.Game.Services;
using Dervalo.Game.State;
using Dervalo.Game.Testing;
using Dervalo.Services;
using Dervalo.Services.Analytics;
using Dervalo.Services.Consent;
using Dervalo.Services.RemoteConfig;
using Dervalo.Services.Tests;

namespace Dervalo.Game.Tests.Services;

/// <summary>
/// The ad network, the analytics and the crash reports as one journal, so a test sees the order in
/// which the game logs events and switches the services: "event NAME", "ads consent true",
/// "ads do_not_sell=false", "ads load interstitial", "analytics on", "crashes off".
/// </summary>
public sealed class Journal : IAdNetwork, IAnalytics, IAnalyticsReadBack, ICrashReporting
{
    private readonly List<string> _lines = new();
    private bool _crashes = true;

    public IReadOnlyList<string> Lines => _lines;
    public IEnumerable<string> Events => _lines.Where(l => l.StartsWith("event ", StringComparison.Ordinal)).Select(l => l[6..]);

    /// <summary>What the network answers when asked for a ready interstitial.</summary>
    public bool InterstitialReady { get; set; }
    /// <summary>Runs when the game asks for an interstitial, to look at the game at that moment.</summary>
    public Action? OnLoadInterstitial { get; set; }

    public bool IsAvailable => true;
    public bool IsInterstitialReady => InterstitialReady;
    public bool IsRewardedVideoAvailable => false;
    public void LoadInterstitial() { _lines.Add("ads load interstitial"); OnLoadInterstitial?.Invoke(); }
    public void DisplayBanner() { }
    public void HideBanner() { }
    public void SetConsent(bool consent) => _lines.Add($"ads consent {(consent ? "true" : "false")}");
    public void SetMetaData(string key, string value) => _lines.Add($"ads {key}={value}");

    public void LogEvent(string name, params AnalyticsParameter[] parameters) => _lines.Add("event " + name);
    public void SetAnalyticsCollectionEnabled(bool enabled) => _lines.Add($"analytics {(enabled ? "on" : "off")}");
    public IReadOnlyList<string> LoggedThisRun() => Events.ToArray();

    public bool IsCrashlyticsCollectionEnabled
    {
        get => _crashes;
        set { _crashes = value; _lines.Add($"crashes {(value ? "on" : "off")}"); }
    }
    public void Report(string where, string operation, Exception exception) { }
}

/// <summary>A services' platform that says available (or not) at once, on a worker, and counts the checks.</summary>
public sealed class CountingPlatform(DependencyStatus answer = DependencyStatus.Available) : IServicePlatform
{
    private int _checks;
    public int Checks => Volatile.Read(ref _checks);

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Interlocked.Increment(ref _checks);
        return Task.Run(() => answer);
    }
}

/// <summary>
/// A consent service a test answers by hand: it records each request and completes it only when the
/// test says, through the world's dispatcher as the real one does.
/// </summary>
public sealed class ManualConsent : IConsent, IWorldService
{
    private World? _world;
    public int Updates { get; private set; }
    public int FormsRequested { get; private set; }
    public FormError? UpdateError { get; set; }
    public FormError? FormError { get; set; }
    public bool IsAvailable => true;
    public ConsentStatus ConsentStatus { get; set; } = ConsentStatus.Unknown;
    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; set; } = PrivacyOptionsRequirementStatus.Unknown;
    public ConsentChoices? Choices { get; set; }
    public bool CanRequestAds { get; set; }

    public void Attach(World world) => _world = world;

    public void Update(ConsentRequestParameters request, Action<FormError?> onConsentInfoUpdated)
    {
        Updates++;
        _world!.Dispatcher.Post(() => onConsentInfoUpdated(UpdateError), "consent update");
    }

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed)
    {
        FormsRequested++;
        _world!.Dispatcher.Post(() => onDismissed(FormError), "consent form");
    }

    public void ShowPrivacyOptionsForm(Action<FormError?> onDismissed) => _world!.Dispatcher.Post(() => onDismissed(FormError), "privacy options");
}

/// <summary>
/// The game with the desktop's real services on a data folder of its own: the consent form, the
/// analytics file and crash reports, and the remote configuration from the given address; the ad
/// network is a <see cref="Journal"/>. A second instance on the same folder is the next start.
/// </summary>
public sealed class DesktopRun : IDisposable
{
    /// <param name="stored">Keys stored before the game starts, as an earlier version or run left them.</param>
    public DesktopRun(string folder, string configUrl, bool? consentRequired, Action<IPreferenceStore>? stored = null, bool enabled = true)
    {
        Folder = folder;
        Log = new MemoryLog();
        Prefs = new FilePreferenceStore(folder, Log);
        stored?.Invoke(Prefs);
        App = new HeadlessAppServices { DataFolder = folder };
        App.IsInternetReachable = true;
        var settings = new ServiceSettings { ConfigUrl = configUrl, ConfigUrlBase = folder, ConsentRequired = consentRequired, Enabled = enabled };
        Services = DesktopServices.Start(settings, folder, Log, App);
        Game = new GameHarness(Prefs, Log, services: Services.Set with { Ads = Ads });
    }

    public string Folder { get; }
    public MemoryLog Log { get; }
    public FilePreferenceStore Prefs { get; }
    public HeadlessAppServices App { get; }
    public Journal Ads { get; } = new();
    public DesktopServices Services { get; }
    public GameHarness Game { get; }
    public AnalyticsFile Analytics => Services.Analytics!;
    public ConsentService Consent => Services.Consent;

    /// <summary>The events this run wrote to the analytics file.</summary>
    public string[] FileEvents() => Analytics.LoggedThisRun().ToArray();

    /// <summary>Runs the frames that bring the consent form up (the check asks at the menu's start, the form follows a frame later).</summary>
    public void UntilConsentAsked() => Assert.True(Game.Driver.Until(() => Consent.ConsentStatus != ConsentStatus.Unknown && Game.World.Dispatcher.Pending == 0, 10));

    public void WaitForServices() => Assert.True(Game.WaitForServices(), "the services' start-up did not finish");

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Nothing of this run may still be starting when the next test resets the process.
        Game.WaitForServices();
        Services.Dispose();
        Prefs.FinishRun();
    }
}

public static class ServiceAsserts
{
    /// <summary>Every remote-configuration mirror key, in the order the settings pass writes them.</summary>
    public static readonly string[] MirrorKeys =
    [
        PrefKeys.RconfNoInterstitialAds, PrefKeys.RconfNoBannerAds, PrefKeys.RconfNoGpgs, PrefKeys.RconfRembadsPopupEnabler,
        PrefKeys.RconfTimerRembadsPopup, PrefKeys.RconfHelppathDisabled, PrefKeys.RconfHelppathUnlocks, PrefKeys.RconfHelppathReward,
        PrefKeys.RconfTestOffers, PrefKeys.RconfIsInitHuaweiY5Lite, PrefKeys.RconfShowOfferAfterSkinSelected,
        PrefKeys.RconfDontBlockRvInSkins, PrefKeys.RconfIronsourceEnabled,
    ];

    /// <summary>The mirror keys present, with their values, as "KEY=VALUE".</summary>
    public static string[] Mirrors(IPreferenceStore prefs) =>
        MirrorKeys.Where(prefs.HasKey).Select(k => $"{k}={prefs.GetString(k)}").ToArray();

    public static bool AdsStarted(GameHarness g) => GDPRboot.isIronsourceEnabled && g.IsActive("IS_Init");
}
