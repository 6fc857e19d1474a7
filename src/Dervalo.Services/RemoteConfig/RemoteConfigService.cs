using System.Globalization;
using System.Text.Json;
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Services.Files;

namespace Dervalo.Services.RemoteConfig;

/// <summary>Why a fetch of the configuration failed: what the fetch information says, in an exception.</summary>
public sealed class RemoteConfigFetchException(FetchFailureReason reason, string detail) : Exception(detail)
{
    public FetchFailureReason Reason { get; } = reason;
}

/// <summary>
/// The remote configuration on the desktop: one JSON document of parameters (see
/// <see cref="ConfigDocument"/>) fetched from an http, https or file address.
/// </summary>
/// <remarks>
/// <para>Reads see the activated document's value of a parameter, else the registered default, else
/// false or 0. The activated document is kept in the data folder as <see cref="CacheFileName"/>, so it
/// stays in force at the next start, also offline:</para>
/// <code>
/// {"format": 1, "fetchTime": "2026-01-02T03:04:05.678Z", "etag": "\"abc\"" or null,
///  "throttledUntil": "2026-01-02T03:05:05Z" or null, "parameters": { ...the document... }}
/// </code>
/// <para>It is written whole to a temporary file, flushed and renamed over the name; a kept file that
/// cannot be read as this is moved aside (<c>.corrupt-…</c>) at start and the defaults are in force.</para>
/// <para>A fetch runs on a worker thread and never blocks its caller; every task here completes on a
/// worker, and the game continues on its main thread through the world's dispatcher. A fetch asks the
/// server unless the last successful fetch is younger than the cache expiration it is given (zero:
/// always ask), and never before the time a server's 429 or 503 with Retry-After named (that time is
/// kept across starts, at most a day ahead). A document that cannot be used changes nothing: the log
/// says which parameter and why, and the fetch fails. Fetches that overlap are one fetch.</para>
/// </remarks>
public sealed class RemoteConfigService : IRemoteConfig, IDisposable
{
    public const string CacheFileName = "remote-config.active.json";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    private const int CacheFormat = 1;

    private readonly object _gate = new();
    private readonly object _writeGate = new();
    private readonly ILog _log;
    private readonly TimeProvider _clock;
    private readonly NetworkReachability _network;
    private readonly ConfigSource? _source;
    private readonly ConfigSource? _fallback;
    private readonly string? _sourceProblem;

    private Dictionary<string, ConfigValueType> _types = new(StringComparer.Ordinal);
    private Dictionary<string, ConfigValue> _defaults = new(StringComparer.Ordinal);
    private ConfigDocument _active = ConfigDocument.Empty;
    private string? _activeETag;
    private DateTime _activeFetchTime = DateTime.MinValue;
    private ConfigDocument? _fetched;
    private string? _fetchedETag;
    private DateTime _fetchedTime;
    private bool _fetchedIsActive;
    private ConfigFetchInfo _info;
    private Task? _inFlight;

    /// <param name="address">Where documents come from; null with <paramref name="addressProblem"/> saying why there is none (every fetch then fails with it).</param>
    /// <param name="server">The game's server, when <paramref name="address"/> is its <c>/v1/config</c>: requests carry the install's credentials where it has them.</param>
    /// <param name="fallback">
    /// Where a document comes from while the server cannot be reached and none was ever activated here (the one
    /// shipped beside the game); once one has been, it stays in force instead, as a kept document does.
    /// </param>
    public RemoteConfigService(Uri? address, string dataFolder, ILog log, NetworkReachability network,
        string version = "0.0.0", TimeSpan? timeout = null, TimeProvider? clock = null, string? addressProblem = null,
        Backend.ServerConnection? server = null, Uri? fallback = null)
    {
        _log = log;
        _network = network;
        _clock = clock ?? TimeProvider.System;
        CachePath = Path.Combine(Path.GetFullPath(dataFolder), CacheFileName);
        Timeout = timeout ?? DefaultTimeout;
        if (address is not null)
        {
            var notice = server is null ? null
                : new Backend.FallbackNotice(log, "remote config", server.Key, fallback is null ? "the document activated last stands in" : "the document activated last, or the one shipped with the game, stands in");
            _source = new ConfigSource(address, Timeout, network, version, _clock, server, notice);
        }
        else _sourceProblem = addressProblem ?? "no configuration address is set";
        if (fallback is not null) _fallback = new ConfigSource(fallback, Timeout, network, version, _clock);
        _info = new ConfigFetchInfo(LastFetchStatus.Failure, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue, "no fetch yet");
        LoadKept();
        _log.Info(_source is null
            ? $"remote config: no documents can be fetched ({_sourceProblem})"
            : $"remote config: documents from {_source.ForLog}; " + (_info.FetchTime == DateTime.MinValue
                ? "none activated yet, the defaults are in force"
                : $"the one activated last ({_active.Parameters.Count} parameter(s), fetched {Iso(_info.FetchTime)}) is in force"));
    }

    public string CachePath { get; }
    public TimeSpan Timeout { get; }
    /// <summary>Where documents come from (null when none can be fetched).</summary>
    public Uri? Address => _source?.Address;

    public bool IsAvailable => true;

    public ConfigFetchInfo Info { get { lock (_gate) return _info; } }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        var types = new Dictionary<string, ConfigValueType>(StringComparer.Ordinal);
        var values = new Dictionary<string, ConfigValue>(StringComparer.Ordinal);
        foreach (var (name, value) in defaults)
        {
            ConfigValue? v = value switch
            {
                bool b => ConfigValue.Of(b),
                long l => ConfigValue.Of(l),
                int i => ConfigValue.Of(i),
                string s => ConfigValue.Of(s),
                _ => null,
            };
            if (v is null) return Task.FromException(new ArgumentException($"the default of \"{name}\" is a {value?.GetType().Name ?? "null"}; defaults are booleans, whole numbers or texts"));
            types[name] = v.Value.Type;
            values[name] = v.Value;
        }
        // In force at once, so a fetch started right after this call judges documents by these types.
        lock (_gate)
        {
            _types = types;
            _defaults = values;
        }
        return Task.Run(() => { });
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (_gate)
        {
            if (_inFlight is { IsCompleted: false }) return _inFlight;
            _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
            _inFlight = Task.Run(() => FetchCore(cacheExpiration));
            return _inFlight;
        }
    }

    public Task<bool> ActivateAsync() => Task.Run(() =>
    {
        int count;
        bool changed;
        lock (_gate)
        {
            if (_fetched is null || _fetchedIsActive) return false;
            changed = !_fetched.SameValues(_active);
            _active = _fetched;
            _activeETag = _fetchedETag;
            _activeFetchTime = _fetchedTime;
            _fetchedIsActive = true;
            count = _active.Parameters.Count;
        }
        _log.Info($"remote config: activated {count} parameter(s){(changed ? "" : ", the same as before")}");
        Keep();
        return changed;
    });

    public bool GetBoolean(string key)
    {
        lock (_gate)
        {
            if (_active.Parameters.TryGetValue(key, out var v) && v.Type == ConfigValueType.Boolean) return v.Boolean;
            return _defaults.TryGetValue(key, out var d) && d.Type == ConfigValueType.Boolean && d.Boolean;
        }
    }

    public long GetLong(string key)
    {
        lock (_gate)
        {
            if (_active.Parameters.TryGetValue(key, out var v) && v.Type == ConfigValueType.Integer) return v.Integer;
            return _defaults.TryGetValue(key, out var d) && d.Type == ConfigValueType.Integer ? d.Integer : 0;
        }
    }

    /// <summary>A text parameter's value in force, else its default, else the empty text.</summary>
    public string GetString(string key)
    {
        lock (_gate)
        {
            if (_active.Parameters.TryGetValue(key, out var v) && v.Type == ConfigValueType.String) return v.Text!;
            return _defaults.TryGetValue(key, out var d) && d.Type == ConfigValueType.String ? d.Text! : "";
        }
    }

    // ---- fetching ------------------------------------------------------------------------------

    private async Task FetchCore(TimeSpan cacheExpiration)
    {
        var now = _clock.GetUtcNow().UtcDateTime;
        string? etag;
        IReadOnlyDictionary<string, ConfigValueType> types;
        lock (_gate)
        {
            if (now < _info.ThrottledEndTime)
                throw Fail(FetchFailureReason.Throttled, $"the server asked not to be asked before {Iso(_info.ThrottledEndTime)}", error: false);
            if (cacheExpiration > TimeSpan.Zero && _info.FetchTime != DateTime.MinValue && now - _info.FetchTime < cacheExpiration)
            {
                // Young enough: what was fetched last (this run, or the document kept from before) stands.
                if (_fetched is null) { _fetched = _active; _fetchedETag = _activeETag; _fetchedTime = _activeFetchTime; _fetchedIsActive = true; }
                _info = _info with { LastFetchStatus = LastFetchStatus.Success, FailureDetail = null };
                return;
            }
            etag = _fetched is not null ? _fetchedETag : _activeETag;
            types = _types;
        }
        if (_source is null) throw Fail(FetchFailureReason.Error, _sourceProblem!, error: true);
        if (_network.Override == false) throw Fail(FetchFailureReason.Error, "the network is switched off", error: false);

        var from = _source;
        var outcome = await _source.GetAsync(etag).ConfigureAwait(false);
        if (outcome is FetchOutcome.Failed { Unreachable: true } && _fallback is not null && NothingActivated())
        {
            var standIn = await _fallback.GetAsync(null).ConfigureAwait(false);
            if (standIn is FetchOutcome.Document)
            {
                from = _fallback;
                outcome = standIn;
            }
        }
        var done = _clock.GetUtcNow().UtcDateTime;
        switch (outcome)
        {
            case FetchOutcome.Document d:
            {
                ConfigDocument doc;
                try { doc = ConfigDocument.Parse(d.Bytes, types); }
                catch (ConfigDocumentException e)
                {
                    throw Fail(FetchFailureReason.Error, $"the document changes nothing: {e.Message}", error: true);
                }
                if (doc.Ignored.Count > 0)
                    _log.Info($"remote config: ignored {doc.Ignored.Count} parameter(s) the game does not know: {string.Join(", ", doc.Ignored.Take(10))}{(doc.Ignored.Count > 10 ? ", …" : "")}");
                lock (_gate)
                {
                    _fetched = doc;
                    _fetchedETag = d.ETag;
                    _fetchedTime = done;
                    _fetchedIsActive = false;
                    _info = new ConfigFetchInfo(LastFetchStatus.Success, FetchFailureReason.Invalid, _info.ThrottledEndTime, done);
                }
                _log.Info($"remote config: fetched {doc.Parameters.Count} parameter(s) from {from.ForLog}");
                return;
            }
            case FetchOutcome.NotModified:
                lock (_gate)
                {
                    if (_fetched is null) { _fetched = _active; _fetchedETag = _activeETag; _fetchedTime = _activeFetchTime; _fetchedIsActive = true; }
                    _fetchedTime = done;
                    _info = new ConfigFetchInfo(LastFetchStatus.Success, FetchFailureReason.Invalid, _info.ThrottledEndTime, done);
                }
                _log.Info($"remote config: the document at {_source.ForLog} is unchanged");
                return;
            case FetchOutcome.Throttled t:
            {
                var until = done + t.RetryAfter;
                lock (_gate) _info = _info with { ThrottledEndTime = until };
                var failure = Fail(FetchFailureReason.Throttled, $"{t.Detail}; no request before {Iso(until)}", error: true);
                Keep();
                throw failure;
            }
            case FetchOutcome.Failed f:
                // An unreachable server's notice has said so once; each fetch need not say it again.
                throw Fail(FetchFailureReason.Error, f.Detail, error: true, quiet: f.Unreachable && _source.Notices);
        }
    }

    private bool NothingActivated()
    {
        lock (_gate) return _activeFetchTime == DateTime.MinValue && _fetched is null;
    }

    private RemoteConfigFetchException Fail(FetchFailureReason reason, string detail, bool error, bool quiet = false)
    {
        lock (_gate) _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = reason, FailureDetail = detail };
        var line = $"remote config: fetch{(_source is null ? "" : " from " + _source.ForLog)} failed: {detail}";
        if (quiet) { }
        else if (error) _log.Error(line);
        else _log.Info(line);
        return new RemoteConfigFetchException(reason, detail);
    }

    // ---- the kept document ---------------------------------------------------------------------

    private void LoadKept()
    {
        ServiceFile.TryDelete(CachePath + ServiceFile.TempSuffix);
        string why;
        try
        {
            var bytes = ServiceFile.ReadCapped(CachePath, 2 * ConfigDocument.MaxBytes);
            if (bytes is null) return;
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowDuplicateProperties = false });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("it is not an object");
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int f) || f != CacheFormat)
                throw new FormatException("it is not in the format this game writes");
            var fetchTime = ReadTime(root, "fetchTime") ?? throw new FormatException("it has no fetch time");
            var throttled = ReadTime(root, "throttledUntil") ?? DateTime.MinValue;
            string? etag = root.TryGetProperty("etag", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            if (!root.TryGetProperty("parameters", out var parameters)) throw new FormatException("it has no parameters");
            var active = ConfigDocument.FromElement(parameters, types: null);
            var ceiling = _clock.GetUtcNow().UtcDateTime + ConfigSource.LongestThrottle;
            _active = active;
            _activeETag = etag;
            _activeFetchTime = fetchTime;
            _info = _info with { FetchTime = fetchTime, ThrottledEndTime = throttled > ceiling ? ceiling : throttled };
            return;
        }
        catch (FormatException e) { why = e.Message; }
        catch (JsonException e) { why = "it is not JSON: " + e.Message; }
        catch (Exception e) when (ServiceFile.IsIoFailure(e))
        {
            _log.Error($"remote config: the kept document {CachePath} cannot be read ({e.Message}); the defaults are in force");
            return;
        }
        var aside = ServiceFile.MoveAside(CachePath, problem => _log.Error("remote config: " + problem));
        _log.Error($"remote config: the kept document {CachePath} is damaged ({why}){(aside is null ? "" : $"; moved it aside as {aside}")}; the defaults are in force");
    }

    private static DateTime? ReadTime(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.String && DateTime.TryParse(v.GetString(), CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t))
            return t;
        throw new FormatException($"its {name} is not a time");
    }

    /// <summary>Writes the activated document with the fetch facts that outlive the run; a disk that refuses is logged, never thrown.</summary>
    private void Keep()
    {
        lock (_writeGate)
        {
            byte[] bytes;
            lock (_gate)
            {
                using var buffer = new MemoryStream();
                using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    w.WriteNumber("format", CacheFormat);
                    w.WriteString("fetchTime", Iso(_activeFetchTime));
                    if (_activeETag is null) w.WriteNull("etag"); else w.WriteString("etag", _activeETag);
                    if (_info.ThrottledEndTime == DateTime.MinValue) w.WriteNull("throttledUntil"); else w.WriteString("throttledUntil", Iso(_info.ThrottledEndTime));
                    w.WritePropertyName("parameters");
                    _active.WriteTo(w);
                    w.WriteEndObject();
                }
                buffer.WriteByte((byte)'\n');
                bytes = buffer.ToArray();
            }
            try { ServiceFile.WriteAtomically(CachePath, bytes); }
            catch (Exception e) when (ServiceFile.IsIoFailure(e))
            {
                _log.Error($"remote config: could not keep the activated document in {CachePath} ({e.Message}); it is in force for this run only");
            }
        }
    }

    private static string Iso(DateTime t) => DateTime.SpecifyKind(t, DateTimeKind.Utc).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    public void Dispose()
    {
        _source?.Dispose();
        _fallback?.Dispose();
    }
}
