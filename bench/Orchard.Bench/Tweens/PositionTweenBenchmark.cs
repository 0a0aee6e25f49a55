// 10,000 position tweens stepped by the tween engine, against a hand-written loop that moves the
// same 10,000 transforms with the same ease; and starting 10,000 tweens from a warm pool.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orchard.Engine;
using Orchard.Engine.Tweens;

namespace Orchard.Bench.Tweens;

[MemoryDiagnoser]
public class PositionTweenBenchmark
{
    private const int Count = 10_000;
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
    [Benchmark(Baseline = true, Description = "hand-written loop, 10k transforms")]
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

    [Benchmark(Description = "tween engine frame, 10k tweens")]
    public void TweenEngineFrame() => _engine.Update(Dt);

    /// <summary>Kills the running set and starts 10,000 new tweens from the warm pools.</summary>
    [Benchmark(Description = "restart 10k tweens (kill, start, first step)")]
    public void RestartAll()
    {
        _engine.KillAll();
        StartAll();
        _engine.Update(Dt);
    }
}
