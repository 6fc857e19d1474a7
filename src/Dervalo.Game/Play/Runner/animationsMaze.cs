/*
 * Cross-fades the model between idle, run and jump when its Move_ methods are called, working only
 * if the joystick preference key exists. A jump runs as a routine that polls Grounded each frame
 * and picks the landing clip.
 */
using System.Collections;
using Animation = Dervalo.Engine.Animation.Animation;
using Dervalo.Engine;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.State;

namespace Dervalo.Game.Play.Runner;

/// <summary>Joystick mode: picks the model's clip from the joystick controller's messages.</summary>
public sealed class animationsMaze : Component
{
    public const float Fade = 0.2f;

    public Animation? anim2;
    public UltimateController? CRC;

    protected override void Start()
    {
        if (!Prefs.HasKey(PrefKeys.ControlsJoystick))
        {
            Enabled = false;
            return;
        }
        anim2 = GetComponent<Animation>();
        anim2?.Play("idle");
    }

    /// <summary>
    /// False also while CRC or its character is null, so the routines then keep fading to jump.
    /// </summary>
    private bool Grounded => CRC?.character is { IsGrounded: true };

    public void Move_Stop()
    {
        if (!Enabled) return;
        anim2?.CrossFade("idle", Fade);
    }

    public void Move_Run()
    {
        if (!Enabled) return;
        anim2?.CrossFade("run", Fade);
    }

    public void Move_Jump()
    {
        if (!Enabled || anim2 is null) return;
        if (anim2.IsPlaying("run")) StartRoutine(Move_Run_AfterJump());
        else if (anim2.IsPlaying("idle")) StartRoutine(Move_Idle_AfterJump());
    }

    public IEnumerator Move_Run_AfterJump()
    {
        // Lets the character leave the ground first; otherwise Grounded could still be true and
        // the routine would end without a jump clip.
        yield return Wait.Seconds(0.01f);
        while (true)
        {
            if (Grounded)
            {
                anim2?.CrossFade("run", Fade);
                yield break;
            }
            anim2?.CrossFade("jump", Fade);
            yield return null;
        }
    }

    public IEnumerator Move_Idle_AfterJump()
    {
        yield return Wait.Seconds(0.01f);
        while (true)
        {
            if (!Grounded)
            {
                anim2?.CrossFade("jump", Fade);
                yield return null;
                continue;
            }
            // Run can be playing here if Move_Run was called in mid-air; it is then kept.
            anim2?.CrossFade(anim2.IsPlaying("run") ? "run" : "idle", Fade);
            yield break;
        }
    }
}
