/*
 * Exercises the game's skins page as a player meets it: opening it from the start menu, paging,
 * the locked and unlocked displays, choosing a skin, leaving, and the layout in windows of many
 * shapes. A test builds a GameHarness over a preference store, sends clicks, keys and simulated
 * time through its Driver, then asserts on named scene objects, stored keys, sounds and analytics
 * events. OpenPanel covers the common start, while tests that look at the opening itself or need
 * other timing build the harness directly. Time has to be advanced after a click on Open_Skins or
 * Exit_Skins, because the next panel appears only once the camera has moved.
 */
using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Animation;
using Dervalo.Engine.Storage;
using Dervalo.Engine.UI;
using Dervalo.Game.Flow;
using Dervalo.Game.Menus;
using Dervalo.Game.Menus.Navigation;
using Dervalo.Game.Menus.Skins;
using Dervalo.Game.Play.Sound;
using Dervalo.Game.Services;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Menus.Skins;

/// <summary>
/// Some state checked here is static on the game's classes (firebase_init_zyq.isFirebaseInit,
/// GUIController.moveSkinsControlOnce, the Instance properties) and so belongs to the process, not
/// to one harness. xUnit runs the tests of one class one after another, so they do not change it
/// under each other.
/// </summary>
public class SkinsMenuTests
{
    /// <summary>
    /// Compared for exact equality with the select button's image colour, so a change of tint in
    /// the game has to be repeated here digit for digit.
    /// </summary>
    private static readonly Color Active = new(0.361124f, 1f, 0f, 1f);
    private static readonly Color Inactive = new(0.67f, 0.67f, 0.67f, 1f);

    /// <summary>A menu with the skins page opened through its button and shown after the camera's move.</summary>
    /// <param name="store">Keys stored before the run starts.</param>
    /// <param name="duringRun">Keys stored once it has started (a temporary unlock lasts one run: the run's start deletes it).</param>
    private static GameHarness OpenPanel(Action<IPreferenceStore>? store = null, int width = 1280, Action<IPreferenceStore>? duringRun = null)
    {
        // The order matters: keys from store must be there before the harness starts the run, and
        // keys from duringRun must come after it, or the start would delete a temporary unlock
        // again.
        var prefs = new MemoryPreferenceStore();
        store?.Invoke(prefs);
        var g = new GameHarness(prefs, width: width);
        duringRun?.Invoke(prefs);
        g.Driver.Click("Open_Skins");
        // One second outlasts the camera's move, and the assertion below makes a page that failed
        // to open fail here rather than in some later, less telling check.
        g.Driver.Seconds(1f);
        Assert.True(g.IsActive("Panel_Skins"));
        return g;
    }

    private static string Text(GameHarness g, string name) => g.Object(name).GetComponent<Text>()!.Content;
    private static Color Tint(GameHarness g) => g.Object("Skins_Play_Button").GetComponent<Image>()!.Color;
    /// <summary>
    /// Skins are numbered from 1 but the array from 0, hence the i - 1. The result holds skin
    /// numbers, so [3] means the model of skin 3 is on.
    /// </summary>
    private static int[] ShownModels(GameHarness g) => Enumerable.Range(1, 10).Where(i => g.Gui.Skins_models[i - 1]!.ActiveSelf).ToArray();
    /// <summary>
    /// Unlike ShownModels this returns raw array indices: the picture for skin 3 comes back as [2].
    /// </summary>
    private static int[] ShownPictures(GameHarness g) => Enumerable.Range(0, 10).Where(i => g.Gui.Skins_Image_lvl[i]!.ActiveSelf).ToArray();

    /// <summary>
    /// Folds two independent objects into one word so that a test compares the whole state at once.
    /// No test expects "both", so a closed and an open padlock shown together fail whichever test
    /// meets them.
    /// </summary>
    private static string Padlock(GameHarness g) =>
        (g.IsActive("Skins_isLocked"), g.IsActive("Skins_isUnlocked")) switch
        {
            (true, false) => "closed",
            (false, true) => "open",
            (false, false) => "none",
            _ => "both",
        };

    /// <summary>
    /// With an empty store the page falls back to skin 1, which needs no level. That gives the
    /// unlocked look throughout: active tint, no lock image, no level picture, no padlock, and no
    /// left arrow because nothing comes before it.
    /// </summary>
    [Fact]
    public void A_fresh_install_opens_on_skin_one_ready_to_choose()
    {
        var g = OpenPanel();
        Assert.Equal("MAZE", Text(g, "Skins_Name_TXT"));
        Assert.Equal("1/10", Text(g, "Skins_Number_TXT"));
        Assert.Equal("\n This skin is unlocked! \n ENJOY :)", Text(g, "Skins_Unlockterms_TXT"));
        Assert.Equal(Active, Tint(g));
        Assert.True(g.Gui.skins_Select_Enabled);
        Assert.False(g.IsActive("Skins_isLocked_IMG"));
        Assert.Empty(ShownPictures(g));
        Assert.Equal("none", Padlock(g));
        Assert.False(g.IsActive("skins_button_left_OBJ"));
        Assert.True(g.IsActive("skins_button_right_OBJ"));
        Assert.Equal([1], ShownModels(g));
        Assert.False(g.IsActive("Panel_Start"));
    }

    [Fact]
    public void The_start_panel_goes_at_once_and_the_skins_panel_comes_after_the_camera_has_arrived()
    {
        var g = new GameHarness();
        // Stored after the harness has started: the page reads the chosen skin when it is opened,
        // not when the menu loads.
        g.Prefs.SetInt(PrefKeys.SkinToPlay, 5);
        var cam = g.Object("Main Camera");
        var home = cam.Transform.Position;
        g.Driver.Click("Open_Skins");
        // Between the click and the camera's arrival neither panel is active. The same gap is
        // checked on the way back.
        Assert.False(g.IsActive("Panel_Start"));
        Assert.False(g.IsActive("Panel_Skins"));
        Assert.Equal(GUIController.CameraMenuStartState, cam.GetComponent<Animator>()!.CurrentState);
        // Filled in before it is shown, so it never flashes stale texts.
        Assert.Equal(("5/10", "BUSINESSMAZE"), (Text(g, "Skins_Number_TXT"), Text(g, "Skins_Name_TXT")));

        // Until advances the game until the condition holds, with 120 as its limit, and returns
        // whether it did. The clock is read straight after, so shownAfter is the moment the panel
        // appeared.
        Assert.True(g.Driver.Until(() => g.IsActive("Panel_Skins"), 120));
        float shownAfter = g.World.Clock.Time;
        // A distance with a small tolerance is used because the camera's glide ends in
        // floating-point positions that need not match to the last bit.
        Assert.InRange(Vector3.Distance(cam.Transform.Position, SkinsPage.StandCameraPosition), 0, 1e-3f);

        g.Driver.Click("Exit_Skins");
        Assert.False(g.IsActive("Panel_Skins"));
        Assert.Equal(GUIController.CameraMenuBackState, cam.GetComponent<Animator>()!.CurrentState);
        Assert.False(g.IsActive("Panel_Start"));
        Assert.True(g.Driver.Until(() => g.IsActive("Panel_Start"), 120));
        Assert.InRange(Vector3.Distance(cam.Transform.Position, home), 0, 1e-3f);
        Assert.True(shownAfter > 0.85f);
        Assert.True(returnButton.Instance!.inMainMenu);
    }

    [Fact]
    public void Playing_the_same_camera_state_again_glides_from_where_the_camera_is()
    {
        var g = new GameHarness();
        var cam = g.Object("Main Camera");
        var home = cam.Transform.Position;
        var animator = cam.GetComponent<Animator>()!;
        animator.Play(GUIController.CameraMenuStartState);
        g.Driver.Seconds(1f);
        animator.Play(GUIController.CameraMenuBackState);
        g.Driver.Seconds(1f);
        Assert.InRange(Vector3.Distance(cam.Transform.Position, home), 0, 1e-3f);
        // Already home: a second "back" must not start from the stand again.
        animator.Play(GUIController.CameraMenuBackState);
        // The position is checked after each of the 50 frames, not just at the end: a jump to the
        // stand followed by a glide home would finish in the right place and pass a single final
        // check.
        for (int i = 0; i < 50; i++)
        {
            g.Driver.Frames(1);
            Assert.InRange(Vector3.Distance(cam.Transform.Position, home), 0, 1e-3f);
        }
    }

    [Fact]
    public void The_character_turns_on_its_stand_while_shown_and_faces_the_start_screen_again_after()
    {
        var g = new GameHarness();
        var character = g.Object("Character").Transform;
        var rest = character.LocalRotation;
        g.Driver.Click("Open_Skins");
        g.Driver.Seconds(2f);
        // For unit quaternions the absolute dot product is the cosine of half the angle between
        // them, and the absolute value is needed because q and -q are the same rotation. Below
        // 0.99 means turned by more than about 16 degrees; above 0.99999, further down, means back
        // to within about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(rest, character.LocalRotation)) < 0.99f, "the character did not turn");
        g.Driver.Click("Exit_Skins");
        g.Driver.Seconds(2f);
        Assert.True(MathF.Abs(Quaternion.Dot(rest, character.LocalRotation)) > 0.99999f, "the character did not turn back");
    }

    [Fact]
    public void Paging_stops_at_both_ends_and_hides_the_arrow_there()
    {
        // Starting at 9 leaves one step to the last skin, so both the state just before the end
        // and the end itself are seen.
        var g = OpenPanel(p => p.SetInt(PrefKeys.SkinToPlay, 9));
        Assert.Equal("9/10", Text(g, "Skins_Number_TXT"));
        Assert.True(g.IsActive("skins_button_right_OBJ"));
        g.Driver.Click("skins_button_right_OBJ");
        Assert.Equal(10, g.Gui.skin_selected);
        Assert.Equal(("WORKIMAZE", "10/10"), (Text(g, "Skins_Name_TXT"), Text(g, "Skins_Number_TXT")));
        Assert.False(g.IsActive("skins_button_right_OBJ"));
        Assert.True(g.IsActive("skins_button_left_OBJ"));
        Assert.Equal([10], ShownModels(g));

        // The right arrow is hidden now and a player could not click it, so the method is called
        // directly to prove that it stops at 10 by itself. Skins_Previous gets the same treatment
        // at skin 1 below.
        g.Gui.Skins_Next();
        Assert.Equal(10, g.Gui.skin_selected);
        Assert.Equal([10], ShownModels(g));
        Assert.False(g.IsActive("skins_button_right_OBJ"));

        // Nine clicks lead from 10 to 1, each on an arrow that must still be visible at that
        // point.
        for (int i = 0; i < 9; i++) g.Driver.Click("skins_button_left_OBJ");
        Assert.Equal(1, g.Gui.skin_selected);
        Assert.False(g.IsActive("skins_button_left_OBJ"));
        g.Gui.Skins_Previous();
        Assert.Equal(("MAZE", "1/10", 1), (Text(g, "Skins_Name_TXT"), Text(g, "Skins_Number_TXT"), g.Gui.skin_selected));
        Assert.Equal([1], ShownModels(g));
    }

    /// <summary>
    /// Each row holds the skin number, its name, the exact terms text and the number of the level
    /// whose padlock is shown. That last number is not the one in the text: skin 7 says "Level 2:
    /// GOLD" but uses padlock 22. A null stands for a level without a padlock, as with BIRTHDAY.
    /// </summary>
    public static TheoryData<int, string, string, int?> LockedSkins => new()
    {
        { 2, "AFROMAZE", "To unlock this skin \n <COLOR=RED>finish Level 2:</COLOR> DESERT", 2 },
        { 3, "CRAZYMAZY", "To unlock this skin \n <COLOR=RED>finish Level 3:</COLOR> RAIN", 3 },
        { 4, "MAJORMAZE", "To unlock this skin \n <COLOR=RED>finish Level 4:</COLOR> CIRCLE", 4 },
        { 5, "BUSINESSMAZE", "To unlock this skin \n <COLOR=RED>finish Level 5:</COLOR> VOLCANO", 5 },
        { 6, "COOLMAZE", "To unlock this skin \n <COLOR=RED>finish Level:</COLOR> BIRTHDAY", null },
        { 7, "GOLDENON", "To unlock this skin \n <COLOR=RED>finish Level 2:</COLOR> GOLD", 22 },
        { 8, "PINKYMAZEY", "To unlock this skin \n <COLOR=RED>finish Level 3:</COLOR> GLASS", 23 },
        { 9, "SPACEMAZE", "To unlock this skin \n <COLOR=RED>finish Level 4:</COLOR> SCIENCE", 24 },
        { 10, "WORKIMAZE", "To unlock this skin \n <COLOR=RED>finish Level 5:</COLOR> COSMO", 25 },
    };

    /// <summary>
    /// The store is empty, so no padlock level is open and each row with a number expects "closed".
    /// </summary>
    [Theory]
    [MemberData(nameof(LockedSkins))]
    public void A_locked_skin_shows_its_terms_its_level_picture_and_that_level_padlock(int skin, string name, string terms, int? padlockLevel)
    {
        // Paged to from skin 1, as a player gets there.
        var g = OpenPanel();
        // Takes skin - 1 clicks, so skin 2 is one click away and skin 10 is nine.
        for (int i = 1; i < skin; i++) g.Driver.Click("skins_button_right_OBJ");
        Assert.Equal(name, Text(g, "Skins_Name_TXT"));
        Assert.Equal(terms, Text(g, "Skins_Unlockterms_TXT"));
        Assert.Equal(Inactive, Tint(g));
        Assert.False(g.Gui.skins_Select_Enabled);
        Assert.True(g.IsActive("Skins_isLocked_IMG"));
        // The select button stays visible for a locked skin, only greyed. It has to, because a
        // press on it plays the refusal sound.
        Assert.True(g.IsActive("Skins_Play_Button"));
        Assert.Equal([skin - 1], ShownPictures(g));
        Assert.Equal([skin], ShownModels(g));
        Assert.Equal(padlockLevel is null ? "none" : "closed", Padlock(g));
    }

    /// <summary>
    /// The last row unlocks level 4 and still expects "closed", which shows that the page looks at
    /// the key of its own level and not at just any unlock key.
    /// </summary>
    [Theory]
    [InlineData(null, "closed")]
    [InlineData("TempUnlockLevel3", "open")]
    [InlineData("PermUnlockLevel3", "none")]
    [InlineData("TempUnlockLevel4", "closed")]
    public void Skin_three_shows_the_padlock_state_of_level_three(string? key, string padlock)
    {
        // The same key is offered to both callbacks and its prefix decides which one stores it:
        // permanent keys before the run starts, temporary ones after. With a null key both
        // conditions fall to false and nothing is stored.
        var g = OpenPanel(p =>
        {
            p.SetInt(PrefKeys.SkinToPlay, 3);
            if (key?.StartsWith(PrefKeys.PermUnlockLevelPrefix, StringComparison.Ordinal) ?? false) p.SetString(key, "unlock");
        }, duringRun: p =>
        {
            if (key?.StartsWith(PrefKeys.TempUnlockLevelPrefix, StringComparison.Ordinal) ?? false) p.SetString(key, "unlock");
        });
        Assert.Equal(padlock, Padlock(g));
        // Still locked: the padlock is about the level, not the skin.
        Assert.Equal(Inactive, Tint(g));
        Assert.Equal([2], ShownPictures(g));
    }

    /// <summary>
    /// Tells apart two saves that differ only in the refresh tag. Without the tag, opening the page
    /// derives the missing key for level 4 from the best time of level 3 and removes the padlock.
    /// With the tag that work is skipped and the padlock stays closed.
    /// </summary>
    [Theory]
    [InlineData(false, "none")]
    [InlineData(true, "closed")]
    public void An_older_save_has_its_padlocks_brought_up_to_date_before_the_page_shows_them(bool alreadyRefreshed, string padlock)
    {
        var g = new GameHarness();
        // Level 3 finished under an older version: level 4 is open, but no permanent key says so yet.
        g.Prefs.SetFloat("0HScoreRainy", 31f);
        // The keys are arranged after the start and then cleared explicitly, so nothing the start
        // may have written can stand in for the work of opening the page.
        g.Prefs.DeleteKey(PrefKeys.PermUnlockLevel(4));
        if (alreadyRefreshed) g.Prefs.SetString(PrefKeys.LevelPadlockRefreshed, PrefKeys.LevelPadlockRefreshedTag);
        else g.Prefs.DeleteKey(PrefKeys.LevelPadlockRefreshed);
        g.Prefs.SetInt(PrefKeys.SkinToPlay, 4);
        g.Driver.Click("Open_Skins");
        g.Driver.Seconds(1f);
        Assert.Equal(padlock, Padlock(g));
        // The permanent key exists exactly when the refresh had still to run, while the tag
        // checked next is there in both cases.
        Assert.Equal(!alreadyRefreshed, g.Prefs.HasKey(PrefKeys.PermUnlockLevel(4)));
        Assert.True(g.Prefs.HasKey(PrefKeys.LevelPadlockRefreshed));
        // An open level 4 does not unlock skin 4. That takes a best time on level 4 itself.
        Assert.Equal(Inactive, Tint(g));
    }

    /// <summary>
    /// The level behind skin 6 has no unlock number, so keys written for a level 6 must not bring
    /// up a padlock in any state.
    /// </summary>
    [Theory]
    [InlineData("TempUnlockLevel6")]
    [InlineData("PermUnlockLevel6")]
    [InlineData(null)]
    public void Skin_six_never_shows_a_padlock(string? key)
    {
        var g = OpenPanel(p =>
        {
            p.SetInt(PrefKeys.SkinToPlay, 6);
            if (key is not null) p.SetString(key, "unlock");
        });
        Assert.Equal("To unlock this skin \n <COLOR=RED>finish Level:</COLOR> BIRTHDAY", Text(g, "Skins_Unlockterms_TXT"));
        Assert.Equal([5], ShownPictures(g));
        Assert.Equal("none", Padlock(g));
    }

    /// <summary>
    /// Pairs each skin with the best-time key of its level. The keys follow no simple pattern from
    /// the skin number (skin 7 goes with 0HScore1V2), so they are spelt out instead of computed.
    /// </summary>
    [Theory]
    [InlineData(2, "0HScore")]
    [InlineData(3, "0HScoreRainy")]
    [InlineData(6, "0HScoreBirthday")]
    [InlineData(7, "0HScore1V2")]
    [InlineData(10, "0HScore4V2")]
    public void Finishing_the_level_unlocks_its_skin(int skin, string bestTimeKey)
    {
        // Stored as a player who reached the level through the one before and finished it has them: the
        // level open for good, its best time and what its end opens.
        var g = OpenPanel(p =>
        {
            p.SetInt(PrefKeys.SkinToPlay, skin);
            p.SetFloat(bestTimeKey, 42.5f);
            // The forced Value is fine for the skins listed, which each have an unlocking level. A
            // skin without one would throw here.
            int level = SkinsTable.Get(skin)!.UnlockLevelId!.Value;
            // The pattern also acts as a null check: the birthday level has no unlock number, so
            // for skin 6 no key of its own is stored.
            if (LevelCatalog.Get(level).UnlockNumber is int own) p.SetString(PrefKeys.PermUnlockLevel(own), PrefKeys.UnlockTag);
            foreach (int n in LevelCatalog.PermanentUnlocksOnFinish(level)) p.SetString(PrefKeys.PermUnlockLevel(n), PrefKeys.UnlockTag);
        });
        Assert.Equal(SkinsTable.UnlockedText, Text(g, "Skins_Unlockterms_TXT"));
        Assert.Equal(Active, Tint(g));
        Assert.False(g.IsActive("Skins_isLocked_IMG"));
        Assert.Empty(ShownPictures(g));
        Assert.Equal("none", Padlock(g));
        Assert.True(g.Gui.skins_Select_Enabled);
    }

    /// <summary>
    /// Runs is the text after its colour markup has been parsed. Joined together the runs must give
    /// the sentence without tags, and only the run inside the tag carries a colour. A null colour
    /// marks a run with none of its own.
    /// </summary>
    [Fact]
    public void The_red_part_of_the_terms_is_drawn_red()
    {
        var g = OpenPanel(p => p.SetInt(PrefKeys.SkinToPlay, 3));
        var runs = g.Object("Skins_Unlockterms_TXT").GetComponent<Text>()!.Runs;
        Assert.Equal("To unlock this skin \n finish Level 3: RAIN", string.Concat(runs.Select(r => r.Text)));
        // Single also fails if the marked phrase was split into several runs or appears twice.
        Assert.Equal(Color.Red, runs.Single(r => r.Text == "finish Level 3:").Color);
        Assert.All(runs.Where(r => r.Text != "finish Level 3:"), r => Assert.Null(r.Color));
    }

    [Fact]
    public void Choosing_a_locked_skin_only_plays_the_refusal()
    {
        var g = OpenPanel(p => p.SetInt(PrefKeys.SkinToPlay, 2));
        var sound = musicSwitcher.Instance!.Own!;
        // The count is taken before paging, so the later before + 1 also shows that turning to
        // skin 3 plays no one-shot on this source.
        int before = sound.OneShotCount;
        // Analytics is switched on so that the empty event list at the end says something about
        // the refusal and not about a service that had not started.
        firebase_init_zyq.isFirebaseInit = true;
        g.Driver.Frames(1);
        g.Driver.Click("skins_button_right_OBJ");
        Assert.Equal(3, g.Gui.skin_selected);
        g.Driver.Click("Skins_Play_Button");
        Assert.Equal(before + 1, sound.OneShotCount);
        Assert.Same(GameSounds.SkinsError, sound.LastOneShot);
        // Skin 2 was the stored choice and skin 3 only the one looked at, so the store must still
        // hold 2.
        Assert.Equal(2, g.Prefs.GetInt(PrefKeys.SkinToPlay));
        // An accepted choice brings up the level list in under a second. Waiting 1.5 seconds makes
        // sure that no delayed change is on its way.
        g.Driver.Seconds(1.5f);
        Assert.True(g.IsActive("Panel_Skins"));
        Assert.False(g.IsActive("Panel_ChooseLevel1"));
        Assert.Empty(g.Analytics.Events);
    }

    [Fact]
    public void Choosing_during_a_trial_ends_the_trial_and_goes_on_to_the_level_list()
    {
        var g = new GameHarness(new MemoryPreferenceStore());
        // A lent skin is stored after the menu has started (the offer lends it on the way to a level).
        g.Prefs.SetInt(PrefKeys.SkinToPlay, 2);
        g.Prefs.SetInt(PrefKeys.SkinTemporary, 4);
        // This best time makes skin 4 truly unlocked. Being lent the skin decides which one the
        // page opens on, here 4 in place of the stored 2, and the finished level is what allows it
        // to be kept.
        g.Prefs.SetFloat("0HScoreCircle", 30f);
        firebase_init_zyq.isFirebaseInit = true;
        g.Driver.Click("Open_Skins");
        g.Driver.Seconds(1f);
        Assert.Equal(4, g.Gui.skin_selected);
        Assert.Equal("MAJORMAZE", Text(g, "Skins_Name_TXT"));
        g.Driver.Click("Skins_Play_Button");
        // Choosing turns the trial into a normal choice: the temporary key is removed and 4
        // replaces 2 as the skin to play.
        Assert.False(g.Prefs.HasKey(PrefKeys.SkinTemporary));
        Assert.Equal(4, g.Prefs.GetInt(PrefKeys.SkinToPlay));
        Assert.False(g.IsActive("Panel_Skins"));
        Assert.Equal(GUIController.CameraMenuBackState, g.Object("Main Camera").GetComponent<Animator>()!.CurrentState);
        Assert.Equal(["Skins_Selected_4"], g.Analytics.Events);
        // The two waits bracket the delay: the level list is still hidden 0.85 seconds after the
        // click and visible at 0.95. The second analytics event comes with the list, not with the
        // click.
        g.Driver.Seconds(0.85f);
        Assert.False(g.IsActive("Panel_ChooseLevel1"));
        g.Driver.Seconds(0.1f);
        Assert.True(g.IsActive("Panel_ChooseLevel1"));
        Assert.Equal(["Skins_Selected_4", "panel_chooseLevel_after_skin_selected"], g.Analytics.Events);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, true)]
    [InlineData(6, true)]
    public void The_way_to_a_locked_skins_level_shows_with_its_picture(int skin, bool shown)
    {
        var g = OpenPanel(p => p.SetInt(PrefKeys.SkinToPlay, skin));
        Assert.Equal(shown, g.IsActive("Skins_Unlock_Button"));
        // Skin 1 has no unlock key, so some other key is written for it merely to run the same
        // steps. For skins 3 and 6 this is the best time that unlocks them.
        g.Prefs.SetFloat(SkinsTable.Get(skin)!.UnlockKey ?? "0HScoreHedge", 12f);
        // The page does not follow the store while it is open, so it has to be refreshed before
        // the new best time shows.
        g.Gui.Skins_RefreshPanel();
        Assert.False(g.IsActive("Skins_Unlock_Button"));
    }

    [Fact]
    public void From_a_locked_skin_the_player_is_taken_to_the_level_list_without_a_video_offer()
    {
        // The chosen skin is 2 and the page is then turned to 3, so the checks can tell which of
        // the two is used where: the event names 3, while the model and the stored choice stay at
        // 2.
        var g = OpenPanel(p => p.SetInt(PrefKeys.SkinToPlay, 2));
        firebase_init_zyq.isFirebaseInit = true;
        g.Driver.Click("skins_button_right_OBJ");
        g.Driver.Click("Skins_Unlock_Button");
        Assert.False(g.IsActive("Panel_Skins"));
        // Without the remote setting RconfDontBlockRvInSkins the button leads straight to the
        // level list. With it stored, the same button opens an offer panel over the page.
        Assert.False(g.IsActive("Panel_UnlockLevel"));
        Assert.False(g.IsActive("Panel_UnlockLevelCapExceeded"));
        Assert.Equal(GUIController.CameraMenuBackState, g.Object("Main Camera").GetComponent<Animator>()!.CurrentState);
        // The menu's runner is back in the chosen skin, not the one looked at.
        Assert.Equal([2], ShownModels(g));
        Assert.Equal(["panel_skins_level_locked_3"], g.Analytics.Events);
        Assert.Equal(2, g.Prefs.GetInt(PrefKeys.SkinToPlay));
        g.Driver.Seconds(1f);
        Assert.True(g.IsActive("Panel_ChooseLevel1"));
        Assert.Equal(["panel_skins_level_locked_3", "panel_chooseLevel_after_skin_selected"], g.Analytics.Events);
    }

    [Fact]
    public void Leaving_shows_the_chosen_skin_on_the_menu_character_not_the_one_looked_at()
    {
        var g = OpenPanel(p => p.SetInt(PrefKeys.SkinToPlay, 2));
        g.Driver.Click("skins_button_right_OBJ");
        g.Driver.Click("skins_button_right_OBJ");
        // Looking at a skin changes the model at once but not the store. That is how leaving can
        // restore skin 2 from the stored choice.
        Assert.Equal([4], ShownModels(g));
        g.Driver.Click("Exit_Skins");
        Assert.Equal([2], ShownModels(g));
        Assert.Equal(2, g.Prefs.GetInt(PrefKeys.SkinToPlay));
    }

    /// <summary>
    /// The same key means three things depending on the moment: close the page, do nothing while
    /// the camera moves, and ask to leave the game on the start screen.
    /// </summary>
    [Fact]
    public void Escape_closes_the_skins_page_and_not_the_game()
    {
        var g = OpenPanel();
        g.Driver.Key(Engine.Input.Key.Escape);
        Assert.False(g.IsActive("Panel_Skins"));
        Assert.False(g.IsActive("Panel_Exit"));
        // An impatient press while the camera returns changes nothing.
        g.Driver.Seconds(0.3f);
        g.Driver.Key(Engine.Input.Key.Escape);
        g.Driver.Seconds(1f);
        Assert.True(g.IsActive("Panel_Start"));
        Assert.False(g.IsActive("Panel_Exit"));
        // Back on the start screen, the back key asks to leave as ever.
        g.Driver.Key(Engine.Input.Key.Escape);
        Assert.True(g.IsActive("Panel_Exit"));
    }

    [Fact]
    public void Escape_while_opening_does_nothing()
    {
        // OpenPanel would wait for the page to appear. Here the key has to arrive while the camera
        // is still on its way.
        var g = new GameHarness();
        g.Driver.Click("Open_Skins");
        g.Driver.Key(Engine.Input.Key.Escape);
        g.Driver.Seconds(1f);
        Assert.True(g.IsActive("Panel_Skins"));
        Assert.False(g.IsActive("Panel_Exit") || g.IsActive("Panel_Start"));
    }

    [Fact]
    public void Escape_over_the_video_offer_closes_only_the_offer()
    {
        var g = OpenPanel(p =>
        {
            p.SetInt(PrefKeys.SkinToPlay, 3);
            // Stored before the page opens, this setting makes the unlock button put up the offer
            // instead of leaving for the level list.
            p.SetString(PrefKeys.RconfDontBlockRvInSkins, PrefKeys.RconfDontBlockRvInSkinsTag);
        });
        g.Driver.Click("Skins_Unlock_Button");
        // No video is ready here, so the offer's other panel says why.
        Assert.True(g.IsActive("Panel_UnlockLevelCapExceeded"));
        Assert.True(g.IsActive("Panel_Skins"));
        // Each press closes just the topmost layer: first the offer, then the page beneath it.
        g.Driver.Key(Engine.Input.Key.Escape);
        Assert.False(g.IsActive("Panel_UnlockLevelCapExceeded"));
        Assert.True(g.IsActive("Panel_Skins"));
        g.Driver.Key(Engine.Input.Key.Escape);
        Assert.False(g.IsActive("Panel_Skins"));
    }

    [Fact]
    public void A_keyboard_player_opens_the_page_pages_with_the_arrows_and_chooses()
    {
        var g = new GameHarness();
        // The best time of level 2 unlocks skin 2, without which the final Enter would be refused
        // and nothing stored.
        g.Prefs.SetFloat("0HScore", 20f);
        g.Driver.Key(Engine.Input.Key.Down);
        g.Driver.Key(Engine.Input.Key.Down);
        Assert.Equal("Open_Skins", g.World.UI.Focused!.Name);
        g.Driver.Key(Engine.Input.Key.Enter);
        g.Driver.Seconds(1f);
        // Up and down walk the page's buttons.
        var reached = new HashSet<string>();
        foreach (var key in new[] { Engine.Input.Key.Down, Engine.Input.Key.Up })
            for (int i = 0; i < 4; i++)
            {
                g.Driver.Key(key);
                if (g.World.UI.Focused is { } f) reached.Add(f.Name);
            }
        // The first argument is the required subset: both buttons must have been reached, and
        // further ones are allowed.
        Assert.Superset(new HashSet<string> { "Skins_Play_Button", "Exit_Skins" }, reached);
        // Left and right page through the skins wherever the ring is, and the ring stays put.
        for (int i = 0; i < 4 && g.World.UI.Focused?.Name != "Skins_Play_Button"; i++) g.Driver.Key(Engine.Input.Key.Up);
        Assert.Equal("Skins_Play_Button", g.World.UI.Focused!.Name);
        Assert.Equal(1, g.Gui.skin_selected);
        g.Driver.Key(Engine.Input.Key.Right);
        Assert.Equal(2, g.Gui.skin_selected);
        Assert.Equal("Skins_Play_Button", g.World.UI.Focused!.Name);
        // Right and then left goes from 2 to 3 and back to 2, so the Enter that follows falls on
        // the unlocked skin.
        g.Driver.Key(Engine.Input.Key.Right);
        g.Driver.Key(Engine.Input.Key.Left);
        Assert.Equal(2, g.Gui.skin_selected);
        g.Driver.Key(Engine.Input.Key.Enter);
        Assert.Equal(2, g.Prefs.GetInt(PrefKeys.SkinToPlay));
    }

    // The arrows page to the ends and no further: at the first skin left does nothing, at the last
    // right does nothing, and the ring does not wander off to another button.
    [Fact]
    public void The_arrow_keys_page_to_the_ends_of_the_skins_and_stop_there()
    {
        var g = OpenPanel();
        // Puts the ring on some button first and remembers which, as the page may open with
        // nothing focused.
        g.Driver.Key(Engine.Input.Key.Down);
        var ringed = g.World.UI.Focused!.Name;
        g.Driver.Key(Engine.Input.Key.Left);
        Assert.Equal(1, g.Gui.skin_selected);
        // With ten skins this presses 13 times where 9 are enough, so the last four push against
        // the end. The way back does the same at skin 1.
        for (int i = 0; i < SkinsTable.Skins.Length + 3; i++) g.Driver.Key(Engine.Input.Key.Right);
        Assert.Equal(g.Gui.Skins_models.Length, g.Gui.skin_selected);
        Assert.False(g.IsActive("skins_button_right_OBJ"));
        // Losing the ring is accepted, moving it to a different button is not.
        Assert.True(g.World.UI.Focused is null || g.World.UI.Focused.Name == ringed, $"the ring moved to {g.World.UI.Focused?.Name}");
        for (int i = 0; i < SkinsTable.Skins.Length + 3; i++) g.Driver.Key(Engine.Input.Key.Left);
        Assert.Equal(1, g.Gui.skin_selected);
    }

    /// <summary>
    /// Covers a number far too high, a negative one and 11, the first past the end. Name and terms
    /// fall back to those of skin 1, but no model matches the number, and a press on the select
    /// button leaves the stored value as it was.
    /// </summary>
    [Theory]
    [InlineData(42)]
    [InlineData(-3)]
    [InlineData(11)]
    public void An_out_of_range_stored_skin_shows_maze_and_no_model_and_cannot_be_chosen(int stored)
    {
        var g = OpenPanel(p => p.SetInt(PrefKeys.SkinToPlay, stored));
        Assert.Equal("MAZE", Text(g, "Skins_Name_TXT"));
        Assert.Equal(SkinsTable.UnlockedText, Text(g, "Skins_Unlockterms_TXT"));
        Assert.Empty(ShownModels(g));
        g.Driver.Click("Skins_Play_Button");
        Assert.Equal(stored, g.Prefs.GetInt(PrefKeys.SkinToPlay));
        Assert.True(g.IsActive("Panel_Skins"));
    }

    /// <summary>
    /// The rows 2000 and 2001 pin the border: the shift of 100 applies only above 2000 pixels.
    /// </summary>
    [Theory]
    [InlineData(2001, 100f)]
    [InlineData(2560, 100f)]
    [InlineData(2000, 0f)]
    [InlineData(1280, 0f)]
    public void A_very_wide_screen_shifts_the_controls_once_per_menu_visit(int width, float shift)
    {
        var g = new GameHarness(width: width, height: width * 9 / 16);
        // Looks the object up anew on each call, because loading a scene in between replaces the
        // page and an element kept from before would be the old one.
        float X() => g.Object("Skins_OBJs_to_Control").GetComponent<UIElement>()!.Position.X;
        float start = X();
        for (int visit = 0; visit < 2; visit++)
        {
            // Opening three times within a visit must give start + 100 each time and not add up to
            // start + 300.
            for (int open = 0; open < 3; open++)
            {
                g.Driver.Click("Open_Skins");
                g.Driver.Seconds(1f);
                Assert.Equal(start + shift, X());
                g.Driver.Click("Exit_Skins");
                g.Driver.Seconds(1f);
            }
            // A level in between starts a new menu visit, whose fresh page is shifted again on its first opening.
            g.Gui.Load_Level_From_List(1);
            g.WaitForScene(1);
            // Loading a level clears the static flag, which lets the next menu visit shift again.
            // The second pass of the outer loop proves that it does.
            Assert.False(GUIController.moveSkinsControlOnce);
            g.Gui.Menu_Button();
            g.WaitForScene(0);
            Assert.Equal(start, X());
        }
    }

    /// <summary>
    /// Keeps two separately written tables in step. Change a level's best-time key, unlock number,
    /// last shown name or unlocked skin in the catalogue, and the skins table has to follow.
    /// </summary>
    [Fact]
    public void The_table_agrees_with_the_level_catalogue()
    {
        Assert.Equal(10, SkinsTable.Skins.Length);
        Assert.Null(SkinsTable.Skins[0].UnlockKey);
        for (int n = 2; n <= 10; n++)
        {
            // Single throws if no level, or more than one, unlocks the skin, so the pairing is
            // checked to be one to one as well.
            var level = LevelCatalog.Levels.Single(l => l.SkinUnlocked == n);
            Assert.Equal(level.BestTimeKey, SkinsTable.Get(n)!.UnlockKey);
            Assert.Equal(level.UnlockNumber, SkinsTable.Get(n)!.PadlockLevel);
            // The unlock terms name the level the catalogue ties to the skin.
            Assert.Contains("</COLOR> " + level.ShownNames[^1], SkinsTable.Get(n)!.UnlockText);
        }
        // Get counts from 1 and answers null on both sides of the range 1 to 10, where indexing
        // the array would throw.
        Assert.Null(SkinsTable.Get(0));
        Assert.Null(SkinsTable.Get(11));
    }

    /// <summary>
    /// The caption under the picture is a text of its own, separate from the terms, so the two
    /// could drift apart without this check.
    /// </summary>
    [Theory]
    [InlineData(2, "LEVEL 2: DESERT")]
    [InlineData(5, "LEVEL 5: VOLCANO")]
    [InlineData(6, "LEVEL: BIRTHDAY")]
    [InlineData(7, "LEVEL 2: GOLD")]
    [InlineData(10, "LEVEL 5: COSMO")]
    public void A_locked_skins_picture_is_captioned_with_the_level_its_terms_name(int skin, string caption)
    {
        var g = OpenPanel(p => p.SetInt(PrefKeys.SkinToPlay, skin));
        var picture = g.Gui.Skins_Image_lvl[skin - 1]!;
        Assert.True(picture.ActiveInHierarchy);
        Assert.Equal(caption, picture.GetComponentInChildren<Text>()!.Content);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 1024)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(1000, 1000)]
    [InlineData(2560, 1440)]
    [InlineData(2560, 1080)]
    [InlineData(3440, 1440)]
    [InlineData(540, 960)]
    public void The_paging_arrows_stay_clear_of_the_card_and_inside_the_window(int width, int height)
    {
        var prefs = new MemoryPreferenceStore();
        // A skin from the middle of the range, so that both arrows are visible. At skin 1 or 10
        // one of them would be hidden.
        prefs.SetInt(PrefKeys.SkinToPlay, 5);
        var g = new GameHarness(prefs, width: width, height: height);
        g.Driver.Click("Open_Skins");
        g.Driver.Seconds(1f);
        var card = g.Object("SkinsCard").GetComponent<UIElement>()!.Rect;
        var left = g.Object("skins_button_left_OBJ").GetComponent<UIElement>()!.Rect;
        var right = g.Object("skins_button_right_OBJ").GetComponent<UIElement>()!.Rect;
        // Rules out empty rectangles, which could satisfy the position checks below without
        // anything being laid out.
        Assert.True(left.Width > 0 && right.Width > 0 && card.Width > 0);
        // A square window such as 1000x1000 counts as landscape here, with the arrows to the right
        // of the card. Y grows downwards, so "above the card" means that an arrow's Bottom is at
        // or before the card's Y.
        if (width < height)
        {
            // Taller than wide, the card stands along the bottom and the arrows above it.
            Assert.True(left.Bottom <= card.Y && right.Bottom <= card.Y, $"the arrows end at {left.Bottom} and {right.Bottom} px, the card starts at {card.Y} px");
            Assert.True(left.X >= 0, $"left arrow at {left.X} px");
        }
        else Assert.True(left.X >= card.Right, $"left arrow at {left.X} px, card ends at {card.Right} px");
        Assert.True(right.X >= left.Right, $"right arrow at {right.X} px, left arrow ends at {left.Right} px");
        Assert.True(right.Right <= width, $"right arrow ends at {right.Right} px in a {width} px window");
        // The card stands whole in the window, its top and its buttons at the bottom included.
        Assert.True(card.Y >= 0 && card.Bottom <= height, $"the card spans {card.Y:F0} to {card.Bottom:F0} px in a {height} px high window");
    }

    // The card, the two arrows and the runner on the stand cover none of each other, and each is
    // inside the window: in a portrait window the card had covered half the runner.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    [InlineData(768, 1024)]
    [InlineData(600, 800)]
    [InlineData(900, 1000)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(1280, 1024)]
    public void The_card_the_arrows_and_the_runner_keep_clear_of_each_other(int width, int height)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SkinToPlay, 5);
        var g = new GameHarness(prefs, width: width, height: height);
        g.Driver.Click("Open_Skins");
        // The runner's box is projected through the camera, so the camera must have reached the
        // stand before anything is measured.
        g.Driver.Seconds(1.2f);
        var parts = new Dictionary<string, RectF>
        {
            ["the card"] = g.Object("SkinsCard").GetComponent<UIElement>()!.Rect,
            ["the left arrow"] = g.Object("skins_button_left_OBJ").GetComponent<UIElement>()!.Rect,
            ["the right arrow"] = g.Object("skins_button_right_OBJ").GetComponent<UIElement>()!.Rect,
            ["the runner"] = RunnerOnScreen(g, width, height),
        };
        var names = parts.Keys.ToArray();
        foreach (var name in names)
        {
            var r = parts[name];
            Assert.True(r.Width > 0 && r.X >= 0 && r.Y >= 0 && r.Right <= width && r.Bottom <= height,
                $"{width}x{height}: {name} at {r} is not whole in the window");
        }
        // Starting j at i + 1 takes each pair once, six for the four parts.
        for (int i = 0; i < names.Length; i++)
            for (int j = i + 1; j < names.Length; j++)
            {
                var overlap = parts[names[i]].Intersect(parts[names[j]]);
                // Only the area counts: parts that merely touch along an edge overlap by nothing
                // and pass.
                Assert.True(overlap.Width * overlap.Height == 0, $"{width}x{height}: {names[i]} {parts[names[i]]} covers {names[j]} {parts[names[j]]}");
            }
    }

    // With the page open, a window turned portrait and back lays the page and the stand view out as
    // they were. In a window over 2000 pixels wide the card's group is shifted right once a visit, and
    // the shift stays with the card in both arrangements.
    [Theory]
    [InlineData(1280, 720, 0)]
    [InlineData(2560, 1440, 100)]
    public void Turning_the_open_page_portrait_and_back_gives_the_landscape_layout_back(int width, int height, float shift)
    {
        var g = new GameHarness(width: width, height: height);
        g.Driver.Click("Open_Skins");
        g.Driver.Seconds(1.2f);
        var group = g.Object("Skins_OBJs_to_Control").GetComponent<UIElement>()!;
        var names = new[] { "Skins_OBJs_to_Control", "SkinsCard", "skins_button_left_OBJ", "skins_button_right_OBJ" };
        var camera = g.Object("Main Camera").Transform;
        // Measured before the window is turned, together with the camera's position and rotation,
        // to be compared exactly once it is turned back.
        var landscape = names.Select(n => g.Object(n).GetComponent<UIElement>()!.Rect).ToArray();
        var view = (camera.Position, camera.Rotation);
        // The group rests at 60, so a shifted one stands at 160 in the 2560 pixel window.
        Assert.Equal(60 + shift, group.Position.X);

        // Width and height change places, and the two frames give the page time to lay itself out
        // again.
        g.World.Screen.Width = height; g.World.Screen.Height = width;
        g.Driver.Frames(2);
        var card = g.Object("SkinsCard").GetComponent<UIElement>()!;
        // The window is now height wide and width high, so the names read crosswise. For 2560x1440
        // the card's middle is expected at 720 plus 100 scaled units, and its lower edge one
        // scaled margin above 2560. Shift and margin are in layout units and need the card's scale
        // to become pixels.
        float middle = height / 2f + shift * card.Scale, bottom = width - SkinsArrowsClearOfCard.PortraitMargin * card.Scale;
        Assert.True(MathF.Abs(card.Rect.Center.X - middle) < 1f, $"portrait: the card's middle at {card.Rect.Center.X:F1} px, not {middle:F1}");
        Assert.True(MathF.Abs(card.Rect.Bottom - bottom) < 1f, $"portrait: the card ends at {card.Rect.Bottom:F1} px, not {bottom:F1}");

        g.World.Screen.Width = width; g.World.Screen.Height = height;
        g.Driver.Frames(2);
        // Compared exactly, without the one-pixel tolerance used for portrait: a small remainder
        // would mean that turning the window leaves a trace in the layout.
        Assert.Equal(landscape, names.Select(n => g.Object(n).GetComponent<UIElement>()!.Rect).ToArray());
        Assert.Equal(view, (camera.Position, camera.Rotation));
    }

    /// <summary>The box the runner takes on the screen: head, feet and both hands seen from the camera.</summary>
    private static RectF RunnerOnScreen(GameHarness g, int width, int height)
    {
        var camera = g.Object("Main Camera").GetComponent<Dervalo.Engine.Rendering.Camera>()!;
        var feet = g.Object("Character").Transform.Position;
        // The bounds start at the opposite extremes, so the first projected point replaces all
        // four.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // The offsets are head, feet and hands at height 1.1, reaching 0.45 out along both X and
        // Z. Both axes are needed because the runner turns on the stand and the hands may point
        // either way when the box is taken.
        foreach (var offset in new[] { new Vector3(0, 1.9f, 0), Vector3.Zero, new Vector3(-0.45f, 1.1f, 0), new Vector3(0.45f, 1.1f, 0), new Vector3(0, 1.1f, -0.45f), new Vector3(0, 1.1f, 0.45f) })
        {
            var p = camera.WorldToScreenPoint(feet + offset, width, height);
            // A point behind the camera has no meaningful place on the screen, so it must fail
            // here before it can distort the box.
            Assert.True(p.Z > 0, $"the runner's point {offset} is behind the camera");
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X); y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}
