using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Dervalo.Server.Storage;

namespace Dervalo.Server.Api;

/// <summary>
/// Installs and their credentials. An install is made at first contact: the server draws a random id and a random
/// secret, keeps only the secret's SHA-256, and hands both to the game once. Every other request carries
/// <c>Authorization: Bearer ID.SECRET</c>; the secret is hashed and compared in constant time, and neither it nor
/// the header is ever logged. Records never change once made, so they are kept in memory after the first look-up.
/// </summary>
internal sealed class Installs(IServerStore store, WriteQueue writes, TimeProvider clock)
{
    public const int IdLength = 32;
    public const int SecretLength = 43;
    private const int CacheMax = 500_000;

    private readonly ConcurrentDictionary<string, InstallRecord> _cache = new(StringComparer.Ordinal);

    public sealed record Registered(string InstallId, string Secret);

    public async Task<Registered> RegisterAsync()
    {
        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        string secret = Base64Url(RandomNumberGenerator.GetBytes(32));
        string pushToken = Base64Url(RandomNumberGenerator.GetBytes(24));
        var record = new InstallRecord(id, Hash(secret), pushToken, clock.GetUtcNow().ToUnixTimeMilliseconds());
        await writes.Enqueue<bool>(batch =>
        {
            batch.Installs.Add(record);
            return () => true;
        }, _ => Remember(record));
        return new Registered(id, secret);
    }

    /// <summary>The install whose credentials the request carries; 401 with what is wrong otherwise.</summary>
    public async Task<InstallRecord> AuthenticateAsync(HttpContext ctx)
    {
        string header = ctx.Request.Headers.Authorization.ToString();
        if (header.Length == 0)
            throw Unauthorized("this endpoint needs the install's credentials: \"Authorization: Bearer INSTALL_ID.SECRET\" (POST /v1/installs gives them)");
        if (!header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            throw Unauthorized("the Authorization header must read \"Bearer INSTALL_ID.SECRET\"");
        var credentials = header.AsSpan(7).Trim();
        int dot = credentials.IndexOf('.');
        if (dot != IdLength || credentials.Length != IdLength + 1 + SecretLength || !IsHexLower(credentials[..IdLength]) || !IsBase64Url(credentials[(IdLength + 1)..]))
            throw Unauthorized("the Authorization header must read \"Bearer INSTALL_ID.SECRET\": a 32-character id, a dot and a 43-character secret, as POST /v1/installs gave them");
        string id = credentials[..IdLength].ToString();
        byte[] presented = Hash(credentials[(IdLength + 1)..]);
        var record = await FindAsync(id, ctx.RequestAborted);
        // Compared even for an unknown id, against a hash nothing matches, so both refusals take the same path.
        bool match = CryptographicOperations.FixedTimeEquals(presented, record?.SecretHash ?? NoMatch);
        if (record is null || !match)
            throw Unauthorized("the install id and secret do not match a registered install");
        return record;
    }

    private static readonly byte[] NoMatch = new byte[32];

    public async Task<InstallRecord?> FindAsync(string id, CancellationToken ct)
    {
        if (_cache.TryGetValue(id, out var cached)) return cached;
        var record = await store.FindInstallAsync(id, ct);
        if (record is not null) Remember(record);
        return record;
    }

    private void Remember(InstallRecord record)
    {
        if (_cache.Count >= CacheMax) _cache.Clear();
        _cache[record.Id] = record;
    }

    private static ApiException Unauthorized(string message) => new(StatusCodes.Status401Unauthorized, message);

    internal static byte[] Hash(ReadOnlySpan<char> secret)
    {
        Span<byte> utf8 = stackalloc byte[SecretLength * 3];
        int n = Encoding.UTF8.GetBytes(secret, utf8);
        return SHA256.HashData(utf8[..n]);
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool IsHexLower(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
            if (!char.IsAsciiDigit(c) && c is < 'a' or > 'f') return false;
        return true;
    }

    private static bool IsBase64Url(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return false;
        return true;
    }

    /// <summary>A public name for an install on a board: stable, short, and no way back to the id.</summary>
    public static string PlayerTag(string installId)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.ASCII.GetBytes("dervalo-player:" + installId), hash);
        return Convert.ToHexStringLower(hash[..6]);
    }
}
