// One connection of a socket transport: its identity, ordered send queue and lifetime, with the
// transport's own way of aborting and freeing the underlying socket.
using System.Threading.Channels;

namespace Framework;

/// <summary>One connection of a transport: its identity, send queue and lifetime.</summary>
public abstract class TransportConnection : IDisposable
{
    private int _disposed;

    protected TransportConnection(int id) => Id = id;

    public int Id { get; }
    public Channel<byte[]> Sends { get; } = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    public CancellationTokenSource Life { get; } = new();
    public volatile bool Open;

    protected bool Disposed => Volatile.Read(ref _disposed) != 0;

    /// <summary>Stops the connection now: pending work is cancelled and the queue closed.</summary>
    public void Abort()
    {
        if (Disposed) return;
        try { Life.Cancel(); } catch (ObjectDisposedException) { }
        Sends.Writer.TryComplete();
        AbortTransport();
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        DisposeTransport();
        Life.Dispose();
    }

    protected abstract void AbortTransport();

    protected abstract void DisposeTransport();
}
