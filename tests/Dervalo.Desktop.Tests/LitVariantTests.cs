using System.Numerics;
using Dervalo.Engine.Rendering;

namespace Dervalo.Desktop.Tests;

public class LitVariantTests
{
    private static bool Faceted(Mesh mesh) => Facets.AllFaceted(mesh.Normals, mesh.Indices, 0, mesh.Indices.Length);

    private static Mesh Built(Action<MeshBuilder> shape)
    {
        var b = new MeshBuilder();
        shape(b);
        return b.Build("fixture");
    }

    [Fact]
    public void Boxes_and_planes_are_faceted_spheres_and_cylinders_are_not()
    {
        Assert.True(Faceted(Built(b => b.Box(Vector3.Zero, new Vector3(1, 2, 3)))));
        // Turned boxes too: the normal is worked out once per face.
        Assert.True(Faceted(Built(b => b.Box(Vector3.One, Vector3.One, Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateRotationX(0.3f)))));
        Assert.True(Faceted(Built(b => b.Plane(Vector3.Zero, 8, 8))));
        Assert.False(Faceted(Built(b => b.Sphere(Vector3.Zero, 1))));
        Assert.False(Faceted(Built(b => b.Cylinder(Vector3.Zero, 1, 1, 2))));
    }

    [Fact]
    public void One_smooth_corner_makes_a_mesh_not_faceted()
    {
        // Two triangles folded along a shared edge, each with its face's normal at all three corners,
        // are faceted. Weld one corner on the fold into a vertex both use, its normal leaning halfway
        // between the faces as a smooth mesh has it, and neither triangle is.
        var up = Vector3.UnitY;
        var tilted = Vector3.Normalize(new Vector3(0, 1, 1));
        var between = Vector3.Normalize(up + tilted);
        Vector3[] separate = [up, up, up, tilted, tilted, tilted];
        Assert.True(Facets.AllFaceted(separate, [0, 1, 2, 3, 5, 4], 0, 6));

        Vector3[] welded = [between, up, up, tilted, tilted, tilted];
        int[] indices = [0, 1, 2, 0, 5, 4];
        Assert.False(Facets.AllFaceted(welded, indices, 0, 6));
        // Only the run asked about counts: the second triangle's run alone, and a run without the weld.
        Assert.False(Facets.AllFaceted(welded, indices, 3, 3));
        Assert.True(Facets.AllFaceted(welded, [3, 5, 4], 0, 3));
    }

    public static TheoryData<string, int, int> Mixed => new()
    {
        // shape, faceted triangles, smooth triangles
        { "box", 12, 0 },
        { "sphere", 0, -1 },
        // Two caps of 12 triangles and 24 side triangles; the sides' corners above one another share
        // a normal, so a side triangle has two alike corners and one not.
        { "cylinder", 24, 24 },
        // A cone has no top cap.
        { "cone", 12, 24 },
    };

    [Theory]
    [MemberData(nameof(Mixed))]
    public void A_run_of_faceted_and_smooth_triangles_splits_into_the_two_in_their_own_order(string shape, int faceted, int smooth)
    {
        var mesh = Built(b =>
        {
            switch (shape)
            {
                case "box": b.Box(Vector3.Zero, Vector3.One); break;
                case "sphere": b.Sphere(Vector3.Zero, 1); break;
                case "cylinder": b.Cylinder(Vector3.Zero, 1, 0.8f, 2, 12); break;
                case "cone": b.Cylinder(Vector3.Zero, 1, 0, 2, 12); break;
            }
        });
        var (f, s) = Facets.Partition(mesh.Normals, mesh.Indices);
        Assert.Equal(faceted * 3, f.Length);
        if (smooth >= 0) Assert.Equal(smooth * 3, s.Length);
        Assert.Equal(mesh.Indices.Length, f.Length + s.Length);
        Assert.True(Facets.AllFaceted(mesh.Normals, f, 0, f.Length));
        for (int k = 0; k < s.Length; k += 3) Assert.False(Facets.AllFaceted(mesh.Normals, s, k, 3), $"{shape}: smooth triangle {k / 3} is faceted");
        // Each keeps the triangles, corners in order, in the order the mesh has them.
        var triangles = Enumerable.Range(0, mesh.Indices.Length / 3).Select(t => (mesh.Indices[t * 3], mesh.Indices[t * 3 + 1], mesh.Indices[t * 3 + 2])).ToList();
        foreach (var run in new[] { f, s })
        {
            var got = Enumerable.Range(0, run.Length / 3).Select(t => (run[t * 3], run[t * 3 + 1], run[t * 3 + 2])).ToList();
            Assert.Equal(triangles.Where(got.Contains).ToList(), got);
        }
    }

    public static TheoryData<bool, bool, bool, bool, bool, bool, bool, string> Choices => new()
    {
        // unlit, transparent, mirrored, faceted, vertex colours, point-lit, fog -> model and features
        { false, false, false, true, false, false, true, "Faceted Fog" },
        { false, false, false, true, false, false, false, "Faceted None" },
        // A point light needs the normal per pixel: a faceted part it reaches is lit per pixel.
        { false, false, false, true, false, true, true, "Faceted PointLights, Fog" },
        { false, false, false, false, false, false, true, "Smooth Fog" },
        { false, false, false, false, false, true, false, "Smooth PointLights" },
        // Seen from both sides, or wound the other way: both sides lit, per vertex where it can be.
        { false, true, false, true, false, false, true, "FacetedTwoSided Fog" },
        { false, false, true, true, false, false, false, "FacetedTwoSided None" },
        { false, true, false, true, false, true, true, "Full PointLights, Fog" },
        { false, false, true, false, false, false, true, "Full Fog" },
        { false, false, true, false, false, true, true, "Full PointLights, Fog" },
        // Unlit takes neither light nor fog, see-through or not.
        { true, false, false, true, false, true, true, "Unlit None" },
        { true, true, true, false, false, false, true, "Unlit None" },
        // Vertex colours go with the part, whatever the model.
        { false, false, false, true, true, false, true, "Faceted Fog, VertexColors" },
        { false, false, false, false, true, true, false, "Smooth PointLights, VertexColors" },
        { false, true, false, false, true, false, false, "Full VertexColors" },
        { true, false, false, false, true, true, true, "Unlit VertexColors" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Each_part_gets_the_least_variant_that_draws_it(bool unlit, bool transparent, bool mirrored, bool faceted, bool vertexColors, bool pointLit, bool fog,
        string expected)
    {
        var (model, features) = LitShader.VariantFor(unlit, transparent, mirrored, faceted, vertexColors, pointLit, fog);
        Assert.Equal(expected, $"{model} {features}");
    }
}
