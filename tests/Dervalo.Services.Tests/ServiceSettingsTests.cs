/*
 * Checks how ServiceSettings reads its JSON file, and what DesktopServices.Start builds from the
 * result. A setting that can't be used costs only itself: it keeps its built-in value and leaves a
 * line in the log, while a file that isn't a JSON object leaves them all built in. The later tests
 * pass settings to DesktopServices.Start and look at the kinds of service in its Set. Each test
 * writes its files to its own temporary folder, which Dispose removes.
 */
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Services.Analytics;
using Dervalo.Services.Consent;
using Dervalo.Services.RemoteConfig;

namespace Dervalo.Services.Tests;

public sealed class ServiceSettingsTests : IDisposable
{
    private readonly TempFolder _data = new();
    /// <summary>
    /// Shared by every Load within one test, so the counts asserted below add up over all of them;
    /// xUnit makes a new instance, and so a new log, for each test and theory row.
    /// </summary>
    private readonly MemoryLog _log = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Each call overwrites the same file, so a second Load in a test sees only its own text.
    /// </summary>
    private ServiceSettings Load(string text)
    {
        File.WriteAllText(_data.File(ServiceSettings.FileName), text);
        return ServiceSettings.Load(_data.File(ServiceSettings.FileName), _log);
    }

    [Fact]
    public void The_shipped_file_switches_the_services_on_reads_the_document_beside_the_game_and_asks_the_region()
    {
        var s = ServiceSettings.Load(Path.Combine(AppContext.BaseDirectory, "Shipped", ServiceSettings.FileName), _log);
        Assert.True(s.Enabled);
        Assert.Equal(ServiceSettings.ShippedConfigName, s.ConfigUrl);
        // ConsentRequired has three states: true for "required", false for "not-required", and
        // null when the file doesn't decide.
        Assert.Null(s.ConsentRequired);
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_setting_is_read_and_a_relative_address_is_taken_from_the_file_s_folder()
    {
        var s = Load("""{"services": false, "configUrl": "https://config.example/v1/config", "consent": "not-required"}""");
        Assert.False(s.Enabled);
        Assert.Equal("https://config.example/v1/config", s.ConfigUrl);
        Assert.False(s.ConsentRequired);
        // The base is the folder of the settings file even when configUrl is absolute, in which
        // case the address itself is kept as written.
        Assert.Equal(_data.Path, s.ConfigUrlBase);
        Assert.True(Load("""{"consent": "required"}""").ConsentRequired);
    }

    [Fact]
    public void A_setting_of_the_wrong_type_keeps_its_built_in_value_and_an_unknown_one_is_ignored_each_with_a_line()
    {
        var s = Load("""{"services": "no", "consent": "sometimes", "configUrl": "", "adsKey": "abc"}""");
        Assert.True(s.Enabled);
        Assert.Null(s.ConsentRequired);
        Assert.Equal(ServiceSettings.ShippedConfigName, s.ConfigUrl);
        // Three lines: "no" is a string and not a boolean, "sometimes" is neither consent word,
        // and an empty configUrl is refused too. The unknown adsKey gets its own kind of line and
        // is not among them.
        Assert.Equal(3, _log.Count("it keeps its built-in value"));
        Assert.Equal(1, _log.Count("unknown setting \"adsKey\" ignored"));
    }

    [Fact]
    public void The_privacy_pages_are_settings_that_take_only_web_addresses_and_reach_the_game_s_services()
    {
        var shipped = ServiceSettings.Load(Path.Combine(AppContext.BaseDirectory, "Shipped", ServiceSettings.FileName), _log);
        Assert.Equal(PrivacyLinks.BuiltIn, shipped.Links);

        var s = Load("""{"privacyPolicyUrl": "https://maker.example/p", "adsPrivacyUrl": "http://maker.example/a", "analyticsPrivacyUrl": "https://maker.example/s"}""");
        Assert.Equal(new PrivacyLinks("https://maker.example/p", "http://maker.example/a", "https://maker.example/s"), s.Links);
        // The services are switched off here, and the links must still arrive in the set.
        using (var services = DesktopServices.Start(s with { Enabled = false }, _data.Path, _log, new HeadlessAppServices()))
            Assert.Equal(s.Links, services.Set.Links);

        // A link is handed to the system's opener: anything but a whole web address keeps the built-in page.
        var bad = Load("""{"privacyPolicyUrl": "file:///etc/passwd", "adsPrivacyUrl": "javascript:alert(1)", "analyticsPrivacyUrl": 7}""");
        Assert.Equal(PrivacyLinks.BuiltIn, bad.Links);
        // One line for each refused value: two with other schemes and one that is a number. The
        // log also holds the two earlier loads, so this shows as well that good links add no such
        // line.
        Assert.Equal(3, _log.Count("must be an http or https address"));
    }

    /// <summary>
    /// The first row isn't JSON at all; the second is valid JSON whose root is an array.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[true]")]
    public void A_file_that_is_not_an_object_of_settings_leaves_every_built_in_value(string text)
    {
        var s = Load(text);
        // The comparison is by value, so every setting is covered at once. ConfigUrlBase is still
        // the file's folder, although nothing in the file could be used.
        Assert.Equal(new ServiceSettings { ConfigUrlBase = _data.Path }, s);
        Assert.Equal(1, _log.Count("the built-in service settings are in force"));
    }

    [Fact]
    public void Without_a_file_the_built_in_values_are_in_force()
    {
        var s = ServiceSettings.Load(_data.File("nothing.json"), _log);
        Assert.True(s.Enabled);
        Assert.Equal(ServiceSettings.ShippedConfigName, s.ConfigUrl);
    }

    [Fact]
    public async Task The_desktop_services_are_real_and_available_as_the_settings_say()
    {
        // The document says true while the default set below is false, so reading true at the end
        // shows that the fetched value was activated over the default.
        File.WriteAllText(_data.File("doc.json"), """{"ironsource_enabler": true}""");
        var settings = new ServiceSettings { ConfigUrl = "doc.json", ConfigUrlBase = _data.Path, ConsentRequired = false };
        var app = new HeadlessAppServices { Version = "2.0.0" };
        // The block disposes these services before the second set is started on the same data
        // folder.
        using (var on = DesktopServices.Start(settings, _data.Path, _log, app))
        {
            Assert.Equal(DependencyStatus.Available, await on.Set.Platform.CheckAndFixDependenciesAsync());
            var rc = Assert.IsType<RemoteConfigService>(on.Set.RemoteConfig);
            Assert.Equal(_data.File("doc.json"), rc.Address!.LocalPath);
            // The order matters: a fetched value is read only once it has been activated, and it
            // then takes precedence over the default.
            await rc.SetDefaultsAsync(new Dictionary<string, object> { ["ironsource_enabler"] = false });
            await rc.FetchAsync(TimeSpan.Zero);
            await rc.ActivateAsync();
            Assert.True(rc.GetBoolean("ironsource_enabler"));
            Assert.IsType<AnalyticsFile>(on.Set.Analytics);
            Assert.IsType<CrashReports>(on.Set.Crashes);
            Assert.Equal("2.0.0", on.Crashes!.Version);
            Assert.IsType<ConsentService>(on.Set.Consent);
            Assert.True(Assert.IsType<Dervalo.Services.Ads.HouseAdNetwork>(on.Set.Ads).IsAvailable);
        }
        using var off = DesktopServices.Start(settings with { Enabled = false }, _data.Path, _log, app);
        Assert.Equal(DependencyStatus.UnavailableDisabled, await off.Set.Platform.CheckAndFixDependenciesAsync());
        Assert.False(off.Set.RemoteConfig.IsAvailable);
        Assert.False(off.Set.Analytics.IsAvailable);
        // Consent stays a real service when the others are switched off, unlike remote config and
        // analytics, which report themselves unavailable.
        Assert.IsType<ConsentService>(off.Set.Consent);
    }

    [Fact]
    public async Task An_address_that_cannot_be_used_is_logged_and_every_fetch_fails_with_the_reason()
    {
        var settings = new ServiceSettings { ConfigUrl = "gopher://old.example/config", ConfigUrlBase = _data.Path };
        // Start itself must not throw on an unusable address; the failure surfaces at the fetch,
        // as an exception that names the scheme and as a failure reason kept in Info.
        using var s = DesktopServices.Start(settings, _data.Path, _log, new HeadlessAppServices());
        var e = await Assert.ThrowsAsync<RemoteConfigFetchException>(() => s.Set.RemoteConfig.FetchAsync(TimeSpan.Zero));
        Assert.Contains("gopher: address", e.Message);
        Assert.Equal(FetchFailureReason.Error, s.Set.RemoteConfig.Info.LastFetchFailureReason);
    }
}
