using Raylib_cs;

namespace Dervalo.Desktop.Tests;

/// <summary>A window test that also needs a TrueType font on the machine to rasterise from.</summary>
public sealed class WindowAndFontFactAttribute : FactAttribute
{
    public WindowAndFontFactAttribute()
    {
        if (DisplayCheck.Probe().Problem is { } problem) Skip = $"needs a display: {problem}";
        else if (FontLocator.Find() is null) Skip = "needs a TrueType font on this machine";
    }
}

/// <summary>A test that needs a TrueType font on the machine to rasterise from.</summary>
public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute()
    {
        if (FontLocator.Find() is null) Skip = "needs a TrueType font on this machine";
    }
}

/// <summary>Glyph atlases kept as one byte of coverage a texel must draw exactly as raylib's grey-and-alpha ones did.</summary>
[Collection("raylib window")]
public unsafe class CoverageTextureTests
{
    /// <summary>
    /// Every atlas size of the system's faces, packed by the game and by raylib's own atlas maker from
    /// the same glyphs: the same size, the same glyph places, and each texel's coverage equal to the
    /// alpha of raylib's picture, whose grey is white throughout (which is why only the alpha is kept).
    /// </summary>
    [FontFact]
    public void Atlases_are_laid_out_and_covered_exactly_as_raylib_makes_them()
    {
        var files = FontLocator.Find()!.Value;
        var codepoints = RaylibFontMetrics.Codepoints();
        foreach (var path in new[] { files.Regular, files.Bold })
        {
            if (path is null) continue;
            var file = File.ReadAllBytes(path);
            foreach (int size in RaylibFontMetrics.AtlasSizes)
            {
                GlyphInfo* glyphs;
                fixed (byte* p = file)
                fixed (int* cps = codepoints)
                    glyphs = Raylib.LoadFontData(p, file.Length, size, cps, codepoints.Length, FontType.Default);
                Assert.True(glyphs is not null, $"{path} did not load at {size} px");
                Rectangle* theirRecs = null;
                var theirs = Raylib.GenImageFontAtlas(glyphs, &theirRecs, codepoints.Length, size, 4, 0);
                var ours = FontAtlas.Pack(glyphs, codepoints.Length, size, 4, out var ourRecs);
                try
                {
                    string at = $"{Path.GetFileName(path)} at {size} px";
                    Assert.Equal(PixelFormat.UncompressedGrayAlpha, theirs.Format);
                    Assert.Equal(PixelFormat.UncompressedGrayscale, ours.Format);
                    Assert.True((theirs.Width, theirs.Height) == (ours.Width, ours.Height), $"{at}: {ours.Width}x{ours.Height}, raylib {theirs.Width}x{theirs.Height}");
                    for (int i = 0; i < codepoints.Length; i++)
                        Assert.True(theirRecs[i].Equals(ourRecs[i]), $"{at}: glyph {codepoints[i]} at {ourRecs[i]}, raylib {theirRecs[i]}");
                    var greyAlpha = (byte*)theirs.Data;
                    var coverage = (byte*)ours.Data;
                    int texels = ours.Width * ours.Height, covered = 0;
                    for (int i = 0; i < texels; i++)
                    {
                        if (greyAlpha[i * 2] != 255) Assert.Fail($"{at}: raylib's grey is {greyAlpha[i * 2]} at texel {i}");
                        if (greyAlpha[i * 2 + 1] != coverage[i]) Assert.Fail($"{at}: texel {i} covers {coverage[i]}, raylib {greyAlpha[i * 2 + 1]}");
                        if (coverage[i] != 0) covered++;
                    }
                    Assert.True(covered > texels / 20, $"{at}: only {covered} of {texels} texels covered");
                }
                finally
                {
                    Raylib.UnloadImage(theirs);
                    Raylib.UnloadImage(ours);
                    Raylib.MemFree(theirRecs);
                    Raylib.MemFree(ourRecs);
                    Raylib.UnloadFontData(glyphs, codepoints.Length);
                }
            }
        }
    }

    [Fact]
    public void Pictures_of_other_kinds_are_refused()
    {
        var rgba = new Image { Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Assert.Throws<ArgumentException>(() => CoverageTexture.Upload(rgba));
    }

    /// <summary>
    /// A real atlas of the system font, drawn tinted over a coloured ground at its own size and shrunk
    /// (as text of an in-between size is), once from the one-byte texture and once from raylib's
    /// two-byte kind: the pictures must match texel for texel, and hold glyphs (full, empty and
    /// partly covered pixels), not boxes or nothing.
    /// </summary>
    [WindowAndFontFact]
    public void A_one_byte_atlas_draws_the_same_pixels_as_the_grey_and_alpha_one()
    {
        var file = File.ReadAllBytes(FontLocator.Find()!.Value.Regular);
        Offscreen.InWindow(64, 64, "coverage test", () =>
        {
            Assert.True(CoverageTexture.Available, "glTexParameteri was not found, so atlases would take two bytes a texel");
            using var atlas = FontAtlas.Rasterise(file, 48, [.. "AgO@%&"])!;
            var coverage = atlas.PendingCoverage;
            Assert.Equal(PixelFormat.UncompressedGrayscale, coverage.Format);
            var oneByte = CoverageTexture.Upload(coverage);
            var twoByte = CoverageTexture.UploadAsGreyAlpha(coverage);
            try
            {
                Assert.Equal(PixelFormat.UncompressedGrayscale, oneByte.Format);
                Assert.Equal(PixelFormat.UncompressedGrayAlpha, twoByte.Format);
                var a = Draw(oneByte);
                var b = Draw(twoByte);
                var (differing, worst) = b.Differences(a);
                Assert.True(differing == 0, $"{differing} pixels differ, by up to {worst} levels");

                // Ground (40, 80, 120), tint (250, 200, 30): glyph pixels run from one to the other.
                int ground = 0, ink = 0, between = 0;
                for (int y = 0; y < oneByte.Height * 2; y++)
                    for (int x = 0; x < oneByte.Width; x++)
                    {
                        var p = a.At(x, y);
                        if (p == (40, 80, 120)) ground++;
                        else if (p == (250, 200, 30)) ink++;
                        else between++;
                    }
                int total = oneByte.Width * oneByte.Height * 2;
                Assert.True(ink > total / 50, $"only {ink} of {total} pixels fully inked: the glyphs are not drawn");
                Assert.True(ground > total / 3, $"only {ground} of {total} pixels untouched: the glyphs are drawn as boxes");
                Assert.True(between > ink / 20, $"{between} partly covered pixels against {ink} inked: the edges are not smoothed");
            }
            finally
            {
                Raylib.UnloadTexture(oneByte);
                Raylib.UnloadTexture(twoByte);
            }
        });
    }

    /// <summary>
    /// An atlas whose first texture holds only the rows of the common glyphs: a power of two of them,
    /// fewer than the whole atlas, so it draws its text in exactly the pixels the whole atlas does; a
    /// text with a glyph below them makes the whole atlas then, with every glyph in its place.
    /// </summary>
    [WindowAndFontFact]
    public void An_atlas_of_the_common_glyphs_first_draws_as_the_whole_one_and_grows_for_a_rarer_glyph()
    {
        var file = File.ReadAllBytes(FontLocator.Find()!.Value.Bold ?? FontLocator.Find()!.Value.Regular);
        var codepoints = RaylibFontMetrics.Codepoints();
        Offscreen.InWindow(64, 64, "common glyphs test", () =>
        {
            foreach (int size in new[] { 24, 48, 128 })
            {
                using var common = FontAtlas.Rasterise(file, size, codepoints, RaylibFontMetrics.CommonGlyphs)!;
                using var whole = FontAtlas.Rasterise(file, size, codepoints)!;
                var (first, all) = (common.PendingCoverage, whole.PendingCoverage);
                Assert.True(first.Width == all.Width && first.Height < all.Height && (first.Height & (first.Height - 1)) == 0,
                    $"{size} px: the first texture is {first.Width}x{first.Height} of {all.Width}x{all.Height}");
                int rare = common.GlyphIndex('\u017D');
                Assert.True(common.Holds(common.GlyphIndex('W')) && !common.Holds(rare), $"{size} px: W or Z-caron held wrongly");
                foreach (var text in new[] { "Way out 0:09", "180\u00B0 \u017Dal \u00C5" })
                {
                    var a = Text(common, text, size);
                    var b = Text(whole, text, size);
                    var (count, worst) = b.Differences(a);
                    Assert.True(count == 0, $"{size} px, \"{text}\": {count} pixels differ (by up to {worst} levels)");
                }
                Assert.True(common.Holds(rare) && common.Font.Texture.Height == all.Height, $"{size} px: the atlas did not grow to the whole one");
            }
        });
    }

    /// <summary>A line of text drawn as the interface draws it, at its atlas's size and shrunk to two thirds.</summary>
    private static RlPixels Text(FontAtlas atlas, string text, int size) =>
        Offscreen.Capture(size * text.Length, size * 3, () =>
        {
            Raylib.ClearBackground(new Color(40, 80, 120, 255));
            var ink = new Color(250, 200, 30, 255);
            RaylibUiRenderer.DrawGlyphs(atlas, text, 2f, 2f, size, ink);
            RaylibUiRenderer.DrawGlyphs(atlas, text, 3.5f, size * 1.6f, size * 2f / 3f, ink);
        });

    /// <summary>The texture drawn whole at its size and at two thirds of it, bilinear, as text is.</summary>
    private static RlPixels Draw(Texture2D texture)
    {
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        int w = texture.Width, h = texture.Height;
        return Offscreen.Capture(w, h * 2, () =>
        {
            Raylib.ClearBackground(new Color(40, 80, 120, 255));
            var tint = new Color(250, 200, 30, 255);
            var whole = new Rectangle(0, 0, w, h);
            Raylib.DrawTexturePro(texture, whole, whole, System.Numerics.Vector2.Zero, 0f, tint);
            Raylib.DrawTexturePro(texture, whole, new Rectangle(0.25f, h + 0.5f, w * 2f / 3f, h * 2f / 3f), System.Numerics.Vector2.Zero, 0f, tint);
        });
    }
}
