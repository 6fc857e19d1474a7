using System.Numerics;
using System.Runtime.CompilerServices;

namespace Dervalo.Desktop;

/// <summary>
/// A mesh's triangles as the sky's coverage test reads them, part by part as uploaded: each part's
/// triangles (three corners each, in the drawn winding) follow the last part's, and PartFirst[p] is
/// part p's first triangle. Corners holds for each corner the first mesh vertex at its position
/// (faces of a box keep their own vertices, for their own normals, yet meet at the same points; so do
/// the chunks a merged maze is cut into). Edges are numbered by triangle and corner (edge
/// k runs from corner k to the next); Across[k] is the first edge between the same two points the other
/// way round, and Next[k] the edge after k that runs like k (-1 ends both). Triangles drawn by one
/// program from the same points leave no pixel between them, so such an edge needs no margin.
/// </summary>
internal sealed class MeshTriangles
{
    private MeshTriangles(int[] corners, int[] across, int[] next, int[] partFirst)
    {
        Corners = corners; Across = across; Next = next; PartFirst = partFirst;
    }

    public int[] Corners { get; }
    public int[] Across { get; }
    public int[] Next { get; }
    public int[] PartFirst { get; }
    public int PartCount => PartFirst.Length - 1;
    public int TriangleCount => Corners.Length / 3;

    /// <summary>The triangles of a mesh's parts, each part's given as mesh vertex indices.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static MeshTriangles Build(Vector3[] meshVertices, IReadOnlyList<int[]> parts)
    {
        var partFirst = new int[parts.Count + 1];
        int count = 0;
        for (int p = 0; p < parts.Count; p++) { partFirst[p] = count / 3; count += parts[p].Length / 3 * 3; }
        partFirst[parts.Count] = count / 3;
        var indices = new int[count];
        for (int p = 0, at = 0; p < parts.Count; p++)
        {
            int n = parts[p].Length / 3 * 3;
            parts[p].AsSpan(0, n).CopyTo(indices.AsSpan(at));
            at += n;
        }
        var first = new Dictionary<Vector3, int>();
        var corners = new int[count];
        for (int k = 0; k < count; k++)
        {
            var v = meshVertices[indices[k]];
            if (!first.TryGetValue(v, out int f)) first[v] = f = indices[k];
            corners[k] = f;
        }
        // The first edge of each run, and each edge's successor among those that run alike (a wall of
        // boxes has two box faces, back to back, on either side of a face's edge).
        var firstEdge = new Dictionary<long, int>(count, EdgeKeys.Instance);
        var last = new Dictionary<long, int>(count, EdgeKeys.Instance);
        var next = new int[count];
        for (int k = 0; k < count; k++)
        {
            next[k] = -1;
            long key = Key(corners[k], corners[Following(k)]);
            if (last.TryGetValue(key, out int before)) next[before] = k;
            else firstEdge[key] = k;
            last[key] = k;
        }
        var across = new int[count];
        for (int k = 0; k < count; k++)
            across[k] = firstEdge.TryGetValue(Key(corners[Following(k)], corners[k]), out int e) ? e : -1;
        return new MeshTriangles(corners, across, next, partFirst);
    }

    private static long Key(int from, int to) => (long)from << 32 | (uint)to;

    /// <summary>
    /// Hashes an edge's two vertex numbers together: a long's own hash folds its halves with an xor,
    /// which sends every edge between neighbouring vertices (a ^ b small) into a few buckets.
    /// </summary>
    private sealed class EdgeKeys : IEqualityComparer<long>
    {
        public static readonly EdgeKeys Instance = new();
        public bool Equals(long a, long b) => a == b;
        public int GetHashCode(long key) => (int)((ulong)key * 0x9E3779B97F4A7C15UL >> 32);
    }

    /// <summary>The edge after edge k in its own triangle.</summary>
    public static int Following(int k) => k - k % 3 + (k % 3 + 1) % 3;
}
