/*
 * Checks that MeshBuilder leaves Colors null while the vertices are white, and fills in white for
 * the earlier ones once another colour is used.
 */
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
}
