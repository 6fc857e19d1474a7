using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Raylib_cs;
using EngineColor = Dervalo.Engine.Color;
using Material = Dervalo.Engine.Rendering.Material;
using Camera = Dervalo.Engine.Rendering.Camera;
using Texture2D = Dervalo.Engine.Rendering.Texture2D;

namespace Dervalo.Desktop.Tests;

/// <summary>
/// Draws a small scene through the real renderer into an offscreen picture, once with every shader
/// variant the driver compiles and again with drivers that refuse some, and compares the pictures:
/// a reduced variant must draw what the full one would, and a stand-in what the refused one would.
/// raylib keeps one window per process and its GL context belongs to the thread that opened it, so
/// one test opens the window and runs every case on that thread.
/// </summary>
[Collection("raylib window")]
public class RendererPictureTests
{
    private const int Width = 160, Height = 120;

    /// <summary>Fog is pure red here, so a picture wrongly drowned in it cannot be mistaken for a lit one.</summary>
    private static readonly EngineColor FogRed = new(1f, 0f, 0f);

    private static World Scene(bool fog, float ground = 8, EngineColor? skyTop = null)
    {
        var world = new World(new WorldOptions { Log = new MemoryLog() });
        world.Scenes.Register(0, "fixture", s =>
        {
            s.Render.Fog = fog;
            s.Render.FogColor = FogRed;
            s.Render.FogStart = 6f;
            s.Render.FogEnd = 30f;
            s.Render.Ambient = new EngineColor(0.3f, 0.3f, 0.35f);
            if (skyTop is { } top) s.Render.SkyTop = top;
            Offscreen.CameraAndSun(s, new Vector3(0, 2, 6), new EngineColor(1f, 0.95f, 0.9f));
            var lamp = s.Create("lamp");
            var point = lamp.AddComponent<Light>();
            (point.Type, point.Color, point.Intensity, point.Range) = (LightType.Point, new EngineColor(1f, 0.6f, 0.2f), 2f, 1.8f);
            lamp.Transform.Position = new Vector3(1.6f, 1.4f, 0.9f);
            // Faceted and out of the lamp's reach; smooth and in it; ground; unlit; see-through; mirrored.
            Add(s, "box", b => b.Box(new Vector3(-1.2f, 0.5f, 0), Vector3.One), new Material("grey", new EngineColor(0.8f, 0.8f, 0.8f)));
            Add(s, "ball", b => { b.VertexColor = new EngineColor(1f, 0.9f, 0.7f); b.Sphere(new Vector3(1.2f, 0.6f, 0), 0.6f); },
                new Material("green", new EngineColor(0.3f, 0.8f, 0.4f)));
            Add(s, "floor", b => b.Plane(Vector3.Zero, ground, ground), new Material("floor", new EngineColor(0.6f, 0.5f, 0.4f)));
            Add(s, "sign", b => { b.VertexColor = new EngineColor(0.9f, 1f, 0.8f); b.Box(new Vector3(0, 1.6f, -1.5f), new Vector3(1.2f, 0.4f, 0.1f)); },
                new Material("sign", new EngineColor(0.2f, 0.3f, 0.9f)) { Unlit = true, Emission = new EngineColor(0.1f, 0.1f, 0.1f) });
            Add(s, "glass", b => b.Box(new Vector3(0.1f, 0.4f, 1.4f), new Vector3(0.8f, 0.8f, 0.2f)), new Material("glass", new EngineColor(0.6f, 0.9f, 1f, 0.5f)));
            var mirrored = Add(s, "mirrored", b => b.Sphere(Vector3.Zero, 0.4f), new Material("mirrored", new EngineColor(0.9f, 0.7f, 0.3f)));
            mirrored.Transform.Position = new Vector3(-2.4f, 0.4f, 1.2f);
            mirrored.Transform.LocalScale = new Vector3(-1, 1, 1);
            // Faceted, out of the lamp's reach, and seen from both sides or wound the other way.
            Add(s, "pane", b => b.Box(new Vector3(-1.3f, 0.6f, 1.6f), new Vector3(0.9f, 0.9f, 0.3f), Matrix4x4.CreateRotationY(0.5f)),
                new Material("pane", new EngineColor(0.9f, 0.6f, 0.8f, 0.6f)));
            var flipped = Add(s, "flipped", b => b.Box(Vector3.Zero, new Vector3(0.6f, 0.6f, 0.6f), Matrix4x4.CreateRotationY(0.4f)),
                new Material("flipped", new EngineColor(0.5f, 0.6f, 0.9f)));
            flipped.Transform.Position = new Vector3(-2.6f, 0.3f, -1.2f);
            flipped.Transform.LocalScale = new Vector3(1, 1, -1);
            // Out of the lamp's reach: smooth sides lit per pixel, and a faceted top cap per vertex.
            Add(s, "post", b => b.Cylinder(new Vector3(2.3f, 0, -2.2f), 0.5f, 0.35f, 1.3f, 10), new Material("post", new EngineColor(0.9f, 0.85f, 0.5f)));
        });
        world.Scenes.LoadScene(0);
        world.Step(1f / 60);
        return world;
    }

    private static GameObject Add(Scene s, string name, Action<MeshBuilder> shape, Material material)
    {
        var b = new MeshBuilder();
        shape(b);
        var go = s.Create(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = b.Build(name);
        r.Material = material;
        return go;
    }

    private static RlPixels Draw(World world, Func<LitModel, LitFeatures, bool> refused, MemoryLog log, HashSet<(LitModel, LitFeatures)>? asked = null,
        bool limitSky = true, Action<RaylibRenderer>? after = null, bool limitReach = true,
        int skyDrawCost = SkyCoverage.DrawCostPixels, long reachSplitCost = 0, bool keepState = true)
    {
        using var gpu = new GpuResources();
        // The passes asked for, in the order a software renderer runs them.
        IRenderPass[] Passes(PartDrawer drawer) =>
        [
            .. limitSky ? [new GroundBandPass(), new SkyCoveragePass { DrawCost = skyDrawCost }] : Array.Empty<IRenderPass>(),
            .. limitReach ? [new PointReachSplitPass(drawer) { SplitCost = reachSplitCost }] : Array.Empty<IRenderPass>(),
        ];
        using var renderer = new RaylibRenderer(gpu, log, Passes)
        {
            Compile = (m, f) => { asked?.Add((m, f)); return refused(m, f) ? null : LitShader.TryCreate(m, f); },
        };
        renderer.Drawer.KeepsState = keepState;
        var picture = Offscreen.Capture(Width, Height, () =>
        {
            // What an earlier frame left behind, which a frame that does not clear its colour must cover.
            Raylib.ClearBackground(Raylib_cs.Color.Magenta);
            renderer.Render(world, Width, Height);
        });
        after?.Invoke(renderer);
        return picture;
    }

    [WindowFact]
    public void A_refused_variant_is_stood_in_for_by_one_that_draws_the_same_picture()
    {
        Offscreen.InWindow(Width, Height, "shader fallback test", () =>
        {
            const LitFeatures all = LitShader.AllFeatures;
            var refusals = new (string Name, Func<LitModel, LitFeatures, bool> Refused)[]
            {
                // What the renderer drew before it had reduced variants: the full model for every part.
                ("every reduced model", (m, _) => m != LitModel.Full),
                // The last resort before raylib's flat shader stands in for every other variant.
                ("all but the full variant with every feature", (m, f) => m != LitModel.Full || f != all),
            };
            foreach (bool fog in new[] { false, true })
            {
                var world = Scene(fog);
                var log = new MemoryLog();
                var asked = new HashSet<(LitModel, LitFeatures)>();
                var reference = Draw(world, (_, _) => false, log, asked);
                Assert.Empty(log.Lines);
                var f = fog ? LitFeatures.Fog : LitFeatures.None;
                // The box is faceted and out of the lamp's reach; the ball (vertex-coloured) and the floor
                // are in it; the sign is unlit (vertex-coloured too); the glass (in reach) and the mirrored
                // ball (smooth) need the full model; the pane and the flipped box are lit on both sides
                // per vertex; the post's sides are smooth and its cap faceted.
                const LitFeatures p = LitFeatures.PointLights, c = LitFeatures.VertexColors;
                Assert.Equal(new HashSet<(LitModel, LitFeatures)>
                {
                    (LitModel.Faceted, f), (LitModel.Smooth, p | f | c), (LitModel.Faceted, p | f), (LitModel.Smooth, f), (LitModel.Unlit, c),
                    (LitModel.Full, p | f), (LitModel.Full, f), (LitModel.FacetedTwoSided, f),
                }, asked);
                // The fixture shows its meshes: the middle of the box is lit grey, not sky or fog.
                var (r, g, b) = reference.At(Width / 2 - 25, Height / 2);
                Assert.True(Math.Abs(r - g) < 30 && r > 60, $"fog {fog}: the box's pixel is {r},{g},{b}");

                foreach (var (name, refused) in refusals)
                {
                    log = new MemoryLog();
                    var standIn = Draw(world, refused, log);
                    Assert.Contains(log.Lines, l => l.Contains("the full shader stands in"));
                    var (count, worst) = reference.Differences(standIn);
                    Assert.True(count == 0, $"fog {fog}, {name} refused: {count} pixels differ (by up to {worst} levels)");
                }
            }

            // Ground to the fog, seen from above: the sky is drawn only in the rows above its far edge,
            // and the picture is the one drawn with the sky over the whole screen.
            var wide = Scene(fog: true, ground: 400);
            var skyRows = (Top: -1, Bottom: -1);
            var banded = Draw(wide, (_, _) => false, new MemoryLog(), after: r => skyRows = (r.LastFrame.SkyTop, r.LastFrame.SkyBottom));
            Assert.True(skyRows.Top == 0 && skyRows.Bottom > 0 && skyRows.Bottom < Height / 2, $"the sky was drawn in rows {skyRows}");
            var whole = Draw(wide, (_, _) => false, new MemoryLog(), limitSky: false);
            var (differ, most) = whole.Differences(banded);
            Assert.True(differ == 0, $"{differ} pixels differ (by up to {most} levels) with the sky drawn only in rows {skyRows}");

            // The lamp reaches the floor, the ball and the glass only in part: the light loop runs only
            // in the pixels around its reach, and the picture is the one drawn with it over each part.
            foreach (bool fog in new[] { false, true })
            {
                var lit = Scene(fog);
                (long Lit, long Span) pixels = (0, 0);
                var reached = Draw(lit, (_, _) => false, new MemoryLog(), after: r => pixels = (r.LastFrame.PointLitPixels, r.LastFrame.PointSpanPixels));
                Assert.True(pixels.Lit > 0 && pixels.Lit * 2 < pixels.Span, $"fog {fog}: the loop ran in {pixels.Lit} of {pixels.Span} pixels");
                var everywhere = Draw(lit, (_, _) => false, new MemoryLog(), limitReach: false);
                (differ, most) = everywhere.Differences(reached);
                Assert.True(differ == 0, $"fog {fog}: {differ} pixels differ (by up to {most} levels) with the light loop only in reach");
                // Where the bands would spare fewer pixels than their draws cost, each part is drawn whole.
                var unsplit = Draw(lit, (_, _) => false, new MemoryLog(), after: r => pixels = (r.LastFrame.PointLitPixels, r.LastFrame.PointSpanPixels),
                    reachSplitCost: Width * Height);
                Assert.True(pixels.Lit == pixels.Span, $"fog {fog}: with splitting dearer than any saving the loop ran in {pixels.Lit} of {pixels.Span} pixels");
                (differ, most) = everywhere.Differences(unsplit);
                Assert.True(differ == 0, $"fog {fog}: {differ} pixels differ (by up to {most} levels) with every part drawn whole");
            }
        });
    }

    [WindowFact]
    public void Parts_drawn_one_after_another_by_one_variant_each_show_their_own_material()
    {
        Offscreen.InWindow(Width, Height, "material uniforms test", () =>
        {
            // Three grey boxes in a row, near to far, all drawn by the faceted variant: the middle
            // one glows red. The first box's material must not carry over to the second, nor the
            // glow to the third.
            var world = new World(new WorldOptions { Log = new MemoryLog() });
            world.Scenes.Register(0, "fixture", s =>
            {
                s.Render.Fog = false;
                s.Render.Ambient = new EngineColor(0.3f, 0.3f, 0.3f);
                Offscreen.CameraAndSun(s, new Vector3(0, 1.5f, 6), new EngineColor(0.8f, 0.8f, 0.8f));
                var grey = new EngineColor(0.5f, 0.5f, 0.5f);
                Add(s, "near", b => b.Box(new Vector3(-1.6f, 0.5f, 1f), Vector3.One), new Material("near", grey));
                Add(s, "middle", b => b.Box(new Vector3(0, 0.5f, 0), Vector3.One), new Material("middle", grey) { Emission = new EngineColor(0.8f, 0f, 0f) });
                Add(s, "far", b => b.Box(new Vector3(1.6f, 0.5f, -1f), Vector3.One), new Material("far", grey));
            });
            world.Scenes.LoadScene(0);
            world.Step(1f / 60);
            var asked = new HashSet<(LitModel, LitFeatures)>();
            var picture = Draw(world, (_, _) => false, new MemoryLog(), asked);
            Assert.Equal([(LitModel.Faceted, LitFeatures.None)], asked);
            foreach (var (name, x, red) in new[] { ("near", 47, false), ("middle", Width / 2, true), ("far", 104, false) })
            {
                var (r, g, b) = picture.At(x, Height / 2 - 4);
                Assert.True(red ? r - g > 100 : Math.Abs(r - g) < 20 && r > 40, $"{name} box: {r},{g},{b}");
            }
        });
    }

    /// <summary>
    /// A small maze: four rows of wall boxes (one mesh, as a maze's walls are merged) with gaps in
    /// three, a post standing in one gap, and path tiles between the rows (another mesh, laid up to the
    /// walls' feet), with nothing under it all: sky shows above, through the gaps and past the edges.
    /// Both meshes are wider than a chunk, so each is uploaded in parts that meet where x = 0.
    /// </summary>
    private static World Maze(Vector3 eye)
    {
        var world = new World(new WorldOptions { Log = new MemoryLog() });
        world.Scenes.Register(0, "maze", s =>
        {
            s.Render.Ambient = new EngineColor(0.3f, 0.3f, 0.35f);
            s.Render.SkyTop = new EngineColor(0.1f, 0.1f, 0.4f);
            s.Render.SkyBottom = new EngineColor(0.6f, 0.7f, 0.9f);
            Offscreen.CameraAndSun(s, eye, new EngineColor(1f, 0.95f, 0.9f));
            // A pixel left to the clear, where the sky should have been drawn, shows magenta.
            s.Roots.First(r => r.Name == "cam").GetComponent<Camera>()!.ClearColor = new EngineColor(1f, 0f, 1f);
            var gaps = new Dictionary<int, int[]> { [0] = [0, 1], [-2] = [-3], [-4] = [4, 5], [-6] = [] };
            Add(s, "walls", b =>
            {
                foreach (var (z, open) in gaps)
                    for (int x = -12; x < 12; x++)
                        if (!open.Contains(x)) b.Box(new Vector3(x + 0.5f, 0.5f, z), Vector3.One);
            }, new Material("wall", new EngineColor(0.7f, 0.5f, 0.8f)));
            Add(s, "post", b => b.Box(new Vector3(-2.5f, 0.75f, -2), new Vector3(1, 1.5f, 1)), new Material("post", new EngineColor(0.8f, 0.8f, 0.3f)));
            Add(s, "path", b =>
            {
                foreach (int z in new[] { 1, 2, 3, 4, 5, -1, -3, -5 })
                    for (int x = -12; x < 12; x++)
                        b.Quad(new(x, 0, z + 0.5f), new(x + 1, 0, z + 0.5f), new(x + 1, 0, z - 0.5f), new(x, 0, z - 0.5f), Vector2.One);
            }, new Material("path", new EngineColor(0.3f, 0.8f, 0.9f)));
        });
        world.Scenes.LoadScene(0);
        world.Step(1f / 60);
        return world;
    }

    [WindowFact]
    public void The_sky_is_left_out_only_where_the_mazes_walls_and_tiles_surely_cover_it()
    {
        Offscreen.InWindow(Width, Height, "sky coverage test", () =>
        {
            var views = new (string Name, Vector3 Eye, bool Skips)[]
            {
                ("along the path", new Vector3(1, 1.2f, 5.5f), true),
                ("close to a gap", new Vector3(1, 0.7f, 1.3f), true),
                ("from above", new Vector3(-1, 5f, 3), true),
                ("past the maze's end", new Vector3(-14.5f, 1.5f, 2.5f), false),
            };
            foreach (var (name, eye, skips) in views)
            {
                var world = Maze(eye);
                int pixels = -1, rects = -1;
                // A picture this small would be drawn in one rectangle at a real draw's cost: every
                // band is drawn on its own here, so each is tested.
                var limited = Draw(world, (_, _) => false, new MemoryLog(), skyDrawCost: 0,
                    after: r => (pixels, rects) = ((int)r.LastFrame.SkyPixels, r.LastSkyRects.Count));
                var whole = Draw(world, (_, _) => false, new MemoryLog(), limitSky: false);
                var (count, worst) = whole.Differences(limited);
                Assert.True(count == 0, $"{name}: {count} pixels differ (by up to {worst} levels) with the sky in {rects} rectangles of {pixels} pixels");
                // The sky still shows somewhere; and the walls kept it out of part of the screen.
                Assert.True(pixels > 0, $"{name}: no sky drawn");
                if (skips) Assert.True(pixels < Width * Height * 3 / 4, $"{name}: the sky was drawn over {pixels} of {Width * Height} pixels");
            }
        });
    }

    /// <summary>A checkerboard of two colours, a texel a square.</summary>
    private static Texture2D Checker(string name, EngineColor a, EngineColor b)
    {
        var px = new byte[4 * 4 * 4];
        for (int i = 0; i < 16; i++)
        {
            var c = ((i % 4) + (i / 4)) % 2 == 0 ? a : b;
            (px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]) = (c.R8, c.G8, c.B8, 255);
        }
        return new Texture2D(name, 4, 4, px, Dervalo.Engine.Rendering.TextureFilter.Point);
    }

    // Parts drawn one after another leave their program, texture and vertex array bound for the next:
    // each must still show its own texture (or none), colour, matrices and lighting, exactly as
    // raylib's mesh drawing, which unbinds everything after each part, shows them. A textured part
    // follows a plain one and the other way round, two textures take turns, one variant draws several
    // parts in a row and the variants change between others, also across the see-through parts.
    [WindowFact]
    public void Parts_drawn_keeping_the_state_bound_look_as_drawn_one_by_one()
    {
        Offscreen.InWindow(Width, Height, "kept state test", () =>
        {
            var red = Checker("red", new EngineColor(0.9f, 0.1f, 0.1f), new EngineColor(1f, 1f, 1f));
            var blue = Checker("blue", new EngineColor(0.1f, 0.2f, 0.9f), new EngineColor(0.9f, 0.9f, 0.2f));
            var scenes = new (string Name, World World)[]
            {
                ("the lit fixture", Scene(fog: false)),
                ("the fogged fixture", Scene(fog: true)),
                ("textures taking turns", Textured(red, blue)),
            };
            foreach (var (name, world) in scenes)
            {
                var kept = Draw(world, (_, _) => false, new MemoryLog());
                var oneByOne = Draw(world, (_, _) => false, new MemoryLog(), keepState: false);
                var (count, worst) = oneByOne.Differences(kept);
                Assert.True(count == 0, $"{name}: {count} pixels differ (by up to {worst} levels) with the state kept between parts");
            }
            // The textures show: nothing but the red checker is red, and it covers a good many pixels.
            var picture = Draw(scenes[2].World, (_, _) => false, new MemoryLog());
            int reds = 0;
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    var (r, g, b) = picture.At(x, y);
                    if (r > 80 && r > 2 * g && r > 2 * b) reds++;
                }
            Assert.True(reds > 100, $"{reds} red pixels");
        });
    }

    /// <summary>Five boxes in a row: red checker, plain, blue checker, red checker, plain see-through.</summary>
    private static World Textured(Texture2D red, Texture2D blue)
    {
        var world = new World(new WorldOptions { Log = new MemoryLog() });
        world.Scenes.Register(0, "textured", s =>
        {
            s.Render.Ambient = new EngineColor(0.4f, 0.4f, 0.4f);
            Offscreen.CameraAndSun(s, new Vector3(0, 1.2f, 7), new EngineColor(0.9f, 0.9f, 0.9f));
            var materials = new[]
            {
                new Material("red", EngineColor.White) { Texture = red },
                new Material("plain", new EngineColor(0.4f, 0.8f, 0.4f)),
                new Material("blue", new EngineColor(0.9f, 0.9f, 0.9f)) { Texture = blue, TextureScale = new Vector2(2, 2) },
                new Material("red again", new EngineColor(1f, 0.8f, 0.8f)) { Texture = red, Emission = new EngineColor(0.1f, 0f, 0f) },
                new Material("glass", new EngineColor(0.6f, 0.9f, 1f, 0.5f)),
            };
            for (int i = 0; i < materials.Length; i++)
            {
                float x = -4f + i * 2f;
                Add(s, materials[i].Name, b => b.Box(new Vector3(x, 0.6f, 0), new Vector3(1.2f, 1.2f, 1.2f), Matrix4x4.CreateRotationY(0.3f * i)), materials[i]);
            }
        });
        world.Scenes.LoadScene(0);
        world.Step(1f / 60);
        return world;
    }
}
