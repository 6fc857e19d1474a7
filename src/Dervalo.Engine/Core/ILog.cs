namespace Dervalo.Engine;

/// <summary>The game's log: information and error lines.</summary>
public interface ILog
{
    void Info(string message);
    void Error(string message);
    /// <summary>Something went wrong but was worked around (the renderer's own warnings, say).</summary>
    void Warning(string message) => Info("warning: " + message);
}

/// <summary>Keeps lines in memory; tests read them back.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = new();
    private readonly object _gate = new();
    public IReadOnlyList<string> Lines { get { lock (_gate) return _lines.ToArray(); } }
    public void Info(string message) { lock (_gate) _lines.Add("INFO " + message); }
    public void Error(string message) { lock (_gate) _lines.Add("ERROR " + message); }
    public void Warning(string message) { lock (_gate) _lines.Add("WARN " + message); }
}

/// <summary>
/// Writes each line to the console and appends it to a log file. Logging never throws: a file that
/// cannot be opened or written (read-only folder, full disk, a folder that vanished) leaves the
/// console working, and the file is tried again with the next line, so the line that says it works
/// again and the run's last line reach it as soon as the disk allows. The file is kept under
/// <see cref="MaxBytes"/>: past that it becomes <c>NAME.1</c> (replacing the older one) and a fresh
/// file starts, so a long-running or looping game cannot fill the disk with it.
/// </summary>
/// <remarks>
/// Only a regular file is written, never through a symbolic link and never by an open that could
/// block: a link, a directory or a pipe standing on the name is moved aside as
/// <c>NAME.corrupt-…</c> (said in the log). Before each line the name is checked to still hold the
/// file being written, so lines never go on into a file that was deleted with its folder. Each
/// message is one line: line breaks and other control characters in it (text from outside: a
/// value, a path, an exception's message) are written as escapes (<c>\n</c>, <c>\r</c>,
/// <c>\u001b</c>), so no message can forge a line of its own.
/// </remarks>
public sealed class ConsoleFileLog : ILog, IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public const string RotatedSuffix = ".1";

    private readonly object _gate = new();
    private readonly bool _console;
    private readonly string? _path;
    private FileStream? _file;
    private long _size;
    private int _lost;
    private string? _failure;
    private bool _disposed;
    private readonly List<(string Level, string Text)> _notes = new();
    private readonly Func<bool>? _fileAllowed;
    private bool _barred;

    /// <param name="fileAllowed">
    /// Asked before each line: false while the file's folder is not this game's to write (its
    /// claim on the folder was lost); the lines then reach the console only.
    /// </param>
    public ConsoleFileLog(string? filePath, bool console = true, long maxBytes = DefaultMaxBytes, Func<bool>? fileAllowed = null)
    {
        _console = console;
        _fileAllowed = fileAllowed;
        MaxBytes = Math.Max(4096, maxBytes);
        if (filePath is null) return;
        _path = Path.GetFullPath(filePath);
        lock (_gate) Open();
    }

    public long MaxBytes { get; }
    public string? FilePath => _path;

    /// <summary>Lines that could not be written to the file (they still reached the console).</summary>
    public int LostLines { get { lock (_gate) return _lost; } }

    public void Info(string message) => Write("INFO", message);
    public void Error(string message) => Write("ERROR", message);
    public void Warning(string message) => Write("WARN", message);

    /// <summary>The message as one line: control characters (a line break among them) as escapes.</summary>
    public static string OneLine(string message)
    {
        int i = 0;
        while (i < message.Length && !NeedsEscape(message[i])) i++;
        if (i == message.Length) return message;
        var sb = new System.Text.StringBuilder(message.Length + 16).Append(message, 0, i);
        for (; i < message.Length; i++)
        {
            char c = message[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\u" + ((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture),
            });
        }
        return sb.ToString();
    }

    // C0 controls, DEL, the C1 controls (NEL among them) and the Unicode line and paragraph separators.
    private static bool NeedsEscape(char c) => c < ' ' || (c >= '\u007f' && c <= '\u009f') || c is '\u2028' or '\u2029';

    private void Write(string level, string message)
    {
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level} {OneLine(message)}";
        lock (_gate)
        {
            if (_console)
            {
                try { if (level == "INFO") Console.WriteLine(line); else Console.Error.WriteLine(line); }
                catch (IOException) { }
            }
            if (_path is null || _disposed) return;
            if (!FileAllowed()) { _lost++; return; }
            if (_file is not null && !StillOurs()) Reopen("was deleted or replaced while the game ran; writing to a new one");
            if (_file is null)
            {
                Open();
                if (_file is null) { _lost++; return; }
            }
            var bytes = System.Text.Encoding.UTF8.GetBytes(line + "\n");
            if (_size + bytes.Length > MaxBytes) Rotate();
            if (_file is null) { _lost++; return; }
            try
            {
                _file.Write(bytes);
                _size += bytes.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail(e);
                _lost++;
            }
        }
    }

    private bool FileAllowed()
    {
        if (_fileAllowed is null) return true;
        bool allowed;
        try { allowed = _fileAllowed(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { allowed = false; }
        if (allowed == !_barred) return allowed;
        _barred = !allowed;
        if (_barred)
        {
            if (_console) try { Console.Error.WriteLine($"log file {_path} is no longer this game's to write (its data folder was deleted or replaced); logging to the console only"); } catch (IOException) { }
            try { _file?.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            _file = null;
            _failure ??= "its data folder was deleted or replaced";
        }
        return allowed;
    }

    // The name still holds the file being written: it exists and is as long as what we wrote to it.
    private bool StillOurs()
    {
        try
        {
            var info = new FileInfo(_path!);
            return info.Exists && info.LinkTarget is null && info.Length == _size;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void Reopen(string why)
    {
        try { _file?.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _file = null;
        _notes.Add(("WARN", $"log file {_path} {why}"));
        Open();
    }

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            _file = OpenFile();
            _size = _file.Length;
            if (_failure is not null)
            {
                WriteNote("INFO", $"log file {_path} works again; {_lost} line(s) could not be written to it ({_failure})");
                _failure = null;
            }
            WriteNotes();
            if (_size >= MaxBytes) Rotate();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Fail(e);
        }
    }

    // Appending: an earlier run's lines stay. bufferSize 0: each line goes to the OS as one write,
    // so nothing is left in a buffer for a final flush to fail on.
    private FileStream OpenFile()
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return Storage.RegularFile.OpenToAppend(_path!);
            }
            catch (Storage.FileRefusedException e) when (e.IsBlocker && attempt == 0)
            {
                var what = Storage.RegularFile.Describe(_path!, e);
                string? why = null;
                var aside = Storage.RegularFile.MoveAside(_path!, m => why = m);
                if (aside is null) throw new IOException($"{what} stands where the log file belongs ({why ?? "it could not be moved aside"})", e);
                _notes.Add(("ERROR", $"{what} stood where {_path} belongs; moved it aside as {aside}"));
            }
        }
    }

    // What the log has to say about its own file, written first once the file works; a note stays
    // queued until it is written.
    private void WriteNotes()
    {
        while (_notes.Count > 0)
        {
            WriteNote(_notes[0].Level, _notes[0].Text);
            _notes.RemoveAt(0);
        }
    }

    private void WriteNote(string level, string note)
    {
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level} {OneLine(note)}";
        var bytes = System.Text.Encoding.UTF8.GetBytes(line + "\n");
        _file!.Write(bytes);
        _size += bytes.Length;
        if (_console) try { Console.Error.WriteLine(line); } catch (IOException) { }
    }

    private void Rotate()
    {
        try
        {
            _file?.Dispose();
            _file = null;
            File.Move(_path!, _path + RotatedSuffix, overwrite: true);
            _file = OpenFile();
            _size = _file.Length;
            WriteNotes();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    private void Fail(Exception e)
    {
        if (_failure is null && _console)
        {
            try { Console.Error.WriteLine(OneLine($"log file {_path} cannot be written ({e.Message}); logging to the console only")); }
            catch (IOException) { }
        }
        _failure ??= e.Message;
        try { _file?.Dispose(); } catch (Exception) { }
        _file = null;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            try { _file?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            _file = null;
        }
    }
}
