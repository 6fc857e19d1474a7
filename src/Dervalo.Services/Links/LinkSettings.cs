using System.Text.Json;
using Dervalo.Engine;

namespace Dervalo.Services.Links;

/// <summary>
/// How links leave the game on the desktop, the "links" object of the services' settings file:
/// <code>
/// "links": {
///   "opener": "xdg-open",                                  // the program each address is handed to, as its one argument
///   "socialWebPage": "https://www.facebook.com/{id}"       // where a social page (fb://page/ID) opens, {id} the page
/// }
/// </code>
/// Without an opener the system's own is used (xdg-open on Linux, open on macOS, explorer on
/// Windows). A value of the wrong type keeps its built-in value, and the log says which.
/// </summary>
public sealed record LinkSettings
{
    public const string DefaultSocialWebPage = "https://www.facebook.com/" + StoreLinks.IdPlaceholder;

    /// <summary>The program that opens an address (a name looked up on the PATH, or a path); null: the system's own.</summary>
    public string? Opener { get; init; }

    /// <summary>The social network's web page of a page id, <c>{id}</c> standing for the id.</summary>
    public string SocialWebPage { get; init; } = DefaultSocialWebPage;

    internal static LinkSettings Parse(JsonElement e, string path, ILog log)
    {
        var s = new LinkSettings();
        if (e.ValueKind != JsonValueKind.Object)
        {
            log.Error($"settings: {path}: \"links\" must be an object, not {e.GetRawText()}; links keep their built-in settings");
            return s;
        }
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "opener" when v.ValueKind == JsonValueKind.Null:
                    s = s with { Opener = null };
                    break;
                case "opener" when v.ValueKind == JsonValueKind.String && IsProgram(v.GetString()!):
                    s = s with { Opener = v.GetString() };
                    break;
                case "opener":
                    log.Error($"settings: {path}: \"links.opener\" must be a program's name or path (or null for the system's own), not {v.GetRawText()}; it keeps its built-in value");
                    break;
                case "socialWebPage" when v.ValueKind == JsonValueKind.String && StoreLinks.IsWebPagePattern(v.GetString()!, out _):
                    s = s with { SocialWebPage = v.GetString()! };
                    break;
                case "socialWebPage":
                    log.Error($"settings: {path}: \"links.socialWebPage\" must be an http or https address holding {StoreLinks.IdPlaceholder} once, not {v.GetRawText()}; it keeps its built-in value");
                    break;
                default:
                    log.Info($"settings: {path}: unknown setting \"links.{RemoteConfig.ConfigDocument.Printable(p.Name)}\" ignored");
                    break;
            }
        }
        return s;
    }

    // A program is named, not scripted: no line breaks or other control characters in its name.
    private static bool IsProgram(string name) => name.Trim().Length > 0 && !name.Any(char.IsControl);
}
