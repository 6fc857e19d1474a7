using Dervalo.Engine;
using Dervalo.Engine.Audio;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Levels;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.Play.HelpPath;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.Play.Sound;
using Dervalo.Game.State;

namespace Dervalo.Game.Play.Timer;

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

    /// <summary>The same, with the end panel of the level interface every level shares.</summary>
    public static LevelClockParts Build(Scene scene, GUIController gui, GameObject startTrigger, GameObject finishTrigger, LevelUiParts ui) =>
        Build(scene, gui, startTrigger, finishTrigger, new EndPanelParts(ui.EndPanel, ui.YourTime, ui.BestTime, ui.RecordBadge, ui.OnScreen));

    /// <summary>
    /// The volcano level's failure panel (the level end's <c>EndPanelFailed</c>), hidden: the eruption
    /// shows it ten seconds after the countdown ran out.
    /// </summary>
    public static GameObject BuildFailurePanel(Transform canvas, GUIController gui, EndTimer2 end)
    {
        var (page, t) = Ui.Popup(canvas, "EndPanelFailed", 1100, 700);
        Ui.PopupLine(t, "FailedTitle", "THE VOLCANO ERUPTED!", 66, Ui.Coral, 0.05f, 0.95f, 110, 100, bold: true);
        Ui.PopupLine(t, "FailedNote", "The boat left without you. Be quicker next time!", 36, new Color(1, 1, 1, 0.85f), 0.05f, 0.95f, 220, 60);
        Ui.PopupButton(t, "Load_ID_SameLevel", "TRY AGAIN", Ui.Teal, 0.5f, 1, 0.1f, 0.9f, -200, 110, 44, gui, nameof(GUIController.Load_ID_SameLevel), Ui.Ink);
        Ui.PopupButton(t, "Menu_Button", "MENU", Ui.Coral, 0.5f, 1, 0.3f, 0.7f, -70, 90, 38, gui, nameof(GUIController.Menu_Button));
        end.EndPanelFailed = page.GameObject;
        page.GameObject.AddComponent<stopMoveEndLevel>();
        return page.GameObject;
    }

    /// <summary>The closing caption of the volcano level, hidden until the boat is far out.</summary>
    public static GameObject BuildClosingCaption(Transform canvas)
    {
        var go = Ui.Group(canvas, "TheEndText");
        var title = Ui.Label(go.Transform, "TheEndTitle", "YOU ESCAPED THE ISLAND!", 84, Ui.Sun, 0.5f, 0.2f, 0, 0, 1500, 120, bold: true);
        title.ShadowColor = new Color(0, 0, 0, 0.6f);
        title.RaycastTarget = false;
        var sub = Ui.Label(go.Transform, "TheEndSub", "THE END", 44, Color.White, 0.5f, 0.3f, 0, 0, 900, 70, bold: true);
        sub.ShadowColor = new Color(0, 0, 0, 0.6f);
        sub.RaycastTarget = false;
        go.GetComponent<UIElement>()!.RaycastTarget = false;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The random maze's end popup (<c>Popup_EndLevel</c>), hidden: the run's time and the total of
    /// every random maze finished, filled by <see cref="EndTimer2.EndLevelForRandom"/>.
    /// </summary>
    public static GameObject BuildRandomEndPopup(Transform canvas, GUIController gui, EndTimer2 end)
    {
        var (page, t) = Ui.Popup(canvas, "Popup_EndLevel", 1100, 760);
        Ui.PopupLine(t, "RandomEndTitle", "WAY OUT FOUND!", 68, Ui.Sun, 0.05f, 0.95f, 100, 100, bold: true);
        Ui.PopupLine(t, "RandomRunLabel", "THIS MAZE", 30, new Color(1, 1, 1, 0.75f), 0.05f, 0.5f, 200, 40, bold: true);
        var run = Ui.PopupLine(t, "text_timer_random", "", 56, Color.White, 0.05f, 0.5f, 260, 70, bold: true);
        Ui.PopupLine(t, "RandomTotalLabel", "ALL RANDOM MAZES", 30, new Color(1, 1, 1, 0.75f), 0.5f, 0.95f, 200, 40, bold: true);
        var total = Ui.PopupLine(t, "text_timer_random_whole", "", 56, Ui.Teal, 0.5f, 0.95f, 260, 70, bold: true);
        Ui.PopupButton(t, "Load_ID_SameLevel", "NEW MAZE", Ui.Teal, 0.5f, 1, 0.1f, 0.9f, -200, 110, 44, gui, nameof(GUIController.Load_ID_SameLevel), Ui.Ink);
        Ui.PopupButton(t, "Menu_Button", "MENU", Ui.Coral, 0.5f, 1, 0.3f, 0.7f, -70, 90, 38, gui, nameof(GUIController.Menu_Button));
        end.text_timer_random = run;
        end.text_timer_random_whole = total;
        page.GameObject.AddComponent<stopMoveEndLevel>();
        return page.GameObject;
    }

    /// <summary>
    /// The clock on the start trigger, the level end on the finish trigger, the clock's label at the
    /// top of the in-play interface, the sounds and the help-path sounds.
    /// </summary>
    public static LevelClockParts Build(Scene scene, GUIController gui, GameObject startTrigger, GameObject finishTrigger, EndPanelParts panel)
    {
        var clock = startTrigger.AddComponent<timer>();
        var label = Ui.Label(panel.OnScreen.Transform, "TimerTextUI", "", 56, Color.White, 0.5f, 0, 0, 28, 2 * LevelUi.ClockHalfWidth, 80, bold: true);
        label.ShadowColor = new Color(0, 0, 0, 0.85f);
        label.RaycastTarget = false;
        clock.TimerTextUI = label;

        var end = finishTrigger.AddComponent<EndTimer2>();
        end.script2 = clock;
        end.EndLevel_Panel = panel.Panel;
        // Hidden until the finish, so the freeze runs when the panel first shows.
        panel.Panel.AddComponent<stopMoveEndLevel>();
        end.your_time_UI = panel.YourTime;
        end.best_time_UI = panel.BestTime;
        end.record_time_UI = panel.RecordBadge;
        end.OnScreengui_Panel = panel.OnScreen;

        var sound = AddSound(scene);
        // The mazes play their own music (mixed low, under the jingles of the same source); the volcano
        // level's comes from the sound controller at start.
        if (scene.BuildIndex != LevelCatalog.VolcanoLevelId && sound.GameObject.GetComponent<AudioSource>() is { } own)
        {
            own.Clip = GameSounds.Level;
            own.Loop = true;
            own.PlayOnAwake = true;
        }
        sound.EndTimer2Script = end;
        sound.timerScript = clock;
        end.StopFootsteps = sound.FootstepsAudioSource!.GameObject;
        AddHelpPathSounds(scene, gui);
        return new LevelClockParts(clock, end, sound, label);
    }
}
