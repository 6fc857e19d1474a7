using Dervalo.Engine;
using Dervalo.Engine.Audio;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Play;

namespace Dervalo.Game.Scenes;

/// <summary>The end-of-level panel's parts that the level end fills and shows.</summary>
public sealed record EndPanelParts(GameObject Panel, Text YourTime, Text BestTime, GameObject RecordBadge, GameObject OnScreen);

/// <summary>The clock, the finish and the sound controller of a level, wired to each other.</summary>
public sealed record LevelClockParts(timer Clock, EndTimer2 End, musicSwitcher Sound, Text ClockLabel);

/// <summary>
/// Puts the level clock, the finish and the sounds into a scene. A level builder makes its start and
/// finish trigger objects and its interface, then calls <see cref="Build"/>; the menu calls
/// <see cref="AddSound"/> alone.
/// </summary>
public static class LevelClock
{
    /// <summary>
    /// The sound controller every scene carries: its own source (music and most one-shots) and the
    /// jump, footsteps, finish-music and water sources, each with its clip.
    /// </summary>
    public static musicSwitcher AddSound(Scene scene)
    {
        GameSounds.LoadAll();
        var go = scene.Create("musicSwitcher");
        go.AddComponent<AudioSource>();
        var ms = go.AddComponent<musicSwitcher>();
        ms.menuMusic = GameSounds.Menu;
        ms.volcanoMusic = GameSounds.Volcano;
        ms.success = GameSounds.Success;
        ms.start = GameSounds.Start;
        ms.volcanoBlow = GameSounds.VolcanoBlow;
        ms.winner = GameSounds.WinnerSound;
        ms.jump = GameSounds.JumpSound;
        ms.footstepsGrass = GameSounds.FootstepsGrass;
        ms.footstepsSideWalk = GameSounds.FootstepsSideWalk;
        ms.footsteps = ms.footstepsGrass;
        ms.waterSounds = GameSounds.WaterLoop;
        ms.finishMusic = GameSounds.Finish;
        ms.Skins_error_audio = GameSounds.SkinsError;
        ms.rewarded_unlocked = GameSounds.RewardedUnlocked;

        ms.mainAudioSource = Source(go, "mainAudioSource", null, loop: false, volume: 0.8f);
        ms.FootstepsAudioSource = Source(go, "FootstepsAudioSource", ms.footsteps, loop: true, volume: 0.7f);
        ms.FinishAudioSource = Source(go, "FinishAudioSource", null, loop: false, volume: 1f);
        // The water loop waits switched off until a scene's water calls for it.
        var water = Source(go, "water", GameSounds.WaterLoop, loop: true, volume: 0.7f);
        water.PlayOnAwake = true;
        water.Enabled = false;
        ms.water = water;
        return ms;
    }

    private static AudioSource Source(GameObject parent, string name, AudioClip? clip, bool loop, float volume)
    {
        var s = new GameObject(name, parent.Transform).AddComponent<AudioSource>();
        s.Clip = clip; s.Loop = loop; s.Volume = volume;
        return s;
    }

    /// <summary>The help path's sounds, on the object the menu controller knows them by.</summary>
    public static HelpPathSounds AddHelpPathSounds(Scene scene, GUIController gui)
    {
        var go = scene.Create("_HelpPathSounds");
        var hp = go.AddComponent<HelpPathSounds>();
        hp.hp_audio_source = go.AddComponent<AudioSource>();
        hp.hp_audio_start = GameSounds.HpStart;
        hp.hp_audio_tick = GameSounds.HpTick;
        hp.hp_audio_tick_off = GameSounds.HpTickOff;
        hp.hp_audio_end = GameSounds.HpEnd;
        gui._HelpPathSounds = go;
        return hp;
    }

    /// <summary>
    /// The clock on the start trigger, the level end on the finish trigger, the clock's label at the
    /// top of the in-play interface, the sounds and the help-path sounds.
    /// </summary>
    public static LevelClockParts Build(Scene scene, GUIController gui, GameObject startTrigger, GameObject finishTrigger, EndPanelParts panel)
    {
        var clock = startTrigger.AddComponent<timer>();
        var label = Ui.Label(panel.OnScreen.Transform, "TimerTextUI", "", 56, Color.White, 0.5f, 0, 0, 28, 360, 80, bold: true);
        label.ShadowColor = new Color(0, 0, 0, 0.55f);
        label.RaycastTarget = false;
        clock.TimerTextUI = label;

        var end = finishTrigger.AddComponent<EndTimer2>();
        end.script2 = clock;
        end.EndLevel_Panel = panel.Panel;
        end.your_time_UI = panel.YourTime;
        end.best_time_UI = panel.BestTime;
        end.record_time_UI = panel.RecordBadge;
        end.OnScreengui_Panel = panel.OnScreen;

        var sound = AddSound(scene);
        sound.EndTimer2Script = end;
        sound.timerScript = clock;
        end.StopFootsteps = sound.FootstepsAudioSource!.GameObject;
        AddHelpPathSounds(scene, gui);
        return new LevelClockParts(clock, end, sound, label);
    }
}
