using System.Numerics;
using Raylib_cs;
using EngineMesh = Dervalo.Engine.Rendering.Mesh;
using EngineTexture = Dervalo.Engine.Rendering.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Dervalo.Desktop;

/// <summary>
/// Whether every triangle of a run has the same normal at its three corners, exactly: then light that
/// depends only on the normal is the same over the whole triangle and can be worked out per vertex.
/// A triangle with one smooth corner (a normal shared with a neighbour at an angle) is not faceted.
/// </summary>
internal static class Facets
{
    public static bool AllFaceted(Vector3[] normals, int[] indices, int first, int count)
    {
        for (int k = first; k + 2 < first + count; k += 3)
        {
            var n = normals[indices[k]];
            if (normals[indices[k + 1]] != n || normals[indices[k + 2]] != n) return false;
        }
        return true;
    }

    /// <summary>
    /// A run's triangles split into the faceted ones and the rest, each in its own order kept. A run
    /// wholly one or the other comes back whole and the other empty.
    /// </summary>
    public static (int[] Faceted, int[] Smooth) Partition(Vector3[] normals, ReadOnlySpan<int> indices)
    {
        int faceted = 0;
        for (int k = 0; k + 2 < indices.Length; k += 3)
            if (Faceted(normals, indices, k)) faceted += 3;
        if (faceted == indices.Length) return (indices.ToArray(), []);
        if (faceted == 0) return ([], indices.ToArray());
        var f = new int[faceted];
        var s = new int[indices.Length - faceted];
        int fi = 0, si = 0;
        for (int k = 0; k + 2 < indices.Length; k += 3)
        {
            if (Faceted(normals, indices, k)) { indices.Slice(k, 3).CopyTo(f.AsSpan(fi)); fi += 3; }
            else { indices.Slice(k, 3).CopyTo(s.AsSpan(si)); si += 3; }
        }
        return (f, s);
    }

    private static bool Faceted(Vector3[] normals, ReadOnlySpan<int> indices, int k)
    {
        var n = normals[indices[k]];
        return normals[indices[k + 1]] == n && normals[indices[k + 2]] == n;
    }
}
