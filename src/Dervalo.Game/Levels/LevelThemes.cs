/*
 * Holds the looks a level can have, as a fixed table of LevelTheme records looked up by name. A
 * record carries data only: LevelScenery reads its Extras flags to decide what to build around the
 * maze, and LevelProps reads its Name to choose pickups and solid props. Textures are stored as
 * delegates, so setting up the table paints nothing; a texture is made when its delegate is first
 * called. The static fields of LevelThemes depend on one another and must stay in their present
 * order.
 */
using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Content;

namespace Dervalo.Game.Levels;

/// <summary>How a level's walls are drawn.</summary>
public enum WallStyle
{
    /// <summary>Full cell blocks, a little uneven in height (hedges, stone).</summary>
    Blocks,
    /// <summary>Stacked cubes of one block each, some walls a block taller.</summary>
    Cubes,
    /// <summary>See-through panes that pulse.</summary>
    Glass,
}

/// <summary>The extra scenery a theme adds around the maze.</summary>
[Flags]
public enum ThemeExtras
{
    /// <summary>
    /// Each value below is a separate bit, so a theme can join several with | and LevelScenery.Add
    /// can test them one by one with &amp;. The volcano theme holds 2 | 4 = 6, and 6 &amp; 2 is not
    /// zero, so it gets the sea. A new extra needs the next free power of two.
    /// </summary>
    None = 0,
    /// <summary>
    /// Adds streaks that follow the first camera, and puddles on the route cells whose index leaves
    /// 3 when divided by 7: 3, 10, 17 and so on.
    /// </summary>
    Rain = 1,
    /// <summary>
    /// Lays a ring of water 0.6 below the floor, reaching 300 units out. The volcano theme's fog
    /// ends at 220, nearer than that outer edge.
    /// </summary>
    Ocean = 2,
    Volcano = 4,
    /// <summary>
    /// Scatters the stars on a dome 150 units from the middle of the maze. The dome stays where it
    /// is built and does not follow the camera.
    /// </summary>
    Stars = 8,
    /// <summary>
    /// Sizes the lawn's inner edge from the layout's width alone, half a cell inside the border: 30
    /// cells of 3 units give 45 - 1.5 = 43.5. It also puts a fountain on the layout's Goal cell.
    /// </summary>
    RoundGarden = 16,
    /// <summary>
    /// Hangs balloons from 1.5 to 5 units above the wall height, and sets a cake at wall height
    /// over the layout's Finish cell.
    /// </summary>
    Balloons = 32,
}

/// <summary>A level's look: materials, light, sky and fog, and its extras.</summary>
public sealed record LevelTheme(
    string Name,
    Func<Texture2D> Wall, Color WallTint,
    Func<Texture2D> Floor, Color FloorTint,
    Func<Texture2D> Block, Color BlockTint,
    Color SkyTop, Color SkyBottom, Color Fog, float FogStart, float FogEnd,
    Color Ambient, Color Sun, float SunIntensity, Vector3 SunDirection,
    WallStyle Style = WallStyle.Blocks,
    ThemeExtras Extras = ThemeExtras.None,
    Color? WallEmission = null,
    Color? PickupColor = null);

/// <summary>The themes a layout's "theme:" line may name.</summary>
public static class LevelThemes
{
    /// <summary>
    /// Points the way the light travels, down from the sun, hence the negative y. Its length is
    /// about 1.15, so it is a direction and not a unit vector. The hedge, birthday, blue and glass
    /// themes share it. It has to stand above All: static fields are set in the order they are
    /// written, and below it those themes would copy a zero vector.
    /// </summary>
    private static readonly Vector3 HighSun = new(-0.45f, -1f, -0.35f);

    /// <summary>
    /// The arguments go by position: texture and tint for wall, floor and block, then sky top, sky
    /// bottom, fog colour, fog start and end, ambient, sun colour, intensity and direction.
    /// Neighbours of the same type can be swapped without a compile error, so check the order when
    /// adding a theme. The texture names must be new as well, since LevelTextures caches by name
    /// alone: a second "planter" with other colours would show whichever was painted first.
    /// WallEmission and PickupColor stay null where a theme leaves them out.
    /// </summary>
    public static readonly LevelTheme[] All =
    [
        new("hedge",
            () => Textures.Hedge, Color.White,
            () => Textures.Grass, Color.White,
            () => LevelTextures.Bricks("planter", new(0.7f, 0.42f, 0.3f), new(0.6f, 0.35f, 0.25f), new(0.5f, 0.45f, 0.4f), 3), Color.White,
            new(0.3f, 0.55f, 0.92f), new(0.78f, 0.88f, 0.98f), new(0.7f, 0.82f, 0.95f), 18, 60,
            new(0.42f, 0.45f, 0.5f), new(1f, 0.96f, 0.86f), 1.05f, HighSun),
        new("desert",
            () => LevelTextures.Bricks("sandstone", new(0.9f, 0.72f, 0.48f), new(0.82f, 0.6f, 0.38f), new(0.7f, 0.55f, 0.38f), 17, 3), Color.White,
            () => Textures.Sand, Color.White,
            () => LevelTextures.Noise("cactus", new(0.25f, 0.55f, 0.25f), new(0.15f, 0.4f, 0.18f), 21), Color.White,
            new(0.55f, 0.68f, 0.9f), new(1f, 0.86f, 0.66f), new(0.98f, 0.86f, 0.7f), 20, 70,
            new(0.5f, 0.45f, 0.4f), new(1f, 0.9f, 0.72f), 1.2f, new(-0.3f, -1f, -0.6f)),
        new("rain",
            () => LevelTextures.Bricks("wetstone", new(0.42f, 0.45f, 0.48f), new(0.33f, 0.36f, 0.4f), new(0.25f, 0.27f, 0.3f), 31), Color.White,
            () => LevelTextures.Noise("wetgrass", new(0.22f, 0.4f, 0.22f), new(0.16f, 0.3f, 0.18f), 33), Color.White,
            () => Textures.Stone, Color.White,
            new(0.28f, 0.31f, 0.36f), new(0.55f, 0.58f, 0.62f), new(0.5f, 0.53f, 0.57f), 10, 42,
            new(0.38f, 0.4f, 0.45f), new(0.78f, 0.82f, 0.9f), 0.8f, new(-0.2f, -1f, 0.3f),
            Extras: ThemeExtras.Rain),
        new("circle",
            () => LevelTextures.Bricks("rosestone", new(0.86f, 0.7f, 0.66f), new(0.76f, 0.6f, 0.58f), new(0.6f, 0.52f, 0.5f), 41, 5), Color.White,
            () => LevelTextures.Tiles("gravel", new(0.78f, 0.74f, 0.66f), new(0.72f, 0.68f, 0.6f), new(0.6f, 0.56f, 0.5f), 4), Color.White,
            () => Textures.Hedge, Color.White,
            new(0.45f, 0.35f, 0.7f), new(1f, 0.7f, 0.55f), new(0.95f, 0.72f, 0.62f), 22, 70,
            new(0.48f, 0.42f, 0.5f), new(1f, 0.78f, 0.6f), 1.1f, new(-0.8f, -0.6f, -0.2f),
            Extras: ThemeExtras.RoundGarden),
        new("volcano",
            () => LevelTextures.Bricks("basalt", new(0.3f, 0.26f, 0.25f), new(0.22f, 0.19f, 0.19f), new(0.45f, 0.2f, 0.1f), 51, 3), Color.White,
            () => LevelTextures.Noise("ash", new(0.4f, 0.36f, 0.32f), new(0.3f, 0.26f, 0.24f), 53), Color.White,
            () => LevelTextures.Noise("palm", new(0.3f, 0.55f, 0.2f), new(0.2f, 0.42f, 0.15f), 55), Color.White,
            new(0.45f, 0.2f, 0.18f), new(0.98f, 0.62f, 0.38f), new(0.82f, 0.52f, 0.4f), 40, 220,
            new(0.42f, 0.34f, 0.32f), new(1f, 0.72f, 0.5f), 1.1f, new(-0.6f, -0.8f, 0.3f),
            Extras: ThemeExtras.Ocean | ThemeExtras.Volcano),
        new("birthday",
            () => LevelTextures.Stripes("candy", new(0.95f, 0.45f, 0.62f), new(1f, 0.85f, 0.9f)), Color.White,
            () => LevelTextures.Tiles("cream", new(0.86f, 0.74f, 0.95f), new(0.78f, 0.66f, 0.9f), new(0.62f, 0.5f, 0.75f), 2), Color.White,
            () => LevelTextures.Stripes("gift", new(0.35f, 0.6f, 1f), new(1f, 0.85f, 0.25f), 6), Color.White,
            new(0.6f, 0.55f, 0.95f), new(1f, 0.8f, 0.9f), new(1f, 0.86f, 0.92f), 22, 70,
            new(0.42f, 0.38f, 0.46f), new(1f, 0.92f, 0.88f), 0.85f, HighSun,
            Extras: ThemeExtras.Balloons, PickupColor: new Color(1f, 0.3f, 0.45f)),
        new("blockwend",
            () => LevelTextures.PixelBlock("grassblock", new(0.35f, 0.7f, 0.25f), new(0.55f, 0.38f, 0.22f), 61), Color.White,
            () => LevelTextures.PixelBlock("dirtblock", new(0.38f, 0.72f, 0.27f), new(0.38f, 0.72f, 0.27f), 63, 16), Color.White,
            () => LevelTextures.PixelBlock("woodblock", new(0.7f, 0.52f, 0.3f), new(0.6f, 0.42f, 0.24f), 65, 2), Color.White,
            new(0.4f, 0.62f, 1f), new(0.75f, 0.88f, 1f), new(0.72f, 0.85f, 1f), 20, 65,
            new(0.45f, 0.47f, 0.52f), new(1f, 1f, 0.95f), 1.05f, new(-0.5f, -1f, -0.2f),
            Style: WallStyle.Cubes),
        new("blue",
            () => LevelTextures.Tiles("bluetile", new(0.2f, 0.45f, 0.95f), new(0.16f, 0.38f, 0.85f), new(0.75f, 0.85f, 1f), 2), Color.White,
            () => LevelTextures.Tiles("whitetile", new(0.93f, 0.95f, 1f), new(0.85f, 0.9f, 0.98f), new(0.7f, 0.78f, 0.9f), 2), Color.White,
            () => Textures.Stone, Color.White,
            new(0.2f, 0.45f, 0.95f), new(0.75f, 0.88f, 1f), new(0.7f, 0.82f, 1f), 20, 65,
            new(0.42f, 0.46f, 0.56f), new(0.95f, 0.97f, 1f), 1.05f, HighSun),
        new("gold",
            () => LevelTextures.Bricks("goldbrick", new(1f, 0.8f, 0.25f), new(0.9f, 0.65f, 0.15f), new(0.6f, 0.42f, 0.1f), 71), Color.White,
            () => LevelTextures.Tiles("redcarpet", new(0.6f, 0.1f, 0.14f), new(0.55f, 0.08f, 0.12f), new(0.8f, 0.62f, 0.2f), 1), Color.White,
            () => Textures.Stone, Color.White,
            new(0.3f, 0.2f, 0.45f), new(1f, 0.8f, 0.5f), new(0.9f, 0.72f, 0.5f), 18, 60,
            new(0.45f, 0.38f, 0.3f), new(1f, 0.88f, 0.6f), 1.15f, new(-0.4f, -1f, 0.4f),
            WallEmission: new Color(0.12f, 0.08f, 0f), PickupColor: new Color(1f, 0.85f, 0.1f)),
        new("glass",
            () => LevelTextures.Tiles("glasspane", new(0.55f, 0.9f, 1f), new(0.5f, 0.85f, 0.98f), new(0.9f, 1f, 1f), 1), Color.White,
            () => LevelTextures.Tiles("mirrorfloor", new(0.82f, 0.9f, 0.95f), new(0.75f, 0.84f, 0.9f), new(0.6f, 0.7f, 0.78f), 2), Color.White,
            () => Textures.Stone, Color.White,
            new(0.35f, 0.7f, 0.95f), new(0.9f, 0.97f, 1f), new(0.85f, 0.95f, 1f), 22, 70,
            new(0.5f, 0.55f, 0.6f), new(1f, 1f, 1f), 1f, HighSun,
            Style: WallStyle.Glass),
        new("science",
            () => LevelTextures.Panels("labwall", new(0.88f, 0.9f, 0.92f), new(0.2f, 0.8f, 0.7f), new(0.5f, 0.55f, 0.6f), 81), Color.White,
            () => LevelTextures.Tiles("labfloor", new(0.55f, 0.6f, 0.65f), new(0.5f, 0.55f, 0.6f), new(0.2f, 0.8f, 0.7f), 2), Color.White,
            () => LevelTextures.Stripes("hazard", new(0.95f, 0.78f, 0.1f), new(0.15f, 0.15f, 0.15f), 5), Color.White,
            new(0.15f, 0.3f, 0.35f), new(0.6f, 0.85f, 0.85f), new(0.55f, 0.75f, 0.78f), 16, 55,
            new(0.4f, 0.46f, 0.48f), new(0.88f, 1f, 0.98f), 1f, new(-0.3f, -1f, -0.3f),
            WallEmission: new Color(0f, 0.06f, 0.05f)),
        new("cosmo",
            () => LevelTextures.Panels("hull", new(0.3f, 0.3f, 0.42f), new(0.55f, 0.35f, 1f), new(0.7f, 0.7f, 0.8f), 91), Color.White,
            () => LevelTextures.Panels("deck", new(0.22f, 0.22f, 0.3f), new(0.2f, 0.8f, 1f), new(0.5f, 0.5f, 0.6f), 93), Color.White,
            () => LevelTextures.Panels("cargo", new(0.6f, 0.3f, 0.8f), new(0.9f, 0.8f, 1f), new(0.8f, 0.8f, 0.9f), 95), Color.White,
            new(0.01f, 0.01f, 0.05f), new(0.12f, 0.05f, 0.25f), new(0.05f, 0.03f, 0.12f), 30, 120,
            new(0.4f, 0.38f, 0.55f), new(0.85f, 0.85f, 1f), 1.1f, new(-0.3f, -1f, 0.5f),
            Extras: ThemeExtras.Stars, WallEmission: new Color(0.06f, 0.03f, 0.12f), PickupColor: new Color(0.3f, 1f, 0.9f)),
    ];

    /// <summary>
    /// LevelLibrary hands this list to the layout reader along with each layout's text, so a theme
    /// added to All is known there without another edit. ToArray takes the names once, when the
    /// class is set up. The field must stay below All, which would still be null if this ran first,
    /// and the whole class would then fail to initialise.
    /// </summary>
    public static readonly IReadOnlyCollection<string> Names = All.Select(t => t.Name).ToArray();

    /// <summary>
    /// Compares names exactly, with case: "desert" is found, while "Desert" or null throws instead
    /// of falling back to some default look. The array is searched from the start, so if two themes
    /// had the same name the earlier one would win and the later could not be reached.
    /// </summary>
    public static LevelTheme Get(string name) =>
        All.FirstOrDefault(t => t.Name == name) ?? throw new ArgumentException($"unknown theme '{name}'", nameof(name));
}
