using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Dervalo.Engine.Storage;

/// <summary>What stood on a file's name instead of a regular file, or why it could not be opened.</summary>
public enum FileRefusal
{
    /// <summary>A symbolic link: the game's own files are never written through one.</summary>
    Link,
    Directory,
    /// <summary>A named pipe, a socket or a device: opening one can block forever, reading one may never end.</summary>
    NotAFile,
    /// <summary>It exists but this user may not open it (another user's file, say).</summary>
    Denied,
    /// <summary>Larger than the reader takes.</summary>
    TooLarge,
}

/// <summary>A name that holds something other than a regular file the game may use.</summary>
public sealed class FileRefusedException(FileRefusal kind, string message) : IOException(message)
{
    public FileRefusal Kind { get; } = kind;

    /// <summary>Something planted on the name that moving aside clears (as opposed to a file we may not open).</summary>
    public bool IsBlocker => Kind is FileRefusal.Link or FileRefusal.Directory or FileRefusal.NotAFile;
}

/// <summary>
/// Opens the game's own files (the log, the lock, a script it is told to play) so that nothing
/// standing on their names can hang the game, make it write somewhere else, or exhaust its memory:
/// only regular files, opened without blocking, never through a symbolic link when the game writes,
/// and read only up to a size given before reading. Also moves aside what stands on a name, and
/// flushes a folder after a rename.
/// </summary>
/// <remarks>
/// On Linux and macOS the file is opened with <c>open(2)</c> and <c>O_NOFOLLOW | O_NONBLOCK</c>, so
/// a link fails the open itself (no window between a check and the open) and a pipe with no reader
/// fails at once instead of blocking. A pipe or socket that does open is refused because it cannot
/// seek. Elsewhere (Windows, which has neither pipes nor devices in the file namespace) the name is
/// checked for a link or a directory before an ordinary open.
/// </remarks>
public static class RegularFile
{
    /// <summary>How many aside names one second can give (the bare name, then -1 … -99).</summary>
    public const int AsideNamesPerSecond = 100;

    /// <summary>
    /// Opens <paramref name="path"/> to write at its end, creating it if it is missing; refuses a
    /// link, a directory, a pipe, a socket or a file it may not open with <see cref="FileRefusedException"/>.
    /// </summary>
    public static FileStream OpenToAppend(string path)
    {
        var stream = Open(path, FileAccess.Write, create: true);
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    /// <summary>Opens <paramref name="path"/> to read and write, creating it if missing, under the same rules.</summary>
    public static FileStream OpenToReadWrite(string path) => Open(path, FileAccess.ReadWrite, create: true);

    /// <summary>
    /// Reads a file a user named (a link to a file is followed), refusing a pipe, a device, a
    /// directory, or a file over <paramref name="maxBytes"/> before reading any of it.
    /// </summary>
    public static byte[] ReadAll(string path, int maxBytes)
    {
        if (System.IO.Directory.Exists(path)) throw new FileRefusedException(FileRefusal.Directory, "it is a directory, not a file");
        using var stream = Unix
            ? OpenUnix(path, FileAccess.Read, create: false, followLinks: true)
            : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        long size = stream.Length;
        if (size > maxBytes)
            throw new FileRefusedException(FileRefusal.TooLarge, $"it is {Bytes(size)}, more than the {Bytes(maxBytes)} allowed");
        // One byte more than the size says: a device reports no size and never ends.
        var buffer = new byte[size + 1];
        int total = 0, n;
        while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        if (total > size) throw new FileRefusedException(FileRefusal.NotAFile, "it is not a regular file (a device, or something else with no end)");
        return buffer[..total];
    }

    /// <summary>
    /// What stands on <paramref name="path"/> that the game's files cannot be, without opening it:
    /// "a directory", "a link to …", or null for a regular file or nothing.
    /// </summary>
    public static string? Blocker(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is { } target)
        {
            var final = SafeResolve(path);
            return final switch
            {
                DirectoryInfo { Exists: true } => $"a link to the directory {target}",
                FileInfo { Exists: true } => $"a link to {target}",
                _ => $"a link to nothing ({target})",
            };
        }
        return System.IO.Directory.Exists(path) ? "a directory" : null;
    }

    /// <summary>What a refused name holds, in words: "a directory", "a link to …", "a named pipe or a device".</summary>
    public static string Describe(string path, FileRefusedException refusal)
    {
        try
        {
            if (Blocker(path) is { } what) return what;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return refusal.Kind switch
        {
            FileRefusal.Link => "a link",
            FileRefusal.Directory => "a directory",
            FileRefusal.NotAFile => "a named pipe, a socket or a device",
            _ => "something that is not a file",
        };
    }

    /// <summary>What <see cref="WriteAtomically"/> writes first, beside the file's own name.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Only the user may read or write it (on Unix; elsewhere the user's own data folder is already theirs).</summary>
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/> in one step, so the name always
    /// holds a complete file: written whole to <c>PATH.tmp</c>, flushed to the disk and renamed over
    /// the name (its folder made when missing). Throws an I/O exception when the disk refuses; the
    /// file as it was is then untouched. <paramref name="ownerOnly"/>: on Unix the file is created
    /// readable and writable by the user alone (its folder, when it has to be made, by the user alone
    /// too), so it is never readable by others, not even for a moment.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false)
    {
        var temp = path + TempSuffix;
        var folder = Path.GetDirectoryName(path)!;
        if (ownerOnly && !OperatingSystem.IsWindows()) System.IO.Directory.CreateDirectory(folder, OwnerOnly | UnixFileMode.UserExecute);
        else System.IO.Directory.CreateDirectory(folder);
        TryDelete(temp);
        // CreateNew: nothing planted on the temporary name is ever written through. bufferSize 0 and
        // Flush(true): the bytes are on the disk before the rename can make them the file.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var f = new FileStream(temp, options))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }
        try { File.Move(temp, path, overwrite: true); }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
    }

    private static FileSystemInfo? SafeResolve(string path)
    {
        try { return File.ResolveLinkTarget(path, returnFinalTarget: true); }
        catch (IOException) { return null; }
    }

    /// <summary>
    /// Renames what stands on <paramref name="path"/> (a file, a directory, a link, a pipe) to
    /// <c>PATH.corrupt-YYYYMMDD-HHMMSS</c> (UTC; <c>-1</c>, <c>-2</c>… when taken) so it can be looked
    /// at later. A link is moved itself, never what it points to. Returns the new name, or null
    /// (with the reason given to <paramref name="error"/>) when it cannot be moved.
    /// </summary>
    public static string? MoveAside(string path, Action<string> error)
    {
        var stem = path + FilePreferenceStore.CorruptSuffix + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 0; n < AsideNamesPerSecond; n++)
        {
            var target = n == 0 ? stem : $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}";
            if (Stands(target)) continue;
            try
            {
                // Directory.Move renames a link to a directory as the link; File.Move a link to a file
                // or to nothing. Neither overwrites: a name claimed since the check tries the next one.
                if (System.IO.Directory.Exists(path)) System.IO.Directory.Move(path, target);
                else File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (Stands(path) && Stands(target))
            {
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                error($"could not move {path} aside: {e.Message}");
                return null;
            }
        }
        error($"could not move {path} aside: every name from {stem} to {stem}-{AsideNamesPerSecond - 1} is taken");
        return null;
    }

    private static bool Stands(string path) =>
        File.Exists(path) || System.IO.Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    /// <summary>
    /// Makes a rename inside <paramref name="directory"/> durable: the folder's own entry list is
    /// flushed to the disk (<c>fsync</c> on the folder, on Linux and macOS). Without it a power cut
    /// right after the rename can bring back the old name. A file system that cannot flush a folder
    /// is taken as it is; any other failure throws.
    /// </summary>
    public static void FlushDirectory(string directory)
    {
        if (!Unix) return;
        int fd = SysOpen(directory, O.ReadOnly | O.Directory | O.CloseOnExec);
        if (fd < 0) throw ErrnoException(Marshal.GetLastPInvokeError(), directory);
        try
        {
            if (SysFsync(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // EINVAL / ENOTSUP: the file system has nothing to flush for a folder.
                if (errno is not (Errno.Invalid or Errno.NotSupportedLinux or Errno.NotSupportedMac)) throw ErrnoException(errno, directory);
            }
        }
        finally { SysClose(fd); }
    }

    /// <summary>
    /// Takes an exclusive lock on an open file without waiting (flock, the same lock .NET takes for
    /// <see cref="FileShare.None"/>). False when another open file holds it.
    /// </summary>
    internal static bool TryLockExclusive(FileStream stream)
    {
        if (!Unix) return true; // opened with FileShare.None, which is the lock on Windows
        if (SysFlock(stream.SafeFileHandle, LockExclusive | LockNonBlocking) == 0) return true;
        int errno = Marshal.GetLastPInvokeError();
        if (errno is Errno.WouldBlockLinux or Errno.WouldBlockMac) return false;
        throw ErrnoException(errno, stream.Name);
    }

    // ---- opening ----------------------------------------------------------------------------

    private static bool Unix => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    private static FileStream Open(string path, FileAccess access, bool create)
    {
        if (Unix) return OpenUnix(path, access, create, followLinks: false);
        if (Blocker(path) is { } what)
            throw new FileRefusedException(what.StartsWith("a link", StringComparison.Ordinal) ? FileRefusal.Link : FileRefusal.Directory, $"it is {what}");
        return new FileStream(path, create ? FileMode.OpenOrCreate : FileMode.Open, access,
            access == FileAccess.ReadWrite ? FileShare.None : FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
    }

    private static FileStream OpenUnix(string path, FileAccess access, bool create, bool followLinks)
    {
        if (create)
        {
            // O_CREAT | O_EXCL, which fails on any existing name, a link included, and never follows one.
            try { new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0).Dispose(); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        int flags = (access switch { FileAccess.Read => O.ReadOnly, FileAccess.Write => O.WriteOnly, _ => O.ReadWrite })
            | O.NonBlocking | O.CloseOnExec | (followLinks ? 0 : O.NoFollow);
        int fd = SysOpen(path, flags);
        if (fd < 0) throw ErrnoException(Marshal.GetLastPInvokeError(), path);
        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        FileStream stream;
        try { stream = new FileStream(handle, access, bufferSize: 0); }
        catch (UnauthorizedAccessException)
        {
            handle.Dispose();
            throw new FileRefusedException(FileRefusal.Directory, "it is a directory, not a file");
        }
        catch
        {
            handle.Dispose();
            throw;
        }
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new FileRefusedException(FileRefusal.NotAFile, "it is a named pipe or a socket, not a file");
        }
        return stream;
    }

    private static IOException ErrnoException(int errno, string path) => errno switch
    {
        Errno.LoopLinux or Errno.LoopMac => new FileRefusedException(FileRefusal.Link, "it is a symbolic link"),
        Errno.IsDirectory => new FileRefusedException(FileRefusal.Directory, "it is a directory, not a file"),
        Errno.NoDevice => new FileRefusedException(FileRefusal.NotAFile, "it is a named pipe or a device, not a file"),
        Errno.Access or Errno.Permission => new FileRefusedException(FileRefusal.Denied, $"this user may not open it ({Marshal.GetPInvokeErrorMessage(errno)})"),
        Errno.NoEntry => new FileNotFoundException($"{path} does not exist", path),
        _ => new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}", errno),
    };

    private static string Bytes(long n) => n % (1024 * 1024) == 0 && n > 0
        ? $"{(n / (1024 * 1024)).ToString(CultureInfo.InvariantCulture)} MiB"
        : $"{n.ToString(CultureInfo.InvariantCulture)} bytes";

    // ---- the C library --------------------------------------------------------------------------

    private static class O
    {
        public const int ReadOnly = 0, WriteOnly = 1, ReadWrite = 2;
        private static readonly bool Mac = OperatingSystem.IsMacOS();
        // Linux on ARM and POWER numbers two of its flags differently from the other Linux ports.
        private static readonly bool LinuxArm = !Mac && RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 or Architecture.Ppc64le;
        public static readonly int NonBlocking = Mac ? 0x4 : 0x800;
        public static readonly int CloseOnExec = Mac ? 0x1000000 : 0x80000;
        public static readonly int NoFollow = Mac ? 0x100 : LinuxArm ? 0x8000 : 0x20000;
        public static readonly int Directory = Mac ? 0x100000 : LinuxArm ? 0x4000 : 0x10000;
    }

    private static class Errno
    {
        public const int Permission = 1, NoEntry = 2, NoDevice = 6, Access = 13, IsDirectory = 21, Invalid = 22;
        public const int WouldBlockLinux = 11, WouldBlockMac = 35, LoopLinux = 40, LoopMac = 62;
        public const int NotSupportedLinux = 95, NotSupportedMac = 45;
    }

    private const int LockExclusive = 2, LockNonBlocking = 4;

    // open(2) is called with two arguments only: the mode argument is variadic, which a P/Invoke
    // cannot pass on every platform, so files are created beforehand through .NET.
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int SysOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int SysFsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int SysClose(int fd);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int SysFlock(SafeFileHandle fd, int operation);
}
