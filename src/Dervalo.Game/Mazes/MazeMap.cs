using System.Numerics;

namespace Dervalo.Game.Mazes;

/// <summary>
/// The map the solver walks for a built maze: square whole cells, each one walkable or not, placed
/// in the maze's own coordinates. A whole-cell maze is its own map. A thin-walled maze's map has a
/// cell for every maze cell, every wall and every passage between two cells, at half the cell size:
/// maze cell (x, y) is map cell (2x+1, 2y+1), and the sides and corners around it lie on the even
/// rows and columns.
/// </summary>
public sealed class MazeMap
{
    private readonly Maze _of;
    private readonly bool _doubled;

    internal MazeMap(Maze of, Maze cells, float cellSize, float wallHeight, Vector3 offset)
    {
        _of = of; Cells = cells; CellSize = cellSize; WallHeight = wallHeight; Offset = offset;
        _doubled = of.Walls == MazeWalls.BetweenCells;
    }

    /// <summary>The map's cells; their walls are whole cells.</summary>
    public Maze Cells { get; }
    public float CellSize { get; }
    public float WallHeight { get; }

    /// <summary>
    /// Where a <see cref="LevelGrid"/> over this map is shifted to, in the maze's own coordinates, so
    /// that the grid's cell centres fall on the maze's.
    /// </summary>
    public Vector3 Offset { get; }

    /// <summary>Where a cell of the maze lies on the map, as drawn.</summary>
    public GridPos At(Cell c) => Cells.Drawn(_doubled ? new Cell(2 * c.X + 1, 2 * c.Y + 1) : c);

    /// <summary>
    /// The map as a layout the solver routes on: the spawn on the maze's first start cell (cell (0, 0),
    /// where a player is put when there is none), a finish on each finish cell, nearest first as the
    /// maze lists them (on the spawn when there is none).
    /// </summary>
    public LevelLayout ToLayout(string source, string scene, string theme)
    {
        var markers = new List<Marker> { new(MarkerKind.Spawn, At(_of.StartCells.Count > 0 ? _of.StartCells[0] : new Cell(0, 0))) };
        foreach (var f in _of.FinishCells) markers.Add(new Marker(MarkerKind.Finish, At(f)));
        if (_of.FinishCells.Count == 0) markers.Add(new Marker(MarkerKind.Finish, markers[0].At));
        return new LevelLayout(source, scene, theme, CellSize, WallHeight, [], Cells, markers);
    }

    /// <summary>The map of a thin-walled maze of square cells.</summary>
    internal static MazeMap Doubled(Maze maze, MazePieceSizes sizes)
    {
        var cells = new Maze(2 * maze.Width + 1, 2 * maze.Height + 1, MazeWalls.WholeCells);
        cells.Fill(CellKind.Wall);
        int mw = cells.Width;
        for (int y = 0; y < maze.Height; y++)
            for (int x = 0; x < maze.Width; x++)
            {
                var open = maze.OpenSides(y * maze.Width + x);
                int at = (2 * y + 1) * mw + 2 * x + 1;
                cells.SetKind(at, CellKind.Floor);
                if ((open & Side.East) != 0) cells.SetKind(at + 1, CellKind.Floor);
                if ((open & Side.North) != 0) cells.SetKind(at + mw, CellKind.Floor);
            }
        float cw = sizes.CellWidth;
        // The grid centres its columns on x = 0 and ends its last row at z = 0; this shift puts the
        // centre of map cell (2x+1, 2y+1) on the centre of maze cell (x, y).
        var offset = new Vector3(-0.75f * cw + (2 * maze.Width + 1) * cw / 4, 0, 0.75f * cw);
        return new MazeMap(maze, cells, cw / 2, sizes.WallHeight, offset);
    }
}
