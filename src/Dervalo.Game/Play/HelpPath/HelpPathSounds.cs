using Dervalo.Engine;
using Dervalo.Engine.Audio;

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

    private void Play(AudioClip? clip)
    {
        if (hp_audio_source is not null && clip is not null) hp_audio_source.PlayOneShot(clip);
    }
}
