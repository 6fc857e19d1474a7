using Dervalo.Engine;
using Dervalo.Game.Flow;
using Dervalo.Game.State;

namespace Dervalo.Game.Services;

/// <summary>
/// Play time in a level: a tick each second of game time keeps the time since the level loaded, and
/// leaving the level adds its minutes, to the nearest whole minute with an exact half going to the
/// even one, to two running totals. After a remotely set number of seconds in a level it offers the
/// remove-banners video once, and it holds the run-wide switch that the watched video throws. In
/// the menu scene it only carries that switch.
/// </summary>
public sealed class timeInGame : Component
{
    public static timeInGame? Instance;

    /// <summary>A rewarded video removed banners until the app closes; never stored, never reset.</summary>
    public static bool bannerAdsRemoved;

    /// <summary>Game seconds since the level loaded, as of the last tick.</summary>
    public float startupTime;
    /// <summary>Minutes of this visit, set when the level is left.</summary>
    public int timeInGameInt;
    /// <summary>The totals "Time_InGame" and "Time_InGame_Rate" after this visit.</summary>
    public int sumTime, sumTime_rate;
    /// <summary>The popup's delay in seconds as read from the remote configuration.</summary>
    public long popup_show_time;
    /// <summary>The same delay as compared at each tick.</summary>
    public int Int_popup_show;
    /// <summary>The popup is armed for this visit; it fires, or is given up, once.</summary>
    public bool start_checking;

    /// <summary>The popup's delay while the remote configuration has not said.</summary>
    public const int DefaultPopupSeconds = 60;

    private bool _inLevel;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (_inLevel) AddVisitMinutes();
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (World.Scenes.ActiveBuildIndex == LevelCatalog.MenuId) return;
        _inLevel = true;
        startupTime = Clock.TimeSinceLevelLoad;
        InvokeRepeating(SecondsTimer, 1f, 1f);
        Popup_Timer_Check();
    }

    public void SecondsTimer()
    {
        startupTime = Clock.TimeSinceLevelLoad;
        Popup_Check();
    }

    /// <summary>Arms the remove-banners popup when it is switched on remotely and can still be offered in this run.</summary>
    public void Popup_Timer_Check()
    {
        if (!Prefs.HasKey(PrefKeys.RconfRembadsPopupEnabler)) return;
        if (bannerAdsRemoved) return;
        if (World.Scenes.ActiveBuildIndex == LevelCatalog.MenuId) return;
        if (GUIController.dismissed_popup_rembads) return;
        if (GUIController.Instance?.rembads_panel is null) return;
        popup_show_time = PrefKeys.ReadMirrorInteger(Prefs, PrefKeys.RconfTimerRembadsPopup, DefaultPopupSeconds);
        Int_popup_show = (int)Math.Clamp(popup_show_time, int.MinValue, int.MaxValue);
        start_checking = true;
    }

    /// <summary>Once the delay has passed (strictly), offers the video if one is there now; either way not again this visit.</summary>
    public void Popup_Check()
    {
        if (!start_checking || !(startupTime > Int_popup_show)) return;
        start_checking = false;
        if (!World.Services.Ads.IsRewardedVideoAvailable) return;
        if (GUIController.Instance is not { } gui) return;
        gui.Open_RemoveBannerAds_Panel();
    }

    /// <summary>Removes banners until the app closes: the one showing goes now, and the menu's offer to remove them goes too.</summary>
    public void Hide_Banners()
    {
        bannerAdsRemoved = true;
        if (GUIController.Instance is not { } gui) return;
        if (World.Scenes.ActiveBuildIndex != LevelCatalog.MenuId) gui.Hide_Banner();
        else if (gui.Shop_Button_Remove_Banners_for_Session?.ActiveInHierarchy ?? false) Messages.Send(gui, "Shop_Menu_Refresh_Buttons");
    }

    /// <summary>The visit's minutes, half to even, added to both totals.</summary>
    private void AddVisitMinutes()
    {
        timeInGameInt = VisitMinutes(startupTime);
        sumTime = Prefs.GetInt(PrefKeys.TimeInGame) + timeInGameInt;
        Prefs.SetInt(PrefKeys.TimeInGame, sumTime);
        sumTime_rate = Prefs.GetInt(PrefKeys.TimeInGameRate) + timeInGameInt;
        Prefs.SetInt(PrefKeys.TimeInGameRate, sumTime_rate);
    }

    /// <summary>Seconds as whole minutes, divided in single precision; an exact half goes to the even neighbour (90 s is 2, 150 s is 2).</summary>
    public static int VisitMinutes(float seconds)
    {
        float minutes = seconds / 60f;
        return (int)MathF.Round(minutes, MidpointRounding.ToEven);
    }
}
