/*
 * Checks how level text becomes a layout, how a layout turns, and that the level library covers
 * the handcrafted levels. The parser is fed a good text and a range of broken ones, each of which
 * must fail with a position and a reason. Turning is checked on a lopsided map, where a wrong
 * direction or a swapped axis shows up. Positions are (row, column) from 0 in the layout, while
 * the errors count lines and columns from 1.
 */
using Dervalo.Game.Levels;
using Dervalo.Game.Mazes;
using Dervalo.Game.State;

namespace Dervalo.Game.Tests.Mazes;

public class LevelLayoutTests
{
    /// <summary>
    /// The walls in the middle make the start line the only way from P to F: the branch below P is
    /// a dead end, and so is the one below F. Without them the parser would refuse the map for
    /// letting the runner go round the start line.
    /// </summary>
    private const string Good = """
        # a small test maze
        scene: level0
        theme: hedge
        cell: 3
        map:
        #######
        #P.S.F#
        #.###.#
        #.#...#
        #######
        """;

    [Fact]
    public void A_layout_reads_its_header_cells_and_markers()
    {
        var l = LevelLayoutReader.Parse(Good, "test.txt", LevelThemes.Names);
        // The text has no line for the wall height, so the default must come through, while the
        // cell size of 3 is read from the header.
        Assert.Equal(("level0", "hedge", 3f, LevelLayoutReader.DefaultWallHeight), (l.Scene, l.Theme, l.CellSize, l.WallHeight));
        Assert.Equal((7, 5), (l.Width, l.Height));
        Assert.Equal(new GridPos(1, 1), l.Spawn);
        Assert.Equal(new GridPos(1, 3), l.Start);
        Assert.Equal(new GridPos(1, 5), l.Finish);
        Assert.Equal(CellKind.Wall, l[0, 0]);
        Assert.True(l.IsWalkable(l.Start));
        // A position outside the map reads as void and does not throw, so callers can look at a
        // neighbour without checking the edges first.
        Assert.Equal(CellKind.Void, l[-1, 3]);
    }

    // Each broken layout names the line and column a designer has to look at.
    [Theory]
    [InlineData("theme: hedge\nmap:\n#P.S.F#", 1, 1, "no 'scene:' line")]
    [InlineData("scene: level0\ntheme: lava\nmap:\n#P.S.F#", 2, 8, "unknown theme 'lava'")]
    [InlineData("scene: level0\ntheme: hedge\ncell: big\nmap:\n#P.S.F#", 3, 7, "cell needs a number, found 'big'")]
    [InlineData("scene: level0\ntheme: hedge\ncell: 0.2\nmap:\n#P.S.F#", 3, 7, "cell must be from 1 to 10")]
    [InlineData("scene: level0\ntheme: hedge\ncolour: red\nmap:\n#P.S.F#", 3, 1, "unknown key 'colour'")]
    [InlineData("scene: level0\ntheme: hedge\nscene: level1\nmap:\n#P.S.F#", 3, 1, "'scene' is given twice")]
    [InlineData("scene: level0\ntheme: hedge\nhints: diag zigzag\nmap:\n#P.S.F#", 3, 13, "unknown hint 'zigzag'")]
    [InlineData("scene: level0\ntheme: hedge\nP.S.F", 3, 1, "expected 'key: value' or 'map:'")]
    [InlineData("scene: level0\ntheme: hedge\n#P.S.F#", 3, 1, "no 'map:' line")]
    [InlineData("scene: level0\ntheme: hedge\n", 3, 1, "no 'map:' line")]
    [InlineData("scene: level0\ntheme: hedge\nmap:\n\n", 3, 1, "the map is empty")]
    [InlineData("scene: level0\ntheme: hedge\nmap:\n#P.S.F#\n#####", 5, 6, "map row is 5 wide; the first row is 7")]
    [InlineData("scene: level0\ntheme: hedge\nmap:\n#P.SxF#", 4, 5, "unknown map character 'x'")]
    [InlineData("scene: level0\ntheme: hedge\nmap:\n#..S.F#", 4, 1, "the map has no 'P' (player spawn)")]
    [InlineData("scene: level0\ntheme: hedge\nmap:\n#P...F#", 4, 1, "the map has no 'S' (start line)")]
    [InlineData("scene: level0\ntheme: hedge\nmap:\n#P.S.FF", 4, 7, "a second 'F' (finish)")]
    [InlineData("scene: level0\ntheme: hedge\nmap:\n#P.S#F#", 4, 6, "the finish cannot be reached from the spawn")]
    [InlineData("scene: level0\ntheme: hedge\nmap:\n#PS..F#\n#.###.#\n#.....#", 4, 3, "the finish can be reached without crossing the start line")]
    public void A_broken_layout_names_file_line_column_and_reason(string text, int line, int column, string reason)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelLayoutReader.Parse(text, "broken.txt", LevelThemes.Names));
        // The column points at the offending part and not just at the line: in 'cell: big' the
        // value starts after six characters, so column 7. A missing marker has no place of its own
        // and is reported at the first map row, column 1.
        Assert.Equal(("broken.txt", line, column), (e.File, e.LineNumber, e.Column));
        Assert.StartsWith(reason, e.Reason);
        Assert.StartsWith($"broken.txt:{line}:{column}: ", e.Message);
    }

    [Fact]
    public void A_quarter_turn_moves_cells_and_markers_and_turns_arrows()
    {
        // The map is 6 wide and 5 high, so a quarter turn must swap the two sizes.
        var l = LevelLayoutReader.Parse("scene: level0\ntheme: hedge\nmap:\n######\n#P#F.#\n#S#..#\n#..>.#\n######", "t.txt");
        var t = l.Turned(1);
        Assert.Equal((5, 6), (t.Width, t.Height));
        // Clockwise: (row, column) goes to (column, height - 1 - row).
        Assert.Equal(new GridPos(1, 3), t.Spawn);
        // The start line at (2, 1) goes to (1, 5 - 1 - 2) = (1, 2).
        Assert.Equal(new GridPos(1, 2), t.Start);
        Assert.Equal(new GridPos(3, 3), t.Finish);
        // The arrow drawn as '>' at (3, 3) lands on (3, 1) and has to turn with the map, from
        // right to down.
        Assert.Equal(MarkerKind.ArrowDown, t.Markers.Single(m => m.At == new GridPos(3, 1)).Kind);
        Assert.Equal(CellKind.Wall, t[2, 3]);
        // Four quarter turns come back to the same rows, and one turn back equals three forward,
        // so turn counts wrap in both directions.
        Assert.Equal(l.ToRows(), l.Turned(4).ToRows());
        Assert.Equal(l.Turned(3).ToRows(), l.Turned(-1).ToRows());
    }

    [Fact]
    public void Every_handcrafted_level_has_a_layout_for_its_scene()
    {
        // The random level's id ends the range and is left out, since that level has no layout and
        // its lookup gives null.
        for (int id = LevelCatalog.FirstLevelId; id < LevelCatalog.RandomLevelId; id++)
        {
            var l = LevelLibrary.ForLevel(id);
            Assert.NotNull(l);
            Assert.Equal(LevelCatalog.Get(id).SceneName, l!.Scene);
        }
        Assert.Null(LevelLibrary.ForLevel(LevelCatalog.RandomLevelId));
        Assert.Equal(12, LevelLibrary.Layouts.Count);
        // Only the volcano level has a boat to reach.
        Assert.Equal([LevelCatalog.VolcanoLevelId], Enumerable.Range(1, 12).Where(id => LevelLibrary.ForLevel(id)!.Boat is not null));
    }
}
