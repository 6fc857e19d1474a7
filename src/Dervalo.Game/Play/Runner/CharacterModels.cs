using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;

namespace Dervalo.Game.Play.Runner;

/// <summary>
/// The runner, built from simple solids with vertex colours: one mesh per skin so a skin switch is
/// one object shown and the others hidden. The model faces forward (-z) and stands on y = 0.
/// </summary>
public static class CharacterModels
{
    public const int SkinCount = 10;

    private readonly record struct Look(Color Body, Color Accent, Color Skin, bool Cap);

    // In skin order; each look follows its skin's name (5 the dark business suit, 7 the golden one, 8 the pink one, 10 the orange workwear).
    private static readonly Look[] Looks =
    [
        new(new Color(0.16f, 0.72f, 0.95f), new Color(1f, 0.82f, 0.19f), new Color(1f, 0.8f, 0.65f), true),
        new(new Color(0.95f, 0.75f, 0.35f), new Color(0.7f, 0.35f, 0.15f), new Color(0.85f, 0.62f, 0.45f), true),
        new(new Color(0.25f, 0.35f, 0.8f), new Color(0.9f, 0.9f, 1f), new Color(1f, 0.85f, 0.72f), false),
        new(new Color(0.2f, 0.45f, 1f), new Color(0.1f, 0.1f, 0.3f), new Color(0.6f, 0.42f, 0.3f), true),
        new(new Color(0.15f, 0.15f, 0.2f), new Color(0.5f, 0.85f, 1f), new Color(0.9f, 0.75f, 0.62f), false),
        new(new Color(0.6f, 0.16f, 1f), new Color(0.16f, 1f, 0.79f), new Color(1f, 0.82f, 0.7f), true),
        new(new Color(1f, 0.8f, 0.1f), new Color(0.85f, 0.6f, 0.05f), new Color(1f, 0.85f, 0.7f), false),
        new(new Color(0.95f, 0.3f, 0.55f), new Color(1f, 1f, 1f), new Color(0.95f, 0.76f, 0.62f), true),
        new(new Color(0.7f, 0.9f, 0.95f), new Color(0.3f, 0.6f, 0.75f), new Color(0.95f, 0.8f, 0.68f), true),
        new(new Color(0.9f, 0.3f, 0.12f), new Color(0.25f, 0.2f, 0.2f), new Color(0.75f, 0.55f, 0.4f), false),
    ];

    private static readonly Lazy<Mesh>[] Meshes = Enumerable.Range(0, SkinCount).Select(i => new Lazy<Mesh>(() => Build(i))).ToArray();

    public static readonly Material Material = new("character", Color.White);

    /// <summary>Skin n (1..10).</summary>
    public static Mesh For(int skin) => Meshes[Math.Clamp(skin, 1, SkinCount) - 1].Value;

    /// <summary>A skin cut into a body and four limbs, each limb's mesh hanging from its joint, so
    /// the limbs can swing. Joints are in the model's space (facing -z, feet on y = 0).</summary>
    public sealed record Parts(Mesh Body, Mesh ArmL, Mesh ArmR, Mesh LegL, Mesh LegR,
        Vector3 ShoulderL, Vector3 ShoulderR, Vector3 HipL, Vector3 HipR);

    public const string BodyName = "Body", ArmLName = "ArmL", ArmRName = "ArmR", LegLName = "LegL", LegRName = "LegR";

    private static readonly Lazy<Parts>[] PartSets = Enumerable.Range(0, SkinCount).Select(i => new Lazy<Parts>(() => BuildParts(i))).ToArray();

    public static Parts PartsFor(int skin) => PartSets[Math.Clamp(skin, 1, SkinCount) - 1].Value;

    /// <summary>Builds skin n as an object with its body and limbs as children, named for the pose to find.</summary>
    public static GameObject BuildJointed(int skin, Transform parent)
    {
        var parts = PartsFor(skin);
        var root = new GameObject("Skin" + skin, parent);
        Part(root, BodyName, parts.Body, Vector3.Zero);
        Part(root, ArmLName, parts.ArmL, parts.ShoulderL);
        Part(root, ArmRName, parts.ArmR, parts.ShoulderR);
        Part(root, LegLName, parts.LegL, parts.HipL);
        Part(root, LegRName, parts.LegR, parts.HipR);
        return root;
    }

    private static void Part(GameObject root, string name, Mesh mesh, Vector3 joint)
    {
        var go = new GameObject(name, root.Transform);
        go.Transform.LocalPosition = joint;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.Material = Material;
    }

    private static Parts BuildParts(int index)
    {
        var look = Looks[index];
        // Built facing +z like the whole model, then turned to face -z; joints turn with it.
        var turn = Matrix4x4.CreateRotationY(MathF.PI);
        Vector3 Turned(Vector3 v) => Vector3.Transform(v, turn);

        var leg = new MeshBuilder[2];
        var arm = new MeshBuilder[2];
        for (int side = 0; side < 2; side++)
        {
            float sx = side == 0 ? -1 : 1;
            var l = leg[side] = new MeshBuilder();
            l.VertexColor = Color.Lerp(look.Body, Color.Black, 0.45f);
            l.Cylinder(new Vector3(0, -0.55f, 0), 0.11f, 0.12f, 0.55f, 10);
            l.VertexColor = look.Accent;
            l.Box(new Vector3(0, 0.05f - 0.55f, 0.05f), new Vector3(0.2f, 0.1f, 0.32f));
            var a = arm[side] = new MeshBuilder();
            a.VertexColor = look.Body;
            a.Cylinder(Vector3.Zero, 0.08f, 0.09f, 0.55f, 8, Matrix4x4.CreateRotationZ(MathF.PI - sx * 0.18f));
            a.VertexColor = look.Skin;
            a.Sphere(new Vector3(sx * 0.09f, -0.52f, 0), 0.09f, 6, 8);
        }

        var body = new MeshBuilder();
        Torso(body, look);
        Head(body, look);
        string n = "character_skin" + (index + 1);
        return new Parts(
            body.Build(n + "_body").Transformed(turn),
            arm[0].Build(n + "_arm_l").Transformed(turn), arm[1].Build(n + "_arm_r").Transformed(turn),
            leg[0].Build(n + "_leg_l").Transformed(turn), leg[1].Build(n + "_leg_r").Transformed(turn),
            Turned(new Vector3(-0.34f, 1.1f, 0)), Turned(new Vector3(0.34f, 1.1f, 0)),
            Turned(new Vector3(-0.14f, 0.55f, 0)), Turned(new Vector3(0.14f, 0.55f, 0)));
    }

    /// <summary>The body and its belt, the same on the whole model and the jointed one.</summary>
    private static void Torso(MeshBuilder mb, Look look)
    {
        mb.VertexColor = look.Body;
        mb.Cylinder(new Vector3(0, 0.5f, 0), 0.3f, 0.26f, 0.62f, 16);
        mb.Sphere(new Vector3(0, 1.1f, 0), 0.26f, 8, 16);
        mb.VertexColor = look.Accent;
        mb.Cylinder(new Vector3(0, 0.55f, 0), 0.305f, 0.3f, 0.08f, 16);
    }

    /// <summary>The head with its eyes, mouth and cap or hair.</summary>
    private static void Head(MeshBuilder mb, Look look)
    {
        mb.VertexColor = look.Skin;
        mb.Sphere(new Vector3(0, 1.55f, 0), 0.3f, 12, 18);
        mb.VertexColor = new Color(0.05f, 0.05f, 0.08f);
        mb.Sphere(new Vector3(-0.1f, 1.6f, 0.26f), 0.045f, 6, 8);
        mb.Sphere(new Vector3(0.1f, 1.6f, 0.26f), 0.045f, 6, 8);
        mb.VertexColor = new Color(0.85f, 0.35f, 0.35f);
        mb.Box(new Vector3(0, 1.46f, 0.27f), new Vector3(0.12f, 0.03f, 0.03f));
        mb.VertexColor = look.Accent;
        if (look.Cap)
        {
            mb.Cylinder(new Vector3(0, 1.72f, 0), 0.31f, 0.27f, 0.16f, 18);
            mb.Box(new Vector3(0, 1.74f, 0.28f), new Vector3(0.36f, 0.04f, 0.22f));
        }
        else
        {
            mb.Sphere(new Vector3(0, 1.66f, -0.04f), 0.29f, 8, 16, Matrix4x4.CreateScale(1f, 0.7f, 1f) * Matrix4x4.CreateTranslation(0, 0.5f, 0));
        }
    }

    private static Mesh Build(int index)
    {
        var look = Looks[index];
        var mb = new MeshBuilder();
        // Legs.
        mb.VertexColor = Color.Lerp(look.Body, Color.Black, 0.45f);
        mb.Cylinder(new Vector3(-0.14f, 0, 0), 0.11f, 0.12f, 0.55f, 10);
        mb.Cylinder(new Vector3(0.14f, 0, 0), 0.11f, 0.12f, 0.55f, 10);
        // Shoes.
        mb.VertexColor = look.Accent;
        mb.Box(new Vector3(-0.14f, 0.05f, 0.05f), new Vector3(0.2f, 0.1f, 0.32f));
        mb.Box(new Vector3(0.14f, 0.05f, 0.05f), new Vector3(0.2f, 0.1f, 0.32f));
        Torso(mb, look);
        // Arms, slightly swung as if mid-stride.
        mb.VertexColor = look.Body;
        mb.Cylinder(Vector3.Zero, 0.08f, 0.09f, 0.55f, 8, Matrix4x4.CreateRotationX(0.35f) * Matrix4x4.CreateRotationZ(MathF.PI - 0.18f) * Matrix4x4.CreateTranslation(-0.34f, 1.1f, 0));
        mb.Cylinder(Vector3.Zero, 0.08f, 0.09f, 0.55f, 8, Matrix4x4.CreateRotationX(-0.35f) * Matrix4x4.CreateRotationZ(MathF.PI + 0.18f) * Matrix4x4.CreateTranslation(0.34f, 1.1f, 0));
        mb.VertexColor = look.Skin;
        mb.Sphere(new Vector3(-0.43f, 0.6f, -0.15f), 0.09f, 6, 8);
        mb.Sphere(new Vector3(0.43f, 0.6f, 0.15f), 0.09f, 6, 8);
        Head(mb, look);
        // Built facing +z for readability above; turned to face the engine's forward axis.
        return mb.Build("character_skin" + (index + 1)).Transformed(Matrix4x4.CreateRotationY(MathF.PI));
    }
}
