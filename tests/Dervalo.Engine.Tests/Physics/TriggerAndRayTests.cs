/*
 * Checks how the physics world reports trigger contacts and answers ray casts. The trigger tests
 * build boxes and runners in a PhysicsFixture, advance the world by steps of 0.02 seconds, then
 * compare the journal of a ContactLog with the exact entries expected, so a missing or repeated
 * event fails. Contacts come out of World.Step, so a moved, disabled or enabled collider shows in
 * a journal only after a later step. The ray tests call Raycast directly and compare the collider,
 * distance and normal it returns, with distances worked out from the faces of the boxes. Several
 * tests change colliders from inside a trigger callback, while the step is still handing out
 * contacts.
 */
using System.Numerics;
using Dervalo.Engine.Physics;

namespace Dervalo.Engine.Tests.Physics;

public class TriggerAndRayTests
{
    /// <summary>Moves the runner through the world's physics steps, as a controller component would.</summary>
    private sealed class Walker : Component
    {
        /// <summary>
        /// A displacement for one physics step, not a speed: 0.12 in a step of 0.02 seconds makes 6
        /// units per second.
        /// </summary>
        public Vector3 Step;
        protected override void FixedUpdate() => GetComponent<CharacterController>()!.Move(Step);
    }

    [Theory]
    [InlineData(0.12f)]   // 6 units per second
    [InlineData(0.05f)]   // creeping
    [InlineData(0.9f)]    // faster than the trigger is deep
    public void Walking_through_a_trigger_enters_and_exits_once_each_on_both_objects(float perStep)
    {
        // The trigger spans x = 4.5 to 5.5 and the runner has a radius of 0.5, so they overlap
        // while the runner's centre is between 4 and 6. Even steps of 0.9 land inside that range,
        // at 4.5 and 5.4, so each speed has to produce an enter and later an exit.
        var f = new PhysicsFixture();
        var finish = f.Box("Finish", new Vector3(5, 1, 0), new Vector3(1, 2, 4), trigger: true);
        var triggerLog = finish.GameObject.AddComponent<ContactLog>();
        var cc = f.Runner(Vector3.Zero);
        var runnerLog = cc.GameObject.AddComponent<ContactLog>();
        cc.GameObject.AddComponent<Walker>().Step = new Vector3(perStep, -0.05f, 0);
        // The cap of 600 steps ends the loop if the runner gets stuck. The slowest case needs
        // about 240 steps to reach x = 12, so reaching the cap means failure, which the last
        // assertion then shows.
        for (int i = 0; i < 600 && cc.Transform.Position.X < 12; i++) f.World.Step(0.02f);

        Assert.Equal(["enter Player", "exit Player"], triggerLog.Journal);
        // The runner's log also takes entries starting with "hit", which are dropped here so that
        // only the trigger's events are compared.
        Assert.Equal(["enter Finish", "exit Finish"], runnerLog.Journal.Where(j => !j.StartsWith("hit")).ToArray());
        // A trigger stops nothing.
        Assert.True(cc.Transform.Position.X >= 12);
    }

    [Fact]
    public void Standing_in_a_trigger_does_not_repeat_enter_and_leaving_by_disable_sends_no_exit()
    {
        // The runner stands in the zone for 20 steps, yet one entry is expected: an enter marks
        // the start of an overlap and is not repeated while it lasts.
        var f = new PhysicsFixture();
        var zone = f.Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var log = zone.GameObject.AddComponent<ContactLog>();
        f.Runner(Vector3.Zero);
        for (int i = 0; i < 20; i++) f.World.Step(0.02f);
        Assert.Equal(["enter Player"], log.Journal);
        // No step runs between these two lines, so the world is never stepped with the zone off.
        // Disabling must still forget the overlap at once, which is why the next step reports a
        // second enter with no exit before it.
        zone.Enabled = false;
        zone.Enabled = true;
        for (int i = 0; i < 5; i++) f.World.Step(0.02f);
        Assert.Equal(["enter Player", "enter Player"], log.Journal);
    }

    /// <summary>
    /// With half a side of 1, a box centred at x = 1.45 has its face at 0.45, within the radius of
    /// 0.5, and at 1.55 it has it at 0.55, outside. Turned by 45 degrees, a corner reaches 1.414
    /// from the centre: 1.85 leaves 0.436, 1.98 leaves 0.566. A turned face at (1.05, 1.05) is
    /// 1.485 - 1 = 0.485 away. Off the square corner at (0.45, 0.45) the distance is 0.636, so the
    /// runner must be tested as round, not as a square; the north-west corner at 0.3 each way is
    /// only 0.424 away.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> TriggerPlacements() => new()
    {
        // name, the trigger's centre (a 2 x 2 x 2 box), its yaw, whether the runner (radius 0.5, from
        // y = 0 to 2 at the origin) is inside it
        { "around it", new Vector3(0.5f, 1, 0), 0f, true },
        { "beside it, reaching in", new Vector3(1.45f, 1, 0), 0f, true },
        { "beside it, just clear", new Vector3(1.55f, 1, 0), 0f, false },
        { "above its head, reaching down", new Vector3(0, 2.95f, 0), 0f, true },
        { "above its head, just clear", new Vector3(0, 3.05f, 0), 0f, false },
        { "turned, a corner reaching in", new Vector3(1.85f, 1, 0), 45f, true },
        { "turned, a corner just clear", new Vector3(1.98f, 1, 0), 45f, false },
        { "turned, a face reaching in", new Vector3(1.05f, 1, 1.05f), 45f, true },
        { "turned, a face just clear", new Vector3(1.1f, 1, 1.1f), 45f, false },
        { "diagonally off a square corner, clear", new Vector3(1.45f, 1, 1.45f), 0f, false },
        // The runner stands on grid lines (x = 0, z = 0): a trigger reaching in from any side is found.
        { "west of it, reaching in", new Vector3(-1.45f, 1, 0), 0f, true },
        { "north of it, reaching in", new Vector3(0, 1, -1.45f), 0f, true },
        { "south of it, reaching in", new Vector3(0, 1, 1.45f), 0f, true },
        { "north-west, a corner reaching in", new Vector3(-1.3f, 1, -1.3f), 0f, true },
    };

    [Theory]
    [MemberData(nameof(TriggerPlacements))]
    public void A_trigger_is_entered_when_it_overlaps_the_runner(string name, Vector3 center, float yaw, bool inside)
    {
        var f = new PhysicsFixture();
        var zone = f.Box("Zone", center, new Vector3(2, 2, 2), yaw, trigger: true);
        var log = zone.GameObject.AddComponent<ContactLog>();
        f.Runner(Vector3.Zero);
        // A single step is enough, since a runner that already overlaps a trigger is entered
        // without either of them moving.
        f.World.Step(0.02f);
        Assert.True((log.Journal.Count == 1) == inside, $"{name}: {string.Join(", ", log.Journal)}");
    }

    [Fact]
    public void A_trigger_moved_onto_a_standing_runner_is_entered_and_moved_away_is_left()
    {
        var f = new PhysicsFixture();
        // The zone starts far from the runner, so the first step has to leave the journal empty
        // and the later enter can come only from the move.
        var zone = f.Box("Zone", new Vector3(30, 1, -30), new Vector3(2, 2, 2), trigger: true);
        var log = zone.GameObject.AddComponent<ContactLog>();
        f.Runner(new Vector3(-7, 0, 5));
        f.World.Step(0.02f);
        Assert.Empty(log.Journal);
        // Setting the transform is all the test does: the collider has to follow it, or the next
        // step would look for the zone at its old place.
        zone.Transform.Position = new Vector3(-7, 1, 5);
        f.World.Step(0.02f);
        Assert.Equal(["enter Player"], log.Journal);
        // Turned on the spot it still holds the runner; moved one cell off, it lets go.
        zone.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        f.World.Step(0.02f);
        Assert.Equal(["enter Player"], log.Journal);
        // The box is now centred 4 units from the runner. Even turned by 30 degrees it reaches
        // less than 1.5 units from its centre, so the overlap is over and one exit is due.
        zone.Transform.Position = new Vector3(-3, 1, 5);
        f.World.Step(0.02f);
        Assert.Equal(["enter Player", "exit Player"], log.Journal);
    }

    /// <summary>Switches off a collider when its object's trigger is entered.</summary>
    private sealed class SwitchOff : Component
    {
        /// <summary>
        /// Null until the test assigns it, after AddComponent has returned; an entry before that
        /// does nothing.
        /// </summary>
        public Collider? Target;
        /// <summary>
        /// Runs in the middle of a step, so the collider leaves the physics world while that step
        /// is still working through its contacts.
        /// </summary>
        protected override void OnTriggerEnter(Component other) { if (Target is not null) Target.Enabled = false; }
    }

    [Fact]
    public void A_trigger_that_switches_itself_off_on_entry_leaves_the_others_entered()
    {
        // Disabling A during its own enter event takes it out of what the step is working on. B
        // and C must not be skipped or entered twice because of that.
        var f = new PhysicsFixture();
        var logs = new List<ContactLog>();
        var zones = new List<BoxCollider>();
        // The three boxes share one place, so the runner enters them all in the same step and the
        // removal of A falls among the other entries.
        foreach (var name in new[] { "A", "B", "C" })
        {
            var z = f.Box(name, new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true);
            zones.Add(z);
            logs.Add(z.GameObject.AddComponent<ContactLog>());
        }
        zones[0].GameObject.AddComponent<SwitchOff>().Target = zones[0];
        var runner = f.Runner(Vector3.Zero).GameObject.AddComponent<ContactLog>();
        f.World.Step(0.02f);
        // The second step would show a repeated enter if removing A had disturbed the overlaps
        // remembered for B and C.
        f.World.Step(0.02f);
        Assert.All(logs, l => Assert.Equal(["enter Player"], l.Journal));
        // The runner heard of the two that stayed; the one switched off went before it was told.
        Assert.Equal(["enter B", "enter C"], runner.Journal.Order().ToArray());
        // The fixture's floor is a box too: floor, B and C make 3, and the disabled A no longer
        // counts.
        Assert.Equal(3, f.World.Physics.BoxCount);
    }

    [Fact]
    public void A_runner_switched_off_by_a_trigger_leaves_the_next_runner_its_own_entry()
    {
        // Here it is the runner that disappears during the step. Its removal must neither skip the
        // second runner nor mix up which overlaps belong to whom, so the second one stands in a
        // zone of its own 20 units away.
        var f = new PhysicsFixture();
        var trap = f.Box("Trap", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var first = f.Runner(Vector3.Zero, "First");
        // A CharacterController is a Collider as well, so the same component can switch off a
        // runner.
        trap.GameObject.AddComponent<SwitchOff>().Target = first;
        var zone = f.Box("Zone", new Vector3(20, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var second = f.Runner(new Vector3(20, 0, 0), "Second").GameObject.AddComponent<ContactLog>();
        f.World.Step(0.02f);
        Assert.False(first.Enabled);
        // A disabled runner leaves the count, so only the second one remains.
        Assert.Equal(1, f.World.Physics.ControllerCount);
        Assert.Equal(["enter Second"], zoneLog.Journal);
        Assert.Equal(["enter Zone"], second.Journal);
    }

    [Fact]
    public void A_runner_switched_off_inside_a_trigger_and_on_again_enters_it_anew()
    {
        // Unlike a collider toggled between two steps, this runner is absent for a whole step.
        // That step adds no exit to the journal, and switching the runner on again starts a fresh
        // overlap.
        var f = new PhysicsFixture();
        var zone = f.Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var log = zone.GameObject.AddComponent<ContactLog>();
        var cc = f.Runner(Vector3.Zero);
        f.World.Step(0.02f);
        cc.Enabled = false;
        f.World.Step(0.02f);
        cc.Enabled = true;
        f.World.Step(0.02f);
        Assert.Equal(["enter Player", "enter Player"], log.Journal);
    }

    [Fact]
    public void Two_boxes_on_one_object_follow_it_after_either_is_switched_off()
    {
        var f = new PhysicsFixture();
        var go = f.Scene.Create("Gate");
        go.Transform.Position = new Vector3(5, 1, 0);
        var first = go.AddComponent<BoxCollider>();
        first.Size = new Vector3(1, 2, 1);
        var second = go.AddComponent<BoxCollider>();
        second.Size = new Vector3(1, 2, 1);
        // Center is an offset from the object, so this box lies at z = 3 while the first lies at z
        // = 0. A ray along either line therefore tells which of the two is present and where.
        second.Center = new Vector3(0, 0, 3);
        var physics = f.World.Physics;
        // The fixture's floor and the two boxes of the gate.
        Assert.Equal(3, physics.BoxCount);
        // No step runs in this test, so ray casts must see a box's new place as soon as its object
        // has moved. The distance is the centre's x less half the width: 5 - 0.5 = 4.5.
        Assert.True(physics.Raycast(new Vector3(0, 1, 3), Vector3.UnitX, out var h, 20f));
        Assert.Equal(4.5f, h.Distance, 0.001f);

        // The first box (the one told of the object's moves) is switched off; the second still follows.
        first.Enabled = false;
        Assert.Equal(2, physics.BoxCount);
        go.Transform.Position = new Vector3(9, 1, 0);
        Assert.True(physics.Raycast(new Vector3(0, 1, 3), Vector3.UnitX, out h, 20f));
        Assert.Equal(8.5f, h.Distance, 0.001f);
        // The remaining box covers z = 2.5 to 3.5 only, so a ray along z = 0 finds nothing once
        // the first box is off.
        Assert.False(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out _, 20f));
        // Back on, it follows too; and with the other one switched off, it still does.
        first.Enabled = true;
        go.Transform.Position = new Vector3(12, 1, 0);
        Assert.True(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out h, 20f));
        Assert.Equal(11.5f, h.Distance, 0.001f);
        Assert.True(physics.Raycast(new Vector3(0, 1, 3), Vector3.UnitX, out h, 20f));
        Assert.Equal(11.5f, h.Distance, 0.001f);
        second.Enabled = false;
        go.Transform.Position = new Vector3(15, 1, 0);
        Assert.True(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out h, 20f));
        Assert.Equal(14.5f, h.Distance, 0.001f);
        Assert.False(physics.Raycast(new Vector3(0, 1, 3), Vector3.UnitX, out _, 20f));
    }

    [Fact]
    public void A_ray_finds_the_nearest_of_several_in_its_path_whatever_order_they_were_made_in()
    {
        // Without the floor, the downward ray can meet only the two wide boxes.
        var f = new PhysicsFixture(floor: false);
        // Made far to near: in one grid cell, across cells, two boxes as wide as the maze, two runners.
        f.Box("Cell far", new Vector3(3.5f, 1, 0.5f), new Vector3(0.2f, 2, 0.2f));
        f.Box("Cell near", new Vector3(2.5f, 1, 0.5f), new Vector3(0.2f, 2, 0.2f));
        f.Box("Wide far", new Vector3(0, -3, 0), new Vector3(400, 1, 400));
        f.Box("Wide near", new Vector3(0, -1, 0), new Vector3(400, 1, 400));
        f.Runner(new Vector3(-20, 0, 0.5f), "Runner far");
        f.Runner(new Vector3(-10, 0, 0.5f), "Runner near");
        f.World.Step(0.02f);
        var physics = f.World.Physics;
        // The near faces lie at x = 2.4 and 3.4. The box made first is the farther one, so
        // returning the first hit found would give the wrong answer.
        Assert.True(physics.Raycast(new Vector3(0, 1, 0.5f), Vector3.UnitX, out var h, 50f));
        Assert.Equal("Cell near", h.Collider.Name);
        Assert.True(physics.Raycast(new Vector3(30, 1, 0.5f), -Vector3.UnitY, out h, 50f));
        Assert.Equal("Wide near", h.Collider.Name);
        // The upper wide box has its top at y = -0.5, which is 1.5 below the ray's origin at y =
        // 1.
        Assert.Equal(1.5f, h.Distance, 0.001f);
        Assert.True(physics.Raycast(new Vector3(0, 1, 0.5f), -Vector3.UnitX, out h, 50f));
        Assert.Equal("Runner near", h.Collider.Name);
        // The nearer runner stands at x = -10 with a radius of 0.5, so its surface is met at x =
        // -9.5.
        Assert.Equal(9.5f, h.Distance, 0.001f);
    }

    /// <summary>
    /// Expected distances follow from the scene built in the test below. Rays that start at (0, 1,
    /// 0) begin inside the runner and must pass out of it without a hit. The turned box shows a
    /// corner to the ray at z = 30 - 1.414, hence 10 - 1.414 from z = 20. The runner's head is a
    /// half sphere centred at y = 1.5: at x = 0.1 its surface is 0.49 above that centre, so from y
    /// = 2.5 the ray travels 1 - 0.49 = 0.51.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, string?, float, Vector3> Rays() => new()
    {
        // name, origin, direction, max distance, expected collider (null: none), expected distance, expected
        // normal (zero: not checked, as where a ray meets a corner)
        { "no direction", new Vector3(0, 1, 0), Vector3.Zero, 10f, null, 0f, Vector3.Zero },
        { "no length", new Vector3(0, 1, 0), Vector3.UnitX, 0f, null, 0f, Vector3.Zero },
        { "a negative length", new Vector3(0, 1, 0), Vector3.UnitX, -10f, null, 0f, Vector3.Zero },
        { "a length that is not a number", new Vector3(0, 1, 0), Vector3.UnitX, float.NaN, null, 0f, Vector3.Zero },
        { "up from inside the floor to the wall", new Vector3(5, -0.5f, 0), Vector3.UnitY, 10f, "Wall", 0.5f, -Vector3.UnitY },
        { "straight at a wall", new Vector3(0, 1, 0), Vector3.UnitX, 10f, "Wall", 4.5f, -Vector3.UnitX },
        { "along the wall's side", new Vector3(5, 1, -10), Vector3.UnitZ, 20f, "Wall", 8f, -Vector3.UnitZ },
        { "short of the wall", new Vector3(0, 1, 0), Vector3.UnitX, 4f, null, 0f, Vector3.Zero },
        { "over the wall", new Vector3(0, 2.5f, 0), Vector3.UnitX, 10f, null, 0f, Vector3.Zero },
        { "down onto the floor", new Vector3(2, 3, 0), -Vector3.UnitY, 10f, "Floor", 3f, Vector3.UnitY },
        { "through the trigger, which is not hit", new Vector3(0, 1, 0), -Vector3.UnitX, 100f, "Far", 79.5f, Vector3.UnitX },
        { "from inside a box, which is not hit", new Vector3(5, 1, 0), Vector3.UnitX, 3f, null, 0f, Vector3.Zero },
        { "at the turned box's corner", new Vector3(0, 1, 20), Vector3.UnitZ, 20f, "Turned", 10f - MathF.Sqrt(2f), Vector3.Zero },
        { "at the runner", new Vector3(0, 1, -10), Vector3.UnitZ, 20f, "Player", 9.5f, -Vector3.UnitZ },
        { "at the runner, out of reach", new Vector3(0, 1, -10), Vector3.UnitZ, 9f, null, 0f, Vector3.Zero },
        { "at the runner from close by", new Vector3(0, 1, -0.8f), Vector3.UnitZ, 9f, "Player", 0.3f, -Vector3.UnitZ },
        { "slanting past the wall's side", new Vector3(0, 1, 2.5f), new Vector3(1, 0, 0.2f), 20f, null, 0f, Vector3.Zero },
        { "beside the runner", new Vector3(0.6f, 1, -10), Vector3.UnitZ, 20f, null, 0f, Vector3.Zero },
        { "up, away from the runner's head", new Vector3(0.1f, 2.5f, 0), Vector3.UnitY, 20f, null, 0f, Vector3.Zero },
        { "down onto the runner's head", new Vector3(0.1f, 2.5f, 0), -Vector3.UnitY, 20f, "Player", 0.5f + 0.5f - MathF.Sqrt(0.25f - 0.01f), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Ray_casts_find_the_nearest_solid_collider(string name, Vector3 origin, Vector3 dir, float max, string? expected, float distance, Vector3 normal)
    {
        var f = new PhysicsFixture();
        f.Box("Wall", new Vector3(5, 1, 0), new Vector3(1, 2, 4));
        f.Box("Zone", new Vector3(-5, 1, 0), new Vector3(1, 2, 4), trigger: true);
        f.Box("Far", new Vector3(-80, 1, 0), new Vector3(1, 2, 4));
        f.Box("Turned", new Vector3(0, 1, 30), new Vector3(2, 2, 2), yawDegrees: 45);
        f.Runner(Vector3.Zero);
        f.World.Step(0.02f);
        bool hit = f.World.Physics.Raycast(origin, dir, out var h, max);
        Assert.True(hit == (expected is not null), $"{name}: hit {(hit ? h.Collider.Name : "nothing")}");
        // A miss ends here, before the direction is normalised: the case with a zero direction
        // would turn into NaN there.
        if (expected is null) return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(distance, h.Distance, 0.01f);
        Assert.Equal(origin + Vector3.Normalize(dir) * distance, h.Point);
        if (normal != Vector3.Zero) Assert.True(Vector3.Distance(normal, h.Normal) < 0.001f, $"{name}: normal {h.Normal}");
    }

    [Fact]
    public void A_ray_may_ask_for_triggers()
    {
        // The zone's near face is 4.5 away and well within reach, so hitTriggers alone decides
        // whether this ray finds it; the cases above pass through a trigger without it.
        var f = new PhysicsFixture();
        f.Box("Zone", new Vector3(-5, 1, 0), new Vector3(1, 2, 4), trigger: true);
        Assert.True(f.World.Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitX, out var h, 10f, hitTriggers: true));
        Assert.Equal("Zone", h.Collider.Name);
    }

    [Fact]
    public void A_large_maze_of_walls_answers_a_long_ray_at_the_far_end()
    {
        // Each box is 0.98 wide, so the neighbours at x = 249 and 251 end at 249.49 and 250.51 and
        // leave the ray's column free.
        var f = new PhysicsFixture(floor: false);
        // A row of 500 wall cells with one gap column at x = 250 that the ray runs down.
        for (int x = 0; x < 500; x++)
            for (int z = 0; z < 500; z += 50)
                if (x != 250) f.Box("w", new Vector3(x, 1, z), Vector3.One * 0.98f);
        f.Box("End", new Vector3(250, 1, 520), new Vector3(1, 2, 1));
        // 499 columns times the 10 rows from z = 0 to 450, plus the end wall. Without a floor
        // nothing else is counted.
        Assert.Equal(499 * 10 + 1, f.World.Physics.BoxCount);
        Assert.True(f.World.Physics.Raycast(new Vector3(250, 1, -5), Vector3.UnitZ, out var h, 1000f));
        Assert.Equal("End", h.Collider.Name);
        // The end wall's near face is at z = 519.5 and the ray starts at z = -5.
        Assert.Equal(524.5f, h.Distance, 0.01f);
    }
}
