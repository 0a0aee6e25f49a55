// Scenes: named sets of root objects, loaded and unloaded additively over frames.
namespace Orchard.Engine;

public sealed class Scene
{
    private static int s_nextHandle;
    internal readonly List<SceneObject> Roots = new();

    internal Scene(World world, string name, int buildIndex)
    {
        World = world;
        Name = name;
        BuildIndex = buildIndex;
        Handle = Interlocked.Increment(ref s_nextHandle);
    }

    /// <summary>The world the scene belongs to (scene builders create their objects in it).</summary>
    public World World { get; }
    public string Name { get; }
    public int BuildIndex { get; }
    /// <summary>Distinguishes several loaded copies of one build index.</summary>
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    public int RootCount => Roots.Count;
    public SceneObject[] GetRootObjects() => Roots.ToArray();

    public override string ToString() => $"{Name} (#{BuildIndex}, handle {Handle})";
}

/// <summary>A scene load or unload that completes on a later frame.</summary>
public sealed class SceneOperation : IAsyncOperation
{
    internal SceneOperation(int buildIndex, Scene? scene, bool unload, bool additive)
    {
        BuildIndex = buildIndex;
        Scene = scene;
        IsUnload = unload;
        Additive = additive;
    }

    public int BuildIndex { get; }
    public bool IsUnload { get; }
    public bool Additive { get; }
    /// <summary>The scene loaded (once done) or being unloaded.</summary>
    public Scene? Scene { get; internal set; }
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0f;
    public event Action<SceneOperation>? Completed;

    internal void Complete()
    {
        IsDone = true;
        var c = Completed;
        Completed = null;
        try { c?.Invoke(this); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}

/// <summary>The registry of buildable scenes and the set of loaded ones.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> _registry = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneOperation> _pending = new();
    private Scene _active;
    private Scene? _building;

    internal SceneManager(World world)
    {
        _world = world;
        _active = new Scene(_world, "Default", -1) { IsLoaded = true };
        _loaded.Add(_active);
        Persistent = new Scene(_world, "Persistent", -2) { IsLoaded = true };
    }

    /// <summary>The scene of objects that survive scene changes.</summary>
    public Scene Persistent { get; }

    /// <summary>New root objects go here unless a scene is being built.</summary>
    public Scene ActiveScene
    {
        get => _active;
        set
        {
            if (!value.IsLoaded) throw new InvalidOperationException($"Scene {value} is not loaded.");
            _active = value;
        }
    }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public void Register(int buildIndex, string name, Action<Scene> build) => _registry[buildIndex] = (name, build);
    public bool IsRegistered(int buildIndex) => _registry.ContainsKey(buildIndex);

    public Scene? GetByBuildIndex(int buildIndex)
    {
        foreach (var s in _loaded) if (s.BuildIndex == buildIndex) return s;
        return null;
    }

    /// <summary>Loads a registered scene now and makes it the active scene (start-up only).</summary>
    public Scene LoadNow(int buildIndex)
    {
        var scene = Build(buildIndex);
        _active = scene;
        return scene;
    }

    /// <summary>Starts loading; the scene is built on the next frame and the operation is then done.</summary>
    public SceneOperation LoadAsync(int buildIndex, bool additive = true)
    {
        if (!_registry.ContainsKey(buildIndex))
            throw new ArgumentException($"Scene with build index {buildIndex} is not registered.", nameof(buildIndex));
        var op = new SceneOperation(buildIndex, null, unload: false, additive);
        _pending.Add(op);
        return op;
    }

    public SceneOperation UnloadAsync(Scene scene)
    {
        var op = new SceneOperation(scene.BuildIndex, scene, unload: true, additive: true);
        _pending.Add(op);
        return op;
    }

    /// <summary>Unloads the first loaded copy of a build index (null when none is loaded).</summary>
    public SceneOperation? UnloadAsync(int buildIndex)
    {
        var s = GetByBuildIndex(buildIndex);
        return s is null ? null : UnloadAsync(s);
    }

    public void KeepAcrossScenes(SceneObject o)
    {
        var root = o.Transform.Root.SceneObject;
        if (root.OwnerScene == Persistent) return;
        RemoveRoot(root);
        AdoptRoot(root, Persistent);
    }

    /// <summary>Runs queued loads and unloads that were asked for on an earlier frame.</summary>
    internal void Step()
    {
        if (_pending.Count == 0) return;
        var ops = _pending.ToArray();
        _pending.Clear();
        foreach (var op in ops)
        {
            try
            {
                if (op.IsUnload) Unload(op.Scene!);
                else
                {
                    if (!op.Additive)
                        foreach (var s in _loaded.ToArray()) Unload(s);
                    op.Scene = Build(op.BuildIndex);
                    if (!op.Additive) _active = op.Scene;
                }
            }
            catch (Exception ex) { Log.Exception(ex); }
            op.Complete();
        }
    }

    private Scene Build(int buildIndex)
    {
        if (!_registry.TryGetValue(buildIndex, out var entry))
            throw new ArgumentException($"Scene with build index {buildIndex} is not registered.");
        var scene = new Scene(_world, entry.Name, buildIndex);
        _loaded.Add(scene);
        var previous = _building;
        _building = scene;
        try { entry.Build(scene); }
        finally { _building = previous; }
        scene.IsLoaded = true;
        return scene;
    }

    private void Unload(Scene scene)
    {
        if (!scene.IsLoaded) return;
        foreach (var root in scene.Roots.ToArray()) _world.DestroyImmediate(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (_active == scene)
        {
            if (_loaded.Count == 0) _loaded.Add(new Scene(_world, "Default", -1) { IsLoaded = true });
            _active = _loaded[0];
        }
    }

    // ---- roots ----

    internal void AdoptRoot(SceneObject o, Scene? scene)
    {
        scene ??= _building ?? _active;
        o.OwnerScene = scene;
        scene.Roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        o.OwnerScene?.Roots.Remove(o);
        o.OwnerScene = null;
    }

    internal int RootIndexOf(SceneObject o) => o.OwnerScene?.Roots.IndexOf(o) ?? -1;

    internal void SetRootIndex(SceneObject o, int index)
    {
        var roots = o.OwnerScene?.Roots;
        if (roots is null) return;
        roots.Remove(o);
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    internal IEnumerable<Scene> AllScenes()
    {
        foreach (var s in _loaded) yield return s;
        yield return Persistent;
    }

    // ---- finding ----

    /// <summary>The first active object with the tag, across loaded scenes.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var s in AllScenes())
            foreach (var r in s.Roots)
            {
                var hit = FindTag(r, tag);
                if (hit is not null) return hit;
            }
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        foreach (var s in AllScenes())
            foreach (var r in s.Roots) CollectTag(r, tag, result);
        return result;
    }

    /// <summary>Finds an active object by name, or by a path of names from a root ("a/b/c").</summary>
    public SceneObject? Find(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        foreach (var s in AllScenes())
            foreach (var r in s.Roots)
            {
                if (slash >= 0)
                {
                    if (r.Name != nameOrPath[..slash] || !r.ActiveInHierarchy) continue;
                    var t = r.Transform.Find(nameOrPath[(slash + 1)..]);
                    if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
                else
                {
                    var hit = FindName(r, nameOrPath);
                    if (hit is not null) return hit;
                }
            }
        return null;
    }

    private static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Tag == tag) return o;
        foreach (var c in o.Transform.ChildList)
        {
            var hit = FindTag(c.SceneObject, tag);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static void CollectTag(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.Tag == tag) into.Add(o);
        foreach (var c in o.Transform.ChildList) CollectTag(c.SceneObject, tag, into);
    }

    private static SceneObject? FindName(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform.ChildList)
        {
            var hit = FindName(c.SceneObject, name);
            if (hit is not null) return hit;
        }
        return null;
    }
}
