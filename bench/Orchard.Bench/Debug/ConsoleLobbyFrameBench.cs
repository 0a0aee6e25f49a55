// The debug console over the booted sample lobby in a real window. Needs a display: run under
// xvfb-run (Mesa software GL).
//   collapsed (baseline) - one frame of a debug run of the sample, booted to its lobby and logged
//                          in to an in-process dev server, through the window host's own path
//                          (input, world step with the console's GUI pass, the host's submission,
//                          which skips a frame that looks like the one on screen, swap); the
//                          console holds 10,000 captured lines;
//   expanded             - the same frame with the console expanded on its Console tab.
// The setup of the expanded row also runs 600 frames each way in alternating blocks of 100, twice:
// through the host's path, and drawing every frame (the cameras' lists, then the console's
// triangles, then the swap). It prints the median and 99th-percentile frame times, the main
// thread's processor time a frame (which leaves out the software rasterizer's threads and the
// waits of a loaded machine), where the time of a drawn frame goes, the size of the console's
// frame and the bytes a frame allocates each way.
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Framework;
using Orchard.Desktop;
using Orchard.Desktop.Native;
using Orchard.Desktop.Rendering;
using Orchard.DevServer;
using Orchard.Engine;
using Orchard.Pack;
using Orchard.Shell.Debug;
using Raylib_cs;

namespace Orchard.Bench.Debug;

[MemoryDiagnoser]
public class ConsoleLobbyFrameBench
{
    private const int Lines = 10_000;
    private const double FrameSeconds = 1 / 60.0;
    private string _dir = "";
    private DevServerHost? _server;
    private RunWorld _run = null!;
    private RaylibBackend _backend = null!;
    private readonly HostKeys _keys = new();
    private OnGUIDebugView _console = null!;
    private Presenter _presenter = null!;

    // The host's submission, or every frame drawn the way the host draws a changed one.
    private sealed class Presenter : IFramePresenter
    {
        public readonly DrawListRenderer Lists = new();
        public readonly DebugGuiRenderer Gui = new();
        public RaylibBackend Host = null!;
        public bool EveryFrame;
        // Where a frame's time goes: the cameras' lists, the console's triangles, the swap.
        public long ListTicks, GuiTicks, SwapTicks, PassTicks;

        public void Submit(World world)
        {
            if (!EveryFrame) { Host.Submit(world, false); return; }
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(18, 52, 34, 255));
            Lists.Draw(world, DrawLists.Of(world).Lists);
            Rlgl.DrawRenderBatchActive();
            long t1 = Stopwatch.GetTimestamp();
            Gui.Draw(world);
            Rlgl.DrawRenderBatchActive();
            long t2 = Stopwatch.GetTimestamp();
            ListTicks += t1 - t0;
            GuiTicks += t2 - t1;
        }

        public void EndOfFrame(World world)
        {
            if (!EveryFrame) { Host.EndFrame(world, null); return; }
            long t0 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            SwapTicks += Stopwatch.GetTimestamp() - t0;
        }

        public string Shares(int frames)
        {
            double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / frames;
            var s = EveryFrame
                ? $"console pass {Ms(PassTicks):0.000} ms, lists {Ms(ListTicks):0.000} ms, console triangles {Ms(GuiTicks):0.000} ms, swap {Ms(SwapTicks):0.000} ms"
                : $"console pass {Ms(PassTicks):0.000} ms";
            ListTicks = GuiTicks = SwapTicks = PassTicks = 0;
            return s;
        }
    }

    // The console's GUI pass in its own slot, timed.
    private sealed class TimedPass : IFrameSystem
    {
        private readonly DebugGui _gui;
        private readonly Presenter _presenter;
        public TimedPass(DebugGui gui, Presenter presenter) { _gui = gui; _presenter = presenter; }

        public void Step(World world)
        {
            long t0 = Stopwatch.GetTimestamp();
            _gui.Step(world);
            _presenter.PassTicks += Stopwatch.GetTimestamp() - t0;
        }
    }

    [GlobalSetup(Target = nameof(Collapsed))]
    public void SetupCollapsed() => Boot(expand: false);

    [GlobalSetup(Target = nameof(Expanded))]
    public void SetupExpanded()
    {
        Boot(expand: true);
        foreach (bool everyFrame in new[] { false, true })
        {
            _presenter.EveryFrame = everyFrame;
            Compare(everyFrame ? "every frame drawn" : "the host's path");
        }
        _presenter.EveryFrame = false;
        Console.WriteLine("// " + GuiFrameSize(DebugGui.Of(_run.World)) + $"; rows shown {_console.ShownEntries.Count} of {_console.logDatas.Count} captured");
        Switch(true);
    }

    private void Compare(string path)
    {
        // [0] collapsed, [1] expanded.
        var bytes = new long[2];
        var shares = new string[2];
        long before = 0;
        var frames = AlternatingFrames.Run(Switch, Frame, threadCpu: true,
            blockStart: _ =>
            {
                _presenter.Shares(1);
                before = GC.GetAllocatedBytesForCurrentThread();
            },
            blockEnd: expand =>
            {
                int side = expand ? 1 : 0;
                bytes[side] += GC.GetAllocatedBytesForCurrentThread() - before;
                shares[side] = _presenter.Shares(AlternatingFrames.BlockFrames);
            });
        var (times, cpu) = (frames.Times, frames.Cpu!);
        double collapsed = WindowBench.Percentile(times[0], 0.5), expanded = WindowBench.Percentile(times[1], 0.5);
        double cpuCollapsed = WindowBench.Percentile(cpu[0], 0.5), cpuExpanded = WindowBench.Percentile(cpu[1], 0.5);
        Console.WriteLine($"// {path}:");
        Console.WriteLine($"//   collapsed: median {collapsed:0.000} ms, p99 {WindowBench.Percentile(times[0], 0.99):0.000} ms, main thread {cpuCollapsed:0.000} ms, {bytes[0] / 600.0:0} B a frame");
        Console.WriteLine($"//   expanded:  median {expanded:0.000} ms, p99 {WindowBench.Percentile(times[1], 0.99):0.000} ms, main thread {cpuExpanded:0.000} ms, {bytes[1] / 600.0:0} B a frame");
        Console.WriteLine($"//   expanded against collapsed: {expanded / collapsed:0.00}x, {expanded - collapsed:0.000} ms more; main thread {cpuExpanded / cpuCollapsed:0.00}x, {cpuExpanded - cpuCollapsed:0.000} ms more");
        Console.WriteLine($"//   last blocks: collapsed {shares[0]}; expanded {shares[1]}");
    }

    // What the console hands the window in an expanded frame.
    private static string GuiFrameSize(DebugGui gui)
    {
        var data = gui.DrawData();
        int commands = 0;
        for (int n = 0; n < data.CmdListsCount; n++) commands += data.CmdListsRange[n].CmdBuffer.Size;
        return $"console frame: {data.CmdListsCount} lists, {commands} commands, {data.TotalVtxCount} vertices, {data.TotalIdxCount / 3} triangles";
    }

    private void Boot(bool expand)
    {
        _dir = Path.Combine(Path.GetTempPath(), "orchard-bench-" + Guid.NewGuid().ToString("N"));
        string repo = StartupCheck.RepositoryRoot() ?? throw new InvalidOperationException("The benchmark runs inside the repository (it packs the sample).");
        string content = Path.Combine(_dir, "content");
        // On a thread of its own, so no world is current while the packer runs.
        Task.Run(() => new Packer(new PackOptions { Source = Path.Combine(repo, "content", "sample"), Output = content, Settings = BuildSettings.Default }).Run()).GetAwaiter().GetResult();
        // The sample's lobby logs in to the dev server's usual port; one that answers there already is used.
        if (!Answers(7780))
        {
            // The settings beside the program carry the development keys the sign-in needs.
            var server = DevServerOptions.Load(Array.Empty<string>());
            server.Port = 7780;
            server.TcpPort = -1;
            server.ContentDir = content;
            _server = DevServerHost.StartAsync(server).GetAwaiter().GetResult();
        }

        _backend = new RaylibBackend(1280, 720, "bench");
        // Unpaced: the host's wait for the next frame is left out.
        _backend.SetTargetFrameRate(1_000_000);
        var options = DesktopOptions.Parse(new[] { "--debug", "--mute", "--content", content, "--data-dir", Path.Combine(_dir, "data"), "--size", "1280x720" });
        _run = RunBuilder.Build(options, new RunSetup { HasWindow = true, Clipboard = _backend.Clipboard, LogWriter = TextWriter.Null });
        _presenter = new Presenter { Host = _backend };
        _run.World.Presenter = _presenter;
        if (_run.LoadFirstScene() is { } failure) throw new InvalidOperationException(failure);

        bool inLobby = false;
        var lua = _run.World.Scenes.Find(DesktopActivity.ManagerRootName)?.GetComponent<LuaManager>()?.lua
            ?? throw new InvalidOperationException("The sample booted without a script state.");
        ScriptPrint.Install(lua, line => { if (line == "LobbyView.Start") inLobby = true; });
        for (int i = 0; i < 3000 && !inLobby; i++) Frame();
        if (!inLobby) throw new InvalidOperationException("The sample did not reach its lobby within 3,000 frames.");
        // Log in and settle: the balance arrives, the first frames' work is done.
        for (int i = 0; i < 240; i++) Frame();

        _console = DebugConsoleState.Of(_run.World).Live ?? throw new InvalidOperationException("A debug run has no console.");
        var gui = DebugGui.Of(_run.World);
        if (!_run.World.RemoveSystem(FrameSlot.ConsoleGui, gui)) throw new InvalidOperationException("The console's GUI is not in its slot.");
        _run.World.AddSystem(FrameSlot.ConsoleGui, new TimedPass(gui, _presenter));
        var log = _run.World.Logger;
        for (int i = 0; i < Lines; i++)
            log.Write(i % 10 == 0 ? LogType.Warning : LogType.Log, "lobby line " + i, i % 10 == 0 ? "at LobbyView.Update ()" : "");
        Switch(expand);
        for (int i = 0; i < 30; i++) Frame();
    }

    private static bool Answers(int port)
    {
        try
        {
            using var client = new System.Net.Sockets.TcpClient();
            client.Connect(System.Net.IPAddress.Loopback, port);
            return true;
        }
        catch (System.Net.Sockets.SocketException) { return false; }
    }

    private void Switch(bool expand)
    {
        if (expand == _console.isExpand) return;
        if (expand)
        {
            _console.Expand();
            _console.debugType = OnGUIDebugView.DebugType.Console;
        }
        else _console.Collapse();
    }

    private void Frame()
    {
        _run.World.MakeCurrent();
        _backend.PollInput(_run.World, _keys);
        _run.Frames.StepFrame(FrameSeconds);
    }

    [Benchmark(Baseline = true)]
    public void Collapsed() => Frame();

    [Benchmark]
    public void Expanded() => Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _run.World.Shutdown();
        _run.Dispose();
        _presenter.Lists.Dispose();
        _presenter.Gui.Dispose();
        _backend.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
