using System.Runtime.InteropServices;

namespace Dervalo.Desktop;

/// <summary>
/// Keeps the C heap's freed memory for the next draw under a software renderer. Mesa's allocates a
/// buffer for a draw's shaded vertices on every draw and frees it at the end; glibc hands the top of
/// its heap back to the system once more than its trim threshold lies free there, and the default
/// threshold adapts to what was freed last, so a frame of draws of different sizes can shrink and
/// grow the heap draw after draw, and every page the next buffer touches is a fresh page fault (the
/// volcano's start view, 300 frames: 126 thousand page faults, against 26 thousand with the heap
/// kept, most of those at start-up). Fixed thresholds keep up to 32 MiB freed at the top (pages are
/// held only once a draw has touched them) and serve blocks up to 4 MiB from the heap rather than
/// from fresh mappings.
/// </summary>
internal static partial class DriverHeap
{
    private const int TrimThreshold = -1, MmapThreshold = -3;   // mallopt's M_TRIM_THRESHOLD, M_MMAP_THRESHOLD
    internal const int KeepFreed = 32 << 20, HeapBlocksUpTo = 4 << 20;

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    /// <summary>Sets the thresholds; false where the C library is not glibc (nothing is changed there).</summary>
    public static bool Keep()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return MallOpt(TrimThreshold, KeepFreed) == 1 & MallOpt(MmapThreshold, HeapBlocksUpTo) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
