// Unloading the assets nothing uses any more: textures, fonts, sounds and materials whose native
// memory no live object, routine, template cache or loaded bundle still needs.
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Orchard.Engine;

/// <summary>The assets made while a world was current, held weakly (a world service).</summary>
internal sealed class AssetTracker
{
    private readonly List<WeakReference<Asset>> _assets = new();
    private readonly object _lock = new();

    /// <summary>Notes a new asset in the current world, when there is one (assets made on workers are not noted).</summary>
    public static void Track(Asset asset)
    {
        if (World.CurrentOrNull is { } world) world.Services.GetOrAdd(() => new AssetTracker()).Add(asset);
    }

    private void Add(Asset asset)
    {
        lock (_lock)
        {
            // Drop what the collector has already taken before the list grows.
            if (_assets.Count >= 256 && (_assets.Count & (_assets.Count - 1)) == 0) _assets.RemoveAll(w => !w.TryGetTarget(out _));
            _assets.Add(new WeakReference<Asset>(asset));
        }
    }

    /// <summary>The noted assets that are still alive and loaded.</summary>
    public List<Asset> Live()
    {
        var live = new List<Asset>();
        lock (_lock)
        {
            _assets.RemoveAll(w => !w.TryGetTarget(out var a) || a.IsDestroyed);
            foreach (var w in _assets) if (w.TryGetTarget(out var a)) live.Add(a);
        }
        return live;
    }
}

/// <summary>
/// Finds every asset still in use and unloads the rest. In use means reachable from a live object
/// of any scene (its components and their fields, followed through plain objects, collections
/// and closures, so detached templates in a cache count), from a running routine or a queued
/// main-thread call, from a loaded bundle, or from a service of the world. Main thread only; a full walk, meant for rare clean-ups such as a memory warning.
/// </summary>
public static class UnusedAssets
{
    /// <summary>Unloads the unused assets of <paramref name="world"/> and returns how many were unloaded.</summary>
    public static int Unload(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Services.TryGet<AssetTracker>(out var tracker)) return 0;
        var candidates = tracker.Live();
        if (candidates.Count == 0) return 0;

        var walk = new Walk();
        foreach (var scene in world.Scenes.AllScenes())
            foreach (var root in scene.Roots.ToArray()) walk.Visit(root);
        walk.Visit(world.Routines);
        walk.Visit(world.Dispatcher);
        foreach (var bundle in AssetBundle.GetAllLoaded(world)) walk.Visit(bundle);
        // What the world's services keep (the toolkit's draw lists, the shell's caches) is in use too.
        foreach (var service in world.Services.All()) walk.Visit(service);

        int unloaded = 0;
        foreach (var asset in candidates)
        {
            if (walk.Held.Contains(asset) || asset.IsDestroyed) continue;
            asset.Unload();
            unloaded++;
        }
        return unloaded;
    }

    private sealed class Walk
    {
        private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();
        private readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);
        private readonly Stack<object> _todo = new();

        public HashSet<Asset> Held { get; } = new(ReferenceEqualityComparer.Instance);

        public void Visit(object? start)
        {
            Push(start);
            while (_todo.Count > 0) Expand(_todo.Pop());
        }

        private void Push(object? o)
        {
            if (o is null || o is string || o is World || o is Type || o is Pointer || o is MemberInfo) return;
            var type = o.GetType();
            if (type.IsPrimitive || type.IsEnum || type.IsPointer) return;
            if (o is Array { Rank: 1 } a && a.GetType().GetElementType() is { IsPrimitive: true }) return;
            if (o is EngineObject { IsDestroyed: true }) return;
            if (_seen.Add(o)) _todo.Push(o);
        }

        private void Expand(object o)
        {
            switch (o)
            {
                case Asset asset:
                    Held.Add(asset);
                    PushFields(o);
                    return;
                case SceneObject so:
                    foreach (var c in so.Components) Push(c);
                    foreach (var child in so.Transform.Children) Push(child.SceneObject);
                    return;
                case Transform t:
                    Push(t.SceneObject);
                    return;
                case Component c:
                    Push(c.SceneObject);
                    PushFields(o);
                    return;
                case Delegate d:
                    foreach (var one in d.GetInvocationList()) Push(one.Target);
                    return;
                case IDictionary dict:
                    foreach (DictionaryEntry e in dict) { Push(e.Key); Push(e.Value); }
                    return;
                case IEnumerable items when o is Array || o.GetType().Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) == true:
                    foreach (var item in items) Push(item);
                    return;
                case WeakReference:
                    return;
            }
            var ns = o.GetType().Namespace;
            // Framework internals (locks, tasks, handles) hold no assets of ours.
            if (ns is not null && ns.StartsWith("System", StringComparison.Ordinal) && !IsTuple(o.GetType())) return;
            PushFields(o);
        }

        private static bool IsTuple(Type t) => t.IsGenericType && t.FullName?.StartsWith("System.ValueTuple", StringComparison.Ordinal) == true;

        private void PushFields(object o)
        {
            foreach (var f in FieldsOf(o.GetType()))
            {
                var value = f.GetValue(o);
                if (value is null) continue;
                if (f.FieldType.IsValueType && !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType.IsGenericType)
                {
                    // Value tuples and key-value pairs carry references in their own fields.
                    PushFields(value);
                    continue;
                }
                Push(value);
            }
        }

        private static FieldInfo[] FieldsOf(Type type)
        {
            lock (s_fields)
            {
                if (s_fields.TryGetValue(type, out var cached)) return cached;
                var list = new List<FieldInfo>();
                for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && !f.FieldType.IsPointer && f.FieldType != typeof(string)
                            && !f.FieldType.IsByRefLike && f.GetCustomAttribute<FixedBufferAttribute>() is null)
                            list.Add(f);
                var fields = list.ToArray();
                s_fields[type] = fields;
                return fields;
            }
        }
    }
}
