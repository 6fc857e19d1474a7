using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Audio;
using Dervalo.Engine.Input;
using Dervalo.Engine.Physics;
using Dervalo.Engine.Testing;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Play;

/// <summary>
/// One level scene with a floor, the player rig and the level's controller, under a chosen name and
/// build index, in joystick or swipe mode. The controller's start step wires the scheme, as in the game.
/// </summary>
public sealed class PlayFixture
{
    public World World { get; }
    public HeadlessDriver Driver { get; }
    public PlayerRig Rig { get; private set; } = null!;
    public MemoryLog Log { get; } = new();
    public static readonly AudioClip JumpClip = new("jump", new float[100], 1000);

    public PlayFixture(bool joystick, string sceneName = "level1", int buildIndex = 1, Action<Scene>? extra = null, Vector3? spawn = null,
        Action<Engine.Storage.IPreferenceStore>? prefsBeforeStart = null, int width = 1280, int height = 720)
    {
        ProcessState.Reset();
        World = new World(new WorldOptions { Log = Log, RandomSeed = 1, ScreenWidth = width, ScreenHeight = height });
        prefsBeforeStart?.Invoke(World.Prefs);
        if (joystick) World.Prefs.SetString(PrefKeys.ControlsJoystick, PrefKeys.ControlsJoystickTag);
        else World.Prefs.SetString(PrefKeys.ControlsSwipe, PrefKeys.ControlsSwipeTag);
        World.Scenes.Register(buildIndex, sceneName, scene =>
        {
            var floor = scene.Create("Floor").AddComponent<BoxCollider>();
            floor.Center = new Vector3(0, -0.5f, 0);
            floor.Size = new Vector3(400, 1, 400);
            var gui = scene.Create("GUIController").AddComponent<GUIController>();
            var hud = Ui.Group(Ui.Canvas(scene).Transform, "OnScreen_GUI");
            gui.OnScreen_GUI = hud;
            Rig = PlayerRig.Build(scene, spawn ?? Vector3.Zero, 0, gui, hud.Transform);
            Rig.Joystick.jump_joy = JumpClip;
            extra?.Invoke(scene);
        });
        World.Scenes.LoadScene(buildIndex);
        Driver = new HeadlessDriver(World);
        // Switch in, start, and let the runner settle onto the floor.
        Driver.Frames(10);
    }

    public Vector3 Position => Rig.Player.Transform.Position;
    public bool Grounded => Rig.Controller.IsGrounded;

    public void Stick(float x, float y) => World.Input.Enqueue(InputEvent.SetStick("Movement", x, y));

    /// <summary>Runs whole frames for at least this much game time.</summary>
    public void Run(float seconds) => Driver.Seconds(seconds);

    /// <summary>A one-finger drag by (dx, dy) pixels, y up; the swipe is seen in the frame the finger lifts.</summary>
    public void Swipe(float dx, float dy) => Driver.Swipe(dx, dy, frames: 2);

    /// <summary>Yaw of the runner in the designer's sense (0 straight ahead, positive to the right).</summary>
    public float PlayerYaw => GameAxes.LocalEuler(Rig.Player.Transform).Y;
}

/// <summary>Counts the messages the joystick controller sends to the model.</summary>
public sealed class MessageLog : Component
{
    public readonly List<string> Journal = new();
    public void Move_Run() => Journal.Add("run");
    public void Move_Stop() => Journal.Add("stop");
    public void Move_Jump() => Journal.Add("jump");
}

