using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Engine.Storage;
using Dervalo.Game;
using Dervalo.Game.State;
using Dervalo.Game.Testing;
using Dervalo.Services;

namespace Dervalo.Desktop;

public static class Program
{
    /// <summary>The game's log file in the data folder.</summary>
    public const string LogFileName = "dervalo.log";

    public static int Main(string[] args)
    {
        if (ReadCommandLine(args, out var options) is { } early) return early;
        if (options.DumpAudioDir is not null) return DumpAudio(options.DumpAudioDir);

        string dataDir = options.ResolveDataDir();
        // Claimed before the log opens, so a second game neither writes into this one's log nor its saves.
        var notes = new List<string>();
        var claim = DataFolderLock.TryClaim(dataDir, out var folderLock, out var claimMessage, notes);
        if (claim == DataFolderLock.Outcome.InUse)
        {
            Console.Error.WriteLine($"Dervalo: {ConsoleFileLog.OneLine(claimMessage)}");
            return ExitFolderInUse;
        }
        using var heldLock = folderLock;
        var readOnly = claim == DataFolderLock.Outcome.Unavailable ? NotWritingBecause(claimMessage) : null;
        using var logClaim = new LogClaim(dataDir, folderLock);
        using var log = OpenLog(dataDir, readOnly, logClaim);
        var app = new DesktopAppServices(dataDir, log);
        log.Info($"Dervalo {app.Version} starting; data in {dataDir}");
        foreach (var note in notes) log.Error(note);
        if (readOnly is not null) log.Error(readOnly);

        var prefs = OpenPreferences(dataDir, log, folderLock, readOnly);
        ApplyStartOptions(options);
        using var services = StartServices(options, dataDir, log, app, readOnly);
        UnhandledExceptionEventHandler unhandled = (_, e) => { if (e.ExceptionObject is Exception x) services.ReportUnhandled(x, e.IsTerminating); };
        AppDomain.CurrentDomain.UnhandledException += unhandled;
        int code = options.Headless ? RunScript(options, prefs, log, services.Set) : RunWindow(options, prefs, log, services);
        AppDomain.CurrentDomain.UnhandledException -= unhandled;
        // The services' last words (requests finishing, uploads and streams stopping) come before the run's last line.
        services.Dispose();
        return Finish(options, prefs, log, code);
    }

    /// <summary>The options, or the exit code of a run that ends here (a bad command line, --help).</summary>
    private static int? ReadCommandLine(string[] args, out LaunchOptions options)
    {
        var parsed = LaunchOptions.Parse(args, out var error);
        options = parsed ?? new LaunchOptions();
        if (parsed is null)
        {
            Console.Error.WriteLine($"Dervalo: {ConsoleFileLog.OneLine(error ?? "bad command line")}");
            Console.Error.Write(LaunchOptions.Usage);
            return 2;
        }
        if (parsed.Help)
        {
            Console.Write(LaunchOptions.Usage);
            return 0;
        }
        return null;
    }

    // Without the lock another game may be using the folder at this moment: this run writes nothing
    // there, its log included, so that game cannot lose progress or log lines to it.
    private static string NotWritingBecause(string claimMessage) =>
        $"{claimMessage}; this run writes nothing into the data folder (no saves, no log file), so no other game there can lose progress to it";

    // A run that must not write into the folder logs to the console alone.
    private static ConsoleFileLog OpenLog(string dataDir, string? readOnly, LogClaim claim) =>
        new(readOnly is null ? Path.Combine(dataDir, LogFileName) : null, fileAllowed: claim.Holds);

    /// <summary>
    /// Whether the log may write into the data folder: while the game's claim on it holds, or once it
    /// has claimed the folder anew after it was deleted under it (then no other game is there, and
    /// the run's last lines can still reach a file; its saves stay stopped, since a game may have
    /// saved there in between).
    /// </summary>
    private sealed class LogClaim(string dataDir, DataFolderLock? claim) : IDisposable
    {
        private DataFolderLock? _anew;

        public bool Holds()
        {
            if (claim is null) return false;
            if (claim.LostReason() is null) return true;
            if (_anew is not null && _anew.LostReason() is null) return true;
            _anew?.Dispose();
            _anew = null;
            if (DataFolderLock.TryClaim(dataDir, out var again, out _) != DataFolderLock.Outcome.Claimed) return false;
            _anew = again;
            return true;
        }

        public void Dispose() => _anew?.Dispose();
    }

    private static FilePreferenceStore OpenPreferences(string dataDir, ILog log, DataFolderLock? folderLock, string? readOnly)
    {
        var prefs = new FilePreferenceStore(dataDir, log, folderLock, readOnly);
        prefs.KeyChanged += key =>
        {
            if (Array.IndexOf(SettingsKeys, key) >= 0)
                log.Info(prefs.HasKey(key) ? $"setting {key} = {QaScript.PrefText(prefs, key)}" : $"setting {key} cleared");
        };
        return prefs;
    }

    /// <summary>What the command line sets before the first frame: the developer panel and the consent.</summary>
    private static void ApplyStartOptions(LaunchOptions options)
    {
        DervaloGame.DebugTools = options.Debug;
        // The game's consent check records it, as an accepted form would.
        DervaloGame.AcceptConsent = options.AcceptConsent;
        if (options.MazeSize is { } cells) Dervalo.Game.Play.RandomMaze.mazeSpawnerGenMazes.debugMazeSize = cells;
    }

    /// <summary>Plays in the window; with a script and a screenshot, the script plays in the window's world first.</summary>
    private static int RunWindow(LaunchOptions options, IPreferenceStore prefs, ILog log, DesktopServices services)
    {
        Func<WorldOptions, World> create = o => CreateWorld(o, options);
        int scriptFailures = 0;
        if (options.ScriptPath is not null)
        {
            // A picture of a given moment: the script plays in the window's world, then the frames are drawn.
            if (ReadScript(options.ScriptPath) is not { } steps) return 2;
            create = o =>
            {
                var world = CreateWorld(o, options);
                var qa = new QaScript(new GameHarness(world), Console.Out);
                scriptFailures = qa.Run(steps);
                Console.WriteLine($"{options.ScriptPath}: {qa.StepsRun} steps, {scriptFailures} failed");
                return world;
            };
        }
        try
        {
            int code = new RaylibHost(options, log, prefs, services.Set, create).Run();
            return code == 0 && scriptFailures != 0 ? 1 : code;
        }
        catch (Exception e)
        {
            log.Error($"Dervalo stopped on an unexpected error: {e}");
            services.ReportUnhandled(e, terminating: true);
            return 1;
        }
    }

    /// <summary>Saves what is left and writes the run's last line; the exit code with the save's outcome in it.</summary>
    private static int Finish(LaunchOptions options, FilePreferenceStore prefs, ILog log, int code)
    {
        // Whatever the last frame changed is on disk before the process goes, or the log says it is not.
        bool saved = prefs.FinishRun();
        // A script run is a check: one whose progress never reached the disk did not pass.
        if (!saved && options.Headless && code == 0) code = 1;
        log.Info($"Dervalo exiting with code {code}{(saved ? "" : "; the last changes were not saved (see above)")}");
        return code;
    }

    /// <summary>The game's world, with what the command line asked for before the first frame.</summary>
    private static World CreateWorld(WorldOptions worldOptions, LaunchOptions options)
    {
        if (options.Controls == "joystick")
        {
            worldOptions.Prefs!.SetString(PrefKeys.ControlsJoystick, PrefKeys.ControlsJoystickTag);
            worldOptions.Prefs.DeleteKey(PrefKeys.ControlsSwipe);
        }
        else if (options.Controls == "swipe")
        {
            worldOptions.Prefs!.SetString(PrefKeys.ControlsSwipe, PrefKeys.ControlsSwipeTag);
            worldOptions.Prefs.DeleteKey(PrefKeys.ControlsJoystick);
        }
        var world = DervaloGame.Create(worldOptions);
        // A shared maze: pinned for the random level, which the demo loads itself when it plays it.
        if (options.StartMaze is { } maze) Dervalo.Game.Play.RandomMaze.MazeCodeLaunch.Arrange(world, maze, load: options.Autoplay is null);
        // A demo given a frame budget is one of a series (a table of runs): it ends at its finish.
        if (options.Autoplay is { } level) Dervalo.Game.Play.Autoplay.AutoplayDirector.Arrange(world, level).quitWhenFinished = options.FramesGiven;
        return world;
    }

    /// <summary>The keys the settings page changes; each change is a line in the log.</summary>
    private static readonly string[] SettingsKeys = [PrefKeys.Mute, PrefKeys.ControlsJoystick, PrefKeys.ControlsSwipe, PrefKeys.Desktop.NoGhost];

    private static int DumpAudio(string directory)
    {
        try
        {
            foreach (var path in Dervalo.Game.Content.WavFile.DumpAll(directory)) Console.WriteLine(path);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Dervalo: cannot write the sounds into {directory}: {e.Message}");
            return 1;
        }
    }

    /// <summary>The exit code of a start refused because another game holds the data folder.</summary>
    public const int ExitFolderInUse = 3;

    /// <summary>Plays a QA script without a window; the exit code is 0 only when every step passed.</summary>
    private static int RunScript(LaunchOptions options, IPreferenceStore prefs, ILog log, ServiceSet services)
    {
        if (ReadScript(options.ScriptPath!) is not { } steps) return 2;
        // The same services as a run in the window: `expect event` reads what this run wrote to the analytics file.
        var game = new GameHarness(prefs, log, options.Seed ?? 1, options.Width, options.Height, freshProcess: false, services: services);
        var qa = new QaScript(game, Console.Out);
        int failures = qa.Run(steps);
        Console.WriteLine($"{options.ScriptPath}: {qa.StepsRun} steps, {failures} failed");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>The script's steps, or null (and the reason on the error stream) when it cannot be read.</summary>
    private static List<QaStep>? ReadScript(string path)
    {
        string text;
        try
        {
            // Only a regular file, and its size is checked before any of it is read: a script named
            // /dev/zero, a pipe or a file of gigabytes is refused instead of hanging or eating memory.
            var bytes = RegularFile.ReadAll(path, QaScript.MaxScriptBytes);
            using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(ConsoleFileLog.OneLine($"Dervalo: cannot read the script {path}: {e.Message}"));
            return null;
        }
        try { return QaScript.Parse(text); }
        catch (FormatException e)
        {
            Console.Error.WriteLine(ConsoleFileLog.OneLine($"{path}: {e.Message}"));
            return null;
        }
    }

    /// <summary>The desktop's services, from the settings file beside the game and what the command line says over it.</summary>
    private static DesktopServices StartServices(LaunchOptions options, string dataDir, ILog log, DesktopAppServices app, string? readOnly)
    {
        var settings = ServiceSettings.Load(Path.Combine(AppContext.BaseDirectory, ServiceSettings.FileName), log);
        // Analytics, crash reports and the configuration keep files in the data folder, which this run may not write.
        if (readOnly is not null) settings = settings with { Enabled = false };
        if (options.ConfigUrl is { } url) settings = settings with { ConfigUrl = url, ConfigUrlBase = Directory.GetCurrentDirectory(), ConfigUrlChosen = true };
        if (options.Server is { } server) settings = settings with { Server = server };
        // The server's credentials and cursors live in the data folder too.
        if (readOnly is not null) settings = settings with { Server = null };
        if (options.NoServices) settings = settings with { Enabled = false };
        if (options.Consent is { } consent && ServiceSettings.TryParseConsent(consent, out var required)) settings = settings with { ConsentRequired = required };
        var ads = settings.Ads;
        if (options.AdKey is { } key) ads = ads with { AppKey = key };
        foreach (var (unit, rate) in options.AdFills) ads = ads.WithFill(unit, rate);
        if (options.AdLoadDelay is { } delay) ads = ads with { LoadDelaySeconds = delay };
        if (options.AdVideoSeconds is { } video) ads = ads with { VideoSeconds = video };
        settings = settings with { Ads = ads };
        return DesktopServices.Start(settings, dataDir, log, app);
    }
}
