/*
 * Pushes a character controller against boxes with Move and checks where it stops, which collision
 * flags it returns and which contacts it reports. Each test builds its own fixture, places boxes
 * and a runner, and mostly repeats a small move, so that the result is a resting place and not a
 * single contact. The runner's position is its feet, with the floor at y = 0. Expected stops are
 * worked out from the geometry: a box's face lies half its size from its centre, and the runner
 * halts one radius short of it.
 */
using System.Numerics;
using Dervalo.Engine.Physics;

namespace Dervalo.Engine.Tests.Physics;

public class CharacterMoveTests
{
    /// <summary>
    /// The radius that the expected stops assume. It is not passed to the fixture, so it has to
    /// match the runner the fixture makes.
    /// </summary>
    private const float Radius = 0.5f;

    [Theory]
    // A wall whose face runs along z at x = 2, turned by the given yaw about its own centre.
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-45f)]
    [InlineData(90f)]
    public void Pushing_into_a_wall_slides_along_its_face(float yaw)
    {
        var f = new PhysicsFixture();
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        // The wall's inward face normal (towards the runner) and the direction along it.
        var normal = Vector3.Transform(-Vector3.UnitX, rot);
        var along = Vector3.Transform(Vector3.UnitZ, rot);
        // The centre is turned about the origin by the same yaw as the box, so the face stays 2
        // units from the runner's start in each case.
        var wallCenter = Vector3.Transform(new Vector3(2.5f, 0, 0), rot) + new Vector3(0, 1.5f, 0);
        f.Box("Wall", wallCenter, new Vector3(1, 3, 40), yaw);
        var cc = f.Runner(new Vector3(0, 0.001f, 0));
        f.World.Step(1 / 60f);

        // Run at 6 units per second, half into the wall, half along it, for two seconds of steps.
        var dir = Vector3.Normalize(-normal + along);
        for (int i = 0; i < 100; i++) cc.Move(dir * 6f * 0.02f);

        var p = cc.Transform.Position;
        // The wall is 1 thick, so its face is 0.5 from its centre. At yaw 0 the runner rests at x
        // = 1.5: 1 from the centre at 2.5, less 0.5, leaves the radius of 0.5.
        float distanceFromFace = Vector3.Dot(p - (wallCenter with { Y = 0 }), normal) - 0.5f;
        Assert.InRange(distanceFromFace, Radius - 0.01f, Radius + 0.01f);
        float travelledAlong = Vector3.Dot(p, along);
        // The wall takes only the part of the motion that goes into it. Of the 12 units run, 12 ×
        // √0.5, about 8.49, lie along the face and must be kept.
        Assert.InRange(travelledAlong, 6f * 2f * MathF.Sqrt(0.5f) - 0.05f, 6f * 2f * MathF.Sqrt(0.5f) + 0.05f);
        Assert.True((cc.LastFlags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void Running_into_an_inside_corner_stops_at_both_faces()
    {
        var f = new PhysicsFixture();
        f.Box("East", new Vector3(3.5f, 1, 0), new Vector3(1, 2, 10));
        f.Box("North", new Vector3(0, 1, -3.5f), new Vector3(10, 2, 1));
        var cc = f.Runner(Vector3.Zero);
        // The uneven direction brings the runner to the north face first, after about 27 moves,
        // and it then has to slide along that face into the corner.
        for (int i = 0; i < 200; i++) cc.Move(Vector3.Normalize(new Vector3(1, 0, -1.3f)) * 0.12f);
        var p = cc.Transform.Position;
        // The moves are purely horizontal, so Sides alone is expected, without Below.
        Assert.Equal(CollisionFlags.Sides, cc.LastFlags);
        Assert.Equal(3f - Radius, p.X, 0.01f);
        Assert.Equal(-3f + Radius, p.Z, 0.01f);
    }

    /// <summary>
    /// The rows range from 0.12 to 100 units in one move against a wall 0.1 thick, so checking only
    /// the end point of a move would miss the wall.
    /// </summary>
    public static TheoryData<string, float, float, Vector3> FastMoves() => new()
    {
        // name, speed (units per second), step length (seconds), direction
        { "running at the game's speed", 6f, 0.02f, Vector3.UnitX },
        { "running through a long frame", 6f, 1f / 3f, Vector3.UnitX },
        { "a fast diagonal", 40f, 1f / 3f, Vector3.Normalize(new Vector3(1, 0, 0.3f)) },
        { "a fall reset's speed", 120f, 0.02f, Vector3.UnitX },
        { "one huge displacement", 300f, 1f / 3f, Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(FastMoves))]
    public void A_thin_wall_is_never_passed(string name, float speed, float dt, Vector3 dir)
    {
        var f = new PhysicsFixture();
        // The wall reaches 200 units each way along z, while the diagonal row drifts only about 77
        // in its 20 moves, so the runner cannot go round the end.
        f.Box("Thin", new Vector3(3, 1.5f, 0), new Vector3(0.1f, 3, 400));
        var cc = f.Runner(Vector3.Zero);
        for (int i = 0; i < 20; i++) cc.Move(dir * speed * dt);
        // The near face is at x = 2.95, so the runner's centre must stay below 2.45, give or take
        // 0.01.
        Assert.True(cc.Transform.Position.X < 3f - 0.05f - Radius + 0.01f, $"{name}: ended at {cc.Transform.Position}");
    }

    [Fact]
    public void Gravity_brings_the_runner_down_onto_the_floor_and_grounds_it()
    {
        var f = new PhysicsFixture();
        var cc = f.Runner(new Vector3(0, 3, 0));
        var velocity = Vector3.Zero;
        for (int i = 0; i < 100; i++)
        {
            velocity.Y += f.World.Physics.Gravity.Y * 0.02f;
            // Gravity is added to the move as well as to the velocity, so the runner is still
            // pressed onto the floor after landing has zeroed the velocity.
            cc.Move((velocity + f.World.Physics.Gravity) * 0.02f);
            if (cc.IsGrounded) velocity = Vector3.Zero;
        }
        Assert.True(cc.IsGrounded);
        Assert.Equal(0f, cc.Transform.Position.Y, 0.01f);
        // IsGrounded tells of the latest move, so a single move upward clears it.
        cc.Move(new Vector3(0, 0.5f, 0));
        Assert.False(cc.IsGrounded);
    }

    [Theory]
    // yaw of a long, narrow beam over the runner, and the runner's offset along x from under its middle
    [InlineData(0f, 0f)]
    [InlineData(0f, 1.3f)]
    [InlineData(45f, 0f)]
    [InlineData(-30f, 0.4f)]
    public void Rising_into_a_beam_stops_the_head_at_its_underside(float yaw, float along)
    {
        var f = new PhysicsFixture();
        // The beam's underside is at y = 2.5; it is 4 long and 1.2 wide, turned about its centre.
        f.Box("Beam", new Vector3(0, 3, 0), new Vector3(4, 1, 1.2f), yaw);
        var dir = Vector3.Transform(Vector3.UnitX, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad));
        // The offset runs along the turned beam and stays within its half length of 2, so the
        // runner starts underneath it in each case.
        var cc = f.Runner(dir * along);
        var flags = CollisionFlags.None;
        float highest = 0;
        for (int i = 0; i < 20; i++)
        {
            // The moves ask for 2 units of rise, but the underside at 2.5 leaves only 0.5 above a
            // runner 2 tall.
            flags |= cc.Move(new Vector3(0, 0.1f, 0));
            // Tracked on each move, because a head that entered the beam and was pushed out again
            // would still end at the right height.
            highest = MathF.Max(highest, cc.Transform.Position.Y);
        }
        // The head (2 above the feet) never gets into the beam on the way.
        Assert.InRange(highest, 0.49f, 0.51f);
        Assert.Equal(0.5f, cc.Transform.Position.Y, 0.01f);
        Assert.True((flags & CollisionFlags.Above) != 0);
        Assert.False(cc.IsGrounded);
        // Held up there, it is not pushed sideways.
        Assert.True(Vector3.Distance(dir * along, cc.Transform.Position with { Y = 0 }) < 0.01f, $"ended at {cc.Transform.Position}");
        // A jump that would carry it well past the beam in one move stops there too, told once.
        cc.Transform.Position = dir * along;
        Assert.Equal(CollisionFlags.Above, cc.Move(new Vector3(0, 1.5f, 0)));
        Assert.Equal(0.5f, cc.Transform.Position.Y, 0.01f);
    }

    [Theory]
    // the underside of a beam across the way (the runner is 2 tall); whether the runner gets under it
    [InlineData(2.05f, true)]
    [InlineData(1.5f, false)]
    [InlineData(1.0f, false)]
    public void A_beam_across_the_way_lets_the_runner_under_only_if_it_clears_the_head(float underside, bool passes)
    {
        var f = new PhysicsFixture();
        // The box is 1 high, so its centre sits 0.5 above the underside; along x it spans 4 to 6.
        f.Box("Beam", new Vector3(5, underside + 0.5f, 0), new Vector3(2, 1, 6));
        var cc = f.Runner(Vector3.Zero);
        var flags = CollisionFlags.None;
        // The downward part keeps the runner on the floor, and the forward part adds up to 12
        // units, well beyond the beam.
        for (int i = 0; i < 100; i++) flags |= cc.Move(new Vector3(0.12f, -0.2f, 0));
        var p = cc.Transform.Position;
        Assert.Equal(0f, p.Y, 0.01f);
        if (passes)
        {
            // The full 12 units with no flag but Below show that the beam was not touched, though
            // it cleared the head by only 0.05.
            Assert.Equal(12f, p.X, 0.01f);
            Assert.Equal(CollisionFlags.Below, flags);
        }
        else
        {
            // At the height of the segment: the beam's face stops the runner square on.
            Assert.Equal(4f - 0.5f, p.X, 0.01f);
            Assert.Equal(CollisionFlags.Below | CollisionFlags.Sides, flags);
        }
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.45f, false)]
    [InlineData(0.8f, false)]
    [InlineData(1.5f, false)]
    public void A_ledge_up_to_the_step_offset_is_climbed(float height, bool climbs)
    {
        var f = new PhysicsFixture();
        // The ledge starts at x = 2 and is 20 long, so the 7.2 units asked for lead onto it but
        // not off its far end.
        f.Box("Step", new Vector3(12, height / 2, 0), new Vector3(20, height, 4));
        var cc = f.Runner(Vector3.Zero);
        for (int i = 0; i < 60; i++) cc.Move(new Vector3(6f * 0.02f, -0.2f, 0));
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.Equal(height, p.Y, 0.02f);
            Assert.True(p.X > 2.5f, $"ended at {p}");
            Assert.True(cc.IsGrounded);
        }
        else
        {
            // A ledge that is too high acts as a wall: the runner stops a radius before x = 2 and
            // stays on the floor.
            Assert.Equal(2f - Radius, p.X, 0.02f);
            Assert.Equal(0f, p.Y, 0.02f);
        }
    }

    [Fact]
    public void Velocity_is_the_moved_distance_over_the_step()
    {
        var f = new PhysicsFixture();
        f.Box("Wall", new Vector3(1.5f, 1, 0), new Vector3(1, 2, 4));
        var cc = f.Runner(new Vector3(0, 0.001f, 0));
        f.World.Step(0.02f);
        cc.Move(new Vector3(0, 0, 0.12f));
        // Outside a physics step the frame's time is the step: 0.02 s.
        Assert.Equal(new Vector3(0, 0, 6f), cc.Velocity with { Y = 0 });
        // The wall's face is at x = 1, so the runner is stopped at 0.5 by the fifth move. The
        // later moves cover no distance, and the velocity must read 0, not the 6 asked for.
        for (int i = 0; i < 10; i++) cc.Move(new Vector3(0.12f, 0, 0));
        Assert.Equal(0f, cc.Velocity.X, 0.001f);
    }

    [Fact]
    public void Controller_hits_are_told_once_per_collider_per_move_and_a_faulty_handler_is_reported()
    {
        var f = new PhysicsFixture();
        f.Box("Wall", new Vector3(1.2f, 1, 0), new Vector3(1, 2, 4));
        var cc = f.Runner(Vector3.Zero);
        var log = cc.GameObject.AddComponent<ContactLog>();
        // The gap to the wall is only 0.2, so this one move meets both the floor and the wall. The
        // journal is sorted because the order of the two calls does not matter here.
        cc.Move(new Vector3(1f, -0.1f, 0));
        Assert.Equal(["hit Floor", "hit Wall"], log.Journal.Order());
        log.Journal.Clear();
        log.ThrowOnHit = true;
        int faults = f.World.FaultCount;
        // Both contacts throw, yet both are logged and counted: a fault in the first must not keep
        // the second from being told or escape from Move.
        cc.Move(new Vector3(0.5f, -0.1f, 0));
        Assert.Equal(2, log.Journal.Count);
        Assert.Equal(faults + 2, f.World.FaultCount);
    }

    [Fact]
    public void A_disabled_controller_does_not_move_and_a_copy_collides_on_its_own()
    {
        var f = new PhysicsFixture();
        f.Box("Wall", new Vector3(2, 1, 0), new Vector3(1, 2, 4));
        var cc = f.Runner(Vector3.Zero);
        cc.Enabled = false;
        cc.Move(Vector3.UnitX);
        Assert.Equal(Vector3.Zero, cc.Transform.Position);
        cc.Enabled = true;
        var copy = f.World.Instantiate(cc.GameObject).GetComponent<CharacterController>()!;
        f.World.Step(1 / 60f);
        for (int i = 0; i < 30; i++) copy.Move(new Vector3(0.2f, 0, 0));
        // The copy stops at the wall's face, x = 1.5, less its radius, though its moves add up to
        // 6.
        Assert.Equal(1.5f - Radius, copy.Transform.Position.X, 0.01f);
        Assert.Equal(2, f.World.Physics.ControllerCount);
    }

    [Fact]
    public void A_moved_wall_blocks_at_its_new_place_only()
    {
        var f = new PhysicsFixture();
        var wall = f.Box("Wall", new Vector3(2, 1, 0), new Vector3(1, 2, 4));
        var cc = f.Runner(Vector3.Zero);
        // The wall is moved through its transform with no world step before the runner sets off,
        // so Move itself has to see the new place.
        wall.Transform.Position = new Vector3(30, 1, 0);
        // The moves add up to 40 units, enough to cross the wall's old place and reach its new
        // face at 29.5.
        for (int i = 0; i < 200; i++) cc.Move(new Vector3(0.2f, -0.01f, 0));
        Assert.Equal(29.5f - Radius, cc.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void A_wall_under_a_moved_parent_follows_it()
    {
        var f = new PhysicsFixture();
        var holder = f.Scene.Create("Holder");
        var child = new GameObject("Wall", holder.Transform);
        child.Transform.LocalPosition = new Vector3(2, 1, 0);
        child.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 4);
        var cc = f.Runner(Vector3.Zero);
        // Only the parent moves. The wall's centre goes to 10 + 2 = 12, which puts its near face
        // at 11.5.
        holder.Transform.Position = new Vector3(10, 0, 0);
        for (int i = 0; i < 100; i++) cc.Move(new Vector3(0.2f, -0.01f, 0));
        Assert.Equal(11.5f - Radius, cc.Transform.Position.X, 0.01f);
    }
}
