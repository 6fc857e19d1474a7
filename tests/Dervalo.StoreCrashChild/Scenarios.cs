using Dervalo.Engine;
using Dervalo.Engine.Storage;

namespace Dervalo.StoreCrashChild;

/// <summary>
/// Faults that only a process of its own can stage: running out of file handles, and a disk that
/// fills up. Each prints "name=value" lines for the test to check; the log goes to stderr.
/// </summary>
internal static class Scenarios
{
    /// <summary>
    /// Opens a store while every file handle is taken (the test runs this under a low ulimit -n),
    /// tries to save over it, then gives the handles back and finishes the run.
    /// </summary>
    public static int StartWithoutFileHandles(string dir)
    {
        var log = new StderrLog();
        // Everything the run below needs is loaded first: with no handle left, the runtime could
        // not open an assembly or the console either.
        var scratch = Path.Combine(Path.GetTempPath(), "dervalo-warm-" + Environment.ProcessId);
        var warm = new FilePreferenceStore(scratch, log);
        warm.SetInt("level", 1);
        warm.FinishRun();
        warm = new FilePreferenceStore(scratch, log);
        log.Error("warming up the error path");
        Directory.Delete(scratch, recursive: true);
        var held = new List<FileStream>();
        try
        {
            while (held.Count < 100_000) held.Add(new FileStream("/dev/null", FileMode.Open, FileAccess.Read));
        }
        catch (IOException) { }
        // Every open now fails with "too many open files", as it did for the player who hit this.
        var store = new FilePreferenceStore(dir, log);
        int loaded = store.GetInt("level", -1);
        foreach (var f in held) f.Dispose();
        store.SetInt("level", 99);
        bool saved = store.FinishRun();
        Console.WriteLine($"handles={held.Count}");
        Console.WriteLine($"loaded={loaded}");
        Console.WriteLine($"readonly={store.ReadOnlyReason is not null}");
        Console.WriteLine($"saved={saved}");
        return 0;
    }

    /// <summary>
    /// On a small file system of its own: saves, fills the disk, saves again (which must fail
    /// without touching the last good save), writes the log on the full disk and closes it, then
    /// frees space and shows that the next save and the next start work.
    /// </summary>
    public static int FillTheDisk(string dir)
    {
        var log = new StderrLog();
        var store = new FilePreferenceStore(dir, log);
        store.SetInt("level", 1);
        store.SetString("name", "before the disk filled");
        store.Commit();
        Console.WriteLine($"first-commit={!store.IsDirty}");

        var fileLog = new ConsoleFileLog(Path.Combine(dir, "dervalo.log"), console: false);
        fileLog.Info("a line before the disk filled");

        var ballast = Path.Combine(dir, "ballast");
        using (var fill = new FileStream(ballast, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            var block = new byte[4096];
            try { while (true) fill.Write(block); }
            catch (IOException) { }
        }
        // Whatever partial block is left over, take too.
        try { File.AppendAllText(ballast, new string('x', 4096)); } catch (IOException) { }

        store.SetInt("level", 2);
        store.SetString("name", new string('n', 20_000));
        for (int frame = 0; frame < 10; frame++) store.Commit();
        Console.WriteLine($"full-commit={!store.IsDirty}");
        Console.WriteLine($"failed-commits={store.FailedCommits}");
        Console.WriteLine($"finish-on-full-disk={store.FinishRun()}");

        for (int i = 0; i < 200; i++) fileLog.Info($"line {i} on a full disk, long enough to need a new block of its own " + new string('.', 200));
        fileLog.Dispose();
        Console.WriteLine($"log-lost-lines={fileLog.LostLines}");

        var meanwhile = new FilePreferenceStore(dir, log);
        Console.WriteLine($"next-start-level={meanwhile.GetInt("level", -1)}");

        // A run whose log fills up on the full disk, and whose last line comes right after space is freed.
        var logPath = Path.Combine(dir, "dervalo.log");
        var lastRun = new ConsoleFileLog(logPath, console: false);
        for (int i = 0; i < 50; i++) lastRun.Info($"line {i} of a later run on a full disk " + new string('.', 200));

        File.Delete(ballast);
        // A failed save waits a little before it tries again; the first commit after that pause saves.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        store.Commit();
        while (store.IsDirty && waited.ElapsedMilliseconds < 20_000)
        {
            Thread.Sleep(5);
            store.Commit();
        }
        Console.WriteLine($"commit-after-freeing={!store.IsDirty}");
        lastRun.Info("the run's last line");
        lastRun.Dispose();
        var logText = File.ReadAllText(logPath);
        Console.WriteLine($"log-works-again={logText.Contains("works again; ", StringComparison.Ordinal)}");
        Console.WriteLine($"log-last-line={logText.TrimEnd('\n').EndsWith("the run's last line", StringComparison.Ordinal)}");
        var later = new FilePreferenceStore(dir, log);
        Console.WriteLine($"later-start-level={later.GetInt("level", -1)}");
        Console.WriteLine($"asides={Directory.GetFiles(dir, "*" + FilePreferenceStore.CorruptSuffix + "*").Length}");
        return 0;
    }
}
