using System.Collections.Concurrent;
using Dervalo.Server.Catalog;
using Dervalo.Server.Storage;

namespace Dervalo.Server.Ranking;

/// <summary>
/// The rankings of every board and period that has been asked for, kept in step with the database: the write queue
/// tells it of each kept time after its commit. A period is read from the database once, the first time it is needed
/// (the current ones at start); from then on tops, ranks and neighbours come from memory.
/// </summary>
internal sealed class Leaderboards(IServerStore store)
{
    private sealed class Slot
    {
        public readonly Lock Gate = new();
        public Ranking? Ranking;
        /// <summary>Times committed while the period was being read; applied on top of what was read.</summary>
        public List<RankEntry>? Pending = [];
        public Task? Loading;
    }

    private readonly ConcurrentDictionary<(string Board, string Period), Slot> _slots = new();

    /// <summary>Reads the periods that take scores now, so the first posts after start do not wait for them.</summary>
    public async Task WarmAsync(DateTimeOffset now, CancellationToken ct)
    {
        foreach (var board in Boards.All)
            foreach (string period in Boards.PeriodsFor(board, now))
                await GetAsync(board.Name, period, ct, r => r.Count);
    }

    /// <summary>Runs <paramref name="read"/> on the period's ranking under its lock, reading the period first if it is not in memory yet.</summary>
    /// <summary>Runs <paramref name="read"/> on the period's ranking under its lock, reading the period first if it is not in memory yet.</summary>
    public async Task<T> GetAsync<T>(string board, string period, CancellationToken ct, Func<Ranking, T> read)
    {
        var slot = _slots.GetOrAdd((board, period), _ => new Slot());
        while (true)
        {
            Task? loading;
            lock (slot.Gate)
            {
                if (slot.Ranking is { } r) return read(r);
                slot.Loading ??= LoadAsync(board, period, slot);
                loading = slot.Loading;
            }
            await loading.WaitAsync(ct);
        }
    }

    private async Task LoadAsync(string board, string period, Slot slot)
    {
        await Task.Yield();
        List<ScoreRow> rows;
        try
        {
            rows = await store.LoadBoardAsync(board, period, CancellationToken.None);
        }
        catch
        {
            lock (slot.Gate) slot.Loading = null;
            throw;
        }
        var ranking = new Ranking();
        foreach (var row in rows) ranking.Offer(new RankEntry(row.InstallId, row.TimeMs, row.SubmittedMs, row.Seq));
        lock (slot.Gate)
        {
            foreach (var e in slot.Pending!) ranking.Offer(e);
            slot.Pending = null;
            slot.Ranking = ranking;
        }
    }

    /// <summary>
    /// A time the database has just kept. A period no one has read yet is left alone (its first read finds the row);
    /// one being read keeps it aside until the read is in.
    /// </summary>
    public void Committed(string board, string period, RankEntry entry)
    {
        if (!_slots.TryGetValue((board, period), out var slot)) return;
        lock (slot.Gate)
        {
            if (slot.Ranking is { } r) r.Offer(entry);
            else if (slot.Loading is not null) slot.Pending!.Add(entry);
        }
    }

    /// <summary>The install's best time in the period when the ranking is in memory; null when it has none or the period is not loaded.</summary>
    public RankEntry? PeekBest(string board, string period, string installId)
    {
        if (!_slots.TryGetValue((board, period), out var slot)) return null;
        lock (slot.Gate) return slot.Ranking?.Find(installId);
    }

    public bool IsLoaded(string board, string period) =>
        _slots.TryGetValue((board, period), out var slot) && Volatile.Read(ref slot.Ranking) is not null;
}
