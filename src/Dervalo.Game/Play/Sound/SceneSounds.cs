using Dervalo.Engine;
using Dervalo.Engine.Audio;

namespace Dervalo.Game.Play.Sound;

/// <summary>The sound controller every scene carries, with its sources and clips.</summary>
public static class SceneSounds
{
    /// <summary>
    /// The sound controller: its own source (music and most one-shots) and the jump, footsteps,
    /// finish-music and water sources, each with its clip.
    /// </summary>
    public static musicSwitcher Add(Scene scene)
    {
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

    /// <summary>
    /// A maze's music: its own loop on the controller's source, mixed low under the jingles of the same
    /// source. The volcano level's music comes from the controller at scene start instead.
    /// </summary>
    public static void PlayMazeMusic(musicSwitcher sound)
    {
        if (sound.GameObject.GetComponent<AudioSource>() is not { } own) return;
        own.Clip = GameSounds.Level;
        own.Loop = true;
        own.PlayOnAwake = true;
    }

    private static AudioSource Source(GameObject parent, string name, AudioClip? clip, bool loop, float volume)
    {
        var s = new GameObject(name, parent.Transform).AddComponent<AudioSource>();
        s.Clip = clip; s.Loop = loop; s.Volume = volume;
        return s;
    }
}
