/*
 * Checks what finishing a level stores and shows: best times, unlocks, the rating request, the end
 * panel and the analytics event. Each test builds a ClockScene for a level, plays a run of a given
 * length on it and reads the preferences and interface afterwards. Tests that need a history pass
 * one MemoryPreferenceStore to several scenes, so a later run meets the times an earlier one
 * stored.
 */
using Dervalo.Engine.Storage;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.Play.Timer;
using Dervalo.Game.State;

namespace Dervalo.Game.Tests.Play.LevelEnd;

public class LevelEndTests
{
    [Fact]
    public void A_first_finish_stores_the_three_best_time_keys_without_a_record_badge()
    {
        var s = new ClockScene(1);
        s.Run(83.5f);
        // The clock advances frame by frame, so the stored time is only near 83.5 and is checked
        // within a tenth of a second. The text drops the fraction: 83 seconds is 1 minute 23.
        Assert.InRange(s.Prefs.GetFloat("0HScoreHedge"), 83.4f, 83.6f);
        Assert.Equal(s.End.scoreGP, s.Prefs.GetInt("0HScoreHedgeGP"));
        Assert.InRange(s.Prefs.GetInt("0HScoreHedgeGP"), 83400, 83600);
        Assert.Equal("0:01:23", s.Prefs.GetString("0HScoreStringHedge"));
        Assert.Equal(PrefType.Float, s.Prefs.TypeOf("0HScoreHedge"));
        Assert.Equal(PrefType.Int, s.Prefs.TypeOf("0HScoreHedgeGP"));
        Assert.True(s.Active("EndLevel_Panel"));
        Assert.False(s.Active("record_time_UI"));
        Assert.False(s.Active("OnScreen_GUI"));
        Assert.False(s.Active("FootstepsAudioSource"));
        Assert.Equal("YOUR TIME: 0:01:23", s.Text("your_time_UI"));
        // The panel shows the best time from before this run, which is empty on a first finish.
        Assert.Equal("BEST TIME: ", s.Text("best_time_UI"));
        Assert.True(s.End.EndOfLevel);
        Assert.False(s.Clock.Enabled);
        Assert.Equal(1, s.Events("end_level_1"));
        // Finishing level 1 writes its own unlock as well as that of level 2.
        Assert.Equal(["PermUnlockLevel1", "PermUnlockLevel2"], s.Prefs.Keys.Where(k => k.StartsWith("PermUnlock")).ToArray());
        Assert.Equal("unlock", s.Prefs.GetString("PermUnlockLevel2"));
    }

    [Fact]
    public void Only_a_faster_finish_is_stored_and_shown_as_a_record_against_the_best_time_the_level_began_with()
    {
        var prefs = new MemoryPreferenceStore();
        new ClockScene(1, prefs).Run(83.5f);
        int firstMillis = prefs.GetInt("0HScoreHedgeGP");
        Assert.InRange(firstMillis, 83400, 83600);

        var slower = new ClockScene(1, prefs);
        // The old best is read when the level begins, before the run can replace it.
        Assert.Equal("0:01:23", slower.End.FirstScoreString);
        slower.Run(90.5f);
        Assert.Equal("0:01:23", prefs.GetString("0HScoreStringHedge"));
        Assert.InRange(prefs.GetFloat("0HScoreHedge"), 83.4f, 83.6f);
        Assert.Equal(firstMillis, prefs.GetInt("0HScoreHedgeGP"));
        Assert.False(slower.Active("record_time_UI"));
        Assert.Equal("YOUR TIME: 0:01:30", slower.Text("your_time_UI"));
        Assert.Equal("BEST TIME: 0:01:23", slower.Text("best_time_UI"));

        var faster = new ClockScene(1, prefs);
        faster.Run(80.5f);
        Assert.Equal("0:01:20", prefs.GetString("0HScoreStringHedge"));
        Assert.InRange(prefs.GetInt("0HScoreHedgeGP"), 80400, 80600);
        Assert.True(faster.End.newRecord);
        Assert.True(faster.Active("record_time_UI"));
        // The store already holds 0:01:20 here, but the panel still shows the time that was
        // beaten.
        Assert.Equal("BEST TIME: 0:01:23", faster.Text("best_time_UI"));
    }

    [Fact]
    public void An_equal_time_is_no_record_and_writes_nothing()
    {
        var prefs = new MemoryPreferenceStore();
        // Only the seconds key is seeded. A stored finish would also write the text key, so its
        // absence at the end proves that nothing was written.
        prefs.SetFloat("0HScoreCircle", 30f);
        var s = new ClockScene(4, prefs);
        s.Clock.StartLineCrossed();
        s.Driver.Frames(1);
        // Setting the time by hand makes it exactly 30, which stepping frames could miss by a
        // fraction. The clock is then disabled so that it can't move on before the finish.
        s.Clock.guiTime = 30f;
        s.Clock.Enabled = false;
        s.End.FinishReached();
        Assert.False(s.End.newRecord);
        Assert.False(prefs.HasKey("0HScoreStringCircle"));
    }

    /// <summary>
    /// Each row gives a level, the unlock numbers its finish writes and whether it asks for a
    /// rating. Unlock numbers need not match level numbers: level 8 writes 21 and 22, level 11
    /// writes 24 and 25.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1, 2 }, false)]
    [InlineData(2, new[] { 2, 3 }, false)]
    [InlineData(4, new[] { 4, 5 }, false)]
    [InlineData(5, new[] { 5 }, true)]
    [InlineData(6, new[] { 6 }, false)]
    [InlineData(7, new[] { 7 }, true)]
    [InlineData(8, new[] { 21, 22 }, false)]
    [InlineData(11, new[] { 24, 25 }, false)]
    [InlineData(12, new[] { 12 }, true)]
    public void The_finish_writes_the_unlock_numbers_and_the_rating_request_of_its_level(int level, int[] unlocks, bool rating)
    {
        var s = new ClockScene(level);
        s.Run(12.5f);
        // The numbers are parsed before sorting so that they compare as integers, not as text.
        var written = s.Prefs.Keys.Where(k => k.StartsWith("PermUnlockLevel")).Select(k => int.Parse(k["PermUnlockLevel".Length..])).Order().ToArray();
        Assert.Equal(unlocks, written);
        Assert.Equal(rating, s.Prefs.HasKey("ShowRateRequest"));
        if (rating) Assert.Equal("show", s.Prefs.GetString("ShowRateRequest"));
        string stem = LevelCatalog.Get(level).KeyStem!;
        // The volcano stores what its ten-minute countdown has left: 600 - 12.5 = 587.5 seconds,
        // shown as 0:09:47. Other levels store the elapsed time.
        Assert.Equal(level == LevelCatalog.VolcanoLevelId ? "0:09:47" : "0:00:12", s.Prefs.GetString("0HScoreString" + stem));
        Assert.True(s.Prefs.HasKey("0HScore" + stem + "GP"));
    }

    [Fact]
    public void Entering_the_finish_again_repeats_the_panel_and_its_event_but_stores_nothing_new()
    {
        var s = new ClockScene(1);
        s.Run(20.5f);
        float stored = s.Prefs.GetFloat("0HScoreHedge");
        s.Driver.Seconds(5);
        // The clock stopped at the first finish, so five seconds later the same time is offered
        // again. An equal time is not better, so the store stays as it was while the panel and
        // event repeat.
        s.End.FinishReached();
        Assert.Equal(stored, s.Prefs.GetFloat("0HScoreHedge"));
        Assert.False(s.End.newRecord);
        Assert.Equal(2, s.Events("end_level_1"));
        Assert.Equal("YOUR TIME: 0:00:20", s.Text("your_time_UI"));
    }

    [Fact]
    public void The_volcano_finish_stores_the_countdown_text_and_waits_for_the_closing_sequence()
    {
        var s = new ClockScene(LevelCatalog.VolcanoLevelId);
        Assert.Equal("TIME TO VOLCANO ERUPTION: ", s.End.EndInfoScore);
        s.Run(130);
        // The text and the number measure different things: 600 - 130 = 470 seconds left gives
        // 0:07:50, while the float key holds the 130 seconds elapsed.
        Assert.Equal("0:07:50", s.Prefs.GetString("0HScoreStringVolcano"));
        Assert.InRange(s.Prefs.GetFloat("0HScoreVolcano"), 129.9f, 130.1f);
        // Times and the rating request are written at the finish itself, but the end flag, panel
        // and event must still be pending.
        Assert.False(s.End.EndOfLevel);
        Assert.False(s.Active("EndLevel_Panel"));
        Assert.False(s.Active("VulcanoFinishLights"));
        Assert.True(s.Active("FinishLightBoat"));
        Assert.Equal(0, s.Events("end_level_5"));
        Assert.True(s.Prefs.HasKey("ShowRateRequest"));
    }

    [Fact]
    public void Random_mazes_add_up_their_times_and_keep_no_best_time_or_unlock()
    {
        var prefs = new MemoryPreferenceStore();
        string totalShown = "";
        // Both runs share one store, so the second must add to the first: 100 + 3000 = 3100.
        foreach (float run in new[] { 100f, 3000f })
        {
            var s = new ClockScene(LevelCatalog.RandomLevelId, prefs);
            s.Driver.Seconds(run + 0.5f);
            // Exactly the run, so the total label below has one right reading.
            s.Clock.guiTime = run;
            s.End.EndLevelForRandom();
            totalShown = s.Text("text_timer_random_whole");
            Assert.True(s.End.EndOfLevelRandom);
            Assert.False(s.Clock.Enabled);
            Assert.False(s.Active("OnScreen_GUI"));
            Assert.Equal(timer.Format(0, (int)run / 60 % 60, (int)run % 60), s.Text("text_timer_random"));
            Assert.Equal(1, s.Events("end_level_random"));
        }
        Assert.InRange(prefs.GetFloat("HScoreRandom_Global"), 3099.8f, 3100.2f);
        // The control scheme's key is set aside; the total must be the only other key, with no
        // best time or unlock beside it.
        Assert.Equal(["HScoreRandom_Global"], prefs.Keys.Where(k => k != PrefKeys.ControlsJoystick).ToArray());
        Assert.Equal("0:51:40", EndTimer2.FormatTotal(3100f));
        Assert.Equal("0:51:40", totalShown);
    }

    /// <summary>
    /// Fractions are cut, not rounded, and hours run past 24: 90061 = 25 × 3600 + 60 + 1 reads
    /// 25:01:01.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00:00")]
    [InlineData(59.99f, "0:00:59")]
    [InlineData(3100f, "0:51:40")]
    [InlineData(3725.9f, "1:02:05")]
    [InlineData(90061f, "25:01:01")]
    public void The_random_total_reads_as_a_clock(float total, string text) => Assert.Equal(text, EndTimer2.FormatTotal(total));
}
