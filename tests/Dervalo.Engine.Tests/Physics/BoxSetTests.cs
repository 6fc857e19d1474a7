using System.Numerics;
using Dervalo.Engine.Physics;

namespace Dervalo.Engine.Tests.Physics;

public class BoxSetTests
{
    /// <summary>Moves the runner through the world's physics steps, as a controller component would.</summary>
    private sealed class Walker : Component
    {
        public Vector3 Step;
        protected override void FixedUpdate() => GetComponent<CharacterController>()!.Move(Step);
    }

    /// <summary>Which moves touched a wall: a set reports each move's contact with it once, as one collider.</summary>
    private sealed class WallContacts : Component
    {
        public int Move;
        public readonly SortedSet<int> Moves = new();
        protected override void OnControllerColliderHit(ControllerColliderHit hit)
        {
            if (hit.Collider.Name is "Wall" or "Walls") Moves.Add(Move);
        }
    }

    /// <summary>
    /// A little walled field: thin walls on a 3-unit lattice, posts a little thicker than the walls,
    /// some short and some longer than a grid cell, a long wall across the whole field and a low
    /// step, all seeded so each run sees the same boxes.
    /// </summary>
    private static List<BoxShape> Field(int seed)
    {
        var rng = new GameRandom(seed);
        var boxes = new List<BoxShape>();
        for (int i = 0; i < 12; i++)
            for (int j = 0; j < 12; j++)
            {
                var corner = new Vector3(i * 3f - 18, 0, j * 3f - 18);
                if (rng.Value < 0.55f) boxes.Add(new BoxShape(corner + new Vector3(0, 1.1f, 0), new Vector3(0.42f, 2.2f, 0.42f)));
                if (rng.Value < 0.4f) boxes.Add(new BoxShape(corner + new Vector3(1.5f, 1.1f, 0), new Vector3(2.58f, 2.2f, 0.3f)));
                if (rng.Value < 0.4f) boxes.Add(new BoxShape(corner + new Vector3(0, 1.1f, 1.5f), new Vector3(0.3f, 2.2f, 2.58f + rng.Value * 6)));
            }
        // One wall longer than the grid keeps boxes for, and a ledge low enough to step onto.
        boxes.Add(new BoxShape(new Vector3(0, 1.1f, 7.8f), new Vector3(1100f, 2.2f, 0.3f)));
        boxes.Add(new BoxShape(new Vector3(4.5f, 0.1f, 4.5f), new Vector3(2.5f, 0.2f, 2.5f)));
        return boxes;
    }

    /// <summary>The same field in a world of its own, as single boxes or as one set, under a parent placed as given.</summary>
    private static (PhysicsFixture F, Collider Probe) World(List<BoxShape> boxes, bool asSet, Vector3 at, float yaw)
    {
        var f = new PhysicsFixture();
        var parent = f.Scene.Create("Field");
        parent.Transform.Position = at;
        parent.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        if (asSet)
        {
            var set = new GameObject("Walls", parent.Transform).AddComponent<BoxSetCollider>();
            set.SetBoxes(boxes.ToArray());
            return (f, set);
        }
        Collider last = null!;
        foreach (var b in boxes)
        {
            var box = new GameObject("Wall", parent.Transform).AddComponent<BoxCollider>();
            box.Center = b.Center;
            box.Size = b.Size;
            last = box;
        }
        return (f, last);
    }

    public static TheoryData<int, float, float, float> Walks => new()
    {
        // seed, heading (degrees from +x towards +z), the parent's yaw, speed a step
        { 1, 0f, 0f, 0.12f }, { 1, 37f, 0f, 0.12f }, { 2, 90f, 0f, 0.3f }, { 3, 200f, 0f, 0.12f },
        { 4, 315f, 30f, 0.12f }, { 5, 123f, 90f, 0.5f }, { 6, 45f, 17f, 0.08f },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void A_runner_walks_a_set_of_boxes_exactly_as_it_walks_the_same_boxes_one_by_one(int seed, float heading, float yaw, float speed)
    {
        var boxes = Field(seed);
        var at = new Vector3(1.3f, 0, -0.7f);
        var paths = new List<List<Vector3>>();
        var wallHits = new List<SortedSet<int>>();
        foreach (bool asSet in new[] { false, true })
        {
            var (f, _) = World(boxes, asSet, at, yaw);
            var cc = f.Runner(new Vector3(0.4f, 0, 0.4f));
            cc.Radius = 0.4f; cc.Height = 1.8f; cc.Center = new Vector3(0, 0.9f, 0);
            float a = heading * MathF.PI / 180;
            var walker = cc.GameObject.AddComponent<Walker>();
            var contacts = cc.GameObject.AddComponent<WallContacts>();
            var path = new List<Vector3>();
            for (int i = 0; i < 400; i++)
            {
                // Turn a little every second, so the runner meets walls, posts and corners at many angles.
                float turn = a + i / 50 * 0.7f;
                walker.Step = new Vector3(MathF.Cos(turn) * speed, -0.1f, MathF.Sin(turn) * speed);
                contacts.Move = i;
                f.World.Step(0.02f);
                path.Add(cc.Transform.Position);
            }
            paths.Add(path);
            wallHits.Add(contacts.Moves);
        }
        Assert.Equal(paths[0], paths[1]);
        // The walk met walls again and again, in the same moves one way as the other.
        Assert.Equal(wallHits[0], wallHits[1]);
        Assert.True(wallHits[1].Count > 20, $"the runner met the walls in only {wallHits[1].Count} moves");
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 30f)]
    [InlineData(3, 90f)]
    public void Rays_hit_a_set_of_boxes_where_they_hit_the_same_boxes_one_by_one(int seed, float yaw)
    {
        var boxes = Field(seed);
        var at = new Vector3(-2.2f, 0, 3.1f);
        var (single, _) = World(boxes, false, at, yaw);
        var (set, setCollider) = World(boxes, true, at, yaw);
        var rng = new GameRandom(seed + 100);
        int hits = 0;
        for (int k = 0; k < 300; k++)
        {
            var origin = new Vector3(rng.Range(-25f, 25f), rng.Range(0.2f, 3f), rng.Range(-25f, 25f));
            var dir = new Vector3(rng.Range(-1f, 1f), rng.Range(-0.3f, 0.1f), rng.Range(-1f, 1f));
            bool a = single.World.Physics.Raycast(origin, dir, out var ha, 40f);
            bool b = set.World.Physics.Raycast(origin, dir, out var hb, 40f);
            Assert.Equal(a, b);
            if (!a) continue;
            Assert.Equal(ha.Point, hb.Point);
            Assert.Equal(ha.Normal, hb.Normal);
            Assert.Equal(ha.Distance, hb.Distance);
            // A wall of the set is reported as the set; the floor is its own box in both worlds.
            Assert.Equal(ha.Collider.Name == "Wall", hb.Collider == setCollider);
            if (hb.Collider == setCollider) hits++;
        }
        Assert.True(hits > 30, $"only {hits} rays met the walls");
    }

    [Fact]
    public void Moving_the_set_moves_its_boxes_and_switching_it_off_takes_them_away()
    {
        var f = new PhysicsFixture(floor: false);
        var go = f.Scene.Create("Walls");
        var set = go.AddComponent<BoxSetCollider>();
        set.SetBoxes([new BoxShape(new Vector3(0, 1, 0), new Vector3(1, 2, 1)), new BoxShape(new Vector3(10, 1, 0), new Vector3(1, 2, 1))]);
        Assert.Equal(2, f.World.Physics.BoxCount);
        Assert.True(f.World.Physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out var hit));
        Assert.Equal(-0.5f, hit.Point.X, 4);
        Assert.Same(set, hit.Collider);

        go.Transform.Position = new Vector3(0, 0, 7);
        go.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Assert.False(f.World.Physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out _, 30f));
        // Turned a quarter about up, the box ten along x now stands ten along -z from the object.
        Assert.True(f.World.Physics.Raycast(new Vector3(0, 1, -20), Vector3.UnitZ, out hit, 30f));
        Assert.Equal(7 - 10 - 0.5f, hit.Point.Z, 3);
        Assert.Equal(new BoxShape(new Vector3(0, 1, -3), new Vector3(1, 2, 1)), Round(set.WorldBox(1)));

        set.SetBoxes([new BoxShape(Vector3.Zero, Vector3.One)]);
        Assert.Equal(1, f.World.Physics.BoxCount);
        set.Enabled = false;
        Assert.Equal(0, f.World.Physics.BoxCount);
        Assert.False(f.World.Physics.Raycast(new Vector3(0, 0, -20), Vector3.UnitZ, out _, 50f));
    }

    private static BoxShape Round(BoxShape b)
    {
        static Vector3 R(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
        return new BoxShape(R(b.Center), R(b.Size));
    }

    [Fact]
    public void A_runner_hitting_a_set_is_told_the_set_and_a_set_cannot_be_a_trigger()
    {
        var f = new PhysicsFixture();
        var set = f.Scene.Create("Walls").AddComponent<BoxSetCollider>();
        set.SetBoxes([new BoxShape(new Vector3(2, 1, 0), new Vector3(0.3f, 2, 4))]);
        var cc = f.Runner(Vector3.Zero);
        var log = cc.GameObject.AddComponent<ContactLog>();
        cc.GameObject.AddComponent<Walker>().Step = new Vector3(0.1f, -0.05f, 0);
        for (int i = 0; i < 40; i++) f.World.Step(0.02f);
        Assert.Contains("hit Walls", log.Journal);
        Assert.True(cc.Transform.Position.X < 2 - 0.15f - cc.Radius + 0.01f, $"the runner went through to {cc.Transform.Position}");
        Assert.Throws<InvalidOperationException>(() => set.IsTrigger = true);
        Assert.False(set.IsTrigger);
    }

    [Fact]
    public void Boxes_given_before_the_scene_wakes_are_placed_once_and_found_when_it_does()
    {
        var world = new World(new WorldOptions());
        BoxSetCollider set = null!;
        world.Scenes.Register(0, "maze", scene =>
        {
            var root = scene.Create("Maze");
            root.Transform.Position = new Vector3(100, 0, 0);
            set = new GameObject("WallCollider", root.Transform).AddComponent<BoxSetCollider>();
            set.SetBoxes([new BoxShape(new Vector3(0, 1, 0), new Vector3(2, 2, 2))]);
        });
        world.Scenes.LoadScene(0);
        Assert.Equal(0, world.Physics.BoxCount);
        world.Step(0.02f);
        Assert.Equal(1, world.Physics.BoxCount);
        Assert.Equal(new Vector3(100, 1, 0), set.WorldBox(0).Center);
        Assert.True(world.Physics.Raycast(new Vector3(90, 1, 0), Vector3.UnitX, out var hit));
        Assert.Equal(99f, hit.Point.X, 4);
    }
}
