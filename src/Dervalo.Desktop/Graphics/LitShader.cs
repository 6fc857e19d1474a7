using System.Numerics;
using Raylib_cs;

namespace Dervalo.Desktop;

/// <summary>
/// The shader meshes are drawn with: sun (Lambert with a little wrap so the shadow side is not flat
/// black), a sky-to-ground hemisphere ambient, up to four point lights, vertex colour, texture times
/// material colour, emission and linear distance fog. Unlit materials take only their colour and
/// emission. Each variant (a <see cref="LitModel"/> with the scene's <see cref="LitFeatures"/>)
/// compiles in only what it uses: a software rasteriser pays for every instruction of every pixel,
/// branch or no branch. raylib feeds the standard attributes and matrices (mvp, matModel,
/// matNormal, colDiffuse, texture0) by their conventional names; the rest are looked up once here.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxPointLights = 4;

    /// <summary>Where the fog of a variant standing in for a fogless one starts: far past any far plane.</summary>
    internal const float NoFogStart = 1e30f;

    /// <summary>Every feature: the last stand-in before raylib's flat shader.</summary>
    public const LitFeatures AllFeatures = LitFeatures.PointLights | LitFeatures.Fog | LitFeatures.VertexColors;

    /// <summary>Variants there can be: one per model and feature set.</summary>
    public const int VariantCount = 5 * 8;

    /// <summary>The index of a variant among <see cref="VariantCount"/>.</summary>
    public static int Key(LitModel model, LitFeatures features) => (int)model * 8 + (int)features;

    /// <summary>
    /// The variant a part is drawn with. Unlit parts need no light; a faceted part takes the sun and
    /// the sky per vertex (and the fall-off of any point light that reaches it per pixel); every other
    /// part is lit per pixel. See-through parts are seen from both
    /// sides and mirrored ones wind the other way, so both light the side they show.
    /// </summary>
    public static (LitModel Model, LitFeatures Features) VariantFor(bool unlit, bool transparent, bool mirrored, bool faceted, bool vertexColors,
        bool pointLit, bool fog)
    {
        var c = vertexColors ? LitFeatures.VertexColors : LitFeatures.None;
        var f = (fog ? LitFeatures.Fog : LitFeatures.None) | c;
        var p = pointLit ? LitFeatures.PointLights : LitFeatures.None;
        if (unlit) return (LitModel.Unlit, c);
        if (transparent || mirrored) return faceted && !pointLit ? (LitModel.FacetedTwoSided, f) : (LitModel.Full, p | f);
        if (faceted) return (LitModel.Faceted, p | f);
        return (LitModel.Smooth, p | f);
    }

    // The sun and the hemisphere ambient for a unit normal; shared by the per-pixel and per-vertex models.
    private const string SunAndSky = """
        vec3 sunAndSky(vec3 n)
        {
            const float wrap = 0.2;
            float sun = max((dot(n, -sunDirection) + wrap) / (1.0 + wrap), 0.0);
            // Faces turned to the sky get the full ambient, faces turned to the ground about half.
            return ambient * mix(0.55, 1.0, n.y * 0.5 + 0.5) + sunColor * sun;
        }
        """;

    // The point lights added to the light of a unit normal n at worldPos.
    private const string PointLoop = """
        for (int i = 0; i < 4; i++)
            {
                if (i >= pointCount) break;
                vec3 toLight = pointPositionRange[i].xyz - worldPos;
                float dist = length(toLight);
                float fade = clamp(1.0 - dist / pointPositionRange[i].w, 0.0, 1.0);
                light += pointColor[i] * (fade * fade) * max(dot(n, toLight / max(dist, 0.0001)), 0.0);
            }
        """;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;   // xy tiling, zw offset

        out vec2 uv;
        #ifdef VERTEX_COLORS
        out vec4 tint;
        #endif
        #if defined(FOG) || defined(POINT_LIGHTS)
        out vec3 worldPos;
        #endif
        #ifdef PIXEL_LIGHT
        out vec3 worldNormal;
        #endif
        #ifdef VERTEX_LIGHT
        flat out vec3 vertexLight;
        #ifdef TWO_SIDED
        flat out vec3 vertexLightBack;
        #elif defined(POINT_LIGHTS)
        flat out vec3 facetNormal;
        #endif
        uniform vec3 ambient;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        SUN_AND_SKY
        #endif

        void main()
        {
        #if defined(FOG) || defined(POINT_LIGHTS)
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
        #endif
        #ifdef PIXEL_LIGHT
            worldNormal = mat3(matNormal) * vertexNormal;
        #endif
            uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
        #ifdef VERTEX_LIGHT
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            vertexLight = sunAndSky(n);
        #ifdef TWO_SIDED
            vertexLightBack = sunAndSky(-n);
        #elif defined(POINT_LIGHTS)
            facetNormal = n;
        #endif
        #endif
        #ifdef VERTEX_COLORS
            tint = vertexColor;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 uv;
        #ifdef VERTEX_COLORS
        in vec4 tint;
        #endif
        #if defined(FOG) || defined(POINT_LIGHTS)
        in vec3 worldPos;
        #endif
        #ifdef PIXEL_LIGHT
        in vec3 worldNormal;
        #endif
        #ifdef VERTEX_LIGHT
        flat in vec3 vertexLight;
        #ifdef TWO_SIDED
        flat in vec3 vertexLightBack;
        #elif defined(POINT_LIGHTS)
        flat in vec3 facetNormal;
        #endif
        #endif

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        #ifdef UNLIT_SWITCH
        uniform int unlit;
        #endif
        #ifdef PIXEL_LIGHT
        uniform vec3 ambient;
        uniform vec3 sunDirection;  // the way the light travels
        uniform vec3 sunColor;      // colour times intensity; black without a sun
        SUN_AND_SKY
        #endif
        #ifdef POINT_LIGHTS
        uniform int pointCount;
        uniform vec4 pointPositionRange[4];
        uniform vec3 pointColor[4];
        #endif
        #ifdef FOG
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;      // start, end
        #endif

        out vec4 finalColor;

        void main()
        {
        #if defined(VERTEX_LIGHT)
            vec4 base = texture(texture0, uv) * colDiffuse TINT;
        #ifdef TWO_SIDED
            vec3 color = base.rgb * (gl_FrontFacing ? vertexLight : vertexLightBack) + emission;
        #elif defined(POINT_LIGHTS)
            // The sun and the sky are the facet's; a point light's fall-off still changes across it.
            vec3 n = facetNormal;
            vec3 light = vertexLight;
            POINT_LOOP
            vec3 color = base.rgb * light + emission;
        #else
            vec3 color = base.rgb * vertexLight + emission;
        #endif
        #elif defined(PIXEL_LIGHT)
            vec4 base = texture(texture0, uv) * colDiffuse TINT;
        #ifdef UNLIT_SWITCH
            if (unlit != 0)
            {
                finalColor = vec4(base.rgb + emission, base.a);
                return;
            }
        #endif
            vec3 n = normalize(worldNormal);
        #ifdef TWO_SIDED
            // Thin transparent things are seen from both sides; light the side we look at.
            if (!gl_FrontFacing) n = -n;
        #endif
            vec3 light = sunAndSky(n);
        #ifdef POINT_LIGHTS
            POINT_LOOP
        #endif
            vec3 color = base.rgb * light + emission;
        #else
            vec4 base = texture(texture0, uv) * colDiffuse TINT;
            vec3 color = base.rgb + emission;
        #endif
        #ifdef FOG
            float f = clamp((length(worldPos - viewPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
            color = mix(color, fogColor, f);
        #endif
            finalColor = vec4(color, base.a);
        }
        """;

    private readonly int _uvTransform, _emission, _unlit, _ambient, _sunDirection, _sunColor, _pointCount,
        _pointPositionRange, _pointColor, _viewPosition, _fogColor, _fogRange;

    private LitShader(Shader shader, LitModel model, LitFeatures features)
    {
        Shader = shader;
        Model = model;
        Features = features;
        _uvTransform = Raylib.GetShaderLocation(shader, "uvTransform");
        _emission = Raylib.GetShaderLocation(shader, "emission");
        _unlit = Raylib.GetShaderLocation(shader, "unlit");
        _ambient = Raylib.GetShaderLocation(shader, "ambient");
        _sunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        _pointCount = Raylib.GetShaderLocation(shader, "pointCount");
        _pointPositionRange = Raylib.GetShaderLocation(shader, "pointPositionRange");
        _pointColor = Raylib.GetShaderLocation(shader, "pointColor");
        _viewPosition = Raylib.GetShaderLocation(shader, "viewPosition");
        _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(shader, "fogRange");
    }

    public Shader Shader { get; }
    public LitModel Model { get; }
    public LitFeatures Features { get; }

    /// <summary>The frame whose lights and fog this variant holds (the renderer sets them once a frame, on first use).</summary>
    public int Frame { get; set; } = -1;

    /// <summary>A variant's vertex and fragment sources: its switches go right after each version line.</summary>
    internal static (string Vertex, string Fragment) SourcesFor(LitModel model, LitFeatures features)
    {
        string defines = model switch
        {
            LitModel.Full => "#define PIXEL_LIGHT\n#define TWO_SIDED\n#define UNLIT_SWITCH\n",
            LitModel.Smooth => "#define PIXEL_LIGHT\n",
            LitModel.Faceted => "#define VERTEX_LIGHT\n",
            LitModel.FacetedTwoSided => "#define VERTEX_LIGHT\n#define TWO_SIDED\n",
            _ => "",
        }
            + ((features & LitFeatures.PointLights) != 0 ? "#define POINT_LIGHTS\n" : "")
            + ((features & LitFeatures.Fog) != 0 ? "#define FOG\n" : "")
            + ((features & LitFeatures.VertexColors) != 0 ? "#define VERTEX_COLORS\n" : "");
        string With(string source)
        {
            source = source.Replace("SUN_AND_SKY", SunAndSky, StringComparison.Ordinal)
                .Replace("POINT_LOOP", PointLoop, StringComparison.Ordinal)
                .Replace(" TINT", (features & LitFeatures.VertexColors) != 0 ? " * tint" : "", StringComparison.Ordinal);
            int eol = source.IndexOf('\n', StringComparison.Ordinal);
            return source[..(eol + 1)] + defines + source[(eol + 1)..];
        }
        return (With(VertexSource), With(FragmentSource));
    }

    /// <summary>Compiles a variant; null when the driver refuses it.</summary>
    public static LitShader? TryCreate(LitModel model, LitFeatures features)
    {
        var (vertex, fragment) = SourcesFor(model, features);
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        return new LitShader(shader, model, features);
    }

    public void SetFrame(Vector3 viewPosition, Vector3 ambient, Vector3 sunDirection, Vector3 sunColor,
        bool fog, Vector3 fogColor, float fogStart, float fogEnd, int pointCount, ReadOnlySpan<Vector4> pointPositionRange, ReadOnlySpan<Vector3> pointColor)
    {
        Set(_ambient, ambient);
        Set(_sunDirection, sunDirection);
        Set(_sunColor, sunColor);
        if ((Features & LitFeatures.Fog) != 0)
        {
            // A variant with fog can stand in for one without (when the driver refused that one); its
            // fog must then start beyond anything drawable, or unset uniforms (a range of 0 to 0) would
            // paint the whole scene in the fog colour.
            if (!fog) (fogColor, fogStart, fogEnd) = (Vector3.Zero, NoFogStart, 2 * NoFogStart);
            Set(_viewPosition, viewPosition);
            Set(_fogColor, fogColor);
            var range = new Vector2(fogStart, fogEnd);
            Raylib.SetShaderValue(Shader, _fogRange, &range, ShaderUniformDataType.Vec2);
        }
        SetPoints(pointCount, pointPositionRange, pointColor, -1);
    }

    /// <summary>The point lights of the variant that has them, and which of the frame's lights they are.</summary>
    public int PointMask { get; private set; } = -1;

    /// <summary>
    /// Sets the point lights alone; <paramref name="mask"/> says which of the frame's lights these are,
    /// so a caller can skip setting the same ones again. A variant without the light loop ignores them.
    /// </summary>
    public void SetPoints(int pointCount, ReadOnlySpan<Vector4> pointPositionRange, ReadOnlySpan<Vector3> pointColor, int mask)
    {
        PointMask = mask;
        if ((Features & LitFeatures.PointLights) == 0) return;
        int count = Math.Min(pointCount, MaxPointLights);
        Raylib.SetShaderValue(Shader, _pointCount, &count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            fixed (Vector4* p = pointPositionRange) Raylib.SetShaderValueV(Shader, _pointPositionRange, p, ShaderUniformDataType.Vec4, count);
            fixed (Vector3* c = pointColor) Raylib.SetShaderValueV(Shader, _pointColor, c, ShaderUniformDataType.Vec3, count);
        }
    }

    // What the program's material uniforms hold: a program keeps its uniforms between draws, so a
    // part drawn with what the one before it set needs none of them set again.
    private (Vector4 Uv, Vector3 Emission, bool Unlit)? _material;

    public void SetMaterial(Vector4 uvTransform, Vector3 emission, bool unlit)
    {
        if (_material is { } held && held.Uv == uvTransform && held.Emission == emission && held.Unlit == unlit) return;
        _material = (uvTransform, emission, unlit);
        Raylib.SetShaderValue(Shader, _uvTransform, &uvTransform, ShaderUniformDataType.Vec4);
        Set(_emission, emission);
        int u = unlit ? 1 : 0;
        Raylib.SetShaderValue(Shader, _unlit, &u, ShaderUniformDataType.Int);
    }

    private void Set(int location, Vector3 value) => Raylib.SetShaderValue(Shader, location, &value, ShaderUniformDataType.Vec3);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
