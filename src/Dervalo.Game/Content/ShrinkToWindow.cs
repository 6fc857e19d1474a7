using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.UI;

namespace Dervalo.Game.Content;

/// <summary>
/// Keeps an on-screen control that hangs from a window corner (the stick, the round buttons) within a
/// share of the window's shorter side: its reach from the corner, margin and all, is at most
/// <see cref="maxReach"/> of it. Scaled with the layout alone, the stick took a third of a small
/// window's height and hid the maze around the runner; a large window keeps the design size.
/// The control and everything in it shrink together, sizes and captions, by one factor.
/// </summary>
public sealed class ShrinkToWindow : Component
{
    public float maxReach = 0.27f;

    private UIElement? _root;
    private Canvas? _canvas;
    private Vector2 _position, _size;
    private readonly List<(UIElement El, Vector2 Size, float Font)> _inside = new();
    private int _fittedStamp = -1;

    /// <summary>The factor the control is drawn at, 1 at its design size.</summary>
    public float Factor { get; private set; } = 1;

    protected override void Start()
    {
        _root = GetComponent<UIElement>();
        _canvas = Ui.CanvasOf(Transform);
        if (_root is null) return;
        (_position, _size) = (_root.Position, _root.Size);
        var all = new List<UIElement>();
        GameObject.GetComponentsInChildren(all, includeInactive: true);
        foreach (var el in all)
            if (el != _root) _inside.Add((el, el.Size, el is Text t ? t.FontSize : 0));
        Fit();
    }

    protected override void LateUpdate()
    {
        if (World.Screen.SizeStamp != _fittedStamp) Fit();
    }

    private void Fit()
    {
        if (_root is null || _canvas is null) return;
        _fittedStamp = World.Screen.SizeStamp;
        int w = World.Screen.Width, h = World.Screen.Height;
        float scale = _canvas.ComputeScale(w, h);
        if (scale <= 0) return;
        float reach = (MathF.Max(MathF.Abs(_position.X), MathF.Abs(_position.Y)) + MathF.Max(_size.X, _size.Y)) * scale;
        Factor = MathF.Min(1f, maxReach * MathF.Min(w, h) / reach);
        _root.Position = _position * Factor;
        _root.Size = _size * Factor;
        foreach (var (el, size, font) in _inside)
        {
            el.Size = size * Factor;
            if (el is Text t && font > 0) t.FontSize = font * Factor;
        }
    }
}
