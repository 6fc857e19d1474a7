using System.Collections;
using System.Globalization;
using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Flow;
using Dervalo.Game.Services;
using Dervalo.Game.State;

namespace Dervalo.Game.Play.Timer;

/// <summary>
/// The level clock. It runs from the moment anything crosses the start line and shows hours, minutes
/// and seconds; in the volcano level it counts down to the eruption instead and raises
/// <see cref="eruption"/> when the countdown reaches zero. All times are game time, so the pause
/// stops it. The level end reads it and then disables it, which freezes the clock and its label.
/// </summary>
// The clock keeps the lower-case name every other component and the QA scripts know it by.
#pragma warning disable CS8981
public sealed class timer : Component
#pragma warning restore CS8981
{
    public const string VolcanoScene = "level3";
    public const string RandomScene = "level_random";
    /// <summary>The countdown is armed once it has shown this text, so the idle "0:00:00" never erupts.</summary>
    public const string ArmingText = "0:07:55";
    public const string ZeroText = "0:00:00";
    public const string DebugArmingText = "0:00:05";

    public static timer? Instance;

    public string textTime = "";
    public float startTime;
    public bool timerStart;
    public float guiTime;
    public int guiTimeGP;
    public bool eruption;
    public bool eruptionStop;
    public bool timerIsOngoing;
    public string LevelName2 = "";
    public int hours, minutes, seconds;
    public int minutes_10 = 10;
    public bool doOnce;
    public Text? TimerTextUI;
    public bool level3Debug;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        LevelName2 = World.Scenes.ActiveName;
        eruptionStop = true;
        if (LevelName2 == RandomScene) StartRoutine(StartTimerForRandom());
    }

    protected override void OnTriggerEnter(Component other) => StartLineCrossed();

    /// <summary>The start trigger: the clock runs; in the volcano level the extra-time offer is made once.</summary>
    public void StartLineCrossed()
    {
        timerStart = true;
        if (World.Scenes.ActiveBuildIndex == LevelCatalog.VolcanoLevelId && !doOnce)
        {
            doOnce = true;
            Button_extra_time_on_start();
        }
    }

    public void Button_extra_time_on_start()
    {
        // The offer itself belongs to the menu controller's rewarded extras.
        if (GUIController.Instance is { } gui) Messages.Send(gui, "ExtraMinutes_Button_ON");
    }

    /// <summary>A completed extra-time video: the countdown moves back by two minutes.</summary>
    public void Give_Extra_Time() => minutes_10 += 2;

    public IEnumerator StartTimerForRandom()
    {
        yield return Wait.Seconds(0.5f);
        timerStart = true;
    }

    protected override void Update()
    {
        // 1. The label shows the text of the previous frame.
        if (TimerTextUI is not null) TimerTextUI.Content = textTime;

        // 2-3. Elapsed game time since the start line; zero while the clock waits.
        float now = Clock.Time;
        if (!timerStart) startTime = now;
        guiTime = now - startTime;
        guiTimeGP = (int)MathF.Floor(guiTime * 1000f);

        // 4. The text of the parts computed in the previous frame.
        // The text changes once a second at most: format only when a part changed, so a running
        // clock does not make a new string every frame.
        if (hours != _shownHours || minutes != _shownMinutes || seconds != _shownSeconds || textTime.Length == 0)
        {
            textTime = Format(hours, minutes, seconds);
            (_shownHours, _shownMinutes, _shownSeconds) = (hours, minutes, seconds);
        }

        // 5. New parts.
        if (LevelName2 != VolcanoScene)
        {
            int s = (int)guiTime;
            hours = s / 3600;
            minutes = s / 60 % 60;
            seconds = s % 60;
        }
        else if (timerStart)
        {
            hours = (int)guiTime / 3600;
            if (level3Debug)
            {
                minutes = (int)(1 - guiTime / 60f);
                seconds = (int)(8 - guiTime % 60f);
            }
            else
            {
                minutes = (int)(minutes_10 - guiTime / 60f);
                seconds = (int)(60 - guiTime % 60f);
            }
        }

        // 6-7. Arming.
        if (textTime == ArmingText) timerIsOngoing = true;
        if (level3Debug && textTime == DebugArmingText) timerIsOngoing = true;
        else if (!timerIsOngoing) return;

        // 8. Zero reached in the volcano level: the eruption, once.
        if (eruptionStop && LevelName2 == VolcanoScene && textTime == ZeroText)
        {
            eruption = true;
            eruptionStop = false;
            timerStart = false;
            Analytics.LogEvent(World, "end_time_volcano");
        }
    }

    private int _shownHours = -1, _shownMinutes = -1, _shownSeconds = -1;

    /// <summary>The clock's text: hours without a leading zero, minutes and seconds with two digits.</summary>
    public static string Format(int hours, int minutes, int seconds)
    {
        // The clock asks every frame; the first hour's texts are made once, so a running clock
        // allocates nothing.
        if (hours == 0 && (uint)minutes < 60 && (uint)seconds < 60) return FirstHour.Value[minutes * 60 + seconds];
        return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}:{2:00}", hours, minutes, seconds);
    }

    private static readonly Lazy<string[]> FirstHour = new(() =>
    {
        var t = new string[3600];
        for (int i = 0; i < t.Length; i++) t[i] = string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}:{2:00}", 0, i / 60, i % 60);
        return t;
    });
}
