/*
 * Checks the two halves of limiting a draw to part of the screen: ScreenReach.Of, which turns a
 * world-space box into a pixel rectangle, and ScreenReach.Around, which splits what is left of a
 * span into bands. The first is compared with points of the box put through Project, a separate
 * calculation, and the second by counting how often each pixel is covered. Rectangles are
 * half-open throughout: X1 and Y1 are the first column and row outside.
 */
using System.Numerics;

namespace Dervalo.Desktop.Tests;

public class ScreenReachTests
{
    private const int Width = 1280, Height = 720;

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the view comes before the
    /// projection.
    /// </summary>
    private static Matrix4x4 ViewProjection(Vector3 eye, Vector3 target) =>
        Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY) * RaylibRenderer.GlPerspective(60, Width / (float)Height, 0.1f, 500);

    /// <summary>Where a world point lands on the screen, in pixels from the top left; null behind the eye.</summary>
    private static Vector2? Project(Matrix4x4 viewProjection, Vector3 p)
    {
        var c = Vector4.Transform(new Vector4(p, 1), viewProjection);
        // At W = 0 the division has no result, and below 0 it would mirror a point behind the eye
        // onto the screen.
        if (c.W <= 0) return null;
        // Maps -1..1 to pixels and turns y over, since clip space points up while rows count down:
        // y/w = 1 lands on row 0, 0 on 360 and -1 on 720.
        return new Vector2((c.X / c.W * 0.5f + 0.5f) * Width, (0.5f - c.Y / c.W * 0.5f) * Height);
    }

    /// <summary>
    /// Every box here must lie wholly in front of the eye, because the test takes each projected
    /// point without a null check. The slab has no height, so it also covers a box that is flat
    /// along one axis.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3> InFront => new()
    {
        // name, eye, target, box min, box max
        { "ahead, small", new(0, 2, 8), Vector3.Zero, new(-1, 0, -1), new(1, 1, 1) },
        { "ahead and to the side", new(0, 2, 8), Vector3.Zero, new(3, 0, -4), new(6, 3, -1) },
        { "seen from high above", new(-20, 30, 0), new(10, 0, 0), new(-5, 0, -5), new(5, 2, 5) },
        { "half off the left edge", new(0, 2, 8), Vector3.Zero, new(-12, 0, -2), new(-6, 2, 0) },
        { "a thin level slab", new(0, 5, 10), Vector3.Zero, new(-3, 0, -3), new(3, 0, 3) },
    };

    [Theory]
    [MemberData(nameof(InFront))]
    public void A_box_in_front_of_the_eye_shows_only_inside_its_rectangle_and_fills_it_to_a_pixel(string name, Vector3 eye, Vector3 target, Vector3 min, Vector3 max)
    {
        var vp = ViewProjection(eye, target);
        var rect = ScreenReach.Of(vp, min, max, Width, Height);
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        // Thirteen points an axis, both ends included, so the box's corners are among them. In
        // front of the eye the corners bound the projected box, which makes the extremes gathered
        // below those of its true outline; the points between them test the inside.
        const int steps = 12;
        for (int i = 0; i <= steps; i++)
            for (int j = 0; j <= steps; j++)
                for (int k = 0; k <= steps; k++)
                {
                    var p = min + (max - min) * new Vector3(i, j, k) / steps;
                    var s = Project(vp, p)!.Value;
                    left = MathF.Min(left, s.X); right = MathF.Max(right, s.X); top = MathF.Min(top, s.Y); bottom = MathF.Max(bottom, s.Y);
                    // A pixel whose centre the box covers lies in the rectangle (or off the screen).
                    int px = (int)MathF.Floor(s.X), py = (int)MathF.Floor(s.Y);
                    // Points off the screen are not tested for containment, as the rectangle is
                    // cut to the screen, but they still widen the outline gathered above.
                    if (px >= 0 && px < Width && py >= 0 && py < Height)
                        Assert.True(rect.Contains(px, py), $"{name}: ({px}, {py}) of the box lies outside {rect}");
                }
        // No looser than the box's own picture and the pixel of margin on each side.
        Assert.True(rect.X0 >= Math.Max(0, (int)MathF.Floor(left) - 2) && rect.X1 <= Math.Min(Width, (int)MathF.Ceiling(right) + 2)
            && rect.Y0 >= Math.Max(0, (int)MathF.Floor(top) - 2) && rect.Y1 <= Math.Min(Height, (int)MathF.Ceiling(bottom) + 2),
            $"{name}: {rect} is looser than the box's picture ({left:F1}..{right:F1}, {top:F1}..{bottom:F1})");
        // The bounds above only limit how far the rectangle reaches outwards, which an empty one
        // could also meet.
        Assert.False(rect.IsEmpty, name);
    }

    [Fact]
    public void A_box_reaching_behind_the_eye_may_show_anywhere_and_one_beside_the_view_nowhere()
    {
        var vp = ViewProjection(new Vector3(0, 2, 8), Vector3.Zero);
        var screen = new PixelRect(0, 0, Width, Height);
        // Around the eye, and wholly behind it: no bounded picture, so the whole screen.
        Assert.Equal(screen, ScreenReach.Of(vp, new Vector3(-1, 1, 7), new Vector3(1, 3, 9), Width, Height));
        // The eye is at z = 8 looking towards z = 0, so a box from z = 10 to 12 is entirely behind
        // it.
        Assert.Equal(screen, ScreenReach.Of(vp, new Vector3(-1, 1, 10), new Vector3(1, 3, 12), Width, Height));
        // Far out to the right, and high above ahead: nothing on the screen.
        foreach (var (min, max) in new[] { (new Vector3(40, 0, -1), new Vector3(42, 2, 1)), (new Vector3(-1, 20, -30), new Vector3(1, 22, -28)) })
        {
            // Both boxes are in front of the eye, so unlike the two above they do have a bounded
            // picture; it falls outside the screen, and cutting it to the screen leaves nothing.
            var rect = ScreenReach.Of(vp, min, max, Width, Height);
            Assert.True(rect.IsEmpty, $"{min}..{max}: {rect}");
        }
    }

    /// <summary>
    /// The four numbers are X0, Y0, X1, Y1, and the inner rectangle lies within the span. One band
    /// is expected for each side of the span that the inner rectangle does not touch: in the top
    /// left corner it touches two, which leaves 2.
    /// </summary>
    public static TheoryData<string, int[], int[], int> Splits => new()
    {
        // name, span, inner, bands around it
        { "in the middle", [10, 10, 50, 40], [20, 15, 30, 25], 4 },
        { "in the top left corner", [10, 10, 50, 40], [10, 10, 30, 25], 2 },
        { "along the bottom", [10, 10, 50, 40], [10, 30, 50, 40], 1 },
        { "a column through it", [10, 10, 50, 40], [20, 10, 30, 40], 2 },
        { "the whole span", [10, 10, 50, 40], [10, 10, 50, 40], 0 },
        { "one pixel", [0, 0, 3, 3], [1, 1, 2, 2], 4 },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void The_bands_around_the_reach_cover_the_rest_of_the_span_once(string name, int[] s, int[] i, int expected)
    {
        PixelRect span = new(s[0], s[1], s[2], s[3]), inner = new(i[0], i[1], i[2], i[3]);
        // Four is the most that can be needed, one for each side. Around returns how many it
        // filled, and only those are read.
        var bands = new PixelRect[4];
        int n = ScreenReach.Around(span, inner, bands);
        Assert.Equal(expected, n);
        // The scan goes two pixels past the span on every side, so a band that spills over is
        // caught as well.
        for (int y = span.Y0 - 2; y < span.Y1 + 2; y++)
            for (int x = span.X0 - 2; x < span.X1 + 2; x++)
            {
                // The inner rectangle and the bands are counted together, so a gap shows as 0 and
                // an overlap as 2 where exactly 1 is required.
                int covers = inner.Contains(x, y) ? 1 : 0;
                for (int b = 0; b < n; b++) covers += bands[b].Contains(x, y) ? 1 : 0;
                Assert.True(covers == (span.Contains(x, y) ? 1 : 0), $"{name}: ({x}, {y}) is drawn {covers} times");
            }
    }
}
