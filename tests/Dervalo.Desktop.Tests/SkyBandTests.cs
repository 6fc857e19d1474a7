using System.Numerics;
using Dervalo.Engine.Rendering;

namespace Dervalo.Desktop.Tests;

public class SkyBandTests
{
    private const int Width = 1280, Height = 720;

    private static Vector3[] Ground(float size, float y = 0, float centreZ = 0)
    {
        float h = size / 2;
        return [new(-h, y, centreZ - h), new(h, y, centreZ - h), new(h, y, centreZ + h), new(-h, y, centreZ + h)];
    }

    private static (int Top, int Bottom) Rows(Vector3 eye, Vector3 target, float far, params Vector3[][] quads)
    {
        var view = Matrix4x4.CreateLookAt(eye, target, MathF.Abs(target.X - eye.X) + MathF.Abs(target.Z - eye.Z) < 1e-4f ? -Vector3.UnitZ : Vector3.UnitY);
        var viewProjection = view * RaylibRenderer.GlPerspective(60, Width / (float)Height, 0.1f, far);
        return SkyBand.Rows(viewProjection, Width, Height, RaylibRenderer.SkyDepth, quads.SelectMany(q => q).ToArray());
    }

    [Fact]
    public void Ground_to_the_horizon_leaves_the_sky_only_the_rows_above_it()
    {
        // Eye 2 up looking level over ground that runs past the far plane: the ground is drawn out to
        // where the sky's depth begins (488 units at far 500), which is a little below the middle row.
        var (top, bottom) = Rows(new Vector3(0, 2, 0), new Vector3(0, 2, -10), 500, Ground(2000));
        Assert.Equal(0, top);
        Assert.InRange(bottom, 361, 366);
        // The same ground seen from lower down reaches nearer the middle.
        Assert.True(Rows(new Vector3(0, 0.5f, 0), new Vector3(0, 0.5f, -10), 500, Ground(2000)).Bottom < bottom);
    }

    [Fact]
    public void Ground_drawn_past_the_skys_depth_hides_no_sky_there()
    {
        // Looking down at 45° from 350 up: ground out to 491 units deep in the view lies inside the
        // far plane (500) but behind the sky's depth (about 476 with its margin), where the sky paints
        // over it. It must hide no more than ground that stops at the sky's depth.
        var eye = new Vector3(0, 350, 0);
        var target = new Vector3(0, 0, -350);
        static Vector3[] To(float edge) => [new(-2000, 0, edge), new(2000, 0, edge), new(2000, 0, 100), new(-2000, 0, 100)];
        int pastSky = Rows(eye, target, 500, To(-345)).Bottom;
        int atSky = Rows(eye, target, 500, To(-323.4f)).Bottom;
        int nearer = Rows(eye, target, 500, To(-250)).Bottom;
        Assert.InRange(pastSky, atSky - 1, atSky + 1);
        Assert.True(nearer > atSky + 20, $"ground ending nearer should leave more sky: {nearer} vs {atSky}");
    }

    [Fact]
    public void Ground_filling_the_view_leaves_the_sky_no_rows()
    {
        Assert.Equal((0, 0), Rows(new Vector3(0, 10, 0), new Vector3(0, 0, 0), 500, Ground(100)));
    }

    public static TheoryData<string, Vector3, Vector3, float, Vector3[]> Uncovered => new()
    {
        // Behind the camera.
        { "behind", new Vector3(0, 2, 0), new Vector3(0, 2, -10), 500, Ground(20, 0, 30) },
        // Narrower than the screen: rows have sky beside it.
        { "narrow", new Vector3(0, 2, 10), new Vector3(0, 2, 0), 500, Ground(4) },
        // Wholly beyond the sky's depth: drawn under the sky, so it hides none of it.
        { "beyond the sky", new Vector3(0, 2, 0), new Vector3(0, 0, -600), 500, Ground(100, 0, -600) },
        // Looking up at the sky, the ground below the view.
        { "overhead view", new Vector3(0, 2, 0), new Vector3(0, 12, -1), 500, Ground(2000) },
    };

    [Theory]
    [MemberData(nameof(Uncovered))]
    public void Ground_that_spans_no_whole_row_leaves_the_sky_the_whole_screen(string name, Vector3 eye, Vector3 target, float far, Vector3[] quad)
    {
        Assert.True(Rows(eye, target, far, quad) == (0, Height), name);
    }

    [Fact]
    public void Quads_that_overlap_row_wise_cover_together_what_neither_covers_alone()
    {
        // A near strip that alone spans the bottom rows, and a far one that spans rows above them and
        // overlaps them a little: together they hide more than the near one does.
        var eye = new Vector3(0, 3, 0);
        var target = new Vector3(0, 3, -10);
        var near = new Vector3[] { new(-40, 0, -20), new(40, 0, -20), new(40, 0, 0), new(-40, 0, 0) };
        var far = new Vector3[] { new(-200, 0, -120), new(200, 0, -120), new(200, 0, -18), new(-200, 0, -18) };
        var gap = new Vector3[] { new(-200, 0, -120), new(200, 0, -120), new(200, 0, -30), new(-200, 0, -30) };
        int nearOnly = Rows(eye, target, 500, near).Bottom;
        Assert.InRange(nearOnly, Height / 2 + 1, Height - 1);
        Assert.True(Rows(eye, target, 500, near, far).Bottom < nearOnly - 20);
        // With a gap between the strips the far one hides nothing more: sky could show in the gap.
        Assert.Equal(nearOnly, Rows(eye, target, 500, near, gap).Bottom);
    }

    private static (Vector3[] Vertices, int[] Indices) Mesh(Action<MeshBuilder> shape)
    {
        var b = new MeshBuilder();
        shape(b);
        var m = b.Build("quad");
        return (m.Vertices, m.Indices);
    }

    [Fact]
    public void Only_an_upward_solid_quad_at_one_height_counts_as_covering()
    {
        var (v, i) = Mesh(b => b.Plane(new Vector3(1, 0.5f, 2), 30, 10));
        Assert.True(SkyBand.IsSolidLevelQuad(v, i));
        // The same two triangles facing down (seen from above they are culled).
        Assert.False(SkyBand.IsSolidLevelQuad(v, [i[0], i[2], i[1], i[3], i[5], i[4]]));
        // Two halves over one diagonal: the same area, but half the rectangle is bare.
        Assert.False(SkyBand.IsSolidLevelQuad(v, [i[0], i[1], i[2], i[1], i[2], i[3]]));
        // A box, a tilted quad, a single triangle.
        Assert.False(SkyBand.IsSolidLevelQuad(Mesh(b => b.Box(Vector3.Zero, Vector3.One)).Vertices, Mesh(b => b.Box(Vector3.Zero, Vector3.One)).Indices));
        var (tv, ti) = Mesh(b => b.Quad(new(0, 0, 0), new(1, 0, 0), new(1, 0.2f, -1), new(0, 0.2f, -1), Vector2.One));
        Assert.False(SkyBand.IsSolidLevelQuad(tv, ti));
        Assert.False(SkyBand.IsSolidLevelQuad(v, i[..3]));
    }
}
