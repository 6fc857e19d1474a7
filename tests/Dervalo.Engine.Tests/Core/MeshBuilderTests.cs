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
        Assert.Equal(Enumerable.Repeat(Color.White, 4).Concat(Enumerable.Repeat(new Color(1, 0, 0), 4)).Concat(Enumerable.Repeat(Color.White, 4)), colors);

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
        var exact = new MeshBuilder(4000 * 4, 4000 * 6);
        for (int i = 0; i < 4000; i++) Quad(exact, i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var mesh = exact.Build("walls");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(16000, mesh.Vertices.Length);
        // The vertex arrays alone would be over 500 kB; the mesh itself is a few hundred bytes.
        Assert.True(allocated < 4096, $"building allocated {allocated} bytes");
    }
}
