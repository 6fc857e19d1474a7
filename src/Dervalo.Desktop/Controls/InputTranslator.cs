using System.Numerics;
using Dervalo.Engine.Input;

namespace Dervalo.Desktop;

/// <summary>What the mouse, keyboard and first gamepad said during one frame, in raylib's terms.</summary>
internal sealed class DeviceFrame
{
    public static readonly int KeyCount = Enum.GetValues<Key>().Length;
    public static readonly int ActionCount = Enum.GetValues<InputAction>().Length;
    public static readonly int PadCount = Enum.GetValues<PadButton>().Length;

    /// <summary>Mouse position in window pixels, y down, as raylib reports it.</summary>
    public Vector2 Mouse;
    public bool MouseInWindow;
    public bool MouseHeld;
    /// <summary>The button went down during the frame (it may already be up again).</summary>
    public bool MousePressed;
    public bool MouseReleased;
    /// <summary>The button was let go and pressed again within the frame (a quick second click).</summary>
    public bool MousePressedAfterRelease;
    /// <summary>Per engine key: held now, from the keyboard or a gamepad button mapped to it.</summary>
    public readonly bool[] Held = new bool[KeyCount];
    /// <summary>Per engine key: went down during the frame, even if it was let go again before the frame ended.</summary>
    public readonly bool[] Pressed = new bool[KeyCount];
    /// <summary>Per action: held now by a gamepad button bound to it, and went down during the frame.</summary>
    public readonly bool[] ActionHeld = new bool[ActionCount];
    public readonly bool[] ActionPressed = new bool[ActionCount];
    /// <summary>Per gamepad button: held now, and went down during the frame.</summary>
    public readonly bool[] PadHeld = new bool[PadCount];
    public readonly bool[] PadPressed = new bool[PadCount];
    public bool GamepadConnected;
    /// <summary>The gamepad's left stick as raylib reports it: x right, y down, each -1..1.</summary>
    public Vector2 GamepadStick;
    /// <summary>The characters the keyboard typed during the frame, in order.</summary>
    public readonly System.Text.StringBuilder Typed = new();

    public void Clear()
    {
        Mouse = default; MouseInWindow = false; MouseHeld = MousePressed = MouseReleased = MousePressedAfterRelease = false;
        Array.Clear(Held); Array.Clear(Pressed);
        Array.Clear(ActionHeld); Array.Clear(ActionPressed);
        Array.Clear(PadHeld); Array.Clear(PadPressed);
        GamepadConnected = false; GamepadStick = default;
        Typed.Clear();
    }
}

/// <summary>
/// Turns each frame's device state into the engine's input events: the left mouse button is finger 0,
/// a free mouse is a hover pointer, keys press and release, typed characters go out as text, gamepad
/// buttons press and release as themselves and press the actions <see cref="Bindings"/> gives them (A
/// jumps, B goes back), and the "Movement" stick comes from the keys and buttons bound to the four
/// moves (WASD and the arrows, the d-pad) or the gamepad's left stick. Positions go out in pixels with y up, as the engine's touch
/// space is. Only changes produce events, so a resting game sees an empty queue.
/// </summary>
internal sealed class InputTranslator
{
    public const float DeadZone = 0.15f;

    private readonly bool[] _sentHeld = new bool[DeviceFrame.KeyCount];
    private readonly bool[] _sentAction = new bool[DeviceFrame.ActionCount];
    private readonly bool[] _sentPad = new bool[DeviceFrame.PadCount];
    private readonly bool[] _actionHeld = new bool[DeviceFrame.ActionCount];
    private readonly bool[] _actionPressed = new bool[DeviceFrame.ActionCount];
    private bool _touching;
    private bool _pointerKnown;
    private Vector2 _lastPosition;
    private Vector2 _stick;
    private readonly KeyAxes _axes = new();

    public Vector2 Stick => _stick;

    /// <summary>Which buttons press which actions, and which keys and buttons steer; the world's table, handed over each frame.</summary>
    public KeyBindings Bindings { get; set; } = KeyBindings.Defaults();

    public void Translate(DeviceFrame f, int screenHeight, List<InputEvent> into)
    {
        var pos = new Vector2(f.Mouse.X, screenHeight - f.Mouse.Y);
        Pointer(f, pos, into);
        for (int k = 1; k < DeviceFrame.KeyCount; k++)
        {
            var key = (Key)k;
            if (f.Held[k] && !_sentHeld[k]) { into.Add(InputEvent.Press(key)); _sentHeld[k] = true; }
            else if (!f.Held[k] && _sentHeld[k]) { into.Add(InputEvent.Release(key)); _sentHeld[k] = false; }
            else if (!f.Held[k] && f.Pressed[k])
            {
                // A tap shorter than a frame: the engine still gets both halves, in consecutive frames.
                into.Add(InputEvent.Press(key)); into.Add(InputEvent.Release(key));
            }
        }
        for (int b = 1; b < DeviceFrame.PadCount; b++)
        {
            var button = (PadButton)b;
            if (f.PadHeld[b] && !_sentPad[b]) { into.Add(InputEvent.PressPad(button)); _sentPad[b] = true; }
            else if (!f.PadHeld[b] && _sentPad[b]) { into.Add(InputEvent.ReleasePad(button)); _sentPad[b] = false; }
            else if (!f.PadHeld[b] && f.PadPressed[b]) { into.Add(InputEvent.PressPad(button)); into.Add(InputEvent.ReleasePad(button)); }
        }
        ActionsFromPad(f, Bindings, _actionHeld, _actionPressed);
        for (int a = 0; a < DeviceFrame.ActionCount; a++)
        {
            var action = (InputAction)a;
            bool held = _actionHeld[a], pressed = _actionPressed[a];
            if (held && !_sentAction[a]) { into.Add(InputEvent.PressAction(action)); _sentAction[a] = true; }
            else if (!held && _sentAction[a]) { into.Add(InputEvent.ReleaseAction(action)); _sentAction[a] = false; }
            else if (!held && pressed) { into.Add(InputEvent.PressAction(action)); into.Add(InputEvent.ReleaseAction(action)); }
        }
        if (f.Typed.Length > 0) into.Add(InputEvent.Typed(f.Typed.ToString()));
        var stick = MovementFrom(f, _axes, Bindings);
        if (stick != _stick)
        {
            _stick = stick;
            into.Add(InputEvent.SetStick(InputSystem.MovementStick, stick.X, stick.Y));
        }
    }

    /// <summary>The actions the frame holds and pressed: those a backend set directly, and those of every gamepad button bound to one.</summary>
    internal static void ActionsFromPad(DeviceFrame f, KeyBindings bindings, bool[] held, bool[] pressed)
    {
        for (int a = 0; a < DeviceFrame.ActionCount; a++)
        {
            var action = (InputAction)a;
            bool h = f.ActionHeld[a], p = f.ActionPressed[a];
            for (int s = 0; s < KeyBindings.Slots; s++)
            {
                var b = bindings.PadAt(action, s);
                if (b == PadButton.None) continue;
                h |= f.PadHeld[(int)b];
                p |= f.PadPressed[(int)b];
            }
            held[a] = h; pressed[a] = p;
        }
    }

    private void Pointer(DeviceFrame f, Vector2 pos, List<InputEvent> into)
    {
        if (!_touching && f.MousePressed)
        {
            into.Add(InputEvent.Down(0, pos));
            _touching = true;
            _pointerKnown = true;
            _lastPosition = pos;
            if (!f.MouseHeld || f.MouseReleased) { into.Add(InputEvent.Up(0, pos)); _touching = false; }
            return;
        }
        if (_touching)
        {
            if (pos != _lastPosition) { into.Add(InputEvent.Move(0, pos)); _lastPosition = pos; }
            if (!f.MouseHeld || f.MouseReleased) { into.Add(InputEvent.Up(0, pos)); _touching = false; }
            // Let go and pressed again inside the frame: the second click starts here.
            if (!_touching && f.MousePressedAfterRelease)
            {
                into.Add(InputEvent.Down(0, pos));
                _touching = true;
                if (!f.MouseHeld) { into.Add(InputEvent.Up(0, pos)); _touching = false; }
            }
            return;
        }
        if (f.MouseInWindow)
        {
            if (!_pointerKnown || pos != _lastPosition) { into.Add(InputEvent.Hover(pos)); _pointerKnown = true; _lastPosition = pos; }
        }
        else if (_pointerKnown)
        {
            // The pointer left the window: nothing is under it any more, so no button should stay lit.
            into.Add(InputEvent.Hover(new Vector2(-1, -1)));
            _pointerKnown = false;
        }
    }

    /// <summary>
    /// Keys win over the gamepad; diagonals are as long as straight moves. Of two opposite keys held
    /// together the one pressed last wins (D held, A pressed: left; A let go: right again), so a player
    /// turning back on the spot never finds the runner standing still between the two. The keys and
    /// buttons of the four moves are the ones <paramref name="bindings"/> gives them (the defaults without).
    /// </summary>
    internal static Vector2 MovementFrom(DeviceFrame f, KeyAxes axes, KeyBindings? bindings = null)
    {
        bindings ??= DefaultBindings;
        bool right = Holds(f, bindings, InputAction.MoveRight), left = Holds(f, bindings, InputAction.MoveLeft);
        bool up = Holds(f, bindings, InputAction.MoveUp), down = Holds(f, bindings, InputAction.MoveDown);
        float x = axes.X.Resolve(right, left), y = axes.Y.Resolve(up, down);
        if (x != 0 || y != 0)
        {
            var v = new Vector2(x, y);
            return v.LengthSquared() > 1 ? Vector2.Normalize(v) : v;
        }
        return f.GamepadConnected ? ApplyDeadZone(new Vector2(f.GamepadStick.X, 0f - f.GamepadStick.Y)) : Vector2.Zero;
    }

    private static readonly KeyBindings DefaultBindings = KeyBindings.Defaults();

    /// <summary>A key or a gamepad button bound to the move is held.</summary>
    private static bool Holds(DeviceFrame f, KeyBindings bindings, InputAction move)
    {
        for (int s = 0; s < KeyBindings.Slots; s++)
        {
            var k = bindings.KeyAt(move, s);
            if (k != Key.None && f.Held[(int)k]) return true;
            var b = bindings.PadAt(move, s);
            if (b != PadButton.None && f.PadHeld[(int)b]) return true;
        }
        return false;
    }

    /// <summary>A radial dead zone: exactly zero inside it, then rescaled so the full range is still reachable.</summary>
    internal static Vector2 ApplyDeadZone(Vector2 raw)
    {
        if (!float.IsFinite(raw.X) || !float.IsFinite(raw.Y)) return Vector2.Zero;
        float length = raw.Length();
        if (length <= DeadZone) return Vector2.Zero;
        float scaled = MathF.Min(1f, (length - DeadZone) / (1f - DeadZone));
        var v = raw / length * scaled;
        // Adding zero turns -0 into 0, so a centred axis reads as plain zero everywhere it is printed or hashed.
        return new Vector2(v.X + 0f, v.Y + 0f);
    }
}

/// <summary>Which of each axis's two opposite keys went down last, for <see cref="InputTranslator.MovementFrom"/>.</summary>
internal sealed class KeyAxes
{
    public readonly Axis X = new(), Y = new();

    internal sealed class Axis
    {
        private bool _plus, _minus;
        private int _last;

        /// <summary>+1, -1 or 0 for the keys held now on this axis.</summary>
        public float Resolve(bool plus, bool minus)
        {
            bool newPlus = plus && !_plus, newMinus = minus && !_minus;
            // Both down in the same frame: neither came last, and they cancel.
            if (newPlus && newMinus) _last = 0;
            else if (newPlus) _last = 1;
            else if (newMinus) _last = -1;
            _plus = plus; _minus = minus;
            return plus && minus ? _last : plus ? 1 : minus ? -1 : 0;
        }
    }
}
