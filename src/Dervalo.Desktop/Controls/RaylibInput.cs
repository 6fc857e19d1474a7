using Dervalo.Engine;
using Dervalo.Engine.Input;
using Raylib_cs;

namespace Dervalo.Desktop;

/// <summary>Reads raylib's mouse, keyboard and first gamepad each frame and queues the engine's events.</summary>
internal sealed class RaylibInput
{
    private const int Gamepad = 0;

    /// <summary>Every keyboard key the game reads, and the engine key it stands for.</summary>
    internal static readonly (KeyboardKey Device, Key Engine)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.P, Key.P), (KeyboardKey.M, Key.M),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F9, Key.F9), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.H, Key.H), (KeyboardKey.T, Key.T),
        (KeyboardKey.B, Key.B), (KeyboardKey.C, Key.C), (KeyboardKey.E, Key.E), (KeyboardKey.F, Key.F), (KeyboardKey.G, Key.G),
        (KeyboardKey.I, Key.I), (KeyboardKey.J, Key.J), (KeyboardKey.K, Key.K), (KeyboardKey.L, Key.L),
        (KeyboardKey.N, Key.N), (KeyboardKey.O, Key.O), (KeyboardKey.Q, Key.Q), (KeyboardKey.R, Key.R),
        (KeyboardKey.U, Key.U), (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X), (KeyboardKey.Y, Key.Y), (KeyboardKey.Z, Key.Z),
        (KeyboardKey.Zero, Key.Digit0), (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2), (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Four, Key.Digit4), (KeyboardKey.Five, Key.Digit5), (KeyboardKey.Six, Key.Digit6), (KeyboardKey.Seven, Key.Digit7),
        (KeyboardKey.Eight, Key.Digit8), (KeyboardKey.Nine, Key.Digit9),
        (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4), (KeyboardKey.F5, Key.F5),
        (KeyboardKey.F6, Key.F6), (KeyboardKey.F7, Key.F7), (KeyboardKey.F8, Key.F8), (KeyboardKey.F10, Key.F10),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash),
        (KeyboardKey.Semicolon, Key.Semicolon), (KeyboardKey.Apostrophe, Key.Apostrophe), (KeyboardKey.Minus, Key.Minus),
        (KeyboardKey.Equal, Key.Equal), (KeyboardKey.LeftBracket, Key.LeftBracket), (KeyboardKey.RightBracket, Key.RightBracket),
        (KeyboardKey.Backslash, Key.Backslash), (KeyboardKey.Grave, Key.Grave),
        (KeyboardKey.Kp0, Key.Keypad0), (KeyboardKey.Kp1, Key.Keypad1), (KeyboardKey.Kp2, Key.Keypad2), (KeyboardKey.Kp3, Key.Keypad3),
        (KeyboardKey.Kp4, Key.Keypad4), (KeyboardKey.Kp5, Key.Keypad5), (KeyboardKey.Kp6, Key.Keypad6), (KeyboardKey.Kp7, Key.Keypad7),
        (KeyboardKey.Kp8, Key.Keypad8), (KeyboardKey.Kp9, Key.Keypad9),
    ];

    /// <summary>The first gamepad's buttons, by where they sit; what each does is the bindings' business.</summary>
    internal static readonly (GamepadButton Device, PadButton Engine)[] Buttons =
    [
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftTrigger2, PadButton.LeftTrigger), (GamepadButton.RightTrigger2, PadButton.RightTrigger),
        (GamepadButton.MiddleLeft, PadButton.Select), (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftThumb, PadButton.LeftStick), (GamepadButton.RightThumb, PadButton.RightStick),
    ];

    /// <summary>raylib key code to engine key; codes the game does not read map to Key.None.</summary>
    private static readonly Key[] ByKeyCode = BuildKeyCodes();

    private readonly DeviceFrame _frame = new();
    private readonly EdgeLatch _latch = new();
    private readonly InputTranslator _translator = new();
    private readonly List<InputEvent> _events = new(32);

    public InputTranslator Translator => _translator;

    /// <summary>
    /// Keeps the press and release edges of the poll raylib just made. raylib reports an edge only until
    /// its next poll, so the host calls this after every poll, including the ones it makes between frames.
    /// </summary>
    public void Sample()
    {
        _latch.Mouse(Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left));
        // raylib's press edge compares this poll's state with the last one, so a key that went down and
        // up between two polls shows no edge at all; its queue of pressed keys still has it.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if ((uint)code < (uint)ByKeyCode.Length && ByKeyCode[code] != Key.None) _latch.Key(ByKeyCode[code]);
            if (IsPaste(code)) _latch.Paste(Raylib.GetClipboardText_());
        }
        // Typed characters, as the system's keyboard layout made them; raylib keeps them only until its next poll too.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) _latch.Char(c);
        if (Raylib.IsGamepadAvailable(Gamepad))
            foreach (var (device, engine) in Buttons)
                if (Raylib.IsGamepadButtonPressed(Gamepad, device)) _latch.Pad(engine);
    }

    /// <summary>Ctrl+V (Cmd+V on a Mac) or Shift+Insert: the clipboard's text arrives as typed text, for whichever field has the keyboard.</summary>
    private static bool IsPaste(int code) =>
        code == (int)KeyboardKey.V && (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper))
        || code == (int)KeyboardKey.Insert && (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));

    /// <summary>Whether the key went down during the frame last polled.</summary>
    public bool Pressed(Key key) => _frame.Pressed[(int)key];

    /// <summary>Reads the devices and queues what changed into the world's input, for the coming Step.</summary>
    public void Poll(World world, int screenHeight)
    {
        Sample();
        Read(_frame);
        _latch.Drain(_frame);
        _events.Clear();
        _translator.Bindings = world.Input.Bindings;
        _translator.Translate(_frame, screenHeight, _events);
        for (int i = 0; i < _events.Count; i++) world.Input.Enqueue(_events[i]);
    }

    private static Key[] BuildKeyCodes()
    {
        var map = new Key[512];
        foreach (var (device, engine) in Keys) map[(int)device] = engine;
        return map;
    }

    private static void Read(DeviceFrame f)
    {
        f.Clear();
        f.Mouse = Raylib.GetMousePosition();
        f.MouseInWindow = Raylib.IsCursorOnScreen();
        f.MouseHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        foreach (var (device, engine) in Keys)
            if (Raylib.IsKeyDown(device)) f.Held[(int)engine] = true;
        if (Raylib.IsGamepadAvailable(Gamepad))
        {
            f.GamepadConnected = true;
            foreach (var (device, engine) in Buttons)
                if (Raylib.IsGamepadButtonDown(Gamepad, device)) f.PadHeld[(int)engine] = true;
            f.GamepadStick = new(Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY));
        }
    }
}

/// <summary>
/// Collects the edges of every device poll made during one frame, so a click or a key tap that began
/// and ended between two frames reaches the frame whole: raylib forgets an edge at its next poll.
/// </summary>
internal sealed class EdgeLatch
{
    private readonly bool[] _pressed = new bool[DeviceFrame.KeyCount];
    private readonly bool[] _actionPressed = new bool[DeviceFrame.ActionCount];
    private readonly bool[] _padPressed = new bool[DeviceFrame.PadCount];
    private bool _mousePressed, _mouseReleased, _pressedAfterRelease;

    public void Mouse(bool pressed, bool released)
    {
        if (pressed && _mouseReleased) _pressedAfterRelease = true;
        _mousePressed |= pressed;
        _mouseReleased |= released;
    }

    public void Key(Key key) => _pressed[(int)key] = true;

    public void Action(InputAction action) => _actionPressed[(int)action] = true;

    public void Pad(PadButton button) => _padPressed[(int)button] = true;

    /// <summary>A character typed, as a Unicode code point; one that is no character (a lone surrogate, past U+10FFFF) or a control is dropped.</summary>
    public void Char(int codepoint)
    {
        if (codepoint < 0x20 || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF) || (codepoint >= 0x7F && codepoint < 0xA0)) return;
        _typed.Append(char.ConvertFromUtf32(codepoint));
    }

    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>The most characters one paste types: a field takes a line, not a document.</summary>
    public const int MaxPasted = 256;

    /// <summary>Pasted text, typed as it stands up to its first line break (its control characters dropped), at most <see cref="MaxPasted"/> characters.</summary>
    public void Paste(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        int n = 0;
        for (int i = 0; i < text.Length && n < MaxPasted; i++)
        {
            char c = text[i];
            if (c is '\n' or '\r') break;
            int codepoint = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) codepoint = char.ConvertToUtf32(c, text[++i]);
            Char(codepoint);
            n++;
        }
    }

    /// <summary>Adds the collected edges to the frame and starts collecting afresh.</summary>
    public void Drain(DeviceFrame f)
    {
        f.MousePressed |= _mousePressed;
        f.MouseReleased |= _mouseReleased;
        f.MousePressedAfterRelease |= _pressedAfterRelease;
        for (int k = 0; k < _pressed.Length; k++) f.Pressed[k] |= _pressed[k];
        for (int a = 0; a < _actionPressed.Length; a++) f.ActionPressed[a] |= _actionPressed[a];
        for (int b = 0; b < _padPressed.Length; b++) f.PadPressed[b] |= _padPressed[b];
        f.Typed.Append(_typed);
        _typed.Clear();
        _mousePressed = _mouseReleased = _pressedAfterRelease = false;
        Array.Clear(_pressed);
        Array.Clear(_actionPressed);
        Array.Clear(_padPressed);
    }
}
