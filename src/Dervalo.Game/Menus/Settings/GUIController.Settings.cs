using Dervalo.Engine;
using Dervalo.Game.Content;
using Dervalo.Game.Menus.Navigation;
using Dervalo.Game.State;

namespace Dervalo.Game.Flow;

public sealed partial class GUIController
{
    public void Open_Settings_Menu() => MenuPages.Settings.Open(this);

    /// <summary>Opens the settings panel without refreshing what it shows.</summary>
    public void Open_Controls_Menu() => MenuPages.Settings.Show(this);

    public void Exit_Settings_Menu() => MenuPages.Settings.Close(this);
    public void Exit_Controls_Menu() => MenuPages.Settings.Close(this);

    /// <summary>The scheme question a new player answers before the first level.</summary>
    public void Open_Controls() => MenuPages.Controls.Open(this);
    public void Exit_Controls() => MenuPages.Controls.Close(this);

    /// <summary>What the settings page shows, filled in when it is opened from the start screen (logging the scheme).</summary>
    internal void RefreshSettingsPage()
    {
        Check_Controls_Setup_settingsPanel();
        CheckAudioSettings();
        AppVersion_text!.Content = "VER. " + World.Services.App.Version;
        Show_Privacy_Check_Boxes();
    }

    /// <summary>
    /// The controls panel's back button: no scheme yet, back to the level pages. The player took the
    /// request back, so its level flags go down with it; otherwise the next level tapped would load the
    /// one left behind, whichever came first in the choice order.
    /// </summary>
    public void Exit_Controls_To_Levels()
    {
        Exit_Controls();
        level1 = level2 = level3 = level4 = level5 = levelbirthday = levelblockwend = false;
        level1_2 = level2_2 = level3_2 = level4_2 = level5_2 = levelrandom = false;
        Open_ChooseLevel1();
    }

    /// <summary>
    /// Fills what the settings page shows from the store, without logging: it runs whenever the page
    /// becomes visible, however it was reached (the start screen, the credits, the back key).
    /// </summary>
    public void Refresh_Settings_Labels()
    {
        if (Audio_Mute_Text is not null && Button_Audio_Mute is not null) CheckAudioSettings();
        if (AppVersion_text is not null) AppVersion_text.Content = "VER. " + World.Services.App.Version;
        ShowReducedMotion();
        bool joy = Prefs.HasKey(PrefKeys.ControlsJoystick), swipe = !joy && Prefs.HasKey(PrefKeys.ControlsSwipe);
        Show_No_Interstitials_Or_Banners();
        Controls_Chosen_Joystick?.SetActive(joy);
        Controls_Chosen_Swipe?.SetActive(swipe);
        if (joy || swipe)
        {
            Ui.Tint(ControlsJoystick_settingsPanel!, joy ? activeButtonColor : inactiveButtonColor);
            Ui.Tint(ControlsSwipe_settingsPanel!, swipe ? activeButtonColor : inactiveButtonColor);
        }
    }

    /// <summary>The reduced-motion check box's two faces.</summary>
    public GameObject? ReducedMotion_checked, ReducedMotion_unchecked;

    /// <summary>The reduced-motion check box: stores the choice or takes it back, and shows it.</summary>
    public void Toggle_ReducedMotion()
    {
        if (Prefs.HasKey(PrefKeys.Desktop.ReducedMotion)) Prefs.DeleteKey(PrefKeys.Desktop.ReducedMotion);
        else Prefs.SetString(PrefKeys.Desktop.ReducedMotion, PrefKeys.Desktop.ReducedMotionTag);
        ShowReducedMotion();
    }

    private void ShowReducedMotion()
    {
        bool on = Prefs.HasKey(PrefKeys.Desktop.ReducedMotion);
        ReducedMotion_checked?.SetActive(on);
        ReducedMotion_unchecked?.SetActive(!on);
    }

    /// <summary>The "chosen" marks beside the tint of the settings page's two scheme buttons.</summary>
    public GameObject? Controls_Chosen_Joystick, Controls_Chosen_Swipe;

    public void Check_Controls_Setup_settingsPanel()
    {
        if (Prefs.HasKey(PrefKeys.ControlsJoystick))
        {
            Ui.Tint(ControlsJoystick_settingsPanel!, activeButtonColor);
            Ui.Tint(ControlsSwipe_settingsPanel!, inactiveButtonColor);
            LogEvent("controls_joystick");
        }
        else if (Prefs.HasKey(PrefKeys.ControlsSwipe))
        {
            Ui.Tint(ControlsJoystick_settingsPanel!, inactiveButtonColor);
            Ui.Tint(ControlsSwipe_settingsPanel!, activeButtonColor);
            LogEvent("controls_swipe");
        }
    }

    /// <summary>Chooses the joystick; the running scene keeps its wiring until the next scene start.</summary>
    public void Controls_Joystick()
    {
        Prefs.SetString(PrefKeys.ControlsJoystick, PrefKeys.ControlsJoystickTag);
        Prefs.DeleteKey(PrefKeys.ControlsSwipe);
        LogEvent("steering_joystick");
    }

    public void Controls_Swipe()
    {
        Prefs.SetString(PrefKeys.ControlsSwipe, PrefKeys.ControlsSwipeTag);
        Prefs.DeleteKey(PrefKeys.ControlsJoystick);
        LogEvent("steering_swipe");
    }

    /// <summary>Wires the level's controls to the chosen scheme; the menu has none.</summary>
    public void Controls_Setup()
    {
        if (currentLevelID == LevelCatalog.MenuId) return;
        bool random = currentLevelID == LevelCatalog.RandomLevelId;
        if (Prefs.HasKey(PrefKeys.ControlsJoystick))
        {
            Joystick?.SetActive(true);
            ButtonJostick_180?.SetActive(true);
            SetEnabled(_SwipeManager, false);
            SetEnabled(_UltimateController, true);
            Jump_Joy?.SetActive(true);
            Jump_Swipe?.SetActive(false);
            SetEnabled(_SmoothFollowWithCameraBumper, false);
            SetEnabled(_SmoothFollowM3, true);
            if (random) { Jump_Joy?.SetActive(false); Jump_Swipe?.SetActive(false); }
            return;
        }
        Joystick?.SetActive(false);
        ButtonJostick_180?.SetActive(false);
        SetEnabled(_SwipeManager, true);
        SetEnabled(_UltimateController, false);
        Jump_Joy?.SetActive(false);
        Jump_Swipe?.SetActive(true);
        if (random)
        {
            // The random maze's cameras keep the state its scene gives them.
            Jump_Joy?.SetActive(false); Jump_Swipe?.SetActive(false);
            return;
        }
        SetEnabled(_SmoothFollowWithCameraBumper, true);
        SetEnabled(_SmoothFollowM3, false);
    }

    private static void SetEnabled(Component? c, bool on)
    {
        if (c is not null) c.Enabled = on;
    }

    /// <summary>The sound toggle: mutes, or unmutes when already muted.</summary>
    public void Mute_Sound()
    {
        if (Prefs.HasKey(PrefKeys.Mute)) { UnMute_Sound(); return; }
        Button_Mute!.SetActive(true);
        Button_UnMute!.SetActive(false);
        Prefs.SetString(PrefKeys.Mute, PrefKeys.MuteTag);
        World.Audio.ListenerVolume = 0f;
    }

    public void UnMute_Sound()
    {
        Button_Mute!.SetActive(false);
        Button_UnMute!.SetActive(true);
        Prefs.DeleteKey(PrefKeys.Mute);
        World.Audio.ListenerVolume = 1f;
    }

    /// <summary>Applied at scene start while muted; nothing turns the volume back up at scene start.</summary>
    public void Mute_Sound_Lvls()
    {
        World.Audio.ListenerVolume = 0f;
        if (currentLevelID == LevelCatalog.MenuId)
        {
            Button_Mute?.SetActive(true);
            Button_UnMute?.SetActive(false);
        }
    }

    /// <summary>The sound switch's two words, on the settings page and on the start screen alike.</summary>
    public const string AudioOnText = "Audio ON", AudioOffText = "Audio OFF";

    public void CheckAudioSettings()
    {
        if (Prefs.HasKey(PrefKeys.Mute))
        {
            Audio_Mute_Text!.Content = AudioOffText;
            Ui.Tint(Button_Audio_Mute!, inactiveButtonColor);
        }
        else
        {
            Audio_Mute_Text!.Content = AudioOnText;
            Ui.Tint(Button_Audio_Mute!, activeButtonColor);
        }
    }
}
