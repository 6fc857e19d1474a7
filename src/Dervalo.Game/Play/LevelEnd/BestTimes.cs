using Dervalo.Engine.Storage;
using Dervalo.Game.State;

namespace Dervalo.Game.Play.LevelEnd;

/// <summary>What offering a finish time to a level's best time did.</summary>
public enum BestTimeOutcome
{
    /// <summary>The level had no best time: this one is kept, and it is not a record.</summary>
    First,
    /// <summary>Faster than the stored best time, which it replaces.</summary>
    Record,
    /// <summary>As fast as the stored best time or slower: nothing is written.</summary>
    NotBetter,
}

/// <summary>
/// Where the best times are stored: in the preference store, three keys for the level with key stem S,
/// always written together: "0HScore" + S (float seconds since the start line), "0HScore" + S + "GP"
/// (int whole milliseconds) and "0HScoreString" + S (the clock text at the finish). The random mazes
/// keep one running total instead, "HScoreRandom_Global" (float seconds).
/// </summary>
public static class BestTimes
{
    /// <summary>Whether the level with this stem was finished at least once.</summary>
    public static bool Exists(IPreferenceStore prefs, string stem) => prefs.HasKey(PrefKeys.BestTime(stem));

    /// <summary>The best time in seconds, 0 when there is none.</summary>
    public static float Seconds(IPreferenceStore prefs, string stem) => prefs.GetFloat(PrefKeys.BestTime(stem));

    /// <summary>The best time as the clock showed it, empty when there is none.</summary>
    public static string Text(IPreferenceStore prefs, string stem) => prefs.GetString(PrefKeys.BestTimeString(stem));

    /// <summary>The best time's text of a level id, empty for a level that keeps none.</summary>
    public static string Text(IPreferenceStore prefs, int levelId) => LevelCatalog.Get(levelId).KeyStem is { } stem ? Text(prefs, stem) : "";

    /// <summary>Keeps a finish time when it is the level's first or a faster one; the three keys are written together.</summary>
    public static BestTimeOutcome Offer(IPreferenceStore prefs, string stem, float seconds, int millis, string text)
    {
        var outcome = !Exists(prefs, stem) ? BestTimeOutcome.First
            : Seconds(prefs, stem) > seconds ? BestTimeOutcome.Record
            : BestTimeOutcome.NotBetter;
        if (outcome == BestTimeOutcome.NotBetter) return outcome;
        prefs.SetFloat(PrefKeys.BestTime(stem), seconds);
        prefs.SetInt(PrefKeys.BestTimeMillis(stem), millis);
        prefs.SetString(PrefKeys.BestTimeString(stem), text);
        return outcome;
    }

    /// <summary>How many of the levels that keep a best time have one.</summary>
    public static int FinishedLevels(IPreferenceStore prefs) => PrefKeys.BestTimeStems.Count(stem => Exists(prefs, stem));

    /// <summary>The total seconds of every random maze finished, 0 before the first.</summary>
    public static float RandomTotal(IPreferenceStore prefs) => prefs.GetFloat(PrefKeys.HScoreRandomGlobal);

    /// <summary>Adds a random maze's time to the total and returns the total as stored.</summary>
    public static float AddToRandomTotal(IPreferenceStore prefs, float seconds)
    {
        prefs.SetFloat(PrefKeys.HScoreRandomGlobal, RandomTotal(prefs) + seconds);
        return RandomTotal(prefs);
    }
}
