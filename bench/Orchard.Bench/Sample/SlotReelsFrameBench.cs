// The real sample's slot screen in a window at its busiest: the program booted against the dev
// server in this process, machine 1 entered from the lobby, a spin pressed and its answer held
// back on the client so the five reels keep spinning, and all ten paylines drawn point by point
// over and over. A whole frame (the program's world step with its scripts, draw lists, submit,
// swap; Mesa software GL) against raw Raylib drawing as many textured quads as the renderer
// counted in the slot's frame. Goal: at most 2x. Needs a display: run under xvfb-run.
// The setup also runs 600 frames of each side in alternating blocks of 100 and prints, per frame,
// the median wall time, the main thread's CPU time and the whole process's CPU time (the software
// rasteriser's threads included).
//   raw quads (baseline) - DrawTexturePro for the slot frame's quad count, moving, one flush;
//   slot frame          - one frame of the program's world, its draw lists submitted.
using System.Diagnostics;
using System.Runtime.InteropServices;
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
    private DrawLists _lists = null!;
    private Raylib_cs.Texture2D _rawTexture;
    private System.Numerics.Vector2[] _rawPositions = Array.Empty<System.Numerics.Vector2>();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bench");
        Raylib.SetTargetFPS(0);
        _renderer = new DrawListRenderer();
        _session = SampleSession.Start(20270101);
        _session.EnterMachine();
        if (!_session.World.Services.TryGet<DrawLists>(out var lists)) throw new InvalidOperationException("The program's world builds no draw lists.");
        _lists = lists;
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
        var img = Raylib.GenImageColor(64, 64, Raylib_cs.Color.White);
        _rawTexture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        var rnd = new Random(7);
        _rawPositions = new System.Numerics.Vector2[s.Quads];
        for (int i = 0; i < _rawPositions.Length; i++) _rawPositions[i] = new System.Numerics.Vector2(rnd.Next(0, 1152), rnd.Next(0, 592));
        CompareInBlocks();
    }

    // Wall, main-thread CPU and process CPU per frame for both sides, blocks alternating so a
    // change in the machine's load falls on both.
    private void CompareInBlocks()
    {
        var wall = new[] { new List<double>(), new List<double>() };
        var thread = new double[2];
        var process = new double[2];
        var self = Process.GetCurrentProcess();
        for (int block = 0; block < 12; block++)
        {
            int side = block % 2;
            Action frame = side == 0 ? RaylibRawQuads : SlotFrame;
            frame();
            double t0 = ThreadCpuMs();
            self.Refresh();
            double p0 = self.TotalProcessorTime.TotalMilliseconds;
            for (int i = 0; i < 100; i++)
            {
                long w0 = Stopwatch.GetTimestamp();
                frame();
                wall[side].Add(Stopwatch.GetElapsedTime(w0).TotalMilliseconds);
            }
            thread[side] += ThreadCpuMs() - t0;
            self.Refresh();
            process[side] += self.TotalProcessorTime.TotalMilliseconds - p0;
        }
        string[] names = { "raw quads", "slot frame" };
        for (int side = 0; side < 2; side++)
            Console.WriteLine($"// {names[side],-10} 600 frames: wall median {Median(wall[side]):0.000} ms, main-thread CPU {thread[side] / 600:0.000} ms, process CPU {process[side] / 600:0.000} ms a frame");
        Console.WriteLine($"// slot/raw: wall median {Median(wall[1]) / Median(wall[0]):0.00}x, main-thread CPU {thread[1] / thread[0]:0.00}x, process CPU {process[1] / process[0]:0.00}x");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private const int ThreadCpuClock = 3;

    private static double ThreadCpuMs()
    {
        ClockGetTime(ThreadCpuClock, out var t);
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    [Benchmark(Baseline = true)]
    public void RaylibRawQuads()
    {
        _frame++;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var src = new Rectangle(0, 0, 64, 64);
        float dy = (_frame * 40) % 140;
        for (int i = 0; i < _rawPositions.Length; i++)
        {
            var p = _rawPositions[i];
            Raylib.DrawTexturePro(_rawTexture, src, new Rectangle(p.X, p.Y + dy, 128, 128), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void SlotFrame()
    {
        using (_session.World.Enter())
        {
            _session.Frames.Scheduler.RunPending();
            _session.Frames.Host.StepFrame(FrameHost.DefaultFrameSeconds);
        }
        Raylib.BeginDrawing();
        _renderer.Draw(_session.World, _lists.Lists);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        if (_rawTexture.Id != 0) Raylib.UnloadTexture(_rawTexture);
        Raylib.CloseWindow();
        _session.Dispose();
    }
}
