/*
 * Holds the list of analytics event names against the game in two ways. The first reads the C#
 * sources under src/Dervalo.Game once, as plain text, and looks for each name as a quoted literal
 * in the file its row gives. The second drives a GameHarness through clicks and calls and compares
 * what the analytics service received with the gate closed and open. The gate,
 * firebase_init_zyq.isFirebaseInit, is static and so shared by the harnesses: a play has to be
 * finished before the gate is set for the next one.
 */
using System.Runtime.CompilerServices;
using Dervalo.Engine.Storage;
using Dervalo.Game.Flow;
using Dervalo.Game.Services;
using Dervalo.Game.State;
using Dervalo.Game.Testing;
using Dervalo.Services.Analytics;
using Dervalo.Services.Tests;

namespace Dervalo.Game.Tests.Services;

/// <summary>
/// Every analytics event the game is meant to log: where it is logged, or which feature still to come
/// will log it. A name ending in "_" is a prefix the site completes (a level, a skin, a status).
/// </summary>
public sealed class EventCatalogueTests
{
    /// <summary>
    /// Paths in the catalogue are relative to src/Dervalo.Game, use forward slashes and must match
    /// the file's letter case, because they are looked up as keys of Sources, whose comparison is
    /// ordinal.
    /// </summary>
    private const string RewardedAds = "Ads/ironSource_Rewarded.cs";
    private const string InterstitialAds = "Ads/ironSource_Interstitial.cs";
    private const string BannerAds = "Ads/ironSource_Banner.cs";

    /// <summary>The catalogue: the event, and the file under src/Dervalo.Game that logs it, or the later feature.</summary>
    public static readonly (string Event, string Where)[] Catalogue =
    [
        // The menu controller.
        ("panel_credits", "Menus/Navigation/MenuPages.cs"),
        ("panel_pause", "Play/Pause/GUIController.Pause.cs"),
        // Level select.
        ("panel_random_level", "Menus/Navigation/MenuPages.cs"),
        ("load_level_1", "State/LevelCatalog.cs"), ("load_level_2", "State/LevelCatalog.cs"), ("load_level_3", "State/LevelCatalog.cs"),
        ("load_level_4", "State/LevelCatalog.cs"), ("load_level_5", "State/LevelCatalog.cs"), ("load_level_6", "State/LevelCatalog.cs"),
        ("load_level_7", "Menus/LevelSelect/GUIController.LevelSelect.cs"),
        ("load_level_1_2", "State/LevelCatalog.cs"), ("load_level_2_2", "State/LevelCatalog.cs"), ("load_level_3_2", "State/LevelCatalog.cs"),
        ("load_level_4_2", "State/LevelCatalog.cs"), ("load_level_5_2", "State/LevelCatalog.cs"),
        ("load_level_with_skin_", "Flow/GUIController.Loading.cs"),
        // Level loading and the in-level hooks.
        ("load_level_next", "Flow/GUIController.Loading.cs"),
        ("load_level_same", "Flow/GUIController.Loading.cs"),
        ("end_level_volcano", "Menus/LevelSelect/GUIController.LevelSelect.cs"),
        ("end_time_volcano", "Play/Timer/timer.cs"),
        ("load_level_random_easy", "Menus/LevelSelect/GUIController.LevelSelect.cs"),
        ("load_level_random_medium", "Menus/LevelSelect/GUIController.LevelSelect.cs"),
        ("load_level_random_hard", "Menus/LevelSelect/GUIController.LevelSelect.cs"),
        // Rewarded level unlock.
        ("panel_openLevelUnlockVideoAd", "Menus/Navigation/MenuPages.cs"),
        ("panel_LevelUnlockVideoAd_Exceeded", "Menus/LevelSelect/GUIController.Unlock.cs"),
        ("panel_LevelUnlockVideoAd_noAdToShow", "Menus/LevelSelect/GUIController.Unlock.cs"),
        ("panel_skins_level_locked_", "Menus/LevelSelect/GUIController.Unlock.cs"),
        ("panel_exitLevelUnlockVideoAd", "Menus/Navigation/MenuPages.cs"),
        ("ad_rewardedRewarded_unlocklevel_", "Menus/LevelSelect/GUIController.Unlock.cs"),
        ("ad_rewardedRewarded_unlocklevel", "Menus/LevelSelect/GUIController.Unlock.cs"),
        ("ad_rewardedRewarded_unlocklevel_skins_", "Menus/LevelSelect/GUIController.Unlock.cs"),
        ("ad_Rewarded_load_level_ID_", "Menus/LevelSelect/GUIController.Unlock.cs"),
        ("game_openControlsAfterRV_", "Menus/LevelSelect/GUIController.Unlock.cs"),
        // Help path.
        ("helppath_panel_more_credits", "Play/HelpPath/GUIController.HelpPath.cs"),
        ("helppath_displayed", "Play/HelpPath/GUIController.HelpPath.cs"),
        ("helppath_used_all", "Play/HelpPath/GUIController.HelpPath.cs"),
        // Rewarded extras.
        ("panel_blockwend_level", "Menus/Navigation/MenuPages.cs"),
        ("load_level_7_afterRV", "Menus/LevelSelect/GUIController.Unlock.cs"),
        ("panel_volcano", "Play/Volcano/GUIController.ExtraTime.cs"),
        ("panel_rembads", "Flow/GUIController.RemoveBanners.cs"),
        ("panel_rembads_dismissed", "Flow/GUIController.RemoveBanners.cs"),
        // Skins.
        ("Skins_Selected_", "Menus/Skins/GUIController.Skins.cs"),
        ("panel_test_offer_after_skin_selected", "Flow/GUIController.cs"),
        ("panel_chooseLevel_after_skin_selected", "Flow/GUIController.cs"),
        // Skin offers.
        ("panel_offers_did_not_shown", "Menus/Offers/GUIController.Offers.cs"),
        ("test_offer_skin_", "Menus/Offers/GUIController.Offers.cs"),
        ("panel_test_offer", "Menus/Navigation/MenuPages.cs"),
        // Settings and controls.
        ("panel_settings", "Menus/Navigation/MenuPages.cs"),
        ("steering_joystick", "Menus/Settings/GUIController.Settings.cs"),
        ("steering_swipe", "Menus/Settings/GUIController.Settings.cs"),
        ("controls_joystick", "Menus/Settings/GUIController.Settings.cs"),
        ("controls_swipe", "Menus/Settings/GUIController.Settings.cs"),
        // High scores.
        ("panel_highscores", "Menus/Navigation/MenuPages.cs"),
        // External links.
        ("facebook_url_opened", "Menus/MoreGames/GUIController.Links.cs"),
        ("youtube_url_opened", "Menus/MoreGames/GUIController.Links.cs"),
        ("moregames_url_opened", "Menus/MoreGames/GUIController.Links.cs"),
        ("crosspromo_", "Menus/MoreGames/GUIController.Links.cs"),
        ("crosspromo_paused_", "Menus/MoreGames/CrosspromoPaused.cs"),
        ("crosspromo_pause_", "Menus/MoreGames/CrosspromoPaused.cs"),
        // Level end.
        ("end_level_", "Play/LevelEnd/EndTimer2.cs"),
        ("end_level_random", "Play/LevelEnd/EndTimer2.cs"),
        // Consent and privacy.
        ("cmp_status_", "Services/GUIController.Privacy.cs"),
        ("gdpr_privacypolicy", "Services/GUIController.Privacy.cs"),
        ("gdpr_privacypolicy_ads", "Services/GUIController.Privacy.cs"),
        ("gdpr_privacypolicy_analytics", "Services/GUIController.Privacy.cs"),
        ("gdpr_ads_disabled", "Services/GUIController.Privacy.cs"),
        ("gdpr_ads_enabled", "Services/GUIController.Privacy.cs"),
        ("gdpr_analytics_disabled", "Services/GUIController.Privacy.cs"),
        ("gdpr_analytics_enabled", "Services/GUIController.Privacy.cs"),
        // Rating.
        ("panel_rate", "Menus/Rating/GUIController.Rating.cs"), ("rate_remider", "Menus/Rating/GUIController.Rating.cs"),
        ("rate_lowRateGiven", "Menus/Rating/GUIController.Rating.cs"), ("rate_highRateGiven", "Menus/Rating/GUIController.Rating.cs"),
        ("rate_notGivenThisTime", "Menus/Navigation/MenuPages.cs"), ("rate_highRateGivenAfterLowRate", "Menus/Rating/GUIController.Rating.cs"),
        ("rate_openurl", "Menus/Rating/GUIController.Rating.cs"),
        // Ad start-up, rewarded video, interstitials, banners.
        ("custom_ad_impression", "Ads/ironsourceInit.cs"),
        ("ad_rewardedOpened", RewardedAds), ("ad_rewardedFailed", RewardedAds), ("ad_rewardedLeaving", RewardedAds),
        ("ad_rewardedReward_offer", RewardedAds), ("ad_rewardedReward_offer_", RewardedAds), ("ad_rewardedReward_blockwend", RewardedAds),
        ("ad_rewardedReward_rembads_menu", RewardedAds), ("ad_rewardedReward_volcano", RewardedAds), ("ad_rewardedReward_rembads", RewardedAds),
        ("ad_rewardedReward_helppath", RewardedAds), ("ad_rewardedReward_helppath_lvl_id_", RewardedAds), ("ad_rewardedReward", RewardedAds),
        ("ad_rewardedReward_10_reached", RewardedAds),
        ("ad_interstitialOpened", InterstitialAds), ("ad_interstitialFailed", InterstitialAds),
        ("ad_interstitialShowFailed", InterstitialAds), ("ad_interstitialLeaving", InterstitialAds),
        ("ad_bannerOpened", BannerAds), ("ad_bannerFailed", BannerAds), ("ad_bannerLeaving", BannerAds),
        ("panel_shop", "Menus/Navigation/MenuPages.cs"),
    ];

    /// <summary>
    /// Finds the game's source folder from the place of this file. The compiler fills in the path
    /// of the calling file when the argument is left out, so the callers below pass nothing. The
    /// path is fixed at build time, so the tests need the source tree to be still there when they
    /// run.
    /// </summary>
    private static string GameSource([CallerFilePath] string here = "")
    {
        // Climbs from this file's folder to the first one holding Dervalo.slnx. Parent is null
        // above the root of the drive, which ends the loop when no folder has it.
        var dir = new DirectoryInfo(Path.GetDirectoryName(here)!);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Dervalo.slnx"))) dir = dir.Parent;
        // A null dir means the climb ran out, and the exception names the starting path rather
        // than letting a wrong folder be searched.
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("no Dervalo.slnx above " + here), "src", "Dervalo.Game");
    }

    /// <summary>
    /// Maps each source file's relative path to its whole text, read on first use and then shared
    /// by the theory rows. On Windows "Ads\ironsourceInit.cs" becomes the key
    /// "Ads/ironsourceInit.cs", so the catalogue's form works on each platform. Build folders are
    /// skipped, since generated copies there could satisfy a search that the real sources do not.
    /// If the reading throws, Lazy keeps the exception and later rows fail with the same one.
    /// </summary>
    private static readonly Lazy<Dictionary<string, string>> Sources = new(() =>
        Directory.EnumerateFiles(GameSource(), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                        && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(GameSource(), f).Replace('\\', '/'), File.ReadAllText));

    /// <summary>
    /// Turns each catalogue entry into a test case of its own, so one failing event does not hide
    /// the others.
    /// </summary>
    public static TheoryData<string, string> Rows()
    {
        var data = new TheoryData<string, string>();
        foreach (var (e, where) in Catalogue) data.Add(e, where);
        return data;
    }

    /// <summary>Its literal is at its site; an event left to a later feature is logged nowhere yet (when it is, its row moves).</summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_event_is_logged_at_its_site_or_left_to_the_feature_that_will_log_it(string name, string where)
    {
        // The quotes are part of the search. They stop "load_level_1" from being found inside
        // "load_level_1_2". They also mean that a prefix such as "end_level_" has to stand at its
        // site as a closed literal with the rest joined on; an interpolated string that runs
        // straight on into a value would not match.
        var literal = "\"" + name + "\"";
        // A row whose place starts with "later: " names a feature instead of a file, so the test
        // is turned round: the literal must be in no source file at all.
        if (where.StartsWith("later: ", StringComparison.Ordinal))
        {
            // Collects the paths of the files that hold the literal, so that the failure message
            // can say which site the row should now name.
            var found = Sources.Value.Where(s => s.Value.Contains(literal, StringComparison.Ordinal)).Select(s => s.Key).ToArray();
            Assert.True(found.Length == 0, $"{name} is logged in {string.Join(", ", found)}: its row should name the site, not \"{where}\"");
            return;
        }
        // Checked before the text is used, so a moved or renamed file is reported as a missing
        // path and not as a missing event.
        Assert.True(Sources.Value.TryGetValue(where, out var text), $"no file {where}");
        Assert.Contains(literal, text);
    }

    [Fact]
    public void The_catalogue_names_each_event_once_and_every_event_of_the_privacy_flow_is_logged()
    {
        // Duplicates shrink the distinct count below the length. Two rows for one event would
        // otherwise both pass if the literal stood in both files.
        Assert.Equal(Catalogue.Length, Catalogue.Select(c => c.Event).Distinct().Count());
        // A fixed total, so that dropping a row by accident fails here. Adding or removing an
        // event means changing this number in the same edit.
        Assert.Equal(98, Catalogue.Length);
        // No row may be waiting for a later feature at present. Adding one with "later: " fails
        // here until this count is raised too.
        Assert.Equal(0, Catalogue.Count(c => c.Where.StartsWith("later: ", StringComparison.Ordinal)));
        // Covers the seven gdpr_ rows and cmp_status_, and requires them to name the one privacy
        // file. That the literals really are in it is left to the theory above.
        Assert.All(Catalogue.Where(c => c.Event.StartsWith("gdpr_", StringComparison.Ordinal) || c.Event.StartsWith("cmp_", StringComparison.Ordinal)),
            c => Assert.Equal("Services/GUIController.Privacy.cs", c.Where));
    }

    /// <summary>A harness with a recording analytics service and the gate as given.</summary>
    private static GameHarness Game(bool gateOpen, Action<IPreferenceStore>? stored = null)
    {
        // The stored preferences are written before the harness is built on them, so the game
        // starts with them in place as it would after an earlier run.
        var prefs = new MemoryPreferenceStore();
        stored?.Invoke(prefs);
        var g = new GameHarness(prefs);
        // Set after the harness is constructed, so the value asked for holds whatever construction
        // did to the static gate.
        firebase_init_zyq.isFirebaseInit = gateOpen;
        return g;
    }

    /// <summary>
    /// Stores the joystick as the chosen control. Plays that start a level use it to get there
    /// directly; the "load_level_with_skin_" play leaves it out, and so has to pick the joystick on
    /// the controls panel after clicking the level.
    /// </summary>
    private static void Joystick(IPreferenceStore p) => p.SetString(PrefKeys.ControlsJoystick, PrefKeys.ControlsJoystickTag);

    /// <summary>Events played as a player (or the level's own code) causes them: the steps, and the name logged.</summary>
    public static readonly Dictionary<string, (Action<IPreferenceStore>? Stored, Action<GameHarness> Play, string Logged)> Plays = new()
    {
        ["panel_credits"] = (null, g => { g.Driver.Click("Open_Settings_Menu"); g.Driver.Click("Open_Credits"); }, "panel_credits"),
        ["panel_settings"] = (null, g => g.Driver.Click("Open_Settings_Menu"), "panel_settings"),
        ["controls_joystick"] = (Joystick, g => g.Driver.Click("Open_Settings_Menu"), "controls_joystick"),
        ["steering_swipe"] = (null, g => { g.Driver.Click("Open_Settings_Menu"); g.Driver.Click("ControlsSwipe_settingsPanel"); }, "steering_swipe"),
        ["panel_highscores"] = (null, g => g.Driver.Click("Open_HS"), "panel_highscores"),
        ["panel_random_level"] = (null, g => { g.Driver.Click("Play_Button"); g.Driver.Click("Arrow_Right"); g.Driver.Click("Open_Random"); }, "panel_random_level"),
        ["load_level_random_easy"] = (Joystick, g => { g.Gui.Open_ChooseLevel1(); g.Gui.Arrow_Right(); g.Gui.Open_Random(); g.Driver.Click("SetEasyMaze_Button"); }, "load_level_random_easy"),
        ["load_level_1"] = (Joystick, g => { g.Gui.Open_ChooseLevel1(); g.Driver.Click("Level1_button"); }, "load_level_1"),
        ["load_level_1_2"] = (Joystick, g => { g.Gui.Open_ChooseLevel1(); g.Gui.Arrow_Right(); g.Driver.Click("Level1_2_button"); }, "load_level_1_2"),
        ["load_level_with_skin_"] = (null, g => { g.Gui.Open_ChooseLevel1(); g.Driver.Click("Level1_button"); g.Driver.Click("Panel_Controls_Controls_Joystick"); }, "load_level_with_skin_1"),
        ["panel_openLevelUnlockVideoAd"] = (Joystick, g => { g.Gui.Open_ChooseLevel1(); g.Driver.Click("button_level_2s01"); }, "panel_openLevelUnlockVideoAd"),
        ["panel_exitLevelUnlockVideoAd"] = (Joystick, g => { g.Gui.Open_ChooseLevel1(); g.Driver.Click("button_level_2s01"); g.Driver.Click("ExitUnlockLevelPanel"); }, "panel_exitLevelUnlockVideoAd"),
        ["panel_chooseLevel_after_skin_selected"] = (null, g => { g.Gui.StartRoutine(g.Gui.DelayChooseLevelShow()); g.Driver.Seconds(1); }, "panel_chooseLevel_after_skin_selected"),
        ["cmp_status_"] = (null, g => g.Driver.Click("Play_Button"), "cmp_status_Unknown"),
        ["panel_offers_did_not_shown"] = (null, g => g.Driver.Click("Play_Button"), "panel_offers_did_not_shown"),
        ["gdpr_ads_disabled"] = (p => p.SetInt(PrefKeys.GdprPersonalAds, 1), g => { g.Driver.Click("Open_Settings_Menu"); g.Driver.Click("Privacy_PersonalAds"); }, "gdpr_ads_disabled"),
        ["gdpr_analytics_enabled"] = (null, g => { g.Driver.Click("Open_Settings_Menu"); g.Driver.Click("Privacy_Analytics"); }, "gdpr_analytics_enabled"),
        ["gdpr_privacypolicy"] = (null, g => { g.Driver.Click("Open_Settings_Menu"); g.Driver.Click("Open_PP_Panel"); g.Driver.Click("PP_GDPR"); }, "gdpr_privacypolicy"),
        ["panel_pause"] = (Joystick, g => { g.Gui.Load_Level_From_List(1); g.WaitForScene(1); g.Gui.Pause_Button(); }, "panel_pause"),
        ["load_level_next"] = (Joystick, g => { g.Gui.Load_Level_From_List(1); g.WaitForScene(1); g.Gui.Load_ID_NextLevel(); }, "load_level_next"),
        ["panel_rate"] = (null, g => { g.Driver.Click("Open_Rate_Panel"); g.Driver.Click("Rate_Show_Store_Choice"); g.Driver.Click("Rate_openHighRate"); }, "panel_rate"),
        ["rate_lowRateGiven"] = (null, g => { g.Driver.Click("Open_Rate_Panel"); g.Driver.Click("Rate_openLowRate"); }, "rate_lowRateGiven"),
        ["rate_notGivenThisTime"] = (null, g => { g.Driver.Click("Open_Rate_Panel"); g.Driver.Click("Exit_Rate"); }, "rate_notGivenThisTime"),
        ["rate_openurl"] = (null, g => { g.Driver.Click("Open_Rate_Panel"); g.Driver.Click("Rate_Show_Store_Choice"); g.Driver.Click("Open_Rate_URL"); }, "rate_openurl"),
        ["rate_highRateGiven"] = (null, g => { g.Driver.Click("Open_Rate_Panel"); g.Driver.Click("Rate_Show_Store_Choice"); g.Driver.Click("Rate_openHighRate"); }, "rate_highRateGiven"),
        ["facebook_url_opened"] = (null, g => { g.Driver.Click("Open_MoreGames"); g.Driver.Click("Open_FB_URL"); }, "facebook_url_opened"),
        ["crosspromo_"] = (null, g => { g.Driver.Click("Open_MoreGames"); g.Driver.Click("Crosspromo_Lanternhop"); }, "crosspromo_lanternhop"),
        ["crosspromo_pause_"] = (Joystick, g => { g.Gui.Load_Level_From_List(1); g.WaitForScene(1); g.Gui.Pause_Button(); g.Driver.Click("Crosspromo_Pause_Tidecraft"); }, "crosspromo_pause_tidecraft"),
    };

    /// <summary>
    /// Hands over only the keys of Plays. The test looks up the delegates itself, because a string
    /// gives xUnit a case it can name and list, which a delegate does not.
    /// </summary>
    public static TheoryData<string> Played()
    {
        var data = new TheoryData<string>();
        foreach (var name in Plays.Keys) data.Add(name);
        return data;
    }

    /// <summary>Played with the gate down, nothing is logged and nothing comes later; with it up, the event is logged at its site.</summary>
    [Theory]
    [MemberData(nameof(Played))]
    public void Played_with_the_gate_down_the_event_is_lost_and_with_it_up_it_is_logged(string row)
    {
        // The logged name differs from the key where the key is a prefix: "cmp_status_" is
        // expected as "cmp_status_Unknown", and "load_level_with_skin_" as
        // "load_level_with_skin_1".
        var (stored, play, logged) = Plays[row];
        // Ties Plays to the catalogue: a key must be spelled exactly as its event there, and that
        // event must already have a site.
        Assert.Contains(Catalogue, c => c.Event == row && !c.Where.StartsWith("later", StringComparison.Ordinal));

        var closed = Game(gateOpen: false, stored);
        play(closed);
        // Opening the gate after the play and running two more frames gives an event that was
        // queued, rather than dropped, the chance to show up. The list must stay empty for
        // everything the play did, not just for this row's event.
        firebase_init_zyq.isFirebaseInit = true;
        closed.Driver.Frames(2);
        Assert.Empty(closed.Analytics.Events);

        // A fresh harness with its own preferences and event list, so nothing from the closed run
        // can count here.
        var open = Game(gateOpen: true, stored);
        play(open);
        // Looks for the name among the others, since a play may log more than one event. The steps
        // to the credits pass through the settings menu, which logs "panel_settings" as well.
        Assert.Contains(logged, open.Analytics.Events);
    }

    /// <summary>The real analytics file: what the game does before the gate opens never reaches it, not even later.</summary>
    [Fact]
    public void No_event_reaches_the_analytics_file_before_the_gate_opens()
    {
        // Disposal runs in reverse order of declaration, so the analytics file is disposed before
        // the folder it writes to.
        using var data = new TempFolder();
        using var file = new AnalyticsFile(data.Path, new Engine.MemoryLog(), new CollectionSwitches(data.Path, new Engine.MemoryLog()));
        // Only the analytics service is replaced; the others stay as ServiceSet.Unavailable()
        // gives them. The gate is not set here, so the first half relies on it being closed once
        // the harness is built.
        var g = new GameHarness(new MemoryPreferenceStore(), services: ServiceSet.Unavailable() with { Analytics = file });
        g.Driver.Click("Open_Settings_Menu");
        g.Driver.Click("Open_Credits");
        g.Driver.Click("Exit_Credits");
        // Ten frames leave room for a delayed write before the file is checked.
        g.Driver.Frames(10);
        Assert.Empty(file.LoggedThisRun());
        // The folder may not exist yet, and enumerating a missing one would throw, so existence is
        // tested first. Files of zero length are accepted; a single byte is not.
        Assert.False(Directory.Exists(file.Folder) && Directory.EnumerateFiles(file.Folder).Any(f => new FileInfo(f).Length > 0));

        // The credits were left before this point, so one click opens them again without passing
        // through the settings button, and exactly one event is due.
        firebase_init_zyq.isFirebaseInit = true;
        g.Driver.Click("Open_Credits");
        // Compares the whole list. If the earlier clicks had been kept back, "panel_settings" or a
        // second "panel_credits" would appear here.
        Assert.Equal(["panel_credits"], file.LoggedThisRun());
        // Reads the records of all files in the folder back from disk while the service is still
        // in use, and Single demands one in total. This shows that the event was really written,
        // beyond what LoggedThisRun reports.
        var record = Assert.Single(Directory.EnumerateFiles(file.Folder).SelectMany(AnalyticsFile.Read));
        Assert.Equal("panel_credits", record.Name);
    }
}
