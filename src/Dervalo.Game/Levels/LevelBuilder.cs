using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Content;
using Dervalo.Game.Mazes;
using Dervalo.Game.Play.Cameras;
using Dervalo.Game.Play.Props;
using Dervalo.Game.Play.Volcano;
using Dervalo.Game.State;

namespace Dervalo.Game.Levels;

/// <summary>
/// What a level build made, for the parts that hang their own components on it (the clock on
/// <see cref="StartLine"/>, the level end on <see cref="Finish"/>, the volcano's sequences on
/// <see cref="Volcano"/>).
/// </summary>
public sealed class LevelBuild
{
    public required Scene Scene { get; init; }
    public required LevelLayout Layout { get; init; }
    public required LevelTheme Theme { get; init; }
    public required LevelGrid Grid { get; init; }
    public required IReadOnlyList<GridPos> Route { get; init; }
    public required GameObject Maze { get; init; }
    public required GameObject Spawn { get; init; }
    public required GameObject StartLine { get; init; }
    public required GameObject Finish { get; init; }
    public required GameObject FallCatcher { get; init; }
    public required GameObject HelpPath { get; init; }
    public required GameObject ExitArrow { get; init; }
    public required Light Sun { get; init; }
    public List<GameObject> Arrows { get; } = new();
    /// <summary>Paints the arrows, help path and finish pad in the player's palette.</summary>
    public required CuePalette Palette { get; init; }
    public List<GameObject> Pickups { get; } = new();
    public List<GameObject> Zones { get; } = new();
    public List<Material> WallMaterials { get; } = new();
    public VolcanoSet? Volcano { get; set; }
}

/// <summary>
/// Turns a layout into a level scene's ground, walls, markers, props and scenery. The map is turned
/// so the way out of the spawn runs along +x and shifted so the spawn stands at (-100, 0, 0), the
/// whole maze west of the world origin: a runner reset by the fall catcher, turned from wherever it
/// fell towards the origin (or towards (50, 0, 0) in joystick mode), then faces down its first corridor.
/// </summary>
public static class LevelBuilder
{
    public static readonly Vector3 SpawnPoint = new(-100, 0, 0);

    /// <summary>Height of the fall catcher's top below the floor.</summary>
    public const float FallDepth = 6f;

    /// <summary>How far the open ground around a rectangular maze reaches beyond it.</summary>
    private const float GroundMargin = 30f;

    /// <summary>Builds any layout with its theme (the handcrafted levels, or a generated grid).</summary>
    public static LevelBuild Build(Scene scene, LevelLayout drawn, LevelTheme theme)
    {
        var route0 = MazeSolver.Route(drawn);
        var first = route0.Count > 1 ? MazeSolver.DirectionOf(route0[0], route0[1]) : GridDir.Right;
        var layout = drawn.Turned(MazeSolver.QuarterTurns(first, GridDir.Right));
        var route = MazeSolver.Route(layout);
        var probe = new LevelGrid(layout, Vector3.Zero);
        var grid = new LevelGrid(layout, SpawnPoint - probe.Center(layout.Spawn));

        ApplyLook(scene, theme);
        var sun = scene.Create("Directional Light").AddComponent<Light>();
        sun.Color = theme.Light.Sun;
        sun.Intensity = theme.Light.Intensity;
        sun.Transform.LookAt(Vector3.Normalize(theme.Light.Direction));

        var maze = scene.Create("Maze");
        maze.Transform.Position = grid.Offset;
        MazeObjects.AddMap(maze, grid, route);

        var build = new LevelBuild
        {
            Scene = scene, Layout = layout, Theme = theme, Grid = grid, Route = route, Maze = maze,
            Spawn = Marker(scene, "PlayerSpawn", grid.Center(layout.Spawn), GridDir.Right),
            StartLine = scene.Create("StartLine"),
            Finish = scene.Create("Finish"),
            FallCatcher = scene.Create("FallCatcher"),
            HelpPath = new GameObject("HelpPath", maze.Transform),
            ExitArrow = scene.Create("ExitArrow"),
            Sun = sun,
            Palette = maze.AddComponent<CuePalette>(),
        };

        AddGround(build);
        AddStartAndFinish(build);
        AddMarkers(build);
        AddHelpPath(build);
        AddFallCatcher(build);
        LevelScenery.Add(build);
        if ((theme.Extras & ThemeExtras.Volcano) != 0) build.Volcano = VolcanoIsland.Add(build);
        scene.Create("CheckResolution").AddComponent<CheckResolution>();
        return build;
    }

    private static void ApplyLook(Scene scene, LevelTheme theme)
    {
        var r = scene.Render;
        r.SkyTop = theme.Sky.Top; r.SkyBottom = theme.Sky.Bottom;
        r.Fog = true; r.FogColor = theme.Fog.Color; r.FogStart = theme.Fog.Start; r.FogEnd = theme.Fog.End;
        r.Ambient = theme.Light.Ambient;
    }

    private static GameObject Marker(Scene scene, string name, Vector3 at, GridDir facing)
    {
        var go = scene.Create(name);
        go.Transform.Position = at;
        go.Transform.LookAt(at + LevelGrid.Direction(facing));
        return go;
    }

    private static void AddGround(LevelBuild b)
    {
        var layout = b.Layout;
        var theme = b.Theme;
        float cell = layout.CellSize;
        bool shaped = Enumerable.Range(0, layout.Height).Any(r => Enumerable.Range(0, layout.Width).Any(c => layout[r, c] == CellKind.Void));
        // Rectangular mazes stand on open ground that runs to the fog.
        var built = MazeGeometry.Build(layout.Maze, MazePieceSizes.Square(cell, layout.WallHeight), groundMargin: shaped ? null : GroundMargin);

        var wall = new Material(theme.Name + "_wall", theme.Walls.Tint) { Texture = theme.Walls.Texture() };
        if (theme.Walls.Emission is { } glow) wall.Emission = glow;
        if (theme.Walls.Style == WallStyle.Cubes)
        {
            // One pixel-art tile per block face: the maze's meshes lay half a tile per unit.
            wall.TextureScale = new Vector2(2f / cell, 2f / layout.WallHeight);
        }
        if (theme.Walls.Style == WallStyle.Glass) wall.Color = theme.Walls.Tint.WithAlpha(0.25f);
        b.WallMaterials.Add(wall);
        var path = new Material(theme.Name + "_path", theme.Path.Tint) { Texture = theme.Path.Texture() };
        if (theme.Walls.Style == WallStyle.Cubes) path.TextureScale = new Vector2(2f / cell, 2f / cell);

        if (built.Ground is { } open)
        {
            var ground = new Material(theme.Name + "_ground", Color.Lerp(theme.Ground.Tint, Color.Black, 0.12f)) { Texture = theme.Ground.Texture() };
            b.Scene.CreateWithMesh("MazeFloor", open, ground, b.Maze.Transform).Transform.LocalPosition = new Vector3(0, -0.01f, 0);
        }
        b.Scene.CreateWithMesh("MazePath", built.Floor, path, b.Maze.Transform);
        var walls = b.Scene.CreateWithMesh("MazeWalls", built.WallMeshes[0], wall, b.Maze.Transform);
        if (theme.Walls.Style == WallStyle.Glass) walls.AddComponent<TransparencyChange>();
        if (theme.Walls.Rim is { } rim)
        {
            var rims = MazeGeometry.TopFaces(built.WallMeshes[0], "maze_wall_rims", lift: 0.02f);
            b.Scene.CreateWithMesh("MazeWallRims", rims, new Material(theme.Name + "_rim", rim) { Texture = theme.Walls.Texture() }, b.Maze.Transform);
        }

        // Solid props drawn as their theme has them, merged into one mesh.
        var blocks = new MeshBuilder();
        int n = 0;
        for (int r = 0; r < layout.Height; r++)
            for (int c = 0; c < layout.Width; c++)
                if (layout[r, c] == CellKind.Block)
                    LevelProps.Block(blocks, theme, b.Grid.Center(new GridPos(r, c)) - b.Grid.Offset, cell, layout.WallHeight, n++);
        if (n > 0)
        {
            var m = new Material(theme.Name + "_block", theme.Blocks.Tint) { Texture = theme.Blocks.Texture() };
            b.Scene.CreateWithMesh("MazeBlocks", blocks.Build("maze_blocks"), m, b.Maze.Transform);
        }
        MazeObjects.AddColliders(b.Maze.Transform, built);
    }

    private static void AddStartAndFinish(LevelBuild b)
    {
        float cell = b.Layout.CellSize;
        var chequer = new Material("chequer", Color.White)
        {
            Texture = LevelTextures.Tiles("chequer", Color.White, new Color(0.1f, 0.1f, 0.12f), new Color(0.5f, 0.5f, 0.5f), 4),
        };
        // The start line lies across the corridor it is drawn in; the finish is a chequered pad.
        var startAt = b.Grid.Center(b.Layout.Start);
        b.StartLine.Transform.Position = startAt;
        var line = new MeshBuilder();
        bool alongX = IsCorridorAlongX(b.Layout, b.Layout.Start);
        line.Box(new Vector3(0, 0.03f, 0), alongX ? new Vector3(0.5f, 0.02f, cell) : new Vector3(cell, 0.02f, 0.5f), null, 4f / cell);
        b.Scene.CreateWithMesh("StartLineMark", line.Build("start_line"), chequer, b.StartLine.Transform);
        LevelPhysics.AddTrigger(b.StartLine, new Vector3(cell, 3f, cell));

        var finishAt = b.Grid.Center(b.Layout.Finish);
        b.Finish.Transform.Position = finishAt;
        var pad = new MeshBuilder();
        pad.Plane(new Vector3(0, 0.03f, 0), cell * 0.96f, cell * 0.96f, 1.6f / cell);
        b.Scene.CreateWithMesh("FinishMark", pad.Build("finish_pad"), chequer, b.Finish.Transform);
        // The safe palette's finish: a raised frame round the pad, told from the start line by its shape.
        var frame = new MeshBuilder();
        float edge = cell * 0.96f, bar = cell * 0.08f;
        frame.Box(new Vector3(0, 0.08f, (edge - bar) / 2), new Vector3(edge, 0.12f, bar));
        frame.Box(new Vector3(0, 0.08f, -(edge - bar) / 2), new Vector3(edge, 0.12f, bar));
        frame.Box(new Vector3((edge - bar) / 2, 0.08f, 0), new Vector3(bar, 0.12f, edge - 2 * bar));
        frame.Box(new Vector3(-(edge - bar) / 2, 0.08f, 0), new Vector3(bar, 0.12f, edge - 2 * bar));
        var frameMat = new Material("finish_frame", Comfort.UsualCues.FinishFrame) { Unlit = true };
        var frameGo = b.Scene.CreateWithMesh("FinishFrame", frame.Build("finish_frame"), frameMat, b.Finish.Transform);
        frameGo.SetActive(false);
        b.Palette.finishFrame = frameMat;
        b.Palette.safeShapes.Add(frameGo);
        LevelPhysics.AddTrigger(b.Finish, new Vector3(cell * 0.9f, 3f, cell * 0.9f));

        // The tall arrow over the goal, seen over the walls from anywhere in the maze.
        var goal = b.Grid.Center(b.Layout.Goal);
        b.ExitArrow.Transform.Position = goal + new Vector3(0, arrow.BaseHeight, 0);
        b.ExitArrow.AddComponent<arrow>();
        var glow = new Material("exit_arrow", Comfort.UsualCues.ExitArrow) { Emission = Comfort.UsualCues.ExitGlow };
        b.Palette.exitArrow = glow;
        b.Scene.CreateWithMesh("ExitArrowMesh", LevelProps.ExitArrow, glow, b.ExitArrow.Transform);
    }

    private static bool IsCorridorAlongX(LevelLayout l, GridPos p) =>
        l.IsWalkable(p.Step(GridDir.Left)) || l.IsWalkable(p.Step(GridDir.Right));

    private static void AddMarkers(LevelBuild b)
    {
        var l = b.Layout;
        float cell = l.CellSize;
        var arrowMat = new Material("floor_arrow", Comfort.UsualCues.Arrow) { Emission = Comfort.UsualCues.ArrowGlow };
        b.Palette.arrows = arrowMat;
        var pickupMat = new Material("pickup", b.Theme.PickupColor ?? new Color(0.3f, 0.9f, 1f)) { Emission = new Color(0.15f, 0.15f, 0.1f) };
        foreach (var m in l.Markers)
        {
            var at = b.Grid.Center(m.At);
            switch (m.Kind)
            {
                case MarkerKind.ArrowUp or MarkerKind.ArrowDown or MarkerKind.ArrowLeft or MarkerKind.ArrowRight:
                {
                    var dir = m.Kind switch
                    {
                        MarkerKind.ArrowUp => GridDir.Up, MarkerKind.ArrowDown => GridDir.Down,
                        MarkerKind.ArrowLeft => GridDir.Left, _ => GridDir.Right,
                    };
                    var go = b.Scene.Create("Arrow");
                    go.Transform.Position = at + new Vector3(0, arrow_0.BaseHeight, 0);
                    go.Transform.LookAt(go.Transform.Position + LevelGrid.Direction(dir));
                    var picture = b.Scene.CreateWithMesh("ArrowPicture", LevelProps.Arrow, arrowMat, go.Transform);
                    go.AddComponent<arrow_0>().arrow = picture;
                    // The safe palette's arrow is a chevron pair: a second one just behind the first, hidden with it.
                    var second = b.Scene.CreateWithMesh("ArrowSecondChevron", LevelProps.Arrow, arrowMat, picture.Transform);
                    second.Transform.Position = go.Transform.Position - LevelGrid.Direction(dir) * (cell * 0.3f);
                    second.SetActive(false);
                    b.Palette.safeShapes.Add(second);
                    // The trigger reaches down to the runner walking underneath.
                    LevelPhysics.AddTrigger(go, new Vector3(cell * 0.8f, 4f, cell * 0.8f), new Vector3(0, -1.2f, 0));
                    b.Arrows.Add(go);
                    break;
                }
                case MarkerKind.Pickup:
                {
                    var go = b.Scene.Create("Pickup");
                    go.Transform.Position = at;
                    b.Scene.CreateWithMesh("PickupMesh", LevelProps.Pickup(b.Theme), pickupMat, go.Transform);
                    go.AddComponent<userMine>();
                    LevelPhysics.AddTrigger(go, new Vector3(cell * 0.6f, 2.5f, cell * 0.6f));
                    b.Pickups.Add(go);
                    break;
                }
                case MarkerKind.ZoneStop or MarkerKind.ZoneLeft or MarkerKind.ZoneRight or MarkerKind.ZoneUp:
                {
                    var go = b.Scene.Create(m.Kind switch
                    {
                        MarkerKind.ZoneStop => "infographics_STOP",
                        MarkerKind.ZoneLeft => "infographics_LEFT",
                        MarkerKind.ZoneRight => "infographics_RIGHT",
                        _ => "infographics_UP",
                    });
                    // A zone beside the spawn also covers it, so its hint is up before the first step.
                    var size = new Vector3(cell * 0.9f, 3f, cell * 0.9f);
                    var center = new Vector3(0, size.Y / 2, 0);
                    var spawn = l.Spawn;
                    if (Math.Abs(spawn.Row - m.At.Row) + Math.Abs(spawn.Col - m.At.Col) == 1)
                    {
                        var toSpawn = b.Grid.Center(spawn) - at;
                        center += toSpawn / 2;
                        size += new Vector3(MathF.Abs(toSpawn.X), 0, MathF.Abs(toSpawn.Z));
                    }
                    go.Transform.Position = at;
                    LevelPhysics.AddTrigger(go, size, center);
                    b.Zones.Add(go);
                    break;
                }
            }
        }
    }

    private static void AddHelpPath(LevelBuild b)
    {
        // A glowing ribbon from the spawn to the goal, drawn over the floor; hidden until a credit shows it.
        var r = b.HelpPath.AddComponent<MeshRenderer>();
        r.Mesh = Play.HelpPath.HelpPathRoute.Ribbon(b.Grid, b.Route);
        r.Material = Play.HelpPath.HelpPathRoute.Material();
        // The safe palette's path: dashes along the same cells, a shape no floor or wall has.
        var dashGo = new GameObject(Play.HelpPath.HelpPathRoute.DashesName, b.HelpPath.Transform);
        var dr = dashGo.AddComponent<MeshRenderer>();
        dr.Mesh = Play.HelpPath.HelpPathRoute.Dashes(b.Grid, b.Route);
        dr.Material = r.Material;
        dr.Enabled = false;
        b.Palette.helpPath = r.Material;
        b.Palette.pathRibbon = r;
        b.Palette.pathDashes = dr;
        b.HelpPath.SetActive(false);
    }

    private static void AddFallCatcher(LevelBuild b)
    {
        var l = b.Layout;
        float w = l.Width * l.CellSize, h = l.Height * l.CellSize;
        var center = b.Grid.Corner + new Vector3(w / 2, -FallDepth - 1f, h / 2);
        b.FallCatcher.Transform.Position = center;
        // Wide enough that no jump off the edge lands beyond it.
        LevelPhysics.AddTrigger(b.FallCatcher, new Vector3(w + 120, 2f, h + 120), Vector3.Zero);
    }
}
