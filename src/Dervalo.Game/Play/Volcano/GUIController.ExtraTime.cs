using System.Globalization;
using Dervalo.Engine.UI;
using Dervalo.Game.Play.Timer;

namespace Dervalo.Game.Flow;

/// <summary>
/// The volcano's extra time: once the runner has crossed the start line, a ready video offers two
/// more minutes on the eruption countdown. The offer comes back with each next video while the visit's
/// count is at most its cap, so a visit allows one video more than the cap's number: six.
/// </summary>
public sealed partial class GUIController
{
    /// <summary>What the offer says is left of this visit's videos.</summary>
    public Text? ExtraTimeLeft_text;

    /// <summary>Videos a visit of the volcano allows: the count runs from 0 up to the cap, each one a video.</summary>
    public int ExtraTimeVideosAllowed => ad_volcano_cap + 1;

    /// <summary>Shows the extra-time button while the countdown runs, a video is ready and the visit allows one more.</summary>
    public void ExtraMinutes_Button_ON()
    {
        if (extraminutes_button is null) return;
        if (timer.Instance is not { IsDestroyed: false, Enabled: true, timerStart: true }) return;
        if (!World.Services.Ads.IsRewardedVideoAvailable) return;
        if (ad_volcano_counter > ad_volcano_cap) return;
        extraminutes_button.SetActive(true);
    }

    public void ExtraMinutes_Button_OFF() => extraminutes_button?.SetActive(false);

    public void Open_ExtraTime_Volcano_Panel()
    {
        Hide_Banner();
        if (ExtraTimeLeft_text is not null)
            ExtraTimeLeft_text.Content = "VIDEOS LEFT: " + (ExtraTimeVideosAllowed - ad_volcano_counter).ToString(CultureInfo.InvariantCulture);
        volcano_panel!.SetActive(true);
        LogEvent("panel_volcano");
    }

    public void Exit_ExtraTime_Volcano_Panel()
    {
        volcano_panel!.SetActive(false);
        Show_Banner();
    }

    /// <summary>A watched extra-time video: the offer closes and the eruption comes two minutes later.</summary>
    public void Watch_Video_ExtraTime_Completed()
    {
        Exit_ExtraTime_Volcano_Panel();
        timer.Instance?.Give_Extra_Time();
        ad_volcano_counter += 1;
    }
}
