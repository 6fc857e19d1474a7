namespace Dervalo.Engine.Services;

public interface IGamesService { bool IsAvailable { get; } bool IsSignedIn { get; } }
public interface IReview { bool IsAvailable { get; } }
public interface IPush { bool IsAvailable { get; } }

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

    public static ServiceSet Unavailable(IAppServices? app = null) => new()
    {
        App = app ?? new HeadlessAppServices(),
        Ads = NoService.Instance, Platform = NoService.Instance, Analytics = NoService.Instance, Crashes = NoService.Instance,
        RemoteConfig = NoService.Instance, Consent = NoService.Instance,
        Games = NoService.Instance, Review = NoService.Instance, Push = NoService.Instance,
    };
}
