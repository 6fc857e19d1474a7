/*
 * Plays the whole program headless, mostly by calling Program.Main inside the test process with a
 * data folder and a script file, and judges it by its exit code, its console output and the files
 * it leaves. xUnit builds a new instance for each test case, so each gets its own temporary
 * folder, made in the constructor and deleted in Dispose. Helpers swap Console.Out or
 * Console.Error for a StringWriter and must put it back, because the console belongs to the
 * process. One test needs a second user and starts a separate process instead; an attribute skips
 * it where that cannot work.
 */
using System.Runtime.InteropServices;
using Dervalo.Engine.Storage;

namespace Dervalo.Desktop.Tests;

/// <summary>Whole headless runs of the program: the data folder, the log and the exit code.</summary>
[Collection("console")]
public sealed class ProgramRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "dervalo-tests", Guid.NewGuid().ToString("N"));

    public ProgramRunTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // A file still open or not deletable must not turn a finished test into a failure, so
        // these two exceptions are swallowed and the folder may stay behind in the temp directory.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Script(string text)
    {
        // The name is fixed, so a second call overwrites the first script: run one before writing
        // the next.
        var path = Path.Combine(_root, "run.qa");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Main runs on the calling thread and its return value is the exit code, so no process is
    /// started and console output goes to whatever writer is set at that moment.
    /// </summary>
    private static int Run(string dataDir, string script) =>
        Program.Main(["--headless", "--data-dir", dataDir, "--script", script]);

    [Fact]
    public void A_second_start_on_a_folder_in_use_exits_with_a_message_and_touches_nothing()
    {
        var data = Path.Combine(_root, "data");
        var script = Script("set pref level int 4\n");
        // This run creates the preferences and the log that are compared later. It must also let
        // go of the folder when it ends, or the claim below would not succeed.
        Assert.Equal(0, Run(data, script));
        var prefs = File.ReadAllBytes(Path.Combine(data, FilePreferenceStore.FileName));
        var log = File.ReadAllText(Path.Combine(data, "dervalo.log"));

        // The test itself plays the running game: it holds the lock until the using block ends, so
        // the run inside meets a folder in use.
        Assert.Equal(DataFolderLock.Outcome.Claimed, DataFolderLock.TryClaim(data, out var running, out _));
        using (running)
        {
            var stderr = new StringWriter();
            var saved = Console.Error;
            Console.SetError(stderr);
            int code;
            // Level 5 differs from the 4 already saved, so a write that slipped through would
            // change the preference bytes compared below.
            try { code = Run(data, Script("set pref level int 5\n")); }
            finally { Console.SetError(saved); }

            Assert.Equal(Program.ExitFolderInUse, code);
            Assert.Contains("already running with the data folder", stderr.ToString());
        }
        Assert.Equal(prefs, File.ReadAllBytes(Path.Combine(data, FilePreferenceStore.FileName)));
        // Equal text also means that the refused start did not append a line of its own to the
        // log.
        Assert.Equal(log, File.ReadAllText(Path.Combine(data, "dervalo.log")));
    }

    [Fact]
    public void The_log_appends_and_opens_with_the_version_and_folder_and_closes_with_the_exit()
    {
        var data = Path.Combine(_root, "data");
        Assert.Equal(0, Run(data, Script("call Mute_Sound\ncall UnMute_Sound\n")));
        // The script expects a scene that is not loaded, so this run ends with code 1 and the two
        // runs leave different last lines.
        Assert.Equal(1, Run(data, Script("expect scene 7\n")));
        var lines = File.ReadAllLines(Path.Combine(data, "dervalo.log"));

        var starts = lines.Where(l => l.Contains(" INFO Dervalo ", StringComparison.Ordinal) && l.Contains(" starting; data in " + data, StringComparison.Ordinal)).ToList();
        // Two start lines in one file show that the second run appended to the log instead of
        // replacing it.
        Assert.Equal(2, starts.Count);
        Assert.Contains(" starting;", lines[0]);
        Assert.Contains(lines, l => l.Contains("scene 0 (menu) loaded", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("INFO setting Mute = Muting", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("INFO setting Mute cleared", StringComparison.Ordinal));
        // The last line belongs to the second run; the first run's exit with code 0 stands
        // somewhere above it, hence the search through all lines below.
        Assert.EndsWith("INFO Dervalo exiting with code 1", lines[^1]);
        Assert.Contains(lines, l => l.EndsWith("INFO Dervalo exiting with code 0", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_run_whose_saves_all_failed_says_so_and_does_not_pass()
    {
        // A file where the data folder should be: no lock, no log file, no save can work.
        var blocker = Path.Combine(_root, "not-a-folder");
        File.WriteAllText(blocker, "");
        var stderr = new StringWriter();
        var saved = Console.Error;
        Console.SetError(stderr);
        int code;
        // The data path runs through a plain file, so the folder cannot be created. The script
        // expects the very value it sets, so that code 1 points to the lost save and not to a
        // failed line.
        try { code = Run(Path.Combine(blocker, "data"), Script("set pref level int 4\nexpect pref level = 4\n")); }
        finally { Console.SetError(saved); }

        // No folder, so no lock: the run writes nothing there, and its changes are not saved.
        Assert.Equal(1, code);
        Assert.Contains("could not be made", stderr.ToString());
        Assert.Contains("this run's changes were not saved", stderr.ToString());
    }

    /// <summary>
    /// Returns 0 on success and -1 on failure, which the callers assert. The mode is a number, so
    /// callers convert the octal text: "644" in base 8 is 420.
    /// </summary>
    [DllImport("libc", SetLastError = true)] private static extern int mkfifo(string path, uint mode);

    /// <summary>
    /// Opening a named pipe can block for ever when nobody holds the other end, so the run goes to
    /// a pool thread and a wait of over 60 seconds fails the test. An exception thrown by Main
    /// comes out of Wait wrapped in an AggregateException.
    /// </summary>
    private (int Code, string Stderr) RunCapturingErrors(string dataDir, string script)
    {
        var stderr = new StringWriter();
        var saved = Console.Error;
        Console.SetError(stderr);
        try
        {
            var run = Task.Run(() => Run(dataDir, script));
            Assert.True(run.Wait(TimeSpan.FromSeconds(60)), "the run hung");
            return (run.Result, stderr.ToString());
        }
        finally { Console.SetError(saved); }
    }

    [Theory]
    [InlineData("/dev/zero", "is not a regular file")]
    [InlineData("/dev/urandom", "is not a regular file")]
    [InlineData("a named pipe", "is a named pipe or a socket, not a file")]
    [InlineData("a directory", "is a directory, not a file")]
    [InlineData("a file over 8 MiB", "is 8388609 bytes, more than the 8 MiB allowed")]
    public void A_script_that_is_no_regular_file_or_too_big_is_refused_before_reading_with_code_2(string what, string reason)
    {
        // Windows has neither these device files nor mkfifo, so those cases return early and count
        // as passed; the directory and the oversized file are still tried there.
        if (OperatingSystem.IsWindows() && what != "a file over 8 MiB" && what != "a directory") return;
        // A name starting with a slash is itself the script path and matches no case of the
        // switch; the others describe what is to be made at script.qa.
        var script = what.StartsWith('/') ? what : Path.Combine(_root, "script.qa");
        switch (what)
        {
            case "a named pipe": Assert.Equal(0, mkfifo(script, Convert.ToUInt32("644", 8))); break;
            case "a directory": Directory.CreateDirectory(script); break;
            // 8 * 1024 * 1024 + 1 is 8388609, one byte over the limit and the very number the
            // expected message gives.
            case "a file over 8 MiB": File.WriteAllBytes(script, new byte[8 * 1024 * 1024 + 1]); break;
        }

        var (code, stderr) = RunCapturingErrors(Path.Combine(_root, "data"), script);

        Assert.Equal(2, code);
        Assert.Contains($"Dervalo: cannot read the script {script}: it {reason}", stderr);
    }

    [Theory]
    [InlineData(DataFolderLock.FileName, "a directory")]
    [InlineData(DataFolderLock.FileName, "a link")]
    [InlineData(DataFolderLock.FileName, "a named pipe")]
    [InlineData(Program.LogFileName, "a directory")]
    [InlineData(Program.LogFileName, "a link")]
    [InlineData(Program.LogFileName, "a named pipe")]
    public void Whatever_stands_on_the_lock_or_log_name_is_moved_aside_and_the_run_saves_and_logs(string name, string what)
    {
        if (OperatingSystem.IsWindows() && what == "a named pipe") return;
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(data);
        // The link case points here, so unchanged text at the end proves that the run did not
        // write through the link.
        var outside = Path.Combine(_root, "outside.txt");
        File.WriteAllText(outside, "not the game's\n");
        var path = Path.Combine(data, name);
        switch (what)
        {
            case "a directory": Directory.CreateDirectory(path); break;
            case "a link": File.CreateSymbolicLink(path, outside); break;
            case "a named pipe": Assert.Equal(0, mkfifo(path, Convert.ToUInt32("644", 8))); break;
        }

        // The capturing helper is used for its time limit, since a pipe on the lock or log name
        // could block the run; the error text is ignored.
        var (code, _) = RunCapturingErrors(data, Script("set pref level int 4\nexpect pref level = 4\n"));

        Assert.Equal(0, code);
        Assert.Equal("not the game's\n", File.ReadAllText(outside));
        // Exactly one entry with the suffix: the obstacle was kept under a new name, neither
        // deleted nor moved twice.
        Assert.Single(Directory.GetFileSystemEntries(data, name + FilePreferenceStore.CorruptSuffix + "*"));
        // File.Exists is false for a directory but follows links, so a link to a file would pass
        // it; the LinkTarget check rules that out.
        foreach (var own in new[] { DataFolderLock.FileName, Program.LogFileName })
            Assert.True(File.Exists(Path.Combine(data, own)) && new FileInfo(Path.Combine(data, own)).LinkTarget is null, own + " is a regular file");
        var log = File.ReadAllLines(Path.Combine(data, Program.LogFileName));
        Assert.Contains(log, l => l.Contains($" ERROR ", StringComparison.Ordinal) && l.Contains($"stood where {path} belongs; moved it aside as {path}{FilePreferenceStore.CorruptSuffix}", StringComparison.Ordinal));
        Assert.EndsWith("INFO Dervalo exiting with code 0", log[^1]);
        // A new store reads the folder afresh, so the 4 comes from disk and not from the run's
        // memory.
        Assert.Equal(4, new FilePreferenceStore(data, new Dervalo.Engine.MemoryLog()).GetInt("level"));
    }

    [Fact]
    public void A_script_value_with_a_line_break_cannot_forge_a_line_of_the_log()
    {
        var data = Path.Combine(_root, "data");
        // Doubled in the C# literal, the backslash reaches the script as a backslash followed by
        // n, inside the quoted value.
        Assert.Equal(0, Run(data, Script("set pref Mute string \"x\\n2027-01-01 00:00:00.000 ERROR forged\"\n")));
        var log = File.ReadAllLines(Path.Combine(data, Program.LogFileName));
        Assert.DoesNotContain(log, l => l.StartsWith("2027-01-01", StringComparison.Ordinal));
        // The verbatim string expects a backslash and an n as two characters: the log writes the
        // break escaped, so the whole value stays on one line.
        Assert.Contains(log, l => l.EndsWith(@"INFO setting Mute = x\n2027-01-01 00:00:00.000 ERROR forged", StringComparison.Ordinal));
    }

    [RootWithRunuserFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_lock_file_of_another_user_makes_a_run_that_writes_nothing_there_and_says_so()
    {
        // Played for real: the game runs as the unprivileged user 'nobody' on a folder whose lock
        // belongs to root with mode 0600, as a second user's game would leave it.
        var data = Path.Combine(_root, "shared");
        Directory.CreateDirectory(data);
        // 755 lets other users pass through the root folder; without it 'nobody' could not reach
        // the data, the script or the copied program.
        File.SetUnixFileMode(_root, (UnixFileMode)Convert.ToInt32("755", 8));
        // With 777 'nobody' may create files here, so if nothing new appears it is because the
        // game held back, not because the system stopped it.
        File.SetUnixFileMode(data, (UnixFileMode)Convert.ToInt32("777", 8));
        var lockFile = Path.Combine(data, DataFolderLock.FileName);
        File.WriteAllText(lockFile, "");
        // Read and write for the owner alone, which is root here, so 'nobody' cannot open the
        // lock.
        File.SetUnixFileMode(lockFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var script = Script("set pref level int 4\n");
        File.SetUnixFileMode(script, (UnixFileMode)Convert.ToInt32("644", 8));

        // The build may sit where 'nobody' cannot read it (a clone under /root): play a copy.
        var app = Path.Combine(_root, "app");
        // The whole folder is copied because dotnet needs the dependencies and the runtime
        // configuration that lie beside the program's assembly.
        CopyTree(Path.GetDirectoryName(typeof(Program).Assembly.Location)!, app);
        var start = new System.Diagnostics.ProcessStartInfo("runuser",
            ["-u", "nobody", "--", "env", "HOME=/tmp", "DOTNET_CLI_HOME=/tmp", "DOTNET_NOLOGO=1",
             "dotnet", Path.Combine(app, Path.GetFileName(typeof(Program).Assembly.Location)), "--headless", "--data-dir", data, "--script", script])
        { RedirectStandardError = true, RedirectStandardOutput = true };
        using var game = System.Diagnostics.Process.Start(start)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Reading of stdout starts before stderr is awaited, so both pipes drain together; a child
        // that filled an unread pipe would block and never exit. The token ends the wait after 60
        // seconds.
        var stdout = game.StandardOutput.ReadToEndAsync(timeout.Token);
        var stderr = await game.StandardError.ReadToEndAsync(timeout.Token);
        await game.WaitForExitAsync(timeout.Token);

        // The script's one step succeeds, as the last assertion shows, so code 1 stands for the
        // changes that were not saved.
        Assert.Equal(1, game.ExitCode);
        Assert.Contains($"the data folder lock {lockFile} cannot be held: this user may not open it", stderr);
        Assert.Contains("this run writes nothing into the data folder", stderr);
        Assert.Contains("this run's changes were not saved", stderr);
        // Only the lock file made above is there: no log, no preferences.
        Assert.Equal([lockFile], Directory.GetFileSystemEntries(data));
        Assert.Contains("1 steps, 0 failed", await stdout);
    }

    /// <summary>
    /// The target must not lie inside the source, or the recursion would keep finding its own copy.
    /// File.Copy does not overwrite, so an existing target file throws.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}

/// <summary>Runs where a test can play the game as another user: as root, with runuser and the user 'nobody'.</summary>
public sealed class RootWithRunuserFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip left null lets the test run. Windows is ruled out first because geteuid comes from
    /// libc, which the second check calls.
    /// </summary>
    public RootWithRunuserFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "plays the game as another Unix user";
        else if (geteuid() != 0) Skip = "needs root, to play the game as the user 'nobody' against a lock file of root's";
        else if (!File.Exists("/usr/sbin/runuser") && !File.Exists("/sbin/runuser")) Skip = "needs runuser (util-linux)";
    }

    [DllImport("libc")] private static extern uint geteuid();
}

/// <summary>Whole headless runs with the desktop's services: the analytics file, the configuration source, the switches.</summary>
[Collection("console")]
public sealed class ProgramServiceRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "dervalo-tests", Guid.NewGuid().ToString("N"));

    public ProgramServiceRunTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The extra arguments follow the fixed ones. Tuple parts are evaluated left to right, so Main
    /// has finished before the output is read.
    /// </summary>
    private (int Code, string Output) Run(string script, params string[] more)
    {
        var path = Path.Combine(_root, "run.qa");
        File.WriteAllText(path, script);
        var output = new StringWriter();
        var saved = Console.Out;
        Console.SetOut(output);
        try { return (Program.Main(["--headless", "--data-dir", Path.Combine(_root, "data"), "--script", path, .. more]), output.ToString()); }
        finally { Console.SetOut(saved); }
    }

    /// <summary>
    /// Gathers the lines of all runs in this test's data folder. GetFiles throws when the analytics
    /// folder does not exist, so call it only after a run that wrote events.
    /// </summary>
    private string[] AnalyticsLines() =>
        Directory.GetFiles(Path.Combine(_root, "data", "analytics"), "*.jsonl").SelectMany(File.ReadAllLines).ToArray();

    [Fact]
    public void A_script_run_writes_the_analytics_file_a_real_run_writes_and_expect_event_reads_this_run_s_lines()
    {
        // The settings panel opens twice: once before the field is set, when no event may appear,
        // and once after, when it must.
        const string script = """
            call Open_Settings_Menu
            expect noevent panel_settings
            set field firebase_init_zyq.isFirebaseInit True
            call Exit_Settings_Menu
            call Open_Settings_Menu
            expect event panel_settings
            expect noevent panel_highscores
            """;
        // Consent asked and not yet given, wherever the test runs: only the script opens the gate.
        var (code, output) = Run(script, "--consent", "required");
        Assert.True(code == 0, output);
        // Single shows that the first opening left no line, not even a delayed one.
        var line = Assert.Single(AnalyticsLines());
        Assert.Contains("\"name\":\"panel_settings\"", line);

        // A second run does not see the first run's event as its own.
        var (again, output2) = Run("expect noevent panel_settings\n", "--consent", "required");
        Assert.True(again == 0, output2);
    }

    [Fact]
    public void Without_services_nothing_is_logged_and_expect_event_says_it_cannot_tell()
    {
        // The script sets the same field that lets events through in the test above, so the
        // missing analytics folder is down to the switch alone.
        var (code, output) = Run("set field firebase_init_zyq.isFirebaseInit True\ncall Open_Settings_Menu\nexpect event panel_settings\n", "--no-services");
        Assert.Equal(1, code);
        Assert.Contains("cannot say what it logged", output);
        Assert.False(Directory.Exists(Path.Combine(_root, "data", "analytics")));
        Assert.Contains(File.ReadAllLines(Path.Combine(_root, "data", "dervalo.log")), l => l.Contains("services: switched off", StringComparison.Ordinal));
    }

    [Fact]
    public void The_configuration_address_from_the_command_line_is_the_one_a_script_run_uses()
    {
        var (code, _) = Run("network off\nnetwork on\n", "--config-url", "http://127.0.0.1:9/v1/config?key=k");
        Assert.Equal(0, code);
        var log = File.ReadAllLines(Path.Combine(_root, "data", "dervalo.log"));
        // The address was given with a query, but the expected line has the semicolon right after
        // the path: the key stays out of the log.
        Assert.Contains(log, l => l.EndsWith("remote config: documents from http://127.0.0.1:9/v1/config; none activated yet, the defaults are in force", StringComparison.Ordinal));

        // No address is given this time, so the source named in the log is the remote-config.json
        // beside the running assembly.
        var (bad, output) = Run("network maybe\n");
        Assert.Equal(1, bad);
        Assert.Contains("usage: network on|off", output);
        log = File.ReadAllLines(Path.Combine(_root, "data", "dervalo.log"));
        Assert.Contains(log, l => l.Contains("remote config: documents from " + Path.Combine(AppContext.BaseDirectory, "remote-config.json"), StringComparison.Ordinal));
    }

    [Fact]
    public void The_ad_network_takes_its_key_from_the_shipped_settings_and_the_command_line_over_them()
    {
        const string script = """
            network on
            ads start
            wait 1
            ads show rewarded
            expect active AdOverlay_Rewarded
            expect text AdOverlay_Rewarded_Countdown "REWARD IN 20"
            ads finish
            expect inactive AdOverlay_Rewarded
            """;
        // The countdown of 20 in the script matches the video length given here, and its wait of 1
        // outlasts the load delay of 0.5.
        var (code, output) = Run(script, "--ad-video", "20", "--ad-load-delay", "0.5");
        Assert.True(code == 0, output);
        var log = File.ReadAllLines(Path.Combine(_root, "data", "dervalo.log"));
        Assert.Contains(log, l => l.EndsWith("ads: rewarded video ran to its end: reward granted for placement \"DefaultRewardedVideo\"", StringComparison.Ordinal));

        // With the key refused no overlay appears, which is what the script expects, so the run
        // still ends with code 0.
        var (refused, output2) = Run("network on\nads start\nwait 2\nads show rewarded\nexpect inactive AdOverlay_Rewarded\n", "--ad-key", "NOT-A-KEY");
        Assert.True(refused == 0, output2);
        log = File.ReadAllLines(Path.Combine(_root, "data", "dervalo.log"));
        Assert.Contains(log, l => l.Contains("ERROR ads: the application key is refused (it has 9 characters, not 8)", StringComparison.Ordinal));
        // The log may give the length of the refused key, 9 characters, but not its text.
        Assert.DoesNotContain(log, l => l.Contains("NOT-A-KEY", StringComparison.Ordinal));
    }
}

/// <summary>Runs of the whole program swap the console and the game's process-wide state: one at a time.</summary>
[CollectionDefinition("console", DisableParallelization = true)]
public sealed class ConsoleCollection;
