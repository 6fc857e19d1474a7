using System.Collections;

namespace Dervalo.Engine;

/// <summary>
/// Base of everything attached to a <see cref="GameObject"/>.
///
/// Life-cycle, in the order the engine calls it:
/// <list type="number">
/// <item><see cref="Awake"/>: once, the first time the component is live on an active object
///   (scene switch-in, or added to / activated in a live scene).</item>
/// <item><see cref="OnEnable"/>: right after Awake and each time the component becomes enabled and
///   its object active again.</item>
/// <item><see cref="Start"/>: once, at the start of the first frame in which the component is live and
///   enabled, before any physics step or frame update of that frame.</item>
/// <item>Each physics step (fixed 0.02 s of game time, as many as the frame's game time needs):
///   <see cref="FixedUpdate"/>, then the physics world reports <see cref="OnTriggerEnter"/> /
///   <see cref="OnTriggerExit"/> (to the trigger's object, then the controller's). Controller hits
///   (<see cref="OnControllerColliderHit"/>) are told during each character move, whichever step makes it.</item>
/// <item>Each frame: <see cref="Update"/>, then delayed calls and staged routines, then
///   <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnApplicationPause"/> when the application loses or regains focus.</item>
/// <item><see cref="OnDisable"/> when disabled or deactivated, and before destruction.</item>
/// <item><see cref="OnDestroy"/>: once, at the end of the frame in which it was destroyed, or when its
///   scene is unloaded. Its routines and delayed calls end with it.</item>
/// </list>
/// A type only pays for the frame phases it overrides: the engine keeps one list per phase.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;

    /// <summary>The world this component lives in. Only valid while the component is live.</summary>
    public World World => GameObject.World ?? throw new InvalidOperationException($"'{GameObject.Name}' is not in a scene");

    internal ComponentState State;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject is not { IsLive: true, ActiveInHierarchy: true }) return;
            if (value) World.Lifecycle.Enable(this); else World.Lifecycle.Disable(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && GameObject is { ActiveInHierarchy: true } && State.Awoken;

    public bool IsDestroyed => State.Destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnTriggerEnter(Component other) { }
    protected internal virtual void OnTriggerExit(Component other) { }
    /// <summary>A character controller on this object touched a collider during its move.</summary>
    protected internal virtual void OnControllerColliderHit(Physics.ControllerColliderHit hit) { }

    // Shortcuts that read like the rest of the game code.
    protected Clock Clock => World.Clock;
    protected Storage.IPreferenceStore Prefs => World.Prefs;
    protected ILog Log => World.Log;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Starts a staged routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator steps) => World.Routines.Start(this, steps);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> game seconds.</summary>
    public ScheduledCall Invoke(Action action, float delay) => World.Scheduler.Schedule(this, action, delay, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/>, then every <paramref name="interval"/> game seconds.</summary>
    public ScheduledCall InvokeRepeating(Action action, float delay, float interval)
    {
        if (interval <= 0) throw new ArgumentOutOfRangeException(nameof(interval), "a repeating call needs a positive interval");
        return World.Scheduler.Schedule(this, action, delay, interval);
    }

    public void CancelInvokes() => World.Scheduler.CancelAll(this);

    public void Destroy(GameObject target) => World.Destroy(target);
    public void Destroy(Component target) => World.Destroy(target);

    /// <summary>A field-by-field copy, detached; <see cref="World.Instantiate"/> fixes up references.</summary>
    internal Component CloneRaw() => (Component)MemberwiseClone();

    /// <summary>Drops engine bookkeeping a field-by-field copy must not share with its original.</summary>
    internal virtual void ResetAfterClone() { }

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}

internal struct ComponentState
{
    public bool Awoken;
    public bool Enabled;   // OnEnable ran and OnDisable has not
    public bool Started;
    public bool StartQueued;
    public bool Destroyed;
    public bool DestroyQueued;
}
