using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;

namespace Dervalo.Game.Scenes;

/// <summary>What <see cref="LevelUi.Build"/> made, for the level's own code to fill.</summary>
/// <param name="OnScreen">The in-play layer (<c>OnScreen_GUI</c>): the level adds its clock, joystick and buttons here; pause hides it.</param>
/// <param name="EndPanel">The end-of-level panel (<c>EndLevel_Panel</c>), hidden until the level end shows it.</param>
/// <param name="YourTime">The end panel's time line (<c>your_time_UI</c>), empty until filled.</param>
/// <param name="BestTime">The end panel's best-time line (<c>best_time_UI</c>), empty until filled.</param>
/// <param name="RecordBadge">The new-record badge (<c>record_time_UI</c>), hidden.</param>
/// <param name="NextButton">The next-level button; a level with no next scene hides it.</param>
public sealed record LevelUiParts(
    GameObject OnScreen, GameObject PausePanel, GameObject EndPanel, Text YourTime, Text BestTime, GameObject RecordBadge,
    GameObject NextButton, Transform Canvas);

/// <summary>
/// The interface every level scene shares: the pause button and its panel, the end-of-level panel's
/// frame with its three buttons, and the loading screen. A level builds its scene, then calls this.
/// </summary>
public static class LevelUi
{
    public static LevelUiParts Build(Scene scene, GUIController gui)
    {
        var canvas = Ui.Canvas(scene).Transform;
        var hud = Ui.Group(canvas, "OnScreen_GUI");
        gui.OnScreen_GUI = hud;
        var pause = Ui.Button(hud.Transform, "Pause_Button", "II", new Color(0.13f, 0.1f, 0.28f, 0.85f), 0, 0, 30, 30, 110, 110, 48);
        pause.Bind(gui, nameof(GUIController.Pause_Button));
        var hint = Ui.Label(hud.Transform, "PauseHint", "ESC", 22, Color.White, 0, 0, 30, 146, 110, 30, bold: true);
        // Full white over its shadow: a faint word all but vanished on sand and snow.
        hint.RaycastTarget = false;
        hint.ShadowColor = new Color(0, 0, 0, 0.85f);

        var pausePanel = BuildPause(canvas, gui);
        var end = BuildEnd(canvas, gui);
        gui.LoadingScreen = LoadingScreen.Build(canvas);
        return new LevelUiParts(hud, pausePanel, end.Panel, end.YourTime, end.BestTime, end.Record, end.Next, canvas);
    }

    private static GameObject BuildPause(Transform canvas, GUIController gui)
    {
        var (page, box) = Ui.Page(canvas, "Panel_Pause", 900, 600);
        gui.Panel_Pause = page.GameObject;
        page.GameObject.AddComponent<MenuKeyNavigation>();
        var t = box.Transform;
        var title = Ui.Label(t, "PauseTitle", "PAUSED", 72, Ui.Sun, 0.5f, 0, 0, 0, 0, 100, bold: true);
        Ui.Column(title, 0.05f, 0.95f, 0, 100, 100, 0);
        var note = Ui.Label(t, "PauseNote", "The clock is stopped.", 32, new Color(1, 1, 1, 0.8f), 0.5f, 0, 0, 0, 0, 50);
        Ui.Column(note, 0.05f, 0.95f, 0, 175, 50, 0);
        var resume = Ui.Button(t, "UnPause_Button", "RESUME", Ui.Teal, 0.5f, 0.6f, 0, 0, 0, 0, 44, Ui.Ink);
        Ui.Column(resume.GetComponent<Image>()!, 0.2f, 0.8f, 0.6f, -20, 110, 0);
        resume.Bind(gui, nameof(GUIController.UnPause_Button));
        var menu = Ui.Button(t, "Menu_Button", "MENU", Ui.Coral, 0.5f, 1, 0, 0, 0, 0, 38);
        Ui.Column(menu.GetComponent<Image>()!, 0.3f, 0.7f, 1, -80, 90, 0);
        menu.Bind(gui, nameof(GUIController.Menu_Button));
        return page.GameObject;
    }

    private static (GameObject Panel, Text YourTime, Text BestTime, GameObject Record, GameObject Next) BuildEnd(Transform canvas, GUIController gui)
    {
        var (page, box) = Ui.Page(canvas, "EndLevel_Panel", 1100, 760);
        gui.EndLevel_Panel = page.GameObject;
        page.GameObject.AddComponent<MenuKeyNavigation>();
        var t = box.Transform;
        var title = Ui.Label(t, "EndTitle", "WAY OUT FOUND!", 68, Ui.Sun, 0.5f, 0, 0, 0, 0, 100, bold: true);
        Ui.Column(title, 0.05f, 0.95f, 0, 100, 100, 0);
        var yours = Ui.Label(t, "your_time_UI", "", 48, Color.White, 0.5f, 0, 0, 0, 0, 70, bold: true);
        Ui.Column(yours, 0.05f, 0.95f, 0, 230, 70, 0);
        var best = Ui.Label(t, "best_time_UI", "", 40, new Color(1, 1, 1, 0.85f), 0.5f, 0, 0, 0, 0, 60, bold: true);
        Ui.Column(best, 0.05f, 0.95f, 0, 310, 60, 0);
        var record = Ui.Box(t, "record_time_UI", Ui.Coral, 0.5f, 0, 0, 370, 380, 64, 32);
        Ui.Caption(record.Transform, "NEW RECORD!", 34, Color.White);
        record.RaycastTarget = false;
        record.GameObject.SetActive(false);

        var next = Ui.Button(t, "Load_ID_NextLevel", "NEXT MAZE", Ui.Teal, 0.5f, 1, 0, 0, 0, 0, 40, Ui.Ink);
        Ui.Column(next.GetComponent<Image>()!, 0.05f, 0.95f, 1, -200, 110, 0);
        next.Bind(gui, nameof(GUIController.Load_ID_NextLevel));
        var again = Ui.Button(t, "Load_ID_SameLevel", "RUN AGAIN", Ui.Purple, 0, 1, 0, 0, 0, 0, 36);
        Ui.Column(again.GetComponent<Image>()!, 0.05f, 0.5f, 1, -70, 90, 0);
        again.GetComponent<Image>()!.Size = new System.Numerics.Vector2(-20, 90);
        again.Bind(gui, nameof(GUIController.Load_ID_SameLevel));
        var menu = Ui.Button(t, "Menu_Button", "MENU", Ui.Coral, 1, 1, 0, 0, 0, 0, 36);
        Ui.Column(menu.GetComponent<Image>()!, 0.5f, 0.95f, 1, -70, 90, 0);
        menu.GetComponent<Image>()!.Size = new System.Numerics.Vector2(-20, 90);
        menu.Bind(gui, nameof(GUIController.Menu_Button));
        return (page.GameObject, yours, best, record.GameObject, next.GameObject);
    }
}
