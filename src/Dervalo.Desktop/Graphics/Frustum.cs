using System.Numerics;

namespace Dervalo.Desktop;

/// <summary>
/// The six planes of a camera's view, for skipping parts that cannot be on screen. Built from a
/// view-projection matrix in the engine's row-vector layout (clip = point * matrix), inside where
/// every plane's a·x + b·y + c·z + d is at least 0.
/// </summary>
internal readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = c4 + c1; _right = c4 - c1;
        _bottom = c4 + c2; _top = c4 - c2;
        _near = c4 + c3; _far = c4 - c3;
    }

    /// <summary>False only when the box (centre, half-size per axis) lies wholly outside one plane.</summary>
    public bool Intersects(Vector3 centre, Vector3 extent) =>
        Inside(_left, centre, extent) && Inside(_right, centre, extent) && Inside(_bottom, centre, extent)
        && Inside(_top, centre, extent) && Inside(_near, centre, extent) && Inside(_far, centre, extent);

    private static bool Inside(Vector4 p, Vector3 c, Vector3 e) =>
        p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W + MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z >= 0;
}
