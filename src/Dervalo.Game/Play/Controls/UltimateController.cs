/*
 * Drives the runner from the movement stick, once per physics step. Start looks up the main camera
 * and the CharacterController; while either is missing, FixedUpdate does nothing, so steering,
 * falling and the half turn all stop. A step reads the stick, lets MoveUp or MoveStop switch
 * animation and footsteps, works out the horizontal movement, makes one Move with gravity added,
 * then advances any half turn. MoveJump and Turn180degreeButtonIE only leave a speed or a flag for
 * a later step to use, while stopMovingPopup and lvl3cam hold back steering but not gravity.
 */
using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Audio;
using Dervalo.Engine.Input;
using Dervalo.Engine.Physics;
using Dervalo.Game.State;

namespace Dervalo.Game.Play.Controls;

/// <summary>
/// Joystick mode: each physics step the "Movement" stick steers the runner relative to the camera,
/// turns the model toward the stick, steps the camera anchor back while the stick is pulled back,
/// and carries jump and fall speed. Tuning values are in the designer's frame (see <see cref="GameAxes"/>).
/// </summary>
public sealed class UltimateController : Component
{
    public const string NoCameraError = "Camera needs to be tagged as 'MainCamera' in order for the character controller to work correctly. Please assign the player's camera as the main camera.";
    private const float StepBackZ = -10f;

    public Transform? playerObject;
    public Transform? mazeCharObject;
    public Transform? cameraDummyObj;
    public Transform? mainCamera;
    public Vector3 cameraForward;
    public Vector2 moveJoyPosition;
    public float speed = 6;
    public float jumpSpeed = 8;
    public CharacterController? character;
    public Vector3 velocity;
    public Vector3 movement2;
    public bool moveForward;
    /// <summary>
    /// Latch that lets MoveStop act once per halt; MoveUp clears it when the runner sets off again.
    /// </summary>
    public bool stopStopFunction;
    public bool enable180degree;
    public float maxX = 90;
    public bool isTurning;
    public bool turned;
    public bool lvl3cam;
    public float cameraDummyZpos;
    /// <summary>
    /// Turns true when the anchor arrives at StepBackZ and false when it is back at
    /// cameraDummyZpos; on the way it keeps its last value.
    /// </summary>
    public bool cameraStepBack;
    public bool stopMovingPopup;
    public int currentLevelID;
    public AudioSource? _audiosourceJoy;
    public AudioClip? jump_joy;
    public AudioClip? footsteps_joy;
    public static UltimateController? Instance;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // Gives up only its own registration, so a controller that woke later keeps the slot.
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        currentLevelID = World.Scenes.ActiveBuildIndex;
        moveForward = true;
        lvl3cam = currentLevelID == LevelCatalog.VolcanoLevelId;
        character = GetComponent<CharacterController>();
        var cam = FindMainCamera();
        if (cam is null)
        {
            Log.Error(NoCameraError);
            mainCamera = null;
            return;
        }
        mainCamera = cam;
        if (cameraDummyObj is not null) cameraDummyZpos = GameAxes.Local(cameraDummyObj.LocalPosition).Z;
    }

    private Transform? FindMainCamera()
    {
        var cams = World.Rendering.Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].GameObject.Tag == "MainCamera" && cams[i].IsActiveAndEnabled) return cams[i].Transform;
        return null;
    }

    protected override void FixedUpdate()
    {
        // Without a main camera the stick has no frame to steer in; the error was logged at start.
        if (mainCamera is null || character is null) return;
        float dt = Clock.FixedDeltaTime;
        var g = World.Physics.Gravity;

        var p = World.Input.GetStick(InputSystem.MovementStick);
        moveJoyPosition = p;
        if (p.LengthSquared() < 1e-10f) MoveStop();
        else
        {
            var f = mainCamera.Forward;
            f.Y = 0;
            // A camera looking straight up or down has no flat forward, and normalising a zero
            // vector would give NaN; with zero, only the sideways stick moves the runner.
            cameraForward = f.Length() > 1e-5f ? Vector3.Normalize(f) : Vector3.Zero;
            // Must come before MoveUp, which sends Move_Run only while this is true; MoveStop may
            // have cleared it.
            moveForward = true;
            MoveUp();
        }

        movement2 = Vector3.Zero;
        if (moveForward && !stopMovingPopup && !lvl3cam)
        {
            movement2 = (cameraForward * p.Y + mainCamera.Right * p.X) * speed;
            // The two yaw formulas meet at the sides: with maxX 90, p.X = 1 gives 90 in both, and
            // p.X = -1 gives -90 or 270, the same heading. Straight back, p.X = 0 gives 180.
            bool facingOn = (double)p.Y >= -0.1;
            if (mazeCharObject is not null)
                GameAxes.SetLocalEuler(mazeCharObject, facingOn ? new Vector3(0, maxX * p.X, 0) : new Vector3(0, (1 - p.X) * 90 + 90, 0));
            if (cameraDummyObj is not null)
            {
                var local = GameAxes.Local(cameraDummyObj.LocalPosition);
                if (facingOn && cameraStepBack)
                {
                    local = GameAxes.MoveTowards(local, local with { Z = cameraDummyZpos }, 5 * dt);
                    cameraDummyObj.LocalPosition = GameAxes.Local(local);
                    if (local.Z == cameraDummyZpos) cameraStepBack = false;
                }
                else if (!facingOn && p.Y <= -0.25f && !cameraStepBack)
                {
                    // Needs a firmer pull than turning the model does: at p.Y = -0.2 the model
                    // already faces back but the anchor stays put.
                    local = GameAxes.MoveTowards(local, local with { Z = StepBackZ }, 5 * dt);
                    cameraDummyObj.LocalPosition = GameAxes.Local(local);
                    if (local.Z == StepBackZ) cameraStepBack = true;
                }
            }
        }

        velocity.Y += g.Y * dt;
        // Gravity counts twice: built up in velocity, and as a constant speed that still presses
        // the runner down after velocity is cleared. With g.Y = -10 and dt = 0.02, the first step
        // from the ground falls at 10.2, not 0.2.
        character.Move((movement2 + velocity + g) * dt);
        // Checked after Move, so a jump speed set between steps is used at least once before it
        // can be cleared.
        if (character.IsGrounded) velocity = Vector3.Zero;
        Turn180degreeButton();
    }

    public void MoveUp()
    {
        if (character is null || !character.IsGrounded) return;
        // A frozen runner stands still, so a held key must not bring its steps back.
        if (!stopMovingPopup) AudioFootsteps();
        if (moveForward && !stopMovingPopup)
        {
            stopStopFunction = false;
            Broadcast("Move_Run");
        }
    }

    public void MoveStop()
    {
        // In the air nothing is latched, so the stop is tried again each step and takes effect on
        // landing.
        if (stopStopFunction || character is null || !character.IsGrounded) return;
        AudioFootstepsStop();
        Broadcast("Move_Stop");
        moveForward = false;
        stopStopFunction = true;
    }

    public void MoveJump()
    {
        AudioFootstepsStop();
        if (_audiosourceJoy is not null && jump_joy is not null) _audiosourceJoy.PlayOneShot(jump_joy);
        if (currentLevelID != LevelCatalog.RandomLevelId && character is not null && character.IsGrounded)
        {
            Broadcast("Move_Jump");
            velocity.Y = jumpSpeed;
        }
    }

    public void Turn180degreeButtonIE() => isTurning = true;

    public void Turn180degreeButton()
    {
        if (!isTurning || playerObject is null) return;
        // 400 degrees a second, so a half turn takes about 0.45 s.
        float step = 400 * Clock.FixedDeltaTime;
        float goal = turned ? 0 : 180;
        var player = GameAxes.LocalEuler(playerObject);
        // Read back at 0..360, a yaw just past 0 on the way home would look like 359: keep it signed.
        if (turned && player.Y > 270) player.Y -= 360;
        // Pitch and roll are eased to zero along with the yaw; signed, 350 becomes -10 and goes
        // the short way.
        player = GameAxes.MoveTowards(player with { X = Signed(player.X), Z = Signed(player.Z) }, new Vector3(0, goal, 0), step);
        GameAxes.SetLocalEuler(playerObject, player);
        if (mainCamera is not null)
        {
            var cam = GameAxes.LocalEuler(mainCamera);
            if (turned && cam.Y > 270) cam.Y -= 360;
            cam = GameAxes.MoveTowards(cam, cam with { Y = goal }, step);
            GameAxes.SetLocalEuler(mainCamera, cam);
        }
        float yaw = player.Y;
        // The player's yaw alone ends the turn; flipping turned makes the next request go back to
        // 0.
        if (!turned && yaw >= 180) { isTurning = false; turned = true; }
        else if (turned && yaw <= 0) { isTurning = false; turned = false; }
    }

    private static float Signed(float deg) => deg > 180 ? deg - 360 : deg;

    public void Turn180degree()
    {
        // Turns in one jump, unlike the button's swing, and not again while enable180degree stays
        // set.
        if (moveJoyPosition.Y < -0.6f && !enable180degree)
        {
            if (playerObject is not null) GameAxes.TurnAboutUp(playerObject, 180);
            if (mainCamera is not null) GameAxes.TurnAboutUp(mainCamera, 180);
            enable180degree = true;
        }
    }

    public void StartLvl3() => lvl3cam = false;
    public void StopMoveBecausePopup() => stopMovingPopup = true;
    public void StartMoveBecausePopup() => stopMovingPopup = false;

    public void AudioFootsteps()
    {
        var src = _audiosourceJoy;
        // Called on every grounded step with the stick out, so a playing loop must be left alone
        // or it would restart each time.
        if (src is null || !src.IsActiveAndEnabled || src.IsPlaying) return;
        src.Clip = footsteps_joy;
        src.Loop = true;
        src.Play();
    }

    public void AudioFootstepsStop()
    {
        if (_audiosourceJoy is null) return;
        _audiosourceJoy.Clip = footsteps_joy;
        _audiosourceJoy.Stop();
    }

    /// <summary>Sends a message to the character model and everything below it; no receiver is needed.</summary>
    private void Broadcast(string message)
    {
        if (mazeCharObject is not null) BroadcastTo(mazeCharObject, message);
    }

    private static void BroadcastTo(Transform t, string message)
    {
        // An inactive object cuts off its whole branch, children included.
        if (!t.GameObject.ActiveInHierarchy) return;
        t.GameObject.SendMessage(message);
        for (int i = 0; i < t.ChildCount; i++) BroadcastTo(t.GetChild(i), message);
    }
}
