using System.Runtime.InteropServices;
using Dervalo.Engine.Services;
using Raylib_cs;

namespace Dervalo.Desktop;

/// <summary>What the window does for the game's window services: read back the frame it drew, and the clipboard.</summary>
internal sealed class RaylibWindow : IWindowBackend
{
    /// <summary>
    /// The back buffer as drawn so far, full size, top row first (raylib reads it bottom-up and flips
    /// it). Called before the frame is shown, after everything queued has been drawn.
    /// </summary>
    public unsafe CapturedFrame ReadFrame()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data is null || image.Width <= 0 || image.Height <= 0) throw new InvalidOperationException("the window gave no pixels");
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            Marshal.Copy((IntPtr)image.Data, rgba, 0, rgba.Length);
            return new CapturedFrame(image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void SetClipboardText(string text) => Raylib.SetClipboardText(text);

    public string? GetClipboardText()
    {
        var text = Raylib.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text;
    }
}
