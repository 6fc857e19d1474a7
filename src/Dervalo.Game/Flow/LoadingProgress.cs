using Dervalo.Engine;
using Dervalo.Engine.UI;

namespace Dervalo.Game.Flow;

/// <summary>Fills the loading screen's bar from the pending scene load and turns its spinner dots.</summary>
public sealed class LoadingProgress : Component
{
    public Image? bar;
    public float fullWidth = 600;
    public Text? dots;

    private float _shownAt;

    protected override void OnEnable() => _shownAt = Clock.UnscaledTime;

    protected override void Update()
    {
        float p = World.Scenes.PendingLoad?.Progress ?? 0f;
        // The build reports little progress on its way; the bar eases towards 85% from the moment the
        // screen appears, so a longer load never looks stuck, and jumps ahead when the build says more.
        float t = Clock.UnscaledTime - _shownAt;
        float shown = MathF.Max(p, 0.85f * (1f - MathF.Exp(-2.5f * t)));
        if (bar is not null) bar.Size = new System.Numerics.Vector2(fullWidth * shown, bar.Size.Y);
        if (dots is not null)
        {
            int n = (int)(Clock.UnscaledTime * 3) % 4;
            dots.Content = n switch { 0 => "LOADING", 1 => "LOADING.", 2 => "LOADING..", _ => "LOADING..." };
        }
    }
}
