using System.Numerics;
using Dervalo.Game.Mazes;

namespace Dervalo.Game.Tests.Mazes;

/// <summary>Whole-cell walls: the merged wall mesh keeps every surface a player can see and none that nobody can.</summary>
public class WholeCellWallsTests
{
    private const float Cell = 2f, Height = 2.2f;

    // Neighbouring walls of differing heights (the builder's jitter), runs, corners, a lone block and
    // a ragged last row.
    public static TheoryData<string[]> Grids => new()
    {
        new[] { "####.", "#..##", "#.###", "###..", "#.#" },
        new[] { "#" },
        new[] { "##########" },
        new[] { ".#.", "###", ".#." },
    };

    private sealed record Block(int Row, int Col, Vector3 Min, Vector3 Max);

    private static MazeGeometry Build(string[] rows) =>
        MazeGeometry.Build(LevelLayoutReader.ReadCells(rows, "test"), MazePieceSizes.Square(Cell, Height), groundMargin: 3);

    private static List<Block> Blocks(string[] rows, MazeGeometry built)
    {
        var m = built.WallMeshes[0];
        var tops = Enumerable.Range(0, m.TriangleCount)
            .Select(t => (m.Vertices[m.Indices[t * 3]] + m.Vertices[m.Indices[t * 3 + 1]] + m.Vertices[m.Indices[t * 3 + 2]]) / 3)
            .ToList();
        var list = new List<Block>();
        for (int r = 0; r < rows.Length; r++)
            for (int c = 0; c < rows[r].Length; c++)
            {
                if (rows[r][c] != '#') continue;
                var min = built.Center(built.Maze.AtDrawn(new GridPos(r, c))) - new Vector3(Cell / 2, 0, Cell / 2);
                var max = min + new Vector3(Cell, 0, Cell);
                // The block's height, read back from the mesh: its top face, the highest triangle over its footprint.
                float top = tops.Where(p => p.X > min.X && p.X < max.X && p.Z > min.Z && p.Z < max.Z).Max(p => p.Y);
                Assert.InRange(top, Height, Height + 0.5f);
                list.Add(new Block(r, c, min, max with { Y = top }));
            }
        return list;
    }

    private static bool Inside(Block b, Vector3 p, float slack = 0) =>
        p.X > b.Min.X + slack && p.X < b.Max.X - slack && p.Z > b.Min.Z + slack && p.Z < b.Max.Z - slack && p.Y > b.Min.Y && p.Y < b.Max.Y - slack;

    [Theory]
    [MemberData(nameof(Grids))]
    public void No_wall_face_is_buried_in_a_neighbour_or_stands_on_the_floor(string[] rows)
    {
        var built = Build(rows);
        var blocks = Blocks(rows, built);
        var m = built.WallMeshes[0];
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            Vector3 a = m.Vertices[m.Indices[t]], b = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Assert.True(normal.Y > -0.5f, $"triangle {t / 3} faces the floor it stands on");
            // Just in front of a visible face is open air; a face against a neighbour has the neighbour there.
            // The strip above a lower neighbour may dip a few centimetres into it, to close the seam.
            var front = (a + b + c) / 3 + normal * 1e-3f;
            foreach (var block in blocks)
                Assert.False(Inside(block, front) && front.Y < block.Max.Y - 0.06f,
                    $"triangle {t / 3} at {front} faces into the wall at row {block.Row}, column {block.Col}");
        }
    }

    [Theory]
    [MemberData(nameof(Grids))]
    public void Every_surface_of_the_walls_that_can_be_seen_is_still_there(string[] rows)
    {
        var built = Build(rows);
        var blocks = Blocks(rows, built);
        var m = built.WallMeshes[0];
        int sampled = 0;
        foreach (var block in blocks)
        {
            var centre = (block.Min + block.Max) / 2;
            var size = block.Max - block.Min;
            // Each face as a centre, a normal and its two in-plane axes, half-extents included.
            var faces = new (Vector3 Normal, Vector3 U, Vector3 V)[]
            {
                (Vector3.UnitX, new(0, 0, size.Z / 2), new(0, size.Y / 2, 0)),
                (-Vector3.UnitX, new(0, 0, size.Z / 2), new(0, size.Y / 2, 0)),
                (Vector3.UnitZ, new(size.X / 2, 0, 0), new(0, size.Y / 2, 0)),
                (-Vector3.UnitZ, new(size.X / 2, 0, 0), new(0, size.Y / 2, 0)),
                (Vector3.UnitY, new(size.X / 2, 0, 0), new(0, 0, size.Z / 2)),
            };
            foreach (var (n, u, v) in faces)
            {
                var faceCentre = centre + n * (Vector3.Abs(n) * size / 2).Length();
                for (float i = -0.9f; i <= 0.91f; i += 0.3f)
                    for (float j = -0.9f; j <= 0.91f; j += 0.3f)
                    {
                        var p = faceCentre + u * i + v * j;
                        // Seen only when nothing stands right in front of it.
                        var front = p + n * 1e-3f;
                        if (blocks.Any(o => o != block && Inside(o, front))) continue;
                        sampled++;
                        Assert.True(Covered(m, p, n), $"the wall at row {block.Row}, column {block.Col} lost its face {n} at {p}");
                    }
            }
        }
        Assert.True(sampled > blocks.Count * 10, $"only {sampled} points checked");
    }

    private static bool Covered(Dervalo.Engine.Rendering.Mesh m, Vector3 p, Vector3 n)
    {
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            Vector3 a = m.Vertices[m.Indices[t]], b = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
            var tn = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(Vector3.Normalize(tn), n) < 0.99f || MathF.Abs(Vector3.Dot(p - a, n)) > 1e-3f) continue;
            // Inside when p is on the inner side of all three edges.
            if (Vector3.Dot(Vector3.Cross(b - a, p - a), tn) >= -1e-6f && Vector3.Dot(Vector3.Cross(c - b, p - b), tn) >= -1e-6f
                && Vector3.Dot(Vector3.Cross(a - c, p - c), tn) >= -1e-6f) return true;
        }
        return false;
    }
}
