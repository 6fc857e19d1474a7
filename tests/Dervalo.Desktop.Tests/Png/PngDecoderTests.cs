/*
 * Checks PngDecoder from three sides: round trips through TestPngWriter with chosen row filters,
 * direct checks of Paeth and Crc against known values, and files exported by raylib. Pattern
 * supplies the same pixels on each run, so a failure can be repeated. Damaged copies of a good
 * file must be refused with InvalidDataException.
 */
using Raylib_cs;

namespace Dervalo.Desktop.Tests.Png;

public class PngDecoderTests
{
    /// <summary>A picture with edges, gradients and noise, so every filter has something to predict.</summary>
    private static byte[] Pattern(int width, int height, int channels)
    {
        var p = new byte[width * height * channels];
        uint seed = 12345;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                for (int c = 0; c < channels; c++)
                {
                    // The seed steps for each byte, though only channel 2 uses it, and wraps
                    // around as a uint. Its top eight bits become the noise.
                    seed = seed * 1664525 + 1013904223;
                    int v = c switch
                    {
                        0 => x * 37 + y * 5,
                        1 => (x ^ y) * 11,
                        2 => (int)(seed >> 24),
                        _ => 255 - x * 7,
                    };
                    // The cast wraps values past 255, which makes the sharp edges: in channel 0 on
                    // row 0, x = 6 gives 222 and x = 7 gives 259, stored as 3.
                    p[(y * width + x) * channels + c] = (byte)v;
                }
        return p;
    }

    public static TheoryData<byte, int> FiltersAndChannels()
    {
        var d = new TheoryData<byte, int>();
        // Five filters with three and four channels make ten cases; the channel count matters
        // because it sets how far back the left neighbour lies.
        for (byte f = 0; f <= 4; f++) { d.Add(f, 3); d.Add(f, 4); }
        return d;
    }

    [Theory]
    [MemberData(nameof(FiltersAndChannels))]
    public void Every_filter_type_decodes_to_the_original_pixels(byte filter, int channels)
    {
        const int w = 13, h = 7;
        var pixels = Pattern(w, h, channels);
        var png = PngDecoder.Decode(TestPngWriter.Write(w, h, channels, pixels, _ => filter));

        Assert.Equal((w, h), (png.Width, png.Height));
        // Shows that all seven rows really used the filter under test, which matching pixels alone
        // would not prove.
        Assert.Equal(h, png.FilterCounts[filter]);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The source steps by its own channel count and the decoded picture by four, so
                // the two offsets differ for RGB.
                int s = (y * w + x) * channels, d = (y * w + x) * 4;
                Assert.Equal(pixels[s], png.Rgba[d]);
                Assert.Equal(pixels[s + 1], png.Rgba[d + 1]);
                Assert.Equal(pixels[s + 2], png.Rgba[d + 2]);
                Assert.Equal(channels == 4 ? pixels[s + 3] : (byte)255, png.Rgba[d + 3]);
            }
    }

    [Fact]
    public void Rows_may_each_use_a_different_filter()
    {
        const int w = 9, h = 10;
        var pixels = Pattern(w, h, 4);
        // Ten rows cycling through five filters use each one twice, and a row is predicted from
        // one that was stored with another filter.
        var png = PngDecoder.Decode(TestPngWriter.Write(w, h, 4, pixels, y => (byte)(y % 5)));
        Assert.Equal([2, 2, 2, 2, 2], png.FilterCounts);
        Assert.Equal(pixels, png.Rgba);
    }

    [Theory]
    // (left, up, up-left) -> the neighbour closest to left + up - upLeft; ties go left, then up.
    [InlineData(20, 10, 10, 20)]
    [InlineData(10, 20, 10, 20)]
    [InlineData(10, 20, 15, 15)]
    [InlineData(50, 50, 0, 50)]
    [InlineData(30, 40, 100, 30)]
    [InlineData(0, 0, 255, 0)]
    [InlineData(255, 255, 255, 255)]
    [InlineData(100, 50, 40, 100)]
    [InlineData(40, 60, 0, 60)]
    public void Paeth_picks_the_nearest_neighbour(int left, int up, int upLeft, int expected) =>
        Assert.Equal(expected, PngDecoder.Paeth(left, up, upLeft));

    /// <summary>
    /// An IEND chunk has no data, so its CRC covers just the four letters of its type.
    /// </summary>
    [Theory]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("IEND", 0xAE426082u)]
    [InlineData("", 0u)]
    public void Crc_matches_the_published_check_values(string text, uint expected) =>
        Assert.Equal(expected, PngDecoder.Crc(System.Text.Encoding.ASCII.GetBytes(text)));

    public static TheoryData<string> Damage() => new() { "signature", "pixel data", "truncated", "no end chunk" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_rejected(string damage)
    {
        var good = TestPngWriter.Write(8, 8, 3, Pattern(8, 8, 3), _ => 4);
        var bad = (byte[])good.Clone();
        // Each name in Damage needs a case here; without one, bad stays equal to good and the test
        // fails because nothing is thrown.
        switch (damage)
        {
            case "signature": bad[1] = (byte)'X'; break;
            // Skips the 8-byte signature, the 25-byte IHDR chunk and the 8 bytes of length and
            // type, then 3 more, to offset 44. The flipped bit is caught by the CRC before
            // anything is inflated.
            case "pixel data": bad[8 + 25 + 8 + 3] ^= 0x40; break;   // inside the first IDAT's data
            case "truncated": bad = good[..(good.Length / 2)]; break;
            // An empty IEND chunk is exactly 12 bytes, so the remaining chunks are whole and only
            // the final check for IEND can object.
            case "no end chunk": bad = good[..^12]; break;
        }
        // Throws accepts this exact exception type only, so an index or overflow error would fail
        // the test.
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(bad));
        // The untouched file still decodes, so the failure above is the damage's doing.
        Assert.Equal(8, PngDecoder.Decode(good).Width);
    }

    /// <summary>
    /// raylib's exporter (stb_image_write) picks a filter per row on its own; decoding its files and
    /// comparing with the pixels raylib itself holds checks the decoder against an encoder we did not write.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(3)]
    public unsafe void Decodes_what_raylib_writes(int channels)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        const int w = 64, h = 48;
        var image = Raylib.GenImageColor(w, h, Color.Blank);
        // Four channels even in the RGB case, so the offset below holds for both; there the alpha
        // is replaced with 255.
        var src = Pattern(w, h, 4);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                // Smooth bands above, noise below: raylib then has reasons to choose different filters.
                var c = y < h / 2
                    ? new Color((byte)(x * 4), (byte)(y * 8), (byte)(x + y), (byte)(channels == 4 ? 200 + x % 50 : 255))
                    : new Color(src[o], src[o + 1], src[o + 2], (byte)(channels == 4 ? src[o + 3] : 255));
                Raylib.ImageDrawPixel(ref image, x, y, c);
            }
        // Dropping the alpha channel makes raylib export colour type 2, which is checked below.
        if (channels == 3) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        var path = Path.Combine(Path.GetTempPath(), $"dervalo-png-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(Raylib.ExportImage(image, path));
            var bytes = File.ReadAllBytes(path);
            // The colour type is byte 9 of the IHDR data, which starts at 16, after the signature
            // and the chunk's length and type.
            Assert.Equal(channels == 4 ? 6 : 2, bytes[25]);   // the colour type we meant to test
            var png = PngDecoder.Decode(bytes);
            // This array is unmanaged memory, so the finally block below has to release it even
            // when an assertion fails.
            var expected = Raylib.LoadImageColors(image);
            try
            {
                Assert.Equal((w, h), (png.Width, png.Height));
                for (int i = 0; i < w * h; i++)
                {
                    var e = expected[i];
                    // Packed in the same order as PngImage.Pixel, so one comparison covers all
                    // four channels.
                    uint want = (uint)(e.R << 24 | e.G << 16 | e.B << 8 | e.A);
                    Assert.True(want == png.Pixel(i % w, i / w), $"pixel {i % w},{i / w}: {png.Pixel(i % w, i / w):x8} instead of {want:x8}");
                }
            }
            finally
            {
                Raylib.UnloadImageColors(expected);
            }
            Assert.True(png.FilterCounts.Count(n => n > 0) >= 2, "raylib used a single filter; the test exercised less than it should");
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(path);
        }
    }
}
