using System.Runtime.InteropServices;
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Game.Testing;
using Dervalo.Services.Ads;

namespace Dervalo.Services.Tests.Ads;

public sealed class AdSettingsTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _data.Dispose();

    private ServiceSettings Load(string text)
    {
        File.WriteAllText(_data.File(ServiceSettings.FileName), text);
        return ServiceSettings.Load(_data.File(ServiceSettings.FileName), _log);
    }

    [Fact]
    public void Every_ad_setting_is_read_from_the_ads_object()
    {
        var s = Load("""
            {"ads": {"appKey": "0123abcd", "fill": {"rewarded": 0.5, "interstitial": 0, "banner": 1}, "loadDelaySeconds": 0, "videoSeconds": 30}}
            """).Ads;
        Assert.Equal(new AdSettings { AppKey = "0123abcd", FillRewarded = 0.5, FillInterstitial = 0, FillBanner = 1, LoadDelaySeconds = 0, VideoSeconds = 30 }, s);
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"ads": {"fill": {"rewarded": 1.5}}}""", "\"ads.fill.rewarded\" must be a number from 0 to 1, not 1.5")]
    [InlineData("""{"ads": {"fill": {"rewarded": "all"}}}""", "\"ads.fill.rewarded\" must be a number from 0 to 1")]
    [InlineData("""{"ads": {"fill": 1}}""", "\"ads.fill\" must be an object of rates by format")]
    [InlineData("""{"ads": {"loadDelaySeconds": -1}}""", "\"ads.loadDelaySeconds\" must be seconds from 0 to 60")]
    [InlineData("""{"ads": {"loadDelaySeconds": 61}}""", "\"ads.loadDelaySeconds\" must be seconds from 0 to 60")]
    [InlineData("""{"ads": {"videoSeconds": 0.5}}""", "\"ads.videoSeconds\" must be seconds from 1 to 300")]
    [InlineData("""{"ads": {"videoSeconds": 301}}""", "\"ads.videoSeconds\" must be seconds from 1 to 300")]
    [InlineData("""{"ads": {"appKey": 12345678}}""", "\"ads.appKey\" must be a text")]
    [InlineData("""{"ads": "on"}""", "\"ads\" must be an object of ad settings")]
    public void A_wrong_ad_setting_keeps_its_built_in_value_and_says_which_and_why(string text, string line)
    {
        var s = Load(text);
        Assert.Equal(new AdSettings(), s.Ads);
        Assert.Equal(1, _log.Count(line));
    }

    [Fact]
    public void A_long_wrong_value_is_not_written_out_whole_and_unknown_ad_settings_are_ignored_with_a_line()
    {
        var s = Load("""{"ads": {"appKey": ["sk_live_0123456789abcdef0123456789abcdef0123456789"], "fill": {"video": 1}, "colour": "red"}}""");
        Assert.Equal("", s.Ads.AppKey);
        Assert.DoesNotContain(_log.Lines, l => l.Contains("0123456789abcdef0123456789abcdef0123456789", StringComparison.Ordinal));
        Assert.Equal(1, _log.Count("unknown ad format \"ads.fill.video\" ignored"));
        Assert.Equal(1, _log.Count("unknown setting \"ads.colour\" ignored"));
    }

    [Fact]
    public void Without_an_ads_object_there_is_no_key_full_fill_a_short_load_and_a_15_second_video()
    {
        var s = Load("""{"services": true}""").Ads;
        Assert.Equal("", s.AppKey);
        Assert.Equal((1.0, 1.0, 1.0), (s.FillRewarded, s.FillInterstitial, s.FillBanner));
        Assert.Equal(15, s.VideoSeconds);
    }

    [Fact]
    public void The_desktop_services_carry_the_house_ad_network_with_the_settings_whether_or_not_the_other_services_are_on()
    {
        var ads = new AdSettings { AppKey = "0123abcd", VideoSeconds = 20 };
        foreach (bool enabled in new[] { true, false })
        {
            using var services = DesktopServices.Start(new ServiceSettings { Enabled = enabled, ConfigUrlBase = _data.Path, ConsentRequired = false, Ads = ads },
                _data.Path, _log, new HeadlessAppServices());
            Assert.Same(services.Ads, services.Set.Ads);
            Assert.Equal(ads, services.Ads.Settings);
            Assert.Equal("0123abcd", services.Set.Ads.ApplicationKey);
        }
    }
}

public sealed class DeviceFactsTests : IDisposable
{
    private readonly TempFolder _root = new();

    public void Dispose() => _root.Dispose();

    private void Put(string relative, string content)
    {
        var path = Path.Combine(_root.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    [Theory]
    [InlineData("LENOVO\n", "20XW0055GE\n", "ThinkPad X1 Carbon Gen 9\n", null, "LENOVO 20XW0055GE (ThinkPad X1 Carbon Gen 9)")]
    [InlineData("Dell Inc.\n", "XPS 13 9310\n", "\n", null, "Dell Inc. XPS 13 9310")]
    [InlineData("HUAWEI\n", "HUAWEI MateBook 14\n", "M1010\n", null, "HUAWEI MateBook 14 (M1010)")]
    [InlineData("To Be Filled By O.E.M.\n", "To Be Filled By O.E.M.\n", "To Be Filled By O.E.M.\n", null, null)]
    [InlineData("System manufacturer\n", "System Product Name\n", "System Version\n", "Raspberry Pi 4 Model B Rev 1.4\0", "Raspberry Pi 4 Model B Rev 1.4")]
    [InlineData(null, null, null, "Pine64 PinePhone (1.2)\0", "Pine64 PinePhone (1.2)")]
    [InlineData("QEMU\n", "Standard PC (Q35 + ICH9, 2009)\n", "pc-q35-8.2\n", null, "QEMU Standard PC (Q35 + ICH9, 2009) (pc-q35-8.2)")]
    [InlineData(null, null, null, null, null)]
    public void A_linux_machine_is_named_by_its_firmware_or_its_device_tree(string? vendor, string? product, string? version, string? tree, string? model)
    {
        if (vendor is not null) Put("sys/class/dmi/id/sys_vendor", vendor);
        if (product is not null) Put("sys/class/dmi/id/product_name", product);
        if (version is not null) Put("sys/class/dmi/id/product_version", version);
        if (tree is not null) Put("sys/firmware/devicetree/base/model", tree);
        Assert.Equal(model, DeviceFacts.LinuxModel(_root.Path));
    }

    [Theory]
    [InlineData("PRETTY_NAME=\"Ubuntu 24.04.1 LTS\"\nNAME=\"Ubuntu\"\nVERSION=\"24.04.1 LTS (Noble Numbat)\"\n", "Ubuntu 24.04.1 LTS")]
    [InlineData("NAME=Fedora\nVERSION='40 (Workstation Edition)'\n", "Fedora 40 (Workstation Edition)")]
    [InlineData("# nothing\nID=arch\n", null)]
    public void The_os_release_file_names_the_distribution(string content, string? name)
    {
        Put("os-release", content);
        Assert.Equal(name, DeviceFacts.OsReleaseName(Path.Combine(_root.Path, "os-release")));
    }

    [Fact]
    public void The_desktop_reports_this_machine_s_own_system_and_a_model_not_its_network_name()
    {
        var app = new DesktopAppServices(_root.Path, new MemoryLog());
        Assert.Contains(RuntimeInformation.OSDescription.Trim(), app.SystemDescription);
        Assert.Contains(RuntimeInformation.OSArchitecture.ToString(), app.SystemDescription);
        if (OperatingSystem.IsLinux() && DeviceFacts.OsReleaseName("/etc/os-release") is { } distribution)
            Assert.StartsWith(distribution, app.SystemDescription);
        Assert.False(string.IsNullOrWhiteSpace(app.DeviceModel));
        Assert.Equal(DeviceFacts.DeviceModel(), app.DeviceModel);
        if (OperatingSystem.IsLinux()) Assert.Equal(DeviceFacts.LinuxModel("/") ?? DeviceFacts.UnknownModel, app.DeviceModel);
    }
}

[Collection(GameCollection.Name)]
public sealed class AdScriptTests
{
    private static (int Failures, string Output) Run(AdWorld w, string script)
    {
        var output = new StringWriter();
        int failures = new QaScript(w.Game, output).Run(QaScript.Parse(script));
        return (failures, output.ToString());
    }

    [Fact]
    public void A_script_runs_a_video_to_its_end_and_the_reward_reaches_the_game()
    {
        var w = new AdWorld();
        var (failures, output) = Run(w, """
            ads start
            wait 1.2
            ads show rewarded Rewarded_Unlock_Blockwend
            expect active AdOverlay_Rewarded
            expect text AdOverlay_Rewarded_Countdown "REWARD IN 15"
            wait 2
            expect text AdOverlay_Rewarded_Countdown "REWARD IN 13"
            ads finish
            expect inactive AdOverlay_Rewarded
            """);
        Assert.True(failures == 0, output);
        Assert.Equal("Rewarded_Unlock_Blockwend", Assert.Single(w.Events.Rewards).Name);
        Assert.Equal(["rv available", "rv opened", "rv unavailable", "rv started", "impression", "rv ended", "rv rewarded", "rv closed"], w.Events.Names);
    }

    [Fact]
    public void A_script_closes_a_video_early_and_nothing_is_granted()
    {
        var w = new AdWorld();
        var (failures, output) = Run(w, """
            ads start
            wait 1.2
            ads show rewarded
            wait 3
            ads close
            expect inactive AdOverlay_Rewarded
            wait 20
            """);
        Assert.True(failures == 0, output);
        Assert.Empty(w.Events.Rewards);
        Assert.Equal(1, w.Events.Count("rv closed"));
    }

    [Fact]
    public void The_fill_verbs_switch_videos_and_interstitials_off_and_on()
    {
        var w = new AdWorld();
        var (failures, output) = Run(w, """
            ads start
            ads rewarded off
            ads interstitial off
            wait 2
            ads show rewarded
            ads load interstitial
            wait 2
            ads show interstitial
            expect inactive AdOverlay_Rewarded
            expect inactive AdOverlay_Interstitial
            ads rewarded on
            ads interstitial on
            ads load interstitial
            wait 1.2
            ads show interstitial
            expect active AdOverlay_Interstitial
            ads close
            wait 3
            ads close
            expect inactive AdOverlay_Interstitial
            ads show rewarded
            expect active AdOverlay_Rewarded
            """);
        // Only the first close fails: the interstitial's close control waits 3 seconds.
        Assert.Equal(1, failures);
        Assert.Contains("the interstitial can be closed 3 s after it opened", output);
        Assert.Equal(AdErrorCodes.NothingToShow, w.Events.Errors.Single(e => e.Event == "rv show failed").Error.Code);
        Assert.Equal(AdErrorCodes.NoFill, w.Events.Errors.First(e => e.Event == "is load failed").Error.Code);
    }

    [Fact]
    public void Finish_and_close_with_nothing_showing_fail_with_the_reason_and_a_bad_ads_line_says_how_it_is_written()
    {
        var w = new AdWorld();
        var (failures, output) = Run(w, """
            ads finish
            ads close
            ads rewarded maybe
            ads
            ads show poster
            """);
        Assert.Equal(5, failures);
        Assert.Contains("no rewarded video is showing", output);
        Assert.Contains("no ad is showing", output);
        Assert.Equal(3, output.Split('\n').Count(l => l.Contains("usage: ads rewarded on|off", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_run_without_an_ad_network_that_scripts_can_switch_says_so()
    {
        var g = new GameHarness();
        var output = new StringWriter();
        int failures = new QaScript(g, output).Run(QaScript.Parse("ads rewarded on\nads finish\nads start\n"));
        Assert.Equal(2, failures);
        Assert.Contains("this run's ad network cannot be switched by a script", output.ToString());
    }
}
