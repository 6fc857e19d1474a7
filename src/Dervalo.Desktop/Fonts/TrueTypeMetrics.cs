using System.Buffers.Binary;

namespace Dervalo.Desktop;

/// <summary>
/// The vertical metrics of a TrueType face, read from its 'hhea' table. raylib sizes a font so that
/// ascent minus descent fills the requested pixel height, but does not tell where the baseline lies
/// in that cell; lines of mixed sizes need it to sit on one baseline.
/// </summary>
internal readonly record struct TrueTypeMetrics(short Ascent, short Descent, short LineGap)
{
    /// <summary>Where the baseline sits in the cell, as a fraction of the cell's height from its top.</summary>
    public float BaselineRatio => Ascent / (float)(Ascent - Descent);

    /// <summary>The distance between baselines of consecutive lines, per pixel of font size.</summary>
    public float LineHeightRatio => (Ascent - Descent + LineGap) / (float)(Ascent - Descent);

    public static bool TryRead(ReadOnlySpan<byte> file, out TrueTypeMetrics metrics)
    {
        metrics = default;
        if (file.Length < 12) return false;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(file);
        // 0x00010000 is TrueType outlines, 'true' the old Apple tag, 'OTTO' CFF outlines.
        if (version is not (0x00010000u or 0x74727565u or 0x4F54544Fu)) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > file.Length) return false;
            if (!file.Slice(rec, 4).SequenceEqual("hhea"u8)) continue;
            long offset = BinaryPrimitives.ReadUInt32BigEndian(file[(rec + 8)..]);
            if (offset + 10 > file.Length) return false;
            var hhea = file[(int)offset..];
            short ascent = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
            short descent = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
            short gap = BinaryPrimitives.ReadInt16BigEndian(hhea[8..]);
            if (ascent - descent <= 0) return false;
            metrics = new TrueTypeMetrics(ascent, descent, Math.Max((short)0, gap));
            return true;
        }
        return false;
    }
}
