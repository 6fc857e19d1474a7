using Dervalo.Engine;
using Dervalo.Engine.Storage;
using Dervalo.Game.Services;
using Dervalo.Game.State;
using Dervalo.Game.Testing;
using Dervalo.Services.Tests;

namespace Dervalo.Game.Tests.Services;

/// <summary>The run's start on a real preference file: each start is a new process (a new world) on the same data folder.</summary>
public sealed class LaunchCounterTests : IDisposable
{
    private readonly TempFolder _data = new();
    private FilePreferenceStore? _prefs;

    public void Dispose()
    {
        _prefs?.FinishRun();
        _data.Dispose();
    }

    /// <summary>Ends the run before (its last changes saved) and starts the game again on the folder.</summary>
    private GameHarness Launch()
    {
        _prefs?.FinishRun();
        _prefs = new FilePreferenceStore(_data.Path, new MemoryLog());
        return new GameHarness(_prefs);
    }

    [Fact]
    public void Each_start_counts_itself_deletes_the_temporary_unlocks_and_tops_the_help_path_up_without_taking_any_away()
    {
        var first = Launch();
        Assert.Equal(1, first.Prefs.GetInt(PrefKeys.TimesLaunched));
        Assert.Equal(1, GameLauncherCounter.Instance!.launchCount);
        Assert.Equal(2, first.Prefs.GetInt(PrefKeys.ShowHelpCap));
        // During the run: two levels opened by videos, help-path uses bought up to 5.
        first.Prefs.SetString(PrefKeys.TempUnlockLevel(3), PrefKeys.UnlockTag);
        first.Prefs.SetString(PrefKeys.TempUnlockLevel(24), PrefKeys.UnlockTag);
        first.Prefs.SetString(PrefKeys.PermUnlockLevel(2), PrefKeys.UnlockTag);
        first.Prefs.SetInt(PrefKeys.ShowHelpCap, 5);

        var second = Launch();
        Assert.Equal(2, second.Prefs.GetInt(PrefKeys.TimesLaunched));
        Assert.Equal(2, GameLauncherCounter.Instance!.launchCount);
        Assert.DoesNotContain(second.Prefs.Keys, k => k.StartsWith(PrefKeys.TempUnlockLevelPrefix, StringComparison.Ordinal));
        Assert.True(second.Prefs.HasKey(PrefKeys.PermUnlockLevel(2)));
        Assert.Equal(5, second.Prefs.GetInt(PrefKeys.ShowHelpCap));
        second.Prefs.SetInt(PrefKeys.ShowHelpCap, 0);
        // A remote start value decides the top-up of the next start.
        second.Prefs.SetString(PrefKeys.RconfHelppathUnlocks, "3");

        var third = Launch();
        Assert.Equal(3, third.Prefs.GetInt(PrefKeys.TimesLaunched));
        Assert.Equal(3, third.Prefs.GetInt(PrefKeys.ShowHelpCap));
    }

    [Fact]
    public void The_rewarded_unlock_cap_is_flagged_at_the_start_and_reset_by_the_first_controller()
    {
        var first = Launch();
        first.Prefs.SetInt(PrefKeys.AdCount, 3);
        first.Gui.ad_unlockLevel_counter = 3;

        var second = Launch();
        Assert.False(second.Prefs.HasKey(PrefKeys.AdCount));
        Assert.False(second.Prefs.HasKey(PrefKeys.ResetUnlockLevelCap));
        Assert.Equal(0, second.Gui.ad_unlockLevel_counter);
        second.Gui.Open_ChooseLevel1();
        Assert.Equal("3", second.Gui.Text_UnlocksLeft1!.Content);
    }

    [Fact]
    public void A_flag_left_by_a_start_whose_menu_never_ran_stays_as_it_is_for_the_next_controller()
    {
        ProcessState.Reset();
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(PrefKeys.ResetUnlockLevelCap, "left from before");
        var world = new World(new WorldOptions { Prefs = prefs });
        // The run's start alone, as its objects wake: the flag is not written over.
        var scene = new GameObject("RunStart");
        scene.AddComponent<ResetTempLevelUnlockPrefs>();
        world.Persistent.Add(scene);
        world.Step(1f / 60);
        Assert.Equal("left from before", prefs.GetString(PrefKeys.ResetUnlockLevelCap));
    }

    [Fact]
    public void Returning_to_the_menu_counts_nothing_again_and_resets_nothing_again()
    {
        var g = Launch();
        g.Prefs.SetString(PrefKeys.TempUnlockLevel(5), PrefKeys.UnlockTag);
        g.Gui.Load_Level_From_List(1);
        g.WaitForScene(1);
        g.Gui.Menu_Button();
        g.WaitForScene(0);
        Assert.Equal(1, g.Prefs.GetInt(PrefKeys.TimesLaunched));
        Assert.True(g.Prefs.HasKey(PrefKeys.TempUnlockLevel(5)));
        // One kept instance of each; the copies the menu made again are gone.
        var counters = new List<GameLauncherCounter>();
        g.World.FindObjectsOfType(counters);
        var resets = new List<ResetTempLevelUnlockPrefs>();
        g.World.FindObjectsOfType(resets);
        Assert.Equal((1, 1), (counters.Count, resets.Count));
        Assert.Same(GameLauncherCounter.Instance, counters[0]);
        Assert.True(GameLauncherCounter.Instance!.GameObject.Scene == g.World.Persistent);
    }

    [Fact]
    public void Each_level_started_in_a_run_counts_one_game_and_the_menu_none()
    {
        var g = Launch();
        Assert.Equal(0, playedGamesCounter.played_games_count);
        g.Gui.Load_Level_From_List(1);
        g.WaitForScene(1);
        g.Gui.Load_ID_SameLevel();
        // The load itself begins half a second after the press.
        g.Driver.Seconds(0.6f);
        g.WaitForScene(1);
        g.Gui.Menu_Button();
        g.WaitForScene(0);
        g.Gui.Load_Level_From_List(LevelCatalog.RandomLevelId);
        g.WaitForScene(LevelCatalog.RandomLevelId);
        Assert.Equal(3, playedGamesCounter.played_games_count);
        // A new run starts from nothing.
        Launch();
        Assert.Equal(0, playedGamesCounter.played_games_count);
    }
}
