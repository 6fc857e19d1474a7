/*
 * Privacy choices are made by clicks, keys or direct calls in a headless game, then compared with
 * the stored preferences, the opened addresses and the journal. Start builds the game with one
 * journal serving as ads, analytics and crash service, so the order of calls across the three can
 * be checked. It also opens the static analytics gate, which the consent test closes again to see
 * what happens without it. One test puts the real analytics file in the journal's place to see
 * which events are kept.
 */
using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.Storage;
using Dervalo.Game.Flow;
using Dervalo.Game.Services;
using Dervalo.Game.State;
using Dervalo.Game.Testing;
using Dervalo.Services.Analytics;
using Dervalo.Services.Tests;

namespace Dervalo.Game.Tests.Services;

/// <summary>The settings page's privacy check boxes, the privacy-policy page and its links, and the one-time consent-status report.</summary>
public sealed class PrivacyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the journal and the list of
    /// opened addresses start empty each time.
    /// </summary>
    private readonly Journal _journal = new();
    private readonly HeadlessAppServices _app = new();
    private readonly ManualConsent _consent = new();
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// The stored values go in before the game starts. An analytics service passed in replaces the
    /// journal for events alone; ads and crash calls still go to the journal.
    /// </summary>
    private GameHarness Start(Action<IPreferenceStore>? stored = null, IAnalytics? analytics = null)
    {
        var prefs = new MemoryPreferenceStore();
        stored?.Invoke(prefs);
        // Three different addresses, so a button that opened the wrong page would be noticed.
        var links = new PrivacyLinks("https://maker.example/privacy", "https://maker.example/ads", "https://maker.example/analytics");
        var g = new GameHarness(prefs, services: ServiceSet.Unavailable(_app) with
        {
            Ads = _journal, Analytics = analytics ?? _journal, Crashes = _journal, Consent = _consent, Links = links,
        });
        firebase_init_zyq.isFirebaseInit = true;
        return g;
    }

    /// <summary>
    /// Each row holds an operation and the whole journal expected from it. The names come from
    /// nameof, so renaming a method cannot leave a stale string behind. The do_not_sell value is
    /// the reverse of the consent value.
    /// </summary>
    public static TheoryData<string, string[]> Switches() => new()
    {
        // Off: the event before the switch, so it is still collected; on: after it.
        { nameof(GUIController.PP_Ads_Disable), ["event gdpr_ads_disabled", "ads consent false", "ads do_not_sell=true"] },
        { nameof(GUIController.PP_Ads_Enable), ["ads consent true", "ads do_not_sell=false", "event gdpr_ads_enabled"] },
        { nameof(GUIController.PP_Anal_Disable), ["event gdpr_analytics_disabled", "analytics off", "crashes off"] },
        { nameof(GUIController.PP_Anal_Enable), ["analytics on", "crashes on", "event gdpr_analytics_enabled"] },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Each_check_box_operation_tells_the_services_in_its_order_around_its_event(string operation, string[] journal)
    {
        var g = Start();
        typeof(GUIController).GetMethod(operation)!.Invoke(g.Gui, null);
        // The whole journal is compared, so a call made during the start of the game would fail
        // this as well.
        Assert.Equal(journal, _journal.Lines);
        // The expected preference follows from the name: PP_Ads_Disable gives the personal-ads key
        // and 0, PP_Anal_Enable the analytics key and 1.
        bool on = operation.EndsWith("Enable", StringComparison.Ordinal);
        string key = operation.StartsWith("PP_Ads", StringComparison.Ordinal) ? PrefKeys.GdprPersonalAds : PrefKeys.GdprAnalytics;
        Assert.Equal(on ? 1 : 0, g.Prefs.GetInt(key));
    }

    /// <summary>With the real analytics file: switching off is the last event kept, switching on the first one kept again.</summary>
    [Fact]
    public void Around_the_analytics_switch_the_file_keeps_the_event_that_reports_it_and_nothing_between()
    {
        var analytics = new AnalyticsFile(_data.Path, new MemoryLog(), new CollectionSwitches(_data.Path, new MemoryLog()));
        // Closes the analytics file before the class's Dispose removes the folder it lies in.
        using (analytics)
        {
            // Both choices are stored as on, so the first click on the analytics row switches it
            // off and the second switches it on again.
            var g = Start(p => { p.SetInt(PrefKeys.GdprAnalytics, 1); p.SetInt(PrefKeys.GdprPersonalAds, 1); }, analytics);
            g.Gui.Open_Settings_Menu();
            g.Driver.Click("Privacy_Analytics");
            // Opened and left while collection is off, so nothing from this page may appear in the
            // list below.
            g.Gui.Open_HS();
            g.Gui.Exit_HS();
            g.Driver.Click("Privacy_Analytics");
            g.Gui.Open_Credits();
            Assert.Equal(["panel_settings", "gdpr_analytics_disabled", "gdpr_analytics_enabled", "panel_credits"], analytics.LoggedThisRun());
            Assert.True(analytics.CollectionEnabled);
        }
    }

    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 1, false, true)]
    [InlineData(1, 1, true, true)]
    public void The_settings_page_sets_each_box_from_its_stored_choice_and_a_press_switches_it(int? ads, int? analytics, bool adsTicked, bool analyticsTicked)
    {
        // Null stores nothing at all, and a choice never made must show as unticked, just like a
        // stored 0.
        var g = Start(p =>
        {
            if (ads is { } a) p.SetInt(PrefKeys.GdprPersonalAds, a);
            if (analytics is { } n) p.SetInt(PrefKeys.GdprAnalytics, n);
        });
        g.Driver.Click("Open_Settings_Menu");
        // The ticked and unticked images are separate objects, so both are checked: exactly one of
        // each pair may be active.
        Assert.Equal((adsTicked, !adsTicked), (g.IsActive("pp_ads_checked"), g.IsActive("pp_ads_unchecked")));
        Assert.Equal((analyticsTicked, !analyticsTicked), (g.IsActive("pp_anal_checked"), g.IsActive("pp_anal_unchecked")));

        g.Driver.Click("Privacy_PersonalAds");
        g.Driver.Click("Privacy_Analytics");
        Assert.Equal((!adsTicked, !analyticsTicked), (g.IsActive("pp_ads_checked"), g.IsActive("pp_anal_checked")));
        // A press stores the opposite of what was shown: stored ads 1 and analytics 0 become 0 and
        // 1, and with nothing stored both become 1.
        Assert.Equal((adsTicked ? 0 : 1, analyticsTicked ? 0 : 1), (g.Prefs.GetInt(PrefKeys.GdprPersonalAds), g.Prefs.GetInt(PrefKeys.GdprAnalytics)));
        Assert.Contains(adsTicked ? "gdpr_ads_disabled" : "gdpr_ads_enabled", _journal.Events);
        Assert.Contains(analyticsTicked ? "gdpr_analytics_disabled" : "gdpr_analytics_enabled", _journal.Events);

        // Stored values changed elsewhere show the next time the page opens.
        g.Driver.Click("Exit_Settings_Menu");
        // Puts the opposite of the pressed state into the store while the page is closed. The box
        // can then be right only if opening the page reads the store again.
        g.Prefs.SetInt(PrefKeys.GdprPersonalAds, adsTicked ? 1 : 0);
        g.Driver.Click("Open_Settings_Menu");
        Assert.Equal(adsTicked, g.IsActive("pp_ads_checked"));
    }

    [Fact]
    public void The_keyboard_reaches_the_check_boxes_and_switches_them()
    {
        var g = Start(p => p.SetInt(PrefKeys.GdprPersonalAds, 1));
        g.Driver.Click("Open_Settings_Menu");
        // Walks down until the row has the focus, for 12 presses at most; if it is never reached,
        // the next check fails instead of the loop running on.
        for (int i = 0; i < 12 && g.World.UI.Focused?.Name != "Privacy_PersonalAds"; i++) g.Driver.Key(Key.Down);
        Assert.Equal("Privacy_PersonalAds", g.World.UI.Focused?.Name);
        g.Driver.Key(Key.Enter);
        Assert.Equal(0, g.Prefs.GetInt(PrefKeys.GdprPersonalAds));
        // The row keeps the ring, so a second press switches it back.
        g.Driver.Key(Key.Enter);
        Assert.Equal(1, g.Prefs.GetInt(PrefKeys.GdprPersonalAds));
    }

    public static TheoryData<string, string, string?> Links() => new()
    {
        { "PP_GDPR", "https://maker.example/privacy", "gdpr_privacypolicy" },
        { "PP_GDPR_ADS", "https://maker.example/ads", "gdpr_privacypolicy_ads" },
        { "PP_GDPR_ADS_ANALYTICS", "https://maker.example/analytics", "gdpr_privacypolicy_analytics" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void The_privacy_page_s_links_open_the_settings_pages_and_log_their_events(string button, string url, string? logged)
    {
        var g = Start();
        g.Driver.Click("Open_Settings_Menu");
        g.Driver.Click("Open_PP_Panel");
        // The policy page opens over the settings page, which stays active beneath it; the Escape
        // below therefore closes just the upper one.
        Assert.True(g.IsActive("ppPanel") && g.IsActive("Panel_Settings"));
        g.Driver.Click(button);
        Assert.Equal([url], _app.OpenedUrls);
        // The first event comes from opening the settings page. Opening the policy page adds none,
        // so the link's own event follows directly.
        Assert.Equal(["panel_settings", logged], _journal.Events);
        g.Driver.Key(Key.Escape);
        Assert.False(g.IsActive("ppPanel"));
        Assert.True(g.IsActive("Panel_Settings"));
    }

    [Fact]
    public void The_maker_s_page_from_elsewhere_marks_that_it_was_opened_and_logs_nothing()
    {
        var g = Start();
        // Called directly with the gate open and no page shown, so the empty event list speaks for
        // this call alone. What it leaves behind is the stored mark.
        g.Gui.Open_PP_tavrin();
        Assert.Equal(["https://maker.example/privacy"], _app.OpenedUrls);
        Assert.Equal(PrefKeys.PPTag, g.Prefs.GetString(PrefKeys.PP));
        Assert.Empty(_journal.Events);
    }

    [Theory]
    [InlineData(ConsentStatus.Unknown, "cmp_status_Unknown")]
    [InlineData(ConsentStatus.NotRequired, "cmp_status_NotRequired")]
    [InlineData(ConsentStatus.Required, "cmp_status_Required")]
    [InlineData(ConsentStatus.Obtained, "cmp_status_Obtained")]
    public void The_consent_status_is_reported_once_an_installation_at_the_first_press_of_play_with_analytics_up(ConsentStatus status, string logged)
    {
        _consent.ConsentStatus = status;
        var g = Start();
        // Start has opened the gate, so it is closed here. A press now must neither report nor set
        // the once-only key, or the report would be lost for good.
        firebase_init_zyq.isFirebaseInit = false;
        g.Driver.Click("Play_Button");
        Assert.Empty(_journal.Events);
        Assert.False(g.Prefs.HasKey(PrefKeys.CheckRegionOnce));

        firebase_init_zyq.isFirebaseInit = true;
        // Leaves the level list so that the play button can be pressed again.
        g.Gui.Exit_ChooseLevels();
        g.Driver.Click("Play_Button");
        // Each press of play also says that no skin offer came (none is switched on).
        Assert.Equal(["panel_offers_did_not_shown", logged], _journal.Events);
        Assert.Equal(PrefKeys.CheckRegionOnceTag, g.Prefs.GetString(PrefKeys.CheckRegionOnce));

        // Not again, in this run or the next.
        g.Gui.Exit_ChooseLevels();
        g.Driver.Click("Play_Button");
        // A second run on the same preferences and services: the stored key must hold the report
        // back, while the shared journal goes on growing from the first run.
        var next = new GameHarness(g.Prefs, services: g.World.Services);
        firebase_init_zyq.isFirebaseInit = true;
        next.Driver.Click("Play_Button");
        Assert.Equal(["panel_offers_did_not_shown", logged, "panel_offers_did_not_shown", "panel_offers_did_not_shown"], _journal.Events);
    }

    [Fact]
    public void The_cookie_banner_records_its_acceptance_and_opens_the_policy()
    {
        var log = new MemoryLog();
        // Built without Start, because this test needs a log it can read and the built-in links.
        var g = new GameHarness(new MemoryPreferenceStore(), log, services: ServiceSet.Unavailable(_app));
        var cookies = g.World.FindObjectOfType<CookieConsentScript>()!;
        Assert.False(g.IsActive("cookiesConsentBanner"));
        // The banner is hidden at the start, so the test shows it by hand before using its
        // buttons.
        cookies.cookiesConsentBanner!.SetActive(true);
        g.Driver.Frames(1);
        g.Driver.Click("GoToPrivacyPolicy");
        Assert.Equal([PrivacyLinks.BuiltIn.PrivacyPolicy], _app.OpenedUrls);
        // Reading the policy does not close the banner, so accepting is still possible here;
        // accepting stores the mark and hides it.
        g.Driver.Click("UserAccepted");
        Assert.Equal(PrefKeys.CookiesAcceptedTag, g.Prefs.GetString(PrefKeys.CookiesAccepted));
        Assert.False(g.IsActive("cookiesConsentBanner"));
        Assert.Equal(["INFO GoToPrivacyPolicy", "INFO UserAccepted"], log.Lines.Where(l => l is "INFO GoToPrivacyPolicy" or "INFO UserAccepted"));
    }
}
