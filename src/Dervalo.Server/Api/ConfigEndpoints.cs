namespace Dervalo.Server.Api;

internal static class ConfigEndpoints
{
    /// <summary>
    /// <c>GET /v1/config</c>: the remote configuration document, a JSON object of parameters by name
    /// (<c>{"rconf_dvl1_timer_rmbads": 90, "ironsource_enabler": true}</c>); a parameter left out keeps the game's
    /// default. 200 with an ETag; 304 with no body when <c>If-None-Match</c> names the document in force. An install
    /// may fetch once per interval (a setting, 60 s by default), a 304 included: sooner is 429 with Retry-After in
    /// seconds, which the client waits out before asking again. The document is no secret, so credentials are
    /// optional here: a fetch without them (a configuration client that only knows the address) is held to the same
    /// interval per address instead; wrong credentials are still a 401.
    /// </summary>
    public static async Task Get(HttpContext ctx, ServerServices s)
    {
        string who = ctx.Request.Headers.Authorization.Count == 0
            ? "address:" + (ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown")
            : (await s.Installs.AuthenticateAsync(ctx)).Id;
        s.Limits.TakeConfigFetch(who);
        var doc = s.Config.Current;
        ctx.Response.Headers.ETag = doc.ETag;
        ctx.Response.Headers.CacheControl = "no-cache";
        if (ctx.Request.Headers.IfNoneMatch.Any(v => v is not null && Matches(v, doc.ETag)))
        {
            ctx.Response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = doc.Json.Length;
        await ctx.Response.Body.WriteAsync(doc.Json, ctx.RequestAborted);
    }

    private static bool Matches(string header, string etag)
    {
        foreach (var part in header.Split(','))
        {
            var tag = part.Trim();
            if (tag == "*" || tag == etag || (tag.StartsWith("W/", StringComparison.Ordinal) && tag[2..] == etag)) return true;
        }
        return false;
    }
}
