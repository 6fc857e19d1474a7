using System.Numerics;

namespace Dervalo.Engine.UI;

/// <summary>
/// Lays out every canvas, keeps the draw order, and turns pointer input into hover, press and click.
/// Hit-testing walks the draw order from the top, so the element drawn last wins.
/// </summary>
public sealed class UISystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UIElement> _drawList = new();
    private readonly Dictionary<int, Button> _pressed = new();
    private readonly List<int> _releasedFingers = new();
    private Button? _hovered;
    private bool _sortDirty;

    internal UISystem(World world, IFontMetrics fonts) { _world = world; Fonts = fonts; }

    public IFontMetrics Fonts { get; set; }

    /// <summary>Every visible element, back to front, as of the last layout.</summary>
    public IReadOnlyList<UIElement> DrawList => _drawList;

    public int LastLayoutFrame { get; private set; } = -1;

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) { _canvases.Add(c); _sortDirty = true; } }
    internal void Unregister(Canvas c) { _canvases.Remove(c); }

    /// <summary>Lays out all canvases for the current screen size and rebuilds the draw order.</summary>
    public void Layout()
    {
        if (_sortDirty)
        {
            _canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
            _sortDirty = false;
        }
        _drawList.Clear();
        var screen = new RectF(0, 0, _world.Screen.Width, _world.Screen.Height);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            canvas.ScaleFactor = canvas.ComputeScale(_world.Screen.Width, _world.Screen.Height);
            LayoutTree(canvas.GameObject, screen, screen, canvas.ScaleFactor, 1f);
        }
        LastLayoutFrame = _world.Clock.FrameCount;
    }

    private void LayoutTree(GameObject go, RectF parent, RectF clip, float scale, float alpha)
    {
        if (!go.ActiveInHierarchy) return;
        var el = go.GetComponent<UIElement>();
        RectF rect = parent;
        if (el is not null && el.Enabled)
        {
            rect = Compute(el, parent, scale);
            el.Rect = rect;
            el.ClipRect = clip;
            el.Scale = scale;
            alpha *= el.Alpha;
            el.EffectiveAlpha = alpha;
            _drawList.Add(el);
            if (el.ClipChildren) clip = clip.Intersect(rect);
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) LayoutTree(children[i].GameObject, rect, clip, scale, alpha);
    }

    private static RectF Compute(UIElement e, RectF p, float scale)
    {
        float ax0 = p.X + e.AnchorMin.X * p.Width, ax1 = p.X + e.AnchorMax.X * p.Width;
        float ay0 = p.Y + e.AnchorMin.Y * p.Height, ay1 = p.Y + e.AnchorMax.Y * p.Height;
        float w = ax1 - ax0 + e.Size.X * scale, h = ay1 - ay0 + e.Size.Y * scale;
        float px = ax0 + (ax1 - ax0) * e.Pivot.X + e.Position.X * scale;
        float py = ay0 + (ay1 - ay0) * e.Pivot.Y + e.Position.Y * scale;
        return new RectF(px - e.Pivot.X * w, py - e.Pivot.Y * h, w, h);
    }

    /// <summary>The topmost hit-testable element under a point (screen pixels, y down).</summary>
    public UIElement? TopmostAt(Vector2 point)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var e = _drawList[i];
            if (e.RaycastTarget && e.EffectiveAlpha > 0.001f && e.Rect.Contains(point) && e.ClipRect.Contains(point)) return e;
        }
        return null;
    }

    /// <summary>The button that a press at this point would reach: the topmost element or its nearest button ancestor.</summary>
    public Button? ButtonAt(Vector2 point)
    {
        for (var t = TopmostAt(point)?.Transform; t is not null; t = t.Parent)
        {
            var b = t.GameObject.GetComponent<Button>();
            if (b is not null && b.Enabled) return b;
        }
        return null;
    }

    /// <summary>True when a touch at this position (pixels, y up) lands on the UI.</summary>
    public bool IsOverUI(Vector2 touchPosition) => TopmostAt(ToScreen(touchPosition)) is not null;

    /// <summary>Converts a touch position (y up) to screen pixels (y down).</summary>
    public Vector2 ToScreen(Vector2 touch) => new(touch.X, _world.Screen.Height - touch.Y);
    public Vector2 ToTouch(Vector2 screen) => new(screen.X, _world.Screen.Height - screen.Y);

    /// <summary>
    /// Turns this frame's pointer input into hover, press and click. It hit-tests the layout of the end
    /// of the previous frame, which is what the player saw when they clicked.
    /// </summary>
    internal void ProcessInput()
    {
        if (LastLayoutFrame < 0) Layout();
        var input = _world.Input;

        var hover = input.PointerPosition.X >= 0 ? ButtonAt(ToScreen(input.PointerPosition)) : null;
        if (hover != _hovered)
        {
            if (_hovered is not null) _hovered.IsHovered = false;
            _hovered = hover;
            if (hover is not null) hover.IsHovered = true;
        }

        _releasedFingers.Clear();
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            var p = ToScreen(t.Position);
            switch (t.Phase)
            {
                case Input.TouchPhase.Began:
                {
                    var b = ButtonAt(p);
                    if (b is not null && b.Interactable) { _pressed[t.FingerId] = b; b.IsPressed = true; }
                    break;
                }
                case Input.TouchPhase.Ended:
                case Input.TouchPhase.Canceled:
                    _releasedFingers.Add(t.FingerId);
                    if (_pressed.TryGetValue(t.FingerId, out var pressed))
                    {
                        pressed.IsPressed = false;
                        _pressed.Remove(t.FingerId);
                        // A click needs the release over the same button, as players expect of a drag-off.
                        if (t.Phase == Input.TouchPhase.Ended && ButtonAt(p) == pressed && !pressed.IsDestroyed) pressed.Click();
                    }
                    break;
            }
        }
    }
}
