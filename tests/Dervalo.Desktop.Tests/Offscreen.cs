using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Raylib_cs;
using Camera = Dervalo.Engine.Rendering.Camera;
using EngineColor = Dervalo.Engine.Color;

namespace Dervalo.Desktop.Tests;

/// <summary>raylib keeps one window per process: the tests that open one take turns.</summary>
[CollectionDefinition("raylib window", DisableParallelization = true)]
public sealed class RaylibWindowCollection;

/// <summary>
/// Pictures drawn in the test process: a hidden raylib window for the GL context, and pictures drawn
/// into an offscreen target and read back, so no test depends on what the screen shows.
/// </summary>
internal static class Offscreen
{
    /// <summary>
    /// Runs <paramref name="body"/> with a hidden window open. raylib's GL context belongs to the
    /// thread that opened it, so everything drawn must happen inside, on this thread.
    /// </summary>
    public static void InWindow(int width, int height, string title, Action body)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // An X server started without -noreset resets when its last client leaves, and refuses
        // connections meanwhile; the window a test closed can be that last client.
        for (int attempt = 0; ; attempt++)
        {
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(width, height, title);
            if (Raylib.IsWindowReady() || attempt == 10) break;
            Raylib.CloseWindow();
            Thread.Sleep(100);
        }
        try
        {
            Assert.True(Raylib.IsWindowReady(), "the test window could not be opened");
            body();
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>
    /// The main camera at <paramref name="eye"/> looking at the origin, and a sun of that colour
    /// slanting down from behind the camera's right, so every fixture face the camera sees is lit.
    /// </summary>
    public static void CameraAndSun(Scene s, Vector3 eye, EngineColor sunColor)
    {
        var cam = s.Create("cam");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.Position = eye;
        cam.Transform.LookAt(Vector3.Zero);
        var sun = s.Create("sun");
        sun.AddComponent<Light>().Color = sunColor;
        sun.Transform.LookAt(new Vector3(-0.4f, -1f, -0.3f));
    }

    /// <summary>What <paramref name="draw"/> puts in a width x height render target, top row first.</summary>
    public static RlPixels Capture(int width, int height, Action draw)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        try
        {
            Raylib.BeginTextureMode(target);
            draw();
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try { return RlPixels.Of(image); }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }
}

/// <summary>An RGBA8 copy of a raylib image.</summary>
internal sealed class RlPixels
{
    private readonly byte[] _rgba;
    private readonly int _width;

    private RlPixels(byte[] rgba, int width) { _rgba = rgba; _width = width; }

    public static unsafe RlPixels Of(Image image)
    {
        var copy = Raylib.ImageCopy(image);
        try
        {
            Raylib.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
            // A render target's rows come bottom first.
            Raylib.ImageFlipVertical(ref copy);
            var bytes = new byte[copy.Width * copy.Height * 4];
            new ReadOnlySpan<byte>(copy.Data, bytes.Length).CopyTo(bytes);
            return new RlPixels(bytes, copy.Width);
        }
        finally { Raylib.UnloadImage(copy); }
    }

    public (int R, int G, int B) At(int x, int y)
    {
        int i = (y * _width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    /// <summary>How many pixels differ from the other picture, and by how many levels at most in one channel.</summary>
    public (int Count, int Worst) Differences(RlPixels other)
    {
        int count = 0, worst = 0;
        for (int p = 0; p < _rgba.Length; p += 4)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(_rgba[p + c] - other._rgba[p + c]));
            if (d > 0) count++;
            worst = Math.Max(worst, d);
        }
        return (count, worst);
    }
}
