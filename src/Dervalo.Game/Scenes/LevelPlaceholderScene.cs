using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Physics;
using Dervalo.Engine.Rendering;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Play;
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

        var sun = scene.Create("Directional Light");
        sun.AddComponent<Light>();
        sun.Transform.LookAt(new Vector3(-0.5f, -1f, -0.3f));

        var floor = new MeshBuilder();
        floor.Plane(Vector3.Zero, 60, 60, 0.25f);
        var floorObject = MazeSet.Add(scene, "Floor", floor.Build("floor"), new Material("sand", Color.White) { Texture = Textures.Sand });
        var floorBox = floorObject.AddComponent<BoxCollider>();
        floorBox.Center = new Vector3(0, -0.5f, 0);
        floorBox.Size = new Vector3(60, 1, 60);
        var ring = new MeshBuilder();
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12;
            // Each block turned to face the centre, so the ring reads as a round hedge.
            ring.Box(Vector3.Zero, new Vector3(3.6f, 2, 1), Matrix4x4.CreateRotationY(MathF.PI / 2 - a) * Matrix4x4.CreateTranslation(MathF.Cos(a) * 9, 1, MathF.Sin(a) * 9), 0.5f);
            var block = scene.Create("HedgeBlock");
            block.Transform.Position = new Vector3(MathF.Cos(a) * 9, 1, MathF.Sin(a) * 9);
            block.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2 - a);
            block.AddComponent<BoxCollider>().Size = new Vector3(3.6f, 2, 1);
        }
        MazeSet.Add(scene, "Walls", ring.Build("walls"), new Material("hedge", Color.White) { Texture = Textures.Hedge });
        var gui = scene.Create("GUIController").AddComponent<GUIController>();
        scene.Create("returnButton").AddComponent<returnButton>();

        var ui = LevelUi.Build(scene, gui);
        var hud = ui.OnScreen;
        // The runner can already be steered around the empty ring, in either scheme.
        var rig = PlayerRig.Build(scene, new Vector3(0, 0, 5), 0, gui, hud.Transform);
        var clock = LevelClock.Build(scene, gui, Trigger(scene, "StartTrigger", new Vector3(0, 1, 3)), Trigger(scene, "Finish", new Vector3(0, 1, -6)), ui);
        rig.Connect(clock);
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
