using System.Text.Json;
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Services.Files;

namespace Dervalo.Services;

/// <summary>
/// The services' settings: <see cref="FileName"/> beside the game, each value overridable on the
/// command line. A setting the file leaves out, or gives with the wrong type, keeps its built-in
/// value (the log says which); an unknown one is ignored with a line in the log; a file that is
/// missing or not JSON leaves every setting at its built-in value.
/// </summary>
/// <remarks>
/// <code>
/// {
///   "services": true,                       // false: no remote configuration, analytics or crash reports
///   "configUrl": "remote-config.json",      // http, https or file address, or a path beside this file
///   "server": "http://127.0.0.1:5080",      // the game's server: configuration, uploads, global ranks, messages (none by default)
///   "consent": "region",                    // "region", "required" or "not-required"
///   "privacyPolicyUrl": "https://...",      // the game's privacy policy (http or https)
///   "adsPrivacyUrl": "https://...",         // what it says about the ad network
///   "analyticsPrivacyUrl": "https://...",   // what it says about its analytics
///   "games": {...},                         // the games service (see GamesSettings)
///   "review": {...},                        // the review card (see ReviewSettings)
///   "storeWebPage": "https://play.google.com/store/apps/details?id={id}", // where store addresses open
///   "ads": { ... },                         // the ad network's settings: see AdSettings
///   "links": {...}                          // the opener and the social network's web page (see LinkSettings)
/// }
/// </code>
/// </remarks>
public sealed record ServiceSettings
{
    public const string FileName = "services.json";
    public const string ShippedConfigName = "remote-config.json";

    /// <summary>Remote configuration, analytics and crash reports run (the platform's check says available).</summary>
    public bool Enabled { get; init; } = true;
    /// <summary>Where the configuration document comes from: an http, https or file address, or a path.</summary>
    public string ConfigUrl { get; init; } = ShippedConfigName;
    /// <summary>The folder a relative <see cref="ConfigUrl"/> is taken from.</summary>
    public string ConfigUrlBase { get; init; } = AppContext.BaseDirectory;
    /// <summary>
    /// <see cref="ConfigUrl"/> was given on the command line: it is where the configuration comes from even with a
    /// <see cref="Server"/> set.
    /// </summary>
    public bool ConfigUrlChosen { get; init; }
    /// <summary>
    /// The game's server (an http or https address), or null for none: with one, the configuration comes from it
    /// (the shipped document standing in until it first answers), analytics are uploaded to it, the leaderboards rank
    /// among its installs and its messages arrive.
    /// </summary>
    public string? Server { get; init; }
    /// <summary>Whether consent is required: null from the player's region, else as set.</summary>
    public bool? ConsentRequired { get; init; }
    /// <summary>The privacy pages the game's privacy panel opens.</summary>
    public PrivacyLinks Links { get; init; } = PrivacyLinks.BuiltIn;
    /// <summary>The games service's request time and identifiers.</summary>
    public Games.GamesSettings Games { get; init; } = new();
    /// <summary>The review card's store page and how often it may show.</summary>
    public Review.ReviewSettings Review { get; init; } = new();
    /// <summary>Where a store address (market://details?id=...) opens on the desktop: the store's web page, {id} the application.</summary>
    public string StoreWebPage { get; init; } = StoreLinks.DefaultWebPage;
    /// <summary>The ad network's application key, fill, load delay and video length.</summary>
    public Ads.AdSettings Ads { get; init; } = new();
    /// <summary>The program that opens links, and where a social page opens.</summary>
    public Links.LinkSettings LinkOpening { get; init; } = new();

    /// <summary>The values <paramref name="consent"/> may take, in the file and on the command line.</summary>
    public static bool TryParseConsent(string consent, out bool? required)
    {
        required = consent switch { "required" => true, "not-required" => false, _ => null };
        return consent is "region" or "required" or "not-required";
    }

    /// <summary>The settings in the file at <paramref name="path"/> (the built-in ones where it says nothing usable).</summary>
    public static ServiceSettings Load(string path, ILog log)
    {
        var s = new ServiceSettings { ConfigUrlBase = Path.GetDirectoryName(Path.GetFullPath(path))! };
        byte[]? bytes;
        try { bytes = ServiceFile.ReadCapped(path, 64 * 1024); }
        catch (Exception e) when (e is FormatException || ServiceFile.IsIoFailure(e))
        {
            log.Error($"settings: {path} cannot be read ({e.Message}); the built-in service settings are in force");
            return s;
        }
        if (bytes is null)
        {
            log.Info($"settings: no {path}; the built-in service settings are in force");
            return s;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            log.Error($"settings: {path} is not JSON ({e.Message}); the built-in service settings are in force");
            return s;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Error($"settings: {path} is not an object of settings; the built-in service settings are in force");
                return s;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    case "services" when v.ValueKind is JsonValueKind.True or JsonValueKind.False:
                        s = s with { Enabled = v.GetBoolean() };
                        break;
                    case "configUrl" when v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString()):
                        s = s with { ConfigUrl = v.GetString()! };
                        break;
                    case "server" when v.ValueKind == JsonValueKind.Null:
                        break;
                    case "server" when v.ValueKind == JsonValueKind.String && Backend.ServerAddress.Parse(v.GetString(), out _) is not null:
                        s = s with { Server = v.GetString()! };
                        break;
                    case "server":
                        Backend.ServerAddress.Parse(v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText(), out var bad);
                        log.Error($"settings: {path}: \"server\" must be an http or https address or null ({bad}); the game plays without a server");
                        break;
                    case "consent" when v.ValueKind == JsonValueKind.String && TryParseConsent(v.GetString()!, out var required):
                        s = s with { ConsentRequired = required };
                        break;
                    case "privacyPolicyUrl" when IsWebAddress(v):
                        s = s with { Links = s.Links with { PrivacyPolicy = v.GetString()! } };
                        break;
                    case "adsPrivacyUrl" when IsWebAddress(v):
                        s = s with { Links = s.Links with { AdNetworkPrivacy = v.GetString()! } };
                        break;
                    case "analyticsPrivacyUrl" when IsWebAddress(v):
                        s = s with { Links = s.Links with { AnalyticsPrivacy = v.GetString()! } };
                        break;
                    case "games":
                        s = s with { Games = Dervalo.Services.Games.GamesSettings.Parse(v, path, log) };
                        break;
                    case "review":
                        s = s with { Review = Dervalo.Services.Review.ReviewSettings.Parse(v, path, log) };
                        break;
                    case "storeWebPage" when v.ValueKind == JsonValueKind.String && StoreLinks.IsWebPagePattern(v.GetString()!, out _):
                        s = s with { StoreWebPage = v.GetString()! };
                        break;
                    case "ads":
                        s = s with { Ads = Dervalo.Services.Ads.AdSettings.Read(v, s.Ads, path, log) };
                        break;
                    case "links":
                        s = s with { LinkOpening = Dervalo.Services.Links.LinkSettings.Parse(v, path, log) };
                        break;
                    case "services" or "configUrl" or "consent" or "storeWebPage" or "privacyPolicyUrl" or "adsPrivacyUrl" or "analyticsPrivacyUrl":
                        log.Error($"settings: {path}: \"{p.Name}\" must be {Expected(p.Name)}, not {v.GetRawText()}; it keeps its built-in value");
                        break;
                    default:
                        log.Info($"settings: {path}: unknown setting \"{RemoteConfig.ConfigDocument.Printable(p.Name)}\" ignored");
                        break;
                }
            }
        }
        return s;
    }

    private static string Expected(string name) => name switch
    {
        "services" => "true or false",
        "configUrl" => "an address or a path",
        "consent" => "\"region\", \"required\" or \"not-required\"",
        "storeWebPage" => $"an http or https address holding {StoreLinks.IdPlaceholder} once",
        _ => "an http or https address",
    };

    /// <summary>Only a whole http or https address: the link is handed to the system's browser.</summary>
    private static bool IsWebAddress(JsonElement v) =>
        v.ValueKind == JsonValueKind.String
        && Uri.TryCreate(v.GetString(), UriKind.Absolute, out var uri)
        && uri.Scheme is "http" or "https";
}
