using System.Text.RegularExpressions;

namespace Dervalo.Services;

/// <summary>
/// Store addresses on the desktop. The game names store pages as a phone does,
/// <c>market://details?id=APP</c> (with more parameters, such as a referrer, after it); a desktop
/// has no store app for them, so each opens as the store's web page of the same application: the
/// page pattern (a setting) with <c>{id}</c> standing for the application id, the other parameters
/// kept after it.
/// </summary>
public static partial class StoreLinks
{
    public const string IdPlaceholder = "{id}";
    public const string DefaultWebPage = "https://play.google.com/store/apps/details?id=" + IdPlaceholder;

    // An application id: dot-separated names, each a letter then letters, digits or underscores.
    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex ApplicationId();

    // A parameter's name, and its value as an address carries it (unreserved characters and %XX escapes only).
    [GeneratedRegex(@"^[A-Za-z0-9_]{1,32}$")]
    private static partial Regex ParameterName();

    [GeneratedRegex(@"^([A-Za-z0-9\-._~]|%[0-9A-Fa-f]{2}){0,512}$")]
    private static partial Regex ParameterValue();

    public static bool IsStoreAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == "market";

    /// <summary>Whether <paramref name="pattern"/> can stand for the store's web pages: an http or https address with one <c>{id}</c>.</summary>
    public static bool IsWebPagePattern(string pattern, out string? problem)
    {
        problem = null;
        int at = pattern.IndexOf(IdPlaceholder, StringComparison.Ordinal);
        if (at < 0 || pattern.IndexOf(IdPlaceholder, at + 1, StringComparison.Ordinal) >= 0) problem = $"it must hold {IdPlaceholder} once";
        else if (!Uri.TryCreate(pattern.Replace(IdPlaceholder, "com.example.app", StringComparison.Ordinal), UriKind.Absolute, out var uri)
                 || uri.Scheme is not ("https" or "http") || uri.Fragment.Length > 0)
            problem = "it must be an http or https address without a #";
        return problem is null;
    }

    /// <summary>
    /// The web page of a store address, or null with the reason when the address is not a store page
    /// of an application (another kind of store address, no id or a malformed one, a parameter given
    /// twice or holding characters an address does not carry as they are).
    /// </summary>
    public static string? ToWebPage(string marketAddress, string pattern, out string? problem)
    {
        problem = null;
        if (!Uri.TryCreate(marketAddress, UriKind.Absolute, out var uri) || uri.Scheme != "market")
        {
            problem = "it is not a store address";
            return null;
        }
        if (uri.Host != "details" || uri.AbsolutePath is not ("" or "/")) problem = "it is not the store page of an application (market://details?id=...)";
        else if (marketAddress.Contains('#')) problem = "a store page address has no #";
        if (problem is not null) return null;

        string? id = null;
        var rest = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // The query as written: the parsed one has characters escaped that the address must not carry at all.
        int q = marketAddress.IndexOf('?');
        string query = q < 0 ? "" : marketAddress[(q + 1)..];
        foreach (var part in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            string name = eq < 0 ? part : part[..eq], value = eq < 0 ? "" : part[(eq + 1)..];
            if (!ParameterName().IsMatch(name) || !ParameterValue().IsMatch(value)) { problem = $"the parameter \"{Shorten(part)}\" is not one an address carries as it is"; return null; }
            if (!seen.Add(name)) { problem = $"the parameter \"{name}\" is given twice"; return null; }
            if (name == "id") id = value;
            else rest.Add(part);
        }
        if (id is null || id.Length == 0) { problem = "it names no application (id=...)"; return null; }
        if (id.Length > 150 || !ApplicationId().IsMatch(id)) { problem = $"\"{Shorten(id)}\" is not an application id"; return null; }
        var page = pattern.Replace(IdPlaceholder, id, StringComparison.Ordinal);
        foreach (var p in rest) page += (page.Contains('?') ? "&" : "?") + p;
        return page;
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
