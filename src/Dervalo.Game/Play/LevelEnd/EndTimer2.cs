using System.Globalization;
using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Flow;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.Play.Timer;
using Dervalo.Game.Play.Volcano;
using Dervalo.Game.Services;
using Dervalo.Game.State;

namespace Dervalo.Game.Play.LevelEnd;

/// <summary>
/// The finish of a level. Reaching it freezes the clock, keeps the level's best time (seconds,
/// milliseconds and the clock text, always written together), opens the next level of the season,
/// shows the end-of-level panel and asks for a rating after chosen levels. The volcano level stores
/// its time here but shows the panel only after its closing sequence; the random maze adds its run
/// to a running total instead, through <see cref="EndLevelForRandom"/>.
/// </summary>
public sealed class EndTimer2 : Component
{
    public const string YourTimeLabel = "YOUR TIME: ";
    public const string VolcanoTimeLabel = "TIME TO VOLCANO ERUPTION: ";
    public const string BestTimeLabel = "BEST TIME: ";

    public timer? script2;
    public eruption_new? eruptionScript;
    public float score;
    public int scoreGP;
    public string scoreHMS = "";
    public float FirstScore;
    public string FirstScoreString = "";
    public bool newRecord;
    public bool EndOfLevel;
    public bool EndOfLevelRandom;
    public string LevelName = "";
    public string EndInfoScore = YourTimeLabel;
    public int level_index;
    public Text? your_time_UI, best_time_UI;
    /// <summary>The end panel's lines of what a first finish opened (next mazes, skins).</summary>
    public Text? opened_UI;
    public Text? text_timer_random, text_timer_random_whole;
    public GameObject? record_time_UI;
    public GameObject? EndLevel_Panel;
    public GameObject? EndPanelFailed;
    public GameObject? OnScreengui_Panel;
    public GameObject? StopFootsteps;
    public GameObject? VulcanoFinishLights;
    /// <summary>What the last finish did to the level's best time; null where the level keeps none.</summary>
    public BestTimeOutcome? scoreOutcome;

    /// <summary>
    /// A run reached the finish: its clock time and what it did to the best time it counts for (null
    /// for a random maze of no such best time). The ghost decides by it whether to keep the run.
    /// </summary>
    public event Action<float, BestTimeOutcome?>? RunFinished;

    /// <summary>Which levels and skins were open when the level began.</summary>
    private OpenState? _openAtStart;

    protected override void Start()
    {
        UpdateHScore();
        _openAtStart = OpenState.Of(Prefs);
        newRecord = false;
        LevelName = World.Scenes.ActiveName;
        level_index = World.Scenes.ActiveBuildIndex;
        EndInfoScore = IsVolcano ? VolcanoTimeLabel : YourTimeLabel;
    }

    /// <summary>The key stem of the active scene's best time, or null where no best time is kept.</summary>
    private string? Stem => LevelCatalog.Current(World)?.KeyStem;

    private bool IsVolcano => LevelCatalog.CurrentKind(World) == LevelKind.Volcano;

    /// <summary>The best time as it stood when the level began: the panel shows this one.</summary>
    public void UpdateHScore()
    {
        if (Stem is not { } s) return;
        FirstScore = BestTimes.Seconds(Prefs, s);
        FirstScoreString = BestTimes.Text(Prefs, s);
    }

    protected override void OnTriggerEnter(Component other) => FinishReached();

    /// <summary>
    /// The finish sequence. It has no once-guard: entering again repeats it, but with the clock frozen a
    /// repeat cannot store a better time.
    /// </summary>
    public void FinishReached()
    {
        // After the eruption the level is lost: a runner still steered to the finish (keys work with
        // the on-screen controls gone) must not store the stopped clock's zero as a best time.
        if (script2!.eruption) return;
        // Once the boat has sailed the level is won: a late entry must not light the boat again.
        if (eruptionScript is { stopHappyEnd: true }) return;
        script2.Enabled = false;
        scoreHMS = script2.textTime;
        score = script2.guiTime;
        scoreGP = script2.guiTimeGP;
        AddScore(score, scoreHMS);
        if (IsVolcano)
        {
            VulcanoFinishLights?.SetActive(false);
            eruptionScript!.EnableBoatLights();
        }
        else
        {
            EndOfLevel = true;
            EndLevelPanel();
        }
        GUIController.Instance?.Hide_Banner();
        SetPermLevelUnlock();
        CheckRatePanelRequest();
        ReportRunFinished(scoreOutcome);
    }

    /// <summary>Tells who listens that the run is over, once everything the finish itself does is done.</summary>
    public void ReportRunFinished(BestTimeOutcome? outcome) => RunFinished?.Invoke(score, outcome);

    /// <summary>Keeps the finish as the best time on a first finish or a faster one; only a faster one is a record.</summary>
    public void AddScore(float score, string scoreHMS)
    {
        if (Stem is not { } s) return;
        scoreOutcome = BestTimes.Offer(Prefs, s, score, scoreGP, scoreHMS);
        if (scoreOutcome == BestTimeOutcome.Record) newRecord = true;
    }

    public void SetPermLevelUnlock()
    {
        foreach (int n in LevelCatalog.PermanentUnlocksOnFinish(World.Scenes.ActiveBuildIndex))
            Prefs.SetString(PrefKeys.PermUnlockLevel(n), PrefKeys.UnlockTag);
    }

    public void CheckRatePanelRequest()
    {
        if (LevelCatalog.AsksForRating(World.Scenes.ActiveBuildIndex)) Prefs.SetString(PrefKeys.ShowRateRequest, PrefKeys.ShowRateRequestTag);
    }

    public void EndLevelPanel()
    {
        EndLevel_Panel!.SetActive(true);
        your_time_UI!.Content = EndInfoScore + scoreHMS;
        best_time_UI!.Content = BestTimeLabel + FirstScoreString;
        // A first finish has no best time to show, and "BEST TIME:" over nothing read as something
        // missing: the line stands down and what the finish opened takes its place.
        bool first = FirstScoreString.Length == 0;
        best_time_UI.GameObject.SetActive(!first);
        if (opened_UI is not null)
        {
            opened_UI.Content = first ? (_openAtStart ?? OpenState.Of(Prefs)).OpenedSince(Prefs, level_index).FirstFinishText : "";
            opened_UI.GameObject.SetActive(first);
        }
        OnScreengui_Panel!.SetActive(false);
        if (newRecord) record_time_UI!.SetActive(true);
        StopFootsteps?.SetActive(false);
        Analytics.LogEvent(World, "end_level_" + World.Scenes.ActiveBuildIndex.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Both volcano endings take the controls away. Hiding them is not enough on the desktop, where
    /// keys and the pad still steer: the runner is stopped too, so it cannot walk on unseen (into the
    /// boat or the finish) or bring its footsteps back over the eruption and the closing music.
    /// </summary>
    public void OffGUIvolcano()
    {
        OnScreengui_Panel!.SetActive(false);
        if (UltimateController.Instance is { } joystick)
        {
            joystick.StopMoveBecausePopup();
            joystick.AudioFootstepsStop();
        }
        World.FindObjectOfType<CameraRelativeControl>()?.StopCharacterOnFinish();
    }

    /// <summary>A random maze is done: its time joins the total of every random maze finished.</summary>
    public void EndLevelForRandom()
    {
        if (!IsVolcano) EndOfLevelRandom = true;
        script2!.Enabled = false;
        OnScreengui_Panel!.SetActive(false);
        StopFootsteps?.SetActive(false);
        score = script2.guiTime;
        scoreHMS = script2.textTime;
        float total = BestTimes.AddToRandomTotal(Prefs, score);
        text_timer_random!.Content = scoreHMS;
        text_timer_random_whole!.Content = FormatTotal(total);
        GUIController.Instance?.Hide_Banner();
        Analytics.LogEvent(World, "end_level_random");
    }

    /// <summary>A total of seconds as the clock shows time: hours, then two-digit minutes and seconds.</summary>
    public static string FormatTotal(float total) =>
        timer.Format((int)MathF.Floor(total / 3600f), (int)MathF.Floor(total / 60f) % 60, (int)MathF.Floor(total % 60f));
}
