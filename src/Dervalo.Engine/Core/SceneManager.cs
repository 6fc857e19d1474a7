namespace Dervalo.Engine;

/// <summary>A pending background scene load.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }
    /// <summary>0 until built, 0.9 when built and waiting for activation, 1 once switched in.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>While false, a built scene waits instead of switching in.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public Exception? Error { get; internal set; }
    /// <summary>A later load replaced this one before it switched in; it is done and never will.</summary>
    public bool IsCancelled { get; internal set; }
    internal Task<Scene>? Build;
    /// <summary>The world's random numbers when the load was asked for (see <see cref="Scene.RandomAtLoad"/>).</summary>
    internal GameRandom? RandomAtLoad;
    internal Scene? Built;
    internal object? Staged;
    internal bool Prepared;
    internal readonly CancellationTokenSource Cancel = new();
}

/// <summary>
/// Scenes by build index. Each is a builder that makes the scene's objects in code. A load builds the
/// next scene in the background (on a worker thread when <see cref="BuildOnWorker"/> is set, else
/// during the next frame), lets the backend make it ready to draw (<see cref="Preparer"/>), and
/// switches it in at the start of a frame: the old scene's objects are destroyed, persistent objects
/// stay, and the new objects wake.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> _registry = new();
    private SceneLoadOperation? _pending;

    internal SceneManager(World world) => _world = world;

    /// <summary>Builds on a thread-pool thread. Builders must then touch nothing but the scene they make.</summary>
    public bool BuildOnWorker { get; set; }

    /// <summary>The backend's preparation of a built scene before it switches in (see <see cref="IScenePreparer"/>); none in a headless world.</summary>
    public IScenePreparer? Preparer { get; set; }

    public Scene? ActiveScene { get; private set; }
    public int ActiveBuildIndex => ActiveScene?.BuildIndex ?? -1;
    public string ActiveName => ActiveScene?.Name ?? "";
    public int SceneCount => _registry.Count;
    public bool IsLoading => _pending is not null;
    public SceneLoadOperation? PendingLoad => _pending;

    /// <summary>Raised after a scene has switched in and its objects woke, before their Start.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(int buildIndex, string name, Action<Scene> build)
    {
        if (buildIndex < 0) throw new ArgumentOutOfRangeException(nameof(buildIndex));
        ArgumentNullException.ThrowIfNull(build);
        if (!_registry.TryAdd(buildIndex, (name, build)))
            throw new InvalidOperationException($"build index {buildIndex} is already registered");
    }

    public bool IsRegistered(int buildIndex) => _registry.ContainsKey(buildIndex);
    public string NameOf(int buildIndex) => _registry.TryGetValue(buildIndex, out var e) ? e.Name : "";

    /// <summary>Loads a scene; it switches in at the start of the next frame.</summary>
    public SceneLoadOperation LoadScene(int buildIndex) => LoadSceneAsync(buildIndex);

    /// <summary>
    /// Starts building a scene. A newer request replaces one still pending, as a player tapping a second
    /// level while the first loads would expect: the old one ends as cancelled, and a worker still
    /// building it stops at the next object it adds.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        if (!_registry.TryGetValue(buildIndex, out var entry))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene with build index {buildIndex}");
        if (_pending is { } replaced) CancelLoad(replaced, buildIndex);
        var op = new SceneLoadOperation(buildIndex) { RandomAtLoad = _world.Random.Copy() };
        if (BuildOnWorker)
        {
            var token = op.Cancel.Token;
            op.Build = Task.Run(() => BuildScene(op, entry.Name, entry.Build, token), token);
        }
        _pending = op;
        return op;
    }

    private void CancelLoad(SceneLoadOperation op, int by)
    {
        _pending = null;
        op.IsCancelled = true;
        op.IsDone = true;
        op.Built = null;
        op.Cancel.Cancel();
        _world.Log.Info($"scene {op.BuildIndex} load cancelled: scene {by} was asked for before it switched in");
    }

    private Scene BuildScene(SceneLoadOperation op, string name, Action<Scene> build, CancellationToken cancel)
    {
        var scene = new Scene(_world, op.BuildIndex, name) { BuildCancel = cancel, RandomAtLoad = op.RandomAtLoad ?? _world.Random.Copy() };
        build(scene);
        cancel.ThrowIfCancellationRequested();
        if (Preparer is { } preparer)
        {
            // A backend that cannot stage the scene still shows it: its first frame uploads what it draws.
            try { op.Staged = preparer.Stage(scene); }
            catch (Exception e) when (e is not OperationCanceledException) { op.Staged = e; }
            cancel.ThrowIfCancellationRequested();
        }
        return scene;
    }

    /// <summary>Called at the start of each frame: finishes a pending load when it is ready.</summary>
    internal void BeginFrame()
    {
        var op = _pending;
        if (op is null) return;
        if (op.Built is null)
        {
            try
            {
                if (op.Build is null)
                {
                    var entry = _registry[op.BuildIndex];
                    op.Built = BuildScene(op, entry.Name, entry.Build, op.Cancel.Token);
                }
                else if (op.Build.IsCompleted) op.Built = op.Build.GetAwaiter().GetResult();
                else return;
            }
            catch (Exception e)
            {
                op.Error = e;
                op.IsDone = true;
                _pending = null;
                _world.Log.Error($"scene {op.BuildIndex} could not be built: {e}");
                _world.CountFault(e);
                return;
            }
            op.Progress = 0.9f;
        }
        if (!op.Prepared && !Prepare(op)) return;
        if (!op.AllowSceneActivation) return;
        _pending = null;
        _world.Log.Info($"scene {op.BuildIndex} ({op.Built.Name}) loaded");
        SwitchTo(op.Built);
        op.Progress = 1f;
        op.IsDone = true;
    }

    /// <summary>Runs the backend's share of the preparation for this frame; true once the scene may switch in.</summary>
    private bool Prepare(SceneLoadOperation op)
    {
        if (Preparer is not { } preparer || op.Staged is Exception)
        {
            if (op.Staged is Exception failed) _world.Log.Error($"scene {op.BuildIndex} could not be made ready to draw ahead: {failed}");
            return op.Prepared = true;
        }
        try { op.Prepared = preparer.Ready(op.Built!, op.Staged, all: op.Build is null); }
        catch (Exception e)
        {
            _world.Log.Error($"scene {op.BuildIndex} could not be made ready to draw ahead: {e}");
            op.Prepared = true;
        }
        if (op.Prepared) op.Staged = null;
        return op.Prepared;
    }

    private void SwitchTo(Scene next)
    {
        var old = ActiveScene;
        if (old is not null)
        {
            old.IsLive = false;
            var roots = old.Roots;
            for (int i = roots.Count - 1; i >= 0; i--) _world.Lifecycle.DestroyObjectNow(roots[i]);
        }
        ActiveScene = next;
        _world.Clock.MarkSceneStart();
        next.IsLive = true;
        var newRoots = new List<GameObject>(next.Roots);
        foreach (var root in newRoots) if (!root.IsDestroyed) root.RefreshActive();
        _world.Raise(SceneLoaded, next, "scene-loaded handler");
    }
}
