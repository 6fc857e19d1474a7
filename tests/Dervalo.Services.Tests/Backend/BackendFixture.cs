using System.Net;
using System.Net.Sockets;
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Server.Tests.Support;
using Dervalo.Services.Backend;

namespace Dervalo.Services.Tests.Backend;

/// <summary>
/// Between the game's clients and the real server: passes bytes both ways, or stands in for faults a network has.
/// <see cref="Mode.LoseAnswers"/> hands each request to the server and drops its answer, closing the client's
/// connection as soon as the answer begins, so the server has done the work the client never hears of;
/// <see cref="Mode.Refuse"/> closes every connection at once, as a server that went away.
/// </summary>
public sealed class FaultProxy : IAsyncDisposable
{
    public enum Mode { Pass, LoseAnswers, Refuse }

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private int _targetPort;
    private int _connections;

    public FaultProxy(int targetPort)
    {
        _targetPort = targetPort;
        _listener.Start();
        _loop = Task.Run(AcceptAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public Uri Address => new($"http://127.0.0.1:{Port}/");
    public volatile Mode Current = Mode.Pass;

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Requests with this first line seen so far (HTTP/1.1, one or more a connection).</summary>
    public int Requests(string startsWith) { lock (_lines) return _lines.Count(l => l.StartsWith(startsWith, StringComparison.Ordinal)); }

    private readonly List<string> _lines = new();

    public void Retarget(int port) => Volatile.Write(ref _targetPort, port);

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            Interlocked.Increment(ref _connections);
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            if (Current == Mode.Refuse) return;
            using var upstream = new TcpClient();
            try
            {
                await upstream.ConnectAsync(IPAddress.Loopback, Volatile.Read(ref _targetPort), _stop.Token);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                return;
            }
            var a = client.GetStream();
            var b = upstream.GetStream();
            using var done = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            var up = Pump(a, b, done.Token, watch: true);
            var down = Pump(b, a, done.Token, watch: false);
            await Task.WhenAny(up, down);
            done.Cancel();
            try { await Task.WhenAll(up, down); } catch (Exception) { }
        }
    }

    private async Task Pump(Stream from, Stream to, CancellationToken ct, bool watch)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                int n = await from.ReadAsync(buffer, ct);
                if (n == 0) return;
                if (watch) Note(buffer.AsSpan(0, n));
                // An answer is about to go back while answers are lost: the client hears nothing of it.
                if (!watch && Current == Mode.LoseAnswers) return;
                if (Current == Mode.Refuse) return;
                await to.WriteAsync(buffer.AsMemory(0, n), ct);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private void Note(ReadOnlySpan<byte> bytes)
    {
        var text = System.Text.Encoding.ASCII.GetString(bytes);
        foreach (var line in text.Split("\r\n"))
            if (line.StartsWith("GET ", StringComparison.Ordinal) || line.StartsWith("POST ", StringComparison.Ordinal) || line.StartsWith("PUT ", StringComparison.Ordinal))
                lock (_lines) _lines.Add(line);
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        await _loop;
        _stop.Dispose();
    }
}

/// <summary>A data folder of the game with its line to a server, as one run of the game makes them.</summary>
public sealed class GameInstall : IDisposable
{
    public GameInstall(Uri server, TempFolder? folder = null, MemoryLog? log = null, NetworkReachability? network = null)
    {
        Folder = folder ?? new TempFolder();
        Log = log ?? new MemoryLog();
        Network = network ?? new NetworkReachability(() => true);
        Server = new ServerConnection(server, Folder.Path, Log, Network, timeout: TimeSpan.FromSeconds(5));
    }

    public TempFolder Folder { get; }
    public MemoryLog Log { get; }
    public NetworkReachability Network { get; }
    public ServerConnection Server { get; }

    /// <summary>The same folder in a new run: a new connection, the same files.</summary>
    public GameInstall Restart(Uri? server = null)
    {
        Server.Dispose();
        return new GameInstall(server ?? Server.Address, Folder, Log, Network);
    }

    public void Dispose()
    {
        Server.Dispose();
    }
}

public static class Ports
{
    /// <summary>A loopback port nothing listens on at the moment.</summary>
    public static int Free()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static Uri Of(TestServer server) => new(server.BaseAddress, "/");
}
