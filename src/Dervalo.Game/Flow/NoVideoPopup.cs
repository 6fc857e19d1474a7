using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;

namespace Dervalo.Game.Flow;

/// <summary>
/// The two-second notice a rewarded button shows when no video can be had (<see cref="GUIController.Show_No_Internet_Popup"/>):
/// a solid card over the page that asked, clicks passing by it. The shop, the help path's offer and
/// every scene's general one are made here.
/// </summary>
public static class NoVideoPopup
{
    public const string Title = Menus.Shop.ShopPage.NoVideoText;
    public const string Detail = "<COLOR=#FFFFFFCC>Videos need the internet. Try again in a moment.</COLOR>";

    /// <summary>The general popup (<c>nointernet_panel</c>) of a scene, on top of its pages.</summary>
    public static GameObject Build(Transform parent, string name = "nointernet_panel", string detail = Detail)
    {
        var popup = Ui.Box(parent, name, Ui.PanelFill.WithAlpha(1f), 0.5f, 0.5f, 0, 0, 900, 260);
        popup.RaycastTarget = false;
        var line = Ui.Label(popup.Transform, name + "_Text", Title + "\n" + detail, 36, Ui.Sun, 0.5f, 0.5f, 0, 0, 820, 200, bold: true);
        line.RaycastTarget = false;
        popup.GameObject.SetActive(false);
        return popup.GameObject;
    }
}
