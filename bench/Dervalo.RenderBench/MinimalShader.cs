/*
 * Holds the GLSL program that the minimal mode of the render benchmark draws with, and the calls
 * that feed it. The constructor compiles both stages and looks up the uniform locations once, so
 * it needs an open raylib window. Each frame then calls SetFrame before drawing, for camera, light
 * and fog, and SetUv runs from the renderer's callback with a material's texture scale and offset.
 * Uniform values stay in the GL program until overwritten, and Dispose has to run before the
 * window closes.
 */
using System.Numerics;
using Raylib_cs;

namespace Dervalo.RenderBench;

/// <summary>
/// The least a lit, textured, fogged scene can be drawn with: one directional light with a flat
/// ambient, the texture times the material colour, linear fog. The benchmark's lower yardstick.
/// </summary>
internal sealed unsafe class MinimalShader : IDisposable
{
    /// <summary>
    /// The attribute and matrix names are the ones raylib binds by itself, so renaming one would
    /// cut its data off. uvTransform holds scale in xy and offset in zw: coordinate 0.5 with scale
    /// 2 and offset 0.25 gives 1.25.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 worldPos;
        out vec3 worldNormal;
        out vec2 uv;
        void main()
        {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = mat3(matNormal) * vertexNormal;
            uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// sunDirection points the way the light travels, hence the minus, and must arrive at unit
    /// length because only the normal is normalised here. Fog grows linearly with distance from the
    /// eye: with a range of 10 to 30, a point 15 away is a quarter fog.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec2 uv;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, uv) * colDiffuse;
            vec3 light = ambient + sunColor * max(dot(normalize(worldNormal), -sunDirection), 0.0);
            float f = clamp((length(worldPos - viewPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(base.rgb * light, fogColor, f), base.a);
        }
        """;

    private readonly int _uvTransform, _ambient, _sunDirection, _sunColor, _viewPosition, _fogColor, _fogRange;

    public MinimalShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // When compilation fails raylib can hand back its default shader, so a check for zero
        // alone would let the benchmark time the wrong program.
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("the minimal shader did not compile");
        _uvTransform = Raylib.GetShaderLocation(Shader, "uvTransform");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _sunDirection = Raylib.GetShaderLocation(Shader, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
    }

    public Shader Shader { get; }

    public void SetFrame(Vector3 eye, Vector3 ambient, Vector3 sunDirection, Vector3 sunColor, Vector3 fogColor, float fogStart, float fogEnd)
    {
        Set(_viewPosition, eye);
        Set(_ambient, ambient);
        Set(_sunDirection, sunDirection);
        Set(_sunColor, sunColor);
        Set(_fogColor, fogColor);
        // Keeps the shader's fog divisor above zero: start 10 and end 10 go out as 10 and 10.001.
        var range = new Vector2(fogStart, MathF.Max(fogEnd, fogStart + 0.001f));
        Raylib.SetShaderValue(Shader, _fogRange, &range, ShaderUniformDataType.Vec2);
    }

    public void SetUv(Vector4 uvTransform) => Raylib.SetShaderValue(Shader, _uvTransform, &uvTransform, ShaderUniformDataType.Vec4);

    private void Set(int location, Vector3 v) => Raylib.SetShaderValue(Shader, location, &v, ShaderUniformDataType.Vec3);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
