using Dervalo.Engine;
using Dervalo.Game.Ads;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;

namespace Dervalo.Game.Services;

/// <summary>
/// Where the service components sit in the scenes. The menu, where every run starts, carries the
/// run's start (the run reset and the launch counter, both kept across loads), the consent check and
/// the object that switches the services on, with the remote configuration and the four ad objects
/// beneath it, all off until consent (and, for the ads, the remote switch) allows them. Each level
/// counts the game started.
/// </summary>
public static class ServiceObjects
{
    /// <summary>The run's start, made before anything else of the menu so it has run by the controller's start step.</summary>
    public static void AddRunStart(Scene scene)
    {
        scene.Create("ResetTempLevelUnlockPrefs").AddComponent<ResetTempLevelUnlockPrefs>();
        scene.Create("GameLauncherCounter").AddComponent<GameLauncherCounter>();
    }

    /// <summary>
    /// The consent check and the service objects, made after the splash so the splash's own start has
    /// looked at the stored acceptance before the check can record one.
    /// </summary>
    public static void AddConsent(Scene scene, Transform canvas)
    {
        var bootGo = scene.Create("GDPRboot");
        var boot = bootGo.AddComponent<GDPRboot>();
        boot.FirebaseOBJ = Inactive(bootGo.Transform, "FirebaseOBJ");
        boot.FirebaseOBJ.AddComponent<firebase_init_zyq>();
        // Switching the start-up object on starts the network; the three formats listen once theirs start.
        boot.IS_Init = Inactive(bootGo.Transform, "IS_Init");
        boot.IS_Init.AddComponent<ironsourceInit>();
        // A developer's run checks the network's set-up in the log and follows its every call there.
        if (DervaloGame.DebugTools) boot.IS_Init.AddComponent<ironsource_integration_helper>();
        boot.IS_Rewarded = Inactive(bootGo.Transform, "IS_Rewarded");
        boot.IS_Rewarded.AddComponent<ironSource_Rewarded>();
        boot.IS_Banner = Inactive(bootGo.Transform, "IS_Banner");
        boot.IS_Banner.AddComponent<ironSource_Banner>();
        boot.IS_Inter = Inactive(bootGo.Transform, "IS_Inter");
        boot.IS_Inter.AddComponent<ironSource_Interstitial>();

        scene.Create("CMP").AddComponent<CMP>();
        CookieBanner(scene, canvas);
    }

    /// <summary>What every level scene carries for the services.</summary>
    public static void AddToLevel(Scene scene)
    {
        scene.Create("playedGamesCounter").AddComponent<playedGamesCounter>();
        scene.Create("timeInGame").AddComponent<timeInGame>();
    }

    private static GameObject Inactive(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        go.SetActive(false);
        return go;
    }

    /// <summary>The cookie banner: built with its two buttons, shown by nothing.</summary>
    private static void CookieBanner(Scene scene, Transform canvas)
    {
        var cookies = scene.Create("CookieConsentScript").AddComponent<CookieConsentScript>();
        var banner = Ui.Box(canvas, "cookiesConsentBanner", Ui.PanelFill, 0.5f, 1, 0, -30, 1400, 150, 24);
        banner.GameObject.SetActive(false);
        var t = banner.Transform;
        Ui.Label(t, "CookiesText", "Dervalo keeps a few settings on this computer.", 30, Color.White, 0, 0.5f, 40, 0, 800, 100, TextAnchor.MiddleLeft);
        Ui.Button(t, "UserAccepted", "OK", Ui.Teal, 1, 0.5f, -300, 0, 200, 90, 32, Ui.Ink).Bind(cookies, nameof(CookieConsentScript.UserAccepted));
        Ui.Button(t, "GoToPrivacyPolicy", "PRIVACY", new Color(0.2f, 0.42f, 0.72f), 1, 0.5f, -40, 0, 240, 90, 32).Bind(cookies, nameof(CookieConsentScript.GoToPrivacyPolicy));
        cookies.cookiesConsentBanner = banner.GameObject;
    }
}
