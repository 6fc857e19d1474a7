namespace Dervalo.Server.Ranking;

/// <summary>One install's place on a board: its best time, when it got it, and the order number that breaks ties.</summary>
public readonly record struct RankEntry(string InstallId, long TimeMs, long SubmittedMs, long Seq)
{
    public int CompareKey(in RankEntry other)
    {
        int c = TimeMs.CompareTo(other.TimeMs);
        return c != 0 ? c : Seq.CompareTo(other.Seq);
    }
}

/// <summary>
/// One board's period held in memory, best first: the fastest time, and of equal times the one accepted first. The
/// entries sit in sorted blocks of a few hundred, with a Fenwick tree over the block sizes, so placing a time, finding
/// an install's rank and reading the rows around any rank all cost a logarithm of the size, never a pass over it.
/// Not thread-safe on its own: <see cref="Leaderboards"/> holds a lock around each use.
/// </summary>
public sealed class Ranking
{
    private const int BlockMax = 512;

    private readonly List<List<RankEntry>> _blocks = [];
    private readonly Dictionary<string, RankEntry> _byInstall = new(StringComparer.Ordinal);
    private int[] _tree = [0];

    public int Count => _byInstall.Count;

    public RankEntry? Find(string installId) => _byInstall.TryGetValue(installId, out var e) ? e : null;

    /// <summary>Keeps the entry when it beats the install's current one (or it has none); true when it was kept.</summary>
    public bool Offer(RankEntry entry)
    {
        if (_byInstall.TryGetValue(entry.InstallId, out var current))
        {
            if (current.CompareKey(entry) <= 0) return false;
            Remove(current);
        }
        Insert(entry);
        _byInstall[entry.InstallId] = entry;
        return true;
    }

    /// <summary>The 0-based place of the install, or -1 when it has no time here.</summary>
    public int IndexOf(string installId)
    {
        if (!_byInstall.TryGetValue(installId, out var e)) return -1;
        int b = BlockFor(e);
        int i = _blocks[b].BinarySearch(e, KeyComparer.Instance);
        return Prefix(b) + i;
    }

    /// <summary>The entries from 0-based place <paramref name="start"/>, at most <paramref name="count"/>.</summary>
    public List<RankEntry> Range(int start, int count)
    {
        var rows = new List<RankEntry>(Math.Max(0, Math.Min(count, Count - start)));
        if (start < 0 || start >= Count || count <= 0) return rows;
        (int b, int i) = Locate(start);
        while (rows.Count < count && b < _blocks.Count)
        {
            var block = _blocks[b];
            for (; i < block.Count && rows.Count < count; i++) rows.Add(block[i]);
            b++;
            i = 0;
        }
        return rows;
    }

    private void Insert(RankEntry e)
    {
        if (_blocks.Count == 0)
        {
            _blocks.Add([e]);
            Rebuild();
            return;
        }
        int b = BlockFor(e);
        var block = _blocks[b];
        int i = block.BinarySearch(e, KeyComparer.Instance);
        block.Insert(i < 0 ? ~i : i, e);
        if (block.Count > BlockMax)
        {
            var upper = block.GetRange(BlockMax / 2, block.Count - BlockMax / 2);
            block.RemoveRange(BlockMax / 2, block.Count - BlockMax / 2);
            _blocks.Insert(b + 1, upper);
            Rebuild();
        }
        else
        {
            Bump(b, +1);
        }
    }

    private void Remove(RankEntry e)
    {
        int b = BlockFor(e);
        var block = _blocks[b];
        int i = block.BinarySearch(e, KeyComparer.Instance);
        if (i < 0) throw new InvalidOperationException("a ranking lost track of an entry");
        block.RemoveAt(i);
        if (block.Count == 0)
        {
            _blocks.RemoveAt(b);
            Rebuild();
        }
        else
        {
            Bump(b, -1);
        }
    }

    /// <summary>The block an entry belongs in: the first whose last entry is not below it (the last block for one past every entry).</summary>
    private int BlockFor(in RankEntry e)
    {
        int lo = 0, hi = _blocks.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            var last = _blocks[mid][^1];
            if (last.CompareKey(e) < 0) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // Fenwick tree over block sizes, 1-based.
    private void Rebuild()
    {
        int n = _blocks.Count;
        _tree = new int[n + 1];
        for (int k = 1; k <= n; k++)
        {
            _tree[k] += _blocks[k - 1].Count;
            int parent = k + (k & -k);
            if (parent <= n) _tree[parent] += _tree[k];
        }
    }

    private void Bump(int block, int delta)
    {
        for (int k = block + 1; k < _tree.Length; k += k & -k) _tree[k] += delta;
    }

    /// <summary>Entries in the blocks before <paramref name="block"/>.</summary>
    private int Prefix(int block)
    {
        int sum = 0;
        for (int k = block; k > 0; k -= k & -k) sum += _tree[k];
        return sum;
    }

    /// <summary>The block and the place in it of the 0-based place <paramref name="index"/>.</summary>
    private (int Block, int Offset) Locate(int index)
    {
        int pos = 0, remaining = index;
        int step = 1;
        while (step * 2 < _tree.Length) step *= 2;
        for (; step > 0; step >>= 1)
        {
            int next = pos + step;
            if (next < _tree.Length && _tree[next] <= remaining)
            {
                pos = next;
                remaining -= _tree[next];
            }
        }
        return (pos, remaining);
    }

    private sealed class KeyComparer : IComparer<RankEntry>
    {
        public static readonly KeyComparer Instance = new();
        public int Compare(RankEntry a, RankEntry b) => a.CompareKey(b);
    }
}
