/*
 * Plays a whole level through the game harness to check that the real finish trigger, not a flag
 * set by the test, stops the swipe runner. The control preference is stored before the scene
 * loads, then one swipe starts the run and a later one must change nothing.
 */
using Dervalo.Game.Play;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Play;

public class FinishLineTests
{
    [Fact]
    public void The_swipe_runner_crossing_the_finish_trigger_stops_and_ignores_later_swipes()
    {
        var game = new GameHarness();
        game.Prefs.SetString(PrefKeys.ControlsSwipe, PrefKeys.ControlsSwipeTag);
        // The placeholder level: start line 2 ahead of the runner, finish 11 ahead.
        game.World.Scenes.LoadScene(LevelCatalog.RandomLevelId);
        game.WaitForScene(LevelCatalog.RandomLevelId);
        var runner = game.World.FindObjectOfType<CameraRelativeControl>()!;
        var end = game.World.FindObjectOfType<EndTimer2>()!;
        Assert.Same(end, runner.EndTimer2Script);

        game.Driver.Swipe(0, 300);
        Assert.True(game.Driver.Until(() => end.EndOfLevel || end.EndOfLevelRandom, 240), "the finish was not reached");
        // One more frame lets the runner react to the flag, whichever order the components update
        // in.
        game.Driver.Frames(1);
        Assert.False(runner.moveForward);
        Assert.False(runner.isMovementEnabled);
        var at = runner.Transform.Position;
        game.Driver.Swipe(300, 0);
        game.Driver.Frames(30);
        Assert.Equal(at.X, runner.Transform.Position.X, 0.001f);
        Assert.Equal(at.Z, runner.Transform.Position.Z, 0.001f);
    }
}
