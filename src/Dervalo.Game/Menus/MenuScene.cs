using Dervalo.Engine;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Menus.Debug;
using Dervalo.Game.Menus.HighScores;
using Dervalo.Game.Menus.LevelSelect;
using Dervalo.Game.Menus.MoreGames;
using Dervalo.Game.Menus.Offers;
using Dervalo.Game.Menus.Navigation;
using Dervalo.Game.Menus.Rating;
using Dervalo.Game.Menus.Settings;
using Dervalo.Game.Menus.Shop;
using Dervalo.Game.Menus.Skins;
using Dervalo.Game.Menus.Splash;
using Dervalo.Game.Menus.Start;
using Dervalo.Game.Play.Sound;
using Dervalo.Game.Services;
using Dervalo.Game.Services.Games;
using Dervalo.Game.Services.Rating;

namespace Dervalo.Game.Menus;

/// <summary>
/// The menu scene, as an index of its pages: each page has its own builder in its feature folder under Menus/. Pages
/// are built in drawing order, so a later page lies over an earlier one.
/// </summary>
public static class MenuScene
{
    /// <summary>The colour at the top of the menu's sky.</summary>
    public static readonly Color SkyTop = new(0.22f, 0.45f, 0.86f);

    public static void Build(Scene scene)
    {
        ServiceObjects.AddRunStart(scene);
        var skinModels = MenuBackdrop.Build(scene);

        var controllerGo = scene.Create("GUIController");
        var gui = controllerGo.AddComponent<GUIController>();
        gui.Skins_models = skinModels;
        scene.Create("returnButton").AddComponent<returnButton>();
        SceneSounds.Add(scene);

        var canvas = Ui.Canvas(scene).Transform;
        canvas.GameObject.AddComponent<MenuKeyNavigation>();
        // F9 shares a picture of the menu as it is.
        Dervalo.Game.Services.takeScreenshot.On(canvas);
        var debugKey = canvas.GameObject.AddComponent<DebugPanelKey>();
        debugKey.gui = gui;
        debugKey.allowed = DervaloGame.DebugTools;
        StartPage.Build(canvas, gui, DervaloGame.DebugTools);
        LevelSelectPages.Build(canvas, gui);
        SettingsPage.Build(canvas, gui);
        KeysPage.Build(canvas, gui);
        ComfortPage.Build(canvas, gui);
        PrivacyPage.Build(canvas, gui);
        CreditsPage.Build(canvas, gui);
        HighScoresPage.Build(canvas, gui);
        RatePage.Build(canvas, gui);
        ShopPage.Build(canvas, gui);
        MoreGamesPage.Build(canvas, gui);
        OfferPage.Build(canvas, gui);
        ExitPage.Build(canvas, gui);
        DebugPage.Build(canvas, gui);
        SkinsPage.Build(scene, canvas, gui);
        LevelSelectPages.BuildOverPages(canvas, gui);
        gui.nointernet_panel = NoVideoPopup.Build(canvas);
        gui.LoadingScreen = LoadingScreen.Build(canvas);
        GamesMenu.Build(scene, canvas, gui);
        RatePage.AddReviewManager(gui);
        scene.Create("RateRequester").AddComponent<RateRequester>();
        scene.Create("timeInGame").AddComponent<timeInGame>();

        scene.Create("FirebaseMessaging").AddComponent<Dervalo.Game.Services.FirebaseMessaging>();

        var splash = scene.Create("splash_screen").AddComponent<splash_screen>();
        splash.fakeSplash = SplashPage.Build(scene);
        ServiceObjects.AddConsent(scene, canvas);
    }
}
