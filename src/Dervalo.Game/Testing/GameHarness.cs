using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Engine.Storage;
using Dervalo.Engine.Testing;
using Dervalo.Game.Ads;
using Dervalo.Game.Flow;
using Dervalo.Game.Menus.LevelSelect;
using Dervalo.Game.Menus.Navigation;
using Dervalo.Game.Menus.Splash;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.Play.Sound;
using Dervalo.Game.Play.Timer;
using Dervalo.Game.Services;

namespace Dervalo.Game.Testing;

/// <summary>
/// The whole game, headless: a world made as the desktop makes it, with an in-memory store (or the
/// one given), silent backends and the services given (by default ones that offer nothing, with an
/// analytics recorder). It starts in the menu.
/// </summary>
public sealed class GameHarness
{
    public GameHarness(IPreferenceStore? prefs = null, ILog? log = null, int seed = 1, int width = 1280, int height = 720, bool freshProcess = true,
        Engine.Services.ServiceSet? services = null)
    {
        if (freshProcess) ProcessState.Reset();
        Log = log ?? new MemoryLog();
        services ??= ServiceSet.Unavailable() with { Analytics = new RecordingAnalytics() };
        World = DervaloGame.Create(new WorldOptions
        {
            Prefs = prefs ?? new MemoryPreferenceStore(),
            Log = Log,
            RandomSeed = seed,
            ScreenWidth = width,
            ScreenHeight = height,
            Services = services,
        });
        Driver = new HeadlessDriver(World);
        // The first frame switches the menu in, the second runs its Start.
        Driver.Frames(2);
    }

    /// <summary>Wraps a world made elsewhere (the desktop window's), so a script can play in it before it is drawn.</summary>
    public GameHarness(World world)
    {
        World = world;
        Log = world.Log;
        Driver = new HeadlessDriver(World);
        Driver.Frames(2);
    }

    public World World { get; }
    public ILog Log { get; }
    /// <summary>The events the game logged, when its analytics service is a recorder (the harness's own services).</summary>
    public RecordingAnalytics Analytics => World.Services.Analytics as RecordingAnalytics
        ?? throw new InvalidOperationException("this world's analytics is not a recorder; read its events through IAnalyticsReadBack");
    public HeadlessDriver Driver { get; }
    public GUIController Gui => GUIController.Instance ?? throw new InvalidOperationException("no menu controller is live");
    public IPreferenceStore Prefs => World.Prefs;

    public GameObject Object(string name) => World.FindAny(name) ?? throw new InvalidOperationException($"no object named '{name}'");
    public bool IsActive(string name) => World.FindAny(name)?.ActiveInHierarchy ?? false;

    /// <summary>A fresh harness with the chosen controls, in level <paramref name="level"/> loaded from the list.</summary>
    public static GameHarness InLevel(int level, bool joystick = true)
    {
        var g = new GameHarness();
        if (joystick) g.Gui.Controls_Joystick(); else g.Gui.Controls_Swipe();
        g.Gui.Load_Level_From_List(level);
        g.WaitForScene(level);
        return g;
    }

    /// <summary>
    /// Waits, in real time, until the services' start-up has nothing left to do (the platform's
    /// check, the defaults, a fetch and its activation) and every callback has reached the game.
    /// Frames run only to deliver callbacks, so the game's own time hardly moves meanwhile. False when
    /// it was still busy after <paramref name="timeout"/>.
    /// </summary>
    public bool WaitForServices(TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(15);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            if (World.Dispatcher.Pending > 0) { Driver.Frames(1); continue; }
            if (!firebase_init_zyq.StartUpBusy(World)) return true;
            if (clock.Elapsed > limit) return false;
            Thread.Sleep(2);
        }
    }

    /// <summary>Waits for a requested scene load to finish and its objects to start.</summary>
    public void WaitForScene(int buildIndex, int maxFrames = 600)
    {
        if (!Driver.Until(() => World.Scenes.ActiveBuildIndex == buildIndex && !World.Scenes.IsLoading, maxFrames))
            throw new InvalidOperationException($"scene {buildIndex} did not load within {maxFrames} frames (active: {World.Scenes.ActiveBuildIndex})");
        Driver.Frames(1);
    }
}

/// <summary>
/// The game's process-wide state (its static fields). Tests that start "a new process" reset it; the
/// desktop program never needs to, as each run is a new process.
/// </summary>
public static class ProcessState
{
    public static void Reset()
    {
        GUIController.Instance = null;
        GUIController.levelToUnlock = null;
        GUIController.helpPathVideoEnabled = false;
        GUIController.dismissed_popup_rembads = false;
        GUIController.moveSkinsControlOnce = false;
        setRandomMazeButton.easyMaze = setRandomMazeButton.mediumMaze = setRandomMazeButton.hardMaze = false;
        Play.RandomMaze.mazeSpawnerGenMazes.debugMazeSize = 0;
        Play.RandomMaze.RandomMazeChoice.Reset();
        returnButton.Instance = null;
        splash_screen.Instance = null;
        splash_screen.splashscreenShown = false;
        splash_screen.normalSplashDone = false;
        GDPRboot.Instance = null;
        GDPRboot.isIronsourceEnabled = false;
        GDPRboot.firstLoadInter = false;
        firebase_init_zyq.isFirebaseInit = false;
        CMP.isCMPchecked = false;
        GameLauncherCounter.Instance = null;
        ResetTempLevelUnlockPrefs.Instance = null;
        playedGamesCounter.played_games_count = 0;
        timeInGame.bannerAdsRemoved = false;
        timeInGame.Instance = null;
        ironsourceInit.Instance = null;
        ironSource_Rewarded.instance = null;
        ironSource_Interstitial.instance = null;
        ironSource_Banner.instance = null;
        ironSource_Banner.firstLoad = false;
        SwipeManager.swipeDirection = Swipe.None;
        UltimateController.Instance = null;
        timer.Instance = null;
        musicSwitcher.Instance = null;
    }
}
