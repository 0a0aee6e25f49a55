// 5,000 moving sprites from one atlas on one panel: a whole toolkit frame (move, build the draw
// lists, submit them) against raw Raylib drawing the same 5,000 textured quads, in one window.
// Goals: at most 1.5x raw Raylib, one draw call for the 5,000 quads; a mesh and a line add exactly
// one draw call each; building the draw lists allocates nothing. Needs a display: run under xvfb-run.
//   baseline        - DrawTexturePro for 5,000 quads at moved positions, then one batch flush;
//   ours            - move 5,000 sprite transforms, step the world, build and submit the draw lists;
//   with renderers  - the same with a 64-triangle mesh and a 32-point line beside the sprites;
//   build only      - the engine's draw-list build for the sprites' scene (no GPU), for its allocations.
// The setup checks the draw-call counts and the build's allocations and fails the run when they are off.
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
    private DrawListRenderer _renderer = null!;
    private MeshRenderer _mesh = null!;
    private LineRenderer _line = null!;
    private Transform[] _sprites = null!;
    private Raylib_cs.Texture2D _rawTexture;
    private Vector2[] _rawPositions = null!;
    private int _frame;
    private string _dir = "";

    [GlobalSetup(Targets = new[] { nameof(RaylibRawQuads), nameof(ToolkitFrame), nameof(BuildDrawLists) })]
    public void Setup()
    {
        Build();
        // One frame alone, then each renderer switched on: each must add exactly one draw call.
        int alone = DrawCallsOfOneFrame();
        _mesh.Enabled = true;
        int withMesh = DrawCallsOfOneFrame();
        _line.Enabled = true;
        int withBoth = DrawCallsOfOneFrame();
        Console.WriteLine($"// draw calls: sprites {alone}, with the mesh {withMesh}, with the mesh and the line {withBoth}");
        if (alone != 1 || withMesh != 2 || withBoth != 3) throw new InvalidOperationException("A renderer must add exactly its own draw call to the sprites' one.");
        _mesh.Enabled = false;
        _line.Enabled = false;
        // The build of the sprites' scene, warmed, must not allocate.
        var lists = DrawLists.Of(_world);
        for (int i = 0; i < 10; i++) BuildDrawLists();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) BuildDrawLists();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"// draw-list build: {allocated} bytes allocated over 100 builds");
        if (allocated != 0) throw new InvalidOperationException($"Building the draw lists allocated {allocated} bytes over 100 frames.");
    }

    [GlobalSetup(Target = nameof(ToolkitFrameWithRenderers))]
    public void SetupWithRenderers()
    {
        Build();
        _mesh.Enabled = true;
        _line.Enabled = true;
    }

    private int DrawCallsOfOneFrame()
    {
        ToolkitFrame();
        return _renderer.LastFrame.DrawCalls;
    }

    private void Build()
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
        var atlas = WindowBench.WhiteAtlas(_world, 64);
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
        _renderer = new DrawListRenderer();

        // A disc of 64 triangles and a zigzag of 32 points, switched off unless a row wants them.
        var meshObj = new SceneObject(_world, "mesh");
        meshObj.Transform.SetParent(rootObj.Transform, false);
        var positions = new Vector3[65];
        var indices = new int[64 * 3];
        for (int i = 0; i < 64; i++)
        {
            float a = i * MathF.Tau / 64;
            positions[i + 1] = new Vector3(MathF.Cos(a) * 80, MathF.Sin(a) * 80, 0);
            indices[i * 3] = 0; indices[i * 3 + 1] = i + 1; indices[i * 3 + 2] = i == 63 ? 1 : i + 2;
        }
        _mesh = meshObj.AddComponent<MeshRenderer>();
        _mesh.SetGeometry(positions, default, default, indices);
        _mesh.Enabled = false;
        var lineObj = new SceneObject(_world, "line");
        lineObj.Transform.SetParent(rootObj.Transform, false);
        _line = lineObj.AddComponent<LineRenderer>();
        _line.UseWorldSpace = false;
        var points = new Vector3[32];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector3(-600 + i * 38, i % 2 == 0 ? -200 : 200, 0);
        _line.SetPositions(points);
        _line.StartWidth = _line.EndWidth = 6;
        _line.Enabled = false;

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
        MoveSprites();
        _world.Step(1 / 60.0);
        _renderer.Draw(_world, DrawLists.Of(_world).Lists);
        Rlgl.DrawRenderBatchActive();
    }

    [Benchmark]
    public void ToolkitFrameWithRenderers() => ToolkitFrame();

    /// <summary>The sprites moved and the draw lists built, without the rest of the frame or the GPU.</summary>
    [Benchmark]
    public void BuildDrawLists()
    {
        MoveSprites();
        DrawLists.Of(_world).Step(_world);
    }

    private void MoveSprites()
    {
        _frame++;
        float dx = MathF.Sin(_frame * 0.01f);
        for (int i = 0; i < Count; i++)
        {
            var t = _sprites[i];
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(p.X + dx, p.Y, 0);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var s = _renderer.LastFrame;
        Console.WriteLine($"// toolkit frame: {s.DrawCalls} draw calls for {s.Quads} quads in {s.Items} items (build {s.BuildMs:0.000} ms)");
        _renderer.Dispose();
        Raylib.UnloadTexture(_rawTexture);
        Raylib.CloseWindow();
        _world.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
