using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Dervalo.Desktop.Tests;

/// <summary>
/// Keeps one connection to the X display open while these tests run. An X server started without
/// -noreset (xvfb-run's default) resets whenever its last client leaves, and a window that the
/// next test opens during the reset fails to open. The tests here open and close one window after
/// another, so without a standing connection any close could be the last; under load the next
/// window then lost the race now and then.
/// </summary>
internal static class DisplayKeeper
{
    private static IntPtr _display;

#pragma warning disable CA2255 // the start-up of this test assembly, which no other code loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Hold()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        // Held until the process ends, which closes it.
        try { _display = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);
}
