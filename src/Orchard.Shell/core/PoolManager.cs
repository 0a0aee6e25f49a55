// The manager of named object pools: idle copies of one template each, kept inactive under one
// pool root so scripts can take and give back objects instead of creating and destroying them.
using System.Numerics;
using Orchard.Engine;

namespace Framework;

/// <summary>
/// Named pools of inactive template copies. Scripts reach it through <see cref="GameManager"/>.
/// Main thread only.
/// </summary>
public class PoolManager : Manager
{
    private Transform? m_PoolRootObject;
    private readonly Dictionary<string, GameObjectPool> m_GameObjectPools = new(StringComparer.Ordinal);

    /// <summary>The object "ObjectPool" under the manager root that holds every idle pooled object, made on first use.</summary>
    public Transform PoolRoot
    {
        get
        {
            if (m_PoolRootObject is null || m_PoolRootObject.IsDestroyed)
            {
                var o = new SceneObject(World, "ObjectPool");
                o.Transform.SetParent(Transform, false);
                o.Transform.LocalScale = Vector3.One;
                o.Transform.LocalPosition = Vector3.Zero;
                m_PoolRootObject = o.Transform;
            }
            return m_PoolRootObject;
        }
    }

    /// <summary>Makes a pool with <paramref name="initSize"/> idle copies; a pool registered under the name before is dropped, its idle objects left where they are.</summary>
    public GameObjectPool CreatePool(string poolName, int initSize, int maxSize, SceneObject prefab)
    {
        var pool = new GameObjectPool(poolName, prefab, initSize, maxSize, PoolRoot);
        m_GameObjectPools[poolName] = pool;
        return pool;
    }

    public GameObjectPool? GetPool(string poolName) => m_GameObjectPools.GetValueOrDefault(poolName);

    /// <summary>An idle object of the pool (still inactive, under the pool root), or null with a logged error for an unknown name.</summary>
    public SceneObject? Get(string poolName)
    {
        if (!m_GameObjectPools.TryGetValue(poolName, out var pool))
        {
            Log.Error("Invalid pool name: " + poolName);
            return null;
        }
        var go = pool.NextAvailableObject();
        if (go is null) Log.Warning("No object available in pool: " + poolName);
        return go;
    }

    /// <summary>Gives <paramref name="go"/> back to its pool.</summary>
    public void Release(string poolName, SceneObject? go)
    {
        if (!m_GameObjectPools.TryGetValue(poolName, out var pool))
        {
            Log.Warning("No pool with name: " + poolName);
            return;
        }
        pool.RecycleObjectToPool(poolName, go);
    }

    /// <summary>Destroys the pool's idle objects and forgets the pool; objects handed out stay.</summary>
    public void ReleasePool(string poolName)
    {
        if (!m_GameObjectPools.Remove(poolName, out var pool))
        {
            Log.Warning("No pool with name: " + poolName);
            return;
        }
        pool.ReleasePool();
    }

    public void ReleaseAllPool()
    {
        foreach (var pool in m_GameObjectPools.Values) pool.ReleasePool();
        m_GameObjectPools.Clear();
    }
}

/// <summary>
/// One pool: idle copies of a template, handed out last in, first out. Objects handed out are not
/// tracked, and the maximum size is only recorded.
/// </summary>
public sealed class GameObjectPool
{
    private readonly int _maxSize;
    private readonly int _poolSize;
    private readonly string _poolName;
    private readonly Transform _poolRoot;
    private readonly SceneObject _poolPrefab;
    private readonly Dictionary<int, SceneObject> _dicAvailableObjs = new();
    private readonly List<int> _lstAvailableIds = new();

    public GameObjectPool(string poolName, SceneObject poolObjectPrefab, int initCount, int maxSize, Transform pool)
    {
        ArgumentNullException.ThrowIfNull(poolName);
        ArgumentNullException.ThrowIfNull(poolObjectPrefab);
        ArgumentNullException.ThrowIfNull(pool);
        _poolName = poolName;
        _poolPrefab = poolObjectPrefab;
        _poolSize = initCount;
        _maxSize = maxSize;
        _poolRoot = pool;
        for (int i = 0; i < initCount; i++) AddObjectToPool(GameObjectInstance());
    }

    public string PoolName => _poolName;
    public int MaxSize => _maxSize;
    public int InitialSize => _poolSize;
    public int AvailableCount => _lstAvailableIds.Count;

    /// <summary>A new copy of the template.</summary>
    public SceneObject GameObjectInstance() => _poolPrefab.World.Instantiate(_poolPrefab);

    /// <summary>Makes <paramref name="go"/> idle: inactive under the pool root with its local placement values kept. An idle object is left alone.</summary>
    public void AddObjectToPool(SceneObject go)
    {
        int id = go.InstanceId;
        if (_dicAvailableObjs.ContainsKey(id)) return;
        _lstAvailableIds.Add(id);
        _dicAvailableObjs.Add(id, go);
        go.Transform.SetParent(_poolRoot, false);
        go.SetActive(false);
    }

    /// <summary>
    /// The object that became idle last (a new copy when none is idle), still inactive under the
    /// pool root. Idle objects destroyed by someone else are dropped, never handed out.
    /// </summary>
    public SceneObject? NextAvailableObject()
    {
        while (true)
        {
            if (_lstAvailableIds.Count == 0)
            {
                if (_poolPrefab.IsDestroyed) return null;
                AddObjectToPool(GameObjectInstance());
            }
            int last = _lstAvailableIds.Count - 1;
            int id = _lstAvailableIds[last];
            _lstAvailableIds.RemoveAt(last);
            _dicAvailableObjs.Remove(id, out var go);
            if (go is not null && !go.IsDestroyed && !go.IsDestroyPending) return go;
        }
    }

    public void RecycleObjectToPool(string poolName, SceneObject? go)
    {
        if (!string.Equals(poolName, _poolName, StringComparison.Ordinal))
        {
            Log.Error("ReturnObjectToPool Error:" + _poolName);
            return;
        }
        if (go is null || go.IsDestroyed || go.IsDestroyPending)
        {
            Log.Warning("ReturnObjectToPool: the object given back to pool " + _poolName + " is missing or destroyed.");
            return;
        }
        AddObjectToPool(go);
    }

    /// <summary>Destroys every idle object and empties the pool.</summary>
    public void ReleasePool()
    {
        foreach (var go in _dicAvailableObjs.Values) go.Destroy();
        _dicAvailableObjs.Clear();
        _lstAvailableIds.Clear();
    }
}
