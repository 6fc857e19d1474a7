using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Levels;

namespace Dervalo.Game.Play.Ghost;

/// <summary>Where the splits against the ghost show: under the clock while running, on the end panel at the finish.</summary>
public static class GhostLabels
{
    /// <summary>The end panel's line for the finish split, and the random maze's end popup's.</summary>
    public const string FinishSplitName = "GhostSplit_Finish", RandomFinishSplitName = "RandomGhostSplit";
    public const string SplitName = "GhostSplit", SplitAtName = "GhostSplitAt";
    /// <summary>How long a split stays under the clock, in seconds of game time.</summary>
    public const float ShownSeconds = 3f;

    /// <summary>The split under the clock, hidden until the first one: where it was taken, and the difference.</summary>
    public static (Text At, Text Value) BuildSplit(Transform onScreen)
    {
        var at = Ui.Label(onScreen, SplitAtName, "", 26, new Color(1, 1, 1, 0.9f), 0.5f, 0, 0, 104, 2 * LevelUi.ClockHalfWidth, 34, bold: true);
        var value = Ui.Label(onScreen, SplitName, "", 50, Color.White, 0.5f, 0, 0, 136, 2 * LevelUi.ClockHalfWidth, 62, bold: true);
        foreach (var t in new[] { at, value })
        {
            t.ShadowColor = new Color(0, 0, 0, 0.9f);
            t.RaycastTarget = false;
            t.GameObject.SetActive(false);
        }
        return (at, value);
    }

    /// <summary>The finish split's line: "VS GHOST  -1.24", in the colour of the number.</summary>
    public static string FinishLine(double deltaSeconds) => "VS GHOST  " + GhostSplits.Format(deltaSeconds);
}
