using System.Numerics;
using System.Runtime.InteropServices;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Raylib_cs;
using EngineColor = Dervalo.Engine.Color;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Dervalo.Desktop;

/// <summary>
/// Draws the active scene through its main camera: opaque meshes first, near-first part by part (so the
/// depth test rejects hidden pixels before they are shaded, which a software rasteriser feels most),
/// in ascending <see cref="MeshRenderer.DrawOrder"/>, and level ground after what stands on it; then
/// the sky gradient, only where nothing was drawn; then transparent meshes back to front without
/// writing depth. Parts wholly outside the view are skipped. The shader variant follows what the
/// scene's lighting needs. The frame path keeps its
/// lists and sorters between frames and allocates nothing.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private struct DrawItem
    {
        public MeshRenderer Renderer;
        public int Part;          // which uploaded part of the renderer's mesh
        public Matrix4x4 Model;   // raylib's layout (the transpose of the engine's)
        public float Distance;    // squared, from the camera to the part's centre
        public int Order;         // the renderer's DrawOrder
        public bool Ground;       // a level, upward-facing part, still level in the world
        public float Height;      // the world height of its centre
        public Vector3 Centre, Extent;  // the part's box in the world: centre and half size
        public bool Mirrored;     // negative scale: the winding flips, so the culled side does too
        public int Points;        // bit i: the frame's point light i reaches the part's bounds
        public PixelRect Span;    // with Points: the pixels the part can cover
        public PixelRect Reach;   // with Points: the pixels its box shares with the lights' reach
        public bool Transparent;
    }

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
    private readonly LitShader?[] _variants = new LitShader?[LitShader.VariantCount];
    private readonly bool[] _variantFailed = new bool[LitShader.VariantCount];
    private LitShader? _lit;        // the full variant for the scene's features: the bare baseline draws with it
    private int _pointCount;
    // The frame's lighting, handed to each variant the first time the frame uses it.
    private int _frame;
    private Vector3 _eye, _ambient, _sunDirection, _sunColor, _fogColor;
    private bool _fog;
    private float _fogStart, _fogEnd;
    private readonly Vector4[] _partPositionRange = new Vector4[LitShader.MaxPointLights];
    private readonly Vector3[] _partColor = new Vector3[LitShader.MaxPointLights];
    private RlMaterial _material;
    private readonly Shader _flat;
    private readonly RlTexture _white;
    private readonly List<MeshRenderer> _renderers = new(256);
    private readonly List<Camera> _cameras = new(4);
    private readonly List<Light> _lights = new(8);
    private readonly List<DrawItem> _opaque = new(256);
    private readonly List<DrawItem> _transparent = new(64);
    private readonly Vector4[] _pointPositionRange = new Vector4[LitShader.MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[LitShader.MaxPointLights];
    private Scene? _lastScene;
    private bool _skyFailed;
    // The world corners of this frame's solid level quads, four each, for finding the rows the sky can show in.
    private readonly List<Vector3> _covers = new(16);
    private readonly SkyCoverage _coverage = new();
    private readonly SkyCoverageSchedule _coverageSchedule = new();
    private readonly List<PixelRect> _skyRects = new(16);

    /// <summary>
    /// Whether the sky is drawn only where the frame's opaque meshes may leave it showing: in the rows
    /// solid ground does not wholly cover, and within those in the rectangles their triangles do not
    /// surely cover (off for comparing pictures).
    /// </summary>
    internal bool LimitSky { get; init; } = true;

    /// <summary>
    /// Whether a part some point light reaches is drawn with the light loop only in the pixels where
    /// the light can touch it, and without it elsewhere (off for comparing pictures).
    /// </summary>
    internal bool LimitPointReach { get; init; } = true;

    /// <summary>
    /// The pixels of a part each extra band draw must spare the light loop for the part to be drawn
    /// in pieces. Measured on the volcano at its start view with software rendering: splitting every
    /// part a light reaches only in part took 187 draws and the uncapped frame to 1.25-1.29 times the
    /// minimal shader's; at this cost 165 draws and 1.09-1.10, with the capped CPU still under the
    /// minimal shader's (0.98). Tests draw small pictures and split at any saving.
    /// </summary>
    internal long ReachSplitCost { get; init; } = 20_000;

    // The bands of a part outside its lights' reach, drawn without the light loop.
    private readonly PixelRect[] _around = new PixelRect[4];

    /// <summary>
    /// Whether a frame under an opaque sky skips clearing the colour it will cover anyway. A software
    /// rasteriser pays for the clear pixel by pixel; a graphics card clears for next to nothing, and a
    /// tiling one would otherwise read the old picture back in, so there the clear stays.
    /// </summary>
    internal bool SkipColourClear { get; init; } = RaylibLog.IsSoftwareRenderer;

    /// <summary>What one more sky rectangle costs, in pixels of sky (see <see cref="SkyCoverage.DrawCostPixels"/>); tests draw small pictures cut finer.</summary>
    internal int SkyDrawCost { get; init; } = SkyCoverage.DrawCostPixels;

    /// <summary>The rows [top, bottom) the last frame drew the sky in.</summary>
    public (int Top, int Bottom) LastSkyRows { get; private set; }

    /// <summary>The rectangles the last frame drew the sky in, and the pixels they hold.</summary>
    public IReadOnlyList<PixelRect> LastSkyRects => _skyRects;
    /// <summary>The row spans the last frame's sky coverage worked out (0 when it rested).</summary>
    public int LastSkySpans { get; private set; }
    public int LastSkyPixels { get; private set; }

    public RaylibRenderer(GpuResources gpu, ILog log)
    {
        _gpu = gpu;
        _log = log;
        _material = Raylib.LoadMaterialDefault();
        _flat = _material.Shader;
        _white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Compiles a lighting variant, or null when the driver refuses it; tests stand in a refusing driver.</summary>
    internal Func<LitModel, LitFeatures, LitShader?> Compile { get; init; } = LitShader.TryCreate;

    /// <summary>
    /// The compiled variant, compiled on first use. One the driver refuses is stood in for by the full
    /// model with the same features, that by the full model with every feature (each draws what the
    /// reduced one would: unused lights count zero, unused fog starts out of sight), and that by
    /// raylib's flat shader.
    /// </summary>
    private LitShader? Variant(LitModel model, LitFeatures features)
    {
        int k = LitShader.Key(model, features);
        if (_variants[k] is { } ready) return ready;
        bool last = model == LitModel.Full && features == LitShader.AllFeatures;
        if (!_variantFailed[k])
        {
            var made = Compile(model, features);
            if (made is not null) return _variants[k] = made;
            _variantFailed[k] = true;
            _log.Error($"the lighting shader did not compile (see raylib's warnings above) ({model}, {features})"
                + (last ? "; meshes are drawn flat, without light or fog" : "; the full shader stands in"));
        }
        if (last) return null;
        return model != LitModel.Full ? Variant(LitModel.Full, features) : Variant(LitModel.Full, LitShader.AllFeatures);
    }

    /// <summary>Hands a variant the frame's lighting the first time the frame draws with it.</summary>
    private void Prepare(LitShader shader)
    {
        if (shader.Frame == _frame) return;
        shader.Frame = _frame;
        shader.SetFrame(_eye, _ambient, _sunDirection, _sunColor, _fog, _fogColor, _fogStart, _fogEnd, _pointCount, _pointPositionRange, _pointColor);
    }

    /// <summary>Mesh parts drawn in the last frame, and their triangles.</summary>
    public int LastDrawCount { get; private set; }
    public int LastTriangleCount { get; private set; }
    /// <summary>Parts left out of the last frame for lying wholly outside the view.</summary>
    public int LastCulledCount { get; private set; }
    /// <summary>Parts in the last frame drawn with the point-light loop, and their triangles.</summary>
    public int LastPointLitCount { get; private set; }
    public int LastPointLitTriangles { get; private set; }
    /// <summary>
    /// The pixels the last frame drew with the point-light loop allowed in (each point-lit part's
    /// rectangle, summed), and the pixels those parts could cover: what the loop was spared.
    /// </summary>
    public long LastPointLitPixels { get; private set; }
    public long LastPointSpanPixels { get; private set; }

    /// <summary>The camera a scene is seen through: the first enabled one tagged MainCamera, else the first one.</summary>
    public static Camera? MainCamera(List<Camera> cameras)
    {
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].GameObject.Tag == "MainCamera") return cameras[i];
        return cameras.Count > 0 ? cameras[0] : null;
    }

    public void Render(World world, int width, int height)
    {
        LastDrawCount = 0; LastTriangleCount = 0; LastPointLitCount = 0; LastPointLitTriangles = 0;
        LastPointLitPixels = 0; LastPointSpanPixels = 0;
        var scene = world.ActiveScene;
        if (!ReferenceEquals(scene, _lastScene))
        {
            // The scene before the last one has had time to be collected; give its uploads back.
            _lastScene = scene;
            _gpu.ReleaseOrphans();
        }
        var settings = scene?.Render ?? NoScene;

        _cameras.Clear();
        Copy(world.Rendering.Cameras, _cameras);
        var camera = MainCamera(_cameras);

        if (camera is null || width <= 0 || height <= 0)
        {
            Raylib.ClearBackground(ToRl(camera?.ClearColor ?? settings.SkyBottom));
            Raylib.DrawRectangleGradientV(0, 0, width, height, ToRl(settings.SkyTop), ToRl(settings.SkyBottom));
            return;
        }
        // Every pixel ends up holding a part of the scene or the sky, which is drawn wherever the
        // scene left the background; the clear colour only shows through a see-through sky.
        ClearFrame(ToRl(camera.ClearColor), colour: !(SkipColourClear && IsOpaque(settings.SkyTop) && IsOpaque(settings.SkyBottom)));

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        var eye = camera.Transform.Position;
        var perspective = GlPerspective(camera.FieldOfView, width / (float)height, camera.Near, camera.Far);
        var projection = Matrix4x4.Transpose(perspective);
        var view = Matrix4x4.Transpose(camera.View);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        SetLights(world, settings, eye);
        var viewProjection = camera.View * perspective;
        Collect(world, eye, new Frustum(viewProjection), viewProjection, width, height);
        (int Top, int Bottom) sky = LimitSky ? SkyBand.Rows(viewProjection, width, height, SkyDepth, CollectionsMarshal.AsSpan(_covers)) : (0, height);
        _skyRects.Clear();
        LastSkySpans = 0;
        if (sky.Bottom > sky.Top)
        {
            if (LimitSky && _coverageSchedule.Run()) CoverSky(viewProjection, width, height, sky);
            else _skyRects.Add(new PixelRect(0, sky.Top, width, sky.Bottom));
        }
        int skyTop = _skyRects.Count > 0 ? _skyRects[0].Y0 : 0, skyBottom = _skyRects.Count > 0 ? _skyRects[^1].Y1 : 0;
        LastSkyRows = (skyTop, skyBottom);
        LastSkyPixels = 0;
        for (int i = 0; i < _skyRects.Count; i++) LastSkyPixels += _skyRects[i].Area;

        _opaque.Sort(NearFirst);
        for (int i = 0; i < _opaque.Count; i++) DrawInReach(_opaque[i]);

        // Drawn after the opaque meshes and just inside the far plane, the sky is shaded only where
        // they left the background showing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        if (_skyRects.Count > 0) DrawSky(ToRl(settings.SkyTop), ToRl(settings.SkyBottom), width, height);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);

        if (_transparent.Count > 0)
        {
            _transparent.Sort(FarFirst);
            Rlgl.DisableBackfaceCulling();
            for (int i = 0; i < _transparent.Count; i++) DrawInReach(_transparent[i]);
            Rlgl.EnableBackfaceCulling();
        }
        Rlgl.EnableDepthMask();

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        _renderers.Clear();
        _opaque.Clear();
        _transparent.Clear();
    }

    /// <summary>
    /// Within the rows ground leaves open, what the frame's opaque triangles surely hide: the sky's
    /// rectangles go into the frame's list.
    /// </summary>
    private void CoverSky(Matrix4x4 viewProjection, int width, int height, (int Top, int Bottom) sky)
    {
        _coverage.Begin(viewProjection, width, height, SkyDepth, sky.Top, sky.Bottom);
        // A renderer's parts were collected one after another, before any sorting.
        for (int i = 0; i < _opaque.Count;)
        {
            var first = _opaque[i];
            var mesh = first.Renderer.Mesh!;
            var gpuMesh = _gpu.Mesh(mesh);
            _coverage.BeginMesh(mesh.Vertices, gpuMesh.Triangles, Matrix4x4.Transpose(first.Model), first.Mirrored);
            for (; i < _opaque.Count && ReferenceEquals(_opaque[i].Renderer, first.Renderer); i++)
            {
                var item = _opaque[i];
                // A part whose picture lies wholly in rows the ground already covers adds nothing.
                var rows = item.Points != 0 ? item.Span : ScreenReach.Of(viewProjection, item.Centre - item.Extent, item.Centre + item.Extent, width, height);
                if (rows.Y1 <= sky.Top || rows.Y0 >= sky.Bottom) continue;
                // A part no point light reaches is drawn whole by the one variant its faceting
                // picks; one a light reaches may be drawn in pieces by two.
                _coverage.AddPart(item.Part, item.Points != 0 ? -1 : gpuMesh.Parts[item.Part].Faceted ? 1 : 0);
            }
            _coverage.EndMesh();
        }
        _coverage.Rectangles(_skyRects, SkyDrawCost);
        long band = (long)width * (sky.Bottom - sky.Top), drawn = 0;
        for (int r = 0; r < _skyRects.Count; r++) drawn += _skyRects[r].Area;
        _coverageSchedule.Report(band - drawn, LastSkySpans = _coverage.Spans);
    }

    private const int GlDepthBufferBit = 0x0100, GlStencilBufferBit = 0x0400, GlColorBufferBit = 0x4000;
    private static delegate* unmanaged<int, void> _glClear;
    private static bool _glClearLooked;

    /// <summary>
    /// Clears depth and stencil together, and the colour only when asked. raylib's clear leaves the
    /// stencil alone, and keeping it costs a software rasteriser a masked pass over the whole depth
    /// buffer every frame where a plain fill would do; nothing here uses the stencil.
    /// </summary>
    private static void ClearFrame(RlColor background, bool colour)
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
        _glClear(GlDepthBufferBit | GlStencilBufferBit | (colour ? GlColorBufferBit : 0));
    }

    private static bool IsOpaque(EngineColor c) => ToRl(c).A == 255;

    /// <summary>
    /// The vertical sky gradient as one screen-filling quad per sky rectangle, scissored to it, its
    /// corners in the order and colours raylib's own gradient rectangle uses, so it shades the same as
    /// the 2D one it replaces.
    /// </summary>
    private void DrawSky(RlColor top, RlColor bottom, int width, int height)
    {
        // Every uncovered pixel of the screen runs the sky's shader, so it is the cheapest one that
        // gives the same colours: raylib's default multiplies the gradient by a white texel, exactly
        // 1, at the cost of a texture fetch per pixel. An opaque sky needs no blending either: the
        // blend would only add the background times zero.
        var sky = SkyShader();
        bool opaque = top.A == 255 && bottom.A == 255;
        if (sky is { } s) Raylib.BeginShaderMode(s);
        if (opaque) Rlgl.DisableColorBlend();
        for (int i = 0; i < _skyRects.Count; i++)
        {
            // Clipped to its rectangles, the gradient keeps the colours it has over the whole screen.
            var r = _skyRects[i];
            bool clipped = r != new PixelRect(0, 0, width, height);
            if (clipped) Scissor(r);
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
    /// The render benchmark's yardstick: every mesh of the scene as uploaded, in the order the scene
    /// enabled them, through the same camera, with no sky, no sorting and nothing else (see-through
    /// meshes after the rest, blended as they must be to look see-through at all). With no shader
    /// given the game's own lit shader draws, fed as a game frame feeds it; a given shader must have
    /// its frame uniforms set already, and <paramref name="perMaterial"/> sets the rest per mesh.
    /// </summary>
    internal void RenderBaseline(World world, int width, int height, Shader? shader = null, Action<Dervalo.Engine.Rendering.Material>? perMaterial = null)
    {
        var settings = world.ActiveScene?.Render ?? NoScene;
        _cameras.Clear();
        Copy(world.Rendering.Cameras, _cameras);
        var camera = MainCamera(_cameras);
        Raylib.ClearBackground(ToRl(settings.SkyBottom));
        if (camera is null || width <= 0 || height <= 0) return;
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        var eye = camera.Transform.Position;
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(GlPerspective(camera.FieldOfView, width / (float)height, camera.Near, camera.Far)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        var saved = _material.Shader;
        if (shader is { } given) _material.Shader = given;
        else
        {
            SetLights(world, settings, eye);
            _lit = Variant(LitModel.Full, LitFeatures.VertexColors | (_pointCount > 0 ? LitFeatures.PointLights : LitFeatures.None) | (_fog ? LitFeatures.Fog : LitFeatures.None));
            if (_lit is not null) Prepare(_lit);
            _material.Shader = _lit?.Shader ?? _flat;
        }
        _renderers.Clear();
        Copy(world.Rendering.Renderers, _renderers);
        // Opaque meshes, then see-through ones blended without writing depth, both sides showing, as
        // any program must draw them to look right; but neither pass is sorted.
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
            }
            for (int i = 0; i < _renderers.Count; i++)
            {
                var r = _renderers[i];
                if (r.Mesh is not { } mesh || r.Material is not { } m || mesh.Indices.Length == 0) continue;
                if (m.Color.A <= 0.001f && m.Emission == EngineColor.Black) continue;
                if (m.IsTransparent != (pass == 1)) continue;
                var gpu = _gpu.Mesh(mesh);
                ref var diffuse = ref _material.Maps[(int)MaterialMapIndex.Albedo];
                diffuse.Color = ToRl(m.Color);
                diffuse.Texture = m.Texture is { } t ? _gpu.Texture(t) : _white;
                if (shader is null) _lit?.SetMaterial(new Vector4(m.TextureScale.X, m.TextureScale.Y, m.TextureOffset.X, m.TextureOffset.Y), ToVector3(m.Emission), m.Unlit);
                else perMaterial?.Invoke(m);
                var model = Matrix4x4.Transpose(r.Transform.LocalToWorld);
                var parts = gpu.Parts;
                for (int p = 0; p < parts.Length; p++) Raylib.DrawMesh(parts[p].Mesh, _material, model);
            }
        }
        _material.Shader = saved;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        _renderers.Clear();
    }

    // An index loop: copying through IEnumerable would box the list's enumerator every frame.
    private static void Copy<T>(IReadOnlyList<T> from, List<T> into)
    {
        for (int i = 0; i < from.Count; i++) into.Add(from[i]);
    }

    private void SetLights(World world, RenderSettings settings, Vector3 eye)
    {
        _lights.Clear();
        Copy(world.Rendering.Lights, _lights);
        Vector3 sunDirection = new(0, -1, 0), sunColor = Vector3.Zero;
        bool haveSun = false;
        int points = 0;
        for (int i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            var color = ToVector3(l.Color) * l.Intensity;
            if (l.Type == LightType.Directional)
            {
                if (haveSun) continue;
                haveSun = true;
                var f = l.Transform.Forward;
                sunDirection = f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : new Vector3(0, -1, 0);
                sunColor = color;
            }
            else if (points < LitShader.MaxPointLights)
            {
                _pointPositionRange[points] = new Vector4(l.Transform.Position, MathF.Max(l.Range, 0.001f));
                _pointColor[points] = color;
                points++;
            }
        }
        _pointCount = points;
        _frame++;
        (_eye, _ambient, _sunDirection, _sunColor) = (eye, ToVector3(settings.Ambient), sunDirection, sunColor);
        (_fog, _fogColor, _fogStart, _fogEnd) = (settings.Fog, ToVector3(settings.FogColor), settings.FogStart, settings.FogEnd);
    }

    private void Collect(World world, Vector3 eye, Frustum view, Matrix4x4 viewProjection, int width, int height)
    {
        LastCulledCount = 0;
        _covers.Clear();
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
            var into = material.IsTransparent ? _transparent : _opaque;
            // Level ground stays level only if the object's up is still the world's up.
            var up = Vector3.TransformNormal(Vector3.UnitY, world4);
            bool keepsLevel = up.Y > 0 && up.X * up.X + up.Z * up.Z <= 1e-6f * up.Y * up.Y;
            Vector3 lo = mesh.BoundsMin, hi = mesh.BoundsMax;
            // A solid quad covers its picture if it is seen from above (from below it is culled). Its
            // parts that are culled for lying outside the view could not have covered anything anyway.
            if (gpuMesh.SolidLevelQuad && keepsLevel && !material.IsTransparent && eye.Y > Vector3.Transform(lo, world4).Y)
            {
                _covers.Add(Vector3.Transform(new Vector3(lo.X, lo.Y, lo.Z), world4));
                _covers.Add(Vector3.Transform(new Vector3(hi.X, lo.Y, lo.Z), world4));
                _covers.Add(Vector3.Transform(new Vector3(hi.X, lo.Y, hi.Z), world4));
                _covers.Add(Vector3.Transform(new Vector3(lo.X, lo.Y, hi.Z), world4));
            }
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
                if (!view.Intersects(centre, extent)) { LastCulledCount++; continue; }
                int reached = 0;
                Vector3 reachMin = new(float.MaxValue), reachMax = new(float.MinValue);
                for (int l = 0; l < _pointCount; l++)
                {
                    var light = _pointPositionRange[l];
                    var at = new Vector3(light.X, light.Y, light.Z);
                    var gap = Vector3.Max(Vector3.Abs(at - centre) - extent, Vector3.Zero);
                    if (gap.LengthSquared() >= light.W * light.W) continue;
                    reached |= 1 << l;
                    reachMin = Vector3.Min(reachMin, at - new Vector3(light.W));
                    reachMax = Vector3.Max(reachMax, at + new Vector3(light.W));
                }
                PixelRect span = default, reach = default;
                if (reached != 0)
                {
                    span = ScreenReach.Of(viewProjection, centre - extent, centre + extent, width, height);
                    reach = ScreenReach.Of(viewProjection, Vector3.Max(reachMin, centre - extent), Vector3.Min(reachMax, centre + extent), width, height)
                        .Intersect(span);
                }
                into.Add(new DrawItem
                {
                    Renderer = r,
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
                    Span = span,
                    Reach = reach,
                    Transparent = material.IsTransparent,
                });
            }
        }
    }

    /// <summary>
    /// Draws a part; one some point light reaches is drawn with the light loop only in the pixels its
    /// box shares with the lights' reach, and without it in the bands around them. Each pixel is drawn
    /// by one of the draws, with the same triangles in the same order, so the depth test sees what one
    /// draw would show it.
    /// </summary>
    private void DrawInReach(in DrawItem item)
    {
        if (item.Points == 0) { Draw(item, 0); return; }
        LastPointSpanPixels += item.Span.Area;
        if (!LimitPointReach || item.Reach == item.Span)
        {
            LastPointLitPixels += item.Span.Area;
            Draw(item, item.Points);
            return;
        }
        // No pixel the part can cover lies in reach.
        if (item.Reach.IsEmpty) { Draw(item, 0); return; }
        int bands = ScreenReach.Around(item.Span, item.Reach, _around);
        // Each band is one more draw on the main thread, which a frame waits for, against the
        // pixels it spares the loop on the rasteriser's many threads; a small saving is drawn whole.
        if (item.Span.Area - item.Reach.Area < (long)bands * ReachSplitCost)
        {
            LastPointLitPixels += item.Span.Area;
            Draw(item, item.Points);
            return;
        }
        LastPointLitPixels += item.Reach.Area;
        Scissor(item.Reach);
        Draw(item, item.Points);
        for (int b = 0; b < bands; b++)
        {
            Scissor(_around[b]);
            Draw(item, 0);
        }
        Raylib.EndScissorMode();
    }

    private static void Scissor(PixelRect r) => Raylib.BeginScissorMode(r.X0, r.Y0, r.X1 - r.X0, r.Y1 - r.Y0);

    /// <summary>Draws a part with the point lights of <paramref name="points"/> (bit i: the frame's light i).</summary>
    private void Draw(in DrawItem item, int points)
    {
        var m = item.Renderer.Material!;
        var gpuPart = _gpu.Mesh(item.Renderer.Mesh!).Parts[item.Part];
        var part = gpuPart.Mesh;
        ref var diffuse = ref _material.Maps[(int)MaterialMapIndex.Albedo];
        diffuse.Color = ToRl(m.Color);
        diffuse.Texture = m.Texture is { } t ? _gpu.Texture(t) : _white;
        // A light's reach fades to exactly nothing at its range, so a part no point light reaches is
        // drawn by a variant without the light loop, and looks the same for it.
        var (model, features) = LitShader.VariantFor(m.Unlit, item.Transparent, item.Mirrored, gpuPart.Faceted, item.Renderer.Mesh!.Colors is not null,
            points != 0, _fog);
        var shader = Variant(model, features);
        if (shader is not null) Prepare(shader);
        if (shader is not null && (shader.Features & LitFeatures.PointLights) != 0)
        {
            // A stand-in with the loop for a part no light reaches gets none.
            int mask = points;
            if (shader.PointMask != mask)
            {
                int n = 0;
                for (int l = 0; l < _pointCount; l++)
                {
                    if ((mask & (1 << l)) == 0) continue;
                    _partPositionRange[n] = _pointPositionRange[l];
                    _partColor[n] = _pointColor[l];
                    n++;
                }
                shader.SetPoints(n, _partPositionRange, _partColor, mask);
            }
        }
        _material.Shader = shader?.Shader ?? _flat;
        shader?.SetMaterial(new Vector4(m.TextureScale.X, m.TextureScale.Y, m.TextureOffset.X, m.TextureOffset.Y), ToVector3(m.Emission), m.Unlit);
        if (item.Mirrored) Rlgl.SetCullFace(0);
        Raylib.DrawMesh(part, _material, item.Model);
        LastTriangleCount += part.TriangleCount;
        if (shader is not null && (shader.Features & LitFeatures.PointLights) != 0) { LastPointLitCount++; LastPointLitTriangles += part.TriangleCount; }
        if (item.Mirrored) Rlgl.SetCullFace(1);
        LastDrawCount++;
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

    public void Dispose()
    {
        foreach (var v in _variants) v?.Dispose();
        // The material's map array is raylib's; its shader is ours and already unloaded, so only the maps go.
        Raylib.MemFree(_material.Maps);
    }
}
