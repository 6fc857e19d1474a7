using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Physics;

namespace Dervalo.Game.Levels;

/// <summary>The trigger volumes of a level: its start line, finish, arrows, pickups, hint zones, exits and fall catcher.</summary>
public static class LevelPhysics
{
    /// <summary>A trigger volume on <paramref name="go"/>, standing on its object's feet unless a centre is given.</summary>
    public static BoxCollider AddTrigger(GameObject go, Vector3 size, Vector3? center = null)
    {
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        box.Center = center ?? new Vector3(0, size.Y / 2, 0);
        return box;
    }
}
