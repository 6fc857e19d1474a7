using Dervalo.Game.Levels;
using Dervalo.Game.Mazes;
using Dervalo.Game.State;

namespace Dervalo.Game.Tests.Mazes;

public class MazeSolverTests
{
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
        Assert.Equal(l.Spawn, path[0]);
        Assert.Equal(l.Finish, path[^1]);
        // Straight down through the middle, not round the loop on the right: 2 + 4 + 2 steps.
        Assert.Equal(9, path.Count);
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
        Assert.Null(MazeSolver.ShortestPath(l, l.Spawn, new GridPos(0, 0)));
        var blocked = Map("""
            #######
            #P.S.F#
            #.#*#.#
            #.~~..#
            #######
            """);
        Assert.DoesNotContain(new GridPos(2, 3), MazeSolver.Reachable(blocked, blocked.Spawn, null));
        Assert.DoesNotContain(new GridPos(3, 2), MazeSolver.Reachable(blocked, blocked.Spawn, null));
    }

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
        Assert.Equal(l.Goal, route[^1]);
        Assert.Contains(l.Start, route);
        Assert.Contains(l.Finish, route);
        Assert.InRange(route.Count, 40, 140);
        int walkable = 0;
        for (int r = 0; r < l.Height; r++)
            for (int c = 0; c < l.Width; c++)
                if (l.IsWalkable(new GridPos(r, c))) walkable++;
        Assert.True(walkable >= route.Count * 1.6, $"{l.Source}: {walkable} open cells for a way of {route.Count}: too few dead ends");
    }
}
