using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Dervalo.Engine;

namespace Dervalo.Services.Links;

/// <summary>
/// Hands addresses from the game to the system's opener. Only web pages leave the game: http and
/// https addresses as they are, store pages (<c>market://details?id=APP...</c>) and social pages
/// (<c>fb://page/ID</c>) as the web pages the settings map them to; every other scheme (file,
/// javascript, an app's own) is refused. An address is opened exactly as written, or not at all: it
/// may hold only the characters an address carries as they are (RFC 3986's, with % followed by two
/// hex digits), so a space, a quote, a line break or a character outside ASCII refuses it, while
/// <c>;</c>, <c>$</c> or parentheses, which an address may carry, reach the opener unchanged. The
/// opener gets the address as its one argument and no shell ever sees it. Each refusal, and an
/// opener that is missing or reports that it could not open the page (no browser), is a line in
/// the log; nothing here throws or waits.
/// </summary>
public sealed partial class LinkOpener(ILog log)
{
    /// <summary>Longer addresses are refused: no page the game links to comes near it.</summary>
    public const int MaxLength = 2048;

    public LinkSettings Settings { get; set; } = new();

    /// <summary>The store's web page of an application, <c>{id}</c> standing for its id (a setting).</summary>
    public string StoreWebPage { get; set; } = StoreLinks.DefaultWebPage;

    // A social page's id: digits only.
    [GeneratedRegex(@"^fb://page/([0-9]{1,32})$")]
    private static partial Regex SocialPage();

    /// <summary>
    /// The address as the opener will get it, or null with the reason in <paramref name="refusal"/>.
    /// Reads no setting but the two web page patterns, and starts nothing.
    /// </summary>
    public string? Resolve(string? url, out string? refusal)
    {
        refusal = null;
        if (string.IsNullOrEmpty(url)) { refusal = "there is no address"; return null; }
        if (url.Length > MaxLength) { refusal = $"it is longer than {MaxLength.ToString(CultureInfo.InvariantCulture)} characters"; return null; }
        if (BadCharacter(url) is { } bad) { refusal = bad; return null; }
        int colon = url.IndexOf(':');
        string scheme = colon > 0 && IsScheme(url.AsSpan(0, colon)) ? url[..colon].ToLowerInvariant() : "";
        string address = url;
        switch (scheme)
        {
            case "http" or "https":
                break;
            case "market":
                if (StoreLinks.ToWebPage(url, StoreWebPage, out var storeProblem) is not { } page) { refusal = storeProblem; return null; }
                address = page;
                break;
            case "fb":
                var m = SocialPage().Match(url);
                if (!m.Success) { refusal = "it is not a social network's page (fb://page/ followed by the page's number)"; return null; }
                address = Settings.SocialWebPage.Replace(StoreLinks.IdPlaceholder, m.Groups[1].Value, StringComparison.Ordinal);
                break;
            case "":
                refusal = "it is not an address (no scheme)";
                return null;
            default:
                refusal = $"the scheme \"{scheme}\" is not opened from the game (only web pages are)";
                return null;
        }
        // A mapped address comes from the settings: it is held to the same rules as the one given.
        if (address != url && BadCharacter(address) is { } mappedBad) { refusal = "its web page " + mappedBad; return null; }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
        {
            refusal = "it is not a web address with a host";
            return null;
        }
        return address;
    }

    /// <summary>
    /// Opens <paramref name="url"/> (see <see cref="Resolve"/>); null when it was refused or no
    /// opener could be started, with a line in the log saying why.
    /// </summary>
    public LinkLaunch? Open(string? url)
    {
        if (Resolve(url, out var refusal) is not { } address)
        {
            log.Error($"link not opened, {refusal}: {Printable(url ?? "")}");
            return null;
        }
        return Start(address, "link");
    }

    /// <summary>Shows a folder of this machine in the system's file manager, through the same opener.</summary>
    public LinkLaunch? OpenFolder(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            log.Error($"folder not opened, it is not a path ({e.Message}): {Printable(path)}");
            return null;
        }
        if (!Directory.Exists(full))
        {
            log.Error($"folder not opened, there is no folder {Printable(full)}");
            return null;
        }
        // A full path starts with the root, never with a dash the opener could read as an option.
        return Start(full, "folder");
    }

    private LinkLaunch? Start(string argument, string what)
    {
        string program = Settings.Opener ?? SystemOpener;
        // explorer.exe answers 1 whether or not it opened the page; the others say what happened.
        bool exitCodeMeans = Settings.Opener is not null || !OperatingSystem.IsWindows();
        var process = new Process
        {
            StartInfo = new ProcessStartInfo(program) { UseShellExecute = false },
            EnableRaisingEvents = true,
        };
        process.StartInfo.ArgumentList.Add(argument);
        var exited = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.Exited += (_, _) =>
        {
            int code;
            try { code = process.ExitCode; }
            catch (InvalidOperationException) { code = -1; }
            process.Dispose();
            if (exitCodeMeans && code != 0) log.Error($"{what} not opened: {program} could not open {Printable(argument)} ({ExitMeaning(code)})");
            exited.TrySetResult(code);
        };
        try
        {
            if (!process.Start()) throw new InvalidOperationException("the system started no process");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            process.Dispose();
            string missing = Settings.Opener is null && OperatingSystem.IsLinux() ? " (xdg-open comes with the xdg-utils package)" : "";
            log.Error($"{what} not opened: there is no program here to open it with; {program} could not be started ({e.Message}){missing}: {Printable(argument)}");
            return null;
        }
        log.Info($"{what} handed to {program}: {Printable(argument)}");
        return new LinkLaunch(argument, program, exited.Task);
    }

    private string ExitMeaning(int code)
    {
        string number = code.ToString(CultureInfo.InvariantCulture);
        // xdg-open's own codes; a browser's or another opener's are given as they are.
        if (Settings.Opener is null && OperatingSystem.IsLinux())
        {
            return code switch
            {
                3 => "exit code 3: no browser or other program here could open it",
                4 => "exit code 4: the program it chose failed",
                _ => "exit code " + number,
            };
        }
        return "exit code " + number;
    }

    private static string SystemOpener =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    private static bool IsScheme(ReadOnlySpan<char> s)
    {
        if (s.Length == 0 || !char.IsAsciiLetter(s[0])) return false;
        foreach (char c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.')) return false;
        return true;
    }

    /// <summary>Why the text is not an address as it stands (the first character that is not an address's), or null.</summary>
    internal static string? BadCharacter(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '%')
            {
                if (i + 2 >= s.Length || !char.IsAsciiHexDigit(s[i + 1]) || !char.IsAsciiHexDigit(s[i + 2]))
                    return "it holds a % that is not followed by two hex digits";
                continue;
            }
            if (char.IsAsciiLetterOrDigit(c) || "-._~:/?#[]@!$&'()*+,;=".Contains(c)) continue;
            return c switch
            {
                ' ' => "it holds a space",
                '\n' or '\r' => "it holds a line break",
                '"' => "it holds a quote",
                < ' ' or '\u007f' => "it holds a control character",
                > '\u007f' => $"it holds a character outside ASCII (U+{((int)c).ToString("X4", CultureInfo.InvariantCulture)})",
                _ => $"it holds \"{c}\", which an address carries only written as %{((int)c).ToString("X2", CultureInfo.InvariantCulture)}",
            };
        }
        return null;
    }

    /// <summary>An address as the log shows it: control and non-ASCII characters as escapes, and cut short past 300 characters.</summary>
    internal static string Printable(string s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, 300) + 8);
        foreach (char c in s.Length > 300 ? s[..300] : s)
        {
            if (c is >= ' ' and < '\u007f') sb.Append(c);
            else sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        if (s.Length > 300) sb.Append("...");
        return sb.ToString();
    }
}

/// <summary>An opener started on an address: the argument it got, which program, and its exit code once it has ended.</summary>
public sealed record LinkLaunch(string Argument, string Program, Task<int> Exited);
