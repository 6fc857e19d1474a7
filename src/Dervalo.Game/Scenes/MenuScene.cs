/*
 * Builds the start screen in one pass and returns with the scene complete; what happens afterwards
 * is driven by the components it leaves behind. The 3D backdrop comes first and yields the skin
 * models, which are handed to a single GUIController. Each page builder then creates its widgets
 * under one shared canvas, stores the objects the controller has to reach in the controller's
 * fields, and binds the buttons to the controller's methods. The controller is therefore the only
 * link between the pages, and it must exist before they are built. IdleBob is the one piece here
 * with per-frame work of its own.
 */
using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.State;

namespace Dervalo.Game.Scenes;

/// <summary>The start screen: the runner at the mouth of a hedge maze, the title and the menu pages.</summary>
public static class MenuScene
{
    /// <summary>
    /// Thirteen rows of 17 characters, '#' for hedge and '.' for open ground. The bottom gap is at
    /// index 8, the middle column, which matches the arch and the runner, both placed at x = 0;
    /// moving the gap means moving them too. The other gap is in the top row at index 5.
    /// </summary>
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

    public const string Credits =
        "<COLOR=#FFD030>DERVALO</COLOR>\n\n" +
        "<COLOR=#29FFC9>GAME DESIGN</COLOR>\nThe Dervalo team\n\n" +
        "<COLOR=#29FFC9>PROGRAMMING</COLOR>\nEngine, gameplay and tools\nThe Dervalo team\n\n" +
        "<COLOR=#29FFC9>MAZES AND ART</COLOR>\nEvery hedge, wall and texture\nbuilt in code\n\n" +
        "<COLOR=#29FFC9>BUILT WITH</COLOR>\n.NET and raylib\n\n" +
        "<COLOR=#29FFC9>THANK YOU</COLOR>\nfor playing!";

    /// <summary>The colour at the top of the menu's sky.</summary>
    public static readonly Color SkyTop = new(0.22f, 0.45f, 0.86f);

    /// <summary>
    /// The order matters: the world supplies the skin models the controller needs, and the
    /// controller is passed to each page builder, which writes to its fields.
    /// </summary>
    public static void Build(Scene scene)
    {
        var skinModels = BuildWorld(scene);

        var controllerGo = scene.Create("GUIController");
        var gui = controllerGo.AddComponent<GUIController>();
        gui.Skins_models = skinModels;
        scene.Create("returnButton").AddComponent<returnButton>();

        var canvas = Ui.Canvas(scene).Transform;
        // Key navigation sits on the canvas itself, above all the pages, whereas the level
        // interface adds one to each panel.
        canvas.GameObject.AddComponent<MenuKeyNavigation>();
        BuildStart(canvas, gui);
        BuildLevelList(canvas, gui);
        BuildSettings(canvas, gui);
        BuildCredits(canvas, gui);
        BuildExit(canvas, gui);
        BuildDebug(canvas, gui);
        Menu.SkinsPage.Build(scene, canvas, gui);
        gui.LoadingScreen = LoadingScreen.Build(canvas);
    }

    /// <summary>
    /// Returns the skin models for the controller to keep. Entries in the array may be null, so
    /// code that walks it has to allow for gaps.
    /// </summary>
    private static GameObject?[] BuildWorld(Scene scene)
    {
        var r = scene.Render;
        r.Ambient = new Color(0.42f, 0.46f, 0.55f);
        r.FogColor = new Color(0.7f, 0.8f, 0.92f);
        // The farthest tree, at (12, -9), is about 20 units from the camera, between these two
        // values, while the runner, 5 units away, stays in front of the fog.
        r.FogStart = 14; r.FogEnd = 48;
        r.SkyTop = SkyTop;
        r.SkyBottom = new Color(0.78f, 0.87f, 0.97f);

        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50;
        // Looking a little left of the runner puts it right of centre, clear of the menu column.
        cam.Transform.Position = new Vector3(-0.4f, 1.8f, 6.2f);
        // At the runner's depth, z = 1.2, the line of sight passes x = -0.4 - 0.8 * 5 / 6.2, about
        // -1.05, so the runner at x = 0 stands one unit to the right of it. Moving either the
        // camera or the runner changes this margin.
        cam.Transform.LookAt(new Vector3(-1.2f, 1.3f, 0));

        var sun = scene.Create("Directional Light");
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.86f);
        light.Intensity = 1.05f;
        sun.Transform.LookAt(new Vector3(-0.6f, -1f, -0.45f));

        var maze = MazeSet.Build(Backdrop, 2f, 2.2f, 30f);
        MazeSet.AddTo(scene, maze,
            new Material("hedge", Color.White) { Texture = Textures.Hedge },
            new Material("grass", Color.White) { Texture = Textures.Grass },
            new Material("sand", Color.White) { Texture = Textures.Sand });
        // The maze's open cell in the bottom row is the entrance; the runner waits just outside it.
        var character = scene.Create("Character");
        character.Transform.Position = new Vector3(0, 0, 1.2f);
        // The target has the runner's own height of 0, so the figure turns without leaning. It
        // faces out of the maze, a little to the right of the camera.
        character.Transform.LookAt(new Vector3(1.5f, 0, 6.5f));
        var models = SkinModels.AddTo(scene, character.Transform);
        character.AddComponent<IdleBob>();

        // Two pillars of the entrance arch and its lintel.
        var stone = new Material("stone", Color.White) { Texture = Textures.Stone };
        // The pillars are 2.8 tall and centred at 1.4, so they stand on y = 0 with a 2.2 wide
        // opening between them. The lintel runs from 2.775 to 3.225, sinking 0.025 into the
        // pillars so no gap shows, and reaches 0.05 past them on each side.
        var arch = new MeshBuilder();
        arch.Box(new Vector3(-1.35f, 1.4f, 0), new Vector3(0.5f, 2.8f, 0.5f), null, 1);
        arch.Box(new Vector3(1.35f, 1.4f, 0), new Vector3(0.5f, 2.8f, 0.5f), null, 1);
        arch.Box(new Vector3(0, 3.0f, 0), new Vector3(3.3f, 0.45f, 0.6f), null, 1);
        MazeSet.Add(scene, "EntranceArch", arch.Build("arch"), stone).Transform.Position = new Vector3(0, 0, -0.2f);

        // A few trees outside the maze for depth.
        var trunk = new MeshBuilder(); var crown = new MeshBuilder();
        // Each entry is a ground position x, z and a scale s. All radii, heights and crown offsets
        // are multiplied by s, so the trees keep their proportions: at s = 1.5 the main crown is
        // centred at 3.3 with radius 1.65. The five trees share two meshes, one per material,
        // rather than being objects of their own.
        foreach (var (x, z, s) in new[] { (-7.5f, 2.5f, 1.1f), (8.5f, 1.0f, 1.3f), (-11f, -6f, 1.5f), (12f, -9f, 1.4f), (5.5f, 4.5f, 0.9f) })
        {
            trunk.Cylinder(new Vector3(x, 0, z), 0.22f * s, 0.16f * s, 1.6f * s, 8);
            crown.Sphere(new Vector3(x, 2.2f * s, z), 1.1f * s, 8, 12);
            crown.Sphere(new Vector3(x + 0.5f * s, 1.8f * s, z + 0.3f * s), 0.75f * s, 8, 12);
        }
        MazeSet.Add(scene, "TreeTrunks", trunk.Build("trunks"), new Material("bark", new Color(0.45f, 0.3f, 0.18f)));
        // The initializer runs after the constructor, so the pale green replaces white and tints
        // the shared hedge texture.
        MazeSet.Add(scene, "TreeCrowns", crown.Build("crowns"), new Material("leaves", Color.White) { Texture = Textures.Hedge, Color = new Color(0.85f, 1f, 0.8f) });
        return models;
    }

    /// <summary>
    /// The one page built in this class without active: false, so it is what the player sees first.
    /// Handlers are named through nameof, so renaming a controller method without updating its
    /// button fails to compile.
    /// </summary>
    private static void BuildStart(Transform canvas, GUIController gui)
    {
        var start = Ui.Group(canvas, "Panel_Start");
        gui.Panel_Start = start;
        var t = start.Transform;

        var title = Ui.Label(t, "Title", "DER<COLOR=#FFD030>VALO</COLOR>", 150, Color.White, 0f, 0f, 90, 70, 900, 180, TextAnchor.MiddleLeft, bold: true);
        title.ShadowColor = new Color(0.05f, 0.05f, 0.2f, 0.55f);
        var tag = Ui.Label(t, "Tagline", "FIND THE WAY OUT. BEAT THE CLOCK.", 40, new Color(1, 1, 1, 0.92f), 0f, 0f, 96, 240, 900, 60, TextAnchor.MiddleLeft, bold: true);
        tag.ShadowColor = new Color(0, 0, 0.2f, 0.5f);

        // The button column starts at y = 360 and steps to 545, 665 and 785. PLAY is 520 wide,
        // exactly two 250 buttons and the 20 gap between them, so both columns end at its right
        // edge.
        float x = 96, y = 360;
        Ui.Button(t, "Play_Button", "PLAY", Ui.Teal, 0, 0, x, y, 520, 150, 72, Ui.Ink, 40).Bind(gui, nameof(GUIController.Play_Button));
        y += 185;
        Ui.Button(t, "Open_Skins", "SKINS", Ui.Purple, 0, 0, x, y, 250, 100, 40).Bind(gui, nameof(GUIController.Open_Skins));
        var shop = Ui.Button(t, "Open_Shop_Menu", "SHOP", Ui.Purple, 0, 0, x + 270, y, 250, 100, 40);
        shop.Interactable = false;
        y += 120;
        Ui.Button(t, "Open_Settings_Menu", "SETTINGS", Ui.Purple, 0, 0, x, y, 250, 100, 40).Bind(gui, nameof(GUIController.Open_Settings_Menu));
        var hs = Ui.Button(t, "Open_HS", "SCORES", Ui.Purple, 0, 0, x + 270, y, 250, 100, 40);
        hs.Interactable = false;
        y += 120;
        Ui.Button(t, "Open_Credits", "CREDITS", new Color(0.3f, 0.25f, 0.55f), 0, 0, x, y, 250, 90, 36).Bind(gui, nameof(GUIController.Open_Credits));
        Ui.Button(t, "Open_ExitPanel", "EXIT", Ui.Coral, 0, 0, x + 270, y, 250, 90, 36).Bind(gui, nameof(GUIController.Open_ExitPanel));

        // Games-service buttons: the games service is not available yet, so they stay greyed.
        var achv = Ui.Button(t, "button_achv", "TROPHIES", new Color(0.2f, 0.2f, 0.3f, 0.85f), 1, 1, -300, -40, 240, 80, 30);
        achv.Interactable = false;
        var lead = Ui.Button(t, "button_lead", "RANKS", new Color(0.2f, 0.2f, 0.3f, 0.85f), 1, 1, -40, -40, 240, 80, 30);
        lead.Interactable = false;
        gui.button_achv = achv.GameObject;
        gui.button_lead = lead.GameObject;

        // The sound icon: "ON" shows while sound plays, "OFF" while muted; either toggles.
        var on = Ui.Button(t, "Button_UnMute", "SOUND ON", new Color(0.2f, 0.6f, 0.45f, 0.9f), 1, 0, -40, 40, 260, 80, 30);
        on.Bind(gui, nameof(GUIController.Mute_Sound));
        var off = Ui.Button(t, "Button_Mute", "SOUND OFF", new Color(0.45f, 0.25f, 0.3f, 0.9f), 1, 0, -40, 40, 260, 80, 30);
        off.Bind(gui, nameof(GUIController.Mute_Sound));
        // Both icons fill the same corner rectangle, so only one may be active at a time. The
        // scene starts in the sound-on state, and nothing here swaps them; the controller holds
        // both objects for that. The object named UnMute is the one that reads SOUND ON.
        off.GameObject.SetActive(false);
        gui.Button_UnMute = on.GameObject;
        gui.Button_Mute = off.GameObject;
    }

    private static void BuildLevelList(Transform canvas, GUIController gui)
    {
        var page = Ui.Overlay(canvas, "Panel_ChooseLevel1", Ui.Dim, active: false);
        gui.Panel_ChooseLevel1 = page.GameObject;
        var box = Ui.Box(page.Transform, "Levels", Ui.PanelFill, 0.5f, 0.5f, 0, 0, 1500, 860);
        Ui.Label(box.Transform, "Title", "CHOOSE A LEVEL", 64, Ui.Sun, 0.5f, 0, 0, 80, 1200, 90, bold: true);
        for (int id = LevelCatalog.FirstLevelId; id <= LevelCatalog.LastLevelId; id++)
        {
            var info = LevelCatalog.Get(id);
            // Five buttons to a row, counting from id 1. Id 7 gives i = 6, col 1, row 1, and so x
            // = -270 and y = 375; column 2 is the centre one.
            int i = id - 1, col = i % 5, row = i / 5;
            // The random level is tested first because taking the last name of an empty list would
            // throw; every other level needs at least one shown name. Upper-casing comes before
            // the replace, which matches capitals only.
            string name = id == LevelCatalog.RandomLevelId ? "RANDOM" : info.ShownNames[^1].ToUpperInvariant().Replace("LEVEL ", "");
            // A name that was just "Level 3" is now "3" and would repeat the id, so it is dropped
            // and the button shows a single line.
            if (name == id.ToString(System.Globalization.CultureInfo.InvariantCulture)) name = "";
            // The first match wins: ids 1 to 5, 6 to 7, 8 to 12, then the rest. The random level
            // is coloured by its id like the others.
            var fill = id <= 5 ? Ui.Teal : id <= 7 ? Ui.Sun : id <= 12 ? new Color(0.35f, 0.6f, 1f) : Ui.Coral;
            var b = Ui.Button(box.Transform, "Level " + id, name.Length == 0 ? id.ToString(System.Globalization.CultureInfo.InvariantCulture) : id + "\n" + name,
                fill, 0.5f, 0, (col - 2) * 270, 200 + row * 175, 240, 155, 34, Ui.Ink, 26);
            // A for loop has one variable for all its turns, so without this copy every button
            // would pass the value left after the loop, LastLevelId + 1.
            int captured = id;
            b.OnClick(() => gui.Load_Level_From_List(captured), "Load_Level_From_List(" + id + ")");
        }
        Ui.Button(box.Transform, "Exit_ChooseLevels", "BACK", Ui.Coral, 0.5f, 1, 0, -40, 300, 90, 38).Bind(gui, nameof(GUIController.Exit_ChooseLevels));
    }

    private static void BuildSettings(Transform canvas, GUIController gui)
    {
        var page = Ui.Overlay(canvas, "Panel_Settings", Ui.Dim, active: false);
        gui.Panel_Settings = page.GameObject;
        var box = Ui.Box(page.Transform, "Settings", Ui.PanelFill, 0.5f, 0.5f, 0, 0, 1100, 860);
        var t = box.Transform;
        Ui.Label(t, "Title", "SETTINGS", 64, Ui.Sun, 0.5f, 0, 0, 80, 900, 90, bold: true);

        Ui.Label(t, "ControlsLabel", "CONTROLS", 36, Color.White, 0.5f, 0, 0, 180, 900, 60);
        var joy = Ui.Button(t, "ControlsJoystick_settingsPanel", "JOYSTICK", new Color(0.45f, 0.45f, 0.55f), 0.5f, 0, -200, 270, 360, 100, 38);
        // The choice is bound ahead of the check, since a check made first would read the old
        // scheme. The swipe and audio buttons follow the same order.
        joy.Bind(gui, nameof(GUIController.Controls_Joystick)).Bind(gui, nameof(GUIController.Check_Controls_Setup_settingsPanel));
        var swipe = Ui.Button(t, "ControlsSwipe_settingsPanel", "SWIPE", new Color(0.45f, 0.45f, 0.55f), 0.5f, 0, 200, 270, 360, 100, 38);
        swipe.Bind(gui, nameof(GUIController.Controls_Swipe)).Bind(gui, nameof(GUIController.Check_Controls_Setup_settingsPanel));
        gui.ControlsJoystick_settingsPanel = joy.GetComponent<Image>();
        gui.ControlsSwipe_settingsPanel = swipe.GetComponent<Image>();
        // These are tinted by the settings code, so a fixed gradient colour would clash with the tint.
        gui.ControlsJoystick_settingsPanel!.BottomColor = null;
        gui.ControlsSwipe_settingsPanel!.BottomColor = null;

        var audio = Ui.Button(t, "Button_Audio_Mute", "", Ui.Teal, 0.5f, 0, 0, 400, 760, 100, 38, Ui.Ink);
        audio.Bind(gui, nameof(GUIController.Mute_Sound)).Bind(gui, nameof(GUIController.CheckAudioSettings));
        gui.Button_Audio_Mute = audio.GetComponent<Image>();
        gui.Button_Audio_Mute!.BottomColor = null;
        // The caption is found by the name Ui.Button gives it, so the lookup has to come before
        // the rename on the next line. The button is created with an empty caption, yet the child
        // must still exist, or the rename throws.
        var audioText = audio.GameObject.FindDescendant("Text")!;
        audioText.Name = "Audio_Mute_Text";
        gui.Audio_Mute_Text = audioText.GetComponent<Text>();

        // Privacy marks reflect the stored choices; the choices themselves arrive with the consent flow.
        Ui.Label(t, "PrivacyAds", "PERSONALISED ADS", 30, Color.White, 0.5f, 0, -120, 520, 480, 60, TextAnchor.MiddleLeft);
        gui.pp_ads_checked = Mark(t, "pp_ads_checked", true, 520);
        gui.pp_ads_unchecked = Mark(t, "pp_ads_unchecked", false, 520);
        Ui.Label(t, "PrivacyAnalytics", "ANALYTICS", 30, Color.White, 0.5f, 0, -120, 590, 480, 60, TextAnchor.MiddleLeft);
        gui.pp_anal_checked = Mark(t, "pp_anal_checked", true, 590);
        gui.pp_anal_unchecked = Mark(t, "pp_anal_unchecked", false, 590);

        Ui.Button(t, "Open_Credits", "CREDITS", new Color(0.3f, 0.25f, 0.55f), 0.5f, 1, -200, -90, 320, 90, 36).Bind(gui, nameof(GUIController.Open_Credits));
        Ui.Button(t, "Exit_Settings_Menu", "BACK", Ui.Coral, 0.5f, 1, 200, -90, 320, 90, 36).Bind(gui, nameof(GUIController.Exit_Settings_Menu));
        gui.AppVersion_text = Ui.Label(t, "AppVersion_text", "", 24, new Color(1, 1, 1, 0.6f), 1, 1, -30, -20, 300, 40, TextAnchor.LowerRight);
    }

    /// <summary>
    /// Makes one half of an on/off pair. Callers create both halves at the same y, which must match
    /// the row of their label, and the fixed x puts one over the other. Neither is hidden here; the
    /// controller receives both so that it can show the right one.
    /// </summary>
    private static GameObject Mark(Transform parent, string name, bool ticked, float y)
    {
        var box = Ui.Box(parent, name, ticked ? Ui.Teal : new Color(0.3f, 0.3f, 0.4f), 0.5f, 0, 260, y, 60, 50, 10);
        Ui.Caption(box.Transform, ticked ? "ON" : "OFF", 22, ticked ? Ui.Ink : Color.White);
        return box.GameObject;
    }

    /// <summary>
    /// The tinted backdrop and the panel are separate children of the canvas, both inactive at
    /// first, so showing or hiding the credits means switching both.
    /// </summary>
    private static void BuildCredits(Transform canvas, GUIController gui)
    {
        var image = Ui.Overlay(canvas, "Panel_CreditsImage", new Color(0.06f, 0.04f, 0.16f, 0.88f), active: false);
        image.BottomColor = new Color(0.2f, 0.05f, 0.35f, 0.92f);
        gui.Panel_CreditsImage = image.GameObject;

        var panel = Ui.Group(canvas, "Panel_Credits", active: false);
        gui.Panel_Credits = panel;
        Ui.Label(panel.Transform, "CreditsTitle", "CREDITS", 64, Ui.Sun, 0.5f, 0, 0, 60, 900, 80, bold: true).Pivot = new Vector2(0.5f, 0.5f);
        var view = Ui.Box(panel.Transform, "CreditsViewport", new Color(0.03f, 0.02f, 0.1f, 0.7f), 0.5f, 0.5f, 0, 0, 1000, 720);
        view.ClipChildren = true;
        // The offset of 720 equals the viewport's height, so the text begins at its lower edge,
        // where clipping hides it until it is rolled up. Change the two numbers together, and
        // raise the 1500 height if the credits outgrow it.
        var roll = Ui.Label(view.Transform, "CreditsText", Credits, 44, Color.White, 0.5f, 0, 0, 720, 960, 1500, TextAnchor.UpperCenter);
        roll.RaycastTarget = false;
        var rollComp = panel.AddComponent<CreditsRoll>();
        rollComp.rollText = roll;
        rollComp.viewport = view;
        Ui.Button(panel.Transform, "Exit_Credits", "CLOSE", Ui.Coral, 0.5f, 1, 0, -40, 320, 90, 36).Bind(gui, nameof(GUIController.Exit_Credits));
    }

    private static void BuildExit(Transform canvas, GUIController gui)
    {
        var page = Ui.Overlay(canvas, "Panel_Exit", Ui.Dim, active: false);
        gui.Panel_Exit = page.GameObject;
        var box = Ui.Box(page.Transform, "ExitQuestion", Ui.PanelFill, 0.5f, 0.5f, 0, 0, 900, 460);
        Ui.Label(box.Transform, "Question", "LEAVE THE GAME?", 64, Ui.Sun, 0.5f, 0, 0, 110, 800, 90, bold: true);
        Ui.Label(box.Transform, "Hint", "Your progress is saved.", 34, Color.White, 0.5f, 0, 0, 200, 800, 60);
        Ui.Button(box.Transform, "Exit_Game", "YES", Ui.Coral, 0.5f, 1, -180, -90, 300, 110, 44).Bind(gui, nameof(GUIController.Exit_Game));
        Ui.Button(box.Transform, "Exit_ExitPanel", "NO", Ui.Teal, 0.5f, 1, 180, -90, 300, 110, 44, Ui.Ink).Bind(gui, nameof(GUIController.Exit_ExitPanel));
    }

    /// <summary>
    /// Starts hidden, and its only button closes it; opening it goes through the reference stored
    /// in the controller.
    /// </summary>
    private static void BuildDebug(Transform canvas, GUIController gui)
    {
        var page = Ui.Overlay(canvas, "Panel_Debug_onio", Ui.Dim, active: false);
        gui.Panel_Debug_onio = page.GameObject;
        var box = Ui.Box(page.Transform, "Debug", Ui.PanelFill, 0.5f, 0.5f, 0, 0, 900, 500);
        Ui.Label(box.Transform, "Title", "DEBUG", 60, Ui.Sun, 0.5f, 0, 0, 90, 800, 90, bold: true);
        Ui.Button(box.Transform, "ExitDebugPanel", "BACK", Ui.Coral, 0.5f, 1, 0, -90, 300, 100, 40).Bind(gui, nameof(GUIController.ExitDebugPanel));
    }
}

/// <summary>A gentle breathing sway for the idle menu character.</summary>
public sealed class IdleBob : Component
{
    /// <summary>
    /// The resting position, read once in Start. The object must be placed before then, and later
    /// moves are overwritten by the next Update.
    /// </summary>
    private Vector3 _base;
    protected override void Start() => _base = Transform.LocalPosition;
    protected override void Update()
    {
        float t = Clock.Time;
        // The offset is added to the resting position rather than the current one, so it can't
        // build up. The absolute value keeps the figure from dipping below its rest height: it
        // rises to 0.04 and returns once every pi / 2.2, about 1.43, of clock time.
        Transform.LocalPosition = _base + new Vector3(0, MathF.Abs(MathF.Sin(t * 2.2f)) * 0.04f, 0);
    }
}
