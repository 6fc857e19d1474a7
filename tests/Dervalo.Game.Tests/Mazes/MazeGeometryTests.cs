/*
 * Checks the wall pieces, floor and block meshes that MazeGeometry.Build makes from generated
 * mazes. The mazes come from fixed seeds, so a failure repeats, and are built with one shared set
 * of sizes. Expected results are worked out from the maze's own open and closed sides, or by
 * arithmetic on the sizes, rather than taken from the builder. The last tests turn to cost: a mesh
 * can be built one block at a time, must then match the full set, and must not be paid for during
 * Build.
 */
using System.Numerics;
using Dervalo.Engine;
using Dervalo.Game.Mazes;

namespace Dervalo.Game.Tests.Mazes;

public class MazeGeometryTests
{
    /// <summary>
    /// Width and depth differ so that swapping the axes gives wrong positions, and the post is
    /// wider than the wall is thick.
    /// </summary>
    private static readonly MazePieceSizes Sizes = new(CellWidth: 3f, CellDepth: 2.5f, WallHeight: 2f, WallThickness: 0.3f, PostSize: 0.4f);

    public static TheoryData<int, int, int> Mazes => new() { { 1, 1, 0 }, { 1, 6, 1 }, { 6, 1, 2 }, { 5, 5, 3 }, { 12, 7, 4 }, { 33, 34, 5 } };

    /// <summary>
    /// Maze rows run towards negative Z, hence the minus sign. The default height of 1 is half the
    /// wall height of 2, so a probe here lands inside a wall if one stands there.
    /// </summary>
    private static Vector3 Centre(Cell c, float y = 1f) => new(c.X * Sizes.CellWidth, y, -c.Y * Sizes.CellDepth);

    [Theory]
    [MemberData(nameof(Mazes))]
    public void Walls_stand_exactly_where_the_maze_is_closed(int w, int h, int seed)
    {
        var maze = MazeGenerator.Generate(w, h, new GameRandom(seed));
        var geo = MazeGeometry.Build(maze, Sizes);
        var solid = geo.Pieces.Where(p => p.Kind != PieceKind.Floor).ToList();
        bool Blocked(Vector3 p) => solid.Any(s => s.Contains(p));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = new Cell(x, y);
                Assert.False(Blocked(Centre(c)), $"a piece stands in cell {c}");
                foreach (var side in Maze.Sides)
                {
                    // On the rim n lies outside the maze, but its centre is plain arithmetic, so
                    // the midpoint still falls on the outer wall.
                    var n = Maze.Step(c, side);
                    // Halfway to the neighbour's centre is the middle of the shared side.
                    var mid = (Centre(c) + Centre(n)) / 2;
                    bool open = maze.IsOpen(c, side);
                    // Both ways to fail make the two values equal: an open side with a piece in
                    // it, or a closed side with none.
                    Assert.True(open != Blocked(mid), $"{w}x{h} seed {seed}: the {side} side of {c} is {(open ? "open but walled" : "closed but bare")}");
                }
            }
    }

    [Theory]
    [MemberData(nameof(Mazes))]
    public void Posts_mark_wall_ends_and_turns_and_nothing_else(int w, int h, int seed)
    {
        var maze = MazeGenerator.Generate(w, h, new GameRandom(seed));
        var geo = MazeGeometry.Build(maze, Sizes);
        // Count the walls meeting at each cell corner straight from the maze.
        bool Closed(Cell c, Side s) => !maze.Contains(c) ? false : !maze.IsOpen(c, s);
        // Corners form a grid one larger than the cells each way, so both loops include w and h. A
        // 1 by 1 maze has four corners, each with two arms at a right angle, giving 4 turns and 0
        // ends.
        int ends = 0, turns = 0;
        for (int j = 0; j <= h; j++)
            for (int i = 0; i <= w; i++)
            {
                // Corner (i, j) is the lower-left corner of cell (i, j).
                bool east = i < w && (j == 0 || j == h || Closed(new Cell(i, j), Side.South));
                // The rim is tested by index because at j == h there is no cell above to ask, and
                // Closed would answer false.
                bool west = i > 0 && (j == 0 || j == h || Closed(new Cell(i - 1, j), Side.South));
                bool north = j < h && (i == 0 || i == w || Closed(new Cell(i, j), Side.West));
                bool south = j > 0 && (i == 0 || i == w || Closed(new Cell(i, j - 1), Side.West));
                int arms = new[] { east, west, north, south }.Count(a => a);
                // Two opposite arms are the inside of a straight run and count as nothing; two at
                // a right angle, three or four count as a turn.
                if (arms == 1) ends++;
                else if (arms > 2 || (arms == 2 && !(east && west) && !(north && south))) turns++;
            }
        Assert.Equal(ends, geo.Pieces.Count(p => p.Kind == PieceKind.EndPost));
        Assert.Equal(turns, geo.Pieces.Count(p => p.Kind == PieceKind.Corner));
        // A straight run never has a wall-free gap: its length is a whole number of cells less one post.
        foreach (var run in geo.Pieces.Where(p => p.Kind == PieceKind.Straight))
        {
            bool alongX = run.Size.X > run.Size.Z;
            // Adding one post size back gives whole cells: a run along X over two cells is 2 * 3 -
            // 0.4 = 5.6 long, and (5.6 + 0.4) / 3 = 2.
            float cells = ((alongX ? run.Size.X : run.Size.Z) + Sizes.PostSize) / (alongX ? Sizes.CellWidth : Sizes.CellDepth);
            Assert.True(MathF.Abs(cells - MathF.Round(cells)) < 1e-3f && cells >= 0.999f, $"run {run} spans {cells} cells");
        }
    }

    /// <summary>
    /// The sizes sit on either side of a block's limit: 31 cells along a side still make one block
    /// and 32 make two, so 32 by 32 gives 2 * 2 meshes.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(20, 20, 1)]
    [InlineData(31, 5, 1)]
    [InlineData(32, 32, 4)]
    [InlineData(100, 40, 8)]
    public void Meshes_come_one_per_block_of_cells_and_fit_sixteen_bit_indices(int w, int h, int meshes)
    {
        var maze = MazeGenerator.Generate(w, h, new GameRandom(11));
        var geo = MazeGeometry.Build(maze, Sizes);
        Assert.Equal(meshes, geo.WallMeshes.Count);
        // Sixteen-bit indices run from 0 to 65535, so a mesh can address at most 65536 vertices.
        Assert.All(geo.WallMeshes, m => Assert.True(m.Vertices.Length <= ushort.MaxValue + 1, $"{m.Name}: {m.Vertices.Length} vertices"));
        // Five faces a post, three a run, four corners a face.
        int expected = geo.Pieces.Sum(p => p.Kind switch { PieceKind.Straight => 12, PieceKind.Floor => 0, _ => 20 });
        // A 1 by 1 maze has four posts and four runs, which makes 4 * 20 + 4 * 12 = 128 vertices.
        Assert.Equal(expected, geo.WallMeshes.Sum(m => m.Vertices.Length));
        // Cell centres sit at multiples of the cell size, so the maze starts half a cell before
        // the origin. One post size of slack lets rim posts stick out past the cell edges, and the
        // height of 3 clears the walls of 2.
        var min = new Vector3(-Sizes.CellWidth / 2 - Sizes.PostSize, 0, -(h - 0.5f) * Sizes.CellDepth - Sizes.PostSize);
        var max = new Vector3((w - 0.5f) * Sizes.CellWidth + Sizes.PostSize, 3f, Sizes.CellDepth / 2 + Sizes.PostSize);
        // Min works component by component, so getting min back unchanged shows that no bound lies
        // below it; Max does the same for the upper side.
        Assert.All(geo.WallMeshes, m => Assert.True(
            Vector3.Min(m.BoundsMin, min) == min && Vector3.Max(m.BoundsMax, max) == max, $"{m.Name} reaches outside the maze"));
        // The floor covers the cells exactly.
        Assert.Equal(new Vector3(-Sizes.CellWidth / 2, 0, -(h - 0.5f) * Sizes.CellDepth), geo.Floor.BoundsMin);
        Assert.Equal(new Vector3((w - 0.5f) * Sizes.CellWidth, 0, Sizes.CellDepth / 2), geo.Floor.BoundsMax);
    }

    [Fact]
    public void Triangles_face_along_their_normals_and_none_looks_down()
    {
        var geo = MazeGeometry.Build(MazeGenerator.Generate(6, 6, new GameRandom(2)), Sizes);
        foreach (var mesh in geo.WallMeshes)
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                Vector3 a = mesh.Vertices[mesh.Indices[t]], b = mesh.Vertices[mesh.Indices[t + 1]], c = mesh.Vertices[mesh.Indices[t + 2]];
                // The cross product points to the side from which the corners run
                // counter-clockwise, and a positive dot product puts the stored normal on that
                // side. A triangle without area gives 0 and fails too.
                var wound = Vector3.Cross(b - a, c - a);
                Assert.True(Vector3.Dot(wound, mesh.Normals[mesh.Indices[t]]) > 0, "a triangle is wound against its normal");
                Assert.True(mesh.Normals[mesh.Indices[t]].Y >= 0, "a face looks down into the ground");
            }
    }

    [Theory]
    [InlineData(20, 20)]
    [InlineData(70, 45)]
    [InlineData(130, 100)]
    public void Each_block_s_mesh_is_made_on_request_the_same_as_the_whole_set_holds_it_and_within_its_box(int w, int h)
    {
        var maze = MazeGenerator.Generate(w, h, new GameRandom(w));
        var geo = MazeGeometry.Build(maze, Sizes);
        // Reading WallMeshes makes geo hold its whole set. The set of again is never read, so its
        // meshes come from single requests.
        Assert.Equal(geo.WallMeshes.Count, geo.WallBlockCount);
        var again = MazeGeometry.Build(maze, Sizes);
        for (int i = 0; i < geo.WallBlockCount; i++)
        {
            var made = again.BuildWallMesh(i);
            var kept = geo.WallMeshes[i];
            Assert.Equal(kept.Name, made.Name);
            Assert.Equal(kept.Vertices, made.Vertices);
            Assert.Equal(kept.Normals, made.Normals);
            Assert.Equal(kept.UVs, made.UVs);
            Assert.Equal(kept.Indices, made.Indices);
            // Once the whole set is held, a request hands out that very object instead of building
            // another.
            Assert.Same(kept, geo.BuildWallMesh(i));
            var (min, max) = again.WallBlockBounds(i);
            Assert.Equal(kept.BoundsMin, min);
            Assert.Equal(kept.BoundsMax, max);
        }
    }

    [Fact]
    public void A_large_maze_is_built_in_a_few_dozen_bytes_a_cell_until_its_meshes_are_asked_for()
    {
        // Warm the code paths first, so the count is the build's alone.
        MazeGeometry.Build(MazeGenerator.Generate(8, 8, new GameRandom(1)), Sizes);
        var maze = MazeGenerator.Generate(300, 300, new GameRandom(2));
        // Counts the calling thread's allocations, so tests on other threads do not disturb the
        // figure. The maze is made before the count starts.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var geo = MazeGeometry.Build(maze, Sizes);
        double perCell = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)maze.CellCount;
        // For 300 by 300 cells the limit comes to 150 * 90000 = 13.5 million bytes.
        Assert.True(perCell < 150, $"{perCell:F0} bytes a cell");
        // A block's mesh costs some thirty vertices a cell, made only when asked for.
        before = GC.GetAllocatedBytesForCurrentThread();
        var mesh = geo.BuildWallMesh(geo.WallBlockCount / 2);
        long meshBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Position and normal are three floats each, 24 bytes a vertex, which leaves 16 of the 40
        // for UVs and overhead. Large scratch buffers would break the limit.
        Assert.True(meshBytes < mesh.Vertices.Length * 40L + mesh.Indices.Length * 5L, $"a block's mesh of {mesh.Vertices.Length} vertices took {meshBytes} bytes");
    }
}
