using Dervalo.Engine;
using Dervalo.Engine.Audio;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.Play.Timer;
using Dervalo.Game.State;

namespace Dervalo.Game.Play.Sound;

/// <summary>
/// The sound controller of every scene: the menu's and the volcano level's music, the start and
/// success jingles (each once per level), the eruption, the swipe-mode runner's footsteps, and
/// one-shot sounds for other parts of the game. Global mute is the listener volume, set elsewhere.
/// </summary>
public sealed class musicSwitcher : Component
{
    public static musicSwitcher? Instance;

    public AudioClip? menuMusic, volcanoMusic;
    public AudioClip? success, start, volcanoBlow, winner, jump;
    public AudioClip? footstepsSideWalk, footstepsGrass, footsteps;
    public AudioClip? waterSounds, finishMusic;
    public AudioClip? Skins_error_audio, rewarded_unlocked;
    public AudioSource? water, mainAudioSource, FootstepsAudioSource, FinishAudioSource;
    public List<AudioSource> allAudioSources = new();
    public int LevelIndex;
    public bool successStop = true, startStop = true, volcanoStop = true;
    public bool isJoystickControl;
    public EndTimer2? EndTimer2Script;
    public timer? timerScript;

    /// <summary>
    /// What the swipe-mode footsteps listen to: the runner (grounded, running, on sidewalk ground) and
    /// the swipe detector (the direction of this frame, a tap). Null where no swipe runner plays.
    /// </summary>
    public ISwipeFooting? SwipeFooting;

    /// <summary>The source on this object: music and most one-shots.</summary>
    public AudioSource? Own { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        Own = GetComponent<AudioSource>();
        allAudioSources.Clear();
        var scene = GameObject.Scene;
        if (scene is null) return;
        foreach (var root in scene.Roots) root.GetComponentsInChildren(allAudioSources, includeInactive: true);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        successStop = true; startStop = true; volcanoStop = true;
        LevelIndex = World.Scenes.ActiveBuildIndex;
        isJoystickControl = Prefs.HasKey(PrefKeys.ControlsJoystick);
        if (LevelIndex == LevelCatalog.MenuId) PlayLooping(menuMusic);
        else if (LevelIndex == LevelCatalog.VolcanoLevelId) PlayLooping(volcanoMusic);
    }

    private void PlayLooping(AudioClip? clip)
    {
        if (Own is null || clip is null) return;
        Own.Clip = clip;
        Own.Loop = true;
        Own.Play();
    }

    protected override void Update()
    {
        if (LevelIndex == LevelCatalog.MenuId) return;
        PlayJingles();
        if (timerScript is { eruption: true } && volcanoStop)
        {
            // The eruption silences everything else, once.
            StopAllAudio();
            PlayOnce(Own, volcanoBlow);
            volcanoStop = false;
        }
        if (!isJoystickControl) SwipeFootsteps();
    }

    /// <summary>
    /// The success jingle at the end of a maze and the start jingle when the clock starts, each once a
    /// level. The volcano level ends with its closing music instead of the jingle.
    /// </summary>
    private void PlayJingles()
    {
        if (LevelIndex != LevelCatalog.VolcanoLevelId && EndTimer2Script is { EndOfLevel: true } && successStop)
        {
            PlayOnce(Own, success);
            successStop = false;
        }
        if (EndTimer2Script is { EndOfLevelRandom: true } && successStop)
        {
            PlayOnce(Own, success);
            successStop = false;
        }
        if (timerScript is { timerStart: true } && startStop)
        {
            PlayOnce(Own, start);
            startStop = false;
        }
    }

    /// <summary>The swipe-mode runner's footsteps start on a straight swipe and pause on a tap, in the air or at rest.</summary>
    private void SwipeFootsteps()
    {
        if (SwipeFooting is not { } f || FootstepsAudioSource is null) return;
        switch (FootstepsRule.Decide(f.StraightSwipe, FootstepsAudioSource.IsPlaying, f.Grounded, f.Tap, f.Running))
        {
            case FootstepsAction.Play:
                PlayFootsteps();
                break;
            case FootstepsAction.Pause:
                FootstepsAudioSource.Clip = footsteps;
                FootstepsAudioSource.Pause();
                break;
        }
    }

    private static void PlayOnce(AudioSource? source, AudioClip? clip)
    {
        if (source is not null && clip is not null) source.PlayOneShot(clip);
    }

    public void StopAllAudio()
    {
        foreach (var s in allAudioSources)
            if (!s.IsDestroyed) s.Stop();
    }

    public void PlayFootsteps()
    {
        footsteps = SwipeFooting is { OnSidewalk: true } ? footstepsSideWalk : footstepsGrass;
        if (FootstepsAudioSource is null) return;
        FootstepsAudioSource.Clip = footsteps;
        FootstepsAudioSource.Play();
    }

    public void JumpSound()
    {
        if (!isJoystickControl) PlayOnce(mainAudioSource, jump);
    }

    public void EruptionSound() => PlayOnce(Own, volcanoBlow);

    public void WaterAmbient()
    {
        if (Own is null) return;
        Own.Clip = waterSounds;
        Own.Play();
        Own.Loop = true;
    }

    public void FinishMusic() => PlayOnce(FinishAudioSource, finishMusic);

    public void WaterSound()
    {
        if (water is not null) water.Enabled = true;
        SwipeFooting?.MarkTap();
    }

    public void WinnerSound()
    {
        PlayOnce(Own, winner);
        if (water is not null) water.Enabled = false;
    }

    public void Skins_Limit_reached() => PlayOnce(Own, Skins_error_audio);

    public void Offers_OpenPanel() => PlayOnce(Own, rewarded_unlocked);
}

/// <summary>What the swipe-mode footsteps need from the runner and its swipe detector.</summary>
public interface ISwipeFooting
{
    /// <summary>This frame's swipe is up, down, left or right (not a diagonal, not none).</summary>
    bool StraightSwipe { get; }
    /// <summary>The detector saw a tap (it pauses the runner).</summary>
    bool Tap { get; }
    bool Grounded { get; }
    bool Running { get; }
    /// <summary>The runner stands on ground tagged "sidewalk".</summary>
    bool OnSidewalk { get; }
    /// <summary>Sets the detector's tap flag, as a tap would.</summary>
    void MarkTap();
}

public enum FootstepsAction { None, Play, Pause }

/// <summary>When the swipe-mode footsteps start and when they pause.</summary>
public static class FootstepsRule
{
    public static FootstepsAction Decide(bool straightSwipe, bool footstepsPlaying, bool grounded, bool tap, bool running)
    {
        if (straightSwipe && !footstepsPlaying && grounded) return FootstepsAction.Play;
        if (tap || !grounded || !running) return FootstepsAction.Pause;
        return FootstepsAction.None;
    }
}
