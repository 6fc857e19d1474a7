using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.State;

namespace Dervalo.Game.Scenes;

/// <summary>
/// A level that has no maze yet: a floor with the level's number, the runner, and a way back to the
/// menu through the pause panel. It carries the controller, the back-key handler and the level interface every level has.
/// </summary>
public static class LevelPlaceholderScene
{
    public static void Build(Scene scene, int levelId)
    {
        var info = LevelCatalog.Get(levelId);
        var r = scene.Render;
        r.FogStart = 12; r.FogEnd = 40;

        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>().FieldOfView = 55;
        cam.Transform.Position = new Vector3(0, 7, 9);
        cam.Transform.LookAt(new Vector3(0, 0, 0));
        var sun = scene.Create("Directional Light");
        sun.AddComponent<Light>();
        sun.Transform.LookAt(new Vector3(-0.5f, -1f, -0.3f));

        var floor = new MeshBuilder();
        floor.Plane(Vector3.Zero, 60, 60, 0.25f);
        MazeSet.Add(scene, "Floor", floor.Build("floor"), new Material("sand", Color.White) { Texture = Textures.Sand });
        var ring = new MeshBuilder();
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12;
            // Each block turned to face the centre, so the ring reads as a round hedge.
            ring.Box(Vector3.Zero, new Vector3(3.6f, 2, 1), Matrix4x4.CreateRotationY(MathF.PI / 2 - a) * Matrix4x4.CreateTranslation(MathF.Cos(a) * 9, 1, MathF.Sin(a) * 9), 0.5f);
        }
        MazeSet.Add(scene, "Walls", ring.Build("walls"), new Material("hedge", Color.White) { Texture = Textures.Hedge });
        var runner = scene.Create("Character");
        runner.Transform.LookAt(new Vector3(0, 0, 5));
        var skins = SkinModels.AddTo(scene, runner.Transform);

        var gui = scene.Create("GUIController").AddComponent<GUIController>();
        gui.Skins_models = skins;
        scene.Create("returnButton").AddComponent<returnButton>();

        var ui = LevelUi.Build(scene, gui);
        var hud = ui.OnScreen;
        var clock = LevelClock.Build(scene, gui, Trigger(scene, "StartTrigger", new Vector3(0, 1, 3)), Trigger(scene, "Finish", new Vector3(0, 1, -6)), ui);
        if (levelId == LevelCatalog.VolcanoLevelId) LevelClock.BuildFailurePanel(ui.Canvas, gui, clock.End);
        if (levelId == LevelCatalog.RandomLevelId) LevelClock.BuildRandomEndPopup(ui.Canvas, gui, clock.End);
        string shown = info.ShownNames.Length > 0 ? info.ShownNames[^1] : "RANDOM MAZE";
        var title = Ui.Label(hud.Transform, "LevelTitle", "level " + levelId, 110, Color.White, 0.5f, 0.18f, 0, 0, 1400, 150, bold: true);
        title.ShadowColor = new Color(0, 0, 0, 0.5f);
        Ui.Label(hud.Transform, "LevelName", shown.ToUpperInvariant() + "  <COLOR=#FFD030>- the maze is still being built</COLOR>", 40, Color.White, 0.5f, 0.3f, 0, 0, 1400, 60)
            .ShadowColor = new Color(0, 0, 0, 0.5f);
    }

    private static GameObject Trigger(Scene scene, string name, Vector3 at)
    {
        var go = scene.Create(name);
        go.Transform.Position = at;
        var box = go.AddComponent<Engine.Physics.BoxCollider>();
        box.Size = new Vector3(4, 2, 1);
        box.IsTrigger = true;
        return go;
    }
}
