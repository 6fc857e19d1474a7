/*
 * Plays the volcano level's extra-time offer through an AdGame and checks when the offer button
 * shows, what a finished video adds to the countdown and when the offer ends. Each volcano test
 * loads the level, brings a video in with UntilVideo and crosses the start line on timer.Instance,
 * because the button stays hidden until both have happened. From there a test presses the
 * on-screen buttons or calls the Gui methods behind them, and reads back the panel, the banner,
 * the events and minutes_10. The timer is reached through a static, so it is read only after a
 * level has loaded.
 */
using Dervalo.Game.Play.Timer;
using Dervalo.Game.State;
using Dervalo.Game.Tests.Ads;
using Dervalo.Services.Ads;

namespace Dervalo.Game.Tests.Play.Volcano;

/// <summary>
/// The volcano's extra time over the house ad network: the button waits for the start line, each
/// video holds the eruption back two minutes, and a visit allows six videos, not seven.
/// </summary>
public sealed class ExtraTimeTests
{
    private static AdGame Volcano()
    {
        var a = new AdGame();
        a.Level(LevelCatalog.VolcanoLevelId);
        return a;
    }

    [Fact]
    public void The_button_waits_for_the_start_line_even_with_a_video_ready()
    {
        var a = Volcano();
        a.UntilVideo();
        // Availability coming and going before the start changes nothing.
        a.Ads.SetFill(AdUnit.RewardedVideo, false);
        // Two frames let the loss of the video be noticed before it is reversed; without them the
        // two changes could cancel out unseen.
        a.Frames(2);
        a.Ads.SetFill(AdUnit.RewardedVideo, true);
        a.UntilVideo();
        a.Seconds(3);
        Assert.False(a.Game.IsActive("extraminutes_button"));
        Assert.False(timer.Instance!.timerStart);

        timer.Instance.StartLineCrossed();
        Assert.True(a.Game.IsActive("extraminutes_button"));
    }

    [Fact]
    public void Six_videos_each_add_two_minutes_and_a_seventh_is_not_offered()
    {
        var a = Volcano();
        a.UntilVideo();
        timer.Instance!.StartLineCrossed();
        // Pass i starts with i videos used: the panel reads 6 - i before the video and minutes_10
        // is 10 + 2 * (i + 1) after it. The first pass goes from 6 left to 12 minutes, the last
        // from 1 left to 22.
        for (int i = 0; i < 6; i++)
        {
            a.UntilVideo();
            Assert.True(a.Game.IsActive("extraminutes_button"), "video " + (i + 1));
            // Events are read from this mark on, so the same events from earlier passes cannot
            // satisfy this pass's checks.
            int mark = a.Events.Count;
            a.Game.Driver.Click("extraminutes_button");
            Assert.True(a.Game.IsActive("volcano_panel"));
            Assert.Equal("VIDEOS LEFT: " + (6 - i), a.Gui.ExtraTimeLeft_text!.Content);
            Assert.Equal(["panel_volcano"], a.EventsSince(mark));
            a.Frames(1);
            Assert.False(a.BannerShowing);
            a.Game.Driver.Click("ShowRewardedAd_ExtraTimeVolcano_Button");
            a.Frames(1);
            Assert.True(a.VideoShowing);
            a.FinishVideo();
            Assert.Equal(10 + 2 * (i + 1), timer.Instance.minutes_10);
            Assert.Equal(i + 1, a.Gui.ad_volcano_counter);
            Assert.False(a.Game.IsActive("volcano_panel"));
            Assert.Contains("ad_rewardedReward_volcano", a.EventsSince(mark));
        }
        a.UntilVideo();
        a.Seconds(2);
        // A video is ready at this point, so the button is hidden because the six are spent and
        // not for want of a video.
        Assert.True(a.Ads.IsRewardedVideoAvailable);
        Assert.False(a.Game.IsActive("extraminutes_button"));
        // Asking for the button directly must be refused as well, even with the start line crossed
        // and a video ready.
        a.Gui.ExtraMinutes_Button_ON();
        Assert.False(a.Game.IsActive("extraminutes_button"));

        // A new visit starts its count again.
        a.Menu();
        a.Level(LevelCatalog.VolcanoLevelId);
        Assert.Equal(0, a.Gui.ad_volcano_counter);
        a.UntilVideo();
        timer.Instance!.StartLineCrossed();
        Assert.True(a.Game.IsActive("extraminutes_button"));
    }

    [Fact]
    public void The_countdown_reads_two_minutes_more_after_a_video()
    {
        var a = Volcano();
        a.UntilVideo();
        timer.Instance!.StartLineCrossed();
        a.Seconds(5);
        string before = timer.Instance.textTime;
        a.Gui.Open_ExtraTime_Volcano_Panel();
        a.Gui.ShowRewardedAd_ExtraTimeVolcano_Button();
        a.Frames(1);
        // The clock stands still while the video shows.
        a.FinishVideo();
        a.Frames(2);
        var parts = Array.ConvertAll(timer.Instance.textTime.Split(':'), int.Parse);
        var was = Array.ConvertAll(before.Split(':'), int.Parse);
        // The parts are hours, minutes and seconds. The hour is left out of the sum, which works
        // because it is the same in both readings: about 9:55 before becomes about 11:55 after.
        // The range allows up to two seconds less than 120 for the frames run around the video.
        int diff = (parts[1] * 60 + parts[2]) - (was[1] * 60 + was[2]);
        Assert.InRange(diff, 118, 120);
    }

    [Fact]
    public void Without_a_video_the_watch_button_shows_the_general_notice_and_the_offer_stays()
    {
        var a = Volcano();
        a.UntilVideo();
        timer.Instance!.StartLineCrossed();
        a.Game.Driver.Click("extraminutes_button");
        // The video is lost while the panel is already open, so the offer button goes but the
        // watch button can still be pressed.
        a.Ads.SetFill(AdUnit.RewardedVideo, false);
        a.Frames(2);
        Assert.False(a.Game.IsActive("extraminutes_button"));
        a.Game.Driver.Click("ShowRewardedAd_ExtraTimeVolcano_Button");
        a.Frames(1);
        Assert.True(a.Game.IsActive("nointernet_panel"));
        Assert.False(a.Game.IsActive("nointernet_panel_helppath"));
        // The notice closes by itself within 2.1 seconds, while the panel beneath it stays open
        // and no minutes are added.
        a.Seconds(2.1f);
        Assert.False(a.Game.IsActive("nointernet_panel"));
        Assert.True(a.Game.IsActive("volcano_panel"));
        Assert.Equal(10, timer.Instance.minutes_10);
        // Its close button (or the back key) puts the banner back.
        a.Game.Driver.Click("Exit_ExtraTime_Volcano_Panel");
        a.Frames(1);
        Assert.False(a.Game.IsActive("volcano_panel"));
        Assert.True(a.BannerShowing);
    }

    [Fact]
    public void Other_levels_have_no_extra_time_button()
    {
        var a = new AdGame();
        a.Level(1);
        a.UntilVideo();
        Assert.Null(a.Gui.extraminutes_button);
        Assert.Null(a.Gui.volcano_panel);
        // The button and the panel are null in this level, so the call has to cope with their
        // absence without throwing or raising a fault.
        a.Gui.ExtraMinutes_Button_ON();
        Assert.Equal(0, a.World.FaultCount);
    }
}
