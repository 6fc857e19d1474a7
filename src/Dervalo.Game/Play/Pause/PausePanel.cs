using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;

namespace Dervalo.Game.Play.Pause;

/// <summary>The pause's pieces in every level: the II button on the in-play layer, and the panel it opens.</summary>
public static class PausePanel
{
    /// <summary>The II button at the top left of the in-play layer, with the key that does the same under it.</summary>
    public static void AddButton(Transform hud, GUIController gui)
    {
        var pause = Ui.Button(hud, "Pause_Button", "II", new Color(0.13f, 0.1f, 0.28f, 0.85f), 0, 0, 30, 30, 110, 110, 48);
        pause.Bind(gui, nameof(GUIController.Pause_Button));
        var hint = Ui.Label(hud, "PauseHint", "ESC", 22, Color.White, 0, 0, 30, 146, 110, 30, bold: true);
        // Full white over its shadow: a faint word all but vanished on sand and snow.
        hint.RaycastTarget = false;
        hint.ShadowColor = new Color(0, 0, 0, 0.85f);
    }

    /// <summary>The panel (<c>Panel_Pause</c>), hidden: RESUME and MENU.</summary>
    public static GameObject Build(Transform canvas, GUIController gui)
    {
        var (page, t) = Ui.Popup(canvas, "Panel_Pause", 900, 600);
        gui.Panel_Pause = page.GameObject;
        Ui.PopupLine(t, "PauseTitle", "PAUSED", 72, Ui.Sun, 0.05f, 0.95f, 100, 100, bold: true);
        Ui.PopupLine(t, "PauseNote", "The clock is stopped.", 32, new Color(1, 1, 1, 0.8f), 0.05f, 0.95f, 175, 50);
        Ui.PopupButton(t, "UnPause_Button", "RESUME", Ui.Teal, 0.5f, 0.6f, 0.2f, 0.8f, -20, 110, 44, gui, nameof(GUIController.UnPause_Button), Ui.Ink);
        Ui.PopupButton(t, "Menu_Button", "MENU", Ui.Coral, 0.5f, 1, 0.3f, 0.7f, -80, 90, 38, gui, nameof(GUIController.Menu_Button));
        return page.GameObject;
    }
}
