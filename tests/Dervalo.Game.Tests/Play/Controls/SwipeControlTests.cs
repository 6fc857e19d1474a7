/*
 * Drives the swipe-controlled runner through a simulated scene and checks how it turns, runs,
 * stops and jumps. Each test builds its own fixture with the joystick off, feeds it swipes or
 * taps, steps frames, and then reads the runner's flags, yaw, position and animation. The order
 * matters: input and flags take effect as frames run, so a test steps the scene before it looks at
 * movement.
 */
using System.Numerics;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.Play.LevelEnd;

namespace Dervalo.Game.Tests.Play.Controls;

public class SwipeControlTests
{
    [Fact]
    public void The_scheme_is_wired_at_scene_start()
    {
        var f = new PlayFixture(joystick: false);
        Assert.False(f.Rig.Joystick.Enabled);
        Assert.True(f.Rig.Swipes.Enabled);
        Assert.False(f.Rig.FollowM3.Enabled);
        Assert.True(f.Rig.Bumper.Enabled);
        Assert.False(f.Rig.JoystickControls.ActiveSelf);
        Assert.True(f.Rig.JumpSwipe.ActiveSelf);
        Assert.True(f.Rig.Swipe.isMovementEnabled);
    }

    public static TheoryData<float, float, float> Turns() => new()
    {
        // swipe travel (pixels, y up) and the turn it makes (designer's degrees, positive right)
        { 0, 300, 0 },
        { 0, -300, 180 },
        { -300, 0, 270 },
        { 300, 0, 90 },
        { -250, 250, 315 },
        { 250, 250, 45 },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_swipe_turns_the_runner_and_sets_it_running(float dx, float dy, float yaw)
    {
        var f = new PlayFixture(joystick: false);
        f.Swipe(dx, dy);
        Assert.True(f.Rig.Swipe.moveForward);
        Assert.Equal(yaw, f.PlayerYaw, 0.05f);
        var before = f.Position;
        f.Run(1f);
        var moved = f.Position - before;
        // Yaw 0 faces -Z and positive yaw turns towards +X, hence the minus on the cosine: 90
        // gives (1, 0, 0) and 315 gives about (-0.71, 0, -0.71).
        var heading = new Vector3(MathF.Sin(yaw * MathF.PI / 180), 0, -MathF.Cos(yaw * MathF.PI / 180));
        // The dot product counts only travel along the heading, so running the wrong way or
        // sliding sideways fails; about 6 units are due in the one second run.
        Assert.InRange(Vector3.Dot(moved, heading), 5.8f, 6.2f);
    }

    [Fact]
    public void A_tap_stops_the_runner_until_the_next_swipe()
    {
        var f = new PlayFixture(joystick: false);
        f.Swipe(0, 300);
        f.Run(0.3f);
        f.Driver.Tap();
        Assert.False(f.Rig.Swipe.moveForward);
        var z = f.Position.Z;
        f.Run(0.5f);
        Assert.Equal(z, f.Position.Z, 0.001f);
        Assert.True(f.Rig.Animation.IsPlaying("idle"));
        f.Swipe(300, 0);
        Assert.True(f.Rig.Swipe.moveForward);
    }

    [Theory]
    [InlineData("level2_circle", false)]
    [InlineData("level3", false)]
    [InlineData("level_minecraft", false)]
    [InlineData("level1", true)]
    public void Diagonals_turn_only_where_the_maze_has_them(string scene, bool turns)
    {
        var f = new PlayFixture(joystick: false, scene, 2);
        f.Swipe(-250, 250);
        // An ignored diagonal must not even start a standing runner, so yaw and movement are
        // checked together.
        Assert.Equal(turns ? 315f : 0f, f.PlayerYaw, 0.05f);
        Assert.Equal(turns, f.Rig.Swipe.moveForward);
        // Running already, an ignored diagonal keeps it running.
        f.Swipe(0, 300);
        // Where diagonals turn, the yaw goes from 315 by another 45 to 360, which reads as 0.
        f.Swipe(250, 250);
        Assert.True(f.Rig.Swipe.moveForward);
        // Where diagonals turn, the left and the right one cancel out; elsewhere neither turned.
        Assert.Equal(0f, f.PlayerYaw, 0.05f);
    }

    [Fact]
    public void The_level_end_stops_the_runner_and_it_ignores_every_later_swipe()
    {
        EndTimer2? end = null;
        // The callback hands out the timer it creates in the scene, so the test can raise the flag
        // itself instead of running to a finish.
        var f = new PlayFixture(joystick: false, extra: s => end = s.Create("EndTimer2").AddComponent<EndTimer2>());
        f.Rig.Swipe.EndTimer2Script = end;
        f.Swipe(0, 300);
        f.Run(0.2f);
        end!.EndOfLevel = true;
        // The runner notices the raised flag only when a frame runs.
        f.Driver.Frames(1);
        Assert.False(f.Rig.Swipe.moveForward);
        Assert.False(f.Rig.Swipe.isMovementEnabled);
        end.EndOfLevel = false;   // even if the flag were lowered, movement stays off
        var p = f.Position;
        f.Swipe(300, 0);
        f.Run(0.5f);
        Assert.Equal(p, f.Position);
        Assert.Equal(0f, f.PlayerYaw, 0.05f);
    }

    [Fact]
    public void In_the_random_maze_the_jump_button_does_nothing()
    {
        var f = new PlayFixture(joystick: false, "level_random", 13);
        f.Rig.Swipe.JumpJS();
        f.Run(0.3f);
        Assert.Equal(0f, f.Position.Y, 0.001f);
        Assert.Equal(Vector3.Zero, f.Rig.Swipe.velocity);
    }

    [Fact]
    public void A_running_jump_carries_the_take_off_speed_and_lands()
    {
        var f = new PlayFixture(joystick: false);
        f.Swipe(0, 300);
        f.Run(0.3f);
        f.Rig.Swipe.JumpJS();
        Assert.Equal(PlayerRig.JumpSpeed, f.Rig.Swipe.velocity.Y);
        // The runner faces -Z, so its forward speed is the negated Z: the jump must keep the run's
        // roughly 6 units a second.
        Assert.InRange(-f.Rig.Swipe.velocity.Z, 5.5f, 6.5f);
        f.Driver.Frames(5);
        Assert.False(f.Grounded);
        Assert.True(f.Rig.Animation.IsPlaying("jump"));
        Assert.True(f.Driver.Until(() => f.Grounded, 120));
        f.Driver.Frames(2);
        Assert.True(f.Rig.Animation.IsPlaying("run"));
    }

    [Fact]
    public void Touching_a_sidewalk_floor_is_remembered_for_the_footsteps()
    {
        var f = new PlayFixture(joystick: false, extra: s =>
        {
            var walk = s.Create("Sidewalk");
            walk.Tag = "sidewalk";
            // The slab spans z -8 to -4 with its top at 0.1, across the runner's path; 1.2 s at
            // about 6 units a second covers some 7 units.
            walk.Transform.Position = new Vector3(0, 0.05f, -6);
            walk.AddComponent<Dervalo.Engine.Physics.BoxCollider>().Size = new Vector3(4, 0.1f, 4);
        });
        Assert.False(f.Rig.Swipe.sidewalkSound);
        f.Swipe(0, 300);
        f.Run(1.2f);
        Assert.True(f.Rig.Swipe.sidewalkSound);
    }
}
