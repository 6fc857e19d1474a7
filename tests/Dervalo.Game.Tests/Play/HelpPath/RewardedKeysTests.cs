/*
 * Plays the rewarded offers by key and by input action over AdGame, from the first press to the
 * reward or the closing of the panel. Press sends one request in the form its device uses, and
 * RingAndPress moves the focus to a panel's button and sets it off. Each offer needs a video
 * ready, so UntilVideo comes before it, and again after a video has been watched.
 */
using Dervalo.Engine.Input;
using Dervalo.Game.Play.Timer;
using Dervalo.Game.State;
using Dervalo.Game.Tests.Ads;

namespace Dervalo.Game.Tests.Play.HelpPath;

/// <summary>
/// The rewarded offers played without the mouse: H or a gamepad's Y for the help path, T or X for the
/// volcano's extra time, the arrows (the d-pad) to ring a panel's button and Enter (A) to press it,
/// Escape (B) to close.
/// </summary>
public sealed class RewardedKeysTests
{
    /// <summary>
    /// Only one of the two inputs is used: the key for "keyboard", the action for any other device
    /// name.
    /// </summary>
    private static void Press(AdGame a, string device, Key key, InputAction action)
    {
        if (device == "keyboard") { a.Game.Driver.Key(key); a.Frames(1); return; }
        // Press and release are queued a frame apart, so the game sees the action held for a frame
        // before it is let go.
        a.World.Input.Enqueue(InputEvent.PressAction(action));
        a.Frames(1);
        a.World.Input.Enqueue(InputEvent.ReleaseAction(action));
        a.Frames(2);
    }

    /// <summary>Rings <paramref name="button"/> with the arrows and presses it with Enter.</summary>
    private static void RingAndPress(AdGame a, string button)
    {
        // The focus order is not known here, so the four arrows are tried in turn, twice over at
        // most, stopping as soon as the button has the focus. The check after the loop keeps Enter
        // from pressing some other button.
        Key[] tries = [Key.Down, Key.Right, Key.Left, Key.Up];
        for (int i = 0; i < 8 && a.World.UI.Focused?.Name != button; i++) a.Game.Driver.Key(tries[i % tries.Length]);
        Assert.Equal(button, a.World.UI.Focused?.Name);
        a.Game.Driver.Key(Key.Enter);
        a.Frames(1);
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void The_help_path_is_spent_and_bought_without_the_mouse(string device)
    {
        var a = new AdGame();
        a.Prefs.SetInt(PrefKeys.ShowHelpCap, 1);
        a.Level(1);
        a.UntilVideo();
        Press(a, device, Key.H, InputAction.HelpPath);
        Assert.True(a.Gui.HelpPath!.ActiveSelf);
        Assert.Equal(0, a.Prefs.GetInt(PrefKeys.ShowHelpCap));
        // While the path shows, the key does nothing more.
        Press(a, device, Key.H, InputAction.HelpPath);
        Assert.Equal(0, a.Prefs.GetInt(PrefKeys.ShowHelpCap));
        Assert.False(a.Game.IsActive("Panel_HelpPath"));
        // The sixteen seconds must be over, or the next press would be ignored like the one before
        // it.
        a.Seconds(16.1f);

        Press(a, device, Key.H, InputAction.HelpPath);
        Assert.True(a.Game.IsActive("Panel_HelpPath"));
        RingAndPress(a, "ShowRewardedAd_Help_Path_VideoAd");
        Assert.True(a.VideoShowing);
        a.FinishVideo();
        Assert.Equal(2, a.Prefs.GetInt(PrefKeys.ShowHelpCap));
        Assert.False(a.Game.IsActive("Panel_HelpPath"));

        // The back key closes the offer and leaves the level unpaused.
        a.Prefs.SetInt(PrefKeys.ShowHelpCap, 0);
        // The first video has been used up, so the offer needs another one.
        a.UntilVideo();
        Press(a, device, Key.H, InputAction.HelpPath);
        Assert.True(a.Game.IsActive("Panel_HelpPath"));
        // One press of the back key must close the panel and stop there, not go on to open the
        // pause menu.
        Press(a, device, Key.Escape, InputAction.Back);
        Assert.False(a.Game.IsActive("Panel_HelpPath"));
        Assert.False(a.Game.IsActive("Panel_Pause"));
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void The_extra_time_is_asked_for_without_the_mouse_and_only_once_offered(string device)
    {
        var a = new AdGame();
        a.Level(LevelCatalog.VolcanoLevelId);
        a.UntilVideo();
        // A video is ready, so what holds the offer back here is that the start line has not been
        // crossed.
        Press(a, device, Key.T, InputAction.ExtraTime);
        Assert.False(a.Game.IsActive("volcano_panel"));
        timer.Instance!.StartLineCrossed();
        Press(a, device, Key.T, InputAction.ExtraTime);
        Assert.True(a.Game.IsActive("volcano_panel"));
        RingAndPress(a, "ShowRewardedAd_ExtraTimeVolcano_Button");
        Assert.True(a.VideoShowing);
        a.FinishVideo();
        Assert.Equal(12, timer.Instance.minutes_10);

        // The offer is not limited to a single use: with the next video ready the same key opens
        // it again after a reward.
        a.UntilVideo();
        Press(a, device, Key.T, InputAction.ExtraTime);
        Assert.True(a.Game.IsActive("volcano_panel"));
        Press(a, device, Key.Escape, InputAction.Back);
        Assert.False(a.Game.IsActive("volcano_panel"));
        Assert.False(a.Game.IsActive("Panel_Pause"));
    }

    [Fact]
    public void A_locked_level_is_unlocked_with_the_arrows_and_Enter()
    {
        var a = new AdGame();
        a.UntilVideo();
        a.Gui.Open_ChooseLevel1();
        // Looks up to five places to the right, then goes back left, and stops as soon as the
        // level's button has the focus.
        for (int i = 0; i < 10 && a.World.UI.Focused?.Name != "button_level_2s01"; i++) a.Game.Driver.Key(i < 5 ? Key.Right : Key.Left);
        Assert.Equal("button_level_2s01", a.World.UI.Focused?.Name);
        a.Game.Driver.Key(Key.Enter);
        Assert.True(a.Game.IsActive("Panel_UnlockLevel"));
        RingAndPress(a, "ShowRewardedAd_UnlockLevel_Button");
        Assert.True(a.VideoShowing);
        a.FinishVideo();
        // The reward leads into scene 2 by itself; no further key is pressed.
        a.Game.WaitForScene(2);
    }
}
