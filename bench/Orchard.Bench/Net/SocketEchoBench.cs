// Frames through the whole client path (SendMessage, the WebSocket transport, the dev server's
// /echo, the frame cutter and the event queue drained by an unpaced frame loop), against a bare
// ClientWebSocket on the same server in the same run. Two shapes: 64 frames in flight (time per
// frame) and one at a time (round trip, with its median and 99th percentile). A third row drains
// into a script "SocketManager.OnEvent" that reads the frame's length.
using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Framework;
using Orchard.DevServer;
using Orchard.Engine;

namespace Orchard.Bench.Net;

[Config(typeof(Columns))]
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class SocketEchoBench
{
    private const int InFlight = 64;
    private const int Batch = 2048;

    [Params(200, 16 * 1024)]
    public int FrameBytes;

    private DevServerHost _server = null!;
    private World _world = null!;
    private NetManager _net = null!;
    private World _luaWorld = null!;
    private NetManager _luaNet = null!;
    private ClientWebSocket _bare = null!;
    private byte[] _frame = null!;
    private byte[] _receive = null!;

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(StatisticColumn.Median, new PercentileColumn(99));
    }

    [GlobalSetup]
    public void Setup()
    {
        _server = DevServerHost.StartAsync(new DevServerOptions { Port = 0, TcpPort = -1 }).GetAwaiter().GetResult();
        _frame = new byte[FrameBytes];
        BitConverter.TryWriteBytes(_frame, FrameBytes - 4);
        _receive = new byte[FrameBytes * 2];
        (_world, _net) = Client(withScript: false);
        (_luaWorld, _luaNet) = Client(withScript: true);
        _bare = new ClientWebSocket();
        _bare.ConnectAsync(new Uri(_server.EchoUrl), CancellationToken.None).GetAwaiter().GetResult();
    }

    private (World, NetManager) Client(bool withScript)
    {
        var world = new World(Path.Combine(Path.GetTempPath(), "orchard-bench-net-" + Guid.NewGuid().ToString("N")));
        var root = new SceneObject(world, "AppSystem");
        if (withScript)
        {
            var lua = root.AddComponent<LuaManager>();
            lua.StartLua();
            lua.lua!.DoString("SocketManager = { bytes = 0 } function SocketManager.OnEvent(s, b) if s == 20 then SocketManager.bytes = SocketManager.bytes + b:ReadInt() end end", "=bench");
        }
        var net = root.AddComponent<NetManager>();
        net.SendConnect(_server.EchoUrl);
        long start = net.DeliveredEvents;
        while (net.DeliveredEvents == start) world.Step(1 / 60.0);
        return (world, net);
    }

    private void Send(NetManager net)
    {
        var b = new ByteBuffer();
        b.WriteBytes(_frame, false);
        net.SendMessage(b);
    }

    private static void Pump(World world, NetManager net, long until)
    {
        while (net.DeliveredEvents < until) world.Step(1 / 600.0);
    }

    private void Window(World world, NetManager net)
    {
        long target = net.DeliveredEvents + Batch, sent = 0;
        long start = net.DeliveredEvents;
        while (net.DeliveredEvents < target)
        {
            while (sent < Batch && sent - (net.DeliveredEvents - start) < InFlight) { Send(net); sent++; }
            world.Step(1 / 600.0);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("window")]
    public async Task Bare_64InFlight()
    {
        int sent = 0, received = 0;
        var window = new SemaphoreSlim(InFlight);
        var receiving = Task.Run(async () =>
        {
            while (received < Batch)
            {
                int got = 0;
                ValueWebSocketReceiveResult r;
                do { r = await _bare.ReceiveAsync(_receive.AsMemory(got), CancellationToken.None); got += r.Count; } while (!r.EndOfMessage);
                received++;
                window.Release();
            }
        });
        while (sent < Batch)
        {
            await window.WaitAsync();
            await _bare.SendAsync(_frame, WebSocketMessageType.Binary, true, CancellationToken.None);
            sent++;
        }
        await receiving;
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("window")]
    public void Ours_64InFlight() => Window(_world, _net);

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("window")]
    public void OursIntoScript_64InFlight() => Window(_luaWorld, _luaNet);

    [Benchmark, BenchmarkCategory("roundtrip")]
    public async Task Bare_RoundTrip()
    {
        await _bare.SendAsync(_frame, WebSocketMessageType.Binary, true, CancellationToken.None);
        int got = 0;
        ValueWebSocketReceiveResult r;
        do { r = await _bare.ReceiveAsync(_receive.AsMemory(got), CancellationToken.None); got += r.Count; } while (!r.EndOfMessage);
    }

    [Benchmark, BenchmarkCategory("roundtrip")]
    public void Ours_RoundTrip()
    {
        long until = _net.DeliveredEvents + 1;
        Send(_net);
        Pump(_world, _net, until);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare.Abort();
        _bare.Dispose();
        _net.CloseConnect();
        _luaNet.CloseConnect();
        _world.Dispose();
        _luaWorld.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

/// <summary>The given percentile of the measured times.</summary>
public sealed class PercentileColumn(int percentile) : IColumn
{
    public string Id => "P" + percentile;
    public string ColumnName => "P" + percentile;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => 10;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => $"{percentile}th percentile of the measured times";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var stats = summary[benchmarkCase]?.ResultStatistics;
        if (stats is null) return "-";
        double ns = stats.Percentiles.Percentile(percentile);
        return ns < 1000 ? $"{ns:0.0} ns" : ns < 1_000_000 ? $"{ns / 1000:0.00} us" : $"{ns / 1_000_000:0.00} ms";
    }
}
