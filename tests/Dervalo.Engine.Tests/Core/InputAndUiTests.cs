/*
 * Drives input and screen UI through a headless world and checks what a game would read back.
 * Tests queue InputEvents and step frames, since events take effect only when a frame runs, and
 * then look at keys, touches, sticks, focus or click counts. The helpers UiWorld and Grid build
 * small canvases whose buttons count clicks by name. Text parsing and wrapping are tested without
 * a world, using fixed-width glyphs, so expected line breaks can be worked out by counting
 * characters. The last class covers the stamp that tells when the screen size has changed.
 */
using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.Testing;
using Dervalo.Engine.UI;

namespace Dervalo.Engine.Tests.Core;

public class InputAndUiTests
{
    // What the player touched last decides how a popup opens: a key, a gamepad's button or its
    // stick say "keys"; a click, a touch or a moving pointer say "mouse". A stick let go and a pointer
    // that stays where it was say nothing new.
    [Theory]
    [InlineData("key", true)]
    [InlineData("action", true)]
    [InlineData("stick", true)]
    [InlineData("stick at rest", false)]
    [InlineData("touch", false)]
    [InlineData("pointer moved", false)]
    [InlineData("pointer still", true)]
    public void The_last_device_used_is_known(string what, bool keys)
    {
        var w = new World();
        // The first hover gives the pointer a known place, (10, 10), for the later rows to move
        // from or stay at. The W press then makes keys the last device, so each row starts from
        // true.
        w.Input.Enqueue(InputEvent.Hover(new System.Numerics.Vector2(10, 10)));
        w.Step(TestWorld.Frame);
        w.Input.Enqueue(InputEvent.Press(Key.W));
        w.Step(TestWorld.Frame);
        Assert.True(w.Input.KeysUsedLast);
        if (what is not ("key" or "stick" or "action" or "pointer still")) w.Input.Enqueue(InputEvent.Release(Key.W));
        w.Input.Enqueue(what switch
        {
            "key" => InputEvent.Press(Key.Up),
            "action" => InputEvent.PressAction(InputAction.Back),
            "stick" => InputEvent.SetStick("Movement", 0, 1),
            "stick at rest" => InputEvent.Down(0, new System.Numerics.Vector2(5, 5)),
            "touch" => InputEvent.Down(0, new System.Numerics.Vector2(5, 5)),
            "pointer moved" => InputEvent.Hover(new System.Numerics.Vector2(11, 10)),
            _ => InputEvent.Hover(new System.Numerics.Vector2(10, 10)),
        });
        // A touch was queued just before this, turning the answer to false. The centred stick must
        // not turn it back; without the touch, the answer would still be true from W and the row
        // would prove nothing.
        if (what == "stick at rest") w.Input.Enqueue(InputEvent.SetStick("Movement", 0, 0));
        w.Step(TestWorld.Frame);
        w.Step(TestWorld.Frame);
        Assert.Equal(keys, w.Input.KeysUsedLast);
    }

    /// <summary>
    /// A key changes state at most once a frame, and later events for it wait. Press, release,
    /// press therefore spread over frames 1, 2 and 3, and in frame 4 the key is held but no longer
    /// newly down.
    /// </summary>
    [Fact]
    public void A_press_and_release_queued_together_land_in_consecutive_frames()
    {
        var w = new World();
        w.Input.Enqueue(InputEvent.Press(Key.Escape));
        w.Input.Enqueue(InputEvent.Release(Key.Escape));
        w.Input.Enqueue(InputEvent.Press(Key.Escape));
        w.Step(TestWorld.Frame);
        Assert.True(w.Input.GetKeyDown(Key.Escape) && w.Input.GetKey(Key.Escape) && !w.Input.BackReleased);
        w.Step(TestWorld.Frame);
        Assert.True(w.Input.BackReleased && !w.Input.GetKey(Key.Escape));
        w.Step(TestWorld.Frame);
        Assert.True(w.Input.GetKeyDown(Key.Escape));
        w.Step(TestWorld.Frame);
        Assert.False(w.Input.GetKeyDown(Key.Escape));
        Assert.True(w.Input.GetKey(Key.Escape));
    }

    [Fact]
    public void A_touch_goes_through_began_moved_stationary_ended()
    {
        var w = new World();
        w.Input.Enqueue(InputEvent.Down(0, new Vector2(10, 10)));
        w.Input.Enqueue(InputEvent.Move(0, new Vector2(20, 15)));
        w.Step(TestWorld.Frame);
        var t = w.Input.GetTouch(0);
        Assert.Equal(TouchPhase.Began, t.Phase);
        // Unlike a release, a move is not held back by a press in the same frame: the touch begins
        // at the place it moved to, not at (10, 10).
        Assert.Equal(new Vector2(20, 15), t.Position);
        w.Input.Enqueue(InputEvent.Move(0, new Vector2(30, 15)));
        w.Step(TestWorld.Frame);
        // The delta is measured from the previous frame's position: (30, 15) less (20, 15) is (10,
        // 0).
        Assert.Equal((TouchPhase.Moved, new Vector2(10, 0)), (w.Input.GetTouch(0).Phase, w.Input.GetTouch(0).DeltaPosition));
        w.Step(TestWorld.Frame);
        Assert.Equal(TouchPhase.Stationary, w.Input.GetTouch(0).Phase);
        w.Input.Enqueue(InputEvent.Up(0, new Vector2(30, 15)));
        w.Step(TestWorld.Frame);
        // An ended touch can still be read for one frame, so a game can see the end; only the
        // frame after drops it from the count.
        Assert.Equal(TouchPhase.Ended, w.Input.GetTouch(0).Phase);
        w.Step(TestWorld.Frame);
        Assert.Equal(0, w.Input.TouchCount);
    }

    [Fact]
    public void Sticks_are_clamped_and_zero_at_rest()
    {
        var w = new World();
        // A stick nobody has set reads as zero rather than failing.
        Assert.Equal(Vector2.Zero, w.Input.GetStick("Movement"));
        w.Input.Enqueue(InputEvent.SetStick("Movement", 3, -0.5f));
        w.Step(TestWorld.Frame);
        // Each axis is clamped on its own: 3 becomes 1 while -0.5 stays. Scaling the vector to
        // unit length would have shrunk y as well.
        Assert.Equal(new Vector2(1, -0.5f), w.Input.GetStick("Movement"));
    }

    /// <summary>
    /// Builds a canvas with two overlapping buttons and a disabled one, runs two frames so that it
    /// is started and laid out, and returns the click counts along with the world and a driver.
    /// </summary>
    private static (World World, HeadlessDriver Driver, Dictionary<string, int> Clicks) UiWorld()
    {
        var clicks = new Dictionary<string, int>();
        var w = TestWorld.With(s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            Button Make(string name, Transform parent, float x, float y, float wdt, float h)
            {
                var go = new GameObject(name, parent);
                go.AddComponent<Image>().Place(0, 0, x, y, wdt, h);
                var b = go.AddComponent<Button>();
                // A name enters the dictionary only on its first click, so an empty dictionary
                // means that no button was clicked.
                b.OnClick(() => clicks[name] = clicks.GetValueOrDefault(name) + 1);
                return b;
            }
            // A zero pivot makes the given x and y the top-left corner. In reference pixels back
            // covers 100 to 500 and front 300 to 700 on both axes, so they share 300 to 500.
            Make("back", canvas.Transform, 100, 100, 400, 400).Element!.Pivot = Vector2.Zero;
            Make("front", canvas.Transform, 300, 300, 400, 400).Element!.Pivot = Vector2.Zero;
            var off = Make("disabled", canvas.Transform, 1200, 100, 200, 200);
            off.Element!.Pivot = Vector2.Zero;
            off.Interactable = false;
        });
        w.Run(2);
        return (w, new HeadlessDriver(w), clicks);
    }

    [Fact]
    public void Layout_scales_from_the_reference_resolution()
    {
        var (w, _, _) = UiWorld();
        w.UI.Layout();
        var back = w.FindAny("back")!.GetComponent<UIElement>()!;
        // 1280x720 against 1920x1080 is a factor of 2/3 either way.
        Assert.Equal(2f / 3f, back.Scale, 4);
        Assert.Equal(66.667f, back.Rect.X, 2);
        Assert.Equal(66.667f, back.Rect.Y, 2);
        Assert.Equal(266.667f, back.Rect.Width, 2);
        Assert.Equal(266.667f, back.Rect.Height, 2);
        // 2560 / 1920 and 1440 / 1080 are both 4/3. The layout is run again because Scale is
        // worked out there, not when the screen size is set.
        w.Screen.Width = 2560; w.Screen.Height = 1440;
        w.UI.Layout();
        Assert.Equal(4f / 3f, back.Scale, 4);
    }

    [Fact]
    public void Hit_testing_picks_the_element_drawn_last()
    {
        var (w, d, clicks) = UiWorld();
        w.UI.Layout();
        // (350, 350) reference px is inside both; the later sibling is on top.
        var overlap = new Vector2(350, 350) * (2f / 3f);
        Assert.Equal("front", w.UI.ButtonAt(overlap)!.Name);
        // ButtonAt takes screen pixels, hence the factor of 2/3: (150, 150) becomes (100, 100),
        // which is inside back but short of front, whose edge is at 200.
        Assert.Equal("back", w.UI.ButtonAt(new Vector2(150, 150) * (2f / 3f))!.Name);
        Assert.Null(w.UI.ButtonAt(new Vector2(5, 5)));
        d.Click("front");
        Assert.Equal(1, clicks["front"]);
        Assert.False(clicks.ContainsKey("back"));
        Assert.Contains("covered by 'front'", d.WhyNotClickable("back", out _) ?? "", StringComparison.Ordinal);
        Assert.Contains("not interactable", d.WhyNotClickable("disabled", out _) ?? "", StringComparison.Ordinal);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_pressed_button()
    {
        var (w, _, clicks) = UiWorld();
        w.UI.Layout();
        // (120, 120) on the screen is (180, 180) in reference pixels: inside back and clear of
        // front, so back is the button pressed.
        var onBack = w.UI.ToTouch(new Vector2(120, 120));
        w.Input.Enqueue(InputEvent.Down(0, onBack));
        w.Step(TestWorld.Frame);
        Assert.True(w.FindAny("back")!.GetComponent<Button>()!.IsPressed);
        // The finger leaves for a corner with no button under it before letting go, so the press
        // on back must come to nothing.
        w.Input.Enqueue(InputEvent.Move(0, new Vector2(5, 5)));
        w.Input.Enqueue(InputEvent.Up(0, new Vector2(5, 5)));
        w.Run(2);
        Assert.Empty(clicks);
        // Ten pixels in from the disabled button's top-left corner. Press and release match here,
        // so only Interactable can prevent the click.
        var onDisabled = w.UI.ToTouch(new Vector2(1200 * 2f / 3f + 10, 100 * 2f / 3f + 10));
        w.Input.Enqueue(InputEvent.Down(0, onDisabled));
        w.Input.Enqueue(InputEvent.Up(0, onDisabled));
        // A press and release of one finger queued together take two frames, so both must run
        // before the counts are read.
        w.Run(2);
        Assert.Empty(clicks);
    }

    /// <summary>
    /// Each expected entry is a run's text and its colour, or "-" for none. Tag and colour names
    /// ignore case. Colours nest: closing yellow returns z to the green around it. Unknown tags,
    /// unknown colours and a closing tag with nothing open stay in the text as written.
    /// </summary>
    [Theory]
    [InlineData("plain", new[] { "plain|-" })]
    [InlineData("<COLOR=red>A</COLOR>B", new[] { "A|#FF0000", "B|-" })]
    [InlineData("<color=#00FF00>x<color=yellow>y</color>z</color>", new[] { "x|#00FF00", "y|#FFEB04", "z|#00FF00" })]
    [InlineData("<COLOR=YELLOW> WATCH A</COLOR> VIDEO", new[] { " WATCH A|#FFEB04", " VIDEO|-" })]
    [InlineData("a<unknown>b", new[] { "a<unknown>b|-" })]
    [InlineData("<color=nonsense>x", new[] { "<color=nonsense>x|-" })]
    [InlineData("x</color>y", new[] { "x</color>y|-" })]
    [InlineData("1 < 2 > 0", new[] { "1 < 2 > 0|-" })]
    public void Rich_text_colour_tags_become_runs(string source, string[] expected)
    {
        var runs = RichTextParser.Parse(source);
        Assert.Equal(expected, runs.Select(r => r.Text + "|" + (r.Color is { } c ? $"#{c.R8:X2}{c.G8:X2}{c.B8:X2}" : "-")));
    }

    [Fact]
    public void Text_wraps_on_words_and_breaks_on_newlines()
    {
        var fonts = new FixedWidthFontMetrics();   // 10 px per glyph at size 20
        var go = new GameObject("t");
        var text = go.AddComponent<Text>();
        text.FontSize = 20;
        text.Content = "one two three\nfour";
        // The text is on no canvas, so no layout gives it a size; the box is written by reflection
        // instead. If the Rect property were renamed, GetProperty would return null and the test
        // would throw.
        typeof(UIElement).GetProperty("Rect")!.SetValue(text, new RectF(0, 0, 85, 100));
        var lines = text.Lines(fonts);
        // Each span points into one of the text's runs by index, start and length, so a line is
        // rebuilt by joining those pieces. 85 px holds eight glyphs: "one two " fills them, its
        // last space staying on that line, and "three" moves down.
        Assert.Equal(["one two ", "three", "four"], lines.Select(l => string.Concat(l.Spans.Select(sp => text.Runs[sp.Run].Text.Substring(sp.Start, sp.Length)))));
    }

    // Glyphs are 10 px wide at size 20. Each row: the text, the box's width, whether sizes are kept
    // together, and the lines it must wrap into ('|' between lines).
    [Theory]
    [InlineData("RANDOM MAZE 12 x 12", 150, false, "RANDOM MAZE 12 |x 12")]
    [InlineData("RANDOM MAZE 12 x 12", 150, true, "RANDOM MAZE |12 x 12")]
    [InlineData("RANDOM MAZE 12 x 12", 130, true, "RANDOM MAZE |12 x 12")]
    [InlineData("RANDOM MAZE 12 x 12", 200, true, "RANDOM MAZE 12 x 12")]
    [InlineData("RANDOM MAZE 7 x 7", 160, true, "RANDOM MAZE |7 x 7")]
    [InlineData("RANDOM MAZE 20 X 20", 150, true, "RANDOM MAZE |20 X 20")]
    [InlineData("MAZE 3 \u00D7 4 \u00D7 5", 80, true, "MAZE |3 \u00D7 4 \u00D7 5")]
    // Too long for the box alone, a size still stays whole rather than break inside.
    [InlineData("12 x 12", 30, true, "12 x 12")]
    [InlineData("12 x 12", 30, false, "12 |x |12")]
    // Only a number on both sides holds the spaces: words about an x wrap as any words do.
    [InlineData("BOX 3 x Y", 50, true, "BOX 3 |x Y")]
    [InlineData("A x 12", 20, true, "A |x |12")]
    [InlineData("12 xy 12", 50, true, "12 xy |12")]
    // Two spaces either side are not a written size.
    [InlineData("12  x 12", 30, true, "12  |x |12")]
    // A line break inside still breaks.
    [InlineData("12 x\n12", 200, true, "12 x|12")]
    public void A_size_written_as_two_numbers_about_an_x_wraps_whole_when_asked(string content, float width, bool keep, string expected)
    {
        // At 150 px, "RANDOM MAZE 12 " is exactly 15 glyphs, so plain wrapping breaks before the
        // x. Kept together, the size would need 19 glyphs on that line and moves down whole. A
        // trailing space does not count against the width: "BOX 3 " is 60 px and still stands in a
        // box of 50.
        var fonts = new FixedWidthFontMetrics();
        var text = new GameObject("t").AddComponent<Text>();
        text.FontSize = 20;
        text.KeepSizesTogether = keep;
        // Both the content and the expected text go through the same unescaping, so a row's two
        // sides stay comparable.
        text.Content = System.Text.RegularExpressions.Regex.Unescape(content);
        typeof(UIElement).GetProperty("Rect")!.SetValue(text, new RectF(0, 0, width, 100));
        var lines = text.Lines(fonts);
        Assert.Equal(System.Text.RegularExpressions.Regex.Unescape(expected), string.Join("|", lines.Select(l => string.Concat(l.Spans.Select(sp => text.Runs[sp.Run].Text.Substring(sp.Start, sp.Length))))));
    }

    [Fact]
    public void Turning_size_keeping_on_lays_an_already_measured_text_out_again()
    {
        var fonts = new FixedWidthFontMetrics();
        var text = new GameObject("t").AddComponent<Text>();
        text.FontSize = 20;
        text.Content = "RANDOM MAZE 12 x 12";
        typeof(UIElement).GetProperty("Rect")!.SetValue(text, new RectF(0, 0, 150, 100));
        Assert.Equal(2, text.Lines(fonts).Count);
        // There are two lines before and after the switch, so the count cannot show the change;
        // the width can. "RANDOM MAZE 12 " is 15 glyphs or 150 px, and "RANDOM MAZE " is 12 glyphs
        // or 120 px, trailing space included.
        Assert.Equal(150, text.Lines(fonts)[0].Width);
        text.KeepSizesTogether = true;
        // Lines was already called with the same box and content, so a result kept from then would
        // still say 150.
        Assert.Equal(120, text.Lines(fonts)[0].Width);
    }
}

/// <summary>
/// Tests moving a focus ring between buttons with the keyboard: where an arrow takes it, what
/// presses the focused button and what makes the ring go away.
/// </summary>
public class KeyNavigationTests
{
    //  a  b  c
    //  d     (e disabled)   (f hidden)
    private static (World World, Dictionary<string, int> Clicks) Grid()
    {
        var clicks = new Dictionary<string, int>();
        var w = TestWorld.With(s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            void Make(string name, float x, float y, bool interactable = true, bool active = true)
            {
                var go = new GameObject(name, canvas.Transform);
                go.AddComponent<Image>().Place(0, 0, x, y, 200, 100);
                var b = go.AddComponent<Button>();
                b.Interactable = interactable;
                b.OnClick(() => clicks[name] = clicks.GetValueOrDefault(name) + 1);
                // Hidden only after its button has been set up, so f differs from the others in
                // nothing but being inactive.
                if (!active) go.SetActive(false);
            }
            Make("a", 200, 200); Make("b", 600, 200); Make("c", 1000, 200);
            Make("d", 200, 500); Make("e", 600, 500, interactable: false); Make("f", 1000, 500, active: false);
        });
        // Navigation is turned on for the tests that use this grid; the one that needs it off
        // clears it again.
        w.UI.KeyNavigation = true;
        w.Run(2);
        return (w, clicks);
    }

    private static void Press(World w, Key k)
    {
        w.Input.Enqueue(InputEvent.Press(k));
        w.Input.Enqueue(InputEvent.Release(k));
        // Press and release land in consecutive frames, so two frames finish the keystroke and the
        // next one starts with the key up.
        w.Run(2);
    }

    [Fact]
    public void Arrows_walk_the_reachable_buttons_and_enter_presses_the_focused_one()
    {
        var (w, clicks) = Grid();
        Assert.Null(w.UI.Focused);
        // With nothing focused, the first arrow does not move anywhere: it only puts the ring on
        // the first button, whichever way it points.
        Press(w, Key.Right);
        Assert.Equal("a", w.UI.Focused!.Name);
        Press(w, Key.Right);
        Assert.Equal("b", w.UI.Focused!.Name);
        Press(w, Key.Down);                       // e is disabled: the nearest below b is d
        Assert.Equal("d", w.UI.Focused!.Name);
        Press(w, Key.Right);                      // e is skipped; b, up and to the right, is the nearest
        Assert.Equal("b", w.UI.Focused!.Name);
        Press(w, Key.Left);                       // straight across beats diagonal
        Assert.Equal("a", w.UI.Focused!.Name);
        Press(w, Key.Left);                       // nothing further left: the focus stays
        Assert.Equal("a", w.UI.Focused!.Name);
        Press(w, Key.Enter);
        Press(w, Key.Space);
        // Enter and Space each count one click. The arrows walked over a, b and d without pressing
        // them.
        Assert.Equal(2, clicks["a"]);
        Assert.True(w.UI.Focused!.IsFocused);
    }

    [Fact]
    public void Moving_the_mouse_drops_the_focus_and_a_hidden_focus_is_let_go()
    {
        var (w, clicks) = Grid();
        Press(w, Key.Tab);
        Assert.Equal("a", w.UI.Focused!.Name);
        // A pointer move is enough to drop the ring, even to a spot with no button under it.
        w.Input.Enqueue(InputEvent.Hover(new System.Numerics.Vector2(5, 5)));
        w.Run(1);
        Assert.Null(w.UI.Focused);
        Press(w, Key.Tab);
        // Hiding the object must clear the focus by itself; otherwise the Enter below would press
        // a button the player cannot see.
        w.FindAny("a")!.SetActive(false);
        w.Run(2);
        Assert.Null(w.UI.Focused);
        Press(w, Key.Enter);
        Assert.Empty(clicks);
    }

    /// <summary>
    /// s alone on the left; g lower right, nearer along the arrow than f far up to the right. With g
    /// greyed the ring stays on s rather than jump past it to f; pressable, g takes it; hidden, f does.
    /// </summary>
    [Theory]
    [InlineData("greyed", "s")]
    [InlineData("pressable", "g")]
    [InlineData("hidden", "f")]
    public void A_greyed_button_nearest_off_the_beam_keeps_the_ring_in_place(string g, string expected)
    {
        var w = TestWorld.With(sc =>
        {
            var canvas = sc.Create("Canvas");
            canvas.AddComponent<Canvas>();
            void Make(string name, float x, float y, bool interactable = true, bool active = true)
            {
                var go = new GameObject(name, canvas.Transform);
                go.AddComponent<Image>().Place(0, 0, x, y, 160, 60);
                go.AddComponent<Button>().Interactable = interactable;
                go.SetActive(active);
            }
            Make("s", 100, 300);
            // From s, g lies 600 to the right and 220 down, f 800 to the right and 260 up. The
            // buttons are 60 high, so neither is level with s, and the choice rests on distance
            // and on the state of g.
            Make("g", 700, 520, interactable: g != "greyed", active: g != "hidden");
            Make("f", 900, 40);
        });
        w.UI.KeyNavigation = true;
        w.Run(2);
        // The first arrow only brings the ring in, on s, so that the Right below is a real move.
        Press(w, Key.Down);
        Assert.Equal("s", w.UI.Focused!.Name);
        Press(w, Key.Right);
        Assert.Equal(expected, w.UI.Focused!.Name);
    }

    // A button can answer an arrow itself (a page's paging arrows): the key presses it and the ring
    // stays where it is; hidden at the end of what it pages through, it still takes the key, which
    // then does nothing at all.
    [Fact]
    public void A_button_that_answers_an_arrow_takes_it_from_the_ring()
    {
        var clicks = new List<string>();
        GameObject? next = null;
        var w = TestWorld.With(sc =>
        {
            var canvas = sc.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var page = new GameObject("page", canvas.Transform);
            page.AddComponent<Image>().Place(0, 0, 0, 0, 1200, 700);
            GameObject Make(string name, float x, Key shortcut)
            {
                var go = new GameObject(name, page.Transform);
                go.AddComponent<Image>().Place(0, 0, x, 300, 160, 60);
                var b = go.AddComponent<Button>();
                // Key.None leaves a button as an ordinary stop for the ring; choose is the only
                // one here without an arrow of its own.
                b.Shortcut = shortcut;
                b.OnClick(() => clicks.Add(name));
                return go;
            }
            Make("choose", 500, Key.None);
            Make("previous", 100, Key.Left);
            next = Make("next", 900, Key.Right);
        });
        w.UI.KeyNavigation = true;
        w.Run(2);
        Press(w, Key.Down);
        // Where the ring begins is recorded rather than fixed, because the test only needs it to
        // stay there.
        var ringed = w.UI.Focused!.Name;
        Press(w, Key.Right);
        Press(w, Key.Left);
        Assert.Equal(["next", "previous"], clicks);
        Assert.Equal(ringed, w.UI.Focused!.Name);
        // Were the hidden button to give up its key, Right would be a ring move again and the last
        // assertion could fail.
        next!.SetActive(false);
        w.Run(1);
        Press(w, Key.Right);
        Assert.Equal(["next", "previous"], clicks);
        Assert.Equal(ringed, w.UI.Focused!.Name);
    }

    // Asked to, the ring goes to the first button once what shows has been laid out (a popup the
    // back key opened), and a moving mouse cancels the wish.
    [Theory]
    [InlineData(false, "a")]
    [InlineData(true, null)]
    public void The_first_button_is_ringed_when_asked_unless_the_mouse_moves(bool mouse, string? expected)
    {
        var (w, _) = Grid();
        // This only leaves a wish that a later frame fulfils, which is why a hover queued after
        // the call can still cancel it.
        w.UI.FocusFirstButton();
        if (mouse) w.Input.Enqueue(InputEvent.Hover(new System.Numerics.Vector2(5, 5)));
        w.Run(2);
        Assert.Equal(expected, w.UI.Focused?.Name);
    }

    [Fact]
    public void Without_key_navigation_the_arrows_leave_the_buttons_alone()
    {
        var (w, clicks) = Grid();
        // Grid leaves navigation on, in which case Right would ring a and Enter would click it;
        // both assertions depend on this line.
        w.UI.KeyNavigation = false;
        Press(w, Key.Right);
        Press(w, Key.Enter);
        Assert.Null(w.UI.Focused);
        Assert.Empty(clicks);
    }
}

/// <summary>
/// Tests that SizeStamp can be compared to detect a change of size without comparing the width and
/// height themselves.
/// </summary>
public class ScreenSizeStampTests
{
    // From a 1280x720 window: the size written next, whether full screen flips with it, and whether the
    // stamp must move. The host writes the size every frame; only a change may move it.
    [Theory]
    [InlineData(1280, 720, false, false)]
    [InlineData(1280, 720, true, false)]
    [InlineData(1281, 720, false, true)]
    [InlineData(1280, 719, false, true)]
    [InlineData(540, 960, false, true)]
    [InlineData(1920, 1080, true, true)]
    public void The_size_stamp_moves_with_the_size_and_only_with_it(int width, int height, bool flipFullScreen, bool moves)
    {
        var screen = new ScreenInfo { Width = 1280, Height = 720 };
        // Only whether the stamp differs is checked, not by how much, since width and height are
        // set one after the other and may each move it.
        int before = screen.SizeStamp;
        screen.Width = width;
        screen.Height = height;
        // In the second row this is the only change, so the stamp must ignore the full-screen
        // flag.
        if (flipFullScreen) screen.FullScreen = !screen.FullScreen;
        Assert.Equal(moves, screen.SizeStamp != before);
        // Written again unchanged, as the next frame does.
        int after = screen.SizeStamp;
        // These equal the stored values in each row, so assigning them must leave the stamp alone;
        // otherwise a host that writes the size each frame would signal a change each frame.
        screen.Width = width;
        screen.Height = height;
        Assert.Equal(after, screen.SizeStamp);
    }
}
