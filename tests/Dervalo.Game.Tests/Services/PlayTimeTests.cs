/*
 * Play time is checked by running a headless game: a level is loaded, simulated seconds pass, and
 * the stored totals are read after the menu is back. Level builds the harness on a preference
 * store in memory, with ads that count their calls, and returns it as a Run; BackToMenu ends the
 * visit. The popup tests store the remote switch and delay before the game starts, because the
 * level's start decides whether to arm it. The flags for removed banners and a dismissed offer are
 * static, so tests set them once the harness exists and before the level loads.
 */
using Dervalo.Engine;
using Dervalo.Engine.Storage;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Services;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Services;

/// <summary>Play time in levels, the remove-banners popup it times, and the run-wide removal of banners.</summary>
public class PlayTimeTests
{
    private sealed record Run(GameHarness Game, CountingAds Ads)
    {
        public IPreferenceStore Prefs => Game.Prefs;
        /// <summary>
        /// Looks the static instance up at each use, so a test that still needs a level's object
        /// after leaving the level must keep it in a local first.
        /// </summary>
        public timeInGame Time => timeInGame.Instance!;
        public MemoryLog Log => (MemoryLog)Game.Log;
    }

    /// <param name="beforeLevel">Run in the menu, before the level loads (the run's state the level starts with).</param>
    private static Run Level(int level = 1, Action<IPreferenceStore>? stored = null, bool video = false, Action? beforeLevel = null)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(PrefKeys.ControlsJoystick, PrefKeys.ControlsJoystickTag);
        // Runs before the harness exists, so the game starts with these values; coming after the
        // joystick choice, it can also overwrite that.
        stored?.Invoke(prefs);
        var ads = new CountingAds { Video = video };
        var g = new GameHarness(prefs, services: ServiceSet.Unavailable() with { Ads = ads, Analytics = new RecordingAnalytics() });
        // Runs after the game has started and before the level loads, which is the moment to set
        // static flags that the level's start reads.
        beforeLevel?.Invoke();
        g.Gui.Load_Level_From_List(level);
        g.WaitForScene(level);
        return new Run(g, ads);
    }

    /// <summary>
    /// Leaves through the game's own menu button, since leaving is what adds the minutes, and waits
    /// for the menu scene so that the totals can be read on return.
    /// </summary>
    private static void BackToMenu(Run r)
    {
        r.Game.Gui.Menu_Button();
        r.Game.WaitForScene(LevelCatalog.MenuId);
    }

    /// <summary>
    /// Seconds are divided by 60 and a half goes to the even neighbour: 30 s is 0.5 and gives 0, 90
    /// s is 1.5 and gives 2, 150 s is 2.5 and gives 2, 210 s is 3.5 and gives 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(29f, 0)]
    [InlineData(30f, 0)]
    [InlineData(31f, 1)]
    [InlineData(89f, 1)]
    [InlineData(90f, 2)]
    [InlineData(150f, 2)]
    [InlineData(210f, 4)]
    [InlineData(3600f, 60)]
    public void A_visits_minutes_are_the_nearest_whole_minute_with_an_exact_half_going_to_the_even_one(float seconds, int minutes) =>
        Assert.Equal(minutes, timeInGame.VisitMinutes(seconds));

    /// <summary>Leaving the level adds the minutes of the time as of the last tick to both totals, each read with 0 for none.</summary>
    [Theory]
    [InlineData(89f, 1)]
    [InlineData(90f, 2)]
    [InlineData(150f, 2)]
    public void Leaving_a_level_adds_its_minutes_to_both_totals(float seconds, int minutes)
    {
        // The two totals start from different numbers, so writing one in place of the other would
        // show: 150 s adds 2 and must leave 9 and 5.
        var r = Level(stored: p => { p.SetInt(PrefKeys.TimeInGame, 7); p.SetInt(PrefKeys.TimeInGameRate, 3); });
        var time = r.Time;
        // Stops the repeating tick, which would otherwise replace the time set by hand on the next
        // line.
        time.CancelInvokes();
        time.startupTime = seconds;
        BackToMenu(r);
        Assert.True(time.IsDestroyed);
        // The object is destroyed by now, but its plain fields can still be read through the local
        // reference.
        Assert.Equal(minutes, time.timeInGameInt);
        Assert.Equal((7 + minutes, 3 + minutes), (r.Prefs.GetInt(PrefKeys.TimeInGame), r.Prefs.GetInt(PrefKeys.TimeInGameRate)));
        Assert.Equal((7 + minutes, 3 + minutes), (time.sumTime, time.sumTime_rate));
    }

    [Fact]
    public void The_tick_keeps_the_game_time_since_the_level_loaded_and_a_paused_level_does_not_count()
    {
        var r = Level();
        Assert.True(r.Time.startupTime < 0.1f);
        r.Game.Driver.Seconds(1.5f);
        // After 1.5 s the value is still about 1, because it moves on with the one-second tick and
        // not with the frame.
        Assert.InRange(r.Time.startupTime, 1f, 1.05f);
        r.Game.Driver.Seconds(93.5f);
        Assert.InRange(r.Time.startupTime, 95f, 95.05f);

        // If the 60 paused seconds counted, the time would end near 156 s; with one second of play
        // after the pause it must stay at or below 96.1.
        r.Game.Gui.Pause_Button();
        r.Game.Driver.Seconds(60);
        r.Game.Gui.UnPause_Button();
        r.Game.Driver.Seconds(1f);
        Assert.InRange(r.Time.startupTime, 95f, 96.1f);

        // 96 s of play is 2 minutes; the menu that follows adds nothing, a second visit adds its own.
        BackToMenu(r);
        Assert.Equal(2, r.Prefs.GetInt(PrefKeys.TimeInGame));
        Assert.Equal(2, r.Prefs.GetInt(PrefKeys.TimeInGameRate));
        // These 200 s in the menu would round to 3 minutes if they were counted, so the total
        // staying at 2 shows that they are not.
        r.Game.Driver.Seconds(200);
        r.Game.Gui.Load_Level_From_List(8);
        r.Game.WaitForScene(8);
        Assert.Equal(2, r.Prefs.GetInt(PrefKeys.TimeInGame));
        // The last tick falls at about 40 s, or 0.67 of a minute, which rounds to 1 and takes the
        // totals from 2 to 3.
        r.Game.Driver.Seconds(40.5f);
        BackToMenu(r);
        Assert.Equal(3, r.Prefs.GetInt(PrefKeys.TimeInGame));
        Assert.Equal(3, r.Prefs.GetInt(PrefKeys.TimeInGameRate));
    }

    [Fact]
    public void The_menu_counts_no_play_time()
    {
        var g = new GameHarness();
        // The instance does exist in the menu, so the missing totals below are not explained by a
        // missing object.
        Assert.NotNull(timeInGame.Instance);
        g.Driver.Seconds(100);
        g.Gui.Load_Level_From_List(1);
        g.WaitForScene(1);
        // Checks for the key itself, because reading an absent total gives 0 as well and would
        // hide a stored zero.
        Assert.False(g.Prefs.HasKey(PrefKeys.TimeInGame));
        Assert.False(g.Prefs.HasKey(PrefKeys.TimeInGameRate));
    }

    /// <summary>
    /// Stores both halves of the remote setting, the switch and the delay in seconds, which is kept
    /// as text. For a level to be armed they must be in place before it loads.
    /// </summary>
    private static void PopupOn(IPreferenceStore p, string seconds = "60")
    {
        p.SetString(PrefKeys.RconfRembadsPopupEnabler, PrefKeys.RconfRembadsPopupEnablerTag);
        p.SetString(PrefKeys.RconfTimerRembadsPopup, seconds);
    }

    /// <summary>
    /// Every level carries the remove-banners offer, so the level's start arms the popup; a scene
    /// without the panel (the controller's field empty) is never armed, whatever the remote switch says.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(LevelCatalog.VolcanoLevelId)]
    [InlineData(LevelCatalog.RandomLevelId)]
    public void Every_level_arms_the_popup_with_its_own_panel_and_a_scene_without_one_is_never_armed(int level)
    {
        var r = Level(level, stored: p => PopupOn(p, "5"), video: true);
        Assert.NotNull(r.Game.Gui.rembads_panel);
        Assert.False(r.Game.IsActive("rembads_panel"));
        Assert.True(r.Time.start_checking);

        // Disarms by hand, takes the panel away and repeats the level's own check. The switch, the
        // 5 s delay and a ready video all remain, so the missing panel is what keeps it unarmed
        // through the next 20 s.
        r.Time.start_checking = false;
        r.Game.Gui.rembads_panel = null;
        r.Time.Popup_Timer_Check();
        Assert.False(r.Time.start_checking);
        r.Game.Driver.Seconds(20);
        Assert.Equal(0, r.Ads.VideoQuestions);
    }

    [Fact]
    public void The_popup_fires_at_the_first_tick_strictly_after_the_delay_and_is_not_tried_again_in_the_visit()
    {
        var r = Level(stored: p => PopupOn(p));
        Assert.True(r.Time.start_checking);
        Assert.Equal((60L, 60), (r.Time.popup_show_time, r.Time.Int_popup_show));

        float firedAt = -1;
        // Goes one frame at a time, for 4200 frames at most (70 s at 60 a second), so that a
        // change of startupTime marks a tick. The question about a video must come in a tick's
        // frame, and until then the popup must stay armed. If it never fires, firedAt stays -1 and
        // the range check below fails.
        for (int frame = 0; frame < 70 * 60 && firedAt < 0; frame++)
        {
            float before = r.Time.startupTime;
            r.Game.Driver.Frames(1);
            if (r.Time.startupTime != before && r.Ads.VideoQuestions > 0) firedAt = r.Time.startupTime;
            else Assert.True(r.Time.start_checking, $"disarmed at {r.Time.startupTime} s");
        }
        Assert.True(firedAt > 60f && firedAt < 61f, $"fired at {firedAt} s");
        Assert.False(r.Time.start_checking);
        // No video was there at that tick: nothing more this visit.
        r.Ads.Video = true;
        // A video is ready now, so a popup that tried again would raise the count above the one
        // question already asked.
        r.Game.Driver.Seconds(30);
        Assert.Equal(1, r.Ads.VideoQuestions);
    }

    [Theory]
    [InlineData(59.999f, false)]
    [InlineData(60f, false)]
    [InlineData(60.0001f, true)]
    public void The_popup_needs_strictly_more_than_the_delay(float seconds, bool fires)
    {
        var r = Level(stored: p => PopupOn(p));
        // With the tick stopped, the exact time can be set and the check called once. Floats near
        // 60 lie about 0.000004 apart, so 60.0001 really is above the delay.
        r.Time.CancelInvokes();
        r.Time.startupTime = seconds;
        r.Time.Popup_Check();
        Assert.Equal(!fires, r.Time.start_checking);
        Assert.Equal(fires ? 1 : 0, r.Ads.VideoQuestions);
    }

    /// <summary>With a video ready the popup opens the remove-banners offer: the banner goes while it shows, and it is told.</summary>
    [Fact]
    public void With_a_video_ready_the_popup_opens_the_remove_banners_offer()
    {
        var r = Level(stored: p => PopupOn(p, "3"), video: true);
        // Opens the analytics gate, without which the panel's event would not be logged.
        firebase_init_zyq.isFirebaseInit = true;
        int hidden = r.Ads.BannersHidden;
        // With a delay of 3 s nothing may show at 2.5 s; by 5 s a tick past the delay has come and
        // the offer is up.
        r.Game.Driver.Seconds(2.5f);
        Assert.False(r.Game.IsActive("rembads_panel"));
        r.Game.Driver.Seconds(2.5f);
        Assert.False(r.Time.start_checking);
        Assert.True(r.Game.IsActive("rembads_panel"));
        Assert.Equal(hidden + 1, r.Ads.BannersHidden);
        Assert.Equal(["panel_rembads"], r.Game.Analytics.Events);
    }

    [Theory]
    [InlineData("no remote switch")]
    [InlineData("banners already removed")]
    [InlineData("the offer dismissed in this run")]
    public void The_popup_is_not_armed(string why)
    {
        // Except for the cause under test, everything is in place: a 2 s delay, a ready video and
        // the level's own panel. The 5 s that follow would be enough for the popup to fire.
        var r = Level(stored: p => { if (why != "no remote switch") PopupOn(p, "2"); }, video: true, beforeLevel: () =>
        {
            if (why == "banners already removed") timeInGame.bannerAdsRemoved = true;
            if (why == "the offer dismissed in this run") GUIController.dismissed_popup_rembads = true;
        });
        r.Game.Driver.Seconds(5);
        Assert.False(r.Time.start_checking, why);
        Assert.Equal(0, r.Ads.VideoQuestions);
        Assert.False(r.Game.IsActive("rembads_panel"));
    }

    [Fact]
    public void The_popup_is_not_armed_in_the_menu()
    {
        var g = new GameHarness();
        PopupOn(g.Prefs, "1");
        // The menu gets a panel of its own and the popup's switch is on, so being in the menu is
        // the one thing left that can stop the check from arming.
        g.Gui.rembads_panel = Ui.Group(g.Gui.Panel_Start!.Transform, "rembads_panel", active: false);
        timeInGame.Instance!.Popup_Timer_Check();
        Assert.False(timeInGame.Instance.start_checking);
    }

    [Theory]
    [InlineData("90", 90L, 90)]
    [InlineData("0", 0L, 0)]
    [InlineData("not a number", 60L, 60)]
    [InlineData("99999999999", 99999999999L, int.MaxValue)]
    public void The_delay_is_read_as_a_64_bit_decimal_and_compared_as_32_bits(string stored, long delay, int compared)
    {
        // Text that is no number falls back to 60. The value 99999999999 fits in 64 bits but not
        // in 32, so the number compared is held at int.MaxValue instead of wrapping round.
        var r = Level(stored: p => PopupOn(p, stored));
        Assert.Equal((delay, compared), (r.Time.popup_show_time, r.Time.Int_popup_show));
    }

    [Fact]
    public void Removing_banners_in_a_level_hides_the_banner_now_and_no_banner_shows_again_in_the_run()
    {
        var r = Level();
        int shown = r.Ads.BannersShown;
        // Makes sure a banner had been shown at all; otherwise the equal counts at the end would
        // prove nothing.
        Assert.True(shown > 0);
        r.Time.Hide_Banners();
        Assert.True(timeInGame.bannerAdsRemoved);
        Assert.Equal(1, r.Ads.BannersHidden);
        r.Game.Gui.Load_ID_SameLevel();
        // The reload begins a while after the press, so time has to pass first; an immediate wait
        // for scene 1 could be satisfied by the level being left.
        r.Game.Driver.Seconds(2);
        r.Game.WaitForScene(1);
        r.Game.Gui.Show_Banner();
        Assert.Equal(shown, r.Ads.BannersShown);
    }

    [Fact]
    public void Removing_banners_in_the_menu_hides_no_banner_and_refreshes_the_shop_only_while_its_offer_shows()
    {
        var ads = new CountingAds();
        var g = new GameHarness(services: ServiceSet.Unavailable() with { Ads = ads, Analytics = new RecordingAnalytics() });
        var log = (MemoryLog)g.Log;
        timeInGame.Instance!.Hide_Banners();
        Assert.True(timeInGame.bannerAdsRemoved);
        Assert.Equal(0, ads.BannersHidden);
        // The log is how the test sees whether the shop was refreshed: no line naming that method
        // means it did not run.
        Assert.DoesNotContain(log.Lines, l => l.Contains("Shop_Menu_Refresh_Buttons", StringComparison.Ordinal));

        // With the shop open and its offer up, the offer goes.
        timeInGame.bannerAdsRemoved = false;
        // The removed flag is cleared and a video made ready before the shop opens, so that the
        // offer is up for the second call to take away.
        ads.Video = true;
        g.Gui.Open_Shop_Menu();
        Assert.True(g.IsActive("Shop_Button_Remove_Banners_for_Session"));
        timeInGame.Instance.Hide_Banners();
        Assert.False(g.IsActive("Shop_Button_Remove_Banners_for_Session"));
        Assert.Equal(0, ads.BannersHidden);
    }
}
