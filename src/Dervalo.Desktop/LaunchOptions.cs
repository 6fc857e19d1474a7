using System.Globalization;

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
    /// <summary>"joystick" or "swipe": the control scheme stored before the game starts, as the settings would.</summary>
    public string? Controls { get; init; }
    /// <summary>Where to write one line per presented frame (see <see cref="FrameLog"/>).</summary>
    public string? FrameLogPath { get; init; }
    /// <summary>Writes every sound of the game as a WAV file into this folder and exits.</summary>
    public string? DumpAudioDir { get; init; }
    /// <summary>The start screen offers the developer panel.</summary>
    public bool Debug { get; init; }
    /// <summary>Records the player's consent before the menu starts, for machines without the consent step.</summary>
    public bool AcceptConsent { get; init; }
    /// <summary>Where the remote configuration comes from, over the settings file's address.</summary>
    public string? ConfigUrl { get; init; }
    /// <summary>No remote configuration, analytics or crash reports in this run, whatever the settings say.</summary>
    public bool NoServices { get; init; }
    /// <summary>"required" or "not-required": whether consent is asked, over the player's region.</summary>
    public string? Consent { get; init; }

    /// <summary>A run that stops by itself after <see cref="Frames"/> fixed steps instead of waiting for the player.</summary>
    public bool Scripted => ScreenshotPath is not null || FramesGiven;

    public const string Usage =
        "usage: Dervalo [--data-dir DIR] [--width W --height H] [--fullscreen] [--no-msaa] [--seed N]\n" +
        "               [--screenshot PATH] [--frames N] [--headless] [--script FILE] [--debug] [--accept-consent]\n" +
        "               [--dump-audio DIR] [--frame-log PATH]\n" +
        "               [--autoplay LEVEL] [--controls joystick|swipe]\n" +
        "               [--config-url URL] [--no-services] [--consent required|not-required]\n" +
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
        "  --accept-consent   record the player's consent at start, so the boot splash shows\n" +
        "  --dump-audio DIR   write every sound of the game into DIR as 16-bit WAV files and exit\n" +
        "  --frame-log PATH   write each presented frame's time to PATH, one line a frame (see the README)\n" +
        "  --autoplay LEVEL   a demo: the maze solver plays level LEVEL (1..13) through the controls\n" +
        "  --controls SCHEME  store the control scheme (joystick or swipe) before starting\n" +
        "  --config-url URL   fetch the remote configuration from URL (http, https, file, or a path)\n" +
        "  --no-services      no remote configuration, analytics or crash reports in this run\n" +
        "  --consent WHEN     required or not-required: ask for consent whatever the region says\n";

    /// <summary>Parses the arguments; on failure returns null and says why in <paramref name="error"/>.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            // A path or folder option's value; a missing or blank one is none.
            string? PathValue() => Value() is { } v && !string.IsNullOrWhiteSpace(v) ? v : null;
            switch (a)
            {
                case "--help" or "-h" or "-?":
                    o = o with { Help = true };
                    break;
                case "--fullscreen":
                    o = o with { Fullscreen = true };
                    break;
                case "--no-msaa":
                    o = o with { NoMultisampling = true };
                    break;
                case "--data-dir":
                    if (PathValue() is not { } dir) { error = "--data-dir needs a directory"; return null; }
                    o = o with { DataDir = dir };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--debug":
                    o = o with { Debug = true };
                    break;
                case "--accept-consent":
                    o = o with { AcceptConsent = true };
                    break;
                case "--config-url":
                    if (PathValue() is not { } url) { error = "--config-url needs an address or a path"; return null; }
                    o = o with { ConfigUrl = url };
                    break;
                case "--no-services":
                    o = o with { NoServices = true };
                    break;
                case "--consent":
                {
                    var v = Value();
                    if (v is not ("required" or "not-required")) { error = "--consent needs required or not-required"; return null; }
                    o = o with { Consent = v };
                    break;
                }
                case "--script":
                    if (PathValue() is not { } script) { error = "--script needs a file path"; return null; }
                    o = o with { ScriptPath = script };
                    break;
                case "--frame-log":
                    if (PathValue() is not { } log) { error = "--frame-log needs a file path"; return null; }
                    o = o with { FrameLogPath = log };
                    break;
                case "--dump-audio":
                    if (PathValue() is not { } sounds) { error = "--dump-audio needs a directory"; return null; }
                    o = o with { DumpAudioDir = sounds };
                    break;
                case "--screenshot":
                    if (PathValue() is not { } shot) { error = "--screenshot needs a file path"; return null; }
                    o = o with { ScreenshotPath = shot };
                    break;
                case "--frames":
                    if (!TryInt(Value(), 1, 1_000_000, out int frames)) { error = "--frames needs a whole number from 1"; return null; }
                    o = o with { Frames = frames, FramesGiven = true };
                    break;
                case "--autoplay":
                    if (!TryInt(Value(), 1, 13, out int level)) { error = "--autoplay needs a level number from 1 to 13"; return null; }
                    o = o with { Autoplay = level };
                    break;
                case "--controls":
                {
                    var v = Value();
                    if (v is not ("joystick" or "swipe")) { error = "--controls needs joystick or swipe"; return null; }
                    o = o with { Controls = v };
                    break;
                }
                case "--width":
                    if (!TryInt(Value(), 64, 16384, out int w)) { error = "--width needs a number of pixels (64..16384)"; return null; }
                    o = o with { Width = w };
                    break;
                case "--height":
                    if (!TryInt(Value(), 64, 16384, out int h)) { error = "--height needs a number of pixels (64..16384)"; return null; }
                    o = o with { Height = h };
                    break;
                case "--seed":
                    if (!TryInt(Value(), int.MinValue, int.MaxValue, out int seed)) { error = "--seed needs a whole number"; return null; }
                    o = o with { Seed = seed };
                    break;
                default:
                    error = $"unknown argument '{a}'";
                    return null;
            }
        }
        if (o.Headless && o.ScriptPath is null) { error = "--headless needs --script FILE"; return null; }
        if (o.ScriptPath is not null && !o.Headless && o.ScreenshotPath is null) { error = "--script runs with --headless, or before a --screenshot"; return null; }
        if (o.Headless && o.ScreenshotPath is not null) { error = "--screenshot needs a window; drop --headless"; return null; }
        if (o.Headless && o.Autoplay is not null) { error = "--autoplay is a demo in the window; a script plays headless with its autoplay step"; return null; }
        if (o.Headless && o.FrameLogPath is not null) { error = "--frame-log needs a window; drop --headless"; return null; }
        return o;
    }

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
