using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Content;
using Dervalo.Game.Mazes;
using Dervalo.Game.State;

namespace Dervalo.Game.Play.RandomMaze;

/// <summary>
/// The random level's maze generator: it carves a maze of the set size from its seed (or the world's
/// seeded random numbers) and builds it under its own object, drawn and solid, with the map the autopilot
/// follows. Cell (x, y) is centred at local (x * PieceWidth, 0, -y * PieceHeight).
/// <para>
/// A maze takes time to build in proportion to its cells (a 1000 x 1000 one most of a second), so
/// the scene's builder carves it ahead (<see cref="Prepare"/>), on the builder's thread behind the
/// loading screen, from the seed the scene's maze code will carry (or the numbers the world will draw
/// from when the scene starts). The first
/// <see cref="GenerateMaze"/> then takes that maze as it is, when nothing it was made from has changed
/// since; otherwise it carves a new one there and then, as it always can.
/// </para>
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
    /// <summary>The camera whose far plane bounds which wall blocks hold meshes (see <see cref="MazeWallBlocks"/>); the scene's first camera when none is set.</summary>
    public Camera? viewCamera;

    private GameObject? _geometry;
    private Ahead? _ahead;

    /// <summary>The maze last generated, or null before the first.</summary>
    public Maze? Maze { get; private set; }
    public MazeGeometry? Geometry { get; private set; }

    /// <summary>Whether the maze in place is the one carved ahead by <see cref="Prepare"/>.</summary>
    public bool TookPrepared { get; private set; }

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

    /// <summary>
    /// Carves a maze and builds it under this object now, while its scene is being built: the walls
    /// to be drawn, the colliders switched off until the maze is taken, the map kept aside. A maze
    /// with a <see cref="seed"/> is carved from it; one without, from <paramref name="random"/> (a
    /// copy of the numbers the world will draw from when the first <see cref="GenerateMaze"/> comes),
    /// which is then moved on past the carving.
    /// </summary>
    public void Prepare(GameRandom random)
    {
        if (seed is { } s)
        {
            _ahead = new Ahead(null, null, Knobs.Of(this), Build(new GameRandom(s), live: false));
            return;
        }
        var from = random.Copy();
        var built = Build(random, live: false);
        _ahead = new Ahead(from, random.Copy(), Knobs.Of(this), built);
    }

    /// <summary>
    /// Carves a new maze and builds it now, before this frame ends; or takes the one carved ahead, if
    /// the size, seed, pieces, placement and materials are still those it was made with and, for a
    /// maze carved from the world's random numbers, they stand where its carving began (they are
    /// then moved on as the carving moved them).
    /// </summary>
    public void GenerateMaze()
    {
        if (TakeAhead()) return;
        Install(Build(seed is { } s ? new GameRandom(s) : World.Random, live: true));
        TookPrepared = false;
    }

    private bool TakeAhead()
    {
        if (_ahead is not { } ahead) return false;
        _ahead = null;
        if (ahead.Knobs != Knobs.Of(this) || ahead.From is { } from && !World.Random.SameStateAs(from))
        {
            Destroy(ahead.Built.Root);
            return false;
        }
        if (ahead.After is { } after) World.Random.CopyFrom(after);
        ahead.Built.Colliders.SetActive(true);
        Install(ahead.Built);
        TookPrepared = true;
        return true;
    }

    private void Install(Built built)
    {
        Maze = built.Maze; Geometry = built.Geometry;
        _geometry = built.Root;
        if (built.Layout is { } layout)
            MazeObjects.AddMap(GameObject, new LevelGrid(layout, Transform.Position + built.Geometry.Map!.Offset), built.Route!, built.StepsToFinish);
        // A maze of oblong cells has no map, as the map's cells are square: it is simply not one the
        // autopilot can play, and an earlier maze's map must not stay behind for it.
        else if (GetComponent<LevelMap>() is { } stale) Destroy(stale);
    }

    /// <summary>What a maze is carved and built from, to tell whether one carved ahead still fits.</summary>
    private readonly record struct Knobs(int Width, int Height, int? Seed, MazePieceSizes Pieces, MazePlacement Placement, Material? Wall, Material? Floor)
    {
        public static Knobs Of(MazeEngine e) => new(e.width, e.height, e.seed, e.pieces, e.placement, e.wallMaterial, e.floorMaterial);
    }

    private sealed record Built(Maze Maze, MazeGeometry Geometry, GameObject Root, GameObject Colliders, LevelLayout? Layout, IReadOnlyList<GridPos>? Route,
        MazeSolver.StepTable? StepsToFinish);

    /// <summary>A maze carved ahead; the world's numbers before and after its carving, when it was carved from them.</summary>
    private sealed record Ahead(GameRandom? From, GameRandom? After, Knobs Knobs, Built Built);

    private Built Build(GameRandom random, bool live)
    {
        var maze = MazeGenerator.Generate(width, height, random, placement);
        var geo = MazeGeometry.Build(maze, pieces);

        var root = new GameObject("MazeGeometry", Transform);
        var start = maze.StartCells.Count > 0 ? geo.Center(maze.StartCells[0]) : Vector3.Zero;
        var blocks = MazeWallBlocks.Add(root.Transform, geo, wallMaterial ?? DefaultWall, start, viewCamera?.Far ?? MazeWallBlocks.DefaultReach);
        blocks.camera = viewCamera;
        GameObject.Scene!.CreateWithMesh("MazeFloor", geo.Floor, floorMaterial ?? DefaultFloor, root.Transform)
            .Transform.LocalPosition = new Vector3(0, 0.01f, 0);
        var colliders = MazeObjects.AddColliders(root.Transform, geo);
        // Ahead of time the maze is drawn, so the loading screen readies its meshes, but not yet solid.
        if (!live) colliders.SetActive(false);

        LevelLayout? layout = null;
        IReadOnlyList<GridPos>? route = null;
        MazeSolver.StepTable? steps = null;
        if (geo.Map is { } map)
        {
            layout = map.ToLayout("random maze", LevelCatalog.Get(LevelCatalog.RandomLevelId).SceneName, "random");
            route = MazeSolver.Route(layout);
            // The ghost's splits measure the way left from wherever the runner is: over a large maze's
            // map that search is worth doing here, off the frame.
            steps = MazeSolver.DistancesTo(layout, layout.Finish);
        }
        return new Built(maze, geo, root, colliders, layout, route, steps);
    }

    private static readonly Material DefaultWall = new("maze_wall", new Color(0.8f, 0.8f, 0.8f));
    private static readonly Material DefaultFloor = new("maze_floor", new Color(0.7f, 0.68f, 0.62f));
}
