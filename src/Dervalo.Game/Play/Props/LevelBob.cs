namespace Dervalo.Game.Play.Props;

/// <summary>The bobbing shared by the arrows: a triangle wave of period 2 s, 0 at even seconds and 1 at odd ones.</summary>
public static class LevelBob
{
    public static float Wave(float t)
    {
        float m = t % 2f;
        if (m < 0) m += 2f;
        return 1f - MathF.Abs(m - 1f);
    }

    /// <summary>How high an arrow rides over its base now: the wave, or its middle held still where the player asked for less motion.</summary>
    public static float Height(Engine.Storage.IPreferenceStore prefs, float t) => State.Comfort.ReducedMotion(prefs) ? 0.5f : Wave(t);
}
