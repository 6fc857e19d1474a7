/*
 * Checks the PNG encoder by a round trip: random RGBA pixels go through Png.EncodeRgb and back
 * through PngDecoder, and the colours must match while alpha comes back as 255. A second test
 * feeds it sizes that do not fit the pixels.
 */
using Dervalo.Engine.Rendering;

namespace Dervalo.Desktop.Tests.Png;

public class PngEncoderTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(97, 31)]
    [InlineData(640, 360)]
    public void A_frame_comes_back_from_its_png_pixel_for_pixel_as_8_bit_rgb_without_its_alpha(int width, int height)
    {
        var random = new Random(width * 1000 + height);
        var rgba = new byte[width * height * 4];
        random.NextBytes(rgba);
        // Flat stretches too, as a frame of the game has them.
        for (int i = 0; i < rgba.Length / 3; i++) rgba[i] = 40;
        var png = Engine.Rendering.Png.EncodeRgb(width, height, rgba);

        // Eight signature bytes, eight of chunk length and type and eight of width and height put
        // the bit depth at 24 and the colour type at 25.
        Assert.Equal(2, png[25]);  // colour type RGB
        var image = PngDecoder.Decode(png);
        Assert.Equal((width, height), (image.Width, image.Height));
        for (int i = 0; i < rgba.Length; i += 4)
        {
            Assert.Equal(rgba[i], image.Rgba[i]);
            Assert.Equal(rgba[i + 1], image.Rgba[i + 1]);
            Assert.Equal(rgba[i + 2], image.Rgba[i + 2]);
            Assert.Equal(255, image.Rgba[i + 3]);
        }
        // Filter 2 is Up in the PNG standard; one count per row means no row used another.
        Assert.Equal(height, image.FilterCounts[2]);
    }

    [Fact]
    public void Pixels_that_are_not_the_size_said_are_refused()
    {
        // 2 x 2 pixels need 16 bytes, so 15 is one short; below, the empty array fits 0 x 2, so
        // the zero width itself must be refused.
        Assert.Throws<ArgumentException>(() => Engine.Rendering.Png.EncodeRgb(2, 2, new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Rendering.Png.EncodeRgb(0, 2, []));
    }
}
