using System.Numerics;
using Dervalo.Engine.Physics;

namespace Dervalo.Engine.Tests.Physics;

/// <summary>What a move reports and how a runner caught inside a box gets out.</summary>
public class ContactTests
{
    public static TheoryData<string, Vector3, Vector3> Inside() => new()
    {
        // name, where the runner's feet are put (inside a 6 x 4 x 6 block standing on the floor at the
        // origin), the way it must leave: by the face nearest its axis
        { "near the east face", new Vector3(2.4f, 1, 0.5f), Vector3.UnitX },
        { "near the west face", new Vector3(-2.4f, 1, -0.5f), -Vector3.UnitX },
        { "near the south face", new Vector3(0.5f, 1, 2.4f), Vector3.UnitZ },
        { "near the north face", new Vector3(-0.5f, 1, -2.4f), -Vector3.UnitZ },
        { "near the top", new Vector3(0.3f, 3.4f, -0.2f), Vector3.UnitY },
    };

    // A block moved onto the runner (or a runner put down inside one) leaves it by the nearest face.
    [Theory]
    [MemberData(nameof(Inside))]
    public void A_runner_inside_a_block_leaves_by_the_nearest_face(string name, Vector3 feet, Vector3 way)
    {
        var f = new PhysicsFixture();
        f.Box("Block", new Vector3(0, 2, 0), new Vector3(6, 4, 6));
        var cc = f.Runner(feet);
        cc.Move(Vector3.Zero);
        var p = cc.Transform.Position;
        if (way == Vector3.UnitY)
        {
            Assert.Equal(4f, p.Y, 0.01f);
            Assert.True(cc.IsGrounded, $"{name}: not standing on the block");
        }
        else
        {
            // Its axis out past the face by the radius; nothing else moved.
            Assert.Equal(3f + 0.5f, Vector3.Dot(p, way), 0.01f);
            Assert.Equal(feet.Y, p.Y, 0.01f);
            var across = feet - way * Vector3.Dot(feet, way);
            Assert.True(Vector3.Distance(across, p - way * Vector3.Dot(p, way)) < 0.01f, $"{name}: ended at {p}");
            Assert.Equal(CollisionFlags.Sides, cc.LastFlags & CollisionFlags.Sides);
        }
    }

    [Theory]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(0f, float.NaN, 0f)]
    [InlineData(0f, 0f, float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, float.NaN, 1f)]
    public void A_move_that_is_not_a_number_leaves_the_runner_where_it_stands(float x, float y, float z)
    {
        var f = new PhysicsFixture();
        var cc = f.Runner(new Vector3(1, 0, 2));
        cc.Move(new Vector3(x, y, z));
        Assert.Equal(new Vector3(1, 0, 2), cc.Transform.Position);
        cc.Move(new Vector3(0.1f, -0.1f, 0));
        Assert.Equal(1.1f, cc.Transform.Position.X, 0.001f);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void A_hit_tells_what_was_met_where_and_by_which_move()
    {
        var f = new PhysicsFixture();
        // A wall turned 30 degrees, its face towards the runner 1.5 ahead along the face normal.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30 * MathUtil.Deg2Rad);
        var normal = Vector3.Transform(-Vector3.UnitX, turn);
        f.Box("Wall", Vector3.Transform(new Vector3(2.5f, 0, 0), turn) + new Vector3(0, 1, 0), new Vector3(2, 2, 6), 30);
        var cc = f.Runner(Vector3.Zero);
        var hits = cc.GameObject.AddComponent<HitRecorder>();
        var motion = -normal * 1.6f;
        cc.Move(motion);

        var wall = Assert.Single(hits.Hits, h => h.Collider.Name == "Wall");
        Assert.True(Vector3.Distance(normal, wall.Normal) < 0.001f, $"normal {wall.Normal}");
        // On the wall's face, at the capsule's side.
        Assert.Equal(1.5f, Vector3.Dot(wall.Point, -normal), 0.01f);
        Assert.Equal(1f, wall.Point.Y, 0.01f);
        Assert.True(Vector3.Distance(Vector3.Normalize(motion), wall.MoveDirection) < 0.001f);
        Assert.Equal(1.6f, wall.MoveLength, 0.001f);
        Assert.Same(wall.Collider.GameObject, wall.GameObject);
        Assert.Same(cc, wall.Controller);
        // Stopped with its side on the face.
        Assert.Equal(1.5f - 0.5f, Vector3.Dot(cc.Transform.Position, -normal), 0.01f);

        // Down onto the floor: met under the feet, facing up.
        hits.Hits.Clear();
        var feet = cc.Transform.Position;
        cc.Move(new Vector3(0, -0.3f, 0));
        var ground = Assert.Single(hits.Hits);
        Assert.Equal("Floor", ground.Collider.Name);
        Assert.True(Vector3.Distance(feet, ground.Point) < 0.01f, $"floor hit at {ground.Point}");
        Assert.Equal(Vector3.UnitY, ground.Normal);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void A_step_is_climbed_from_any_floor_height_and_the_runner_stays_grounded_on_the_way(float floor)
    {
        var f = new PhysicsFixture();
        if (floor > 0) f.Box("Deck", new Vector3(0, floor / 2, 0), new Vector3(40, floor, 10));
        f.Box("Step", new Vector3(8, floor + 0.125f, 0), new Vector3(6, 0.25f, 10));
        f.Box("High step", new Vector3(14, floor + 0.25f + 0.4f, 0), new Vector3(6, 0.8f, 10));
        var cc = f.Runner(new Vector3(0, floor, 0));
        for (int i = 0; i < 5; i++) cc.Move(new Vector3(0, -0.2f, 0));
        int airborne = 0;
        for (int i = 0; i < 100; i++)
        {
            cc.Move(new Vector3(0.12f, -0.2f, 0));
            if (!cc.IsGrounded) airborne++;
        }
        var p = cc.Transform.Position;
        Assert.Equal(0, airborne);
        // Up the step, and stopped by the one too high above it.
        Assert.Equal(floor + 0.25f, p.Y, 0.01f);
        Assert.Equal(11f - 0.5f, p.X, 0.01f);
    }

    public static TheoryData<float> Headings() => new() { 0f, 45f, 90f, 135f, 180f, 225f, 270f, 315f, 20f, 200f };

    // The runner starts on a grid corner and runs at a wall three units off in any direction, across
    // the grid's lines: the wall stops it with its side on the face.
    [Theory]
    [MemberData(nameof(Headings))]
    public void A_wall_stops_the_runner_whichever_way_it_runs(float degrees)
    {
        var f = new PhysicsFixture();
        float a = degrees * MathUtil.Deg2Rad;
        var dir = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
        f.Box("Wall", dir * 3.5f + new Vector3(0, 1, 0), new Vector3(1, 2, 4), degrees);
        var cc = f.Runner(new Vector3(0, 0, 0));
        for (int i = 0; i < 40; i++) cc.Move(dir * 0.12f + new Vector3(0, -0.2f, 0));
        Assert.Equal(3f - 0.5f, Vector3.Dot(cc.Transform.Position, dir), 0.01f);
        Assert.True(Vector3.Distance(cc.Transform.Position, dir * 2.5f) < 0.01f, $"ended at {cc.Transform.Position}");
    }

    public static TheoryData<Vector3> Sides() => new() { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };

    // The grid's line at 0 runs between the runner and a wall whose face is 0.3 beyond it: the runner
    // stops with its axis still on its own side of the line.
    [Theory]
    [MemberData(nameof(Sides))]
    public void A_wall_just_across_a_grid_line_stops_the_runner(Vector3 towards)
    {
        var f = new PhysicsFixture();
        f.Box("Wall", towards * 1.3f + new Vector3(0, 1, 0), towards.X != 0 ? new Vector3(2, 2, 6) : new Vector3(6, 2, 2));
        var cc = f.Runner(-towards * 1.5f);
        for (int i = 0; i < 40; i++) cc.Move(towards * 0.12f + new Vector3(0, -0.2f, 0));
        Assert.Equal(0.3f - 0.5f, Vector3.Dot(cc.Transform.Position, towards), 0.01f);
    }

    [Theory]
    // how far the runner's axis stands out past a block's corner along x and along z
    [InlineData(0.2f, 0.2f)]
    [InlineData(0.3f, 0.1f)]
    [InlineData(0.1f, 0.0f)]
    public void Over_a_blocks_corner_the_runner_rests_on_it_where_it_stands(float outX, float outZ)
    {
        var f = new PhysicsFixture();
        // A block 1 high whose corner is at (1, 1, 1).
        f.Box("Block", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2));
        var feet = new Vector3(1 + outX, 1.2f, 1 + outZ);
        var cc = f.Runner(feet);
        for (int i = 0; i < 100; i++) cc.Move(new Vector3(0, -0.02f, 0));
        // The rounded bottom (radius 0.5, centre 0.5 above the feet) sits on the corner point.
        float rest = 1 + MathF.Sqrt(0.25f - outX * outX - outZ * outZ) - 0.5f;
        var p = cc.Transform.Position;
        Assert.Equal(rest, p.Y, 0.01f);
        Assert.Equal(feet.X, p.X, 0.001f);
        Assert.Equal(feet.Z, p.Z, 0.001f);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Each_move_tells_only_its_own_hits_even_when_a_handler_moves_the_runner_again()
    {
        var f = new PhysicsFixture();
        f.Box("Wall", new Vector3(1.2f, 1, 0), new Vector3(1, 2, 4));
        var cc = f.Runner(Vector3.Zero);
        var log = cc.GameObject.AddComponent<ContactLog>();
        var again = cc.GameObject.AddComponent<MoveOnHit>();
        again.On = "Floor";
        cc.Move(new Vector3(0.5f, -0.1f, 0));
        // The handler's own move, made while the first was being told, is not told; the wall still is.
        Assert.Equal(["hit Floor", "hit Wall"], log.Journal.Order());
        Assert.Equal(1, again.Moves);
        again.On = null;
        log.Journal.Clear();
        // Back from the wall: only the floor this time.
        cc.Move(new Vector3(-1f, -0.1f, 0));
        Assert.Equal(["hit Floor"], log.Journal);
    }

    [Fact]
    public void A_move_in_a_frame_that_took_no_time_reports_no_velocity()
    {
        var f = new PhysicsFixture();
        var cc = f.Runner(Vector3.Zero);
        f.World.Step(0f);
        cc.Move(new Vector3(0.3f, 0, 0));
        Assert.Equal(Vector3.Zero, cc.Velocity);
        Assert.Equal(0.3f, cc.Transform.Position.X, 0.001f);
    }

    [Fact]
    public void A_trigger_and_a_floor_as_wide_as_the_maze_work_and_switch_off_like_any_box()
    {
        var f = new PhysicsFixture(floor: false);
        var floor = f.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(2000, 1, 2000));
        var catcher = f.Box("Catcher", new Vector3(0, 1, 0), new Vector3(2000, 2, 2000), trigger: true);
        var log = catcher.GameObject.AddComponent<ContactLog>();
        var cc = f.Runner(new Vector3(300, 0, -300));
        f.World.Step(0.02f);
        Assert.Equal(["enter Player"], log.Journal);
        cc.Move(new Vector3(0, -0.2f, 0));
        Assert.True(cc.IsGrounded);
        Assert.True(f.World.Physics.Raycast(new Vector3(-700, 5, 600), -Vector3.UnitY, out var h, 10f));
        Assert.Same(floor, h.Collider);

        floor.Enabled = false;
        Assert.False(f.World.Physics.Raycast(new Vector3(-700, 5, 600), -Vector3.UnitY, out _, 10f));
        cc.Move(new Vector3(0, -0.2f, 0));
        Assert.False(cc.IsGrounded);
        Assert.Equal(-0.2f, cc.Transform.Position.Y, 0.001f);
    }

    private sealed class MoveOnHit : Component
    {
        public string? On;
        public int Moves;
        protected override void OnControllerColliderHit(ControllerColliderHit hit)
        {
            if (hit.Collider.Name != On) return;
            Moves++;
            hit.Controller.Move(new Vector3(0, -0.05f, 0));
        }
    }

    private sealed class HitRecorder : Component
    {
        public readonly List<ControllerColliderHit> Hits = new();
        protected override void OnControllerColliderHit(ControllerColliderHit hit) => Hits.Add(hit);
    }
}
