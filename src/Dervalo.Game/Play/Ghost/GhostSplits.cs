using System.Globalization;
using Dervalo.Engine;
using Dervalo.Game.Mazes;

namespace Dervalo.Game.Play.Ghost;

/// <summary>
/// Where the splits of a level fall: at the start line, at each third of the way and at the finish.
/// The way is the solver's route from the spawn to the finish, measured in steps; a runner is as far
/// along it as the route's length less the steps still left from its cell to the finish, so a third
/// counts wherever the runner took its own way (a loop, a dead end and back).
/// </summary>
public sealed class GhostSplits
{
    public const int StartLine = 0, FirstThird = 1, SecondThird = 2, Finish = 3;
    public static readonly string[] Names = ["START", "1/3", "2/3", "FINISH"];

    private readonly MazeSolver.StepTable _left;

    /// <summary>The splits of <paramref name="layout"/>, with the steps left to its finish when they were worked out already.</summary>
    public GhostSplits(LevelLayout layout, MazeSolver.StepTable? stepsToFinish = null)
    {
        _left = stepsToFinish ?? MazeSolver.DistancesTo(layout, layout.Finish);
        // The steps left from the spawn are the length of the shortest way from it.
        RouteLength = _left[layout.Spawn] ?? throw new InvalidOperationException($"{layout.Source}: no way from the spawn to the finish");
    }

    /// <summary>The solver's route from the spawn to the finish, in steps.</summary>
    public int RouteLength { get; }

    /// <summary>Steps left from <paramref name="cell"/> to the finish, or null for a cell off the way (a wall, outside).</summary>
    public int? StepsLeft(GridPos cell) => _left[cell];

    /// <summary>
    /// How many thirds of a route <paramref name="routeLength"/> steps long a runner has passed with
    /// <paramref name="stepsLeft"/> steps still to go: a third is passed once the way run (the route
    /// less the steps left) reaches a third of the route, on the dot included.
    /// </summary>
    public static int ThirdsPassed(int routeLength, int stepsLeft)
    {
        long run = (long)routeLength - stepsLeft;
        int passed = 0;
        for (int k = 1; k <= 2; k++)
            if (run * 3 >= (long)k * routeLength) passed = k;
        return passed;
    }

    /// <summary>A split as shown: ahead with a minus, behind with a plus, in seconds to two places ("-1.24", "+0.80", "0.00").</summary>
    public static string Format(double deltaSeconds)
    {
        double rounded = Math.Round(deltaSeconds, 2, MidpointRounding.AwayFromZero);
        if (rounded == 0) return "0.00";
        return (rounded < 0 ? "-" : "+") + Math.Abs(rounded).ToString("0.00", CultureInfo.InvariantCulture);
    }

    public static readonly Color Ahead = new(0.3f, 0.95f, 0.45f), Behind = new(1f, 0.38f, 0.32f), Even = Color.White;

    /// <summary>Green ahead, red behind, white for a tie to the hundredth.</summary>
    public static Color ColourOf(double deltaSeconds)
    {
        double rounded = Math.Round(deltaSeconds, 2, MidpointRounding.AwayFromZero);
        return rounded < 0 ? Ahead : rounded > 0 ? Behind : Even;
    }
}
