using System.Numerics;
using System.Runtime.CompilerServices;

namespace Dervalo.Desktop;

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
