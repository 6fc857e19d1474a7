using System.Numerics;

namespace Dervalo.Desktop;

/// <summary>
/// Works out on the processor which pixels the frame's opaque triangles surely cover (see
/// <see cref="SkyCoverage"/>) within the rows the sky is still to be drawn in, and draws the sky only
/// in the rectangles left. The test runs on a thread-pool thread while the main thread hands the
/// opaque parts to the driver (a software rasteriser shades them only once the frame is flushed, so
/// its threads sit idle meanwhile), and the sky waits for it. It still costs processor time for every
/// row span it works out, so it rests after a frame where it saved too little (see
/// <see cref="SkyCoverageSchedule"/>).
/// </summary>
internal sealed class SkyCoveragePass : IRenderPass, IThreadPoolWorkItem
{
    private readonly SkyCoverage _coverage = new();
    private readonly SkyCoverageSchedule _schedule = new();

    // What the test looks at, copied from the frame before the opaque list is sorted: the meshes, and
    // for each the parts to add (the part and the program drawing it).
    private readonly List<(Vector3[] Vertices, MeshTriangles Triangles, Matrix4x4 World, bool Mirrored, int First, int Count)> _meshes = new(64);
    private readonly List<(int Part, int Program)> _parts = new(256);
    private readonly List<PixelRect> _rects = new(16);
    private readonly ManualResetEventSlim _done = new(true);
    private Matrix4x4 _viewProjection;
    private int _width, _height, _top, _bottom;
    private bool _running;
    private Exception? _failure;

    public string Name => "sky-coverage";

    /// <summary>What one more sky rectangle costs, in pixels of sky (see <see cref="SkyCoverage.DrawCostPixels"/>); tests draw small pictures cut finer.</summary>
    public int DrawCost { get; init; } = SkyCoverage.DrawCostPixels;

    /// <summary>Works the test out on the calling thread, as tests that time nothing may want; by default it runs beside the opaque parts.</summary>
    public bool OnWorker { get; init; } = true;

    public void Collected(RenderFrame frame)
    {
        // A frame that failed before its sky leaves its test behind: it must end before this one starts.
        if (_running) { _done.Wait(); _running = false; }
        var sky = frame.Sky;
        if (sky.Count == 0) return;
        int top = sky[0].Y0, bottom = sky[^1].Y1, width = frame.Width, height = frame.Height;
        if (bottom <= top || !_schedule.Run()) return;
        var viewProjection = frame.ViewProjection;
        (_viewProjection, _width, _height, _top, _bottom) = (viewProjection, width, height, top, bottom);
        _meshes.Clear();
        _parts.Clear();
        var opaque = frame.Opaque;
        var meshes = frame.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (m.Transparent || m.Count == 0) continue;
            int first = _parts.Count;
            for (int k = m.First; k < m.First + m.Count; k++)
            {
                var item = opaque[k];
                // A part whose picture lies wholly in rows the ground already covers adds nothing.
                var rows = ScreenReach.Of(viewProjection, item.Centre - item.Extent, item.Centre + item.Extent, width, height);
                if (rows.Y1 <= top || rows.Y0 >= bottom) continue;
                // A part no point light reaches is drawn whole by the one variant its faceting
                // picks; one a light reaches may be drawn in pieces by two.
                _parts.Add((item.Part, item.Points != 0 ? -1 : m.Gpu.Parts[item.Part].Faceted ? 1 : 0));
            }
            _meshes.Add((m.Renderer.Mesh!.Vertices, m.Gpu.Triangles, m.World, m.Mirrored, first, _parts.Count - first));
        }
        _failure = null;
        _running = true;
        if (!OnWorker)
        {
            Execute();
            return;
        }
        _done.Reset();
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>The test itself, on whichever thread runs it: it touches only what <see cref="Collected"/> copied.</summary>
    public void Execute()
    {
        try
        {
            _coverage.Begin(_viewProjection, _width, _height, RaylibRenderer.SkyDepth, _top, _bottom);
            for (int i = 0; i < _meshes.Count; i++)
            {
                var m = _meshes[i];
                _coverage.BeginMesh(m.Vertices, m.Triangles, m.World, m.Mirrored);
                for (int k = m.First; k < m.First + m.Count; k++) _coverage.AddPart(_parts[k].Part, _parts[k].Program);
                _coverage.EndMesh();
            }
            _coverage.Rectangles(_rects, DrawCost);
        }
        catch (Exception e) { _failure = e; }
        finally { _done.Set(); }
    }

    public void BeforeSky(RenderFrame frame)
    {
        if (!_running) return;
        _running = false;
        _done.Wait();
        _meshes.Clear();
        _parts.Clear();
        // A test that failed narrows nothing: the sky is drawn wherever the passes before left it.
        if (_failure is not null) return;
        var sky = frame.Sky;
        long band = (long)_width * (_bottom - _top), drawn = 0;
        sky.Clear();
        for (int r = 0; r < _rects.Count; r++) { sky.Add(_rects[r]); drawn += _rects[r].Area; }
        frame.Statistics.SkySpans = _coverage.Spans;
        _schedule.Report(band - drawn, _coverage.Spans);
    }
}
