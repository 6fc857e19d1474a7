namespace Dervalo.Server.Api;

internal static class InstallEndpoints
{
    /// <summary>
    /// <c>POST /v1/installs</c>, no body (or <c>{}</c>): makes an install.
    /// 201 <c>{"installId": "32 hex digits", "secret": "43 characters"}</c>. The secret is shown this once; the game
    /// keeps it in its data folder and sends <c>Authorization: Bearer INSTALL_ID.SECRET</c> with every other request.
    /// 429 with Retry-After past the registrations an address may make.
    /// </summary>
    public static async Task Register(HttpContext ctx, ServerServices s)
    {
        s.Limits.Take(ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown", RateKind.Registration);
        await RequestBody.ReadEmptyAsync(ctx);
        var made = await s.Installs.RegisterAsync();
        ctx.Response.Headers.CacheControl = "no-store";
        await Answers.WriteAsync(ctx, StatusCodes.Status201Created, new InstallCreated(made.InstallId, made.Secret), ApiJson.Api.InstallCreated);
    }

    /// <summary><c>GET /v1/health</c>: 200 <c>{"status": "ok", "database": "sqlite", "schemaVersion": 1}</c>. Needs no credentials.</summary>
    public static Task Health(HttpContext ctx, ServerServices s) =>
        Answers.WriteAsync(ctx, StatusCodes.Status200OK, new HealthAnswer("ok", s.Store.Kind, s.SchemaVersion), ApiJson.Api.HealthAnswer);
}
