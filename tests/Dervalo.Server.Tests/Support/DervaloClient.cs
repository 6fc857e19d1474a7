/*
 * Talks to the server over HTTP and turns its answers into records. Typed calls go through
 * SendAsync, which adds credentials or an admin key, and ReadAsync, which packs status, value,
 * error and headers into an ApiResult; a refused request does not throw until the caller uses
 * Expect. RegisterAsync or an assignment must set Credentials before calls that need an install.
 * GetConfigAsync and OpenStreamAsync build their own requests, the first for its ETag handling and
 * the second because its body stays open and is read through MessageStream.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Dervalo.ServerClient;

// A small typed client of the server's /v1 API, written from the wire format alone (it shares no types with the
// server), so the tests check the contract the game's clients will rely on. The benchmark compiles it too.

public sealed record Credentials(string InstallId, string Secret)
{
    /// <summary>
    /// The bearer token is the two parts joined by a dot, "id.secret"; Authorize sends it.
    /// </summary>
    public string Header => InstallId + "." + Secret;
}

/// <summary>An answer: its status, the body read as <typeparamref name="T"/> on success, the error text otherwise.</summary>
public sealed record ApiResult<T>(HttpStatusCode Status, T? Value, string? Error, string Body, HttpResponseHeaders Headers)
{
    public bool Ok => (int)Status is >= 200 and < 300;

    /// <summary>
    /// Throws with the status and raw body on a failure status or a missing value. For a value type
    /// such as the JsonElement of SendRawAsync the null check cannot fail, so an empty success
    /// gives a default element.
    /// </summary>
    public T Expect()
    {
        if (!Ok || Value is null) throw new InvalidOperationException($"expected success, got {(int)Status}: {Body}");
        return Value;
    }

    /// <summary>
    /// Null without the header, and also when it holds a date instead of a number of seconds.
    /// </summary>
    public TimeSpan? RetryAfter => Headers.RetryAfter?.Delta;
}

/// <summary>
/// Property names in these records have to match the wire, apart from case: a field that finds no
/// match is not an error but leaves the property at its default.
/// </summary>
public sealed record ScorePeriod(string Period, bool Improved, long BestMs, int Rank, int Total);
public sealed record ScoreResult(string Board, long TimeMs, ScorePeriod[] Results);
public sealed record BoardRowDto(int Rank, string Player, string? Name, long TimeMs, DateTime SubmittedAt, bool You);
/// <summary>
/// Equality on a record compares its values, so a test can compare a whole place at once. Records
/// holding arrays, such as BoardPage, compare those by reference.
/// </summary>
public sealed record MyPlaceDto(int Rank, long TimeMs);
public sealed record BoardPage(string Board, string Period, int Total, BoardRowDto[] Rows, MyPlaceDto? Me);
public sealed record BoardInfoDto(string Board, int Level, string Kind, long MinimumMs, string[] CurrentPeriods);
public sealed record BoardList(BoardInfoDto[] Boards);
public sealed record EventsResult(int Stored, int Duplicates);
public sealed record AchievementDto(string Id, double Percent, bool Unlocked, DateTime? UnlockedAt);
public sealed record AchievementList(AchievementDto[] Achievements);
public sealed record ConfigPut(string Etag);
public sealed record MessageSentDto(long Id, int Streams);
public sealed record Stats(string Database, Dictionary<string, long> Rows, long Commits, long WritesCommitted, double StatementSeconds, double CommitSeconds,
    int Streams, double GcPauseSeconds);
public sealed record StoredEventDto(string Id, string Name, DateTime Time, JsonElement? Params, DateTime ReceivedAt);
public sealed record StoredEvents(StoredEventDto[] Events);
public sealed record Health(string Status, string Database, int SchemaVersion);
public sealed record Profile(string? Name);

/// <summary>One analytics event as the game uploads it; <see cref="Params"/> only for the ad impression.</summary>
public sealed record AnalyticsEvent(string Id, string Name, DateTimeOffset Time, Dictionary<string, object>? Params = null);

/// <summary>The remote configuration as fetched: 200 with the document, 304 with none, or 429 with when to come back.</summary>
public sealed record ConfigFetch(HttpStatusCode Status, string? ETag, JsonElement? Document, TimeSpan? RetryAfter, string Body);

/// <summary>One Server-Sent Event.</summary>
public sealed record StreamEvent(string Event, string Data, string? Id);

public sealed class DervaloClient : IDisposable
{
    /// <summary>
    /// Web defaults write camelCase names and read them in any case. Leaving out nulls matters for
    /// optional fields: a score without a day is sent with no "day" at all.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    public HttpClient Http { get; }
    /// <summary>
    /// Settable, so that a new client can go on as an install registered earlier.
    /// </summary>
    public Credentials? Credentials { get; set; }

    public DervaloClient(Uri baseAddress, HttpMessageHandler? handler = null)
    {
        // HttpClient disposes a handler passed this way along with itself, so a handler should not
        // be shared between clients.
        Http = handler is null ? new HttpClient() : new HttpClient(handler);
        Http.BaseAddress = baseAddress;
        // For the message stream this limits the wait for the headers, not the reading of events
        // after them.
        Http.Timeout = TimeSpan.FromSeconds(60);
    }

    public async Task<Credentials> RegisterAsync()
    {
        using var response = await Http.PostAsync("/v1/installs", null);
        string body = await response.Content.ReadAsStringAsync();
        // Any status but 201 throws, unlike the other calls, since nothing can be done as an
        // install without credentials.
        if (response.StatusCode != HttpStatusCode.Created) throw new InvalidOperationException($"registration failed with {(int)response.StatusCode}: {body}");
        var doc = JsonDocument.Parse(body).RootElement;
        Credentials = new Credentials(doc.GetProperty("installId").GetString()!, doc.GetProperty("secret").GetString()!);
        return Credentials;
    }

    public Task<ApiResult<Health>> HealthAsync() => SendAsync<Health>(HttpMethod.Get, "/v1/health", null, auth: false);

    /// <summary>
    /// The anonymous object's names are the wire names, so renaming a parameter changes the
    /// request. PostScoreAsync("daily", 50_000) sends {"board":"daily","timeMs":50000}.
    /// </summary>
    public Task<ApiResult<ScoreResult>> PostScoreAsync(string board, long timeMs, string? day = null) =>
        SendAsync<ScoreResult>(HttpMethod.Post, "/v1/scores", JsonSerializer.Serialize(new { board, timeMs, day }, Json));

    /// <summary>
    /// Adds just the options that were given and leaves the rest to the server. ("daily", period:
    /// "week", limit: 5) asks for /v1/leaderboards/daily?period=week&amp;limit=5.
    /// </summary>
    public Task<ApiResult<BoardPage>> GetBoardAsync(string board, string? period = null, bool aroundMe = false, int? limit = null)
    {
        var q = new List<string>();
        if (period is not null) q.Add("period=" + Uri.EscapeDataString(period));
        if (aroundMe) q.Add("around=me");
        if (limit is int n) q.Add("limit=" + n.ToString(CultureInfo.InvariantCulture));
        return SendAsync<BoardPage>(HttpMethod.Get, "/v1/leaderboards/" + Uri.EscapeDataString(board) + (q.Count > 0 ? "?" + string.Join("&", q) : ""), null);
    }

    public Task<ApiResult<BoardList>> ListBoardsAsync() => SendAsync<BoardList>(HttpMethod.Get, "/v1/leaderboards", null);

    /// <summary>
    /// EventsJson writes times in UTC cut to milliseconds: 12:00:00.1239 at +02:00 becomes
    /// 10:00:00.123Z.
    /// </summary>
    public Task<ApiResult<EventsResult>> PostEventsAsync(IEnumerable<AnalyticsEvent> events) =>
        SendAsync<EventsResult>(HttpMethod.Post, "/v1/events", EventsJson(events));

    /// <summary>The body of an event upload, as the game writes it.</summary>
    public static string EventsJson(IEnumerable<AnalyticsEvent> events) =>
        JsonSerializer.Serialize(new
        {
            events = events.Select(e => new
            {
                id = e.Id,
                name = e.Name,
                time = e.Time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
                @params = e.Params,
            }),
        }, Json);

    /// <summary>
    /// A null percent is left out, so that achievement is sent with its id alone.
    /// </summary>
    public Task<ApiResult<AchievementList>> PostAchievementsAsync(params (string Id, double? Percent)[] achievements) =>
        SendAsync<AchievementList>(HttpMethod.Post, "/v1/achievements",
            JsonSerializer.Serialize(new { achievements = achievements.Select(a => new { id = a.Id, percent = a.Percent }) }, Json));

    public Task<ApiResult<AchievementList>> GetAchievementsAsync() => SendAsync<AchievementList>(HttpMethod.Get, "/v1/achievements", null);

    public Task<ApiResult<Profile>> PutProfileAsync(string name) => SendAsync<Profile>(HttpMethod.Put, "/v1/profile", JsonSerializer.Serialize(new { name }, Json));

    public Task<ApiResult<Profile>> GetProfileAsync() => SendAsync<Profile>(HttpMethod.Get, "/v1/profile", null);

    public async Task<ConfigFetch> GetConfigAsync(string? etag = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/config");
        Authorize(request);
        // Added without validation, so a test can send any text as the tag.
        if (etag is not null) request.Headers.TryAddWithoutValidation("If-None-Match", etag);
        using var response = await Http.SendAsync(request);
        string body = await response.Content.ReadAsStringAsync();
        // Other statuses, 304 among them, give no document. Clone makes the element independent of
        // the JsonDocument it was parsed from.
        JsonElement? doc = response.StatusCode == HttpStatusCode.OK ? JsonDocument.Parse(body).RootElement.Clone() : null;
        // ToString keeps the quotes of the tag, so the result can go straight back in as the etag
        // argument.
        return new ConfigFetch(response.StatusCode, response.Headers.ETag?.ToString(), doc, response.Headers.RetryAfter?.Delta, body);
    }

    /// <summary>Opens the message stream; read it with <see cref="MessageStream.NextAsync"/>.</summary>
    public async Task<MessageStream> OpenStreamAsync(long? lastEventId = null, CancellationToken ct = default)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "/v1/messages/stream");
        Authorize(request);
        if (lastEventId is long id) request.Headers.TryAddWithoutValidation("Last-Event-ID", id.ToString(CultureInfo.InvariantCulture));
        // Returns once the headers are in; waiting for the whole body would not end while the
        // stream stays open. The response is not disposed here because the MessageStream takes it
        // over, and its status is left for the caller to check.
        var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct);
        return new MessageStream(response, await response.Content.ReadAsStreamAsync(ct));
    }

    // The operator's endpoints.

    public Task<ApiResult<ConfigPut>> AdminPutConfigAsync(string adminKey, string documentJson) =>
        SendAsync<ConfigPut>(HttpMethod.Put, "/v1/admin/config", documentJson, auth: false, adminKey: adminKey);

    /// <summary>
    /// auth is false, so the install's token is not sent beside the admin key. Without data or to,
    /// those fields are absent from the body.
    /// </summary>
    public Task<ApiResult<MessageSentDto>> AdminSendAsync(string adminKey, string from, Dictionary<string, string>? data = null, string? to = null) =>
        SendAsync<MessageSentDto>(HttpMethod.Post, "/v1/admin/messages", JsonSerializer.Serialize(new { from, data, to }, Json), auth: false, adminKey: adminKey);

    public Task<ApiResult<Stats>> AdminStatsAsync(string adminKey) => SendAsync<Stats>(HttpMethod.Get, "/v1/admin/stats", null, auth: false, adminKey: adminKey);

    public Task<ApiResult<StoredEvents>> AdminEventsAsync(string adminKey, string installId, int limit = 10_000) =>
        SendAsync<StoredEvents>(HttpMethod.Get, $"/v1/admin/events?install={installId}&limit={limit.ToString(CultureInfo.InvariantCulture)}", null, auth: false, adminKey: adminKey);

    /// <summary>Any request, its body sent as given, for requests the typed calls cannot make.</summary>
    public async Task<ApiResult<JsonElement>> SendRawAsync(HttpMethod method, string path, string? body, string? contentType = "application/json",
        bool auth = true, string? adminKey = null, string? authorization = null)
    {
        using var request = new HttpRequestMessage(method, path);
        // A given authorization text replaces the client's own credentials, even with auth true,
        // so malformed headers can be tried.
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        else if (auth) Authorize(request);
        if (adminKey is not null) request.Headers.TryAddWithoutValidation("X-Admin-Key", adminKey);
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8);
            // StringContent sets a text/plain type by itself. Null removes it, so the request has
            // no content type; otherwise the header is just what was passed, with no charset
            // added.
            request.Content.Headers.ContentType = contentType is null ? null : MediaTypeHeaderValue.Parse(contentType);
        }
        return await ReadAsync<JsonElement>(await Http.SendAsync(request));
    }

    private async Task<ApiResult<T>> SendAsync<T>(HttpMethod method, string path, string? body, bool auth = true, string? adminKey = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (auth) Authorize(request);
        if (adminKey is not null) request.Headers.TryAddWithoutValidation("X-Admin-Key", adminKey);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        return await ReadAsync<T>(await Http.SendAsync(request));
    }

    private static async Task<ApiResult<T>> ReadAsync<T>(HttpResponseMessage response)
    {
        // The body is read in full before the response is disposed; the headers handed to
        // ApiResult stay readable afterwards.
        using (response)
        {
            string body = await response.Content.ReadAsStringAsync();
            bool ok = response.IsSuccessStatusCode;
            T? value = default;
            string? error = null;
            // An empty or non-JSON body leaves value and error at their defaults, and Body still
            // holds the text. MediaType excludes the charset, so "application/json; charset=utf-8"
            // matches.
            if (body.Length > 0 && response.Content.Headers.ContentType?.MediaType == "application/json")
            {
                if (ok) value = JsonSerializer.Deserialize<T>(body, Json);
                else if (JsonDocument.Parse(body).RootElement.TryGetProperty("error", out var e)) error = e.GetString();
            }
            return new ApiResult<T>(response.StatusCode, value, error, body, response.Headers);
        }
    }

    /// <summary>
    /// Without credentials the request goes out with no Authorization header and the server
    /// decides.
    /// </summary>
    private void Authorize(HttpRequestMessage request)
    {
        if (Credentials is { } c) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", c.Header);
    }

    public void Dispose() => Http.Dispose();
}

/// <summary>A read side of the message stream: one Server-Sent Event at a time.</summary>
public sealed class MessageStream(HttpResponseMessage response, Stream body) : IAsyncDisposable
{
    private readonly StreamReader _reader = new(body, Encoding.UTF8);

    public HttpStatusCode Status => response.StatusCode;

    /// <summary>The next event (comments skipped), or null when the stream ends.</summary>
    public async Task<StreamEvent?> NextAsync(CancellationToken ct)
    {
        // These belong to one call, so lines already read are lost if the token cancels in the
        // middle of an event.
        string? name = null, id = null;
        var data = new StringBuilder();
        while (true)
        {
            string? line = await _reader.ReadLineAsync(ct);
            // An event that the stream cuts off before its closing blank line is dropped.
            if (line is null) return null;
            if (line.Length == 0)
            {
                // A blank line with no event name or data before it, as after a comment, ends
                // nothing. An id already read is kept for the event that follows.
                if (name is null && data.Length == 0) continue;
                return new StreamEvent(name ?? "message", data.ToString(), id);
            }
            if (line.StartsWith(':')) continue;
            int colon = line.IndexOf(':');
            // Splits at the first colon: "data: a:b" gives the field "data" and the value "a:b". A
            // line without a colon is a field with an empty value.
            string field = colon < 0 ? line : line[..colon];
            string value = colon < 0 ? "" : line[(colon + 1)..].TrimStart(' ');
            // Other fields, such as "retry", are ignored.
            switch (field)
            {
                case "event": name = value; break;
                case "id": id = value; break;
                case "data":
                    // Data lines of one event are joined by a newline: "a" and then "b" give
                    // "a\nb".
                    if (data.Length > 0) data.Append('\n');
                    data.Append(value);
                    break;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Goes from the outside in: the reader wraps the body, and the body is read from the
        // response, which goes last.
        _reader.Dispose();
        await body.DisposeAsync();
        response.Dispose();
    }
}
