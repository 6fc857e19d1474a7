using System.Security.Cryptography;

namespace Dervalo.Engine.Storage;

/// <summary>
/// Claims a data folder for one running game. Two games saving into one folder would overwrite
/// each other's progress (the last writer wins) and mix their lines in one log, so the second one
/// must not start there, and a game that cannot be sure it holds the folder must not write to it.
/// </summary>
/// <remarks>
/// <para>The claim is <c>dervalo.lock</c> in the folder, a regular file held open for the life of the
/// process with an exclusive lock (<c>flock</c> on Linux and macOS, the sharing mode on Windows). The
/// operating system drops the lock when the process ends however it ends, so a crash never leaves
/// the folder claimed; the file itself stays and means nothing.</para>
/// <para>Anything else standing on the name (a directory, a link, a pipe) is moved aside as
/// <c>dervalo.lock.corrupt-…</c>, like the store's files, since a game could never lock it and would
/// otherwise run unprotected. A lock file this user may not open (another user's) cannot be moved
/// aside safely (that user's game may hold it), so the folder is <see cref="Outcome.Unavailable"/>:
/// the run goes on without writing there.</para>
/// <para>The claim stamps the lock file with a modification time of its own; <see cref="LostReason"/>
/// compares the file on the name with the one held, so a folder deleted or replaced while the game
/// runs (where a second game may have started and saved since) is noticed before the next save.</para>
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "dervalo.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file, string path) { _file = file; FilePath = path; }

    public string FilePath { get; }

    public enum Outcome { Claimed, InUse, Unavailable }

    /// <summary>
    /// Claims the folder. <see cref="Outcome.InUse"/>: another running game holds it.
    /// <see cref="Outcome.Unavailable"/>: the lock cannot be held (a read-only folder, another user's
    /// lock file); the game may run but must write nothing into the folder. <paramref name="notes"/>
    /// gets a line for each thing moved aside on the way, for the log once it is open.
    /// </summary>
    public static Outcome TryClaim(string directory, out DataFolderLock? claim, out string message, List<string>? notes = null)
    {
        claim = null;
        var folder = Path.GetFullPath(directory);
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            message = $"the data folder {folder} could not be made ({e.Message})";
            return Outcome.Unavailable;
        }

        // Twice at most: a blocker moved aside leaves the name free for a file of our own.
        for (int attempt = 0; ; attempt++)
        {
            FileStream? file = null;
            try
            {
                file = RegularFile.OpenToReadWrite(path);
                if (!RegularFile.TryLockExclusive(file))
                {
                    file.Dispose();
                    message = InUseMessage(folder);
                    return Outcome.InUse;
                }
                Stamp(file);
                claim = new DataFolderLock(file, path);
                message = $"data folder claimed through {path}";
                return Outcome.Claimed;
            }
            catch (FileRefusedException e) when (e.IsBlocker && attempt == 0)
            {
                file?.Dispose();
                string? why = null;
                var what = RegularFile.Describe(path, e);
                var aside = RegularFile.MoveAside(path, m => why = m);
                if (aside is null)
                {
                    message = $"the data folder lock {path} cannot be held: {what} stands on its name ({why ?? "it could not be moved aside"})";
                    return Outcome.Unavailable;
                }
                notes?.Add($"{what} stood where {path} belongs; moved it aside as {aside}");
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                file?.Dispose();
                message = InUseMessage(folder);
                return Outcome.InUse;
            }
            catch (Exception e) when (IsIoFailure(e))
            {
                file?.Dispose();
                message = e is FileRefusedException { Kind: FileRefusal.Denied }
                    ? $"the data folder lock {path} cannot be held: this user may not open it (it belongs to another user?)"
                    : $"the data folder lock {path} cannot be held ({e.Message})";
                return Outcome.Unavailable;
            }
        }
    }

    private static string InUseMessage(string folder) =>
        $"another Dervalo is already running with the data folder {folder} " +
        "(its progress would be overwritten); close it first, or start this one with --data-dir and another folder";

    /// <summary>
    /// Null while the name still holds the file this claim locked; otherwise why it does not (the
    /// folder or the lock was deleted or replaced), after which the folder is no longer ours to write.
    /// </summary>
    public string? LostReason()
    {
        var folder = Path.GetDirectoryName(FilePath);
        if (!Directory.Exists(folder)) return $"the data folder {folder} was deleted while the game ran";
        if (!File.Exists(FilePath)) return $"the data folder lock {FilePath} was deleted while the game ran";
        try
        {
            if (File.GetLastWriteTimeUtc(FilePath) != File.GetLastWriteTimeUtc(_file.SafeFileHandle))
                return $"the data folder lock {FilePath} was replaced while the game ran (the folder was deleted or moved, or another game made it anew)";
        }
        catch (ObjectDisposedException)
        {
            return $"the data folder lock {FilePath} was given up";
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            return $"the data folder lock {FilePath} cannot be checked ({e.Message})";
        }
        return null;
    }

    // A modification time no other claim will share: a lock file made anew by another start gets its own.
    private static void Stamp(FileStream file)
    {
        long seconds = RandomNumberGenerator.GetInt32(0, int.MaxValue) % (30L * 365 * 24 * 3600);
        var stamp = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(seconds).AddTicks(RandomNumberGenerator.GetInt32(0, 10_000_000));
        try { File.SetLastWriteTimeUtc(file.SafeFileHandle, stamp); }
        catch (Exception e) when (IsIoFailure(e)) { }
    }

    private static bool IsIoFailure(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException;

    // The lock refused: a sharing or lock violation on Windows (32, 33 in the low word of the HRESULT).
    private static bool IsHeldElsewhere(IOException e) =>
        e is not (FileNotFoundException or DirectoryNotFoundException or FileRefusedException)
        && OperatingSystem.IsWindows() && (e.HResult & 0xFFFF) is 32 or 33;

    public void Dispose() => _file.Dispose();
}
