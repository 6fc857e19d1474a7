using System.Globalization;

namespace Dervalo.Game.Mazes;

/// <summary>What stands on one cell of a layout.</summary>
public enum CellKind : byte
{
    /// <summary>No ground: water, sky or the void around a shaped maze. Walking onto it is a fall.</summary>
    Void,
    Floor,
    Wall,
    /// <summary>A solid themed prop (a crate, a cactus, a present) that blocks like a wall but is drawn apart.</summary>
    Block,
}

/// <summary>Something placed on a floor cell besides the floor itself.</summary>
public enum MarkerKind : byte
{
    Spawn, Start, Finish, Boat,
    ArrowUp, ArrowDown, ArrowLeft, ArrowRight,
    Pickup,
    ZoneStop, ZoneLeft, ZoneRight, ZoneUp,
}

public readonly record struct GridPos(int Row, int Col)
{
    public GridPos Step(GridDir d) => d switch
    {
        GridDir.Up => new(Row - 1, Col),
        GridDir.Down => new(Row + 1, Col),
        GridDir.Left => new(Row, Col - 1),
        _ => new(Row, Col + 1),
    };

    public override string ToString() => $"row {Row}, column {Col}";
}

/// <summary>A direction on the map as drawn: up is towards the first row.</summary>
public enum GridDir : byte { Up, Right, Down, Left }

public readonly record struct Marker(MarkerKind Kind, GridPos At);

/// <summary>
/// One level's layout as a designer writes it: a few header lines and a character map. The map is
/// read into a whole-cell <see cref="Mazes.Maze"/> (every wall a cell) and the markers placed on its
/// floor; the layout counts cells as drawn, row 0 at the top. The format (read by
/// <see cref="LevelLayoutReader"/>):
/// <code>
/// # a comment line
/// scene: level0          the scene it belongs to (the catalogue's scene name)
/// theme: hedge           the look (see LevelThemes)
/// cell: 2.5              width of one map character in world units (default 2.5)
/// wall: 2.6              wall height (default 2.6)
/// hints: diag            optional single-slide swipe hints: diag, diagmine, nondiag
/// map:
/// #########
/// #P.S...F#
/// #########
/// </code>
/// Map characters: '#' wall, '.' floor, '~' no ground, '*' a solid prop, 'P' the player's spawn,
/// 'S' the start line, 'F' the finish, 'B' the boat (volcano), '&lt;' '&gt;' '^' 'v' an arrow on the
/// floor pointing that way, 'o' a pickup, and the swipe hint zones 'T' (tap to stop), 'L' (swipe
/// left), 'R' (swipe right) and 'U' (swipe up). Every letter but the walls and the void stands on
/// floor. All rows are as wide as the first.
/// </summary>
public sealed class LevelLayout
{
    internal LevelLayout(string source, string scene, string theme, float cellSize, float wallHeight, IReadOnlyList<string> hints,
        Maze maze, IReadOnlyList<Marker> markers)
    {
        if (maze.Walls != MazeWalls.WholeCells) throw new ArgumentException("a layout's walls are whole cells", nameof(maze));
        Source = source; Scene = scene; Theme = theme; CellSize = cellSize; WallHeight = wallHeight; Hints = hints;
        Maze = maze; Markers = markers;
    }

    public string Source { get; }
    public string Scene { get; }
    public string Theme { get; }
    public float CellSize { get; }
    public float WallHeight { get; }
    public IReadOnlyList<string> Hints { get; }
    /// <summary>The cells, walls filling whole cells.</summary>
    public Maze Maze { get; }
    public int Width => Maze.Width;
    public int Height => Maze.Height;
    public IReadOnlyList<Marker> Markers { get; }

    public bool InBounds(GridPos p) => p.Row >= 0 && p.Row < Height && p.Col >= 0 && p.Col < Width;

    public CellKind this[GridPos p] => Maze[Maze.AtDrawn(p)];
    public CellKind this[int row, int col] => this[new GridPos(row, col)];

    /// <summary>A cell the runner can stand on.</summary>
    public bool IsWalkable(GridPos p) => this[p] == CellKind.Floor;

    public GridPos Spawn => Single(MarkerKind.Spawn);
    public GridPos Start => Single(MarkerKind.Start);
    public GridPos Finish => Single(MarkerKind.Finish);
    public GridPos? Boat => Markers.Any(m => m.Kind == MarkerKind.Boat) ? Single(MarkerKind.Boat) : null;

    /// <summary>Where a run ends: the boat where there is one, else the finish.</summary>
    public GridPos Goal => Boat ?? Finish;

    public IEnumerable<GridPos> All(MarkerKind kind) => Markers.Where(m => m.Kind == kind).Select(m => m.At);

    private GridPos Single(MarkerKind kind) => Markers.First(m => m.Kind == kind).At;

    /// <summary>The rows as text again (walls, floors, void and props; markers as their letters).</summary>
    public string[] ToRows()
    {
        var rows = Maze.ToRows().Select(r => r.ToCharArray()).ToArray();
        foreach (var m in Markers) rows[m.At.Row][m.At.Col] = LevelLayoutReader.LetterOf(m.Kind);
        return rows.Select(r => new string(r)).ToArray();
    }

    /// <summary>
    /// The same layout turned a quarter turn clockwise <paramref name="quarterTurns"/> times, arrows
    /// turned with it: a builder uses it to make the spawn face a chosen way.
    /// </summary>
    public LevelLayout Turned(int quarterTurns)
    {
        int q = ((quarterTurns % 4) + 4) % 4;
        if (q == 0) return this;
        var t = this;
        for (int i = 0; i < q; i++) t = t.TurnedOnce();
        return t;
    }

    private LevelLayout TurnedOnce()
    {
        // Clockwise: the old first row becomes the new last column.
        var turned = new Maze(Height, Width, MazeWalls.WholeCells);
        GridPos Map(GridPos p) => new(p.Col, Height - 1 - p.Row);
        for (int r = 0; r < Height; r++)
            for (int c = 0; c < Width; c++)
                turned[turned.AtDrawn(Map(new GridPos(r, c)))] = this[r, c];
        var markers = Markers.Select(m => new Marker(m.Kind switch
        {
            MarkerKind.ArrowUp => MarkerKind.ArrowRight,
            MarkerKind.ArrowRight => MarkerKind.ArrowDown,
            MarkerKind.ArrowDown => MarkerKind.ArrowLeft,
            MarkerKind.ArrowLeft => MarkerKind.ArrowUp,
            var k => k,
        }, Map(m.At))).ToList();
        return new LevelLayout(Source, Scene, Theme, CellSize, WallHeight, Hints, turned, markers);
    }

    public override string ToString() => $"{Source} ({Scene}, {Width}x{Height})";
}

/// <summary>A layout that cannot be used, with where and why.</summary>
public sealed class LevelFormatException(string file, int line, int column, string reason)
    : FormatException($"{file}:{line}:{column}: {reason}")
{
    public string File { get; } = file;
    public int LineNumber { get; } = line;
    public int Column { get; } = column;
    public string Reason { get; } = reason;
}

/// <summary>Reads the layout format described on <see cref="LevelLayout"/>.</summary>
public static class LevelLayoutReader
{
    public const float DefaultCellSize = 2.5f;
    public const float DefaultWallHeight = 2.6f;
    public static readonly string[] KnownHints = ["diag", "diagmine", "nondiag"];

    private static readonly Dictionary<char, MarkerKind> Letters = new()
    {
        ['P'] = MarkerKind.Spawn, ['S'] = MarkerKind.Start, ['F'] = MarkerKind.Finish, ['B'] = MarkerKind.Boat,
        ['^'] = MarkerKind.ArrowUp, ['v'] = MarkerKind.ArrowDown, ['<'] = MarkerKind.ArrowLeft, ['>'] = MarkerKind.ArrowRight,
        ['o'] = MarkerKind.Pickup,
        ['T'] = MarkerKind.ZoneStop, ['L'] = MarkerKind.ZoneLeft, ['R'] = MarkerKind.ZoneRight, ['U'] = MarkerKind.ZoneUp,
    };

    internal static char LetterOf(MarkerKind kind) => Letters.First(kv => kv.Value == kind).Key;

    /// <summary>Parses a layout; a broken one throws <see cref="LevelFormatException"/> naming the file, line and column.</summary>
    public static LevelLayout Parse(string text, string file, IReadOnlyCollection<string>? knownThemes = null)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var header = ReadHeader(lines, file, knownThemes);
        var (maze, markers) = ReadMap(lines, header.MapLine, file);
        var layout = new LevelLayout(file, header.Scene!, header.Theme!, header.Cell, header.Wall, header.Hints, maze, markers);
        Validate(layout, file, header.MapLine);
        return layout;
    }

    /// <summary>
    /// A bare map of cells in the layout's legend, read into a whole-cell maze: markers stand on
    /// floor and are not kept, and a row shorter than the longest ends in no ground.
    /// </summary>
    public static Maze ReadCells(IReadOnlyList<string> rows, string name)
    {
        if (rows.Count == 0) throw new LevelFormatException(name, 1, 1, "the map is empty");
        var maze = new Maze(rows.Max(r => r.Length), rows.Count, MazeWalls.WholeCells);
        for (int r = 0; r < rows.Count; r++)
            for (int c = 0; c < maze.Width; c++)
                maze[maze.AtDrawn(new GridPos(r, c))] = c < rows[r].Length ? KindOf(rows[r][c], name, r + 1, c + 1) : CellKind.Void;
        return maze;
    }

    /// <summary>The header lines above the map.</summary>
    private sealed class Header
    {
        public string? Scene, Theme;
        public float Cell = DefaultCellSize, Wall = DefaultWallHeight;
        public readonly List<string> Hints = new();
        public readonly HashSet<string> Seen = new();
        /// <summary>Index of the map's first line, -1 until 'map:' is read.</summary>
        public int MapLine = -1;
    }

    private static Header ReadHeader(string[] lines, string file, IReadOnlyCollection<string>? knownThemes)
    {
        var header = new Header();
        for (int i = 0; i < lines.Length && header.MapLine < 0; i++)
        {
            var line = lines[i].TrimEnd();
            if (line.Length == 0 || line.TrimStart().StartsWith('#')) continue;
            ReadHeaderLine(header, line, i, file, knownThemes);
        }
        if (header.Scene is null) throw new LevelFormatException(file, 1, 1, "no 'scene:' line");
        if (header.Theme is null) throw new LevelFormatException(file, 1, 1, "no 'theme:' line");
        if (header.MapLine < 0) throw new LevelFormatException(file, lines.Length, 1, "no 'map:' line");
        return header;
    }

    private static void ReadHeaderLine(Header header, string line, int index, string file, IReadOnlyCollection<string>? knownThemes)
    {
        int no = index + 1;
        int colon = line.IndexOf(':');
        if (colon < 0) throw new LevelFormatException(file, no, 1, $"expected 'key: value' or 'map:', found '{line.Trim()}'");
        var key = line[..colon].Trim();
        var value = line[(colon + 1)..].Trim();
        int valueCol = colon + 2 + (line.Length - colon - 1 - line[(colon + 1)..].TrimStart().Length);
        if (!header.Seen.Add(key)) throw new LevelFormatException(file, no, 1, $"'{key}' is given twice");
        switch (key)
        {
            case "scene":
                if (value.Length == 0) throw new LevelFormatException(file, no, valueCol, "scene needs a name");
                header.Scene = value; break;
            case "theme":
                if (value.Length == 0) throw new LevelFormatException(file, no, valueCol, "theme needs a name");
                if (knownThemes is not null && !knownThemes.Contains(value))
                    throw new LevelFormatException(file, no, valueCol, $"unknown theme '{value}' (known: {string.Join(", ", knownThemes)})");
                header.Theme = value; break;
            case "cell":
                header.Cell = Number(value, file, no, valueCol, 1f, 10f, "cell"); break;
            case "wall":
                header.Wall = Number(value, file, no, valueCol, 0.5f, 20f, "wall"); break;
            case "hints":
                foreach (var h in value.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    if (!KnownHints.Contains(h))
                        throw new LevelFormatException(file, no, valueCol + value.IndexOf(h, StringComparison.Ordinal), $"unknown hint '{h}' (known: {string.Join(", ", KnownHints)})");
                    header.Hints.Add(h);
                }
                break;
            case "map":
                if (value.Length > 0) throw new LevelFormatException(file, no, valueCol, "the map starts on the line after 'map:'");
                header.MapLine = index + 1;
                break;
            default:
                throw new LevelFormatException(file, no, 1, $"unknown key '{key}' (known: scene, theme, cell, wall, hints, map)");
        }
    }

    /// <summary>The map from <paramref name="mapLine"/> to the end of the file; trailing blank lines are ignored.</summary>
    private static (Maze Maze, List<Marker> Markers) ReadMap(string[] lines, int mapLine, string file)
    {
        int last = lines.Length - 1;
        while (last >= mapLine && lines[last].TrimEnd().Length == 0) last--;
        if (last < mapLine) throw new LevelFormatException(file, mapLine, 1, "the map is empty");
        int width = lines[mapLine].TrimEnd().Length;
        var maze = new Maze(width, last - mapLine + 1, MazeWalls.WholeCells);
        var markers = new List<Marker>();
        for (int r = 0; r < maze.Height; r++)
        {
            int no = mapLine + r + 1;
            var row = lines[mapLine + r].TrimEnd();
            if (row.Length != width)
                throw new LevelFormatException(file, no, Math.Min(row.Length, width) + 1, $"map row is {row.Length} wide; the first row is {width}");
            for (int c = 0; c < width; c++)
            {
                var at = new GridPos(r, c);
                maze[maze.AtDrawn(at)] = KindOf(row[c], file, no, c + 1);
                if (Letters.TryGetValue(row[c], out var kind)) markers.Add(new Marker(kind, at));
            }
        }
        return (maze, markers);
    }

    /// <summary>What a map character puts on its cell: a marker's letter stands on floor.</summary>
    private static CellKind KindOf(char ch, string file, int line, int column) => ch switch
    {
        '#' => CellKind.Wall,
        '.' => CellKind.Floor,
        '~' => CellKind.Void,
        '*' => CellKind.Block,
        _ when Letters.ContainsKey(ch) => CellKind.Floor,
        _ => throw new LevelFormatException(file, line, column, $"unknown map character '{ch}' (see the legend: # . ~ * P S F B < > ^ v o T L R U)"),
    };

    private static float Number(string text, string file, int line, int col, float min, float max, string what)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || float.IsNaN(v))
            throw new LevelFormatException(file, line, col, $"{what} needs a number, found '{text}'");
        if (v < min || v > max) throw new LevelFormatException(file, line, col, $"{what} must be from {min} to {max}, found {text}");
        return v;
    }

    private static void Validate(LevelLayout layout, string file, int mapLine)
    {
        int Line(GridPos p) => mapLine + p.Row + 1;
        void One(MarkerKind kind, bool required)
        {
            var found = layout.All(kind).ToList();
            char letter = LetterOf(kind);
            if (found.Count == 0 && required) throw new LevelFormatException(file, mapLine + 1, 1, $"the map has no '{letter}' ({Describe(kind)})");
            if (found.Count > 1) throw new LevelFormatException(file, Line(found[1]), found[1].Col + 1, $"a second '{letter}' ({Describe(kind)}); a map has one");
        }
        One(MarkerKind.Spawn, true);
        One(MarkerKind.Start, true);
        One(MarkerKind.Finish, true);
        One(MarkerKind.Boat, false);

        var spawn = layout.Spawn;
        var reach = MazeSolver.Reachable(layout, spawn, blocked: null);
        foreach (var kind in new[] { MarkerKind.Start, MarkerKind.Finish, MarkerKind.Boat })
            foreach (var p in layout.All(kind))
                if (!reach.Contains(p))
                    throw new LevelFormatException(file, Line(p), p.Col + 1, $"the {Describe(kind)} cannot be reached from the spawn");
        // Every way to the finish crosses the start line, or a run could end with a clock that never ran.
        var around = MazeSolver.Reachable(layout, spawn, blocked: layout.Start);
        if (around.Contains(layout.Finish))
            throw new LevelFormatException(file, Line(layout.Start), layout.Start.Col + 1, "the finish can be reached without crossing the start line");
    }

    private static string Describe(MarkerKind kind) => kind switch
    {
        MarkerKind.Spawn => "player spawn",
        MarkerKind.Start => "start line",
        MarkerKind.Finish => "finish",
        MarkerKind.Boat => "boat",
        _ => kind.ToString(),
    };
}
