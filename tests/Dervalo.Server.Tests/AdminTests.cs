/*
 * Checks the three ways the admin endpoints refuse a caller: no key configured, a missing or wrong
 * key, and an address that is not loopback. The first two are tested over HTTP on both databases,
 * by sending the same list of admin calls with various keys. The address rule is tested by calling
 * AdminEndpoints.Check directly, where the remote address can be chosen freely.
 */
using System.Net;
using Dervalo.Server.Api;
using Dervalo.Server.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace Dervalo.Server.Tests;

public abstract class AdminTests(Database db)
{
    /// <summary>
    /// Both refusal tests loop over this list, so a new admin endpoint is covered once it is added
    /// here. A null body means that none is sent.
    /// </summary>
    private static readonly (string Method, string Path, string? Body)[] AdminCalls =
    [
        ("PUT", "/v1/admin/config", "{}"),
        ("GET", "/v1/admin/config", null),
        ("POST", "/v1/admin/messages", """{"from":"ops"}"""),
        ("GET", "/v1/admin/stats", null),
        ("GET", "/v1/admin/events?install=0123456789abcdef0123456789abcdef", null),
    ];

    [DatabaseFact]
    public async Task With_no_admin_key_set_every_admin_endpoint_refuses_and_says_how_to_set_one()
    {
        await using var server = await TestServer.StartAsync(db, "--Dervalo:AdminKey=");
        using var c = await server.InstallAsync();
        foreach (var (method, path, body) in AdminCalls)
        {
            // The key that other tests use is tried as well: the 403 comes from the server having
            // no key, whatever the caller sends.
            foreach (string? key in new[] { null, "", "anything", TestServer.AdminKey })
            {
                var answer = await c.SendRawAsync(new HttpMethod(method), path, body, auth: false, adminKey: key);
                Assert.Equal(HttpStatusCode.Forbidden, answer.Status);
                Assert.Contains("no admin key is set (set Dervalo:AdminKey", answer.Error);
            }
        }
        Assert.Contains(server.Logs, l => l.Contains("admin endpoints off (no Dervalo:AdminKey set)", StringComparison.Ordinal));
        // The players' endpoints are not affected.
        Assert.True((await c.PostScoreAsync("leaderboard_level_1", 20_000)).Ok);
        // The loop also sent a PUT to the config endpoint, so a missing file shows that the
        // refusal came before any write.
        Assert.False(File.Exists(server.Storage.ConfigFile));
    }

    [DatabaseFact]
    public async Task A_missing_or_wrong_admin_key_is_refused_and_changes_nothing()
    {
        await using var server = await TestServer.StartAsync(db);
        using var c = await server.InstallAsync();
        // The near misses are one character too long, one too short, and the right key in
        // capitals, so the comparison must cover the full length and respect case.
        // TestServer.AdminKey has to contain a lower-case letter, or the last of them would be the
        // correct key.
        foreach (var (method, path, body) in AdminCalls)
            foreach (string? key in new[] { null, "", TestServer.AdminKey + "x", TestServer.AdminKey[..^1], TestServer.AdminKey.ToUpperInvariant() })
            {
                var answer = await c.SendRawAsync(new HttpMethod(method), path, body, auth: false, adminKey: key);
                Assert.Equal(HttpStatusCode.Unauthorized, answer.Status);
                Assert.Contains("X-Admin-Key header is missing or wrong", answer.Error);
            }
        Assert.False(File.Exists(server.Storage.ConfigFile));
        Assert.Equal(0, (await server.StatsAsync()).Rows["messages"]);
    }
}

public sealed class AdminTestsOnSqlite() : AdminTests(Database.Sqlite);

public sealed class AdminTestsOnPostgres() : AdminTests(Database.Postgres), IPostgresTests;

/// <summary>
/// Needs no database, so it stands apart from the classes that run once per database.
/// </summary>
public sealed class AdminAddressTests
{
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.8.9.10", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("10.1.2.3", false)]
    [InlineData("192.168.0.7", false)]
    [InlineData("::ffff:10.1.2.3", false)]
    [InlineData("2001:db8::1", false)]
    public void The_admin_endpoints_answer_only_the_loopback_address(string address, bool allowed)
    {
        var ctx = new DefaultHttpContext();
        ctx.Connection.RemoteIpAddress = IPAddress.Parse(address);
        // The key is correct in every row, which leaves the address as the only ground for
        // refusal.
        ctx.Request.Headers["X-Admin-Key"] = "k-123";
        var settings = new ServerSettings { AdminKey = "k-123" };
        if (allowed)
        {
            // Returning without an exception is the pass condition here.
            AdminEndpoints.Check(ctx, settings);
            return;
        }
        var refused = Assert.Throws<ApiException>(() => AdminEndpoints.Check(ctx, settings));
        Assert.Equal(StatusCodes.Status403Forbidden, refused.Status);
        Assert.Contains("only on the loopback address", refused.Message);
    }
}
