using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Services.Files;
using Dervalo.Services.Push;

namespace Dervalo.Services.Backend;

/// <summary>
/// Push messages from the game's server: its Server-Sent Events stream (<c>GET /v1/messages/stream</c>), held open on
/// a thread of its own and opened again whenever it ends or breaks: the push service's second source, beside the
/// inbox folder. The stream opens with the install's push token, which becomes the install's registration token;
/// each message (<c>{"from", "data"}</c>, texts by text keys) goes to the push service once it accepts, in the order
/// sent.
/// </summary>
/// <remarks>
/// <para>The id of the last message handed over is kept in <see cref="CursorFileName"/> in the data folder's
/// <see cref="InstallFile.FolderName"/> folder (<c>{"format": 1, "server": "...", "lastEventId": 17}</c>, written
/// whole, flushed and renamed) and sent as <c>Last-Event-ID</c> when the stream opens again, in this run or the next,
/// so the server sends what was missed meanwhile (as far back as it keeps messages) and nothing twice. A first stream
/// starts with the messages sent from then on: its token carries the id of the newest message, which becomes the
/// place kept.</para>
/// <para>A stream that has said nothing, not even its keep-alive comment, for <see cref="Timing.Idle"/> is taken for
/// dead and opened again. Opening waits as the server's <c>retry</c> says (5 s), doubling after each failure to five
/// minutes, or as its Retry-After says; while the server cannot be reached the log says so once. A line or an
/// event longer than 64 KiB ends the stream (a server that sends one is not the game's); a message that is not of
/// the shape above is passed over with a line in the log.</para>
/// </remarks>
public sealed class ServerMessageStream : IPushSource
{
    public const string CursorFileName = "messages.json";
    public const int MaxLineBytes = 64 * 1024;
    private const int CursorFormat = 1;

    public sealed record Timing(TimeSpan Reconnect, TimeSpan LongestBackoff, TimeSpan Idle)
    {
        public static readonly Timing Default = new(TimeSpan.FromSeconds(5), TimeSpan.FromMinutes(5), TimeSpan.FromSeconds(60));
    }

    private readonly ServerConnection _server;
    private readonly ILog _log;
    private readonly Timing _timing;
    private readonly FallbackNotice _notice;
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;
    private long _lastId;
    private bool _everConnected;

    public ServerMessageStream(ServerConnection server, string dataFolder, ILog log, Timing? timing = null)
    {
        _server = server;
        _log = log;
        _timing = timing ?? Timing.Default;
        CursorPath = Path.Combine(Path.GetFullPath(dataFolder), InstallFile.FolderName, CursorFileName);
        _notice = new FallbackNotice(log, "push", server.Key, "messages sent meanwhile wait on the server");
        _lastId = LoadCursor();
    }

    /// <summary>What the log calls it.</summary>
    public string Name => "server message stream";

    public string CursorPath { get; }

    /// <summary>The id of the last message handed over (0 before the first).</summary>
    public long LastEventId => Interlocked.Read(ref _lastId);

    /// <summary>Opens the stream on a thread of its own and keeps it open; once.</summary>
    public void Start(IPushSink sink) => _loop ??= Task.Run(() => RunAsync(sink));

    private async Task RunAsync(IPushSink sink)
    {
        var ct = _stop.Token;
        var backoff = _timing.Reconnect;
        while (!ct.IsCancellationRequested)
        {
            TimeSpan wait = _timing.Reconnect;
            try
            {
                var retry = await ListenAsync(sink, ct).ConfigureAwait(false);
                backoff = _timing.Reconnect;
                wait = retry is { } r ? (r > _timing.LongestBackoff ? _timing.LongestBackoff : r) : _timing.Reconnect;
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (ServerCredentialsException) { return; }
            catch (ServerUnavailableException e)
            {
                _notice.Unreachable(e.Message);
                wait = e.RetryAfter is { } r && r > backoff ? r : backoff;
                backoff = backoff * 2 > _timing.LongestBackoff ? _timing.LongestBackoff : backoff * 2;
            }
            catch (Exception e) when (e is IOException or HttpRequestException or OperationCanceledException or StreamFault)
            {
                // The stream broke or fell silent after it had opened: open it again, soon.
                if (e is StreamFault) _log.Error($"push: the server's message stream was closed: {e.Message}");
            }
            catch (Exception e)
            {
                // Whatever else went wrong, the stream is opened again after a while rather than given up for the run.
                _log.Error($"push: the server's message stream failed unexpectedly ({e.GetType().Name}: {e.Message}); it opens again in {backoff.TotalSeconds.ToString("0", CultureInfo.InvariantCulture)} s");
                wait = backoff;
                backoff = backoff * 2 > _timing.LongestBackoff ? _timing.LongestBackoff : backoff * 2;
            }
            try { await Task.Delay(wait, ct).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>One stream, from opening to its end; the wait the server asked for before the next, if it said.</summary>
    private async Task<TimeSpan?> ListenAsync(IPushSink sink, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/messages/stream");
        request.Headers.Accept.Clear();
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        long last = LastEventId;
        if (last > 0) request.Headers.TryAddWithoutValidation("Last-Event-ID", last.ToString(CultureInfo.InvariantCulture));
        using var response = await _server.OpenAsync(request, ct).ConfigureAwait(false);
        int status = (int)response.StatusCode;
        if (status == 429)
            throw new ServerUnavailableException("the server holds as many streams of this install as it takes", response.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(30));
        if (status != 200 || response.Content.Headers.ContentType?.MediaType != "text/event-stream")
            throw new ServerUnavailableException($"the server answered the message stream with {status.ToString(CultureInfo.InvariantCulture)} {response.Content.Headers.ContentType?.MediaType}");
        _notice.Reached();
        if (!_everConnected)
        {
            _everConnected = true;
            _log.Info($"push: listening to {_server.Key}'s message stream" + (last > 0 ? $" from message {last.ToString(CultureInfo.InvariantCulture)} on" : ""));
        }
        await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var reader = new LineReader(body);
        TimeSpan? retry = null;
        string? type = null, id = null;
        var data = new StringBuilder();
        while (true)
        {
            string? line;
            using (var idle = CancellationTokenSource.CreateLinkedTokenSource(ct))
            {
                idle.CancelAfter(_timing.Idle);
                line = await reader.ReadLineAsync(idle.Token).ConfigureAwait(false);
            }
            if (line is null) return retry;
            if (line.Length == 0)
            {
                if (data.Length > 0 || type is not null) await DispatchAsync(sink, type ?? "message", data.ToString(), id, ct).ConfigureAwait(false);
                type = id = null;
                data.Clear();
                continue;
            }
            if (line[0] == ':') continue;
            int colon = line.IndexOf(':');
            string field = colon < 0 ? line : line[..colon];
            string value = colon < 0 ? "" : line[(colon + 1)..];
            if (value.StartsWith(' ')) value = value[1..];
            switch (field)
            {
                case "event": type = value; break;
                case "id": id = value; break;
                case "data":
                    if (data.Length + value.Length > MaxLineBytes) throw new StreamFault("an event runs past 64 KiB");
                    if (data.Length > 0) data.Append('\n');
                    data.Append(value);
                    break;
                case "retry" when long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long ms):
                    retry = TimeSpan.FromMilliseconds(Math.Clamp(ms, 500, 300_000));
                    break;
            }
        }
    }

    private async Task DispatchAsync(IPushSink sink, string type, string data, string? id, CancellationToken ct)
    {
        if (type == "token")
        {
            if (data.Length is > 0 and <= 256) sink.TokenIssued(data);
            // A first stream learns where the server's messages stand, so the next one misses nothing sent meanwhile.
            if (LastEventId == 0 && long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out long newest) && newest > 0) Keep(newest);
            return;
        }
        if (type != "message") return;
        long number = 0;
        if (id is not null && !long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out number)) number = 0;
        if (number > 0 && number <= LastEventId) return;
        if (Read(data) is not { } message)
        {
            _log.Error($"push: message {id ?? "without an id"} from the server is not a message (\"from\" and texts in \"data\"); passed over");
        }
        else
        {
            while (!sink.Accepting) await Task.Delay(100, ct).ConfigureAwait(false);
            sink.Deliver(new PushMessage(message.From, message.Data));
        }
        if (number > 0) Keep(number);
    }

    private static (string From, IReadOnlyDictionary<string, string> Data)? Read(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty("from", out var f) || f.ValueKind != JsonValueKind.String || f.GetString() is not { Length: > 0 } from)
                return null;
            var data = new Dictionary<string, string>(StringComparer.Ordinal);
            if (o.TryGetProperty("data", out var d) && d.ValueKind != JsonValueKind.Null)
            {
                if (d.ValueKind != JsonValueKind.Object) return null;
                foreach (var p in d.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String) return null;
                    data[p.Name] = p.Value.GetString()!;
                }
            }
            return (from, data);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    // ---- the cursor ----------------------------------------------------------------------------

    private long LoadCursor()
    {
        ServiceFile.TryDelete(CursorPath + ServiceFile.TempSuffix);
        string why;
        try
        {
            var bytes = ServiceFile.ReadCapped(CursorPath, 4096);
            if (bytes is null) return 0;
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("format", out var f) && f.TryGetInt32(out int format) && format == CursorFormat
                && root.TryGetProperty("lastEventId", out var l) && l.TryGetInt64(out long id) && id >= 0)
            {
                string? server = root.TryGetProperty("server", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
                return server == _server.Key ? id : 0;
            }
            why = "it is not in the format this game writes";
        }
        catch (FormatException e) { why = e.Message; }
        catch (JsonException e) { why = "it is not JSON: " + e.Message; }
        catch (Exception e) when (ServiceFile.IsIoFailure(e)) { why = "it cannot be read: " + e.Message; }
        var aside = File.Exists(CursorPath) ? ServiceFile.MoveAside(CursorPath, p => _log.Error("push: " + p)) : null;
        _log.Error($"push: {CursorPath} is damaged ({why}){(aside is null ? "" : $"; moved it aside as {aside}")}; the stream starts with the messages sent from now on");
        return 0;
    }

    private void Keep(long id)
    {
        Interlocked.Exchange(ref _lastId, id);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("format", CursorFormat);
            w.WriteString("server", _server.Key);
            w.WriteNumber("lastEventId", id);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try { ServiceFile.WriteAtomically(CursorPath, buffer.ToArray()); }
        catch (Exception e) when (ServiceFile.IsIoFailure(e))
        {
            _log.Error($"push: could not keep the message stream's place in {CursorPath} ({e.Message}); after a restart the server may send message {id.ToString(CultureInfo.InvariantCulture)} again");
        }
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        try { _loop?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }

    /// <summary>The server sent what no stream of the game's server sends.</summary>
    private sealed class StreamFault(string message) : Exception(message);

    /// <summary>Lines of at most <see cref="MaxLineBytes"/>, ended by LF (a CR before it dropped), read as they arrive.</summary>
    private sealed class LineReader(Stream stream)
    {
        private readonly byte[] _buffer = new byte[8192];
        private int _start, _end;
        private readonly MemoryStream _line = new();

        public async Task<string?> ReadLineAsync(CancellationToken ct)
        {
            _line.SetLength(0);
            while (true)
            {
                int nl = _buffer.AsSpan(_start, _end - _start).IndexOf((byte)'\n');
                if (nl >= 0)
                {
                    _line.Write(_buffer, _start, nl);
                    _start += nl + 1;
                    var bytes = _line.GetBuffer().AsSpan(0, (int)_line.Length);
                    if (bytes.Length > 0 && bytes[^1] == '\r') bytes = bytes[..^1];
                    return Encoding.UTF8.GetString(bytes);
                }
                _line.Write(_buffer, _start, _end - _start);
                if (_line.Length > MaxLineBytes) throw new StreamFault("a line runs past 64 KiB");
                _start = _end = 0;
                int n = await stream.ReadAsync(_buffer, ct).ConfigureAwait(false);
                if (n == 0) return null;
                _end = n;
            }
        }
    }
}
