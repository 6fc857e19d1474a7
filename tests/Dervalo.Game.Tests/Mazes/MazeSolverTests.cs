/*
 * Checks MazeSolver's shortest paths, reachable cells, step counts and turns. Hand-drawn maps pin
 * down single rules, and random rooms are compared with PlainSearch, a simple breadth-first search
 * kept here as the reference. A maze of a thousand by thousand cells and the game's own levels
 * then test whole routes. The comparison with PlainSearch covers the very path chosen as well as
 * its length, so both searches must try neighbours in the same order.
 */
using Dervalo.Game.Levels;
using Dervalo.Game.Mazes;
using Dervalo.Game.State;

namespace Dervalo.Game.Tests.Mazes;

public class MazeSolverTests
{
    /// <summary>
    /// Adds the header lines the parser reads before the map, so a test supplies the rows alone.
    /// </summary>
    private static LevelLayout Map(string map) =>
        LevelLayoutReader.Parse("scene: level0\ntheme: hedge\nmap:\n" + map, "t.txt");

    [Fact]
    public void The_shortest_way_takes_the_short_branch_of_a_loop()
    {
        var l = Map("""
            #########
            #P.S....#
            ###.###.#
            #.......#
            ###.#####
            #F......#
            #########
            """);
        var path = MazeSolver.ShortestPath(l, l.Spawn, l.Finish)!;
        // A path includes both its ends, so its count is one more than its steps.
        Assert.Equal(l.Spawn, path[0]);
        Assert.Equal(l.Finish, path[^1]);
        // Straight down through the middle, not round the loop on the right: 2 + 4 + 2 steps.
        Assert.Equal(9, path.Count);
        // A row and column difference of 1 in total rules out diagonal moves, jumps and standing
        // still.
        for (int i = 1; i < path.Count; i++)
            Assert.Equal(1, Math.Abs(path[i].Row - path[i - 1].Row) + Math.Abs(path[i].Col - path[i - 1].Col));
        Assert.All(path, p => Assert.True(l.IsWalkable(p)));
    }

    [Fact]
    public void Walls_props_and_the_void_block_the_way()
    {
        var l = Map("""
            #######
            #P.S.F#
            #######
            """);
        // An end that is a wall gives null, not an empty path.
        Assert.Null(MazeSolver.ShortestPath(l, l.Spawn, new GridPos(0, 0)));
        var blocked = Map("""
            #######
            #P.S.F#
            #.#*#.#
            #.~~..#
            #######
            """);
        // Both cells touch floor that can be reached: the prop lies below S, and the void lies
        // beside the left passage. So it is their kind that keeps them out, not their position.
        Assert.DoesNotContain(new GridPos(2, 3), MazeSolver.Reachable(blocked, blocked.Spawn, null));
        Assert.DoesNotContain(new GridPos(3, 2), MazeSolver.Reachable(blocked, blocked.Spawn, null));
    }

    /// <summary>The search as written plainly: a queue of cells and a dictionary of where each was reached from.</summary>
    private static List<GridPos>? PlainSearch(LevelLayout layout, GridPos from, GridPos to)
    {
        if (!layout.IsWalkable(from) || !layout.IsWalkable(to)) return null;
        // The dictionary also marks visited cells. The start is entered as its own predecessor, so
        // the search cannot come back to it and give it another.
        var prev = new Dictionary<GridPos, GridPos> { [from] = from };
        var queue = new Queue<GridPos>();
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            if (p == to) break;
            // This order settles ties: the first neighbour to reach a cell stays its predecessor,
            // because TryAdd refuses later ones. Changing the order changes which of several
            // equally short paths comes back.
            foreach (var d in new[] { GridDir.Up, GridDir.Right, GridDir.Down, GridDir.Left })
            {
                var n = p.Step(d);
                if (!layout.IsWalkable(n) || !prev.TryAdd(n, p)) continue;
                queue.Enqueue(n);
            }
        }
        if (!prev.ContainsKey(to)) return null;
        // The path is collected backwards from the goal and then reversed. If both ends are the
        // same cell the loop does not run and the path is that one cell.
        var path = new List<GridPos> { to };
        while (path[^1] != from) path.Add(prev[path[^1]]);
        path.Reverse();
        return path;
    }

    [Theory]
    [InlineData(1, 9, 7, 0.2f)]
    [InlineData(2, 40, 25, 0.3f)]
    [InlineData(3, 61, 80, 0.35f)]
    [InlineData(4, 3, 50, 0.1f)]
    public void Among_equally_short_ways_the_search_takes_the_one_the_plain_search_takes(int seed, int w, int h, float walls)
    {
        // Open rooms with scattered walls have many shortest ways between two cells, so the order
        // in which neighbours are tried decides which one comes back.
        var rng = new Engine.GameRandom(seed);
        var cells = new Maze(w, h, MazeWalls.WholeCells);
        // A new whole-cell maze is Void, so every cell is given a kind here.
        for (int i = 0; i < cells.CellCount; i++) cells[cells.CellAt(i)] = rng.Value < walls ? CellKind.Wall : CellKind.Floor;
        var l = new LevelLayout("t", "level0", "hedge", 2.5f, 2.6f, [], cells, []);
        var open = Enumerable.Range(0, h).SelectMany(r => Enumerable.Range(0, w).Select(c => new GridPos(r, c))).Where(l.IsWalkable).ToList();
        for (int k = 0; k < 40; k++)
        {
            // The two cells may coincide or lie in separate rooms, so paths of one cell and
            // missing paths are compared as well.
            var from = open[rng.Range(0, open.Count)];
            var to = open[rng.Range(0, open.Count)];
            // Lists are compared cell by cell, so an equally short but different path fails; two
            // nulls count as equal.
            Assert.Equal(PlainSearch(l, from, to), MazeSolver.ShortestPath(l, from, to));
        }
        // A goal outside the map also gives null instead of throwing.
        Assert.Null(MazeSolver.ShortestPath(l, open[0], new GridPos(-1, 0)));
    }

    [Theory]
    [InlineData(5, 9, 7, 0.2f)]
    [InlineData(6, 40, 25, 0.3f)]
    [InlineData(7, 61, 80, 0.45f)]
    [InlineData(8, 1, 30, 0.1f)]
    public void The_steps_left_to_a_cell_are_those_of_a_plain_search_from_every_cell(int seed, int w, int h, float walls)
    {
        // Rooms with walls scattered thickly enough that some cells are cut off from the goal.
        var rng = new Engine.GameRandom(seed);
        var cells = new Maze(w, h, MazeWalls.WholeCells);
        for (int i = 0; i < cells.CellCount; i++) cells[cells.CellAt(i)] = rng.Value < walls ? CellKind.Wall : CellKind.Floor;
        var l = new LevelLayout("t", "level0", "hedge", 2.5f, 2.6f, [], cells, []);
        // Ranges starting at -1 with two extra entries add a ring of cells just outside the map: a
        // map of 9 by 7 is checked over 11 by 9 = 99 positions.
        var all = Enumerable.Range(-1, h + 2).SelectMany(r => Enumerable.Range(-1, w + 2).Select(c => new GridPos(r, c))).ToList();
        var open = all.Where(l.IsWalkable).ToList();
        var goal = open[rng.Range(0, open.Count)];
        // One call answers for every cell below, while the plain search is run afresh from each
        // walkable one.
        var steps = MazeSolver.DistancesTo(l, goal);
        int reaching = 0;
        foreach (var cell in all)
        {
            // Walls, cells outside and cells cut off from the goal have no step count, so null is
            // expected. The goal itself has 0.
            int? plain = l.IsWalkable(cell) && PlainSearch(l, cell, goal) is { } way ? way.Count - 1 : null;
            Assert.Equal(plain, steps[cell]);
            if (plain is not null) reaching++;
        }
        // Count covers the cells that reach the goal, including the goal itself.
        Assert.Equal(reaching, steps.Count);
        // Guards the test's own input: from a wall share of 0.3 up, a room must have cut-off
        // cells, or the null case would go untested on open floor.
        Assert.True(reaching < open.Count || walls < 0.3f, "no cell was cut off from the goal");
        // A wall asked for as the goal is reached from nowhere.
        var wall = all.First(c => l.InBounds(c) && !l.IsWalkable(c));
        Assert.Equal(0, MazeSolver.DistancesTo(l, wall).Count);
    }

    [Fact]
    public void The_way_through_the_map_of_a_thousand_by_thousand_maze_follows_its_open_sides()
    {
        var maze = MazeGenerator.Generate(1000, 1000, new Engine.GameRandom(3));
        var geo = MazeGeometry.Build(maze);
        var layout = geo.Map!.ToLayout("t", "level_random", "random");
        var route = MazeSolver.Route(layout);
        Assert.Equal(geo.Map.At(maze.StartCells[0]), route[0]);
        Assert.Equal(geo.Map.At(maze.FinishCells[0]), route[^1]);
        // A shortest route never visits a cell twice.
        Assert.Equal(route.Count, route.Distinct().Count());
        for (int i = 1; i < route.Count; i++)
        {
            Assert.True(layout.IsWalkable(route[i]), $"step {i} at {route[i]} is walled");
            Assert.Equal(1, Math.Abs(route[i].Row - route[i - 1].Row) + Math.Abs(route[i].Col - route[i - 1].Col));
        }
        // Every second map cell of the way is a maze cell: the way is twice the route through the maze, less one.
        var dist = maze.Distances(maze.StartCells[0]);
        // A route of d moves passes d + 1 maze cells with one map square between each pair: (d +
        // 1) + d = 2d + 1.
        Assert.Equal(2 * dist[maze.Index(maze.FinishCells[0])] + 1, route.Count);
    }

    /// <summary>
    /// The result stays within 0 to 3 and wraps round: Left to Up is 1, and Right to Up is 3, not
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(GridDir.Up, GridDir.Up, 0)]
    [InlineData(GridDir.Up, GridDir.Right, 1)]
    [InlineData(GridDir.Up, GridDir.Down, 2)]
    [InlineData(GridDir.Up, GridDir.Left, 3)]
    [InlineData(GridDir.Left, GridDir.Up, 1)]
    [InlineData(GridDir.Right, GridDir.Up, 3)]
    public void Quarter_turns_count_clockwise(GridDir from, GridDir to, int turns) =>
        Assert.Equal(turns, MazeSolver.QuarterTurns(from, to));

    public static TheoryData<int> Levels() => new(Enumerable.Range(LevelCatalog.FirstLevelId, 12));

    // A new player needs a minute or more: the straight way alone is a fair run, and the maze has
    // dead ends to get lost in.
    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_has_a_way_through_the_start_line_to_its_goal(int id)
    {
        var l = LevelLibrary.ForLevel(id)!;
        var route = MazeSolver.Route(l);
        Assert.Equal(l.Spawn, route[0]);
        // The route ends at Goal; the start and finish lines need only lie somewhere along it.
        Assert.Equal(l.Goal, route[^1]);
        Assert.Contains(l.Start, route);
        Assert.Contains(l.Finish, route);
        Assert.InRange(route.Count, 40, 140);
        int walkable = 0;
        for (int r = 0; r < l.Height; r++)
            for (int c = 0; c < l.Width; c++)
                if (l.IsWalkable(new GridPos(r, c))) walkable++;
        // A route of 40 squares needs at least 64 walkable ones, and one of 140 needs 224.
        Assert.True(walkable >= route.Count * 1.6, $"{l.Source}: {walkable} open cells for a way of {route.Count}: too few dead ends");
    }
}
