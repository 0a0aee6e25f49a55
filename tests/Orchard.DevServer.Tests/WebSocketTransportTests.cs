using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Framework;
using Orchard.Shell.Tests.Net;
using static Orchard.Shell.Tests.Net.SocketEvents;

namespace Orchard.DevServer.Tests;

public sealed class WebSocketTransportTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private readonly DevServerHost _host = server.Host;

    [Fact]
    public void Opens_sends_and_receives_frames_then_closes_quietly()
    {
        using var c = new GameClient();
        Assert.Equal(0, c.Socket.GetID());
        c.Open(_host.GameUrl);
        int id = c.Socket.GetID();
        Assert.NotEqual(0, id);
        Assert.True(c.Log.Has($"[{id}] WebSocket Connect {_host.GameUrl}"));
        Assert.True(c.Log.Has($"[{id}] WebSocket OnConnect"));
        c.Send(1003, 7, b => b.WriteString("ping"));
        var pong = c.Receive();
        Assert.Equal((1004, 7, "ping"), (pong.Command, pong.Sequence, pong.Reader().ReadString()));
        c.Socket.Close();
        Assert.Equal(0, c.Socket.GetID());
        Assert.True(c.Log.Has($"[{id}] WebSocket Close"));
        c.Log.WaitFor($"[{id}] WebSocket OnClosed: 1000,bye");
        Assert.Empty(c.Events.Drain());
    }

    [Theory]
    [InlineData(true, "1001,dev drop")]
    [InlineData(false, "1006,")]
    public async Task A_drop_reports_a_disconnect_once(bool handshake, string logged)
    {
        await using var host = await ServerFixture.Start(null, $"/game:dropAfterFrames=1,dropHandshake={handshake}");
        using var c = new GameClient();
        c.Open(host.GameUrl);
        int id = c.Socket.GetID();
        c.Send(1003, 1);
        Assert.Equal(1004, c.Receive().Command);
        c.Send(1003, 2);
        Assert.Equal(SocketState.Disconnect, c.Events.NextState());
        Assert.True(c.Log.Has($"[{id}] WebSocket OnClosed: {logged}"), string.Join("\n", c.Log.Lines));
        Assert.Equal(0, c.Socket.GetID());
        c.Send(1003, 3);
        Assert.Equal(SocketState.Exception, c.Events.NextState());
        Assert.Empty(c.Events.Drain());
        Assert.Equal(1, host.Stats.Drops);
    }

    [Fact]
    public async Task A_server_message_starting_with_a_bad_length_is_dropped_and_the_connection_kept()
    {
        await using var host = await ServerFixture.Start(null, "/game:badLengthAfterFrames=1");
        using var c = new GameClient();
        c.Open(host.GameUrl);
        c.Send(1003, 1);
        Assert.Equal(1004, c.Receive().Command);
        c.Send(1003, 2);
        c.Send(1003, 3);
        Assert.Equal(3, c.Receive().Sequence);
        Assert.True(c.Log.Has("WebSocket OnReceive: Invalid package size -1"));
    }

    [Fact]
    public async Task A_bad_length_on_the_tcp_stream_reports_an_exception_and_closes()
    {
        await using var host = await ServerFixture.Start(null, "tcp:badLengthAfterFrames=1");
        using var c = new GameClient(tcp: true);
        c.Open(host.TcpAddress);
        c.Send(1003, 1);
        Assert.Equal(1004, c.Receive().Command);
        c.Send(1003, 2);
        Assert.Equal(SocketState.Exception, c.Events.NextState());
        Assert.True(c.Log.Has("package error packLength:-1"));
        Assert.Equal(0, c.Socket.GetID());
        Assert.Empty(c.Events.Drain());
    }

    [Fact]
    public void A_refused_connection_reports_an_exception()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var c = new GameClient();
        c.Socket.Connect($"ws://127.0.0.1:{port}/game");
        c.Scheduler.RunPending();
        Assert.Equal(SocketState.Exception, c.Events.NextState());
        Assert.Equal(0, c.Socket.GetID());
        Assert.Contains(c.Log.Lines, l => l.Contains("WebSocket OnError: "));
    }

    [Fact]
    public void A_failed_handshake_reports_an_exception()
    {
        using var c = new GameClient();
        c.Socket.Connect(_host.BaseUrl.Replace("http", "ws") + "no-such-socket");
        c.Scheduler.RunPending();
        Assert.Equal(SocketState.Exception, c.Events.NextState());
    }

    [Fact]
    public void Sending_before_the_connection_opens_reports_an_exception()
    {
        using var c = new GameClient();
        c.Socket.Send(Frame(1, 1));
        Assert.Equal(SocketState.Exception, c.Events.NextState());
        c.Socket.Connect(_host.GameUrl);
        c.Socket.Send(Frame(1, 1));
        Assert.Equal(SocketState.Exception, c.Events.NextState());
        c.Scheduler.RunPending();
        Assert.Equal(SocketState.Connect, c.Events.NextState());
    }

    [Fact]
    public async Task A_replaced_connection_closing_slowly_reports_nothing()
    {
        await using var host = await ServerFixture.Start(null, "/game:slowCloseMs=300");
        using var c = new GameClient();
        c.Open(host.GameUrl);
        int old = c.Socket.GetID();
        c.Open(host.GameUrl);
        c.Send(1003, 5);
        Assert.Equal(5, c.Receive().Sequence);
        c.Log.WaitFor($"[{old}] WebSocket OnClosed: 1000,bye");
        c.Send(1003, 6);
        Assert.Equal(6, c.Receive().Sequence);
        Assert.Empty(c.Events.Drain());
    }

    [Fact]
    public async Task Text_messages_are_ignored_between_frames()
    {
        await using var peer = await PeerServer.StartAsync(async ws =>
        {
            await ws.SendAsync(Frame(3, 1).AsMemory(0, 5), WebSocketMessageType.Binary, true, default);
            await ws.SendAsync("not a frame"u8.ToArray(), WebSocketMessageType.Text, true, default);
            await ws.SendAsync(Frame(3, 1).AsMemory(5), WebSocketMessageType.Binary, true, default);
            await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", default);
        });
        using var c = new GameClient();
        c.Open(peer.Url);
        Assert.Equal(Frame(3, 1), c.Events.NextFrame());
        Assert.Equal(SocketState.Disconnect, c.Events.NextState());
        Assert.True(c.Log.Has("WebSocket OnClosed: 1000,done"));
    }

    [Fact]
    public async Task A_message_starting_with_a_bad_length_is_dropped_and_the_next_delivered()
    {
        await using var peer = await PeerServer.StartAsync(async ws =>
        {
            await ws.SendAsync(new byte[] { 0, 0, 0, 0, 1, 2 }, WebSocketMessageType.Binary, true, default);
            await ws.SendAsync(Frame(2, 4), WebSocketMessageType.Binary, true, default);
            await ws.SendAsync(Frame(2, 5).Concat(BitConverter.GetBytes(-5)).ToArray(), WebSocketMessageType.Binary, true, default);
            await ws.ReceiveAsync(new byte[16], default);
        });
        using var c = new GameClient();
        c.Open(peer.Url);
        Assert.Equal(Frame(2, 4), c.Events.NextFrame());
        Assert.Equal(Frame(2, 5), c.Events.NextFrame());
        Assert.Equal(SocketState.Exception, c.Events.NextState());
        var bad = c.Log.Lines.Where(l => l.Contains("WebSocket OnReceive: Invalid package size")).ToList();
        Assert.Equal(2, bad.Count);
        Assert.EndsWith(" 0", bad[0]);
        Assert.EndsWith(" -5", bad[1]);
        Assert.Empty(c.Events.Drain());
    }

    [Fact]
    public async Task A_secure_socket_with_an_untrusted_certificate_reports_an_exception()
    {
        using var cert = PeerServer.UntrustedCertificate();
        bool reached = false;
        await using var peer = await PeerServer.StartAsync(_ => { reached = true; return Task.CompletedTask; }, cert);
        using var c = new GameClient();
        c.Socket.Connect(peer.Url);
        c.Scheduler.RunPending();
        Assert.Equal(SocketState.Exception, c.Events.NextState());
        Assert.False(reached);
        Assert.Contains(c.Log.Lines, l => l.Contains("WebSocket OnError: "));
    }
}
