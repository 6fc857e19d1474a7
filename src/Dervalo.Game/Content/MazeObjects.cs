using Dervalo.Engine;
using Dervalo.Engine.Physics;
using Dervalo.Game.Mazes;

namespace Dervalo.Game.Content;

/// <summary>
/// Hangs a built maze's solid boxes and its map on scene objects. The meshes are placed by each
/// scene, which knows their materials and draw order.
/// </summary>
public static class MazeObjects
{
    /// <summary>
    /// One object a box, named "WallCollider" or "FloorCollider", under a "MazeColliders" object
    /// under <paramref name="parent"/>, the maze's own coordinates.
    /// </summary>
    public static GameObject AddColliders(Transform parent, MazeGeometry geometry)
    {
        var root = new GameObject("MazeColliders", parent);
        foreach (var box in geometry.Colliders)
        {
            var collider = new GameObject(box.Kind == MazeBoxKind.Wall ? "WallCollider" : "FloorCollider", root.Transform).AddComponent<BoxCollider>();
            collider.Center = box.Center;
            collider.Size = box.Size;
        }
        return root;
    }

    /// <summary>Puts the solver's map on <paramref name="on"/> (the maze's object), where the autopilot and tools find it.</summary>
    public static LevelMap AddMap(GameObject on, LevelGrid grid, IReadOnlyList<GridPos> route)
    {
        var map = on.GetComponent<LevelMap>() ?? on.AddComponent<LevelMap>();
        map.Grid = grid;
        map.Route = route;
        return map;
    }
}

/// <summary>The built level's map, kept on the maze object so the solver and tools find it in the scene.</summary>
public sealed class LevelMap : Component
{
    public LevelGrid Grid { get; internal set; } = null!;
    public IReadOnlyList<GridPos> Route { get; internal set; } = [];
}
