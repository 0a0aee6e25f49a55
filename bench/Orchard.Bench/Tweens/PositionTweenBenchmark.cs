// 10,000 position tweens stepped by the tween engine, against a hand-written loop that moves the
// same 10,000 transforms with the same ease; and starting 10,000 tweens from a warm pool.
// Goal: the engine frame at most 2x the hand loop at 10,000.
//   baseline - the hand loop: elapsed time, out-quad and lerp from parallel arrays, one write each;
//   ours     - TweenEngine.Update: each pooled tween object advances itself through its timing,
//              its ease and its own write, with the engine's checks (destroyed target, end, errors);
//   restart  - kill all, start 10,000 from the pools, one step (the cost of a screen's worth of starts).
// The 1,000 row is not a goal: everything fits in the core's caches there, so comparing it with the
// 10,000 row shows how much of the gap is the tween objects' memory traffic rather than their code.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orchard.Engine;
using Orchard.Engine.Tweens;

namespace Orchard.Bench.Tweens;

[MemoryDiagnoser]
public class PositionTweenBenchmark
{
    [Params(10_000, 1_000)]
    public int Count;
    private const float Dt = 1f / 60f;
    // Long enough that no tween finishes however many frames the benchmark runs.
    private const float Duration = 1e7f;

    private string _dir = "";
    private World _world = null!;
    private TweenEngine _engine = null!;
    private Transform[] _transforms = null!;
    private Vector3[] _from = null!, _to = null!;
    private float[] _elapsed = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "orchard-bench-tween-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _world = new World(_dir);
        _engine = TweenEngine.Of(_world);
        _engine.SetCapacity(Count + 250, 50);
        _transforms = new Transform[Count];
        _from = new Vector3[Count];
        _to = new Vector3[Count];
        _elapsed = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            var t = new SceneObject(_world, "item").Transform;
            t.LocalPosition = new Vector3(i, 0, 0);
            _transforms[i] = t;
            _from[i] = t.LocalPosition;
            _to[i] = new Vector3(i, 500, 10);
        }
        StartAll();
        _engine.Update(Dt); // read start values
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void StartAll()
    {
        for (int i = 0; i < Count; i++) _engine.MoveLocal(_transforms[i], _to[i], Duration);
    }

    /// <summary>What a programmer would write by hand: elapsed time, out-quad, lerp, write.</summary>
    [Benchmark(Baseline = true, Description = "hand-written loop")]
    public void HandWrittenFrame()
    {
        var transforms = _transforms;
        for (int i = 0; i < transforms.Length; i++)
        {
            float e = _elapsed[i] += Dt;
            float u = Math.Min(e / Duration, 1f);
            float eased = -u * (u - 2f);
            transforms[i].LocalPosition = _from[i] + (_to[i] - _from[i]) * eased;
        }
    }

    [Benchmark(Description = "tween engine frame")]
    public void TweenEngineFrame() => _engine.Update(Dt);

    /// <summary>Kills the running set and starts as many new tweens from the warm pools.</summary>
    [Benchmark(Description = "restart all tweens (kill, start, first step)")]
    public void RestartAll()
    {
        _engine.KillAll();
        StartAll();
        _engine.Update(Dt);
    }
}
