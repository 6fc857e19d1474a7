namespace Dervalo.Desktop;

/// <summary>
/// Works out on the processor which pixels the frame's opaque triangles surely cover (see
/// <see cref="SkyCoverage"/>) within the rows the sky is still to be drawn in, and draws the sky only
/// in the rectangles left. It costs the main thread for every row span it works out, so it rests
/// after a frame where it saved too little (see <see cref="SkyCoverageSchedule"/>).
/// </summary>
internal sealed class SkyCoveragePass : IRenderPass
{
    private readonly SkyCoverage _coverage = new();
    private readonly SkyCoverageSchedule _schedule = new();

    public string Name => "sky-coverage";

    /// <summary>What one more sky rectangle costs, in pixels of sky (see <see cref="SkyCoverage.DrawCostPixels"/>); tests draw small pictures cut finer.</summary>
    public int DrawCost { get; init; } = SkyCoverage.DrawCostPixels;

    public void Collected(RenderFrame frame)
    {
        var sky = frame.Sky;
        if (sky.Count == 0) return;
        int top = sky[0].Y0, bottom = sky[^1].Y1, width = frame.Width, height = frame.Height;
        if (bottom <= top || !_schedule.Run()) return;
        var viewProjection = frame.ViewProjection;
        _coverage.Begin(viewProjection, width, height, RaylibRenderer.SkyDepth, top, bottom);
        var opaque = frame.Opaque;
        var meshes = frame.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (m.Transparent || m.Count == 0) continue;
            _coverage.BeginMesh(m.Renderer.Mesh!.Vertices, m.Gpu.Triangles, m.World, m.Mirrored);
            for (int k = m.First; k < m.First + m.Count; k++)
            {
                var item = opaque[k];
                // A part whose picture lies wholly in rows the ground already covers adds nothing.
                var rows = ScreenReach.Of(viewProjection, item.Centre - item.Extent, item.Centre + item.Extent, width, height);
                if (rows.Y1 <= top || rows.Y0 >= bottom) continue;
                // A part no point light reaches is drawn whole by the one variant its faceting
                // picks; one a light reaches may be drawn in pieces by two.
                _coverage.AddPart(item.Part, item.Points != 0 ? -1 : m.Gpu.Parts[item.Part].Faceted ? 1 : 0);
            }
            _coverage.EndMesh();
        }
        long band = (long)width * (bottom - top), drawn = 0;
        _coverage.Rectangles(sky, DrawCost);
        for (int r = 0; r < sky.Count; r++) drawn += sky[r].Area;
        frame.Statistics.SkySpans = _coverage.Spans;
        _schedule.Report(band - drawn, _coverage.Spans);
    }
}
