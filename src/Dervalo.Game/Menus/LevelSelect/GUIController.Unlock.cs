using System.Globalization;
using Dervalo.Engine.UI;
using Dervalo.Game.Menus.Navigation;
using Dervalo.Game.Menus.Skins;
using Dervalo.Game.State;

namespace Dervalo.Game.Flow;

/// <summary>
/// What a tap on a locked level opens: the video offer while unlocks are left and a video is ready,
/// otherwise the panel that says why the level stays shut. A watched video opens the level until the
/// game is closed and loads it at once. Also the Blockwend level's own gate page and its reward.
/// </summary>
public sealed partial class GUIController
{
    /// <summary>The offer's line naming the level, the run's unlocks left on it, and the refusal's reason.</summary>
    public Text? UnlockLevelName_text, UnlockOfferLeft_text, UnlockCapReason_text;

    public const string CapReachedText = "You have used this run's <COLOR=YELLOW>3 video unlocks</COLOR>.\nThey come back when you start the game again.";
    public const string NoVideoReasonText = "No video is ready right now.\nTry again in a moment.";

    public void OpenUnlockLevelPanel()
    {
        bool onLevelPage = (Panel_ChooseLevel1?.ActiveInHierarchy ?? false) || (Panel_ChooseLevel2?.ActiveInHierarchy ?? false);
        bool onSkins = Panel_Skins?.ActiveInHierarchy ?? false;
        if (!onLevelPage && onSkins && Prefs.HasKey(PrefKeys.RconfDontBlockRvInSkins) && !AimAtShownSkinsLevel())
        {
            // The shown skin's level is open already (or has no padlock): nothing to unlock, so go and play it.
            LeaveSkinsForLockedLevel();
            return;
        }
        if (onLevelPage || Prefs.HasKey(PrefKeys.RconfDontBlockRvInSkins)) MenuPages.LockedLevel.Open(this);
        else if (onSkins) LeaveSkinsForLockedLevel();
    }

    /// <summary>
    /// From the skins page the offer is for the level of the skin shown there, not for whatever level
    /// was last tapped on the level pages (or none at all): false when that level needs no unlock.
    /// </summary>
    private bool AimAtShownSkinsLevel()
    {
        if (SkinsTable.Get(skin_selected)?.PadlockLevel is not int n) return false;
        if (LevelCatalog.IsOpen(LevelCatalog.UnlockNumberToLevelId(n), Prefs)) return false;
        levelToUnlock = n.ToString(CultureInfo.InvariantCulture);
        // As the level's own button does, so that a new player's choice of controls loads it after the video.
        RaiseLevelFlag(LevelCatalog.UnlockNumberToLevelId(n));
        return true;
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

    public void ExitUnlockLevelPanel() => MenuPages.LockedLevel.Close(this);

    /// <summary>A video unlock can be offered: unlocks are left in this run and a video is ready.</summary>
    public bool UnlockVideoOffered => ad_unlockLevel_counter < ad_unlockLevel_cap && World.Services.Ads.IsRewardedVideoAvailable;

    /// <summary>The locked-level page has come up: its texts, and why no video unlock was offered, when none was.</summary>
    internal void UnlockPanelOpened()
    {
        if (UnlockLevelName_text is not null) UnlockLevelName_text.Content = UnlockLevelTitle(levelToUnlock);
        if (UnlockOfferLeft_text is not null)
            UnlockOfferLeft_text.Content = "VIDEO UNLOCKS LEFT THIS RUN: " + (ad_unlockLevel_cap - ad_unlockLevel_counter).ToString(CultureInfo.InvariantCulture);
        if (!(Panel_UnlockLevelCapExceeded?.ActiveSelf ?? false)) return;
        bool noVideo = !World.Services.Ads.IsRewardedVideoAvailable;
        if (UnlockCapReason_text is not null) UnlockCapReason_text.Content = ad_unlockLevel_counter >= ad_unlockLevel_cap ? CapReachedText : NoVideoReasonText;
        LogEvent("panel_LevelUnlockVideoAd_Exceeded");
        if (noVideo) LogEvent("panel_LevelUnlockVideoAd_noAdToShow");
    }

    /// <summary>The level an unlock number stands for, as the level pages name it ("SEASON 2, MAZE 4: SCIENCE").</summary>
    public static string UnlockLevelTitle(string? unlockNumber)
    {
        if (!int.TryParse(unlockNumber, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || Array.IndexOf(LevelCatalog.UnlockNumbers, n) < 0)
            return "LOCKED MAZE";
        var info = LevelCatalog.Get(LevelCatalog.UnlockNumberToLevelId(n));
        return "SEASON " + info.Season.ToString(CultureInfo.InvariantCulture) + ", MAZE " + info.Slot.ToString(CultureInfo.InvariantCulture)
            + ": " + info.ShownNames[^1].ToUpperInvariant();
    }

    /// <summary>The unlock video was watched: the level opens until the game closes, its padlock opens, and it loads.</summary>
    public void Watch_Video_UnlockLevel_Completed()
    {
        if (!int.TryParse(levelToUnlock, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || Array.IndexOf(LevelCatalog.UnlockNumbers, n) < 0)
        {
            // Only a level button (or the skins page) names the level; without one there is nothing to open.
            Log.Error($"an unlock video was watched with no locked level to open ('{levelToUnlock}')");
            return;
        }
        dontShowAd = true;
        ad_unlockLevel_counter += 1;
        Prefs.SetInt(PrefKeys.AdCount, ad_unlockLevel_counter);
        UpdateUnlocksLimitNumber();
        Prefs.SetString(PrefKeys.TempUnlockLevel(n), PrefKeys.UnlockTag);
        UpdatePadlockLogic();
        LogEvent("ad_rewardedRewarded_unlocklevel_" + levelToUnlock);
        LogEvent("ad_rewardedRewarded_unlocklevel");
        if (Panel_Skins?.ActiveInHierarchy ?? false)
        {
            Skins_Set_Padlock_on_Image();
            LogEvent("ad_rewardedRewarded_unlocklevel_skins_" + levelToUnlock);
        }
        Load_Level_After_RewardedVideo(levelToUnlock!);
    }

    /// <summary>
    /// The level a watched unlock video opened, loaded at once: no half-second wait and no interstitial.
    /// A player without a control scheme answers the controls question first; the level's own button
    /// raised its flag when it was tapped, so the choice loads it.
    /// </summary>
    public void Load_Level_After_RewardedVideo(string levelIdString)
    {
        if (ControlSchemeChosen)
        {
            // The text comes from this game's own level buttons; anything else is refused before a load is asked for.
            int id = int.TryParse(levelIdString, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? LevelCatalog.UnlockNumberToLevelId(n) : -1;
            if (!LevelCatalog.IsLevelId(id))
            {
                Log.Error($"no level to load for the unlock number '{levelIdString}'");
                return;
            }
            LogEvent("ad_Rewarded_load_level_ID_" + id.ToString(CultureInfo.InvariantCulture));
            LoadingScreen?.SetActive(true);
            _loadPending = true;
            World.Scenes.LoadSceneAsync(id);
            return;
        }
        Open_Controls();
        Panel_UnlockLevel?.SetActive(false);
        LogEvent("game_openControlsAfterRV_");
    }

    public void Open_Blockwend() => MenuPages.Blockwend.Open(this);
    public void Exit_Blockwend() => MenuPages.Blockwend.Close(this);

    /// <summary>The Blockwend video was watched: the gate is open for good, and the level loads (after the controls question for a new player).</summary>
    public void Watch_Video_Blockwend_Completed()
    {
        Prefs.SetString(PrefKeys.AdFinished, PrefKeys.AdFinishedTag);
        Load_Level_After_VideoAd(LevelCatalog.BlockwendLevelId);
        LogEvent("load_level_7_afterRV");
    }
}
