/*
 * Runs short QA scripts against a headless game and checks the number of failed steps and the
 * report the runner writes. Script text goes through QaScript.Parse, the steps run on a
 * GameHarness, and the report is matched against expected wording and line numbers. Game state
 * lives in the harness, so a test that compares before and after keeps one harness for several
 * scripts, while the Run helper builds a new one on each call. The first class covers the shipped
 * scripts, the verbs and the tokenizer, and the second covers what a run leaves in its log and
 * data folder.
 */
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Testing;

public class QaScriptTests
{
    /// <summary>The repository root: the nearest folder above this file that holds the solution.</summary>
    private static string Repo([System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        // The compiler fills in the caller's source path when the argument is left out, so the
        // search starts in the source tree and not in the build output. Callers must pass nothing,
        // and the sources must still lie where they were compiled.
        var dir = new DirectoryInfo(Path.GetDirectoryName(here)!);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Dervalo.slnx"))) dir = dir.Parent;
        // The loop ends either at the folder with the solution or at null, because Parent is null
        // once the drive root is passed. Throwing here gives a clear reason in place of a later
        // missing-file error in some script test.
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Dervalo.slnx above " + here);
    }

    /// <summary>
    /// Each call gets a new harness, so nothing one script sets is visible to the next call. Line
    /// numbers in the returned report count from the first line of the script text given here.
    /// </summary>
    private static (int Failures, string Output) Run(string script)
    {
        var output = new StringWriter();
        var qa = new QaScript(new GameHarness(), output);
        int failures = qa.Run(QaScript.Parse(script));
        return (failures, output.ToString());
    }

    /// <summary>
    /// Only the names listed here are run; the qa folder is not scanned, so a new script needs its
    /// own row.
    /// </summary>
    [Theory]
    [InlineData("menu-panels.qa")]
    [InlineData("skins-fresh-install.qa")]
    [InlineData("skins-locked-skin3-temp-unlock.qa")]
    [InlineData("skins-choose-then-play.qa")]
    [InlineData("runner-both-schemes.qa")]
    [InlineData("first-time-controls.qa")]
    [InlineData("stored-progress.qa")]
    [InlineData("autoplay-joystick.qa")]
    [InlineData("autoplay-swipe.qa")]
    [InlineData("tutorials-first-level.qa")]
    [InlineData("level-end-best-times.qa")]
    [InlineData("volcano-eruption.qa")]
    [InlineData("volcano-boat.qa")]
    [InlineData("volcano-autoplay.qa")]
    [InlineData("random-easy.qa")]
    [InlineData("random-medium.qa")]
    [InlineData("random-hard.qa")]
    [InlineData("random-large.qa")]
    public void The_shipped_scripts_pass(string file)
    {
        // The report is passed as the assertion message, so a broken script shows its failing
        // lines in the test result and not just a wrong count.
        var (failures, output) = Run(File.ReadAllText(Path.Combine(Repo(), "qa", file)));
        Assert.True(failures == 0, output);
    }

    /// <summary>Scripts that keep ghosts, which live in a data folder.</summary>
    [Theory]
    [InlineData("maze-code.qa")]
    public void The_shipped_scripts_with_a_data_folder_pass(string file)
    {
        // The folder must outlive the run, since the services point at it; the using declaration
        // removes it when the method ends. The Run helper does not fit here because its harness is
        // built without a data folder.
        using var folder = new Dervalo.Services.Tests.TempFolder();
        var output = new StringWriter();
        var services = ServiceSet.Unavailable(new HeadlessAppServices { DataFolder = folder.Path }) with { Analytics = new RecordingAnalytics() };
        var qa = new QaScript(new GameHarness(services: services), output);
        int failures = qa.Run(QaScript.Parse(File.ReadAllText(Path.Combine(Repo(), "qa", file))));
        Assert.True(failures == 0, output.ToString());
    }

    [Fact]
    public void Autoplay_fails_by_line_when_the_finish_is_out_of_reach_in_time_or_there_is_no_maze()
    {
        var (failures, output) = Run("""
            autoplay 30
            set pref Controls_Swipe string cosw
            call Load_Level_From_List 3
            wait 1.5
            autoplay 5
            expect nopref 0HScoreRainy
            """);
        Assert.Equal(2, failures);
        // Carriage returns are dropped so that the two-line match holds on Windows too, where the
        // writer ends lines with \r\n.
        Assert.Contains("line 1: FAILED: autoplay 30\n  autoplay needs a handcrafted level; the active scene is 0 (menu)", output.Replace("\r", ""));
        Assert.Contains("line 5: FAILED: autoplay 5\n  the finish was not reached within 5 s of game time: runner at row", output.Replace("\r", ""));
    }

    [Fact]
    public void Autoplay_on_a_paused_level_ends_within_its_limit_and_says_the_game_time_stood_still()
    {
        // Harness and runner are kept by hand because the second script must find the level still
        // paused by the first.
        var game = new GameHarness();
        var output = new StringWriter();
        var qa = new QaScript(game, output);
        qa.Run(QaScript.Parse("call Load_Level_From_List 1\nwait 2\ncall Pause_Button\n"));
        // Taken after the setup script, so that loading and pausing do not count towards the
        // frames of the autoplay.
        int before = game.World.Clock.FrameCount;

        int failures = qa.Run(QaScript.Parse("autoplay 5"));

        // Pausing stops game time but not frames, so a limit read from the game clock would never
        // be reached. The limit holds in frames: 5 s at 60 frames a second is 300.
        Assert.Equal(1, failures);
        // 5 s at the fixed step, and the one frame after the run.
        Assert.InRange(game.World.Clock.FrameCount - before, 300, 302);
        Assert.Contains("the finish was not reached within 5 s of game time (game time moved only 0.0 s in 300 frames: is the level paused?)", output.ToString());
    }

    [Fact]
    public void A_fault_in_a_routine_a_call_started_is_the_calls_even_when_it_surfaces_later()
    {
        var (failures, output) = Run("""
            call Load_Level_From_List 9999
            wait 2
            expect scene 0
            """);
        Assert.Equal(1, failures);
        Assert.Contains("line 1: FAILED: call Load_Level_From_List 9999\n  game code failed in frame", output.Replace("\r", ""));
        Assert.Contains("no scene with build index 9999", output);
        Assert.Contains("this surfaced during line 2, which was cut short", output);
        Assert.DoesNotContain("line 2: FAILED", output);
        Assert.DoesNotContain("line 3: FAILED", output);
    }

    [Fact]
    public void The_same_script_with_one_wrong_expectation_fails_and_names_its_line()
    {
        var path = Path.Combine(Repo(), "qa", "menu-panels-wrong.qa");
        var lines = File.ReadAllLines(path);
        int wrongLine = Array.FindIndex(lines, l => l.Contains("wrong on purpose")) + 1;
        var (failures, output) = Run(File.ReadAllText(path));
        Assert.Equal(1, failures);
        // StartsWith also shows that the steps passing before this one write nothing to the
        // report.
        Assert.StartsWith($"line {wrongLine}: FAILED: expect active Panel_Credits", output);
    }

    [Fact]
    public void Show_and_hide_switch_an_object_directly()
    {
        // Each switch is checked on both sides, and the last step makes sure that Panel_Start was
        // left alone.
        var (failures, output) = Run("expect inactive Panel_Exit\nshow Panel_Exit\nexpect active Panel_Exit\nhide Panel_Exit\nexpect inactive Panel_Exit\nexpect active Panel_Start");
        Assert.True(failures == 0, output);
        // The counter-check: after show, expecting the panel to be inactive has to fail. Without
        // it, an expect that passed whatever the state would go unnoticed above.
        var (wrong, _) = Run("show Panel_Exit\nexpect inactive Panel_Exit");
        Assert.Equal(1, wrong);
    }

    /// <summary>
    /// Rows pair one bad step with a fragment of its reason. The wait and frames rows probe values
    /// that number parsing can accept or overflow on: NaN, infinities, negatives and whole numbers
    /// beyond int. The key rows try numbers and comma-joined names, forms that .NET enum parsing
    /// takes but a script must not.
    /// </summary>
    [Theory]
    [InlineData("expect text GUIController \"x\"", "no text named")]
    [InlineData("click Nowhere", "no object named 'Nowhere'")]
    [InlineData("click Exit_ExitPanel", "'Exit_ExitPanel' is not active")]
    [InlineData("jump high", "unknown verb 'jump'")]
    [InlineData("expect color Play_Button 0 0 0 1", "colour of 'Play_Button' is 0.16 1 0.79 1, expected 0 0 0 1")]
    [InlineData("expect color Title 1 1 1 1", "no image named 'Title'")]
    [InlineData("show Nowhere", "no object named 'Nowhere'")]
    [InlineData("call No_Such_Operation", "has no public operation No_Such_Operation")]
    [InlineData("expect pref Mute", "pref 'Mute' is absent")]
    [InlineData("set pref Mute bool yes", "is not int, float or string")]
    [InlineData("wait soon", "'soon' is not a number")]
    [InlineData("wait Infinity", "wait takes seconds from 0 to 600, not 'Infinity'")]
    [InlineData("wait -Infinity", "wait takes seconds from 0 to 600, not '-Infinity'")]
    [InlineData("wait NaN", "wait takes seconds from 0 to 600, not 'NaN'")]
    [InlineData("wait 1e30", "wait takes seconds from 0 to 600, not '1e30'")]
    [InlineData("wait 600.5", "wait takes seconds from 0 to 600, not '600.5'")]
    [InlineData("wait -5", "wait takes seconds from 0 to 600, not '-5'")]
    [InlineData("frames 2147483647", "frames takes a whole number from 0 to 36000, not '2147483647'")]
    [InlineData("frames 99999999999", "frames takes a whole number from 0 to 36000, not '99999999999'")]
    [InlineData("frames -1", "frames takes a whole number from 0 to 36000, not '-1'")]
    [InlineData("frames 1.5", "frames takes a whole number from 0 to 36000, not '1.5'")]
    [InlineData("expect scene 3", "active scene is 0 (menu), expected 3")]
    [InlineData("autoplay", "autoplay needs a handcrafted level; the active scene is 0 (menu)")]
    [InlineData("autoplay -3", "autoplay needs a positive number of seconds")]
    [InlineData("autoplay soon", "'soon' is not a number")]
    [InlineData("key 99999", "unknown key '99999' (keys are named")]
    [InlineData("key -1", "unknown key '-1'")]
    [InlineData("key W,A", "unknown key 'W,A'")]
    [InlineData("key None", "unknown key 'None'")]
    [InlineData("key Jump", "unknown key 'Jump'")]
    // From the fuzzer: a quoted empty first word is a step with an empty verb.
    [InlineData("\"\" 5", "unknown verb ''")]
    public void Bad_steps_fail_with_a_clear_reason(string line, string reason)
    {
        var (failures, output) = Run("frames 1\n" + line);
        Assert.Equal(1, failures);
        Assert.Contains("line 2: FAILED: " + line, output);
        Assert.Contains(reason, output);
    }

    [Fact]
    public void A_click_on_a_greyed_button_fails_saying_so()
    {
        var output = new StringWriter();
        var game = new GameHarness();
        // The button sits under Panel_Start, which is active in the menu, so the click finds an
        // active object and can be refused only for not being interactable.
        Dervalo.Game.Content.Ui.Unavailable(Dervalo.Game.Content.Ui.Button(game.Gui.Panel_Start!.Transform, "Greyed", "SOON", Dervalo.Game.Content.Ui.Purple, 0.5f, 0.5f, 0, 0, 200, 100), "LATER");
        var qa = new QaScript(game, output);
        Assert.Equal(1, qa.Run(QaScript.Parse("frames 1\nclick Greyed")));
        Assert.Contains("line 2: FAILED: click Greyed", output.ToString());
        Assert.Contains("not interactable", output.ToString());
    }

    /// <summary>
    /// At 60 frames a second the longest wait, 600 s, comes to 600 × 60 = 36,000 frames, the same
    /// as the largest count frames takes. The last three rows are out of range and must be refused
    /// before any frame runs, not clamped to the limit.
    /// </summary>
    [Theory]
    [InlineData("wait 600", 36_000)]
    [InlineData("wait 0", 0)]
    [InlineData("frames 36000", 36_000)]
    [InlineData("frames 0", 0)]
    [InlineData("wait NaN", 0)]
    [InlineData("wait 1e30", 0)]
    [InlineData("frames 2147483647", 0)]
    public void A_wait_runs_exactly_its_frames_and_a_refused_one_runs_none(string line, int frames)
    {
        var game = new GameHarness();
        int before = game.World.Clock.FrameCount;
        new QaScript(game, TextWriter.Null).Run(QaScript.Parse(line));
        // The difference is compared, so frames the harness may have run while being built do not
        // matter. The report is discarded, because this test is about frames alone.
        Assert.Equal(frames, game.World.Clock.FrameCount - before);
    }

    [Fact]
    public void Quoted_names_take_spaces_and_events_count_only_once_the_gate_is_open()
    {
        // Order matters here. The joystick call comes while isFirebaseInit has not been set, so
        // its event must be missing; the field is then set to True and the swipe call has to be
        // recorded. Quotes keep "Main Camera" and "two words" together as single tokens.
        var (failures, output) = Run("""
            expect active "Main Camera"
            set pref Name string "two words"
            expect pref Name = "two words"
            call Controls_Joystick
            expect noevent steering_joystick
            set field firebase_init_zyq.isFirebaseInit True
            call Controls_Swipe
            expect event steering_swipe
            """);
        Assert.True(failures == 0, output);
    }

    [Fact]
    public void The_network_verb_switches_what_the_services_can_reach()
    {
        var game = new GameHarness();
        var qa = new QaScript(game, new StringWriter());
        // The same service object is read throughout, and both scripts run on one runner, so
        // "network off" really has to undo the earlier "network on".
        var app = game.World.Services.App;
        Assert.False(app.IsInternetReachable);
        Assert.Equal(0, qa.Run(QaScript.Parse("network on\n")));
        Assert.True(app.IsInternetReachable);
        Assert.Equal(0, qa.Run(QaScript.Parse("network off\n")));
        Assert.False(app.IsInternetReachable);
        // IsInternetReachable was already false before any script ran, so it alone cannot show
        // that "off" did something; the override itself has to hold false.
        Assert.Equal(false, app.Network.Override);

        // A missing argument and an unknown one are both counted as failures and answered with the
        // usage text.
        var (failures, output) = Run("network\nnetwork sideways\n");
        Assert.Equal(2, failures);
        Assert.Contains("usage: network on|off", output);
    }

    [Fact]
    public void Prefs_fields_and_operations_round_trip_through_a_script()
    {
        // Each set is read back by a later step of the same script, for int, float and string
        // prefs and for number and boolean fields. Loading a level takes some frames, so the wait
        // has to stand between the call and the two checks on scene 4.
        var (failures, output) = Run("""
            set pref SkinToPlay int 3
            expect pref SkinToPlay = 3
            set pref 0HScore float 12.5
            expect pref 0HScore = 12.5
            set pref Mute string Muting
            expect pref Mute = Muting
            delete pref Mute
            expect nopref Mute
            set field GUIController.levelToUnlock 22
            expect field GUIController.levelToUnlock 22
            set field GUIController.dontShowAd True
            expect field GUIController.dontShowAd True
            call Open_ExitPanel
            expect active Panel_Exit
            call Load_Level_From_List 4
            wait 1
            expect scene 4
            expect text LevelTitle "LEVEL 4: CIRCLE"
            """);
        Assert.True(failures == 0, output);
    }

    /// <summary>
    /// Runs of spaces separate tokens without producing empty ones, and # starts a comment only
    /// outside quotes. Inside quotes, \n becomes a line break and \" a quote mark. A line with
    /// nothing but a comment gives no tokens at all.
    /// </summary>
    [Theory]
    [InlineData("click  Open_Credits   # comment", new[] { "click", "Open_Credits" })]
    [InlineData("expect text A \"two\\nlines \\\"quoted\\\"\"", new[] { "expect", "text", "A", "two\nlines \"quoted\"" })]
    [InlineData("   # only a comment", new string[0])]
    [InlineData("expect text A \"# not a comment\"", new[] { "expect", "text", "A", "# not a comment" })]
    public void Lines_split_into_tokens(string line, string[] tokens) =>
        Assert.Equal(tokens, QaScript.Tokenize(line, 1));

    /// <summary>
    /// Parse itself throws, so not even the valid first line gets to run. That differs from a bad
    /// step, which is counted while the script goes on.
    /// </summary>
    [Fact]
    public void An_unclosed_quote_is_reported_with_its_line()
    {
        var e = Assert.Throws<FormatException>(() => QaScript.Parse("frames 1\nexpect text A \"open"));
        Assert.StartsWith("line 2:", e.Message);
    }
}

public class QaScriptLogTests
{
    [Fact]
    public void Expect_log_finds_a_line_of_the_run_s_log_and_logline_a_whole_message_and_each_failure_names_its_line()
    {
        // The test keeps the log it hands to the harness, so it can write lines that the script's
        // log steps then search.
        var log = new Dervalo.Engine.MemoryLog();
        var game = new GameHarness(log: log);
        log.Info("Data venko: ");
        log.Info("Data venko: {\"k\":\"v\"}");
        var output = new StringWriter();
        var qa = new QaScript(game, output) { LogWait = TimeSpan.FromMilliseconds(200) };
        int failures = qa.Run(QaScript.Parse("""
            expect log "venko: {\"k\""
            expect logline "Data venko: "
            expect logline "Data venko:"
            expect log "not in the log"
            expect nolog "not in the log"
            expect nolog "Data venko"
            """));
        Assert.Equal(3, failures);
        var text = output.ToString().Replace("\r", "");
        Assert.Contains("line 3: FAILED: expect logline \"Data venko:\"\n  no line of this run's log is \"Data venko:\"", text);
        Assert.Contains("line 4: FAILED: expect log \"not in the log\"\n  no line of this run's log holds \"not in the log\"", text);
        Assert.Contains("line 6: FAILED: expect nolog \"Data venko\"", text);
    }

    [Fact]
    public void Push_drops_a_message_file_into_the_data_folder_s_inbox_and_takes_only_a_file_name()
    {
        // The random part of the name keeps parallel or repeated runs from sharing a folder.
        var data = Path.Combine(Path.GetTempPath(), "dervalo-qa-push-" + Guid.NewGuid().ToString("N"));
        try
        {
            var app = new HeadlessAppServices { DataFolder = data };
            var game = new GameHarness(services: ServiceSet.Unavailable(app) with { Analytics = new RecordingAnalytics() });
            var output = new StringWriter();
            // The raw literal hands \" to the script unchanged, and the tokenizer turns it into a
            // quote mark, so the first step writes {"from": "ops"}. The other two steps name a
            // path, one leading out of the inbox and one below it, and both must fail.
            int failures = new QaScript(game, output).Run(QaScript.Parse("""
                push m.json "{\"from\": \"ops\"}"
                push ../outside.json "{}"
                push "sub/m.json" "{}"
                """));
            Assert.Equal(2, failures);
            Assert.Equal("{\"from\": \"ops\"}", File.ReadAllText(Path.Combine(data, "push-inbox", "m.json")));
            // Listing the whole inbox shows that the "sub" path left no folder behind either.
            Assert.Equal(["m.json"], Directory.GetFileSystemEntries(Path.Combine(data, "push-inbox")).Select(Path.GetFileName));
            Assert.False(File.Exists(Path.Combine(data, "outside.json")));
            Assert.Contains("push takes a file name, not the path '../outside.json'", output.ToString());

            // A harness built without services has no data folder, so even a valid file name is
            // refused.
            var none = new StringWriter();
            Assert.Equal(1, new QaScript(new GameHarness(), none).Run(QaScript.Parse("push m.json \"{}\"")));
            Assert.Contains("this run has no data folder", none.ToString());
        }
        finally
        {
            // An IOException is swallowed so that a failed clean-up does not hide the test's own
            // result. This also covers a folder that was never created, since
            // DirectoryNotFoundException derives from IOException.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
