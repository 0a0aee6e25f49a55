// A headless frame with 10,000 behaviours doing trivial work, against a plain loop that calls the
// same virtual update on the same objects. Goal: at most 2x the loop, no allocation per frame.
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

    [Params(10_000)]
    public int Behaviours;

    private World _world = null!;
    private Ticker[] _tickers = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "orchard-bench-" + Guid.NewGuid().ToString("N"));
        _world = new World(_dir);
        _tickers = new Ticker[Behaviours];
        for (int i = 0; i < Behaviours; i++) _tickers[i] = new SceneObject("t" + i).AddComponent<Ticker>();
        for (int i = 0; i < 10; i++) _world.Step(1.0 / 60.0); // past first frames
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "plain loop of virtual Update calls")]
    public void PlainLoop()
    {
        var t = _tickers;
        for (int i = 0; i < t.Length; i++) t[i].RunUpdate();
    }

    [Benchmark(Description = "engine frame (all nine steps)")]
    public void EngineFrame()
    {
        _world.MakeCurrent();
        _world.Step(1.0 / 60.0);
    }
}
