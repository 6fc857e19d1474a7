/*
 * Builds the best-times page and hands its text widgets to the controller. Row creates each text
 * empty and stores it in the GUIController field of the same name; HS_Results later writes label
 * and time into it. Build must therefore run before HS_Results, which uses the widgets without a
 * null check.
 */
using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;

namespace Dervalo.Game.Menus.HighScores;

/// <summary>The best times: season 1 with the two special mazes on the left, season 2 on the right.</summary>
public static class HighScoresPage
{
    public static void Build(Transform canvas, GUIController gui)
    {
        var (page, box) = Ui.Page(canvas, "Panel_HS", 1500, 900);
        gui.Panel_HS = page.GameObject;
        var t = box.Transform;
        var title = Ui.Label(t, "Title", "BEST TIMES", 60, Ui.Sun, 0.5f, 0, 0, 0, 0, 80, bold: true);
        Ui.Column(title, 0.05f, 0.95f, 0, 75, 80, 0);
        Heading(t, "SEASON 1", 0f, 0.5f);
        Heading(t, "SEASON 2", 0.5f, 1f);

        // The birthday time goes to lminecraft_s01 and the Blockwend time to lbirthday_s01, so each
        // widget sits on the row whose name its text carries.
        string[] left = ["l01s01", "l02s01", "l03s01", "l04s01", "l05s01", "lminecraft_s01", "lbirthday_s01"];
        // These strings are field names as well as widget names, and must match the fields
        // HighScoreRows reads.
        string[] right = ["l01s02", "l02s02", "l03s02", "l04s02", "l05s02"];
        for (int i = 0; i < left.Length; i++) Row(t, gui, left[i], 0f, 0.5f, i);
        for (int i = 0; i < right.Length; i++) Row(t, gui, right[i], 0.5f, 1f, i);

        var back = Ui.Button(t, "Exit_HS", "BACK", Ui.Coral, 0.5f, 1, 0, 0, 0, 0, 34);
        Ui.Column(back.GetComponent<Image>()!, 0.38f, 0.62f, 1, -75, 90, 12);
        back.Bind(gui, nameof(GUIController.Exit_HS));
    }

    private static void Heading(Transform box, string text, float x0, float x1)
    {
        var h = Ui.Label(box, "SeasonTitle", text, 34, Ui.Teal, 0.5f, 0, 0, 0, 0, 50, TextAnchor.MiddleLeft, bold: true);
        Ui.Column(h, x0 + 0.04f, x1 - 0.02f, 0, 160, 50, 0);
    }

    private static void Row(Transform box, GUIController gui, string field, float x0, float x1, int row)
    {
        var strip = Ui.Box(box, field + "_Row", new Color(1, 1, 1, row % 2 == 0 ? 0.07f : 0.03f), 0.5f, 0, 0, 0, 0, 0, 12, outline: false);
        // The offset grows by 72 a row, from 225 for row 0 to 657 for row 6, the last on the left.
        Ui.Column(strip, x0 + 0.03f, x1 - 0.03f, 0, 225 + row * 72, 62, 0);
        strip.RaycastTarget = false;
        var text = Ui.Label(strip.Transform, field, "", 34, Color.White, 0, 0.5f, 0, 0, 0, 0, TextAnchor.MiddleLeft, bold: true);
        text.Stretch(0);
        text.Position = new System.Numerics.Vector2(0, 0);
        text.AnchorMin = new System.Numerics.Vector2(0.04f, 0); text.AnchorMax = new System.Numerics.Vector2(0.98f, 1);
        // GetField finds public fields only and returns null for an unknown name, so renaming a
        // field in GUIController still compiles but throws here while the page is built.
        typeof(GUIController).GetField(field)!.SetValue(gui, text);
    }
}
