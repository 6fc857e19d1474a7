using System.Numerics;
using Dervalo.Engine.Rendering;

namespace Dervalo.Game.Mazes;

/// <summary>
/// The geometry of a maze whose walls fill whole cells: one merged wall mesh, one floor mesh of cell
/// tiles, and colliders in runs along each drawn row, so a maze costs a couple of draw calls and a 30
/// by 30 maze a few hundred boxes, not thousands.
/// </summary>
internal static class WholeCellWalls
{
    private const float UvPerUnit = 0.5f;
    private const float SeamOverlap = 0.05f;

    public static MazeGeometry Build(Maze maze, MazePieceSizes sizes, float? groundMargin)
    {
        if (!sizes.IsSquare) throw new ArgumentException($"whole-cell walls need square cells, not {sizes.CellWidth} x {sizes.CellDepth}", nameof(sizes));
        var (walls, floor) = Meshes(maze, sizes);
        var ground = groundMargin is { } m ? Ground(maze, sizes.CellWidth, m) : null;
        var map = new MazeMap(maze, maze, sizes.CellWidth, sizes.WallHeight, Vector3.Zero);
        return new MazeGeometry(maze, sizes, new MazeGeometry.BuiltWalls([walls]), floor, ground, [], Colliders(maze, sizes), map);
    }

    /// <summary>The far left corner of drawn row 0, column 0: the columns are centred on x = 0 and the last row ends at z = 0.</summary>
    public static Vector3 Corner(Maze maze, MazePieceSizes sizes) => new(-maze.Width * sizes.CellWidth / 2f, 0, -maze.Height * sizes.CellWidth);

    public static Vector3 CellCenter(Vector3 corner, float cell, int r, int c) => corner + new Vector3((c + 0.5f) * cell, 0, (r + 0.5f) * cell);

    private static CellKind Kind(Maze maze, int r, int c) => maze[maze.AtDrawn(new GridPos(r, c))];
    private static bool IsWall(Maze maze, int r, int c) => Kind(maze, r, c) == CellKind.Wall;

    private static (Mesh Walls, Mesh Floor) Meshes(Maze maze, MazePieceSizes sizes)
    {
        float cell = sizes.CellWidth;
        var corner = Corner(maze, sizes);
        var walls = new MeshBuilder();
        var floor = new MeshBuilder();
        for (int r = 0; r < maze.Height; r++)
            for (int c = 0; c < maze.Width; c++)
            {
                var center = CellCenter(corner, cell, r, c);
                var kind = Kind(maze, r, c);
                // A prop stands on a floor tile of its own; it is drawn apart, as its theme has it.
                if (kind == CellKind.Wall) WallBlock(walls, maze, r, c, center, cell, sizes.WallHeight);
                else if (kind != CellKind.Void) floor.Plane(center + new Vector3(0, 0.01f, 0), cell, cell, 0.5f);
            }
        return (walls.Build("maze_walls"), floor.Build("maze_path"));
    }

    private static Mesh Ground(Maze maze, float cell, float margin)
    {
        int w = maze.Width, h = maze.Height;
        var ground = new MeshBuilder();
        ground.Plane(new Vector3(0, 0, -h * cell / 2f), w * cell + margin * 2, h * cell + margin * 2, 0.25f);
        return ground.Build("maze_floor");
    }

    /// <summary>A wall cell's height: slight jitter keeps a long hedge from looking machine-cut.</summary>
    private static float WallHeight(int r, int c, float wallHeight) => wallHeight + ((r * 7 + c * 13) % 5) * 0.04f;

    /// <summary>
    /// One wall cell as a box, less what can never be seen: its bottom, which stands on the floor, and
    /// where a side meets a neighbouring wall, the part the neighbour covers (a taller block keeps the
    /// strip above the shorter one). A hidden face would still be shaded wherever it was drawn before
    /// the face in front of it.
    /// </summary>
    private static void WallBlock(MeshBuilder walls, Maze maze, int r, int c, Vector3 center, float cell, float wallHeight)
    {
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
        walls.Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), new Vector2(cell * UvPerUnit, cell * UvPerUnit)); // +y

        void Side(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, int nr, int nc, (int R, int C) beside1, (int R, int C) beside2)
        {
            float from = bottom;
            if (IsWall(maze, nr, nc))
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
            float cut1 = IsWall(maze, beside1.R, beside1.C) ? WallHeight(beside1.R, beside1.C, wallHeight) : top;
            float cut2 = IsWall(maze, beside2.R, beside2.C) ? WallHeight(beside2.R, beside2.C, wallHeight) : top;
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
            float u = cell * UvPerUnit;
            if (y0 == bottom && y1 == top) { walls.Quad(a, b, cc, d, new Vector2(u, height * UvPerUnit)); return; }
            var lo = new Vector3(0, y0 - bottom, 0);
            var hi = new Vector3(0, top - y1, 0);
            float v0 = (top - y0) * UvPerUnit, v1 = (top - y1) * UvPerUnit;
            walls.Quad(a + lo, b + lo, cc - hi, d - hi, new Vector2(0, v0), new Vector2(u, v0), new Vector2(u, v1), new Vector2(0, v1));
        }
    }

    // A solid prop blocks like a wall; the void has nothing to stand on.
    private static MazeBoxKind? Solid(CellKind k) => k switch
    {
        CellKind.Wall or CellKind.Block => MazeBoxKind.Wall,
        CellKind.Floor => MazeBoxKind.Floor,
        _ => null,
    };

    /// <summary>
    /// Each run of wall (or prop) cells along a drawn row is one tall box, each run of floor one slab
    /// with its top at y = 0.
    /// </summary>
    private static MazeBox[] Colliders(Maze maze, MazePieceSizes sizes)
    {
        float cell = sizes.CellWidth;
        var corner = Corner(maze, sizes);
        var boxes = new List<MazeBox>();
        for (int r = 0; r < maze.Height; r++)
        {
            int c = 0;
            while (c < maze.Width)
            {
                var kind = Solid(Kind(maze, r, c));
                int start = c;
                while (c < maze.Width && Solid(Kind(maze, r, c)) == kind) c++;
                if (kind is not { } k) continue;
                int len = c - start;
                var center = (CellCenter(corner, cell, r, start) + CellCenter(corner, cell, r, c - 1)) / 2;
                boxes.Add(k == MazeBoxKind.Wall
                    ? new MazeBox(k, center + new Vector3(0, MazeGeometry.WallColliderHeight / 2, 0), new Vector3(len * cell, MazeGeometry.WallColliderHeight, cell))
                    : new MazeBox(k, center + new Vector3(0, -0.5f, 0), new Vector3(len * cell, 1f, cell)));
            }
        }
        return boxes.ToArray();
    }
}
