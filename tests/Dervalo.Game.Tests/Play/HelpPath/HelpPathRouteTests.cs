using Dervalo.Game.Mazes;
using Dervalo.Game.Play.HelpPath;

namespace Dervalo.Game.Tests.Play.HelpPath;

/// <summary>The way the help path takes: from the runner's cell to the finish, and on to the boat where there is one.</summary>
public sealed class HelpPathRouteTests
{
    private static LevelLayout Layout(bool boat) => LevelLayoutReader.Parse(
        "scene: level0\ntheme: hedge\nmap:\n" +
        "#########\n" +
        "#P.S...F#\n" +
        "#.#####.#\n" +
        "#.....#" + (boat ? "B" : ".") + "#\n" +
        "#########\n", "route-test");

    public static TheoryData<string, bool, int, int, bool, string?> Ways => new()
    {
        // case, boat, from row, from col, past the finish, the way as row,col steps (null: none)
        { "from the spawn, on to the boat", true, 1, 1, false, "1,1 1,2 1,3 1,4 1,5 1,6 1,7 2,7 3,7" },
        { "from the spawn, no boat", false, 1, 1, false, "1,1 1,2 1,3 1,4 1,5 1,6 1,7" },
        { "from a dead end, back out first", true, 3, 3, false, "3,3 3,2 3,1 2,1 1,1 1,2 1,3 1,4 1,5 1,6 1,7 2,7 3,7" },
        { "past the finish, straight to the boat", true, 1, 5, true, "1,5 1,6 1,7 2,7 3,7" },
        { "standing on the finish", false, 1, 7, false, "1,7" },
        { "on a wall (mid-jump)", true, 2, 3, false, null },
        { "outside the maze", true, -1, 4, false, null },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void The_way_is_a_shortest_one_to_the_way_out(string @case, bool boat, int row, int col, bool pastFinish, string? expected)
    {
        var way = HelpPathRoute.Way(Layout(boat), new GridPos(row, col), pastFinish);
        Assert.Equal(expected, way is null ? null : string.Join(" ", way.Select(p => $"{p.Row},{p.Col}")));
        _ = @case;
    }
}
