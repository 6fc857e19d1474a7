using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Content;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Levels;

/// <summary>How far apart two surfaces look: the mean colour a material paints, and the CIE L*a*b* distance between two.</summary>
internal static class Looks
{
    /// <summary>The mean of a texture's pixels, or white for none.</summary>
    public static Color Mean(Texture2D? t)
    {
        if (t is null) return Color.White;
        double r = 0, g = 0, b = 0;
        int n = t.Width * t.Height;
        for (int i = 0; i < n; i++) { r += t.Pixels[i * 4]; g += t.Pixels[i * 4 + 1]; b += t.Pixels[i * 4 + 2]; }
        return new Color((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255));
    }

    /// <summary>The colour a material paints under white light: its texture's mean, tinted, plus its glow.</summary>
    public static Color Surface(Material m)
    {
        var c = Mean(m.Texture) * m.Color;
        return new Color(MathF.Min(1, c.R + m.Emission.R), MathF.Min(1, c.G + m.Emission.G), MathF.Min(1, c.B + m.Emission.B));
    }

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    public static (float L, float A, float B) Lab(Color c)
    {
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f, y = 0.2126f * r + 0.7152f * g + 0.0722f * b, z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    /// <summary>CIE76 colour difference: about 2 is the least an eye tells apart, 20 and more reads as two colours.</summary>
    public static float DeltaE(Color a, Color b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return MathF.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    /// <summary>The WCAG contrast ratio of two opaque colours, 1 to 21.</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Ui.Luminance(a), lb = Ui.Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary><paramref name="top"/> laid over <paramref name="under"/> at its own alpha.</summary>
    public static Color Over(Color top, Color under) => Color.Lerp(under, top.WithAlpha(1), top.A).WithAlpha(1);
}

/// <summary>
/// The way through a maze reads apart from its walls: seen from the play camera the runner's way is
/// the path between the wall tops, so the path and what tops the walls must be two colours, not one
/// (sand on sand, peach on peach, stripes on stripes, white on white).
/// </summary>
public class LevelReadabilityTests
{
    /// <summary>The least distance between the way and the wall tops.</summary>
    private const float LeastDifference = 20f;

    public static TheoryData<int> Levels() => [.. Enumerable.Range(1, 12)];

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_way_stands_out_from_the_walls(int level)
    {
        var g = GameHarness.InLevel(level);
        var path = g.Object("MazePath").GetComponent<MeshRenderer>()!.Material!;
        // See-through walls carry an opaque rim along their tops: that is what outlines the way.
        var top = (g.World.ActiveScene!.FindAny("MazeWallRims") ?? g.Object("MazeWalls")).GetComponent<MeshRenderer>()!.Material!;
        Assert.False(top.IsTransparent, "the wall tops are see-through: the way has no edge");
        var (way, wall) = (Looks.Surface(path), Looks.Surface(top));
        float d = Looks.DeltaE(way, wall);
        Assert.True(d >= LeastDifference, $"level {level}: the way {way} and the wall tops {wall} are {d:F1} apart (at least {LeastDifference})");
    }
}
