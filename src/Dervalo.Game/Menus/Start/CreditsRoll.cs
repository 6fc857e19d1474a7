using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.UI;

namespace Dervalo.Game.Menus.Start;

/// <summary>
/// Scrolls the credits text upward inside its clipping window and starts over once it has passed:
/// the first pass opens with the top of the text at the window's top, so the page is never empty
/// when it opens; later passes come in from below. Runs on unscaled time so the roll moves whatever
/// the game clock does. The text's height follows its lines, so the loop lasts as long as the text.
/// </summary>
public sealed class CreditsRoll : Component
{
    /// <summary>Reference pixels per second.</summary>
    public float speed = 70f;
    public Text? rollText;
    public UIElement? viewport;

    private float _offset;

    protected override void OnEnable() => _offset = float.NaN;

    protected override void Update()
    {
        if (rollText is null || viewport is null) return;
        float scale = viewport.Scale;
        if (scale <= 0 || viewport.Rect.Height <= 0) return;
        // Reference units, so the roll's pace and its loop do not depend on the window size.
        float viewH = viewport.Rect.Height / scale;
        float textH = rollText.MeasuredSize(World.UI.Fonts).Y / scale;
        rollText.Size = new Vector2(rollText.Size.X, textH);
        if (float.IsNaN(_offset)) _offset = viewH;
        else _offset += speed * Clock.UnscaledDeltaTime;
        // From below the window's bottom edge until the last line has left its top.
        if (_offset > viewH + textH) _offset = 0;
        rollText.Position = new Vector2(0, viewH - _offset);
    }
}
