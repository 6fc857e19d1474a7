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
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
    ];

    /// <summary>Gamepad buttons that stand for keys: A presses the ringed menu button like Enter, the d-pad
    /// moves like the arrows.</summary>
    internal static readonly (GamepadButton Device, Key Engine)[] Buttons =
    [
        (GamepadButton.RightFaceDown, Key.Enter),
        (GamepadButton.LeftFaceUp, Key.Up), (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.LeftFaceLeft, Key.Left), (GamepadButton.LeftFaceRight, Key.Right),
    ];

    /// <summary>Gamepad buttons bound to actions: A jumps, B and Start go back.</summary>
    internal static readonly (GamepadButton Device, InputAction Action)[] ActionButtons =
    [
        (GamepadButton.RightFaceDown, InputAction.Jump),
        (GamepadButton.RightFaceRight, InputAction.Back), (GamepadButton.MiddleRight, InputAction.Back),
    ];

    /// <summary>raylib key code to engine key; codes the game does not read map to Key.None.</summary>
    private static readonly Key[] ByKeyCode = BuildKeyCodes();

    private readonly DeviceFrame _frame = new();
    private readonly InputTranslator _translator = new();
    private readonly List<InputEvent> _events = new(32);

    public InputTranslator Translator => _translator;

    /// <summary>Reads the devices and queues what changed into the world's input, for the coming Step.</summary>
    public void Poll(World world, int screenHeight)
    {
        Read(_frame);
        _events.Clear();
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
        f.MousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        f.MouseReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        foreach (var (device, engine) in Keys)
            if (Raylib.IsKeyDown(device)) f.Held[(int)engine] = true;
        // raylib's press edge compares this frame's state with the last one, so a key that went down and
        // up between two frames shows no edge at all; its queue of pressed keys still has it.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if ((uint)code < (uint)ByKeyCode.Length && ByKeyCode[code] != Key.None) f.Pressed[(int)ByKeyCode[code]] = true;
        if (Raylib.IsGamepadAvailable(Gamepad))
        {
            f.GamepadConnected = true;
            foreach (var (device, engine) in Buttons)
            {
                if (Raylib.IsGamepadButtonDown(Gamepad, device)) f.Held[(int)engine] = true;
                if (Raylib.IsGamepadButtonPressed(Gamepad, device)) f.Pressed[(int)engine] = true;
            }
            foreach (var (device, action) in ActionButtons)
            {
                if (Raylib.IsGamepadButtonDown(Gamepad, device)) f.ActionHeld[(int)action] = true;
                if (Raylib.IsGamepadButtonPressed(Gamepad, device)) f.ActionPressed[(int)action] = true;
            }
            f.GamepadStick = new(Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY));
        }
    }
}
