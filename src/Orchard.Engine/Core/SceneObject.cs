// Scene objects: a name, tag, layer, active flag, a transform and components.
using System.Diagnostics.CodeAnalysis;

namespace Orchard.Engine;

/// <summary>
/// An object in a world's scene tree. It always carries a <see cref="Transform"/> (its first
/// component). Main thread only.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> ComponentList = new(4);
    private string _name;
    private int _layer;
    private bool _activeSelf = true;
    internal bool ActiveInHierarchyCached;
    internal Scene? OwnerScene;

    /// <summary>Creates an active object at the root of the world's current creation scene.</summary>
    public SceneObject(string name = "New Object") : this(World.Current, name) { }

    public SceneObject(World world, string name = "New Object")
    {
        World = world ?? throw new InvalidOperationException("No world is current on this thread.");
        World.CheckThread();
        _name = name ?? string.Empty;
        Transform = new Transform();
        Transform.AttachTo(this);
        ComponentList.Add(Transform);
        ActiveInHierarchyCached = true;
        World.Scenes.AdoptRoot(this, null);
    }

    /// <summary>Internal constructor for clones and templates: not placed anywhere and not active until the caller places it.</summary>
    internal SceneObject(World world, string name, bool active)
    {
        World = world;
        _name = name;
        _activeSelf = active;
        Transform = new Transform();
        Transform.AttachTo(this);
        ComponentList.Add(Transform);
        ActiveInHierarchyCached = false;
    }

    public World World { get; }
    public Transform Transform { get; }
    public override string Name { get => _name; set => _name = value ?? string.Empty; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0 to 31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveInHierarchyCached && !IsDestroyed;

    /// <summary>The scene the object's root belongs to.</summary>
    public Scene? Scene => Transform.Root.SceneObject.OwnerScene;

    public IReadOnlyList<Component> Components => ComponentList;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        World.CheckThread();
        _activeSelf = value;
        bool parentActive = Transform.Parent?.SceneObject.ActiveInHierarchyCached ?? true;
        World.Lifecycle.RefreshActive(this, parentActive && value);
    }

    public bool CompareTag(string tag) => Tag == tag;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; when the object is active its creation hook runs before this returns.</summary>
    public Component AddComponent(Type type)
    {
        World.CheckThread();
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (type == typeof(Transform)) throw new InvalidOperationException("An object has exactly one transform.");
        var component = ComponentFactory.Create(type);
        component.AttachTo(this);
        ComponentList.Add(component);
        if (ActiveInHierarchyCached) World.Lifecycle.Activate(component);
        return component;
    }

    internal Component AddComponentUnawakened(Type type)
    {
        var component = ComponentFactory.Create(type);
        component.AttachTo(this);
        ComponentList.Add(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
        => (component = GetComponent<T>()) is not null;

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in ComponentList) if (c is T t && !c.IsDestroyed) result.Add(t);
        return result;
    }

    /// <summary>First match on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var c = t.SceneObject.GetComponent(type);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>First match on this object or in its subtree, in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var c = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>All matches on this object and its subtree, in hierarchy order (depth first).</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    public void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in ComponentList) if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in Transform.ChildList) child.SceneObject.CollectInChildren(into, includeInactive);
    }

    public List<Component> GetComponentsInChildren(Type type, bool includeInactive = false)
    {
        var all = new List<Component>();
        CollectInChildren(all, includeInactive);
        all.RemoveAll(c => !type.IsInstanceOfType(c));
        return all;
    }

    // ---- destruction and copies ----

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public void Destroy() => World.Destroy(this);

    public void DestroyImmediate() => World.DestroyImmediate(this);

    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
        => original.World.Instantiate(original, parent, worldPositionStays);
}
