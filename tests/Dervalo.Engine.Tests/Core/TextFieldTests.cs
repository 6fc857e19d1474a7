/*
 * Drives a text field through a headless driver and checks how it gains the keyboard, edits its
 * value, submits and shows its caret. Apart from the first test, the tests build their scene with
 * Dialog, which hands back the world, the driver, the field and one log list. The button and
 * submit handlers append to that log, so its content and order show what a key press reached.
 * Input takes effect only as frames run, so assertions follow a driver call or frames run by hand.
 */
using Dervalo.Engine.Input;
using Dervalo.Engine.Testing;
using Dervalo.Engine.UI;

namespace Dervalo.Engine.Tests.Core;

public class TextFieldTests
{
    private sealed record Form(World World, HeadlessDriver Driver, TextField Field, List<string> Log);

    /// <summary>A modal dialog with a text field above an OK button, and a button beneath it that must never be reached.</summary>
    private static Form Dialog(string value = "", bool selected = false, int maxLength = 12)
    {
        var log = new List<string>();
        // Assigned inside the scene callback, so it stays null until that has run; the return at
        // the end relies on it.
        TextField? field = null;
        var w = TestWorld.With(s =>
        {
            var under = Widgets.Canvas(s, "Under");
            // This handler writes to the same log as the dialog's, so an exact log assertion fails
            // if a press gets past the modal overlay.
            Widgets.Button(under.Transform, "Beneath", "BENEATH", Color.White, 0, 0, 0, 0, 300, 100, 30, Color.Black).OnClick(() => log.Add("Beneath"));
            var over = Widgets.Canvas(s, "Over", sortOrder: 10);
            var dialog = Widgets.Overlay(over.Transform, "Dialog", new Color(0, 0, 0, 0.5f));
            dialog.Modal = true;
            field = Widgets.TextField(dialog.Transform, "Name", Color.White, 0.5f, 0.5f, 0, -150, 800, 100, 40, Color.Black, Color.Blue);
            field.MaxLength = maxLength;
            field.Value = value;
            field.Selected = selected;
            // The value is read when the event fires, so the entry keeps the text as it was
            // submitted.
            field.Submitted += () => log.Add("submit " + field.Value);
            Widgets.Button(dialog.Transform, "OK", "OK", Color.White, 0.5f, 0.5f, 0, 100, 300, 100, 30, Color.Black).OnClick(() => log.Add("OK " + field.Value));
        });
        var driver = new HeadlessDriver(w);
        driver.Frames(2);
        return new Form(w, driver, field!, log);
    }

    [Fact]
    public void Typed_text_reaches_the_frame_once_without_control_characters()
    {
        var w = TestWorld.With(_ => { });
        w.Input.Enqueue(InputEvent.Typed("a\tb\u0007c"));
        w.Input.Enqueue(InputEvent.Typed("d"));
        w.Run(1);
        Assert.Equal("abcd", w.Input.TypedText);
        // A frame with no new input must read empty, or the same text would be typed again on
        // every frame.
        w.Run(1);
        Assert.Equal("", w.Input.TypedText);
    }

    [Fact]
    public void A_click_gives_the_field_the_keyboard_and_typing_and_backspace_edit_its_end()
    {
        var f = Dialog();
        // Typed before the field has the keyboard, this text must go nowhere.
        f.Driver.Type("Ana");
        Assert.Equal("", f.Field.Value);
        f.Driver.Click("Name");
        Assert.True(f.Field.HasKeyboard);
        f.Driver.Type("Ana");
        f.Driver.Type(" María");
        Assert.Equal("Ana María", f.Field.Value);
        // Two presses take the "a" and then the "í", leaving "Ana Mar".
        f.Driver.Key(Key.Backspace);
        f.Driver.Key(Key.Backspace);
        Assert.Equal("Ana Mar", f.Field.Value);
        // What a page shows is the value exactly: a '<' is typed text, never a colour tag.
        f.Driver.Type("<b>");
        Assert.Equal("Ana Mar<b>", f.Field.Display!.Content);
        Assert.Equal("Ana Mar<b>", f.Field.Display.PlainText);
        Assert.Empty(f.Log);
    }

    [Fact]
    public void The_field_holds_at_most_its_length_and_backspace_takes_a_whole_character_beyond_the_first_plane()
    {
        var f = Dialog(maxLength: 5);
        f.Field.Focus();
        // Five of the eight characters are kept: typing past the limit drops the surplus, not the
        // whole text.
        f.Driver.Type("abcdefgh");
        Assert.Equal("abcde", f.Field.Value);
        // This character takes two UTF-16 units, so removing a single unit would leave half a
        // surrogate pair behind "ab".
        f.Field.Value = "ab\U0001F600";
        f.Driver.Key(Key.Backspace);
        Assert.Equal("ab", f.Field.Value);
    }

    [Fact]
    public void A_selected_value_is_replaced_by_the_first_character_typed_or_cleared_by_backspace()
    {
        var typed = Dialog("Player", selected: true);
        typed.Field.Focus();
        typed.Driver.Frames(1);
        Assert.True(typed.World.FindAny("Selection")!.ActiveSelf);
        // The first character replaces all of "Player" and ends the selection, so the next one is
        // appended: "B", then "Bo".
        typed.Driver.Type("B");
        Assert.Equal("B", typed.Field.Value);
        Assert.False(typed.Field.Selected);
        Assert.False(typed.World.FindAny("Selection")!.ActiveSelf);
        typed.Driver.Type("o");
        Assert.Equal("Bo", typed.Field.Value);

        var cleared = Dialog("Player", selected: true);
        cleared.Field.Focus();
        // With the value selected, one press clears all six letters instead of only the last.
        cleared.Driver.Key(Key.Backspace);
        Assert.Equal("", cleared.Field.Value);
    }

    [Fact]
    public void Enter_submits_the_field_and_space_types_instead_of_pressing_the_ringed_button()
    {
        var f = Dialog();
        f.Field.Focus();
        f.Driver.Type("Jo");
        f.Driver.Key(Key.Enter);
        Assert.Equal(["submit Jo"], f.Log);

        // The arrows ring OK while the field keeps the keyboard: a space is typed, Enter presses OK.
        f.Driver.Key(Key.Down);
        f.Driver.Key(Key.Down);
        Assert.Equal("OK", f.World.UI.Focused?.Name);
        // One press of the space bar arrives both as a key and as text; only the text may act,
        // though OK is ringed.
        f.World.Input.Enqueue(InputEvent.Press(Key.Space));
        f.World.Input.Enqueue(InputEvent.Typed(" "));
        f.World.Input.Enqueue(InputEvent.Release(Key.Space));
        f.Driver.Frames(2);
        Assert.Equal("Jo ", f.Field.Value);
        Assert.Equal(["submit Jo"], f.Log);
        // Enter follows the ring, not the keyboard, so OK is pressed and logs the value with its
        // trailing space.
        f.Driver.Key(Key.Enter);
        Assert.Equal(["submit Jo", "OK Jo "], f.Log);
    }

    [Fact]
    public void Ringing_the_field_with_the_arrows_gives_it_the_keyboard_and_its_own_enter_submits()
    {
        var f = Dialog();
        Assert.False(f.Field.HasKeyboard);
        // One Down reaches the field, and being ringed is enough to give it the keyboard without a
        // click.
        f.Driver.Key(Key.Down);
        Assert.Equal("Name", f.World.UI.Focused?.Name);
        Assert.True(f.Field.HasKeyboard);
        f.Driver.Type("Kai");
        f.Driver.Key(Key.Enter);
        Assert.Equal(["submit Kai"], f.Log);
    }

    [Fact]
    public void The_caret_shows_after_the_value_only_while_the_field_has_the_keyboard()
    {
        var f = Dialog("Ana");
        var caret = f.World.FindAny("Caret")!;
        Assert.False(caret.ActiveSelf);
        f.Field.Focus();
        f.Driver.Type("x");
        Assert.True(caret.ActiveSelf);
        var text = f.Field.Display!;
        var caretImage = caret.GetComponent<Image>()!;
        // The text's right edge is its left plus the measured width of "Anax" at the scaled font
        // size.
        float valueRight = text.Rect.X + f.World.UI.Fonts.Measure("Anax", text.FontSize * text.Scale, false);
        Assert.InRange(caretImage.Rect.X, valueRight, valueRight + 6 * text.Scale);
        // Blinking: off for some of the next second, back on after.
        var seen = new HashSet<bool>();
        for (int i = 0; i < 90; i++) { f.Driver.Frames(1); seen.Add(caret.ActiveSelf); }
        Assert.Equal(2, seen.Count);
        // Passing null takes the keyboard away from the field, and the caret goes out on the next
        // frame.
        f.World.UI.FocusText(null);
        f.Driver.Frames(1);
        Assert.False(caret.ActiveSelf);
    }

    [Fact]
    public void The_caret_stays_lit_without_blinking_where_the_player_wants_things_still()
    {
        var f = Dialog("Ana");
        bool still = true;
        // The delegate reads the local each time it is called, so changing the variable later is
        // enough to change the answer.
        f.World.UI.StillSource = () => still;
        var caret = f.World.FindAny("Caret")!;
        f.Field.Focus();
        f.Driver.Type("x");
        for (int i = 0; i < 90; i++) { f.Driver.Frames(1); Assert.True(caret.ActiveSelf, $"frame {i}"); }
        // Read afresh: turned off, the blinking comes back within the next second.
        still = false;
        var seen = new HashSet<bool>();
        for (int i = 0; i < 60; i++) { f.Driver.Frames(1); seen.Add(caret.ActiveSelf); }
        Assert.Equal(2, seen.Count);
    }
}
