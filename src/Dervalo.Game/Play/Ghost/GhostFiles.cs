using System.Globalization;
using Dervalo.Engine;
using Dervalo.Engine.Storage;

namespace Dervalo.Game.Play.Ghost;

/// <summary>
/// Where the ghosts live: <c>ghosts/</c> in the data folder, beside the preferences, one file a
/// handcrafted level (<c>level-05.ghost</c>) and one a random maze's code (<c>maze-KFW2FW9B5B.ghost</c>),
/// each written whole in one step. A file that cannot be used is passed over with a line in the log,
/// and the next best run writes over it.
/// </summary>
public static class GhostFiles
{
    public const string FolderName = "ghosts";
    public const string Extension = ".ghost";
    /// <summary>The random mazes' ghosts kept at most; the ones run longest ago go first.</summary>
    public const int MaxMazeGhosts = 64;

    public static string FolderOf(string dataFolder) => Path.Combine(dataFolder, FolderName);

    public static string PathOf(string dataFolder, int level, string mazeCode) =>
        Path.Combine(FolderOf(dataFolder), mazeCode.Length > 0 ? "maze-" + mazeCode + Extension : "level-" + level.ToString("00", CultureInfo.InvariantCulture) + Extension);

    /// <summary>The ghost of a level (or maze), or null when there is none or it cannot be used (which the log says).</summary>
    public static GhostRun? Load(string dataFolder, int level, string mazeCode, ILog log)
    {
        var path = PathOf(dataFolder, level, mazeCode);
        try
        {
            if (!File.Exists(path) && !System.IO.Directory.Exists(path)) return null;
            return GhostRun.Read(RegularFile.ReadAll(path, GhostRun.MaxFileBytes), level, mazeCode);
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or GhostFileException)
        {
            log.Warning($"ghost: passing over {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes a ghost over the level's (or maze's) last one; a maze's ghost makes room by removing the oldest past the limit.</summary>
    public static void Save(string dataFolder, GhostRun run)
    {
        var path = PathOf(dataFolder, run.Level, run.MazeCode);
        RegularFile.WriteAtomically(path, run.ToBytes());
        if (run.MazeCode.Length > 0) Prune(FolderOf(dataFolder), keep: path);
    }

    private static void Prune(string folder, string keep)
    {
        var mazes = new DirectoryInfo(folder).GetFiles("maze-*" + Extension).Where(f => f.LinkTarget is null).ToList();
        if (mazes.Count <= MaxMazeGhosts) return;
        foreach (var old in mazes.Where(f => f.FullName != Path.GetFullPath(keep)).OrderBy(f => f.LastWriteTimeUtc).Take(mazes.Count - MaxMazeGhosts))
            old.Delete();
    }
}
