using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Physics;
using Dervalo.Engine.Rendering;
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

    /// <summary>
    /// The runner faces world -z; a wall across x, drawn and solid, stands <paramref name="gap"/> units
    /// behind its back (at +z). <paramref name="bumperOnly"/> leaves the follower to its own algorithm,
    /// with the wall check of a new follower (2.5) and nothing raising the camera over walls.
    /// </summary>
    private static PlayFixture WithWallBehind(float gap, Vector3? rayOffset = null, float? bumperHeight = null, bool bumperOnly = false)
    {
        var f = new PlayFixture(joystick: false, extra: s => DrawnBox(s, "WallBehind", new Vector3(0, 1.5f, gap + 0.5f), new Vector3(20, 3, 1)));
        if (bumperOnly)
        {
            f.Rig.Sight.Enabled = false;
            f.Rig.Bumper.bumperDistanceCheck = 2.5f;
        }
        if (rayOffset is { } o) f.Rig.Bumper.bumperRayOffset = o;
        if (bumperHeight is { } h) f.Rig.Bumper.bumperCameraHeight = h;
        return f;
    }

    /// <summary>A box that is both drawn (so it hides what is behind it) and solid (so rays of the physics meet it).</summary>
    internal static GameObject DrawnBox(Scene s, string name, Vector3 at, Vector3 size)
    {
        var mb = new MeshBuilder();
        mb.Box(Vector3.Zero, size);
        var go = s.CreateWithMesh(name, mb.Build(name), new Material(name, Color.White));
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    [Fact]
    public void A_wall_close_behind_the_runner_brings_the_camera_in_front_of_it_and_up()
    {
        var f = WithWallBehind(1.5f, bumperHeight: 1f, bumperOnly: true);
        f.Run(2f);
        var cam = f.Rig.Camera.Transform.Position;
        // At the hit point's x and z: the wall's face, straight behind the ray's origin.
        Assert.Equal(0f, cam.X, 0.01f);
        Assert.Equal(1.5f, cam.Z, 0.01f);
        // Height: from the hit point (1 up) plus the bumper height 1, a tenth of the way toward the
        // wanted height each step; drawn the other way it would settle near the wanted height.
        float wantedY = f.Rig.Bumper.height;
        Assert.InRange(cam.Y, 2f, 2f + 0.15f * (wantedY - 2f));
        var free = new PlayFixture(joystick: false);
        free.Rig.Sight.Enabled = false;
        free.Run(2f);
        Assert.Equal(free.Rig.Bumper.distance, free.Rig.Camera.Transform.Position.Z, 0.05f);
        Assert.Equal(free.Rig.Bumper.height, free.Rig.Camera.Transform.Position.Y, 0.05f);
    }

    // The runner spawns with a wall half a cell behind its back and turns out of every dead end with
    // one there, and a wall further back stands where a lower camera would ride: the whole runner,
    // feet to head, stays on the screen without filling it, and nothing drawn covers its middle or its
    // knees. In a 1280x720 window, in pixels.
    [Theory]
    [InlineData(0.6f)]
    [InlineData(1.25f)]
    [InlineData(1.5f)]
    [InlineData(3.0f)]
    [InlineData(4.2f)]
    public void A_wall_behind_the_runner_keeps_the_whole_runner_in_view(float gap)
    {
        var f = WithWallBehind(gap);
        f.Run(2f);
        var camera = f.Rig.Camera.GetComponent<Camera>()!;
        var at = f.Position;
        var feet = camera.WorldToScreenPoint(at, 1280, 720);
        var head = camera.WorldToScreenPoint(at + new Vector3(0, 1.9f, 0), 1280, 720);
        Assert.True(feet.Y <= 720 && head.Y >= 0, $"the runner is cut: feet at {feet.Y:F0}, head at {head.Y:F0}");
        Assert.True(feet.Y - head.Y < 0.4f * 720, $"the runner fills {(feet.Y - head.Y) / 720:P0} of the view's height");
        var eye = camera.Transform.Position;
        foreach (float y in new[] { 0.4f, 0.9f })
            Assert.False(MeshRaycast.Blocked(f.World.Rendering, eye, at + new Vector3(0, y, 0), f.Rig.Player.Transform), $"the wall covers the runner {y} up");
    }

    [Fact]
    public void A_ray_that_hits_only_the_runner_itself_is_no_obstruction()
    {
        // Cast from in front of the runner, the ray meets its own capsule first.
        var f = WithWallBehind(1.5f, rayOffset: new Vector3(0, 1f, 1.5f), bumperOnly: true);
        f.Run(2f);
        Assert.True(f.World.Physics.Raycast(f.Rig.Player.Transform.TransformPoint(GameAxes.Local(0, 1, 1.5f)), -f.Rig.Player.Transform.Forward, out var hit, 2.5f));
        Assert.Same(f.Rig.Controller, hit.Collider);
        Assert.Equal(f.Rig.Bumper.distance, f.Rig.Camera.Transform.Position.Z, 0.05f);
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
