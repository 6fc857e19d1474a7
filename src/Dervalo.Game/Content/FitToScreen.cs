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

    protected override void OnEnable() => Fit();
    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        var el = GameObject.GetComponent<UIElement>();
        var canvas = FindCanvas();
        if (el is null || canvas is null) return;
        float scale = canvas.ComputeScale(World.Screen.Width, World.Screen.Height);
        if (scale <= 0) return;
        float w = World.Screen.Width / scale - 2 * margin, h = World.Screen.Height / scale - 2 * margin;
        el.Size = new Vector2(MathF.Max(0, MathF.Min(maxSize.X, w)), MathF.Max(0, MathF.Min(maxSize.Y, h)));
    }

    private Canvas? FindCanvas()
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }
}
