// What the test servers share: a listener on 127.0.0.1 with a free port, one background task per
// accepted connection, and a stop that cancels the work and closes every connection still open.
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Orchard.TestSupport;

public abstract class LoopbackListener : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentBag<TcpClient> _clients = new();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Cancelled when the server is disposed.</summary>
    protected CancellationToken Stopping => _stop.Token;

    /// <summary>Completes when the server is disposed: a connection that never gets its answer waits on it.</summary>
    protected Task Stopped => _stopped.Task;

    /// <summary>Starts listening; called once the derived server is fully set up.</summary>
    protected void Start()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>Answers one connection; the client is disposed by the server.</summary>
    protected abstract Task Serve(TcpClient client);

    /// <summary>Lets go of anything a connection may be waiting on; runs after the listener stops.</summary>
    protected virtual void OnStopped() { }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _clients.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _stopped.TrySetResult();
        _listener.Stop();
        OnStopped();
        foreach (var c in _clients) c.Dispose();
    }
}
