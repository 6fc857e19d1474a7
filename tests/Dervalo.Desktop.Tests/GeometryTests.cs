using System.Numerics;
using Dervalo.Engine.UI;

namespace Dervalo.Desktop.Tests;

/// <summary>The renderer's pure maths: mesh splitting, the projection, and UI shape outlines.</summary>
public class GeometryTests
{
    [Fact]
    public void A_mesh_that_fits_sixteen_bit_indices_stays_whole()
    {
        int[] indices = [0, 1, 2, 2, 1, 3];
        Assert.Equal([(0, 6)], MeshSplitter.Split(indices, 4, 65535));
        Assert.Empty(MeshSplitter.Split([], 0, 65535));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(3)]
    [InlineData(100)]
    public void A_large_mesh_splits_into_whole_triangles_within_the_vertex_limit(int max)
    {
        // A strip of quads sharing edges, so shared vertices must be counted once per part.
        const int quads = 50;
        var indices = new List<int>();
        for (int q = 0; q < quads; q++)
        {
            int a = q * 2, b = a + 1, c = a + 2, d = a + 3;
            indices.AddRange([a, b, c, c, b, d]);
        }
        int vertexCount = quads * 2 + 2;
        var parts = MeshSplitter.Split(indices.ToArray(), vertexCount, max);

        int next = 0;
        foreach (var (first, count) in parts)
        {
            Assert.Equal(next, first);
            Assert.True(count > 0 && count % 3 == 0, $"part at {first} has {count} indices");
            int distinct = indices.Skip(first).Take(count).Distinct().Count();
            Assert.True(distinct <= max, $"part at {first} uses {distinct} vertices, over {max}");
            next = first + count;
        }
        Assert.Equal(indices.Count, next);
        if (max < vertexCount) Assert.True(parts.Count > 1);
        // Packing is greedy: a part only ends when the next triangle would not fit.
        for (int i = 0; i + 1 < parts.Count; i++)
        {
            var (first, count) = parts[i];
            int withNext = indices.Skip(first).Take(count + 3).Distinct().Count();
            Assert.True(withNext > max, $"part {i} stopped early");
        }
    }

    [Theory]
    // width x depth of a grid of unit quads, chunk size, chunks expected
    [InlineData(4, 4, 8f, 1)]      // narrower than a chunk: left whole, in its own order
    [InlineData(16, 4, 8f, 2)]
    [InlineData(20, 20, 8f, 9)]    // 20 wide in chunks of 8: three columns, the last one part-full
    [InlineData(20, 20, 5f, 16)]
    public void Chunking_keeps_every_triangle_once_and_each_in_the_square_holding_its_centre(int width, int depth, float size, int expected)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                int a = vertices.Count;
                vertices.AddRange([new(x, 0, z), new(x + 1, 0, z), new(x + 1, 0, z + 1), new(x, 0, z + 1)]);
                indices.AddRange([a, a + 1, a + 2, a, a + 2, a + 3]);
            }
        var v = vertices.ToArray();
        var (sorted, chunks) = MeshChunker.Chunk(v, indices.ToArray(), size);

        Assert.Equal(expected, chunks.Count);
        Assert.Equal(indices.Count, sorted.Length);
        int next = 0;
        var seen = new HashSet<(int, int, int)>();
        foreach (var (first, count) in chunks)
        {
            Assert.Equal(next, first);
            Assert.True(count > 0 && count % 3 == 0);
            next = first + count;
            float? cellX = null, cellZ = null;
            for (int t = first; t < first + count; t += 3)
            {
                Assert.True(seen.Add((sorted[t], sorted[t + 1], sorted[t + 2])), $"triangle at {t} appears twice");
                var c = (v[sorted[t]] + v[sorted[t + 1]] + v[sorted[t + 2]]) / 3;
                float cx = MathF.Floor(c.X / size), cz = MathF.Floor(c.Z / size);
                cellX ??= cx; cellZ ??= cz;
                Assert.True(cellX == cx && cellZ == cz, $"triangle at {t} centred at {c} is not in the chunk of the first one");
            }
        }
        Assert.Equal(indices.Count / 3, seen.Count);
        if (expected == 1) Assert.Equal(indices, sorted);
    }

    public static TheoryData<(int Order, bool Ground, float Height, float Distance)[], int[]> Orders => new()
    {
        // Nearest first among things that stand up.
        { [(0, false, 1, 9), (0, false, 1, 1), (0, false, 1, 4)], [1, 2, 0] },
        // Ground after what stands on it, however near it is.
        { [(0, true, 0, 0.5f), (0, false, 1, 50), (0, false, 1, 2)], [2, 1, 0] },
        // Tiles before the floor they lie on, nearest first within a layer.
        { [(0, true, 0, 1), (0, true, 0.01f, 30), (0, true, 0.01f, 3), (0, false, 2, 80)], [3, 2, 1, 0] },
        // An explicit draw order comes before all of that.
        { [(2, false, 1, 1), (0, true, 0, 1), (1, false, 1, 1)], [1, 2, 0] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Opaque_parts_are_drawn_upright_first_nearest_first_and_ground_last_from_the_top_layer_down(
        (int Order, bool Ground, float Height, float Distance)[] items, int[] expected)
    {
        Assert.Equal(expected, RaylibRenderer.SortForTest(items));
    }

    [Theory]
    // A camera at the origin looking down -z, 60° high, 16:9, near 0.1, far 100; box centre and half-size.
    [InlineData(0f, 0f, -10f, 1f, true)]       // straight ahead
    [InlineData(0f, 0f, 10f, 1f, false)]       // behind
    [InlineData(0f, 0f, 0.5f, 1f, true)]       // around the eye
    [InlineData(30f, 0f, -10f, 1f, false)]     // far off to the right
    [InlineData(-11.5f, 0f, -10f, 2f, true)]   // pokes into the left edge (10·tan30·16/9 ≈ 10.3 wide each side at 10)
    [InlineData(-13.5f, 0f, -10f, 1f, false)]  // just beyond it (11.3 wide at 11, the box's far side)
    [InlineData(0f, 12f, -10f, 1f, false)]     // above the top edge (5.8 at 10)
    [InlineData(0f, 0f, -150f, 10f, false)]    // beyond the far plane
    [InlineData(0f, 0f, -105f, 10f, true)]     // straddles the far plane
    public void Parts_wholly_outside_the_view_are_found_and_no_others(float x, float y, float z, float half, bool visible)
    {
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY);
        var frustum = new Frustum(view * RaylibRenderer.GlPerspective(60, 16f / 9f, 0.1f, 100f));
        Assert.Equal(visible, frustum.Intersects(new Vector3(x, y, z), new Vector3(half)));
    }

    [Fact]
    public void Projection_maps_the_near_and_far_planes_to_opengl_depth()
    {
        var p = RaylibRenderer.GlPerspective(60, 16f / 9f, 0.1f, 500f);
        static Vector3 Ndc(Matrix4x4 m, Vector3 v)
        {
            var c = Vector4.Transform(new Vector4(v, 1), m);
            return new Vector3(c.X, c.Y, c.Z) / c.W;
        }
        Assert.Equal(-1f, Ndc(p, new Vector3(0, 0, -0.1f)).Z, 4);
        Assert.Equal(1f, Ndc(p, new Vector3(0, 0, -500f)).Z, 3);
        // The top edge of a 60° view at distance 10 is 10·tan 30° up; the side edge 16/9 as far out.
        float top = 10 * MathF.Tan(MathF.PI / 6);
        Assert.Equal(1f, Ndc(p, new Vector3(0, top, -10)).Y, 4);
        Assert.Equal(-1f, Ndc(p, new Vector3(-top * 16f / 9f, 0, -10)).X, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(12f)]
    [InlineData(500f)]   // more than half the height: clamps to a pill
    public void Rounded_rectangle_outline_stays_on_the_rectangle(float radius)
    {
        var r = new RectF(10, 20, 200, 80);
        var points = new Vector2[200];
        int segments = ShapeDrawer.CornerSegments(MathF.Min(radius, 40));
        int n = ShapeDrawer.Contour(points, r, radius, ellipse: false, segments);
        Assert.Equal(4 * (segments + 1), n);
        float clamped = MathF.Min(radius, 40);
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            Assert.InRange(p.X, r.X - 1e-3f, r.Right + 1e-3f);
            Assert.InRange(p.Y, r.Y - 1e-3f, r.Bottom + 1e-3f);
            // Each point is on an edge, or on a corner arc of the clamped radius.
            bool onEdge = MathF.Abs(p.X - r.X) < 1e-3f || MathF.Abs(p.X - r.Right) < 1e-3f || MathF.Abs(p.Y - r.Y) < 1e-3f || MathF.Abs(p.Y - r.Bottom) < 1e-3f;
            var corner = new Vector2(Math.Clamp(p.X, r.X + clamped, r.Right - clamped), Math.Clamp(p.Y, r.Y + clamped, r.Bottom - clamped));
            bool onArc = MathF.Abs(Vector2.Distance(p, corner) - clamped) < 1e-2f;
            Assert.True(onEdge || onArc, $"point {i} {p} is off the outline");
        }
        if (radius == 0) Assert.Equal(new Vector2(r.X, r.Y), points[0]);
    }

    [Fact]
    public void Ellipse_outline_fills_the_rectangle()
    {
        var r = new RectF(0, 0, 300, 100);
        var points = new Vector2[200];
        int n = ShapeDrawer.Contour(points, r, 0, ellipse: true, 0);
        Assert.True(n >= 32);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var d = (points[i] - r.Center) / new Vector2(150, 50);
            Assert.Equal(1f, d.Length(), 3);
            minX = MathF.Min(minX, points[i].X); maxX = MathF.Max(maxX, points[i].X);
            minY = MathF.Min(minY, points[i].Y); maxY = MathF.Max(maxY, points[i].Y);
        }
        Assert.Equal((0f, 300f), (MathF.Round(minX), MathF.Round(maxX)));
        Assert.Equal((0f, 100f), (MathF.Round(minY), MathF.Round(maxY)));
    }

    [Theory]
    [InlineData(0.2f, 0)]
    [InlineData(4f, 3)]
    [InlineData(1000f, 24)]
    public void Corner_segments_grow_with_the_radius_within_bounds(float radius, int expected)
    {
        Assert.Equal(expected, ShapeDrawer.CornerSegments(radius));
        Assert.True(ShapeDrawer.CornerSegments(40) > ShapeDrawer.CornerSegments(8));
    }
}
