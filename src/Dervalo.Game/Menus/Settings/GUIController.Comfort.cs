using Dervalo.Engine;
using Dervalo.Game.Menus.Navigation;

namespace Dervalo.Game.Flow;

public sealed partial class GUIController
{
    /// <summary>The key bindings page and the comfort page, both reached from the settings page.</summary>
    public GameObject? Panel_Keys, Panel_Comfort;

    public void Open_Keys() => MenuPages.Keys.Open(this);
    public void Exit_Keys() => MenuPages.Keys.Close(this);
    public void Open_Comfort() => MenuPages.Comfort.Open(this);
    public void Exit_Comfort() => MenuPages.Comfort.Close(this);
}
