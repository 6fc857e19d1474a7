using Dervalo.Engine;

namespace Dervalo.Game.Menus.Navigation;

/// <summary>
/// Lets keyboard and gamepad players walk the menu's buttons with the arrows (or d-pad) and press
/// one with Enter, Space or A, while this scene is live. Level scenes leave it off: there the arrows steer.
/// </summary>
public sealed class MenuKeyNavigation : Component
{
    protected override void OnEnable() => World.UI.KeyNavigation = true;
    protected override void OnDisable() => World.UI.KeyNavigation = false;
}
