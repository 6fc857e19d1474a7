using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Dervalo.Server.Storage;

namespace Dervalo.Server.Api;

/// <summary>
/// The operator's endpoints under /v1/admin. They answer only requests that come from the loopback address and
/// carry the admin key (header X-Admin-Key, compared in constant time) set in Dervalo:AdminKey. No key is built
/// in: with none set, they refuse every request and say how to set one.
/// </summary>
internal static class AdminEndpoints
{
    public static void Check(HttpContext ctx, ServerServices s) => Check(ctx, s.Settings);

    internal static void Check(HttpContext ctx, ServerSettings settings)
    {
        var remote = ctx.Connection.RemoteIpAddress;
        if (remote is { IsIPv4MappedToIPv6: true }) remote = remote.MapToIPv4();
        if (remote is null || !System.Net.IPAddress.IsLoopback(remote))
            throw new ApiException(StatusCodes.Status403Forbidden, "the admin endpoints answer only on the loopback address (127.0.0.1 or ::1)");
        if (string.IsNullOrEmpty(settings.AdminKey))
            throw new ApiException(StatusCodes.Status403Forbidden, "the admin endpoints are off: no admin key is set (set Dervalo:AdminKey, for example the environment variable Dervalo__AdminKey, and restart)");
        string given = ctx.Request.Headers["X-Admin-Key"].ToString();
        byte[] a = SHA256.HashData(Encoding.UTF8.GetBytes(given));
        byte[] b = SHA256.HashData(Encoding.UTF8.GetBytes(settings.AdminKey));
        if (given.Length == 0 || !CryptographicOperations.FixedTimeEquals(a, b))
            throw new ApiException(StatusCodes.Status401Unauthorized, "the X-Admin-Key header is missing or wrong");
    }

    /// <summary>
    /// <c>PUT /v1/admin/config</c>: replaces the configuration document with the body, a JSON object of known
    /// parameters (booleans true/false, integers 0..1,000,000), stored in the document's file. 200 <c>{"etag": "\"...\""}</c>;
    /// 400 listing every problem, the old document staying in force.
    /// </summary>
    public static async Task PutConfig(HttpContext ctx, ServerServices s)
    {
        Check(ctx, s);
        using var doc = await RequestBody.ReadObjectAsync(ctx, 64 * 1024);
        var snapshot = s.Config.Replace(doc.RootElement);
        ctx.Response.Headers.ETag = snapshot.ETag;
        await Answers.WriteAsync(ctx, StatusCodes.Status200OK, new ConfigReplaced(snapshot.ETag), ApiJson.Api.ConfigReplaced);
    }

    /// <summary><c>GET /v1/admin/config</c>: the document in force, with its ETag, free of the installs' fetch interval.</summary>
    public static async Task GetConfig(HttpContext ctx, ServerServices s)
    {
        Check(ctx, s);
        var doc = s.Config.Current;
        ctx.Response.Headers.ETag = doc.ETag;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.Body.WriteAsync(doc.Json, ctx.RequestAborted);
    }

    /// <summary>
    /// <c>POST /v1/admin/messages</c>: sends a push message, <c>{"from": "ops", "data": {"title": "Weekend race"}, "to": "PUSH_TOKEN"}</c>.
    /// "from" 1..64 characters; "data" up to 32 texts of up to 1024 characters (line breaks allowed) by keys of up to 64 (may be empty or
    /// left out); "to" a push token for one install, or left out for every install. It is stored, then handed to the
    /// open streams. 200 <c>{"id": 17, "streams": 3}</c>: its id and how many open streams took it at once.
    /// </summary>
    public static async Task SendMessage(HttpContext ctx, ServerServices s)
    {
        Check(ctx, s);
        using var doc = await RequestBody.ReadObjectAsync(ctx, 64 * 1024);
        var f = new JsonFields(doc.RootElement, "$");
        string from = f.RequiredString("from", 64);
        string? to = f.OptionalString("to", 64);
        var data = f.OptionalObject("data");
        string dataJson = "{}";
        if (data is not null)
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                int n = 0;
                foreach (var p in doc.RootElement.GetProperty("data").EnumerateObject())
                {
                    if (++n > 32) throw ApiException.BadRequest("$.data has more than 32 entries");
                    string key;
                    try { key = p.Name; }
                    catch (InvalidOperationException) { throw ApiException.BadRequest("$.data has a key that is not valid text"); }
                    JsonFields.Text(key, "$.data key", 64, allowEmpty: false);
                    w.WriteString(key, JsonFields.String(p.Value, $"$.data.{key}", 1024, allowEmpty: true, allowLineBreaks: true));
                }
                w.WriteEndObject();
            }
            dataJson = Encoding.UTF8.GetString(buffer.ToArray());
        }
        f.EnsureNoOthers();
        string? target = null;
        if (to is not null)
            target = (await s.Store.FindInstallByPushTokenAsync(to, ctx.RequestAborted))?.Id
                     ?? throw new ApiException(StatusCodes.Status404NotFound, "no install has that push token");
        long sentMs = s.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var write = new MessageWrite(sentMs, from, dataJson, target);
        int streams = 0;
        long id = await s.Writes.Enqueue<long>(batch =>
        {
            int at = batch.Messages.Count;
            batch.Messages.Add(write);
            return () => batch.MessageIds[at];
        },
        // On the writer, in commit order, so streams see ids rising and never a message the database does not hold.
        committedId => streams = s.Hub.Publish(new MessageRow(committedId, sentMs, from, dataJson, target)));
        s.Log.LogInformation("message {Id} from {From} sent to {Target}, {Streams} open streams took it", id, from, target is null ? "every install" : "one install", streams);
        await Answers.WriteAsync(ctx, StatusCodes.Status200OK, new MessageSent(id, streams), ApiJson.Api.MessageSent);
    }

    /// <summary><c>GET /v1/admin/stats</c>: rows in each table, commits and the writes they carried, the writer's time in statements and in commits, open streams, the time the garbage collector has paused the server.</summary>
    public static async Task Stats(HttpContext ctx, ServerServices s)
    {
        Check(ctx, s);
        var rows = await s.Store.CountRowsAsync(ctx.RequestAborted);
        await Answers.WriteAsync(ctx, StatusCodes.Status200OK,
            new StatsAnswer(s.Store.Kind, rows, Interlocked.Read(ref s.Writes.Commits), Interlocked.Read(ref s.Writes.WritesCommitted),
                Interlocked.Read(ref s.Writes.StatementTicks) / (double)System.Diagnostics.Stopwatch.Frequency,
                Interlocked.Read(ref s.Writes.CommitTicks) / (double)System.Diagnostics.Stopwatch.Frequency, s.Hub.Count,
                GC.GetTotalPauseDuration().TotalSeconds),
            ApiJson.Api.StatsAnswer);
    }

    /// <summary><c>GET /v1/admin/events?install=ID&amp;limit=N</c>: an install's stored events, oldest first (limit 1..10000, 1000 by default).</summary>
    public static async Task Events(HttpContext ctx, ServerServices s)
    {
        Check(ctx, s);
        string install = ctx.Request.Query["install"].ToString();
        if (install.Length != Installs.IdLength) throw ApiException.BadRequest("install must be an install id (32 hex digits)");
        int limit = 1000;
        if (ctx.Request.Query["limit"].Count > 0 && (!int.TryParse(ctx.Request.Query["limit"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1 || limit > 10_000))
            throw ApiException.BadRequest("limit must be a whole number from 1 to 10000");
        var rows = await s.Store.GetEventsAsync(install, limit, ctx.RequestAborted);
        var events = rows.Select(e => new StoredEvent(e.EventId, e.Name, Answers.Utc(e.TimeMs),
            e.ParamsJson is null ? null : JsonDocument.Parse(e.ParamsJson).RootElement.Clone(), Answers.Utc(e.ReceivedMs))).ToArray();
        await Answers.WriteAsync(ctx, StatusCodes.Status200OK, new StoredEventsAnswer(events), ApiJson.Api.StoredEventsAnswer);
    }
}
