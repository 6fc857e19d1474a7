using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Services.Ads;
using Dervalo.Services.Analytics;
using Dervalo.Services.Consent;
using Dervalo.Services.Games;
using Dervalo.Services.Push;
using Dervalo.Services.Review;
using Dervalo.Services.RemoteConfig;

namespace Dervalo.Services;

/// <summary>
/// The services a desktop run gives the game, made from the settings: the platform's check, remote
/// configuration, analytics and crash reports (all three only while the settings leave the services
/// on), consent, the house ad network (which the game starts only once consent and the remote
/// configuration allow it), and the games service, the review card and push messages (local, so on
/// whatever the settings say). Made once per run, before the world.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    private DesktopServices(ServiceSet set, RemoteConfigService? remoteConfig, AnalyticsFile? analytics, CrashReports? crashes, ConsentService consent)
    {
        Push = (PushService)set.Push;
        Set = set;
        Ads = (HouseAdNetwork)set.Ads;
        RemoteConfig = remoteConfig;
        Analytics = analytics;
        Crashes = crashes;
        Consent = consent;
        Games = (GamesService)set.Games;
        Review = (ReviewService)set.Review;
    }

    public ServiceSet Set { get; }
    public RemoteConfigService? RemoteConfig { get; }
    public AnalyticsFile? Analytics { get; }
    public CrashReports? Crashes { get; }
    public ConsentService Consent { get; }
    public HouseAdNetwork Ads { get; }
    public GamesService Games { get; }
    public ReviewService Review { get; }
    public PushService Push { get; }

    public static DesktopServices Start(ServiceSettings settings, string dataFolder, ILog log, IAppServices app)
    {
        var consent = new ConsentService(dataFolder, log, settings.ConsentRequired);
        if (app is DesktopAppServices desktop) desktop.StoreWebPage = settings.StoreWebPage;
        if (app is DesktopAppServices withLinks) withLinks.Links.Settings = settings.LinkOpening;
        var set = ServiceSet.Unavailable(app) with
        {
            Platform = new DesktopServicePlatform(settings.Enabled),
            Consent = consent,
            Links = settings.Links,
            Games = new GamesService(new LocalGamesProvider(dataFolder, log), log, settings.Games),
            Review = new ReviewService(dataFolder, log, settings.Review),
            Ads = new HouseAdNetwork(settings.Ads, log, app),
            Push = PushService.WithInbox(dataFolder, log),
        };
        if (!settings.Enabled)
        {
            log.Info("services: switched off by the settings; no remote configuration, analytics or crash reports in this run");
            return new DesktopServices(set, null, null, null, consent);
        }

        Uri? address = null;
        string? problem = null;
        if (!ConfigSource.TryParse(settings.ConfigUrl, settings.ConfigUrlBase, out address, out problem))
            log.Error($"remote config: {problem}");
        var remoteConfig = new RemoteConfigService(address, dataFolder, log, app.Network, app.Version, addressProblem: problem);
        var switches = new CollectionSwitches(dataFolder, log);
        var analytics = new AnalyticsFile(dataFolder, log, switches);
        var crashes = new CrashReports(dataFolder, app.Version, log, switches, analytics.Session);
        set = set with { RemoteConfig = remoteConfig, Analytics = analytics, Crashes = crashes };
        return new DesktopServices(set, remoteConfig, analytics, crashes, consent);
    }

    /// <summary>An exception nothing caught: reported at once, as the process may be ending.</summary>
    public void ReportUnhandled(Exception exception, bool terminating) => Crashes?.ReportUnhandled(exception, terminating);

    /// <summary>The games service's last requests, then the crash reports reach the disk, and the analytics file closes.</summary>
    public void Dispose()
    {
        Games.Dispose();
        Push.Dispose();
        Crashes?.Flush(TimeSpan.FromSeconds(5));
        Analytics?.Dispose();
        RemoteConfig?.Dispose();
    }
}
