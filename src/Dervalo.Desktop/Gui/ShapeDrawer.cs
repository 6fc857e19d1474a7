using System.Numerics;
using Dervalo.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Dervalo.Desktop;

/// <summary>
/// Fills and outlines rectangles, rounded rectangles and ellipses through raylib's vertex batch, with
/// a top-to-bottom colour gradient and optional texture on every shape: raylib's own rounded rectangle
/// has neither. Contours go into a fixed buffer, so drawing allocates nothing.
/// </summary>
internal sealed class ShapeDrawer
{
    private const int MaxCornerSegments = 24;
    private const int EllipseSegments = 96;
    private const int Capacity = 4 * (MaxCornerSegments + 1) > EllipseSegments ? 4 * (MaxCornerSegments + 1) : EllipseSegments;

    private readonly Vector2[] _outer = new Vector2[Capacity];
    private readonly Vector2[] _inner = new Vector2[Capacity];
    private readonly uint _white = Rlgl.GetTextureIdDefault();

    /// <summary>Segments per quarter circle so the chord strays from the arc by at most a quarter pixel.</summary>
    internal static int CornerSegments(float radius)
    {
        if (radius < 0.5f) return 0;
        float step = MathF.Acos(MathF.Max(1f - 0.25f / radius, -1f)) * 2f;
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 2f / step), 2, MaxCornerSegments);
    }

    /// <summary>
    /// The outline of a rectangle with corners rounded to <paramref name="radius"/>, or of the ellipse
    /// inscribed in it, clockwise on screen from the top-left corner's left end.
    /// </summary>
    internal static int Contour(Span<Vector2> into, RectF r, float radius, bool ellipse, int segments)
    {
        if (ellipse)
        {
            var c = r.Center;
            float rx = r.Width / 2, ry = r.Height / 2;
            for (int i = 0; i < EllipseSegments; i++)
            {
                float a = MathF.PI + i * MathF.Tau / EllipseSegments;
                into[i] = new Vector2(c.X + rx * MathF.Cos(a), c.Y + ry * MathF.Sin(a));
            }
            return EllipseSegments;
        }
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);
        int n = 0;
        // Corner centres and the angle each arc starts at (y grows downwards, so 270° points up).
        Span<Vector2> centres = stackalloc Vector2[4]
        {
            new(r.X + radius, r.Y + radius), new(r.Right - radius, r.Y + radius),
            new(r.Right - radius, r.Bottom - radius), new(r.X + radius, r.Bottom - radius),
        };
        for (int k = 0; k < 4; k++)
        {
            float start = MathF.PI * (1f + k * 0.5f);
            for (int s = 0; s <= segments; s++)
            {
                float a = segments == 0 ? start + MathF.PI / 4 : start + s * (MathF.PI / 2) / segments;
                // With no segments the corner is a single point; the 45° angle puts it on the corner itself.
                float d = segments == 0 ? radius * MathF.Sqrt(2) : radius;
                into[n++] = centres[k] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d;
            }
        }
        return n;
    }

    /// <summary>Fills a shape; colours run from <paramref name="top"/> to <paramref name="bottom"/>, the texture (if any) spans the rectangle.</summary>
    public void Fill(RectF r, float radius, bool ellipse, RlColor top, RlColor bottom, uint textureId = 0)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        int n = Contour(_outer, r, radius, ellipse, ellipse ? 0 : CornerSegments(radius));
        var c = r.Center;
        Rlgl.CheckRenderBatchLimit(3 * n);
        Begin(textureId != 0 ? textureId : _white);
        for (int i = 0; i < n; i++)
        {
            Vertex(c, r, top, bottom);
            Vertex(_outer[i], r, top, bottom);
            Vertex(_outer[(i + 1) % n], r, top, bottom);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Strokes a shape's edge inwards by <paramref name="width"/> pixels, so an outline never grows the element.</summary>
    public void Stroke(RectF r, float radius, bool ellipse, float width, RlColor color)
    {
        if (r.Width <= 0 || r.Height <= 0 || width <= 0) return;
        width = MathF.Min(width, MathF.Min(r.Width, r.Height) / 2);
        var inset = new RectF(r.X + width, r.Y + width, r.Width - 2 * width, r.Height - 2 * width);
        float outerRadius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);
        // Both contours need the same number of points, so the inner one keeps the outer one's segments.
        int segments = ellipse ? 0 : CornerSegments(outerRadius);
        int n = Contour(_outer, r, outerRadius, ellipse, segments);
        // A stroke wider than the radius leaves a square inner corner: a zero radius puts every arc point on it.
        int m = Contour(_inner, inset, MathF.Max(outerRadius - width, 0), ellipse, segments);
        if (m != n) return;
        Rlgl.CheckRenderBatchLimit(6 * n);
        Begin(_white);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Rlgl.Vertex2f(_outer[i].X, _outer[i].Y); Rlgl.Vertex2f(_inner[i].X, _inner[i].Y); Rlgl.Vertex2f(_outer[j].X, _outer[j].Y);
            Rlgl.Vertex2f(_outer[j].X, _outer[j].Y); Rlgl.Vertex2f(_inner[i].X, _inner[i].Y); Rlgl.Vertex2f(_inner[j].X, _inner[j].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Starts triangles with a texture. Switching the batch to triangles resets its texture to the
    /// default one, and setting a texture on a fresh batch entry leaves that entry's mode as it was, so
    /// the texture is set on both sides of the mode switch.
    /// </summary>
    private static void Begin(uint textureId)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
    }

    private static void Vertex(Vector2 p, RectF r, RlColor top, RlColor bottom)
    {
        float t = Math.Clamp((p.Y - r.Y) / r.Height, 0f, 1f);
        Rlgl.Color4ub(Lerp(top.R, bottom.R, t), Lerp(top.G, bottom.G, t), Lerp(top.B, bottom.B, t), Lerp(top.A, bottom.A, t));
        Rlgl.TexCoord2f((p.X - r.X) / r.Width, t);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static byte Lerp(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);
}
