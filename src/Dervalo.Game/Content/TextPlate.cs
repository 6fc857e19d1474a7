using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.UI;

namespace Dervalo.Game.Content;

/// <summary>
/// A dark rounded plate behind a label that stands straight on the level (the clock, the level's
/// name): light text on a dark plate reads on white glass and snow as on a black sky, where a shadow
/// alone vanished into pale ground. The plate hugs the label's laid-out lines, so a name that wraps
/// gets a taller plate and a short one a narrow plate.
/// <para>
/// It is made before its label, as a sibling, so it is drawn first; it follows the label's last
/// layout, a frame behind a change of text or window, and shows only once the label has been laid out.
/// </para>
/// </summary>
public sealed class TextPlate : Component
{
    /// <summary>The plate's colour: dark enough that white text on it over pure white keeps a 3:1 contrast.</summary>
    public static readonly Color Fill = new(0.05f, 0.04f, 0.12f, 0.72f);

    public Text? text;
    /// <summary>Reference pixels kept around the lines.</summary>
    public Vector2 padding = new(18, 6);
    /// <summary>The narrowest the plate gets, in reference pixels (the clock's, so it does not jitter with its digits).</summary>
    public float minWidth;

    private Image? _plate;

    /// <summary>A plate under <paramref name="parent"/>, to be given its label once the label is made.</summary>
    public static TextPlate Under(Transform parent, string name, float radius = 22)
    {
        var img = Widgets.Box(parent, name, Fill, 0, 0, 0, 0, 0, 0, radius);
        img.AnchorMin = img.AnchorMax = img.Pivot = Vector2.Zero;
        img.RaycastTarget = false;
        var plate = img.GameObject.AddComponent<TextPlate>();
        plate._plate = img;
        img.Alpha = 0;
        return plate;
    }

    /// <summary>The lines' box in window pixels, as last laid out; empty before the first layout.</summary>
    public static RectF LinesRect(Text t, IFontMetrics fonts)
    {
        var r = t.Rect;
        if (r.Width <= 0 || r.Height <= 0) return default;
        var lines = t.Lines(fonts);
        float w = 0, h = 0;
        // Indexed: a foreach over the list's interface would box its enumerator every frame.
        for (int i = 0; i < lines.Count; i++) { w = MathF.Max(w, lines[i].Width); h += lines[i].Height; }
        float x = t.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => r.X,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.Right - w,
            _ => r.X + (r.Width - w) / 2,
        };
        float y = t.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.Y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.Bottom - h,
            _ => r.Y + (r.Height - h) / 2,
        };
        return new RectF(x, y, w, h);
    }

    protected override void LateUpdate() => Fit();

    /// <summary>Sizes the plate over the label's lines.</summary>
    public void Fit()
    {
        if (text is null || _plate is null) return;
        var lines = LinesRect(text, World.UI.Fonts);
        float scale = text.Scale;
        if (lines.Width <= 0 || scale <= 0 || text.IsBlank || !text.GameObject.ActiveInHierarchy)
        {
            _plate.Alpha = 0;
            return;
        }
        var parent = Transform.Parent?.GameObject.GetComponent<UIElement>();
        var origin = parent is not null ? new Vector2(parent.Rect.X, parent.Rect.Y) : Vector2.Zero;
        float w = MathF.Max(lines.Width / scale + 2 * padding.X, minWidth);
        float h = lines.Height / scale + 2 * padding.Y;
        float cx = (lines.X + lines.Width / 2 - origin.X) / scale;
        _plate.Position = new Vector2(cx - w / 2, (lines.Y - origin.Y) / scale - padding.Y);
        _plate.Size = new Vector2(w, h);
        _plate.Alpha = 1;
    }
}
