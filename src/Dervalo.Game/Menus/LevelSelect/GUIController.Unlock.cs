using Dervalo.Game.Menus.Navigation;
namespace Dervalo.Game.Flow;

/// <summary>
/// What a tap on a locked level opens: the video offer while unlocks are left and a video is ready,
/// otherwise the panel that says why the level stays shut. Also the Blockwend level's own gate page.
/// </summary>
public sealed partial class GUIController
{
    public void OpenUnlockLevelPanel()
    {
        bool onLevelPage = (Panel_ChooseLevel1?.ActiveInHierarchy ?? false) || (Panel_ChooseLevel2?.ActiveInHierarchy ?? false);
        if (onLevelPage || Prefs.HasKey(State.PrefKeys.RconfDontBlockRvInSkins))
        {
            bool videoReady = World.Services.Ads.IsRewardedVideoAvailable;
            if (ad_unlockLevel_counter < ad_unlockLevel_cap && videoReady) Panel_UnlockLevel!.SetActive(true);
            else
            {
                Panel_UnlockLevelCapExceeded!.SetActive(true);
                LogEvent("panel_LevelUnlockVideoAd_Exceeded");
                if (!videoReady) LogEvent("panel_LevelUnlockVideoAd_noAdToShow");
            }
            LogEvent("panel_openLevelUnlockVideoAd");
        }
        else if (Panel_Skins?.ActiveInHierarchy ?? false)
        {
            // From the skins page no video is offered: the player goes to the level list to play the level.
            StartRoutine(DelayChooseLevelShow());
            Panel_Skins.SetActive(false);
            Skins_Camera_Animator();
            Skins_Enable_Only_This_One(Skins_GetToPlay());
            LogEvent("panel_skins_level_locked_" + skin_selected.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public void ExitUnlockLevelPanel()
    {
        if (ad_unlockLevel_counter < ad_unlockLevel_cap)
        {
            Panel_UnlockLevel!.SetActive(false);
            if (Panel_UnlockLevelCapExceeded!.ActiveInHierarchy) Panel_UnlockLevelCapExceeded.SetActive(false);
        }
        else Panel_UnlockLevelCapExceeded!.SetActive(false);
        LogEvent("panel_exitLevelUnlockVideoAd");
    }

    public void Open_Blockwend()
    {
        Panel_ChooseLevel1!.SetActive(false);
        Panel_Blockwend!.SetActive(true);
        returnButton.Instance?.ImInBlockwend();
        LogEvent("panel_blockwend_level");
    }

    public void Exit_Blockwend()
    {
        Panel_ChooseLevel1!.SetActive(true);
        Panel_Blockwend!.SetActive(false);
        returnButton.Instance?.ImInChooseLevel();
    }
}
