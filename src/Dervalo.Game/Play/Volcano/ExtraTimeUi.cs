/*
 * Builds the volcano level's extra-time button and the offer panel behind it, and stores both in
 * the GUIController, which from then on shows, fills and hides them. The button leads to
 * Open_ExtraTime_Volcano_Panel, and the panel's buttons to the rewarded video or back to the game.
 * Build has to run before the panel is opened, since the controller uses volcano_panel without a
 * null check.
 */
using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Levels;
using Dervalo.Game.Menus.Settings;

namespace Dervalo.Game.Play.Volcano;

/// <summary>
/// The volcano level's extra-time pieces: the +2 MIN button on the in-play layer under the pause button
/// (T or a gamepad's X press it too), hidden until the countdown runs and a video is ready, and the
/// offer it opens.
/// </summary>
public static class ExtraTimeUi
{
    /// <summary>
    /// Fixed words: the minutes named here and on the button do not follow the time that
    /// Give_Extra_Time adds, so change them together.
    /// </summary>
    public const string OfferText = "The volcano is waking up!\nWatch a video to hold the eruption back by <COLOR=YELLOW>2 MINUTES</COLOR>.";

    public static void Build(LevelUiParts ui, GUIController gui)
    {
        var b = Ui.Button(ui.OnScreen.Transform, "extraminutes_button", "+2 MIN", Ui.Coral.WithAlpha(0.92f), 0, 0, 30, 200, 200, 110, 40, radius: 30);
        b.Bind(gui, nameof(GUIController.Open_ExtraTime_Volcano_Panel));
        b.GameObject.AddComponent<ActionButton>().Action = InputAction.ExtraTime;
        var key = Ui.Label(b.Transform, "ExtraTimeKey", "T", 22, Color.White, 0.5f, 1, 0, 32, 200, 30, bold: true);
        key.GameObject.AddComponent<BoundKeyLabel>().action = InputAction.ExtraTime;
        key.ShadowColor = new Color(0, 0, 0, 0.85f);
        key.RaycastTarget = false;
        // ExtraMinutes_Button_ON shows it once its checks on countdown, video and visit count
        // pass.
        b.GameObject.SetActive(false);
        gui.extraminutes_button = b.GameObject;

        var (page, t) = Ui.Popup(ui.Canvas, "volcano_panel", 1100, 640);
        page.Modal = true;
        // Going back takes the same way out as CLOSE, because opening hid the banner and only that
        // exit brings it back.
        page.BackPressed += gui.Exit_ExtraTime_Volcano_Panel;
        gui.volcano_panel = page.GameObject;
        Ui.PopupLine(t, "VolcanoPanelTitle", "MORE TIME?", 68, Ui.Sun, 0.05f, 0.95f, 85, 90, bold: true);
        Ui.PopupLine(t, "VolcanoPanelText", OfferText, 36, Color.White, 0.05f, 0.95f, 215, 150);
        // Left empty here and written at each opening: with a cap of 5 and 2 videos watched it
        // reads 6 - 2 = 4 left.
        gui.ExtraTimeLeft_text = Ui.PopupLine(t, "ExtraTimeLeft_text", "", 28, Ui.Teal, 0.05f, 0.95f, 335, 44, bold: true);
        Ui.PopupButton(t, "ShowRewardedAd_ExtraTimeVolcano_Button", "WATCH A VIDEO", Ui.Teal, 0.5f, 1, 0.06f, 0.56f, -80, 120, 44,
            gui, nameof(GUIController.ShowRewardedAd_ExtraTimeVolcano_Button), Ui.Ink);
        Ui.PopupButton(t, "Exit_ExtraTime_Volcano_Panel", "CLOSE", Ui.Coral, 0.5f, 1, 0.6f, 0.94f, -80, 120, 40, gui, nameof(GUIController.Exit_ExtraTime_Volcano_Panel));
    }
}
