using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Play;
using Dervalo.Game.Play.Autoplay;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Play.Controls;

/// <summary>
/// The joystick scheme as a keyboard player meets it: W runs away from the camera, S toward it, A
/// and D to the screen's sides, the pairs between them, and the view never turns while a key is held.
/// </summary>
public class KeyboardSteeringTests
{
    private static float Heading(Transform t) => MathF.Atan2(t.Forward.X, -t.Forward.Z) * MathUtil.Rad2Deg;

    /// <summary>The stick each key (or pair) gives, and the way the runner must go, in degrees clockwise
    /// from straight away from the camera (90: to the screen's right).</summary>
    public static TheoryData<string, float, float, float> Keys() => new()
    {
        { "W", 0, 1, 0 },
        { "D", 1, 0, 90 },
        { "S", 0, -1, 180 },
        { "A", -1, 0, 270 },
        { "W+D", 0.7071f, 0.7071f, 45 },
        { "S+D", 0.7071f, -0.7071f, 135 },
        { "S+A", -0.7071f, -0.7071f, 225 },
        { "W+A", -0.7071f, 0.7071f, 315 },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Each_key_runs_the_runner_its_way_from_the_camera_and_the_view_holds_still(string keys, float x, float y, float way)
    {
        var f = new PlayFixture(joystick: true);
        var cam = f.Rig.Camera.Transform;
        float heading = Heading(cam);
        var start = f.Position;
        f.Stick(x, y);
        for (int i = 0; i < 40; i++)
        {
            f.Driver.Frames(1);
            Assert.True(MathF.Abs(Heading(cam) - heading) < 0.01f, $"{keys}: the view turned to {Heading(cam):F2} from {heading:F2} with the key held");
        }
        var moved = f.Position - start;
        moved.Y = 0;
        Assert.True(moved.Length() > 3f, $"{keys}: the runner moved {moved.Length():F1}");
        var away = Vector3.Normalize(new Vector3(cam.Forward.X, 0, cam.Forward.Z));
        var right = Vector3.Normalize(new Vector3(cam.Right.X, 0, cam.Right.Z));
        float went = (MathF.Atan2(Vector3.Dot(moved, right), Vector3.Dot(moved, away)) * MathUtil.Rad2Deg + 360) % 360;
        float off = MathF.Abs(((went - way) % 360 + 540) % 360 - 180);
        Assert.True(off < 1f, $"{keys}: the runner went {went:F1} degrees from the camera's way, not {way}");
        // Seen on the screen, D takes the runner right and A left, W up and S down.
        var camera = f.Rig.Camera.GetComponent<Camera>()!;
        var here = camera.WorldToScreenPoint(f.Position, 1280, 720);
        var there = camera.WorldToScreenPoint(f.Position + Vector3.Normalize(moved), 1280, 720);
        if (x != 0) Assert.Equal(MathF.Sign(x), MathF.Sign(there.X - here.X));
        if (y != 0) Assert.Equal(MathF.Sign(y), MathF.Sign(here.Y - there.Y));
    }

    // Through whole levels, with the keys held all the way (the autopilot steers as a keyboard player
    // does and never lets go until the finish), the camera keeps the heading it started with.
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(9)]
    [InlineData(LevelCatalog.RandomLevelId)]
    public void Through_a_whole_level_the_view_never_turns(int level)
    {
        var g = GameHarness.InLevel(level, joystick: true);
        AutoplayDirector.StartPilot(g.World);
        var meter = g.World.FindObjectOfType<RunMeter>()!;
        float? heading = null;
        for (int frame = 0; frame < 60 * 120 && !meter.Finished; frame++)
        {
            g.Driver.Frames(1);
            var cam = RunMeter.DrawingCamera(g.World)!;
            if (cam != meter.playCamera) continue;
            heading ??= Heading(cam.Transform);
            Assert.True(MathF.Abs(Heading(cam.Transform) - heading.Value) < 0.01f, $"frame {frame}: the view turned from {heading:F2} to {Heading(cam.Transform):F2}");
        }
        Assert.True(meter.Finished);
    }
}
