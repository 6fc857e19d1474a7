namespace Dervalo.Game.Mazes;

/// <summary>
/// Shortest ways over a layout's walkable cells, four-connected (the runner turns in quarter turns).
/// Breadth-first: every step costs the same.
/// </summary>
public static class MazeSolver
{
    private static readonly GridDir[] Dirs = [GridDir.Up, GridDir.Right, GridDir.Down, GridDir.Left];

    /// <summary>Every walkable cell reachable from <paramref name="from"/>, not passing <paramref name="blocked"/>.</summary>
    public static HashSet<GridPos> Reachable(LevelLayout layout, GridPos from, GridPos? blocked)
    {
        var seen = new HashSet<GridPos> { from };
        var queue = new Queue<GridPos>();
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            foreach (var d in Dirs)
            {
                var n = p.Step(d);
                if (n == blocked || !layout.IsWalkable(n) || !seen.Add(n)) continue;
                queue.Enqueue(n);
            }
        }
        return seen;
    }

    /// <summary>
    /// The cells of a shortest way from <paramref name="from"/> to <paramref name="to"/>, both included;
    /// null when there is none. The search keeps a byte a cell (the step that first reached it) and a
    /// queue as long as its frontier, so a map of millions of cells costs a few megabytes.
    /// </summary>
    public static List<GridPos>? ShortestPath(LevelLayout layout, GridPos from, GridPos to)
    {
        if (!layout.IsWalkable(from) || !layout.IsWalkable(to)) return null;
        var maze = layout.Maze;
        int w = maze.Width, h = maze.Height;
        int Index(GridPos p) => maze.Index(maze.AtDrawn(p));
        int start = Index(from), goal = Index(to);
        // came[i]: 0 not reached, else 1 + the direction stepped to reach cell i (the start: 5).
        var came = new byte[maze.CellCount];
        came[start] = 5;
        var queue = new IndexQueue();
        queue.Add(start);
        while (queue.Count > 0)
        {
            int i = queue.Take();
            if (i == goal) break;
            int x = i % w, y = i / w;
            // As drawn: up is the next row towards the first, which is the maze's +y.
            for (int d = 0; d < 4; d++)
            {
                int j;
                switch ((GridDir)d)
                {
                    case GridDir.Up: if (y + 1 >= h) continue; j = i + w; break;
                    case GridDir.Right: if (x + 1 >= w) continue; j = i + 1; break;
                    case GridDir.Down: if (y == 0) continue; j = i - w; break;
                    default: if (x == 0) continue; j = i - 1; break;
                }
                if (came[j] != 0 || maze.KindAt(j) != CellKind.Floor) continue;
                came[j] = (byte)(d + 1);
                queue.Add(j);
            }
        }
        if (came[goal] == 0) return null;
        var path = new List<GridPos>();
        for (int i = goal; ; )
        {
            path.Add(maze.Drawn(maze.CellAt(i)));
            if (i == start) break;
            i = (GridDir)(came[i] - 1) switch
            {
                GridDir.Up => i - w,
                GridDir.Right => i - 1,
                GridDir.Down => i + w,
                _ => i + 1,
            };
        }
        path.Reverse();
        return path;
    }

    /// <summary>A first-in first-out queue of cell indices in a ring that grows as the frontier does.</summary>
    private sealed class IndexQueue
    {
        private int[] _ring = new int[256];
        private int _head;

        public int Count { get; private set; }

        public void Add(int i)
        {
            if (Count == _ring.Length)
            {
                var bigger = new int[_ring.Length * 2];
                for (int k = 0; k < Count; k++) bigger[k] = _ring[(_head + k) & (_ring.Length - 1)];
                _ring = bigger;
                _head = 0;
            }
            _ring[(_head + Count) & (_ring.Length - 1)] = i;
            Count++;
        }

        public int Take()
        {
            int i = _ring[_head];
            _head = (_head + 1) & (_ring.Length - 1);
            Count--;
            return i;
        }
    }

    /// <summary>
    /// How many steps every walkable cell that can reach <paramref name="to"/> is from it, along the
    /// shortest way: the path distance left to run from anywhere, whichever way the runner went. The
    /// table keeps an int a cell of the layout and the search a queue as long as its frontier, so a
    /// map of a million cells is searched in a few milliseconds.
    /// </summary>
    public static StepTable DistancesTo(LevelLayout layout, GridPos to)
    {
        var maze = layout.Maze;
        var steps = new int[maze.CellCount];
        Array.Fill(steps, -1);
        var table = new StepTable(layout, steps);
        if (!layout.IsWalkable(to)) return table;
        int w = maze.Width, h = maze.Height;
        int goal = maze.Index(maze.AtDrawn(to));
        steps[goal] = 0;
        var queue = new IndexQueue();
        queue.Add(goal);
        while (queue.Count > 0)
        {
            int i = queue.Take();
            int x = i % w, y = i / w, next = steps[i] + 1;
            for (int d = 0; d < 4; d++)
            {
                int j;
                switch (d)
                {
                    case 0: if (y + 1 >= h) continue; j = i + w; break;
                    case 1: if (x + 1 >= w) continue; j = i + 1; break;
                    case 2: if (y == 0) continue; j = i - w; break;
                    default: if (x == 0) continue; j = i - 1; break;
                }
                if (steps[j] >= 0 || maze.KindAt(j) != CellKind.Floor) continue;
                steps[j] = next;
                queue.Add(j);
            }
        }
        return table;
    }

    /// <summary>Steps to one cell from each cell of a layout, as <see cref="DistancesTo"/> found them.</summary>
    public sealed class StepTable
    {
        private readonly LevelLayout _layout;
        private readonly int[] _steps;

        internal StepTable(LevelLayout layout, int[] steps) => (_layout, _steps) = (layout, steps);

        /// <summary>The steps from <paramref name="cell"/>, or null for a cell that cannot reach the goal (a wall, outside the layout).</summary>
        public int? this[GridPos cell]
        {
            get
            {
                if (!_layout.InBounds(cell)) return null;
                int n = _steps[_layout.Maze.Index(_layout.Maze.AtDrawn(cell))];
                return n >= 0 ? n : null;
            }
        }

        /// <summary>The cells that reach the goal.</summary>
        public int Count
        {
            get
            {
                int n = 0;
                foreach (int s in _steps) if (s >= 0) n++;
                return n;
            }
        }
    }

    /// <summary>The level's way: spawn to finish, and on to the boat where there is one.</summary>
    public static List<GridPos> Route(LevelLayout layout)
    {
        var path = ShortestPath(layout, layout.Spawn, layout.Finish)
            ?? throw new InvalidOperationException($"{layout.Source}: no way from the spawn to the finish");
        if (layout.Boat is { } boat)
        {
            var on = ShortestPath(layout, layout.Finish, boat)
                ?? throw new InvalidOperationException($"{layout.Source}: no way from the finish to the boat");
            path.AddRange(on.Skip(1));
        }
        return path;
    }

    /// <summary>The direction of the step from <paramref name="a"/> to the neighbouring <paramref name="b"/>.</summary>
    public static GridDir DirectionOf(GridPos a, GridPos b) =>
        b.Row < a.Row ? GridDir.Up : b.Row > a.Row ? GridDir.Down : b.Col < a.Col ? GridDir.Left : GridDir.Right;

    /// <summary>Quarter turns clockwise from <paramref name="from"/> to <paramref name="to"/>: 0, 1 (right), 2 (about), 3 (left).</summary>
    public static int QuarterTurns(GridDir from, GridDir to) => (((int)to - (int)from) % 4 + 4) % 4;
}
