using System.Numerics;
using Dervalo.Engine.Physics;
using Dervalo.Game.Play.Cameras;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Play.Cameras;

public class CameraFollowTests
{
    [Fact]
    public void The_smoothing_spring_is_critically_damped_with_the_given_time()
    {
        // A unit step followed for t seconds: a critically damped spring with ω = 2 / 0.15 ends at
        // 1 - (1 + ωt)·e^(-ωt), and never overshoots.
        var pos = Vector3.Zero;
        var velocity = Vector3.Zero;
        float omega = 2f / 0.15f;
        for (int step = 1; step <= 50; step++)
        {
            pos = SmoothFollowM3.SmoothDamp(pos, Vector3.UnitX, ref velocity, 0.15f, 0.02f);
            float t = step * 0.02f;
            float exact = 1 - (1 + omega * t) * MathF.Exp(-omega * t);
            Assert.InRange(pos.X, exact - 0.02f, exact + 0.02f);
            Assert.True(pos.X <= 1f);
        }
        Assert.Equal(1f, pos.X, 0.001f);
    }

    [Fact]
    public void In_joystick_mode_the_camera_glides_after_the_anchor_as_it_steps_back()
    {
        var f = new PlayFixture(joystick: true);
        f.Run(1f);
        var cam = f.Rig.Camera.Transform;
        var anchor = f.Rig.CameraDummy.Transform;
        Assert.True(Vector3.Distance(cam.Position, anchor.Position) < 0.01f);
        var rotation = cam.Rotation;
        f.Stick(0, -0.3f);
        f.Run(0.3f);
        // The anchor has moved further than the camera, which follows at 0.15 s smoothing.
        float lag = Vector3.Distance(cam.Position, anchor.Position);
        Assert.InRange(lag, 0.1f, 1.5f);
        f.Stick(0, 0);
        f.Run(1.5f);
        Assert.True(Vector3.Distance(cam.Position, anchor.Position) < 0.01f);
        Assert.Equal(rotation, cam.Rotation);
    }

    private static PlayFixture WithWallBehind(float gap, Vector3? rayOffset = null, float? bumperHeight = null)
    {
        // The runner faces world -z; a wall across x stands gap units behind its back (at +z).
        var f = new PlayFixture(joystick: false, extra: s =>
        {
            var wall = s.Create("WallBehind");
            wall.Transform.Position = new Vector3(0, 1.5f, gap + 0.5f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 3, 1);
        });
        if (rayOffset is { } o) f.Rig.Bumper.bumperRayOffset = o;
        if (bumperHeight is { } h) f.Rig.Bumper.bumperCameraHeight = h;
        return f;
    }

    [Fact]
    public void A_wall_close_behind_the_runner_brings_the_camera_in_front_of_it_and_up()
    {
        var f = WithWallBehind(1.5f, bumperHeight: 1f);
        f.Run(2f);
        var cam = f.Rig.Camera.Transform.Position;
        // At the hit point's x and z: the wall's face, straight behind the ray's origin.
        Assert.Equal(0f, cam.X, 0.01f);
        Assert.Equal(1.5f, cam.Z, 0.01f);
        // Height: from the hit point (1 up) plus the bumper height 1, a tenth of the way toward the
        // wanted 4 each step (2.2); drawn the other way it would settle near 3.8.
        Assert.InRange(cam.Y, 2f, 2.5f);
        var free = new PlayFixture(joystick: false);
        free.Run(2f);
        Assert.Equal(4.5f, free.Rig.Camera.Transform.Position.Z, 0.05f);
        Assert.Equal(4f, free.Rig.Camera.Transform.Position.Y, 0.05f);
    }

    // The runner spawns with a wall half a cell behind its back and turns out of every dead end with
    // one there: the camera that comes in to the wall must show the whole runner, feet to head, without
    // the runner filling the view. In a 1280x720 window, in pixels.
    [Theory]
    [InlineData(1.25f)]
    [InlineData(1.5f)]
    [InlineData(3.0f)]
    public void A_wall_close_behind_keeps_the_whole_runner_in_view(float gap)
    {
        var f = WithWallBehind(gap);
        f.Run(2f);
        Assert.Equal(gap, f.Rig.Camera.Transform.Position.Z, 0.01f);
        var camera = f.Rig.Camera.GetComponent<Engine.Rendering.Camera>()!;
        var at = f.Position;
        var feet = camera.WorldToScreenPoint(at, 1280, 720);
        var head = camera.WorldToScreenPoint(at + new Vector3(0, 1.9f, 0), 1280, 720);
        Assert.True(feet.Y <= 720 && head.Y >= 0, $"the runner is cut: feet at {feet.Y:F0}, head at {head.Y:F0}");
        Assert.True(feet.Y - head.Y < 0.4f * 720, $"the runner fills {(feet.Y - head.Y) / 720:P0} of the view's height");
    }

    // The same at the spawn of real levels in swipe mode, where the runner waits with a wall at its
    // back: a handcrafted maze of each season and the random maze.
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(LevelCatalog.RandomLevelId)]
    public void At_a_swipe_level_s_spawn_the_whole_runner_is_in_view(int level)
    {
        var g = GameHarness.InLevel(level, joystick: false);
        g.Driver.Seconds(3);
        var bumper = g.World.FindObjectOfType<SmoothFollowWithCameraBumper>()!;
        var camera = bumper.GameObject.GetComponent<Engine.Rendering.Camera>()!;
        var at = bumper.target!.Position;
        var feet = camera.WorldToScreenPoint(at, g.World.Screen.Width, g.World.Screen.Height);
        var head = camera.WorldToScreenPoint(at + new Vector3(0, 1.9f, 0), g.World.Screen.Width, g.World.Screen.Height);
        Assert.True(feet.Y <= g.World.Screen.Height && head.Y >= 0, $"level {level}: the runner is cut: feet at {feet.Y:F0}, head at {head.Y:F0}");
        Assert.True(feet.Y - head.Y < 0.4f * g.World.Screen.Height, $"level {level}: the runner fills {(feet.Y - head.Y) / g.World.Screen.Height:P0} of the view's height");
    }

    // The wall check reaches past the camera's own distance (4.5), so a wall further behind than
    // the first couple of units still stops the camera on the runner's side of it.
    [Theory]
    [InlineData(3.0f)]
    [InlineData(4.2f)]
    public void A_wall_within_the_camera_distance_keeps_the_camera_on_the_runners_side(float gap)
    {
        var f = WithWallBehind(gap);
        f.Run(2f);
        var cam = f.Rig.Camera.Transform.Position;
        Assert.Equal(gap, cam.Z, 0.01f);
        Assert.True(f.Rig.Bumper.bumperDistanceCheck >= f.Rig.Bumper.distance, "the wall check stops short of the camera");
    }

    [Fact]
    public void A_ray_that_hits_only_the_runner_itself_is_no_obstruction()
    {
        // Cast from in front of the runner, the ray meets its own capsule first.
        var f = WithWallBehind(1.5f, rayOffset: new Vector3(0, 1f, 1.5f));
        f.Run(2f);
        Assert.True(f.World.Physics.Raycast(f.Rig.Player.Transform.TransformPoint(GameAxes.Local(0, 1, 1.5f)), -f.Rig.Player.Transform.Forward, out var hit, 2.5f));
        Assert.Same(f.Rig.Controller, hit.Collider);
        Assert.Equal(4.5f, f.Rig.Camera.Transform.Position.Z, 0.05f);
    }

    [Fact]
    public void The_swipe_camera_turns_with_the_runner_to_look_past_it()
    {
        var f = new PlayFixture(joystick: false);
        f.Swipe(300, 0);
        f.Run(2f);
        var cam = f.Rig.Camera.Transform;
        // Behind a runner heading +x the camera sits at lower x and looks along +x.
        Assert.True(cam.Position.X < f.Position.X - 3f);
        Assert.True(cam.Forward.X > 0.6f);
    }
}
