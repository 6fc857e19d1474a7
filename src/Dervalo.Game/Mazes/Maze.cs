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

/// <summary>How a maze's walls stand.</summary>
public enum MazeWalls : byte
{
    /// <summary>
    /// A wall fills a whole cell, as a designer draws a layout: every cell is a floor, a wall, a
    /// solid prop or no ground, and two floor cells side by side are joined.
    /// </summary>
    WholeCells,
    /// <summary>
    /// Every cell is floor and thin walls stand on the sides between cells, as the generator carves
    /// them: two neighbours are joined where their shared side is carved open.
    /// </summary>
    BetweenCells,
}

/// <summary>
/// A grid maze in either wall style (<see cref="MazeWalls"/>): what stands on each cell, which
/// neighbouring cells are joined, and where the run starts and ends. The data is flat arrays in
/// cell order (<see cref="Index"/>), so a maze of a million cells is a few megabytes. Open sides
/// of a thin-walled maze are stored once per cell and always kept symmetric.
/// </summary>
public sealed class Maze
{
    /// <summary>Cell counts past this are refused: the geometry of such a maze would not fit in memory.</summary>
    public const long MaxCells = 50_000_000;

    private readonly Side[]? _open;
    private readonly CellKind[]? _kinds;

    public Maze(int width, int height, MazeWalls walls = MazeWalls.BetweenCells)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"a maze needs at least one cell, not {width} x {height}");
        if ((long)width * height > MaxCells) throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height} cells is too large a maze");
        Width = width; Height = height; Walls = walls;
        if (walls == MazeWalls.BetweenCells) _open = new Side[width * height];
        else _kinds = new CellKind[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public MazeWalls Walls { get; }
    public int CellCount => Width * Height;

    /// <summary>Where the player begins; empty when the maze does not say.</summary>
    public List<Cell> StartCells { get; } = new();
    /// <summary>Where the run ends; any of them will do.</summary>
    public List<Cell> FinishCells { get; } = new();

    public bool Contains(Cell c) => (uint)c.X < (uint)Width && (uint)c.Y < (uint)Height;
    public int Index(Cell c) => c.Y * Width + c.X;
    public Cell CellAt(int index) => new(index % Width, index / Width);

    /// <summary>
    /// A cell as the map is drawn on paper: row 0 is the far side (the highest y), column x. Layouts,
    /// the solver and the level grid count cells this way.
    /// </summary>
    public GridPos Drawn(Cell c) => new(Height - 1 - c.Y, c.X);
    public Cell AtDrawn(GridPos p) => new(p.Col, Height - 1 - p.Row);

    /// <summary>
    /// What stands on a cell. A thin-walled maze is floor everywhere; outside the maze there is no
    /// ground. Only a whole-cell maze's cells can be set.
    /// </summary>
    public CellKind this[Cell c]
    {
        get => !Contains(c) ? CellKind.Void : _kinds is null ? CellKind.Floor : _kinds[Index(c)];
        set
        {
            if (_kinds is null) throw new InvalidOperationException("a thin-walled maze is floor on every cell; carve its sides instead");
            if (!Contains(c)) throw new ArgumentOutOfRangeException(nameof(c), $"{c} lies outside the {Width} x {Height} maze");
            _kinds[Index(c)] = value;
        }
    }

    /// <summary>A cell the runner can stand on.</summary>
    public bool IsWalkable(Cell c) => this[c] == CellKind.Floor;

    /// <summary>The sides of a cell that lead into a joined neighbour.</summary>
    public Side OpenSides(Cell c)
    {
        if (_open is not null) return _open[Index(c)];
        if (!IsWalkable(c)) return Side.None;
        var open = Side.None;
        foreach (var side in Sides)
            if (IsWalkable(Step(c, side))) open |= side;
        return open;
    }

    public bool IsOpen(Cell c, Side side) => (OpenSides(c) & side) != 0;

    /// <summary>The open sides of the cell at <paramref name="index"/> (see <see cref="Index"/>).</summary>
    internal Side OpenSides(int index) => _open is not null ? _open[index] : OpenSides(CellAt(index));

    /// <summary>What stands on the cell at <paramref name="index"/>, for the builders' loops over every cell.</summary>
    internal CellKind KindAt(int index) => _kinds is null ? CellKind.Floor : _kinds[index];

    /// <summary>Sets the cell at <paramref name="index"/> of a whole-cell maze.</summary>
    internal void SetKind(int index, CellKind kind) => _kinds![index] = kind;

    /// <summary>Sets every cell of a whole-cell maze.</summary>
    internal void Fill(CellKind kind) => Array.Fill(_kinds!, kind);

    /// <summary>Joins a cell of a thin-walled maze to its neighbour on <paramref name="side"/>; the neighbour must exist.</summary>
    public void Carve(Cell c, Side side)
    {
        if (_open is null) throw new InvalidOperationException("a whole-cell maze is opened by setting its cells to floor");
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
            for (int i = 0; i < CellCount; i++)
            {
                var s = _open is not null ? _open[i] : OpenSides(CellAt(i));
                n += ((s & Side.East) != 0 ? 1 : 0) + ((s & Side.North) != 0 ? 1 : 0);
            }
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
            var open = _open is not null ? _open[i] : OpenSides(c);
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
    /// The maze as text, as seen from above with the origin at the bottom left (row 0 is the far
    /// side, the highest y): '#' wall, '.' floor, '~' no ground, '*' a solid prop, 'P' a start cell,
    /// 'F' a finish cell. A whole-cell maze gives one character a cell; a thin-walled w x h maze two
    /// a cell plus the outer wall, 2h+1 rows of 2w+1 characters.
    /// </summary>
    public string[] ToRows()
    {
        if (_open is null) return WholeCellRows();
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

    private string[] WholeCellRows()
    {
        var grid = new char[Height][];
        for (int r = 0; r < Height; r++)
        {
            grid[r] = new char[Width];
            for (int x = 0; x < Width; x++)
                grid[r][x] = this[AtDrawn(new GridPos(r, x))] switch { CellKind.Wall => '#', CellKind.Block => '*', CellKind.Void => '~', _ => '.' };
        }
        foreach (var f in FinishCells) grid[Drawn(f).Row][f.X] = 'F';
        foreach (var s in StartCells) grid[Drawn(s).Row][s.X] = 'P';
        return grid.Select(r => new string(r)).ToArray();
    }
}
