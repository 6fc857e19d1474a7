using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Levels;

namespace Dervalo.Game.Scenes;

/// <summary>
/// A handcrafted level scene: its layout built into a maze, the runner at the spawn, the play
/// camera, and the controller and back-key handler every scene has.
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
        if (level.Volcano is { } v) v.normalCamera = cam;

        var runner = scene.Create("Character");
        runner.Transform.Position = spawn;
        runner.Transform.Rotation = level.Spawn.Transform.Rotation;
        var skins = SkinModels.AddTo(scene, runner.Transform);

        var gui = scene.Create("GUIController").AddComponent<GUIController>();
        gui.Skins_models = skins;
        gui.HelpPath = level.HelpPath;
        scene.Create("returnButton").AddComponent<returnButton>();

        var canvas = Ui.Canvas(scene).Transform;
        var hud = Ui.Group(canvas, "OnScreen_GUI");
        gui.OnScreen_GUI = hud;
        var info = State.LevelCatalog.Get(levelId);
        Ui.Label(hud.Transform, "LevelTitle", string.Join(" - ", info.ShownNames).ToUpperInvariant(), 46, Color.White, 0.5f, 0f, 0, 40, 900, 70, bold: true)
            .ShadowColor = new Color(0, 0, 0, 0.55f);
        Ui.Button(hud.Transform, "Menu_Button", "MENU", Ui.Coral, 0, 0, 40, 40, 260, 100, 40).Bind(gui, nameof(GUIController.Menu_Button));
        gui.LoadingScreen = LoadingScreen.Build(canvas);
    }
}
