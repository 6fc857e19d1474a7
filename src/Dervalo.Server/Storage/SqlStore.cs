/*
 * Carries out the store's reads and batched writes through ADO.NET's common types, so one body of
 * code serves both databases. Migrate must run before the other calls, since it creates the tables
 * they name. Each read opens its own connection and disposes it on return, which lets reads
 * overlap. Writes go through a session that holds one connection and reuses one command per
 * statement: Begin sets the shared transaction, the batch methods attach it to their commands, and
 * Commit or Rollback clears it. A derived store supplies connections, schema steps and the
 * achievement upsert, and may override the score and event batches.
 */
using System.Data;
using System.Data.Common;

namespace Dervalo.Server.Storage;

/// <summary>
/// What SQLite and PostgreSQL share: the statements (both take ON CONFLICT and RETURNING), the migration runner and
/// the reads. Each database brings its connections, its schema text and its faster paths.
/// </summary>
internal abstract class SqlStore : IServerStore
{
    public abstract string Kind { get; }

    /// <summary>A new, open connection for reads.</summary>
    protected abstract DbConnection OpenConnection();

    protected abstract ValueTask<DbConnection> OpenConnectionAsync(CancellationToken ct);

    /// <summary>The schema, one entry a version: entry i brings a database at version i to version i + 1.</summary>
    protected abstract string[][] Migrations { get; }

    /// <summary>Takes whatever lock keeps two servers starting on one database from migrating it at once.</summary>
    protected virtual void LockForMigration(DbConnection c, DbTransaction tx) { }

    /// <summary>
    /// Runs on each Migrate, before any version is known, so it must do nothing when the table
    /// already exists.
    /// </summary>
    protected abstract string VersionTableDdl { get; }

    /// <summary>
    /// The steps and the new version number commit together. If a step throws, the transaction is
    /// disposed uncommitted and the database stays at the version it had, so the next start repeats
    /// the same steps. Only the version table is created outside that transaction.
    /// </summary>
    public void Migrate()
    {
        using var c = OpenConnection();
        using (var create = c.CreateCommand())
        {
            create.CommandText = VersionTableDdl;
            create.ExecuteNonQuery();
        }
        using var tx = c.BeginTransaction(IsolationLevel.Serializable);
        LockForMigration(c, tx);
        int version = ReadVersion(c, tx, out bool hasRow);
        var steps = Migrations;
        if (version > steps.Length)
            throw new InvalidOperationException($"the {Kind} database is at schema version {version}, newer than this server knows ({steps.Length}); run a newer server");
        // The version doubles as the index of the first step still to run. With two entries, a new
        // database at 0 runs steps[0] and steps[1], one at 1 runs only steps[1], and one at 2 runs
        // none. Entries must therefore keep their positions, and new ones go at the end.
        for (int v = version; v < steps.Length; v++)
            foreach (string sql in steps[v])
                Exec(c, tx, sql);
        // The table holds a single row: the first migration inserts it and later ones update it. A
        // second row would leave ReadVersion to pick whichever comes first.
        if (version < steps.Length)
            Exec(c, tx, hasRow ? "UPDATE schema_version SET version = @v" : "INSERT INTO schema_version (version) VALUES (@v)", ("v", steps.Length));
        tx.Commit();
    }

    /// <summary>
    /// Fails if the version table does not exist yet, so call it after Migrate. The transaction is
    /// there because ReadVersion needs one; it only reads and ends without a commit.
    /// </summary>
    public int SchemaVersion()
    {
        using var c = OpenConnection();
        using var tx = c.BeginTransaction();
        return ReadVersion(c, tx, out _);
    }

    /// <summary>
    /// An empty table gives null and a NULL column gives DBNull; both count as version 0 with
    /// hasRow false, which tells Migrate to insert rather than update. Convert is used because the
    /// providers return different integer types, long from SQLite and int from PostgreSQL.
    /// </summary>
    private static int ReadVersion(DbConnection c, DbTransaction tx, out bool hasRow)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT version FROM schema_version";
        object? v = cmd.ExecuteScalar();
        hasRow = v is not null and not DBNull;
        return hasRow ? Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>
    /// Runs one statement and ignores the affected row count; a failure reaches the caller as the
    /// provider's exception.
    /// </summary>
    protected static void Exec(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) Add(cmd, name, value);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Names are passed without the @ that the SQL text uses. A C# null becomes DBNull, which is
    /// how ADO.NET expresses an SQL NULL.
    /// </summary>
    protected static DbParameter Add(DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
        return p;
    }

    public abstract IWriteSession OpenWriteSession();

    /// <summary>
    /// The id is the table's primary key, so there is at most one row; null means no such install.
    /// </summary>
    public async Task<InstallRecord?> FindInstallAsync(string id, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT secret_hash, push_token, created_ms FROM installs WHERE id = @id";
        Add(cmd, "id", id);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new InstallRecord(id, (byte[])r.GetValue(0), r.GetString(1), r.GetInt64(2));
    }

    /// <summary>
    /// push_token is UNIQUE in both schemas, so one read is enough here too.
    /// </summary>
    public async Task<InstallRecord?> FindInstallByPushTokenAsync(string pushToken, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, secret_hash, created_ms FROM installs WHERE push_token = @t";
        Add(cmd, "t", pushToken);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new InstallRecord(r.GetString(0), (byte[])r.GetValue(1), pushToken, r.GetInt64(2));
    }

    /// <summary>
    /// Seq breaks ties: of two times of 900 with seq 4 and 7, the row with seq 4 comes first. A
    /// board or period with no rows gives an empty list, not null.
    /// </summary>
    public async Task<List<ScoreRow>> LoadBoardAsync(string board, string period, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT install_id, time_ms, submitted_ms, seq FROM scores WHERE board = @b AND period = @p ORDER BY time_ms, seq";
        Add(cmd, "b", board);
        Add(cmd, "p", period);
        var rows = new List<ScoreRow>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            rows.Add(new ScoreRow(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)));
        return rows;
    }

    /// <summary>
    /// MAX over an empty table is NULL, which Convert.ToInt64 would reject as DBNull; COALESCE
    /// turns it into 0.
    /// </summary>
    public long MaxScoreSeq()
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COALESCE(MAX(seq), 0) FROM scores";
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<List<AchievementRow>> GetAchievementsAsync(string installId, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT achievement_id, percent, unlocked_ms, updated_ms FROM achievements WHERE install_id = @i ORDER BY achievement_id";
        Add(cmd, "i", installId);
        var rows = new List<AchievementRow>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            rows.Add(new AchievementRow(r.GetString(0), r.GetDouble(1), r.IsDBNull(2) ? null : r.GetInt64(2), r.GetInt64(3)));
        return rows;
    }

    /// <summary>
    /// afterId is exclusive and notBeforeMs inclusive: afterId 10 starts at id 11 at the earliest.
    /// Because rows come in id order and stop at max, a caller can fetch the next page by passing
    /// the last id it received.
    /// </summary>
    public async Task<List<MessageRow>> GetMessagesAsync(long afterId, long notBeforeMs, string installId, int max, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, sent_ms, sender, data, target_install FROM messages "
                          + "WHERE id > @a AND sent_ms >= @t AND (target_install IS NULL OR target_install = @i) ORDER BY id LIMIT @n";
        Add(cmd, "a", afterId);
        Add(cmd, "t", notBeforeMs);
        Add(cmd, "i", installId);
        Add(cmd, "n", max);
        var rows = new List<MessageRow>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            rows.Add(new MessageRow(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4)));
        return rows;
    }

    public async Task<long> LastMessageIdAsync(CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COALESCE(MAX(id), 0) FROM messages";
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<Dictionary<string, string>> LoadPlayerNamesAsync(CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT install_id, name FROM profiles";
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) names[r.GetString(0)] = r.GetString(1);
        return names;
    }

    /// <summary>
    /// These names are joined into the SQL text, since a table name cannot be a parameter, so they
    /// must stay constants. A table added by a migration is counted only once it is listed here.
    /// </summary>
    private static readonly string[] Tables = ["installs", "scores", "events", "achievements", "messages", "profiles"];

    /// <summary>
    /// Each table is counted by its own statement with no transaction around them, so counts taken
    /// during writes may reflect slightly different moments.
    /// </summary>
    public async Task<Dictionary<string, long>> CountRowsAsync(CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct);
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (string t in Tables)
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM " + t;
            counts[t] = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
        }
        return counts;
    }

    /// <summary>
    /// The limit applies after sorting by time, so when an install has more than max events it is
    /// the latest ones that are left out. The event id makes the order of equal times stable.
    /// </summary>
    public async Task<List<EventRow>> GetEventsAsync(string installId, int max, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT event_id, name, time_ms, params, received_ms FROM events WHERE install_id = @i ORDER BY time_ms, event_id LIMIT @n";
        Add(cmd, "i", installId);
        Add(cmd, "n", max);
        var rows = new List<EventRow>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            rows.Add(new EventRow(installId, r.GetString(0), r.GetString(1), r.GetInt64(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetInt64(4)));
        return rows;
    }

    /// <summary>
    /// Nothing is held at this level; the derived stores override this to release their pools.
    /// </summary>
    public virtual void Dispose() { }
}

/// <summary>The statements every write session runs, the same text on both databases.</summary>
internal static class StoreSql
{
    public const string InsertInstall = "INSERT INTO installs (id, secret_hash, push_token, created_ms) VALUES (@id, @h, @t, @c)";

    /// <summary>
    /// The final WHERE makes a slower or equal time change no row, so the affected count is 1 for a
    /// kept score and 0 otherwise. Equal times leave the earlier row and its seq in place.
    /// </summary>
    public const string UpsertScore =
        "INSERT INTO scores (board, period, install_id, time_ms, submitted_ms, seq) VALUES (@b, @p, @i, @t, @s, @q) "
        + "ON CONFLICT (board, period, install_id) DO UPDATE SET time_ms = excluded.time_ms, submitted_ms = excluded.submitted_ms, seq = excluded.seq "
        + "WHERE excluded.time_ms < scores.time_ms";

    public const string InsertEvent =
        "INSERT INTO events (install_id, event_id, name, time_ms, params, received_ms) VALUES (@i, @e, @n, @t, @p, @r) "
        + "ON CONFLICT (install_id, event_id) DO NOTHING";

    public const string InsertMessage =
        "INSERT INTO messages (sent_ms, sender, data, target_install) VALUES (@t, @s, @d, @i) RETURNING id";

    public const string UpsertProfile =
        "INSERT INTO profiles (install_id, name, updated_ms) VALUES (@i, @n, @u) "
        + "ON CONFLICT (install_id) DO UPDATE SET name = excluded.name, updated_ms = excluded.updated_ms";
}

/// <summary>The parts of a write session both databases run the same way, one prepared statement each.</summary>
internal abstract class SqlWriteSession : IWriteSession
{
    protected readonly DbConnection Connection;
    /// <summary>
    /// Null outside a transaction. Batch methods called without Begin would run with each statement
    /// committing on its own.
    /// </summary>
    protected DbTransaction? Tx;

    /// <summary>
    /// Their parameter values are overwritten on each use, so a session must not be used by two
    /// threads at once.
    /// </summary>
    private readonly DbCommand _install, _score, _event, _achievement, _message, _profile;

    /// <summary>
    /// The order of names fixes each parameter's index, and the batch methods set values by that
    /// index. Reordering a list here without its Set calls would put values in the wrong columns.
    /// The achievement SQL comes from the derived class because the databases name the
    /// larger-of-two function differently, GREATEST and max.
    /// </summary>
    protected SqlWriteSession(DbConnection connection, string upsertAchievementSql)
    {
        Connection = connection;
        _install = Prepare(StoreSql.InsertInstall, "id", "h", "t", "c");
        _score = Prepare(StoreSql.UpsertScore, "b", "p", "i", "t", "s", "q");
        _event = Prepare(StoreSql.InsertEvent, "i", "e", "n", "t", "p", "r");
        _achievement = Prepare(upsertAchievementSql, "i", "a", "p", "n");
        _message = Prepare(StoreSql.InsertMessage, "t", "s", "d", "i");
        _profile = Prepare(StoreSql.UpsertProfile, "i", "n", "u");
    }

    protected DbCommand Prepare(string sql, params string[] names)
    {
        var cmd = Connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (string n in names)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = n;
            p.Value = DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static void Set(DbCommand cmd, int i, object? value) => cmd.Parameters[i].Value = value ?? DBNull.Value;

    /// <summary>
    /// Commands outlive transactions, so each batch must attach the current one before running;
    /// otherwise the command would still point to one already finished.
    /// </summary>
    private DbCommand Use(DbCommand cmd)
    {
        cmd.Transaction = Tx;
        return cmd;
    }

    public void Begin() => Tx = Connection.BeginTransaction();

    /// <summary>
    /// Needs a Begin first. If the commit throws, Tx stays set, so a following Rollback can still
    /// clean it up.
    /// </summary>
    public void Commit()
    {
        Tx!.Commit();
        Tx.Dispose();
        Tx = null;
    }

    /// <summary>
    /// Does nothing when no transaction is open, which lets Dispose call it after a commit.
    /// </summary>
    public void Rollback()
    {
        if (Tx is null) return;
        try { Tx.Rollback(); }
        catch (Exception) { /* a broken connection has rolled back already */ }
        Tx.Dispose();
        Tx = null;
    }

    /// <summary>
    /// A plain insert: a repeated id or push token breaks a key constraint and throws, and the rows
    /// before it are undone only if the caller rolls back.
    /// </summary>
    public void InsertInstalls(IReadOnlyList<InstallRecord> installs)
    {
        var cmd = Use(_install);
        foreach (var i in installs)
        {
            Set(cmd, 0, i.Id);
            Set(cmd, 1, i.SecretHash);
            Set(cmd, 2, i.PushToken);
            Set(cmd, 3, i.CreatedMs);
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Rows run one after another, so later ones are compared with earlier ones of the same batch.
    /// For a new row, times 900, 850 and 870 give true, true and false, and 850 remains.
    /// </summary>
    public virtual bool[] UpsertScores(IReadOnlyList<ScoreWrite> scores)
    {
        var cmd = Use(_score);
        var kept = new bool[scores.Count];
        for (int k = 0; k < scores.Count; k++)
        {
            var s = scores[k];
            Set(cmd, 0, s.Board);
            Set(cmd, 1, s.Period);
            Set(cmd, 2, s.InstallId);
            Set(cmd, 3, s.TimeMs);
            Set(cmd, 4, s.SubmittedMs);
            Set(cmd, 5, s.Seq);
            kept[k] = cmd.ExecuteNonQuery() == 1;
        }
        return kept;
    }

    /// <summary>
    /// A conflict on install and event id affects no row and yields false, also when the first copy
    /// came earlier in this batch.
    /// </summary>
    public virtual bool[] InsertEvents(IReadOnlyList<EventRow> events)
    {
        var cmd = Use(_event);
        var stored = new bool[events.Count];
        for (int k = 0; k < events.Count; k++)
        {
            var e = events[k];
            Set(cmd, 0, e.InstallId);
            Set(cmd, 1, e.EventId);
            Set(cmd, 2, e.Name);
            Set(cmd, 3, e.TimeMs);
            Set(cmd, 4, e.ParamsJson);
            Set(cmd, 5, e.ReceivedMs);
            stored[k] = cmd.ExecuteNonQuery() == 1;
        }
        return stored;
    }

    /// <summary>
    /// For a row at 100 percent unlocked at 5000, a write of 40 at 6000 returns 100, 5000 and 6000:
    /// progress and unlock time hold while the update time moves on.
    /// </summary>
    public AchievementRow[] UpsertAchievements(IReadOnlyList<AchievementWrite> achievements)
    {
        var cmd = Use(_achievement);
        var rows = new AchievementRow[achievements.Count];
        for (int k = 0; k < achievements.Count; k++)
        {
            var a = achievements[k];
            Set(cmd, 0, a.InstallId);
            Set(cmd, 1, a.AchievementId);
            Set(cmd, 2, a.Percent);
            Set(cmd, 3, a.NowMs);
            // Disposed at the end of each pass, because the same command cannot run again while
            // its reader is open. The upsert updates on every conflict, so RETURNING gives a row
            // for each write.
            using var r = cmd.ExecuteReader();
            r.Read();
            rows[k] = new AchievementRow(a.AchievementId, r.GetDouble(0), r.IsDBNull(1) ? null : r.GetInt64(1), r.GetInt64(2));
        }
        return rows;
    }

    /// <summary>
    /// The id comes back from the insert itself through RETURNING. A null target is stored as NULL,
    /// which GetMessagesAsync matches for every install.
    /// </summary>
    public long InsertMessage(MessageWrite m)
    {
        var cmd = Use(_message);
        Set(cmd, 0, m.SentMs);
        Set(cmd, 1, m.Sender);
        Set(cmd, 2, m.DataJson);
        Set(cmd, 3, m.TargetInstall);
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public void UpsertProfiles(IReadOnlyList<ProfileWrite> profiles)
    {
        var cmd = Use(_profile);
        foreach (var p in profiles)
        {
            Set(cmd, 0, p.InstallId);
            Set(cmd, 1, p.Name);
            Set(cmd, 2, p.UpdatedMs);
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Uncommitted work is rolled back first, while the connection is still open; the commands go
    /// next and the connection last.
    /// </summary>
    public virtual void Dispose()
    {
        Rollback();
        foreach (var c in new[] { _install, _score, _event, _achievement, _message, _profile }) c.Dispose();
        Connection.Dispose();
    }
}
