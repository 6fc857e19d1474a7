using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Dervalo.Engine.Services;
using Dervalo.Services.Files;

namespace Dervalo.Services.RemoteConfig;

/// <summary>How one request for the configuration document ended.</summary>
internal abstract record FetchOutcome
{
    /// <summary>The document's bytes (at most the cap), and the server's tag for them if it gave one.</summary>
    public sealed record Document(byte[] Bytes, string? ETag) : FetchOutcome;
    /// <summary>The server says the document the game holds is still the current one.</summary>
    public sealed record NotModified : FetchOutcome;
    /// <summary>The server asked not to be asked again for a while.</summary>
    public sealed record Throttled(TimeSpan RetryAfter, string Detail) : FetchOutcome;
    /// <param name="Unreachable">No answer came, or the server failed (5xx): another source may stand in.</param>
    public sealed record Failed(string Detail, bool Unreachable = false) : FetchOutcome;
}

/// <summary>
/// Where the configuration document comes from: an http or https address, or a file (a
/// <c>file:</c> address). A request never takes longer than the timeout, never reads more than
/// <see cref="ConfigDocument.MaxBytes"/> (a body that says or turns out to be larger is refused while
/// it arrives, not after), and tells the network's reachability how it went when the host is not
/// this machine.
/// </summary>
internal sealed class ConfigSource : IDisposable
{
    /// <summary>The wait a server that says 429 without saying how long gets.</summary>
    public static readonly TimeSpan DefaultThrottle = TimeSpan.FromSeconds(60);
    /// <summary>The longest wait a server can ask for; past it, a wrong clock or a typo would silence the configuration for good.</summary>
    public static readonly TimeSpan LongestThrottle = TimeSpan.FromDays(1);

    private readonly HttpClient? _http;
    private readonly NetworkReachability _network;
    private readonly TimeSpan _timeout;
    private readonly TimeProvider _clock;
    private readonly Backend.ServerConnection? _server;
    private readonly Backend.FallbackNotice? _notice;

    /// <param name="server">The game's server the address lies on: its requests carry the install's credentials where it has them.</param>
    /// <param name="notice">Told whether the server answers, to say so once each way.</param>
    public ConfigSource(Uri address, TimeSpan timeout, NetworkReachability network, string version, TimeProvider clock,
        Backend.ServerConnection? server = null, Backend.FallbackNotice? notice = null)
    {
        Address = address;
        _server = server;
        _notice = notice;
        _clock = clock;
        _timeout = timeout;
        _network = network;
        if (address.Scheme is "http" or "https")
        {
            var handler = new SocketsHttpHandler
            {
                // A redirect could carry the install's credentials to another host: none for the game's server.
                AllowAutoRedirect = server is null,
                MaxAutomaticRedirections = 5,
                ConnectTimeout = timeout,
                UseCookies = false,
                AutomaticDecompression = DecompressionMethods.None,
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            };
            _http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
            _http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Dervalo", version));
            _http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        }
    }

    public Uri Address { get; }

    /// <summary>The address as the log shows it: no user name, password or query, which may hold a key.</summary>
    public string ForLog => Address.IsFile ? Address.LocalPath : Address.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.Unescaped);

    /// <summary>Accepts http, https and file addresses; anything else is refused with the reason.</summary>
    public static bool TryParse(string text, string relativeTo, out Uri? address, out string? error)
    {
        address = null;
        error = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "the configuration address is empty"; return false; }
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            if (uri.Scheme is "http" or "https" or "file") { address = uri; return true; }
            error = $"'{ConfigDocument.Printable(text)}' is a {uri.Scheme}: address; the configuration is read from http, https or file addresses";
            return false;
        }
        // A plain path: beside the settings file that names it (or the working folder, for the command line).
        try
        {
            address = new Uri(Path.GetFullPath(text, relativeTo));
            return true;
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or NotSupportedException or PathTooLongException)
        {
            error = $"'{ConfigDocument.Printable(text)}' is neither an http, https or file address nor a path ({e.Message})";
            return false;
        }
    }

    /// <param name="etag">The tag of the document the game holds, sent so an unchanged one is not sent again.</param>
    public async Task<FetchOutcome> GetAsync(string? etag)
    {
        if (_http is null) return await Task.Run(ReadFile).ConfigureAwait(false);

        using var cts = new CancellationTokenSource(_timeout);
        bool outside = !Address.IsLoopback;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Address);
            if (etag is not null && EntityTagHeaderValue.TryParse(etag, out var tag)) request.Headers.IfNoneMatch.Add(tag);
            bool carried = _server is not null && await _server.AuthorizeIfPossibleAsync(request, cts.Token).ConfigureAwait(false);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (outside) _network.ReportRequest(reachedHost: true);
            _server?.Observe(response, carried);
            var outcome = await Judge(response, etag, _clock, cts.Token).ConfigureAwait(false);
            if ((int)response.StatusCode >= 500 && outcome is FetchOutcome.Failed failed) return Unanswered(failed.Detail);
            _notice?.Reached();
            return outcome;
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            if (outside) _network.ReportRequest(reachedHost: false);
            return Unanswered($"no complete answer within {Seconds(_timeout)}");
        }
        catch (HttpRequestException e) when (Find<TimeoutException>(e) is not null)
        {
            if (outside) _network.ReportRequest(reachedHost: false);
            return Unanswered($"no connection within {Seconds(_timeout)}");
        }
        catch (HttpRequestException e)
        {
            var socket = Find<SocketException>(e);
            if (outside) _network.ReportRequest(reachedHost: socket?.SocketErrorCode is SocketError.ConnectionRefused or SocketError.ConnectionReset);
            return Unanswered(socket is not null ? $"could not connect: {Describe(socket)}" : $"the request failed: {e.Message}");
        }
        catch (IOException e)
        {
            return Unanswered($"the connection broke before the document was complete: {e.Message}");
        }
    }

    /// <summary>Whether a failure of this source is said once by its server's notice rather than at each fetch.</summary>
    public bool Notices => _notice is not null;

    private FetchOutcome.Failed Unanswered(string detail)
    {
        _notice?.Unreachable(detail);
        return new FetchOutcome.Failed(detail, Unreachable: true);
    }

    private static async Task<FetchOutcome> Judge(HttpResponseMessage response, string? etag, TimeProvider clock, CancellationToken cancel)
    {
        int status = (int)response.StatusCode;
        string said = $"{status.ToString(CultureInfo.InvariantCulture)} {response.ReasonPhrase}".TrimEnd();
        if (response.StatusCode == HttpStatusCode.NotModified)
            return etag is not null ? new FetchOutcome.NotModified() : new FetchOutcome.Failed($"the server answered {said} to a request that named no document");
        if (status is 429 or 503)
        {
            var wait = RetryAfter(response.Headers.RetryAfter, clock);
            if (wait is not null || status == 429)
                return new FetchOutcome.Throttled(Clamp(wait ?? DefaultThrottle), $"the server answered {said}");
        }
        if (response.StatusCode != HttpStatusCode.OK) return new FetchOutcome.Failed($"the server answered {said}");

        if (response.Content.Headers.ContentLength is { } length && length > ConfigDocument.MaxBytes)
            return new FetchOutcome.Failed($"the document is {length.ToString(CultureInfo.InvariantCulture)} bytes by its length, more than the {ConfigDocument.MaxBytes.ToString(CultureInfo.InvariantCulture)} allowed");
        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[ConfigDocument.MaxBytes + 1];
        int total = 0, n;
        while (total < buffer.Length && (n = await body.ReadAsync(buffer.AsMemory(total), cancel).ConfigureAwait(false)) > 0) total += n;
        if (total > ConfigDocument.MaxBytes)
            return new FetchOutcome.Failed($"the document runs past the {ConfigDocument.MaxBytes.ToString(CultureInfo.InvariantCulture)} bytes allowed; the rest was not read");
        return new FetchOutcome.Document(buffer[..total], response.Headers.ETag?.ToString());
    }

    private FetchOutcome ReadFile()
    {
        var path = Address.LocalPath;
        try
        {
            var bytes = ServiceFile.ReadCapped(path, ConfigDocument.MaxBytes);
            return bytes is null ? new FetchOutcome.Failed($"there is no file {path}") : new FetchOutcome.Document(bytes, null);
        }
        catch (FormatException e) { return new FetchOutcome.Failed($"{path} cannot be the document: {e.Message}"); }
        catch (Exception e) when (ServiceFile.IsIoFailure(e)) { return new FetchOutcome.Failed($"{path} cannot be read: {e.Message}"); }
    }

    private static TimeSpan? RetryAfter(RetryConditionHeaderValue? header, TimeProvider clock)
    {
        if (header?.Delta is { } delta) return delta;
        if (header?.Date is { } date) return date - clock.GetUtcNow();
        return null;
    }

    private static TimeSpan Clamp(TimeSpan t) => t < TimeSpan.FromSeconds(1) ? TimeSpan.FromSeconds(1) : t > LongestThrottle ? LongestThrottle : t;

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";

    private static T? Find<T>(Exception? e) where T : Exception
    {
        for (; e is not null; e = e.InnerException) if (e is T t) return t;
        return null;
    }

    private static string Describe(SocketException e) => e.SocketErrorCode switch
    {
        SocketError.ConnectionRefused => "the connection was refused",
        SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "the host name was not found",
        SocketError.NetworkUnreachable or SocketError.NetworkDown or SocketError.HostUnreachable => "there is no route to the host",
        SocketError.TimedOut => "the host did not answer",
        _ => e.Message,
    };

    public void Dispose() => _http?.Dispose();
}
