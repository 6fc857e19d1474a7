using System.Numerics;

namespace Dervalo.Engine.UI;

/// <summary>
/// Builders for the common widgets, so the code that makes a page reads as the page: a canvas, a
/// box, a full-screen layer, a label, a captioned button, an element across part of its parent.
/// They set shape and place only; colours and outlines are the caller's look.
/// </summary>
public static class Widgets
{
    public static Canvas Canvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var go = scene.Create(name);
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An invisible full-size container (a page that only groups its children).</summary>
    public static GameObject Group(Transform parent, string name, bool active = true)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UIElement>().Stretch();
        if (!active) go.SetActive(false);
        return go;
    }

    /// <summary>A filled rectangle placed at one point of its parent (see <see cref="UIElement.Place"/>); rounded when <paramref name="radius"/> is above 0.</summary>
    public static Image Box(Transform parent, string name, Color color, float ax, float ay, float x, float y, float w, float h, float radius = 0)
    {
        var go = new GameObject(name, parent);
        var img = go.AddComponent<Image>();
        img.Place(ax, ay, x, y, w, h);
        img.Color = color;
        img.Shape = radius > 0 ? ImageShape.Rounded : ImageShape.Rectangle;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>A full-screen layer that also swallows clicks meant for what lies beneath.</summary>
    public static Image Overlay(Transform parent, string name, Color color, bool active = true)
    {
        var go = new GameObject(name, parent);
        var img = go.AddComponent<Image>();
        img.Stretch();
        img.Color = color;
        if (!active) go.SetActive(false);
        return img;
    }

    public static Text Label(Transform parent, string name, string content, float size, Color color,
        float ax = 0.5f, float ay = 0.5f, float x = 0, float y = 0, float w = 600, float h = 80, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var go = new GameObject(name, parent);
        var t = go.AddComponent<Text>();
        t.Place(ax, ay, x, y, w, h);
        t.Content = content; t.FontSize = size; t.Color = color; t.Alignment = align; t.Bold = bold;
        return t;
    }

    /// <summary>A text named "Text" that fills its parent: a button's caption.</summary>
    public static Text Caption(Transform parent, string content, float size, Color color, bool bold = true)
    {
        var go = new GameObject("Text", parent);
        var t = go.AddComponent<Text>();
        t.Stretch();
        t.Content = content; t.FontSize = size; t.Color = color; t.Bold = bold;
        return t;
    }

    /// <summary>A box with a <see cref="UI.Button"/> on it and a caption, named after what it does.</summary>
    public static Button Button(Transform parent, string name, string caption, Color fill, float ax, float ay, float x, float y, float w, float h,
        float fontSize, Color textColor, float radius = 0)
    {
        var img = Box(parent, name, fill, ax, ay, x, y, w, h, radius);
        var b = img.GameObject.AddComponent<Button>();
        Caption(img.Transform, caption, fontSize, textColor);
        return b;
    }

    /// <summary>
    /// A one-line text field on a box: a click gives it the keyboard. The value shows left-aligned in
    /// a text named "Text", over a selection mark named "Selection", with a "Caret" after it.
    /// </summary>
    public static TextField TextField(Transform parent, string name, Color fill, float ax, float ay, float x, float y, float w, float h,
        float fontSize, Color textColor, Color selectionColor, float radius = 0, float padding = 24)
    {
        var box = Box(parent, name, fill, ax, ay, x, y, w, h, radius);
        var field = box.GameObject.AddComponent<TextField>();
        var selection = Box(box.Transform, "Selection", selectionColor, 0, 0.5f, padding - 4, 0, 0, fontSize * 1.25f, radius: 6);
        selection.RaycastTarget = false;
        var text = Caption(box.Transform, "", fontSize, textColor, bold: false);
        text.Stretch();
        // The value starts at the padding: its left edge is where the caret and selection measure from.
        text.Size = new Vector2(-2 * padding, 0);
        text.Position = new Vector2(0, 0);
        text.Alignment = TextAnchor.MiddleLeft;
        text.WordWrap = false;
        text.RichText = false;
        var caret = Box(box.Transform, "Caret", textColor, 0, 0.5f, padding, 0, 3, fontSize * 1.1f);
        caret.RaycastTarget = false;
        caret.GameObject.SetActive(false);
        (field.Display, field.Selection, field.Caret) = (text, selection, caret);
        box.GameObject.AddComponent<Button>().OnClick(field.Focus, "focus " + name);
        return field;
    }

    /// <summary>An element stretched across a fraction of its parent's width, at a fixed height from an anchor line.</summary>
    public static T Column<T>(T el, float x0, float x1, float ay, float y, float h, float pad = 10) where T : UIElement
    {
        el.AnchorMin = new Vector2(x0, ay);
        el.AnchorMax = new Vector2(x1, ay);
        el.Pivot = new Vector2(0.5f, 0.5f);
        el.Position = new Vector2(0, y);
        el.Size = new Vector2(-2 * pad, h);
        return el;
    }
}
