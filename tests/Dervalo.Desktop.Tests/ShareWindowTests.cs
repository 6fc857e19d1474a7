using System.Diagnostics;
using Dervalo.Desktop.Tests.Png;
using Dervalo.Engine.Services;
using Dervalo.Engine.UI;
using Dervalo.Game.Testing;
using Raylib_cs;

namespace Dervalo.Desktop.Tests;

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (DisplayCheck.Probe().Problem is { } problem) Skip = $"needs a display: {problem}";
    }
}

/// <summary>A window test that also needs a small file system of its own (a tmpfs in a user and mount namespace).</summary>
public sealed class WindowSmallDiskTheoryAttribute : TheoryAttribute
{
    public WindowSmallDiskTheoryAttribute()
    {
        if (DisplayCheck.Probe().Problem is { } problem) { Skip = $"needs a display: {problem}"; return; }
        if (!OperatingSystem.IsLinux()) { Skip = "needs Linux mount namespaces for a small tmpfs"; return; }
        try
        {
            using var p = Process.Start(new ProcessStartInfo("unshare", ["-rm", "sh", "-c", "mount -t tmpfs -o size=16k tmpfs /tmp"])
            { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            if (p.ExitCode != 0) Skip = "cannot mount a small tmpfs here (unshare -rm refused: " + p.StandardError.ReadToEnd().Trim() + ")";
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Skip = "unshare is not available to make a small tmpfs";
        }
    }
}

/// <summary>The window reads back the frame it drew: the frame capture's real provider.</summary>
[Collection("raylib window")]
public class RaylibWindowTests
{
    [WindowFact]
    public void The_frame_read_is_the_whole_window_as_drawn_top_row_first()
    {
        Offscreen.InWindow(320, 200, "frame capture", () =>
        {
            var backend = new RaylibWindow();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(10, 20, 30, 255));
            // A "panel" over the top left quarter, drawn last in the frame.
            Raylib.DrawRectangle(0, 0, 160, 100, new Color(250, 120, 40, 255));
            var frame = backend.ReadFrame();
            Raylib.EndDrawing();

            Assert.Equal((Raylib.GetRenderWidth(), Raylib.GetRenderHeight()), (frame.Width, frame.Height));
            Assert.Equal((320, 200), (frame.Width, frame.Height));
            (byte, byte, byte) At(int x, int y) { int i = (y * frame.Width + x) * 4; return (frame.Rgba[i], frame.Rgba[i + 1], frame.Rgba[i + 2]); }
            Assert.Equal(((byte)250, (byte)120, (byte)40), At(10, 10));
            Assert.Equal(((byte)10, (byte)20, (byte)30), At(300, 190));
            Assert.Equal(((byte)10, (byte)20, (byte)30), At(10, 190));
        });
    }
}

/// <summary>Shares played in the real game window: the saved picture, the share sheet, and a disk that will not take the picture.</summary>
/// <remarks>It lays the game out in this process too, so it takes turns with the other runs of the game here.</remarks>
[Collection("console")]
public class ShareWindowTests
{
    private const int Width = 1000, Height = 600;

    /// <summary>Plays the script in the window, then draws 40 frames and saves the last; the shell line, when given, wraps the run (for a small disk).</summary>
    private static (int Code, string Output, string Log) Play(string work, string script, string? wrap = null)
    {
        var data = Path.Combine(work, "data");
        Directory.CreateDirectory(Path.Combine(data, "screenshots"));
        File.WriteAllText(Path.Combine(work, "run.qa"), script);
        string[] game = [GameProcess.Dll(), "--script", "run.qa", "--screenshot", "last.png", "--frames", "40", "--width", $"{Width}", "--height", $"{Height}",
            "--data-dir", data, "--consent", "not-required", "--controls", "joystick", "--no-msaa"];
        var psi = wrap is null ? new ProcessStartInfo("dotnet", game) : new ProcessStartInfo("unshare", ["-rm", "sh", "-c", wrap, "dotnet", .. game]);
        psi.WorkingDirectory = work;
        psi.Environment["DERVALO_SHOTS"] = Path.Combine(data, "screenshots");
        var (exitCode, output) = GameProcess.Run(psi, "finish");
        var logPath = Path.Combine(data, "dervalo.log");
        return (exitCode, output, File.Exists(logPath) ? File.ReadAllText(logPath) : "");
    }

    /// <summary>Where the high-score page's BACK button lies in a window of this size, laid out as the game lays it out.</summary>
    private static RectF BackButtonOfTheScores()
    {
        var g = new GameHarness(width: Width, height: Height);
        g.Gui.Open_HS();
        g.Driver.Frames(2);
        return g.Object("Exit_HS").GetComponent<UIElement>()!.Rect;
    }

    [WindowFact]
    public void A_share_saves_the_frame_of_the_window_s_size_with_the_page_it_showed_and_the_share_sheet_comes_up()
    {
        var work = Path.Combine(Path.GetTempPath(), "dervalo-share-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            // The splash that an accepted consent brings up covers the menu for 4.5 s; then the page, then the share.
            var (code, output, log) = Play(work, "wait 5\ncall Open_HS\ncall takeScreenshot.ShareScreenshot\n");
            Assert.True(code == 0, $"exit code {code}\n{output}");
            var shot = Assert.Single(Directory.GetFiles(Path.Combine(work, "data", "screenshots")));
            Assert.Matches(@"^\d{4}-\d{2}-\d{2}-\d{6}\.png$", Path.GetFileName(shot));
            var bytes = File.ReadAllBytes(shot);
            Assert.Equal(2, bytes[25]);  // RGB, no alpha
            var png = PngDecoder.Decode(bytes);
            Assert.Equal((Width, Height), (png.Width, png.Height));
            Assert.Contains($"screenshot {Width}x{Height} saved to {shot}", log);

            // The page that was up in that frame is in the picture: its coral BACK button where the layout puts it.
            var back = BackButtonOfTheScores();
            uint p = png.Pixel((int)(back.X + 12), (int)(back.Y + back.Height * 0.4f));
            int r = (int)(p >> 24), gr = (int)(p >> 16) & 0xFF, b = (int)(p >> 8) & 0xFF;
            Assert.True(r > 200 && gr is > 70 and < 140 && b is > 55 and < 125, $"BACK's pixel is {r},{gr},{b}, not the coral button");

            // Forty frames later the share sheet is up over the game.
            var last = PngDecoder.Decode(File.ReadAllBytes(Path.Combine(work, "last.png")));
            uint sheet = last.Pixel(Width / 2, (int)(Height * 0.3f));
            Assert.True((sheet >> 24) > 240 && ((sheet >> 16) & 0xFF) > 240 && ((sheet >> 8) & 0xFF) > 240, $"the middle of the window is {sheet:x8}, not the sheet's paper");
            Assert.DoesNotContain(" ERROR ", log);
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    public static TheoryData<string, string, string> Disks => new()
    {
        // case, how the screenshots folder is mounted, what the reason says
        { "a full disk", "size=16k", "No space left on device" },
        { "a read-only folder", "ro", "Read-only file system" },
    };

    [WindowSmallDiskTheory]
    [MemberData(nameof(Disks))]
    public void A_disk_that_will_not_take_the_picture_fails_with_its_reason_and_the_game_goes_on(string @case, string mount, string reason)
    {
        var work = Path.Combine(Path.GetTempPath(), "dervalo-share-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var wrap = $"mount -t tmpfs -o {mount} tmpfs \"$DERVALO_SHOTS\" && exec \"$0\" \"$@\"";
            var (code, output, log) = Play(work, "call Open_HS\ncall takeScreenshot.ShareScreenshot\n", wrap);
            Assert.True(code == 0, $"{@case}: exit code {code}\n{output}");
            var line = Assert.Single(log.Split('\n'), l => l.Contains(" ERROR The screenshot could not be saved to ", StringComparison.Ordinal));
            Assert.Contains(reason, line);
            // The game went on drawing to its last frame, with the notice up.
            var last = PngDecoder.Decode(File.ReadAllBytes(Path.Combine(work, "last.png")));
            Assert.Equal((Width, Height), (last.Width, last.Height));
            Assert.DoesNotContain("ShareSheet", log);
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }
}
