using System.Runtime.InteropServices;

namespace Dervalo.Desktop;

/// <summary>
/// The few OpenGL calls raylib does not wrap, looked up by name in the system's GL library the way
/// each platform hands them out. A call that cannot be found is 0, and its caller keeps to what raylib
/// offers.
/// </summary>
internal static unsafe class GlEntryPoint
{
    /// <summary>The address of the GL function <paramref name="name"/> for the current context, or 0.</summary>
    public static nint Find(string name)
    {
        try
        {
            nint fn = 0;
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            {
                // The window's context came through GLX; its own lookup gives the entry point for it.
                if (NativeLibrary.TryLoad("libGLX.so.0", out var glx) && NativeLibrary.TryGetExport(glx, "glXGetProcAddressARB", out var lookup))
                {
                    var bytes = new byte[name.Length + 1];
                    for (int i = 0; i < name.Length; i++) bytes[i] = (byte)name[i];
                    fixed (byte* p = bytes) fn = ((delegate* unmanaged<byte*, nint>)lookup)(p);
                }
                if (fn == 0 && NativeLibrary.TryLoad("libGL.so.1", out var gl)) NativeLibrary.TryGetExport(gl, name, out fn);
            }
            else if (OperatingSystem.IsWindows())
            {
                // OpenGL 1.1's calls (all this looks up) are exported by the system library itself.
                if (NativeLibrary.TryLoad("opengl32.dll", out var gl)) NativeLibrary.TryGetExport(gl, name, out fn);
            }
            else if (OperatingSystem.IsMacOS())
            {
                if (NativeLibrary.TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", out var gl)) NativeLibrary.TryGetExport(gl, name, out fn);
            }
            return fn;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return 0;
        }
    }
}
