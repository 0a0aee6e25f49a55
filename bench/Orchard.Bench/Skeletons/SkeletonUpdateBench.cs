// 50 skeletons of 30 bones, every bone keyed (rotate, translate, scale, Bezier keys), 12
// attachments of which 2 are weighted meshes. Goal: the runtime's update at most 1.5x the plain
// loop, no allocation per steady-state frame.
//   plain     - one loop over the same 1,500 bones: the same key search and Bezier easing on the
//               same timelines, then the 2×3 matrix product into flat arrays;
//   runtime   - per instance: advance the track, pose from rest, world matrices, events;
//   vertices  - the 50 skeletons writing their quads and skinned meshes (a figure beside it);
//   draw list - the camera's whole list: the same vertex writing, the sort and the merge of the 50
//               into one draw call (against the vertices row: what the list adds).
// The setup prints the draw calls the 50 take in one camera with one material.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orchard.Engine;
using Orchard.Engine.Skeletons;

namespace Orchard.Bench.Skeletons;

[MemoryDiagnoser]
public class SkeletonUpdateBench
{
    private const int Instances = 50, Bones = 30;
    private const float Dt = 1f / 60f;

    private World _world = null!;
    private string _dir = "";
    private SkeletonData _data = null!;
    private SkeletonAnimation[] _components = null!;
    private Skeleton[] _skeletons = null!;
    private AnimationState[] _states = null!;
    private float[] _times = null!;
    private float[] _plainWorld = null!;
    private Vector3[] _pos = null!;
    private Vector2[] _uv = null!;
    private uint[] _col = null!;
    private ushort[] _idx = null!;

    private static SkeletonData Build(Material material)
    {
        var bones = new BoneData[Bones];
        for (int i = 0; i < Bones; i++) bones[i] = new BoneData("b" + i, i == 0 ? -1 : (i - 1) / 2, 10, i == 0 ? 0 : 12, 0, i * 7f);
        var timelines = new List<Timeline>();
        for (int i = 0; i < Bones; i++)
        {
            TimelineKey K(float t, float a, float b) => new(t, a, b, KeyCurve.Bezier, 0.25f, 0.1f, 0.75f, 0.9f);
            timelines.Add(new Timeline(TimelineKind.Rotate, i, [K(0, 0, 0), K(0.5f, 20 + i, 0), K(1, -10, 0), K(1.5f, 0, 0)]));
            timelines.Add(new Timeline(TimelineKind.Translate, i, [K(0, 0, 0), K(0.75f, 3, -2), K(1.5f, 0, 0)]));
            timelines.Add(new Timeline(TimelineKind.Scale, i, [K(0, 1, 1), K(0.75f, 1.2f, 0.9f), K(1.5f, 1, 1)]));
        }
        var slots = new SlotData[12];
        var attachments = new Dictionary<(int, string), Attachment>();
        for (int s = 0; s < 12; s++)
        {
            slots[s] = new SlotData("s" + s, (s * 5) % Bones, Color.White, "a" + s);
            if (s < 10) attachments[(s, "a" + s)] = new RegionAttachment("a" + s, 20, 20);
        }
        for (int s = 10; s < 12; s++)
        {
            const int grid = 5;
            var uvs = new Vector2[grid * grid];
            var weights = new VertexWeight[uvs.Length][];
            for (int y = 0; y < grid; y++)
                for (int x = 0; x < grid; x++)
                {
                    int v = y * grid + x;
                    uvs[v] = new Vector2(x / 4f, y / 4f);
                    weights[v] = [new((s + x) % Bones, x * 5, y * 5, 0.5f), new((s + y + 3) % Bones, x * 5, y * 5, 0.3f),
                                  new((s + 7) % Bones, 0, 0, 0.1f), new((s + 11) % Bones, 1, 1, 0.1f)];
                }
            var tris = new List<ushort>();
            for (int y = 0; y < grid - 1; y++)
                for (int x = 0; x < grid - 1; x++)
                {
                    int v = y * grid + x;
                    tris.AddRange([(ushort)v, (ushort)(v + grid), (ushort)(v + 1), (ushort)(v + 1), (ushort)(v + grid), (ushort)(v + grid + 1)]);
                }
            attachments[(s, "a" + s)] = new MeshAttachment("a" + s, uvs, tris.ToArray(), weights);
        }
        return new SkeletonData("bench", bones, slots, attachments, [new SkeletonAnimationData("idle", 1.5f, timelines.ToArray())]) { Material = material };
    }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "orchard-bench-" + Guid.NewGuid().ToString("N"));
        _world = new World(_dir);
        _world.MakeCurrent();
        var camera = new SceneObject(_world, "cam").AddComponent<Camera>();
        _data = Build(new Material("Skeleton/Default"));
        _components = new SkeletonAnimation[Instances];
        _skeletons = new Skeleton[Instances];
        _states = new AnimationState[Instances];
        _times = new float[Instances];
        for (int i = 0; i < Instances; i++)
        {
            var c = new SceneObject(_world, "sk" + i).AddComponent<SkeletonAnimation>();
            c.SkeletonData = _data;
            c.AnimationName = "idle";
            c.SharedMaterial = _data.Material;
            c.Initialize(true);
            c.State!.GetCurrent(0)!.Delay = 0;
            c.Advance(i * 0.01f);
            _components[i] = c;
            _skeletons[i] = c.Skeleton!;
            _states[i] = c.State!;
            _times[i] = i * 0.01f;
        }
        _plainWorld = new float[Instances * Bones * 6];
        int verts = _components[0].GeometryVertexCount, idx = _components[0].GeometryIndexCount;
        _pos = new Vector3[verts]; _uv = new Vector2[verts]; _col = new uint[verts]; _idx = new ushort[idx];
        for (int i = 0; i < 10; i++) _world.Step(Dt);
        Console.WriteLine($"// draw calls for {Instances} skeletons, one material, one camera: {DrawLists.Of(_world).ListOf(camera)!.DrawCallCount}");
        Console.WriteLine($"// per skeleton: {verts} vertices, {idx / 3} triangles");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "plain loop: same sampling and 2x3 matrices, flat arrays")]
    public float PlainLoop()
    {
        var anim = _data.Animations["idle"];
        var tl = anim.Timelines;
        var bones = _data.Bones;
        var w = _plainWorld;
        float sum = 0;
        for (int s = 0; s < Instances; s++)
        {
            float time = (_times[s] += Dt) % anim.Duration;
            int baseIndex = s * Bones * 6;
            for (int b = 0; b < Bones; b++)
            {
                var bd = bones[b];
                float rot = bd.Rotation + Sample(tl[b * 3], time, out _);
                float tx = bd.X + Sample(tl[b * 3 + 1], time, out float ty);
                ty += bd.Y;
                float sx = bd.ScaleX * Sample(tl[b * 3 + 2], time, out float sy);
                sy *= bd.ScaleY;
                float r = rot * (MathF.PI / 180f), cos = MathF.Cos(r), sin = MathF.Sin(r);
                float la = cos * sx, lb = -sin * sy, lc = sin * sx, ld = cos * sy;
                int o = baseIndex + b * 6;
                if (bd.Parent < 0) { w[o] = la; w[o + 1] = lb; w[o + 2] = lc; w[o + 3] = ld; w[o + 4] = tx; w[o + 5] = ty; continue; }
                int q = baseIndex + bd.Parent * 6;
                float pa = w[q], pb = w[q + 1], pc = w[q + 2], pd = w[q + 3];
                w[o] = pa * la + pb * lc; w[o + 1] = pa * lb + pb * ld; w[o + 2] = pc * la + pd * lc; w[o + 3] = pc * lb + pd * ld;
                w[o + 4] = pa * tx + pb * ty + w[q + 4]; w[o + 5] = pc * tx + pd * ty + w[q + 5];
            }
            sum += w[baseIndex + 4];
        }
        return sum;
    }

    private static float Sample(Timeline t, float time, out float b)
    {
        int i = t.Find(time, out float f);
        var k = t.Keys;
        if (i < 0) { i = 0; f = 0; }
        var a = k[i];
        var n = i + 1 < k.Length ? k[i + 1] : a;
        b = a.B + (n.B - a.B) * f;
        return a.A + (n.A - a.A) * f;
    }

    [Benchmark(Description = "runtime: advance, pose, world matrices (50 instances)")]
    public float RuntimeUpdate()
    {
        float sum = 0;
        for (int s = 0; s < Instances; s++)
        {
            var st = _states[s];
            var sk = _skeletons[s];
            st.Update(Dt);
            st.Apply(sk);
            sk.UpdateWorld();
            st.Drain();
            sum += sk.World[4];
        }
        return sum;
    }

    [Benchmark(Description = "draw list: vertices, sort and merge into one call (50 instances)")]
    public int DrawList()
    {
        var lists = DrawLists.Of(_world);
        lists.Step(_world);
        return lists.Lists[0].DrawCallCount;
    }

    [Benchmark(Description = "vertex generation: quads and skinned meshes (50 instances)")]
    public int Vertices()
    {
        int n = 0;
        foreach (var c in _components)
        {
            c.WriteGeometry(_pos, _uv, _col, _idx);
            n += _pos.Length;
        }
        return n;
    }
}
