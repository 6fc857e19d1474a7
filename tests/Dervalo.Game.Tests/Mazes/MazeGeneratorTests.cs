/*
 * Checks the maze generator and the maze grid it fills. Mazes are generated from fixed seeds, so
 * each run sees the same ones, and are then measured through their passages, distances and text
 * rows. The tests cover the shape of a maze, the fairness of the random choice, where start and
 * finish go, and which input is refused. Two tests carve a maze by hand, to pin the grid's own
 * rules without the generator.
 */
using Dervalo.Engine;
using Dervalo.Game.Mazes;

namespace Dervalo.Game.Tests.Mazes;

/// <summary>
/// The third number of a row is how many seeds to try, kept low for 64 x 64, where each maze costs
/// the most.
/// </summary>
public class MazeGeneratorTests
{
    // Sizes that stress the edges: single cells, single rows and columns, odd and even, non-square.
    public static TheoryData<int, int, int> Sizes => new()
    {
        { 1, 1, 5 }, { 1, 2, 20 }, { 2, 1, 20 }, { 1, 40, 30 }, { 40, 1, 30 }, { 2, 2, 50 }, { 3, 5, 60 },
        { 2, 33, 30 }, { 7, 7, 60 }, { 12, 12, 40 }, { 20, 20, 30 }, { 45, 3, 30 }, { 64, 64, 4 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_maze_is_perfect_and_its_finish_is_the_farthest_border_cell(int w, int h, int seeds)
    {
        // The symmetry check runs first, because the passage count and the distances mean little
        // if a passage opens on one side only.
        for (int seed = 0; seed < seeds; seed++)
        {
            var maze = MazeGenerator.Generate(w, h, new GameRandom(seed));
            string where = $"{w}x{h} seed {seed}";
            Assert.Equal(w, maze.Width);
            Assert.Equal(h, maze.Height);
            AssertSymmetricAndInside(maze, where);
            // Connected with cells-1 passages is a tree: one route between any two cells.
            Assert.Equal(w * h - 1, maze.PassageCount);
            Assert.Equal([new Cell(0, 0)], maze.StartCells);
            var dist = maze.Distances(maze.StartCells[0]);
            // A cell that cannot be reached has a negative distance. Together with the count
            // above, for example 143 passages for 12 x 12, this proves there are no loops.
            Assert.True(dist.All(d => d >= 0), $"{where}: a cell is cut off from the start");

            var finish = Assert.Single(maze.FinishCells);
            Assert.True(maze.Contains(finish), where);
            bool border = finish.X == 0 || finish.Y == 0 || finish.X == w - 1 || finish.Y == h - 1;
            Assert.True(border, $"{where}: finish {finish} is not on the outer ring");
            // A maze of one cell has to start and end in the same place, so it is left out here.
            if (w * h > 1) Assert.NotEqual(maze.StartCells[0], finish);
            // Several ring cells may tie for the farthest, so the distance is compared and not the
            // cell itself.
            int farthest = MazeGenerator.BorderCells(maze).Max(c => dist[maze.Index(c)]);
            Assert.Equal(farthest, dist[maze.Index(finish)]);
        }
    }

    /// <summary>
    /// A passage is recorded on both of the cells it joins, so each open side must lead to a cell
    /// inside the maze whose opposite side is open too.
    /// </summary>
    private static void AssertSymmetricAndInside(Maze maze, string where)
    {
        for (int y = 0; y < maze.Height; y++)
            for (int x = 0; x < maze.Width; x++)
            {
                var c = new Cell(x, y);
                foreach (var side in Maze.Sides)
                {
                    if (!maze.IsOpen(c, side)) continue;
                    var n = Maze.Step(c, side);
                    Assert.True(maze.Contains(n), $"{where}: {c} opens to the {side}, out of the maze");
                    Assert.True(maze.IsOpen(n, Maze.Opposite(side)), $"{where}: {c} opens to {n} but not back");
                }
            }
    }

    [Fact]
    public void The_same_seed_gives_the_same_maze_and_other_seeds_give_others()
    {
        string Text(int seed) => string.Join("\n", MazeGenerator.Generate(20, 20, new GameRandom(seed)).ToRows());
        Assert.Equal(Text(7), Text(7));
        // Seeds 0 to 29 must give 30 different texts, since the set drops duplicates.
        var layouts = Enumerable.Range(0, 30).Select(Text).ToHashSet();
        Assert.Equal(30, layouts.Count);
    }

    // Every spanning tree of the grid must come up equally often: 4 on 2x2, 15 on 2x3, 192 on 3x3.
    // The seed is fixed, so the check is exact and repeatable; the bound is chi-square at p = 0.001.
    [Theory]
    [InlineData(2, 2, 4, 16.27)]
    [InlineData(2, 3, 15, 36.12)]
    [InlineData(3, 3, 192, 253.9)]
    public void Every_layout_is_equally_likely(int w, int h, int trees, double chiSquareBound)
    {
        // The expected count for each layout, so 2 x 2 with its 4 trees draws 800 mazes.
        const int perTree = 200;
        // The generator is shared by all the draws. Making it anew from the same seed inside the
        // loop would yield one layout over and over.
        var random = new GameRandom(99);
        var counts = new Dictionary<string, int>();
        for (int k = 0; k < trees * perTree; k++)
        {
            // Start and finish are left out because their letters would appear in the rows and
            // split one layout into several keys.
            var key = string.Join("/", MazeGenerator.Generate(w, h, random, new MazePlacement(StartPlacement.None, FinishPlacement.None)).ToRows());
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // A layout that never came up would be missing from the sum below, so the number of
        // layouts is checked first.
        Assert.Equal(trees, counts.Count);
        // Adds up the squared distance from the expected count, divided by that count: 210, 190,
        // 200 and 200 give 0.5 + 0.5 = 1. The cast keeps the division from dropping the fraction.
        double chi = counts.Values.Sum(c => (c - perTree) * (double)(c - perTree) / perTree);
        Assert.True(chi < chiSquareBound, $"chi-square {chi:F1} over {trees - 1} degrees of freedom: some layouts come up too often");
    }

    /// <summary>
    /// The counts hold for the 9 x 10 maze used below, whose ring has 2 * 9 + 2 * 10 - 4 = 34
    /// cells.
    /// </summary>
    public static TheoryData<MazePlacement, int, int, string> Placements => new()
    {
        { new MazePlacement(StartPlacement.None, FinishPlacement.FarthestOnBorder), 0, 1, "no start: finish measured from the origin" },
        { new MazePlacement(StartPlacement.Origin, FinishPlacement.FarthestOnBorder, 3), 1, 3, "three finishes" },
        { new MazePlacement(StartPlacement.Origin, FinishPlacement.FarthestOnBorder, 500), 1, 33, "more finishes than border cells (34 less the start)" },
        { new MazePlacement(StartPlacement.Random, FinishPlacement.OppositeCorner), 1, 1, "random start, far corner" },
        { new MazePlacement(StartPlacement.Origin, FinishPlacement.None), 1, 0, "no finish" },
        { new MazePlacement(StartPlacement.Origin, FinishPlacement.FarthestOnBorder, 0), 1, 0, "zero finishes" },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Start_and_finish_cells_follow_the_placement(MazePlacement placement, int starts, int finishes, string what)
    {
        for (int seed = 0; seed < 20; seed++)
        {
            var maze = MazeGenerator.Generate(9, 10, new GameRandom(seed), placement);
            Assert.True(starts == maze.StartCells.Count, what);
            Assert.True(finishes == maze.FinishCells.Count, what);
            Assert.All(maze.StartCells.Concat(maze.FinishCells), c => Assert.True(maze.Contains(c), what));
            Assert.Equal(maze.FinishCells.Count, maze.FinishCells.Distinct().Count());
            // With no start cell the distances are measured from the origin, and that cell is not
            // used as a finish either.
            var from = maze.StartCells.Count > 0 ? maze.StartCells[0] : new Cell(0, 0);
            Assert.DoesNotContain(from, maze.FinishCells);
            // The far corner is fixed at (width - 1, height - 1), wherever the random start falls.
            if (placement.Finish == FinishPlacement.OppositeCorner) Assert.Equal([new Cell(8, 9)], maze.FinishCells);
            // The minimum below throws on an empty list, so the row that asks for zero finishes
            // has to be skipped.
            if (placement.Finish == FinishPlacement.FarthestOnBorder && finishes > 0)
            {
                // The chosen cells are the farthest of the ring: none left out lies farther than one taken.
                var dist = maze.Distances(from);
                int nearestTaken = maze.FinishCells.Min(c => dist[maze.Index(c)]);
                var others = MazeGenerator.BorderCells(maze).Where(c => c != from && !maze.FinishCells.Contains(c));
                Assert.All(others, c => Assert.True(dist[maze.Index(c)] <= nearestTaken, what));
                // Listed nearest first.
                var along = maze.FinishCells.Select(c => dist[maze.Index(c)]).ToList();
                Assert.Equal(along.Order(), along);
            }
        }
    }

    [Fact]
    public void A_single_cell_maze_starts_and_ends_in_its_one_cell()
    {
        var maze = MazeGenerator.Generate(1, 1, new GameRandom(3));
        Assert.Equal([new Cell(0, 0)], maze.StartCells);
        Assert.Equal([new Cell(0, 0)], maze.FinishCells);
        // A cell takes one character with a wall on either side, so one cell makes 3 x 3
        // characters. Where start and finish share a cell, the start's letter is shown.
        Assert.Equal(["###", "#P#", "###"], maze.ToRows());
    }

    /// <summary>
    /// Besides zero and negative sides, 100,000 x 100,000 is refused: its ten billion cells are
    /// more than an int can count.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(5, 0)]
    [InlineData(-1, 3)]
    [InlineData(100_000, 100_000)]
    public void Impossible_sizes_are_refused_with_the_size_in_the_message(int w, int h)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => MazeGenerator.Generate(w, h, new GameRandom(1)));
        Assert.Contains($"{w} x {h}", e.Message);
    }

    /// <summary>
    /// Only counts below zero are refused; a count of zero is valid and gives a maze without a
    /// finish.
    /// </summary>
    [Fact]
    public void A_negative_finish_count_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => MazeGenerator.Generate(3, 3, new GameRandom(1), new MazePlacement(FinishCount: -1)));

    [Fact]
    public void The_text_map_reads_from_above_with_the_origin_at_the_bottom_left()
    {
        // 3 x 2: an L from (0, 0) east to (2, 0), then north to (2, 1), then west to (0, 1).
        var maze = new Maze(3, 2);
        maze.Carve(new Cell(0, 0), Side.East);
        maze.Carve(new Cell(1, 0), Side.East);
        maze.Carve(new Cell(2, 0), Side.North);
        maze.Carve(new Cell(2, 1), Side.West);
        maze.Carve(new Cell(1, 1), Side.West);
        maze.StartCells.Add(new Cell(0, 0));
        maze.FinishCells.Add(new Cell(0, 1));
        // Cell (x, y) is drawn at column 2x + 1 and row 2(height - 1 - y) + 1, so the start (0, 0)
        // is in row 3 and the finish (0, 1) in row 1. The characters between cells are the
        // passages or walls.
        Assert.Equal(
        [
            "#######",
            "#F....#",
            "#####.#",
            "#P....#",
            "#######",
        ], maze.ToRows());
        // Distances are listed by index, row by row from y = 0. The upper row reads 5, 4, 3
        // because the path enters it at its east end.
        Assert.Equal([0, 1, 2, 5, 4, 3], maze.Distances(new Cell(0, 0)));
    }

    [Theory]
    [InlineData(0, 0, Side.West)]
    [InlineData(0, 0, Side.South)]
    [InlineData(2, 1, Side.East)]
    [InlineData(2, 1, Side.North)]
    public void Carving_through_the_outer_wall_is_refused(int x, int y, Side side)
    {
        var maze = new Maze(3, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => maze.Carve(new Cell(x, y), side));
        // The refusal must come before anything is changed, so the maze still has no passages
        // afterwards.
        Assert.Equal(0, maze.PassageCount);
    }
}
