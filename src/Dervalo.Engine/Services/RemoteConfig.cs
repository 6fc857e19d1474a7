namespace Dervalo.Engine.Services;

/// <summary>Whether the services' platform can run here, or why not.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>The services' platform: the check that precedes remote configuration and analytics.</summary>
public interface IServicePlatform
{
    /// <summary>Completes on a worker thread, not on the main one.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}

public enum LastFetchStatus { Success, Failure, Pending }

public enum FetchFailureReason { Invalid, Throttled, Error }

/// <summary>What the remote configuration knows of its last fetch.</summary>
/// <param name="ThrottledEndTime">Until when (UTC) the server asked not to be asked again.</param>
/// <param name="FetchTime">When (UTC) the last successful fetch finished; <see cref="DateTime.MinValue"/> before any.</param>
public readonly record struct ConfigFetchInfo(
    LastFetchStatus LastFetchStatus,
    FetchFailureReason LastFetchFailureReason,
    DateTime ThrottledEndTime,
    DateTime FetchTime,
    string? FailureDetail = null);

/// <summary>
/// Named parameters from the game's makers: defaults the game registers, values fetched from a
/// server, and the fetched values made current by an activation. Reads see the activated value of a
/// parameter, or its default when none was fetched. The tasks complete on worker threads.
/// </summary>
public interface IRemoteConfig
{
    bool IsAvailable { get; }
    /// <param name="defaults">Each value a bool, a long (or int) or a string.</param>
    Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults);
    /// <summary>Asks the server unless a fetch newer than <paramref name="cacheExpiration"/> is kept; faults when it fails.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);
    /// <summary>Makes the last fetched values current; true when they differed from those in force.</summary>
    Task<bool> ActivateAsync();
    bool GetBoolean(string key);
    long GetLong(string key);
    ConfigFetchInfo Info { get; }
}
