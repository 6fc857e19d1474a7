using System.Numerics;
using Raylib_cs;

namespace Dervalo.Desktop;

/// <summary>
/// The one shader every mesh is drawn with: per-pixel sun (Lambert with a little wrap so the shadow
/// side is not flat black), a sky-to-ground hemisphere ambient, up to four point lights, vertex colour,
/// texture times material colour, emission and linear distance fog. Unlit materials take only their
/// colour and emission. raylib feeds the standard attributes and matrices (mvp, matModel, matNormal,
/// colDiffuse, texture0) by their conventional names; the rest are looked up once here.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxPointLights = 4;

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

        out vec3 worldPos;
        out vec3 worldNormal;
        out vec2 uv;
        out vec4 tint;

        void main()
        {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = mat3(matNormal) * vertexNormal;
            uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec2 uv;
        in vec4 tint;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int unlit;

        uniform vec3 ambient;
        uniform vec3 sunDirection;  // the way the light travels
        uniform vec3 sunColor;      // colour times intensity; black without a sun
        uniform int pointCount;
        uniform vec4 pointPositionRange[4];
        uniform vec3 pointColor[4];
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec3 fogRange;      // start, end, 1 when fog is on

        out vec4 finalColor;

        void main()
        {
            vec4 base = texture(texture0, uv) * colDiffuse * tint;
            if (unlit != 0)
            {
                finalColor = vec4(base.rgb + emission, base.a);
                return;
            }
            vec3 n = normalize(worldNormal);
            // Thin transparent things are seen from both sides; light the side we look at.
            if (!gl_FrontFacing) n = -n;

            const float wrap = 0.2;
            float sun = max((dot(n, -sunDirection) + wrap) / (1.0 + wrap), 0.0);
            // Faces turned to the sky get the full ambient, faces turned to the ground about half.
            vec3 light = ambient * mix(0.55, 1.0, n.y * 0.5 + 0.5) + sunColor * sun;

            for (int i = 0; i < 4; i++)
            {
                if (i >= pointCount) break;
                vec3 toLight = pointPositionRange[i].xyz - worldPos;
                float dist = length(toLight);
                float fade = clamp(1.0 - dist / pointPositionRange[i].w, 0.0, 1.0);
                light += pointColor[i] * (fade * fade) * max(dot(n, toLight / max(dist, 0.0001)), 0.0);
            }

            vec3 color = base.rgb * light + emission;
            if (fogRange.z > 0.5)
            {
                float f = clamp((length(worldPos - viewPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
                color = mix(color, fogColor, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    private readonly int _uvTransform, _emission, _unlit, _ambient, _sunDirection, _sunColor, _pointCount,
        _pointPositionRange, _pointColor, _viewPosition, _fogColor, _fogRange;

    private LitShader(Shader shader)
    {
        Shader = shader;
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

    /// <summary>Compiles the shader; null when the driver refuses it (the caller then draws with raylib's flat shader).</summary>
    public static LitShader? TryCreate(out string? error)
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            error = "the lighting shader did not compile (see raylib's warnings above)";
            return null;
        }
        error = null;
        return new LitShader(shader);
    }

    public void SetFrame(Vector3 viewPosition, Vector3 ambient, Vector3 sunDirection, Vector3 sunColor,
        bool fog, Vector3 fogColor, float fogStart, float fogEnd, int pointCount, ReadOnlySpan<Vector4> pointPositionRange, ReadOnlySpan<Vector3> pointColor)
    {
        Set(_viewPosition, viewPosition);
        Set(_ambient, ambient);
        Set(_sunDirection, sunDirection);
        Set(_sunColor, sunColor);
        Set(_fogColor, fogColor);
        Set(_fogRange, new Vector3(fogStart, fogEnd, fog ? 1f : 0f));
        int count = Math.Min(pointCount, MaxPointLights);
        Raylib.SetShaderValue(Shader, _pointCount, &count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            fixed (Vector4* p = pointPositionRange) Raylib.SetShaderValueV(Shader, _pointPositionRange, p, ShaderUniformDataType.Vec4, count);
            fixed (Vector3* c = pointColor) Raylib.SetShaderValueV(Shader, _pointColor, c, ShaderUniformDataType.Vec3, count);
        }
    }

    public void SetMaterial(Vector4 uvTransform, Vector3 emission, bool unlit)
    {
        Raylib.SetShaderValue(Shader, _uvTransform, &uvTransform, ShaderUniformDataType.Vec4);
        Set(_emission, emission);
        int u = unlit ? 1 : 0;
        Raylib.SetShaderValue(Shader, _unlit, &u, ShaderUniformDataType.Int);
    }

    private void Set(int location, Vector3 value) => Raylib.SetShaderValue(Shader, location, &value, ShaderUniformDataType.Vec3);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
