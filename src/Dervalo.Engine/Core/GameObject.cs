using System.Numerics;

namespace Dervalo.Engine;

/// <summary>
/// A named thing in a scene: a transform, a set of components, a tag, and an active flag.
/// An object is active in the hierarchy only when it and every ancestor are active; components of
/// an inactive object receive no life-cycle calls.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    /// <summary>Creates a free object; it joins a scene through <see cref="Scene.Add"/> or a parent.</summary>
    public GameObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    public GameObject(string name, Transform parent) : this(name)
    {
        Transform.SetParent(parent, keepWorld: false);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public World? World => Scene?.World;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;
    /// <summary>Listed among its scene's roots (kept so adding many roots stays linear).</summary>
    internal bool IsRootOfScene;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True while the object belongs to a scene that has been switched in.</summary>
    public bool IsLive => Scene is { IsLive: true } && !IsDestroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.GameObject is not null) throw new InvalidOperationException("component already belongs to an object");
        component.GameObject = this;
        _components.Add(component);
        if (IsLive && _activeInHierarchy) World!.Lifecycle.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components) if (c is T t) into.Add(t);
    }

    /// <summary>This object's component of type T, else the first one found depth-first below it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(into);
        foreach (var child in Transform.Children) child.GameObject.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>
    /// Calls the public or private parameterless (or one-argument) method NAME on every component that
    /// has it; the others are passed over without a word, as a broadcast over an object's parts expects.
    /// </summary>
    public void SendMessage(string method, object? argument = null)
    {
        for (int i = 0; i < _components.Count; i++) Messages.Offer(_components[i], method, argument);
    }

    /// <summary>A descendant (or this object) by name, active or not.</summary>
    public GameObject? FindDescendant(string name)
    {
        if (Name == name) return this;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.FindDescendant(name);
            if (found is not null) return found;
        }
        return null;
    }

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    internal void OnParentChanged()
    {
        // A scene knows its objects through its roots: an object moved under another stops being
        // one, an object detached from its parent becomes one, so finds and the unload still see it.
        if (Transform.Parent is not null) Scene?.RemoveRootInternal(this);
        var parentScene = Transform.Parent?.GameObject.Scene;
        if (parentScene is not null && parentScene != Scene) SetSceneRecursive(parentScene);
        if (Transform.Parent is null) Scene?.AddRootInternal(this);
        RefreshActive();
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.GameObject.SetSceneRecursive(scene);
    }

    /// <summary>Recomputes active-in-hierarchy for this subtree and runs enable/disable transitions.</summary>
    internal void RefreshActive()
    {
        bool parentActive = Transform.Parent is null || Transform.Parent.GameObject._activeInHierarchy;
        // Only live objects count as active: a scene built offline switches in with every object
        // making its false-to-true transition, which is what runs Awake and OnEnable.
        bool now = IsLive && _activeSelf && parentActive;
        if (now == _activeInHierarchy)
        {
            if (now) foreach (var c in Transform.Children) c.GameObject.RefreshActive();
            return;
        }
        _activeInHierarchy = now;
        var world = World!;
        if (now) world.Lifecycle.ActivateObject(this);
        else world.Lifecycle.DeactivateObject(this);
        foreach (var c in Transform.Children) c.GameObject.RefreshActive();
    }

    /// <summary>Clears the flag without life-cycle calls, for an object leaving its world.</summary>
    internal void ForgetActive()
    {
        _activeInHierarchy = false;
        foreach (var c in Transform.Children) c.GameObject.ForgetActive();
    }

    public override string ToString() => Name;
}
