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
    /// <summary>The eruption's lava, glow and shake, watching the sequences.</summary>
    public required EruptionShow Show;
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
        var boats = AddBoats(b, island, peak);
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
            Terrain = terrain, Show = mountain.Show,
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

    private readonly record struct Mountain(GameObject Lava, GameObject Smoke, GameObject SmokeFailCam, EruptionShow Show);

    /// <summary>The volcano's height over its foot, and the radius of its crater's rim.</summary>
    private const float ConeHeight = 34f, RimRadius = 7.6f, FootRadius = 38.6f;

    /// <summary>How far from the axis the slope is at <paramref name="h"/> over the foot: steep near the rim, spreading at the foot.</summary>
    private static float SlopeRadius(float h) => RimRadius + (FootRadius - RimRadius) * MathF.Pow(1 - h / ConeHeight, 1.7f);

    /// <summary>
    /// The volcano north of the island, seen ahead and to the left from the start camera: a cone with
    /// hollowed slopes and a crater, its glow and light, the lava runs and the lava bombs, and the two
    /// smokes, hidden until the sequences show them.
    /// </summary>
    private static Mountain AddVolcano(LevelBuild b, Vector3 peak)
    {
        var scene = b.Scene;
        var foot = peak + new Vector3(0, -2, 0);
        var cone = new MeshBuilder();
        var profile = new List<Vector2> { new(0, ConeHeight - 3.4f), new(4.6f, ConeHeight - 3f), new(6.6f, ConeHeight - 0.5f), new(RimRadius, ConeHeight), new(9.2f, ConeHeight - 1.1f) };
        for (float h = ConeHeight - 3f; h >= 0; h -= 3f) profile.Add(new Vector2(SlopeRadius(h), h));
        profile.Add(new Vector2(SlopeRadius(0) + 3f, -1.5f));
        // Darker rock toward the scorched top.
        cone.VertexColor = new Color(0.72f, 0.62f, 0.58f);
        cone.Lathe(profile, 40);
        var volcano = scene.CreateWithMesh("Volcano", cone.Build("volcano"), new Material("volcano_rock", Color.White) { Texture = b.Theme.Walls.Texture(), TextureScale = new Vector2(6, 3) });
        volcano.Transform.Position = foot;
        var glowMesh = new MeshBuilder();
        glowMesh.Cylinder(Vector3.Zero, 5.6f, 5.6f, 0.3f, 24);
        var craterMaterial = new Material("crater", new Color(1f, 0.45f, 0.1f)) { Unlit = true };
        var crater = scene.CreateWithMesh("CraterGlow", glowMesh.Build("crater"), craterMaterial);
        crater.Transform.Position = peak + new Vector3(0, 31.8f, 0);

        var show = volcano.AddComponent<EruptionShow>();
        show.craterMaterial = craterMaterial;
        show.ventAt = foot + new Vector3(0, ConeHeight - 2f, 0);
        var light = scene.Create("EruptionGlow");
        light.Transform.Position = foot + new Vector3(0, ConeHeight + 6, 0);
        var l = light.AddComponent<Light>();
        l.Type = LightType.Point; l.Color = new Color(1f, 0.42f, 0.12f); l.Range = 90; l.Intensity = 0;
        light.SetActive(false);
        show.glow = l;

        // The glare over the crater: a see-through ball of fire the eruption lights up.
        var haloMesh = new MeshBuilder();
        haloMesh.Ellipsoid(Vector3.Zero, new Vector3(9f, 5f, 9f), 8, 14);
        var haloMaterial = new Material("eruption_halo", new Color(1f, 0.5f, 0.15f, 0f)) { Unlit = true };
        var halo = scene.CreateWithMesh("EruptionHalo", haloMesh.Build("eruption_halo"), haloMaterial);
        halo.Transform.Position = foot + new Vector3(0, ConeHeight + 1.5f, 0);
        halo.SetActive(false);
        (show.halo, show.haloObject) = (haloMaterial, halo);

        var lawa = scene.Create("lawa");
        lawa.Transform.Position = foot;
        AddLavaRuns(scene, lawa.Transform, show);
        lawa.SetActive(false);
        show.lava = lawa;
        AddLavaBombs(scene, show);

        var smoke = Smoke(scene, "MoreSmoke", peak + new Vector3(0, 33, 0), 30f, 3);
        var smokeFail = Smoke(scene, "MoreSmokeFailCam", peak + new Vector3(0, 36, 0), 42f, 4);
        smoke.SetActive(false);
        smokeFail.SetActive(false);
        show.smoke = smoke;
        show.smokeFailCam = smokeFail;
        return new Mountain(lawa, smoke, smokeFail, show);
    }

    /// <summary>Six lava runs down the slopes from the rim, each in eight pieces that the eruption shows from the top down.</summary>
    private static void AddLavaRuns(Scene scene, Transform lawa, EruptionShow show)
    {
        var hot = new Material("lava", Color.White) { Unlit = true };
        var rng = new GameRandom(17);
        const int pieces = 8, steps = 3;
        for (int run = 0; run < 6; run++)
        {
            float a = run * MathF.Tau / 6 + rng.Range(-0.3f, 0.3f);
            var row = new GameObject[pieces];
            for (int p = 0; p < pieces; p++)
            {
                var mb = new MeshBuilder();
                for (int k = 0; k < steps; k++)
                {
                    float h0 = ConeHeight - 0.3f - (p * steps + k) * (ConeHeight - 6f) / (pieces * steps);
                    float h1 = ConeHeight - 0.3f - (p * steps + k + 1) * (ConeHeight - 6f) / (pieces * steps);
                    // It wanders a little across the slope and widens as it runs down.
                    float a0 = a + 0.05f * MathF.Sin(h0 * 0.4f + run), a1 = a + 0.05f * MathF.Sin(h1 * 0.4f + run);
                    float w0 = 0.7f + 0.06f * (ConeHeight - h0), w1 = 0.7f + 0.06f * (ConeHeight - h1);
                    mb.VertexColor = Color.Lerp(new Color(1f, 0.85f, 0.3f), new Color(1f, 0.3f, 0.04f), (ConeHeight - h0) / ConeHeight);
                    Strip(mb, a0, h0, w0, a1, h1, w1);
                }
                row[p] = scene.CreateWithMesh("LavaRun" + run + "_" + p, mb.Build("lava_run"), hot, lawa);
            }
            show.flows.Add(row);
        }
    }

    /// <summary>A quad on the slope between heights <paramref name="h0"/> and <paramref name="h1"/>, lifted a little off it.</summary>
    private static void Strip(MeshBuilder mb, float a0, float h0, float w0, float a1, float h1, float w1)
    {
        Vector3 On(float a, float h, float across)
        {
            float r = SlopeRadius(h) + 0.25f;
            var radial = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var side = new Vector3(-radial.Z, 0, radial.X);
            return radial * r + side * across + new Vector3(0, h + 0.1f, 0);
        }
        // Counter-clockwise seen from outside the cone.
        mb.Quad(On(a0, h0, -w0 / 2), On(a0, h0, w0 / 2), On(a1, h1, w1 / 2), On(a1, h1, -w1 / 2), Vector2.One);
    }

    /// <summary>Forty glowing bombs, hidden until the eruption throws them.</summary>
    private static void AddLavaBombs(Scene scene, EruptionShow show)
    {
        var mb = new MeshBuilder();
        mb.Ellipsoid(Vector3.Zero, new Vector3(1.1f), 4, 8);
        var mesh = mb.Build("lava_bomb");
        var hot = new Material("lava_bomb", new Color(1f, 0.55f, 0.12f)) { Unlit = true };
        var root = scene.Create("LavaBombs");
        for (int i = 0; i < 40; i++)
        {
            var bomb = scene.CreateWithMesh("LavaBomb" + i, mesh, hot, root.Transform);
            show.bombs.Add(bomb.Transform);
        }
    }

    /// <summary>Where the boats lie and which way is out to sea from the jetty's end.</summary>
    private readonly record struct Boats(GridPos Jetty, Vector3 Outward, Vector3 BoatAt, Vector3 SailAt, GameObject Empty, GameObject Full, SelectCharacterForBoat Skins, Vector3 Heading);

    /// <summary>
    /// The empty boat just beyond the jetty's end cell, and the boat that sails away with the runner on
    /// board (every skin on it, one shown), hidden, out on the water clear of the beach.
    /// </summary>
    private static Boats AddBoats(LevelBuild b, Transform island, Vector3 peak)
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
        // It sails out from the jetty, bearing away from the volcano.
        var fromPeak = (sailAt - peak) with { Y = 0 };
        var heading = Vector3.Normalize(outward + (fromPeak.Length() > 1e-3f ? Vector3.Normalize(fromPeak) * 0.5f : Vector3.Zero));
        var sail = boatFull.AddComponent<BoatSail>();
        sail.heading = heading;
        scene.CreateWithMesh("BoatHull", LevelProps.Boat, new Material("boat", Color.White), boatFull.Transform);
        var skins = boatFull.AddComponent<SelectCharacterForBoat>();
        for (int s = 1; s <= CharacterModels.SkinCount; s++)
        {
            // Built hidden: only the skin the boat shows gets its meshes, when the boat sails.
            var rider = CharacterModels.BuildJointed(s, boatFull.Transform, shown: false);
            rider.Name = "BoatSkin" + s;
            rider.Transform.LocalPosition = new Vector3(0.8f, 0.55f, 0);
            // Waving goodbye to the island.
            if (rider.Transform.Find(CharacterModels.ArmRName) is { } arm) sail.wavers.Add(arm);
            skins.skinsOnBoat.Add(rider);
        }
        boatFull.SetActive(false);
        return new Boats(last, outward, boatAt, sailAt, boatEmpty, boatFull, skins, heading);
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

    /// <summary>Seconds after the boat set off at which the boat was where the last shot looks from (the shot runs from 15 to 21).</summary>
    public const float TheEndShotFrom = 12.5f;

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
        var peakTop = peak + new Vector3(0, 30, 0);
        var happyCam = CutCamera(scene, "HappyEndCamera", sailAt + fromPeak * 20 + new Vector3(0, 5, 0), Vector3.Lerp(sailAt, peakTop, 0.2f));
        // It rides along with the boat, the island and the eruption falling behind.
        var ride = happyCam.AddComponent<CutCamera>();
        (ride.follow, ride.lookAt, ride.followLook) = (boats.Full.Transform, peakTop, 0.8f);

        // The last shot: from behind the boat, which sails on away from the camera toward the open sea.
        var behind = sailAt + boats.Heading * BoatSail.Distance(TheEndShotFrom, BoatSail.Speed, BoatSail.Gather);
        var side = new Vector3(boats.Heading.Z, 0, -boats.Heading.X);
        var horizon = behind + boats.Heading * 60 + new Vector3(0, 1, 0);
        var endCam = CutCamera(scene, "TheEndCamera", behind + side * 3 + new Vector3(0, 4.5f, 0), horizon);
        endCam.AddComponent<CutCamera>().lookAt = horizon;
        eruptionCam.AddComponent<CutCamera>().lookAt = peak + new Vector3(0, 30, 0);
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
        v.Show.clock = clock.Clock;
        v.Show.sequences = e;
        foreach (var cam in new[] { v.eruptionCamera, v.HappyEndCamera, v.TheEndCamera })
            if (cam.GetComponent<CutCamera>() is { } cut) cut.eruption = v.Show;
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

    /// <summary>A smoke column over the crater: puffs that rise, swell and thin out, each with its own see-through material.</summary>
    private static GameObject Smoke(Scene scene, string name, Vector3 at, float height, int seed)
    {
        var mb = new MeshBuilder();
        mb.Ellipsoid(Vector3.Zero, new Vector3(6f), 6, 10);
        var mesh = mb.Build(name + "_puff");
        var go = scene.Create(name);
        go.Transform.Position = at;
        var plume = go.AddComponent<SmokePlume>();
        plume.height = height;
        var rng = new GameRandom(seed);
        const int puffs = 22;
        for (int i = 0; i < puffs; i++)
        {
            var m = new Material(name + "_puff" + i, new Color(0.3f, 0.28f, 0.28f, 0.8f));
            var puff = scene.CreateWithMesh(name + "_Puff" + i, mesh, m, go.Transform);
            plume.puffs.Add((puff.Transform, m, i / (float)puffs, new Vector2(rng.Range(-1f, 1f), rng.Range(-1f, 1f))));
        }
        return go;
    }
}
