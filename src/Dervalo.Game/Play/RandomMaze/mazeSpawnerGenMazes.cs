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
            var code = NextCode(World.Random, mazeEngine?.width ?? RandomLevelScene.DefaultCells, mazeEngine?.height ?? RandomLevelScene.DefaultCells);
            _code = code;
            var (w, h) = NextSize(code.Width, code.Height);
            Log.Info($"random maze {code.Text}: {code.Width} x {code.Height}, ground {code.Ground}, walls {code.Walls}{(IsDaily ? ", the daily maze of " + RandomMazeChoice.DailyDay!.Value.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) : "")}"
                + (debugMazeSize > 0 ? $"; carved {w} x {h} (the debugging size)" : ""));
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

    /// <summary>The maze's size and seed, from its code (the size from the debugging size when one is set).</summary>
    public void SetMazeSize()
    {
        if (mazeEngine is null) return;
        var code = Code;
        var (w, h) = NextSize(code.Width, code.Height);
        mazeEngine.SetSize(w, h);
        mazeEngine.seed = code.Seed;
    }

    /// <summary>
    /// The size the next maze is carved in: the debugging size, else the pinned maze's, else the size
    /// kept for new mazes, else the difficulty's, else the given size.
    /// </summary>
    public static (int Width, int Height) NextSize(int width, int height)
    {
        if (debugMazeSize > 0) return ChosenSize(width, height);
        if (RandomMazeChoice.Pinned is { } pinned) return (pinned.Width, pinned.Height);
        return RandomMazeChoice.Size ?? ChosenSize(width, height);
    }

    /// <summary>
    /// The code of the next maze: the pinned one, else a new one of the next size with its ground,
    /// walls and seed drawn from <paramref name="random"/>. A code holds no more than
    /// <see cref="MazeCode.MaxCells"/> cells a side, so under a larger debugging size it is written at
    /// the nearest size it holds, its seed carving the large maze.
    /// </summary>
    public static MazeCode NextCode(GameRandom random, int width, int height)
    {
        if (RandomMazeChoice.Pinned is { } pinned) return pinned;
        var (w, h) = NextSize(width, height);
        return MazeCode.Random(Math.Clamp(w, MazeCode.MinCells, MazeCode.MaxCells), Math.Clamp(h, MazeCode.MinCells, MazeCode.MaxCells), random);
    }

    /// <summary>The most cells a side <see cref="debugMazeSize"/> takes.</summary>
    public const int MaxDebugMazeSize = 1000;

    /// <summary>
    /// For testing and measuring: a maze of this many cells a side (1 to <see cref="MaxDebugMazeSize"/>)
    /// whatever difficulty was chosen; 0, the default, leaves the choice alone. Set by the command
    /// line's --maze-size or a QA script's set field.
    /// </summary>
    public static int debugMazeSize;

    /// <summary>The size the chosen difficulty asks for (or the debugging size), else the given size.</summary>
    public static (int Width, int Height) ChosenSize(int width, int height)
    {
        if (debugMazeSize > 0)
        {
            int n = Math.Min(debugMazeSize, MaxDebugMazeSize);
            return (n, n);
        }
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
