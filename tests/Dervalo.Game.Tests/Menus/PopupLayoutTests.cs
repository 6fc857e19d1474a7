/*
 * Checks the drawn geometry of the menu's popups and pages: a panel hides what lies under it, its
 * pieces keep apart, pages fit windows of several shapes and scales, and only buttons look
 * pressable. Each test builds a GameHarness, opens a page through the Gui methods, runs two frames
 * and then reads rectangles, colours or the draw list, so the order open, frames, measure must
 * hold. A case builds its own harness and shares no state with others, but the tests that walk a
 * list of pages reuse one harness and rely on each page's close action. Pages and boxes are looked
 * up by object name, so the strings here must match the names in the scene.
 */
using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Testing;
using Dervalo.Game.Tests.Menus.LevelSelect;

namespace Dervalo.Game.Tests.Menus;

/// <summary>
/// Panels laid over other pages: what lies beneath must not show through their text, and their own
/// pieces must not run into each other.
/// </summary>
public class PopupLayoutTests
{
    /// <summary>
    /// Reports a rewarded video as ready at once and an interstitial as never ready, so the menu
    /// takes its "video ready" branch while no interstitial can come between opening a panel and
    /// measuring it.
    /// </summary>
    private sealed class VideoAds : Engine.Services.IAdNetwork
    {
        public bool IsAvailable => true;
        public bool IsInterstitialReady => false;
        public void LoadInterstitial() { }
        public bool IsRewardedVideoAvailable => true;
        public void DisplayBanner() { }
        public void HideBanner() { }
    }

    /// <summary>
    /// Starts from the set of unavailable services and replaces only the ads and the analytics; the
    /// other services stay unavailable.
    /// </summary>
    private static GameHarness WithVideo()
    {
        var services = Engine.Services.ServiceSet.Unavailable() with { Ads = new VideoAds(), Analytics = new Engine.Services.RecordingAnalytics() };
        return new GameHarness(services: services);
    }

    /// <summary>
    /// The first string is more than a label: the test looks for the words "video ready" in it to
    /// choose the harness. A new row that needs a video must contain exactly those words.
    /// </summary>
    public static TheoryData<string, string, string> PanelsOverPages => new()
    {
        // case, the panel, the page that stays up beneath it
        { "locked season 1 maze, no video", "Panel_UnlockLevelCapExceeded", "Panel_ChooseLevel1" },
        { "locked season 2 maze, no video", "Panel_UnlockLevelCapExceeded", "Panel_ChooseLevel2" },
        { "locked season 1 maze, video ready", "Panel_UnlockLevel", "Panel_ChooseLevel1" },
        { "skin offer at play, video ready", "testOfferPanel", "Panel_Start" },
    };

    [Theory]
    [MemberData(nameof(PanelsOverPages))]
    public void A_panel_over_a_level_page_hides_the_cards_beneath_it(string @case, string panel, string beneath)
    {
        // "locked season 1 maze, no video" lacks the phrase and gets the plain harness, whose
        // locked maze brings up Panel_UnlockLevelCapExceeded; with the video network the same
        // press brings up Panel_UnlockLevel.
        var g = @case.Contains("video ready") ? WithVideo() : new GameHarness();
        // This call raises the offer directly, without a press of PLAY, so the start screen is
        // still up beneath it.
        if (panel == "testOfferPanel") g.Gui.Check_Unlocked_Items();
        else
        {
            g.Gui.Open_ChooseLevel1();
            if (beneath == "Panel_ChooseLevel2") { g.Gui.Arrow_Right(); g.Gui.Level3_2_button(); }
            else g.Gui.Level3_button();
        }
        g.Driver.Frames(2);
        Assert.True(g.IsActive(panel), @case);
        Assert.True(g.IsActive(beneath), @case);

        // The opaque part of a panel is its "_Box" child object, not the panel itself. The cast to
        // Image is needed for the two colours read below.
        var box = (Image)g.Object(panel + "_Box").GetComponent<UIElement>()!;
        // The draw list runs from back to front, so what stands before the box's index is painted
        // under it.
        int boxAt = IndexInDrawList(g, box);
        int covered = 0;
        for (int i = 0; i < boxAt; i++)
        {
            var el = g.World.UI.DrawList[i];
            if (!IsUnder(el.GameObject, g.Object(beneath))) continue;
            // A mere touch gives an overlap of zero width or height and does not count as covered.
            var overlap = el.Rect.Intersect(box.Rect);
            if (overlap.Width > 0 && overlap.Height > 0) covered++;
        }
        // Without this the test could pass on an arrangement where the box lies over nothing, and
        // the opacity check would prove nothing.
        Assert.True(covered > 0, $"{@case}: the panel covers nothing of {beneath}");
        // Transparency can come from the box's own colour or from what it inherits, so the two are
        // multiplied: a colour alpha of 1 under an effective alpha of 0.9 gives 0.9 and fails.
        float top = box.Color.A * box.EffectiveAlpha;
        // A box may shade from one colour to another; with no bottom colour set, the single colour
        // stands for both ends.
        float bottom = (box.BottomColor ?? box.Color).A * box.EffectiveAlpha;
        Assert.True(top >= 0.999f && bottom >= 0.999f, $"{@case}: {panel} lets {covered} pieces of {beneath} show through (alpha {top:F2}/{bottom:F2})");
    }

    /// <summary>
    /// Each name needs a matching case in the test's switch. A name without one opens nothing, and
    /// the test then stops at its IsActive check.
    /// </summary>
    public static TheoryData<string> Popups => new() { "Panel_Exit", "Panel_UnlockLevelCapExceeded", "Panel_Controls", "Panel_Random", "Panel_Pause", "Panel_Settings", "testOfferPanel", "Panel_Keys", "Panel_Comfort" };

    /// <summary>
    /// Each piece of a popup keeps clear of its buttons: a question never sits on its answers. Lines of
    /// text may stack (a title over its subtitle); their boxes already hold the space between lines.
    /// </summary>
    [Theory]
    [MemberData(nameof(Popups))]
    public void The_pieces_of_a_popup_keep_clear_of_each_other(string panel)
    {
        var g = new GameHarness();
        switch (panel)
        {
            case "Panel_Exit": g.Gui.Open_ExitPanel(); break;
            case "Panel_UnlockLevelCapExceeded": g.Gui.Open_ChooseLevel1(); g.Gui.Level3_button(); break;
            case "Panel_Controls": g.Gui.Open_ChooseLevel1(); g.Gui.Level1_button(); break;
            case "Panel_Random": g.Gui.Open_ChooseLevel1(); g.Gui.Arrow_Right(); g.Gui.Open_Random(); break;
            case "Panel_Settings": g.Gui.Open_Settings_Menu(); break;
            case "testOfferPanel": g.Gui.Check_Unlocked_Items(); break;
            case "Panel_Keys": g.Gui.Open_Settings_Menu(); g.Gui.Open_Keys(); break;
            case "Panel_Comfort": g.Gui.Open_Settings_Menu(); g.Gui.Open_Comfort(); break;
            // The pause panel belongs to a running level, so level 1 must have finished loading
            // before the pause button is pressed.
            case "Panel_Pause":
                g.Gui.Load_Level_From_List(1);
                g.WaitForScene(1);
                g.Gui.Pause_Button();
                break;
        }
        g.Driver.Frames(2);
        Assert.True(g.IsActive(panel), panel);

        // The three settings pages name their boxes without the "Panel_" prefix; the other popups
        // add "_Box" to the panel's name.
        var box = g.Object(panel switch { "Panel_Settings" => "Settings", "Panel_Keys" => "Keys", "Panel_Comfort" => "Comfort", _ => panel + "_Box" });
        // Crowding yields its findings lazily and Assert.Fail throws, so the first problem ends
        // the test and later ones are not reported.
        foreach (var problem in Crowding(box)) Assert.Fail($"{panel}: {problem}");
    }

    /// <summary>The pieces of a popup's box that run into each other (text over text aside), or that the box has too few to be a popup.</summary>
    internal static IEnumerable<string> Crowding(GameObject box)
    {
        var pieces = new List<(string Name, RectF Rect, bool IsText)>();
        // Only direct children are compared. A button's own caption lies inside the button by
        // design and would otherwise be reported as a collision.
        foreach (var child in box.Transform.Children)
        {
            if (!child.GameObject.ActiveInHierarchy) continue;
            if (child.GameObject.GetComponent<UIElement>() is not { } el) continue;
            pieces.Add((child.GameObject.Name, el.Rect, el is Text));
        }
        // Guards against a wrong or empty box, which would have no pairs to compare and so pass
        // unnoticed.
        if (pieces.Count < 3) yield return $"only {pieces.Count} pieces";
        // Four pixels of clear space at 1280x720, about six on the reference layout.
        const float clear = 4;
        for (int i = 0; i < pieces.Count; i++)
            for (int j = i + 1; j < pieces.Count; j++)
            {
                // Skips a pair only when both are text; text against a button or an image is still
                // checked.
                if (pieces[i].IsText && pieces[j].IsText) continue;
                var a = pieces[i].Rect;
                var b = pieces[j].Rect;
                // Growing one of the two is enough to demand the gap. If a ends at x = 100 and b
                // starts at 103, the grown edge reaches 104 and overlaps by 1, a problem; with b
                // at 104 the overlap is 0 and the pair passes.
                var grown = new RectF(a.X - clear, a.Y - clear, a.Width + 2 * clear, a.Height + 2 * clear);
                var o = grown.Intersect(b);
                if (o.Width > 0 && o.Height > 0) yield return $"'{pieces[i].Name}' {a} and '{pieces[j].Name}' {b} run into each other";
            }
    }

    /// <summary>The settings page's check-box rows: the row, and its ticked and empty boxes.</summary>
    public static TheoryData<string, string, string> CheckBoxRows => new()
    {
        { "ReducedMotion_Button", "ReducedMotion_checked", "ReducedMotion_unchecked" },
        { "Privacy_PersonalAds", "pp_ads_checked", "pp_ads_unchecked" },
        { "Privacy_Analytics", "pp_anal_checked", "pp_anal_unchecked" },
        { "Toggle_No_Interstitials_Or_Banners", "noads_checked", "noads_unchecked" },
        { Dervalo.Game.Play.Ghost.GhostSwitch.RowName, "Ghost_On", "Ghost_Off" },
    };

    /// <summary>
    /// A check-box row's caption reads on one line and ends short of its box, in the half-width rows
    /// as in the full ones, however the window is shaped.
    /// </summary>
    [Theory]
    [MemberData(nameof(CheckBoxRows))]
    public void A_check_box_caption_keeps_clear_of_its_box(string row, string ticked, string empty)
    {
        // A fresh harness for each shape: landscape, portrait and very wide.
        foreach (var (width, height) in new[] { (1280, 720), (540, 960), (2560, 1080) })
        {
            var g = new GameHarness(width: width, height: height);
            g.Gui.Open_Settings_Menu();
            g.Driver.Frames(2);
            var caption = g.Object(row).FindDescendant("Text")!.GetComponent<Text>()!;
            // Lines wraps the caption with the real fonts, so a longer text or a narrower row
            // shows up here as a second line.
            var lines = caption.Lines(g.World.UI.Fonts);
            Assert.True(lines.Count == 1, $"{width}x{height} '{row}': \"{caption.PlainText}\" takes {lines.Count} lines");
            // The end of the visible letters, measured from the caption's left edge; this holds
            // for text that starts at that edge.
            float inkRight = caption.Rect.X + lines[0].Width;
            // The face showing; the two share one place.
            var shown = new[] { ticked, empty }.Where(n => g.IsActive(n)).ToArray();
            // Both faces showing, or neither, would leave no single box to measure against.
            Assert.True(shown.Length == 1, $"'{row}' shows {shown.Length} of its two faces");
            var box = g.Object(shown[0]).GetComponent<UIElement>()!.Rect;
            Assert.True(inkRight < box.X, $"{width}x{height} '{row}': the caption ends at {inkRight:F1}, its box '{shown[0]}' starts at {box.X:F1}");
            // Stricter than the check on the letters: the whole rectangle given to the caption
            // must end by the box, though it may touch it.
            Assert.True(caption.Rect.Right <= box.X, $"{width}x{height} '{row}': the caption's room {caption.Rect} runs into its box '{shown[0]}' {box}");
        }
    }

    /// <summary>
    /// Compares by reference and throws when the element is absent. A returned -1 would make the
    /// caller's loop run zero times and hide the real cause.
    /// </summary>
    private static int IndexInDrawList(GameHarness g, UIElement el)
    {
        for (int i = 0; i < g.World.UI.DrawList.Count; i++) if (ReferenceEquals(g.World.UI.DrawList[i], el)) return i;
        throw new InvalidOperationException($"'{el.GameObject.Name}' is not drawn");
    }

    /// <summary>
    /// Walks up the parents starting at the object itself, so the root counts as being under
    /// itself.
    /// </summary>
    private static bool IsUnder(GameObject go, GameObject root)
    {
        for (var t = go.Transform; t is not null; t = t.Parent) if (t.GameObject == root) return true;
        return false;
    }
}

/// <summary>
/// Opens the pages one after another in a single harness for each window size and runs the level
/// pages' layout check, LevelSelectTests.LayoutProblems, on each.
/// </summary>
public class MenuPagesFitTests
{
    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 800, 600 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 }, { 3440, 1440 } };

    /// <summary>The menu's other pages and panels, at the same window shapes as the level pages.</summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void The_other_menu_pages_fit_the_window_without_cutting_a_label(int width, int height)
    {
        var g = new GameHarness(width: width, height: height);
        // Each Close must undo its Open completely, inner page first, because the next page opens
        // on what is left. The popups that sit on or lead to the level pages therefore also leave
        // those. The offer's list is cut to "5" so that the random draw has one possible result.
        var pages = new (string Name, Action Open, Action Close)[]
        {
            ("Panel_Exit", () => g.Gui.Open_ExitPanel(), () => g.Gui.Exit_ExitPanel()),
            ("Panel_Settings", () => g.Gui.Open_Settings_Menu(), () => g.Gui.Exit_Settings_Menu()),
            ("Panel_Keys", () => { g.Gui.Open_Settings_Menu(); g.Gui.Open_Keys(); }, () => { g.Gui.Exit_Keys(); g.Gui.Exit_Settings_Menu(); }),
            ("Panel_Comfort", () => { g.Gui.Open_Settings_Menu(); g.Gui.Open_Comfort(); }, () => { g.Gui.Exit_Comfort(); g.Gui.Exit_Settings_Menu(); }),
            ("Panel_HS", () => g.Gui.Open_HS(), () => g.Gui.Exit_HS()),
            ("Panel_Debug_onio", () => g.Gui.OpenDebugPanel(), () => g.Gui.ExitDebugPanel()),
            ("Panel_UnlockLevelCapExceeded", () => { g.Gui.Open_ChooseLevel1(); g.Gui.Level3_button(); }, () => { g.Gui.ExitUnlockLevelPanel(); g.Gui.Exit_ChooseLevels(); }),
            // The longest title of the offers.
            ("testOfferPanel", () => { g.Gui.unlockedC.Clear(); g.Gui.unlockedC.Add("5"); g.Gui.Generate_Offer(); }, () => { g.Gui.Exit_OneTime_Offer_Panel(); g.Gui.Exit_ChooseLevels(); }),
        };
        foreach (var (name, open, close) in pages)
        {
            open();
            g.Driver.Frames(2);
            Assert.True(g.IsActive(name), name);
            foreach (var problem in LevelSelectTests.LayoutProblems(g, g.Object(name))) Assert.Fail($"{width}x{height} {name}: {problem}");
            close();
        }
    }
}

/// <summary>
/// Repeats the fit check for the settings pages with the UI scale at 75 and 150 percent, where
/// enlarged or shrunken boxes are likeliest to leave the window or cut a label.
/// </summary>
public class UiScaleFitTests
{
    public static TheoryData<int, int, int> WindowsAndScales => new()
    {
        { 540, 960, 75 }, { 540, 960, 150 }, { 1280, 720, 75 }, { 1280, 720, 150 }, { 1920, 1080, 150 },
    };

    /// <summary>At either end of the UI scale the settings pages stay whole in the window, their labels uncut.</summary>
    [Theory]
    [MemberData(nameof(WindowsAndScales))]
    public void The_settings_pages_fit_the_window_at_either_end_of_the_ui_scale(int width, int height, int percent)
    {
        var g = new GameHarness(width: width, height: height);
        // Stored before the first page opens, as a whole percentage.
        g.Prefs.SetInt(Dervalo.Game.State.PrefKeys.Desktop.UiScale, percent);
        var pages = new (string Name, string Box, Action Open, Action Close)[]
        {
            ("Panel_Settings", "Settings", () => g.Gui.Open_Settings_Menu(), () => g.Gui.Exit_Settings_Menu()),
            ("Panel_Keys", "Keys", () => { g.Gui.Open_Settings_Menu(); g.Gui.Open_Keys(); }, () => { g.Gui.Exit_Keys(); g.Gui.Exit_Settings_Menu(); }),
            ("Panel_Comfort", "Comfort", () => { g.Gui.Open_Settings_Menu(); g.Gui.Open_Comfort(); }, () => { g.Gui.Exit_Comfort(); g.Gui.Exit_Settings_Menu(); }),
        };
        foreach (var (name, boxName, open, close) in pages)
        {
            open();
            g.Driver.Frames(2);
            var box = g.Object(boxName).GetComponent<UIElement>()!.Rect;
            // Half a pixel of slack on each side absorbs rounding: in a 540 wide window a right
            // edge at 540.4 passes and one at 541 fails.
            Assert.True(box.X >= -0.5f && box.Y >= -0.5f && box.X + box.Width <= width + 0.5f && box.Y + box.Height <= height + 0.5f,
                $"{width}x{height} at {percent} %: {name} lies at {box}");
            foreach (var problem in LevelSelectTests.LayoutProblems(g, g.Object(name))) Assert.Fail($"{width}x{height} at {percent} % {name}: {problem}");
            close();
        }
    }
}

/// <summary>
/// Searches a page's drawn elements for outlined, captioned images that have no Button on
/// themselves or on a parent.
/// </summary>
public class LooksPressableTests
{
    /// <summary>
    /// On the menu's pages, an outlined box with a caption filling it reads as a button. Anything drawn
    /// that way must be one (or sit on one, like a badge); a plain state mark that looks like a switch
    /// invites clicks that do nothing.
    /// </summary>
    [Theory]
    [InlineData("Panel_Start")]
    [InlineData("Panel_Settings")]
    [InlineData("Panel_Keys")]
    [InlineData("Panel_Comfort")]
    [InlineData("Panel_HS")]
    [InlineData("Panel_Exit")]
    [InlineData("Panel_ChooseLevel1")]
    [InlineData("Panel_ChooseLevel2")]
    [InlineData("Panel_ChooseLevel3")]
    [InlineData("testOfferPanel")]
    public void Nothing_on_a_page_looks_like_a_button_without_being_one(string page)
    {
        var g = new GameHarness();
        // Panel_Start has no case because the harness already begins on it.
        switch (page)
        {
            case "Panel_Settings": g.Gui.Open_Settings_Menu(); break;
            case "Panel_Keys": g.Gui.Open_Settings_Menu(); g.Gui.Open_Keys(); break;
            case "Panel_Comfort": g.Gui.Open_Settings_Menu(); g.Gui.Open_Comfort(); break;
            case "Panel_HS": g.Gui.Open_HS(); break;
            case "Panel_Exit": g.Gui.Open_ExitPanel(); break;
            case "Panel_ChooseLevel1": g.Gui.Open_ChooseLevel1(); break;
            case "Panel_ChooseLevel2": g.Gui.Open_ChooseLevel1(); g.Gui.Arrow_Right(); break;
            case "Panel_ChooseLevel3": g.Gui.Open_ChooseLevel1(); g.Gui.Arrow_Right(); g.Gui.Arrow_Right(); break;
            case "testOfferPanel": g.Gui.Check_Unlocked_Items(); break;
        }
        g.Driver.Frames(2);
        Assert.True(g.IsActive(page), page);

        int buttons = 0;
        foreach (var el in g.World.UI.DrawList)
        {
            if (!IsUnder(el.GameObject, g.Object(page))) continue;
            // Counted and skipped first, since a real button may look like one.
            if (el.GameObject.GetComponent<Button>() is not null) { buttons++; continue; }
            // No outline means no button look, and a badge inside a button passes its clicks'
            // meaning on to that button, so neither is examined further.
            if (el is not Image img || img.OutlineWidth <= 0 || OnAButton(el.GameObject)) continue;
            // A caption fills the box when its anchors run from (0,0) to (1,1), the parent's whole
            // area. Text anchored to a part of the box, hidden or empty does not count.
            bool captioned = el.GameObject.Transform.Children.Any(c =>
                c.GameObject.ActiveInHierarchy && c.GameObject.GetComponent<Text>() is { } t
                && t.AnchorMin == System.Numerics.Vector2.Zero && t.AnchorMax == System.Numerics.Vector2.One && t.PlainText.Length > 0);
            Assert.False(captioned, $"{page}: '{el.GameObject.Name}' looks like a button and is not one");
        }
        // An empty draw list for the page would pass the loop without checking anything.
        Assert.True(buttons > 0, $"{page} has no buttons drawn");
    }

    /// <summary>
    /// Begins at the parent, because the caller has already ruled out a Button on the object
    /// itself.
    /// </summary>
    private static bool OnAButton(GameObject go)
    {
        for (var t = go.Transform.Parent; t is not null; t = t.Parent) if (t.GameObject.GetComponent<Button>() is not null) return true;
        return false;
    }

    private static bool IsUnder(GameObject go, GameObject root)
    {
        for (var t = go.Transform; t is not null; t = t.Parent) if (t.GameObject == root) return true;
        return false;
    }
}
