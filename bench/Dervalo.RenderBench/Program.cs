using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Dervalo.Desktop;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Engine.Storage;
using Dervalo.Game;
using Raylib_cs;

namespace Dervalo.RenderBench;

/// <summary>
/// Draws one scene of the game in a 1280x720 window, uncapped and without multisampling, three ways in
/// turn: as the game draws it (step, scene, UI), bare (the same meshes with the same shader, nothing
/// else), and minimal (the same meshes with a one-light textured fogged shader). The three take turns
/// in short rounds so a machine that speeds up or slows down during the run moves all three alike.
/// Prints each one's median and p99 frame time and the CPU time the whole process (every thread, the
/// driver's included) spent on its frames; the last line is the summary.
///
///   dotnet run -c Release --project bench/Dervalo.RenderBench -- --scene N [--frames F]
///       [--mode game|bare|minimal|noui|without-PASS[,...]] [--passes] [--cap FPS] [--maze-size N]
///
/// --mode draws only that one (for measuring a whole process's CPU, e.g. at --cap 60), or those few in
/// turn. noui is the game's frame without the interface drawn over it (the world still lays it out):
/// `--mode game,noui --cap 60` shows what drawing the interface costs, both sides measured in the same
/// process in the same rounds, so a machine shared with other work moves them alike. without-PASS is
/// the game's frame with that one of the renderer's passes left out; --passes draws the game's frame
/// and each without-PASS in turn and ends with a line a pass: what it saves the frame and the process.
/// --export FILE writes the settled scene for the peer program (bench/Dervalo.Peer) and draws nothing.
/// --maze-size N makes the random maze (scene 13) N x N cells.
/// </summary>
public static class Program
{
    private const int Width = 1280, Height = 720;
    private const int Round = 20;
    private const int Settle = 120;
    private enum Kind { Game, Bare, Minimal, NoUi, Without }

    /// <summary>A way of drawing the frame; Without names the renderer pass left out.</summary>
    private readonly record struct Mode(Kind Kind, string? Pass = null)
    {
        public static readonly Mode Game = new(Kind.Game), Bare = new(Kind.Bare), Minimal = new(Kind.Minimal), NoUi = new(Kind.NoUi);
        public override string ToString() => Kind == Kind.Without ? "without-" + Pass : Kind.ToString().ToLowerInvariant();
    }

    public static int Main(string[] args)
    {
        int scene = -1, frames = 300, cap = 0;
        Mode[]? only = null;
        bool passes = false;
        string? export = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--scene" when int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) && s >= 0: scene = s; break;
                case "--frames" when int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) && f >= Round: frames = f; break;
                case "--cap" when int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int c) && c >= 0: cap = c; break;
                case "--mode" when ParseModes(Next()) is { } m: only = m; break;
                case "--passes": passes = true; break;
                case "--export" when Next() is { } path: export = path; break;
                case "--maze-size" when int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= Dervalo.Game.Play.RandomMaze.mazeSpawnerGenMazes.MaxDebugMazeSize:
                    Dervalo.Game.Play.RandomMaze.mazeSpawnerGenMazes.debugMazeSize = n; break;
                default:
                    Console.Error.WriteLine($"render bench: bad argument '{args[i]}'\nusage: --scene N [--frames F (at least {Round})] [--mode game|bare|minimal|noui|without-PASS[,...]] [--passes] [--cap FPS] [--export FILE] [--maze-size N]");
                    return 2;
            }
        }
        if (scene < 0) { Console.Error.WriteLine("render bench: --scene N is required"); return 2; }
        if (passes && only is not null) { Console.Error.WriteLine("render bench: --passes chooses its own modes; give it without --mode"); return 2; }

        var log = new ConsoleFileLog(null, console: false);
        RaylibLog.Attach(log);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(Width, Height, "Dervalo render bench");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("render bench: no window (run it under a display or xvfb-run)"); return 1; }
        Raylib.SetTargetFPS(cap);
        // The game's host keeps the C heap for a software renderer; the baselines stand for a bare
        // program, which does not, so a process that draws one keeps glibc's own thresholds.
        if ((passes || only is { } drawn && drawn.All(m => m.Kind is Kind.Game or Kind.NoUi or Kind.Without)) && RaylibLog.IsSoftwareRenderer) DriverHeap.Keep();
        try { return Run(scene, frames, only, passes, export, log); }
        finally { Raylib.CloseWindow(); }
    }

    private static int Run(int sceneIndex, int frames, Mode[]? only, bool weighPasses, string? export, ILog log)
    {
        var fonts = RaylibFontMetrics.Load(log);
        var gpu = new GpuResources();
        var renderer = new RaylibRenderer(gpu, log);
        var baseline = new BaselineRenderer(renderer);
        var passes = renderer.Passes.ToArray();
        if (weighPasses) only = [Mode.Game, .. passes.Select(p => new Mode(Kind.Without, p.Name))];
        if (only?.FirstOrDefault(m => m.Kind == Kind.Without && !passes.Any(p => p.Name == m.Pass)) is { Pass: { } unknown })
        {
            Console.Error.WriteLine($"render bench: no pass '{unknown}' on this driver; it runs {string.Join(", ", passes.Select(p => p.Name))}");
            return 2;
        }
        var ui = new RaylibUiRenderer(fonts, gpu);
        using var minimal = new MinimalShader();
        try
        {
            var world = DervaloGame.Create(new WorldOptions
            {
                Prefs = new MemoryPreferenceStore(), Log = log, Fonts = fonts, RandomSeed = 1,
                ScreenWidth = Width, ScreenHeight = Height,
            });
            if (!world.Scenes.IsRegistered(sceneIndex))
            {
                var known = Enumerable.Range(0, 64).Where(world.Scenes.IsRegistered);
                Console.Error.WriteLine($"render bench: no scene {sceneIndex}; the catalogue has {string.Join(", ", known)}");
                return 2;
            }
            world.Step(1f / 60);
            if (sceneIndex != world.Scenes.ActiveBuildIndex) world.Scenes.LoadScene(sceneIndex);
            for (int i = 0; i < 600 && (world.Scenes.IsLoading || world.Scenes.ActiveBuildIndex != sceneIndex); i++) world.Step(1f / 60);
            if (world.Scenes.ActiveBuildIndex != sceneIndex) { Console.Error.WriteLine($"render bench: scene {sceneIndex} did not load"); return 1; }
            // A freshly loaded level is still placing its camera and dressing its runner. Every mode
            // starts from the settled moment, so the baselines (which never step the world) draw the
            // view the game shows, also when one mode runs alone.
            for (int i = 0; i < Settle; i++) world.Step(1f / 60);
            if (export is not null)
            {
                // A frame first, so the interface has asked for its text sizes and laid them out.
                RunRound(Mode.Game, 1, world, renderer, baseline, passes, ui, minimal, null);
                var peer = SceneExport.Capture(world, fonts);
                peer.Write(export);
                Console.WriteLine($"scene {sceneIndex} ({world.Scenes.ActiveName}) written to {export}: {peer.Draws.Count} draws of {peer.Meshes.Count} meshes, {peer.Textures.Count} textures, {peer.Shapes.Count} shapes, {peer.Texts.Count} runs of text");
                return 0;
            }
            Console.WriteLine($"scene {sceneIndex} ({world.Scenes.ActiveName}), {Width}x{Height}, no multisampling, {frames} frames each, {RaylibLog.GraphicsDescription}");

            var modes = only ?? new[] { Mode.Game, Mode.Bare, Mode.Minimal };
            var times = modes.ToDictionary(m => m, _ => new List<double>(frames));
            var cpu = modes.ToDictionary(m => m, _ => TimeSpan.Zero);
            using var process = Process.GetCurrentProcess();
            // One unmeasured round each: uploads, shader warm-up, first glyph rasterising.
            foreach (var m in modes) RunRound(m, Round, world, renderer, baseline, passes, ui, minimal, null);
            while (times.Values.Any(t => t.Count < frames))
                foreach (var m in modes)
                {
                    process.Refresh();
                    var before = process.TotalProcessorTime;
                    RunRound(m, Math.Min(Round, frames - times[m].Count), world, renderer, baseline, passes, ui, minimal, times[m]);
                    process.Refresh();
                    cpu[m] += process.TotalProcessorTime - before;
                }

            var median = new Dictionary<Mode, double>();
            foreach (var m in modes)
            {
                var sorted = times[m].OrderBy(x => x).ToArray();
                median[m] = Percentile(sorted, 0.5);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{m,-8} median {median[m]:F2} ms, p99 {Percentile(sorted, 0.99):F2} ms, min {sorted[0]:F2}, max {sorted[^1]:F2} ({sorted.Length} frames), cpu {cpu[m].TotalMilliseconds / sorted.Length:F2} ms a frame"));
            }
            // The last round drew the last mode; a game frame now gives the game's own figures.
            renderer.Passes = passes;
            RunRound(Mode.NoUi, 1, world, renderer, baseline, passes, ui, minimal, null);
            Console.WriteLine($"game frame ({string.Join(", ", passes.Select(p => p.Name))}): {renderer.LastFrame.Describe(Height)}");
            if (modes.Contains(Mode.Game) && modes.Contains(Mode.NoUi))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"scene {sceneIndex}: interface {(cpu[Mode.Game] - cpu[Mode.NoUi]).TotalMilliseconds / frames:F2} ms cpu a frame, game/noui cpu {cpu[Mode.Game] / cpu[Mode.NoUi]:F3}"));
            foreach (var m in modes.Where(m => m.Kind == Kind.Without && modes.Contains(Mode.Game)))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"scene {sceneIndex}: pass {m.Pass} saves {median[m] - median[Mode.Game]:F2} ms a frame ({median[m]:F2} without it, {median[Mode.Game]:F2} with), {(cpu[m] - cpu[Mode.Game]).TotalMilliseconds / frames:F2} ms cpu a frame, game/without cpu {cpu[Mode.Game] / cpu[m]:F3}"));
            if (only is null)
            {
                double g = median[Mode.Game], b = median[Mode.Bare], mi = median[Mode.Minimal];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"scene {sceneIndex}: game {g:F2} ms, bare {b:F2} ms, minimal {mi:F2} ms, ratio G/B {g / b:F2}, ratio G/M {g / mi:F2}"));
            }
            return 0;
        }
        finally
        {
            renderer.Dispose();
            gpu.Dispose();
            fonts.Dispose();
        }
    }

    private static void RunRound(Mode mode, int count, World world, RaylibRenderer renderer, BaselineRenderer baseline, IRenderPass[] passes,
        RaylibUiRenderer ui, MinimalShader minimal, List<double>? into)
    {
        renderer.Passes = mode.Kind == Kind.Without ? passes.Where(p => p.Name != mode.Pass).ToArray() : passes;
        for (int i = 0; i < count; i++)
        {
            long start = Stopwatch.GetTimestamp();
            if (mode.Kind is Kind.Game or Kind.NoUi or Kind.Without) world.Step(1f / 60);
            Raylib.BeginDrawing();
            switch (mode.Kind)
            {
                case Kind.Game:
                case Kind.Without:
                    renderer.Render(world, Width, Height);
                    ui.Render(world, Width, Height);
                    break;
                case Kind.NoUi:
                    renderer.Render(world, Width, Height);
                    break;
                case Kind.Bare:
                    baseline.Render(world, Width, Height);
                    break;
                case Kind.Minimal:
                    SetMinimalFrame(world, minimal);
                    baseline.Render(world, Width, Height, minimal.Shader,
                        m => minimal.SetUv(new Vector4(m.TextureScale.X, m.TextureScale.Y, m.TextureOffset.X, m.TextureOffset.Y)));
                    break;
            }
            Raylib.EndDrawing();
            into?.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        renderer.Passes = passes;
    }

    private static void SetMinimalFrame(World world, MinimalShader minimal)
    {
        var settings = world.ActiveScene?.Render ?? new RenderSettings();
        Vector3 eye = Vector3.Zero, sunDir = new(0, -1, 0), sunColor = Vector3.Zero;
        var cams = world.Rendering.Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (i == 0 || cams[i].GameObject.Tag == "MainCamera") eye = cams[i].Transform.Position;
        var lights = world.Rendering.Lights;
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].Type == LightType.Directional)
            {
                sunDir = Vector3.Normalize(lights[i].Transform.Forward);
                sunColor = new Vector3(lights[i].Color.R, lights[i].Color.G, lights[i].Color.B) * lights[i].Intensity;
                break;
            }
        var a = settings.Ambient; var f = settings.FogColor;
        minimal.SetFrame(eye, new Vector3(a.R, a.G, a.B), sunDir, sunColor, new Vector3(f.R, f.G, f.B), settings.FogStart, settings.FogEnd);
    }

    private static Mode[]? ParseModes(string? list)
    {
        if (string.IsNullOrEmpty(list)) return null;
        var modes = new List<Mode>();
        foreach (var name in list.Split(','))
        {
            Mode m;
            if (name.StartsWith("without-", StringComparison.Ordinal) && name.Length > "without-".Length) m = new Mode(Kind.Without, name["without-".Length..]);
            else if (Enum.TryParse<Kind>(name, ignoreCase: true, out var k) && Enum.IsDefined(k) && k != Kind.Without) m = new Mode(k);
            else return null;
            if (modes.Contains(m)) return null;
            modes.Add(m);
        }
        return modes.ToArray();
    }

    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
}
