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
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Script(string text)
    {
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
        Assert.Equal(0, Run(data, script));
        var prefs = File.ReadAllBytes(Path.Combine(data, FilePreferenceStore.FileName));
        var log = File.ReadAllText(Path.Combine(data, "dervalo.log"));

        Assert.Equal(DataFolderLock.Outcome.Claimed, DataFolderLock.TryClaim(data, out var running, out _));
        using (running)
        {
            var stderr = new StringWriter();
            var saved = Console.Error;
            Console.SetError(stderr);
            int code;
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
        Assert.Equal(1, Run(data, Script("expect scene 7\n")));
        var lines = File.ReadAllLines(Path.Combine(data, "dervalo.log"));

        var starts = lines.Where(l => l.Contains(" INFO Dervalo ", StringComparison.Ordinal) && l.Contains(" starting; data in " + data, StringComparison.Ordinal)).ToList();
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
        try { code = Run(Path.Combine(blocker, "data"), Script("set pref level int 4\nexpect pref level = 4\n")); }
        finally { Console.SetError(saved); }

        Assert.Equal(1, code);
        Assert.Contains("this run's last changes were not saved", stderr.ToString());
    }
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

    private string[] AnalyticsLines() =>
        Directory.GetFiles(Path.Combine(_root, "data", "analytics"), "*.jsonl").SelectMany(File.ReadAllLines).ToArray();

    [Fact]
    public void A_script_run_writes_the_analytics_file_a_real_run_writes_and_expect_event_reads_this_run_s_lines()
    {
        const string script = """
            call Open_Settings_Menu
            expect noevent panel_settings
            set field firebase_init_zyq.isFirebaseInit True
            call Exit_Settings_Menu
            call Open_Settings_Menu
            expect event panel_settings
            expect noevent panel_highscores
            """;
        var (code, output) = Run(script);
        Assert.True(code == 0, output);
        var line = Assert.Single(AnalyticsLines());
        Assert.Contains("\"name\":\"panel_settings\"", line);

        // A second run does not see the first run's event as its own.
        var (again, output2) = Run("expect noevent panel_settings\n");
        Assert.True(again == 0, output2);
    }

    [Fact]
    public void Without_services_nothing_is_logged_and_expect_event_says_it_cannot_tell()
    {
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
        Assert.Contains(log, l => l.EndsWith("remote config: documents from http://127.0.0.1:9/v1/config; none activated yet, the defaults are in force", StringComparison.Ordinal));

        var (bad, output) = Run("network maybe\n");
        Assert.Equal(1, bad);
        Assert.Contains("usage: network on|off", output);
        log = File.ReadAllLines(Path.Combine(_root, "data", "dervalo.log"));
        Assert.Contains(log, l => l.Contains("remote config: documents from " + Path.Combine(AppContext.BaseDirectory, "remote-config.json"), StringComparison.Ordinal));
    }
}

/// <summary>Runs of the whole program swap the console and the game's process-wide state: one at a time.</summary>
[CollectionDefinition("console", DisableParallelization = true)]
public sealed class ConsoleCollection;
