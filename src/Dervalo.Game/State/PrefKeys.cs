namespace Dervalo.Game.State;

/// <summary>
/// Every preference key the game reads or writes, spelt exactly as stored. Keys are case-sensitive;
/// flag keys mean something by presence alone and are written with the fixed tags below.
/// </summary>
public static class PrefKeys
{
    // Level progress. Best-time keys are formed from a level's stem (the level catalogue).
    public const string BestTimePrefix = "0HScore";
    /// <summary>
    /// Begins with BestTimePrefix, so a stem of "String" would make BestTime return the same key as
    /// BestTimeString does for level 2's empty stem. New stems must avoid such overlaps, including
    /// with the "GP" suffix.
    /// </summary>
    public const string BestTimeStringPrefix = "0HScoreString";
    public const string BestTimeMillisSuffix = "GP";
    /// <summary>
    /// "Hedge" gives "0HScoreHedge" and level 2's empty stem gives the bare prefix. A null stem
    /// would concatenate to that same bare key, which is why LevelInfo checks for null first.
    /// BestTimeStems has to repeat the KeyStem values of levels 1 to 12.
    /// </summary>
    public static string BestTime(string stem) => BestTimePrefix + stem;
    public static string BestTimeString(string stem) => BestTimeStringPrefix + stem;
    public static string BestTimeMillis(string stem) => BestTimePrefix + stem + BestTimeMillisSuffix;

    /// <summary>The best-time stems, in level order (level id 2's is empty).</summary>
    public static readonly string[] BestTimeStems = ["Hedge", "", "Rainy", "Circle", "Volcano", "Birthday", "Minecraft", "0V2", "1V2", "2V2", "3V2", "4V2"];

    /// <summary>
    /// The random maze has a null KeyStem in the level table, so its time cannot use the stem-based
    /// keys and needs a name of its own.
    /// </summary>
    public const string HScoreRandomGlobal = "HScoreRandom_Global";
    public const string PermUnlockLevelPrefix = "PermUnlockLevel";
    public const string TempUnlockLevelPrefix = "TempUnlockLevel";
    /// <summary>
    /// Takes an unlock number, not a level id: level 9 has number 22, so its key is
    /// "PermUnlockLevel22". IsOpen accepts this key or the temporary one.
    /// </summary>
    public static string PermUnlockLevel(int unlockNumber) => PermUnlockLevelPrefix + unlockNumber;
    public static string TempUnlockLevel(int unlockNumber) => TempUnlockLevelPrefix + unlockNumber;
    /// <summary>
    /// IsOpen looks only for the key and never reads this value, so locking a level again means
    /// deleting its keys, not storing something else.
    /// </summary>
    public const string UnlockTag = "unlock";

    // Level select and rewarded bookkeeping.
    public const string MenuPanel2 = "MenuPanel2";
    public const string MenuPanel2Tag = "menu2";
    public const string LevelPadlockRefreshed = "LevelPadlockRefreshed";
    public const string LevelPadlockRefreshedTag = "done";
    public const string AdCount = "AdCount";
    public const string ResetUnlockLevelCap = "ResetUnlockLevelCap";
    public const string ResetUnlockLevelCapTag = "3keys";
    public const string ShowHelpCap = "ShowHelpCap";
    public const string AdFinished = "AdFinished";
    public const string AdFinishedTag = "Ad_Fi";
    public const string AdmobWend = "Admob_wend";
    public const string AdmobWendTag = "wend";

    // Player settings.
    public const string ControlsJoystick = "Controls_Joystick";
    public const string ControlsJoystickTag = "cojo";
    /// <summary>
    /// Stored separately from ControlsJoystick, so the store itself does not prevent both or
    /// neither from being present; code that switches controls has to deal with both keys.
    /// </summary>
    public const string ControlsSwipe = "Controls_Swipe";
    public const string ControlsSwipeTag = "cosw";
    public const string Mute = "Mute";
    public const string MuteTag = "Muting";
    public const string SkinToPlay = "SkinToPlay";
    public const string SkinTemporary = "SkinTemporary";

    // Consent, privacy and games service.
    public const string GdprAccept = "GDPR_Accept";
    public const string GdprAcceptTag = "gacc";
    public const string GdprPersonalAds = "GDPR_PersonalAds";
    public const string GdprAnalytics = "GDPR_Analytics";
    public const string CheckRegionOnce = "CheckRegionOnce";
    public const string CheckRegionOnceTag = "cro";
    public const string PP = "PP";
    public const string PPTag = "ppp";
    public const string CookiesAccepted = "CookiesAccepted";
    public const string CookiesAcceptedTag = "ca";
    public const string GpgsOk = "GPGS_OK";
    public const string GpgsOkTag = "Authenticated";
    public const string UsersBefore44v = "Users_before_4_4v";
    public const string UsersBefore44vTag = "ub44";

    // Rating, play time and launches.
    public const string ShowRateRequest = "ShowRateRequest";
    public const string ShowRateRequestTag = "show";
    public const string NeverShowRateRequest = "NeverShowRateRequest";
    public const string TimeInGame = "Time_InGame";
    public const string TimeInGameRate = "Time_InGame_Rate";
    public const string TimesLaunched = "TimesLaunched";

    // First-time tutorials.
    public const string FirstTimeInfo2 = "FirstTimeInfo2";
    public const string FirstTimeInfo2Tag = "FiTi2";
    public const string FirstTimeInfoDiag = "FirstTimeInfoDiag";
    public const string FirstTimeInfoDiagTag = "FiTiDi";
    public const string FirstTimeInfoDiagMine = "FirstTimeInfoDiagMine";
    public const string FirstTimeInfoDiagMineTag = "FiTiDiMi";
    public const string FirstTimeInfoNonDiag = "FirstTimeInfoNonDiag";
    public const string FirstTimeInfoNonDiagTag = "FiTinon";

    /// <summary>Keys the desktop game adds to the shared set, kept apart from it.</summary>
    public static class Desktop
    {
        /// <summary>The first level's card of the keys that run, jump and pause has been seen.</summary>
        public const string FirstTimeInfoKeys = "FirstTimeInfoKeys";
        public const string FirstTimeInfoKeysTag = "FiTiKe";

        /// <summary>Present: the player asked for less motion; the eruption does not shake the view.</summary>
        public const string ReducedMotion = "ReducedMotion";
        public const string ReducedMotionTag = "still";

        /// <summary>Present: no ghost runs beside the player and no splits show (the ghosts are still recorded).</summary>
        public const string NoGhost = "Player_NoGhost";
        public const string NoGhostTag = "noghost";
        /// <summary>The day ("2026-01-31", UTC) whose daily maze the best time below is of.</summary>
        public const string DailyMazeDay = "DailyMaze_Day";
        /// <summary>The best time of that day's daily maze: seconds, whole milliseconds and the clock text, written together.</summary>
        public const string DailyMazeBest = "DailyMaze_Best";
        public const string DailyMazeBestMillis = "DailyMaze_BestGP";
        public const string DailyMazeBestString = "DailyMaze_BestString";


        /// <summary>The player's keys and gamepad buttons for every action, as one line (absent: the defaults).</summary>
        public const string KeyBindings = "KeyBindings";

        /// <summary>The play camera's field of view in whole degrees (absent: 60).</summary>
        public const string FieldOfView = "FieldOfView";

        /// <summary>How far the play camera rides from the runner, in percent of its usual distance (absent: 100).</summary>
        public const string CameraDistance = "CameraDistance";

        /// <summary>Present: arrows, the help path, padlocks and finish pads in colours told apart by every eye, each with a shape of its own.</summary>
        public const string SafePalette = "SafePalette";
        public const string SafePaletteTag = "safe";

        /// <summary>The size of the menus and the HUD in percent of their usual size (absent: 100).</summary>
        public const string UiScale = "UiScale";

        public static readonly string[] All =
            [FirstTimeInfoKeys, ReducedMotion, NoGhost, DailyMazeDay, DailyMazeBest, DailyMazeBestMillis, DailyMazeBestString, KeyBindings, FieldOfView, CameraDistance, SafePalette, UiScale];
    }

    // Mirrors of remote parameters.
    public const string RconfNoInterstitialAds = "RCONF_NOINTERSTITIAL_ADS";
    public const string RconfNoInterstitialAdsTag = "rcniag";
    public const string RconfNoBannerAds = "RCONF_NOBANNER_ADS";
    public const string RconfNoBannerAdsTag = "rcnbag";
    public const string RconfNoGpgs = "RCONF_NO_GPGS";
    public const string RconfNoGpgsTag = "nogpgs";
    public const string RconfRembadsPopupEnabler = "RCONF_REMBADS_POPUP_ENABLER";
    public const string RconfRembadsPopupEnablerTag = "rcrembadsen";
    /// <summary>
    /// Has no fixed tag, unlike the flags around it. A number stored as text can be read with
    /// ReadMirrorInteger: "12" gives 12 and "-3" gives -3, while "1.5", "1,000" or a value beyond
    /// 64 bits gives the fallback.
    /// </summary>
    public const string RconfTimerRembadsPopup = "RCONF_TIMER_REMBADS_POPUP";
    public const string RconfHelppathDisabled = "RCONF_HELPPATH_DISABLED";
    public const string RconfHelppathDisabledTag = "DISABLED";
    public const string RconfHelppathUnlocks = "RCONF_HELPPATH_UNLOCKS";
    public const string RconfHelppathReward = "RCONF_HELPPATH_REWARD";
    public const string RconfTestOffers = "RCONF_TEST_OFFERS";
    public const string RconfTestOffersTag = "rcto";
    public const string RconfIsInitHuaweiY5Lite = "RCONF_IS_INIT_HUAWEI_Y5LITE";
    public const string RconfIsInitHuaweiY5LiteTag = "rciihy5l";
    public const string RconfShowOfferAfterSkinSelected = "RCONF_SHOW_OFFER_AFTER_SKIN_SELECTED";
    public const string RconfShowOfferAfterSkinSelectedTag = "offerskin";
    public const string RconfDontBlockRvInSkins = "RCONF_DONT_BLOCK_RV_IN_SKINS";
    public const string RconfDontBlockRvInSkinsTag = "allowRV";
    public const string RconfIronsourceEnabled = "RCONF_IRONSOURCE_ENABLED";
    public const string RconfIronsourceEnabledTag = "rciron";


    // Written by an earlier version; tested or deleted, never written.
    public const string ControlsIgnoreRconf = "Controls_ignoreRconf";
    /// <summary>
    /// A player's store may still hold this key, so the constant must stay as long as anything
    /// tests or deletes it.
    /// </summary>
    public const string LoadALevel = "LoadALevel";
    public const string UnlockedInterstitial = "Unlocked_Interstitial";

    /// <summary>
    /// Reads a mirror key that holds a decimal integer, as a 64-bit value; absent or unreadable text
    /// gives <paramref name="fallback"/>, so a hand-edited store cannot crash the reader.
    /// </summary>
    public static long ReadMirrorInteger(Engine.Storage.IPreferenceStore prefs, string key, long fallback) =>
        prefs.HasKey(key) && long.TryParse(prefs.GetString(key), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;
}
