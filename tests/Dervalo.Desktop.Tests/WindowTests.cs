using System.Diagnostics;
using Dervalo.Desktop.Tests.Png;

namespace Dervalo.Desktop.Tests;

/// <summary>
/// A fact that needs a real window. xunit 2 cannot skip from inside a test, so the attribute decides
/// when the tests are discovered: with no reachable display (DISPLAY unset, or no X server behind it)
/// the test is reported as skipped with the reason, instead of failing on a machine that cannot show a
/// window at all.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DisplayCheck.Probe().Problem is { } problem) Skip = $"needs a display: {problem}";
    }
}

/// <summary>A window fact that runs only where tools/release.sh names a release build to test.</summary>
public sealed class ReleaseBuildFactAttribute : FactAttribute
{
    public const string Variable = "DERVALO_RELEASE_DIR";

    public ReleaseBuildFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) Skip = $"runs on a release build: tools/release.sh sets {Variable}";
        else if (DisplayCheck.Probe().Problem is { } problem) Skip = $"needs a display: {problem}";
    }
}

public class WindowTests
{
    [WindowFact]
    public void The_game_renders_its_menu_into_a_real_picture()
    {
        var psi = new ProcessStartInfo("dotnet");
        psi.ArgumentList.Add(GameProcess.Dll());
        RendersItsMenu(psi);
    }

    /// <summary>
    /// The folder a release build was made into (tools/release.sh sets it): the game started from it
    /// as a player would, with no .NET in sight, must do all the above. Where the test runs as root,
    /// the .NET folder is hidden behind an empty one in the game's own view of the file system.
    /// </summary>
    [ReleaseBuildFact]
    public void The_release_build_renders_its_menu_without_dotnet()
    {
        var dir = Environment.GetEnvironmentVariable(ReleaseBuildFactAttribute.Variable)!;
        var exe = Path.Combine(dir, OperatingSystem.IsWindows() ? "Dervalo.exe" : "Dervalo");
        Assert.True(File.Exists(exe), $"no game at {exe}");
        var dotnetHome = DotnetHome();
        ProcessStartInfo psi;
        if (OperatingSystem.IsLinux() && Environment.UserName == "root" && dotnetHome is not null && File.Exists("/usr/bin/unshare") && File.Exists("/usr/bin/mount"))
        {
            psi = new ProcessStartInfo("/usr/bin/unshare");
            foreach (var a in new[] { "--mount", "--propagation", "private", "--", "/bin/sh", "-c", "/usr/bin/mount -t tmpfs none \"$0\" && exec \"$@\"", dotnetHome, exe })
                psi.ArgumentList.Add(a);
        }
        else psi = new ProcessStartInfo(exe);
        // No variable of .NET's, and no folder with a dotnet in it, reaches the game.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) || k.StartsWith("MSBUILD", StringComparison.Ordinal)).ToList())
            psi.Environment.Remove(key);
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0 && !File.Exists(Path.Combine(d, "dotnet")) && !File.Exists(Path.Combine(d, "dotnet.exe")));
        psi.Environment["PATH"] = string.Join(Path.PathSeparator, path);
        RendersItsMenu(psi);
    }

    /// <summary>The folder the dotnet on PATH lives in, links followed; null when there is none.</summary>
    private static string? DotnetHome()
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(d, "dotnet");
            if (!File.Exists(candidate)) continue;
            var target = new FileInfo(candidate).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? candidate;
            return Path.GetDirectoryName(target);
        }
        return null;
    }

    /// <summary>Starts the game so (its arguments after those given) and checks its menu, its log and its frame log.</summary>
    private static void RendersItsMenu(ProcessStartInfo psi)
    {
        var work = Path.Combine(Path.GetTempPath(), "dervalo-window-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(work, "data");
        Directory.CreateDirectory(work);
        try
        {
            // A player who declined the consent form earlier: the menu itself, with neither the form nor
            // the splash over it (both are pictured by the consent tests).
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, Dervalo.Services.Consent.ConsentService.FileName),
                $$"""{"format": 1, "formVersion": {{Dervalo.Services.Consent.ConsentService.FormVersion}}, "answeredAt": "2026-01-01T00:00:00.000Z", "personalisedAds": false, "analytics": false}""");
            // A relative screenshot path, resolved against the working directory the game was started in.
            psi.WorkingDirectory = work;
            foreach (var a in new[] { "--screenshot", "tmp.png", "--frames", "30", "--data-dir", data, "--seed", "1", "--frame-log", "frames.txt", "--consent", "required" })
                psi.ArgumentList.Add(a);
            var (exitCode, output) = GameProcess.Run(psi, "finish 30 frames");
            Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");

            var shot = Path.Combine(work, "tmp.png");
            Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{output}");
            Assert.True(File.Exists(Path.Combine(data, "dervalo.log")), "the log did not go into --data-dir");
            // A clean start and a look at the menu leave nothing in the player's log to worry about.
            var alarms = File.ReadAllLines(Path.Combine(data, "dervalo.log")).Where(l => l.Contains(" WARN ") || l.Contains(" ERROR ")).ToList();
            Assert.True(alarms.Count == 0, "the log has warnings or errors:\n" + string.Join("\n", alarms));

            // One line for each of the 30 presented frames, after the column names.
            var frameLines = File.ReadAllLines(Path.Combine(work, "frames.txt"));
            Assert.Equal(FrameLog.Header, frameLines[0]);
            Assert.Equal(Enumerable.Range(1, 30).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                frameLines.Skip(1).Select(l => l.Split(' ')[0]));
            Assert.Contains("start-up: ", output);

            var png = PngDecoder.Decode(File.ReadAllBytes(shot));
            Assert.Equal((1280, 720), (png.Width, png.Height));
            var counts = new Dictionary<uint, int>();
            var row = new HashSet<uint>();
            int busyRows = 0;
            for (int y = 0; y < png.Height; y++)
            {
                row.Clear();
                for (int x = 0; x < png.Width; x++)
                {
                    uint p = png.Pixel(x, y) | 0xFF;
                    counts[p] = counts.GetValueOrDefault(p) + 1;
                    row.Add(p);
                }
                if (row.Count > 50) busyRows++;
            }
            int total = png.Width * png.Height;
            var (commonest, most) = counts.MaxBy(kv => kv.Value);
            // A blank, cleared-only or half-drawn frame has a handful of colours; a lit, textured scene
            // with fog, sky and text has thousands.
            Assert.True(counts.Count > 200, $"only {counts.Count} distinct colours");
            Assert.True(most < total * 0.6, $"colour {commonest:x8} covers {100.0 * most / total:F1}% of the picture");
            // Sky and UI alone already have thousands of colours, but each sky row is a single one: only
            // the lit, textured, fogged scene behind the menu makes most rows varied (about nine in ten
            // now; without the meshes fewer than one in five).
            Assert.True(busyRows > png.Height * 0.4, $"only {busyRows} of {png.Height} rows have more than 50 colours: the 3D scene was probably not drawn");

            // The sky is drawn after the scene, only where the scene left the background: above the
            // arch it must show its own top colour, not the camera's clear colour beneath it.
            var skyTop = Dervalo.Game.Menus.MenuScene.SkyTop;
            foreach (int x in new[] { 20, 640, 900 })
            {
                uint p = png.Pixel(x, 1);
                int r = (int)(p >> 24), g = (int)(p >> 16) & 0xFF, b = (int)(p >> 8) & 0xFF;
                Assert.True(Math.Abs(r - skyTop.R8) <= 3 && Math.Abs(g - skyTop.G8) <= 3 && Math.Abs(b - skyTop.B8) <= 3,
                    $"pixel ({x}, 1) is {r},{g},{b}, not the sky's {skyTop.R8},{skyTop.G8},{skyTop.B8}");
            }
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }
}
