/*
 * Runs the volcano level in a ClockScene and checks its opening, its two endings, and what happens
 * when an ending is triggered twice or after the other. The loss goes through the countdown:
 * StartLineCrossed starts it, the clock's eruption flag marks its end, and the failure sequence
 * finishes with EndPanelFailed. The win goes through Run and then BoatReached, whose closing
 * sequence finishes with EndLevel_Panel. Both sequences follow game time, so the tests note the
 * clock at the trigger and look just before and just after each expected step.
 */
using System.Numerics;
using Dervalo.Game.Content;
using Dervalo.Game.Play.Sound;
using Dervalo.Game.State;

namespace Dervalo.Game.Tests.Play.Volcano;

public class VolcanoTests
{
    private static ClockScene Volcano() => new(LevelCatalog.VolcanoLevelId);

    /// <summary>Waits until <paramref name="seconds"/> after <paramref name="from"/> (game time), in frames.</summary>
    private static void Until(ClockScene s, float from, float seconds) => s.Driver.Seconds(from + seconds - s.World.Clock.Time);

    [Fact]
    public void The_level_starts_on_the_start_camera_with_fine_terrain_and_the_start_control_moves_to_play()
    {
        var s = Volcano();
        Assert.True(s.Active("startCamera"));
        Assert.False(s.Active("normalCamera"));
        Assert.False(s.Active("lawa"));
        Assert.False(s.Active("TheEndText"));
        Assert.False(s.Active("BoatWithMaze"));
        // The pixel error is the deviation the terrain may show on screen, so a lower number means
        // finer ground: 5 under the start camera, and 50 once play has begun.
        Assert.Equal(5f, s.Volcano!.Terrain!.heightmapPixelError);
        Assert.True(s.Active("TerrainFine"));
        s.Volcano.PlayLevel();
        Assert.False(s.Active("startCamera"));
        Assert.True(s.Active("normalCamera"));
        Assert.Equal(50f, s.Volcano.Terrain.heightmapPixelError);
        Assert.False(s.Active("TerrainFine"));
        Assert.True(s.Active("TerrainCoarse"));
        var before = s.Obj("PlayerTeleport").Transform.Position;
        s.Volcano.TeleportMazeToBoat();
        // 295 forward in the designer's frame is 295 along the engine's -z.
        Assert.Equal(before + new Vector3(-9f, 0.1f, -295f), s.Obj("PlayerTeleport").Transform.Position);
    }

    [Fact]
    public void The_eruption_switches_camera_at_once_smokes_after_two_seconds_and_fails_after_ten()
    {
        var s = Volcano();
        s.Volcano!.PlayLevel();
        s.Clock.StartLineCrossed();
        s.Driver.Frames(1);
        Assert.Same(GameSounds.Start, s.Sound.Own!.LastOneShot);
        // Counted after the start sound has played, so the check below can show that the eruption
        // adds exactly one more.
        int oneShots = s.Sound.Own.OneShotCount;
        Assert.True(s.Sound.Own.IsPlaying);
        Assert.Same(GameSounds.Volcano, s.Sound.Own.Clip);
        // The countdown lasts ten minutes, 600 seconds. The limit is in frames, 601 seconds at 60
        // a second, so a countdown that never ends fails the test instead of hanging it.
        Assert.True(s.Driver.Until(() => s.Clock.eruption, 601 * 60));
        float at = s.World.Clock.Time;
        s.Driver.Frames(1);
        Assert.True(s.Active("eruptionCamera"));
        Assert.False(s.Active("normalCamera"));
        Assert.False(s.Active("ExitArrow"));
        Assert.False(s.Active("OnScreen_GUI"));
        Assert.False(s.Active("FootstepsAudioSource"));
        Assert.False(s.Sound.Own.IsPlaying);                       // the music is silenced ...
        Assert.Same(GameSounds.VolcanoBlow, s.Sound.Own.LastOneShot); // ... and the eruption plays
        Assert.Equal(oneShots + 1, s.Sound.Own.OneShotCount);

        var fade = s.Volcano.SmoothLightScript!;
        // Each step is checked 0.05 seconds before and after its due time, about three frames
        // either way, so a step that drifts further than that fails.
        Until(s, at, 1.95f);
        Assert.False(s.Active("MoreSmoke"));
        Assert.False(fade.changeLightColor);
        Until(s, at, 2.05f);
        Assert.True(s.Active("MoreSmoke"));
        Assert.True(s.Active("MoreSmokeFailCam"));
        Assert.True(fade.changeLightColor);
        // The sun has begun its fade from the eruption's colour to black.
        Until(s, at, 3.3f);
        // The fade began at about 2 seconds, so 1.3 seconds later the red is partway down. A fade
        // that jumped straight to black, or one that never moved from a full red, would fall
        // outside this range.
        Assert.InRange(fade.DirectLight!.Color.R, 0.3f, 0.7f);
        Until(s, at, 9.95f);
        Assert.False(s.Active("EndPanelFailed"));
        Until(s, at, 10.05f);
        Assert.True(s.Active("EndPanelFailed"));
        Assert.False(s.Prefs.HasKey("0HScoreVolcano"));
        Assert.False(s.Active("EndLevel_Panel"));
    }

    [Fact]
    public void Reaching_the_boat_plays_the_closing_sequence_and_shows_the_end_panel_after_21_seconds()
    {
        var s = Volcano();
        s.Volcano!.PlayLevel();
        s.Run(200.5f);
        // The countdown has 600 - 200.5 = 399.5 seconds left, which is cut to 399 whole seconds
        // and reads 6:39.
        string countdown = s.End.scoreHMS;
        Assert.Equal("0:06:39", countdown);
        Assert.True(s.Active("FinishLightBoat"));
        s.Boat!.BoatReached();
        s.Driver.Frames(1);
        // The mark is taken one frame after boarding, so the times below lie up to a frame late
        // against the sequence, well within their 0.1 second margins.
        float at = s.World.Clock.Time;
        Assert.False(s.Active("FinishLightBoat"));
        Assert.True(s.Volcano.stopHappyEnd);
        Assert.True(s.Active("HappyEndCamera"));
        Assert.False(s.Active("normalCamera"));
        Assert.True(s.Active("BoatWithMaze"));
        Assert.False(s.Active("BoatEmpty"));
        Assert.False(s.Active("Character"));
        Assert.True(s.Active("WaterFar"));
        Assert.Equal(0.55f, s.Volcano.DirLight!.Intensity);
        Assert.Equal(5f, s.Volcano.Terrain!.heightmapPixelError);
        Assert.Same(GameSounds.WaterLoop, s.Sound.Own!.Clip);
        Assert.True(s.Sound.Own.IsPlaying && s.Sound.Own.Loop);
        // This event is already logged on boarding, while end_level_5 is looked for only once the
        // end panel is up.
        Assert.Equal(1, s.Events("end_level_volcano"));

        Until(s, at, 4.9f);
        Assert.NotSame(GameSounds.VolcanoBlow, s.Sound.Own.LastOneShot);
        Until(s, at, 5.1f);
        Assert.Same(GameSounds.VolcanoBlow, s.Sound.Own.LastOneShot);
        Assert.False(s.Active("MoreSmoke"));
        Until(s, at, 6.1f);
        Assert.True(s.Active("MoreSmoke"));
        Until(s, at, 14.9f);
        Assert.False(s.Active("TheEndCamera"));
        Until(s, at, 15.1f);
        Assert.True(s.Active("TheEndCamera"));
        Assert.False(s.Active("HappyEndCamera"));
        Assert.False(s.Active("MoreSmoke"));
        Assert.True(s.Active("TheEndText"));
        Assert.Same(GameSounds.Finish, s.Sound.FinishAudioSource!.LastOneShot);
        Assert.Null(s.Sound.Own.LastOneShot);   // the eruption sound was stopped with every source
        Until(s, at, 20.9f);
        Assert.False(s.Active("EndLevel_Panel"));
        Until(s, at, 21.1f);
        Assert.True(s.Active("EndLevel_Panel"));
        Assert.False(s.Active("TheEndText"));   // the panel is see-through: no caption behind its lines
        Assert.True(s.End.EndOfLevel);
        // The panel shows the countdown as it stood before boarding; the 21 seconds of the closing
        // sequence are not taken off it.
        Assert.Equal("TIME TO VOLCANO ERUPTION: 0:06:39", s.Text("your_time_UI"));
        Assert.Equal(1, s.Events("end_level_5"));
    }

    [Fact]
    public void A_second_entry_into_the_boat_runs_nothing()
    {
        var s = Volcano();
        s.Volcano!.PlayLevel();
        s.Run(30.5f);
        s.Boat!.BoatReached();
        // The first sequence is still running at 3 seconds. The panel is checked at 3 + 18.2 =
        // 21.2 seconds, just after the 21 it needs, so a second entry that restarted the sequence
        // would make the panel late.
        s.Driver.Seconds(3);
        s.Boat.BoatReached();
        s.Driver.Seconds(18.2f);
        Assert.True(s.Active("EndLevel_Panel"));
        Assert.Equal(1, s.Events("end_level_volcano"));
        Assert.Equal(1, s.Events("end_level_5"));
        Assert.Equal(1, s.Sound.FinishAudioSource!.OneShotCount);
        // A second sequence begun at 3 seconds would be over by 24, so by now it would have logged
        // its end again.
        s.Driver.Seconds(30);
        Assert.Equal(1, s.Events("end_level_5"));
    }

    [Fact]
    public void After_the_eruption_neither_the_finish_nor_the_boat_turns_the_loss_into_a_win()
    {
        var s = Volcano();
        s.Volcano!.PlayLevel();
        s.Clock.StartLineCrossed();
        Assert.True(s.Driver.Until(() => s.Clock.eruption, 601 * 60));
        // One second after the eruption the failure panel is still nine seconds away, so the
        // finish and the boat must be refused because of the eruption and not because of the
        // panel.
        s.Driver.Seconds(1);
        s.End.FinishReached();
        s.Boat!.BoatReached();
        // This outlasts both the 10 seconds to the failure panel and the 21 of a closing sequence,
        // so a win that had started wrongly would show by now.
        s.Driver.Seconds(25);
        Assert.False(s.Prefs.HasKey("0HScoreVolcano"));
        Assert.False(s.Prefs.HasKey("PermUnlockLevel5"));
        Assert.False(s.Volcano.stopHappyEnd);
        Assert.False(s.Active("HappyEndCamera"));
        Assert.False(s.Active("EndLevel_Panel"));
        Assert.True(s.Active("EndPanelFailed"));
        Assert.Equal(0, s.Events("end_level_5"));
        Assert.Equal(0, s.Events("end_level_volcano"));
        Assert.Equal(1, s.Events("end_time_volcano"));
    }

    [Fact]
    public void Entering_the_finish_again_during_the_closing_sequence_leaves_the_boat_light_off()
    {
        var s = Volcano();
        s.Volcano!.PlayLevel();
        s.Run(30.5f);
        string countdown = s.End.scoreHMS;
        Assert.True(s.Active("FinishLightBoat"));
        s.Boat!.BoatReached();
        s.Driver.Seconds(2);
        Assert.False(s.Active("FinishLightBoat"));
        // The light is already out when the finish is entered again. The repeat must neither
        // relight it, at once or by the end of the sequence, nor change the countdown kept from
        // the first finish.
        s.End.FinishReached();
        s.Driver.Frames(1);
        Assert.False(s.Active("FinishLightBoat"));
        s.Driver.Seconds(20);
        Assert.False(s.Active("FinishLightBoat"));
        Assert.True(s.Active("EndLevel_Panel"));
        Assert.Equal("TIME TO VOLCANO ERUPTION: " + countdown, s.Text("your_time_UI"));
    }
}
