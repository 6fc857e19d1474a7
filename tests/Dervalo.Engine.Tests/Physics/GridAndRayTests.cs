using System.Numerics;
using Dervalo.Engine.Physics;

namespace Dervalo.Engine.Tests.Physics;

/// <summary>
/// The grid the boxes are filed in, seen from outside: rays in every direction find what they point
/// at, boxes that move, turn, grow or are switched off are found where they are and nowhere else.
/// </summary>
public class GridAndRayTests
{
    /// <summary>A flat direction at <paramref name="degrees"/> from +x, turning towards -z as a positive yaw turns x.</summary>
    private static Vector3 Heading(float degrees)
    {
        float a = degrees * MathUtil.Deg2Rad;
        return new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
    }

    public static TheoryData<float, Vector3> Headings()
    {
        var d = new TheoryData<float, Vector3>();
        var origins = new[] { new Vector3(0.3f, 1, 0.7f), new Vector3(-13.1f, 1, -6.6f), new Vector3(8, 1, -4) };
        foreach (float deg in new[] { 0f, 7f, 30f, 45f, 60f, 83f, 90f, 120f, 135f, 180f, 200f, 225f, 262f, 270f, 300f, 315f, 352f })
            foreach (var o in origins)
                d.Add(deg, o);
        return d;
    }

    // A target 22 units out (several grid cells in x and z), turned to face the ray's origin, with decoys
    // beside and behind it and one behind the origin: the ray meets the target's face, square on.
    [Theory]
    [MemberData(nameof(Headings))]
    public void A_ray_in_any_direction_hits_the_box_it_points_at(float degrees, Vector3 origin)
    {
        const float distance = 22f, depth = 0.5f;
        var f = new PhysicsFixture(floor: false);
        var dir = Heading(degrees);
        f.Box("Target", origin + dir * (distance + depth / 2), new Vector3(depth, 2, 3), degrees);
        f.Box("Beyond", origin + dir * (distance + 6), new Vector3(depth, 2, 8), degrees);
        foreach (float off in new[] { -25f, 25f })
            f.Box("Beside", origin + Heading(degrees + off) * distance, new Vector3(depth, 2, 3), degrees + off);
        f.Box("Behind", origin - dir * 3, new Vector3(depth, 2, 3), degrees);

        Assert.True(f.World.Physics.Raycast(origin, dir, out var hit, 100f), $"nothing hit at {degrees} degrees from {origin}");
        Assert.Equal("Target", hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 0.001f);
        Assert.True(Vector3.Distance(origin + dir * distance, hit.Point) < 0.001f, $"hit at {hit.Point}");
        Assert.True(Vector3.Distance(-dir, hit.Normal) < 0.001f, $"normal {hit.Normal}");
        // Short of it, nothing; the decoy behind the origin is never met going forward.
        Assert.False(f.World.Physics.Raycast(origin, dir, out _, distance - 0.01f));
        Assert.True(f.World.Physics.Raycast(origin, -dir, out var back, 100f));
        Assert.Equal("Behind", back.Collider.Name);
        Assert.Equal(3f - depth / 2, back.Distance, 0.001f);
    }

    public static TheoryData<string, float, float> Caps()
    {
        // name, horizontal offset of the ray from the runner's axis, tilt from straight down (degrees);
        // the runner's capsule: radius 0.5, segment from y = 0.5 to 1.5 (height 2, feet at 0).
        return new()
        {
            { "straight down onto the head", 0f, 0f },
            { "down beside the axis", 0.3f, 0f },
            { "slanted onto the head", 0f, 30f },
        };
    }

    [Theory]
    [MemberData(nameof(Caps))]
    public void A_ray_meets_the_runners_rounded_top_and_bottom(string name, float offset, float tilt)
    {
        var f = new PhysicsFixture(floor: false);
        var cc = f.Runner(new Vector3(2, 0, -3));
        f.World.Step(0.02f);
        var top = new Vector3(2, 1.5f, -3);
        var bottom = new Vector3(2, 0.5f, -3);
        float t = tilt * MathUtil.Deg2Rad;
        var down = new Vector3(MathF.Sin(t), -MathF.Cos(t), 0);

        // Aim at the point of the top sphere 'offset' off the axis (against the tilt), from 10 units back.
        var onTop = top + new Vector3(-offset, MathF.Sqrt(0.25f - offset * offset), 0);
        var target = offset > 0 ? onTop : top + Vector3.Normalize(-down) * 0.5f;
        Assert.True(f.World.Physics.Raycast(target - down * 10, down, out var hit, 100f), $"{name}: top missed");
        Assert.Same(cc, hit.Collider);
        Assert.True(Vector3.Distance(target, hit.Point) < 0.001f, $"{name}: top hit at {hit.Point}, not {target}");
        Assert.True(Vector3.Distance(Vector3.Normalize(target - top), hit.Normal) < 0.001f, $"{name}: normal {hit.Normal}");

        // The same from below, mirrored, onto the bottom sphere.
        var up = new Vector3(down.X, -down.Y, 0);
        var under = offset > 0 ? bottom + new Vector3(-offset, -MathF.Sqrt(0.25f - offset * offset), 0) : bottom + Vector3.Normalize(-up) * 0.5f;
        Assert.True(f.World.Physics.Raycast(under - up * 10, up, out hit, 100f), $"{name}: bottom missed");
        Assert.True(Vector3.Distance(under, hit.Point) < 0.001f, $"{name}: bottom hit at {hit.Point}, not {under}");
        Assert.True(Vector3.Distance(Vector3.Normalize(under - bottom), hit.Normal) < 0.001f, $"{name}: normal {hit.Normal}");
    }

    [Fact]
    public void A_ray_from_inside_the_runner_or_past_its_rounded_top_does_not_hit_it()
    {
        var f = new PhysicsFixture(floor: false);
        f.Runner(Vector3.Zero);
        f.World.Step(0.02f);
        var physics = f.World.Physics;
        // From inside the top sphere, the middle, the bottom sphere, across and along the axis.
        foreach (float y in new[] { 1.8f, 1f, 0.6f, 0.2f })
            foreach (var dir in new[] { Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.Normalize(new Vector3(1, 1, 1)) })
                Assert.False(physics.Raycast(new Vector3(0, y, 0), dir, out _, 10f), $"from y = {y} along {dir}");
        // A tall runner, whose ends are far apart: from the middle of it, up or down, it is not hit either.
        var tall = f.Runner(new Vector3(10, 0, 0), "Tall");
        tall.Height = 4; tall.Center = new Vector3(0, 2, 0);
        foreach (float y in new[] { 1.2f, 2f, 2.8f })
            foreach (var dir in new[] { Vector3.UnitY, -Vector3.UnitY, Vector3.Normalize(new Vector3(0.1f, 1, 0)) })
                Assert.False(physics.Raycast(new Vector3(10, y, 0), dir, out var inside, 10f) && inside.Collider == tall, $"hit from y = {y} inside along {dir}");
        // Down past the top sphere's outline: inside the segment's radius, outside the rounded top.
        Assert.False(physics.Raycast(new Vector3(0.49f, 1.96f, -5), Vector3.UnitZ, out _, 10f));
        Assert.True(physics.Raycast(new Vector3(0.3f, 1.8f, -5), Vector3.UnitZ, out var h, 10f));
        // At y = 1.8 the top sphere is a circle of radius 0.4; the ray at x = 0.3 meets it that far short of z = 0.
        Assert.Equal(5f - MathF.Sqrt(0.4f * 0.4f - 0.3f * 0.3f), h.Distance, 0.001f);
    }

    public static TheoryData<string> Changes() => new()
    {
        "nudged within its cells", "moved far off", "moved away and back", "turned a quarter", "grown across the maze and back",
    };

    // A wall that moves, turns or changes size is found at its new place only, by rays and by the runner;
    // switched off it is found nowhere, and switched on again where it stands.
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_wall_is_found_where_it_is_and_nowhere_once_switched_off(string change)
    {
        var f = new PhysicsFixture();
        var wall = f.Box("Wall", new Vector3(5, 1, 0), new Vector3(1, 2, 4));
        var physics = f.World.Physics;
        Assert.True(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out _, 100f));
        float face;
        switch (change)
        {
            case "nudged within its cells":
                wall.Transform.Position = new Vector3(5.3f, 1, 0); face = 4.8f; break;
            case "moved far off":
                wall.Transform.Position = new Vector3(40, 1, 0); face = 39.5f; break;
            case "moved away and back":
                wall.Transform.Position = new Vector3(40, 1, 0);
                f.World.Step(0.02f);
                wall.Transform.Position = new Vector3(5, 1, 0); face = 4.5f; break;
            case "turned a quarter":
                wall.Transform.LocalEulerAngles = new Vector3(0, 90, 0); face = 3f; break;
            default:
                wall.Size = new Vector3(300, 2, 4);
                f.World.Step(0.02f);
                Assert.False(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out _, 100f), "a ray from inside the grown wall hit it");
                wall.Size = new Vector3(1, 2, 4); face = 4.5f; break;
        }
        f.World.Step(0.02f);
        Assert.True(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out var hit, 100f));
        Assert.Equal(face, hit.Distance, 0.001f);
        Assert.Equal(face, Walk(f, new Vector3(-2, 0, 0)) + 0.5f, 0.01f);

        wall.Enabled = false;
        f.World.Step(0.02f);
        Assert.False(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out hit, 100f), $"a switched-off wall was hit at {hit.Point}");
        Assert.True(Walk(f, new Vector3(-2, 0, 1)) > 45, "a switched-off wall stopped the runner");

        wall.Enabled = true;
        f.World.Step(0.02f);
        Assert.True(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out hit, 100f));
        Assert.Equal(face, hit.Distance, 0.001f);
    }

    /// <summary>Walks a fresh runner from <paramref name="feet"/> along +x for 50 units and returns where it stopped.</summary>
    private static float Walk(PhysicsFixture f, Vector3 feet)
    {
        var cc = f.Runner(feet, "Walker");
        for (int i = 0; i < 250; i++) cc.Move(new Vector3(0.2f, -0.01f, 0));
        float x = cc.Transform.Position.X;
        cc.Enabled = false;
        return x;
    }
}
