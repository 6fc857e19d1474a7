/*
 * Assembles the random maze's scene: lighting, interface, player, clock, maze engine, spawner,
 * exit template and all three sceneries, of which one will show. Build first asks the spawner
 * class for the size, then lays out everything from that size and Pieces, and last works out the
 * maze's code on a copy of the scene's random numbers and has the engine carve that maze. When the
 * scene starts, the spawner settles the same code, the environment component shows its ground and
 * wall look, and the first update takes the carved maze and places exits and player. The wall and
 * floor materials are shared objects, so a texture set later reaches meshes built here.
 */
using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Levels;
using Dervalo.Game.Mazes;
using Dervalo.Game.Menus.Navigation;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.Play.Ghost;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.Play.Props;
using Dervalo.Game.State;

namespace Dervalo.Game.Play.RandomMaze;

/// <summary>
/// The random maze (level 13): a maze generator at the world origin that the spawner fills on the
/// first frame from the maze's code, three ground themes and three wall looks that the code picks, the exit template,
/// the player, the clock that starts by itself and the end popup with the run's and the total time.
/// </summary>
public static class RandomLevelScene
{
    /// <summary>The size of a maze started with no difficulty chosen (a scene opened directly).</summary>
    public const int DefaultCells = 10;
    /// <summary>
    /// The engine builds with these sizes, and Build and ExitTemplate measure the scenery ring and
    /// the exit triggers by them, so a change here moves all of them together.
    /// </summary>
    public static readonly MazePieceSizes Pieces = new(CellWidth: 3f, CellDepth: 3f, WallHeight: 2.2f, WallThickness: 0.34f, PostSize: 0.5f);

    /// <summary>
    /// Order matters: the grounds must exist before DressGrounds, and the engine needs its size,
    /// pieces, camera, materials and seed before Prepare.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Starting values for sky, fog and ambient light; the looks made in DressGrounds hold a
        // set of their own for each ground.
        var r = scene.Render;
        r.SkyTop = new Color(0.3f, 0.52f, 0.9f); r.SkyBottom = new Color(0.8f, 0.88f, 0.97f);
        r.Fog = true; r.FogColor = new Color(0.74f, 0.83f, 0.94f); r.FogStart = 24; r.FogEnd = 85;
        r.Ambient = new Color(0.45f, 0.47f, 0.52f);
        var sun = scene.Create("Directional Light").AddComponent<Light>();
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 1.1f;
        sun.Transform.LookAt(Vector3.Normalize(new Vector3(-0.45f, -1f, -0.35f)));

        var gui = scene.Create("GUIController").AddComponent<GUIController>();
        scene.Create("returnButton").AddComponent<returnButton>();
        var ui = LevelUi.Build(scene, gui);
        ui.NextButton.SetActive(false);
        // The origin is only a first position: the spawner's first update moves the player to the
        // maze's first start cell and turns it towards an open side.
        var rig = PlayerRig.Build(scene, Vector3.Zero, 0f, gui, ui.OnScreen.Transform);
        // The clock starts by itself and the exits end the run, so neither carries a trigger volume.
        var clock = LevelRun.Build(scene, gui, scene.Create("StartLine"), scene.Create("Finish"), EndPanelParts.Of(ui));
        rig.Connect(clock);
        GhostRace.Add(scene, rig, clock, ui.OnScreen.Transform, gui);
        var popup = EndPanelBuilder.BuildRandomEndPopup(ui.Canvas, gui, clock.End);
        LevelOfferPanels.Build(ui.Canvas, gui);

        // A pinned maze (a code, the daily maze) has its own size; the scenery is laid around it.
        var (w, h) = mazeSpawnerGenMazes.NextSize(DefaultCells, DefaultCells);
        // The size shown is the one carved, so with a debugging size of 50 the title reads 50 x 50
        // even when a pinned code names another size.
        LevelUi.Title(ui.OnScreen.Transform, RandomMazeChoice.DailyDay is not null ? DailyTitle(w, h) : Title(w, h));
        // Plain white until the scene starts, when generateRandomEnvironment puts the wall texture
        // on this same object. The engine and env.standardColor must both hold it, or the walls
        // would stay untextured.
        var wall = new Material("standardColor", Color.White);
        var engine = scene.Create("MazeGenerator").AddComponent<MazeEngine>();
        // The spawner sets the size again from the code at scene start; both come from NextSize,
        // so the maze carved ahead still fits.
        engine.SetSize(w, h);
        engine.pieces = Pieces;
        engine.viewCamera = rig.Camera.GetComponent<Camera>();
        engine.wallMaterial = wall;
        var floor = new Material("maze_path", Color.White)
        {
            Texture = LevelTextures.Tiles("random_path", new(0.8f, 0.77f, 0.7f), new(0.74f, 0.71f, 0.64f), new(0.62f, 0.6f, 0.55f), 2),
        };
        engine.floorMaterial = floor;

        var spawner = scene.Create("mazeSpawnerGenMazes").AddComponent<mazeSpawnerGenMazes>();
        spawner.mazeEngine = engine;
        spawner._endtimer = clock.End;
        spawner.exitTrigger = ExitTemplate(scene);
        spawner.mazePlayer = rig.Player;
        spawner.Popup_EndLevel = popup;
        MazeCodeLabels.Add(ui.PausePanel, popup, spawner);

        // The scenery stands around the maze of the size the menu chose.
        var centre = new Vector3((w - 1) * Pieces.CellWidth / 2, 0, -(h - 1) * Pieces.CellDepth / 2);
        // The corner of a square maze lies 0.707 of its side from the centre, so 0.72 plus 6 keeps
        // the ring clear of it. For 10 x 10 cells the side is 30 and the radius 30 * 0.72 + 6 =
        // 27.6, against 21.2 to the corner.
        float radius = MathF.Max(w * Pieces.CellWidth, h * Pieces.CellDepth) * 0.72f + 6f;
        var env = scene.Create("generateRandomEnvironment").AddComponent<generateRandomEnvironment>();
        env.env_green = Green(scene, centre, radius);
        env.env_desert = Desert(scene, centre, radius);
        env.env_snow = Snow(scene, centre, radius);
        DressGrounds(env, floor, sun);
        env.snowParticle = SnowFall(scene);
        // ApplyEnvironment only switches the snowfall on, for ground 2, and does not switch it off
        // for the others, so it has to start hidden.
        env.snowParticle.SetActive(false);
        env.blueTex = LevelTextures.Bricks("wall_blue", new(0.36f, 0.52f, 0.86f), new(0.3f, 0.44f, 0.76f), new(0.78f, 0.82f, 0.9f), 51);
        env.greenTex = LevelTextures.Bricks("wall_green", new(0.38f, 0.68f, 0.4f), new(0.3f, 0.58f, 0.34f), new(0.8f, 0.86f, 0.76f), 53);
        env.redTex = LevelTextures.Bricks("wall_red", new(0.78f, 0.34f, 0.28f), new(0.68f, 0.28f, 0.24f), new(0.86f, 0.8f, 0.74f), 55);
        env.standardColor = wall;
        // Ground and walls come from the spawner's Code, which is decided at the first request and
        // then kept, so it does not matter which of the two components starts first.
        env.spawner = spawner;

        // The maze is carved here, behind the loading screen, from the code the scene will draw when
        // it starts: its ground, walls and seed are the first numbers the scene draws.
        var ahead = scene.RandomAtLoad.Copy();
        // NextCode moves the copy on as it draws, leaving RandomAtLoad untouched for the world to
        // draw the same code again; a pinned code draws nothing. Anything that draws from the
        // world's numbers before the spawner's Code would change an unpinned seed, and
        // GenerateMaze would then discard this maze and carve another.
        engine.seed = mazeSpawnerGenMazes.NextCode(ahead, w, h).Seed;
        // With the seed set, the carving uses a generator made from it and does not draw from the
        // copy passed in.
        engine.Prepare(ahead);
    }

    // Each ground brings its own paving and weather; the grounds start hidden so that only the one
    // the scenery draw shows sets the scene's look.
    private static void DressGrounds(generateRandomEnvironment env, Material floor, Light sun)
    {
        foreach (var ground in new[] { env.env_green!, env.env_desert!, env.env_snow! }) ground.SetActive(false);
        var green = env.env_green!.AddComponent<GroundLook>();
        green.paving = LevelTextures.Tiles("random_path_green", new(0.66f, 0.68f, 0.6f), new(0.6f, 0.63f, 0.55f), new(0.4f, 0.5f, 0.32f), 2, 11);
        (green.skyTop, green.skyBottom, green.fogColor) = (new(0.26f, 0.5f, 0.92f), new(0.78f, 0.88f, 0.98f), new(0.72f, 0.84f, 0.93f));
        (green.ambient, green.sunColor, green.fogStart, green.fogEnd) = (new(0.45f, 0.48f, 0.5f), new(1f, 0.97f, 0.9f), 26f, 90f);

        var desert = env.env_desert!.AddComponent<GroundLook>();
        desert.paving = LevelTextures.Tiles("random_path_desert", new(0.9f, 0.8f, 0.63f), new(0.85f, 0.74f, 0.57f), new(0.7f, 0.58f, 0.42f), 2, 13);
        (desert.skyTop, desert.skyBottom, desert.fogColor) = (new(0.36f, 0.58f, 0.86f), new(0.96f, 0.86f, 0.66f), new(0.93f, 0.83f, 0.64f));
        (desert.ambient, desert.sunColor, desert.fogStart, desert.fogEnd) = (new(0.5f, 0.46f, 0.4f), new(1f, 0.93f, 0.8f), 30f, 100f);

        var snow = env.env_snow!.AddComponent<GroundLook>();
        snow.paving = LevelTextures.Tiles("random_path_snow", new(0.88f, 0.92f, 0.97f), new(0.8f, 0.86f, 0.93f), new(0.7f, 0.76f, 0.84f), 2, 17);
        (snow.skyTop, snow.skyBottom, snow.fogColor) = (new(0.55f, 0.62f, 0.72f), new(0.86f, 0.89f, 0.93f), new(0.84f, 0.87f, 0.91f));
        (snow.ambient, snow.sunColor, snow.fogStart, snow.fogEnd) = (new(0.5f, 0.53f, 0.6f), new(0.86f, 0.9f, 1f), 16f, 62f);

        // This is the floor material the engine also holds, so paving put on it shows on the maze
        // floor already built.
        foreach (var look in new[] { green, desert, snow }) { look.floor = floor; look.sun = sun; }
    }

    public static string Title(int w, int h) => $"RANDOM MAZE {w} x {h}";
    public static string DailyTitle(int w, int h) => $"DAILY MAZE {w} x {h}";

    /// <summary>An exit: a glowing pad under a beam, with a trigger volume a little smaller than its cell.</summary>
    private static GameObject ExitTemplate(Scene scene)
    {
        // Heights below are relative to the exit's own origin, which the spawner puts 1 above the
        // maze's: the pad at -0.98 lands at 0.02, just over the maze floor at 0.01.
        var go = scene.Create("ExitTrigger");
        go.AddComponent<ExitTrigger>();
        go.AddComponent<LevelGoal>();
        // 0.7 of a 3-unit cell gives a trigger 2.1 wide and deep, so the runner has to step well
        // into the finish cell to set it off.
        LevelPhysics.AddTrigger(go, new Vector3(Pieces.CellWidth * 0.7f, 2f, Pieces.CellDepth * 0.7f), Vector3.Zero);
        var pad = new MeshBuilder();
        pad.Cylinder(new Vector3(0, -0.98f, 0), 1.05f, 1.05f, 0.06f, 24);
        scene.CreateWithMesh(ExitPadPalette.PadName, pad.Build("exit_pad"), new Material("exit_pad", ExitPadPalette.UsualColor) { Emission = ExitPadPalette.UsualGlow }, go.Transform);
        // The safe palette's exit: a wide rim round the pad, in the finish frame's blue.
        var rim = new MeshBuilder();
        rim.Cylinder(new Vector3(0, -0.99f, 0), 1.35f, 1.35f, 0.05f, 24);
        var rimGo = scene.CreateWithMesh(ExitPadPalette.RimName, rim.Build("exit_rim"), new Material("exit_rim", Comfort.SafeCues.FinishFrame) { Unlit = true }, go.Transform);
        rimGo.SetActive(false);
        go.AddComponent<ExitPadPalette>();
        var beam = new MeshBuilder();
        beam.Cylinder(new Vector3(0, -0.95f, 0), 0.8f, 0.55f, 5f, 20);
        scene.CreateWithMesh("ExitBeam", beam.Build("exit_beam"), new Material("exit_beam", new Color(1f, 0.92f, 0.5f, 0.35f)) { Unlit = true }, go.Transform);
        // The template stays inactive so that it is no exit itself; the spawner activates each
        // copy it makes.
        go.SetActive(false);
        return go;
    }

    private static GameObject Ground(Scene scene, string name, Vector3 centre, float radius, Texture2D texture)
    {
        // The plane lies 0.02 below zero and the maze floor 0.01 above it, so the two never share
        // a height and flicker. It reaches well past the ring: a radius of 27.6 gives 215.2 a
        // side.
        var go = scene.Create(name);
        var ground = new MeshBuilder();
        ground.Plane(centre - new Vector3(0, 0.02f, 0), radius * 2 + 160, radius * 2 + 160, 0.25f);
        scene.CreateWithMesh(name + "_ground", ground.Build(name + "_ground"), new Material(name + "_ground", Color.White) { Texture = texture }, go.Transform);
        return go;
    }

    // Props on a ring around the maze, a little irregular so the ring does not read as a fence.
    private static IEnumerable<(Vector3 At, float Scale, int Variant)> Ring(Vector3 centre, float radius, int count, int seed)
    {
        // A generator of its own with a fixed seed gives the same ring for the same centre, radius
        // and count, and leaves the world's numbers, from which the maze's code is drawn, alone.
        var rng = new GameRandom(seed);
        for (int i = 0; i < count; i++)
        {
            // The shift stays under half a step for up to 39 props, so neighbours keep their
            // order: with 36 the step is 0.175 and half of it 0.087, against 0.08.
            float a = i * MathF.Tau / count + rng.Range(-0.08f, 0.08f);
            // Props are only pushed outwards, by up to 10, so none comes nearer the maze than the
            // radius.
            float d = radius + rng.Range(0f, 10f);
            yield return (centre + new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d), rng.Range(0.8f, 1.4f), i);
        }
    }

    private static GameObject Green(Scene scene, Vector3 centre, float radius)
    {
        var go = Ground(scene, "env_green", centre, radius, Textures.Grass);
        // All trees go into two meshes, one for each material, rather than an object for each
        // tree.
        var trunks = new MeshBuilder(); var crowns = new MeshBuilder();
        foreach (var (p, s, _) in Ring(centre, radius, 36, 61))
        {
            trunks.Cylinder(p, 0.25f * s, 0.2f * s, 2f * s, 8);
            // Every measure is multiplied by s, so the parts keep fitting: at s = 1 the crown's
            // underside is at 2.4 - 1.3 = 1.1, well below the trunk's top at 2.
            crowns.Sphere(p + new Vector3(0, 2.4f * s, 0), 1.3f * s, 8, 12);
            crowns.Sphere(p + new Vector3(0.6f * s, 2f * s, 0.3f * s), 0.9f * s, 8, 12);
        }
        scene.CreateWithMesh("GreenTrunks", trunks.Build("green_trunks"), new Material("bark", new Color(0.45f, 0.3f, 0.18f)), go.Transform);
        scene.CreateWithMesh("GreenCrowns", crowns.Build("green_crowns"), new Material("leaves", Color.White) { Texture = Textures.Hedge }, go.Transform);
        return go;
    }

    private static GameObject Desert(Scene scene, Vector3 centre, float radius)
    {
        var go = Ground(scene, "env_desert", centre, radius, Textures.Sand);
        var cacti = new MeshBuilder();
        var theme = LevelThemes.Get("desert");
        foreach (var (p, s, v) in Ring(centre, radius, 26, 67)) LevelProps.Block(cacti, theme, p, 2.5f, 2.4f * s, v);
        scene.CreateWithMesh("DesertCacti", cacti.Build("desert_cacti"), new Material("cactus", Color.White)
        {
            Texture = LevelTextures.Noise("cactus", new(0.25f, 0.55f, 0.25f), new(0.15f, 0.4f, 0.18f), 21),
        }, go.Transform);
        var dunes = new MeshBuilder();
        // The cacti stand up to 10 beyond the radius and the dunes' centres start at 14. The
        // widest dune reaches 7 * 1.4 = 9.8 from its centre, so it stays outside the radius. Each
        // is a unit sphere flattened first and moved second; the other order would scale its
        // position too.
        foreach (var (p, s, _) in Ring(centre, radius + 14, 18, 71))
            dunes.Sphere(Vector3.Zero, 1f, 8, 14, Matrix4x4.CreateScale(7f * s, 1.6f * s, 5f * s) * Matrix4x4.CreateTranslation(p));
        scene.CreateWithMesh("DesertDunes", dunes.Build("desert_dunes"), new Material("dune", Color.White) { Texture = Textures.Sand }, go.Transform);
        return go;
    }

    private static GameObject Snow(Scene scene, Vector3 centre, float radius)
    {
        var snow = LevelTextures.Noise("snow", new(0.96f, 0.97f, 1f), new(0.84f, 0.88f, 0.95f), 73);
        var go = Ground(scene, "env_snow", centre, radius, snow);
        var needles = new MeshBuilder(); var caps = new MeshBuilder(); var trunks = new MeshBuilder();
        foreach (var (p, s, _) in Ring(centre, radius, 34, 79))
        {
            trunks.Cylinder(p, 0.22f * s, 0.18f * s, 0.9f * s, 8);
            // Three cones, each narrower and 0.9 * s higher than the last; being 1.4 * s tall,
            // they overlap by 0.5 * s and leave no gap.
            for (int tier = 0; tier < 3; tier++)
            {
                float y = (0.7f + tier * 0.9f) * s, rad = (1.5f - tier * 0.4f) * s;
                needles.Cylinder(p + new Vector3(0, y, 0), rad, 0, 1.4f * s, 10);
                // The cap starts where the cone has narrowed to about 0.46 of its radius; at 0.5
                // it is slightly wider, so the snow shows outside the needles instead of being
                // buried in them.
                caps.Cylinder(p + new Vector3(0, y + 0.75f * s, 0), rad * 0.5f, 0, 0.7f * s, 10);
            }
        }
        scene.CreateWithMesh("SnowTrunks", trunks.Build("snow_trunks"), new Material("bark", new Color(0.4f, 0.28f, 0.18f)), go.Transform);
        scene.CreateWithMesh("SnowPines", needles.Build("snow_pines"), new Material("pine", new Color(0.16f, 0.38f, 0.26f)), go.Transform);
        scene.CreateWithMesh("SnowCaps", caps.Build("snow_caps"), new Material("snowcap", new Color(0.95f, 0.97f, 1f)), go.Transform);
        return go;
    }

    // Flakes in a box that follows the camera and falls slowly, wrapping, as the rain does.
    private static GameObject SnowFall(Scene scene)
    {
        var mb = new MeshBuilder();
        var rng = new GameRandom(83);
        for (int i = 0; i < 500; i++)
        {
            var p = new Vector3(rng.Range(-RainDrops.Half, RainDrops.Half), rng.Range(0f, RainDrops.Height), rng.Range(-RainDrops.Half, RainDrops.Half));
            var size = new Vector3(0.07f, 0.07f, 0.07f);
            mb.Box(p, size);
            // Each flake has a twin one box height above it, so the pattern repeats after
            // RainDrops.Height and a fall of that distance can wrap without a visible jump.
            mb.Box(p + new Vector3(0, RainDrops.Height, 0), size);
        }
        var go = scene.CreateWithMesh("snowParticle", mb.Build("snowflakes"), new Material("snowflake", new Color(1f, 1f, 1f, 0.9f)) { Unlit = true });
        go.AddComponent<RainDrops>().fallSpeed = 1.6f;
        return go;
    }
}
