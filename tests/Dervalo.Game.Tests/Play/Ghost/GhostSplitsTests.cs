using Dervalo.Game.Mazes;
using Dervalo.Game.Play.Ghost;

namespace Dervalo.Game.Tests.Play.Ghost;

public class GhostSplitsTests
{
    [Theory]
    // route length, steps left, thirds passed
    [InlineData(9, 9, 0)]
    [InlineData(9, 7, 0)]
    [InlineData(9, 6, 1)] // 3 of 9 run: a third on the dot
    [InlineData(9, 4, 1)]
    [InlineData(9, 3, 2)]
    [InlineData(9, 0, 2)]
    [InlineData(10, 7, 0)] // 3 of 10 is short of a third
    [InlineData(10, 6, 1)]
    [InlineData(10, 4, 1)] // 6 of 10 is short of two thirds
    [InlineData(10, 3, 2)]
    [InlineData(2, 1, 1)]
    [InlineData(3, 2, 1)]
    [InlineData(3, 1, 2)]
    [InlineData(1, 1, 0)]
    [InlineData(1, 0, 2)]
    [InlineData(0, 0, 2)] // a level whose spawn is its finish
    [InlineData(9, 14, 0)] // down a dead end behind the spawn: farther than the whole route
    public void A_third_is_passed_once_the_way_run_reaches_a_third_of_the_route(int route, int left, int passed) =>
        Assert.Equal(passed, GhostSplits.ThirdsPassed(route, left));

    [Theory]
    [InlineData(-1.244, "-1.24")]
    [InlineData(0.795, "+0.80")]
    [InlineData(0.8, "+0.80")]
    [InlineData(12.5, "+12.50")]
    [InlineData(-0.005, "-0.01")]
    [InlineData(0.004, "0.00")]
    [InlineData(-0.004, "0.00")]
    [InlineData(0, "0.00")]
    public void A_split_reads_ahead_with_a_minus_and_behind_with_a_plus(double delta, string shown)
    {
        Assert.Equal(shown, GhostSplits.Format(delta));
        var colour = GhostSplits.ColourOf(delta);
        Assert.Equal(shown[0] == '-' ? GhostSplits.Ahead : shown[0] == '+' ? GhostSplits.Behind : GhostSplits.Even, colour);
    }

    [Fact]
    public void The_way_is_measured_from_wherever_the_runner_is_so_a_loop_counts_like_the_route()
    {
        // A loop past the start line: the solver's route runs along the top (5 steps), the way round
        // below takes 9.
        var layout = LevelLayoutReader.Parse("""
            scene: level0
            theme: hedge
            map:
            ########
            #PS...F#
            ###.#.##
            ###...##
            ########
            """, "loop.txt");
        var splits = new GhostSplits(layout);
        Assert.Equal(5, splits.RouteLength);
        Assert.Equal(5, splits.StepsLeft(layout.Spawn));
        Assert.Equal(0, splits.StepsLeft(layout.Finish));
        // Down into the loop the runner gets no nearer; at its far corner it is as near as 2 steps along the route.
        Assert.Equal(5, splits.StepsLeft(new GridPos(3, 3)));
        Assert.Equal(3, splits.StepsLeft(new GridPos(3, 5)));
        Assert.Equal(1, GhostSplits.ThirdsPassed(splits.RouteLength, 3));
        Assert.Equal(1, GhostSplits.ThirdsPassed(splits.RouteLength, splits.StepsLeft(new GridPos(2, 5))!.Value));
        Assert.Equal(2, GhostSplits.ThirdsPassed(splits.RouteLength, splits.StepsLeft(new GridPos(1, 5))!.Value));
        Assert.Null(splits.StepsLeft(new GridPos(2, 2)));
        Assert.Null(splits.StepsLeft(new GridPos(-1, 40)));
    }
}
