using Dervalo.Engine;
using Dervalo.Engine.UI;
using Raylib_cs;

namespace Dervalo.Desktop;

/// <summary>
/// The game's fonts as loaded into raylib, and their metrics for the engine's text layout: layout
/// measures with exactly the advances the UI renderer draws with, so centred and wrapped text lands
/// where the layout put it.
/// </summary>
internal sealed unsafe class RaylibFontMetrics : IFontMetrics, IDisposable
{
    /// <summary>
    /// Atlas sizes in pixels, each at most half again the one before: a glyph is never shrunk below two
    /// thirds of its atlas size, where bilinear filtering still looks sharp.
    /// </summary>
    internal static readonly int[] AtlasSizes = [16, 24, 32, 48, 64, 96, 128];

    private RaylibFontMetrics(FontFace regular, FontFace bold, bool syntheticBold, string description)
    {
        Regular = regular; Bold = bold; SyntheticBold = syntheticBold; Description = description;
    }

    public FontFace Regular { get; }
    public FontFace Bold { get; }
    /// <summary>No bold file was found: bold text is drawn twice, a pixel apart.</summary>
    public bool SyntheticBold { get; }
    public string Description { get; }

    public FontFace Face(bool bold) => bold ? Bold : Regular;

    public float Measure(ReadOnlySpan<char> text, float size, bool bold)
    {
        if (size <= 0 || text.IsEmpty) return 0;
        return Face(bold).Pick(size).Measure(text, size);
    }

    public float LineHeight(float size) => size * Regular.LineHeightRatio;

    /// <summary>Loads the system's font (see <see cref="FontLocator"/>) or falls back to raylib's built-in one.</summary>
    public static RaylibFontMetrics Load(ILog log)
    {
        var files = FontLocator.Find();
        if (files is { } f)
        {
            var regular = TryLoadFace(f.Regular, log);
            if (regular is not null)
            {
                var bold = f.Bold is null ? null : TryLoadFace(f.Bold, log);
                string what = $"font {f.Regular}" + (bold is not null ? $" with {f.Bold}" : " (bold drawn twice)");
                return new RaylibFontMetrics(regular, bold ?? regular, bold is null, what);
            }
        }
        log.Info("no TrueType font could be loaded; using raylib's built-in font");
        // raylib's bitmap font is 10 px with a pixel between glyphs; its baseline sits near the 8th row.
        var builtin = new FontFace(new FontAtlas(Raylib.GetFontDefault(), owned: false, spacing: 1f), 0.8f, 1.25f);
        return new RaylibFontMetrics(builtin, builtin, true, "raylib built-in font");
    }

    private static FontFace? TryLoadFace(string path, ILog log)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"font {path} could not be read: {e.Message}");
            return null;
        }
        // Without its vertical metrics the face would still draw, but mixed sizes would not share a baseline.
        var metrics = TrueTypeMetrics.TryRead(data, out var m) ? m : new TrueTypeMetrics(800, -200, 0);
        var codepoints = Codepoints();
        // The smallest size is made now, which proves the file is a face raylib can draw; the others
        // when text first asks for them.
        var first = FontAtlas.Rasterise(data, AtlasSizes[0], codepoints, CommonGlyphs);
        if (first is null)
        {
            log.Error($"font {path} did not load at {AtlasSizes[0]} px");
            return null;
        }
        return new FontFace(AtlasSizes, first, size => FontAtlas.Rasterise(data, size, codepoints, CommonGlyphs),
            size => log.Error($"font {path} did not load at {size} px; a smaller size stands in"),
            metrics.BaselineRatio, metrics.LineHeightRatio);
    }

    /// <summary>The glyphs an atlas's first texture holds: the printable ASCII the codepoints start with.</summary>
    internal const int CommonGlyphs = 126 - 32 + 1;

    /// <summary>
    /// Latin-1 and Latin Extended-A (every western European language), plus the typographic marks and
    /// symbols that menus and credits use.
    /// </summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715]);
        return list.ToArray();
    }

    public void Dispose()
    {
        Regular.Dispose();
        if (!ReferenceEquals(Bold, Regular)) Bold.Dispose();
    }
}
