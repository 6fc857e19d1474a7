using System.Numerics;
using Dervalo.Engine.Rendering;

namespace Dervalo.Game.Mazes;

/// <summary>
/// The geometry of a maze with thin walls between its cells: posts where walls end, turn or meet,
/// straight runs between posts, one wall mesh per block of cells, one floor plane, and a collider per
/// piece. Corner (i, j) is the lower-left corner of cell (i, j); the lattice has (w+1) x (h+1) corners.
/// </summary>
internal static class ThinWalls
{
    public static MazeGeometry Build(Maze maze, MazePieceSizes sizes, float? groundMargin)
    {
        var lattice = new Lattice(maze);
        var post = Posts(lattice, out int posts);
        var layout = new PieceLayout(maze, sizes);
        // The runs are counted first, so every array is made once at its size.
        int runs = AddRunsAlongX(lattice, post, layout, null, null, 0) + AddRunsAlongZ(lattice, post, layout, null, null, 0);
        var pieces = new MazePiece[posts + runs + 1];
        var blockOf = new int[posts + runs];
        int n = AddPosts(lattice, post, layout, pieces, blockOf);
        n = AddRunsAlongX(lattice, post, layout, pieces, blockOf, n);
        AddRunsAlongZ(lattice, post, layout, pieces, blockOf, n);
        var blocks = WallBlocks.Of(pieces, blockOf, layout.BlockCount);

        var floorPiece = FloorPiece(maze, sizes);
        pieces[^1] = floorPiece;
        var floor = new MeshBuilder(4, 6);
        floor.Plane(floorPiece.Center, floorPiece.Size.X, floorPiece.Size.Z, 0.5f);
        Mesh? ground = null;
        if (groundMargin is { } m)
        {
            var around = new MeshBuilder(4, 6);
            around.Plane(floorPiece.Center, floorPiece.Size.X + m * 2, floorPiece.Size.Z + m * 2, 0.25f);
            ground = around.Build("maze_ground");
        }

        var map = sizes.IsSquare ? MazeMap.Doubled(maze, sizes) : null;
        return new MazeGeometry(maze, sizes, blocks, floor.Build("maze_floor"), ground, pieces, Colliders(pieces, sizes), map);
    }

    /// <summary>Which sides of the lattice are closed; the outer ring always is.</summary>
    private sealed class Lattice
    {
        public readonly int W, H;
        // H[i, j]: the wall along x from corner (i, j) to (i+1, j); V[i, j]: the wall along z from
        // corner (i, j) to (i, j+1).
        private readonly bool[] _h, _v;

        public Lattice(Maze maze)
        {
            W = maze.Width; H = maze.Height;
            _h = new bool[W * (H + 1)];
            _v = new bool[(W + 1) * H];
            for (int j = 0; j <= H; j++)
                for (int i = 0; i < W; i++)
                    _h[j * W + i] = j == 0 || j == H || (maze.OpenSides(j * W + i) & Side.South) == 0;
            for (int j = 0; j < H; j++)
                for (int i = 0; i <= W; i++)
                    _v[j * (W + 1) + i] = i == 0 || i == W || (maze.OpenSides(j * W + i) & Side.West) == 0;
        }

        public bool AlongX(int i, int j) => i >= 0 && i < W && _h[j * W + i];
        public bool AlongZ(int i, int j) => j >= 0 && j < H && _v[j * (W + 1) + i];
    }

    private const byte NoPost = 0, CornerPost = 1, EndPost = 2;

    /// <summary>What stands on each corner: nothing where exactly two walls pass straight through, else a post.</summary>
    private static byte[] Posts(Lattice l, out int posts)
    {
        var post = new byte[(l.W + 1) * (l.H + 1)];
        posts = 0;
        for (int j = 0; j <= l.H; j++)
            for (int i = 0; i <= l.W; i++)
            {
                bool e = l.AlongX(i, j), we = l.AlongX(i - 1, j), n = l.AlongZ(i, j), s = l.AlongZ(i, j - 1);
                int arms = (e ? 1 : 0) + (we ? 1 : 0) + (n ? 1 : 0) + (s ? 1 : 0);
                if (arms == 0 || (arms == 2 && ((e && we) || (n && s)))) continue;
                post[j * (l.W + 1) + i] = arms == 1 ? EndPost : CornerPost;
                posts++;
            }
        return post;
    }

    /// <summary>Where corners stand and which mesh block a corner falls in.</summary>
    private readonly struct PieceLayout(Maze maze, MazePieceSizes sizes)
    {
        private readonly int _blocksX = (maze.Width + MazeGeometry.BlockCells) / MazeGeometry.BlockCells;
        private readonly int _blocksY = (maze.Height + MazeGeometry.BlockCells) / MazeGeometry.BlockCells;
        public readonly MazePieceSizes Sizes = sizes;
        public int BlockCount => _blocksX * _blocksY;
        public int Block(int i, int j) =>
            Math.Min(j / MazeGeometry.BlockCells, _blocksY - 1) * _blocksX + Math.Min(i / MazeGeometry.BlockCells, _blocksX - 1);
        public float CornerX(int i) => (i - 0.5f) * Sizes.CellWidth;
        public float CornerZ(int j) => -(j - 0.5f) * Sizes.CellDepth;
    }

    private static int AddPosts(Lattice l, byte[] post, PieceLayout at, MazePiece[] pieces, int[] blockOf)
    {
        float wh = at.Sizes.WallHeight, p = at.Sizes.PostSize;
        int n = 0;
        for (int j = 0; j <= l.H; j++)
            for (int i = 0; i <= l.W; i++)
            {
                byte kind = post[j * (l.W + 1) + i];
                if (kind == NoPost) continue;
                // An end post stands a little proud of the wall so a dead end reads from afar.
                float ph = kind == EndPost ? wh + 0.18f : wh + 0.08f;
                pieces[n] = new MazePiece(kind == EndPost ? PieceKind.EndPost : PieceKind.Corner, new Vector3(at.CornerX(i), ph / 2, at.CornerZ(j)), new Vector3(p, ph, p));
                blockOf[n++] = at.Block(i, j);
            }
        return n;
    }

    /// <summary>
    /// Runs along x: from a post, over corners the wall passes straight through, to the next post.
    /// Without arrays it only counts them; with them it adds them from <paramref name="n"/> on.
    /// Returns the count, or where the next piece goes.
    /// </summary>
    private static int AddRunsAlongX(Lattice l, byte[] post, PieceLayout at, MazePiece[]? pieces, int[]? blockOf, int n)
    {
        float wh = at.Sizes.WallHeight, t = at.Sizes.WallThickness, p = at.Sizes.PostSize;
        for (int j = 0; j <= l.H; j++)
            for (int i = 0; i < l.W; i++)
            {
                if (!l.AlongX(i, j)) continue;
                int end = i + 1;
                while (post[j * (l.W + 1) + end] == NoPost) end++;
                if (pieces is not null)
                {
                    float x0 = at.CornerX(i) + p / 2, x1 = at.CornerX(end) - p / 2;
                    pieces[n] = new MazePiece(PieceKind.Straight, new Vector3((x0 + x1) / 2, wh / 2, at.CornerZ(j)), new Vector3(x1 - x0, wh, t));
                    blockOf![n] = at.Block(i, j);
                }
                n++;
                i = end - 1;
            }
        return n;
    }

    /// <summary>Runs along z, the same way.</summary>
    private static int AddRunsAlongZ(Lattice l, byte[] post, PieceLayout at, MazePiece[]? pieces, int[]? blockOf, int n)
    {
        float wh = at.Sizes.WallHeight, t = at.Sizes.WallThickness, p = at.Sizes.PostSize;
        for (int i = 0; i <= l.W; i++)
            for (int j = 0; j < l.H; j++)
            {
                if (!l.AlongZ(i, j)) continue;
                int end = j + 1;
                while (post[end * (l.W + 1) + i] == NoPost) end++;
                if (pieces is not null)
                {
                    float z0 = at.CornerZ(j) - p / 2, z1 = at.CornerZ(end) + p / 2;
                    pieces[n] = new MazePiece(PieceKind.Straight, new Vector3(at.CornerX(i), wh / 2, (z0 + z1) / 2), new Vector3(t, wh, z0 - z1));
                    blockOf![n] = at.Block(i, j);
                }
                n++;
                j = end - 1;
            }
        return n;
    }

    /// <summary>
    /// The walls' pieces sorted by mesh block, each block's in the order they were laid, and the box
    /// around each block; a block's mesh is made only when it is asked for.
    /// </summary>
    internal sealed class WallBlocks : MazeGeometry.IWallBlocks
    {
        private readonly MazePiece[] _pieces;
        // The pieces of non-empty block b are _order[_start[b] .. _start[b + 1]); _id[b] is its number among all blocks.
        private readonly int[] _order, _start, _id;
        private readonly Vector3[] _min, _max;

        private WallBlocks(MazePiece[] pieces, int[] order, int[] start, int[] id, Vector3[] min, Vector3[] max)
        {
            _pieces = pieces; _order = order; _start = start; _id = id; _min = min; _max = max;
        }

        public static WallBlocks Of(MazePiece[] pieces, int[] blockOf, int blockCount)
        {
            var count = new int[blockCount];
            foreach (int b in blockOf) count[b]++;
            int nonEmpty = 0;
            foreach (int c in count) if (c > 0) nonEmpty++;
            var id = new int[nonEmpty];
            var slot = new int[blockCount];
            var start = new int[nonEmpty + 1];
            for (int b = 0, k = 0; b < blockCount; b++)
            {
                if (count[b] == 0) continue;
                id[k] = b;
                slot[b] = k;
                start[k + 1] = start[k] + count[b];
                k++;
            }
            var fill = new int[nonEmpty];
            Array.Copy(start, fill, nonEmpty);
            var order = new int[blockOf.Length];
            var min = new Vector3[nonEmpty];
            var max = new Vector3[nonEmpty];
            Array.Fill(min, new Vector3(float.MaxValue));
            Array.Fill(max, new Vector3(float.MinValue));
            for (int k = 0; k < blockOf.Length; k++)
            {
                int s = slot[blockOf[k]];
                order[fill[s]++] = k;
                var half = pieces[k].Size / 2;
                min[s] = Vector3.Min(min[s], pieces[k].Center - half);
                max[s] = Vector3.Max(max[s], pieces[k].Center + half);
            }
            return new WallBlocks(pieces, order, start, id, min, max);
        }

        public int Count => _id.Length;
        public (Vector3 Min, Vector3 Max) Bounds(int block) => (_min[block], _max[block]);

        /// <summary>Posts show five faces, runs three: the builder is sized once, then filled.</summary>
        public Mesh Build(int block)
        {
            int quads = 0;
            for (int k = _start[block]; k < _start[block + 1]; k++) quads += _pieces[_order[k]].Kind == PieceKind.Straight ? 3 : 5;
            var b = new MeshBuilder(quads * 4, quads * 6);
            for (int k = _start[block]; k < _start[block + 1]; k++)
            {
                var piece = _pieces[_order[k]];
                bool alongX = piece.Size.X > piece.Size.Z;
                Upright(b, piece, zFaces: piece.Kind != PieceKind.Straight || alongX, xFaces: piece.Kind != PieceKind.Straight || !alongX);
            }
            return b.Build("maze_walls_" + _id[block]);
        }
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

    /// <summary>The ground under the cells, exactly as large as they are.</summary>
    private static MazePiece FloorPiece(Maze maze, MazePieceSizes sizes)
    {
        int w = maze.Width, h = maze.Height;
        float cw = sizes.CellWidth, cd = sizes.CellDepth;
        return new MazePiece(PieceKind.Floor, new Vector3((w - 1) * cw / 2, 0, -(h - 1) * cd / 2), new Vector3(w * cw, 0, h * cd));
    }

    /// <summary>
    /// Each piece is solid as drawn; the floor is a slab with its top at the ground, a cell wider than
    /// the maze on every side so nothing slips off its edge.
    /// </summary>
    private static MazeBox[] Colliders(MazePiece[] pieces, MazePieceSizes sizes)
    {
        var boxes = new MazeBox[pieces.Length];
        for (int k = 0; k < pieces.Length; k++)
        {
            var piece = pieces[k];
            boxes[k] = piece.Kind == PieceKind.Floor
                ? new MazeBox(MazeBoxKind.Floor, piece.Center - new Vector3(0, 0.5f, 0), new Vector3(piece.Size.X + 2 * sizes.CellWidth, 1f, piece.Size.Z + 2 * sizes.CellDepth))
                : new MazeBox(MazeBoxKind.Wall, piece.Center, piece.Size);
        }
        return boxes;
    }
}
