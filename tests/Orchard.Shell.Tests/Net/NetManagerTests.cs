using Framework;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Shell.Tests.Script;

namespace Orchard.Shell.Tests.Net;

public sealed class NetManagerTests : IDisposable
{
    private readonly TestScene _host = TestScene.Create().WithLua();
    private readonly ManualScheduler _scheduler = new();
    private readonly NetManager _net;

    public NetManagerTests()
    {
        _host.World.Services.Set<IBackgroundScheduler>(_scheduler);
        _net = _host.AppObject.AddComponent<NetManager>();
    }

    private void Script(string code) => _host.Lua.lua!.DoString(code, "=test");

    private static byte[] Numbers(params int[] values)
    {
        var b = new ByteBuffer();
        b.WriteInt(values.Length * 4);
        foreach (var v in values) b.WriteInt(v);
        return b.ToBytes();
    }

    [Fact]
    public void Events_from_four_threads_reach_the_script_in_order_and_intact()
    {
        Script("""
            SocketManager = {}
            seen = { 0, 0, 0, 0 }
            bad = 0
            function SocketManager.OnEvent(state, buffer)
              if state ~= 20 then bad = bad + 1 return end
              local len = buffer:ReadInt()
              local thread, seq, check = buffer:ReadInt(), buffer:ReadInt(), buffer:ReadInt()
              if len ~= 12 or seq ~= seen[thread] or check ~= thread * 100000 + seq then bad = bad + 1 end
              seen[thread] = seq + 1
            end
            """);
        const int perThread = 10_000;
        using var go = new Barrier(4);
        var threads = Enumerable.Range(1, 4).Select(t => new Thread(() =>
        {
            go.SignalAndWait();
            for (int i = 0; i < perThread; i++) _net.OnSocketEvent(SocketState.Message, Numbers(t, i, t * 100000 + i));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        _host.Step();
        Assert.Equal(0, _host.Global<int>("bad"));
        Assert.Equal(0, _net.PendingEvents);
        Script("total = seen[1] + seen[2] + seen[3] + seen[4]");
        Assert.Equal(4 * perThread, _host.Global<int>("total"));
    }

    [Fact]
    public void A_script_error_ends_the_frame_and_leaves_the_rest_queued()
    {
        Script("""
            SocketManager = {}
            got = ""
            function SocketManager.OnEvent(state, buffer)
              local n = buffer:ReadInt() and buffer:ReadInt()
              got = got .. n .. ","
              if n == 3 then error("boom") end
            end
            """);
        var errors = new List<LuaException>();
        _host.Lua.ScriptError += errors.Add;
        for (int i = 1; i <= 5; i++) _net.OnSocketEvent(SocketState.Message, Numbers(i));
        _host.Step();
        Assert.Equal("1,2,3,", _host.Global<string>("got"));
        Assert.Contains("boom", Assert.Single(errors).Message);
        Assert.Equal(2, _net.PendingEvents);
        _host.Step();
        Assert.Equal("1,2,3,4,5,", _host.Global<string>("got"));
    }

    [Fact]
    public void Events_without_bytes_come_as_empty_buffers_and_without_a_handler_are_dropped()
    {
        _net.OnSocketEvent(SocketState.Connect, null);
        _host.Step();
        Assert.Equal(0, _net.PendingEvents);
        Script("""
            SocketManager = {}
            log = ""
            function SocketManager.OnEvent(state, buffer) log = log .. state .. ":" .. buffer:GetSize() .. "," end
            """);
        _net.OnSocketEvent(SocketState.Connect, null);
        _net.OnSocketEvent(SocketState.Message, Numbers(1));
        _net.OnSocketEvent(SocketState.Disconnect, null);
        _host.Step();
        Assert.Equal("17:0,20:8,19:0,", _host.Global<string>("log"));
    }

    [Fact]
    public void Events_queued_while_paused_are_dropped_on_resume()
    {
        Script("""
            SocketManager = {}
            count = 0
            function SocketManager.OnEvent(state, buffer) count = count + 1 end
            """);
        _host.World.Application.SetPaused(true);
        _net.OnSocketEvent(SocketState.Message, Numbers(1));
        _net.OnSocketEvent(SocketState.Disconnect, null);
        _host.World.Application.SetPaused(false);
        _host.Step();
        Assert.Equal(0, _host.Global<int>("count"));
        _net.OnSocketEvent(SocketState.Message, Numbers(2));
        _host.Step();
        Assert.Equal(1, _host.Global<int>("count"));
    }

    public static TheoryData<string, string, Type, bool> Choices => new()
    {
        { "ws://127.0.0.1:9/game", "ws://127.0.0.1:9/game", typeof(WebSocket), true },
        { "ws://127.0.0.1:9/game", "wss://127.0.0.1:9/game", typeof(WebSocket), true },
        { "ws://127.0.0.1:9/game", "127.0.0.1:9", typeof(TcpSocket), false },
        { "tcp://127.0.0.1:9", "ws://127.0.0.1:9/game", typeof(WebSocket), false },
        { "127.0.0.1:9", "127.0.0.1:10", typeof(TcpSocket), true },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Chooses_the_transport_by_address(string first, string second, Type kind, bool same)
    {
        Assert.Equal(0, _net.GetSocketID());
        _net.SendConnect(first);
        var before = _net.Socket!;
        int firstId = _net.GetSocketID();
        Assert.NotEqual(0, firstId);
        _net.SendConnect(second);
        Assert.IsType(kind, _net.Socket);
        Assert.Equal(same, ReferenceEquals(before, _net.Socket));
        // Either the same transport reconnected, or the old one was closed.
        Assert.NotEqual(firstId, _net.GetSocketID());
        if (!same) Assert.Equal(0, before.GetID());
        _net.CloseConnect();
        Assert.Equal(0, _net.GetSocketID());
    }

    [Fact]
    public void Sending_without_a_transport_keeps_the_buffer_open()
    {
        var buffer = new ByteBuffer();
        buffer.WriteInt(1);
        _net.SendMessage(buffer);
        Assert.Equal(4, buffer.GetSize());
    }

    [Fact]
    public void Encode_and_decode_keep_lengths_and_round_trip()
    {
        Assert.Null(_net.Encode(null));
        Assert.Null(_net.Decode(null));
        Assert.Empty(_net.Encode(Array.Empty<byte>())!);
        Assert.Empty(_net.Decode(Array.Empty<byte>())!);
        var plain = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
        var keyless = _net.Encode(plain)!;
        Assert.Equal(0, _net.SetSecretKey("session"));
        var keyed = _net.Encode(plain)!;
        Assert.Equal(plain.Length, keyed.Length);
        Assert.NotEqual(keyless, keyed);
        Assert.Equal(plain, _net.Decode(keyed));
        Assert.Equal(Enumerable.Range(0, 100).Select(i => (byte)i).ToArray(), plain);
    }

    [Fact]
    public void Destroying_the_manager_closes_the_connection()
    {
        _net.SendConnect("ws://127.0.0.1:9/game");
        var socket = _net.Socket!;
        Assert.NotEqual(0, socket.GetID());
        _host.World.DestroyImmediate(_net);
        Assert.Equal(0, socket.GetID());
    }

    public void Dispose()
    {
        _net.CloseConnect();
        _host.Dispose();
    }
}
