/*
 * Checks the path from device state to engine events: EdgeLatch gathers the polls of a frame and
 * drains them into a DeviceFrame, and InputTranslator.Translate sets that frame against the ones
 * before it and reports InputEvents. The sequence tests feed a list of Frame records to one
 * translator, write each frame's events as one line through Describe and compare the lines, so the
 * events and their order are both pinned. An empty line means the frame must send nothing. Other
 * tests cover the dead zone and whether the keys and buttons the game relies on are among those
 * RaylibInput reads.
 */
using System.Globalization;
using System.Numerics;
using Dervalo.Engine.Input;

namespace Dervalo.Desktop.Tests;

public class InputTranslatorTests
{
    /// <summary>
    /// Mouse positions come in y-down and go out y-up, subtracted from this height: y 10 becomes
    /// 710. A Frame that names no position has the mouse at the origin inside the window, hence the
    /// "hover 0,720" that opens many cases. Changing the height changes the expected text
    /// throughout the tables.
    /// </summary>
    private const int ScreenHeight = 720;

    /// <summary>One frame of device state, written compactly for the tables below.</summary>
    public sealed record Frame(
        float X = 0, float Y = 0, bool Inside = true, bool Held = false, bool Pressed = false, bool Released = false,
        Key[]? Keys = null, Key[]? Tapped = null, bool Pad = false, float PadX = 0, float PadY = 0,
        InputAction[]? Actions = null, InputAction[]? ActionTapped = null, bool PressedAgain = false, string? Typed = null,
        PadButton[]? Buttons = null, PadButton[]? ButtonTapped = null)
    {
        /// <summary>
        /// Keys, Actions and Buttons set only the held state, with no pressed edge, so the
        /// translator must find their press and release by comparing frames. The Tapped lists set
        /// only the edge: pressed and already let go again, which has to give a press and a release
        /// within the one frame.
        /// </summary>
        internal DeviceFrame ToDevice()
        {
            var f = new DeviceFrame();
            f.Mouse = new Vector2(X, Y); f.MouseInWindow = Inside;
            f.MouseHeld = Held; f.MousePressed = Pressed; f.MouseReleased = Released; f.MousePressedAfterRelease = PressedAgain;
            // The flag arrays are indexed by the enum's number, and a list left out counts as
            // empty. The order in which a case lists its keys is lost here.
            foreach (var k in Keys ?? []) { f.Held[(int)k] = true; }
            foreach (var k in Tapped ?? []) { f.Pressed[(int)k] = true; }
            foreach (var a in Actions ?? []) { f.ActionHeld[(int)a] = true; }
            foreach (var a in ActionTapped ?? []) { f.ActionPressed[(int)a] = true; }
            foreach (var b in Buttons ?? []) { f.PadHeld[(int)b] = true; }
            foreach (var b in ButtonTapped ?? []) { f.PadPressed[(int)b] = true; }
            f.GamepadConnected = Pad; f.GamepadStick = new Vector2(PadX, PadY);
            // Typed is null in frames without text and must then add nothing.
            f.Typed.Append(Typed);
            return f;
        }
    }

    /// <summary>
    /// Id is the finger for touches but the button for pad events, and Name holds the stick's name
    /// or the typed text. A kind without an arm of its own still shows up by its bare name, so an
    /// unexpected event breaks the comparison instead of vanishing.
    /// </summary>
    private static string Describe(InputEvent e) => e.Kind switch
    {
        InputEventKind.TouchDown => $"down{e.Id} {P(e.Position)}",
        InputEventKind.TouchMove => $"move{e.Id} {P(e.Position)}",
        InputEventKind.TouchUp => $"up{e.Id} {P(e.Position)}",
        InputEventKind.Pointer => $"hover {P(e.Position)}",
        InputEventKind.KeyDown => $"press {e.Key}",
        InputEventKind.KeyUp => $"release {e.Key}",
        InputEventKind.Stick => $"{e.Name} {P(e.Position)}",
        InputEventKind.ActionDown => $"{e.Action} down",
        InputEventKind.ActionUp => $"{e.Action} up",
        InputEventKind.Text => $"typed '{e.Name}'",
        InputEventKind.PadDown => $"pad {(PadButton)e.Id} down",
        InputEventKind.PadUp => $"pad {(PadButton)e.Id} up",
        _ => e.Kind.ToString(),
    };

    /// <summary>
    /// The invariant culture keeps the decimal point on a machine set to another language. At most
    /// two decimals are written, so a diagonal's 0.7071 reads 0.71 and a whole 1 reads 1;
    /// differences that round away go unseen.
    /// </summary>
    private static string P(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0.##},{v.Y:0.##}");

    /// <summary>
    /// Each row holds a name for the failure message, the frames, and one expected line per frame
    /// with its events joined by " | ". Held together, W and D give (1,1) scaled to length 1, so
    /// 0.71 on each axis. With D held, a later A gives -1; letting D go then sends no Movement,
    /// because the stick is still at -1. A pad at (0.1,-0.1) has length 0.14, inside the dead zone
    /// of 0.15, so that frame sends only its hover. Left and Down listed together come out as Down,
    /// then Left, since the listed order is not kept.
    /// </summary>
    public static TheoryData<string, Frame[], string[]> Sequences() => new()
    {
        {
            "a drag with the left button is finger 0, in y-up pixels",
            [new(10, 10, Held: true, Pressed: true), new(20, 15, Held: true), new(20, 15, Held: true), new(20, 15, Released: true)],
            ["down0 10,710", "move0 20,705", "", "up0 20,705"]
        },
        {
            "a click shorter than a frame still goes down and up",
            [new(100, 700, Pressed: true, Released: true), new(100, 700)],
            ["down0 100,20 | up0 100,20", ""]
        },
        {
            "let go and pressed again inside one frame is a second click",
            [new(50, 50, Held: true, Pressed: true), new(50, 50, Held: true, Pressed: true, Released: true, PressedAgain: true), new(50, 50, Released: true)],
            ["down0 50,670", "up0 50,670 | down0 50,670", "up0 50,670"]
        },
        {
            "the free mouse hovers, only when it moves, and leaving the window clears it",
            [new(5, 5), new(5, 5), new(6, 5), new(6, 5, Inside: false), new(6, 5, Inside: false), new(7, 7)],
            ["hover 5,715", "", "hover 6,715", "hover -1,-1", "", "hover 7,713"]
        },
        {
            "keys press once, release once, and a tap inside one frame gives both",
            [new(Keys: [Key.Space]), new(Keys: [Key.Space]), new(), new(Tapped: [Key.Escape]), new()],
            ["hover 0,720 | press Space", "", "release Space", "press Escape | release Escape", ""]
        },
        {
            "WASD steers the movement stick, diagonals as long as straight moves, and rest sends zero once",
            [new(Keys: [Key.W]), new(Keys: [Key.W, Key.D]), new(Keys: [Key.W, Key.D]), new(), new()],
            ["hover 0,720 | press W | Movement 0,1", "press D | Movement 0.71,0.71", "", "release W | release D | Movement 0,0", ""]
        },
        {
            "of two opposite keys held together the one pressed last wins, and letting it go gives the other back",
            [new(Keys: [Key.D]), new(Keys: [Key.D, Key.A]), new(Keys: [Key.A]), new(Keys: [Key.A, Key.D]), new(Keys: [Key.D]), new()],
            ["hover 0,720 | press D | Movement 1,0", "press A | Movement -1,0", "release D", "press D | Movement 1,0", "release A", "release D | Movement 0,0"]
        },
        {
            "held with a diagonal, the later opposite key turns that axis alone",
            [new(Keys: [Key.W, Key.D]), new(Keys: [Key.W, Key.D, Key.S]), new(Keys: [Key.W, Key.D])],
            ["hover 0,720 | press W | press D | Movement 0.71,0.71", "press S | Movement 0.71,-0.71", "release S | Movement 0.71,0.71"]
        },
        {
            "opposite keys that go down in the same frame cancel, until one is let go",
            [new(Keys: [Key.Left, Key.Right]), new(Keys: [Key.Right]), new()],
            ["hover 0,720 | press Left | press Right", "release Left | Movement 1,0", "release Right | Movement 0,0"]
        },
        {
            "the arrows steer like WASD",
            [new(Keys: [Key.Left, Key.Down]), new()],
            ["hover 0,720 | press Down | press Left | Movement -0.71,-0.71", "release Down | release Left | Movement 0,0"]
        },
        {
            "the gamepad stick has a dead zone, y flipped to up, and keys win over it",
            [new(Pad: true, PadX: 0.1f, PadY: -0.1f), new(Pad: true, PadX: 1, PadY: 0), new(Pad: true, PadY: -1),
             new(Pad: true, PadY: -1, Keys: [Key.S]), new(Pad: true)],
            ["hover 0,720", "Movement 1,0", "Movement 0,1", "press S | Movement 0,-1", "release S | Movement 0,0"]
        },
        {
            "gamepad buttons press actions: held once, released once, a tap inside one frame gives both",
            [new(Pad: true, Actions: [InputAction.Jump]), new(Pad: true, Actions: [InputAction.Jump]), new(Pad: true),
             new(Pad: true, ActionTapped: [InputAction.Back]), new(Pad: true)],
            ["hover 0,720 | Jump down", "", "Jump up", "Back down | Back up", ""]
        },
        {
            "typed characters go out as one text a frame, beside the keys that typed them",
            [new(Keys: [Key.LeftShift], Typed: "A"), new(Typed: "na"), new(Keys: [Key.Space], Typed: " "), new(Tapped: [Key.Backspace]), new()],
            ["hover 0,720 | press LeftShift | typed 'A'", "release LeftShift | typed 'na'", "press Space | typed ' '", "release Space | press Backspace | release Backspace", ""]
        },
    };

    /// <summary>The bindings the rebinding cases play with: the first up key is I, jump is on the left stick, pause on Start and Y.</summary>
    private static KeyBindings Rebound()
    {
        var b = KeyBindings.Defaults();
        // Slot 0 is replaced and the other slot stays, which is why the Up arrow still steers in
        // the rebound case. Bind tells through Bound whether it took the binding; asserting it
        // here keeps a case from playing with bindings it never got.
        Assert.True(b.Bind(InputAction.MoveUp, 0, Key.I).Bound);
        Assert.True(b.Bind(InputAction.Jump, 0, PadButton.LeftStick).Bound);
        // Y is the way out's, and both are heard in a level: pause gets it only once the way out has moved to the left shoulder.
        Assert.True(b.Bind(InputAction.Pause, 1, PadButton.Y).Bound is false);
        // This has to come before the second try at Y: it puts the left shoulder in the slot that
        // held Y, so no action heard alongside pause uses Y any more.
        Assert.True(b.Bind(InputAction.HelpPath, 0, PadButton.LeftShoulder).Bound);
        Assert.True(b.Bind(InputAction.Pause, 1, PadButton.Y).Bound);
        return b;
    }

    /// <summary>
    /// The bool chooses between the default bindings and those of Rebound. One button can feed
    /// several actions: DpadUp goes out as itself, as MoveUp and as MenuUp, and also pushes the
    /// stick to (0,1). Once jump has moved to the left stick, A sends only its own events and
    /// MenuPress.
    /// </summary>
    public static TheoryData<string, bool, Frame[], string[]> BoundSequences() => new()
    {
        {
            "by default the d-pad steers and walks the menu, and A jumps and presses, each button also going out as itself",
            false,
            [new(Pad: true, Buttons: [PadButton.DpadUp]), new(Pad: true, Buttons: [PadButton.DpadUp]), new(Pad: true), new(Pad: true, ButtonTapped: [PadButton.A]), new(Pad: true)],
            ["hover 0,720 | pad DpadUp down | MoveUp down | MenuUp down | Movement 0,1", "", "pad DpadUp up | MoveUp up | MenuUp up | Movement 0,0",
             "pad A down | pad A up | Jump down | Jump up | MenuPress down | MenuPress up", ""]
        },
        {
            "a move key rebound from W to I: I steers, W is only a key, and the arrow in the other slot still steers",
            true,
            [new(Keys: [Key.W]), new(), new(Keys: [Key.I]), new(), new(Keys: [Key.Up]), new()],
            ["hover 0,720 | press W", "release W", "press I | Movement 0,1", "release I | Movement 0,0", "press Up | Movement 0,1", "release Up | Movement 0,0"]
        },
        {
            "rebound buttons press their new actions and no longer the old",
            true,
            [new(Pad: true, Buttons: [PadButton.LeftStick]), new(Pad: true), new(Pad: true, Buttons: [PadButton.Y]), new(Pad: true), new(Pad: true, ButtonTapped: [PadButton.A])],
            ["hover 0,720 | pad LeftStick down | Jump down", "pad LeftStick up | Jump up", "pad Y down | Pause down", "pad Y up | Pause up", "pad A down | pad A up | MenuPress down | MenuPress up"]
        },
    };

    [Theory]
    [MemberData(nameof(BoundSequences))]
    public void Bound_keys_and_buttons_become_the_actions_they_are_bound_to(string what, bool rebound, Frame[] frames, string[] expected)
    {
        // One translator plays the whole case, because presses, releases and hovers come from the
        // difference to the frame before; a new one for each frame would never report a release.
        var t = new InputTranslator();
        if (rebound) t.Bindings = Rebound();
        var events = new List<InputEvent>();
        var got = new List<string>();
        foreach (var f in frames)
        {
            // The list is reused, so it is emptied first; otherwise a line would repeat the events
            // of earlier frames.
            events.Clear();
            t.Translate(f.ToDevice(), ScreenHeight, events);
            got.Add(string.Join(" | ", events.Select(Describe)));
        }
        Assert.True(expected.SequenceEqual(got), $"{what}:\n expected [{string.Join("; ", expected)}]\n      got [{string.Join("; ", got)}]");
    }

    /// <summary>
    /// These cases run on the bindings a new translator starts with.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Device_frames_become_engine_events(string what, Frame[] frames, string[] expected)
    {
        var t = new InputTranslator();
        var events = new List<InputEvent>();
        var got = new List<string>();
        foreach (var f in frames)
        {
            events.Clear();
            t.Translate(f.ToDevice(), ScreenHeight, events);
            got.Add(string.Join(" | ", events.Select(Describe)));
        }
        // SequenceEqual compares lengths too, so a row whose expected lines do not match its
        // number of frames fails as well.
        Assert.True(expected.SequenceEqual(got), $"{what}:\n expected [{string.Join("; ", expected)}]\n      got [{string.Join("; ", got)}]");
    }

    /// <summary>
    /// What lies beyond the dead zone is stretched to the full range: 0.575 gives (0.575 - 0.15) /
    /// (1 - 0.15) = 0.5. Without that, the stick would jump from 0 to 0.15 at the edge. A NaN on
    /// one axis zeroes the other too, so the 0.5 beside it is dropped.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.15f, 0f, 0f, 0f)]           // the edge of the dead zone is still rest
    [InlineData(0f, -0.149f, 0f, 0f)]
    [InlineData(0.575f, 0f, 0.5f, 0f)]        // halfway between the dead zone and full tilt
    [InlineData(-1f, 0f, -1f, 0f)]
    [InlineData(0f, 2f, 0f, 1f)]              // a stick that over-reports is clamped to full tilt
    [InlineData(float.NaN, 0.5f, 0f, 0f)]     // a driver glitch must not steer
    public void Dead_zone_is_radial_and_rescaled(float x, float y, float ex, float ey)
    {
        var v = InputTranslator.ApplyDeadZone(new Vector2(x, y));
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
    }

    [Fact]
    public void Dead_zone_keeps_the_direction_of_a_diagonal()
    {
        // The length is 0.849, which rescales to (0.849 - 0.15) / 0.85 = 0.822, or about 0.58 on
        // each axis. A dead zone taken per axis would give 0.53 on each: still a diagonal, but
        // caught by the length check.
        var v = InputTranslator.ApplyDeadZone(new Vector2(0.6f, 0.6f));
        Assert.Equal(v.X, v.Y, 5);
        float expectedLength = (new Vector2(0.6f, 0.6f).Length() - InputTranslator.DeadZone) / (1 - InputTranslator.DeadZone);
        Assert.Equal(expectedLength, v.Length(), 4);
    }

    [Fact]
    public void Jump_and_back_reach_the_game_as_actions_from_keyboard_and_gamepad()
    {
        // This is a list of key and action pairs on InputSystem, not the rebindable KeyBindings
        // class whose defaults are checked below.
        var bound = Dervalo.Engine.Input.InputSystem.KeyBindings;
        Assert.Contains((Key.Space, InputAction.Jump), bound);
        Assert.Contains((Key.Escape, InputAction.Back), bound);
        // Every action has a gamepad button by default, and every button the bindings name is read from the pad.
        var defaults = KeyBindings.Defaults();
        var read = RaylibInput.Buttons.Select(b => b.Engine).ToHashSet();
        foreach (var action in Enum.GetValues<InputAction>())
        {
            // PadButton.None marks an empty slot, so an action passes with a button in any one of
            // its slots.
            var pads = Enumerable.Range(0, KeyBindings.Slots).Select(s => defaults.PadAt(action, s)).Where(p => p != PadButton.None).ToList();
            Assert.True(pads.Count > 0, $"{action} has no gamepad button");
            // A button that is bound but missing from RaylibInput.Buttons would never be polled,
            // and its action would stay silent on the pad.
            Assert.All(pads, p => Assert.Contains(p, read));
        }
        // A presses menus and jumps.
        Assert.True(defaults.Binds(InputAction.MenuPress, PadButton.A) && defaults.Binds(InputAction.Jump, PadButton.A));
    }

    [Fact]
    public void Every_key_the_game_reads_has_a_keyboard_key()
    {
        // A value added to Key without an entry in RaylibInput.Keys fails here by name. Only None
        // is exempt, as it stands for no key.
        var mapped = RaylibInput.Keys.Select(k => k.Engine).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k)).ToList();
        Assert.True(missing.Count == 0, "no keyboard key for " + string.Join(", ", missing));
    }

    /// <summary>
    /// The polls of one frame, each as raylib reports it: the button's state and that poll's edges. A
    /// quick click falls between two frames' polls; only the latch of every poll keeps both halves.
    /// </summary>
    public static TheoryData<string, (bool Held, bool Pressed, bool Released)[], string> Polls() => new()
    {
        { "a click between two frames", [(true, true, false), (false, false, true)], "down0 10,710 | up0 10,710" },
        { "a click in the middle of the wait", [(false, false, false), (true, true, false), (false, false, true), (false, false, false)], "down0 10,710 | up0 10,710" },
        { "a press that is still held", [(false, false, false), (true, true, false)], "down0 10,710" },
        { "no click at all", [(false, false, false), (false, false, false)], "" },
    };

    [Theory]
    [MemberData(nameof(Polls))]
    public void Every_poll_of_a_frame_counts(string what, (bool Held, bool Pressed, bool Released)[] polls, string expected)
    {
        var latch = new EdgeLatch();
        // The latch is given only the edges; the held state comes from the last poll alone. For a
        // click between two frames the frame therefore has Held false with both edges set, and
        // must still give down, then up.
        foreach (var p in polls) latch.Mouse(p.Pressed, p.Released);
        // The mouse is put outside the window so that no hover joins the expected text, which is
        // empty for the case without a click. The touch events still carry the position, 10,10
        // turned into 10,710.
        var f = new DeviceFrame { Mouse = new Vector2(10, 10), MouseInWindow = false, MouseHeld = polls[^1].Held };
        latch.Drain(f);
        var events = new List<InputEvent>();
        new InputTranslator().Translate(f, ScreenHeight, events);
        Assert.True(expected == string.Join(" | ", events.Select(Describe)), $"{what}: {string.Join(" | ", events.Select(Describe))}");

        // Drained once, the latch starts the next frame empty.
        var next = new DeviceFrame();
        latch.Drain(next);
        Assert.False(next.MousePressed || next.MouseReleased || next.MousePressedAfterRelease);
    }

    [Fact]
    public void A_key_tapped_between_two_polls_reaches_the_frame()
    {
        var latch = new EdgeLatch();
        // Only the pressed edge is latched and the key is never held in the frame, so the release
        // has to come from the translator in the same frame.
        latch.Key(Key.Escape);
        var f = new DeviceFrame();
        latch.Drain(f);
        var events = new List<InputEvent>();
        new InputTranslator().Translate(f, ScreenHeight, events);
        Assert.Contains("press Escape | release Escape", string.Join(" | ", events.Select(Describe)));
    }

    [Fact]
    public void Typed_characters_between_two_polls_reach_the_frame_in_order_and_what_is_no_character_is_dropped()
    {
        // The last value, 0x110000, is one past the highest Unicode code point and has no UTF-16
        // form, so it must be dropped like the controls.
        var latch = new EdgeLatch();
        // é, a character beyond the first plane (two UTF-16 units), then a tab, DEL, a C1 control and a lone surrogate.
        foreach (int c in new[] { 'n', 0xE9, 0x1F600, '\t', 0x7F, 0x85, 0xD800, 0x110000 }) latch.Char(c);
        var f = new DeviceFrame();
        latch.Drain(f);
        Assert.Equal("n\u00E9\U0001F600", f.Typed.ToString());
        var next = new DeviceFrame();
        // A second drain finds nothing, so a character cannot be typed again in the next frame.
        latch.Drain(next);
        Assert.Equal("", next.Typed.ToString());
    }

    /// <summary>
    /// The first line ends at the first \r or \n, so a clipboard that opens with a line break types
    /// nothing, and later lines are not searched for text. A tab or other control inside the line
    /// is left out without ending it: "a\tb" gives "ab". Null counts as an empty clipboard.
    /// </summary>
    [Theory]
    [InlineData("KFW2F-W9B5B", "KFW2F-W9B5B")]
    [InlineData("kfw2f-w9b5b\nsent from my phone", "kfw2f-w9b5b")]
    [InlineData("\r\nsecond line", "")]
    [InlineData("a\tb\u0007c\U0001F600", "abc\U0001F600")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void A_paste_types_the_clipboard_s_first_line_without_its_controls(string? clipboard, string typed)
    {
        var latch = new EdgeLatch();
        latch.Paste(clipboard);
        var f = new DeviceFrame();
        latch.Drain(f);
        Assert.Equal(typed, f.Typed.ToString());
        var events = new List<InputEvent>();
        new InputTranslator().Translate(f, ScreenHeight, events);
        // The whole paste goes out as one Text event, and an empty one sends no Text event at all.
        Assert.Equal(typed.Length > 0 ? [InputEvent.Typed(typed)] : [], events.Where(e => e.Kind == InputEventKind.Text));
    }

    [Fact]
    public void A_paste_types_a_line_at_most()
    {
        var latch = new EdgeLatch();
        // The input must stay longer than MaxPasted: with a limit above 5000 nothing would be cut,
        // and the length check would fail.
        latch.Paste(new string('x', 5000));
        var f = new DeviceFrame();
        latch.Drain(f);
        Assert.Equal(EdgeLatch.MaxPasted, f.Typed.Length);
    }
}
