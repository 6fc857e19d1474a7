using System.Numerics;
using Dervalo.Engine;
using Raylib_cs;
using EngineColor = Dervalo.Engine.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Dervalo.Desktop;

/// <summary>
/// Draws one collected part with the lighting variant it needs: the variants are compiled on first
/// use and handed the frame's lighting the first time a frame draws with them, and a part's material
/// goes into raylib's one material before its draw.
/// </summary>
internal sealed unsafe class PartDrawer : IDisposable
{
    private readonly GpuResources _gpu;
    private readonly ILog _log;
    private readonly LitShader?[] _variants = new LitShader?[LitShader.VariantCount];
    private readonly bool[] _variantFailed = new bool[LitShader.VariantCount];
    private readonly Vector4[] _partPositionRange = new Vector4[LitShader.MaxPointLights];
    private readonly Vector3[] _partColor = new Vector3[LitShader.MaxPointLights];
    private RlMaterial _material;

    public PartDrawer(GpuResources gpu, ILog log)
    {
        _gpu = gpu;
        _log = log;
        _material = Raylib.LoadMaterialDefault();
        Flat = _material.Shader;
        White = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>raylib's own shader: what draws when the driver refuses every lighting variant.</summary>
    public Shader Flat { get; }
    /// <summary>raylib's white texel, for materials without a texture.</summary>
    public RlTexture White { get; }
    /// <summary>raylib's one material, the parts' colours and shader set into it draw by draw.</summary>
    public ref RlMaterial Material => ref _material;

    /// <summary>Compiles a lighting variant, or null when the driver refuses it; tests stand in a refusing driver.</summary>
    public Func<LitModel, LitFeatures, LitShader?> Compile { get; set; } = LitShader.TryCreate;

    /// <summary>
    /// The compiled variant, compiled on first use. One the driver refuses is stood in for by the full
    /// model with the same features, that by the full model with every feature (each draws what the
    /// reduced one would: unused lights count zero, unused fog starts out of sight), and that by
    /// raylib's flat shader.
    /// </summary>
    public LitShader? Variant(LitModel model, LitFeatures features)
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
    public static void Prepare(LitShader shader, RenderFrame frame)
    {
        if (shader.Frame == frame.Number) return;
        shader.Frame = frame.Number;
        shader.SetFrame(frame.Eye, frame.Ambient, frame.SunDirection, frame.SunColor, frame.Fog, frame.FogColor, frame.FogStart, frame.FogEnd,
            frame.PointCount, frame.PointPositionRange, frame.PointColor);
    }

    /// <summary>Puts a material's colour and texture into raylib's material.</summary>
    public void SetDiffuse(Dervalo.Engine.Rendering.Material m)
    {
        ref var diffuse = ref _material.Maps[(int)MaterialMapIndex.Albedo];
        diffuse.Color = RaylibRenderer.ToRl(m.Color);
        diffuse.Texture = m.Texture is { } t ? _gpu.Texture(t) : White;
    }

    /// <summary>Draws a part with the point lights of <paramref name="points"/> (bit i: the frame's light i).</summary>
    public void Draw(RenderFrame frame, in DrawItem item, int points)
    {
        var m = item.Renderer.Material!;
        var gpuPart = item.Gpu.Parts[item.Part];
        var part = gpuPart.Mesh;
        SetDiffuse(m);
        // A light's reach fades to exactly nothing at its range, so a part no point light reaches is
        // drawn by a variant without the light loop, and looks the same for it.
        var (model, features) = LitShader.VariantFor(m.Unlit, item.Transparent, item.Mirrored, gpuPart.Faceted, item.Renderer.Mesh!.Colors is not null,
            points != 0, frame.Fog);
        var shader = Variant(model, features);
        if (shader is not null) Prepare(shader, frame);
        bool loop = shader is not null && (shader.Features & LitFeatures.PointLights) != 0;
        if (loop && shader!.PointMask != points)
        {
            // A stand-in with the loop for a part no light reaches gets none.
            int n = 0;
            for (int l = 0; l < frame.PointCount; l++)
            {
                if ((points & (1 << l)) == 0) continue;
                _partPositionRange[n] = frame.PointPositionRange[l];
                _partColor[n] = frame.PointColor[l];
                n++;
            }
            shader.SetPoints(n, _partPositionRange, _partColor, points);
        }
        _material.Shader = shader?.Shader ?? Flat;
        shader?.SetMaterial(new Vector4(m.TextureScale.X, m.TextureScale.Y, m.TextureOffset.X, m.TextureOffset.Y), RaylibRenderer.ToVector3(m.Emission), m.Unlit);
        if (item.Mirrored) Rlgl.SetCullFace(0);
        if (shader is not null && part.VaoId != 0 && KeepsState) DrawKeepingState(part, shader.Shader, item.Model);
        else
        {
            EndDraws();
            Raylib.DrawMesh(part, _material, item.Model);
        }
        var stats = frame.Statistics;
        stats.Triangles += part.TriangleCount;
        if (loop) { stats.PointLitDraws++; stats.PointLitTriangles += part.TriangleCount; }
        if (item.Mirrored) Rlgl.SetCullFace(1);
        stats.Draws++;
    }

    /// <summary>Whether parts are drawn by <see cref="DrawKeepingState"/>; tests draw with raylib's own mesh drawing to compare.</summary>
    public bool KeepsState { get; set; } = true;

    // Whether a draw left its program, texture and vertex array bound for the next (see EndDraws).
    private bool _stateLeft;

    /// <summary>
    /// What raylib's mesh drawing does, the same uniforms worked out with the same matrix functions,
    /// less the unbinding after each draw: raylib sets every texture unit, the vertex array and the
    /// program back to nothing after each mesh, and a software rasteriser then checks all of its
    /// state again on the next draw, which for a frame of many parts costs more than their vertices.
    /// Binding what is bound already costs next to nothing, so each draw still binds all it needs.
    /// </summary>
    private void DrawKeepingState(RlMesh mesh, Shader shader, Matrix4x4 transform)
    {
        _stateLeft = true;
        Rlgl.EnableShader(shader.Id);
        int* locs = shader.Locs;
        ref var diffuse = ref _material.Maps[(int)MaterialMapIndex.Albedo];
        int colour = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colour != -1)
        {
            var c = diffuse.Color;
            var values = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            Rlgl.SetUniform(colour, &values, (int)ShaderUniformDataType.Vec4, 1);
        }
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        if (locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], view);
        if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], projection);
        if (locs[(int)ShaderLocationIndex.MatrixModel] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], transform);
        var model = Raymath.MatrixMultiply(transform, Rlgl.GetMatrixTransform());
        var modelView = Raymath.MatrixMultiply(model, view);
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(diffuse.Texture.Id);
        int unit = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(modelView, projection));
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    /// <summary>Unbinds what the draws left bound, as raylib's own drawing expects to find it; the renderer calls it after each run of parts.</summary>
    public void EndDraws()
    {
        if (!_stateLeft) return;
        _stateLeft = false;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        foreach (var v in _variants) v?.Dispose();
        // The material's map array is raylib's; its shader is ours and already unloaded, so only the maps go.
        Raylib.MemFree(_material.Maps);
    }
}
