// Time-outs of a world's HTTP requests, measured on the world's real-time frame clock: each frame
// cancels the requests whose time is up. Tests step the clock instead of waiting for it.
using Orchard.Engine;

namespace Extension;

/// <summary>
/// The pending deadlines of one world (a world service and an input-phase frame system). Deadlines
/// are added and checked on the main thread; the request's worker only marks its own as finished.
/// </summary>
internal sealed class RequestDeadlines : IFrameSystem
{
    private readonly World _world;
    private readonly List<Deadline> _pending = new();

    private RequestDeadlines(World world) => _world = world;

    public static RequestDeadlines Of(World world) => world.Services.GetOrAdd(() =>
    {
        var d = new RequestDeadlines(world);
        world.AddSystem(FramePhase.Input, d);
        return d;
    });

    /// <summary>Requests whose worker has not finished yet (for tests).</summary>
    public int Pending => _pending.Count(d => !d.IsFinished);

    /// <summary>Of those, the ones whose time is up (for tests).</summary>
    public int Expired => _pending.Count(d => !d.IsFinished && d.Expired);

    /// <summary>A deadline <paramref name="timeout"/> from now on the world's real-time clock.</summary>
    public Deadline Add(TimeSpan timeout)
    {
        var d = new Deadline(_world.Time.RealtimeAsDouble + timeout.TotalSeconds);
        _pending.Add(d);
        return d;
    }

    public void Step(World world)
    {
        double now = world.Time.RealtimeAsDouble;
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var d = _pending[i];
            if (d.IsFinished)
            {
                _pending.RemoveAt(i);
                d.Dispose();
            }
            else if (now >= d.At) d.Expire();
        }
    }

    internal sealed class Deadline : IDisposable
    {
        private readonly CancellationTokenSource _cancel = new();
        private volatile bool _finished;
        private volatile bool _expired;

        public Deadline(double at) { At = at; Token = _cancel.Token; }

        public double At { get; }
        public CancellationToken Token { get; }
        public bool IsFinished => _finished;
        public bool Expired => _expired;

        /// <summary>Called by the request's worker when it no longer uses the token.</summary>
        public void Finish() => _finished = true;

        public void Expire()
        {
            if (_expired) return;
            _expired = true;
            _cancel.Cancel();
        }

        public void Dispose() => _cancel.Dispose();
    }
}
