/*
 * Encodes raw 8-bit pixels as a complete PNG in memory, with the caller choosing each row's
 * filter. Write filters every row against the unfiltered input, compresses the result as one zlib
 * stream, then emits the signature and the header, data and end chunks in file order. Chunk frames
 * each of those and takes its checksum from PngDecoder.Crc.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Dervalo.Desktop.Tests.Png;

/// <summary>Writes PNGs with a chosen filter on every row, so the decoder's tests know exactly what they feed it.</summary>
internal static class TestPngWriter
{
    public static byte[] Write(int width, int height, int channels, byte[] pixels, Func<int, byte> filterOfRow)
    {
        int stride = width * channels;
        // Each row takes one byte more than its pixels, for its filter type: 2 by 3 RGB pixels
        // need (6 + 1) * 3 = 21 bytes.
        var filtered = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            byte f = filterOfRow(y);
            filtered[y * (stride + 1)] = f;
            for (int i = 0; i < stride; i++)
            {
                int x = pixels[y * stride + i];
                // Neighbours are read from the unfiltered pixels, because a decoder predicts from
                // bytes it has already restored. Left is the same channel one pixel back, and
                // neighbours outside the image count as 0.
                int left = i >= channels ? pixels[y * stride + i - channels] : 0;
                int up = y > 0 ? pixels[(y - 1) * stride + i] : 0;
                int upLeft = y > 0 && i >= channels ? pixels[(y - 1) * stride + i - channels] : 0;
                int predicted = f switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => PaethAsWritten(left, up, upLeft),
                    _ => 0,
                };
                // The cast keeps the difference modulo 256: 10 predicted as 250 gives -240, stored
                // as 16, and a decoder's 250 + 16 wraps back to 10.
                filtered[y * (stride + 1) + 1 + i] = (byte)(x - predicted);
            }
        }
        using var compressed = new MemoryStream();
        // The zlib stream must be closed before the bytes are taken, since closing writes its last
        // block and checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(filtered);

        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8;
        // Colour type 6 is RGBA and 2 is RGB, so channels has to be 3 or 4. The header's last
        // three bytes stay 0: deflate, the standard filters, no interlacing.
        header[9] = channels == 4 ? (byte)6 : (byte)2;
        Chunk(png, "IHDR", header);
        // Split the data over two IDAT chunks: a decoder must join them.
        var data = compressed.ToArray();
        int half = data.Length / 2;
        Chunk(png, "IDAT", data[..half]);
        Chunk(png, "tEXt", "Comment\0written by the tests"u8.ToArray());
        Chunk(png, "IDAT", data[half..]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>The predictor as the PNG format describes it, written out long-hand rather than shared with the decoder.</summary>
    private static int PaethAsWritten(int left, int up, int upLeft)
    {
        // With left 10, up 20 and upLeft 12 the estimate is 18, the distances are 8, 2 and 6, and
        // up wins. Ties go to left first, then up.
        int estimate = left + up - upLeft;
        int toLeft = estimate > left ? estimate - left : left - estimate;
        int toUp = estimate > up ? estimate - up : up - estimate;
        int toUpLeft = estimate > upLeft ? estimate - upLeft : upLeft - estimate;
        if (toLeft <= toUp && toLeft <= toUpLeft) return left;
        if (toUp <= toUpLeft) return up;
        return upLeft;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        // The checksum covers the type and the data but not the length, so those two share one
        // buffer.
        System.Text.Encoding.ASCII.GetBytes(type, body);
        data.CopyTo(body, 4);
        s.Write(body);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, PngDecoder.Crc(body));
        s.Write(crc);
    }
}
