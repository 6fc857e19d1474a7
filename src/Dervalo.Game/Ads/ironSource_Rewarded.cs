using System.Globalization;
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Game.Flow;
using Dervalo.Game.Services;
using Dervalo.Game.State;

namespace Dervalo.Game.Ads;

/// <summary>
/// The rewarded-video side of the ad network, kept for the whole run: it reports the videos'
/// callbacks to analytics, keeps the in-level buttons that offer a video in step with whether one is
/// available, and hands each granted reward to the feature that asked for it.
/// </summary>
/// <remarks>
/// A reward says nothing about what it was for. The dispatch reads what the request left behind on
/// the active scene's menu controller (its reward code), which of its panels are open, the active
/// scene and the help-path flag, each tested in turn, so one reward can reach more than one
/// feature. It reads the controller of the scene that is active when the reward arrives: a scene
/// left meanwhile has taken its code and panels with it.
/// </remarks>
public sealed class ironSource_Rewarded : Component
{
    public static ironSource_Rewarded? instance;

    public string ApiLevel_27 = AdDevice.ApiLevel27;
    public string DeviceModel_HuaweiY5Lite = AdDevice.HuaweiY5Lite;
    /// <summary>Rewards granted in this run.</summary>
    public int rv_count;

    private bool _kept;

    protected override void Awake()
    {
        _kept = World.ClaimPersistentSingleton(this);
        if (_kept) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (!_kept || AdDevice.IsExcluded(World, ApiLevel_27, DeviceModel_HuaweiY5Lite)) return;
        var ads = World.Services.Ads;
        ads.RewardedVideoAdOpened += RewardedVideoAdOpenedEvent;
        ads.RewardedVideoAdClosed += RewardedVideoAdClosedEvent;
        ads.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
        ads.RewardedVideoAdStarted += RewardedVideoAdStartedEvent;
        ads.RewardedVideoAdEnded += RewardedVideoAdEndedEvent;
        ads.RewardedVideoAdRewarded += RewardedVideoAdRewardedEvent;
        ads.RewardedVideoAdShowFailed += RewardedVideoAdShowFailedEvent;
        ads.RewardedVideoAdClicked += RewardedVideoAdClickedEvent;
    }

    public void RewardedVideoAdOpenedEvent() => LogEvent("ad_rewardedOpened");
    public void RewardedVideoAdClosedEvent() { }
    public void RewardedVideoAdStartedEvent() { }
    public void RewardedVideoAdEndedEvent() { }
    public void RewardedVideoAdShowFailedEvent(AdError? error) => LogEvent("ad_rewardedFailed");
    public void RewardedVideoAdClickedEvent(AdPlacement? placement) => LogEvent("ad_rewardedLeaving");

    /// <summary>
    /// The in-level buttons that offer a video: the volcano's extra time follows availability both
    /// ways; the help-path button comes up with a video and goes with the last one only once no uses
    /// are left. The menu and the random maze have no such buttons.
    /// </summary>
    public void RewardedVideoAvailabilityChangedEvent(bool available)
    {
        int scene = World.Scenes.ActiveBuildIndex;
        if (ActiveController() is not { } gui) return;
        if (scene == LevelCatalog.VolcanoLevelId)
        {
            if (available) gui.ExtraMinutes_Button_ON();
            else gui.ExtraMinutes_Button_OFF();
        }
        if (scene is LevelCatalog.MenuId or LevelCatalog.RandomLevelId) return;
        if (available) gui.Help_Path_Button_Show();
        else if (Prefs.GetInt(PrefKeys.ShowHelpCap) <= 0) gui.Help_Path_Button_Hide();
    }

    /// <summary>The reward dispatch: every step tests its own condition, as things stand after the steps before it.</summary>
    public void RewardedVideoAdRewardedEvent(AdPlacement? placement)
    {
        rv_count += 1;
        int scene = World.Scenes.ActiveBuildIndex;
        if (ActiveController() is { } gui) Dispatch(gui, scene);
        LogEvent("ad_rewardedReward");
        if (rv_count == 10) LogEvent("ad_rewardedReward_10_reached");
    }

    private void Dispatch(GUIController gui, int scene)
    {
        if (gui.myRewardIs == "offer")
        {
            Messages.Send(gui, "Watch_Video_TestOffer_Completed");
            LogEvent("ad_rewardedReward_offer");
            LogEvent("ad_rewardedReward_offer_" + gui.generated_string);
        }
        if (gui.myRewardIs == "unlocklevel") gui.Watch_Video_UnlockLevel_Completed();

        if (scene == LevelCatalog.MenuId)
        {
            if (IsOpen(gui.Panel_Blockwend))
            {
                gui.Watch_Video_Blockwend_Completed();
                LogEvent("ad_rewardedReward_blockwend");
            }
            if (IsOpen(gui.Panel_Shop))
            {
                timeInGame.Instance?.Hide_Banners();
                LogEvent("ad_rewardedReward_rembads_menu");
            }
        }

        if (scene == LevelCatalog.VolcanoLevelId && IsOpen(gui.volcano_panel))
        {
            gui.Watch_Video_ExtraTime_Completed();
            LogEvent("ad_rewardedReward_volcano");
        }

        if (scene != LevelCatalog.MenuId)
        {
            if (IsOpen(gui.rembads_panel))
            {
                timeInGame.Instance?.Hide_Banners();
                gui.Exit_RemoveBannerAds_Panel();
                LogEvent("ad_rewardedReward_rembads");
            }
            if (GUIController.helpPathVideoEnabled)
            {
                gui.Watch_Video_Help_Path_Video_Completed();
                LogEvent("ad_rewardedReward_helppath");
                LogEvent("ad_rewardedReward_helppath_lvl_id_" + scene.ToString(CultureInfo.InvariantCulture));
            }
        }
    }

    /// <summary>The active scene's controller; none while a scene is being switched or one that has gone.</summary>
    private static GUIController? ActiveController() => GUIController.Instance is { IsDestroyed: false, GameObject.IsLive: true } gui ? gui : null;

    private static bool IsOpen(GameObject? panel) => panel is { IsDestroyed: false, ActiveInHierarchy: true };

    private void LogEvent(string name) => Analytics.LogEvent(World, name);
}
