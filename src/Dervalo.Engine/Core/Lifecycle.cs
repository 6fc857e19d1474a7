/*
 * Moves components through their states using the flags in each component's State, with the World
 * receiving the faults. GameObject calls ActivateObject and DeactivateObject when its
 * active-in-hierarchy flag flips. Activate runs Awake once and then Enable, which puts the
 * component in its phase lists and queues its Start. RunStarts empties that queue, and the three
 * phase runners call only components that are both enabled and started. Destruction passes through
 * Disable first, so OnDisable comes before OnDestroy. Callbacks may re-enter these methods, so
 * each flag is set before the callback it guards.
 */
using System.Reflection;

namespace Dervalo.Engine;

/// <summary>
/// Runs the component life-cycle: awake, enable, start, the per-phase update lists, disable and
/// destroy. A game-code exception is logged and counted as a fault; the frame goes on.
/// </summary>
public sealed class Lifecycle
{
    private readonly World _world;
    /// <summary>
    /// Each list holds the enabled components whose type overrides that phase, in the order they
    /// were enabled; re-enabling a component moves it to the end.
    /// </summary>
    private readonly PhaseList _fixed = new(), _update = new(), _late = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _all = new();

    internal Lifecycle(World world) => _world = world;

    /// <summary>Every component that is awake and not destroyed, in the order they woke.</summary>
    public IReadOnlyList<Component> AwakeComponents => _all;

    internal void ActivateObject(GameObject go)
    {
        var list = go.Components;
        // Count is read again on each turn because an Awake may add components to this same
        // object. AddComponent activates such a newcomer at once, and the second Activate made
        // here then changes nothing.
        for (int i = 0; i < list.Count; i++) Activate(list[i]);
    }

    internal void DeactivateObject(GameObject go)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++) Disable(list[i]);
        // Disable leaves routines alone, so they are stopped here for the whole object, after the
        // OnDisable calls.
        _world.Routines.StopAllOnObject(go);
    }

    internal void Activate(Component c)
    {
        if (c.State.Destroyed || !c.GameObject.ActiveInHierarchy) return;
        if (!c.State.Awoken)
        {
            // Set before the call, so an Awake that switches its object off and on again does not
            // run twice.
            c.State.Awoken = true;
            _all.Add(c);
            Guard(c, static x => x.Awake(), "Awake");
            // Awake may have deactivated or destroyed its own object.
            if (c.State.Destroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled) Enable(c);
    }

    internal void Enable(Component c)
    {
        // A repeated call stops here, which keeps a component from being listed twice in a phase.
        // A component that has not woken is left for Activate to enable.
        if (c.State.Enabled || c.State.Destroyed || !c.State.Awoken) return;
        c.State.Enabled = true;
        var phases = PhaseInfo.For(c.GetType());
        if (phases.Fixed) _fixed.Add(c);
        if (phases.Update) _update.Add(c);
        if (phases.Late) _late.Add(c);
        // StartQueued keeps one queue entry for a component that is disabled and enabled again
        // before its Start has run.
        if (!c.State.Started && !c.State.StartQueued)
        {
            c.State.StartQueued = true;
            _startQueue.Add(c);
        }
        Guard(c, static x => x.OnEnable(), "OnEnable");
    }

    internal void Disable(Component c)
    {
        if (!c.State.Enabled) return;
        c.State.Enabled = false;
        // This happens before OnDisable, so a component that enables itself again in that callback
        // gets a fresh entry that is not removed afterwards.
        _fixed.Remove(c); _update.Remove(c); _late.Remove(c);
        Guard(c, static x => x.OnDisable(), "OnDisable");
    }

    internal void RunStarts()
    {
        // Index loop: a Start may enable further components, which then start in this same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.State.StartQueued = false;
            // A component disabled while waiting loses its place without being marked started, so
            // its next Enable queues it again.
            if (c.State.Started || !c.State.Enabled || c.State.Destroyed) continue;
            c.State.Started = true;
            Guard(c, static x => x.Start(), "Start");
        }
        _startQueue.Clear();
    }

    internal void RunFixedUpdate() => Run(_fixed, 0);
    internal void RunUpdate() => Run(_update, 1);
    internal void RunLateUpdate() => Run(_late, 2);

    private void Run(PhaseList list, int phase)
    {
        var items = list.Items;
        // The count is fixed before the loop, so components enabled during the pass wait for the
        // next one. One that is disabled and re-enabled by an earlier callback leaves a null in
        // its old slot and is also put off until then.
        int count = items.Count;
        for (int i = 0; i < count; i++)
        {
            var c = items[i];
            if (c is null || !c.State.Enabled) continue;
            // Start runs before a component's first update, even when it was enabled mid-frame.
            if (!c.State.Started) continue;
            try
            {
                switch (phase)
                {
                    case 0: c.FixedUpdate(); break;
                    case 1: c.Update(); break;
                    default: c.LateUpdate(); break;
                }
            }
            catch (Exception e) { _world.ReportFault(c, phase == 0 ? "FixedUpdate" : phase == 1 ? "Update" : "LateUpdate", e); }
        }
        // Holes are closed only after the loop, because shifting entries during it would make the
        // index skip components.
        list.Compact();
    }

    internal void SendApplicationPause(bool paused)
    {
        for (int i = 0; i < _all.Count; i++)
        {
            var c = _all[i];
            if (!c.State.Enabled) continue;
            try { c.OnApplicationPause(paused); }
            catch (Exception e) { _world.ReportFault(c, "OnApplicationPause", e); }
        }
    }

    /// <summary>Tells every enabled component of an object that a collider entered or left a trigger.</summary>
    internal void SendTrigger(GameObject go, Component other, bool enter)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.State.Enabled || c.State.Destroyed) continue;
            try { if (enter) c.OnTriggerEnter(other); else c.OnTriggerExit(other); }
            catch (Exception e) { _world.ReportFault(c, enter ? "OnTriggerEnter" : "OnTriggerExit", e); }
        }
    }

    internal void SendControllerHit(GameObject go, Physics.ControllerColliderHit hit)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.State.Enabled || c.State.Destroyed) continue;
            try { c.OnControllerColliderHit(hit); }
            catch (Exception e) { _world.ReportFault(c, "OnControllerColliderHit", e); }
        }
    }

    /// <summary>Disables and destroys one component now.</summary>
    internal void DestroyComponentNow(Component c)
    {
        if (c.State.Destroyed) return;
        Disable(c);
        // Set before OnDestroy, so a nested destroy of the same component returns at once. The
        // component stays in its object's list, which lets DestroyObjectNow walk that list
        // forwards.
        c.State.Destroyed = true;
        _world.Routines.StopAll(c);
        _world.Scheduler.CancelAll(c);
        // A component that never woke gets no OnDestroy and has no entry in the awake list.
        if (c.State.Awoken)
        {
            // A scene unload destroys in about the reverse of waking order: search from the end.
            int at = _all.LastIndexOf(c);
            if (at >= 0) _all.RemoveAt(at);
            Guard(c, static x => x.OnDestroy(), "OnDestroy");
        }
    }

    /// <summary>Destroys an object and its subtree now, children first.</summary>
    internal void DestroyObjectNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        var children = go.Transform.Children;
        // Runs from last to first because each call ends by taking the child out of its parent,
        // which leaves the lower indexes in place.
        for (int i = children.Count - 1; i >= 0; i--) DestroyObjectNow(children[i].GameObject);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) DestroyComponentNow(comps[i]);
        go.IsDestroyed = true;
        // The components are already disabled by now, so the active flags are cleared without a
        // second round of OnDisable calls.
        go.ForgetActive();
        var parent = go.Transform.Parent;
        if (parent is not null) { parent.RemoveChildInternal(go.Transform); go.Transform.ClearParentInternal(); }
        else go.Scene?.RemoveRootInternal(go);
    }

    private void Guard(Component c, Action<Component> call, string phase)
    {
        // Catching here lets the caller finish its loop over the remaining components when one
        // callback throws. The flags set before the call stay set, so a component whose Awake
        // throws still goes on to be enabled.
        try { call(c); }
        catch (Exception e) { _world.ReportFault(c, phase, e); }
    }

    /// <summary>A phase's members; removals leave holes that are closed after the pass.</summary>
    private sealed class PhaseList
    {
        public readonly List<Component?> Items = new();
        private bool _holes;
        public void Add(Component c) => Items.Add(c);
        public void Remove(Component c)
        {
            int i = Items.LastIndexOf(c);
            if (i < 0) return;
            Items[i] = null;
            _holes = true;
        }
        public void Compact()
        {
            if (!_holes) return;
            Items.RemoveAll(static x => x is null);
            _holes = false;
        }
    }

    /// <summary>Which frame phases a component type overrides, found once per type.</summary>
    private readonly record struct PhaseInfo(bool Fixed, bool Update, bool Late)
    {
        private static readonly Dictionary<Type, PhaseInfo> Cache = new();
        private static readonly object Gate = new();

        public static PhaseInfo For(Type t)
        {
            lock (Gate)
            {
                if (Cache.TryGetValue(t, out var info)) return info;
                info = new PhaseInfo(Overrides(t, "FixedUpdate"), Overrides(t, "Update"), Overrides(t, "LateUpdate"));
                Cache[t] = info;
                return info;
            }
        }

        private static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            // Without an override the lookup finds the method declared on Component itself, so the
            // type stays out of that phase's list and costs nothing per frame.
            return m is not null && m.DeclaringType != typeof(Component);
        }
    }
}
