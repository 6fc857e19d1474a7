using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Services.Rating;

namespace Dervalo.Game.Menus.Rating;

/// <summary>
/// The rating page over the start screen. It asks whether the player enjoys the game: NOT REALLY is
/// the low rating and closes the page; YES turns it to where to rate, the store page or the
/// in-game review card; LATER and CLOSE leave without a rating.
/// </summary>
public static class RatePage
{
    public static void Build(Transform canvas, GUIController gui)
    {
        var (page, box) = Ui.Page(canvas, "Panel_Rate", 1000, 560);
        gui.Panel_Rate = page.GameObject;
        var t = box.Transform;

        var question = Ui.Group(t, "Rate_Question");
        gui.Rate_Question = question;
        var q = question.Transform;
        Ui.PopupLine(q, "Rate_Question_Title", "HOW DO YOU LIKE DERVALO?", 60, Ui.Sun, 0.05f, 0.95f, 70, 90, bold: true);
        Ui.PopupLine(q, "Rate_Question_Hint", "Tell us, it takes a second.", 34, Color.White, 0.05f, 0.95f, 160, 60);
        Ui.PopupButton(q, "Rate_Show_Store_Choice", "YES!", Ui.Teal, 0.5f, 1, 0.06f, 0.48f, -190, 110, 44, gui, nameof(GUIController.Rate_Show_Store_Choice), Ui.Ink);
        Ui.PopupButton(q, "Rate_openLowRate", "NOT REALLY", Ui.Purple, 0.5f, 1, 0.52f, 0.94f, -190, 110, 40, gui, nameof(GUIController.Rate_openLowRate));
        Ui.PopupButton(q, "Exit_Rate", "LATER", Ui.Coral, 0.5f, 1, 0.3f, 0.7f, -65, 90, 34, gui, nameof(GUIController.Exit_Rate));

        var store = Ui.Group(t, "Rate_StoreChoice", active: false);
        gui.Rate_StoreChoice = store;
        var s = store.Transform;
        Ui.PopupLine(s, "Rate_StoreChoice_Title", "THANK YOU!", 60, Ui.Sun, 0.05f, 0.95f, 70, 90, bold: true);
        Ui.PopupLine(s, "Rate_StoreChoice_Hint", "A few stars help other players find the maze.", 34, Color.White, 0.05f, 0.95f, 160, 60);
        Ui.PopupButton(s, "Open_Rate_URL", "RATE IN THE STORE", Ui.Teal, 0.5f, 1, 0.06f, 0.48f, -190, 110, 36, gui, nameof(GUIController.Open_Rate_URL), Ui.Ink);
        Ui.PopupButton(s, "Rate_openHighRate", "RATE HERE", Ui.Purple, 0.5f, 1, 0.52f, 0.94f, -190, 110, 36, gui, nameof(GUIController.Rate_openHighRate))
            .Bind(gui, nameof(GUIController.Rate_Show_Reminder));
        Ui.PopupButton(s, "Exit_Rate_StoreChoice", "CLOSE", Ui.Coral, 0.5f, 1, 0.3f, 0.7f, -65, 90, 34, gui, nameof(GUIController.Exit_Rate));
    }

    /// <summary>The review flow's own component, on the menu controller's object.</summary>
    public static void AddReviewManager(GUIController gui)
    {
        var go = new GameObject("_InAppReviewManager", gui.Transform);
        gui._InAppReviewManager = go.AddComponent<InAppReviewManager>();
    }
}
