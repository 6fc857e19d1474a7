using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Physics;
using Dervalo.Game.Play.Controls;

namespace Dervalo.Game.Tests.Play.Controls;

public class FallTests
{
    private static readonly Vector3 SpawnAt = new(10, 0, 10);

    /// <summary>A catcher ahead of the runner, and a spawn point off to the side.</summary>
    private static (PlayFixture F, GameObject Spawn) Catcher(bool joystick, string runnerName)
    {
        GameObject spawn = null!;
        fall catcher = null!;
        var f = new PlayFixture(joystick, extra: s =>
        {
            spawn = s.Create("Spawn");
            spawn.Transform.Position = SpawnAt;
            var go = s.Create("FallCatcher");
            go.Transform.Position = new Vector3(0, 0, -6);
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true; box.Size = new Vector3(6, 3, 1); box.Center = new Vector3(0, 1.5f, 0);
            catcher = go.AddComponent<fall>();
            catcher.spawnPoint = spawn.Transform;
        });
        catcher.PlayerObjectCameraRelative = f.Rig.Swipe;
        catcher.PlayerObjectToRotate = f.Rig.Player.Transform;
        // Wired as the level scenes wire it: both schemes turn the rig's root.
        catcher.CameraRelativeControlsToRotate = f.Rig.Player.Transform;
        f.Rig.Player.Name = runnerName;
        return (f, spawn);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Runner", false)]
    public void Swipe_mode_turns_the_runner_to_the_origin_and_puts_only_the_player_back_on_the_spawn(string name, bool reset)
    {
        var (f, _) = Catcher(joystick: false, name);
        f.Swipe(0, 300);
        f.Run(1.2f);
        var forward = f.Rig.Player.Transform.Forward;
        if (reset)
        {
            Assert.Equal(SpawnAt.X, f.Position.X, 1);
            Assert.Equal(SpawnAt.Z, f.Position.Z, 1);
            Assert.False(f.Rig.Swipe.moveForward);
            // Still standing there a second later, facing the way the origin lay from where it fell in.
            f.Run(1f);
            Assert.Equal(SpawnAt.Z, f.Position.Z, 1);
            Assert.Equal(0f, forward.X, 3);
            Assert.Equal(1f, forward.Z, 3);
        }
        else
        {
            // Turned towards the origin it was running past, and still running.
            Assert.True(f.Rig.Swipe.moveForward);
            Assert.Equal(0f, f.Position.X, 1);
            Assert.True(forward.Z > 0.99f, $"runner faces {forward}");
        }
        Assert.Equal(0f, forward.Y, 5);
    }

    [Fact]
    public void Joystick_mode_turns_the_rig_to_fifty_along_x_and_resets_the_player()
    {
        var (f, _) = Catcher(joystick: true, "Player");
        var pivot = f.Rig.Pivot.Transform.LocalRotation;
        Assert.True(f.Rig.Player.Transform.Forward.Z < -0.99f);
        f.Stick(0, 1);
        Assert.True(f.Driver.Until(() => Vector3.Distance(f.Position, SpawnAt) < 0.5f, 120));
        f.Stick(0, 0);
        Assert.Equal(SpawnAt.X, f.Position.X, 1);
        Assert.Equal(SpawnAt.Z, f.Position.Z, 1);
        // The rig looks from where it fell in towards (50, 0, 0), about up only; its pivot, which only
        // the half turn moves, is left alone.
        var fwd = f.Rig.Player.Transform.Forward;
        Assert.True(fwd.X > 0.99f, $"rig faces {fwd}");
        Assert.Equal(0f, fwd.Y, 5);
        Assert.Equal(pivot, f.Rig.Pivot.Transform.LocalRotation);
    }
}
