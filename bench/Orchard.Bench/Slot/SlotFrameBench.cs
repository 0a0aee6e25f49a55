// The slot screen in a window while it is busiest: five reels spinning (the spin's answer held
// back) and all ten paylines drawn point by point over and over, a whole frame (world step with
// the screen's scripts, draw lists, submit) against raw Raylib drawing as many textured quads as
// the renderer counted in the slot's frame. Goal: at most 2x. Needs a display: run under xvfb-run.
//   raw quads (baseline) - DrawTexturePro for the slot frame's quad count, then one batch flush;
//   slot frame          - the world stepped by 1/60 s and its draw lists submitted.
using BenchmarkDotNet.Attributes;
using Orchard.Desktop.Rendering;
using Orchard.Engine;
using Orchard.TestSupport;
using Raylib_cs;

namespace Orchard.Bench.Slot;

[MemoryDiagnoser]
public class SlotFrameBench
{
    private SlotScreenScene _slot = null!;
    private DrawListRenderer _renderer = null!;
    private RawQuads? _raw;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bench");
        Raylib.SetTargetFPS(0);
        _renderer = new DrawListRenderer();
        _slot = new SlotScreenScene();
        _slot.Scene.Run("""
            BENCH_HOLD = true
            Slot.OnSpinClick()
            local X, XT = Extension.XObject, Extension.XTween
            local colour = Extension.XUtils.HexToColor(Slot.LINE_COLOUR)
            for n = 1, #SlotLines.lines do X.SetActive(Slot.lines[n], true) end
            StartCoroutine(function()
              while true do
                for n = 1, #SlotLines.lines do XT.DrawLine(Slot.lines[n], 0.5, SlotLines.Points(n), colour) end
                WaitForSeconds(0.6)
              end
            end)
            """);
        for (int i = 0; i < 120; i++) SlotFrame();
        if (_slot.Scene.Eval<string>("return Slot.state") != "spinning") throw new InvalidOperationException("The reels are not spinning.");
        var s = _renderer.LastFrame;
        Console.WriteLine($"// slot frame: {s.DrawCalls} draw calls, {s.Quads} quads, {s.Items} items; the raw row draws {s.Quads} quads");
        _raw = new RawQuads(s.Quads);
    }

    [Benchmark(Baseline = true)]
    public void RaylibRawQuads() => _raw!.Frame();

    [Benchmark]
    public void SlotFrame()
    {
        _slot.World.Step(1 / 60.0);
        WindowBench.Submit(_slot.World, _renderer);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        _raw?.Dispose();
        Raylib.CloseWindow();
        _slot.Dispose();
    }
}
