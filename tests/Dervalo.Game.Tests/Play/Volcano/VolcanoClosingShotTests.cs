using System.Numerics;
using Dervalo.Engine.Rendering;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Play.Volcano;

/// <summary>
/// The closing sequence's first shot: the boat with the runner aboard in front, the volcano erupting
/// behind it. The smoke shows under this camera, so the peak must be in its frame too.
/// </summary>
public class VolcanoClosingShotTests
{
    private const int W = 1280, H = 720;

    [Theory]
    [InlineData("BoatWithMaze")]
    [InlineData("CraterGlow")]
    [InlineData("MoreSmoke")]
    public void The_boat_camera_frames_the_boat_and_the_erupting_peak(string subject)
    {
        var g = Level();
        var cam = g.Object("HappyEndCamera").GetComponent<Camera>()!;
        var at = g.Object(subject).Transform.Position;
        var p = cam.WorldToScreenPoint(at, W, H);
        Assert.True(p.Z > 0, $"{subject} is behind the camera");
        Assert.InRange(p.X, 0.05f * W, 0.95f * W);
        Assert.InRange(p.Y, 0.05f * H, 0.95f * H);
    }

    [Fact]
    public void The_peak_stands_behind_the_boat_and_the_boat_floats_off_the_shore()
    {
        var g = Level();
        var cam = g.Object("HappyEndCamera").Transform.Position;
        var boat = g.Object("BoatWithMaze").Transform.Position;
        var peak = g.Object("CraterGlow").Transform.Position;
        Assert.True(Vector3.Distance(cam, peak) > Vector3.Distance(cam, boat) + 20, $"camera {cam}, boat {boat}, peak {peak}");
        // The island is an elliptic dome; at the water line its shore is a little inside its full size.
        var island = g.Object("Island").Transform;
        var d = boat - island.Position;
        float r = MathF.Sqrt(Sq(d.X / island.LocalScale.X) + Sq(d.Z / island.LocalScale.Z));
        Assert.True(r > 1.05f, $"the boat sits on the island (at {r:F2} of its radius)");
    }

    private static float Sq(float v) => v * v;

    private static GameHarness Level()
    {
        var g = GameHarness.InLevel(LevelCatalog.VolcanoLevelId);
        return g;
    }
}
