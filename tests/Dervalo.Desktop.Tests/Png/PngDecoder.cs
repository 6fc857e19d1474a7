/*
 * Turns the bytes of a PNG file into RGBA pixels that tests can compare. Decode walks the chunks
 * in file order, checks each CRC, takes the size and colour type from IHDR and gathers the IDAT
 * data. It then inflates that data, undoes the row filters through Unfilter and Paeth, and widens
 * the result to four channels in a PngImage. A failed check throws, so no partial picture is
 * returned, and no state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Dervalo.Desktop.Tests.Png;

/// <summary>A decoded picture: RGBA8, row 0 at the top.</summary>
internal sealed class PngImage
{
    public PngImage(int width, int height, byte[] rgba, int[] filterCounts)
    {
        Width = width; Height = height; Rgba = rgba; FilterCounts = filterCounts;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    /// <summary>How many rows used each of the five filter types: tells a test what it exercised.</summary>
    public int[] FilterCounts { get; }

    /// <summary>
    /// Packs the pixel with red in the top byte and alpha in the lowest, so opaque red is
    /// 0xFF0000FF. x and y are not checked against the picture: an x past the row's end reads from
    /// the next row.
    /// </summary>
    public uint Pixel(int x, int y)
    {
        int o = (y * Width + x) * 4;
        return (uint)(Rgba[o] << 24 | Rgba[o + 1] << 16 | Rgba[o + 2] << 8 | Rgba[o + 3]);
    }
}

/// <summary>
/// Just enough PNG to read back what the game saved: 8-bit RGB or RGBA, not interlaced, with all five
/// row filters and checked chunk CRCs, so a truncated or damaged file fails instead of decoding to noise.
/// </summary>
internal static class PngDecoder
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static PngImage Decode(byte[] file)
    {
        if (file.Length < Signature.Length || !file.AsSpan(0, 8).SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG file (bad signature)");
        int pos = 8;
        int width = 0, height = 0, channels = 0;
        bool sawHeader = false, sawEnd = false;
        using var idat = new MemoryStream();
        // The loop ends at IEND, so bytes after that chunk are ignored.
        while (pos < file.Length && !sawEnd)
        {
            // A chunk takes 12 bytes besides its data: length, type and CRC, four each.
            if (pos + 12 > file.Length) throw new InvalidDataException("truncated chunk header");
            // A length above int.MaxValue throws OverflowException here, not InvalidDataException.
            int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos)));
            if (length < 0 || pos + 12 + length > file.Length) throw new InvalidDataException("truncated chunk");
            var type = file.AsSpan(pos + 4, 4);
            var data = file.AsSpan(pos + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos + 8 + length));
            // The CRC covers the type and the data but not the length field, hence the start at
            // pos + 4.
            if (Crc(file.AsSpan(pos + 4, 4 + length)) != crc)
                throw new InvalidDataException($"CRC mismatch in chunk {System.Text.Encoding.ASCII.GetString(type)}");
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length != 13) throw new InvalidDataException("IHDR has the wrong length");
                width = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data));
                height = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]));
                byte depth = data[8], colour = data[9], compression = data[10], filter = data[11], interlace = data[12];
                if (depth != 8) throw new NotSupportedException($"bit depth {depth}");
                channels = colour switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException($"colour type {colour}") };
                if (compression != 0 || filter != 0) throw new InvalidDataException("unknown compression or filter method");
                if (interlace != 0) throw new NotSupportedException("interlaced PNG");
                if (width <= 0 || height <= 0) throw new InvalidDataException("empty picture");
                sawHeader = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                if (!sawHeader) throw new InvalidDataException("IDAT before IHDR");
                // One zlib stream may be split over several IDAT chunks at any byte, so they are
                // joined before anything is inflated.
                idat.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                sawEnd = true;
            }
            else if ((type[0] & 0x20) == 0)
            {
                // An unknown chunk whose name starts upper case is critical: decoding without it would be wrong.
                throw new NotSupportedException($"critical chunk {System.Text.Encoding.ASCII.GetString(type)}");
            }
            pos += 12 + length;
        }
        if (!sawHeader || !sawEnd) throw new InvalidDataException("missing IHDR or IEND");

        int stride = width * channels;
        // Each inflated row is one filter byte followed by its pixels: 13 x 7 in RGB has a stride
        // of 39 and needs 40 * 7 = 280 bytes.
        var raw = new byte[checked((stride + 1) * height)];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                // Read may return fewer bytes than asked for before the stream ends; only 0 means
                // there is no more.
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("image data ends early");
                read += n;
            }
        }

        var counts = new int[5];
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            // Must come before the count and Unfilter: a larger value would index past counts, and
            // Unfilter would treat it as Paeth.
            if (filter > 4) throw new InvalidDataException($"row {y} has filter type {filter}");
            counts[filter]++;
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The row above is read from the output, already unfiltered, so rows have to be
            // decoded from the top down.
            var above = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            Unfilter(filter, src, row, above, channels);
        }

        var rgba = new byte[width * height * 4];
        for (int i = 0, o = 0; i < pixels.Length; i += channels, o += 4)
        {
            rgba[o] = pixels[i]; rgba[o + 1] = pixels[i + 1]; rgba[o + 2] = pixels[i + 2];
            rgba[o + 3] = channels == 4 ? pixels[i + 3] : (byte)255;
        }
        return new PngImage(width, height, rgba, counts);
    }

    /// <summary>Undoes one row's filter; <paramref name="above"/> is empty for the first row (all zeros).</summary>
    internal static void Unfilter(byte filter, ReadOnlySpan<byte> src, Span<byte> row, ReadOnlySpan<byte> above, int bpp)
    {
        // Goes left to right because a is read from bytes of this row that were restored earlier.
        // bpp is the bytes per pixel, so each byte is predicted from the same channel of its
        // neighbours.
        for (int i = 0; i < src.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0;
            int b = above.IsEmpty ? 0 : above[i];
            int c = i >= bpp && !above.IsEmpty ? above[i - bpp] : 0;
            int predictor = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                _ => Paeth(a, b, c),
            };
            // The cast keeps the low eight bits, as the filters work modulo 256: 250 + 10 gives 4.
            row[i] = (byte)(src[i] + predictor);
        }
    }

    /// <summary>
    /// Returns whichever of left, up and up-left lies closest to a + b - c. For 10, 20, 15 the
    /// estimate is 15, the distances are 5, 5 and 0, and c wins. The order of the comparisons
    /// settles ties, and an encoder must settle them the same way or the pixels come out wrong.
    /// </summary>
    internal static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    /// <summary>
    /// Uses the engine's own CRC, so the decoder's chunk check is only as good as that code; the
    /// tests compare it with known values.
    /// </summary>
    internal static uint Crc(ReadOnlySpan<byte> bytes) => Dervalo.Engine.Storage.Crc32.Compute(bytes);
}
