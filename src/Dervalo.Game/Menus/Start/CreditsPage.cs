using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;

namespace Dervalo.Game.Menus.Start;

/// <summary>The credits, reached from the settings page; their roll scrolls inside the panel.</summary>
public static class CreditsPage
{
    public const string Credits =
        "<COLOR=#FFD030>DERVALO</COLOR>\n\n" +
        "<COLOR=#29FFC9>GAME DESIGN</COLOR>\nThe Dervalo team\n\n" +
        "<COLOR=#29FFC9>PROGRAMMING</COLOR>\nEngine, gameplay and tools\nThe Dervalo team\n\n" +
        "<COLOR=#29FFC9>MAZES AND ART</COLOR>\nEvery hedge, wall and texture\nbuilt in code\n\n" +
        "<COLOR=#29FFC9>BUILT WITH</COLOR>\n.NET and raylib\n\n" +
        "<COLOR=#29FFC9>THANK YOU</COLOR>\nfor playing!";

    public static void Build(Transform canvas, GUIController gui)
    {
        var image = Ui.Overlay(canvas, "Panel_CreditsImage", new Color(0.06f, 0.04f, 0.16f, 0.88f), active: false);
        image.BottomColor = new Color(0.2f, 0.05f, 0.35f, 0.92f);
        gui.Panel_CreditsImage = image.GameObject;

        var panel = Ui.Group(canvas, "Panel_Credits", active: false);
        gui.Panel_Credits = panel;
        Ui.Label(panel.Transform, "CreditsTitle", "CREDITS", 64, Ui.Sun, 0.5f, 0, 0, 60, 900, 80, bold: true).Pivot = new Vector2(0.5f, 0.5f);
        var view = Ui.Box(panel.Transform, "CreditsViewport", new Color(0.03f, 0.02f, 0.1f, 0.7f), 0.5f, 0.5f, 0, 0, 1000, 720);
        view.ClipChildren = true;
        var roll = Ui.Label(view.Transform, "CreditsText", Credits, 44, Color.White, 0.5f, 0, 0, 720, 960, 1500, TextAnchor.UpperCenter);
        roll.RaycastTarget = false;
        var rollComp = panel.AddComponent<CreditsRoll>();
        rollComp.rollText = roll;
        rollComp.viewport = view;
        Ui.Button(panel.Transform, "Exit_Credits", "CLOSE", Ui.Coral, 0.5f, 1, 0, -40, 320, 90, 36).Bind(gui, nameof(GUIController.Exit_Credits));
    }
}
