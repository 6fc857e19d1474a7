using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Menus.MoreGames;
using Dervalo.Game.Menus.Settings;
using Dervalo.Game.Play.Timer;
using Dervalo.Game.Services;

namespace Dervalo.Game.Play.Pause;

/// <summary>The pause's pieces in every level: the II button on the in-play layer, and the panel it opens.</summary>
public static class PausePanel
{
    /// <summary>The II button at the top left of the in-play layer, with the key that does the same under it.</summary>
    public static void AddButton(Transform hud, GUIController gui)
    {
        var pause = Ui.Button(hud, "Pause_Button", "II", new Color(0.13f, 0.1f, 0.28f, 0.85f), 0, 0, 30, 30, 110, 110, 48);
        pause.Bind(gui, nameof(GUIController.Pause_Button));
        var plate = TextPlate.Under(hud, "PauseHint_Plate", 12);
        plate.padding = new System.Numerics.Vector2(10, 2);
        var hint = Ui.Label(hud, "PauseHint", "ESC", 22, Color.White, 0, 0, 30, 146, 110, 30, bold: true);
        hint.GameObject.AddComponent<BoundKeyLabel>().action = InputAction.Pause;
        // Full white on a dark plate: a faint word all but vanished on sand and snow.
        hint.RaycastTarget = false;
        hint.ShadowColor = new Color(0, 0, 0, 0.85f);
        plate.text = hint;
    }

    /// <summary>
    /// The panel (<c>Panel_Pause</c>), hidden: the stopped clock, RESUME, RESTART, SHARE, MENU, and the
    /// links to five of the maker's other games.
    /// </summary>
    public static GameObject Build(Transform canvas, GUIController gui)
    {
        var (page, t) = Ui.Popup(canvas, "Panel_Pause", 1100, 720);
        gui.Panel_Pause = page.GameObject;
        Ui.PopupLine(t, "PauseTitle", "PAUSED", 72, Ui.Sun, 0.05f, 0.95f, 90, 100, bold: true);
        var note = Ui.PopupLine(t, "PauseNote", "The clock is stopped.", 32, new Color(1, 1, 1, 0.8f), 0.05f, 0.95f, 165, 60);
        page.GameObject.AddComponent<PauseClockLine>().note = note;
        Ui.PopupButton(t, "UnPause_Button", "RESUME", Ui.Teal, 0.5f, 0, 0.2f, 0.8f, 275, 110, 44, gui, nameof(GUIController.UnPause_Button), Ui.Ink);
        Ui.PopupButton(t, "Restart_Button", "RESTART", Ui.Purple, 0.5f, 0, 0.08f, 0.35f, 400, 90, 38, gui, nameof(GUIController.Restart_Button));
        Ui.PopupButton(t, "Menu_Button", "MENU", Ui.Coral, 0.5f, 0, 0.65f, 0.92f, 400, 90, 38, gui, nameof(GUIController.Menu_Button));
        // A picture of the paused level, pause panel and all, for the share sheet.
        var shooter = takeScreenshot.On(canvas);
        Ui.PopupButton(t, "ShareScreenshot", "SHARE", new Color(0.2f, 0.45f, 0.85f), 0.5f, 0, 0.365f, 0.635f, 400, 90, 38, shooter, nameof(takeScreenshot.ShareScreenshot));

        // The maker's other games: each opens its store page, and the level stays paused behind.
        var promo = page.GameObject.AddComponent<CrosspromoPaused>();
        Ui.PopupLine(t, "PauseMoreGames", "MORE GAMES", 28, Ui.Teal, 0.05f, 0.95f, 528, 40, bold: true);
        var games = CrossPromotion.Paused;
        for (int i = 0; i < games.Length; i++)
        {
            string operation = CrosspromoPaused.Operation(games[i].Game, games[i].EventPrefix);
            float x0 = 0.04f + i * 0.184f;
            var b = Ui.Button(t, operation, games[i].Game.Title, Ui.Purple, 0.5f, 0, 0, 0, 0, 0, 22);
            Ui.Column(b.GetComponent<Image>()!, x0, x0 + 0.184f, 0, 618, 90, 8);
            b.Bind(promo, operation);
        }
        return page.GameObject;
    }
}

/// <summary>
/// The pause panel's note: the time the clock stands at while the level is paused, in the clock's
/// own form, so a player sees what the pause kept. Written each time the panel opens.
/// </summary>
public sealed class PauseClockLine : Component
{
    public Text? note;

    protected override void OnEnable()
    {
        if (note is not null) note.Content = Line(timer.Instance);
    }

    /// <summary>The note for a level clock (none: the plain note).</summary>
    public static string Line(timer? clock)
    {
        if (clock is null) return "The clock is stopped.";
        string time = "<size=44><COLOR=#29FFC9>" + clock.ShownText + "</COLOR></size>";
        if (clock.CountsDown) return clock.timerStart ? "The countdown is stopped at " + time : "The countdown starts at " + time;
        return clock.timerStart || clock.guiTime > 0 ? "The clock is stopped at " + time : "The clock starts at the start line.";
    }
}
