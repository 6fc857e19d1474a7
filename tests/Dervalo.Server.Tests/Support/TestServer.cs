using System.Collections.Concurrent;
using Dervalo.ServerClient;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Dervalo.Server.Tests.Support;

public enum Database { Sqlite, Postgres }

/// <summary>
/// Where one test's server keeps its data: a temporary folder (the SQLite file and the configuration document) and,
/// on PostgreSQL, a schema of its own in the shared cluster. Outlives servers, so a test can stop one and start
/// another on the same data.
/// </summary>
public sealed class TestStorage : IDisposable
{
    public Database Database { get; }
    public string DataDir { get; }
    public string? PostgresConnection { get; }
    private readonly string? _pgName;

    private TestStorage(Database db, string dataDir, string? pg, string? pgName)
    {
        Database = db;
        DataDir = dataDir;
        PostgresConnection = pg;
        _pgName = pgName;
    }

    public static TestStorage Create(Database db)
    {
        string dir = Path.Combine(Path.GetTempPath(), "dervalo-server-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        if (db == Database.Sqlite) return new TestStorage(db, dir, null, null);
        string cs = PostgresCluster.Shared.CreateSchema(out string name);
        return new TestStorage(db, dir, cs, name);
    }

    /// <summary>The server's command line for this storage.</summary>
    public string[] Args() => Database == Database.Sqlite
        ? ["--data-dir", DataDir]
        : ["--data-dir", DataDir, "--database", "postgres", "--connection", PostgresConnection!];

    public string ConfigFile => Path.Combine(DataDir, "remote-config.json");

    public void Dispose()
    {
        if (_pgName is not null)
        {
            try { PostgresCluster.Shared.DropSchema(_pgName); }
            catch (Npgsql.NpgsqlException) { /* the cluster goes at exit anyway */ }
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The real server, in this process, on Kestrel at a free loopback port. Limits are off unless a test sets them,
/// so that tests of one thing are not throttled by another; every log line is kept for the tests that read them.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string AdminKey = "test-admin-key-7f3a9c";

    private readonly WebApplication _app;
    private readonly TestStorage? _ownedStorage;

    public TestStorage Storage { get; }
    public Uri BaseAddress { get; }
    public ConcurrentQueue<string> Logs { get; }

    private TestServer(WebApplication app, TestStorage storage, TestStorage? owned, Uri address, ConcurrentQueue<string> logs)
    {
        _app = app;
        Storage = storage;
        _ownedStorage = owned;
        BaseAddress = address;
        Logs = logs;
    }

    /// <summary>Settings every test server starts with; a test's own come after and win.</summary>
    public static readonly string[] QuietLimits =
    [
        "--Dervalo:AdminKey=" + AdminKey,
        "--Dervalo:ConfigMinFetchIntervalSeconds=0",
        "--Dervalo:Limits:Registrations:PerMinute=0",
        "--Dervalo:Limits:Scores:PerMinute=0",
        "--Dervalo:Limits:EventBatches:PerMinute=0",
        "--Dervalo:Limits:Achievements:PerMinute=0",
        "--Dervalo:Limits:Reads:PerMinute=0",
        "--Dervalo:Limits:Profiles:PerMinute=0",
        "--Logging:LogLevel:Default=Debug",
        "--Logging:LogLevel:Microsoft.AspNetCore=Debug",
    ];

    public static Task<TestServer> StartAsync(Database db, params string[] args) => StartAsync(TestStorage.Create(db), owned: true, null, args);

    public static Task<TestServer> StartAsync(Database db, TimeProvider clock, params string[] args) => StartAsync(TestStorage.Create(db), owned: true, clock, args);

    public static Task<TestServer> StartAsync(TestStorage storage, params string[] args) => StartAsync(storage, owned: false, null, args);

    public static Task<TestServer> StartAsync(TestStorage storage, TimeProvider clock, params string[] args) => StartAsync(storage, owned: false, clock, args);

    private static async Task<TestServer> StartAsync(TestStorage storage, bool owned, TimeProvider? clock, string[] args)
    {
        var logs = new ConcurrentQueue<string>();
        string[] all = ["--urls", "http://127.0.0.1:0", .. storage.Args(), .. QuietLimits, .. args];
        WebApplication app;
        try
        {
            app = DervaloServer.Create(all, b =>
            {
                b.Logging.AddProvider(new RecordingLoggerProvider(logs));
                if (clock is not null) b.Services.AddSingleton(clock);
            });
            await app.StartAsync();
        }
        catch
        {
            if (owned) storage.Dispose();
            throw;
        }
        return new TestServer(app, storage, owned ? storage : null, new Uri(app.Urls.First()), logs);
    }

    public DervaloClient Client() => new(BaseAddress);

    /// <summary>A client with a new install of its own.</summary>
    public async Task<DervaloClient> InstallAsync()
    {
        var c = Client();
        await c.RegisterAsync();
        return c;
    }

    public async Task<Stats> StatsAsync()
    {
        using var c = Client();
        return (await c.AdminStatsAsync(AdminKey)).Expect();
    }

    public async ValueTask DisposeAsync()
    {
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(10))) await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
        _ownedStorage?.Dispose();
    }

    private sealed class RecordingLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Recorder(categoryName, lines);
        public void Dispose() { }

        private sealed class Recorder(string category, ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                string line = $"{logLevel} {category}: {formatter(state, exception)}";
                if (state is IEnumerable<KeyValuePair<string, object?>> values)
                    line += " | " + string.Join(", ", values.Select(kv => kv.Key + "=" + kv.Value));
                if (exception is not null) line += " | " + exception;
                lines.Enqueue(line);
            }
        }
    }
}

/// <summary>A clock a test moves by hand: both the wall time and the timestamps the rate limits measure with.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private long _ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
    public override long GetTimestamp() => Interlocked.Read(ref _ticks);
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}
