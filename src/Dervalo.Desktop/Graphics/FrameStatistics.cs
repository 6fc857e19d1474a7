using System.Globalization;

namespace Dervalo.Desktop;

/// <summary>
/// What one frame of the renderer drew and what its passes spared it, counted while it draws: the
/// core's draws, triangles and culled parts, where the sky went, and each pass's own figures (left
/// at zero when the pass is not in the frame). Cleared at the start of every frame.
/// </summary>
internal sealed record FrameStatistics
{
    /// <summary>Mesh parts drawn (a part drawn in pieces counts each piece), and their triangles.</summary>
    public int Draws { get; set; }
    public int Triangles { get; set; }
    /// <summary>Parts left out for lying wholly outside the view.</summary>
    public int Culled { get; set; }
    /// <summary>Draws made with the point-light loop, and their triangles.</summary>
    public int PointLitDraws { get; set; }
    public int PointLitTriangles { get; set; }
    /// <summary>The rows [top, bottom) the sky was drawn in, its rectangles and the pixels they hold.</summary>
    public int SkyTop { get; set; }
    public int SkyBottom { get; set; }
    public int SkyRectangles { get; set; }
    public long SkyPixels { get; set; }
    /// <summary>The row spans the sky's coverage test worked out (0 when it rested or is not in the frame).</summary>
    public int SkySpans { get; set; }
    /// <summary>
    /// With the reach split: the pixels the point-lit parts were drawn in with the light loop allowed,
    /// and the pixels those parts could cover; the difference is what the loop was spared.
    /// </summary>
    public long PointLitPixels { get; set; }
    public long PointSpanPixels { get; set; }

    public void Clear()
    {
        Draws = Triangles = Culled = PointLitDraws = PointLitTriangles = SkyTop = SkyBottom = SkyRectangles = SkySpans = 0;
        SkyPixels = PointLitPixels = PointSpanPixels = 0;
    }

    /// <summary>One line for a frame <paramref name="height"/> pixels tall, as the render bench prints it.</summary>
    public string Describe(int height) => string.Create(CultureInfo.InvariantCulture,
        $"{Draws} draws, {Triangles} triangles; {PointLitDraws} draws, {PointLitTriangles} triangles with point lights, their loop in {PointLitPixels} of {PointSpanPixels} pixels; {Culled} parts outside the view; sky in rows {SkyTop}-{SkyBottom} of {height}, {SkyRectangles} rectangles, {SkyPixels} pixels ({SkySpans} row spans tested)");
}
