// Hands work from other threads back to the main thread, drained once per frame.
using System.Collections.Concurrent;

namespace Orchard.Engine;

public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public void Post(Action action)
    {
        _queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));
        _posted.Set();
    }

    private readonly ManualResetEventSlim _posted = new(false);

    /// <summary>Blocks until work is queued or <paramref name="bound"/> passes; true when work is queued.</summary>
    public bool WaitForPost(TimeSpan bound)
    {
        if (!_queue.IsEmpty) return true;
        _posted.Reset();
        return !_queue.IsEmpty || _posted.Wait(bound);
    }

    public int Pending => _queue.Count;

    /// <summary>Runs what was queued before this call began (frame step 1).</summary>
    internal void Drain()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
