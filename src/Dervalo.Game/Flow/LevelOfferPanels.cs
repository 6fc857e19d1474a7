using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;

namespace Dervalo.Game.Flow;

/// <summary>
/// What every level scene carries for the rewarded offers made during play: the remove-banners offer
/// and the general no-video notice, built last so the notice lies over every other popup.
/// </summary>
public static class LevelOfferPanels
{
    public const string RemoveBannersText = "Watch one video and no banner ads show\n<COLOR=YELLOW>until you close the game</COLOR>.";

    public static void Build(Transform canvas, GUIController gui)
    {
        var (page, t) = Ui.Popup(canvas, "rembads_panel", 1100, 600);
        page.Modal = true;
        page.BackPressed += gui.Exit_RemoveBannerAds_Panel_Dismissed;
        gui.rembads_panel = page.GameObject;
        Ui.PopupLine(t, "RemBadsTitle", "NO MORE BANNERS?", 64, Ui.Sun, 0.05f, 0.95f, 85, 90, bold: true);
        Ui.PopupLine(t, "RemBadsText", RemoveBannersText, 36, Color.White, 0.05f, 0.95f, 220, 120);
        Ui.PopupButton(t, "ShowRewardedAd_RemoveBannerAds_Button", "WATCH A VIDEO", Ui.Teal, 0.5f, 1, 0.06f, 0.56f, -80, 120, 44,
            gui, nameof(GUIController.ShowRewardedAd_RemoveBannerAds_Button), Ui.Ink);
        Ui.PopupButton(t, "Exit_RemoveBannerAds_Panel_Dismissed", "NO THANKS", Ui.Coral, 0.5f, 1, 0.6f, 0.94f, -80, 120, 38,
            gui, nameof(GUIController.Exit_RemoveBannerAds_Panel_Dismissed));
        gui.nointernet_panel = NoVideoPopup.Build(canvas);
    }
}
