using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Services.Files;

namespace Dervalo.Services.Analytics;

/// <summary>One event as the analytics files keep it.</summary>
public sealed record AnalyticsRecord(Guid Id, Guid Session, DateTimeOffset Time, string Name, IReadOnlyList<AnalyticsParameter> Parameters);

/// <summary>
/// The analytics service on the desktop: every event is appended to a file of the day in the data
/// folder, to stay on this machine until something (an uploader) sends it on.
/// </summary>
/// <remarks>
/// <para><b>Files.</b> <c>analytics/YYYY-MM-DD.jsonl</c>, one file per day of the events' UTC time.
/// Files whose day lies more than <see cref="RetentionDays"/> days before today are removed at start.</para>
/// <para><b>Format.</b> UTF-8, one JSON object per line, each line ended by LF:</para>
/// <code>
/// {"id":"3f0c…-…","session":"9b1e…-…","time":"2026-01-31T18:02:11.250Z","name":"end_level_3","params":{}}
/// {"id":"…","session":"…","time":"…","name":"custom_ad_impression","params":{"ad_platform":"ironSource","value":0.0012}}
/// </code>
/// <para><c>id</c> is a UUID made for the event, unique across files; <c>session</c> a UUID made once
/// per run of the game; <c>time</c> ISO 8601 in UTC with milliseconds; <c>name</c> the event's name
/// as the game logged it; <c>params</c> an object of its parameters, always present, texts as JSON
/// strings and numbers as JSON numbers (a number that is not finite as <c>null</c>); a name given
/// twice keeps its first value. A line may be cut short (the game stopped mid-write, the disk was
/// full): the writer starts its next line on a fresh line, and <see cref="Read"/> passes over every
/// line that is not a whole event of this shape.</para>
/// <para><b>Behaviour.</b> Collection off drops events at once (nothing is kept for later). A disk
/// that refuses a write never stops the game: the log says so once, events are dropped while it
/// lasts, and the next event tries again. Safe to use from any thread.</para>
/// </remarks>
public sealed class AnalyticsFile : IAnalytics, IAnalyticsReadBack, IDisposable
{
    public const string FolderName = "analytics";
    public const string Extension = ".jsonl";
    public const int RetentionDays = 30;
    private const string DayFormat = "yyyy-MM-dd";

    private readonly object _gate = new();
    private readonly ILog _log;
    private readonly CollectionSwitches _switches;
    private readonly TimeProvider _clock;
    private readonly List<string> _writtenThisRun = new();
    private readonly ArrayBufferWriter<byte> _line = new(256);
    private FileStream? _stream;
    private string? _streamDay;
    private string? _failure;
    private int _dropped;

    public AnalyticsFile(string dataFolder, ILog log, CollectionSwitches switches, TimeProvider? clock = null)
    {
        _log = log;
        _switches = switches;
        _clock = clock ?? TimeProvider.System;
        Folder = Path.Combine(Path.GetFullPath(dataFolder), FolderName);
        RemoveOld();
    }

    public string Folder { get; }
    public Guid Session { get; } = Guid.NewGuid();
    public bool IsAvailable => true;
    public bool CollectionEnabled => _switches.Analytics;

    /// <summary>The file events of <paramref name="day"/> (UTC) go to.</summary>
    public string PathFor(DateOnly day) => Path.Combine(Folder, day.ToString(DayFormat, CultureInfo.InvariantCulture) + Extension);

    public void SetAnalyticsCollectionEnabled(bool enabled) => _switches.Analytics = enabled;

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        if (!_switches.Analytics) return;
        var now = _clock.GetUtcNow();
        lock (_gate)
        {
            _line.Clear();
            using (var w = new Utf8JsonWriter(_line))
            {
                w.WriteStartObject();
                w.WriteString("id", Guid.NewGuid().ToString("D"));
                w.WriteString("session", Session.ToString("D"));
                w.WriteString("time", now.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                w.WriteString("name", name);
                w.WriteStartObject("params");
                var seen = parameters.Length > 1 ? new HashSet<string>(StringComparer.Ordinal) : null;
                foreach (var p in parameters)
                {
                    if (seen is not null && !seen.Add(p.Name)) continue;
                    if (p.Number is { } n)
                    {
                        if (double.IsFinite(n)) w.WriteNumber(p.Name, n); else w.WriteNull(p.Name);
                    }
                    else w.WriteString(p.Name, p.Text);
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            _line.Write("\n"u8);
            Append(DateOnly.FromDateTime(now.UtcDateTime), _line.WrittenSpan);
        }
    }

    private void Append(DateOnly day, ReadOnlySpan<byte> line)
    {
        var dayName = day.ToString(DayFormat, CultureInfo.InvariantCulture);
        var path = Path.Combine(Folder, dayName + Extension);
        try
        {
            if (_stream is null || _streamDay != dayName)
            {
                Close();
                Directory.CreateDirectory(Folder);
                var s = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
                try
                {
                    // A line cut short by an earlier run must not swallow this one.
                    bool freshLine = true;
                    if (s.CanSeek && s.Length > 0)
                    {
                        s.Seek(-1, SeekOrigin.End);
                        freshLine = s.ReadByte() == '\n';
                    }
                    if (s.CanSeek) s.Seek(0, SeekOrigin.End);
                    if (!freshLine) s.Write("\n"u8);
                }
                catch
                {
                    s.Dispose();
                    throw;
                }
                _stream = s;
                _streamDay = dayName;
                if (!_writtenThisRun.Contains(path)) _writtenThisRun.Add(path);
            }
            _stream.Write(line);
            if (_failure is not null)
            {
                _log.Info($"analytics: writing to {path} again; {_dropped} event(s) were dropped meanwhile");
                _failure = null;
                _dropped = 0;
            }
        }
        catch (Exception e) when (ServiceFile.IsIoFailure(e))
        {
            if (_failure is null) _log.Error($"analytics: could not write to {path} ({e.Message}); events are dropped until the disk takes them again");
            _failure = e.Message;
            _dropped++;
            // The next event reopens the file, starting on a fresh line after whatever part of this one got in.
            Close();
        }
    }

    public IReadOnlyList<string> LoggedThisRun()
    {
        string[] files;
        lock (_gate) files = _writtenThisRun.ToArray();
        var names = new List<string>();
        foreach (var f in files)
            foreach (var r in Read(f))
                if (r.Session == Session) names.Add(r.Name);
        return names;
    }

    /// <summary>The whole events of one analytics file, in file order; a missing file has none.</summary>
    public static IEnumerable<AnalyticsRecord> Read(string path)
    {
        string[] lines;
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(s, new UTF8Encoding(false, throwOnInvalidBytes: false));
            lines = reader.ReadToEnd().Split('\n');
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            yield break;
        }
        foreach (var line in lines)
            if (Parse(line) is { } record) yield return record;
    }

    /// <summary>One line of an analytics file as an event, or null when it is not a whole event of the format above.</summary>
    internal static AnalyticsRecord? Parse(string line)
    {
        if (line.Length == 0) return null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) return null;
            if (!Guid.TryParse(Str(o, "id"), out var id) || !Guid.TryParse(Str(o, "session"), out var session)) return null;
            if (!DateTimeOffset.TryParse(Str(o, "time"), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time)) return null;
            if (Str(o, "name") is not { } name || !o.TryGetProperty("params", out var ps) || ps.ValueKind != JsonValueKind.Object) return null;
            var list = new List<AnalyticsParameter>();
            foreach (var p in ps.EnumerateObject())
                list.Add(p.Value.ValueKind switch
                {
                    JsonValueKind.Number => AnalyticsParameter.Of(p.Name, p.Value.GetDouble()),
                    JsonValueKind.Null => AnalyticsParameter.Of(p.Name, double.NaN),
                    JsonValueKind.String => AnalyticsParameter.Of(p.Name, p.Value.GetString()!),
                    _ => AnalyticsParameter.Of(p.Name, p.Value.GetRawText()),
                });
            return new AnalyticsRecord(id, session, time.ToUniversalTime(), name, list);
        }
        catch (JsonException) { return null; }
    }

    private static string? Str(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private void RemoveOld()
    {
        var oldest = DateOnly.FromDateTime(_clock.GetUtcNow().UtcDateTime).AddDays(-RetentionDays);
        int removed = 0;
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (var file in Directory.EnumerateFiles(Folder, "*" + Extension))
            {
                var stem = Path.GetFileNameWithoutExtension(file);
                if (!DateOnly.TryParseExact(stem, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) || day >= oldest) continue;
                try { File.Delete(file); removed++; }
                catch (Exception e) when (ServiceFile.IsIoFailure(e)) { _log.Error($"analytics: could not remove the old file {file}: {e.Message}"); }
            }
        }
        catch (Exception e) when (ServiceFile.IsIoFailure(e))
        {
            _log.Error($"analytics: could not look for old files in {Folder}: {e.Message}");
        }
        if (removed > 0) _log.Info($"analytics: removed {removed} file(s) of days before {oldest.ToString(DayFormat, CultureInfo.InvariantCulture)}");
    }

    private void Close()
    {
        try { _stream?.Dispose(); }
        catch (Exception e) when (ServiceFile.IsIoFailure(e)) { }
        _stream = null;
        _streamDay = null;
    }

    public void Dispose()
    {
        lock (_gate) Close();
    }
}
