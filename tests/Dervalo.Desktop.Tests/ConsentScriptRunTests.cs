using System.Runtime.CompilerServices;
using System.Text.Json;
using Dervalo.Game.Testing;

namespace Dervalo.Desktop.Tests;

/// <summary>
/// The consent QA scripts played by the program itself, each on a fresh data folder with the consent
/// setting its first line names, as a player's first start: the desktop's real services throughout.
/// </summary>
[Collection("console")]
public sealed class ConsentScriptRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "dervalo-tests", Guid.NewGuid().ToString("N"));

    public ConsentScriptRunTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string Repo([CallerFilePath] string here = "")
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(here)!);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Dervalo.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Dervalo.slnx above " + here);
    }

    private string Data => Path.Combine(_root, "data");

    private (int Code, string Output) Play(string script, string consent)
    {
        // Each run is a new process of the game: nothing of an earlier run in this test process carries over.
        ProcessState.Reset();
        var output = new StringWriter();
        var saved = Console.Out;
        Console.SetOut(output);
        try
        {
            int code = Program.Main(["--headless", "--data-dir", Data, "--consent", consent, "--script", Path.Combine(Repo(), "qa", script)]);
            return (code, output.ToString());
        }
        finally { Console.SetOut(saved); }
    }

    /// <summary>The names of the events in the data folder's analytics files, in the order they were written.</summary>
    private string[] RecordedEvents()
    {
        var folder = Path.Combine(Data, "analytics");
        if (!Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder, "*.jsonl").Order().SelectMany(File.ReadAllLines)
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToArray();
    }

    // The shipped configuration starts the ads, whose banner loads (hidden, as banners are off) while the splash shows.
    [Theory]
    [InlineData("consent-first-launch.qa", "required", new[] { "ad_bannerOpened", "panel_settings", "panel_offers_did_not_shown", "cmp_status_Obtained" })]
    [InlineData("consent-not-required.qa", "not-required", new[] { "ad_bannerOpened", "panel_settings", "panel_offers_did_not_shown", "cmp_status_NotRequired" })]
    [InlineData("consent-declined.qa", "required", new string[0])]
    [InlineData("privacy-check-boxes.qa", "not-required",
        // With analytics off, the high scores and the settings opened again were not recorded.
        new[] { "ad_bannerOpened", "panel_settings", "gdpr_ads_disabled", "gdpr_analytics_disabled", "gdpr_analytics_enabled", "gdpr_ads_enabled", "panel_highscores", "panel_settings" })]
    public void Each_consent_script_passes_on_a_first_start_and_the_analytics_file_holds_only_what_followed_consent(string script, string consent, string[] recorded)
    {
        Assert.Contains("--consent " + consent, File.ReadLines(Path.Combine(Repo(), "qa", script)).Take(3).Last(l => l.StartsWith('#')));
        var (code, output) = Play(script, consent);
        Assert.True(code == 0, output);
        Assert.Equal(recorded, RecordedEvents());
    }
}
