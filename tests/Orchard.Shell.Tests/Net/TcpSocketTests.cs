using System.Net;
using System.Net.Sockets;
using Framework;
using Orchard.Engine;
using static Orchard.Shell.Tests.Net.SocketEvents;

namespace Orchard.Shell.Tests.Net;

public sealed class TcpSocketTests : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ManualScheduler _scheduler = new();
    private readonly SocketEvents _events = new();
    private readonly TestLog _log = new();
    private readonly TcpSocket _socket;
    private readonly List<Socket> _accepted = new();

    public TcpSocketTests()
    {
        _listener.Start();
        _socket = new TcpSocket(_events.OnEvent, _scheduler, _log.Logger);
    }

    private string Address => "127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    private Socket Open(string? address = null)
    {
        _socket.Connect(address ?? Address);
        _scheduler.RunPending();
        var peer = _listener.AcceptSocket();
        _accepted.Add(peer);
        Assert.Equal(SocketState.Connect, _events.NextState());
        return peer;
    }

    public static TheoryData<string, string?, int, AddressFamily> Addresses => new()
    {
        { "127.0.0.1:9000", "127.0.0.1", 9000, AddressFamily.InterNetwork },
        { "tcp://game.example:443", "game.example", 443, AddressFamily.InterNetwork },
        { "TCP://10.0.0.1:1", "10.0.0.1", 1, AddressFamily.InterNetwork },
        { "localhost:8080&&ipv6", "localhost", 8080, AddressFamily.InterNetworkV6 },
        { "localhost:8080&&ipv4", "localhost", 8080, AddressFamily.InterNetwork },
        { "[::1]:7000", "::1", 7000, AddressFamily.InterNetworkV6 },
        { "tcp://[fe80::1]:65535&&ipv6", "fe80::1", 65535, AddressFamily.InterNetworkV6 },
        { "", null, 0, default },
        { "127.0.0.1", null, 0, default },
        { "127.0.0.1:", null, 0, default },
        { ":9000", null, 0, default },
        { "127.0.0.1:0", null, 0, default },
        { "127.0.0.1:65536", null, 0, default },
        { "127.0.0.1:-1", null, 0, default },
        { "127.0.0.1:80x", null, 0, default },
        { "::1:7000", null, 0, default },
        { "[::1]7000", null, 0, default },
        { "[nothost]:7000", null, 0, default },
        { "ws://127.0.0.1:80/game", null, 0, default },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Parses_addresses(string uri, string? host, int port, AddressFamily family)
    {
        bool ok = TcpSocket.TryParseAddress(uri, out var a);
        Assert.Equal(host is not null, ok);
        if (ok) Assert.Equal(new TcpAddress(host!, port, family), a);
    }

    [Fact]
    public void A_malformed_address_reports_an_exception_and_logs()
    {
        _socket.Connect("no port here");
        Assert.Equal(SocketState.Exception, _events.NextState());
        Assert.True(_log.Has("no port here"));
        Assert.Equal(0, _scheduler.Pending);
        Assert.Equal(0, _socket.GetID());
    }

    [Fact]
    public void A_refused_connect_reports_an_exception()
    {
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        _socket.Connect("127.0.0.1:" + port);
        _scheduler.RunPending();
        Assert.Equal(SocketState.Exception, _events.NextState());
        Assert.Equal(0, _socket.GetID());
    }

    [Fact]
    public void Every_split_point_of_three_frames_delivers_them_whole()
    {
        var peer = Open();
        var frames = new[] { Frame(3, 1), Frame(5, 2), Frame(1, 3) };
        var stream = frames.SelectMany(f => f).ToArray();
        for (int split = 1; split < stream.Length; split++)
        {
            peer.Send(stream.AsSpan(0, split));
            peer.Send(stream.AsSpan(split));
            foreach (var f in frames) Assert.Equal(f, _events.NextFrame());
        }
    }

    [Fact]
    public void Sends_arrive_in_order()
    {
        var peer = Open();
        var sent = Enumerable.Range(0, 200).Select(i => Frame(BitConverter.GetBytes(i))).ToArray();
        foreach (var s in sent) _socket.Send(s);
        var expected = sent.SelectMany(s => s).ToArray();
        var got = new byte[expected.Length];
        int n = 0;
        while (n < got.Length) n += peer.Receive(got, n, got.Length - n, SocketFlags.None);
        Assert.Equal(expected, got);
    }

    [Fact]
    public void A_bad_length_reports_an_exception_and_closes()
    {
        var peer = Open();
        peer.Send(Frame(2, 9).Concat(BitConverter.GetBytes(-3)).ToArray());
        Assert.Equal(Frame(2, 9), _events.NextFrame());
        Assert.Equal(SocketState.Exception, _events.NextState());
        Assert.True(_log.Has("package error packLength:-3"));
        Assert.Equal(0, _socket.GetID());
        Assert.Equal(0, peer.Receive(new byte[1]));
    }

    [Fact]
    public void A_peer_close_reports_a_disconnect()
    {
        var peer = Open();
        Assert.NotEqual(0, _socket.GetID());
        peer.Shutdown(SocketShutdown.Both);
        Assert.Equal(SocketState.Disconnect, _events.NextState());
        Assert.True(_log.Has("read error:bytesRead < 1"));
        Assert.Equal(0, _socket.GetID());
    }

    [Fact]
    public void A_closed_connection_reports_nothing_after_a_new_connect()
    {
        var first = Open();
        first.Send(Frame(4, 1)[..3]);
        _socket.Close();
        Assert.Equal(0, _socket.GetID());
        var second = Open();
        // The old connection's partial frame and its peer's close must not reach the new connection.
        first.Close();
        second.Send(Frame(2, 7));
        Assert.Equal(Frame(2, 7), _events.NextFrame());
        second.Close();
        Assert.Equal(SocketState.Disconnect, _events.NextState());
        Assert.Empty(_events.Drain());
    }

    [Fact]
    public void Send_before_the_connection_opens_sends_nothing()
    {
        _socket.Send(Frame(1, 1));
        Assert.Empty(_events.Drain());
        var peer = Open();
        _socket.Send(Frame(1, 2));
        var got = new byte[5];
        int n = 0;
        while (n < 5) n += peer.Receive(got, n, 5 - n, SocketFlags.None);
        Assert.Equal(Frame(1, 2), got);
    }

    public void Dispose()
    {
        _socket.Close();
        foreach (var s in _accepted) s.Dispose();
        _listener.Stop();
    }
}
