/*
 * Plays QA scripts through Program.Main inside the test process, headless, and judges each run by
 * its exit code, its captured console output and the JSON files it leaves in the data folder. Play
 * does the run, Run keeps only its code, and Repo finds the scripts in the source tree. xUnit
 * builds a new instance for each case, so each works below a _root of its own, which Dispose
 * removes. Play swaps Console.Out, which the whole process shares; tests of one collection run one
 * after another, so others in "console" cannot mix in their output.
 */
using System.Text.Json;

namespace Dervalo.Desktop.Tests;

/// <summary>The shipped games-service script, played by the program with the desktop's own services.</summary>
[Collection("console")]
public sealed class GamesScriptRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "dervalo-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder still in use, or never created (DirectoryNotFoundException is an IOException),
        // must not fail a test whose checks have passed.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The compiler fills in here with this source file's path at build time, so the walk up starts
    /// in the source tree, not the output folder; that tree must still be there when the tests run.
    /// </summary>
    private static string Repo([System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(here)!);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Dervalo.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Dervalo.slnx above " + here);
    }

    private int Run(string data, string script, string consent = "not-required") => Play(data, script, consent).Code;

    private static (int Code, string Output) Play(string data, string script, string consent)
    {
        // Each run is a new process of the game: nothing of an earlier run in this test process carries over.
        Dervalo.Game.Testing.ProcessState.Reset();
        var saved = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        // Tuple elements are evaluated left to right, so the text is read only after Main has
        // returned. The finally gives the console back even when Main throws.
        try { return (Program.Main(["--headless", "--data-dir", data, "--consent", consent, "--script", script]), output.ToString()); }
        finally { Console.SetOut(saved); }
    }

    /// <summary>The game's own scripts of the games service, the review and play time, each on a fresh folder as a first start that declines consent.</summary>
    [Theory]
    [InlineData("games-buttons.qa")]
    [InlineData("games-silent-sign-in.qa")]
    [InlineData("rating-flow.qa")]
    [InlineData("play-time.qa")]
    public void The_game_side_scripts_pass_with_the_desktops_services(string script)
    {
        var data = Path.Combine(_root, script);
        var (code, output) = Play(data, Path.Combine(Repo(), "qa", script), "required");
        Assert.True(code == 0, output);
    }

    [Fact]
    public void The_buttons_script_leaves_the_reported_times_and_achievements_in_the_services_file()
    {
        var data = Path.Combine(_root, "data");
        var (code, output) = Play(data, Path.Combine(Repo(), "qa", "games-buttons.qa"), "required");
        Assert.True(code == 0, output);
        using var games = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "games.json")));
        var boards = games.RootElement.GetProperty("leaderboards");
        Assert.Equal(["leaderboard_level_1", "leaderboard_level_5"], boards.EnumerateObject().Select(b => b.Name).Order());
        Assert.Equal(15834, boards.GetProperty("leaderboard_level_1")[0].GetProperty("score").GetInt64());
        Assert.Equal(570500, boards.GetProperty("leaderboard_level_5")[0].GetProperty("score").GetInt64());
        // An entry counts as unlocked only when it carries unlockedAt. Sorting the names keeps the
        // check independent of the order in the file.
        var unlocked = games.RootElement.GetProperty("achievements").EnumerateObject()
            .Where(a => a.Value.TryGetProperty("unlockedAt", out _)).Select(a => a.Name).Order();
        Assert.Equal(["achievement_level_1_passed", "achievement_level_2_unlocked", "achievement_you_escaped_from_the_island"], unlocked);
    }

    [Fact]
    public void The_script_signs_in_through_the_dialog_opens_both_screens_and_rates_the_game_on_a_fresh_folder()
    {
        var data = Path.Combine(_root, "data");
        Assert.Equal(0, Run(data, Path.Combine(Repo(), "qa", "games-service.qa")));
        using (var games = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "games.json"))))
        {
            var player = games.RootElement.GetProperty("player");
            Assert.Equal("Ana", player.GetProperty("name").GetString());
            Assert.True(player.GetProperty("signedIn").GetBoolean());
        }
        Assert.True(File.Exists(Path.Combine(data, "review.json")));

        // A later run on the folder signs in without asking, so the script's dialog step fails there.
        var answered = Path.Combine(_root, "answered.qa");
        File.WriteAllText(answered, "games signin\nwait 0.5\ngames show achievements\nwait 0.5\nexpect text Achievements_Summary \"Ana · 0 OF 14 UNLOCKED\"\n");
        // Both runs reuse data, where Ana is already signed in. The exit code of 1 from the second
        // also shows that a failed script step reaches the caller.
        Assert.Equal(0, Run(data, answered));
        Assert.Equal(1, Run(data, Path.Combine(Repo(), "qa", "games-service.qa")));
    }
}
