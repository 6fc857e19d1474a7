using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;

namespace Dervalo.Game.Menus.Settings;

/// <summary>The settings page: control scheme, sound, privacy marks, credits and the version line.</summary>
public static class SettingsPage
{
    public static void Build(Transform canvas, GUIController gui)
    {
        var page = Ui.Overlay(canvas, "Panel_Settings", Ui.Dim, active: false);
        gui.Panel_Settings = page.GameObject;
        page.GameObject.AddComponent<SettingsPanelRefresh>().gui = gui;
        var box = Ui.Box(page.Transform, "Settings", Ui.PanelFill, 0.5f, 0.5f, 0, 0, 1100, 860);
        // A narrow portrait window is narrower than the page's design width; its pieces sit within 760 of it.
        box.GameObject.AddComponent<FitToScreen>().maxSize = new Vector2(1100, 860);
        var t = box.Transform;
        Ui.Label(t, "Title", "SETTINGS", 64, Ui.Sun, 0.5f, 0, 0, 80, 900, 90, bold: true);

        Ui.Label(t, "ControlsLabel", "CONTROLS", 36, Color.White, 0.5f, 0, 0, 180, 900, 60);
        var joy = Ui.Button(t, "ControlsJoystick_settingsPanel", "JOYSTICK", new Color(0.45f, 0.45f, 0.55f), 0.5f, 0, -200, 270, 360, 100, 38);
        joy.Bind(gui, nameof(GUIController.Controls_Joystick)).Bind(gui, nameof(GUIController.Check_Controls_Setup_settingsPanel));
        var swipe = Ui.Button(t, "ControlsSwipe_settingsPanel", "SWIPE", new Color(0.45f, 0.45f, 0.55f), 0.5f, 0, 200, 270, 360, 100, 38);
        swipe.Bind(gui, nameof(GUIController.Controls_Swipe)).Bind(gui, nameof(GUIController.Check_Controls_Setup_settingsPanel));
        gui.ControlsJoystick_settingsPanel = joy.GetComponent<Image>();
        gui.ControlsSwipe_settingsPanel = swipe.GetComponent<Image>();
        // These are tinted by the settings code, so a fixed gradient colour would clash with the tint.
        gui.ControlsJoystick_settingsPanel!.BottomColor = null;
        gui.ControlsSwipe_settingsPanel!.BottomColor = null;
        // The tint alone is easy to misread; the chosen scheme also carries a mark.
        joy.Bind(gui, nameof(GUIController.Refresh_Settings_Labels));
        swipe.Bind(gui, nameof(GUIController.Refresh_Settings_Labels));
        gui.Controls_Chosen_Joystick = ChosenMark(joy.Transform, "Controls_Chosen_Joystick");
        gui.Controls_Chosen_Swipe = ChosenMark(swipe.Transform, "Controls_Chosen_Swipe");

        var audio = Ui.Button(t, "Button_Audio_Mute", "", Ui.Teal, 0.5f, 0, 0, 400, 760, 100, 38, Ui.Ink);
        audio.Bind(gui, nameof(GUIController.Mute_Sound)).Bind(gui, nameof(GUIController.CheckAudioSettings));
        gui.Button_Audio_Mute = audio.GetComponent<Image>();
        gui.Button_Audio_Mute!.BottomColor = null;
        var audioText = audio.GameObject.FindDescendant("Text")!;
        audioText.Name = "Audio_Mute_Text";
        gui.Audio_Mute_Text = audioText.GetComponent<Text>();

        // Privacy marks reflect the stored choices; the choices themselves arrive with the consent flow.
        Ui.Label(t, "PrivacyAds", "PERSONALISED ADS", 30, Color.White, 0.5f, 0, -120, 520, 480, 60, TextAnchor.MiddleLeft);
        gui.pp_ads_checked = Mark(t, "pp_ads_checked", true, 520);
        gui.pp_ads_unchecked = Mark(t, "pp_ads_unchecked", false, 520);
        Ui.Label(t, "PrivacyAnalytics", "ANALYTICS", 30, Color.White, 0.5f, 0, -120, 590, 480, 60, TextAnchor.MiddleLeft);
        gui.pp_anal_checked = Mark(t, "pp_anal_checked", true, 590);
        gui.pp_anal_unchecked = Mark(t, "pp_anal_unchecked", false, 590);

        Ui.Button(t, "Open_Credits", "CREDITS", new Color(0.3f, 0.25f, 0.55f), 0.5f, 1, -200, -90, 320, 90, 36).Bind(gui, nameof(GUIController.Open_Credits));
        Ui.Button(t, "Exit_Settings_Menu", "BACK", Ui.Coral, 0.5f, 1, 200, -90, 320, 90, 36).Bind(gui, nameof(GUIController.Exit_Settings_Menu));
        gui.AppVersion_text = Ui.Label(t, "AppVersion_text", "", 24, new Color(1, 1, 1, 0.6f), 1, 1, -30, -20, 300, 40, TextAnchor.LowerRight);
    }

    private static GameObject ChosenMark(Transform button, string name)
    {
        var badge = Ui.Box(button, name, Ui.Sun, 1, 0, 14, -14, 150, 44, 22);
        badge.Pivot = new Vector2(1, 0);
        badge.RaycastTarget = false;
        Ui.Caption(badge.Transform, "CHOSEN", 22, Ui.Ink);
        badge.GameObject.SetActive(false);
        return badge.GameObject;
    }

    /// <summary>
    /// A privacy choice's state, written as plain words: these marks only report what was chosen, so
    /// nothing about them may look like a switch to click.
    /// </summary>
    private static GameObject Mark(Transform parent, string name, bool ticked, float y)
    {
        var label = Ui.Label(parent, name, ticked ? "ON" : "OFF", 30, ticked ? Ui.Teal : new Color(1, 1, 1, 0.55f), 0.5f, 0, 260, y, 120, 60, bold: true);
        label.RaycastTarget = false;
        return label.GameObject;
    }
}
