using System.Globalization;
using Dervalo.Engine.Storage;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.State;

namespace Dervalo.Game.Play.RandomMaze;

/// <summary>
/// The daily maze's best time, kept apart from the random mazes' total: the day it belongs to
/// ("DailyMaze_Day", UTC) and its seconds, whole milliseconds and clock text, written together. A
/// run of another day's maze starts that day's best afresh.
/// </summary>
public static class DailyBest
{
    public static string DayText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Whether <paramref name="day"/>'s daily maze has a best time.</summary>
    public static bool Exists(IPreferenceStore prefs, DateOnly day) =>
        prefs.GetString(PrefKeys.Desktop.DailyMazeDay) == DayText(day) && prefs.HasKey(PrefKeys.Desktop.DailyMazeBest);

    /// <summary>The best time of <paramref name="day"/>'s daily maze as the clock showed it, empty when there is none.</summary>
    public static string Text(IPreferenceStore prefs, DateOnly day) => Exists(prefs, day) ? prefs.GetString(PrefKeys.Desktop.DailyMazeBestString) : "";

    /// <summary>Keeps a finish of <paramref name="day"/>'s daily maze when it is the day's first or a faster one.</summary>
    public static BestTimeOutcome Offer(IPreferenceStore prefs, DateOnly day, float seconds, int millis, string text)
    {
        var outcome = !Exists(prefs, day) ? BestTimeOutcome.First
            : prefs.GetFloat(PrefKeys.Desktop.DailyMazeBest) > seconds ? BestTimeOutcome.Record
            : BestTimeOutcome.NotBetter;
        if (outcome == BestTimeOutcome.NotBetter) return outcome;
        prefs.SetString(PrefKeys.Desktop.DailyMazeDay, DayText(day));
        prefs.SetFloat(PrefKeys.Desktop.DailyMazeBest, seconds);
        prefs.SetInt(PrefKeys.Desktop.DailyMazeBestMillis, millis);
        prefs.SetString(PrefKeys.Desktop.DailyMazeBestString, text);
        return outcome;
    }
}
