// Time-outs of a world's web requests, measured on the world's frame clock (unscaled time, so a
// paused or slowed game still ends its requests): each frame cancels the requests whose time is
// up. Tests step the clock instead of waiting for it.
namespace Orchard.Engine;

/// <summary>
/// The pending deadlines of one world (a world service stepped at <see cref="FrameSlot.RequestDeadlines"/>).
/// A deadline may be added from any thread; the frame checks them on the main thread, and the
/// request's worker marks its own as finished or as active.
/// </summary>
public sealed class RequestDeadlines : IFrameSystem
{
    private readonly World _world;
    private readonly object _lock = new();
    private readonly List<Deadline> _pending = new();

    private RequestDeadlines(World world) => _world = world;

    public static RequestDeadlines Of(World world) => world.Services.GetOrAdd(() =>
    {
        var d = new RequestDeadlines(world);
        // The frame's system lists belong to the main thread; a worker's first request joins from the next frame.
        if (Environment.CurrentManagedThreadId == world.ThreadId) world.AddSystem(FrameSlot.RequestDeadlines, d);
        else world.Dispatcher.Post(() => world.AddSystem(FrameSlot.RequestDeadlines, d));
        return d;
    });

    /// <summary>Deadlines whose request has not finished yet.</summary>
    public int Pending { get { lock (_lock) return _pending.Count(d => !d.IsFinished); } }

    /// <summary>Of those, the ones whose time is up.</summary>
    public int Expired { get { lock (_lock) return _pending.Count(d => !d.IsFinished && d.Expired); } }

    private long _expiries;

    /// <summary>Deadlines that have expired so far: each one means cancelled work is on its way to an end.</summary>
    public long Expiries => Interlocked.Read(ref _expiries);

    /// <summary>
    /// A deadline <paramref name="timeout"/> from now on the frame clock. With
    /// <paramref name="idle"/>, every <see cref="Deadline.Touch"/> starts the time again, so it
    /// measures the quiet time between signs of life instead of the total.
    /// </summary>
    public Deadline Add(TimeSpan timeout, bool idle = false)
    {
        var d = new Deadline(this, timeout.TotalSeconds, idle, Now);
        lock (_lock) _pending.Add(d);
        return d;
    }

    /// <summary>
    /// Seconds by which deadlines are counted; the world's frame clock unless a host sets another.
    /// An unpaced run sets the wall clock: there frames outrun real time, and a server that answers
    /// in a second would otherwise be given up after a few hundredths of one.
    /// </summary>
    public Func<double>? Clock { get; set; }

    private double Now => Clock?.Invoke() ?? _world.Time.RealtimeAsDouble;

    private readonly object _touchGate = new();
    private long _touches;

    /// <summary>Signs of life the idle deadlines of this world have seen so far.</summary>
    public long Touches => Interlocked.Read(ref _touches);

    /// <summary>
    /// Blocks until the idle deadlines have seen at least <paramref name="count"/> signs of life, or
    /// <paramref name="bound"/> passes (false): lets a test start the clock only once the bytes it
    /// waits for have arrived, instead of racing the network.
    /// </summary>
    public bool WaitForTouches(long count, TimeSpan bound)
    {
        var end = Environment.TickCount64 + (long)bound.TotalMilliseconds;
        lock (_touchGate)
        {
            while (Touches < count)
            {
                long left = end - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(_touchGate, TimeSpan.FromMilliseconds(left))) return Touches >= count;
            }
            return true;
        }
    }

    private void Touched()
    {
        Interlocked.Increment(ref _touches);
        lock (_touchGate) Monitor.PulseAll(_touchGate);
    }

    public void Step(World world)
    {
        double now = Now;
        lock (_lock)
        {
            for (int i = _pending.Count - 1; i >= 0; i--)
            {
                var d = _pending[i];
                if (d.IsFinished)
                {
                    _pending.RemoveAt(i);
                    d.Dispose();
                }
                else d.Check(now);
            }
        }
    }

    /// <summary>One request's time limit; its <see cref="Token"/> is cancelled when the time is up.</summary>
    public sealed class Deadline : IDisposable
    {
        private readonly CancellationTokenSource _cancel = new();
        private readonly RequestDeadlines _owner;
        private readonly double _seconds;
        private readonly bool _idle;
        private double _from;
        private int _touches, _seen;
        private volatile bool _finished;
        private volatile bool _expired;

        internal Deadline(RequestDeadlines owner, double seconds, bool idle, double now)
        {
            _owner = owner;
            _seconds = seconds;
            _idle = idle;
            _from = now;
            Token = _cancel.Token;
        }

        public CancellationToken Token { get; }
        public bool IsFinished => _finished;
        public bool Expired => _expired;

        /// <summary>Called by the request's worker when it no longer uses the token.</summary>
        public void Finish() => _finished = true;

        /// <summary>A sign of life (bytes arrived): an idle deadline counts its time from the next frame that sees it.</summary>
        public void Touch()
        {
            Interlocked.Increment(ref _touches);
            _owner.Touched();
        }

        // Main thread, under the registry's lock.
        internal void Check(double now)
        {
            if (_expired) return;
            if (_idle)
            {
                int touches = Volatile.Read(ref _touches);
                if (touches != _seen) { _seen = touches; _from = now; return; }
            }
            if (now - _from >= _seconds) Expire();
        }

        internal void Expire()
        {
            if (_expired) return;
            _expired = true;
            Interlocked.Increment(ref _owner._expiries);
            try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
        }

        public void Dispose() => _cancel.Dispose();
    }
}
