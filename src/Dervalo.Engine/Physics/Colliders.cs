using System.Numerics;

namespace Dervalo.Engine.Physics;

/// <summary>
/// Anything the physics world knows about. A collider takes part while its component is enabled on
/// an active object; it is found by the object's <see cref="GameObject.Tag"/> and name like the rest.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    /// <summary>A trigger volume reports enter and exit but stops nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Registered?.Refresh(this); }
    }

    internal PhysicsWorld? Registered;
    internal int QueryStamp;

    internal override void ResetAfterClone() { Registered = null; QueryStamp = 0; }

    protected internal override void OnEnable() => World.Physics.Register(this);
    protected internal override void OnDisable() => Registered?.Unregister(this);
}

/// <summary>
/// A static box: walls, floors, steps, trigger volumes. It may be turned about the vertical axis
/// (a tilt is ignored: mazes stand upright); its size follows the object's scale. Moving or turning
/// its object re-files it in the grid before the next query.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center, _size = Vector3.One;

    /// <summary>The box's centre in the object's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; Registered?.Refresh(this); } }

    /// <summary>Full edge lengths in the object's local space.</summary>
    public Vector3 Size { get => _size; set { _size = value; Registered?.Refresh(this); } }

    // World pose, refreshed when the physics world files the box.
    internal Vector3 WorldCenter, HalfExtents, AxisX, AxisZ;
    internal Vector3 BoundsMin, BoundsMax;
    internal int CellX0, CellZ0, CellX1, CellZ1;
    internal bool InLargeList, Filed, Dirty;

    internal override void ResetAfterClone() { base.ResetAfterClone(); Filed = Dirty = InLargeList = false; }

    internal void ComputePose()
    {
        var t = Transform;
        var m = t.LocalToWorld;
        WorldCenter = Vector3.Transform(_center, m);
        var scale = new Vector3(
            new Vector3(m.M11, m.M12, m.M13).Length(),
            new Vector3(m.M21, m.M22, m.M23).Length(),
            new Vector3(m.M31, m.M32, m.M33).Length());
        HalfExtents = Vector3.Abs(_size * scale) * 0.5f;
        var right = Vector3.Transform(Vector3.UnitX, t.Rotation);
        var flat = new Vector2(right.X, right.Z);
        if (flat.LengthSquared() < 1e-12f) flat = Vector2.UnitX;
        flat = Vector2.Normalize(flat);
        AxisX = new Vector3(flat.X, 0, flat.Y);
        // Turning x by +90 degrees about up gives -z, so z is x turned the other way.
        AxisZ = new Vector3(-flat.Y, 0, flat.X);
        float ex = MathF.Abs(AxisX.X) * HalfExtents.X + MathF.Abs(AxisZ.X) * HalfExtents.Z;
        float ez = MathF.Abs(AxisX.Z) * HalfExtents.X + MathF.Abs(AxisZ.Z) * HalfExtents.Z;
        var e = new Vector3(ex, HalfExtents.Y, ez);
        BoundsMin = WorldCenter - e;
        BoundsMax = WorldCenter + e;
    }

    /// <summary>A world point in the box's own frame (origin at its centre, axes along its edges).</summary>
    internal Vector3 ToLocal(Vector3 p)
    {
        var d = p - WorldCenter;
        return new Vector3(d.X * AxisX.X + d.Z * AxisX.Z, d.Y, d.X * AxisZ.X + d.Z * AxisZ.Z);
    }

    internal Vector3 DirectionToWorld(Vector3 v) => AxisX * v.X + Vector3.UnitY * v.Y + AxisZ * v.Z;
}

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// The upright capsule a character walks with. <see cref="Move"/> moves it by a displacement,
/// stopping at solid colliders and sliding along them, climbing ledges up to
/// <see cref="StepOffset"/>; <see cref="IsGrounded"/> tells whether that move touched ground.
/// The capsule never turns with its object: its axis stays vertical.
/// </summary>
public sealed class CharacterController : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    /// <summary>The capsule's centre relative to the object's position, in world axes. The default
    /// puts the capsule's bottom at the object's position, where the model's feet are.</summary>
    public Vector3 Center { get; set; } = new(0, 1, 0);
    /// <summary>Surfaces steeper than this (degrees from flat) count as walls, not ground.</summary>
    public float SlopeLimit { get; set; } = 45f;
    /// <summary>Ledges up to this height above the feet are climbed.</summary>
    public float StepOffset { get; set; } = 0.3f;

    public bool IsGrounded { get; internal set; }
    public CollisionFlags LastFlags { get; internal set; }
    /// <summary>The last move's actual displacement over the time step it happened in.</summary>
    public Vector3 Velocity { get; internal set; }

    // Triggers overlapped at the last physics step, and the set being built this step.
    internal List<BoxCollider> Inside = new(), InsideNext = new();
    // Wall faces this move and the last one pushed the capsule off, for sliding past small edges.
    internal Vector3[] Faces = new Vector3[4], LastFaces = new Vector3[4];
    internal int FaceCount, LastFaceCount;

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        Inside = new(); InsideNext = new(); IsGrounded = false;
        Faces = new Vector3[4]; LastFaces = new Vector3[4]; FaceCount = LastFaceCount = 0;
    }

    /// <summary>Moves by <paramref name="motion"/> with collision and sliding. A controller that is
    /// not enabled on a live, active object does not move.</summary>
    public CollisionFlags Move(Vector3 motion) => Registered?.MoveController(this, motion) ?? CollisionFlags.None;

    internal Vector3 WorldCenter => Transform.Position + Center;
    internal float HalfSegment => MathF.Max(0f, Height * 0.5f - Radius);
}

/// <summary>A controller's contact during one move, told to the components on the controller's object.</summary>
public readonly struct ControllerColliderHit
{
    internal ControllerColliderHit(CharacterController controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
    {
        Controller = controller; Collider = collider; Point = point; Normal = normal; MoveDirection = moveDirection; MoveLength = moveLength;
    }

    public CharacterController Controller { get; }
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public Vector3 MoveDirection { get; }
    public float MoveLength { get; }
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public readonly Transform Transform => Collider.Transform;
}
