using System.Numerics;
using Dervalo.Engine;

namespace Dervalo.Game.Play.Controls;

/// <summary>
/// The play components keep their tuning values in the level designer's frame: y up, forward is
/// +z (so "behind" is a negative z), and a positive yaw turns to the right, seen from above. The
/// engine's frame looks along -z and turns positive yaws to the left. These helpers convert at the
/// boundary, so every number in the play code reads as designed (a camera 3 behind is z = -3, a
/// right swipe turns by +90).
/// </summary>
public static class GameAxes
{
    /// <summary>A local offset in the designer's frame, as the engine's local offset.</summary>
    public static Vector3 Local(Vector3 v) => new(v.X, v.Y, -v.Z);
    public static Vector3 Local(float x, float y, float z) => new(x, y, -z);

    /// <summary>A rotation by Euler angles in the designer's frame (pitch down positive, yaw right positive).</summary>
    public static Quaternion Euler(Vector3 degrees) => MathUtil.FromEulerDegrees(new Vector3(-degrees.X, -degrees.Y, degrees.Z));

    /// <summary>Euler angles of a rotation in the designer's frame, each in 0..360.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var e = MathUtil.ToEulerDegrees(q);
        return new Vector3(Wrap(-e.X), Wrap(-e.Y), e.Z);
    }

    public static Vector3 LocalEuler(Transform t) => ToEuler(t.LocalRotation);
    public static void SetLocalEuler(Transform t, Vector3 degrees) => t.LocalRotation = Euler(degrees);

    /// <summary>Turns about world up by a yaw in the designer's sense (positive to the right).</summary>
    public static void TurnAboutUp(Transform t, float degrees) => t.RotateAround(Vector3.UnitY, -degrees);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len == 0f ? target : current + d / len * maxDelta;
    }

    private static float Wrap(float deg) { deg %= 360f; if (deg < 0) deg += 360f; return deg >= 360f ? 0f : deg; }
}
