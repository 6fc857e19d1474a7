using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Levels;
using Dervalo.Game.Play;
using Dervalo.Game.State;

namespace Dervalo.Game.Scenes;

/// <summary>
/// A handcrafted level scene: its layout built into a maze, the runner at the spawn, the play
/// camera, the clock on the start line and the level end on the finish, the shared level interface,
/// and the controller and back-key handler every scene has.
/// </summary>
public static class LevelScene
{
    public static void Build(Scene scene, int levelId)
    {
        var layout = LevelLibrary.ForLevel(levelId) ?? throw new InvalidOperationException($"level {levelId} has no layout");
        var level = LevelBuilder.Build(scene, layout, LevelThemes.Get(layout.Theme));

        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>().FieldOfView = 60;
        var spawn = level.Spawn.Transform.Position;
        var ahead = level.Spawn.Transform.Forward;
        cam.Transform.Position = spawn - ahead * 4f + new Vector3(0, 3.2f, 0);
        cam.Transform.LookAt(spawn + ahead * 3f + new Vector3(0, 0.8f, 0));

        var runner = scene.Create("Character");
        runner.Transform.Position = spawn;
        runner.Transform.Rotation = level.Spawn.Transform.Rotation;
        var skins = SkinModels.AddTo(scene, runner.Transform);

        var gui = scene.Create("GUIController").AddComponent<GUIController>();
        gui.Skins_models = skins;
        gui.HelpPath = level.HelpPath;
        scene.Create("returnButton").AddComponent<returnButton>();

        var ui = LevelUi.Build(scene, gui);
        var info = LevelCatalog.Get(levelId);
        var title = Ui.Label(ui.OnScreen.Transform, "LevelTitle", string.Join(" - ", info.ShownNames).ToUpperInvariant(), 34, Color.White, 1f, 0f, -30, 40, 700, 60, bold: true, align: Engine.UI.TextAnchor.MiddleRight);
        title.ShadowColor = new Color(0, 0, 0, 0.55f);
        title.RaycastTarget = false;
        var clock = LevelClock.Build(scene, gui, level.StartLine, level.Finish,
            new EndPanelParts(ui.EndPanel, ui.YourTime, ui.BestTime, ui.RecordBadge, ui.OnScreen));
        level.Finish.AddComponent<LevelGoal>();

        if (level.Volcano is { } v)
        {
            v.normalCamera = cam;
            VolcanoIsland.Wire(level, v, ui, clock, runner);
        }
    }
}
