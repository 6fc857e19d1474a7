using System.Numerics;
using Dervalo.Engine.Rendering;

namespace Dervalo.Engine.Tests.Core;

public class MeshRaycastTests
{
    private static Mesh Cube(float size = 2f)
    {
        var mb = new MeshBuilder();
        mb.Box(Vector3.Zero, new Vector3(size));
        return mb.Build("cube");
    }

    /// <summary>A world with one scene, switched in and stepped once so its renderers are live.</summary>
    private static World Live(Action<Scene> build)
    {
        var w = TestWorld.With(build);
        w.Run(1);
        return w;
    }

    private static MeshRenderer Add(Scene s, string name, Mesh mesh, Vector3 at, Color? colour = null, Transform? parent = null)
    {
        var go = s.CreateWithMesh(name, mesh, new Material(name, colour ?? Color.White), parent);
        go.Transform.Position = at;
        return go.GetComponent<MeshRenderer>()!;
    }

    // A ray meets a cube's near face: the hit says which renderer, where, and how far; a ray beside
    // it, one too short to reach it, and one pointing away meet nothing.
    [Theory]
    [InlineData(0f, 0f, -10f, 0f, 0f, 1f, 100f, 9f)]     // straight at the -z face, 9 away
    [InlineData(0.9f, 0.9f, -10f, 0f, 0f, 1f, 100f, 9f)] // near the face's corner
    [InlineData(0f, 10f, 0f, 0f, -1f, 0f, 100f, 9f)]     // down onto the top
    [InlineData(1.1f, 0f, -10f, 0f, 0f, 1f, 100f, -1f)]  // beside it
    [InlineData(0f, 0f, -10f, 0f, 0f, 1f, 8.9f, -1f)]    // short of it
    [InlineData(0f, 0f, -10f, 0f, 0f, -1f, 100f, -1f)]   // away from it
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 100f, 1f)]       // from inside: the far side's back face
    public void A_ray_meets_the_nearest_face_within_its_reach(float ox, float oy, float oz, float dx, float dy, float dz, float reach, float expected)
    {
        MeshRenderer? cube = null;
        var w = Live(s => cube = Add(s, "cube", Cube(), Vector3.Zero));
        bool hit = MeshRaycast.Raycast(w.Rendering, new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), reach, out var h);
        Assert.Equal(expected >= 0, hit);
        if (!hit) return;
        Assert.Same(cube, h.Renderer);
        Assert.Equal(expected, h.Distance, 3);
        Assert.Equal(new Vector3(ox, oy, oz) + Vector3.Normalize(new Vector3(dx, dy, dz)) * expected, h.Point);
    }

    // The object's turn, size and place count, and distances come back in the world's units.
    [Fact]
    public void A_turned_scaled_and_moved_mesh_is_met_where_it_is_drawn()
    {
        var w = Live(s =>
        {
            var r = Add(s, "cube", Cube(), new Vector3(5, 0, 0));
            r.Transform.LocalScale = new Vector3(3, 1, 1);
            r.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        });
        // Turned a quarter about up, the stretched side lies along z: 3 units each way from z = 0.
        Assert.True(MeshRaycast.Raycast(w.Rendering, new Vector3(5, 0, -10), Vector3.UnitZ, 100, out var h));
        Assert.Equal(7f, h.Distance, 3);
        Assert.False(MeshRaycast.Raycast(w.Rendering, new Vector3(6.5f, 0, -10), Vector3.UnitZ, 100, out _));
        Assert.True(MeshRaycast.Raycast(w.Rendering, new Vector3(0, 0, 2.5f), Vector3.UnitX, 100, out h));
        Assert.Equal(4f, h.Distance, 3);
    }

    // Of two surfaces on the way, the nearer is met; see-through ones, ones that hide nothing, ones
    // switched off and the ignored object's own are passed through.
    [Fact]
    public void Only_what_hides_counts_and_the_nearest_wins()
    {
        MeshRenderer? glass = null, glow = null, off = null, far = null, own = null;
        var w = Live(s =>
        {
            var runner = s.Create("Runner");
            own = Add(s, "own", Cube(), new Vector3(0, 0, 2), parent: runner.Transform);
            glass = Add(s, "glass", Cube(), new Vector3(0, 0, 6), new Color(1, 1, 1, 0.3f));
            glow = Add(s, "glow", Cube(), new Vector3(0, 0, 10));
            glow.BlocksView = false;
            off = Add(s, "off", Cube(), new Vector3(0, 0, 14));
            far = Add(s, "far", Cube(), new Vector3(0, 0, 18));
            Add(s, "farther", Cube(), new Vector3(0, 0, 22));
        });
        off!.GameObject.SetActive(false);
        var from = new Vector3(0, 0, -10);
        Assert.True(MeshRaycast.Raycast(w.Rendering, from, Vector3.UnitZ, 100, out var h));
        Assert.Same(own, h.Renderer);
        Assert.True(MeshRaycast.Raycast(w.Rendering, from, Vector3.UnitZ, 100, out h, ignore: own!.Transform.Parent));
        Assert.Same(far, h.Renderer);
        Assert.Equal(27f, h.Distance, 3);
    }

    // Blocked asks whether anything stands between two points: a surface at either end does not count.
    [Fact]
    public void Blocked_is_about_what_lies_between_the_two_points()
    {
        var w = Live(s => Add(s, "cube", Cube(), Vector3.Zero));
        Assert.True(MeshRaycast.Blocked(w.Rendering, new Vector3(0, 0, -5), new Vector3(0, 0, 5)));
        Assert.False(MeshRaycast.Blocked(w.Rendering, new Vector3(0, 0, -5), new Vector3(0, 0, -1)));
        Assert.False(MeshRaycast.Blocked(w.Rendering, new Vector3(0, 5, -5), new Vector3(0, 5, 5)));
        Assert.False(MeshRaycast.Blocked(w.Rendering, new Vector3(0, 0, -5), new Vector3(0, 0, -5)));
    }

    // A mesh edited in place and marked changed is met where it now is.
    [Fact]
    public void An_edited_mesh_is_met_in_its_new_shape()
    {
        var mesh = Cube();
        var w = Live(s => Add(s, "cube", mesh, Vector3.Zero));
        Assert.True(MeshRaycast.Raycast(w.Rendering, new Vector3(0, 0, -10), Vector3.UnitZ, 100, out var h));
        Assert.Equal(9f, h.Distance, 3);
        for (int i = 0; i < mesh.Vertices.Length; i++) mesh.Vertices[i] += new Vector3(0, 0, 3);
        mesh.MarkChanged();
        Assert.True(MeshRaycast.Raycast(w.Rendering, new Vector3(0, 0, -10), Vector3.UnitZ, 100, out h));
        Assert.Equal(12f, h.Distance, 3);
    }

    // The tree over a big mesh finds exactly what testing every triangle finds: a field of ten
    // thousand boxes of many heights, crossed by a thousand rays from above and from the side.
    [Fact]
    public void The_tree_over_many_triangles_agrees_with_testing_each_one()
    {
        var mb = new MeshBuilder();
        var rng = new Random(5);
        for (int x = 0; x < 100; x++)
            for (int z = 0; z < 100; z++)
                if (rng.NextDouble() < 0.4)
                {
                    float h = 0.5f + (float)rng.NextDouble() * 3f;
                    mb.Box(new Vector3(x * 1.5f, h / 2, z * 1.5f), new Vector3(1.2f, h, 1.2f));
                }
        var mesh = mb.Build("field");
        var w = Live(s => Add(s, "field", mesh, Vector3.Zero));
        int hits = 0;
        for (int i = 0; i < 1000; i++)
        {
            var o = new Vector3((float)rng.NextDouble() * 150, 2f + (float)rng.NextDouble() * 10, (float)rng.NextDouble() * 150);
            var d = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, -(float)rng.NextDouble(), (float)rng.NextDouble() - 0.5f));
            bool hit = MeshRaycast.Raycast(w.Rendering, o, d, 50, out var h);
            float brute = BruteForce(mesh, o, d, 50);
            Assert.Equal(brute < 50, hit);
            if (hit) { Assert.Equal(brute, h.Distance, 3); hits++; }
        }
        Assert.InRange(hits, 200, 1000);
    }

    private static float BruteForce(Mesh m, Vector3 o, Vector3 d, float best)
    {
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var a = m.Vertices[m.Indices[t * 3]]; var b = m.Vertices[m.Indices[t * 3 + 1]]; var c = m.Vertices[m.Indices[t * 3 + 2]];
            var e1 = b - a; var e2 = c - a;
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) continue;
            var s = o - a;
            float u = Vector3.Dot(s, p) / det;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(d, q) / det;
            if (v < 0 || u + v > 1) continue;
            float at = Vector3.Dot(e2, q) / det;
            if (at >= 0 && at < best) best = at;
        }
        return best;
    }
}
