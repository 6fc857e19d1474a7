/*
 * Turns the live state of a game world into a flat PeerScene of numbers, list indices and packed
 * colours. Capture fills in the view and light values, then walks the mesh renderers and the
 * interface's draw list, storing a shared mesh or texture once and referring to it by index.
 * AddImage and AddText handle the interface part, and AddText goes through AddLines once for a
 * shadow, if there is one, and once for the text itself. Nothing here steps the world, so the
 * caller must first bring it to the wanted moment.
 */
using Dervalo.Desktop;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Engine.UI;
using Dervalo.Peer;
using EngineColor = Dervalo.Engine.Color;
using Image = Dervalo.Engine.UI.Image;
using Text = Dervalo.Engine.UI.Text;

namespace Dervalo.RenderBench;

/// <summary>
/// Writes the world's present moment as a <see cref="PeerScene"/>, for the peer program to draw
/// without the game: the main camera, the sun and the fog, every mesh renderer as its mesh and
/// material, and the interface's draw list as shapes and runs of text laid out as the game lays them.
/// </summary>
internal static class SceneExport
{
    public static PeerScene Capture(World world, RaylibFontMetrics fonts)
    {
        var settings = world.ActiveScene?.Render ?? new RenderSettings();
        var cameras = world.Rendering.Cameras.ToList();
        var camera = RaylibRenderer.MainCamera(cameras) ?? throw new InvalidOperationException("the scene has no camera");
        // The first directional light becomes the sun. Without one the scene gets a straight-down
        // direction and a zero colour, so the null light is never read.
        var sun = world.Rendering.Lights.FirstOrDefault(l => l.Type == LightType.Directional);
        var files = FontLocator.Find();
        var scene = new PeerScene
        {
            View = camera.View, FieldOfView = camera.FieldOfView, Near = camera.Near, Far = camera.Far, Eye = camera.Transform.Position,
            ClearColor = Pack(camera.ClearColor), SkyTop = Pack(settings.SkyTop), SkyBottom = Pack(settings.SkyBottom),
            Ambient = RaylibRenderer.ToVector3(settings.Ambient),
            SunDirection = sun is null ? new(0, -1, 0) : System.Numerics.Vector3.Normalize(sun.Transform.Forward),
            SunColor = sun is null ? default : RaylibRenderer.ToVector3(sun.Color) * sun.Intensity,
            Fog = settings.Fog, FogColor = RaylibRenderer.ToVector3(settings.FogColor), FogStart = settings.FogStart, FogEnd = settings.FogEnd,
            RegularFont = files?.Regular ?? "", BoldFont = files?.Bold ?? files?.Regular ?? "",
            Codepoints = RaylibFontMetrics.Codepoints(),
        };
        var textures = new Dictionary<Texture2D, int>();
        // Gives a texture's position in scene.Textures, adding it on first use: the first gets 0,
        // the next 1, and a repeat gets its earlier number. No texture is -1. The indices hold
        // only while the list grows at its end and is not reordered.
        int TextureIndex(Texture2D? t)
        {
            if (t is null) return -1;
            if (textures.TryGetValue(t, out int i)) return i;
            scene.Textures.Add(new PeerTexture(t.Width, t.Height, t.Filter == TextureFilter.Point, t.Pixels));
            return textures[t] = scene.Textures.Count - 1;
        }
        var meshes = new Dictionary<Mesh, int>();
        foreach (var r in world.Rendering.Renderers)
        {
            if (r.Mesh is not { } mesh || r.Material is not { } m || mesh.Indices.Length == 0) continue;
            // Renderers that share a mesh share its entry, so ten renderers of one mesh give one
            // PeerMesh and ten draws.
            if (!meshes.TryGetValue(mesh, out int mi))
            {
                scene.Meshes.Add(new PeerMesh(mesh.Vertices.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray(),
                    mesh.Normals.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray(), mesh.UVs.SelectMany(v => new[] { v.X, v.Y }).ToArray(),
                    mesh.Colors?.SelectMany(c => new[] { c.R8, c.G8, c.B8, c.A8 }).ToArray(), mesh.Indices));
                meshes[mesh] = mi = scene.Meshes.Count - 1;
            }
            scene.Draws.Add(new PeerDraw(mi, TextureIndex(m.Texture), r.Transform.LocalToWorld, Pack(m.Color), RaylibRenderer.ToVector3(m.Emission),
                m.Unlit, m.IsTransparent, new(m.TextureScale.X, m.TextureScale.Y, m.TextureOffset.X, m.TextureOffset.Y)));
        }
        foreach (var e in world.UI.DrawList)
        {
            // An element that is all but transparent, or whose clip rectangle is empty, would
            // leave nothing to see, so it is not exported.
            if (e.EffectiveAlpha <= 0.002f || e.ClipRect.Width <= 0 || e.ClipRect.Height <= 0) continue;
            switch (e)
            {
                case Image img: AddImage(scene, img, TextureIndex(img.Texture)); break;
                case Text text: AddText(scene, text, world.UI.Fonts, fonts); break;
            }
        }
        return scene;
    }

    private static void AddImage(PeerScene scene, Image img, int texture)
    {
        var r = img.Rect;
        float alpha = img.EffectiveAlpha;
        // The element's effective alpha is multiplied into the colour here: 0.8 under an effective
        // alpha of 0.5 becomes 0.4. Without a bottom colour both ends get the same value, which
        // makes a flat fill.
        uint top = Pack(img.Color.WithAlpha(img.Color.A * alpha)), bottom = img.BottomColor is { } b ? Pack(b.WithAlpha(b.A * alpha)) : top;
        bool ellipse = img.Shape == ImageShape.Circle;
        float radius = img.Shape == ImageShape.Rounded ? img.CornerRadius * img.Scale : 0f;
        scene.Shapes.Add(new PeerShape(r.X, r.Y, r.Width, r.Height, top, bottom, radius, ellipse, texture, 0));
        // The outline is a second shape on the same rectangle, added after the fill, with no
        // texture (-1) and a last value of at least 1; the fill passes 0 there.
        if (img.OutlineWidth > 0 && img.OutlineColor.A > 0)
            scene.Shapes.Add(new PeerShape(r.X, r.Y, r.Width, r.Height, Pack(img.OutlineColor.WithAlpha(img.OutlineColor.A * alpha)), 0, radius, ellipse, -1,
                MathF.Max(1f, img.OutlineWidth * img.Scale)));
    }

    /// <summary>Each span of each line at the place and size the game's interface draws it.</summary>
    private static void AddText(PeerScene scene, Text text, IFontMetrics layout, RaylibFontMetrics fonts)
    {
        var lines = text.Lines(layout);
        if (lines.Count == 0) return;
        float total = lines.Sum(l => l.Height);
        var r = text.Rect;
        // The whole block of lines is placed by its total height. In a rectangle at 100 that is 60
        // high, 40 of text starts at 100, 120 or 110 for upper, lower and middle.
        float y = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.Y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.Bottom - total,
            _ => r.Y + (r.Height - total) / 2,
        };
        float alpha = text.EffectiveAlpha;
        if (text.ShadowColor is { } shadow && shadow.A > 0)
        {
            // The shadow moves right and down by the same whole number of pixels, never less than
            // 1: a scale of 0.1 gives 0.3, rounded to 0 and raised to 1. It is added before the
            // text so that it comes first in the list.
            float offset = MathF.Max(1f, MathF.Round(3f * text.Scale));
            AddLines(scene, text, lines, y + offset, offset, shadow.WithAlpha(shadow.A * alpha), fonts);
        }
        AddLines(scene, text, lines, y, 0, null, fonts);
    }

    /// <summary>The spans of the lines from <paramref name="y"/> down, all in <paramref name="only"/> (a shadow) or in their own colours.</summary>
    private static void AddLines(PeerScene scene, Text text, IReadOnlyList<TextLine> lines, float y, float dx, EngineColor? only, RaylibFontMetrics fonts)
    {
        var r = text.Rect;
        float alpha = text.EffectiveAlpha;
        foreach (var line in lines)
        {
            float x = text.Alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => r.X,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.Right - line.Width,
                _ => r.X + (r.Width - line.Width) / 2,
            };
            float tallest = line.Height / fonts.Regular.LineHeightRatio;
            // A line of height 24 with a height ratio of 1.2 has a tallest size of 20, centred
            // with 2 above it. At y 100 and a baseline ratio of 0.8 the baseline is 100 + 2 + 16 =
            // 118.
            float baseline = MathF.Round(y + (line.Height - tallest) / 2 + tallest * fonts.Regular.BaselineRatio);
            foreach (var span in line.Spans)
            {
                var run = text.Runs[span.Run];
                float size = run.Size is { } s ? s * text.Scale : text.FontSize * text.Scale;
                bool bold = text.Bold || run.Bold;
                var face = fonts.Face(bold);
                // A shadow colour is used as it is, since AddText has already applied the alpha.
                // Otherwise the run's, the text's and the element's alphas are multiplied, as in
                // 0.5 * 0.8 * 0.5 = 0.2; a run without a colour takes the text's.
                var c = only ?? (run.Color is { } rc ? rc.WithAlpha(rc.A * text.Color.A) : text.Color).WithAlpha((run.Color?.A * text.Color.A ?? text.Color.A) * alpha);
                // The vertical position is the top of the span, measured up from the shared
                // baseline, so spans of different sizes on one line stand level.
                scene.Texts.Add(new PeerText(x + span.X + dx, baseline - size * face.BaselineRatio, size, face.Pick(size).BaseSize, bold,
                    Pack(c), run.Text.Substring(span.Start, span.Length)));
            }
            y += line.Height;
        }
    }

    /// <summary>
    /// Red is the lowest byte and alpha the highest: red 255, green 128, blue 0 and alpha 255 give
    /// 0xFF0080FF.
    /// </summary>
    private static uint Pack(EngineColor c) => (uint)(c.R8 | c.G8 << 8 | c.B8 << 16 | c.A8 << 24);
}
