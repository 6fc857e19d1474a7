using System.Globalization;
using Dervalo.Server.Catalog;

namespace Dervalo.Server;

/// <summary>
/// Everything the server can be told, read from the "Dervalo" section of the configuration: appsettings.json,
/// environment variables (<c>Dervalo__AdminKey</c>), or the command line (<c>--Dervalo:Database=postgres</c>,
/// or the short forms <c>--database</c>, <c>--connection</c>, <c>--data-dir</c>, <c>--config-file</c>).
/// An unknown key is an error at start, so a typo never goes unnoticed.
/// </summary>
public sealed class ServerSettings
{
    /// <summary>"sqlite" (a file in the data folder, the default) or "postgres" (needs <see cref="ConnectionString"/>).</summary>
    public string Database { get; set; } = "sqlite";

    /// <summary>
    /// For PostgreSQL, an Npgsql connection string ("Host=db;Database=dervalo;Username=dervalo;Password=...");
    /// for SQLite, an optional path of the database file (the data folder's dervalo.db otherwise).
    /// </summary>
    public string? ConnectionString { get; set; }

    /// <summary>Where the SQLite file and the configuration document live. Default: the user's local data folder, DervaloServer.</summary>
    public string? DataDir { get; set; }

    /// <summary>
    /// SQLite's synchronous level: "full" makes each commit reach the disk before the answer (the default);
    /// "normal" keeps a commit safe from a killed server but not from a power cut, for more writes a second.
    /// </summary>
    public string SqliteSynchronous { get; set; } = "full";

    /// <summary>The remote configuration document. Default: remote-config.json in the data folder.</summary>
    public string? ConfigFile { get; set; }

    /// <summary>
    /// The key the admin endpoints ask for (header X-Admin-Key). There is none built in: while it is unset,
    /// the admin endpoints refuse every request and say why.
    /// </summary>
    public string? AdminKey { get; set; }

    /// <summary>An install that fetches the configuration again sooner than this is told to come back later (429, Retry-After).</summary>
    public int ConfigMinFetchIntervalSeconds { get; set; } = 60;

    public LimitSettings Limits { get; set; } = new();

    public LeaderboardSettings Leaderboards { get; set; } = new();

    public MessageSettings Messages { get; set; } = new();

    public ConnectionSettings Connections { get; set; } = new();

    /// <summary>How many queued writes one transaction takes at most.</summary>
    public int WriteBatchMax { get; set; } = 512;

    /// <summary>Writes waiting beyond this many are refused with 503 and Retry-After instead of queueing without end.</summary>
    public int WriteQueueMax { get; set; } = 50_000;

    public bool IsPostgres => string.Equals(Database, "postgres", StringComparison.OrdinalIgnoreCase) || string.Equals(Database, "postgresql", StringComparison.OrdinalIgnoreCase);

    public string ResolvedDataDir => DataDir is { Length: > 0 } d
        ? Path.GetFullPath(d)
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "DervaloServer");

    public string ResolvedSqlitePath => !IsPostgres && ConnectionString is { Length: > 0 } p ? Path.GetFullPath(p) : Path.Combine(ResolvedDataDir, "dervalo.db");

    public string ResolvedConfigFile => ConfigFile is { Length: > 0 } f ? Path.GetFullPath(f) : Path.Combine(ResolvedDataDir, "remote-config.json");

    /// <summary>The problems with these settings, each as one line a person can act on; empty when they are usable.</summary>
    public List<string> Problems()
    {
        var problems = new List<string>();
        string db = Database.ToLowerInvariant();
        if (db is not ("sqlite" or "postgres" or "postgresql"))
            problems.Add($"Dervalo:Database is \"{Database}\"; it must be \"sqlite\" or \"postgres\"");
        if (IsPostgres && string.IsNullOrWhiteSpace(ConnectionString))
            problems.Add("Dervalo:Database is postgres but Dervalo:ConnectionString is not set (for example \"Host=127.0.0.1;Database=dervalo;Username=dervalo\")");
        if (SqliteSynchronous.ToLowerInvariant() is not ("full" or "normal"))
            problems.Add($"Dervalo:SqliteSynchronous is \"{SqliteSynchronous}\"; it must be \"full\" or \"normal\"");
        if (ConfigMinFetchIntervalSeconds is < 0 or > 86_400)
            problems.Add("Dervalo:ConfigMinFetchIntervalSeconds must lie between 0 and 86400");
        if (WriteBatchMax is < 1 or > 10_000) problems.Add("Dervalo:WriteBatchMax must lie between 1 and 10000");
        if (WriteQueueMax < 1) problems.Add("Dervalo:WriteQueueMax must be at least 1");
        Limits.AddProblems(problems);
        Leaderboards.AddProblems(problems);
        Messages.AddProblems(problems);
        Connections.AddProblems(problems);
        return problems;
    }
}

/// <summary>A token bucket: <see cref="PerMinute"/> tokens come back a minute, at most <see cref="Burst"/> are kept. 0 a minute turns the limit off.</summary>
public sealed class RateSetting
{
    public double PerMinute { get; set; }
    public int Burst { get; set; }

    public RateSetting() { }
    public RateSetting(double perMinute, int burst) { PerMinute = perMinute; Burst = burst; }

    internal void AddProblems(string name, List<string> problems)
    {
        if (!double.IsFinite(PerMinute) || PerMinute < 0) problems.Add($"Dervalo:Limits:{name}:PerMinute must be 0 (no limit) or more");
        if (PerMinute > 0 && Burst < 1) problems.Add($"Dervalo:Limits:{name}:Burst must be at least 1");
    }
}

/// <summary>Limits per install (per address for registration), each a token bucket.</summary>
public sealed class LimitSettings
{
    /// <summary>New installs from one address. The game registers once per data folder.</summary>
    public RateSetting Registrations { get; set; } = new(60, 120);
    /// <summary>Score posts. The leaderboards button reports every level's best time at once, so the burst covers a full set.</summary>
    public RateSetting Scores { get; set; } = new(60, 30);
    public RateSetting EventBatches { get; set; } = new(60, 20);
    public RateSetting Achievements { get; set; } = new(60, 30);
    /// <summary>Leaderboard and achievement reads.</summary>
    public RateSetting Reads { get; set; } = new(240, 60);
    /// <summary>Changes of the player's name. The game sends one when the player signs in under a new name.</summary>
    public RateSetting Profiles { get; set; } = new(10, 5);
    /// <summary>Message streams one install may hold open at once.</summary>
    public int StreamsPerInstall { get; set; } = 2;

    internal void AddProblems(List<string> problems)
    {
        Registrations.AddProblems(nameof(Registrations), problems);
        Scores.AddProblems(nameof(Scores), problems);
        EventBatches.AddProblems(nameof(EventBatches), problems);
        Achievements.AddProblems(nameof(Achievements), problems);
        Reads.AddProblems(nameof(Reads), problems);
        Profiles.AddProblems(nameof(Profiles), problems);
        if (StreamsPerInstall < 1) problems.Add("Dervalo:Limits:StreamsPerInstall must be at least 1");
    }
}

public sealed class LeaderboardSettings
{
    /// <summary>No board takes a time below this (milliseconds), whatever its own minimum says.</summary>
    public long FloorMs { get; set; } = 1000;

    /// <summary>
    /// The fastest time each board takes, in milliseconds, by board name; a board not named here keeps its default
    /// (<see cref="Boards"/>). A time below it is refused as one the level does not allow.
    /// </summary>
    public Dictionary<string, long> MinimumMs { get; set; } = new(StringComparer.Ordinal);

    internal void AddProblems(List<string> problems)
    {
        if (FloorMs < 1) problems.Add("Dervalo:Leaderboards:FloorMs must be at least 1 (a time of 0 is never real)");
        foreach (var (board, ms) in MinimumMs)
        {
            if (Boards.Find(board) is null) problems.Add($"Dervalo:Leaderboards:MinimumMs names \"{board}\", which is no board (boards: {string.Join(", ", Boards.All.Select(b => b.Name))})");
            if (ms < 1 || ms > Boards.MaxTimeMs) problems.Add($"Dervalo:Leaderboards:MinimumMs:{board} must lie between 1 and {Boards.MaxTimeMs.ToString(CultureInfo.InvariantCulture)}");
        }
    }

    /// <summary>The fastest time <paramref name="board"/> takes: its setting or default, and never below the floor.</summary>
    public long MinimumFor(Board board) => Math.Max(FloorMs, MinimumMs.TryGetValue(board.Name, out long ms) ? ms : board.DefaultMinimumMs);
}

public sealed class MessageSettings
{
    /// <summary>A stream with nothing to say sends a comment line this often, so proxies and clients know it is alive.</summary>
    public int KeepAliveSeconds { get; set; } = 15;
    /// <summary>How far back a reconnecting stream (Last-Event-ID) is sent what it missed.</summary>
    public int RetentionHours { get; set; } = 72;

    internal void AddProblems(List<string> problems)
    {
        if (KeepAliveSeconds is < 1 or > 3600) problems.Add("Dervalo:Messages:KeepAliveSeconds must lie between 1 and 3600");
        if (RetentionHours is < 0 or > 24 * 365) problems.Add("Dervalo:Messages:RetentionHours must lie between 0 and 8760");
    }
}

public sealed class ConnectionSettings
{
    /// <summary>A connection with no request in flight is closed after this long.</summary>
    public int KeepAliveTimeoutSeconds { get; set; } = 60;
    /// <summary>A client has this long to send a request's headers.</summary>
    public int RequestHeadersTimeoutSeconds { get; set; } = 15;
    /// <summary>Open connections at most (0: no limit); past it new ones are refused at once.</summary>
    public long MaxConnections { get; set; }

    internal void AddProblems(List<string> problems)
    {
        if (KeepAliveTimeoutSeconds is < 1 or > 3600) problems.Add("Dervalo:Connections:KeepAliveTimeoutSeconds must lie between 1 and 3600");
        if (RequestHeadersTimeoutSeconds is < 1 or > 3600) problems.Add("Dervalo:Connections:RequestHeadersTimeoutSeconds must lie between 1 and 3600");
        if (MaxConnections < 0) problems.Add("Dervalo:Connections:MaxConnections must be 0 (no limit) or more");
    }
}
