/*
 * Builds small square textures pixel by pixel from a seeded random generator. Each public property
 * reads a Lazy, so its painter runs on the first read and later reads return the same Texture2D.
 * The painters share one pattern: allocate four bytes per pixel, fill them through Put, then hand
 * the array to a new texture. They draw random numbers in a set order, so adding, dropping or
 * moving a draw changes what is painted after it.
 */
using Dervalo.Engine;
using Dervalo.Engine.Rendering;

namespace Dervalo.Game.Content;

/// <summary>Small textures painted in code; made once and shared by every scene that uses them.</summary>
public static class Textures
{
    private static readonly Lazy<Texture2D> GrassTex = new(() => Noise("grass", 64, new Color(0.36f, 0.62f, 0.25f), new Color(0.27f, 0.5f, 0.2f), 11));
    private static readonly Lazy<Texture2D> HedgeTex = new(() => Leaves("hedge", 64, 23));
    private static readonly Lazy<Texture2D> SandTex = new(() => Noise("sand", 64, new Color(0.93f, 0.82f, 0.6f), new Color(0.82f, 0.7f, 0.5f), 5));
    private static readonly Lazy<Texture2D> StoneTex = new(() => Bricks("stone", 64, 7));

    public static Texture2D Grass => GrassTex.Value;
    public static Texture2D Hedge => HedgeTex.Value;
    public static Texture2D Sand => SandTex.Value;
    public static Texture2D Stone => StoneTex.Value;

    /// <summary>Speckled noise between two colours: the base of every painted ground and hedge.</summary>
    internal static Texture2D Noise(string name, int size, Color a, Color b, int seed, TextureFilter filter = TextureFilter.Bilinear)
    {
        var rng = new GameRandom(seed);
        var px = new byte[size * size * 4];
        // Multiplying two draws pulls the blend towards zero, so a dominates and b shows as
        // sparser specks: draws of 0.5 and 0.5 give 0.35.
        for (int i = 0; i < size * size; i++) Put(px, i, Color.Lerp(a, b, rng.Value * rng.Value * 1.4f));
        return new Texture2D(name, size, size, px, filter);
    }

    private static Texture2D Leaves(string name, int size, int seed)
    {
        var rng = new GameRandom(seed);
        var px = new byte[size * size * 4];
        var dark = new Color(0.12f, 0.36f, 0.14f);
        for (int i = 0; i < size * size; i++) Put(px, i, Color.Lerp(dark, new Color(0.16f, 0.44f, 0.17f), rng.Value));
        // Scattered leaf blobs, lighter on top, so walls read as foliage rather than paint.
        for (int k = 0; k < 140; k++)
        {
            int cx = rng.Range(0, size), cy = rng.Range(0, size), r = rng.Range(2, 5);
            var leaf = Color.Lerp(new Color(0.2f, 0.52f, 0.2f), new Color(0.42f, 0.72f, 0.3f), rng.Value);
            for (int dy = -r; dy <= r; dy++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (dx * dx + dy * dy > r * r) continue;
                    // Adding size before the remainder keeps the index from going negative, so a
                    // blob that crosses one edge continues on the opposite one and the texture
                    // tiles: at size 64, cx 1 with dx -3 gives 62.
                    int x = (cx + dx + size) % size, y = (cy + dy + size) % size;
                    // Falls from 1 at dy = -r to 0.75 at dy = r, which shades each leaf across its
                    // height.
                    float shade = 1f - 0.25f * (dy + r) / (2f * r);
                    Put(px, y * size + x, new Color(leaf.R * shade, leaf.G * shade, leaf.B * shade));
                }
        }
        return new Texture2D(name, size, size, px, TextureFilter.Bilinear);
    }

    private static Texture2D Bricks(string name, int size, int seed)
    {
        var rng = new GameRandom(seed);
        var px = new byte[size * size * 4];
        int rowH = size / 4, brickW = size / 2;
        for (int y = 0; y < size; y++)
        {
            int row = y / rowH;
            for (int x = 0; x < size; x++)
            {
                // Odd rows shift by half a brick. At size 64 a brick is 32 wide and 16 high, so
                // row 1 moves by 16 and its joints fall mid-brick of row 0.
                int xo = (x + (row % 2) * brickW / 2) % size;
                bool mortar = y % rowH < 2 || xo % brickW < 2;
                var c = mortar ? new Color(0.55f, 0.52f, 0.48f) : Color.Lerp(new Color(0.72f, 0.66f, 0.58f), new Color(0.62f, 0.56f, 0.5f), rng.Value);
                Put(px, y * size + x, c);
            }
        }
        return new Texture2D(name, size, size, px, TextureFilter.Bilinear);
    }

    /// <summary>
    /// The index counts pixels, not bytes: pixel 3 fills bytes 12 to 15. Alpha is written as 255
    /// whatever c carries.
    /// </summary>
    internal static void Put(byte[] px, int i, Color c)
    {
        px[i * 4] = c.R8; px[i * 4 + 1] = c.G8; px[i * 4 + 2] = c.B8; px[i * 4 + 3] = 255;
    }
}
