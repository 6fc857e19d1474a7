/*
 * Checks which clips the game puts on its audio sources, and when they start, stop or stay silent.
 * Tests build a GameHarness or a ClockScene for a level, drive its clock, its end or its sound
 * methods, and mostly let the driver run frames before reading the sources. A looped track shows
 * in Clip and IsPlaying, a jingle in LastOneShot and OneShotCount, so one source can have its loop
 * stopped while a one-shot sounds. Footsteps are tested twice: as a plain decision table, and in a
 * scene where FakeFooting takes the runner's place.
 */
using Dervalo.Engine.Audio;
using Dervalo.Game.Content;
using Dervalo.Game.Play.HelpPath;
using Dervalo.Game.Play.Sound;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Play.Sound;

public class MusicTests
{
    /// <summary>
    /// Starts grounded and running, so a test sets only the swipe, tap or sidewalk it is about.
    /// MarkTap only raises Tap; the flag stays up until the test lowers it.
    /// </summary>
    private sealed class FakeFooting : ISwipeFooting
    {
        public bool StraightSwipe { get; set; }
        public bool Tap { get; set; }
        public bool Grounded { get; set; } = true;
        public bool Running { get; set; } = true;
        public bool OnSidewalk { get; set; }
        public void MarkTap() => Tap = true;
    }

    [Fact]
    public void The_menu_and_the_volcano_level_loop_their_music_and_other_levels_keep_theirs()
    {
        var menu = new GameHarness();
        var ms = musicSwitcher.Instance!;
        Assert.Same(GameSounds.Menu, ms.Own!.Clip);
        Assert.True(ms.Own.IsPlaying && ms.Own.Loop);

        var volcano = new ClockScene(LevelCatalog.VolcanoLevelId);
        Assert.Same(GameSounds.Volcano, volcano.Sound.Own!.Clip);
        Assert.True(volcano.Sound.Own.IsPlaying && volcano.Sound.Own.Loop);

        // Any other level keeps the music its scene put on the source: the maze loop.
        var level = new ClockScene(2);
        Assert.Same(GameSounds.Level, level.Sound.Own!.Clip);
        Assert.True(level.Sound.Own.IsPlaying && level.Sound.Own.Loop);
    }

    [Fact]
    public void The_start_and_success_jingles_play_once_each()
    {
        var s = new ClockScene(3);
        s.Driver.Seconds(1);
        Assert.Equal(0, s.Sound.Own!.OneShotCount);
        s.Clock.StartLineCrossed();
        s.Driver.Frames(1);
        Assert.Same(GameSounds.Start, s.Sound.Own.LastOneShot);
        // The count covers the whole life of the source: this second crossing must leave it at 1,
        // and the success jingle alone may bring it to 2.
        s.Clock.StartLineCrossed();
        s.Driver.Seconds(2);
        Assert.Equal(1, s.Sound.Own.OneShotCount);
        s.End.FinishReached();
        s.Driver.Frames(1);
        Assert.Same(GameSounds.Success, s.Sound.Own.LastOneShot);
        s.End.FinishReached();
        s.Driver.Seconds(2);
        Assert.Equal(2, s.Sound.Own.OneShotCount);
    }

    [Fact]
    public void The_volcano_level_has_no_success_jingle_and_random_mazes_have_one()
    {
        var volcano = new ClockScene(LevelCatalog.VolcanoLevelId);
        volcano.Run(20.5f);
        volcano.End.EndOfLevel = true;
        volcano.Driver.Frames(2);
        // NotSame also holds for null or any other clip, so this rules out the success jingle
        // without saying what played last.
        Assert.NotSame(GameSounds.Success, volcano.Sound.Own!.LastOneShot);

        var random = new ClockScene(LevelCatalog.RandomLevelId);
        // Nobody crosses a start line here: the random maze's clock starts by itself after about
        // half a second, so three seconds take in the start jingle. That is the first of the two
        // one-shots counted below.
        random.Driver.Seconds(3);
        random.End.EndLevelForRandom();
        random.Driver.Frames(2);
        Assert.Same(GameSounds.Success, random.Sound.Own!.LastOneShot);
        Assert.Equal(2, random.Sound.Own.OneShotCount);
    }

    [Fact]
    public void The_eruption_stops_every_source_of_the_scene_and_their_one_shots_then_plays_the_blow()
    {
        var s = new ClockScene(LevelCatalog.VolcanoLevelId);
        var all = s.Sound.allAudioSources;
        Assert.Contains(s.Sound.Own!, all);
        Assert.Contains(s.Sound.FootstepsAudioSource!, all);
        Assert.Contains(s.Sound.water!, all);
        Assert.Contains(s.Obj("_HelpPathSounds").GetComponent<AudioSource>()!, all);
        // Sets looped and one-shot sounds going on several sources. Water and the finish music are
        // then checked as sounding, since silence after the eruption would prove nothing about
        // sources that had never played.
        s.Sound.FootstepsAudioSource!.Play();
        s.Sound.WaterSound();
        s.Sound.FinishMusic();
        s.Obj("_HelpPathSounds").GetComponent<HelpPathSounds>()!.HP_Play_Start();
        s.Driver.Frames(1);
        Assert.True(s.Sound.water!.IsPlaying);
        Assert.True(s.Sound.FinishAudioSource!.IsPlayingOneShot);

        // Raising the flag directly spares the test the ten-minute countdown; the sound side
        // reacts to it on the next frame.
        s.Clock.eruption = true;
        s.Driver.Frames(1);
        // The scene's own source is left out because it must carry the blow: its loop has to stop
        // while its one-shot sounds, which the checks after the loop tell apart.
        foreach (var src in all.Where(a => a != s.Sound.Own))
        {
            Assert.False(src.IsPlaying, src.Name);
            Assert.False(src.IsPlayingOneShot, src.GameObject.Name);
        }
        Assert.False(s.Sound.Own!.IsPlaying);
        Assert.Same(GameSounds.VolcanoBlow, s.Sound.Own.LastOneShot);
        Assert.True(s.Sound.Own.IsPlayingOneShot);
        s.Driver.Frames(5);
        Assert.Same(GameSounds.VolcanoBlow, s.Sound.Own.LastOneShot);
    }

    /// <summary>
    /// The rows also fix which condition wins. A straight swipe on the ground starts silent
    /// footsteps even with a tap, so starting outranks the tap's pause. In the air the answer is
    /// Pause even when nothing is playing, so callers must accept a Pause for a source that is
    /// already silent.
    /// </summary>
    [Theory]
    // straight swipe, footsteps playing, grounded, tap, running -> action
    [InlineData(true, false, true, false, true, FootstepsAction.Play)]
    [InlineData(true, true, true, false, true, FootstepsAction.None)]
    [InlineData(false, false, true, false, true, FootstepsAction.None)]    // a diagonal or no swipe starts nothing
    [InlineData(false, true, true, true, true, FootstepsAction.Pause)]     // a tap pauses
    [InlineData(true, true, false, false, true, FootstepsAction.Pause)]    // leaving the ground pauses
    [InlineData(false, true, true, false, false, FootstepsAction.Pause)]   // standing still pauses
    [InlineData(true, false, false, false, true, FootstepsAction.Pause)]   // a swipe in the air does not start them
    [InlineData(true, false, true, true, true, FootstepsAction.Play)]      // a straight swipe starts them, tap or not
    public void Swipe_footsteps_start_and_pause_by_the_rule(bool straight, bool playing, bool grounded, bool tap, bool running, FootstepsAction action) =>
        Assert.Equal(action, FootstepsRule.Decide(straight, playing, grounded, tap, running));

    [Fact]
    public void Swipe_footsteps_follow_the_runner_and_switch_to_sidewalk_ground_at_their_next_start()
    {
        var s = new ClockScene(1, joystick: false);
        var f = new FakeFooting();
        s.Sound.SwipeFooting = f;
        var steps = s.Sound.FootstepsAudioSource!;
        s.Driver.Frames(2);
        Assert.False(steps.IsPlaying);
        f.StraightSwipe = true;
        s.Driver.Frames(1);
        Assert.True(steps.IsPlaying);
        Assert.Same(GameSounds.FootstepsGrass, steps.Clip);
        f.OnSidewalk = true;
        s.Driver.Frames(3);
        Assert.Same(GameSounds.FootstepsGrass, steps.Clip);   // not until they start again
        // The swipe is lowered before the water sounds, because by the rule a straight swipe on
        // the ground would start paused footsteps again even with the tap still set.
        f.StraightSwipe = false;
        s.Sound.WaterSound();                                   // water pauses the runner as a tap does
        s.Driver.Frames(1);
        Assert.False(steps.IsPlaying);
        Assert.True(s.Sound.water!.Enabled);
        f.Tap = false;
        f.StraightSwipe = true;
        s.Driver.Frames(1);
        Assert.True(steps.IsPlaying);
        Assert.Same(GameSounds.FootstepsSideWalk, steps.Clip);
    }

    [Fact]
    public void Joystick_mode_leaves_footsteps_and_the_jump_to_the_joystick_controller()
    {
        var joy = new ClockScene(1, joystick: true);
        // The same footing would start the footsteps in swipe mode, so the silence below comes
        // from the joystick setting and not from a missing swipe.
        var f = new FakeFooting { StraightSwipe = true };
        joy.Sound.SwipeFooting = f;
        joy.Driver.Frames(2);
        Assert.False(joy.Sound.FootstepsAudioSource!.IsPlaying);
        joy.Sound.JumpSound();
        Assert.Equal(0, joy.Sound.mainAudioSource!.OneShotCount);

        // The counterpart in swipe mode: the same call does reach mainAudioSource, which gives the
        // zero count above its meaning.
        var swipe = new ClockScene(1, joystick: false);
        swipe.Sound.JumpSound();
        Assert.Same(GameSounds.JumpSound, swipe.Sound.mainAudioSource!.LastOneShot);
    }

    [Fact]
    public void The_menu_sounds_and_the_help_path_sounds_play_their_own_clips()
    {
        var s = new ClockScene(1);
        // The cases run in order on one scene. Neighbours that share a source expect different
        // clips, so a method that plays nothing leaves the previous clip in LastOneShot and fails.
        var cases = new (Action Play, AudioSource Source, AudioClip Clip)[]
        {
            (s.Sound.Skins_Limit_reached, s.Sound.Own!, GameSounds.SkinsError),
            (s.Sound.Offers_OpenPanel, s.Sound.Own!, GameSounds.RewardedUnlocked),
            (s.Sound.WinnerSound, s.Sound.Own!, GameSounds.WinnerSound),
            (s.Sound.EruptionSound, s.Sound.Own!, GameSounds.VolcanoBlow),
            (s.Sound.FinishMusic, s.Sound.FinishAudioSource!, GameSounds.Finish),
        };
        var hp = s.Obj("_HelpPathSounds").GetComponent<HelpPathSounds>()!;
        var hpCases = new (Action Play, AudioClip Clip)[]
        {
            (hp.HP_Play_Start, GameSounds.HpStart), (hp.HP_Play_Tick, GameSounds.HpTick),
            (hp.HP_Play_TickOff, GameSounds.HpTickOff), (hp.HP_Play_End, GameSounds.HpEnd),
        };
        foreach (var (play, source, clip) in cases)
        {
            play();
            Assert.Same(clip, source.LastOneShot);
        }
        foreach (var (play, clip) in hpCases)
        {
            play();
            Assert.Same(clip, hp.hp_audio_source!.LastOneShot);
        }
        // WinnerSound already ran in the loop, but before the water was on. It is called again
        // here so that there is running water for it to switch off.
        s.Sound.WaterSound();
        Assert.True(s.Sound.water!.Enabled && s.Sound.water.IsPlaying);
        s.Sound.WinnerSound();
        Assert.False(s.Sound.water.Enabled);
    }
}
