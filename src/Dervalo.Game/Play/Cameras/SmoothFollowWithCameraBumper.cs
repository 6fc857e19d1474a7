using System.Numerics;
using Dervalo.Engine;
using Dervalo.Game.Play.Controls;

namespace Dervalo.Game.Play.Cameras;

/// <summary>
/// Swipe mode's camera: rides behind and above the runner, and when a wall stands behind it within
/// the bumper distance, comes in front of that wall and rises above the hit point. Offsets are in
/// the target's local space, in the designer's frame (see <see cref="GameAxes"/>).
/// </summary>
public sealed class SmoothFollowWithCameraBumper : Component
{
    public Transform? target;
    public float distance = 3;
    public float height = 1;
    public float damping = 5;
    public bool smoothRotation = true;
    public float rotationDamping = 10;
    public Vector3 targetLookAtOffset;
    public float bumperDistanceCheck = 2.5f;
    public float bumperCameraHeight = 1;
    public Vector3 bumperRayOffset;

    protected override void Awake() => Transform.SetParent(target);

    protected override void FixedUpdate()
    {
        if (target is null) return;
        float dt = Clock.FixedDeltaTime;
        float t = MathUtil.Clamp01(dt * damping);
        var wanted = target.TransformPoint(GameAxes.Local(0, height, -distance));

        var origin = target.TransformPoint(GameAxes.Local(bumperRayOffset));
        var back = -target.Forward;
        if (World.Physics.Raycast(origin, back, out var hit, bumperDistanceCheck) && hit.Transform != target)
        {
            wanted.X = hit.Point.X;
            wanted.Z = hit.Point.Z;
            wanted.Y = MathUtil.Lerp(hit.Point.Y + bumperCameraHeight, wanted.Y, t);
        }

        Transform.Position = Vector3.Lerp(Transform.Position, wanted, t);

        var look = target.TransformPoint(GameAxes.Local(targetLookAtOffset));
        var dir = look - Transform.Position;
        if (dir.LengthSquared() < 1e-12f) return;
        var wantedRotation = MathUtil.LookRotation(dir, target.Up);
        Transform.Rotation = smoothRotation
            ? Quaternion.Normalize(Quaternion.Slerp(Transform.Rotation, wantedRotation, MathUtil.Clamp01(dt * rotationDamping)))
            : wantedRotation;
    }
}
