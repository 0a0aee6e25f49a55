// The slot screen's effects in a window: 50 sweeping sprites, a masked 3 x 5 symbol grid, a mesh
// hosted between two sprites, a line drawn point by point over and over and a shaking sprite,
// against the same widgets with every effect component switched off. Needs a display: run under
// xvfb-run (Mesa software GL).
//   effects off (baseline) - one whole frame (world step, draw lists, submit, swap) of the scene
//                            with the sweeps, mask, mesh, line and shake components disabled;
//   effects on             - the same frame with all of them running.
// The setup of the "on" row also runs 600 frames of each, in alternating blocks of 100, and prints
// the median and 99th-percentile frame times and the draw calls; it fails the run when the effects
// add draw calls other than their own (one per sweeping sprite, one for the mesh, one for the
// line), when a mask change costs other than one texture upload, or when the 50 sweeps' callbacks
// make a running frame allocate.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orchard.Desktop.Rendering;
using Orchard.Engine;
using Orchard.Ui;
using Raylib_cs;
using Material = Orchard.Engine.Material;
using Transform = Orchard.Engine.Transform;

namespace Orchard.Bench.Widgets;

[MemoryDiagnoser]
public class EffectsFrameBench
{
    private const int Sweeps = 50;
    private static readonly Vector3[] LinePoints = { new(100, -300, 0), new(250, -150, 0), new(400, -300, 0), new(550, -150, 0) };
    private World _world = null!;
    private DrawListRenderer _renderer = null!;
    private readonly List<Behaviour> _effects = new();
    private UITextureMask _mask = null!;
    private UILineDrawer _drawer = null!;
    private SceneObject _lineObj = null!;
    private CameraShake _shake = null!;
    private int _swept;
    private bool _on;
    private string _dir = "";

    [GlobalSetup(Target = nameof(EffectsOff))]
    public void SetupOff()
    {
        Build();
        Switch(false);
    }

    [GlobalSetup(Target = nameof(EffectsOn))]
    public void SetupOn()
    {
        Build();
        int callsOff = 0, callsOn = 0;
        var frames = AlternatingFrames.Run(Switch, Frame, blockEnd: state =>
        {
            if (state) callsOn = _renderer.LastFrame.DrawCalls; else callsOff = _renderer.LastFrame.DrawCalls;
        });
        var (off, on) = (frames.Times[0], frames.Times[1]);
        double medOff = WindowBench.Percentile(off, 0.5), medOn = WindowBench.Percentile(on, 0.5);
        Console.WriteLine($"// effects off: median {medOff:0.000} ms, p99 {WindowBench.Percentile(off, 0.99):0.000} ms, {callsOff} draw calls");
        Console.WriteLine($"// effects on:  median {medOn:0.000} ms, p99 {WindowBench.Percentile(on, 0.99):0.000} ms, {callsOn} draw calls (median ratio {medOn / medOff:0.00}x)");
        if (callsOn - callsOff != Sweeps + 2)
            throw new InvalidOperationException($"The effects added {callsOn - callsOff} draw calls; their own are {Sweeps + 2}.");

        // A mask change: one upload of the mask the frame after, nothing else.
        Switch(true);
        Frame();
        _mask.UpdateMaskTexture(2, 3, false);
        Frame();
        int uploads = _renderer.LastFrame.TextureUploads;
        Console.WriteLine($"// a mask change: {uploads} texture upload(s) the next frame");
        if (uploads != 1) throw new InvalidOperationException($"A mask change cost {uploads} uploads.");

        // The running effects, their callbacks included, allocate nothing per frame.
        for (int i = 0; i < 120; i++) Frame();
        int sweptBefore = _swept;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) StepOnly();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"// 600 headless frames with effects on: {allocated} bytes allocated, {_swept - sweptBefore} sweep callbacks");
        long drawBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) WindowBench.Submit(_world, _renderer);
        Console.WriteLine($"// 100 submissions of the same lists: {GC.GetAllocatedBytesForCurrentThread() - drawBefore} bytes allocated");
        if (_swept == sweptBefore) throw new InvalidOperationException("No sweep finished while measuring.");
        if (allocated != 0) throw new InvalidOperationException($"Frames with running effects allocated {allocated} bytes.");
    }

    private void Build()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bench");
        Raylib.SetTargetFPS(0);
        _dir = Path.Combine(Path.GetTempPath(), "orchard-bench-" + Guid.NewGuid().ToString("N"));
        _world = new World(_dir);
        var rootObj = WindowBench.CameraAndRoot(_world, 1280, 720);
        var atlas = WindowBench.WhiteAtlas(_world, 64);
        atlas.sprites.Add(new SpriteData("a", 0, 0, 32, 32));
        var t = rootObj.Transform;

        Sprite Add(string name, Transform parent, float x, float y, int w, int h, int depth)
        {
            var o = new SceneObject(_world, name);
            o.Transform.SetParent(parent, false);
            o.Transform.LocalPosition = new Vector3(x, y, 0);
            var s = o.AddComponent<Sprite>();
            s.Atlas = atlas;
            s.SpriteName = "a";
            s.SetDimensions(w, h);
            s.Depth = depth;
            return s;
        }

        // 50 sweeping sprites in a 10 x 5 block at the top left.
        var sweepMaterial = new Material(ShaderLibrary.SweepName) { Name = "Sweep" };
        Action counted = () => _swept++;
        for (int i = 0; i < Sweeps; i++)
        {
            var s = Add("Sweep" + i, t, -600 + (i % 10) * 70, 300 - (i / 10) * 40, 60, 30, 100 + i);
            s.SceneObject.SetActive(false);
            var flow = s.SceneObject.AddComponent<UIFlowUV>();
            flow.flowUVMaterial = sweepMaterial;
            flow.uvDuration = 0.4f + 0.01f * i;
            flow.playInteval = 0.3f;
            flow.OnSwept = counted;
            s.SceneObject.SetActive(true);
            _effects.Add(flow);
        }

        // The masked grid.
        var gridObj = new SceneObject(_world, "Grid");
        gridObj.Transform.SetParent(t, false);
        gridObj.Transform.LocalPosition = new Vector3(300, 150, 0);
        gridObj.SetActive(false);
        var panel = gridObj.AddComponent<Panel>();
        panel.Depth = 5;
        panel.Clipping = Clipping.TextureMask;
        panel.BaseClipRegion = new Vector4(0, 0, 300, 180);
        _mask = gridObj.AddComponent<UITextureMask>();
        _mask.width = _mask.height = 60;
        gridObj.SetActive(true);
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 5; c++) Add($"Cell{r}{c}", gridObj.Transform, -120 + c * 60, 60 - r * 60, 50, 50, 1);
        _mask.UpdateMaskTexture(1, 1, false);
        _effects.Add(_mask);

        // A mesh between two sprites.
        Add("Lower", t, -400, -150, 160, 160, 10);
        var meshObj = new SceneObject(_world, "Mesh");
        meshObj.Transform.SetParent(t, false);
        meshObj.Transform.LocalPosition = new Vector3(-380, -150, 0);
        var mesh = meshObj.AddComponent<MeshRenderer>();
        mesh.SetGeometry(new[] { new Vector3(-60, -40, 0), new Vector3(-60, 40, 0), new Vector3(60, 40, 0), new Vector3(60, -40, 0) }, default, default, new[] { 0, 1, 2, 0, 2, 3 });
        mesh.SharedMaterial = new Material(ShaderLibrary.DefaultName) { Name = "Mesh" };
        meshObj.AddComponent<UIRendererWidget>().Depth = 11;
        Add("Upper", t, -320, -150, 100, 60, 12);
        _effects.Add(mesh);

        // A line drawn point by point, again whenever it ends.
        _lineObj = new SceneObject(_world, "Line");
        _lineObj.Transform.SetParent(t, false);
        var line = _lineObj.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.StartWidth = line.EndWidth = 8;
        _lineObj.AddComponent<UIRendererWidget>().Depth = 20;
        _drawer = UILineDrawer.Draw(_lineObj, LinePoints, 1f, Orchard.Engine.Color.White);
        _effects.Add(line);

        // A shaking sprite, shaken again whenever it settles.
        var shaker = Add("Shaker", t, 0, -250, 80, 80, 30);
        _shake = shaker.SceneObject.AddComponent<CameraShake>();
        _shake.shakeAmount = 6;
        _effects.Add(_shake);

        _renderer = new DrawListRenderer();
    }

    private void Switch(bool on)
    {
        _on = on;
        foreach (var e in _effects) e.Enabled = on;
        _drawer.Enabled = on && _drawer.isDraw;
    }

    private void StepOnly()
    {
        if (_on)
        {
            if (!_drawer.isDraw) UILineDrawer.Draw(_lineObj, LinePoints, 1f, Orchard.Engine.Color.White);
            if (_shake.shake <= 0) _shake.shake = 0.5f;
        }
        _world.Step(1 / 60.0);
    }

    private void Frame()
    {
        StepOnly();
        WindowBench.Submit(_world, _renderer);
    }

    [Benchmark(Baseline = true)]
    public void EffectsOff() => Frame();

    [Benchmark]
    public void EffectsOn() => Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        var s = _renderer.LastFrame;
        Console.WriteLine($"// last frame ({(_on ? "on" : "off")}): {s.DrawCalls} draw calls, {s.Quads} quads in {s.Items} items");
        _renderer.Dispose();
        Raylib.CloseWindow();
        _world.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
