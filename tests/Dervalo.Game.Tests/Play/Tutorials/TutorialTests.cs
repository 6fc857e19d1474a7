using Dervalo.Engine.Input;
using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Physics;
using Dervalo.Game.Play.Tutorials;
using Dervalo.Game.State;

namespace Dervalo.Game.Tests.Play.Tutorials;

public class TutorialTests
{
    /// <summary>A hint zone where the runner stands, with its two slides, in a level of the given scheme.</summary>
    private sealed class ZoneScene
    {
        public readonly PlayFixture F;
        public GameObject Zone = null!, Slide = null!, SlideUp = null!, Extra = null!;
        public infographics3d Hint = null!;

        public ZoneScene(bool joystick, string zoneName, Action<Engine.Storage.IPreferenceStore>? prefs = null, bool zoneAhead = false)
        {
            F = new PlayFixture(joystick, extra: scene =>
            {
                Zone = scene.Create(zoneName);
                // Ahead of the runner when asked, so it is entered by running into it.
                Zone.Transform.Position = zoneAhead ? new Vector3(0, 0, -6) : Vector3.Zero;
                var box = Zone.AddComponent<BoxCollider>();
                box.IsTrigger = true; box.Size = new Vector3(3, 3, 3); box.Center = new Vector3(0, 1.5f, 0);
                Slide = scene.Create("slide"); Slide.SetActive(false);
                SlideUp = scene.Create("slide_up"); SlideUp.SetActive(false);
                Extra = scene.Create("extra");
                Hint = Zone.AddComponent<infographics3d>();
                Hint.slide_infographics = Slide; Hint.slide_up = SlideUp; Hint.infoToDestroy = Extra;
            }, spawn: Vector3.Zero, prefsBeforeStart: prefs);
            Hint.swipeManager = F.Rig.Swipes;
        }
    }

    [Fact]
    public void Stop_zone_shows_its_slide_a_tap_switches_to_the_up_slide_and_a_swipe_removes_both_and_the_zone()
    {
        var s = new ZoneScene(joystick: false, infographics3d.Stop);
        s.F.Run(0.2f);
        Assert.True(s.Hint.Triggered);
        Assert.True(s.Slide.ActiveSelf);
        Assert.False(s.SlideUp.ActiveSelf);
        s.F.Driver.Tap();
        s.F.Run(0.1f);
        Assert.True(s.SlideUp.ActiveSelf);
        Assert.False(s.Slide.ActiveSelf);
        s.F.Swipe(0, 300);
        s.F.Run(0.1f);
        Assert.True(s.Zone.IsDestroyed);
        Assert.True(s.Slide.IsDestroyed);
        Assert.True(s.SlideUp.IsDestroyed);
        // The STOP zone never writes the seen-mark: that is the LEFT zone's.
        Assert.False(s.F.World.Prefs.HasKey(PrefKeys.FirstTimeInfo2));
    }

    [Fact]
    public void Leaving_a_stop_zone_hides_its_slides_and_removes_it()
    {
        var s = new ZoneScene(joystick: false, infographics3d.Stop);
        s.F.Run(0.2f);
        Assert.True(s.Slide.ActiveSelf);
        // A teleport out of the volume, as the fall catcher does.
        s.F.Rig.Player.Transform.Position = new Vector3(0, 0, 30);
        s.F.Run(0.2f);
        Assert.False(s.Slide.ActiveSelf);
        Assert.False(s.SlideUp.ActiveSelf);
        Assert.True(s.Zone.IsDestroyed);
        Assert.False(s.Slide.IsDestroyed);
    }

    // What each path zone does when the player swipes in it: the slide it leaves, what goes with the zone.
    [Theory]
    [InlineData(infographics3d.Left, true, true)]
    [InlineData(infographics3d.Right, false, true)]
    [InlineData(infographics3d.Up, false, false)]
    public void A_swipe_in_a_path_zone_removes_the_zone(string zone, bool writesSeenMark, bool removesExtra)
    {
        var s = new ZoneScene(joystick: false, zone);
        s.F.Run(0.2f);
        Assert.True(s.Slide.ActiveSelf);
        // The LEFT zone marks the hints seen on arrival, before any swipe.
        Assert.Equal(writesSeenMark, s.F.World.Prefs.HasKey(PrefKeys.FirstTimeInfo2));
        if (writesSeenMark) Assert.Equal(PrefKeys.FirstTimeInfo2Tag, s.F.World.Prefs.GetString(PrefKeys.FirstTimeInfo2));
        s.F.Swipe(0, 300);
        s.F.Run(0.1f);
        Assert.True(s.Zone.IsDestroyed);
        Assert.Equal(removesExtra, s.Extra.IsDestroyed);
        if (zone != infographics3d.Left) Assert.False(s.Slide.ActiveSelf);
    }

    [Fact]
    public void A_zone_shows_nothing_before_the_runner_enters_it()
    {
        var s = new ZoneScene(joystick: false, infographics3d.Right, zoneAhead: true);
        s.F.Run(0.3f);
        Assert.False(s.Hint.Triggered);
        Assert.False(s.Slide.ActiveSelf);
        s.F.Swipe(0, 300);
        s.F.Run(1.5f);
        Assert.True(s.Hint.Triggered);
        Assert.True(s.Slide.ActiveSelf);
    }

    [Theory]
    [InlineData(infographics3d.Stop)]
    [InlineData(infographics3d.Left)]
    public void Joystick_mode_and_seen_hints_leave_the_zones_inert(string zone)
    {
        var joy = new ZoneScene(joystick: true, zone);
        var seen = new ZoneScene(joystick: false, zone, p => p.SetString(PrefKeys.FirstTimeInfo2, PrefKeys.FirstTimeInfo2Tag));
        foreach (var s in new[] { joy, seen })
        {
            s.F.Run(0.3f);
            Assert.True(s.Hint.Triggered);
            Assert.False(s.Hint.firstTimeInfo);
            s.F.Swipe(0, 300);
            s.F.Run(0.1f);
            Assert.False(s.Slide.ActiveSelf);
            Assert.False(s.Zone.IsDestroyed);
        }
        Assert.False(joy.F.World.Prefs.HasKey(PrefKeys.FirstTimeInfo2));
    }

    [Theory]
    [InlineData(typeof(infographics_diag), PrefKeys.FirstTimeInfoDiag, "FiTiDi")]
    [InlineData(typeof(infographics_diagmine), PrefKeys.FirstTimeInfoDiagMine, "FiTiDiMi")]
    [InlineData(typeof(infographics_nondiag), PrefKeys.FirstTimeInfoNonDiag, "FiTinon")]
    public void A_single_slide_hint_shows_from_the_start_until_a_swipe_then_is_marked_seen(Type kind, string key, string mark)
    {
        foreach (bool joystick in new[] { false, true })
        {
            GameObject hintObject = null!, slide = null!;
            var f = new PlayFixture(joystick, extra: scene =>
            {
                hintObject = scene.Create("hint");
                slide = scene.Create("slide");
                slide.SetActive(false);
                var h = (SingleSlideHint)hintObject.AddComponent((Component)Activator.CreateInstance(kind)!);
                h.slide_infographics = slide;
            });
            Assert.Equal(!joystick, slide.ActiveSelf);
            // A tap is no swipe.
            f.Driver.Tap();
            f.Run(0.1f);
            Assert.False(f.World.Prefs.HasKey(key));
            f.Swipe(300, 0);
            f.Run(0.1f);
            Assert.Equal(!joystick, hintObject.IsDestroyed);
            Assert.Equal(!joystick, slide.IsDestroyed);
            Assert.Equal(joystick ? "" : mark, f.World.Prefs.HasKey(key) ? f.World.Prefs.GetString(key) : "");
        }
    }

    /// <summary>The key card's lines for the bindings a player may have: the defaults read as the card always has.</summary>
    public static TheoryData<string, Action<KeyBindings>, string, string, string, string> CardLines() => new()
    {
        { "the defaults", _ => { }, KeysHint.JoystickKeys, KeysHint.JoystickLine, KeysHint.SwipeKeys, KeysHint.SwipeLine },
        { "up on I, jump on J", b => { b.Bind(InputAction.MoveUp, 0, Key.I); b.Bind(InputAction.Jump, 0, Key.J); },
            "I A S D TO RUN", "or the arrows  ·  J jumps  ·  ESC pauses", "A AND D TURN, I RUNS ON", "S turns round  ·  J jumps  ·  ESC pauses" },
        { "the arrow of left rebound, pause on P", b => { b.Bind(InputAction.MoveLeft, 1, Key.Comma); b.Bind(InputAction.Pause, 0, Key.P); },
            "W A S D TO RUN", "SPACE jumps  ·  P pauses", "A AND D TURN, W RUNS ON", "S turns round  ·  SPACE jumps  ·  P pauses" },
    };

    [Theory]
    [MemberData(nameof(CardLines))]
    public void The_key_card_names_the_keys_the_player_has(string what, Action<KeyBindings> rebind, string joyKeys, string joyLine, string swipeKeys, string swipeLine)
    {
        var b = KeyBindings.Defaults();
        rebind(b);
        Assert.True((joyKeys, joyLine, swipeKeys, swipeLine) == (KeysHint.JoystickKeysFor(b), KeysHint.JoystickLineFor(b), KeysHint.SwipeKeysFor(b), KeysHint.SwipeLineFor(b)),
            $"{what}: {KeysHint.JoystickKeysFor(b)} | {KeysHint.JoystickLineFor(b)} | {KeysHint.SwipeKeysFor(b)} | {KeysHint.SwipeLineFor(b)}");
    }

    // The first level greets a new player with the keys of the scheme chosen: under the clock in
    // joystick mode, below the swipe hints in swipe mode. Once the player has been on the move a few
    // seconds the card goes for good; a player who leaves before that gets it again.
    [Theory]
    [InlineData(true, KeysHint.JoystickKeys, KeysHint.JoystickLine)]
    [InlineData(false, KeysHint.SwipeKeys, KeysHint.SwipeLine)]
    public void The_first_level_shows_the_keys_once(bool joystick, string keys, string line)
    {
        var g = Dervalo.Game.Testing.GameHarness.InLevel(1, joystick);
        g.Driver.Frames(2);
        Assert.True(g.IsActive("Slide_keys"));
        Assert.Equal(keys, g.Object("Slide_keys").FindDescendant("Gesture")!.GetComponent<Engine.UI.Text>()!.Content);
        Assert.Equal(line, g.Object("Slide_keys").FindDescendant("Line")!.GetComponent<Engine.UI.Text>()!.Content);
        var card = g.Object("Slide_keys").GetComponent<Engine.UI.UIElement>()!;
        Assert.Equal(joystick ? KeysHint.JoystickY : KeysHint.SwipeY, card.Position.Y);
        if (!joystick)
        {
            // The swipe hint of the spawn and the key card side by side, one under the other.
            Assert.True(g.Driver.Until(() => g.IsActive("Slide_UP"), 30));
            g.Driver.Frames(1);
            var up = g.Object("Slide_UP").GetComponent<Engine.UI.UIElement>()!;
            Assert.True(up.Rect.Bottom <= card.Rect.Y, "the key card lies over the swipe hint");
        }

        // Standing still, the card stays.
        g.Driver.Seconds(5f);
        Assert.True(g.IsActive("Slide_keys"));
        // Leaving before having moved long enough: no mark, so the card comes back next time.
        Again(g);
        g.Driver.Frames(2);
        Assert.False(g.Prefs.HasKey(PrefKeys.Desktop.FirstTimeInfoKeys));
        Assert.True(g.IsActive("Slide_keys"));

        var pilot = Dervalo.Game.Play.Autoplay.AutoplayDirector.StartPilot(g.World);
        double from = g.World.Clock.TimeAsDouble;
        Assert.True(g.Driver.Until(() => !g.IsActive("Slide_keys"), 600), "the card stayed up");
        Assert.InRange(g.World.Clock.TimeAsDouble - from, 3.9, 5.0);
        Assert.Equal(PrefKeys.Desktop.FirstTimeInfoKeysTag, g.Prefs.GetString(PrefKeys.Desktop.FirstTimeInfoKeys));
        g.World.Destroy(pilot.GameObject);

        Again(g);
        g.Driver.Frames(2);
        Assert.False(g.IsActive("Slide_keys"));
    }

    /// <summary>Back to the menu and into the first level again.</summary>
    private static void Again(Dervalo.Game.Testing.GameHarness g)
    {
        g.Gui.Menu_Button();
        g.WaitForScene(LevelCatalog.MenuId);
        g.Gui.Load_Level_From_List(1);
        g.WaitForScene(1);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(8, false)]
    public void Other_levels_show_no_key_card(int level, bool joystick)
    {
        var g = Dervalo.Game.Testing.GameHarness.InLevel(level, joystick);
        g.Driver.Frames(2);
        Assert.Null(g.World.FindAny("Slide_keys"));
    }
}
