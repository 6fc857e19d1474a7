using System.Numerics;
using Raylib_cs;
using EngineMesh = Dervalo.Engine.Rendering.Mesh;
using EngineTexture = Dervalo.Engine.Rendering.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Dervalo.Desktop;

/// <summary>Cuts an index list into runs of whole triangles that each touch at most a given number of vertices.</summary>
internal static class MeshSplitter
{
    public static List<(int First, int Count)> Split(int[] indices, int vertexCount, int maxVertices)
    {
        var parts = new List<(int, int)>();
        if (vertexCount <= maxVertices)
        {
            if (indices.Length > 0) parts.Add((0, indices.Length));
            return parts;
        }
        // seen[v] == stamp marks vertices already used by the current part; bumping the stamp empties it.
        var seen = new int[vertexCount];
        int stamp = 1, used = 0, start = 0;
        for (int t = 0; t < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            int fresh = (seen[a] != stamp ? 1 : 0) + (b != a && seen[b] != stamp ? 1 : 0) + (c != a && c != b && seen[c] != stamp ? 1 : 0);
            if (used + fresh > maxVertices && t > start)
            {
                parts.Add((start, t - start));
                start = t; used = 0; stamp++;
            }
            if (seen[a] != stamp) { seen[a] = stamp; used++; }
            if (seen[b] != stamp) { seen[b] = stamp; used++; }
            if (seen[c] != stamp) { seen[c] = stamp; used++; }
        }
        if (indices.Length > start) parts.Add((start, indices.Length - start));
        return parts;
    }
}
