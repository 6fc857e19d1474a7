using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Levels;
using Dervalo.Game.Mazes;

namespace Dervalo.Game.Play.HelpPath;

/// <summary>
/// The help path's ribbon over the maze. Each time it is shown it is laid anew along a shortest way
/// from the cell the runner stands on to the finish (and on to the boat where the level has one; past
/// the finish, straight to the boat), so a hint always starts at the player's feet.
/// </summary>
public sealed class HelpPathRoute : Component
{
    public LevelGrid? grid;
    public Transform? runner;
    /// <summary>The finish, which tells whether the runner is past it already.</summary>
    public LevelGoal? finish;
    /// <summary>The cells the ribbon runs along now.</summary>
    public IReadOnlyList<GridPos> Cells => _cells;

    private List<GridPos> _cells = new();

    public static readonly Color PathColor = new(0.3f, 1f, 0.6f);

    /// <summary>The ribbon on a level's help-path object, laid along the level's own way until the first hint.</summary>
    public static HelpPathRoute Attach(LevelBuild level, Transform runner)
    {
        var r = level.HelpPath.GetComponent<HelpPathRoute>() ?? level.HelpPath.AddComponent<HelpPathRoute>();
        r.grid = level.Grid;
        r.runner = runner;
        r.finish = level.Finish.GetComponent<LevelGoal>();
        r._cells = level.Route.ToList();
        return r;
    }

    /// <summary>Lays the ribbon from the runner's cell; a runner off the walkable cells (falling, mid-jump over a wall) gets the level's whole way.</summary>
    public void LayFromRunner()
    {
        if (grid is null || runner is null) return;
        var way = Way(grid.Layout, grid.CellAt(runner.Position), finish?.Reached ?? false);
        if (way is null) return;
        _cells = way;
        var renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        renderer.Mesh = Ribbon(grid, _cells);
        renderer.Material ??= Material();
        if (GameObject.FindDescendant(DashesName)?.GetComponent<MeshRenderer>() is { } dashes) dashes.Mesh = Dashes(grid, _cells);
    }

    /// <summary>
    /// A shortest way from <paramref name="from"/> to the way out: the finish, then the boat where there is
    /// one; once the finish is behind the runner, the boat alone. Null when <paramref name="from"/> is not
    /// a walkable cell.
    /// </summary>
    public static List<GridPos>? Way(LevelLayout layout, GridPos from, bool pastFinish)
    {
        if (!layout.InBounds(from) || !layout.IsWalkable(from)) return null;
        if (pastFinish && layout.Boat is { } boatOnly) return MazeSolver.ShortestPath(layout, from, boatOnly);
        var way = MazeSolver.ShortestPath(layout, from, layout.Finish);
        if (way is null) return null;
        if (layout.Boat is { } boat && MazeSolver.ShortestPath(layout, layout.Finish, boat) is { } on) way.AddRange(on.Skip(1));
        return way;
    }

    public static Material Material() => new("help_path", PathColor) { Unlit = true };

    /// <summary>The child that draws the path as dashes, for the safe palette.</summary>
    public const string DashesName = "HelpPathDashes";

    /// <summary>The same way as <see cref="Ribbon"/> in dashes: one on each cell and one between, evenly spaced along every corridor.</summary>
    public static Mesh Dashes(LevelGrid grid, IReadOnlyList<GridPos> cells)
    {
        var mb = new MeshBuilder();
        float w = grid.Cell * 0.3f, dash = grid.Cell * 0.35f;
        for (int i = 0; i + 1 < cells.Count; i++)
        {
            var a = grid.Center(cells[i]) - grid.Offset + new Vector3(0, 0.05f, 0);
            var c = grid.Center(cells[i + 1]) - grid.Offset + new Vector3(0, 0.05f, 0);
            var d = c - a;
            var size = MathF.Abs(d.X) > 0 ? new Vector3(dash, 0.02f, w) : new Vector3(w, 0.02f, dash);
            mb.Box(a, size);
            mb.Box((a + c) / 2, size);
        }
        return mb.Build("help_path_dashes");
    }

    /// <summary>A flat glowing band through the middle of each cell of <paramref name="cells"/>, a little over the floor, in the maze's own space.</summary>
    public static Mesh Ribbon(LevelGrid grid, IReadOnlyList<GridPos> cells)
    {
        var mb = new MeshBuilder();
        float w = grid.Cell * 0.3f;
        for (int i = 0; i + 1 < cells.Count; i++)
        {
            var a = grid.Center(cells[i]) - grid.Offset;
            var c = grid.Center(cells[i + 1]) - grid.Offset;
            var mid = (a + c) / 2 + new Vector3(0, 0.05f, 0);
            var d = c - a;
            var size = MathF.Abs(d.X) > 0 ? new Vector3(MathF.Abs(d.X) + w, 0.02f, w) : new Vector3(w, 0.02f, MathF.Abs(d.Z) + w);
            mb.Box(mid, size);
        }
        // A way of one cell (the runner on the goal) still shows a square under the runner.
        if (cells.Count == 1) mb.Box(grid.Center(cells[0]) - grid.Offset + new Vector3(0, 0.05f, 0), new Vector3(w, 0.02f, w));
        return mb.Build("help_path");
    }
}
