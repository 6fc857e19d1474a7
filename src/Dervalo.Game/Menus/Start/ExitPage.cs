/*
 * Lays out the exit question under the given canvas, hands the page's root object to the
 * controller and binds both answers to controller methods by name, so no state or decision is kept
 * here.
 */
using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;

namespace Dervalo.Game.Menus.Start;

/// <summary>The exit question. Staying is built first, so the keyboard's first stop is the safe answer.</summary>
public static class ExitPage
{
    public static void Build(Transform canvas, GUIController gui)
    {
        var (page, box) = Ui.Page(canvas, "Panel_Exit", 900, 460);
        gui.Panel_Exit = page.GameObject;
        Ui.Label(box.Transform, "Question", "LEAVE THE GAME?", 64, Ui.Sun, 0.5f, 0, 0, 60, 800, 90, bold: true);
        Ui.Label(box.Transform, "Hint", "Your progress is saved.", 34, Color.White, 0.5f, 0, 0, 150, 800, 60);
        Ui.Button(box.Transform, "Exit_ExitPanel", "NO", Ui.Teal, 0.5f, 1, -180, -60, 300, 110, 44, Ui.Ink).Bind(gui, nameof(GUIController.Exit_ExitPanel));
        // Offsets of -180 and 180 set the two buttons 360 apart; at 300 wide each, that leaves 60
        // between them.
        Ui.Button(box.Transform, "Exit_Game", "YES", Ui.Coral, 0.5f, 1, 180, -60, 300, 110, 44).Bind(gui, nameof(GUIController.Exit_Game));
    }
}
