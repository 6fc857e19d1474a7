using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Raylib_cs;
using EngineColor = Dervalo.Engine.Color;

namespace Dervalo.Desktop;

/// <summary>
/// The render benchmark's yardstick: every mesh of the scene as uploaded, in the order the scene
/// enabled them, through the same camera, with no sky, no sorting and nothing else (see-through
/// meshes after the rest, blended as they must be to look see-through at all). With no shader given
/// the game's own lit shader draws, fed as a game frame feeds it; a given shader must have its frame
/// uniforms set already, and the per-material action sets the rest mesh by mesh.
/// </summary>
internal sealed class BaselineRenderer
{
    private static readonly RenderSettings NoScene = new();
    private readonly RaylibRenderer _renderer;
    private readonly List<MeshRenderer> _renderers = new(256);
    private readonly List<Camera> _cameras = new(4);

    public BaselineRenderer(RaylibRenderer renderer) => _renderer = renderer;

    public void Render(World world, int width, int height, Shader? shader = null, Action<Dervalo.Engine.Rendering.Material>? perMaterial = null)
    {
        var gpu = _renderer.Gpu;
        var drawer = _renderer.Drawer;
        var frame = _renderer.Frame;
        var settings = world.ActiveScene?.Render ?? NoScene;
        _cameras.Clear();
        for (int i = 0; i < world.Rendering.Cameras.Count; i++) _cameras.Add(world.Rendering.Cameras[i]);
        var camera = RaylibRenderer.MainCamera(_cameras);
        Raylib.ClearBackground(RaylibRenderer.ToRl(settings.SkyBottom));
        if (camera is null || width <= 0 || height <= 0) return;
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        var eye = camera.Transform.Position;
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(RaylibRenderer.GlPerspective(camera.FieldOfView, width / (float)height, camera.Near, camera.Far)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        ref var material = ref drawer.Material;
        var saved = material.Shader;
        LitShader? lit = null;
        if (shader is { } given) material.Shader = given;
        else
        {
            frame.Light(world, settings, eye);
            lit = drawer.Variant(LitModel.Full, LitFeatures.VertexColors | (frame.PointCount > 0 ? LitFeatures.PointLights : LitFeatures.None) | (frame.Fog ? LitFeatures.Fog : LitFeatures.None));
            if (lit is not null) PartDrawer.Prepare(lit, frame);
            material.Shader = lit?.Shader ?? drawer.Flat;
        }
        _renderers.Clear();
        for (int i = 0; i < world.Rendering.Renderers.Count; i++) _renderers.Add(world.Rendering.Renderers[i]);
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
                var gpuMesh = gpu.Mesh(mesh);
                drawer.SetDiffuse(m);
                if (shader is null) lit?.SetMaterial(new Vector4(m.TextureScale.X, m.TextureScale.Y, m.TextureOffset.X, m.TextureOffset.Y), RaylibRenderer.ToVector3(m.Emission), m.Unlit);
                else perMaterial?.Invoke(m);
                var model = Matrix4x4.Transpose(r.Transform.LocalToWorld);
                var parts = gpuMesh.Parts;
                for (int p = 0; p < parts.Length; p++) Raylib.DrawMesh(parts[p].Mesh, material, model);
            }
        }
        material.Shader = saved;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        _renderers.Clear();
    }
}
