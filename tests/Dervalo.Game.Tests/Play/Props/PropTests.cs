/*
 * Runs small scene props in headless worlds, steps them frame by frame and compares transforms,
 * materials, lights and log lines with numbers worked out by hand. Scene builds a bare world and
 * hands back its driver. The build callback passes the objects out through captured locals, so a
 * test may use them only after the scene has loaded. Tests that read the log build their own World
 * with a MemoryLog, and the test that needs a runner uses PlayFixture instead.
 */
using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Physics;
using Dervalo.Engine.Rendering;
using Dervalo.Engine.Testing;
using Dervalo.Game.Play.Cameras;
using Dervalo.Game.Play.Props;
using Dervalo.Game.Play.Volcano;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Play.Props;

public class PropTests
{
    /// <summary>
    /// The wave rises for one second and falls for the next, so only the time modulo 2 matters: 1.5
    /// is halfway down and gives 0.5, 2.25 leaves 0.25, and 101 leaves 1, the peak.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(2f, 0f)]
    [InlineData(2.25f, 0.25f)]
    [InlineData(3f, 1f)]
    [InlineData(101f, 1f)]
    public void The_bob_is_a_triangle_wave_of_two_seconds(float t, float p) =>
        Assert.Equal(p, LevelBob.Wave(t), 4);

    /// <summary>A bare world with one scene, for props that need no player.</summary>
    private static (World World, HeadlessDriver Driver) Scene(Action<Scene> build)
    {
        // State held for the whole process outlives a world, so it is reset before the new one is
        // made; otherwise a test could start from what an earlier one left.
        ProcessState.Reset();
        var w = new World(new WorldOptions { RandomSeed = 3 });
        w.Scenes.Register(1, "level1", build);
        w.Scenes.LoadScene(1);
        var d = new HeadlessDriver(w);
        // These frames have already moved the clock when a test gets the driver, so expected
        // values should be worked out from w.Clock.Time and not from the seconds the test itself
        // ran.
        d.Frames(2);
        return (w, d);
    }

    [Fact]
    public void Arrows_bob_between_their_heights_and_keep_x_and_z()
    {
        GameObject high = null!, low = null!;
        var (w, d) = Scene(s =>
        {
            // The starting heights are meant to be lost: this arrow starts at 0 and must bob from
            // 10, the other starts at 7 and must bob from 1.5. With the wave at 0.5 they stand at
            // 10.5 and 2.
            high = s.Create("arrow"); high.Transform.Position = new Vector3(3, 0, -4); high.AddComponent<arrow>();
            low = s.Create("arrow_0"); low.Transform.Position = new Vector3(-2, 7, 5); low.AddComponent<arrow_0>();
        });
        for (int i = 0; i < 200; i++)
        {
            d.Frames(1);
            float p = LevelBob.Wave(w.Clock.Time);
            Assert.Equal(10f + p, high.Transform.Position.Y, 4);
            Assert.Equal(1.5f + p, low.Transform.Position.Y, 4);
        }
        Assert.Equal((3f, -4f), (high.Transform.Position.X, high.Transform.Position.Z));
        Assert.Equal((-2f, 5f), (low.Transform.Position.X, low.Transform.Position.Z));
    }

    [Fact]
    public void A_floor_arrow_hides_its_picture_when_anything_walks_through_and_a_pickup_goes_only_for_the_player()
    {
        GameObject picture = null!, pickup = null!, pickup2 = null!;
        var f = new PlayFixture(joystick: false, extra: s =>
        {
            var a = s.Create("Arrow");
            a.Transform.Position = new Vector3(0, 1.5f, -5);
            var box = a.AddComponent<BoxCollider>();
            // The box hangs 1.2 below an arrow that bobs between 1.5 and 2.5. Even at the top its
            // centre is at 1.3 and its lower edge at -0.7, so it still crosses floor level, where
            // the runner passes.
            box.IsTrigger = true; box.Size = new Vector3(2, 4, 2); box.Center = new Vector3(0, -1.2f, 0);
            picture = new GameObject("picture", a.Transform);
            a.AddComponent<arrow_0>().arrow = picture;
            pickup = Pickup(s, new Vector3(0, 0, -7.5f));
            pickup2 = Pickup(s, new Vector3(0, 0, -13));
        });
        // The second pickup is touched by a runner that is not tagged as the player.
        f.Swipe(0, 300);
        // Long enough to pass the arrow at z -5 and the pickup at -7.5, but it must end before the
        // runner reaches the pickup at -13. Touching that one while still tagged would destroy it
        // and fail the last assertion.
        f.Run(1.3f);
        Assert.False(picture.ActiveSelf);
        Assert.True(pickup.IsDestroyed);
        f.Rig.Player.Tag = "Untagged";
        f.Run(1f);
        Assert.False(pickup2.IsDestroyed);
    }

    private static GameObject Pickup(Scene s, Vector3 at)
    {
        var p = s.Create("Pickup");
        p.Transform.Position = at;
        var box = p.AddComponent<BoxCollider>();
        // Being 2 high and centred one up, the box stands on the given point and reaches from 0 to
        // 2 when that point is on the floor.
        box.IsTrigger = true; box.Size = new Vector3(2, 2, 1); box.Center = new Vector3(0, 1, 0);
        p.AddComponent<userMine>();
        return p;
    }

    [Fact]
    public void Transparency_pulses_between_clear_and_a_little_over_half_for_twenty_seconds_then_stays()
    {
        Material mat = new("glass", new Color(0.2f, 0.6f, 0.9f, 1f));
        TransparencyChange pulse = null!;
        var log = new Engine.MemoryLog();
        ProcessState.Reset();
        var w = new World(new WorldOptions { Log = log });
        w.Scenes.Register(1, "level2_v2", s =>
        {
            var go = s.Create("walls");
            go.AddComponent<MeshRenderer>().Material = mat;
            pulse = go.AddComponent<TransparencyChange>();
        });
        w.Scenes.LoadScene(1);
        var d = new HeadlessDriver(w);
        // The bounds start at opposite ends so that the first sample sets both. That sample comes
        // after a frame has run, so the material's own alpha of 1 must be gone by then or the
        // maximum would miss its range.
        float min = 1, max = 0, firstPeak = -1, secondPeak = -1;
        bool rising = true;
        float last = 0;
        for (int i = 0; i < 60 * 20; i++)
        {
            d.Frames(1);
            float a = mat.Color.A;
            min = MathF.Min(min, a); max = MathF.Max(max, a);
            // A peak is noticed on the first frame that falls, one frame late. Both peaks are late
            // alike, so their difference still gives the cycle's length. Later peaks are not
            // recorded.
            if (rising && a < last) { rising = false; if (firstPeak < 0) firstPeak = w.Clock.Time; else if (secondPeak < 0) secondPeak = w.Clock.Time; }
            if (!rising && a > last) rising = true;
            last = a;
        }
        // Colour kept, alpha swept from about 0 to just over 0.55, a full cycle in about 3.7 s.
        Assert.Equal((0.2f, 0.6f, 0.9f), (mat.Color.R, mat.Color.G, mat.Color.B));
        Assert.InRange(min, -0.01f, 0.01f);
        Assert.InRange(max, 0.55f, 0.56f);
        Assert.InRange(secondPeak - firstPeak, 3.6f, 3.8f);
        Assert.DoesNotContain(log.Lines, l => l.Contains("Limit Reached"));
        // The limit has not been logged after 1200 frames; this extra second carries the pulse
        // past it. The alpha is then compared exactly, and the line must appear once even after
        // three more seconds.
        d.Seconds(1f);
        float frozen = mat.Color.A;
        Assert.False(pulse.animationActive);
        d.Seconds(3f);
        Assert.Equal(frozen, mat.Color.A);
        Assert.Single(log.Lines, l => l.Contains("Transparency change - Limit Reached"));
    }

    [Fact]
    public void The_light_fades_from_its_start_colour_to_black_in_two_and_a_half_seconds_once_raised()
    {
        Light light = null!;
        SmoothLightColorChange fade = null!;
        var (w, d) = Scene(s =>
        {
            var go = s.Create("sun");
            light = go.AddComponent<Light>();
            light.Color = new Color(0.5f, 0.5f, 0.5f);
            fade = go.AddComponent<SmoothLightColorChange>();
            fade.DirectLight = light;
            fade.lightcolour.AddRange([new Color(1f, 0.4f, 0.2f), new Color(0.8f, 0.2f, 0.2f)]);
        });
        d.Seconds(1f);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), light.Color);
        fade.SetColor();
        // Either colour in the list may be picked, so the expected fade is worked out from the
        // selection: 1.25 of 2.5 seconds takes a red of 1 to 0.5, or 0.8 to 0.4.
        Assert.Contains(fade.selection, fade.lightcolour);
        var start = fade.selection;
        fade.changeLightColor = true;
        d.Seconds(1.25f);
        Assert.Equal(start.R / 2, light.Color.R, 1);
        Assert.Equal(start.G / 2, light.Color.G, 1);
        d.Seconds(1.3f);
        Assert.Equal(Color.Black, light.Color);
        // Once past the end it stays, even when another colour is set on the light.
        light.Color = Color.White;
        d.Seconds(1f);
        Assert.Equal(Color.White, light.Color);
    }

    [Fact]
    public void The_sea_scrolls_its_texture_with_game_time()
    {
        Material sea = new("sea", Color.White);
        var (w, d) = Scene(s =>
        {
            var go = s.Create("Ocean");
            go.AddComponent<MeshRenderer>().Material = sea;
            go.AddComponent<OceanTexMovement>().dir = 0.25f;
        });
        d.Seconds(10f);
        Assert.Equal(-(w.Clock.Time * 0.01f), sea.TextureOffset.X, 5);
        Assert.Equal(0.25f, sea.TextureOffset.Y);
        // Frames still run at time scale 0 but game time stands still, so an offset worked out
        // from the clock must not move at all.
        w.Clock.TimeScale = 0;
        var held = sea.TextureOffset;
        d.Seconds(2f);
        Assert.Equal(held, sea.TextureOffset);
    }

    [Fact]
    public void The_screen_size_is_logged_at_scene_start()
    {
        var log = new Engine.MemoryLog();
        ProcessState.Reset();
        var w = new World(new WorldOptions { Log = log, ScreenWidth = 1024, ScreenHeight = 600 });
        w.Scenes.Register(1, "level1", s => s.Create("CheckResolution").AddComponent<CheckResolution>());
        w.Scenes.LoadScene(1);
        new HeadlessDriver(w).Frames(3);
        Assert.Single(log.Lines, l => l.EndsWith("Screen Width : 1024"));
        Assert.Single(log.Lines, l => l.EndsWith("Screen Height : 600"));
    }
}
