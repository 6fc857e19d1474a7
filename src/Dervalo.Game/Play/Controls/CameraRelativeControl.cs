/*
 * Turns swipes into quarter, eighth or half turns of the runner and moves its capsule forward once
 * per frame. Start picks the scheme and caches the capsule, and Update does nothing until that is
 * set. Update reads the static swipe direction, updates the heading and the running flag, then
 * makes a single Move that also carries jump and gravity. JumpJS only loads the carried velocity,
 * which the next Update spends.
 */
using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Physics;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.Play.Sound;
using Dervalo.Game.State;

namespace Dervalo.Game.Play.Controls;

/// <summary>
/// Swipe mode: the runner runs straight ahead; each swipe turns it by a fixed angle about world up
/// and sets it running, a tap stops it, and the level's end stops it for good. Runs each frame.
/// </summary>
public sealed class CameraRelativeControl : Component
{
    public const string SidewalkTag = "sidewalk";

    public SwipeManager? SwipeManagerScript;
    public EndTimer2? EndTimer2Script;
    public float speed = 6;
    public Transform? thisTransform;
    public CharacterController? character;
    public Vector3 velocity;
    public Vector3 movement2;
    public bool moveForward;
    public bool sidewalkSound;
    public float jumpSpeed = 8;
    public string LevName = "";
    public bool isMovementEnabled;
    public bool isJoystickControl;

    private bool _noDiagonals;
    /// <summary>The random maze: no jumps and no fall speed carried between steps.</summary>
    private bool _flat;

    protected override void Start()
    {
        // Only the key's presence counts, not its value. Returning here leaves the capsule unset,
        // so JumpJS does nothing either.
        if (Prefs.HasKey(PrefKeys.ControlsJoystick))
        {
            isJoystickControl = true;
            isMovementEnabled = true;
            return;
        }
        LevName = World.Scenes.ActiveName;
        var level = LevelCatalog.Current(World);
        // With no current level both flags stay false: diagonals and jumps are allowed.
        _noDiagonals = level is { SwipeDiagonals: false };
        _flat = level?.Kind == LevelKind.Random;
        thisTransform = Transform;
        character = GetComponent<CharacterController>();
        var spawn = World.Find("PlayerSpawn");
        if (spawn is not null) thisTransform.Position = spawn.Transform.Position;
        isMovementEnabled = true;
    }

    protected override void Update()
    {
        if (isJoystickControl || character is null || thisTransform is null) return;
        float dt = Clock.DeltaTime;
        var g = World.Physics.Gravity;
        movement2 = Vector3.Zero;

        if (EndTimer2Script is { } end && (end.EndOfLevel || end.EndOfLevelRandom))
        {
            moveForward = false;
            isMovementEnabled = false;
        }
        else if (isMovementEnabled)
        {
            var dir = SwipeManager.swipeDirection;
            if (_noDiagonals && dir is Swipe.UpLeft or Swipe.UpRight) dir = Swipe.None;
            // Null means no swipe, while 0 still starts the run without turning. The turn is
            // relative and applied every frame a direction is read, so a direction lasting two
            // frames would turn twice.
            float? turn = dir switch
            {
                Swipe.Up => 0f,
                Swipe.Down => 180f,
                Swipe.Left => -90f,
                Swipe.Right => 90f,
                Swipe.UpLeft => -45f,
                Swipe.UpRight => 45f,
                _ => null,
            };
            if (turn is { } degrees)
            {
                if (degrees != 0) GameAxes.TurnAboutUp(thisTransform, degrees);
                moveForward = true;
            }
            else if (SwipeManagerScript is { StopCharacter: true }) moveForward = false;
        }

        if (moveForward) movement2 += thisTransform.Forward * speed;
        // Gravity also enters Move below as a constant speed, holding the runner down. With
        // gravity at -9.81, a jump speed of 14 therefore starts at a net 4.19 upward, and this
        // line then shrinks it while airborne.
        if (!_flat && !character.IsGrounded) velocity.Y += g.Y * dt;
        character.Move((movement2 + velocity + g) * dt);
        if (character.IsGrounded) velocity = Vector3.Zero;
    }

    public void JumpJS()
    {
        if (_flat || character is null || !character.IsGrounded) return;
        var v = character.Velocity;
        velocity = new Vector3(v.X, jumpSpeed, v.Z);
        musicSwitcher.Instance?.JumpSound();
    }

    public void StopCharacterOnFinish()
    {
        moveForward = false;
        isMovementEnabled = false;
    }

    protected override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        // The latest collider hit decides, so touching anything without the tag clears the flag.
        if (!isJoystickControl) sidewalkSound = hit.GameObject.Tag == SidewalkTag;
    }
}
