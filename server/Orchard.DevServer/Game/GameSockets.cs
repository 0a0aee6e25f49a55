// The carriers of the game protocol: WebSocket "/game", a plain TCP port, and the "/echo" socket.
using System.Buffers;
using System.IO.Pipelines;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Connections;
using Orchard.DevServer.Faults;

namespace Orchard.DevServer.Game;

public static class GameSockets
{
    private static int s_connections;

    public static async Task RunWebSocketAsync(HttpContext context, GameWorld world, FaultBook faults, Stats stats)
    {
        if (!context.WebSockets.IsWebSocketRequest) { context.Response.StatusCode = 400; return; }
        using var ws = await context.WebSockets.AcceptWebSocketAsync();
        var set = faults.For("/game");
        var link = new WebSocketLink(ws);
        var connection = new GameConnection(world, set, link, stats, "/game", Interlocked.Increment(ref s_connections));
        using var closed = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        connection.Start(closed.Token);
        var buffer = new byte[64 * 1024];
        try
        {
            while (ws.State == WebSocketState.Open)
            {
                var r = await ws.ReceiveAsync(buffer, context.RequestAborted);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    if (set is { SlowCloseMs: > 0 }) await Task.Delay(set.SlowCloseMs);
                    if (ws.State == WebSocketState.CloseReceived)
                        await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
                    break;
                }
                if (r.MessageType != WebSocketMessageType.Binary) continue;
                await connection.ReceiveAsync(buffer.AsMemory(0, r.Count));
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException) { }
        finally { closed.Cancel(); }
    }

    public static async Task RunEchoAsync(HttpContext context, Stats stats)
    {
        if (!context.WebSockets.IsWebSocketRequest) { context.Response.StatusCode = 400; return; }
        using var ws = await context.WebSockets.AcceptWebSocketAsync();
        var buffer = new byte[1 << 20];
        try
        {
            while (ws.State == WebSocketState.Open)
            {
                int count = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    if (count == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                    r = await ws.ReceiveAsync(buffer.AsMemory(count), context.RequestAborted);
                    count += r.Count;
                } while (!r.EndOfMessage);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    if (ws.State == WebSocketState.CloseReceived)
                        await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    break;
                }
                stats.FrameIn("/echo");
                await ws.SendAsync(buffer.AsMemory(0, count), r.MessageType, true, context.RequestAborted);
                stats.FrameOut("/echo");
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException) { }
    }

    private sealed class WebSocketLink(WebSocket ws) : IGameLink
    {
        public Task SendAsync(ReadOnlyMemory<byte> message) =>
            ws.SendAsync(message, WebSocketMessageType.Binary, true, CancellationToken.None).AsTask();

        public async Task DropAsync(bool handshake)
        {
            if (!handshake) { ws.Abort(); return; }
            try { await ws.CloseOutputAsync(WebSocketCloseStatus.EndpointUnavailable, "dev drop", CancellationToken.None); }
            catch (Exception ex) when (ex is WebSocketException or IOException) { ws.Abort(); }
        }
    }

    /// <summary>The game protocol on Kestrel's plain TCP listener.</summary>
    public sealed class TcpHandler(GameWorld world, FaultBook faults, Stats stats) : ConnectionHandler
    {
        public override async Task OnConnectedAsync(ConnectionContext context)
        {
            var link = new PipeLink(context);
            var connection = new GameConnection(world, faults.For("tcp"), link, stats, "tcp", Interlocked.Increment(ref s_connections));
            connection.Start(context.ConnectionClosed);
            var input = context.Transport.Input;
            try
            {
                while (!connection.Dropped)
                {
                    var r = await input.ReadAsync(context.ConnectionClosed);
                    foreach (var segment in r.Buffer) await connection.ReceiveAsync(segment);
                    input.AdvanceTo(r.Buffer.End);
                    if (r.IsCompleted || r.IsCanceled) break;
                }
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or ConnectionResetException) { }
        }
    }

    private sealed class PipeLink(ConnectionContext context) : IGameLink
    {
        public async Task SendAsync(ReadOnlyMemory<byte> message)
        {
            try { await context.Transport.Output.WriteAsync(message); }
            catch (Exception ex) when (ex is IOException or InvalidOperationException or ConnectionResetException) { }
        }

        public async Task DropAsync(bool handshake)
        {
            if (handshake) await context.Transport.Output.CompleteAsync();
            else context.Abort();
        }
    }
}
