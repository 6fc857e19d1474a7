using System.Numerics;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Play.Volcano;

public class VolcanoJoystickTests
{
    // The level opens on the start camera; once START brings the play camera in, the joystick steers
    // and half-turns by the play camera, so after a half turn the runner is still in view.
    [Fact]
    public void After_start_the_half_turn_turns_the_play_camera_and_keeps_the_runner_in_front_of_it()
    {
        var g = GameHarness.InLevel(LevelCatalog.VolcanoLevelId);
        g.Driver.Click("PlayLevel");
        g.Driver.Frames(2);
        var joy = UltimateController.Instance!;
        var cam = g.Object("Main Camera").Transform;
        Assert.Same(cam, joy.mainCamera);

        joy.Turn180degreeButtonIE();
        g.Driver.Seconds(1.5f);
        Assert.True(joy.turned);
        Assert.Equal(180f, GameAxes.LocalEuler(cam).Y, 0.5f);
        var toRunner = g.Object("Player").Transform.Position - cam.Position;
        toRunner.Y = 0;
        var ahead = cam.Forward with { Y = 0 };
        Assert.True(Vector3.Dot(Vector3.Normalize(toRunner), Vector3.Normalize(ahead)) > 0.9f, $"runner at {toRunner} from the camera, camera looks along {ahead}");
        Assert.Equal(0, g.World.FaultCount);
    }
}
