using Dervalo.Engine;
using Dervalo.Engine.Audio;
using Dervalo.Engine.Services;
using Dervalo.Engine.Storage;
using Dervalo.Game;
using Dervalo.Game.Testing;
using Dervalo.Services.Ads;

namespace Dervalo.Services.Tests.Ads;

/// <summary>The sound device as the game drives it: what the listener volume was last set to.</summary>
internal sealed class ListeningBackend : IAudioBackend
{
    public float Listener { get; private set; } = 1f;
    public bool IsAvailable => true;
    public void Play(AudioSource source, AudioClip clip, float fromSeconds) { }
    public void Stop(AudioSource source) { }
    public void Pause(AudioSource source) { }
    public void Resume(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) { }
    public void StopOneShots(AudioSource source) { }
    public void SetListenerVolume(float volume) => Listener = volume;
    public void Update() { }
}

/// <summary>
/// Hears every event of the ad network as a game component does, and notes each with the frame it
/// arrived in. Its handlers are its own methods, so once it is destroyed the network must leave it
/// alone.
/// </summary>
internal sealed class AdEventLog : Component
{
    public readonly List<(int Frame, string Name)> Heard = new();
    public readonly List<ImpressionData> Impressions = new();
    public readonly List<(string Event, AdError Error)> Errors = new();
    public readonly List<AdPlacement> Rewards = new();
    public readonly List<bool> Availability = new();

    public IReadOnlyList<string> Names => Heard.Select(h => h.Name).ToList();
    public int Count(string name) => Heard.Count(h => h.Name == name);

    public void Listen(IAdNetwork ads)
    {
        ads.RewardedVideoAdOpened += RvOpened;
        ads.RewardedVideoAdClosed += RvClosed;
        ads.RewardedVideoAvailabilityChanged += RvAvailability;
        ads.RewardedVideoAdStarted += RvStarted;
        ads.RewardedVideoAdEnded += RvEnded;
        ads.RewardedVideoAdRewarded += RvRewarded;
        ads.RewardedVideoAdShowFailed += RvShowFailed;
        ads.RewardedVideoAdClicked += RvClicked;
        ads.InterstitialAdReady += IsReady;
        ads.InterstitialAdLoadFailed += IsLoadFailed;
        ads.InterstitialAdShowSucceeded += IsShowSucceeded;
        ads.InterstitialAdShowFailed += IsShowFailed;
        ads.InterstitialAdClicked += IsClicked;
        ads.InterstitialAdOpened += IsOpened;
        ads.InterstitialAdClosed += IsClosed;
        ads.BannerAdLoaded += BnLoaded;
        ads.BannerAdLoadFailed += BnLoadFailed;
        ads.BannerAdClicked += BnClicked;
        ads.BannerAdScreenPresented += BnPresented;
        ads.BannerAdScreenDismissed += BnDismissed;
        ads.BannerAdLeftApplication += BnLeft;
        ads.ImpressionDataReady += Impression;
    }

    private void Note(string name) => Heard.Add((World.Clock.FrameCount, name));
    private void RvOpened() => Note("rv opened");
    private void RvClosed() => Note("rv closed");
    private void RvAvailability(bool available) { Availability.Add(available); Note(available ? "rv available" : "rv unavailable"); }
    private void RvStarted() => Note("rv started");
    private void RvEnded() => Note("rv ended");
    private void RvRewarded(AdPlacement p) { Rewards.Add(p); Note("rv rewarded"); }
    private void RvShowFailed(AdError e) { Errors.Add(("rv show failed", e)); Note("rv show failed"); }
    private void RvClicked(AdPlacement p) => Note("rv clicked");
    private void IsReady() => Note("is ready");
    private void IsLoadFailed(AdError e) { Errors.Add(("is load failed", e)); Note("is load failed"); }
    private void IsShowSucceeded() => Note("is show succeeded");
    private void IsShowFailed(AdError e) { Errors.Add(("is show failed", e)); Note("is show failed"); }
    private void IsClicked() => Note("is clicked");
    private void IsOpened() => Note("is opened");
    private void IsClosed() => Note("is closed");
    private void BnLoaded() => Note("bn loaded");
    private void BnLoadFailed(AdError e) { Errors.Add(("bn load failed", e)); Note("bn load failed"); }
    private void BnClicked() => Note("bn clicked");
    private void BnPresented() => Note("bn presented");
    private void BnDismissed() => Note("bn dismissed");
    private void BnLeft() => Note("bn left");
    private void Impression(ImpressionData d) { Impressions.Add(d); Note("impression"); }
}

/// <summary>
/// The whole game, headless, over its menu, with the house ad network as its ad service, a network
/// the test switches on and off, and a sound device that says what it was told.
/// </summary>
internal sealed class AdWorld
{
    public const string Key = "5d8e2b71";

    public AdWorld(AdSettings? settings = null, int width = 1280, int height = 720, bool online = true)
    {
        ProcessState.Reset();
        App = new HeadlessAppServices { SystemDescription = "test system", DeviceModel = "test model" };
        App.IsInternetReachable = online;
        Ads = new HouseAdNetwork(settings ?? new AdSettings { AppKey = Key, LoadDelaySeconds = 1 }, Log, App, seed: 7);
        var world = DervaloGame.Create(new WorldOptions
        {
            Prefs = new MemoryPreferenceStore(),
            Log = Log,
            RandomSeed = 1,
            ScreenWidth = width,
            ScreenHeight = height,
            Audio = Sound,
            Services = ServiceSet.Unavailable(App) with { Ads = Ads, Analytics = new RecordingAnalytics() },
        });
        Game = new GameHarness(world);
        Events = world.Persistent.Create("AdEventLog").AddComponent<AdEventLog>();
        Events.Listen(Ads);
    }

    public MemoryLog Log { get; } = new();
    public ListeningBackend Sound { get; } = new();
    public HeadlessAppServices App { get; }
    public HouseAdNetwork Ads { get; }
    public GameHarness Game { get; }
    public World World => Game.World;
    public AdEventLog Events { get; }

    public void Frames(int n) => Game.Driver.Frames(n);
    public void Seconds(float s) => Game.Driver.Seconds(s);

    public void StartAll()
    {
        Ads.Init(Key, AdUnit.RewardedVideo);
        Ads.Init(Key, AdUnit.Banner);
        Ads.Init(Key, AdUnit.Interstitial);
    }

    /// <summary>Every unit started and the first rewarded video loaded.</summary>
    public void StartWithVideo()
    {
        StartAll();
        Assert.True(Game.Driver.Until(() => Ads.IsRewardedVideoAvailable, 600), "no rewarded video became available");
        Frames(1);
    }

    public void LoadInterstitial()
    {
        Ads.LoadInterstitial();
        Assert.True(Game.Driver.Until(() => Ads.IsInterstitialReady, 600), "no interstitial became ready");
        Frames(1);
    }

    public bool Active(string name) => Game.IsActive(name);
    public T Get<T>(string name) where T : class => Game.Object(name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}");
    public string TextOf(string name) => (Game.Object(name).GetComponent<Engine.UI.Text>() ?? Game.Object(name).GetComponentInChildren<Engine.UI.Text>(includeInactive: true)!).Content;
}
