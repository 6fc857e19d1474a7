using System.Threading.Channels;
using Dervalo.Server.Api;

namespace Dervalo.Server.Storage;

/// <summary>
/// The rows one transaction writes, gathered from every queued write it takes, so that each kind of row goes to the
/// database in one call (one round trip on PostgreSQL). A write adds its rows when it is staged and reads back what
/// the database said about them, by index, once the calls have run.
/// </summary>
internal sealed class WriteBatch(Func<long> nextSeq)
{
    public readonly List<InstallRecord> Installs = [];
    public readonly List<ScoreWrite> Scores = [];
    public readonly List<EventRow> Events = [];
    public readonly List<AchievementWrite> Achievements = [];
    public readonly List<MessageWrite> Messages = [];
    public readonly List<ProfileWrite> Profiles = [];

    public bool[] ScoreKept = [];
    public bool[] EventStored = [];
    public AchievementRow[] AchievementRows = [];
    public long[] MessageIds = [];

    /// <summary>The order number of a score accepted now: higher than any before, so a tie goes to the earlier one.</summary>
    public long NextSeq() => nextSeq();

    public void Execute(IWriteSession s)
    {
        if (Installs.Count > 0) s.InsertInstalls(Installs);
        if (Scores.Count > 0) ScoreKept = s.UpsertScores(Scores);
        if (Events.Count > 0) EventStored = s.InsertEvents(Events);
        if (Achievements.Count > 0) AchievementRows = s.UpsertAchievements(Achievements);
        if (Profiles.Count > 0) s.UpsertProfiles(Profiles);
        if (Messages.Count > 0)
        {
            MessageIds = new long[Messages.Count];
            for (int k = 0; k < Messages.Count; k++) MessageIds[k] = s.InsertMessage(Messages[k]);
        }
    }
}

internal abstract class WriteOp
{
    /// <summary>Adds this write's rows to the batch; the function returned reads its outcome once the batch has run.</summary>
    public abstract Func<object?> Stage(WriteBatch batch);
    public abstract void Committed(object? outcome);
    public abstract void Fail(Exception e);
}

internal sealed class WriteOp<T>(Func<WriteBatch, Func<T>> stage, Action<T>? afterCommit) : WriteOp
{
    private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task<T> Task => _done.Task;

    public override Func<object?> Stage(WriteBatch batch)
    {
        var read = stage(batch);
        return () => read();
    }

    public override void Committed(object? outcome)
    {
        var value = (T)outcome!;
        afterCommit?.Invoke(value);
        _done.TrySetResult(value);
    }

    public override void Fail(Exception e) => _done.TrySetException(e);
}

/// <summary>
/// Every write of the server, in order, on one thread with one connection: whatever has queued up while the last
/// transaction committed goes into the next one (group commit), so a second of five thousand posts costs tens of
/// commits, not thousands. A request is answered only after its transaction has committed, and the in-memory views
/// (rankings, the message streams) learn of a write only then, so they never show what the database does not hold.
/// A failed batch is rolled back and each of its writes tried again alone, so one bad write fails only itself.
/// </summary>
internal sealed class WriteQueue : IDisposable
{
    private readonly IServerStore _store;
    private readonly ILogger _log;
    private readonly int _batchMax;
    private readonly int _queueMax;
    private readonly Channel<WriteOp> _channel = Channel.CreateUnbounded<WriteOp>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Thread _thread;
    private IWriteSession? _session;
    private long _seq;
    private int _queued;

    public WriteQueue(IServerStore store, ILogger log, int batchMax, int queueMax)
    {
        _store = store;
        _log = log;
        _batchMax = batchMax;
        _queueMax = queueMax;
        _seq = store.MaxScoreSeq();
        _thread = new Thread(Run) { IsBackground = true, Name = "dervalo-writer" };
        _thread.Start();
    }

    /// <summary>Commits so far, and the writes they carried: for the operator's view and the benchmark.</summary>
    public long Commits;
    public long WritesCommitted;
    /// <summary>Time the writer spent running statements and committing, in Stopwatch ticks.</summary>
    public long StatementTicks;
    public long CommitTicks;

    public Task<T> Enqueue<T>(Func<WriteBatch, Func<T>> stage, Action<T>? afterCommit = null)
    {
        if (Interlocked.Increment(ref _queued) > _queueMax)
        {
            Interlocked.Decrement(ref _queued);
            throw new ApiException(StatusCodes.Status503ServiceUnavailable, "the server has more writes waiting than it takes; try again shortly", retryAfter: TimeSpan.FromSeconds(1));
        }
        var op = new WriteOp<T>(stage, afterCommit);
        if (!_channel.Writer.TryWrite(op))
        {
            Interlocked.Decrement(ref _queued);
            throw new ApiException(StatusCodes.Status503ServiceUnavailable, "the server is shutting down", retryAfter: TimeSpan.FromSeconds(5));
        }
        return op.Task;
    }

    private void Run()
    {
        var ops = new List<WriteOp>(_batchMax);
        var reader = _channel.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            ops.Clear();
            while (ops.Count < _batchMax && reader.TryRead(out var op)) ops.Add(op);
            if (ops.Count == 0) continue;
            Interlocked.Add(ref _queued, -ops.Count);
            try
            {
                RunBatch(ops);
            }
            catch (Exception batchError)
            {
                if (ops.Count == 1)
                {
                    _log.LogError(batchError, "a write failed and was rolled back");
                    ops[0].Fail(Unavailable(batchError));
                    continue;
                }
                _log.LogWarning(batchError, "a batch of {Count} writes failed and was rolled back; trying each alone", ops.Count);
                foreach (var op in ops)
                {
                    try { RunBatch([op]); }
                    catch (Exception e)
                    {
                        _log.LogError(e, "a write failed and was rolled back");
                        op.Fail(Unavailable(e));
                    }
                }
            }
        }
        _session?.Dispose();
    }

    private void RunBatch(List<WriteOp> ops)
    {
        var batch = new WriteBatch(() => ++_seq);
        var readers = new Func<object?>[ops.Count];
        for (int k = 0; k < ops.Count; k++) readers[k] = ops[k].Stage(batch);
        var outcomes = new object?[ops.Count];
        _session ??= _store.OpenWriteSession();
        try
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            _session.Begin();
            batch.Execute(_session);
            for (int k = 0; k < ops.Count; k++) outcomes[k] = readers[k]();
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            _session.Commit();
            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            Interlocked.Add(ref StatementTicks, t1 - t0);
            Interlocked.Add(ref CommitTicks, t2 - t1);
        }
        catch
        {
            // Whatever went wrong, the next batch starts on a fresh connection.
            try { _session.Dispose(); } catch (Exception) { /* already broken */ }
            _session = null;
            throw;
        }
        Commits++;
        WritesCommitted += ops.Count;
        for (int k = 0; k < ops.Count; k++)
        {
            try { ops[k].Committed(outcomes[k]); }
            catch (Exception e) { _log.LogError(e, "updating the server's memory after a commit failed"); ops[k].Fail(e); }
        }
    }

    private static ApiException Unavailable(Exception e) =>
        new(StatusCodes.Status503ServiceUnavailable, "the database did not take the write; nothing was stored, try again", retryAfter: TimeSpan.FromSeconds(2));

    /// <summary>Takes no more writes, finishes those queued, and closes the connection.</summary>
    public void Dispose()
    {
        _channel.Writer.TryComplete();
        _thread.Join(TimeSpan.FromSeconds(30));
    }
}
