namespace Dervalo.Game.Flow;

/// <summary>
/// The remove-banners offer in a level: the play-time tracker brings it up once a level has been
/// played a while and a video is ready. The video removes banners until the game closes; turning it
/// down brings the banner back and keeps the offer away for the rest of the run.
/// </summary>
public sealed partial class GUIController
{
    public void Open_RemoveBannerAds_Panel()
    {
        Hide_Banner();
        rembads_panel!.SetActive(true);
        LogEvent("panel_rembads");
    }

    /// <summary>Closes the offer after its reward (banners are already gone for the run).</summary>
    public void Exit_RemoveBannerAds_Panel() => rembads_panel!.SetActive(false);

    /// <summary>Turned down: the banner comes back, and the offer is not made again in this run.</summary>
    public void Exit_RemoveBannerAds_Panel_Dismissed()
    {
        rembads_panel!.SetActive(false);
        dismissed_popup_rembads = true;
        Show_Banner();
        LogEvent("panel_rembads_dismissed");
    }
}
