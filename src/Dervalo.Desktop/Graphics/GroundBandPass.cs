using System.Numerics;

namespace Dervalo.Desktop;

/// <summary>
/// Keeps the sky out of the rows that solid level ground covers from edge to edge (see
/// <see cref="SkyBand"/>): a lawn or a maze's floor seen from above hides every pixel of the rows its
/// picture spans down to the bottom of the screen, or from the top.
/// </summary>
internal sealed class GroundBandPass : IRenderPass
{
    // The world corners of the frame's solid level quads, four each.
    private readonly List<Vector3> _covers = new(16);

    public string Name => "ground-band";

    public void Collected(RenderFrame frame)
    {
        _covers.Clear();
        var eye = frame.Eye;
        var meshes = frame.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            // A solid quad covers its picture if it is seen from above (from below it is culled). Its
            // parts that are culled for lying outside the view could not have covered anything anyway.
            if (!m.Gpu.SolidLevelQuad || !m.KeepsLevel || m.Transparent) continue;
            var world = m.World;
            Vector3 lo = m.Renderer.Mesh!.BoundsMin, hi = m.Renderer.Mesh.BoundsMax;
            if (!(eye.Y > Vector3.Transform(lo, world).Y)) continue;
            _covers.Add(Vector3.Transform(new Vector3(lo.X, lo.Y, lo.Z), world));
            _covers.Add(Vector3.Transform(new Vector3(hi.X, lo.Y, lo.Z), world));
            _covers.Add(Vector3.Transform(new Vector3(hi.X, lo.Y, hi.Z), world));
            _covers.Add(Vector3.Transform(new Vector3(lo.X, lo.Y, hi.Z), world));
        }
        var (top, bottom) = SkyBand.Rows(frame.ViewProjection, frame.Width, frame.Height, RaylibRenderer.SkyDepth,
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_covers));
        _covers.Clear();
        var sky = frame.Sky;
        for (int i = sky.Count - 1; i >= 0; i--)
        {
            var r = sky[i].Intersect(new PixelRect(0, top, frame.Width, bottom));
            if (r.IsEmpty) sky.RemoveAt(i);
            else sky[i] = r;
        }
    }
}
