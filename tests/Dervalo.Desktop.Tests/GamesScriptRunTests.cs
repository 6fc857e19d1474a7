using System.Text.Json;

namespace Dervalo.Desktop.Tests;

/// <summary>The shipped games-service script, played by the program with the desktop's own services.</summary>
[Collection("console")]
public sealed class GamesScriptRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "dervalo-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string Repo([System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(here)!);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Dervalo.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Dervalo.slnx above " + here);
    }

    private int Run(string data, string script)
    {
        var saved = Console.Out;
        Console.SetOut(new StringWriter());
        try { return Program.Main(["--headless", "--data-dir", data, "--consent", "not-required", "--script", script]); }
        finally { Console.SetOut(saved); }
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
        Assert.Equal(0, Run(data, answered));
        Assert.Equal(1, Run(data, Path.Combine(Repo(), "qa", "games-service.qa")));
    }
}
