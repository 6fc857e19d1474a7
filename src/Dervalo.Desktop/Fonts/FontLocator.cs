namespace Dervalo.Desktop;

/// <summary>A regular TrueType file and, when the system has one, its bold partner.</summary>
internal readonly record struct FontFiles(string Regular, string? Bold);

/// <summary>
/// Finds a sans-serif TrueType font that every desktop already has, so the game ships no font of its
/// own: DejaVu on Linux, Segoe UI or Arial on Windows, Arial on macOS, else any plain .ttf around.
/// </summary>
internal static class FontLocator
{
    private static readonly (string Regular, string Bold)[] KnownPairs =
    [
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf"),
        ("/System/Library/Fonts/Supplemental/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf"),
        ("/Library/Fonts/Arial.ttf", "/Library/Fonts/Arial Bold.ttf"),
    ];

    private static readonly (string Regular, string Bold)[] WindowsPairs =
    [
        ("segoeui.ttf", "segoeuib.ttf"),
        ("arial.ttf", "arialbd.ttf"),
        ("tahoma.ttf", "tahomabd.ttf"),
    ];

    /// <summary>The best font on this machine, or null when there is none (the caller uses raylib's own).</summary>
    public static FontFiles? Find()
    {
        foreach (var (regular, bold) in Candidates())
            if (File.Exists(regular)) return new FontFiles(regular, File.Exists(bold) ? bold : null);
        foreach (var dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts", "/Library/Fonts" })
        {
            var found = FindInTree(dir);
            if (found is not null) return found;
        }
        return null;
    }

    private static IEnumerable<(string, string)> Candidates()
    {
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            if (string.IsNullOrEmpty(fonts)) fonts = @"C:\Windows\Fonts";
            foreach (var (r, b) in WindowsPairs) yield return (Path.Combine(fonts, r), Path.Combine(fonts, b));
        }
        foreach (var pair in KnownPairs) yield return pair;
    }

    /// <summary>
    /// Picks a plain sans face from a folder tree: upright, not mono, not serif, not condensed; among
    /// those the shortest name, which is the family's base face ("DejaVuSans" over "DejaVuSans-ExtraLight").
    /// </summary>
    internal static FontFiles? FindInTree(string root)
    {
        if (!Directory.Exists(root)) return null;
        string[] files;
        try { files = Directory.GetFiles(root, "*.ttf", SearchOption.AllDirectories); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        Array.Sort(files, StringComparer.Ordinal);
        string? best = null;
        foreach (var f in files)
        {
            var name = Path.GetFileNameWithoutExtension(f);
            if (!IsPlainFace(name)) continue;
            if (best is null || Rank(name) < Rank(Path.GetFileNameWithoutExtension(best))) best = f;
        }
        if (best is null)
        {
            // Better any upright face than raylib's tiny bitmap font.
            foreach (var f in files)
            {
                var n = Path.GetFileNameWithoutExtension(f);
                if (!Has(n, "Italic") && !Has(n, "Oblique") && !Has(n, "Bold")) { best = f; break; }
            }
            best ??= files.Length > 0 ? files[0] : null;
        }
        return best is null ? null : new FontFiles(best, BoldPartner(best, files));
    }

    private static bool IsPlainFace(string name) =>
        !Has(name, "Bold") && !Has(name, "Italic") && !Has(name, "Oblique") && !Has(name, "Mono") && !Has(name, "Serif")
        && !Has(name, "Condensed") && !Has(name, "Light") && !Has(name, "Thin") && !Has(name, "Black") && !Has(name, "Math")
        && !Has(name, "Symbol") && !Has(name, "Emoji") && !Has(name, "Medium") && !Has(name, "Semi");

    private static int Rank(string name) => (Has(name, "Sans") ? 0 : 1000) + name.Length;

    private static bool Has(string name, string part) => name.Contains(part, StringComparison.OrdinalIgnoreCase);

    /// <summary>"X.ttf" / "X-Regular.ttf" pair with "X-Bold.ttf" (or "XBold.ttf", "X Bold.ttf") in the same folder.</summary>
    internal static string? BoldPartner(string regular, IReadOnlyList<string> files)
    {
        var dir = Path.GetDirectoryName(regular) ?? "";
        var name = Path.GetFileNameWithoutExtension(regular);
        foreach (var suffix in new[] { "-Regular", "Regular", "-Book", "" })
        {
            if (suffix.Length > 0 && !name.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) continue;
            var stem = name[..^suffix.Length];
            foreach (var bold in new[] { stem + "-Bold", stem + "Bold", stem + " Bold", stem + "bd" })
            {
                var path = Path.Combine(dir, bold + ".ttf");
                for (int i = 0; i < files.Count; i++)
                    if (string.Equals(files[i], path, StringComparison.OrdinalIgnoreCase)) return files[i];
            }
        }
        return null;
    }
}
