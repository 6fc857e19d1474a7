using System.Data.Common;
using Npgsql;
using NpgsqlTypes;

namespace Dervalo.Server.Storage;

/// <summary>
/// The store in a PostgreSQL database. Reads come from Npgsql's pool; the writer keeps one connection and sends each
/// batch's scores, and its events, as one statement over arrays: one round trip and one execution for hundreds of rows.
/// </summary>
internal sealed class PostgresStore : SqlStore
{
    private readonly NpgsqlDataSource _source;

    public PostgresStore(string connectionString)
    {
        var csb = new NpgsqlConnectionStringBuilder(connectionString);
        // The same few statements run thousands of times a second: let the driver keep them prepared.
        if (csb.MaxAutoPrepare == 0) csb.MaxAutoPrepare = 32;
        if (string.IsNullOrEmpty(csb.ApplicationName)) csb.ApplicationName = "dervalo-server";
        _source = NpgsqlDataSource.Create(csb.ConnectionString);
    }

    public override string Kind => "postgres";

    protected override DbConnection OpenConnection() => _source.OpenConnection();

    protected override async ValueTask<DbConnection> OpenConnectionAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    protected override string VersionTableDdl => "CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL)";

    /// <summary>Two servers started at once on one database take turns at the schema.</summary>
    protected override void LockForMigration(DbConnection c, DbTransaction tx) =>
        Exec(c, tx, "SELECT pg_advisory_xact_lock(7263540925)");

    protected override string[][] Migrations =>
    [
        [
            "CREATE TABLE installs (id text NOT NULL PRIMARY KEY, secret_hash bytea NOT NULL, push_token text NOT NULL UNIQUE, created_ms bigint NOT NULL)",
            "CREATE TABLE scores (board text NOT NULL, period text NOT NULL, install_id text NOT NULL, time_ms bigint NOT NULL, "
            + "submitted_ms bigint NOT NULL, seq bigint NOT NULL, PRIMARY KEY (board, period, install_id))",
            "CREATE TABLE events (install_id text NOT NULL, event_id text NOT NULL, name text NOT NULL, time_ms bigint NOT NULL, "
            + "params text, received_ms bigint NOT NULL, PRIMARY KEY (install_id, event_id))",
            "CREATE TABLE achievements (install_id text NOT NULL, achievement_id text NOT NULL, percent double precision NOT NULL, unlocked_ms bigint, "
            + "updated_ms bigint NOT NULL, PRIMARY KEY (install_id, achievement_id))",
            "CREATE TABLE messages (id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY, sent_ms bigint NOT NULL, sender text NOT NULL, data text NOT NULL, target_install text)",
        ],
        [
            "CREATE TABLE profiles (install_id text NOT NULL PRIMARY KEY, name text NOT NULL, updated_ms bigint NOT NULL)",
        ],
    ];

    private const string UpsertAchievement =
        "INSERT INTO achievements (install_id, achievement_id, percent, unlocked_ms, updated_ms) "
        + "VALUES (@i, @a, @p, CASE WHEN @p >= 100 THEN @n END, @n) "
        + "ON CONFLICT (install_id, achievement_id) DO UPDATE SET percent = GREATEST(achievements.percent, excluded.percent), "
        + "unlocked_ms = COALESCE(achievements.unlocked_ms, excluded.unlocked_ms), updated_ms = excluded.updated_ms "
        + "RETURNING percent, unlocked_ms, updated_ms";

    private const string UpsertScoresFromArrays =
        "INSERT INTO scores (board, period, install_id, time_ms, submitted_ms, seq) SELECT * FROM unnest(@b, @p, @i, @t, @s, @q) "
        + "ON CONFLICT (board, period, install_id) DO UPDATE SET time_ms = excluded.time_ms, submitted_ms = excluded.submitted_ms, seq = excluded.seq "
        + "WHERE excluded.time_ms < scores.time_ms RETURNING board, period, install_id";

    private const string InsertEventsFromArrays =
        "INSERT INTO events (install_id, event_id, name, time_ms, params, received_ms) "
        + "SELECT * FROM unnest(@i, @e, @n, @t, @p, @r) ON CONFLICT (install_id, event_id) DO NOTHING RETURNING install_id, event_id";

    public override IWriteSession OpenWriteSession() => new Session(_source.OpenConnection());

    public override void Dispose() => _source.Dispose();

    private sealed class Session(NpgsqlConnection c) : SqlWriteSession(c, UpsertAchievement)
    {
        private readonly NpgsqlConnection _pg = c;

        /// <summary>
        /// The batch's scores as one upsert over arrays. One statement may touch a row only once, so where one install
        /// posted to the same board more than once in the batch only its fastest time (the earliest of equal ones) is
        /// sent: the row ends as it would after each in turn, and the slower posts are answered as not kept.
        /// </summary>
        public override bool[] UpsertScores(IReadOnlyList<ScoreWrite> scores)
        {
            if (scores.Count <= 1) return base.UpsertScores(scores);
            var best = new Dictionary<(string, string, string), int>();
            for (int k = 0; k < scores.Count; k++)
            {
                var s = scores[k];
                var key = (s.Board, s.Period, s.InstallId);
                if (!best.TryGetValue(key, out int at) || s.TimeMs < scores[at].TimeMs) best[key] = k;
            }
            int n = best.Count;
            var boards = new string[n];
            var periods = new string[n];
            var installs = new string[n];
            var times = new long[n];
            var submitted = new long[n];
            var seqs = new long[n];
            int j = 0;
            foreach (int k in best.Values)
            {
                var s = scores[k];
                boards[j] = s.Board;
                periods[j] = s.Period;
                installs[j] = s.InstallId;
                times[j] = s.TimeMs;
                submitted[j] = s.SubmittedMs;
                seqs[j] = s.Seq;
                j++;
            }
            using var cmd = new NpgsqlCommand(UpsertScoresFromArrays, _pg, (NpgsqlTransaction?)Tx);
            cmd.Parameters.Add(new NpgsqlParameter("b", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = boards });
            cmd.Parameters.Add(new NpgsqlParameter("p", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = periods });
            cmd.Parameters.Add(new NpgsqlParameter("i", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = installs });
            cmd.Parameters.Add(new NpgsqlParameter("t", NpgsqlDbType.Array | NpgsqlDbType.Bigint) { Value = times });
            cmd.Parameters.Add(new NpgsqlParameter("s", NpgsqlDbType.Array | NpgsqlDbType.Bigint) { Value = submitted });
            cmd.Parameters.Add(new NpgsqlParameter("q", NpgsqlDbType.Array | NpgsqlDbType.Bigint) { Value = seqs });
            var changed = new HashSet<(string, string, string)>();
            using (var r = cmd.ExecuteReader())
                while (r.Read()) changed.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
            var kept = new bool[scores.Count];
            foreach (var (key, k) in best) kept[k] = changed.Contains(key);
            return kept;
        }

        /// <summary>All the batch's events as one insert over arrays; what comes back is what was new.</summary>
        public override bool[] InsertEvents(IReadOnlyList<EventRow> events)
        {
            if (events.Count <= 1) return base.InsertEvents(events);
            int n = events.Count;
            var installs = new string[n];
            var ids = new string[n];
            var names = new string[n];
            var times = new long[n];
            var ps = new string?[n];
            var received = new long[n];
            for (int k = 0; k < n; k++)
            {
                var e = events[k];
                installs[k] = e.InstallId;
                ids[k] = e.EventId;
                names[k] = e.Name;
                times[k] = e.TimeMs;
                ps[k] = e.ParamsJson;
                received[k] = e.ReceivedMs;
            }
            using var cmd = new NpgsqlCommand(InsertEventsFromArrays, _pg, (NpgsqlTransaction?)Tx);
            cmd.Parameters.Add(new NpgsqlParameter("i", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = installs });
            cmd.Parameters.Add(new NpgsqlParameter("e", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = ids });
            cmd.Parameters.Add(new NpgsqlParameter("n", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = names });
            cmd.Parameters.Add(new NpgsqlParameter("t", NpgsqlDbType.Array | NpgsqlDbType.Bigint) { Value = times });
            cmd.Parameters.Add(new NpgsqlParameter("p", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = ps });
            cmd.Parameters.Add(new NpgsqlParameter("r", NpgsqlDbType.Array | NpgsqlDbType.Bigint) { Value = received });
            var inserted = new HashSet<(string, string)>();
            using (var r = cmd.ExecuteReader())
                while (r.Read()) inserted.Add((r.GetString(0), r.GetString(1)));
            var stored = new bool[n];
            // The first of two rows with one id in the same batch is the one stored; the other is a duplicate.
            for (int k = 0; k < n; k++) stored[k] = inserted.Remove((installs[k], ids[k]));
            return stored;
        }
    }
}
