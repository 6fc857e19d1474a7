using System.Runtime.InteropServices;

namespace Dervalo.Desktop;

/// <summary>
/// On a Linux machine without a sound card, ALSA prints two dozen configuration errors to stderr while
/// raylib looks for a device. The game already says in one line that it runs silent, so ALSA's error
/// printer is replaced by one that prints nothing. Where there is no ALSA this does nothing.
/// </summary>
internal static unsafe class AlsaQuiet
{
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
            if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
            // The library stays loaded on purpose: the audio layer opens the same one and keeps the handler.
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
        }
    }

    // ALSA's handler is variadic (file, line, function, error, format, ...); ignoring the arguments is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
