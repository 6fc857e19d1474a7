using System.Numerics;
using Dervalo.Engine.Physics;

namespace Dervalo.Engine.Tests.Physics;

/// <summary>
/// A runner pushed into walls at an angle keeps the share of its run that lies along them, wherever
/// the walls are made of several pieces; corners, props and ledges let it by. The runner is the game's:
/// radius 0.4, height 1.8, driven at 6 units a second in steps of 0.02 s with gravity added, as the
/// joystick controller drives it.
/// </summary>
public class SlidingTests
{
    private const float Speed = 6f, Dt = 0.02f, Radius = 0.4f;

    private static CharacterController GameRunner(PhysicsFixture f, Vector3 feet)
    {
        var cc = f.Runner(feet);
        cc.Radius = Radius; cc.Height = 1.8f; cc.Center = new Vector3(0, 0.9f, 0);
        f.World.Step(Dt);
        return cc;
    }

    /// <summary>One physics step of the joystick controller: the run, the fall speed it carries, gravity.</summary>
    private static void Step(PhysicsFixture f, CharacterController cc, Vector3 run, ref Vector3 fall)
    {
        var g = f.World.Physics.Gravity;
        fall.Y += g.Y * Dt;
        cc.Move((run * Speed + fall + g) * Dt);
        if (cc.IsGrounded) fall = Vector3.Zero;
    }

    /// <summary>
    /// Runs at <paramref name="angle"/> degrees off <paramref name="along"/> towards <paramref name="into"/>
    /// for <paramref name="steps"/> steps; returns the smallest share of the step's tangential input
    /// that any step after the first contact moved the runner along the wall.
    /// </summary>
    private static float WorstShareAlong(PhysicsFixture f, CharacterController cc, Vector3 along, Vector3 into, float angle, int steps)
    {
        float a = angle * MathUtil.Deg2Rad;
        var run = along * MathF.Cos(a) + into * MathF.Sin(a);
        float wanted = Speed * Dt * MathF.Cos(a);
        var fall = Vector3.Zero;
        bool touching = false;
        float worst = float.PositiveInfinity;
        for (int i = 0; i < steps; i++)
        {
            var before = cc.Transform.Position;
            Step(f, cc, run, ref fall);
            Assert.True(cc.IsGrounded, $"off the ground at step {i}, at {cc.Transform.Position}");
            float moved = Vector3.Dot(cc.Transform.Position - before, along);
            if (touching) worst = MathF.Min(worst, moved / wanted);
            touching |= (cc.LastFlags & CollisionFlags.Sides) != 0;
        }
        Assert.True(touching, "the runner never reached the wall");
        return worst;
    }

    public static TheoryData<string, float, float> Walls()
    {
        var d = new TheoryData<string, float, float>();
        foreach (var wall in new[] { "one piece", "pieces of one cell", "pieces of two thicknesses", "pieces turned by 30 degrees", "pieces lying the other way",
                     "pieces over floor slabs", "thin pieces between thicker posts", "posts turned by 30 degrees", "posts lying the other way",
                     "posts along the other axis" })
            foreach (float dir in new[] { 1f, -1f })
                foreach (float angle in new[] { 20f, 45f, 70f, 80f, 85f, 88f })
                    d.Add(wall, dir, angle);
        return d;
    }

    // A wall along z (turned as a whole for some cases) made as the levels make it: one box, or one box a
    // cell, the boxes' inner faces in one plane; or as the random maze makes it, thin pieces between
    // posts that stand 0.08 proud of them. The runner starts beside it and runs one way or the other.
    [Theory]
    [MemberData(nameof(Walls))]
    public void A_runner_pushed_into_a_wall_at_an_angle_keeps_its_run_along_it(string wall, float direction, float angle)
    {
        const float cell = 2.5f;
        var f = new PhysicsFixture(floor: wall != "pieces over floor slabs");
        bool posts = wall.Contains("posts");
        float yaw = wall.Contains("30") ? 30f : wall.Contains("other axis") ? 90f : 0f;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        Vector3 Turned(Vector3 v) => Vector3.Transform(v, turn);
        // Pieces lying the other way are boxes long along their own x, turned a quarter so that the
        // runner meets their z faces.
        // Posts along the other axis are the same wall run along x, of boxes that are not turned.
        bool other = wall.Contains("other way"), otherAxis = wall.Contains("other axis");
        Vector3 Size(Vector3 s) => other || otherAxis ? new Vector3(s.Z, s.Y, s.X) : s;
        float pieceYaw = other ? 90f : otherAxis ? 0f : yaw;
        // The wall's inner face is the plane x = 1 (before the turn).
        if (wall == "one piece") f.Box("Wall", new Vector3(1 + cell / 2, 7, 0), new Vector3(cell, 14, 20 * cell));
        else if (posts)
            for (int k = -10; k < 10; k++)
            {
                // The random maze's pieces: a wall 0.34 thick, posts 0.5 square at the cells' corners.
                f.Box("Piece" + k, Turned(new Vector3(1.17f, 1.1f, (k + 0.5f) * cell)), Size(new Vector3(0.34f, 2.2f, cell - 0.5f)), pieceYaw);
                f.Box("Post" + k, Turned(new Vector3(1.17f, 1.19f, k * cell)), new Vector3(0.5f, 2.38f, 0.5f), pieceYaw);
            }
        else
            for (int k = -10; k < 10; k++)
            {
                float thick = wall == "pieces of two thicknesses" && k % 2 != 0 ? 0.3f : cell;
                f.Box("Wall" + k, Turned(new Vector3(1 + thick / 2, 7, (k + 0.5f) * cell)) with { Y = 7 }, Size(new Vector3(thick, 14, cell)), pieceYaw);
            }
        if (wall == "pieces over floor slabs")
            for (int k = -10; k < 10; k++) f.Box("Slab" + k, new Vector3(0, -0.5f, (k + 0.5f) * cell), new Vector3(40, 1, cell));

        var cc = GameRunner(f, Turned(new Vector3(0, 0, 0.3f * cell * direction)));
        var along = Turned(new Vector3(0, 0, -direction));
        var into = Turned(Vector3.UnitX);
        // Six cells' worth of run along the wall at the slowest share: several seams on the way.
        int steps = (int)MathF.Min(400, 6 * cell / (Speed * Dt * MathF.Cos(angle * MathUtil.Deg2Rad)));
        float worst = WorstShareAlong(f, cc, along, into, angle, steps);
        Assert.True(worst >= 0.9f, $"{wall}, {angle} degrees: a step kept only {worst:P0} of the run along the wall, at {cc.Transform.Position}");
        // Against the wall (or a post), not in it, and still on the floor.
        float fromFace = 1 - Vector3.Dot(cc.Transform.Position, into);
        Assert.InRange(fromFace, Radius - 0.01f, Radius + (posts ? 0.09f : 0.01f));
        Assert.Equal(0f, cc.Transform.Position.Y, 0.01f);
        Assert.True(cc.IsGrounded);
    }

    [Theory]
    // how far a piece stands out of the wall, the runner's angle into the wall, whether it gets past
    [InlineData(0.05f, 85f, true)]
    [InlineData(0.09f, 70f, true)]
    [InlineData(0.3f, 45f, false)]
    [InlineData(0.3f, 85f, false)]
    public void A_piece_standing_a_little_proud_of_the_wall_is_slid_past_and_a_real_jut_is_not(float jut, float angle, bool passes)
    {
        // The wall's face is x = 1; a piece from z = -1 to -3 stands out towards the runner.
        var f = new PhysicsFixture();
        f.Box("Wall", new Vector3(1.5f, 7, 9), new Vector3(1, 14, 20));
        f.Box("Jut", new Vector3(1.5f - jut, 7, -2), new Vector3(1, 14, 2));
        f.Box("Wall beyond", new Vector3(1.5f, 7, -13), new Vector3(1, 14, 20));
        var cc = GameRunner(f, new Vector3(1 - Radius, 0, 0.5f));
        float a = angle * MathUtil.Deg2Rad;
        var run = new Vector3(MathF.Sin(a), 0, -MathF.Cos(a));
        var fall = Vector3.Zero;
        for (int i = 0; i < 600 && cc.Transform.Position.Z > -4; i++) Step(f, cc, run, ref fall);
        var p = cc.Transform.Position;
        if (passes) Assert.True(p.Z <= -4, $"stopped at {p}");
        else
        {
            // Held at the jut's end, against the wall, not pushed out round it.
            Assert.InRange(p.Z, -1f, -0.5f);
            Assert.InRange(p.X, 1 - Radius - 0.05f, 1 - Radius + 0.01f);
        }
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(85f)]
    public void Sliding_along_a_wall_past_its_end_goes_round_the_corner_into_the_side_way(float angle)
    {
        // A wall along z ending at z = 0; beyond it the way is open to the east (+x).
        var f = new PhysicsFixture();
        f.Box("Wall", new Vector3(1.5f, 7, 5), new Vector3(1, 14, 10));
        var cc = GameRunner(f, new Vector3(0.6f - Radius, 0, 1));
        float a = angle * MathUtil.Deg2Rad;
        var run = new Vector3(MathF.Sin(a), 0, -MathF.Cos(a));
        var fall = Vector3.Zero;
        float slowest = float.PositiveInfinity;
        for (int i = 0; i < 300 && cc.Transform.Position.X < 4; i++)
        {
            var before = cc.Transform.Position;
            Step(f, cc, run, ref fall);
            slowest = MathF.Min(slowest, (cc.Transform.Position - before).Length() / (Speed * Dt));
        }
        var p = cc.Transform.Position;
        Assert.True(p.X >= 4, $"{angle} degrees: the runner stayed at {p}");
        // Never slower than the share of the run along the wall; round the corner it speeds up.
        Assert.True(slowest >= 0.9f * MathF.Cos(a), $"{angle} degrees: one step moved only {slowest:P0} of the run");
        Assert.True(p.Z < -Radius + 0.01f, $"the runner cut through the corner: {p}");
    }

    public static TheoryData<string, Vector3> PropPasses() => new()
    {
        // name, where the runner starts; it runs along +x, a little towards the middle line, past a
        // one-cell block at the origin.
        { "meeting its side late", new Vector3(-4, 0, 1.9f + Radius) },
        { "meeting its side early", new Vector3(-4, 0, 1.25f + Radius) },
        { "meeting its edge", new Vector3(-4, 0, 1.25f + Radius * 0.5f) },
        { "meeting its face near the edge", new Vector3(-4, 0, 1.0f) },
        { "meeting its face near the middle", new Vector3(-4, 0, 0.3f) },
        { "meeting its edge from the other side", new Vector3(-4, 0, -1.25f - Radius * 0.5f) },
    };

    // A prop standing in the open: a runner that meets its side slides along it, one that meets its edge
    // is turned round it, and one that meets its face slides across it to the edge, each then running on.
    [Theory]
    [MemberData(nameof(PropPasses))]
    public void A_runner_gets_past_a_prop(string name, Vector3 start)
    {
        const float half = 1.25f;
        var f = new PhysicsFixture();
        f.Box("Prop", new Vector3(0, 7, 0), new Vector3(2 * half, 14, 2 * half));
        var cc = GameRunner(f, start);
        float side = start.Z > 0 ? -1 : 1;
        var run = Vector3.Normalize(new Vector3(1, 0, 0.15f * side));
        var fall = Vector3.Zero;
        float closest = float.PositiveInfinity;
        for (int i = 0; i < 250 && cc.Transform.Position.X < 3; i++)
        {
            Step(f, cc, run, ref fall);
            var p = cc.Transform.Position;
            var outside = new Vector2(MathF.Max(0, MathF.Abs(p.X) - half), MathF.Max(0, MathF.Abs(p.Z) - half));
            closest = MathF.Min(closest, outside.Length());
        }
        Assert.True(cc.Transform.Position.X >= 3, $"{name}: the runner stopped at {cc.Transform.Position}");
        Assert.True(closest >= Radius - 0.01f, $"{name}: the runner came {closest} from the prop");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(35f)]
    [InlineData(-60f)]
    public void Stepping_off_a_ledge_and_back_onto_it_keeps_the_runner_on_its_feet(float yaw)
    {
        // A platform 0.3 high (the step offset) whose edge faces the runner; its top is at y = 0.3.
        var f = new PhysicsFixture();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        var outward = Vector3.Transform(Vector3.UnitX, turn);
        f.Box("Platform", Vector3.Transform(new Vector3(-5, 0.15f, 0), turn) with { Y = 0.15f }, new Vector3(10, 0.3f, 20), yaw);
        var cc = GameRunner(f, Vector3.Transform(new Vector3(-2, 0.3f, 0), turn) with { Y = 0.35f });
        var fall = Vector3.Zero;
        for (int i = 0; i < 10; i++) Step(f, cc, Vector3.Zero, ref fall);
        Assert.True(cc.IsGrounded);
        Assert.Equal(0.3f, cc.Transform.Position.Y, 0.01f);

        // Off the edge at an angle: down onto the ground, still running.
        var off = Vector3.Normalize(outward + Vector3.Transform(Vector3.UnitZ, turn) * 0.5f);
        for (int i = 0; i < 50; i++) Step(f, cc, off, ref fall);
        var below = cc.Transform.Position;
        Assert.True(Vector3.Dot(below, outward) > 2, $"the runner did not get off the ledge: {below}");
        Assert.Equal(0f, below.Y, 0.01f);
        Assert.True(cc.IsGrounded);

        // And back: up the step without stopping at its face.
        var back = Vector3.Normalize(-outward - Vector3.Transform(Vector3.UnitZ, turn) * 0.5f);
        float slowest = float.PositiveInfinity;
        for (int i = 0; i < 50; i++)
        {
            var before = cc.Transform.Position;
            Step(f, cc, back, ref fall);
            slowest = MathF.Min(slowest, Vector3.Dot(cc.Transform.Position - before, -outward));
        }
        var top = cc.Transform.Position;
        Assert.True(Vector3.Dot(top, outward) < -1, $"the runner did not get back onto the ledge: {top}");
        Assert.Equal(0.3f, top.Y, 0.01f);
        Assert.True(cc.IsGrounded);
        Assert.True(slowest > 0.5f * Speed * Dt * Vector3.Dot(back, -outward), $"a step on the way back kept only {slowest} of its run");
    }
}
