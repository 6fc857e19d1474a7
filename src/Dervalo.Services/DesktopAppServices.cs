using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;
using System.Runtime.InteropServices;
using Dervalo.Engine;
using Dervalo.Engine.Services;

namespace Dervalo.Services;

/// <summary>The operating system's side of the game: its version, links, reachability and device facts.</summary>
public sealed class DesktopAppServices(string dataFolder, ILog log) : IAppServices
{
    public string Version { get; } = ReadVersion();

    public string DataFolder => dataFolder;

    public string SystemDescription => RuntimeInformation.OSDescription + " " + RuntimeInformation.OSArchitecture;

    public string DeviceModel => Environment.MachineName;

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

    /// <summary>
    /// Hands a web address to the system's opener as a single argument, never through a shell, so no
    /// character in it can become a command. Only http, https and market addresses are opened.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "market"))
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
