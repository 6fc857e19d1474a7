/*
 * Builds the developer panel and ties each button to a GUIController method by name. Build creates
 * the page, lays out the Buttons table in a three-column grid, then adds two status labels and a
 * way back. It stores the page and both labels in fields of the controller, which must happen
 * before the padlock operations run, since those use the labels without a null check.
 */
using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;

namespace Dervalo.Game.Menus.Debug;

/// <summary>The developer panel: one button per operation, each named after it; its lines go to the game's log.</summary>
public static class DebugPage
{
    /// <summary>
    /// Each operation name serves twice, as the button's widget name and as the method Bind is
    /// given; nameof lets the compiler catch a renamed method.
    /// </summary>
    private static readonly (string Operation, string Caption)[] Buttons =
    [
        (nameof(GUIController.debug_DeletePrefs), "DELETE ALL KEYS"),
        (nameof(GUIController.debug_UnlockAllLevels), "UNLOCK ALL (RUN)"),
        (nameof(GUIController.debug_PermUnlock_Half), "KEEP 2-5 OPEN"),
        (nameof(GUIController.debug_PermUnlock_2Half), "KEEP BLUE-COSMO OPEN"),
        (nameof(GUIController.debug_UnlockPadlock2), "SHOW LOCK 2 OPEN"),
        (nameof(GUIController.debug_LockPadlock2), "SHOW LOCK 2 SHUT"),
        (nameof(GUIController.debug_UnlocksLeft5), "UNLOCKS LEFT 5"),
        (nameof(GUIController.debug_IncrementWatchAds), "UNLOCK COUNT +1"),
        (nameof(GUIController.debug_UnlockCounter999), "UNLOCK COUNT 9"),
        (nameof(GUIController.debug_showTIG), "PLAY TIME, RATE"),
        (nameof(GUIController.debug_showTIGrate), "RATE PLAY TIME"),
        (nameof(GUIController.Debug_TempFunctionsTest), "NUMBER TEST"),
        (nameof(GUIController.debug_AcceptConsent), "RECORD CONSENT"),
    ];

    public static void Build(Transform canvas, GUIController gui)
    {
        var (page, box) = Ui.Page(canvas, "Panel_Debug_onio", 1500, 900);
        gui.Panel_Debug_onio = page.GameObject;
        var t = box.Transform;
        Ui.Label(t, "Title", "DEBUG", 60, Ui.Sun, 0.5f, 0, 0, 60, 800, 80, bold: true);
        const int cols = 3;
        for (int i = 0; i < Buttons.Length; i++)
        {
            var (op, caption) = Buttons[i];
            // Fills row by row: index 4 gives column 1, row 1, and the last entry, index 12, sits
            // alone in column 0 of row 4.
            int col = i % cols, row = i / cols;
            var b = Ui.Button(t, op, caption, new Color(0.3f, 0.28f, 0.5f), 0.5f, 0, 0, 0, 0, 0, 26);
            // The float casts matter, as integer division would make every left edge 0.
            Ui.Column(b.GetComponent<Image>()!, col / (float)cols, (col + 1) / (float)cols, 0, 195 + row * 105, 85, 20);
            b.Bind(gui, op);
        }
        // Both labels share one spot, so they start hidden and the padlock operations show one
        // while hiding the other.
        var unlockMe = Ui.Label(t, "Debug_UnlockMe", "LOCK 2 SHOWS OPEN", 26, Ui.Teal, 0, 1, 40, -60, 420, 40, TextAnchor.MiddleLeft, bold: true);
        unlockMe.GameObject.SetActive(false);
        var lockMe = Ui.Label(t, "Debug_LockMe", "LOCK 2 SHOWS SHUT", 26, Ui.Coral, 0, 1, 40, -60, 420, 40, TextAnchor.MiddleLeft, bold: true);
        lockMe.GameObject.SetActive(false);
        gui.Debug_UnlockMe = unlockMe.GameObject;
        gui.Debug_LockMe = lockMe.GameObject;
        Ui.Button(t, "ExitDebugPanel", "BACK", Ui.Coral, 0.5f, 1, 0, -40, 300, 90, 38).Bind(gui, nameof(GUIController.ExitDebugPanel));
    }
}
