using System.Collections;
using System.Globalization;
using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.Rendering;
using Dervalo.Engine.Services;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;

namespace Dervalo.Game.Services;

/// <summary>
/// Shares the screen: <see cref="ShareScreenshot"/> (the pause panel's SHARE, and F9 anywhere) takes
/// the frame as the player sees it once it is drawn, panels and all, at the window's full size,
/// saves it as a PNG named by the local date and time in the data folder's <c>screenshots/</c>, and
/// offers it to the system's share sheet with a subject and a text that carries the game's store
/// page. Encoding and writing run off the main thread. A picture that cannot be taken or saved (no
/// window, a full disk, a folder that refuses it) is said in the log and on a small notice, and the
/// game goes on.
/// </summary>
public sealed class takeScreenshot : Component
{
    public const string ChooserTitle = "Share Via";
    public const string Subject = "Dervalo";
    public const string BodyStart = "Check out Dervalo game! ";
    /// <summary>The public store page of the game, a setting of the build.</summary>
    public const string StorePageAddress = "https://play.google.com/store/apps/details?id=com.tavrin.Dervalo";
    public const string Body = BodyStart + StorePageAddress;
    public const string MimeType = "image/png";
    public const string FolderName = "screenshots";
    public const string NameFormat = "yyyy-MM-dd-HHmmss";

    /// <summary>Where the local date and time of a capture come from; a test sets its own.</summary>
    public TimeProvider clock = TimeProvider.System;

    private bool _sharing;
    private GameObject? _failure;
    private Text? _failureText;

    /// <summary>The one on this canvas, made if it has none yet: the share control of a panel and the F9 key use it.</summary>
    public static takeScreenshot On(Transform canvas) =>
        canvas.GameObject.GetComponent<takeScreenshot>() ?? canvas.GameObject.AddComponent<takeScreenshot>();

    /// <summary>The file a capture at <paramref name="localTime"/> is saved as: two captures in one second share it, the later one replacing the earlier.</summary>
    public static string FileName(DateTimeOffset localTime) => localTime.ToString(NameFormat, CultureInfo.InvariantCulture) + ".png";

    public bool IsSharing => _sharing;

    protected override void Update()
    {
        // The share key (F9 unless the player bound another); the share control on the pause panel does the same.
        if (World.Input.GetActionDown(InputAction.Share)) ShareScreenshot();
    }

    /// <summary>Starts a share; one asked for while another is still being made does nothing.</summary>
    public void ShareScreenshot()
    {
        if (_sharing) return;
        _sharing = true;
        StartRoutine(ShareScreenshotIenumerator());
    }

    public IEnumerator ShareScreenshotIenumerator()
    {
        try
        {
            // The frame is drawn after the frame's game code: the window reads it then.
            yield return Wait.EndOfFrame;
            var capture = World.Services.App.Window.CaptureFrame();
            yield return Wait.Until(() => capture.IsDone);
            if (capture.Frame is not { } frame)
            {
                Failed("The screenshot could not be taken: " + capture.Problem + ".");
                yield break;
            }

            var folder = Path.Combine(World.Services.App.DataFolder, FolderName);
            var path = Path.Combine(folder, FileName(clock.GetLocalNow()));
            var save = Task.Run(() => Save(frame, folder, path));
            yield return Wait.Until(() => save.IsCompleted);
            if (save.Result is { } problem)
            {
                Failed($"The screenshot could not be saved to {path}: {problem}");
                yield break;
            }
            Log.Info($"screenshot {frame.Width.ToString(CultureInfo.InvariantCulture)}x{frame.Height.ToString(CultureInfo.InvariantCulture)} saved to {path}");
            World.Services.App.Share(new ShareContent(path, MimeType, Subject, Body, ChooserTitle));
        }
        finally
        {
            _sharing = false;
        }
    }

    /// <summary>Encodes and writes the picture; null when it is on the disk, else what went wrong.</summary>
    private static string? Save(CapturedFrame frame, string folder, string path)
    {
        var part = path + ".part";
        try
        {
            var png = Png.EncodeRgb(frame.Width, frame.Height, frame.Rgba);
            Directory.CreateDirectory(folder);
            if (File.Exists(part)) File.Delete(part);
            // CreateNew: whatever was planted on the temporary name is never written through.
            using (var f = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                f.Write(png);
                f.Flush(flushToDisk: true);
            }
            File.Move(part, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try { if (File.Exists(part)) File.Delete(part); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return Reason(e);
        }
    }

    // The system's words for what went wrong, without the temporary file's name the runtime appends.
    private static string Reason(Exception e)
    {
        var m = e.Message;
        int cut = m.IndexOf(" : '", StringComparison.Ordinal);
        m = (cut > 0 ? m[..cut] : m).Trim().TrimEnd('.');
        return m + ".";
    }

    private void Failed(string message)
    {
        Log.Error(message);
        ShowFailure(message);
    }

    /// <summary>The notice of a share that failed: the reason and OK, over everything on this canvas.</summary>
    private void ShowFailure(string message)
    {
        if (_failure is null)
        {
            // Modal: the arrows and the back key are its own while it shows, over whatever page is up.
            var (page, boxImage) = Ui.Page(Transform, "ScreenshotFailed", 1200, 520);
            var box = boxImage.Transform;
            page.Modal = true;
            page.BackPressed += Close_ScreenshotFailed;
            Ui.PopupLine(box, "ScreenshotFailed_Title", "NO SCREENSHOT", 56, Ui.Coral, 0.05f, 0.95f, 80, 80, bold: true);
            _failureText = Ui.PopupLine(box, "ScreenshotFailed_Text", "", 30, Color.White, 0.06f, 0.94f, 230, 190);
            Ui.PopupButton(box, "Close_ScreenshotFailed", "OK", Ui.Teal, 0.5f, 1, 0.35f, 0.65f, -75, 90, 40, this, nameof(Close_ScreenshotFailed), Ui.Ink);
            _failure = page.GameObject;
        }
        _failureText!.Content = message;
        _failure.SetActive(true);
    }

    public void Close_ScreenshotFailed() => _failure?.SetActive(false);
}
