using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Dervalo.Services;

/// <summary>
/// What the machine says it is: the operating system's description and the device's model, as the
/// system itself names them (the ad start-up's device test looks for fragments of both). Nothing
/// here fails: what cannot be read is left out, and a model nothing names is "unknown".
/// </summary>
public static class DeviceFacts
{
    public const string UnknownModel = "unknown";

    /// <summary>The system by its name and version, then the kernel and the processor architecture: "Debian GNU/Linux 12 (bookworm) (Linux 6.1.0-18-amd64 #1 SMP ...; X64)".</summary>
    public static string SystemDescription()
    {
        string kernel = RuntimeInformation.OSDescription.Trim();
        string arch = RuntimeInformation.OSArchitecture.ToString();
        if (OperatingSystem.IsLinux() && OsReleaseName("/etc/os-release") is { } distribution) return $"{distribution} ({kernel}; {arch})";
        if (OperatingSystem.IsMacOS()) return $"macOS {Environment.OSVersion.Version} ({kernel}; {arch})";
        return $"{kernel} ({arch})";
    }

    /// <summary>The maker and model of the computer: "LENOVO 20XW0055GE (ThinkPad X1 Carbon Gen 9)", "Raspberry Pi 4 Model B Rev 1.4", "MacBookPro18,3".</summary>
    public static string DeviceModel()
    {
        string? model = null;
        try
        {
            if (OperatingSystem.IsLinux()) model = LinuxModel("/");
            else if (OperatingSystem.IsWindows()) model = WindowsModel();
            else if (OperatingSystem.IsMacOS()) model = MacModel();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            model = null;
        }
        return string.IsNullOrWhiteSpace(model) ? UnknownModel : model;
    }

    /// <summary>
    /// The model under a Linux file system rooted at <paramref name="root"/>: the firmware's maker,
    /// product and version where a PC's firmware gives them, else the device tree's model (boards
    /// such as a Raspberry Pi); null when neither names one.
    /// </summary>
    public static string? LinuxModel(string root)
    {
        string dmi = Path.Combine(root, "sys", "class", "dmi", "id");
        string? vendor = Meaningful(ReadSmall(Path.Combine(dmi, "sys_vendor")));
        string? product = Meaningful(ReadSmall(Path.Combine(dmi, "product_name")));
        string? version = Meaningful(ReadSmall(Path.Combine(dmi, "product_version")));
        if (product is not null)
        {
            string name = vendor is null || product.StartsWith(vendor, StringComparison.OrdinalIgnoreCase) ? product : vendor + " " + product;
            // Some makers keep the model's marketing name in the version and a part number in the product.
            return version is not null && !name.Contains(version, StringComparison.OrdinalIgnoreCase) && version.Any(char.IsLetter) ? $"{name} ({version})" : name;
        }
        return Meaningful(ReadSmall(Path.Combine(root, "sys", "firmware", "devicetree", "base", "model")))
            ?? Meaningful(ReadSmall(Path.Combine(root, "proc", "device-tree", "model")))
            ?? vendor;
    }

    /// <summary>The PRETTY_NAME of an os-release file ("Ubuntu 24.04.1 LTS"), else NAME and VERSION; null when it names none.</summary>
    public static string? OsReleaseName(string path)
    {
        string? text = ReadSmall(path, 16 * 1024);
        if (text is null) return null;
        string? pretty = null, name = null, version = null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            int eq = line.IndexOf('=');
            if (eq <= 0 || line.StartsWith('#')) continue;
            string value = Unquote(line[(eq + 1)..]);
            switch (line[..eq])
            {
                case "PRETTY_NAME": pretty = value; break;
                case "NAME": name = value; break;
                case "VERSION": version = value; break;
            }
        }
        return Meaningful(pretty) ?? (Meaningful(name) is { } n ? (Meaningful(version) is { } v ? n + " " + v : n) : null);
    }

    private static string Unquote(string v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v.Replace("\\\"", "\"").Replace("\\\\", "\\");
    }

    // Firmware fields that makers leave at the board's placeholder say nothing about the machine.
    private static readonly string[] Placeholders =
    [
        "to be filled by o.e.m.", "system product name", "system manufacturer", "system version", "default string",
        "not applicable", "not specified", "none", "n/a", "unknown", "o.e.m.", "oem", "0", "1.0", "x.x",
    ];

    private static string? Meaningful(string? v)
    {
        if (v is null) return null;
        v = new string(v.Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (v.Length == 0 || Array.IndexOf(Placeholders, v.ToLowerInvariant()) >= 0) return null;
        return v.Length > 120 ? v[..120] : v;
    }

    /// <summary>A small text file's content; null when it is missing, unreadable or not small.</summary>
    private static string? ReadSmall(string path, int max = 4096)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new byte[max];
            int n = 0, got;
            while (n < max && (got = stream.Read(buffer, n, max - n)) > 0) n += got;
            // The device tree's strings end in a NUL.
            return System.Text.Encoding.UTF8.GetString(buffer, 0, n).TrimEnd('\0');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    [System.Runtime.Versioning.SupportedOSPlatform("windows")]
    private static string? WindowsModel()
    {
        using var bios = Microsoft.Win32.Registry.LocalMachine.OpenSubKey(@"HARDWARE\DESCRIPTION\System\BIOS");
        if (bios is null) return null;
        string? maker = Meaningful(bios.GetValue("SystemManufacturer") as string);
        string? product = Meaningful(bios.GetValue("SystemProductName") as string);
        if (product is null) return maker;
        return maker is null || product.StartsWith(maker, StringComparison.OrdinalIgnoreCase) ? product : maker + " " + product;
    }

    /// <summary>The model identifier the system keeps ("MacBookPro18,3"), asked of sysctl with fixed arguments.</summary>
    private static string? MacModel()
    {
        var psi = new ProcessStartInfo("/usr/sbin/sysctl") { RedirectStandardOutput = true, UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add("-n");
        psi.ArgumentList.Add("hw.model");
        using var p = Process.Start(psi);
        if (p is null) return null;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(2000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
        return Meaningful(output.Result);
    }
}
