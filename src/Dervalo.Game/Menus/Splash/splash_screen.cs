using System.Collections;
using Dervalo.Engine;
using Dervalo.Game.State;

namespace Dervalo.Game.Menus.Splash;

/// <summary>
/// The boot splash: a full-screen picture of the game laid over the menu for the first 4.5 seconds of
/// a run, once the player's consent is on record. Later menu loads in the same run keep it hidden.
/// </summary>
public sealed class splash_screen : Component
{
    public static splash_screen? Instance;
    /// <summary>The splash has been shown in this process.</summary>
    public static bool splashscreenShown;
    /// <summary>The first showing has ended; skin offers wait for it.</summary>
    public static bool normalSplashDone;

    public GameObject? fakeSplash;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start() => Start_Splash_Screen();

    /// <summary>Also called by the consent step once it has recorded acceptance.</summary>
    public void Start_Splash_Screen()
    {
        if (!Prefs.HasKey(PrefKeys.GdprAccept)) return;
        if (!splashscreenShown)
        {
            splashscreenShown = true;
            fakeSplash!.SetActive(true);
            StartRoutine(NormalSplashDuration());
            return;
        }
        fakeSplash?.SetActive(false);
        if (fakeSplash is not null) StartRoutine(Prevent());
    }

    public IEnumerator NormalSplashDuration()
    {
        yield return Wait.Seconds(4.5f);
        fakeSplash!.SetActive(false);
        normalSplashDone = true;
    }

    public IEnumerator Prevent()
    {
        yield return Wait.Seconds(2f);
        fakeSplash!.SetActive(false);
    }
}
