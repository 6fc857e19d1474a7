/*
 * Keeps no copy of the settings it edits: a press writes to Prefs, then Refresh reads the stored
 * values back into the labels and marks. Build creates the panel hidden, hands it to the menu
 * controller, and fills the component's fields through Stepper and Switch, which also bind the
 * buttons to the handlers by method name. OnEnable refreshes again, so changes made elsewhere,
 * such as the settings page's own reduced-motion box, show when the page opens.
 */
using System.Globalization;
using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.State;

namespace Dervalo.Game.Menus.Settings;

/// <summary>
/// The comfort page, reached from the settings: field of view, camera distance and UI size, each
/// stepped with its own - and + buttons, and the reduced-motion and safe-palette switches. Every
/// change is stored at once, and what reads it reads it afresh each frame.
/// </summary>
public sealed class ComfortPage : Component
{
    public const string PanelName = "Panel_Comfort";

    public Text? fovText, distanceText, uiText;
    /// <summary>
    /// Each pair shares one spot in its row, and Refresh shows exactly one of the two.
    /// </summary>
    public GameObject? motionOn, motionOff, paletteOn, paletteOff;

    protected override void OnEnable() => Refresh();

    /// <summary>
    /// The steppers pass only a direction, -1 or 1; the label is then read back from Prefs, so it
    /// shows what was stored and not a guess.
    /// </summary>
    public void Fov_Down() { Comfort.FieldOfView.Nudge(Prefs, -1); Refresh(); }
    public void Fov_Up() { Comfort.FieldOfView.Nudge(Prefs, 1); Refresh(); }
    public void Distance_Down() { Comfort.CameraDistance.Nudge(Prefs, -1); Refresh(); }
    public void Distance_Up() { Comfort.CameraDistance.Nudge(Prefs, 1); Refresh(); }
    public void UiScale_Down() { Comfort.UiScale.Nudge(Prefs, -1); Refresh(); }
    public void UiScale_Up() { Comfort.UiScale.Nudge(Prefs, 1); Refresh(); }

    public void Toggle_ReducedMotion()
    {
        Toggle(PrefKeys.Desktop.ReducedMotion, PrefKeys.Desktop.ReducedMotionTag);
        Refresh();
    }

    public void Toggle_SafePalette()
    {
        Toggle(PrefKeys.Desktop.SafePalette, PrefKeys.Desktop.SafePaletteTag);
        Refresh();
    }

    /// <summary>
    /// The key's presence is the setting and its absence means off. With no key stored, the first
    /// press writes the tag and the second deletes the key again, so storing some "off" value would
    /// still count as on for code that tests HasKey.
    /// </summary>
    private void Toggle(string key, string tag)
    {
        if (Prefs.HasKey(key)) Prefs.DeleteKey(key); else Prefs.SetString(key, tag);
    }

    /// <summary>
    /// Null checks let this run before Build has filled the fields. Numbers are formatted with the
    /// invariant culture, so the text does not vary with the player's locale.
    /// </summary>
    public void Refresh()
    {
        var p = Prefs;
        if (fovText is not null) fovText.Content = Comfort.FieldOfView.Read(p).ToString(CultureInfo.InvariantCulture) + "\u00b0";
        if (distanceText is not null) distanceText.Content = Comfort.CameraDistance.Read(p).ToString(CultureInfo.InvariantCulture) + " %";
        if (uiText is not null) uiText.Content = Comfort.UiScale.Read(p).ToString(CultureInfo.InvariantCulture) + " %";
        bool still = Comfort.ReducedMotion(p), safe = Comfort.SafePalette(p);
        motionOn?.SetActive(still); motionOff?.SetActive(!still);
        paletteOn?.SetActive(safe); paletteOff?.SetActive(!safe);
    }

    public static void Build(Transform canvas, GUIController gui)
    {
        var page = Ui.Overlay(canvas, PanelName, Ui.Dim, active: false);
        gui.Panel_Comfort = page.GameObject;
        var comfort = page.GameObject.AddComponent<ComfortPage>();
        var box = Ui.Box(page.Transform, "Comfort", Ui.PanelFill, 0.5f, 0.5f, 0, 0, 1100, 900);
        // Repeats the box's 1100 by 900; change both together.
        box.GameObject.AddComponent<FitToScreen>().maxSize = new Vector2(1100, 900);
        var t = box.Transform;
        Ui.Label(t, "Title", "COMFORT", 56, Ui.Sun, 0.5f, 0, 0, 60, 900, 80, bold: true);
        comfort.fovText = Stepper(t, comfort, "FieldOfView", "FIELD OF VIEW", 170, nameof(Fov_Down), nameof(Fov_Up));
        comfort.distanceText = Stepper(t, comfort, "CameraDistance", "CAMERA DISTANCE", 280, nameof(Distance_Down), nameof(Distance_Up));
        comfort.uiText = Stepper(t, comfort, "UiScale", "UI SCALE", 390, nameof(UiScale_Down), nameof(UiScale_Up));
        (comfort.motionOn, comfort.motionOff) = Switch(t, comfort, "Comfort_ReducedMotion", "REDUCED MOTION", 505, nameof(Toggle_ReducedMotion));
        (comfort.paletteOn, comfort.paletteOff) = Switch(t, comfort, "Comfort_SafePalette", "COLOUR-SAFE CUES (SHAPES TOO)", 605, nameof(Toggle_SafePalette));
        // Bound to the controller, unlike the other buttons, because closing goes through the
        // menu's page navigation.
        Ui.Button(t, "Exit_Comfort", "BACK", Ui.Coral, 0.5f, 1, 0, -60, 360, 90, 36).Bind(gui, nameof(GUIController.Exit_Comfort));
    }

    /// <summary>A setting's row: its name, - and + either side of its value. Returns the value's text.</summary>
    private static Text Stepper(Transform t, ComfortPage page, string name, string caption, float y, string down, string up)
    {
        Ui.Label(t, name + "_Label", caption, 30, Color.White, 0.5f, 0, -205, y, 350, 90, TextAnchor.MiddleLeft, bold: true);
        // The buttons sit 140 either side of the value at 190, which leaves a gap of 20: 140 less
        // half of 90 and half of 150.
        Ui.Button(t, name + "_Down", "-", Ui.Purple, 0.5f, 0, 50, y, 90, 90, 48).Bind(page, down);
        var value = Ui.Label(t, name + "_Value", "", 32, Ui.Sun, 0.5f, 0, 190, y, 150, 90, bold: true);
        Ui.Button(t, name + "_Up", "+", Ui.Purple, 0.5f, 0, 330, y, 90, 90, 48).Bind(page, up);
        return value;
    }

    /// <summary>
    /// Builds a row that is one wide button with both marks at its right end; the caller must store
    /// the returned pair for Refresh to switch them.
    /// </summary>
    private static (GameObject On, GameObject Off) Switch(Transform t, ComfortPage page, string name, string caption, float y, string operation)
    {
        var row = Ui.Button(t, name, caption, new Color(1, 1, 1, 0.08f), 0.5f, 0, 0, y, 760, 80, 28);
        row.GetComponent<Image>()!.BottomColor = null;
        // Relies on Ui.Button naming its caption child "Text"; under another name this would throw
        // while the page is built.
        var text = row.GameObject.FindDescendant("Text")!.GetComponent<Text>()!;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Bold = false;
        text.Size = new Vector2(-90, 0);
        row.Bind(page, operation);
        var on = Ui.Box(row.Transform, name + "_On", Ui.Teal, 1, 0.5f, -40, 0, 60, 60, 12, outline: false);
        // Lets a press on the mark reach the row's button beneath it; the off mark needs the same.
        on.RaycastTarget = false;
        Ui.Caption(on.Transform, "\u2713", 44, Ui.Ink);
        var off = Ui.Box(row.Transform, name + "_Off", new Color(0, 0, 0, 0.25f), 1, 0.5f, -40, 0, 60, 60, 12, outline: false);
        off.OutlineColor = new Color(1, 1, 1, 0.85f);
        off.OutlineWidth = 4;
        off.RaycastTarget = false;
        off.GameObject.SetActive(false);
        return (on.GameObject, off.GameObject);
    }
}
