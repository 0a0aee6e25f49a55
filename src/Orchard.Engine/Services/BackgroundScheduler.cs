// Background work as a world service: the thread pool in the program, a manual queue in tests.
using System.Collections.Concurrent;

namespace Orchard.Engine;

/// <summary>
/// Where a world's background work runs. Code never calls <c>Task.Run</c> or starts a thread
/// itself: it asks the world's scheduler, so tests can run the work to its end when they choose.
/// Results still come back to the main thread through the dispatcher or the owner's queues.
/// </summary>
public interface IBackgroundScheduler
{
    /// <summary>Runs <paramref name="work"/> off the main thread; the task ends when it does.</summary>
    Task Run(Action work);

    /// <summary>Runs asynchronous <paramref name="work"/> off the main thread; the task ends when it does.</summary>
    Task Run(Func<Task> work);

    /// <summary>
    /// Runs <paramref name="body"/> on a dedicated thread named <paramref name="name"/> (long blocking
    /// work such as extraction). The task ends when the body returns or throws.
    /// </summary>
    Task StartThread(string name, Action body);
}

/// <summary>The program's scheduler: the thread pool, and real threads for dedicated work.</summary>
public sealed class ThreadPoolScheduler : IBackgroundScheduler
{
    /// <summary>For work that belongs to no world (it holds no state, so one instance serves all).</summary>
    public static ThreadPoolScheduler Shared { get; } = new();

    public Task Run(Action work) => Task.Run(work);

    public Task Run(Func<Task> work) => Task.Run(work);

    public Task StartThread(string name, Action body)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try { body(); done.SetResult(); }
            catch (Exception ex) { done.SetException(ex); }
        }) { IsBackground = true, Name = name };
        thread.Start();
        return done.Task;
    }
}

/// <summary>
/// A scheduler for tests: work waits in a queue until the test calls <see cref="RunPending"/> or
/// <see cref="RunUntilIdle"/>, which run it on the calling thread. Asynchronous work that awaits
/// real I/O finishes on the pool; <see cref="RunUntilIdle"/> blocks until it has (no polling).
/// </summary>
public sealed class ManualScheduler : IBackgroundScheduler
{
    private readonly ConcurrentQueue<(string? Name, Func<Task> Work, TaskCompletionSource Done)> _queue = new();
    private readonly List<Task> _inFlight = new();
    private readonly object _lock = new();

    /// <summary>Work queued and not yet started.</summary>
    public int Pending => _queue.Count;

    /// <summary>Names of the dedicated threads asked for so far, in order (for tests).</summary>
    public List<string> ThreadNames { get; } = new();

    public Task Run(Action work) => Enqueue(null, () => { work(); return Task.CompletedTask; });

    public Task Run(Func<Task> work) => Enqueue(null, work);

    public Task StartThread(string name, Action body)
    {
        lock (_lock) ThreadNames.Add(name);
        return Enqueue(name, () => { body(); return Task.CompletedTask; });
    }

    private Task Enqueue(string? name, Func<Task> work)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _queue.Enqueue((name, work, done));
        return done.Task;
    }

    /// <summary>Starts the work queued before this call, on this thread; returns how many items ran.</summary>
    public int RunPending()
    {
        int n = _queue.Count, ran = 0;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            ran++;
            Task t;
            try { t = item.Work(); }
            catch (Exception ex) { item.Done.SetException(ex); continue; }
            var link = t.ContinueWith(r =>
            {
                if (r.IsFaulted) item.Done.SetException(r.Exception!.InnerExceptions);
                else if (r.IsCanceled) item.Done.SetCanceled();
                else item.Done.SetResult();
            }, TaskContinuationOptions.ExecuteSynchronously);
            lock (_lock) _inFlight.Add(link);
        }
        return ran;
    }

    /// <summary>Started work that has not finished yet (asynchronous work awaiting real I/O).</summary>
    public int InFlight
    {
        get { lock (_lock) { _inFlight.RemoveAll(t => t.IsCompleted); return _inFlight.Count; } }
    }

    /// <summary>
    /// Blocks until one item of started work finishes or <paramref name="bound"/> passes; false when
    /// nothing was in flight or the bound passed. Lets a frame loop wait for real I/O without polling.
    /// </summary>
    public bool WaitForAny(TimeSpan bound)
    {
        Task[] running;
        lock (_lock) { _inFlight.RemoveAll(t => t.IsCompleted); running = _inFlight.ToArray(); }
        if (running.Length == 0) return false;
        return Task.WaitAny(running, bound) >= 0;
    }

    /// <summary>
    /// Runs queued work, waits for what it started (including work it queues in turn), and repeats
    /// until nothing is queued or running; a bound on the wait stops a hung item from hanging a test.
    /// </summary>
    public void RunUntilIdle(TimeSpan? bound = null)
    {
        var limit = bound ?? TimeSpan.FromSeconds(30);
        while (true)
        {
            RunPending();
            Task[] running;
            lock (_lock) { running = _inFlight.ToArray(); _inFlight.Clear(); }
            if (running.Length == 0 && _queue.IsEmpty) return;
            if (running.Length > 0 && !Task.WaitAll(running.Select(t => t.ContinueWith(_ => { })).ToArray(), limit))
                throw new TimeoutException($"Background work did not finish within {limit.TotalSeconds:0} s.");
        }
    }
}
