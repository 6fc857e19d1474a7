using Dervalo.Engine;

namespace Dervalo.Game.Mazes;

/// <summary>Where a generated maze starts.</summary>
public enum StartPlacement
{
    /// <summary>No start cell is reported; whoever places the player picks a fallback.</summary>
    None,
    /// <summary>Cell (0, 0), the corner at the maze's origin.</summary>
    Origin,
    /// <summary>A cell drawn uniformly from the whole maze.</summary>
    Random,
}

/// <summary>Where a generated maze ends.</summary>
public enum FinishPlacement
{
    /// <summary>No finish cell is reported.</summary>
    None,
    /// <summary>The cell diagonally opposite the origin, (width-1, height-1).</summary>
    OppositeCorner,
    /// <summary>The cells of the outer ring that lie the longest route away from the start.</summary>
    FarthestOnBorder,
}

/// <summary>How many start and finish cells a maze reports, and where.</summary>
public sealed record MazePlacement(StartPlacement Start = StartPlacement.Origin, FinishPlacement Finish = FinishPlacement.FarthestOnBorder, int FinishCount = 1)
{
    public static readonly MazePlacement Default = new();
}

/// <summary>
/// Carves perfect mazes (every cell reachable, exactly one route between any two cells) with Wilson's
/// algorithm: loop-erased random walks grafted onto a growing tree. Every spanning tree of the grid is
/// equally likely, so no layout family (long corridors, short spurs) is favoured, whatever the size.
/// The expected number of walk steps grows as n log n for n cells on a grid; each step is a table
/// look-up and one random number, so in practice the time per cell stays nearly flat.
/// </summary>
public static class MazeGenerator
{
    public static Maze Generate(int width, int height, GameRandom random, MazePlacement? placement = null)
    {
        placement ??= MazePlacement.Default;
        if (placement.FinishCount < 0) throw new ArgumentOutOfRangeException(nameof(placement), "finish count cannot be negative");
        var maze = new Maze(width, height);
        Carve(maze, random);
        Place(maze, random, placement);
        return maze;
    }

    private static void Carve(Maze maze, GameRandom random)
    {
        int w = maze.Width, n = maze.CellCount;
        if (n == 1) return;
        var inTree = new bool[n];
        // The way each cell's walk last left it; a revisit overwrites it, which is the loop erasure.
        var exit = new byte[n];
        // The root does not change the distribution; the centre keeps the walks short.
        inTree[maze.Index(new Cell(maze.Width / 2, maze.Height / 2))] = true;
        for (int first = 0; first < n; first++)
        {
            if (inTree[first]) continue;
            int u = first;
            while (!inTree[u])
            {
                byte d = RandomExit(u, w, maze.Height, random);
                exit[u] = d;
                u += Offset(d, w);
            }
            u = first;
            while (!inTree[u])
            {
                inTree[u] = true;
                var side = (Side)exit[u];
                maze.Carve(maze.CellAt(u), side);
                u += Offset(exit[u], w);
            }
        }
    }

    // A uniform choice among the cell's existing neighbours: a simple random walk on the grid graph.
    private static byte RandomExit(int index, int w, int h, GameRandom random)
    {
        int x = index % w, y = index / w;
        Span<byte> ways = stackalloc byte[4];
        int k = 0;
        if (x + 1 < w) ways[k++] = (byte)Side.East;
        if (x > 0) ways[k++] = (byte)Side.West;
        if (y + 1 < h) ways[k++] = (byte)Side.North;
        if (y > 0) ways[k++] = (byte)Side.South;
        return ways[random.Range(0, k)];
    }

    private static int Offset(byte side, int w) => (Side)side switch
    {
        Side.East => 1,
        Side.West => -1,
        Side.North => w,
        _ => -w,
    };

    private static void Place(Maze maze, GameRandom random, MazePlacement placement)
    {
        Cell? start = placement.Start switch
        {
            StartPlacement.Origin => new Cell(0, 0),
            StartPlacement.Random => maze.CellAt(random.Range(0, maze.CellCount)),
            _ => null,
        };
        if (start is { } s) maze.StartCells.Add(s);
        if (placement.FinishCount == 0) return;
        switch (placement.Finish)
        {
            case FinishPlacement.OppositeCorner:
                maze.FinishCells.Add(new Cell(maze.Width - 1, maze.Height - 1));
                break;
            case FinishPlacement.FarthestOnBorder:
                {
                    // With no start the routes are measured from the origin, where a player would be put.
                    var from = start ?? new Cell(0, 0);
                    var dist = maze.Distances(from);
                    var ring = BorderCells(maze).Where(c => c != from || maze.CellCount == 1)
                        .OrderByDescending(c => dist[maze.Index(c)]).ThenBy(c => maze.Index(c))
                        .Take(placement.FinishCount);
                    // Nearest first: the way to the first finish never runs through another one.
                    maze.FinishCells.AddRange(ring.OrderBy(c => dist[maze.Index(c)]).ThenBy(c => maze.Index(c)));
                    break;
                }
        }
    }

    /// <summary>The outer ring of cells, each once, in index order.</summary>
    public static IEnumerable<Cell> BorderCells(Maze maze)
    {
        for (int y = 0; y < maze.Height; y++)
            for (int x = 0; x < maze.Width; x++)
                if (x == 0 || y == 0 || x == maze.Width - 1 || y == maze.Height - 1) yield return new Cell(x, y);
    }
}
