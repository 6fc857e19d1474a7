namespace Dervalo.Engine.Services;

/// <summary>A frame as the window drew it: <see cref="Width"/> by <see cref="Height"/> pixels, rows from the top, 4 bytes a pixel (red, green, blue, alpha).</summary>
public sealed class CapturedFrame
{
    public CapturedFrame(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes is not a frame of {width}x{height} RGBA pixels", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
}

/// <summary>A frame asked for: done once the window has drawn the frame it was asked in, with the frame or why there is none.</summary>
public sealed class FrameCaptureRequest
{
    public bool IsDone { get; private set; }
    public CapturedFrame? Frame { get; private set; }
    public string? Problem { get; private set; }

    internal void Finish(CapturedFrame? frame, string? problem)
    {
        Frame = frame;
        Problem = problem;
        IsDone = true;
    }
}

/// <summary>What a window backend does for <see cref="WindowServices"/>; called on the main thread.</summary>
public interface IWindowBackend
{
    /// <summary>The frame drawn so far, read before it is shown.</summary>
    CapturedFrame ReadFrame();

    void SetClipboardText(string text);

    /// <summary>The text on the system's clipboard, or null when it holds none.</summary>
    string? GetClipboardText() => null;
}

/// <summary>
/// What only the game's window can do, for the game and the services: read back the frame it has
/// just drawn, and put text on the system's clipboard and read it back. The window attaches itself once it is open; a
/// run without one (a headless script, a test) is told plainly that there is no frame and no
/// clipboard. Everything here runs on the main thread.
/// </summary>
public sealed class WindowServices
{
    public const string NoFrame = "no frame to capture: the game runs without a window";

    private readonly List<FrameCaptureRequest> _waiting = new();
    private IWindowBackend? _backend;

    /// <summary>For runs that have no window at all; it cannot be attached.</summary>
    public static readonly WindowServices None = new() { _fixedDetached = true };
    private bool _fixedDetached;

    public bool HasWindow => _backend is not null;

    /// <summary>Requests waiting for the end of the frame being made.</summary>
    public bool CapturePending => _waiting.Count > 0;

    public void Attach(IWindowBackend backend)
    {
        if (_fixedDetached) throw new InvalidOperationException("the services of a run without a window take no window");
        _backend = backend;
    }

    /// <summary>The window has closed: waiting requests, and every later one, get no frame.</summary>
    public void Detach()
    {
        _backend = null;
        foreach (var r in _waiting) r.Finish(null, NoFrame);
        _waiting.Clear();
    }

    /// <summary>
    /// Asks for the frame being made, as the player will see it: it is read once the frame has been
    /// drawn, panels and all. Without a window the request is done at once, with <see cref="NoFrame"/>.
    /// </summary>
    public FrameCaptureRequest CaptureFrame()
    {
        var request = new FrameCaptureRequest();
        if (_backend is null) request.Finish(null, NoFrame);
        else _waiting.Add(request);
        return request;
    }

    /// <summary>The window's frame end, after everything is drawn and before it is shown: the waiting requests get this frame.</summary>
    public void FrameDrawn()
    {
        if (_waiting.Count == 0 || _backend is null) return;
        CapturedFrame? frame = null;
        string? problem = null;
        try { frame = _backend.ReadFrame(); }
        catch (Exception e) when (e is not OutOfMemoryException) { problem = "the frame could not be read: " + e.Message; }
        foreach (var r in _waiting) r.Finish(frame, problem);
        _waiting.Clear();
    }

    /// <summary>The text on the system's clipboard; null where there is no clipboard or it holds no text.</summary>
    public string? GetClipboardText() => _backend?.GetClipboardText();

    /// <summary>Puts <paramref name="text"/> on the system's clipboard; false where there is none.</summary>
    public bool SetClipboardText(string text)
    {
        if (_backend is null) return false;
        _backend.SetClipboardText(text);
        return true;
    }
}

/// <summary>What a share hands to the system's share sheet: a picture, its type, a subject and a text, under a title.</summary>
public sealed record ShareContent(string ImagePath, string MimeType, string Subject, string Text, string ChooserTitle);
