using Dervalo.Engine.Rendering;
using Dervalo.Game.Menus.Offers;

namespace Dervalo.Game.Tests.Menus.Offers;

/// <summary>The offer's pictures of the runner: the whole figure, upright and centred, lit, on a clear background, one look a skin.</summary>
public sealed class SkinPortraitTests
{
    public static TheoryData<int> Skins => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    private static byte Alpha(Texture2D t, int x, int y) => t.Pixels[(y * t.Width + x) * 4 + 3];

    [Theory]
    [MemberData(nameof(Skins))]
    public void A_skins_picture_holds_the_whole_runner_upright_and_centred_on_a_clear_background(int skin)
    {
        var t = SkinPortrait.Of(skin);
        Assert.Equal((SkinPortrait.Width, SkinPortrait.Height), (t.Width, t.Height));
        Assert.Equal(t.Width * t.Height * 4, t.Pixels.Length);

        int top = int.MaxValue, bottom = -1, left = int.MaxValue, right = -1, opaque = 0;
        double light = 0;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                if (Alpha(t, x, y) < 128) continue;
                opaque++;
                top = Math.Min(top, y); bottom = Math.Max(bottom, y);
                left = Math.Min(left, x); right = Math.Max(right, x);
                int i = (y * t.Width + x) * 4;
                light += (t.Pixels[i] + t.Pixels[i + 1] + t.Pixels[i + 2]) / (3 * 255.0);
            }
        // Nothing drawn at the edges: the figure is whole, inside its margin.
        for (int x = 0; x < t.Width; x++) Assert.True(Alpha(t, x, 0) == 0 && Alpha(t, x, t.Height - 1) == 0, $"skin {skin}: drawn at the top or bottom edge, column {x}");
        for (int y = 0; y < t.Height; y++) Assert.True(Alpha(t, 0, y) == 0 && Alpha(t, t.Width - 1, y) == 0, $"skin {skin}: drawn at a side edge, row {y}");
        // Fitted to the height (a runner is taller than wide): feet at the bottom margin, the head near the top.
        Assert.InRange(bottom, (int)(t.Height * 0.93), (int)(t.Height * 0.96));
        Assert.InRange(top, (int)(t.Height * 0.04), (int)(t.Height * 0.08));
        Assert.InRange((left + right) / 2.0, t.Width * 0.45, t.Width * 0.55);
        // A figure, not a block: it covers part of the picture; lit, not black.
        Assert.InRange(opaque / (double)(t.Width * t.Height), 0.12, 0.5);
        Assert.InRange(light / opaque, 0.2, 0.95);
    }

    [Fact]
    public void Each_skin_has_a_picture_of_its_own_drawn_once()
    {
        var pictures = Enumerable.Range(1, 10).Select(SkinPortrait.Of).ToArray();
        for (int i = 0; i < pictures.Length; i++)
            for (int j = i + 1; j < pictures.Length; j++)
                Assert.False(pictures[i].Pixels.AsSpan().SequenceEqual(pictures[j].Pixels), $"skins {i + 1} and {j + 1} look the same");
        Assert.Same(pictures[4], SkinPortrait.Of(5));
    }
}
