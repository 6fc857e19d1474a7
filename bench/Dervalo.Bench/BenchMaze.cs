using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.Physics;
using Dervalo.Game.Flow;
using Dervalo.Game.Levels;
using Dervalo.Game.Play.Controls;

namespace Dervalo.Bench;

/// <summary>
/// A 20 by 20 maze of wall boxes, carved by a seeded depth-first walk, with the player rig in it:
/// the benchmark's stand-in for a level until the levels' own layouts are measured here.
/// </summary>
internal static class BenchMaze
{
    public const int BuildIndex = 90;
    public const int Size = 20;
    public const float Cell = 4f;

    public static void Register(World world) => world.Scenes.Register(BuildIndex, "bench_maze", Build);

    private static void Build(Scene scene)
    {
        var floor = scene.Create("Floor").AddComponent<BoxCollider>();
        floor.Center = new Vector3(Size * Cell / 2, -0.5f, Size * Cell / 2);
        floor.Size = new Vector3(Size * Cell + 8, 1, Size * Cell + 8);

        // Walls between cells: east[x, z] closes the side toward x + 1, south[x, z] toward z + 1.
        var east = new bool[Size, Size];
        var south = new bool[Size, Size];
        for (int x = 0; x < Size; x++) for (int z = 0; z < Size; z++) east[x, z] = south[x, z] = true;
        var seen = new bool[Size, Size];
        var random = new Random(7);
        var stack = new Stack<(int X, int Z)>();
        stack.Push((0, 0)); seen[0, 0] = true;
        while (stack.Count > 0)
        {
            var (cx, cz) = stack.Peek();
            var options = new List<(int, int)>();
            if (cx > 0 && !seen[cx - 1, cz]) options.Add((-1, 0));
            if (cx < Size - 1 && !seen[cx + 1, cz]) options.Add((1, 0));
            if (cz > 0 && !seen[cx, cz - 1]) options.Add((0, -1));
            if (cz < Size - 1 && !seen[cx, cz + 1]) options.Add((0, 1));
            if (options.Count == 0) { stack.Pop(); continue; }
            var (dx, dz) = options[random.Next(options.Count)];
            if (dx == 1) east[cx, cz] = false; else if (dx == -1) east[cx - 1, cz] = false;
            else if (dz == 1) south[cx, cz] = false; else south[cx, cz - 1] = false;
            seen[cx + dx, cz + dz] = true;
            stack.Push((cx + dx, cz + dz));
        }
        for (int x = 0; x < Size; x++)
            for (int z = 0; z < Size; z++)
            {
                if (east[x, z]) Wall(scene, new Vector3((x + 1) * Cell, 1.5f, (z + 0.5f) * Cell), new Vector3(0.4f, 3, Cell + 0.4f));
                if (south[x, z]) Wall(scene, new Vector3((x + 0.5f) * Cell, 1.5f, (z + 1) * Cell), new Vector3(Cell + 0.4f, 3, 0.4f));
            }
        for (int i = 0; i < Size; i++)
        {
            Wall(scene, new Vector3(0, 1.5f, (i + 0.5f) * Cell), new Vector3(0.4f, 3, Cell + 0.4f));
            Wall(scene, new Vector3((i + 0.5f) * Cell, 1.5f, 0), new Vector3(Cell + 0.4f, 3, 0.4f));
        }

        var gui = scene.Create("GUIController").AddComponent<GUIController>();
        var ui = LevelUi.Build(scene, gui);
        var rig = PlayerRig.Build(scene, new Vector3(Cell / 2, 0, Cell / 2), 180, gui, ui.OnScreen.Transform);
        var spawn = scene.Create("PlayerSpawn");
        spawn.Transform.Position = rig.Player.Transform.Position;
    }

    private static void Wall(Scene scene, Vector3 center, Vector3 size)
    {
        var go = scene.Create("Wall");
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>Keeps the runner moving: the stick turns a quarter every two seconds, so it runs,
    /// slides along walls and turns into open corridors.</summary>
    public static Action<World, int> Steer { get; } = (world, frame) =>
    {
        if (frame % 120 != 0) return;
        int quarter = frame / 120 % 4;
        var (x, y) = quarter switch { 0 => (0.6f, 0.8f), 1 => (0.8f, -0.6f), 2 => (-0.6f, -0.8f), _ => (-0.8f, 0.6f) };
        world.Input.Enqueue(InputEvent.SetStick(InputSystem.MovementStick, x, y));
    };

    /// <summary>Swipe mode: a swipe of the stick every second, in turn right and left.</summary>
    public static Action<World, int> SwipeSteer { get; } = (world, frame) =>
    {
        int phase = frame % 60;
        if (phase == 0) world.Input.Enqueue(InputEvent.SetStick(InputSystem.MovementStick, frame / 60 % 2 == 0 ? 1f : -1f, 0));
        else if (phase == 5) world.Input.Enqueue(InputEvent.SetStick(InputSystem.MovementStick, 0, 0));
    };
}
