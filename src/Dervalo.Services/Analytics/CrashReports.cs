using System.Globalization;
using System.Text.Json;
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Services.Files;

namespace Dervalo.Services.Analytics;

/// <summary>
/// Crash reporting on the desktop: with collection on, each fault the game's guards caught and each
/// exception nothing caught becomes one JSON file in <c>crashes/</c> in the data folder.
/// </summary>
/// <remarks>
/// <para>A report is <c>crashes/crash-YYYYMMDD-HHMMSS-fff-NNNN.json</c> (UTC; the names sort by
/// time), written whole to a temporary file and renamed, so a reader never sees half of one:</para>
/// <code>
/// {"time": "2026-01-31T18:02:11.250Z", "version": "0.1.0", "session": "9b1e…",
///  "object": "timer on Timer", "operation": "Update", "fatal": false,
///  "exception": "System.NullReferenceException: …\n   at …"}
/// </code>
/// <para>At most <see cref="MaxReports"/> are kept: writing one more removes the oldest. The same
/// fault again in one run (the same object, operation and exception text, as a fault in a frame step
/// repeats every frame) is counted, not written again. Caught faults are written on a worker thread,
/// so a frame never waits for the disk; an exception nothing caught is written before the call
/// returns, since the process may end right after. A disk that refuses is logged once and never stops
/// the game.</para>
/// </remarks>
public sealed class CrashReports : ICrashReporting
{
    public const string FolderName = "crashes";
    public const int MaxReports = 100;
    /// <summary>The longest exception text a report keeps; a runaway recursion's trace is cut here.</summary>
    public const int MaxExceptionChars = 256 * 1024;

    private readonly object _gate = new();
    private readonly ILog _log;
    private readonly CollectionSwitches _switches;
    private readonly TimeProvider _clock;
    private readonly Action<string, byte[]> _write;
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private Task _tail = Task.CompletedTask;
    private int _sequence;
    private bool _failing;

    /// <param name="write">How a report reaches the disk (tests give one that fails as a full disk would).</param>
    public CrashReports(string dataFolder, string version, ILog log, CollectionSwitches switches, Guid session,
        TimeProvider? clock = null, Action<string, byte[]>? write = null)
    {
        _log = log;
        _switches = switches;
        _clock = clock ?? TimeProvider.System;
        _write = write ?? ((path, bytes) => ServiceFile.WriteAtomically(path, bytes));
        Folder = Path.Combine(Path.GetFullPath(dataFolder), FolderName);
        Version = version;
        Session = session;
    }

    public string Folder { get; }
    public string Version { get; }
    public Guid Session { get; }

    /// <summary>Faults counted but not written again because the same one was written earlier in this run.</summary>
    public int Repeats { get; private set; }

    public bool IsCrashlyticsCollectionEnabled
    {
        get => _switches.Crashes;
        set => _switches.Crashes = value;
    }

    public void Report(string where, string operation, Exception exception)
    {
        if (MakeReport(where, operation, exception, fatal: false) is not { } report) return;
        lock (_gate) _tail = _tail.ContinueWith(_ => Write(report), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>An exception nothing caught (the process's last chance): written before this returns.</summary>
    public void ReportUnhandled(Exception exception, bool terminating)
    {
        if (MakeReport("the process", terminating ? "an exception nothing caught, ending the game" : "an exception nothing caught", exception, fatal: terminating) is not { } report) return;
        Flush(TimeSpan.FromSeconds(2));
        Write(report);
    }

    /// <summary>Waits for the reports already made to reach the disk (or fail to), at most <paramref name="timeout"/>.</summary>
    public bool Flush(TimeSpan timeout)
    {
        Task tail;
        lock (_gate) tail = _tail;
        return tail.Wait(timeout);
    }

    private (string Path, byte[] Bytes)? MakeReport(string where, string operation, Exception exception, bool fatal)
    {
        if (!_switches.Crashes) return null;
        var text = exception.ToString();
        if (text.Length > MaxExceptionChars) text = text[..MaxExceptionChars] + "\n… (cut short)";
        var now = _clock.GetUtcNow().UtcDateTime;
        int seq;
        lock (_gate)
        {
            if (!_seen.Add(where + "\n" + operation + "\n" + text)) { Repeats++; return null; }
            seq = ++_sequence;
        }
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["time"] = now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            ["version"] = Version,
            ["session"] = Session.ToString("D"),
            ["object"] = where,
            ["operation"] = operation,
            ["fatal"] = fatal,
            ["exception"] = text,
        }, ServiceJson.IndentedDictionary);
        var name = $"crash-{now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}-{Session.ToString("N")[..8]}-{seq.ToString("D4", CultureInfo.InvariantCulture)}.json";
        return (Path.Combine(Folder, name), bytes);
    }

    private void Write((string Path, byte[] Bytes) report)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            _write(report.Path, report.Bytes);
            if (_failing)
            {
                _failing = false;
                _log.Info($"crash reports: writing to {Folder} again");
            }
            Prune();
        }
        catch (Exception e) when (ServiceFile.IsIoFailure(e))
        {
            if (!_failing) _log.Error($"crash reports: could not write {report.Path} ({e.Message}); reports are not kept until the disk takes them again");
            _failing = true;
        }
    }

    private void Prune()
    {
        var files = Directory.GetFiles(Folder, "crash-*.json");
        if (files.Length <= MaxReports) return;
        Array.Sort(files, StringComparer.Ordinal);
        for (int i = 0; i < files.Length - MaxReports; i++) ServiceFile.TryDelete(files[i]);
    }
}
