using System.Numerics;
using Raylib_cs;
using EngineMesh = Dervalo.Engine.Rendering.Mesh;
using EngineTexture = Dervalo.Engine.Rendering.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Dervalo.Desktop;

/// <summary>
/// One uploaded piece of a mesh and the box around its vertices, in the mesh's own space. Flat is a
/// piece that lies level and faces up (a floor, tiles laid on one): it can hide nothing standing on it.
/// Faceted is a piece whose every triangle has one normal at all three corners (see <see cref="Facets"/>).
/// </summary>
internal readonly record struct GpuPart(RlMesh Mesh, Vector3 BoundsMin, Vector3 BoundsMax, bool Flat, bool Faceted)
{
    /// <summary>How far a level piece may rise and its normals lean and still count as flat.</summary>
    public const float FlatHeight = 0.05f, FlatNormalY = 0.999f;

    public Vector3 Centre => (BoundsMin + BoundsMax) * 0.5f;
}
