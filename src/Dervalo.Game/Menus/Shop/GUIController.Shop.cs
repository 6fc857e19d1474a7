using Dervalo.Engine.UI;
using Dervalo.Game.Menus.Navigation;
using Dervalo.Game.Menus.Shop;
using Dervalo.Game.Services;

namespace Dervalo.Game.Flow;

/// <summary>The shop page and its offer to remove banners for the rest of the run.</summary>
public sealed partial class GUIController
{
    /// <summary>What the shop says in place of its remove-banners button once that is gone.</summary>
    public Text? Shop_RemoveBanners_Status;

    public void Open_Shop_Menu() => MenuPages.Shop.Open(this);
    public void Exit_Shop_Menu() => MenuPages.Shop.Close(this);

    /// <summary>
    /// While the shop shows, its remove-banners button goes once banners are removed or no video is
    /// available; it comes back only with a new menu.
    /// </summary>
    public void Shop_Menu_Refresh_Buttons()
    {
        if (Panel_Shop is not { ActiveInHierarchy: true }) return;
        if (timeInGame.bannerAdsRemoved || !World.Services.Ads.IsRewardedVideoAvailable) Shop_Button_Remove_Banners_for_Session!.SetActive(false);
        Shop_Status_Refresh();
    }

    /// <summary>Says why the remove-banners button is not there, when it is not.</summary>
    private void Shop_Status_Refresh()
    {
        if (Shop_RemoveBanners_Status is not { } status) return;
        bool offered = Shop_Button_Remove_Banners_for_Session?.ActiveSelf ?? false;
        status.Content = offered ? "" : timeInGame.bannerAdsRemoved ? ShopPage.RemovedText : ShopPage.NoVideoText;
    }
}
