using System.Numerics;
using System.Runtime.CompilerServices;

namespace Dervalo.Desktop;

/// <summary>
/// Which screen rows the sky can show in. The sky is drawn last among the opaque things, over the whole
/// screen with the depth test, so a software rasteriser runs it for every pixel, covered or not. Solid
/// level quads (a maze's ground, a lawn) cover every pixel their picture spans; where one spans whole
/// rows down to the bottom of the screen (or from the top), the sky is not drawn in those rows.
/// </summary>
internal static class SkyBand
{
    /// <summary>How far inside a quad's edge a pixel centre must lie to count as surely covered.</summary>
    private const float Margin = 1f;

    /// <summary>How far in front of the sky's depth a covering pixel must be (normalised device units).</summary>
    private const float DepthMargin = 1e-5f;

    /// <summary>
    /// Whether a mesh is one solid quad at one height, facing up: two triangles that together cover the
    /// rectangle its vertices span across the ground, each half of it, meeting along a diagonal, both
    /// wound to face up (seen from below they are culled and cover nothing).
    /// </summary>
    public static bool IsSolidLevelQuad(Vector3[] vertices, int[] indices)
    {
        if (indices.Length != 6) return false;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (int i in indices) { min = Vector3.Min(min, vertices[i]); max = Vector3.Max(max, vertices[i]); }
        if (max.Y != min.Y || !(max.X > min.X) || !(max.Z > min.Z)) return false;
        // Each corner of a triangle must be a corner of the rectangle: 0 (-x -z), 1 (+x -z), 2 (+x +z), 3 (-x +z).
        int missing0 = Missing(vertices, indices, 0, min, max), missing1 = Missing(vertices, indices, 3, min, max);
        // A triangle of three distinct corners is half the rectangle; two of them are complementary
        // exactly when the corners they leave out are opposite.
        return missing0 >= 0 && missing1 >= 0 && (missing0 + 2) % 4 == missing1 && FacesUp(vertices, indices, 0) && FacesUp(vertices, indices, 3);
    }

    private static bool FacesUp(Vector3[] v, int[] indices, int first) =>
        Vector3.Cross(v[indices[first + 1]] - v[indices[first]], v[indices[first + 2]] - v[indices[first]]).Y > 0;

    /// <summary>The rectangle corner a triangle leaves out, or -1 if its corners are not three distinct rectangle corners.</summary>
    private static int Missing(Vector3[] vertices, int[] indices, int first, Vector3 min, Vector3 max)
    {
        int seen = 0;
        for (int k = first; k < first + 3; k++)
        {
            var v = vertices[indices[k]];
            bool lowX = v.X == min.X, highX = v.X == max.X, lowZ = v.Z == min.Z, highZ = v.Z == max.Z;
            int corner = lowX && lowZ ? 0 : highX && lowZ ? 1 : highX && highZ ? 2 : lowX && highZ ? 3 : -1;
            if (corner < 0 || (seen & (1 << corner)) != 0) return -1;
            seen |= 1 << corner;
        }
        for (int c = 0; c < 4; c++) if ((seen & (1 << c)) == 0) return c;
        return -1;
    }

    /// <summary>
    /// The rows [Top, Bottom) of a width x height screen the sky may show in, given solid convex quads
    /// drawn opaque before it (world corners in order around each). The rest are surely covered.
    /// </summary>
    public static (int Top, int Bottom) Rows(Matrix4x4 viewProjection, int width, int height, float skyDepth, ReadOnlySpan<Vector3> quadCorners)
    {
        // Covered row spans, in screen y (down); merged below.
        Span<(float Top, float Bottom)> spans = stackalloc (float, float)[Math.Min(quadCorners.Length / 4, 64)];
        int count = 0;
        Span<Vector4> a = stackalloc Vector4[12];
        Span<Vector4> b = stackalloc Vector4[12];
        Span<Vector2> screen = stackalloc Vector2[12];
        for (int q = 0; q + 3 < quadCorners.Length && count < spans.Length; q += 4)
        {
            for (int i = 0; i < 4; i++) a[i] = Vector4.Transform(new Vector4(quadCorners[q + i], 1), viewProjection);
            // In front of the near plane (z >= -w), and nearer than the sky (z <= (sky - margin) w).
            int n = Clip(a, 4, b, new Vector4(0, 0, 1, 1));
            n = Clip(b, n, a, new Vector4(0, 0, -1, skyDepth - DepthMargin));
            if (n < 3) continue;
            for (int i = 0; i < n; i++)
                screen[i] = new Vector2((a[i].X / a[i].W * 0.5f + 0.5f) * width, (0.5f - a[i].Y / a[i].W * 0.5f) * height);
            // Convex: a row is covered wherever both its first and its last pixel centre are.
            var left = Across(screen[..n], 0.5f - Margin);
            var right = Across(screen[..n], width - 0.5f + Margin);
            float top = MathF.Max(left.Top, right.Top) + Margin, bottom = MathF.Min(left.Bottom, right.Bottom) - Margin;
            if (bottom > top) spans[count++] = (top, bottom);
        }
        // Grow the covered run from the bottom of the screen up, and from the top down, through
        // spans that overlap it.
        float fromBottom = Grow(spans[..count], height - 0.5f, up: true);
        float fromTop = Grow(spans[..count], 0.5f, up: false);
        // Rows whose centre (row + 0.5) lies inside a covered run need no sky.
        int skyTop = float.IsNaN(fromTop) ? 0 : Math.Clamp((int)MathF.Floor(fromTop + 0.5f), 0, height);
        int skyBottom = float.IsNaN(fromBottom) ? height : Math.Clamp((int)MathF.Ceiling(fromBottom - 0.5f), 0, height);
        return skyTop >= skyBottom ? (0, 0) : (skyTop, skyBottom);
    }

    /// <summary>
    /// From the row centre <paramref name="edge"/> (the last row going up, the first going down), how far
    /// covered spans reach without a gap: the topmost (or bottommost) covered y, or NaN if the edge row
    /// itself is not covered.
    /// </summary>
    private static float Grow(ReadOnlySpan<(float Top, float Bottom)> spans, float edge, bool up)
    {
        float reach = float.NaN;
        bool grew = true;
        while (grew)
        {
            grew = false;
            foreach (var (top, bottom) in spans)
            {
                float at = float.IsNaN(reach) ? edge : reach;
                if (top > at || bottom < at) continue;
                float next = up ? top : bottom;
                if (float.IsNaN(reach) || (up ? next < reach : next > reach)) { reach = next; grew = true; }
            }
        }
        return reach;
    }

    /// <summary>Where a convex polygon crosses the vertical line x = <paramref name="x"/>: its top and bottom, or an empty span.</summary>
    private static (float Top, float Bottom) Across(ReadOnlySpan<Vector2> polygon, float x)
    {
        float top = float.PositiveInfinity, bottom = float.NegativeInfinity;
        for (int i = 0; i < polygon.Length; i++)
        {
            var p = polygon[i]; var q = polygon[(i + 1) % polygon.Length];
            if ((p.X < x && q.X < x) || (p.X > x && q.X > x)) continue;
            if (p.X == q.X)
            {
                // An edge along the line itself: the polygon touches it along the whole edge.
                top = MathF.Min(top, MathF.Min(p.Y, q.Y)); bottom = MathF.Max(bottom, MathF.Max(p.Y, q.Y));
                continue;
            }
            float y = p.Y + (q.Y - p.Y) * (x - p.X) / (q.X - p.X);
            top = MathF.Min(top, y); bottom = MathF.Max(bottom, y);
        }
        return (top, bottom);
    }

    /// <summary>Sutherland-Hodgman against one clip-space plane (inside where plane · point >= 0).</summary>
    internal static int Clip(ReadOnlySpan<Vector4> from, int n, Span<Vector4> into, Vector4 plane)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var p = from[i]; var q = from[(i + 1) % n];
            float dp = Vector4.Dot(plane, p), dq = Vector4.Dot(plane, q);
            if (dp >= 0) into[m++] = p;
            if ((dp >= 0) != (dq >= 0)) into[m++] = p + (q - p) * (dp / (dp - dq));
        }
        return m;
    }
}

/// <summary>
/// A mesh's triangles as the sky's coverage test reads them, part by part as uploaded: each part's
/// triangles (three corners each, in the drawn winding) follow the last part's, and PartFirst[p] is
/// part p's first triangle. Corners holds for each corner the first mesh vertex at its position
/// (faces of a box keep their own vertices, for their own normals, yet meet at the same points; so do
/// the chunks a merged maze is cut into). Edges are numbered by triangle and corner (edge
/// k runs from corner k to the next); Across[k] is the first edge between the same two points the other
/// way round, and Next[k] the edge after k that runs like k (-1 ends both). Triangles drawn by one
/// program from the same points leave no pixel between them, so such an edge needs no margin.
/// </summary>
internal sealed class MeshTriangles
{
    private MeshTriangles(int[] corners, int[] across, int[] next, int[] partFirst)
    {
        Corners = corners; Across = across; Next = next; PartFirst = partFirst;
    }

    public int[] Corners { get; }
    public int[] Across { get; }
    public int[] Next { get; }
    public int[] PartFirst { get; }
    public int PartCount => PartFirst.Length - 1;
    public int TriangleCount => Corners.Length / 3;

    /// <summary>The triangles of a mesh's parts, each part's given as mesh vertex indices.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static MeshTriangles Build(Vector3[] meshVertices, IReadOnlyList<int[]> parts)
    {
        var partFirst = new int[parts.Count + 1];
        int count = 0;
        for (int p = 0; p < parts.Count; p++) { partFirst[p] = count / 3; count += parts[p].Length / 3 * 3; }
        partFirst[parts.Count] = count / 3;
        var indices = new int[count];
        for (int p = 0, at = 0; p < parts.Count; p++)
        {
            int n = parts[p].Length / 3 * 3;
            parts[p].AsSpan(0, n).CopyTo(indices.AsSpan(at));
            at += n;
        }
        var first = new Dictionary<Vector3, int>();
        var corners = new int[count];
        for (int k = 0; k < count; k++)
        {
            var v = meshVertices[indices[k]];
            if (!first.TryGetValue(v, out int f)) first[v] = f = indices[k];
            corners[k] = f;
        }
        // The first edge of each run, and each edge's successor among those that run alike (a wall of
        // boxes has two box faces, back to back, on either side of a face's edge).
        var firstEdge = new Dictionary<long, int>(count, EdgeKeys.Instance);
        var last = new Dictionary<long, int>(count, EdgeKeys.Instance);
        var next = new int[count];
        for (int k = 0; k < count; k++)
        {
            next[k] = -1;
            long key = Key(corners[k], corners[Following(k)]);
            if (last.TryGetValue(key, out int before)) next[before] = k;
            else firstEdge[key] = k;
            last[key] = k;
        }
        var across = new int[count];
        for (int k = 0; k < count; k++)
            across[k] = firstEdge.TryGetValue(Key(corners[Following(k)], corners[k]), out int e) ? e : -1;
        return new MeshTriangles(corners, across, next, partFirst);
    }

    private static long Key(int from, int to) => (long)from << 32 | (uint)to;

    /// <summary>
    /// Hashes an edge's two vertex numbers together: a long's own hash folds its halves with an xor,
    /// which sends every edge between neighbouring vertices (a ^ b small) into a few buckets.
    /// </summary>
    private sealed class EdgeKeys : IEqualityComparer<long>
    {
        public static readonly EdgeKeys Instance = new();
        public bool Equals(long a, long b) => a == b;
        public int GetHashCode(long key) => (int)((ulong)key * 0x9E3779B97F4A7C15UL >> 32);
    }

    /// <summary>The edge after edge k in its own triangle.</summary>
    public static int Following(int k) => k - k % 3 + (k % 3 + 1) % 3;
}

/// <summary>
/// Which pixels of the screen the opaque triangles of a frame surely cover, and from that the few
/// rectangles the sky must still be drawn in. A pixel counts as covered only when its centre lies
/// inside a front-facing triangle, nearer than the sky, by a margin on every edge but one shared with
/// a neighbouring front-facing triangle of the same part (the rasteriser leaves no gap there). So it
/// never claims a pixel the sky could show in; it may miss some that are covered.
/// </summary>
internal sealed class SkyCoverage
{
    /// <summary>How far inside a triangle's outer edge a pixel centre must lie to count as covered.</summary>
    private const float Margin = 1f;

    /// <summary>How far in front of the sky's depth a covering point must be (normalised device units).</summary>
    private const float DepthMargin = 1e-5f;

    /// <summary>An edge more than this many times wider than tall bounds rows rather than columns.</summary>
    private const float FlatSlope = 64f;

    /// <summary>A triangle whose doubled area is under this times its edges' length is too thin to trust its facing.</summary>
    private const float SliverCross = 1f / 16;

    /// <summary>A triangle less than this many pixels tall or wide on the screen is not looked at.</summary>
    private const float SmallTriangle = 3f;

    /// <summary>Rows go into bands of this height before they are gathered into rectangles.</summary>
    public const int BandRows = 8;

    /// <summary>
    /// What one more sky draw costs, in pixels of sky: a rectangle is worth drawing apart from its
    /// neighbour only when it saves more sky than this.
    /// </summary>
    public const int DrawCostPixels = 16384;

    private int _width, _height, _words, _wholes, _top, _bottom;
    private float _skyDepth;
    private Matrix4x4 _viewProjection;
    // A bit per pixel, 64 to a word, rows one after another; and a bit per word, set once the whole
    // word is covered, so a span across the screen marks a few bits rather than every word.
    private ulong[] _bits = [];
    private ulong[] _whole = [];
    // Per mesh vertex and per mesh triangle, valid where their stamp is the current mesh's.
    private Vector4[] _clip = [];
    private Vector2[] _screen = [];
    private bool[] _inside = [];
    private int[] _vertexStamp = [];
    private byte[] _state = [];
    private int[] _programs = new int[64];
    private int[] _part = [];
    private int[] _triangleStamp = [];
    private int _stamp;
    private readonly List<int> _parts = new(64);
    private MeshTriangles? _mesh;
    private Vector3[]? _vertices;
    private Matrix4x4 _mvp;
    private bool _mirrored;

    /// <summary>Row spans worked out since the frame began: what the test cost, for weighing it against what it saved.</summary>
    public int Spans { get; private set; }

    /// <summary>Starts a frame: nothing covered in rows [top, bottom), everything covered outside them.</summary>
    public void Begin(Matrix4x4 viewProjection, int width, int height, float skyDepth, int top, int bottom)
    {
        (_viewProjection, _width, _height, _skyDepth) = (viewProjection, width, height, skyDepth);
        Spans = 0;
        _top = Math.Clamp(top, 0, height);
        _bottom = Math.Clamp(bottom, _top, height);
        _words = (width + 63) >> 6;
        _wholes = (_words + 63) >> 6;
        if (_bits.Length < _words * height) _bits = new ulong[_words * height];
        if (_whole.Length < _wholes * height) _whole = new ulong[_wholes * height];
        var all = _bits.AsSpan(0, _words * height);
        all.Fill(ulong.MaxValue);
        _whole.AsSpan(0, _wholes * height).Fill(ulong.MaxValue);
        // Columns past the right edge stay covered: there is nothing to draw there.
        ulong pad = (width & 63) == 0 ? 0 : ulong.MaxValue << (width & 63);
        for (int r = _top; r < _bottom; r++)
        {
            all.Slice(r * _words, _words).Clear();
            all[r * _words + _words - 1] = pad;
            _whole.AsSpan(r * _wholes, _wholes).Clear();
        }
    }

    /// <summary>Whether the pixel (x, y), y from the top, is surely covered.</summary>
    public bool Covered(int x, int y) => WordCovered(y, x >> 6) || (_bits[y * _words + (x >> 6)] >> (x & 63) & 1) != 0;

    private bool WordCovered(int row, int w) => (_whole[row * _wholes + (w >> 6)] >> (w & 63) & 1) != 0;

    /// <summary>
    /// Starts adding the parts of one mesh drawn opaque with this world matrix; a mirrored mesh
    /// (negative scale) is drawn with the other side culled. Parts follow with <see cref="AddPart"/>,
    /// and <see cref="EndMesh"/> marks what they cover.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void BeginMesh(Vector3[] meshVertices, MeshTriangles mesh, in Matrix4x4 world, bool mirrored)
    {
        _mesh = mesh; _vertices = meshVertices; _mirrored = mirrored;
        _mvp = world * _viewProjection;
        _parts.Clear();
        // A new stamp makes every vertex and triangle of the scratch arrays stale at once.
        if (++_stamp == int.MaxValue) { Array.Clear(_vertexStamp); Array.Clear(_triangleStamp); _stamp = 1; }
        int nv = meshVertices.Length, nt = mesh.TriangleCount;
        if (_vertexStamp.Length < nv)
        {
            _clip = new Vector4[nv]; _screen = new Vector2[nv]; _inside = new bool[nv];
            _vertexStamp = new int[nv];
        }
        if (_triangleStamp.Length < nt) { _state = new byte[nt]; _part = new int[nt]; _triangleStamp = new int[nt]; }
        // Grown here, before any part of the mesh is added: growing it later would lose the programs
        // of the parts added before.
        if (_programs.Length < mesh.PartCount) _programs = new int[Math.Max(mesh.PartCount, _programs.Length * 2)];
    }

    /// <summary>
    /// Adds one part of the mesh begun. <paramref name="program"/> names the one shader program that
    /// draws the whole part, or is negative when it is drawn in pieces by several: parts drawn by the
    /// same program meet without a gap where they share points, others may not.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddPart(int part, int program)
    {
        if (_bottom <= _top || _mesh is not { } mesh) return;
        _parts.Add(part);
        _programs[part] = program;
        float far = _skyDepth - DepthMargin;
        float sx = _width * 0.5f, sy = _height * 0.5f;
        var corners = mesh.Corners;
        var vertices = _vertices!;
        int stamp = _stamp;
        for (int t = mesh.PartFirst[part]; t < mesh.PartFirst[part + 1]; t++)
        {
            for (int k = t * 3; k < t * 3 + 3; k++)
            {
                int v = corners[k];
                if (_vertexStamp[v] == stamp) continue;
                _vertexStamp[v] = stamp;
                var p = Vector4.Transform(vertices[v], _mvp);
                _clip[v] = p;
                // In front of the near plane and nearer than the sky.
                bool inside = p.W > 0 && p.Z >= -p.W && p.Z <= far * p.W;
                _inside[v] = inside;
                if (inside) _screen[v] = new Vector2((p.X / p.W + 1) * sx, (1 - p.Y / p.W) * sy);
            }
            int a = corners[t * 3], b = corners[t * 3 + 1], c = corners[t * 3 + 2];
            bool ia = _inside[a], ib = _inside[b], ic = _inside[c];
            // 0: covers nothing; 1: front-facing and whole; 2: partly behind the near plane or the sky.
            byte state;
            if (ia && ib && ic)
            {
                Vector2 pa = _screen[a], pb = _screen[b], pc = _screen[c];
                float cross = Cross(pa, pb, pc);
                // Screen y runs down, so a triangle wound counter-clockwise as GL sees it has a negative
                // cross here. One seen nearly edge on may be culled by the rasteriser's own rounding:
                // it counts as neither covering nor closing a neighbour's edge.
                float reach = MathF.Abs(pb.X - pa.X) + MathF.Abs(pb.Y - pa.Y) + MathF.Abs(pc.X - pa.X) + MathF.Abs(pc.Y - pa.Y);
                bool front = _mirrored ? cross > 0 : cross < 0;
                state = front && MathF.Abs(cross) > SliverCross * reach ? (byte)1 : (byte)0;
            }
            else state = ia || ib || ic || Straddles(_clip[a], _clip[b], _clip[c]) ? (byte)2 : (byte)0;
            _state[t] = state;
            _part[t] = part;
            _triangleStamp[t] = stamp;
        }
    }

    /// <summary>Marks what the parts added since <see cref="BeginMesh"/> surely cover.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization), SkipLocalsInit]
    public void EndMesh()
    {
        if (_mesh is not { } mesh) return;
        Span<Vector2> poly = stackalloc Vector2[8];
        Span<bool> shared = stackalloc bool[8];
        Span<Vector4> ca = stackalloc Vector4[8];
        Span<Vector4> cb = stackalloc Vector4[8];
        float far = _skyDepth - DepthMargin;
        float sx = _width * 0.5f, sy = _height * 0.5f;
        int winding = _mirrored ? 1 : -1, stamp = _stamp;
        var corners = mesh.Corners;
        foreach (int part in _parts)
        {
            for (int t = mesh.PartFirst[part]; t < mesh.PartFirst[part + 1]; t++)
            {
                if (_state[t] == 0) continue;
                if (_state[t] == 1)
                {
                    // Most triangles of a maze are far off and a pixel or two across: what they could
                    // add is not worth a pass over them.
                    Vector2 pa = _screen[corners[t * 3]], pb = _screen[corners[t * 3 + 1]], pc = _screen[corners[t * 3 + 2]];
                    float top = MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y)), bottom = MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y));
                    if (bottom - top < SmallTriangle || MathF.Max(pa.X, MathF.Max(pb.X, pc.X)) - MathF.Min(pa.X, MathF.Min(pb.X, pc.X)) < SmallTriangle) continue;
                    // Nor are those wholly in rows already known to be covered.
                    if (bottom < _top || top > _bottom) continue;
                    int program = _programs[part];
                    for (int k = 0; k < 3; k++)
                    {
                        // The shared point's own position, so triangles meeting there see the very same corner.
                        poly[k] = _screen[corners[t * 3 + k]];
                        bool meets = false;
                        for (int e = mesh.Across[t * 3 + k]; e >= 0 && !meets; e = mesh.Next[e])
                        {
                            int u = e / 3;
                            meets = _triangleStamp[u] == stamp && _state[u] == 1 && (_part[u] == part || (program >= 0 && _programs[_part[u]] == program));
                        }
                        shared[k] = meets;
                    }
                    Fill(poly[..3], shared[..3], corners.AsSpan(t * 3, 3), winding);
                    continue;
                }
                // Cut away what lies behind the near plane and beyond the sky; every edge left keeps its margin.
                ca[0] = _clip[corners[t * 3]]; ca[1] = _clip[corners[t * 3 + 1]]; ca[2] = _clip[corners[t * 3 + 2]];
                int m = SkyBand.Clip(ca, 3, cb, new Vector4(0, 0, 1, 1));
                m = SkyBand.Clip(cb, m, ca, new Vector4(0, 0, -1, far));
                if (m < 3) continue;
                for (int k = 0; k < m; k++)
                {
                    var p = ca[k];
                    if (!(p.W > 0)) { m = 0; break; }
                    poly[k] = new Vector2((p.X / p.W + 1) * sx, (1 - p.Y / p.W) * sy);
                    shared[k] = false;
                }
                if (m < 3) continue;
                float area = 0;
                for (int k = 1; k + 1 < m; k++) area += Cross(poly[0], poly[k], poly[k + 1]);
                if (_mirrored ? area > 0 : area < 0) Fill(poly[..m], shared[..m], default, winding);
            }
        }
        _mesh = null; _vertices = null;
    }

    /// <summary>Adds every part of a mesh, all drawn by one program.</summary>
    public void Add(Vector3[] meshVertices, MeshTriangles mesh, in Matrix4x4 world, bool mirrored)
    {
        BeginMesh(meshVertices, mesh, world, mirrored);
        for (int p = 0; p < mesh.PartCount; p++) AddPart(p, 0);
        EndMesh();
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>Whether a triangle with no corner inside the depth range could still cross it (corners on both sides).</summary>
    private bool Straddles(Vector4 a, Vector4 b, Vector4 c)
    {
        float far = _skyDepth - DepthMargin;
        bool AllBehind(Vector4 p) => p.Z < -p.W;
        bool AllBeyond(Vector4 p) => p.Z > far * p.W;
        return !(AllBehind(a) && AllBehind(b) && AllBehind(c)) && !(AllBeyond(a) && AllBeyond(b) && AllBeyond(c));
    }

    /// <summary>
    /// Marks the pixels whose centres lie inside a convex polygon (screen corners in order), a margin
    /// in from each edge that is not shared. A shared edge is worked out from its two corners in an
    /// order that does not depend on which triangle asks (<paramref name="ids"/>: the corners' vertex
    /// numbers), so the triangles on either side of it meet exactly. <paramref name="winding"/> is the
    /// sign of the polygon's cross products in screen space (y down): it tells each edge's inner side.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization), SkipLocalsInit]
    private void Fill(ReadOnlySpan<Vector2> poly, ReadOnlySpan<bool> shared, ReadOnlySpan<int> ids, int winding)
    {
        int n = poly.Length;
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int k = 0; k < n; k++)
        {
            // A corner thrown out to infinity (just in front of the eye) proves nothing.
            if (!float.IsFinite(poly[k].X) || !float.IsFinite(poly[k].Y)) return;
            minY = MathF.Min(minY, poly[k].Y); maxY = MathF.Max(maxY, poly[k].Y);
        }
        float yLo = minY, yHi = maxY;
        // Each edge as x = a + s y, bounding x from below (the inside to its right) or from above.
        Span<float> lowA = stackalloc float[8], lowS = stackalloc float[8], highA = stackalloc float[8], highS = stackalloc float[8];
        int lows = 0, highs = 0;
        for (int k = 0; k < n; k++)
        {
            var p = poly[k]; var q = poly[(k + 1) % n];
            float margin = shared[k] ? 0 : Margin;
            float dx = q.X - p.X, dy = q.Y - p.Y;
            if (dx == 0 && dy == 0) continue;
            if (MathF.Abs(dx) > FlatSlope * MathF.Abs(dy))
            {
                // Nearly level: it bounds the rows instead, the polygon lying wholly below it (greater y)
                // or above it.
                if (winding * dx > 0) yLo = MathF.Max(yLo, MathF.Max(p.Y, q.Y) + margin);
                else yHi = MathF.Min(yHi, MathF.Min(p.Y, q.Y) - margin);
                continue;
            }
            // The inside lies to the right of the edge (a lower bound on x) when the edge runs up the
            // screen in a polygon wound with a positive cross, or down it in one wound the other way.
            bool lower = winding * dy < 0;
            if (!ids.IsEmpty && ids[(k + 1) % n] < ids[k]) (p, q) = (q, p);
            float s = (q.X - p.X) / (q.Y - p.Y);
            float a = p.X - s * p.Y;
            if (margin > 0)
            {
                float off = margin * MathF.Sqrt(1 + s * s);
                a += lower ? off : -off;
            }
            if (lower) { lowA[lows] = a; lowS[lows++] = s; }
            else { highA[highs] = a; highS[highs++] = s; }
        }
        int r0 = (int)MathF.Ceiling(Math.Clamp(yLo, _top, _bottom) - 0.5f);
        int r1 = Math.Min(_bottom - 1, (int)MathF.Floor(Math.Clamp(yHi, _top, _bottom) - 0.5f));
        if (r1 >= r0) Spans += r1 - r0 + 1;
        float leftmost = 0.5f, rightmost = _width - 0.5f;
        if (lows <= 2 && highs <= 2)
        {
            // A triangle: at most two edges bound each side. A missing one repeats the other, or
            // stands at the screen's edge.
            float a0 = lows > 0 ? lowA[0] : leftmost, s0 = lows > 0 ? lowS[0] : 0, a1 = lows > 1 ? lowA[1] : a0, s1 = lows > 1 ? lowS[1] : s0;
            float b0 = highs > 0 ? highA[0] : rightmost, t0 = highs > 0 ? highS[0] : 0, b1 = highs > 1 ? highA[1] : b0, t1 = highs > 1 ? highS[1] : t0;
            for (int r = r0; r <= r1; r++)
            {
                float y = r + 0.5f;
                float left = a0 + s0 * y, other = a1 + s1 * y;
                if (other > left) left = other;
                if (left < leftmost) left = leftmost;
                float right = b0 + t0 * y;
                other = b1 + t1 * y;
                if (other < right) right = other;
                if (right > rightmost) right = rightmost;
                if (!(right >= left)) continue;
                int c0 = (int)MathF.Ceiling(left - 0.5f), c1 = (int)MathF.Floor(right - 0.5f);
                if (c1 >= c0) Set(r, c0, c1);
            }
            return;
        }
        for (int r = r0; r <= r1; r++)
        {
            // Every bound is finite here (finite corners, no level edge), so plain comparisons will do.
            float y = r + 0.5f, left = leftmost, right = rightmost;
            for (int e = 0; e < lows; e++) { float x = lowA[e] + lowS[e] * y; if (x > left) left = x; }
            for (int e = 0; e < highs; e++) { float x = highA[e] + highS[e] * y; if (x < right) right = x; }
            if (!(right >= left)) continue;
            int c0 = (int)MathF.Ceiling(left - 0.5f), c1 = (int)MathF.Floor(right - 0.5f);
            if (c1 >= c0) Set(r, c0, c1);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Set(int row, int c0, int c1)
    {
        int w0 = c0 >> 6, w1 = c1 >> 6, at = row * _words;
        ulong first = ulong.MaxValue << (c0 & 63), last = ulong.MaxValue >> (63 - (c1 & 63));
        // A pixel word filled bit by bit needs no flag: a full word reads as covered either way.
        if (w0 == w1) { _bits[at + w0] |= first & last; return; }
        _bits[at + w0] |= first;
        _bits[at + w1] |= last;
        for (int w = w0 + 1; w < w1;)
        {
            // The words between, a run of bits of the word flags at a time.
            int flag = w >> 6, from = w & 63, to = Math.Min(63, (w1 - 1) - (flag << 6));
            _whole[row * _wholes + flag] |= (ulong.MaxValue << from) & (ulong.MaxValue >> (63 - to));
            w = (flag << 6) + to + 1;
        }
    }

    /// <summary>The columns [From, To) of a row between its first and last uncovered pixel, or an empty run.</summary>
    private (int From, int To) Uncovered(int row)
    {
        int at = row * _words, from = -1, to = -1;
        for (int w = 0; w < _words; w++)
            if (!WordCovered(row, w) && _bits[at + w] != ulong.MaxValue) { from = (w << 6) + BitOperations.TrailingZeroCount(~_bits[at + w]); break; }
        if (from < 0) return (0, 0);
        for (int w = _words - 1; w >= 0; w--)
            if (!WordCovered(row, w) && _bits[at + w] != ulong.MaxValue) { to = (w << 6) + 64 - BitOperations.LeadingZeroCount(~_bits[at + w]); break; }
        return (from, to);
    }

    /// <summary>
    /// Rectangles that together hold every pixel not surely covered, top to bottom: rows gathered in
    /// bands, each band as wide as its uncovered pixels reach, and neighbouring bands drawn as one
    /// wherever a separate draw would cost more than the sky it saves (<paramref name="drawCost"/>
    /// pixels of sky a draw).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Rectangles(List<PixelRect> into, int drawCost = DrawCostPixels)
    {
        into.Clear();
        if (_bottom <= _top) return;
        int bands = (_bottom - _top + BandRows - 1) / BandRows;
        Span<(int From, int To)> extent = stackalloc (int, int)[bands];
        for (int b = 0; b < bands; b++)
        {
            int from = int.MaxValue, to = int.MinValue;
            for (int r = _top + b * BandRows; r < Math.Min(_bottom, _top + (b + 1) * BandRows); r++)
            {
                var (f, t) = Uncovered(r);
                if (t > f) { from = Math.Min(from, f); to = Math.Max(to, t); }
            }
            extent[b] = to > from ? (from, to) : (0, 0);
        }
        // best[j]: the least cost of drawing bands [0, j); start[j]: where its last rectangle starts (-1: band j-1 drawn by none).
        Span<long> best = stackalloc long[bands + 1];
        Span<int> start = stackalloc int[bands + 1];
        best[0] = 0;
        for (int j = 1; j <= bands; j++)
        {
            best[j] = extent[j - 1].To > extent[j - 1].From ? long.MaxValue : best[j - 1];
            start[j] = -1;
            int from = int.MaxValue, to = int.MinValue;
            for (int i = j - 1; i >= 0; i--)
            {
                if (extent[i].To > extent[i].From) { from = Math.Min(from, extent[i].From); to = Math.Max(to, extent[i].To); }
                if (to <= from || best[i] == long.MaxValue) continue;
                long cost = best[i] + drawCost + (long)(j - i) * BandRows * (to - from);
                if (cost < best[j]) { best[j] = cost; start[j] = i; }
            }
        }
        for (int j = bands; j > 0;)
        {
            int i = start[j];
            if (i < 0) { j--; continue; }
            int from = int.MaxValue, to = int.MinValue, first = -1, last = -1;
            for (int b = i; b < j; b++)
            {
                if (extent[b].To <= extent[b].From) continue;
                from = Math.Min(from, extent[b].From); to = Math.Max(to, extent[b].To);
                if (first < 0) first = b;
                last = b;
            }
            int y0 = _top + first * BandRows, y1 = Math.Min(_bottom, _top + (last + 1) * BandRows);
            into.Add(new PixelRect(from, y0, to, y1));
            j = i;
        }
        into.Reverse();
    }
}

/// <summary>
/// When the sky's coverage test is worth running. It costs the main thread about what eight sky
/// pixels cost the rasteriser for every row span it works out (measured on a software renderer, level
/// 12 capped at 60: some 12 ns a span against 1.5 ns a sky pixel), so a frame where it saved fewer
/// pixels than that is followed by a rest of frames drawn with the ground's band alone, and then it is
/// tried again: a view seldom changes much in half a second.
/// </summary>
internal sealed class SkyCoverageSchedule
{
    public const int PixelsPerSpan = 8, RestFrames = 31;
    private int _rest;

    /// <summary>Whether this frame runs the test (each call is one frame).</summary>
    public bool Run()
    {
        if (_rest == 0) return true;
        _rest--;
        return false;
    }

    /// <summary>What the test saved this frame (sky pixels left out) and what it cost (row spans).</summary>
    public void Report(long savedPixels, int spans)
    {
        if (savedPixels < (long)PixelsPerSpan * spans) _rest = RestFrames;
    }
}
