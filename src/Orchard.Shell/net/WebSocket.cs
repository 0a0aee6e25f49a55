// The WebSocket transport: one client connection at a time, binary messages cut into frames.
// Each connection runs as one piece of background work: open, then a receive loop and an ordered
// send queue. Everything that touches the reassembly buffer or the listener holds the transport's
// lock and first checks that the connection is still the current one, so a replaced connection
// can never write into its successor's data or report an event for it.
using System.Buffers;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using Orchard.Engine;

namespace Framework;

public sealed class WebSocket : FramedTransport<WebSocket.Connection>
{
    public const int HEAP_BUFFER_SIZE = FrameCutter.HEAP_BUFFER_SIZE;
    public const int PACK_LEN_OFFSET = FrameCutter.PACK_LEN_OFFSET;

    /// <summary>Size of each connection's receive chunk.</summary>
    public const int ChunkSize = 64 * 1024;

    /// <summary>The close code reported for a connection lost without a close handshake.</summary>
    public const int AbnormalClosure = 1006;

    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan HandshakeTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(2);

    // One handler per transport: it carries the TCP connect time-out; certificate checks stay the default.
    private readonly HttpMessageInvoker _invoker = new(new SocketsHttpHandler { ConnectTimeout = ConnectTimeout }, disposeHandler: true);

    public WebSocket(Action<SocketState, byte[]?> reader, IBackgroundScheduler scheduler, Logger? log = null)
        : base(reader, scheduler, log, resetOnEnd: false)
    {
    }

    /// <summary>Bytes held in the reassembly buffer (for tests and diagnostics).</summary>
    public int BufferedBytes { get { lock (_lock) return _buffer.Offset; } }

    public override void Connect(string uri)
    {
        lock (_lock)
        {
            CloseLocked();
            _buffer.Reset();
            if (!Uri.TryCreate(uri, UriKind.Absolute, out var target) || (target.Scheme != "ws" && target.Scheme != "wss"))
            {
                _log.Write(LogType.Error, $"[0] WebSocket OnError: not a WebSocket address: {uri}");
                Read(SocketState.Exception, null);
                return;
            }
            var c = new Connection(new ClientWebSocket());
            _log.Write(LogType.Log, $"[{c.Id}] WebSocket Connect {uri}");
            Start(c, () => RunAsync(c, target));
        }
    }

    public override void Send(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        lock (_lock)
        {
            if (!TryQueue(bytes)) Read(SocketState.Exception, null);
        }
    }

    protected override void CloseLocked()
    {
        var c = _socket;
        if (c is null) return;
        _log.Write(LogType.Log, $"[{c.Id}] WebSocket Close");
        _socket = null;
        c.Closing = true;
        // Queued sends still go out, then the close handshake; whatever is left after the grace period is aborted.
        c.Sends.Writer.TryComplete();
        if (c.Open) c.AbortAfter(CloseTimeout);
        else c.Abort();
    }

    // Reports a terminal event for c when it is still current, then forgets and aborts it.
    private void Finish(Connection c, SocketState state)
    {
        if (End(c, state)) c.Abort();
    }

    private async Task RunAsync(Connection c, Uri uri)
    {
        try
        {
            try
            {
                await OpenWithinAsync(c, HandshakeTimeout, t => c.Ws.ConnectAsync(uri, _invoker, t)).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                _log.Write(LogType.Log, $"[{c.Id}] WebSocket OnError: {Describe(ex)}");
                Finish(c, SocketState.Exception);
                return;
            }

            _log.Write(LogType.Log, $"[{c.Id}] WebSocket OnConnect");
            if (!MarkOpen(c)) { c.Abort(); return; }

            var sending = SendLoopAsync(c);
            await ReceiveLoopAsync(c).ConfigureAwait(false);
            c.Sends.Writer.TryComplete();
            await sending.ConfigureAwait(false);
        }
        finally
        {
            c.Dispose();
        }
    }

    private async Task ReceiveLoopAsync(Connection c)
    {
        byte[] chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        bool inMessage = false, dropping = false;
        try
        {
            while (true)
            {
                var r = await c.Ws.ReceiveAsync(chunk.AsMemory(0, ChunkSize), c.Life.Token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    int code = (int?)c.Ws.CloseStatus ?? (int)WebSocketCloseStatus.Empty;
                    _log.Write(LogType.Log, $"[{c.Id}] WebSocket OnClosed: {code},{c.Ws.CloseStatusDescription}");
                    End(c, SocketState.Disconnect);
                    await AnswerCloseAsync(c).ConfigureAwait(false);
                    return;
                }
                bool start = !inMessage;
                inMessage = !r.EndOfMessage;
                if (r.MessageType != WebSocketMessageType.Binary) continue;
                if (dropping)
                {
                    dropping = inMessage;
                    continue;
                }
                bool fatal = false;
                lock (_lock)
                {
                    if (!ReferenceEquals(c, _socket)) continue;
                    var outcome = _buffer.Feed(chunk.AsSpan(0, r.Count), start, _deliver);
                    switch (outcome)
                    {
                        case CutOutcome.Ok:
                            break;
                        case CutOutcome.Dropped:
                            _log.Write(LogType.Error, $"[{c.Id}] WebSocket OnReceive: Invalid package size {_buffer.LastLength}");
                            dropping = inMessage;
                            break;
                        case CutOutcome.BadLength:
                            _log.Write(LogType.Error, $"[{c.Id}] WebSocket OnReceive: Invalid package size {_buffer.LastLength}");
                            fatal = true;
                            break;
                        case CutOutcome.TooLarge:
                            _log.Write(LogType.Error, $"[{c.Id}] WebSocket OnReceive: package size {_buffer.LastLength} over the {HEAP_BUFFER_SIZE}-byte buffer");
                            fatal = true;
                            break;
                        case CutOutcome.Overflow:
                            _log.Write(LogType.Error, $"[{c.Id}] WebSocket OnReceive: {_buffer.Offset} buffered bytes and a {r.Count}-byte message do not fit the {HEAP_BUFFER_SIZE}-byte buffer");
                            fatal = true;
                            break;
                    }
                    if (fatal) End(c, SocketState.Exception);
                }
                if (fatal) { c.Abort(); return; }
            }
        }
        catch (Exception ex)
        {
            if (ex is WebSocketException { WebSocketErrorCode: WebSocketError.ConnectionClosedPrematurely } && !c.Life.IsCancellationRequested)
            {
                _log.Write(LogType.Log, $"[{c.Id}] WebSocket OnClosed: {AbnormalClosure},{Describe(ex)}");
                Finish(c, SocketState.Disconnect);
            }
            else
            {
                _log.Write(LogType.Log, $"[{c.Id}] WebSocket OnError: {Describe(ex)}");
                Finish(c, SocketState.Exception);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private async Task SendLoopAsync(Connection c)
    {
        try
        {
            await SendQueuedAsync(c, SendTimeout, (bytes, t) => new ValueTask(c.Ws.SendAsync(bytes, WebSocketMessageType.Binary, true, t))).ConfigureAwait(false);
            if (c.Closing && c.Ws.State == WebSocketState.Open)
                await c.Ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, c.Life.Token).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            if (c.Closing || c.Life.IsCancellationRequested) _log.Write(LogType.Log, $"[{c.Id}] WebSocket OnError: {Describe(ex)}");
            else
            {
                _log.Write(LogType.Log, $"[{c.Id}] WebSocket OnError: {Describe(ex)}");
                Finish(c, SocketState.Exception);
            }
        }
    }

    // The peer started the close handshake: answer it within the grace period.
    private static async Task AnswerCloseAsync(Connection c)
    {
        if (c.Ws.State != WebSocketState.CloseReceived) return;
        c.AbortAfter(CloseTimeout);
        try { await c.Ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, c.Life.Token).ConfigureAwait(false); }
        catch (Exception) { }
    }

    private static string Describe(Exception ex)
    {
        var inner = ex;
        while (inner.InnerException is not null && inner is WebSocketException or HttpRequestException) inner = inner.InnerException;
        return ReferenceEquals(inner, ex) ? ex.Message : ex.Message + " (" + inner.Message + ")";
    }

    public sealed class Connection : TransportConnection
    {
        internal Connection(ClientWebSocket ws) : base(RuntimeHelpers.GetHashCode(ws)) => Ws = ws;

        internal ClientWebSocket Ws { get; }
        internal volatile bool Closing;

        internal void AbortAfter(TimeSpan delay)
        {
            if (Disposed) return;
            try { Life.CancelAfter(delay); } catch (ObjectDisposedException) { }
        }

        protected override void AbortTransport() => Ws.Abort();

        protected override void DisposeTransport() => Ws.Dispose();
    }
}
