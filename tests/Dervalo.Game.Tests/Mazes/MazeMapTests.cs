/*
 * Checks the level map that MazeGeometry.Build attaches to its result, the grid that MazeSolver
 * walks. The tests go from maze to geometry to map, mostly on to a layout, and compare positions,
 * openings and markers with the maze. For a thin-walled maze the map also has squares for the
 * walls between cells, while a whole-cell maze serves as its own map.
 */
using System.Numerics;
using Dervalo.Engine;
using Dervalo.Game.Mazes;

namespace Dervalo.Game.Tests.Mazes;

/// <summary>The map the solver walks, as the maze builder makes it for either wall style.</summary>
public class MazeMapTests
{
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(7, 7, 1)]
    [InlineData(12, 5, 2)]
    [InlineData(20, 20, 3)]
    public void The_level_map_puts_every_cell_and_passage_where_the_maze_has_them(int w, int h, int seed)
    {
        var pieces = new MazePieceSizes(CellWidth: 3f, CellDepth: 3f);
        var maze = MazeGenerator.Generate(w, h, new GameRandom(seed), new MazePlacement(FinishCount: 2));
        var map = MazeGeometry.Build(maze, pieces).Map!;
        var layout = map.ToLayout("random maze", "level_random", "random");
        // The offset brings the grid into the maze's world coordinates, so positions computed from
        // cells can be looked up in it.
        var grid = new LevelGrid(layout, map.Offset);
        Vector3 World(Cell c) => new(c.X * 3f, 0, -c.Y * 3f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = new Cell(x, y);
                var at = grid.CellAt(World(c));
                Assert.True(layout.IsWalkable(at), $"cell {c} falls on a wall of the map");
                Assert.True(Vector3.Distance(World(c), grid.Center(at)) < 1e-3f, $"cell {c} is off its map centre");
                // East and north are enough to meet each shared side once, since a cell's west or
                // south side is its neighbour's east or north.
                foreach (var side in new[] { Side.East, Side.North })
                {
                    var n = Maze.Step(c, side);
                    if (!maze.Contains(n)) continue;
                    var between = grid.CellAt((World(c) + World(n)) / 2);
                    Assert.Equal(maze.IsOpen(c, side), layout.IsWalkable(between));
                }
            }
        Assert.Equal(grid.CellAt(World(maze.StartCells[0])), layout.Spawn);
        Assert.Equal(grid.CellAt(World(maze.FinishCells[0])), layout.Finish);
        var route = MazeSolver.Route(layout);
        // A move between cells is two map steps, and the route lists both ends: 3 moves give 2 * 3
        // + 1 = 7 squares, and the 1 by 1 maze gives 1.
        Assert.Equal(2 * maze.Distances(maze.StartCells[0])[maze.Index(maze.FinishCells[0])] + 1, route.Count);
    }

    /// <summary>
    /// A map has one cell size for both axes, so cells of 3 by 2 cannot be laid on it. Build still
    /// succeeds and leaves Map null, which callers must check.
    /// </summary>
    [Fact]
    public void Oblong_cells_have_no_level_map_rather_than_a_wrong_one() =>
        Assert.Null(MazeGeometry.Build(MazeGenerator.Generate(3, 3, new GameRandom(1)), new MazePieceSizes(CellWidth: 3f, CellDepth: 2f)).Map);


    [Fact]
    public void A_maze_without_start_or_finish_cells_is_walked_from_the_origin_cell_and_ends_there()
    {
        var maze = MazeGenerator.Generate(4, 3, new GameRandom(2), new MazePlacement(StartPlacement.None, FinishPlacement.None));
        var map = MazeGeometry.Build(maze, MazePieceSizes.Default).Map!;
        var layout = map.ToLayout("random maze", "level_random", "random");
        Assert.Equal(map.At(new Cell(0, 0)), layout.Spawn);
        Assert.Equal(layout.Spawn, layout.Finish);
        // Walls and cells alternate with a wall at both ends: 4 cells take 2 * 4 + 1 = 9 columns
        // and 3 cells take 7 rows.
        Assert.Equal((9, 7), (layout.Width, layout.Height));
    }

    [Fact]
    public void A_whole_cell_maze_is_its_own_map_and_its_cells_stand_where_the_level_grid_puts_them()
    {
        var layout = LevelLayoutReader.Parse("scene: level0\ntheme: hedge\nmap:\n######\n#P.S.#\n#.##F#\n######", "t.txt");
        var geo = MazeGeometry.Build(layout.Maze, MazePieceSizes.Square(layout.CellSize, layout.WallHeight));
        var map = geo.Map!;
        Assert.Same(layout.Maze, map.Cells);
        Assert.Equal(Vector3.Zero, map.Offset);
        Assert.Equal(layout.CellSize, map.CellSize);
        var grid = new LevelGrid(layout, map.Offset);
        for (int i = 0; i < layout.Maze.CellCount; i++)
        {
            var c = layout.Maze.CellAt(i);
            // Drawn rows count down from the top and maze rows up from the bottom: with 4 rows,
            // cell (1, 1) is drawn at row 2, column 1.
            Assert.Equal(layout.Maze.Drawn(c), map.At(c));
            Assert.Equal(grid.Center(map.At(c)), geo.Center(c));
        }
    }
}
