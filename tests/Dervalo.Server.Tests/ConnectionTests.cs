/*
 * Opens large numbers of raw TCP sockets to a server and checks that ordinary clients are still
 * answered. SocketBudget works out how many sockets this process can afford, OpenIdle connects
 * them in batches, and Serves sends the ordinary traffic. One test hosts the server in the test
 * process with two-second timeouts and waits for each socket to be closed; the other runs it as a
 * separate process, where the two ends do not share one open-files limit.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Dervalo.Server.Tests.Support;
using Dervalo.ServerClient;

namespace Dervalo.Server.Tests;

/// <summary>Connections that are opened and left idle, or that never finish their headers, do not stop the server.</summary>
public sealed class ConnectionTests
{
    /// <summary>How many sockets this process can open besides what it already has, from its open-files limit.</summary>
    private static int SocketBudget()
    {
        // Used where /proc does not exist or its line cannot be read, for instance when the limit
        // is "unlimited" and does not parse as a number.
        const int fallback = 1000;
        if (!File.Exists("/proc/self/limits")) return fallback;
        var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
        // Split on spaces, the line gives "Max", "open", "files", then the soft limit at index 3.
        var parts = line?.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts is null || parts.Length < 4 || !int.TryParse(parts[3], out int soft)) return fallback;
        int open = Directory.Exists("/proc/self/fd") ? Directory.GetFiles("/proc/self/fd").Length : 100;
        // 500 descriptors are held back for everything else the process opens. A limit of 1024
        // with 124 in use leaves 400; a result below zero becomes 0.
        return Math.Max(0, soft - open - 500);
    }

    private static async Task<List<Socket>> OpenIdle(Uri address, int count)
    {
        var sockets = new List<Socket>(count);
        var endpoint = new IPEndPoint(IPAddress.Loopback, address.Port);
        // Connects at most 200 at a time and waits for each batch, so 450 sockets go as 200, 200
        // and 50. The caller owns the returned sockets and disposes of them.
        for (int k = 0; k < count; k += 200)
        {
            var batch = Enumerable.Range(0, Math.Min(200, count - k)).Select(async _ =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await s.ConnectAsync(endpoint);
                return s;
            });
            sockets.AddRange(await Task.WhenAll(batch));
        }
        return sockets;
    }

    private static async Task Serves(DervaloClient c)
    {
        Assert.True((await c.PostScoreAsync("leaderboard_level_1", 20_000)).Ok);
        // Expects the caller's install to be alone on this board. Calling again with the same
        // install is fine: the total counts it once, however often it posts.
        Assert.Equal(1, (await c.GetBoardAsync("leaderboard_level_1")).Expect().Total);
        Assert.Equal(HttpStatusCode.OK, (await c.GetConfigAsync()).Status);
    }

    [Fact]
    public async Task Idle_and_half_sent_connections_leave_the_server_serving_and_are_closed_after_their_timeouts()
    {
        await using var server = await TestServer.StartAsync(Database.Sqlite,
            "--Dervalo:Connections:KeepAliveTimeoutSeconds=2", "--Dervalo:Connections:RequestHeadersTimeoutSeconds=2");
        // Halved because the server runs in this process, so each connection takes two descriptors
        // from the same limit, one at either end.
        int count = Math.Min(2000, SocketBudget() / 2);
        Assert.True(count >= 100, "too few file descriptors to open connections");
        var idle = await OpenIdle(server.BaseAddress, count);
        var slow = await OpenIdle(server.BaseAddress, 100);
        // The text breaks off inside a header name and has no blank line, so the server keeps
        // waiting for the rest of the headers.
        foreach (var s in slow) await s.SendAsync(Encoding.ASCII.GetBytes("POST /v1/scores HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-"));
        try
        {
            using var c = await server.InstallAsync();
            await Serves(c);
            // Kestrel closes what stays idle past the keep-alive timeout, and what never finished its headers.
            var buffer = new byte[1024];
            var deadline = DateTime.UtcNow.AddSeconds(30);
            foreach (var s in idle.Concat(slow))
            {
                // All sockets share one deadline of 30 seconds, and each gets what is left of it.
                // The floor of 1 ms matters, since a timeout of 0 would wait for ever. A timeout
                // is not caught below, so it fails the test.
                s.ReceiveTimeout = (int)Math.Max(1, (deadline - DateTime.UtcNow).TotalMilliseconds);
                int n;
                try
                {
                    // Skips whatever the server sends before closing; 0 bytes marks its orderly
                    // close, and a reset is counted as closed too.
                    do n = s.Receive(buffer); while (n > 0);
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
                {
                    n = 0;
                }
                Assert.Equal(0, n);
            }
            await Serves(c);
        }
        finally
        {
            foreach (var s in idle.Concat(slow)) s.Dispose();
        }
    }

    [Fact]
    public async Task Ten_thousand_idle_connections_to_a_server_process_leave_it_serving()
    {
        using var storage = TestStorage.Create(Database.Sqlite);
        using var server = ServerProcess.Start(Path.Combine(AppContext.BaseDirectory, "Dervalo.Server.dll"),
            [.. storage.Args(), .. TestServer.QuietLimits.Where(a => !a.StartsWith("--Logging", StringComparison.Ordinal))]);
        // Not halved: the server's ends of the connections count against its own process.
        int count = Math.Min(10_000, SocketBudget());
        Assert.True(count >= 1000, $"this process may open only {count} sockets");
        var idle = await OpenIdle(server.BaseAddress, count);
        try
        {
            using var c = new DervaloClient(server.BaseAddress);
            await c.RegisterAsync();
            await Serves(c);
            using var other = new DervaloClient(server.BaseAddress);
            await other.RegisterAsync();
            // A total of 2 means that the score Serves posted for the first install is on the
            // board beside this one.
            Assert.Equal(2, (await other.PostScoreAsync("leaderboard_level_1", 15_000)).Expect().Results[0].Total);
        }
        finally
        {
            foreach (var s in idle) s.Dispose();
        }
    }
}
