using System.Numerics;
using Dervalo.Engine.Rendering;

namespace Dervalo.Engine.Tests.Core;

public class MeshBuilderTests
{
    private static void Quad(MeshBuilder b, float x) =>
        b.Quad(new(x, 0, 0), new(x + 1, 0, 0), new(x + 1, 1, 0), new(x, 1, 0), Vector2.One);

    [Fact]
    public void An_all_white_mesh_has_no_colours_and_a_later_colour_keeps_the_earlier_vertices_white()
    {
        var plain = new MeshBuilder(8, 12);
        Quad(plain, 0); Quad(plain, 2);
        Assert.Null(plain.Build("plain").Colors);

        var mixed = new MeshBuilder();
        Quad(mixed, 0);
        mixed.VertexColor = new Color(1, 0, 0);
        Quad(mixed, 2);
        mixed.VertexColor = Color.White;
        Quad(mixed, 4);
        var colors = mixed.Build("mixed").Colors!;
        Assert.Equal(12, colors.Length);
        // Each quad adds four vertices, so three quads give twelve colours.
        Assert.Equal(Enumerable.Repeat(Color.White, 4).Concat(Enumerable.Repeat(new Color(1, 0, 0), 4)).Concat(Enumerable.Repeat(Color.White, 4)), colors);

        // Clearing also forgets that a colour was used.
        mixed.Clear();
        Quad(mixed, 0);
        Assert.Null(mixed.Build("cleared").Colors);
    }

    [Fact]
    public void A_builder_filled_to_its_size_hands_its_arrays_over_and_never_changes_a_mesh_it_built()
    {
        var exact = new MeshBuilder(8, 12);
        Quad(exact, 0); Quad(exact, 2);
        var first = exact.Build("first");
        // Built again unchanged, the second mesh has arrays of its own.
        var second = exact.Build("second");
        Assert.NotSame(first.Vertices, second.Vertices);
        Assert.Equal(first.Vertices, second.Vertices);
        Assert.Equal(first.Indices, second.Indices);
        var before = first.Vertices.ToArray();
        Quad(exact, 4);
        var third = exact.Build("third");
        Assert.Equal(before, first.Vertices);
        Assert.Equal(12, third.Vertices.Length);
        Assert.Equal(before, third.Vertices.Take(8));
        exact.Clear();
        Quad(exact, 9);
        exact.Build("fourth");
        Assert.Equal(before, first.Vertices);
        Assert.Equal(new Vector3(4, 0, 0), third.Vertices[8]);
    }

    [Fact]
    public void Building_from_a_builder_sized_exactly_copies_no_vertices()
    {
        // One small build first, so what the first build in a process sets up once (types, code) is not counted.
        var warm = new MeshBuilder(4, 6);
        Quad(warm, 0);
        warm.Build("warm");
        var exact = new MeshBuilder(4000 * 4, 4000 * 6);
        for (int i = 0; i < 4000; i++) Quad(exact, i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var mesh = exact.Build("walls");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(16000, mesh.Vertices.Length);
        // The vertex arrays alone would be over 500 kB; the mesh itself is a few hundred bytes.
        Assert.True(allocated < 4096, $"building allocated {allocated} bytes");
    }

    private static readonly Matrix4x4 Squash = Matrix4x4.CreateScale(1.8f, 0.5f, 1.2f) * Matrix4x4.CreateRotationZ(0.7f) * Matrix4x4.CreateTranslation(3, -2, 5);

    public static TheoryData<string> RoundSolids() => ["ellipsoid", "lathe", "capsule", "torus"];

    private static Mesh Solid(string kind)
    {
        var b = new MeshBuilder();
        switch (kind)
        {
            case "ellipsoid": b.Ellipsoid(Vector3.Zero, new Vector3(1f, 0.4f, 0.7f), 8, 12, Squash); break;
            case "lathe": b.Lathe([new(0, 1), new(0.6f, 0.9f), new(1f, 0.3f), new(0.8f, -0.6f), new(0, -1)], 12, Squash); break;
            case "capsule": b.Capsule(new Vector3(3, -2, 5), new Vector3(4, 0, 4), 0.5f, 3, 10, 0.3f); break;
            case "torus": b.Torus(1f, 0.3f, 16, 8, Squash); break;
        }
        return b.Build(kind);
    }

    // The rounded solids the runner is made of: every triangle faces the way its corners' normals
    // point (so none is culled from the front), the normals are unit length and smooth (no triangle's
    // corners share one), also when a matrix squashes, turns and moves the solid.
    [Theory]
    [MemberData(nameof(RoundSolids))]
    public void Rounded_solids_face_outward_with_smooth_unit_normals(string kind)
    {
        var m = Solid(kind);
        Assert.True(m.TriangleCount > 50);
        int facing = 0, proper = 0, smooth = 0;
        for (int k = 0; k < m.Indices.Length; k += 3)
        {
            int a = m.Indices[k], b = m.Indices[k + 1], c = m.Indices[k + 2];
            // The rows at a pole close into points: those triangles have two corners in one place.
            if (Vector3.Distance(m.Vertices[a], m.Vertices[b]) < 1e-4f || Vector3.Distance(m.Vertices[b], m.Vertices[c]) < 1e-4f || Vector3.Distance(m.Vertices[c], m.Vertices[a]) < 1e-4f) continue;
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            proper++;
            var n = m.Normals[a] + m.Normals[b] + m.Normals[c];
            if (Vector3.Dot(face, n) > 0) facing++;
            if (m.Normals[a] != m.Normals[b] || m.Normals[a] != m.Normals[c]) smooth++;
        }
        Assert.True(facing == proper, $"{kind}: {proper - facing} of {proper} triangles face away from their normals");
        Assert.True(smooth == proper, $"{kind}: {proper - smooth} of {proper} triangles are flat");
        foreach (var n in m.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
    }

    // A squashed ellipsoid's normals are its surface's: at every vertex the normal is perpendicular to
    // the surface's directions there, which a normal merely turned with the squashing matrix is not.
    [Fact]
    public void A_squashed_ellipsoid_keeps_true_normals()
    {
        var fine = new MeshBuilder();
        fine.Ellipsoid(Vector3.Zero, new Vector3(1f, 0.4f, 0.7f), 32, 48, Squash);
        var m = fine.Build("fine");
        for (int k = 0; k < m.Indices.Length; k += 3)
            for (int e = 0; e < 3; e++)
            {
                int a = m.Indices[k + e], b = m.Indices[k + (e + 1) % 3];
                var edge = m.Vertices[b] - m.Vertices[a];
                if (edge.Length() < 1e-5f) continue;
                // Along a short edge the average normal stands nearly square to it.
                var n = Vector3.Normalize(m.Normals[a] + m.Normals[b]);
                Assert.InRange(Vector3.Dot(n, Vector3.Normalize(edge)), -0.1f, 0.1f);
            }
    }
}
