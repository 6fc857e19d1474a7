using Raylib_cs;

namespace Dervalo.Desktop;

/// <summary>
/// One raylib font texture at one pixel size, with a direct codepoint-to-glyph table so measuring and
/// drawing never search raylib's glyph list.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>The first codepoints are looked up in an array; the few beyond in a dictionary.</summary>
    private const int DirectRange = 384;

    private readonly int[] _direct = new int[DirectRange];
    private readonly Dictionary<int, int> _beyond = new();
    private readonly float[] _advance;
    private readonly int _fallback;
    private readonly bool _owned;

    public FontAtlas(Font font, bool owned, float spacing)
    {
        Font = font;
        _owned = owned;
        BaseSize = Math.Max(1, font.BaseSize);
        Spacing = spacing;
        Array.Fill(_direct, -1);
        _advance = new float[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            // raylib advances by the glyph's box when a font gives no advance (its bitmap default font).
            _advance[i] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            int cp = g.Value;
            if (cp >= 0 && cp < DirectRange) { if (_direct[cp] < 0) _direct[cp] = i; }
            else _beyond.TryAdd(cp, i);
        }
        _fallback = Lookup('?');
        if (_fallback < 0) _fallback = 0;
    }

    public Font Font { get; }
    public int BaseSize { get; }
    /// <summary>Extra space after every glyph, in pixels at the base size.</summary>
    public float Spacing { get; }

    private int Lookup(int cp) => cp >= 0 && cp < DirectRange ? _direct[cp] : _beyond.TryGetValue(cp, out int i) ? i : -1;

    /// <summary>The glyph for a character; a character the atlas lacks shows as '?'.</summary>
    public int GlyphIndex(char c)
    {
        int i = Lookup(c);
        return i >= 0 ? i : _fallback;
    }

    /// <summary>How far the pen moves after a glyph, in pixels at the base size, spacing included.</summary>
    public float Advance(int glyph) => _advance[glyph] + Spacing;

    public float Measure(ReadOnlySpan<char> text, float sizePx)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n' || c == '\r') continue;
            w += Advance(GlyphIndex(c));
        }
        return w * sizePx / BaseSize;
    }

    public void Dispose()
    {
        if (_owned && Font.Texture.Id != 0) Raylib.UnloadFont(Font);
    }
}

/// <summary>
/// A typeface loaded at a ladder of sizes. Text is drawn from the smallest atlas at least as large as
/// the requested size, so glyphs are only ever shrunk, and only a little: plain bilinear filtering then
/// stays sharp without mipmaps bleeding neighbouring glyphs into each other.
/// </summary>
internal sealed class FontFace : IDisposable
{
    private readonly FontAtlas[] _atlases;

    public FontFace(FontAtlas[] ascending, float baselineRatio, float lineHeightRatio)
    {
        if (ascending.Length == 0) throw new ArgumentException("a face needs at least one atlas");
        _atlases = ascending;
        BaselineRatio = baselineRatio;
        LineHeightRatio = lineHeightRatio;
    }

    public float BaselineRatio { get; }
    public float LineHeightRatio { get; }
    public int AtlasCount => _atlases.Length;

    public FontAtlas Pick(float sizePx)
    {
        for (int i = 0; i < _atlases.Length; i++)
            if (_atlases[i].BaseSize >= sizePx) return _atlases[i];
        return _atlases[^1];
    }

    public void Dispose()
    {
        foreach (var a in _atlases) a.Dispose();
    }
}
