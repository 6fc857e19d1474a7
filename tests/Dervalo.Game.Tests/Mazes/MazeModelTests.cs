/*
 * Checks the Maze model and what MazeGeometry builds from it, mainly for mazes whose walls fill
 * whole cells. Small mazes are written as rows of characters and read through
 * LevelLayoutReader.ReadCells, so the expected openings, distances and collider boxes can be
 * checked by eye against the drawing. Some tests set the thin-walled style beside the whole-cell
 * one, to pin down which edits each refuses and which results they share.
 */
using System.Numerics;
using Dervalo.Engine;
using Dervalo.Game.Mazes;

namespace Dervalo.Game.Tests.Mazes;

/// <summary>The maze model in its whole-cell style, and what both styles share.</summary>
public class MazeModelTests
{
    private static Maze Cells(params string[] rows) => LevelLayoutReader.ReadCells(rows, "test");

    [Fact]
    public void Whole_cells_join_only_floor_to_floor_and_measure_routes_over_the_floor()
    {
        // Drawn with row 0 at the top: cell (0, 0) is the bottom left.
        var maze = Cells(
            "..#.",
            ".*~.",
            "....");
        Assert.Equal(MazeWalls.WholeCells, maze.Walls);
        Assert.Equal(CellKind.Block, maze[new Cell(1, 1)]);
        Assert.Equal(CellKind.Void, maze[new Cell(2, 1)]);
        Assert.Equal(CellKind.Wall, maze[new Cell(2, 2)]);
        // Reading outside the maze gives Void instead of throwing, so neighbours can be looked up
        // without a bounds check.
        Assert.Equal(CellKind.Void, maze[new Cell(4, 0)]);
        Assert.Equal(Side.East | Side.North, maze.OpenSides(new Cell(0, 0)));
        Assert.Equal(Side.None, maze.OpenSides(new Cell(1, 1)));
        Assert.False(maze.IsOpen(new Cell(1, 2), Side.East), "floor opens onto a wall");
        Assert.False(maze.IsOpen(new Cell(3, 0), Side.East), "floor opens out of the maze");
        // Passages counted once: the bottom row 3, the two columns at the ends 2 + 2, the top left 1.
        Assert.Equal(8, maze.PassageCount);
        var dist = maze.Distances(new Cell(0, 0));
        // The wall and the void close the middle, so the way runs 3 along the bottom and 2 up the
        // right side.
        Assert.Equal(5, dist[maze.Index(new Cell(3, 2))]);
        Assert.Equal(3, dist[maze.Index(new Cell(1, 2))]);
        // Cells the search cannot reach, here a block and a wall, hold -1, so a distance must be
        // checked before it is used in sums.
        Assert.Equal(-1, dist[maze.Index(new Cell(1, 1))]);
        Assert.Equal(-1, dist[maze.Index(new Cell(2, 2))]);
    }

    [Fact]
    public void Whole_cells_read_from_rows_write_the_same_rows_back_and_a_short_row_ends_in_no_ground()
    {
        string[] rows = ["#.~*#", "#P..F", "##"];
        var maze = Cells(rows);
        Assert.Equal((5, 3), (maze.Width, maze.Height));
        // Markers stand on floor; only the layout keeps them.
        Assert.Equal(["#.~*#", "#....", "##~~~"], maze.ToRows());
        // With the start and finish cells set, ToRows draws them as P and F again; before that the
        // same cells came out as plain floor.
        maze.StartCells.Add(new Cell(1, 1));
        maze.FinishCells.Add(new Cell(4, 1));
        Assert.Equal("#P..F", maze.ToRows()[1]);
        // The bottom maze row is drawn last: y = 0 of 3 rows becomes row 3 - 1 - 0 = 2. AtDrawn
        // undoes this.
        Assert.Equal(new GridPos(2, 1), maze.Drawn(new Cell(1, 0)));
        Assert.Equal(new Cell(1, 0), maze.AtDrawn(new GridPos(2, 1)));
    }

    [Fact]
    public void A_bare_map_with_an_unknown_character_names_its_row_and_column()
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelLayoutReader.ReadCells(["####", "#.x#"], "backdrop"));
        Assert.Equal(("backdrop", 2, 3), (e.File, e.LineNumber, e.Column));
        Assert.Throws<LevelFormatException>(() => LevelLayoutReader.ReadCells([], "backdrop"));
    }

    [Fact]
    public void Each_style_refuses_the_other_styles_edits()
    {
        var whole = new Maze(3, 3, MazeWalls.WholeCells);
        var thin = new Maze(3, 3);
        Assert.Throws<InvalidOperationException>(() => whole.Carve(new Cell(0, 0), Side.East));
        Assert.Throws<InvalidOperationException>(() => thin[new Cell(0, 0)] = CellKind.Wall);
        // Writing outside the maze throws, although reading there gives Void.
        Assert.Throws<ArgumentOutOfRangeException>(() => whole[new Cell(3, 0)] = CellKind.Floor);
        Assert.Equal(CellKind.Floor, thin[new Cell(2, 2)]);
        Assert.Equal(CellKind.Void, thin[new Cell(3, 2)]);
        // A new whole-cell maze starts as Void throughout, so its floor has to be set before
        // anything can be walked.
        Assert.Equal(CellKind.Void, whole[new Cell(1, 1)]);
    }

    // Each drawn row's cells in runs: walls and props together, floor apart, no ground none.
    public static TheoryData<string, string> Runs => new()
    {
        { "#..#", "wall 1, floor 2, wall 1" },
        { "#*#.", "wall 3, floor 1" },
        { "~.~~", "floor 1" },
        { "~~~~", "" },
        { "*...", "wall 1, floor 3" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Whole_cell_colliders_are_one_box_a_run_along_a_row(string row, string runs)
    {
        // Sizes that are multiples of 2.5 are exact in floating point, so the divisions below give
        // whole numbers and can be compared and printed without a tolerance.
        const float cell = 2.5f;
        var geo = MazeGeometry.Build(Cells(row), MazePieceSizes.Square(cell, 2.6f));
        // The boxes are compared in order, so the colliders must come from left to right along the
        // row.
        Assert.Equal(runs, string.Join(", ", geo.Colliders.Select(b => $"{b.Kind.ToString().ToLowerInvariant()} {b.Size.X / cell}")));
        foreach (var box in geo.Colliders)
        {
            // The run covers its cells exactly, and stands on the floor or has its top at it.
            Assert.Equal(cell, box.Size.Z);
            Assert.Equal(box.Kind == MazeBoxKind.Wall ? 0f : -1f, box.Center.Y - box.Size.Y / 2);
            // A wall box rises from 0 to the builder's own collider height, and a floor box is a
            // slab from -1 up to 0, so its top is level with the foot of the walls.
            Assert.Equal(box.Kind == MazeBoxKind.Wall ? MazeGeometry.WallColliderHeight : 0f, box.Center.Y + box.Size.Y / 2);
            // The maze is centred on X = 0, so half its width is added to measure from the left
            // edge. In "#..#" the floor run is centred at 0 and 5 wide: (0 - 2.5 + 5) / 2.5 = 1,
            // its first column.
            float first = (box.Center.X - box.Size.X / 2 + row.Length * cell / 2) / cell;
            Assert.Equal(MathF.Round(first), first);
            for (int c = (int)first; c < first + box.Size.X / cell; c++)
                Assert.Equal(box.Kind == MazeBoxKind.Wall, row[c] is '#' or '*');
        }
    }

    /// <summary>
    /// Both mazes are 3 by 2 cells, so the same floor and ground sizes are expected of either
    /// style.
    /// </summary>
    public static TheoryData<Maze> BothStyles => new() { Cells("#..", "..#"), MazeGenerator.Generate(3, 2, new GameRandom(4)) };

    [Theory]
    [MemberData(nameof(BothStyles))]
    public void Open_ground_is_built_only_when_asked_and_reaches_the_margin_beyond_the_cells(Maze maze)
    {
        var sizes = MazePieceSizes.Square(2f, 2f);
        Assert.Null(MazeGeometry.Build(maze, sizes).Ground);
        var geo = MazeGeometry.Build(maze, sizes, groundMargin: 7f);
        var floor = geo.Floor;
        // The cells' own floor: from the first cell's outer edge to the last's.
        var min = Vector3.Min(geo.Center(new Cell(0, 0)), geo.Center(new Cell(maze.Width - 1, maze.Height - 1))) - new Vector3(1, 0, 1);
        // Min and Max are taken over two opposite corner cells because Z falls as the row number
        // rises, so neither cell is lowest on both axes. The 1 is half a cell of size 2.
        var max = Vector3.Max(geo.Center(new Cell(0, 0)), geo.Center(new Cell(maze.Width - 1, maze.Height - 1))) + new Vector3(1, 0, 1);
        Assert.True(Vector3.Distance(floor.BoundsMin with { Y = 0 }, min) < 1e-4f && Vector3.Distance(floor.BoundsMax with { Y = 0 }, max) < 1e-4f,
            $"floor {floor.BoundsMin}..{floor.BoundsMax}, cells {min}..{max}");
        // The margin is added on all four sides: a floor of 6 by 4 gets a ground of 20 by 18.
        Assert.Equal(min - new Vector3(7, 0, 7), geo.Ground!.BoundsMin);
        Assert.Equal(max + new Vector3(7, 0, 7), geo.Ground.BoundsMax);
    }

    /// <summary>
    /// Thin walls accept oblong cells and merely go without a map, but here Build itself refuses
    /// cells of 3 by 2.
    /// </summary>
    [Fact]
    public void Whole_cell_walls_need_square_cells() =>
        Assert.Throws<ArgumentException>(() => MazeGeometry.Build(Cells("#."), new MazePieceSizes(CellWidth: 3f, CellDepth: 2f)));
}
