using System.Numerics;
using Dervalo.Engine.Rendering;

namespace Dervalo.Game.Mazes;

/// <summary>The pieces a generated maze is built from.</summary>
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
/// Sizes of the pieces. A cell is <see cref="CellWidth"/> along x and <see cref="CellDepth"/> along z;
/// cell (x, y) is centred at (x * CellWidth, 0, -y * CellDepth), so the maze grows along +x and -z.
/// </summary>
public sealed record MazePieceSizes(float CellWidth = 3f, float CellDepth = 3f, float WallHeight = 2.2f, float WallThickness = 0.3f, float PostSize = 0.42f)
{
    public static readonly MazePieceSizes Default = new();
}

/// <summary>
/// A maze's pieces and their meshes. Walls are cut into straight runs that end at posts, so a wall
/// along ten closed cells is one piece, not ten; the runs and posts of each square block of cells are
/// merged into one mesh, so the renderer draws a block with one call and can skip blocks out of view.
/// </summary>
public sealed class MazeGeometry
{
    /// <summary>Cells along one side of a mesh block: small enough for 16-bit indices, large enough for few draw calls.</summary>
    public const int BlockCells = 32;

    private MazeGeometry(List<MazePiece> pieces, List<Mesh> walls, Mesh floor)
    {
        Pieces = pieces; WallMeshes = walls; Floor = floor;
    }

    /// <summary>Every wall piece and post (the floor last), for colliders and checks.</summary>
    public List<MazePiece> Pieces { get; }
    /// <summary>Walls and posts, one mesh per block of cells.</summary>
    public List<Mesh> WallMeshes { get; }
    public Mesh Floor { get; }

    public static MazeGeometry Build(Maze maze, MazePieceSizes? sizes = null)
    {
        sizes ??= MazePieceSizes.Default;
        int w = maze.Width, h = maze.Height;
        // Closed sides of the lattice. H[i, j]: the wall along x from corner (i, j) to (i+1, j);
        // V[i, j]: the wall along z from corner (i, j) to (i, j+1). Corner (i, j) is the lower-left
        // corner of cell (i, j).
        var hWall = new bool[(w) * (h + 1)];
        var vWall = new bool[(w + 1) * (h)];
        for (int j = 0; j <= h; j++)
            for (int i = 0; i < w; i++)
                hWall[j * w + i] = j == 0 || j == h || !maze.IsOpen(new Cell(i, j), Side.South);
        for (int j = 0; j < h; j++)
            for (int i = 0; i <= w; i++)
                vWall[j * (w + 1) + i] = i == 0 || i == w || !maze.IsOpen(new Cell(i, j), Side.West);
        bool H(int i, int j) => i >= 0 && i < w && hWall[j * w + i];
        bool V(int i, int j) => j >= 0 && j < h && vWall[j * (w + 1) + i];


        // What stands on each corner: nothing where exactly two walls pass straight through, else a post.
        var post = new PieceKind?[(w + 1) * (h + 1)];
        int posts = 0;
        for (int j = 0; j <= h; j++)
            for (int i = 0; i <= w; i++)
            {
                bool e = H(i, j), we = H(i - 1, j), n = V(i, j), s = V(i, j - 1);
                int arms = (e ? 1 : 0) + (we ? 1 : 0) + (n ? 1 : 0) + (s ? 1 : 0);
                if (arms == 0 || (arms == 2 && ((e && we) || (n && s)))) continue;
                post[j * (w + 1) + i] = arms == 1 ? PieceKind.EndPost : PieceKind.Corner;
                posts++;
            }
        bool IsPost(int i, int j) => post[j * (w + 1) + i] is not null;

        var pieces = new List<MazePiece>(posts * 2 + 1);
        var blockOf = new List<int>(posts * 2);
        int blocksX = (w + BlockCells) / BlockCells, blocksY = (h + BlockCells) / BlockCells;
        int Block(int i, int j) => Math.Min(j / BlockCells, blocksY - 1) * blocksX + Math.Min(i / BlockCells, blocksX - 1);

        float cw = sizes.CellWidth, cd = sizes.CellDepth, wh = sizes.WallHeight, t = sizes.WallThickness, p = sizes.PostSize;
        float CornerX(int i) => (i - 0.5f) * cw;
        float CornerZ(int j) => -(j - 0.5f) * cd;

        for (int j = 0; j <= h; j++)
            for (int i = 0; i <= w; i++)
            {
                if (post[j * (w + 1) + i] is not { } kind) continue;
                // An end post stands a little proud of the wall so a dead end reads from afar.
                float ph = kind == PieceKind.EndPost ? wh + 0.18f : wh + 0.08f;
                pieces.Add(new MazePiece(kind, new Vector3(CornerX(i), ph / 2, CornerZ(j)), new Vector3(p, ph, p)));
                blockOf.Add(Block(i, j));
            }
        // Runs along x: from a post, over corners the wall passes straight through, to the next post.
        for (int j = 0; j <= h; j++)
            for (int i = 0; i < w; i++)
            {
                if (!H(i, j)) continue;
                int end = i + 1;
                while (!IsPost(end, j)) end++;
                float x0 = CornerX(i) + p / 2, x1 = CornerX(end) - p / 2;
                pieces.Add(new MazePiece(PieceKind.Straight, new Vector3((x0 + x1) / 2, wh / 2, CornerZ(j)), new Vector3(x1 - x0, wh, t)));
                blockOf.Add(Block(i, j));
                i = end - 1;
            }
        // Runs along z, the same way.
        for (int i = 0; i <= w; i++)
            for (int j = 0; j < h; j++)
            {
                if (!V(i, j)) continue;
                int end = j + 1;
                while (!IsPost(i, end)) end++;
                float z0 = CornerZ(j) - p / 2, z1 = CornerZ(end) + p / 2;
                pieces.Add(new MazePiece(PieceKind.Straight, new Vector3(CornerX(i), wh / 2, (z0 + z1) / 2), new Vector3(t, wh, z0 - z1)));
                blockOf.Add(Block(i, j));
                j = end - 1;
            }

        // Posts show five faces, runs three: size every block's builder once.
        var quads = new int[blocksX * blocksY];
        for (int k = 0; k < blockOf.Count; k++) quads[blockOf[k]] += pieces[k].Kind == PieceKind.Straight ? 3 : 5;
        var builders = new MeshBuilder?[quads.Length];
        for (int k = 0; k < blockOf.Count; k++)
        {
            var b = builders[blockOf[k]] ??= new MeshBuilder(quads[blockOf[k]] * 4, quads[blockOf[k]] * 6);
            var piece = pieces[k];
            bool alongX = piece.Size.X > piece.Size.Z;
            Upright(b, piece, zFaces: piece.Kind != PieceKind.Straight || alongX, xFaces: piece.Kind != PieceKind.Straight || !alongX);
        }

        var floorPiece = new MazePiece(PieceKind.Floor, new Vector3((w - 1) * cw / 2, 0, -(h - 1) * cd / 2), new Vector3(w * cw, 0, h * cd));
        pieces.Add(floorPiece);
        var floor = new MeshBuilder();
        floor.Plane(floorPiece.Center, floorPiece.Size.X, floorPiece.Size.Z, 0.5f);

        var meshes = new List<Mesh>();
        for (int k = 0; k < builders.Length; k++)
            if (builders[k] is { } b) meshes.Add(b.Build("maze_walls_" + k));
        return new MazeGeometry(pieces, meshes, floor.Build("maze_floor"));
    }

    // An upright box with its top and the chosen faces; the bottom rests on the ground and a run's
    // ends are buried in its posts, so neither is ever seen.
    private static void Upright(MeshBuilder b, MazePiece piece, bool zFaces, bool xFaces)
    {
        var c = piece.Center; var hs = piece.Size / 2;
        Vector3 P(float x, float y, float z) => new(c.X + x * hs.X, c.Y + y * hs.Y, c.Z + z * hs.Z);
        const float uv = 0.5f;
        var s = piece.Size;
        if (zFaces)
        {
            b.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), new Vector2(s.X * uv, s.Y * uv));
            b.Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), new Vector2(s.X * uv, s.Y * uv));
        }
        if (xFaces)
        {
            b.Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), new Vector2(s.Z * uv, s.Y * uv));
            b.Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), new Vector2(s.Z * uv, s.Y * uv));
        }
        b.Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), new Vector2(s.X * uv, s.Z * uv));
    }
}
