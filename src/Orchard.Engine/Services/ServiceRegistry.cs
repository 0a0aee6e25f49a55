// The typed registry of a world's services: one instance per service type, found by that type.
namespace Orchard.Engine;

/// <summary>
/// Services of one world (logger, background scheduler, toolkit, bundles, tweens, audio, the shell
/// context, ...), one instance per type. Lookups are lock-free and safe from any thread (widgets
/// find the toolkit on every enable); changes copy the table, since they are rare.
/// </summary>
public sealed class ServiceRegistry
{
    private volatile Dictionary<Type, object> _services = new();
    private readonly object _lock = new();

    /// <summary>Adds a service under its type <typeparamref name="T"/>; a second one of the same type is an error.</summary>
    public T Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_lock)
        {
            if (_services.ContainsKey(typeof(T)))
                throw new InvalidOperationException($"The world already has a {typeof(T).Name}.");
            Replace(typeof(T), service);
        }
        return service;
    }

    /// <summary>Adds or replaces the service of type <typeparamref name="T"/>.</summary>
    public T Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_lock) Replace(typeof(T), service);
        return service;
    }

    /// <summary>The service of type <typeparamref name="T"/>; missing is an error naming the type.</summary>
    public T Get<T>() where T : class
        => TryGet<T>(out var s) ? s : throw new InvalidOperationException($"The world has no {typeof(T).Name}.");

    public bool TryGet<T>(out T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var o)) { service = (T)o; return true; }
        service = null!;
        return false;
    }

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var found)) return (T)found;
        lock (_lock)
        {
            if (_services.TryGetValue(typeof(T), out var o)) return (T)o;
            var s = create();
            Replace(typeof(T), s);
            return s;
        }
    }

    public bool Remove<T>() where T : class
    {
        lock (_lock)
        {
            if (!_services.ContainsKey(typeof(T))) return false;
            var copy = new Dictionary<Type, object>(_services);
            copy.Remove(typeof(T));
            _services = copy;
            return true;
        }
    }

    /// <summary>Every service, in no particular order (for disposal).</summary>
    public object[] All() => _services.Values.ToArray();

    // Called under the lock: readers keep the old table until the new one is complete.
    private void Replace(Type type, object service)
        => _services = new Dictionary<Type, object>(_services) { [type] = service };
}
