using System.Globalization;
using Dervalo.Game.Menus.Navigation;
using Dervalo.Game.State;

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
        if (onLevelPage || Prefs.HasKey(PrefKeys.RconfDontBlockRvInSkins)) MenuPages.LockedLevel.Open(this);
        else if (Panel_Skins?.ActiveInHierarchy ?? false) LeaveSkinsForLockedLevel();
    }

    public void ExitUnlockLevelPanel() => MenuPages.LockedLevel.Close(this);

    /// <summary>A video unlock can be offered: unlocks are left in this run and a video is ready.</summary>
    public bool UnlockVideoOffered => ad_unlockLevel_counter < ad_unlockLevel_cap && World.Services.Ads.IsRewardedVideoAvailable;

    /// <summary>Says why no video unlock was offered, when none was.</summary>
    internal void LogUnlockRefusal()
    {
        if (!(Panel_UnlockLevelCapExceeded?.ActiveSelf ?? false)) return;
        LogEvent("panel_LevelUnlockVideoAd_Exceeded");
        if (!World.Services.Ads.IsRewardedVideoAvailable) LogEvent("panel_LevelUnlockVideoAd_noAdToShow");
    }

    // From the skins page no video is offered: the player goes to the level list to play the level.
    private void LeaveSkinsForLockedLevel()
    {
        StartRoutine(DelayChooseLevelShow());
        Panel_Skins!.SetActive(false);
        Skins_Camera_Animator();
        Skins_Enable_Only_This_One(Skins_GetToPlay());
        LogEvent("panel_skins_level_locked_" + skin_selected.ToString(CultureInfo.InvariantCulture));
    }

    public void Open_Blockwend() => MenuPages.Blockwend.Open(this);
    public void Exit_Blockwend() => MenuPages.Blockwend.Close(this);
}
