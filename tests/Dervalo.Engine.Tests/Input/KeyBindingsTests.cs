/*
 * Checks the key and gamepad bindings: their defaults, the rules for rebinding, the text they are
 * written to and read from, and how a world's input reads actions through them. Conflicts depend
 * on where an action is heard: level actions clash with each other and menu actions with each
 * other, while one of each may share a key, as Jump and MenuPress share Space. Share is heard in
 * both places and clashes with either. A refused change leaves the bindings as they were, and a
 * refused text yields the defaults.
 */
using Dervalo.Engine.Input;
using Dervalo.Engine.Tests.Core;

namespace Dervalo.Engine.Tests.Input;

public class KeyBindingsTests
{
    /// <summary>
    /// Keys and buttons stand in slot order, with None for an empty slot, so each array needs
    /// exactly KeyBindings.Slots entries. A key may appear in two rows if the actions belong to
    /// different places, as Escape does for Pause and Back. Not every action has a row; MenuDown,
    /// for one, is absent.
    /// </summary>
    public static TheoryData<InputAction, Key[], PadButton[]> DefaultRows() => new()
    {
        { InputAction.MoveUp, [Key.W, Key.Up], [PadButton.DpadUp, PadButton.None] },
        { InputAction.MoveDown, [Key.S, Key.Down], [PadButton.DpadDown, PadButton.None] },
        { InputAction.MoveLeft, [Key.A, Key.Left], [PadButton.DpadLeft, PadButton.None] },
        { InputAction.MoveRight, [Key.D, Key.Right], [PadButton.DpadRight, PadButton.None] },
        { InputAction.Jump, [Key.Space, Key.None], [PadButton.A, PadButton.None] },
        { InputAction.LookBack, [Key.Q, Key.None], [PadButton.RightShoulder, PadButton.None] },
        { InputAction.HelpPath, [Key.H, Key.None], [PadButton.Y, PadButton.None] },
        { InputAction.ExtraTime, [Key.T, Key.None], [PadButton.X, PadButton.None] },
        { InputAction.Pause, [Key.Escape, Key.None], [PadButton.Start, PadButton.B] },
        { InputAction.Share, [Key.F9, Key.None], [PadButton.Select, PadButton.None] },
        { InputAction.MenuUp, [Key.Up, Key.None], [PadButton.DpadUp, PadButton.None] },
        { InputAction.MenuPress, [Key.Enter, Key.Space], [PadButton.A, PadButton.None] },
        { InputAction.Back, [Key.Escape, Key.None], [PadButton.B, PadButton.Start] },
    };

    [Theory]
    [MemberData(nameof(DefaultRows))]
    public void The_defaults_are_the_keys_and_buttons_the_game_has_always_read(InputAction action, Key[] keys, PadButton[] pads)
    {
        var b = KeyBindings.Defaults();
        // Slots are compared in order, so W and Up swapped for MoveUp would fail even though both
        // are bound.
        Assert.Equal(keys, Enumerable.Range(0, KeyBindings.Slots).Select(s => b.KeyAt(action, s)));
        Assert.Equal(pads, Enumerable.Range(0, KeyBindings.Slots).Select(s => b.PadAt(action, s)));
    }

    [Fact]
    public void The_defaults_list_every_action_once_and_have_no_conflict()
    {
        // Both sides are sorted, so a missing or repeated action fails while the order of the list
        // does not matter.
        Assert.Equal(Enum.GetValues<InputAction>().Order(), KeyBindings.Listed.Order());
        // Parsing refuses a key shared by two actions of one place, so reading the defaults' own
        // text back also proves that they hold no conflict.
        Assert.True(KeyBindings.TryParse(KeyBindings.Defaults().ToText(), out var again, out var why), why);
        Assert.True(again.IsDefault());
    }

    /// <summary>A rebinding asked of the defaults, and what comes of it: bound, or refused with the action that holds the key.</summary>
    public static TheoryData<string, InputAction, int, Key, BindRefusal, InputAction?> KeyRebinds() => new()
    {
        { "a free key", InputAction.MoveUp, 0, Key.I, BindRefusal.None, null },
        { "a key of a menu action, for a level action: the arrows do both", InputAction.Jump, 1, Key.Enter, BindRefusal.None, null },
        { "another level action's key", InputAction.MoveUp, 0, Key.Q, BindRefusal.Conflict, InputAction.LookBack },
        { "jump's own key, for a move", InputAction.MoveLeft, 1, Key.Space, BindRefusal.Conflict, InputAction.Jump },
        { "the way out's key, for look back", InputAction.LookBack, 1, Key.H, BindRefusal.Conflict, InputAction.HelpPath },
        { "share is heard everywhere: a menu key", InputAction.Share, 1, Key.Enter, BindRefusal.Conflict, InputAction.MenuPress },
        { "share is heard everywhere: a level key", InputAction.Share, 1, Key.W, BindRefusal.Conflict, InputAction.MoveUp },
        { "a menu key taken by another menu action", InputAction.MenuUp, 0, Key.Down, BindRefusal.Conflict, InputAction.MenuDown },
        { "Escape stops the wait for a key", InputAction.Jump, 1, Key.Escape, BindRefusal.Reserved, null },
        { "F11 is full screen", InputAction.Jump, 1, Key.F11, BindRefusal.Reserved, null },
        { "F12 is the developer panel", InputAction.MenuPress, 0, Key.F12, BindRefusal.Reserved, null },
    };

    /// <summary>
    /// Runs each row against fresh defaults. MoveUp asking for Q is refused because LookBack holds
    /// it in a level too, while Jump may take Enter because only a menu action has it.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyRebinds))]
    public void A_key_is_bound_unless_the_game_keeps_it_or_another_action_of_its_place_has_it(string what, InputAction action, int slot, Key key, BindRefusal refusal, InputAction? holder)
    {
        var b = KeyBindings.Defaults();
        // The text covers the bindings as a whole, so comparing it after a refusal catches a
        // change to any action, not just the one asked for.
        var before = b.ToText();
        var outcome = b.Bind(action, slot, key);
        Assert.True(refusal == outcome.Refusal, $"{what}: {outcome.Refusal}");
        if (refusal == BindRefusal.None)
        {
            Assert.Equal(key, b.KeyAt(action, slot));
            Assert.False(b.IsDefault());
        }
        else
        {
            Assert.Equal(before, b.ToText());
            // Reserved keys have no holder in the table, so HeldBy is checked only for conflicts.
            if (holder is { } h) Assert.Equal(h, outcome.HeldBy);
        }
    }

    [Fact]
    public void A_key_moved_to_the_other_slot_of_its_action_leaves_the_first_and_a_refused_button_changes_nothing()
    {
        var b = KeyBindings.Defaults();
        // W starts in slot 0 of the same action, so this is a move and not a conflict: slot 0
        // becomes None and W replaces Up in slot 1.
        Assert.True(b.Bind(InputAction.MoveUp, 1, Key.W).Bound);
        Assert.Equal(Key.None, b.KeyAt(InputAction.MoveUp, 0));
        Assert.Equal(Key.W, b.KeyAt(InputAction.MoveUp, 1));

        // Y belongs to HelpPath, which is heard in a level as Jump is, so the refusal names it and
        // Jump keeps A.
        var refused = b.Bind(InputAction.Jump, 0, PadButton.Y);
        Assert.Equal(BindRefusal.Conflict, refused.Refusal);
        Assert.Equal(InputAction.HelpPath, refused.HeldBy);
        Assert.Equal(PadButton.A, b.PadAt(InputAction.Jump, 0));
        // B is also the level's pause, so jump (heard in a level too) may not have it.
        Assert.Equal(InputAction.Pause, b.Bind(InputAction.Jump, 1, PadButton.B).HeldBy);
        Assert.True(b.Bind(InputAction.Jump, 1, PadButton.LeftShoulder).Bound);
    }

    [Fact]
    public void Reset_brings_every_default_back()
    {
        var b = KeyBindings.Defaults();
        // The three changes touch a level key, a menu key and a gamepad button, so a reset that
        // skipped one of these kinds would fail.
        Assert.True(b.Bind(InputAction.MoveUp, 0, Key.I).Bound);
        Assert.True(b.Bind(InputAction.MenuPress, 1, Key.E).Bound);
        Assert.True(b.Bind(InputAction.Jump, 0, PadButton.LeftStick).Bound);
        // Read after the rebinds, so only the reset itself can account for the higher number.
        int version = b.Version;
        b.Reset();
        Assert.True(b.IsDefault());
        Assert.True(b.Version > version);
        Assert.Equal(KeyBindings.Defaults().ToText(), b.ToText());
    }

    [Fact]
    public void Rebound_bindings_read_back_from_their_text_exactly()
    {
        var b = KeyBindings.Defaults();
        // The changes fall in different slots and on both devices, so a reader that mixed up slots
        // or halves would be caught.
        Assert.True(b.Bind(InputAction.MoveUp, 0, Key.I).Bound);
        Assert.True(b.Bind(InputAction.LookBack, 1, Key.Digit7).Bound);
        Assert.True(b.Bind(InputAction.Jump, 1, PadButton.RightTrigger).Bound);
        Assert.True(KeyBindings.TryParse(b.ToText(), out var read, out var why), why);
        Assert.Equal(b.ToText(), read.ToText());
        // Checked against the values themselves as well, since two equal texts could both have
        // lost the same change.
        Assert.Equal(Key.I, read.KeyAt(InputAction.MoveUp, 0));
        Assert.Equal(PadButton.RightTrigger, read.PadAt(InputAction.Jump, 1));
    }

    [Fact]
    public void An_action_left_out_of_the_text_keeps_its_default()
    {
        // An entry is the action, '=', its keys, '/', then its buttons, with a comma between slots
        // and '-' for an empty one; ';' separates entries.
        Assert.True(KeyBindings.TryParse("Jump=J,-/A,-", out var read, out var why), why);
        Assert.Equal(Key.J, read.KeyAt(InputAction.Jump, 0));
        Assert.Equal(Key.W, read.KeyAt(InputAction.MoveUp, 0));
    }

    /// <summary>
    /// Each row holds a label, the text and a fragment of the expected reason. Names must be spelt
    /// as names: numbers are refused, and so is None, because '-' marks an empty slot. A single
    /// entry can still conflict, since actions left out keep their defaults: "Jump=W,-/A,-" clashes
    /// with MoveUp's W.
    /// </summary>
    public static TheoryData<string, string, string> DamagedTexts() => new()
    {
        { "empty", "", "empty" },
        { "no entry", "Jump", "is not an action's entry" },
        { "an unknown action", "Fly=J,-/A,-", "'Fly' is no action" },
        { "an action by number", "0=J,-/A,-", "is no action" },
        { "an unknown key", "Jump=Spaec,-/A,-", "'Spaec' is no key" },
        { "a key by number", "Jump=5,-/A,-", "'5' is no key" },
        { "an unknown button", "Jump=Space,-/Z,-", "'Z' is no gamepad button" },
        { "None spelt out", "Jump=None,-/A,-", "'None' is no key" },
        { "one slot short", "Jump=Space/A,-", "needs 2 keys and 2 buttons" },
        { "no buttons half", "Jump=Space,-", "needs its keys and its buttons" },
        { "an action twice", "Jump=J,-/A,-;Jump=K,-/A,-", "Jump is given twice" },
        { "two level actions on one key", "Jump=W,-/A,-", "W is bound to both" },
        { "two menu actions on one button", "MenuUp=Up,-/DpadDown,-", "DpadDown is bound to both" },
        { "a reserved key where the game never put it", "Jump=F11,-/A,-", "F11 cannot be bound" },
        { "far too long", new string('x', 5000), "too long" },
    };

    [Theory]
    [MemberData(nameof(DamagedTexts))]
    public void A_damaged_text_is_refused_whole_with_its_reason_and_the_defaults_stand_in(string what, string text, string reason)
    {
        // Even on failure the out value is a usable set, so a caller can carry on with it after
        // reporting the reason.
        Assert.False(KeyBindings.TryParse(text, out var b, out var why), what);
        Assert.Contains(reason, why);
        Assert.True(b.IsDefault(), what);
    }

    [Fact]
    public void A_world_reads_its_actions_through_the_bindings_it_holds_from_the_next_frame()
    {
        var w = new World();
        var b = KeyBindings.Defaults();
        // J replaces Space for Jump, but MenuPress keeps Space, so one press of Space can show
        // that the two are read apart.
        Assert.True(b.Bind(InputAction.Jump, 0, Key.J).Bound);
        w.Input.Bindings = b;
        w.Input.Enqueue(InputEvent.Press(Key.Space));
        w.Step(TestWorld.Frame);
        Assert.False(w.Input.GetAction(InputAction.Jump));
        Assert.True(w.Input.GetActionDown(InputAction.MenuPress));
        // Space is released in the same step as J goes down, so J is the only key newly pressed.
        w.Input.Enqueue(InputEvent.Release(Key.Space));
        w.Input.Enqueue(InputEvent.Press(Key.J));
        w.Step(TestWorld.Frame);
        Assert.True(w.Input.GetActionDown(InputAction.Jump));
        Assert.Equal(Key.J, w.Input.FirstKeyDown());
        w.Input.Enqueue(InputEvent.PressPad(PadButton.X));
        w.Step(TestWorld.Frame);
        Assert.Equal(PadButton.X, w.Input.FirstPadDown());
        Assert.True(w.Input.GetPad(PadButton.X));
        // The setter refuses null at once, so the input is never left without bindings to read.
        Assert.Throws<ArgumentNullException>(() => w.Input.Bindings = null!);
    }
}
