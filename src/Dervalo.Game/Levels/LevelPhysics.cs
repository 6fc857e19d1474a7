using System.Numerics;
using Dervalo.Engine;

namespace Dervalo.Game.Levels;

/// <summary>The level's colliders: wall runs as solid boxes, and trigger volumes on markers.</summary>
public static class LevelPhysics
{
    public static void AddWalls(LevelBuild b)
    {
        // Colliders arrive with the physics layer.
    }

    public static void AddTrigger(GameObject go, Vector3 size, Vector3? center = null)
    {
    }
}
