using System.Numerics;

namespace Dervalo.Engine.UI;

/// <summary>A rectangle in screen pixels, origin at the top left, y down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
    public RectF Intersect(RectF o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y), x1 = MathF.Min(Right, o.Right), y1 = MathF.Min(Bottom, o.Bottom);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>
/// The root of a UI tree. Layout is authored at a reference resolution and scaled to the window by
/// blending the width and height ratios in log space, so the layout keeps its proportions on any
/// aspect ratio.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1920;
    public float ReferenceHeight { get; set; } = 1080;
    /// <summary>0 scales with width, 1 with height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public int SortOrder { get; set; }
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The player's UI size (<see cref="UISystem.UiScaleSource"/>) scales this canvas on top of its fit to the window.</summary>
    public bool FollowsUiScale { get; set; }

    protected internal override void OnEnable() => World.UI.Register(this);
    protected internal override void OnDisable() => World.UI.Unregister(this);

    public float ComputeScale(int width, int height)
    {
        if (width <= 0 || height <= 0) return 1f;
        float lw = MathF.Log2(width / ReferenceWidth), lh = MathF.Log2(height / ReferenceHeight);
        // Never taller than the window: in a window wider than the reference shape the blend grows
        // with the width, and a page laid out the reference height tall ran off the top and bottom.
        return MathF.Min(MathF.Pow(2f, lw + (lh - lw) * MatchWidthOrHeight), height / ReferenceHeight);
    }
}

/// <summary>
/// A rectangle laid out inside its parent's: anchors are fractions of the parent (0,0 top left,
/// 1,1 bottom right); <see cref="Size"/> and <see cref="Position"/> are reference pixels added to the
/// anchored box, and the pivot is the point of this rectangle that <see cref="Position"/> places.
/// </summary>
public class UIElement : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Takes part in hit-testing (a click on it is caught here and not by what lies beneath).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Children are drawn and hit only inside this rectangle.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Multiplies the alpha of this element and everything below it.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>
    /// A dialog that must be answered. While the topmost one shows, the arrows (and a gamepad's d-pad)
    /// walk its buttons wherever the player is, and the back key is its own: it raises
    /// <see cref="BackPressed"/> and reaches nothing beneath.
    /// </summary>
    public bool Modal { get; set; }

    /// <summary>The back key was released while this element was the topmost modal one.</summary>
    public event Action? BackPressed;

    internal void RaiseBackPressed() => World.Raise(BackPressed, "back key on a dialog");

    /// <summary>The laid-out rectangle in screen pixels, valid after the UI pass of a frame.</summary>
    public RectF Rect { get; internal set; }
    public RectF ClipRect { get; internal set; }
    public float Scale { get; internal set; } = 1f;

    /// <summary>Scales this element and everything in it on top of its canvas's scale (a page shrunk back to fit its window).</summary>
    public float ContentScale { get; set; } = 1f;
    public float EffectiveAlpha { get; internal set; } = 1f;

    /// <summary>Fills the parent: anchors at the corners and no size of its own.</summary>
    public UIElement Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Size = new Vector2(-2 * inset); Position = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent (0..1 each), offset by reference pixels; the
    /// pivot is that same point of this element, so (0, 0) places its top-left corner.</summary>
    public UIElement Place(float ax, float ay, float x, float y, float w, float h)
    {
        AnchorMin = AnchorMax = Pivot = new Vector2(ax, ay);
        Position = new Vector2(x, y); Size = new Vector2(w, h);
        return this;
    }
}

public enum ImageShape { Rectangle, Rounded, Circle }

/// <summary>A tinted rectangle, rounded rectangle, circle or texture.</summary>
public class Image : UIElement
{
    public Image() => RaycastTarget = true;
    public Color Color { get; set; } = Color.White;
    public Rendering.Texture2D? Texture { get; set; }
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Corner radius in reference pixels, for rounded rectangles.</summary>
    public float CornerRadius { get; set; } = 16;
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    /// <summary>A vertical gradient: the colour at the bottom edge (top edge is <see cref="Color"/>).</summary>
    public Color? BottomColor { get; set; }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A clickable element; clicks come from the pointer (touch or mouse) through the UI pass.</summary>
public sealed class Button : Component
{
    private readonly List<(Component? Target, string Operation, Action Call)> _bindings = new();

    public bool Interactable { get; set; } = true;
    /// <summary>The image whose tint shows the button's state (the one on the same object by default).</summary>
    public Image? TargetGraphic { get; set; }
    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color PressedTint { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color DisabledTint { get; set; } = new(0.55f, 0.55f, 0.55f, 0.6f);

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    /// <summary>Chosen by the keyboard or gamepad: Enter, Space or the A button presses it.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>An arrow key (or Tab) that presses this button while it shows and the arrows walk the
    /// buttons, in place of moving the ring: a page's own paging arrows answer the arrow keys.</summary>
    public Input.Key Shortcut { get; set; } = Input.Key.None;

    public Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : IsHovered || IsFocused ? HoverTint : NormalTint;

    /// <summary>The operations this button runs, in order, as "Type.Operation" (or the action's name).</summary>
    public IEnumerable<string> BoundOperations => _bindings.Select(b => b.Target is null ? b.Operation : $"{b.Target.GetType().Name}.{b.Operation}");

    public UIElement? Element => GameObject.GetComponent<UIElement>();

    /// <summary>Binds a public parameterless operation of <paramref name="target"/>, checked now.</summary>
    public Button Bind(Component target, string operation)
    {
        var method = target.GetType().GetMethod(operation, Type.EmptyTypes)
            ?? throw new ArgumentException($"{target.GetType().Name} has no public operation {operation}()");
        var call = (Action)Delegate.CreateDelegate(typeof(Action), target, method);
        _bindings.Add((target, operation, call));
        return this;
    }

    public Button OnClick(Action action, string? name = null)
    {
        _bindings.Add((null, name ?? action.Method.Name, action));
        return this;
    }

    /// <summary>Runs the bindings as a click would, if the button can be clicked.</summary>
    public bool Click()
    {
        if (!Interactable || !GameObject.ActiveInHierarchy || !Enabled) return false;
        // A binding may load a scene or hide this button; the remaining ones still run, as they were
        // bound. One that throws is reported as a fault of its operation and does not stop the others.
        foreach (var b in _bindings.ToArray())
        {
            try { b.Call(); }
            catch (Exception e) { World.ReportFault(b.Target ?? (object)this, $"click on '{Name}' running {b.Operation}", e); }
        }
        return true;
    }

    protected internal override void Awake() => TargetGraphic ??= GameObject.GetComponent<Image>();
}
