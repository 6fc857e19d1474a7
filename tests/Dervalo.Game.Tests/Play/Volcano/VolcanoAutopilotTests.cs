using Dervalo.Engine.Input;
using Dervalo.Game.Play.Autoplay;
using Dervalo.Game.Play.Volcano;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Play.Volcano;

/// <summary>
/// The boat takes the runner aboard as it enters the boat's trigger, a step short of the boat's own
/// cell, and holds it there through the closing sequence: the demo's autopilot counts that as
/// arriving, and steers no more.
/// </summary>
public class VolcanoAutopilotTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_autopilot_arrives_when_the_boat_takes_the_runner_aboard_and_steers_no_more(bool joystick)
    {
        ProcessState.Reset();
        var g = GameHarness.InLevel(5, joystick);
        // The demo's pilot, which lives on after the finish (a scripted run's is taken away on arrival).
        var pilot = AutoplayDirector.StartPilot(g.World);
        var boat = g.World.FindObjectOfType<TriggerHappyEnd>()!;
        Assert.True(g.Driver.Until(() => boat.HappyEndingStart, 60 * 120), pilot.Describe());
        g.Driver.Frames(5);
        Assert.True(pilot.Reached, pilot.Describe());
        // Through the closing sequence and the end panel: no stick held, no finger down.
        var input = g.World.Input;
        for (int frame = 0; frame < 60 * 25; frame++)
        {
            g.Driver.Frames(1);
            Assert.True(input.GetStick(InputSystem.MovementStick) == System.Numerics.Vector2.Zero && input.TouchCount == 0,
                $"frame {frame} after arrival: stick {input.GetStick(InputSystem.MovementStick)}, {input.TouchCount} fingers down; {pilot.Describe()}");
        }
        Assert.True(g.IsActive("EndLevel_Panel"));
    }
}
