using Raylib_cs;

namespace Dervalo.Desktop;

/// <summary>
/// One raylib font at one pixel size, with a direct codepoint-to-glyph table so measuring and drawing
/// never search raylib's glyph list. A rasterised atlas measures at once but reaches the GPU only
/// when first drawn, on the thread that draws. Its texture first holds only the rows of the common
/// glyphs (printable ASCII, laid out first), as many as a power of two covers, so a glyph is read
/// at the same texel coordinates it would be from the whole atlas; the whole atlas is made the
/// first time text draws a glyph below them (an accented letter, a symbol).
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>The first codepoints are looked up in an array; the few beyond in a dictionary.</summary>
    private const int DirectRange = 384;
    /// <summary>Pixels of empty border around each glyph in the atlas, as raylib pads its own.</summary>
    private const int GlyphPadding = 4;

    private readonly int[] _direct = new int[DirectRange];
    private readonly Dictionary<int, int> _beyond = new();
    private readonly float[] _advance;
    private readonly int _fallback;
    private readonly bool _owned;
    private Font _font;
    private Image _pending;   // the atlas's coverage, one byte a texel, until its texture is made
    // To make the whole atlas later: the face's file and codepoints, and the height it has.
    private readonly byte[]? _file;
    private readonly int[]? _codepoints;
    private readonly int _fullHeight;

    public FontAtlas(Font font, bool owned, float spacing) : this(font, default, owned, spacing, null, null, 0) { }

    private FontAtlas(Font font, Image pending, bool owned, float spacing, byte[]? file, int[]? codepoints, int fullHeight)
    {
        _font = font;
        _pending = pending;
        _owned = owned;
        _file = file;
        _codepoints = codepoints;
        _fullHeight = fullHeight;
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

    /// <summary>
    /// Rasterises a TrueType face at one size into an atlas of glyph coverage, laid out exactly as
    /// raylib lays out its own font atlases; null when the face has no glyphs at that size. Touches no
    /// GPU state, so any thread may call it.
    /// </summary>
    /// <param name="common">How many of the first codepoints the first texture holds; the rest wait for a text that draws them.</param>
    public static FontAtlas? Rasterise(byte[] file, int size, int[] codepoints, int common = int.MaxValue)
    {
        GlyphInfo* glyphs;
        fixed (byte* p = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(p, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs is null) return null;
        var coverage = Pack(glyphs, codepoints.Length, size, GlyphPadding, out var recs, common, out int fullHeight);
        // Each glyph's own picture is in the atlas now; nothing draws from the copies.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
        return new FontAtlas(font, coverage, owned: true, spacing: 0f, file, codepoints, fullHeight);
    }

    /// <summary>The rows the texture (or the picture waiting to become it) holds.</summary>
    private int Rows => _pending.Data is not null ? _pending.Height : _font.Texture.Height;

    /// <summary>Whether the texture holds the glyph with the texels a draw of it can read (its padding included).</summary>
    public bool Holds(int glyph) =>
        _file is null || Rows >= _fullHeight || _font.Recs[glyph].Y + _font.Recs[glyph].Height + GlyphPadding <= Rows;

    /// <summary>
    /// Makes the texture the whole atlas: the face rasterised again and packed as before, so every
    /// glyph keeps its place; on the drawing thread only.
    /// </summary>
    public void Complete()
    {
        if (_file is null || _codepoints is null || Rows >= _fullHeight) return;
        GlyphInfo* glyphs;
        fixed (byte* p = _file)
        fixed (int* cps = _codepoints)
            glyphs = Raylib.LoadFontData(p, _file.Length, BaseSize, cps, _codepoints.Length, FontType.Default);
        if (glyphs is null) return;
        var whole = Pack(glyphs, _codepoints.Length, BaseSize, GlyphPadding, out var recs);
        Raylib.UnloadFontData(glyphs, _codepoints.Length);
        Raylib.MemFree(recs);
        if (_pending.Data is not null) Raylib.UnloadImage(_pending);
        if (_font.Texture.Id != 0)
        {
            // Glyphs drawn from the old texture are still in raylib's batch: out they go first.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(_font.Texture);
        }
        _font.Texture = default;
        _pending = whole;
    }

    /// <summary>
    /// Packs glyph pictures into one coverage picture (one byte a texel) and their rectangles, both
    /// in raylib's allocator: the size, the places and the white corner texels raylib's own atlas
    /// maker gives, so text draws texel for texel as from raylib's atlas. raylib's maker returns grey
    /// and alpha with the grey always white, and holds a one-byte copy and the two-byte picture at
    /// once: for the largest size that was 12 MiB at the moment the first frame peaked, against 4 here.
    /// </summary>
    internal static Image Pack(GlyphInfo* glyphs, int count, int fontSize, int padding, out Rectangle* recs) =>
        Pack(glyphs, count, fontSize, padding, out recs, int.MaxValue, out _);

    /// <summary>
    /// As raylib packs the atlas, but the picture holds only the rows of the first
    /// <paramref name="common"/> glyphs, as many as the smallest power of two that covers them (and
    /// without raylib's white corner, which nothing here draws from); <paramref name="fullHeight"/> is
    /// the whole atlas's height.
    /// </summary>
    internal static Image Pack(GlyphInfo* glyphs, int count, int fontSize, int padding, out Rectangle* recs, int common, out int fullHeight)
    {
        int totalWidth = 0;
        for (int i = 0; i < count; i++) totalWidth += glyphs[i].Image.Width + 2 * padding;
        int paddedFontSize = fontSize + 2 * padding;
        // raylib's estimate, in its float arithmetic: the smallest power of two whose square holds the
        // glyphs in rows with a fifth to spare, halved in height when half would do.
        float totalArea = totalWidth * paddedFontSize * 1.2f;
        float imageMinSize = MathF.Sqrt(totalArea);
        int imageSize = (int)MathF.Pow(2, MathF.Ceiling(MathF.Log(imageMinSize) / MathF.Log(2)));
        int width = imageSize, height = totalArea < imageSize * imageSize / 2 ? imageSize / 2 : imageSize;

        // Row by row, each row a padded font size high; the height doubles while the rows overflow it.
        recs = (Rectangle*)Raylib.MemAlloc((uint)(Math.Max(1, count) * sizeof(Rectangle)));
        int x = padding, y = padding;
        for (int i = 0; i < count; i++)
        {
            int w = glyphs[i].Image.Width, h = glyphs[i].Image.Height;
            if (x >= width - w - 2 * padding)
            {
                x = padding;
                y += fontSize + 2 * padding;
                while (y > height - fontSize - padding) height *= 2;
            }
            recs[i] = new Rectangle(x, y, w, h);
            x += w + 2 * padding;
        }

        fullHeight = height;
        if (common < count)
        {
            int bottom = 1;
            for (int i = 0; i < common; i++) bottom = Math.Max(bottom, (int)recs[i].Y + (int)recs[i].Height + padding);
            int rows = 1;
            while (rows < bottom) rows *= 2;
            height = Math.Min(height, rows);
        }
        // Zeroed, so the empty parts of a large atlas cost no memory until they are uploaded.
        var atlas = (byte*)Raylib.MemAlloc((uint)(width * height));
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (image.Data is null) continue;
            int gx = (int)recs[i].X, gy = (int)recs[i].Y;
            var source = (byte*)image.Data;
            for (int row = 0; row < image.Height; row++)
            {
                int dy = gy + row;
                if (dy < 0 || dy >= height) continue;
                for (int col = 0; col < image.Width; col++)
                {
                    int dx = gx + col;
                    if (dx >= 0 && dx < width) atlas[dy * width + dx] = source[row * image.Width + col];
                }
            }
        }
        // raylib leaves three rows of three white texels in the bottom-right corner for drawing shapes.
        if (width >= 3 && height >= 3 && height == fullHeight)
            for (int i = 0, k = width * height - 1; i < 3; i++, k -= width)
                atlas[k] = atlas[k - 1] = atlas[k - 2] = 255;
        return new Image { Data = atlas, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>The font, its texture made on first use.</summary>
    public Font Font
    {
        get
        {
            if (_pending.Data is not null)
            {
                var texture = CoverageTexture.Upload(_pending);
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                Raylib.UnloadImage(_pending);
                _pending = default;
                _font.Texture = texture;
            }
            return _font;
        }
    }

    /// <summary>The coverage picture waiting for its first draw (none once drawn), for tests.</summary>
    internal Image PendingCoverage => _pending;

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
        if (!_owned) return;
        if (_pending.Data is not null) Raylib.UnloadImage(_pending);
        _pending = default;
        if (_font.Texture.Id != 0) Raylib.UnloadTexture(_font.Texture);
        if (_font.Glyphs is not null) Raylib.UnloadFontData(_font.Glyphs, _font.GlyphCount);
        if (_font.Recs is not null) Raylib.MemFree(_font.Recs);
        _font = default;
    }
}

/// <summary>
/// A typeface at a ladder of sizes. Text is drawn from the smallest atlas at least as large as the
/// requested size, so glyphs are only ever shrunk, and only a little: plain bilinear filtering then
/// stays sharp without mipmaps bleeding neighbouring glyphs into each other. Each size is rasterised
/// the first time text asks for it: a menu uses a few of the sizes, and the large ones are the
/// costly ones to build and to keep.
/// </summary>
internal sealed class FontFace : IDisposable
{
    private readonly int[] _sizes;
    private readonly FontAtlas?[] _atlases;
    private readonly Func<int, FontAtlas?>? _rasterise;
    private readonly Action<int>? _failed;
    private readonly object _gate = new();

    /// <summary>A face whose atlases are made on demand; the atlas for the first size must be given, made.</summary>
    public FontFace(int[] ascendingSizes, FontAtlas first, Func<int, FontAtlas?> rasterise, Action<int> failed, float baselineRatio, float lineHeightRatio)
    {
        if (ascendingSizes.Length == 0 || first.BaseSize != ascendingSizes[0]) throw new ArgumentException("the first atlas must be the smallest size");
        _sizes = ascendingSizes;
        _atlases = new FontAtlas?[ascendingSizes.Length];
        _atlases[0] = first;
        _rasterise = rasterise;
        _failed = failed;
        BaselineRatio = baselineRatio;
        LineHeightRatio = lineHeightRatio;
    }

    /// <summary>A face with a single ready atlas.</summary>
    public FontFace(FontAtlas only, float baselineRatio, float lineHeightRatio)
    {
        _sizes = [only.BaseSize];
        _atlases = [only];
        BaselineRatio = baselineRatio;
        LineHeightRatio = lineHeightRatio;
    }

    public float BaselineRatio { get; }
    public float LineHeightRatio { get; }
    public int SizeCount => _sizes.Length;

    /// <summary>Atlases rasterised so far.</summary>
    public int AtlasCount { get { lock (_gate) return _atlases.Count(a => a is not null); } }

    public FontAtlas Pick(float sizePx)
    {
        int k = _sizes.Length - 1;
        for (int i = 0; i < _sizes.Length; i++)
            if (_sizes[i] >= sizePx) { k = i; break; }
        // A made atlas never changes, so the common case reads it without the lock.
        if (Volatile.Read(ref _atlases[k]) is { } made0) return made0;
        // Layout may measure from a scene-building thread; the atlas list is shared.
        lock (_gate)
        {
            if (_atlases[k] is { } ready) return ready;
            var made = _rasterise?.Invoke(_sizes[k]);
            if (made is not null) return _atlases[k] = made;
            _failed?.Invoke(_sizes[k]);
            // Never asked again: the largest smaller atlas that exists stands in for good.
            for (int i = k - 1; i >= 0; i--)
                if (_atlases[i] is { } smaller) return _atlases[k] = smaller;
            return _atlases[0]!;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            var seen = new HashSet<FontAtlas>(ReferenceEqualityComparer.Instance);
            foreach (var a in _atlases)
                if (a is not null && seen.Add(a)) a.Dispose();
        }
    }
}
