namespace Dervalo.Engine;

/// <summary>
/// One scene: its root objects and its render settings. A scene is built offline (possibly on a
/// worker thread) and becomes live when the scene manager switches it in.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(World world, int buildIndex, string name)
    {
        World = world; BuildIndex = buildIndex; Name = name;
    }

    public World World { get; }
    public int BuildIndex { get; }
    public string Name { get; }
    public bool IsLive { get; internal set; }
    public IReadOnlyList<GameObject> Roots => _roots;
    public Rendering.RenderSettings Render { get; } = new();

    /// <summary>
    /// The world's random numbers as they stood when this scene's load was asked for, copied on the
    /// main thread: a builder that must know what the scene's objects will draw once it starts works
    /// it out ahead on this copy, which it may use from any thread. The world's own numbers are not
    /// touched by it.
    /// </summary>
    public GameRandom RandomAtLoad { get; internal init; } = new(0);

    /// <summary>Set when the load building this scene was replaced; the build is thrown away.</summary>
    internal CancellationToken BuildCancel { get; init; }

    /// <summary>Adds a root object (with its subtree) to this scene.</summary>
    public GameObject Add(GameObject go)
    {
        // A replaced load stops building here rather than making a scene nobody will see.
        if (!IsLive) BuildCancel.ThrowIfCancellationRequested();
        if (go.Transform.Parent is not null) go.Transform.SetParent(null);
        if (go.Scene is not null && go.Scene != this) go.Scene.RemoveRootInternal(go);
        go.SetSceneRecursive(this);
        AddRootInternal(go);
        if (IsLive) go.RefreshActive();
        return go;
    }

    /// <summary>Creates a root object in this scene.</summary>
    public GameObject Create(string name) => Add(new GameObject(name));

    internal void AddRootInternal(GameObject go)
    {
        if (go.IsRootOfScene) return;
        _roots.Add(go);
        go.IsRootOfScene = true;
    }

    internal void RemoveRootInternal(GameObject go)
    {
        if (!go.IsRootOfScene) return;
        go.IsRootOfScene = false;
        // Unloading destroys roots from the last one back: searching from the end keeps that linear.
        int i = _roots.LastIndexOf(go);
        if (i >= 0) _roots.RemoveAt(i);
    }

    /// <summary>The first object of that name, active or not, depth-first from the roots.</summary>
    public GameObject? FindAny(string name)
    {
        foreach (var root in _roots)
        {
            var found = root.FindDescendant(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first active object of that name.</summary>
    public GameObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindActive(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindActive(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.Children)
        {
            var found = FindActive(c.GameObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    public override string ToString() => $"{BuildIndex}:{Name}";
}
