using System.Globalization;
using System.Text.Json;
using Dervalo.Engine;
using Dervalo.Services.Files;

namespace Dervalo.Services.Backend;

/// <summary>What a server gave this install at first contact, and the player's name as that server last took it.</summary>
public sealed record InstallCredentials(string Server, string InstallId, string Secret, string? Name)
{
    /// <summary>The value of the Authorization header. Never logged.</summary>
    public string Bearer => "Bearer " + InstallId + "." + Secret;

    /// <summary>The id's first characters, enough to tell installs apart in the log.</summary>
    public string ShortId => InstallId.Length > 8 ? InstallId[..8] : InstallId;

    public override string ToString() => $"install {ShortId} on {Server}";
}

/// <summary>
/// The install's credentials on each server it has talked to, in <see cref="FileName"/> in the data folder's
/// <see cref="FolderName"/> folder, a file of its own:
/// <code>
/// {"format": 1, "installs": [{"server": "http://127.0.0.1:5080/", "installId": "32 hex digits", "secret": "43 characters", "name": "Ana"}]}
/// </code>
/// <para>"name" is the player's name as that server last took it (null before). On Unix the file and its folder are
/// the user's alone (0600 and 0700), from the moment they are made; a file found readable by others is made the
/// user's alone again, and the log says so. Like every service file it is written whole to a temporary file,
/// flushed and renamed over the name. A file that cannot be read as this is moved aside and each server makes a new
/// install at the next contact.</para>
/// <para>Credentials a server refused (a 401: the server does not know them, so they are not this install's there)
/// are taken out of the file and kept beside it as <c>install.json.refused-YYYYMMDD-HHMMSS</c> (the user's alone
/// too), for whoever wants to look; the next start makes a new install on that server.</para>
/// </summary>
public sealed class InstallFile
{
    public const string FolderName = "server";
    public const string FileName = "install.json";
    public const string RefusedSuffix = ".refused-";
    private const int Format = 1;
    private const int MaxBytes = 64 * 1024;

    private readonly ILog _log;
    private readonly Lock _gate = new();
    private List<InstallCredentials>? _entries;

    public InstallFile(string dataFolder, ILog log)
    {
        _log = log;
        FilePath = Path.Combine(Path.GetFullPath(dataFolder), FolderName, FileName);
    }

    public string FilePath { get; }

    /// <summary>The credentials kept for <paramref name="server"/> (an address key), or null.</summary>
    public InstallCredentials? Find(string server)
    {
        lock (_gate) return Load().FirstOrDefault(e => e.Server == server);
    }

    /// <summary>Keeps <paramref name="credentials"/> in place of any for the same server; throws an I/O exception when the disk refuses.</summary>
    public void Keep(InstallCredentials credentials)
    {
        lock (_gate)
        {
            var entries = Load().Where(e => e.Server != credentials.Server).Append(credentials).ToList();
            Write(entries);
            _entries = entries;
        }
    }

    /// <summary>Takes the server's credentials out of the file and keeps them beside it; returns where, or null when that failed (the log says why).</summary>
    public string? SetAside(InstallCredentials credentials)
    {
        lock (_gate)
        {
            var aside = FilePath + RefusedSuffix + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            try
            {
                ServiceFile.WriteAtomically(aside, Serialize([credentials]), ownerOnly: true);
                var entries = Load().Where(e => e.Server != credentials.Server).ToList();
                Write(entries);
                _entries = entries;
                return aside;
            }
            catch (Exception e) when (ServiceFile.IsIoFailure(e))
            {
                _log.Error($"server: could not set the refused credentials aside ({e.Message}); {FilePath} still holds them");
                _entries = Load().Where(x => x.Server != credentials.Server).ToList();
                return null;
            }
        }
    }

    private void Write(List<InstallCredentials> entries) => ServiceFile.WriteAtomically(FilePath, Serialize(entries), ownerOnly: true);

    private static byte[] Serialize(IEnumerable<InstallCredentials> entries)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteStartArray("installs");
            foreach (var e in entries)
            {
                w.WriteStartObject();
                w.WriteString("server", e.Server);
                w.WriteString("installId", e.InstallId);
                w.WriteString("secret", e.Secret);
                if (e.Name is null) w.WriteNull("name"); else w.WriteString("name", e.Name);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private List<InstallCredentials> Load()
    {
        if (_entries is not null) return _entries;
        ServiceFile.TryDelete(FilePath + ServiceFile.TempSuffix);
        string why;
        try
        {
            var bytes = ServiceFile.ReadCapped(FilePath, MaxBytes);
            if (bytes is null) return _entries = [];
            TightenIfShared();
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowDuplicateProperties = false });
            return _entries = Parse(doc.RootElement);
        }
        catch (FormatException e) { why = e.Message; }
        catch (JsonException e) { why = "it is not JSON: " + e.Message; }
        catch (Exception e) when (ServiceFile.IsIoFailure(e))
        {
            // Not damage: the file may be right. Nothing is written over it; this run has no credentials to use.
            _log.Error($"server: {FilePath} cannot be read ({e.Message}); it is left as it is");
            throw new IOException($"{FilePath} cannot be read: {e.Message}", e);
        }
        var aside = ServiceFile.MoveAside(FilePath, p => _log.Error("server: " + p));
        _log.Error($"server: {FilePath} is damaged ({why}){(aside is null ? "" : $"; moved it aside as {aside}")}; each server makes a new install at the next contact");
        return _entries = [];
    }

    private void TightenIfShared()
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(FilePath);
        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                                    | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        if ((mode & others) == 0) return;
        File.SetUnixFileMode(FilePath, ServiceFile.OwnerOnly);
        _log.Error($"server: {FilePath} was readable by other users; it is the user's alone again (its secrets may have been read meanwhile)");
    }

    private static List<InstallCredentials> Parse(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("it is not an object");
        if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out int format) || format != Format)
            throw new FormatException("it is not in the format this game writes");
        if (!root.TryGetProperty("installs", out var list) || list.ValueKind != JsonValueKind.Array) throw new FormatException("it has no list of installs");
        var entries = new List<InstallCredentials>();
        foreach (var e in list.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException("an install is not an object");
            string server = Text(e, "server", 2048);
            string id = Text(e, "installId", 64);
            string secret = Text(e, "secret", 128);
            if (!id.All(char.IsAsciiHexDigitLower)) throw new FormatException("an install id is not hexadecimal");
            if (!secret.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) throw new FormatException("a secret holds characters no secret has");
            string? name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            if (entries.Any(x => x.Server == server)) throw new FormatException("a server is listed twice");
            entries.Add(new InstallCredentials(server, id, secret, name));
        }
        return entries;
    }

    private static string Text(JsonElement o, string name, int max) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s && s.Length <= max
            ? s : throw new FormatException($"an install has no \"{name}\"");
}
