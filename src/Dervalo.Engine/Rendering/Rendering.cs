using System.Numerics;

namespace Dervalo.Engine.Rendering;

/// <summary>Triangles with normals, texture coordinates and optional vertex colours.</summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null)
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length) throw new ArgumentException("vertex attribute lengths differ");
        if (indices.Length % 3 != 0) throw new ArgumentException("index count is not a multiple of 3");
        foreach (var i in indices) if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"index {i} out of range");
        if (colors is not null && colors.Length != vertices.Length) throw new ArgumentException("colour count differs from vertex count");
        Name = name; Vertices = vertices; Normals = normals; UVs = uvs; Indices = indices; Colors = colors;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        BoundsMin = vertices.Length > 0 ? min : Vector3.Zero;
        BoundsMax = vertices.Length > 0 ? max : Vector3.Zero;
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] UVs { get; }
    public Color[]? Colors { get; }
    public int[] Indices { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Bumped by <see cref="MarkChanged"/>; an uploaded copy older than this is uploaded again.</summary>
    public int Version { get; private set; }

    /// <summary>Call after editing the vertex or index arrays in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>A copy with every vertex moved by <paramref name="m"/> (normals turned with it).</summary>
    public Mesh Transformed(Matrix4x4 m)
    {
        var v = new Vector3[Vertices.Length];
        var n = new Vector3[Normals.Length];
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = Vector3.Transform(Vertices[i], m);
            n[i] = Vector3.Normalize(Vector3.TransformNormal(Normals[i], m));
        }
        return new Mesh(Name, v, n, (Vector2[])UVs.Clone(), (int[])Indices.Clone(), Colors is null ? null : (Color[])Colors.Clone());
    }
    /// <summary>The uploaded copy, owned by the renderer.</summary>
    public object? BackendHandle { get; set; }
}

public enum TextureFilter { Point, Bilinear }

/// <summary>RGBA8 pixels made in code, row 0 at the top.</summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height, byte[] rgba, TextureFilter filter = TextureFilter.Bilinear)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Name = name; Width = width; Height = height; Pixels = rgba; Filter = filter;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public TextureFilter Filter { get; }
    public object? BackendHandle { get; set; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; an uploaded copy older than this is uploaded again.</summary>
    public int Version { get; private set; }

    /// <summary>Call after repainting <see cref="Pixels"/> in place.</summary>
    public void MarkChanged() => Version++;
}

/// <summary>How a surface looks: a colour (with alpha), an optional texture with offset and tiling.</summary>
public sealed class Material
{
    public Material(string name, Color color) { Name = name; Color = color; }
    public string Name { get; }
    public Color Color { get; set; }
    public Texture2D? Texture { get; set; }
    public Vector2 TextureOffset { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>Ignores lights and fog (sky, glowing signs).</summary>
    public bool Unlit { get; set; }
    public Color Emission { get; set; } = Color.Black;
    public bool IsTransparent => Color.A < 0.999f;
}

/// <summary>
/// The live cameras, lights and mesh renderers of a world, kept as they are enabled and disabled, so
/// a renderer reads three short lists instead of searching every component each frame.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();

    /// <summary>In the order they were enabled.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;

    internal void Add(Component c)
    {
        switch (c)
        {
            case MeshRenderer r: _renderers.Add(r); break;
            case Camera cam: _cameras.Add(cam); break;
            case Light l: _lights.Add(l); break;
        }
    }

    internal void Remove(Component c)
    {
        switch (c)
        {
            case MeshRenderer r: _renderers.Remove(r); break;
            case Camera cam: _cameras.Remove(cam); break;
            case Light l: _lights.Remove(l); break;
        }
    }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    /// <summary>
    /// Opaque meshes are drawn in ascending order, nearest first within one. Ground that others stand
    /// on goes later, as it can hide nothing above it: tiles laid on a floor 1, the floor 2. Drawn
    /// last, it is not shaded where what stands on it covers it.
    /// </summary>
    public int DrawOrder { get; set; }
    /// <summary>Whether this surface hides what is behind it from a camera's rays (<see cref="MeshRaycast"/>);
    /// falling snow and glows are drawn but hide nothing.</summary>
    public bool BlocksView { get; set; } = true;
    /// <summary>Where the rays of <see cref="MeshRaycast"/> last found this mesh placed.</summary>
    internal object? RayPlacement { get; set; }
    protected internal override void OnEnable() => World.Rendering.Add(this);
    protected internal override void OnDisable() => World.Rendering.Remove(this);
}

/// <summary>A perspective camera. The active scene draws through its first enabled camera tagged MainCamera.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 500f;
    public Color ClearColor { get; set; } = new(0.45f, 0.65f, 0.9f);

    protected internal override void OnEnable() => World.Rendering.Add(this);
    protected internal override void OnDisable() => World.Rendering.Remove(this);

    public Matrix4x4 View
    {
        get
        {
            var p = Transform.Position;
            return Matrix4x4.CreateLookAt(p, p + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 Projection(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, aspect, Near, Far);

    /// <summary>Projects a world point to screen pixels (y down); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int width, int height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), View * Projection(width / (float)height));
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(float.NaN);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X + 1) * 0.5f * width, (1 - ndc.Y) * 0.5f * height, clip.W);
    }

    /// <summary>The world point at viewport coordinates (0..1, y up) and the given distance from the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport, float aspect)
    {
        float tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2);
        float x = (viewport.X * 2 - 1) * tan * aspect, y = (viewport.Y * 2 - 1) * tan;
        return Transform.Position + Transform.Right * (x * viewport.Z) + Transform.Up * (y * viewport.Z) + Transform.Forward * viewport.Z;
    }

    /// <summary>A ray from the camera through screen pixel (x, y down).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen, int width, int height)
    {
        var far = ViewportToWorldPoint(new Vector3(screen.X / width, 1 - screen.Y / height, 1), width / (float)height);
        return (Transform.Position, Vector3.Normalize(far - Transform.Position));
    }
}

public enum LightType { Directional, Point }

public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    protected internal override void OnEnable() => World.Rendering.Add(this);
    protected internal override void OnDisable() => World.Rendering.Remove(this);
}

/// <summary>Per-scene ambient light, fog and sky.</summary>
public sealed class RenderSettings
{
    public Color Ambient { get; set; } = new(0.35f, 0.38f, 0.45f);
    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = new(0.62f, 0.74f, 0.88f);
    public float FogStart { get; set; } = 25f;
    public float FogEnd { get; set; } = 90f;
    public Color SkyTop { get; set; } = new(0.28f, 0.5f, 0.85f);
    public Color SkyBottom { get; set; } = new(0.75f, 0.85f, 0.95f);
}
