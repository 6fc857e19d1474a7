/*
 * Plays the game with a share sheet open and checks what it shows, what its buttons do and how it
 * treats the game beneath. Sheet builds the services, the game and the content, shares it and runs
 * two frames, so each test starts with the sheet up. Tests then click or press keys through the
 * game's driver and read the results from the scene's objects, a recording clipboard or a
 * recording opener.
 */
using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.Services;
using Dervalo.Engine.UI;
using Dervalo.Game.Testing;
using Dervalo.Services.Links;
using Dervalo.Services.Sharing;
using Dervalo.Services.Tests.Links;

namespace Dervalo.Services.Tests.Sharing;

[Collection(GameCollection.Name)]
public sealed class ShareSheetTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly MemoryLog _log = new();
    private readonly RecordingOpener _opener = new();

    public void Dispose()
    {
        _opener.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Takes the place of a window: it keeps the last text copied, null until then, and gives a
    /// single pixel of four bytes as its frame.
    /// </summary>
    private sealed class Clipboard : IWindowBackend
    {
        public string? Text { get; private set; }
        public CapturedFrame ReadFrame() => new(1, 1, [0, 0, 0, 255]);
        public void SetClipboardText(string text) => Text = text;
    }

    /// <summary>
    /// With level set, a control scheme is chosen and level 1 loaded, and the share waits for its
    /// scene, so the sheet opens over a level in play and not over the start screen.
    /// </summary>
    private (GameHarness Game, DesktopAppServices App, ShareContent Content) Sheet(bool level = false)
    {
        var app = new DesktopAppServices(_data.Path, _log);
        // The recording program replaces the system's opener, so Open folder starts no file
        // manager and its arguments can be checked.
        app.Links.Settings = new LinkSettings { Opener = _opener.Program };
        var game = new GameHarness(log: _log, services: ServiceSet.Unavailable(app) with { Analytics = new RecordingAnalytics() });
        if (level)
        {
            game.Gui.Controls_Joystick();
            game.Gui.Load_Level_From_List(1);
            game.WaitForScene(1);
        }
        var shots = Path.Combine(_data.Path, "screenshots");
        // Only the folder is made. The picture is never written, so the sheet has to work from the
        // path alone.
        Directory.CreateDirectory(shots);
        var content = new ShareContent(Path.Combine(shots, "2025-02-03-090507.png"), "image/png", "Dervalo",
            "Check out Dervalo game! https://play.google.com/store/apps/details?id=com.tavrin.Dervalo", "Share Via");
        app.Share(content);
        game.Driver.Frames(2);
        return (game, app, content);
    }

    private static string TextOf(GameHarness g, string name) => g.Object(name).GetComponent<Text>()!.Content;

    [Fact]
    public void The_sheet_shows_the_title_the_subject_the_text_and_the_picture_s_file()
    {
        var (g, app, content) = Sheet();
        Assert.True(g.IsActive("ShareSheet"));
        Assert.Equal("Share Via", TextOf(g, "ShareSheet_Title"));
        Assert.Equal("Dervalo", TextOf(g, "ShareSheet_Subject"));
        Assert.Equal("Check out Dervalo game! https://play.google.com/store/apps/details?id=com.tavrin.Dervalo", TextOf(g, "ShareSheet_Text"));
        Assert.Equal(content.ImagePath, TextOf(g, "ShareSheet_File"));
        Assert.Same(content, app.ShareSheet!.Content);
    }

    [Fact]
    public void Copy_puts_the_text_and_the_picture_s_path_on_the_clipboard_and_without_a_window_says_there_is_none()
    {
        var (g, app, content) = Sheet();
        g.Driver.Click("ShareSheet_Copy");
        // No window is attached yet, so the click can only report that there is no clipboard. The
        // same sheet copies once one is attached, which shows that the window is looked up at each
        // click.
        Assert.Equal(ShareSheet.NoClipboard, TextOf(g, "ShareSheet_Status"));

        var clipboard = new Clipboard();
        app.Window.Attach(clipboard);
        g.Driver.Click("ShareSheet_Copy");
        Assert.Equal(content.Text + "\n" + content.ImagePath, clipboard.Text);
        Assert.Equal(ShareSheet.Copied, TextOf(g, "ShareSheet_Status"));
    }

    [UnixFact]
    public async Task Open_folder_hands_the_picture_s_folder_to_the_opener_as_one_argument()
    {
        var (g, _, content) = Sheet();
        g.Driver.Click("ShareSheet_OpenFolder");
        Assert.Equal(ShareSheet.FolderOpened, TextOf(g, "ShareSheet_Status"));
        // The opener is a separate program that may record its call after the click has returned.
        // The wait ends at the first call, or after 200 turns of 20 ms, about 4 seconds.
        for (int i = 0; i < 200 && _opener.Calls().Count == 0; i++) await Task.Delay(20);
        // Exactly one call, whose argument list is just the folder: a path split in two would fail
        // here.
        Assert.Equal([Path.GetDirectoryName(content.ImagePath)!], Assert.Single(_opener.Calls()));
    }

    [Fact]
    public void Close_the_back_key_and_the_keyboard_each_close_it_and_the_game_beneath_is_as_it_was()
    {
        var (g, _, _) = Sheet();
        g.Driver.Click("ShareSheet_Close");
        Assert.False(g.IsActive("ShareSheet"));
        Assert.True(g.IsActive("Panel_Start"));

        // A second game, so the Escape key is tried on a sheet that the click above hasn't
        // touched.
        var (again, app, content) = Sheet();
        again.Driver.Key(Key.Escape);
        Assert.False(again.IsActive("ShareSheet"));
        // The back key was the sheet's: the start screen did not ask to leave.
        Assert.False(again.IsActive("Panel_Exit"));

        // The same services share again after a close, so a closed sheet must be able to come
        // back.
        app.Share(content);
        again.Driver.Frames(2);
        // The arrows walk the sheet's buttons, whatever page is beneath.
        again.Driver.Key(Key.Down);
        Assert.Equal("ShareSheet_OpenFolder", again.World.UI.Focused!.Name);
        again.Driver.Key(Key.Right);
        again.Driver.Key(Key.Right);
        // Only the end of the walk is fixed: wherever the first Right leads, the second must leave
        // the focus on Close, where Enter then acts as a click.
        Assert.Equal("ShareSheet_Close", again.World.UI.Focused!.Name);
        again.Driver.Key(Key.Enter);
        Assert.False(again.IsActive("ShareSheet"));
    }

    [Fact]
    public void Like_a_switch_to_another_app_it_pauses_a_level_in_play()
    {
        var (g, app, content) = Sheet(level: true);
        Assert.True(g.IsActive("Panel_Pause"));
        Assert.Equal(0f, g.World.Clock.TimeScale);
        g.Driver.Click("ShareSheet_Close");
        Assert.False(g.IsActive("ShareSheet"));
        // Closing the sheet doesn't resume the level; the pause panel stays for the player to
        // leave.
        Assert.True(g.IsActive("Panel_Pause"));
        // Shown again while open, it shows the new share and is still one sheet.
        app.Share(content);
        // Two shares with no frame between them: the first opens the sheet again after the close,
        // and the second must win, so the file shown ends in 090508.
        app.Share(content with { ImagePath = content.ImagePath.Replace("090507", "090508") });
        g.Driver.Frames(2);
        Assert.EndsWith("090508.png", TextOf(g, "ShareSheet_File"));
        // Destroyed roots are left out, so a replaced canvas that is still listed would not count
        // as a second sheet.
        Assert.Single(g.World.Persistent.Roots, r => r.Name == ShareSheet.CanvasName && !r.IsDestroyed);
    }
}
