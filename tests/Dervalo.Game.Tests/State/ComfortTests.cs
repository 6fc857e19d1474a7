/*
 * Checks how the comfort settings and the key bindings pass through the preference store. The
 * numeric settings go through a Comfort.Range, whose Read and Write clamp and whose Nudge moves by
 * steps; the bindings go as one line of text through Comfort.WriteBindings and ReadBindings. Both
 * keep defaults out of the store by removing the key, so a missing key and a default mean the
 * same. A stored value of the wrong type gives the default, and for the bindings also a log line.
 */
using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.Storage;
using Dervalo.Game.State;

namespace Dervalo.Game.Tests.State;

public class ComfortTests
{
    public static TheoryData<string, int, int, int, int> Ranges() => new()
    {
        // setting, min, max, default, step (as the page steps it)
        { PrefKeys.Desktop.FieldOfView, 60, 100, 60, 5 },
        { PrefKeys.Desktop.CameraDistance, 70, 150, 100, 10 },
        { PrefKeys.Desktop.UiScale, 75, 150, 100, 5 },
    };

    /// <summary>
    /// A key without an arm of its own falls through to UiScale, so a new row in Ranges needs an
    /// arm here or it is checked against the wrong range.
    /// </summary>
    private static Comfort.Range RangeOf(string key) => key switch
    {
        PrefKeys.Desktop.FieldOfView => Comfort.FieldOfView,
        PrefKeys.Desktop.CameraDistance => Comfort.CameraDistance,
        _ => Comfort.UiScale,
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Each_setting_reads_clamped_writes_clamped_and_steps_within_its_range(string key, int min, int max, int dflt, int step)
    {
        var r = RangeOf(key);
        Assert.Equal((min, max, dflt, step), (r.Min, r.Max, r.Default, r.Step));
        var p = new MemoryPreferenceStore();
        Assert.Equal(dflt, r.Read(p));
        foreach (var (stored, read) in new[] { (min - 1, min), (max + 1, max), (min, min), (max, max), (int.MaxValue, max), (int.MinValue, min) })
        {
            // Stored without going through Write, so the out-of-range number really is in the
            // store and Read must clamp it: a field of view of 59 reads 60, and 101 reads 100.
            p.SetInt(key, stored);
            Assert.Equal(read, r.Read(p));
        }
        // Text and floats are neither parsed nor clamped: a camera distance stored as "120" would
        // be in range, yet it reads as the default 100.
        p.SetString(key, "120");
        Assert.Equal(dflt, r.Read(p));
        p.SetFloat(key, 120f);
        Assert.Equal(dflt, r.Read(p));

        Assert.Equal(max, r.Write(p, max + 500));
        Assert.Equal(max, p.GetInt(key));
        Assert.Equal(min, r.Write(p, -5));
        // The default is stored as no key at all, so a store without the setting reads as before.
        Assert.Equal(dflt, r.Write(p, dflt));
        Assert.False(p.HasKey(key));

        // Stepped from the bottom to the top, the page visits every step and stops at the ends.
        r.Write(p, min);
        // For the field of view, min is also the default 60, so the write above leaves no key and
        // the nudge starts from the default.
        Assert.Equal(min, r.Nudge(p, -1));
        var seen = new List<int> { r.Read(p) };
        while (r.Read(p) < max) seen.Add(r.Nudge(p, 1));
        // The field of view gives (100 - 60) / 5 + 1 = 9 values; the formula needs a span that is
        // a whole number of steps.
        Assert.Equal(Enumerable.Range(0, (max - min) / step + 1).Select(i => min + i * step), seen);
        Assert.Equal(max, r.Nudge(p, 1));
    }

    [Fact]
    public void Bindings_are_stored_in_the_games_own_key_and_the_defaults_as_no_key()
    {
        var p = new MemoryPreferenceStore();
        var log = new MemoryLog();
        var b = KeyBindings.Defaults();
        // Bind reports whether it took the key; after a refusal the write below would not be
        // storing a changed binding.
        Assert.True(b.Bind(InputAction.MoveUp, 0, Key.I).Bound);
        Comfort.WriteBindings(p, b);
        Assert.Equal(b.ToText(), p.GetString(PrefKeys.Desktop.KeyBindings));
        Assert.Equal(Key.I, Comfort.ReadBindings(p, log).KeyAt(InputAction.MoveUp, 0));
        b.Reset();
        Comfort.WriteBindings(p, b);
        Assert.False(p.HasKey(PrefKeys.Desktop.KeyBindings));
        Assert.True(Comfort.ReadBindings(p, log).IsDefault());
        // Neither a valid line nor a missing key is logged, unlike the damaged values below.
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Each row holds a label, the damage and a piece of the expected reason. The conflict row
    /// names W only once, so the other action holding it comes from the default bindings.
    /// </summary>
    public static TheoryData<string, Action<IPreferenceStore>, string> DamagedStores() => new()
    {
        { "an unknown key name", p => p.SetString(PrefKeys.Desktop.KeyBindings, "MoveUp=Wq,Up/DpadUp,-"), "'Wq' is no key" },
        { "a conflict written by hand", p => p.SetString(PrefKeys.Desktop.KeyBindings, "Jump=W,-/A,-"), "W is bound to both" },
        { "a number in place of the line", p => p.SetInt(PrefKeys.Desktop.KeyBindings, 7), "empty" },
        { "cut short", p => p.SetString(PrefKeys.Desktop.KeyBindings, KeyBindings.Defaults().ToText()[..37]), "is no gamepad button" },
    };

    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void A_damaged_stored_value_gives_the_defaults_with_a_log_line_and_is_left_in_the_store(string what, Action<IPreferenceStore> damage, string reason)
    {
        var p = new MemoryPreferenceStore();
        damage(p);
        var log = new MemoryLog();
        var b = Comfort.ReadBindings(p, log);
        Assert.True(b.IsDefault(), what);
        // Single demands exactly one line and returns it, so several messages for one damaged
        // value would fail.
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("INFO keys: the stored key bindings cannot be read (", line);
        Assert.Contains(reason, line);
        Assert.EndsWith("; the default keys are used", line);
        // Reading leaves the damaged value where it was, so falling back to the defaults does not
        // destroy what was stored.
        Assert.True(p.HasKey(PrefKeys.Desktop.KeyBindings));
    }
}
