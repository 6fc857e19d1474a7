using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Content;
using Dervalo.Game.Mazes;
using Dervalo.Game.State;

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
    /// <summary>The seed the next maze is carved from; null carves it from the world's random numbers.</summary>
    public int? seed;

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
        var maze = MazeGenerator.Generate(width, height, seed is { } s ? new GameRandom(s) : World.Random, placement);
        var geo = MazeGeometry.Build(maze, pieces);
        Maze = maze; Geometry = geo;

        var root = new GameObject("MazeGeometry", Transform);
        _geometry = root;
        for (int i = 0; i < geo.WallMeshes.Count; i++)
            GameObject.Scene!.CreateWithMesh("MazeWalls" + i, geo.WallMeshes[i], wallMaterial ?? DefaultWall, root.Transform);
        GameObject.Scene!.CreateWithMesh("MazeFloor", geo.Floor, floorMaterial ?? DefaultFloor, root.Transform)
            .Transform.LocalPosition = new Vector3(0, 0.01f, 0);
        MazeObjects.AddColliders(root.Transform, geo);

        // A maze of oblong cells has no map, as the map's cells are square: it is simply not one the autopilot can play.
        if (geo.Map is { } map)
        {
            var layout = map.ToLayout("random maze", LevelCatalog.Get(LevelCatalog.RandomLevelId).SceneName, "random");
            MazeObjects.AddMap(GameObject, new LevelGrid(layout, Transform.Position + map.Offset), MazeSolver.Route(layout));
        }
    }

    private static readonly Material DefaultWall = new("maze_wall", new Color(0.8f, 0.8f, 0.8f));
    private static readonly Material DefaultFloor = new("maze_floor", new Color(0.7f, 0.68f, 0.62f));
}
