using System.Globalization;
using Dervalo.Engine;
using Dervalo.Engine.Storage;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Mazes;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.Play.RandomMaze;
using Dervalo.Game.Play.Runner;
using Dervalo.Game.Play.Timer;
using Dervalo.Game.State;

namespace Dervalo.Game.Play.Ghost;

/// <summary>
/// A level run against its best run: the ghost of the best run (its file in the data folder) runs
/// beside the player on the level clock, a split shows at the start line, at each third of the way
/// and at the finish, and the run itself is recorded, to become the new ghost when it is the level's
/// new best. Which run is a new best the level's best time decides (the best-time keys for a
/// handcrafted level, the daily maze's own keys for the daily maze); any other random maze has a
/// ghost per code, and a run beats it by beating the ghost's own time.
/// </summary>
public sealed class GhostRace : Component
{
    public timer? clock;
    public EndTimer2? end;
    /// <summary>The runner's model, whose place, facing and pose the ghost takes.</summary>
    public Transform? runnerModel;
    public CharacterPose? pose;
    public GUIController? gui;
    public Text? splitAt, splitValue;

    private readonly GhostRecorder _recorder = new();
    private GhostSplits? _splits;
    private LevelGrid? _grid;
    private GhostRun? _ghost;
    private GhostView? _view;
    private Text? _finishLine;
    private bool _ready, _gaveUp, _finished, _show;
    private int _level;
    private string _code = "";
    private string _dataFolder = "";
    private int _skin = 1;
    private float _levelTime;
    private int _startLineMs = -1;
    private int _thirdsPassed;
    private readonly int[] _thirdMs = [-1, -1];
    private float _splitHideAt;

    /// <summary>The ghost this run races, or null when there is none (or it could not be read).</summary>
    public GhostRun? Ghost => _ghost;
    public GhostView? View => _view;
    /// <summary>The split times this run has set so far, in milliseconds, -1 until reached: start line (level time), first and second third (clock).</summary>
    public int SplitMs(int split) => split == GhostSplits.StartLine ? _startLineMs : _thirdMs[split - 1];

    /// <summary>Puts the race on a level: the runner of <paramref name="rig"/> against the clock and finish of <paramref name="run"/>.</summary>
    public static GhostRace Add(Scene scene, PlayerRig rig, LevelRunParts run, Transform onScreen, GUIController gui)
    {
        var race = scene.Create("GhostRace").AddComponent<GhostRace>();
        race.clock = run.Clock;
        race.end = run.End;
        race.runnerModel = rig.Model.Transform;
        race.pose = rig.Model.GetComponent<CharacterPose>();
        race.gui = gui;
        (race.splitAt, race.splitValue) = GhostLabels.BuildSplit(onScreen);
        return race;
    }

    protected override void Start()
    {
        if (end is not null) end.RunFinished += OnRunFinished;
    }

    protected override void OnDestroy()
    {
        if (end is not null) end.RunFinished -= OnRunFinished;
    }

    /// <summary>
    /// Learns which level (or maze) this is and loads its ghost. The random maze's map exists only
    /// once its maze is built, in the scene's first frame, so this waits for it.
    /// </summary>
    private bool Prepare()
    {
        if (_ready || _gaveUp) return _ready;
        var info = LevelCatalog.Current(World);
        if (info is null || clock is null || end is null || runnerModel is null) { _gaveUp = true; return false; }
        if (World.FindObjectOfType<LevelMap>() is not { } map) return false;
        _level = info.Id;
        // The finish split goes on the panel the finish shows: the random maze's popup, or the end panel.
        var (panel, line) = (end.EndLevel_Panel, GhostLabels.FinishSplitName);
        if (info.Kind == LevelKind.Random)
        {
            if (World.FindObjectOfType<mazeSpawnerGenMazes>() is not { } spawner) { _gaveUp = true; return false; }
            _code = spawner.Code.Compact;
            (panel, line) = (spawner.Popup_EndLevel, GhostLabels.RandomFinishSplitName);
        }
        _finishLine = panel?.FindDescendant(line)?.GetComponent<Text>();
        try { _splits = new GhostSplits(map.Grid.Layout, map.StepsToFinish); }
        catch (InvalidOperationException e)
        {
            Log.Warning($"ghost: no splits in {info.SceneName}: {e.Message}");
            _gaveUp = true;
            return false;
        }
        _grid = map.Grid;
        _skin = gui?.SkinWornInLevel() ?? 1;
        _dataFolder = World.Services.App.DataFolder;
        if (_dataFolder.Length > 0) _ghost = GhostFiles.Load(_dataFolder, _level, _code, Log);
        _show = GhostSwitch.IsOn(Prefs) && _ghost is not null;
        if (_show)
        {
            _view = GhostView.Build(GameObject.Scene!, _ghost!.Skin);
            _view.Pose(_ghost.At(0));
        }
        _ready = true;
        return true;
    }

    protected override void LateUpdate()
    {
        if (!Prepare() || _finished) return;
        _levelTime += Clock.DeltaTime;
        bool running = clock!.timerStart && clock.Enabled;
        var now = Capture();
        _recorder.Observe(clock.guiTime, running, now);
        if (running)
        {
            if (_startLineMs < 0)
            {
                _startLineMs = Millis(_levelTime - clock.guiTime);
                ShowSplit(GhostSplits.StartLine, _startLineMs);
            }
            PassThirds(now, clock.guiTime);
        }
        _view?.Pose(_ghost!.At(running ? clock.guiTime : 0));
        if (splitValue is not null && splitValue.GameObject.ActiveSelf && Clock.Time >= _splitHideAt)
        {
            splitValue.GameObject.SetActive(false);
            splitAt?.GameObject.SetActive(false);
        }
    }

    private GhostFrame Capture()
    {
        var p = pose?.Current() ?? default;
        return new GhostFrame(runnerModel!.Position, GhostView.YawOf(runnerModel.Rotation), p.ArmL, p.ArmR, p.LegL, p.LegR, p.Lift);
    }

    private void PassThirds(in GhostFrame at, float clockSeconds)
    {
        if (_splits!.StepsLeft(_grid!.CellAt(at.Position)) is not { } left) return;
        int passed = GhostSplits.ThirdsPassed(_splits.RouteLength, left);
        while (_thirdsPassed < passed)
        {
            _thirdsPassed++;
            _thirdMs[_thirdsPassed - 1] = Millis(clockSeconds);
            ShowSplit(_thirdsPassed, _thirdMs[_thirdsPassed - 1]);
        }
    }

    private void ShowSplit(int split, int ms)
    {
        if (!_show || splitValue is null) return;
        double delta = (ms - _ghost!.SplitMs(split)) / 1000.0;
        splitValue.Content = GhostSplits.Format(delta);
        splitValue.Color = GhostSplits.ColourOf(delta);
        splitValue.GameObject.SetActive(true);
        if (splitAt is not null)
        {
            splitAt.Content = GhostSplits.Names[split];
            splitAt.GameObject.SetActive(true);
        }
        _splitHideAt = Clock.Time + GhostLabels.ShownSeconds;
    }

    private static int Millis(float seconds) => (int)MathF.Floor(MathF.Max(0, seconds) * 1000f);

    /// <summary>The finish: the finish split on the end panel, and the run kept as the ghost when it is the new best.</summary>
    private void OnRunFinished(float score, BestTimeOutcome? outcome)
    {
        if (!_ready || _finished) return;
        _finished = true;
        int finishMs = Millis(score);
        var atFinish = Capture();
        PassThirds(atFinish, score);
        if (_show && _finishLine is not null)
        {
            double delta = score - _ghost!.FinishMs / 1000.0;
            _finishLine.Content = GhostLabels.FinishLine(delta);
            _finishLine.Color = GhostSplits.ColourOf(delta);
        }
        splitValue?.GameObject.SetActive(false);
        splitAt?.GameObject.SetActive(false);

        bool best = outcome switch
        {
            BestTimeOutcome.First or BestTimeOutcome.Record => true,
            BestTimeOutcome.NotBetter => false,
            // A maze of no best time of its own: its ghost's time is its best.
            _ => _code.Length > 0 && (_ghost is null || finishMs < _ghost.FinishMs),
        };
        if (!best) return;
        if (!CanWrite(out var why))
        {
            Log.Info($"ghost: a new best of {Seconds(finishMs)} s, not kept: {why}");
            return;
        }
        int first = _thirdMs[0] < 0 ? finishMs : _thirdMs[0], second = _thirdMs[1] < 0 ? finishMs : _thirdMs[1];
        var run = _recorder.Finish(finishMs, atFinish, _level, _code, _skin, _startLineMs, first, second);
        if (run is null)
        {
            Log.Info($"ghost: a new best of {Seconds(finishMs)} s, not kept: a ghost holds at most {GhostRun.MaxFinishMs / 60000} minutes");
            return;
        }
        var path = GhostFiles.PathOf(_dataFolder, _level, _code);
        try
        {
            GhostFiles.Save(_dataFolder, run);
            Log.Info($"ghost: the new best of {Seconds(finishMs)} s is the ghost in {path} ({run.ToBytes().Length.ToString(CultureInfo.InvariantCulture)} bytes)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"ghost: could not keep the new best in {path}: {e.Message}");
        }
    }

    private bool CanWrite(out string why)
    {
        why = "";
        if (_dataFolder.Length == 0) why = "this run has no data folder";
        else if (Prefs is FilePreferenceStore { ReadOnlyReason: not null }) why = "this run writes nothing into the data folder";
        return why.Length == 0;
    }

    private static string Seconds(int ms) => (ms / 1000.0).ToString("0.000", CultureInfo.InvariantCulture);
}
