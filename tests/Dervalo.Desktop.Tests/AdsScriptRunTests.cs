using System.Runtime.CompilerServices;
using System.Text.Json;
using Dervalo.Game.Testing;

namespace Dervalo.Desktop.Tests;

/// <summary>
/// The game's ad scripts played by the program itself on fresh data folders, as a player's first
/// start that accepts consent: the house ad network, the analytics file and the remote configuration
/// are the desktop's own.
/// </summary>
[Collection("console")]
public sealed class AdsScriptRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "dervalo-tests", Guid.NewGuid().ToString("N"));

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

    private (int Code, string Output, string Data) Play(string script, string? config)
    {
        // Each run is a new process of the game: nothing of an earlier run in this test process carries over.
        ProcessState.Reset();
        var data = Path.Combine(_root, script);
        string[] args = ["--headless", "--data-dir", data, "--consent", "required", "--script", Path.Combine(Repo(), "qa", script)];
        if (config is not null) args = [.. args, "--config-url", Path.Combine(Repo(), "qa", config)];
        var output = new StringWriter();
        var saved = Console.Out;
        Console.SetOut(output);
        try { return (Program.Main(args), output.ToString(), data); }
        finally { Console.SetOut(saved); }
    }

    private static string[] Events(string data) =>
        Directory.GetFiles(Path.Combine(data, "analytics"), "*.jsonl").Order().SelectMany(File.ReadAllLines)
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToArray();

    /// <param name="closedEarly">Videos the script closes before their end: opened, and not rewarded.</param>
    [Theory]
    [InlineData("ads-dispatch.qa", null, 1)]
    [InlineData("ads-shipped.qa", null, 0)]
    [InlineData("ads-served.qa", "ads-remote-config.json", 0)]
    [InlineData("offers-trial-skin.qa", "offers-remote-config.json", 1)]
    [InlineData("offers-all-unlocked.qa", "offers-remote-config.json", 0)]
    [InlineData("rewarded-unlock.qa", "rewarded-remote-config.json", 0)]
    [InlineData("rewarded-unlock-no-video.qa", null, 0)]
    [InlineData("rewarded-new-player.qa", null, 0)]
    [InlineData("rewarded-blockwend.qa", null, 0)]
    [InlineData("rewarded-help-path.qa", null, 0)]
    [InlineData("rewarded-volcano.qa", null, 0)]
    [InlineData("rewarded-remove-banners.qa", "rewarded-remote-config.json", 0)]
    public void The_ad_scripts_pass_with_the_desktops_services(string script, string? config, int closedEarly)
    {
        var (code, output, data) = Play(script, config);
        Assert.True(code == 0, output);
        // Each script names on its first lines how it is run.
        var header = File.ReadLines(Path.Combine(Repo(), "qa", script)).TakeWhile(l => l.StartsWith('#')).ToArray();
        Assert.Contains(header, l => l.Contains("--consent required", StringComparison.Ordinal) && (config is null || l.Contains(config, StringComparison.Ordinal)));
        var events = Events(data);
        Assert.Equal(events.Count(e => e == "ad_rewardedReward"), events.Count(e => e == "ad_rewardedOpened") - closedEarly);
    }

    /// <summary>The dispatch script's rewards, as the analytics file has them: ten, the tenth told once, each impression of a video with it.</summary>
    [Fact]
    public void The_dispatch_script_leaves_ten_rewards_and_the_tenth_told_once_in_the_analytics_file()
    {
        var (code, output, data) = Play("ads-dispatch.qa", null);
        Assert.True(code == 0, output);
        var events = Events(data);
        Assert.Equal(10, events.Count(e => e == "ad_rewardedReward"));
        Assert.Equal(1, events.Count(e => e == "ad_rewardedReward_10_reached"));
        int tenth = Array.IndexOf(events, "ad_rewardedReward_10_reached");
        Assert.Equal(10, events.Take(tenth).Count(e => e == "ad_rewardedReward"));
        // Eleven videos were shown (the last one closed early); each was an impression.
        Assert.Equal(11, events.Count(e => e == "custom_ad_impression"));
        Assert.DoesNotContain("ad_interstitialOpened", events);
    }
}
