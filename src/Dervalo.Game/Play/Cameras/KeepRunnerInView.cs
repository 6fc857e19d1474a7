using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Physics;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Play.Controls;

namespace Dervalo.Game.Play.Cameras;

/// <summary>
/// Keeps the runner in sight. The play camera rides on a boom from the runner's middle, at
/// <see cref="elevation"/> degrees above level; where something drawn would stand between the
/// camera and the runner (a wall on the camera's side of a runner that hugs it, a corner the camera
/// swings past), the boom is raised over the runner until the line is clear, and let down again once
/// the way is open. The boom turns about a level axis only: the camera's heading stays as it was, so
/// the keys keep their directions on the screen.
/// <para>
/// The followers stay as they are and follow what this moves: in joystick mode the camera anchor
/// rides on <see cref="boom"/>, whose pitch this sets, and the camera is pitched to look along it; in
/// swipe mode this sets the follower's wanted height and distance.
/// </para>
/// </summary>
public sealed class KeepRunnerInView : Component
{
    public Transform? runner;
    public CharacterController? capsule;
    /// <summary>Joystick mode: the object the camera anchor hangs from, at the runner's middle.</summary>
    public Transform? boom;
    /// <summary>Joystick mode: the camera anchor on the boom; its distance out is the boom's length.</summary>
    public Transform? anchor;
    /// <summary>Swipe mode (while it is enabled): the follower whose height and distance the boom gives.</summary>
    public SmoothFollowWithCameraBumper? bumper;

    /// <summary>The boom's angle above level, in degrees, where nothing is in the way: joystick mode's and swipe mode's.</summary>
    public float elevation = 62f, swipeElevation = 58f;
    /// <summary>Swipe mode: the boom's length (joystick mode's is the anchor's distance out).</summary>
    public float length = 8.5f;
    /// <summary>How far the boom may be raised over its elevation; it stops short of straight up, where the heading is lost.</summary>
    public float maxLift = 26f;
    /// <summary>The steps in which a raise is tried, in degrees.</summary>
    public float liftStep = 2f;
    /// <summary>How fast the boom rises, degrees a second: a quick rise, but a visible one.</summary>
    public float riseSpeed = 160f;
    /// <summary>How long the boom takes to come most of the way down once the way is clear.</summary>
    public float settleTime = 0.45f;
    /// <summary>
    /// Points this far to either side of the runner, across the view, are kept in sight too: a runner
    /// turns at a junction faster than any camera could follow a turn of its own, and the walls of a
    /// corridor it turns into stand right there.
    /// </summary>
    public float sideReach = 1f;
    /// <summary>
    /// How much shorter the boom is at its full raise: seen from higher up a runner shows less of its
    /// height, and the camera comes in to keep it as large on the screen.
    /// </summary>
    public float raisedShortening = 0.35f;
    /// <summary>Joystick mode: the camera looks this many degrees more steeply than the line to the
    /// runner, which then stands a little above the middle of the view, showing as much of the maze
    /// toward the camera as away from it.</summary>
    public float pitchBias = 5f;

    /// <summary>
    /// How far below the runner's middle, and out toward the camera, its near knee is kept in sight
    /// too: a runner seen only from the waist up over a wall reads as standing behind it.
    /// </summary>
    public float kneeDrop = 0.5f, kneeOut = 0.2f;

    /// <summary>The player's camera distance, as a factor of the boom's length (1: as built).</summary>
    public float distanceFactor = 1f;

    /// <summary>The player asked for less motion: the boom goes straight to its raise instead of swinging there.</summary>
    public bool reducedMotion;

    // The runner's middle and knees, and either side of it: what the boom must see.
    private readonly Vector3[] _samples = new Vector3[4];

    /// <summary>How far the boom is raised now, in degrees.</summary>
    public float Lift { get; private set; }
    /// <summary>The raise the boom is going to.</summary>
    public float WantedLift { get; private set; }

    protected override void FixedUpdate()
    {
        if (runner is null) return;
        float dt = Clock.FixedDeltaTime;
        var centre = RunnerCentre();
        var back = BackDirection();
        float reach = BoomLength();
        var side = Vector3.Cross(Vector3.UnitY, back);
        _samples[0] = centre;
        _samples[1] = centre - new Vector3(0, kneeDrop, 0) + back * kneeOut;
        _samples[2] = Beside(centre, side);
        _samples[3] = Beside(centre, -side);
        float wanted = NeededLift(back, reach);
        WantedLift = wanted;
        float before = Lift;
        if (wanted > Lift) Lift = reducedMotion ? wanted : MathF.Min(wanted, Lift + riseSpeed * dt);
        else if (!Clear(centre, back, reach, Lift)) Lift = reducedMotion ? wanted : MathF.Max(wanted, Lift - riseSpeed * dt);
        else
        {
            // Down again, but never through something that floats between (a bunch of balloons): the
            // boom waits above it until the way down is clear.
            float floor = MathF.Max(wanted, DescentFloor(centre, back, reach));
            Lift = reducedMotion ? floor : floor + (Lift - floor) * MathF.Exp(-dt * 3f / MathF.Max(1e-3f, settleTime));
        }
        if (Lift < 1e-3f) Lift = 0;
        // The camera swings with the boom at once: left to its follower it would trail the raise.
        if (Lift != before) Swing(centre, side, Lift - before, Shortening(Lift) / Shortening(before));
        Apply(centre, back, reach);
    }

    private Vector3 RunnerCentre() => capsule is not null ? capsule.Transform.TransformPoint(capsule.Center) : runner!.Position + new Vector3(0, 0.9f, 0);

    /// <summary>Level, from the runner toward where the camera rides.</summary>
    private Vector3 BackDirection()
    {
        var f = SwipeFollow ? runner!.Forward : Transform.Forward;
        f.Y = 0;
        return f.LengthSquared() > 1e-8f ? -Vector3.Normalize(f) : Vector3.UnitZ;
    }

    private bool SwipeFollow => bumper is { Enabled: true };
    private float BaseElevation => SwipeFollow ? swipeElevation : elevation;

    /// <summary>The boom's length at rest: the anchor's distance out in joystick mode.</summary>
    private float BoomLength() => (!SwipeFollow && anchor is not null ? MathF.Max(1f, anchor.LocalPosition.Length()) : length) * Factor;

    private float Factor => float.IsFinite(distanceFactor) && distanceFactor > 0 ? distanceFactor : 1f;

    /// <summary>How much of its length the boom keeps at a raise of <paramref name="lift"/> degrees.</summary>
    public float Shortening(float lift) => 1f - raisedShortening * MathUtil.Clamp01(lift / MathF.Max(1e-3f, maxLift));

    /// <summary>A point beside the runner, short of a wall in the way.</summary>
    private Vector3 Beside(Vector3 centre, Vector3 dir)
    {
        float go = sideReach;
        if (World.Physics.Raycast(centre, dir, out var hit, go + (capsule?.Radius ?? 0)) && hit.Collider != capsule)
            go = MathF.Max(0, hit.Distance - (capsule?.Radius ?? 0));
        return centre + dir * go;
    }

    private bool Clear(Vector3 centre, Vector3 back, float reach, float lift) =>
        !MeshRaycast.Blocked(World.Rendering, centre, BoomEnd(centre, back, reach, lift), runner);

    /// <summary>The lowest raise the boom can come down to from where it is with the runner in sight all the way.</summary>
    private float DescentFloor(Vector3 centre, Vector3 back, float reach)
    {
        float lift = Lift;
        while (lift > 0)
        {
            float next = MathF.Max(0, lift - liftStep);
            if (!Clear(centre, back, reach, next)) return lift;
            lift = next;
        }
        return 0;
    }

    /// <summary>
    /// The least raise at which the boom's end sees every sample point, the most raise when none does.
    /// The search starts from the last answer and walks from there, up while the points are hidden
    /// and down while they show, as the answer moves little from one step to the next.
    /// </summary>
    private float NeededLift(Vector3 back, float reach)
    {
        float lift = MathF.Min(MathF.Round(WantedLift / liftStep) * liftStep, maxLift);
        if (!AllClear(back, reach, lift))
        {
            while (lift < maxLift - 1e-3f)
            {
                lift = MathF.Min(maxLift, lift + liftStep);
                if (AllClear(back, reach, lift)) return lift;
            }
            return maxLift;
        }
        while (lift > 1e-3f && AllClear(back, reach, MathF.Max(0, lift - liftStep))) lift = MathF.Max(0, lift - liftStep);
        return lift;
    }

    private bool AllClear(Vector3 back, float reach, float lift)
    {
        for (int i = 0; i < _samples.Length; i++)
            if (!Clear(_samples[i], back, reach, lift)) return false;
        return true;
    }

    private Vector3 BoomEnd(Vector3 centre, Vector3 back, float reach, float lift)
    {
        float a = (BaseElevation + lift) * MathUtil.Deg2Rad;
        return centre + (back * MathF.Cos(a) + Vector3.UnitY * MathF.Sin(a)) * reach * Shortening(lift);
    }

    /// <summary>
    /// Turns the camera about the level axis through the runner's middle, up by <paramref name="degrees"/>,
    /// and brings it in to <paramref name="scale"/> of its distance.
    /// </summary>
    private void Swing(Vector3 centre, Vector3 side, float degrees, float scale)
    {
        // Positive turns about the side axis (to the camera's left) lift the end of a boom that points back.
        var q = Quaternion.CreateFromAxisAngle(side, -degrees * MathUtil.Deg2Rad);
        Transform.Position = centre + Vector3.Transform(Transform.Position - centre, q) * scale;
        Transform.Rotation = Quaternion.Normalize(q * Transform.Rotation);
    }

    private void Apply(Vector3 centre, Vector3 back, float reach)
    {
        float angle = BaseElevation + Lift;
        if (SwipeFollow)
        {
            float a = angle * MathUtil.Deg2Rad;
            float lift = centre.Y - runner!.Position.Y;
            float r = reach * Shortening(Lift);
            bumper!.height = lift + MathF.Sin(a) * r;
            bumper.distance = MathF.Cos(a) * r;
            return;
        }
        if (boom is not null)
        {
            GameAxes.SetLocalEuler(boom, new Vector3(angle, 0, 0));
            boom.LocalScale = new Vector3(1, 1, Shortening(Lift) * Factor);
        }
        // Pitched to look along the line to the runner from where the camera is, which trails its
        // anchor a little; the heading is left as it is.
        var cam = Transform.Position;
        var level = -back;
        float along = Vector3.Dot(centre - cam, level);
        float pitch = MathF.Atan2(cam.Y - centre.Y, MathF.Max(1e-3f, along)) * MathUtil.Rad2Deg + pitchBias;
        pitch = MathF.Min(pitch, 89f);
        float p = pitch * MathUtil.Deg2Rad;
        var wanted = MathUtil.LookRotation(level * MathF.Cos(p) - Vector3.UnitY * MathF.Sin(p), Vector3.UnitY);
        // Left alone while it already looks that way (within a twentieth of a degree), so a camera at rest
        // keeps its rotation exactly.
        if (MathF.Abs(Quaternion.Dot(wanted, Transform.Rotation)) < 0.9999999f) Transform.Rotation = wanted;
    }
}
