/*
 * Lays out the menu's page of outside links and hands its panel to the controller, whose page
 * table then shows and hides it. Buttons are tied to GUIController operations by name; those for
 * games and pages open an address and log an event, while BACK closes the page.
 */
using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;

namespace Dervalo.Game.Menus.MoreGames;

/// <summary>
/// The MORE GAMES page: the maker's nine other games in a grid, then the maker's social, video and
/// developer pages, and BACK. Every button leaves the game for a web page.
/// </summary>
public static class MoreGamesPage
{
    public static void Build(Transform canvas, GUIController gui)
    {
        var (page, box) = Ui.Page(canvas, "Panel_MoreGames", 1500, 900);
        // Must be set before the page is opened: MenuPage looks its panels up through this field
        // and throws if it is null.
        gui.Panel_MoreGames = page.GameObject;
        var t = box.Transform;
        var title = Ui.Label(t, "MoreGames_Title", "MORE GAMES", 60, Ui.Sun, 0.5f, 0, 0, 0, 0, 80, bold: true);
        Ui.Column(title, 0.05f, 0.95f, 0, 70, 80, 0);
        var note = Ui.Label(t, "MoreGames_Note", "Our other games and pages open in your browser.", 30, new Color(1, 1, 1, 0.8f), 0.5f, 0, 0, 0, 0, 44);
        Ui.Column(note, 0.05f, 0.95f, 0, 135, 44, 0);

        var games = CrossPromotion.Menu;
        for (int i = 0; i < games.Length; i++)
        {
            // Fills row by row, three across: index 5 gives column 2, row 1, so its offset is 230
            // + 115 = 345.
            int col = i % 3, row = i / 3;
            var b = Ui.Button(t, GUIController.CrosspromoOperation(games[i]), games[i].Title, Ui.Purple, 0.5f, 0, 0, 0, 0, 0, 34);
            Ui.Column(b.GetComponent<Image>()!, 0.04f + col * 0.307f, 0.04f + (col + 1) * 0.307f, 0, 230 + row * 115, 95, 12);
            // The name comes from the last part of the app id, "com.tavrin.CobaltDrift" giving
            // "Crosspromo_CobaltDrift", so a new game also needs a controller method of that name.
            b.Bind(gui, GUIController.CrosspromoOperation(games[i]));
        }

        var from = Ui.Label(t, "MoreGames_FromUs", "FROM US", 32, Ui.Teal, 0.5f, 0, 0, 0, 0, 44, bold: true);
        Ui.Column(from, 0.05f, 0.95f, 0, 575, 44, 0);
        (string Operation, string Caption)[] pages =
        [
            (nameof(GUIController.Open_FB_URL), "FACEBOOK"),
            (nameof(GUIController.Open_YT_Page), "YOUTUBE"),
            (nameof(GUIController.Open_Tavrin_Page), "ALL OUR GAMES"),
        ];
        for (int i = 0; i < pages.Length; i++)
        {
            var b = Ui.Button(t, pages[i].Operation, pages[i].Caption, new Color(0.2f, 0.45f, 0.85f), 0.5f, 0, 0, 0, 0, 0, 32);
            // Same 0.307 step as the grid, so these three line up under its columns.
            Ui.Column(b.GetComponent<Image>()!, 0.04f + i * 0.307f, 0.04f + (i + 1) * 0.307f, 0, 655, 90, 12);
            b.Bind(gui, pages[i].Operation);
        }

        var back = Ui.Button(t, "Exit_MoreGames", "BACK", Ui.Coral, 0.5f, 1, 0, 0, 0, 0, 34);
        Ui.Column(back.GetComponent<Image>()!, 0.38f, 0.62f, 1, -70, 90, 12);
        back.Bind(gui, nameof(GUIController.Exit_MoreGames));
    }
}
