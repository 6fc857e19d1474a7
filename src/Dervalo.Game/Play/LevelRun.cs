using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Flow;
using Dervalo.Game.Play.HelpPath;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.Play.Sound;
using Dervalo.Game.Play.Timer;
using Dervalo.Game.State;

namespace Dervalo.Game.Play;

/// <summary>The clock, the finish and the sound controller of a level, wired to each other.</summary>
public sealed record LevelRunParts(timer Clock, EndTimer2 End, musicSwitcher Sound, Text ClockLabel);

/// <summary>
/// One run through a level, from start line to finish: the clock and its label, the level end and its
/// panel, the sounds that follow both, and the help path's sounds. A level builder makes its start and
/// finish trigger objects and its interface, then calls <see cref="Build"/>.
/// </summary>
public static class LevelRun
{
    public static LevelRunParts Build(Scene scene, GUIController gui, GameObject startTrigger, GameObject finishTrigger, EndPanelParts panel)
    {
        var (clock, label) = ClockDisplay.Add(startTrigger, panel.OnScreen.Transform);
        var end = EndPanelBuilder.Add(finishTrigger, clock, panel);
        var sound = SceneSounds.Add(scene);
        if (scene.BuildIndex != LevelCatalog.VolcanoLevelId) SceneSounds.PlayMazeMusic(sound);
        sound.EndTimer2Script = end;
        sound.timerScript = clock;
        end.StopFootsteps = sound.FootstepsAudioSource!.GameObject;
        HelpPathSounds.Add(scene, gui);
        return new LevelRunParts(clock, end, sound, label);
    }
}
