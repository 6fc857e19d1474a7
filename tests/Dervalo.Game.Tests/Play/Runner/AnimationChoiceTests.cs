/*
 * Checks which animation the runner shows with the joystick and with swipes. Each test drives a
 * PlayFixture by stick, jump, swipe or tap, lets frames pass, and reads the clips' weights and
 * playing state. The waits matter: a cross-fade lasts 0.2 s, so a weight of exactly 1 can be
 * expected only after a longer wait.
 */
using Dervalo.Game.Play.Runner;

namespace Dervalo.Game.Tests.Play.Runner;

public class AnimationChoiceTests
{
    [Fact]
    public void Joystick_jump_while_running_shows_jump_in_flight_and_run_on_landing()
    {
        var f = new PlayFixture(joystick: true);
        var anim = f.Rig.Animation;
        Assert.True(anim.IsPlaying("idle"));
        f.Stick(0, 1);
        f.Run(0.5f);
        Assert.Equal(1f, anim["run"]!.Weight);
        f.Rig.Joystick.MoveJump();
        // Gives the runner time to leave the ground; otherwise the loop below would end at once
        // and check nothing.
        f.Driver.Frames(3);
        while (!f.Grounded)
        {
            Assert.True(anim.IsPlaying("jump"));
            f.Driver.Frames(1);
        }
        f.Run(0.3f);
        Assert.Equal(1f, anim["run"]!.Weight);
        Assert.False(anim.IsPlaying("jump"));
    }

    [Fact]
    public void Joystick_jump_from_standing_lands_back_in_idle()
    {
        var f = new PlayFixture(joystick: true);
        var anim = f.Rig.Animation;
        f.Rig.Joystick.MoveJump();
        f.Driver.Frames(3);
        // Without this, a jump that never started would pass as a landing.
        Assert.False(f.Grounded);
        Assert.True(anim.IsPlaying("jump"));
        Assert.True(f.Driver.Until(() => f.Grounded, 120));
        f.Run(0.3f);
        Assert.Equal(1f, anim["idle"]!.Weight);
        Assert.False(anim.IsPlaying("jump"));
    }

    [Fact]
    public void A_cross_fade_takes_a_fifth_of_a_second_and_blends_the_limbs()
    {
        var f = new PlayFixture(joystick: true);
        var anim = f.Rig.Animation;
        var pose = f.Rig.Model.GetComponent<CharacterPose>()!;
        f.Stick(0, 1);
        f.Driver.Frames(6);   // a tenth of a second into the fade
        // At 0.1 s of a 0.2 s fade the weight should be near 0.5; the range leaves room for a
        // frame or two.
        Assert.InRange(anim["run"]!.Weight, 0.3f, 0.7f);
        f.Run(0.2f);
        Assert.Equal(1f, anim["run"]!.Weight);
        // Running swings the legs in opposite directions; the rendered limbs carry the pose.
        float maxSwing = 0;
        // Forty frames are two thirds of a second, in which the left leg must reach its full
        // forward swing of 35 to 40. The legs mirror each other in each frame.
        for (int i = 0; i < 40; i++)
        {
            f.Driver.Frames(1);
            var p = pose.Current();
            Assert.Equal(-p.LegL, p.LegR, 0.001f);
            maxSwing = MathF.Max(maxSwing, p.LegL);
        }
        Assert.InRange(maxSwing, 35f, 40f);
        var leg = f.Rig.Skins[0].Part("LegL");
        Assert.NotEqual(System.Numerics.Quaternion.Identity, leg.LocalRotation);
    }

    [Fact]
    public void Swipe_mode_shows_idle_after_a_tap_once_on_the_ground()
    {
        var f = new PlayFixture(joystick: false);
        var anim = f.Rig.Animation;
        // Under swipe control this component is switched off, so the changes below do not come
        // from it.
        Assert.False(f.Rig.Model.GetComponent<animationsMaze>()!.Enabled);
        f.Swipe(0, 300);
        f.Driver.Frames(2);
        Assert.True(anim.IsPlaying("run"));
        f.Driver.Tap();
        f.Driver.Frames(1);
        // One frame after the tap, run must already have stopped, far sooner than a cross-fade
        // would end.
        Assert.True(anim.IsPlaying("idle"));
        Assert.False(anim.IsPlaying("run"));
    }
}

internal static class RigLookup
{
    /// <summary>
    /// Throws with the part's name, so a renamed limb is reported clearly and not as a null
    /// reference.
    /// </summary>
    public static Dervalo.Engine.Transform Part(this Dervalo.Engine.GameObject skin, string part) =>
        skin.Transform.Find(part) ?? throw new InvalidOperationException($"no part {part}");
}
