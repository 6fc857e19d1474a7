/*
 * Drives the joystick scheme in a PlayFixture by setting the stick or calling the control's
 * methods, then steps time and reads positions, angles and flags. Movement happens on physics
 * steps, so a new stick value shows no effect until time has run. World positions are read raw,
 * with the runner's forward along world -z, while angles and local offsets go through GameAxes. A
 * MessageLog on the model records what the model is told, in order. The on-screen stick test
 * enters one layer lower, with pointer events that must pass through the UI.
 */
using System.Numerics;
using Dervalo.Engine.Audio;
using Dervalo.Engine.Input;
using Dervalo.Game.Play.Controls;

namespace Dervalo.Game.Tests.Play.Controls;

public class JoystickControlTests
{
    /// <summary>
    /// The log is added in the extra callback while the fixture is being built, so it also catches
    /// messages sent as the scene starts; the test of the resting stick relies on that first stop.
    /// </summary>
    private static (PlayFixture, MessageLog) Fixture(string scene = "level1", int index = 1)
    {
        MessageLog? log = null;
        var f = new PlayFixture(joystick: true, scene, index, extra: s => log = s.FindAny("PlayerModel")!.AddComponent<MessageLog>());
        return (f, log!);
    }

    [Fact]
    public void The_scheme_is_wired_at_scene_start()
    {
        var (f, _) = Fixture();
        Assert.True(f.Rig.Joystick.Enabled);
        // Parts that belong to swiping must be off while their joystick counterparts are on, so
        // that one scheme alone drives the runner.
        Assert.False(f.Rig.Swipes.Enabled);
        Assert.True(f.Rig.FollowM3.Enabled);
        Assert.False(f.Rig.Bumper.Enabled);
        Assert.True(f.Rig.JoystickControls.ActiveSelf);
        Assert.True(f.Rig.JumpJoy.ActiveSelf);
        Assert.False(f.Rig.JumpSwipe.ActiveSelf);
        Assert.True(f.Rig.Swipe.isJoystickControl);
    }

    [Fact]
    public void A_stick_at_rest_stops_once_and_then_stays_quiet_until_it_moves()
    {
        var (f, log) = Fixture();
        // Scene start leaves moveForward set, so the first grounded rest reading stops once.
        Assert.Equal(["stop"], log.Journal);
        f.Run(0.5f);
        Assert.Equal(["stop"], log.Journal);
        f.Stick(0, 1);
        f.Run(0.1f);
        // Skip(1) passes over the stop logged at scene start, and the count below subtracts it for
        // the same reason. A physics step is 0.02 seconds, so 0.1 seconds gives about five runs,
        // with room for steps that fall on the edges.
        Assert.All(log.Journal.Skip(1), m => Assert.Equal("run", m));
        int runs = log.Journal.Count - 1;
        Assert.InRange(runs, 5, 7);   // one per physics step with the stick off rest
        f.Stick(0, 0);
        f.Run(0.5f);
        Assert.Equal("stop", log.Journal[^1]);
        // One stop from scene start and one from this release: half a second at rest must not add
        // more.
        Assert.Equal(2, log.Journal.Count(m => m == "stop"));
    }

    [Fact]
    public void The_stick_steers_relative_to_the_camera_at_the_walking_speed()
    {
        var (f, _) = Fixture();
        var start = f.Position;
        f.Stick(1, 0);
        f.Run(1f);
        var moved = f.Position - start;
        // The camera looks along world -z, so its right is +x; 6 units a second.
        Assert.InRange(moved.X, 5.7f, 6.3f);
        Assert.InRange(MathF.Abs(moved.Z), 0f, 0.01f);
        Assert.Equal(90f, GameAxes.LocalEuler(f.Rig.Model.Transform).Y, 0.01f);
    }

    [Fact]
    public void Pulling_back_faces_the_model_backwards_and_glides_the_anchor_back_and_home_again()
    {
        var (f, _) = Fixture();
        var anchor = f.Rig.CameraDummy.Transform;
        float home = GameAxes.Local(anchor.LocalPosition).Z;
        Assert.Equal(PlayerRig.AnchorOffset.Z, home, 0.0001f);
        Assert.Equal(home, f.Rig.Joystick.cameraDummyZpos);

        f.Stick(0, -0.3f);
        // Steps are counted because twelve frames need not hold a fixed number of them. Ten steps,
        // for example, would move the anchor 10 × 5 × 0.02 = 1 unit.
        long steps0 = f.World.Clock.FixedStepCount;
        f.Driver.Frames(12);
        long steps = f.World.Clock.FixedStepCount - steps0;
        Assert.Equal(180f, GameAxes.LocalEuler(f.Rig.Model.Transform).Y, 0.01f);
        float z = GameAxes.Local(anchor.LocalPosition).Z;
        Assert.Equal(steps * 5 * 0.02f, home - z, 0.001f);   // 5 units a second
        Assert.False(f.Rig.Joystick.cameraStepBack);
        f.Run(1f);
        // Exactly -10, without tolerance: the glide must end on its limit and not overshoot.
        // cameraStepBack turns true once the anchor is there, not while it is still on its way.
        Assert.Equal(-10f, GameAxes.Local(anchor.LocalPosition).Z);
        Assert.True(f.Rig.Joystick.cameraStepBack);

        f.Stick(0, 1);
        f.Run(1f);
        Assert.Equal(home, GameAxes.Local(anchor.LocalPosition).Z);
        Assert.False(f.Rig.Joystick.cameraStepBack);
    }

    /// <summary>
    /// The yaw is not the stick's geometric angle: (0.5, 0) points straight right yet expects 45,
    /// which is 90 times x.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 45f)]     // forward half: maxX per unit of x
    [InlineData(-1f, -0.05f, -90f)]
    [InlineData(1f, -0.5f, 90f)]    // back-right
    [InlineData(-1f, -0.5f, 270f)]  // back-left
    public void The_model_turns_toward_the_stick(float x, float y, float yaw)
    {
        var (f, _) = Fixture();
        f.Stick(x, y);
        f.Run(0.1f);
        // The remainder keeps its sign in C#, so -90 needs the added 360 to become 270; 90 goes to
        // 450 and back to 90.
        float wrapped = (yaw % 360 + 360) % 360;
        Assert.Equal(wrapped, GameAxes.LocalEuler(f.Rig.Model.Transform).Y, 0.05f);
    }

    [Fact]
    public void Jump_in_the_random_maze_plays_its_sound_but_does_not_leave_the_ground()
    {
        var (f, log) = Fixture("level_random", 13);
        var source = f.Rig.Joystick._audiosourceJoy!;
        int oneShots = ((SilentAudioBackend)f.World.Audio.Backend).OneShots;
        f.Rig.Joystick.MoveJump();
        // Read straight after the call, before any frame runs, so the sound must come from
        // MoveJump itself. The count is compared with an earlier reading because it covers the
        // whole backend.
        Assert.Equal(oneShots + 1, ((SilentAudioBackend)f.World.Audio.Backend).OneShots);
        f.Run(0.3f);
        Assert.True(f.Grounded);
        Assert.Equal(0f, f.Position.Y, 0.01f);
        Assert.DoesNotContain("jump", log.Journal);
        Assert.False(f.Rig.JumpJoy.ActiveSelf);
        Assert.False(f.Rig.JumpSwipe.ActiveSelf);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Jump_elsewhere_rises_and_lands()
    {
        var (f, log) = Fixture();
        f.Rig.Joystick.MoveJump();
        Assert.Contains("jump", log.Journal);
        float top = 0;
        // The peak is followed frame by frame, since the runner is back on the ground by the end.
        // The estimate below works out as 17.56 / 19.62, about 0.89, inside the accepted band.
        for (int i = 0; i < 120; i++) { f.Driver.Frames(1); top = MathF.Max(top, f.Position.Y); }
        // Net take-off speed 14 - 9.81, losing 9.81 a second: about 4.19² / (2 × 9.81) high.
        Assert.InRange(top, 0.8f, 1.0f);
        Assert.True(f.Grounded);
    }

    [Fact]
    public void The_volcano_level_holds_the_runner_until_it_is_started_and_a_popup_freezes_it()
    {
        var (f, _) = Fixture("level5", 5);
        Assert.True(f.Rig.Joystick.lvl3cam);
        f.Stick(0, 1);
        f.Run(0.5f);
        Assert.Equal(0f, f.Position.Z, 0.001f);
        f.Rig.Joystick.StartLvl3();
        f.Run(0.5f);
        // Half a second at 6 units a second is about 3 units, so 2.5 leaves room for the start.
        // The stick has been forward all along; StartLvl3 is what releases the runner.
        Assert.True(f.Position.Z < -2.5f);
        var popup = new Dervalo.Engine.GameObject("EndLevel_Panel");
        // The panel is inactive while the component is added, so activating it later stands for
        // the popup appearing. The flag is expected at once, without a frame in between.
        popup.SetActive(false);
        f.World.ActiveScene!.Add(popup);
        popup.AddComponent<stopMoveEndLevel>();
        popup.SetActive(true);
        Assert.True(f.Rig.Joystick.stopMovingPopup);
        float z = f.Position.Z;
        f.Run(0.5f);
        // The stick is still fully forward here, so standing still can be put down to the popup.
        Assert.Equal(z, f.Position.Z, 0.001f);
        f.Rig.Joystick.StartMoveBecausePopup();
        f.Run(0.2f);
        Assert.True(f.Position.Z < z - 0.5f);
    }

    [Fact]
    public void The_half_turn_button_turns_the_view_round_and_back()
    {
        var (f, _) = Fixture();
        var pivot = f.Rig.Pivot.Transform;
        f.Rig.Joystick.Turn180degreeButtonIE();
        f.Run(0.3f);
        // The turn takes time: it is still under way after 0.3 seconds and must be over by 0.6.
        Assert.True(f.Rig.Joystick.isTurning);
        f.Run(0.3f);
        Assert.False(f.Rig.Joystick.isTurning);
        Assert.True(f.Rig.Joystick.turned);
        Assert.Equal(180f, GameAxes.LocalEuler(pivot).Y, 0.01f);
        Assert.Equal(180f, GameAxes.LocalEuler(f.Rig.Camera.Transform).Y, 0.01f);
        // Facing back, forward on the stick now runs toward world +z.
        f.Stick(0, 1);
        f.Run(0.5f);
        Assert.True(f.Position.Z > 2.5f);
        f.Stick(0, 0);
        // The same button undoes the turn. The stick is released first, so the runner is not being
        // steered while the view swings back.
        f.Rig.Joystick.Turn180degreeButtonIE();
        f.Run(0.6f);
        Assert.False(f.Rig.Joystick.turned);
        Assert.Equal(0f, GameAxes.LocalEuler(pivot).Y, 0.01f);
    }

    [Fact]
    public void The_instant_half_turn_needs_the_stick_pulled_well_back_and_works_once()
    {
        var (f, _) = Fixture();
        var pivot = f.Rig.Pivot.Transform;
        f.Stick(0, -0.5f);
        // Time has to run so that the control has read the new stick value before the turn is
        // asked for. A pull of 0.5 is refused and one of 0.7 accepted.
        f.Run(0.1f);
        f.Rig.Joystick.Turn180degree();
        Assert.False(f.Rig.Joystick.enable180degree);
        Assert.Equal(0f, GameAxes.LocalEuler(pivot).Y, 0.01f);
        f.Stick(0, -0.7f);
        f.Run(0.1f);
        f.Rig.Joystick.Turn180degree();
        Assert.True(f.Rig.Joystick.enable180degree);
        Assert.Equal(180f, GameAxes.LocalEuler(pivot).Y, 0.01f);
        Assert.Equal(180f, GameAxes.ToEuler(f.Rig.Camera.Transform.Rotation).Y, 0.01f);
        // Asked again with the stick still held back, it must not add a second half turn, which
        // would bring the yaw back to 0.
        f.Rig.Joystick.Turn180degree();
        Assert.Equal(180f, GameAxes.LocalEuler(pivot).Y, 0.01f);
    }

    [Fact]
    public void Without_a_main_camera_the_error_is_logged_and_nothing_moves()
    {
        // The tag is taken away while the scene is being built, so the controller finds no main
        // camera when it starts.
        var f = new PlayFixture(joystick: true, extra: s => s.FindAny("Main Camera")!.Tag = "Untagged");
        Assert.Contains(f.Log.Lines, l => l.Contains(UltimateController.NoCameraError));
        f.Stick(0, 1);
        f.Run(0.5f);
        Assert.Equal(0f, f.Position.Z, 0.001f);
    }
}

public class OnScreenStickTests
{
    [Fact]
    public void Dragging_the_on_screen_stick_with_the_mouse_steers_the_runner()
    {
        var f = new PlayFixture(joystick: true);
        // The layout must run first, because the stick's rectangle is read straight afterwards.
        // Its centre is then converted from UI to touch coordinates, which the queued events use.
        f.World.UI.Layout();
        var stick = f.World.FindAny(InputSystem.MovementStick)!.GetComponent<Dervalo.Engine.UI.Image>()!;
        var center = f.World.UI.ToTouch(stick.Rect.Center);
        float radius = stick.Rect.Width / 2;
        f.World.Input.Enqueue(Dervalo.Engine.Input.InputEvent.Down(0, center));
        // The press gets a frame of its own, so the stick is already held when the drag arrives.
        f.Driver.Frames(1);
        // Up on the screen is forward: the runner heads along the camera's flat forward, world -z.
        f.World.Input.Enqueue(Dervalo.Engine.Input.InputEvent.Move(0, center + new Vector2(0, radius)));
        // The move is queued but no frame has run yet, so this is still the position before any
        // steering. A drag of one full radius should then cover about 6 units in a second.
        var start = f.Position;
        f.Run(1f);
        Assert.True(f.Position.Z < start.Z - 5f, $"ended at {f.Position}");
        var knob = f.World.FindAny("Knob")!.GetComponent<Dervalo.Engine.UI.Image>()!;
        Assert.True(knob.Position.Y < -50f);   // drawn toward the top of the base
        f.World.Input.Enqueue(Dervalo.Engine.Input.InputEvent.Up(0, center + new Vector2(0, radius)));
        f.Run(0.5f);
        // Taken half a second after the release, so the runner has come to rest; the next half
        // second must add nothing.
        var stopped = f.Position;
        f.Run(0.5f);
        Assert.Equal(stopped.Z, f.Position.Z, 0.001f);
        Assert.Equal(Vector2.Zero, knob.Position);
    }
}
