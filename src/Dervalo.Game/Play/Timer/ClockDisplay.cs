using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Levels;

namespace Dervalo.Game.Play.Timer;

/// <summary>The level clock on its start line, and the label at the top of the in-play interface that shows it.</summary>
public static class ClockDisplay
{
    /// <summary>
    /// Puts the clock on <paramref name="startTrigger"/> (crossing it starts the clock) and its label,
    /// centred at the top of <paramref name="onScreen"/>, in the width the level interface keeps free for it.
    /// </summary>
    public static (timer Clock, Text Label) Add(GameObject startTrigger, Transform onScreen)
    {
        var clock = startTrigger.AddComponent<timer>();
        var plate = TextPlate.Under(onScreen, "TimerTextUI_Plate");
        plate.minWidth = 250;
        var label = Ui.Label(onScreen, "TimerTextUI", "", 56, Color.White, 0.5f, 0, 0, 28, 2 * LevelUi.ClockHalfWidth, 80, bold: true);
        label.ShadowColor = new Color(0, 0, 0, 0.85f);
        label.RaycastTarget = false;
        plate.text = label;
        clock.TimerTextUI = label;
        return (clock, label);
    }
}
