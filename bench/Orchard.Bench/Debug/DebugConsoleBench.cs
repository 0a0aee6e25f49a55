// The debug console's cost, headless (the GUI pass builds its draw data; no window draws it).
//   Frame rows: a world step with the console holding 10,000 captured lines, collapsed (baseline)
//   and expanded on its log page, where only the rows in view are laid out.
//   Capture rows: one logged line through a logger whose only sink is the log file (baseline),
//   and the same with the console capturing it too.
using BenchmarkDotNet.Attributes;
using Framework;
using Orchard.Engine;
using Orchard.Shell.Debug;

namespace Orchard.Bench.Debug;

[MemoryDiagnoser]
public class DebugConsoleFrameBench
{
    private World _collapsed = null!, _expanded = null!;
    private string _dir = "";

    private World Make(bool expand)
    {
        var world = new World(Path.Combine(_dir, expand ? "expanded" : "collapsed"));
        world.Screen.Width = 1280;
        world.Screen.Height = 720;
        ShellContext.Of(world).Config.IsDebug = true;
        var console = OnGUIDebugView.Create(world);
        world.Step(1 / 60.0);
        for (int i = 0; i < 10_000; i++)
            world.Logger.Write(i % 10 == 0 ? LogType.Warning : LogType.Log, "lobby line " + i, i % 10 == 0 ? "at Lobby.Update ()" : "");
        if (expand) console.Expand();
        for (int i = 0; i < 10; i++) world.Step(1 / 60.0);
        return world;
    }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "orchard-bench-" + Guid.NewGuid().ToString("N"));
        _collapsed = Make(false);
        _expanded = Make(true);
    }

    [Benchmark(Baseline = true)]
    public void Collapsed()
    {
        _collapsed.MakeCurrent();
        _collapsed.Step(1 / 60.0);
    }

    [Benchmark]
    public void ExpandedOnLogPage()
    {
        _expanded.MakeCurrent();
        _expanded.Step(1 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var w in new[] { _collapsed, _expanded })
        {
            if (w.Services.TryGet<DebugGui>(out var gui)) gui.Dispose();
            w.Dispose();
        }
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

[MemoryDiagnoser]
public class DebugConsoleCaptureBench
{
    private World _plain = null!, _captured = null!;
    private FileLogSink _plainSink = null!, _capturedSink = null!;
    private OnGUIDebugView _console = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "orchard-bench-" + Guid.NewGuid().ToString("N"));
        _plain = new World(Path.Combine(_dir, "plain"));
        _plainSink = new FileLogSink(Path.Combine(_dir, "plain.log"));
        _plain.Logger.AddSink(_plainSink);
        _captured = new World(Path.Combine(_dir, "captured"));
        _capturedSink = new FileLogSink(Path.Combine(_dir, "captured.log"));
        _captured.Logger.AddSink(_capturedSink);
        ShellContext.Of(_captured).Config.IsDebug = true;
        _console = OnGUIDebugView.Create(_captured);
        _captured.Step(1 / 60.0);
    }

    private const int Lines = 1000;

    [Benchmark(Baseline = true, OperationsPerInvoke = Lines)]
    public void FileSinkAlone()
    {
        var log = _plain.Logger;
        for (int i = 0; i < Lines; i++) log.Write(LogType.Log, "a lobby line", "");
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public void FileSinkAndConsole()
    {
        var log = _captured.Logger;
        for (int i = 0; i < Lines; i++) log.Write(LogType.Log, "a lobby line", "");
        _console.ClearLog();   // the captured list stays small across the run
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plainSink.Dispose();
        _capturedSink.Dispose();
        if (_captured.Services.TryGet<DebugGui>(out var gui)) gui.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
