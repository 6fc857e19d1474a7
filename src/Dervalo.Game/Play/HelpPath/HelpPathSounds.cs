/*
 * Plays the help path hint's sounds through one shared audio source: Add creates the scene object,
 * fills in the source and the clips and hands the object to the menu controller, and each HP_
 * method then passes its own clip to Play.
 */
using Dervalo.Engine;
using Dervalo.Engine.Audio;
using Dervalo.Game.Flow;
using Dervalo.Game.Play.Sound;

namespace Dervalo.Game.Play.HelpPath;

/// <summary>The four sounds of the help path's blinking hint.</summary>
public sealed class HelpPathSounds : Component
{
    public AudioSource? hp_audio_source;
    public AudioClip? hp_audio_start, hp_audio_end, hp_audio_tick, hp_audio_tick_off;

    public void HP_Play_Start() => Play(hp_audio_start);
    public void HP_Play_Tick() => Play(hp_audio_tick);
    public void HP_Play_TickOff() => Play(hp_audio_tick_off);
    public void HP_Play_End() => Play(hp_audio_end);

    /// <summary>The help path's sounds, on the object the menu controller knows them by.</summary>
    public static HelpPathSounds Add(Scene scene, GUIController gui)
    {
        var go = scene.Create("_HelpPathSounds");
        var hp = go.AddComponent<HelpPathSounds>();
        hp.hp_audio_source = go.AddComponent<AudioSource>();
        hp.hp_audio_start = GameSounds.HpStart;
        hp.hp_audio_tick = GameSounds.HpTick;
        hp.hp_audio_tick_off = GameSounds.HpTickOff;
        hp.hp_audio_end = GameSounds.HpEnd;
        // The controller gets the object, not the component, so code starting from it must look
        // the component up there.
        gui._HelpPathSounds = go;
        return hp;
    }

    private void Play(AudioClip? clip)
    {
        // With the source or the clip unset, the call does nothing and the hint goes on silently.
        if (hp_audio_source is not null && clip is not null) hp_audio_source.PlayOneShot(clip);
    }
}
