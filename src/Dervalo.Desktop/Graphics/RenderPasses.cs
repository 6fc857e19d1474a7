namespace Dervalo.Desktop;

/// <summary>The passes a renderer runs on top of its core, by what they pay on the driver.</summary>
internal static class RenderPasses
{
    /// <summary>
    /// Every pass on a software rasteriser, where each pixel shaded costs the processor; on a graphics
    /// card only the ground band, a few quads' worth of arithmetic. There the sky and the light loop
    /// cost next to nothing a pixel, so the coverage test's and the extra draws' main-thread time
    /// would buy nothing.
    /// </summary>
    public static IRenderPass[] For(bool softwareRenderer, PartDrawer drawer) => softwareRenderer
        ? [new GroundBandPass(), new SkyCoveragePass(), new PointReachSplitPass(drawer)]
        : [new GroundBandPass()];

    /// <summary>Every pass there is, for tests and the bench.</summary>
    public static IRenderPass[] All(PartDrawer drawer) => For(softwareRenderer: true, drawer);
}
