namespace Dervalo.Game.Mazes;

/// <summary>
/// Shortest ways over a layout's walkable cells, four-connected (the runner turns in quarter turns).
/// Breadth-first: every step costs the same, and the mazes are a few hundred cells.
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

    /// <summary>The cells of a shortest way from <paramref name="from"/> to <paramref name="to"/>, both included; null when there is none.</summary>
    public static List<GridPos>? ShortestPath(LevelLayout layout, GridPos from, GridPos to)
    {
        if (!layout.IsWalkable(from) || !layout.IsWalkable(to)) return null;
        var prev = new Dictionary<GridPos, GridPos> { [from] = from };
        var queue = new Queue<GridPos>();
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            if (p == to) break;
            foreach (var d in Dirs)
            {
                var n = p.Step(d);
                if (!layout.IsWalkable(n) || prev.ContainsKey(n)) continue;
                prev[n] = p;
                queue.Enqueue(n);
            }
        }
        if (!prev.ContainsKey(to)) return null;
        var path = new List<GridPos>();
        for (var p = to; ; p = prev[p])
        {
            path.Add(p);
            if (p == from) break;
        }
        path.Reverse();
        return path;
    }

    /// <summary>
    /// How many steps every walkable cell that can reach <paramref name="to"/> is from it, along the
    /// shortest way: the path distance left to run from anywhere, whichever way the runner went.
    /// </summary>
    public static Dictionary<GridPos, int> DistancesTo(LevelLayout layout, GridPos to)
    {
        var dist = new Dictionary<GridPos, int>();
        if (!layout.IsWalkable(to)) return dist;
        dist[to] = 0;
        var queue = new Queue<GridPos>();
        queue.Enqueue(to);
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            foreach (var d in Dirs)
            {
                var n = p.Step(d);
                if (!layout.IsWalkable(n) || dist.ContainsKey(n)) continue;
                dist[n] = dist[p] + 1;
                queue.Enqueue(n);
            }
        }
        return dist;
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
