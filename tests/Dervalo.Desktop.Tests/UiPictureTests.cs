using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.UI;
using Raylib_cs;
using EngineColor = Dervalo.Engine.Color;
using EngineText = Dervalo.Engine.UI.Text;
using EngineTexture = Dervalo.Engine.Rendering.Texture2D;
using Image = Dervalo.Engine.UI.Image;

namespace Dervalo.Desktop.Tests;

/// <summary>
/// Draws a small interface through the real interface renderer into an offscreen picture, with its
/// cheaper ways of drawing on and off, and compares the pictures: a shortcut must draw exactly what
/// the plain way would.
/// </summary>
[Collection("raylib window")]
public class UiPictureTests
{
    private const int Width = 200, Height = 120;

    /// <summary>
    /// One of each kind of element the interface draws: see-through rounded gradient with an outline,
    /// a disc with an outline, a plain opaque rectangle, a textured rounded picture, and text with a
    /// shadow over the first of them, over a background they are blended with.
    /// </summary>
    private static World Fixture(IFontMetrics fonts)
    {
        var world = new World(new WorldOptions { Log = new MemoryLog(), Fonts = fonts, ScreenWidth = Width, ScreenHeight = Height });
        world.Scenes.Register(0, "fixture", s =>
        {
            var canvas = s.Create("Canvas").AddComponent<Canvas>();
            (canvas.ReferenceWidth, canvas.ReferenceHeight) = (Width, Height);
            var root = canvas.Transform;
            Image Add(string name, float x, float y, float w, float h)
            {
                var img = new GameObject(name, root).AddComponent<Image>();
                img.Place(0, 0, x, y, w, h);
                return img;
            }
            var panel = Add("panel", 8, 8, 124, 70);
            (panel.Shape, panel.CornerRadius, panel.Color, panel.BottomColor) =
                (ImageShape.Rounded, 22, new EngineColor(0.16f, 1f, 0.79f, 0.85f), new EngineColor(0.12f, 0.45f, 0.6f, 0.85f));
            (panel.OutlineWidth, panel.OutlineColor) = (3, new EngineColor(0.05f, 0.1f, 0.2f, 0.6f));
            var disc = Add("disc", 140, 6, 54, 54);
            (disc.Shape, disc.Color, disc.OutlineWidth, disc.OutlineColor) =
                (ImageShape.Circle, new EngineColor(0.9f, 0.3f, 0.4f), 4, new EngineColor(1f, 1f, 1f, 0.7f));
            Add("plain", 150, 70, 42, 42).Color = new EngineColor(0.2f, 0.25f, 0.9f);
            var picture = Add("picture", 8, 84, 90, 30);
            (picture.Shape, picture.CornerRadius, picture.Texture) = (ImageShape.Rounded, 8, Checker());
            var label = new GameObject("label", panel.Transform).AddComponent<EngineText>();
            label.Stretch();
            (label.Content, label.FontSize, label.Bold, label.ShadowColor) = ("JUMP", 30, true, new EngineColor(0f, 0f, 0f, 0.35f));
        });
        world.Scenes.LoadScene(0);
        world.Step(1f / 60);
        return world;
    }

    /// <summary>Red and yellow squares of 4 texels: a picture drawn without its texture loses them.</summary>
    private static EngineTexture Checker()
    {
        const int side = 16;
        var rgba = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                bool red = (x / 4 + y / 4) % 2 == 0;
                int i = (y * side + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (red ? (byte)230 : (byte)250, red ? (byte)30 : (byte)220, 40, 255);
            }
        return new EngineTexture("checker", side, side, rgba, Engine.Rendering.TextureFilter.Point);
    }

    private static (RlPixels Picture, int FlatShapes) Draw(World world, RaylibFontMetrics fonts, bool flatShapes, bool refuseShaders = false)
    {
        using var gpu = refuseShaders
            ? new GpuResources { CompileShader = (_, _) => new Shader { Id = Rlgl.GetShaderIdDefault() } }
            : new GpuResources();
        var ui = new RaylibUiRenderer(fonts, gpu) { FlatShapes = flatShapes };
        var picture = Offscreen.Capture(Width, Height, () =>
        {
            Raylib.ClearBackground(new Raylib_cs.Color(70, 110, 60, 255));
            ui.Render(world, Width, Height);
        });
        return (picture, ui.LastFlatShapes);
    }

    [WindowFact]
    public void Untextured_shapes_drawn_without_the_texture_fetch_look_exactly_as_before()
    {
        Offscreen.InWindow(Width, Height, "interface picture test", () =>
        {
            using var fonts = RaylibFontMetrics.Load(new MemoryLog());
            var world = Fixture(fonts);
            var (plain, none) = Draw(world, fonts, flatShapes: false);
            var (flat, shapes) = Draw(world, fonts, flatShapes: true);
            var (differing, worst) = plain.Differences(flat);
            Assert.True(differing == 0, $"{differing} pixels differ (by up to {worst} levels)");
            Assert.Equal(0, none);
            // The panel's and the disc's fills and outlines, and the plain rectangle; not the picture.
            Assert.Equal(5, shapes);

            // The fixture draws what it is meant to, so the comparison above compares something.
            Assert.Equal((70, 110, 60), flat.At(100, 100));
            Assert.Equal((51, 64, 230), flat.At(170, 90));
            var checker = new HashSet<(int, int, int)>();
            for (int x = 12; x < 94; x++) checker.Add(flat.At(x, 99));
            Assert.Contains((230, 30, 40), checker);
            Assert.Contains((250, 220, 40), checker);
            Assert.NotEqual((70, 110, 60), flat.At(167, 33));
            Assert.NotEqual((70, 110, 60), flat.At(70, 12));

            // A driver that refuses the vertex-colour shader: raylib's default one draws every shape.
            var (fallback, refusedFlat) = Draw(world, fonts, flatShapes: true, refuseShaders: true);
            Assert.Equal(0, refusedFlat);
            (differing, worst) = plain.Differences(fallback);
            Assert.True(differing == 0, $"without the vertex-colour shader {differing} pixels differ (by up to {worst} levels)");
        });
    }
}
