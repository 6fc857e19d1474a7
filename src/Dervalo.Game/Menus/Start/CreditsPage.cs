using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;

namespace Dervalo.Game.Menus.Start;

/// <summary>
/// The credits, reached from the settings page: who made the game and what it is made with, each with
/// its licence. Their roll scrolls inside the frame's inner area, clipped there, so no line ever runs
/// over the frame's edge or its rounded corners.
/// </summary>
public static class CreditsPage
{
    /// <summary>What the game and its server are made with: the name, what it does here, and its licence.</summary>
    public static readonly (string Name, string Does, string Licence)[] MadeWith =
    [
        (".NET", "the runtime and its libraries", "MIT License"),
        ("Raylib-cs", "raylib for C#", "zlib License"),
        ("raylib", "the window, drawing, sound and input", "zlib License"),
        ("Mesa", "OpenGL in software, where a machine has no graphics card", "MIT License"),
        ("xUnit.net", "the tests", "Apache License 2.0"),
        ("ASP.NET Core", "the game's server", "MIT License"),
        ("Microsoft.Data.Sqlite", "the server's SQLite access", "MIT License"),
        ("SQLite", "the server's database file", "public domain"),
        ("Npgsql", "the server's PostgreSQL access", "PostgreSQL License"),
    ];

    private const string Heading = "<COLOR=#29FFC9>", End = "</COLOR>";

    public static readonly string Credits =
        "<COLOR=#FFD030>DERVALO</COLOR>\n\n" +
        Heading + "MADE BY" + End + "\nThe Dervalo team\n\n" +
        Heading + "MAZES, ART AND SOUND" + End + "\nEvery maze, texture, model and sound\nis made in code\n\n" +
        Heading + "MADE WITH" + End + "\n" +
        string.Concat(MadeWith.Select(m => $"{m.Name}\n<size=30>{m.Does}</size>\n<size=30><COLOR=#FFD030>{m.Licence}</COLOR></size>\n\n")) +
        Heading + "THANK YOU" + End + "\nfor playing!";

    /// <summary>The frame's design size and the room kept between its edge and the roll, in reference pixels.</summary>
    public const float FrameWidth = 1000, FrameHeight = 720, Inset = 34;

    public static void Build(Transform canvas, GUIController gui)
    {
        var image = Ui.Overlay(canvas, "Panel_CreditsImage", new Color(0.06f, 0.04f, 0.16f, 0.88f), active: false);
        image.BottomColor = new Color(0.2f, 0.05f, 0.35f, 0.92f);
        gui.Panel_CreditsImage = image.GameObject;

        var panel = Ui.Group(canvas, "Panel_Credits", active: false);
        gui.Panel_Credits = panel;
        Ui.Label(panel.Transform, "CreditsTitle", "CREDITS", 64, Ui.Sun, 0.5f, 0, 0, 60, 900, 80, bold: true).Pivot = new Vector2(0.5f, 0.5f);
        var frame = Ui.Box(panel.Transform, "CreditsViewport", new Color(0.03f, 0.02f, 0.1f, 0.7f), 0.5f, 0.5f, 0, 0, FrameWidth, FrameHeight);
        frame.ClipChildren = true;
        // The roll's window: the frame less an inset wider than its rounded corners, clipped.
        var clip = new GameObject("CreditsClip", frame.Transform).AddComponent<UIElement>();
        clip.AnchorMin = Vector2.Zero; clip.AnchorMax = Vector2.One;
        clip.Size = new Vector2(-2 * Inset, -2 * Inset);
        clip.ClipChildren = true;
        var roll = Ui.Label(clip.Transform, "CreditsText", Credits, 44, Color.White, 0.5f, 0, 0, 0, FrameWidth - 2 * Inset, 100, TextAnchor.UpperCenter);
        roll.Pivot = new Vector2(0.5f, 0);
        roll.RaycastTarget = false;
        var rollComp = panel.AddComponent<CreditsRoll>();
        rollComp.rollText = roll;
        rollComp.viewport = clip;
        Ui.Button(panel.Transform, "Exit_Credits", "CLOSE", Ui.Coral, 0.5f, 1, 0, -40, 320, 90, 36).Bind(gui, nameof(GUIController.Exit_Credits));
    }
}
