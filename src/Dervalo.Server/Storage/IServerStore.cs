namespace Dervalo.Server.Storage;

/// <summary>A registered install: its id, the SHA-256 of its secret (never the secret) and its push token.</summary>
public sealed record InstallRecord(string Id, byte[] SecretHash, string PushToken, long CreatedMs);

/// <summary>An install's best time on one board in one period; <see cref="Seq"/> orders equal times by who got there first.</summary>
public readonly record struct ScoreRow(string InstallId, long TimeMs, long SubmittedMs, long Seq);

public sealed record ScoreWrite(string Board, string Period, string InstallId, long TimeMs, long SubmittedMs, long Seq);

public sealed record EventRow(string InstallId, string EventId, string Name, long TimeMs, string? ParamsJson, long ReceivedMs);

public sealed record AchievementWrite(string InstallId, string AchievementId, double Percent, long NowMs);

public sealed record AchievementRow(string AchievementId, double Percent, long? UnlockedMs, long UpdatedMs);

public sealed record MessageWrite(long SentMs, string Sender, string DataJson, string? TargetInstall);

public sealed record MessageRow(long Id, long SentMs, string Sender, string DataJson, string? TargetInstall);

/// <summary>The name an install's player goes by on the boards.</summary>
public sealed record ProfileWrite(string InstallId, string Name, long UpdatedMs);

/// <summary>
/// The server's storage: one interface, a SQLite and a PostgreSQL implementation. Reads may run on any thread at
/// once; every write goes through one <see cref="IWriteSession"/> owned by the write queue, inside a transaction.
/// </summary>
public interface IServerStore : IDisposable
{
    /// <summary>"sqlite" or "postgres".</summary>
    string Kind { get; }

    /// <summary>Creates the schema, or brings an older one up to date, in one transaction; refuses a newer one.</summary>
    void Migrate();

    /// <summary>The schema version the database is at.</summary>
    int SchemaVersion();

    IWriteSession OpenWriteSession();

    Task<InstallRecord?> FindInstallAsync(string id, CancellationToken ct);

    Task<InstallRecord?> FindInstallByPushTokenAsync(string pushToken, CancellationToken ct);

    /// <summary>Every row of one board's period, best first.</summary>
    Task<List<ScoreRow>> LoadBoardAsync(string board, string period, CancellationToken ct);

    /// <summary>The highest order number any score was given, 0 when there is none.</summary>
    long MaxScoreSeq();

    Task<List<AchievementRow>> GetAchievementsAsync(string installId, CancellationToken ct);

    /// <summary>Messages after <paramref name="afterId"/>, sent no earlier than <paramref name="notBeforeMs"/>, to everyone or to this install, oldest first.</summary>
    Task<List<MessageRow>> GetMessagesAsync(long afterId, long notBeforeMs, string installId, int max, CancellationToken ct);

    /// <summary>The id of the newest message, 0 when there is none.</summary>
    Task<long> LastMessageIdAsync(CancellationToken ct);

    /// <summary>Every install's player name, by install id.</summary>
    Task<Dictionary<string, string>> LoadPlayerNamesAsync(CancellationToken ct);

    /// <summary>Rows in each table, for the operator's view.</summary>
    Task<Dictionary<string, long>> CountRowsAsync(CancellationToken ct);

    /// <summary>An install's stored events, oldest first, for the operator's view.</summary>
    Task<List<EventRow>> GetEventsAsync(string installId, int max, CancellationToken ct);
}

/// <summary>The one connection that writes, with the statements it runs prepared once.</summary>
public interface IWriteSession : IDisposable
{
    void Begin();
    void Commit();
    void Rollback();

    void InsertInstalls(IReadOnlyList<InstallRecord> installs);

    /// <summary>Keeps each time only where it beats the row's time (or there is no row); true where it was kept.</summary>
    bool[] UpsertScores(IReadOnlyList<ScoreWrite> scores);

    /// <summary>Stores each event unless its install already has one with that id; true where it was stored.</summary>
    bool[] InsertEvents(IReadOnlyList<EventRow> events);

    /// <summary>Raises each achievement's progress (never lowers it) and returns where each now stands.</summary>
    AchievementRow[] UpsertAchievements(IReadOnlyList<AchievementWrite> achievements);

    long InsertMessage(MessageWrite message);

    /// <summary>Sets each install's player name, replacing the one it had.</summary>
    void UpsertProfiles(IReadOnlyList<ProfileWrite> profiles);
}
