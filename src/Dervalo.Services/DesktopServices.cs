using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Services.Ads;
using Dervalo.Services.Analytics;
using Dervalo.Services.Backend;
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
/// whatever the settings say). With a server in the settings the configuration comes from it, analytics
/// go up to it, the games service ranks among its installs and push messages come from its stream too
/// (see <c>Backend/</c>); each stands on its embedded default while it cannot be reached. Made once per
/// run, before the world.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    private DesktopServices(ServiceSet set, RemoteConfigService? remoteConfig, AnalyticsFile? analytics, CrashReports? crashes, ConsentService consent,
        ServerConnection? server, AnalyticsUploader? uploader, ServerMessageStream? messages)
    {
        Server = server;
        Uploader = uploader;
        Messages = messages;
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
    /// <summary>The line to the game's server, when the settings name one.</summary>
    public ServerConnection? Server { get; }
    public AnalyticsUploader? Uploader { get; }
    public ServerMessageStream? Messages { get; }

    public static DesktopServices Start(ServiceSettings settings, string dataFolder, ILog log, IAppServices app)
    {
        var consent = new ConsentService(dataFolder, log, settings.ConsentRequired);
        if (app is DesktopAppServices desktop) desktop.StoreWebPage = settings.StoreWebPage;
        if (app is DesktopAppServices withLinks) withLinks.Links.Settings = settings.LinkOpening;
        ServerConnection? server = null;
        if (settings.Server is { } serverText)
        {
            if (ServerAddress.Parse(serverText, out var serverProblem) is { } serverAddress)
            {
                server = new ServerConnection(serverAddress, dataFolder, log, app.Network, app.Version);
                log.Info($"server: {server.Key}; its install's credentials are kept in {server.Installs.FilePath}");
            }
            else log.Error($"server: {serverProblem}; the game plays without a server");
        }
        var local = new LocalGamesProvider(dataFolder, log);
        IGamesProvider games = server is null ? local : new RemoteGamesProvider(server, local, settings.Games.Ids, log);
        // The server's message stream is a second source of push messages beside the inbox folder.
        var messages = server is null ? null : new ServerMessageStream(server, dataFolder, log);
        var push = messages is null ? PushService.WithInbox(dataFolder, log) : new PushService(dataFolder, log, [new PushInbox(dataFolder, log), messages]);
        var set = ServiceSet.Unavailable(app) with
        {
            Platform = new DesktopServicePlatform(settings.Enabled),
            Consent = consent,
            Links = settings.Links,
            Games = new GamesService(games, log, settings.Games),
            Review = new ReviewService(dataFolder, log, settings.Review),
            Ads = new HouseAdNetwork(settings.Ads, log, app),
            Push = push,
        };
        if (!settings.Enabled)
        {
            log.Info("services: switched off by the settings; no remote configuration, analytics or crash reports in this run");
            return new DesktopServices(set, null, null, null, consent, server, null, messages);
        }

        Uri? address = null;
        string? problem = null;
        if (!ConfigSource.TryParse(settings.ConfigUrl, settings.ConfigUrlBase, out address, out problem))
            log.Error($"remote config: {problem}");
        RemoteConfigService remoteConfig;
        if (server is not null && !settings.ConfigUrlChosen)
        {
            // The server's document, with the shipped one standing in until the server first answers.
            remoteConfig = new RemoteConfigService(new Uri(server.Address, "v1/config"), dataFolder, log, app.Network, app.Version, server: server, fallback: address);
        }
        else remoteConfig = new RemoteConfigService(address, dataFolder, log, app.Network, app.Version, addressProblem: problem);
        var switches = new CollectionSwitches(dataFolder, log);
        var analytics = new AnalyticsFile(dataFolder, log, switches);
        var crashes = new CrashReports(dataFolder, app.Version, log, switches, analytics.Session);
        var uploader = server is null ? null : new AnalyticsUploader(server, dataFolder, switches, log);
        uploader?.Start();
        set = set with { RemoteConfig = remoteConfig, Analytics = analytics, Crashes = crashes };
        return new DesktopServices(set, remoteConfig, analytics, crashes, consent, server, uploader, messages);
    }

    private bool _disposed;

    /// <summary>An exception nothing caught: reported at once, as the process may be ending.</summary>
    public void ReportUnhandled(Exception exception, bool terminating) => Crashes?.ReportUnhandled(exception, terminating);

    /// <summary>The games service's last requests, then the crash reports reach the disk, and the analytics file closes.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Games.Dispose();
        // The push service stops its sources, the server's stream among them.
        Push.Dispose();
        Crashes?.Flush(TimeSpan.FromSeconds(5));
        Uploader?.Dispose();
        Analytics?.Dispose();
        RemoteConfig?.Dispose();
        Server?.Dispose();
    }
}
