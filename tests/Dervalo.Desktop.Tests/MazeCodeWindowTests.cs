using System.Diagnostics;
using Dervalo.Desktop.Tests.Png;

namespace Dervalo.Desktop.Tests;

/// <summary>
/// A shared maze as friends see it: the game started in the window with <c>--maze-code</c> draws the
/// same picture on every machine and in every data folder, whatever its own random numbers, and
/// another code draws another maze.
/// </summary>
public class MazeCodeWindowTests
{
    private const string Code = "KFW2F-W9B5B", OtherCode = "EBVRM-HUKJF";

    /// <summary>Starts the game in a fresh data folder on the maze of <paramref name="code"/> and returns the picture of its 120th frame.</summary>
    private static PngImage Picture(string code, int seed)
    {
        var work = Path.Combine(Path.GetTempPath(), "dervalo-maze-code-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = work };
            foreach (var a in new[] { GameProcess.Dll(), "--data-dir", Path.Combine(work, "data"), "--accept-consent", "--no-services", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
                         "--maze-code", code, "--screenshot", "shot.png", "--frames", "120" })
                psi.ArgumentList.Add(a);
            var (exitCode, output) = GameProcess.Run(psi, "finish 120 frames");
            Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");
            Assert.Contains($"random maze {code}:", output);
            return PngDecoder.Decode(File.ReadAllBytes(Path.Combine(work, "shot.png")));
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    private static int PixelsApart(PngImage a, PngImage b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (a.Pixel(x, y) != b.Pixel(x, y)) n++;
        return n;
    }

    [WindowFact]
    public void The_same_code_draws_the_same_picture_and_another_code_another()
    {
        var first = Picture(Code, seed: 5);
        var again = Picture(Code, seed: 77);
        var other = Picture(OtherCode, seed: 5);
        Assert.Equal(0, PixelsApart(first, again));
        // Another maze, ground and walls: most of the picture changes, not a stray pixel or two.
        int apart = PixelsApart(first, other);
        Assert.True(apart > first.Width * first.Height / 4, $"{OtherCode} and {Code} differ in only {apart} of {first.Width * first.Height} pixels");
    }
}
