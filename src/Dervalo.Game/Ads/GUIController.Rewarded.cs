using System.Collections;
using System.Globalization;
using Dervalo.Engine;

namespace Dervalo.Game.Flow;

/// <summary>
/// The buttons that ask for a rewarded video. Each leaves behind what the reward dispatch will need
/// to recognise its reward (a reward code, the help-path flag, or nothing when an open panel says it
/// all), then shows a video under its placement name, or the no-internet popup when none is ready.
/// The placement name only labels the impression for the network.
/// </summary>
public sealed partial class GUIController
{
    /// <summary>How long the no-internet popup stays, in game seconds.</summary>
    public const float NoInternetPopupSeconds = 2f;

    public void ShowRewardedAd_UnlockLevel_Button()
    {
        myRewardIs = "unlocklevel";
        ShowRewardedOrPopup("Rewarded_UnlockLevel_" + levelToUnlock);
    }

    /// <summary>The skin offer asks without looking for a video first; without one the network says so (the show fails).</summary>
    public void ShowRewardedAd_TestOffer_Button()
    {
        myRewardIs = "offer";
        World.Services.Ads.ShowRewardedVideo("Rewarded_Unlock_Trial_Skin");
    }

    /// <summary>No reward code: the open Blockwend panel says what the reward is for.</summary>
    public void Open_Blockwend_VideoAd() => ShowRewardedOrPopup("Rewarded_Unlock_Blockwend");

    public void ShowRewardedAd_ExtraTimeVolcano_Button() => ShowRewardedOrPopup("Rewarded_Extra_Time_Volcano");

    /// <summary>Serves the in-level offer and the shop's button alike; the open panel says which.</summary>
    public void ShowRewardedAd_RemoveBannerAds_Button() => ShowRewardedOrPopup("Rewarded_RemoveBannerAds");

    /// <summary>The flag goes up first and stays up without a video, so the next reward in a level also pays help-path uses.</summary>
    public void ShowRewardedAd_Help_Path_VideoAd()
    {
        helpPathVideoEnabled = true;
        ShowRewardedOrPopup("Rewarded_HelpPath_LevelID_" + World.Scenes.ActiveBuildIndex.ToString(CultureInfo.InvariantCulture));
    }

    private void ShowRewardedOrPopup(string placement)
    {
        var ads = World.Services.Ads;
        if (ads.IsRewardedVideoAvailable) ads.ShowRewardedVideo(placement);
        else ShowNoVideoNotice();
    }

    private Routine? _noVideoRoutine;
    private GameObject? _noVideoShown;

    /// <summary>A second ask while the notice is up shows it for two whole seconds again, not for what was left of the first.</summary>
    private void ShowNoVideoNotice()
    {
        StopRoutine(_noVideoRoutine);
        _noVideoShown?.SetActive(false);
        _noVideoRoutine = StartRoutine(Show_No_Internet_Popup());
    }

    /// <summary>
    /// Says for two seconds that no video can be had: the shop's own popup while the shop is open,
    /// the help path's while its offer is open, else the general one. A scene without the popup it
    /// needs shows nothing.
    /// </summary>
    public IEnumerator Show_No_Internet_Popup()
    {
        GameObject? popup = Panel_Shop is { ActiveInHierarchy: true } ? nointernet_panel_shop
            : Panel_HelpPath is { ActiveInHierarchy: true } ? nointernet_panel_helppath
            : nointernet_panel;
        if (popup is null) yield break;
        _noVideoShown = popup;
        popup.SetActive(true);
        yield return Wait.Seconds(NoInternetPopupSeconds);
        popup.SetActive(false);
        _noVideoShown = null;
    }
}
