using System.Globalization;
using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.Physics;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Levels;
using Dervalo.Game.Play.Autoplay;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.Play.Volcano;

namespace Dervalo.Game.Play;

/// <summary>
/// What a run of a level was like to watch and to steer: the frames in which the level's drawn
/// geometry stood between the camera and the runner's middle, and the time the player pushed the
/// controls while the runner stood still (caught on a wall, running on the spot). At the finish it
/// writes one line to the log, "autoplay: ..." when the autopilot played, "play: ..." otherwise.
/// </summary>
public sealed class RunMeter : Component
{
    /// <summary>Below this share of its running speed a runner that is being pushed counts as stuck.</summary>
    public const float StuckShare = 0.1f;
    /// <summary>The runner's speed is taken over this much game time: the joystick runner moves in
    /// physics steps, which some frames have none of.</summary>
    public const float SpeedWindow = 0.1f;

    public Transform? runner;
    public CharacterController? capsule;
    public UltimateController? joystick;
    public CameraRelativeControl? swipe;
    public EndTimer2? end;
    /// <summary>The play camera: frames drawn through another (the volcano's view of the island before
    /// the start) show the level, not the runner, and are not counted.</summary>
    public Camera? playCamera;

    public int Frames { get; private set; }
    public int HiddenFrames { get; private set; }
    public float StuckSeconds { get; private set; }
    public float LongestStuck { get; private set; }
    public bool Finished { get; private set; }
    public float FinishedAfter { get; private set; }
    /// <summary>The runner's middle was covered in the last frame measured.</summary>
    public bool HiddenNow { get; private set; }

    private LevelGoal? _goal;
    private TriggerHappyEnd? _boat;
    private float _started;
    private float _stuckRun;
    private const int Samples = 16;
    private readonly Vector2[] _at = new Vector2[Samples];
    private readonly float[] _when = new float[Samples];
    private readonly bool[] _pushed = new bool[Samples];
    private int _count, _next;

    protected override void Start()
    {
        _goal = World.FindObjectOfType<LevelGoal>();
        _boat = World.FindObjectOfType<TriggerHappyEnd>();
        _started = Clock.Time;
    }

    // After the cameras have moved for the frame: what this frame draws.
    protected override void LateUpdate()
    {
        if (Finished || runner is null || Clock.TimeScale <= 0f) return;
        var cam = DrawingCamera(World);
        if (cam is not null && (playCamera is null || cam == playCamera))
        {
            Frames++;
            HiddenNow = MeshRaycast.Blocked(World.Rendering, cam.Transform.Position, RunnerCentre(), runner);
            if (HiddenNow) HiddenFrames++;
        }
        else HiddenNow = false;
        MeasureStuck();
        if (IsFinished())
        {
            Finished = true;
            FinishedAfter = Clock.Time - _started;
            Log.Info(Line());
        }
    }

    /// <summary>The line this run writes at its finish.</summary>
    public string Line()
    {
        bool auto = World.FindObjectOfType<MazeAutopilot>() is not null;
        // A player's run also says how long its longest stretch stuck was.
        return string.Create(CultureInfo.InvariantCulture,
            $"{(auto ? "autoplay" : "play")}: level {World.Scenes.ActiveBuildIndex} finished in {FinishedAfter:F1} s; runner hidden {HiddenFrames} of {Frames} frames; stuck {StuckSeconds:F2} s{(auto ? "" : $", longest {LongestStuck:F2} s")}");
    }

    private bool IsFinished()
    {
        if (end is { EndOfLevel: true } or { EndOfLevelRandom: true } && _boat is null) return true;
        return _goal is { Reached: true } && (_boat is null || _boat.HappyEndingStart);
    }

    public Vector3 RunnerCentre() => capsule is not null ? capsule.Transform.TransformPoint(capsule.Center) : runner!.Position + new Vector3(0, 0.9f, 0);

    /// <summary>The camera the scene is drawn through: the first enabled one tagged MainCamera.</summary>
    public static Camera? DrawingCamera(World world)
    {
        var cams = world.Rendering.Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].GameObject.Tag == "MainCamera" && cams[i].IsActiveAndEnabled) return cams[i];
        return null;
    }

    private void MeasureStuck()
    {
        var p = runner!.Position;
        float now = Clock.Time;
        bool pushed = Pushed(out float speed);
        _at[_next] = new Vector2(p.X, p.Z); _when[_next] = now; _pushed[_next] = pushed;
        _next = (_next + 1) % Samples;
        if (_count < Samples) _count++;
        if (!pushed) { _stuckRun = 0; return; }
        // The newest sample at least the window old, and the controls held all the way since.
        int newest = (_next - 1 + Samples) % Samples;
        for (int k = 1; k < _count; k++)
        {
            int i = (newest - k + Samples) % Samples;
            if (!_pushed[i]) return;
            float span = now - _when[i];
            if (span < SpeedWindow - 1e-4f) continue;
            float moved = Vector2.Distance(_at[newest], _at[i]) / span;
            if (moved < StuckShare * speed)
            {
                float dt = Clock.DeltaTime;
                StuckSeconds += dt;
                _stuckRun += dt;
                LongestStuck = MathF.Max(LongestStuck, _stuckRun);
            }
            else _stuckRun = 0;
            return;
        }
    }

    /// <summary>
    /// The player is asking the runner to move: the stick (keys, gamepad, on-screen stick) off rest
    /// where the joystick runner is free to go, or the swipe runner running.
    /// </summary>
    private bool Pushed(out float speed)
    {
        speed = 0;
        if (joystick is { Enabled: true } j)
        {
            var stick = World.Input.GetStick(InputSystem.MovementStick);
            // A stick half pushed asks for half the speed.
            speed = j.speed * MathF.Min(1f, stick.Length());
            return stick.LengthSquared() >= 1e-10f && !j.stopMovingPopup && !j.lvl3cam && j.character is not null;
        }
        if (swipe is { isJoystickControl: false } s)
        {
            speed = s.speed;
            return s.moveForward && s.isMovementEnabled;
        }
        return false;
    }
}
