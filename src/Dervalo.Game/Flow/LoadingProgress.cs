using Dervalo.Engine;
using Dervalo.Engine.UI;

namespace Dervalo.Game.Flow;

/// <summary>Fills the loading screen's bar from the pending scene load and turns its spinner dots.</summary>
public sealed class LoadingProgress : Component
{
    public Image? bar;
    public float fullWidth = 600;
    public Text? dots;

    protected override void Update()
    {
        float p = World.Scenes.PendingLoad?.Progress ?? 0f;
        // A built scene waits at 0.9 until it switches in; show the bar creeping so it never looks stuck.
        float shown = MathF.Max(p, MathF.Min(0.85f, (Clock.UnscaledTime % 2f) / 2f));
        if (bar is not null) bar.Size = new System.Numerics.Vector2(fullWidth * shown, bar.Size.Y);
        if (dots is not null)
        {
            int n = (int)(Clock.UnscaledTime * 3) % 4;
            dots.Content = n switch { 0 => "LOADING", 1 => "LOADING.", 2 => "LOADING..", _ => "LOADING..." };
        }
    }
}
