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

    // ---- What the frame's opaque triangles hide ----

    private const int CoverWidth = 160, CoverHeight = 90;

    public sealed record CoverFixture(Vector3 Eye, Vector3 Target, float Near, Mesh Mesh, bool Mirrored = false);

    private static Mesh Built(Action<MeshBuilder> shape)
    {
        var b = new MeshBuilder();
        shape(b);
        return b.Build("fixture");
    }

    /// <summary>A wall of unit boxes side by side along x at z = 0, leaving out the ones at the given columns.</summary>
    private static Mesh Wall(int from, int to, params int[] gaps) => Built(b =>
    {
        for (int x = from; x < to; x++)
            if (!gaps.Contains(x)) b.Box(new Vector3(x + 0.5f, 0.5f, 0), new Vector3(1, 1, 1));
    });

    /// <summary>A square facing +z, 2 <paramref name="half"/> across.</summary>
    private static Mesh Face(float half) =>
        Built(b => b.Quad(new(-half, -half, 0), new(half, -half, 0), new(half, half, 0), new(-half, half, 0), Vector2.One));

    private static Matrix4x4 ViewProjection(CoverFixture f)
    {
        var up = MathF.Abs(f.Target.X - f.Eye.X) + MathF.Abs(f.Target.Z - f.Eye.Z) < 1e-4f ? -Vector3.UnitZ : Vector3.UnitY;
        return Matrix4x4.CreateLookAt(f.Eye, f.Target, up) * RaylibRenderer.GlPerspective(60, CoverWidth / (float)CoverHeight, f.Near, 100);
    }

    private static SkyCoverage Cover(CoverFixture f, int top = 0, int bottom = CoverHeight)
    {
        var coverage = new SkyCoverage();
        coverage.Begin(ViewProjection(f), CoverWidth, CoverHeight, RaylibRenderer.SkyDepth, top, bottom);
        var world = f.Mirrored ? Matrix4x4.CreateScale(-1, 1, 1) : Matrix4x4.Identity;
        coverage.Add(f.Mesh.Vertices, MeshTriangles.Build(f.Mesh.Vertices, [f.Mesh.Indices]), world, f.Mirrored);
        return coverage;
    }

    /// <summary>
    /// Whether the pixel centre's ray meets a triangle the camera sees the front of, in front of the
    /// near plane and nearer than the sky: worked out on its own, in doubles, ray by ray.
    /// </summary>
    private static bool Hit(CoverFixture f, Matrix4x4 viewProjection, Matrix4x4 inverse, int x, int y)
    {
        double nx = (x + 0.5) / CoverWidth * 2 - 1, ny = 1 - (y + 0.5) / CoverHeight * 2;
        var far = Vector4.Transform(new Vector4((float)nx, (float)ny, 1, 1), inverse);
        var o = new[] { (double)f.Eye.X, f.Eye.Y, f.Eye.Z };
        var d = new[] { far.X / far.W - o[0], far.Y / far.W - o[1], far.Z / far.W - o[2] };
        var v = f.Mesh.Vertices; var idx = f.Mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            double[] P(int k) { var p = v[idx[t + k]]; return [f.Mirrored ? -p.X : p.X, p.Y, p.Z]; }
            double[] a = P(0), b = P(1), c = P(2);
            double[] e1 = [b[0] - a[0], b[1] - a[1], b[2] - a[2]], e2 = [c[0] - a[0], c[1] - a[1], c[2] - a[2]];
            double[] n = [e1[1] * e2[2] - e1[2] * e2[1], e1[2] * e2[0] - e1[0] * e2[2], e1[0] * e2[1] - e1[1] * e2[0]];
            double facing = n[0] * d[0] + n[1] * d[1] + n[2] * d[2];
            // Mirroring flips the winding, and the renderer culls the other side to match.
            if (f.Mirrored ? facing <= 0 : facing >= 0) continue;
            double[] ao = [o[0] - a[0], o[1] - a[1], o[2] - a[2]];
            double s = -(n[0] * ao[0] + n[1] * ao[1] + n[2] * ao[2]) / facing;
            if (s <= 0) continue;
            double[] h = [o[0] + d[0] * s - a[0], o[1] + d[1] * s - a[1], o[2] + d[2] * s - a[2]];
            double d00 = Dot(e1, e1), d01 = Dot(e1, e2), d11 = Dot(e2, e2), d20 = Dot(h, e1), d21 = Dot(h, e2);
            double den = d00 * d11 - d01 * d01, bv = (d11 * d20 - d01 * d21) / den, bw = (d00 * d21 - d01 * d20) / den;
            if (bv < -1e-9 || bw < -1e-9 || bv + bw > 1 + 1e-9) continue;
            var clip = Vector4.Transform(new Vector4((float)(a[0] + h[0]), (float)(a[1] + h[1]), (float)(a[2] + h[2]), 1), viewProjection);
            if (clip.Z >= -clip.W && clip.Z < RaylibRenderer.SkyDepth * clip.W) return true;
        }
        return false;
    }

    private static double Dot(double[] a, double[] b) => a[0] * b[0] + a[1] * b[1] + a[2] * b[2];

    public static TheoryData<string, CoverFixture, int> CoverFixtures => new()
    {
        // A wall of boxes side by side seen from in front, from near and from further off.
        { "boxes side by side", new CoverFixture(new Vector3(6, 0.5f, 4), new Vector3(6, 0.5f, 0), 0.1f, Wall(-6, 18)), 90 },
        { "boxes filling the view", new CoverFixture(new Vector3(6, 0.5f, 1.2f), new Vector3(6, 0.5f, 0), 0.1f, Wall(-6, 18)), 95 },
        // Two boxes left out: sky shows between the ones either side.
        { "a gap between boxes", new CoverFixture(new Vector3(6, 0.5f, 4), new Vector3(6, 0.5f, 0), 0.1f, Wall(-6, 18, 5, 6)), 85 },
        // Standing inside the wall's line: boxes run from behind the near plane out ahead.
        { "through the near plane", new CoverFixture(new Vector3(-0.3f, 0.5f, 0.2f), new Vector3(8, 0.4f, 0), 0.5f, Wall(-6, 18)), 70 },
        // Looking up from beside the wall: its tops and faces low in the view, sky above.
        { "looking up past the wall", new CoverFixture(new Vector3(6, 0.2f, 1.5f), new Vector3(6, 6, -1), 0.1f, Wall(-6, 18)), 70 },
        // Looking up from above it: nothing in the view.
        { "looking up from above", new CoverFixture(new Vector3(6, 2, 1.5f), new Vector3(6, 8, -1), 0.1f, Wall(-6, 18)), 0 },
        // A single big quad facing away from the camera is culled and hides nothing.
        { "a face seen from behind", new CoverFixture(new Vector3(0, 0, -3), new Vector3(0, 0, 0), 0.1f, Face(50)), 0 },
        // The same quad seen from the front fills the view.
        { "a face from the front", new CoverFixture(new Vector3(0, 0, 3), new Vector3(0, 0, 0), 0.1f, Face(50)), 95 },
        // Mirrored (negative scale): wound the other way and culled the other way, it hides what it did.
        { "mirrored boxes", new CoverFixture(new Vector3(-6, 0.5f, 4), new Vector3(-6, 0.5f, 0), 0.1f, Wall(-6, 18), Mirrored: true), 90 },
        // Past the sky's depth (about 99.5 units out with these planes) nothing counts, though it lies
        // inside the far plane; nor does a face nearer than the near plane.
        { "a face beyond the sky", new CoverFixture(new Vector3(0, 0, 99.8f), new Vector3(0, 0, 0), 0.1f, Face(100)), 0 },
        { "a face short of the sky", new CoverFixture(new Vector3(0, 0, 98.5f), new Vector3(0, 0, 0), 0.1f, Face(100)), 95 },
        { "a face nearer than the near plane", new CoverFixture(new Vector3(0, 0, 0.4f), new Vector3(0, 0, 0), 0.5f, Face(100)), 0 },
        { "a face just inside the near plane", new CoverFixture(new Vector3(0, 0, 0.6f), new Vector3(0, 0, 0), 0.5f, Face(100)), 95 },
    };

    [Theory]
    [MemberData(nameof(CoverFixtures))]
    public void Triangles_hide_the_sky_only_where_a_ray_surely_meets_one(string name, CoverFixture f, int percent)
    {
        var vp = ViewProjection(f);
        Assert.True(Matrix4x4.Invert(vp, out var inverse));
        var coverage = Cover(f);
        int covered = 0, hits = 0;
        for (int y = 0; y < CoverHeight; y++)
            for (int x = 0; x < CoverWidth; x++)
            {
                bool hit = Hit(f, vp, inverse, x, y), cov = coverage.Covered(x, y);
                Assert.False(cov && !hit, $"{name}: pixel ({x}, {y}) counted as hiding the sky, but its ray meets nothing");
                if (cov) covered++;
                if (hit) hits++;
            }
        // Everything a ray meets, less a margin along the outline: at least the share the case expects.
        Assert.True(covered * 100 >= percent * hits, $"{name}: {covered} pixels covered of {hits} hit");
        if (percent == 0) Assert.Equal(0, covered);
        // The sky's rectangles hold every pixel not surely covered.
        var rects = new List<PixelRect>();
        coverage.Rectangles(rects);
        for (int y = 0; y < CoverHeight; y++)
            for (int x = 0; x < CoverWidth; x++)
                Assert.True(coverage.Covered(x, y) || rects.Any(r => r.Contains(x, y)),
                    $"{name}: pixel ({x}, {y}) is neither covered nor in a sky rectangle");
    }

    [Fact]
    public void Boxes_side_by_side_cover_their_rows_edge_to_edge_and_a_gap_keeps_its_sky()
    {
        var whole = new CoverFixture(new Vector3(6, 0.5f, 4), new Vector3(6, 0.5f, 0), 0.1f, Wall(-6, 18));
        var coverage = Cover(whole);
        // The wall's faces meet box to box: the middle rows are covered right across the screen.
        for (int x = 0; x < CoverWidth; x++) Assert.True(coverage.Covered(x, CoverHeight / 2), $"column {x} of the middle row is open");
        // Drawn band by band (no cost for a draw), the sky leaves the middle rows out.
        var rects = new List<PixelRect>();
        coverage.Rectangles(rects, drawCost: 0);
        Assert.DoesNotContain(rects, r => r.Y0 <= CoverHeight / 2 && r.Y1 > CoverHeight / 2);

        // Boxes 5 and 6 left out: sky shows in columns around the screen's middle (x = 5..7 in the world).
        var gapped = Cover(whole with { Mesh = Wall(-6, 18, 5, 6) });
        Assert.False(gapped.Covered(CoverWidth / 2, CoverHeight / 2));
        Assert.True(gapped.Covered(10, CoverHeight / 2));
        gapped.Rectangles(rects, drawCost: 0);
        Assert.Contains(rects, r => r.Contains(CoverWidth / 2, CoverHeight / 2));
    }

    [Fact]
    public void Parts_of_one_mesh_meet_without_a_margin_only_when_one_program_draws_both()
    {
        // The wall cut in two where its boxes meet at x = 6, straight ahead: the left part's triangles,
        // then the right part's, as a chunked upload holds them.
        var f = new CoverFixture(new Vector3(6, 0.5f, 4), new Vector3(6, 0.5f, 0), 0.1f, Wall(-6, 18));
        var v = f.Mesh.Vertices; var idx = f.Mesh.Indices;
        var left = new List<int>(); var right = new List<int>();
        for (int t = 0; t < idx.Length; t += 3)
            (v[idx[t]].X + v[idx[t + 1]].X + v[idx[t + 2]].X < 18 ? left : right).AddRange(idx.AsSpan(t, 3).ToArray());
        var mesh = MeshTriangles.Build(v, [left.ToArray(), right.ToArray()]);
        var cases = new (string Name, int LeftProgram, int RightProgram, bool Closed)[]
        {
            ("one program", 1, 1, true),
            ("two programs", 0, 1, false),
            // Drawn in pieces by several programs: no promise at its edges.
            ("drawn in pieces", -1, -1, false),
        };
        foreach (var (name, l, r, closed) in cases)
        {
            var coverage = new SkyCoverage();
            coverage.Begin(ViewProjection(f), CoverWidth, CoverHeight, RaylibRenderer.SkyDepth, 0, CoverHeight);
            coverage.BeginMesh(v, mesh, Matrix4x4.Identity, mirrored: false);
            coverage.AddPart(0, l);
            coverage.AddPart(1, r);
            coverage.EndMesh();
            int open = Enumerable.Range(0, CoverWidth).Count(x => !coverage.Covered(x, CoverHeight / 2));
            Assert.True(closed ? open == 0 : open is > 0 and <= 2, $"{name}: {open} pixels of the middle row open");
        }
    }

    [Theory]
    [InlineData(1280)]
    [InlineData(5000)] // more than 64 words of 64 pixels a row: two words of whole-word flags
    public void A_face_filling_a_wide_screen_covers_every_pixel_and_a_post_before_open_sky_keeps_its_edges(int width)
    {
        const int height = 40;
        var vp = Matrix4x4.CreateLookAt(new Vector3(0, 0, 3), Vector3.Zero, Vector3.UnitY) * RaylibRenderer.GlPerspective(10, width / (float)height, 0.1f, 100);
        var face = Face(50);
        var coverage = new SkyCoverage();
        coverage.Begin(vp, width, height, RaylibRenderer.SkyDepth, 0, height);
        coverage.Add(face.Vertices, MeshTriangles.Build(face.Vertices, [face.Indices]), Matrix4x4.Identity, mirrored: false);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) Assert.True(coverage.Covered(x, y), $"({x}, {y}) open");
        var rects = new List<PixelRect>();
        coverage.Rectangles(rects, drawCost: 0);
        Assert.Empty(rects);

        // A post two units wide straight ahead, open sky either side: its columns are covered, the
        // sky's rectangles reach from the screen's edges to it.
        var post = Built(b => b.Quad(new(-1, -50, 0), new(1, -50, 0), new(1, 50, 0), new(-1, 50, 0), Vector2.One));
        coverage.Begin(vp, width, height, RaylibRenderer.SkyDepth, 0, height);
        coverage.Add(post.Vertices, MeshTriangles.Build(post.Vertices, [post.Indices]), Matrix4x4.Identity, mirrored: false);
        Assert.True(coverage.Covered(width / 2, height / 2) && !coverage.Covered(0, height / 2) && !coverage.Covered(width - 1, height / 2));
        coverage.Rectangles(rects, drawCost: 0);
        Assert.All(rects, r => Assert.True(r.X0 == 0 && r.X1 == width, $"{r}"));
    }

    [Fact]
    public void A_part_drawn_in_pieces_keeps_its_margin_where_it_meets_a_part_of_a_mesh_with_many_parts()
    {
        // The wall cut into 100 parts box by box (more parts than the test keeps room for at first):
        // box 5, left of the screen's middle, is drawn in pieces, the rest by one program. Its seams
        // with both neighbours stay open (up to 2 pixels each); every other seam is closed.
        var f = new CoverFixture(new Vector3(6, 0.5f, 4), new Vector3(6, 0.5f, 0), 0.1f, Wall(-44, 56));
        var v = f.Mesh.Vertices; var idx = f.Mesh.Indices;
        var parts = Enumerable.Range(0, 100).Select(_ => new List<int>()).ToArray();
        for (int t = 0; t < idx.Length; t += 3)
            parts[Math.Clamp((int)MathF.Floor((v[idx[t]].X + v[idx[t + 1]].X + v[idx[t + 2]].X) / 3) + 44, 0, 99)].AddRange(idx.AsSpan(t, 3).ToArray());
        var mesh = MeshTriangles.Build(v, parts.Select(p => p.ToArray()).ToArray());
        var coverage = new SkyCoverage();
        coverage.Begin(ViewProjection(f), CoverWidth, CoverHeight, RaylibRenderer.SkyDepth, 0, CoverHeight);
        coverage.BeginMesh(v, mesh, Matrix4x4.Identity, mirrored: false);
        for (int p = 0; p < 100; p++) coverage.AddPart(p, p == 5 + 44 ? -1 : 0);
        coverage.EndMesh();
        int open = Enumerable.Range(0, CoverWidth).Count(x => !coverage.Covered(x, CoverHeight / 2));
        Assert.True(open is >= 2 and <= 4, $"{open} pixels of the middle row open");
        Assert.True(coverage.Covered(CoverWidth / 2 + 20, CoverHeight / 2) && coverage.Covered(CoverWidth / 2 - 40, CoverHeight / 2));
    }

    [Fact]
    public void Rows_outside_the_ground_band_are_covered_and_rows_inside_it_are_worked_out()
    {
        // Nothing drawn: rows [20, 70) are open, the rest was proven covered by ground.
        var f = new CoverFixture(new Vector3(0, 0, 3), new Vector3(0, 0, 0), 0.1f, Built(_ => { }));
        var coverage = Cover(f, 20, 70);
        Assert.True(coverage.Covered(5, 19) && coverage.Covered(5, 70) && !coverage.Covered(5, 20) && !coverage.Covered(CoverWidth - 1, 69));
        var rects = new List<PixelRect>();
        coverage.Rectangles(rects);
        Assert.Equal([new PixelRect(0, 20, CoverWidth, 70)], rects);
    }

    [Fact]
    public void The_coverage_test_rests_after_a_frame_it_did_not_pay_for_and_then_tries_again()
    {
        var schedule = new SkyCoverageSchedule();
        // (pixels saved, spans worked out) reported after each frame that ran; a frame that rests reports nothing.
        var paying = (Saved: 400_000L, Spans: 38_000);
        var losing = (Saved: 80_000L, Spans: 47_000);
        var ran = new List<bool>();
        void Frame((long Saved, int Spans) outcome)
        {
            bool run = schedule.Run();
            ran.Add(run);
            if (run) schedule.Report(outcome.Saved, outcome.Spans);
        }
        for (int f = 0; f < 5; f++) Frame(paying);
        Assert.All(ran, Assert.True);
        ran.Clear();
        // One frame that did not pay: the next 31 rest, the 32nd tries again.
        Frame(losing);
        for (int f = 0; f < SkyCoverageSchedule.RestFrames; f++) Frame(paying);
        Frame(paying);
        Frame(paying);
        Assert.Equal([true, .. Enumerable.Repeat(false, SkyCoverageSchedule.RestFrames), true, true], ran);
        // Exactly the measured pixels a span pays; one fewer does not.
        var edge = new SkyCoverageSchedule();
        edge.Report(SkyCoverageSchedule.PixelsPerSpan * 1000, 1000);
        Assert.True(edge.Run());
        edge.Report(SkyCoverageSchedule.PixelsPerSpan * 1000 - 1, 1000);
        Assert.False(edge.Run());
    }
}
