using System.Numerics;
using System.Runtime.CompilerServices;

namespace Dervalo.Engine.Rendering;

/// <summary>Where a ray first meets a drawn surface.</summary>
public struct MeshHit
{
    public MeshRenderer Renderer;
    public Vector3 Point;
    public float Distance;
}

/// <summary>
/// Rays against what is drawn: the triangles of the enabled, opaque mesh renderers that block the
/// view. This is what a camera sees, where the physics' boxes are what a runner bumps into (a
/// hedge's box rises far above its leaves, to stop jumps). Each mesh gets a bounding volume
/// hierarchy the first time a ray reaches its bounds, built again after the mesh changes, so a ray
/// costs a few dozen box tests however many triangles a level has.
/// </summary>
public static class MeshRaycast
{
    private static readonly ConditionalWeakTable<Mesh, TriangleTree> Trees = new();

    /// <summary>
    /// The nearest drawn surface along the ray within <paramref name="maxDistance"/>, skipping the
    /// renderers on <paramref name="ignore"/> and below it (the runner looking out of itself).
    /// Back faces count: a ray that starts inside a wall still meets its far side.
    /// </summary>
    public static bool Raycast(RenderRegistry registry, Vector3 origin, Vector3 direction, float maxDistance, out MeshHit hit, Transform? ignore = null) =>
        Cast(registry, origin, direction, maxDistance, out hit, ignore, any: false);

    private static bool Cast(RenderRegistry registry, Vector3 origin, Vector3 direction, float maxDistance, out MeshHit hit, Transform? ignore, bool any)
    {
        hit = default;
        if (!(direction.LengthSquared() > 1e-12f) || !(maxDistance > 0)) return false;
        var dir = Vector3.Normalize(direction);
        float best = maxDistance;
        bool found = false;
        var renderers = registry.Renderers;
        var inv = Inverse(dir);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is not { TriangleCount: > 0 } mesh || r.Material is null || r.Material.IsTransparent || !r.BlocksView) continue;
            var placed = Placed.Of(r, mesh);
            if (placed is null || !SlabHit(origin, inv, placed.Min, placed.Max, best, out _)) continue;
            if (ignore is not null && IsUnder(r.Transform, ignore)) continue;
            var o = Vector3.Transform(origin, placed.ToLocal);
            var d = Vector3.TransformNormal(dir, placed.ToLocal);
            // Distances along the local ray differ from the world's by the scale along it.
            float scale = d.Length();
            if (scale < 1e-12f) continue;
            d /= scale;
            float localBest = best * scale;
            var tree = placed.Tree ??= Trees.GetValue(mesh, static m => new TriangleTree(m));
            tree.Refresh(mesh);
            if (tree.Nearest(mesh, o, d, ref localBest, any))
            {
                best = localBest / scale;
                hit = new MeshHit { Renderer = r, Distance = best, Point = origin + dir * best };
                found = true;
                if (any) return true;
            }
        }
        return found;
    }

    /// <summary>
    /// A renderer's mesh as placed in the world: its box there and the way back into its own frame,
    /// worked out again only when the object has moved or the mesh changed, so a ray passes most of a
    /// level's renderers with one box test each.
    /// </summary>
    internal sealed class Placed
    {
        private Matrix4x4 _world;
        private Mesh? _mesh;
        private int _version = -1;
        public Matrix4x4 ToLocal;
        public Vector3 Min, Max;
        public TriangleTree? Tree;

        public static Placed? Of(MeshRenderer r, Mesh mesh)
        {
            var p = r.RayPlacement as Placed;
            if (p is null) r.RayPlacement = p = new Placed();
            var world = r.Transform.LocalToWorld;
            if (p._mesh == mesh && p._version == mesh.Version && p._world.Equals(world)) return p;
            if (!Matrix4x4.Invert(world, out p.ToLocal)) { p._mesh = null; return null; }
            if (p._mesh != mesh) p.Tree = null;
            p._world = world; p._mesh = mesh; p._version = mesh.Version;
            var lo = mesh.BoundsMin; var hi = mesh.BoundsMax;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int c = 0; c < 8; c++)
            {
                var corner = Vector3.Transform(new Vector3((c & 1) != 0 ? hi.X : lo.X, (c & 2) != 0 ? hi.Y : lo.Y, (c & 4) != 0 ? hi.Z : lo.Z), world);
                min = Vector3.Min(min, corner); max = Vector3.Max(max, corner);
            }
            p.Min = min; p.Max = max;
            return p;
        }
    }

    /// <summary>Whether anything drawn stands between two points (the end points themselves excluded by a hair).</summary>
    public static bool Blocked(RenderRegistry registry, Vector3 from, Vector3 to, Transform? ignore = null)
    {
        var d = to - from;
        float len = d.Length();
        return len > 1e-4f && Cast(registry, from, d, len - 1e-3f, out _, ignore, any: true);
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var at = t; at is not null; at = at.Parent)
            if (at == root) return true;
        return false;
    }

    /// <summary>
    /// One over each component, a component of zero taken as a tiny one of its sign: a ray along an
    /// axis then gives huge but finite slab distances, never infinities and NaNs, which the slab test
    /// would need to treat apart and which some processors are slow to work with.
    /// </summary>
    private static Vector3 Inverse(Vector3 d) => new(1f / Nonzero(d.X), 1f / Nonzero(d.Y), 1f / Nonzero(d.Z));

    private static float Nonzero(float v) => MathF.Abs(v) >= 1e-20f ? v : MathF.CopySign(1e-20f, v);

    /// <summary>Whether the ray enters the box before <paramref name="maxT"/>; <paramref name="tEnter"/> is where (0 when it starts inside).</summary>
    internal static bool SlabHit(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float maxT, out float tEnter)
    {
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        float tmin = near.X > near.Y ? near.X : near.Y;
        if (near.Z > tmin) tmin = near.Z;
        float tmax = far.X < far.Y ? far.X : far.Y;
        if (far.Z < tmax) tmax = far.Z;
        tEnter = tmin > 0 ? tmin : 0;
        return tmax >= tEnter && tEnter <= maxT;
    }

    /// <summary>
    /// A mesh's triangles sorted into a binary tree of boxes, split at the middle of the longer side
    /// of each box's centres, four triangles or fewer a leaf.
    /// </summary>
    internal sealed class TriangleTree
    {
        private const int LeafSize = 4;
        private int _version = -1;
        private Vector3[] _min = [], _max = [];
        // A leaf holds Count triangles from First in _order; an inner node (Count -1) its children at First and First + 1.
        private int[] _first = [], _count = [];
        private int[] _order = [];
        private int _nodes;

        public TriangleTree(Mesh mesh) => Refresh(mesh);

        public void Refresh(Mesh mesh)
        {
            if (_version == mesh.Version) return;
            _version = mesh.Version;
            int n = mesh.TriangleCount;
            _order = new int[n];
            var centre = new Vector3[n];
            var v = mesh.Vertices; var idx = mesh.Indices;
            for (int i = 0; i < n; i++)
            {
                _order[i] = i;
                centre[i] = (v[idx[i * 3]] + v[idx[i * 3 + 1]] + v[idx[i * 3 + 2]]) / 3f;
            }
            int capacity = Math.Max(1, 2 * n);
            _min = new Vector3[capacity]; _max = new Vector3[capacity];
            _first = new int[capacity]; _count = new int[capacity];
            _nodes = 1;
            Build(mesh, centre, 0, 0, n, 0);
        }

        /// <summary>Past this depth a run is halved by count, so no tree is deeper than the query's stack.</summary>
        private const int SpatialDepth = 32;

        private void Build(Mesh mesh, Vector3[] centre, int node, int start, int count, int depth)
        {
            var v = mesh.Vertices; var idx = mesh.Indices;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue), cmin = new(float.MaxValue), cmax = new(float.MinValue);
            for (int i = start; i < start + count; i++)
            {
                int t = _order[i];
                for (int k = 0; k < 3; k++) { var p = v[idx[t * 3 + k]]; min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
                cmin = Vector3.Min(cmin, centre[t]); cmax = Vector3.Max(cmax, centre[t]);
            }
            _min[node] = min; _max[node] = max;
            var extent = cmax - cmin;
            int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
            float split = axis == 0 ? (cmin.X + cmax.X) / 2 : axis == 1 ? (cmin.Y + cmax.Y) / 2 : (cmin.Z + cmax.Z) / 2;
            if (count <= LeafSize)
            {
                _first[node] = start; _count[node] = count;
                return;
            }
            int mid = start;
            if (depth < SpatialDepth)
            {
                for (int i = start; i < start + count; i++)
                {
                    var c = centre[_order[i]];
                    float at = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
                    if (at < split) { (_order[i], _order[mid]) = (_order[mid], _order[i]); mid++; }
                }
            }
            // Centres all on one side of the middle (or all in one place) cannot be split by position.
            if (mid == start || mid == start + count) mid = start + count / 2;
            int left = _nodes;
            _nodes += 2;
            _first[node] = left; _count[node] = -1;
            Build(mesh, centre, left, start, mid - start, depth + 1);
            Build(mesh, centre, left + 1, mid, start + count - mid, depth + 1);
        }

        /// <summary>The nearest triangle the ray meets before <paramref name="best"/>, or with
        /// <paramref name="any"/> the first one found: enough to know the way is blocked.</summary>
        public bool Nearest(Mesh mesh, Vector3 o, Vector3 d, ref float best, bool any = false)
        {
            var inv = Inverse(d);
            var v = mesh.Vertices; var idx = mesh.Indices;
            Span<int> stack = stackalloc int[64];
            int top = 0;
            stack[top++] = 0;
            bool found = false;
            while (top > 0)
            {
                int node = stack[--top];
                if (!SlabHit(o, inv, _min[node], _max[node], best, out _)) continue;
                int count = _count[node];
                if (count >= 0)
                {
                    int first = _first[node];
                    for (int i = first; i < first + count; i++)
                    {
                        int t = _order[i];
                        if (Triangle(o, d, v[idx[t * 3]], v[idx[t * 3 + 1]], v[idx[t * 3 + 2]], out float at) && at < best)
                        {
                            best = at;
                            found = true;
                            if (any) return true;
                        }
                    }
                    continue;
                }
                // The nearer child goes on top, so a hit in it can spare the far one.
                int a = _first[node], b = a + 1;
                bool hitA = SlabHit(o, inv, _min[a], _max[a], best, out float ta);
                bool hitB = SlabHit(o, inv, _min[b], _max[b], best, out float tb);
                if (hitA && hitB)
                {
                    if (ta <= tb) { stack[top++] = b; stack[top++] = a; }
                    else { stack[top++] = a; stack[top++] = b; }
                }
                else if (hitA) stack[top++] = a;
                else if (hitB) stack[top++] = b;
            }
            return found;
        }

        /// <summary>Möller and Trumbore's ray and triangle test, both faces.</summary>
        private static bool Triangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
        {
            t = 0;
            var e1 = b - a; var e2 = c - a;
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) return false;
            float invDet = 1f / det;
            var s = o - a;
            float u = Vector3.Dot(s, p) * invDet;
            if (u < 0 || u > 1) return false;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(d, q) * invDet;
            if (w < 0 || u + w > 1) return false;
            t = Vector3.Dot(e2, q) * invDet;
            return t >= 0;
        }
    }
}
