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
    private Button? _focused;
    private Vector2 _lastPointer = new(-1, -1);
    private bool _sortDirty;

    internal UISystem(World world, IFontMetrics fonts) { _world = world; Fonts = fonts; }

    public IFontMetrics Fonts { get; set; }

    /// <summary>Every visible element, back to front, as of the last layout.</summary>
    public IReadOnlyList<UIElement> DrawList => _drawList;

    public int LastLayoutFrame { get; private set; } = -1;

    /// <summary>
    /// Arrow keys (and a gamepad's d-pad, which the backend reports as arrows) move a focus between the
    /// visible buttons, and Enter or Space presses the focused one. Off where the arrows steer.
    /// </summary>
    public bool KeyNavigation { get; set; }

    /// <summary>Where the player's UI size comes from, read at every layout (1 without one).</summary>
    public Func<float>? UiScaleSource { get; set; }

    /// <summary>The player's UI size now, as a factor: 1 without a source, and kept to 0.25..4 whatever the source says.</summary>
    public float UiScale => UiScaleSource?.Invoke() is float f && float.IsFinite(f) ? Math.Clamp(f, 0.25f, 4f) : 1f;

    /// <summary>Whether the player asked for less motion, read when a widget would move or blink on its own (false without a source).</summary>
    public Func<bool>? StillSource { get; set; }

    public bool Still => StillSource?.Invoke() ?? false;

    public Button? Focused => _focused;

    /// <summary>The text field the keyboard types into, if one has it and is still showing.</summary>
    public TextField? TextFocus => _textFocus is { IsDestroyed: false, GameObject.ActiveInHierarchy: true } f ? f : null;

    /// <summary>Gives the keyboard to <paramref name="field"/> (null: to no field).</summary>
    public void FocusText(TextField? field) => _textFocus = field;

    private TextField? _textFocus;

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
            canvas.ScaleFactor = canvas.ComputeScale(_world.Screen.Width, _world.Screen.Height) * (canvas.FollowsUiScale ? UiScale : 1f);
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
            if (el.ContentScale != 1f && float.IsFinite(el.ContentScale) && el.ContentScale > 0) scale *= el.ContentScale;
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

    private void Navigate(Input.InputSystem input)
    {
        // Moving the mouse hands control back to the pointer.
        if (input.PointerPosition != _lastPointer)
        {
            _lastPointer = input.PointerPosition;
            SetFocus(null);
            _focusFirstAsked = false;
        }
        if (_focused is not null && !IsReachable(_focused)) SetFocus(null);
        if (_focusFirstAsked)
        {
            _focusFirstAsked = false;
            if (_focused is null) SetFocus(FirstReachable());
        }

        // The walk's four directions are actions, so they follow the player's bindings; a page's own
        // arrows still name them by the arrow keys they stand for.
        var key = input.GetActionDown(Input.InputAction.MenuUp) ? Input.Key.Up : input.GetActionDown(Input.InputAction.MenuDown) ? Input.Key.Down
            : input.GetActionDown(Input.InputAction.MenuLeft) ? Input.Key.Left : input.GetActionDown(Input.InputAction.MenuRight) ? Input.Key.Right
            : input.GetKeyDown(Input.Key.Tab) ? Input.Key.Tab : Input.Key.None;
        if (key != Input.Key.None)
        {
            // A button that the key presses (a page's own arrows) takes it from the walk between buttons,
            // even while it is hidden at the end of what it pages through.
            var (pressed, claimed) = Shortcut(key);
            if (claimed) { pressed?.Click(); return; }
            var next = _focused is null ? FirstReachable() : key == Input.Key.Tab ? NextInOrder(_focused) : Nearest(_focused, Direction(key));
            if (next is not null) SetFocus(next);
        }
        else if (_focused is not null && input.GetActionDown(Input.InputAction.MenuPress) && (TextFocus is null || !TypedPress(input))
                 && _focused.GetComponent<TextField>() is null)
            // While a field has the keyboard a space is typed, not a press; a ringed field takes its own Enter.
            _focused.Click();
    }

    /// <summary>This frame's press came only from a key that also types (a space), which a field with the keyboard takes as text.</summary>
    private static bool TypedPress(Input.InputSystem input) =>
        input.TypedText.Length > 0 && !input.GetKeyDown(Input.Key.Enter) && input.FirstPadDown() == Input.PadButton.None;

    private static Vector2 Direction(Input.Key key) => key switch
    {
        Input.Key.Up => new Vector2(0, -1),
        Input.Key.Down => new Vector2(0, 1),
        Input.Key.Left => new Vector2(-1, 0),
        _ => new Vector2(1, 0),
    };

    private bool _focusFirstAsked;

    /// <summary>
    /// Rings the first button of what shows once it has been laid out, unless the mouse moves first:
    /// a popup that the keyboard or a gamepad opened (the back key's pause) is ready for Enter at once.
    /// </summary>
    public void FocusFirstButton() => _focusFirstAsked = true;

    /// <summary>
    /// The button on show that <paramref name="key"/> presses, and whether any button of what shows
    /// answers that key: one drawn, or one hidden under something drawn (a paging arrow at the last page).
    /// </summary>
    private (Button? Button, bool Claimed) Shortcut(Input.Key key)
    {
        bool claimed = false;
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var go = _drawList[i].GameObject;
            var b = go.GetComponent<Button>();
            if (b is not null && b.Shortcut == key && _drawList[i] == b.Element)
            {
                if (IsReachable(b)) return (b, true);
                claimed = true;
            }
            var children = go.Transform.Children;
            for (int c = 0; c < children.Count; c++)
                if (!children[c].GameObject.ActiveSelf && children[c].GameObject.GetComponent<Button>() is { } hidden && hidden.Shortcut == key)
                    claimed = true;
        }
        return (null, claimed);
    }

    private void SetFocus(Button? b)
    {
        if (_focused == b) return;
        if (_focused is not null) _focused.IsFocused = false;
        _focused = b;
        if (b is not null) b.IsFocused = true;
        // Ringing a field with the arrows is reaching for it to type.
        if (b?.GetComponent<TextField>() is { } field) _textFocus = field;
    }

    /// <summary>Drawn, laid out and not covered by anything drawn above it, whether it can be pressed or not.</summary>
    private bool IsShown(Button b)
    {
        if (b.IsDestroyed || !b.Enabled || !b.GameObject.ActiveInHierarchy) return false;
        var el = b.Element;
        return el is not null && el.Rect.Width > 0 && el.EffectiveAlpha > 0.001f && ButtonAt(el.Rect.Center) == b;
    }

    /// <summary>Shown and interactable: the keyboard can ring it.</summary>
    private bool IsReachable(Button b) => b.Interactable && IsShown(b);

    private IEnumerable<Button> Shown()
    {
        for (int i = 0; i < _drawList.Count; i++)
        {
            var b = _drawList[i].GameObject.GetComponent<Button>();
            if (b is not null && _drawList[i] == b.Element && IsShown(b)) yield return b;
        }
    }

    private IEnumerable<Button> Reachable() => Shown().Where(b => b.Interactable);

    /// <summary>The buttons the keyboard can focus now: visible, interactable, not covered.</summary>
    public IReadOnlyList<Button> FocusableButtons() => Reachable().ToList();

    /// <summary>Where an arrow moves the focus from <paramref name="from"/> (up, down, left or right in screen terms), or null.</summary>
    public Button? FocusNeighbour(Button from, Vector2 direction) => Nearest(from, direction);

    /// <summary>The first reachable button in draw order: a page's own first button (its main action).</summary>
    private Button? FirstReachable() => Reachable().FirstOrDefault();

    private Button? NextInOrder(Button from)
    {
        var ordered = Reachable().OrderBy(b => MathF.Round(b.Element!.Rect.Center.Y / 8f)).ThenBy(b => b.Element!.Rect.Center.X).ToList();
        int i = ordered.IndexOf(from);
        return ordered.Count == 0 ? null : ordered[(i + 1) % ordered.Count];
    }

    /// <summary>
    /// The button an arrow moves to, among those that lie further the pressed way than the current one:
    /// <list type="number">
    /// <item>one in the arrow's beam (overlapping the current one sideways), the nearest edge to edge,
    /// ties to the one more nearly in line; a greyed one there ("COMING SOON") is passed over;</item>
    /// <item>else the nearest within 60 degrees of the arrow, the distance across counting twice;
    /// when that nearest one is greyed ("OFFLINE"), the ring stays rather than jump past it to
    /// something far off.</item>
    /// </list>
    /// </summary>
    private Button? Nearest(Button from, Vector2 dir)
    {
        var a = from.Element!.Rect;
        var ac = a.Center;
        Button? beam = null, other = null;
        (float Along, float Offset) beamRank = default;
        float otherScore = float.MaxValue;
        foreach (var b in Shown())
        {
            if (b == from) continue;
            var r = b.Element!.Rect;
            // Near and far edges along the arrow, and the spans across it, with the arrow pointing to +.
            var (aNear, aFar, rNear, rFar) = dir.X > 0 ? (a.X, a.Right, r.X, r.Right)
                : dir.X < 0 ? (-a.Right, -a.X, -r.Right, -r.X)
                : dir.Y > 0 ? (a.Y, a.Bottom, r.Y, r.Bottom)
                : (-a.Bottom, -a.Y, -r.Bottom, -r.Y);
            if (!((aNear < rNear || aFar <= rNear) && aFar < rFar)) continue;
            float along = MathF.Max(0, rNear - aFar);
            var (aLo, aHi, rLo, rHi) = dir.X != 0 ? (a.Y, a.Bottom, r.Y, r.Bottom) : (a.X, a.Right, r.X, r.Right);
            var delta = r.Center - ac;
            float centreAlong = Vector2.Dot(delta, dir);
            float offset = MathF.Abs(dir.X != 0 ? delta.Y : delta.X);
            if (rLo < aHi && rHi > aLo)
            {
                if (!b.Interactable) continue;
                // Whole steps of a few pixels, so two buttons laid out side by side tie as they look.
                var rank = (MathF.Round(along / 4f), MathF.Round(offset / 4f));
                if (beam is null || rank.CompareTo(beamRank) < 0) { beam = b; beamRank = rank; }
                continue;
            }
            if (offset > centreAlong * Tan60) continue;
            float score = along * along + 4f * offset * offset;
            if (score < otherScore - 16f || MathF.Abs(score - otherScore) <= 16f && other is { Interactable: false } && b.Interactable)
            {
                otherScore = MathF.Min(score, otherScore);
                other = b;
            }
        }
        if (beam is not null) return beam;
        return other is { Interactable: true } ? other : null;
    }

    private static readonly float Tan60 = MathF.Sqrt(3f);

    /// <summary>The modal dialog drawn last as of the last layout, if one shows.</summary>
    public UIElement? TopmostModal()
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var e = _drawList[i];
            if (e.Modal && !e.IsDestroyed && e.GameObject.ActiveInHierarchy) return e;
        }
        return null;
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

        var modal = TopmostModal();
        if (KeyNavigation || modal is not null) Navigate(input);
        else SetFocus(null);
        // A modal page owns the keys while it shows: the pause key does not reach the level under it.
        if (modal is not null) input.ConsumeAction(Input.InputAction.Pause);
        if (modal is not null && input.BackReleased)
        {
            input.ConsumeAction(Input.InputAction.Back);
            modal.RaiseBackPressed();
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
                    if (b is not null || modal is not null) input.TakeForUI(t.FingerId);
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
