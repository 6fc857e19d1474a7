using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;

namespace Dervalo.Game.Levels;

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
    /// <summary>Half the width the level clock takes at the top centre, in reference pixels.</summary>
    public const float ClockHalfWidth = 180;

    /// <summary>
    /// The level's name at the top right. It keeps to the room between the clock and the window's
    /// edge and wraps onto a second line where one does not fit: in a portrait window a long name
    /// ("LEVEL BIRTHDAY - BIRTHDAY") ran over the clock. A random maze's size ("12 x 12") goes to
    /// the second line whole, never as "12" above "x 12".
    /// </summary>
    public static Text Title(Transform onScreen, string content)
    {
        var title = Ui.Label(onScreen, "LevelTitle", content, 34, Color.White, 1f, 0f, -30, 50, 0, 100, TextAnchor.UpperRight, bold: true);
        title.AnchorMin = new System.Numerics.Vector2(0.5f, 0);
        title.Size = new System.Numerics.Vector2(-(ClockHalfWidth + 10 + 30), 100);
        title.ShadowColor = new Color(0, 0, 0, 0.85f);
        title.RaycastTarget = false;
        title.KeepSizesTogether = true;
        return title;
    }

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
        var (page, t) = Ui.Popup(canvas, "Panel_Pause", 900, 600);
        gui.Panel_Pause = page.GameObject;
        Ui.PopupLine(t, "PauseTitle", "PAUSED", 72, Ui.Sun, 0.05f, 0.95f, 100, 100, bold: true);
        Ui.PopupLine(t, "PauseNote", "The clock is stopped.", 32, new Color(1, 1, 1, 0.8f), 0.05f, 0.95f, 175, 50);
        Ui.PopupButton(t, "UnPause_Button", "RESUME", Ui.Teal, 0.5f, 0.6f, 0.2f, 0.8f, -20, 110, 44, gui, nameof(GUIController.UnPause_Button), Ui.Ink);
        Ui.PopupButton(t, "Menu_Button", "MENU", Ui.Coral, 0.5f, 1, 0.3f, 0.7f, -80, 90, 38, gui, nameof(GUIController.Menu_Button));
        return page.GameObject;
    }

    private static (GameObject Panel, Text YourTime, Text BestTime, GameObject Record, GameObject Next) BuildEnd(Transform canvas, GUIController gui)
    {
        var (page, t) = Ui.Popup(canvas, "EndLevel_Panel", 1100, 760);
        gui.EndLevel_Panel = page.GameObject;
        Ui.PopupLine(t, "EndTitle", "WAY OUT FOUND!", 68, Ui.Sun, 0.05f, 0.95f, 100, 100, bold: true);
        var yours = Ui.PopupLine(t, "your_time_UI", "", 48, Color.White, 0.05f, 0.95f, 230, 70, bold: true);
        var best = Ui.PopupLine(t, "best_time_UI", "", 40, new Color(1, 1, 1, 0.85f), 0.05f, 0.95f, 310, 60, bold: true);
        var record = Ui.Box(t, "record_time_UI", Ui.Coral, 0.5f, 0, 0, 370, 380, 64, 32);
        Ui.Caption(record.Transform, "NEW RECORD!", 34, Color.White);
        record.RaycastTarget = false;
        record.GameObject.SetActive(false);

        var next = Ui.PopupButton(t, "Load_ID_NextLevel", "NEXT MAZE", Ui.Teal, 0.5f, 1, 0.05f, 0.95f, -200, 110, 40, gui, nameof(GUIController.Load_ID_NextLevel), Ui.Ink);
        var again = Ui.PopupButton(t, "Load_ID_SameLevel", "RUN AGAIN", Ui.Purple, 0, 1, 0.05f, 0.5f, -70, 90, 36, gui, nameof(GUIController.Load_ID_SameLevel));
        again.GetComponent<Image>()!.Size = new System.Numerics.Vector2(-20, 90);
        var menu = Ui.PopupButton(t, "Menu_Button", "MENU", Ui.Coral, 1, 1, 0.5f, 0.95f, -70, 90, 36, gui, nameof(GUIController.Menu_Button));
        menu.GetComponent<Image>()!.Size = new System.Numerics.Vector2(-20, 90);
        return (page.GameObject, yours, best, record.GameObject, next.GameObject);
    }
}
