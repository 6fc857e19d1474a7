using System.Numerics;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.Play.Timer;
using Dervalo.Game.Play.Volcano;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Play.Volcano;

/// <summary>
/// Both volcano endings take the controls away. On the desktop the keys and the pad still feed the
/// stick with the on-screen controls hidden, so the runner itself must stop: otherwise it walks on
/// unseen, its footsteps play over the eruption or the closing music, and it can still reach the boat
/// or the finish.
/// </summary>
public class VolcanoEndingFreezeTests
{
    public enum Ending { Eruption, Closing }

    public static TheoryData<bool, Ending> Cases() => new()
    {
        { true, Ending.Eruption },
        { true, Ending.Closing },
        { false, Ending.Eruption },
        { false, Ending.Closing },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Once_an_ending_starts_the_held_stick_neither_moves_the_runner_nor_plays_footsteps(bool joystick, Ending ending)
    {
        var g = GameHarness.InLevel(LevelCatalog.VolcanoLevelId, joystick);
        g.Driver.Click("PlayLevel");
        g.Driver.Frames(2);
        var player = g.Object("Player").Transform;
        var clock = timer.Instance!;
        var steps = UltimateController.Instance!._audiosourceJoy!;

        // The stick moves the runner before the ending, so the stillness below is the ending's doing.
        var start = player.Position;
        g.Driver.Stick(0, 1);
        g.Driver.Seconds(0.2f);
        Assert.True(Flat(player.Position - start) > 0.5f, $"the runner did not move before the ending: {player.Position}");
        g.Driver.Stick(0, 0);

        if (ending == Ending.Eruption)
        {
            clock.level3Debug = true;
            clock.StartLineCrossed();
            Assert.True(g.Driver.Until(() => clock.eruption, 30 * 60));
        }
        else g.World.FindObjectOfType<TriggerHappyEnd>()!.BoatReached();
        g.Driver.Frames(2);
        Assert.False(g.IsActive("OnScreen_GUI"));

        // Back the way it came, where nothing stands in its way; in swipe mode this is a flick back.
        var at = player.Position;
        g.Driver.Stick(0, -1);
        g.Driver.Seconds(1f);
        Assert.True(Flat(player.Position - at) < 0.01f, $"the runner moved {Flat(player.Position - at)} after the {ending}");
        Assert.False(steps.IsPlaying, "the joystick footsteps play after the " + ending);
        Assert.Equal(0, g.World.FaultCount);
    }

    private static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);
}
