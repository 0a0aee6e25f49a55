// Frames through the whole client path (SendMessage, the WebSocket transport, the dev server's
// /echo, the frame cutter and the event queue drained by an unpaced frame loop), against a bare
// ClientWebSocket on the same server in the same run. Two shapes: 64 frames in flight (time per
// frame; a third row drains into a script "SocketManager.OnEvent" that reads the frame's length),
// and one at a time (SocketRoundTripBench: each measurement is a single round trip, so the median
// and the 99th percentile are those of round trips).
using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Framework;
using Orchard.DevServer;
using Orchard.Engine;

namespace Orchard.Bench.Net;

[Config(typeof(Columns))]
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class SocketEchoBench : SocketBenchBase
{
    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("window")]
    public Task Bare_64InFlight() => BareWindow();

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("window")]
    public void Ours_64InFlight() => Window(Net.World, Net.Manager);

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("window")]
    public void OursIntoScript_64InFlight() => Window(ScriptNet.World, ScriptNet.Manager);
}

[Config(typeof(SocketRoundTripBench.OneAtATime))]
[MemoryDiagnoser]
public class SocketRoundTripBench : SocketBenchBase
{
    internal sealed class OneAtATime : ManualConfig
    {
        public OneAtATime()
        {
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(50).WithIterationCount(2000));
            AddColumn(StatisticColumn.Median, new PercentileColumn(99));
        }
    }

    [Benchmark(Baseline = true)]
    public Task Bare_RoundTrip() => BareRoundTrip();

    [Benchmark]
    public void Ours_RoundTrip() => RoundTrip(Net.World, Net.Manager);
}

public abstract class SocketBenchBase
{
    protected const int InFlight = 64;
    protected const int Batch = 2048;

    [Params(200, 16 * 1024)]
    public int FrameBytes;

    private DevServerHost _server = null!;
    protected (World World, NetManager Manager) Net, ScriptNet;
    private ClientWebSocket _bare = null!;
    private byte[] _frame = null!;
    private byte[] _receive = null!;

    internal sealed class Columns : ManualConfig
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
        Net = Client(withScript: false);
        ScriptNet = Client(withScript: true);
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

    protected void Window(World world, NetManager net)
    {
        long target = net.DeliveredEvents + Batch, sent = 0;
        long start = net.DeliveredEvents;
        while (net.DeliveredEvents < target)
        {
            while (sent < Batch && sent - (net.DeliveredEvents - start) < InFlight) { Send(net); sent++; }
            world.Step(1 / 600.0);
        }
    }

    protected async Task BareWindow()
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

    protected async Task BareRoundTrip()
    {
        await _bare.SendAsync(_frame, WebSocketMessageType.Binary, true, CancellationToken.None);
        int got = 0;
        ValueWebSocketReceiveResult r;
        do { r = await _bare.ReceiveAsync(_receive.AsMemory(got), CancellationToken.None); got += r.Count; } while (!r.EndOfMessage);
    }

    protected void RoundTrip(World world, NetManager net)
    {
        long until = net.DeliveredEvents + 1;
        Send(net);
        Pump(world, net, until);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare.Abort();
        _bare.Dispose();
        Net.Manager.CloseConnect();
        ScriptNet.Manager.CloseConnect();
        Net.World.Dispose();
        ScriptNet.World.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

/// <summary>
/// The given percentile of every measured iteration, outliers included: the statistics the runner
/// prints are taken after it drops upper outliers, which would cut off exactly the tail this reads.
/// </summary>
public sealed class PercentileColumn(int percentile) : IColumn
{
    public string Id => "P" + percentile;
    public string ColumnName => "P" + percentile;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => 10;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => $"{percentile}th percentile of all measured iterations (outliers kept)";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var report = summary[benchmarkCase];
        if (report is null) return "-";
        var all = report.AllMeasurements
            .Where(m => m.IterationMode == BenchmarkDotNet.Engines.IterationMode.Workload && m.IterationStage == BenchmarkDotNet.Engines.IterationStage.Actual)
            .Select(m => m.Nanoseconds / m.Operations)
            .Order()
            .ToArray();
        if (all.Length == 0) return "-";
        double ns = all[Math.Min(all.Length - 1, (int)Math.Ceiling(all.Length * percentile / 100.0) - 1)];
        return ns < 1000 ? $"{ns:0.0} ns" : ns < 1_000_000 ? $"{ns / 1000:0.00} us" : $"{ns / 1_000_000:0.00} ms";
    }
}
