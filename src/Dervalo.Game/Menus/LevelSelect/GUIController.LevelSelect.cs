/*
 * Runs the level select: paging, level buttons, padlocks and the journey totals. A level button
 * raises its flag, then either loads the level or, if it is locked, notes its unlock number and
 * opens the unlock panel. Each arrow press first runs LevelUnlockLogic, which refreshes padlocks,
 * then button tints, then the journey texts. Levels go by two numberings, level ids for loading
 * and unlock numbers for keys, padlocks and buttons, and LevelCatalog converts between them.
 */
using System.Globalization;
using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Menus.Navigation;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.State;

namespace Dervalo.Game.Flow;

/// <summary>
/// The level select: three pages moved between with arrows, a button per level, padlocks and grey
/// tints for the lockable levels. Level state is read from the store every time it is needed.
/// </summary>
public sealed partial class GUIController
{
    public static readonly Color OpenButtonTint = new(1f, 1f, 1f, 1f);
    public static readonly Color LockedButtonTint = new(0.44f, 0.44f, 0.44f, 1f);

    // Page navigation.

    public void Open_ChooseLevel1() => MenuPages.LevelSelect.Open(this);
    public void Exit_ChooseLevels() => MenuPages.LevelSelect.Close(this);

    /// <summary>1 while page 1 is showing, else 2 while page 2 is, else 3.</summary>
    public int CheckLevelPanel() =>
        Panel_ChooseLevel1!.ActiveInHierarchy ? 1 : Panel_ChooseLevel2!.ActiveInHierarchy ? 2 : 3;

    /// <summary>
    /// Page 1 leads to 2, anything else to 3. The page is read before any panel is switched,
    /// because CheckLevelPanel goes by which panel is active.
    /// </summary>
    public void Arrow_Right()
    {
        LevelUnlockLogic();
        int p = CheckLevelPanel();
        Panel_Start!.SetActive(false);
        if (p == 1)
        {
            Panel_ChooseLevel1!.SetActive(false);
            Panel_ChooseLevel2!.SetActive(true);
            // Marks page 2 as reached. The key stays while moving between pages 2 and 3, and
            // Arrow_Left deletes it on the way back to page 1.
            Prefs.SetString(PrefKeys.MenuPanel2, PrefKeys.MenuPanel2Tag);
        }
        else
        {
            Panel_ChooseLevel2!.SetActive(false);
            Panel_ChooseLevel3!.SetActive(true);
        }
    }

    /// <summary>
    /// Expects page 2 or 3 to be showing: 2 leads to 1, and the other branch goes from 3 to 2.
    /// </summary>
    public void Arrow_Left()
    {
        LevelUnlockLogic();
        int p = CheckLevelPanel();
        Panel_Start!.SetActive(false);
        if (p == 2)
        {
            Panel_ChooseLevel1!.SetActive(true);
            Panel_ChooseLevel2!.SetActive(false);
            Prefs.DeleteKey(PrefKeys.MenuPanel2);
        }
        else
        {
            Panel_ChooseLevel2!.SetActive(true);
            Panel_ChooseLevel3!.SetActive(false);
        }
    }

    public void Open_Random() => MenuPages.Random.Open(this);
    public void Exit_Random() => MenuPages.Random.Close(this);

    // Level buttons.

    public void Level1_button() => OpenLevel(1);
    public void Level6_button() => OpenLevel(LevelCatalog.BirthdayLevelId);
    /// <summary>
    /// Season 2 ids start at 8, so its second button, Level2_2_button, is level 9.
    /// </summary>
    public void Level1_2_button() => OpenLevel(8);

    public void Level2_button() => LockableLevel(2);
    public void Level3_button() => LockableLevel(3);
    public void Level4_button() => LockableLevel(4);
    public void Level5_button() => LockableLevel(5);
    public void Level2_2_button() => LockableLevel(9);
    public void Level3_2_button() => LockableLevel(10);
    public void Level4_2_button() => LockableLevel(11);
    public void Level5_2_button() => LockableLevel(12);

    public void Level_random_button()
    {
        levelrandom = true;
        Load_ID_Level(LevelCatalog.RandomLevelId);
    }

    /// <summary>The Blockwend level: its video gate first, unless the gate is open or no video can be shown.</summary>
    public void Level7_button()
    {
        if (!Prefs.HasKey(PrefKeys.AdFinished) && !Prefs.HasKey(PrefKeys.AdmobWend) && World.Services.Ads.IsRewardedVideoAvailable)
        {
            Open_Blockwend();
            return;
        }
        // Reached only past the gate, so a press that opens the video page neither raises the flag
        // nor logs a load.
        Load_ID_Level(LevelCatalog.BlockwendLevelId);
        levelblockwend = true;
        LogEvent("load_level_7");
    }

    /// <summary>
    /// For levels without a lock. The catalogue entry must have a LoadEvent.
    /// </summary>
    private void OpenLevel(int id)
    {
        RaiseLevelFlag(id);
        Load_ID_Level(id);
        LogEvent(LevelCatalog.Get(id).LoadEvent!);
    }

    /// <summary>
    /// The flag goes up before the lock is checked, so it is raised even when the press ends at the
    /// unlock panel.
    /// </summary>
    private void LockableLevel(int id)
    {
        RaiseLevelFlag(id);
        var info = LevelCatalog.Get(id);
        if (LevelCatalog.IsOpen(id, Prefs))
        {
            Load_ID_Level(id);
            LogEvent(info.LoadEvent!);
            return;
        }
        // This is the unlock number as text, not the level id. Value throws for a level that has
        // none, so only lockable ids may be passed in.
        levelToUnlock = info.UnlockNumber!.Value.ToString(CultureInfo.InvariantCulture);
        OpenUnlockLevelPanel();
    }

    /// <summary>Raises the flag of a level button; nothing lowers it while the menu lives.</summary>
    public void RaiseLevelFlag(int id)
    {
        // An id outside 1 to 13 raises nothing.
        switch (id)
        {
            case 1: level1 = true; break;
            case 2: level2 = true; break;
            case 3: level3 = true; break;
            case 4: level4 = true; break;
            case 5: level5 = true; break;
            case 6: levelbirthday = true; break;
            case 7: levelblockwend = true; break;
            case 8: level1_2 = true; break;
            case 9: level2_2 = true; break;
            case 10: level3_2 = true; break;
            case 11: level4_2 = true; break;
            case 12: level5_2 = true; break;
            case 13: levelrandom = true; break;
        }
    }

    // The random panel's difficulty events; the difficulty itself is setRandomMazeButton's.

    public void zFirebase_Load_Random_Level_Easy() => LogEvent("load_level_random_easy");
    public void zFirebase_Load_Random_Level_Medium() => LogEvent("load_level_random_medium");
    public void zFirebase_Load_Random_Level_Hard() => LogEvent("load_level_random_hard");
    public void zFirebase_End_Volcano_Level() => LogEvent("end_level_volcano");
    public void zFirebase_End_Volcano_Time() => LogEvent("end_time_volcano");

    // Padlocks.

    public void LevelUnlockLogic()
    {
        // Comes first because it may store permanent unlocks from old best times, and the tints
        // below are decided from the same store.
        UpdatePadlockLogic();
        // Every button is reset to the open tint before the locked ones are greyed, so a level
        // opened since the last pass loses its grey.
        foreach (var n in LevelCatalog.UnlockNumbers)
        {
            var button = LevelButtonImage(n);
            if (button is not null) button.Color = OpenButtonTint;
        }
        foreach (var n in LevelCatalog.UnlockNumbers)
        {
            var button = LevelButtonImage(n);
            if (button is not null && !LevelCatalog.IsOpen(LevelCatalog.UnlockNumberToLevelId(n), Prefs)) button.Color = LockedButtonTint;
        }
        RefreshJourney();
    }

    public void UpdatePadlockLogic()
    {
        // The marker key makes the conversion of old best times a one-time step.
        if (!Prefs.HasKey(PrefKeys.LevelPadlockRefreshed)) UpdatePadlockLogic_OldRefresh();
        UpdateUnlocksLimitNumber();
        if (Prefs.HasKey(PrefKeys.AdCount)) ad_unlockLevel_counter = Prefs.GetInt(PrefKeys.AdCount);
        foreach (var n in LevelCatalog.UnlockNumbers)
        {
            // Permanent wins over temporary. A permanent unlock shows no padlock, a temporary one
            // shows the open padlock, and neither shows the closed one.
            bool perm = Prefs.HasKey(PrefKeys.PermUnlockLevel(n));
            bool temp = !perm && Prefs.HasKey(PrefKeys.TempUnlockLevel(n));
            var (closed, open) = Padlocks(n);
            closed?.SetActive(!perm && !temp);
            open?.SetActive(temp);
        }
    }

    /// <summary>Turns best times stored by earlier versions into permanent unlocks. Deletes nothing; safe to rerun.</summary>
    public void UpdatePadlockLogic_OldRefresh()
    {
        for (int i = 0; i < LevelCatalog.UnlockNumbers.Length; i++)
        {
            int n = LevelCatalog.UnlockNumbers[i];
            // A level is earned by finishing the one before it, so the key looked up is the
            // previous level's best time.
            var key = LevelCatalog.PreviousLevelBestTimeKey(LevelCatalog.UnlockNumberToLevelId(n))!;
            if (Prefs.HasKey(key)) Prefs.SetString(PrefKeys.PermUnlockLevel(n), PrefKeys.UnlockTag);
        }
        // Written after the loop, so a run cut short before this point is repeated next time.
        Prefs.SetString(PrefKeys.LevelPadlockRefreshed, PrefKeys.LevelPadlockRefreshedTag);
    }

    /// <summary>
    /// A stored count replaces the one in memory before the subtraction; with a cap of 5 and a
    /// count of 2, both labels read "3".
    /// </summary>
    public void UpdateUnlocksLimitNumber()
    {
        if (Prefs.HasKey(PrefKeys.AdCount)) ad_unlockLevel_counter = Prefs.GetInt(PrefKeys.AdCount);
        string left = (ad_unlockLevel_cap - ad_unlockLevel_counter).ToString(CultureInfo.InvariantCulture);
        Text_UnlocksLeft1!.Content = left;
        Text_UnlocksLeft2!.Content = left;
    }

    /// <summary>
    /// Numbers 2 to 5 are season 1; in 22 to 25 the last digit is the level within season 2, so 23
    /// is button_level_3s02. Other numbers give null, which LevelUnlockLogic skips.
    /// </summary>
    public Image? LevelButtonImage(int unlockNumber) => unlockNumber switch
    {
        2 => button_level_2s01, 3 => button_level_3s01, 4 => button_level_4s01, 5 => button_level_5s01,
        22 => button_level_2s02, 23 => button_level_3s02, 24 => button_level_4s02, 25 => button_level_5s02,
        _ => null,
    };

    /// <summary>
    /// Uses the same numbering as LevelButtonImage; a new lockable level needs an entry in both.
    /// Unknown numbers give nulls, which UpdatePadlockLogic passes over.
    /// </summary>
    public (GameObject? Closed, GameObject? Open) Padlocks(int unlockNumber) => unlockNumber switch
    {
        2 => (PadlockClosed_Level2, PadlockOpen_Level2), 3 => (PadlockClosed_Level3, PadlockOpen_Level3),
        4 => (PadlockClosed_Level4, PadlockOpen_Level4), 5 => (PadlockClosed_Level5, PadlockOpen_Level5),
        22 => (PadlockClosed_Level22, PadlockOpen_Level22), 23 => (PadlockClosed_Level23, PadlockOpen_Level23),
        24 => (PadlockClosed_Level24, PadlockOpen_Level24), 25 => (PadlockClosed_Level25, PadlockOpen_Level25),
        _ => (null, null),
    };

    // Page 3: the player's journey so far, refreshed with the padlocks.

    public Text? Journey_Finished_text, Journey_Random_text;

    private void RefreshJourney()
    {
        // With neither text present, the totals are not worked out at all.
        if (Journey_Finished_text is null && Journey_Random_text is null) return;
        int finished = BestTimes.FinishedLevels(Prefs);
        if (Journey_Finished_text is not null)
            Journey_Finished_text.Content = finished.ToString(CultureInfo.InvariantCulture) + " / " + PrefKeys.BestTimeStems.Length.ToString(CultureInfo.InvariantCulture);
        if (Journey_Random_text is not null)
        {
            float t = BestTimes.RandomTotal(Prefs);
            // NaN, infinity and negative totals become 0, and the upper limit, about 1.07 billion
            // seconds, keeps the cast within int range. Fractions are dropped: 3725.9 becomes
            // 3725, shown as "1:02:05".
            int s = float.IsFinite(t) && t > 0 ? (int)MathF.Min(t, int.MaxValue / 2f) : 0;
            Journey_Random_text.Content = string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}:{2:00}", s / 3600, s / 60 % 60, s % 60);
        }
    }
}
