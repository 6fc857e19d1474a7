using System.Diagnostics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Raylib_cs;
using EngineMesh = Dervalo.Engine.Rendering.Mesh;
using EngineTexture = Dervalo.Engine.Rendering.Texture2D;

namespace Dervalo.Desktop;

/// <summary>
/// Makes a built scene ready to draw while the loading screen is still up, so the scene's first frame
/// costs what its others do: its meshes are staged on the thread that built it (cut into parts,
/// renumbered, their triangle tables made), then uploaded on the drawing thread a few milliseconds a
/// frame with its textures, and every lighting variant its parts will be drawn with is compiled and
/// drawn once, with the states the frame will draw it in, behind an empty scissor: a software
/// rasteriser generates a shader's machine code at its first draw in each state, which would
/// otherwise fall on the scene's first frame. Nothing is drawn to the screen. The first scene of a
/// run has no loading screen to hide behind: its first frame uploads and compiles what it draws, and
/// nothing more.
/// </summary>
internal sealed class ScenePreparer : IScenePreparer
{
    /// <summary>About what a frame may spend on it, in milliseconds: the loading screen keeps moving.</summary>
    public double FrameBudgetMs { get; init; } = 6;

    private readonly GpuResources _gpu;
    private readonly PartDrawer _drawer;
    // Its own numbers, far from the renderer's, so a variant readied here is handed the next real frame's light.
    private readonly RenderFrame _frame = new(int.MinValue / 2);

    public ScenePreparer(GpuResources gpu, PartDrawer drawer)
    {
        _gpu = gpu;
        _drawer = drawer;
    }

    /// <summary>Variants readied so far, for tests and the log.</summary>
    public int Warmed { get; private set; }

    public object? Stage(Scene scene) => scene.World.ActiveScene is null ? null : Work.For(scene, stage: true);

    public bool Ready(Scene scene, object? staged, bool all)
    {
        if (scene.World.ActiveScene is null) return true;
        var work = staged as Work ?? Work.For(scene, stage: false);
        long start = Stopwatch.GetTimestamp();
        bool Spent() => !all && Stopwatch.GetElapsedTime(start).TotalMilliseconds >= FrameBudgetMs;
        while (work.NextMesh < work.Meshes.Count)
        {
            var (mesh, stagedMesh) = work.Meshes[work.NextMesh++];
            if (stagedMesh is null) _gpu.Mesh(mesh);
            else _gpu.Commit(mesh, stagedMesh);
            if (Spent()) return false;
        }
        while (work.NextTexture < work.Textures.Count)
        {
            _gpu.Texture(work.Textures[work.NextTexture++]);
            if (Spent()) return false;
        }
        if (work.Warms is null)
        {
            work.Warms = Warms(scene, work);
            _frame.LightLike(scene.Render, work.Lights.Count);
        }
        while (work.NextWarm < work.Warms.Count)
        {
            Warm(work.Warms[work.NextWarm++]);
            if (Spent()) return false;
        }
        return true;
    }

    /// <summary>One part to draw with a point-light mask, standing for every part drawn by the same variant in the same state.</summary>
    private readonly record struct WarmDraw(DrawItem Item, int Points);

    /// <summary>
    /// A part for each variant, texture and state the scene's parts need: opaque or see-through,
    /// wound either way, and with the point-light loop where a point light, where the scene put it,
    /// reaches the part's box (as the frame decides it).
    /// </summary>
    private List<WarmDraw> Warms(Scene scene, Work work)
    {
        var seen = new HashSet<(int Variant, EngineTexture? Texture, bool Transparent, bool Mirrored)>();
        var warms = new List<WarmDraw>();
        foreach (var r in work.Renderers)
        {
            if (r.Mesh is not { } mesh || r.Material is not { } m || GpuResources.Uploaded(mesh) is not { } gpu) continue;
            var world = r.Transform.LocalToWorld;
            bool mirrored = world.GetDeterminant() < 0;
            for (int p = 0; p < gpu.Parts.Length; p++)
                for (int lit = 0; lit <= (Reached(work.Lights, world, gpu.Parts[p]) ? 1 : 0); lit++)
                {
                    var (model, features) = LitShader.VariantFor(m.Unlit, m.IsTransparent, mirrored, gpu.Parts[p].Faceted, mesh.Colors is not null, lit == 1, scene.Render.Fog);
                    if (!seen.Add((LitShader.Key(model, features), m.Texture, m.IsTransparent, mirrored))) continue;
                    warms.Add(new WarmDraw(new DrawItem
                    {
                        Renderer = r, Gpu = gpu, Part = p, Model = System.Numerics.Matrix4x4.Identity,
                        Mirrored = mirrored, Transparent = m.IsTransparent, Points = lit,
                    }, lit));
                }
        }
        return warms;
    }

    /// <summary>Whether a point light reaches the part's box in the world, as the frame's collection tests it.</summary>
    private static bool Reached(List<(System.Numerics.Vector3 At, float Range)> lights, System.Numerics.Matrix4x4 world, GpuPart part)
    {
        if (lights.Count == 0) return false;
        var centre = System.Numerics.Vector3.Transform(part.Centre, world);
        var half = (part.BoundsMax - part.BoundsMin) * 0.5f;
        var extent = new System.Numerics.Vector3(
            MathF.Abs(world.M11) * half.X + MathF.Abs(world.M21) * half.Y + MathF.Abs(world.M31) * half.Z,
            MathF.Abs(world.M12) * half.X + MathF.Abs(world.M22) * half.Y + MathF.Abs(world.M32) * half.Z,
            MathF.Abs(world.M13) * half.X + MathF.Abs(world.M23) * half.Y + MathF.Abs(world.M33) * half.Z);
        foreach (var (at, range) in lights)
        {
            var gap = System.Numerics.Vector3.Max(System.Numerics.Vector3.Abs(at - centre) - extent, System.Numerics.Vector3.Zero);
            if (gap.LengthSquared() < range * range) return true;
        }
        return false;
    }

    /// <summary>Draws one part behind an empty scissor, in the states the frame draws such a part in.</summary>
    private void Warm(WarmDraw warm)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode(0, 0, 0, 0);
        Rlgl.EnableDepthTest();
        if (warm.Item.Transparent)
        {
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
        _drawer.Draw(_frame, warm.Item, warm.Points);
        _drawer.EndDraws();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Raylib.EndScissorMode();
        Warmed++;
    }

    /// <summary>What is left to do for one scene, and how far it has got.</summary>
    private sealed class Work
    {
        public readonly List<MeshRenderer> Renderers = new();
        public readonly List<(EngineMesh Mesh, StagedMesh? Staged)> Meshes = new();
        public readonly List<EngineTexture> Textures = new();
        /// <summary>The point lights the shader takes: where the scene put them, and their reach.</summary>
        public readonly List<(System.Numerics.Vector3 At, float Range)> Lights = new();
        public List<WarmDraw>? Warms;
        public int NextMesh, NextTexture, NextWarm;

        /// <summary>The scene's renderers, its meshes not uploaded yet (staged when asked: any thread), its textures and its point lights.</summary>
        public static Work For(Scene scene, bool stage)
        {
            var work = new Work();
            var lights = new List<Light>();
            foreach (var root in scene.Roots) Collect(root, work.Renderers, lights);
            foreach (var l in lights)
                if (l.Type == LightType.Point && work.Lights.Count < LitShader.MaxPointLights)
                    work.Lights.Add((l.Transform.Position, MathF.Max(l.Range, 0.001f)));
            var meshes = new HashSet<EngineMesh>(ReferenceEqualityComparer.Instance);
            var textures = new HashSet<EngineTexture>(ReferenceEqualityComparer.Instance);
            foreach (var r in work.Renderers)
            {
                if (r.Mesh is { } mesh && mesh.Indices.Length > 0 && GpuResources.Uploaded(mesh) is null && meshes.Add(mesh))
                    work.Meshes.Add((mesh, stage ? GpuResources.Stage(mesh) : null));
                if (r.Material?.Texture is { } t && textures.Add(t)) work.Textures.Add(t);
            }
            return work;
        }

        /// <summary>
        /// The enabled renderers and lights of the objects switched on, as the scene will wake: what
        /// its first frames show. What it switches on later (a page, a prop) is uploaded when first drawn.
        /// </summary>
        private static void Collect(GameObject go, List<MeshRenderer> renderers, List<Light> lights)
        {
            if (!go.ActiveSelf) return;
            foreach (var c in go.Components)
            {
                if (!c.Enabled) continue;
                if (c is MeshRenderer r) renderers.Add(r);
                else if (c is Light l) lights.Add(l);
            }
            foreach (var child in go.Transform.Children) Collect(child.GameObject, renderers, lights);
        }
    }
}
