using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Server.Tests.Support;
using Dervalo.ServerClient;
using Dervalo.Services.Backend;
using Dervalo.Services.Games;
using Dervalo.Services.RemoteConfig;

namespace Dervalo.Services.Tests.Backend;

public sealed class ServerConfigTests
{
    private const string Timer = "rconf_dvl1_timer_rmbads";

    private static readonly Dictionary<string, object> Defaults = new() { [Timer] = 30L, ["ironsource_enabler"] = false };

    private static RemoteConfigService Config(GameInstall install, TimeProvider? clock = null, Uri? fallback = null) =>
        new(new Uri(install.Server.Address, "v1/config"), install.Folder.Path, install.Log, install.Network, clock: clock, server: install.Server, fallback: fallback);

    private static async Task<bool> FetchAsync(RemoteConfigService config)
    {
        try
        {
            await config.FetchAsync(TimeSpan.Zero);
            return true;
        }
        catch (RemoteConfigFetchException)
        {
            return false;
        }
    }

    /// <summary>
    /// The server's document, its ETag and 304, and its fetch interval with Retry-After, end to end: a fetch too soon
    /// is told when to come back, no request goes out before then (across a restart too), a document the operator
    /// replaced comes with the next fetch after that, and an unchanged one is a 304.
    /// </summary>
    [Fact]
    public async Task ETag_304_and_the_fetch_interval_work_together_and_a_replaced_document_arrives_with_the_next_fetch()
    {
        var start = DateTimeOffset.UtcNow;
        var serverClock = new Server.Tests.Support.ManualClock(start);
        var gameClock = new ManualClock(start);
        await using var server = await TestServer.StartAsync(Database.Sqlite, serverClock, "--Dervalo:ConfigMinFetchIntervalSeconds=60");
        await using var proxy = new FaultProxy(server.BaseAddress.Port);
        using var admin = server.Client();
        (await admin.AdminPutConfigAsync(TestServer.AdminKey, $"{{\"{Timer}\": 90}}")).Expect();
        using var install = new GameInstall(proxy.Address);
        using var config = Config(install, gameClock);
        await config.SetDefaultsAsync(Defaults);

        Assert.True(await FetchAsync(config));
        Assert.True(await config.ActivateAsync());
        Assert.Equal(90, config.GetLong(Timer));

        // Again at once: the server says when to come back.
        Assert.False(await FetchAsync(config));
        Assert.Equal(FetchFailureReason.Throttled, config.Info.LastFetchFailureReason);
        Assert.Equal(start.UtcDateTime.AddSeconds(60), config.Info.ThrottledEndTime, TimeSpan.FromSeconds(1));
        int asked = proxy.Requests("GET /v1/config");
        Assert.Equal(2, asked);

        // Before that time nothing is asked, in this run or the next.
        gameClock.Advance(TimeSpan.FromSeconds(30));
        Assert.False(await FetchAsync(config));
        using (var restarted = Config(install, gameClock))
        {
            await restarted.SetDefaultsAsync(Defaults);
            Assert.Equal(90, restarted.GetLong(Timer));
            Assert.False(await FetchAsync(restarted));
            Assert.Equal(FetchFailureReason.Throttled, restarted.Info.LastFetchFailureReason);
        }
        Assert.Equal(asked, proxy.Requests("GET /v1/config"));

        // The operator replaces the document; the next fetch after the interval brings it, without a restart of the server.
        (await admin.AdminPutConfigAsync(TestServer.AdminKey, $"{{\"{Timer}\": 120, \"ironsource_enabler\": true}}")).Expect();
        serverClock.Advance(TimeSpan.FromSeconds(61));
        gameClock.Advance(TimeSpan.FromSeconds(31));
        Assert.True(await FetchAsync(config));
        Assert.True(await config.ActivateAsync());
        Assert.Equal(120, config.GetLong(Timer));
        Assert.True(config.GetBoolean("ironsource_enabler"));

        // Unchanged since: a 304, and the document stands.
        serverClock.Advance(TimeSpan.FromSeconds(61));
        gameClock.Advance(TimeSpan.FromSeconds(61));
        Assert.True(await FetchAsync(config));
        Assert.False(await config.ActivateAsync());
        Assert.Equal(1, install.Log.Count("remote config: the document at " + proxy.Address + "v1/config is unchanged"));
        Assert.Equal(120, config.GetLong(Timer));
        Assert.Equal(asked + 2, proxy.Requests("GET /v1/config"));
    }

    [Fact]
    public async Task Each_install_is_held_to_its_own_interval_not_its_machine_s()
    {
        await using var server = await TestServer.StartAsync(Database.Sqlite, "--Dervalo:ConfigMinFetchIntervalSeconds=60");
        using var a = new GameInstall(Ports.Of(server));
        using var b = new GameInstall(Ports.Of(server));
        using var ca = Config(a);
        using var cb = Config(b);
        await ca.SetDefaultsAsync(Defaults);
        await cb.SetDefaultsAsync(Defaults);
        Assert.True(await FetchAsync(ca));
        Assert.True(await FetchAsync(cb));
        Assert.False(await FetchAsync(ca));
    }

    [Fact]
    public async Task Until_the_server_first_answers_the_shipped_document_stands_in_and_then_the_server_s_own_stays()
    {
        await using var server = await TestServer.StartAsync(Database.Sqlite);
        await using var proxy = new FaultProxy(server.BaseAddress.Port);
        using (var admin = server.Client()) (await admin.AdminPutConfigAsync(TestServer.AdminKey, $"{{\"{Timer}\": 90}}")).Expect();
        using var folder = new TempFolder();
        var shipped = folder.File("shipped.json");
        File.WriteAllText(shipped, $"{{\"{Timer}\": 45}}");
        using var install = new GameInstall(proxy.Address);
        proxy.Current = FaultProxy.Mode.Refuse;

        using (var config = Config(install, fallback: new Uri(shipped)))
        {
            await config.SetDefaultsAsync(Defaults);
            Assert.True(await FetchAsync(config));
            await config.ActivateAsync();
            Assert.Equal(45, config.GetLong(Timer));
            Assert.Equal(1, install.Log.Count("remote config: the server " + proxy.Address + " cannot be reached"));
            Assert.Equal(1, install.Log.Count("fetched 1 parameter(s) from " + shipped));

            proxy.Current = FaultProxy.Mode.Pass;
            Assert.True(await FetchAsync(config));
            await config.ActivateAsync();
            Assert.Equal(90, config.GetLong(Timer));
            Assert.Equal(1, install.Log.Count("remote config: the server " + proxy.Address + " answers again"));
        }

        // Next start, the server away: the server's document kept from before stays; the shipped one does not come back.
        proxy.Current = FaultProxy.Mode.Refuse;
        using var next = install.Restart();
        using var again = Config(next, fallback: new Uri(shipped));
        await again.SetDefaultsAsync(Defaults);
        Assert.False(await FetchAsync(again));
        Assert.Equal(90, again.GetLong(Timer));
        // The fetch's failure is said once, by the notice, not again by the fetch.
        Assert.DoesNotContain(next.Log.Lines, l => l.StartsWith("ERROR remote config: fetch from", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_desktop_s_services_talk_to_the_server_the_settings_name()
    {
        await using var server = await TestServer.StartAsync(Database.Sqlite);
        using var folder = new TempFolder();
        var log = new MemoryLog();
        var app = new HeadlessAppServices();
        var settings = new ServiceSettings { Server = server.BaseAddress.ToString(), ConfigUrl = "remote-config.json", ConfigUrlBase = folder.Path };
        using (var services = DesktopServices.Start(settings, folder.Path, log, app))
        {
            Assert.Equal(new Uri(server.BaseAddress, "/v1/config"), services.RemoteConfig!.Address);
            Assert.IsType<RemoteGamesProvider>(services.Games.Provider);
            Assert.NotNull(services.Uploader);
            Assert.NotNull(services.Messages);
            await services.Server!.CredentialsAsync(default);
        }
        using (var services = DesktopServices.Start(settings with { ConfigUrl = "http://127.0.0.1:9/doc.json", ConfigUrlChosen = true }, folder.Path, log, app))
            Assert.Equal(new Uri("http://127.0.0.1:9/doc.json"), services.RemoteConfig!.Address);
        using (var services = DesktopServices.Start(settings with { Enabled = false }, folder.Path, log, app))
        {
            Assert.Null(services.Uploader);
            Assert.IsType<RemoteGamesProvider>(services.Games.Provider);
        }
        using (var services = DesktopServices.Start(settings with { Server = null }, folder.Path, log, app))
        {
            Assert.Null(services.Server);
            Assert.IsType<LocalGamesProvider>(services.Games.Provider);
        }
        Assert.Equal(1, (await server.StatsAsync()).Rows["installs"]);
    }
}
