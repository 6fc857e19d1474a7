using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.Rendering;
using Dervalo.Engine.Storage;

namespace Dervalo.Game.State;

/// <summary>
/// The player's comfort settings, read from the store where they are kept: each is read afresh when
/// it is used, so a change on the settings page holds from the next frame. A stored value out of its
/// range is read as the nearest end of it, and one of the wrong type as the default.
/// </summary>
public static class Comfort
{
    /// <summary>One setting's range: a stored whole number, stepped on the page by <see cref="Step"/>.</summary>
    public readonly record struct Range(string Key, int Min, int Max, int Default, int Step)
    {
        public int Clamp(int value) => Math.Clamp(value, Min, Max);

        /// <summary>The stored value, clamped; the default where nothing (or no number) is stored.</summary>
        public int Read(IPreferenceStore prefs)
        {
            return prefs.TypeOf(Key) == PrefType.Int ? Clamp(prefs.GetInt(Key, Default)) : Default;
        }

        /// <summary>Stores <paramref name="value"/> clamped to the range; the default is stored by leaving the key out.</summary>
        public int Write(IPreferenceStore prefs, int value)
        {
            int v = Clamp(value);
            if (v == Default) prefs.DeleteKey(Key); else prefs.SetInt(Key, v);
            return v;
        }

        /// <summary>One step up (+1) or down (-1) from what is stored, kept in the range.</summary>
        public int Nudge(IPreferenceStore prefs, int direction) => Write(prefs, Read(prefs) + Math.Sign(direction) * Step);
    }

    public static readonly Range FieldOfView = new(PrefKeys.Desktop.FieldOfView, 60, 100, 60, 5);
    public static readonly Range CameraDistance = new(PrefKeys.Desktop.CameraDistance, 70, 150, 100, 10);
    public static readonly Range UiScale = new(PrefKeys.Desktop.UiScale, 75, 150, 100, 5);

    public static bool ReducedMotion(IPreferenceStore prefs) => prefs.HasKey(PrefKeys.Desktop.ReducedMotion);
    public static bool SafePalette(IPreferenceStore prefs) => prefs.HasKey(PrefKeys.Desktop.SafePalette);

    /// <summary>The camera's distance as a factor of its usual one.</summary>
    public static float DistanceFactor(IPreferenceStore prefs) => CameraDistance.Read(prefs) / 100f;

    /// <summary>The UI's size as a factor of its usual one.</summary>
    public static float UiFactor(IPreferenceStore prefs) => UiScale.Read(prefs) / 100f;

    /// <summary>
    /// The colours of the cues that matter in a level. The usual ones lean on yellow against green; the
    /// safe set is drawn from a palette made to be told apart with any of the common colour-vision
    /// deficiencies (orange, sky blue, bluish green, vermilion), and each cue also changes its shape.
    /// </summary>
    public readonly record struct Cues(Color Arrow, Color ArrowGlow, Color HelpPath, Color ExitArrow, Color ExitGlow, Color FinishFrame, Color PadlockShut, Color PadlockOpen);

    public static readonly Cues UsualCues = new(
        Arrow: new Color(1f, 0.9f, 0.25f), ArrowGlow: new Color(0.35f, 0.25f, 0f),
        HelpPath: new Color(0.3f, 1f, 0.6f),
        ExitArrow: new Color(1f, 0.85f, 0.2f), ExitGlow: new Color(0.5f, 0.35f, 0f),
        FinishFrame: new Color(1f, 1f, 1f),
        PadlockShut: new Color(0.95f, 0.25f, 0.25f), PadlockOpen: new Color(0.3f, 0.8f, 0.35f));

    public static readonly Cues SafeCues = new(
        Arrow: new Color(0.90f, 0.62f, 0f), ArrowGlow: new Color(0.30f, 0.18f, 0f),
        HelpPath: new Color(0.34f, 0.71f, 0.91f),
        ExitArrow: new Color(0.90f, 0.62f, 0f), ExitGlow: new Color(0.35f, 0.2f, 0f),
        FinishFrame: new Color(0f, 0.45f, 0.70f),
        PadlockShut: new Color(0.84f, 0.37f, 0f), PadlockOpen: new Color(0f, 0.62f, 0.45f));

    public static Cues CuesFor(IPreferenceStore prefs) => SafePalette(prefs) ? SafeCues : UsualCues;

    /// <summary>
    /// The stored key bindings, or the defaults where none are stored; a stored line that cannot be read
    /// is left in the store as it is (a later version may read it) and the defaults are used, with a log line.
    /// </summary>
    public static KeyBindings ReadBindings(IPreferenceStore prefs, ILog log)
    {
        if (!prefs.HasKey(PrefKeys.Desktop.KeyBindings)) return KeyBindings.Defaults();
        string text = prefs.TypeOf(PrefKeys.Desktop.KeyBindings) == PrefType.String ? prefs.GetString(PrefKeys.Desktop.KeyBindings) : "";
        if (KeyBindings.TryParse(text, out var b, out var why)) return b;
        log.Info($"keys: the stored key bindings cannot be read ({why}); the default keys are used");
        return KeyBindings.Defaults();
    }

    /// <summary>Stores the bindings; the defaults are stored by leaving the key out.</summary>
    public static void WriteBindings(IPreferenceStore prefs, KeyBindings bindings)
    {
        if (bindings.IsDefault()) prefs.DeleteKey(PrefKeys.Desktop.KeyBindings);
        else prefs.SetString(PrefKeys.Desktop.KeyBindings, bindings.ToText());
    }
}
