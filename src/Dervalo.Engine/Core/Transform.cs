using System.Numerics;

namespace Dervalo.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. The world matrix and world
/// rotation are cached: a change marks this transform and everything below it stale, and the next
/// read rebuilds only what it needs. A stale transform's descendants are always stale too, so a
/// change that finds its transform already stale stops there.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld;
    private Quaternion _worldRotation;
    private bool _stale = true;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    /// <summary>Told when this transform's world placement may have changed (the physics world's
    /// colliders listen, to refresh their place in the grid).</summary>
    internal Action<Transform>? Moved;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; Invalidate(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Invalidate(); }
    }

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld
    {
        get { if (_stale) Refresh(); return _localToWorld; }
    }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : LocalToWorld.Translation;
        set
        {
            if (_parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        // q1 * q2 turns by q2 first, then q1: the local turn happens inside the parent's frame.
        get
        {
            if (_parent is null) return _localRotation;
            if (_stale) Refresh();
            return _worldRotation;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
    }

    private void Refresh()
    {
        var local = LocalMatrix;
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _stale = false;
    }

    private void Invalidate()
    {
        if (_stale && Moved is null && !_listenerBelow) return;
        MarkStale();
    }

    private void MarkStale()
    {
        bool wasStale = _stale;
        _stale = true;
        Moved?.Invoke(this);
        // A stale transform's subtree is already stale, unless a listener below needs telling again.
        if (wasStale && !_listenerBelow) return;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkStale();
    }

    // Whether some descendant listens for moves; kept so that a stale subtree is walked only when
    // someone below must hear about it.
    private bool _listenerBelow;

    internal void AddMovedListener(Action<Transform> listener)
    {
        Moved += listener;
        for (var p = _parent; p is not null; p = p._parent) p._listenerBelow = true;
    }

    internal void RemoveMovedListener(Action<Transform> listener) => Moved -= listener;

    /// <summary>Euler angles in degrees (pitch about x, yaw about y, roll about z), applied roll, pitch, yaw.</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(LocalRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>The object's forward axis in world space. Axes are right-handed: x right, y up, and an
    /// unrotated object (or camera) looks along -z, as the renderer does.</summary>
    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void Translate(Vector3 delta) => Position += delta;
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Normalize(LocalRotation * MathUtil.FromEulerDegrees(eulerDegrees));

    /// <summary>Turns the object about an axis given in world space.</summary>
    public void RotateAround(Vector3 worldAxis, float degrees) =>
        Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(worldAxis), degrees * MathUtil.Deg2Rad) * Rotation);

    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    /// <summary>Reparents the object; by default its world placement is kept.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant");
        var pos = Position; var rot = Rotation;
        _parent?.RemoveChildInternal(this);
        _parent = parent;
        parent?._children.Add(this);
        if (parent is not null && (_listenerBelow || Moved is not null))
            for (var p = parent; p is not null; p = p._parent) p._listenerBelow = true;
        MarkStale();
        if (keepWorld) { Position = pos; Rotation = rot; }
        GameObject.OnParentChanged();
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Title").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Destruction removes children from the last one back: searching from the end keeps a
    /// parent of many thousand children (a maze's colliders) linear to clear.</summary>
    internal void RemoveChildInternal(Transform child)
    {
        int i = _children.LastIndexOf(child);
        if (i >= 0) _children.RemoveAt(i);
    }
    internal void ClearParentInternal() { _parent = null; MarkStale(); }
}
