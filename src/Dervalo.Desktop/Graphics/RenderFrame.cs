using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;

namespace Dervalo.Desktop;

/// <summary>
/// What one frame of the renderer works from and what it has gathered: the view, the lighting, the
/// collected parts, the rectangles the sky is to be drawn in and the frame's statistics. The renderer
/// keeps one and refills it every frame, so its lists allocate nothing once they have grown; its
/// passes read it and narrow <see cref="Sky"/>.
/// </summary>
internal sealed class RenderFrame
{
    private readonly List<Light> _lights = new(8);

    /// <summary>A frame whose numbers start at <paramref name="firstNumber"/>; frames that share variants must never share a number.</summary>
    public RenderFrame(int firstNumber = 0) => Number = firstNumber;

    /// <summary>Counts the frames lit, so each shader variant is handed the lighting once a frame.</summary>
    public int Number { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public RenderSettings Settings { get; private set; } = new();
    public Vector3 Eye { get; private set; }
    /// <summary>The camera's view times its projection, in the engine's row-vector layout.</summary>
    public Matrix4x4 ViewProjection { get; private set; }
    public Frustum View { get; private set; }

    public Vector3 Ambient { get; private set; }
    public Vector3 SunDirection { get; private set; } = new(0, -1, 0);
    public Vector3 SunColor { get; private set; }
    public bool Fog { get; private set; }
    public Vector3 FogColor { get; private set; }
    public float FogStart { get; private set; }
    public float FogEnd { get; private set; }
    /// <summary>The point lights the shader takes, up to <see cref="LitShader.MaxPointLights"/>: position and range, and colour.</summary>
    public int PointCount { get; private set; }
    public Vector4[] PointPositionRange { get; } = new Vector4[LitShader.MaxPointLights];
    public Vector3[] PointColor { get; } = new Vector3[LitShader.MaxPointLights];

    /// <summary>Every mesh renderer looked at, and the parts in view, opaque and see-through.</summary>
    public List<CollectedMesh> Meshes { get; } = new(256);
    public List<DrawItem> Opaque { get; } = new(256);
    public List<DrawItem> Transparent { get; } = new(64);

    /// <summary>Where the sky is drawn: the whole screen, unless a pass found it surely covered somewhere.</summary>
    public List<PixelRect> Sky { get; } = new(16);

    public FrameStatistics Statistics { get; } = new();

    /// <summary>Starts a frame seen from <paramref name="eye"/> through <paramref name="viewProjection"/>.</summary>
    public void Look(RenderSettings settings, Vector3 eye, Matrix4x4 viewProjection, int width, int height)
    {
        (Settings, Eye, ViewProjection, Width, Height) = (settings, eye, viewProjection, width, height);
        View = new Frustum(viewProjection);
        Meshes.Clear();
        Opaque.Clear();
        Transparent.Clear();
        Sky.Clear();
        Sky.Add(new PixelRect(0, 0, width, height));
    }

    /// <summary>
    /// Takes the scene's lighting: the first directional light is the sun, the first point lights the
    /// shader's, then the ambient and the fog of the settings.
    /// </summary>
    public void Light(World world, RenderSettings settings, Vector3 eye)
    {
        _lights.Clear();
        var all = world.Rendering.Lights;
        // An index loop: copying through IEnumerable would box the list's enumerator every frame.
        for (int i = 0; i < all.Count; i++) _lights.Add(all[i]);
        Vector3 sunDirection = new(0, -1, 0), sunColor = Vector3.Zero;
        bool haveSun = false;
        int points = 0;
        for (int i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            var color = RaylibRenderer.ToVector3(l.Color) * l.Intensity;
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
                PointPositionRange[points] = new Vector4(l.Transform.Position, MathF.Max(l.Range, 0.001f));
                PointColor[points] = color;
                points++;
            }
        }
        _lights.Clear();
        PointCount = points;
        Number++;
        (Eye, Ambient, SunDirection, SunColor) = (eye, RaylibRenderer.ToVector3(settings.Ambient), sunDirection, sunColor);
        (Fog, FogColor, FogStart, FogEnd) = (settings.Fog, RaylibRenderer.ToVector3(settings.FogColor), settings.FogStart, settings.FogEnd);
    }

    /// <summary>
    /// Lighting shaped like a scene's, for drawing nothing but readying the variants its parts will
    /// need: its fog and as many point lights as it has (placed anywhere; no pixel is drawn).
    /// </summary>
    public void LightLike(RenderSettings settings, int pointLights)
    {
        Settings = settings;
        PointCount = Math.Min(pointLights, LitShader.MaxPointLights);
        for (int i = 0; i < PointCount; i++) (PointPositionRange[i], PointColor[i]) = (new Vector4(0, 0, 0, 1), Vector3.One);
        Number++;
        (Ambient, SunDirection, SunColor) = (RaylibRenderer.ToVector3(settings.Ambient), new Vector3(0, -1, 0), Vector3.One);
        (Fog, FogColor, FogStart, FogEnd) = (settings.Fog, RaylibRenderer.ToVector3(settings.FogColor), settings.FogStart, settings.FogEnd);
    }

    /// <summary>Lets go of the frame's parts, so a scene that has gone is not kept alive by them.</summary>
    public void Release()
    {
        Meshes.Clear();
        Opaque.Clear();
        Transparent.Clear();
    }
}
