/*
 * Drives the screenshot share from key press or button to saved PNG and share sheet, with a fake
 * window supplying the pixels. ShareFixture builds a game over a temporary folder, attaches a
 * FixtureWindow unless told not to, and fixes the clock so that file names are predictable. A test
 * triggers a share and calls Settle, which runs frames until the share is over; it then inspects
 * the folder, the recorded shares, the log and the frames read. Failures are checked through the
 * notice on screen and the matching log line.
 */
using System.Buffers.Binary;
using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Game.Services;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Services;

/// <summary>A clock that always says one moment, in a time zone of its own.</summary>
public sealed class FixedClock(DateTimeOffset now, TimeZoneInfo zone) : TimeProvider
{
    /// <summary>
    /// The inherited GetLocalNow combines this moment with the zone below, so overriding these two
    /// members is enough to fix local time as well.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();
    public override TimeZoneInfo LocalTimeZone => zone;
}

/// <summary>
/// A window as the desktop host drives one: at each frame's end it reads what the frame drew (here
/// a picture of the frame's size, tinted by the frame number) and keeps what the clipboard got.
/// </summary>
public sealed class FixtureWindow : IWindowBackend
{
    private readonly World _world;

    public FixtureWindow(World world, WindowServices window)
    {
        _world = world;
        // Attaching makes this window the source of pixels, and the subscription tells the service
        // when a frame is complete. ReadFrame is then called only for a wanted capture, which is
        // why tests can count its calls.
        window.Attach(this);
        world.FrameEnded += window.FrameDrawn;
    }

    public List<int> FramesRead { get; } = new();
    public string? Clipboard { get; private set; }

    public CapturedFrame ReadFrame()
    {
        // Recorded before the pixels are filled, so the count used for the tint below is already 1
        // on the first read.
        FramesRead.Add(_world.Clock.FrameCount);
        int w = _world.Screen.Width, h = _world.Screen.Height;
        var rgba = new byte[w * h * 4];
        // Four bytes per pixel: red, green, blue, alpha. Blue is the number of reads so far, so a
        // first picture has 1 and a second has 2, which lets a test tell two captures of the same
        // size apart.
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (200, 100, (byte)FramesRead.Count, 255);
        return new CapturedFrame(w, h, rgba);
    }

    public void SetClipboardText(string text) => Clipboard = text;
}

public sealed class ShareFixture : IDisposable
{
    public ShareFixture(bool window = true, int width = 1280, int height = 720, bool level = false)
    {
        Data = Path.Combine(Path.GetTempPath(), "dervalo-share-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Data);
        App = new HeadlessAppServices { DataFolder = Data };
        Log = new MemoryLog();
        Game = new GameHarness(log: Log, width: width, height: height, services: ServiceSet.Unavailable(App) with { Analytics = new RecordingAnalytics() });
        // The window needs the game's world, so it can only be made after the harness. Without it
        // nothing is attached and a capture has no source.
        if (window) Window = new FixtureWindow(Game.World, App.Window);
        if (level)
        {
            // A control scheme is chosen before the level is asked for, and the wait makes sure
            // that the level is running when the constructor returns.
            Game.Gui.Controls_Joystick();
            Game.Gui.Load_Level_From_List(1);
            Game.WaitForScene(1);
        }
        // Comes after any level load because Shooter looks up the object present at that moment;
        // set earlier, the clock could land on one belonging to the scene just left.
        Shooter.clock = new FixedClock(new DateTimeOffset(2025, 2, 3, 9, 5, 7, TimeSpan.Zero), TimeZoneInfo.Utc);
    }

    public string Data { get; }
    public HeadlessAppServices App { get; }
    public MemoryLog Log { get; }
    public GameHarness Game { get; }
    public FixtureWindow? Window { get; }
    /// <summary>
    /// Searched for on each access, so it follows scene changes and should not be kept across them.
    /// </summary>
    public takeScreenshot Shooter => Game.World.FindObjectOfType<takeScreenshot>()!;
    public string Screenshots => Path.Combine(Data, takeScreenshot.FolderName);

    /// <summary>Runs frames until the share is over, giving its writer real time.</summary>
    public void Settle()
    {
        // At least two frames run even when no share is in progress yet, which gives a key press
        // time to start one. The limit of 2000 rounds turns a share that hangs into a failed
        // assertion.
        for (int i = 0; i < 2000 && (Shooter.IsSharing || i < 2); i++)
        {
            Game.Driver.Frames(1);
            Thread.Sleep(1);
        }
        Assert.False(Shooter.IsSharing, "the share did not finish");
    }

    public void Dispose()
    {
        // A folder that is still in use or locked is left behind, so clean-up cannot fail a test
        // that has passed.
        try { Directory.Delete(Data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public class ScreenshotTests
{
    /// <summary>
    /// Reads the fixed start of a PNG: 8 signature bytes, a 4-byte length, the chunk name at 12,
    /// big-endian width at 16 and height at 20, then bit depth and colour type.
    /// </summary>
    private static (int Width, int Height, byte BitDepth, byte ColourType) Header(byte[] png)
    {
        Assert.Equal([137, 80, 78, 71, 13, 10, 26, 10], png[..8]);
        Assert.Equal("IHDR"u8.ToArray(), png[12..16]);
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)), png[24], png[25]);
    }

    [Fact]
    public void A_share_at_09_05_07_on_3_February_2025_saves_that_frame_whole_as_an_RGB_png_named_by_the_time_and_offers_it_to_the_share_sheet()
    {
        using var f = new ShareFixture(width: 1000, height: 600);
        int asked = f.Game.World.Clock.FrameCount + 1;
        f.Game.Driver.Key(Key.F9);
        f.Settle();

        var path = Path.Combine(f.Screenshots, "2025-02-03-090507.png");
        Assert.Equal([path], Directory.GetFiles(f.Screenshots));
        // Colour type 2 is RGB without alpha, so the fourth byte of each captured pixel has been
        // dropped.
        Assert.Equal((1000, 600, (byte)8, (byte)2), Header(File.ReadAllBytes(path)));
        // The frame read is the one the key was pressed in, read at its end.
        var read = Assert.Single(f.Window!.FramesRead);
        // The range allows one frame of slack for when the key press takes effect.
        Assert.InRange(read, asked, asked + 1);
        var shared = Assert.Single(f.App.Shared);
        Assert.Equal(new ShareContent(path, "image/png", "Dervalo",
            "Check out Dervalo game! https://play.google.com/store/apps/details?id=com.tavrin.Dervalo", "Share Via"), shared);
        Assert.Contains($"INFO screenshot 1000x600 saved to {path}", f.Log.Lines);
        Assert.Equal(0, f.Game.World.FaultCount);
    }

    [Theory]
    [InlineData(2025, 2, 3, 9, 5, 7, "2025-02-03-090507.png")]
    [InlineData(2025, 12, 31, 23, 59, 59, "2025-12-31-235959.png")]
    [InlineData(999, 1, 1, 0, 0, 0, "0999-01-01-000000.png")]
    public void The_name_is_the_local_date_and_time_in_24_hour_digits(int y, int mo, int d, int h, int mi, int s, string name)
    {
        // The digits are those of the value passed in, with no conversion from its offset of minus
        // five hours. The year is padded to four digits, so 999 becomes 0999.
        Assert.Equal(name, takeScreenshot.FileName(new DateTimeOffset(y, mo, d, h, mi, s, TimeSpan.FromHours(-5))));
        // Local time: the clock's own zone decides the digits.
        var zone = TimeZoneInfo.CreateCustomTimeZone("plus two", TimeSpan.FromHours(2), "plus two", "plus two");
        // 07:05:07 in UTC plus two hours gives 09:05:07, hence 090507 in the name.
        var utc = new DateTimeOffset(2025, 2, 3, 7, 5, 7, TimeSpan.Zero);
        Assert.Equal("2025-02-03-090507.png", takeScreenshot.FileName(new FixedClock(utc, zone).GetLocalNow()));
    }

    [Fact]
    public void Two_shares_in_one_second_write_one_name_and_the_later_picture_replaces_the_earlier()
    {
        using var f = new ShareFixture(width: 64, height: 48);
        f.Shooter.ShareScreenshot();
        f.Settle();
        var first = File.ReadAllBytes(Path.Combine(f.Screenshots, "2025-02-03-090507.png"));
        f.Shooter.ShareScreenshot();
        f.Settle();
        Assert.Single(Directory.GetFiles(f.Screenshots));
        // The fixed clock gives both shares the same name, and the window's tint differs between
        // reads, so unequal bytes mean the file was really overwritten.
        Assert.NotEqual(first, File.ReadAllBytes(Path.Combine(f.Screenshots, "2025-02-03-090507.png")));
        Assert.Equal(2, f.App.Shared.Count);
    }

    [Fact]
    public void A_share_asked_for_while_one_is_being_made_does_nothing()
    {
        using var f = new ShareFixture(width: 64, height: 48);
        f.Shooter.ShareScreenshot();
        // Asked again before any frame has run, and then once more by key, so both the direct call
        // and the input path are covered.
        f.Shooter.ShareScreenshot();
        f.Game.Driver.Key(Key.F9);
        f.Settle();
        Assert.Single(f.Window!.FramesRead);
        Assert.Single(f.App.Shared);
    }

    [Fact]
    public void The_pause_panel_s_share_takes_the_paused_level_and_the_level_stays_paused()
    {
        using var f = new ShareFixture(width: 320, height: 200, level: true);
        f.Game.Driver.Click("Pause_Button");
        f.Game.Driver.Click("ShareScreenshot");
        f.Settle();
        Assert.Single(f.App.Shared);
        Assert.True(f.Game.IsActive("Panel_Pause"));
        // Time scale is still 0 after the share has finished, so the share must complete without
        // game time advancing.
        Assert.Equal(0f, f.Game.World.Clock.TimeScale);
    }

    [Fact]
    public void Without_a_window_there_is_no_frame_to_capture_and_the_notice_says_so_and_the_game_goes_on()
    {
        using var f = new ShareFixture(window: false);
        f.Game.Driver.Key(Key.F9);
        f.Settle();
        Assert.Empty(f.App.Shared);
        // The capture fails before anything is written, so the folder is not even created.
        Assert.False(Directory.Exists(f.Screenshots));
        Assert.True(f.Game.IsActive("ScreenshotFailed"));
        var text = f.Game.Object("ScreenshotFailed_Text").GetComponent<Dervalo.Engine.UI.Text>()!.Content;
        Assert.Equal("The screenshot could not be taken: no frame to capture: the game runs without a window.", text);
        Assert.Contains("ERROR " + text, f.Log.Lines);
        // The back key closes the notice and leaves the start screen as it was.
        f.Game.Driver.Key(Key.Escape);
        Assert.False(f.Game.IsActive("ScreenshotFailed"));
        Assert.True(f.Game.IsActive("Panel_Start"));
        // One press closes only the notice; it must not also reach the start screen and open the
        // exit panel.
        Assert.False(f.Game.IsActive("Panel_Exit"));
        Assert.Equal(0, f.Game.World.FaultCount);
    }

    [Fact]
    public void A_folder_that_refuses_the_picture_fails_with_its_reason_and_the_next_share_works_once_it_is_cleared()
    {
        using var f = new ShareFixture(width: 64, height: 48);
        // Something that is not a folder stands where the pictures go.
        File.WriteAllText(f.Screenshots, "in the way");
        f.Game.Driver.Key(Key.F9);
        f.Settle();
        Assert.Empty(f.App.Shared);
        Assert.True(f.Game.IsActive("ScreenshotFailed"));
        var line = Assert.Single(f.Log.Lines, l => l.StartsWith("ERROR The screenshot could not be saved to ", StringComparison.Ordinal));
        Assert.Contains(Path.Combine(f.Screenshots, "2025-02-03-090507.png"), line);
        f.Game.Driver.Click("Close_ScreenshotFailed");
        Assert.False(f.Game.IsActive("ScreenshotFailed"));

        // The same game is used again, which shows that the failed share left no state that blocks
        // the next one.
        File.Delete(f.Screenshots);
        f.Game.Driver.Key(Key.F9);
        f.Settle();
        Assert.Single(f.App.Shared);
        Assert.Equal(["2025-02-03-090507.png"], Directory.GetFiles(f.Screenshots).Select(Path.GetFileName));
        Assert.Equal(0, f.Game.World.FaultCount);
    }
}
