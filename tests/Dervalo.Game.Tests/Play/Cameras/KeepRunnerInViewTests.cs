using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Play.Controls;

namespace Dervalo.Game.Tests.Play.Cameras;

public class KeepRunnerInViewTests
{
    /// <summary>
    /// The fixture's runner faces world -z and its camera rides behind it, toward +z. A drawn hedge
    /// across x stands <paramref name="gap"/> behind the runner's middle, between it and the camera.
    /// </summary>
    private static PlayFixture WithHedgeBehind(bool joystick, float gap, float height = 2.6f) =>
        new(joystick, extra: s => CameraFollowTests.DrawnBox(s, "Hedge", new Vector3(0, height / 2, gap + 0.5f), new Vector3(20, height, 1)));

    private static bool Covered(PlayFixture f, float up)
    {
        var eye = f.Rig.Camera.Transform.Position;
        return MeshRaycast.Blocked(f.World.Rendering, eye, f.Position + new Vector3(0, up, 0), f.Rig.Player.Transform);
    }

    private static float Heading(Transform t) => MathF.Atan2(t.Forward.X, -t.Forward.Z) * MathUtil.Rad2Deg;

    private static float Pitch(Transform t) => MathF.Asin(-t.Forward.Y) * MathUtil.Rad2Deg;

    // A runner backed against a hedge on the camera's side: from the camera's usual place the hedge
    // covers all but its hat. The boom rises until the runner's middle and knees show, the camera
    // keeping its heading, and comes back down once the runner has walked away.
    [Theory]
    [InlineData(true, 0.45f)]
    [InlineData(true, 0.8f)]
    [InlineData(false, 0.45f)]
    [InlineData(false, 0.8f)]
    public void A_hedge_between_camera_and_runner_lifts_the_camera_over_it_and_back(bool joystick, float gap)
    {
        var open = new PlayFixture(joystick);
        open.Run(1.5f);
        float openPitch = Pitch(open.Rig.Camera.Transform);
        var f = WithHedgeBehind(joystick, gap);
        // Only the raise is tried here: the swipe follower's own wall check stays out of it.
        f.Rig.Bumper.bumperDistanceCheck = 0.01f;
        var cam = f.Rig.Camera.Transform;
        float heading = Heading(cam);
        f.Run(1.5f);
        Assert.True(f.Rig.Sight.Lift > 5f, $"the boom rose only {f.Rig.Sight.Lift:F1} degrees");
        Assert.False(Covered(f, 0.9f), "the hedge covers the runner's middle");
        Assert.False(Covered(f, 0.4f), "the hedge covers the runner's knees");
        Assert.Equal(heading, Heading(cam), 0.5f);
        Assert.True(Pitch(cam) > openPitch + 3f, $"the camera looks down {Pitch(cam):F1} degrees, {openPitch:F1} in the open");

        // Walk (or run, after a swipe up) away from the hedge, and stop.
        if (joystick) f.Stick(0, 1); else f.Swipe(0, 300);
        f.Run(0.6f);
        if (joystick) f.Stick(0, 0); else f.Driver.Tap();
        f.Run(2f);
        Assert.InRange(f.Rig.Sight.Lift, 0f, 0.5f);
        Assert.Equal(heading, Heading(cam), 0.5f);
    }

    // With nothing in the way the boom stays where the scene put it: no raise, and the joystick
    // camera's rotation is left exactly as it was.
    [Fact]
    public void In_the_open_the_camera_keeps_its_place_and_rotation()
    {
        var f = new PlayFixture(joystick: true);
        var cam = f.Rig.Camera.Transform;
        var rotation = cam.Rotation;
        f.Run(2f);
        Assert.Equal(0f, f.Rig.Sight.Lift);
        Assert.Equal(rotation, cam.Rotation);
        // The runner's middle is on the camera's line of sight from the boom's end.
        var toRunner = Vector3.Normalize(f.Position + PlayerRig.BoomRoot - cam.Position);
        float offCentre = MathF.Acos(Math.Clamp(Vector3.Dot(toRunner, cam.Forward), -1f, 1f)) * MathUtil.Rad2Deg;
        Assert.Equal(f.Rig.Sight.pitchBias, offCentre, 0.5f);
        Assert.Equal(PlayerRig.BoomLength, Vector3.Distance(cam.Position, f.Position + PlayerRig.BoomRoot), 0.05f);
    }

    // A hedge too low to hide anything asks for no raise: the boom rises for what covers the
    // runner, not for every wall nearby.
    [Fact]
    public void A_low_wall_behind_the_runner_raises_nothing()
    {
        var f = WithHedgeBehind(joystick: true, gap: 0.45f, height: 0.3f);
        f.Run(1.5f);
        Assert.Equal(0f, f.Rig.Sight.Lift);
    }

    // Both schemes are one game to look at: the camera rides as far from the runner and about as
    // high over it (within five degrees), whichever scheme steers.
    [Fact]
    public void Both_schemes_ride_the_same_boom()
    {
        (float Distance, float Elevation) Boom(bool joystick)
        {
            var f = new PlayFixture(joystick);
            f.Run(2f);
            var d = f.Rig.Camera.Transform.Position - (f.Position + PlayerRig.BoomRoot);
            return (d.Length(), MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathUtil.Rad2Deg);
        }
        var joy = Boom(true);
        var swipe = Boom(false);
        Assert.Equal(joy.Distance, swipe.Distance, 0.2f);
        Assert.Equal(joy.Elevation, swipe.Elevation, 5f);
    }
}
