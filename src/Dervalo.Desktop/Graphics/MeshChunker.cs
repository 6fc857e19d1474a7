using System.Numerics;
using Raylib_cs;
using EngineMesh = Dervalo.Engine.Rendering.Mesh;
using EngineTexture = Dervalo.Engine.Rendering.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Dervalo.Desktop;

/// <summary>
/// Sorts a mesh's triangles into square chunks across the ground (x and z), each triangle going to the
/// chunk that holds its centre. A mesh no wider than one chunk stays as it is.
/// </summary>
internal static class MeshChunker
{
    /// <summary>The triangles regrouped chunk by chunk (their order within a chunk kept) and each chunk's run of indices.</summary>
    public static (int[] Indices, List<(int First, int Count)> Chunks) Chunk(Vector3[] vertices, int[] indices, float size)
    {
        var chunks = new List<(int, int)>();
        if (indices.Length == 0) return (indices, chunks);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (int i in indices) { min = Vector3.Min(min, vertices[i]); max = Vector3.Max(max, vertices[i]); }
        int columns = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / size));
        int rows = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / size));
        if (columns * rows == 1)
        {
            chunks.Add((0, indices.Length));
            return (indices, chunks);
        }
        int triangles = indices.Length / 3;
        var cellOf = new int[triangles];
        var counts = new int[columns * rows];
        for (int t = 0; t < triangles; t++)
        {
            var c = (vertices[indices[t * 3]] + vertices[indices[t * 3 + 1]] + vertices[indices[t * 3 + 2]]) / 3f;
            int cx = Math.Clamp((int)((c.X - min.X) / size), 0, columns - 1);
            int cz = Math.Clamp((int)((c.Z - min.Z) / size), 0, rows - 1);
            cellOf[t] = cz * columns + cx;
            counts[cellOf[t]]++;
        }
        var start = new int[counts.Length];
        for (int k = 1; k < counts.Length; k++) start[k] = start[k - 1] + counts[k - 1] * 3;
        var sorted = new int[indices.Length];
        var fill = (int[])start.Clone();
        for (int t = 0; t < triangles; t++)
        {
            int at = fill[cellOf[t]];
            sorted[at] = indices[t * 3]; sorted[at + 1] = indices[t * 3 + 1]; sorted[at + 2] = indices[t * 3 + 2];
            fill[cellOf[t]] = at + 3;
        }
        for (int k = 0; k < counts.Length; k++)
            if (counts[k] > 0) chunks.Add((start[k], counts[k] * 3));
        return (sorted, chunks);
    }
}
