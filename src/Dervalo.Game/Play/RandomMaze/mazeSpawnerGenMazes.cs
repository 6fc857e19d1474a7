using System.Numerics;
using Dervalo.Engine;
using Dervalo.Game.Mazes;
using Dervalo.Game.Menus.LevelSelect;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.Play.LevelEnd;

namespace Dervalo.Game.Play.RandomMaze;

/// <summary>
/// Builds the random level's maze on its first frame, in the size of the difficulty chosen in the
/// menu, puts an exit at every finish cell and the player on the first start cell, and ends the run
/// when the player reaches any exit.
/// </summary>
public sealed class mazeSpawnerGenMazes : Component
{
    public MazeEngine? mazeEngine;
    public EndTimer2? _endtimer;
    /// <summary>The exit-trigger template; each copy is made active.</summary>
    public GameObject? exitTrigger;
    public GameObject? mazePlayer;
    public GameObject? Popup_EndLevel;
    public bool needGenerateNewMaze = true;

    // The total of random mazes must count each run once, however many exits the runner touches.
    private bool _finished;

    private MazeCode? _code;

    /// <summary>
    /// The maze this scene builds: the one pinned (a code, the daily maze), else a new one of the
    /// chosen size with its ground, walls and seed drawn from the world's random numbers. Decided the
    /// first time anything asks, on the main thread, and kept for the scene.
    /// </summary>
    public MazeCode Code
    {
        get
        {
            if (_code is { } known) return known;
            var (w, h) = RandomMazeChoice.Size ?? ChosenSize(mazeEngine?.width ?? RandomLevelScene.DefaultCells, mazeEngine?.height ?? RandomLevelScene.DefaultCells);
            var code = RandomMazeChoice.Pinned ?? MazeCode.Random(w, h, World.Random);
            _code = code;
            Log.Info($"random maze {code.Text}: {code.Width} x {code.Height}, ground {code.Ground}, walls {code.Walls}{(IsDaily ? ", the daily maze of " + RandomMazeChoice.DailyDay!.Value.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) : "")}");
            return code;
        }
    }

    /// <summary>This scene's maze is the daily maze (of <see cref="RandomMazeChoice.DailyDay"/>).</summary>
    public bool IsDaily => RandomMazeChoice.DailyDay is not null && RandomMazeChoice.Pinned == _code;

    protected override void Start()
    {
        mazePlayer?.Transform.SetParent(null, keepWorld: true);
        SetMazeSize();
    }

    /// <summary>The maze's size and seed, from its code.</summary>
    public void SetMazeSize()
    {
        if (mazeEngine is null) return;
        var code = Code;
        mazeEngine.SetSize(code.Width, code.Height);
        mazeEngine.seed = code.Seed;
    }

    /// <summary>The size the chosen difficulty asks for, or the given size when none was chosen.</summary>
    public static (int Width, int Height) ChosenSize(int width, int height)
    {
        if (setRandomMazeButton.easyMaze) (width, height) = (7, 7);
        if (setRandomMazeButton.mediumMaze) (width, height) = (12, 12);
        if (setRandomMazeButton.hardMaze) (width, height) = (20, 20);
        return (width, height);
    }

    protected override void Update()
    {
        if (!needGenerateNewMaze) return;
        needGenerateNewMaze = false;
        generateNewMaze();
    }

    public void generateNewMaze()
    {
        var engine = mazeEngine!;
        engine.DestroyMaze();
        engine.GenerateMaze();
        float pw = engine.PieceWidth, ph = engine.PieceHeight;

        foreach (var cell in engine.FinishCells)
        {
            var exit = World.Instantiate(exitTrigger!, engine.Transform);
            exit.Transform.LocalPosition = new Vector3(cell.X * pw, 1, -cell.Y * ph);
            exit.SetActive(true);
            // Each exit is hooked up as it is made: a search of the scene would also find the exits of
            // an earlier maze and hook them up a second time.
            exit.GetComponent<ExitTrigger>()!.Register(finishHandler);
        }

        if (mazePlayer is not null)
        {
            if (engine.StartCells.Count > 0)
            {
                var s = engine.StartCells[0];
                mazePlayer.Transform.Position = new Vector3(s.X * pw, 0.9f, -s.Y * ph);
                FaceOpenWay(engine, s);
            }
            else mazePlayer.Transform.Position = new Vector3(0, 1, 0);
        }
    }

    // The runner starts looking down the passage out of its cell rather than at a wall.
    private void FaceOpenWay(MazeEngine engine, Cell start)
    {
        var open = engine.Maze!.OpenSides(start);
        float? yaw = (open & Side.North) != 0 ? 0f : (open & Side.East) != 0 ? 90f : (open & Side.West) != 0 ? -90f : (open & Side.South) != 0 ? 180f : null;
        if (yaw is { } y) mazePlayer!.Transform.Rotation = GameAxes.Euler(new Vector3(0, y, 0));
    }

    public void finishHandler()
    {
        if (_finished) return;
        _finished = true;
        Popup_EndLevel?.SetActive(true);
        if (_endtimer is not { } end) return;
        end.EndLevelForRandom();
        BestTimeOutcome? outcome = null;
        if (IsDaily)
        {
            outcome = DailyBest.Offer(Prefs, RandomMazeChoice.DailyDay!.Value, end.score, (int)MathF.Floor(end.score * 1000f), end.scoreHMS);
            // The server's daily board ("daily", one period a UTC day) takes this time once the game has a client for it.
        }
        end.ReportRunFinished(outcome);
    }
}
