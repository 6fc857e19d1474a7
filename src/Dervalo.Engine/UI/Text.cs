using System.Numerics;

namespace Dervalo.Engine.UI;

/// <summary>A run of text with one style; <see cref="Size"/> is in reference pixels when a size tag set it.</summary>
public readonly record struct TextRun(string Text, Color? Color, bool Bold, float? Size);

/// <summary>One laid-out piece of a line: a run's substring at an x offset from the line's start.</summary>
public readonly record struct TextSpan(int Run, int Start, int Length, float X, float Width);

public sealed class TextLine
{
    public List<TextSpan> Spans { get; } = new();
    public float Width { get; internal set; }
    public float Height { get; internal set; }
}

/// <summary>Measures text; the backend supplies its font's metrics, headless runs a fixed-width one.</summary>
public interface IFontMetrics
{
    float Measure(ReadOnlySpan<char> text, float size, bool bold);
    float LineHeight(float size);
}

/// <summary>Every glyph half as wide as the font is tall: stable layout for tests.</summary>
public sealed class FixedWidthFontMetrics : IFontMetrics
{
    public float Measure(ReadOnlySpan<char> text, float size, bool bold) => text.Length * size * 0.5f;
    public float LineHeight(float size) => size * 1.2f;
}

/// <summary>
/// A text widget. <see cref="Content"/> may carry rich-text tags: &lt;color=#RRGGBB&gt; or a colour
/// name (also written &lt;COLOR=...&gt;), &lt;b&gt; and &lt;size=N&gt;, each closed by its end tag.
/// A tag that is not understood is shown as typed.
/// </summary>
public sealed class Text : UIElement
{
    private string _content = "";
    private List<TextRun>? _runs;
    private readonly List<TextLine> _lines = new();
    private (float Width, float Size, int Version, float Scale) _laidOutFor = (-1, -1, -1, -1);
    private int _version;

    public string Content
    {
        get => _content;
        set
        {
            value ??= "";
            if (value == _content) return;
            _content = value; _runs = null; _version++;
        }
    }

    public Color Color { get; set; } = Color.White;
    /// <summary>Font size in reference pixels.</summary>
    public float FontSize { get; set; } = 36;
    public bool Bold { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool WordWrap { get; set; } = true;
    /// <summary>
    /// Wrapping never breaks a size written as two numbers about an x ("12 x 12"): the spaces either
    /// side of the x hold, so the size moves to the next line whole rather than leaving "x 12" alone
    /// there. Off by default, so no other text's lines change.
    /// </summary>
    public bool KeepSizesTogether
    {
        get => _keepSizes;
        set { if (value != _keepSizes) { _keepSizes = value; _version++; } }
    }
    private bool _keepSizes;
    public bool RichText { get; set; } = true;
    public Color? ShadowColor { get; set; }

    /// <summary>The text without its tags.</summary>
    public string PlainText => string.Concat(Runs.Select(r => r.Text));

    /// <summary>Whether the text without its tags is empty, asked without building it (a plate asks every frame).</summary>
    public bool IsBlank
    {
        get
        {
            var runs = Runs;
            for (int i = 0; i < runs.Count; i++) if (runs[i].Text.Length > 0) return false;
            return true;
        }
    }

    public IReadOnlyList<TextRun> Runs => _runs ??= RichText ? RichTextParser.Parse(_content) : [new TextRun(_content, null, false, null)];

    /// <summary>
    /// The text broken into lines for the current rectangle; recomputed only when the text, the width or
    /// the scale changes, so a static label costs nothing per frame.
    /// </summary>
    public IReadOnlyList<TextLine> Lines(IFontMetrics fonts)
    {
        float size = FontSize * Scale;
        float width = WordWrap ? Rect.Width : float.PositiveInfinity;
        if (_laidOutFor == (width, size, _version, Scale)) return _lines;
        _laidOutFor = (width, size, _version, Scale);
        TextLayout.Build(Runs, fonts, size, Scale, Bold, width, _lines, _keepSizes);
        return _lines;
    }

    public Vector2 MeasuredSize(IFontMetrics fonts)
    {
        var lines = Lines(fonts);
        float w = 0, h = 0;
        for (int i = 0; i < lines.Count; i++) { w = MathF.Max(w, lines[i].Width); h += lines[i].Height; }
        return new Vector2(w, h);
    }
}

public static class RichTextParser
{
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int bold = 0;
        var sb = new System.Text.StringBuilder();
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0, sizes.Count > 0 ? sizes.Peek() : null));
            sb.Clear();
        }
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryTag(tag, out var kind, out var arg))
                    {
                        bool handled = true;
                        switch (kind)
                        {
                            case "color" when Color.TryParse(arg, out var c): Flush(); colors.Push(c); break;
                            case "/color" when colors.Count > 0: Flush(); colors.Pop(); break;
                            case "b": Flush(); bold++; break;
                            case "/b" when bold > 0: Flush(); bold--; break;
                            case "size" when float.TryParse(arg, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0:
                                Flush(); sizes.Push(s); break;
                            case "/size" when sizes.Count > 0: Flush(); sizes.Pop(); break;
                            default: handled = false; break;
                        }
                        if (handled) { i = close + 1; continue; }
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    private static bool TryTag(ReadOnlySpan<char> tag, out string kind, out string arg)
    {
        int eq = tag.IndexOf('=');
        var name = (eq < 0 ? tag : tag[..eq]).Trim();
        kind = name.ToString().ToLowerInvariant();
        arg = eq < 0 ? "" : tag[(eq + 1)..].Trim().ToString();
        return kind is "color" or "/color" or "b" or "/b" or "size" or "/size";
    }
}

internal static class TextLayout
{
    /// <summary>Greedy word wrap over styled runs; explicit line breaks always break.</summary>
    public static void Build(IReadOnlyList<TextRun> runs, IFontMetrics fonts, float size, float scale, bool bold, float maxWidth, List<TextLine> into, bool keepSizes)
    {
        into.Clear();
        var line = new TextLine();
        float x = 0, lineH = fonts.LineHeight(size);
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            float rs = run.Size is { } abs ? abs * scale : size;
            bool b = bold || run.Bold;
            string s = run.Text;
            int pos = 0;
            while (pos < s.Length)
            {
                if (s[pos] == '\n')
                {
                    Finish(line, x, lineH); into.Add(line);
                    line = new TextLine(); x = 0; lineH = fonts.LineHeight(size);
                    pos++;
                    continue;
                }
                // The next word with its trailing spaces; a size ("12 x 12") counts as one word.
                int end = pos;
                while (true)
                {
                    while (end < s.Length && s[end] != ' ' && s[end] != '\n') end++;
                    if (keepSizes && end < s.Length && s[end] == ' ' && HoldsSize(s, end)) { end++; continue; }
                    break;
                }
                while (end < s.Length && s[end] == ' ') end++;
                var word = s.AsSpan(pos, end - pos);
                float w = fonts.Measure(word, rs, b);
                float wTrim = fonts.Measure(word.TrimEnd(' '), rs, b);
                if (x > 0 && x + wTrim > maxWidth)
                {
                    Finish(line, x, lineH); into.Add(line);
                    line = new TextLine(); x = 0; lineH = fonts.LineHeight(size);
                }
                line.Spans.Add(new TextSpan(r, pos, end - pos, x, w));
                x += w;
                lineH = MathF.Max(lineH, fonts.LineHeight(rs));
                pos = end;
            }
        }
        Finish(line, x, lineH);
        into.Add(line);
    }

    /// <summary>
    /// True when the space at <paramref name="at"/> is one of the two single spaces in "N x M" (N and M
    /// numbers, the x written x, X or the multiplication sign).
    /// </summary>
    internal static bool HoldsSize(string s, int at)
    {
        // The space before the x: a number ends just before it, and " M" follows the x.
        if (IsDigit(s, at - 1) && IsTimes(s, at + 1) && IsSpace(s, at + 2) && IsDigit(s, at + 3)) return true;
        // The space after the x: "N " comes before the x, and a number starts just after it.
        return IsDigit(s, at + 1) && IsTimes(s, at - 1) && IsSpace(s, at - 2) && IsDigit(s, at - 3);
    }

    private static bool IsDigit(string s, int i) => (uint)i < (uint)s.Length && char.IsAsciiDigit(s[i]);
    private static bool IsSpace(string s, int i) => (uint)i < (uint)s.Length && s[i] == ' ';
    private static bool IsTimes(string s, int i) => (uint)i < (uint)s.Length && s[i] is 'x' or 'X' or '\u00D7';

    private static void Finish(TextLine line, float width, float height)
    {
        line.Width = width; line.Height = height;
    }
}
