// The real sample's slot screen in a window at its busiest: the program booted against the dev
// server in this process, machine 1 entered from the lobby, a spin pressed and its answer held
// back on the client so the five reels keep spinning, and all ten paylines drawn point by point
// over and over. A whole frame (the program's world step with its scripts, draw lists, submit,
// swap; Mesa software GL) against raw Raylib drawing as many textured quads as the renderer
// counted in the slot's frame. Goal: at most 2x. Needs a display: run under xvfb-run.
// The setup also runs 600 frames of each side in alternating blocks of 100 (after a warm-up of
// both) and prints, per frame, the median wall time, the main thread's CPU time and the whole
// process's CPU time (the software rasteriser's threads included).
//   raw quads (baseline) - DrawTexturePro for the slot frame's quad count, moving, one flush;
//   slot frame          - one frame of the program's world, its draw lists submitted.
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Orchard.Desktop.Rendering;
using Orchard.Engine;
using Raylib_cs;

namespace Orchard.Bench.Sample;

[MemoryDiagnoser]
public class SlotReelsFrameBench
{
    private SampleSession _session = null!;
    private DrawListRenderer _renderer = null!;
    private RawQuads? _raw;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bench");
        Raylib.SetTargetFPS(0);
        _renderer = new DrawListRenderer();
        _session = SampleSession.Start(20270101);
        _session.EnterMachine();
        if (!_session.World.Services.TryGet<DrawLists>(out _)) throw new InvalidOperationException("The program's world builds no draw lists.");
        // The answer is kept from the screen (the server still answers), so the reels never stop.
        _session.RunScript("""
            local answer = Slot.OnSpinAnswer
            BENCH_HOLD = true
            Slot.OnSpinAnswer = function(msg, seq) if not BENCH_HOLD then answer(msg, seq) end end
            """);
        _session.Click(_session.SlotObject("Hud/SpinButton"));
        _session.RunScript("""
            local X, XT = Extension.XObject, Extension.XTween
            local colour = Extension.XUtils.HexToColor(Slot.LINE_COLOUR)
            for n = 1, #SlotLines.lines do X.SetActive(Slot.lines[n], true) end
            StartCoroutine(function()
              while true do
                for n = 1, #SlotLines.lines do XT.DrawLine(Slot.lines[n], Slot.LINE_TIME, SlotLines.Points(n), colour) end
                WaitForSeconds(Slot.LINE_TIME + 0.1)
              end
            end)
            """);
        for (int i = 0; i < 120; i++) SlotFrame();
        if (_session.Eval<string>("return Slot.state") != "spinning") throw new InvalidOperationException("The reels are not spinning.");
        var s = _renderer.LastFrame;
        Console.WriteLine($"// slot frame: {s.DrawCalls} draw calls, {s.Quads} quads, {s.Items} items; the raw row draws {s.Quads} quads");
        _raw = new RawQuads(s.Quads);
        CompareInBlocks();
    }

    // Wall, main-thread CPU and process CPU per frame for both sides, blocks alternating so a
    // change in the machine's load falls on both.
    private void CompareInBlocks()
    {
        bool slot = false;
        var process = new double[2];
        var self = Process.GetCurrentProcess();
        double p0 = 0;
        var r = AlternatingFrames.Run(on => slot = on, () => { if (slot) SlotFrame(); else RaylibRawQuads(); }, threadCpu: true,
            blockStart: _ => { self.Refresh(); p0 = self.TotalProcessorTime.TotalMilliseconds; },
            blockEnd: on => { self.Refresh(); process[on ? 1 : 0] += self.TotalProcessorTime.TotalMilliseconds - p0; });
        const int n = AlternatingFrames.PerState;
        double Wall(int side) => WindowBench.Percentile(r.Times[side], 0.5);
        double Thread(int side) => r.Cpu![side].Sum();
        string[] names = { "raw quads", "slot frame" };
        for (int side = 0; side < 2; side++)
            Console.WriteLine($"// {names[side],-10} {n} frames: wall median {Wall(side):0.000} ms, main-thread CPU {Thread(side) / n:0.000} ms, process CPU {process[side] / n:0.000} ms a frame");
        Console.WriteLine($"// slot/raw: wall median {Wall(1) / Wall(0):0.00}x, main-thread CPU {Thread(1) / Thread(0):0.00}x, process CPU {process[1] / process[0]:0.00}x");
    }

    [Benchmark(Baseline = true)]
    public void RaylibRawQuads() => _raw!.Frame();

    [Benchmark]
    public void SlotFrame()
    {
        using (_session.World.Enter())
        {
            _session.Frames.Scheduler.RunPending();
            _session.Frames.Host.StepFrame(FrameHost.DefaultFrameSeconds);
        }
        WindowBench.Submit(_session.World, _renderer);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        _raw?.Dispose();
        Raylib.CloseWindow();
        _session.Dispose();
    }
}
