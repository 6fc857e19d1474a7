using System.Numerics;
using Animation = Dervalo.Engine.Animation.Animation;
using Dervalo.Engine;
using Dervalo.Engine.Audio;
using Dervalo.Engine.Input;
using Dervalo.Engine.Physics;
using Dervalo.Engine.Rendering;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Play.Cameras;
using Dervalo.Game.Play.Runner;
using Dervalo.Game.Play.Sound;

namespace Dervalo.Game.Play.Controls;

/// <summary>
/// The player of a level in one call: the runner with its capsule, both controllers, the swipe
/// detector, the jointed model in all ten skins with its clips, the camera anchor, the main camera
/// with both followers, and the on-screen controls of both schemes. The level's controller picks
/// the scheme at scene start (<see cref="GUIController.Controls_Setup"/>), so everything for both
/// is built and wired into it here.
///
/// Hierarchy: "Player" (capsule, controllers; the swipe runner turns this) → "PlayerPivot" (turned
/// by the half turn) → "PlayerModel" (the model; turns toward the stick) and "CameraDummy" (the
/// camera anchor). "Main Camera" rides under "Player".
/// </summary>
public sealed class PlayerRig
{
    /// <summary>
    /// The play camera of both schemes rides on a boom from the runner's middle, raised this many
    /// degrees above level: steep enough to look over a corridor's walls onto a runner in the middle of
    /// it from any side (2.6-unit walls, 1.25 units away, need 56), low enough that the runner shows its
    /// pose rather than its hat. The joystick camera, which keeps its heading, has walls on its side of
    /// the runner more often than the swipe camera behind a runner in its corridor: a little steeper,
    /// it has to rise over them less often.
    /// </summary>
    public const float JoystickElevation = 62f, SwipeElevation = 58f;

    /// <summary>
    /// The boom's length: the runner stands a seventh of the window's height tall (a tenth when the
    /// anchor steps out to ten behind), and the view reaches three or four cells of a maze each way.
    /// </summary>
    public const float BoomLength = 8.5f;

    /// <summary>The camera's vertical field of view, in degrees.</summary>
    public const float FieldOfView = 60f;

    /// <summary>The camera anchor on the boom, in the designer's frame: straight out behind.</summary>
    public static readonly Vector3 AnchorOffset = new(0, 0, -BoomLength);

    /// <summary>Where on the runner the boom starts: the middle of its capsule.</summary>
    public static readonly Vector3 BoomRoot = new(0, 0.9f, 0);

    /// <summary>
    /// Take-off speed of a jump. Both controllers add gravity to every step's displacement on top
    /// of the carried speed, so a jump must start faster than gravity's 9.81 to leave the ground at
    /// all; 14 gives a hop of about 0.9 units, enough to see over nothing but to feel.
    /// </summary>
    public const float JumpSpeed = 14f;

    public required GameObject Player { get; init; }
    public required GameObject Pivot { get; init; }
    public required GameObject Model { get; init; }
    public required GameObject CameraBoom { get; init; }
    public required GameObject CameraDummy { get; init; }
    public required GameObject Camera { get; init; }
    public required CharacterController Controller { get; init; }
    public required UltimateController Joystick { get; init; }
    public required CameraRelativeControl Swipe { get; init; }
    public required SwipeManager Swipes { get; init; }
    public required SmoothFollowM3 FollowM3 { get; init; }
    public required SmoothFollowWithCameraBumper Bumper { get; init; }
    public required KeepRunnerInView Sight { get; init; }
    public required Animation Animation { get; init; }
    public required GameObject[] Skins { get; init; }
    public required GameObject JoystickControls { get; init; }
    public required GameObject JumpJoy { get; init; }
    public required GameObject JumpSwipe { get; init; }
    public required GameObject Turn180 { get; init; }

    /// <summary>
    /// Builds the player at <paramref name="spawn"/> (its feet) facing <paramref name="yawDegrees"/>
    /// (designer's frame: 0 looks along -z of the world, positive turns right), wires it into
    /// <paramref name="gui"/> and puts the on-screen controls under <paramref name="hud"/>.
    /// </summary>
    public static PlayerRig Build(Scene scene, Vector3 spawn, float yawDegrees, GUIController gui, Transform hud)
    {
        // The detector first: its frame step must come before the runner's, which reads it.
        var swipes = AddSwipeDetector(scene, hud);
        var (player, cc, footsteps) = AddRunner(scene, spawn, yawDegrees);
        var (pivot, model, anim, skins, boom, dummy) = AddModel(player);
        var (joy, swipe) = AddControllers(player, model, pivot, dummy, footsteps, swipes);
        var (camera, m3, bumper, sight) = AddCamera(scene, player, cc, boom, dummy);
        var controls = BuildControls(hud, joy, swipe);
        gui.Joystick = controls.Joystick;
        gui.ButtonJostick_180 = controls.Turn180;
        gui.Jump_Joy = controls.JumpJoy;
        gui.Jump_Swipe = controls.JumpSwipe;
        gui._UltimateController = joy;
        gui._SwipeManager = swipes;
        gui._SmoothFollowM3 = m3;
        gui._SmoothFollowWithCameraBumper = bumper;
        gui.Skins_models = skins;

        return new PlayerRig
        {
            Player = player, Pivot = pivot, Model = model, CameraBoom = boom, CameraDummy = dummy, Camera = camera, Controller = cc,
            Joystick = joy, Swipe = swipe, Swipes = swipes, FollowM3 = m3, Bumper = bumper, Sight = sight, Animation = anim, Skins = skins,
            JoystickControls = controls.Joystick, JumpJoy = controls.JumpJoy, JumpSwipe = controls.JumpSwipe, Turn180 = controls.Turn180,
        };
    }

    /// <summary>The swipe detector, its swipe length measured against the interface's canvas.</summary>
    private static SwipeManager AddSwipeDetector(Scene scene, Transform hud)
    {
        var detector = scene.Create("SwipeManager");
        detector.AddComponent<SwipeLengthToWindow>().canvas = Ui.CanvasOf(hud);
        return detector.AddComponent<SwipeManager>();
    }

    /// <summary>"Player": the runner's capsule at the spawn, facing the given yaw, and its footsteps source.</summary>
    private static (GameObject Player, CharacterController Capsule, AudioSource Footsteps) AddRunner(Scene scene, Vector3 spawn, float yawDegrees)
    {
        var player = scene.Create("Player");
        player.Tag = "Player";
        player.Transform.Position = spawn;
        player.Transform.LocalRotation = GameAxes.Euler(new Vector3(0, yawDegrees, 0));
        var cc = player.AddComponent<CharacterController>();
        cc.Radius = 0.4f; cc.Height = 1.8f; cc.Center = new Vector3(0, 0.9f, 0);
        var footsteps = player.AddComponent<AudioSource>();
        return (player, cc, footsteps);
    }

    /// <summary>
    /// "PlayerPivot" under the runner, and under it the jointed model in all ten skins (the first shown)
    /// with its clips and pose, and the camera's boom with the anchor at its end.
    /// </summary>
    private static (GameObject Pivot, GameObject Model, Animation Anim, GameObject[] Skins, GameObject Boom, GameObject Dummy) AddModel(GameObject player)
    {
        var pivot = new GameObject("PlayerPivot", player.Transform);
        var model = new GameObject("PlayerModel", pivot.Transform);
        var anim = model.AddComponent<Animation>();
        CharacterPose.AddClips(anim);
        var skins = new GameObject[CharacterModels.SkinCount];
        for (int i = 0; i < skins.Length; i++)
        {
            skins[i] = CharacterModels.BuildJointed(i + 1, model.Transform, shown: i == 0);
        }
        model.AddComponent<CharacterPose>();
        // The anchor steps out along the boom when the stick is pulled back, so the view widens without
        // tilting and the runner keeps its place on the screen.
        var boom = new GameObject("CameraBoom", pivot.Transform);
        boom.Transform.LocalPosition = BoomRoot;
        GameAxes.SetLocalEuler(boom.Transform, new Vector3(JoystickElevation, 0, 0));
        var dummy = new GameObject("CameraDummy", boom.Transform);
        dummy.Transform.LocalPosition = GameAxes.Local(AnchorOffset);
        return (pivot, model, anim, skins, boom, dummy);
    }

    /// <summary>Both controllers on the runner, and the model's clip pickers that follow each of them.</summary>
    private static (UltimateController Joystick, CameraRelativeControl Swipe) AddControllers(
        GameObject player, GameObject model, GameObject pivot, GameObject dummy, AudioSource footsteps, SwipeManager swipes)
    {
        var joy = player.AddComponent<UltimateController>();
        joy.playerObject = pivot.Transform;
        joy.mazeCharObject = model.Transform;
        joy.cameraDummyObj = dummy.Transform;
        joy._audiosourceJoy = footsteps;
        joy.jumpSpeed = JumpSpeed;
        var swipe = player.AddComponent<CameraRelativeControl>();
        swipe.SwipeManagerScript = swipes;
        swipe.jumpSpeed = JumpSpeed;

        var mazeAnim = model.AddComponent<animationsMaze>();
        mazeAnim.CRC = joy;
        model.AddComponent<animations>().JoyRightScript = swipe;
        return (joy, swipe);
    }

    /// <summary>
    /// "Main Camera" at the anchor, looking down on the runner, with the joystick follower (off until the
    /// scheme is wired), the swipe follower, and what keeps the runner in sight for both.
    /// </summary>
    private static (GameObject Camera, SmoothFollowM3 FollowM3, SmoothFollowWithCameraBumper Bumper, KeepRunnerInView Sight) AddCamera(
        Scene scene, GameObject player, CharacterController cc, GameObject boom, GameObject dummy)
    {
        var camera = scene.Create("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>().FieldOfView = FieldOfView;
        camera.Transform.Position = dummy.Transform.Position;
        var sight = new KeepRunnerInView();
        camera.Transform.Rotation = player.Transform.Rotation * GameAxes.Euler(new Vector3(JoystickElevation + sight.pitchBias, 0, 0));
        var m3 = camera.AddComponent<SmoothFollowM3>();
        m3.target = dummy.Transform;
        m3.Enabled = false;
        var bumper = camera.AddComponent<SmoothFollowWithCameraBumper>();
        bumper.target = player.Transform;
        float a = SwipeElevation * MathUtil.Deg2Rad;
        bumper.distance = BoomLength * MathF.Cos(a);
        bumper.height = BoomRoot.Y + BoomLength * MathF.Sin(a);
        // The camera looks past the runner at the corridor ahead, the runner a little below the middle.
        bumper.targetLookAtOffset = new Vector3(0, 0.5f, 1.5f);
        bumper.bumperRayOffset = new Vector3(0, 1f, 0);
        // Riding high, the camera looks over walls behind the runner; only one close enough to hide it
        // from there brings the camera in to its face, about as high as it rides in the open.
        bumper.bumperDistanceCheck = 1f;
        bumper.bumperCameraHeight = bumper.height - bumper.bumperRayOffset.Y;
        // Added after both followers, so each physics step it sees where they put the camera.
        camera.AddComponent(sight);
        sight.runner = player.Transform;
        sight.capsule = cc;
        sight.boom = boom.Transform;
        sight.anchor = dummy.Transform;
        sight.bumper = bumper;
        sight.elevation = JoystickElevation;
        sight.swipeElevation = SwipeElevation;
        sight.length = BoomLength;
        var comfort = camera.AddComponent<ComfortCamera>();
        comfort.view = camera.GetComponent<Camera>();
        comfort.sight = sight;
        comfort.glide = m3;
        comfort.bumper = bumper;
        return (camera, m3, bumper, sight);
    }

    /// <summary>
    /// Connects the runner to the level's clock and sounds: the finish stops the swipe runner, the
    /// sound controller hears the swipe runner's footing, and the joystick runner gets its jump and
    /// footstep clips.
    /// </summary>
    public void Connect(LevelRunParts clock)
    {
        Swipe.EndTimer2Script = clock.End;
        clock.Sound.SwipeFooting = new SwipeFooting(Swipe, Swipes);
        Joystick.jump_joy = GameSounds.JumpSound;
        Joystick.footsteps_joy = GameSounds.FootstepsGrass;
        var meter = Player.Scene!.Create("RunMeter").AddComponent<RunMeter>();
        meter.runner = Player.Transform;
        meter.capsule = Controller;
        meter.joystick = Joystick;
        meter.swipe = Swipe;
        meter.end = clock.End;
        meter.playCamera = Camera.GetComponent<Camera>();
    }

    /// <summary>What the sound controller reads of the swipe runner for its footsteps.</summary>
    private sealed class SwipeFooting(CameraRelativeControl runner, SwipeManager detector) : ISwipeFooting
    {
        public bool StraightSwipe => SwipeManager.swipeDirection is Play.Controls.Swipe.Up or Play.Controls.Swipe.Down or Play.Controls.Swipe.Left or Play.Controls.Swipe.Right;
        public bool Tap => detector.itsTap;
        public bool Grounded => runner.character is { IsGrounded: true };
        public bool Running => runner.moveForward;
        public bool OnSidewalk => runner.sidewalkSound;
        public void MarkTap() => detector.itsTap = true;
    }

    private readonly record struct Controls(GameObject Joystick, GameObject JumpJoy, GameObject JumpSwipe, GameObject Turn180);

    private static Controls BuildControls(Transform hud, UltimateController joy, CameraRelativeControl swipe)
    {
        var group = Ui.Group(hud, "Joystick");
        var stickBase = Ui.Box(group.Transform, InputSystem.MovementStick, new Color(1, 1, 1, 0.22f), 0, 1, 90, -90, 300, 300, radius: 0);
        stickBase.Shape = ImageShape.Circle;
        // A light fill for dark levels, a dark ring for pale ones, and a light ring inside the dark one:
        // on white glass and snow the dark ring shows, on a night sky the light one.
        stickBase.OutlineColor = new Color(0, 0, 0, 0.7f);
        stickBase.OutlineWidth = 6;
        stickBase.Pivot = new Vector2(0, 1);
        var edge = Ui.Box(stickBase.Transform, "StickEdge", Color.Clear, 0.5f, 0.5f, 0, 0, -16, -16, radius: 0, outline: false);
        edge.AnchorMin = Vector2.Zero; edge.AnchorMax = Vector2.One;
        edge.Shape = ImageShape.Circle;
        edge.OutlineColor = new Color(1, 1, 1, 0.8f);
        edge.OutlineWidth = 3;
        edge.RaycastTarget = false;
        var knob = Ui.Box(stickBase.Transform, "Knob", new Color(1, 1, 1, 0.75f), 0.5f, 0.5f, 0, 0, 120, 120, radius: 0);
        knob.Shape = ImageShape.Circle;
        knob.RaycastTarget = false;
        knob.OutlineColor = new Color(0, 0, 0, 0.6f);
        knob.OutlineWidth = 4;
        stickBase.GameObject.AddComponent<Joystick>().Knob = knob;
        stickBase.GameObject.AddComponent<ShrinkToWindow>();

        var jumpJoy = JumpButton(hud, "Jump_Joy").Bind(joy, nameof(UltimateController.MoveJump));
        var jumpSwipe = JumpButton(hud, "Jump_Swipe").Bind(swipe, nameof(CameraRelativeControl.JumpJS));
        var turn = Ui.Button(hud, "ButtonJostick_180", "180°", Ui.Purple.WithAlpha(0.85f), 1, 1, -300, -90, 170, 170, 44, radius: 85);
        turn.Bind(joy, nameof(UltimateController.Turn180degreeButtonIE));
        turn.GameObject.AddComponent<ActionButton>().Action = InputAction.LookBack;
        turn.GameObject.AddComponent<ShrinkToWindow>().maxReach = 0.5f;
        return new Controls(group, jumpJoy.GameObject, jumpSwipe.GameObject, turn.GameObject);
    }

    private static Button JumpButton(Transform hud, string name)
    {
        var b = Ui.Button(hud, name, "JUMP", Ui.Teal.WithAlpha(0.85f), 1, 1, -90, -90, 190, 190, 44, Ui.Ink, radius: 95);
        b.GameObject.AddComponent<ActionButton>().Action = InputAction.Jump;
        b.GameObject.AddComponent<ShrinkToWindow>().maxReach = 0.25f;
        return b;
    }
}
