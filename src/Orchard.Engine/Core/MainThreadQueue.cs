// A first-in first-out queue that other threads fill and the main thread empties once per frame.
// The gate may be shared with other state the owner guards together with the queue.
namespace Orchard.Engine;

/// <summary>
/// Items handed from any thread to the main thread, in the order they were added. Every member
/// takes the gate; an owner that must change other state in the same step locks the same gate
/// around it (the lock is re-entrant).
/// </summary>
public sealed class MainThreadQueue<T>
{
    private readonly Queue<T> _items = new();

    public MainThreadQueue(object? gate = null) => Gate = gate ?? new object();

    /// <summary>The lock guarding the queue.</summary>
    public object Gate { get; }

    public int Count { get { lock (Gate) return _items.Count; } }

    /// <summary>Adds an item; any thread.</summary>
    public void Enqueue(T item) { lock (Gate) _items.Enqueue(item); }

    /// <summary>Takes the oldest item, for delivery that may stop part-way.</summary>
    public bool TryDequeue(out T item) { lock (Gate) return _items.TryDequeue(out item!); }

    /// <summary>Takes every queued item, oldest first (empty when none).</summary>
    public T[] TakeAll()
    {
        lock (Gate)
        {
            if (_items.Count == 0) return Array.Empty<T>();
            var all = _items.ToArray();
            _items.Clear();
            return all;
        }
    }

    /// <summary>Drops every queued item, handing each to <paramref name="dropped"/> when given.</summary>
    public void Clear(Action<T>? dropped = null)
    {
        foreach (var item in TakeAll()) dropped?.Invoke(item);
    }
}
