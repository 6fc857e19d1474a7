using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;

namespace Dervalo.Game.Menus.Splash;

/// <summary>
/// The boot splash: the game's picture laid over everything on its own top canvas. It catches clicks,
/// so nothing beneath it can be pressed unseen.
/// </summary>
public static class SplashPage
{
    // A little maze drawn in tiles behind the title: '#' a hedge block, '.' a path, 'o' the runner.
    private static readonly string[] Glyph =
    [
        "###########",
        "#o..#.....#",
        "###.#.###.#",
        "#...#...#.#",
        "#.#####.#.#",
        "#.....#....",
        "###########",
    ];

    public static GameObject Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene, "SplashCanvas", sortOrder: 100).Transform;
        var splash = Ui.Overlay(canvas, "fakeSplash", new Color(0.1f, 0.22f, 0.5f, 1f), active: false);
        splash.BottomColor = new Color(0.45f, 0.7f, 0.95f, 1f);
        var t = splash.Transform;

        const float tile = 46;
        float w = Glyph[0].Length * tile, h = Glyph.Length * tile;
        var maze = Ui.Group(t, "SplashMaze");
        var mel = maze.GetComponent<UIElement>()!;
        mel.AnchorMin = mel.AnchorMax = mel.Pivot = new Vector2(0.5f, 0.3f);
        mel.Size = new Vector2(w, h);
        mel.Position = Vector2.Zero;
        for (int r = 0; r < Glyph.Length; r++)
            for (int c = 0; c < Glyph[r].Length; c++)
            {
                char ch = Glyph[r][c];
                if (ch == '.') continue;
                var color = ch == '#' ? new Color(0.18f, 0.62f, 0.3f) : Ui.Sun;
                var b = Ui.Box(maze.Transform, "Tile", color, 0, 0, c * tile + 3, r * tile + 3, tile - 6, tile - 6, ch == 'o' ? 20 : 8, outline: false);
                if (ch == 'o') b.Shape = ImageShape.Circle;
                b.RaycastTarget = false;
            }

        var title = Ui.Label(t, "SplashTitle", "DER<COLOR=#FFD030>VALO</COLOR>", 190, Color.White, 0.5f, 0.66f, 0, 0, 1400, 220, bold: true);
        title.ShadowColor = new Color(0.02f, 0.05f, 0.2f, 0.6f);
        var tag = Ui.Label(t, "SplashTagline", "FIND THE WAY OUT. BEAT THE CLOCK.", 46, new Color(1, 1, 1, 0.95f), 0.5f, 0.8f, 0, 0, 1400, 70, bold: true);
        tag.ShadowColor = new Color(0.02f, 0.05f, 0.2f, 0.5f);
        return splash.GameObject;
    }
}
