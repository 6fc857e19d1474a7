namespace Dervalo.Engine.Services;

/// <summary>What the operating system offers the game: version, links, reachability, device facts.</summary>
public interface IAppServices
{
    string Version { get; }
    /// <summary>Hands the address to the system's browser or handler; false when that failed.</summary>
    bool OpenUrl(string url);
    bool IsInternetReachable { get; }
    string SystemDescription { get; }
    string DeviceModel { get; }
    string DataFolder { get; }
}
