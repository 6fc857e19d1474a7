/*
 * Checks three parts of the desktop font code without a real font: the vertical metrics read from
 * raw bytes, the search for a plain face with its bold partner, and the list of codepoints to
 * rasterise. FontWithHhea builds a tiny font image in memory, and the metrics tests vary its
 * version, tag and numbers or cut it short. The folder test creates empty files under a unique
 * temporary directory and deletes them afterwards. The bold partner and codepoint tests touch no
 * files.
 */
using System.Buffers.Binary;

namespace Dervalo.Desktop.Tests;

public class FontTests
{
    /// <summary>The smallest file the metrics reader accepts: an sfnt header, one table record, the table.</summary>
    private static byte[] FontWithHhea(uint version, short ascent, short descent, short gap, string tag = "hhea")
    {
        // 12 bytes of header, two 16-byte table records and 36 bytes of table make 80 bytes, so
        // the table starts at 12 + 32 = 44. The offsets below depend on this layout.
        var f = new byte[12 + 2 * 16 + 36];
        BinaryPrimitives.WriteUInt32BigEndian(f, version);
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(4), 2);
        // A table the reader must skip, then the one it wants.
        "head"u8.CopyTo(f.AsSpan(12));
        // The second record starts at 12 + 16 = 28. Its tag is a parameter so that a test can
        // misspell it and leave the rest of the file valid.
        System.Text.Encoding.ASCII.GetBytes(tag).CopyTo(f, 28);
        // Bytes 8 to 11 of a record hold the table's offset from the start of the file. The length
        // field after it stays zero, so a reader that insisted on a real length would refuse this
        // font.
        BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(28 + 8), 44);
        BinaryPrimitives.WriteInt16BigEndian(f.AsSpan(44 + 4), ascent);
        BinaryPrimitives.WriteInt16BigEndian(f.AsSpan(44 + 6), descent);
        BinaryPrimitives.WriteInt16BigEndian(f.AsSpan(44 + 8), gap);
        return f;
    }

    [Fact]
    public void Vertical_metrics_come_from_the_hhea_table()
    {
        // DejaVu Sans' own numbers: the baseline sits about four fifths down the cell.
        Assert.True(TrueTypeMetrics.TryRead(FontWithHhea(0x00010000, 1901, -483, 0), out var m));
        Assert.Equal(new TrueTypeMetrics(1901, -483, 0), m);
        // Ascent over ascent minus descent: 1901 / (1901 + 483) = 0.797. The descent is negative,
        // so subtracting it adds to the height.
        Assert.Equal(1901f / 2384f, m.BaselineRatio, 5);
        Assert.Equal(1f, m.LineHeightRatio, 5);
        // The second accepted version is the ASCII tag OTTO, used by OpenType fonts with CFF
        // outlines. The gap counts towards the line height but not the cell: (800 + 200 + 100) /
        // (800 + 200) = 1.1.
        Assert.True(TrueTypeMetrics.TryRead(FontWithHhea(0x4F54544F, 800, -200, 100), out var otf));
        Assert.Equal(1.1f, otf.LineHeightRatio, 5);
    }

    [Theory]
    [InlineData(0x12345678u, 800, -200, "hhea")]   // not a font
    [InlineData(0x00010000u, 800, -200, "hhex")]   // no hhea table
    [InlineData(0x00010000u, 0, 0, "hhea")]        // a zero-height cell
    public void Files_without_usable_metrics_are_refused(uint version, short ascent, short descent, string tag) =>
        Assert.False(TrueTypeMetrics.TryRead(FontWithHhea(version, ascent, descent, 0, tag), out _));

    [Fact]
    public void A_truncated_file_is_refused_not_read_past_its_end()
    {
        var f = FontWithHhea(0x00010000, 800, -200, 0);
        // 50 bytes reach past the ascent at 48 but end just before the descent at 50; 20 bytes end
        // inside the first table record.
        Assert.False(TrueTypeMetrics.TryRead(f.AsSpan(0, 50), out _));
        Assert.False(TrueTypeMetrics.TryRead(f.AsSpan(0, 20), out _));
    }

    [Fact]
    public void A_font_folder_yields_its_plain_sans_face_and_the_bold_partner()
    {
        var root = Path.Combine(Path.GetTempPath(), "dervalo-fonts-" + Guid.NewGuid().ToString("N"));
        try
        {
            var dir = Path.Combine(root, "truetype", "dejavu");
            Directory.CreateDirectory(dir);
            Directory.CreateDirectory(Path.Combine(root, "truetype", "noto"));
            // The files are empty, so the choice can rest only on their names. The decoys cover
            // mono, serif, light, oblique and condensed faces, plus a Regular maths face in
            // another folder.
            foreach (var name in new[] { "DejaVuSansMono.ttf", "DejaVuSerif.ttf", "DejaVuSans-ExtraLight.ttf", "DejaVuSans-Oblique.ttf",
                         "DejaVuSans-Bold.ttf", "DejaVuSans.ttf", "DejaVuSansCondensed.ttf" })
                File.WriteAllBytes(Path.Combine(dir, name), []);
            File.WriteAllBytes(Path.Combine(root, "truetype", "noto", "NotoSansMath-Regular.ttf"), []);

            var found = FontLocator.FindInTree(root);
            Assert.NotNull(found);
            Assert.Equal(Path.Combine(dir, "DejaVuSans.ttf"), found.Value.Regular);
            Assert.Equal(Path.Combine(dir, "DejaVuSans-Bold.ttf"), found.Value.Bold);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData("Foo-Regular.ttf", "Foo-Bold.ttf")]
    [InlineData("Foo.ttf", "Foo-Bold.ttf")]
    [InlineData("arial.ttf", "arialbd.ttf")]
    [InlineData("Lone.ttf", null)]
    public void Bold_partners_are_found_by_the_usual_names(string regular, string? bold)
    {
        static string In(string name) => Path.Combine(Path.GetTempPath(), "fonts", name);
        // These paths are only strings and nothing is created there, so the partner must come from
        // the list. Other-Bold.ttf is present to show that Lone.ttf does not take another family's
        // bold.
        var files = new[] { "Foo-Regular.ttf", "Foo-Bold.ttf", "Foo.ttf", "arial.ttf", "arialbd.ttf", "Lone.ttf", "Other-Bold.ttf" }.Select(In).ToArray();
        Assert.Equal(bold is null ? null : In(bold), FontLocator.BoldPartner(In(regular), files));
    }

    [Fact]
    public void The_codepoint_list_covers_latin_1_once_each()
    {
        var cps = RaylibFontMetrics.Codepoints();
        Assert.Equal(cps.Length, cps.Distinct().Count());
        for (int c = 32; c <= 126; c++) Assert.Contains(c, cps);
        for (int c = 160; c <= 255; c++) Assert.Contains(c, cps);
        Assert.Contains('€', cps);
        // 127 is the DEL control character, which sits between the two printable ranges.
        Assert.DoesNotContain(127, cps);
    }
}
