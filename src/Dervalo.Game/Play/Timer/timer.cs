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
        var kind = LevelCatalog.CurrentKind(World);
        _countsDown = kind == LevelKind.Volcano;
        eruptionStop = true;
        if (kind == LevelKind.Random) StartRoutine(StartTimerForRandom());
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

    /// <summary>The offer itself belongs to the menu controller's rewarded extras.</summary>
    public void Button_extra_time_on_start() => GUIController.Instance?.ExtraMinutes_Button_ON();

    /// <summary>A completed extra-time video: the countdown moves back by two minutes.</summary>
    public void Give_Extra_Time() => minutes_10 += 2;

    public IEnumerator StartTimerForRandom()
    {
        yield return Wait.Seconds(0.5f);
        timerStart = true;
    }

    /// <summary>
    /// One tick. The label shows the text of the tick before and the text shows the parts of the tick
    /// before, so the text lags the elapsed time by one frame and the label by two; the arming and the
    /// eruption test the text.
    /// </summary>
    protected override void Update()
    {
        if (TimerTextUI is not null) TimerTextUI.Content = ShownText;
        MeasureElapsed();
        FormatText();
        if (!_countsDown) CountUp();
        else if (timerStart) CountDown();
        if (!Armed()) return;
        EruptAtZero();
    }

    /// <summary>Game time since the start line; zero while the clock waits, the start time moving along with game time until then.</summary>
    private void MeasureElapsed()
    {
        float now = Clock.Time;
        if (!timerStart) startTime = now;
        guiTime = now - startTime;
        guiTimeGP = (int)MathF.Floor(guiTime * 1000f);
    }

    /// <summary>
    /// The text of the current parts. It changes once a second at most, so it is formatted only when a
    /// part changed: a running clock makes no new string each frame.
    /// </summary>
    private void FormatText()
    {
        if (hours == _shownHours && minutes == _shownMinutes && seconds == _shownSeconds && textTime.Length > 0) return;
        textTime = Format(hours, minutes, seconds);
        (_shownHours, _shownMinutes, _shownSeconds) = (hours, minutes, seconds);
    }

    /// <summary>Every level but the volcano: the elapsed whole seconds as hours, minutes and seconds.</summary>
    private void CountUp()
    {
        int s = (int)guiTime;
        hours = s / 3600;
        minutes = s / 60 % 60;
        seconds = s % 60;
    }

    /// <summary>
    /// The volcano: the time left of <see cref="minutes_10"/> minutes (or of the short test countdown).
    /// The parts keep their values while the clock waits, so the idle text stays "0:00:00".
    /// </summary>
    private void CountDown()
    {
        hours = (int)guiTime / 3600;
        if (level3Debug)
        {
            minutes = (int)(1 - guiTime / 60f);
            seconds = (int)(8 - guiTime % 60f);
        }
        else
        {
            // The whole seconds left, split into minutes and seconds. Truncating the minutes and the
            // seconds apart read as the same time everywhere but at a whole minute gone, where the
            // float rounding of the two parts disagreed and the countdown jumped a minute back up for
            // a frame (0:09:00, then 0:09:59, then 0:08:59), and a finish in that frame kept it.
            int left = (int)Math.Floor(minutes_10 * 60.0 - guiTime);
            minutes = left / 60;
            seconds = left % 60;
        }
    }

    /// <summary>
    /// Whether the countdown may erupt: only once it has shown <see cref="ArmingText"/> (or the test
    /// countdown's arming text this tick), so the idle "0:00:00" before the start never erupts.
    /// </summary>
    private bool Armed()
    {
        if (textTime == ArmingText) timerIsOngoing = true;
        if (level3Debug && textTime == DebugArmingText)
        {
            timerIsOngoing = true;
            return true;
        }
        return timerIsOngoing;
    }

    /// <summary>The volcano countdown shows zero: the eruption, once, and the clock stops at zero.</summary>
    private void EruptAtZero()
    {
        if (!eruptionStop || !_countsDown || textTime != ZeroText) return;
        eruption = true;
        eruptionStop = false;
        timerStart = false;
        Analytics.LogEvent(World, "end_time_volcano");
    }

    private bool _countsDown;

    /// <summary>The clock counts down to an eruption (the volcano level).</summary>
    public bool CountsDown => _countsDown;

    /// <summary>
    /// What the label shows: the clock's text, except that a countdown still waiting for its start
    /// shows the time it will count down from. Its own text stays "0:00:00" until then (the eruption
    /// test keeps to it), which on screen read as time already up.
    /// </summary>
    public string ShownText => _countsDown && !timerIsOngoing && !eruption && (textTime.Length == 0 || textTime == ZeroText) ? FullCountdownText : textTime;

    /// <summary>The whole countdown, extra minutes included, as the clock writes time.</summary>
    public string FullCountdownText => level3Debug ? Format(0, 0, 8) : Format(minutes_10 / 60, minutes_10 % 60, 0);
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
