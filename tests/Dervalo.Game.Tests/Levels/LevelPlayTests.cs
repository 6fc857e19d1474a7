using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Mazes;
using Dervalo.Game.Play;
using Dervalo.Game.Play.Autoplay;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.Play.Timer;
using Dervalo.Game.Play.Tutorials;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Levels;

public class LevelPlayTests
{
    public static TheoryData<int, bool> LevelsAndSchemes()
    {
        var d = new TheoryData<int, bool>();
        for (int id = LevelCatalog.FirstLevelId; id < LevelCatalog.RandomLevelId; id++) { d.Add(id, true); d.Add(id, false); }
        return d;
    }

    private static GameHarness InLevel(int id, bool joystick)
    {
        var g = new GameHarness();
        if (joystick) g.Gui.Controls_Joystick(); else g.Gui.Controls_Swipe();
        g.Gui.Load_Level_From_List(id);
        g.WaitForScene(id);
        return g;
    }

    // The whole level, played as a player would through the scheme's own input: the clock starts
    // on the start line, the finish stores a best time. The bound is the straight way at running
    // speed with a quarter to spare. All the way, the camera keeps the runner in sight (its middle
    // covered by something drawn in at most one frame in a hundred) and the runner never runs on the
    // spot for long (under half a second in all).
    [Theory]
    [MemberData(nameof(LevelsAndSchemes))]
    public void Autoplay_reaches_the_finish_of_every_level_in_both_schemes(int id, bool joystick)
    {
        var g = InLevel(id, joystick);
        var map = g.World.FindObjectOfType<LevelMap>()!;
        float bound = map.Route.Count * map.Grid.Cell / 6f * 1.25f + 5f;
        var result = AutoplayRun.Play(g.World, g.Driver, bound);
        Assert.True(result.Reached, result.Report);
        var meter = g.World.FindObjectOfType<RunMeter>()!;
        Assert.True(meter.Finished, "the run's meter never saw the finish");
        Assert.True(meter.HiddenFrames * 100 <= meter.Frames && meter.StuckSeconds < 0.5f, meter.Line());
        Assert.True(meter.Frames > result.Seconds * 50, $"{meter.Frames} frames measured in {result.Seconds:F1} s");
        var info = LevelCatalog.Get(id);
        Assert.True(g.Prefs.HasKey(info.BestTimeKey!), "no best time was stored");
        // The clock ran from the start line: the stored time is most of the run, not zero.
        Assert.InRange(g.Prefs.GetFloat(info.BestTimeKey!), result.Seconds * 0.6f, result.Seconds);
        if (id != LevelCatalog.VolcanoLevelId)
        {
            Assert.True(g.IsActive("EndLevel_Panel"));
            // With the end panel up the runner stays put, whatever the player does.
            var at = g.Object("Player").Transform.Position;
            if (joystick) g.Driver.Stick(0, 1); else g.Driver.Swipe(0, 300);
            g.Driver.Seconds(1f);
            Assert.True(System.Numerics.Vector3.Distance(at, g.Object("Player").Transform.Position) < 0.05f, "the runner moved after the finish");
        }
        Assert.Equal(0, g.World.FaultCount);
    }

    [Theory]
    [MemberData(nameof(LevelsAndSchemes))]
    public void Every_level_holds_its_markers_and_wires_the_chosen_scheme(int id, bool joystick)
    {
        var g = InLevel(id, joystick);
        var gui = g.Gui;
        foreach (var name in new[] { "PlayerSpawn", "StartLine", "Finish", "FallCatcher", "HelpPath", "ExitArrow", "Player", "OnScreen_GUI" })
            Assert.NotNull(g.World.FindAny(name));
        Assert.NotNull(g.Object("StartLine").GetComponent<timer>());
        Assert.NotNull(g.Object("Finish").GetComponent<EndTimer2>());
        Assert.NotNull(g.Object("FallCatcher").GetComponent<fall>());
        // The help path lies along the way, hidden until a credit shows it.
        var path = g.Object("HelpPath");
        Assert.False(path.ActiveSelf);
        Assert.Same(path, gui.HelpPath);
        Assert.True(path.GetComponent<MeshRenderer>()!.Mesh!.TriangleCount >= (g.World.FindObjectOfType<LevelMap>()!.Route.Count - 1) * 12);
        Assert.True(g.World.ActiveScene!.Roots.Count(r => r.Name == "Arrow") >= 2, "fewer than two floor arrows");
        // The whole maze lies west of the world origin, so a runner turned towards it after a fall faces east,
        // down the spawn's first corridor.
        var grid = g.World.FindObjectOfType<LevelMap>()!.Grid;
        Assert.True(grid.Corner.X + grid.Layout.Width * grid.Cell < 0, "the maze reaches past the origin");

        Assert.Equal(joystick, gui.Joystick!.ActiveSelf);
        Assert.Equal(joystick, gui.ButtonJostick_180!.ActiveSelf);
        Assert.Equal(joystick, gui.Jump_Joy!.ActiveSelf);
        Assert.Equal(!joystick, gui.Jump_Swipe!.ActiveSelf);
        Assert.Equal(joystick, gui._UltimateController!.Enabled);
        Assert.Equal(!joystick, gui._SwipeManager!.Enabled);
        Assert.Equal(joystick, gui._SmoothFollowM3!.Enabled);
        Assert.Equal(!joystick, gui._SmoothFollowWithCameraBumper!.Enabled);

        // The path hints lie on the first level of each season; the single hints on the levels that ask for them.
        bool zones = id is 1 or 8;
        Assert.Equal(zones, g.World.FindAny(infographics3d.Left) is not null);
        Assert.Equal(zones, g.World.FindAny(infographics3d.Right) is not null);
        Assert.Equal(zones, g.World.FindAny(infographics3d.Stop) is not null);
        Assert.Equal(zones, g.World.FindAny(infographics3d.Up) is not null);
        Assert.Equal(0, g.World.FaultCount);
    }

    [Fact]
    public void The_first_level_in_swipe_mode_greets_a_new_player_with_the_up_hint_and_marks_the_hints_seen_on_the_way()
    {
        var g = InLevel(1, joystick: false);
        g.Driver.Frames(5);
        Assert.True(g.IsActive("Slide_UP"));
        var result = AutoplayRun.Play(g.World, g.Driver, 60);
        Assert.True(result.Reached, result.Report);
        Assert.Equal(PrefKeys.FirstTimeInfo2Tag, g.Prefs.GetString(PrefKeys.FirstTimeInfo2));
        // The autopilot turns where the hints ask it to, so each zone it crossed is gone.
        Assert.Null(g.World.FindAny(infographics3d.Up));
        Assert.Null(g.World.FindAny(infographics3d.Left));
        Assert.Null(g.World.FindAny(infographics3d.Right));
    }

    [Fact]
    public void The_volcano_waits_on_its_start_camera_until_the_start_control_and_then_lets_the_joystick_runner_go()
    {
        var g = InLevel(LevelCatalog.VolcanoLevelId, joystick: true);
        Assert.True(g.IsActive("startCamera"));
        Assert.True(UltimateController.Instance!.lvl3cam);
        var before = g.Object("Player").Transform.Position;
        g.Driver.Stick(0, 1);
        g.Driver.Seconds(1f);
        Assert.Equal(before.X, g.Object("Player").Transform.Position.X, 2);
        g.Driver.Stick(0, 0);
        g.Driver.Click("PlayLevel");
        g.Driver.Frames(2);
        Assert.False(g.IsActive("startCamera"));
        Assert.False(g.IsActive("PlayLevel"));
        Assert.False(UltimateController.Instance!.lvl3cam);
        g.Driver.Stick(0, 1);
        g.Driver.Seconds(0.5f);
        Assert.NotEqual(before.X, g.Object("Player").Transform.Position.X, 1);
    }

    [Fact]
    public void Walking_off_the_volcano_jetty_lands_in_the_catcher_and_back_on_the_spawn()
    {
        var g = InLevel(LevelCatalog.VolcanoLevelId, joystick: false);
        var spawn = g.Object("PlayerSpawn").Transform.Position;
        var map = g.World.FindObjectOfType<LevelMap>()!;
        var player = g.Object("Player").Transform;
        // Put the runner on the jetty, short of the boat, and let it run off the side into the sea.
        var jetty = map.Route[^2];
        var along = LevelGrid.Direction(MazeSolver.DirectionOf(jetty, map.Route[^1]));
        player.Position = map.Grid.Center(jetty) + new System.Numerics.Vector3(0, 0.1f, 0);
        player.LookAt(player.Position + new System.Numerics.Vector3(along.Z, 0, -along.X));
        Assert.Equal(CellKind.Void, map.Grid.Layout[map.Grid.CellAt(player.Position + new System.Numerics.Vector3(along.Z, 0, -along.X) * map.Grid.Cell)]);
        g.Driver.Swipe(0, 300);
        Assert.True(g.Driver.Until(() => System.Numerics.Vector3.Distance(player.Position, spawn) < 0.5f, 600), $"runner at {player.Position}");
        Assert.False(g.World.FindObjectOfType<CameraRelativeControl>()!.moveForward);
        // Turned from the jetty towards the origin, the runner faces down its first corridor again.
        Assert.Equal(1f, player.Forward.X, 3);
    }
}
