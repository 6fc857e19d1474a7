/*
 * Plays random mazes by code in a headless game, from the menu's code field, paste button, daily
 * button or difficulty buttons through to the finished run. Each test makes a game on its own
 * temporary data folder, opens the random page, starts a maze and reads the result from labels,
 * preferences and ghost files. Finish lets the autopilot run the maze, and Reload starts the next
 * one from the finish popup. The day comes from the static RandomMazeChoice.Clock, so a test moves
 * to the next day by replacing that clock.
 */
using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Mazes;
using Dervalo.Game.Menus.LevelSelect;
using Dervalo.Game.Play.Autoplay;
using Dervalo.Game.Play.Ghost;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.Play.RandomMaze;
using Dervalo.Game.State;
using Dervalo.Game.Testing;
using Dervalo.Services.Tests;

namespace Dervalo.Game.Tests.Play.RandomMaze;

/// <summary>Random mazes by their codes, as players share them: typed, pasted, the daily maze, run again.</summary>
public class MazeCodePlayTests
{
    /// <summary>
    /// Late in the evening UTC on the last day of a month, so adding two hours gives 00:15 on a new
    /// day in a new month. DayCode is the daily code of this very day; the two have to be changed
    /// together.
    /// </summary>
    private static readonly DateTimeOffset Day = new(2026, 1, 31, 22, 15, 0, TimeSpan.Zero);
    private const string DayCode = "7C6GF-M8CQV";

    private static GameHarness Game(TempFolder folder, DateTimeOffset? now = null)
    {
        var g = new GameHarness(services: ServiceSet.Unavailable(new HeadlessAppServices { DataFolder = folder.Path }) with { Analytics = new RecordingAnalytics() });
        // The clock is static, so it serves every game alive in the test, and the last call to set
        // it wins.
        RandomMazeChoice.Clock = new ManualClock(now ?? Day);
        g.Gui.Controls_Joystick();
        return g;
    }

    /// <summary>
    /// Needs the menu to be the active scene, and works on a first visit as well as after coming
    /// back from a level.
    /// </summary>
    private static void OpenRandomPage(GameHarness g)
    {
        g.Driver.Click("Play_Button");
        // The level select opens on the page left last: page 2 holds the random maze.
        if (!g.IsActive("Open_Random")) g.Driver.Click("Arrow_Right");
        g.Driver.Click("Open_Random");
        Assert.True(g.IsActive("Panel_Random"));
    }

    private static void TypeCode(GameHarness g, string code)
    {
        // The click puts the keyboard in the field, where it stays, so a test can go on with Enter
        // or more typing without clicking again.
        g.Driver.Click(MazeCodeEntry.FieldName);
        g.Driver.Type(code);
    }

    private static string Text(GameHarness g, string name) => g.Object(name).GetComponent<Text>()!.Content;

    private static MazeEngine Engine(GameHarness g) => g.World.FindObjectOfType<MazeEngine>()!;

    private static string Rows(GameHarness g) => string.Join("\n", Engine(g).Maze!.ToRows());

    private static void Finish(GameHarness g)
    {
        // Looked up anew on each call, because a reload brings a new scene with its own EndTimer2.
        // The limit is 18000 frames, five minutes at 60 a second. The failure text is put together
        // after the wait, so it describes where the pilot ended up.
        var end = g.World.FindObjectOfType<EndTimer2>()!;
        var pilot = AutoplayDirector.StartPilot(g.World);
        Assert.True(g.Driver.Until(() => end.EndOfLevelRandom, 60 * 300), $"the autopilot did not reach an exit: {pilot.Describe()}");
        g.Driver.Frames(2);
    }

    private static void Reload(GameHarness g, string button)
    {
        // The build index is the same before and after, so only the scene object can tell the new
        // maze from the old. It has to be taken before the click.
        var old = g.World.ActiveScene;
        g.Driver.Click(button);
        Assert.True(g.Driver.Until(() => g.World.ActiveScene != old && !g.World.Scenes.IsLoading, 600), "the maze did not load again");
        g.Driver.Frames(2);
    }

    [Fact]
    public void A_typed_code_builds_exactly_its_maze_shows_its_code_and_runs_again_against_its_ghost()
    {
        using var folder = new TempFolder();
        var g = Game(folder);
        OpenRandomPage(g);
        // Typed in lower case on purpose: the field must show capitals, and the code must still be
        // read as MazeCode.Example, whose seed gives the expected walls below.
        TypeCode(g, "kfw2f-w9b5b");
        Assert.Equal("KFW2F-W9B5B", g.Object(MazeCodeEntry.FieldName).GetComponent<TextField>()!.Value);
        g.Driver.Click("Run_Maze_Code");
        g.WaitForScene(LevelCatalog.RandomLevelId);

        var code = MazeCode.Example;
        var maze = Engine(g).Maze!;
        Assert.Equal((12, 12), (maze.Width, maze.Height));
        // The very maze the code's seed carves, anywhere.
        Assert.Equal(string.Join("\n", MazeGenerator.Generate(12, 12, new GameRandom(code.Seed)).ToRows()), Rows(g));
        // Scenery and wall colour are part of what a code fixes, as the size is, so players who
        // share one see the same place and not only the same walls.
        var env = g.World.FindObjectOfType<generateRandomEnvironment>()!;
        Assert.Equal((1, 2), (env.environmentNumber, env.wallColorNumber));
        Assert.True(g.IsActive("env_desert"));
        Assert.Equal("RANDOM MAZE 12 x 12", Text(g, "LevelTitle"));
        Assert.Equal("MAZE CODE  KFW2F-W9B5B", Text(g, MazeCodeLabels.PauseName));
        g.Gui.Pause_Button();
        Assert.True(g.IsActive(MazeCodeLabels.PauseName));
        g.Gui.UnPause_Button();

        Finish(g);
        Assert.True(g.IsActive(MazeCodeLabels.PopupName));
        Assert.Equal("MAZE CODE  KFW2F-W9B5B", Text(g, MazeCodeLabels.PopupName));
        // Ghost files of random mazes are keyed by the code without its dash. The finish time
        // inside is in whole milliseconds, rounded down: a score of 12.3456 is stored as 12345.
        var path = GhostFiles.PathOf(folder.Path, LevelCatalog.RandomLevelId, "KFW2FW9B5B");
        var ghost = GhostRun.Read(File.ReadAllBytes(path), LevelCatalog.RandomLevelId, "KFW2FW9B5B");
        // Random mazes keep no best time of their own: the first run of a code is its ghost.
        Assert.Equal((int)MathF.Floor(g.World.FindObjectOfType<EndTimer2>()!.score * 1000f), ghost.FinishMs);

        // RUN AGAIN: the same maze, the same scenery, with its ghost beside the runner.
        var rows = Rows(g);
        Reload(g, MazeCodeButtons.RunAgainName);
        Assert.Equal(rows, Rows(g));
        Assert.NotNull(g.World.FindAny("Ghost"));
        Assert.Equal(ghost.FinishMs, g.World.FindObjectOfType<GhostRace>()!.Ghost!.FinishMs);
        // A slower run: the ghost stays as it was.
        var before = File.ReadAllBytes(path);
        // Nothing steers the runner for these 1.5 seconds. The pilot therefore finishes later than
        // the ghost did, which gives the plus sign and leaves the ghost file byte for byte the
        // same.
        g.Driver.Seconds(1.5f);
        Finish(g);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.True(g.IsActive(GhostLabels.RandomFinishSplitName));
        Assert.StartsWith("VS GHOST  +", Text(g, GhostLabels.RandomFinishSplitName));
        Assert.Equal(GhostSplits.Behind, g.Object(GhostLabels.RandomFinishSplitName).GetComponent<Text>()!.Color);
        // The random level has a finish split label of its own; the ordinary one must stay empty,
        // or the split would be shown twice.
        Assert.Equal("", Text(g, GhostLabels.FinishSplitName));

        // NEW MAZE: another maze of the size, with no ghost; and the next after it the same size again.
        Reload(g, "Load_ID_SameLevel");
        // Here rows still holds the typed code's maze. The second new maze below is compared with
        // the first new one, so that pressing the button twice cannot give the same maze again.
        Assert.NotEqual(rows, Rows(g));
        Assert.Equal((12, 12), (Engine(g).Maze!.Width, Engine(g).Maze!.Height));
        Assert.Null(g.World.FindAny("Ghost"));
        Assert.NotEqual("MAZE CODE  KFW2F-W9B5B", Text(g, MazeCodeLabels.PauseName));
        Assert.Equal("RANDOM MAZE 12 x 12", Text(g, "LevelTitle"));
        var another = Rows(g);
        Finish(g);
        Reload(g, "Load_ID_SameLevel");
        Assert.NotEqual(another, Rows(g));
        Assert.Equal((12, 12), (Engine(g).Maze!.Width, Engine(g).Maze!.Height));
        Assert.Equal(0, g.World.FaultCount);
    }

    /// <summary>
    /// Each row fails a different check. The dash is not counted, so the second has 9 characters.
    /// The third has the right length and letters and differs from a good code only in its last
    /// character. The fourth would also fail that last check, but the letter O has to be what is
    /// reported.
    /// </summary>
    public static TheoryData<string, string> BadCodes => new()
    {
        { "", "No code was given." },
        { "KFW2F-W9B5", "A maze code has 10 characters, and this one has 9." },
        { "KFW2F-W9B5C", "It has a typo: its last character does not match the others." },
        { "KFWOF-W9B5B", "'O' is not in maze codes (they use 2-9 and A-Z but I, L and O)." },
    };

    [Theory]
    [MemberData(nameof(BadCodes))]
    public void A_bad_code_says_why_under_the_field_and_builds_nothing(string typed, string message)
    {
        using var folder = new TempFolder();
        var g = Game(folder);
        OpenRandomPage(g);
        Assert.Equal(MazeCodeEntry.Hint, Text(g, MazeCodeEntry.MessageName));
        TypeCode(g, typed);
        // Enter in the field runs it as RUN CODE does.
        g.Driver.Key(Dervalo.Engine.Input.Key.Enter);
        Assert.Equal(message, Text(g, MazeCodeEntry.MessageName));
        // Time for a load to show itself, had the bad code started one; only then does still being
        // in the menu prove anything.
        g.Driver.Frames(90);
        Assert.Equal(LevelCatalog.MenuId, g.World.Scenes.ActiveBuildIndex);
        Assert.True(g.IsActive("Panel_Random"));
        Assert.Null(RandomMazeChoice.Pinned);
        // Typing again clears the answer.
        g.Driver.Type("2");
        Assert.Equal(MazeCodeEntry.Hint, Text(g, MazeCodeEntry.MessageName));
    }

    /// <summary>A window whose clipboard holds what the test put there.</summary>
    private sealed class Clipboard(string? text) : IWindowBackend
    {
        /// <summary>
        /// Pasting needs only the text. A null text stands for a clipboard that holds none, and a
        /// frame read through this window fails loudly.
        /// </summary>
        public CapturedFrame ReadFrame() => throw new NotSupportedException();
        public void SetClipboardText(string text) { }
        public string? GetClipboardText() => text;
    }

    /// <summary>
    /// The first row loses its spaces and its second line and is put in capitals. The second stays
    /// without a dash in the field, yet the pause label shows the same dashed code for both.
    /// </summary>
    [Theory]
    [InlineData("  kfw2f-w9b5b  \nsent from my phone", "KFW2F-W9B5B")]
    [InlineData("KFW2FW9B5B", "KFW2FW9B5B")]
    public void A_pasted_code_is_the_clipboard_s_first_line_and_runs_like_a_typed_one(string clipboard, string field)
    {
        using var folder = new TempFolder();
        var g = Game(folder);
        ((HeadlessAppServices)g.World.Services.App).Window.Attach(new Clipboard(clipboard));
        OpenRandomPage(g);
        g.Driver.Click("Paste_Maze_Code");
        Assert.Equal(field, g.Object(MazeCodeEntry.FieldName).GetComponent<TextField>()!.Value);
        g.Driver.Click("Run_Maze_Code");
        g.WaitForScene(LevelCatalog.RandomLevelId);
        Assert.Equal("MAZE CODE  KFW2F-W9B5B", Text(g, MazeCodeLabels.PauseName));
    }

    [Fact]
    public void Paste_says_so_when_there_is_nothing_to_paste()
    {
        // Two different answers are expected: first no window is attached, so there is no
        // clipboard at all; then there is one, but it holds no text. The second window is attached
        // with the page already open and must still be noticed.
        using var folder = new TempFolder();
        var g = Game(folder);
        OpenRandomPage(g);
        g.Driver.Click("Paste_Maze_Code");
        Assert.Equal("There is no clipboard to paste from.", Text(g, MazeCodeEntry.MessageName));
        ((HeadlessAppServices)g.World.Services.App).Window.Attach(new Clipboard(null));
        g.Driver.Click("Paste_Maze_Code");
        Assert.Equal("The clipboard holds no text to paste.", Text(g, MazeCodeEntry.MessageName));
        Assert.Equal("", g.Object(MazeCodeEntry.FieldName).GetComponent<TextField>()!.Value);
    }

    [Fact]
    public void The_daily_maze_is_the_day_s_code_for_everyone_with_a_best_time_of_its_own()
    {
        // Two games with separate folders stand for two players. The first only shows the day's
        // code, to prove that it does not depend on the player; the second runs it.
        using var one = new TempFolder();
        using var two = new TempFolder();
        var a = Game(one);
        OpenRandomPage(a);
        Assert.Equal(DayCode + "  -  NOT RUN YET TODAY", Text(a, MazeCodeEntry.DailyDetailName));
        var b = Game(two);
        OpenRandomPage(b);
        Assert.Equal(Text(a, MazeCodeEntry.DailyDetailName), Text(b, MazeCodeEntry.DailyDetailName));

        b.Driver.Click(MazeCodeEntry.DailyName);
        b.WaitForScene(LevelCatalog.RandomLevelId);
        Assert.Equal("DAILY MAZE 15 x 15", Text(b, "LevelTitle"));
        Assert.Equal("DAILY MAZE  " + DayCode, Text(b, MazeCodeLabels.PauseName));
        // Set before the run so that the total must grow by the new time and not be replaced: a
        // run of 42.5 has to leave 142.5.
        b.Prefs.SetFloat(PrefKeys.HScoreRandomGlobal, 100f);
        Finish(b);
        var end = b.World.FindObjectOfType<EndTimer2>()!;
        Assert.Equal("2026-01-31", b.Prefs.GetString("DailyMaze_Day"));
        Assert.Equal(end.score, b.Prefs.GetFloat("DailyMaze_Best"));
        Assert.Equal((int)MathF.Floor(end.score * 1000f), b.Prefs.GetInt("DailyMaze_BestGP"));
        Assert.Equal(end.scoreHMS, b.Prefs.GetString("DailyMaze_BestString"));
        // It is a random maze too: its time joins the total.
        Assert.Equal(100f + end.score, b.Prefs.GetFloat(PrefKeys.HScoreRandomGlobal), 3);
        Assert.True(File.Exists(GhostFiles.PathOf(two.Path, LevelCatalog.RandomLevelId, MazeCode.Daily(DateOnly.FromDateTime(Day.UtcDateTime)).Compact)));

        // Run again more slowly: the day's best stays.
        Reload(b, MazeCodeButtons.RunAgainName);
        Assert.Equal("DAILY MAZE 15 x 15", Text(b, "LevelTitle"));
        // Read from the EndTimer2 of the first run, which the reloaded scene does not use, so the
        // second run cannot change it. The two idle seconds that follow make that run the slower
        // one.
        float best = end.score;
        b.Driver.Seconds(2);
        Finish(b);
        Assert.Equal(best, b.Prefs.GetFloat("DailyMaze_Best"));

        b.Driver.Click("Menu_Button");
        b.WaitForScene(LevelCatalog.MenuId);
        OpenRandomPage(b);
        Assert.Equal(DayCode + "  -  BEST " + b.Prefs.GetString("DailyMaze_BestString"), Text(b, MazeCodeEntry.DailyDetailName));

        // The next day (UTC) has a maze of its own, not run yet.
        RandomMazeChoice.Clock = new ManualClock(Day.AddHours(2));
        // The page is closed and opened again so that its daily line is written anew with the
        // clock just set.
        b.Driver.Click("Exit_Random");
        b.Driver.Click("Open_Random");
        Assert.Equal(MazeCode.Daily(new DateOnly(2026, 2, 1)).Text + "  -  NOT RUN YET TODAY", Text(b, MazeCodeEntry.DailyDetailName));
        Assert.NotEqual(DayCode, MazeCode.Daily(new DateOnly(2026, 2, 1)).Text);
    }

    [Fact]
    public void The_day_s_code_typed_in_is_the_daily_maze_and_a_difficulty_unpins_it()
    {
        using var folder = new TempFolder();
        var g = Game(folder);
        OpenRandomPage(g);
        TypeCode(g, DayCode);
        g.Driver.Click("Run_Maze_Code");
        g.WaitForScene(LevelCatalog.RandomLevelId);
        Assert.Equal("DAILY MAZE 15 x 15", Text(g, "LevelTitle"));
        // The day is recognised from the code itself: typing it must give the daily title and day
        // just as the daily button does.
        Assert.NotNull(RandomMazeChoice.DailyDay);

        g.Driver.Click("Pause_Button");
        g.Driver.Click("Menu_Button");
        g.WaitForScene(LevelCatalog.MenuId);
        OpenRandomPage(g);
        // Choosing a difficulty must drop the pinned code, or the level would load the 15 x 15
        // daily maze again and not an easy one of 7 x 7.
        g.Driver.Click("SetEasyMaze_Button");
        g.WaitForScene(LevelCatalog.RandomLevelId);
        Assert.Null(RandomMazeChoice.Pinned);
        Assert.Equal("RANDOM MAZE 7 x 7", Text(g, "LevelTitle"));
        Assert.Equal((7, 7), (Engine(g).Maze!.Width, Engine(g).Maze!.Height));
    }
}
