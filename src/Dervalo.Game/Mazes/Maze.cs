namespace Dervalo.Game.Mazes;

/// <summary>A cell of a grid maze: 0 ≤ X &lt; width, 0 ≤ Y &lt; height.</summary>
public readonly record struct Cell(int X, int Y)
{
    public override string ToString() => $"({X}, {Y})";
}

/// <summary>The four ways out of a cell. +y runs away from the maze's origin, along -z in the world.</summary>
[Flags]
public enum Side : byte
{
    None = 0,
    East = 1,   // +x
    West = 2,   // -x
    North = 4,  // +y
    South = 8,  // -y
}

/// <summary>
/// A grid maze: which neighbouring cells are joined by a passage, and where the run starts and ends.
/// Passages are stored once per cell as a set of open sides, always kept symmetric.
/// </summary>
public sealed class Maze
{
    private readonly Side[] _open;

    public Maze(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"a maze needs at least one cell, not {width} x {height}");
        if ((long)width * height > 50_000_000) throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height} cells is too large a maze");
        Width = width; Height = height;
        _open = new Side[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public int CellCount => _open.Length;

    /// <summary>Where the player begins; empty when the maze does not say.</summary>
    public List<Cell> StartCells { get; } = new();
    /// <summary>Where the run ends; any of them will do.</summary>
    public List<Cell> FinishCells { get; } = new();

    public bool Contains(Cell c) => (uint)c.X < (uint)Width && (uint)c.Y < (uint)Height;
    public int Index(Cell c) => c.Y * Width + c.X;
    public Cell CellAt(int index) => new(index % Width, index / Width);

    public Side OpenSides(Cell c) => _open[Index(c)];
    public bool IsOpen(Cell c, Side side) => (_open[Index(c)] & side) != 0;

    /// <summary>Joins a cell to its neighbour on <paramref name="side"/>; the neighbour must exist.</summary>
    public void Carve(Cell c, Side side)
    {
        var n = Step(c, side);
        if (!Contains(c) || !Contains(n)) throw new ArgumentOutOfRangeException(nameof(side), $"no cell beyond {c} to the {side}");
        _open[Index(c)] |= side;
        _open[Index(n)] |= Opposite(side);
    }

    /// <summary>Passages counted once each.</summary>
    public int PassageCount
    {
        get
        {
            int n = 0;
            foreach (var s in _open) n += ((s & Side.East) != 0 ? 1 : 0) + ((s & Side.North) != 0 ? 1 : 0);
            return n;
        }
    }

    public static Cell Step(Cell c, Side side) => side switch
    {
        Side.East => new Cell(c.X + 1, c.Y),
        Side.West => new Cell(c.X - 1, c.Y),
        Side.North => new Cell(c.X, c.Y + 1),
        Side.South => new Cell(c.X, c.Y - 1),
        _ => throw new ArgumentOutOfRangeException(nameof(side), side, "one side at a time"),
    };

    public static Side Opposite(Side side) => side switch
    {
        Side.East => Side.West,
        Side.West => Side.East,
        Side.North => Side.South,
        Side.South => Side.North,
        _ => throw new ArgumentOutOfRangeException(nameof(side), side, "one side at a time"),
    };

    public static readonly Side[] Sides = [Side.East, Side.West, Side.North, Side.South];

    /// <summary>Route lengths in passages from <paramref name="from"/> to every cell; -1 where no route leads.</summary>
    public int[] Distances(Cell from)
    {
        var dist = new int[CellCount];
        Array.Fill(dist, -1);
        var queue = new int[CellCount];
        int head = 0, tail = 0;
        dist[Index(from)] = 0;
        queue[tail++] = Index(from);
        while (head < tail)
        {
            int i = queue[head++];
            var c = CellAt(i);
            var open = _open[i];
            foreach (var side in Sides)
            {
                if ((open & side) == 0) continue;
                int j = Index(Step(c, side));
                if (dist[j] >= 0) continue;
                dist[j] = dist[i] + 1;
                queue[tail++] = j;
            }
        }
        return dist;
    }

    /// <summary>
    /// The maze as text, two characters per cell plus the outer wall: '#' wall, '.' floor, 'P' a start
    /// cell, 'F' a finish cell. Row 0 is the far side (highest y), so the text reads like a map seen
    /// from above with the origin at the bottom left. A w x h maze gives 2h+1 rows of 2w+1 characters.
    /// </summary>
    public string[] ToRows()
    {
        int cols = 2 * Width + 1, rows = 2 * Height + 1;
        var grid = new char[rows][];
        for (int r = 0; r < rows; r++) { grid[r] = new char[cols]; Array.Fill(grid[r], '#'); }
        // Text row of cell y's centre: the top text row is the far wall.
        int Row(int y) => rows - 2 - 2 * y;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = new Cell(x, y);
                grid[Row(y)][2 * x + 1] = '.';
                if (IsOpen(c, Side.East)) grid[Row(y)][2 * x + 2] = '.';
                if (IsOpen(c, Side.North)) grid[Row(y) - 1][2 * x + 1] = '.';
            }
        foreach (var f in FinishCells) grid[Row(f.Y)][2 * f.X + 1] = 'F';
        foreach (var s in StartCells) grid[Row(s.Y)][2 * s.X + 1] = 'P';
        return grid.Select(r => new string(r)).ToArray();
    }
}
