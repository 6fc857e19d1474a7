/*
 * Turns actions, keys and gamepad buttons into the short upper-case words shown to the player. The
 * three overloads are chosen by argument type and hold no state; the bindings page uses them for
 * its cells and messages, and BoundKeyLabel for key hints.
 */
using Dervalo.Engine.Input;

namespace Dervalo.Game.Menus.Settings;

/// <summary>How the bindings page names actions, keys and gamepad buttons.</summary>
public static class KeyNames
{
    /// <summary>
    /// An action without its own arm shows its enum name in capitals with no spaces, so a two-word
    /// action needs an arm here.
    /// </summary>
    public static string Of(InputAction a) => a switch
    {
        InputAction.MoveUp => "MOVE UP",
        InputAction.MoveDown => "MOVE DOWN",
        InputAction.MoveLeft => "MOVE LEFT",
        InputAction.MoveRight => "MOVE RIGHT",
        InputAction.Jump => "JUMP",
        InputAction.LookBack => "LOOK BACK",
        InputAction.HelpPath => "WAY OUT",
        InputAction.ExtraTime => "EXTRA TIME",
        InputAction.Pause => "PAUSE",
        InputAction.Share => "SHARE",
        InputAction.MenuUp => "MENU UP",
        InputAction.MenuDown => "MENU DOWN",
        InputAction.MenuLeft => "MENU LEFT",
        InputAction.MenuRight => "MENU RIGHT",
        InputAction.MenuPress => "MENU PRESS",
        InputAction.Back => "BACK",
        _ => a.ToString().ToUpperInvariant(),
    };

    /// <summary>
    /// The range arms subtract the first key, so Digit7 gives "7" and Keypad3 gives "NUM 3"; this
    /// needs each run of ten to stay consecutive in the enum. Minus is spelled out because "-"
    /// already marks an empty slot.
    /// </summary>
    public static string Of(Key k) => k switch
    {
        Key.None => "-",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(k - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        >= Key.Keypad0 and <= Key.Keypad9 => "NUM " + (int)(k - Key.Keypad0),
        Key.LeftShift => "L SHIFT", Key.RightShift => "R SHIFT",
        Key.LeftControl => "L CTRL", Key.RightControl => "R CTRL",
        Key.LeftAlt => "L ALT", Key.RightAlt => "R ALT",
        Key.PageUp => "PAGE UP", Key.PageDown => "PAGE DN",
        Key.Backspace => "BACKSP",
        Key.Escape => "ESC",
        Key.LeftBracket => "[", Key.RightBracket => "]", Key.Comma => ",", Key.Period => ".", Key.Slash => "/",
        Key.Semicolon => ";", Key.Apostrophe => "'", Key.Minus => "MINUS", Key.Equal => "=", Key.Backslash => "\\", Key.Grave => "`",
        _ => k.ToString().ToUpperInvariant(),
    };

    /// <summary>
    /// Short forms help the text fit the narrow binding cells; None gives the same "-" as an
    /// unbound key.
    /// </summary>
    public static string Of(PadButton b) => b switch
    {
        PadButton.None => "-",
        PadButton.DpadUp => "D-PAD UP", PadButton.DpadDown => "D-PAD DN",
        PadButton.DpadLeft => "D-PAD L", PadButton.DpadRight => "D-PAD R",
        PadButton.LeftShoulder => "LB", PadButton.RightShoulder => "RB",
        PadButton.LeftTrigger => "LT", PadButton.RightTrigger => "RT",
        PadButton.LeftStick => "L STICK", PadButton.RightStick => "R STICK",
        _ => b.ToString().ToUpperInvariant(),
    };
}
