namespace Dervalo.Desktop;

/// <summary>
/// An optional saving on top of the renderer's core (collect, sort, opaque, sky, transparent). A
/// pass changes how much work a frame costs, never what it shows: a frame drawn with any set of
/// passes is the picture the core draws alone. Each hook's default leaves the frame to the core, so
/// a pass implements only the hooks where it acts; the frame calls them in the order of its passes.
/// </summary>
internal interface IRenderPass
{
    /// <summary>The pass's name, as the render bench prints it.</summary>
    string Name { get; }

    /// <summary>
    /// After the frame's parts are collected and before they are sorted: the pass may narrow
    /// <see cref="RenderFrame.Sky"/> to the rectangles the sky can still show in.
    /// </summary>
    void Collected(RenderFrame frame) { }

    /// <summary>
    /// After the opaque parts are drawn and before the sky: a pass that narrows the sky away from the
    /// main thread hands its rectangles over here.
    /// </summary>
    void BeforeSky(RenderFrame frame) { }

    /// <summary>Draws a collected part its own way and returns true, or returns false and the core draws it whole.</summary>
    bool Draw(RenderFrame frame, in DrawItem item) => false;
}
