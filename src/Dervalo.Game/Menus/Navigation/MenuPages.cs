using Dervalo.Game.State;

namespace Dervalo.Game.Menus.Navigation;

/// <summary>
/// The menu's page map, one row a page: what it shows, the page it returns to, its back-key marker
/// and event, and what opening and closing it also do. The menu controller's <c>Open_*</c> and
/// <c>Exit_*</c> operations open and close these rows, and the back key walks the same rows. The
/// pages with a marker come first; then the pages that sit over another, in the order the back key
/// closes them when more than one is up.
/// </summary>
public static class MenuPages
{
    /// <summary>How long the menu camera takes to reach the skins stand, and to come back.</summary>
    public const float SkinsCameraSeconds = 0.9f;

    public static readonly MenuPage Start = new("Start")
    {
        Panels = [g => g.Panel_Start],
        Marker = BackMarker.MainMenu,
        // Back on the start screen asks whether to leave the game.
        Back = g => g.Open_ExitPanel(),
    };

    public static readonly MenuPage Exit = new("Exit")
    {
        Panels = [g => g.Panel_Exit],
        Beneath = Start,
        Marker = BackMarker.Exit,
    };

    /// <summary>The three level pages; it opens on page 2 when the player last moved on to it, else on page 1.</summary>
    public static readonly MenuPage LevelSelect = new("LevelSelect")
    {
        Panels = [g => g.Panel_ChooseLevel1, g => g.Panel_ChooseLevel2, g => g.Panel_ChooseLevel3],
        Pick = g => g.World.Prefs.HasKey(PrefKeys.MenuPanel2) ? g.Panel_ChooseLevel2 : g.Panel_ChooseLevel1,
        Beneath = Start,
        Marker = BackMarker.ChooseLevel,
        Opening = g => g.LevelUnlockLogic(),
        // A granted skin trial holds the player on the level pages until a level is chosen.
        BackWaits = g => g.watchedOfferAd,
    };

    public static readonly MenuPage Random = new("Random")
    {
        Panels = [g => g.Panel_Random],
        Beneath = LevelSelect,
        Replaces = [g => g.Panel_ChooseLevel2],
        Marker = BackMarker.Random,
        Event = "panel_random_level",
    };

    public static readonly MenuPage Blockwend = new("Blockwend")
    {
        Panels = [g => g.Panel_Blockwend],
        Beneath = LevelSelect,
        Replaces = [g => g.Panel_ChooseLevel1],
        Marker = BackMarker.Blockwend,
        Event = "panel_blockwend_level",
    };

    public static readonly MenuPage Settings = new("Settings")
    {
        Panels = [g => g.Panel_Settings],
        Beneath = Start,
        Marker = BackMarker.Controls,
        Opened = g => g.RefreshSettingsPage(),
        Event = "panel_settings",
    };

    public static readonly MenuPage HighScores = new("HighScores")
    {
        Panels = [g => g.Panel_HS],
        Beneath = Start,
        Marker = BackMarker.HS,
        Opened = g => g.HS_Results(),
        Event = "panel_highscores",
    };

    /// <summary>What a video buys; opening it hides the remove-banners offer when it cannot be had.</summary>
    public static readonly MenuPage Shop = new("Shop")
    {
        Panels = [g => g.Panel_Shop],
        Beneath = Start,
        Marker = BackMarker.Shop,
        Opened = g => g.Shop_Menu_Refresh_Buttons(),
        Event = "panel_shop",
    };

    /// <summary>The rating page; closing it (<c>Exit_Rate</c>) also drops a request that is due.</summary>
    public static readonly MenuPage Rate = new("Rate")
    {
        Panels = [g => g.Panel_Rate],
        Beneath = Start,
        Marker = BackMarker.Rate,
        Opening = g => g.Rate_Reset_Faces(),
        Closed = g => g.World.Prefs.DeleteKey(PrefKeys.ShowRateRequest),
        CloseEvent = "rate_notGivenThisTime",
        Back = g => g.Exit_Rate(),
    };

    /// <summary>The first-time scheme question, laid over the level pages; back takes the request back.</summary>
    public static readonly MenuPage Controls = new("Controls")
    {
        Panels = [g => g.Panel_Controls],
        Beneath = LevelSelect,
        Replaces = [],
        Back = g => g.Exit_Controls_To_Levels(),
    };

    /// <summary>Reached from the settings page and back to it; it covers the start screen too.</summary>
    public static readonly MenuPage Credits = new("Credits")
    {
        Panels = [g => g.Panel_Credits, g => g.Panel_CreditsImage],
        Beneath = Settings,
        AlsoHides = [g => g.Panel_Start],
        Event = "panel_credits",
    };

    /// <summary>The privacy-policy links, laid over the settings page they are reached from; back closes them first.</summary>
    public static readonly MenuPage Privacy = new("Privacy")
    {
        Panels = [g => g.ppPanel],
        Beneath = Settings,
        Replaces = [],
    };

    /// <summary>A tap on a locked level: the video offer while one can be given, else the panel that says why not.</summary>
    /// <summary>The keys and gamepad buttons of every action, reached from the settings page and back to it.</summary>
    public static readonly MenuPage Keys = new("Keys")
    {
        Panels = [g => g.Panel_Keys],
        Beneath = Settings,
        Event = "panel_keys",
    };

    /// <summary>Field of view, camera distance, UI size, reduced motion and the safe palette, reached from the settings page.</summary>
    public static readonly MenuPage Comfort = new("Comfort")
    {
        Panels = [g => g.Panel_Comfort],
        Beneath = Settings,
        Closed = g => g.RefreshSettingsPage(),
        Event = "panel_comfort",
    };

    public static readonly MenuPage LockedLevel = new("LockedLevel")
    {
        Panels = [g => g.Panel_UnlockLevel, g => g.Panel_UnlockLevelCapExceeded],
        Pick = g => g.UnlockVideoOffered ? g.Panel_UnlockLevel : g.Panel_UnlockLevelCapExceeded,
        Beneath = LevelSelect,
        Replaces = [],
        Opened = g => g.UnlockPanelOpened(),
        Event = "panel_openLevelUnlockVideoAd",
        CloseEvent = "panel_exitLevelUnlockVideoAd",
    };

    /// <summary>
    /// A locked skin to wear on trial for a video, laid over the start screen that play was pressed
    /// on. Its only way out leads on to the levels, the back key's too: declining is its close button.
    /// </summary>
    public static readonly MenuPage SkinOffer = new("SkinOffer")
    {
        Panels = [g => g.testOfferPanel],
        Beneath = Start,
        Replaces = [],
        Opened = g => g.Offer_Opened(),
        Event = "panel_test_offer",
        Back = g => g.Exit_OneTime_Offer_Panel(),
    };

    public static readonly MenuPage Debug = new("Debug")
    {
        Panels = [g => g.Panel_Debug_onio],
        Beneath = Start,
    };

    /// <summary>The camera turns to the stand before the page comes up, and back before the start screen returns.</summary>
    public static readonly MenuPage Skins = new("Skins")
    {
        Panels = [g => g.Panel_Skins],
        Beneath = Start,
        Delay = SkinsCameraSeconds,
        Opening = g => g.Skins_Opening(),
        Closed = g => g.Skins_Closed(),
    };

    /// <summary>The maker's other games and pages, over the start screen; every button on it leaves the game for a web page.</summary>
    public static readonly MenuPage MoreGames = new("MoreGames")
    {
        Panels = [g => g.Panel_MoreGames],
        Beneath = Start,
    };

    public static readonly MenuPage[] All =
        [Start, Exit, LevelSelect, Random, Blockwend, Settings, HighScores, Shop, Rate, Controls, Credits, Privacy, Keys, Comfort, LockedLevel, SkinOffer, Debug, Skins, MoreGames];
}
