using System.Numerics;
using Dervalo.Engine;

namespace Dervalo.Game.Play.Cameras;

/// <summary>Joystick mode's camera: glides after its target (the runner's camera anchor) with a
/// critically damped spring; the rotation is left as the scene and the half turn set it.</summary>
public sealed class SmoothFollowM3 : Component
{
    public float dampTime = 0.15f;
    public Vector3 velocity;
    public Transform? target;

    protected override void FixedUpdate()
    {
        if (target is null) return;
        // The centre of a perspective camera's view at depth zero is the camera's own position.
        var own = Transform.Position;
        var c = own;
        var destination = own + (target.Position - c);
        Transform.Position = SmoothDamp(own, destination, ref velocity, dampTime, Clock.FixedDeltaTime);
    }

    /// <summary>The standard critically damped smoothing toward a target, without a speed limit.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Never overshoot: arriving past the target stops at it.
        if (Vector3.Dot(target - current, output - target) > 0)
        {
            output = target;
            velocity = dt > 0 ? (output - target) / dt : Vector3.Zero;
        }
        return output;
    }
}
