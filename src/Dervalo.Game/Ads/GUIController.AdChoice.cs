using Dervalo.Engine;
using Dervalo.Engine.Services;

namespace Dervalo.Game.Flow;

/// <summary>
/// The player's own switch for no full-screen ads between levels and no banners, whatever the remote
/// configuration allows. Rewarded videos, which the player asks for, stay. The ad network reads the
/// switch each time it decides, so it holds from the next ad on.
/// </summary>
public sealed partial class GUIController
{
    /// <summary>The two faces of the switch's check box on the settings page: ticked while it is on.</summary>
    public GameObject? noads_checked, noads_unchecked;

    public bool NoInterstitialsOrBanners => Prefs.HasKey(AdPreferenceKeys.NoInterstitialsOrBanners);

    public void Toggle_No_Interstitials_Or_Banners()
    {
        if (NoInterstitialsOrBanners) Prefs.DeleteKey(AdPreferenceKeys.NoInterstitialsOrBanners);
        else Prefs.SetString(AdPreferenceKeys.NoInterstitialsOrBanners, "on");
        Show_No_Interstitials_Or_Banners();
    }

    /// <summary>The check box as the store has it.</summary>
    public void Show_No_Interstitials_Or_Banners()
    {
        bool on = NoInterstitialsOrBanners;
        noads_checked?.SetActive(on);
        noads_unchecked?.SetActive(!on);
    }
}
