namespace Dervalo.Engine.Services;

/// <summary>What the operating system offers the game: version, links, reachability, device facts.</summary>
public interface IAppServices
{
    string Version { get; }
    /// <summary>Hands the address to the system's browser or handler; false when that failed.</summary>
    bool OpenUrl(string url);
    /// <summary>What every service that goes online asks first, and what a QA script switches off.</summary>
    NetworkReachability Network { get; }
    bool IsInternetReachable => Network.IsReachable;
    string SystemDescription { get; }
    string DeviceModel { get; }
    string DataFolder { get; }
}
