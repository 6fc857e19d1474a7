using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Mazes;
using Dervalo.Game.Play.Runner;

namespace Dervalo.Game.Menus;

/// <summary>The 3D scene behind the menu: the runner at the mouth of a hedge maze, in its skins.</summary>
public static class MenuBackdrop
{
    private static readonly string[] Backdrop =
    [
        "#####.###########",
        "#.....#.....#...#",
        "#.###.#.###.#.#.#",
        "#.#...#...#...#.#",
        "#.#.#####.#####.#",
        "#.#.....#.....#.#",
        "#.#####.#.###.#.#",
        "#.....#.#...#...#",
        "###.#.#.###.###.#",
        "#...#...#.....#.#",
        "#.#######.###.#.#",
        "#.........#.....#",
        "########.########",
    ];

    /// <summary>
    /// The hedge maze, drawn but not solid (nobody walks in it). The floor and the path are drawn
    /// after the walls, the path before the floor it lies on, so neither is shaded where something
    /// covers it.
    /// </summary>
    private static void AddMaze(Scene scene)
    {
        var maze = MazeGeometry.Build(LevelLayoutReader.ReadCells(Backdrop, "menu backdrop"), MazePieceSizes.Square(2f, 2.2f), groundMargin: 30f);
        var hedge = new Material("hedge", Color.White) { Texture = Textures.Hedge };
        var grass = new Material("grass", Color.White) { Texture = Textures.Grass };
        var sand = new Material("sand", Color.White) { Texture = Textures.Sand };
        scene.CreateWithMesh("MazeFloor", maze.Ground!, grass).GetComponent<MeshRenderer>()!.DrawOrder = 2;
        scene.CreateWithMesh("MazePath", maze.Floor, sand).GetComponent<MeshRenderer>()!.DrawOrder = 1;
        scene.CreateWithMesh("MazeWalls", maze.WallMeshes[0], hedge);
    }

    public static GameObject?[] Build(Scene scene)
    {
        var r = scene.Render;
        r.Ambient = new Color(0.42f, 0.46f, 0.55f);
        r.FogColor = new Color(0.7f, 0.8f, 0.92f);
        r.FogStart = 14; r.FogEnd = 48;
        r.SkyTop = MenuScene.SkyTop;
        r.SkyBottom = new Color(0.78f, 0.87f, 0.97f);

        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50;
        // Looking a little left of the runner puts it right of centre, clear of the menu column.
        cam.Transform.Position = new Vector3(-0.4f, 1.8f, 6.2f);
        cam.Transform.LookAt(new Vector3(-1.2f, 1.3f, 0));

        var sun = scene.Create("Directional Light");
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.86f);
        light.Intensity = 1.05f;
        sun.Transform.LookAt(new Vector3(-0.6f, -1f, -0.45f));

        AddMaze(scene);
        // The maze's open cell in the bottom row is the entrance; the runner waits just outside it.
        var character = scene.Create("Character");
        character.Transform.Position = new Vector3(0, 0, 1.2f);
        character.Transform.LookAt(new Vector3(1.5f, 0, 6.5f));
        // Jointed skins, posed by the runner's own clips, with the clip chooser playing "idle" here.
        var models = new GameObject?[CharacterModels.SkinCount];
        for (int i = 0; i < models.Length; i++)
        {
            models[i] = CharacterModels.BuildJointed(i + 1, character.Transform, shown: i == 0);
        }
        CharacterPose.AddClips(character.AddComponent<Engine.Animation.Animation>());
        character.AddComponent<CharacterPose>();
        character.AddComponent<animations>();
        character.AddComponent<IdleBob>();

        // Two pillars of the entrance arch and its lintel.
        var stone = new Material("stone", Color.White) { Texture = Textures.Stone };
        var arch = new MeshBuilder();
        arch.Box(new Vector3(-1.35f, 1.4f, 0), new Vector3(0.5f, 2.8f, 0.5f), null, 1);
        arch.Box(new Vector3(1.35f, 1.4f, 0), new Vector3(0.5f, 2.8f, 0.5f), null, 1);
        arch.Box(new Vector3(0, 3.0f, 0), new Vector3(3.3f, 0.45f, 0.6f), null, 1);
        scene.CreateWithMesh("EntranceArch", arch.Build("arch"), stone).Transform.Position = new Vector3(0, 0, -0.2f);

        // A few trees outside the maze for depth.
        var trunk = new MeshBuilder(); var crown = new MeshBuilder();
        foreach (var (x, z, s) in new[] { (-7.5f, 2.5f, 1.1f), (8.5f, 1.0f, 1.3f), (-11f, -6f, 1.5f), (12f, -9f, 1.4f), (5.5f, 4.5f, 0.9f) })
        {
            trunk.Cylinder(new Vector3(x, 0, z), 0.22f * s, 0.16f * s, 1.6f * s, 8);
            crown.Sphere(new Vector3(x, 2.2f * s, z), 1.1f * s, 8, 12);
            crown.Sphere(new Vector3(x + 0.5f * s, 1.8f * s, z + 0.3f * s), 0.75f * s, 8, 12);
        }
        scene.CreateWithMesh("TreeTrunks", trunk.Build("trunks"), new Material("bark", new Color(0.45f, 0.3f, 0.18f)));
        scene.CreateWithMesh("TreeCrowns", crown.Build("crowns"), new Material("leaves", Color.White) { Texture = Textures.Hedge, Color = new Color(0.85f, 1f, 0.8f) });
        return models;
    }
}

/// <summary>A gentle breathing sway for the idle menu character.</summary>
public sealed class IdleBob : Component
{
    private Vector3 _base;
    protected override void Start() => _base = Transform.LocalPosition;
    protected override void Update()
    {
        float t = Clock.Time;
        Transform.LocalPosition = _base + new Vector3(0, MathF.Abs(MathF.Sin(t * 2.2f)) * 0.04f, 0);
    }
}
