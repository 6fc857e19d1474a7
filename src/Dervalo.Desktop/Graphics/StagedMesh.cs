using System.Numerics;

namespace Dervalo.Desktop;

/// <summary>
/// A mesh made ready for the driver off the drawing thread (see <see cref="GpuResources.Stage"/>):
/// its parts in raylib's layout, its triangle tables, and the mesh version it was made from.
/// </summary>
internal sealed record StagedMesh(int Version, StagedPart[] Parts, MeshTriangles Triangles, bool SolidLevelQuad);

/// <summary>One part's vertices (positions and normals three floats each, texture coordinates two, colours four bytes or none), its 16-bit indices, its box and its kind (see <see cref="GpuPart"/>).</summary>
internal sealed record StagedPart(float[] Vertices, float[] Normals, float[] Uvs, byte[]? Colors, ushort[] Indices, Vector3 BoundsMin, Vector3 BoundsMax, bool Flat, bool Faceted);
