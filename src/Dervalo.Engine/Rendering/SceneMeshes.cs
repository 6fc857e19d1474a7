namespace Dervalo.Engine.Rendering;

public static class SceneMeshes
{
    /// <summary>
    /// A new object that draws <paramref name="mesh"/> with <paramref name="material"/>: at the scene's
    /// root, or under <paramref name="parent"/> when one is given.
    /// </summary>
    public static GameObject CreateWithMesh(this Scene scene, string name, Mesh mesh, Material material, Transform? parent = null)
    {
        var go = parent is null ? scene.Create(name) : new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.Material = material;
        return go;
    }
}
