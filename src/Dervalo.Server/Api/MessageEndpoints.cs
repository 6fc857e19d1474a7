using System.Globalization;
using System.Text;
using System.Text.Json;
using Dervalo.Server.Storage;
using Microsoft.AspNetCore.Http.Features;

namespace Dervalo.Server.Api;

internal static class MessageEndpoints
{
    /// <summary>
    /// <c>GET /v1/messages/stream</c>: push messages as Server-Sent Events. The stream opens with the install's push
    /// token, its address for messages sent to it alone; opened without <c>Last-Event-ID</c>, the token carries the id
    /// of the newest message so far, so a client that keeps it and comes back with it later misses nothing sent since:
    /// <code>
    /// id: 16
    /// event: token
    /// data: Hk2y...
    ///
    /// id: 17
    /// event: message
    /// data: {"from": "ops", "data": {"title": "Weekend race", "level": "3"}}
    /// </code>
    /// and a comment line (": keep-alive") whenever it has been quiet for a while. A client that comes back with
    /// <c>Last-Event-ID</c> gets what it missed (up to the retention setting, three days by default). 429 when the
    /// install already holds its streams (two by default).
    /// </summary>
    public static async Task Stream(HttpContext ctx, ServerServices s)
    {
        var install = await s.Installs.AuthenticateAsync(ctx);
        long lastId = 0;
        string lastHeader = ctx.Request.Headers["Last-Event-ID"].ToString();
        if (lastHeader.Length > 0 && (!long.TryParse(lastHeader, NumberStyles.None, CultureInfo.InvariantCulture, out lastId) || lastId < 0))
            throw ApiException.BadRequest("Last-Event-ID must be the id of a message this stream sent (a whole number)");
        // A new stream starts after the newest message, read before subscribing: whatever is committed in between
        // comes with the catch-up below, so nothing falls between the two.
        bool fresh = lastHeader.Length == 0;
        if (fresh) lastId = await s.Store.LastMessageIdAsync(ctx.RequestAborted);
        var subscriber = s.Hub.Subscribe(install.Id, s.Settings.Limits.StreamsPerInstall)
                         ?? throw new ApiException(StatusCodes.Status429TooManyRequests,
                             $"this install already has {s.Settings.Limits.StreamsPerInstall.ToString(CultureInfo.InvariantCulture)} message streams open; close one first",
                             retryAfter: TimeSpan.FromSeconds(30));
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, s.Stopping);
        var ct = ended.Token;
        try
        {
            ctx.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
            ctx.Response.StatusCode = StatusCodes.Status200OK;
            ctx.Response.ContentType = "text/event-stream; charset=utf-8";
            ctx.Response.Headers.CacheControl = "no-cache";
            ctx.Response.Headers["X-Accel-Buffering"] = "no";
            string opening = fresh ? "id: " + lastId.ToString(CultureInfo.InvariantCulture) + "\n" : "";
            await Write(ctx, "retry: 5000\n" + opening + "event: token\ndata: " + install.PushToken + "\n\n", ct);

            // Subscribed before the catch-up is read, so nothing committed in between is missed; ids already sent are skipped.
            long notBefore = s.Clock.GetUtcNow().AddHours(-s.Settings.Messages.RetentionHours).ToUnixTimeMilliseconds();
            foreach (var m in await s.Store.GetMessagesAsync(lastId, notBefore, install.Id, 1000, ct))
            {
                await Write(ctx, Format(m), ct);
                lastId = m.Id;
            }
            var keepAlive = TimeSpan.FromSeconds(s.Settings.Messages.KeepAliveSeconds);
            var inbox = subscriber.Inbox.Reader;
            while (!ct.IsCancellationRequested)
            {
                using var quiet = CancellationTokenSource.CreateLinkedTokenSource(ct);
                quiet.CancelAfter(keepAlive);
                bool more;
                try
                {
                    more = await inbox.WaitToReadAsync(quiet.Token);
                }
                catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                {
                    await Write(ctx, ": keep-alive\n\n", ct);
                    continue;
                }
                if (!more) break; // fell too far behind: the client reconnects with Last-Event-ID
                while (inbox.TryRead(out var m))
                {
                    if (m.Id <= lastId) continue;
                    await Write(ctx, Format(m), ct);
                    lastId = m.Id;
                }
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // The client left or the server is stopping.
        }
        finally
        {
            s.Hub.Unsubscribe(subscriber);
        }
    }

    private static async Task Write(HttpContext ctx, string text, CancellationToken ct)
    {
        await ctx.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(text), ct);
        await ctx.Response.Body.FlushAsync(ct);
    }

    private static string Format(MessageRow m)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("from", m.Sender);
            w.WritePropertyName("data");
            using (var data = JsonDocument.Parse(m.DataJson)) data.RootElement.WriteTo(w);
            w.WriteEndObject();
        }
        return "id: " + m.Id.ToString(CultureInfo.InvariantCulture) + "\nevent: message\ndata: " + Encoding.UTF8.GetString(buffer.ToArray()) + "\n\n";
    }
}
