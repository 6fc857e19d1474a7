/*
 * Builds a small world with a single level scene, so tests can drive the clock and finish without
 * a maze or a runner. The constructor registers `Build` as the scene's builder and loads the
 * scene; `Build` creates the objects and fills the properties that tests read. In the volcano
 * level it also calls `BuildVolcano`, which wires the eruption to the clock, finish and sound
 * already made. A test then calls `Run` or steps `Driver`, and checks the outcome by object name,
 * label text or recorded event.
 */
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Engine.Storage;
using Dervalo.Engine.Testing;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.Play.Props;
using Dervalo.Game.Play.Sound;
using Dervalo.Game.Play;
using Dervalo.Game.Play.Timer;
using Dervalo.Game.Play.Volcano;
using Dervalo.Game.Services;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Play;

/// <summary>
/// A bare level for the clock, the finish and the sounds: a start trigger, a finish, the panels, and in
/// the volcano level the boat trigger, the five cameras and the objects of the two endings. Any level
/// id can be built under its catalogue name; the world holds only that scene.
/// </summary>
internal sealed class ClockScene
{
    public ClockScene(int levelId, IPreferenceStore? prefs = null, bool joystick = true)
    {
        // The flag below is static and so shared by every world in the process. It is set after
        // the reset, which therefore cannot undo it.
        ProcessState.Reset();
        firebase_init_zyq.isFirebaseInit = true;
        Analytics = new RecordingAnalytics();
        // Every service is the unavailable one except analytics, whose recorder has to exist
        // before the options are put together.
        var none = Engine.Services.ServiceSet.Unavailable();
        World = new World(new WorldOptions
        {
            Prefs = prefs ?? new MemoryPreferenceStore(),
            Services = none with { Analytics = Analytics },
            RandomSeed = 1,
        });
        // Written before the scene loads, so the choice is already stored when the level is built.
        // With `joystick` false nothing is written, and a store passed in keeps whatever scheme it
        // holds.
        if (joystick) World.Prefs.SetString(PrefKeys.ControlsJoystick, "joystick");
        World.Scenes.Register(levelId, LevelCatalog.Get(levelId).SceneName, Build);
        Driver = new HeadlessDriver(World);
        World.Scenes.LoadScene(levelId);
        Driver.Frames(2);
    }

    public World World { get; }
    public HeadlessDriver Driver { get; }
    public RecordingAnalytics Analytics { get; }
    /// <summary>
    /// `Build` assigns this, `End` and `Sound`; they are null until it has run, despite their
    /// non-nullable types.
    /// </summary>
    public timer Clock { get; private set; } = null!;
    public EndTimer2 End { get; private set; } = null!;
    public musicSwitcher Sound { get; private set; } = null!;
    /// <summary>
    /// Stays null, like `Volcano`, in every level but the volcano one.
    /// </summary>
    public TriggerHappyEnd? Boat { get; private set; }
    public eruption_new? Volcano { get; private set; }
    public IPreferenceStore Prefs => World.Prefs;

    /// <summary>
    /// A misspelt name throws with that name in the message, so `Active` and `Text` fail there and
    /// not on a bare null.
    /// </summary>
    public GameObject Obj(string name) => World.FindAny(name) ?? throw new InvalidOperationException($"no object '{name}'");
    public bool Active(string name) => Obj(name).ActiveInHierarchy;
    public string Text(string name) => Obj(name).GetComponent<Text>()!.Content;
    /// <summary>
    /// Counts exact matches, so an event sent twice gives 2.
    /// </summary>
    public int Events(string name) => Analytics.Events.Count(e => e == name);

    /// <summary>Crosses the start line, runs <paramref name="seconds"/> of game time, then enters the finish.</summary>
    public void Run(float seconds)
    {
        // Start and finish are called directly, with no body entering a trigger. The frame after
        // the finish lets the world step once before the test looks.
        Clock.StartLineCrossed();
        Driver.Seconds(seconds);
        End.FinishReached();
        Driver.Frames(1);
    }

    private void Build(Scene scene)
    {
        var gui = scene.Create("GUIController").AddComponent<GUIController>();
        var canvas = Ui.Canvas(scene).Transform;
        var hud = Ui.Group(canvas, "OnScreen_GUI");
        gui.OnScreen_GUI = hud;
        var panel = Ui.Group(canvas, "EndLevel_Panel", active: false);
        var yours = Ui.Label(panel.Transform, "your_time_UI", "", 40, Color.White);
        var best = Ui.Label(panel.Transform, "best_time_UI", "", 40, Color.White);
        // Inactive in its own right, so activating the panel alone does not turn the badge on.
        var badge = Ui.Group(panel.Transform, "record_time_UI", active: false);
        // The order matters from here: the run needs the panel parts above, the two popups need
        // `End`, and the volcano needs all three results.
        var parts = LevelRun.Build(scene, gui, scene.Create("StartTrigger"), scene.Create("Finish"), new EndPanelParts(panel, yours, best, badge, hud));
        Clock = parts.Clock; End = parts.End; Sound = parts.Sound;
        EndPanelBuilder.BuildFailurePanel(canvas, gui, End);
        EndPanelBuilder.BuildRandomEndPopup(canvas, gui, End);
        if (scene.BuildIndex == LevelCatalog.VolcanoLevelId) BuildVolcano(scene, canvas);
    }

    private void BuildVolcano(Scene scene, Transform canvas)
    {
        GameObject Make(string name, bool active = true)
        {
            var go = scene.Create(name);
            go.SetActive(active);
            return go;
        }
        GameObject Cam(string name, bool active)
        {
            var go = Make(name, active);
            // All five cameras share this tag; only the active flag sets `startCamera` apart at
            // the start.
            go.Tag = "MainCamera";
            go.AddComponent<Camera>();
            return go;
        }
        var v = scene.Create("eruption_new").AddComponent<eruption_new>();
        Boat = scene.Create("BoatTrigger").AddComponent<TriggerHappyEnd>();
        v.timerScript = Clock; v.EndTimer2Script = End; v.TriggerHappyEndScript = Boat; v.musicSwitcherScript = Sound;
        v.startCamera = Cam("startCamera", true);
        v.normalCamera = Cam("normalCamera", false);
        v.eruptionCamera = Cam("eruptionCamera", false);
        v.HappyEndCamera = Cam("HappyEndCamera", false);
        v.TheEndCamera = Cam("TheEndCamera", false);
        v.BoatWithMaze = Make("BoatWithMaze"); v.BoatEmpty = Make("BoatEmpty");
        v.TheEndText = VolcanoIsland.ClosingCaption(scene); v.WaterFar = Make("WaterFar", false);
        v.MazeCharacterOff = Make("Character"); v.lawa = Make("lawa");
        v.MoreSmoke = Make("MoreSmoke", false); v.MoreSmokeFailCam = Make("MoreSmokeFailCam", false);
        v.ExitArrow = Make("ExitArrow"); v.FinishLightBoat = Make("FinishLightBoat", false);
        // Relies on `LevelRun.Build` having given `Sound` a footsteps source; without one this
        // throws.
        v.audioSourceSteps = Sound.FootstepsAudioSource!.GameObject;
        v.DirLight = Make("Directional Light").AddComponent<Light>();
        v.PlayerTeleport = Make("PlayerTeleport").Transform;
        var terrain = Make("Terrain").AddComponent<TerrainDetail>();
        terrain.Fine = Make("TerrainFine"); terrain.Coarse = Make("TerrainCoarse");
        v.Terrain = terrain;
        var fade = Make("SmoothLight").AddComponent<SmoothLightColorChange>();
        // The fade and the eruption hold the same light, so it must be created first.
        fade.DirectLight = v.DirLight;
        fade.selection = new Color(1f, 0.6f, 0.3f);
        v.SmoothLightScript = fade;
        // The finish was built before the eruption existed, so the link back to it is made here.
        End.eruptionScript = v;
        End.VulcanoFinishLights = Make("VulcanoFinishLights");
        Volcano = v;
    }
}
