using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Levels;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.Play.Ghost;
using Dervalo.Game.Play.RandomMaze;
using Dervalo.Game.Play.Timer;

namespace Dervalo.Game.Play.LevelEnd;

/// <summary>The end-of-level panel's parts that the level end fills and shows.</summary>
public sealed record EndPanelParts(GameObject Panel, Text YourTime, Text BestTime, GameObject RecordBadge, GameObject OnScreen)
{
    /// <summary>The lines of what a first finish opened, where the panel has them.</summary>
    public Text? Opened { get; init; }

    /// <summary>The end panel of the level interface every level shares.</summary>
    public static EndPanelParts Of(LevelUiParts ui) => new(ui.EndPanel, ui.YourTime, ui.BestTime, ui.RecordBadge, ui.OnScreen) { Opened = ui.Opened };
}

/// <summary>
/// The level end on its finish line and the panels it shows: the end-of-level panel of every level,
/// the volcano's failure panel and the random maze's end popup.
/// </summary>
public static class EndPanelBuilder
{
    /// <summary>
    /// Puts the level end on <paramref name="finishTrigger"/>, reading <paramref name="clock"/> and
    /// filling the panel's lines. The panel freezes the runner when it first shows.
    /// </summary>
    public static EndTimer2 Add(GameObject finishTrigger, timer clock, EndPanelParts panel)
    {
        var end = finishTrigger.AddComponent<EndTimer2>();
        end.script2 = clock;
        end.EndLevel_Panel = panel.Panel;
        panel.Panel.AddComponent<stopMoveEndLevel>();
        end.your_time_UI = panel.YourTime;
        end.best_time_UI = panel.BestTime;
        end.opened_UI = panel.Opened;
        end.record_time_UI = panel.RecordBadge;
        end.OnScreengui_Panel = panel.OnScreen;
        return end;
    }

    /// <summary>
    /// The end-of-level panel every level shares, hidden: its title, the time and best-time lines the
    /// level end fills, the new-record badge, and the next, again and menu buttons.
    /// </summary>
    public static (GameObject Panel, Text YourTime, Text BestTime, GameObject Record, GameObject Next, Text Opened) BuildEndPanel(Transform canvas, GUIController gui)
    {
        var (page, t) = Ui.Popup(canvas, "EndLevel_Panel", 1100, 760);
        gui.EndLevel_Panel = page.GameObject;
        Ui.PopupLine(t, "EndTitle", "WAY OUT FOUND!", 68, Ui.Sun, 0.05f, 0.95f, 100, 100, bold: true);
        var yours = Ui.PopupLine(t, "your_time_UI", "", 48, Color.White, 0.05f, 0.95f, 230, 70, bold: true);
        var best = Ui.PopupLine(t, "best_time_UI", "", 40, new Color(1, 1, 1, 0.85f), 0.05f, 0.95f, 310, 60, bold: true);
        // In the best line's place on a first finish (the two never show together): what it opened.
        var opened = Ui.PopupLine(t, "opened_UI", "", 36, Color.White, 0.05f, 0.95f, 375, 180, bold: true);
        opened.Alignment = TextAnchor.UpperCenter;
        opened.GameObject.SetActive(false);
        var record = Ui.Box(t, "record_time_UI", Ui.Coral, 0.5f, 0, 0, 370, 380, 64, 32);
        Ui.Caption(record.Transform, "NEW RECORD!", 34, Color.White);
        record.RaycastTarget = false;
        record.GameObject.SetActive(false);
        Ui.PopupLine(t, GhostLabels.FinishSplitName, "", 40, Color.White, 0.05f, 0.95f, 460, 50, bold: true);

        var next = Ui.PopupButton(t, "Load_ID_NextLevel", "NEXT MAZE", Ui.Teal, 0.5f, 1, 0.05f, 0.95f, -200, 110, 40, gui, nameof(GUIController.Load_ID_NextLevel), Ui.Ink);
        var again = Ui.PopupButton(t, "Load_ID_SameLevel", "RUN AGAIN", Ui.Purple, 0, 1, 0.05f, 0.5f, -70, 90, 36, gui, nameof(GUIController.Load_ID_SameLevel));
        again.GetComponent<Image>()!.Size = new System.Numerics.Vector2(-20, 90);
        var menu = Ui.PopupButton(t, "Menu_Button", "MENU", Ui.Coral, 1, 1, 0.5f, 0.95f, -70, 90, 36, gui, nameof(GUIController.Menu_Button));
        menu.GetComponent<Image>()!.Size = new System.Numerics.Vector2(-20, 90);
        return (page.GameObject, yours, best, record.GameObject, next.GameObject, opened);
    }

    /// <summary>
    /// The volcano level's failure panel (the level end's <c>EndPanelFailed</c>), hidden: the eruption
    /// shows it ten seconds after the countdown ran out.
    /// </summary>
    public static GameObject BuildFailurePanel(Transform canvas, GUIController gui, EndTimer2 end)
    {
        var (page, t) = Ui.Popup(canvas, "EndPanelFailed", 1100, 700);
        Ui.PopupLine(t, "FailedTitle", "THE VOLCANO ERUPTED!", 66, Ui.Coral, 0.05f, 0.95f, 110, 100, bold: true);
        Ui.PopupLine(t, "FailedNote", "The boat left without you. Be quicker next time!", 36, new Color(1, 1, 1, 0.85f), 0.05f, 0.95f, 220, 60);
        Ui.PopupButton(t, "Load_ID_SameLevel", "TRY AGAIN", Ui.Teal, 0.5f, 1, 0.1f, 0.9f, -200, 110, 44, gui, nameof(GUIController.Load_ID_SameLevel), Ui.Ink);
        Ui.PopupButton(t, "Menu_Button", "MENU", Ui.Coral, 0.5f, 1, 0.3f, 0.7f, -70, 90, 38, gui, nameof(GUIController.Menu_Button));
        end.EndPanelFailed = page.GameObject;
        page.GameObject.AddComponent<stopMoveEndLevel>();
        return page.GameObject;
    }

    /// <summary>
    /// The random maze's end popup (<c>Popup_EndLevel</c>), hidden: the run's time and the total of
    /// every random maze finished, filled by <see cref="EndTimer2.EndLevelForRandom"/>.
    /// </summary>
    public static GameObject BuildRandomEndPopup(Transform canvas, GUIController gui, EndTimer2 end)
    {
        var (page, t) = Ui.Popup(canvas, "Popup_EndLevel", 1100, 760);
        Ui.PopupLine(t, "RandomEndTitle", "WAY OUT FOUND!", 68, Ui.Sun, 0.05f, 0.95f, 100, 100, bold: true);
        Ui.PopupLine(t, "RandomRunLabel", "THIS MAZE", 30, new Color(1, 1, 1, 0.75f), 0.05f, 0.5f, 200, 40, bold: true);
        var run = Ui.PopupLine(t, "text_timer_random", "", 56, Color.White, 0.05f, 0.5f, 260, 70, bold: true);
        Ui.PopupLine(t, "RandomTotalLabel", "ALL RANDOM MAZES", 30, new Color(1, 1, 1, 0.75f), 0.5f, 0.95f, 200, 40, bold: true);
        var total = Ui.PopupLine(t, "text_timer_random_whole", "", 56, Ui.Teal, 0.5f, 0.95f, 260, 70, bold: true);
        Ui.PopupLine(t, GhostLabels.RandomFinishSplitName, "", 40, Color.White, 0.05f, 0.95f, 345, 50, bold: true);
        Ui.PopupLine(t, MazeCodeLabels.PopupName, "", 36, Ui.Sun, 0.05f, 0.95f, 410, 50, bold: true);
        // A new maze of the size, or this very maze again (the way to race its ghost).
        var choice = page.GameObject.AddComponent<MazeCodeButtons>();
        Ui.PopupButton(t, "Load_ID_SameLevel", "NEW MAZE", Ui.Teal, 0.5f, 1, 0.05f, 0.5f, -200, 110, 44, choice, nameof(MazeCodeButtons.New_Maze), Ui.Ink)
            .Bind(gui, nameof(GUIController.Load_ID_SameLevel)).GetComponent<Image>()!.Size = new System.Numerics.Vector2(-20, 110);
        Ui.PopupButton(t, MazeCodeButtons.RunAgainName, "RUN AGAIN", Ui.Purple, 0.5f, 1, 0.5f, 0.95f, -200, 110, 44, choice, nameof(MazeCodeButtons.Same_Maze))
            .Bind(gui, nameof(GUIController.Load_ID_SameLevel)).GetComponent<Image>()!.Size = new System.Numerics.Vector2(-20, 110);
        Ui.PopupButton(t, "Menu_Button", "MENU", Ui.Coral, 0.5f, 1, 0.3f, 0.7f, -70, 90, 38, gui, nameof(GUIController.Menu_Button));
        end.text_timer_random = run;
        end.text_timer_random_whole = total;
        page.GameObject.AddComponent<stopMoveEndLevel>();
        return page.GameObject;
    }
}
