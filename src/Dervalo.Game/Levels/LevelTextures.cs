using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Content;

namespace Dervalo.Game.Levels;

/// <summary>
/// The level themes' textures, painted in code like the menu's (Content/Textures). Each is made on
/// first use and shared by every scene that shows it.
/// </summary>
public static class LevelTextures
{
    /// <summary>
    /// The name alone is the key, across all the painters: a second call with the same name but
    /// other colours, seed or pattern gets the first texture back.
    /// </summary>
    private static readonly Dictionary<string, Texture2D> Made = new();
    private static readonly object Gate = new();

    /// <summary>The texture named <paramref name="name"/>, painted once by <paramref name="paint"/>.</summary>
    public static Texture2D Get(string name, Func<Texture2D> paint)
    {
        // Held while painting, so two threads asking for one name cannot both paint it. If paint
        // throws, nothing is stored and the next call tries again.
        lock (Gate)
        {
            if (!Made.TryGetValue(name, out var t)) Made[name] = t = paint();
            return t;
        }
    }

    public static Texture2D Noise(string name, Color a, Color b, int seed, int size = 64, TextureFilter filter = TextureFilter.Bilinear) =>
        Get(name, () => Textures.Noise(name, size, a, b, seed, filter));

    /// <summary>Courses of bricks or stones with mortar lines; <paramref name="rows"/> courses per tile.</summary>
    public static Texture2D Bricks(string name, Color brick, Color brick2, Color mortar, int seed, int rows = 4) => Get(name, () =>
    {
        const int size = 64;
        var rng = new GameRandom(seed);
        var px = new byte[size * size * 4];
        int rowH = size / rows, brickW = size / 2;
        var shade = new float[(rows + 1) * 3];
        for (int i = 0; i < shade.Length; i++) shade[i] = rng.Value;
        for (int y = 0; y < size; y++)
        {
            int row = y / rowH;
            for (int x = 0; x < size; x++)
            {
                // Odd courses shift by half a brick, 16 pixels, and the remainder wraps them round
                // so the pattern joins up at the left and right edges.
                int xo = (x + (row % 2) * brickW / 2) % size;
                bool m = y % rowH < 2 || xo % brickW < 2;
                // The weights sum to 1: 0.7 from a shade fixed for the whole brick, 0.3 from grain
                // drawn anew for each pixel.
                var c = m ? mortar : Color.Lerp(brick, brick2, shade[row * 3 + xo / brickW] * 0.7f + rng.Value * 0.3f);
                Put(px, y * size + x, c);
            }
        }
        return new Texture2D(name, size, size, px);
    });

    /// <summary>Square tiles with grout; every other tile a little darker.</summary>
    public static Texture2D Tiles(string name, Color tile, Color tile2, Color grout, int tilesPerSide = 2, int grain = 6) => Get(name, () =>
    {
        const int size = 64;
        // The grain argument is the seed, not a strength; the strength is the 0.06 below.
        var rng = new GameRandom(grain);
        var px = new byte[size * size * 4];
        int t = size / tilesPerSide;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool g = x % t < 2 || y % t < 2;
                // Neighbouring tiles alternate like a chessboard. With one tile per side this is
                // false throughout, and tile2 does not appear.
                bool odd = ((x / t) + (y / t)) % 2 == 1;
                var c = g ? grout : Color.Lerp(odd ? tile2 : tile, Color.White, rng.Value * 0.06f);
                Put(px, y * size + x, c);
            }
        return new Texture2D(name, size, size, px);
    });

    /// <summary>Diagonal candy stripes.</summary>
    public static Texture2D Stripes(string name, Color a, Color b, int width = 8) => Get(name, () =>
    {
        const int size = 64;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                Put(px, y * size + x, ((x + y) / width) % 2 == 0 ? a : b);
        return new Texture2D(name, size, size, px);
    });

    /// <summary>
    /// Icing: a softly mottled coat with a light piping line round the tile's border, so each block's
    /// faces are framed and neighbouring blocks stay apart.
    /// </summary>
    public static Texture2D Icing(string name, Color coat, Color coat2, Color piping, int border = 4) => Get(name, () =>
    {
        const int size = 64;
        var rng = new GameRandom(101);
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int edge = Math.Min(Math.Min(x, size - 1 - x), Math.Min(y, size - 1 - y));
                var c = edge < border ? piping : Color.Lerp(coat, coat2, rng.Value * 0.6f);
                Put(px, y * size + x, c);
            }
        return new Texture2D(name, size, size, px);
    });

    /// <summary>A pixel-art block face: a top band of <paramref name="top"/> over <paramref name="body"/>, drawn sharp.</summary>
    public static Texture2D PixelBlock(string name, Color top, Color body, int seed, int topRows = 4) => Get(name, () =>
    {
        const int size = 16;
        var rng = new GameRandom(seed);
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The row just below the band picks top or body at random for each pixel, which
                // gives a ragged edge. A topRows of 16 covers the whole face, leaving no body.
                bool isTop = y < topRows || (y == topRows && rng.Value < 0.5f);
                var c = Color.Lerp(isTop ? top : body, Color.Black, rng.Value * 0.22f);
                Put(px, y * size + x, c);
            }
        return new Texture2D(name, size, size, px, TextureFilter.Point);
    });

    /// <summary>Metal plates with rivets and a glowing seam.</summary>
    public static Texture2D Panels(string name, Color plate, Color seam, Color rivet, int seed) => Get(name, () =>
    {
        const int size = 64;
        var rng = new GameRandom(seed);
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var c = Color.Lerp(plate, Color.Black, rng.Value * 0.12f);
                if (y % 32 < 2 || x % 32 < 2) c = seam;
                int rx = x % 32, ry = y % 32;
                // Distances squared below 4 from (6, 6) and (26, 26) give two rivets of 3 by 3
                // pixels on each 32-pixel plate. They are tested last so that they paint over the
                // plate.
                if ((rx - 6) * (rx - 6) + (ry - 6) * (ry - 6) < 4 || (rx - 26) * (rx - 26) + (ry - 26) * (ry - 26) < 4) c = rivet;
                Put(px, y * size + x, c);
            }
        return new Texture2D(name, size, size, px);
    });

    /// <summary>Waves on water: soft bands with light crests, made to scroll.</summary>
    public static Texture2D Water(string name, Color deep, Color crest) => Get(name, () =>
    {
        const int size = 64;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float w = MathF.Sin((x + MathF.Sin(y * 0.2f) * 4) * MathF.Tau / 32f) * 0.5f + 0.5f;
                float v = MathF.Sin(y * MathF.Tau / 16f + x * 0.1f) * 0.5f + 0.5f;
                // Both waves lie in 0 to 1, and cubing their product keeps most of the water deep:
                // 0.5 * 0.5 gives about 0.016, while 0.9 * 0.9 gives about 0.53. Light crests show
                // only where both waves peak.
                Put(px, y * size + x, Color.Lerp(deep, crest, MathF.Pow(w * v, 3)));
            }
        return new Texture2D(name, size, size, px);
    });

    private static void Put(byte[] px, int i, Color c) => Textures.Put(px, i, c);
}
