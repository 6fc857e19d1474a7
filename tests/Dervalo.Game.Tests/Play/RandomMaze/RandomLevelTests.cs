/*
 * Plays the random maze level in a whole game, from the clicks in the menu to the popup at the
 * finish. ChooseInMenu is the usual way in: it sets the controls, clicks through to a difficulty
 * and waits for the level, after which Engine gives the live generator to compare with the scene.
 * Runs end either by the autopilot or by putting the player into an exit, and
 * EndTimer2.EndOfLevelRandom is the sign that the game noticed. The two demo tests skip those
 * clicks and let AutoplayDirector.Arrange start the level.
 */
using System.Numerics;
using Dervalo.Game.Mazes;
using Dervalo.Game.Play.Autoplay;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.Play.RandomMaze;
using Dervalo.Game.Services;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Play.RandomMaze;

/// <summary>The random maze as a player meets it: chosen in the menu, run, finished.</summary>
public class RandomLevelTests
{
    /// <summary>
    /// Returns a game standing in the random level. The order matters: the control preference and
    /// the load handler are in place before the first click, so both are there when the level
    /// loads.
    /// </summary>
    private static GameHarness ChooseInMenu(string button, bool joystick, int seed = 1, Action<Engine.Scene>? onLoad = null)
    {
        var g = new GameHarness(seed: seed);
        firebase_init_zyq.isFirebaseInit = true;
        if (joystick) g.Prefs.SetString(PrefKeys.ControlsJoystick, PrefKeys.ControlsJoystickTag);
        else g.Prefs.SetString(PrefKeys.ControlsSwipe, PrefKeys.ControlsSwipeTag);
        // The menu's own scenes load through the same event, so the build index is checked before
        // onLoad runs. Callers use it to replace the generator's placement before the maze is
        // built.
        if (onLoad is not null) g.World.Scenes.SceneLoaded += s => { if (s.BuildIndex == LevelCatalog.RandomLevelId) onLoad(s); };
        g.Driver.Click("Play_Button");
        g.Driver.Click("Arrow_Right");
        g.Driver.Click("Open_Random");
        g.Driver.Click(button);
        g.WaitForScene(LevelCatalog.RandomLevelId);
        return g;
    }

    /// <summary>
    /// Looked up afresh on each call, because loading the level again puts another generator in the
    /// scene.
    /// </summary>
    private static MazeEngine Engine(GameHarness g) => g.World.FindObjectOfType<MazeEngine>()!;

    /// <summary>
    /// Button, cells a side, expected analytics event, and whether the joystick is used. The rows
    /// mix the controls, so swipe is covered by the medium maze and the joystick by the other two.
    /// </summary>
    public static TheoryData<string, int, string, bool> Difficulties => new()
    {
        { "SetEasyMaze_Button", 7, "load_level_random_easy", true },
        { "SetMediumMaze_Button", 12, "load_level_random_medium", false },
        { "SetHardMaze_Button", 20, "load_level_random_hard", true },
    };

    [Theory]
    [MemberData(nameof(Difficulties))]
    public void The_chosen_difficulty_is_run_to_an_exit_and_its_time_joins_the_total(string button, int cells, string chosenEvent, bool joystick)
    {
        var g = ChooseInMenu(button, joystick);
        // Starting from 100 tells adding from overwriting: a run of 42.5 s has to leave 142.5, not
        // 42.5.
        g.Prefs.SetFloat(PrefKeys.HScoreRandomGlobal, 100f);
        var engine = Engine(g);
        Assert.Equal((cells, cells), (engine.Maze!.Width, engine.Maze.Height));
        Assert.Equal($"RANDOM MAZE {cells} x {cells}", g.Object("LevelTitle").GetComponent<Engine.UI.Text>()!.Content);
        Assert.Contains(chosenEvent, g.Analytics.Events);
        var s = engine.StartCells[0];
        var player = g.Object("Player").Transform.Position;
        // Maze rows run towards negative z, so start cell (2, 3) lies at x = 2 * PieceWidth and z
        // = -3 * PieceHeight. Height above the floor is not compared here.
        Assert.Equal((s.X * engine.PieceWidth, -s.Y * engine.PieceHeight), (player.X, player.Z));

        var pilot = AutoplayDirector.StartPilot(g.World);
        var end = g.World.FindObjectOfType<EndTimer2>()!;
        // The limit is 60 * 300 = 18,000 frames, five minutes at 60 a second. The pilot is kept
        // only so that its description can explain a timeout.
        Assert.True(g.Driver.Until(() => end.EndOfLevelRandom, 60 * 300), $"the autopilot did not reach an exit: {pilot.Describe()}");
        g.Driver.Frames(2);
        // The camera kept the runner in sight among the maze's walls, and the runner never ran on the spot.
        var meter = g.World.FindObjectOfType<Dervalo.Game.Play.RunMeter>()!;
        // At most one frame in a hundred may hide the runner. Multiplying avoids the rounding of
        // an integer division: of 3,000 frames 30 may be hidden, while 31 gives 3,100 and fails.
        Assert.True(meter.Finished && meter.HiddenFrames * 100 <= meter.Frames && meter.StuckSeconds < 0.5f, meter.Line());
        var clock = end.script2!;
        Assert.True(clock.guiTime > 1f, $"the run took {clock.guiTime} s");
        // The clock is read two frames after the finish, so this also needs it to have stopped
        // there. Two more frames of about 0.033 s would already break the match to three decimals.
        Assert.Equal(100f + clock.guiTime, g.Prefs.GetFloat(PrefKeys.HScoreRandomGlobal), 3);
        Assert.True(g.IsActive("Popup_EndLevel"));
        Assert.Equal(clock.textTime, g.Object("text_timer_random").GetComponent<Engine.UI.Text>()!.Content);
        Assert.Contains("end_level_random", g.Analytics.Events);
        // The runner stopped inside an exit's cell.
        var at = g.Object("Player").Transform.Position;
        // An exit's cell reaches half a piece to each side of its centre. With pieces 4 wide, the
        // runner must be less than 2 away in x, and likewise in z.
        Assert.Contains(engine.FinishCells, f => MathF.Abs(f.X * engine.PieceWidth - at.X) < engine.PieceWidth / 2 && MathF.Abs(-f.Y * engine.PieceHeight - at.Z) < engine.PieceHeight / 2);
        // Checked last, so that faults raised by the finish and the popup count too.
        Assert.Equal(0, g.World.FaultCount);
    }

    /// <summary>
    /// The number picks one of three exits, so each of them gets a turn at ending the run first.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Any_of_several_exits_ends_the_run_and_the_run_counts_once(int which)
    {
        var g = ChooseInMenu("SetMediumMaze_Button", joystick: true,
            onLoad: scene => scene.Find("MazeGenerator")!.GetComponent<MazeEngine>()!.placement = new MazePlacement(FinishCount: 3));
        var engine = Engine(g);
        var exits = new List<ExitTrigger>();
        g.World.FindObjectsOfType(exits);
        Assert.Equal(3, engine.FinishCells.Count);
        // One trigger for each finish cell. The template the exits are made from is inactive and
        // is not found by this search.
        Assert.Equal(3, exits.Count);
        // Lets the clock run before an exit is touched, so that the total checked below is clearly
        // above zero.
        g.Driver.Seconds(2);
        var end = g.World.FindObjectOfType<EndTimer2>()!;
        Assert.False(end.EndOfLevelRandom);

        var player = g.Object("Player");
        // An exit's centre is one unit above the floor and the player's position is at its feet,
        // hence the step down by one. The three frames give the physics time to report the
        // overlap.
        void StepInto(ExitTrigger e) { player.Transform.Position = e.Transform.Position - new Vector3(0, 1, 0); g.Driver.Frames(3); }
        StepInto(exits[which]);
        Assert.True(end.EndOfLevelRandom);
        Assert.True(g.IsActive("Popup_EndLevel"));
        float total = g.Prefs.GetFloat(PrefKeys.HScoreRandomGlobal);
        // No earlier total was stored in this test, so the whole total is this run's time.
        Assert.Equal(end.script2!.guiTime, total, 3);
        Assert.True(total >= 1.4f, $"total {total}");
        // Another exit, or the same one again, adds nothing more.
        StepInto(exits[(which + 1) % 3]);
        StepInto(exits[which]);
        // Compared exactly, without a tolerance: a second finish would add at least the same two
        // seconds again.
        Assert.Equal(total, g.Prefs.GetFloat(PrefKeys.HScoreRandomGlobal));
        Assert.Equal(1, g.Analytics.Events.Count(e => e == "end_level_random"));
    }

    [Fact]
    public void The_window_demo_plays_the_random_maze_from_the_menu_to_an_exit()
    {
        var g = new GameHarness();
        g.Prefs.SetString(PrefKeys.ControlsJoystick, PrefKeys.ControlsJoystickTag);
        AutoplayDirector.Arrange(g.World, LevelCatalog.RandomLevelId);
        Assert.True(g.Driver.Until(() => g.World.FindObjectOfType<EndTimer2>() is { EndOfLevelRandom: true }, 60 * 200), "the demo did not finish the maze");
        // Ten a side is none of the menu's sizes 7, 12 and 20, so the demo does not run on one of
        // the three difficulties.
        Assert.Equal((10, 10), (Engine(g).Maze!.Width, Engine(g).Maze!.Height));
        // The random level is the highest number the demo takes; the next one must be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => AutoplayDirector.Arrange(g.World, LevelCatalog.RandomLevelId + 1));
    }

    // A demo that is one of a series (given a frame budget in the window) writes its line at the
    // finish and ends the game a second later; one watched in the window stays on the end.
    [Theory]
    [InlineData(1, true)]
    [InlineData(LevelCatalog.RandomLevelId, true)]
    [InlineData(1, false)]
    public void A_demo_writes_its_line_at_the_finish_and_ends_the_game_when_asked(int level, bool quit)
    {
        var g = new GameHarness();
        g.Prefs.SetString(PrefKeys.ControlsSwipe, PrefKeys.ControlsSwipeTag);
        // The flag is set on the object Arrange returns, before any frame runs, so it holds for
        // the whole demo.
        AutoplayDirector.Arrange(g.World, level).quitWhenFinished = quit;
        Assert.True(g.Driver.Until(() => g.World.FindObjectOfType<Dervalo.Game.Play.RunMeter>() is { Finished: true }, 60 * 200), "the demo did not finish");
        // Single fails on a second line as well as on none, so the demo must report just once.
        var line = Assert.Single(((Engine.MemoryLog)g.Log).Lines, l => l.Contains("autoplay: level"));
        // Anchored at both ends, so the whole line is fixed. "INFO autoplay: level 1 finished in
        // 12.3 s; runner hidden 0 of 738 frames; stuck 0.00 s" passes, while a decimal comma such
        // as "12,3" does not.
        Assert.Matches($@"^INFO autoplay: level {level} finished in \d+\.\d s; runner hidden \d+ of \d+ frames; stuck \d+\.\d\d s$", line);
        // Quitting has to wait for the delay, so nothing may be requested yet, even in the cases
        // that do ask for it.
        Assert.False(g.World.QuitRequested);
        g.Driver.Seconds(AutoplayDirector.QuitDelay + 0.1f);
        Assert.Equal(quit, g.World.QuitRequested);
    }

    [Fact]
    public void The_autoplay_step_finishes_a_maze_with_several_exits()
    {
        var g = ChooseInMenu("SetMediumMaze_Button", joystick: false,
            onLoad: scene => scene.Find("MazeGenerator")!.GetComponent<MazeEngine>()!.placement = new MazePlacement(FinishCount: 3));
        // The step's own verdict is checked first, with its report as the message, and then
        // against the game's own flag.
        var result = AutoplayRun.Play(g.World, g.Driver, 200);
        Assert.True(result.Reached, result.Report);
        Assert.True(g.World.FindObjectOfType<EndTimer2>()!.EndOfLevelRandom);
    }

    [Fact]
    public void A_new_maze_from_the_popup_keeps_the_difficulty_and_changes_the_layout()
    {
        var g = ChooseInMenu("SetHardMaze_Button", joystick: true);
        // Kept as text because the two mazes are compared by their content; two maze objects could
        // differ as references and still have the same walls.
        var first = string.Join("\n", Engine(g).Maze!.ToRows());
        var before = g.World.ActiveScene;
        g.Gui.Load_ID_SameLevel();
        // The same level comes back, so its number cannot show the reload. Only a different scene
        // object, with loading over, proves it.
        Assert.True(g.Driver.Until(() => g.World.ActiveScene != before && !g.World.Scenes.IsLoading, 1200), "the maze was not loaded again");
        // The maze is built in the new scene's first frame, so it cannot be read straight after
        // the load.
        g.Driver.Frames(2);
        var maze = Engine(g).Maze!;
        Assert.Equal((20, 20), (maze.Width, maze.Height));
        Assert.NotEqual(first, string.Join("\n", maze.ToRows()));
    }

    [Fact]
    public void The_scenery_draw_covers_all_three_grounds_and_snow_falls_only_on_snow()
    {
        var seen = new HashSet<int>();
        // Each seed starts a new game, and the loop ends as soon as all three grounds have turned
        // up. If twelve seeds do not show them all, the count after the loop fails.
        for (int seed = 1; seed <= 12 && seen.Count < 3; seed++)
        {
            var g = ChooseInMenu("SetEasyMaze_Button", joystick: true, seed: seed);
            var env = g.World.FindObjectOfType<generateRandomEnvironment>()!;
            seen.Add(env.environmentNumber);
            // The order must match environmentNumber: 0 green, 1 desert, 2 snow.
            string[] grounds = ["env_green", "env_desert", "env_snow"];
            for (int i = 0; i < 3; i++) Assert.Equal(i == env.environmentNumber, g.IsActive(grounds[i]));
            Assert.Equal(env.environmentNumber == 2, g.IsActive("snowParticle"));
            var wall = g.World.FindObjectOfType<MazeEngine>()!.wallMaterial!;
            // Same asks for the very texture object held by the environment, so an equal-looking
            // copy would fail.
            Assert.Same(env.wallColorNumber switch { 0 => env.blueTex, 1 => env.greenTex, _ => env.redTex }, wall.Texture);
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Each_ground_brings_its_own_paving_and_weather_whichever_is_drawn()
    {
        // ground -> (paving, fog colour, sky top) seen in play
        var looks = new Dictionary<int, (string Paving, Engine.Color Fog, Engine.Color Sky)>();
        for (int seed = 1; seed <= 12 && looks.Count < 3; seed++)
        {
            var g = ChooseInMenu("SetEasyMaze_Button", joystick: true, seed: seed);
            var env = g.World.FindObjectOfType<generateRandomEnvironment>()!;
            // Indexed by the drawn number, so the order green, desert, snow must stay as it is.
            var shown = new[] { env.env_green!, env.env_desert!, env.env_snow! }[env.environmentNumber].GetComponent<GroundLook>()!;
            var floor = g.World.FindObjectOfType<MazeEngine>()!.floorMaterial!;
            var render = g.World.ActiveScene!.Render;
            // What the scene shows is the drawn ground's look, not the last ground built.
            Assert.Same(shown.paving, floor.Texture);
            Assert.Equal(shown.fogColor, render.FogColor);
            Assert.Equal(shown.skyTop, render.SkyTop);
            Assert.Equal(shown.sunColor, g.Object("Directional Light").GetComponent<Engine.Rendering.Light>()!.Color);
            // Keyed by ground, so a ground drawn twice only replaces its entry and the count is of
            // different grounds.
            looks[env.environmentNumber] = (floor.Texture!.Name, render.FogColor, render.SkyTop);
        }
        Assert.Equal(3, looks.Count);
        // Paving, fog and sky are counted apart, so two grounds sharing one fog colour fail even
        // if their skies differ.
        Assert.Equal(3, looks.Values.Select(l => l.Paving).Distinct().Count());
        Assert.Equal(3, looks.Values.Select(l => l.Fog).Distinct().Count());
        Assert.Equal(3, looks.Values.Select(l => l.Sky).Distinct().Count());
    }
}
