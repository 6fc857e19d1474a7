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
    /// <summary>The camera anchor behind and above the runner, in the designer's frame.</summary>
    public static readonly Vector3 AnchorOffset = new(0, 7f, -6.5f);
    /// <summary>
    /// Take-off speed of a jump. Both controllers add gravity to every step's displacement on top
    /// of the carried speed, so a jump must start faster than gravity's 9.81 to leave the ground at
    /// all; 14 gives a hop of about 0.9 units, enough to see over nothing but to feel.
    /// </summary>
    public const float JumpSpeed = 14f;

    /// <summary>How far the joystick camera looks down, in degrees.</summary>
    public const float JoystickCameraPitch = 45f;

    public required GameObject Player { get; init; }
    public required GameObject Pivot { get; init; }
    public required GameObject Model { get; init; }
    public required GameObject CameraDummy { get; init; }
    public required GameObject Camera { get; init; }
    public required CharacterController Controller { get; init; }
    public required UltimateController Joystick { get; init; }
    public required CameraRelativeControl Swipe { get; init; }
    public required SwipeManager Swipes { get; init; }
    public required SmoothFollowM3 FollowM3 { get; init; }
    public required SmoothFollowWithCameraBumper Bumper { get; init; }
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
        var (pivot, model, anim, skins, dummy) = AddModel(player);
        var (joy, swipe) = AddControllers(player, model, pivot, dummy, footsteps, swipes);
        var (camera, m3, bumper) = AddCamera(scene, player, dummy);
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
            Player = player, Pivot = pivot, Model = model, CameraDummy = dummy, Camera = camera, Controller = cc,
            Joystick = joy, Swipe = swipe, Swipes = swipes, FollowM3 = m3, Bumper = bumper, Animation = anim, Skins = skins,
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
    /// with its clips and pose, and the camera anchor.
    /// </summary>
    private static (GameObject Pivot, GameObject Model, Animation Anim, GameObject[] Skins, GameObject Dummy) AddModel(GameObject player)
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
        var dummy = new GameObject("CameraDummy", pivot.Transform);
        dummy.Transform.LocalPosition = GameAxes.Local(AnchorOffset);
        return (pivot, model, anim, skins, dummy);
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
    /// scheme is wired) and the swipe follower that keeps walls from coming between it and the runner.
    /// </summary>
    private static (GameObject Camera, SmoothFollowM3 FollowM3, SmoothFollowWithCameraBumper Bumper) AddCamera(Scene scene, GameObject player, GameObject dummy)
    {
        var camera = scene.Create("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>().FieldOfView = 60;
        camera.Transform.Position = dummy.Transform.Position;
        camera.Transform.Rotation = player.Transform.Rotation * GameAxes.Euler(new Vector3(JoystickCameraPitch, 0, 0));
        var m3 = camera.AddComponent<SmoothFollowM3>();
        m3.target = dummy.Transform;
        m3.Enabled = false;
        var bumper = camera.AddComponent<SmoothFollowWithCameraBumper>();
        bumper.target = player.Transform;
        bumper.distance = 4.5f;
        // The wall check reaches past the camera's place, or a wall 2.5 to 4.5 behind would leave the
        // camera aiming at its far side.
        bumper.bumperDistanceCheck = 5f;
        bumper.height = 4f;
        bumper.targetLookAtOffset = new Vector3(0, 0.6f, 2.5f);
        bumper.bumperRayOffset = new Vector3(0, 1f, 0);
        // A wall close behind brings the camera in to its face, risen by the free camera's height: a
        // little above where it rides in the open, it looks down on the whole runner, feet included, even
        // with the wall half a cell behind. Any lower and it would sit at head height right behind the
        // runner, the head filling the view at every spawn and every turn out of a dead end.
        bumper.bumperCameraHeight = bumper.height;
        return (camera, m3, bumper);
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
