using System.Globalization;
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Game.Flow;
using Dervalo.Game.State;

namespace Dervalo.Game.Services;

/// <summary>
/// The analytics and remote-configuration start-up. Its object starts inactive and is switched on
/// once consent is on record (<see cref="GDPRboot"/>); then it checks the services' platform,
/// registers the defaults, opens the analytics gate, fetches the makers' configuration and mirrors
/// every parameter into its preference key, which is all the rest of the game reads. Start-up runs
/// again each time a newly loaded scene switches its copy on.
/// </summary>
/// <remarks>
/// The platform's check completes on a worker, and the initialisation step runs there too (defaults,
/// the gate, the first fetch). Every later completion comes back on the main thread through the
/// world's dispatcher, so the mirror keys and the calls into the menu controller and the consent
/// component happen there.
/// </remarks>
public sealed class firebase_init_zyq : Component
{
    /// <summary>Raised as soon as initialisation has begun after consent; never lowered in a run. The analytics gate.</summary>
    public static volatile bool isFirebaseInit;

    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    /// <summary>The service has stored the defaults table.</summary>
    public bool isFirebaseInitialized;

    // Start-up steps begun in a world and not yet finished on its main thread, over every copy of the
    // component there; a QA script's `wait services` waits for none.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, StrongBox> Busy = new();

    private sealed class StrongBox { public int Count; }

    /// <summary>Some start-up step (the platform's check, the defaults, a fetch, an activation) has not finished in this world yet.</summary>
    public static bool StartUpBusy(World world) => Busy.TryGetValue(world, out var box) && Volatile.Read(ref box.Count) > 0;

    // Captured on the main thread at start-up: the worker must not ask a component for its world,
    // and a completion may arrive after the scene that held this copy has gone.
    private World? _world;

    /// <summary>The parameters and their defaults, in the order the table is built.</summary>
    public static readonly (string Name, object Default)[] Defaults =
    [
        ("rconf_dvl1_nointerstitial_global", false),
        ("rconf_dvl1_nobanner_global", false),
        ("rconf_dvl1_no_gpgs", false),
        ("rconf_dvl1_timer_rmbads", 60L),
        ("rconf_dvl1_rmbads_enabler", false),
        ("rconf_dvl1_helppath_enabler", true),
        ("rconf_dvl1_helppath_unlocksavailable", 2L),
        ("rconf_dvl1_helppath_unlocksreward", 2L),
        ("rconf_test_offers", false),
        ("rconf_test_offers_played_games", 2L),
        ("rconf_is_init_huawei_y5lite", false),
        ("rconf_set_joy_default", false),
        ("rconf_show_offer_after_skin_selected", false),
        ("rconf_dont_block_rv_in_skins", false),
        ("ironsource_enabler", false),
    ];

    protected override void Start()
    {
        _world = World;
        var platform = _world.Services.Platform;
        var world = _world;
        Begin(world);
        Task<DependencyStatus> check;
        try { check = platform.CheckAndFixDependenciesAsync(); }
        catch { End(world); throw; }
        // Not through the dispatcher: the initialisation step belongs on the worker the check completes on.
        check.ContinueWith(t =>
        {
            try
            {
                dependencyStatus = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
                if (dependencyStatus == DependencyStatus.Available) InitializeFirebase();
                else world.Log.Error("Could not resolve all Firebase dependencies: " + dependencyStatus);
            }
            catch (Exception e)
            {
                world.Log.Error($"firebase_init_zyq: the start-up step failed on its worker: {e}");
            }
            finally { End(world); }
        }, TaskScheduler.Default);
    }

    /// <summary>Defaults, the gate, the first fetch. Runs on the worker the platform's check completed on.</summary>
    public void InitializeFirebase()
    {
        var world = _world ?? World;
        var defaults = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (name, value) in Defaults) defaults[name] = value;

        Track(world.Services.RemoteConfig.SetDefaultsAsync(defaults), world, _ =>
        {
            world.Log.Info("RemoteConfig configured and ready!");
            isFirebaseInitialized = true;
        }, "remote config defaults stored");

        isFirebaseInit = true;
        FetchDataAsync();
    }

    /// <summary>Asks the server every time (cache expiration zero); the service's own throttling is the only limit.</summary>
    public Task FetchDataAsync()
    {
        var world = _world ?? World;
        world.Log.Info("Fetching data...");
        var fetch = world.Services.RemoteConfig.FetchAsync(TimeSpan.Zero);
        Track(fetch, world, FetchComplete, "remote config fetch completed");
        return fetch;
    }

    /// <summary>Starts a fetch as start-up does; for a control to bind.</summary>
    public void FetachData() => FetchDataAsync();

    public void FetchComplete(Task fetchTask)
    {
        var world = _world ?? World;
        var log = world.Log;
        if (fetchTask.IsCanceled) log.Info("Fetch canceled.");
        else if (fetchTask.IsFaulted) log.Info("Fetch encountered an error.");

        var rc = world.Services.RemoteConfig;
        var info = rc.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                Track(rc.ActivateAsync(), world, _ =>
                {
                    // Whatever the activation reported: the pass reads what the service now says.
                    Set_Remote_Config_Settings();
                    log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", TimeText(rc.Info.FetchTime)));
                }, "remote config activated");
                break;
            case LastFetchStatus.Failure:
                switch (info.LastFetchFailureReason)
                {
                    case FetchFailureReason.Throttled:
                        log.Info("Fetch throttled until " + TimeText(info.ThrottledEndTime));
                        break;
                    case FetchFailureReason.Error:
                        log.Info("Fetch failed for unknown reason");
                        break;
                }
                break;
            case LastFetchStatus.Pending:
                log.Info("Latest Fetch call still pending.");
                break;
        }
    }

    /// <summary>
    /// Every parameter into its mirror key, in a fixed order that ends with the ad network's switch,
    /// so the network starts only once every other switch is in place.
    /// </summary>
    public void Set_Remote_Config_Settings()
    {
        RC_NoInterstitial_Global();
        RC_NoBanner_Global();
        RC_NO_GPGS();
        RC_RemoveBannerAds_Popup_enabler();
        RC_Remove_BannerAds_Popup_Timer();
        RC_HelpPath_Enabler();
        RC_HelpPath_UnlocksAvailable();
        RC_HelpPath_UnlockReward();
        RC_Set_Joystick_Default();
        RC_test_offers();
        RC_iS_Init_Enable_HuaweiY5Lite();
        RC_ShowOffer_after_Skin_Selected();
        RC_Dont_Block_RV_in_Skins();
        RC_IRONSOURCE_ENABLER();
    }

    public void RC_NoInterstitial_Global() => Flag("rconf_dvl1_nointerstitial_global", PrefKeys.RconfNoInterstitialAds, PrefKeys.RconfNoInterstitialAdsTag);

    public void RC_NoBanner_Global() => Flag("rconf_dvl1_nobanner_global", PrefKeys.RconfNoBannerAds, PrefKeys.RconfNoBannerAdsTag);

    /// <summary>On, the menu's games-service buttons go at once; off, they come back only with the next menu start.</summary>
    public void RC_NO_GPGS()
    {
        if (Flag("rconf_dvl1_no_gpgs", PrefKeys.RconfNoGpgs, PrefKeys.RconfNoGpgsTag)) GUIController.Instance?.Set_No_GPGS();
    }

    public void RC_RemoveBannerAds_Popup_enabler() => Flag("rconf_dvl1_rmbads_enabler", PrefKeys.RconfRembadsPopupEnabler, PrefKeys.RconfRembadsPopupEnablerTag);

    public void RC_Remove_BannerAds_Popup_Timer() => Integer("rconf_dvl1_timer_rmbads", PrefKeys.RconfTimerRembadsPopup);

    /// <summary>The one inverted switch: its key means the help path is off.</summary>
    public void RC_HelpPath_Enabler()
    {
        var prefs = Store;
        if (Config.GetBoolean("rconf_dvl1_helppath_enabler")) prefs.DeleteKey(PrefKeys.RconfHelppathDisabled);
        else prefs.SetString(PrefKeys.RconfHelppathDisabled, PrefKeys.RconfHelppathDisabledTag);
    }

    public void RC_HelpPath_UnlocksAvailable() => Integer("rconf_dvl1_helppath_unlocksavailable", PrefKeys.RconfHelppathUnlocks);

    public void RC_HelpPath_UnlockReward() => Integer("rconf_dvl1_helppath_unlocksreward", PrefKeys.RconfHelppathReward);

    /// <summary>Switches a new player to the joystick; a player (or an earlier run) who has a scheme keeps it.</summary>
    public void RC_Set_Joystick_Default()
    {
        var prefs = Store;
        if (prefs.HasKey(PrefKeys.ControlsJoystick) || prefs.HasKey(PrefKeys.ControlsSwipe)) return;
        if (!Config.GetBoolean("rconf_set_joy_default") || prefs.HasKey(PrefKeys.ControlsIgnoreRconf)) return;
        prefs.SetString(PrefKeys.ControlsJoystick, PrefKeys.ControlsJoystickTag);
        prefs.DeleteKey(PrefKeys.ControlsSwipe);
    }

    public void RC_test_offers() => Flag("rconf_test_offers", PrefKeys.RconfTestOffers, PrefKeys.RconfTestOffersTag);

    public void RC_iS_Init_Enable_HuaweiY5Lite() => Flag("rconf_is_init_huawei_y5lite", PrefKeys.RconfIsInitHuaweiY5Lite, PrefKeys.RconfIsInitHuaweiY5LiteTag);

    public void RC_ShowOffer_after_Skin_Selected() => Flag("rconf_show_offer_after_skin_selected", PrefKeys.RconfShowOfferAfterSkinSelected, PrefKeys.RconfShowOfferAfterSkinSelectedTag);

    public void RC_Dont_Block_RV_in_Skins() => Flag("rconf_dont_block_rv_in_skins", PrefKeys.RconfDontBlockRvInSkins, PrefKeys.RconfDontBlockRvInSkinsTag);

    /// <summary>On, the ads may start (once a run); off later in the run leaves a started network running.</summary>
    public void RC_IRONSOURCE_ENABLER()
    {
        if (Flag("ironsource_enabler", PrefKeys.RconfIronsourceEnabled, PrefKeys.RconfIronsourceEnabledTag)) GDPRboot.Instance?.Check_toStartIronsource();
    }

    // ---- helpers -----------------------------------------------------------------------------

    private IRemoteConfig Config => (_world ?? World).Services.RemoteConfig;
    private Engine.Storage.IPreferenceStore Store => (_world ?? World).Prefs;

    /// <summary>A boolean parameter's key: set while it is true, deleted while it is false. Returns the parameter.</summary>
    private bool Flag(string parameter, string key, string tag)
    {
        bool on = Config.GetBoolean(parameter);
        if (on) Store.SetString(key, tag);
        else Store.DeleteKey(key);
        return on;
    }

    /// <summary>An integer parameter's key: always written, as decimal text.</summary>
    private void Integer(string parameter, string key) =>
        Store.SetString(key, Config.GetLong(parameter).ToString(CultureInfo.InvariantCulture));

    private static string TimeText(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);

    private static void Begin(World world) => Interlocked.Increment(ref Busy.GetOrCreateValue(world).Count);
    private static void End(World world) => Interlocked.Decrement(ref Busy.GetOrCreateValue(world).Count);

    /// <summary>Runs <paramref name="then"/> on the main thread once the task has finished, counting it as start-up work until then.</summary>
    private static void Track(Task task, World world, Action<Task> then, string what)
    {
        Begin(world);
        task.ContinueOnMainThread(world, t =>
        {
            try { then(t); }
            finally { End(world); }
        }, what);
    }
}

/// <summary>The one way events are logged: the gate is tested right before each call.</summary>
public static class Analytics
{
    public static void LogEvent(World world, string name)
    {
        if (!firebase_init_zyq.isFirebaseInit) return;
        world.Services.Analytics.LogEvent(name);
    }
}
