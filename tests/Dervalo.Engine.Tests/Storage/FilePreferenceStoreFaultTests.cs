/*
 * Puts real obstacles in the way of the preference store and checks what it loads, logs and leaves
 * on disk. Most cases start from SaveTwoFrames, so the level read back tells which file was used:
 * 1 for the backup, 2 for the main file. Faults that need limits on a whole process run in a child
 * program, which RunChild starts through sh and which reports key=value lines on standard output
 * and its log on standard error. The two fact attributes skip tests the machine cannot stage, and
 * the last class checks claiming and releasing the data folder lock.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Dervalo.Engine.Storage;
using Xunit.Abstractions;

namespace Dervalo.Engine.Tests.Storage;

/// <summary>Runs only when the tests are not root: root reads a file whatever its permissions say.</summary>
public sealed class NotRootUnixFactAttribute : FactAttribute
{
    /// <summary>
    /// Windows is ruled out first, so the libc call is reached only on systems that have Unix
    /// modes.
    /// </summary>
    public NotRootUnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "uses Unix file modes";
        else if (Environment.UserName == "root" || geteuid() == 0) Skip = "root reads a file whatever its mode; run the tests as a normal user to check this";
    }

    /// <summary>
    /// The effective user id also catches an account with id 0 that is not named root.
    /// </summary>
    [DllImport("libc")] private static extern uint geteuid();
}

/// <summary>
/// Runs where a small file system of its own can be made: a user and mount namespace with a tmpfs
/// of a fixed size (Linux with unprivileged namespaces, or root).
/// </summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    /// <summary>
    /// Finds out by trying: it mounts a tiny tmpfs in a throwaway namespace while the attribute is
    /// constructed, and skips the test if that fails. The mount covers /tmp only inside that
    /// namespace and goes away with the process.
    /// </summary>
    public SmallDiskFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) { Skip = "needs Linux mount namespaces for a small tmpfs"; return; }
        try
        {
            using var p = Process.Start(new ProcessStartInfo("unshare", ["-rm", "sh", "-c", "mount -t tmpfs -o size=64k tmpfs /tmp"])
            { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            if (p.ExitCode != 0) Skip = "cannot mount a small tmpfs here (unshare -rm refused: " + p.StandardError.ReadToEnd().Trim() + ")";
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Skip = "unshare is not available to make a small tmpfs";
        }
    }
}

/// <summary>What stands on the store's names, and what a start and the next save make of it.</summary>
public sealed class FilePreferenceStoreFaultTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so every case gets an empty
    /// folder of its own.
    /// </summary>
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    [DllImport("libc", SetLastError = true)] private static extern int mkfifo(string path, uint mode);

    /// <summary>level 1 in the backup, level 2 (the newest) in prefs.dat.</summary>
    private void SaveTwoFrames()
    {
        var store = new FilePreferenceStore(_dir.Path, new MemoryLog());
        store.SetInt("level", 1);
        store.Commit();
        store.SetInt("level", 2);
        store.Commit();
        Assert.False(store.IsDirty);
    }

    private static FilePreferenceStore OpenWithoutHanging(string dir, MemoryLog log)
    {
        // A start that blocks on a pipe would hang the whole run; fail the case instead.
        var open = Task.Run(() => new FilePreferenceStore(dir, log));
        // Wait gives false on a timeout, which fails the assertion, and throws if the constructor
        // threw. A start that really blocks keeps its pool thread, but the run goes on.
        Assert.True(open.Wait(TimeSpan.FromSeconds(30)), "opening the store did not return");
        return open.Result;
    }

    /// <summary>
    /// The first column is parsed by the test: the words before the first " at " choose the
    /// obstacle and the words after the last one choose the file name. Level 1 is expected when
    /// prefs.dat is blocked and level 2 otherwise. An empty third column means that no particular
    /// log line is required.
    /// </summary>
    public static TheoryData<string, int, string> BlockedNames => new()
    {
        // case, level the start loads, what the log says
        { "a directory at prefs.dat", 1, "a directory stood where" },
        { "a directory at the backup", 2, "a directory stood where" },
        { "a directory at the temporary file", 2, "a directory stood where" },
        { "a dead link at prefs.dat", 1, "a link to nothing stood where" },
        { "a dead link at the backup", 2, "a link to nothing stood where" },
        { "a link to a directory at prefs.dat", 1, "a link to the directory " },
        { "a link at the temporary file to a file elsewhere", 2, "" },
        { "a named pipe at prefs.dat", 1, "a pipe or device rather than a file" },
        { "a named pipe at the backup", 2, "" },
        { "a link to an endless device at prefs.dat", 1, "a pipe or device rather than a file" },
        { "a file larger than the cap at prefs.dat", 1, "more than the 16777216 a preferences file may be" },
    };

    [Theory, MemberData(nameof(BlockedNames))]
    [Trait("needs", "unix")]
    public void Whatever_blocks_a_name_is_cleared_at_start_and_saving_works(string blocker, int loads, string logged)
    {
        SaveTwoFrames();
        var outside = _dir.File("elsewhere.txt");
        File.WriteAllText(outside, "not the game's");
        // Any wording other than the first two falls through to the temporary file.
        string Target(string which) => which switch { "prefs.dat" => _dir.Main, "the backup" => _dir.Backup, _ => _dir.Temp };
        // "a link at the temporary file to a file elsewhere" gives "the temporary file to a file
        // elsewhere"; the Replace cuts the tail so that Target sees the bare name.
        string at = Target(blocker[(blocker.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..].Replace(" to a file elsewhere", ""));
        // Clears the name for the obstacle. The temporary file is normally absent here, and
        // File.Delete accepts that without throwing.
        File.Delete(at);
        switch (blocker[..blocker.IndexOf(" at ", StringComparison.Ordinal)])
        {
            // The nested folder makes the directory non-empty, so a plain non-recursive delete
            // would not get rid of it.
            case "a directory": Directory.CreateDirectory(Path.Combine(at, "inside")); break;
            case "a dead link": File.CreateSymbolicLink(at, _dir.File("nothing-here")); break;
            case "a link": File.CreateSymbolicLink(at, outside); break;
            case "a link to a directory":
                Directory.CreateDirectory(_dir.File("elsewhere"));
                Directory.CreateSymbolicLink(at, _dir.File("elsewhere"));
                break;
            // Hexadecimal 1B6 is octal 666, read and write for all before the umask. A non-zero
            // result means the pipe was not made and the case would test nothing.
            case "a named pipe": Assert.Equal(0, mkfifo(at, 0x1B6)); break;
            case "a link to an endless device": File.CreateSymbolicLink(at, "/dev/zero"); break;
            case "a file larger than the cap":
                // SetLength gives the size without writing 16 MiB of data. The long 1L makes the
                // length 16777217, one byte past the cap.
                using (var big = new FileStream(at, FileMode.CreateNew)) big.SetLength(FilePreferenceStore.MaxFileBytes + 1L);
                break;
        }

        var log = new MemoryLog();
        var store = OpenWithoutHanging(_dir.Path, log);

        Assert.Equal(loads, store.GetInt("level"));
        Assert.Null(store.ReadOnlyReason);
        // Both texts must be on the same line, so a message about another name does not count.
        if (logged.Length > 0) Assert.Contains(log.Lines, l => l.Contains(logged, StringComparison.Ordinal) && l.Contains(at, StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains("could not be moved aside", StringComparison.Ordinal) || l.Contains("saving will fail", StringComparison.Ordinal));
        store.SetInt("level", 3);
        store.Commit();
        Assert.False(store.IsDirty, string.Join("\n", log.Lines));
        Assert.True(store.FinishRun());
        // A second start shows that level 3 reached the disk and is not just held in the first
        // store's memory.
        var next = OpenWithoutHanging(_dir.Path, new MemoryLog());
        Assert.Equal(3, next.GetInt("level"));
        // The next commit keeps the one before it as the backup, whatever stood there.
        Assert.Equal(loads == 1 ? 1 : 2, new FilePreferenceStore(CopyOf(_dir.Backup), new MemoryLog()).GetInt("level"));
        // A save that followed the planted link would have changed this text.
        Assert.Equal("not the game's", File.ReadAllText(outside));
    }

    /// <summary>A folder holding only a copy of one file, as prefs.dat.</summary>
    private string CopyOf(string file)
    {
        // The backup is opened under the main name in a folder of its own, so reading it cannot
        // disturb the files under test. The GUID keeps repeated copies apart.
        var dir = _dir.File("copy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.Copy(file, Path.Combine(dir, FilePreferenceStore.FileName));
        return dir;
    }

    [Fact]
    public void Between_commits_the_store_name_always_names_a_complete_file()
    {
        var store = new FilePreferenceStore(_dir.Path, new MemoryLog());
        store.SetInt("level", 0);
        // The file must exist before the reader starts, otherwise its first read would count as a
        // missing file.
        store.Commit();
        using var stop = new CancellationTokenSource();
        int reads = 0;
        string? problem = null;
        // Reads the main file as fast as it can while the test thread commits. Either thread stops
        // the other through problem, and it is only asserted after Join, when the reader can no
        // longer change it.
        var reader = new Thread(() =>
        {
            while (!stop.IsCancellationRequested && problem is null)
            {
                try
                {
                    var bytes = File.ReadAllBytes(_dir.Main);
                    var text = Encoding.UTF8.GetString(bytes);
                    // The header shows the start is there, the end line and the final newline show
                    // that the tail is. A file cut off anywhere fails at least one of these.
                    if (!text.StartsWith(PrefsFile.Header, StringComparison.Ordinal) || !text.Contains("\nend\t", StringComparison.Ordinal) || !text.EndsWith('\n'))
                        problem = "a reader found a partial file";
                    reads++;
                }
                catch (FileNotFoundException) { problem = $"a reader found no {FilePreferenceStore.FileName} after {reads} reads"; }
            }
        });
        reader.Start();
        for (int i = 1; i <= 400 && problem is null; i++)
        {
            store.SetInt("level", i);
            // The padding runs from 0 to 49 characters, so the file keeps growing and shrinking
            // and a mix of two saves would not line up.
            store.SetString("pad", new string('p', i % 50));
            store.Commit();
        }
        stop.Cancel();
        reader.Join();
        output.WriteLine($"{reads} reads during 400 commits");
        Assert.Null(problem);
        Assert.True(reads > 0);
        Assert.Equal(400, new FilePreferenceStore(_dir.Path, new MemoryLog()).GetInt("level"));
    }

    [UnixOnlyFact]
    public void Out_of_file_handles_the_save_is_left_alone_nothing_is_rolled_back_and_the_run_says_so()
    {
        SaveTwoFrames();
        var before = Snapshot();
        // The limit is set in the shell and inherited through exec, so the child alone runs short
        // of descriptors and the test process keeps its own.
        var result = RunChild($"ulimit -n 128; exec \"$0\" \"$1\" no-fds \"$2\"", _dir.Path);
        output.WriteLine(result.Log);

        Assert.Equal("True", result["readonly"]);
        Assert.Equal("False", result["saved"]);
        Assert.Contains("could not be read (IOException", result.Log);
        Assert.Contains("this run's changes were not saved", result.Log);
        // The bytes of both files are compared, since a fallback to the backup or a rewrite would
        // change them even if a level still loaded.
        Assert.Equal(before, Snapshot());
        // A file that could not be opened is not proof of damage, so it must not be moved aside as
        // damaged.
        Assert.Empty(_dir.AsideFiles());
        var log = new MemoryLog();
        Assert.Equal(2, new FilePreferenceStore(_dir.Path, log).GetInt("level"));
        Assert.Empty(log.Errors());
    }

    [NotRootUnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_save_without_read_permission_is_left_alone_and_loads_again_once_readable()
    {
        SaveTwoFrames();
        // With no permission bits the file is present but cannot be opened, unlike a missing file,
        // which would be an ordinary first start.
        File.SetUnixFileMode(_dir.Main, UnixFileMode.None);
        var log = new MemoryLog();
        var store = new FilePreferenceStore(_dir.Path, log);
        Assert.NotNull(store.ReadOnlyReason);
        store.SetInt("level", 9);
        Assert.False(store.FinishRun());
        Assert.Empty(_dir.AsideFiles());
        // Access is given back so that the second start can show level 2 intact and level 9 never
        // written.
        File.SetUnixFileMode(_dir.Main, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(2, new FilePreferenceStore(_dir.Path, new MemoryLog()).GetInt("level"));
    }

    [SmallDiskFact]
    public void On_a_full_disk_saves_and_the_log_fail_cleanly_and_the_last_commit_survives()
    {
        var disk = _dir.File("disk");
        Directory.CreateDirectory(disk);
        // The single quotes leave $0, $1 and $2 for the inner shell, which gets them again as the
        // arguments after the quoted script. The 512k disk is mounted over the folder within the
        // child's namespace, so nothing of it is seen from the test process.
        var result = RunChild("unshare -rm sh -c 'mount -t tmpfs -o size=512k tmpfs \"$2\" && exec \"$0\" \"$1\" full-disk \"$2\"' \"$0\" \"$1\" \"$2\"", disk);
        output.WriteLine(result.Log);

        Assert.Equal("True", result["first-commit"]);
        Assert.Equal("False", result["full-commit"]);
        Assert.Equal("10", result["failed-commits"]);
        Assert.Equal("False", result["finish-on-full-disk"]);
        Assert.NotEqual("0", result["log-lost-lines"]);
        // Level 1 is the commit made before the disk filled, level 2 further down the one made
        // once space was freed.
        Assert.Equal("1", result["next-start-level"]);
        Assert.Equal("True", result["commit-after-freeing"]);
        // The log's note that it works again and the run's last line reach the file as soon as there is room.
        Assert.Equal("True", result["log-works-again"]);
        Assert.Equal("True", result["log-last-line"]);
        Assert.Equal("2", result["later-start-level"]);
        Assert.Equal("0", result["asides"]);
        // One error for the outage, one for the run ending unsaved; the recovery is information.
        Assert.Single(result.Log.Split('\n'), l => l.Contains("could not save to", StringComparison.Ordinal));
        Assert.Contains("No space left on device", result.Log);
    }

    private sealed record ChildResult(Dictionary<string, string> Values, string Log)
    {
        /// <summary>
        /// A missing key gives a readable text in place of an exception, so the failed assertion
        /// says which line the child did not print.
        /// </summary>
        public string this[string key] => Values.TryGetValue(key, out var v) ? v : $"(no {key} in the output)";
    }

    /// <summary>Runs the writer program through sh with $0 the dotnet host, $1 the program, $2 the folder.</summary>
    private static ChildResult RunChild(string script, string dir)
    {
        var child = Path.Combine(AppContext.BaseDirectory, "Dervalo.StoreCrashChild.dll");
        var start = new ProcessStartInfo("sh", ["-c", script, DotnetHost(), child, dir])
        { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end;
        // reading one after the other could block both processes once a pipe fills up.
        var err = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Splitting into at most two parts keeps any further '=' within the value. Lines without
        // one are dropped, and a key printed twice would throw.
        var values = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2)).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1].Trim());
        Assert.True(p.ExitCode == 0, $"the child exited with {p.ExitCode}:\n{stdout}\n{err.Result}");
        return new ChildResult(values, err.Result);
    }

    /// <summary>
    /// Hex text of the main file and the backup, with "-" for a missing one, so that one string
    /// comparison covers both content and existence.
    /// </summary>
    private string Snapshot() => string.Join("|", new[] { _dir.Main, _dir.Backup }.Select(f => File.Exists(f) ? Convert.ToHexString(File.ReadAllBytes(f)) : "-"));

    /// <summary>
    /// Tests may run inside a host that is not dotnet itself. Then the path the SDK puts in the
    /// environment is tried, and last the bare name, which is looked up on PATH.
    /// </summary>
    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return self;
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk) ? fromSdk : "dotnet";
    }
}

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_second_claim_on_a_folder_in_use_is_refused_until_the_first_lets_go()
    {
        Assert.Equal(DataFolderLock.Outcome.Claimed, DataFolderLock.TryClaim(_dir.Path, out var first, out _));
        Assert.Equal(DataFolderLock.Outcome.InUse, DataFolderLock.TryClaim(_dir.Path, out var second, out var message));
        Assert.Null(second);
        Assert.Contains("already running with the data folder " + _dir.Path, message);
        Assert.Contains("--data-dir", message);
        first!.Dispose();
        // Another test's child process, forked between this claim and its own start, holds a copy of the
        // lock's descriptor until it runs its program, so the lock may outlive the dispose for a moment.
        var outcome = DataFolderLock.TryClaim(_dir.Path, out var third, out _);
        // Only InUse is worth waiting for: any other outcome ends the loop at once, and after five
        // seconds the assertion below reports what was last seen.
        for (var waited = Stopwatch.StartNew(); outcome == DataFolderLock.Outcome.InUse && waited.Elapsed < TimeSpan.FromSeconds(5);)
        {
            Thread.Sleep(20);
            outcome = DataFolderLock.TryClaim(_dir.Path, out third, out _);
        }
        Assert.Equal(DataFolderLock.Outcome.Claimed, outcome);
        third!.Dispose();
    }

    [Fact]
    public void A_folder_where_no_lock_can_be_made_is_unavailable_not_in_use()
    {
        // A path below a regular file can never become a folder, whichever user runs the test, so
        // this needs no permission tricks.
        var file = _dir.File("a-file");
        File.WriteAllText(file, "");
        Assert.Equal(DataFolderLock.Outcome.Unavailable, DataFolderLock.TryClaim(Path.Combine(file, "data"), out var claim, out var message));
        Assert.Null(claim);
        Assert.Contains("could not be made", message);
    }
}
