/*
 * Follows a share from the F9 key to the clipboard: the key is pressed, frames run until the share
 * sheet exists, and its Copy button must be clickable and pass some text to the window.
 */
using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.Services;
using Dervalo.Game.Testing;
using Dervalo.Services.Links;
using Dervalo.Services.Sharing;

namespace Dervalo.Services.Tests.Sharing;

public sealed class TmpExperiment
{
    private sealed class Win(World w) : IWindowBackend
    {
        public string? Text;
        /// <summary>
        /// The buffer has four bytes a pixel at the world's screen size, so its length agrees with
        /// the stated width and height.
        /// </summary>
        public CapturedFrame ReadFrame() => new(w.Screen.Width, w.Screen.Height, new byte[w.Screen.Width * w.Screen.Height * 4]);
        public void SetClipboardText(string text) => Text = text;
    }

    [Fact]
    public void Exp()
    {
        var data = Path.Combine(Path.GetTempPath(), "exp-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var log = new MemoryLog();
        var app = new DesktopAppServices(data, log);
        var game = new GameHarness(log: log, services: ServiceSet.Unavailable(app) with { Analytics = new RecordingAnalytics() });
        var win = new Win(game.World);
        app.Window.Attach(win);
        // Tells the window of each frame's end, which has to be connected before the key is
        // pressed.
        game.World.FrameEnded += app.Window.FrameDrawn;
        game.Driver.Key(Key.F9);
        // The sheet may take several frames to appear, so this tries up to 200, with a short sleep
        // after each.
        for (int i = 0; i < 200 && app.ShareSheet is null; i++) { game.Driver.Frames(1); Thread.Sleep(2); }
        game.Driver.Frames(3);
        Assert.NotNull(app.ShareSheet);
        var why = game.Driver.WhyNotClickable("ShareSheet_Copy", out var c);
        Assert.Null(why);
        game.Driver.Click("ShareSheet_Copy");
        Assert.NotNull(win.Text);
    }
}
