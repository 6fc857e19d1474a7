/*
 * Drives the key bindings page through clicks, keys and pad events, and checks the cell text,
 * status line, world bindings and stored preference against each other. Each test starts with
 * Launch, which opens a store on the temp folder and builds a harness; most then pass it to
 * OnKeysPage, which walks the menus to the page. Clicking a cell makes the page wait, and the next
 * input is bound, refused or taken as a stop. The folder outlives a single launch, so a second
 * Launch in a test reads what the first one stored.
 */
using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.Storage;
using Dervalo.Engine.UI;
using Dervalo.Game.Menus.Settings;
using Dervalo.Game.State;
using Dervalo.Game.Testing;
using Dervalo.Services.Tests;

namespace Dervalo.Game.Tests.Menus.Settings;

/// <summary>The bindings page as a player uses it, on a real preference file, each start a new world on the same folder.</summary>
public sealed class KeysPageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder and starts
    /// with no stored bindings.
    /// </summary>
    private readonly TempFolder _data = new();
    /// <summary>
    /// The store of the latest launch; null until the first Launch, hence the null checks where it
    /// is finished.
    /// </summary>
    private FilePreferenceStore? _prefs;

    public void Dispose()
    {
        // The store's run ends while its folder still exists, so this must stay ahead of the
        // folder's disposal.
        _prefs?.FinishRun();
        _data.Dispose();
    }

    private GameHarness Launch(MemoryLog? log = null)
    {
        // Ending the earlier run before a new store opens the same path is what makes a second
        // call a restart.
        _prefs?.FinishRun();
        // The store gets a log of its own, so the log passed in by a test holds none of the
        // store's lines.
        _prefs = new FilePreferenceStore(_data.Path, new MemoryLog());
        var g = new GameHarness(_prefs, log);
        g.Prefs.SetString(PrefKeys.GdprAccept, PrefKeys.GdprAcceptTag);
        return g;
    }

    /// <summary>
    /// Hands back the harness it was given so it can wrap Launch(). The assert makes a broken walk
    /// through the menus fail here, not later at a cell.
    /// </summary>
    private static GameHarness OnKeysPage(GameHarness g)
    {
        g.Driver.Seconds(5f); // past the splash
        g.Driver.Click("Open_Settings_Menu");
        g.Driver.Click("Open_Keys");
        Assert.True(g.IsActive(KeysPage.PanelName));
        return g;
    }

    /// <summary>
    /// A cell's text sits on a descendant, while the status text is on the named object itself.
    /// Cell names end in the device and a slot counted from 0, so Keys_Jump_Pad1 is
    /// PadAt(InputAction.Jump, 1).
    /// </summary>
    private static string Cell(GameHarness g, string name) => g.Object(name).FindDescendant("Text")!.GetComponent<Text>()!.Content;
    private static string Status(GameHarness g) => g.Object("Keys_Status").GetComponent<Text>()!.Content;

    [Fact]
    public void A_key_rebound_on_the_page_holds_at_once_is_stored_and_survives_a_restart()
    {
        var g = OnKeysPage(Launch());
        Assert.Equal("W", Cell(g, "Keys_MoveUp_Key0"));
        g.Driver.Click("Keys_MoveUp_Key0");
        Assert.Equal("...", Cell(g, "Keys_MoveUp_Key0"));
        Assert.StartsWith("PRESS A KEY FOR MOVE UP", Status(g));
        g.Driver.Key(Key.I);
        Assert.Equal("I", Cell(g, "Keys_MoveUp_Key0"));
        Assert.Equal("MOVE UP: I", Status(g));
        Assert.Equal(Key.I, g.World.Input.Bindings.KeyAt(InputAction.MoveUp, 0));
        Assert.Contains("MoveUp=I,Up/", g.Prefs.GetString(PrefKeys.Desktop.KeyBindings));
        // At once: the world hears I as the move up.
        g.World.Input.Enqueue(InputEvent.Press(Key.I));
        g.Driver.Frames(1);
        Assert.True(g.World.Input.GetAction(InputAction.MoveUp));
        g.World.Input.Enqueue(InputEvent.Release(Key.I));
        g.Driver.Frames(2);

        var again = Launch();
        // Read before the page is opened, so the binding must come from loading at start, not from
        // the page.
        Assert.Equal(Key.I, again.World.Input.Bindings.KeyAt(InputAction.MoveUp, 0));
        Assert.Equal(Key.Up, again.World.Input.Bindings.KeyAt(InputAction.MoveUp, 1));
        OnKeysPage(again);
        Assert.Equal("I", Cell(again, "Keys_MoveUp_Key0"));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the cell to click, the key to press and the
    /// exact status expected.
    /// </summary>
    public static TheoryData<string, string, Key, string> Refusals() => new()
    {
        { "a key another level action has", "Keys_MoveUp_Key0", Key.Q, "Q IS ALREADY LOOK BACK; NOTHING CHANGED" },
        { "a key another menu action has", "Keys_MenuUp_Key0", Key.Enter, "ENTER IS ALREADY MENU PRESS; NOTHING CHANGED" },
        { "a key the game keeps", "Keys_Jump_Key1", Key.F11, "F11 IS KEPT BY THE GAME; NOTHING CHANGED" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_conflicting_or_kept_key_is_named_and_refused(string what, string cell, Key key, string message)
    {
        var g = OnKeysPage(Launch());
        // The text covers the whole set of bindings, so the later comparison also catches a key
        // taken away from the other action.
        var before = g.World.Input.Bindings.ToText();
        string shown = Cell(g, cell);
        g.Driver.Click(cell);
        g.Driver.Key(key);
        Assert.True(message == Status(g), $"{what}: {Status(g)}");
        Assert.Equal(shown, Cell(g, cell));
        Assert.Equal(before, g.World.Input.Bindings.ToText());
        // A refusal must not even write the unchanged bindings; the folder began without this
        // value.
        Assert.False(g.Prefs.HasKey(PrefKeys.Desktop.KeyBindings));
        Assert.True(g.IsActive(KeysPage.PanelName));
    }

    [Fact]
    public void Escape_stops_the_wait_and_leaves_the_page_open_and_the_next_escape_closes_it()
    {
        var g = OnKeysPage(Launch());
        g.Driver.Click("Keys_Jump_Key0");
        Assert.NotNull(g.World.FindObjectOfType<KeysPage>()!.Waiting);
        g.Driver.Key(Key.Escape);
        // The extra frames give a close caused by the same Escape time to show before the page is
        // checked.
        g.Driver.Frames(2);
        Assert.Null(g.World.FindObjectOfType<KeysPage>()!.Waiting);
        Assert.Equal("SPACE", Cell(g, "Keys_Jump_Key0"));
        Assert.True(g.IsActive(KeysPage.PanelName));
        Assert.True(g.World.Input.Bindings.IsDefault());
        // With no cell waiting, the same key now acts on the page and leads back to the settings
        // panel.
        g.Driver.Key(Key.Escape);
        g.Driver.Frames(2);
        Assert.False(g.IsActive(KeysPage.PanelName));
        Assert.True(g.IsActive("Panel_Settings"));
    }

    [Fact]
    public void A_gamepad_button_is_bound_from_the_pad_and_the_back_button_bound_does_not_close_the_page()
    {
        var g = OnKeysPage(Launch());
        g.Driver.Click("Keys_Jump_Pad1");
        Assert.Equal("...", Cell(g, "Keys_Jump_Pad1"));
        g.World.Input.Enqueue(InputEvent.PressPad(PadButton.LeftShoulder));
        g.Driver.Frames(1);
        g.World.Input.Enqueue(InputEvent.ReleasePad(PadButton.LeftShoulder));
        g.Driver.Frames(1);
        Assert.Equal("LB", Cell(g, "Keys_Jump_Pad1"));
        Assert.Equal(PadButton.LeftShoulder, g.World.Input.Bindings.PadAt(InputAction.Jump, 1));

        // The menu's back takes X for its second button; the pad's Back action, as the desktop sends it with the button, does not close the page.
        g.Driver.Click("Keys_Back_Pad1");
        g.World.Input.Enqueue(InputEvent.PressPad(PadButton.X));
        g.World.Input.Enqueue(InputEvent.PressAction(InputAction.Back));
        g.Driver.Frames(1);
        g.World.Input.Enqueue(InputEvent.ReleasePad(PadButton.X));
        g.World.Input.Enqueue(InputEvent.ReleaseAction(InputAction.Back));
        // Several frames pass so that a close arriving late, after the release, would still be
        // caught.
        g.Driver.Frames(3);
        Assert.Equal("X", Cell(g, "Keys_Back_Pad1"));
        Assert.True(g.IsActive(KeysPage.PanelName));
    }

    [Fact]
    public void On_the_keyboard_alone_a_ringed_cell_pressed_with_enter_waits_and_takes_the_next_key_not_enter()
    {
        var g = OnKeysPage(Launch());
        // Down rings the page's first button, then walks down its cells.
        for (int i = 0; i < 40 && !(g.World.UI.Focused?.Name ?? "").StartsWith("Keys_", StringComparison.Ordinal); i++) g.Driver.Key(Key.Down);
        // The loop gives up after 40 presses, so the focus is read again and checked, not assumed.
        var ringed = g.World.UI.Focused?.Name;
        Assert.NotNull(ringed);
        Assert.StartsWith("Keys_", ringed);
        g.Driver.Key(Key.Enter);
        Assert.NotNull(g.World.FindObjectOfType<KeysPage>()!.Waiting);
        // Still waiting: the Enter that started the wait was not itself bound.
        Assert.Equal("...", Cell(g, ringed));
        // Which cell gets the ring first depends on the page's layout, so the test serves either
        // kind: a pad cell takes the left stick, a key cell takes J.
        bool pad = ringed.Contains("_Pad", StringComparison.Ordinal);
        if (pad)
        {
            g.World.Input.Enqueue(InputEvent.PressPad(PadButton.LeftStick));
            g.Driver.Frames(1);
            g.World.Input.Enqueue(InputEvent.ReleasePad(PadButton.LeftStick));
            g.Driver.Frames(1);
        }
        else g.Driver.Key(Key.J);
        Assert.Equal(pad ? "L STICK" : "J", Cell(g, ringed));
    }

    [Fact]
    public void On_the_pad_alone_a_wait_for_a_key_is_stopped_with_the_back_button_and_the_page_stays()
    {
        var g = OnKeysPage(Launch());
        g.Driver.Click("Keys_Jump_Key0");
        // A key cell cannot take a pad button, so B with its Back action only ends the wait, and
        // SPACE returns.
        g.World.Input.Enqueue(InputEvent.PressPad(PadButton.B));
        g.World.Input.Enqueue(InputEvent.PressAction(InputAction.Back));
        g.Driver.Frames(1);
        g.World.Input.Enqueue(InputEvent.ReleasePad(PadButton.B));
        g.World.Input.Enqueue(InputEvent.ReleaseAction(InputAction.Back));
        g.Driver.Frames(3);
        Assert.Null(g.World.FindObjectOfType<KeysPage>()!.Waiting);
        Assert.Equal("SPACE", Cell(g, "Keys_Jump_Key0"));
        Assert.True(g.IsActive(KeysPage.PanelName));
        Assert.True(g.World.Input.Bindings.IsDefault());
    }

    [Fact]
    public void Reset_brings_the_defaults_back_on_the_page_in_the_world_and_in_the_store()
    {
        var g = OnKeysPage(Launch());
        g.Driver.Click("Keys_MoveUp_Key0");
        g.Driver.Key(Key.I);
        // MoveUp replaces a default and Share fills an empty slot, so the reset has to both
        // restore W and clear the 5.
        g.Driver.Click("Keys_Share_Key1");
        g.Driver.Key(Key.Digit5);
        Assert.Equal("5", Cell(g, "Keys_Share_Key1"));
        // Shows that a value was stored, so its absence after the reset means removal, not that
        // the defaults were written out.
        Assert.True(g.Prefs.HasKey(PrefKeys.Desktop.KeyBindings));
        g.Driver.Click("Reset_Keys");
        Assert.Equal("W", Cell(g, "Keys_MoveUp_Key0"));
        Assert.Equal("-", Cell(g, "Keys_Share_Key1"));
        Assert.True(g.World.Input.Bindings.IsDefault());
        Assert.False(g.Prefs.HasKey(PrefKeys.Desktop.KeyBindings));
        Assert.Equal("THE DEFAULT KEYS ARE BACK", Status(g));
    }

    [Fact]
    public void A_damaged_stored_value_starts_the_game_on_the_defaults_with_a_log_line()
    {
        var first = Launch();
        first.Prefs.SetString(PrefKeys.Desktop.KeyBindings, "MoveUp=I,Up/DpadUp,-;Jump=I,-/A,-");
        first.Driver.Frames(1);
        var log = new MemoryLog();
        // Only this launch gets the log, so the line found comes from the start that read the bad
        // value.
        var g = Launch(log);
        Assert.True(g.World.Input.Bindings.IsDefault());
        Assert.Contains(log.Lines, l => l.Contains("keys: the stored key bindings cannot be read (I is bound to both Jump and MoveUp); the default keys are used", StringComparison.Ordinal));
    }
}
