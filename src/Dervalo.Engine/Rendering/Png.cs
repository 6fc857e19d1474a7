using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Dervalo.Engine.Storage;

namespace Dervalo.Engine.Rendering;

/// <summary>PNG encoding of a captured frame: 8-bit RGB, the alpha the window read dropped, rows filtered by the row above.</summary>
public static class Png
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>
    /// The PNG of <paramref name="width"/> by <paramref name="height"/> pixels given as RGBA rows, the
    /// top row first: colour type 2 (RGB), bit depth 8, no interlacing. Pure computation, safe off
    /// the main thread.
    /// </summary>
    public static byte[] EncodeRgb(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture has at least one pixel");
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException($"{rgba.Length} bytes is not {width}x{height} RGBA pixels", nameof(rgba));

        using var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;   // bits a channel
        header[9] = 2;   // RGB
        header[10] = 0;  // deflate
        header[11] = 0;  // adaptive filtering
        header[12] = 0;  // not interlaced
        Chunk(file, "IHDR", header);

        int stride = width * 3;
        var row = new byte[1 + stride];
        var above = new byte[stride];
        var current = new byte[stride];
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                var source = rgba.Slice(y * width * 4, width * 4);
                for (int x = 0, o = 0; x < width; x++, o += 3)
                {
                    current[o] = source[x * 4];
                    current[o + 1] = source[x * 4 + 1];
                    current[o + 2] = source[x * 4 + 2];
                }
                // "Up": each byte less the one above it; flat areas and vertical gradients, which a
                // game's frame is mostly made of, become runs of zeros.
                row[0] = 2;
                for (int i = 0; i < stride; i++) row[1 + i] = (byte)(current[i] - above[i]);
                z.Write(row);
                (above, current) = (current, above);
            }
        }
        Chunk(file, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream file, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        file.Write(length);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed.AsSpan(4));
        file.Write(typed);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Compute(typed));
        file.Write(crc);
    }
}
