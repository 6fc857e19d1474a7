using System.Runtime.InteropServices;

namespace Dervalo.Desktop;

/// <summary>What is known about the window system before a window is made.</summary>
internal readonly record struct DisplayInfo(string? Problem, bool LikelySoftwareGl);

/// <summary>
/// Looks at the window system before raylib does. raylib's InitWindow does not survive a window
/// system that cannot be reached: when GLFW fails to start it crashes the process instead of
/// returning, so on X11 the display is opened here first and a missing or dead X server ends with a
/// sentence in the log and exit code 1. The same look tells whether OpenGL will run on the processor:
/// an X server without direct rendering (DRI2/DRI3, or NVIDIA's own GLX) leaves Mesa only its software
/// rasteriser, and multisampling must be chosen before the window exists.
/// </summary>
internal static partial class DisplayCheck
{
    private static IntPtr _held;

    /// <summary>
    /// Looks at the display. With <paramref name="hold"/> the connection stays open until
    /// <see cref="Release"/>: an X server started without -noreset (xvfb-run's default) resets when its
    /// last client leaves, and a window opened during that reset fails; holding a connection across the
    /// window's creation closes that gap.
    /// </summary>
    public static DisplayInfo Probe(bool hold = false)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return new DisplayInfo(null, false);
        bool forcedSoftware = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true"
            || Environment.GetEnvironmentVariable("GALLIUM_DRIVER") is "llvmpipe" or "softpipe";
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return new DisplayInfo("no X display: DISPLAY is not set (on a machine without a screen, run under xvfb-run)", forcedSoftware);
        try
        {
            // A server in the middle of a reset (another client just left) refuses for a moment; a few
            // short retries ride that out, a server that is really gone still fails within a second.
            var connection = IntPtr.Zero;
            for (int attempt = 0; attempt < 20 && connection == IntPtr.Zero; attempt++)
            {
                if (attempt > 0) Thread.Sleep(50);
                connection = XOpenDisplay(null);
            }
            if (connection == IntPtr.Zero) return new DisplayInfo($"the X display '{display}' cannot be reached", forcedSoftware);
            bool direct = HasExtension(connection, "DRI3") || HasExtension(connection, "DRI2") || HasExtension(connection, "NV-GLX");
            if (hold) { Release(); _held = connection; }
            else _ = XCloseDisplay(connection);
            return new DisplayInfo(null, forcedSoftware || !direct);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // raylib's window layer on these systems is X11; without the library it cannot start either.
            return new DisplayInfo("libX11.so.6 is not installed, so no window can be opened", forcedSoftware);
        }
    }

    /// <summary>Closes the connection kept by <c>Probe(hold: true)</c>, once the window has its own.</summary>
    public static void Release()
    {
        if (_held == IntPtr.Zero) return;
        _ = XCloseDisplay(_held);
        _held = IntPtr.Zero;
    }

    private static bool HasExtension(IntPtr display, string name) => XQueryExtension(display, name, out _, out _, out _) != 0;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
