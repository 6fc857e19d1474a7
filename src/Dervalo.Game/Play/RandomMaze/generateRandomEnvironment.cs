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
    /// <summary>The maze's spawner, whose code names the ground and walls; without one they are drawn here.</summary>
    public mazeSpawnerGenMazes? spawner;

    protected override void Start()
    {
        if (spawner is not null)
        {
            var code = spawner.Code;
            (environmentNumber, wallColorNumber) = (code.Ground, code.Walls);
        }
        else
        {
            environmentNumber = World.Random.Range(0, 3);
            wallColorNumber = World.Random.Range(0, 3);
        }
        ApplyEnvironment();
        ApplyWallColor();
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
