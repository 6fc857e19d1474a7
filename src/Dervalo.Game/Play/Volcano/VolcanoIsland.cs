using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Content;
using Dervalo.Game.Levels;
using Dervalo.Game.Mazes;
using Dervalo.Game.Play.Props;
using Dervalo.Game.Play.Runner;
using Dervalo.Game.Play.Timer;

namespace Dervalo.Game.Play.Volcano;

/// <summary>
/// The volcano level's own objects, named as its sequences know them. The countdown, the eruption
/// and the closing sequence take these as their scene references; the cameras start with
/// <see cref="startCamera"/> showing the island until the start control is pressed.
/// </summary>
public sealed class VolcanoSet
{
    public required GameObject startCamera, eruptionCamera, HappyEndCamera, TheEndCamera;
    public required GameObject BoatWithMaze, BoatEmpty, WaterFar, lawa, MoreSmoke, MoreSmokeFailCam;
    public required GameObject FinishLightBoat, VulcanoFinishLights, BoatTrigger;
    public required SelectCharacterForBoat BoatSkins;
    public required SmoothLightColorChange SmoothLight;
    public required TerrainDetail Terrain;
    /// <summary>The play camera, filled in when the level's rig is built.</summary>
    public GameObject? normalCamera;
    /// <summary>The start control.</summary>
    public Engine.UI.Button? StartButton;
}

/// <summary>Builds the island: sand, palms, the volcano, the jetty's boat, the cut-scene cameras.</summary>
public static class VolcanoIsland
{
    public static VolcanoSet Add(LevelBuild b)
    {
        var scene = b.Scene;
        var l = b.Layout;
        float w = l.Width * l.CellSize, h = l.Height * l.CellSize;
        var center = b.Grid.Corner + new Vector3(w / 2, 0, h / 2);

        // The island: a low sand dome a little larger than the maze, with palms on its beach.
        // Two meshes for the terrain's level of detail: the cut scenes look at it from close by.
        var islandRoot = scene.Create("Island");
        islandRoot.Transform.Position = center + new Vector3(0, -1.02f, 0);
        islandRoot.Transform.LocalScale = new Vector3(w * 0.62f, 1f, h * 0.66f);
        var beach = new Material("beach", Color.White) { Texture = Textures.Sand };
        var fineMesh = new MeshBuilder();
        fineMesh.Cylinder(Vector3.Zero, 1f, 0.94f, 1f, 64);
        var coarseMesh = new MeshBuilder();
        coarseMesh.Cylinder(Vector3.Zero, 1f, 0.94f, 1f, 20);
        var terrain = islandRoot.AddComponent<TerrainDetail>();
        terrain.Fine = scene.CreateWithMesh("IslandFine", fineMesh.Build("island_fine"), beach, islandRoot.Transform);
        terrain.Coarse = scene.CreateWithMesh("IslandCoarse", coarseMesh.Build("island_coarse"), beach, islandRoot.Transform);
        terrain.heightmapPixelError = TerrainDetail.FineUpTo;
        var palms = new MeshBuilder();
        var leaves = new MeshBuilder();
        var rng = new GameRandom(9);
        for (int i = 0; i < 22; i++)
        {
            float a = i * MathF.Tau / 22 + rng.Range(-0.1f, 0.1f);
            var p = center + new Vector3(MathF.Cos(a) * w * 0.56f, 0, MathF.Sin(a) * h * 0.6f);
            float t = rng.Range(3.5f, 5f);
            palms.Cylinder(p, 0.25f, 0.18f, t, 7);
            for (int k = 0; k < 5; k++)
            {
                float la = k * MathF.Tau / 5;
                leaves.Box(Vector3.Zero, new Vector3(0.5f, 0.08f, 2.2f), Matrix4x4.CreateTranslation(0, 0, 1f) * Matrix4x4.CreateRotationX(0.35f) * Matrix4x4.CreateRotationY(la) * Matrix4x4.CreateTranslation(p + new Vector3(0, t, 0)));
            }
        }
        scene.CreateWithMesh("PalmTrunks", palms.Build("palm_trunks"), new Material("palm_trunk", new Color(0.55f, 0.4f, 0.25f)));
        scene.CreateWithMesh("PalmLeaves", leaves.Build("palm_leaves"), new Material("palm_leaf", Color.White) { Texture = b.Theme.Block() });

        // The volcano rises north of the island, seen ahead and to the left from the start camera.
        var peak = center + new Vector3(w * 1.3f, 0, -h * 0.35f);
        var cone = new MeshBuilder();
        cone.Cylinder(Vector3.Zero, 38, 7, 34, 32);
        var volcano = scene.CreateWithMesh("Volcano", cone.Build("volcano"), new Material("volcano_rock", Color.White) { Texture = b.Theme.Wall() });
        volcano.Transform.Position = peak + new Vector3(0, -2, 0);
        var glowMesh = new MeshBuilder();
        glowMesh.Cylinder(Vector3.Zero, 6.8f, 6.2f, 0.6f, 24);
        var crater = scene.CreateWithMesh("CraterGlow", glowMesh.Build("crater"), new Material("crater", new Color(1f, 0.45f, 0.1f)) { Unlit = true });
        crater.Transform.Position = peak + new Vector3(0, 31.8f, 0);

        var lavaMesh = new MeshBuilder();
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6 + 0.3f;
            lavaMesh.Box(Vector3.Zero, new Vector3(1.6f, 0.4f, 26f), Matrix4x4.CreateTranslation(0, 0, 14f) * Matrix4x4.CreateRotationX(-0.78f) * Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(peak + new Vector3(0, 31f, 0)));
        }
        var lawa = scene.CreateWithMesh("lawa", lavaMesh.Build("lava"), new Material("lava", new Color(1f, 0.35f, 0.05f)) { Unlit = true });
        lawa.SetActive(false);
        var smoke = Smoke(scene, "MoreSmoke", peak + new Vector3(0, 36, 0), 9, 3);
        var smokeFail = Smoke(scene, "MoreSmokeFailCam", peak + new Vector3(0, 40, 0), 14, 4);
        smoke.SetActive(false);
        smokeFail.SetActive(false);

        // The jetty ends at the boat cell; the boat lies just beyond it on the water.
        var route = b.Route;
        var last = route[^1];
        var before = route.Count > 1 ? route[^2] : last;
        var outward = LevelGrid.Direction(MazeSolver.DirectionOf(before, last));
        var boatAt = b.Grid.Center(last) + outward * (l.CellSize * 1.1f) + new Vector3(0, -0.45f, 0);
        var boatEmpty = scene.Create("BoatEmpty");
        boatEmpty.Transform.Position = boatAt;
        boatEmpty.Transform.LookAt(boatAt + new Vector3(outward.Z, 0, -outward.X));
        scene.CreateWithMesh("BoatHull", LevelProps.Boat, new Material("boat", Color.White), boatEmpty.Transform);
        // The boat that sails away with the runner is seen out on the water, clear of the beach.
        var sailAt = OffShore(boatAt, outward, islandRoot.Transform, 2.5f);
        var boatFull = scene.Create("BoatWithMaze");
        boatFull.Transform.Position = sailAt;
        boatFull.Transform.Rotation = boatEmpty.Transform.Rotation;
        scene.CreateWithMesh("BoatHull", LevelProps.Boat, new Material("boat", Color.White), boatFull.Transform);
        var skins = boatFull.AddComponent<SelectCharacterForBoat>();
        for (int s = 1; s <= CharacterModels.SkinCount; s++)
        {
            var rider = scene.CreateWithMesh("BoatSkin" + s, CharacterModels.For(s), CharacterModels.Material, boatFull.Transform);
            rider.Transform.LocalPosition = new Vector3(0.8f, 0.55f, 0);
            skins.skinsOnBoat.Add(rider);
        }
        boatFull.SetActive(false);

        var boatLight = scene.Create("FinishLightBoat");
        boatLight.Transform.Position = boatAt + new Vector3(0, 3, 0);
        var bl = boatLight.AddComponent<Light>();
        bl.Type = LightType.Point; bl.Color = new Color(1f, 0.85f, 0.4f); bl.Range = 10; bl.Intensity = 1.5f;
        boatLight.SetActive(false);
        var finishLights = scene.Create("VulcanoFinishLights");
        finishLights.Transform.Position = b.Grid.Center(l.Finish) + new Vector3(0, 3, 0);
        var fl = finishLights.AddComponent<Light>();
        fl.Type = LightType.Point; fl.Color = new Color(1f, 0.6f, 0.3f); fl.Range = 8; fl.Intensity = 1.2f;

        var far = new MeshBuilder();
        far.Plane(Vector3.Zero, 1200, 1200, 1f / 8f);
        var waterFar = scene.CreateWithMesh("WaterFar", far.Build("water_far"), new Material("water_far", Color.White) { Texture = LevelTextures.Water("water", new Color(0.05f, 0.35f, 0.55f), new Color(0.55f, 0.85f, 0.95f)) });
        waterFar.Transform.Position = sailAt + new Vector3(0, -0.7f, 0);
        waterFar.SetActive(false);

        // The arrival at the boat.
        var trigger = scene.Create("BoatTrigger");
        trigger.Transform.Position = b.Grid.Center(last);
        LevelPhysics.AddTrigger(trigger, new Vector3(l.CellSize * 0.9f, 3f, l.CellSize * 0.9f));

        // Cut-scene cameras, all tagged as the main camera: each sequence shows one and hides the one before.
        // The start camera looks along +x as the play camera does: until START the joystick's frame is
        // this camera, the main one when the level started.
        var startCam = CutCamera(scene, "startCamera", center + new Vector3(-w * 0.62f, 30, 0), center + new Vector3(w * 0.35f, 6, 0));
        var eruptionCam = CutCamera(scene, "eruptionCamera", center + (center - peak) * 0.4f + new Vector3(0, 12, 0), peak + new Vector3(0, 30, 0));
        // Behind the boat as seen from the peak, so the eruption rises beyond the boat in the same shot.
        var fromPeak = (sailAt - peak) with { Y = 0 };
        fromPeak = fromPeak.Length() > 1e-3f ? Vector3.Normalize(fromPeak) : -outward;
        var happyCam = CutCamera(scene, "HappyEndCamera", sailAt + fromPeak * 20 + new Vector3(0, 5, 0), Vector3.Lerp(sailAt, peak + new Vector3(0, 30, 0), 0.2f));
        var endCam = CutCamera(scene, "TheEndCamera", boatAt + outward * 30 + new Vector3(0, 10, 0), peak + new Vector3(0, 20, 0));
        eruptionCam.SetActive(false); happyCam.SetActive(false); endCam.SetActive(false);

        var light = b.Sun.GameObject.AddComponent<SmoothLightColorChange>();
        light.DirectLight = b.Sun;
        light.lightcolour.AddRange([new Color(1f, 0.45f, 0.25f), new Color(0.9f, 0.3f, 0.2f), new Color(1f, 0.6f, 0.3f)]);
        light.selection = b.Sun.Color;

        return new VolcanoSet
        {
            startCamera = startCam, eruptionCamera = eruptionCam, HappyEndCamera = happyCam, TheEndCamera = endCam,
            BoatWithMaze = boatFull, BoatEmpty = boatEmpty, WaterFar = waterFar, lawa = lawa, MoreSmoke = smoke, MoreSmokeFailCam = smokeFail,
            FinishLightBoat = boatLight, VulcanoFinishLights = finishLights, BoatTrigger = trigger, BoatSkins = skins, SmoothLight = light,
            Terrain = terrain,
        };
    }

    /// <summary>
    /// Hangs the volcano's sequences on the island: the eruption and closing sequences with their
    /// scene references, the boat's trigger, the closing caption, and the start control that ends the
    /// start camera and lets the runner go.
    /// </summary>
    public static eruption_new Wire(LevelBuild b, VolcanoSet v, LevelUiParts ui, LevelClockParts clock, GameObject walkingModel, Transform player)
    {
        var happy = v.BoatTrigger.AddComponent<TriggerHappyEnd>();
        // On a canvas of its own beneath the level's, so the end panel that follows covers it.
        var captionCanvas = Ui.Canvas(b.Scene, "CaptionCanvas", sortOrder: -1).Transform;
        var caption = Ui.Label(captionCanvas, "TheEndText", "THE END", 120, Ui.Sun, 0.5f, 0.35f, 0, 0, 1200, 160, bold: true);
        caption.ShadowColor = new Color(0, 0, 0, 0.6f);
        caption.RaycastTarget = false;
        var e = b.Scene.Create("eruption_new").AddComponent<eruption_new>();
        e.timerScript = clock.Clock;
        e.EndTimer2Script = clock.End;
        e.TriggerHappyEndScript = happy;
        e.musicSwitcherScript = clock.Sound;
        e.SmoothLightScript = v.SmoothLight;
        e.eruptionCamera = v.eruptionCamera; e.startCamera = v.startCamera; e.normalCamera = v.normalCamera;
        e.HappyEndCamera = v.HappyEndCamera; e.TheEndCamera = v.TheEndCamera;
        e.BoatWithMaze = v.BoatWithMaze; e.BoatEmpty = v.BoatEmpty;
        e.TheEndText = caption.GameObject;
        e.WaterFar = v.WaterFar;
        e.MazeCharacterOff = walkingModel;
        e.DirLight = b.Sun;
        e.lawa = v.lawa; e.MoreSmoke = v.MoreSmoke; e.MoreSmokeFailCam = v.MoreSmokeFailCam;
        e.ExitArrow = b.ExitArrow;
        e.audioSourceSteps = clock.Sound.FootstepsAudioSource?.GameObject;
        e.PlayerTeleport = player;
        e.FinishLightBoat = v.FinishLightBoat;
        e.Terrain = v.Terrain;
        clock.End.eruptionScript = e;
        clock.End.VulcanoFinishLights = v.VulcanoFinishLights;

        // The start control: a big button over the island view.
        var start = Ui.Button(ui.OnScreen.Transform, "PlayLevel", "START", Ui.Teal, 0.5f, 0.78f, 0, 0, 420, 130, 60, Ui.Ink);
        start.Bind(e, nameof(eruption_new.PlayLevel));
        start.OnClick(() => start.GameObject.SetActive(false), "hide the start control");
        v.StartButton = start;
        return e;
    }

    /// <summary>
    /// The first point from <paramref name="from"/> along <paramref name="dir"/> whose distance from the
    /// island's elliptic shore is at least <paramref name="clearance"/> units, out on the water.
    /// </summary>
    private static Vector3 OffShore(Vector3 from, Vector3 dir, Transform island, float clearance)
    {
        var c = island.Position;
        float rx = island.LocalScale.X, rz = island.LocalScale.Z;
        var p = from;
        for (int i = 0; i < 400; i++)
        {
            float dx = (p.X - c.X) / (rx + clearance), dz = (p.Z - c.Z) / (rz + clearance);
            if (dx * dx + dz * dz >= 1f) break;
            p += dir * 0.25f;
        }
        return p;
    }

    private static GameObject CutCamera(Scene scene, string name, Vector3 at, Vector3 lookAt)
    {
        var go = scene.Create(name);
        go.Tag = "MainCamera";
        go.AddComponent<Camera>().FieldOfView = 55;
        go.Transform.Position = at;
        go.Transform.LookAt(lookAt);
        return go;
    }

    private static GameObject Smoke(Scene scene, string name, Vector3 at, float size, int seed)
    {
        var mb = new MeshBuilder();
        var rng = new GameRandom(seed);
        for (int i = 0; i < 14; i++)
            mb.Sphere(new Vector3(rng.Range(-size, size), rng.Range(0f, size * 1.6f), rng.Range(-size, size)) * 0.6f, rng.Range(size * 0.3f, size * 0.6f), 6, 10);
        var go = scene.CreateWithMesh(name, mb.Build(name), new Material(name, new Color(0.32f, 0.3f, 0.3f, 0.85f)));
        go.Transform.Position = at;
        return go;
    }
}
