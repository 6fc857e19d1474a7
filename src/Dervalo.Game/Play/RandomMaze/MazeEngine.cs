using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Physics;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Mazes;
using Dervalo.Game.Play.Timer;

namespace Dervalo.Game.Play.RandomMaze;

/// <summary>
/// The random level's maze generator: it carves a maze of the set size with the world's seeded
/// random numbers and builds it under its own object, drawn and solid, with the map the autopilot
/// follows. Cell (x, y) is centred at local (x * PieceWidth, 0, -y * PieceHeight).
/// </summary>
public sealed class MazeEngine : Component
{
    public int width = 10, height = 10;
    public MazePieceSizes pieces = MazePieceSizes.Default;
    public MazePlacement placement = MazePlacement.Default;
    public Material? wallMaterial;
    public Material? floorMaterial;

    private GameObject? _geometry;

    /// <summary>The maze last generated, or null before the first.</summary>
    public Maze? Maze { get; private set; }
    public MazeGeometry? Geometry { get; private set; }

    public float PieceWidth => pieces.CellWidth;
    public float PieceHeight => pieces.CellDepth;
    public IReadOnlyList<Cell> StartCells => Maze?.StartCells ?? (IReadOnlyList<Cell>)Array.Empty<Cell>();
    public IReadOnlyList<Cell> FinishCells => Maze?.FinishCells ?? (IReadOnlyList<Cell>)Array.Empty<Cell>();

    public void SetSize(int cellsWide, int cellsHigh)
    {
        if (cellsWide < 1 || cellsHigh < 1) throw new ArgumentOutOfRangeException(nameof(cellsWide), $"a maze needs at least one cell, not {cellsWide} x {cellsHigh}");
        width = cellsWide; height = cellsHigh;
    }

    /// <summary>Removes the last maze's walls, floor and colliders (at the end of this frame).</summary>
    public void DestroyMaze()
    {
        if (_geometry is not null) Destroy(_geometry);
        _geometry = null;
    }

    /// <summary>Carves a new maze and builds it now, before this frame ends.</summary>
    public void GenerateMaze()
    {
        var maze = MazeGenerator.Generate(width, height, World.Random, placement);
        var geo = MazeGeometry.Build(maze, pieces);
        Maze = maze; Geometry = geo;

        var root = new GameObject("MazeGeometry", Transform);
        _geometry = root;
        for (int i = 0; i < geo.WallMeshes.Count; i++)
            GameObject.Scene!.CreateWithMesh("MazeWalls" + i, geo.WallMeshes[i], wallMaterial ?? DefaultWall, root.Transform);
        GameObject.Scene!.CreateWithMesh("MazeFloor", geo.Floor, floorMaterial ?? DefaultFloor, root.Transform)
            .Transform.LocalPosition = new Vector3(0, 0.01f, 0);

        var solid = new GameObject("MazeColliders", root.Transform);
        foreach (var piece in geo.Pieces)
        {
            var box = new GameObject(piece.Kind.ToString(), solid.Transform).AddComponent<BoxCollider>();
            if (piece.Kind == PieceKind.Floor)
            {
                // A slab with its top at the floor, a little wider than the maze so nothing slips off its edge.
                box.Center = piece.Center - new Vector3(0, 0.5f, 0);
                box.Size = new Vector3(piece.Size.X + 2 * pieces.CellWidth, 1f, piece.Size.Z + 2 * pieces.CellDepth);
            }
            else
            {
                box.Center = piece.Center;
                box.Size = piece.Size;
            }
        }

        // The level map has square cells; a maze of oblong cells is simply not one the autopilot can play.
        if (RandomMazeMap.Fits(pieces))
        {
            var map = GetComponent<LevelMap>() ?? GameObject.AddComponent<LevelMap>();
            var layout = RandomMazeMap.Layout(maze, pieces);
            map.Grid = new LevelGrid(layout, Transform.Position + RandomMazeMap.GridOffset(maze, pieces));
            map.Route = MazeSolver.Route(layout);
        }
    }

    private static readonly Material DefaultWall = new("maze_wall", new Color(0.8f, 0.8f, 0.8f));
    private static readonly Material DefaultFloor = new("maze_floor", new Color(0.7f, 0.68f, 0.62f));
}

/// <summary>
/// A generated maze as the level map the solver and autopilot read: one map character per half
/// cell, so each maze cell and each passage between two cells is a floor character of its own.
/// </summary>
public static class RandomMazeMap
{
    public static bool Fits(MazePieceSizes pieces) => MathF.Abs(pieces.CellWidth - pieces.CellDepth) <= 1e-4f;

    public static LevelLayout Layout(Maze maze, MazePieceSizes pieces)
    {
        if (!Fits(pieces))
            throw new ArgumentException($"the level map needs square cells, not {pieces.CellWidth} x {pieces.CellDepth}", nameof(pieces));
        var rows = maze.ToRows();
        int w = rows[0].Length, h = rows.Length;
        var cells = new CellKind[w * h];
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
                cells[r * w + c] = rows[r][c] == '#' ? CellKind.Wall : CellKind.Floor;
        GridPos At(Cell cell) => new(h - 2 - 2 * cell.Y, 2 * cell.X + 1);
        // The solver heads for the first finish, the one whose exit is made first. With no start cell
        // the player is put at the origin, which is cell (0, 0).
        var markers = new List<Marker> { new(MarkerKind.Spawn, At(maze.StartCells.Count > 0 ? maze.StartCells[0] : new Cell(0, 0))) };
        foreach (var f in maze.FinishCells) markers.Add(new Marker(MarkerKind.Finish, At(f)));
        if (maze.FinishCells.Count == 0) markers.Add(new Marker(MarkerKind.Finish, markers[0].At));
        return new LevelLayout("random maze", timer.RandomScene, "random", pieces.CellWidth / 2, pieces.WallHeight, [], w, h, cells, markers);
    }

    /// <summary>
    /// Where the map must sit so that the centre of map character (2h-1-2y, 2x+1) is the centre of
    /// cell (x, y): the map is centred on x = 0 and ends its last row at z = 0 before this shift.
    /// </summary>
    public static Vector3 GridOffset(Maze maze, MazePieceSizes pieces)
    {
        float cw = pieces.CellWidth;
        return new Vector3(-0.75f * cw + (2 * maze.Width + 1) * cw / 4, 0, 0.75f * cw);
    }
}
