using Dervalo.Engine;
using Dervalo.Engine.Rendering;

namespace Dervalo.Game.Play.RandomMaze;

/// <summary>
/// The weather and paving that go with one ground of the random maze: when its ground is shown, the
/// maze floor takes its paving and the scene its sky, fog, ambient light and sunlight. The grounds are
/// built hidden, so only the one the scenery draw shows ever applies its look.
/// </summary>
public sealed class GroundLook : Component
{
    public Material? floor;
    public Texture2D? paving;
    public Light? sun;
    public Color sunColor = Color.White;
    public Color skyTop, skyBottom, fogColor, ambient;
    public float fogStart = 25f, fogEnd = 90f;

    protected override void OnEnable()
    {
        if (floor is not null && paving is not null) floor.Texture = paving;
        if (GameObject.Scene?.Render is { } r)
        {
            r.SkyTop = skyTop; r.SkyBottom = skyBottom;
            r.Fog = true; r.FogColor = fogColor; r.FogStart = fogStart; r.FogEnd = fogEnd;
            r.Ambient = ambient;
        }
        if (sun is not null) sun.Color = sunColor;
    }
}
