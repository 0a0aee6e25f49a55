// Drives creation, enable, start, the per-frame hooks, disable and destruction of components.
namespace Orchard.Engine;

/// <summary>An ordered list of behaviours with tombstones, so removal during iteration is safe and cheap.</summary>
internal sealed class BehaviourList
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;

    public int Count => _count;
    public Behaviour?[] Items => _items;

    public int Add(Behaviour b)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = b;
        return _count++;
    }

    public void RemoveAt(int slot)
    {
        if (slot < 0 || slot >= _count || _items[slot] is null) return;
        _items[slot] = null;
        _holes++;
    }

    /// <summary>Closes the holes, keeping order, and reports each survivor's new slot.</summary>
    public void Compact(Action<Behaviour, int> reslot)
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            if (w != r) { _items[w] = b; reslot(b, w); }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}

internal sealed class Lifecycle
{
    private readonly World _world;
    internal readonly BehaviourList Updaters = new();
    internal readonly BehaviourList LateUpdaters = new();
    internal readonly BehaviourList FixedUpdaters = new();
    private readonly HashSet<Behaviour> _live = new();
    private List<Behaviour> _startQueue = new();
    private List<Behaviour> _startBatch = new();
    private static readonly Dictionary<Type, BehaviourHooks> s_hooks = new();

    public Lifecycle(World world) { _world = world; }

    public int LiveCount => _live.Count;

    private static BehaviourHooks HooksOf(Type t)
    {
        lock (s_hooks)
        {
            if (s_hooks.TryGetValue(t, out var h)) return h;
            h = BehaviourHooks.None;
            if (Overrides(t, "Update")) h |= BehaviourHooks.Update;
            if (Overrides(t, "LateUpdate")) h |= BehaviourHooks.LateUpdate;
            if (Overrides(t, "FixedUpdate")) h |= BehaviourHooks.FixedUpdate;
            if (Overrides(t, "OnApplicationPause")) h |= BehaviourHooks.Pause;
            if (Overrides(t, "OnApplicationQuit")) h |= BehaviourHooks.Quit;
            s_hooks[t] = h;
            return h;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>Creation hook (once) and, for enabled behaviours, enable.</summary>
    public void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            if (c is Behaviour bh) bh.Hooks = HooksOf(c.GetType());
            try { c.RunAwake(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        if (c is Behaviour b && b.Enabled && !b.Live && !b.IsDestroyed && b.SceneObject.ActiveInHierarchyCached) Enable(b);
    }

    public void RefreshEnabled(Behaviour b)
    {
        if (b.Enabled && b.Awoken && b.SceneObject.ActiveInHierarchyCached) { if (!b.Live) Enable(b); }
        else if (b.Live) Disable(b);
    }

    /// <summary>Brings the object's and its subtree's active-in-hierarchy state in line.</summary>
    public void RefreshActive(SceneObject o, bool shouldBeActive)
    {
        // Invariant: below an unchanged node nothing changes, so only changed nodes descend.
        if (o.IsDestroyed || o.ActiveInHierarchyCached == shouldBeActive) return;
        o.ActiveInHierarchyCached = shouldBeActive;
        var comps = o.ComponentList;
        // Most parts of a copied template carry only their transform: once it has awoken there is
        // nothing to tell it, and a transform is never a behaviour to disable.
        if (comps.Count == 1)
        {
            if (shouldBeActive && !comps[0].Awoken) Activate(comps[0]);
        }
        else if (shouldBeActive)
        {
            for (int i = 0; i < comps.Count && o.ActiveInHierarchyCached; i++) Activate(comps[i]);
        }
        else
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b)
                {
                    if (b.Live) Disable(b);
                    _world.Routines.StopAll(b);
                }
        }
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            RefreshActive(child, o.ActiveInHierarchyCached && child.ActiveSelf);
        }
    }

    private void Enable(Behaviour b)
    {
        b.Live = true;
        _live.Add(b);
        try { b.RunOnEnable(); }
        catch (Exception ex) { Log.Exception(ex); }
        if (!b.Live) return;
        if (!b.Started)
        {
            if (!b.InStartQueue) { b.InStartQueue = true; _startQueue.Add(b); }
        }
        else Register(b);
    }

    private void Disable(Behaviour b)
    {
        b.Live = false;
        _live.Remove(b);
        Unregister(b);
        try { b.RunOnDisable(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private void Register(Behaviour b)
    {
        if ((b.Hooks & BehaviourHooks.Update) != 0 && b.UpdateSlot < 0) b.UpdateSlot = Updaters.Add(b);
        if ((b.Hooks & BehaviourHooks.LateUpdate) != 0 && b.LateSlot < 0) b.LateSlot = LateUpdaters.Add(b);
        if ((b.Hooks & BehaviourHooks.FixedUpdate) != 0 && b.FixedSlot < 0) b.FixedSlot = FixedUpdaters.Add(b);
    }

    private void Unregister(Behaviour b)
    {
        if (b.UpdateSlot >= 0) { Updaters.RemoveAt(b.UpdateSlot); b.UpdateSlot = -1; }
        if (b.LateSlot >= 0) { LateUpdaters.RemoveAt(b.LateSlot); b.LateSlot = -1; }
        if (b.FixedSlot >= 0) { FixedUpdaters.RemoveAt(b.FixedSlot); b.FixedSlot = -1; }
    }

    /// <summary>Runs pending first-frame hooks, including those of behaviours enabled by other first-frame hooks.</summary>
    public void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            (_startBatch, _startQueue) = (_startQueue, _startBatch);
            foreach (var b in _startBatch)
            {
                b.InStartQueue = false;
                if (!b.Live || b.Started || b.IsDestroyed) continue;
                b.Started = true;
                try { b.RunStart(); }
                catch (Exception ex) { Log.Exception(ex); }
                if (b.Live) Register(b);
            }
            _startBatch.Clear();
        }
    }

    public void RunUpdate()
    {
        var items = Updaters.Items;
        int n = Updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b is null) continue;
            try { b.RunUpdate(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    public void RunLateUpdate()
    {
        var items = LateUpdaters.Items;
        int n = LateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b is null) continue;
            try { b.RunLateUpdate(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    public void RunFixedUpdate()
    {
        var items = FixedUpdaters.Items;
        int n = FixedUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b is null) continue;
            try { b.RunFixedUpdate(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    public void Compact()
    {
        Updaters.Compact(static (b, s) => b.UpdateSlot = s);
        LateUpdaters.Compact(static (b, s) => b.LateSlot = s);
        FixedUpdaters.Compact(static (b, s) => b.FixedSlot = s);
    }

    public void BroadcastPause(bool paused)
    {
        foreach (var b in _live.ToArray())
        {
            if (!b.Live || (b.Hooks & BehaviourHooks.Pause) == 0) continue;
            try { b.RunOnApplicationPause(paused); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    public void BroadcastQuit()
    {
        foreach (var b in _live.ToArray())
        {
            if (!b.Live || (b.Hooks & BehaviourHooks.Quit) == 0) continue;
            try { b.RunOnApplicationQuit(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Disables (if live), stops routines of, and runs the destruction hook of a component.</summary>
    public void Teardown(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.Live) Disable(b);
            _world.Routines.StopAll(b);
        }
        if (c.Awoken)
        {
            try { c.RunOnDestroy(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
