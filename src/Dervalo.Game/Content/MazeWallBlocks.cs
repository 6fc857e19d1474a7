using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Mazes;

namespace Dervalo.Game.Content;

/// <summary>
/// A thin-walled maze's walls on scene objects, one "MazeWalls" object a block of cells, each holding
/// its block's mesh only while the block lies within the camera's reach: within its far plane, where
/// the renderer could draw it, and a margin beyond so a block is made before it comes into view. A
/// small maze lies within reach everywhere, so every block is made once, when the maze is built; in
/// a maze of a million cells, the meshes in hand stay those of the blocks around the camera, made
/// one a frame as it moves and let go behind it.
/// </summary>
public sealed class MazeWallBlocks : Component
{
    /// <summary>How far past the far plane a block is made, in world units: some seconds of running ahead.</summary>
    public const float MakeMargin = 60f;
    /// <summary>How far past the far plane a block made earlier is kept, so a camera turning on a boundary does not remake it.</summary>
    public const float KeepMargin = 160f;

    /// <summary>The far plane assumed while no camera is known.</summary>
    public const float DefaultReach = 500f;

    /// <summary>The camera whose far plane bounds the drawing; the scene's first camera when none is set.</summary>
    public Camera? camera;

    private MazeGeometry _geometry = null!;
    private MeshRenderer[] _blocks = [];
    // The blocks' boxes in the maze's own coordinates.
    private Vector3[] _min = [], _max = [];

    /// <summary>Blocks whose mesh is in hand now.</summary>
    public int BlocksMade { get; private set; }
    public int BlockCount => _blocks.Length;

    /// <summary>
    /// One object a wall block under <paramref name="parent"/>, named "MazeWalls" and the block's
    /// number, in <paramref name="material"/>; the meshes of the blocks within
    /// <paramref name="reach"/> (plus the making margin) of <paramref name="around"/>, a point in the
    /// maze's own coordinates, are made at once, on the calling thread. The component itself sits on
    /// <paramref name="parent"/>'s object.
    /// </summary>
    public static MazeWallBlocks Add(Transform parent, MazeGeometry geometry, Material material, Vector3 around, float reach = DefaultReach)
    {
        var blocks = parent.GameObject.AddComponent<MazeWallBlocks>();
        blocks._geometry = geometry;
        int n = geometry.WallBlockCount;
        blocks._blocks = new MeshRenderer[n];
        blocks._min = new Vector3[n];
        blocks._max = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            (blocks._min[i], blocks._max[i]) = geometry.WallBlockBounds(i);
            var go = new GameObject("MazeWalls" + i, parent);
            var r = go.AddComponent<MeshRenderer>();
            r.Material = material;
            blocks._blocks[i] = r;
            if (Distance(around, blocks._min[i], blocks._max[i]) <= reach + MakeMargin) blocks.Make(i);
        }
        return blocks;
    }

    /// <summary>Whether block <paramref name="block"/>'s mesh is in hand.</summary>
    public bool IsMade(int block) => _blocks[block].Mesh is not null;

    private void Make(int i)
    {
        _blocks[i].Mesh = _geometry.BuildWallMesh(i);
        BlocksMade++;
    }

    private void Drop(int i)
    {
        _blocks[i].Mesh = null;
        BlocksMade--;
    }

    protected override void Update() => Follow();

    /// <summary>
    /// Makes the nearest block in reach that has no mesh yet (one a call, so a frame costs at most
    /// one block), and lets go of every block past keeping distance.
    /// </summary>
    public void Follow()
    {
        if (BlocksMade == _blocks.Length && _blocks.Length > 0 && !AnyFar()) return;
        var cam = camera is { IsActiveAndEnabled: true } ? camera : FirstCamera();
        if (cam is null) return;
        var eye = InMaze(cam.Transform.Position);
        float reach = cam.Far;
        int nearest = -1;
        float best = float.MaxValue;
        for (int i = 0; i < _blocks.Length; i++)
        {
            float d = Distance(eye, _min[i], _max[i]);
            bool made = _blocks[i].Mesh is not null;
            if (made && d > reach + KeepMargin) Drop(i);
            else if (!made && d <= reach + MakeMargin && d < best) { best = d; nearest = i; }
        }
        if (nearest >= 0) Make(nearest);
    }

    // With every block made, only a maze wider than the reach can have any to let go of; a small one
    // is checked no further.
    private bool AnyFar() => _far ??= FarApart();
    private bool? _far;

    private bool FarApart()
    {
        if (_blocks.Length == 0) return false;
        var min = _min[0]; var max = _max[0];
        for (int i = 1; i < _min.Length; i++) { min = Vector3.Min(min, _min[i]); max = Vector3.Max(max, _max[i]); }
        return Vector3.Distance(min, max) > DefaultReach;
    }

    private Camera? FirstCamera()
    {
        var cams = World.Rendering.Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].GameObject.Tag == "MainCamera") return cams[i];
        return cams.Count > 0 ? cams[0] : null;
    }

    /// <summary>A world point in the maze's own coordinates (the maze is only ever moved, never turned).</summary>
    private Vector3 InMaze(Vector3 world) => world - Transform.Position;

    /// <summary>The distance from a point to the nearest point of a box.</summary>
    private static float Distance(Vector3 p, Vector3 min, Vector3 max) =>
        (Vector3.Max(Vector3.Max(min - p, p - max), Vector3.Zero)).Length();
}
