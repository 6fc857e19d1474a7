using Dervalo.Engine;
using Dervalo.Engine.Rendering;

namespace Dervalo.Game.Play.RandomMaze;

/// <summary>Draws the random level's scenery at scene start: one of three grounds and one of three wall looks.</summary>
public sealed class generateRandomEnvironment : Component
{
    public int environmentNumber, wallColorNumber;
    public GameObject? env_green, env_desert, env_snow;
    public GameObject? snowParticle;
    public Texture2D? greenTex, redTex, blueTex;
    public Material? standardColor;

    protected override void Start()
    {
        (environmentNumber, wallColorNumber) = Draw(World.Random);
        ApplyEnvironment();
        ApplyWallColor();
    }

    /// <summary>The ground and the wall look, drawn in this order, as the scene's start draws them.</summary>
    public static (int Ground, int Walls) Draw(GameRandom random)
    {
        int ground = random.Range(0, 3);
        int walls = random.Range(0, 3);
        return (ground, walls);
    }

    public void ApplyEnvironment()
    {
        env_green?.SetActive(environmentNumber == 0);
        env_desert?.SetActive(environmentNumber == 1);
        env_snow?.SetActive(environmentNumber == 2);
        if (environmentNumber == 2) snowParticle?.SetActive(true);
    }

    public void ApplyWallColor()
    {
        if (standardColor is null) return;
        standardColor.Texture = wallColorNumber switch { 0 => blueTex, 1 => greenTex, _ => redTex };
    }
}
