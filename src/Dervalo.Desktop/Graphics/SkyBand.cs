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
