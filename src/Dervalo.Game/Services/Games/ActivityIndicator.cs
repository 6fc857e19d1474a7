using Dervalo.Engine;
using Dervalo.Engine.UI;

namespace Dervalo.Game.Services.Games;

/// <summary>How the busy indicator looks: large or small, light dots for dark ground or dark ones for light ground (inversed).</summary>
public enum ActivityIndicatorStyle { Large, InversedLarge, Small, InversedSmall }

/// <summary>
/// The menu's busy indicator: a ring of dots in the middle of the screen whose brightness runs
/// round while it is started, until it is stopped. It takes no clicks.
/// </summary>
public sealed class ActivityIndicator : Component
{
    private const int DotCount = 8;
    private readonly Image[] _dots = new Image[DotCount];
    private Image _disc = null!;

    public ActivityIndicatorStyle Style { get; private set; } = ActivityIndicatorStyle.Large;

    public bool IsRunning => GameObject.ActiveSelf;

    public static ActivityIndicator Build(Transform canvas)
    {
        var disc = Widgets.Box(canvas, "ActivityIndicator", Color.Clear, 0.5f, 0.5f, 0, 0, 200, 200);
        disc.Shape = ImageShape.Circle;
        disc.RaycastTarget = false;
        var indicator = disc.GameObject.AddComponent<ActivityIndicator>();
        indicator._disc = disc;
        for (int i = 0; i < DotCount; i++)
        {
            var dot = Widgets.Box(disc.Transform, $"ActivityIndicator_Dot{i}", Color.White, 0.5f, 0.5f, 0, 0, 30, 30);
            dot.Shape = ImageShape.Circle;
            dot.RaycastTarget = false;
            indicator._dots[i] = dot;
        }
        indicator.SetStyle(ActivityIndicatorStyle.Large);
        disc.GameObject.SetActive(false);
        return indicator;
    }

    public void SetStyle(ActivityIndicatorStyle style)
    {
        Style = style;
        bool large = style is ActivityIndicatorStyle.Large or ActivityIndicatorStyle.InversedLarge;
        bool inversed = style is ActivityIndicatorStyle.InversedLarge or ActivityIndicatorStyle.InversedSmall;
        // The large ring stays within the games service's own indicator, which is drawn over the
        // same spot while a request of the service is out: the two never show side by side.
        float radius = large ? 50 : 26, dot = large ? 24 : 13;
        _disc.Size = new System.Numerics.Vector2(radius * 2 + dot * 2, radius * 2 + dot * 2);
        // A soft disc behind the dots keeps them readable over the busy menu backdrop.
        _disc.Color = inversed ? new Color(1, 1, 1, 0.55f) : new Color(0.05f, 0.05f, 0.12f, 0.55f);
        for (int i = 0; i < DotCount; i++)
        {
            float a = i * MathF.Tau / DotCount;
            _dots[i].Place(0.5f, 0.5f, MathF.Sin(a) * radius, -MathF.Cos(a) * radius, dot, dot);
        }
        Paint();
    }

    public void StartIndicator() => GameObject.SetActive(true);

    public void StopIndicator() => GameObject.SetActive(false);

    protected override void Update() => Paint();

    private void Paint()
    {
        var ink = Style is ActivityIndicatorStyle.InversedLarge or ActivityIndicatorStyle.InversedSmall ? new Color(0.08f, 0.07f, 0.16f) : Color.White;
        // A turn a second on real time, so it keeps turning while the game's clock stands still.
        float lead = (GameObject.World?.Clock.UnscaledTime ?? 0) * DotCount % DotCount;
        for (int i = 0; i < DotCount; i++)
        {
            float behind = (lead - i + DotCount) % DotCount;
            _dots[i].Color = ink.WithAlpha(1f - behind / DotCount * 0.85f);
        }
    }
}
