using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Play.Runner;

namespace Dervalo.Game.Play.Ghost;

/// <summary>
/// The ghost as the player sees it: the runner's model in the skin of the recorded run, see-through
/// and pale, posed frame by frame. It has no collider, so it crosses no start line or finish and
/// bumps into nothing.
/// </summary>
public sealed class GhostView
{
    /// <summary>See-through and cool, so it never reads as a second player.</summary>
    public static readonly Material Material = new("ghost", new Color(0.72f, 0.86f, 1f, 0.42f)) { Emission = new Color(0.12f, 0.16f, 0.22f) };

    private readonly Transform _armL, _armR, _legL, _legR, _skin;

    private GhostView(GameObject root, Transform skin, Transform armL, Transform armR, Transform legL, Transform legR)
    {
        Root = root; _skin = skin; _armL = armL; _armR = armR; _legL = legL; _legR = legR;
    }

    /// <summary>"Ghost": the model's body and limbs, each on its joint.</summary>
    public GameObject Root { get; }

    public static GhostView Build(Scene scene, int skin)
    {
        var root = scene.Create("Ghost");
        var model = new GameObject("GhostSkin", root.Transform);
        var parts = CharacterModels.PartsFor(skin);
        Part(model, "GhostBody", parts.Body, Vector3.Zero);
        var view = new GhostView(root, model.Transform,
            Part(model, "GhostArmL", parts.ArmL, parts.ShoulderL), Part(model, "GhostArmR", parts.ArmR, parts.ShoulderR),
            Part(model, "GhostLegL", parts.LegL, parts.HipL), Part(model, "GhostLegR", parts.LegR, parts.HipR));
        return view;
    }

    private static Transform Part(GameObject model, string name, Mesh mesh, Vector3 joint)
    {
        var go = new GameObject(name, model.Transform);
        go.Transform.LocalPosition = joint;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Material;
        return go.Transform;
    }

    /// <summary>Stands the ghost as it stood in <paramref name="f"/>.</summary>
    public void Pose(in GhostFrame f)
    {
        Root.Transform.Position = f.Position;
        Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, f.Yaw);
        _skin.LocalPosition = new Vector3(0, f.Lift, 0);
        Swing(_armL, f.ArmL); Swing(_armR, f.ArmR); Swing(_legL, f.LegL); Swing(_legR, f.LegR);
    }

    // As the runner's own pose swings its limbs: about the joint's x axis, positive forward.
    private static void Swing(Transform limb, float degrees) =>
        limb.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathUtil.Deg2Rad);

    /// <summary>The yaw a frame records for a model turned by <paramref name="rotation"/>: its facing (-z) on the ground, as an angle about y.</summary>
    public static float YawOf(Quaternion rotation)
    {
        var f = Vector3.Transform(-Vector3.UnitZ, rotation);
        return MathF.Atan2(-f.X, -f.Z);
    }
}
