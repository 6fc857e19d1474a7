/*
 * Pairs a GPU upload with its source version, so GpuResources can refresh it in place.
 */
using System.Numerics;
using Raylib_cs;
using EngineMesh = Dervalo.Engine.Rendering.Mesh;
using EngineTexture = Dervalo.Engine.Rendering.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Dervalo.Desktop;

/// <summary>An engine texture as uploaded.</summary>
internal sealed class GpuTexture
{
    public GpuTexture(RlTexture texture, int version) { Texture = texture; Version = version; }
    public RlTexture Texture { get; set; }
    /// <summary>
    /// Set together with Texture: a match with the engine texture's version skips the upload.
    /// </summary>
    public int Version { get; set; }
}
