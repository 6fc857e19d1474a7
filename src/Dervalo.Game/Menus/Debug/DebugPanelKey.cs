using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Game.Flow;

namespace Dervalo.Game.Menus.Debug;

/// <summary>
/// The developer panel's hidden way in: F12 on the start screen, in a run started for developers
/// only. The panel wipes progress with one click, so a player's stray key press must not reach it.
/// </summary>
public sealed class DebugPanelKey : Component
{
    public GUIController? gui;
    public bool allowed;

    protected override void Update()
    {
        if (!allowed || gui is null || !World.Input.GetKeyDown(Key.F12)) return;
        if (gui.Panel_Start?.ActiveInHierarchy ?? false) gui.OpenDebugPanel();
    }
}
