using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;

namespace Dervalo.Game.Play.Runner;

/// <summary>
/// The runner in its ten skins, modelled in code from rounded, smoothly shaded solids with vertex
/// colours: a head with eyes, brows, nose, mouth and ears, a rounded body, arms with hands, legs with
/// shoes. Each skin has its own headwear and outfit (a cap, an afro, spiky hair, an officer's cap, a
/// suit and briefcase, a quiff and sunglasses, a crown and cape, pigtails and a skirt, a space helmet
/// and backpack, a hard hat and a high-visibility vest), so the ten stand apart by their outline and
/// not by colour alone. The model faces forward (-z) and stands on y = 0, about 1.9 tall.
/// <para>
/// A skin's meshes are made the first time it is shown and kept for the rest of the run: a scene holds
/// all ten skins, but builds only the ones a player sees.
/// </para>
/// </summary>
public static class CharacterModels
{
    public const int SkinCount = 10;

    /// <summary>What a skin wears on its head.</summary>
    private enum Headwear { Cap, Afro, Spikes, OfficerCap, Slick, Quiff, Crown, Pigtails, SpaceHelmet, HardHat }

    /// <summary>What a skin adds to its outfit.</summary>
    [Flags]
    private enum Extras
    {
        None = 0, Belt = 1, Headband = 2, Epaulettes = 4, Tie = 8, Briefcase = 16, Sunglasses = 32,
        Cape = 64, Skirt = 128, Backpack = 256, Vest = 512, Gloves = 1024, Scarf = 2048,
    }

    private readonly record struct Look(
        Color Shirt, Color Sleeves, Color Trousers, Color Shoes, Color Skin, Color Hair, Color Accent, Headwear Head, Extras Extras);

    // In skin order; each look follows its skin's name.
    private static readonly Look[] Looks =
    [
        // 1 MAZE: the runner as the game shows it first, in its blue shirt, yellow cap and a red scarf flying behind.
        new(new(0.16f, 0.6f, 0.95f), new(0.16f, 0.6f, 0.95f), new(0.15f, 0.22f, 0.45f), new(0.96f, 0.96f, 0.96f), new(1f, 0.8f, 0.65f),
            new(0.35f, 0.2f, 0.1f), new(1f, 0.82f, 0.19f), Headwear.Cap, Extras.Belt | Extras.Scarf),
        // 2 AFROMAZE: a big round afro with a headband, in desert orange.
        new(new(0.95f, 0.55f, 0.2f), new(0.95f, 0.55f, 0.2f), new(0.38f, 0.24f, 0.13f), new(0.92f, 0.82f, 0.58f), new(0.55f, 0.36f, 0.24f),
            new(0.16f, 0.09f, 0.05f), new(0.95f, 0.2f, 0.3f), Headwear.Afro, Extras.Headband),
        // 3 CRAZYMAZY: lime spikes every way, purple and green.
        new(new(0.55f, 0.2f, 0.85f), new(0.55f, 0.2f, 0.85f), new(0.2f, 0.72f, 0.35f), new(1f, 0.85f, 0.1f), new(1f, 0.85f, 0.72f),
            new(0.45f, 1f, 0.25f), new(1f, 0.85f, 0.1f), Headwear.Spikes, Extras.None),
        // 4 MAJORMAZE: an officer's peaked cap, olive uniform, gold on the shoulders.
        new(new(0.32f, 0.4f, 0.22f), new(0.32f, 0.4f, 0.22f), new(0.26f, 0.33f, 0.18f), new(0.08f, 0.08f, 0.08f), new(0.62f, 0.44f, 0.32f),
            new(0.2f, 0.15f, 0.1f), new(0.98f, 0.78f, 0.2f), Headwear.OfficerCap, Extras.Epaulettes | Extras.Belt),
        // 5 BUSINESSMAZE: a dark suit, red tie, neat hair and a briefcase.
        new(new(0.16f, 0.17f, 0.22f), new(0.16f, 0.17f, 0.22f), new(0.16f, 0.17f, 0.22f), new(0.1f, 0.07f, 0.05f), new(0.92f, 0.76f, 0.63f),
            new(0.25f, 0.18f, 0.12f), new(0.85f, 0.12f, 0.15f), Headwear.Slick, Extras.Tie | Extras.Briefcase),
        // 6 COOLMAZE: a tall black quiff, sunglasses, a purple jacket and teal shoes.
        new(new(0.6f, 0.16f, 1f), new(0.6f, 0.16f, 1f), new(0.1f, 0.1f, 0.14f), new(0.16f, 1f, 0.79f), new(1f, 0.82f, 0.7f),
            new(0.08f, 0.07f, 0.09f), new(0.05f, 0.05f, 0.07f), Headwear.Quiff, Extras.Sunglasses),
        // 7 GOLDENON: all gold, with a crown and a red cape.
        new(new(1f, 0.8f, 0.12f), new(1f, 0.8f, 0.12f), new(0.88f, 0.62f, 0.06f), new(0.55f, 0.3f, 0.05f), new(1f, 0.85f, 0.7f),
            new(0.95f, 0.75f, 0.3f), new(0.78f, 0.08f, 0.16f), Headwear.Crown, Extras.Cape),
        // 8 PINKYMAZEY: pink pigtails and a pink skirt.
        new(new(0.95f, 0.3f, 0.55f), new(0.95f, 0.3f, 0.55f), new(0.98f, 0.95f, 0.98f), new(0.85f, 0.15f, 0.4f), new(0.95f, 0.76f, 0.62f),
            new(0.98f, 0.5f, 0.72f), new(1f, 0.62f, 0.8f), Headwear.Pigtails, Extras.Skirt),
        // 9 SPACEMAZE: a white suit, a round helmet open at the face, a backpack.
        new(new(0.93f, 0.94f, 0.97f), new(0.93f, 0.94f, 0.97f), new(0.9f, 0.91f, 0.95f), new(0.42f, 0.46f, 0.52f), new(0.95f, 0.8f, 0.68f),
            new(0.3f, 0.2f, 0.12f), new(0.95f, 0.42f, 0.1f), Headwear.SpaceHelmet, Extras.Backpack | Extras.Gloves),
        // 10 WORKIMAZE: a yellow hard hat and an orange high-visibility vest over blue workwear.
        new(new(1f, 0.45f, 0.05f), new(0.25f, 0.38f, 0.66f), new(0.22f, 0.32f, 0.56f), new(0.42f, 0.26f, 0.12f), new(0.75f, 0.55f, 0.4f),
            new(0.2f, 0.14f, 0.1f), new(1f, 0.86f, 0.1f), Headwear.HardHat, Extras.Vest | Extras.Belt),
    ];

    public static readonly Material Material = new("character", Color.White);

    /// <summary>A skin cut into a body and four limbs, each limb's mesh hanging from its joint, so
    /// the limbs can swing. Joints are in the model's space (facing -z, feet on y = 0).</summary>
    public sealed record Parts(Mesh Body, Mesh ArmL, Mesh ArmR, Mesh LegL, Mesh LegR,
        Vector3 ShoulderL, Vector3 ShoulderR, Vector3 HipL, Vector3 HipR)
    {
        public IEnumerable<Mesh> Meshes => [Body, ArmL, ArmR, LegL, LegR];
        public int TriangleCount => Meshes.Sum(m => m.TriangleCount);
    }

    public const string BodyName = "Body", ArmLName = "ArmL", ArmRName = "ArmR", LegLName = "LegL", LegRName = "LegR";

    private static readonly Lazy<Parts>[] PartSets = Enumerable.Range(0, SkinCount).Select(i => new Lazy<Parts>(() => BuildParts(i))).ToArray();

    /// <summary>Skin n (1..10), built on first use.</summary>
    public static Parts PartsFor(int skin) => PartSets[Math.Clamp(skin, 1, SkinCount) - 1].Value;

    /// <summary>Whether skin n's meshes have been made in this run.</summary>
    public static bool IsBuilt(int skin) => PartSets[Math.Clamp(skin, 1, SkinCount) - 1].IsValueCreated;

    /// <summary>
    /// Skin n as an object with its body and limbs as children, named for the pose to find. Shown
    /// (<paramref name="shown"/>) it gets its meshes at once; hidden it gets them when first shown.
    /// </summary>
    public static GameObject BuildJointed(int skin, Transform parent, bool shown = true)
    {
        var root = new GameObject("Skin" + skin, parent);
        // Hidden while it is put together, so nothing under it wakes before it is complete.
        root.SetActive(false);
        var joints = Joints;
        Part(root, BodyName, Vector3.Zero);
        Part(root, ArmLName, joints.ShoulderL);
        Part(root, ArmRName, joints.ShoulderR);
        Part(root, LegLName, joints.HipL);
        Part(root, LegRName, joints.HipR);
        root.AddComponent<SkinMeshes>().skin = skin;
        root.SetActive(shown);
        return root;
    }

    private static void Part(GameObject root, string name, Vector3 joint)
    {
        var go = new GameObject(name, root.Transform);
        go.Transform.LocalPosition = joint;
        go.AddComponent<MeshRenderer>().Material = Material;
    }

    /// <summary>Gives a jointed skin its meshes the first time it is shown.</summary>
    public sealed class SkinMeshes : Component
    {
        public int skin;

        protected override void Awake()
        {
            var parts = PartsFor(skin);
            Set(BodyName, parts.Body); Set(ArmLName, parts.ArmL); Set(ArmRName, parts.ArmR); Set(LegLName, parts.LegL); Set(LegRName, parts.LegR);
        }

        private void Set(string name, Mesh mesh)
        {
            if (Transform.Find(name)?.GameObject.GetComponent<MeshRenderer>() is { } r) r.Mesh = mesh;
        }
    }

    // The build faces +z (the face is at +z), then turns half round to face the engine's forward (-z).
    private static readonly Matrix4x4 Turn = Matrix4x4.CreateRotationY(MathF.PI);
    private static Vector3 Turned(Vector3 v) => Vector3.Transform(v, Turn);

    private const float ShoulderX = 0.33f, ShoulderY = 1.1f, HipX = 0.13f, HipY = 0.6f;
    private static readonly Vector3 HeadAt = new(0, 1.5f, 0);
    private static readonly Vector3 HeadRadii = new(0.3f, 0.3f, 0.285f);

    /// <summary>The joints, the same for every skin.</summary>
    private static (Vector3 ShoulderL, Vector3 ShoulderR, Vector3 HipL, Vector3 HipR) Joints =>
        (Turned(new(-ShoulderX, ShoulderY, 0)), Turned(new(ShoulderX, ShoulderY, 0)), Turned(new(-HipX, HipY, 0)), Turned(new(HipX, HipY, 0)));

    private static Parts BuildParts(int index)
    {
        var look = Looks[index];
        var arms = new MeshBuilder[2];
        var legs = new MeshBuilder[2];
        for (int side = 0; side < 2; side++)
        {
            float sx = side == 0 ? -1 : 1;
            arms[side] = Arm(look, sx);
            legs[side] = Leg(look);
        }
        var body = new MeshBuilder();
        Torso(body, look);
        Head(body, look);
        Headgear(body, look);
        string n = "character_skin" + (index + 1);
        var j = Joints;
        return new Parts(
            body.Build(n + "_body").Transformed(Turn),
            arms[0].Build(n + "_arm_l").Transformed(Turn), arms[1].Build(n + "_arm_r").Transformed(Turn),
            legs[0].Build(n + "_leg_l").Transformed(Turn), legs[1].Build(n + "_leg_r").Transformed(Turn),
            j.ShoulderL, j.ShoulderR, j.HipL, j.HipR);
    }

    /// <summary>An arm hanging from its shoulder (the origin): a round shoulder, the sleeve, the hand; the briefcase in the right one.</summary>
    private static MeshBuilder Arm(Look look, float sx)
    {
        var a = new MeshBuilder();
        a.VertexColor = look.Sleeves;
        a.Ellipsoid(Vector3.Zero, new Vector3(0.095f), 4, 8);
        var wrist = new Vector3(sx * 0.06f, -0.42f, 0.02f);
        a.Capsule(wrist, Vector3.Zero, 0.07f, 2, 8, 0.082f);
        a.VertexColor = look.Extras.HasFlag(Extras.Gloves) ? look.Shoes : look.Skin;
        var hand = wrist + new Vector3(sx * 0.01f, -0.08f, 0);
        a.Ellipsoid(hand, new Vector3(0.075f, 0.088f, 0.08f), 5, 8);
        // The thumb, toward the front.
        a.Ellipsoid(hand + new Vector3(-sx * 0.05f, 0.02f, 0.05f), new Vector3(0.03f, 0.045f, 0.03f), 3, 6);
        if (look.Extras.HasFlag(Extras.Briefcase) && sx > 0)
        {
            a.VertexColor = new Color(0.45f, 0.28f, 0.12f);
            a.Box(hand + new Vector3(0.02f, -0.2f, 0), new Vector3(0.1f, 0.26f, 0.36f));
            a.VertexColor = new Color(0.85f, 0.7f, 0.3f);
            a.Box(hand + new Vector3(0.02f, -0.1f, 0.12f), new Vector3(0.11f, 0.03f, 0.03f));
        }
        return a;
    }

    /// <summary>A leg hanging from its hip (the origin): the trouser leg and a rounded shoe, its toe forward.</summary>
    private static MeshBuilder Leg(Look look)
    {
        var l = new MeshBuilder();
        l.VertexColor = look.Trousers;
        l.Capsule(new Vector3(0, -0.5f, 0), new Vector3(0, -0.02f, 0), 0.088f, 2, 8, 0.1f);
        l.VertexColor = look.Shoes;
        l.Ellipsoid(new Vector3(0, 0.075f - HipY, 0.05f), new Vector3(0.1f, 0.08f, 0.165f), 5, 10);
        return l;
    }

    /// <summary>The rounded body: chest, hips and neck, and the outfit's extras on it.</summary>
    private static void Torso(MeshBuilder mb, Look look)
    {
        var flat = Matrix4x4.CreateScale(1f, 1f, 0.78f);
        mb.VertexColor = look.Shirt;
        mb.Lathe(
        [
            new(0f, 1.235f), new(0.09f, 1.23f), new(0.17f, 1.2f), new(0.235f, 1.14f), new(0.268f, 1.05f), new(0.272f, 0.93f),
            new(0.262f, 0.82f), new(0.25f, 0.72f), new(0.245f, 0.66f), new(0f, 0.64f),
        ], 14, flat);
        mb.VertexColor = look.Trousers;
        mb.Ellipsoid(new Vector3(0, 0.64f, 0), new Vector3(0.245f, 0.12f, 0.19f), 5, 12);
        mb.VertexColor = look.Skin;
        mb.Capsule(new Vector3(0, 1.16f, 0), new Vector3(0, 1.32f, 0), 0.075f, 1, 8);
        var x = look.Extras;
        if (x.HasFlag(Extras.Belt))
        {
            mb.VertexColor = look.Head == Headwear.Cap ? look.Accent : new Color(0.3f, 0.2f, 0.1f);
            mb.Torus(0.25f, 0.028f, 16, 4, Matrix4x4.CreateScale(1f, 1f, 0.8f) * Matrix4x4.CreateTranslation(0, 0.7f, 0));
        }
        if (x.HasFlag(Extras.Tie))
        {
            // A white collar and the tie down the shirt front.
            mb.VertexColor = new Color(0.96f, 0.96f, 0.96f);
            mb.Ellipsoid(new Vector3(0, 1.15f, 0.14f), new Vector3(0.11f, 0.05f, 0.07f), 4, 8);
            mb.VertexColor = look.Accent;
            mb.Ellipsoid(new Vector3(0, 0.97f, 0.215f), new Vector3(0.045f, 0.16f, 0.022f), 5, 8);
        }
        if (x.HasFlag(Extras.Epaulettes))
        {
            mb.VertexColor = look.Accent;
            foreach (float sx in new[] { -1f, 1f })
                mb.Ellipsoid(new Vector3(sx * 0.3f, 1.19f, 0), new Vector3(0.15f, 0.04f, 0.1f), 4, 10);
            mb.Ellipsoid(new Vector3(-0.12f, 1.0f, 0.215f), new Vector3(0.035f, 0.035f, 0.02f), 4, 8);
        }
        if (x.HasFlag(Extras.Scarf))
        {
            mb.VertexColor = new Color(0.9f, 0.16f, 0.2f);
            mb.Torus(0.1f, 0.045f, 12, 4, Matrix4x4.CreateTranslation(0, 1.23f, 0));
            // Its two ends streaming out behind.
            mb.Ellipsoid(Vector3.Zero, new Vector3(0.06f, 0.04f, 0.2f), 4, 8, Matrix4x4.CreateRotationX(-0.35f) * Matrix4x4.CreateTranslation(0.05f, 1.16f, -0.3f));
            mb.Ellipsoid(Vector3.Zero, new Vector3(0.05f, 0.035f, 0.16f), 4, 8, Matrix4x4.CreateRotationX(-0.6f) * Matrix4x4.CreateTranslation(-0.06f, 1.08f, -0.27f));
        }
        if (x.HasFlag(Extras.Cape))
        {
            mb.VertexColor = look.Accent;
            mb.Ellipsoid(Vector3.Zero, new Vector3(0.34f, 0.5f, 0.05f), 8, 12,
                Matrix4x4.CreateRotationX(-0.16f) * Matrix4x4.CreateTranslation(0, 0.78f, -0.22f));
        }
        if (x.HasFlag(Extras.Skirt))
        {
            mb.VertexColor = look.Accent;
            mb.Lathe([new(0.22f, 0.82f), new(0.25f, 0.76f), new(0.33f, 0.56f), new(0.36f, 0.48f), new(0f, 0.47f)], 16, flat);
        }
        if (x.HasFlag(Extras.Backpack))
        {
            mb.VertexColor = new Color(0.72f, 0.75f, 0.8f);
            mb.Ellipsoid(new Vector3(0, 0.92f, -0.27f), new Vector3(0.22f, 0.27f, 0.12f), 6, 12);
            mb.VertexColor = look.Accent;
            mb.Ellipsoid(new Vector3(0, 1.06f, -0.38f), new Vector3(0.06f, 0.06f, 0.03f), 3, 8);
        }
        if (x.HasFlag(Extras.Vest))
        {
            // Two light bands round the vest that catch the light.
            mb.VertexColor = new Color(0.92f, 0.94f, 0.86f);
            foreach (float y in new[] { 0.8f, 1.0f })
                mb.Torus(0.268f, 0.022f, 16, 4, flat * Matrix4x4.CreateTranslation(0, y, 0));
            // A hammer hung from the tool belt at the hip.
            mb.VertexColor = new Color(0.6f, 0.42f, 0.22f);
            mb.Capsule(new Vector3(-0.32f, 0.42f, 0.04f), new Vector3(-0.3f, 0.72f, 0.04f), 0.022f, 1, 6);
            mb.VertexColor = new Color(0.5f, 0.52f, 0.56f);
            mb.Box(new Vector3(-0.31f, 0.42f, 0.04f), new Vector3(0.07f, 0.07f, 0.2f));
        }
    }

    /// <summary>The head and its face: eyes with pupils, brows, nose, a smile, ears.</summary>
    private static void Head(MeshBuilder mb, Look look)
    {
        mb.VertexColor = look.Skin;
        mb.Ellipsoid(HeadAt, HeadRadii, 9, 14);
        foreach (float sx in new[] { -1f, 1f })
            mb.Ellipsoid(HeadAt + new Vector3(sx * 0.285f, 0, -0.01f), new Vector3(0.045f, 0.075f, 0.055f), 3, 6);
        mb.VertexColor = Color.Lerp(look.Skin, new Color(0.8f, 0.35f, 0.3f), 0.25f);
        mb.Ellipsoid(HeadAt + new Vector3(0, -0.035f, 0.282f), new Vector3(0.042f, 0.036f, 0.036f), 3, 6);
        var dark = new Color(0.06f, 0.05f, 0.08f);
        if (look.Extras.HasFlag(Extras.Sunglasses))
        {
            mb.VertexColor = look.Accent;
            foreach (float sx in new[] { -1f, 1f })
                mb.Ellipsoid(HeadAt + new Vector3(sx * 0.105f, 0.035f, 0.255f), new Vector3(0.095f, 0.062f, 0.04f), 5, 10);
            mb.Capsule(HeadAt + new Vector3(-0.03f, 0.05f, 0.285f), HeadAt + new Vector3(0.03f, 0.05f, 0.285f), 0.014f, 1, 6);
        }
        else
        {
            foreach (float sx in new[] { -1f, 1f })
            {
                mb.VertexColor = new Color(0.98f, 0.98f, 0.98f);
                mb.Ellipsoid(HeadAt + new Vector3(sx * 0.105f, 0.03f, 0.242f), new Vector3(0.06f, 0.076f, 0.04f), 4, 8);
                mb.VertexColor = dark;
                mb.Ellipsoid(HeadAt + new Vector3(sx * 0.1f, 0.022f, 0.276f), new Vector3(0.033f, 0.045f, 0.018f), 3, 6);
            }
        }
        mb.VertexColor = Color.Lerp(look.Hair, Color.Black, 0.3f);
        foreach (float sx in new[] { -1f, 1f })
            mb.Capsule(HeadAt + new Vector3(sx * 0.055f, 0.135f, 0.262f), HeadAt + new Vector3(sx * 0.16f, 0.125f, 0.24f), 0.017f, 1, 6);
        // The smile: two short strokes meeting below the nose.
        mb.VertexColor = new Color(0.55f, 0.12f, 0.14f);
        mb.Capsule(HeadAt + new Vector3(-0.075f, -0.09f, 0.258f), HeadAt + new Vector3(0, -0.115f, 0.276f), 0.017f, 1, 6);
        mb.Capsule(HeadAt + new Vector3(0, -0.115f, 0.276f), HeadAt + new Vector3(0.075f, -0.09f, 0.258f), 0.017f, 1, 6);
    }

    /// <summary>
    /// A hair shell: an upper half-shell a little larger than the head, tipped back so it frames the
    /// forehead at the front and reaches the nape behind.
    /// </summary>
    private static void HairShell(MeshBuilder mb, Color hair, float tip = 0.5f, float grow = 1.06f)
    {
        mb.VertexColor = hair;
        mb.Lathe(Dome(6), 14, Matrix4x4.CreateScale(HeadRadii * grow) * Matrix4x4.CreateRotationX(-tip) * Matrix4x4.CreateTranslation(HeadAt));
    }

    /// <summary>A unit dome's profile, top down: a quarter circle of radius 1 from the pole to the rim at height 0.</summary>
    private static Vector2[] Dome(int steps) =>
        Enumerable.Range(0, steps + 1).Select(k => { float a = MathF.PI / 2 * k / steps; return new Vector2(MathF.Sin(a), MathF.Cos(a)); }).ToArray();

    private static void Headgear(MeshBuilder mb, Look look)
    {
        var top = HeadAt + new Vector3(0, HeadRadii.Y, 0);
        switch (look.Head)
        {
            case Headwear.Cap:
                HairShell(mb, look.Hair, 0.75f, 1.03f);
                mb.VertexColor = look.Accent;
                mb.Lathe(Dome(6), 14, Matrix4x4.CreateScale(0.318f, 0.25f, 0.305f) * Matrix4x4.CreateTranslation(HeadAt + new Vector3(0, 0.09f, -0.01f)));
                mb.Ellipsoid(HeadAt + new Vector3(0, 0.1f, 0.3f), new Vector3(0.21f, 0.024f, 0.22f), 4, 12);
                mb.Ellipsoid(top + new Vector3(0, 0.04f, -0.01f), new Vector3(0.035f), 3, 6);
                break;
            case Headwear.Afro:
                mb.VertexColor = look.Hair;
                var afro = HeadAt + new Vector3(0, 0.22f, -0.1f);
                mb.Ellipsoid(afro, new Vector3(0.44f, 0.36f, 0.37f), 8, 14);
                for (int k = 0; k < 7; k++)
                {
                    float a = k * MathF.Tau / 7 + 0.2f;
                    mb.Ellipsoid(afro + new Vector3(MathF.Cos(a) * 0.34f, 0.06f + MathF.Sin(a) * 0.26f, -0.06f), new Vector3(0.17f), 4, 6);
                }
                mb.VertexColor = look.Accent;
                mb.Torus(0.3f, 0.03f, 16, 4, Matrix4x4.CreateScale(1f, 1f, 0.97f) * Matrix4x4.CreateRotationX(-0.25f) * Matrix4x4.CreateTranslation(HeadAt + new Vector3(0, 0.13f, 0)));
                break;
            case Headwear.Spikes:
                HairShell(mb, look.Hair, 0.4f, 1.05f);
                mb.VertexColor = look.Hair;
                for (int k = 0; k < 9; k++)
                {
                    // A fan of spikes over the crown, leaning out and back.
                    float across = (k % 5 - 2) * 0.5f, back = k < 5 ? -0.1f : -0.75f;
                    var tilt = Matrix4x4.CreateRotationX(back) * Matrix4x4.CreateRotationZ(-across);
                    var up = Vector3.TransformNormal(Vector3.UnitY, tilt);
                    mb.Cylinder(Vector3.Zero, 0.09f, 0f, 0.44f, 6, tilt * Matrix4x4.CreateTranslation(HeadAt + up * 0.24f));
                }
                break;
            case Headwear.OfficerCap:
                HairShell(mb, look.Hair, 0.9f, 1.02f);
                mb.VertexColor = Color.Lerp(look.Shirt, Color.Black, 0.35f);
                mb.Cylinder(HeadAt + new Vector3(0, 0.1f, -0.01f), 0.305f, 0.31f, 0.1f, 16);
                mb.VertexColor = look.Shirt;
                mb.Lathe([new(0f, 0.27f), new(0.33f, 0.27f), new(0.42f, 0.24f), new(0.42f, 0.19f), new(0.31f, 0.06f), new(0f, 0.05f)], 16,
                    Matrix4x4.CreateRotationX(-0.12f) * Matrix4x4.CreateTranslation(HeadAt + new Vector3(0, 0.15f, -0.02f)));
                mb.VertexColor = new Color(0.06f, 0.06f, 0.06f);
                mb.Ellipsoid(HeadAt + new Vector3(0, 0.11f, 0.28f), new Vector3(0.2f, 0.022f, 0.13f), 4, 12);
                mb.VertexColor = look.Accent;
                mb.Ellipsoid(HeadAt + new Vector3(0, 0.27f, 0.35f), new Vector3(0.06f, 0.05f, 0.025f), 4, 8);
                break;
            case Headwear.Slick:
                HairShell(mb, look.Hair, 0.55f, 1.05f);
                // The side parting's wave over the brow.
                mb.VertexColor = look.Hair;
                mb.Ellipsoid(Vector3.Zero, new Vector3(0.22f, 0.08f, 0.16f), 5, 10,
                    Matrix4x4.CreateRotationZ(-0.2f) * Matrix4x4.CreateTranslation(HeadAt + new Vector3(0.06f, 0.25f, 0.14f)));
                break;
            case Headwear.Quiff:
                HairShell(mb, look.Hair, 0.5f, 1.05f);
                mb.VertexColor = look.Hair;
                mb.Ellipsoid(Vector3.Zero, new Vector3(0.19f, 0.15f, 0.26f), 6, 12,
                    Matrix4x4.CreateRotationX(-0.55f) * Matrix4x4.CreateTranslation(HeadAt + new Vector3(0, 0.33f, 0.12f)));
                break;
            case Headwear.Crown:
                HairShell(mb, look.Hair, 0.6f, 1.05f);
                mb.VertexColor = look.Shirt;
                var ring = HeadAt + new Vector3(0, 0.2f, -0.02f);
                mb.Cylinder(ring, 0.24f, 0.26f, 0.11f, 16);
                for (int k = 0; k < 5; k++)
                {
                    float a = k * MathF.Tau / 5 + MathF.PI / 2;
                    var at = ring + new Vector3(MathF.Cos(a) * 0.23f, 0.1f, MathF.Sin(a) * 0.23f);
                    mb.VertexColor = look.Shirt;
                    mb.Cylinder(at, 0.06f, 0f, 0.17f, 5);
                    mb.VertexColor = k % 2 == 0 ? look.Accent : new Color(0.2f, 0.5f, 1f);
                    mb.Ellipsoid(at + new Vector3(MathF.Cos(a) * 0.035f, -0.04f, MathF.Sin(a) * 0.035f), new Vector3(0.03f), 3, 6);
                }
                break;
            case Headwear.Pigtails:
                HairShell(mb, look.Hair, 0.45f, 1.06f);
                mb.VertexColor = look.Hair;
                // A fringe over the forehead, and a pigtail either side.
                mb.Ellipsoid(HeadAt + new Vector3(0, 0.2f, 0.2f), new Vector3(0.24f, 0.08f, 0.1f), 4, 10);
                foreach (float sx in new[] { -1f, 1f })
                {
                    mb.VertexColor = look.Hair;
                    mb.Ellipsoid(Vector3.Zero, new Vector3(0.11f, 0.22f, 0.11f), 6, 10,
                        Matrix4x4.CreateRotationZ(sx * 0.45f) * Matrix4x4.CreateTranslation(HeadAt + new Vector3(sx * 0.42f, -0.06f, -0.06f)));
                    mb.VertexColor = new Color(1f, 1f, 1f);
                    mb.Ellipsoid(HeadAt + new Vector3(sx * 0.33f, 0.11f, -0.06f), new Vector3(0.05f), 3, 6);
                }
                break;
            case Headwear.SpaceHelmet:
                HairShell(mb, look.Hair, 0.5f, 1.03f);
                // The helmet's back half, open toward the face, and the rim round the opening.
                mb.VertexColor = look.Shirt;
                mb.Lathe(Dome(6), 14, Matrix4x4.CreateScale(0.42f, 0.55f, 0.42f) * Matrix4x4.CreateRotationX(-MathF.PI / 2) * Matrix4x4.CreateTranslation(HeadAt + new Vector3(0, 0.03f, 0.12f)));
                mb.VertexColor = new Color(0.3f, 0.62f, 0.8f);
                mb.Torus(0.4f, 0.045f, 16, 4, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(HeadAt + new Vector3(0, 0.03f, 0.13f)));
                mb.VertexColor = look.Accent;
                mb.Capsule(top + new Vector3(0.14f, 0.08f, -0.05f), top + new Vector3(0.2f, 0.3f, -0.08f), 0.014f, 1, 6);
                mb.Ellipsoid(top + new Vector3(0.2f, 0.32f, -0.08f), new Vector3(0.04f), 3, 6);
                mb.VertexColor = look.Shirt;
                mb.Torus(0.13f, 0.04f, 12, 4, Matrix4x4.CreateTranslation(0, 1.22f, 0));
                break;
            case Headwear.HardHat:
                HairShell(mb, look.Hair, 0.6f, 1.03f);
                mb.VertexColor = look.Accent;
                mb.Lathe(Dome(6), 14, Matrix4x4.CreateScale(0.33f, 0.27f, 0.33f) * Matrix4x4.CreateTranslation(HeadAt + new Vector3(0, 0.1f, -0.01f)));
                mb.Ellipsoid(HeadAt + new Vector3(0, 0.1f, 0.03f), new Vector3(0.47f, 0.025f, 0.46f), 4, 16);
                mb.Ellipsoid(HeadAt + new Vector3(0, 0.32f, -0.01f), new Vector3(0.05f, 0.06f, 0.25f), 4, 8);
                break;
        }
    }
}
