using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Play.Ghost;
using Dervalo.Game.Services;

namespace Dervalo.Game.Menus.Settings;

/// <summary>The settings page: control scheme, sound, privacy marks, the ghost, credits and the version line.</summary>
public static class SettingsPage
{
    public static void Build(Transform canvas, GUIController gui)
    {
        var page = Ui.Overlay(canvas, "Panel_Settings", Ui.Dim, active: false);
        gui.Panel_Settings = page.GameObject;
        page.GameObject.AddComponent<SettingsPanelRefresh>().gui = gui;
        var box = Ui.Box(page.Transform, "Settings", Ui.PanelFill, 0.5f, 0.5f, 0, 0, 1100, 1010);
        // A narrow portrait window is narrower than the page's design width; its pieces sit within 760 of it.
        box.GameObject.AddComponent<FitToScreen>().maxSize = new Vector2(1100, 1010);
        var t = box.Transform;
        Ui.Label(t, "Title", "SETTINGS", 64, Ui.Sun, 0.5f, 0, 0, 80, 380, 90, bold: true);
        // Either side of the title: the pages of the keys and of comfort and accessibility.
        Ui.Button(t, "Open_Keys", "KEYS", new Color(0.25f, 0.4f, 0.45f), 0.5f, 0, -290, 80, 180, 72, 30).Bind(gui, nameof(GUIController.Open_Keys));
        Ui.Button(t, "Open_Comfort", "COMFORT", new Color(0.25f, 0.4f, 0.45f), 0.5f, 0, 290, 80, 180, 72, 28).Bind(gui, nameof(GUIController.Open_Comfort));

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

        var audio = Ui.Button(t, "Button_Audio_Mute", "", Ui.Teal, 0.5f, 0, -200, 400, 360, 100, 38, Ui.Ink);
        audio.Bind(gui, nameof(GUIController.Mute_Sound)).Bind(gui, nameof(GUIController.CheckAudioSettings));
        gui.Button_Audio_Mute = audio.GetComponent<Image>();
        gui.Button_Audio_Mute!.BottomColor = null;
        var audioText = audio.GameObject.FindDescendant("Text")!;
        audioText.Name = "Audio_Mute_Text";
        gui.Audio_Mute_Text = audioText.GetComponent<Text>();
        // Beside the sound, less motion: the eruption's shaking of the view is left out.
        (gui.ReducedMotion_checked, gui.ReducedMotion_unchecked) =
            CheckBox(t, gui, "ReducedMotion_Button", "REDUCED MOTION", nameof(GUIController.Toggle_ReducedMotion), 412, "ReducedMotion_checked", "ReducedMotion_unchecked", x: 200, width: 360, fontSize: 22);

        // The privacy choices: a check box each, side by side, and under them the consent form's privacy
        // options where consent is required.
        (gui.pp_ads_checked, gui.pp_ads_unchecked) =
            CheckBox(t, gui, "Privacy_PersonalAds", "PERSONALISED ADS", nameof(GUIController.Toggle_PP_Ads), 515, "pp_ads_checked", "pp_ads_unchecked", x: -200, width: 360, fontSize: 22);
        (gui.pp_anal_checked, gui.pp_anal_unchecked) =
            CheckBox(t, gui, "Privacy_Analytics", "ANALYTICS", nameof(GUIController.Toggle_PP_Anal), 515, "pp_anal_checked", "pp_anal_unchecked", x: 200, width: 360, fontSize: 22);
        var options = Ui.Button(t, "ShowPrivacyOptionsForm", "PRIVACY OPTIONS", new Color(0.2f, 0.42f, 0.72f), 0.5f, 0, -200, 600, 360, 80, 30);
        var cmp = options.GameObject.AddComponent<CMP_Button>();
        cmp._privacyButton = options.GameObject;
        options.Bind(cmp, nameof(CMP_Button.ShowPrivacyOptionsForm));
        Ui.Button(t, "Open_PP_Panel", "PRIVACY POLICY", new Color(0.2f, 0.42f, 0.72f), 0.5f, 0, 200, 600, 360, 80, 30).Bind(gui, nameof(GUIController.Open_PP_Panel));
        // The player's own choice, beside the privacy ones: no full-screen ads or banners, videos still on offer.
        (gui.noads_checked, gui.noads_unchecked) =
            CheckBox(t, gui, "Toggle_No_Interstitials_Or_Banners", "NO FULL-SCREEN ADS OR BANNERS", nameof(GUIController.Toggle_No_Interstitials_Or_Banners), 690,
                "noads_checked", "noads_unchecked");
        // The ghost of the best run, beside the player in every level.
        var ghost = page.GameObject.AddComponent<GhostSwitch>();
        (ghost.ticked, ghost.empty) = CheckBox(t, ghost, GhostSwitch.RowName, "GHOST OF YOUR BEST RUN", nameof(GhostSwitch.Toggle_Ghost), 777, "Ghost_On", "Ghost_Off");

        Ui.Button(t, "Open_Credits", "CREDITS", new Color(0.3f, 0.25f, 0.55f), 0.5f, 1, -200, -55, 320, 90, 36).Bind(gui, nameof(GUIController.Open_Credits));
        Ui.Button(t, "Exit_Settings_Menu", "BACK", Ui.Coral, 0.5f, 1, 200, -55, 320, 90, 36).Bind(gui, nameof(GUIController.Exit_Settings_Menu));
        gui.AppVersion_text = Ui.Label(t, "AppVersion_text", "", 24, new Color(1, 1, 1, 0.6f), 1, 1, -30, -12, 220, 30, TextAnchor.LowerRight);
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
    /// A choice as a row that switches it, with a check box at its end: the ticked face while it is
    /// on (allowed), the empty one while it is off. Returns the two faces.
    /// </summary>
    private static (GameObject Ticked, GameObject Empty) CheckBox(Transform parent, Component target, string name, string caption, string operation, float y,
        string tickedName, string emptyName, float x = 0, float width = 760, float fontSize = 30)
    {
        var row = Ui.Button(parent, name, caption, new Color(1, 1, 1, 0.08f), 0.5f, 0, x, y, width, 76, fontSize);
        row.GetComponent<Image>()!.BottomColor = null;
        var text = row.GameObject.FindDescendant("Text")!.GetComponent<Text>()!;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Bold = false;
        // The caption keeps clear of the box at the row's end, so a long one in a half row never runs into it.
        text.Position = new Vector2(-32, 0);
        text.Size = new Vector2(-154, 0);
        row.Bind(target, operation);

        var on = Ui.Box(row.Transform, tickedName, Ui.Teal, 1, 0.5f, -40, 0, 60, 60, 12, outline: false);
        on.RaycastTarget = false;
        Ui.Caption(on.Transform, "\u2713", 44, Ui.Ink);
        var off = Ui.Box(row.Transform, emptyName, new Color(0, 0, 0, 0.25f), 1, 0.5f, -40, 0, 60, 60, 12, outline: false);
        off.OutlineColor = new Color(1, 1, 1, 0.85f);
        off.OutlineWidth = 4;
        off.RaycastTarget = false;
        off.GameObject.SetActive(false);
        return (on.GameObject, off.GameObject);
    }
}
