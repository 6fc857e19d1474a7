using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.UI;
using Raylib_cs;
using EngineColor = Dervalo.Engine.Color;
using EngineText = Dervalo.Engine.UI.Text;
using Image = Dervalo.Engine.UI.Image;
using RlColor = Raylib_cs.Color;

namespace Dervalo.Desktop;

/// <summary>
/// Draws the engine's UI draw list over the 3D frame: images as (rounded) rectangles or ellipses with
/// gradient, texture and outline, and text run by run in the runs' own colours, clipped to each
/// element's clip rectangle.
/// </summary>
internal sealed unsafe class RaylibUiRenderer
{
    private readonly RaylibFontMetrics _fonts;
    private readonly GpuResources _gpu;
    private readonly ShapeDrawer _shapes = new();
    private RectF? _scissor;
    private bool _flat;

    /// <summary>
    /// Whether untextured shapes are drawn with the vertex-colour shader (off for comparing pictures):
    /// raylib's default one multiplies each of their pixels by its white texel, exactly 1, and on a
    /// software renderer that texture fetch is over a third of what a shape's pixels cost.
    /// </summary>
    internal bool FlatShapes { get; init; } = true;

    /// <summary>Fills and outlines the last frame drew with the vertex-colour shader.</summary>
    internal int LastFlatShapes { get; private set; }

    public RaylibUiRenderer(RaylibFontMetrics fonts, GpuResources gpu)
    {
        _fonts = fonts;
        _gpu = gpu;
    }

    public void Render(World world, int width, int height)
    {
        // The world lays the UI out at the end of each step, so this is the frame's own state.
        var list = world.UI.DrawList;
        LastFlatShapes = 0;
        if (list.Count == 0) return;
        var screen = new RectF(0, 0, width, height);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.EffectiveAlpha <= 0.002f) continue;
            var clip = e.ClipRect;
            if (clip.Width <= 0 || clip.Height <= 0) continue;
            if (e.Rect.Intersect(clip) is { Width: <= 0 } or { Height: <= 0 }) continue;
            SetScissor(Covers(clip, screen) ? null : clip);
            switch (e)
            {
                case Image img: DrawImage(img); break;
                case EngineText text: DrawText(text, world.UI.Fonts); break;
            }
        }
        SetScissor(null);
        UseFlat(false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static bool Covers(RectF clip, RectF screen) =>
        clip.X <= screen.X && clip.Y <= screen.Y && clip.Right >= screen.Right && clip.Bottom >= screen.Bottom;

    private void SetScissor(RectF? clip)
    {
        if (clip == _scissor) return;
        if (_scissor is not null) Raylib.EndScissorMode();
        _scissor = clip;
        if (clip is { } c)
        {
            int x0 = (int)MathF.Floor(c.X), y0 = (int)MathF.Floor(c.Y);
            int x1 = (int)MathF.Ceiling(c.Right), y1 = (int)MathF.Ceiling(c.Bottom);
            Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>
    /// Switches between the vertex-colour shader and raylib's default one. A switch draws what raylib
    /// has batched so far, under the shader it was batched for, so it is made only when the kind of
    /// draw changes.
    /// </summary>
    private void UseFlat(bool flat)
    {
        if (flat && (!FlatShapes || _gpu.VertexColourShader() is null)) flat = false;
        if (flat) LastFlatShapes++;
        if (flat == _flat) return;
        if (flat) Raylib.BeginShaderMode(_gpu.VertexColourShader()!.Value);
        else Raylib.EndShaderMode();
        _flat = flat;
    }

    private void DrawImage(Image img)
    {
        var tint = EngineColor.White;
        var button = img.GameObject.GetComponent<Button>();
        if (button is not null && button.Enabled && (button.TargetGraphic is null || ReferenceEquals(button.TargetGraphic, img)))
            tint = button.CurrentTint;
        float alpha = img.EffectiveAlpha;
        var top = Shade(img.Color * tint, alpha);
        var bottom = img.BottomColor is { } b ? Shade(b * tint, alpha) : top;
        var r = img.Rect;
        bool ellipse = img.Shape == ImageShape.Circle;
        float radius = img.Shape == ImageShape.Rounded ? img.CornerRadius * img.Scale : 0f;
        uint texture = img.Texture is { } t ? _gpu.Texture(t).Id : 0;

        if (top.A > 0 || bottom.A > 0)
        {
            UseFlat(texture == 0);
            if (!ellipse && radius <= 0 && texture == 0 && img.BottomColor is null)
                Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), top);
            else
                _shapes.Fill(r, radius, ellipse, top, bottom, texture);
        }
        if (img.OutlineWidth > 0 && img.OutlineColor.A > 0)
        {
            UseFlat(true);
            _shapes.Stroke(r, radius, ellipse, MathF.Max(1f, img.OutlineWidth * img.Scale), Shade(img.OutlineColor * tint, alpha));
        }
        // Keyboard and gamepad players need to see which button Enter or A will press.
        if (button is { IsFocused: true })
        {
            UseFlat(true);
            _shapes.Stroke(r, radius, ellipse, MathF.Max(2f, 6f * img.Scale), Shade(FocusRing, alpha));
        }
    }

    private static readonly EngineColor FocusRing = new(1f, 0.95f, 0.55f, 1f);

    private void DrawText(EngineText text, IFontMetrics layoutFonts)
    {
        var lines = text.Lines(layoutFonts);
        if (lines.Count == 0) return;
        UseFlat(false);
        float total = 0;
        for (int i = 0; i < lines.Count; i++) total += lines[i].Height;
        var r = text.Rect;
        float y = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.Y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.Bottom - total,
            _ => r.Y + (r.Height - total) / 2,
        };
        float alpha = text.EffectiveAlpha;
        if (text.ShadowColor is { } shadow && shadow.A > 0)
        {
            float offset = MathF.Max(1f, MathF.Round(3f * text.Scale));
            DrawLines(text, lines, y + offset, offset, Shade(shadow, alpha), useRunColours: false);
        }
        DrawLines(text, lines, y, 0f, Shade(text.Color, alpha), useRunColours: true);
    }

    private void DrawLines(EngineText text, IReadOnlyList<TextLine> lines, float y, float dx, RlColor colour, bool useRunColours)
    {
        var runs = text.Runs;
        var r = text.Rect;
        float baseSize = text.FontSize * text.Scale;
        float alpha = text.EffectiveAlpha;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float x = text.Alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => r.X,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.Right - line.Width,
                _ => r.X + (r.Width - line.Width) / 2,
            };
            // The tallest size on the line decides its baseline; smaller runs sit on the same one.
            float tallest = line.Height / _fonts.Regular.LineHeightRatio;
            float baseline = MathF.Round(y + (line.Height - tallest) / 2 + tallest * _fonts.Regular.BaselineRatio);
            var spans = line.Spans;
            for (int si = 0; si < spans.Count; si++)
            {
                var span = spans[si];
                var run = runs[span.Run];
                float size = run.Size is { } s ? s * text.Scale : baseSize;
                bool bold = text.Bold || run.Bold;
                var c = colour;
                if (useRunColours && run.Color is { } rc) c = Shade(rc.WithAlpha(rc.A * text.Color.A), alpha);
                var face = _fonts.Face(bold);
                var chars = run.Text.AsSpan(span.Start, span.Length);
                float top = baseline - size * face.BaselineRatio;
                DrawGlyphs(face.Pick(size), chars, x + span.X + dx, top, size, c);
                if (bold && _fonts.SyntheticBold)
                    DrawGlyphs(face.Pick(size), chars, x + span.X + dx + MathF.Max(1f, MathF.Round(size / 40f)), top, size, c);
            }
            y += line.Height;
        }
    }

    /// <summary>Texels of a glyph's empty border drawn around it: enough for bilinear filtering at any scale text is drawn at.</summary>
    private const float DrawnPadding = 1f;

    internal static void DrawGlyphs(FontAtlas atlas, ReadOnlySpan<char> chars, float x, float cellTop, float size, RlColor colour)
    {
        var font = atlas.Font;
        float k = size / atlas.BaseSize;
        float pad = font.GlyphPadding;
        float inset = MathF.Max(0f, pad - DrawnPadding);
        float pen = x;
        cellTop = MathF.Round(cellTop);
        for (int i = 0; i < chars.Length; i++)
        {
            char ch = chars[i];
            int g = atlas.GlyphIndex(ch);
            if (ch != ' ' && ch != '\t' && ch != '\n' && ch != '\r' && ch != '\u00A0')
            {
                var rec = font.Recs[g];
                if (rec.Width > 0 && rec.Height > 0)
                {
                    // A glyph beyond the common ones the first texture holds: the whole atlas is made now.
                    if (!atlas.Holds(g)) { atlas.Complete(); font = atlas.Font; }
                    var info = font.Glyphs[g];
                    // The glyph is placed as if with the atlas's whole padding around it, but only one
                    // texel of that padding is drawn: farther out, every texel a pixel could blend
                    // from is empty, so those pixels would be blended with nothing at some cost.
                    float left = MathF.Round(pen + (info.OffsetX - pad) * k), top = cellTop + (info.OffsetY - pad) * k;
                    var src = new Rectangle(rec.X - pad + inset, rec.Y - pad + inset, rec.Width + 2 * (pad - inset), rec.Height + 2 * (pad - inset));
                    var dst = new Rectangle(left + inset * k, top + inset * k, src.Width * k, src.Height * k);
                    Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, colour);
                }
            }
            pen += atlas.Advance(g) * k;
        }
    }

    private static RlColor Shade(EngineColor c, float alpha) => RaylibRenderer.ToRl(c.WithAlpha(c.A * alpha));
}
