using Dervalo.Game.Content;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.Play.Sound;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Play.Controls;

public class JumpEdgeTests
{
    // The random maze has no jumping: in swipe mode its jump button neither lifts the runner nor
    // plays the jump sound, while a handcrafted level does both.
    [Theory]
    [InlineData(1, true)]
    [InlineData(LevelCatalog.RandomLevelId, false)]
    public void The_swipe_jump_lifts_and_sounds_except_in_the_random_maze(int level, bool jumps)
    {
        var g = new GameHarness();
        g.Gui.Controls_Swipe();
        g.Gui.Load_Level_From_List(level);
        g.WaitForScene(level);
        g.Driver.Seconds(0.5f);
        var runner = g.World.FindObjectOfType<CameraRelativeControl>()!;
        var main = musicSwitcher.Instance!.mainAudioSource!;
        Assert.True(g.World.FindObjectOfType<Engine.Physics.CharacterController>()!.IsGrounded);
        int before = main.OneShotCount;
        float y0 = runner.Transform.Position.Y;

        runner.JumpJS();
        g.Driver.Seconds(0.2f);
        Assert.Equal(jumps, runner.Transform.Position.Y > y0 + 0.3f);
        Assert.Equal(jumps ? before + 1 : before, main.OneShotCount);
        Assert.Equal(jumps, ReferenceEquals(main.LastOneShot, GameSounds.JumpSound));
    }

    // Let go of the stick in mid-air: the runner still counts as moving until it lands, though it no
    // longer moves sideways, and the first rest reading on the ground stops it.
    [Fact]
    public void A_stick_released_in_the_air_keeps_moving_set_until_the_runner_lands()
    {
        var f = new PlayFixture(joystick: true);
        var joy = f.Rig.Joystick;
        f.Stick(0, 1);
        f.Run(0.3f);
        joy.MoveJump();
        f.Run(0.1f);
        Assert.False(f.Grounded);
        f.Stick(0, 0);
        f.Driver.Frames(2);
        var at = f.Position;
        Assert.True(joy.moveForward);
        Assert.False(joy.stopStopFunction);
        f.Driver.Frames(4);
        Assert.False(f.Grounded);
        Assert.True(joy.moveForward);
        Assert.Equal(at.X, f.Position.X, 0.001f);
        Assert.Equal(at.Z, f.Position.Z, 0.001f);
        Assert.True(f.Driver.Until(() => f.Grounded, 120));
        f.Driver.Frames(2);
        Assert.False(joy.moveForward);
        Assert.True(joy.stopStopFunction);
    }
}
