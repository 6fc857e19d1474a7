using System.Collections;
using Dervalo.Engine;
using Dervalo.Game.State;

namespace Dervalo.Game.Flow;

/// <summary>
/// Every scene change goes through <see cref="LoadALevel"/>: menu to level, level to the next, replay
/// and back to the menu. In front of it: the first-time controls choice, the interstitial rule, the
/// play button and the ad hooks. The in-level pause is in Play/Pause.
/// </summary>
public sealed partial class GUIController
{
    /// <summary>A scene load has been asked for in this scene; the scene is on its way out (the pause reads it).</summary>
    private bool _loadPending;

    /// <summary>The staged load: half a second of game time, then the scene builds in the background
    /// behind the loading screen and the engine switches to it when it is ready.</summary>
    public IEnumerator LoadALevel(int index)
    {
        _loadPending = true;
        yield return Wait.Seconds(0.5f);
        World.Scenes.LoadSceneAsync(index);
        LoadingScreen?.SetActive(true);
    }

    /// <summary>A control scheme is chosen once either scheme key exists.</summary>
    public bool ControlSchemeChosen => Prefs.HasKey(PrefKeys.ControlsJoystick) || Prefs.HasKey(PrefKeys.ControlsSwipe);

    public void Load_ID_Level(int levelID)
    {
        if (ControlSchemeChosen)
        {
            ShowInterstitial();
            StartRoutine(LoadALevel(levelID));
            return;
        }
        OpenControlsOverLevels();
    }

    // The first-time controls choice comes before any level: it takes the place of the level pages.
    private void OpenControlsOverLevels()
    {
        Open_Controls();
        Panel_Random?.SetActive(false);
        Panel_ChooseLevel1?.SetActive(false);
        Panel_ChooseLevel2?.SetActive(false);
    }

    public void Load_ID_NextLevel()
    {
        ShowInterstitial();
        StartRoutine(LoadALevel(currentLevelID + 1));
        LogEvent("load_level_next");
    }

    public void Load_ID_SameLevel()
    {
        ShowInterstitial();
        StartRoutine(LoadALevel(currentLevelID));
        LogEvent("load_level_same");
    }

    /// <summary>The load after a watched video: no interstitial.</summary>
    public void Load_Level_After_VideoAd(int levelID)
    {
        if (ControlSchemeChosen) { StartRoutine(LoadALevel(levelID)); return; }
        ControlsFirstForBlockwend();
    }

    public void Load_Level_Fail_VideoAd(int levelID)
    {
        if (ControlSchemeChosen)
        {
            ShowInterstitial();
            StartRoutine(LoadALevel(levelID));
            return;
        }
        ControlsFirstForBlockwend();
    }

    private void ControlsFirstForBlockwend()
    {
        levelblockwend = true;
        OpenControlsOverLevels();
        Panel_Blockwend?.SetActive(false);
    }

    /// <summary>
    /// Resumes the level request that the first-time controls panel interrupted: the first raised
    /// level flag in a fixed order wins. Logs the skin the level will be played with, even when no flag
    /// was raised and nothing loads.
    /// </summary>
    public void Choose_Level()
    {
        // A locked level's button raises its flag too, so that a level opened by a video on the way
        // still loads after the choice; one still locked ended in the locked-level panel, and the
        // request to honour is the level tapped after it, not a free way into the locked one.
        if (level1) Load_ID_Level(1);
        else if (level2 && Openable(2)) Load_ID_Level(2);
        else if (level3 && Openable(3)) Load_ID_Level(3);
        else if (level4 && Openable(4)) Load_ID_Level(4);
        else if (level5 && Openable(5)) Load_ID_Level(5);
        else if (levelblockwend) Load_Level_After_VideoAd(LevelCatalog.BlockwendLevelId);
        else if (levelbirthday) Load_ID_Level(LevelCatalog.BirthdayLevelId);
        else if (level1_2) Load_ID_Level(8);
        else if (level2_2 && Openable(9)) Load_ID_Level(9);
        else if (level3_2 && Openable(10)) Load_ID_Level(10);
        else if (level4_2 && Openable(11)) Load_ID_Level(11);
        else if (level5_2 && Openable(12)) Load_ID_Level(12);
        else if (levelrandom) Load_ID_Level(LevelCatalog.RandomLevelId);
        LogEvent("load_level_with_skin_" + SkinWornInLevel().ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private bool Openable(int lockableId) => LevelCatalog.IsOpen(lockableId, Prefs);

    public void DontShowAdOnLoadLevel() => dontShowAd = true;

    /// <summary>Loads a level straight through the staged load, skipping the choices in front of it.</summary>
    public void Load_Level_From_List(int levelId) => StartRoutine(LoadALevel(levelId));

    // Start panel.

    /// <summary>The start screen's PLAY: the level list, or first a skin offer while some skins are locked (Menus/Offers).</summary>
    public void Play_Button()
    {
        if (Check_for_All_Unlocked()) Open_ChooseLevel1();
        else Check_Test_Offer();
        Firebase_Check_Region();
    }

    /// <summary>Back to the menu: normal speed, no banner, no interstitial.</summary>
    public void Menu_Button()
    {
        Clock.TimeScale = 1f;
        Hide_Banner();
        StartRoutine(LoadALevel(LevelCatalog.MenuId));
    }

    // Ad and service hooks.

    /// <summary>Shows a ready interstitial unless this scene or the remote switch says no.</summary>
    public void ShowInterstitial()
    {
        if (dontShowAd || Prefs.HasKey(PrefKeys.RconfNoInterstitialAds)) return;
        var ads = World.Services.Ads;
        if (ads.IsInterstitialReady) ads.ShowInterstitial();
    }

    /// <summary>Hides the games-service buttons of the menu while the remote switch says so.</summary>
    public void Set_No_GPGS()
    {
        if (!Prefs.HasKey(PrefKeys.RconfNoGpgs)) return;
        if (World.Scenes.ActiveBuildIndex != LevelCatalog.MenuId) return;
        if (button_achv is null || button_lead is null) return;
        button_achv.SetActive(false);
        button_lead.SetActive(false);
    }
}
