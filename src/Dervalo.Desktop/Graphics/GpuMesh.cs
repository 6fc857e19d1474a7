using System.Numerics;
using Raylib_cs;
using EngineMesh = Dervalo.Engine.Rendering.Mesh;
using EngineTexture = Dervalo.Engine.Rendering.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Dervalo.Desktop;

/// <summary>
/// An engine mesh as uploaded, in parts: a mesh that spreads wider than a chunk is cut into square
/// chunks across the ground, so the renderer can draw a merged maze near-first from wherever the
/// camera is; and raylib indexes with 16 bits, so a chunk too large for that becomes several parts.
/// </summary>
internal sealed class GpuMesh
{
    public GpuMesh(GpuPart[] parts, MeshTriangles triangles, int version, bool solidLevelQuad)
    {
        Parts = parts; Triangles = triangles; Version = version; SolidLevelQuad = solidLevelQuad;
    }

    public GpuPart[] Parts { get; set; }
    /// <summary>The parts' triangles kept on this side, for finding where they hide the sky.</summary>
    public MeshTriangles Triangles { get; set; }
    public int Version { get; set; }
    /// <summary>The whole mesh is one solid quad at one height (see <see cref="SkyBand.IsSolidLevelQuad"/>), whatever parts it was cut into.</summary>
    public bool SolidLevelQuad { get; set; }
}
