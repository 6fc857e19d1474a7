using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Raylib_cs;
using Camera = Dervalo.Engine.Rendering.Camera;
using EngineColor = Dervalo.Engine.Color;
using Material = Dervalo.Engine.Rendering.Material;

namespace Dervalo.Desktop.Tests;

/// <summary>
/// Uploaded meshes keep no CPU copy of their vertices in raylib; what is drawn must not depend on
/// one: a part draws from the GPU alone, and a mesh edited after its upload is drawn as edited.
/// </summary>
[Collection("raylib window")]
public unsafe class MeshUploadTests
{
    private const int Width = 96, Height = 72;

    private static (World World, Dervalo.Engine.Rendering.Mesh Box) Scene()
    {
        var world = new World(new WorldOptions { Log = new MemoryLog() });
        Dervalo.Engine.Rendering.Mesh? box = null;
        world.Scenes.Register(0, "fixture", s =>
        {
            Offscreen.CameraAndSun(s, new Vector3(0, 1.5f, 5), new EngineColor(1f, 1f, 1f));
            var b = new MeshBuilder();
            b.Box(new Vector3(-1f, 0.5f, 0), Vector3.One);
            box = b.Build("box");
            var r = s.Create("box").AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.Material = new Material("grey", new EngineColor(0.8f, 0.8f, 0.8f));
        });
        world.Scenes.LoadScene(0);
        world.Step(1f / 60);
        return (world, box!);
    }

    private static RlPixels Draw(World world, RaylibRenderer renderer) =>
        Offscreen.Capture(Width, Height, () => renderer.Render(world, Width, Height));

    [WindowFact]
    public void A_mesh_draws_from_the_gpu_alone_and_is_drawn_again_as_edited()
    {
        Offscreen.InWindow(Width, Height, "mesh upload test", () =>
        {
            var (world, box) = Scene();
            var log = new MemoryLog();
            using var gpu = new GpuResources();
            using var renderer = new RaylibRenderer(gpu, log);
            var before = Draw(world, renderer);
            foreach (var part in gpu.Mesh(box).Parts)
            {
                Assert.True(part.Mesh.Vertices is null && part.Mesh.Normals is null && part.Mesh.TexCoords is null, "raylib still holds a CPU copy of the vertices");
                Assert.True(part.Mesh.Indices is not null, "the index list is gone: raylib would draw the part unindexed");
            }
            // The box stands left of the middle: the middle of its face is lit grey.
            var (r, g, b) = before.At(Width / 2 - 12, Height / 2);
            Assert.True(Math.Abs(r - g) < 20 && r > 60, $"the box's pixel is {r},{g},{b}");
            // The sky behind is a blue gradient; the lit grey box is far less blue than any of it.
            static bool IsBox((int R, int G, int B) p) => p.B - p.R < 50;
            // Whole: no holes across the middle of its outline (a part drawn from the wrong vertex
            // groups, as raylib draws one without its index list, leaves some).
            var (left, right, top, bottom) = (Width, -1, Height, -1);
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                    if (IsBox(before.At(x, y))) { left = Math.Min(left, x); right = Math.Max(right, x); top = Math.Min(top, y); bottom = Math.Max(bottom, y); }
            Assert.True(right - left > 8 && bottom - top > 8, $"the box covers only {left}..{right} x {top}..{bottom}");
            int w4 = (right - left) / 4, h4 = (bottom - top) / 4;
            for (int y = top + h4; y <= bottom - h4; y++)
                for (int x = left + w4; x <= right - w4; x++)
                    Assert.True(IsBox(before.At(x, y)), $"a hole in the box at ({x}, {y}) of {left}..{right} x {top}..{bottom}");

            // Edited in place: moved to the right of the middle, and uploaded again from the engine's arrays.
            for (int i = 0; i < box.Vertices.Length; i++) box.Vertices[i] += new Vector3(2f, 0, 0);
            box.MarkChanged();
            var after = Draw(world, renderer);
            Assert.False(IsBox(after.At(Width / 2 - 12, Height / 2)), "the box is still drawn where it was");
            Assert.True(IsBox(after.At(Width / 2 + 12, Height / 2)), "the box is not drawn where it was moved");

            // The same edited box uploaded fresh draws the same picture.
            using var freshGpu = new GpuResources();
            using var freshRenderer = new RaylibRenderer(freshGpu, log);
            box.BackendHandle = null;
            var fresh = Draw(world, freshRenderer);
            var (count, worst) = fresh.Differences(after);
            Assert.True(count == 0, $"{count} pixels differ (by up to {worst} levels) between the re-upload and a fresh upload");

            // A cylinder goes up as its faceted caps and its smooth sides, each its own part.
            var cb = new MeshBuilder();
            cb.Cylinder(Vector3.Zero, 1, 0.8f, 2, 12);
            var parts = freshGpu.Mesh(cb.Build("cylinder")).Parts;
            Assert.Equal([(true, 24), (false, 24)], parts.Select(p => (p.Faceted, p.Mesh.TriangleCount)).ToArray());
        });
    }

    [WindowFact]
    public void A_mesh_let_go_of_while_its_scene_stays_gives_its_upload_back_within_a_few_seconds()
    {
        Offscreen.InWindow(Width, Height, "mesh release test", () =>
        {
            var world = new World(new WorldOptions { Log = new MemoryLog() });
            // Nothing outside the scene holds the mesh: the builder keeps no reference to it.
            world.Scenes.Register(0, "fixture", s =>
            {
                Offscreen.CameraAndSun(s, new Vector3(0, 1.5f, 5), new EngineColor(1f, 1f, 1f));
                var b = new MeshBuilder();
                b.Box(new Vector3(-1f, 0.5f, 0), Vector3.One);
                var r = s.Create("box").AddComponent<MeshRenderer>();
                r.Mesh = b.Build("box");
                r.Material = new Material("grey", new EngineColor(0.8f, 0.8f, 0.8f));
            });
            world.Scenes.LoadScene(0);
            world.Step(1f / 60);
            using var gpu = new GpuResources();
            using var renderer = new RaylibRenderer(gpu, new MemoryLog());
            Draw(world, renderer);
            Assert.Equal(1, gpu.MeshCount);
            // The scene drops its only mesh, as a maze drops a wall block it has left behind.
            LetGo(world);
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            for (int i = 0; i < RaylibRenderer.ReleaseEvery - 2; i++) renderer.Render(world, Width, Height);
            Assert.Equal(1, gpu.MeshCount);
            for (int i = 0; i < 2; i++) renderer.Render(world, Width, Height);
            Assert.Equal(0, gpu.MeshCount);
        });
    }

    // Apart, so no local of the test's frame keeps the mesh alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void LetGo(World world) => world.FindAny("box")!.GetComponent<MeshRenderer>()!.Mesh = null;
}
