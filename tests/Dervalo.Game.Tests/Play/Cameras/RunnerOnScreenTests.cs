using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Content;
using Dervalo.Game.Mazes;
using Dervalo.Game.Play;
using Dervalo.Game.Play.Autoplay;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Play.Cameras;

/// <summary>
/// What the play camera shows while a level is played, in the window shapes players use: a tall
/// phone-like window, the usual 16:9 and a 21:9 one, each scheme.
/// </summary>
public class RunnerOnScreenTests
{
    public static TheoryData<int, bool, int, int> Plays()
    {
        var d = new TheoryData<int, bool, int, int>();
        foreach (int level in new[] { 1, 7, LevelCatalog.RandomLevelId })
            foreach (bool joystick in new[] { true, false })
                foreach (var (w, h) in new[] { (540, 960), (1280, 720), (2560, 1080) })
                    d.Add(level, joystick, w, h);
        return d;
    }

    private static GameHarness Play(int level, bool joystick, int width, int height)
    {
        var g = new GameHarness(width: width, height: height);
        if (joystick) g.Gui.Controls_Joystick(); else g.Gui.Controls_Swipe();
        g.Gui.Load_Level_From_List(level);
        g.WaitForScene(level);
        AutoplayDirector.StartPilot(g.World);
        return g;
    }

    /// <summary>The runner's model, head to toe, as a share of the window's height.</summary>
    private static float RunnerHeight(GameHarness g, Camera cam)
    {
        var model = g.Object("PlayerModel").Transform;
        float top = float.MaxValue, bottom = float.MinValue;
        foreach (var r in g.World.Rendering.Renderers)
        {
            if (r.Mesh is null || !Under(r.Transform, model)) continue;
            var m = r.Transform.LocalToWorld;
            foreach (var v in r.Mesh.Vertices)
            {
                float y = cam.WorldToScreenPoint(Vector3.Transform(v, m), g.World.Screen.Width, g.World.Screen.Height).Y;
                top = MathF.Min(top, y);
                bottom = MathF.Max(bottom, y);
            }
        }
        return (bottom - top) / g.World.Screen.Height;
    }

    private static bool Under(Transform t, Transform root)
    {
        for (var at = t; at is not null; at = at.Parent) if (at == root) return true;
        return false;
    }

    // Large enough to read its pose (a tenth of the window's height at the least), never so large
    // that it fills the view, all through the run: at junctions, in corners, with the camera raised
    // over a wall and with the joystick anchor stepped out.
    [Theory]
    [MemberData(nameof(Plays))]
    public void The_runner_stands_at_least_a_tenth_of_the_window_tall_all_through_a_run(int level, bool joystick, int width, int height)
    {
        var g = Play(level, joystick, width, height);
        var meter = g.World.FindObjectOfType<RunMeter>()!;
        float least = float.MaxValue, most = 0;
        int samples = 0;
        for (int frame = 0; frame < 60 * 120 && !meter.Finished; frame++)
        {
            g.Driver.Frames(1);
            if (frame < 30 || frame % 4 != 0) continue;
            float share = RunnerHeight(g, RunMeter.DrawingCamera(g.World)!);
            least = MathF.Min(least, share);
            most = MathF.Max(most, share);
            samples++;
        }
        Assert.True(meter.Finished, "the run did not finish");
        Assert.True(samples > 100, $"{samples} samples");
        Assert.True(least >= 0.1f, $"the runner stood only {least:P1} of the window's height at its smallest");
        Assert.True(most <= 0.3f, $"the runner filled {most:P1} of the window's height");
    }

    // At every junction on the way, as the runner comes nearest its middle, each way on out of it
    // shows: of every open cell beside the junction (but the one the runner came from), some of the
    // floor (its middle, or a point a third of the way to one of its sides) is inside the window with
    // nothing drawn covering it from the camera.
    [Theory]
    [MemberData(nameof(Plays))]
    public void At_every_junction_the_ways_on_are_in_view(int level, bool joystick, int width, int height)
    {
        var g = Play(level, joystick, width, height);
        var meter = g.World.FindObjectOfType<RunMeter>()!;
        var map = g.World.FindObjectOfType<LevelMap>()!;
        var layout = map.Grid.Layout;
        var player = g.Object("Player").Transform;
        var problems = new List<string>();
        int junctions = 0;
        GridPos? cameFrom = null, last = null;
        float nearest = float.MaxValue;
        List<string> atNearest = [];
        for (int frame = 0; frame < 60 * 120 && !meter.Finished; frame++)
        {
            g.Driver.Frames(1);
            var at = map.Grid.CellAt(player.Position);
            if (last is { } l && l != at)
            {
                // Left a cell: what was seen from nearest its middle stands for that junction.
                if (nearest < float.MaxValue) { junctions++; problems.AddRange(atNearest); }
                nearest = float.MaxValue;
                cameFrom = l;
            }
            last = at;
            var ways = Enum.GetValues<GridDir>().Select(d => at.Step(d)).Where(layout.IsWalkable).Where(w => w != cameFrom).ToList();
            if (ways.Count < 2) continue;
            var middle = map.Grid.Center(at);
            float off = new Vector2(player.Position.X - middle.X, player.Position.Z - middle.Z).Length();
            if (off >= nearest) continue;
            nearest = off;
            atNearest = [];
            var cam = RunMeter.DrawingCamera(g.World)!;
            foreach (var next in ways)
            {
                var c = map.Grid.Center(next) + new Vector3(0, 0.05f, 0);
                float third = map.Grid.Cell / 3f;
                Vector3[] floor = [c, c + new Vector3(third, 0, 0), c - new Vector3(third, 0, 0), c + new Vector3(0, 0, third), c - new Vector3(0, 0, third)];
                bool Shows(Vector3 p)
                {
                    var s = cam.WorldToScreenPoint(p, width, height);
                    return s.Z > 0 && s.X >= 0 && s.X <= width && s.Y >= 0 && s.Y <= height
                        && !MeshRaycast.Blocked(g.World.Rendering, cam.Transform.Position, p, player);
                }
                if (!floor.Any(Shows)) atNearest.Add($"from {at} no floor of the way to {next} shows");
            }
        }
        Assert.True(meter.Finished, "the run did not finish");
        Assert.True(junctions > 0, "the run met no junction");
        Assert.True(problems.Count == 0, $"{junctions} junctions: " + string.Join("; ", problems));
    }
}
