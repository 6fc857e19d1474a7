using System.Numerics;
using Dervalo.Engine.Rendering;

namespace Dervalo.Game.Mazes;

/// <summary>The pieces a thin-walled maze is built from.</summary>
public enum PieceKind
{
    /// <summary>A wall between two posts, as long as the run of cells it closes.</summary>
    Straight,
    /// <summary>A post where walls turn or meet (two at a right angle, three or four).</summary>
    Corner,
    /// <summary>A post capping a wall that stops in the open.</summary>
    EndPost,
    /// <summary>The ground under the cells.</summary>
    Floor,
}

/// <summary>One placed piece: an upright box in the maze's own coordinates.</summary>
public readonly record struct MazePiece(PieceKind Kind, Vector3 Center, Vector3 Size)
{
    public bool Contains(Vector3 p) =>
        MathF.Abs(p.X - Center.X) <= Size.X / 2 && MathF.Abs(p.Y - Center.Y) <= Size.Y / 2 && MathF.Abs(p.Z - Center.Z) <= Size.Z / 2;
}

/// <summary>
/// Sizes of a maze's cells and walls. A cell is <see cref="CellWidth"/> along x and
/// <see cref="CellDepth"/> along z. Thin walls are <see cref="WallThickness"/> thick and meet at posts
/// <see cref="PostSize"/> square; whole-cell walls fill their (square) cell and are about
/// <see cref="WallHeight"/> tall.
/// </summary>
public sealed record MazePieceSizes(float CellWidth = 3f, float CellDepth = 3f, float WallHeight = 2.2f, float WallThickness = 0.3f, float PostSize = 0.42f)
{
    public static readonly MazePieceSizes Default = new();

    /// <summary>Square cells of <paramref name="cell"/> with walls <paramref name="wallHeight"/> tall, for whole-cell walls.</summary>
    public static MazePieceSizes Square(float cell, float wallHeight) => new(cell, cell, wallHeight);

    public bool IsSquare => MathF.Abs(CellWidth - CellDepth) <= 1e-4f;
}

/// <summary>What a collider box of a maze is to the runner.</summary>
public enum MazeBoxKind : byte { Wall, Floor }

/// <summary>One solid box of a maze, in the maze's own coordinates.</summary>
public readonly record struct MazeBox(MazeBoxKind Kind, Vector3 Center, Vector3 Size);

/// <summary>
/// Everything a maze is drawn and walked on, built from its model in one pass: the wall meshes, the
/// floor of its cells, optionally open ground around it, the solid boxes, and the map the solver
/// reads. No scene objects: whoever shows the maze hangs the meshes and boxes on objects of its own.
/// <para>
/// Whole-cell walls (<see cref="MazeWalls.WholeCells"/>) are laid with the columns centred on x = 0
/// and the last drawn row ending at z = 0; each wall cell is a block, a little uneven in height, less
/// the faces its neighbours hide, and each floor or prop cell a tile of the floor. Their colliders are
/// one box per run of walls or of floor along a drawn row.
/// </para>
/// <para>
/// Thin walls (<see cref="MazeWalls.BetweenCells"/>) are laid with cell (x, y) centred at
/// (x * CellWidth, 0, -y * CellDepth), so the maze grows along +x and -z. Walls are cut into straight
/// runs that end at posts, so a wall along ten closed cells is one piece, not ten; the runs and posts
/// of each square block of <see cref="BlockCells"/> cells make one mesh, so the renderer draws a block
/// with one call and can skip blocks out of view. Each piece is its own collider. What the build
/// keeps is flat arrays of a few dozen bytes a cell; a block's mesh, some thirty vertices a cell, is
/// made when it is asked for (<see cref="BuildWallMesh"/>), so a maze of a million cells need only
/// ever hold the meshes of the blocks in sight.
/// </para>
/// </summary>
public sealed class MazeGeometry
{
    /// <summary>Cells along one side of a thin-walled mesh block: small enough for 16-bit indices, large enough for few draw calls.</summary>
    public const int BlockCells = 32;

    /// <summary>Whole-cell walls stop a jump too: their boxes rise well above what is drawn.</summary>
    public const float WallColliderHeight = 14f;

    /// <summary>The wall meshes a geometry can make, block by block.</summary>
    internal interface IWallBlocks
    {
        int Count { get; }
        (Vector3 Min, Vector3 Max) Bounds(int block);
        Mesh Build(int block);
    }

    /// <summary>Meshes made already, handed out as they are.</summary>
    internal sealed class BuiltWalls(IReadOnlyList<Mesh> meshes) : IWallBlocks
    {
        public int Count => meshes.Count;
        public (Vector3 Min, Vector3 Max) Bounds(int block) => (meshes[block].BoundsMin, meshes[block].BoundsMax);
        public Mesh Build(int block) => meshes[block];
    }

    private readonly IWallBlocks _walls;
    private IReadOnlyList<Mesh>? _wallMeshes;

    internal MazeGeometry(Maze maze, MazePieceSizes sizes, IWallBlocks walls, Mesh floor, Mesh? ground,
        IReadOnlyList<MazePiece> pieces, MazeBox[] colliders, MazeMap? map)
    {
        Maze = maze; Sizes = sizes; _walls = walls; Floor = floor; Ground = ground; Pieces = pieces; Colliders = colliders; Map = map;
    }

    public Maze Maze { get; }
    public MazePieceSizes Sizes { get; }

    /// <summary>
    /// The walls (and posts): one mesh for whole cells, one per block of cells for thin walls, in
    /// block order; made on first use and kept. A large thin-walled maze is better shown block by
    /// block (<see cref="WallBlockCount"/>, <see cref="BuildWallMesh"/>): all its meshes at once are
    /// about a kilobyte a cell.
    /// </summary>
    public IReadOnlyList<Mesh> WallMeshes
    {
        get
        {
            if (_wallMeshes is { } made) return made;
            var meshes = new Mesh[_walls.Count];
            for (int i = 0; i < meshes.Length; i++) meshes[i] = _walls.Build(i);
            return Interlocked.CompareExchange(ref _wallMeshes, meshes, null) ?? meshes;
        }
    }

    /// <summary>How many wall meshes the maze has: the blocks with any wall in them.</summary>
    public int WallBlockCount => _walls.Count;

    /// <summary>The box around wall block <paramref name="block"/>'s mesh, in the maze's own coordinates.</summary>
    public (Vector3 Min, Vector3 Max) WallBlockBounds(int block) => _walls.Bounds(block);

    /// <summary>
    /// Wall block <paramref name="block"/>'s mesh, the same as <see cref="WallMeshes"/> holds at that
    /// place; a thin-walled maze makes a new one each call (any thread may ask).
    /// </summary>
    public Mesh BuildWallMesh(int block) => _wallMeshes is { } made ? made[block] : _walls.Build(block);

    /// <summary>The ground of the maze's own cells: a tile per floor cell, or one plane under thin walls.</summary>
    public Mesh Floor { get; }
    /// <summary>Open ground reaching the asked margin beyond the maze on every side; null when none was asked.</summary>
    public Mesh? Ground { get; }
    /// <summary>A thin-walled maze's walls and posts (the floor last); whole-cell walls are their cells and have none.</summary>
    public IReadOnlyList<MazePiece> Pieces { get; }
    /// <summary>The solid boxes, walls and floor, in the order they are built.</summary>
    public MazeBox[] Colliders { get; }
    /// <summary>
    /// The map the solver walks, placed in the maze's own coordinates; null for oblong cells, as the
    /// map's cells are square.
    /// </summary>
    public MazeMap? Map { get; }

    /// <summary>The centre of a cell on the floor, in the maze's own coordinates.</summary>
    public Vector3 Center(Cell c) => Center(Maze, Sizes, c);

    internal static Vector3 Center(Maze maze, MazePieceSizes sizes, Cell c)
    {
        if (maze.Walls == MazeWalls.BetweenCells) return new Vector3(c.X * sizes.CellWidth, 0, -c.Y * sizes.CellDepth);
        var p = maze.Drawn(c);
        return WholeCellWalls.CellCenter(WholeCellWalls.Corner(maze, sizes), sizes.CellWidth, p.Row, p.Col);
    }

    /// <summary>
    /// Builds a maze's meshes, colliders and map. <paramref name="groundMargin"/> asks for open ground
    /// that far beyond the maze on every side. Whole-cell walls need square cells.
    /// </summary>
    public static MazeGeometry Build(Maze maze, MazePieceSizes? sizes = null, float? groundMargin = null)
    {
        sizes ??= MazePieceSizes.Default;
        return maze.Walls == MazeWalls.WholeCells ? WholeCellWalls.Build(maze, sizes, groundMargin) : ThinWalls.Build(maze, sizes, groundMargin);
    }

    /// <summary>
    /// The upward faces of a wall mesh (every wall's top, whatever its height), lifted by
    /// <paramref name="lift"/>: a rim along the walls' tops, to draw opaque over walls that are see-through.
    /// </summary>
    public static Mesh TopFaces(Mesh walls, string name, float lift)
    {
        var mb = new MeshBuilder();
        var idx = walls.Indices;
        for (int k = 0; k < idx.Length; k += 3)
        {
            var (a, b, c) = (walls.Vertices[idx[k]], walls.Vertices[idx[k + 1]], walls.Vertices[idx[k + 2]]);
            var n = walls.Normals[idx[k]];
            if (n.Y < 0.99f) continue;
            var up = new Vector3(0, lift, 0);
            mb.Triangle(a + up, b + up, c + up, walls.UVs[idx[k]], walls.UVs[idx[k + 1]], walls.UVs[idx[k + 2]]);
        }
        return mb.Build(name);
    }
}
