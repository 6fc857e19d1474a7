using Raylib_cs;

namespace Dervalo.Desktop;

/// <summary>
/// A glyph atlas kept on the GPU as one byte a texel, the glyph's coverage, and read by every shader
/// as white with that coverage as alpha: exactly what raylib's two-byte grey-and-alpha atlas gives,
/// whose grey is always full white, in half the memory. (A software renderer keeps textures in the
/// process, so the largest atlas alone was 8 MiB of the game's footprint.) raylib has no call for the
/// channel mapping this needs, so it is set with the one OpenGL call, looked up once; where that call
/// cannot be found, the atlas is uploaded as raylib's grey-and-alpha as before.
/// </summary>
internal static unsafe class CoverageTexture
{
    private const int GlTexture2D = 0x0DE1;
    private const int GlTextureSwizzleR = 0x8E42, GlTextureSwizzleG = 0x8E43, GlTextureSwizzleB = 0x8E44, GlTextureSwizzleA = 0x8E45;
    private const int GlRed = 0x1903, GlOne = 1;

    private static delegate* unmanaged<int, int, int, void> _texParameteri;
    private static bool _looked;

    /// <summary>
    /// Uploads a one-channel coverage picture as a texture that reads as white with the coverage as
    /// alpha. Needs the GL context, so only the drawing thread may call it.
    /// </summary>
    public static Texture2D Upload(Image coverage)
    {
        if (coverage.Format != PixelFormat.UncompressedGrayscale) throw new ArgumentException("not a coverage picture", nameof(coverage));
        var set = TexParameteri();
        if (set is null) return UploadAsGreyAlpha(coverage);
        var texture = Raylib.LoadTextureFromImage(coverage);
        if (texture.Id == 0) return texture;
        Rlgl.EnableTexture(texture.Id);
        set(GlTexture2D, GlTextureSwizzleR, GlOne);
        set(GlTexture2D, GlTextureSwizzleG, GlOne);
        set(GlTexture2D, GlTextureSwizzleB, GlOne);
        set(GlTexture2D, GlTextureSwizzleA, GlRed);
        Rlgl.DisableTexture();
        return texture;
    }

    /// <summary>True when the channel mapping can be set here, so atlases take one byte a texel.</summary>
    public static bool Available => TexParameteri() is not null;

    /// <summary>Without the channel mapping: white with the coverage as alpha, two bytes a texel, as raylib makes it.</summary>
    internal static Texture2D UploadAsGreyAlpha(Image coverage)
    {
        int n = coverage.Width * coverage.Height;
        var pixels = (byte*)Raylib.MemAlloc((uint)(n * 2));
        var source = (byte*)coverage.Data;
        for (int i = 0; i < n; i++) { pixels[i * 2] = 255; pixels[i * 2 + 1] = source[i]; }
        var greyAlpha = new Image { Data = pixels, Width = coverage.Width, Height = coverage.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(greyAlpha);
        Raylib.UnloadImage(greyAlpha);
        return texture;
    }

    private static delegate* unmanaged<int, int, int, void> TexParameteri()
    {
        if (_looked) return _texParameteri;
        _looked = true;
        return _texParameteri = (delegate* unmanaged<int, int, int, void>)GlEntryPoint.Find("glTexParameteri");
    }
}
