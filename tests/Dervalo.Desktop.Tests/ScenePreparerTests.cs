/*
 * Tests scene preparation by comparing a level drawn cold with the same level readied ahead. Level
 * builds a world and steps it until the menu is active; LoadLevel then brings in the level and
 * inspects its meshes at the moment of the switch, before anything is rendered. The test takes a
 * reference picture from a world with no preparer, then repeats the load twice with one, once
 * built in the frame and once on a worker. The preparer and the renderer of a run share one
 * GpuResources and one drawer, so what is readied is what the frame draws with.
 */
using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using EngineColor = Dervalo.Engine.Color;
using Material = Dervalo.Engine.Rendering.Material;

namespace Dervalo.Desktop.Tests;

/// <summary>
/// A scene made ready behind the loading screen: when it switches in, every mesh of it is uploaded
/// and every lighting variant its first frame draws with is compiled, so that frame compiles and
/// uploads nothing; and it draws the picture a frame without the preparation draws.
/// </summary>
[Collection("raylib window")]
public class ScenePreparerTests
{
    /// <summary>
    /// The reference and both later captures use this one size, since they are compared pixel by
    /// pixel.
    /// </summary>
    private const int Width = 160, Height = 120;

    /// <summary>The menu (empty) and a level of the parts that need different variants: faceted, smooth and coloured, textured ground, see-through, mirrored, unlit, and a point light.</summary>
    private static World Level(bool onWorker, Func<World, IScenePreparer>? preparer)
    {
        var world = new World(new WorldOptions { Log = new MemoryLog(), BuildScenesOnWorker = onWorker });
        world.Scenes.Register(0, "menu", s => Offscreen.CameraAndSun(s, new Vector3(0, 2, 6), EngineColor.White));
        world.Scenes.Register(1, "level", s =>
        {
            Offscreen.CameraAndSun(s, new Vector3(0, 2, 6), new EngineColor(1f, 0.95f, 0.9f));
            var lamp = s.Create("lamp");
            var point = lamp.AddComponent<Light>();
            (point.Type, point.Color, point.Intensity, point.Range) = (LightType.Point, new EngineColor(1f, 0.6f, 0.2f), 2f, 1.8f);
            // The lamp's range of 1.8 takes in only part of the scene: the ball's centre is about
            // 1.27 away, while the nearest side of the grey box is 2.3 away along x alone.
            lamp.Transform.Position = new Vector3(1.6f, 1.4f, 0.9f);
            var checker = new byte[4 * 4 * 4];
            // Adding the row number i / 4 shifts the pattern by one texel per row: texel 0 gives 0
            // and is 255, texel 4, just below it, gives 5 and is 90. Alpha takes the same value as
            // the colour.
            for (int i = 0; i < 16; i++) checker[i * 4] = checker[i * 4 + 1] = checker[i * 4 + 2] = checker[i * 4 + 3] = (byte)((i + i / 4) % 2 == 0 ? 255 : 90);
            Add(s, "box", b => b.Box(new Vector3(-1.2f, 0.5f, 0), Vector3.One), new Material("grey", new EngineColor(0.8f, 0.8f, 0.8f)));
            Add(s, "ball", b => { b.VertexColor = new EngineColor(1f, 0.9f, 0.7f); b.Sphere(new Vector3(1.2f, 0.6f, 0), 0.6f); }, new Material("green", new EngineColor(0.3f, 0.8f, 0.4f)));
            Add(s, "floor", b => b.Plane(Vector3.Zero, 8, 8), new Material("floor", new EngineColor(0.6f, 0.5f, 0.4f)) { Texture = new Texture2D("checker", 4, 4, checker) });
            Add(s, "sign", b => b.Box(new Vector3(0, 1.6f, -1.5f), new Vector3(1.2f, 0.4f, 0.1f)), new Material("sign", new EngineColor(0.2f, 0.3f, 0.9f)) { Unlit = true });
            Add(s, "glass", b => b.Box(new Vector3(0.1f, 0.4f, 1.4f), new Vector3(0.8f, 0.8f, 0.2f)), new Material("glass", new EngineColor(0.6f, 0.9f, 1f, 0.5f)));
            var mirrored = Add(s, "mirrored", b => b.Sphere(Vector3.Zero, 0.4f), new Material("mirrored", new EngineColor(0.9f, 0.7f, 0.3f)));
            mirrored.Transform.Position = new Vector3(-2.4f, 0.4f, 1.2f);
            // A negative scale on one axis turns the triangles' winding round, which the
            // unmirrored ball does not exercise.
            mirrored.Transform.LocalScale = new Vector3(-1, 1, 1);
            // Built but switched off: uploaded when first drawn, not ahead.
            Add(s, "hidden", b => b.Box(new Vector3(2, 0.5f, -1), Vector3.One), new Material("hidden", new EngineColor(0.5f, 0.2f, 0.2f))).SetActive(false);
        });
        // Set before the menu is loaded, so the menu goes through the preparer too and the factory
        // has run by the time this method returns.
        if (preparer is not null) world.Scenes.Preparer = preparer(world);
        world.Scenes.LoadScene(0);
        world.Step(1f / 60);
        // A scene built on a worker may need many steps, so each try sleeps 1 ms to let it run;
        // the limit turns a hang into a failed assertion.
        for (int i = 0; i < 3000 && world.Scenes.ActiveBuildIndex != 0; i++) { Thread.Sleep(1); world.Step(1f / 60); }
        Assert.Equal(0, world.Scenes.ActiveBuildIndex);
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

    /// <summary>Loads the level and steps until it switches in; the frames it took, and whether every mesh of it was uploaded at that moment.</summary>
    private static (int Frames, bool AllUploaded) LoadLevel(World world)
    {
        bool uploaded = false;
        world.Scenes.SceneLoaded += scene =>
        {
            var renderers = new List<MeshRenderer>();
            foreach (var root in scene.Roots) root.GetComponentsInChildren(renderers, includeInactive: true);
            // Uploaded must equal active, so the hidden box fails the check if it was uploaded
            // early. The count guards against an empty list, for which All is true.
            uploaded = renderers.Count > 1 && renderers.All(r => (r.Mesh!.BackendHandle is GpuMesh) == r.GameObject.ActiveSelf);
        };
        world.Scenes.LoadSceneAsync(1);
        int frames = 0;
        while (world.Scenes.ActiveBuildIndex != 1 && frames < 5000)
        {
            world.Step(1f / 60);
            frames++;
            if (world.Scenes.ActiveBuildIndex != 1) Thread.Sleep(1);
        }
        Assert.Equal(1, world.Scenes.ActiveBuildIndex);
        return (frames, uploaded);
    }

    [WindowFact]
    public void A_level_readied_ahead_switches_in_uploaded_and_compiled_and_draws_the_same_picture()
    {
        Offscreen.InWindow(Width, Height, "scene preparer test", () =>
        {
            // Without the preparer: the first frame uploads and compiles what it draws.
            var plain = Level(onWorker: false, preparer: null);
            using var plainGpu = new GpuResources();
            using var plainRenderer = new RaylibRenderer(plainGpu, new MemoryLog(), RenderPasses.All);
            LoadLevel(plain);
            var reference = Offscreen.Capture(Width, Height, () => plainRenderer.Render(plain, Width, Height));

            // A budget of 0 ms on the worker spreads the readying over frames; 6 ms in the frame
            // goes with a switch on the very first step.
            foreach (var (name, onWorker, budget) in new[] { ("in the frame", false, 6.0), ("on the worker, a step a frame", true, 0.0) })
            {
                using var gpu = new GpuResources();
                var compiled = new List<(LitModel, LitFeatures)>();
                using var renderer = new RaylibRenderer(gpu, new MemoryLog(), RenderPasses.All)
                {
                    Compile = (m, f) => { compiled.Add((m, f)); return LitShader.TryCreate(m, f); },
                };
                ScenePreparer? preparer = null;
                var world = Level(onWorker, _ => preparer = new ScenePreparer(gpu, renderer.Drawer) { FrameBudgetMs = budget });
                // The menu's own frame first, so only the level is left to ready.
                Offscreen.Capture(Width, Height, () => renderer.Render(world, Width, Height));
                // The menu's variants are already counted here, so the later difference covers the
                // level alone.
                int warmedBefore = preparer!.Warmed;
                var (frames, uploaded) = LoadLevel(world);
                Assert.True(uploaded, $"{name}: a mesh the level shows was not uploaded when it switched in, or the one it hides was");
                // Counted after the load and before the draw, so compiling done while readying is
                // left out and any growth comes from the level's first frame.
                int compiledBefore = compiled.Count, warmed = preparer.Warmed - warmedBefore;
                // With 5 variants readied, for example, the switch must take at least 6 frames.
                if (onWorker) Assert.True(frames > warmed, $"{name}: the level switched in after {frames} frames, with {warmed} variants readied one a frame");
                else Assert.Equal(1, frames);
                var picture = Offscreen.Capture(Width, Height, () => renderer.Render(world, Width, Height));
                Assert.True(compiled.Count == compiledBefore, $"{name}: the level's first frame compiled {string.Join(", ", compiled.Skip(compiledBefore))}");
                // Without a draw lit by the point light, the checks on compiling and on the
                // picture would pass without covering those variants.
                Assert.True(renderer.LastFrame.PointLitDraws > 0, $"{name}: the fixture drew nothing with the point light");
                var (count, worst) = reference.Differences(picture);
                Assert.True(count == 0, $"{name}: {count} pixels differ (by up to {worst} levels) from a level not readied ahead");
            }
        });
    }
}
