/*
 * Builds the privacy page once under the menu canvas and hands its root to the controller; the
 * page keeps no state, and each button reaches its action through a controller method bound by
 * name.
 */
using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;

namespace Dervalo.Game.Menus.Settings;

/// <summary>The privacy-policy page, reached from the settings page: the game's policy and what it says about its ads and analytics.</summary>
public static class PrivacyPage
{
    public const string Text =
        "What Dervalo keeps, what it shares and why. Each page opens in your browser.";

    public static void Build(Transform canvas, GUIController gui)
    {
        var (page, box) = Ui.Page(canvas, "ppPanel", 1100, 820);
        gui.ppPanel = page.GameObject;
        var t = box.Transform;
        // The label is made with zero width; the column call then spans it from 5% to 95% of the
        // box, so it follows the box's width.
        Ui.Column(Ui.Label(t, "Title", "PRIVACY POLICY", 60, Ui.Sun, 0.5f, 0, 0, 0, 0, 80, bold: true), 0.05f, 0.95f, 0, 75, 80, 0);
        Ui.Column(Ui.Label(t, "PrivacyText", Text, 32, Color.White, 0.5f, 0, 0, 0, 0, 100), 0.08f, 0.92f, 0, 175, 100, 0);
        var link = new Color(0.2f, 0.42f, 0.72f);
        // Rows start at 300 and step by 110; at 90 high, that leaves 20 between them.
        Ui.PopupButton(t, "PP_GDPR", "OUR PRIVACY POLICY", link, 0.5f, 0, 0.15f, 0.85f, 300, 90, 34, gui, nameof(GUIController.PP_GDPR));
        Ui.PopupButton(t, "PP_GDPR_ADS", "ADS AND YOUR DATA", link, 0.5f, 0, 0.15f, 0.85f, 410, 90, 34, gui, nameof(GUIController.PP_GDPR_ADS));
        Ui.PopupButton(t, "PP_GDPR_ADS_ANALYTICS", "ANALYTICS AND YOUR DATA", link, 0.5f, 0, 0.15f, 0.85f, 520, 90, 34, gui, nameof(GUIController.PP_GDPR_ADS_ANALYTICS));
        // Anchored to the box's foot (1), so -80 counts upwards, unlike the rows above.
        Ui.PopupButton(t, "Exit_PP_Panel", "BACK", Ui.Coral, 0.5f, 1, 0.35f, 0.65f, -80, 90, 34, gui, nameof(GUIController.Exit_PP_Panel));
    }
}
