using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Content;
using Dervalo.Game.Levels;
using Dervalo.Game.Mazes;
using Dervalo.Game.Play.Props;
using Dervalo.Game.Play.Runner;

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
    /// <summary>
    /// The island around the maze, the volcano north of it, the boat at the jetty, the boat's trigger,
    /// the cut-scene cameras and the sun's fade, in this order: the renderer breaks ties in its drawing
    /// order by the order objects were made.
    /// </summary>
    public static VolcanoSet Add(LevelBuild b)
    {
        var l = b.Layout;
        float w = l.Width * l.CellSize, h = l.Height * l.CellSize;
        var center = b.Grid.Corner + new Vector3(w / 2, 0, h / 2);

        var (island, terrain) = AddIsland(b, center, w, h);
        AddPalms(b, center, w, h);
        var peak = center + new Vector3(w * 1.3f, 0, -h * 0.35f);
        var mountain = AddVolcano(b, peak);
        var boats = AddBoats(b, island);
        var (boatLight, finishLights) = AddFinishLights(b, boats.BoatAt);
        var waterFar = AddFarWater(b.Scene, boats.SailAt);
        var trigger = AddBoatTrigger(b, boats.Jetty);
        var cams = AddCutCameras(b.Scene, center, w, peak, boats);
        var fade = AddSunFade(b.Sun);

        return new VolcanoSet
        {
            startCamera = cams.Start, eruptionCamera = cams.Eruption, HappyEndCamera = cams.HappyEnd, TheEndCamera = cams.TheEnd,
            BoatWithMaze = boats.Full, BoatEmpty = boats.Empty, WaterFar = waterFar, lawa = mountain.Lava, MoreSmoke = mountain.Smoke, MoreSmokeFailCam = mountain.SmokeFailCam,
            FinishLightBoat = boatLight, VulcanoFinishLights = finishLights, BoatTrigger = trigger, BoatSkins = boats.Skins, SmoothLight = fade,
            Terrain = terrain,
        };
    }

    /// <summary>
    /// A low sand dome a little larger than the maze, as two meshes for the terrain's level of detail:
    /// the cut scenes look at it from close by.
    /// </summary>
    private static (Transform Island, TerrainDetail Terrain) AddIsland(LevelBuild b, Vector3 center, float w, float h)
    {
        var scene = b.Scene;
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
        return (islandRoot.Transform, terrain);
    }

    /// <summary>Twenty-two palms around the beach, trunks and leaves each merged into one mesh.</summary>
    private static void AddPalms(LevelBuild b, Vector3 center, float w, float h)
    {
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
        b.Scene.CreateWithMesh("PalmTrunks", palms.Build("palm_trunks"), new Material("palm_trunk", new Color(0.55f, 0.4f, 0.25f)));
        b.Scene.CreateWithMesh("PalmLeaves", leaves.Build("palm_leaves"), new Material("palm_leaf", Color.White) { Texture = b.Theme.Blocks.Texture() });
    }

    private readonly record struct Mountain(GameObject Lava, GameObject Smoke, GameObject SmokeFailCam);

    /// <summary>
    /// The volcano north of the island, seen ahead and to the left from the start camera: its cone, the
    /// glowing crater, and the lava and the two smokes, hidden until the sequences show them.
    /// </summary>
    private static Mountain AddVolcano(LevelBuild b, Vector3 peak)
    {
        var scene = b.Scene;
        var cone = new MeshBuilder();
        cone.Cylinder(Vector3.Zero, 38, 7, 34, 32);
        var volcano = scene.CreateWithMesh("Volcano", cone.Build("volcano"), new Material("volcano_rock", Color.White) { Texture = b.Theme.Walls.Texture() });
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
        return new Mountain(lawa, smoke, smokeFail);
    }

    /// <summary>Where the boats lie and which way is out to sea from the jetty's end.</summary>
    private readonly record struct Boats(GridPos Jetty, Vector3 Outward, Vector3 BoatAt, Vector3 SailAt, GameObject Empty, GameObject Full, SelectCharacterForBoat Skins);

    /// <summary>
    /// The empty boat just beyond the jetty's end cell, and the boat that sails away with the runner on
    /// board (every skin on it, one shown), hidden, out on the water clear of the beach.
    /// </summary>
    private static Boats AddBoats(LevelBuild b, Transform island)
    {
        var scene = b.Scene;
        var route = b.Route;
        var last = route[^1];
        var before = route.Count > 1 ? route[^2] : last;
        var outward = LevelGrid.Direction(MazeSolver.DirectionOf(before, last));
        var boatAt = b.Grid.Center(last) + outward * (b.Layout.CellSize * 1.1f) + new Vector3(0, -0.45f, 0);
        var boatEmpty = scene.Create("BoatEmpty");
        boatEmpty.Transform.Position = boatAt;
        boatEmpty.Transform.LookAt(boatAt + new Vector3(outward.Z, 0, -outward.X));
        scene.CreateWithMesh("BoatHull", LevelProps.Boat, new Material("boat", Color.White), boatEmpty.Transform);
        var sailAt = OffShore(boatAt, outward, island, 2.5f);
        var boatFull = scene.Create("BoatWithMaze");
        boatFull.Transform.Position = sailAt;
        boatFull.Transform.Rotation = boatEmpty.Transform.Rotation;
        scene.CreateWithMesh("BoatHull", LevelProps.Boat, new Material("boat", Color.White), boatFull.Transform);
        var skins = boatFull.AddComponent<SelectCharacterForBoat>();
        for (int s = 1; s <= CharacterModels.SkinCount; s++)
        {
            // Built hidden: only the skin the boat shows gets its meshes, when the boat sails.
            var rider = CharacterModels.BuildJointed(s, boatFull.Transform, shown: false);
            rider.Name = "BoatSkin" + s;
            rider.Transform.LocalPosition = new Vector3(0.8f, 0.55f, 0);
            // Waving goodbye to the island.
            if (rider.Transform.Find(CharacterModels.ArmRName) is { } arm)
                arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -2.5f);
            skins.skinsOnBoat.Add(rider);
        }
        boatFull.SetActive(false);
        return new Boats(last, outward, boatAt, sailAt, boatEmpty, boatFull, skins);
    }

    /// <summary>The boat's light, off until the finish, and the lights over the maze's finish cell.</summary>
    private static (GameObject Boat, GameObject Finish) AddFinishLights(LevelBuild b, Vector3 boatAt)
    {
        var boatLight = b.Scene.Create("FinishLightBoat");
        boatLight.Transform.Position = boatAt + new Vector3(0, 3, 0);
        var bl = boatLight.AddComponent<Light>();
        bl.Type = LightType.Point; bl.Color = new Color(1f, 0.85f, 0.4f); bl.Range = 10; bl.Intensity = 1.5f;
        boatLight.SetActive(false);
        var finishLights = b.Scene.Create("VulcanoFinishLights");
        finishLights.Transform.Position = b.Grid.Center(b.Layout.Finish) + new Vector3(0, 3, 0);
        var fl = finishLights.AddComponent<Light>();
        fl.Type = LightType.Point; fl.Color = new Color(1f, 0.6f, 0.3f); fl.Range = 8; fl.Intensity = 1.2f;
        return (boatLight, finishLights);
    }

    /// <summary>The open sea under the sailing boat, hidden until the closing sequence.</summary>
    private static GameObject AddFarWater(Scene scene, Vector3 sailAt)
    {
        var far = new MeshBuilder();
        far.Plane(Vector3.Zero, 1200, 1200, 1f / 8f);
        var waterFar = scene.CreateWithMesh("WaterFar", far.Build("water_far"), new Material("water_far", Color.White) { Texture = LevelTextures.Water("water", new Color(0.05f, 0.35f, 0.55f), new Color(0.55f, 0.85f, 0.95f)) });
        waterFar.Transform.Position = sailAt + new Vector3(0, -0.7f, 0);
        waterFar.SetActive(false);
        return waterFar;
    }

    /// <summary>The arrival at the boat: a trigger over the jetty's end cell.</summary>
    private static GameObject AddBoatTrigger(LevelBuild b, GridPos jetty)
    {
        var trigger = b.Scene.Create("BoatTrigger");
        trigger.Transform.Position = b.Grid.Center(jetty);
        LevelPhysics.AddTrigger(trigger, new Vector3(b.Layout.CellSize * 0.9f, 3f, b.Layout.CellSize * 0.9f));
        return trigger;
    }

    private readonly record struct CutCameras(GameObject Start, GameObject Eruption, GameObject HappyEnd, GameObject TheEnd);

    /// <summary>
    /// The cut-scene cameras, all tagged as the main camera: each sequence shows one and hides the one
    /// before. The start camera looks along +x as the play camera does: until START the joystick's frame
    /// is this camera, the main one when the level started.
    /// </summary>
    private static CutCameras AddCutCameras(Scene scene, Vector3 center, float w, Vector3 peak, Boats boats)
    {
        var (boatAt, sailAt, outward) = (boats.BoatAt, boats.SailAt, boats.Outward);
        var startCam = CutCamera(scene, "startCamera", center + new Vector3(-w * 0.62f, 30, 0), center + new Vector3(w * 0.35f, 6, 0));
        var eruptionCam = CutCamera(scene, "eruptionCamera", center + (center - peak) * 0.4f + new Vector3(0, 12, 0), peak + new Vector3(0, 30, 0));
        // Behind the boat as seen from the peak, so the eruption rises beyond the boat in the same shot.
        var fromPeak = (sailAt - peak) with { Y = 0 };
        fromPeak = fromPeak.Length() > 1e-3f ? Vector3.Normalize(fromPeak) : -outward;
        var happyCam = CutCamera(scene, "HappyEndCamera", sailAt + fromPeak * 20 + new Vector3(0, 5, 0), Vector3.Lerp(sailAt, peak + new Vector3(0, 30, 0), 0.2f));
        var endCam = CutCamera(scene, "TheEndCamera", boatAt + outward * 30 + new Vector3(0, 10, 0), peak + new Vector3(0, 20, 0));
        eruptionCam.SetActive(false); happyCam.SetActive(false); endCam.SetActive(false);
        return new CutCameras(startCam, eruptionCam, happyCam, endCam);
    }

    /// <summary>
    /// The sun's fade to black after the eruption, from the sun's own colour; the warm colours are the
    /// ones a scene-bound <see cref="SmoothLightColorChange.SetColor"/> picks from.
    /// </summary>
    private static SmoothLightColorChange AddSunFade(Light sun)
    {
        var light = sun.GameObject.AddComponent<SmoothLightColorChange>();
        light.DirectLight = sun;
        light.lightcolour.AddRange([new Color(1f, 0.45f, 0.25f), new Color(0.9f, 0.3f, 0.2f), new Color(1f, 0.6f, 0.3f)]);
        light.selection = sun.Color;
        return light;
    }

    /// <summary>
    /// Hangs the volcano's sequences on the island: the eruption and closing sequences with their
    /// scene references, the boat's trigger, the closing caption, and the start control that ends the
    /// start camera and lets the runner go.
    /// </summary>
    public static eruption_new Wire(LevelBuild b, VolcanoSet v, LevelUiParts ui, LevelRunParts clock, GameObject walkingModel, Transform player)
    {
        var happy = v.BoatTrigger.AddComponent<TriggerHappyEnd>();
        var caption = ClosingCaption(b.Scene);
        var e = b.Scene.Create("eruption_new").AddComponent<eruption_new>();
        e.timerScript = clock.Clock;
        e.EndTimer2Script = clock.End;
        e.TriggerHappyEndScript = happy;
        e.musicSwitcherScript = clock.Sound;
        e.SmoothLightScript = v.SmoothLight;
        e.eruptionCamera = v.eruptionCamera; e.startCamera = v.startCamera; e.normalCamera = v.normalCamera;
        e.HappyEndCamera = v.HappyEndCamera; e.TheEndCamera = v.TheEndCamera;
        e.BoatWithMaze = v.BoatWithMaze; e.BoatEmpty = v.BoatEmpty;
        e.TheEndText = caption;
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

        // The end panel follows the boat out to sea: it tells of the island, not of a maze's way out.
        ui.EndPanel.FindDescendant("EndTitle")!.GetComponent<Engine.UI.Text>()!.Content = IslandEndTitle;
        ui.NextButton.FindDescendant("Text")!.GetComponent<Engine.UI.Text>()!.Content = IslandNextCaption;

        // Under the countdown, what it counts: without it a clock standing at ten minutes reads as any
        // level's clock, and the player does not know the boat has to be reached before it runs out.
        var capPlate = TextPlate.Under(ui.OnScreen.Transform, "CountdownCaption_Plate", 14);
        capPlate.padding = new Vector2(12, 3);
        var countdownCaption = Ui.Label(ui.OnScreen.Transform, "CountdownCaption", CountdownCaption, 24, Ui.Sun, 0.5f, 0, 0, 116, 520, 34, bold: true);
        countdownCaption.ShadowColor = new Color(0, 0, 0, 0.85f);
        countdownCaption.RaycastTarget = false;
        capPlate.text = countdownCaption;

        // The start control: a big button over the island view.
        var start = Ui.Button(ui.OnScreen.Transform, "PlayLevel", "START", Ui.Teal, 0.5f, 0.78f, 0, 0, 420, 130, 60, Ui.Ink);
        start.Bind(e, nameof(eruption_new.PlayLevel));
        start.OnClick(() => start.GameObject.SetActive(false), "hide the start control");
        v.StartButton = start;
        return e;
    }

    /// <summary>The island's end panel: its title, and its next button, which sails on to the next maze.</summary>
    public const string IslandEndTitle = "YOU ESCAPED THE ISLAND!", IslandNextCaption = "SAIL ON";

    /// <summary>The words under the volcano's countdown.</summary>
    public const string CountdownCaption = "TIME LEFT BEFORE THE ERUPTION";

    /// <summary>
    /// The closing caption (<c>TheEndText</c>), shown by the closing sequence once the boat is far out.
    /// It stands on a canvas of its own beneath the level's, so the end panel that follows covers it.
    /// </summary>
    public static GameObject ClosingCaption(Scene scene)
    {
        var captionCanvas = Ui.Canvas(scene, "CaptionCanvas", sortOrder: -1).Transform;
        var caption = Ui.Label(captionCanvas, "TheEndText", "THE END", 120, Ui.Sun, 0.5f, 0.35f, 0, 0, 1200, 160, bold: true);
        caption.ShadowColor = new Color(0, 0, 0, 0.6f);
        caption.RaycastTarget = false;
        return caption.GameObject;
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
