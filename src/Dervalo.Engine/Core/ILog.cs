namespace Dervalo.Engine;

/// <summary>The game's log: information and error lines.</summary>
public interface ILog
{
    void Info(string message);
    void Error(string message);
}

/// <summary>Keeps lines in memory; tests read them back.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = new();
    private readonly object _gate = new();
    public IReadOnlyList<string> Lines { get { lock (_gate) return _lines.ToArray(); } }
    public void Info(string message) { lock (_gate) _lines.Add("INFO " + message); }
    public void Error(string message) { lock (_gate) _lines.Add("ERROR " + message); }
}

/// <summary>
/// Writes each line to the console and appends it to a log file. A file that cannot be opened
/// (read-only folder, full disk) leaves the console alone working; logging never throws.
/// </summary>
public sealed class ConsoleFileLog : ILog, IDisposable
{
    private readonly StreamWriter? _file;
    private readonly object _gate = new();
    private readonly bool _console;

    public ConsoleFileLog(string? filePath, bool console = true)
    {
        _console = console;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_console) Console.Error.WriteLine($"log file {filePath} could not be opened: {e.Message}");
        }
    }

    public void Info(string message) => Write("INFO", message);
    public void Error(string message) => Write("ERROR", message);

    private void Write(string level, string message)
    {
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level} {message}";
        lock (_gate)
        {
            if (_console)
            {
                if (level == "ERROR") Console.Error.WriteLine(line); else Console.WriteLine(line);
            }
            try { _file?.WriteLine(line); } catch (IOException) { }
        }
    }

    public void Dispose()
    {
        lock (_gate) _file?.Dispose();
    }
}
