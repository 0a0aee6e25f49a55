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
    private Orchard.Engine.World? _world;
    private Framework.LuaManager? _host;

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState();
        _state.DoString("Game = {} count = 0 function Game.OnEvent(n) count = count + n end");
        _handle = _state.GetFunction("Game.OnEvent");
        _world = new Orchard.Engine.World(Path.Combine(Path.GetTempPath(), "orchard-bench-calllua"));
        _host = new Orchard.Engine.SceneObject(_world, "AppSystem").AddComponent<Framework.LuaManager>();
        _host.lua!.DoString("Game = {} count = 0 function Game.OnEvent(n) count = count + n end");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _state?.Dispose();
        _host?.Close();
        _world?.Dispose();
    }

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

    /// <summary>The script host's call by name: looked up as a script would (metatables included).</summary>
    [Benchmark]
    public void HostCallByNameOneArgument()
    {
        _host!.CallLua("Game.OnEvent", 1);
        var lua = _host.lua!;
        if (lua.PendingReleaseCount > 64) lua.FlushReleased();
    }
}
