using Dervalo.Engine;
using Dervalo.Game.State;

namespace Dervalo.Game.Services;

/// <summary>
/// Switches the service objects on once consent allows it: the remote configuration and analytics
/// object at scene start for a player whose acceptance is on record (or at the acceptance itself),
/// and the four ad objects once the remote switch says the ad network may start, at most once a run.
/// Every object reference may be left unset; an unset one is skipped.
/// </summary>
public sealed class GDPRboot : Component
{
    public static GDPRboot? Instance;
    /// <summary>The ad objects have been switched on in this process; they never are twice.</summary>
    public static bool isIronsourceEnabled;
    /// <summary>The first interstitial request was made here; scene starts repeat it while none is ready.</summary>
    public static bool firstLoadInter;

    /// <summary>The object carrying <see cref="firebase_init_zyq"/>.</summary>
    public GameObject? FirebaseOBJ;
    /// <summary>The objects carrying the ad network's start-up and its rewarded, banner and interstitial formats.</summary>
    public GameObject? IS_Init, IS_Rewarded, IS_Banner, IS_Inter;

    /// <summary>This component switched the ad objects on.</summary>
    public bool isInitiated;
    /// <summary>This component switched the remote configuration object on.</summary>
    public bool isFirebaseEnabled;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (!Prefs.HasKey(PrefKeys.GdprAccept) || isInitiated) return;
        EnableObject(FirebaseOBJ);
        isFirebaseEnabled = true;
    }

    /// <summary>Starts the ads when the remote switch is on, analytics is up, and they have not started in this run.</summary>
    public void Check_toStartIronsource()
    {
        if (!Prefs.HasKey(PrefKeys.RconfIronsourceEnabled)) return;
        if (!firebase_init_zyq.isFirebaseInit) return;
        if (Instance is null || isIronsourceEnabled) return;
        EnableIS();
        isInitiated = true;
    }

    public void EnableIS()
    {
        EnableObject(IS_Init);
        isIronsourceEnabled = true;
        EnableObject(IS_Rewarded);
        EnableObject(IS_Inter);
        EnableObject(IS_Banner);
        LoadInterstitial();
    }

    public void LoadInterstitial()
    {
        var ads = World.Services.Ads;
        if (ads.IsInterstitialReady) return;
        ads.LoadInterstitial();
        firstLoadInter = true;
    }

    public void EnableObject(GameObject? go) => go?.SetActive(true);

    public void Enable_SDKs_After_GDPR_Accept() => EnableFB();

    public void EnableFB()
    {
        EnableObject(FirebaseOBJ);
        isFirebaseEnabled = true;
    }

    public void Start_All_Plugins()
    {
        EnableObject(FirebaseOBJ);
        isFirebaseEnabled = true;
        EnableIS();
        isInitiated = true;
    }
}
