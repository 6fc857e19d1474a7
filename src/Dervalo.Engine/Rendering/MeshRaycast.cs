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
    public static bool Raycast(RenderRegistry registry, Vector3 origin, Vector3 direction, float maxDistance, out MeshHit hit, Transform? ignore = null)
    {
        hit = default;
        if (!(direction.LengthSquared() > 1e-12f) || !(maxDistance > 0)) return false;
        var dir = Vector3.Normalize(direction);
        float best = maxDistance;
        bool found = false;
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is not { TriangleCount: > 0 } mesh || r.Material is null || r.Material.IsTransparent || !r.BlocksView) continue;
            var toWorld = r.Transform.LocalToWorld;
            if (!Matrix4x4.Invert(toWorld, out var toLocal)) continue;
            var o = Vector3.Transform(origin, toLocal);
            var d = Vector3.TransformNormal(dir, toLocal);
            // Distances along the local ray differ from the world's by the scale along it.
            float scale = d.Length();
            if (scale < 1e-12f) continue;
            d /= scale;
            float localBest = best * scale;
            if (!SlabHit(o, Inverse(d), mesh.BoundsMin, mesh.BoundsMax, localBest, out _)) continue;
            if (ignore is not null && IsUnder(r.Transform, ignore)) continue;
            var tree = Trees.GetValue(mesh, static m => new TriangleTree(m));
            tree.Refresh(mesh);
            if (tree.Nearest(mesh, o, d, ref localBest))
            {
                best = localBest / scale;
                hit = new MeshHit { Renderer = r, Distance = best, Point = origin + dir * best };
                found = true;
            }
        }
        return found;
    }

    /// <summary>Whether anything drawn stands between two points (the end points themselves excluded by a hair).</summary>
    public static bool Blocked(RenderRegistry registry, Vector3 from, Vector3 to, Transform? ignore = null)
    {
        var d = to - from;
        float len = d.Length();
        return len > 1e-4f && Raycast(registry, from, d, len - 1e-3f, out _, ignore);
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var at = t; at is not null; at = at.Parent)
            if (at == root) return true;
        return false;
    }

    private static Vector3 Inverse(Vector3 d) => new(1f / d.X, 1f / d.Y, 1f / d.Z);

    /// <summary>Whether the ray enters the box before <paramref name="maxT"/>; <paramref name="tEnter"/> is where (0 when it starts inside).</summary>
    internal static bool SlabHit(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float maxT, out float tEnter)
    {
        float t1 = (min.X - o.X) * inv.X, t2 = (max.X - o.X) * inv.X;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (min.Y - o.Y) * inv.Y; t2 = (max.Y - o.Y) * inv.Y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (min.Z - o.Z) * inv.Z; t2 = (max.Z - o.Z) * inv.Z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        // A ray lying in the plane of a face gives 0 times infinity, NaN: it grazes the box and meets
        // nothing inside it.
        tEnter = MathF.Max(tmin, 0);
        return tmax >= tEnter && tEnter <= maxT && !float.IsNaN(tmin + tmax);
    }

    /// <summary>
    /// A mesh's triangles sorted into a binary tree of boxes, split at the middle of the longer side
    /// of each box's centres, four triangles or fewer a leaf.
    /// </summary>
    private sealed class TriangleTree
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

        public bool Nearest(Mesh mesh, Vector3 o, Vector3 d, ref float best)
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
                        }
                    }
                    continue;
                }
                stack[top++] = _first[node];
                stack[top++] = _first[node] + 1;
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
