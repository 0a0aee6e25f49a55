// The TCP transport: the same frames as the WebSocket transport over a plain byte stream.
// Addresses are "[tcp://]host:port[&&ipv6]"; a bracketed IPv6 literal selects IPv6 as well.
// Like the WebSocket transport, each connection is one piece of background work, and only the
// current connection may touch the reassembly buffer or report events.
using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Orchard.Engine;

namespace Framework;

/// <summary>A parsed TCP transport address.</summary>
public readonly record struct TcpAddress(string Host, int Port, AddressFamily Family);

public sealed class TcpSocket : FramedTransport<TcpSocket.Connection>
{
    /// <summary>Size of each connection's read chunk.</summary>
    public const int MaxRead = 16384;
    public const int TimeoutMilliseconds = 10000;
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(10);

    public TcpSocket(Action<SocketState, byte[]?> reader, IBackgroundScheduler scheduler, Logger? log = null)
        : base(reader, scheduler, log, resetOnEnd: true)
    {
    }

    /// <summary>
    /// Splits "[tcp://]host:port[&amp;&amp;ipv6]". The part after "&amp;&amp;" selects IPv6 when it
    /// is "ipv6"; a bracketed host ("[::1]:9000") is an IPv6 literal.
    /// </summary>
    public static bool TryParseAddress(string? uri, out TcpAddress address)
    {
        address = default;
        if (string.IsNullOrWhiteSpace(uri)) return false;
        string text = uri.Trim();
        if (text.StartsWith("tcp://", StringComparison.OrdinalIgnoreCase)) text = text[6..];
        string[] parts = text.Split("&&");
        var family = parts.Length > 1 && parts[1] == "ipv6" ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
        string hostPort = parts[0];
        string host, portText;
        if (hostPort.StartsWith('['))
        {
            int close = hostPort.IndexOf(']');
            if (close < 2 || close + 1 >= hostPort.Length || hostPort[close + 1] != ':') return false;
            host = hostPort[1..close];
            portText = hostPort[(close + 2)..];
            if (!IPAddress.TryParse(host, out var ip) || ip.AddressFamily != AddressFamily.InterNetworkV6) return false;
            family = AddressFamily.InterNetworkV6;
        }
        else
        {
            int colon = hostPort.LastIndexOf(':');
            if (colon <= 0) return false;
            host = hostPort[..colon];
            portText = hostPort[(colon + 1)..];
            if (host.Contains(':') || host.Contains('/') || host.Any(char.IsWhiteSpace)) return false;
        }
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port < 1 || port > 65535) return false;
        address = new TcpAddress(host, port, family);
        return true;
    }

    public override void Connect(string uri)
    {
        lock (_lock)
        {
            CloseLocked();
            _buffer.Reset();
            if (!TryParseAddress(uri, out var address))
            {
                _log.Write(LogType.Log, $"TcpSocket: not a TCP address: {uri}");
                Read(SocketState.Exception, null);
                return;
            }
            Socket s;
            try
            {
                s = new Socket(address.Family, SocketType.Stream, ProtocolType.Tcp)
                {
                    NoDelay = true,
                    SendTimeout = TimeoutMilliseconds,
                    ReceiveTimeout = TimeoutMilliseconds,
                };
            }
            catch (Exception ex)
            {
                _log.Write(LogType.Log, ex.Message);
                Read(SocketState.Exception, null);
                return;
            }
            var c = new Connection(s);
            Start(c, () => RunAsync(c, address));
        }
    }

    /// <summary>Queues the bytes; without an open connection nothing is sent and nothing reported.</summary>
    public override void Send(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        TryQueue(bytes);
    }

    protected override void CloseLocked()
    {
        var c = _socket;
        if (c is null) return;
        _socket = null;
        _buffer.Reset();
        c.Abort();
    }

    private void Finish(Connection c, SocketState state)
    {
        End(c, state);
        c.Abort();
    }

    private async Task RunAsync(Connection c, TcpAddress address)
    {
        try
        {
            try
            {
                await OpenWithinAsync(c, ConnectTimeout, t => c.Socket.ConnectAsync(address.Host, address.Port, t).AsTask()).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                _log.Write(LogType.Log, ex.Message);
                Finish(c, SocketState.Exception);
                return;
            }

            if (!MarkOpen(c)) { c.Abort(); return; }

            var stream = new NetworkStream(c.Socket, ownsSocket: false);
            var sending = SendLoopAsync(c, stream);
            await ReceiveLoopAsync(c, stream).ConfigureAwait(false);
            c.Sends.Writer.TryComplete();
            await sending.ConfigureAwait(false);
            await stream.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            c.Dispose();
        }
    }

    private async Task ReceiveLoopAsync(Connection c, NetworkStream stream)
    {
        byte[] chunk = ArrayPool<byte>.Shared.Rent(MaxRead);
        try
        {
            while (true)
            {
                int k = await stream.ReadAsync(chunk.AsMemory(0, MaxRead), c.Life.Token).ConfigureAwait(false);
                if (k <= 0)
                {
                    _log.Write(LogType.Log, "read error:bytesRead < 1");
                    Finish(c, SocketState.Disconnect);
                    return;
                }
                bool fatal = false;
                lock (_lock)
                {
                    if (!ReferenceEquals(c, _socket))
                    {
                        _log.Write(LogType.Log, $"TcpSocket: {k} bytes of a closed connection ignored");
                        return;
                    }
                    // The stream has no message bounds, so feed what fits; each frame fits once the ones before it are out.
                    var data = chunk.AsSpan(0, k);
                    while (data.Length > 0 && !fatal)
                    {
                        int n = Math.Min(data.Length, _buffer.Capacity - _buffer.Offset);
                        var outcome = _buffer.Feed(data[..n], messageStart: false, _deliver);
                        data = data[n..];
                        if (outcome is CutOutcome.BadLength or CutOutcome.TooLarge)
                        {
                            _log.Write(LogType.Error, "package error packLength:" + _buffer.LastLength);
                            fatal = true;
                        }
                        else if (outcome != CutOutcome.Ok)
                        {
                            _log.Write(LogType.Error, "package error: the receive buffer is full");
                            fatal = true;
                        }
                    }
                    if (fatal) End(c, SocketState.Exception);
                }
                if (fatal) { c.Abort(); return; }
            }
        }
        catch (Exception ex)
        {
            _log.Write(LogType.Log, ex.Message);
            Finish(c, SocketState.Exception);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private async Task SendLoopAsync(Connection c, NetworkStream stream)
    {
        try
        {
            await SendQueuedAsync(c, SendTimeout, (bytes, t) => stream.WriteAsync(bytes, t)).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            _log.Write(LogType.Log, ex.Message);
            // A stream that failed a write is in an unknown state: give the connection up.
            if (!c.Life.IsCancellationRequested) Finish(c, SocketState.Exception);
        }
    }

    public sealed class Connection : TransportConnection
    {
        internal Connection(Socket socket) : base(RuntimeHelpers.GetHashCode(socket)) => Socket = socket;

        internal Socket Socket { get; }

        protected override void AbortTransport()
        {
            try { Socket.Close(); } catch (ObjectDisposedException) { }
        }

        protected override void DisposeTransport()
        {
            Sends.Writer.TryComplete();
            Socket.Dispose();
        }
    }
}
