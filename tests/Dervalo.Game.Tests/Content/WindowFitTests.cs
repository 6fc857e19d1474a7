using System.Numerics;
using Dervalo.Engine.UI;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Content;

/// <summary>
/// What fits itself to the window refits when the window's size changes, and only then: the desktop
/// host writes the size every frame, so a fit that ran on every write would run every frame. Each
/// row spoils what its fit set and watches whether the next frame puts it back.
/// </summary>
public class WindowFitTests
{
    public sealed record Fit(string Name, Func<GameHarness> Open, Action<GameHarness> Spoil, Func<GameHarness, bool> IsSpoiled)
    {
        public override string ToString() => Name;
    }

    private static readonly Quaternion Askew = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.234f);

    public static TheoryData<Fit> Fits => new()
    {
        new Fit("the menu camera's view",
            () => new GameHarness(),
            g => g.Object("Main Camera").Transform.Rotation = Askew,
            g => g.Object("Main Camera").Transform.Rotation == Askew),
        new Fit("a popup's box",
            () => { var g = GameHarness.InLevel(1); g.Gui.Pause_Button(); return g; },
            g => g.Object("Panel_Pause_Box").GetComponent<Image>()!.Size = new Vector2(3, 3),
            g => g.Object("Panel_Pause_Box").GetComponent<Image>()!.Size == new Vector2(3, 3)),
        new Fit("the shortest swipe",
            () => GameHarness.InLevel(1, joystick: false),
            g => g.World.FindObjectOfType<SwipeManager>()!.minSwipeLength = 3,
            g => g.World.FindObjectOfType<SwipeManager>()!.minSwipeLength == 3),
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_resize_refits_once_and_a_frame_without_one_refits_nothing(Fit fit)
    {
        var g = fit.Open();
        g.Driver.Frames(2);
        var screen = g.World.Screen;

        fit.Spoil(g);
        g.Driver.Frames(1);
        Assert.True(fit.IsSpoiled(g), $"{fit.Name}: refitted on a frame with no resize");

        // The host writes the same size again every frame.
        fit.Spoil(g);
        screen.Width = 1280; screen.Height = 720;
        g.Driver.Frames(1);
        Assert.True(fit.IsSpoiled(g), $"{fit.Name}: refitted when the same size was written again");

        screen.Width = 540; screen.Height = 960;
        g.Driver.Frames(1);
        Assert.False(fit.IsSpoiled(g), $"{fit.Name}: not refitted after a resize");

        fit.Spoil(g);
        g.Driver.Frames(3);
        Assert.True(fit.IsSpoiled(g), $"{fit.Name}: refitted again in the frames after the resize");

        // One side alone is a resize too.
        screen.Height = 900;
        g.Driver.Frames(1);
        Assert.False(fit.IsSpoiled(g), $"{fit.Name}: not refitted after the height alone changed");
    }
}
