/*
 * Builds the loading page switched off and returns its root object; once that is activated,
 * LoadingProgress on the same object animates the bar and dots.
 */
using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;

namespace Dervalo.Game.Flow;

/// <summary>The screen shown while the next scene builds; drawn above every other page.</summary>
public static class LoadingScreen
{
    public static GameObject Build(Transform canvas)
    {
        var screen = Ui.Overlay(canvas, "LoadingScreen", new Color(0.08f, 0.06f, 0.2f, 1f), active: false);
        screen.BottomColor = new Color(0.2f, 0.08f, 0.35f, 1f);
        var t = screen.Transform;
        Ui.Label(t, "LoadingTitle", "DER<COLOR=#FFD030>VALO</COLOR>", 110, Color.White, 0.5f, 0.4f, 0, 0, 1000, 150, bold: true);
        var dots = Ui.Label(t, "LoadingText", "LOADING", 44, Ui.Teal, 0.5f, 0.58f, 0, 0, 600, 70, bold: true);
        Ui.Box(t, "LoadingBarBack", new Color(1, 1, 1, 0.15f), 0.5f, 0.68f, 0, 0, 600, 24, 12, outline: false);
        var bar = Ui.Box(t, "LoadingBar", Ui.Teal, 0.5f, 0.68f, -300, 0, 0, 24, 12, outline: false);
        // The left-edge pivot makes the bar grow rightwards only: from 300 left of centre, a shown
        // value of 0.5 gives width 300, ending at the centre.
        bar.Pivot = new System.Numerics.Vector2(0, 0.5f);
        var progress = screen.GameObject.AddComponent<LoadingProgress>();
        // fullWidth has to match the 600 of LoadingBarBack, or a full bar would stop short of it
        // or overrun.
        progress.bar = bar; progress.dots = dots; progress.fullWidth = 600;
        return screen.GameObject;
    }
}
