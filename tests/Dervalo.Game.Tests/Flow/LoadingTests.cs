/*
 * Plays the menu and the levels through GameHarness and checks which scene a request to load ends
 * in. A test clicks buttons by object name or calls the controller in g.Gui, lets game time pass
 * with g.Driver, then waits for a build index. Without a stored steering scheme a request stops at
 * the controls panel, so tests about something else start from WithScheme. A scene load replaces
 * the controller, so g.Gui has to be read again after it. SpyAds stands in for the ad network and
 * records what is asked of it.
 */
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Engine.Storage;
using Dervalo.Game.Flow;
using Dervalo.Game.Services;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Flow;

public class LoadingTests
{
    /// <summary>A new game with the swipe scheme already chosen, so that every level load goes straight through.</summary>
    internal static GameHarness WithScheme(IAdNetwork? ads = null)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(PrefKeys.ControlsSwipe, PrefKeys.ControlsSwipeTag);
        return ads is null ? new GameHarness(prefs) : new GameHarness(prefs, services: Services(ads));
    }

    /// <summary>
    /// Copies the unavailable set and swaps in the given network and a recorder for analytics; the
    /// other services stay unavailable.
    /// </summary>
    private static ServiceSet Services(IAdNetwork ads)
    {
        return ServiceSet.Unavailable() with { Ads = ads, Analytics = new RecordingAnalytics() };
    }

    [Fact]
    public void A_new_player_answers_the_controls_question_and_then_the_level_loads()
    {
        var g = new GameHarness();
        // Has to be up before the first click, because the event list checked below begins with
        // what the press of play reports.
        firebase_init_zyq.isFirebaseInit = true;
        g.Driver.Click("Play_Button");
        g.Driver.Click("Level1_button");
        Assert.True(g.IsActive("Panel_Controls"));
        Assert.False(g.IsActive("Panel_ChooseLevel1") || g.IsActive("Panel_ChooseLevel2") || g.IsActive("Panel_Random"));
        // A full second with the question open shows that the request waits for the answer:
        // nothing is loading and the menu is still scene 0.
        g.Driver.Seconds(1);
        Assert.False(g.World.Scenes.IsLoading);
        Assert.Equal(0, g.World.Scenes.ActiveBuildIndex);

        g.Driver.Click("Panel_Controls_Controls_Swipe");
        Assert.Equal("cosw", g.Prefs.GetString(PrefKeys.ControlsSwipe));
        Assert.False(g.IsActive("Panel_Controls"));
        // The first press of play with analytics up also reports the consent status, once.
        Assert.Equal(["panel_offers_did_not_shown", "cmp_status_Unknown", "load_level_1", "steering_swipe", "load_level_with_skin_1"], g.Analytics.Events);
        // The loading screen has a delay: it is still hidden 0.45 s after the choice and due by
        // 0.55 s.
        g.Driver.Seconds(0.45f);
        Assert.False(g.IsActive("LoadingScreen"));
        g.Driver.Seconds(0.1f);
        // The level may already have replaced the menu by now and taken the loading screen with
        // it, so either sign of progress passes.
        Assert.True(g.IsActive("LoadingScreen") || g.World.Scenes.ActiveBuildIndex == 1);
        g.WaitForScene(1);
    }

    [Fact]
    public void The_controls_panel_s_back_button_returns_to_the_level_pages_without_a_scheme()
    {
        var g = new GameHarness();
        g.Driver.Click("Play_Button");
        g.Driver.Click("Level1_button");
        g.Driver.Click("Exit_Controls_To_Levels");
        Assert.False(g.IsActive("Panel_Controls"));
        Assert.True(g.IsActive("Panel_ChooseLevel1"));
        Assert.False(g.Prefs.HasKey(PrefKeys.ControlsSwipe) || g.Prefs.HasKey(PrefKeys.ControlsJoystick));

        // The request was taken back: the next level asked for is the one that loads.
        g.Driver.Click("Arrow_Right");
        // This button asks for scene 8 and the abandoned request was for scene 1, so the scene
        // that arrives tells which request was kept.
        g.Driver.Click("Level1_2_button");
        g.Driver.Click("Panel_Controls_Controls_Swipe");
        g.WaitForScene(8);
    }

    /// <summary>With several flags raised in one visit, the first in the fixed order wins.</summary>
    [Theory]
    [InlineData(new[] { 12, 3 }, 3)]
    [InlineData(new[] { 13, 8 }, 8)]
    [InlineData(new[] { 6, 7 }, 7)]
    [InlineData(new[] { 9, 6 }, 6)]
    [InlineData(new[] { 5, 1, 13 }, 1)]
    [InlineData(new[] { 13 }, 13)]
    public void Choose_level_loads_the_first_raised_flag_in_its_order(int[] raised, int loads)
    {
        var g = new GameHarness();
        // Every lockable level open, so only the order decides.
        foreach (var n in LevelCatalog.UnlockNumbers) g.Prefs.SetString(PrefKeys.PermUnlockLevel(n), "unlock");
        // Flags go up in the order of the row, so { 12, 3 } raises 12 first and still loads 3. The
        // fixed order is not numeric either: { 6, 7 } loads 7.
        foreach (var id in raised) g.Gui.RaiseLevelFlag(id);
        g.Gui.Controls_Joystick();
        g.Gui.Choose_Level();
        g.WaitForScene(loads);
    }

    // A new player taps a locked maze (the locked-level panel answers), then an open one, and is asked
    // how to steer: the open one loads. A locked level opened on the way (by a video) still loads first.
    [Theory]
    [InlineData("button_level_2s01", "Level7_button", false, LevelCatalog.BlockwendLevelId)]
    [InlineData("button_level_3s01", "Level6_button", false, LevelCatalog.BirthdayLevelId)]
    [InlineData("button_level_2s01", "Level1_button", false, 1)]
    [InlineData("button_level_2s01", "Level7_button", true, 2)]
    public void A_locked_level_tapped_first_does_not_load_after_the_steering_choice(string locked, string open, bool unlockedOnTheWay, int loads)
    {
        var g = new GameHarness();
        g.Driver.Click("Play_Button");
        g.Driver.Click(locked);
        Assert.True(g.IsActive("Panel_UnlockLevelCapExceeded"));
        g.Gui.ExitUnlockLevelPanel();
        // The tap on the locked button left its level number in the static levelToUnlock, and the
        // temporary unlock key is built from it. With that key stored the locked request can be
        // met: the last row ends in scene 2, while the same two buttons in the first row end in
        // BlockwendLevelId.
        if (unlockedOnTheWay) g.Prefs.SetString(PrefKeys.TempUnlockLevel(int.Parse(GUIController.levelToUnlock!)), "unlock");
        g.Driver.Click(open);
        Assert.True(g.IsActive("Panel_Controls"));
        g.Driver.Click("Panel_Controls_Controls_Swipe");
        g.WaitForScene(loads);
    }

    [Fact]
    public void Choose_level_with_no_flag_loads_nothing_and_still_logs_the_skin()
    {
        var g = new GameHarness();
        firebase_init_zyq.isFirebaseInit = true;
        // The two skins differ so that the event shows which one is read: the temporary 9 goes
        // before the chosen 4.
        g.Prefs.SetInt(PrefKeys.SkinToPlay, 4);
        g.Prefs.SetInt(PrefKeys.SkinTemporary, 9);
        g.Gui.Choose_Level();
        g.Driver.Seconds(1);
        Assert.False(g.World.Scenes.IsLoading);
        Assert.Equal(["load_level_with_skin_9"], g.Analytics.Events);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(5, 6)]
    [InlineData(7, 8)]
    [InlineData(12, 13)]
    public void Next_level_is_the_next_build_index_and_replay_the_same(int from, int next)
    {
        var g = WithScheme();
        g.Gui.Load_ID_Level(from);
        g.WaitForScene(from);
        g.Gui.Load_ID_NextLevel();
        g.WaitForScene(next);
        // A replay keeps the build index, so the index alone cannot tell a reload from no load at
        // all. The old controller is kept to compare: a different one in g.Gui proves that the
        // scene was built again.
        var before = g.Gui;
        g.Gui.Load_ID_SameLevel();
        g.Driver.Seconds(0.6f);
        g.WaitForScene(next);
        Assert.NotSame(before, g.Gui);
        Assert.Equal(next, g.Gui.currentLevelID);
    }

    [Fact]
    public void The_end_panel_s_buttons_run_their_loads()
    {
        var g = WithScheme();
        g.Gui.Load_ID_Level(3);
        g.WaitForScene(3);
        Assert.False(g.IsActive("EndLevel_Panel"));
        // Shown by hand in place of finishing the level, since the panel starts hidden. Each
        // loaded scene brings its own hidden panel, so this is repeated before each click.
        g.Gui.EndLevel_Panel!.SetActive(true);
        g.Driver.Click("Load_ID_NextLevel");
        g.WaitForScene(4);
        g.Gui.EndLevel_Panel!.SetActive(true);
        var before = g.Gui;
        g.Driver.Click("Load_ID_SameLevel");
        g.Driver.Seconds(0.6f);
        g.WaitForScene(4);
        Assert.NotSame(before, g.Gui);
        g.Gui.EndLevel_Panel!.SetActive(true);
        g.Driver.Click("Menu_Button");
        g.WaitForScene(0);
    }

    /// <summary>
    /// The first row is the one where the interstitial may show; each other row spoils a single
    /// condition, so a failure points at the check that was lost.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> InterstitialCases() => new()
    {
        // name, interstitial ready, dontShowAd raised, remote switch set
        { "ready", true, false, false },
        { "none ready", false, false, false },
        { "this scene said no", true, true, false },
        { "the remote switch says no", true, false, true },
    };

    [Theory]
    [MemberData(nameof(InterstitialCases))]
    public void An_interstitial_shows_before_a_level_load_only_when_everything_allows_it(string name, bool ready, bool dontShow, bool remoteOff)
    {
        var ads = new SpyAds { Ready = ready };
        var g = WithScheme(ads);
        if (remoteOff) g.Prefs.SetString(PrefKeys.RconfNoInterstitialAds, PrefKeys.RconfNoInterstitialAdsTag);
        if (dontShow) g.Gui.DontShowAdOnLoadLevel();
        // Drops what the scene start asked of the network, so the list holds just what the load
        // asks for.
        ads.Calls.Clear();
        g.Gui.Load_ID_Level(1);
        // No frame runs between the call and this check, so the interstitial has to be requested
        // inside Load_ID_Level itself and not later in the load.
        Assert.True(ads.Calls.Contains("show interstitial") == (ready && !dontShow && !remoteOff), name);
        // The load after a video never shows one.
        ads.Calls.Clear();
        g.Gui.Load_Level_After_VideoAd(7);
        Assert.DoesNotContain("show interstitial", ads.Calls);
    }

    [Fact]
    public void The_loads_after_a_video_open_the_controls_panel_for_a_new_player_and_remember_blockwend()
    {
        var g = new GameHarness();
        // Opens a level page first, so that the check below can see the controls panel take its
        // place.
        g.Gui.Open_ChooseLevel1();
        // No scheme is stored here, so the load stops at the controls panel and the request lives
        // on in levelblockwend until a scheme is picked.
        g.Gui.Load_Level_Fail_VideoAd(7);
        Assert.True(g.Gui.levelblockwend);
        Assert.True(g.IsActive("Panel_Controls"));
        Assert.False(g.IsActive("Panel_ChooseLevel1") || g.IsActive("Panel_Blockwend"));
        g.Driver.Click("Panel_Controls_Controls_Joystick");
        g.WaitForScene(7);
    }

    [Fact]
    public void Every_level_scene_has_the_shared_interface()
    {
        var g = WithScheme();
        // One harness walks through the levels in turn, so each load after the first starts from
        // another level and not from the menu.
        for (int id = LevelCatalog.FirstLevelId; id <= LevelCatalog.LastLevelId; id++)
        {
            g.Gui.Load_ID_Level(id);
            g.WaitForScene(id);
            foreach (var name in new[] { "OnScreen_GUI", "Pause_Button" }) Assert.True(g.IsActive(name), $"{name} in level {id}");
            foreach (var name in new[] { "Panel_Pause", "EndLevel_Panel", "record_time_UI", "LoadingScreen" }) Assert.False(g.IsActive(name), $"{name} in level {id}");
            // Compares references, not names: a field still holding the panel of the previous
            // level would fail here.
            Assert.Same(g.Object("EndLevel_Panel"), g.Gui.EndLevel_Panel);
            Assert.Same(g.Object("Panel_Pause"), g.Gui.Panel_Pause);
        }
    }

    /// <summary>
    /// Writes down the calls made to the network. Ready decides whether an interstitial is on
    /// offer, and reading it leaves no entry, so the list holds actions alone.
    /// </summary>
    internal sealed class SpyAds : IAdNetwork
    {
        public bool Ready;
        public List<string> Calls { get; } = new();
        public bool IsAvailable => true;
        public bool IsInterstitialReady => Ready;
        public void LoadInterstitial() => Calls.Add("load");
        public bool IsRewardedVideoAvailable => false;
        public void DisplayBanner() => Calls.Add("banner");
        public void HideBanner() => Calls.Add("hide");
        public void ShowInterstitial() => Calls.Add("show interstitial");
        public void OnApplicationPause(bool paused) => Calls.Add("app paused " + paused);
    }
}
