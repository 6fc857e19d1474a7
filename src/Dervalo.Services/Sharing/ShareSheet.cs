using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Engine.UI;

namespace Dervalo.Services.Sharing;

/// <summary>
/// The desktop's share sheet: what a phone's sheet offers to other apps, a desktop does with a small
/// dialog over the game. It shows the title, the subject, the text and the picture's file, and
/// offers three things: open the picture's folder in the file manager, copy the picture's path and
/// the text to the clipboard, and close. Like a phone's sheet it takes the player out of play: the
/// game hears it as the app pausing while it shows (a level in play pauses) and resuming when it
/// closes. It is modal: the mouse, the arrows with Enter or Space, and a gamepad work it, and the
/// back key closes it.
/// </summary>
/// <remarks>
/// Names a QA script can use: <c>ShareSheet</c>, <c>ShareSheet_Title</c>, <c>ShareSheet_Subject</c>,
/// <c>ShareSheet_Text</c>, <c>ShareSheet_File</c>, <c>ShareSheet_OpenFolder</c>,
/// <c>ShareSheet_Copy</c>, <c>ShareSheet_Close</c>, <c>ShareSheet_Status</c>.
/// </remarks>
public sealed class ShareSheet
{
    public const string CanvasName = "ShareCanvas";
    /// <summary>Above the game's canvases and its splash (100), below the consent dialog (1000).</summary>
    public const int SortOrder = 900;
    public const string Copied = "The picture's path and the text are on the clipboard.";
    public const string NoClipboard = "There is no clipboard to copy to here.";
    public const string FolderOpened = "The folder is opening in your file manager.";
    public const string FolderNotOpened = "The folder could not be opened; its path is above.";

    private static readonly Color Dim = new(0, 0, 0, 0.72f);
    private static readonly Color Paper = new(0.98f, 0.98f, 0.99f);
    private static readonly Color Ink = new(0.11f, 0.12f, 0.16f);
    private static readonly Color Grey = new(0.33f, 0.35f, 0.40f);
    private static readonly Color Blue = new(0.10f, 0.42f, 0.88f);
    private static readonly Color Light = new(0.90f, 0.92f, 0.96f);

    private readonly World _world;
    private readonly IAppServices _app;
    private GameObject? _canvas;
    private Text? _status;
    private ShareContent? _content;

    public ShareSheet(World world, IAppServices app)
    {
        _world = world;
        _app = app;
    }

    public bool IsOpen => _canvas is { IsDestroyed: false } && !_closing;
    private bool _closing;

    /// <summary>What the sheet offers now, while it is open.</summary>
    public ShareContent? Content => IsOpen ? _content : null;

    /// <summary>The text the clipboard gets: the share's text, then the picture's path.</summary>
    public static string ClipboardText(ShareContent content) => content.Text + "\n" + content.ImagePath;

    public void Show(ShareContent content)
    {
        bool wasOpen = IsOpen;
        if (wasOpen) _world.Destroy(_canvas!);
        _content = content;
        _closing = false;
        Build(content);
        if (!wasOpen) _world.SetApplicationPaused(true);
    }

    public void OpenFolder()
    {
        if (_content is null) return;
        var folder = Path.GetDirectoryName(_content.ImagePath) ?? _content.ImagePath;
        _status!.Content = _app.OpenFolder(folder) ? FolderOpened : FolderNotOpened;
    }

    public void Copy()
    {
        if (_content is null) return;
        _status!.Content = _app.Window.SetClipboardText(ClipboardText(_content)) ? Copied : NoClipboard;
    }

    public void Close()
    {
        if (!IsOpen) return;
        _closing = true;
        _world.Destroy(_canvas!);
        _world.SetApplicationPaused(false);
    }

    private void Build(ShareContent content)
    {
        var canvas = Widgets.Canvas(_world.Persistent, CanvasName, SortOrder);
        canvas.MatchWidthOrHeight = 0;
        _canvas = canvas.GameObject;
        var page = Widgets.Overlay(_canvas.Transform, "ShareSheet", Dim);
        page.Modal = true;
        page.BackPressed += Close;
        var box = Widgets.Box(page.Transform, "ShareSheet_Box", Paper, 0.5f, 0.5f, 0, 0, 1240, 700, radius: 24).Transform;
        Widgets.Label(box, "ShareSheet_Title", content.ChooserTitle, 58, Ink, 0.5f, 0, 0, 50, 1100, 80, bold: true);
        Widgets.Label(box, "ShareSheet_Subject", content.Subject, 40, Ink, 0.5f, 0, 0, 145, 1100, 56, TextAnchor.MiddleLeft, bold: true);
        Widgets.Label(box, "ShareSheet_Text", content.Text, 30, Grey, 0.5f, 0, 0, 205, 1100, 90, TextAnchor.UpperLeft);
        Widgets.Label(box, "ShareSheet_File", content.ImagePath, 26, Grey, 0.5f, 0, 0, 305, 1100, 80, TextAnchor.UpperLeft);
        Button(box, "ShareSheet_OpenFolder", "OPEN FOLDER", -380, Blue, Color.White).OnClick(OpenFolder, "OPEN FOLDER");
        Button(box, "ShareSheet_Copy", "COPY", 0, Light, Blue).OnClick(Copy, "COPY");
        Button(box, "ShareSheet_Close", "CLOSE", 380, Light, Blue).OnClick(Close, "CLOSE");
        _status = Widgets.Label(box, "ShareSheet_Status", "", 28, Grey, 0.5f, 0, 0, 575, 1100, 60);
    }

    private static Button Button(Transform box, string name, string caption, float x, Color fill, Color text)
    {
        var b = Widgets.Button(box, name, caption, fill, 0.5f, 0, x, 430, 340, 110, 38, text, radius: 18);
        var img = b.GetComponent<Image>()!;
        img.OutlineColor = Blue;
        img.OutlineWidth = 3;
        return b;
    }
}
