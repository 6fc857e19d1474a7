using System.Numerics;

namespace Dervalo.Engine.Rendering;

/// <summary>
/// Builds meshes in code: boxes, planes, cylinders, spheres, and merged batches of them, so a maze's
/// walls become one mesh per material instead of hundreds of draw calls.
/// </summary>
public sealed class MeshBuilder
{
    private readonly Buffer<Vector3> _v;
    private readonly Buffer<Vector3> _n;
    private readonly Buffer<Vector2> _uv;
    private readonly Buffer<Color> _c;
    private readonly Buffer<int> _i;
    private bool _hasColors;

    public MeshBuilder() : this(0, 0) { }

    /// <summary>
    /// A builder sized up front, for callers that know their counts: no regrowth while adding, and a
    /// mesh built from exactly that many takes the builder's arrays as they are, with no copy.
    /// </summary>
    public MeshBuilder(int vertexCapacity, int indexCapacity)
    {
        _v = new(vertexCapacity); _n = new(vertexCapacity); _uv = new(vertexCapacity); _c = new(0);
        _i = new(indexCapacity);
    }

    public int VertexCount => _v.Count;
    public Color VertexColor { get; set; } = Color.White;

    private int Vert(Vector3 p, Vector3 n, Vector2 uv)
    {
        // Colours are kept only once one differs from white; until then every vertex is white.
        if (!_hasColors && VertexColor != Color.White)
        {
            _hasColors = true;
            for (int k = _c.Count; k < _v.Count; k++) _c.Add(Color.White);
        }
        if (_hasColors) _c.Add(VertexColor);
        _v.Add(p); _n.Add(n); _uv.Add(uv);
        return _v.Count - 1;
    }

    /// <summary>A quad from four corners in counter-clockwise order seen from the front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvScale) =>
        Quad(a, b, c, d, new Vector2(0, uvScale.Y), new Vector2(uvScale.X, uvScale.Y), new Vector2(uvScale.X, 0), Vector2.Zero);

    /// <summary>A quad from four corners in counter-clockwise order seen from the front, each with its texture coordinate.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i0 = Vert(a, n, uvA), i1 = Vert(b, n, uvB);
        int i2 = Vert(c, n, uvC), i3 = Vert(d, n, uvD);
        _i.Add(i0); _i.Add(i1); _i.Add(i2); _i.Add(i0); _i.Add(i2); _i.Add(i3);
    }

    /// <summary>One triangle, counter-clockwise seen from the front, with its face's normal at every corner.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 uvA, Vector2 uvB, Vector2 uvC)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        _i.Add(Vert(a, n, uvA)); _i.Add(Vert(b, n, uvB)); _i.Add(Vert(c, n, uvC));
    }

    /// <summary>An axis-aligned box given by its centre and size, transformed by <paramref name="m"/>;
    /// texture coordinates tile once per world unit.</summary>
    public void Box(Vector3 center, Vector3 size, Matrix4x4? m = null, float uvPerUnit = 1f)
    {
        var h = size / 2;
        var t = m ?? Matrix4x4.Identity;
        Vector3 P(float x, float y, float z) => Vector3.Transform(center + new Vector3(x * h.X, y * h.Y, z * h.Z), t);
        Vector2 S(float a, float b) => new(a * uvPerUnit, b * uvPerUnit);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), S(size.X, size.Y));      // +z
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), S(size.X, size.Y));  // -z
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), S(size.Z, size.Y));      // +x
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), S(size.Z, size.Y));  // -x
        Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), S(size.X, size.Z));      // +y
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), S(size.X, size.Z));  // -y
    }

    /// <summary>A horizontal plane at height y, facing up.</summary>
    public void Plane(Vector3 center, float width, float depth, float uvPerUnit = 1f)
    {
        float hw = width / 2, hd = depth / 2;
        Quad(center + new Vector3(-hw, 0, hd), center + new Vector3(hw, 0, hd), center + new Vector3(hw, 0, -hd), center + new Vector3(-hw, 0, -hd),
            new Vector2(width * uvPerUnit, depth * uvPerUnit));
    }

    /// <summary>An upright cylinder (or cone, with different radii) with caps.</summary>
    public void Cylinder(Vector3 baseCenter, float radiusBottom, float radiusTop, float height, int segments = 16, Matrix4x4? m = null)
    {
        var t = m ?? Matrix4x4.Identity;
        segments = Math.Max(3, segments);
        float slope = (radiusBottom - radiusTop) / height;
        int first = _v.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var n = Vector3.Normalize(Vector3.TransformNormal(Vector3.Normalize(dir + new Vector3(0, slope, 0)), t));
            Vert(Vector3.Transform(baseCenter + dir * radiusBottom, t), n, new Vector2(s / (float)segments, 1));
            Vert(Vector3.Transform(baseCenter + dir * radiusTop + new Vector3(0, height, 0), t), n, new Vector2(s / (float)segments, 0));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = first + s * 2;
            _i.Add(a); _i.Add(a + 1); _i.Add(a + 3); _i.Add(a); _i.Add(a + 3); _i.Add(a + 2);
        }
        Cap(baseCenter, radiusBottom, segments, down: true, t);
        if (radiusTop > 0) Cap(baseCenter + new Vector3(0, height, 0), radiusTop, segments, down: false, t);
    }

    private void Cap(Vector3 c, float r, int segments, bool down, Matrix4x4 t)
    {
        var n = Vector3.Normalize(Vector3.TransformNormal(down ? -Vector3.UnitY : Vector3.UnitY, t));
        int center = Vert(Vector3.Transform(c, t), n, new Vector2(0.5f, 0.5f));
        int first = _v.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.Tau / segments;
            Vert(Vector3.Transform(c + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), t), n, new Vector2(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
        }
        for (int s = 0; s < segments; s++)
        {
            if (down) { _i.Add(center); _i.Add(first + s); _i.Add(first + s + 1); }
            else { _i.Add(center); _i.Add(first + s + 1); _i.Add(first + s); }
        }
    }

    /// <summary>A UV sphere.</summary>
    public void Sphere(Vector3 center, float radius, int rings = 12, int segments = 16, Matrix4x4? m = null)
    {
        var t = m ?? Matrix4x4.Identity;
        int first = _v.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                Vert(Vector3.Transform(center + n * radius, t), Vector3.Normalize(Vector3.TransformNormal(n, t)), new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = first + r * row + s, b = a + row;
                _i.Add(a); _i.Add(a + 1); _i.Add(b + 1); _i.Add(a); _i.Add(b + 1); _i.Add(b);
            }
    }

    /// <summary>
    /// A grid of (rows + 1) x (segments + 1) vertices closed into a surface: row 0 at the top, the
    /// segment angle running from +x toward +z, so the triangles face outward as a sphere's do. Normals
    /// go through the inverse transpose of <paramref name="m"/>, so a squashing matrix keeps them true.
    /// </summary>
    private void Surface(int rows, int segments, Func<int, int, (Vector3 P, Vector3 N, Vector2 Uv)> at, Matrix4x4? m)
    {
        var t = m ?? Matrix4x4.Identity;
        var nt = NormalMatrix(t);
        int first = _v.Count;
        for (int r = 0; r <= rows; r++)
            for (int s = 0; s <= segments; s++)
            {
                var (p, n, uv) = at(r, s);
                var tn = Vector3.TransformNormal(n, nt);
                Vert(Vector3.Transform(p, t), tn.LengthSquared() > 1e-12f ? Vector3.Normalize(tn) : Vector3.UnitY, uv);
            }
        int row = segments + 1;
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = first + r * row + s, b = a + row;
                _i.Add(a); _i.Add(a + 1); _i.Add(b + 1); _i.Add(a); _i.Add(b + 1); _i.Add(b);
            }
    }

    /// <summary>The matrix that carries normals along with <paramref name="m"/>: its inverse, transposed.</summary>
    private static Matrix4x4 NormalMatrix(Matrix4x4 m) =>
        Matrix4x4.Invert(m with { M41 = 0, M42 = 0, M43 = 0 }, out var inv) ? Matrix4x4.Transpose(inv) : m;

    /// <summary>An ellipsoid with smooth normals: a sphere of the given radii along x, y and z.</summary>
    public void Ellipsoid(Vector3 center, Vector3 radii, int rings = 10, int segments = 14, Matrix4x4? m = null)
    {
        Surface(rings, segments, (r, s) =>
        {
            float phi = MathF.PI * r / rings, th = MathF.Tau * s / segments;
            var u = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
            return (center + u * radii, u / radii, new Vector2(s / (float)segments, r / (float)rings));
        }, m);
    }

    /// <summary>
    /// A surface of revolution about the y axis: <paramref name="profile"/> holds (radius, height) points
    /// from the top down; the normals follow the profile's slope, so the surface shades smoothly. A
    /// profile that starts and ends at radius 0 is closed.
    /// </summary>
    public void Lathe(IReadOnlyList<Vector2> profile, int segments = 14, Matrix4x4? m = null)
    {
        int rows = profile.Count - 1;
        if (rows < 1) return;
        Surface(rows, segments, (r, s) =>
        {
            float th = MathF.Tau * s / segments;
            var p = profile[r];
            // The profile's direction here, down the surface: from the point before to the point after.
            var d = profile[Math.Min(r + 1, rows)] - profile[Math.Max(r - 1, 0)];
            var n2 = d.LengthSquared() > 1e-12f ? Vector2.Normalize(new Vector2(-d.Y, d.X)) : Vector2.UnitY;
            float c = MathF.Cos(th), sn = MathF.Sin(th);
            return (new Vector3(p.X * c, p.Y, p.X * sn), new Vector3(n2.X * c, n2.Y, n2.X * sn), new Vector2(s / (float)segments, r / (float)rows));
        }, m);
    }

    /// <summary>A capsule (a rounded rod) from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public void Capsule(Vector3 a, Vector3 b, float radius, int capRings = 3, int segments = 10, float radiusB = -1)
    {
        float rb = radiusB < 0 ? radius : radiusB;
        var axis = b - a;
        float length = axis.Length();
        if (length < 1e-6f) { Ellipsoid(a, new Vector3(radius), capRings * 2, segments); return; }
        // Built upright from b (top) down to a, then turned onto the axis.
        var profile = new List<Vector2>(capRings * 2 + 2);
        for (int k = 0; k <= capRings; k++)
        {
            float ang = MathF.PI / 2 * (1 - k / (float)capRings);
            profile.Add(new Vector2(rb * MathF.Cos(ang), length + rb * MathF.Sin(ang)));
        }
        for (int k = 0; k <= capRings; k++)
        {
            float ang = -MathF.PI / 2 * k / capRings;
            profile.Add(new Vector2(radius * MathF.Cos(ang), radius * MathF.Sin(ang)));
        }
        var up = Vector3.Normalize(axis);
        var turn = RotationFromUp(up);
        Lathe(profile, segments, turn * Matrix4x4.CreateTranslation(a));
    }

    /// <summary>A ring: a tube of radius <paramref name="tube"/> round a circle of radius <paramref name="radius"/> in the xz plane.</summary>
    public void Torus(float radius, float tube, int segments = 16, int sides = 6, Matrix4x4? m = null)
    {
        Surface(sides, segments, (r, s) =>
        {
            // Row 0 at the tube's top, going round its outside first, so the faces point outward.
            float phi = MathF.Tau * r / sides, th = MathF.Tau * s / segments;
            var ring = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            var n = ring * MathF.Sin(phi) + Vector3.UnitY * MathF.Cos(phi);
            return (ring * radius + n * tube, n, new Vector2(s / (float)segments, r / (float)sides));
        }, m);
    }

    /// <summary>A rotation that turns +y onto <paramref name="up"/>.</summary>
    private static Matrix4x4 RotationFromUp(Vector3 up)
    {
        float d = Vector3.Dot(Vector3.UnitY, up);
        if (d > 0.9999f) return Matrix4x4.Identity;
        if (d < -0.9999f) return Matrix4x4.CreateRotationX(MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, up));
        return Matrix4x4.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    /// <summary>Appends another mesh transformed by <paramref name="m"/>.</summary>
    public void Append(Mesh mesh, Matrix4x4 m)
    {
        int first = _v.Count;
        for (int k = 0; k < mesh.Vertices.Length; k++)
            Vert(Vector3.Transform(mesh.Vertices[k], m), Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[k], m)), mesh.UVs[k]);
        foreach (var i in mesh.Indices) _i.Add(first + i);
    }

    public Mesh Build(string name) =>
        new(name, _v.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray(), _hasColors ? _c.ToArray() : null);

    public void Clear() { _v.Clear(); _n.Clear(); _uv.Clear(); _c.Clear(); _i.Clear(); _hasColors = false; }

    /// <summary>
    /// A growing array like a list's, except that one filled to its exact capacity is handed out as
    /// it is: the mesh takes it, and the builder copies it before it would change it again.
    /// </summary>
    private sealed class Buffer<T>(int capacity)
    {
        private T[] _items = capacity > 0 ? new T[capacity] : [];
        private bool _lent;

        public int Count { get; private set; }

        public T this[int i] => (uint)i < (uint)Count ? _items[i] : throw new ArgumentOutOfRangeException(nameof(i));

        public void Add(T item)
        {
            if (_lent || Count == _items.Length) Grow();
            _items[Count++] = item;
        }

        private void Grow()
        {
            var bigger = new T[Math.Max(Count == _items.Length ? _items.Length * 2 : _items.Length, 4)];
            Array.Copy(_items, bigger, Count);
            _items = bigger;
            _lent = false;
        }

        public T[] ToArray()
        {
            if (Count == 0) return [];
            if (Count == _items.Length && !_lent) { _lent = true; return _items; }
            return _items.AsSpan(0, Count).ToArray();
        }

        public void Clear()
        {
            Count = 0;
            // What a mesh took stays the mesh's: the next vertices go into a fresh array.
            if (_lent) { _items = new T[_items.Length]; _lent = false; }
        }
    }
}
