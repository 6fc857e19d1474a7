using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;

namespace Dervalo.Game.Content;

/// <summary>
/// Turns a character grid ('#' wall, ' ' no ground, anything else open) into merged wall and floor meshes: one
/// mesh per material, however many cells, so a maze costs a couple of draw calls.
/// </summary>
public static class MazeSet
{
    public sealed record Built(Mesh Walls, Mesh Floor, Mesh Path, Vector3 Origin);

    /// <summary>Row 0 is the far side (-z); column 0 is the left (-x). The grid is centred on x = 0.</summary>
    public static Built Build(string[] rows, float cell, float wallHeight, float margin)
    {
        int h = rows.Length, w = rows.Max(r => r.Length);
        var origin = new Vector3(-w * cell / 2f, 0, -h * cell);
        var walls = new MeshBuilder();
        var path = new MeshBuilder();
        for (int r = 0; r < h; r++)
            for (int c = 0; c < rows[r].Length; c++)
            {
                var center = origin + new Vector3((c + 0.5f) * cell, 0, (r + 0.5f) * cell);
                char ch = rows[r][c];
                if (ch == '#') WallBlock(walls, rows, r, c, center, cell, wallHeight);
                else if (ch != ' ') path.Plane(center + new Vector3(0, 0.01f, 0), cell, cell, 0.5f);
            }
        var floor = new MeshBuilder();
        floor.Plane(new Vector3(0, 0, -h * cell / 2f), w * cell + margin * 2, h * cell + margin * 2, 0.25f);
        return new Built(walls.Build("maze_walls"), floor.Build("maze_floor"), path.Build("maze_path"), origin);
    }

    private const float SeamOverlap = 0.05f;

    private static bool IsWall(string[] rows, int r, int c) => r >= 0 && r < rows.Length && c >= 0 && c < rows[r].Length && rows[r][c] == '#';

    /// <summary>A wall cell's height: slight jitter keeps a long hedge from looking machine-cut.</summary>
    private static float WallHeight(int r, int c, float wallHeight) => wallHeight + ((r * 7 + c * 13) % 5) * 0.04f;

    /// <summary>
    /// One wall cell as a box, less what can never be seen: its bottom, which stands on the floor, and
    /// where a side meets a neighbouring wall, the part the neighbour covers (a taller block keeps the
    /// strip above the shorter one). A hidden face would still be shaded wherever it was drawn before
    /// the face in front of it.
    /// </summary>
    private static void WallBlock(MeshBuilder walls, string[] rows, int r, int c, Vector3 center, float cell, float wallHeight)
    {
        const float uvPerUnit = 0.5f;
        float height = WallHeight(r, c, wallHeight);
        var mid = center + new Vector3(0, height / 2, 0);
        var h = new Vector3(cell, height, cell) / 2;
        Vector3 P(float x, float y, float z) => mid + new Vector3(x * h.X, y * h.Y, z * h.Z);
        float bottom = mid.Y - h.Y, top = mid.Y + h.Y;
        // Each side: its four corners as the whole box would have them, the neighbour it faces, and the
        // two cells beside it along the face.
        Side(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), r + 1, c, (r, c - 1), (r, c + 1));      // +z
        Side(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), r - 1, c, (r, c - 1), (r, c + 1));  // -z
        Side(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), r, c + 1, (r - 1, c), (r + 1, c));      // +x
        Side(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), r, c - 1, (r - 1, c), (r + 1, c));  // -x
        walls.Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), new Vector2(cell * uvPerUnit, cell * uvPerUnit)); // +y

        void Side(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, int nr, int nc, (int R, int C) beside1, (int R, int C) beside2)
        {
            float from = bottom;
            if (IsWall(rows, nr, nc))
            {
                // Only the strip above the neighbour shows. It reaches a little way down inside the
                // neighbour, or the seam along the neighbour's top edge would let pixels through that
                // neither face covers.
                float covered = WallHeight(nr, nc, wallHeight);
                if (covered >= top) return;
                from = MathF.Max(bottom, covered - SeamOverlap);
            }
            // A lower wall beside this one ends its own face at its height; cutting this face there too
            // gives both the same corner, where a corner on one edge only would leave pinholes in the seam.
            float cut1 = IsWall(rows, beside1.R, beside1.C) ? WallHeight(beside1.R, beside1.C, wallHeight) : top;
            float cut2 = IsWall(rows, beside2.R, beside2.C) ? WallHeight(beside2.R, beside2.C, wallHeight) : top;
            float lowCut = MathF.Min(cut1, cut2), highCut = MathF.Max(cut1, cut2);
            float y0 = from;
            foreach (float y1 in new[] { lowCut, highCut, top })
            {
                if (y1 <= y0 || y1 > top) continue;
                Band(a, b, cc, d, y0, y1);
                y0 = y1;
            }
        }

        // The part of a side between two heights; its texture continues the whole face's.
        void Band(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, float y0, float y1)
        {
            float u = cell * uvPerUnit;
            if (y0 == bottom && y1 == top) { walls.Quad(a, b, cc, d, new Vector2(u, height * uvPerUnit)); return; }
            var lo = new Vector3(0, y0 - bottom, 0);
            var hi = new Vector3(0, top - y1, 0);
            float v0 = (top - y0) * uvPerUnit, v1 = (top - y1) * uvPerUnit;
            walls.Quad(a + lo, b + lo, cc - hi, d - hi, new Vector2(0, v0), new Vector2(u, v0), new Vector2(u, v1), new Vector2(0, v1));
        }
    }

    /// <summary>
    /// Adds the built meshes to a scene as three static objects. The floor and the path are drawn after
    /// the walls, the path before the floor it lies on, so neither is shaded where something covers it.
    /// </summary>
    public static void AddTo(Scene scene, Built built, Material wall, Material floor, Material path)
    {
        scene.CreateWithMesh("MazeFloor", built.Floor, floor).GetComponent<MeshRenderer>()!.DrawOrder = 2;
        scene.CreateWithMesh("MazePath", built.Path, path).GetComponent<MeshRenderer>()!.DrawOrder = 1;
        scene.CreateWithMesh("MazeWalls", built.Walls, wall);
    }
}
