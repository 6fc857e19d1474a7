namespace Dervalo.Desktop;

/// <summary>
/// Leaves the colour uncleared under an opaque sky: every pixel then holds a part of the scene or the
/// sky, which is drawn wherever the scene left the background, so clearing it first only costs a
/// software rasteriser a pass over every pixel. A see-through sky is blended over the background and
/// needs it cleared.
/// </summary>
internal sealed class KeepColourPass : IRenderPass
{
    public string Name => "keep-colour";

    public bool KeepsColour(RenderFrame frame) => IsOpaque(frame.Settings.SkyTop) && IsOpaque(frame.Settings.SkyBottom);

    private static bool IsOpaque(Dervalo.Engine.Color c) => RaylibRenderer.ToRl(c).A == 255;
}
