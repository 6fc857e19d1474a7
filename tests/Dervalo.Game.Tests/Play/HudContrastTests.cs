using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Play;

/// <summary>
/// The play view's labels and the stick sit straight on the level, which may be white (glass) or
/// dark (rain): each carries a dark edge or shadow as well as its light face, so it reads on both.
/// </summary>
public class HudContrastTests
{
    private static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [Theory]
    [InlineData(10)]
    [InlineData(3)]
    [InlineData(LevelCatalog.RandomLevelId)]
    public void The_play_view_labels_and_the_stick_read_on_pale_and_dark_levels(int level)
    {
        var g = GameHarness.InLevel(level);
        foreach (var name in new[] { "PauseHint", "TimerTextUI", "LevelTitle" })
        {
            var label = g.Object(name).GetComponent<Text>()!;
            Assert.True(Luminance(label.Color) > 0.7f, $"{name} face is not light");
            Assert.True(label.ShadowColor is { } s && Luminance(s) < 0.2f && s.A >= 0.75f, $"{name} has no dark shadow");
        }
        var stick = g.Object("Movement").GetComponent<Image>()!;
        var knob = g.Object("Knob").GetComponent<Image>()!;
        // A light fill shows on a dark level, a dark ring on a pale one.
        Assert.True(Luminance(stick.Color) > 0.7f && stick.Color.A >= 0.15f, "the stick's fill does not show on a dark level");
        Assert.True(Luminance(stick.OutlineColor) < 0.2f && stick.OutlineColor.A >= 0.4f && stick.OutlineWidth >= 3, "the stick's ring does not show on a pale level");
        Assert.True(Luminance(knob.OutlineColor) < 0.2f && knob.OutlineColor.A >= 0.4f && knob.OutlineWidth >= 3, "the knob's ring does not show on a pale level");
    }
}
