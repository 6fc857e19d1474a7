using Dervalo.Engine;
using Dervalo.Game.Flow;
using Dervalo.Game.Menus.Navigation;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.Play.Ghost;
using Dervalo.Game.Play.HelpPath;
using Dervalo.Game.Play;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.Play.Tutorials;
using Dervalo.Game.Play.Volcano;
using Dervalo.Game.State;

namespace Dervalo.Game.Levels;

/// <summary>
/// A handcrafted level scene: its layout built into a maze, the player rig on the spawn, the clock
/// on the start line and the level end on the finish, the fall catcher, the swipe hints, the shared
/// level interface, and the controller and back-key handler every scene has.
/// </summary>
public static class LevelScene
{
    /// <summary>The rig's yaw that faces +x, the way every built maze leaves its spawn.</summary>
    public const float SpawnYaw = 90f;

    public static void Build(Scene scene, int levelId)
    {
        var layout = LevelLibrary.ForLevel(levelId) ?? throw new InvalidOperationException($"level {levelId} has no layout");
        var level = LevelBuilder.Build(scene, layout, LevelThemes.Get(layout.Theme));

        var gui = scene.Create("GUIController").AddComponent<GUIController>();
        scene.Create("returnButton").AddComponent<returnButton>();

        var ui = LevelUi.Build(scene, gui);
        var rig = PlayerRig.Build(scene, level.Spawn.Transform.Position, SpawnYaw, gui, ui.OnScreen.Transform);
        var clock = LevelRun.Build(scene, gui, level.StartLine, level.Finish, EndPanelParts.Of(ui));
        rig.Connect(clock);
        GhostRace.Add(scene, rig, clock, ui.OnScreen.Transform, gui);
        level.Finish.AddComponent<LevelGoal>();

        var info = LevelCatalog.Get(levelId);
        LevelUi.Title(ui.OnScreen.Transform, info.DisplayName);

        var catcher = level.FallCatcher.AddComponent<fall>();
        catcher.spawnPoint = level.Spawn.Transform;
        catcher.PlayerObjectCameraRelative = rig.Swipe;
        catcher.PlayerObjectToRotate = rig.Player.Transform;
        catcher.CameraRelativeControlsToRotate = rig.Player.Transform;

        LevelHints.Add(level, ui.OnScreen.Transform, rig.Swipes);
        if (levelId == LevelCatalog.FirstLevelId) LevelHints.AddKeys(scene, ui.OnScreen.Transform, rig);

        if (level.Volcano is { } v)
        {
            v.normalCamera = rig.Camera;
            EndPanelBuilder.BuildFailurePanel(ui.Canvas, gui, clock.End);
            VolcanoIsland.Wire(level, v, ui, clock, rig.Model, rig.Player.Transform);
            // The start control also lets the joystick runner go.
            v.StartButton!.Bind(rig.Joystick, nameof(UltimateController.StartLvl3));
            // The controller found the start camera at its start; from here on it steers and half-turns
            // by the play camera, or a half turn would leave the view looking away from the runner.
            v.StartButton.OnClick(() => rig.Joystick.mainCamera = rig.Camera.Transform, "steer by the play camera");
            // The level opens on the start camera; the start control brings the play camera in.
            v.normalCamera.SetActive(false);
        }

        // The rewarded offers of play: the help path in every handcrafted maze, the volcano's extra
        // time, then what every level has, the remove-banners offer and the no-video notice on top.
        HelpPathUi.Build(level, ui, gui, rig.Player.Transform);
        if (level.Volcano is not null) ExtraTimeUi.Build(ui, gui);
        LevelOfferPanels.Build(ui.Canvas, gui);
    }
}
