/*
 * Checks the consent step from launch to stored choices, at three levels. ConsentFlowTests starts
 * whole desktop runs on one temporary data folder, so a second Start behaves as the player's next
 * launch, with preferences and form answer kept. ConsentCheckTests puts in a consent service whose
 * status, answer and errors the test sets, which reaches failures the real form does not give on
 * demand. ConsentVerbTests runs the script verb that answers the form. An acceptance is recognised
 * by its tag in the preferences, the two stored choices, and what the ads, analytics and crash
 * services were told.
 */
using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.Storage;
using Dervalo.Game.Flow;
using Dervalo.Game.Menus.Splash;
using Dervalo.Game.Services;
using Dervalo.Game.State;
using Dervalo.Game.Testing;
using Dervalo.Services.Consent;
using Dervalo.Services.Tests;

namespace Dervalo.Game.Tests.Services;

/// <summary>
/// The consent check at launch and the acceptance it leads to, played through the desktop's real
/// consent form, analytics file and remote configuration (a document in the data folder).
/// </summary>
public sealed class ConsentFlowTests : IDisposable
{
    /// <summary>
    /// All runs of one test share this folder, while xUnit creates a new instance of the class for
    /// each test, so no test meets another's files.
    /// </summary>
    private readonly TempFolder _data = new();
    /// <summary>
    /// Holds at most the latest run, because Start disposes and clears the one before it; the list
    /// lets Dispose end whatever is still open, or nothing if no run was started.
    /// </summary>
    private readonly List<DesktopRun> _runs = new();

    /// <summary>
    /// Written before any run starts, so the first launch already finds a configuration to load. A
    /// test may overwrite the file between two starts.
    /// </summary>
    public ConsentFlowTests() => File.WriteAllText(_data.File("config.json"), """{"ironsource_enabler": true}""");

    public void Dispose()
    {
        // The runs end before the folder is removed, because they work on files inside it.
        foreach (var r in _runs) r.Dispose();
        _data.Dispose();
    }

    /// <summary>A start of the game on this test's data folder; a second call is the next start.</summary>
    private DesktopRun Start(bool? required, Action<IPreferenceStore>? stored = null)
    {
        // The earlier run is closed before the next one opens, so the two never use the data
        // folder at the same time. What a test needs from the earlier run has to be read before
        // this call.
        foreach (var r in _runs) r.Dispose();
        _runs.Clear();
        var run = new DesktopRun(_data.Path, "config.json", required, stored);
        _runs.Add(run);
        return run;
    }

    /// <summary>
    /// Writes the three keys an acceptance leaves behind, with 1 for allowed and 0 for declined, so
    /// that a run can begin as a returning player's without playing the form.
    /// </summary>
    private static void Accepted(IPreferenceStore p, int ads, int analytics)
    {
        p.SetString(PrefKeys.GdprAccept, PrefKeys.GdprAcceptTag);
        p.SetInt(PrefKeys.GdprPersonalAds, ads);
        p.SetInt(PrefKeys.GdprAnalytics, analytics);
    }

    /// <summary>
    /// A missing key comes back as null and not as 0, which keeps a player with no recorded choice
    /// apart from one who declined: (null, null) against (0, 0).
    /// </summary>
    private static (int? Ads, int? Analytics) Stored(IPreferenceStore p) =>
        (p.HasKey(PrefKeys.GdprPersonalAds) ? p.GetInt(PrefKeys.GdprPersonalAds) : null,
         p.HasKey(PrefKeys.GdprAnalytics) ? p.GetInt(PrefKeys.GdprAnalytics) : null);

    [Fact]
    public void A_first_start_where_consent_is_required_asks_first_and_ACCEPT_records_it_starts_the_splash_and_the_services()
    {
        var run = Start(required: true);
        var g = run.Game;
        run.UntilConsentAsked();
        Assert.True(g.IsActive("ConsentForm"));
        Assert.False(g.IsActive("fakeSplash"));
        Assert.False(g.Prefs.HasKey(PrefKeys.GdprAccept));
        Assert.False(g.Object("FirebaseOBJ").ActiveSelf);
        // What the player does before answering is not recorded, then or later.
        g.Gui.Open_Settings_Menu();
        g.Gui.Exit_Settings_Menu();

        g.Driver.Click("Consent_Accept");
        g.Driver.Frames(1);
        Assert.Equal(PrefKeys.GdprAcceptTag, g.Prefs.GetString(PrefKeys.GdprAccept));
        Assert.Equal((1, 1), Stored(g.Prefs));
        // The two lines are opposites by design of the check: consent to personalised ads goes
        // with do_not_sell=false, and a refusal with do_not_sell=true.
        Assert.Equal(["ads consent true", "ads do_not_sell=false"], run.Ads.Lines);
        Assert.True(run.Analytics.CollectionEnabled);
        Assert.True(run.Services.Crashes!.IsCrashlyticsCollectionEnabled);
        Assert.True(g.IsActive("fakeSplash"));
        Assert.True(g.Object("FirebaseOBJ").ActiveSelf);

        run.WaitForServices();
        Assert.True(firebase_init_zyq.isFirebaseInit);
        // The configuration document sets only ironsource_enabler, so 60, 2 and 2 are the values
        // used when a key is missing from it.
        Assert.Equal(["RCONF_TIMER_REMBADS_POPUP=60", "RCONF_HELPPATH_UNLOCKS=2", "RCONF_HELPPATH_REWARD=2", "RCONF_IRONSOURCE_ENABLED=rciron"],
            ServiceAsserts.Mirrors(g.Prefs));
        Assert.True(ServiceAsserts.AdsStarted(g));
        g.Gui.Open_Settings_Menu();
        // The settings were opened twice but only one event is in the file: the opening before the
        // answer left no trace, not even as a delayed entry.
        Assert.Equal(["panel_settings"], run.FileEvents());
    }

    public static TheoryData<bool, bool> Answers() => new() { { true, true }, { true, false }, { false, true }, { false, false } };

    /// <summary>The player's choices in MANAGE OPTIONS are what is recorded and what the services are told; declining both records nothing.</summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void What_the_player_chose_in_the_form_is_recorded_and_followed(bool ads, bool analytics)
    {
        var run = Start(required: true);
        var g = run.Game;
        run.UntilConsentAsked();
        g.Driver.Click("Consent_ManageOptions");
        // Both options start switched off, so a click turns one on, and Confirm without any click
        // declines both.
        if (ads) g.Driver.Click("Consent_PersonalisedAds");
        if (analytics) g.Driver.Click("Consent_Analytics");
        g.Driver.Click("Consent_Confirm");
        g.Driver.Frames(1);
        run.WaitForServices();
        g.Gui.Open_Settings_Menu();

        if (!ads && !analytics)
        {
            // No ad may be requested: nothing is recorded, nothing starts, and this run logs nothing.
            Assert.False(g.Prefs.HasKey(PrefKeys.GdprAccept));
            Assert.Equal((null, null), Stored(g.Prefs));
            Assert.Empty(run.Ads.Lines);
            Assert.False(g.IsActive("fakeSplash"));
            Assert.False(g.Object("FirebaseOBJ").ActiveSelf);
            Assert.False(firebase_init_zyq.isFirebaseInit);
            Assert.Empty(run.FileEvents());
            Assert.False(g.Object("pp_ads_checked").ActiveSelf || g.Object("pp_anal_checked").ActiveSelf);
            return;
        }
        Assert.Equal(PrefKeys.GdprAcceptTag, g.Prefs.GetString(PrefKeys.GdprAccept));
        Assert.Equal((ads ? 1 : 0, analytics ? 1 : 0), Stored(g.Prefs));
        // Only the first two lines are compared, because the services have been started by now and
        // may have added lines of their own.
        Assert.Equal([$"ads consent {(ads ? "true" : "false")}", $"ads do_not_sell={(ads ? "false" : "true")}"], run.Ads.Lines.Take(2));
        Assert.Equal(analytics, run.Analytics.CollectionEnabled);
        Assert.Equal(analytics, run.Services.Crashes!.IsCrashlyticsCollectionEnabled);
        Assert.True(g.IsActive("fakeSplash"));
        // The services start either way; the analytics file keeps the events only with analytics allowed.
        Assert.True(firebase_init_zyq.isFirebaseInit);
        Assert.Equal(analytics ? ["panel_settings"] : [], run.FileEvents());
        // The settings page shows what was chosen.
        Assert.Equal((ads, analytics), (g.Object("pp_ads_checked").ActiveSelf, g.Object("pp_anal_checked").ActiveSelf));
        Assert.Equal((!ads, !analytics), (g.Object("pp_ads_unchecked").ActiveSelf, g.Object("pp_anal_unchecked").ActiveSelf));
    }

    [Fact]
    public void Where_consent_is_not_required_no_form_shows_acceptance_follows_at_once_and_the_privacy_options_button_is_hidden()
    {
        var run = Start(required: false);
        var g = run.Game;
        // Nobody answers anything here; the acceptance has to arrive by itself within five frames.
        Assert.True(g.Driver.Until(() => g.Prefs.HasKey(PrefKeys.GdprAccept), 5));
        Assert.Null(g.World.FindAny("ConsentForm"));
        Assert.Equal((1, 1), Stored(g.Prefs));
        Assert.True(g.IsActive("fakeSplash"));
        g.Gui.Open_Settings_Menu();
        g.Driver.Frames(1);
        Assert.False(g.IsActive("ShowPrivacyOptionsForm"));
        Assert.True(g.IsActive("Open_PP_Panel"));

        // Called all the same (a control bound elsewhere), the privacy options say why not and change nothing.
        g.Object("ShowPrivacyOptionsForm").GetComponent<CMP_Button>()!.ShowPrivacyOptionsForm();
        g.Driver.Frames(1);
        Assert.Contains("ERROR Error showing privacy options form with error: privacy options are not required for this player", run.Log.Lines);
        Assert.Equal((1, 1), Stored(g.Prefs));
    }

    [Fact]
    public void Where_consent_is_required_the_privacy_options_button_shows()
    {
        var run = Start(required: true);
        run.UntilConsentAsked();
        run.Game.Driver.Click("Consent_Accept");
        run.Game.Driver.Frames(1);
        run.Game.Gui.Open_Settings_Menu();
        run.Game.Driver.Frames(1);
        Assert.True(run.Game.IsActive("ShowPrivacyOptionsForm"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_acceptance_never_happens_so_the_choices_made_in_the_settings_stand(bool required)
    {
        // Accepted in an earlier run, then both choices switched off in the settings; where consent is
        // required the form was answered (ACCEPT) back then.
        if (required)
        {
            // A real first run is needed here, because it leaves the form's answer in the data
            // folder besides the preferences. With the preferences alone the next start would show
            // the form again.
            var first = Start(required: true);
            first.UntilConsentAsked();
            first.Game.Driver.Click("Consent_Accept");
            first.Game.Driver.Frames(1);
            first.Game.Gui.PP_Ads_Disable();
            first.Game.Gui.PP_Anal_Disable();
        }
        // Where consent is not required there was no first run, so the same state is written
        // straight into the preferences. Either way this run begins with an acceptance on record
        // and both choices at 0.
        var run = Start(required, p => { if (!required) Accepted(p, 0, 0); });
        var g = run.Game;
        // A returning player's splash shows at once.
        Assert.True(g.IsActive("fakeSplash"));
        g.Driver.Frames(5);
        Assert.Null(g.World.FindAny("ConsentForm"));
        Assert.Equal((0, 0), Stored(g.Prefs));
        // An acceptance sends an "ads consent" line, so its absence shows that the acceptance was
        // not repeated, and not merely that it stored the same values.
        Assert.DoesNotContain(run.Ads.Lines, l => l.StartsWith("ads consent", StringComparison.Ordinal));
        Assert.True(g.IsActive("fakeSplash"));
    }

    [Fact]
    public void A_later_start_shows_the_splash_at_once_and_runs_the_remote_configuration()
    {
        var first = Start(required: true);
        first.UntilConsentAsked();
        first.Game.Driver.Click("Consent_Accept");
        first.Game.Driver.Frames(1);
        first.WaitForServices();

        // The document changes between the two starts. The first run never saw the key for 45, so
        // finding that value below proves that the second run loaded the configuration anew.
        File.WriteAllText(_data.File("config.json"), """{"rconf_dvl1_timer_rmbads": 45, "ironsource_enabler": true}""");
        var run = Start(required: true);
        var g = run.Game;
        Assert.True(g.IsActive("fakeSplash"));
        Assert.True(g.Object("FirebaseOBJ").ActiveSelf);
        run.WaitForServices();
        Assert.Null(g.World.FindAny("ConsentForm"));
        Assert.Equal("45", g.Prefs.GetString(PrefKeys.RconfTimerRembadsPopup));
        Assert.Contains(run.Log.Lines, l => l.StartsWith("INFO Remote data loaded and ready", StringComparison.Ordinal));
        Assert.True(ServiceAsserts.AdsStarted(g));
        // The launch count is kept with the preferences in the data folder, so the two starts of
        // this test add up to 2.
        Assert.Equal(2, g.Prefs.GetInt(PrefKeys.TimesLaunched));
    }

    [Fact]
    public void A_later_start_that_asks_again_passes_the_new_answer_on_without_a_second_acceptance()
    {
        var first = Start(required: true);
        first.UntilConsentAsked();
        first.Game.Driver.Click("Consent_Accept");
        first.Game.Driver.Frames(1);
        first.WaitForServices();
        // Closed here because the file below is deleted before Start would close the run. Start
        // then disposes the same run again, so DesktopRun has to bear a second Dispose.
        first.Dispose();
        // A new version of the form: the kept answer no longer counts, and the form shows again.
        File.Delete(_data.File(ConsentService.FileName));

        var run = Start(required: true);
        var g = run.Game;
        Assert.True(g.IsActive("fakeSplash"));
        run.UntilConsentAsked();
        Assert.True(g.IsActive("ConsentForm"));
        g.Driver.Click("Consent_ManageOptions");
        // Only analytics is switched on, so the (1, 1) kept from the first run must become (0, 1),
        // and the ads service must hear the refusal.
        g.Driver.Click("Consent_Analytics");
        g.Driver.Click("Consent_Confirm");
        g.Driver.Frames(1);
        Assert.Equal((0, 1), Stored(g.Prefs));
        Assert.Contains("ads consent false", run.Ads.Lines);
        Assert.Contains("ads do_not_sell=true", run.Ads.Lines);
        // The splash of this run was not started again by the answer.
        Assert.True(g.IsActive("fakeSplash"));
    }

    [Fact]
    public void The_privacy_options_pass_on_each_choice_the_player_changes_there_and_nothing_when_closed_unchanged()
    {
        var run = Start(required: true);
        var g = run.Game;
        run.UntilConsentAsked();
        g.Driver.Click("Consent_Accept");
        g.Driver.Frames(1);
        run.WaitForServices();
        // The wait lets the splash finish before the settings page is clicked.
        g.Driver.Seconds(5);
        g.Gui.Open_Settings_Menu();

        g.Driver.Click("ShowPrivacyOptionsForm");
        g.Driver.Frames(1);
        Assert.True(g.IsActive("ConsentOptions"));
        Assert.True(g.IsActive("Consent_Analytics_On"));
        // The form opens on the answer already given, with analytics on, so this click switches it
        // off.
        g.Driver.Click("Consent_Analytics");
        g.Driver.Click("Consent_Confirm");
        g.Driver.Frames(1);
        Assert.Equal((1, 0), Stored(g.Prefs));
        Assert.True(g.IsActive("pp_anal_unchecked"));
        Assert.False(run.Analytics.CollectionEnabled);
        // Switched off, it was logged before collection went off.
        Assert.Equal(["panel_settings", "gdpr_analytics_disabled"], run.FileEvents());

        // Personalised ads switched off on the settings page; the form still says on, and closing it unchanged leaves the page's choice.
        g.Driver.Click("Privacy_PersonalAds");
        Assert.Equal((0, 0), Stored(g.Prefs));
        g.Driver.Click("ShowPrivacyOptionsForm");
        g.Driver.Frames(1);
        Assert.True(g.IsActive("Consent_PersonalisedAds_On"));
        // Escape leaves the form without confirming. The form shows ads on and analytics off, so
        // writing its state back on closing would give (1, 0); the expected (0, 0) shows that
        // nothing was passed on.
        g.Driver.Key(Key.Escape);
        g.Driver.Frames(1);
        Assert.False(g.IsActive("ConsentOptions"));
        Assert.Equal((0, 0), Stored(g.Prefs));
        Assert.True(g.IsActive("Panel_Settings"));
    }

    [Fact]
    public void A_player_who_declined_everything_and_allows_something_in_the_privacy_options_is_accepted_then()
    {
        var run = Start(required: true);
        var g = run.Game;
        run.UntilConsentAsked();
        g.Driver.Click("Consent_ManageOptions");
        // Confirming with nothing switched on declines both, which leaves no acceptance behind.
        // The steps below therefore start from a player without a stored choice.
        g.Driver.Click("Consent_Confirm");
        g.Driver.Frames(1);
        Assert.False(g.Prefs.HasKey(PrefKeys.GdprAccept));

        g.Gui.Open_Settings_Menu();
        g.Driver.Click("ShowPrivacyOptionsForm");
        g.Driver.Frames(1);
        // Allowing one of the two is enough for an acceptance, and the other is then stored as
        // declined: the result is (0, 1), with a real 0 and no missing key.
        g.Driver.Click("Consent_Analytics");
        g.Driver.Click("Consent_Confirm");
        g.Driver.Frames(1);
        Assert.Equal(PrefKeys.GdprAcceptTag, g.Prefs.GetString(PrefKeys.GdprAccept));
        Assert.Equal((0, 1), Stored(g.Prefs));
        Assert.True(g.Object("FirebaseOBJ").ActiveSelf);
        Assert.True(g.IsActive("fakeSplash"));
    }

    [Fact]
    public void The_command_line_acceptance_goes_through_the_acceptance_without_a_form()
    {
        // A static switch that outlives the test, so it is set before Start, where it takes
        // effect, and put back in the finally block. Left on, it would accept consent for tests
        // that run later.
        DervaloGame.AcceptConsent = true;
        try
        {
            var run = Start(required: true);
            var g = run.Game;
            // No frame is stepped before these checks, so the acceptance must be complete by the
            // time Start returns.
            Assert.Equal(PrefKeys.GdprAcceptTag, g.Prefs.GetString(PrefKeys.GdprAccept));
            Assert.Equal((1, 1), Stored(g.Prefs));
            Assert.True(g.IsActive("fakeSplash"));
            Assert.Equal(["ads consent true", "ads do_not_sell=false"], run.Ads.Lines.Take(2));
            g.Driver.Frames(5);
            Assert.Null(g.World.FindAny("ConsentForm"));
            Assert.Contains("INFO consent recorded from the command line", run.Log.Lines);

            // On a later start with the same flag, the choices made since stand.
            g.Gui.PP_Ads_Disable();
            // This start closes the first run, so the choice just made has to come back from the
            // data folder. The flag is still set, yet (0, 1) and the missing log line show that it
            // did nothing this time.
            var again = Start(required: true);
            again.Game.Driver.Frames(5);
            Assert.Equal((0, 1), Stored(again.Game.Prefs));
            Assert.DoesNotContain("INFO consent recorded from the command line", again.Log.Lines);
        }
        finally { DervaloGame.AcceptConsent = false; }
    }
}

/// <summary>The consent check's own steps against a consent service the test answers: errors, refusals, once a run.</summary>
public sealed class ConsentCheckTests
{
    /// <summary>
    /// The test sets its status, answer and errors before Start. Every run a test starts shares
    /// this one service, so its counters add up across runs.
    /// </summary>
    private readonly ManualConsent _consent = new();
    /// <summary>
    /// One recorder serves as ads, analytics and crashes together, so its lines keep the order of
    /// calls across the three.
    /// </summary>
    private readonly Journal _journal = new();
    private readonly MemoryLog _log = new();

    /// <summary>
    /// Starts a game on new in-memory preferences, so a second call knows nothing of the first
    /// one's choices unless the callback writes them. The callback runs before the game is built,
    /// and services other than the four given stay unavailable.
    /// </summary>
    private GameHarness Start(Action<IPreferenceStore>? stored = null)
    {
        var prefs = new MemoryPreferenceStore();
        stored?.Invoke(prefs);
        return new GameHarness(prefs, _log, services: ServiceSet.Unavailable() with
        {
            Consent = _consent, Ads = _journal, Analytics = _journal, Crashes = _journal,
        });
    }

    /// <summary>
    /// The last column follows from the status and the answer. Without an answer, Unknown and
    /// Required record 0 and NotRequired records 1; with an answer on record, its choices are
    /// taken, here both true and so 1.
    /// </summary>
    public static TheoryData<string, ConsentStatus, ConsentChoices?, int> Failures() => new()
    {
        // which step fails, the status then, the answer on record, the choices recorded (ads and analytics alike)
        { "update", ConsentStatus.Unknown, null, 0 },
        { "form", ConsentStatus.Required, null, 0 },
        { "form", ConsentStatus.NotRequired, null, 1 },
        { "form", ConsentStatus.Obtained, new ConsentChoices(true, true), 1 },
    };

    /// <summary>
    /// A failed check still records acceptance, so the game runs; what it records never goes beyond
    /// what the player allowed: nothing where consent is required and no answer exists.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_check_is_logged_and_accepts_with_no_more_than_the_player_allowed(string step, ConsentStatus status, ConsentChoices? answer, int recorded)
    {
        _consent.ConsentStatus = status;
        _consent.Choices = answer;
        // Only one of the two errors is set in each case. The update comes before the form, so a
        // failed update means that no form is requested, while a failed form counts as one
        // request.
        if (step == "update") _consent.UpdateError = new FormError(2, "no network");
        else _consent.FormError = new FormError(5, "the form could not load");
        var g = Start();
        g.Driver.Frames(3);
        Assert.Contains(_log.Lines, l => l.StartsWith("ERROR Consent " + (step == "update" ? "information update failed with error 2: no network" : "form failed with error 5: the form could not load"), StringComparison.Ordinal));
        Assert.Equal(PrefKeys.GdprAcceptTag, g.Prefs.GetString(PrefKeys.GdprAccept));
        Assert.Equal((recorded, recorded), (g.Prefs.GetInt(PrefKeys.GdprPersonalAds), g.Prefs.GetInt(PrefKeys.GdprAnalytics)));
        Assert.Equal(recorded == 1 ? "ads consent true" : "ads consent false", _journal.Lines[0]);
        Assert.Equal(step == "update" ? 0 : 1, _consent.FormsRequested);
    }

    [Fact]
    public void A_check_that_ends_without_permission_to_request_ads_records_nothing()
    {
        // The player has answered, but with both choices off and no permission to request ads.
        // Unlike the failures above, this check ends without an error, and the missing permission
        // is what holds the acceptance back.
        _consent.ConsentStatus = ConsentStatus.Obtained;
        _consent.Choices = new ConsentChoices(false, false);
        _consent.CanRequestAds = false;
        var g = Start();
        g.Driver.Frames(5);
        Assert.Equal(1, _consent.FormsRequested);
        // Searching by prefix also rules out a stored 0, which would read as a choice on record.
        Assert.DoesNotContain(g.Prefs.Keys, k => k.StartsWith("GDPR_", StringComparison.Ordinal));
        Assert.Empty(_journal.Lines);
        Assert.False(g.IsActive("fakeSplash"));
    }

    [Fact]
    public void The_check_runs_once_a_run_however_often_the_menu_starts()
    {
        _consent.ConsentStatus = ConsentStatus.NotRequired;
        _consent.CanRequestAds = true;
        var g = Start();
        g.Driver.Frames(3);
        // The flag is static, so it outlives the scene load below and keeps the reloaded menu from
        // checking again. A new run has to begin with it cleared, as the second count at the end
        // shows.
        Assert.True(CMP.isCMPchecked);
        g.World.Scenes.LoadScene(LevelCatalog.MenuId);
        g.WaitForScene(LevelCatalog.MenuId);
        g.Driver.Frames(3);
        Assert.Equal((1, 1), (_consent.Updates, _consent.FormsRequested));
        // A new run asks again.
        var next = Start(p => p.SetString(PrefKeys.GdprAccept, PrefKeys.GdprAcceptTag));
        next.Driver.Frames(3);
        // Both runs share one consent service, so 2 means one update each. The second run asked
        // although its preferences already held an acceptance.
        Assert.Equal(2, _consent.Updates);
    }

    [Fact]
    public void The_debug_panel_s_acceptance_is_the_acceptance_with_both_choices()
    {
        var g = Start();
        // No frame is stepped after the call, so the acceptance has to take full effect before it
        // returns.
        g.Gui.debug_AcceptConsent();
        Assert.Equal(PrefKeys.GdprAcceptTag, g.Prefs.GetString(PrefKeys.GdprAccept));
        Assert.Equal((1, 1), (g.Prefs.GetInt(PrefKeys.GdprPersonalAds), g.Prefs.GetInt(PrefKeys.GdprAnalytics)));
        // The comparison fixes the order as well: the ads service hears the choices before
        // analytics and crash collection are switched on.
        Assert.Equal(["ads consent true", "ads do_not_sell=false", "analytics on", "crashes on"], _journal.Lines);
        Assert.True(g.Object("FirebaseOBJ").ActiveSelf);
        Assert.True(splash_screen.splashscreenShown);
    }
}

/// <summary>The QA verb that settles a first start's consent step for a script about something else.</summary>
public sealed class ConsentVerbTests : IDisposable
{
    private readonly TempFolder _data = new();
    /// <summary>
    /// Null until Play is called; kept so that Dispose can end the run before its folder is
    /// removed.
    /// </summary>
    private DesktopRun? _run;

    /// <summary>
    /// An empty document is enough, because these tests look at the form and the stored acceptance
    /// and not at configured values.
    /// </summary>
    public ConsentVerbTests() => File.WriteAllText(_data.File("config.json"), "{}");

    public void Dispose()
    {
        _run?.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Runs the script on a new desktop run and returns the number of failed lines, the printed
    /// output and the game for further checks. Call it once in a test: a second call would replace
    /// _run without disposing the earlier one.
    /// </summary>
    private (int Failures, string Output, GameHarness Game) Play(bool? required, string script)
    {
        _run = new DesktopRun(_data.Path, "config.json", required);
        var output = new StringWriter();
        int failures = new QaScript(_run.Game, output).Run(QaScript.Parse(script));
        return (failures, output.ToString(), _run.Game);
    }

    /// <summary>
    /// Where consent is required the form shows, so either answer can be given. Where it is not,
    /// the game has accepted by itself: "accept" already holds, while "decline" is the single
    /// failure and leaves the acceptance in place.
    /// </summary>
    [Theory]
    [InlineData(true, "decline", 0, false)]
    [InlineData(true, "accept", 0, true)]
    [InlineData(false, "accept", 0, true)]
    [InlineData(false, "decline", 1, true)]
    public void The_form_is_answered_where_it_shows_and_without_one_the_state_must_already_be_the_one_asked_for(bool required, string answer, int failures, bool accepted)
    {
        // An acceptance starts the splash, which the script waits out.
        var (failed, output, g) = Play(required, $"consent {answer}\nwait 4.6\nclick Open_Settings_Menu\nexpect active Panel_Settings\n");
        // Compared as a condition so that the script's own output becomes the message when the
        // counts differ.
        Assert.True(failed == failures, output);
        Assert.Equal(accepted, g.Prefs.HasKey(PrefKeys.GdprAccept));
        Assert.Null(g.World.Find("ConsentForm"));
        if (failures > 0) Assert.Contains("run on a fresh data folder with --consent required", output);
    }

    [Fact]
    public void Without_a_consent_service_there_is_nothing_to_settle_and_a_wrong_answer_is_a_bad_line()
    {
        var output = new StringWriter();
        var qa = new QaScript(new GameHarness(), output);
        // Both answers pass one after the other although they contradict each other, because there
        // is no state to compare them with.
        Assert.Equal(0, qa.Run(QaScript.Parse("consent decline\nconsent accept\nclick Open_Settings_Menu\n")));
        // A word other than accept or decline counts as one failure even here, where the valid
        // answers have nothing to do.
        Assert.Equal(1, qa.Run(QaScript.Parse("consent maybe\n")));
        Assert.Contains("usage: consent accept|decline", output.ToString());
    }
}
