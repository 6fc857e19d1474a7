using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.UI;

namespace Dervalo.Game.Content;

/// <summary>
/// Sizes a centred page box to the window: as large as its design size allows, never larger than
/// the window less a margin, so one page fits a narrow portrait window and a 21:9 one alike.
/// </summary>
public sealed class FitToScreen : Component
{
    public Vector2 maxSize = new(1500, 900);
    public float margin = 30;

    private UIElement? _el;
    private Canvas? _canvas;
    private int _fittedStamp = -1;
    private Vector2 _fittedMax;
    private float _fittedMargin = float.NaN;

    protected override void OnEnable()
    {
        _el = GameObject.GetComponent<UIElement>();
        _canvas = Ui.CanvasOf(Transform);
        _fittedStamp = -1;
        Fit();
    }

    // Only a resize (or new limits) changes the fit, so a frame without one costs a comparison.
    protected override void LateUpdate()
    {
        if (World.Screen.SizeStamp != _fittedStamp || maxSize != _fittedMax || margin != _fittedMargin || UserScale() != _fittedUser) Fit();
    }

    private void Fit()
    {
        var el = _el; var canvas = _canvas;
        if (el is null || canvas is null) return;
        _fittedStamp = World.Screen.SizeStamp; _fittedMax = maxSize; _fittedMargin = margin;
        float scale = canvas.ComputeScale(World.Screen.Width, World.Screen.Height);
        if (scale <= 0) return;
        float w = World.Screen.Width / scale - 2 * margin, h = World.Screen.Height / scale - 2 * margin;
        el.Size = new Vector2(MathF.Max(0, MathF.Min(maxSize.X, w)), MathF.Max(0, MathF.Min(maxSize.Y, h)));
        // The player's UI size grows the page only as far as the window has room for it, and shrinks it
        // freely. On a canvas that takes the UI size itself, the page only holds it back where it would not fit.
        float user = _fittedUser = UserScale();
        float room = el.Size.X > 0 && el.Size.Y > 0 ? MathF.Max(1f, MathF.Min(w / el.Size.X, h / el.Size.Y)) : 1f;
        if (canvas.FollowsUiScale) el.ContentScale = user <= 1f ? 1f : MathF.Min(1f, room / user);
        else el.ContentScale = user <= 1f ? user : MathF.Min(user, room);
    }

    private float _fittedUser = 1f;

    private float UserScale() => World.UI.UiScale;
}
