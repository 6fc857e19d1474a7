using Dervalo.Engine;
using Dervalo.Game.Flow;
using Dervalo.Game.State;

namespace Dervalo.Game.Services;

/// <summary>Counts the app's launches: one kept instance a run, which counts once at its start.</summary>
public sealed class GameLauncherCounter : Component
{
    public static GameLauncherCounter? Instance;

    /// <summary>This launch's number, 1 for the first.</summary>
    public int launchCount;

    private bool _kept;

    protected override void Awake()
    {
        _kept = World.ClaimPersistentSingleton(this);
        if (_kept) Instance = this;
    }

    protected override void Start()
    {
        // A copy made by a later load of its scene goes at the end of this frame, having done nothing.
        if (!_kept) return;
        launchCount = Prefs.GetInt(PrefKeys.TimesLaunched) + 1;
        Prefs.SetInt(PrefKeys.TimesLaunched, launchCount);
    }
}

/// <summary>Counts the games started in this run: one more at the start of each level.</summary>
public sealed class playedGamesCounter : Component
{
    /// <summary>Starts from 0 in every run and is never stored; the skin-offer check reads it.</summary>
    public static int played_games_count;

    protected override void Start() => played_games_count += 1;
}

/// <summary>
/// What lasts one run only is cleared when a run starts: the levels a rewarded video opened, the cap
/// on rewarded unlocks (flagged for the first menu controller to reset), and the help-path uses are
/// topped up to the starting number. One kept instance a run.
/// </summary>
public sealed class ResetTempLevelUnlockPrefs : Component
{
    public static ResetTempLevelUnlockPrefs? Instance;

    protected override void Awake()
    {
        if (!World.ClaimPersistentSingleton(this)) return;
        Instance = this;
        ResetForThisRun();
    }

    private void ResetForThisRun()
    {
        foreach (int n in LevelCatalog.UnlockNumbers) Prefs.DeleteKey(PrefKeys.TempUnlockLevel(n));
        if (!Prefs.HasKey(PrefKeys.ResetUnlockLevelCap)) Prefs.SetString(PrefKeys.ResetUnlockLevelCap, PrefKeys.ResetUnlockLevelCapTag);
        int start = GUIController.HelpPathStartUnlocks(Prefs);
        // Uses above the start are the player's own (bought with videos) and stay.
        if (Prefs.GetInt(PrefKeys.ShowHelpCap) < start) Prefs.SetInt(PrefKeys.ShowHelpCap, start);
    }
}
