using System.Numerics;

namespace Dervalo.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or the mouse as finger 0). Positions are in pixels with y up, as on a phone.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public Vector2 StartPosition;
    public TouchPhase Phase;
    public float StartTime;
}

/// <summary>
/// The keys the game reads: the ones it reads by name (Escape, Enter, Tab, Backspace, the function
/// keys) and every other key a player may bind to an action (<see cref="KeyBindings"/>). New keys go
/// at the end, so a key's number never changes.
/// </summary>
public enum Key
{
    None, Escape, Space, Enter, Tab, Backspace, Up, Down, Left, Right,
    W, A, S, D, P, M, F1, F9, F11, F12, LeftShift, RightShift, H, T,
    B, C, E, F, G, I, J, K, L, N, O, Q, R, U, V, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F2, F3, F4, F5, F6, F7, F8, F10,
    LeftControl, RightControl, LeftAlt, RightAlt,
    Insert, Delete, Home, End, PageUp, PageDown,
    Comma, Period, Slash, Semicolon, Apostrophe, Minus, Equal, LeftBracket, RightBracket, Backslash, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
}

/// <summary>
/// What the game asks of the player by name; keys and gamepad buttons are bound to these
/// (<see cref="KeyBindings"/>). New actions go at the end, so an action's number never changes.
/// </summary>
/// <remarks>In a level, <see cref="HelpPath"/> spends a hint (the help-path button) and <see cref="ExtraTime"/> opens the volcano's extra-time offer.</remarks>
public enum InputAction
{
    Jump, Back, HelpPath, ExtraTime,
    MoveUp, MoveDown, MoveLeft, MoveRight, LookBack, Pause, Share,
    MenuUp, MenuDown, MenuLeft, MenuRight, MenuPress,
}

public enum InputEventKind { TouchDown, TouchMove, TouchUp, KeyDown, KeyUp, Stick, Pointer, ActionDown, ActionUp, Text, PadDown, PadUp }

/// <summary>One raw input event, as the backend or a test produces it.</summary>
public readonly record struct InputEvent(InputEventKind Kind, int Id = 0, Vector2 Position = default, Key Key = Key.None, string? Name = null, InputAction Action = default)
{
    /// <summary>A device button bound to an action went down or up (a gamepad's jump button).</summary>
    public static InputEvent PressAction(InputAction action) => new(InputEventKind.ActionDown, Action: action);
    public static InputEvent ReleaseAction(InputAction action) => new(InputEventKind.ActionUp, Action: action);
    public static InputEvent Down(int id, Vector2 pos) => new(InputEventKind.TouchDown, id, pos);
    public static InputEvent Move(int id, Vector2 pos) => new(InputEventKind.TouchMove, id, pos);
    public static InputEvent Up(int id, Vector2 pos) => new(InputEventKind.TouchUp, id, pos);
    public static InputEvent Press(Key key) => new(InputEventKind.KeyDown, Key: key);
    public static InputEvent Release(Key key) => new(InputEventKind.KeyUp, Key: key);
    public static InputEvent SetStick(string name, float x, float y) => new(InputEventKind.Stick, Position: new Vector2(x, y), Name: name);
    /// <summary>The mouse moved without a button held (hover).</summary>
    public static InputEvent Hover(Vector2 pos) => new(InputEventKind.Pointer, Position: pos);
    /// <summary>Characters the keyboard typed, as the system's keyboard layout made them (the text carries no control characters).</summary>
    public static InputEvent Typed(string text) => new(InputEventKind.Text, Name: text);
    /// <summary>A gamepad button went down or up, whatever it is bound to (a page that waits for a button reads these).</summary>
    public static InputEvent PressPad(PadButton button) => new(InputEventKind.PadDown, Id: (int)button);
    public static InputEvent ReleasePad(PadButton button) => new(InputEventKind.PadUp, Id: (int)button);
}

/// <summary>
/// Touches, keys, the back key and named sticks for the current frame. The backend and tests feed
/// the same queue; at the start of each frame the queue is applied, one phase change per finger and
/// per key, so a press and a release queued together land in consecutive frames.
///
/// Actions (<see cref="InputAction"/>) are held while any key bound to them is held or an action
/// event holds them: Space jumps and Escape goes back, and a backend may press an action directly.
/// A stick may also be held by an on-screen control (<see cref="HoldStick"/>), which then wins over
/// the value the devices last sent.
/// </summary>
public sealed class InputSystem
{
    /// <summary>
    /// The stick that steers the runner: the on-screen joystick of this name holds it, and the keys, a
    /// gamepad's left stick, scripts and the autopilot send it.
    /// </summary>
    public const string MovementStick = "Movement";

    private readonly ScreenInfo _screen;
    private readonly Queue<InputEvent> _queue = new();
    private readonly List<InputEvent> _deferred = new();
    private readonly List<Touch> _touches = new();
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int PadCount = Enum.GetValues<PadButton>().Length;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly bool[] _padHeld = new bool[PadCount];
    private readonly bool[] _padDown = new bool[PadCount];
    private readonly Dictionary<string, Vector2> _sticks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _heldSticks = new(StringComparer.Ordinal);
    private static readonly int ActionCount = Enum.GetValues<InputAction>().Length;
    private readonly bool[] _actionByEvent = new bool[ActionCount];
    private readonly bool[] _actionHeld = new bool[ActionCount];
    private readonly bool[] _actionDown = new bool[ActionCount];
    private readonly bool[] _actionUp = new bool[ActionCount];

    /// <summary>The keys bound to each action by default.</summary>
    public static IReadOnlyList<(Key Key, InputAction Action)> KeyBindings { get; } = Input.KeyBindings.Defaults().KeyPairs();

    private KeyBindings _bindings = Input.KeyBindings.Defaults();

    /// <summary>
    /// The keys and gamepad buttons bound to the actions now; a new table holds from the next frame.
    /// The backend reads the gamepad's part of it (and the movement keys) each frame.
    /// </summary>
    public KeyBindings Bindings
    {
        get => _bindings;
        set => _bindings = value ?? throw new ArgumentNullException(nameof(value));
    }
    // The channels (fingers, keys, actions; see Channel) that changed in this frame: each changes at
    // most once a frame, so a press and release that arrive together are both seen, a frame apart.
    private readonly HashSet<int> _changedThisFrame = new();
    private readonly object _gate = new();
    private readonly System.Text.StringBuilder _typed = new();
    private string? _typedText;
    private float _time;

    internal InputSystem(ScreenInfo screen) => _screen = screen;

    private readonly HashSet<int> _fingersTakenByUI = new();

    /// <summary>
    /// The UI takes a finger that came down on it (on a button, or while a page over everything
    /// shows): it stays the UI's until it lifts, so what reads touches for play passes it over.
    /// </summary>
    public void TakeForUI(int fingerId) => _fingersTakenByUI.Add(fingerId);

    /// <summary>The finger came down on the UI (see <see cref="TakeForUI"/>); true up to and including the frame it lifts.</summary>
    public bool IsTakenByUI(int fingerId) => _fingersTakenByUI.Contains(fingerId);

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>
    /// The player's last move was on the keyboard or a gamepad (a key, a button, the stick), not the
    /// mouse or a finger: what opens now is to be walked with keys.
    /// </summary>
    public bool KeysUsedLast { get; private set; }

    /// <summary>Where the pointer (mouse or finger 0) was last seen, y up.</summary>
    public Vector2 PointerPosition { get; private set; } = new(-1, -1);

    /// <summary>
    /// The characters typed in this frame, in order, as the keyboard layout made them (a shifted key
    /// gives its capital, a dead key and a letter give the accented letter). Keys that type nothing
    /// (Backspace, Enter, the arrows) are only keys; a typed space is also a press of Space.
    /// </summary>
    public string TypedText => _typed.Length == 0 ? "" : _typedText ??= _typed.ToString();

    public bool GetKey(Key key) => _held[(int)key];

    /// <summary>The first key that went down in this frame, in the order of <see cref="Key"/>; None when none did.</summary>
    public Key FirstKeyDown()
    {
        for (int k = 1; k < KeyCount; k++) if (_down[k]) return (Key)k;
        return Key.None;
    }

    public bool GetPad(PadButton button) => _padHeld[(int)button];
    public bool GetPadDown(PadButton button) => _padDown[(int)button];

    /// <summary>The first gamepad button that went down in this frame; None when none did.</summary>
    public PadButton FirstPadDown()
    {
        for (int b = 1; b < PadCount; b++) if (_padDown[b]) return (PadButton)b;
        return PadButton.None;
    }
    public bool GetKeyDown(Key key) => _down[(int)key];
    public bool GetKeyUp(Key key) => _up[(int)key];

    /// <summary>The back action (Escape, a gamepad's back button) was released in this frame.</summary>
    public bool BackReleased => _actionUp[(int)InputAction.Back];

    /// <summary>Takes this frame's press and release of an action, so nothing that runs later in the frame sees them.</summary>
    public void ConsumeAction(InputAction a)
    {
        _actionDown[(int)a] = false;
        _actionUp[(int)a] = false;
    }

    public bool GetAction(InputAction a) => _actionHeld[(int)a];
    public bool GetActionDown(InputAction a) => _actionDown[(int)a];
    public bool GetActionUp(InputAction a) => _actionUp[(int)a];

    /// <summary>A named stick's axes, each -1..1, exactly zero at rest.</summary>
    public Vector2 GetStick(string name) =>
        _heldSticks.TryGetValue(name, out var held) ? held : _sticks.TryGetValue(name, out var v) ? v : Vector2.Zero;

    /// <summary>An on-screen control holds the stick at <paramref name="value"/> (clamped to -1..1);
    /// null lets go, and the devices' value shows again.</summary>
    public void HoldStick(string name, Vector2? value)
    {
        if (value is { } v)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) v = Vector2.Zero;
            _heldSticks[name] = Vector2.Clamp(v, new Vector2(-1), new Vector2(1));
        }
        else _heldSticks.Remove(name);
    }

    public void Enqueue(InputEvent e)
    {
        lock (_gate) _queue.Enqueue(e);
    }

    internal void BeginFrame(float now = 0f)
    {
        _time = now;
        Array.Clear(_down); Array.Clear(_up);
        Array.Clear(_actionDown); Array.Clear(_actionUp);
        Array.Clear(_padDown);
        _typed.Clear();
        _typedText = null;
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { _touches.RemoveAt(i); _fingersTakenByUI.Remove(t.FingerId); continue; }
            t.Phase = TouchPhase.Stationary;
            t.DeltaPosition = Vector2.Zero;
            _touches[i] = t;
        }
        _changedThisFrame.Clear();
        lock (_gate)
        {
            // Deferred events from the last frame come first, in their original order.
            int n = _deferred.Count;
            for (int i = 0; i < n; i++) _queue.Enqueue(_deferred[i]);
            _deferred.RemoveRange(0, n);
            int count = _queue.Count;
            _blocked.Clear();
            for (int i = 0; i < count; i++)
            {
                var e = _queue.Dequeue();
                int channel = Channel(e);
                // Once one event of a finger or key waits for the next frame, later ones wait behind it.
                if (channel != NoChannel && _blocked.Contains(channel)) { _deferred.Add(e); continue; }
                if (Apply(e)) continue;
                _deferred.Add(e);
                _blocked.Add(channel);
            }
        }
        for (int a = 0; a < ActionCount; a++)
        {
            bool held = _actionByEvent[a];
            foreach (var key in _bindings.KeysOf((InputAction)a))
                if (key != Key.None && _held[(int)key]) held = true;
            if (held == _actionHeld[a]) continue;
            _actionHeld[a] = held;
            if (held) _actionDown[a] = true; else _actionUp[a] = true;
        }
    }

    private const int NoChannel = int.MinValue;
    private readonly HashSet<int> _blocked = new();

    private static int Channel(InputEvent e) => e.Kind switch
    {
        InputEventKind.TouchDown or InputEventKind.TouchMove or InputEventKind.TouchUp => e.Id,
        InputEventKind.KeyDown or InputEventKind.KeyUp => 1_000_000 + (int)e.Key,
        InputEventKind.ActionDown or InputEventKind.ActionUp => 2_000_000 + (int)e.Action,
        InputEventKind.PadDown or InputEventKind.PadUp => 3_000_000 + e.Id,
        _ => NoChannel,
    };

    /// <summary>
    /// Presses or releases a key or an action: false when its channel already changed in this frame (the
    /// event waits for the next one); <paramref name="changed"/> is false for a press of what is held
    /// or a release of what is up.
    /// </summary>
    private bool Change(InputEvent e, ref bool held, bool press, out bool changed)
    {
        changed = false;
        int tag = Channel(e);
        if (_changedThisFrame.Contains(tag)) return false;
        if (held == press) return true;
        _changedThisFrame.Add(tag);
        held = press;
        changed = true;
        return true;
    }

    private bool Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown or InputEventKind.ActionDown or InputEventKind.PadDown: KeysUsedLast = true; break;
            case InputEventKind.Stick when e.Position != Vector2.Zero: KeysUsedLast = true; break;
            case InputEventKind.TouchDown: KeysUsedLast = false; break;
            case InputEventKind.Pointer when e.Position != PointerPosition: KeysUsedLast = false; break;
        }
        switch (e.Kind)
        {
            case InputEventKind.TouchDown:
            case InputEventKind.TouchUp:
            case InputEventKind.TouchMove:
                return ApplyTouch(e);
            case InputEventKind.KeyDown:
            case InputEventKind.KeyUp:
            {
                int k = (int)e.Key;
                bool press = e.Kind == InputEventKind.KeyDown;
                if (!Change(e, ref _held[k], press, out bool changed)) return false;
                if (changed) { if (press) _down[k] = true; else _up[k] = true; }
                return true;
            }
            case InputEventKind.ActionDown:
            case InputEventKind.ActionUp:
            {
                int a = (int)e.Action;
                if ((uint)a >= (uint)ActionCount) return true;
                return Change(e, ref _actionByEvent[a], e.Kind == InputEventKind.ActionDown, out _);
            }
            case InputEventKind.PadDown:
            case InputEventKind.PadUp:
            {
                if ((uint)e.Id >= (uint)PadCount) return true;
                bool press = e.Kind == InputEventKind.PadDown;
                if (!Change(e, ref _padHeld[e.Id], press, out bool changed)) return false;
                if (changed && press) _padDown[e.Id] = true;
                return true;
            }
            case InputEventKind.Stick:
                _sticks[e.Name ?? ""] = Vector2.Clamp(e.Position, new Vector2(-1), new Vector2(1));
                return true;
            case InputEventKind.Pointer:
                PointerPosition = e.Position;
                return true;
            case InputEventKind.Text:
                foreach (char c in e.Name ?? "")
                    if (!char.IsControl(c)) _typed.Append(c);
                return true;
        }
        return true;
    }

    private bool ApplyTouch(InputEvent e)
    {
        int idx = -1;
        for (int i = 0; i < _touches.Count; i++) if (_touches[i].FingerId == e.Id) { idx = i; break; }
        bool changed = _changedThisFrame.Contains(e.Id);
        if (e.Id == 0) PointerPosition = e.Position;
        switch (e.Kind)
        {
            case InputEventKind.TouchDown:
                if (idx >= 0 && _touches[idx].Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return true;
                if (changed) return false;
                _touches.Add(new Touch { FingerId = e.Id, Position = e.Position, StartPosition = e.Position, Phase = TouchPhase.Began, StartTime = _time });
                _changedThisFrame.Add(e.Id);
                return true;
            case InputEventKind.TouchMove:
            {
                if (idx < 0) return true;
                var t = _touches[idx];
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) return false;
                t.DeltaPosition += e.Position - t.Position;
                t.Position = e.Position;
                if (t.Phase != TouchPhase.Began) t.Phase = TouchPhase.Moved;
                _touches[idx] = t;
                return true;
            }
            default:
            {
                if (idx < 0) return true;
                if (changed) return false;
                var t = _touches[idx];
                t.DeltaPosition += e.Position - t.Position;
                t.Position = e.Position;
                t.Phase = TouchPhase.Ended;
                _touches[idx] = t;
                _changedThisFrame.Add(e.Id);
                return true;
            }
        }
    }
}
