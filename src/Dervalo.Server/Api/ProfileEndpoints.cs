using System.Globalization;
using Dervalo.Server.Storage;

namespace Dervalo.Server.Api;

internal static class ProfileEndpoints
{
    public const int MinNameLength = 2;
    public const int MaxNameLength = 16;
    private const string Punctuation = "-_.'";

    /// <summary>
    /// <c>PUT /v1/profile</c>: the name the install's player goes by on the boards, <c>{"name": "Ana"}</c>; it
    /// replaces the one before and shows on every board at once. A name is 2..16 characters: letters (Latin, with
    /// their accents, up to U+017F), digits, single spaces and <c>- _ . '</c> inside, at least one letter or digit, no
    /// space at either end: the names the game's sign-in takes. 200 <c>{"name": "Ana"}</c>; 422 for a name of any
    /// other shape, saying what is wrong.
    /// </summary>
    public static async Task Put(HttpContext ctx, ServerServices s)
    {
        var install = await s.Installs.AuthenticateAsync(ctx);
        s.Limits.Take(install.Id, RateKind.Profiles);
        using var doc = await RequestBody.ReadObjectAsync(ctx, 1024);
        var f = new JsonFields(doc.RootElement, "$");
        var value = f.Required("name");
        f.EnsureNoOthers();
        string name = JsonFields.String(value, "$.name", 64, allowEmpty: true);
        if (Problem(name) is { } problem) throw new ApiException(StatusCodes.Status422UnprocessableEntity, "$.name " + problem);
        var write = new ProfileWrite(install.Id, name, s.Clock.GetUtcNow().ToUnixTimeMilliseconds());
        await s.Writes.Enqueue<bool>(batch =>
        {
            batch.Profiles.Add(write);
            return () => true;
        }, _ => s.Names.Committed(write));
        await Answers.WriteAsync(ctx, StatusCodes.Status200OK, new ProfileAnswer(name), ApiJson.Api.ProfileAnswer);
    }

    /// <summary><c>GET /v1/profile</c>: <c>{"name": "Ana"}</c>, or <c>{"name": null}</c> before one was set.</summary>
    public static async Task Get(HttpContext ctx, ServerServices s)
    {
        var install = await s.Installs.AuthenticateAsync(ctx);
        s.Limits.Take(install.Id, RateKind.Reads);
        await Answers.WriteAsync(ctx, StatusCodes.Status200OK, new ProfileAnswer(s.Names.Of(install.Id)), ApiJson.Api.ProfileAnswer);
    }

    /// <summary>What is wrong with a name, or null when the boards may show it.</summary>
    internal static string? Problem(string name)
    {
        if (name.Length < MinNameLength || name.Length > MaxNameLength)
            return $"is {name.Length.ToString(CultureInfo.InvariantCulture)} characters long; a name has {MinNameLength.ToString(CultureInfo.InvariantCulture)} to {MaxNameLength.ToString(CultureInfo.InvariantCulture)}";
        if (name[0] == ' ' || name[^1] == ' ') return "begins or ends with a space";
        if (name.Contains("  ", StringComparison.Ordinal)) return "has two spaces in a row";
        foreach (char c in name)
            if (!(c == ' ' || Punctuation.Contains(c) || char.IsAsciiDigit(c) || (char.IsLetter(c) && c <= '\u017F')))
                return $"holds U+{((int)c).ToString("X4", CultureInfo.InvariantCulture)}, which no name takes (letters, digits, spaces and - _ . ')";
        if (!name.Any(char.IsLetterOrDigit)) return "has no letter or digit";
        return null;
    }
}
