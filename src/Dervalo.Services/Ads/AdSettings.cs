using System.Globalization;
using System.Text.Json;
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Services.RemoteConfig;

namespace Dervalo.Services.Ads;

/// <summary>
/// The ad network's settings: the "ads" object of the services' settings file, each value
/// overridable on the command line.
/// </summary>
/// <remarks>
/// <code>
/// "ads": {
///   "appKey": "5d8e2b71",                                          // the game's application key: 8 lowercase hexadecimal characters
///   "fill": { "rewarded": 1, "interstitial": 1, "banner": 1 },     // the share of loads that get an ad, 0..1
///   "loadDelaySeconds": 1.5,                                       // how long a load takes
///   "videoSeconds": 15                                             // how long a rewarded video runs
/// }
/// </code>
/// </remarks>
public sealed record AdSettings
{
    public const double MaxLoadDelaySeconds = 60;
    public const double MinVideoSeconds = 1;
    public const double MaxVideoSeconds = 300;

    /// <summary>The application key the game initialises the network with; empty when the build has none.</summary>
    public string AppKey { get; init; } = "";
    public double FillRewarded { get; init; } = 1;
    public double FillInterstitial { get; init; } = 1;
    public double FillBanner { get; init; } = 1;
    public double LoadDelaySeconds { get; init; } = 1.5;
    public double VideoSeconds { get; init; } = 15;

    public double Fill(AdUnit unit) => unit switch
    {
        AdUnit.RewardedVideo => FillRewarded,
        AdUnit.Interstitial => FillInterstitial,
        _ => FillBanner,
    };

    public AdSettings WithFill(AdUnit unit, double fill) => unit switch
    {
        AdUnit.RewardedVideo => this with { FillRewarded = fill },
        AdUnit.Interstitial => this with { FillInterstitial = fill },
        _ => this with { FillBanner = fill },
    };

    /// <summary>What an application key must be: exactly 8 characters, each 0-9 or a-f.</summary>
    public static bool IsValidAppKey(string? key, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(key)) { why = "no application key was given"; return false; }
        if (key.Length != 8) { why = $"it has {key.Length.ToString(CultureInfo.InvariantCulture)} characters, not 8"; return false; }
        foreach (char c in key)
        {
            if (c is (>= '0' and <= '9') or (>= 'a' and <= 'f')) continue;
            why = c is >= 'A' and <= 'F' ? "it has uppercase letters" : "it has characters other than 0-9 and a-f";
            return false;
        }
        return true;
    }

    /// <summary>The format names of the file and the command line: "rewarded", "interstitial", "banner".</summary>
    public static bool TryParseUnit(string name, out AdUnit unit)
    {
        switch (name)
        {
            case "rewarded": unit = AdUnit.RewardedVideo; return true;
            case "interstitial": unit = AdUnit.Interstitial; return true;
            case "banner": unit = AdUnit.Banner; return true;
            default: unit = default; return false;
        }
    }

    public static bool IsFill(double v) => double.IsFinite(v) && v >= 0 && v <= 1;
    public static bool IsLoadDelay(double v) => double.IsFinite(v) && v >= 0 && v <= MaxLoadDelaySeconds;
    public static bool IsVideoLength(double v) => double.IsFinite(v) && v >= MinVideoSeconds && v <= MaxVideoSeconds;

    /// <summary>
    /// The settings in the "ads" object of a settings file, over <paramref name="s"/>: each member
    /// that is wrong keeps its value, with a line in the log saying which and why.
    /// </summary>
    internal static AdSettings Read(JsonElement ads, AdSettings s, string path, ILog log)
    {
        if (ads.ValueKind != JsonValueKind.Object)
        {
            log.Error($"settings: {path}: \"ads\" must be an object of ad settings, not {ads.GetRawText()}; the ad settings keep their built-in values");
            return s;
        }
        void Wrong(string name, string expected, JsonElement v) =>
            log.Error($"settings: {path}: \"ads.{name}\" must be {expected}, not {Shown(v)}; it keeps its built-in value");
        foreach (var p in ads.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "appKey":
                    // The key is checked when the game initialises the network, which refuses a malformed one and says why.
                    if (v.ValueKind == JsonValueKind.String) s = s with { AppKey = v.GetString()! };
                    else Wrong("appKey", "a text", v);
                    break;
                case "fill":
                    if (v.ValueKind != JsonValueKind.Object) { Wrong("fill", "an object of rates by format", v); break; }
                    foreach (var f in v.EnumerateObject())
                    {
                        if (!TryParseUnit(f.Name, out var unit))
                            log.Info($"settings: {path}: unknown ad format \"ads.fill.{ConfigDocument.Printable(f.Name)}\" ignored");
                        else if (f.Value.ValueKind == JsonValueKind.Number && IsFill(f.Value.GetDouble()))
                            s = s.WithFill(unit, f.Value.GetDouble());
                        else Wrong("fill." + f.Name, "a number from 0 to 1", f.Value);
                    }
                    break;
                case "loadDelaySeconds":
                    if (v.ValueKind == JsonValueKind.Number && IsLoadDelay(v.GetDouble())) s = s with { LoadDelaySeconds = v.GetDouble() };
                    else Wrong("loadDelaySeconds", $"seconds from 0 to {MaxLoadDelaySeconds.ToString(CultureInfo.InvariantCulture)}", v);
                    break;
                case "videoSeconds":
                    if (v.ValueKind == JsonValueKind.Number && IsVideoLength(v.GetDouble())) s = s with { VideoSeconds = v.GetDouble() };
                    else Wrong("videoSeconds", $"seconds from {MinVideoSeconds.ToString(CultureInfo.InvariantCulture)} to {MaxVideoSeconds.ToString(CultureInfo.InvariantCulture)}", v);
                    break;
                default:
                    log.Info($"settings: {path}: unknown setting \"ads.{ConfigDocument.Printable(p.Name)}\" ignored");
                    break;
            }
        }
        return s;
    }

    // A wrong value is shown as written, but never a long one: a misplaced secret must not land in the log whole.
    private static string Shown(JsonElement v)
    {
        string raw = v.GetRawText();
        return raw.Length <= 40 ? ConfigDocument.Printable(raw) : ConfigDocument.Printable(raw[..40]) + "...";
    }
}
