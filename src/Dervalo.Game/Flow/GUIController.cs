using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Menus.Navigation;
using Dervalo.Game.Services;
using Dervalo.Game.State;

namespace Dervalo.Game.Flow;

/// <summary>
/// The user-interface controller that every scene holds exactly one of. Its static
/// <see cref="Instance"/> names the controller of the active scene. The class is split by subject
/// over several files; this one holds the fields, the start step and the start-screen panels.
/// Scene references are filled by the scene that has them; operations use them unchecked, so a scene
/// must provide what its bound operations use.
/// </summary>
public sealed partial class GUIController : Component
{
    // Process-wide state: survives scene loads.
    public static GUIController? Instance;
    public static string? levelToUnlock;
    public static bool helpPathVideoEnabled;
    public static bool dismissed_popup_rembads;
    public static bool moveSkinsControlOnce;

    // Start screen.
    public GameObject? Panel_Start, Panel_Exit, Panel_Credits, Panel_CreditsImage, Panel_Debug_onio, LoadingScreen, button_achv, button_lead;

    // Level select.
    public GameObject? Panel_ChooseLevel1, Panel_ChooseLevel2, Panel_ChooseLevel3, Panel_Random, Panel_Controls;
    public Image? button_level_2s01, button_level_3s01, button_level_4s01, button_level_5s01;
    public Image? button_level_2s02, button_level_3s02, button_level_4s02, button_level_5s02;
    public GameObject? PadlockClosed_Level2, PadlockClosed_Level3, PadlockClosed_Level4, PadlockClosed_Level5;
    public GameObject? PadlockClosed_Level22, PadlockClosed_Level23, PadlockClosed_Level24, PadlockClosed_Level25;
    public GameObject? PadlockOpen_Level2, PadlockOpen_Level3, PadlockOpen_Level4, PadlockOpen_Level5;
    public GameObject? PadlockOpen_Level22, PadlockOpen_Level23, PadlockOpen_Level24, PadlockOpen_Level25;

    // Rewarded unlock.
    public GameObject? Panel_UnlockLevel, Panel_UnlockLevelCapExceeded;
    public Text? Text_UnlocksLeft1, Text_UnlocksLeft2;

    // Help path (levels).
    public GameObject? Panel_HelpPath, HelpPath, HelpPathButton;
    public Text? HelpPathLeft_text, HelpPath_GetMore_text, HelpPath_RewardedUnlocks_text;
    public GameObject? _HelpPathSounds;

    // Rewarded extras.
    public GameObject? Panel_Blockwend, volcano_panel, extraminutes_button, rembads_panel, nointernet_panel, nointernet_panel_shop, nointernet_panel_helppath;

    // Pause and the end of a level (levels).
    public GameObject? Panel_Pause, OnScreen_GUI, EndLevel_Panel;

    // Controls (levels): the on-screen joystick, the jump buttons, the two controllers and cameras.
    public GameObject? Joystick, ButtonJostick_180, Jump_Joy, Jump_Swipe;
    public Component? _UltimateController, _SwipeManager, _SmoothFollowWithCameraBumper, _SmoothFollowM3;

    // Settings and audio.
    public GameObject? Panel_Settings, Button_Mute, Button_UnMute;
    public Image? Button_Audio_Mute, ControlsJoystick_settingsPanel, ControlsSwipe_settingsPanel;
    public Text? Audio_Mute_Text, AppVersion_text;

    // Privacy.
    public GameObject? ppPanel, pp_ads_checked, pp_ads_unchecked, pp_anal_checked, pp_anal_unchecked;

    // Rating.
    public GameObject? Panel_Rate, Rate_Question, Rate_StoreChoice;
    public Services.Rating.InAppReviewManager? _InAppReviewManager;

    // High scores.
    public GameObject? Panel_HS;
    public Text? l01s01, l02s01, l03s01, l04s01, l05s01, lminecraft_s01, lbirthday_s01, l01s02, l02s02, l03s02, l04s02, l05s02;

    // Skins.
    public GameObject? Panel_Skins, Skins_isLocked, Skins_isLocked_IMG, Skins_isUnlocked, Skins_Play_Button, Skins_Unlock_Button;
    public Text? Skins_Name_TXT, Skins_Number_TXT, Skins_Unlockterms_TXT;
    public GameObject?[] Skins_models = [];
    public GameObject?[] Skins_Image_lvl = [];
    public GameObject? Skins_OBJs_to_Control, skins_button_left_OBJ, skins_button_right_OBJ;

    // Skin offers.
    public GameObject? testOfferPanel;
    public Text? test_character_name;
    public GameObject? test_offer_skin2, test_offer_skin3, test_offer_skin4, test_offer_skin5, test_offer_skin6,
        test_offer_skin7, test_offer_skin8, test_offer_skin9, test_offer_skin10;
    public GameObject? backArrowLevelPanel1, backArrowLevelPanel2, backArrowLevelPanel3;

    // Shop.
    public GameObject? Panel_Shop, Shop_Button_Remove_Banners_for_Session;

    // Per-scene state: starts fresh with every scene load.
    public int currentLevelID;
    public bool level1, level2, level3, level4, level5, levelbirthday, levelblockwend;
    public bool level1_2, level2_2, level3_2, level4_2, level5_2, levelrandom;
    public Color activeButtonColor = new(0.16f, 1f, 0.79f, 1f);
    public Color inactiveButtonColor = new(0.6f, 0.16f, 1f, 1f);
    public Color skins_activeButtonColor = new(0.361124f, 1f, 0f, 1f);
    public Color skins_inactiveButtonColor = new(0.67f, 0.67f, 0.67f, 1f);
    public int ad_volcano_counter;
    public int ad_volcano_cap = 5;
    public int ad_unlockLevel_counter;
    public int ad_unlockLevel_cap = 3;
    public bool dontShowAd;
    public string? myRewardIs;
    public bool hp_isNowEnabled;
    public int skin_selected;
    public bool skins_Show_Image, skins_Select_Enabled;
    public List<string> unlockedC = new();
    public string? generated_string;
    public bool watchedOfferAd;
    public bool testoffer_once_per_menu;
    public int levelToUnlockAsInt;

    /// <summary>The menu's pages; the back key walks them.</summary>
    public PageTable Pages { get; } = new(MenuPages.All);

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The start step, in its fixed order.</summary>
    protected override void Start()
    {
        Clock.TimeScale = 1f;
        Clock.TargetFrameRate = 60;

        currentLevelID = World.Scenes.ActiveBuildIndex;

        var ads = World.Services.Ads;
        if (!ads.IsInterstitialReady && GDPRboot.firstLoadInter) ads.LoadInterstitial();

        if (Prefs.HasKey(PrefKeys.Mute)) Mute_Sound_Lvls();

        Controls_Setup();
        Set_No_GPGS();

        if (currentLevelID != LevelCatalog.MenuId)
        {
            Show_Banner();
            Skins_Enable_Only_This_One(SkinWornInLevel());
            Help_Path_Button_Show();
            moveSkinsControlOnce = false;
        }

        if (Prefs.HasKey(PrefKeys.ResetUnlockLevelCap))
        {
            ad_unlockLevel_counter = 0;
            Prefs.DeleteKey(PrefKeys.ResetUnlockLevelCap);
            Prefs.DeleteKey(PrefKeys.AdCount);
        }

        if (currentLevelID == LevelCatalog.MenuId)
        {
            Skins_Enable_Only_This_One(Skins_GetToPlay());
            if (Prefs.HasKey(PrefKeys.SkinTemporary)) Prefs.DeleteKey(PrefKeys.SkinTemporary);
        }
    }

    /// <summary>In a level the character wears a lent skin first, then the chosen one, else skin 1.</summary>
    public int SkinWornInLevel() =>
        Prefs.HasKey(PrefKeys.SkinTemporary) ? Prefs.GetInt(PrefKeys.SkinTemporary) : Skins_GetToPlay();

    // Start-screen pages: rows of the page table.

    public void Open_ExitPanel() => MenuPages.Exit.Open(this);
    public void Exit_ExitPanel() => MenuPages.Exit.Close(this);
    public void Exit_Game() => World.Quit();
    public void Open_Credits() => MenuPages.Credits.Open(this);
    public void Exit_Credits() => MenuPages.Credits.Close(this);
    public void OpenDebugPanel() => MenuPages.Debug.Open(this);
    public void ExitDebugPanel() => MenuPages.Debug.Close(this);

    // Staged routines that wait out the menu camera's move back from the skins stand.

    /// <summary>
    /// The start panel back once the camera has returned, for a control that starts it; closing the
    /// skins page brings the start screen back through its row's delay, marker and all.
    /// </summary>
    public System.Collections.IEnumerator DelayStartMenuShow()
    {
        yield return Wait.Seconds(MenuPages.SkinsCameraSeconds);
        Panel_Start!.SetActive(true);
    }

    /// <summary>After a skin is chosen, or a locked skin's level asked for, from the skins page: the level list (or the play action).</summary>
    public System.Collections.IEnumerator DelayChooseLevelShow()
    {
        yield return Wait.Seconds(MenuPages.SkinsCameraSeconds);
        if (Prefs.HasKey(PrefKeys.RconfShowOfferAfterSkinSelected))
        {
            Play_Button();
            LogEvent("panel_test_offer_after_skin_selected");
        }
        else
        {
            Open_ChooseLevel1();
            LogEvent("panel_chooseLevel_after_skin_selected");
        }
    }

    private void LogEvent(string name) => Analytics.LogEvent(World, name);
}
