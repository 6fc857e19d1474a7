/*
 * Plays the part of an ad network inside the game: a small state machine per ad unit, stepped by a
 * hidden component's update. `Attach` ties it to a world and builds the pages, and `Init` must
 * follow, since attaching forgets the units and the key. `Tick` then moves loads along, while the
 * show methods spend what was loaded and pass it to `Open`, which holds the clock and the sound
 * until a page's close callback reaches `Release`. Results go back to the game through `Raise`,
 * which posts them to the dispatcher, so no handler runs inside the call that caused it.
 */
using System.Globalization;
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Engine.UI;
using Dervalo.Services.RemoteConfig;

namespace Dervalo.Services.Ads;

/// <summary>
/// The ad network on the desktop: a house network whose ads are the game's own promotions (the
/// volcano island, the skins, the random mazes), drawn over the frame with the engine's widgets. It
/// behaves as a mediation network does: each ad unit is initialised with the application key, ads
/// are loaded (taking the load delay of the settings, filling at the settings' rate, and only while
/// the services can reach the network), shown, clicked and closed, and each paid impression is
/// reported. Every event reaches the game on its main thread, through the world's dispatcher.
/// </summary>
/// <remarks>
/// <para>Rewarded videos load by themselves once their unit is initialised, and again after each
/// show; a load that gets nothing is tried again after <see cref="RewardedRetrySeconds"/>, or as soon
/// as the network comes back. While the network cannot be reached no video is available.
/// Interstitials load when asked; a loaded one stays until shown. The banner shows as soon as it has
/// loaded, until hidden, and changes its promotion every <see cref="BannerRefreshSeconds"/> on
/// screen.</para>
/// <para>A full-screen ad holds the game's clock still and silences it until it closes; the time
/// scale and the listener volume the game set are left as they are. The window losing focus pauses
/// a video's countdown and an interstitial's wait.</para>
/// <para>The player's switch <see cref="AdPreferenceKeys.NoInterstitialsOrBanners"/> is read each
/// time the network decides: while it is on, no interstitial is ready or shown and the banner stays
/// hidden; rewarded videos are unaffected.</para>
/// <para>Impressions are worth <see cref="RewardedValue"/>, <see cref="InterstitialValue"/> and
/// <see cref="BannerValue"/> US dollars; <see cref="NonPersonalisedShare"/> of that without the
/// player's consent to personalised ads, or with "do_not_sell" = "true".</para>
/// </remarks>
public sealed class HouseAdNetwork : IAdNetwork, IAdNetworkControls, IWorldService
{
    public const string NetworkName = "house";
    public const string HostName = "AdNetwork";
    public const string CanvasName = "AdCanvas";
    public const string BannerCanvasName = "AdBannerCanvas";
    /// <summary>Above the game's pages and its splash (100), below the consent form (1000).</summary>
    public const int SortOrder = 900;
    /// <summary>Above the game's pages, below a full-screen ad.</summary>
    public const int BannerSortOrder = 850;
    public const string RewardedName = "AdOverlay_Rewarded";
    public const string InterstitialName = "AdOverlay_Interstitial";
    public const string BannerName = BannerView.ObjectName;
    public const string BannerScreenName = "AdBanner_Screen";

    public const double RewardedRetrySeconds = 30;
    public const double BannerRefreshSeconds = 60;
    /// <summary>Leaving the app this soon after a banner click counts as leaving through the banner.</summary>
    public const double LeftThroughClickSeconds = 5;
    public const double RewardedValue = 0.012, InterstitialValue = 0.006, BannerValue = 0.0004;
    public const double NonPersonalisedShare = 0.5;
    /// <summary>
    /// The default rewarded name stands in for a blank placement; the other two are what
    /// interstitial and banner impressions carry, as neither call takes a placement.
    /// </summary>
    public const string DefaultRewardedPlacement = "DefaultRewardedVideo";
    public const string DefaultInterstitialPlacement = "DefaultInterstitial";
    public const string DefaultBannerPlacement = "DefaultBanner";

    private readonly ILog _log;
    private readonly IAppServices _app;
    /// <summary>
    /// One generator serves fill decisions, scene seeds and auction ids. A fixed seed therefore
    /// repeats a run only while the draws come in the same order; an extra draw anywhere shifts the
    /// results after it.
    /// </summary>
    private readonly Random _random;
    private AdSettings _settings;

    private World? _world;
    private Canvas? _canvas;
    private AdScreen? _rewarded, _interstitial, _bannerScreen;
    private BannerView? _bannerView;
    /// <summary>
    /// The window's size stamp the pages were last arranged for. It goes back to -1 when pages are
    /// built, so that `Tick` sees a difference and fits the new ones.
    /// </summary>
    private int _fittedStamp = -1;

    /// <summary>
    /// Units accepted by `Init` since the last `Attach`. The load and show methods check it first
    /// and answer with a not-initialised error for a unit that is missing.
    /// </summary>
    private readonly HashSet<AdUnit> _initialised = new();
    private string? _key;
    private bool _debug;
    /// <summary>
    /// Null until the game has passed on an answer. `Personalised` compares with true, so no answer
    /// counts the same as a refusal.
    /// </summary>
    private bool? _consent;
    private bool _doNotSell;
    private readonly Dictionary<string, string> _metaData = new(StringComparer.Ordinal);
    private bool _appPaused;
    /// <summary>
    /// Reachability at the previous step, which lets `Tick` notice the one frame in which the
    /// network returns.
    /// </summary>
    private bool _wasReachable;

    private bool _rvAvailable, _rvLoading;
    /// <summary>
    /// Both are times on the unscaled clock: when the load under way completes, and the earliest
    /// moment the next may begin.
    /// </summary>
    private double _rvDue, _rvNextTry;
    private AdPlacement? _rvPlacement;
    /// <summary>
    /// Set once the reward of the current show has been handed out, and cleared by the next show,
    /// so one show grants at most one reward.
    /// </summary>
    private bool _rvGranted;

    private bool _isReady, _isLoading;
    private double _isDue;

    private Banner? _banner;
    /// <summary>
    /// Negative infinity makes the time since the last click infinite, so before the first click
    /// the comparison with `LeftThroughClickSeconds` fails without a special case.
    /// </summary>
    private double _lastBannerClick = double.NegativeInfinity;
    /// <summary>
    /// Starts true, meaning there is nothing to report. A banner click sets it to false and the
    /// first pause that qualifies sets it back, so one click yields at most one left-application
    /// event.
    /// </summary>
    private bool _leftRaised = true;

    /// <summary>
    /// The page opened last, kept until `Release`. `Showing` also asks that it is open, so the two
    /// can differ for a page that has shut but has not been released.
    /// </summary>
    private AdScreen? _up;
    /// <summary>
    /// Handles owned here while a full-screen ad is up. Disposing them in `Release` is what lets
    /// the clock and the sound go on.
    /// </summary>
    private IDisposable? _clockHold, _silence;
    private int _turn;
    private double _lifetimeRevenue;
    private int _auctions;

    /// <summary>
    /// What was asked of the banner and how far it has come. It exists from the first accepted
    /// `LoadBanner` until `DestroyBanner` or `Attach`, and a null `_banner` means there is none.
    /// </summary>
    private sealed class Banner
    {
        public BannerSize Size;
        public BannerPosition Position;
        /// <summary>
        /// `Loaded` stays true through later loads, so the old promotion remains up if one fails.
        /// `Refreshing` marks a load begun by the timer, whose failure is not reported. `Shown` is
        /// the game's wish and outlasts reloads. `ImpressionDue` waits for the banner to be seen.
        /// </summary>
        public bool Loaded, Loading, Refreshing, Shown = true, ImpressionDue;
        public double Due, RefreshIn;
        public HousePromotion? Promotion;
    }

    /// <param name="seed">Seeds the fill and the promotions' scenes; a fixed one repeats a run.</param>
    public HouseAdNetwork(AdSettings settings, ILog log, IAppServices app, int? seed = null)
    {
        _settings = settings;
        _log = log;
        _app = app;
        _random = new Random(seed ?? Environment.TickCount);
    }

    public AdSettings Settings => _settings;
    public bool IsAvailable => true;
    public string ApplicationKey => _settings.AppKey;
    public bool IsInitialised(AdUnit unit) => _initialised.Contains(unit);
    /// <summary>Whether impressions are of ads chosen from what is known about the player.</summary>
    public bool Personalised => _consent == true && !_doNotSell;
    public bool AppPaused => _appPaused;
    /// <summary>The full-screen ad showing, if any.</summary>
    internal AdScreen? Showing => _up is { IsOpen: true } ? _up : null;
    internal BannerView? BannerView => _bannerView;
    public bool IsBannerVisible => _bannerView is { IsDestroyed: false, Visible: true };
    public bool IsBannerLoaded => _banner is { Loaded: true };

    /// <summary>
    /// The presence of the key is what counts, whatever its value. Without a world there are no
    /// preferences to read, and the switch counts as off.
    /// </summary>
    private bool PlayerSwitchedOff => _world?.Prefs.HasKey(AdPreferenceKeys.NoInterstitialsOrBanners) ?? false;
    /// <summary>
    /// Unscaled time, so load delays and retries do not follow the game's time scale; 0 before a
    /// world is attached.
    /// </summary>
    private double Now => _world?.Clock.UnscaledTimeAsDouble ?? 0;

    // ---- the world ------------------------------------------------------------------------------

    /// <summary>The network's per-frame step and its pages live in the world's persistent scene; a new world starts the network afresh.</summary>
    public void Attach(World world)
    {
        // Units, key, loads, banner and open ad are dropped, so the game has to call `Init` again.
        // Consent, do_not_sell, meta-data, event handlers, lifetime revenue and the promotion turn
        // carry over from one world to the next.
        _world = world;
        _initialised.Clear();
        _key = null;
        _rvAvailable = _rvLoading = _isReady = _isLoading = false;
        _banner = null;
        _up = null;
        _clockHold = _silence = null;
        _appPaused = false;
        // Taken from the present state, so a network that is up from the start is not mistaken for
        // one that has just come back.
        _wasReachable = _app.Network.IsReachable;
        _fittedStamp = -1;

        world.Persistent.Create(HostName).AddComponent(new Host(this));
        BuildPages(world);
    }

    /// <summary>The pages and the banner, built once per world, and again should anything have destroyed them.</summary>
    private void BuildPages(World world)
    {
        _fittedStamp = -1;
        _canvas = Widgets.Canvas(world.Persistent, CanvasName, SortOrder);
        // The whole page always fits the window, upright or wide.
        _canvas.MatchWidthOrHeight = 0;
        _rewarded = AdScreen.Build(_canvas.Transform, RewardedName, AdScreenKind.Rewarded);
        _rewarded.VideoEnded = VideoEnded;
        _rewarded.Closed = RewardedClosed;
        // The placement is read when the handler runs, not when the action is pressed. It is not
        // null by then, because `ShowRewardedVideo` sets it before opening the page.
        _rewarded.ActionPressed = () => Raise(_rvClicked, h => h(_rvPlacement!), "rewarded video clicked");
        _interstitial = AdScreen.Build(_canvas.Transform, InterstitialName, AdScreenKind.Interstitial);
        // `Release` comes before the event, so a handler that wants to show another ad no longer
        // finds this one in the way. The same order is kept for the other two pages.
        _interstitial.Closed = _ => { Release(); Info("interstitial closed"); Raise(_isClosed, h => h(), "interstitial closed"); };
        _interstitial.ActionPressed = () => Raise(_isClicked, h => h(), "interstitial clicked");
        _bannerScreen = AdScreen.Build(_canvas.Transform, BannerScreenName, AdScreenKind.BannerScreen);
        _bannerScreen.Closed = _ => { Release(); Raise(_bnDismissed, h => h(), "banner screen dismissed"); };
        var bannerCanvas = Widgets.Canvas(world.Persistent, BannerCanvasName, BannerSortOrder);
        _bannerView = BannerView.Build(bannerCanvas.Transform);
        _bannerView.Clicked = BannerClicked;
        // After a rebuild a loaded banner gets its own promotion back, with a newly seeded scene.
        // The new view starts hidden, and `TickBanner` makes it visible again. During `Attach` the
        // banner is null and this does nothing.
        if (_banner is { Loaded: true, Promotion: { } p } b) _bannerView.Fill(b.Size, b.Position, p, _random.Next());
    }

    /// <summary>
    /// One lost page is enough. The pages are rebuilt together, as three of them share a canvas.
    /// </summary>
    private bool PagesGone => _rewarded is null or { IsDestroyed: true } || _interstitial is null or { IsDestroyed: true }
        || _bannerScreen is null or { IsDestroyed: true } || _bannerView is null or { IsDestroyed: true };

    private void EnsurePages()
    {
        if (_world is not { } w || !PagesGone) return;
        _log.Error("ads: the ad pages were destroyed from outside; they are built again");
        // What is left of either canvas goes first, or the rebuild would leave two objects of the
        // same name. If just the banner was destroyed, the full-screen pages are torn down with
        // it, and an ad open on one of them ends too.
        foreach (var name in new[] { CanvasName, BannerCanvasName })
            if (w.Persistent.FindAny(name) is { IsDestroyed: false } left) w.Destroy(left);
        // An ad that was showing went with its page: the game hears it closed, and nothing is granted.
        var gone = _up?.Kind;
        BuildPages(w);
        // The kind was read before the rebuild, while `_up` still pointed at the old page. It is
        // null when no ad was up, and then no case applies.
        switch (gone)
        {
            // `RewardedClosed` releases the clock and sound itself, unlike the two cases below,
            // which have to do it here. The flag picks its log line.
            case AdScreenKind.Rewarded: RewardedClosed(early: true); break;
            case AdScreenKind.Interstitial: Release(); Raise(_isClosed, h => h(), "interstitial closed"); break;
            case AdScreenKind.BannerScreen: Release(); Raise(_bnDismissed, h => h(), "banner screen dismissed"); break;
        }
    }

    /// <summary>The network's own step each frame: loads, the banner, and the pages' fit to the window.</summary>
    private sealed class Host(HouseAdNetwork network) : Component
    {
        protected override void Update() => network.Tick();
        protected override void OnApplicationPause(bool paused) => network.OnApplicationPause(paused);
    }

    private void Tick()
    {
        if (_world is not { } w) return;
        // Has to come before the stamp is compared: a rebuild resets the stamp, so new pages are
        // arranged in this same frame.
        EnsurePages();
        if (w.Screen.SizeStamp != _fittedStamp) Fit(w);
        double now = Now;
        // Read once per step, so the three units act on the same answer within a frame.
        bool online = _app.Network.IsReachable;
        bool cameBack = online && !_wasReachable;
        _wasReachable = online;
        TickRewarded(now, online, cameBack);
        TickInterstitial(now, online);
        TickBanner(now, w.Clock.UnscaledDeltaTime, online);
    }

    private void Fit(World w)
    {
        _fittedStamp = w.Screen.SizeStamp;
        // A square window counts as wide. At 1080x1920 the reference size is 1080x1920, while at
        // 1000x1000 it is 1920x1080. The banner's canvas is not touched here.
        bool portrait = w.Screen.Width < w.Screen.Height;
        if (_canvas is { IsDestroyed: false } c)
        {
            c.ReferenceWidth = portrait ? 1080 : 1920;
            c.ReferenceHeight = portrait ? 1920 : 1080;
        }
        foreach (var s in new[] { _rewarded, _interstitial, _bannerScreen })
            if (s is { IsDestroyed: false }) s.Arrange(portrait);
    }

    // ---- start-up, consent, diagnostics ---------------------------------------------------------

    public void Init(string appKey, params AdUnit[] adUnits)
    {
        // A null or empty list is refused before the key is looked at, so such a call does not fix
        // the key for the run.
        if (adUnits is null || adUnits.Length == 0)
        {
            _log.Error("ads: initialisation named no ad units; nothing was initialised");
            return;
        }
        string units = string.Join(", ", adUnits.Select(Label));
        if (!AdSettings.IsValidAppKey(appKey, out var why))
        {
            _log.Error($"ads: the application key is refused ({why}): it must be 8 lowercase hexadecimal characters (0-9, a-f); no {units} ads in this run");
            return;
        }
        // The first accepted key holds until the next `Attach`. Calling again with the same key is
        // the way to add units one at a time; another key leaves the earlier units working and
        // adds none.
        if (_key is not null && _key != appKey)
        {
            _log.Error($"ads: the network was initialised with another application key; {units} not initialised with this one");
            return;
        }
        _key = appKey;
        foreach (var unit in adUnits)
        {
            // `Add` returns false for a unit already in the set, so repeating it changes nothing,
            // not even a rewarded retry that is waiting.
            if (!_initialised.Add(unit)) { Debug($"{Label(unit)} was already initialised"); continue; }
            _log.Info($"ads: {Label(unit)} initialised");
            // Makes the first video load due at once, so the next step with a reachable network
            // starts it. Interstitials and banners wait for their load calls instead.
            if (unit == AdUnit.RewardedVideo) _rvNextTry = Now;
        }
    }

    /// <summary>
    /// Writes to the log and changes no state, so it can be called at whatever point, before `Init`
    /// included.
    /// </summary>
    public void ValidateIntegration()
    {
        _log.Info($"ads: integration check: {NetworkName} network, adapter \"{NetworkName}\" present and verified");
        // Three outcomes: a key taken by `Init`, a well-formed key in the settings that `Init` has
        // not taken yet, or a malformed one together with the reason.
        _log.Info("ads: integration check: application key " + (_key is not null ? "accepted" : AdSettings.IsValidAppKey(_settings.AppKey, out var why) ? "given, not used yet" : "not usable (" + why + ")"));
        _log.Info("ads: integration check: units initialised: " + (_initialised.Count == 0 ? "none" : string.Join(", ", Enum.GetValues<AdUnit>().Where(_initialised.Contains).Select(Label))));
        // The invariant culture keeps the decimal point a dot whatever the system's language; the
        // format writes 0.5 as "0.5" and 1 as "1".
        _log.Info(string.Create(CultureInfo.InvariantCulture,
            $"ads: integration check: fill rewarded {_settings.FillRewarded:0.##}, interstitial {_settings.FillInterstitial:0.##}, banner {_settings.FillBanner:0.##}; load delay {_settings.LoadDelaySeconds:0.##} s; video {_settings.VideoSeconds:0.##} s"));
        _log.Info($"ads: integration check: network {(_app.Network.IsReachable ? "reachable" : "not reachable")}; consent {(_consent is { } c ? (c ? "true" : "false") : "not given")}; do_not_sell {(_doNotSell ? "true" : "false")}; ads {(Personalised ? "personalised" : "not personalised")}");
        _log.Info($"ads: integration check: the player's switch {AdPreferenceKeys.NoInterstitialsOrBanners} is {(PlayerSwitchedOff ? "on: no interstitials or banners" : "off")}");
    }

    public void SetAdaptersDebug(bool enabled)
    {
        _debug = enabled;
        _log.Info($"ads: adapter debug logging {(enabled ? "on" : "off")}");
    }

    /// <summary>
    /// Counts from the next impression on; those already raised keep their value. Consent alone is
    /// not enough, since do_not_sell = "true" still makes the ads not personalised.
    /// </summary>
    public void SetConsent(bool consent)
    {
        _consent = consent;
        _log.Info($"ads: consent {(consent ? "true" : "false")}; ads {(Personalised ? "personalised" : "not personalised")}");
    }

    public void SetMetaData(string key, string value)
    {
        // A dictionary refuses a null key, so null is turned into empty text before either value
        // is used.
        key ??= "";
        value ??= "";
        if (key == "do_not_sell")
        {
            // `TryParse` ignores case and surrounding spaces, so " TRUE " is accepted, while "1"
            // or "yes" is refused and the earlier setting stands.
            if (!bool.TryParse(value, out bool v))
            {
                _log.Error($"ads: meta-data \"do_not_sell\" takes \"true\" or \"false\", not \"{ConfigDocument.Printable(value)}\"; it stays {(_doNotSell ? "true" : "false")}");
                return;
            }
            _doNotSell = v;
            _log.Info($"ads: meta-data do_not_sell = {(v ? "true" : "false")}; ads {(Personalised ? "personalised" : "not personalised")}");
            return;
        }
        // A key given twice keeps its last value. Keys are compared by ordinal, so a difference in
        // case makes another key.
        _metaData[key] = value;
        _log.Info($"ads: meta-data \"{ConfigDocument.Printable(key)}\" = \"{ConfigDocument.Printable(value)}\" kept; the {NetworkName} network does not use it");
    }

    public void OnApplicationPause(bool paused)
    {
        // A repeated report of the same state stops here, so the pages and the left-application
        // check see changes only.
        if (_appPaused == paused) return;
        _appPaused = paused;
        Debug(paused ? "the app was paused" : "the app resumed");
        // Closed pages are told as well, and `Open` passes the state on once more, so an ad opened
        // during a pause starts out paused.
        foreach (var s in new[] { _rewarded, _interstitial, _bannerScreen })
            if (s is { IsDestroyed: false }) s.SetAppPaused(paused);
        // Two ways to count as leaving through the banner: its screen is open, however long ago
        // the click was, or the click was at most five seconds ago. After a click at 100 s, a
        // pause at 104 s counts in either case; one at 106 s counts only if the screen is still
        // open.
        if (paused && !_leftRaised && (_up == _bannerScreen && _up is { IsOpen: true } || Now - _lastBannerClick <= LeftThroughClickSeconds))
        {
            _leftRaised = true;
            Raise(_bnLeft, h => h(), "banner left the application");
        }
    }

    // ---- rewarded video -------------------------------------------------------------------------

    public bool IsRewardedVideoAvailable => _rvAvailable && _initialised.Contains(AdUnit.RewardedVideo);

    /// <summary>
    /// The unit is idle, loading or available. It goes from idle to loading when a try is due, and
    /// from there to available or back to idle with a new try time. A show or a lost network
    /// returns an available one to idle.
    /// </summary>
    private void TickRewarded(double now, bool online, bool cameBack)
    {
        if (!_initialised.Contains(AdUnit.RewardedVideo)) return;
        // A loaded video does not outlast the connection: it is given up here and has to be loaded
        // again. A loaded interstitial, by contrast, is kept.
        if (_rvAvailable && !online)
        {
            _rvAvailable = false;
            Info("rewarded video no longer available: the network cannot be reached");
            Raise(_rvAvailability, h => h(false), "rewarded video availability changed");
        }
        if (_rvLoading)
        {
            // No event is raised, because the game was never told that this video was available.
            if (!online)
            {
                _rvLoading = false;
                _rvNextTry = now + RewardedRetrySeconds;
                Info("rewarded video load failed: the network went away during the load");
            }
            else if (now >= _rvDue)
            {
                _rvLoading = false;
                if (Fills(AdUnit.RewardedVideo))
                {
                    _rvAvailable = true;
                    Debug("rewarded video loaded");
                    Raise(_rvAvailability, h => h(true), "rewarded video availability changed");
                }
                else
                {
                    _rvNextTry = now + RewardedRetrySeconds;
                    Debug("rewarded video load got no fill");
                }
            }
            // Leaves even when the load ended just now, so a new one cannot begin before the next
            // step.
            return;
        }
        // Cancels the retry wait. If the network is lost at 11 s during a load, the next try is
        // set for 41 s; if it is back at 15 s, the load begins in that very step.
        if (cameBack) _rvNextTry = now;
        // While a video's page is up nothing new is loaded. `RewardedClosed` releases the page and
        // makes the next try due.
        if (!_rvAvailable && online && now >= _rvNextTry && _up != _rewarded)
        {
            _rvLoading = true;
            _rvDue = now + _settings.LoadDelaySeconds;
        }
    }

    public void ShowRewardedVideo(string placementName)
    {
        var placement = new AdPlacement(string.IsNullOrWhiteSpace(placementName) ? DefaultRewardedPlacement : placementName, "Reward", 1);
        string shown = ConfigDocument.Printable(placement.Name);
        // The order of the checks decides which code the game gets when several apply: not
        // initialised comes first, then another ad showing, then nothing to show. A video lost
        // with the network ends up in the last.
        if (!_initialised.Contains(AdUnit.RewardedVideo)) { RewardedFailed(AdErrorCodes.NotInitialised, "the rewarded video unit is not initialised", shown); return; }
        if (Showing is { } up) { RewardedFailed(AdErrorCodes.AnotherAdShowing, $"another ad is showing ({Describe(up)})", shown); return; }
        if (!_rvAvailable) { RewardedFailed(AdErrorCodes.NothingToShow, "no rewarded video is available", shown); return; }
        // The video is spent before its page opens, so each show needs a load of its own.
        _rvAvailable = false;
        _rvPlacement = placement;
        _rvGranted = false;
        var promotion = Open(_rewarded!, _settings.VideoSeconds);
        Info($"rewarded video shown for placement \"{shown}\" ({promotion.Id}, {_settings.VideoSeconds.ToString("0.##", CultureInfo.InvariantCulture)} s)");
        // The video's events are posted in this order, with the impression last. The availability
        // change goes out because the only loaded video has just been used.
        Raise(_rvOpened, h => h(), "rewarded video opened");
        Raise(_rvAvailability, h => h(false), "rewarded video availability changed");
        Raise(_rvStarted, h => h(), "rewarded video started");
        Impression(AdUnit.RewardedVideo, promotion, placement.Name);
    }

    /// <summary>
    /// A refused show is answered by an event, not by an exception or a return value, and leaves a
    /// loaded video as it was.
    /// </summary>
    private void RewardedFailed(int code, string why, string placement)
    {
        Info($"rewarded video not shown for placement \"{placement}\": {why}");
        var error = new AdError(code, why);
        Raise(_rvShowFailed, h => h(error), "rewarded video show failed");
    }

    /// <summary>
    /// Called back by the rewarded page. The ended event goes out on each call, the reward once per
    /// show. The placement is copied to a local, so handlers receive the one from this show even if
    /// a later show replaces the field before they run.
    /// </summary>
    private void VideoEnded()
    {
        Raise(_rvEnded, h => h(), "rewarded video ended");
        if (_rvGranted || _rvPlacement is not { } placement) return;
        _rvGranted = true;
        Info($"rewarded video ran to its end: reward granted for placement \"{ConfigDocument.Printable(placement.Name)}\"");
        Raise(_rvRewarded, h => h(placement), "rewarded video rewarded");
    }

    private void RewardedClosed(bool early)
    {
        Release();
        Info(early ? "rewarded video closed before its end: no reward" : "rewarded video closed");
        Raise(_rvClosed, h => h(), "rewarded video closed");
        // Due at once, so the replacement load begins at the next step with a reachable network,
        // without the retry wait.
        _rvNextTry = Now;
    }

    // ---- interstitial ---------------------------------------------------------------------------

    public bool IsInterstitialReady => _isReady && _initialised.Contains(AdUnit.Interstitial) && !PlayerSwitchedOff;

    public void LoadInterstitial()
    {
        if (!_initialised.Contains(AdUnit.Interstitial)) { InterstitialLoadFailed(AdErrorCodes.NotInitialised, "the interstitial unit is not initialised"); return; }
        // A second request while one is ready loads nothing but raises the ready event again, so
        // the caller still gets an answer.
        if (_isReady) { Raise(_isReadyEvent, h => h(), "interstitial ready"); return; }
        // Raises nothing: the load under way will report its own result, and its due time is not
        // pushed back.
        if (_isLoading) { Debug("interstitial load asked for while one loads"); return; }
        if (!_app.Network.IsReachable) { InterstitialLoadFailed(AdErrorCodes.NoInternet, "the network cannot be reached"); return; }
        _isLoading = true;
        _isDue = Now + _settings.LoadDelaySeconds;
    }

    /// <summary>
    /// A failed load is reported and then dropped. Nothing retries here, unlike rewarded videos, so
    /// the game has to call `LoadInterstitial` again.
    /// </summary>
    private void TickInterstitial(double now, bool online)
    {
        if (!_isLoading) return;
        if (!online) { _isLoading = false; InterstitialLoadFailed(AdErrorCodes.ConnectionLost, "the network went away during the load"); return; }
        if (now < _isDue) return;
        _isLoading = false;
        if (!Fills(AdUnit.Interstitial)) { InterstitialLoadFailed(AdErrorCodes.NoFill, "the network had no interstitial to give"); return; }
        _isReady = true;
        Debug("interstitial loaded");
        Raise(_isReadyEvent, h => h(), "interstitial ready");
    }

    private void InterstitialLoadFailed(int code, string why)
    {
        Info("interstitial load failed: " + why);
        var error = new AdError(code, why);
        Raise(_isLoadFailed, h => h(error), "interstitial load failed");
    }

    public void ShowInterstitial()
    {
        if (!_initialised.Contains(AdUnit.Interstitial)) { InterstitialShowFailed(AdErrorCodes.NotInitialised, "the interstitial unit is not initialised"); return; }
        // Comes before the loaded ad is spent, so one that was ready stays ready and can be shown
        // once the switch is off again.
        if (PlayerSwitchedOff) { InterstitialShowFailed(AdErrorCodes.SwitchedOffByPlayer, "the player switched interstitials off"); return; }
        if (Showing is { } up) { InterstitialShowFailed(AdErrorCodes.AnotherAdShowing, $"another ad is showing ({Describe(up)})"); return; }
        if (!_isReady) { InterstitialShowFailed(AdErrorCodes.NothingToShow, "no interstitial is loaded"); return; }
        _isReady = false;
        // An interstitial has no video length, hence the 0; banner screens pass the same.
        var promotion = Open(_interstitial!, 0);
        Info($"interstitial shown ({promotion.Id})");
        Raise(_isOpened, h => h(), "interstitial opened");
        Raise(_isShowSucceeded, h => h(), "interstitial show succeeded");
        Impression(AdUnit.Interstitial, promotion, DefaultInterstitialPlacement);
    }

    private void InterstitialShowFailed(int code, string why)
    {
        Info("interstitial not shown: " + why);
        var error = new AdError(code, why);
        Raise(_isShowFailed, h => h(error), "interstitial show failed");
    }

    // ---- banner ---------------------------------------------------------------------------------

    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        if (!_initialised.Contains(AdUnit.Banner)) { BannerLoadFailed(AdErrorCodes.NotInitialised, "the banner unit is not initialised"); return; }
        // An existing banner is reused: the promotion on screen stays until the new load fills,
        // and one hidden by the game stays hidden through the reload.
        _banner ??= new Banner();
        // Kept even if the network check below refuses the load. The view itself changes when
        // `Fill` next runs, so a later refresh can bring the new size and position in.
        _banner.Size = size;
        _banner.Position = position;
        if (!_app.Network.IsReachable) { BannerLoadFailed(AdErrorCodes.NoInternet, "the network cannot be reached"); return; }
        _banner.Loading = true;
        // Turns a timer refresh under way into a load the game asked for, so that a failure is
        // reported to it.
        _banner.Refreshing = false;
        _banner.Due = Now + _settings.LoadDelaySeconds;
    }

    private void TickBanner(double now, float dt, bool online)
    {
        if (_banner is not { } b) { ShowBanner(false); return; }
        if (b.Loading)
        {
            if (!online)
            {
                b.Loading = false;
                // A refresh that fails is kept quiet, and the old promotion stays up. A load the
                // game asked for raises the failure event.
                if (!b.Refreshing) BannerLoadFailed(AdErrorCodes.ConnectionLost, "the network went away during the load");
            }
            else if (now >= b.Due)
            {
                b.Loading = false;
                if (Fills(AdUnit.Banner))
                {
                    b.Loaded = true;
                    b.Promotion = NextPromotion(out int seed);
                    // Uses the size and position as they stand when the load completes, so a
                    // change made by `LoadBanner` in the meantime is the one drawn.
                    _bannerView?.Fill(b.Size, b.Position, b.Promotion, seed);
                    b.ImpressionDue = true;
                    b.RefreshIn = BannerRefreshSeconds;
                    Debug($"banner loaded ({b.Promotion.Id})");
                    Raise(_bnLoaded, h => h(), "banner loaded");
                }
                else if (!b.Refreshing) BannerLoadFailed(AdErrorCodes.NoFill, "the network had no banner to give");
            }
        }
        // Worked out after the load step, so a banner appears in the frame in which it loads.
        // Reachability plays no part: a loaded banner stays up offline.
        bool visible = b is { Loaded: true, Shown: true } && !PlayerSwitchedOff;
        ShowBanner(visible);
        // Under a full-screen ad the banner is not seen: it neither counts an impression nor refreshes.
        if (!visible || Showing is not null) return;
        // Counted on the first step on which the banner can be seen. One that loads while hidden
        // or beneath a full-screen ad is counted later, or not at all if it is destroyed first.
        if (b.ImpressionDue && b.Promotion is { } p)
        {
            b.ImpressionDue = false;
            Impression(AdUnit.Banner, p, DefaultBannerPlacement);
        }
        if (b.Loading) return;
        // Counts time on screen, not time since the load. A banner seen for 40 s, hidden for 20 s
        // and shown again refreshes 20 s after its return.
        b.RefreshIn -= dt;
        if (b.RefreshIn > 0) return;
        // Restarted before the network is checked, so a refresh skipped offline, or one that gets
        // no fill, waits another full 60 s on screen instead of being tried every frame.
        b.RefreshIn = BannerRefreshSeconds;
        if (!online) return;
        b.Loading = b.Refreshing = true;
        b.Due = now + _settings.LoadDelaySeconds;
    }

    /// <summary>
    /// Touches the view just when its state differs, and leaves a destroyed one alone until
    /// `EnsurePages` has built another.
    /// </summary>
    private void ShowBanner(bool visible)
    {
        if (_bannerView is { IsDestroyed: false } v && v.Visible != visible) v.Visible = visible;
    }

    private void BannerLoadFailed(int code, string why)
    {
        Info("banner load failed: " + why);
        var error = new AdError(code, why);
        Raise(_bnLoadFailed, h => h(error), "banner load failed");
    }

    public void DisplayBanner()
    {
        // With no banner there is nowhere to keep the wish, and none is needed, as a new one
        // starts out shown. For a banner still loading, the wish is stored and takes effect when
        // the load fills.
        if (_banner is null) { Debug("banner display asked for with no banner loaded"); return; }
        _banner.Shown = true;
        TickBannerVisibility();
    }

    public void HideBanner()
    {
        if (_banner is null) return;
        // The load and its events go on while hidden; the impression and the refresh timer wait.
        _banner.Shown = false;
        TickBannerVisibility();
    }

    public void DestroyBanner()
    {
        // Dropping the object also abandons a load under way, with no event for it. The next
        // `LoadBanner` starts from nothing, with the hidden state forgotten.
        _banner = null;
        ShowBanner(false);
    }

    // Display and hide take effect at once, not at the network's next step.
    private void TickBannerVisibility() => ShowBanner(_banner is { Loaded: true, Shown: true } && !PlayerSwitchedOff);

    private void BannerClicked()
    {
        // Does nothing beneath a full-screen ad, which would otherwise be replaced as the current
        // page, or before a promotion has loaded.
        if (Showing is not null || _banner?.Promotion is not { } promotion) return;
        _lastBannerClick = Now;
        _leftRaised = false;
        Raise(_bnClicked, h => h(), "banner clicked");
        // Passes the banner's own promotion, so the screen matches what was clicked and the
        // rotation does not move on. No impression is counted for this screen.
        Open(_bannerScreen!, 0, promotion);
        Raise(_bnPresented, h => h(), "banner screen presented");
    }

    // ---- the pages, the clock and the sound -----------------------------------------------------

    private HousePromotion Open(AdScreen screen, double seconds, HousePromotion? promotion = null)
    {
        // Pages can be destroyed between the last step and this call. After a rebuild the page
        // passed in is a dead one, so its replacement is looked up by kind.
        if (PagesGone)
        {
            EnsurePages();
            screen = screen.Kind switch { AdScreenKind.Rewarded => _rewarded!, AdScreenKind.Interstitial => _interstitial!, _ => _bannerScreen! };
        }
        int seed;
        if (promotion is null) promotion = NextPromotion(out seed);
        else seed = _random.Next();
        _up = screen;
        // An earlier hold is kept rather than taken twice: a second handle would overwrite the
        // first, which could then no longer be disposed. Without a world there is nothing to hold.
        _clockHold ??= _world?.Clock.HoldStill();
        _silence ??= _world?.Audio.Silence();
        screen.SetAppPaused(_appPaused);
        screen.Open(promotion, seconds, seed);
        return promotion;
    }

    /// <summary>
    /// Can be called with nothing held. The handles are set to null after disposal, so the next
    /// `Open` takes new ones.
    /// </summary>
    private void Release()
    {
        _up = null;
        _clockHold?.Dispose();
        _silence?.Dispose();
        _clockHold = _silence = null;
    }

    private HousePromotion NextPromotion(out int seed)
    {
        seed = _random.Next();
        // One rotation is shared by the units: if a video shows promotion 0, the interstitial
        // after it gets promotion 1. With three promotions the turns run 0, 1, 2, 0.
        return HousePromotion.All[_turn++ % HousePromotion.All.Length];
    }

    private static string Describe(AdScreen s) => s.Kind switch
    {
        AdScreenKind.Rewarded => "a rewarded video",
        AdScreenKind.Interstitial => "an interstitial",
        _ => "a banner's screen",
    };

    /// <summary>
    /// `NextDouble` lies from 0 up to but not including 1, so a rate of 1 fills without fail, 0
    /// does not fill, and 0.25 fills about one load in four.
    /// </summary>
    private bool Fills(AdUnit unit) => _random.NextDouble() < _settings.Fill(unit);

    private void Impression(AdUnit unit, HousePromotion promotion, string placement)
    {
        double value = unit switch { AdUnit.RewardedVideo => RewardedValue, AdUnit.Interstitial => InterstitialValue, _ => BannerValue };
        // Without personalisation an interstitial counts 0.006 x 0.5 = 0.003, and a rewarded video
        // 0.006. The reduced value is also what enters the running total.
        if (!Personalised) value *= NonPersonalisedShare;
        _lifetimeRevenue += value;
        // The auction id is a random number in eight hexadecimal digits followed by a running
        // count, such as 0000002a-3; the count tells apart two that draw the same number. The
        // lifetime revenue already includes this impression and runs for as long as this object
        // lives.
        var data = new ImpressionData
        {
            AuctionId = $"{_random.Next():x8}-{++_auctions}",
            AdUnit = UnitName(unit),
            AdNetwork = NetworkName,
            InstanceName = "house_" + promotion.Id,
            InstanceId = Array.IndexOf(HousePromotion.All, promotion).ToString(CultureInfo.InvariantCulture),
            Placement = placement,
            Revenue = value,
            Precision = "estimated",
            LifetimeRevenue = _lifetimeRevenue,
        };
        Raise(_impression, h => h(data), "impression data");
    }

    /// <summary>The ad unit's name as impressions report it.</summary>
    public static string UnitName(AdUnit unit) => unit switch
    {
        AdUnit.RewardedVideo => "rewarded_video",
        AdUnit.Interstitial => "interstitial",
        _ => "banner",
    };

    /// <summary>
    /// Wording for the log. `UnitName` gives the form that impression data carries, with an
    /// underscore in the rewarded one.
    /// </summary>
    private static string Label(AdUnit unit) => unit switch
    {
        AdUnit.RewardedVideo => "rewarded video",
        AdUnit.Interstitial => "interstitial",
        _ => "banner",
    };

    private void Info(string line) => _log.Info("ads: " + line);

    private void Debug(string line)
    {
        if (_debug) _log.Info("ads: " + line);
    }

    // ---- what a QA script switches --------------------------------------------------------------

    public void SetFill(AdUnit unit, bool fills)
    {
        // Replaces the configured rate with 1 or 0, so switching fill back on gives certain fill,
        // not the earlier fraction. A load under way is judged by the new rate when it falls due.
        _settings = _settings.WithFill(unit, fills ? 1 : 0);
        Info($"{Label(unit)} fill switched {(fills ? "on" : "off")}");
        // Switching off also takes back what is already loaded, with an event for the video alone.
        // Switching on ends the wait for the next video try. A banner on screen stays, and its
        // next load meets the new rate.
        switch (unit)
        {
            case AdUnit.RewardedVideo when !fills && _rvAvailable:
                _rvAvailable = false;
                Raise(_rvAvailability, h => h(false), "rewarded video availability changed");
                break;
            case AdUnit.RewardedVideo when fills && !_rvAvailable && !_rvLoading:
                _rvNextTry = Now;
                break;
            case AdUnit.Interstitial when !fills:
                _isReady = false;
                break;
        }
    }

    /// <summary>
    /// For a false result `why` holds the reason; on success it is empty.
    /// </summary>
    public bool FinishVideo(out string why)
    {
        if (Showing is not { } up) { why = "no rewarded video is showing"; return false; }
        if (up.Kind != AdScreenKind.Rewarded) { why = $"the ad showing is {Describe(up)}, not a rewarded video"; return false; }
        // The video is run to its end before the page is closed, so that the ending is dealt with
        // while this show is still the current one.
        up.RunToEnd();
        up.CloseNow(early: false);
        why = "";
        return true;
    }

    public bool CloseAd(out string why)
    {
        if (Showing is not { } up) { why = "no ad is showing"; return false; }
        if (!up.CanClose)
        {
            // Tells how long is left: with a delay of 3 s and an ad that has been up for 1.2 s, it
            // says 1.8 s to go.
            why = string.Create(CultureInfo.InvariantCulture,
                $"the interstitial can be closed {AdScreen.InterstitialCloseDelay:0.#} s after it opened; {AdScreen.InterstitialCloseDelay - up.Shown:0.0} s to go");
            return false;
        }
        up.CloseNow(early: true);
        why = "";
        return true;
    }

    // ---- events ---------------------------------------------------------------------------------

    private readonly Handlers<Action> _rvOpened = new(), _rvClosed = new(), _rvStarted = new(), _rvEnded = new();
    private readonly Handlers<Action<bool>> _rvAvailability = new();
    private readonly Handlers<Action<AdPlacement>> _rvRewarded = new(), _rvClicked = new();
    private readonly Handlers<Action<AdError>> _rvShowFailed = new();
    private readonly Handlers<Action> _isReadyEvent = new(), _isShowSucceeded = new(), _isClicked = new(), _isOpened = new(), _isClosed = new();
    private readonly Handlers<Action<AdError>> _isLoadFailed = new(), _isShowFailed = new();
    private readonly Handlers<Action> _bnLoaded = new(), _bnClicked = new(), _bnPresented = new(), _bnDismissed = new(), _bnLeft = new();
    private readonly Handlers<Action<AdError>> _bnLoadFailed = new();
    private readonly Handlers<Action<ImpressionData>> _impression = new();

    /// <summary>
    /// The accessors keep handlers in a list instead of one combined delegate, which lets `Raise`
    /// post, describe and drop them one by one. Adding null, or removing a handler that is not
    /// there, does nothing.
    /// </summary>
    public event Action? RewardedVideoAdOpened { add => _rvOpened.Add(value); remove => _rvOpened.Remove(value); }
    public event Action? RewardedVideoAdClosed { add => _rvClosed.Add(value); remove => _rvClosed.Remove(value); }
    public event Action<bool>? RewardedVideoAvailabilityChanged { add => _rvAvailability.Add(value); remove => _rvAvailability.Remove(value); }
    public event Action? RewardedVideoAdStarted { add => _rvStarted.Add(value); remove => _rvStarted.Remove(value); }
    public event Action? RewardedVideoAdEnded { add => _rvEnded.Add(value); remove => _rvEnded.Remove(value); }
    public event Action<AdPlacement>? RewardedVideoAdRewarded { add => _rvRewarded.Add(value); remove => _rvRewarded.Remove(value); }
    public event Action<AdError>? RewardedVideoAdShowFailed { add => _rvShowFailed.Add(value); remove => _rvShowFailed.Remove(value); }
    public event Action<AdPlacement>? RewardedVideoAdClicked { add => _rvClicked.Add(value); remove => _rvClicked.Remove(value); }
    public event Action? InterstitialAdReady { add => _isReadyEvent.Add(value); remove => _isReadyEvent.Remove(value); }
    public event Action<AdError>? InterstitialAdLoadFailed { add => _isLoadFailed.Add(value); remove => _isLoadFailed.Remove(value); }
    public event Action? InterstitialAdShowSucceeded { add => _isShowSucceeded.Add(value); remove => _isShowSucceeded.Remove(value); }
    public event Action<AdError>? InterstitialAdShowFailed { add => _isShowFailed.Add(value); remove => _isShowFailed.Remove(value); }
    public event Action? InterstitialAdClicked { add => _isClicked.Add(value); remove => _isClicked.Remove(value); }
    public event Action? InterstitialAdOpened { add => _isOpened.Add(value); remove => _isOpened.Remove(value); }
    public event Action? InterstitialAdClosed { add => _isClosed.Add(value); remove => _isClosed.Remove(value); }
    public event Action? BannerAdLoaded { add => _bnLoaded.Add(value); remove => _bnLoaded.Remove(value); }
    public event Action<AdError>? BannerAdLoadFailed { add => _bnLoadFailed.Add(value); remove => _bnLoadFailed.Remove(value); }
    public event Action? BannerAdClicked { add => _bnClicked.Add(value); remove => _bnClicked.Remove(value); }
    public event Action? BannerAdScreenPresented { add => _bnPresented.Add(value); remove => _bnPresented.Remove(value); }
    public event Action? BannerAdScreenDismissed { add => _bnDismissed.Add(value); remove => _bnDismissed.Remove(value); }
    public event Action? BannerAdLeftApplication { add => _bnLeft.Add(value); remove => _bnLeft.Remove(value); }
    public event Action<ImpressionData>? ImpressionDataReady { add => _impression.Add(value); remove => _impression.Remove(value); }

    /// <summary>
    /// Hands an event to each of its handlers in the next frame, one post each through the world's
    /// dispatcher, so a handler that fails is reported as a fault of its own and the others still run.
    /// A handler whose component has been destroyed by then is left out and forgotten.
    /// </summary>
    private void Raise<T>(Handlers<T> handlers, Action<T> call, string what) where T : Delegate
    {
        Debug("event " + what);
        // Without a world there is no dispatcher, and the event is dropped, not kept for later.
        if (_world is not { } w) return;
        // `Live` returns a copy, so the receivers are settled now: a handler added after this
        // misses the event, and one removed before its post runs still gets it, unless its
        // component is destroyed.
        foreach (var h in handlers.Live())
        {
            var handler = h;
            w.Dispatcher.Post(() =>
            {
                // Checked a second time, because the component may have been destroyed between the
                // post and this call.
                if (Handlers<T>.IsGone(handler)) { handlers.Remove(handler); return; }
                call(handler);
            }, $"ad network: {what}, to {Handlers<T>.Describe(handler)}");
        }
    }

    private sealed class Handlers<T> where T : Delegate
    {
        private readonly List<T> _list = new();

        public void Add(T? h)
        {
            if (h is not null) _list.Add(h);
        }

        public void Remove(T? h)
        {
            if (h is null) return;
            // Takes out the latest match and no more, as `-=` does on an ordinary event: a handler
            // added twice and removed once is still called once.
            int i = _list.LastIndexOf(h);
            if (i >= 0) _list.RemoveAt(i);
        }

        public T[] Live()
        {
            // Handlers of destroyed components are cleared out here, so a component that went away
            // without unsubscribing does not stay in the list past the next event.
            _list.RemoveAll(IsGone);
            return _list.ToArray();
        }

        /// <summary>
        /// Judges by the delegate's target. A static method, or a method on an object that is not a
        /// `Component`, does not count as gone and stays until it is removed.
        /// </summary>
        public static bool IsGone(T h) => h.Target is Component { IsDestroyed: true };

        public static string Describe(T h) => h.Target is Component c ? $"{c} ({h.Method.Name})" : h.Method.Name;
    }
}
