/*
 * Sets up a running world for the physics tests and adds objects to its active scene on request.
 * The constructor creates the world, steps it once and lays the floor; tests then call Box and
 * Runner and drive the world themselves. ContactLog is attached to an object to record the contact
 * callbacks it gets, in order.
 */
using System.Numerics;
using Dervalo.Engine.Physics;
using Dervalo.Engine.Tests.Core;

namespace Dervalo.Engine.Tests.Physics;

/// <summary>A live scene with a floor, and helpers to add boxes and a runner capsule.</summary>
public sealed class PhysicsFixture
{
    public World World { get; }
    public Scene Scene => World.ActiveScene!;

    public PhysicsFixture(bool floor = true)
    {
        World = TestWorld.With(_ => { });
        World.Step(0f);
        // The box is 1 thick and centred at -0.5, so its top is at y = 0, reaching 100 units each
        // way.
        if (floor) Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
    }

    public BoxCollider Box(string name, Vector3 center, Vector3 size, float yawDegrees = 0, bool trigger = false)
    {
        var go = Scene.Create(name);
        go.Transform.Position = center;
        go.Transform.LocalEulerAngles = new Vector3(0, yawDegrees, 0);
        var b = go.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    public CharacterController Runner(Vector3 feet, string name = "Player")
    {
        var go = Scene.Create(name);
        go.Tag = "Player";
        go.Transform.Position = feet;
        return go.AddComponent<CharacterController>();
    }
}

/// <summary>Writes the trigger and hit calls it receives.</summary>
public sealed class ContactLog : Component
{
    public List<string> Journal = new();
    public bool ThrowOnHit;
    protected override void OnTriggerEnter(Component other) => Journal.Add("enter " + other.Name);
    protected override void OnTriggerExit(Component other) => Journal.Add("exit " + other.Name);
    protected override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        Journal.Add("hit " + hit.Collider.Name);
        // Thrown after the entry is written, so the journal also counts calls that fail.
        if (ThrowOnHit) throw new InvalidOperationException("handler fault");
    }
}
