/*
 * Checks the level clock: its text and label, its start and pause, and the volcano's countdown to
 * the eruption. Each test builds a ClockScene, starts it with StartLineCrossed or lets it start by
 * itself, and advances game time through the driver. A new time needs several frames to pass from
 * the computed parts to textTime and then to the label, so tests allow a frame or two before
 * reading. Other levels count up from zero, while the volcano level counts down from ten minutes,
 * or from twelve after an extra time grant.
 */
using Dervalo.Game.State;

namespace Dervalo.Game.Tests.Play.Timer;

public class TimerTests
{
    [Theory]
    [InlineData(1.5f, "0:00:01")]
    [InlineData(59.5f, "0:00:59")]
    [InlineData(83.5f, "0:01:23")]
    [InlineData(475.3f, "0:07:55")]
    [InlineData(3725.2f, "1:02:05")]
    [InlineData(39599.5f, "10:59:59")]
    public void The_clock_text_shows_hours_minutes_and_seconds_and_the_label_lags_one_frame(float elapsed, string expected)
    {
        var s = new ClockScene(1);
        s.Clock.StartLineCrossed();
        s.Driver.Frames(1);
        // Moving the start back makes the clock read any elapsed time without running it.
        // Fractions are cut off, not rounded: 3725.2 is one hour, 2 minutes and 5 seconds. They
        // also keep the few frames that follow from reaching the next second.
        s.Clock.startTime = s.World.Clock.Time - elapsed;
        s.Driver.Frames(1);   // the parts of this time are computed
        Assert.NotEqual(expected, s.Clock.textTime);
        s.Driver.Frames(1);   // ... become the text
        Assert.Equal(expected, s.Clock.textTime);
        Assert.NotEqual(expected, s.Clock.TimerTextUI!.Content);
        s.Driver.Frames(1);   // ... and reach the label
        Assert.Equal(expected, s.Clock.TimerTextUI!.Content);
        // guiTimeGP is the same time in whole milliseconds, rounded down: 1.5 seconds gives 1500.
        Assert.Equal((int)MathF.Floor(s.Clock.guiTime * 1000), s.Clock.guiTimeGP);
    }

    [Fact]
    public void The_clock_waits_at_zero_until_the_start_line_and_a_second_crossing_changes_nothing()
    {
        var s = new ClockScene(1);
        s.Driver.Seconds(3);
        Assert.Equal("0:00:00", s.Clock.textTime);
        Assert.Equal(0f, s.Clock.guiTime);
        s.Clock.StartLineCrossed();
        s.Driver.Seconds(2);
        float started = s.Clock.startTime;
        s.Clock.StartLineCrossed();
        // 2 + 1.2 seconds read as 0:00:03; had the second crossing restarted the clock, the text
        // would be 0:00:01.
        s.Driver.Seconds(1.2f);
        Assert.Equal(started, s.Clock.startTime);
        Assert.Equal("0:00:03", s.Clock.textTime);
    }

    [Fact]
    public void The_pause_stops_the_clock_text()
    {
        var s = new ClockScene(1);
        s.Clock.StartLineCrossed();
        s.Driver.Seconds(2.5f);
        string before = s.Clock.textTime;
        float gui = s.Clock.guiTime;
        s.World.Clock.TimeScale = 0;
        s.Driver.Seconds(5);
        Assert.Equal(before, s.Clock.textTime);
        Assert.Equal(gui, s.Clock.guiTime);
        s.World.Clock.TimeScale = 1;
        // 2.5 seconds before the pause and 1 after it make 3.5, so the text is 0:00:03. Counting
        // the five paused seconds would give 0:00:08.
        s.Driver.Seconds(1);
        Assert.Equal("0:00:03", s.Clock.textTime);
    }

    [Fact]
    public void The_random_maze_clock_starts_by_itself_half_a_second_after_the_scene()
    {
        var s = new ClockScene(LevelCatalog.RandomLevelId);
        s.Driver.Seconds(0.4f);
        Assert.False(s.Clock.timerStart);
        s.Driver.Seconds(0.15f);
        Assert.True(s.Clock.timerStart);
    }

    [Fact]
    public void The_volcano_countdown_arms_at_7_55_and_erupts_once_at_zero_after_ten_minutes()
    {
        var s = new ClockScene(LevelCatalog.VolcanoLevelId);
        s.Clock.StartLineCrossed();
        s.Driver.Seconds(0.5f);
        Assert.Equal("0:09:59", s.Clock.textTime);
        Assert.True(s.Driver.Until(() => s.Clock.textTime == "0:07:56", 200 * 60));
        Assert.False(s.Clock.timerIsOngoing);
        Assert.True(s.Driver.Until(() => s.Clock.textTime == "0:07:55", 2 * 60));
        Assert.True(s.Clock.timerIsOngoing);
        // 0:07:55 is 475 seconds left, and 600 - 475 = 125. As the text drops fractions, it
        // appears once a little over 124 seconds have gone; the range leaves room for the frames
        // the text lags.
        Assert.InRange(s.Clock.guiTime, 124f, 125.1f);

        s.Driver.Seconds(599f - s.Clock.guiTime);
        Assert.False(s.Clock.eruption);
        // The limit is in frames: 70 is a little more than the one second left at sixty frames a
        // second.
        Assert.True(s.Driver.Until(() => s.Clock.eruption, 70));
        // Zero shows during the last second of the tenth minute; the eruption follows a frame later.
        Assert.InRange(s.Clock.guiTime, 599f, 600f);
        Assert.False(s.Clock.timerStart);
        Assert.Equal(1, s.Events("end_time_volcano"));
        s.Driver.Seconds(30);
        Assert.Equal("0:00:00", s.Clock.textTime);
        Assert.Equal(1, s.Events("end_time_volcano"));
    }

    [Fact]
    public void One_extra_time_grant_moves_the_eruption_to_twelve_minutes()
    {
        var s = new ClockScene(LevelCatalog.VolcanoLevelId);
        s.Clock.StartLineCrossed();
        s.Driver.Seconds(30);
        s.Clock.Give_Extra_Time();
        Assert.Equal(12, s.Clock.minutes_10);
        s.Driver.Frames(2);
        // Twelve minutes less the 30 seconds already run leave just under 690 seconds, hence
        // 0:11:29.
        Assert.Equal("0:11:29", s.Clock.textTime);
        // Carries the clock to 689 seconds, well past the old limit of 600, so an ignored grant
        // would already have erupted here.
        s.Driver.Seconds(689f - 30f);
        Assert.False(s.Clock.eruption);
        Assert.True(s.Driver.Until(() => s.Clock.eruption, 31 * 60 + 70));
        Assert.Equal(1, s.Events("end_time_volcano"));
        Assert.InRange(s.Clock.guiTime, 719f, 720f);
    }

    [Fact]
    public void The_idle_volcano_clock_reads_zero_without_erupting()
    {
        var s = new ClockScene(LevelCatalog.VolcanoLevelId);
        s.Driver.Seconds(20);
        // The idle clock shows the same text as a countdown that has run out, so zero on display
        // must not be enough to erupt.
        Assert.Equal("0:00:00", s.Clock.textTime);
        Assert.False(s.Clock.eruption);
        Assert.False(s.Clock.timerIsOngoing);
    }

    [Fact]
    public void A_finish_before_the_countdown_armed_leaves_no_eruption_to_follow()
    {
        var s = new ClockScene(LevelCatalog.VolcanoLevelId);
        s.Run(60);
        // The run of 60 seconds ends well before the countdown arms near 125; 700 more take the
        // scene past the tenth minute, when an eruption would be due.
        s.Driver.Seconds(700);
        Assert.False(s.Clock.eruption);
        Assert.Equal(0, s.Events("end_time_volcano"));
    }

    [Fact]
    public void The_extra_time_offer_is_made_on_the_first_crossing_of_the_volcano_level_only()
    {
        var volcano = new ClockScene(LevelCatalog.VolcanoLevelId);
        Assert.False(volcano.Clock.doOnce);
        volcano.Clock.StartLineCrossed();
        Assert.True(volcano.Clock.doOnce);
        var other = new ClockScene(1);
        other.Clock.StartLineCrossed();
        Assert.False(other.Clock.doOnce);
    }

    // The volcano's countdown only ever goes down, a second at a time, through whole minutes too: at a
    // minute gone it once read a minute more for a frame (0:09:00, 0:09:59, 0:08:59), and a finish in
    // that frame kept the wrong time.
    [Fact]
    public void The_volcano_countdown_never_goes_back_up_at_a_whole_minute()
    {
        var s = new ClockScene(LevelCatalog.VolcanoLevelId);
        s.Clock.StartLineCrossed();
        int last = int.MaxValue;
        var seen = new List<string>();
        // 185 seconds at sixty frames a second take the countdown from ten minutes to about 6:55,
        // through the whole minutes 9, 8 and 7 and past the arming at 7:55.
        for (int frame = 0; frame < 60 * 185; frame++)
        {
            s.Driver.Frames(1);
            var parts = s.Clock.textTime.Split(':').Select(int.Parse).ToArray();
            int left = parts[0] * 3600 + parts[1] * 60 + parts[2];
            // The first frames go unchecked because the text may still hold its value from before
            // the start. last is updated in them all the same, so the first comparison has a real
            // predecessor.
            if (frame > 2)
            {
                Assert.True(left <= last && left >= last - 1, $"frame {frame}: {s.Clock.textTime} after {seen[^1]}");
            }
            // Keeps one entry per change of text. The count is tested first because seen[^1]
            // throws on an empty list.
            if (seen.Count == 0 || seen[^1] != s.Clock.textTime) seen.Add(s.Clock.textTime);
            last = left;
        }
        Assert.Contains("0:09:00", seen);
        Assert.Contains("0:08:59", seen);
        Assert.Contains("0:07:55", seen);
        // 0:09:59 is right just after the start, so the search begins at the first 0:09:00.
        Assert.DoesNotContain("0:09:59", seen.SkipWhile(t => t != "0:09:00"));
    }
}
