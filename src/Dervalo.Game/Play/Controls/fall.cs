using System.Numerics;
using Dervalo.Engine;
using Dervalo.Game.State;

namespace Dervalo.Game.Play.Controls;

// The scenes know this component by its lower-case name.
#pragma warning disable CS8981

/// <summary>
/// The catcher under a level: whatever falls into it turns the runner back towards the maze, and a
/// fallen player is put back on the spawn point, standing still.
/// </summary>
public sealed class fall : Component
{
    /// <summary>What a swipe-mode runner is turned to face, and what the joystick rig faces.</summary>
    public static readonly Vector3 SwipeLookAt = Vector3.Zero, JoystickLookAt = new(50, 0, 0);

    public Transform? spawnPoint;
    public CameraRelativeControl? PlayerObjectCameraRelative;
    public Transform? PlayerObjectToRotate;
    public Transform? CameraRelativeControlsToRotate;

    protected override void OnTriggerEnter(Component other)
    {
        if (Prefs.HasKey(PrefKeys.ControlsSwipe)) LookAtLevel(PlayerObjectToRotate, SwipeLookAt);
        else LookAtLevel(CameraRelativeControlsToRotate, JoystickLookAt);
        if (other.GameObject.Name != "Player") return;
        if (spawnPoint is not null) other.GameObject.Transform.Position = spawnPoint.Position;
        if (PlayerObjectCameraRelative is not null) PlayerObjectCameraRelative.moveForward = false;
    }

    /// <summary>
    /// Turns about up only, onto the nearest of the maze's four axes: the runner is still far below the
    /// point it looks at when it falls in, so a tilted runner would run into the sky after the reset, and
    /// one turned off the axes would run every corridor at a slant, as swipes turn it by quarter turns.
    /// </summary>
    internal static void LookAtLevel(Transform? t, Vector3 target)
    {
        if (t is null) return;
        var d = target - t.Position;
        if (d.X * d.X + d.Z * d.Z < 1e-8f) return;
        var axis = MathF.Abs(d.X) >= MathF.Abs(d.Z) ? new Vector3(MathF.Sign(d.X), 0, 0) : new Vector3(0, 0, MathF.Sign(d.Z));
        t.Rotation = MathUtil.LookRotation(axis, Vector3.UnitY);
    }
}
