using System.Globalization;
using System.Text;

namespace Dervalo.Desktop;

/// <summary>
/// One line per presented frame, so the frame times of real play can be read afterwards
/// (`--frame-log PATH`). The file starts with a line naming the columns, after a '#':
///
///   # frame interval_ms step_ms draw_ms
///   1 16.712 0.052 3.104
///
/// frame counts from 1; interval_ms is the time since the previous frame was presented (the first
/// frame's, since the loop began), which is what the player sees, waiting for the frame cap included;
/// step_ms is the game's own step; draw_ms is building the frame's drawing, before it is handed to
/// the driver. Columns are separated by one space, numbers use a '.' whatever the locale.
/// Lines are buffered and reach the file every <see cref="FlushEvery"/> frames (about a second of
/// play), so a run that is killed or crashes still leaves what it measured.
/// </summary>
internal sealed class FrameLog : IDisposable
{
    public const string Header = "# frame interval_ms step_ms draw_ms";
    private readonly StreamWriter _writer;
    public const int FlushEvery = 60;
    private readonly char[] _line = new char[96];
    private int _unflushed;

    private FrameLog(StreamWriter writer) => _writer = writer;

    /// <summary>Creates (or replaces) the file; null with the reason when it cannot be written.</summary>
    public static FrameLog? Open(string path, out string? error)
    {
        error = null;
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var writer = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16), new UTF8Encoding(false), 1 << 14);
            writer.WriteLine(Header);
            return new FrameLog(writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the frame log {path} cannot be written: {e.Message}";
            return null;
        }
    }

    /// <summary>Appends one frame; formats into a reused buffer, so a frame allocates nothing.</summary>
    public void Add(int frame, double intervalMs, double stepMs, double drawMs)
    {
        var span = _line.AsSpan();
        int n = 0;
        frame.TryFormat(span, out int w, provider: CultureInfo.InvariantCulture); n += w;
        span[n++] = ' ';
        intervalMs.TryFormat(span[n..], out w, "F3", CultureInfo.InvariantCulture); n += w;
        span[n++] = ' ';
        stepMs.TryFormat(span[n..], out w, "F3", CultureInfo.InvariantCulture); n += w;
        span[n++] = ' ';
        drawMs.TryFormat(span[n..], out w, "F3", CultureInfo.InvariantCulture); n += w;
        span[n++] = '\n';
        try
        {
            _writer.Write(span[..n]);
            if (++_unflushed >= FlushEvery) { _writer.Flush(); _unflushed = 0; }
        }
        catch (IOException) { }
    }

    public void Dispose()
    {
        try { _writer.Dispose(); }
        catch (IOException) { }
    }
}
