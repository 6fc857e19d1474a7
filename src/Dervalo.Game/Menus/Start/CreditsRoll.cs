using Dervalo.Engine;
using Dervalo.Engine.UI;

namespace Dervalo.Game.Menus.Start;

/// <summary>
/// Scrolls the credits text upward inside its clipping panel and starts over once it has passed.
/// Runs on unscaled time so the roll moves whatever the game clock does.
/// </summary>
public sealed class CreditsRoll : Component
{
    /// <summary>Reference pixels per second.</summary>
    public float speed = 70f;
    public Text? rollText;
    public UIElement? viewport;

    private float _offset;

    protected override void OnEnable() => _offset = 0;

    protected override void Update()
    {
        if (rollText is null || viewport is null) return;
        _offset += speed * Clock.UnscaledDeltaTime;
        // Reference units, so the roll's pace and its loop do not depend on the window size.
        float viewH = viewport.Size.Y;
        float textH = rollText.Size.Y;
        // Start below the viewport's bottom edge, end when the last line has left the top.
        if (_offset > viewH + textH) _offset = 0;
        rollText.Position = new System.Numerics.Vector2(0, viewH - _offset);
    }
}
