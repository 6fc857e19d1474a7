using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Engine.Storage;
using Dervalo.Game;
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

        string dataDir = options.ResolveDataDir();
        using var log = new ConsoleFileLog(Path.Combine(dataDir, "dervalo.log"));
        log.Info($"Dervalo starting; data in {dataDir}");
        var prefs = new FilePreferenceStore(dataDir, log);
        // Ads, analytics and the rest have no desktop implementation yet and report themselves unavailable.
        var services = ServiceSet.Unavailable(new DesktopAppServices(dataDir, log));

        if (options.Headless) return RunScript(options, prefs, log, services);

        try
        {
            return new RaylibHost(options, log, prefs, services, o => CreateWorld(o, options)).Run();
        }
        catch (Exception e)
        {
            log.Error($"Dervalo stopped on an unexpected error: {e}");
            return 1;
        }
        finally
        {
            // Whatever the last frame changed is on disk before the process goes.
            prefs.Commit();
        }
    }

    /// <summary>The game's world, with what the command line asked for before the first frame.</summary>
    private static World CreateWorld(WorldOptions worldOptions, LaunchOptions options)
    {
        if (options.Controls == "joystick")
        {
            worldOptions.Prefs!.SetString(Dervalo.Game.State.PrefKeys.ControlsJoystick, Dervalo.Game.State.PrefKeys.ControlsJoystickTag);
            worldOptions.Prefs.DeleteKey(Dervalo.Game.State.PrefKeys.ControlsSwipe);
        }
        else if (options.Controls == "swipe")
        {
            worldOptions.Prefs!.SetString(Dervalo.Game.State.PrefKeys.ControlsSwipe, Dervalo.Game.State.PrefKeys.ControlsSwipeTag);
            worldOptions.Prefs.DeleteKey(Dervalo.Game.State.PrefKeys.ControlsJoystick);
        }
        var world = DervaloGame.Create(worldOptions);
        if (options.Autoplay is { } level) Dervalo.Game.Levels.AutoplayDirector.Arrange(world, level);
        return world;
    }

    /// <summary>Plays a QA script without a window; the exit code is 0 only when every step passed.</summary>
    private static int RunScript(LaunchOptions options, IPreferenceStore prefs, ILog log, ServiceSet services)
    {
        string text;
        try { text = File.ReadAllText(options.ScriptPath!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Dervalo: cannot read the script {options.ScriptPath}: {e.Message}");
            return 2;
        }
        List<QaStep> steps;
        try { steps = QaScript.Parse(text); }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"{options.ScriptPath}: {e.Message}");
            return 2;
        }
        var game = new GameHarness(prefs, log, options.Seed ?? 1, options.Width, options.Height, freshProcess: false,
            services: WithRecordedAnalytics(services));
        var qa = new QaScript(game, Console.Out);
        int failures = qa.Run(steps);
        prefs.Commit();
        Console.WriteLine($"{options.ScriptPath}: {qa.StepsRun} steps, {failures} failed");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>Scripts check events, so their runs keep what would have been sent.</summary>
    private static ServiceSet WithRecordedAnalytics(ServiceSet s) => new()
    {
        App = s.App, Ads = s.Ads, Analytics = new RecordingAnalytics(), RemoteConfig = s.RemoteConfig,
        Consent = s.Consent, Games = s.Games, Review = s.Review, Push = s.Push,
    };
}
