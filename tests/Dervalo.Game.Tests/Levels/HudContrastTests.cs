using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Menus.LevelSelect;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Levels;

/// <summary>
/// The play view's labels and the stick sit straight on the level, which may be white (glass) or
/// dark (rain): each carries a dark edge or shadow as well as its light face, so it reads on both.
/// </summary>
public class HudContrastTests
{
    private static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    public static TheoryData<int> EveryLevel() => [.. Enumerable.Range(LevelCatalog.FirstLevelId, LevelCatalog.LastLevelId)];

    [Theory]
    [MemberData(nameof(EveryLevel))]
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
        // Inside the dark ring a light one, for a dark level.
        var edge = g.Object("StickEdge").GetComponent<Image>()!;
        Assert.True(Luminance(edge.OutlineColor) > 0.7f && edge.OutlineColor.A >= 0.6f && edge.OutlineWidth >= 2, "the stick has no light ring for a dark level");
    }

    // Every label of the play view stands on a dark plate that covers its lines, and reads on it over
    // everything the level draws (every ground, wall, prop and sky colour, the random maze's three
    // grounds among them) and over pure white, with at least the 4.5:1 contrast asked of body text.
    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Every_play_view_label_reads_over_every_ground_of_its_level(int level)
    {
        var g = GameHarness.InLevel(level);
        g.Driver.Frames(3);
        var scene = g.World.ActiveScene!;
        var renderers = new List<MeshRenderer>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(renderers, includeInactive: true);
        var grounds = renderers.Where(r => r.Material is not null).Select(r => Looks.Surface(r.Material!)).ToList();
        grounds.Add(scene.Render.SkyTop); grounds.Add(scene.Render.SkyBottom); grounds.Add(scene.Render.FogColor);
        grounds.Add(Color.White);
        Assert.True(grounds.Count > 6, $"level {level}: only {grounds.Count} surfaces found");
        var labels = new List<string> { "PauseHint", "TimerTextUI", "LevelTitle" };
        if (level == LevelCatalog.VolcanoLevelId) labels.Add("CountdownCaption");
        foreach (var name in labels)
        {
            var label = g.Object(name).GetComponent<Text>()!;
            var plate = g.Object(name + "_Plate").GetComponent<Image>()!;
            var lines = TextPlate.LinesRect(label, g.World.UI.Fonts);
            Assert.True(lines.Width > 0, $"level {level}: {name} has no lines");
            Assert.True(plate.EffectiveAlpha > 0.99f, $"level {level}: {name}'s plate is not shown");
            var p = plate.Rect;
            Assert.True(p.X <= lines.X && p.Y <= lines.Y && p.Right >= lines.Right && p.Bottom >= lines.Bottom,
                $"level {level}: {name}'s plate {p} does not cover its lines {lines}");
            foreach (var ground in grounds)
            {
                float contrast = Looks.Contrast(label.Color, Looks.Over(plate.Color, ground));
                Assert.True(contrast >= 4.5f, $"level {level}: {name} on its plate over {ground} has a contrast of {contrast:F2}");
            }
        }
    }
}

/// <summary>The play view's top line: the clock in the middle, the level's name to its right.</summary>
public class HudLayoutTests
{
    // Every level's name, in a portrait window and a landscape one: the name stays clear of the clock
    // and inside the window, on a second line where one is too narrow.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_level_name_keeps_clear_of_the_clock(int width, int height)
    {
        for (int level = LevelCatalog.FirstLevelId; level <= LevelCatalog.LastLevelId; level++)
        {
            var g = new GameHarness(width: width, height: height);
            g.Gui.Controls_Joystick();
            g.Gui.Load_Level_From_List(level);
            g.WaitForScene(level);
            g.Driver.Frames(2);
            var fonts = g.World.UI.Fonts;
            var clock = g.Object("TimerTextUI").GetComponent<Text>()!;
            var title = g.Object("LevelTitle").GetComponent<Text>()!;
            // The clock's widest reading, centred in its box.
            clock.Content = "0:59:59";
            g.Driver.Frames(1);
            float clockRight = clock.Rect.X + clock.Rect.Width / 2 + clock.Lines(fonts).Max(l => l.Width) / 2;
            var lines = title.Lines(fonts);
            foreach (var line in lines)
            {
                // Right-aligned: each line ends at the box's right edge.
                float left = title.Rect.Right - line.Width;
                Assert.True(left >= clockRight, $"{width}x{height} level {level}: \"{title.PlainText}\" starts at {left:F0}, the clock ends at {clockRight:F0}");
            }
            Assert.True(lines.Sum(l => l.Height) <= title.Rect.Height + 0.5f, $"{width}x{height} level {level}: \"{title.PlainText}\" is cut");
            Assert.True(title.Rect.Right <= width && title.Rect.Bottom <= height, $"{width}x{height} level {level}: the name leaves the window");
        }
    }

    // Square and small windows keep the play view's controls to their corners: the stick reaches no
    // more than 27 % of the window's shorter side from its corner (a third of a small window's height
    // before), every control stays whole in the window, and none runs into another or into the clock.
    [Theory]
    [InlineData(640, 480)]
    [InlineData(800, 800)]
    [InlineData(1000, 1000)]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    [InlineData(2560, 1080)]
    public void The_controls_keep_to_their_corners_in_small_and_square_windows(int width, int height)
    {
        var g = new GameHarness(width: width, height: height);
        g.Gui.Controls_Joystick();
        g.Gui.Load_Level_From_List(2);
        g.WaitForScene(2);
        g.Driver.Frames(2);
        RectF R(string n) => g.Object(n).GetComponent<UIElement>()!.Rect;
        var stick = R("Movement");
        float reach = MathF.Max(stick.Right, height - stick.Y);
        Assert.True(reach <= 0.275f * MathF.Min(width, height), $"{width}x{height}: the stick reaches {reach:F0} px from its corner");
        var names = new[] { "Movement", "Jump_Joy", "ButtonJostick_180", "Pause_Button", "TimerTextUI_Plate", "LevelTitle_Plate" };
        foreach (var n in names)
        {
            var r = R(n);
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= width + 0.5f && r.Bottom <= height + 0.5f, $"{width}x{height}: {n} {r} leaves the window");
        }
        for (int i = 0; i < names.Length; i++)
            for (int j = i + 1; j < names.Length; j++)
            {
                var o = R(names[i]).Intersect(R(names[j]));
                Assert.False(o.Width > 0 && o.Height > 0, $"{width}x{height}: {names[i]} and {names[j]} run into each other");
            }
    }

    // The random maze's name carries its size; where the name wraps, the size goes to the second line
    // whole ("12 x 12", never "12" above "x 12"). The name's text itself is the same in every window.
    // Rows: window, difficulty (0 none chosen, 1 easy, 2 medium, 3 hard), the lines the name takes.
    [Theory]
    [InlineData(540, 960, 0, "RANDOM MAZE |10 x 10")]
    [InlineData(540, 960, 1, "RANDOM MAZE 7 x 7")]
    [InlineData(540, 960, 2, "RANDOM MAZE |12 x 12")]
    [InlineData(540, 960, 3, "RANDOM MAZE |20 x 20")]
    [InlineData(1280, 720, 2, "RANDOM MAZE 12 x 12")]
    [InlineData(1920, 1080, 3, "RANDOM MAZE 20 x 20")]
    public void The_random_maze_s_size_wraps_whole(int width, int height, int difficulty, string expected)
    {
        var g = new GameHarness(width: width, height: height);
        (setRandomMazeButton.easyMaze, setRandomMazeButton.mediumMaze, setRandomMazeButton.hardMaze) = (difficulty == 1, difficulty == 2, difficulty == 3);
        try
        {
            g.Gui.Controls_Joystick();
            g.Gui.Load_Level_From_List(LevelCatalog.RandomLevelId);
            g.WaitForScene(LevelCatalog.RandomLevelId);
            g.Driver.Frames(2);
            var title = g.Object("LevelTitle").GetComponent<Text>()!;
            Assert.Equal(expected.Replace("|", ""), title.Content);
            var lines = title.Lines(g.World.UI.Fonts).Select(l => string.Concat(l.Spans.Select(sp => title.Runs[sp.Run].Text.Substring(sp.Start, sp.Length))));
            Assert.Equal(expected, string.Join("|", lines));
        }
        finally { ProcessState.Reset(); }
    }
}

public class HudAllocationTests
{
    /// <summary>
    /// The plates behind the clock and the level's name are fitted every frame: asking whether the
    /// label is blank and walking its lines must not allocate, or every frame of play feeds the
    /// collector (they once cost 424 bytes a frame).
    /// </summary>
    [Fact]
    public void Fitting_the_hud_plates_allocates_nothing_once_their_labels_are_laid_out()
    {
        var g = GameHarness.InLevel(1);
        g.Driver.Frames(30);
        var plates = new List<TextPlate>();
        g.World.FindObjectsOfType(plates);
        Assert.True(plates.Count >= 2, $"{plates.Count} plates in the level");
        foreach (var p in plates) p.Fit();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            foreach (var p in plates) p.Fit();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
