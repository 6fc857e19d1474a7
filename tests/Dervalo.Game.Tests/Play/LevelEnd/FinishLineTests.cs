/*
 * Sends a swipe-controlled runner through real start and finish triggers in a small scene built
 * for the purpose. Build lays out the floor, interface, player rig and clock, and the test
 * registers it as scene 50 and loads it. One swipe starts the run, the physics triggers end it,
 * and a second swipe must then leave the runner where it stands.
 */
using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Physics;
using Dervalo.Game.Flow;
using Dervalo.Game.Levels;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.Play;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Play.LevelEnd;

public class FinishLineTests
{
    /// <summary>A straight run: the start line 2 ahead of the runner, the finish 11 ahead.</summary>
    private static void Build(Scene scene)
    {
        // Centred at -0.5 and 1 high, the floor has its top at y = 0.
        var floor = scene.Create("Floor").AddComponent<BoxCollider>();
        floor.Center = new Vector3(0, -0.5f, 0);
        floor.Size = new Vector3(60, 1, 60);
        var gui = scene.Create("GUIController").AddComponent<GUIController>();
        var ui = LevelUi.Build(scene, gui);
        // The runner starts at z = 5 and heads toward negative z: 5 - 3 = 2 to the start line, 5 -
        // (-6) = 11 to the finish. The rig is built before the clock, so Connect has to join them
        // afterwards.
        var rig = PlayerRig.Build(scene, new Vector3(0, 0, 5), 0, gui, ui.OnScreen.Transform);
        var clock = LevelRun.Build(scene, gui, Trigger(scene, "StartTrigger", 3), Trigger(scene, "Finish", -6), EndPanelParts.Of(ui));
        rig.Connect(clock);
    }

    private static GameObject Trigger(Scene scene, string name, float z)
    {
        var go = scene.Create(name);
        // A box 2 high centred at y = 1 reaches from the floor to y = 2, across the runner's path.
        go.Transform.Position = new Vector3(0, 1, z);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 2, 1);
        box.IsTrigger = true;
        return go;
    }

    [Fact]
    public void The_swipe_runner_crossing_the_finish_trigger_stops_and_ignores_later_swipes()
    {
        var game = new GameHarness();
        game.Prefs.SetString(PrefKeys.ControlsSwipe, PrefKeys.ControlsSwipeTag);
        game.World.Scenes.Register(50, "finish_line", Build);
        game.World.Scenes.LoadScene(50);
        game.WaitForScene(50);
        var runner = game.World.FindObjectOfType<CameraRelativeControl>()!;
        var end = game.World.FindObjectOfType<EndTimer2>()!;
        Assert.Same(end, runner.EndTimer2Script);

        game.Driver.Swipe(0, 300);
        Assert.True(game.Driver.Until(() => end.EndOfLevel || end.EndOfLevelRandom, 240), "the finish was not reached");
        // A started clock shows that the start trigger was crossed on the way, not only the
        // finish.
        Assert.True(end.script2!.timerStart);
        game.Driver.Frames(1);
        Assert.False(runner.moveForward);
        Assert.False(runner.isMovementEnabled);
        var at = runner.Transform.Position;
        // Without the end-of-level stop, 30 frames would be enough for this sideways swipe to show
        // up in the position.
        game.Driver.Swipe(300, 0);
        game.Driver.Frames(30);
        Assert.Equal(at.X, runner.Transform.Position.X, 0.001f);
        Assert.Equal(at.Z, runner.Transform.Position.Z, 0.001f);
    }
}
