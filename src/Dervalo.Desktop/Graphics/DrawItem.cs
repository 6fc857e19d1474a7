using System.Numerics;
using Dervalo.Engine.Rendering;

namespace Dervalo.Desktop;

/// <summary>One uploaded part of a mesh renderer as a frame collected it, with what sorting and drawing it need.</summary>
internal struct DrawItem
{
    public MeshRenderer Renderer;
    public GpuMesh Gpu;
    public int Part;          // which uploaded part of the renderer's mesh
    public Matrix4x4 Model;   // raylib's layout (the transpose of the engine's)
    public float Distance;    // squared, from the camera to the part's centre
    public int Order;         // the renderer's DrawOrder
    public bool Ground;       // a level, upward-facing part, still level in the world
    public float Height;      // the world height of its centre
    public Vector3 Centre, Extent;  // the part's box in the world: centre and half size
    public bool Mirrored;     // negative scale: the winding flips, so the culled side does too
    public int Points;        // bit i: the frame's point light i reaches the part's bounds
    public bool Transparent;
}
