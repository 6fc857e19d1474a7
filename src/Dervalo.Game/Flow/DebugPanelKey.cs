using Dervalo.Engine;
using Dervalo.Engine.Input;

namespace Dervalo.Game.Flow;

/// <summary>The developer panel's hidden way in: F12 on the start screen.</summary>
public sealed class DebugPanelKey : Component
{
    public GUIController? gui;

    protected override void Update()
    {
        if (gui is null || !World.Input.GetKeyDown(Key.F12)) return;
        if (gui.Panel_Start?.ActiveInHierarchy ?? false) gui.OpenDebugPanel();
    }
}
