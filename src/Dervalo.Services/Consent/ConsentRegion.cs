using System.Runtime.InteropServices;
using System.Text;

namespace Dervalo.Services.Consent;

/// <summary>
/// Where the law asks for the player's consent before ads and analytics, judged from the operating
/// system's region setting. The game runs with invariant globalisation, so the region is read from
/// the system itself: on Linux from the locale variables, on Windows and macOS from the user's
/// region setting.
/// </summary>
public static class ConsentRegion
{
    /// <summary>
    /// The European Economic Area (the 27 members of the European Union with their outermost regions
    /// that have codes of their own, Iceland, Liechtenstein, Norway), the United Kingdom and
    /// Switzerland, as ISO 3166-1 two-letter codes.
    /// </summary>
    public static readonly IReadOnlySet<string> RequiringConsent = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU",
        "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE",
        "AX", "GF", "GP", "MQ", "RE", "YT", "MF",
        "IS", "LI", "NO",
        "GB", "CH",
    };

    /// <summary>
    /// The locale variables that name a region on Linux. A desktop's region ("formats") setting
    /// usually lands in the LC_ ones while LANG keeps the language, so each counts; LC_ALL, when
    /// set, stands for them all.
    /// </summary>
    public static readonly string[] LocaleVariables =
        ["LC_MESSAGES", "LC_TIME", "LC_MONETARY", "LC_NUMERIC", "LC_MEASUREMENT", "LC_PAPER", "LC_ADDRESS", "LC_TELEPHONE", "LANG"];

    /// <summary>
    /// Whether a player whose system names these regions must be asked: yes when any of them
    /// requires consent, and also when none is known (asking where it was not needed costs one
    /// dialog; not asking where it was is the fault).
    /// </summary>
    public static bool Requires(IReadOnlyCollection<string> regions) =>
        regions.Count == 0 || regions.Any(RequiringConsent.Contains);

    /// <summary>The regions the operating system's settings name, as upper-case two-letter codes (none when it names none).</summary>
    public static IReadOnlyList<string> FromSystem()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return One(WindowsRegion());
            if (OperatingSystem.IsMacOS()) return One(MacRegion());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            // A system without the call (an old Windows) names no region here; the locale variables may.
        }
        return FromLocaleVariables(Environment.GetEnvironmentVariable);
    }

    /// <summary>The regions the POSIX locale variables name (LC_ALL alone when it is set).</summary>
    public static IReadOnlyList<string> FromLocaleVariables(Func<string, string?> variable)
    {
        var all = variable("LC_ALL");
        if (!string.IsNullOrEmpty(all)) return One(TerritoryOf(all));
        var found = new List<string>();
        foreach (var name in LocaleVariables)
            if (TerritoryOf(variable(name)) is { } t && !found.Contains(t)) found.Add(t);
        return found;
    }

    /// <summary>
    /// The territory of a locale name: "de_DE.UTF-8@euro" and "en-GB" give "DE" and "GB"; "C",
    /// "POSIX" and a bare language give none.
    /// </summary>
    public static string? TerritoryOf(string? locale)
    {
        if (string.IsNullOrEmpty(locale)) return null;
        int end = locale.IndexOfAny(['.', '@']);
        var core = end >= 0 ? locale[..end] : locale;
        var parts = core.Split('_', '-');
        // language_Territory or language_Script_Territory (sr_Latn_RS): the territory is two letters.
        for (int i = parts.Length - 1; i >= 1; i--)
            if (parts[i].Length == 2 && parts[i].All(char.IsAsciiLetter)) return parts[i].ToUpperInvariant();
        return null;
    }

    private static IReadOnlyList<string> One(string? region) => region is null ? [] : [region];

    // ---- Windows: the user's region (Settings, Time and language, Region) --------------------------

    private static string? WindowsRegion()
    {
        var buffer = new char[16];
        int n = GetUserDefaultGeoName(buffer, buffer.Length);
        if (n > 1)
        {
            var code = new string(buffer, 0, n - 1);
            if (code.Length == 2 && code.All(char.IsAsciiLetter)) return code.ToUpperInvariant();
        }
        var locale = new char[85];
        n = GetUserDefaultLocaleName(locale, locale.Length);
        return n > 1 ? TerritoryOf(new string(locale, 0, n - 1)) : null;
    }

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode)]
    private static extern int GetUserDefaultGeoName([Out] char[] geoName, int geoNameCount);

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode)]
    private static extern int GetUserDefaultLocaleName([Out] char[] localeName, int cchLocaleName);

    // ---- macOS: the current locale's identifier (System Settings, General, Language and Region) ----

    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    private const uint Utf8Encoding = 0x08000100;

    private static string? MacRegion()
    {
        IntPtr locale = CFLocaleCopyCurrent();
        if (locale == IntPtr.Zero) return null;
        try
        {
            IntPtr id = CFLocaleGetIdentifier(locale);
            var buffer = new byte[256];
            if (id == IntPtr.Zero || !CFStringGetCString(id, buffer, buffer.Length, Utf8Encoding)) return null;
            int len = Array.IndexOf(buffer, (byte)0);
            return TerritoryOf(Encoding.UTF8.GetString(buffer, 0, len < 0 ? buffer.Length : len));
        }
        finally { CFRelease(locale); }
    }

    [DllImport(CoreFoundation)]
    private static extern IntPtr CFLocaleCopyCurrent();

    [DllImport(CoreFoundation)]
    private static extern IntPtr CFLocaleGetIdentifier(IntPtr locale);

    [DllImport(CoreFoundation)]
    [return: MarshalAs(UnmanagedType.U1)]
    private static extern bool CFStringGetCString(IntPtr theString, [Out] byte[] buffer, long bufferSize, uint encoding);

    [DllImport(CoreFoundation)]
    private static extern void CFRelease(IntPtr cf);
}
