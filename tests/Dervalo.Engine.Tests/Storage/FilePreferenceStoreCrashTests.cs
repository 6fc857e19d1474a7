/*
 * Kills a separate writer process again and again at random moments and checks that the preference
 * store it was writing still opens with a whole, recent frame. Several workers run in parallel,
 * each with its own directory and its own series of rounds. RunRound starts the writer, waits for
 * its first committed frame, kills it after a delay and reads the store; the frame number found is
 * carried into the worker's next round. Results and failures are gathered in concurrent queues and
 * judged after the workers finish.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Dervalo.Engine.Storage;
using Dervalo.StoreCrashChild;
using Xunit.Abstractions;

namespace Dervalo.Engine.Tests.Storage;

/// <summary>
/// Runs only where Process.Kill is SIGKILL: the process dies at an arbitrary instruction with no
/// chance to flush or clean up, which is the crash the store has to survive. Elsewhere killing
/// goes through other mechanisms, so a pass there would not mean the same thing.
/// </summary>
public sealed class UnixOnlyFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xUnit report the test as skipped; left null, the test runs.
    /// </summary>
    public UnixOnlyFactAttribute()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
            Skip = "needs SIGKILL semantics for Process.Kill (Linux, macOS, FreeBSD)";
    }
}

public sealed class FilePreferenceStoreCrashTests(ITestOutputHelper output)
{
    private const int Kills = 240;
    private const int MaxDelayMs = 40;
    /// <summary>
    /// A process ended by a signal is reported with exit code 128 plus the signal number, and
    /// SIGKILL is 9.
    /// </summary>
    private const int SigKillExitCode = 128 + 9;

    /// <summary>
    /// Loaded is the frame found in the store: LastCommitted, or one more if the kill fell between
    /// the commit and its report.
    /// </summary>
    private sealed record Round(int Worker, int Index, int DelayMs, int FirstCommitted, int LastCommitted, int Loaded, bool FromBackup, bool LeftoverTemp);

    [UnixOnlyFact]
    public void A_writer_killed_at_random_never_leaves_a_damaged_or_stale_store()
    {
        // An unset or unparsable variable gives a random seed. The seed fixes the delays only; the
        // exact instruction at which a writer dies still varies between runs.
        int seed = int.TryParse(Environment.GetEnvironmentVariable("DERVALO_CRASH_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var fixedSeed)
            ? fixedSeed
            : Random.Shared.Next();
        output.WriteLine($"seed {seed} (rerun with DERVALO_CRASH_SEED={seed})");

        var child = Path.Combine(AppContext.BaseDirectory, "Dervalo.StoreCrashChild.dll");
        Assert.True(File.Exists(child), $"crash writer not built next to the tests: {child}");
        var host = DotnetHost();

        int workers = Math.Clamp(Environment.ProcessorCount, 2, 8);
        // Rounds up so that at least Kills rounds are run: 7 workers do 35 each, 245 in all.
        int roundsPerWorker = (Kills + workers - 1) / workers;
        var rounds = new ConcurrentQueue<Round>();
        var failures = new ConcurrentQueue<string>();
        var clock = Stopwatch.StartNew();

        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, worker =>
        {
            // Each worker gets its own generator, as Random instances are not thread-safe, and its
            // own seed, so the delays differ. Overflow just wraps.
            var random = new Random(unchecked(seed * 31 + worker));
            using var dir = new TempDir();
            // The frame last found in this worker's store. It lives across rounds because the
            // directory does too.
            int verified = 0;
            for (int index = 0; index < roundsPerWorker; index++)
            {
                var problem = RunRound(host, child, dir, worker, index, random.Next(0, MaxDelayMs + 1), ref verified, rounds);
                if (problem is null) continue;
                failures.Enqueue($"worker {worker} round {index}: {problem}");
                return; // the directory's state is now unknown; later rounds there would only echo this
            }
        });

        clock.Stop();
        var all = rounds.ToArray();
        output.WriteLine($"{all.Length} kills by {workers} workers in {clock.Elapsed.TotalSeconds:F1} s");
        // Min and Max throw on an empty sequence, which is what is left if each worker fails in
        // its first round.
        if (all.Length > 0)
        {
            output.WriteLine($"frames committed per run: {all.Min(r => r.LastCommitted - r.FirstCommitted + 1)}..{all.Max(r => r.LastCommitted - r.FirstCommitted + 1)}");
            output.WriteLine($"killed after Commit but before reporting it: {all.Count(r => r.Loaded == r.LastCommitted + 1)}");
            output.WriteLine($"found a leftover .tmp: {all.Count(r => r.LeftoverTemp)}; found only the backup (killed between renames): {all.Count(r => r.FromBackup)}");
        }
        foreach (var failure in failures) output.WriteLine(failure);

        Assert.True(failures.IsEmpty, $"seed {seed}: {string.Join(Environment.NewLine, failures)}");
        // Guards against passing with fewer kills than planned.
        Assert.Equal(workers * roundsPerWorker, all.Length);
    }

    /// <summary>One start-wait-kill-check cycle; null when the store came through intact.</summary>
    private static string? RunRound(string host, string child, TempDir dir, int worker, int index, int delayMs, ref int verified, ConcurrentQueue<Round> rounds)
    {
        var stdout = new List<string>();
        var stderr = new ConcurrentQueue<string>();
        using var committed = new ManualResetEventSlim();
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(dir.Path);

        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            // Output events arrive on other threads, so the list is locked here and where it is
            // copied. Null data marks the end of the stream.
            if (e.Data is not null) lock (stdout) stdout.Add(e.Data);
            committed.Set(); // also on end of output, so a writer that dies early does not hang us
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) stderr.Enqueue(e.Data); };
        process.Start();
        // Both streams are read in the background, so the writer cannot block on a full pipe.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        // Waiting for the first line keeps the runtime's start-up time out of the delay, so the
        // kill falls while frames are being written.
        if (!committed.Wait(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
            process.WaitForExit();
            return "the writer did not commit a frame within 60 s" + Describe(stderr);
        }
        if (delayMs > 0) Thread.Sleep(delayMs);
        process.Kill();
        process.WaitForExit(); // also waits for the redirected output to drain

        // Any other code means the writer ended by itself, and the round would say nothing about a
        // crash.
        if (process.ExitCode != SigKillExitCode)
            return $"the writer exited with {process.ExitCode} before it was killed" + Describe(stderr);
        if (stderr.Any(l => l.StartsWith("ERROR", StringComparison.Ordinal)))
            return "the writer reported errors" + Describe(stderr);

        // Every line is a frame that finished committing, one after another, continuing from the
        // frame this test last found in the store.
        string[] lines;
        lock (stdout) lines = stdout.ToArray();
        if (lines.Length == 0) return "the writer printed nothing" + Describe(stderr);
        for (int i = 0; i < lines.Length; i++)
        {
            // With verified at 7, the lines must read 'committed 8', 'committed 9' and so on. A
            // lower number would mean that the writer had started from an older frame.
            if (lines[i] != $"committed {verified + 1 + i}")
                return $"writer line {i} is '{lines[i]}', expected 'committed {verified + 1 + i}'";
        }
        int last = verified + lines.Length;

        // Both checks come before the store is opened, so they describe the files as the kill left
        // them.
        bool leftoverTemp = File.Exists(dir.Temp);
        bool onlyBackup = !File.Exists(dir.Main) && File.Exists(dir.Backup);
        var log = new MemoryLog();
        var store = new FilePreferenceStore(dir.Path, log);

        var errors = log.Errors().ToArray();
        if (errors.Length > 0) return "opening the store logged errors: " + string.Join(" | ", errors);
        var asides = dir.AsideFiles();
        if (asides.Length > 0) return "files were kept aside as damaged: " + string.Join(", ", asides);
        if (!CrashFrame.TryRead(store, out int loaded, out var problem)) return "the store is not one whole frame: " + problem;
        // After a report of frame 9 the store may hold 9, or 10 if that commit finished but was
        // not yet printed. Less means a lost commit, more a frame that was never reported.
        if (loaded < last) return $"frame {last} was reported committed but the store holds frame {loaded}";
        if (loaded > last + 1) return $"the store holds frame {loaded}, but only {last} were reported and one more could have been in flight";

        rounds.Enqueue(new Round(worker, index, delayMs, verified + 1, last, loaded, onlyBackup, leftoverTemp));
        // Takes the loaded frame and not the last reported one, because the next writer continues
        // from what is in the store.
        verified = loaded;
        return null;
    }

    private static string Describe(IEnumerable<string> stderr)
    {
        var text = string.Join(Environment.NewLine, stderr);
        return text.Length == 0 ? "" : Environment.NewLine + "writer stderr:" + Environment.NewLine + text;
    }

    /// <summary>The dotnet host running these tests, so the writer runs on the same runtime.</summary>
    private static string DotnetHost()
    {
        // The test process may be a separate test host executable, so its path is used only if it
        // is named dotnet. Next comes DOTNET_HOST_PATH if that file exists, and last the bare
        // name, looked up on the PATH.
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            return self;
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk) ? fromSdk : "dotnet";
    }
}
