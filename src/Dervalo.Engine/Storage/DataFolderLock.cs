namespace Dervalo.Engine.Storage;

/// <summary>
/// Claims a data folder for one running game. Two games saving into one folder would overwrite
/// each other's progress (the last writer wins) and mix their lines in one log, so the second one
/// must not start there.
/// </summary>
/// <remarks>
/// The claim is <c>dervalo.lock</c> in the folder, held open for the life of the process with an
/// exclusive lock: <c>FileShare.None</c> is an exclusive <c>flock</c> on Linux and macOS and a
/// sharing mode on Windows. The operating system drops the lock when the process ends however it
/// ends, so a crash never leaves the folder claimed; the file itself stays and means nothing.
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
    /// <see cref="Outcome.Unavailable"/>: the lock file could not be made at all (a read-only
    /// folder, say); nothing can be saved there either, so the game may run on.
    /// </summary>
    public static Outcome TryClaim(string directory, out DataFolderLock? claim, out string message)
    {
        claim = null;
        var path = Path.Combine(Path.GetFullPath(directory), FileName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
            claim = new DataFolderLock(file, path);
            message = $"data folder claimed through {path}";
            return Outcome.Claimed;
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            message = $"another Dervalo is already running with the data folder {Path.GetDirectoryName(path)} " +
                "(its progress would be overwritten); close it first, or start this one with --data-dir and another folder";
            return Outcome.InUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            message = $"the data folder lock {path} could not be made ({e.Message})";
            return Outcome.Unavailable;
        }
    }

    // The lock refused: EWOULDBLOCK from flock on Linux (11) and macOS (35); a sharing or lock
    // violation on Windows (32, 33 in the low word of the HRESULT).
    private static bool IsHeldElsewhere(IOException e) =>
        e is not (FileNotFoundException or DirectoryNotFoundException)
        && (OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35);

    public void Dispose() => _file.Dispose();
}
