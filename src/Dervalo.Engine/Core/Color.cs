/*
 * Colours are plain floats, with conversions to and from bytes and text built on them. Neither
 * construction nor multiplication clamps, so a channel can leave 0..1 and is limited only when
 * read as a byte through ToByte. TryParse tries the name table first and then hex digits, sending
 * the six and eight digit forms through FromBytes.
 */
using System.Globalization;

namespace Dervalo.Engine;

/// <summary>An RGBA colour with float channels, 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => this with { A = a };
    /// <summary>
    /// Multiplies channel by channel, alpha included, so White leaves the other colour unchanged.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping t keeps the result between the two colours instead of running past either end.
        t = MathUtil.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);
    /// <summary>
    /// Clamping comes before the cast, so 1.2 gives 255 rather than wrapping; 0.5 becomes 127.5 and
    /// rounds to 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);

    /// <summary>
    /// Static fields initialise in textual order, so this table must stay below the colours it
    /// reads; above them it would store all-zero values.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = White, ["black"] = Black, ["red"] = Red, ["green"] = Green, ["blue"] = Blue,
        ["yellow"] = Yellow, ["grey"] = Grey, ["gray"] = Grey, ["orange"] = new(1f, 0.65f, 0f),
        ["cyan"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1), ["purple"] = new(0.5f, 0, 0.5f),
        ["lime"] = new(0, 1, 0), ["brown"] = new(0.65f, 0.16f, 0.16f), ["clear"] = Clear,
    };

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name, case-insensitive.</summary>
    public static bool TryParse(string text, out Color color)
    {
        color = White;
        if (string.IsNullOrEmpty(text)) return false;
        text = text.Trim().Trim('"', '\'');
        if (Named.TryGetValue(text, out color)) return true;
        if (text[0] != '#') return false;
        var hex = text.AsSpan(1);
        if (hex.Length == 3)
        {
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
            // Each digit is a channel out of 15: "#F80" gives 1, 8/15 and 0, the same as
            // "#FF8800", with alpha left at 1.
            color = new(((v >> 8) & 0xF) / 15f, ((v >> 4) & 0xF) / 15f, (v & 0xF) / 15f);
            return true;
        }
        if (hex.Length is 6 or 8 && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var w))
        {
            // Six digits gain an opaque alpha byte so both lengths unpack alike: FF8000 becomes
            // FF8000FF, giving 255, 128, 0, 255.
            if (hex.Length == 6) w = (w << 8) | 0xFF;
            color = FromBytes((byte)(w >> 24), (byte)(w >> 16), (byte)(w >> 8), (byte)w);
            return true;
        }
        return false;
    }
}
