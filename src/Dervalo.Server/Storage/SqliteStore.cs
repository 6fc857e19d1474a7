using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Dervalo.Server.Storage;

/// <summary>
/// The store in one SQLite file. Write-ahead logging lets the readers run beside the one writer; the synchronous
/// level decides whether a commit waits for the disk (full) or only for the operating system (normal, which a
/// killed server survives but a power cut may not).
/// </summary>
internal sealed class SqliteStore : SqlStore
{
    private readonly string _connectionString;
    private readonly string _synchronous;

    public SqliteStore(string path, string synchronous)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _synchronous = synchronous.Equals("normal", StringComparison.OrdinalIgnoreCase) ? "NORMAL" : "FULL";
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode = WAL";
        string mode = Convert.ToString(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
        if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"SQLite would not switch {path} to write-ahead logging (journal mode {mode})");
    }

    public override string Kind => "sqlite";

    protected override DbConnection OpenConnection()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"PRAGMA synchronous = {_synchronous}; PRAGMA busy_timeout = 30000;";
        cmd.ExecuteNonQuery();
        return c;
    }

    protected override ValueTask<DbConnection> OpenConnectionAsync(CancellationToken ct) => ValueTask.FromResult(OpenConnection());

    protected override string VersionTableDdl => "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)";

    protected override string[][] Migrations =>
    [
        [
            // Keyed tables without a separate rowid: one b-tree each, looked up and written by the key alone. A board is
            // read in rank order only when it is first loaded, so its rows carry no rank index to keep up on every write.
            "CREATE TABLE installs (id TEXT NOT NULL PRIMARY KEY, secret_hash BLOB NOT NULL, push_token TEXT NOT NULL UNIQUE, created_ms INTEGER NOT NULL) WITHOUT ROWID",
            "CREATE TABLE scores (board TEXT NOT NULL, period TEXT NOT NULL, install_id TEXT NOT NULL, time_ms INTEGER NOT NULL, "
            + "submitted_ms INTEGER NOT NULL, seq INTEGER NOT NULL, PRIMARY KEY (board, period, install_id)) WITHOUT ROWID",
            "CREATE TABLE events (install_id TEXT NOT NULL, event_id TEXT NOT NULL, name TEXT NOT NULL, time_ms INTEGER NOT NULL, "
            + "params TEXT, received_ms INTEGER NOT NULL, PRIMARY KEY (install_id, event_id)) WITHOUT ROWID",
            "CREATE TABLE achievements (install_id TEXT NOT NULL, achievement_id TEXT NOT NULL, percent REAL NOT NULL, unlocked_ms INTEGER, "
            + "updated_ms INTEGER NOT NULL, PRIMARY KEY (install_id, achievement_id)) WITHOUT ROWID",
            "CREATE TABLE messages (id INTEGER PRIMARY KEY AUTOINCREMENT, sent_ms INTEGER NOT NULL, sender TEXT NOT NULL, data TEXT NOT NULL, target_install TEXT)",
        ],
        [
            // The name a player goes by on the boards, apart from the install's credentials, which never change.
            "CREATE TABLE profiles (install_id TEXT NOT NULL PRIMARY KEY, name TEXT NOT NULL, updated_ms INTEGER NOT NULL) WITHOUT ROWID",
        ],
    ];

    private const string UpsertAchievement =
        "INSERT INTO achievements (install_id, achievement_id, percent, unlocked_ms, updated_ms) "
        + "VALUES (@i, @a, @p, CASE WHEN @p >= 100 THEN @n END, @n) "
        + "ON CONFLICT (install_id, achievement_id) DO UPDATE SET percent = max(achievements.percent, excluded.percent), "
        + "unlocked_ms = COALESCE(achievements.unlocked_ms, excluded.unlocked_ms), updated_ms = excluded.updated_ms "
        + "RETURNING percent, unlocked_ms, updated_ms";

    public override IWriteSession OpenWriteSession() => new Session(OpenConnection());

    private sealed class Session(DbConnection c) : SqlWriteSession(c, UpsertAchievement);

    public override void Dispose()
    {
        using var c = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(c);
    }
}
