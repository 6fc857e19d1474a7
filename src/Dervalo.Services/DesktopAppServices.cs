using System.Net.NetworkInformation;
using System.Reflection;
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Services.Links;
using Dervalo.Services.Sharing;

namespace Dervalo.Services;

/// <summary>The operating system's side of the game: its version, links, reachability and device facts.</summary>
public sealed class DesktopAppServices(string dataFolder, ILog log) : IAppServices, IWorldService
{
    private World? _world;
    private ShareSheet? _shareSheet;

    public string Version { get; } = ReadVersion();

    public string DataFolder => dataFolder;

    private readonly Lazy<string> _system = new(DeviceFacts.SystemDescription);
    private readonly Lazy<string> _model = new(DeviceFacts.DeviceModel);

    /// <summary>The system's name and version, its kernel and architecture (see <see cref="DeviceFacts"/>).</summary>
    public string SystemDescription => _system.Value;

    /// <summary>The computer's maker and model as its firmware or system names them, or "unknown".</summary>
    public string DeviceModel => _model.Value;

    /// <summary>Whether any network interface other than the loopback is up, corrected by the game's own requests.</summary>
    public NetworkReachability Network { get; } = new(SystemSaysOnline());

    public bool IsInternetReachable => Network.IsReachable;

    /// <summary>The system's answer, asked at most every two seconds: the question walks every interface.</summary>
    private static Func<bool> SystemSaysOnline()
    {
        long askedAt = -1;
        bool answer = false;
        return () =>
        {
            long now = Environment.TickCount64;
            long then = Volatile.Read(ref askedAt);
            if (then >= 0 && now - then < 2000) return answer;
            try { answer = NetworkInterface.GetIsNetworkAvailable(); }
            catch (NetworkInformationException) { answer = false; }
            Volatile.Write(ref askedAt, now);
            return answer;
        };
    }

    /// <summary>Where links and folders leave the game: the system's opener, with the settings' scheme rules and web pages.</summary>
    public LinkOpener Links { get; } = new(log);

    /// <summary>The store's web page of an application, <c>{id}</c> standing for its id: where a store address opens (a setting).</summary>
    public string StoreWebPage { get => Links.StoreWebPage; set => Links.StoreWebPage = value; }

    /// <summary>
    /// Hands a web address to the system's opener as a single argument, never through a shell (see
    /// <see cref="LinkOpener"/>): http and https as they are, store and social pages as their web
    /// pages, nothing else.
    /// </summary>
    public bool OpenUrl(string url) => Links.Open(url) is not null;

    public bool OpenFolder(string path) => Links.OpenFolder(path) is not null;

    /// <summary>The game's window, once the desktop backend has opened it and attached itself.</summary>
    public WindowServices Window { get; } = new();

    public void Attach(World world) => _world = world;

    /// <summary>The desktop's share sheet over the game (see <see cref="ShareSheet"/>).</summary>
    public void Share(ShareContent content)
    {
        if (_world is null)
        {
            log.Error($"share of {content.ImagePath} not shown: there is no game to show it in");
            return;
        }
        _shareSheet ??= new ShareSheet(_world, this);
        _shareSheet.Show(content);
    }

    /// <summary>The share sheet showing, if one is.</summary>
    public ShareSheet? ShareSheet => _shareSheet is { IsOpen: true } ? _shareSheet : null;

    private static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(DesktopAppServices).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info)) return info.Split('+')[0];
        return asm.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
