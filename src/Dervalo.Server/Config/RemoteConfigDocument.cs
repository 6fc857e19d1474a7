/*
 * Keeps one checked configuration snapshot in memory and lets it change by two routes: a look at
 * the file when Current is read, and Replace. Both run Validate, which yields a JsonObjectBuilder,
 * and then Make, which turns that into bytes and an ETag. After construction, _gate guards
 * _fileState, _reportedBad and writes to _current, while readers take _current without the lock.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Dervalo.Server.Api;
using Dervalo.Server.Catalog;

namespace Dervalo.Server.Config;

/// <summary>
/// The remote configuration document: a JSON object of parameters by name, kept in a file that an operator may edit
/// by hand or replace through the admin endpoint. It is served in one compact form whose SHA-256 is its ETag, so a
/// client that has it gets a 304. An edited file is picked up within a second; one that does not validate is
/// logged and the last good document stays in force. The admin endpoint writes a temporary file, flushes it to disk
/// and renames it over the old one, so the file is always whole.
/// </summary>
internal sealed class RemoteConfigDocument
{
    /// <summary>
    /// Readers share the Json array, so it must not be modified once the snapshot is made.
    /// </summary>
    public sealed record Snapshot(byte[] Json, string ETag);

    private readonly string _path;
    private readonly ILogger _log;
    private readonly TimeProvider _clock;
    private readonly Lock _gate = new();
    private Snapshot _current;
    /// <summary>
    /// Write time and length of the file last accepted, or null if none was found; a change is
    /// recognised by either value differing.
    /// </summary>
    private (DateTime Stamp, long Length)? _fileState;
    private long _lastCheck;
    /// <summary>
    /// State of the last refused file, so that the same bad file is logged once and not at each
    /// look.
    /// </summary>
    private (DateTime, long)? _reportedBad;

    public RemoteConfigDocument(string path, ILogger log, TimeProvider clock)
    {
        _path = path;
        _log = log;
        _clock = clock;
        // Taken before the content is read, so an edit landing in between still differs at the
        // next look and is loaded.
        _fileState = FileState();
        if (_fileState is null)
        {
            // Without a file the document is an empty object, {}. A file that appears later
            // differs from the null state and gets loaded.
            _current = Make(new JsonObjectBuilder());
            return;
        }
        var problems = new List<string>();
        var doc = TryLoad(problems);
        // At start there is no last good document to fall back on, so a bad file stops
        // construction.
        if (doc is null)
            throw new InvalidOperationException($"the configuration document {_path} is not usable: {string.Join("; ", problems)}");
        _current = doc;
        _lastCheck = clock.GetTimestamp();
    }

    public string FilePath => _path;

    /// <summary>The document in force, looking at the file again when a second has passed since the last look.</summary>
    public Snapshot Current
    {
        get
        {
            long now = _clock.GetTimestamp();
            if (_clock.GetElapsedTime(Interlocked.Read(ref _lastCheck), now) >= TimeSpan.FromSeconds(1))
            {
                // Stamped before the lock is taken, so callers arriving during a reload skip it
                // and return the current snapshot. Two that pass the test together take turns at
                // the lock.
                Interlocked.Exchange(ref _lastCheck, now);
                lock (_gate) ReloadIfChanged();
            }
            return Volatile.Read(ref _current);
        }
    }

    private void ReloadIfChanged()
    {
        var state = FileState();
        // A missing or unreadable file also ends here, so deleting it keeps the present document
        // in force.
        if (state == _fileState || state is null) return;
        var problems = new List<string>();
        var doc = TryLoad(problems);
        if (doc is null)
        {
            if (_reportedBad != state)
            {
                _log.LogError("the configuration document {Path} was changed but is not usable ({Problems}); the last good one stays in force", _path, string.Join("; ", problems));
                _reportedBad = state;
            }
            return;
        }
        // Advanced only on success: a refused file keeps differing and is tried again at each
        // look, so a read that failed for a moment recovers without another edit.
        _fileState = state;
        bool changed = doc.ETag != _current.ETag;
        Volatile.Write(ref _current, doc);
        if (changed) _log.LogInformation("configuration document reloaded from {Path}, ETag {ETag}", _path, doc.ETag);
    }

    /// <summary>Checks, stores and puts in force a new document; throws 400 with every problem when it does not validate.</summary>
    public Snapshot Replace(JsonElement root)
    {
        var problems = new List<string>();
        var built = Validate(root, problems);
        if (built is null) throw ApiException.BadRequest("the configuration document was refused: " + string.Join("; ", problems));
        var snapshot = Make(built);
        lock (_gate)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            // Sits beside the target so that the rename stays within one directory; the lock keeps
            // two calls in this process off the same name.
            string temp = _path + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(built.ToJson(indented: true));
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
            // Reached only after the rename, so a failed write leaves the old snapshot in force.
            // Recording the new state keeps the next look from reloading what was just written.
            _fileState = FileState();
            _reportedBad = null;
            Volatile.Write(ref _current, snapshot);
        }
        _log.LogInformation("configuration document replaced through the admin endpoint, ETag {ETag}", snapshot.ETag);
        return snapshot;
    }

    private Snapshot? TryLoad(List<string> problems)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(_path);
            if (info.Length > 256 * 1024) { problems.Add("the file is over 256 KiB"); return null; }
            bytes = File.ReadAllBytes(_path);
        }
        catch (IOException e) { problems.Add("it cannot be read: " + e.Message); return null; }
        catch (UnauthorizedAccessException e) { problems.Add("it cannot be read: " + e.Message); return null; }
        try
        {
            // Hand edits may hold comments and trailing commas, but a repeated name is refused
            // instead of one value silently winning.
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowDuplicateProperties = false, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var built = Validate(doc.RootElement, problems);
            return built is null ? null : Make(built);
        }
        catch (JsonException e) { problems.Add("it is not valid JSON: " + e.Message); return null; }
        catch (InvalidOperationException) { problems.Add("it has a member name that is not valid text"); return null; }
    }

    /// <summary>An object of known parameters, booleans as true/false and integers as whole numbers 0..1,000,000.</summary>
    internal static JsonObjectBuilder? Validate(JsonElement root, List<string> problems)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"the document must be a JSON object, not {JsonFields.KindName(root.ValueKind)}");
            return null;
        }
        // These elements are valid only until the caller's JsonDocument is disposed; the builder
        // below copies them out as plain numbers.
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            var parameter = RemoteConfigParameters.Find(p.Name);
            if (parameter is null)
            {
                problems.Add($"\"{Boards.Shorten(p.Name)}\" is not a configuration parameter");
                continue;
            }
            var v = p.Value;
            if (parameter.Type == ConfigType.Boolean)
            {
                if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    problems.Add($"\"{p.Name}\" must be true or false, not {JsonFields.KindName(v.ValueKind)}");
            }
            else if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n))
            {
                problems.Add($"\"{p.Name}\" must be a whole number, not {(v.ValueKind == JsonValueKind.Number ? "a fraction" : JsonFields.KindName(v.ValueKind))}");
            }
            else if (n < 0 || n > RemoteConfigParameters.MaxInteger)
            {
                problems.Add($"\"{p.Name}\" is {n.ToString(CultureInfo.InvariantCulture)}; it must lie between 0 and 1000000");
            }
            values[p.Name] = v;
        }
        // Problems are gathered over all members so that one reply names them all. The list must
        // come in empty, since an earlier entry would also refuse the document.
        if (problems.Count > 0) return null;
        var built = new JsonObjectBuilder();
        // Walking the table and not the input gives equal settings equal bytes, hence one ETag, in
        // whatever order they were written.
        foreach (var parameter in RemoteConfigParameters.All)
            if (values.TryGetValue(parameter.Name, out var v))
                built.Add(parameter, parameter.Type == ConfigType.Boolean ? (v.ValueKind == JsonValueKind.True ? 1 : 0) : v.GetInt64());
        return built;
    }

    private static Snapshot Make(JsonObjectBuilder built)
    {
        byte[] json = built.ToJson(indented: false);
        // The first 18 of the 32 hash bytes make exactly 24 Base64 characters with no = padding;
        // with the quotes an ETag requires, the tag is 26 characters long.
        string etag = "\"" + Convert.ToBase64String(SHA256.HashData(json), 0, 18).Replace('+', '-').Replace('/', '_') + "\"";
        return new Snapshot(json, etag);
    }

    private (DateTime, long)? FileState()
    {
        try
        {
            var info = new FileInfo(_path);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : null;
        }
        catch (IOException) { return null; }
    }

    /// <summary>The document's members in the parameter table's order, whatever order they came in.</summary>
    internal sealed class JsonObjectBuilder
    {
        private readonly List<(ConfigParameter Parameter, long Value)> _members = [];

        public void Add(ConfigParameter parameter, long value) => _members.Add((parameter, value));

        public byte[] ToJson(bool indented)
        {
            using var buffer = new MemoryStream();
            // The writer must be disposed before ToArray, since that flushes its remaining bytes
            // to the stream.
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
            {
                w.WriteStartObject();
                foreach (var (parameter, value) in _members)
                {
                    if (parameter.Type == ConfigType.Boolean) w.WriteBoolean(parameter.Name, value != 0);
                    else w.WriteNumber(parameter.Name, value);
                }
                w.WriteEndObject();
            }
            // Only the indented form, written to the file, ends in a newline; the compact bytes
            // that are hashed stay free of it.
            if (indented) buffer.WriteByte((byte)'\n');
            return buffer.ToArray();
        }
    }
}
