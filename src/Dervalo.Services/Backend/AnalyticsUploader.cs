using System.Globalization;
using System.Text;
using System.Text.Json;
using Dervalo.Engine;
using Dervalo.Services.Analytics;
using Dervalo.Services.Files;

namespace Dervalo.Services.Backend;

/// <summary>How one pass of the uploader went.</summary>
/// <param name="Sent">Events the server now holds from this pass (stored now, or stored before: <paramref name="Duplicates"/>).</param>
/// <param name="Refused">Events the server refused for what they are (an unknown name, a time more than a day off); they are not sent again.</param>
/// <param name="Failure">Why the pass stopped before everything kept was sent, or null when it all went.</param>
public sealed record UploadOutcome(int Sent, int Duplicates, int Refused, string? Failure, TimeSpan? RetryAfter)
{
    public bool Complete => Failure is null;
}

/// <summary>
/// Sends the analytics files' events to the game's server (<c>POST /v1/events</c>) while the player lets analytics
/// be collected, in batches of at most <see cref="MaxEvents"/> events and <see cref="MaxBytes"/> bytes, on a thread
/// of its own, and never loses or repeats one.
/// </summary>
/// <remarks>
/// <para>How far each file has been delivered is the upload cursor, <see cref="CursorFileName"/> in the data folder's
/// <see cref="InstallFile.FolderName"/> folder: <c>{"format": 1, "server": "http://127.0.0.1:5080/", "files":
/// {"2026-01-31.jsonl": 10342}}</c>, the byte offset in each file up to which every event is on the server. It moves
/// only after the server has answered for a batch (200, or 409: every event of it was there already) and is written
/// whole to a temporary file, flushed and renamed. A batch whose answer never came (the server stopped, the
/// connection broke) is sent again as it was, with the same event ids, and the server stores none twice. So a
/// restart, a crash or a server that goes away at any moment loses no event and repeats none. Only whole lines are
/// read, so a line the game is writing is left for the next pass.</para>
/// <para>The thread looks at the files at start and every 15 s after a pass that sent everything, and a last time as
/// the game ends (for at most two seconds, when the server answered before).</para>
/// <para>An event the server refuses for what it is (400 naming it) is said in the log and passed over; the rest of
/// its batch goes again. Any other failure keeps the cursor where it is and waits: two seconds, doubling to five
/// minutes, or as long as the server's Retry-After says; while the server cannot be reached the log says so once.
/// With collection switched off nothing is sent. A cursor of another server, or a damaged one, starts over: the
/// server's check of event ids keeps that from repeating anything.</para>
/// </remarks>
public sealed class AnalyticsUploader : IDisposable
{
    public const string CursorFileName = "analytics-upload.json";
    public const int MaxEvents = 500;
    public const int MaxBytes = 64 * 1024;
    private const int ReadChunk = 256 * 1024;
    private const int CursorFormat = 1;

    /// <summary>How often the files are looked at when all was sent, and how a failure is waited out.</summary>
    public sealed record Timing(TimeSpan Interval, TimeSpan FirstBackoff, TimeSpan LongestBackoff)
    {
        public static readonly Timing Default = new(TimeSpan.FromSeconds(15), TimeSpan.FromSeconds(2), TimeSpan.FromMinutes(5));
    }

    private readonly ServerConnection _server;
    private readonly CollectionSwitches _switches;
    private readonly ILog _log;
    private readonly Timing _timing;
    private readonly FallbackNotice _notice;
    private readonly SemaphoreSlim _pass = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _wake = new(0, 1);
    private Dictionary<string, long>? _cursor;
    private string? _cursorProblem;
    private Task? _loop;

    public AnalyticsUploader(ServerConnection server, string dataFolder, CollectionSwitches switches, ILog log, Timing? timing = null)
    {
        _server = server;
        _switches = switches;
        _log = log;
        _timing = timing ?? Timing.Default;
        var root = Path.GetFullPath(dataFolder);
        Folder = Path.Combine(root, AnalyticsFile.FolderName);
        CursorPath = Path.Combine(root, InstallFile.FolderName, CursorFileName);
        _notice = new FallbackNotice(log, "analytics", server.Key, "events stay in the analytics files");
    }

    public string Folder { get; }
    public string CursorPath { get; }

    /// <summary>Starts sending on a thread of its own: at once, then whenever there is something new.</summary>
    public void Start() => _loop ??= Task.Run(RunAsync);

    /// <summary>Asks the thread to look at the files now rather than at its next turn.</summary>
    public void Nudge()
    {
        try { _wake.Release(); }
        catch (SemaphoreFullException) { }
    }

    private async Task RunAsync()
    {
        var backoff = _timing.FirstBackoff;
        var ct = _stop.Token;
        while (!ct.IsCancellationRequested)
        {
            TimeSpan wait = _timing.Interval;
            try
            {
                if (_switches.Analytics)
                {
                    var outcome = await UploadPendingAsync(ct).ConfigureAwait(false);
                    if (_server.Refused is not null) return;
                    if (outcome.Complete) backoff = _timing.FirstBackoff;
                    else
                    {
                        // A little jitter, so installs that lost the server together do not all come back at once.
                        var jittered = backoff * (0.8 + Random.Shared.NextDouble() * 0.4);
                        wait = outcome.RetryAfter is { } r && r > jittered ? r : jittered;
                        backoff = backoff * 2 > _timing.LongestBackoff ? _timing.LongestBackoff : backoff * 2;
                    }
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (Exception e)
            {
                _log.Error($"analytics: the upload failed unexpectedly ({e.GetType().Name}: {e.Message}); it is tried again in {wait.TotalSeconds.ToString("0", CultureInfo.InvariantCulture)} s");
            }
            try { await _wake.WaitAsync(wait, ct).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>
    /// Sends every whole event the files hold beyond the cursor, batch after batch, until all went or one could not.
    /// Does nothing while collection is off.
    /// </summary>
    public async Task<UploadOutcome> UploadPendingAsync(CancellationToken ct)
    {
        await _pass.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            return await PassAsync(ct).ConfigureAwait(false);
        }
        finally
        {
            _pass.Release();
        }
    }

    private async Task<UploadOutcome> PassAsync(CancellationToken ct)
    {
        int sent = 0, duplicates = 0, refused = 0;
        if (!_switches.Analytics) return new UploadOutcome(0, 0, 0, null, null);
        var cursor = LoadCursor();
        foreach (var file in Files())
        {
            string name = Path.GetFileName(file);
            while (true)
            {
                if (!_switches.Analytics) return Done(null, null);
                long offset = cursor.GetValueOrDefault(name);
                var batch = ReadBatch(file, offset, _log, out long size);
                if (size < offset)
                {
                    _log.Info($"analytics: {name} is shorter than the part already sent; it is sent again from its start (the server keeps no event twice)");
                    cursor[name] = 0;
                    continue;
                }
                if (batch is null) break;
                if (batch.Events.Count == 0)
                {
                    Advance(cursor, name, batch.End);
                    continue;
                }
                var result = await SendBatchAsync(batch, name, ct).ConfigureAwait(false);
                refused += result.Refused;
                if (result.Failure is not null) return Done(result.Failure, result.RetryAfter);
                sent += result.Sent;
                duplicates += result.Duplicates;
                Advance(cursor, name, batch.End);
            }
        }
        return Done(null, null);

        UploadOutcome Done(string? failure, TimeSpan? retryAfter)
        {
            if (sent > 0)
                _log.Info($"analytics: {sent.ToString(CultureInfo.InvariantCulture)} event(s) delivered to {_server.Key}"
                          + (duplicates > 0 ? $" ({duplicates.ToString(CultureInfo.InvariantCulture)} of them were there already)" : ""));
            return new UploadOutcome(sent, duplicates, refused, failure, retryAfter);
        }
    }

    private sealed record Batch(List<(string Id, byte[] Json, string Name)> Events, long End);

    private sealed record BatchResult(int Sent, int Duplicates, int Refused, string? Failure, TimeSpan? RetryAfter);

    /// <summary>Sends a batch until the server has answered for each event in it: stored, there already, or refused for what it is.</summary>
    private async Task<BatchResult> SendBatchAsync(Batch batch, string file, CancellationToken ct)
    {
        var events = batch.Events;
        int refused = 0;
        while (events.Count > 0)
        {
            ServerAnswer answer;
            try
            {
                answer = await _server.SendAsync(HttpMethod.Post, "v1/events", Envelope(events), ct).ConfigureAwait(false);
            }
            catch (ServerUnavailableException e)
            {
                _notice.Unreachable(e.Message);
                return new BatchResult(0, 0, refused, e.Message, e.RetryAfter);
            }
            catch (ServerCredentialsException e)
            {
                return new BatchResult(0, 0, refused, e.Message, null);
            }
            _notice.Reached();
            switch (answer.Status)
            {
                case 200:
                case 409:
                {
                    using var doc = answer.Json();
                    int stored = Count(doc, "stored"), dup = Count(doc, "duplicates");
                    return new BatchResult(stored + dup, dup, refused, null, null);
                }
                case 400 when RefusedIndices(answer) is { Count: > 0 } bad:
                {
                    var first = events[bad.Keys.Min()];
                    _log.Error($"analytics: the server refused {bad.Count.ToString(CultureInfo.InvariantCulture)} event(s) of {file} "
                               + $"(the first, {first.Name} {first.Id}: {RemoteConfig.ConfigDocument.Printable(bad[bad.Keys.Min()])}); they are not sent again");
                    refused += bad.Count;
                    events = events.Where((_, i) => !bad.ContainsKey(i)).ToList();
                    continue;
                }
                case 429:
                    return new BatchResult(0, 0, refused, "the server asked for fewer uploads (" + answer.Error + ")", answer.RetryAfter);
                default:
                    // A refusal of the whole batch that names no event is a fault of this client; nothing is passed over.
                    _log.Error($"analytics: the server refused a batch of {events.Count.ToString(CultureInfo.InvariantCulture)} event(s) of {file} ({answer.Error}); it is kept and tried again later");
                    return new BatchResult(0, 0, refused, answer.Error, null);
            }
        }
        return new BatchResult(0, 0, refused, null, null);
    }

    private static int Count(JsonDocument? doc, string name) =>
        doc?.RootElement is { ValueKind: JsonValueKind.Object } o && o.TryGetProperty(name, out var v) && v.TryGetInt32(out int n) ? n : 0;

    private static Dictionary<int, string>? RefusedIndices(ServerAnswer answer)
    {
        using var doc = answer.Json();
        if (doc?.RootElement is not { ValueKind: JsonValueKind.Object } o || !o.TryGetProperty("errors", out var errors) || errors.ValueKind != JsonValueKind.Array) return null;
        var bad = new Dictionary<int, string>();
        foreach (var e in errors.EnumerateArray())
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("index", out var i) && i.TryGetInt32(out int index) && index >= 0)
                bad[index] = e.TryGetProperty("error", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "refused";
        return bad;
    }

    private static byte[] Envelope(List<(string Id, byte[] Json, string Name)> events)
    {
        var buffer = new MemoryStream(MaxBytes);
        buffer.Write("{\"events\":["u8);
        for (int i = 0; i < events.Count; i++)
        {
            if (i > 0) buffer.WriteByte((byte)',');
            buffer.Write(events[i].Json);
        }
        buffer.Write("]}"u8);
        return buffer.ToArray();
    }

    // ---- the files -----------------------------------------------------------------------------

    /// <summary>The analytics files, oldest day first.</summary>
    private List<string> Files()
    {
        try
        {
            if (!Directory.Exists(Folder)) return [];
            return Directory.EnumerateFiles(Folder, "*" + AnalyticsFile.Extension)
                .Where(f => DateOnly.TryParseExact(Path.GetFileNameWithoutExtension(f), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
                .Order(StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (ServiceFile.IsIoFailure(e)) { return []; }
    }

    /// <summary>
    /// The whole events after <paramref name="offset"/> that fit one batch, and the offset just past the last line
    /// they cover; null when the file holds no whole line past it.
    /// </summary>
    private static Batch? ReadBatch(string path, long offset, ILog log, out long size)
    {
        byte[] chunk;
        int read;
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            size = s.Length;
            if (size <= offset) return null;
            s.Seek(offset, SeekOrigin.Begin);
            chunk = new byte[(int)Math.Min(ReadChunk, size - offset)];
            read = 0;
            int n;
            while (read < chunk.Length && (n = s.Read(chunk, read, chunk.Length - read)) > 0) read += n;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            size = 0;
            return null;
        }
        int lastEnd = chunk.AsSpan(0, read).LastIndexOf((byte)'\n');
        if (lastEnd < 0)
        {
            // No line ends in a whole chunk: nothing the game writes is that long, so it is no event; pass over it.
            return read == ReadChunk ? new Batch([], offset + read) : null;
        }
        var events = new List<(string, byte[], string)>();
        int bytes = "{\"events\":[]}"u8.Length;
        int start = 0;
        long end = offset;
        while (start <= lastEnd)
        {
            int nl = chunk.AsSpan(start, lastEnd + 1 - start).IndexOf((byte)'\n') + start;
            var line = Encoding.UTF8.GetString(chunk, start, nl - start);
            if (AnalyticsFile.Parse(line) is { } record)
            {
                var json = ServerJson(record);
                if (events.Count == MaxEvents || bytes + json.Length + 1 > MaxBytes)
                {
                    if (events.Count > 0) break;
                    // Alone past the server's limit: no batch can carry it.
                    log.Error($"analytics: the event {record.Name} {record.Id:D} of {Path.GetFileName(path)} is {json.Length.ToString(CultureInfo.InvariantCulture)} bytes, more than a batch takes; it is not sent");
                }
                else
                {
                    events.Add((record.Id.ToString("D"), json, record.Name));
                    bytes += json.Length + 1;
                }
            }
            start = nl + 1;
            end = offset + start;
        }
        return new Batch(events, end);
    }

    /// <summary>An event as the server takes it: id, name, time and, for an event that has them, its parameters.</summary>
    private static byte[] ServerJson(AnalyticsRecord r)
    {
        using var buffer = new MemoryStream(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("id", r.Id.ToString("D"));
            w.WriteString("name", r.Name);
            w.WriteString("time", r.Time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            if (r.Parameters.Count > 0)
            {
                w.WriteStartObject("params");
                foreach (var p in r.Parameters)
                {
                    if (p.Number is { } n)
                    {
                        if (double.IsFinite(n)) w.WriteNumber(p.Name, n); else w.WriteNull(p.Name);
                    }
                    else w.WriteString(p.Name, p.Text);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    // ---- the cursor ----------------------------------------------------------------------------

    private Dictionary<string, long> LoadCursor()
    {
        if (_cursor is not null) return _cursor;
        ServiceFile.TryDelete(CursorPath + ServiceFile.TempSuffix);
        string? why = null;
        try
        {
            var bytes = ServiceFile.ReadCapped(CursorPath, 256 * 1024);
            if (bytes is null) return _cursor = new(StringComparer.Ordinal);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var f) || !f.TryGetInt32(out int format) || format != CursorFormat
                || !root.TryGetProperty("files", out var files) || files.ValueKind != JsonValueKind.Object)
                throw new FormatException("it is not in the format this game writes");
            var map = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (var p in files.EnumerateObject())
            {
                if (!p.Value.TryGetInt64(out long at) || at < 0) throw new FormatException($"the offset of {p.Name} is not a byte offset");
                map[p.Name] = at;
            }
            string? server = root.TryGetProperty("server", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            if (server != _server.Key)
            {
                _log.Info($"analytics: the upload cursor was {server ?? "no server"}'s; every kept event goes to {_server.Key} (the server keeps none twice)");
                return _cursor = new(StringComparer.Ordinal);
            }
            return _cursor = map;
        }
        catch (FormatException e) { why = e.Message; }
        catch (JsonException e) { why = "it is not JSON: " + e.Message; }
        catch (Exception e) when (ServiceFile.IsIoFailure(e)) { why = "it cannot be read: " + e.Message; }
        var aside = File.Exists(CursorPath) ? ServiceFile.MoveAside(CursorPath, p => _log.Error("analytics: " + p)) : null;
        _log.Error($"analytics: the upload cursor {CursorPath} is damaged ({why}){(aside is null ? "" : $"; moved it aside as {aside}")}; every kept event is sent again (the server keeps none twice)");
        return _cursor = new(StringComparer.Ordinal);
    }

    private void Advance(Dictionary<string, long> cursor, string file, long end)
    {
        cursor[file] = end;
        // Files the game has removed (older than it keeps) leave the cursor with them.
        var present = Files().Select(Path.GetFileName).ToHashSet(StringComparer.Ordinal);
        foreach (var gone in cursor.Keys.Where(k => !present.Contains(k)).ToList()) cursor.Remove(gone);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", CursorFormat);
            w.WriteString("server", _server.Key);
            w.WriteStartObject("files");
            foreach (var (name, at) in cursor.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(name, at);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            ServiceFile.WriteAtomically(CursorPath, buffer.ToArray());
            if (_cursorProblem is not null)
            {
                _log.Info($"analytics: the upload cursor is kept in {CursorPath} again");
                _cursorProblem = null;
            }
        }
        catch (Exception e) when (ServiceFile.IsIoFailure(e))
        {
            // The events are on the server; a cursor that stays behind only means they are offered again, and the server keeps none twice.
            if (_cursorProblem is null) _log.Error($"analytics: could not keep the upload cursor in {CursorPath} ({e.Message}); what was sent may be offered again after a restart");
            _cursorProblem = e.Message;
        }
    }

    /// <summary>The longest a last pass at exit may take.</summary>
    public static readonly TimeSpan FinalPassLimit = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Stops the thread, then, when the thread was running and the server answered it last, sends what the run logged
    /// since, for at most <see cref="FinalPassLimit"/>; a batch still in flight then is sent again at the next start.
    /// </summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        try { _loop?.Wait(FinalPassLimit); }
        catch (AggregateException) { }
        if (_loop is null || _notice.Down || _server.Refused is not null || !_switches.Analytics) return;
        using var limit = new CancellationTokenSource(FinalPassLimit);
        try { Task.Run(() => UploadPendingAsync(limit.Token)).Wait(FinalPassLimit + TimeSpan.FromSeconds(1)); }
        catch (AggregateException) { }
    }
}
