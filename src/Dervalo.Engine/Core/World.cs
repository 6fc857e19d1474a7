using Dervalo.Engine.Animation;
using Dervalo.Engine.Audio;
using Dervalo.Engine.Input;
using Dervalo.Engine.Services;
using Dervalo.Engine.Storage;
using Dervalo.Engine.UI;

namespace Dervalo.Engine;

/// <summary>What a world is made with: its store, log, backends and services.</summary>
public sealed class WorldOptions
{
    public IPreferenceStore? Prefs { get; init; }
    public ILog? Log { get; init; }
    public IAudioBackend? Audio { get; init; }
    public IFontMetrics? Fonts { get; init; }
    public ServiceSet? Services { get; init; }
    public int? RandomSeed { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public bool BuildScenesOnWorker { get; init; }
}

/// <summary>
/// One running game: clock, scenes, input, UI, audio, animation, the preference store and the
/// services. Nothing here is static, so several worlds (tests) can live side by side.
///
/// One frame, in order: clock advance; a finished scene load switches in; queued input is applied;
/// service callbacks posted to the <see cref="Dispatcher"/> since the last frame; pending Start calls; as many physics steps as game time needs (each: pending Start calls,
/// FixedUpdate, the physics world's step with trigger enter and exit, then the PhysicsStep hooks);
/// UI pointer events; Update; delayed
/// calls and staged routines; animation and audio advance; LateUpdate; end-of-frame routines;
/// deferred destruction; UI layout for drawing; the preference store commits the frame's writes.
/// </summary>
public sealed class World
{
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _destroyComponentQueue = new();
    private readonly Dictionary<Type, Component> _persistentSingletons = new();

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new MemoryLog();
        Prefs = options.Prefs ?? new MemoryPreferenceStore();
        Clock = new Clock();
        Random = new GameRandom(options.RandomSeed ?? Environment.TickCount);
        Screen = new ScreenInfo { Width = options.ScreenWidth, Height = options.ScreenHeight };
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(Clock, (e, call) => ReportFault(call.Owner, $"delayed call {call.Action.Method.Name}", e));
        Routines = new Routines(Clock, (e, r) => ReportFault(r.Owner, $"routine {r.Steps.GetType().Name}", e, r.Origin));
        Scenes = new SceneManager(this) { BuildOnWorker = options.BuildScenesOnWorker };
        Input = new InputSystem(Screen);
        UI = new UISystem(this, options.Fonts ?? new FixedWidthFontMetrics());
        Audio = new AudioSystem(options.Audio ?? new SilentAudioBackend());
        Animation = new AnimationSystem();
        Rendering = new Rendering.RenderRegistry();
        Physics = new Physics.PhysicsWorld(this);
        Services = options.Services ?? ServiceSet.Unavailable();
        Dispatcher = new MainThreadDispatcher((where, operation, e) => ReportFault(where, operation, e));
        Persistent = new Scene(this, -1, "DontDestroyOnLoad") { IsLive = true };
        Services.AttachTo(this);
    }

    public Clock Clock { get; }
    public GameRandom Random { get; }
    public ScreenInfo Screen { get; }
    public Lifecycle Lifecycle { get; }
    public Scheduler Scheduler { get; }
    public Routines Routines { get; }
    public SceneManager Scenes { get; }
    public InputSystem Input { get; }
    public UISystem UI { get; }
    public AudioSystem Audio { get; }
    public AnimationSystem Animation { get; }
    public Rendering.RenderRegistry Rendering { get; }
    public Physics.PhysicsWorld Physics { get; }
    public IPreferenceStore Prefs { get; }
    public ILog Log { get; }
    public ServiceSet Services { get; }
    /// <summary>Where service callbacks from any thread wait for the main thread.</summary>
    public MainThreadDispatcher Dispatcher { get; }

    /// <summary>Objects kept across scene loads.</summary>
    public Scene Persistent { get; }
    public Scene? ActiveScene => Scenes.ActiveScene;

    /// <summary>Steps run during each physics step, after FixedUpdate and the physics world's step.</summary>
    public event Action<float>? PhysicsStep;

    /// <summary>Raised after the end of each frame, when the host may render.</summary>
    public event Action? FrameEnded;

    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    /// <summary>Game-code exceptions caught by the frame loop (logged as errors too).</summary>
    public int FaultCount { get; private set; }
    public Exception? LastFault { get; private set; }
    /// <summary>The origin of the routine <see cref="LastFault"/> happened in (see <see cref="Routines.OriginOfNew"/>), or null.</summary>
    public object? LastFaultOrigin { get; private set; }

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    public void Step(float realDelta)
    {
        Clock.BeginFrame(realDelta);
        Scenes.BeginFrame();
        Input.BeginFrame(Clock.UnscaledTime);
        Dispatcher.RunPending();
        Lifecycle.RunStarts();

        while (Clock.NextFixedStep())
        {
            Clock.InFixedStep = true;
            Lifecycle.RunStarts();
            Lifecycle.RunFixedUpdate();
            Physics.Step();
            Raise(PhysicsStep, Clock.FixedDeltaTime, "physics step");
            Clock.InFixedStep = false;
        }

        UI.ProcessInput();
        Lifecycle.RunStarts();
        Lifecycle.RunUpdate();
        Scheduler.Run();
        Routines.RunFrame();
        Animation.Advance(Clock.FrameDeltaTime);
        Audio.Advance(Clock.UnscaledDeltaTime);
        Lifecycle.RunLateUpdate();

        Routines.RunEndOfFrame();
        FlushDestroyed();
        UI.Layout();
        Prefs.Commit();
        Clock.EndFrame();
        Raise(FrameEnded, "frame end");
    }

    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed || go.DestroyQueued) return;
        go.DestroyQueued = true;
        _destroyQueue.Add(go);
    }

    public void Destroy(Component c)
    {
        if (c.State.Destroyed || c.State.DestroyQueued) return;
        c.State.DestroyQueued = true;
        _destroyComponentQueue.Add(c);
    }

    private void FlushDestroyed()
    {
        if (_destroyComponentQueue.Count > 0)
        {
            for (int i = 0; i < _destroyComponentQueue.Count; i++)
            {
                var c = _destroyComponentQueue[i];
                Lifecycle.DestroyComponentNow(c);
                c.GameObject.RemoveComponentInternal(c);
            }
            _destroyComponentQueue.Clear();
        }
        if (_destroyQueue.Count > 0)
        {
            for (int i = 0; i < _destroyQueue.Count; i++) Lifecycle.DestroyObjectNow(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
    }

    /// <summary>Keeps a root object (and its subtree) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        if (go.Transform.Parent is not null) go.Transform.SetParent(null);
        go.Scene?.RemoveRootInternal(go);
        Persistent.Add(go);
    }

    /// <summary>
    /// Claims the one persistent instance of a component's type. The first claimant's object is kept
    /// across scene loads; a later copy's object is destroyed and false is returned.
    /// </summary>
    public bool ClaimPersistentSingleton(Component self)
    {
        var type = self.GetType();
        if (_persistentSingletons.TryGetValue(type, out var existing) && existing != self && !existing.IsDestroyed)
        {
            Destroy(self.GameObject);
            return false;
        }
        _persistentSingletons[type] = self;
        DontDestroyOnLoad(self.GameObject);
        return true;
    }

    /// <summary>An active object by name, in the active scene or among persistent objects.</summary>
    public GameObject? Find(string name) => ActiveScene?.Find(name) ?? Persistent.Find(name);

    /// <summary>An object by name, active or not.</summary>
    public GameObject? FindAny(string name) => ActiveScene?.FindAny(name) ?? Persistent.FindAny(name);

    /// <summary>The first awake, enabled component of type T on an active object.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        var all = Lifecycle.AwakeComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is T t && all[i].IsActiveAndEnabled) return t;
        return null;
    }

    public void FindObjectsOfType<T>(List<T> into) where T : class
    {
        var all = Lifecycle.AwakeComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is T t && all[i].IsActiveAndEnabled) into.Add(t);
    }

    /// <summary>Copies a template object and its subtree into the active scene (or under a parent).</summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        var copy = Cloner.Clone(template);
        if (parent is not null) copy.Transform.SetParent(parent, keepWorld: false);
        else (ActiveScene ?? Persistent).Add(copy);
        return copy;
    }

    public void SetApplicationPaused(bool paused) => Lifecycle.SendApplicationPause(paused);

    /// <summary>
    /// Logs a fault in game code with the object it happened on and the operation that was running,
    /// and counts it; the caller carries on with the rest of the frame.
    /// </summary>
    internal void ReportFault(object? where, string operation, Exception e, object? origin = null)
    {
        string what = Describe(where);
        Log.Error($"{operation} of {what} failed: {e}");
        CountFault(e, origin);
        try { Services.Crashes.Report(what, operation, e); }
        catch (Exception report) { Log.Error($"the crash report of that fault failed: {report.Message}"); }
    }

    private static string Describe(object? where) => where switch
    {
        null => "a call",
        Component c => c.ToString(),
        Delegate d => d.Target is Component c ? $"{c} ({d.Method.Name})" : $"{d.Method.DeclaringType?.Name}.{d.Method.Name}",
        _ => where.ToString() ?? where.GetType().Name,
    };

    // Each handler of an event is game code on its own: one that throws is reported and the others
    // still run. Enumerating the invocation list does not allocate.
    internal void Raise<T>(Action<T>? handlers, T argument, string operation)
    {
        if (handlers is null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(argument); }
            catch (Exception e) { ReportFault(h, operation, e); }
        }
    }

    internal void Raise(Action? handlers, string operation)
    {
        if (handlers is null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(); }
            catch (Exception e) { ReportFault(h, operation, e); }
        }
    }

    internal void CountFault(Exception e, object? origin = null)
    {
        FaultCount++;
        LastFault = e;
        LastFaultOrigin = origin;
    }
}

/// <summary>The window's size in pixels, as the backend last reported it.</summary>
public sealed class ScreenInfo
{
    private int _width, _height;

    public int Width { get => _width; set { if (value != _width) { _width = value; SizeStamp++; } } }
    public int Height { get => _height; set { if (value != _height) { _height = value; SizeStamp++; } } }
    public bool FullScreen { get; set; }

    /// <summary>
    /// Moves whenever the size does, and only then. The backend writes the size every frame, so
    /// whatever fits itself to the window keeps the stamp it last fitted to and refits when the stamp
    /// has moved: once for a frame in which the size changed, never for one in which it did not. The
    /// stamp counts up from 0, so -1 stands for "never fitted".
    /// </summary>
    public int SizeStamp { get; private set; }
}
