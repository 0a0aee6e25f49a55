// Calls from managed code into a script function with one argument.
using BenchmarkDotNet.Attributes;
using Orchard.Lua;

namespace Orchard.Bench.Lua;

[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 20)]
[MinColumn, MaxColumn, MedianColumn]
public class CallLuaBenchmarks
{
    private LuaState? _state;
    private LuaFunction? _handle;

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState();
        _state.DoString("Game = {} count = 0 function Game.OnEvent(n) count = count + n end");
        _handle = _state.GetFunction("Game.OnEvent");
    }

    [GlobalCleanup]
    public void Cleanup() => _state?.Dispose();

    /// <summary>A kept handle: one protected call with one number.</summary>
    [Benchmark(Baseline = true)]
    public void HandleCallOneArgument() => _handle!.Call(1);

    /// <summary>What CallLua does: look the dotted name up, call, release the handle.</summary>
    [Benchmark]
    public void CallByNameOneArgument()
    {
        var f = _state!.GetFunction("Game.OnEvent");
        if (f is null) return;
        try { f.Call(1); } finally { f.Release(); }
        if (_state.PendingReleaseCount > 64) _state.FlushReleased();
    }
}
