using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dervalo.Services.Tests;

/// <summary>One request as the server read it: its first line and headers.</summary>
public sealed record ServerRequest(string Line, IReadOnlyDictionary<string, string> Headers);

/// <summary>
/// An HTTP/1.1 server on the loopback address, written on a bare socket so a test decides every byte
/// of the answer: a status and body, a body cut off mid-way, an answer that never comes.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<ServerRequest, Stream, CancellationToken, Task> _answer;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<ServerRequest> _requests = new();
    private readonly Task _loop;
    private readonly List<Task> _connections = new();

    public LoopbackServer(Func<ServerRequest, Stream, CancellationToken, Task> answer)
    {
        _answer = answer;
        _listener.Start();
        _loop = Task.Run(Accept);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public Uri Url(string path = "/config.json") => new($"http://127.0.0.1:{Port}{path}");
    public IReadOnlyList<ServerRequest> Requests => _requests.ToArray();

    /// <summary>A server that answers every request with this status, these headers and this body.</summary>
    public static LoopbackServer Answering(int status, string body, params string[] headers) =>
        Answering(status, Encoding.UTF8.GetBytes(body), headers);

    public static LoopbackServer Answering(int status, byte[] body, params string[] headers) =>
        new(async (_, stream, cancel) => await Respond(stream, status, body, headers, cancel));

    public static async Task Respond(Stream stream, int status, byte[] body, string[] headers, CancellationToken cancel)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {Reason(status)}\r\nConnection: close\r\n");
        bool length = true;
        foreach (var h in headers)
        {
            if (h == "no-length") { length = false; continue; }
            head.Append(h).Append("\r\n");
        }
        if (length) head.Append($"Content-Length: {body.Length}\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), cancel);
        await stream.WriteAsync(body, cancel);
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK", 304 => "Not Modified", 429 => "Too Many Requests", 500 => "Internal Server Error", 503 => "Service Unavailable",
        _ => "Status",
    };

    private async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            lock (_connections) _connections.Add(Task.Run(() => Serve(client)));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                if (request is null) return;
                _requests.Enqueue(request);
                await _answer(request, stream, _stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client gave up (a refused body, a timeout): that is what these tests are about.
            }
        }
    }

    private static async Task<ServerRequest?> ReadRequest(Stream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            if (await stream.ReadAsync(one) == 0) return null;
            bytes.Add(one[0]);
            int n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n') break;
        }
        var lines = Encoding.ASCII.GetString(bytes.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var l in lines.Skip(1))
        {
            int colon = l.IndexOf(':');
            if (colon > 0) headers[l[..colon].Trim()] = l[(colon + 1)..].Trim();
        }
        return new ServerRequest(lines[0], headers);
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        await _loop;
        Task[] open;
        lock (_connections) open = _connections.ToArray();
        await Task.WhenAll(open).WaitAsync(TimeSpan.FromSeconds(10));
        _stop.Dispose();
    }
}
