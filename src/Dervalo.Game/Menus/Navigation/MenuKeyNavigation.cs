using Dervalo.Engine;

namespace Dervalo.Game.Menus.Navigation;

/// <summary>
/// Lets keyboard and gamepad players walk the menu's buttons with the arrows (or d-pad) and press
/// one with Enter, Space or A, while this scene is live. Level scenes leave it off: there the arrows steer.
/// </summary>
public sealed class MenuKeyNavigation : Component
{
    /// <summary>A popup over play: opened by the keyboard or a gamepad (the back key's pause, a finish
    /// reached with the keys held), it rings its first button, so Enter or A answers it at once.</summary>
    public bool ringFirstForKeys;

    protected override void OnEnable()
    {
        World.UI.KeyNavigation = true;
        if (ringFirstForKeys && World.Input.KeysUsedLast) World.UI.FocusFirstButton();
    }

    protected override void OnDisable() => World.UI.KeyNavigation = false;
}
