using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Play.Runner;

namespace Dervalo.Game.Tests.Play.Runner;

public class CharacterModelTests
{
    public static TheoryData<int> Skins() => [.. Enumerable.Range(1, CharacterModels.SkinCount)];

    /// <summary>Every triangle of a skin standing in its rest pose, the limbs hung at their joints.</summary>
    private static List<(Vector3 A, Vector3 B, Vector3 C)> Triangles(int skin)
    {
        var p = CharacterModels.PartsFor(skin);
        var list = new List<(Vector3, Vector3, Vector3)>();
        foreach (var (mesh, at) in new[] { (p.Body, Vector3.Zero), (p.ArmL, p.ShoulderL), (p.ArmR, p.ShoulderR), (p.LegL, p.HipL), (p.LegR, p.HipR) })
            for (int k = 0; k < mesh.Indices.Length; k += 3)
                list.Add((mesh.Vertices[mesh.Indices[k]] + at, mesh.Vertices[mesh.Indices[k + 1]] + at, mesh.Vertices[mesh.Indices[k + 2]] + at));
        return list;
    }

    private const float Cell = 0.025f, Half = 0.75f, Height = 2.4f;
    private const int Cols = (int)(2 * Half / Cell), Rows = (int)(Height / Cell);

    /// <summary>The skin's outline seen from the front (x, y) or the side (z, y), as filled cells of a grid.</summary>
    private static bool[,] Silhouette(List<(Vector3 A, Vector3 B, Vector3 C)> tris, bool side)
    {
        var mask = new bool[Cols, Rows];
        Vector2 P(Vector3 v) => new((side ? v.Z : v.X) + Half, v.Y);
        static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        foreach (var (a3, b3, c3) in tris)
        {
            var (a, b, c) = (P(a3), P(b3), P(c3));
            float area = Cross(a, b, c);
            if (MathF.Abs(area) < 1e-9f) continue;
            int x0 = Math.Max(0, (int)(MathF.Min(a.X, MathF.Min(b.X, c.X)) / Cell)), x1 = Math.Min(Cols - 1, (int)(MathF.Max(a.X, MathF.Max(b.X, c.X)) / Cell));
            int y0 = Math.Max(0, (int)(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) / Cell)), y1 = Math.Min(Rows - 1, (int)(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) / Cell));
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                {
                    if (mask[x, y]) continue;
                    var q = new Vector2((x + 0.5f) * Cell, (y + 0.5f) * Cell);
                    float w0 = Cross(b, c, q) / area, w1 = Cross(c, a, q) / area, w2 = Cross(a, b, q) / area;
                    if (w0 >= 0 && w1 >= 0 && w2 >= 0) mask[x, y] = true;
                }
        }
        return mask;
    }

    /// <summary>The share of the two outlines' cells that only one of them fills.</summary>
    private static float Apart(bool[,] a, bool[,] b)
    {
        int either = 0, one = 0;
        for (int x = 0; x < Cols; x++)
            for (int y = 0; y < Rows; y++)
            {
                if (a[x, y] || b[x, y]) either++;
                if (a[x, y] != b[x, y]) one++;
            }
        return either == 0 ? 0 : one / (float)either;
    }

    // Ten skins, ten outlines: seen from the front or from the side, every two skins differ in at least
    // a tenth of what either covers (their hair or hats, helmets, capes, skirts, briefcases), so a skin
    // is told by its shape and not only by its colours.
    [Fact]
    public void The_ten_skins_have_ten_distinct_outlines()
    {
        var front = new bool[CharacterModels.SkinCount][,];
        var side = new bool[CharacterModels.SkinCount][,];
        for (int s = 0; s < CharacterModels.SkinCount; s++)
        {
            var tris = Triangles(s + 1);
            front[s] = Silhouette(tris, side: false);
            side[s] = Silhouette(tris, side: true);
        }
        var report = new List<string>();
        for (int i = 0; i < CharacterModels.SkinCount; i++)
            for (int j = i + 1; j < CharacterModels.SkinCount; j++)
            {
                float apart = MathF.Max(Apart(front[i], front[j]), Apart(side[i], side[j]));
                if (apart < 0.1f) report.Add($"skins {i + 1} and {j + 1}: {apart:P0} apart");
            }
        Assert.True(report.Count == 0, string.Join("; ", report));
    }

    // A finished figure within the software renderer's budget: rounded (nearly every triangle shaded
    // smoothly, its corners' normals apart), a few thousand triangles at most, about 1.9 tall on its feet,
    // facing -z with its face (the darkest features: pupils, or sunglasses) at the front of its head.
    [Theory]
    [MemberData(nameof(Skins))]
    public void Each_skin_is_rounded_within_budget_and_faces_forward(int skin)
    {
        var p = CharacterModels.PartsFor(skin);
        Assert.InRange(p.TriangleCount, 1200, 3000);
        int smooth = 0, all = 0;
        foreach (var m in p.Meshes)
            for (int k = 0; k < m.Indices.Length; k += 3, all++)
                if (m.Normals[m.Indices[k]] != m.Normals[m.Indices[k + 1]] || m.Normals[m.Indices[k]] != m.Normals[m.Indices[k + 2]]) smooth++;
        Assert.True(smooth >= 0.85f * all, $"skin {skin}: {smooth} of {all} triangles shade smoothly");
        var tris = Triangles(skin);
        float min = tris.Min(t => MathF.Min(t.A.Y, MathF.Min(t.B.Y, t.C.Y))), max = tris.Max(t => MathF.Max(t.A.Y, MathF.Max(t.B.Y, t.C.Y)));
        Assert.InRange(min, -0.01f, 0.02f);
        Assert.InRange(max, 1.75f, 2.3f);
        var body = p.Body;
        // Dark features at eye height on the front of the head, in the middle of the face.
        int eyes = Enumerable.Range(0, body.Vertices.Length).Count(i =>
            body.Vertices[i] is { Y: > 1.45f and < 1.6f, Z: < -0.24f } v && MathF.Abs(v.X) < 0.2f && Ui(body.Colors![i]) < 0.05f);
        Assert.True(eyes > 8, $"skin {skin}: no eyes at the front (-z) of its head");
    }

    private static float Ui(Color c) => Dervalo.Game.Content.Ui.Luminance(c);

    // A skin kept hidden gets no meshes: only the skin a player is shown is built, when first shown.
    [Fact]
    public void A_hidden_skin_gets_its_meshes_when_first_shown()
    {
        var w = new World(new WorldOptions());
        w.Scenes.Register(1, "t", s =>
        {
            var holder = s.Create("Holder");
            CharacterModels.BuildJointed(4, holder.Transform, shown: false);
        });
        w.Scenes.LoadScene(1);
        new Engine.Testing.HeadlessDriver(w).Frames(2);
        var skin = w.FindAny("Skin4")!;
        var arm = skin.Transform.Find(CharacterModels.ArmLName)!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Null(arm.Mesh);
        skin.SetActive(true);
        Assert.Same(CharacterModels.PartsFor(4).ArmL, arm.Mesh);
        Assert.Same(CharacterModels.PartsFor(4).Body, skin.Transform.Find(CharacterModels.BodyName)!.GameObject.GetComponent<MeshRenderer>()!.Mesh);
    }
}
