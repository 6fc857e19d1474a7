using System.Globalization;
using Dervalo.Engine.Services;
using Dervalo.Game.Mazes;
using Dervalo.Services.Ads;

namespace Dervalo.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record LaunchOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public string? DataDir { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames to run in a scripted run (a screenshot, a timing run); one second's worth unless given.</summary>
    public int Frames { get; init; } = 60;
    public bool FramesGiven { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>No multisampling even on a graphics card (it is already off where OpenGL runs in software).</summary>
    public bool NoMultisampling { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public int? Seed { get; init; }
    public bool Help { get; init; }
    /// <summary>Runs without a window; needs <see cref="ScriptPath"/>.</summary>
    public bool Headless { get; init; }
    public string? ScriptPath { get; init; }
    /// <summary>A demo: the maze solver plays this level (1..12).</summary>
    public int? Autoplay { get; init; }
    /// <summary>The random level's maze is this many cells a side, whatever difficulty is chosen (testing and measuring).</summary>
    public int? MazeSize { get; init; }
    /// <summary>The random maze to build and play at start (the random level, straight from the menu).</summary>
    public MazeCode? StartMaze { get; init; }
    /// <summary>"joystick" or "swipe": the control scheme stored before the game starts, as the settings would.</summary>
    public string? Controls { get; init; }
    /// <summary>Where to write one line per presented frame (see <see cref="FrameLog"/>).</summary>
    public string? FrameLogPath { get; init; }
    /// <summary>Writes every sound of the game as a WAV file into this folder and exits.</summary>
    public string? DumpAudioDir { get; init; }
    /// <summary>The start screen offers the developer panel.</summary>
    public bool Debug { get; init; }
    /// <summary>The game's consent check accepts for the player (both choices) without showing the form, for machines without the consent step.</summary>
    public bool AcceptConsent { get; init; }
    /// <summary>Where the remote configuration comes from, over the settings file's address.</summary>
    public string? ConfigUrl { get; init; }
    /// <summary>The game's server, over the settings file's.</summary>
    public string? Server { get; init; }
    /// <summary>No remote configuration, analytics or crash reports in this run, whatever the settings say.</summary>
    public bool NoServices { get; init; }
    /// <summary>"required" or "not-required": whether consent is asked, over the player's region.</summary>
    public string? Consent { get; init; }
    /// <summary>The ad network's application key, over the settings file's.</summary>
    public string? AdKey { get; init; }
    /// <summary>Fill rates (0..1) by ad format, over the settings file's.</summary>
    public IReadOnlyList<(AdUnit Unit, double Rate)> AdFills { get; init; } = [];
    /// <summary>Seconds an ad takes to load, over the settings file's.</summary>
    public double? AdLoadDelay { get; init; }
    /// <summary>Seconds a rewarded video runs, over the settings file's.</summary>
    public double? AdVideoSeconds { get; init; }

    /// <summary>A run that stops by itself after <see cref="Frames"/> fixed steps instead of waiting for the player.</summary>
    public bool Scripted => ScreenshotPath is not null || FramesGiven;

    public const string Usage =
        "usage: Dervalo [--data-dir DIR] [--width W --height H] [--fullscreen] [--no-msaa] [--seed N]\n" +
        "               [--screenshot PATH] [--frames N] [--headless] [--script FILE] [--debug] [--accept-consent]\n" +
        "               [--dump-audio DIR] [--frame-log PATH]\n" +
        "               [--autoplay LEVEL] [--controls joystick|swipe] [--maze-code CODE] [--maze-size N]\n" +
        "               [--config-url URL] [--server URL] [--no-services] [--consent required|not-required]\n" +
        "               [--ad-key KEY] [--ad-fill FORMAT=RATE] [--ad-load-delay SECONDS] [--ad-video SECONDS]\n" +
        "  --data-dir DIR     where preferences and the log live (default: the user's local app data/Dervalo)\n" +
        "  --width, --height  window size in pixels (default 1280x720)\n" +
        "  --fullscreen       start in a borderless full-screen window (F11 toggles)\n" +
        "  --no-msaa          no edge smoothing (faster where there is no graphics card)\n" +
        "  --seed N           fixed random seed, for repeatable runs\n" +
        "  --screenshot PATH  run --frames frames (default 60), save the last one as PNG and exit\n" +
        "  --frames N         run N frames at a fixed 1/60 s step, report the frame time and exit\n" +
        "  --headless         no window: play the QA script given with --script and exit (0 when it passed)\n" +
        "  --script FILE      the QA script to play (see the README); with --screenshot it plays in the window first\n" +
        "  --debug            the start screen offers the developer panel (F12 opens it too)\n" +
        "  --accept-consent   accept consent for the player at start (both choices), without the form\n" +
        "  --dump-audio DIR   write every sound of the game into DIR as 16-bit WAV files and exit\n" +
        "  --frame-log PATH   write each presented frame's time to PATH, one line a frame (see the README)\n" +
        "  --autoplay LEVEL   a demo: the maze solver plays level LEVEL (1..13) through the controls\n" +
        "  --controls SCHEME  store the control scheme (joystick or swipe) before starting\n" +
        "  --maze-code CODE   build the random maze of a shared code and play it, e.g. --maze-code " + MazeCode.ExampleText + "\n" +
        "  --maze-size N      the random maze (level 13) is N x N cells (1..1000), whatever size is chosen\n" +
        "  --config-url URL   fetch the remote configuration from URL (http, https, file, or a path)\n" +
        "  --server URL       the game's server (http or https): its configuration, uploads, global ranks, messages\n" +
        "  --no-services      no remote configuration, analytics or crash reports in this run\n" +
        "  --consent WHEN     required or not-required: ask for consent whatever the region says\n" +
        "  --ad-key KEY       the ad network's application key (8 lowercase hexadecimal characters)\n" +
        "  --ad-fill F=RATE   the share of ad loads that get an ad, 0..1, for rewarded, interstitial or banner\n" +
        "  --ad-load-delay S  seconds an ad takes to load (0..60)\n" +
        "  --ad-video S       seconds a rewarded video runs (1..300)\n";

    /// <summary>Parses the arguments; on failure returns null and says why in <paramref name="error"/>.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            var name = args[i];
            var (next, why) = Switch(o, name) is { } flagged ? (flagged, null) : WithValue(o, name, Next);
            if (next is null)
            {
                error = why ?? $"unknown argument '{name}'";
                return null;
            }
            o = next;
        }
        error = Conflict(o);
        return error is null ? o : null;
    }

    /// <summary>An option that stands alone; null when <paramref name="name"/> is not one.</summary>
    private static LaunchOptions? Switch(LaunchOptions o, string name) => name switch
    {
        "--help" or "-h" or "-?" => o with { Help = true },
        "--fullscreen" => o with { Fullscreen = true },
        "--no-msaa" => o with { NoMultisampling = true },
        "--headless" => o with { Headless = true },
        "--debug" => o with { Debug = true },
        "--accept-consent" => o with { AcceptConsent = true },
        "--no-services" => o with { NoServices = true },
        _ => null,
    };

    /// <summary>
    /// An option followed by its value, which <paramref name="next"/> takes: the options with it, or
    /// the reason a value is bad, or neither for a name that is no option.
    /// </summary>
    private static (LaunchOptions? Options, string? Error) WithValue(LaunchOptions o, string name, Func<string?> next)
    {
        // A path or folder option's value; a missing or blank one is none.
        string? PathValue() => next() is { } v && !string.IsNullOrWhiteSpace(v) ? v : null;
        static (LaunchOptions?, string?) Bad(string why) => (null, why);
        switch (name)
        {
            case "--data-dir": return PathValue() is { } dir ? (o with { DataDir = dir }, null) : Bad("--data-dir needs a directory");
            case "--config-url": return PathValue() is { } url ? (o with { ConfigUrl = url }, null) : Bad("--config-url needs an address or a path");
            case "--server":
            {
                var server = next();
                return Dervalo.Services.Backend.ServerAddress.Parse(server, out var problem) is not null
                    ? (o with { Server = server!.Trim() }, null)
                    : Bad($"--server needs the server's http or https address: {problem}");
            }
            case "--ad-key": return next() is { } key ? (o with { AdKey = key }, null) : Bad("--ad-key needs a key");
            case "--ad-fill":
            {
                var fill = next() ?? "";
                int eq = fill.IndexOf('=');
                return eq >= 0 && AdSettings.TryParseUnit(fill[..eq], out var unit) && TryDouble(fill[(eq + 1)..], out double rate) && AdSettings.IsFill(rate)
                    ? (o with { AdFills = [.. o.AdFills, (unit, rate)] }, null)
                    : Bad("--ad-fill needs FORMAT=RATE: rewarded, interstitial or banner, and a rate from 0 to 1");
            }
            case "--ad-load-delay":
                return TryDouble(next(), out double delay) && AdSettings.IsLoadDelay(delay) ? (o with { AdLoadDelay = delay }, null) : Bad("--ad-load-delay needs seconds from 0 to 60");
            case "--ad-video":
                return TryDouble(next(), out double video) && AdSettings.IsVideoLength(video) ? (o with { AdVideoSeconds = video }, null) : Bad("--ad-video needs seconds from 1 to 300");
            case "--consent":
                return next() is { } c and ("required" or "not-required") ? (o with { Consent = c }, null) : Bad("--consent needs required or not-required");
            case "--script": return PathValue() is { } script ? (o with { ScriptPath = script }, null) : Bad("--script needs a file path");
            case "--frame-log": return PathValue() is { } log ? (o with { FrameLogPath = log }, null) : Bad("--frame-log needs a file path");
            case "--dump-audio": return PathValue() is { } sounds ? (o with { DumpAudioDir = sounds }, null) : Bad("--dump-audio needs a directory");
            case "--screenshot": return PathValue() is { } shot ? (o with { ScreenshotPath = shot }, null) : Bad("--screenshot needs a file path");
            case "--frames":
                return TryInt(next(), 1, 1_000_000, out int frames) ? (o with { Frames = frames, FramesGiven = true }, null) : Bad("--frames needs a whole number from 1");
            case "--autoplay":
                return TryInt(next(), 1, 13, out int level) ? (o with { Autoplay = level }, null) : Bad("--autoplay needs a level number from 1 to 13");
            case "--maze-size":
                return TryInt(next(), 1, Dervalo.Game.Play.RandomMaze.mazeSpawnerGenMazes.MaxDebugMazeSize, out int cells)
                    ? (o with { MazeSize = cells }, null)
                    : Bad($"--maze-size needs a number of cells a side from 1 to {Dervalo.Game.Play.RandomMaze.mazeSpawnerGenMazes.MaxDebugMazeSize}");
            case "--maze-code":
            {
                var text = next();
                if (text is null) return Bad("--maze-code needs a maze code, such as " + MazeCode.ExampleText);
                return MazeCode.TryParse(text, out var code, out var why)
                    ? (o with { StartMaze = code }, null)
                    : Bad($"--maze-code {text}: {why}");
            }
            case "--controls":
                return next() is { } v and ("joystick" or "swipe") ? (o with { Controls = v }, null) : Bad("--controls needs joystick or swipe");
            case "--width":
                return TryInt(next(), 64, 16384, out int w) ? (o with { Width = w }, null) : Bad("--width needs a number of pixels (64..16384)");
            case "--height":
                return TryInt(next(), 64, 16384, out int h) ? (o with { Height = h }, null) : Bad("--height needs a number of pixels (64..16384)");
            case "--seed":
                return TryInt(next(), int.MinValue, int.MaxValue, out int seed) ? (o with { Seed = seed }, null) : Bad("--seed needs a whole number");
            default:
                return (null, null);
        }
    }

    /// <summary>Why options that each parsed cannot go together, or null.</summary>
    private static string? Conflict(LaunchOptions o)
    {
        if (o.Headless && o.ScriptPath is null) return "--headless needs --script FILE";
        if (o.ScriptPath is not null && !o.Headless && o.ScreenshotPath is null) return "--script runs with --headless, or before a --screenshot";
        if (o.Headless && o.ScreenshotPath is not null) return "--screenshot needs a window; drop --headless";
        if (o.Headless && o.Autoplay is not null) return "--autoplay is a demo in the window; a script plays headless with its autoplay step";
        if (o.Headless && o.FrameLogPath is not null) return "--frame-log needs a window; drop --headless";
        if (o.StartMaze is not null && o.Autoplay is { } level && level != Dervalo.Game.State.LevelCatalog.RandomLevelId)
            return $"--maze-code builds the random maze, level {Dervalo.Game.State.LevelCatalog.RandomLevelId}; --autoplay {level} plays another";
        if (o.StartMaze is not null && o.Headless) return "--maze-code starts the game in its maze; a script runs it with the random page's code field";
        return null;
    }

    private static bool TryDouble(string? text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    private static bool TryInt(string? text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>The data directory to use: the one given, else the per-user application data folder.</summary>
    public string ResolveDataDir()
    {
        if (DataDir is not null) return Path.GetFullPath(DataDir);
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        // A service account or a stripped container may have no home; the working directory still works.
        if (string.IsNullOrEmpty(root)) root = Directory.GetCurrentDirectory();
        return Path.Combine(root, "Dervalo");
    }
}
