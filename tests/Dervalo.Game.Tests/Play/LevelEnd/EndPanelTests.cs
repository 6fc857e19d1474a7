using Dervalo.Engine.UI;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.Play.Timer;
using Dervalo.Game.Play.Volcano;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Play.LevelEnd;

/// <summary>The end panel as a player reads it: a first finish says what it opened, a later one shows the best time.</summary>
public class EndPanelTests
{
    private static GameHarness Finish(int level, Action<GameHarness>? before = null, float seconds = 3.5f)
    {
        var g = new GameHarness();
        before?.Invoke(g);
        g.Gui.Controls_Joystick();
        g.Gui.Load_Level_From_List(level);
        g.WaitForScene(level);
        timer.Instance!.StartLineCrossed();
        g.Driver.Seconds(seconds);
        g.World.FindObjectOfType<EndTimer2>()!.FinishReached();
        g.Driver.Frames(2);
        return g;
    }

    private static Text Line(GameHarness g, string name) => g.Object(name).GetComponent<Text>()!;

    // Rows: the level, a key stored before the run ("" none), and the lines of what the first finish
    // opened (the next maze of the season by the level select's rule, the skin by the skins table's
    // key), or the first-finish line where it opened nothing.
    [Theory]
    [InlineData(1, "", new[] { "LEVEL 2: DESERT IS OPEN NOW" })]
    [InlineData(2, "", new[] { "LEVEL 3: RAIN IS OPEN NOW", "NEW SKIN: AFROMAZE" })]
    [InlineData(2, "TempUnlockLevel3", new[] { "NEW SKIN: AFROMAZE" })]
    [InlineData(4, "", new[] { "LEVEL 5: VOLCANO IS OPEN NOW", "NEW SKIN: MAJORMAZE" })]
    [InlineData(6, "", new[] { "NEW SKIN: COOLMAZE" })]
    [InlineData(7, "", new[] { FinishUnlocks.FirstFinishLine })]
    [InlineData(8, "", new[] { "LEVEL 2: GOLD IS OPEN NOW" })]
    [InlineData(8, "PermUnlockLevel22", new[] { FinishUnlocks.FirstFinishLine })]
    [InlineData(11, "", new[] { "LEVEL 5: COSMO IS OPEN NOW", "NEW SKIN: SPACEMAZE" })]
    // Played without its own unlock (from the debug panel): its own opening is no news.
    [InlineData(9, "", new[] { "LEVEL 3: GLASS IS OPEN NOW", "NEW SKIN: GOLDENON" })]
    [InlineData(12, "", new[] { "NEW SKIN: WORKIMAZE" })]
    public void A_first_finish_hides_the_empty_best_time_and_says_what_it_opened(int level, string stored, string[] lines)
    {
        var g = Finish(level, h => { if (stored.Length > 0) h.Prefs.SetString(stored, PrefKeys.UnlockTag); });
        Assert.True(g.IsActive("EndLevel_Panel"));
        // The best line keeps its text ("BEST TIME: " and the empty best) but does not show.
        Assert.Equal(EndTimer2.BestTimeLabel, Line(g, "best_time_UI").Content);
        Assert.False(g.IsActive("best_time_UI"));
        Assert.True(g.IsActive("opened_UI"));
        Assert.Equal(string.Join("\n", lines), Line(g, "opened_UI").PlainText);
        Assert.False(g.IsActive("record_time_UI"));
    }

    // The island shows its panel after the boat has sailed, when the finish's unlock keys are written:
    // its own opening (played without it, from the debug panel) is no news, its skin is.
    [Fact]
    public void The_island_s_first_finish_names_its_skin_after_the_boat_has_sailed()
    {
        var g = Finish(LevelCatalog.VolcanoLevelId);
        g.World.FindObjectOfType<TriggerHappyEnd>()!.BoatReached();
        g.Driver.Seconds(21.5f);
        Assert.True(g.IsActive("EndLevel_Panel"));
        Assert.False(g.IsActive("best_time_UI"));
        Assert.Equal("NEW SKIN: BUSINESSMAZE", Line(g, "opened_UI").PlainText);
    }

    [Fact]
    public void A_later_finish_shows_the_best_time_and_no_opened_lines()
    {
        var g = Finish(3, h => h.Prefs.SetString("0HScoreStringRainy", "0:00:09"));
        Assert.True(g.IsActive("best_time_UI"));
        Assert.Equal("BEST TIME: 0:00:09", Line(g, "best_time_UI").Content);
        Assert.False(g.IsActive("opened_UI"));
    }

    [Fact]
    public void The_opened_lines_sit_between_the_time_and_the_buttons_inside_the_panel()
    {
        var g = Finish(2);
        var opened = Line(g, "opened_UI");
        var box = g.Object("EndLevel_Panel_Box").GetComponent<Image>()!.Rect;
        var yours = Dervalo.Game.Content.TextPlate.LinesRect(Line(g, "your_time_UI"), g.World.UI.Fonts);
        var next = g.Object("Load_ID_NextLevel").GetComponent<Image>()!.Rect;
        var lines = Dervalo.Game.Content.TextPlate.LinesRect(opened, g.World.UI.Fonts);
        Assert.True(lines.Y >= yours.Bottom, "the opened lines run into the time line");
        Assert.True(lines.Bottom <= next.Y, "the opened lines run into the next button");
        Assert.True(lines.X >= box.X && lines.Right <= box.Right, "the opened lines leave the panel");
    }

    // The island's end panel tells of the escape; its next button sails on. Every other level keeps the maze's words.
    [Theory]
    [InlineData(LevelCatalog.VolcanoLevelId, VolcanoIsland.IslandEndTitle, VolcanoIsland.IslandNextCaption)]
    [InlineData(4, "WAY OUT FOUND!", "NEXT MAZE")]
    public void The_island_s_end_panel_is_worded_for_the_island(int level, string title, string next)
    {
        var g = GameHarness.InLevel(level);
        Assert.Equal(title, Line(g, "EndTitle").Content);
        Assert.Equal(next, g.Object("Load_ID_NextLevel").GetComponentInChildren<Text>(includeInactive: true)!.Content);
    }
}
