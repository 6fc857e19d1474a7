/*
 * Runs Program.Main inside the test process against a temporary folder and checks what each run
 * leaves behind. Script writes the commands to a file, Run passes it in with a data folder, and
 * the tests then read the exit code, the preference file, the log or the captured error output.
 * The console is shared by the whole process, so a test that redirects it must put it back before
 * it ends.
 */
using Dervalo.Engine.Storage;

namespace Dervalo.Desktop.Tests;

/// <summary>Whole headless runs of the program: the data folder, the log and the exit code.</summary>
[Collection("console")]
public sealed class ProgramRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets a folder of its own and none
    /// sees another's data.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "dervalo-tests", Guid.NewGuid().ToString("N"));

    public ProgramRunTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // A file still held open, or one that may not be deleted, leaves the folder behind rather
        // than failing a test that has passed.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Script(string text)
    {
        // Every call overwrites the same file, which is fine as long as the run before it has
        // returned. It sits beside the data folder, so writing it does not change what the tests
        // compare.
        var path = Path.Combine(_root, "run.qa");
        File.WriteAllText(path, text);
        return path;
    }

    private static int Run(string dataDir, string script) =>
        Program.Main(["--headless", "--data-dir", dataDir, "--script", script]);

    [Fact]
    public void A_second_start_on_a_folder_in_use_exits_with_a_message_and_touches_nothing()
    {
        var data = Path.Combine(_root, "data");
        var script = Script("set pref level int 4\n");
        // This run creates the preferences and the log, which become the baseline for the
        // comparison at the end.
        Assert.Equal(0, Run(data, script));
        var prefs = File.ReadAllBytes(Path.Combine(data, FilePreferenceStore.FileName));
        var log = File.ReadAllText(Path.Combine(data, "dervalo.log"));

        // The test itself claims the folder and so plays the part of the running program. It does
        // so only after the first run has returned and the baseline has been read.
        Assert.Equal(DataFolderLock.Outcome.Claimed, DataFolderLock.TryClaim(data, out var running, out _));
        using (running)
        {
            var stderr = new StringWriter();
            var saved = Console.Error;
            Console.SetError(stderr);
            int code;
            // The script asks for 5 where the first run stored 4, so a run that got past the claim
            // and saved would change the preference bytes.
            try { code = Run(data, Script("set pref level int 5\n")); }
            finally { Console.SetError(saved); }

            Assert.Equal(Program.ExitFolderInUse, code);
            Assert.Contains("already running with the data folder", stderr.ToString());
        }
        Assert.Equal(prefs, File.ReadAllBytes(Path.Combine(data, FilePreferenceStore.FileName)));
        Assert.Equal(log, File.ReadAllText(Path.Combine(data, "dervalo.log")));
    }

    [Fact]
    public void The_log_appends_and_opens_with_the_version_and_folder_and_closes_with_the_exit()
    {
        var data = Path.Combine(_root, "data");
        Assert.Equal(0, Run(data, Script("call Mute_Sound\ncall UnMute_Sound\n")));
        // Scene 0 is the one loaded, so this expectation fails and the run ends with 1. Two
        // different codes let the assertions tell the two runs' closing lines apart.
        Assert.Equal(1, Run(data, Script("expect scene 7\n")));
        var lines = File.ReadAllLines(Path.Combine(data, "dervalo.log"));

        var starts = lines.Where(l => l.Contains(" INFO Dervalo ", StringComparison.Ordinal) && l.Contains(" starting; data in " + data, StringComparison.Ordinal)).ToList();
        // Two start lines in one file show that the second run appended; had it started the log
        // afresh, there would be one.
        Assert.Equal(2, starts.Count);
        Assert.Contains(" starting;", lines[0]);
        Assert.Contains(lines, l => l.Contains("scene 0 (menu) loaded", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("INFO setting Mute = Muting", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("INFO setting Mute cleared", StringComparison.Ordinal));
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
        // The script expects the very value it has just set, so the exit code of 1 is meant to
        // come from the failed saves and not from a failed expectation.
        try { code = Run(Path.Combine(blocker, "data"), Script("set pref level int 4\nexpect pref level = 4\n")); }
        finally { Console.SetError(saved); }

        Assert.Equal(1, code);
        Assert.Contains("this run's last changes were not saved", stderr.ToString());
    }
}

/// <summary>Runs of the whole program swap the console and the game's process-wide state: one at a time.</summary>
[CollectionDefinition("console", DisableParallelization = true)]
public sealed class ConsoleCollection;
