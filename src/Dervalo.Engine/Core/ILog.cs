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
/// console working, the file is tried again now and then, and the lines lost are counted. The file
/// is kept under <see cref="MaxBytes"/>: past that it becomes <c>NAME.1</c> (replacing the older
/// one) and a fresh file starts, so a long-running or looping game cannot fill the disk with it.
/// </summary>
public sealed class ConsoleFileLog : ILog, IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public const string RotatedSuffix = ".1";

    // After a failed write the file is reopened at most once every this many lines.
    private const int RetryEvery = 64;

    private readonly object _gate = new();
    private readonly bool _console;
    private readonly string? _path;
    private FileStream? _file;
    private long _size;
    private int _lost, _sinceFailure;
    private string? _failure;
    private bool _disposed;

    public ConsoleFileLog(string? filePath, bool console = true, long maxBytes = DefaultMaxBytes)
    {
        _console = console;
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

    private void Write(string level, string message)
    {
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level} {message}";
        lock (_gate)
        {
            if (_console)
            {
                try { if (level == "INFO") Console.WriteLine(line); else Console.Error.WriteLine(line); }
                catch (IOException) { }
            }
            if (_path is null || _disposed) return;
            if (_file is null)
            {
                if (++_sinceFailure < RetryEvery) { _lost++; return; }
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

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            // Appending: an earlier run's lines stay. bufferSize 0: each line goes to the OS as one
            // write, so nothing is left in a buffer for a final flush to fail on.
            _file = new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            _size = _file.Length;
            if (_failure is not null)
            {
                var note = $"log file {_path} works again; {_lost} line(s) could not be written to it ({_failure})";
                _failure = null;
                if (_console) try { Console.Error.WriteLine(note); } catch (IOException) { }
                var bytes = System.Text.Encoding.UTF8.GetBytes($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} INFO {note}\n");
                _file.Write(bytes);
                _size += bytes.Length;
            }
            if (_size >= MaxBytes) Rotate();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Fail(e);
        }
    }

    private void Rotate()
    {
        try
        {
            _file?.Dispose();
            _file = null;
            File.Move(_path!, _path + RotatedSuffix, overwrite: true);
            _file = new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            _size = _file.Length;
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
            try { Console.Error.WriteLine($"log file {_path} cannot be written ({e.Message}); logging to the console only"); }
            catch (IOException) { }
        }
        _failure ??= e.Message;
        _sinceFailure = 0;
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
