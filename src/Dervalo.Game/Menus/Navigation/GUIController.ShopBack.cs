using Dervalo.Game.Menus.Navigation;

namespace Dervalo.Game.Flow;

public sealed partial class GUIController
{
    /// <summary>
    /// Leaves the shop page: through its row of the page table where this menu has one; otherwise a
    /// shop panel that is up goes, and the start screen comes back with its marker, so the back key
    /// on the shop marker never leaves the player stranded.
    /// </summary>
    public void Exit_Shop_Menu()
    {
        if (Pages.Marked(BackMarker.Shop) is { } shop) { shop.Close(this); return; }
        Panel_Shop?.SetActive(false);
        MenuPages.Start.Show(this);
    }
}
