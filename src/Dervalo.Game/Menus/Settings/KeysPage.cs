using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.Rendering;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.State;

namespace Dervalo.Game.Menus.Settings;

/// <summary>
/// The key bindings page, reached from the settings: a row an action with its two keys and two gamepad
/// buttons. A cell pressed waits for the next key or button, which takes its place unless the game
/// keeps it or another action heard in the same place has it (the page says which); Escape (the
/// pad's back button while a key is awaited), or the cell pressed again, stops waiting. RESET brings the defaults back. Every change holds at once and
/// is stored.
/// </summary>
public sealed class KeysPage : Component
{
    public const string PanelName = "Panel_Keys";

    /// <summary>The cell of each action and slot: keys first, then gamepad buttons.</summary>
    public readonly Dictionary<(InputAction Action, int Slot, bool Pad), Text> cells = new();
    public Text? status;

    private (InputAction Action, int Slot, bool Pad)? _waiting;
    private int _waitFrom = -1;
    // A key or button that ended a wait stays the page's until it is let go, so the back key that
    // stopped a wait (or was bound) does not also close the page.
    private Key _heldKey;
    private PadButton _heldPad;

    /// <summary>The cell waiting for a key or button, if one is.</summary>
    public (InputAction Action, int Slot, bool Pad)? Waiting => _waiting;

    /// <summary>The back key belongs to this page now: a wait is on, or the key that ended one is still down.</summary>
    public bool HoldsBackKey => GameObject.ActiveInHierarchy && (_waiting is not null || _heldKey != Key.None || _heldPad != PadButton.None);

    private KeyBindings Bindings => World.Input.Bindings;

    protected override void OnEnable()
    {
        _waiting = null;
        Refresh("");
    }

    protected override void OnDisable() => _waiting = null;

    /// <summary>A cell was pressed: wait for its key or button, or stop waiting when it was already waiting.</summary>
    public void Press(InputAction action, int slot, bool pad)
    {
        var input = World.Input;
        if (_waiting is not null)
        {
            // The key or button that is about to be bound also pressed the ringed cell: the wait takes it, not the cell.
            if (input.FirstKeyDown() != Key.None || input.FirstPadDown() != PadButton.None) return;
            _waiting = null;
            Refresh("");
            return;
        }
        _waiting = (action, slot, pad);
        _waitFrom = World.Clock.FrameCount;
        Refresh(pad ? $"PRESS A GAMEPAD BUTTON FOR {KeyNames.Of(action)}  (ESCAPE: CANCEL)" : $"PRESS A KEY FOR {KeyNames.Of(action)}  (ESCAPE: CANCEL)");
    }

    /// <summary>Back to the keys and buttons the game ships with.</summary>
    public void Reset_Keys()
    {
        _waiting = null;
        Bindings.Reset();
        Comfort.WriteBindings(Prefs, Bindings);
        Refresh("THE DEFAULT KEYS ARE BACK");
    }

    protected override void Update()
    {
        var input = World.Input;
        if (_heldKey != Key.None && !input.GetKey(_heldKey)) _heldKey = Key.None;
        if (_heldPad != PadButton.None && !input.GetPad(_heldPad)) _heldPad = PadButton.None;
        if (_waiting is not { } w || World.Clock.FrameCount == _waitFrom) return;
        var key = input.FirstKeyDown();
        var button = input.FirstPadDown();
        // Escape stops a wait; so does the pad's back button while a key is awaited, for a player on the pad alone.
        if (key == Key.Escape || (!w.Pad && button != PadButton.None && Bindings.Binds(InputAction.Back, button)))
        {
            _waiting = null;
            if (key == Key.Escape) _heldKey = key; else _heldPad = button;
            Refresh("");
            return;
        }
        if (!w.Pad && key != Key.None)
        {
            _heldKey = key;
            Take(w, Bindings.Bind(w.Action, w.Slot, key), KeyNames.Of(key));
        }
        else if (w.Pad && button != PadButton.None)
        {
            _heldPad = button;
            Take(w, Bindings.Bind(w.Action, w.Slot, button), KeyNames.Of(button));
        }
    }

    private void Take((InputAction Action, int Slot, bool Pad) w, BindOutcome outcome, string name)
    {
        _waiting = null;
        if (outcome.Bound)
        {
            Comfort.WriteBindings(Prefs, Bindings);
            Log.Info($"keys: {w.Action} {(w.Pad ? "button" : "key")} {w.Slot + 1} is now {name}");
            Refresh($"{KeyNames.Of(w.Action)}: {name}");
            return;
        }
        Refresh(outcome.Refusal == BindRefusal.Reserved
            ? $"{name} IS KEPT BY THE GAME; NOTHING CHANGED"
            : $"{name} IS ALREADY {KeyNames.Of(outcome.HeldBy)}; NOTHING CHANGED");
    }

    private void Refresh(string message)
    {
        foreach (var ((action, slot, pad), text) in cells)
        {
            bool waiting = _waiting == (action, slot, pad);
            text.Content = waiting ? "..." : pad ? KeyNames.Of(Bindings.PadAt(action, slot)) : KeyNames.Of(Bindings.KeyAt(action, slot));
        }
        if (status is not null)
        {
            status.Content = message;
            status.Color = message.Contains("NOTHING CHANGED", StringComparison.Ordinal) ? Ui.Coral : Ui.Sun;
        }
    }

    public static void Build(Transform canvas, GUIController gui)
    {
        var page = Ui.Overlay(canvas, PanelName, Ui.Dim, active: false);
        gui.Panel_Keys = page.GameObject;
        var keys = page.GameObject.AddComponent<KeysPage>();
        var box = Ui.Box(page.Transform, "Keys", Ui.PanelFill, 0.5f, 0.5f, 0, 0, 1100, 1010);
        box.GameObject.AddComponent<FitToScreen>().maxSize = new Vector2(1100, 1010);
        var t = box.Transform;
        Ui.Label(t, "Title", "KEYS", 46, Ui.Sun, 0.5f, 0, 0, 22, 400, 60, bold: true);
        // Four cells a row, within 760 of the middle so a portrait window shows them whole.
        float[] xs = [-84, 48, 180, 312];
        const float cellW = 120, rowH = 36, top = 124, step = 44;
        Ui.Label(t, "KeysHeader", "KEYBOARD", 21, new Color(1, 1, 1, 0.7f), 0.5f, 0, (xs[0] + xs[1]) / 2, 88, 260, 28, bold: true);
        Ui.Label(t, "PadHeader", "GAMEPAD", 21, new Color(1, 1, 1, 0.7f), 0.5f, 0, (xs[2] + xs[3]) / 2, 88, 260, 28, bold: true);
        for (int i = 0; i < KeyBindings.Listed.Length; i++)
        {
            var action = KeyBindings.Listed[i];
            float y = top + i * step;
            Ui.Label(t, "Action_" + action, KeyNames.Of(action), 24, Color.White, 0.5f, 0, -275, y, 210, rowH, TextAnchor.MiddleLeft, bold: true);
            for (int c = 0; c < 4; c++)
            {
                bool pad = c >= 2;
                int slot = c % 2;
                var name = $"Keys_{action}_{(pad ? "Pad" : "Key")}{slot}";
                var fill = pad ? new Color(0.3f, 0.3f, 0.5f) : new Color(0.25f, 0.4f, 0.45f);
                var cell = Ui.Button(t, name, "", fill, 0.5f, 0, xs[c], y, cellW, rowH, 22, radius: 14);
                cell.GetComponent<Image>()!.BottomColor = null;
                var (a, s, p) = (action, slot, pad);
                cell.OnClick(() => keys.Press(a, s, p), "Press");
                keys.cells[(action, slot, pad)] = cell.GameObject.FindDescendant("Text")!.GetComponent<Text>()!;
            }
        }
        keys.status = Ui.Label(t, "Keys_Status", "", 24, Ui.Sun, 0.5f, 0, 0, top + KeyBindings.Listed.Length * step + 4, 900, 32, bold: true);
        Ui.Button(t, "Reset_Keys", "RESET", new Color(0.3f, 0.25f, 0.55f), 0.5f, 1, -200, -30, 320, 72, 32).Bind(keys, nameof(Reset_Keys));
        Ui.Button(t, "Exit_Keys", "BACK", Ui.Coral, 0.5f, 1, 200, -30, 320, 72, 32).Bind(gui, nameof(GUIController.Exit_Keys));
    }
}
