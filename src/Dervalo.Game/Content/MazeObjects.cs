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
    /// The walls' boxes as one box set on an object named "WallCollider", the floor's on one named
    /// "FloorCollider", both under a "MazeColliders" object under <paramref name="parent"/>, the
    /// maze's own coordinates: a maze of a million cells is two components, not a million objects.
    /// The boxes are placed in the world at once, so the builder's thread pays for it.
    /// </summary>
    public static GameObject AddColliders(Transform parent, MazeGeometry geometry)
    {
        var root = new GameObject("MazeColliders", parent);
        var boxes = geometry.Colliders;
        int walls = 0;
        foreach (var box in boxes) if (box.Kind == MazeBoxKind.Wall) walls++;
        var wallShapes = new BoxShape[walls];
        var floorShapes = new BoxShape[boxes.Length - walls];
        int w = 0, f = 0;
        foreach (var box in boxes)
        {
            if (box.Kind == MazeBoxKind.Wall) wallShapes[w++] = new BoxShape(box.Center, box.Size);
            else floorShapes[f++] = new BoxShape(box.Center, box.Size);
        }
        new GameObject("WallCollider", root.Transform).AddComponent<BoxSetCollider>().SetBoxes(wallShapes);
        new GameObject("FloorCollider", root.Transform).AddComponent<BoxSetCollider>().SetBoxes(floorShapes);
        return root;
    }

    /// <summary>Puts the solver's map on <paramref name="on"/> (the maze's object), where the autopilot and tools find it.</summary>
    public static LevelMap AddMap(GameObject on, LevelGrid grid, IReadOnlyList<GridPos> route, MazeSolver.StepTable? stepsToFinish = null)
    {
        var map = on.GetComponent<LevelMap>() ?? on.AddComponent<LevelMap>();
        map.Grid = grid;
        map.Route = route;
        map.StepsToFinish = stepsToFinish;
        return map;
    }
}

/// <summary>The built level's map, kept on the maze object so the solver and tools find it in the scene.</summary>
public sealed class LevelMap : Component
{
    public LevelGrid Grid { get; internal set; } = null!;
    public IReadOnlyList<GridPos> Route { get; internal set; } = [];
    /// <summary>
    /// The steps left to the finish from every cell, where they were worked out with the map (a
    /// random maze's, on the thread that builds it); null where whoever needs them works them out.
    /// </summary>
    public MazeSolver.StepTable? StepsToFinish { get; internal set; }
}
