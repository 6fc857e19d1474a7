using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Services.Ads;
using Dervalo.Services.Analytics;
using Dervalo.Services.Backend;
using Dervalo.Services.Consent;
using Dervalo.Services.Games;
using Dervalo.Services.Review;
using Dervalo.Services.RemoteConfig;

namespace Dervalo.Services;

/// <summary>
/// The services a desktop run gives the game, made from the settings: the platform's check, remote
/// configuration, analytics and crash reports (all three only while the settings leave the services
/// on), consent, the house ad network (which the game starts only once consent and the remote
/// configuration allow it), and the games service and review card (local, so on whatever the
/// settings say). Push is not built for the desktop yet and says so. With a server in the settings the
/// configuration comes from it, analytics go up to it, the games service ranks among its installs and its
/// messages arrive (see <c>Backend/</c>); each stands on its embedded default while it cannot be reached. Made
/// once per run, before the world.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    private DesktopServices(ServiceSet set, RemoteConfigService? remoteConfig, AnalyticsFile? analytics, CrashReports? crashes, ConsentService consent,
        ServerConnection? server, AnalyticsUploader? uploader, ServerMessageStream? messages)
    {
        Server = server;
        Uploader = uploader;
        Messages = messages;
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
    /// <summary>The line to the game's server, when the settings name one.</summary>
    public ServerConnection? Server { get; }
    public AnalyticsUploader? Uploader { get; }
    public ServerMessageStream? Messages { get; }

    public static DesktopServices Start(ServiceSettings settings, string dataFolder, ILog log, IAppServices app)
    {
        var consent = new ConsentService(dataFolder, log, settings.ConsentRequired);
        if (app is DesktopAppServices desktop) desktop.StoreWebPage = settings.StoreWebPage;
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
        // Push is not built yet: until it is, the server's messages are written to the log as they arrive.
        var messages = server is null ? null : new ServerMessageStream(server, dataFolder, log);
        messages?.Start(new LoggedMessages(log));
        var set = ServiceSet.Unavailable(app) with
        {
            Platform = new DesktopServicePlatform(settings.Enabled),
            Consent = consent,
            Games = new GamesService(games, log, settings.Games),
            Review = new ReviewService(dataFolder, log, settings.Review),
            Ads = new HouseAdNetwork(settings.Ads, log, app),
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
        Crashes?.Flush(TimeSpan.FromSeconds(5));
        Uploader?.Dispose();
        Messages?.Dispose();
        Analytics?.Dispose();
        RemoteConfig?.Dispose();
        Server?.Dispose();
    }

    /// <summary>The server's messages while the game has no push service to hand them to: each one a line in the log.</summary>
    private sealed class LoggedMessages(ILog log) : IServerMessageSink
    {
        public bool Accepting => true;

        public void Deliver(string from, IReadOnlyDictionary<string, string> data) =>
            log.Info($"push: message from {from}" + (data.Count == 0 ? "" : ": " + string.Join(", ", data.Select(d => d.Key + "=" + d.Value))));

        // The token is an address for messages; the log says it came, never what it is.
        public void TokenIssued(string token) => log.Info("push: the server gave this install its push token");
    }
}
