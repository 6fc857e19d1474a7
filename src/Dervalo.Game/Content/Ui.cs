using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Menus.Navigation;

namespace Dervalo.Game.Content;

/// <summary>The game's look for widgets, and small builders that keep scene code readable.</summary>
public static class Ui
{
    /// <summary>The canvas an element is laid out on: the nearest one above it, itself included.</summary>
    public static Canvas? CanvasOf(Transform t)
    {
        for (Transform? at = t; at is not null; at = at.Parent)
            if (at.GameObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    public static readonly Color Teal = new(0.16f, 1f, 0.79f);
    public static readonly Color Purple = new(0.6f, 0.16f, 1f);
    public static readonly Color Sun = new(1f, 0.82f, 0.19f);
    public static readonly Color Coral = new(1f, 0.42f, 0.36f);
    public static readonly Color Ink = new(0.08f, 0.07f, 0.16f);
    public static readonly Color PanelFill = new(0.13f, 0.1f, 0.28f, 0.94f);
    public static readonly Color Dim = new(0.02f, 0.02f, 0.06f, 0.6f);

    /// <summary>How bright a colour looks (relative luminance of its sRGB channels, 0 black to 1 white).</summary>
    public static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
    }

    /// <summary>Ink on a light fill, white on a dark one: whichever stands further apart from it.</summary>
    public static Color CaptionOn(Color fill) => Luminance(fill) > 0.2f ? Ink : Color.White;

    /// <summary>
    /// Tints a button and gives its caption (the first text under it, as <see cref="Button"/> makes it)
    /// the colour that reads on the new tint; a button tinted in
    /// turn light and dark (a chosen and an unchosen option) would otherwise lose its caption on one.
    /// </summary>
    public static void Tint(Image button, Color fill)
    {
        button.Color = fill;
        if (button.GameObject.GetComponentInChildren<Text>(includeInactive: true) is { } caption) caption.Color = CaptionOn(fill);
    }

    public static Canvas Canvas(Scene scene, string name = "Canvas", int sortOrder = 0) => Widgets.Canvas(scene, name, sortOrder);

    /// <summary>An invisible full-size container (a page that only groups its children).</summary>
    public static GameObject Group(Transform parent, string name, bool active = true) => Widgets.Group(parent, name, active);

    public static Image Box(Transform parent, string name, Color color, float ax, float ay, float x, float y, float w, float h,
        float radius = 28, bool outline = true)
    {
        var img = Widgets.Box(parent, name, color, ax, ay, x, y, w, h, radius);
        if (outline) { img.OutlineColor = new Color(1, 1, 1, 0.18f); img.OutlineWidth = 3; }
        return img;
    }

    /// <summary>A full-screen dimming layer that also swallows clicks meant for what lies beneath.</summary>
    public static Image Overlay(Transform parent, string name, Color color, bool active = true) => Widgets.Overlay(parent, name, color, active);

    public static Text Label(Transform parent, string name, string content, float size, Color color,
        float ax = 0.5f, float ay = 0.5f, float x = 0, float y = 0, float w = 600, float h = 80, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false) =>
        Widgets.Label(parent, name, content, size, color, ax, ay, x, y, w, h, align, bold);

    /// <summary>A text that fills its parent, for button captions.</summary>
    public static Text Caption(Transform parent, string content, float size, Color color, bool bold = true)
    {
        var t = Widgets.Caption(parent, content, size, color, bold);
        t.ShadowColor = new Color(0, 0, 0, 0.35f);
        return t;
    }

    /// <summary>A rounded button named after what it does, with a caption.</summary>
    public static Button Button(Transform parent, string name, string caption, Color fill, float ax, float ay, float x, float y, float w, float h,
        float fontSize = 44, Color? textColor = null, float radius = 30)
    {
        var img = Box(parent, name, fill, ax, ay, x, y, w, h, radius);
        img.OutlineColor = new Color(0, 0, 0, 0.35f);
        img.OutlineWidth = 4;
        img.BottomColor = Color.Lerp(fill, Color.Black, 0.25f).WithAlpha(fill.A);
        var b = img.GameObject.AddComponent<Button>();
        Caption(img.Transform, caption, fontSize, textColor ?? Color.White);
        return b;
    }

    /// <summary>
    /// A menu page: a dimming layer over the start screen and a centred box that keeps within the
    /// window (up to <paramref name="maxW"/> by <paramref name="maxH"/> reference pixels).
    /// </summary>
    public static (Image Page, Image Box) Page(Transform parent, string name, float maxW, float maxH, bool active = false)
    {
        var page = Overlay(parent, name, Dim, active);
        var box = Box(page.Transform, name + "_Box", PanelFill, 0.5f, 0.5f, 0, 0, maxW, maxH);
        var fit = box.GameObject.AddComponent<FitToScreen>();
        fit.maxSize = new Vector2(maxW, maxH);
        return (page, box);
    }

    /// <summary>
    /// A popup over play: a <see cref="Page"/> that the keyboard and gamepad can walk while it shows.
    /// Returns the page and the box its lines and buttons go in.
    /// </summary>
    public static (Image Page, Transform Box) Popup(Transform parent, string name, float maxW, float maxH)
    {
        var (page, box) = Page(parent, name, maxW, maxH);
        page.GameObject.AddComponent<MenuKeyNavigation>().ringFirstForKeys = true;
        return (page, box.Transform);
    }

    /// <summary>A line of a popup across <paramref name="x0"/>..<paramref name="x1"/> of its box, <paramref name="y"/> below the top.</summary>
    public static Text PopupLine(Transform box, string name, string content, float size, Color color, float x0, float x1, float y, float h, bool bold = false) =>
        Column(Label(box, name, content, size, color, 0.5f, 0, 0, 0, 0, h, bold: bold), x0, x1, 0, y, h, 0);

    /// <summary>
    /// A popup's button across <paramref name="x0"/>..<paramref name="x1"/> of its box, <paramref name="y"/> from
    /// the anchor line <paramref name="ay"/>, doing the target's <paramref name="operation"/>.
    /// </summary>
    public static Button PopupButton(Transform box, string name, string caption, Color fill, float ax, float ay, float x0, float x1, float y, float h,
        float fontSize, Component target, string operation, Color? textColor = null)
    {
        var b = Button(box, name, caption, fill, ax, ay, 0, 0, 0, 0, fontSize, textColor);
        Column(b.GetComponent<Image>()!, x0, x1, ay, y, h, 0);
        return b.Bind(target, operation);
    }

    /// <summary>An element stretched across a fraction of its parent's width, at a fixed height from an anchor line.</summary>
    public static T Column<T>(T el, float x0, float x1, float ay, float y, float h, float pad = 10) where T : UIElement =>
        Widgets.Column(el, x0, x1, ay, y, h, pad);

    /// <summary>
    /// Greys a button that cannot be used yet and says why on it, so nothing looks pressable and does nothing.
    /// </summary>
    public static Button Unavailable(Button b, string why)
    {
        b.Interactable = false;
        var caption = b.GameObject.FindDescendant("Text")?.GetComponent<Text>();
        if (caption is not null)
        {
            caption.Place(0.5f, 0.38f, 0, 0, 0, 0);
            caption.AnchorMin = new Vector2(0, 0.38f); caption.AnchorMax = new Vector2(1, 0.38f);
            caption.Size = new Vector2(0, caption.FontSize * 1.3f);
        }
        var note = Label(b.Transform, "Why", why, 20, new Color(1, 1, 1, 0.75f), 0.5f, 0.8f, 0, 0, 0, 26, bold: true);
        note.AnchorMin = new Vector2(0, 0.8f); note.AnchorMax = new Vector2(1, 0.8f);
        note.RaycastTarget = false;
        return b;
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
