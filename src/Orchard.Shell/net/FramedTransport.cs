// What the two game-server transports share: one current connection guarded by one lock, the
// reassembly buffer only the current connection may feed, the ordered per-connection send queue,
// and the rule that only the current connection reports events. The transports keep their own
// addresses, opening, close handshakes, receive cutting and log texts.
using Orchard.Engine;

namespace Framework;

public abstract class FramedTransport<TConnection> : ISocket where TConnection : TransportConnection
{
    protected readonly object _lock = new();
    protected readonly IBackgroundScheduler _scheduler;
    protected readonly Logger _log;
    protected readonly FrameCutter _buffer = new();
    protected readonly Action<byte[]> _deliver;
    protected TConnection? _socket;
    private readonly Action<SocketState, byte[]?> _reader;
    private readonly bool _resetOnEnd;

    /// <param name="resetOnEnd">Whether ending the current connection also empties the reassembly buffer.</param>
    protected FramedTransport(Action<SocketState, byte[]?> reader, IBackgroundScheduler scheduler, Logger? log, bool resetOnEnd)
    {
        _reader = reader ?? throw new ArgumentNullException(nameof(reader));
        _scheduler = scheduler ?? throw new ArgumentNullException(nameof(scheduler));
        _log = log ?? Log.Default;
        _resetOnEnd = resetOnEnd;
        _deliver = frame => Read(SocketState.Message, frame);
    }

    public abstract void Connect(string uri);

    public abstract void Send(byte[] bytes);

    public void Read(SocketState state, byte[]? bytes) => _reader(state, bytes);

    public void Close()
    {
        lock (_lock) CloseLocked();
    }

    public int GetID()
    {
        lock (_lock) return _socket?.Id ?? 0;
    }

    /// <summary>Drops the current connection without reporting anything; called under the lock.</summary>
    protected abstract void CloseLocked();

    /// <summary>Makes c the current connection and starts its work in the background; called under the lock.</summary>
    protected void Start(TConnection c, Func<Task> run)
    {
        _socket = c;
        _scheduler.Run(run);
    }

    /// <summary>Queues the bytes on the current connection; false when there is no open one.</summary>
    protected bool TryQueue(byte[] bytes)
    {
        lock (_lock)
        {
            var c = _socket;
            return c is not null && c.Open && c.Sends.Writer.TryWrite(bytes);
        }
    }

    /// <summary>
    /// Reports a terminal event for c when it is still current and forgets it; returns whether it
    /// was current. The caller decides what becomes of the connection itself.
    /// </summary>
    protected bool End(TConnection c, SocketState state)
    {
        lock (_lock)
        {
            if (!ReferenceEquals(c, _socket)) return false;
            _socket = null;
            if (_resetOnEnd) _buffer.Reset();
            Read(state, null);
            return true;
        }
    }

    /// <summary>Marks c open and reports the connection when it is still current; returns whether it is open.</summary>
    protected bool MarkOpen(TConnection c)
    {
        lock (_lock)
        {
            if (ReferenceEquals(c, _socket))
            {
                c.Open = true;
                _buffer.Reset();
                Read(SocketState.Connect, null);
            }
        }
        return c.Open;
    }

    /// <summary>Runs the opening step with a time limit of its own; running out becomes a <see cref="TimeoutException"/>.</summary>
    protected static async Task OpenWithinAsync(TransportConnection c, TimeSpan limit, Func<CancellationToken, Task> open)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(c.Life.Token);
        deadline.CancelAfter(limit);
        try { await open(deadline.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) when (!c.Life.IsCancellationRequested)
        {
            throw new TimeoutException($"the connection did not open within {limit.TotalSeconds:0} s");
        }
    }

    /// <summary>
    /// Writes the queued sends in order until the queue is completed, each within <paramref name="limit"/>;
    /// a write that runs out becomes a <see cref="TimeoutException"/>.
    /// </summary>
    protected static async Task SendQueuedAsync(TransportConnection c, TimeSpan limit, Func<byte[], CancellationToken, ValueTask> write)
    {
        var queue = c.Sends.Reader;
        var timer = new CancellationTokenSource();
        try
        {
            while (await queue.WaitToReadAsync().ConfigureAwait(false))
            {
                while (queue.TryRead(out var bytes))
                {
                    timer.CancelAfter(limit);
                    try { await write(bytes, timer.Token).ConfigureAwait(false); }
                    catch (OperationCanceledException) when (timer.IsCancellationRequested && !c.Life.IsCancellationRequested)
                    {
                        throw new TimeoutException($"a send did not finish within {limit.TotalSeconds:0} s");
                    }
                    if (!timer.TryReset()) { timer.Dispose(); timer = new CancellationTokenSource(); }
                }
            }
        }
        finally
        {
            timer.Dispose();
        }
    }
}
