using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Levels;
using Dervalo.Game.Menus.Settings;

namespace Dervalo.Game.Play.HelpPath;

/// <summary>
/// The help path's pieces in a handcrafted level: the button on the in-play layer (H or a gamepad's
/// Y press it too), the offer of more hints with its own no-video notice, and the ribbon laid from
/// the runner.
/// </summary>
public static class HelpPathUi
{
    public const string OfferTitle = "NO HINTS LEFT";

    public static void Build(LevelBuild level, LevelUiParts ui, GUIController gui, Transform runner)
    {
        HelpPathRoute.Attach(level, runner);
        gui.HelpPath = level.HelpPath;
        AddButton(ui.OnScreen.Transform, gui);
        AddOffer(ui.Canvas, gui);
    }

    /// <summary>The button at the right under the level's name: what it does, the hints left or the offer of more, and its key.</summary>
    private static void AddButton(Transform hud, GUIController gui)
    {
        var b = Ui.Button(hud, "HelpPathButton", "", new Color(0.13f, 0.1f, 0.28f, 0.85f), 1, 0, -30, 170, 210, 170, 30, radius: 34);
        b.Bind(gui, nameof(GUIController.Open_Help_Path_Panel));
        b.GameObject.AddComponent<ActionButton>().Action = InputAction.HelpPath;
        var t = b.Transform;
        var what = Ui.Label(t, "HelpPathCaption", "WAY OUT", 28, Ui.Teal, 0.5f, 0, 0, 12, 200, 40, bold: true);
        what.RaycastTarget = false;
        gui.HelpPathLeft_text = Ui.Label(t, "HelpPathLeft_text", "", 56, Color.White, 0.5f, 0, 0, 56, 200, 70, bold: true);
        gui.HelpPathLeft_text.RaycastTarget = false;
        gui.HelpPath_GetMore_text = Ui.Label(t, "HelpPath_GetMore_text", "", 32, Ui.Sun, 0.5f, 0, 0, 50, 200, 84, bold: true);
        gui.HelpPath_GetMore_text.RaycastTarget = false;
        var key = Ui.Label(t, "HelpPathKey", "H", 22, Color.White, 0.5f, 1, 0, 32, 200, 30, bold: true);
        key.GameObject.AddComponent<BoundKeyLabel>().action = InputAction.HelpPath;
        key.ShadowColor = new Color(0, 0, 0, 0.85f);
        key.RaycastTarget = false;
        gui.HelpPathButton = b.GameObject;
        b.GameObject.SetActive(false);
    }

    /// <summary>The offer of more hints for a video, over play; back closes it as CLOSE does.</summary>
    private static void AddOffer(Transform canvas, GUIController gui)
    {
        var (page, t) = Ui.Popup(canvas, "Panel_HelpPath", 1100, 620);
        page.Modal = true;
        page.BackPressed += gui.Exit_Show_Path_Panel;
        gui.Panel_HelpPath = page.GameObject;
        Ui.PopupLine(t, "HelpPathTitle", OfferTitle, 64, Ui.Sun, 0.05f, 0.95f, 85, 90, bold: true);
        gui.HelpPath_RewardedUnlocks_text = Ui.PopupLine(t, "HelpPath_RewardedUnlocks_text", "", 44, Color.White, 0.05f, 0.95f, 205, 120, bold: true);
        Ui.PopupLine(t, "HelpPathNote", "A hint shows the way out for a few seconds.", 30, new Color(1, 1, 1, 0.8f), 0.05f, 0.95f, 300, 50);
        Ui.PopupButton(t, "ShowRewardedAd_Help_Path_VideoAd", "WATCH A VIDEO", Ui.Teal, 0.5f, 1, 0.06f, 0.56f, -80, 120, 44,
            gui, nameof(GUIController.ShowRewardedAd_Help_Path_VideoAd), Ui.Ink);
        Ui.PopupButton(t, "Exit_Show_Path_Panel", "CLOSE", Ui.Coral, 0.5f, 1, 0.6f, 0.94f, -80, 120, 40, gui, nameof(GUIController.Exit_Show_Path_Panel));
        gui.nointernet_panel_helppath = NoVideoPopup.Build(t, "nointernet_panel_helppath");
    }
}
