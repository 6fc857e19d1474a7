/*
 * Starts the game's backend and turns start-up failures into exit codes. RunAsync calls Create,
 * which reads and checks the settings, builds the web host, migrates the database, loads the
 * rankings and player names, and maps the routes; only then does the app listen. Create's order
 * matters: settings shape the host, the host supplies the clock and log, and the migrated store
 * feeds what is loaded into memory. The handlers share the one ServerServices object made here,
 * and the write queue and store are disposed once the host has stopped.
 */
using Dervalo.Server.Api;
using Dervalo.Server.Config;
using Dervalo.Server.Messages;
using Dervalo.Server.Ranking;
using Dervalo.Server.Storage;

namespace Dervalo.Server;

/// <summary>Settings that cannot be used, each problem on a line of its own.</summary>
public sealed class ServerSettingsException(string message) : Exception(message);

/// <summary>
/// The game's backend: remote configuration, analytics events, leaderboards and achievements, and push messages,
/// under /v1 (the README lists the endpoints; each handler's comment gives its request and answer). It listens on
/// http://127.0.0.1:5080 unless --urls or ASPNETCORE_URLS say otherwise.
/// </summary>
public static class DervaloServer
{
    /// <summary>
    /// Loopback only, so other machines cannot reach the server until an address is given.
    /// </summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>
    /// Switch mappings for the command line: "--database postgres" lands on Dervalo:Database,
    /// inside the section ReadSettings binds.
    /// </summary>
    private static readonly Dictionary<string, string> ShortOptions = new(StringComparer.Ordinal)
    {
        ["--database"] = "Dervalo:Database",
        ["--connection"] = "Dervalo:ConnectionString",
        ["--data-dir"] = "Dervalo:DataDir",
        ["--config-file"] = "Dervalo:ConfigFile",
    };

    /// <summary>
    /// Exit codes: 2 when the settings are unusable, 1 when start-up fails in one of the ways
    /// filtered below, 0 after a normal shutdown. Other exception types pass through with their
    /// stack trace.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        WebApplication app;
        try
        {
            app = Create(args);
        }
        catch (ServerSettingsException e)
        {
            await Console.Error.WriteLineAsync("dervalo-server: " + e.Message);
            return 2;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or System.Data.Common.DbException)
        {
            await Console.Error.WriteLineAsync("dervalo-server: could not start: " + e.Message);
            return 1;
        }
        await app.RunAsync();
        return 0;
    }

    /// <summary>
    /// The server, built and its database migrated, not yet listening. <paramref name="configure"/> lets a test
    /// swap services (the clock) before the build.
    /// </summary>
    public static WebApplication Create(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // Rooting the content at the program's own folder finds appsettings.json there, whatever
        // directory the server is started from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // Added last, so these values win over appsettings.json and environment variables.
        builder.Configuration.AddCommandLine(args, ShortOptions);
        var settings = ReadSettings(builder.Configuration);

        // UseUrls would replace a configured address, so the default applies only when none was
        // given. ASPNETCORE_URLS shows up here as "urls", its prefix stripped.
        bool urlsGiven = !string.IsNullOrEmpty(builder.Configuration["urls"]) || !string.IsNullOrEmpty(builder.Configuration["http_ports"])
                         || builder.Configuration.GetSection("Kestrel:Endpoints").Exists();
        if (!urlsGiven) builder.WebHost.UseUrls(DefaultUrl);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // The largest body any endpoint takes is 64 KiB; nothing bigger is read off the wire at all.
            k.Limits.MaxRequestBodySize = 128 * 1024;
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(settings.Connections.KeepAliveTimeoutSeconds);
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(settings.Connections.RequestHeadersTimeoutSeconds);
            // Kestrel has no limit by default and rejects 0 as a value, so our 0 for "no limit"
            // leaves the property alone.
            if (settings.Connections.MaxConnections > 0) k.Limits.MaxConcurrentConnections = settings.Connections.MaxConnections;
        });
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(TimeProvider.System);
        // Runs after the registrations above, because the last one for a service wins: a test's
        // TimeProvider replaces the system clock, and the code below resolves that one.
        configure?.Invoke(builder);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Dervalo.Server");
        var clock = app.Services.GetRequiredService<TimeProvider>();
        var lifetime = app.Services.GetRequiredService<IHostApplicationLifetime>();

        // ConnectionString cannot be null for PostgreSQL here: ServerSettings.Problems has already
        // refused that combination.
        IServerStore store = settings.IsPostgres
            ? new PostgresStore(settings.ConnectionString!)
            : new SqliteStore(settings.ResolvedSqlitePath, settings.SqliteSynchronous);
        try
        {
            // Must come before the warm-up, the names and SchemaVersion below, which all read this
            // database.
            store.Migrate();
        }
        catch
        {
            store.Dispose();
            throw;
        }
        var config = new RemoteConfigDocument(settings.ResolvedConfigFile, log, clock);
        var writes = new WriteQueue(store, log, settings.WriteBatchMax, settings.WriteQueueMax);
        var boards = new Leaderboards(store);
        // Blocks because Create is synchronous. GetResult rethrows the original exception, not an
        // AggregateException, so a database error still matches the filter in RunAsync.
        boards.WarmAsync(clock.GetUtcNow(), CancellationToken.None).GetAwaiter().GetResult();
        var names = PlayerNames.LoadAsync(store, CancellationToken.None).GetAwaiter().GetResult();
        var services = new ServerServices(settings, store, writes, boards, names, new Installs(store, writes, clock), new RateLimits(settings, clock),
            config, new MessageHub(), clock, log, store.SchemaVersion(), lifetime.ApplicationStopping);

        // ApplicationStopped fires after requests have ended. The queue goes first because it was
        // built on the store and may still need it.
        lifetime.ApplicationStopped.Register(() =>
        {
            writes.Dispose();
            store.Dispose();
        });
        // Waits for the start because app.Urls holds the actual bound addresses only from then on.
        lifetime.ApplicationStarted.Register(() => log.LogInformation(
            "Dervalo server on {Urls}; {Database} {Where}; configuration document {Config}; admin endpoints {Admin}",
            string.Join(", ", app.Urls), store.Kind, settings.IsPostgres ? "database" : settings.ResolvedSqlitePath, config.FilePath,
            string.IsNullOrEmpty(settings.AdminKey) ? "off (no Dervalo:AdminKey set)" : "on, loopback only"));

        // Registered first, so it wraps the status pages and the endpoints after it.
        app.Use(ErrorResponses.Middleware);
        // Answers the framework gives without a body (a method a route does not take) get a message too.
        app.UseStatusCodePages(async status =>
        {
            var ctx = status.HttpContext;
            string path = Catalog.Boards.Shorten(ctx.Request.Path.Value ?? "");
            // A GET to /v1/scores finds a route that takes only POST and gets the 405 text; a path
            // no route matches gets the 404 text. Answers that already have a body never reach
            // this.
            string message = ctx.Response.StatusCode switch
            {
                StatusCodes.Status404NotFound => $"there is no {path}; the endpoints are under /v1 (see the README)",
                StatusCodes.Status405MethodNotAllowed => $"{ctx.Request.Method} is not taken by {path}",
                _ => $"the request was refused ({ctx.Response.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture)})",
            };
            await ErrorResponses.WriteAsync(ctx, ctx.Response.StatusCode, message);
        });
        Map(app, services);
        return app;
    }

    /// <summary>
    /// Binds the Dervalo section, or takes the defaults when it is absent. An unknown key or an
    /// unconvertible value makes the binder throw, which becomes a ServerSettingsException so
    /// RunAsync returns 2. The inner message is preferred when there is one.
    /// </summary>
    private static ServerSettings ReadSettings(IConfiguration configuration)
    {
        ServerSettings settings;
        try
        {
            settings = configuration.GetSection("Dervalo").Get<ServerSettings>(o => o.ErrorOnUnknownConfiguration = true) ?? new ServerSettings();
        }
        catch (InvalidOperationException e)
        {
            throw new ServerSettingsException("a setting under Dervalo could not be read: " + (e.InnerException?.Message ?? e.Message));
        }
        var problems = settings.Problems();
        // Reports every problem at once, one per line, so they can be corrected in one go.
        if (problems.Count > 0) throw new ServerSettingsException(string.Join(Environment.NewLine, problems));
        return settings;
    }

    /// <summary>
    /// Each lambda captures the same ServerServices, so handlers get their dependencies from it as
    /// an argument.
    /// </summary>
    private static void Map(WebApplication app, ServerServices s)
    {
        var v1 = app.MapGroup("/v1");
        v1.MapGet("/health", ctx => InstallEndpoints.Health(ctx, s));
        v1.MapPost("/installs", ctx => InstallEndpoints.Register(ctx, s));
        v1.MapGet("/config", ctx => ConfigEndpoints.Get(ctx, s));
        v1.MapPost("/events", ctx => EventEndpoints.Post(ctx, s));
        v1.MapPost("/scores", ctx => ScoreEndpoints.Post(ctx, s));
        v1.MapGet("/leaderboards", ctx => ScoreEndpoints.List(ctx, s));
        // The route matches only with a board segment present, so the value is never null; the
        // bare path goes to List.
        v1.MapGet("/leaderboards/{board}", ctx => ScoreEndpoints.GetBoard(ctx, s, (string)ctx.Request.RouteValues["board"]!));
        v1.MapPost("/achievements", ctx => AchievementEndpoints.Post(ctx, s));
        v1.MapGet("/achievements", ctx => AchievementEndpoints.Get(ctx, s));
        v1.MapPut("/profile", ctx => ProfileEndpoints.Put(ctx, s));
        v1.MapGet("/profile", ctx => ProfileEndpoints.Get(ctx, s));
        v1.MapGet("/messages/stream", ctx => MessageEndpoints.Stream(ctx, s));
        v1.MapGet("/admin/config", ctx => AdminEndpoints.GetConfig(ctx, s));
        v1.MapPut("/admin/config", ctx => AdminEndpoints.PutConfig(ctx, s));
        v1.MapPost("/admin/messages", ctx => AdminEndpoints.SendMessage(ctx, s));
        v1.MapGet("/admin/stats", ctx => AdminEndpoints.Stats(ctx, s));
        v1.MapGet("/admin/events", ctx => AdminEndpoints.Events(ctx, s));
    }
}
