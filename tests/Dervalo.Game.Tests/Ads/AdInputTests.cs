/*
 * Plays whole headless games in which an ad covers a running level, sends touches through the
 * driver or the input queue, and compares the runner or stick before and after. Two tests share a
 * swipe-controlled run already in level 1; the third keeps the joystick layout that AdGame stores
 * by default. Where it can, a test ends by repeating a touch with the ad gone, so that an ignored
 * touch is not mistaken for a dead control.
 */
using System.Numerics;
using Dervalo.Engine.Input;
using Dervalo.Engine.UI;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.State;
using Dervalo.Services.Ads;

namespace Dervalo.Game.Tests.Ads;

/// <summary>What the player does on an ad stays with the ad: none of it steers, stops or turns the runner behind it.</summary>
public sealed class AdInputTests
{
    private static AdGame SwipeRun()
    {
        var a = new AdGame(stored: p =>
        {
            // AdGame stores the joystick choice before it calls this delegate, so that key has to
            // go for swipe to be the only scheme set here.
            p.DeleteKey(PrefKeys.ControlsJoystick);
            p.SetString(PrefKeys.ControlsSwipe, PrefKeys.ControlsSwipeTag);
        });
        // The banner must have opened before the level loads, because the banner test expects it
        // on screen straight after this set-up.
        Assert.True(a.Until(() => a.Events.Contains("ad_bannerOpened")));
        a.Level(1);
        a.Seconds(0.5f);
        return a;
    }

    [Fact]
    public void Taps_swipes_and_the_stick_on_a_video_and_its_close_control_leave_the_running_runner_as_it_was()
    {
        var a = SwipeRun();
        var runner = a.World.FindObjectOfType<CameraRelativeControl>()!;
        var swipes = a.World.FindObjectOfType<SwipeManager>()!;
        a.Game.Driver.Swipe(0, 300);
        Assert.True(runner.moveForward);
        // Taken after the starting swipe, so any turn that swipe makes is not counted against the
        // video.
        var heading = runner.thisTransform!.Forward;

        a.UntilVideo();
        a.Gui.ShowRewardedAd_RemoveBannerAds_Button();
        a.Frames(1);
        Assert.True(a.VideoShowing);
        a.Game.Driver.Tap();
        a.Game.Driver.Swipe(400, 0);
        a.Game.Driver.Stick(1, 0);
        a.Game.Driver.Stick(0, 0);
        a.Game.Driver.Click(HouseAdNetwork.RewardedName + "_Close");
        a.Game.Driver.Click(HouseAdNetwork.RewardedName + "_CloseVideo");
        a.Frames(2);
        Assert.False(a.VideoShowing);

        Assert.True(runner.moveForward, "a touch on the video stopped the runner");
        Assert.False(swipes.StopCharacter);
        Assert.True(Vector3.Distance(heading, runner.thisTransform.Forward) < 1e-4f, "a touch on the video turned the runner");
        // The level's own controls still answer once the video has gone.
        a.Game.Driver.Tap();
        // A tap stops a running runner, so the tap made on the video would have cleared
        // moveForward had it got through.
        Assert.False(runner.moveForward);
    }

    [Fact]
    public void A_click_on_the_banner_and_on_its_screen_leaves_the_runner_running()
    {
        var a = SwipeRun();
        var runner = a.World.FindObjectOfType<CameraRelativeControl>()!;
        a.Game.Driver.Swipe(0, 300);
        var heading = runner.thisTransform!.Forward;
        Assert.True(a.BannerShowing);
        a.Game.Driver.Click(HouseAdNetwork.BannerName);
        a.Frames(1);
        Assert.True(a.Game.IsActive(HouseAdNetwork.BannerScreenName));
        a.Game.Driver.Click(HouseAdNetwork.BannerScreenName + "_Close");
        a.Frames(2);
        Assert.True(runner.moveForward);
        Assert.True(Vector3.Distance(heading, runner.thisTransform.Forward) < 1e-4f);
        Assert.Contains("ad_bannerLeaving", a.Events);
    }

    [Fact]
    public void A_finger_that_comes_down_on_a_video_over_the_on_screen_stick_does_not_take_the_stick()
    {
        var a = new AdGame();
        a.Level(1);
        var stick = a.Game.Object(InputSystem.MovementStick);
        // Layout runs before the rectangle is read, as the touch point is worked out from its
        // centre.
        a.World.UI.Layout();
        var centre = stick.GetComponent<UIElement>()!.Rect.Center;
        a.UntilVideo();
        a.Gui.ShowRewardedAd_RemoveBannerAds_Button();
        a.Frames(1);
        var touch = a.World.UI.ToTouch(centre + new Vector2(60, 0));
        a.World.Input.Enqueue(InputEvent.Down(0, touch));
        a.Frames(2);
        a.World.Input.Enqueue(InputEvent.Move(0, touch + new Vector2(80, 0)));
        a.Frames(2);
        Assert.False(stick.GetComponent<Joystick>()!.IsHeld);
        Assert.Equal(Vector2.Zero, a.World.Input.GetStick(InputSystem.MovementStick));
        // Lifts finger 0 so that the later press with the same id starts a new touch.
        a.World.Input.Enqueue(InputEvent.Up(0, touch + new Vector2(80, 0)));
        a.Frames(2);
        // Without the video the same touch takes the stick.
        a.FinishVideo();
        Assert.False(a.VideoShowing);
        // Same point as before, 60 right of the centre: taking the stick now shows that the video,
        // not a miss, kept it free earlier.
        a.World.Input.Enqueue(InputEvent.Down(0, touch));
        a.Frames(2);
        Assert.True(stick.GetComponent<Joystick>()!.IsHeld);
    }
}
