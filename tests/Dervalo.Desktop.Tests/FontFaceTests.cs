using Raylib_cs;

namespace Dervalo.Desktop.Tests;

/// <summary>A face rasterises each size once, the first time text asks for it, and copes with a size that will not load.</summary>
public class FontFaceTests
{
    private static readonly int[] Sizes = [16, 24, 32, 48, 64, 96, 128];

    // A stand-in atlas: no glyphs, nothing on the GPU, only its size.
    private static FontAtlas Fake(int size) => new(new Font { BaseSize = size }, owned: false, spacing: 0f);

    private sealed class Counting
    {
        public readonly List<int> Made = new();
        public readonly List<int> Failed = new();
        public int[] Refuse = [];
        public FontFace Face() => new(Sizes, Fake(Sizes[0]), Make, size => { lock (Failed) Failed.Add(size); }, 0.8f, 1.2f);
        private FontAtlas? Make(int size)
        {
            lock (Made) Made.Add(size);
            return Refuse.Contains(size) ? null : Fake(size);
        }
    }

    [Theory]
    // sizes asked for, in order -> atlas sizes picked, sizes rasterised (in order)
    [InlineData(new float[] { }, new int[] { }, new int[] { })]
    [InlineData(new float[] { 10, 16 }, new[] { 16, 16 }, new int[] { })]
    [InlineData(new float[] { 30, 26.7f, 32 }, new[] { 32, 32, 32 }, new[] { 32 })]
    [InlineData(new float[] { 100, 48, 200, 17 }, new[] { 128, 48, 128, 24 }, new[] { 128, 48, 24 })]
    public void Each_size_is_rasterised_on_first_use_and_only_once(float[] asked, int[] picked, int[] rasterised)
    {
        var c = new Counting();
        var face = c.Face();
        Assert.Equal(1, face.AtlasCount);
        Assert.Equal(picked, asked.Select(s => face.Pick(s).BaseSize));
        Assert.Equal(rasterised, c.Made);
        Assert.Equal(1 + rasterised.Length, face.AtlasCount);
        Assert.Empty(c.Failed);
    }

    [Fact]
    public void A_size_that_fails_is_reported_once_and_the_largest_smaller_one_stands_in()
    {
        var c = new Counting { Refuse = [96, 128] };
        var face = c.Face();
        Assert.Equal(32, face.Pick(30).BaseSize);
        Assert.Equal(32, face.Pick(120).BaseSize);   // 128 fails: 96 was never made, 32 was
        Assert.Equal(32, face.Pick(127).BaseSize);   // and is not tried again
        Assert.Equal(48, face.Pick(40).BaseSize);
        Assert.Equal(48, face.Pick(90).BaseSize);    // 96 fails too: 48 is now the largest made below it
        Assert.Equal([128, 96], c.Failed);
        Assert.Equal([32, 128, 48, 96], c.Made);
    }

    [Fact]
    public void Text_measured_from_several_threads_at_once_rasterises_each_size_once()
    {
        var c = new Counting();
        var face = c.Face();
        Parallel.For(0, 400, i => Assert.Equal(Sizes[i % Sizes.Length], face.Pick(Sizes[i % Sizes.Length]).BaseSize));
        Assert.Equal(Sizes.Skip(1).Order(), c.Made.Order());
    }
}
