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

/// <summary>A surface's texture, made when first drawn, and the tint it is drawn with.</summary>
public sealed record SurfaceLook(Func<Texture2D> Texture)
{
    public Color Tint { get; init; } = Color.White;
}

/// <summary>
/// The maze walls: their texture and tint, how they are shaped, and the glow of emissive ones. See-through
/// walls carry an opaque rim along their tops in <see cref="Rim"/>'s colour: from above, the rims are
/// what outline the way.
/// </summary>
public sealed record WallLook(Func<Texture2D> Texture, WallStyle Style = WallStyle.Blocks, Color? Emission = null)
{
    public Color Tint { get; init; } = Color.White;
    public Color? Rim { get; init; }
}

/// <summary>The sky's colours at the top and at the horizon.</summary>
public sealed record SkyLook(Color Top, Color Bottom);

/// <summary>The fog's colour and the distances where it begins and where it hides everything.</summary>
public sealed record FogLook(Color Color, float Start, float End);

/// <summary>The ambient light and the sun: its colour, its strength and the direction it shines in.</summary>
public sealed record LightLook(Color Ambient, Color Sun, float Intensity, Vector3 Direction);

/// <summary>
/// A level's look: its walls, the ground it is laid on, the way between the walls (the ground itself
/// unless the theme paves it), the solid props in its cells, the sky, fog and light, the scenery it
/// adds around the maze, and the colour of its pickups (a default when null). The way and the wall tops
/// are two colours in every theme: from the play camera they are most of what the player sees.
/// </summary>
public sealed record LevelTheme(
    string Name,
    WallLook Walls,
    SurfaceLook Ground,
    SurfaceLook Blocks,
    SkyLook Sky,
    FogLook Fog,
    LightLook Light,
    ThemeExtras Extras = ThemeExtras.None,
    Color? PickupColor = null)
{
    /// <summary>The floor of the maze's corridors.</summary>
    public SurfaceLook Path
    {
        get => _path ?? Ground;
        init => _path = value;
    }
    private readonly SurfaceLook? _path;
}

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

    public static readonly LevelTheme[] All =
    [
        new("hedge",
            Walls: new(() => Textures.Hedge),
            Ground: new(() => Textures.Grass),
            Blocks: new(() => LevelTextures.Bricks("planter", new(0.7f, 0.42f, 0.3f), new(0.6f, 0.35f, 0.25f), new(0.5f, 0.45f, 0.4f), 3)),
            Sky: new(Top: new(0.3f, 0.55f, 0.92f), Bottom: new(0.78f, 0.88f, 0.98f)),
            Fog: new(new(0.7f, 0.82f, 0.95f), Start: 18, End: 60),
            Light: new(Ambient: new(0.42f, 0.45f, 0.5f), Sun: new(1f, 0.96f, 0.86f), Intensity: 1.05f, Direction: HighSun))
        {
            // A garden maze's raked gravel between the hedges, the lawn beyond them.
            Path = new(() => LevelTextures.Noise("gravelpath", new(0.86f, 0.8f, 0.64f), new(0.72f, 0.66f, 0.52f), 13)),
        },
        new("desert",
            // Sun-baked clay walls over pale sand: the sand is the way.
            Walls: new(() => LevelTextures.Bricks("sandstone", new(0.74f, 0.4f, 0.24f), new(0.64f, 0.33f, 0.2f), new(0.86f, 0.7f, 0.5f), 17, 3)),
            Ground: new(() => Textures.Sand),
            Blocks: new(() => LevelTextures.Noise("cactus", new(0.25f, 0.55f, 0.25f), new(0.15f, 0.4f, 0.18f), 21)),
            Sky: new(Top: new(0.55f, 0.68f, 0.9f), Bottom: new(1f, 0.86f, 0.66f)),
            Fog: new(new(0.98f, 0.86f, 0.7f), Start: 20, End: 70),
            Light: new(Ambient: new(0.5f, 0.45f, 0.4f), Sun: new(1f, 0.9f, 0.72f), Intensity: 1.2f, Direction: new(-0.3f, -1f, -0.6f))),
        new("rain",
            Walls: new(() => LevelTextures.Bricks("wetstone", new(0.42f, 0.45f, 0.48f), new(0.33f, 0.36f, 0.4f), new(0.25f, 0.27f, 0.3f), 31)),
            Ground: new(() => LevelTextures.Noise("wetgrass", new(0.22f, 0.4f, 0.22f), new(0.16f, 0.3f, 0.18f), 33)),
            Blocks: new(() => Textures.Stone),
            Sky: new(Top: new(0.28f, 0.31f, 0.36f), Bottom: new(0.55f, 0.58f, 0.62f)),
            Fog: new(new(0.5f, 0.53f, 0.57f), Start: 10, End: 42),
            Light: new(Ambient: new(0.38f, 0.4f, 0.45f), Sun: new(0.78f, 0.82f, 0.9f), Intensity: 0.8f, Direction: new(-0.2f, -1f, 0.3f)),
            Extras: ThemeExtras.Rain),
        new("circle",
            // Deep rose brick rings over a pale stone walk.
            Walls: new(() => LevelTextures.Bricks("rosestone", new(0.68f, 0.3f, 0.34f), new(0.58f, 0.24f, 0.3f), new(0.82f, 0.64f, 0.6f), 41, 5)),
            Ground: new(() => LevelTextures.Tiles("gravel", new(0.9f, 0.88f, 0.8f), new(0.84f, 0.82f, 0.74f), new(0.66f, 0.62f, 0.56f), 4)),
            Blocks: new(() => Textures.Hedge),
            Sky: new(Top: new(0.45f, 0.35f, 0.7f), Bottom: new(1f, 0.7f, 0.55f)),
            Fog: new(new(0.95f, 0.72f, 0.62f), Start: 22, End: 70),
            Light: new(Ambient: new(0.48f, 0.42f, 0.5f), Sun: new(1f, 0.78f, 0.6f), Intensity: 1.1f, Direction: new(-0.8f, -0.6f, -0.2f)),
            Extras: ThemeExtras.RoundGarden),
        new("volcano",
            Walls: new(() => LevelTextures.Bricks("basalt", new(0.3f, 0.26f, 0.25f), new(0.22f, 0.19f, 0.19f), new(0.45f, 0.2f, 0.1f), 51, 3)),
            // Pale beach sand trodden through the black rock.
            Ground: new(() => LevelTextures.Noise("ash", new(0.72f, 0.62f, 0.46f), new(0.6f, 0.5f, 0.38f), 53)),
            Blocks: new(() => LevelTextures.Noise("palm", new(0.3f, 0.55f, 0.2f), new(0.2f, 0.42f, 0.15f), 55)),
            Sky: new(Top: new(0.45f, 0.2f, 0.18f), Bottom: new(0.98f, 0.62f, 0.38f)),
            Fog: new(new(0.82f, 0.52f, 0.4f), Start: 40, End: 220),
            Light: new(Ambient: new(0.42f, 0.34f, 0.32f), Sun: new(1f, 0.72f, 0.5f), Intensity: 1.1f, Direction: new(-0.6f, -0.8f, 0.3f)),
            Extras: ThemeExtras.Ocean | ThemeExtras.Volcano),
        new("birthday",
            // Raspberry icing with a white piping line along each block's edges, on vanilla tiles: the
            // piping marks where one wall ends, where stripes ran on from block to block as one surface.
            Walls: new(() => LevelTextures.Icing("candy", new(0.86f, 0.26f, 0.48f), new(0.78f, 0.2f, 0.42f), new(1f, 0.9f, 0.94f))),
            Ground: new(() => LevelTextures.Tiles("cream", new(0.99f, 0.94f, 0.84f), new(0.95f, 0.88f, 0.78f), new(0.8f, 0.7f, 0.62f), 2)),
            Blocks: new(() => LevelTextures.Stripes("gift", new(0.35f, 0.6f, 1f), new(1f, 0.85f, 0.25f), 6)),
            Sky: new(Top: new(0.6f, 0.55f, 0.95f), Bottom: new(1f, 0.8f, 0.9f)),
            Fog: new(new(1f, 0.86f, 0.92f), Start: 22, End: 70),
            Light: new(Ambient: new(0.42f, 0.38f, 0.46f), Sun: new(1f, 0.92f, 0.88f), Intensity: 0.85f, Direction: HighSun),
            Extras: ThemeExtras.Balloons, PickupColor: new Color(1f, 0.3f, 0.45f)),
        new("blockwend",
            Walls: new(() => LevelTextures.PixelBlock("grassblock", new(0.35f, 0.7f, 0.25f), new(0.55f, 0.38f, 0.22f), 61), Style: WallStyle.Cubes),
            Ground: new(() => LevelTextures.PixelBlock("dirtblock", new(0.38f, 0.72f, 0.27f), new(0.38f, 0.72f, 0.27f), 63, 16)),
            Blocks: new(() => LevelTextures.PixelBlock("woodblock", new(0.7f, 0.52f, 0.3f), new(0.6f, 0.42f, 0.24f), 65, 2)),
            Sky: new(Top: new(0.4f, 0.62f, 1f), Bottom: new(0.75f, 0.88f, 1f)),
            Fog: new(new(0.72f, 0.85f, 1f), Start: 20, End: 65),
            Light: new(Ambient: new(0.45f, 0.47f, 0.52f), Sun: new(1f, 1f, 0.95f), Intensity: 1.05f, Direction: new(-0.5f, -1f, -0.2f))),
        new("blue",
            Walls: new(() => LevelTextures.Tiles("bluetile", new(0.2f, 0.45f, 0.95f), new(0.16f, 0.38f, 0.85f), new(0.75f, 0.85f, 1f), 2)),
            Ground: new(() => LevelTextures.Tiles("whitetile", new(0.93f, 0.95f, 1f), new(0.85f, 0.9f, 0.98f), new(0.7f, 0.78f, 0.9f), 2)),
            Blocks: new(() => Textures.Stone),
            Sky: new(Top: new(0.2f, 0.45f, 0.95f), Bottom: new(0.75f, 0.88f, 1f)),
            Fog: new(new(0.7f, 0.82f, 1f), Start: 20, End: 65),
            Light: new(Ambient: new(0.42f, 0.46f, 0.56f), Sun: new(0.95f, 0.97f, 1f), Intensity: 1.05f, Direction: HighSun)),
        new("gold",
            Walls: new(() => LevelTextures.Bricks("goldbrick", new(1f, 0.8f, 0.25f), new(0.9f, 0.65f, 0.15f), new(0.6f, 0.42f, 0.1f), 71), Emission: new Color(0.12f, 0.08f, 0f)),
            Ground: new(() => LevelTextures.Tiles("redcarpet", new(0.6f, 0.1f, 0.14f), new(0.55f, 0.08f, 0.12f), new(0.8f, 0.62f, 0.2f), 1)),
            Blocks: new(() => Textures.Stone),
            Sky: new(Top: new(0.3f, 0.2f, 0.45f), Bottom: new(1f, 0.8f, 0.5f)),
            Fog: new(new(0.9f, 0.72f, 0.5f), Start: 18, End: 60),
            Light: new(Ambient: new(0.45f, 0.38f, 0.3f), Sun: new(1f, 0.88f, 0.6f), Intensity: 1.15f, Direction: new(-0.4f, -1f, 0.4f)),
            PickupColor: new Color(1f, 0.85f, 0.1f)),
        new("glass",
            // Pale panes with bright rims on a dark polished floor: the rims draw the way, the panes stay clear.
            Walls: new(() => LevelTextures.Tiles("glasspane", new(0.55f, 0.9f, 1f), new(0.5f, 0.85f, 0.98f), new(0.9f, 1f, 1f), 1), Style: WallStyle.Glass)
                { Rim = new Color(0.78f, 0.96f, 1f) },
            Ground: new(() => LevelTextures.Tiles("mirrorfloor", new(0.2f, 0.3f, 0.42f), new(0.17f, 0.26f, 0.37f), new(0.28f, 0.42f, 0.55f), 2)),
            Blocks: new(() => Textures.Stone),
            Sky: new(Top: new(0.35f, 0.7f, 0.95f), Bottom: new(0.9f, 0.97f, 1f)),
            Fog: new(new(0.85f, 0.95f, 1f), Start: 22, End: 70),
            Light: new(Ambient: new(0.5f, 0.55f, 0.6f), Sun: new(1f, 1f, 1f), Intensity: 1f, Direction: HighSun)),
        new("science",
            Walls: new(() => LevelTextures.Panels("labwall", new(0.88f, 0.9f, 0.92f), new(0.2f, 0.8f, 0.7f), new(0.5f, 0.55f, 0.6f), 81), Emission: new Color(0f, 0.06f, 0.05f)),
            Ground: new(() => LevelTextures.Tiles("labfloor", new(0.55f, 0.6f, 0.65f), new(0.5f, 0.55f, 0.6f), new(0.2f, 0.8f, 0.7f), 2)),
            Blocks: new(() => LevelTextures.Stripes("hazard", new(0.95f, 0.78f, 0.1f), new(0.15f, 0.15f, 0.15f), 5)),
            Sky: new(Top: new(0.15f, 0.3f, 0.35f), Bottom: new(0.6f, 0.85f, 0.85f)),
            Fog: new(new(0.55f, 0.75f, 0.78f), Start: 16, End: 55),
            Light: new(Ambient: new(0.4f, 0.46f, 0.48f), Sun: new(0.88f, 1f, 0.98f), Intensity: 1f, Direction: new(-0.3f, -1f, -0.3f))),
        new("cosmo",
            Walls: new(() => LevelTextures.Panels("hull", new(0.3f, 0.3f, 0.42f), new(0.55f, 0.35f, 1f), new(0.7f, 0.7f, 0.8f), 91), Emission: new Color(0.06f, 0.03f, 0.12f)),
            Ground: new(() => LevelTextures.Panels("deck", new(0.22f, 0.22f, 0.3f), new(0.2f, 0.8f, 1f), new(0.5f, 0.5f, 0.6f), 93)),
            Blocks: new(() => LevelTextures.Panels("cargo", new(0.6f, 0.3f, 0.8f), new(0.9f, 0.8f, 1f), new(0.8f, 0.8f, 0.9f), 95)),
            Sky: new(Top: new(0.01f, 0.01f, 0.05f), Bottom: new(0.12f, 0.05f, 0.25f)),
            Fog: new(new(0.05f, 0.03f, 0.12f), Start: 30, End: 120),
            Light: new(Ambient: new(0.4f, 0.38f, 0.55f), Sun: new(0.85f, 0.85f, 1f), Intensity: 1.1f, Direction: new(-0.3f, -1f, 0.5f)),
            Extras: ThemeExtras.Stars, PickupColor: new Color(0.3f, 1f, 0.9f)),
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
