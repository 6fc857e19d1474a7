/*
 * Checks how a Transform combines local position, rotation and scale with those of its parents,
 * and what happens to world values when something in the chain changes. Pair builds a turned,
 * scaled parent with a child for the tests that need a hierarchy, and Near compares vectors by
 * distance so that float rounding does not fail them. Each test builds its own objects, so they
 * can run in any order.
 */
using System.Numerics;
using Dervalo.Engine;

namespace Dervalo.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The child's local (0, 0, -1) is scaled by 2 to (0, 0, -2), turned a quarter about Y to (-2,
    /// 0, 0), then shifted by 10 to (8, 0, 0). Its own quarter turn about X makes its world forward
    /// +Y.
    /// </summary>
    private static (GameObject Parent, GameObject Child) Pair()
    {
        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2);
        var child = new GameObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, -1);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        return (parent, child);
    }

    [Fact]
    public void World_rotation_agrees_with_the_world_matrix()
    {
        var (_, child) = Pair();
        var m = child.Transform.LocalToWorld;
        // The matrix also carries the parent's scale of 2, so the direction is normalized before
        // it is compared with Forward.
        var fromMatrix = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, m));
        Near(fromMatrix, child.Transform.Forward);
        Near(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, m)), child.Transform.Up);
        Near(new Vector3(8, 0, 0), child.Transform.Position);
    }

    [Fact]
    public void Setting_world_values_under_a_parent_round_trips()
    {
        var (_, child) = Pair();
        var rot = Quaternion.CreateFromYawPitchRoll(0.3f, -0.7f, 0.2f);
        // World values are written under a parent that is offset, turned and scaled, so reading
        // them back works only if the setters undo all three.
        child.Transform.Position = new Vector3(1, 2, 3);
        child.Transform.Rotation = rot;
        Near(new Vector3(1, 2, 3), child.Transform.Position);
        Near(Vector3.Transform(-Vector3.UnitZ, rot), child.Transform.Forward);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_by_default()
    {
        var (parent, child) = Pair();
        var pos = child.Transform.Position;
        var fwd = child.Transform.Forward;
        var other = new GameObject("other");
        other.Transform.LocalPosition = new Vector3(-3, 4, 5);
        other.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        child.Transform.SetParent(other.Transform);
        Near(pos, child.Transform.Position);
        Near(fwd, child.Transform.Forward);
        Assert.Empty(parent.Transform.Children);
        // The child now sits under other, so this call would close a loop in the hierarchy and
        // must be refused.
        Assert.Throws<InvalidOperationException>(() => other.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var go = new GameObject("eye");
        go.Transform.Position = new Vector3(1, 2, 3);
        go.Transform.LookAt(new Vector3(4, 2, -1));
        // The offset to the target is (4, 2, -1) - (1, 2, 3) = (3, 0, -4), of length 5, so forward
        // is (0.6, 0, -0.8).
        Near(Vector3.Normalize(new Vector3(3, 0, -4)), go.Transform.Forward);
        Near(Vector3.UnitY, go.Transform.Up);
    }

    [Fact]
    public void Find_walks_a_path_of_names()
    {
        var root = new GameObject("Canvas");
        var panel = new GameObject("Panel_Start", root.Transform);
        var title = new GameObject("Title", panel.Transform);
        Assert.Same(title.Transform, root.Transform.Find("Panel_Start/Title"));
        Assert.Null(root.Transform.Find("Panel_Start/Nothing"));
    }

    [Fact]
    public void Cached_world_placement_follows_every_change_above_it()
    {
        var a = new GameObject("a");
        var b = new GameObject("b", a.Transform);
        var c = new GameObject("c", b.Transform);
        b.Transform.LocalPosition = new Vector3(1, 0, 0);
        c.Transform.LocalPosition = new Vector3(0, 0, -2);
        Near(new Vector3(1, 0, -2), c.Transform.Position);
        // Each change reaches the grandchild, whether or not the levels between were read since.
        a.Transform.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(1, 5, -2), c.Transform.Position);
        a.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        b.Transform.LocalScale = new Vector3(2, 2, 2);
        // In b's parent space c lies at (1, 0, 0) + 2 * (0, 0, -2) = (1, 0, -4); a's quarter turn
        // makes that (-4, 0, -1), and its height adds 5.
        Near(new Vector3(-4, 5, -1), c.Transform.Position);
        Near(new Vector3(-1, 0, 0), c.Transform.Forward);
        var d = new GameObject("d");
        d.Transform.LocalPosition = new Vector3(10, 0, 0);
        c.Transform.SetParent(d.Transform, keepWorld: false);
        // With keepWorld false the local (0, 0, -2) is kept and read against d, so c jumps to a
        // new world position.
        Near(new Vector3(10, 0, -2), c.Transform.Position);
        d.Transform.LocalPosition = Vector3.Zero;
        Near(new Vector3(0, 0, -2), c.Transform.Position);
    }
}
