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
}
