using System.Numerics;

namespace Dervalo.Desktop;

/// <summary>
/// Where on the screen a box in the world can show, for drawing the point-light loop only where a
/// light can touch a part: a light's reach fades to exactly nothing at its range, so outside the
/// pixels the part's box shares with the light's can only add zero.
/// </summary>
internal static class ScreenReach
{
    /// <summary>
    /// Every pixel a world box [min, max] can cover, and a pixel more on each side for rounding; the
    /// whole screen when the box reaches to or behind the eye's plane (its picture has no bounds then).
    /// A box wholly in front projects inside the outline of its eight projected corners.
    /// </summary>
    public static PixelRect Of(Matrix4x4 viewProjection, Vector3 min, Vector3 max, int width, int height)
    {
        var screen = new PixelRect(0, 0, width, height);
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector4((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z, 1f);
            var clip = Vector4.Transform(corner, viewProjection);
            if (!(clip.W > 1e-6f)) return screen;
            float x = (clip.X / clip.W * 0.5f + 0.5f) * width;
            float y = (0.5f - clip.Y / clip.W * 0.5f) * height;
            if (!float.IsFinite(x) || !float.IsFinite(y)) return screen;
            left = MathF.Min(left, x); right = MathF.Max(right, x);
            top = MathF.Min(top, y); bottom = MathF.Max(bottom, y);
        }
        return new PixelRect(Clamp(MathF.Floor(left) - 1, width), Clamp(MathF.Floor(top) - 1, height),
            Clamp(MathF.Ceiling(right) + 1, width), Clamp(MathF.Ceiling(bottom) + 1, height));
    }

    private static int Clamp(float v, int size) => (int)Math.Clamp(v, 0f, size);

    /// <summary>
    /// The parts of <paramref name="span"/> outside <paramref name="inner"/> (which lies within it), as
    /// up to four non-empty bands: the rows above and below at full width, then the columns left and
    /// right in the rows between. With <paramref name="inner"/> they cover the span once each.
    /// </summary>
    public static int Around(PixelRect span, PixelRect inner, Span<PixelRect> into)
    {
        int n = 0;
        void Add(PixelRect r, Span<PixelRect> to)
        {
            if (!r.IsEmpty) to[n++] = r;
        }
        Add(new PixelRect(span.X0, span.Y0, span.X1, inner.Y0), into);
        Add(new PixelRect(span.X0, inner.Y1, span.X1, span.Y1), into);
        Add(new PixelRect(span.X0, inner.Y0, inner.X0, inner.Y1), into);
        Add(new PixelRect(inner.X1, inner.Y0, span.X1, inner.Y1), into);
        return n;
    }
}
