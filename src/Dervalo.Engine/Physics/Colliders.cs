using System.Numerics;

namespace Dervalo.Engine.Physics;

/// <summary>
/// Anything the physics world knows about. A collider takes part while its component is enabled on
/// an active object; it is found by the object's <see cref="GameObject.Tag"/> and name like the rest.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    /// <summary>A trigger volume reports enter and exit but stops nothing. A <see cref="BoxSetCollider"/> is always solid.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            if (value && this is BoxSetCollider) throw new InvalidOperationException("a box set is solid; make a trigger a BoxCollider of its own");
            _isTrigger = value;
            Registered?.Refresh(this);
        }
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
    internal BoxPose Pose;
    internal Vector3 BoundsMin, BoundsMax;
    internal int CellX0, CellZ0, CellX1, CellZ1;
    internal bool InLargeList, Filed, Dirty;

    internal override void ResetAfterClone() { base.ResetAfterClone(); Filed = Dirty = InLargeList = false; }

    internal void ComputePose()
    {
        var t = Transform;
        var placing = BoxPlacing.Of(t);
        Pose = placing.Place(_center, _size);
        Pose.Bounds(out BoundsMin, out BoundsMax);
    }
}

/// <summary>A box by its centre and full edge lengths, in its object's local space.</summary>
public readonly record struct BoxShape(Vector3 Center, Vector3 Size);

/// <summary>
/// A solid box as the queries see it: its centre and half-size in the world, its edges along the two
/// ground axes it is turned to and the vertical.
/// </summary>
internal readonly struct BoxPose(Vector3 center, Vector3 half, Vector3 axisX, Vector3 axisZ)
{
    public readonly Vector3 Center = center, Half = half, AxisX = axisX, AxisZ = axisZ;

    /// <summary>A world point in the box's own frame (origin at its centre, axes along its edges).</summary>
    public Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(d.X * AxisX.X + d.Z * AxisX.Z, d.Y, d.X * AxisZ.X + d.Z * AxisZ.Z);
    }

    public Vector3 DirectionToWorld(Vector3 v) => AxisX * v.X + Vector3.UnitY * v.Y + AxisZ * v.Z;

    /// <summary>The box's extent along the world axes.</summary>
    public void Bounds(out Vector3 min, out Vector3 max)
    {
        float ex = MathF.Abs(AxisX.X) * Half.X + MathF.Abs(AxisZ.X) * Half.Z;
        float ez = MathF.Abs(AxisX.Z) * Half.X + MathF.Abs(AxisZ.Z) * Half.Z;
        var e = new Vector3(ex, Half.Y, ez);
        min = Center - e;
        max = Center + e;
    }
}

/// <summary>
/// How an object puts its local boxes into the world: its matrix, the scale along its own axes and
/// its turn about the vertical (a tilt is ignored: mazes stand upright).
/// </summary>
internal readonly struct BoxPlacing
{
    public readonly Matrix4x4 Matrix;
    public readonly Vector3 Scale, AxisX, AxisZ;

    private BoxPlacing(Matrix4x4 m, Quaternion rotation)
    {
        Matrix = m;
        Scale = new Vector3(
            new Vector3(m.M11, m.M12, m.M13).Length(),
            new Vector3(m.M21, m.M22, m.M23).Length(),
            new Vector3(m.M31, m.M32, m.M33).Length());
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var flat = new Vector2(right.X, right.Z);
        if (flat.LengthSquared() < 1e-12f) flat = Vector2.UnitX;
        flat = Vector2.Normalize(flat);
        AxisX = new Vector3(flat.X, 0, flat.Y);
        // Turning x by +90 degrees about up gives -z, so z is x turned the other way.
        AxisZ = new Vector3(-flat.Y, 0, flat.X);
    }

    public static BoxPlacing Of(Transform t) => new(t.LocalToWorld, t.Rotation);

    public BoxPose Place(Vector3 center, Vector3 size) =>
        new(Vector3.Transform(center, Matrix), Vector3.Abs(size * Scale) * 0.5f, AxisX, AxisZ);
}

/// <summary>
/// Many static solid boxes on one object, such as every wall of a maze: each box is a collider of its
/// own to a move or a ray, but the set is one component, its boxes a few flat arrays and its own
/// grid, so a maze of a million cells costs tens of bytes a box and no object each. The boxes are
/// placed in the world when given (on any thread, before the scene is live: its builder's); moving
/// the object places them again. Hits name the set.
/// </summary>
public sealed class BoxSetCollider : Collider
{
    internal const float CellSize = PhysicsWorld.CellSize;
    /// <summary>A box over more grid cells than this is checked by every query instead of filed.</summary>
    internal const int LargeCellCount = PhysicsWorld.LargeCellCount;

    // World centres and half-sizes, box by box, and the placing they were worked out with.
    private Vector3[] _centers = [];
    private Vector3[] _halves = [];
    private BoxPlacing _placing;
    private bool _placed;
    // The grid: cell (x, z) is _cells[_cellStart[k] .. _cellStart[k + 1]) with k = (z - _z0) * _nx + (x - _x0).
    private int _x0, _z0, _nx, _nz;
    private int[] _cellStart = [0];
    private int[] _cells = [];
    private int[] _large = [];
    internal int[] Stamps = [];

    public int Count => _centers.Length;

    /// <summary>Box <paramref name="i"/> in the world: its centre and full edge lengths along its own axes.</summary>
    public BoxShape WorldBox(int i) => new(_centers[i], _halves[i] * 2);

    /// <summary>
    /// Replaces the boxes (local space, centre and full size each) and files them at once for where
    /// the object stands now. Runs on the thread that builds the scene; the physics world takes the
    /// set as it is when the object wakes.
    /// </summary>
    public void SetBoxes(ReadOnlySpan<BoxShape> boxes)
    {
        var placing = BoxPlacing.Of(Transform);
        var centers = new Vector3[boxes.Length];
        var halves = new Vector3[boxes.Length];
        for (int i = 0; i < boxes.Length; i++)
        {
            var pose = placing.Place(boxes[i].Center, boxes[i].Size);
            centers[i] = pose.Center;
            halves[i] = pose.Half;
        }
        Install(centers, halves, placing);
    }

    private void Install(Vector3[] centers, Vector3[] halves, BoxPlacing placing)
    {
        int before = _centers.Length;
        _centers = centers; _halves = halves; _placing = placing; _placed = true;
        Stamps = new int[centers.Length];
        File();
        Registered?.Refresh(this, before);
    }

    internal BoxPose Pose(int i) => new(_centers[i], _halves[i], _placing.AxisX, _placing.AxisZ);

    /// <summary>Places the boxes again if the object has moved since they were placed.</summary>
    internal void Follow()
    {
        if (!_placed) return;
        var now = BoxPlacing.Of(Transform);
        if (now.Matrix == _placing.Matrix && now.AxisX == _placing.AxisX) return;
        // Back into local space by the old placing, out again by the new one.
        if (!Matrix4x4.Invert(_placing.Matrix, out var back)) back = Matrix4x4.Identity;
        var centers = new Vector3[_centers.Length];
        var halves = new Vector3[_halves.Length];
        for (int i = 0; i < centers.Length; i++)
        {
            var local = Vector3.Transform(_centers[i], back);
            var size = new Vector3(Div(_halves[i].X, _placing.Scale.X), Div(_halves[i].Y, _placing.Scale.Y), Div(_halves[i].Z, _placing.Scale.Z)) * 2;
            var pose = now.Place(local, size);
            centers[i] = pose.Center;
            halves[i] = pose.Half;
        }
        _centers = centers; _halves = halves; _placing = now;
        File();
    }

    private static float Div(float a, float b) => b > 1e-12f ? a / b : 0f;

    private static int CellOf(float v) => (int)MathF.Floor(v / CellSize);

    /// <summary>Sorts the boxes into the grid cells their world bounds cross, in box order within a cell.</summary>
    private void File()
    {
        int n = _centers.Length;
        if (n == 0) { _nx = _nz = 0; _cellStart = [0]; _cells = []; _large = []; return; }
        int x0 = int.MaxValue, z0 = int.MaxValue, x1 = int.MinValue, z1 = int.MinValue;
        for (int i = 0; i < n; i++)
        {
            Pose(i).Bounds(out var min, out var max);
            x0 = Math.Min(x0, CellOf(min.X)); z0 = Math.Min(z0, CellOf(min.Z));
            x1 = Math.Max(x1, CellOf(max.X)); z1 = Math.Max(z1, CellOf(max.Z));
        }
        _x0 = x0; _z0 = z0; _nx = x1 - x0 + 1; _nz = z1 - z0 + 1;
        var start = new int[(long)_nx * _nz + 1 is var cells && cells <= int.MaxValue ? (int)cells : throw new InvalidOperationException("a box set spreads over too many grid cells")];
        var large = new List<int>();
        // Two passes: count each cell's boxes, then fill; boxes too large for the grid go to a list of their own.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                Pose(i).Bounds(out var min, out var max);
                int bx0 = CellOf(min.X) - x0, bz0 = CellOf(min.Z) - z0, bx1 = CellOf(max.X) - x0, bz1 = CellOf(max.Z) - z0;
                if ((long)(bx1 - bx0 + 1) * (bz1 - bz0 + 1) > LargeCellCount)
                {
                    if (pass == 0) large.Add(i);
                    continue;
                }
                for (int z = bz0; z <= bz1; z++)
                    for (int x = bx0; x <= bx1; x++)
                    {
                        int k = z * _nx + x;
                        if (pass == 0) start[k + 1]++;
                        else _cells[start[k]++] = i;
                    }
            }
            if (pass == 0)
            {
                for (int k = 1; k < start.Length; k++) start[k] += start[k - 1];
                _cells = new int[start[^1]];
            }
        }
        // The fill moved each start to the next cell's; shift them back.
        for (int k = start.Length - 1; k > 0; k--) start[k] = start[k - 1];
        start[0] = 0;
        _cellStart = start;
        _large = large.ToArray();
    }

    /// <summary>The boxes every query checks: those too large for the grid.</summary>
    internal ReadOnlySpan<int> Large => _large;

    /// <summary>The boxes filed in world grid cell (x, z), in box order; empty outside the set.</summary>
    internal ReadOnlySpan<int> InCell(int x, int z)
    {
        x -= _x0; z -= _z0;
        if ((uint)x >= (uint)_nx || (uint)z >= (uint)_nz) return default;
        int k = z * _nx + x;
        return _cells.AsSpan(_cellStart[k], _cellStart[k + 1] - _cellStart[k]);
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        // A copy shares the boxes until it is given its own; its stamps are its own.
        Stamps = new int[_centers.Length];
    }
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
