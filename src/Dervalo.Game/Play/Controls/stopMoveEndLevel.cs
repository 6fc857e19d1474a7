using Dervalo.Engine;
using Dervalo.Game.State;

namespace Dervalo.Game.Play.Controls;

/// <summary>Sits on end-of-level popups: the first showing of one freezes joystick movement.</summary>
public sealed class stopMoveEndLevel : Component
{
    protected override void Awake()
    {
        if (Prefs.HasKey(PrefKeys.ControlsJoystick) && UltimateController.Instance is { } controller)
            controller.stopMovingPopup = true;
    }
}
