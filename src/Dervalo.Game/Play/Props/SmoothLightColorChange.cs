using Dervalo.Engine;
using Dervalo.Engine.Rendering;

namespace Dervalo.Game.Play.Props;

/// <summary>Fades a light from a start colour to <see cref="endColor"/> once <see cref="changeLightColor"/> is raised.</summary>
public sealed class SmoothLightColorChange : Component
{
    public Color endColor = Color.Black;
    public float fadeTime = 2.5f;
    public Color selection;
    public List<Color> lightcolour = new();
    public Light? DirectLight;
    public bool changeLightColor;
    public float tColor;

    /// <summary>Picks the start colour at random from <see cref="lightcolour"/> and restarts the fade.</summary>
    public void SetColor()
    {
        if (lightcolour.Count > 0) selection = lightcolour[World.Random.Range(0, lightcolour.Count)];
        tColor = 0f;
    }

    protected override void Update()
    {
        if (!changeLightColor || tColor > 1f) return;
        tColor += Clock.DeltaTime / fadeTime;
        float t = MathUtil.Clamp01(tColor);
        if (DirectLight is not null)
            DirectLight.Color = new Color(
                selection.R + (endColor.R - selection.R) * t,
                selection.G + (endColor.G - selection.G) * t,
                selection.B + (endColor.B - selection.B) * t,
                selection.A + (endColor.A - selection.A) * t);
    }
}
