using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;

namespace Dervalo.Game.Content;

/// <summary>
/// Turns a character grid ('#' wall, ' ' no ground, anything else open) into merged wall and floor meshes: one
/// mesh per material, however many cells, so a maze costs a couple of draw calls.
/// </summary>
public static class MazeSet
{
    public sealed record Built(Mesh Walls, Mesh Floor, Mesh Path, Vector3 Origin);

    /// <summary>Row 0 is the far side (-z); column 0 is the left (-x). The grid is centred on x = 0.</summary>
    public static Built Build(string[] rows, float cell, float wallHeight, float margin)
    {
        int h = rows.Length, w = rows.Max(r => r.Length);
        var origin = new Vector3(-w * cell / 2f, 0, -h * cell);
        var walls = new MeshBuilder();
        var path = new MeshBuilder();
        for (int r = 0; r < h; r++)
            for (int c = 0; c < rows[r].Length; c++)
            {
                var center = origin + new Vector3((c + 0.5f) * cell, 0, (r + 0.5f) * cell);
                char ch = rows[r][c];
                if (ch == '#')
                {
                    // Slight height jitter keeps a long hedge from looking machine-cut.
                    float jitter = ((r * 7 + c * 13) % 5) * 0.04f;
                    walls.Box(center + new Vector3(0, (wallHeight + jitter) / 2, 0), new Vector3(cell, wallHeight + jitter, cell), null, 0.5f);
                }
                else if (ch != ' ') path.Plane(center + new Vector3(0, 0.01f, 0), cell, cell, 0.5f);
            }
        var floor = new MeshBuilder();
        floor.Plane(new Vector3(0, 0, -h * cell / 2f), w * cell + margin * 2, h * cell + margin * 2, 0.25f);
        return new Built(walls.Build("maze_walls"), floor.Build("maze_floor"), path.Build("maze_path"), origin);
    }

    /// <summary>Adds the built meshes to a scene as three static objects.</summary>
    public static void AddTo(Scene scene, Built built, Material wall, Material floor, Material path)
    {
        Add(scene, "MazeFloor", built.Floor, floor);
        Add(scene, "MazePath", built.Path, path);
        Add(scene, "MazeWalls", built.Walls, wall);
    }

    public static GameObject Add(Scene scene, string name, Mesh mesh, Material material, Transform? parent = null)
    {
        var go = parent is null ? scene.Create(name) : new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.Material = material;
        return go;
    }
}
