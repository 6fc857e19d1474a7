using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Raylib_cs;
using EngineColor = Dervalo.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Dervalo.Desktop;

/// <summary>
/// Draws the active scene through its main camera, in five steps: collect the parts in view; sort the
/// opaque ones near-first part by part (so the depth test rejects hidden pixels before they are
/// shaded, which a software rasteriser feels most), in ascending <see cref="MeshRenderer.DrawOrder"/>,
/// level ground after what stands on it; draw them; draw the sky gradient, only where nothing was
/// drawn; draw the see-through parts back to front without writing depth. The shader variant follows
/// what the scene's lighting and each part need. On top of that core, optional
/// <see cref="IRenderPass"/>es spare work without changing the picture. The frame path keeps its
/// lists and sorters between frames and allocates nothing.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    /// <summary>
    /// The opaque drawing order: by DrawOrder; within one, what stands up before ground, ground from
    /// the highest layer down (tiles before the floor they lie on), and nearest first among equals.
    /// Ground can hide nothing above it, so drawn last it is never shaded where something covers it.
    /// </summary>
    private static int OpaqueOrder(DrawItem a, DrawItem b)
    {
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        if (a.Ground != b.Ground) return a.Ground ? 1 : -1;
        if (a.Ground && MathF.Abs(a.Height - b.Height) > 0.001f) return b.Height.CompareTo(a.Height);
        return a.Distance.CompareTo(b.Distance);
    }

    /// <summary>The opaque order for tests: (draw order, ground, height, distance) in, sorted indices out.</summary>
    internal static int[] SortForTest((int Order, bool Ground, float Height, float Distance)[] items)
    {
        var list = items.Select((x, i) => (Item: new DrawItem { Order = x.Order, Ground = x.Ground, Height = x.Height, Distance = x.Distance }, Index: i)).ToList();
        list.Sort((p, q) => { int c = OpaqueOrder(p.Item, q.Item); return c != 0 ? c : p.Index.CompareTo(q.Index); });
        return list.Select(p => p.Index).ToArray();
    }

    // Cached delegates: List.Sort with an IComparer wraps it in a new delegate on every call.
    private static readonly Comparison<DrawItem> NearFirst = OpaqueOrder;
    private static readonly Comparison<DrawItem> FarFirst = static (a, b) => b.Distance.CompareTo(a.Distance);
    private static readonly RenderSettings NoScene = new();

    /// <summary>The sky's depth in normalised device coordinates: behind anything inside the far plane.</summary>
    internal const float SkyDepth = 0.99999f;

    private readonly GpuResources _gpu;
    private readonly ILog _log;
    private readonly PartDrawer _drawer;
    private readonly RenderFrame _frame = new();
    private readonly List<MeshRenderer> _renderers = new(256);
    private readonly List<Camera> _cameras = new(4);
    private IRenderPass[] _passes;
    private Scene? _lastScene;
    private bool _skyFailed;
    private Matrix4x4 _projection, _view, _savedProjection, _savedModelView;

    /// <summary>A renderer with the passes given, or with those that pay on this driver (see <see cref="RenderPasses"/>).</summary>
    public RaylibRenderer(GpuResources gpu, ILog log, Func<PartDrawer, IRenderPass[]>? passes = null)
    {
        _gpu = gpu;
        _log = log;
        _drawer = new PartDrawer(gpu, log);
        _passes = (passes ?? (d => RenderPasses.For(RaylibLog.IsSoftwareRenderer, d)))(_drawer);
    }

    /// <summary>The passes each frame runs, in order; the render bench leaves one out at a time to weigh it.</summary>
    public IReadOnlyList<IRenderPass> Passes
    {
        get => _passes;
        set => _passes = value.ToArray();
    }

    /// <summary>Compiles a lighting variant, or null when the driver refuses it; tests stand in a refusing driver.</summary>
    internal Func<LitModel, LitFeatures, LitShader?> Compile
    {
        get => _drawer.Compile;
        init => _drawer.Compile = value;
    }

    internal GpuResources Gpu => _gpu;
    internal PartDrawer Drawer => _drawer;
    /// <summary>The frame the renderer fills; the bench's yardstick lights its own frames in it too, so each variant is handed each frame's light once.</summary>
    internal RenderFrame Frame => _frame;

    /// <summary>What the last frame drew and what its passes spared.</summary>
    public FrameStatistics LastFrame => _frame.Statistics;

    /// <summary>The rectangles the last frame drew the sky in.</summary>
    public IReadOnlyList<PixelRect> LastSkyRects => _frame.Sky;

    /// <summary>The camera a scene is seen through: the first enabled one tagged MainCamera, else the first one.</summary>
    public static Camera? MainCamera(List<Camera> cameras)
    {
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].GameObject.Tag == "MainCamera") return cameras[i];
        return cameras.Count > 0 ? cameras[0] : null;
    }

    public void Render(World world, int width, int height)
    {
        var scene = world.ActiveScene;
        ReleaseOnSceneChange(scene);
        _frame.Statistics.Clear();
        var settings = scene?.Render ?? NoScene;
        var camera = FindCamera(world);
        if (camera is null || width <= 0 || height <= 0)
        {
            DrawBackgroundOnly(camera, settings, width, height);
            return;
        }
        Look(camera, settings, width, height);
        ClearFrame(ToRl(camera.ClearColor));
        BeginWorld();
        _frame.Light(world, settings, _frame.Eye);
        Collect(world);
        for (int i = 0; i < _passes.Length; i++) _passes[i].Collected(_frame);
        _frame.Opaque.Sort(NearFirst);
        DrawOpaque();
        for (int i = 0; i < _passes.Length; i++) _passes[i].BeforeSky(_frame);
        CountSky();
        DrawSky(settings);
        DrawTransparent();
        EndWorld();
        _renderers.Clear();
        _frame.Release();
    }

    /// <summary>
    /// How many frames apart the uploads of meshes no one holds any more are given back while a scene
    /// stays: a large maze lets go of the wall blocks it has left behind.
    /// </summary>
    internal const int ReleaseEvery = 300;
    private int _sinceRelease;

    /// <summary>On a scene switch the scene before the last one has had time to be collected; its uploads go back, and so, now and then, do those a scene let go of.</summary>
    private void ReleaseOnSceneChange(Scene? scene)
    {
        if (ReferenceEquals(scene, _lastScene) && ++_sinceRelease < ReleaseEvery) return;
        _lastScene = scene;
        _sinceRelease = 0;
        _gpu.ReleaseOrphans();
    }

    private Camera? FindCamera(World world)
    {
        _cameras.Clear();
        Copy(world.Rendering.Cameras, _cameras);
        return MainCamera(_cameras);
    }

    /// <summary>No camera to look through (or no pixels): the background and the sky gradient alone.</summary>
    private static void DrawBackgroundOnly(Camera? camera, RenderSettings settings, int width, int height)
    {
        Raylib.ClearBackground(ToRl(camera?.ClearColor ?? settings.SkyBottom));
        Raylib.DrawRectangleGradientV(0, 0, width, height, ToRl(settings.SkyTop), ToRl(settings.SkyBottom));
    }

    /// <summary>The camera's view and projection for this frame, and the whole screen for the sky.</summary>
    private void Look(Camera camera, RenderSettings settings, int width, int height)
    {
        var perspective = GlPerspective(camera.FieldOfView, width / (float)height, camera.Near, camera.Far);
        _projection = Matrix4x4.Transpose(perspective);
        _view = Matrix4x4.Transpose(camera.View);
        _frame.Look(settings, camera.Transform.Position, camera.View * perspective, width, height);
    }


    /// <summary>raylib's batch out, then the camera's matrices, the depth test and back-face culling in.</summary>
    private void BeginWorld()
    {
        Rlgl.DrawRenderBatchActive();
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(_projection);
        Rlgl.SetMatrixModelView(_view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Puts raylib's state back as the interface drawn after the scene expects it.</summary>
    private void EndWorld()
    {
        Rlgl.EnableDepthMask();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelView);
    }

    // An index loop: copying through IEnumerable would box the list's enumerator every frame.
    private static void Copy<T>(IReadOnlyList<T> from, List<T> into)
    {
        for (int i = 0; i < from.Count; i++) into.Add(from[i]);
    }

    /// <summary>Every part in view, with its box in the world and the point lights that reach it.</summary>
    private void Collect(World world)
    {
        var frame = _frame;
        var eye = frame.Eye;
        var view = frame.View;
        int culled = 0;
        _renderers.Clear();
        Copy(world.Rendering.Renderers, _renderers);
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.Mesh is not { } mesh || r.Material is not { } material || mesh.Indices.Length == 0) continue;
            if (material.Color.A <= 0.001f && material.Emission == EngineColor.Black) continue;
            var world4 = r.Transform.LocalToWorld;
            var model = Matrix4x4.Transpose(world4);
            bool mirrored = world4.GetDeterminant() < 0;
            var gpuMesh = _gpu.Mesh(mesh);
            var parts = gpuMesh.Parts;
            bool transparent = material.IsTransparent;
            var into = transparent ? frame.Transparent : frame.Opaque;
            // Level ground stays level only if the object's up is still the world's up.
            var up = Vector3.TransformNormal(Vector3.UnitY, world4);
            bool keepsLevel = up.Y > 0 && up.X * up.X + up.Z * up.Z <= 1e-6f * up.Y * up.Y;
            int first = into.Count;
            for (int p = 0; p < parts.Length; p++)
            {
                var centre = Vector3.Transform(parts[p].Centre, world4);
                // The part's box in the world, to see which point lights can reach any of it.
                var half = (parts[p].BoundsMax - parts[p].BoundsMin) * 0.5f;
                var extent = new Vector3(
                    MathF.Abs(world4.M11) * half.X + MathF.Abs(world4.M21) * half.Y + MathF.Abs(world4.M31) * half.Z,
                    MathF.Abs(world4.M12) * half.X + MathF.Abs(world4.M22) * half.Y + MathF.Abs(world4.M32) * half.Z,
                    MathF.Abs(world4.M13) * half.X + MathF.Abs(world4.M23) * half.Y + MathF.Abs(world4.M33) * half.Z);
                // A part wholly outside the view costs its vertices and a draw for nothing.
                if (!view.Intersects(centre, extent)) { culled++; continue; }
                int reached = 0;
                for (int l = 0; l < frame.PointCount; l++)
                {
                    var light = frame.PointPositionRange[l];
                    var gap = Vector3.Max(Vector3.Abs(new Vector3(light.X, light.Y, light.Z) - centre) - extent, Vector3.Zero);
                    if (gap.LengthSquared() < light.W * light.W) reached |= 1 << l;
                }
                into.Add(new DrawItem
                {
                    Renderer = r,
                    Gpu = gpuMesh,
                    Part = p,
                    Model = model,
                    Distance = Vector3.DistanceSquared(centre, eye),
                    Order = r.DrawOrder,
                    Ground = keepsLevel && parts[p].Flat,
                    Height = centre.Y,
                    Centre = centre,
                    Extent = extent,
                    Mirrored = mirrored,
                    Points = reached,
                    Transparent = transparent,
                });
            }
            frame.Meshes.Add(new CollectedMesh(r, gpuMesh, world4, mirrored, keepsLevel, transparent, first, into.Count - first));
        }
        frame.Statistics.Culled = culled;
    }

    /// <summary>The sky's rows and pixels as the passes left them, for the statistics.</summary>
    private void CountSky()
    {
        var sky = _frame.Sky;
        var stats = _frame.Statistics;
        stats.SkyTop = sky.Count > 0 ? sky[0].Y0 : 0;
        stats.SkyBottom = sky.Count > 0 ? sky[^1].Y1 : 0;
        stats.SkyRectangles = sky.Count;
        long pixels = 0;
        for (int i = 0; i < sky.Count; i++) pixels += sky[i].Area;
        stats.SkyPixels = pixels;
    }

    private void DrawOpaque()
    {
        var opaque = _frame.Opaque;
        for (int i = 0; i < opaque.Count; i++) DrawPart(opaque[i]);
        _drawer.EndDraws();
    }

    /// <summary>A part as the first pass that takes it draws it, or whole.</summary>
    private void DrawPart(in DrawItem item)
    {
        for (int i = 0; i < _passes.Length; i++)
            if (_passes[i].Draw(_frame, item)) return;
        _drawer.Draw(_frame, item, item.Points);
    }

    /// <summary>
    /// The sky after the opaque parts and just inside the far plane: it is shaded only where they left
    /// the background showing.
    /// </summary>
    private void DrawSky(RenderSettings settings)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        if (_frame.Sky.Count > 0) DrawGradient(ToRl(settings.SkyTop), ToRl(settings.SkyBottom), _frame.Width, _frame.Height);
        Rlgl.SetMatrixProjection(_projection);
        Rlgl.SetMatrixModelView(_view);
    }

    /// <summary>See-through parts last, far first, both sides showing, without writing depth.</summary>
    private void DrawTransparent()
    {
        var transparent = _frame.Transparent;
        if (transparent.Count == 0) return;
        transparent.Sort(FarFirst);
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < transparent.Count; i++) DrawPart(transparent[i]);
        _drawer.EndDraws();
        Rlgl.EnableBackfaceCulling();
    }

    private const int GlDepthBufferBit = 0x0100, GlStencilBufferBit = 0x0400, GlColorBufferBit = 0x4000;
    private static delegate* unmanaged<int, void> _glClear;
    private static bool _glClearLooked;

    /// <summary>
    /// Clears the colour, depth and stencil together. raylib's clear leaves the stencil alone, and
    /// keeping it costs a software rasteriser a masked pass over the whole depth buffer every frame
    /// where a plain fill would do; nothing here uses the stencil. (Leaving the colour uncleared under
    /// an opaque sky, which the sky and the scene cover anyway, measured no saving.)
    /// </summary>
    private static void ClearFrame(RlColor background)
    {
        if (!_glClearLooked)
        {
            _glClearLooked = true;
            _glClear = (delegate* unmanaged<int, void>)GlEntryPoint.Find("glClear");
        }
        if (_glClear is null)
        {
            Raylib.ClearBackground(background);
            return;
        }
        Rlgl.ClearColor(background.R, background.G, background.B, background.A);
        _glClear(GlDepthBufferBit | GlStencilBufferBit | GlColorBufferBit);
    }

    /// <summary>
    /// The vertical sky gradient as one screen-filling quad per sky rectangle, scissored to it, its
    /// corners in the order and colours raylib's own gradient rectangle uses, so it shades the same as
    /// the 2D one it replaces.
    /// </summary>
    private void DrawGradient(RlColor top, RlColor bottom, int width, int height)
    {
        // Every uncovered pixel of the screen runs the sky's shader, so it is the cheapest one that
        // gives the same colours: raylib's default multiplies the gradient by a white texel, exactly
        // 1, at the cost of a texture fetch per pixel. An opaque sky needs no blending either: the
        // blend would only add the background times zero.
        var sky = SkyShader();
        bool opaque = top.A == 255 && bottom.A == 255;
        if (sky is { } s) Raylib.BeginShaderMode(s);
        if (opaque) Rlgl.DisableColorBlend();
        var rects = _frame.Sky;
        for (int i = 0; i < rects.Count; i++)
        {
            // Clipped to its rectangles, the gradient keeps the colours it has over the whole screen.
            var r = rects[i];
            bool clipped = r != new PixelRect(0, 0, width, height);
            if (clipped) Raylib.BeginScissorMode(r.X0, r.Y0, r.X1 - r.X0, r.Y1 - r.Y0);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Normal3f(0, 0, 1);
            Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex3f(-1, 1, SkyDepth);
            Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.Vertex3f(-1, -1, SkyDepth);
            Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.Vertex3f(1, -1, SkyDepth);
            Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex3f(1, 1, SkyDepth);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            if (clipped) Raylib.EndScissorMode();
        }
        if (opaque) Rlgl.EnableColorBlend();
        if (sky is not null) Raylib.EndShaderMode();
    }

    /// <summary>The gradient-only sky shader; null (raylib's default stands in) if the driver refuses it.</summary>
    private Shader? SkyShader()
    {
        var shader = _gpu.VertexColourShader();
        if (shader is null && !_skyFailed)
        {
            _skyFailed = true;
            _log.Error("the sky shader did not compile (see raylib's warnings above); the default shader draws the sky");
        }
        return shader;
    }

    /// <summary>
    /// A right-handed perspective projection onto OpenGL's -1..1 depth range, in the engine's row-vector
    /// layout. (System.Numerics' own maps depth to 0..1, which halves the depth precision under OpenGL.)
    /// </summary>
    internal static Matrix4x4 GlPerspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    internal static RlColor ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);
    internal static Vector3 ToVector3(EngineColor c) => new(c.R, c.G, c.B);

    public void Dispose() => _drawer.Dispose();
}
