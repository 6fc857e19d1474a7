/*
 * Runs a level, a maze or the level menu through GameHarness, writes a comfort preference or key
 * binding, steps the driver, then reads the scene's own objects to see whether the change has
 * arrived. The tests call nothing to apply a setting: the frames after the write must pick it up,
 * so the step between write and assertion matters. Readings under the defaults come first, and
 * several tests then remove the key to show that the usual look returns. No fields are shared; a
 * test that needs a running game builds its own harness.
 */
using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Engine.UI;
using Dervalo.Game.Play.Props;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Play;

/// <summary>Each comfort setting, changed in a level that is already running, changes what the next frames draw or compute.</summary>
public class ComfortInPlayTests
{
    private static Camera PlayCamera(GameHarness g) => g.Object("Main Camera").GetComponent<Camera>()!;

    /// <summary>
    /// Null leaves the key unset and expects the default of 60. Values from 60 to 100 pass through
    /// unchanged, while 40 is raised to 60 and 140 is lowered to 100.
    /// </summary>
    [Theory]
    [InlineData(null, 60f)]
    [InlineData(100, 100f)]
    [InlineData(75, 75f)]
    [InlineData(40, 60f)]
    [InlineData(140, 100f)]
    public void The_field_of_view_follows_the_setting_at_once_within_its_range(int? stored, float seen)
    {
        var g = GameHarness.InLevel(1);
        Assert.Equal(60f, PlayCamera(g).FieldOfView);
        if (stored is int v) g.Prefs.SetInt(PrefKeys.Desktop.FieldOfView, v);
        g.Driver.Frames(1);
        Assert.Equal(seen, PlayCamera(g).FieldOfView);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_camera_rides_nearer_or_farther_as_the_distance_says_in_both_schemes(bool joystick)
    {
        var g = GameHarness.InLevel(1, joystick);
        var runner = g.World.FindObjectOfType<Dervalo.Game.Play.Cameras.KeepRunnerInView>()!.runner!;
        // Measures from camera to runner once the new setting has had three seconds to settle.
        // Null deletes the key, so it measures the default and not some stored number.
        float Distance(int? percent)
        {
            if (percent is int p) g.Prefs.SetInt(PrefKeys.Desktop.CameraDistance, p); else g.Prefs.DeleteKey(PrefKeys.Desktop.CameraDistance);
            g.Driver.Seconds(3f);
            return Vector3.Distance(g.Object("Main Camera").Transform.Position, runner.Position);
        }
        float usual = Distance(null), near = Distance(70), far = Distance(150), back = Distance(null);
        // The setting is a percentage of the usual distance, so 70 should give a ratio near 0.7
        // and 150 one near 1.5. Comparing ratios keeps the test independent of the actual default
        // distance.
        Assert.InRange(near / usual, 0.6f, 0.8f);
        Assert.InRange(far / usual, 1.35f, 1.65f);
        Assert.Equal(usual, back, 2);
    }

    [Fact]
    public void Reduced_motion_holds_the_arrows_still_and_the_camera_keeps_up_at_once()
    {
        var g = GameHarness.InLevel(1);
        var exit = g.Object("ExitArrow").Transform;
        var heights = new List<float>();
        // Thirty heights, two frames apart, are enough to catch the bob whatever phase it starts
        // in, because only the spread between highest and lowest is judged.
        for (int i = 0; i < 30; i++) { g.Driver.Frames(2); heights.Add(exit.Position.Y); }
        Assert.True(heights.Max() - heights.Min() > 0.5f, "the arrow bobs by default");

        // The stick pulled back steps the anchor out; the gliding camera trails it.
        var anchor = g.Object("CameraDummy").Transform;
        var cam = g.Object("Main Camera").Transform;
        g.Driver.Stick(0, -0.3f);
        g.Driver.Seconds(0.3f);
        // The gap is taken to the anchor, not to the runner, so it shows how far the camera lags
        // behind the place it is heading for.
        float trailing = Vector3.Distance(cam.Position, anchor.Position);
        Assert.True(trailing > 0.05f, $"trails by {trailing}");

        g.Prefs.SetString(PrefKeys.Desktop.ReducedMotion, PrefKeys.Desktop.ReducedMotionTag);
        g.Driver.Frames(2);
        // The heights gathered while the arrow bobbed must go, or their spread would still be in
        // the list and the zero check below would fail.
        heights.Clear();
        for (int i = 0; i < 30; i++) { g.Driver.Frames(2); heights.Add(exit.Position.Y); }
        Assert.Equal(0f, heights.Max() - heights.Min());
        Assert.Equal(arrow.BaseHeight + 0.5f, heights[0], 4);
        // The stick rests for a while and is then pulled exactly as before, so the second gap is
        // read 0.3 seconds into a fresh pull, like the first.
        g.Driver.Stick(0, 0);
        g.Driver.Seconds(1.5f);
        g.Driver.Stick(0, -0.3f);
        g.Driver.Seconds(0.3f);
        float kept = Vector3.Distance(cam.Position, anchor.Position);
        Assert.True(kept < 0.01f, $"still trails by {kept}");
        g.Driver.Stick(0, 0);
    }

    [Fact]
    public void The_safe_palette_repaints_the_cues_and_adds_their_shapes_and_goes_back()
    {
        var g = GameHarness.InLevel(1);
        var palette = g.World.FindObjectOfType<CuePalette>()!;
        g.Driver.Frames(1);
        Assert.False(palette.Safe);
        Assert.Equal(Comfort.UsualCues.Arrow, palette.arrows!.Color);
        Assert.Equal(Comfort.UsualCues.ExitArrow, palette.exitArrow!.Color);
        Assert.Equal(Comfort.UsualCues.HelpPath, palette.helpPath!.Color);
        Assert.True(palette.pathRibbon!.Enabled);
        // Ribbon and dashes are two drawings of the same path that swap over: one is enabled while
        // the other is not, and the safe palette reverses them.
        Assert.False(palette.pathDashes!.Enabled);
        // Assert.All passes on an empty list, so this check keeps the next one, and the renderer
        // count further down, from succeeding with no shapes at all.
        Assert.NotEmpty(palette.safeShapes);
        Assert.All(palette.safeShapes, s => Assert.False(s.ActiveSelf));
        // Counted while the extra shapes are inactive, as the baseline for both later counts.
        int drawn = g.World.Rendering.Renderers.Count;

        g.Prefs.SetString(PrefKeys.Desktop.SafePalette, PrefKeys.Desktop.SafePaletteTag);
        g.Driver.Frames(1);
        Assert.True(palette.Safe);
        Assert.Equal(Comfort.SafeCues.Arrow, palette.arrows.Color);
        Assert.Equal(Comfort.SafeCues.ExitArrow, palette.exitArrow.Color);
        Assert.Equal(Comfort.SafeCues.HelpPath, palette.helpPath.Color);
        Assert.Equal(Comfort.SafeCues.FinishFrame, palette.finishFrame!.Color);
        Assert.False(palette.pathRibbon.Enabled);
        Assert.True(palette.pathDashes.Enabled);
        Assert.True(g.Object("FinishFrame").ActiveSelf);
        // Every shape the palette adds is drawn: the finish frame and a second chevron for each floor arrow.
        Assert.Equal(drawn + palette.safeShapes.Count, g.World.Rendering.Renderers.Count);

        // Removing the key is what switches the palette off. The renderer count must fall back to
        // the baseline too, so the added shapes have to leave the drawing list as well as the
        // colours changing back.
        g.Prefs.DeleteKey(PrefKeys.Desktop.SafePalette);
        g.Driver.Frames(1);
        Assert.Equal(Comfort.UsualCues.Arrow, palette.arrows.Color);
        Assert.All(palette.safeShapes, s => Assert.False(s.ActiveSelf));
        Assert.Equal(drawn, g.World.Rendering.Renderers.Count);
    }

    /// <summary>The safe colours seen together (a level's cues; a shut and an open padlock) lie far apart, over a fifth of the colour cube's diagonal.</summary>
    [Fact]
    public void The_safe_cues_seen_together_are_far_apart()
    {
        var c = Comfort.SafeCues;
        Color[][] together = [[c.Arrow, c.HelpPath, c.FinishFrame], [c.PadlockShut, c.PadlockOpen]];
        foreach (var cues in together)
            for (int i = 0; i < cues.Length; i++)
                for (int j = i + 1; j < cues.Length; j++)
                {
                    // Straight-line distance over red, green and blue, with alpha left out. With
                    // channels from 0 to 1 the cube's diagonal is √3, about 1.732; a fifth of that
                    // is 0.346, and the limit of 0.35 lies just above it.
                    float d = MathF.Sqrt(MathF.Pow(cues[i].R - cues[j].R, 2) + MathF.Pow(cues[i].G - cues[j].G, 2) + MathF.Pow(cues[i].B - cues[j].B, 2));
                    Assert.True(d > 0.35f, $"{cues[i]} and {cues[j]} are {d} apart");
                }
    }

    [Theory]
    [InlineData(75)]
    [InlineData(150)]
    public void The_ui_scale_sizes_the_hud_at_once_and_a_page_still_fits_the_window(int percent)
    {
        var g = GameHarness.InLevel(1);
        var jump = g.Object("Jump_Joy").GetComponent<UIElement>()!;
        // Kept as a number before the write, since jump.Rect is read again afterwards. A button
        // 100 wide should then measure 75 at 75 percent and 150 at 150 percent.
        float usual = jump.Rect.Width;
        g.Prefs.SetInt(PrefKeys.Desktop.UiScale, percent);
        g.Driver.Frames(2);
        Assert.Equal(usual * percent / 100f, jump.Rect.Width, 1);

        g.Gui.Pause_Button();
        g.Driver.Frames(2);
        var box = g.Object("Panel_Pause_Box").GetComponent<UIElement>()!.Rect;
        // The box must lie inside a 1280 by 720 window. The right and bottom edges get half a unit
        // of slack for rounding; the left and top edges get none.
        Assert.True(box.X >= 0 && box.Y >= 0 && box.X + box.Width <= 1280 + 0.5f && box.Y + box.Height <= 720 + 0.5f, $"the pause box lies at {box}");
    }

    [Fact]
    public void A_random_mazes_exits_take_the_safe_palettes_colour_and_rim()
    {
        // The maze is reached through the menu clicks, with the joystick scheme stored before the
        // first one. The exits are looked up after WaitForScene, because they belong to the maze's
        // scene.
        var g = new GameHarness();
        g.Prefs.SetString(PrefKeys.ControlsJoystick, PrefKeys.ControlsJoystickTag);
        g.Driver.Click("Play_Button");
        g.Driver.Click("Arrow_Right");
        g.Driver.Click("Open_Random");
        g.Driver.Click("SetEasyMaze_Button");
        g.WaitForScene(LevelCatalog.RandomLevelId);
        var exits = new List<Dervalo.Game.Play.RandomMaze.ExitPadPalette>();
        g.World.FindObjectsOfType(exits);
        Assert.NotEmpty(exits);
        // Pad and rim are searched for by name beneath each exit's own object, so every exit is
        // checked against its own parts, not the first match in the scene.
        MeshRenderer Pad(Dervalo.Game.Play.RandomMaze.ExitPadPalette e) => e.GameObject.FindDescendant("ExitPad")!.GetComponent<MeshRenderer>()!;
        GameObject Rim(Dervalo.Game.Play.RandomMaze.ExitPadPalette e) => e.GameObject.FindDescendant("ExitRim")!;
        Assert.All(exits, e => { Assert.False(e.Safe); Assert.False(Rim(e).ActiveSelf); Assert.Equal(Dervalo.Game.Play.RandomMaze.ExitPadPalette.UsualColor, Pad(e).Material!.Color); });

        g.Prefs.SetString(PrefKeys.Desktop.SafePalette, PrefKeys.Desktop.SafePaletteTag);
        g.Driver.Frames(1);
        // The pad borrows the safe colour of the exit arrow, and the rim adds a shape so that the
        // cue does not rest on colour alone.
        Assert.All(exits, e => { Assert.True(Rim(e).ActiveSelf); Assert.Equal(Comfort.SafeCues.ExitArrow, Pad(e).Material!.Color); });
        g.Prefs.DeleteKey(PrefKeys.Desktop.SafePalette);
        g.Driver.Frames(1);
        Assert.All(exits, e => { Assert.False(Rim(e).ActiveSelf); Assert.Equal(Dervalo.Game.Play.RandomMaze.ExitPadPalette.UsualColor, Pad(e).Material!.Color); });
    }

    [Fact]
    public void The_key_labels_under_the_hud_buttons_follow_the_bindings()
    {
        var g = GameHarness.InLevel(1);
        string Label(string name) => g.Object(name).GetComponent<Text>()!.Content;
        Assert.Equal(("ESC", "H"), (Label("PauseHint"), Label("HelpPathKey")));
        var b = g.World.Input.Bindings;
        // The result is asserted because a refused binding would leave the old label in place, and
        // the failure would then seem to lie in the label.
        Assert.True(b.Bind(Dervalo.Engine.Input.InputAction.Pause, 0, Dervalo.Engine.Input.Key.P).Bound);
        // The key is called Digit1 but its label must read 1, so the text is a display name and
        // not the enum member's name.
        Assert.True(b.Bind(Dervalo.Engine.Input.InputAction.HelpPath, 0, Dervalo.Engine.Input.Key.Digit1).Bound);
        g.Driver.Frames(1);
        Assert.Equal(("P", "1"), (Label("PauseHint"), Label("HelpPathKey")));
        b.Reset();
        g.Driver.Frames(1);
        Assert.Equal(("ESC", "H"), (Label("PauseHint"), Label("HelpPathKey")));
    }

    [Fact]
    public void Padlocks_carry_their_mark_with_the_safe_palette()
    {
        var g = new GameHarness();
        g.Gui.Open_ChooseLevel1();
        g.Driver.Frames(2);
        var locks = new List<Dervalo.Game.Menus.LevelSelect.PadlockPalette>();
        g.World.FindObjectsOfType(locks);
        Assert.NotEmpty(locks);
        Assert.All(locks, l => Assert.False(l.mark!.ActiveSelf));
        g.Prefs.SetString(PrefKeys.Desktop.SafePalette, PrefKeys.Desktop.SafePaletteTag);
        g.Driver.Frames(2);
        // The search can return padlocks whose parents are inactive, so the checks after the
        // switch are limited to those in view. The list must again be non-empty for Assert.All to
        // prove anything.
        var shown = locks.Where(l => l.GameObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(shown);
        Assert.All(shown, l =>
        {
            Assert.True(l.mark!.ActiveSelf);
            // The expected colour depends on each padlock's own state: a shut one takes
            // PadlockShut and an open one PadlockOpen, while both carry the mark.
            Assert.Equal(l.shut ? Comfort.SafeCues.PadlockShut : Comfort.SafeCues.PadlockOpen, l.body!.Color);
        });
    }
}
