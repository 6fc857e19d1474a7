using System.Text.Json;

namespace Dervalo.Server.Api;

/// <summary>One problem with one item of a request (an event of a batch), by its place in the request.</summary>
public sealed record ItemError(int Index, string Error);

/// <summary>
/// A request the server refuses: the status, and a message that tells the client what to change. Thrown from
/// anywhere in a handler and written by the error middleware as <c>{"error": "...", "errors": [...]}</c>.
/// </summary>
public sealed class ApiException(int status, string message, IReadOnlyList<ItemError>? items = null, TimeSpan? retryAfter = null)
    : Exception(message)
{
    public int Status { get; } = status;
    public IReadOnlyList<ItemError>? Items { get; } = items;
    public TimeSpan? RetryAfter { get; } = retryAfter;

    public static ApiException BadRequest(string message) => new(StatusCodes.Status400BadRequest, message);
}

internal static class ErrorResponses
{
    public static async Task WriteAsync(HttpContext ctx, int status, string message, IReadOnlyList<ItemError>? items = null, TimeSpan? retryAfter = null)
    {
        if (ctx.Response.HasStarted) return;
        ctx.Response.Clear();
        ctx.Response.StatusCode = status;
        if (retryAfter is { } r)
            ctx.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(r.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (status == StatusCodes.Status401Unauthorized)
            ctx.Response.Headers.WWWAuthenticate = "Bearer realm=\"dervalo\"";
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await using var w = new Utf8JsonWriter(ctx.Response.Body, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.WriteStartObject();
        w.WriteString("error", message);
        if (items is { Count: > 0 })
        {
            w.WriteStartArray("errors");
            foreach (var item in items)
            {
                w.WriteStartObject();
                w.WriteNumber("index", item.Index);
                w.WriteString("error", item.Error);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
        await w.FlushAsync(ctx.RequestAborted);
    }

    /// <summary>
    /// Turns every refusal into its JSON answer, the framework's own (a body over Kestrel's cap, a bad request line)
    /// included, and any other failure into a 500 that names no internals; the server goes on serving.
    /// </summary>
    public static async Task Middleware(HttpContext ctx, RequestDelegate next)
    {
        try
        {
            await next(ctx);
        }
        catch (ApiException e)
        {
            await WriteAsync(ctx, e.Status, e.Message, e.Items, e.RetryAfter);
        }
        catch (BadHttpRequestException e)
        {
            string message = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "the body is larger than the server takes" : "the request could not be read: " + e.Message;
            await WriteAsync(ctx, e.StatusCode, message);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is no one to answer.
        }
        catch (Exception e)
        {
            ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Dervalo.Server")
                .LogError(e, "request {Method} {Path} failed", ctx.Request.Method, ctx.Request.Path.Value);
            await WriteAsync(ctx, StatusCodes.Status500InternalServerError, "the server failed to handle this request; it has been logged");
        }
    }
}
