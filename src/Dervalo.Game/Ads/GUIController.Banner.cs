using Dervalo.Game.Services;
using Dervalo.Game.State;

namespace Dervalo.Game.Flow;

public sealed partial class GUIController
{
    /// <summary>Asks the ad network to show the banner when the remote switch, the screen and the run allow it.</summary>
    public void Show_Banner()
    {
        if (Prefs.HasKey(PrefKeys.RconfNoBannerAds)) return;
        if (World.Screen.Width <= 480) return;
        if (World.Screen.Height <= 320) return;
        if (timeInGame.bannerAdsRemoved) return;
        World.Services.Ads.DisplayBanner();
    }

    public void Hide_Banner()
    {
        if (Prefs.HasKey(PrefKeys.RconfNoBannerAds)) return;
        World.Services.Ads.HideBanner();
    }
}
