using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Physics;
using Dervalo.Game.Mazes;

namespace Dervalo.Game.Levels;

/// <summary>
/// The level's colliders: each run of wall cells along a row is one solid box, each run of
/// floor one slab with its top at y = 0, so a 30 by 30 maze has a few hundred boxes, not thousands.
/// </summary>
public static class LevelPhysics
{
    /// <summary>Walls stop a jump too: their boxes rise well above what is drawn.</summary>
    public const float WallColliderHeight = 14f;

    public static void AddWalls(LevelBuild b)
    {
        var l = b.Layout;
        float cell = l.CellSize;
        var parent = new GameObject("MazeColliders", b.Maze.Transform);
        for (int r = 0; r < l.Height; r++)
        {
            int c = 0;
            while (c < l.Width)
            {
                var kind = Solid(l[r, c]);
                int start = c;
                while (c < l.Width && Solid(l[r, c]) == kind) c++;
                if (kind == Kind.None) continue;
                int len = c - start;
                var center = (b.Grid.Center(new GridPos(r, start)) + b.Grid.Center(new GridPos(r, c - 1))) / 2 - b.Grid.Offset;
                var go = new GameObject(kind == Kind.Wall ? "WallCollider" : "FloorCollider", parent.Transform);
                go.Transform.LocalPosition = center;
                var box = go.AddComponent<BoxCollider>();
                if (kind == Kind.Wall)
                {
                    box.Center = new Vector3(0, WallColliderHeight / 2, 0);
                    box.Size = new Vector3(len * cell, WallColliderHeight, cell);
                }
                else
                {
                    box.Center = new Vector3(0, -0.5f, 0);
                    box.Size = new Vector3(len * cell, 1f, cell);
                }
            }
        }
    }

    private enum Kind { None, Wall, Floor }

    // A solid prop blocks like a wall; the void has nothing to stand on.
    private static Kind Solid(CellKind k) => k switch
    {
        CellKind.Wall or CellKind.Block => Kind.Wall,
        CellKind.Floor => Kind.Floor,
        _ => Kind.None,
    };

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
