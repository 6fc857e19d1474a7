using System.Numerics;

namespace Dervalo.Engine.Physics;

/// <summary>
/// The world's colliders and the queries on them. Boxes are filed in a uniform grid over the
/// ground plane (x, z), so a move or a ray looks only at the few cells it crosses, however large
/// the maze; a box spanning very many cells (a floor under the whole maze) sits in a short list
/// that every query checks. A <see cref="BoxSetCollider"/> (a maze's walls) keeps its boxes in a grid
/// of its own over the same cells, looked at cell by cell after the single boxes. Character
/// controllers are few and are checked directly.
///
/// Each physics step, after FixedUpdate: moved boxes are re-filed, then every controller's trigger
/// overlaps are compared with the last step's and the enter and exit calls go out, first to the
/// trigger's object, then to the controller's. A collider that is disabled or destroyed leaves its
/// overlaps without an exit call. Controller hits are told during <see cref="CharacterController.Move"/>.
/// </summary>
public sealed class PhysicsWorld
{
    internal const int LargeCellCount = 256;
    /// <summary>The side of a grid cell in world units.</summary>
    internal const float CellSize = 4f;
    private const int MaxSubsteps = 512;
    // Each pass resolves one overlap: the floor and two walls of a corner, with room to settle.
    private const int ResolvePasses = 8;
    /// <summary>How far an upright edge may stand out of a wall and still be slid past, as a share of the capsule's radius.</summary>
    private const float BumpShare = 0.25f;

    private readonly World _world;
    private readonly Dictionary<long, List<BoxCollider>> _cells = new();
    private readonly List<BoxCollider> _large = new();
    private readonly List<BoxSetCollider> _sets = new();
    private readonly List<BoxSetCollider> _dirtySets = new();
    private readonly Action<Transform> _onSetMoved;
    private readonly List<BoxCollider> _dirty = new();
    private readonly List<CharacterController> _controllers = new();
    private readonly List<Collider> _hitColliders = new();
    private readonly List<ControllerColliderHit> _hits = new();
    private readonly Action<Transform> _onMoved;
    private readonly Dictionary<Transform, BoxCollider> _byTransform = new();
    private readonly float _cellSize = CellSize;
    private int _stamp;
    private bool _moving;

    internal PhysicsWorld(World world)
    {
        _world = world;
        _onMoved = OnMoved;
        _onSetMoved = OnSetMoved;
    }

    /// <summary>Acceleration applied by the game's controllers, units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Boxes the world knows, single ones and those of every set.</summary>
    public int BoxCount { get; private set; }
    public int ControllerCount => _controllers.Count;

    internal void Register(Collider c)
    {
        if (c.Registered == this) return;
        c.Registered = this;
        switch (c)
        {
            case CharacterController cc:
                _controllers.Add(cc);
                break;
            case BoxSetCollider set:
                BoxCount += set.Count;
                _sets.Add(set);
                set.Follow();
                set.Transform.AddMovedListener(_onSetMoved);
                break;
            case BoxCollider b:
                BoxCount++;
                // Filed at the next query: a box added in code gets its size and centre set after it
                // is enabled, and filing it at once would crowd every new box into the origin's cell.
                MarkDirty(b);
                // Several boxes may share an object; only one listens, and it re-files them all.
                if (_byTransform.TryAdd(b.Transform, b)) b.Transform.AddMovedListener(_onMoved);
                break;
        }
    }

    internal void Unregister(Collider c)
    {
        if (c.Registered != this) return;
        c.Registered = null;
        switch (c)
        {
            case CharacterController cc:
                _controllers.Remove(cc);
                cc.Inside.Clear(); cc.InsideNext.Clear();
                break;
            case BoxSetCollider set:
                BoxCount -= set.Count;
                _sets.Remove(set);
                _dirtySets.Remove(set);
                set.Transform.RemoveMovedListener(_onSetMoved);
                break;
            case BoxCollider b:
                BoxCount--;
                Unfile(b);
                b.Dirty = false;
                _dirty.Remove(b);
                if (_byTransform.TryGetValue(b.Transform, out var owner) && owner == b)
                {
                    _byTransform.Remove(b.Transform);
                    b.Transform.RemoveMovedListener(_onMoved);
                    foreach (var other in b.GameObject.Components)
                        if (other is BoxCollider ob && ob != b && ob.Registered == this && _byTransform.TryAdd(ob.Transform, ob))
                            ob.Transform.AddMovedListener(_onMoved);
                }
                for (int i = 0; i < _controllers.Count; i++)
                {
                    _controllers[i].Inside.Remove(b);
                    _controllers[i].InsideNext.Remove(b);
                }
                break;
        }
    }

    /// <summary>A box's shape, size or kind changed: file it again before the next query.</summary>
    internal void Refresh(Collider c)
    {
        if (c is BoxCollider b) MarkDirty(b);
    }

    /// <summary>A set's boxes were replaced while it was registered: its count follows.</summary>
    internal void Refresh(BoxSetCollider set, int oldCount) => BoxCount += set.Count - oldCount;

    private void OnSetMoved(Transform t)
    {
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is BoxSetCollider set && set.Registered == this && !_dirtySets.Contains(set)) _dirtySets.Add(set);
    }

    private void OnMoved(Transform t)
    {
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is BoxCollider b && b.Registered == this) MarkDirty(b);
        // The listener sits on the moved transform or on an ancestor's walk; boxes further down are
        // told through their own transforms' listeners.
    }

    private void MarkDirty(BoxCollider b)
    {
        if (b.Dirty) return;
        b.Dirty = true;
        _dirty.Add(b);
    }

    private void FlushDirty()
    {
        if (_dirtySets.Count > 0)
        {
            for (int i = 0; i < _dirtySets.Count; i++) _dirtySets[i].Follow();
            _dirtySets.Clear();
        }
        if (_dirty.Count == 0) return;
        for (int i = 0; i < _dirty.Count; i++)
        {
            var b = _dirty[i];
            b.Dirty = false;
            if (b.Registered != this) continue;
            Unfile(b);
            File(b);
        }
        _dirty.Clear();
    }

    private int CellOf(float v) => (int)MathF.Floor(v / _cellSize);
    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    private void File(BoxCollider b)
    {
        b.ComputePose();
        b.CellX0 = CellOf(b.BoundsMin.X); b.CellZ0 = CellOf(b.BoundsMin.Z);
        b.CellX1 = CellOf(b.BoundsMax.X); b.CellZ1 = CellOf(b.BoundsMax.Z);
        long cells = (long)(b.CellX1 - b.CellX0 + 1) * (b.CellZ1 - b.CellZ0 + 1);
        b.Filed = true;
        if (cells > LargeCellCount) { b.InLargeList = true; _large.Add(b); return; }
        b.InLargeList = false;
        for (int x = b.CellX0; x <= b.CellX1; x++)
            for (int z = b.CellZ0; z <= b.CellZ1; z++)
            {
                long k = Key(x, z);
                if (!_cells.TryGetValue(k, out var list)) _cells[k] = list = new List<BoxCollider>(4);
                list.Add(b);
            }
    }

    private void Unfile(BoxCollider b)
    {
        if (!b.Filed) return;
        b.Filed = false;
        if (b.InLargeList) { _large.Remove(b); return; }
        for (int x = b.CellX0; x <= b.CellX1; x++)
            for (int z = b.CellZ0; z <= b.CellZ1; z++)
                if (_cells.TryGetValue(Key(x, z), out var list)) list.Remove(b);
    }

    /// <summary>Runs once per physics step: re-files moved boxes and reports trigger enter and exit.</summary>
    internal void Step()
    {
        FlushDirty();
        for (int ci = 0; ci < _controllers.Count; ci++)
        {
            var cc = _controllers[ci];
            var next = cc.InsideNext;
            next.Clear();
            CollectTriggers(cc, next);
            // Swap first, so that a handler which disables a collider edits the current lists.
            (cc.Inside, cc.InsideNext) = (next, cc.Inside);
            var before = cc.InsideNext;
            for (int i = 0; i < before.Count; i++)
            {
                var t = before[i];
                if (cc.Inside.Contains(t)) continue;
                _world.Lifecycle.SendTrigger(t.GameObject, cc, enter: false);
                if (cc.Registered == this && t.Registered == this) _world.Lifecycle.SendTrigger(cc.GameObject, t, enter: false);
                if (cc.Registered != this) break;
            }
            var now = cc.Inside;
            for (int i = 0; i < now.Count; i++)
            {
                var t = now[i];
                if (before.Contains(t)) continue;
                _world.Lifecycle.SendTrigger(t.GameObject, cc, enter: true);
                if (cc.Registered == this && t.Registered == this) _world.Lifecycle.SendTrigger(cc.GameObject, t, enter: true);
                if (cc.Registered != this) break;
                // A handler may have disabled this trigger, which removed it from the list.
                if (i < now.Count && now[i] != t) i--;
            }
            // A controller unregistered by a handler left the list; the next one now sits at ci.
            if (ci < _controllers.Count && _controllers[ci] != cc) ci--;
        }
    }

    private void CollectTriggers(CharacterController cc, List<BoxCollider> into)
    {
        var p = cc.WorldCenter;
        float r = cc.Radius, hh = cc.HalfSegment;
        int stamp = ++_stamp;
        for (int i = 0; i < _large.Count; i++) TestTrigger(_large[i], p, r, hh, stamp, into);
        int x0 = CellOf(p.X - r), x1 = CellOf(p.X + r), z0 = CellOf(p.Z - r), z1 = CellOf(p.Z + r);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var list)) continue;
                for (int i = 0; i < list.Count; i++) TestTrigger(list[i], p, r, hh, stamp, into);
            }
    }

    private static void TestTrigger(BoxCollider b, Vector3 p, float r, float hh, int stamp, List<BoxCollider> into)
    {
        if (!b.IsTrigger || b.QueryStamp == stamp) return;
        b.QueryStamp = stamp;
        if (CapsuleBox(b.Pose, p, r, hh, out _, out float depth) && depth > 0) into.Add(b);
    }

    /// <summary>
    /// The capsule (centre p, radius r, vertical half segment hh) against a box: whether they touch,
    /// and if so the world normal pushing the capsule out and how deep it is in.
    /// </summary>
    private static bool CapsuleBox(in BoxPose b, Vector3 p, float r, float hh, out Vector3 normal, out float depth) =>
        CapsuleBox(b, p, r, hh, out normal, out depth, out _, out _);

    /// <param name="lift">For a contact from above, how far straight up the capsule must rise to
    /// clear the box; standing on an edge then holds the runner where it is instead of pushing it
    /// off sideways.</param>
    /// <param name="edge">The box's nearest point lies on one of its upright edges, not on a face.</param>
    private static bool CapsuleBox(in BoxPose b, Vector3 p, float r, float hh, out Vector3 normal, out float depth, out float lift, out bool edge)
    {
        normal = default; depth = 0; lift = 0; edge = false;
        var q = b.ToLocal(p);
        var he = b.Half;
        if (MathF.Abs(q.X) > he.X + r || MathF.Abs(q.Z) > he.Z + r || q.Y - hh > he.Y + r || q.Y + hh < -he.Y - r) return false;
        float cx = Math.Clamp(q.X, -he.X, he.X), cz = Math.Clamp(q.Z, -he.Z, he.Z);
        // How far the segment lies below or above the box; where their heights overlap, only the
        // distance across counts.
        float dy = 0;
        if (q.Y + hh < -he.Y) dy = q.Y + hh + he.Y;
        else if (q.Y - hh > he.Y) dy = q.Y - hh - he.Y;
        var d = new Vector3(q.X - cx, dy, q.Z - cz);
        float dist2 = d.LengthSquared();
        if (dist2 > r * r) return false;
        if (dist2 > 1e-12f)
        {
            float dist = MathF.Sqrt(dist2);
            normal = b.DirectionToWorld(d / dist);
            depth = r - dist;
            if (d.Y > 0) lift = MathF.Sqrt(MathF.Max(0f, r * r - d.X * d.X - d.Z * d.Z)) - d.Y;
            edge = dy == 0 && d.X != 0 && d.Z != 0;
            return true;
        }
        // The capsule's axis runs through the box: leave by the shortest way out.
        float best = he.X - q.X + r; var n = Vector3.UnitX;
        float t = q.X + he.X + r; if (t < best) { best = t; n = -Vector3.UnitX; }
        t = he.Z - q.Z + r; if (t < best) { best = t; n = Vector3.UnitZ; }
        t = q.Z + he.Z + r; if (t < best) { best = t; n = -Vector3.UnitZ; }
        t = he.Y - (q.Y - hh) + r; if (t < best) { best = t; n = Vector3.UnitY; }
        t = (q.Y + hh) + he.Y + r; if (t < best) { best = t; n = -Vector3.UnitY; }
        normal = b.DirectionToWorld(n);
        depth = best;
        // Out through the top is onto it: ground, which the move lifts by this.
        if (n.Y > 0) lift = best;
        return true;
    }

    internal CollisionFlags MoveController(CharacterController cc, Vector3 motion)
    {
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) motion = Vector3.Zero;
        FlushDirty();
        var start = cc.Transform.Position;
        var p = start + cc.Center;
        float r = cc.Radius, hh = cc.HalfSegment;
        float groundCos = MathF.Cos(cc.SlopeLimit * MathUtil.Deg2Rad);
        var flags = CollisionFlags.None;
        bool report = !_moving;
        if (report) { _hits.Clear(); _hitColliders.Clear(); }
        (cc.LastFaces, cc.Faces) = (cc.Faces, cc.LastFaces);
        cc.LastFaceCount = cc.FaceCount;
        cc.FaceCount = 0;

        // Small enough steps that no wall thinner than the capsule can be skipped.
        float length = motion.Length();
        int steps = Math.Clamp((int)MathF.Ceiling(length / (r * 0.5f)), 1, MaxSubsteps);
        var delta = motion / steps;
        var horizontal = new Vector2(motion.X, motion.Z);
        for (int s = 0; s < steps; s++)
        {
            p += delta;
            for (int pass = 0; pass < ResolvePasses; pass++)
                if (!Resolve(cc, ref p, r, hh, groundCos, horizontal, motion, length, ref flags, report)) break;
        }

        cc.Transform.Position = p - cc.Center;
        cc.LastFlags = flags;
        cc.IsGrounded = (flags & CollisionFlags.Below) != 0;
        float dt = _world.Clock.DeltaTime;
        cc.Velocity = dt > 0 ? (cc.Transform.Position - start) / dt : Vector3.Zero;

        if (report && _hits.Count > 0)
        {
            _moving = true;
            try
            {
                for (int i = 0; i < _hits.Count; i++) _world.Lifecycle.SendControllerHit(cc.GameObject, _hits[i]);
            }
            finally { _moving = false; }
        }
        return flags;
    }

    /// <summary>
    /// One pass: the capsule is pushed out of one solid box it overlaps; false when it overlaps none.
    /// Ground comes first, so a ledge is measured from the feet standing on the floor, not from where this
    /// step's fall has sunk them. Then the deepest overlap: where wall pieces meet in one flat face, the
    /// piece the runner is against always overlaps it more than the end of the next piece does, and
    /// that end's slanted normal, taken first, would push the runner back along the wall and hold it at
    /// the seam.
    /// </summary>
    private bool Resolve(CharacterController cc, ref Vector3 p, float r, float hh, float groundCos, Vector2 horizontal,
        Vector3 motion, float length, ref CollisionFlags flags, bool report)
    {
        var ground = new Contact { Depth = 1e-6f };
        var face = ground;
        var edge = ground;
        int stamp = ++_stamp;
        for (int i = 0; i < _large.Count; i++) Deeper(_large[i], p, r, hh, groundCos, stamp, ref ground, ref face, ref edge);
        for (int s = 0; s < _sets.Count; s++)
        {
            var set = _sets[s];
            foreach (int k in set.Large) Deeper(set, k, p, r, hh, groundCos, stamp, ref ground, ref face, ref edge);
        }
        int x0 = CellOf(p.X - r), x1 = CellOf(p.X + r), z0 = CellOf(p.Z - r), z1 = CellOf(p.Z + r);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (_cells.TryGetValue(Key(x, z), out var list))
                    for (int i = 0; i < list.Count; i++) Deeper(list[i], p, r, hh, groundCos, stamp, ref ground, ref face, ref edge);
                for (int s = 0; s < _sets.Count; s++)
                {
                    var set = _sets[s];
                    foreach (int k in set.InCell(x, z)) Deeper(set, k, p, r, hh, groundCos, stamp, ref ground, ref face, ref edge);
                }
            }
        var c = ground.Owner is not null ? ground : face.Owner is not null ? face : edge;
        if (c.Owner is null) return false;
        Push(cc, c, ref p, r, hh, groundCos, horizontal, motion, length, ref flags, report);
        return true;
    }

    private struct Contact
    {
        public Collider? Owner;
        public BoxPose Box;
        public Vector3 Normal;
        public float Depth, Lift;
        public bool Edge;
    }

    private static void Deeper(BoxCollider b, Vector3 p, float r, float hh, float groundCos, int stamp, ref Contact ground, ref Contact face, ref Contact edge)
    {
        if (b.IsTrigger || b.QueryStamp == stamp) return;
        b.QueryStamp = stamp;
        Deeper(b, b.Pose, p, r, hh, groundCos, ref ground, ref face, ref edge);
    }

    private static void Deeper(BoxSetCollider set, int k, Vector3 p, float r, float hh, float groundCos, int stamp, ref Contact ground, ref Contact face, ref Contact edge)
    {
        if (set.Stamps[k] == stamp) return;
        set.Stamps[k] = stamp;
        Deeper(set, set.Pose(k), p, r, hh, groundCos, ref ground, ref face, ref edge);
    }

    private static void Deeper(Collider owner, in BoxPose b, Vector3 p, float r, float hh, float groundCos, ref Contact ground, ref Contact face, ref Contact edge)
    {
        if (!CapsuleBox(b, p, r, hh, out var n, out float depth, out float lift, out bool onEdge)) return;
        ref var best = ref n.Y >= groundCos ? ref ground : ref onEdge ? ref edge : ref face;
        if (depth > best.Depth) best = new Contact { Owner = owner, Box = b, Normal = n, Depth = depth, Lift = lift, Edge = onEdge };
    }

    private void Push(CharacterController cc, in Contact c, ref Vector3 p, float r, float hh, float groundCos, Vector2 horizontal,
        Vector3 motion, float length, ref CollisionFlags flags, bool report)
    {
        var b = c.Box;
        var owner = c.Owner!;
        var n = c.Normal;
        bool wall = n.Y < groundCos && n.Y > -0.7f;
        if (wall && horizontal.LengthSquared() > 1e-12f)
        {
            // A ledge low enough to step onto: lift the feet onto it instead of stopping.
            float feet = p.Y - hh - r;
            float top = b.Center.Y + b.Half.Y;
            if (top > feet && top - feet <= cc.StepOffset)
            {
                p.Y = top + hh + r + 1e-4f;
                flags |= CollisionFlags.Below;
                Record(cc, owner, p - new Vector3(0, hh + r, 0), Vector3.UnitY, motion, length, report);
                return;
            }
        }
        if (n.Y >= groundCos)
        {
            p.Y += c.Lift;
            flags |= CollisionFlags.Below;
            Record(cc, owner, ContactPoint(b, p, r, hh, n), n, motion, length, report);
            return;
        }
        var face = c.Edge ? SlidePastEdge(cc, b, ref p, r) : Vector3.Zero;
        if (face != Vector3.Zero)
        {
            flags |= CollisionFlags.Sides;
            Record(cc, owner, ContactPoint(b, p, r, hh, face), face, motion, length, report);
            return;
        }
        p += n * c.Depth;
        if (n.Y <= -0.7f) flags |= CollisionFlags.Above;
        else flags |= CollisionFlags.Sides;
        if (!c.Edge && wall) NoteFace(cc, n);
        Record(cc, owner, ContactPoint(b, p, r, hh, n), n, motion, length, report);
    }

    /// <summary>Where the capsule touches a box: its surface along -normal from the point of its axis nearest the box in height.</summary>
    private static Vector3 ContactPoint(in BoxPose b, Vector3 p, float r, float hh, Vector3 normal)
    {
        float y = p.Y - b.Center.Y, he = b.Half.Y;
        float along = Math.Clamp(Math.Clamp(y, -he, he) - y, -hh, hh);
        return p + new Vector3(0, along, 0) - normal * r;
    }

    private static void NoteFace(CharacterController cc, Vector3 n)
    {
        for (int i = 0; i < cc.FaceCount; i++)
            if (Vector3.Dot(cc.Faces[i], n) > 0.999f) return;
        if (cc.FaceCount < cc.Faces.Length) cc.Faces[cc.FaceCount++] = n;
    }

    /// <summary>
    /// An upright edge that stands out of a wall face the runner was against this move or the last by
    /// less than a bump (a post a little thicker than the wall it ends, a piece set slightly proud of its
    /// neighbour) pushes the runner out along that face's normal, past the edge, instead of back along
    /// the wall by the edge's rounded normal, which would hold a runner pressing into the wall there.
    /// Returns the face slid along, or zero where there is none.
    /// </summary>
    private static Vector3 SlidePastEdge(CharacterController cc, in BoxPose b, ref Vector3 p, float r)
    {
        var q = b.ToLocal(p);
        var he = b.Half;
        for (int i = 0; i < cc.FaceCount + cc.LastFaceCount; i++)
        {
            var face = i < cc.FaceCount ? cc.Faces[i] : cc.LastFaces[i - cc.FaceCount];
            // The face's normal in the box's frame: it must be one of the box's own side normals, and
            // the push is how far out along it the capsule clears that side.
            float fx = face.X * b.AxisX.X + face.Z * b.AxisX.Z, fz = face.X * b.AxisZ.X + face.Z * b.AxisZ.Z;
            float push = MathF.Abs(fx) > 0.999f ? he.X + r - q.X * MathF.Sign(fx)
                : MathF.Abs(fz) > 0.999f ? he.Z + r - q.Z * MathF.Sign(fz)
                : float.NaN;
            if (!(push > 0 && push <= r * BumpShare)) continue;
            p += face * push;
            // Still sliding along that face, as far as the next move is concerned.
            NoteFace(cc, face);
            return face;
        }
        return Vector3.Zero;
    }

    private void Record(CharacterController cc, Collider other, Vector3 point, Vector3 normal, Vector3 motion, float length, bool report)
    {
        if (!report || _hitColliders.Contains(other)) return;
        _hitColliders.Add(other);
        var dir = length > 0 ? motion / length : Vector3.Zero;
        _hits.Add(new ControllerColliderHit(cc, other, point, normal, dir, length));
    }

    /// <summary>
    /// The nearest collider along a ray, within <paramref name="maxDistance"/>. Solid boxes and
    /// controllers are hit, triggers only when asked; a collider the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = false)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return false;
        FlushDirty();
        var dir = Vector3.Normalize(direction);
        float best = maxDistance;
        bool found = false;
        int stamp = ++_stamp;
        for (int i = 0; i < _large.Count; i++) found |= RayBox(_large[i], origin, dir, ref best, ref hit, hitTriggers, stamp);
        for (int s = 0; s < _sets.Count; s++)
        {
            var set = _sets[s];
            foreach (int k in set.Large) found |= RayBox(set, k, origin, dir, ref best, ref hit, stamp);
        }
        for (int i = 0; i < _controllers.Count; i++) found |= RayCapsule(_controllers[i], origin, dir, ref best, ref hit);

        // Walk the grid cells under the ray in order, stopping once a hit is nearer than the next cell.
        int cx = CellOf(origin.X), cz = CellOf(origin.Z);
        int stepX = dir.X > 0 ? 1 : -1, stepZ = dir.Z > 0 ? 1 : -1;
        float tDeltaX = MathF.Abs(dir.X) > 1e-9f ? _cellSize / MathF.Abs(dir.X) : float.PositiveInfinity;
        float tDeltaZ = MathF.Abs(dir.Z) > 1e-9f ? _cellSize / MathF.Abs(dir.Z) : float.PositiveInfinity;
        float tMaxX = MathF.Abs(dir.X) > 1e-9f ? ((cx + (stepX > 0 ? 1 : 0)) * _cellSize - origin.X) / dir.X : float.PositiveInfinity;
        float tMaxZ = MathF.Abs(dir.Z) > 1e-9f ? ((cz + (stepZ > 0 ? 1 : 0)) * _cellSize - origin.Z) / dir.Z : float.PositiveInfinity;
        float tEnter = 0;
        for (int guard = 0; guard < 1_000_000; guard++)
        {
            if (tEnter > best) break;
            if (_cells.TryGetValue(Key(cx, cz), out var list))
                for (int i = 0; i < list.Count; i++) found |= RayBox(list[i], origin, dir, ref best, ref hit, hitTriggers, stamp);
            for (int s = 0; s < _sets.Count; s++)
            {
                var set = _sets[s];
                foreach (int k in set.InCell(cx, cz)) found |= RayBox(set, k, origin, dir, ref best, ref hit, stamp);
            }
            if (tMaxX < tMaxZ) { tEnter = tMaxX; tMaxX += tDeltaX; cx += stepX; }
            else { tEnter = tMaxZ; tMaxZ += tDeltaZ; cz += stepZ; }
            if (float.IsPositiveInfinity(tEnter)) break;
        }
        return found;
    }

    private static bool RayBox(BoxCollider b, Vector3 origin, Vector3 dir, ref float best, ref RaycastHit hit, bool hitTriggers, int stamp)
    {
        if (b.QueryStamp == stamp || (b.IsTrigger && !hitTriggers)) return false;
        b.QueryStamp = stamp;
        return RayBox(b, b.Pose, origin, dir, ref best, ref hit);
    }

    private static bool RayBox(BoxSetCollider set, int k, Vector3 origin, Vector3 dir, ref float best, ref RaycastHit hit, int stamp)
    {
        if (set.Stamps[k] == stamp) return false;
        set.Stamps[k] = stamp;
        return RayBox(set, set.Pose(k), origin, dir, ref best, ref hit);
    }

    private static bool RayBox(Collider owner, in BoxPose b, Vector3 origin, Vector3 dir, ref float best, ref RaycastHit hit)
    {
        var o = b.ToLocal(origin);
        var d = new Vector3(dir.X * b.AxisX.X + dir.Z * b.AxisX.Z, dir.Y, dir.X * b.AxisZ.X + dir.Z * b.AxisZ.Z);
        var he = b.Half;
        float tMin = 0, tMax = best;
        int axis = -1; float sign = 0;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float ha = a == 0 ? he.X : a == 1 ? he.Y : he.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -ha || oa > ha) return false;
                continue;
            }
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tMin) { tMin = t1; axis = a; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // Starting inside (no entry face) is not a hit.
        if (axis < 0 || tMin > best) return false;
        var nLocal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        best = tMin;
        hit = new RaycastHit { Collider = owner, Distance = tMin, Point = origin + dir * tMin, Normal = b.DirectionToWorld(nLocal) };
        return true;
    }

    private static bool RayCapsule(CharacterController cc, Vector3 origin, Vector3 dir, ref float best, ref RaycastHit hit)
    {
        var c = cc.WorldCenter;
        float r = cc.Radius, hh = cc.HalfSegment;
        var o = origin - c;
        // A ray that starts inside the capsule does not hit it.
        var axis = new Vector3(0, Math.Clamp(o.Y, -hh, hh), 0);
        if ((o - axis).LengthSquared() < r * r) return false;

        // Every point of the capsule lies inside the vertical cylinder around its axis, so the ray meets
        // the capsule where it enters that cylinder between the two sphere centres, or else in the sphere
        // on the side where it enters (or, starting within the cylinder's reach, on its own side).
        float capSide = o.Y;
        float a = dir.X * dir.X + dir.Z * dir.Z;
        float bq = o.X * dir.X + o.Z * dir.Z;
        float cq = o.X * o.X + o.Z * o.Z - r * r;
        if (a > 1e-12f)
        {
            float disc = bq * bq - a * cq;
            if (disc < 0) return false;
            float t = (-bq - MathF.Sqrt(disc)) / a;
            if (t >= 0)
            {
                var pt = o + dir * t;
                if (MathF.Abs(pt.Y) <= hh) return Take(cc, origin, dir, t, Vector3.Normalize(pt with { Y = 0 }), ref best, ref hit);
                capSide = pt.Y;
            }
            else if (cq > 0) return false;
        }
        else if (cq > 0) return false;

        var sc = new Vector3(0, capSide >= 0 ? hh : -hh, 0);
        var oc = o - sc;
        float sb = Vector3.Dot(oc, dir);
        float sdisc = sb * sb - (oc.LengthSquared() - r * r);
        if (sdisc < 0) return false;
        float ts = -sb - MathF.Sqrt(sdisc);
        if (ts < 0) return false;
        return Take(cc, origin, dir, ts, Vector3.Normalize(oc + dir * ts), ref best, ref hit);
    }

    private static bool Take(Collider collider, Vector3 origin, Vector3 dir, float t, Vector3 normal, ref float best, ref RaycastHit hit)
    {
        if (!(t <= best)) return false;
        best = t;
        hit = new RaycastHit { Collider = collider, Distance = t, Point = origin + dir * t, Normal = normal };
        return true;
    }
}
