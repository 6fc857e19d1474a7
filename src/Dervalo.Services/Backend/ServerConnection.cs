using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using Dervalo.Engine;
using Dervalo.Engine.Services;

namespace Dervalo.Services.Backend;

/// <summary>The server gave no usable answer: it could not be reached, did not answer in time, broke off, or failed (5xx).</summary>
public sealed class ServerUnavailableException(string message, TimeSpan? retryAfter = null, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>How long the server asked to be left alone, when it said.</summary>
    public TimeSpan? RetryAfter { get; } = retryAfter;
}

/// <summary>This run has no credentials the server takes: it refused the kept ones (401), or they cannot be read.</summary>
public sealed class ServerCredentialsException(string message) : Exception(message);

/// <summary>An answer of the server: its status, its body (at most <see cref="ServerConnection.MaxAnswerBytes"/>) and Retry-After.</summary>
public sealed record ServerAnswer(int Status, byte[] Body, TimeSpan? RetryAfter)
{
    public bool Ok => Status is >= 200 and < 300;

    /// <summary>The body as JSON, or null when it is none.</summary>
    public JsonDocument? Json()
    {
        if (Body.Length == 0) return null;
        try { return JsonDocument.Parse(Body); }
        catch (JsonException) { return null; }
    }

    /// <summary>What the server said was wrong (its "error"), or the status alone.</summary>
    public string Error
    {
        get
        {
            using var doc = Json();
            if (doc?.RootElement is { ValueKind: JsonValueKind.Object } o && o.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String)
                return $"{Status.ToString(CultureInfo.InvariantCulture)}: {e.GetString()}";
            return $"the server answered {Status.ToString(CultureInfo.InvariantCulture)}";
        }
    }
}

/// <summary>
/// The game's line to its server: one HTTP client for every remote provider, the install's credentials (made at
/// first contact with <c>POST /v1/installs</c> and kept in <see cref="InstallFile"/>), and what a refusal of them
/// means. Every request has a time limit, carries <c>Authorization: Bearer ID.SECRET</c> (which nothing logs), follows
/// no redirect (a redirect could carry the credentials elsewhere), and reads at most <see cref="MaxAnswerBytes"/> of
/// an answer. Safe to use from any thread.
/// </summary>
/// <remarks>
/// A 401 to a request that carried the kept credentials means the server does not know them: they were made by
/// another server (or another database behind this address), or the file was copied or altered, so they are not
/// this install's there. They are never sent again: they are set aside (see <see cref="InstallFile"/>), the log says
/// so once, and for the rest of the run every remote provider stands on its embedded default (the configuration is
/// still fetched, without credentials). No new install is made in that run, so a server that refuses everything
/// cannot make the game register again and again; the next start registers a new one.
/// </remarks>
public sealed class ServerConnection : IDisposable
{
    public const int MaxAnswerBytes = 1024 * 1024;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly ILog _log;
    private readonly NetworkReachability _network;
    private readonly HttpClient _http;
    private readonly SemaphoreSlim _registering = new(1, 1);
    private readonly Lock _gate = new();
    private InstallCredentials? _credentials;
    private string? _refused;

    public ServerConnection(Uri address, string dataFolder, ILog log, NetworkReachability network, string version = "0.0.0", TimeSpan? timeout = null)
    {
        Address = address;
        Key = ServerAddress.Key(address);
        _log = log;
        _network = network;
        Timeout = timeout ?? DefaultTimeout;
        Installs = new InstallFile(dataFolder, log);
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            ConnectTimeout = Timeout,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        _http = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan, BaseAddress = address };
        _http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Dervalo", version));
        _http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        if (ServerAddress.Unencrypted(address))
            _log.Error($"server: {Key} is plain http to another machine: the install's secret and the player's data cross the network unencrypted; serve it over https");
    }

    /// <summary>The address the API lies under, ending in "/".</summary>
    public Uri Address { get; }

    /// <summary>The address as the log and the data folder's files name it.</summary>
    public string Key { get; }

    public TimeSpan Timeout { get; }

    public InstallFile Installs { get; }

    /// <summary>Why this run talks to the server without credentials, or null while it has or can get them.</summary>
    public string? Refused { get { lock (_gate) return _refused; } }

    /// <summary>The player's name as the server last took it, or null.</summary>
    public string? AcknowledgedName { get { lock (_gate) return _credentials?.Name; } }

    /// <summary>The install's credentials on this server, made at first contact; throws when the server cannot be reached or the credentials are refused.</summary>
    public async Task<InstallCredentials> CredentialsAsync(CancellationToken ct)
    {
        lock (_gate)
        {
            if (_refused is not null) throw new ServerCredentialsException(_refused);
            if (_credentials is not null) return _credentials;
        }
        await _registering.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            lock (_gate)
            {
                if (_refused is not null) throw new ServerCredentialsException(_refused);
                if (_credentials is not null) return _credentials;
            }
            InstallCredentials? kept;
            try { kept = Installs.Find(Key); }
            catch (IOException e)
            {
                lock (_gate) _refused = $"the install's credentials cannot be read ({e.Message})";
                throw new ServerCredentialsException(_refused);
            }
            if (kept is null) kept = await RegisterAsync(ct).ConfigureAwait(false);
            lock (_gate) return _credentials = kept;
        }
        finally
        {
            _registering.Release();
        }
    }

    private async Task<InstallCredentials> RegisterAsync(CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/installs");
        var answer = await SendCoreAsync(request, ct).ConfigureAwait(false);
        if (answer.Status == 429)
            throw new ServerUnavailableException("the server takes no new install from this address for now", answer.RetryAfter ?? TimeSpan.FromMinutes(1));
        if (answer.Status != 201) throw new ServerUnavailableException($"the server did not make an install ({answer.Error})");
        string? id = null, secret = null;
        using (var doc = answer.Json())
        {
            if (doc?.RootElement is { ValueKind: JsonValueKind.Object } o)
            {
                id = o.TryGetProperty("installId", out var i) && i.ValueKind == JsonValueKind.String ? i.GetString() : null;
                secret = o.TryGetProperty("secret", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            }
        }
        if (id is not { Length: > 0 and <= 64 } || !id.All(char.IsAsciiHexDigitLower) || secret is not { Length: > 0 and <= 128 } || !secret.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            throw new ServerUnavailableException("the server's answer to the registration holds no install id and secret");
        var made = new InstallCredentials(Key, id, secret, null);
        try { Installs.Keep(made); }
        catch (Exception e) when (Files.ServiceFile.IsIoFailure(e))
        {
            _log.Error($"server: could not keep the new install's credentials in {Installs.FilePath} ({e.Message}); they serve this run only");
        }
        _log.Info($"server: registered as {made} (credentials in {Installs.FilePath})");
        return made;
    }

    /// <summary>Keeps the name the server has just taken, so it is sent again only when it changes.</summary>
    public void RememberName(string name)
    {
        InstallCredentials? updated;
        lock (_gate)
        {
            if (_credentials is null || _credentials.Name == name) return;
            updated = _credentials = _credentials with { Name = name };
        }
        try { Installs.Keep(updated); }
        catch (Exception e) when (Files.ServiceFile.IsIoFailure(e))
        {
            _log.Error($"server: could not note the player's name in {Installs.FilePath} ({e.Message}); it is sent again next time");
        }
    }

    /// <summary>
    /// A request with the install's credentials, its JSON body as given. The answer, whatever its status below 500;
    /// throws <see cref="ServerUnavailableException"/> for no answer or a 5xx, <see cref="ServerCredentialsException"/>
    /// when the server refuses the credentials (401).
    /// </summary>
    public async Task<ServerAnswer> SendAsync(HttpMethod method, string path, byte[]? json, CancellationToken ct)
    {
        var credentials = await CredentialsAsync(ct).ConfigureAwait(false);
        using var request = new HttpRequestMessage(method, path);
        request.Headers.TryAddWithoutValidation("Authorization", credentials.Bearer);
        if (json is not null)
        {
            request.Content = new ByteArrayContent(json);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        }
        var answer = await SendCoreAsync(request, ct).ConfigureAwait(false);
        if (answer.Status == 401) throw Refuse(credentials, answer.Error);
        if (answer.Status >= 500) throw new ServerUnavailableException(answer.Error, answer.RetryAfter);
        return answer;
    }

    /// <summary>
    /// Sends a request with the install's credentials and hands back the response once its headers are in, its body
    /// unread (a stream). The caller disposes it. Throws as <see cref="SendAsync"/> does.
    /// </summary>
    public async Task<HttpResponseMessage> OpenAsync(HttpRequestMessage request, CancellationToken ct)
    {
        var credentials = await CredentialsAsync(ct).ConfigureAwait(false);
        request.Headers.TryAddWithoutValidation("Authorization", credentials.Bearer);
        CheckNetwork();
        using var connect = CancellationTokenSource.CreateLinkedTokenSource(ct);
        connect.CancelAfter(Timeout);
        HttpResponseMessage response;
        try
        {
            response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, connect.Token).ConfigureAwait(false);
            Reached(true);
        }
        catch (Exception e) when (NoAnswer(e, connect, ct) is { } why)
        {
            throw new ServerUnavailableException(why, inner: e);
        }
        int status = (int)response.StatusCode;
        if (status == 401 || status >= 500)
        {
            var answer = await ReadAsync(response, ct).ConfigureAwait(false);
            response.Dispose();
            if (status == 401) throw Refuse(credentials, answer.Error);
            throw new ServerUnavailableException(answer.Error, answer.RetryAfter);
        }
        return response;
    }

    /// <summary>
    /// For the configuration, which the server hands out with or without credentials: adds them when this install has
    /// or can get them, nothing otherwise (and nothing once they were refused). Never throws for want of them.
    /// </summary>
    public async Task<bool> AuthorizeIfPossibleAsync(HttpRequestMessage request, CancellationToken ct)
    {
        try
        {
            var credentials = await CredentialsAsync(ct).ConfigureAwait(false);
            request.Headers.TryAddWithoutValidation("Authorization", credentials.Bearer);
            return true;
        }
        catch (Exception e) when (e is ServerUnavailableException or ServerCredentialsException or OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>An answer to a request <see cref="AuthorizeIfPossibleAsync"/> gave credentials: a 401 refuses them.</summary>
    public void Observe(HttpResponseMessage response, bool carriedCredentials)
    {
        if (!carriedCredentials || response.StatusCode != HttpStatusCode.Unauthorized) return;
        InstallCredentials? credentials;
        lock (_gate) credentials = _credentials;
        if (credentials is not null) Refuse(credentials, "401 to the configuration's request");
    }

    private ServerCredentialsException Refuse(InstallCredentials credentials, string detail)
    {
        lock (_gate)
        {
            if (_refused is not null) return new ServerCredentialsException(_refused);
            _refused = $"the server refused the install's credentials ({Printable(detail)})";
            _credentials = null;
        }
        var aside = Installs.SetAside(credentials);
        _log.Error($"server: {Key} does not know {credentials} ({Printable(detail)}): they are not this install's there (made by another server or database, or copied or altered); "
                   + $"they are never sent again{(aside is null ? "" : $" and are kept aside as {aside}")}; this run goes on without the server's leaderboards, uploads and messages, and the next start makes a new install");
        return new ServerCredentialsException(_refused!);
    }

    private async Task<ServerAnswer> SendCoreAsync(HttpRequestMessage request, CancellationToken ct)
    {
        CheckNetwork();
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(Timeout);
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            Reached(true);
            return await ReadAsync(response, limit.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (NoAnswer(e, limit, ct) is { } why)
        {
            throw new ServerUnavailableException(why, inner: e);
        }
    }

    private void CheckNetwork()
    {
        if (_network.Override == false) throw new ServerUnavailableException("the network is switched off");
    }

    private static async Task<ServerAnswer> ReadAsync(HttpResponseMessage response, CancellationToken ct)
    {
        int status = (int)response.StatusCode;
        TimeSpan? retryAfter = response.Headers.RetryAfter switch
        {
            { Delta: { } d } => d,
            { Date: { } date } => date - DateTimeOffset.UtcNow,
            _ => null,
        };
        if (retryAfter is { } r) retryAfter = r < TimeSpan.FromSeconds(1) ? TimeSpan.FromSeconds(1) : r > TimeSpan.FromDays(1) ? TimeSpan.FromDays(1) : r;
        if (response.Content.Headers.ContentLength is > MaxAnswerBytes)
            throw new IOException($"the answer is {response.Content.Headers.ContentLength.Value.ToString(CultureInfo.InvariantCulture)} bytes, more than the {MaxAnswerBytes.ToString(CultureInfo.InvariantCulture)} bytes taken");
        await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await body.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > MaxAnswerBytes) throw new IOException($"the answer runs past the {MaxAnswerBytes.ToString(CultureInfo.InvariantCulture)} bytes taken");
        }
        return new ServerAnswer(status, buffer.ToArray(), retryAfter);
    }

    /// <summary>Why a request got no answer, or null when <paramref name="e"/> is not that (the caller cancelled, or a fault of ours).</summary>
    private string? NoAnswer(Exception e, CancellationTokenSource limit, CancellationToken caller)
    {
        if (caller.IsCancellationRequested) return null;
        string? why = e switch
        {
            OperationCanceledException when limit.IsCancellationRequested => $"no answer within {Timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s",
            HttpRequestException h when Find<SocketException>(h) is { } s => "could not connect: " + Describe(s),
            HttpRequestException h => "the request failed: " + h.Message,
            // The client's connection code can let one through unwrapped when the peer resets a connection it just accepted.
            SocketException s => "could not connect: " + Describe(s),
            IOException io => "the connection broke: " + io.Message,
            _ => null,
        };
        if (why is not null)
        {
            var socket = Find<SocketException>(e);
            Reached(socket?.SocketErrorCode is SocketError.ConnectionRefused or SocketError.ConnectionReset);
        }
        return why;
    }

    private void Reached(bool reached)
    {
        if (!Address.IsLoopback) _network.ReportRequest(reached);
    }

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

    private static string Printable(string s) => RemoteConfig.ConfigDocument.Printable(s.Length > 200 ? s[..200] + "..." : s);

    public void Dispose()
    {
        _http.Dispose();
        _registering.Dispose();
    }
}

/// <summary>
/// What one remote provider says about the server's reachability: once when it stops answering (and what stands in
/// for it meanwhile), once when it answers again; nothing in between, however many requests fail.
/// </summary>
public sealed class FallbackNotice(ILog log, string who, string server, string standIn)
{
    private readonly Lock _gate = new();
    private bool _down;

    public bool Down { get { lock (_gate) return _down; } }

    public void Unreachable(string why)
    {
        lock (_gate)
        {
            if (_down) return;
            _down = true;
        }
        log.Info($"{who}: the server {server} cannot be reached ({RemoteConfig.ConfigDocument.Printable(why)}); {standIn} until it answers");
    }

    public void Reached()
    {
        lock (_gate)
        {
            if (!_down) return;
            _down = false;
        }
        log.Info($"{who}: the server {server} answers again");
    }
}
