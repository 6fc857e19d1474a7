using System.Numerics;
using Raylib_cs;
using EngineMesh = Dervalo.Engine.Rendering.Mesh;
using EngineTexture = Dervalo.Engine.Rendering.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Dervalo.Desktop;

/// <summary>
/// Uploads engine meshes and textures once and remembers the upload in their BackendHandle. The
/// engine objects are plain managed objects that scenes drop when they unload, so the GPU copies are
/// tracked by weak reference and released once their owner has been collected.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly List<(WeakReference<EngineMesh> Owner, GpuMesh Gpu)> _meshes = new();
    private readonly List<(WeakReference<EngineTexture> Owner, GpuTexture Gpu)> _textures = new();

    private Shader? _vertexColour;
    private bool _vertexColourRefused;

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    public GpuMesh Mesh(EngineMesh mesh) => Uploaded(mesh) ?? Commit(mesh, Stage(mesh));

    /// <summary>The mesh's upload if it is current, else null.</summary>
    public static GpuMesh? Uploaded(EngineMesh mesh) => mesh.BackendHandle is GpuMesh ready && ready.Version == mesh.Version ? ready : null;

    /// <summary>
    /// The half of an upload that needs no GL context: the mesh cut into chunks and parts, each part's
    /// vertices renumbered, and the triangle tables. It reads only the mesh, so any thread may stage a
    /// mesh no one is editing; <see cref="Commit"/> then uploads it on the drawing thread.
    /// </summary>
    public static StagedMesh Stage(EngineMesh mesh)
    {
        var parts = new List<StagedPart>();
        var partIndices = new List<int[]>();
        var (indices, chunks) = MeshChunker.Chunk(mesh.Vertices, mesh.Indices, ChunkSize);
        foreach (var (chunkFirst, chunkCount) in chunks)
        {
            // A chunk of faceted and smooth triangles (a cylinder's caps and sides) is uploaded as two
            // runs, so the faceted one is drawn with its light worked out per vertex.
            var (faceted, smooth) = Facets.Partition(mesh.Normals, indices.AsSpan(chunkFirst, chunkCount));
            foreach (var slice in new[] { faceted, smooth })
                foreach (var (first, count) in MeshSplitter.Split(slice, mesh.Vertices.Length, ushort.MaxValue))
                {
                    parts.Add(StagePart(mesh, slice, first, count));
                    partIndices.Add(slice.AsSpan(first, count).ToArray());
                }
        }
        return new StagedMesh(mesh.Version, parts.ToArray(), MeshTriangles.Build(mesh.Vertices, partIndices), SkyBand.IsSolidLevelQuad(mesh.Vertices, mesh.Indices));
    }

    /// <summary>Uploads a staged mesh and remembers the upload in the mesh; one staged before an edit is staged again.</summary>
    public GpuMesh Commit(EngineMesh mesh, StagedMesh staged)
    {
        if (Uploaded(mesh) is { } current) return current;
        if (staged.Version != mesh.Version) staged = Stage(mesh);
        var parts = new GpuPart[staged.Parts.Length];
        for (int i = 0; i < parts.Length; i++) parts[i] = UploadPart(staged.Parts[i]);
        if (mesh.BackendHandle is GpuMesh old)
        {
            // Edited in place since the upload: replace the GPU copy, keep the handle.
            foreach (var part in old.Parts) Raylib.UnloadMesh(part.Mesh);
            (old.Parts, old.Triangles, old.Version, old.SolidLevelQuad) = (parts, staged.Triangles, staged.Version, staged.SolidLevelQuad);
            return old;
        }
        var gpu = new GpuMesh(parts, staged.Triangles, staged.Version, staged.SolidLevelQuad);
        mesh.BackendHandle = gpu;
        _meshes.Add((new WeakReference<EngineMesh>(mesh), gpu));
        return gpu;
    }

    public RlTexture Texture(EngineTexture texture)
    {
        if (texture.BackendHandle is GpuTexture ready)
        {
            if (ready.Version == texture.Version) return ready.Texture;
            Raylib.UnloadTexture(ready.Texture);
            ready.Texture = Upload(texture);
            ready.Version = texture.Version;
            return ready.Texture;
        }
        var gpu = new GpuTexture(Upload(texture), texture.Version);
        texture.BackendHandle = gpu;
        _textures.Add((new WeakReference<EngineTexture>(texture), gpu));
        return gpu.Texture;
    }

    /// <summary>
    /// raylib's default shader without its texture: each pixel takes its interpolated vertex colour.
    /// Where the default shader would multiply that by a white texel and a white diffuse colour, both
    /// exactly 1, this draws the very same pixels without a texture fetch each (the sky's gradient,
    /// the interface's untextured shapes). Compiled on first use; null, and raylib's default stands
    /// in, if the driver refuses it.
    /// </summary>
    public Shader? VertexColourShader()
    {
        if (_vertexColour is { } ready) return ready;
        if (_vertexColourRefused) return null;
        var shader = CompileShader(VertexColourVertexSource, VertexColourFragmentSource);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            _vertexColourRefused = true;
            return null;
        }
        return _vertexColour = shader;
    }

    /// <summary>Compiles a shader from its two sources; raylib hands back its default one for a source the driver refuses (replaceable, so a test can refuse).</summary>
    internal Func<string, string, Shader> CompileShader { get; init; } = (vertex, fragment) => Raylib.LoadShaderFromMemory(vertex, fragment);

    private const string VertexColourVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main() { fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string VertexColourFragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>Frees the uploads whose engine objects are gone; cheap enough to run on every scene switch.</summary>
    public int ReleaseOrphans()
    {
        int freed = 0;
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            if (_meshes[i].Owner.TryGetTarget(out _)) continue;
            foreach (var part in _meshes[i].Gpu.Parts) Raylib.UnloadMesh(part.Mesh);
            _meshes.RemoveAt(i);
            freed++;
        }
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            if (_textures[i].Owner.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(_textures[i].Gpu.Texture);
            _textures.RemoveAt(i);
            freed++;
        }
        return freed;
    }

    public void Dispose()
    {
        foreach (var (owner, gpu) in _meshes)
        {
            foreach (var part in gpu.Parts) Raylib.UnloadMesh(part.Mesh);
            if (owner.TryGetTarget(out var m) && ReferenceEquals(m.BackendHandle, gpu)) m.BackendHandle = null;
        }
        foreach (var (owner, gpu) in _textures)
        {
            Raylib.UnloadTexture(gpu.Texture);
            if (owner.TryGetTarget(out var t) && ReferenceEquals(t.BackendHandle, gpu)) t.BackendHandle = null;
        }
        _meshes.Clear();
        _textures.Clear();
        if (_vertexColour is { } shader) Raylib.UnloadShader(shader);
        _vertexColour = null;
    }

    /// <summary>
    /// The side of a chunk in world units: a few maze cells, so a chunk hides little behind itself,
    /// but not so few that a large maze becomes hundreds of draws (16 drew the largest mazes in two
    /// thirds of the time 8 took, and tied with it on the menu).
    /// </summary>
    public const float ChunkSize = 16f;

    /// <summary>The triangles in indices[first .. first+count), their vertices renumbered from 0 and copied out in raylib's layout.</summary>
    private static StagedPart StagePart(EngineMesh mesh, int[] indices, int first, int count)
    {
        var remap = new Dictionary<int, ushort>();
        var order = new List<int>();
        for (int k = first; k < first + count; k++)
        {
            if (remap.ContainsKey(indices[k])) continue;
            remap[indices[k]] = (ushort)order.Count;
            order.Add(indices[k]);
        }
        var v = new float[order.Count * 3];
        var n = new float[order.Count * 3];
        var uv = new float[order.Count * 2];
        for (int i = 0; i < order.Count; i++)
        {
            int src = order[i];
            var p = mesh.Vertices[src]; var q = mesh.Normals[src]; var t = mesh.UVs[src];
            v[i * 3] = p.X; v[i * 3 + 1] = p.Y; v[i * 3 + 2] = p.Z;
            n[i * 3] = q.X; n[i * 3 + 1] = q.Y; n[i * 3 + 2] = q.Z;
            uv[i * 2] = t.X; uv[i * 2 + 1] = t.Y;
        }
        byte[]? c = null;
        if (mesh.Colors is { } colors)
        {
            c = new byte[order.Count * 4];
            for (int i = 0; i < order.Count; i++)
            {
                var col = colors[order[i]];
                c[i * 4] = col.R8; c[i * 4 + 1] = col.G8; c[i * 4 + 2] = col.B8; c[i * 4 + 3] = col.A8;
            }
        }
        var idx = new ushort[count];
        for (int k = 0; k < count; k++) idx[k] = remap[indices[first + k]];
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        bool up = true;
        foreach (int src in order)
        {
            min = Vector3.Min(min, mesh.Vertices[src]); max = Vector3.Max(max, mesh.Vertices[src]);
            up &= mesh.Normals[src].Y >= GpuPart.FlatNormalY;
        }
        return new StagedPart(v, n, uv, c, idx, min, max, up && max.Y - min.Y <= GpuPart.FlatHeight, Facets.AllFaceted(mesh.Normals, indices, first, count));
    }

    /// <summary>Hands a staged part to raylib and the driver.</summary>
    private static GpuPart UploadPart(StagedPart staged)
    {
        int vertices = staged.Vertices.Length / 3;
        var rl = new RlMesh(vertices, staged.Indices.Length / 3);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocTexCoords();
        if (staged.Colors is not null) rl.AllocColors();
        rl.AllocIndices();
        staged.Vertices.CopyTo(rl.VerticesAs<float>());
        staged.Normals.CopyTo(rl.NormalsAs<float>());
        staged.Uvs.CopyTo(rl.TexCoordsAs<float>());
        staged.Colors?.CopyTo(rl.ColorsAs<byte>());
        staged.Indices.CopyTo(rl.IndicesAs<ushort>());
        Raylib.UploadMesh(ref rl, false);
        ReleaseCpuCopies(ref rl);
        return new GpuPart(rl, staged.BoundsMin, staged.BoundsMax, staged.Flat, staged.Faceted);
    }

    /// <summary>
    /// Frees raylib's CPU copies of an uploaded part's vertex attributes: it draws from the GPU
    /// buffers, and a changed mesh is uploaded afresh from the engine's own arrays, so nothing reads
    /// them again. The index list stays, small as it is, because raylib's draw call takes its
    /// presence as the sign to draw indexed.
    /// </summary>
    internal static void ReleaseCpuCopies(ref RlMesh mesh)
    {
        Raylib.MemFree(mesh.Vertices); mesh.Vertices = null;
        Raylib.MemFree(mesh.Normals); mesh.Normals = null;
        Raylib.MemFree(mesh.TexCoords); mesh.TexCoords = null;
        Raylib.MemFree(mesh.Colors); mesh.Colors = null;
    }

    private static RlTexture Upload(EngineTexture texture)
    {
        uint id;
        fixed (byte* p = texture.Pixels)
            id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (texture.Filter == Dervalo.Engine.Rendering.TextureFilter.Point)
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Point);
        }
        else
        {
            // Floors and walls tile far into the distance; without mipmaps they shimmer as the camera moves.
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }
}
