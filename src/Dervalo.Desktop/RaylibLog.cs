using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dervalo.Engine;
using Raylib_cs;

namespace Dervalo.Desktop;

/// <summary>
/// Routes raylib's own messages into the game's log, so a player's log file shows why a shader did
/// not compile or a window did not open. Only warnings and errors are kept, plus the graphics driver's
/// name, which is the first thing to know about a rendering report.
/// </summary>
internal static unsafe class RaylibLog
{
    private static ILog? _log;
    private static string? _vendor, _renderer, _version;

    /// <summary>While set, raylib's warnings are dropped (for a step whose failure the caller reports itself).</summary>
    public static bool MuteWarnings { get; set; }

    public static void Attach(ILog log)
    {
        _log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>After start-up only problems are worth a line.</summary>
    public static void Quieten() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    /// <summary>"llvmpipe (LLVM 15.0.6, 256 bits) / Mesa/X.org / 4.5 (Core Profile) Mesa 22.3.6", once the window is open.</summary>
    public static string GraphicsDescription => $"{_renderer ?? "unknown renderer"} / {_vendor ?? "unknown vendor"} / OpenGL {_version ?? "?"}";

    /// <summary>A rasteriser running on the processor: every shaded pixel costs CPU time.</summary>
    public static bool IsSoftwareRenderer =>
        _renderer is { } r && (r.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || r.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || r.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase) || r.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        // An exception must not cross back into native code: it would take the process down.
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (level >= (int)TraceLogLevel.Error) _log?.Error("raylib: " + message);
            else if (level == (int)TraceLogLevel.Warning) { if (!MuteWarnings && !IsTallGlyphNote(message)) _log?.Warning("raylib: " + message); }
            else Remember(message.Trim());
        }
        catch (Exception)
        {
        }
    }

    /// <summary>
    /// raylib's note that a glyph's bitmap is taller than the size asked for ("FONT: Character
    /// [0x00000134] size is bigger than expected font size": the bold J with a circumflex is 25 pixels
    /// at 24). The font atlas pads every glyph by more than such an overshoot, so the glyph packs and
    /// draws whole; left in, the note would stand in every player's log as a warning at every start.
    /// </summary>
    internal static bool IsTallGlyphNote(string message) =>
        message.StartsWith("FONT: Character [", StringComparison.Ordinal) && message.EndsWith("] size is bigger than expected font size", StringComparison.Ordinal);

    private static void Remember(string line)
    {
        if (line.StartsWith("> Vendor:", StringComparison.Ordinal)) _vendor = line[9..].Trim();
        else if (line.StartsWith("> Renderer:", StringComparison.Ordinal)) _renderer = line[11..].Trim();
        else if (line.StartsWith("> Version:", StringComparison.Ordinal)) _version = line[10..].Trim();
    }
}
