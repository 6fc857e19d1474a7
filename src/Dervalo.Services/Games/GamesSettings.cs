using System.Globalization;
using System.Text.Json;
using Dervalo.Engine;
using Dervalo.Engine.Services;

namespace Dervalo.Services.Games;

/// <summary>
/// The games service's settings, the "games" object of the services' settings file:
/// <code>
/// "games": {
///   "requestSeconds": 0.35,                              // how long each request to the service takes, 0 to 10
///   "ids": {"leaderboard_level_1": "leaderboard_level_1"} // the service's identifier of each leaderboard and achievement, by name
/// }
/// </code>
/// A value of the wrong type or out of range keeps its built-in value, as does the whole "ids"
/// object when it names something the game does not have or gives one identifier twice; the log
/// says which.
/// </summary>
public sealed record GamesSettings
{
    public const float MaxRequestSeconds = 10f;

    /// <summary>Each request takes at least this long, so the busy indicator shows what a network service would.</summary>
    public float RequestSeconds { get; init; } = 0.35f;

    public GPGSIds Ids { get; init; } = GPGSIds.Default;

    internal static GamesSettings Parse(JsonElement e, string path, ILog log)
    {
        var s = new GamesSettings();
        if (e.ValueKind != JsonValueKind.Object)
        {
            log.Error($"settings: {path}: \"games\" must be an object, not {e.GetRawText()}; the games service keeps its built-in settings");
            return s;
        }
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "requestSeconds" when v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && d >= 0 && d <= MaxRequestSeconds:
                    s = s with { RequestSeconds = (float)d };
                    break;
                case "requestSeconds":
                    log.Error($"settings: {path}: \"games.requestSeconds\" must be a number of seconds from 0 to {MaxRequestSeconds.ToString(CultureInfo.InvariantCulture)}, not {v.GetRawText()}; it keeps its built-in value");
                    break;
                case "ids":
                    s = s with { Ids = ParseIds(v, path, log) };
                    break;
                default:
                    log.Info($"settings: {path}: unknown setting \"games.{RemoteConfig.ConfigDocument.Printable(p.Name)}\" ignored");
                    break;
            }
        }
        return s;
    }

    private static GPGSIds ParseIds(JsonElement v, string path, ILog log)
    {
        string? problem = null;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (v.ValueKind != JsonValueKind.Object) problem = $"must be an object of identifiers by name, not {v.GetRawText()}";
        else
        {
            foreach (var p in v.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString() is not { } id || !IsIdentifier(id))
                {
                    problem = $"\"{RemoteConfig.ConfigDocument.Printable(p.Name)}\" must be an identifier of 1 to 64 printable characters, not {p.Value.GetRawText()}";
                    break;
                }
                values[p.Name] = id;
            }
        }
        if (problem is null)
        {
            try { return new GPGSIds(values); }
            catch (ArgumentException e) { problem = e.Message; }
        }
        log.Error($"settings: {path}: \"games.ids\": {problem}; every leaderboard and achievement keeps its built-in identifier");
        return GPGSIds.Default;
    }

    private static bool IsIdentifier(string id) => id.Length is > 0 and <= 64 && id.All(c => c > ' ' && c < '\u007F');
}
