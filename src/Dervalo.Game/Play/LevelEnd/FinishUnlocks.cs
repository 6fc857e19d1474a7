using Dervalo.Engine.Storage;
using Dervalo.Game.Menus.Skins;
using Dervalo.Game.State;

namespace Dervalo.Game.Play.LevelEnd;

/// <summary>
/// What was open when a level began: which levels (by the level select's rule) and which skins (by
/// the skins table's keys). Compared with the store at the finish it tells what the finish opened.
/// </summary>
public sealed class OpenState
{
    private readonly bool[] _levels = new bool[LevelCatalog.Levels.Length];
    private readonly bool[] _skins = new bool[SkinsTable.Skins.Length + 1];

    public static OpenState Of(IPreferenceStore prefs)
    {
        var s = new OpenState();
        for (int id = LevelCatalog.FirstLevelId; id <= LevelCatalog.LastLevelId; id++) s._levels[id] = LevelCatalog.IsOpen(id, prefs);
        foreach (var skin in SkinsTable.Skins) s._skins[skin.Number] = skin.UnlockKey is not { } key || prefs.HasKey(key);
        return s;
    }

    /// <summary>
    /// The levels and skins open in <paramref name="prefs"/> that were not open here, in catalogue and
    /// table order; the level just finished is not news (it was played, so it was open to the player,
    /// whatever the keys said of it).
    /// </summary>
    public FinishUnlocks OpenedSince(IPreferenceStore prefs, int finished)
    {
        var now = Of(prefs);
        var levels = Enumerable.Range(LevelCatalog.FirstLevelId, LevelCatalog.LastLevelId).Where(id => id != finished && now._levels[id] && !_levels[id]).ToArray();
        var skins = SkinsTable.Skins.Select(s => s.Number).Where(n => now._skins[n] && !_skins[n]).ToArray();
        return new FinishUnlocks(levels, skins);
    }
}

/// <summary>The levels and skins a finish opened, and the end panel's lines that say so.</summary>
public sealed record FinishUnlocks(int[] Levels, int[] Skins)
{
    public const string LevelColour = "#29FFC9", SkinColour = "#FFD030";
    /// <summary>The line of a first finish that opened nothing: the time just made is the best one now.</summary>
    public const string FirstFinishLine = "FIRST FINISH: THIS IS YOUR BEST TIME";

    public bool Any => Levels.Length > 0 || Skins.Length > 0;

    /// <summary>One line per level opened ("LEVEL 3: RAIN IS OPEN NOW"), then one per skin ("NEW SKIN: CRAZYMAZY").</summary>
    public IEnumerable<string> Lines()
    {
        foreach (int id in Levels) yield return $"<COLOR={LevelColour}>{LevelCatalog.Get(id).DisplayName}</COLOR> IS OPEN NOW";
        foreach (int n in Skins) yield return $"NEW SKIN: <COLOR={SkinColour}>{SkinsTable.Get(n)!.Name}</COLOR>";
    }

    /// <summary>The end panel's text for a first finish: what it opened, or that its time is the best one.</summary>
    public string FirstFinishText => Any ? string.Join("\n", Lines()) : FirstFinishLine;
}
