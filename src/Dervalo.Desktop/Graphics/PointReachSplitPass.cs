using System.Numerics;
using Raylib_cs;

namespace Dervalo.Desktop;

/// <summary>
/// Draws a part some point light reaches with the light loop only in the pixels its box shares with
/// the lights' reach, and without the loop in the bands around them: a light's reach fades to
/// exactly nothing at its range, so outside it the loop could only add zero. Each pixel is drawn by
/// one of the draws, with the same triangles in the same order, so the depth test sees what one draw
/// would show it.
/// </summary>
internal sealed class PointReachSplitPass : IRenderPass
{
    // The bands of a part outside its lights' reach, drawn without the light loop.
    private readonly PixelRect[] _around = new PixelRect[4];
    private readonly PartDrawer _drawer;

    public PointReachSplitPass(PartDrawer drawer) => _drawer = drawer;

    public string Name => "reach-split";

    /// <summary>
    /// The pixels of a part each extra band draw must spare the light loop for the part to be drawn
    /// in pieces. Measured on the volcano at its start view with software rendering: splitting every
    /// part a light reaches only in part took 187 draws and the uncapped frame to 1.25-1.29 times the
    /// minimal shader's; at this cost 165 draws and 1.09-1.10, with the capped CPU still under the
    /// minimal shader's (0.98). Tests draw small pictures and split at any saving.
    /// </summary>
    public long SplitCost { get; init; } = 20_000;

    public bool Draw(RenderFrame frame, in DrawItem item)
    {
        if (item.Points == 0) return false;
        var stats = frame.Statistics;
        var (span, reach) = Reach(frame, item);
        stats.PointSpanPixels += span.Area;
        if (reach == span)
        {
            stats.PointLitPixels += span.Area;
            _drawer.Draw(frame, item, item.Points);
            return true;
        }
        // No pixel the part can cover lies in reach.
        if (reach.IsEmpty) { _drawer.Draw(frame, item, 0); return true; }
        int bands = ScreenReach.Around(span, reach, _around);
        // Each band is one more draw on the main thread, which a frame waits for, against the
        // pixels it spares the loop on the rasteriser's many threads; a small saving is drawn whole.
        if (span.Area - reach.Area < bands * SplitCost)
        {
            stats.PointLitPixels += span.Area;
            _drawer.Draw(frame, item, item.Points);
            return true;
        }
        stats.PointLitPixels += reach.Area;
        Scissor(reach);
        _drawer.Draw(frame, item, item.Points);
        for (int b = 0; b < bands; b++)
        {
            Scissor(_around[b]);
            _drawer.Draw(frame, item, 0);
        }
        Raylib.EndScissorMode();
        return true;
    }

    /// <summary>Every pixel the part can cover, and within them those its box shares with the reach of its lights.</summary>
    private static (PixelRect Span, PixelRect Reach) Reach(RenderFrame frame, in DrawItem item)
    {
        Vector3 reachMin = new(float.MaxValue), reachMax = new(float.MinValue);
        for (int l = 0; l < frame.PointCount; l++)
        {
            if ((item.Points & (1 << l)) == 0) continue;
            var light = frame.PointPositionRange[l];
            var at = new Vector3(light.X, light.Y, light.Z);
            reachMin = Vector3.Min(reachMin, at - new Vector3(light.W));
            reachMax = Vector3.Max(reachMax, at + new Vector3(light.W));
        }
        Vector3 lo = item.Centre - item.Extent, hi = item.Centre + item.Extent;
        var span = ScreenReach.Of(frame.ViewProjection, lo, hi, frame.Width, frame.Height);
        var reach = ScreenReach.Of(frame.ViewProjection, Vector3.Max(reachMin, lo), Vector3.Min(reachMax, hi), frame.Width, frame.Height).Intersect(span);
        return (span, reach);
    }

    private static void Scissor(PixelRect r) => Raylib.BeginScissorMode(r.X0, r.Y0, r.X1 - r.X0, r.Y1 - r.Y0);
}
