using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.Play.Timer;
using Dervalo.Game.Play.Volcano;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Play.Volcano;

/// <summary>
/// The eruption as it looks, over the sequences' own steps: the rumble from the moment the countdown
/// runs out, lava and bombs with the smoke two seconds later, the lava running down the slopes, and
/// the view shaking unless the player asked for reduced motion. And the boat that sails away.
/// </summary>
public class EruptionShowTests
{
    private static GameHarness Island(bool reducedMotion)
    {
        var g = new GameHarness();
        if (reducedMotion) g.Prefs.SetString(PrefKeys.Desktop.ReducedMotion, PrefKeys.Desktop.ReducedMotionTag);
        g.Gui.Controls_Joystick();
        g.Gui.Load_Level_From_List(LevelCatalog.VolcanoLevelId);
        g.WaitForScene(LevelCatalog.VolcanoLevelId);
        g.Driver.Click("PlayLevel");
        return g;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_volcano_rumbles_then_throws_lava_that_runs_down_its_slopes(bool reducedMotion)
    {
        var g = Island(reducedMotion);
        var show = g.World.FindObjectOfType<EruptionShow>()!;
        var camera = g.Object("eruptionCamera").Transform;
        var rest = camera.Position;
        Assert.False(show.Rumbling);
        timer.Instance!.eruption = true;
        float moved = 0;
        for (int f = 0; f < 60; f++) { g.Driver.Frames(1); moved = MathF.Max(moved, Vector3.Distance(camera.Position, rest)); }
        // The first second: the rumble, and nothing thrown yet.
        Assert.True(show.Rumbling);
        Assert.False(show.Erupting);
        Assert.False(g.IsActive("lawa"));
        Assert.True(g.Object("EruptionGlow").GetComponent<Light>()!.Intensity > 0.4f);
        if (reducedMotion) Assert.Equal(0f, moved);
        else Assert.InRange(moved, 0.02f, 1f);

        g.Driver.Seconds(1.5f);
        // The smoke is up (the sequence's step at two seconds), and with it the blast.
        Assert.True(g.IsActive("MoreSmoke"));
        Assert.True(show.Erupting);
        Assert.True(g.IsActive("lawa"));
        var vent = show.ventAt;
        int flying = show.bombs.Count(b => b.GameObject.ActiveSelf && b.Position.Y > vent.Y + 1);
        Assert.True(flying >= 5, $"{flying} bombs in the air");
        float blastShake = 0;
        for (int f = 0; f < 30; f++) { g.Driver.Frames(1); blastShake = MathF.Max(blastShake, Vector3.Distance(camera.Position, rest)); }
        if (reducedMotion) Assert.Equal(0f, blastShake);
        else Assert.True(blastShake > EruptionShow.RumbleShake * 0.5f, $"the blast shook the view by {blastShake}");

        // The lava runs from the rim down, piece by piece, and has reached the foot of its run by the failure panel.
        int Shown() => show.flows.Sum(f => f.Count(p => p.ActiveSelf));
        int early = Shown();
        g.Driver.Seconds(5);
        int later = Shown();
        Assert.True(later > early && early > 0, $"lava pieces shown: {early}, then {later}");
        foreach (var run in show.flows)
            for (int i = 1; i < run.Length; i++) Assert.False(run[i].ActiveSelf && !run[i - 1].ActiveSelf, "a lava run shows a piece below a gap");
        g.Driver.Seconds(3);
        Assert.True(g.IsActive("EndPanelFailed"));
        Assert.Equal(1f, show.FlowProgress);
        // The smoke rises.
        var puff = g.Object("MoreSmoke_Puff0").Transform;
        float y0 = puff.LocalPosition.Y;
        g.Driver.Seconds(0.5f);
        Assert.NotEqual(y0, puff.LocalPosition.Y);
    }

    [Fact]
    public void The_boat_sails_off_with_the_runner_and_each_shot_keeps_it_in_frame()
    {
        var g = Island(false);
        timer.Instance!.StartLineCrossed();
        g.Driver.Seconds(1);
        g.World.FindObjectOfType<EndTimer2>()!.FinishReached();
        g.World.FindObjectOfType<TriggerHappyEnd>()!.BoatReached();
        float t0 = g.World.Clock.Time;
        var boat = g.Object("BoatWithMaze").Transform;
        var sail = boat.GameObject.GetComponent<BoatSail>()!;
        g.Driver.Frames(1);
        var start = sail.Transform.Position - sail.heading * BoatSail.Distance(g.World.Clock.Time - t0, BoatSail.Speed, BoatSail.Gather);
        var island = g.Object("Island").Transform;
        float lastGone = 0;
        foreach (float at in new[] { 2f, 8f, 14f, 16f, 20f })
        {
            g.Driver.Seconds(at - (g.World.Clock.Time - t0));
            float gone = Vector3.Distance(boat.Position with { Y = 0 }, start with { Y = 0 });
            Assert.InRange(gone, BoatSail.Distance(at - 0.3f, BoatSail.Speed, BoatSail.Gather), BoatSail.Distance(at + 0.3f, BoatSail.Speed, BoatSail.Gather));
            Assert.True(gone > lastGone);
            lastGone = gone;
            // Along its heading, off the island's shore.
            var way = Vector3.Normalize((boat.Position - start) with { Y = 0 });
            Assert.True(Vector3.Dot(way, sail.heading) > 0.99f);
            var d = boat.Position - island.Position;
            Assert.True(MathF.Sqrt(Sq(d.X / island.LocalScale.X) + Sq(d.Z / island.LocalScale.Z)) > 1.05f, $"at {at} s the boat is on the island");
            // Whichever cut camera shows, the boat is in its frame.
            var shot = new[] { "HappyEndCamera", "TheEndCamera" }.Single(n => g.IsActive(n));
            var p = g.Object(shot).GetComponent<Camera>()!.WorldToScreenPoint(boat.Position + new Vector3(0, 1, 0), 1280, 720);
            Assert.True(p.Z > 0 && p.X > 0.05f * 1280 && p.X < 0.95f * 1280 && p.Y > 0.05f * 720 && p.Y < 0.95f * 720, $"at {at} s the boat is at {p} in {shot}");
        }
        Assert.True(lastGone > 60, $"the boat sailed {lastGone} in twenty seconds");
    }

    private static float Sq(float v) => v * v;
}
