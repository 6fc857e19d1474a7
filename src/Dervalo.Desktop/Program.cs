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
    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Dervalo: {error}");
            Console.Error.Write(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Write(LaunchOptions.Usage);
            return 0;
        }

        if (options.DumpAudioDir is not null) return DumpAudio(options.DumpAudioDir);

        string dataDir = options.ResolveDataDir();
        // Claimed before the log opens, so a second game neither writes into this one's log nor its saves.
        var claim = DataFolderLock.TryClaim(dataDir, out var folderLock, out var claimMessage);
        if (claim == DataFolderLock.Outcome.InUse)
        {
            Console.Error.WriteLine($"Dervalo: {claimMessage}");
            return ExitFolderInUse;
        }
        using var heldLock = folderLock;
        using var log = new ConsoleFileLog(Path.Combine(dataDir, "dervalo.log"));
        var app = new DesktopAppServices(dataDir, log);
        log.Info($"Dervalo {app.Version} starting; data in {dataDir}");
        if (claim == DataFolderLock.Outcome.Unavailable) log.Error($"{claimMessage}; nothing stops a second game from using this folder");
        var prefs = new FilePreferenceStore(dataDir, log);
        prefs.KeyChanged += key =>
        {
            if (Array.IndexOf(SettingsKeys, key) >= 0)
                log.Info(prefs.HasKey(key) ? $"setting {key} = {QaScript.PrefText(prefs, key)}" : $"setting {key} cleared");
        };
        DervaloGame.DebugTools = options.Debug;
        if (options.AcceptConsent && !prefs.HasKey(PrefKeys.GdprAccept))
        {
            prefs.SetString(PrefKeys.GdprAccept, PrefKeys.GdprAcceptTag);
            log.Info("consent recorded from the command line");
        }
        using var desktopServices = StartServices(options, dataDir, log, app);
        var services = desktopServices.Set;
        UnhandledExceptionEventHandler unhandled = (_, e) => { if (e.ExceptionObject is Exception x) desktopServices.ReportUnhandled(x, e.IsTerminating); };
        AppDomain.CurrentDomain.UnhandledException += unhandled;

        int code;
        if (options.Headless) code = RunScript(options, prefs, log, services);
        else
        {
            Func<WorldOptions, World> create = o => CreateWorld(o, options);
            int scriptFailures = 0;
            bool scriptReadable = true;
            if (options.ScriptPath is not null)
            {
                // A picture of a given moment: the script plays in the window's world, then the frames are drawn.
                if (ReadScript(options.ScriptPath) is { } steps)
                {
                    create = o =>
                    {
                        var world = CreateWorld(o, options);
                        var qa = new QaScript(new GameHarness(world), Console.Out);
                        scriptFailures = qa.Run(steps);
                        Console.WriteLine($"{options.ScriptPath}: {qa.StepsRun} steps, {scriptFailures} failed");
                        return world;
                    };
                }
                else scriptReadable = false;
            }
            try
            {
                code = !scriptReadable ? 2 : new RaylibHost(options, log, prefs, services, create).Run();
                if (code == 0 && scriptFailures != 0) code = 1;
            }
            catch (Exception e)
            {
                log.Error($"Dervalo stopped on an unexpected error: {e}");
                desktopServices.ReportUnhandled(e, terminating: true);
                code = 1;
            }
        }
        AppDomain.CurrentDomain.UnhandledException -= unhandled;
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
        // A demo given a frame budget is one of a series (a table of runs): it ends at its finish.
        if (options.Autoplay is { } level) Dervalo.Game.Play.Autoplay.AutoplayDirector.Arrange(world, level).quitWhenFinished = options.FramesGiven;
        return world;
    }

    /// <summary>The keys the settings page changes; each change is a line in the log.</summary>
    private static readonly string[] SettingsKeys = [PrefKeys.Mute, PrefKeys.ControlsJoystick, PrefKeys.ControlsSwipe];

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
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Dervalo: cannot read the script {path}: {e.Message}");
            return null;
        }
        try { return QaScript.Parse(text); }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"{path}: {e.Message}");
            return null;
        }
    }

    /// <summary>The desktop's services, from the settings file beside the game and what the command line says over it.</summary>
    private static DesktopServices StartServices(LaunchOptions options, string dataDir, ILog log, DesktopAppServices app)
    {
        var settings = ServiceSettings.Load(Path.Combine(AppContext.BaseDirectory, ServiceSettings.FileName), log);
        if (options.ConfigUrl is { } url) settings = settings with { ConfigUrl = url, ConfigUrlBase = Directory.GetCurrentDirectory() };
        if (options.NoServices) settings = settings with { Enabled = false };
        if (options.Consent is { } consent && ServiceSettings.TryParseConsent(consent, out var required)) settings = settings with { ConsentRequired = required };
        return DesktopServices.Start(settings, dataDir, log, app);
    }
}
