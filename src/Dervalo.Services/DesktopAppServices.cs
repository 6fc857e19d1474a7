using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;
using Dervalo.Engine;
using Dervalo.Engine.Services;

namespace Dervalo.Services;

/// <summary>The operating system's side of the game: its version, links, reachability and device facts.</summary>
public sealed class DesktopAppServices(string dataFolder, ILog log) : IAppServices
{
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

    /// <summary>The store's web page of an application, <c>{id}</c> standing for its id: where a store address opens (a setting).</summary>
    public string StoreWebPage { get; set; } = StoreLinks.DefaultWebPage;

    /// <summary>
    /// Hands a web address to the system's opener as a single argument, never through a shell, so no
    /// character in it can become a command. Only http and https addresses are opened; a store page
    /// address (market://details?id=...) opens as the store's web page of the same application
    /// (<see cref="StoreWebPage"/>).
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (StoreLinks.IsStoreAddress(url))
        {
            if (StoreLinks.ToWebPage(url, StoreWebPage, out var problem) is not { } page)
            {
                log.Error($"link not opened, {problem}: {url}");
                return false;
            }
            url = page;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            log.Error($"link not opened, not a web address: {url}");
            return false;
        }
        try
        {
            var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo("explorer.exe")
                : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open")
                : new ProcessStartInfo("xdg-open");
            psi.ArgumentList.Add(uri.AbsoluteUri);
            psi.UseShellExecute = false;
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Error($"link not opened: {e.Message}");
            return false;
        }
    }

    private static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(DesktopAppServices).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info)) return info.Split('+')[0];
        return asm.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
