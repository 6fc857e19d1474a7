using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.Play.Pause;

namespace Dervalo.Game.Levels;

/// <summary>What <see cref="LevelUi.Build"/> made, for the level's own code to fill.</summary>
/// <param name="OnScreen">The in-play layer (<c>OnScreen_GUI</c>): the level adds its clock, joystick and buttons here; pause hides it.</param>
/// <param name="EndPanel">The end-of-level panel (<c>EndLevel_Panel</c>), hidden until the level end shows it.</param>
/// <param name="YourTime">The end panel's time line (<c>your_time_UI</c>), empty until filled.</param>
/// <param name="BestTime">The end panel's best-time line (<c>best_time_UI</c>), empty until filled.</param>
/// <param name="RecordBadge">The new-record badge (<c>record_time_UI</c>), hidden.</param>
/// <param name="NextButton">The next-level button; a level with no next scene hides it.</param>
/// <param name="Opened">The end panel's lines of what a first finish opened (<c>opened_UI</c>), hidden.</param>
public sealed record LevelUiParts(
    GameObject OnScreen, GameObject PausePanel, GameObject EndPanel, Text YourTime, Text BestTime, GameObject RecordBadge,
    GameObject NextButton, Transform Canvas, Text Opened);

/// <summary>
/// The interface every level scene shares: the pause button and its panel (Play/Pause), the
/// end-of-level panel (made by <see cref="EndPanelBuilder"/>), and the loading screen. A level builds
/// its scene, then calls this.
/// </summary>
public static class LevelUi
{
    /// <summary>Half the width the level clock takes at the top centre, in reference pixels.</summary>
    public const float ClockHalfWidth = 180;

    /// <summary>
    /// The level's name at the top right. It keeps to the room between the clock and the window's
    /// edge and wraps onto a second line where one does not fit, so a long name ("LEVEL BIRTHDAY -
    /// BIRTHDAY") keeps off the clock in a portrait window. A random maze's size ("12 x 12") goes to
    /// the second line whole, never as "12" above "x 12".
    /// </summary>
    public static Text Title(Transform onScreen, string content)
    {
        var plate = TextPlate.Under(onScreen, "LevelTitle_Plate", 18);
        plate.padding = new System.Numerics.Vector2(14, 4);
        var title = Ui.Label(onScreen, "LevelTitle", content, 34, Color.White, 1f, 0f, -30, 50, 0, 100, TextAnchor.UpperRight, bold: true);
        title.AnchorMin = new System.Numerics.Vector2(0.5f, 0);
        title.Size = new System.Numerics.Vector2(-(ClockHalfWidth + 10 + 30), 100);
        title.ShadowColor = new Color(0, 0, 0, 0.85f);
        title.RaycastTarget = false;
        title.KeepSizesTogether = true;
        plate.text = title;
        return title;
    }

    public static LevelUiParts Build(Scene scene, GUIController gui)
    {
        var hudCanvas = Ui.Canvas(scene);
        // The HUD keeps to the window's corners and edges, so it can take the player's UI size whole.
        hudCanvas.FollowsUiScale = true;
        var canvas = hudCanvas.Transform;
        var hud = Ui.Group(canvas, "OnScreen_GUI");
        gui.OnScreen_GUI = hud;
        PausePanel.AddButton(hud.Transform, gui);

        var pausePanel = PausePanel.Build(canvas, gui);
        var end = EndPanelBuilder.BuildEndPanel(canvas, gui);
        gui.LoadingScreen = LoadingScreen.Build(canvas);
        return new LevelUiParts(hud, pausePanel, end.Panel, end.YourTime, end.BestTime, end.Record, end.Next, canvas, end.Opened);
    }
}
