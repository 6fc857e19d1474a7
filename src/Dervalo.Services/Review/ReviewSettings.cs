using System.Text.Json;
using Dervalo.Engine;

namespace Dervalo.Services.Review;

/// <summary>
/// The review service's settings, the "review" object of the services' settings file:
/// <code>
/// "review": {
///   "storePage": "market://details?id=com.tavrin.Dervalo", // where a rating of 4 or 5 stars sends the player
///   "daysBetweenCards": 30                                 // at most one review card in this many days, 0 to 365
/// }
/// </code>
/// A value of the wrong type or out of range keeps its built-in value; the log says which.
/// </summary>
public sealed record ReviewSettings
{
    public const string ApplicationId = "com.tavrin.Dervalo";
    public const int MaxDaysBetweenCards = 365;

    public string StorePage { get; init; } = "market://details?id=" + ApplicationId;
    public int DaysBetweenCards { get; init; } = 30;

    internal static ReviewSettings Parse(JsonElement e, string path, ILog log)
    {
        var s = new ReviewSettings();
        if (e.ValueKind != JsonValueKind.Object)
        {
            log.Error($"settings: {path}: \"review\" must be an object, not {e.GetRawText()}; the review service keeps its built-in settings");
            return s;
        }
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "storePage" when v.ValueKind == JsonValueKind.String && IsStorePage(v.GetString()!):
                    s = s with { StorePage = v.GetString()! };
                    break;
                case "storePage":
                    log.Error($"settings: {path}: \"review.storePage\" must be a market, http or https address, not {v.GetRawText()}; it keeps its built-in value");
                    break;
                case "daysBetweenCards" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int days) && days >= 0 && days <= MaxDaysBetweenCards:
                    s = s with { DaysBetweenCards = days };
                    break;
                case "daysBetweenCards":
                    log.Error($"settings: {path}: \"review.daysBetweenCards\" must be a whole number of days from 0 to {MaxDaysBetweenCards}, not {v.GetRawText()}; it keeps its built-in value");
                    break;
                default:
                    log.Info($"settings: {path}: unknown setting \"review.{RemoteConfig.ConfigDocument.Printable(p.Name)}\" ignored");
                    break;
            }
        }
        return s;
    }

    private static bool IsStorePage(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "market" or "https" or "http";
}
