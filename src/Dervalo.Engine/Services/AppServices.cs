namespace Dervalo.Engine.Services;

/// <summary>What the operating system offers the game: version, links, reachability, device facts.</summary>
public interface IAppServices
{
    string Version { get; }
    /// <summary>Hands the address to the system's browser or handler; false when that failed.</summary>
    bool OpenUrl(string url);
    /// <summary>Shows a folder of this machine in the system's file manager; false when that failed.</summary>
    bool OpenFolder(string path) => false;
    /// <summary>What every service that goes online asks first, and what a QA script switches off.</summary>
    NetworkReachability Network { get; }
    bool IsInternetReachable => Network.IsReachable;
    string SystemDescription { get; }
    string DeviceModel { get; }
    string DataFolder { get; }
    /// <summary>The game's window: its frames read back once drawn, and the clipboard. A run without a window has neither.</summary>
    WindowServices Window => WindowServices.None;
    /// <summary>Offers a picture to the system's share sheet, with its subject and text.</summary>
    void Share(ShareContent content) { }
}
