// 5,000 moving sprites from one atlas on one panel: a whole toolkit frame (move, build the draw
// list, submit it) against raw Raylib drawing the same 5,000 textured quads, in one window.
// Goals: at most 1.5x raw Raylib, one draw call per 8,192 quads. Needs a display: run under xvfb-run.
//   baseline - DrawTexturePro for 5,000 quads at moved positions, then one batch flush;
//   ours     - move 5,000 sprite transforms, step the world, build and submit the toolkit's draw list.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orchard.Desktop.Rendering;
using Orchard.Engine;
using Orchard.Ui;
using Raylib_cs;
using Transform = Orchard.Engine.Transform;

namespace Orchard.Bench.Ui;

[MemoryDiagnoser]
public class SpriteFrameBench
{
    private const int Count = 5000;
    private World _world = null!;
    private UiRenderer _renderer = null!;
    private Transform[] _sprites = null!;
    private Raylib_cs.Texture2D _rawTexture;
    private Vector2[] _rawPositions = null!;
    private int _frame;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bench");
        Raylib.SetTargetFPS(0);

        _dir = Path.Combine(Path.GetTempPath(), "orchard-bench-" + Guid.NewGuid().ToString("N"));
        _world = new World(_dir);
        var camObj = new SceneObject(_world, "cam");
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 1;
        cam.ClearFlags = CameraClear.Nothing;
        var rootObj = new SceneObject(_world, "root");
        rootObj.AddComponent<UiRoot>();
        rootObj.AddComponent<Panel>();
        var tex = new Orchard.Engine.Texture2D(64, 64);
        for (int i = 0; i < tex.Pixels.Length; i++) tex.Pixels[i] = 255;
        tex.Apply();
        var atlas = new SceneObject(_world, "atlas").AddComponent<Atlas>();
        atlas.texture = tex;
        atlas.sprites.Add(new SpriteData("a", 0, 0, 32, 32));
        atlas.sprites.Add(new SpriteData("b", 32, 32, 32, 32));
        _sprites = new Transform[Count];
        var rnd = new Random(1);
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject(_world, "s");
            o.Transform.SetParent(rootObj.Transform, false);
            var s = o.AddComponent<Sprite>();
            s.Atlas = atlas;
            s.SpriteName = i % 2 == 0 ? "a" : "b";
            s.SetDimensions(24, 24);
            s.Depth = i % 10;
            o.Transform.LocalPosition = new Vector3(rnd.Next(-620, 620), rnd.Next(-340, 340), 0);
            _sprites[i] = o.Transform;
        }
        _renderer = new UiRenderer();

        var img = Raylib.GenImageColor(64, 64, Raylib_cs.Color.White);
        _rawTexture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        _rawPositions = new Vector2[Count];
        for (int i = 0; i < Count; i++) _rawPositions[i] = new Vector2(rnd.Next(0, 1256), rnd.Next(0, 696));
    }

    [Benchmark(Baseline = true)]
    public void RaylibRawQuads()
    {
        _frame++;
        var src = new Rectangle(0, 0, 32, 32);
        float dx = MathF.Sin(_frame * 0.01f);
        for (int i = 0; i < Count; i++)
        {
            var p = _rawPositions[i];
            Raylib.DrawTexturePro(_rawTexture, src, new Rectangle(p.X + dx, p.Y, 24, 24), Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        Rlgl.DrawRenderBatchActive();
    }

    [Benchmark]
    public void ToolkitFrame()
    {
        _frame++;
        float dx = MathF.Sin(_frame * 0.01f);
        for (int i = 0; i < Count; i++)
        {
            var t = _sprites[i];
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(p.X + dx, p.Y, 0);
        }
        _world.Step(1 / 60.0);
        _renderer.Render(_world);
        Rlgl.DrawRenderBatchActive();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var s = _renderer.LastFrame;
        Console.WriteLine($"// toolkit frame: {s.DrawCalls} draw calls for {s.Quads} quads in {s.Batches} batches (build {s.BuildMs:0.000} ms)");
        _renderer.Dispose();
        Raylib.UnloadTexture(_rawTexture);
        Raylib.CloseWindow();
        _world.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
