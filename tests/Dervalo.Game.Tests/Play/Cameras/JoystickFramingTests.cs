using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Play.Cameras;

public class JoystickFramingTests
{
    // The anchor's two places: where the level puts it, and where pulling the stick back steps it.
    public static TheoryData<int, float> LevelsAndAnchors() => new()
    {
        { 1, 0f }, { 1, -10f }, { 7, 0f }, { 7, -10f }, { 8, 0f }, { 8, -10f },
    };

    /// <summary>Height on screen of a world point, 0 at the top edge and 1 at the bottom.</summary>
    private static float ScreenY(Transform cam, float fov, Vector3 p)
    {
        var d = p - cam.Position;
        float ahead = Vector3.Dot(d, cam.Forward);
        Assert.True(ahead > 0, "the runner is behind the camera");
        return 0.5f - Vector3.Dot(d, cam.Up) / ahead / MathF.Tan(fov * MathF.PI / 360f) / 2f;
    }

    // The clock takes the top band of the screen and the stick the bottom corner: the whole runner,
    // head to feet, stands between them once the camera has caught up with its anchor.
    [Theory]
    [MemberData(nameof(LevelsAndAnchors))]
    public void The_joystick_camera_shows_the_whole_runner_clear_of_the_clock_at_both_anchor_places(int level, float anchorZ)
    {
        var g = GameHarness.InLevel(level);
        var dummy = g.Object("CameraDummy").Transform;
        if (anchorZ != 0) dummy.LocalPosition = GameAxes.Local(GameAxes.Local(dummy.LocalPosition) with { Z = anchorZ });
        g.Driver.Seconds(3f);
        var cam = g.Object("Main Camera");
        float fov = cam.GetComponent<Camera>()!.FieldOfView;
        var feet = g.Object("Player").Transform.Position;
        float head = ScreenY(cam.Transform, fov, feet + new Vector3(0, 1.8f, 0));
        float foot = ScreenY(cam.Transform, fov, feet);
        Assert.True(head > 0.22f, $"head at {head:0.00} of the screen height, under the clock");
        Assert.True(foot < 0.85f, $"feet at {foot:0.00} of the screen height");
    }
}
