using System.Numerics;
using Animation = Dervalo.Engine.Animation.Animation;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Engine.Storage;
using Dervalo.Game.Content;
using Dervalo.Game.Play.Runner;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Menus.Skins;

public class MenuCharacterTests
{
    // The runner waiting at the maze's mouth is posed by the same clips as in a level: the clip
    // chooser plays "idle" in the menu, and the idle clip swings the shown skin's arms. With the
    // joystick chosen the chooser leaves the clips alone, as it does in a level.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_character_idles_through_the_clip_chooser(bool joystick)
    {
        var prefs = new MemoryPreferenceStore();
        if (joystick) prefs.SetString(PrefKeys.ControlsJoystick, PrefKeys.ControlsJoystickTag);
        var g = new GameHarness(prefs);
        var character = g.Object("Character");
        Assert.NotNull(character.GetComponent<animations>());
        var anim = character.GetComponent<Animation>()!;
        g.Driver.Seconds(0.3f);
        Assert.Equal(!joystick, anim.IsPlaying(CharacterPose.Idle));
        Assert.False(anim.IsPlaying(CharacterPose.Run));
        var arm = character.Transform.Find("Skin1")!.Find(CharacterModels.ArmLName)!;
        var before = arm.LocalRotation;
        g.Driver.Seconds(0.4f);
        Assert.Equal(!joystick, before != arm.LocalRotation);
        Assert.Equal(0, g.World.FaultCount);
    }

    // The runner must stand whole in the window, whatever its shape: a portrait window showed only its
    // left half. Its head, feet and both sides are checked, in the window's pixels.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(800, 800)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void The_menu_runner_stands_whole_in_every_window_shape(int width, int height)
    {
        var g = new GameHarness(width: width, height: height);
        g.Driver.Frames(2);
        AssertRunnerInView(g, width, height);
    }

    [Fact]
    public void A_window_resized_to_portrait_and_back_keeps_the_runner_and_then_the_landscape_view()
    {
        var g = new GameHarness();
        var cam = g.Object("Main Camera").Transform;
        var landscape = cam.Rotation;
        g.World.Screen.Width = 540; g.World.Screen.Height = 960;
        g.Driver.Frames(2);
        AssertRunnerInView(g, 540, 960);
        g.World.Screen.Width = 1280; g.World.Screen.Height = 720;
        g.Driver.Frames(2);
        Assert.Equal(landscape, cam.Rotation);
    }

    // The skins page glides the camera to the stand and back: both views keep the runner whole in a
    // portrait window, and the start screen's view is the fitted one again after the visit.
    [Fact]
    public void In_a_portrait_window_the_skins_stand_and_the_way_back_keep_the_runner_whole()
    {
        var g = new GameHarness(width: 540, height: 960);
        g.Driver.Click("Open_Skins");
        g.Driver.Seconds(1.2f);
        AssertRunnerInView(g, 540, 960);
        g.Gui.Exit_Skins();
        g.Driver.Seconds(1.2f);
        AssertRunnerInView(g, 540, 960);
    }

    // On the skins page the runner on its stand stays clear of the card and the paging arrows and
    // inside the window, whatever its shape, square and small ones included; checked with its widest
    // skins (the afro, the helmet and its antenna, the crown) as the stand turns it.
    [Theory]
    [InlineData(800, 800)]
    [InlineData(1000, 1000)]
    [InlineData(640, 480)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    [InlineData(2560, 1080)]
    public void On_the_skins_page_the_card_never_covers_the_runner(int width, int height)
    {
        foreach (int skin in new[] { 2, 7, 9 })
        {
            var prefs = new Engine.Storage.MemoryPreferenceStore();
            prefs.SetInt(PrefKeys.SkinToPlay, skin);
            var g = new GameHarness(prefs, width: width, height: height);
            g.Driver.Click("Open_Skins");
            g.Driver.Seconds(1.2f);
            Assert.True(g.IsActive("Panel_Skins"));
            var camera = g.Object("Main Camera").GetComponent<Camera>()!;
            var covers = new[] { "SkinsCard", "skins_button_left_OBJ", "skins_button_right_OBJ" }
                .Where(g.IsActive).Select(n => (n, g.Object(n).GetComponent<Engine.UI.UIElement>()!.Rect)).ToList();
            var runner = g.Object("Character").Transform;
            for (int turn = 0; turn < 8; turn++)
            {
                // On the stand (0.19 up): the top of the afro, the helmet's antenna or the crown, the afro's sides, the arms, the feet.
                foreach (var local in new[] { new Vector3(0, 2.4f, 0), new Vector3(0.62f, 1.9f, 0), new Vector3(-0.62f, 1.9f, 0), new Vector3(0.45f, 1.3f, 0), new Vector3(-0.45f, 1.3f, 0), new Vector3(0, 0.2f, 0) })
                {
                    var p = camera.WorldToScreenPoint(Vector3.Transform(local, runner.Rotation) + runner.Position, width, height);
                    Assert.True(p.Z > 0 && p.X >= 0 && p.X <= width && p.Y >= 0 && p.Y <= height, $"{width}x{height}, skin {skin}: the runner's point {local} is drawn at {p}, off the window");
                    foreach (var (name, r) in covers)
                        Assert.False(r.Contains(new Vector2(p.X, p.Y)), $"{width}x{height}, skin {skin}: {name} {r} covers the runner's point {local} at {p}");
                }
                g.Driver.Seconds(1f);
            }
        }
    }

    private static void AssertRunnerInView(GameHarness g, int width, int height)
    {
        var camera = g.Object("Main Camera").GetComponent<Camera>()!;
        var feet = g.Object("Character").Transform.Position;
        foreach (var offset in new[] { new Vector3(0, 1.9f, 0), Vector3.Zero, new Vector3(-0.45f, 1.1f, 0), new Vector3(0.45f, 1.1f, 0), new Vector3(0, 1.1f, -0.45f), new Vector3(0, 1.1f, 0.45f) })
        {
            var p = camera.WorldToScreenPoint(feet + offset, width, height);
            Assert.True(p.Z > 0 && p.X >= 0 && p.X <= width && p.Y >= 0 && p.Y <= height,
                $"in a {width}x{height} window the runner's point {offset} is drawn at {p}");
        }
    }
}
