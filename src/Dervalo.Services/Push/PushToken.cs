using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Dervalo.Engine;
using Dervalo.Services.Files;

namespace Dervalo.Services.Push;

/// <summary>
/// The install's registration token, made once and kept in <see cref="FileName"/> in the data folder:
/// <c>{"token": "..."}</c>, 32 random bytes in URL-safe base64 unless a source issued another. The
/// token is an address for messages, so it appears in no log line; a file that is damaged is moved
/// aside (said in the log) and a new token made.
/// </summary>
internal static class PushToken
{
    public const string FileName = "push-token.json";
    public const int MaxLength = 256;

    /// <summary>The kept token, or a new one (kept, when the folder takes it). Runs off the main thread: it reads and writes a file.</summary>
    public static string LoadOrMake(string dataFolder, ILog log)
    {
        var path = Path.Combine(dataFolder, FileName);
        string? problem;
        try
        {
            var bytes = ServiceFile.ReadCapped(path, 4096);
            if (bytes is null) problem = null;
            else if (Parse(bytes, out problem) is { } kept) return kept;
        }
        catch (FormatException e) { problem = e.Message; }
        catch (Exception e) when (ServiceFile.IsIoFailure(e))
        {
            // Not damage: the file is left alone and this run gets a token of its own.
            log.Error($"push: the registration token in {path} cannot be read ({e.Message}); this run uses a new one, kept nowhere");
            return Make();
        }
        if (problem is not null)
        {
            var aside = ServiceFile.MoveAside(path, log.Error);
            log.Error($"push: {path} is damaged ({problem}){(aside is null ? "" : $"; moved aside as {aside}")}; a new registration token is made");
        }
        var token = Make();
        Keep(dataFolder, token, log);
        return token;
    }

    /// <summary>Writes the token to the data folder; false (with a line in the log) when the disk refuses.</summary>
    public static bool Keep(string dataFolder, string token, ILog log)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            ServiceFile.WriteAtomically(path, JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["token"] = token }, ServiceJson.Default.DictionaryStringString));
            return true;
        }
        catch (Exception e) when (ServiceFile.IsIoFailure(e))
        {
            log.Error($"push: the registration token could not be kept in {path} ({e.Message}); the next start makes another");
            return false;
        }
    }

    /// <summary>A token as a source may issue it: printable ASCII without spaces, 1 to <see cref="MaxLength"/> characters.</summary>
    public static bool IsToken(string? token) =>
        token is { Length: > 0 and <= MaxLength } && token.All(c => c is > ' ' and < '\u007f');

    private static string Make()
    {
        Span<byte> random = stackalloc byte[32];
        RandomNumberGenerator.Fill(random);
        return Convert.ToBase64String(random).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    private static string? Parse(byte[] bytes, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("token", out var t) && t.ValueKind == JsonValueKind.String && IsToken(t.GetString()))
                return t.GetString();
            problem = "it holds no token";
        }
        catch (JsonException e) { problem = "it is not JSON: " + e.Message; }
        catch (DecoderFallbackException) { problem = "it is not text"; }
        return null;
    }
}
