/*
 * Runs the game's start-up against a real configuration service and a loopback HTTP server, then
 * checks which preference keys, log lines, requests and ad calls result. A test sets the document
 * the server will answer with, calls Start to build the service and the game over it, and calls
 * Settle to run until start-up work is over; only then are the results compared. A later fetch in
 * the same run goes through FetachData and needs another Settle. The fields hold one test's
 * server, log, journal and folder, and DisposeAsync takes them down in order once the game has
 * gone quiet.
 */
using System.Text;
using Dervalo.Engine;
using Dervalo.Engine.Storage;
using Dervalo.Game.Flow;
using Dervalo.Game.Services;
using Dervalo.Game.State;
using Dervalo.Game.Testing;
using Dervalo.Services.RemoteConfig;
using Dervalo.Services.Tests;

namespace Dervalo.Game.Tests.Services;

/// <summary>
/// The game's remote configuration start-up against the desktop's real configuration service, which
/// fetches from an HTTP server on the loopback address that each test starts and answers as it needs.
/// </summary>
public sealed class RemoteConfigurationTests : IAsyncDisposable
{
    private readonly TempFolder _data = new();
    private readonly MemoryLog _log = new();
    private readonly Journal _journal = new();
    private readonly CountingPlatform _platform = new();
    /// <summary>
    /// The probe answers true, so the network counts as present while Override is null. A test sets
    /// Override to false for an outage and back to null to end it.
    /// </summary>
    private readonly NetworkReachability _network = new(() => true);
    /// <summary>
    /// Volatile because the test writes it while the server's handler may read it on another
    /// thread.
    /// </summary>
    private volatile string _document = "{}";
    private readonly LoopbackServer _server;
    private RemoteConfigService? _rc;
    private GameHarness? _game;

    public RemoteConfigurationTests() =>
        _server = new LoopbackServer((_, stream, cancel) => LoopbackServer.Respond(stream, 200, Encoding.UTF8.GetBytes(_document), ["Content-Type: application/json"], cancel));

    public async ValueTask DisposeAsync()
    {
        // The order matters: start-up work still running uses the service, the service uses the
        // server, and the service was given the folder's path. Both fields are null when a test
        // ends before Start.
        _game?.WaitForServices();
        _rc?.Dispose();
        await _server.DisposeAsync();
        _data.Dispose();
    }

    /// <summary>A returning player's menu (acceptance on record, so start-up runs at once), with the stored keys given.</summary>
    private GameHarness Start(Action<IPreferenceStore>? stored = null, IServicePlatform? platform = null, LoopbackServer? server = null)
    {
        // A test that needs special answers passes its own server; otherwise the shared one is
        // used. The timeout bounds how long a fetch can hold up Settle.
        _rc = new RemoteConfigService((server ?? _server).Url(), _data.Path, _log, _network, timeout: TimeSpan.FromSeconds(5));
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(PrefKeys.GdprAccept, PrefKeys.GdprAcceptTag);
        // The test's keys go in before the harness is built, so the game finds them at launch as
        // if an earlier run had left them.
        stored?.Invoke(prefs);
        // One journal stands in for ads, analytics and crashes, so their events land in a single
        // list; the services not named here stay unavailable.
        var services = ServiceSet.Unavailable() with
        {
            Platform = platform ?? _platform, RemoteConfig = _rc, Ads = _journal, Analytics = _journal, Crashes = _journal,
        };
        _game = new GameHarness(prefs, _log, services: services);
        return _game;
    }

    private static void Settle(GameHarness g) => Assert.True(g.WaitForServices(), "start-up did not finish");

    /// <summary>
    /// Counts whole lines at either level, so an expected count of 1 also fails if the same text is
    /// logged once as INFO and once as ERROR.
    /// </summary>
    private int Lines(string text) => _log.Lines.Count(l => l == "INFO " + text || l == "ERROR " + text);
    /// <summary>
    /// Matches anywhere in the line, so callers can leave out the level that comes first.
    /// </summary>
    private bool Logged(string start) => _log.Lines.Any(l => l.Contains(start, StringComparison.Ordinal));

    /// <summary>
    /// The numbers 90, 5 and 7 differ from the values 60, 2 and 2 written for an empty document, so
    /// a key shows whether it came from the server.
    /// </summary>
    private const string Everything = """
        {"rconf_dvl1_nointerstitial_global": true, "rconf_dvl1_nobanner_global": true, "rconf_dvl1_no_gpgs": true,
         "rconf_dvl1_timer_rmbads": 90, "rconf_dvl1_rmbads_enabler": true, "rconf_dvl1_helppath_enabler": true,
         "rconf_dvl1_helppath_unlocksavailable": 5, "rconf_dvl1_helppath_unlocksreward": 7, "rconf_test_offers": true,
         "rconf_test_offers_played_games": 3, "rconf_is_init_huawei_y5lite": true, "rconf_set_joy_default": true,
         "rconf_show_offer_after_skin_selected": true, "rconf_dont_block_rv_in_skins": true, "ironsource_enabler": true}
        """;

    /// <summary>
    /// The numbers differ from both the empty document's and those above. The reward of 0 also
    /// shows that zero is stored as a value and not treated as absent.
    /// </summary>
    private const string Nothing = """
        {"rconf_dvl1_nointerstitial_global": false, "rconf_dvl1_nobanner_global": false, "rconf_dvl1_no_gpgs": false,
         "rconf_dvl1_timer_rmbads": 30, "rconf_dvl1_rmbads_enabler": false, "rconf_dvl1_helppath_enabler": false,
         "rconf_dvl1_helppath_unlocksavailable": 1, "rconf_dvl1_helppath_unlocksreward": 0, "rconf_test_offers": false,
         "rconf_test_offers_played_games": 0, "rconf_is_init_huawei_y5lite": false, "rconf_set_joy_default": false,
         "rconf_show_offer_after_skin_selected": false, "rconf_dont_block_rv_in_skins": false, "ironsource_enabler": false}
        """;

    [Fact]
    public void A_first_fetch_with_nothing_defined_remotely_writes_the_three_numbers_and_no_switch_and_starts_no_ads()
    {
        _document = "{}";
        var g = Start();
        Settle(g);
        // The list has no RCONF_HELPPATH_DISABLED, so an undefined help path switch leaves the
        // path on, while the numbers still get their default values.
        Assert.Equal(["RCONF_TIMER_REMBADS_POPUP=60", "RCONF_HELPPATH_UNLOCKS=2", "RCONF_HELPPATH_REWARD=2"], ServiceAsserts.Mirrors(g.Prefs));
        Assert.False(g.Prefs.HasKey(PrefKeys.ControlsJoystick) || g.Prefs.HasKey(PrefKeys.ControlsSwipe));
        Assert.False(ServiceAsserts.AdsStarted(g));
        Assert.DoesNotContain("ads load interstitial", _journal.Lines);
        Assert.True(firebase_init_zyq.isFirebaseInit);

        var fb = g.World.FindObjectOfType<firebase_init_zyq>()!;
        Assert.Equal(DependencyStatus.Available, fb.dependencyStatus);
        Assert.True(fb.isFirebaseInitialized);
        Assert.Equal(1, Lines("Fetching data..."));
        Assert.Equal(1, Lines("RemoteConfig configured and ready!"));
        // Assert.Single hands back the one matching line, so the check of its ending applies to
        // that same line.
        var loaded = Assert.Single(_log.Lines, l => l.StartsWith("INFO Remote data loaded and ready (last fetch time ", StringComparison.Ordinal));
        Assert.EndsWith(" UTC).", loaded);
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void Every_parameter_reaches_its_key_and_the_ad_switch_comes_last_once_every_other_key_is_in_place()
    {
        _document = Everything;
        string[]? keysWhenAdsStarted = null;
        // Takes a copy of the keys at the moment the first ad is requested. It reads _game, so it
        // relies on Start having returned before the ads load.
        _journal.OnLoadInterstitial = () => keysWhenAdsStarted = ServiceAsserts.Mirrors(_game!.Prefs);
        var g = Start();
        Settle(g);
        // Order counts in the comparison. The help path key is missing because its switch is on,
        // and the joystick choice is checked separately below because Mirrors does not list it.
        string[] all =
        [
            "RCONF_NOINTERSTITIAL_ADS=rcniag", "RCONF_NOBANNER_ADS=rcnbag", "RCONF_NO_GPGS=nogpgs", "RCONF_REMBADS_POPUP_ENABLER=rcrembadsen",
            "RCONF_TIMER_REMBADS_POPUP=90", "RCONF_HELPPATH_UNLOCKS=5", "RCONF_HELPPATH_REWARD=7", "RCONF_TEST_OFFERS=rcto",
            "RCONF_IS_INIT_HUAWEI_Y5LITE=rciihy5l", "RCONF_SHOW_OFFER_AFTER_SKIN_SELECTED=offerskin", "RCONF_DONT_BLOCK_RV_IN_SKINS=allowRV",
            "RCONF_IRONSOURCE_ENABLED=rciron",
        ];
        Assert.Equal(all, ServiceAsserts.Mirrors(g.Prefs));
        // A new player is switched to the joystick.
        Assert.Equal(PrefKeys.ControlsJoystickTag, g.Prefs.GetString(PrefKeys.ControlsJoystick));
        // The ads started from the last step of the pass, when every other switch (the device exclusion's among them) was in place.
        Assert.True(ServiceAsserts.AdsStarted(g));
        // The copy stays null if no interstitial was ever requested, so this fails both when the
        // ads never load and when they load before the last key is written.
        Assert.Equal(all, keysWhenAdsStarted);
        // The menu's games-service buttons went at once.
        Assert.False(g.IsActive("button_achv") || g.IsActive("button_lead"));
        // "rconf_test_offers_played_games" has no key of its own: it is read from the service.
        Assert.Equal(3, g.World.Services.RemoteConfig.GetLong("rconf_test_offers_played_games"));
    }

    [Fact]
    public void Switches_turned_off_later_in_the_run_delete_their_keys_but_a_started_network_runs_on_and_hidden_buttons_wait_for_the_next_menu()
    {
        _document = Everything;
        var g = Start();
        Settle(g);
        Assert.True(ServiceAsserts.AdsStarted(g));

        _document = Nothing;
        // A second fetch without a new menu. Keys for switches now false are deleted, numbers are
        // overwritten (90 becomes 30, 5 becomes 1, 7 becomes 0), and the inverted help path key
        // appears.
        g.World.FindObjectOfType<firebase_init_zyq>()!.FetachData();
        Settle(g);
        Assert.Equal(["RCONF_TIMER_REMBADS_POPUP=30", "RCONF_HELPPATH_DISABLED=DISABLED", "RCONF_HELPPATH_UNLOCKS=1", "RCONF_HELPPATH_REWARD=0"],
            ServiceAsserts.Mirrors(g.Prefs));
        // "ironsource_enabler" off after the start: the network stays up, and nothing starts it twice.
        Assert.True(ServiceAsserts.AdsStarted(g));
        // The journal covers both fetches, so a single entry means the second pass did not load
        // again.
        Assert.Single(_journal.Lines, l => l == "ads load interstitial");
        // "rconf_dvl1_no_gpgs" off: the key goes, the buttons stay hidden until the menu starts again.
        Assert.False(g.Prefs.HasKey(PrefKeys.RconfNoGpgs));
        Assert.False(g.IsActive("button_achv") || g.IsActive("button_lead"));
        // The joystick chosen for the new player is now the player's.
        Assert.True(g.Prefs.HasKey(PrefKeys.ControlsJoystick));

        g.World.Scenes.LoadScene(LevelCatalog.MenuId);
        g.WaitForScene(LevelCatalog.MenuId);
        Assert.True(g.IsActive("button_achv") && g.IsActive("button_lead"));
        // The menu's new copy starts up again: a new check and a new fetch; the gate simply stays open.
        Settle(g);
        // Two checks, one for each start of the menu: FetachData fetches without checking the
        // platform again. The three requests are the first start-up, that extra fetch and the new
        // menu's start-up.
        Assert.Equal(2, _platform.Checks);
        Assert.Equal(3, _server.Requests.Count);
        Assert.True(firebase_init_zyq.isFirebaseInit);
    }

    /// <summary>
    /// A null stored key is a new player, and a null scheme means neither control key may exist
    /// afterwards. The last row expects no scheme although the parameter is on, because the stored
    /// opt-out wins.
    /// </summary>
    public static TheoryData<string, string?, bool, string?> JoystickDefaults() => new()
    {
        // case, key stored before, parameter, scheme key afterwards
        { "a new player, parameter on", null, true, PrefKeys.ControlsJoystick },
        { "a new player, parameter off", null, false, null },
        { "a swipe player keeps swipes", PrefKeys.ControlsSwipe, true, PrefKeys.ControlsSwipe },
        { "a joystick player keeps it", PrefKeys.ControlsJoystick, false, PrefKeys.ControlsJoystick },
        { "the earlier version's opt-out", PrefKeys.ControlsIgnoreRconf, true, null },
    };

    [Theory]
    [MemberData(nameof(JoystickDefaults))]
    public void The_joystick_default_is_for_new_players_only(string name, string? stored, bool parameter, string? scheme)
    {
        // With two dollar signs only doubled braces interpolate, so the outer ones stay JSON. The
        // words are spelled out because a C# bool would print as "True", which JSON does not
        // accept.
        _document = $$"""{"rconf_set_joy_default": {{(parameter ? "true" : "false")}}}""";
        // The stored value is an arbitrary "x", so the rows depend on the key being present and
        // not on what it holds.
        var g = Start(p => { if (stored is not null) p.SetString(stored, "x"); });
        Settle(g);
        // Joystick is looked at first, so a player with both keys would be reported as joystick;
        // the last assertion catches that case.
        string? after = g.Prefs.HasKey(PrefKeys.ControlsJoystick) ? PrefKeys.ControlsJoystick : g.Prefs.HasKey(PrefKeys.ControlsSwipe) ? PrefKeys.ControlsSwipe : null;
        Assert.True(scheme == after, $"{name}: {after ?? "no scheme"}");
        Assert.False(g.Prefs.HasKey(PrefKeys.ControlsJoystick) && g.Prefs.HasKey(PrefKeys.ControlsSwipe), name);
    }

    [Theory]
    [InlineData(true, null)]
    [InlineData(false, PrefKeys.RconfHelppathDisabledTag)]
    public void The_help_path_switch_is_the_inverted_one_its_key_means_off(bool enabled, string? key)
    {
        _document = $$"""{"rconf_dvl1_helppath_enabler": {{(enabled ? "true" : "false")}}}""";
        // Storing the key first makes both rows meaningful: switched on, the key must be deleted;
        // switched off, its old text must be replaced by the tag.
        var g = Start(p => p.SetString(PrefKeys.RconfHelppathDisabled, "from before"));
        Settle(g);
        // Null stands for a missing key, which keeps deletion apart from a key left with some
        // other text.
        Assert.Equal(key, g.Prefs.HasKey(PrefKeys.RconfHelppathDisabled) ? g.Prefs.GetString(PrefKeys.RconfHelppathDisabled) : null);
    }

    /// <summary>What an earlier run's successful fetch left: the network switch among them.</summary>
    private static void EarlierFetch(IPreferenceStore p)
    {
        // The stored 90 differs from the default of 60, so a failed fetch that fell back to
        // defaults would show up as a changed key.
        p.SetString(PrefKeys.RconfIronsourceEnabled, PrefKeys.RconfIronsourceEnabledTag);
        p.SetString(PrefKeys.RconfTimerRembadsPopup, "90");
        p.SetString(PrefKeys.RconfHelppathDisabled, PrefKeys.RconfHelppathDisabledTag);
        p.SetString(PrefKeys.RconfNoBannerAds, PrefKeys.RconfNoBannerAdsTag);
    }

    [Fact]
    public void Without_a_network_at_launch_every_key_keeps_the_last_fetch_and_the_ads_stay_off_though_their_key_is_stored()
    {
        // Set before Start, since start-up begins its fetch without further prompting.
        _network.Override = false;
        _document = Nothing;
        var g = Start(EarlierFetch);
        var before = ServiceAsserts.Mirrors(g.Prefs);
        Settle(g);
        Assert.Equal(before, ServiceAsserts.Mirrors(g.Prefs));
        // The outage is noticed before anything is sent, so the server sees no request at all.
        Assert.Empty(_server.Requests);
        Assert.Equal(1, Lines("Fetch encountered an error."));
        Assert.Equal(1, Lines("Fetch failed for unknown reason"));
        Assert.False(Logged("Remote data loaded"));
        // Analytics is up; the ads wait for a run whose fetch succeeds.
        Assert.True(firebase_init_zyq.isFirebaseInit);
        Assert.False(ServiceAsserts.AdsStarted(g));

        // The network comes back: a fetch started later in the run succeeds and may start them.
        _network.Override = null;
        _document = """{"ironsource_enabler": true}""";
        g.World.FindObjectOfType<firebase_init_zyq>()!.FetachData();
        Settle(g);
        Assert.True(ServiceAsserts.AdsStarted(g));
    }

    [Fact]
    public async Task A_throttling_server_is_named_in_the_log_changes_no_key_and_is_not_asked_again_before_its_time()
    {
        // The wait of 120 seconds is far longer than the test runs, so the second fetch below
        // falls inside it.
        await using var throttling = LoopbackServer.Answering(429, "slow down", "Retry-After: 120");
        var g = Start(EarlierFetch, server: throttling);
        var before = ServiceAsserts.Mirrors(g.Prefs);
        Settle(g);
        var line = Assert.Single(_log.Lines, l => l.StartsWith("INFO Fetch throttled until ", StringComparison.Ordinal));
        Assert.EndsWith(" UTC", line);
        Assert.Equal(1, Lines("Fetch encountered an error."));
        Assert.Equal(0, Lines("Fetch failed for unknown reason"));
        Assert.Equal(before, ServiceAsserts.Mirrors(g.Prefs));

        g.World.FindObjectOfType<firebase_init_zyq>()!.FetachData();
        Settle(g);
        // Still one request after two fetches: the second is refused from the remembered time, yet
        // it logs the throttling line again, which makes two lines.
        Assert.Single(throttling.Requests);
        Assert.Equal(2, _log.Lines.Count(l => l.StartsWith("INFO Fetch throttled until ", StringComparison.Ordinal)));
        Assert.Equal(before, ServiceAsserts.Mirrors(g.Prefs));
    }

    /// <summary>
    /// The cases are text where a number belongs, a number where a switch belongs, a count of
    /// 2000000 where 5 is accepted, an array instead of an object, and text that is not JSON. Each
    /// must count as a failed fetch, so the ads stay off although their key is stored.
    /// </summary>
    [Theory]
    [InlineData("""{"rconf_dvl1_timer_rmbads": "90"}""")]
    [InlineData("""{"ironsource_enabler": 1}""")]
    [InlineData("""{"rconf_dvl1_helppath_unlocksavailable": 2000000}""")]
    [InlineData("[1, 2]")]
    [InlineData("not json")]
    public void A_document_that_cannot_be_used_moves_no_key(string document)
    {
        _document = document;
        var g = Start(EarlierFetch);
        var before = ServiceAsserts.Mirrors(g.Prefs);
        Settle(g);
        Assert.Equal(before, ServiceAsserts.Mirrors(g.Prefs));
        Assert.Equal(1, Lines("Fetch failed for unknown reason"));
        Assert.False(ServiceAsserts.AdsStarted(g));
    }

    [Fact]
    public void Services_that_are_not_available_leave_the_gate_down_and_fetch_nothing()
    {
        var g = Start(platform: new CountingPlatform(DependencyStatus.UnavailableDisabled));
        Settle(g);
        Assert.Equal(1, Lines("Could not resolve all Firebase dependencies: UnavailableDisabled"));
        Assert.False(firebase_init_zyq.isFirebaseInit);
        Assert.Empty(_server.Requests);
        // Not even the default numbers are written, unlike after a successful fetch of an empty
        // document.
        Assert.Empty(ServiceAsserts.Mirrors(g.Prefs));
        // Opening the settings with the gate down must leave the journal without events.
        g.Gui.Open_Settings_Menu();
        Assert.Empty(_journal.Events);
    }

    [Fact]
    public async Task Initialisation_opens_the_gate_on_a_worker_and_every_key_is_written_on_the_main_thread()
    {
        var release = new TaskCompletionSource();
        await using var held = new LoopbackServer(async (_, stream, cancel) =>
        {
            // Holds the answer back until the test releases it. Waiting with the token lets the
            // server stop even if the test fails before the release.
            await release.Task.WaitAsync(cancel);
            await LoopbackServer.Respond(stream, 200, Encoding.UTF8.GetBytes("""{"ironsource_enabler": true}"""), [], cancel);
        });
        var g = Start(server: held);
        // No frame runs from here on: the gate still opens, so it is the worker that opened it.
        Assert.True(SpinWait.SpinUntil(() => firebase_init_zyq.isFirebaseInit, TimeSpan.FromSeconds(10)));
        // Confirms that the fetch has reached the server, so the frames run next really pass while
        // an answer is outstanding.
        Assert.True(SpinWait.SpinUntil(() => held.Requests.Count == 1, TimeSpan.FromSeconds(10)));
        // The menu goes on while the server holds its answer.
        g.Driver.Frames(30);
        Assert.Empty(ServiceAsserts.Mirrors(g.Prefs));
        Assert.True(firebase_init_zyq.StartUpBusy(g.World));

        release.SetResult();
        // The answer waits for the main thread: until a frame runs, no key moves.
        Assert.True(SpinWait.SpinUntil(() => g.World.Dispatcher.Pending > 0, TimeSpan.FromSeconds(10)));
        Assert.Empty(ServiceAsserts.Mirrors(g.Prefs));
        Settle(g);
        Assert.Contains("RCONF_IRONSOURCE_ENABLED=rciron", ServiceAsserts.Mirrors(g.Prefs));
        Assert.False(firebase_init_zyq.StartUpBusy(g.World));
    }
}
