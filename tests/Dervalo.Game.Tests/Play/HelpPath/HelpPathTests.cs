/*
 * Drives a whole game through AdGame: each test starts a level with InLevel, acts by clicking
 * named buttons or calling the GUI directly, moves time on with Seconds or Frames, then reads
 * preferences, active objects, logged events and sounds. The number of uses lives in the
 * preference PrefKeys.ShowHelpCap, which a click spends, a watched video raises and a launch
 * refills from zero. Timed checks land a tenth or two of a second either side of an expected
 * change, so their steps add up from the start of the path and cannot be altered one at a time.
 */
using Dervalo.Engine;
using Dervalo.Engine.Audio;
using Dervalo.Game.Flow;
using Dervalo.Game.Play.HelpPath;
using Dervalo.Game.Play.Sound;
using Dervalo.Game.State;
using Dervalo.Game.Testing;
using Dervalo.Game.Tests.Ads;
using Dervalo.Services.Ads;

namespace Dervalo.Game.Tests.Play.HelpPath;

/// <summary>
/// The help path as a player meets it in a handcrafted maze over the house ad network: the button's
/// count or its offer of more, the sixteen seconds of the path with its sounds, the offer panel and
/// its video, and the credits across launches.
/// </summary>
public sealed class HelpPathTests
{
    /// <param name="uses">The uses left when the level starts, set after the launch has topped them up.</param>
    private static AdGame InLevel(int level = 1, Action<Engine.Storage.IPreferenceStore>? stored = null, int? uses = null)
    {
        // The order matters: stored values go in with the launch, uses only after it, because a
        // launch that finds 0 uses raises them to 2. With uses left null the level starts with
        // whatever the launch left, 2 on a fresh install.
        var a = new AdGame(stored: stored);
        if (uses is int n) a.Prefs.SetInt(PrefKeys.ShowHelpCap, n);
        a.Level(level);
        return a;
    }

    /// <summary>
    /// Tells only whether the path object is active. It is false in the dark half of a blink too,
    /// so the end of the sequence has to be read from hp_isNowEnabled or from the button's return.
    /// </summary>
    private static bool PathShown(AdGame a) => a.Gui.HelpPath!.ActiveSelf;
    /// <summary>
    /// The source's one-shot count keeps growing, so tests note it before the click and compare
    /// against that note.
    /// </summary>
    private static AudioSource Sounds(AdGame a) => a.Gui._HelpPathSounds!.GetComponent<HelpPathSounds>()!.hp_audio_source!;

    [Fact]
    public void A_fresh_install_has_two_uses_and_one_shows_the_path_for_sixteen_seconds_blinking_four_times()
    {
        var a = InLevel();
        Assert.Equal(2, a.Prefs.GetInt(PrefKeys.ShowHelpCap));
        Assert.True(a.Game.IsActive("HelpPathButton"));
        Assert.Equal(("x 2", ""), (a.Gui.HelpPathLeft_text!.Content, a.Gui.HelpPath_GetMore_text!.Content));
        Assert.False(PathShown(a));
        var sound = Sounds(a);
        int shots = sound.OneShotCount;

        // The mark is the length of the event log before the click, so EventsSince returns just
        // what the click logged.
        int mark = a.Events.Count;
        a.Game.Driver.Click("HelpPathButton");
        Assert.Equal(1, a.Prefs.GetInt(PrefKeys.ShowHelpCap));
        Assert.True(PathShown(a));
        Assert.True(a.Gui.hp_isNowEnabled);
        Assert.False(a.Game.IsActive("HelpPathButton"));
        Assert.False(a.Game.IsActive("Panel_HelpPath"));
        Assert.Equal(["helppath_displayed"], a.EventsSince(mark));
        Assert.Equal((shots + 1, GameSounds.HpStart), (sound.OneShotCount, sound.LastOneShot));

        // Ten seconds on, then each 0.75 s a change with its tick: off, on, four times over.
        a.Seconds(9.9f);
        Assert.True(PathShown(a));
        bool[] expected = [false, true, false, true, false, true, false, true];
        for (int i = 0; i < expected.Length; i++)
        {
            // The first step goes from 9.9 to 10.1 s, just past the first change at 10 s. Steps of
            // 0.75 s then keep each look 0.1 s behind its change: 10.85, 11.6 and so on to 15.35
            // s, where the eighth change has left the path on.
            a.Seconds(i == 0 ? 0.2f : 0.75f);
            Assert.Equal(expected[i], PathShown(a));
            Assert.Equal((shots + 2 + i, GameSounds.HpTick), (sound.OneShotCount, sound.LastOneShot));
            Assert.False(a.Game.IsActive("HelpPathButton"));
        }
        // 16.1 s in: the end sound, the path gone, the button back with one use.
        a.Seconds(0.75f);
        Assert.False(PathShown(a));
        Assert.False(a.Gui.hp_isNowEnabled);
        // One start sound, eight ticks and one end sound make ten since the click.
        Assert.Equal((shots + 10, GameSounds.HpEnd), (sound.OneShotCount, sound.LastOneShot));
        Assert.True(a.Game.IsActive("HelpPathButton"));
        Assert.Equal("x 1", a.Gui.HelpPathLeft_text.Content);
        Assert.Equal(0, a.World.FaultCount);
    }

    [Fact]
    public void With_reduced_motion_the_path_stays_steady_for_its_sixteen_seconds_and_still_ticks()
    {
        // The setting is stored before the launch, so the game starts with reduced motion already
        // on.
        var a = InLevel(stored: p => p.SetString(PrefKeys.Desktop.ReducedMotion, PrefKeys.Desktop.ReducedMotionTag));
        var sound = Sounds(a);
        int shots = sound.OneShotCount;
        a.Game.Driver.Click("HelpPathButton");
        Assert.True(PathShown(a));
        a.Seconds(9.9f);
        for (int i = 0; i < 8; i++)
        {
            a.Seconds(i == 0 ? 0.2f : 0.75f);
            // These are the same eight moments as in the blinking test, where the path is hidden
            // at i = 0, 2, 4 and 6. Here only the ticks may mark them.
            Assert.True(PathShown(a), $"hidden at change {i}");
            Assert.Equal((shots + 2 + i, GameSounds.HpTick), (sound.OneShotCount, sound.LastOneShot));
        }
        a.Seconds(0.75f);
        Assert.False(PathShown(a));
        Assert.Equal((shots + 10, GameSounds.HpEnd), (sound.OneShotCount, sound.LastOneShot));
        Assert.True(a.Game.IsActive("HelpPathButton"));
    }

    [Fact]
    public void The_pause_holds_the_path_sequence_where_it_stands()
    {
        var a = InLevel();
        // With two uses on a fresh install this call goes straight to the path, not to the offer.
        a.Gui.Open_Help_Path_Panel();
        a.Seconds(5);
        a.Gui.Pause_Button();
        Assert.True(a.Game.IsActive("Panel_Pause"));
        // Thirty seconds is longer than the whole sequence, so one that ran on under the pause
        // would have ended by now and cleared the flag.
        a.Seconds(30);
        Assert.True(PathShown(a));
        Assert.True(a.Gui.hp_isNowEnabled);
        a.Gui.UnPause_Button();
        // 5 s before the pause and 4.9 s after it make 9.9 s of play, just short of the first
        // blink; the next 0.2 s crosses it.
        a.Seconds(4.9f);
        Assert.True(PathShown(a));
        a.Seconds(0.2f);
        Assert.False(PathShown(a));
        // Sixteen seconds of play in all, however long the pause was.
        a.Seconds(5.8f);
        // This is 15.9 s of play, and the next step makes it 16.2 s. The flag is read here because
        // a hidden path could also be a blink.
        Assert.True(a.Gui.hp_isNowEnabled);
        a.Seconds(0.3f);
        Assert.False(a.Gui.hp_isNowEnabled);
        Assert.True(a.Game.IsActive("HelpPathButton"));
    }

    [Fact]
    public void While_the_path_is_on_screen_a_video_coming_or_going_leaves_the_button_hidden()
    {
        var a = InLevel(uses: 1);
        a.UntilVideo();
        a.Game.Driver.Click("HelpPathButton");
        Assert.Equal(0, a.Prefs.GetInt(PrefKeys.ShowHelpCap));
        // Taking the video away and bringing it back makes its availability change twice during
        // the sequence; neither change may bring the button back early.
        a.Ads.SetFill(AdUnit.RewardedVideo, false);
        a.Frames(2);
        a.Ads.SetFill(AdUnit.RewardedVideo, true);
        a.UntilVideo();
        Assert.False(a.Game.IsActive("HelpPathButton"));
        Assert.True(PathShown(a));
        // At the end, with no use left and a video ready, the button offers more.
        a.Seconds(16.1f);
        Assert.True(a.Game.IsActive("HelpPathButton"));
        Assert.Equal(("", "GET\nMORE!"), (a.Gui.HelpPathLeft_text!.Content, a.Gui.HelpPath_GetMore_text!.Content));
    }

    [Theory]
    [InlineData(null, 2)]
    [InlineData("5", 5)]
    public void With_no_use_left_the_button_opens_the_offer_with_the_reward_between_its_fixed_parts(string? reward, int n)
    {
        var a = InLevel(uses: 0, stored: p =>
        {
            // A null reward leaves the key unset, so that row checks the built-in reward of 2.
            if (reward is not null) p.SetString(PrefKeys.RconfHelppathReward, reward);
        });
        a.UntilVideo();
        Assert.True(a.Game.IsActive("HelpPathButton"));
        Assert.Equal(("", "GET\nMORE!"), (a.Gui.HelpPathLeft_text!.Content, a.Gui.HelpPath_GetMore_text!.Content));
        Assert.True(a.BannerShowing);

        int mark = a.Events.Count;
        a.Game.Driver.Click("HelpPathButton");
        Assert.True(a.Game.IsActive("Panel_HelpPath"));
        Assert.False(PathShown(a));
        Assert.Equal(0, a.Prefs.GetInt(PrefKeys.ShowHelpCap));
        Assert.Equal(["helppath_panel_more_credits"], a.EventsSince(mark));
        var text = a.Gui.HelpPath_RewardedUnlocks_text!;
        Assert.Equal($"<COLOR=YELLOW> WATCH A</COLOR> VIDEO TO <COLOR=RED>GET +{n} </COLOR>EXTRA<COLOR=YELLOW> HINTS NOW!</COLOR>", text.Content);
        // The tags are colours on screen, not letters.
        Assert.Equal($" WATCH A VIDEO TO GET +{n} EXTRA HINTS NOW!", text.PlainText);
        Assert.Contains(text.Runs, r => r.Text == $"GET +{n} " && r.Color == Color.Red);
        Assert.Contains(text.Runs, r => r.Text == " HINTS NOW!" && r.Color == Color.Yellow);
        // The banner is looked at a frame after the panel changes, here and again after closing.
        a.Frames(1);
        Assert.False(a.BannerShowing);

        // CLOSE puts the banner back and spends nothing.
        a.Game.Driver.Click("Exit_Show_Path_Panel");
        a.Frames(1);
        Assert.False(a.Game.IsActive("Panel_HelpPath"));
        Assert.True(a.BannerShowing);
    }

    [Fact]
    public void A_watched_video_adds_the_reward_and_closes_the_offer_without_showing_the_path()
    {
        var a = InLevel(uses: 0);
        a.UntilVideo();
        a.Game.Driver.Click("HelpPathButton");
        int mark = a.Events.Count;
        a.Game.Driver.Click("ShowRewardedAd_Help_Path_VideoAd");
        // The click raises this static flag before any video is on screen, and the reward lowers
        // it again.
        Assert.True(GUIController.helpPathVideoEnabled);
        a.Frames(1);
        Assert.True(a.VideoShowing);
        a.FinishVideo();
        // The level started with 0 uses, so 2 is the reward alone, and none of it has gone on
        // showing the path.
        Assert.Equal(2, a.Prefs.GetInt(PrefKeys.ShowHelpCap));
        Assert.False(GUIController.helpPathVideoEnabled);
        Assert.False(a.Game.IsActive("Panel_HelpPath"));
        Assert.False(PathShown(a));
        Assert.False(a.Gui.hp_isNowEnabled);
        Assert.True(a.Game.IsActive("HelpPathButton"));
        Assert.Equal("x 2", a.Gui.HelpPathLeft_text!.Content);
        Assert.Contains(a.Log.Lines, l => l.Contains("placement \"Rewarded_HelpPath_LevelID_1\"", StringComparison.Ordinal));
        // Filtering by prefix leaves out whatever else was logged since the offer opened, but
        // these three must come once each and in this order.
        Assert.Equal(["ad_rewardedReward_helppath", "ad_rewardedReward_helppath_lvl_id_1", "ad_rewardedReward"],
            a.EventsSince(mark).Where(e => e.StartsWith("ad_rewardedReward", StringComparison.Ordinal)));

        // The player taps again to spend one.
        a.Game.Driver.Click("HelpPathButton");
        Assert.True(PathShown(a));
        Assert.Equal(1, a.Prefs.GetInt(PrefKeys.ShowHelpCap));
    }

    [Fact]
    public void Without_a_video_the_offer_shows_the_help_path_notice_for_two_seconds_and_the_flag_stays()
    {
        var a = InLevel(uses: 0);
        a.UntilVideo();
        a.Game.Driver.Click("HelpPathButton");
        // The video is ready while the offer is opened and goes away only afterwards, so the panel
        // is up with nothing to play when its button is clicked.
        a.Ads.SetFill(AdUnit.RewardedVideo, false);
        a.Frames(2);
        a.Game.Driver.Click("ShowRewardedAd_Help_Path_VideoAd");
        a.Frames(1);
        Assert.True(a.Game.IsActive("nointernet_panel_helppath"));
        Assert.False(a.Game.IsActive("nointernet_panel"));
        Assert.False(a.VideoShowing);
        // No reward has come, so nothing has lowered the flag.
        Assert.True(GUIController.helpPathVideoEnabled);
        // The notice is still there at 1.9 s and gone at 2.1 s, which pins its two seconds from
        // both sides.
        a.Seconds(1.9f);
        Assert.True(a.Game.IsActive("nointernet_panel_helppath"));
        a.Seconds(0.2f);
        Assert.False(a.Game.IsActive("nointernet_panel_helppath"));
        Assert.Equal(0, a.Prefs.GetInt(PrefKeys.ShowHelpCap));
        Assert.True(a.Game.IsActive("Panel_HelpPath"));
    }

    [Fact]
    public void A_use_spent_without_a_credit_says_all_were_used_and_leaves_none_rather_than_a_debt()
    {
        var a = InLevel(uses: 0);
        int mark = a.Events.Count;
        // Called directly because with 0 uses the button opens the offer and would not reach this
        // method.
        a.Gui.HelpPath_VisibleForCredit();
        Assert.True(PathShown(a));
        Assert.Equal(["helppath_displayed", "helppath_used_all"], a.EventsSince(mark));
        Assert.Equal(0, a.Prefs.GetInt(PrefKeys.ShowHelpCap));
        // With a credit it is only displayed.
        a.Seconds(16.1f);
        a.Prefs.SetInt(PrefKeys.ShowHelpCap, 1);
        mark = a.Events.Count;
        a.Gui.HelpPath_VisibleForCredit();
        Assert.Equal(["helppath_displayed"], a.EventsSince(mark));
    }

    [Fact]
    public void Switched_off_remotely_the_button_never_shows()
    {
        var a = InLevel(stored: p => p.SetString(PrefKeys.RconfHelppathDisabled, "1"));
        // With a video ready, a missing button can be put down to the switch and not to an empty
        // offer. The direct call below must not get round the switch either.
        a.UntilVideo();
        Assert.False(a.Game.IsActive("HelpPathButton"));
        a.Gui.Help_Path_Button_Show();
        Assert.False(a.Game.IsActive("HelpPathButton"));
    }

    [Fact]
    public void A_player_who_ends_a_run_with_no_use_has_the_start_value_again_at_the_next_launch()
    {
        var a = InLevel(uses: 1);
        a.Game.Driver.Click("HelpPathButton");
        Assert.Equal(0, a.Prefs.GetInt(PrefKeys.ShowHelpCap));

        // A second harness over the same preferences and services stands for the next launch, and
        // it is this launch that turns the stored 0 into 2.
        var next = new GameHarness(a.Prefs, services: a.World.Services);
        next.Gui.Load_Level_From_List(2);
        next.WaitForScene(2);
        Assert.Equal(2, next.Prefs.GetInt(PrefKeys.ShowHelpCap));
        Assert.True(next.IsActive("HelpPathButton"));
        Assert.Equal("x 2", next.Gui.HelpPathLeft_text!.Content);
    }

    /// <summary>The ribbon is laid from the runner's cell along a shortest way out, in every handcrafted maze.</summary>
    [Theory]
    [MemberData(nameof(Handcrafted))]
    public void Every_handcrafted_maze_has_the_button_and_a_path_that_reaches_the_way_out(int level)
    {
        var a = InLevel(level);
        Assert.NotNull(a.Gui.HelpPathButton);
        a.Gui.Open_Help_Path_Panel();
        var route = a.Gui.HelpPath!.GetComponent<HelpPathRoute>()!;
        var layout = route.grid!.Layout;
        // The route must begin in the cell under the runner and end at the boat, or at the finish
        // in a maze without one.
        Assert.Equal(route.grid.CellAt(route.runner!.Position), route.Cells[0]);
        Assert.Equal(layout.Boat ?? layout.Finish, route.Cells[^1]);
        // Row and column differences that add up to 1 mean neighbouring cells, so the route has no
        // gaps, diagonal steps or repeated cells in a row. That it is a shortest one is not
        // checked here.
        for (int i = 1; i < route.Cells.Count; i++)
            Assert.Equal(1, Math.Abs(route.Cells[i].Row - route.Cells[i - 1].Row) + Math.Abs(route.Cells[i].Col - route.Cells[i - 1].Col));
        Assert.Equal(0, a.World.FaultCount);
    }

    public static TheoryData<int> Handcrafted()
    {
        var d = new TheoryData<int>();
        // The rows come from the catalogue, so a level that gains a layout is tested without a
        // change here.
        foreach (var l in LevelCatalog.Levels.Where(l => l.HasLayout)) d.Add(l.Id);
        return d;
    }

    [Fact]
    public void The_random_maze_has_no_help_path()
    {
        var a = InLevel(LevelCatalog.RandomLevelId);
        Assert.Null(a.Gui.HelpPathButton);
        a.UntilVideo();
        // The button is null in this level, so this call also checks that asking for it does no
        // harm.
        a.Gui.Help_Path_Button_Show();
        Assert.False(a.Game.IsActive("HelpPathButton"));
    }
}
