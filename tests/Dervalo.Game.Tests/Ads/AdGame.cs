using Dervalo.Engine;
using Dervalo.Engine.Storage;
using Dervalo.Game.Flow;
using Dervalo.Game.Services;
using Dervalo.Game.State;
using Dervalo.Game.Testing;
using Dervalo.Services.Ads;

namespace Dervalo.Game.Tests.Ads;

/// <summary>
/// The whole game over the desktop's house ad network, with the analytics gate open: the ads start as
/// the remote switch starts them (the menu's <see cref="GDPRboot"/> switching the ad objects on), on
/// a device and a screen the test chooses. Loads take half a second and a video two.
/// </summary>
public sealed class AdGame
{
    public const string Key = "5d8e2b71";

    public AdGame(AdSettings? settings = null, int width = 1280, int height = 720, string system = "Linux 6.1 (X64)", string model = "test model",
        Action<IPreferenceStore>? stored = null, bool start = true, IAnalytics? analytics = null, IRemoteConfig? remoteConfig = null)
    {
        App = new HeadlessAppServices { SystemDescription = system, DeviceModel = model };
        App.IsInternetReachable = true;
        Ads = new HouseAdNetwork(settings ?? new AdSettings { AppKey = Key, LoadDelaySeconds = 0.5, VideoSeconds = 2 }, Log, App, seed: 7);
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(PrefKeys.ControlsJoystick, PrefKeys.ControlsJoystickTag);
        stored?.Invoke(prefs);
        Recorder = analytics as RecordingAnalytics;
        Game = new GameHarness(prefs, Log, width: width, height: height,
            services: ServiceSet.Unavailable(App) with
            {
                Ads = Ads,
                Analytics = analytics ?? (Recorder = new RecordingAnalytics()),
                RemoteConfig = remoteConfig ?? NoService.Instance,
            });
        firebase_init_zyq.isFirebaseInit = true;
        if (start) StartAds();
    }

    public MemoryLog Log { get; } = new();
    public HeadlessAppServices App { get; }
    public HouseAdNetwork Ads { get; }
    public GameHarness Game { get; }
    public RecordingAnalytics? Recorder { get; private set; }
    public World World => Game.World;
    public GUIController Gui => Game.Gui;
    public IPreferenceStore Prefs => Game.Prefs;
    public int Scene => World.Scenes.ActiveBuildIndex;

    /// <summary>The events logged so far.</summary>
    public IReadOnlyList<string> Events => Recorder?.Events ?? throw new InvalidOperationException("this game's analytics is not a recorder");

    /// <summary>The events logged since <paramref name="mark"/> events had been.</summary>
    public string[] EventsSince(int mark) => Events.Skip(mark).ToArray();

    /// <summary>The ad network's switch, as the remote configuration sets it; the ad objects start once.</summary>
    public void StartAds()
    {
        Prefs.SetString(PrefKeys.RconfIronsourceEnabled, PrefKeys.RconfIronsourceEnabledTag);
        GDPRboot.Instance!.Check_toStartIronsource();
        Frames(1);
    }

    public void Frames(int n) => Game.Driver.Frames(n);
    public void Seconds(float s) => Game.Driver.Seconds(s);
    public bool Until(Func<bool> condition, int frames = 600) => Game.Driver.Until(condition, frames);

    /// <summary>Runs until a rewarded video is available, and its news has reached the game.</summary>
    public void UntilVideo()
    {
        Assert.True(Until(() => Ads.IsRewardedVideoAvailable), "no rewarded video became available");
        Frames(1);
    }

    public void UntilInterstitial()
    {
        Assert.True(Until(() => Ads.IsInterstitialReady), "no interstitial became ready");
        Frames(1);
    }

    public bool VideoShowing => Game.IsActive(HouseAdNetwork.RewardedName);
    public bool InterstitialShowing => Game.IsActive(HouseAdNetwork.InterstitialName);
    public bool BannerShowing => Game.IsActive(HouseAdNetwork.BannerName);

    /// <summary>The video showing runs to its end; its reward reaches the game.</summary>
    public void FinishVideo()
    {
        Assert.True(Ads.FinishVideo(out var why), why);
        Frames(2);
    }

    /// <summary>Waits for a video, asks for it with <paramref name="request"/>, and watches it to its end.</summary>
    public void Watch(Action<GUIController> request)
    {
        UntilVideo();
        request(Gui);
        Frames(1);
        Assert.True(VideoShowing, "the request showed no video");
        FinishVideo();
    }

    /// <summary>Loads a level through the list (no interstitial) and waits until it has started.</summary>
    public void Level(int id)
    {
        Gui.Load_Level_From_List(id);
        Game.WaitForScene(id);
    }

    public void Menu()
    {
        Gui.Menu_Button();
        Game.WaitForScene(LevelCatalog.MenuId);
    }

    /// <summary>A panel of the test's own on the active scene's canvas, for a rewarded feature the scene does not build yet.</summary>
    public GameObject Panel(string name, bool active = true)
    {
        var canvas = World.ActiveScene!.Find("Canvas") ?? throw new InvalidOperationException("the scene has no canvas");
        var go = Dervalo.Game.Content.Ui.Group(canvas.Transform, name, active);
        return go;
    }

    /// <summary>Whether the game sent the named message to the menu controller, which has no such operation yet (its miss is logged, once a world).</summary>
    public bool Sent(string message) =>
        Log.Lines.Any(l => l.StartsWith($"ERROR message {message} sent to ", StringComparison.Ordinal));

    public int Logged(string fragment) => Log.Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));
}
