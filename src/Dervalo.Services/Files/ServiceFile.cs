using System.Globalization;
using Dervalo.Engine.Storage;

namespace Dervalo.Services.Files;

/// <summary>
/// How the services keep their small files in the data folder: each one written whole to a
/// temporary file, flushed to the disk and renamed over the name, so the name always holds a
/// complete file; read only up to a cap; moved aside like a damaged preferences file when it cannot
/// be used.
/// </summary>
internal static class ServiceFile
{
    public const string TempSuffix = RegularFile.TempSuffix;

    /// <summary>Only the user may read or write it (on Unix; elsewhere the user's own data folder is already theirs).</summary>
    public const UnixFileMode OwnerOnly = RegularFile.OwnerOnly;

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/> in one step; throws an I/O exception when the disk refuses.
    /// <paramref name="ownerOnly"/>: on Unix the file is created readable and writable by the user alone (its folder,
    /// when it has to be made, by the user alone too), so it is never readable by others, not even for a moment.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false) => RegularFile.WriteAtomically(path, bytes, ownerOnly);

    /// <summary>
    /// The bytes of a regular file of at most <paramref name="maxBytes"/>, or null when there is
    /// none. Anything else on the name (a directory, a pipe or a device, which report no size, a file
    /// over the cap) throws <see cref="FormatException"/> before a byte is read.
    /// </summary>
    public static byte[]? ReadCapped(string path, int maxBytes)
    {
        if (Directory.Exists(path)) throw new FormatException("it is a directory, not a file");
        var info = new FileInfo(path);
        if (!info.Exists) return info.LinkTarget is null ? null : throw new FormatException("it is a link to nothing");
        var target = File.ResolveLinkTarget(path, returnFinalTarget: true) as FileInfo ?? info;
        long size = target.Length;
        if (size == 0) throw new FormatException("it holds no data (an empty file, or a pipe or device)");
        if (size > maxBytes) throw new FormatException($"it is {size.ToString(CultureInfo.InvariantCulture)} bytes, more than the {maxBytes.ToString(CultureInfo.InvariantCulture)} allowed");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        var buffer = new byte[size + 1];
        int total = 0, n;
        while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        if (total > size) throw new FormatException("it holds more than its size says, so it is not a regular file");
        return buffer[..total];
    }

    /// <summary>
    /// Renames an unusable file to <c>NAME.corrupt-YYYYMMDD-HHMMSS</c> (as the preferences store
    /// does), so it can be looked at later; null (with the reason given to <paramref name="error"/>)
    /// when it cannot be moved.
    /// </summary>
    public static string? MoveAside(string path, Action<string> error)
    {
        var stem = path + FilePreferenceStore.CorruptSuffix + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 0; n < FilePreferenceStore.AsideNamesPerSecond; n++)
        {
            var target = n == 0 ? stem : $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}";
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                if (Directory.Exists(path) && new FileInfo(path).LinkTarget is null) Directory.Move(path, target);
                else File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target) || Directory.Exists(target))
            {
            }
            catch (Exception e) when (IsIoFailure(e))
            {
                error($"could not move {path} aside: {e.Message}");
                return null;
            }
        }
        error($"could not move {path} aside: every name from {stem} on is taken");
        return null;
    }

    public static bool IsIoFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    public static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (IsIoFailure(e)) { }
    }
}
