using System.Diagnostics;
using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.Services;
using Dervalo.Engine.Storage;
using Raylib_cs;

namespace Dervalo.Desktop;

/// <summary>
/// The desktop window and its frame loop: devices in, one engine step, the scene and the UI out. A
/// scripted run (a screenshot or a timing run) steps a fixed 1/60 s per frame as fast as it can, so the
/// same command gives the same picture on any machine.
/// </summary>
internal sealed class RaylibHost
{
    public const string Title = "Dervalo";
    private const float ScriptedStep = 1f / 60f;

    private readonly LaunchOptions _options;
    private readonly ILog _log;
    private readonly IPreferenceStore _prefs;
    private readonly ServiceSet _services;
    private readonly Func<WorldOptions, World> _createWorld;

    public RaylibHost(LaunchOptions options, ILog log, IPreferenceStore prefs, ServiceSet services, Func<WorldOptions, World> createWorld)
    {
        _options = options; _log = log; _prefs = prefs; _services = services; _createWorld = createWorld;
    }

    /// <summary>Runs until the player closes the window or the game quits; returns the process exit code.</summary>
    public int Run()
    {
        var startUp = new StartUpTimes();
        FrameLog? frameLog = null;
        if (_options.FrameLogPath is { } logPath)
        {
            frameLog = FrameLog.Open(logPath, out var logError);
            if (frameLog is null) { _log.Error(logError!); return 1; }
        }
        using var closeFrameLog = frameLog;
        var display = DisplayCheck.Probe(hold: true);
        startUp.Mark("display");
        if (display.Problem is { } problem)
        {
            _log.Error(problem);
            return 1;
        }
        RaylibLog.Attach(_log);
        // Multisampling takes the stair-steps off walls and buttons and is nearly free on a graphics card,
        // but nearly doubles a software rasteriser's frame (llvmpipe, the menu at 1280x720: 13 ms
        // against 23 ms). raylib fixes the sample count when the window is made, for the whole process.
        bool multisample = !_options.NoMultisampling && !display.LikelySoftwareGl;
        bool opened = OpenWindow(multisample);
        DisplayCheck.Release();
        if (!opened) return 1;
        startUp.Mark("window");
        if (multisample && RaylibLog.IsSoftwareRenderer)
            _log.Info("OpenGL runs in software here; --no-msaa makes every frame much cheaper");
        _log.Info($"graphics: {RaylibLog.GraphicsDescription}{(multisample ? ", 4x multisampling" : ", no multisampling")}");
        if (RaylibLog.IsSoftwareRenderer && DriverHeap.Keep()) _log.Info("the C heap keeps freed memory for the software renderer's next draw");
        // Escape is the game's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        if (_options.Fullscreen) ToggleFullscreen();

        var fonts = RaylibFontMetrics.Load(_log);
        _log.Info($"text: {fonts.Description}");
        startUp.Mark("fonts");
        var audio = RaylibAudioBackend.Create(_log);
        startUp.Mark("audio");
        var gpu = new GpuResources();
        var renderer = new RaylibRenderer(gpu, _log);
        var ui = new RaylibUiRenderer(fonts, gpu);
        var input = new RaylibInput();
        // Attached before the world is made: a script played in it before the first frame may already ask for one.
        var window = _services.App.Window;
        window.Attach(new RaylibWindow());
        try
        {
            var world = _createWorld(new WorldOptions
            {
                Prefs = _prefs,
                Log = _log,
                Audio = audio,
                Fonts = fonts,
                Services = _services,
                RandomSeed = _options.Seed,
                ScreenWidth = Raylib.GetScreenWidth(),
                ScreenHeight = Raylib.GetScreenHeight(),
                // A played game builds the next scene off the main thread behind the loading screen;
                // a scripted run builds it in-frame so its pictures and timings repeat exactly.
                BuildScenesOnWorker = !_options.Scripted,
            });
            // Each scene to come is uploaded and its shaders readied behind the loading screen.
            world.Scenes.Preparer = new ScenePreparer(gpu, renderer.Drawer);
            startUp.Mark("world");
            RaylibLog.Quieten();
            return Loop(world, renderer, ui, input, fonts, startUp, frameLog, window);
        }
        finally
        {
            window.Detach();
            renderer.Dispose();
            gpu.Dispose();
            fonts.Dispose();
            if (audio is IDisposable d) d.Dispose();
            Raylib.CloseWindow();
        }
    }

    private int Loop(World world, RaylibRenderer renderer, RaylibUiRenderer ui, RaylibInput input, RaylibFontMetrics fonts, StartUpTimes startUp, FrameLog? frameLog, WindowServices window)
    {
        long lastPresented = Stopwatch.GetTimestamp();
        bool scripted = _options.Scripted;
        bool everFocused = false, pauseSent = false;
        var timing = new FrameTiming();
        int frames = 0;
        Scene? shown = null;
        // raylib never waits inside EndDrawing: a scripted run should not wait for the clock, and a
        // played one paces itself to the game's wish (WaitForNextFrame), so the devices are read all
        // through the wait.
        Raylib.SetTargetFPS(0);

        while (!Raylib.WindowShouldClose() && !world.QuitRequested)
        {
            long frameStart = Stopwatch.GetTimestamp();
            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            world.Screen.Width = width;
            world.Screen.Height = height;
            world.Screen.FullScreen = IsFullscreen();

            int fps = world.Clock.TargetFrameRate > 0 ? world.Clock.TargetFrameRate : 60;

            if (!scripted)
            {
                // Pause only after having had focus: a window that opens behind others is not "leaving".
                bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
                if (focused)
                {
                    everFocused = true;
                    if (pauseSent) { world.SetApplicationPaused(false); pauseSent = false; }
                }
                else if (everFocused && !pauseSent)
                {
                    world.SetApplicationPaused(true);
                    pauseSent = true;
                }
                input.Poll(world, height);
                if (input.Pressed(Key.F11)) ToggleFullscreen();
            }

            float dt = scripted ? ScriptedStep : Raylib.GetFrameTime();
            world.Step(dt);
            long stepped = Stopwatch.GetTimestamp();
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();

            Raylib.BeginDrawing();
            renderer.Render(world, width, height);
            // Drawing the scene is the longest stretch without a device poll; one more here halves it.
            if (!scripted) { Raylib.PollInputEvents(); input.Sample(); }
            ui.Render(world, width, height);
            long drawAllocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            long drawn = Stopwatch.GetTimestamp();
            frames++;
            // A frame the game asked for (a share) is read here, drawn whole and not yet shown.
            if (window.CapturePending) window.FrameDrawn();
            bool last = scripted && frames >= _options.Frames;
            if (last && _options.ScreenshotPath is { } path)
            {
                Rlgl.DrawRenderBatchActive();
                if (!SaveScreenshot(path)) { Raylib.EndDrawing(); return 1; }
            }
            Raylib.EndDrawing();
            if (frameLog is not null)
            {
                long presented = Stopwatch.GetTimestamp();
                frameLog.Add(frames, Stopwatch.GetElapsedTime(lastPresented, presented).TotalMilliseconds,
                    Stopwatch.GetElapsedTime(frameStart, stepped).TotalMilliseconds, Stopwatch.GetElapsedTime(stepped, drawn).TotalMilliseconds);
                lastPresented = presented;
            }
            if (frames == 1)
            {
                startUp.Mark("first frame");
                _log.Info($"start-up: {startUp.Describe()}; text sizes rasterised {fonts.Regular.AtlasCount} regular, {fonts.Bold.AtlasCount} bold of {fonts.Regular.SizeCount}");
            }
            if (!ReferenceEquals(world.ActiveScene, shown))
            {
                shown = world.ActiveScene;
                if (shown is not null) ReleaseLoadGarbage();
            }
            if (!scripted) WaitForNextFrame(input, frameStart, fps);
            // The screenshot's read-back and PNG encoding would swamp the average of a short run.
            if (!(last && _options.ScreenshotPath is not null)) timing.Add(stepped - frameStart, Stopwatch.GetTimestamp() - stepped, drawAllocated);
            if (last) break;
        }

        if (scripted)
            _log.Info($"{frames} frames: {timing.Describe()}; last frame drew {renderer.LastFrame.Draws} meshes, {renderer.LastFrame.Triangles} triangles");
        if (world.FaultCount > 0) _log.Info($"{world.FaultCount} game faults were caught during the run (see the errors above)");
        return 0;
    }

    /// <summary>
    /// Gives back what a load left behind, once the new scene's first frame is on the screen: the
    /// objects of the scene before, the building's scratch and the start-up's. The game allocates next
    /// to nothing in play, so the collector would otherwise not run for a long while and keep it all
    /// (the menu's first 60 frames: 9 MiB allocated, no collection at all). A full, compacting
    /// collection that also returns the freed pages takes a few milliseconds here, taken from the
    /// wait for the next frame.
    /// </summary>
    private static void ReleaseLoadGarbage() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    /// <summary>
    /// Waits out the rest of the frame while reading the devices about once a millisecond. raylib keeps
    /// a mouse edge only until its next poll, so a click pressed and released while one long wait ran
    /// would show neither edge; polling through the wait catches both halves.
    /// </summary>
    private static void WaitForNextFrame(RaylibInput input, long frameStart, int fps)
    {
        input.Sample();
        long deadline = frameStart + Stopwatch.Frequency / Math.Max(1, fps);
        long spinFrom = Stopwatch.Frequency / 500;   // the last 2 ms are spun, as a sleep may overshoot
        while (true)
        {
            long left = deadline - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            if (left > spinFrom) Thread.Sleep(1);
            else Thread.SpinWait(200);
            Raylib.PollInputEvents();
            input.Sample();
        }
    }

    private bool OpenWindow(bool multisample)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (multisample) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, Title);
        if (Raylib.IsWindowReady()) return true;
        _log.Error("the window could not be opened (no display, or no OpenGL 3.3 driver)");
        return false;
    }

    private bool SaveScreenshot(string path)
    {
        // raylib's TakeScreenshot keeps only the file name and writes into the working directory, and
        // ExportImage picks the format from the extension; read the back buffer ourselves and export to a
        // .png beside the target, then move it into place.
        string full = Path.GetFullPath(path);
        try { Directory.CreateDirectory(Path.GetDirectoryName(full)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"screenshot folder for {full} could not be made: {e.Message}");
            return false;
        }
        string temp = full + ".part.png";
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, temp);
        int w = image.Width, h = image.Height;
        Raylib.UnloadImage(image);
        try
        {
            if (!ok) throw new IOException("raylib could not write the PNG");
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"screenshot {full} could not be saved: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { }
            return false;
        }
        _log.Info($"screenshot {w}x{h} saved to {full}");
        return true;
    }

    private static bool IsFullscreen() => Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Borderless full screen rather than an exclusive mode switch: alt-tab and a second monitor keep
    /// working and the desktop resolution stays as the player set it.
    /// </summary>
    private static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Where start-up time goes, phase by phase, and how long after launch the first frame showed.</summary>
    private sealed class StartUpTimes
    {
        private readonly List<(string Phase, double Ms)> _phases = new();
        private long _last = Stopwatch.GetTimestamp();

        public void Mark(string phase)
        {
            long now = Stopwatch.GetTimestamp();
            _phases.Add((phase, Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds));
            _last = now;
        }

        public string Describe()
        {
            var parts = string.Join(", ", _phases.Select(p => FormattableString.Invariant($"{p.Phase} {p.Ms:F0} ms")));
            // The process's start time also counts the runtime's own start, before Main.
            double sinceLaunch;
            try { sinceLaunch = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds; }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { return parts; }
            return parts + FormattableString.Invariant($"; first frame presented {sinceLaunch:F2} s after launch");
        }
    }

    /// <summary>Running totals of where frame time went, without allocating per frame.</summary>
    private sealed class FrameTiming
    {
        // The first frames include JIT compilation, shader linking and uploads; they say nothing about steady state.
        private const int WarmUp = 5;
        private int _count;
        private long _step, _draw, _worst, _allocated;
        private int _worstFrame;

        public void Add(long step, long draw, long drawAllocated)
        {
            if (++_count <= WarmUp) return;
            _step += step; _draw += draw; _allocated += drawAllocated;
            if (step + draw > _worst) { _worst = step + draw; _worstFrame = _count; }
        }

        public string Describe()
        {
            int n = _count - WarmUp;
            if (n <= 0) return "too few frames to time";
            double ms = 1000.0 / Stopwatch.Frequency;
            return $"{(_step + _draw) * ms / n:F2} ms a frame (step {_step * ms / n:F2}, draw {_draw * ms / n:F2}, slowest {_worst * ms:F2} at frame {_worstFrame}) over the last {n}, drawing allocated {_allocated / n} bytes a frame";
        }
    }
}
