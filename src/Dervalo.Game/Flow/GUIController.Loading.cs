using System.Collections;
using Dervalo.Engine;
using Dervalo.Game.State;

namespace Dervalo.Game.Flow;

public sealed partial class GUIController
{
    /// <summary>The staged load: half a second of game time, then the scene builds in the background
    /// behind the loading screen and the engine switches to it when it is ready.</summary>
    public IEnumerator LoadALevel(int index)
    {
        yield return Wait.Seconds(0.5f);
        World.Scenes.LoadSceneAsync(index);
        LoadingScreen?.SetActive(true);
    }

    /// <summary>Back to the menu: normal speed, no banner, no interstitial.</summary>
    public void Menu_Button()
    {
        Clock.TimeScale = 1f;
        Hide_Banner();
        StartRoutine(LoadALevel(LevelCatalog.MenuId));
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

    /// <summary>The start panel's play button. Until skin offers exist it goes straight to the level list.</summary>
    public void Play_Button() => Open_ChooseLevel1();

    /// <summary>Shows the first level page. Padlocks and page memory arrive with the full level select.</summary>
    public void Open_ChooseLevel1()
    {
        Panel_Start!.SetActive(false);
        Panel_ChooseLevel1!.SetActive(true);
        returnButton.Instance?.ImInChooseLevel();
    }

    public void Exit_ChooseLevels()
    {
        Panel_ChooseLevel1!.SetActive(false);
        Panel_ChooseLevel2?.SetActive(false);
        Panel_ChooseLevel3?.SetActive(false);
        Panel_Start!.SetActive(true);
        returnButton.Instance?.ImInMainMenu();
    }

    /// <summary>Loads a level from the level list through the staged load.</summary>
    public void Load_Level_From_List(int levelId) => StartRoutine(LoadALevel(levelId));
}
