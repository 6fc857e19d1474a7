namespace Dervalo.Engine.Services;

/// <summary>
/// The privacy pages the game links to, settings of the build: the game's own privacy policy, and
/// what it says about the ad network and the analytics it uses.
/// </summary>
public sealed record PrivacyLinks(string PrivacyPolicy, string AdNetworkPrivacy, string AnalyticsPrivacy)
{
    public static readonly PrivacyLinks BuiltIn = new(
        "https://dervalo.example/privacy",
        "https://dervalo.example/privacy/ads",
        "https://dervalo.example/privacy/analytics");
}

/// <summary>
/// A service that works inside the world it serves (a form it shows as UI, callbacks through its
/// dispatcher). The world hands itself over when it is made, before its first frame.
/// </summary>
public interface IWorldService
{
    void Attach(World world);
}

/// <summary>
/// The services a world runs with. Each starts as one that offers nothing; a run or a test swaps
/// just the ones it cares about: <c>ServiceSet.Unavailable() with { Analytics = recorder }</c>.
/// The stand-ins themselves live together in ServiceDoubles.cs.
/// </summary>
public sealed record ServiceSet
{
    public required IAppServices App { get; init; }
    public required IAdNetwork Ads { get; init; }
    public required IServicePlatform Platform { get; init; }
    public required IAnalytics Analytics { get; init; }
    public required ICrashReporting Crashes { get; init; }
    public required IRemoteConfig RemoteConfig { get; init; }
    public required IConsent Consent { get; init; }
    public required IGamesService Games { get; init; }
    public required IReview Review { get; init; }
    public required IPush Push { get; init; }
    public PrivacyLinks Links { get; init; } = PrivacyLinks.BuiltIn;

    /// <summary>Hands <paramref name="world"/> to each service that works inside one, once each.</summary>
    internal void AttachTo(World world)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (object s in new object[] { App, Ads, Platform, Analytics, Crashes, RemoteConfig, Consent, Games, Review, Push })
            if (s is IWorldService w && seen.Add(s)) w.Attach(world);
    }

    public static ServiceSet Unavailable(IAppServices? app = null) => new()
    {
        App = app ?? new HeadlessAppServices(),
        Ads = NoService.Instance, Platform = NoService.Instance, Analytics = NoService.Instance, Crashes = NoService.Instance,
        RemoteConfig = NoService.Instance, Consent = NoService.Instance,
        Games = NoService.Instance, Review = NoService.Instance, Push = NoService.Instance,
    };
}
