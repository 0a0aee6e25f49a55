// A headless frame with 1,000, 10,000 and 100,000 behaviours doing trivial work. Goal: at most 1.3x the base-type
// loop, no allocation per frame.
//   baseline  - a plain loop over a Behaviour[] calling the update hook through the base type,
//               which is the least any engine must do: it cannot know the concrete classes;
//   engine    - World.Step: all nine frame steps, the update list with its holes and error guard;
//   limit     - a loop over the sealed class's own array: the JIT devirtualises and inlines the
//               hook, so this is a floor no engine reaches, kept to show the call's own cost.
using BenchmarkDotNet.Attributes;
using Orchard.Engine;

namespace Orchard.Bench.Engine;

[MemoryDiagnoser]
public class FrameBench
{
    public sealed class Ticker : Behaviour
    {
        public int Count;
        protected override void Update() => Count++;
    }

    [Params(1_000, 10_000, 100_000)]
    public int Behaviours;

    private World _world = null!;
    private Behaviour[] _behaviours = null!;
    private Ticker[] _tickers = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "orchard-bench-" + Guid.NewGuid().ToString("N"));
        _world = new World(_dir);
        _tickers = new Ticker[Behaviours];
        _behaviours = new Behaviour[Behaviours];
        for (int i = 0; i < Behaviours; i++)
            _behaviours[i] = _tickers[i] = new SceneObject(_world, "t" + i).AddComponent<Ticker>();
        for (int i = 0; i < 10; i++) _world.Step(1.0 / 60.0); // past first frames
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "loop over Behaviour[], hook through the base type")]
    public void BaseTypeLoop()
    {
        var b = _behaviours;
        for (int i = 0; i < b.Length; i++) b[i].RunUpdate();
    }

    [Benchmark(Description = "engine frame (all nine steps)")]
    public void EngineFrame()
    {
        _world.MakeCurrent();
        _world.Step(1.0 / 60.0);
    }

    [Benchmark(Description = "limit: loop over Ticker[] (sealed, inlined)")]
    public void SealedClassLoop()
    {
        var t = _tickers;
        for (int i = 0; i < t.Length; i++) t[i].RunUpdate();
    }
}
