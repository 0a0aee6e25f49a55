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
    private Raylib_cs.Texture2D _rawTexture;
    private System.Numerics.Vector2[] _rawPositions = Array.Empty<System.Numerics.Vector2>();
    private int _quads;
    private int _frame;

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
        _quads = s.Quads;
        Console.WriteLine($"// slot frame: {s.DrawCalls} draw calls, {s.Quads} quads, {s.Items} items; the raw row draws {_quads} quads");
        var img = Raylib.GenImageColor(64, 64, Raylib_cs.Color.White);
        _rawTexture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        var rnd = new Random(7);
        _rawPositions = new System.Numerics.Vector2[_quads];
        for (int i = 0; i < _quads; i++) _rawPositions[i] = new System.Numerics.Vector2(rnd.Next(0, 1152), rnd.Next(0, 592));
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
        _slot.World.Step(1 / 60.0);
        Raylib.BeginDrawing();
        _renderer.Draw(_slot.World, DrawLists.Of(_slot.World).Lists);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        if (_rawTexture.Id != 0) Raylib.UnloadTexture(_rawTexture);
        Raylib.CloseWindow();
        _slot.Dispose();
    }
}
