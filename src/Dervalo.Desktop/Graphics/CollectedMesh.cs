using System.Numerics;
using Dervalo.Engine.Rendering;

namespace Dervalo.Desktop;

/// <summary>
/// A mesh renderer a frame looked at, in the order the scene enabled them, with its parts that are in
/// view: items [First, First + Count) of the frame's opaque or see-through list (as collected, before
/// sorting). A renderer whose parts all lie outside the view is here with none.
/// </summary>
internal readonly record struct CollectedMesh(MeshRenderer Renderer, GpuMesh Gpu, Matrix4x4 World, bool Mirrored, bool KeepsLevel, bool Transparent,
    int First, int Count);
